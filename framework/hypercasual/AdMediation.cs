namespace Tovik.HyperCasual;

public enum ConsentDialogState { Unknown, Applies, DoesNotApply }

/// <summary>What the mediation layer knows once it has started.</summary>
public sealed class SdkConfiguration
{
    public string CountryCode = "";
    public ConsentDialogState ConsentDialogState = ConsentDialogState.Unknown;
}

/// <summary>Facts about one advertisement handed out with its notifications.</summary>
public sealed class AdInfo
{
    public string AdUnitIdentifier = "";
    public double Revenue;
}

public sealed class AdError
{
    public int Code;
    public string Message = "";
}

public enum BannerPosition { BottomCenter, TopCenter }

/// <summary>
/// The advertisement mediation the ad service and the start-up component talk to. Notifications arrive on the main
/// thread; readiness is polled, there is no load-finished notification.
/// </summary>
public interface IAdMediation
{
    event Action<SdkConfiguration>? Initialized;
    void SetSdkKey(string key);
    void InitializeSdk();
    bool IsInitialized { get; }
    SdkConfiguration Configuration { get; }
    bool HasUserConsent { get; }
    /// <summary>The user has answered the consent question, either way.</summary>
    bool IsUserConsentSet { get; }
    void SetHasUserConsent(bool consent);

    void LoadInterstitial(string adUnitId);
    bool IsInterstitialReady(string adUnitId);
    void ShowInterstitial(string adUnitId);
    void LoadRewarded(string adUnitId);
    bool IsRewardedReady(string adUnitId);
    void ShowRewarded(string adUnitId);

    event Action<string, AdError>? InterstitialLoadFailed;
    event Action<string, AdError, AdInfo>? InterstitialDisplayFailed;
    event Action<string, AdInfo>? InterstitialHidden;
    event Action<string, AdInfo>? InterstitialRevenuePaid;
    event Action<string, AdError>? RewardedLoadFailed;
    event Action<string, AdError, AdInfo>? RewardedDisplayFailed;
    event Action<string, AdInfo>? RewardedHidden;
    event Action<string, AdInfo>? RewardedRevenuePaid;
    event Action<string, AdInfo>? RewardReceived;
    event Action<string, AdInfo>? BannerRevenuePaid;

    void CreateBanner(string adUnitId, BannerPosition position);
    void SetBannerBackgroundColor(string adUnitId, Slashline.Engine.Color color);
    void ShowBanner(string adUnitId);

    void ShowMediationDebugger();

    /// <summary>Takes down an advertisement that never closed, without notifications (the emergency next button).</summary>
    void DismissStuckAdvertisement();
}

/// <summary>The mediation in use. On the desktop that is the house-ad provider; tests put their own in.</summary>
public static class AdMediation
{
    static IAdMediation? sdk;

    public static IAdMediation Sdk
    {
        get => sdk ??= new HouseAdProvider();
        set => sdk = value;
    }

    /// <summary>Drops the current provider so that the next use builds a fresh one (fresh test worlds).</summary>
    public static void Reset() => sdk = null;
}
