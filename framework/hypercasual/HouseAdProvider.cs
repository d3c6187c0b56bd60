using Slashline.Engine;

namespace Tovik.HyperCasual;

/// <summary>
/// The desktop's advertisement mediation: the game's own full-screen house ads, with load times, failures, revenue,
/// country and consent state taken from <see cref="HouseAdSettings"/>. Notifications are delivered on the main thread
/// from a small clock object, a frame after the event that caused them at the earliest.
/// </summary>
public sealed partial class HouseAdProvider : IAdMediation
{
    public const string OverlayTemplate = "Tovik/Prefabs/HouseAd";
    public const string BannerTemplate = "Tovik/Prefabs/HouseAdBanner";
    public const string ConsentKey = "Tovik.HyperCasual.HouseAds.HasUserConsent";

    sealed class Slot
    {
        public string unit = "";
        public float completeAt = -1f;
        public bool willFail;
        public bool ready;
        public int loads;
        public int shows;
    }

    readonly HouseAdSettings? fixedSettings;
    readonly Slot interstitial = new();
    readonly Slot rewarded = new();
    readonly Queue<Action> pending = new();
    float initAt = -1f;
    bool initialized;
    SdkConfiguration? configuration;
    HouseAdClock? clock;
    HouseAdOverlay? overlay;
    SceneObject? banner;
    string bannerUnit = "";
    bool bannerShown;
    float nextBannerRevenueAt;
    // A shown banner pays every few seconds for as long as it shows: one record, filled again for each payment, and
    // one notification delegate, so that the payments allocate nothing.
    readonly AdInfo bannerPayment = new();
    readonly Action raiseBannerRevenue;

    /// <summary>A provider with the settings file of the data folder, or with the given settings (tests).</summary>
    public HouseAdProvider(HouseAdSettings? settings = null)
    {
        fixedSettings = settings;
        raiseBannerRevenue = () => BannerRevenuePaid?.Invoke(bannerUnit, bannerPayment);
    }

    HouseAdSettings Settings => fixedSettings ?? HouseAdSettings.Current;

    public event Action<SdkConfiguration>? Initialized;
    public event Action<string, AdError>? InterstitialLoadFailed;
    public event Action<string, AdError, AdInfo>? InterstitialDisplayFailed;
    public event Action<string, AdInfo>? InterstitialHidden;
    public event Action<string, AdInfo>? InterstitialRevenuePaid;
    public event Action<string, AdError>? RewardedLoadFailed;
    public event Action<string, AdError, AdInfo>? RewardedDisplayFailed;
    public event Action<string, AdInfo>? RewardedHidden;
    public event Action<string, AdInfo>? RewardedRevenuePaid;
    public event Action<string, AdInfo>? RewardReceived;
    public event Action<string, AdInfo>? BannerRevenuePaid;

    static float Now => Time.UnscaledTimeSinceStart;

    public void SetSdkKey(string key) { }

    public void InitializeSdk()
    {
        if (initialized || initAt >= 0f) return;
        initAt = Now + Math.Max(0f, Settings.initSeconds);
        EnsureClock();
    }

    public bool IsInitialized => initialized;

    public SdkConfiguration Configuration => configuration ??= MakeConfiguration(Settings);

    public bool HasUserConsent => Preferences.GetInt(ConsentKey, 0) == 1;

    // A refusal is an answer too: it is stored as 0 and is not asked again.
    public bool IsUserConsentSet => Preferences.HasKey(ConsentKey);

    public void SetHasUserConsent(bool consent)
    {
        Preferences.SetInt(ConsentKey, consent ? 1 : 0);
        Preferences.Save();
    }

    public void LoadInterstitial(string adUnitId) => Load(interstitial, adUnitId, Settings.interstitialLoadFailures);
    public void LoadRewarded(string adUnitId) => Load(rewarded, adUnitId, Settings.rewardedLoadFailures);
    public bool IsInterstitialReady(string adUnitId) => interstitial.ready && interstitial.unit == adUnitId;
    public bool IsRewardedReady(string adUnitId) => rewarded.ready && rewarded.unit == adUnitId;

    void Load(Slot slot, string unit, int failures)
    {
        if (slot.ready && slot.unit == unit) return;
        slot.unit = unit;
        slot.ready = false;
        slot.willFail = failures < 0 || slot.loads < failures;
        slot.loads++;
        slot.completeAt = Now + Math.Max(0f, Settings.loadSeconds);
        EnsureClock();
    }

    public void ShowInterstitial(string adUnitId) => Show(false, adUnitId);
    public void ShowRewarded(string adUnitId) => Show(true, adUnitId);

    void Show(bool isRewarded, string unit)
    {
        EnsureClock();
        var slot = isRewarded ? rewarded : interstitial;
        var failures = isRewarded ? Settings.rewardedDisplayFailures : Settings.interstitialDisplayFailures;
        var info = new AdInfo { AdUnitIdentifier = unit };
        var wasReady = slot.ready && slot.unit == unit;
        slot.ready = false;
        // An advertisement that hung (never closing) is taken down by the next one.
        if (overlay != null && !overlay.IsDestroyed) overlay.Close(notify: false);
        overlay = null;
        var fail = !wasReady || failures < 0 || slot.shows < failures;
        slot.shows++;
        if (!fail)
        {
            var o = Keep(SceneObject.Instantiate(OverlayTemplate));
            overlay = o?.GetComponent<HouseAdOverlay>();
            if (overlay == null)
            {
                if (o != null) SceneObject.Destroy(o);
                fail = true;
            }
        }
        if (fail)
        {
            var error = new AdError { Code = -1, Message = wasReady ? "display failed" : "not ready" };
            pending.Enqueue(() =>
            {
                if (isRewarded) RewardedDisplayFailed?.Invoke(unit, error, info);
                else InterstitialDisplayFailed?.Invoke(unit, error, info);
            });
            return;
        }

        info.Revenue = isRewarded ? Settings.rewardedRevenue : Settings.interstitialRevenue;
        pending.Enqueue(() =>
        {
            if (isRewarded) RewardedRevenuePaid?.Invoke(unit, info);
            else InterstitialRevenuePaid?.Invoke(unit, info);
        });
        var s = Settings;
        overlay!.Begin(isRewarded, isRewarded ? s.rewardedSeconds : s.closeButtonSeconds, s.closeButtonSeconds, s.neverClose, s.AutoClose,
            onRewardEarned: () => pending.Enqueue(() => RewardReceived?.Invoke(unit, info)),
            onClosed: () =>
            {
                overlay = null;
                pending.Enqueue(() =>
                {
                    if (isRewarded) RewardedHidden?.Invoke(unit, info);
                    else InterstitialHidden?.Invoke(unit, info);
                });
            });
    }

    public void DismissStuckAdvertisement()
    {
        if (overlay != null && !overlay.IsDestroyed) overlay.Close(notify: false);
        overlay = null;
    }

    /// <summary>The overlay on screen, if any.</summary>
    public HouseAdOverlay? Overlay => overlay != null && !overlay.IsDestroyed ? overlay : null;

    public void CreateBanner(string adUnitId, BannerPosition position)
    {
        if (banner != null && !banner.IsDestroyed) return;
        bannerUnit = adUnitId;
        banner = Keep(SceneObject.Instantiate(BannerTemplate));
        banner?.SetActive(false);
        EnsureClock();
    }

    public void SetBannerBackgroundColor(string adUnitId, Color color)
    {
        var strip = banner?.GetComponentInChildren<HouseAdBanner>(true);
        if (strip?.background != null) strip.background.color = color;
    }

    public void ShowBanner(string adUnitId)
    {
        if (banner == null || banner.IsDestroyed) return;
        banner.SetActive(true);
        bannerShown = true;
        nextBannerRevenueAt = Now;
    }

    /// <summary>The banner strip's object, once created.</summary>
    public SceneObject? Banner => banner != null && !banner.IsDestroyed ? banner : null;

    public const string DebuggerTemplate = "Tovik/Prefabs/HouseAdDebugger";

    /// <summary>A panel with the provider's state; unit ids and keys are not shown.</summary>
    public void ShowMediationDebugger()
    {
        var view = Keep(SceneObject.Instantiate(DebuggerTemplate))?.GetComponent<HouseAdDebuggerView>();
        if (view == null) return;
        view.provider = this;
        view.Refresh();
    }

    internal string DescribeState()
    {
        var s = Settings;
        var c = Configuration;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        static string Yes(bool b) => b ? "yes" : "no";
        string Kind(Slot slot) => (slot.ready ? "ready" : slot.completeAt >= 0f ? "loading" : "idle") + "  (loads " + slot.loads + ", shows " + slot.shows + ")";
        return "started: " + Yes(initialized) + "\n"
            + "country: " + (c.CountryCode.Length > 0 ? c.CountryCode : "unknown") + "\n"
            + "consent dialog: " + c.ConsentDialogState + ", user consent: " + (IsUserConsentSet ? Yes(HasUserConsent) : "not asked") + "\n\n"
            + "interstitial: " + Kind(interstitial) + "\n"
            + "rewarded: " + Kind(rewarded) + "\n"
            + "banner: " + (Banner is { ActiveSelf: true } ? "shown" : "none") + "\n\n"
            + "settings: " + HouseAdSettings.FileName + "\n"
            + "load " + s.loadSeconds.ToString("0.0", inv) + " s, load failures " + s.interstitialLoadFailures + " / " + s.rewardedLoadFailures + "\n"
            + "display failures " + s.interstitialDisplayFailures + " / " + s.rewardedDisplayFailures + (s.neverClose ? ", never closing" : "") + "\n";
    }

    // What the provider puts on screen, and its clock, belong to no scene of the game: the game unloads its
    // environment scene every few levels, and it may be the active one when they are made.
    static SceneObject? Keep(SceneObject? o)
    {
        if (o != null) SceneManager.DontDestroyOnLoad(o);
        return o;
    }

    void EnsureClock()
    {
        if (clock != null && !clock.IsDestroyed && clock.SceneObject.ActiveInHierarchy) return;
        var o = Keep(new SceneObject("HouseAds"))!;
        clock = o.AddComponent<HouseAdClock>();
        clock.provider = this;
    }

    /// <summary>Advances loads and start-up and delivers waiting notifications; once per frame.</summary>
    internal void Tick()
    {
        var now = Now;
        if (!initialized && initAt >= 0f && now >= initAt)
        {
            initialized = true;
            QueueInitialized(Configuration);
        }
        Finish(interstitial, now, false);
        Finish(rewarded, now, true);
        if (bannerShown && banner != null && !banner.IsDestroyed && now >= nextBannerRevenueAt)
        {
            nextBannerRevenueAt = now + Math.Max(1f, Settings.bannerRefreshSeconds);
            bannerPayment.AdUnitIdentifier = bannerUnit;
            bannerPayment.Revenue = Settings.bannerRevenue;
            pending.Enqueue(raiseBannerRevenue);
        }
        var n = pending.Count;
        for (var i = 0; i < n; i++)
        {
            var a = pending.Dequeue();
            try { a(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    // Its own method, so that the closure is made once, at start-up, not on every call of the caller.
    void QueueInitialized(SdkConfiguration config) => pending.Enqueue(() => Initialized?.Invoke(config));

    void Finish(Slot slot, float now, bool isRewarded)
    {
        if (slot.completeAt < 0f || now < slot.completeAt) return;
        slot.completeAt = -1f;
        if (!slot.willFail)
        {
            slot.ready = true;
            return;
        }
        QueueLoadFailed(slot.unit, isRewarded);
    }

    // Its own method, so that the closure is made only when a load fails, not on every call of the caller.
    void QueueLoadFailed(string unit, bool rewarded)
    {
        var error = new AdError { Code = 204, Message = "no fill" };
        pending.Enqueue(() =>
        {
            if (rewarded) RewardedLoadFailed?.Invoke(unit, error);
            else InterstitialLoadFailed?.Invoke(unit, error);
        });
    }
}

/// <summary>The provider's state on screen, refreshed while open.</summary>
public sealed class HouseAdDebuggerView : Component
{
    public Text? text;
    public Button? closeButton;
    internal HouseAdProvider? provider;

    protected override void Awake() => closeButton?.onClick.AddListener(() => SceneObject.Destroy(SceneObject));
    protected override void Update() => Refresh();

    internal void Refresh()
    {
        if (text != null && provider != null) text.text = provider.DescribeState();
    }
}

/// <summary>Gives the house-ad provider its frame.</summary>
public sealed class HouseAdClock : Component
{
    internal HouseAdProvider? provider;
    protected override void Update() => provider?.Tick();
}
