/*
 * Ties the game to its platform services and owns the saved settings record. ManualStart must run
 * first: it reads the screen, loads or creates saveData, applies the resolution, draws the A/B
 * groups and starts CoStart, which brings up advertisements, then analytics, then the consent
 * dialog if one is needed. After that, Update adds up play time and drives the ad service, while
 * the advertisement members forward to adService and give neutral answers without one. Methods
 * that change a setting or a counter write the whole record back through Save.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using Slashline.Engine;

namespace Tovik.HyperCasual;

/// <summary>The framework's single service component: settings record, level analytics, resolution,
/// A/B groups, advertisements, haptics, exception forwarding and the debug tools.</summary>
public sealed partial class SystemService : Component, IVibrator
{
    public const string SaveDataKey = "Tovik.HyperCasual.SystemService.SaveData";

    public int reviewRequestTimeInSeconds = 2400;
    public ResolutionSettings resolutionSettings = new();
    public HiddenCommand? hiddenCommand;
    public SoundManager? soundManager;
    public Transform? canvasTransform;
    public ObjectTemplate? debugMenuPrefab;
    public AdService? adService;

    public SaveData? saveData;
    public FirebaseWrapper? firebase;
    public FileWriter? fileWriter;
    public DebugMenuBase? debugMenu;
    public FpsView? fpsView;
    /// <summary>
    /// Share of the native size that is rendered, at most 1; UpdateResolution sets it.
    /// </summary>
    public float renderScale = 1f;
    public DateTime levelStartTime;
    public DateTime suspendStartTime;
    public int levelStartFrame;
    public bool inSuspend;
    public int physicalWidth;
    public int physicalHeight;
    public float physicalDpi;

    /// <summary>Local wall clock; tests replace it.</summary>
    internal static TimeProvider Clock { get; set; } = TimeProvider.System;
    /// <summary>
    /// Local time, used for level, hold and pause spans; the first-open time below is taken in UTC
    /// from the system clock instead.
    /// </summary>
    static DateTime Now => Clock.GetLocalNow().DateTime;

    /// <summary>
    /// Keeps a repeated ManualStart from subscribing twice, which would handle each exception
    /// twice.
    /// </summary>
    bool logRegistered;

    public SoundManager? SoundManager => soundManager;
    public IVibrator Vibrator => this;

    public void ManualStart(IEnumerable<AbTestEntry>? abTestEntries, Action? onTestGroupAssign)
    {
        // Read before UpdateResolution changes the screen's resolution, because the render scale
        // is worked out against these values.
        physicalWidth = Screen.Width;
        physicalHeight = Screen.Height;
        physicalDpi = Screen.Dpi;

        if (hiddenCommand != null) hiddenCommand.onMatch = ShowDebugMenu;

        fileWriter = new FileWriter();
        firebase = new FirebaseWrapper(fileWriter, null);

        var stored = Preferences.GetString(SaveDataKey, "");
        Log.Message("SystemService.SaveData: " + stored);
        saveData = null;
        if (!string.IsNullOrWhiteSpace(stored))
        {
            // Member by member: a value of the wrong kind costs that field only, never the start.
            try { saveData = Json.FromStoredRecord<SaveData>(stored, "SystemService.SaveData"); }
            catch (JsonException e)
            {
                Log.Error("SystemService.SaveData unreadable, starting afresh: " + e.Message);
            }
        }
        // Replaces a stored density that is zero, negative or not finite before UpdateResolution
        // calculates with it.
        saveData?.Verify(resolutionSettings.defaultUrpDpi);

        var firstAccess = false;
        if (saveData == null)
        {
            saveData = new SaveData(resolutionSettings.defaultUrpDpi)
            {
                // Round-trip form: any culture's default parser reads it back.
                firstOpenTime = DateTime.UtcNow.ToString("o", CultureInfo.InvariantCulture),
            };
            firstAccess = true;
        }
        FirstAccess = firstAccess;

        var dpi = UpdateResolution(saveData.urpDpi, saveData.msaa);
        // The limits may have changed the density: a stored 250 on a large 96 dpi screen is capped
        // at native and comes back as 96, which is then kept.
        if (dpi != saveData.urpDpi)
        {
            saveData.urpDpi = dpi;
            Save();
        }

        // A fresh record always passes through here, and InitializeAbTests saves it, so this is
        // also where a first run reaches the store. The callback runs after the draw and can read
        // the groups.
        if (!saveData.testGroupAssigned)
        {
            InitializeAbTests(abTestEntries);
            onTestGroupAssign?.Invoke();
        }

        if (!logRegistered)
        {
            Log.ExceptionReceived += OnExceptionLogged;
            logRegistered = true;
        }

        StartRoutine(CoStart(firstAccess));
    }

    /// <summary>Whether the last <see cref="ManualStart"/> found no usable record.</summary>
    public bool FirstAccess { get; private set; }

    /// <summary>
    /// Waits for the ad service to finish its own start before reading IsInChina and NeedGdprDialog
    /// from it. The conversion value is sent here on a first run only; later updates come with each
    /// finished advertisement.
    /// </summary>
    IEnumerator CoStart(bool firstAccess)
    {
        if (adService != null)
        {
            yield return adService.CoStart(this, firebase!);
            if (firstAccess) adService.TryUpdateConversionValue(saveData!.interstitialCount, saveData.rewardedCount, saveData.firstOpenTime ?? "");
        }
        // Also sends the test groups, which ManualStart has drawn or loaded by now.
        InitializeFirebase(adService?.IsInChina ?? false);
        if (adService != null && adService.NeedGdprDialog) yield return CoShowGdprDialog();
    }

    IEnumerator CoShowGdprDialog()
    {
        var template = Resources.Load<ObjectTemplate>("Prefabs/GdprDialog");
        var o = SceneObject.Instantiate(template, canvasTransform);
        var dialog = o?.GetComponentInChildren<GdprDialog>(true);
        if (dialog == null)
        {
            // Nobody was asked, so nothing is stored: no consent for this run, and the question comes again.
            Log.Error("consent dialog missing: Prefabs/GdprDialog");
            if (o != null) SceneObject.Destroy(o);
            yield break;
        }
        dialog.ShowBlackScreen();
        // Waits for the dialog routine to end; only then is the answer passed to the mediation and
        // recorded as an event.
        yield return dialog.CoShow();
        SceneObject.Destroy(o!);
        var sdk = AdMediation.Sdk;
        sdk.SetHasUserConsent(dialog.accepted);
        if (dialog.accepted)
        {
            firebase?.AddEvent("tv_gdpr_accept", null);
            Log.Message("Accept Gdpr: " + (sdk.HasUserConsent ? "True" : "False"));
        }
        else
        {
            firebase?.AddEvent("tv_gdpr_refuse", null);
            Log.Message("Refuse Gdpr: " + (sdk.HasUserConsent ? "True" : "False"));
        }
    }

    protected override void Update()
    {
        // Unscaled time ignores slow motion, and the cap keeps one long stall from counting in
        // full. Advertisements and a held level clock add nothing. The sum changes in memory only
        // and is stored with the next Save.
        if (saveData != null && !AdPlaying && !levelClockHeld)
            saveData.totalPlayTime += Math.Min(Time.UnscaledDeltaTime, Time.MaximumDeltaTime);
        adService?.ManualUpdate();
    }

    protected override void OnDestroy()
    {
        // The event is static and would otherwise keep calling this component after its end.
        // Clearing the flag lets a later ManualStart subscribe again.
        if (logRegistered) Log.ExceptionReceived -= OnExceptionLogged;
        logRegistered = false;
    }

    /// <summary>
    /// Writes the complete record as JSON; before ManualStart has made one, it does nothing.
    /// </summary>
    public void Save()
    {
        if (saveData == null) return;
        Preferences.SetString(SaveDataKey, Json.ToJson(saveData));
        Preferences.Save();
    }

    // Advertisements: forwarded to the ad service; without one nothing plays.
    public bool AdPlaying => adService != null && adService.Playing;
    public bool LastAdShown => adService != null && adService.LastAdShown;
    public bool LastRewardedReceived => adService != null && adService.LastRewardedReceived;
    public bool InterstitialReady => adService != null && adService.InterstitialReady;
    public bool RewardedReady => adService != null && adService.RewardedReady;
    public int RewardedLoadFailCount => adService?.RewardedLoadFailCount ?? 0;

    /// <summary>Whether a player waits for the rewarded advertisement (it is then shown the moment it is ready).</summary>
    public bool RewardedAwaited
    {
        get => adService != null && adService.RewardedAwaited;
        // Without an ad service the value is dropped and reads back as false.
        set { if (adService != null) adService.RewardedAwaited = value; }
    }

    /// <summary>An interstitial, or once per installation after enough play time the store-review request instead.</summary>
    public IEnumerator CoShowInterstitial()
    {
        // The default threshold of 2400 seconds is 40 minutes of counted play, added up over all
        // runs.
        if (saveData != null && !saveData.reviewRequested && saveData.totalPlayTime >= reviewRequestTimeInSeconds)
        {
            yield return StoreReview.CoRequestReview();
            // Set once the review routine has ended, even if it ended with a logged error, so the
            // request is not repeated.
            saveData.reviewRequested = true;
            Save();
            yield break;
        }
        if (adService != null) yield return adService.CoShowInterstitial();
    }

    public IEnumerator CoShowRewarded()
    {
        if (adService != null) yield return adService.CoShowRewarded();
    }

    public void LoadRewarded() => adService?.LoadRewarded();
    public void ShowMediationDebugger() => adService?.ShowMediationDebugger();

    /// <summary>
    /// Counts and saves first, so the conversion value is worked out from totals that include this
    /// advertisement.
    /// </summary>
    public void OnInterstitialAdEnd()
    {
        if (saveData == null) return;
        saveData.interstitialCount++;
        Save();
        adService?.TryUpdateConversionValue(saveData.interstitialCount, saveData.rewardedCount, saveData.firstOpenTime ?? "");
    }

    public void OnRewardedAdEnd()
    {
        if (saveData == null) return;
        saveData.rewardedCount++;
        Save();
        adService?.TryUpdateConversionValue(saveData.interstitialCount, saveData.rewardedCount, saveData.firstOpenTime ?? "");
    }

    /// <summary>
    /// The view is created on the first enable and only hidden afterwards, so enabling again reuses
    /// it. Disabling before that does nothing.
    /// </summary>
    public void SetEnableFpsView(bool enabled)
    {
        if (!enabled)
        {
            fpsView?.Hide();
            return;
        }
        if (fpsView == null)
        {
            var o = SceneObject.Instantiate(Resources.Load<ObjectTemplate>("Tovik/Prefabs/FpsView"), canvasTransform);
            fpsView = o?.GetComponentInChildren<FpsView>(true);
            // The field stays null when creation fails, so the next call tries again.
            if (fpsView == null)
            {
                Log.Error("frame-time overlay missing: Tovik/Prefabs/FpsView");
                return;
            }
        }
        fpsView.Show(this);
    }

    /// <summary>The hidden command's match: the debug menu, created on first use.</summary>
    public void ShowDebugMenu()
    {
        if (debugMenu == null)
        {
            var o = SceneObject.Instantiate(debugMenuPrefab, canvasTransform);
            debugMenu = o?.GetComponentInChildren<DebugMenuBase>(true);
            if (debugMenu == null)
            {
                Log.Error("debug menu missing: no debugMenuPrefab");
                return;
            }
            // Runs once for each menu created; later matches only show it again.
            debugMenu.ManualStart(this);
        }
        debugMenu.Show();
    }

    // Haptics.
    public bool HasVibrator => global::Tovik.HyperCasual.Vibrator.Instance.Enabled;
    /// <summary>
    /// Counts as on until a record is loaded; a change made before then is ignored.
    /// </summary>
    public bool VibrationEnabled => saveData?.vibrationEnabled ?? true;

    public void SetEnableVibration(bool enabled)
    {
        if (saveData == null) return;
        saveData.vibrationEnabled = enabled;
        Save();
    }

    public void VibrateWeak()
    {
        // The full name is needed because inside this class Vibrator means the property, which
        // returns this service itself.
        if (VibrationEnabled) global::Tovik.HyperCasual.Vibrator.Instance.VibrateWeak();
    }

    public void VibrateStrong()
    {
        if (VibrationEnabled) global::Tovik.HyperCasual.Vibrator.Instance.VibrateStrong();
    }
}
