using System.Numerics;

namespace Slashline.Engine;

/// <summary>
/// Indexed triangles with normals. Faces wind counter-clockwise seen from outside in a right-handed frame, as the
/// backend's mirrored projection expects (it culls the other side).
/// </summary>
public sealed class MeshData
{
    public Vector3[] Positions = Array.Empty<Vector3>();
    public Vector3[] Normals = Array.Empty<Vector3>();
    /// <summary>Material slot per vertex.</summary>
    public byte[] Slots = Array.Empty<byte>();
    public ushort[] Indices = Array.Empty<ushort>();
    /// <summary>Bounding sphere in the mesh's own space.</summary>
    public Vector3 BoundsCenter;
    public float BoundsRadius;

    public int VertexCount => Positions.Length;
    public int IndexCount => Indices.Length;

    internal void ComputeBounds()
    {
        if (Positions.Length == 0) { BoundsCenter = Vector3.Zero; BoundsRadius = 0f; return; }
        var min = Positions[0];
        var max = Positions[0];
        foreach (var p in Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        BoundsCenter = (min + max) * 0.5f;
        var r2 = 0f;
        foreach (var p in Positions) r2 = MathF.Max(r2, Vector3.DistanceSquared(p, BoundsCenter));
        BoundsRadius = MathF.Sqrt(r2);
    }
}

/// <summary>The unit primitives, and one merged mesh per renderer built from its parts.</summary>
public static class PrimitiveMesh
{
    // Slices in fours and rings even, so the shapes reach their full size on every axis. A software rasteriser pays for
    // every triangle twice (shadow map and world); at a fighter's size on screen more segments do not show.
    const int SphereRings = 8, SphereSlices = 16, RoundSlices = 16;

    static readonly Dictionary<PrimitiveType, MeshData> Cache = new();

    /// <summary>Box 1×1×1, sphere of diameter 1, cylinder and capsule of diameter 1 and height 2 along y, plane 1×1 facing +y; all centred.</summary>
    public static MeshData Get(PrimitiveType type)
    {
        if (Cache.TryGetValue(type, out var m)) return m;
        m = type switch
        {
            PrimitiveType.Box => Box(),
            PrimitiveType.Sphere => Capsule(0f),
            PrimitiveType.Cylinder => Cylinder(),
            PrimitiveType.Capsule => Capsule(0.5f),
            _ => Plane(),
        };
        m.ComputeBounds();
        Cache[type] = m;
        return m;
    }

    sealed class Builder
    {
        public readonly List<Vector3> P = new(), N = new();
        public readonly List<ushort> I = new();
        public int Add(Vector3 p, Vector3 n) { P.Add(p); N.Add(n); return P.Count - 1; }
        public void Tri(int a, int b, int c) { I.Add((ushort)a); I.Add((ushort)b); I.Add((ushort)c); }
        public MeshData Build() => new() { Positions = P.ToArray(), Normals = N.ToArray(), Slots = new byte[P.Count], Indices = I.ToArray() };
    }

    static MeshData Box()
    {
        var b = new Builder();
        Span<Vector3> axes = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in axes)
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var c = n * 0.5f;
            var i0 = b.Add(c - u * 0.5f - v * 0.5f, n);
            var i1 = b.Add(c + u * 0.5f - v * 0.5f, n);
            var i2 = b.Add(c + u * 0.5f + v * 0.5f, n);
            var i3 = b.Add(c - u * 0.5f + v * 0.5f, n);
            b.Tri(i0, i1, i2);
            b.Tri(i0, i2, i3);
        }
        return Fix(b.Build());
    }

    static MeshData Plane()
    {
        var b = new Builder();
        var n = Vector3.UnitY;
        var i0 = b.Add(new(-0.5f, 0, -0.5f), n);
        var i1 = b.Add(new(-0.5f, 0, 0.5f), n);
        var i2 = b.Add(new(0.5f, 0, 0.5f), n);
        var i3 = b.Add(new(0.5f, 0, -0.5f), n);
        b.Tri(i0, i1, i2);
        b.Tri(i0, i2, i3);
        return Fix(b.Build());
    }

    /// <summary>Radius 0.5 round body: two hemispheres <paramref name="halfLength"/> above and below the centre, joined by a straight side (a sphere when 0).</summary>
    static MeshData Capsule(float halfLength)
    {
        var b = new Builder();
        // Rings from the top pole to the bottom pole; the equator ring is doubled when there is a straight side.
        var rings = new List<(float y, float r, float ny)>();
        var half = SphereRings / 2;
        for (var i = 0; i <= SphereRings; i++)
        {
            var phi = MathF.PI * i / SphereRings; // 0 at the top
            var ny = MathF.Cos(phi);
            var nr = MathF.Sin(phi);
            var offset = i < half ? halfLength : i > half ? -halfLength : halfLength;
            rings.Add((offset + 0.5f * ny, 0.5f * nr, ny));
            if (i == half && halfLength > 0f) rings.Add((-halfLength + 0.5f * ny, 0.5f * nr, ny));
        }
        var start = new int[rings.Count];
        for (var ri = 0; ri < rings.Count; ri++)
        {
            start[ri] = b.P.Count;
            var (y, r, ny) = rings[ri];
            var nr = MathF.Sqrt(MathF.Max(0f, 1f - ny * ny));
            for (var s = 0; s <= SphereSlices; s++)
            {
                var th = 2f * MathF.PI * s / SphereSlices;
                var dir = new Vector3(MathF.Cos(th), 0, MathF.Sin(th));
                b.Add(new Vector3(dir.X * r, y, dir.Z * r), Vector3.Normalize(new Vector3(dir.X * nr, ny, dir.Z * nr)));
            }
        }
        for (var ri = 0; ri + 1 < rings.Count; ri++)
            for (var s = 0; s < SphereSlices; s++)
            {
                int a = start[ri] + s, c = start[ri] + s + 1, d = start[ri + 1] + s, e = start[ri + 1] + s + 1;
                if (ri > 0) b.Tri(a, c, d);
                if (ri + 2 < rings.Count) b.Tri(c, e, d);
            }
        return Fix(b.Build());
    }

    static MeshData Cylinder()
    {
        var b = new Builder();
        var top = new int[RoundSlices + 1];
        var bottom = new int[RoundSlices + 1];
        for (var s = 0; s <= RoundSlices; s++)
        {
            var th = 2f * MathF.PI * s / RoundSlices;
            var dir = new Vector3(MathF.Cos(th), 0, MathF.Sin(th));
            top[s] = b.Add(dir * 0.5f + new Vector3(0, 1f, 0), dir);
            bottom[s] = b.Add(dir * 0.5f - new Vector3(0, 1f, 0), dir);
        }
        for (var s = 0; s < RoundSlices; s++)
        {
            b.Tri(top[s], top[s + 1], bottom[s]);
            b.Tri(top[s + 1], bottom[s + 1], bottom[s]);
        }
        foreach (var sign in new[] { 1f, -1f })
        {
            var n = new Vector3(0, sign, 0);
            var centre = b.Add(new Vector3(0, sign, 0), n);
            var ring = new int[RoundSlices + 1];
            for (var s = 0; s <= RoundSlices; s++)
            {
                var th = 2f * MathF.PI * s / RoundSlices;
                ring[s] = b.Add(new Vector3(MathF.Cos(th) * 0.5f, sign, MathF.Sin(th) * 0.5f), n);
            }
            for (var s = 0; s < RoundSlices; s++) b.Tri(centre, ring[s + 1], ring[s]);
        }
        return Fix(b.Build());
    }

    /// <summary>Turns every triangle whose winding disagrees with its vertex normals, so one rule holds for all shapes.</summary>
    static MeshData Fix(MeshData m)
    {
        var idx = m.Indices;
        for (var t = 0; t < idx.Length; t += 3)
        {
            var a = m.Positions[idx[t]];
            var face = Vector3.Cross(m.Positions[idx[t + 1]] - a, m.Positions[idx[t + 2]] - a);
            var n = m.Normals[idx[t]] + m.Normals[idx[t + 1]] + m.Normals[idx[t + 2]];
            if (Vector3.Dot(face, n) < 0f) (idx[t + 1], idx[t + 2]) = (idx[t + 2], idx[t + 1]);
        }
        return m;
    }

    /// <summary>
    /// All of a renderer's parts as one mesh in the renderer's own space, each vertex tagged with its part's material slot;
    /// a renderer without parts gets its single primitive with slot 0.
    /// </summary>
    public static MeshData Merge(MeshRenderer r)
    {
        var count = r.PartCount;
        int vertices = 0, indices = 0;
        for (var i = 0; i < count; i++)
        {
            var p = Get(r.PartPrimitive(i));
            vertices += p.VertexCount;
            indices += p.IndexCount;
        }
        if (vertices > ushort.MaxValue + 1) throw new InvalidOperationException(r.Name + ": too many vertices in one renderer");
        var m = new MeshData
        {
            Positions = new Vector3[vertices],
            Normals = new Vector3[vertices],
            Slots = new byte[vertices],
            Indices = new ushort[indices],
        };
        int v = 0, k = 0;
        for (var i = 0; i < count; i++)
        {
            var p = Get(r.PartPrimitive(i));
            var local = r.PartLocal(i);
            Matrix4x4.Invert(local, out var inv);
            var normalMatrix = Matrix4x4.Transpose(inv);
            var slot = (byte)Math.Clamp(r.parts.Count == 0 ? 0 : r.parts[i].material, 0, 255);
            for (var j = 0; j < p.IndexCount; j++) m.Indices[k++] = (ushort)(p.Indices[j] + v);
            for (var j = 0; j < p.VertexCount; j++)
            {
                m.Positions[v + j] = Vector3.Transform(p.Positions[j], local);
                var n = Vector3.TransformNormal(p.Normals[j], normalMatrix);
                m.Normals[v + j] = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY;
                m.Slots[v + j] = slot;
            }
            v += p.VertexCount;
        }
        m.ComputeBounds();
        return m;
    }
}
