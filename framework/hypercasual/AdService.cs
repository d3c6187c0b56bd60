/*
 * Runs the load, retry and show cycle of full-screen advertisements. ManualUpdate does nothing
 * until CoStart has waited for the mediation layer and set adKeys; from then on it counts queued
 * timers down, starts loads and polls for readiness. The show coroutines set Playing and wait
 * until a notification handler or the emergency button clears it, after which LastAdShown and
 * LastRewardedReceived hold the outcome. Separately, a conversion value is reported to the
 * attribution service during the first day after the first opening.
 */
using System.Collections;
using System.Globalization;
using Slashline.Engine;

namespace Tovik.HyperCasual;

/// <summary>
/// Loads, retries and shows interstitial and rewarded advertisements through the mediation layer. One float per kind
/// holds its whole load state: above 1e10 ready, above 0 queued (seconds left), above -1e10 loading, else idle.
/// </summary>
public partial class AdService : Component
{
    /// <summary>
    /// Ready and Idle lie far beyond Bound, so a countdown, which starts at 64 seconds at the
    /// longest, cannot be mistaken for either. Queue is just above zero, so a frame of a
    /// millisecond or more makes the load due.
    /// </summary>
    const float Ready = float.MaxValue;
    const float Idle = -float.MaxValue;
    const float Queue = 0.001f;
    const float Bound = 1e10f;

    public float emergencyNextButtonWaitTime = 5f;
    public float checkLoadStateInterval = 1f;
    public Button? emergencyNextButton;

    public bool Playing { get; private set; }
    public bool LastAdShown { get; private set; }
    public bool LastRewardedReceived { get; private set; }
    public bool IsInChina { get; private set; }
    public bool NeedGdprDialog { get; private set; }

    internal SystemService? systemService;
    internal FirebaseWrapper? firebase;
    internal AdKeys? adKeys;
    internal int interstitialLoadFailCount;
    internal int rewardedLoadFailCount;
    internal float interstitialLoadTimer;
    internal float rewardedLoadTimer;
    internal float loadStateCheckTimer;

    /// <summary>Whether the device can reach the network; tests replace it.</summary>
    public Func<bool> internetReachable = () => Application.InternetReachability != NetworkReachability.NotReachable;

    /// <summary>
    /// Set by CoStart and kept, so that subscriptions and later calls stay with one provider even
    /// if AdMediation.Sdk is replaced. Until then the property below falls back to the shared
    /// provider.
    /// </summary>
    IAdMediation? sdk;

    IAdMediation Sdk => sdk ?? AdMediation.Sdk;

    public bool InterstitialReady => interstitialLoadTimer > Bound;
    public bool RewardedReady => rewardedLoadTimer > Bound;

    /// <summary>Rewarded loads that failed in a row; a screen waiting for an advertisement tells the player by it.</summary>
    public int RewardedLoadFailCount => rewardedLoadFailCount;

    /// <summary>A player waits for the rewarded advertisement: a load in progress is polled every frame rather than
    /// every <see cref="checkLoadStateInterval"/>, so that it shows the moment it is ready.</summary>
    public bool RewardedAwaited { get; set; }

    static bool IsQueued(float t) => t > 0f && t < Bound;
    /// <summary>
    /// Zero belongs to loading, because the load methods set it once a request is out. An
    /// interstitial timer that was never queued is also 0, but its readiness check returns false
    /// while the unit id is missing.
    /// </summary>
    static bool IsLoading(float t) => t > -Bound && t <= 0f;

    /// <summary>
    /// Run this once per component: each run adds the button listener and the mediation handlers
    /// again. The rewarded timer is made idle before the wait, so a LoadRewarded call made during
    /// the wait stays queued and is served once adKeys is set.
    /// </summary>
    public IEnumerator CoStart(SystemService systemService, FirebaseWrapper firebase)
    {
        rewardedLoadTimer = Idle;
        this.systemService = systemService;
        if (emergencyNextButton != null)
        {
            emergencyNextButton.onClick.AddListener(OnClickEmergencyNextButton);
            HideEmergencyButton();
        }
        this.firebase = firebase;
        loadStateCheckTimer = checkLoadStateInterval;

        sdk = AdMediation.Sdk;
        while (!sdk.IsInitialized) yield return null;

        EnableFacebookAdvertiserTracking();
        adKeys = AdKeys.Instantiate();

        if (!string.IsNullOrEmpty(adKeys.MaxBannerAdUnitId))
            sdk.BannerRevenuePaid += OnBannerRevenuePaid;
        // Handlers are attached only for a kind that has a unit id. Interstitials queue their
        // first load right here, whereas rewarded ones wait for a call to LoadRewarded.
        if (!string.IsNullOrEmpty(adKeys.MaxInterstitialAdUnitId))
        {
            sdk.InterstitialLoadFailed += OnInterstitialLoadFailed;
            sdk.InterstitialDisplayFailed += OnInterstitialDisplayFailed;
            sdk.InterstitialHidden += OnInterstitialHidden;
            sdk.InterstitialRevenuePaid += OnInterstitialRevenuePaid;
            interstitialLoadTimer = Queue;
        }
        if (!string.IsNullOrEmpty(adKeys.MaxRewardedAdUnitId))
        {
            sdk.RewardedLoadFailed += OnRewardedLoadFailed;
            sdk.RewardedDisplayFailed += OnRewardedDisplayFailed;
            sdk.RewardedHidden += OnRewardedHidden;
            sdk.RewardedRevenuePaid += OnRewardedRevenuePaid;
            sdk.RewardReceived += OnRewardedReceived;
        }

        var config = sdk.Configuration;
        var code = (config.CountryCode ?? "").ToUpperInvariant();
        IsInChina = code.Contains("CN") || code.Contains("CHN") || code.Contains("CHINA");
        Log.Message("CountryCode: " + code + " isInChina=" + (IsInChina ? "True" : "False"));

        NeedGdprDialog = false;
        // Asked until answered: a refusal stands as firmly as a consent.
        if (!sdk.IsUserConsentSet)
        {
            // Unknown counts like DoesNotApply here: only Applies asks for the dialog.
            NeedGdprDialog = config.ConsentDialogState == ConsentDialogState.Applies;
            Log.Message("ConsentDialogState: " + config.ConsentDialogState);
        }
    }

    static void EnableFacebookAdvertiserTracking()
    {
        try
        {
            Log.Message("Call FBAdSettingsBridgeSetAdvertiserTrackingEnabled()");
            FBAdSettingsBridgeSetAdvertiserTrackingEnabled();
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
        }
    }

    static void FBAdSettingsBridgeSetAdvertiserTrackingEnabled() =>
        Log.Message("Dummy of FBAdSettingsBridgeSetAdvertiserTrackingEnabled() called.");

    public void ManualUpdate()
    {
        if (adKeys == null) return;
        var dt = Time.UnscaledDeltaTime;
        // True for a rewarded load that is queued or in progress, and the interstitial countdown
        // stands still meanwhile. With rewarded at 0 and interstitial at 4, the 4 does not shrink
        // until the rewarded load is ready or idle.
        if (rewardedLoadTimer > -Bound && rewardedLoadTimer < Bound)
        {
            if (rewardedLoadTimer > 0f)
            {
                rewardedLoadTimer -= dt;
                if (rewardedLoadTimer <= 0f) LoadRewardedInternal();
            }
        }
        else if (IsQueued(interstitialLoadTimer))
        {
            interstitialLoadTimer -= dt;
            if (interstitialLoadTimer <= 0f) LoadInterstitialInternal();
        }

        if (RewardedAwaited && IsLoading(rewardedLoadTimer)) RewardedReadyInternal();

        loadStateCheckTimer -= dt;
        if (loadStateCheckTimer <= 0f)
        {
            if (IsLoading(rewardedLoadTimer)) RewardedReadyInternal();
            if (IsLoading(interstitialLoadTimer)) InterstitialReadyInternal();
            loadStateCheckTimer = checkLoadStateInterval;
        }
    }

    void LoadInterstitialInternal()
    {
        if (internetReachable())
        {
            Sdk.LoadInterstitial(adKeys!.MaxInterstitialAdUnitId ?? "");
            interstitialLoadTimer = 0f;
            Log.Message("LoadInterstitial");
        }
        else
        {
            // Offline, the count restarts at 0 and InterstitialLoadFailed raises it to 1, so each
            // further try comes after 2 seconds instead of backing off.
            interstitialLoadFailCount = 0;
            InterstitialLoadFailed();
        }
    }

    void LoadRewardedInternal()
    {
        if (internetReachable())
        {
            Sdk.LoadRewarded(adKeys!.MaxRewardedAdUnitId ?? "");
            rewardedLoadTimer = 0f;
            Log.Message("LoadRewarded");
        }
        else
        {
            // Same 2 second retry as for interstitials; RewardedLoadFailCount therefore reads 1
            // however long the device stays offline.
            rewardedLoadFailCount = 0;
            RewardedLoadFailed();
        }
    }

    bool InterstitialReadyInternal()
    {
        var unit = adKeys?.MaxInterstitialAdUnitId;
        if (string.IsNullOrEmpty(unit) || !Sdk.IsInterstitialReady(unit)) return false;
        interstitialLoadTimer = Ready;
        interstitialLoadFailCount = 0;
        return true;
    }

    /// <summary>
    /// The step from loading to ready happens here, by polling. Success also clears the failure
    /// count, so the next failure starts again from the shortest delay.
    /// </summary>
    bool RewardedReadyInternal()
    {
        var unit = adKeys?.MaxRewardedAdUnitId;
        if (string.IsNullOrEmpty(unit) || !Sdk.IsRewardedReady(unit)) return false;
        rewardedLoadTimer = Ready;
        rewardedLoadFailCount = 0;
        return true;
    }

    void InterstitialLoadFailed()
    {
        interstitialLoadFailCount++;
        // The delay doubles with each failure in a row: 2, 4, 8, 16, 32, then 64 seconds from the
        // sixth on. A positive timer means queued, so setting it is all the retry needs.
        interstitialLoadTimer = MathF.Pow(2f, Math.Min(interstitialLoadFailCount, 6));
        Log.Message("Interstitial Load Failed: " + interstitialLoadFailCount + " t=" + interstitialLoadTimer.ToString(CultureInfo.InvariantCulture));
    }

    void RewardedLoadFailed()
    {
        rewardedLoadFailCount++;
        rewardedLoadTimer = MathF.Pow(2f, Math.Min(rewardedLoadFailCount, 6));
        Log.Message("Rewarded Load Failed: " + rewardedLoadFailCount + " t=" + rewardedLoadTimer.ToString(CultureInfo.InvariantCulture));
    }

    public void LoadRewarded()
    {
        Log.Message("LoadRewarded: " + (IsLoading(rewardedLoadTimer) ? "True" : "False") + " " + (RewardedReady ? "True" : "False")
            + " T=" + rewardedLoadTimer.ToString(CultureInfo.InvariantCulture));
        // Only an idle or queued timer is moved. A retry with 32 seconds left becomes due at once,
        // while a load in progress or a ready advertisement is kept rather than requested again.
        if (rewardedLoadTimer <= -Bound || IsQueued(rewardedLoadTimer)) rewardedLoadTimer = Queue;
    }

    public IEnumerator CoShowInterstitial()
    {
        // A call during a running show ends at once and leaves that show's result flags untouched.
        if (Playing) yield break;
        Playing = false;
        LastAdShown = false;
        var unit = adKeys?.MaxInterstitialAdUnitId;
        if (adKeys != null && !string.IsNullOrEmpty(unit) && InterstitialReady)
        {
            // Set before the show call, so that a notification raised inside that call can clear
            // it and CoWaitAd ends at its first check.
            Playing = true;
            Sdk.ShowInterstitial(unit);
            yield return CoWaitAd();
        }
        HideEmergencyButton();
    }

    public IEnumerator CoShowRewarded()
    {
        if (Playing) yield break;
        Playing = false;
        LastAdShown = false;
        // Cleared before each show, because the close handlers use it to decide whether to queue
        // another load.
        LastRewardedReceived = false;
        var unit = adKeys?.MaxRewardedAdUnitId;
        if (adKeys != null && !string.IsNullOrEmpty(unit) && RewardedReady)
        {
            Playing = true;
            Sdk.ShowRewarded(unit);
            yield return CoWaitAd();
        }
        HideEmergencyButton();
    }

    /// <summary>
    /// The wait has no time limit of its own: it ends only when Playing is cleared. After
    /// emergencyNextButtonWaitTime, 5 seconds by default, the button appears so that the player can
    /// clear it.
    /// </summary>
    IEnumerator CoWaitAd()
    {
        var elapsed = 0f;
        while (true)
        {
            if (!Playing) yield break;
            elapsed += Time.UnscaledDeltaTime;
            if (elapsed >= emergencyNextButtonWaitTime) ShowEmergencyButton();
            yield return null;
        }
    }

    void OnClickEmergencyNextButton()
    {
        // DismissStuckAdvertisement raises no notifications, so no handler will end the wait; the
        // flags have to be set here.
        Playing = false;
        LastAdShown = true;
        HideEmergencyButton();
        // The game goes on: an advertisement still covering it must not block the next level.
        Sdk.DismissStuckAdvertisement();
    }

    void ShowEmergencyButton()
    {
        if (emergencyNextButton != null && !emergencyNextButton.IsDestroyed) emergencyNextButton.SceneObject.SetActive(true);
    }

    void HideEmergencyButton()
    {
        if (emergencyNextButton != null && !emergencyNextButton.IsDestroyed) emergencyNextButton.SceneObject.SetActive(false);
    }

    /// <summary>Conversion value for the first day after installation: min(round(i + r * 1.4), 63), halves to even.</summary>
    public static int CalcConversionValue(int interstitialCount, int rewardedCount)
    {
        // For example, 3 interstitials and 2 rewarded give 3 + 2.8 = 5.8, rounded to 6; 50 and 10
        // give 64, capped to 63.
        var v = (float)interstitialCount + rewardedCount * 1.4f;
        return Math.Min((int)MathF.Round(v, MidpointRounding.ToEven), 63);
    }

    public void TryUpdateConversionValue(int interstitialCount, int rewardedCount, string firstOpenTimeStr)
    {
        // Works before CoStart has finished too, by creating the keys for this one call. No key
        // means no report.
        var key = (adKeys ?? AdKeys.Instantiate()).TenjinApiKey;
        if (string.IsNullOrEmpty(key)) return;
        if (!TryParseFirstOpen(firstOpenTimeStr, out var firstOpen)) return;
        // A first opening that lies in the future gives a negative span and still counts as the
        // first day.
        if (DateTime.UtcNow - firstOpen >= TimeSpan.FromDays(1)) return;
        var value = CalcConversionValue(interstitialCount, rewardedCount);
        Attribution.GetInstance(key).UpdateConversionValue(value);
        Log.Message("Update ConversionValue: " + value);
    }

    static bool TryParseFirstOpen(string? text, out DateTime utc)
    {
        // Text without a time zone is taken as UTC, to match the comparison with UtcNow. The
        // device's culture is tried first, so an ambiguous day and month order follows it; the
        // invariant form is the fallback.
        const DateTimeStyles styles = DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal;
        if (!string.IsNullOrWhiteSpace(text) &&
            (DateTime.TryParse(text, CultureInfo.CurrentCulture, styles, out utc) || DateTime.TryParse(text, CultureInfo.InvariantCulture, styles, out utc)))
            return true;
        utc = default;
        return false;
    }

    public void ShowMediationDebugger() => Sdk.ShowMediationDebugger();
}
