using System.Collections;
using System.Globalization;
using System.Numerics;
using Slashline.Engine;
using Tovik;

namespace Slashline;

/// <summary>
/// Slow-motion replay of the deciding swing. The driver hands it every physics step (recording) and every frame; once
/// a level's result is on screen the player may press R or the replay button, and the last swing plays again from its
/// recording while the level cycle stands still: game time is frozen, the driver's physics paused and its frame step
/// skipped, and the live poses are put back after every drawn frame. Any key or click ends it.
/// </summary>
public partial class Replay : Component
{
    /// <summary>Recorded seconds played per real second: 0.25 shows the swing at a quarter of its speed, so that it
    /// takes four times as long as it did.</summary>
    public float speed = 0.25f;
    /// <summary>Recorded seconds the ring buffer holds; a longer swing keeps its end.</summary>
    public float recordSeconds = 8f;
    /// <summary>Recording goes on this long after the swing ends, so that the cut limb is seen to fall.</summary>
    public float afterSwingSeconds = 1f;
    /// <summary>Real seconds the last frame stays before the replay ends by itself.</summary>
    public float holdSeconds = 0.8f;

    public const int ReplayKey = 82;   // R
    public const int ExportKey = 69;   // E
    public const string EventName = "replay_watched";

    Main? main;
    readonly ReplayRecorder recorder = new();
    ReplayPlayer? player;
    SceneObject? banner;

    bool recording;
    int tailSteps = -1;
    Main.State lastState = Main.State.Drawing;
    Level? recordedLevel;

    bool playing;
    float time;
    float held;
    int beganFrame;
    bool shown;
    bool shownAtEnd;
    Routine? showRoutine;
    readonly Action afterRender;
    readonly Action<ParticleEffect> onEffect;

    // The live state that the replay sets aside and gives back.
    Vector3[] livePositions = Array.Empty<Vector3>();
    Quaternion[] liveRotations = Array.Empty<Quaternion>();
    Vector3 liveCameraPosition;
    Quaternion liveCameraRotation;
    Canvas? hiddenCanvas;

    int pressesSeen;
    readonly bool[] prevKeys = new bool[KeyCodeEnd];

    public Replay()
    {
        afterRender = PutBackLivePoses;
        afterRenderGif = CaptureGifFrame;
        onEffect = OnEffectStarted;
    }

    public ReplayRecorder Recorder => recorder;
    public ReplayPlayer? Player => player;
    /// <summary>The replay is on screen.</summary>
    public bool IsPlaying => playing;
    /// <summary>Recorded seconds shown so far in the running replay.</summary>
    public float ReplayTime => time;
    public bool IsRecording => recording;

    /// <summary>A replay may start now: the result of the level whose swing was recorded is on screen, and nothing
    /// else (a screen, an advertisement) holds the game.</summary>
    public bool Offered
    {
        get
        {
            if (playing || main == null || main.level == null || main.level != recordedLevel || recorder.Count < 2) return false;
            if (main.physicsPaused || main.swordSelection != null) return false;
            var ui = main.mainUi;
            return ui != null && ui.ResultShown && (ui.viewRoot == null || ui.viewRoot.ActiveInHierarchy);
        }
    }

    /// <summary>Called once by the driver at its start.</summary>
    public void ManualStart(Main driver)
    {
        main = driver;
        player = new ReplayPlayer(recorder, Transform);
        ParticleEffect.Started -= onEffect;
        ParticleEffect.Started += onEffect;
        main.mainUi?.replayButton?.ManualStart(_ => Begin());
        banner = SceneObject.Instantiate(Resources.Load<ObjectTemplate>(BannerPath), Transform);
        if (banner == null) Log.Warning("replay banner missing: " + BannerPath);
        banner?.SetActive(false);
        main.mainUi?.SetReplayButtonVisible(false);
    }

    public const string BannerPath = "UI/ReplayUi";

    protected override void OnDestroy()
    {
        if (playing) End();
        ParticleEffect.Started -= onEffect;
    }

    // ---- the frame ----------------------------------------------------------------------------------

    /// <summary>Each frame, first thing in the driver's frame step. True while the replay holds the frame: the driver
    /// then skips its own frame step.</summary>
    public bool ManualUpdate(float unscaledDeltaTime)
    {
        // Counted presses, so that a click quicker than a frame also ends the replay.
        var pointerDown = Pointer.PressCount != pressesSeen;
        pressesSeen = Pointer.PressCount;
        var anyKey = false;
        var replayKey = false;
        var exportKey = false;
        var gifKey = false;
        for (var k = KeyCodeStart; k < KeyCodeEnd; k++)
        {
            var down = Keyboard.IsDown(k);
            var went = Keyboard.WasPressed(k) || (down && !prevKeys[k]);
            prevKeys[k] = down;
            if (!went) continue;
            if (k == ReplayKey) replayKey = true;
            if (k == ExportKey) exportKey = true;
            if (k == GifKey) gifKey = true;
            if (EndsReplay(k)) anyKey = true;
        }

        PollGifSave();
        if (!playing)
        {
            var offered = Offered;
            main?.mainUi?.SetReplayButtonVisible(offered);
            if (offered && (replayKey || exportKey || gifKey)) Begin(exportKey && !replayKey ? ExportNameNow() : null);
            if (playing && gifKey) SaveGif();
            return playing;
        }
        // Captured from the first frame on: this frame shows the start instead of stepping on.
        if (gifKey && Time.FrameCount != beganFrame && SaveGif()) return true;

        if (Time.FrameCount != beganFrame && (anyKey || pointerDown))
        {
            End();
            return true;
        }
        if (!Valid())
        {
            End();
            return true;
        }
        var duration = player!.Duration;
        if (gif != null) time += GifFrameSteps * recorder.StepTime;
        else if (exportStem != null) time += ExportFrameSteps * recorder.StepTime;
        else time = AdvanceReplayTime(time, Math.Min(unscaledDeltaTime, Time.MaximumDeltaTime));
        if (time >= duration)
        {
            time = duration;
            // The GIF's last frame is the one shown at the end; after it the news stays until a key.
            if (gif != null && shownAtEnd) FinishGif();
            shownAtEnd = true;
            if (!holdForKey)
            {
                held += exportStem != null ? ExportHoldFrames : unscaledDeltaTime;
                if (held >= (exportStem != null ? 1f : holdSeconds)) End(true);
            }
        }
        return true;
    }

    const int KeyCodeStart = 32, KeyCodeEnd = 349;

    // Function keys keep their own jobs (full screen, screenshot, debug menu) without ending the replay.
    static bool EndsReplay(int key) => key != GifKey && (key < 290 || key > 301);

    bool Valid()
    {
        var tracked = recorder.Tracked;
        for (var i = 0; i < tracked.Count; i++)
            if (tracked[i].SceneObject.IsDestroyed) return false;
        return main?.level != null && main.level == recordedLevel;
    }

    // ---- start and end ---------------------------------------------------------------------------------

    /// <summary>Starts the replay when it is offered; with <paramref name="export"/> its frames are also written under
    /// that name. False when nothing can be replayed now.</summary>
    public bool Begin(string? export = null)
    {
        if (!Offered || main == null || player == null) return false;
        var tracked = recorder.Tracked;
        if (livePositions.Length < tracked.Count)
        {
            livePositions = new Vector3[tracked.Count];
            liveRotations = new Quaternion[tracked.Count];
        }
        for (var i = 0; i < tracked.Count; i++)
        {
            livePositions[i] = tracked[i].LocalPosition;
            liveRotations[i] = tracked[i].LocalRotation;
        }
        var cam = main.camera?.Transform;
        if (cam != null)
        {
            liveCameraPosition = cam.LocalPosition;
            liveCameraRotation = cam.LocalRotation;
        }
        main.systemService?.HoldLevelClock(true);
        // A live freeze or slow motion belongs to the swing; the replay shows its own.
        main.pause.Release(PauseReason.HitStop);
        main.pause.Release(PauseReason.SlowMotion);
        main.pause.Hold(PauseReason.Replay);

        HideLiveEffects();
        hiddenCanvas = main.mainUi?.SceneObject.GetComponent<Canvas>();
        if (hiddenCanvas != null && hiddenCanvas.Enabled) hiddenCanvas.Enabled = false;
        else hiddenCanvas = null;
        main.mainUi?.SetReplayButtonVisible(false);
        banner?.SetActive(true);

        player.Rewind();
        time = 0f;
        standLeft = 0f;
        held = 0f;
        shown = false;
        shownAtEnd = false;
        playing = true;
        beganFrame = Time.FrameCount;
        BeginExport(export ?? Host.Options.ReplayExport);
        Host.AfterRender -= afterRender;
        Host.AfterRender += afterRender;
        showRoutine = StartRoutine(CoShow());
        Log.Message("replay: " + recorder.Count + " frames, " + player.Duration.ToString("F2", CultureInfo.InvariantCulture) + " s at x" + speed.ToString(CultureInfo.InvariantCulture));
        return true;
    }

    /// <summary>Ends the replay and gives everything back as it was when it began.</summary>
    public void End() => End(false);

    void End(bool completed)
    {
        if (!playing) return;
        playing = false;
        StopRoutine(showRoutine);
        showRoutine = null;
        PutBackLivePoses();
        Host.AfterRender -= afterRender;
        EndGif();
        player?.StopEffects();
        ShowLiveEffects();
        banner?.SetActive(false);
        if (hiddenCanvas != null && !hiddenCanvas.IsDestroyed) hiddenCanvas.Enabled = true;
        hiddenCanvas = null;
        main?.pause.Release(PauseReason.Replay);
        main?.systemService?.HoldLevelClock(false);
        var exported = EndExport();
        main?.systemService?.firebase?.AddEvent(EventName,
            new FirebaseWrapper.Param("level_index", main.levelIndex),
            new FirebaseWrapper.Param("watched", (double)time),
            new FirebaseWrapper.Param("completed", completed ? 1L : 0L),
            new FirebaseWrapper.Param("exported_frames", (long)exported));
    }

    // The level's own bursts stand still in the frozen world; while the recorded swing plays they would hang in the
    // air over it, so they are set aside and given back as they were.
    readonly List<ParticleEffect> liveEffects = new();
    readonly List<ParticleEffect> hiddenEffects = new();

    void HideLiveEffects()
    {
        hiddenEffects.Clear();
        recordedLevel?.SceneObject.GetComponentsInChildren(liveEffects);
        foreach (var fx in liveEffects)
        {
            if (!fx.Visible) continue;
            fx.Hidden = true;
            hiddenEffects.Add(fx);
        }
        liveEffects.Clear();
    }

    void ShowLiveEffects()
    {
        foreach (var fx in hiddenEffects)
            if (!fx.IsDestroyed) fx.Hidden = false;
        hiddenEffects.Clear();
    }

    /// <summary>Runs after every routine of the frame, so that the recorded poses stand only while the frame is drawn.</summary>
    IEnumerator CoShow()
    {
        while (true)
        {
            yield return null;
            if (!playing || player == null) yield break;
            player.Show(time, main?.camera);
            shown = true;
            gifFrameDue = gif != null;
            ExportFrame();
        }
    }

    /// <summary>After drawing: the live poses go back, and the bodies' objects take their bodies' poses exactly.</summary>
    void PutBackLivePoses()
    {
        if (!shown) return;
        shown = false;
        var tracked = recorder.Tracked;
        for (var i = 0; i < tracked.Count; i++)
        {
            if (tracked[i].SceneObject.IsDestroyed) continue;
            tracked[i].SetLocalPositionAndRotation(livePositions[i], liveRotations[i]);
        }
        var cam = main?.camera?.Transform;
        if (cam != null && recorder.HasCamera) cam.SetLocalPositionAndRotation(liveCameraPosition, liveCameraRotation);
        Physics.WriteBodyPoses();
    }
}
