using System.Numerics;
using Slashline.Engine;

namespace Slashline;

/// <summary>
/// Keeps the last swing: the world pose of every tracked object and of the camera after each physics step, and every
/// effect start, in ring buffers that are sized when a swing starts and reused afterwards, so that recording a step
/// never allocates. Frames are numbered from the swing's first step; the oldest ones are dropped when it runs long.
/// </summary>
public sealed class ReplayRecorder
{
    /// <summary>One effect start: which effect, where, and the seed its burst was drawn from.</summary>
    public struct EffectStart
    {
        public ParticleEffect effect;
        public int frame;
        public Vector3 position;
        public Quaternion rotation;
        public uint seed;
        public float strength;
    }

    readonly List<Transform> tracked = new();
    Vector3[] positions = Array.Empty<Vector3>();
    Quaternion[] rotations = Array.Empty<Quaternion>();
    Vector3[] cameraPositions = Array.Empty<Vector3>();
    Quaternion[] cameraRotations = Array.Empty<Quaternion>();
    int[] stepNumbers = Array.Empty<int>();
    EffectStart[] effects;
    int capacity;
    int total;
    int effectTotal;
    Transform? camera;

    public ReplayRecorder(int effectCapacity = 256)
    {
        effects = new EffectStart[Math.Max(1, effectCapacity)];
    }

    /// <summary>Objects whose poses are kept, parents before children.</summary>
    public IReadOnlyList<Transform> Tracked => tracked;
    /// <summary>Frames the buffers hold at most.</summary>
    public int Capacity => capacity;
    /// <summary>Frames recorded since <see cref="Begin"/>, including those already dropped.</summary>
    public int TotalFrames => total;
    /// <summary>Number of the oldest frame still held.</summary>
    public int FirstFrame => Math.Max(0, total - capacity);
    /// <summary>Frames held now.</summary>
    public int Count => total - FirstFrame;
    /// <summary>Physics time between two frames.</summary>
    public float StepTime { get; private set; }
    public bool HasCamera => camera != null;

    /// <summary>The arrays in use, so that callers can tell whether a new swing allocated.</summary>
    public object Storage => positions;

    /// <summary>Starts a new swing over <paramref name="objects"/>; the buffers grow only when they are too small.</summary>
    public void Begin(IReadOnlyList<Transform> objects, Transform? cameraTransform, int capacityFrames, float stepTime)
    {
        tracked.Clear();
        for (var i = 0; i < objects.Count; i++)
            if (!tracked.Contains(objects[i])) tracked.Add(objects[i]);
        // Parents first, so that placing them in order puts every child where it was.
        tracked.Sort((a, b) => Depth(a).CompareTo(Depth(b)));
        camera = cameraTransform;
        capacity = Math.Max(2, capacityFrames);
        StepTime = stepTime;
        var need = capacity * Math.Max(1, tracked.Count);
        if (positions.Length < need)
        {
            positions = new Vector3[need];
            rotations = new Quaternion[need];
        }
        if (cameraPositions.Length < capacity)
        {
            cameraPositions = new Vector3[capacity];
            cameraRotations = new Quaternion[capacity];
            stepNumbers = new int[capacity];
        }
        total = 0;
        effectTotal = 0;
        Array.Clear(effects);
    }

    /// <summary>Forgets the swing and the references it held.</summary>
    public void Clear()
    {
        tracked.Clear();
        camera = null;
        total = 0;
        effectTotal = 0;
        Array.Clear(effects);
    }

    static int Depth(Transform t)
    {
        var d = 0;
        for (var p = t.Parent; p != null; p = p.Parent) d++;
        return d;
    }

    /// <summary>Keeps the poses as they stand now as the next frame.</summary>
    public void Record(int stepNumber)
    {
        if (capacity == 0) return;
        var slot = total % capacity;
        var n = tracked.Count;
        var o = slot * n;
        for (var i = 0; i < n; i++)
        {
            var t = tracked[i];
            positions[o + i] = t.Position;
            rotations[o + i] = t.Rotation;
        }
        if (camera != null)
        {
            cameraPositions[slot] = camera.Position;
            cameraRotations[slot] = camera.Rotation;
        }
        stepNumbers[slot] = stepNumber;
        total++;
    }

    /// <summary>Notes an effect that starts now; it belongs to the frame that the current step will record.</summary>
    public void RecordEffect(ParticleEffect effect)
    {
        if (capacity == 0) return;
        var t = effect.Transform;
        effects[effectTotal % effects.Length] = new EffectStart
        {
            effect = effect,
            frame = total,
            position = t.Position,
            rotation = t.Rotation,
            seed = effect.Seed,
            strength = effect.strength,
        };
        effectTotal++;
    }

    public bool Holds(int frame) => frame >= FirstFrame && frame < total;

    int Slot(int frame)
    {
        if (!Holds(frame)) throw new ArgumentOutOfRangeException(nameof(frame), frame, "frame not held");
        return frame % capacity;
    }

    public Vector3 Position(int frame, int index) => positions[Slot(frame) * tracked.Count + index];
    public Quaternion Rotation(int frame, int index) => rotations[Slot(frame) * tracked.Count + index];
    public Vector3 CameraPosition(int frame) => cameraPositions[Slot(frame)];
    public Quaternion CameraRotation(int frame) => cameraRotations[Slot(frame)];
    /// <summary>The physics step count after which the frame was taken.</summary>
    public int StepNumber(int frame) => stepNumbers[Slot(frame)];

    /// <summary>Effect starts still held whose frame is held too, oldest first, into <paramref name="result"/>.</summary>
    public void GetEffects(List<EffectStart> result)
    {
        result.Clear();
        var first = Math.Max(0, effectTotal - effects.Length);
        for (var i = first; i < effectTotal; i++)
        {
            var e = effects[i % effects.Length];
            if (e.frame >= FirstFrame && e.frame < total + 1) result.Add(e);
        }
    }
}
