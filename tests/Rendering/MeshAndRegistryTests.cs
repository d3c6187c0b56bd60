/*
 * Covers primitive meshes, the merged geometry of a MeshRenderer, the ordered Registry and the
 * shadow settings of quality assets, in tests that share no fixture. The merge test leans on the
 * same primitive meshes to predict vertex counts and to find where the second part's vertices
 * begin. The tests that need scenes or resources start the headless host first. They also clean up
 * at their end, one by unloading the scenes, the other by restoring the active asset.
 */
using System.Numerics;
using Slashline.Engine;

namespace Slashline.Tests.Rendering;

public class MeshAndRegistryTests
{
    /// <summary>
    /// Half extents about the origin: the cylinder and capsule are 2 tall and 1 wide, and the plane
    /// has no height.
    /// </summary>
    public static TheoryData<PrimitiveType, Vector3> Shapes => new()
    {
        { PrimitiveType.Box, new Vector3(0.5f, 0.5f, 0.5f) },
        { PrimitiveType.Sphere, new Vector3(0.5f, 0.5f, 0.5f) },
        { PrimitiveType.Cylinder, new Vector3(0.5f, 1f, 0.5f) },
        { PrimitiveType.Capsule, new Vector3(0.5f, 1f, 0.5f) },
        { PrimitiveType.Plane, new Vector3(0.5f, 0f, 0.5f) },
    };

    /// <summary>The backend culls by winding, so a triangle wound inwards would vanish from the front and show from behind.</summary>
    [Theory, MemberData(nameof(Shapes))]
    public void PrimitivesHaveTheDocumentedSizeUnitNormalsAndOutwardWinding(PrimitiveType type, Vector3 halfExtent)
    {
        var m = PrimitiveMesh.Get(type);
        // The bounds start inside out, so the first vertex replaces both.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in m.Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        Assert.True(Vector3.Distance(max, halfExtent) < 1e-4f && Vector3.Distance(min, -halfExtent) < 1e-4f, type + ": " + min + " .. " + max);
        foreach (var n in m.Normals) Assert.Equal(1f, n.Length(), 3);
        var i = m.Indices;
        var flat = 0;
        for (var t = 0; t < i.Length; t += 3)
        {
            var a = m.Positions[i[t]];
            // The cross product points to the side from which the corners run counter-clockwise:
            // (0,0,0), (0,0,1), (1,0,0) gives (0,1,0), upwards.
            var face = Vector3.Cross(m.Positions[i[t + 1]] - a, m.Positions[i[t + 2]] - a);
            // A triangle collapsed to a line or point has no facing to test.
            if (face.LengthSquared() < 1e-12f) continue;
            var centroid = (a + m.Positions[i[t + 1]] + m.Positions[i[t + 2]]) / 3f;
            // Every shape here is convex and centred, so outward is away from the centre (up for the plane).
            var outward = type == PrimitiveType.Plane ? Vector3.UnitY : centroid;
            Assert.True(Vector3.Dot(face, outward) > 0f, type + ": triangle " + t / 3 + " faces inwards");
            flat++;
        }
        // flat counts the triangles that do have an area. Needing two keeps the test from passing
        // on a mesh whose triangles were all skipped.
        Assert.True(flat >= 2);
    }

    [Fact]
    public void ARendererMergesItsPartsOnceAndAgainOnlyWhenAPartChanges()
    {
        Host.StartHeadless();
        var r = new SceneObject("Sword").AddComponent<MeshRenderer>();
        r.parts.Add(new MeshPart { primitive = PrimitiveType.Box, position = new Vector3(0, 1, 0), scale = new Vector3(0.1f, 2f, 0.1f), material = 0 });
        r.parts.Add(new MeshPart { primitive = PrimitiveType.Sphere, position = new Vector3(0, -0.2f, 0), scale = new Vector3(0.2f), material = 1 });
        var g = r.Geometry;
        Assert.Same(g, r.Geometry);
        Assert.Equal(PrimitiveMesh.Get(PrimitiveType.Box).VertexCount + PrimitiveMesh.Get(PrimitiveType.Sphere).VertexCount, g.VertexCount);
        // The blade's box spans y 0..2 in the renderer's space; the pommel's vertices carry slot 1.
        var boxVertices = PrimitiveMesh.Get(PrimitiveType.Box).VertexCount;
        // Parts are merged in list order, so the box's vertices come first and the sphere's follow
        // from boxVertices on.
        Assert.Equal(2f, g.Positions.Take(boxVertices).Max(p => p.Y), 4);
        Assert.All(g.Slots.Skip(boxVertices), s => Assert.Equal(1, s));
        // The merged shape runs from y = -0.3 to 2, so a sphere around its middle needs a radius
        // of at least 1.15; one around the renderer's origin would need 2.
        Assert.InRange(g.BoundsRadius, 1.1f, 1.4f);

        // The part is changed in place with no call to the renderer, which must notice it by
        // itself at the next read of Geometry.
        r.parts[1].position = new Vector3(0, -0.5f, 0);
        var moved = r.Geometry;
        Assert.NotSame(g, moved);
        // The sphere's radius is 0.5 * 0.2 = 0.1, so its lowest point is -0.5 - 0.1.
        Assert.Equal(-0.6f, moved.Positions.Skip(boxVertices).Min(p => p.Y), 4);
        SceneManager.UnloadAll();
    }

    sealed class Item { public int Id; public override string ToString() => "item" + Id; }

    [Fact]
    public void ARegistryKeepsOrderThroughRemovalsAndCompaction()
    {
        var reg = new Registry<Item>();
        var items = Enumerable.Range(0, 40).Select(i => new Item { Id = i }).ToList();
        foreach (var it in items) Assert.True(reg.Add(it));
        Assert.False(reg.Add(items[3]));
        // Enough removals to close the gaps at least once.
        foreach (var it in items.Where(x => x.Id % 3 != 0)) Assert.True(reg.Remove(it));
        Assert.False(reg.Remove(items[1]));
        // An item added again goes to the end and not to its old place: the order becomes 0, 3,
        // ... 39, 1, which is 15 items.
        reg.Add(items[1]);
        var expected = items.Where(x => x.Id % 3 == 0).Append(items[1]).Select(x => x.Id).ToList();
        Assert.Equal(expected, reg.Select(x => x.Id).ToList());
        Assert.Equal(expected.Count, reg.LiveCount);
        var indexed = new List<int>();
        // Indexing up to Count can meet slots emptied by removals, which read as null and are
        // skipped; LiveCount leaves them out.
        for (var i = 0; i < reg.Count; i++) if (reg[i] is { } x) indexed.Add(x.Id);
        Assert.Equal(expected, indexed);
        Assert.True(reg.Contains(items[1]) && !reg.Contains(items[2]));
    }

    [Fact]
    public void QualityAssetsReadTheirShadowMarginsAndTheShippedOnesDiffer()
    {
        Host.StartHeadless();
        var low = Resources.Load<QualityAsset>("Quality/Low")!;
        var high = Resources.Load<QualityAsset>("Quality/High")!;
        Assert.True(low.shadowResolution < high.shadowResolution);
        Assert.True(low.shadowBias > 0 && low.shadowNormalBias > 0);
        // A coarser map needs a wider margin in world units.
        Assert.True(low.shadowBias >= high.shadowBias);
        var saved = QualityAsset.Active;
        // With no active asset set, the next read must fall back to the one at DefaultPath. The
        // old value is kept because Active is static and shared with other tests.
        QualityAsset.Active = null!;
        Assert.Equal(Resources.Load<QualityAsset>(QualityAsset.DefaultPath), QualityAsset.Active);
        QualityAsset.Active = saved;
    }
}
