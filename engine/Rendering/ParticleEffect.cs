using System.Numerics;

namespace Slashline.Engine;

public enum ParticleKind { Spark, Blood }

/// <summary>
/// A burst of particles thrown out along the object's forward axis (a hit normal) in a cone. Sparks are small, bright and
/// quick; blood is larger, darker and falls harder. The caller pools effects and calls Play again to restart one.
/// </summary>
public sealed class ParticleEffect : Component
{
    internal static readonly Registry<ParticleEffect> All = new();

    public ParticleKind kind = ParticleKind.Spark;
    /// <summary>Particles per burst.</summary>
    public int count = 24;
    /// <summary>Seconds each particle lives (spread by ±30 %).</summary>
    public float lifetime = 0.45f;
    public float speed = 3f;
    /// <summary>Half-angle of the emission cone around forward, degrees.</summary>
    public float spread = 50f;
    /// <summary>Particle side in world units at birth; shrinks to nothing by death.</summary>
    public float size = 0.05f;
    /// <summary>Tint over the base colour: the material of a <see cref="ParticleRenderer"/> on the object, else warm yellow for sparks and dark red for blood.</summary>
    public Color color = Color.White;
    public float gravity = 4f;
    /// <summary>Bursts again each time the last one ends.</summary>
    public bool loop;
    public bool playOnAwake;
    /// <summary>How hard the burst's impact was: from 1 up it throws its particles bigger and faster, below 1 it throws
    /// fewer, smaller and slower ones. Never more than <see cref="count"/>.</summary>
    public float strength = 1f;
    /// <summary>Particles live in world space once emitted, so a moving parent does not drag them.</summary>
    public bool worldSpace = true;

    internal struct Particle
    {
        public Vector3 Position, Velocity;
        public float Age, Life;
    }

    internal Particle[] particles = Array.Empty<Particle>();
    internal int alive;
    bool playing;
    bool emitting;
    float burstSize = 0.05f;
    uint seed = 0x9E3779B9u;

    /// <summary>Kept as it is but not drawn: a replay sets the live bursts aside while it shows recorded ones.</summary>
    public bool Hidden { get; set; }
    /// <summary>Particles of it are on screen now.</summary>
    public bool Visible => alive > 0 && !Hidden && IsActiveAndEnabled;
    public bool IsPlaying => playing;
    public int AliveCount => alive;

    /// <summary>Raised by every <see cref="Play"/> before the burst is emitted, so that a recorder can note the start
    /// (placement and <see cref="Seed"/>) and burst the same again later.</summary>
    public static event Action<ParticleEffect>? Started;

    /// <summary>State of the burst's random numbers; the same seed and placement give the same burst.</summary>
    public uint Seed
    {
        get => seed;
        set => seed = value == 0 ? 0x9E3779B9u : value;
    }

    // Effects made and not yet destroyed: the registry of enabled ones keeps room for all of them, so that a pooled
    // effect shown for the first time mid-duel (the eighteenth at once, say) does not grow it.
    static int existing;

    protected internal override void Awake()
    {
        // Sized when the effect is made, so that a pooled effect's first burst does not allocate mid-duel.
        Prepare();
        counted = true;
        existing++;
        if (playOnAwake) Play();
    }

    /// <summary>Sizes the particle buffer now, and the registry for the effect's waking. An effect that starts inactive
    /// wakes only when it is first shown; preparing it when it is set up keeps that first burst from allocating.</summary>
    public void Prepare()
    {
        if (particles.Length < count) particles = TakeBuffer(Math.Max(0, count));
        if (!counted) All.Reserve(existing + 1);
    }

    // Awake, and so among the effects that exist.
    bool counted;

    // Buffers of destroyed effects, for the effects made next: every level's set-up makes the same effects again. A burst
    // writes every particle it counts alive, so what a buffer held before does not matter.
    static readonly List<Particle[]> SpareBuffers = new(MaxSpareBuffers);
    const int MaxSpareBuffers = 128;

    /// <summary>The smallest spare buffer that holds <paramref name="n"/> particles, else a new one.</summary>
    static Particle[] TakeBuffer(int n)
    {
        var best = -1;
        for (var i = 0; i < SpareBuffers.Count; i++)
        {
            var length = SpareBuffers[i].Length;
            if (length >= n && (best < 0 || length < SpareBuffers[best].Length)) best = i;
        }
        if (best < 0) return new Particle[n];
        var buffer = SpareBuffers[best];
        SpareBuffers[best] = SpareBuffers[^1];
        SpareBuffers.RemoveAt(SpareBuffers.Count - 1);
        return buffer;
    }

    /// <summary>Spare buffers waiting for new effects (for tests).</summary>
    internal static int SpareBufferCount => SpareBuffers.Count;

    /// <summary>Starts a fresh burst from the current placement; a burst still running is dropped.</summary>
    public void Play()
    {
        Prepare();
        Started?.Invoke(this);
        Emit();
        playing = true;
        emitting = true;
    }

    public void Restart() => Play();

    /// <summary>Stops at once and clears the particles.</summary>
    public void Stop() => Stop(true);

    /// <summary>Stops; with <paramref name="clear"/> false the living particles finish their flight.</summary>
    public void Stop(bool clear)
    {
        emitting = false;
        if (clear) alive = 0;
        playing = !clear && alive > 0;
    }

    public void Clear() => alive = 0;

    void Emit()
    {
        var origin = Transform.Position;
        var rot = Transform.Rotation;
        var cosMax = MathF.Cos(Math.Clamp(spread, 0f, 180f) * MathF.PI / 180f);
        var k = Math.Clamp(strength, 0.4f, 2f);
        var n = Math.Min((int)MathF.Ceiling(count * MathF.Min(1f, k)), particles.Length);
        var speedK = (kind == ParticleKind.Blood ? 0.7f : 1f) * MathF.Sqrt(k);
        burstSize = size * k;
        for (var i = 0; i < n; i++)
        {
            // A uniform direction inside the cone about +z.
            var z = cosMax + (1f - cosMax) * Next();
            var r = MathF.Sqrt(Math.Max(0f, 1f - z * z));
            var phi = Next() * MathF.PI * 2f;
            var dir = Vector3.Transform(new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z), rot);
            ref var p = ref particles[i];
            p.Position = worldSpace ? origin : Vector3.Zero;
            p.Velocity = (worldSpace ? dir : new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z)) * speed * speedK * (0.5f + Next());
            p.Age = 0f;
            p.Life = lifetime * (0.7f + 0.6f * Next());
        }
        alive = n;
    }

    float Next()
    {
        seed ^= seed << 13;
        seed ^= seed >> 17;
        seed ^= seed << 5;
        return (seed & 0xFFFFFF) / 16777216f;
    }

    protected internal override void Update() => Simulate(Time.DeltaTime);

    /// <summary>Advances the particles by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (!playing) return;
        var g = new Vector3(0f, -gravity * (kind == ParticleKind.Blood ? 1.6f : 1f), 0f);
        if (!worldSpace) g = Vector3.Transform(g, Quaternion.Inverse(Transform.Rotation));
        var drag = kind == ParticleKind.Spark ? MathF.Max(0f, 1f - 2f * dt) : 1f;
        var w = 0;
        for (var i = 0; i < alive; i++)
        {
            var p = particles[i];
            p.Age += dt;
            if (p.Age >= p.Life) continue;
            p.Velocity = (p.Velocity + g * dt) * drag;
            p.Position += p.Velocity * dt;
            particles[w++] = p;
        }
        alive = w;
        if (alive == 0)
        {
            if (loop && emitting) Emit();
            else playing = false;
        }
    }

    /// <summary>The colour particles are drawn with, before their fade.</summary>
    public Color DrawColor
    {
        get
        {
            var look = SceneObject.GetComponent<ParticleRenderer>();
            var m = look != null && look.Enabled ? look.SharedMaterial : null;
            var baseColor = m != null ? m.color : kind == ParticleKind.Blood ? new Color(0.55f, 0.02f, 0.02f, 1f) : new Color(1f, 0.85f, 0.35f, 1f);
            return baseColor * color;
        }
    }

    /// <summary>World position and side length of particle i.</summary>
    internal void GetParticle(int i, out Vector3 position, out float side, out float fade)
    {
        var p = particles[i];
        position = worldSpace ? p.Position : Transform.TransformPoint(p.Position);
        fade = 1f - p.Age / p.Life;
        side = burstSize * (kind == ParticleKind.Blood ? 0.5f + 0.5f * fade : fade);
    }

    protected internal override void OnEnable() => All.Add(this);
    protected internal override void OnDestroy()
    {
        existing = Math.Max(0, existing - 1);
        alive = 0;
        playing = false;
        if (particles.Length > 0 && SpareBuffers.Count < MaxSpareBuffers) SpareBuffers.Add(particles);
        particles = Array.Empty<Particle>();
    }

    protected internal override void OnDisable()
    {
        All.Remove(this);
        alive = 0;
        playing = false;
    }
}

/// <summary>The look of a particle effect on the same object: its first material colours the particles.</summary>
public sealed class ParticleRenderer : Renderer
{
    public ParticleRenderer() { castShadows = false; receiveShadows = false; }
}
