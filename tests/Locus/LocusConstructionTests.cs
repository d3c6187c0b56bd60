/*
 * Checks how LocusDrawer turns a stroke of screen samples, some with a known depth and some
 * without, into points in the world. The first tests call the static Make3dLocus on samples built
 * by hand with Stroke, and the helpers RayDistance and OnRay measure the result. The later tests
 * go through a drawer in its order of use: OnLevelStart, AddSample for each touch, then EndSamples
 * with the two ends of the blade, after which the spline, line and duration can be read. Starting
 * a level again clears the stroke before it.
 */
using System.Numerics;
using Slashline.Engine;

namespace Slashline.Tests.Locus;

public class LocusConstructionTests
{
    /// <summary>
    /// A given depth is a world z: the pixel's ray is followed until it meets the plane at that z.
    /// Without one, the sample carries the NoDepth marker that Make3dLocus has to replace.
    /// </summary>
    static LocusDrawer.LocusSample Sample(LocusRig rig, Vector2 screen, float? depth)
    {
        var world = LocusDrawer.NoDepth;
        if (depth is float z)
        {
            var ray = rig.RayAt(screen);
            world = ray.Origin + ray.Direction * ((z - ray.Origin.Z) / ray.Direction.Z);
        }
        return new LocusDrawer.LocusSample(screen, world);
    }

    /// <summary>
    /// The reverse of the step in Sample: the ray parameter at which the sample's z is reached. The
    /// division needs a ray that is not parallel to the z plane, which holds because the camera
    /// looks along +z.
    /// </summary>
    static float RayDistance(LocusRig rig, LocusDrawer.LocusSample s)
    {
        var ray = rig.RayAt(s.screenPosition);
        return (s.worldPosition.Z - ray.Origin.Z) / ray.Direction.Z;
    }

    /// <summary>
    /// The cross product is zero when the offset from the ray's origin is parallel to the ray, so a
    /// small length means the sample did not leave its pixel.
    /// </summary>
    static bool OnRay(LocusRig rig, LocusDrawer.LocusSample s)
    {
        var ray = rig.RayAt(s.screenPosition);
        var along = s.worldPosition - ray.Origin;
        return Vector3.Cross(along, ray.Direction).Length() < 1e-3f;
    }

    /// <summary>Samples across the screen, the depths given per index (null: none).</summary>
    static List<LocusDrawer.LocusSample> Stroke(LocusRig rig, params float?[] depths)
    {
        var list = new List<LocusDrawer.LocusSample>();
        // The path bends, so the rays of neighbouring samples differ unevenly. Six samples end at
        // (420, 925), still inside the 540 by 960 screen.
        for (var i = 0; i < depths.Length; i++)
            list.Add(Sample(rig, new Vector2(120 + 60 * i, 300 + 25 * i * i), depths[i]));
        return list;
    }

    [Fact]
    public void SamplesBetweenTwoDepthsTakeTheCameraDistanceInterpolatedByIndex()
    {
        var rig = new LocusRig();
        var samples = Stroke(rig, 5f, 3f, null, null, null, 6f);
        var r1 = RayDistance(rig, samples[1]);
        var r5 = RayDistance(rig, samples[5]);
        // Make3dLocus writes the depths it finds into the samples, so the known positions are
        // copied out before the call.
        var kept = new[] { samples[0].worldPosition, samples[1].worldPosition, samples[5].worldPosition };

        var points = LocusDrawer.Make3dLocus(rig.Camera, samples);

        Assert.Equal(6, points.Count);
        Assert.Equal(kept, new[] { points[0], points[1], points[5] });
        for (var j = 2; j <= 4; j++)
        {
            Assert.True(OnRay(rig, samples[j]), "sample " + j + " on its ray");
            // Four steps lie between the known samples 1 and 5, so sample 2 is a quarter of the
            // way and sample 4 three quarters. The distance along the ray is interpolated, not z,
            // and the two differ because the rays slant.
            Assert.Equal(r1 + (r5 - r1) * (j - 1) / 4f, RayDistance(rig, samples[j]), 3);
            Assert.Equal(samples[j].worldPosition, points[j]);
        }
    }

    [Fact]
    public void TrailingSamplesLieOnOnePlaneOneStepBeyondTheLastDepth()
    {
        var rig = new LocusRig();
        var samples = Stroke(rig, 2f, null, null, 5f, null, null);
        var r0 = RayDistance(rig, samples[0]);
        var r3 = RayDistance(rig, samples[3]);

        var points = LocusDrawer.Make3dLocus(rig.Camera, samples);

        Assert.Equal(r0 + (r3 - r0) / 3f, RayDistance(rig, samples[1]), 3);
        Assert.Equal(r0 + (r3 - r0) * 2f / 3f, RayDistance(rig, samples[2]), 3);
        foreach (var j in new[] { 4, 5 })
        {
            Assert.True(OnRay(rig, samples[j]), "sample " + j + " on its ray");
            // The known depths 2 and 5 lie three samples apart, so one step is 1 and the plane is
            // at z = 6. Both trailing samples lie on it; the second goes no deeper.
            Assert.Equal(5f + (5f - 2f) / 3f, points[j].Z, 4);
        }
    }

    [Fact]
    public void WithoutAnyDepthTheStrokeLiesOnThePlaneOfTheSwordPoint()
    {
        var rig = new LocusRig();
        // Only the first sample has a depth here. It stands for the sword point, and the rest take
        // over its z of 4.
        var points = LocusDrawer.Make3dLocus(rig.Camera, Stroke(rig, 4f, null, null, null));
        Assert.All(points, p => Assert.Equal(4f, p.Z, 4));
    }

    // The blade stands upright at depth 4 in front of the camera; the stroke starts above, below or beside it.
    public static TheoryData<float, float, float> Starts => new()
    {
        { 0.5f, 2.5f, 1f },   // above the tip: the tip
        { 0.5f, -2.5f, 0f },  // below the grip: the grip
        { 1.5f, 0.5f, 0.75f }, // beside the blade: the nearest blade point
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void TheStrokeStartsOnTheBladePointNearestToTheFirstTouch(float x, float y, float t)
    {
        var rig = new LocusRig();
        // The blade runs from y = -1 to y = 1, so the nearest point has t = (y + 1) / 2, held
        // between 0 and 1. A touch at y = 0.5 gives 0.75; 2.5 would give 1.75 and is held at 1.
        var hand = new Vector3(0, -1, 4);
        var tip = new Vector3(0, 1, 4);
        rig.Drawer.OnLevelStart(rig.Level);
        rig.Drawer.AddSample(rig.Camera, rig.Screen2(new Vector3(x, y, 4)));
        rig.Drawer.AddSample(rig.Camera, rig.Screen2(new Vector3(x + 1.5f, y, 4)));

        rig.Drawer.EndSamples(rig.Camera, hand, tip);

        var start = Vector3.Lerp(hand, tip, t);
        // The blade point is entry 0 and the two touches are entries 1 and 2.
        var samples = rig.Drawer.DrawnSamples;
        Assert.True(Vector3.Distance(start, samples[0].worldPosition) < 1e-4f, samples[0].worldPosition + " instead of " + start);
        Assert.True(Vector2.Distance(rig.Screen2(start), samples[0].screenPosition) < 0.01f);
        var spline = rig.Drawer.HeroSpline!;
        Assert.True(Vector3.Distance(start, spline.Evaluate(0)) < 1e-4f, "the trajectory begins on the blade");
        // No body under the stroke: it stays on the blade point's depth, and the hero line now shows the trajectory.
        Assert.Equal(4f, samples[2].worldPosition.Z, 4);
        // Two touches alone would make a line of two points, so more than two shows that the line
        // was redrawn from the spline.
        Assert.True(rig.Drawer.heroRenderer!.positionCount > 2);
        Assert.Equal(4f, rig.Drawer.heroRenderer.GetPosition(rig.Drawer.heroRenderer.positionCount - 1).Z, 3);
    }

    [Fact]
    public void ASingleSampleStrokeIsTheSegmentFromTheBlade()
    {
        var rig = new LocusRig();
        var hand = new Vector3(0, -0.5f, 4);
        var tip = new Vector3(0, 0.5f, 4);

        // Far from the blade: a straight trajectory towards the sample.
        rig.Drawer.OnLevelStart(rig.Level);
        // The target is at the height of the tip and 1 unit beside it, so the tip is the nearest
        // blade point and the path keeps y = 0.5 and z = 4 throughout.
        var target = new Vector3(1, 0.5f, 4);
        rig.Drawer.AddSample(rig.Camera, rig.Screen2(target));
        rig.Drawer.EndSamples(rig.Camera, hand, tip);
        var spline = rig.Drawer.HeroSpline!;
        Assert.True(spline.EndTime > 5f);
        for (var t = 0f; t <= spline.EndTime; t += 0.5f)
        {
            var p = spline.Evaluate(t);
            Assert.True(MathF.Abs(p.Y - 0.5f) < 1e-3f && MathF.Abs(p.Z - 4f) < 1e-3f, "on the segment at " + t + ": " + p);
        }

        // Within one resampling step of the blade: the sword point alone, a trajectory of zero duration.
        rig.Drawer.OnLevelStart(rig.Level);
        // Only 0.05 from the tip, too short for a second point on the path. The spline still
        // exists and can be evaluated at 0.
        rig.Drawer.AddSample(rig.Camera, rig.Screen2(new Vector3(0.05f, 0.5f, 4)));
        rig.Drawer.EndSamples(rig.Camera, hand, tip);
        Assert.Equal(0f, rig.Drawer.HeroSpline!.EndTime);
        Assert.True(Vector3.Distance(tip, rig.Drawer.HeroSpline.Evaluate(0)) < 1e-3f);
        Assert.Equal(0f, rig.Drawer.Duration);
    }

    [Fact]
    public void ALevelWithoutAStrokeHasNoTrajectoryNotThePreviousOne()
    {
        var rig = new LocusRig();
        rig.Drawer.OnLevelStart(rig.Level);
        rig.Drawer.AddSample(rig.Camera, rig.Screen2(new Vector3(1, 0, 4)));
        rig.Drawer.EndSamples(rig.Camera, new Vector3(0, -0.5f, 4), new Vector3(0, 0.5f, 4));
        Assert.NotNull(rig.Drawer.HeroSpline);
        Assert.True(rig.Drawer.heroRenderer!.positionCount > 0);

        rig.Drawer.OnLevelStart(rig.Level);
        Assert.Null(rig.Drawer.HeroSpline);
        Assert.Equal(0, rig.Drawer.heroRenderer.positionCount);
        // Ending a stroke that got no samples must neither throw nor bring the earlier trajectory
        // back.
        rig.Drawer.EndSamples(rig.Camera, Vector3.Zero, Vector3.UnitY);
        Assert.Null(rig.Drawer.HeroSpline);
        Assert.Equal(0f, rig.Drawer.Duration);
    }
}
