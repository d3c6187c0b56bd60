using System.Diagnostics;
using System.Numerics;
using Slashline.Engine;

namespace Slashline.Bench;

/// <summary>
/// A frame as heavy as a duel, drawn in a real window (run under xvfb-run where there is no display): two thirteen-part
/// figures holding swords, a shadowing sun, sixteen particle bursts, three line renderers and a full screen overlay.
/// </summary>
public sealed class RenderBench : IBenchmark
{
    public string Name => "render";

    const int Warmup = 60;
    const int Frames = 600;

    public void Run(BenchReport report)
    {
        if (!Backends.HasDisplay)
        {
            Console.WriteLine("  skipped: no DISPLAY (run under xvfb-run -a -s \"-screen 0 1280x1024x24\")");
            return;
        }
        Host.StartHeadless();
        var options = new HostOptions { Width = 540, Height = 960, DataDir = Path.Combine(Path.GetTempPath(), "slashline-bench") };
        var backend = new RaylibBackend();
        try
        {
            backend.Open(options);
            Host.Initialize(options, backend);
            Time.TargetFrameRate = 0;
            BuildScene();
            var qualities = new[]
            {
                new QualityAsset { Name = "aa2 shadow2048", renderScale = 1f, antiAliasing = 2, shadowResolution = 2048 },
                new QualityAsset { Name = "aa1 shadow1024 scale0.75", renderScale = 0.75f, antiAliasing = 1, shadowResolution = 1024 },
            };
            foreach (var q in qualities)
            {
                QualityAsset.Active = q;
                Measure(report, q.Name);
            }
            var shot = Path.Combine(options.DataDir!, "render-bench.png");
            QualityAsset.Active = qualities[0];
            backend.RequestScreenshot(shot);
            Host.Frame(1f / 60f);
            Console.WriteLine("  last frame saved to " + shot);
        }
        finally
        {
            backend.Dispose();
            Host.StartHeadless();
        }
    }

    static void Measure(BenchReport report, string label)
    {
        for (var i = 0; i < Warmup; i++) Host.Frame(1f / 60f);
        var times = new double[Frames];
        var sw = new Stopwatch();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < Frames; i++)
        {
            sw.Restart();
            Host.Frame(1f / 60f);
            sw.Stop();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        report.Line("duel frame 540x960 " + label + " median", times[Frames / 2], "ms");
        report.Line("duel frame 540x960 " + label + " 99th percentile", times[(int)(Frames * 0.99)], "ms");
        report.Line("duel frame 540x960 " + label + " allocations", (double)bytes / Frames, "B/frame");
    }

    static void BuildScene()
    {
        var camObject = new SceneObject("Camera");
        camObject.Transform.Position = new Vector3(0, 2.2f, -6.5f);
        camObject.Transform.Rotation = Transform.LookRotation(new Vector3(0, -0.2f, 1), Vector3.UnitY);
        camObject.AddComponent<Camera>().fieldOfView = 50f;

        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Transform.LookRotation(new Vector3(-0.4f, -1f, 0.6f), Vector3.UnitY);
        sun.AddComponent<Light>();

        var floorMat = new Material("Floor") { color = new Color(0.5f, 0.55f, 0.5f) };
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.05f, 0);
        floor.Transform.LocalScale = new Vector3(14, 0.1f, 14);
        floor.AddComponent<MeshRenderer>().SharedMaterial = floorMat;

        var body = new[] { new Material("HeroBody") { color = new Color(0.9f, 0.9f, 0.9f) }, new Material("EnemyBody") { color = new Color(0.2f, 0.2f, 0.25f) } };
        var joint = new Material("Joint") { color = new Color(0.9f, 0.5f, 0.2f) };
        var blade = new Material("BlueBlade") { color = new Color(0.4f, 0.65f, 1f), emission = new Color(0.1f, 0.2f, 0.4f) };
        var grip = new Material("Grip") { color = new Color(0.3f, 0.2f, 0.1f) };
        var figures = new List<Transform>();
        for (var f = 0; f < 2; f++)
        {
            var root = new SceneObject("Fighter" + f);
            root.Transform.Position = new Vector3(f == 0 ? -1.2f : 1.2f, 0, 0);
            root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, f == 0 ? MathF.PI / 2 : -MathF.PI / 2);
            figures.Add(root.Transform);
            // Thirteen parts: pelvis, chest, head, two upper arms, forearms, hands, thighs, shins.
            (string name, PrimitiveType shape, Vector3 pos, Vector3 scale)[] parts =
            {
                ("Pelvis", PrimitiveType.Box, new(0, 0.95f, 0), new(0.35f, 0.2f, 0.2f)),
                ("Chest", PrimitiveType.Box, new(0, 1.3f, 0), new(0.4f, 0.45f, 0.22f)),
                ("Head", PrimitiveType.Sphere, new(0, 1.72f, 0), new(0.28f, 0.28f, 0.28f)),
                ("UpperArmL", PrimitiveType.Capsule, new(-0.3f, 1.35f, 0), new(0.1f, 0.15f, 0.1f)),
                ("UpperArmR", PrimitiveType.Capsule, new(0.3f, 1.35f, 0), new(0.1f, 0.15f, 0.1f)),
                ("ForearmL", PrimitiveType.Capsule, new(-0.3f, 1.05f, 0.1f), new(0.09f, 0.14f, 0.09f)),
                ("ForearmR", PrimitiveType.Capsule, new(0.3f, 1.05f, 0.1f), new(0.09f, 0.14f, 0.09f)),
                ("HandL", PrimitiveType.Sphere, new(-0.3f, 0.85f, 0.2f), new(0.1f, 0.1f, 0.1f)),
                ("HandR", PrimitiveType.Sphere, new(0.3f, 0.85f, 0.2f), new(0.1f, 0.1f, 0.1f)),
                ("ThighL", PrimitiveType.Capsule, new(-0.12f, 0.65f, 0), new(0.13f, 0.2f, 0.13f)),
                ("ThighR", PrimitiveType.Capsule, new(0.12f, 0.65f, 0), new(0.13f, 0.2f, 0.13f)),
                ("ShinL", PrimitiveType.Capsule, new(-0.12f, 0.25f, 0), new(0.11f, 0.2f, 0.11f)),
                ("ShinR", PrimitiveType.Capsule, new(0.12f, 0.25f, 0), new(0.11f, 0.2f, 0.11f)),
            };
            SceneObject? handR = null;
            foreach (var (name, shape, pos, scale) in parts)
            {
                var o = new SceneObject(name);
                o.Transform.SetParent(root.Transform, false);
                o.Transform.LocalPosition = pos;
                o.Transform.LocalScale = scale;
                var r = o.AddComponent<MeshRenderer>();
                r.mesh = shape;
                r.sharedMaterials = new Material?[] { name.StartsWith("Hand", StringComparison.Ordinal) ? joint : body[f] };
                if (name == "HandR") handR = o;
            }
            var sword = new SceneObject("Sword");
            sword.Transform.SetParent(root.Transform, false);
            sword.Transform.LocalPosition = handR!.Transform.LocalPosition;
            sword.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1.1f);
            var sr = sword.AddComponent<MeshRenderer>();
            sr.sharedMaterials = new Material?[] { blade, grip };
            sr.parts.Add(new MeshPart { primitive = PrimitiveType.Box, position = new(0, 0.6f, 0), scale = new(0.06f, 0.95f, 0.012f), material = 0 });
            sr.parts.Add(new MeshPart { primitive = PrimitiveType.Box, position = new(0, 0.1f, 0), scale = new(0.22f, 0.035f, 0.05f), material = 1 });
            sr.parts.Add(new MeshPart { primitive = PrimitiveType.Cylinder, position = new(0, -0.02f, 0), scale = new(0.04f, 0.09f, 0.04f), material = 1 });
            sr.parts.Add(new MeshPart { primitive = PrimitiveType.Sphere, position = new(0, -0.13f, 0), scale = new(0.06f, 0.06f, 0.06f), material = 1 });
        }

        for (var i = 0; i < 16; i++)
        {
            var o = new SceneObject("Fx" + i);
            o.Transform.Position = new Vector3(-1.5f + i * 0.2f, 1f + (i % 3) * 0.3f, 0);
            o.Transform.Rotation = Transform.LookRotation(new Vector3(0, 1, -0.5f), Vector3.UnitY);
            var fx = o.AddComponent<ParticleEffect>();
            fx.kind = i % 2 == 0 ? ParticleKind.Spark : ParticleKind.Blood;
            if (i % 4 == 1) o.AddComponent<ParticleRenderer>().SharedMaterial = new Material("Blood") { color = new Color(0.7f, 0.05f, 0.05f), shading = Shading.Unlit };
            fx.count = 32;
            fx.loop = true;
            fx.Play();
        }

        for (var l = 0; l < 3; l++)
        {
            var line = new SceneObject("Line" + l).AddComponent<LineRenderer>();
            line.startWidth = 0.06f;
            line.endWidth = 0.01f;
            line.color = new Color(1, 1, 1, 0.8f);
            var pts = new Vector3[64];
            for (var i = 0; i < pts.Length; i++)
            {
                var t = i / 63f;
                pts[i] = new Vector3(-1.5f + 3f * t, 1.2f + 0.5f * MathF.Sin(t * 6f + l), 0.3f * l);
            }
            line.SetPositions(pts);
        }

        var canvas = new SceneObject("Overlay");
        var c = canvas.AddComponent<Canvas>();
        c.referenceResolution = new Vector2(1080, 1920);
        canvas.AddComponent<UiRect>();
        void Panel(string name, Vector2 aMin, Vector2 aMax, Vector2 size, Vector2 pos, Color color, string? text = null)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(canvas.Transform, false);
            var r = o.AddComponent<UiRect>();
            r.anchorMin = aMin;
            r.anchorMax = aMax;
            r.sizeDelta = size;
            r.anchoredPosition = pos;
            o.AddComponent<Image>().color = color;
            if (text == null) return;
            var label = new SceneObject(name + "Text");
            label.Transform.SetParent(o.Transform, false);
            var lr = label.AddComponent<UiRect>();
            lr.anchorMin = Vector2.Zero;
            lr.anchorMax = Vector2.One;
            lr.sizeDelta = Vector2.Zero;
            label.AddComponent<Text>().text = text;
        }
        Panel("TopBar", new(0, 1), new(1, 1), new(0, 160), new(0, -80), new Color(0, 0, 0, 0.4f), "LEVEL 12");
        Panel("BlackFrame", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, new Color(0, 0, 0, 0.2f));
        Panel("SwordButton", new(1, 0), new(1, 0), new(200, 200), new(-140, 160), new Color(0.2f, 0.4f, 0.9f), "SWORD");
        Panel("Complete", new(0.5f, 0.5f), new(0.5f, 0.5f), new(700, 300), new(0, 300), new Color(1, 0.8f, 0.2f, 0.9f), "LEVEL COMPLETE");
        for (var i = 0; i < 12; i++)
            Panel("Pip" + i, new(0, 0), new(0, 0), new(60, 60), new(80 + i * 75, 80), new Color(1, 1, 1, 0.7f));
        Panel("Fps", new(0, 1), new(0, 1), new(260, 120), new(150, -260), new Color(0, 0, 0, 0.5f), "AVG: 60.0\nSPK: 58.1");

        canvas.AddComponent<Animator>().figures = figures;
    }

    /// <summary>Moves the figures a little each frame so transforms, shadows and the overlay change as in a duel.</summary>
    sealed class Animator : Component
    {
        public List<Transform> figures = new();
        float t;

        protected internal override void Update()
        {
            t += Time.DeltaTime;
            for (var i = 0; i < figures.Count; i++)
            {
                var f = figures[i];
                var p = f.LocalPosition;
                f.LocalPosition = new Vector3(p.X, 0.05f * MathF.Sin(t * 3f + i), p.Z);
            }
        }
    }
}
