using System.Numerics;

namespace Slashline.Engine;

/// <summary>Unit primitive meshes: box 1×1×1, sphere of diameter 1, cylinder and capsule of diameter 1 and height 2 along y.</summary>
public enum PrimitiveType { Box, Sphere, Cylinder, Capsule, Plane }

/// <summary>One primitive of a composite shape, placed in the renderer's local space and drawn with one material slot.</summary>
public sealed class MeshPart
{
    public PrimitiveType primitive = PrimitiveType.Box;
    public Vector3 position;
    /// <summary>Degrees, as in templates.</summary>
    public Vector3 euler;
    public Vector3 scale = Vector3.One;
    /// <summary>Index into the renderer's shared materials.</summary>
    public int material;

    internal Matrix4x4 Local => Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(ValueReader.Euler(euler)) * Matrix4x4.CreateTranslation(position);
}

/// <summary>Something drawn by the cameras. Materials sit in named slots that can be swapped one at a time.</summary>
public abstract class Renderer : Component
{
    internal static readonly Registry<Renderer> All = new();

    /// <summary>Material slots, shared with every renderer that uses the same asset.</summary>
    public Material?[] sharedMaterials = Array.Empty<Material?>();
    /// <summary>Drawing order: 0 and below draw with the world; higher values draw after canvases of lower order, over them.</summary>
    public int sortingOrder;
    public bool castShadows = true;
    public bool receiveShadows = true;
    /// <summary>This renderer's own colour over its shared materials (white leaves them as they are).</summary>
    public Color tint = Color.White;
    /// <summary>Light this renderer gives off on top of its materials' emission, for a brief flash.</summary>
    public Color glow = Color.Clear;

    /// <summary>Assigning a new array swaps the slots; the array is copied so that callers can reuse theirs.</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])sharedMaterials.Clone();
        set => sharedMaterials = value == null ? Array.Empty<Material?>() : (Material?[])value.Clone();
    }

    /// <summary>The first slot.</summary>
    public Material? SharedMaterial
    {
        get => sharedMaterials.Length > 0 ? sharedMaterials[0] : null;
        set
        {
            if (sharedMaterials.Length == 0) sharedMaterials = new Material?[1];
            sharedMaterials[0] = value;
        }
    }

    public int SortingOrder { get => sortingOrder; set => sortingOrder = value; }

    public bool IsVisible => IsActiveAndEnabled;

    internal Material MaterialAt(int slot) =>
        slot >= 0 && slot < sharedMaterials.Length && sharedMaterials[slot] != null ? sharedMaterials[slot]! : Material.Default;

    protected internal override void OnEnable() => All.Add(this);
    protected internal override void OnDisable() => All.Remove(this);
}

/// <summary>Draws a primitive mesh, or a composite of several primitives (a sword: blade, guard, grip, pommel).</summary>
public class MeshRenderer : Renderer
{
    /// <summary>The single primitive drawn with slot 0 when no parts are given.</summary>
    public PrimitiveType mesh = PrimitiveType.Box;
    /// <summary>Composite shape; overrides <see cref="mesh"/> when not empty.</summary>
    public List<MeshPart> parts = new();

    /// <summary>Local matrix of part i, or identity for the single primitive.</summary>
    internal Matrix4x4 PartLocal(int i) => parts.Count == 0 ? Matrix4x4.Identity : parts[i].Local;
    internal int PartCount => parts.Count == 0 ? 1 : parts.Count;
    internal PrimitiveType PartPrimitive(int i) => parts.Count == 0 ? mesh : parts[i].primitive;
    internal Material PartMaterial(int i) => MaterialAt(parts.Count == 0 ? 0 : parts[i].material);

    MeshData? merged;
    PartKey[] mergedKey = Array.Empty<PartKey>();
    PrimitiveType mergedMesh;

    readonly record struct PartKey(PrimitiveType Primitive, Vector3 Position, Vector3 Euler, Vector3 Scale, int Material);

    /// <summary>The parts merged into one mesh, rebuilt only when a part has changed since the last call.</summary>
    public MeshData Geometry
    {
        get
        {
            if (merged == null || !SameParts()) Remerge();
            return merged!;
        }
    }

    bool SameParts()
    {
        if (parts.Count != mergedKey.Length || (parts.Count == 0 && mesh != mergedMesh)) return false;
        for (var i = 0; i < parts.Count; i++)
        {
            var p = parts[i];
            if (mergedKey[i] != new PartKey(p.primitive, p.position, p.euler, p.scale, p.material)) return false;
        }
        return true;
    }

    // Fighters of every level share their shapes: one merged mesh per distinct list of parts.
    static readonly Dictionary<string, MeshData> Shared = new();

    void Remerge()
    {
        var key = new System.Text.StringBuilder().Append((int)mesh);
        foreach (var p in parts)
            key.Append(System.Globalization.CultureInfo.InvariantCulture, $"|{(int)p.primitive},{p.position.X},{p.position.Y},{p.position.Z},{p.euler.X},{p.euler.Y},{p.euler.Z},{p.scale.X},{p.scale.Y},{p.scale.Z},{p.material}");
        var k = key.ToString();
        if (!Shared.TryGetValue(k, out merged))
        {
            if (Shared.Count >= 1024) Shared.Clear();
            merged = PrimitiveMesh.Merge(this);
            Shared[k] = merged;
        }
        mergedMesh = mesh;
        mergedKey = new PartKey[parts.Count];
        for (var i = 0; i < parts.Count; i++)
        {
            var p = parts[i];
            mergedKey[i] = new PartKey(p.primitive, p.position, p.euler, p.scale, p.material);
        }
    }
}

public enum LightType { Directional }

/// <summary>The scene's sun: a directional light along the object's forward axis, with shadows.</summary>
public sealed class Light : Component
{
    internal static readonly Registry<Light> All = new();

    public LightType type = LightType.Directional;
    public Color color = Color.White;
    public float intensity = 1f;
    /// <summary>Light that reaches every surface, lit or in shadow.</summary>
    public Color ambientColor = new(0.35f, 0.38f, 0.45f, 1f);
    public bool shadows = true;
    /// <summary>0: shadows invisible, 1: no direct light in shadow.</summary>
    public float shadowStrength = 0.8f;
    /// <summary>Half the side of the square area, around the camera's focus, that casts shadows (world units).</summary>
    public float shadowDistance = 12f;

    public Vector3 Direction => Transform.Forward;

    /// <summary>The main light the renderer uses: the first active light of the active scene, else the first active one.</summary>
    public static Light? Main
    {
        get
        {
            // A scene loaded on top (an environment) brings its own light; the active scene's light wins.
            Light? first = null;
            var active = SceneManager.ActiveScene;
            foreach (var l in All)
            {
                if (!l.IsActiveAndEnabled) continue;
                if (l.SceneObject.Scene == active) return l;
                first ??= l;
            }
            return first;
        }
    }

    protected internal override void OnEnable() => All.Add(this);
    protected internal override void OnDisable() => All.Remove(this);
}
