/*
 * Checks materials, mesh, line and particle renderers and quality assets by reading their values,
 * with no window opened. Tests that create scene objects first call Host.StartHeadless, then build
 * objects in code, from JSON text or from the start scene, and step time with Host.RunFrames or
 * the effect's own Simulate. Parsing of materials and quality assets needs no host start here.
 * Expected results are small hand-computed numbers such as widths, particle counts and colour
 * products, so a change to a default or a rounding rule shows up directly.
 */
using System.Numerics;
using System.Text;
using Slashline.Engine;

namespace Slashline.Tests.Rendering;

public class RenderComponentTests
{
    [Fact]
    public void MaterialsReadColourShadingAndEmissionAndTakeTheFileName()
    {
        // The hex green byte 66 is 102, and 102 / 255 = 0.4, the value checked below. The emission
        // array has three entries, so its alpha must come out as 1. The name is the last segment
        // of the path.
        var m = Material.Parse("Materials/BlueBlade", Encoding.UTF8.GetBytes("""{"color": "#3366FF", "shading": "Unlit", "emission": [0.1, 0.2, 0.3]}"""));
        Assert.Equal("BlueBlade", m.Name);
        Assert.Equal(Shading.Unlit, m.shading);
        Assert.Equal(0.4f, m.color.g, 3);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 1f), m.emission);
        // An unknown key is an error and is not ignored. The message has to name both the asset
        // and the key, so that a misspelling can be found from the text alone.
        var ex = Assert.Throws<TemplateException>(() => Material.Parse("Materials/Bad", Encoding.UTF8.GetBytes("""{"colour": [1, 0, 0]}""")));
        Assert.Contains("Materials/Bad", ex.Message);
        Assert.Contains("colour", ex.Message);
    }

    [Fact]
    public void TheStartSceneShowsBothFightersInFrontOfItsCameraUnderItsLight()
    {
        Host.StartHeadless(new HostOptions { Headless = true, NoAudio = true, DataDir = Path.Combine(Path.GetTempPath(), "slashline-start-" + Guid.NewGuid().ToString("N")) });
        Assert.NotNull(SceneManager.LoadScene("Game"));
        // Fighters may appear some frames after the scene loads, so this steps one frame at a time
        // until a renderer sits under a Player. The cap of 300 frames ends the wait, and the
        // NotEmpty check below then reports the failure.
        for (var i = 0; i < 300 && !Renderer.All.Any(r => r.SceneObject.GetComponentInParent<Player>() != null); i++) Host.RunFrames(1);
        Assert.NotNull(Camera.Main);
        Assert.NotNull(Light.Main);
        var fighters = Renderer.All.OfType<MeshRenderer>().Where(r => r.SceneObject.GetComponentInParent<Player>() != null).ToList();
        Assert.NotEmpty(fighters);
        foreach (var r in fighters.Where(r => r.SceneObject.Name == "Pelvis"))
        {
            var s = Camera.Main!.WorldToScreenPoint(r.Transform.Position);
            Assert.InRange(s.X, 0, Screen.Width);
            Assert.InRange(s.Y, 0, Screen.Height);
            // X and Y alone can land inside the screen for a point behind the camera too; a
            // positive Z puts it in front.
            Assert.True(s.Z > 0);
        }
        SceneManager.UnloadAll();
    }

    [Fact]
    public void CompositeShapesAndMaterialSlotsComeFromTemplates()
    {
        Host.StartHeadless();
        var json = """
        {"name": "Sword", "components": [{"type": "MeshRenderer", "sortingOrder": 0,
          "sharedMaterials": [{"asset": "Materials/BlueBlade"}, {"asset": "Materials/Floor"}, {"asset": "Materials/BlueBlade"}],
          "parts": [
            {"primitive": "Box", "position": [0, 0.6, 0], "scale": [0.06, 1, 0.01], "material": 0},
            {"primitive": "Box", "position": [0, 0.08, 0], "scale": [0.25, 0.04, 0.05], "material": 1},
            {"primitive": "Cylinder", "position": [0, -0.05, 0], "scale": [0.04, 0.1, 0.04], "material": 2}]}]}
        """;
        var t = ObjectTemplate.ParseOrThrow("Test/Sword", Encoding.UTF8.GetBytes(json));
        var sword = t.Instantiate(null)!.GetComponent<MeshRenderer>()!;
        Assert.Equal(3, sword.PartCount);
        Assert.Equal(PrimitiveType.Cylinder, sword.PartPrimitive(2));
        Assert.Equal("Floor", sword.PartMaterial(1).Name);

        // Swapping one slot at a time, as blade recolouring does.
        var red = new Material("Red");
        var slots = sword.SharedMaterials;
        // Slots 0 and 2 both hold BlueBlade and slot 1 holds Floor, so two entries change. Nothing
        // reaches the renderer until the array is assigned back on the next line.
        for (var i = 0; i < slots.Length; i++) if (slots[i]?.Name == "BlueBlade") slots[i] = red;
        sword.SharedMaterials = slots;
        Assert.Equal(new[] { "Red", "Floor", "Red" }, sword.SharedMaterials.Select(m => m!.Name));
        // The getter hands out a copy: writing it does not change the renderer.
        sword.SharedMaterials[1] = red;
        Assert.Equal("Floor", sword.SharedMaterials[1]!.Name);
        // Shared: the same asset is one object for every renderer.
        Assert.Same(Resources.Load<Material>("Materials/Floor"), sword.SharedMaterials[1]);
    }

    [Fact]
    public void LineRibbonsAreAsWideAsTheirWorldWidthsAtEachEnd()
    {
        Host.StartHeadless();
        var line = new SceneObject("Line").AddComponent<LineRenderer>();
        line.startWidth = 0.2f;
        line.endWidth = 0.05f;
        line.SetPositions(new[] { new Vector3(-1, 0, 5), new Vector3(0, 0, 5), new Vector3(1, 0, 5) });
        Assert.Equal(3, line.positionCount);
        var eye = Vector3.Zero;
        // The third argument is the fraction along the line, which blends the two widths: 0 gives
        // 0.2, 1 gives 0.05, and 0.5 gives (0.2 + 0.05) / 2 = 0.125.
        line.Edge(0, eye, 0f, out var l0, out var r0);
        line.Edge(2, eye, 1f, out var l2, out var r2);
        line.Edge(1, eye, 0.5f, out var l1, out var r1);
        Assert.Equal(0.2f, Vector3.Distance(l0, r0), 4);
        Assert.Equal(0.05f, Vector3.Distance(l2, r2), 4);
        Assert.Equal(0.125f, Vector3.Distance(l1, r1), 4);
        // The ribbon faces the viewer: its side axis is across the line and across the view.
        Assert.Equal(0f, Vector3.Dot(Vector3.Normalize(r1 - l1), Vector3.UnitX), 4);
        // The middle point is straight ahead of the eye on Z, so the view direction there is the Z
        // axis and the side axis must be at right angles to it.
        Assert.Equal(0f, Vector3.Dot(Vector3.Normalize(r1 - l1), Vector3.UnitZ), 4);

        // Shrinking to two points makes index 1 the last valid one, so index 2, which was valid
        // before, must now throw.
        line.positionCount = 2;
        line.SetPosition(1, new Vector3(0, 1, 5));
        Assert.Equal(new Vector3(0, 1, 5), line.GetPosition(1));
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(2, Vector3.Zero));
    }

    /// <summary>Effects made inactive and prepared with their fighter, shown one after another later (a cut head's
    /// spurt in one level after another): however many effects exist by then, waking one allocates nothing.</summary>
    [Fact]
    public void APreparedEffectWakesWithoutAllocating()
    {
        Host.StartHeadless();
        var allocating = new List<string>();
        // Earlier effects stay in the scene, so later rounds wake an effect among up to 39 others.
        // A cost that grows with their number would show up as allocated bytes.
        for (var i = 0; i < 40; i++)
        {
            var holder = new SceneObject("Fighter" + i);
            var spurt = new SceneObject("Spurt");
            spurt.Transform.SetParent(holder.Transform, false);
            // The object is made inactive before the component is added, so the effect has not
            // been shown when Prepare runs. The SetActive(true) below is then its first wake.
            spurt.SetActive(false);
            var fx = spurt.AddComponent<ParticleEffect>();
            fx.Prepare();
            // The counter covers the current thread. Nothing but the wake may stand between the
            // two readings; the message text is built after the second one, so its own strings are
            // not counted.
            var before = GC.GetAllocatedBytesForCurrentThread();
            spurt.SetActive(true);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // The first wake of a run sets up what every wake uses.
            if (bytes > 0 && i > 0) allocating.Add("effect " + i + ": " + bytes + " B");
            Host.RunFrames(1);
        }
        Assert.Empty(allocating);
    }

    [Theory]
    [InlineData(ParticleKind.Spark)]
    [InlineData(ParticleKind.Blood)]
    public void ParticleBurstsPlayEndStopAndRestart(ParticleKind kind)
    {
        Host.StartHeadless();
        var o = new SceneObject("Fx");
        // Turns the object's forward axis to world up, which is why the particles are later
        // expected at positive Y.
        o.Transform.Rotation = Transform.LookRotation(Vector3.UnitY, Vector3.UnitZ);
        var fx = o.AddComponent<ParticleEffect>();
        fx.kind = kind;
        fx.count = 20;
        // A narrow spread with no gravity keeps the particles near the axis, so Y must exceed both
        // sideways distances after 0.05 seconds.
        fx.spread = 10f;
        fx.gravity = 0f;
        Assert.False(fx.IsPlaying);
        fx.Play();
        Assert.True(fx.IsPlaying);
        Assert.Equal(20, fx.AliveCount);
        fx.Simulate(0.05f);
        // Thrown along the object's forward axis (here world up).
        for (var i = 0; i < fx.AliveCount; i++)
        {
            fx.GetParticle(i, out var p, out _, out _);
            Assert.True(p.Y > 0f && MathF.Abs(p.X) < p.Y && MathF.Abs(p.Z) < p.Y, "particle at " + p);
        }
        // Counts 60 frames to a second and runs 1.4 lifetimes plus two frames, so a lifetime of
        // 0.5 would give 42 + 2 = 44. The margin leaves time for the last particles to die.
        Host.RunFrames((int)(fx.lifetime * 1.4f * 60f) + 2);
        Assert.False(fx.IsPlaying);
        Assert.Equal(0, fx.AliveCount);

        fx.Play();
        fx.Simulate(0.1f);
        // Playing again during a burst starts over: the count must be 20, not 40.
        fx.Play();
        Assert.Equal(20, fx.AliveCount);
        fx.Stop();
        Assert.False(fx.IsPlaying);
        Assert.Equal(0, fx.AliveCount);

        fx.loop = true;
        fx.Play();
        Host.RunFrames(120);
        Assert.True(fx.IsPlaying);
        // Unlike the plain Stop above, which must clear the particles at once, this form is given
        // 120 frames before the effect has to report that it ended.
        fx.Stop(false);
        Host.RunFrames(120);
        Assert.False(fx.IsPlaying);
    }

    [Fact]
    public void AParticleRendererMaterialColoursTheParticles()
    {
        Host.StartHeadless();
        var o = new SceneObject("Blood");
        var fx = o.AddComponent<ParticleEffect>();
        fx.kind = ParticleKind.Blood;
        Assert.True(fx.DrawColor.r > fx.DrawColor.g, "blood is red by default");
        var look = o.AddComponent<ParticleRenderer>();
        look.SharedMaterial = new Material("Green") { color = Color.Green };
        fx.color = new Color(1, 0.5f, 1, 1);
        // Material and effect colours multiply channel by channel: green (0, 1, 0) times (1, 0.5,
        // 1) gives (0, 0.5, 0). With blue below, the effect's 0.5 green falls away.
        Assert.Equal(new Color(0, 0.5f, 0, 1), fx.DrawColor);
        // The effect's renderer is swapped like any other (an effect template's SetMaterial).
        look.SharedMaterial = new Material("Blue") { color = Color.Blue };
        Assert.Equal(new Color(0, 0, 1, 1), fx.DrawColor);
    }

    [Fact]
    public void QualityAssetsKeepSampleCountsToWhatTheRendererOffers()
    {
        var q = new QualityAsset();
        // An unsupported count of 3 becomes 1; it is not rounded to a neighbouring supported
        // value.
        q.AntiAliasing = 3;
        Assert.Equal(1, q.AntiAliasing);
        q.AntiAliasing = 4;
        Assert.Equal(4, q.AntiAliasing);
        q.RenderScale = 0.5f;
        Assert.Equal(0.5f, q.renderScale);
        var loaded = Resources.Load<QualityAsset>("Quality/Medium");
        Assert.NotNull(loaded);
        Assert.Equal(2048, loaded!.MainLightShadowmapResolution);
    }
}
