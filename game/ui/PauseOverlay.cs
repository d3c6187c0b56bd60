using Slashline.Engine;
using Tovik;
using Tovik.HyperCasual;

namespace Slashline;

/// <summary>The desktop's pause overlay, opened and closed with Esc: resume, sound on/off, screen shake
/// on/off, quit. While it is open the driver steps neither physics nor its own frame work, and game time
/// stands still, so timed routines wait too. The two settings live in the service hub's settings record
/// and are kept at once.</summary>
public class PauseOverlay : Component
{
    /// <summary>Esc in the backend's key codes.</summary>
    public const int EscapeKey = 256;

    public SceneObject? view;
    public Button? resumeButton;
    public Button? soundButton;
    public Button? shakeButton;
    public Button? quitButton;
    public Text? soundLabel;
    public Text? shakeLabel;

    SystemService? service;
    PauseGate gate = new();

    public bool IsOpen { get; private set; }

    public bool SoundOn => service?.saveData?.soundEnabled ?? !(SoundManager.Instance?.Muted ?? false);
    public bool ShakeOn => service?.VibrationEnabled ?? true;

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
        // The stored choice holds from the start, not only once the overlay was opened.
        ApplySound(SoundOn);
        if (view != null) view.SetActive(false);
        IsOpen = false;
        ShowLabels();
    }

    /// <summary>Reacts to Esc; true while open (the driver then skips its frame work).</summary>
    public bool ManualUpdate()
    {
        if (Keyboard.WasPressed(EscapeKey)) Toggle();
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
    }

    protected override void OnDestroy()
    {
        if (IsOpen) gate.Release(PauseReason.PauseOverlay);
    }
}
