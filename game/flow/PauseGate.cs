using Slashline.Engine;

namespace Slashline;

/// <summary>Why the game stands still or runs slow.</summary>
public enum PauseReason
{
    /// <summary>The sword wheel is open: physics stands still, the frame step goes on.</summary>
    SwordScreen,
    /// <summary>The new-sword offer is on screen: physics stands still.</summary>
    Offer,
    /// <summary>An interstitial advertisement is showing: physics stands still.</summary>
    Interstitial,
    /// <summary>The Esc overlay is open: physics and game time stand still.</summary>
    PauseOverlay,
    /// <summary>A replay is on screen: physics and game time stand still.</summary>
    Replay,
    /// <summary>A short freeze of game time on a hit (time scale 0).</summary>
    HitStop,
    /// <summary>Game time runs slow (time scale <see cref="PauseGate.SlowMotionScale"/> unless given).</summary>
    SlowMotion,
}

/// <summary>
/// The one owner of <see cref="Time.TimeScale"/> and the physics pause. Each reason is held or not; the physics pause
/// is on while any held reason stops physics, and the time scale is the smallest factor of the held reasons (1 with
/// none), so reasons may come and go in any order and nothing is saved or restored by hand.
/// </summary>
public sealed class PauseGate
{
    public const float SlowMotionScale = 0.3f;

    static readonly int Count = Enum.GetValues<PauseReason>().Length;

    readonly bool[] held = new bool[Count];
    readonly float[] scale = new float[Count];
    // Real seconds until a timed hold lapses; infinite for holds released by hand.
    readonly float[] remaining = new float[Count];

    /// <summary>The physics step does nothing while set.</summary>
    public bool PhysicsPaused { get; private set; }

    /// <summary>The game time scale the held reasons give; also written to <see cref="Time.TimeScale"/>.</summary>
    public float TimeScale { get; private set; } = 1f;

    /// <summary>True when no reason is held.</summary>
    public bool IsClear { get; private set; } = true;

    public bool IsHeld(PauseReason reason) => held[(int)reason];

    /// <summary>Holds a reason with its own effect until <see cref="Release"/>.</summary>
    public void Hold(PauseReason reason) => Hold(reason, DefaultScale(reason), float.PositiveInfinity);

    /// <summary>
    /// Holds a reason with the given time-scale factor (0 freezes game time), until <see cref="Release"/> or, for a
    /// finite <paramref name="realSeconds"/>, until that much real time has passed in <see cref="ManualUpdate"/>.
    /// Holding a reason already held replaces its factor and its time left.
    /// </summary>
    public void Hold(PauseReason reason, float timeScale, float realSeconds = float.PositiveInfinity)
    {
        if (!float.IsFinite(timeScale) || timeScale < 0f) throw new ArgumentOutOfRangeException(nameof(timeScale), timeScale, "a time scale is 0 or more");
        if (float.IsNaN(realSeconds) || realSeconds <= 0f) throw new ArgumentOutOfRangeException(nameof(realSeconds), realSeconds, "a hold lasts more than 0 s");
        var i = (int)reason;
        held[i] = true;
        scale[i] = timeScale;
        remaining[i] = realSeconds;
        Apply();
    }

    /// <summary>Lets a reason go; releasing one not held does nothing.</summary>
    public void Release(PauseReason reason)
    {
        var i = (int)reason;
        if (!held[i]) return;
        held[i] = false;
        Apply();
    }

    /// <summary>Lets every reason go.</summary>
    public void Clear()
    {
        if (IsClear) return;
        Array.Clear(held);
        Apply();
    }

    /// <summary>Counts real time down for timed holds; called once a frame with the unscaled frame time.</summary>
    public void ManualUpdate(float unscaledDeltaTime)
    {
        if (IsClear) return;
        var lapsed = false;
        for (var i = 0; i < Count; i++)
        {
            if (!held[i] || float.IsPositiveInfinity(remaining[i])) continue;
            remaining[i] -= unscaledDeltaTime;
            if (remaining[i] > 0f) continue;
            held[i] = false;
            lapsed = true;
        }
        if (lapsed) Apply();
    }

    static bool StopsPhysics(PauseReason reason) => reason <= PauseReason.Replay;

    static float DefaultScale(PauseReason reason) => reason switch
    {
        PauseReason.PauseOverlay or PauseReason.Replay or PauseReason.HitStop => 0f,
        PauseReason.SlowMotion => SlowMotionScale,
        _ => 1f,
    };

    void Apply()
    {
        var paused = false;
        var s = 1f;
        var any = false;
        for (var i = 0; i < Count; i++)
        {
            if (!held[i]) continue;
            any = true;
            paused |= StopsPhysics((PauseReason)i);
            s = MathF.Min(s, scale[i]);
        }
        IsClear = !any;
        PhysicsPaused = paused;
        TimeScale = s;
        Time.TimeScale = s;
    }
}
