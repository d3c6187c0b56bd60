/*
 * Draws small scenes in a real window and reads captured pixels back to check shadows and run-time
 * quality changes. The shadow test renders one scene twice, with the light's shadows on and then
 * off, and compares the two captures at projected world points. The switch test changes the active
 * quality asset, runs one frame, and checks the world target's size and the box's colour. Both
 * open the backend before handing it to Host.Initialize, and in the finally block dispose it
 * before returning the host to headless mode. QualityAsset.Active is shared state, so it is set
 * after the host has started.
 */
using System.Numerics;
using Slashline.Engine;

namespace Slashline.Tests.Rendering;

/// <summary>
/// Shadows at each shipped quality: a standing capsule on a lit floor, drawn with and without shadows. Lit surfaces must
/// come out the same either way (acne and streaks darken them), and the floor behind the capsule must be darker.
/// </summary>
public class ShadowWindowTests
{
    /// <summary>
    /// Each name is appended to "Quality/" to load an asset, so an entry here needs an asset of
    /// that name.
    /// </summary>
    public static TheoryData<string> Qualities => new() { "Low", "Medium", "High" };

    [WindowTheory, MemberData(nameof(Qualities))]
    public void ShadowsDarkenOnlyWhatIsBehindTheCaster(string quality)
    {
        Host.StartHeadless();
        var dir = Path.Combine(Path.GetTempPath(), "slashline-shadow-" + Guid.NewGuid().ToString("N"));
        var options = new HostOptions { Width = 540, Height = 960, DataDir = dir };
        var backend = new RaylibBackend();
        try
        {
            backend.Open(options);
            Host.Initialize(options, backend);
            QualityAsset.Active = Resources.Load<QualityAsset>("Quality/" + quality)!;

            var cam = new SceneObject("Camera");
            cam.Transform.Position = new Vector3(0, 1.2f, -4f);
            cam.Transform.Rotation = Transform.LookRotation(new Vector3(0, 0.5f, 0) - cam.Transform.Position, Vector3.UnitY);
            var camera = cam.AddComponent<Camera>();
            camera.clearFlags = CameraClearFlags.SolidColor;
            camera.fieldOfView = 50f;
            var sun = new SceneObject("Sun");
            // The light travels toward positive X and down at 45 degrees. The capsule's lit side
            // is therefore at negative X, and its shadow falls on the floor at positive X.
            sun.Transform.Rotation = Transform.LookRotation(new Vector3(1, -1, 0), Vector3.UnitY);
            var light = sun.AddComponent<Light>();

            var grey = new Material("Grey") { color = new Color(0.6f, 0.6f, 0.6f) };
            var floor = new SceneObject("Floor");
            // With a height of 0.5 and its centre at -0.25, the box has its top face at Y 0, the
            // height at which the floor samples are taken.
            floor.Transform.Position = new Vector3(0, -0.25f, 0);
            floor.Transform.LocalScale = new Vector3(12, 0.5f, 12);
            var fr = floor.AddComponent<MeshRenderer>();
            fr.SharedMaterial = grey;
            // With the floor left out as a caster, the capsule is the one thing that can darken
            // it.
            fr.castShadows = false;
            var leg = new SceneObject("Leg");
            leg.Transform.Position = new Vector3(0, 0.5f, 0);
            leg.Transform.LocalScale = new Vector3(0.4f, 0.5f, 0.4f);
            var lr = leg.AddComponent<MeshRenderer>();
            lr.mesh = PrimitiveType.Capsule;
            lr.SharedMaterial = grey;

            for (var i = 0; i < 3; i++) Host.Frame(1f / 60f);
            var shaded = backend.Capture();
            // Nothing else in the scene changes between the captures, so any pixel difference
            // comes from shadows.
            light.shadows = false;
            for (var i = 0; i < 2; i++) Host.Frame(1f / 60f);
            var plain = backend.Capture();

            // Returns the mean loss of brightness over the three channels at a world point. A
            // positive result means darker with shadows: a pixel at 0.6 without them and 0.4 with
            // them gives 0.2. Below 0.03 counts as unchanged, and above 0.1 counts as shadow.
            float Diff(Vector3 world)
            {
                var s = camera.WorldToScreenPoint(world);
                var a = shaded.GetPixel((int)s.X, (int)s.Y);
                var b = plain.GetPixel((int)s.X, (int)s.Y);
                return (b.r + b.g + b.b - a.r - a.g - a.b) / 3f;
            }
            // Lit floor away from the shadow, in front of and beside the capsule.
            for (var x = -2f; x <= -0.6f; x += 0.2f)
                for (var z = -1.2f; z <= 1.2f; z += 0.3f)
                    Assert.True(Diff(new Vector3(x, 0, z)) < 0.03f, quality + ": lit floor darkened at " + new Vector3(x, 0, z));
            // The capsule's side toward the light, from foot to top.
            for (var y = 0.15f; y <= 0.95f; y += 0.05f)
                Assert.True(Diff(new Vector3(-0.12f, y, -0.15f)) < 0.03f, quality + ": lit side of the capsule darkened at height " + y);
            // The floor just behind it, away from the light.
            for (var x = 0.45f; x <= 0.9f; x += 0.15f)
                Assert.True(Diff(new Vector3(x, 0, 0)) > 0.1f, quality + ": no shadow on the floor at x " + x);
        }
        finally
        {
            backend.Dispose();
            Host.StartHeadless();
        }
    }
}

/// <summary>
/// Runs through the fallback asset, two other assets and an in-place edit, with the same check
/// after each.
/// </summary>
public class QualitySwitchWindowTests
{
    /// <summary>The resolution scaler switches assets and edits the active one between levels; each change shows on the next frame.</summary>
    [WindowFact]
    public void QualityChangesAtRunTimeTakeEffectOnTheNextFrame()
    {
        Host.StartHeadless();
        var options = new HostOptions { Width = 540, Height = 960, DataDir = Path.Combine(Path.GetTempPath(), "slashline-q-" + Guid.NewGuid().ToString("N")) };
        var backend = new RaylibBackend();
        var medium = Resources.Load<QualityAsset>("Quality/Medium")!;
        // Loaded assets are shared, so the edits made below would reach later tests. The old
        // values are kept here and written back in the finally block.
        var (savedScale, savedAa) = (medium.renderScale, medium.antiAliasing);
        try
        {
            backend.Open(options);
            Host.Initialize(options, backend);
            var cam = new SceneObject("Camera").AddComponent<Camera>();
            cam.clearFlags = CameraClearFlags.SolidColor;
            cam.backgroundColor = Color.Black;
            var box = new SceneObject("Box");
            box.Transform.Position = new Vector3(0.8f, 0f, 6f);
            box.AddComponent<MeshRenderer>().SharedMaterial = new Material("Red") { color = Color.Red, shading = Shading.Unlit };

            // The game's scaler may have edited the shared assets earlier in this process, so the sizes follow their values.
            static int Side(int output, QualityAsset q) =>
                (int)MathF.Ceiling(output * q.RenderScale * (q.AntiAliasing >= 4 ? 2f : q.AntiAliasing >= 2 ? 1.5f : 1f));
            void Check(string label)
            {
                // Exactly one frame runs before the checks, so a change that needed a second frame
                // to arrive would fail.
                Host.Frame(1f / 60f);
                var q = QualityAsset.Active;
                // The target side is output times render scale times a factor of 2 for four or
                // more samples, 1.5 for two or three and 1 below that, rounded up. At scale 1 with
                // two samples, 540 becomes 810.
                Assert.Equal((Side(540, q), Side(960, q)), backend.WorldTargetSize);
                var s = cam.WorldToScreenPoint(box.Transform.Position);
                var c = backend.Capture().GetPixel((int)s.X, (int)s.Y);
                Assert.True(c.r > 0.8f && c.g < 0.2f, label + ": the box is still drawn, got " + c);
            }
            // Clearing the active asset makes the getter fall back to Medium, and to the very same
            // object that Resources.Load returned.
            QualityAsset.Active = null!;
            Assert.Same(medium, QualityAsset.Active);
            Check("default");
            QualityAsset.Active = Resources.Load<QualityAsset>("Quality/Low")!;
            Check("Low");
            QualityAsset.Active = Resources.Load<QualityAsset>("Quality/High")!;
            Check("High");
            QualityAsset.Active = medium;
            // The active asset is edited in place and not assigned again, so the renderer has to
            // notice changed values as well as a changed reference.
            medium.AntiAliasing = 4;
            medium.RenderScale = 0.5f;
            Check("Medium edited");
            // Half scale and the factor of 2 cancel out: 540 * 0.5 * 2 = 540 and 960 * 0.5 * 2 =
            // 960.
            Assert.Equal((540, 960), backend.WorldTargetSize);
        }
        finally
        {
            medium.renderScale = savedScale;
            medium.antiAliasing = savedAa;
            QualityAsset.Active = null!;
            backend.Dispose();
            Host.StartHeadless();
        }
    }
}
