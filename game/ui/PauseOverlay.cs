using Slashline.Engine;
using Tovik;
using Tovik.HyperCasual;

namespace Slashline;

/// <summary>The desktop's pause overlay, opened and closed with Esc: resume, a volume slider, sound on/off,
/// full screen on/off, screen shake on/off, quit. While it is open the driver steps neither physics nor its
/// own frame work, and game time stands still, so timed routines wait too. Sound and shake live in the
/// service hub's settings record, the volume under its own preferences key; all are kept at once. Full
/// screen is the window's, as F11 has it.</summary>
public class PauseOverlay : Component
{
    /// <summary>Esc in the backend's key codes.</summary>
    public const int EscapeKey = 256;

    public SceneObject? view;
    public Button? resumeButton;
    public Button? soundButton;
    public Button? shakeButton;
    public Button? quitButton;
    public Button? fullscreenButton;
    public Slider? volumeSlider;
    public Text? soundLabel;
    public Text? shakeLabel;
    public Text? fullscreenLabel;
    public Text? volumeLabel;

    SystemService? service;
    PauseGate gate = new();

    public bool IsOpen { get; private set; }

    public bool SoundOn => service?.saveData?.soundEnabled ?? !(SoundManager.Instance?.Muted ?? false);
    public bool ShakeOn => service?.VibrationEnabled ?? true;
    /// <summary>Preferences key of the master volume in percent (0 to 100).</summary>
    public const string VolumeKey = "volume";

    /// <summary>The master volume in percent.</summary>
    public int VolumePercent => Math.Clamp(Preferences.GetInt(VolumeKey, 100), 0, 100);

    /// <summary>Builds the overlay (the shipped one when no template is given) and starts it closed.</summary>
    public static PauseOverlay? Create(ObjectTemplate? template, SystemService? systemService, PauseGate? pauseGate = null)
    {
        template ??= Resources.Load<ObjectTemplate>("UI/PauseOverlay");
        var o = SceneObject.Instantiate(template, null);
        var overlay = o?.GetComponent<PauseOverlay>();
        if (overlay == null)
        {
            if (o != null) SceneObject.Destroy(o);
            Log.Error("pause overlay unavailable");
            return null;
        }
        overlay.ManualStart(systemService, pauseGate);
        return overlay;
    }

    /// <summary>Starts closed; while open it holds <paramref name="pauseGate"/> (the game's), or a gate of its own.</summary>
    public void ManualStart(SystemService? systemService, PauseGate? pauseGate = null)
    {
        service = systemService;
        if (pauseGate != null) gate = pauseGate;
        resumeButton?.onClick.AddListener(Close);
        soundButton?.onClick.AddListener(() => SetSound(!SoundOn));
        shakeButton?.onClick.AddListener(() => SetShake(!ShakeOn));
        quitButton?.onClick.AddListener(Application.Quit);
        fullscreenButton?.onClick.AddListener(() => SetFullScreen(!Screen.FullScreen));
        volumeSlider?.onValueChanged.AddListener(v => SetVolume((int)MathF.Round(v * 100f)));
        // The stored choices hold from the start, not only once the overlay was opened.
        ApplySound(SoundOn);
        ApplyVolume(VolumePercent);
        if (view != null) view.SetActive(false);
        IsOpen = false;
        ShowLabels();
    }

    /// <summary>Reacts to Esc; true while open (the driver then skips its frame work).</summary>
    public bool ManualUpdate()
    {
        if (Keyboard.WasPressed(EscapeKey)) Toggle();
        // F11 may switch full screen under the open overlay.
        if (IsOpen && fullscreenLabel != null) fullscreenLabel.text = Screen.FullScreen ? "Full screen: on" : "Full screen: off";
        return IsOpen;
    }

    public void Toggle()
    {
        if (IsOpen) Close();
        else Open();
    }

    public void Open()
    {
        if (IsOpen) return;
        IsOpen = true;
        gate.Hold(PauseReason.PauseOverlay);
        ShowLabels();
        if (view != null) view.SetActive(true);
    }

    public void Close()
    {
        if (!IsOpen) return;
        IsOpen = false;
        gate.Release(PauseReason.PauseOverlay);
        if (view != null) view.SetActive(false);
    }

    public void SetSound(bool on)
    {
        if (service?.saveData != null)
        {
            service.saveData.soundEnabled = on;
            service.Save();
        }
        ApplySound(on);
        ShowLabels();
    }

    /// <summary>Sets the master volume (0 to 100 %): heard at once, kept in the settings record.</summary>
    public void SetVolume(int percent)
    {
        percent = Math.Clamp(percent, 0, 100);
        if (percent != VolumePercent || !Preferences.HasKey(VolumeKey))
        {
            Preferences.SetInt(VolumeKey, percent);
            Preferences.Save();
        }
        ApplyVolume(percent);
        ShowLabels();
    }

    public void SetFullScreen(bool on)
    {
        Screen.SetFullScreen(on);
        ShowLabels();
    }

    /// <summary>The sound manager's master level in decibels for a volume in percent; nothing at all is its silence.</summary>
    public static float VolumeDb(int percent, float silenceDb) =>
        percent <= 0 ? silenceDb : Math.Max(silenceDb, 20f * MathF.Log10(percent / 100f));

    static void ApplyVolume(int percent)
    {
        var sound = SoundManager.Instance;
        if (sound != null) sound.MasterVolume = VolumeDb(percent, sound.SilenceDb);
    }

    public void SetShake(bool on)
    {
        service?.SetEnableVibration(on);
        ShowLabels();
    }

    static void ApplySound(bool on)
    {
        var sound = SoundManager.Instance;
        if (sound != null) sound.Muted = !on;
    }

    void ShowLabels()
    {
        if (soundLabel != null) soundLabel.text = SoundOn ? "Sound: on" : "Sound: off";
        if (shakeLabel != null) shakeLabel.text = ShakeOn ? "Screen shake: on" : "Screen shake: off";
        if (fullscreenLabel != null) fullscreenLabel.text = Screen.FullScreen ? "Full screen: on" : "Full screen: off";
        if (volumeLabel != null) volumeLabel.text = "Volume: " + VolumePercent.ToString(System.Globalization.CultureInfo.InvariantCulture) + " %";
        volumeSlider?.SetValueWithoutNotify(VolumePercent / 100f);
    }

    protected override void OnDestroy()
    {
        if (IsOpen) gate.Release(PauseReason.PauseOverlay);
    }
}
