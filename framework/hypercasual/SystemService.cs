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
    public SoundManager? soundManager;
    public Transform? canvasTransform;
    public ObjectTemplate? debugMenuPrefab;

    public SaveData? saveData;
    public FirebaseWrapper? firebase;
    public FileWriter? fileWriter;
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
    static DateTime Now => Clock.GetLocalNow().DateTime;

    bool logRegistered;

    public SoundManager? SoundManager => soundManager;
    public IVibrator Vibrator => this;

    public void ManualStart(IEnumerable<AbTestEntry>? abTestEntries, Action? onTestGroupAssign)
    {
        physicalWidth = Screen.Width;
        physicalHeight = Screen.Height;
        physicalDpi = Screen.Dpi;

        fileWriter = new FileWriter();
        firebase = new FirebaseWrapper(fileWriter, null);

        var stored = Preferences.GetString(SaveDataKey, "");
        Log.Message("SystemService.SaveData: " + stored);
        saveData = null;
        if (!string.IsNullOrWhiteSpace(stored))
        {
            try { saveData = Json.FromJson(stored, typeof(SaveData)) as SaveData; }
            catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
            {
                Log.Error("SystemService.SaveData unreadable, starting afresh: " + e.Message);
            }
        }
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
        if (dpi != saveData.urpDpi)
        {
            saveData.urpDpi = dpi;
            Save();
        }

        if (!saveData.testGroupAssigned)
        {
            InitializeAbTests(abTestEntries);
            onTestGroupAssign?.Invoke();
        }

        if (!logRegistered)
        {
            Log.MessageReceived += OnLogReceived;
            logRegistered = true;
        }

        StartRoutine(CoStart(firstAccess));
    }

    /// <summary>Whether the last <see cref="ManualStart"/> found no usable record.</summary>
    public bool FirstAccess { get; private set; }

    IEnumerator CoStart(bool firstAccess)
    {
        yield return null;
        InitializeFirebase(false);
    }

    protected override void Update()
    {
        if (saveData != null && !AdPlaying)
            saveData.totalPlayTime += Math.Min(Time.UnscaledDeltaTime, Time.MaximumDeltaTime);
    }

    protected override void OnDestroy()
    {
        if (logRegistered) Log.MessageReceived -= OnLogReceived;
        logRegistered = false;
    }

    public void Save()
    {
        if (saveData == null) return;
        Preferences.SetString(SaveDataKey, Json.ToJson(saveData));
        Preferences.Save();
    }

    // Advertisements: forwarded to the ad service.
    public bool AdPlaying => false;
    public bool LastAdShown => false;
    public bool LastRewardedReceived => false;
    public bool InterstitialReady => false;
    public bool RewardedReady => false;

    public IEnumerator CoShowInterstitial()
    {
        yield break;
    }

    public IEnumerator CoShowRewarded()
    {
        yield break;
    }

    public void LoadRewarded() { }
    public void ShowMediationDebugger() { }

    public void OnInterstitialAdEnd()
    {
        if (saveData == null) return;
        saveData.interstitialCount++;
        Save();
    }

    public void OnRewardedAdEnd()
    {
        if (saveData == null) return;
        saveData.rewardedCount++;
        Save();
    }

    public void SetEnableFpsView(bool enabled) { }

    // Haptics.
    public bool HasVibrator => false;
    public bool VibrationEnabled => saveData?.vibrationEnabled ?? true;

    public void SetEnableVibration(bool enabled)
    {
        if (saveData == null) return;
        saveData.vibrationEnabled = enabled;
        Save();
    }

    public void VibrateWeak() { }
    public void VibrateStrong() { }
}
