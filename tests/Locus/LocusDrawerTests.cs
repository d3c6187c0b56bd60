/*
 * Checks what LocusDrawer records while a stroke is drawn, and how long its trajectories last and
 * remain valid. Each test builds a LocusRig, starts a level and adds screen samples; the depth of
 * a sample comes from the bodies under its pixel. The enemy's trajectory is built from the points
 * stored in the level when OnLevelStart runs, so a change to those points needs another start
 * before it shows.
 */
using System.Numerics;
using Slashline.Engine;

namespace Slashline.Tests.Locus;

public class LocusDrawerTests
{
    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f, string what = "") =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"{what} {actual} instead of {expected}");

    [Fact]
    public void OverEmptySpaceEverySampleHasNoDepthAndTheLineGrowsOnTheStrokePlane()
    {
        var rig = new LocusRig();
        rig.Drawer.OnLevelStart(rig.Level);
        var screens = new[] { new Vector2(100, 200), new Vector2(300, 500), new Vector2(540, 960) };
        for (var i = 0; i < screens.Length; i++)
        {
            rig.Drawer.AddSample(rig.Camera, screens[i]);
            // The line grows by one point with each sample, before the stroke has ended.
            Assert.Equal(i + 1, rig.Drawer.heroRenderer!.positionCount);
        }
        var samples = rig.Drawer.DrawnSamples;
        // There is one entry more than there were touches. Entry 0 is kept free for the blade
        // point, so touch i is entry i + 1, while the line has it at index i.
        Assert.Equal(4, samples.Count);
        Assert.Equal(Vector3.Zero, samples[0].worldPosition);
        for (var i = 0; i < screens.Length; i++)
        {
            Assert.Equal(LocusDrawer.NoDepth, samples[i + 1].worldPosition);
            var p = rig.Drawer.heroRenderer!.GetPosition(i);
            // The line cannot be drawn at the NoDepth marker, so it uses a point at z = -1 on the
            // pixel's ray. The stored sample keeps the marker, which lets the depth be worked out
            // later.
            Assert.Equal(-1f, p.Z, 4);
            Near(new Vector3(screens[i].X, screens[i].Y, 0), new Vector3(rig.Screen2(p).X, rig.Screen2(p).Y, 0), 0.05f, "under the pointer:");
        }
    }

    [Fact]
    public void TheNearestMovableBodyDecidesTheDepthByItsBoxCentre()
    {
        var rig = new LocusRig();
        // A static wall nearest, then a limb; behind it another limb that must not count.
        var wall = new SceneObject("Wall") { IsStatic = true };
        // Along the view ray the faces come in the order wall 1.9, frozen box 2.55, front volume
        // 3.25, limb 3.85 and far box 5.5. The two static ones must be passed over.
        wall.Transform.Position = new Vector3(0, 0, 2);
        wall.AddComponent<BoxCollider>().size = new Vector3(4, 4, 0.2f);
        // A body with two volumes: the nearer one (centre z 3.5, its face at 3.25) decides.
        var limb = LocusRig.Box(new Vector3(0, 0, 4), new Vector3(0.3f, 0.3f, 0.3f));
        var front = new SceneObject("Front");
        front.Transform.SetParent(limb.Transform, false);
        front.Transform.LocalPosition = new Vector3(0, 0, -0.5f);
        front.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.5f, 0.5f);
        LocusRig.Box(new Vector3(0, 0, 6), new Vector3(1, 1, 1));
        // A movable body on a static object is scenery too.
        var frozen = LocusRig.Box(new Vector3(0, 0, 2.6f), new Vector3(1, 1, 0.1f));
        frozen.SceneObject.IsStatic = true;

        rig.Drawer.OnLevelStart(rig.Level);
        // Slightly off the axis, so that the expected point also has an x and y that depend on the
        // depth chosen.
        var screen = rig.Screen2(new Vector3(0.05f, 0.05f, 4));
        rig.Drawer.AddSample(rig.Camera, screen);
        var ray = rig.RayAt(screen);
        // The point where the pixel's ray crosses z = 3.5. Taking the hit face, the limb's own
        // centre or the wall would give another point.
        var expected = ray.Origin + ray.Direction * ((3.5f - ray.Origin.Z) / ray.Direction.Z);
        Near(expected, rig.Drawer.DrawnSamples[1].worldPosition, 1e-4f, "depth of the front volume's centre:");
    }

    [Fact]
    public void DurationAndTheEnemyTrajectoryFollowTheStoredStroke()
    {
        var rig = new LocusRig();
        Assert.Equal(0f, rig.Drawer.Duration);

        rig.Drawer.OnLevelStart(rig.Level);
        Assert.Null(rig.Drawer.EnemySpline);
        Assert.Equal(0, rig.Drawer.enemyRenderer!.positionCount);
        Assert.Equal(0f, rig.Drawer.Duration);

        rig.Level.EnemyLocusPoints.AddRange(new[] { new Vector3(0.5f, 2, 0), new Vector3(0, 1, 0), new Vector3(-0.5f, 0.8f, 0) });
        rig.Drawer.OnLevelStart(rig.Level);
        var spline = rig.Drawer.EnemySpline!;
        // The two straight pieces are about 1.12 and 0.54 long, so the spline should last some 16
        // time units.
        Assert.True(spline.EndTime > 10f, "about 1.6 units of path at 0.1 a step");
        // With no hero stroke, the enemy's spline alone sets the duration.
        Assert.Equal(spline.EndTime, rig.Drawer.Duration);
        Assert.Null(rig.Drawer.HeroSpline);
        // Drawn every 0.1 spline time: ten points per time unit, the stored points used as they are.
        Assert.InRange(rig.Drawer.enemyRenderer.positionCount, (int)(spline.EndTime * 10), (int)(spline.EndTime * 10) + 2);
        Near(new Vector3(0.5f, 2, 0), rig.Drawer.enemyRenderer.GetPosition(0));

        // A stroke of one point leaves the level without an enemy swing.
        rig.Level.EnemyLocusPoints.RemoveRange(1, 2);
        rig.Drawer.OnLevelStart(rig.Level);
        Assert.Null(rig.Drawer.EnemySpline);
        Assert.Equal(0, rig.Drawer.enemyRenderer.positionCount);
    }

    [Fact]
    public void A_trajectory_taken_earlier_keeps_its_shape_when_the_next_level_and_stroke_replace_it()
    {
        var rig = new LocusRig();
        // Plays a whole level and stroke on the one shared rig. The value x changes both the
        // stored enemy points and the hero's touches, so the two trajectories differ between
        // calls.
        CubicSpline[] Play(float x)
        {
            rig.Level.EnemyLocusPoints.Clear();
            rig.Level.EnemyLocusPoints.AddRange(new[] { new Vector3(x, 2, 0), new Vector3(0, 1, 0), new Vector3(-x, 0.8f, 0) });
            rig.Drawer.OnLevelStart(rig.Level);
            rig.Drawer.AddSample(rig.Camera, new Vector2(270 + 100 * x, 480));
            rig.Drawer.AddSample(rig.Camera, new Vector2(270 - 100 * x, 600));
            rig.Drawer.EndSamples(rig.Camera, new Vector3(0, 0, 3), new Vector3(x, 0.5f, 3));
            return new[] { rig.Drawer.HeroSpline!, rig.Drawer.EnemySpline! };
        }
        // The start, middle and end stand for the whole curve.
        static Vector3[] Shape(CubicSpline s) => new[] { 0f, 0.5f, 1f }.Select(f => s.Evaluate(f * s.EndTime)).ToArray();

        var first = Play(0.5f);
        // ToArray matters here: a lazy query would evaluate the first splines only after the
        // second level had run, and would then compare them with themselves.
        var shapes = first.Select(Shape).ToArray();
        var second = Play(1.5f);
        for (var i = 0; i < 2; i++)
        {
            // New objects are required, since a spline refilled in place would change under anyone
            // still holding it.
            Assert.NotSame(first[i], second[i]);
            Assert.Equal(shapes[i], Shape(first[i]));
            Assert.NotEqual(shapes[i], Shape(second[i]));
        }
    }

    [Fact]
    public void AddSampleBeforeALevelIsAProgrammingError()
    {
        // The rig sets the drawer up but does not start a level, so the sample has nothing to
        // belong to.
        var rig = new LocusRig();
        Assert.Throws<InvalidOperationException>(() => rig.Drawer.AddSample(rig.Camera, new Vector2(10, 10)));
    }
}
