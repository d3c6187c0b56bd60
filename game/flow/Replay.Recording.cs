using Slashline.Engine;

namespace Slashline;

public partial class Replay
{
    /// <summary>After each of the driver's physics steps: keeps the poses while a swing is on.</summary>
    public void ManualFixedUpdate()
    {
        if (main == null || playing) return;
        var state = main.state;
        var level = main.level;
        if (state == Main.State.Playing && level != null && (lastState != Main.State.Playing || level != recordedLevel))
            StartRecording(level);
        lastState = state;
        if (!recording) return;
        if (level == null || level != recordedLevel)
        {
            recording = false;
            return;
        }
        recorder.Record(Physics.StepCount);
        NoteImpacts(level);
        if (tailSteps > 0 && --tailSteps == 0) recording = false;
    }

    /// <summary>The swing is over; recording goes on a little longer.</summary>
    public void OnSwingEnd()
    {
        if (recording && tailSteps < 0) tailSteps = Math.Max(1, (int)MathF.Round(afterSwingSeconds / Math.Max(1e-4f, Time.FixedDeltaTime)));
    }

    // Reused from swing to swing: the recording starts mid-level and must not allocate.
    readonly List<Transform> trackScratch = new();
    readonly List<RigidBody> bodyScratch = new();
    readonly List<Sword> swordScratch = new();

    void StartRecording(Level level)
    {
        trackScratch.Clear();
        level.SceneObject.GetComponentsInChildren(bodyScratch);
        foreach (var b in bodyScratch) trackScratch.Add(b.Transform);
        // A sword becomes a body of its own only when it is let go, mid-swing.
        level.SceneObject.GetComponentsInChildren(swordScratch);
        foreach (var s in swordScratch) trackScratch.Add(s.Transform);
        bodyScratch.Clear();
        swordScratch.Clear();
        var dt = Time.FixedDeltaTime;
        recorder.Begin(trackScratch, main?.camera?.Transform, (int)MathF.Ceiling(recordSeconds / Math.Max(1e-4f, dt)), dt);
        trackScratch.Clear();
        recordedLevel = level;
        BeginImpacts(level);
        recording = true;
        tailSteps = -1;
    }

    void OnEffectStarted(ParticleEffect effect)
    {
        if (!recording || playing || recordedLevel == null) return;
        for (var t = effect.Transform.Parent; t != null; t = t.Parent)
        {
            if (t != recordedLevel.Transform) continue;
            recorder.RecordEffect(effect);
            return;
        }
    }
}
