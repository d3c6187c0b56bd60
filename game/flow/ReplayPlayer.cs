using System.Numerics;
using Slashline.Engine;

namespace Slashline;

/// <summary>
/// Shows a recorded swing without running physics: places the tracked objects and the camera at the recorded poses,
/// interpolated between frames, and bursts the recorded effects on replay-owned copies when their frame is passed.
/// Time is recorded physics time from the oldest frame held.
/// </summary>
public sealed class ReplayPlayer
{
    readonly ReplayRecorder recorder;
    readonly List<ReplayRecorder.EffectStart> starts = new();
    readonly List<ParticleEffect> pool = new();
    readonly Transform? parent;
    int nextStart;
    float lastTime = -1f;

    /// <param name="effectParent">Where the effect copies live; they go when it goes.</param>
    public ReplayPlayer(ReplayRecorder recorder, Transform? effectParent)
    {
        this.recorder = recorder;
        parent = effectParent;
    }

    /// <summary>Recorded seconds from the first frame held to the last.</summary>
    public float Duration => Math.Max(0, recorder.Count - 1) * recorder.StepTime;

    /// <summary>Effect copies made so far (made once, reused by every replay).</summary>
    public IReadOnlyList<ParticleEffect> Effects => pool;

    /// <summary>The interpolated pose of tracked object <paramref name="index"/> at <paramref name="time"/>;
    /// exactly the recorded pose on a frame.</summary>
    public void Sample(float time, int index, out Vector3 position, out Quaternion rotation)
    {
        Frames(time, out var a, out var b, out var f);
        position = recorder.Position(a, index);
        rotation = recorder.Rotation(a, index);
        if (f > 0f)
        {
            position = Vector3.Lerp(position, recorder.Position(b, index), f);
            rotation = Blend(rotation, recorder.Rotation(b, index), f);
        }
    }

    public void SampleCamera(float time, out Vector3 position, out Quaternion rotation)
    {
        Frames(time, out var a, out var b, out var f);
        position = recorder.CameraPosition(a);
        rotation = recorder.CameraRotation(a);
        if (f > 0f)
        {
            position = Vector3.Lerp(position, recorder.CameraPosition(b), f);
            rotation = Blend(rotation, recorder.CameraRotation(b), f);
        }
    }

    /// <summary>The two frames around <paramref name="time"/> and how far between them it lies.</summary>
    void Frames(float time, out int a, out int b, out float f)
    {
        var first = recorder.FirstFrame;
        var last = recorder.TotalFrames - 1;
        var x = recorder.StepTime > 0f ? Math.Max(0f, time) / recorder.StepTime : 0f;
        // A time meant to fall on a frame, given as frame × step, comes back as that frame exactly.
        var r = MathF.Round(x);
        if (MathF.Abs(x - r) < 1e-3f) x = r;
        var i = (int)MathF.Floor(x);
        if (first + i >= last)
        {
            a = b = last;
            f = 0f;
            return;
        }
        a = first + i;
        b = a + 1;
        f = x - i;
    }

    static Quaternion Blend(Quaternion a, Quaternion b, float f) =>
        Quaternion.Dot(a, b) < 0f ? Quaternion.Slerp(a, -b, f) : Quaternion.Slerp(a, b, f);

    /// <summary>Readies a replay from the start: effects that a replay burst before are cleared.</summary>
    public void Rewind()
    {
        recorder.GetEffects(starts);
        nextStart = 0;
        lastTime = -1f;
        StopEffects();
    }

    /// <summary>Places everything at <paramref name="time"/>, bursts the effects whose frame was reached, and moves the
    /// living particles on by the recorded time passed since the last call.</summary>
    public void Show(float time, Camera? camera)
    {
        var tracked = recorder.Tracked;
        for (var i = 0; i < tracked.Count; i++)
        {
            Sample(time, i, out var p, out var q);
            tracked[i].SetPositionAndRotation(p, q);
        }
        if (camera != null && recorder.HasCamera)
        {
            SampleCamera(time, out var cp, out var cq);
            camera.Transform.SetPositionAndRotation(cp, cq);
        }
        var step = lastTime < 0f ? 0f : Math.Max(0f, time - lastTime);
        for (var i = 0; i < pool.Count; i++) pool[i].Simulate(step);
        var frameNow = recorder.FirstFrame + (int)MathF.Floor(Math.Max(0f, time) / Math.Max(1e-6f, recorder.StepTime) + 1e-3f);
        while (nextStart < starts.Count && starts[nextStart].frame <= frameNow)
        {
            Burst(starts[nextStart]);
            nextStart++;
        }
        lastTime = time;
    }

    void Burst(ReplayRecorder.EffectStart s)
    {
        if (s.effect == null || s.effect.IsDestroyed) return;
        var fx = Take(s.effect.kind);
        if (fx == null) return;
        var src = s.effect;
        fx.kind = src.kind;
        fx.count = src.count;
        fx.lifetime = src.lifetime;
        fx.speed = src.speed;
        fx.spread = src.spread;
        fx.size = src.size;
        fx.strength = s.strength;
        fx.color = src.color;
        fx.gravity = src.gravity;
        fx.worldSpace = true;
        fx.loop = false;
        fx.Transform.SetPositionAndRotation(s.position, s.rotation);
        fx.Seed = s.seed;
        fx.Play();
    }

    /// <summary>An idle copy, or a new one while the pool is below its limit.</summary>
    ParticleEffect? Take(ParticleKind kind)
    {
        for (var i = 0; i < pool.Count; i++)
            if (!pool[i].IsPlaying) return pool[i];
        if (pool.Count >= MaxEffects) return null;
        var o = new SceneObject("Replay effect " + pool.Count);
        o.Transform.SetParent(parent, false);
        var fx = o.AddComponent<ParticleEffect>();
        fx.kind = kind;
        pool.Add(fx);
        return fx;
    }

    public const int MaxEffects = 48;

    /// <summary>Clears every copy's particles; the copies stay for the next replay.</summary>
    public void StopEffects()
    {
        for (var i = 0; i < pool.Count; i++) pool[i].Stop(true);
    }

}
