using System.Diagnostics;
using System.Numerics;
using Slashline.Engine;

namespace Slashline.Bench;

/// <summary>
/// Whole frames of a real duel scene in a real window (run under xvfb-run where there is no display), at every shipped
/// quality: by default the game scene played level after level (main screen, both fighters, blood, sparks, the stroke
/// lines), or SLASHLINE_BENCH_SCENE=DuelSandbox with a screen overlay the size of the main screen.
/// Qualities take turns in blocks so that machine noise falls on all of them alike. Frames in which a level is set up
/// (with the environment scene that may load first) and frames of a level's end (its result showing) are counted apart; the
/// steady state, a level in play, must not allocate.
/// </summary>
public sealed class RenderBench : IBenchmark
{
    public string Name => "render";

    static readonly string[] QualityNames = { "Low", "Medium", "High" };

    /// <summary>An empty data folder at <paramref name="path"/>, made when missing: a first start, as a new player has
    /// it (an earlier run's scaler may have stored another quality).</summary>
    public static string FreshDataFolder(string path)
    {
        if (Directory.Exists(path)) Directory.Delete(path, true);
        Directory.CreateDirectory(path);
        return path;
    }

    public void Run(BenchReport report)
    {
        if (!Backends.HasDisplay)
        {
            Console.WriteLine("  skipped: no DISPLAY (run under xvfb-run -a -s \"-screen 0 1280x1024x24\")");
            return;
        }
        var blocks = EnvInt("SLASHLINE_BENCH_BLOCKS", 6);
        var blockFrames = EnvInt("SLASHLINE_BENCH_BLOCK_FRAMES", 200);
        var sceneName = Environment.GetEnvironmentVariable("SLASHLINE_BENCH_SCENE") ?? "Game";
        Host.StartHeadless();
        var options = new HostOptions { Width = 540, Height = 960, NoAudio = true, DataDir = FreshDataFolder(Path.Combine(Path.GetTempPath(), "slashline-bench")) };
        var backend = new RaylibBackend { ScriptedPointer = true };
        try
        {
            Log.ConsoleLevel = LogKind.Warning;
            backend.Open(options);
            Host.Initialize(options, backend);
            Time.TargetFrameRate = 0;
            var qualities = new List<QualityAsset>();
            var names = new List<string>();
            // SLASHLINE_BENCH_QUALITIES="scale:aa:shadow,..." measures made-up qualities instead of the shipped ones.
            var custom = Environment.GetEnvironmentVariable("SLASHLINE_BENCH_QUALITIES");
            if (!string.IsNullOrEmpty(custom))
                foreach (var spec in custom.Split(','))
                {
                    var f = spec.Split(':');
                    qualities.Add(new QualityAsset
                    {
                        renderScale = float.Parse(f[0], System.Globalization.CultureInfo.InvariantCulture),
                        antiAliasing = int.Parse(f[1], System.Globalization.CultureInfo.InvariantCulture),
                        shadowResolution = int.Parse(f[2], System.Globalization.CultureInfo.InvariantCulture),
                    });
                    names.Add(spec);
                }
            else
                foreach (var n in QualityNames)
                {
                    qualities.Add(Resources.Load<QualityAsset>("Quality/" + n) ?? throw new InvalidOperationException("Quality/" + n + " missing"));
                    names.Add(n);
                }

            // Copies made before the game starts: its quality scaler edits and swaps the shipped assets.
            qualities = qualities.Select(Copy).ToList();
            var scene = SceneManager.LoadScene(sceneName) ?? throw new InvalidOperationException(sceneName + " scene missing");
            if (sceneName == "DuelSandbox") BuildOverlay();
            var main = scene.Find("Game")?.GetComponent<Main>();
            if (main != null) main.interstitialInterval = 1e9f;
            // A frame unpinned, so the game's services start and choose their quality.
            Host.Frame(1f / 60f);
            // The quality the game itself starts on: its scaler picks the shipped asset by the screen's long side and
            // the stored anti-aliasing, so at this size it need not be the engine's default asset.
            if (string.IsNullOrEmpty(custom) && main?.systemService?.ActiveQuality is { } chosen)
            {
                qualities.Insert(0, Copy(chosen));
                names.Insert(0, "game's start (" + chosen.Name + ", AA " + chosen.AntiAliasing + ")");
            }
            var probe = new Probe(backend, main);
            // Warm up at each quality until a long run of steady frames allocates nothing (or a cap is reached).
            foreach (var q in qualities)
            {
                Pinned = q;
                probe.RunFrames(30);
            }
            var warm = probe.WarmUp(quiet: 600, cap: EnvInt("SLASHLINE_BENCH_WARMUP_CAP", 6000));
            report.Line(sceneName + " warm-up frames until no allocation", warm, "");

            var samples = qualities.Select(_ => new Samples()).ToArray();
            for (var b = 0; b < blocks; b++)
                for (var qi = 0; qi < qualities.Count; qi++)
                {
                    Pinned = qualities[qi];
                    // Targets are reallocated on a switch; that frame is not the quality's own cost.
                    probe.RunFrames(3);
                    probe.Measure(blockFrames, samples[qi]);
                }
            for (var qi = 0; qi < qualities.Count; qi++)
                samples[qi].Report(report, sceneName + " 540x960 " + names[qi]);

            var shot = Path.Combine(options.DataDir!, "render-bench.png");
            Pinned = qualities[Math.Min(1, qualities.Count - 1)];
            backend.RequestScreenshot(shot);
            probe.Frame();
            Console.WriteLine("  last frame saved to " + shot);

            // What a frame costs with nothing in it but a sky: the floor under every figure above.
            SceneManager.UnloadAll();
            SceneManager.CreateScene("Empty");
            new SceneObject("Camera").AddComponent<Camera>();
            var bare = new Probe(backend, null);
            foreach (var (q, n) in qualities.Zip(names))
            {
                Pinned = q;
                var empty = new Samples();
                bare.RunFrames(10);
                bare.Measure(300, empty);
                report.Line("empty scene 540x960 " + n + " median", empty.Ms.OrderBy(x => x).ElementAt(empty.Ms.Count / 2), "ms");
            }
        }
        finally
        {
            backend.Dispose();
            Pointer.Reset();
            Host.StartHeadless();
            Pinned = null;
            QualityAsset.Active = null!;
        }
    }

    static QualityAsset Copy(QualityAsset q) => new()
    {
        Name = q.Name, renderScale = q.renderScale, antiAliasing = q.antiAliasing, shadowResolution = q.shadowResolution,
        shadowBias = q.shadowBias, shadowSlopeBias = q.shadowSlopeBias, shadowNormalBias = q.shadowNormalBias,
    };

    static int EnvInt(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), out var v) && v > 0 ? v : fallback;

    static QualityAsset? Pinned;

    /// <summary>
    /// Plays the real game like a player: waits in the drawing phase, then drags a stroke from the hero's blade through
    /// the enemy's chest, one pointer move per frame, and turns down new-sword offers.
    /// </summary>
    sealed class Player
    {
        readonly Main main;
        readonly Queue<(int kind, Vector2 at)> pending = new();
        int drawingFrames;

        public Player(Main main) { this.main = main; }

        public void BeforeFrame()
        {
            main.SceneObject.GetComponentInChildren<NewSwordUi>()?.OnDownDecline("");
            if (pending.Count > 0)
            {
                var (kind, at) = pending.Dequeue();
                if (kind == 0) Pointer.Press(at);
                else if (kind == 1) Pointer.MoveTo(at);
                else Pointer.Release();
                return;
            }
            if (main.level == null || main.state != Main.State.Drawing || main.camera == null) { drawingFrames = 0; return; }
            if (++drawingFrames != 20) return;
            var cam = main.camera;
            var hand = main.level.Players[0].SwordHandPosition;
            var chest = main.level.Players[1].man!.Parts.Chest.Position;
            Vector2 S(Vector3 w) { var p = cam.WorldToScreenPoint(w); return new Vector2(p.X, p.Y); }
            var points = new[] { S(hand + new Vector3(0.1f, 0.3f, 0f)), S(chest + new Vector3(-0.6f, 0f, 0f)), S(chest + new Vector3(0.2f, 0f, 0f)) };
            pending.Enqueue((0, points[0]));
            for (var i = 1; i < points.Length; i++)
                for (var k = 1; k <= 6; k++) pending.Enqueue((1, Vector2.Lerp(points[i - 1], points[i], k / 6f)));
            pending.Enqueue((2, default));
        }
    }

    /// <summary>Runs frames with a fixed game step and sorts them into steady frames, level ends and level set-ups.</summary>
    sealed class Probe
    {
        readonly RaylibBackend backend;
        readonly Main? main;
        readonly Player? player;
        readonly Stopwatch sw = new();
        object? level;

        public Probe(RaylibBackend backend, Main? main)
        {
            this.backend = backend;
            this.main = main;
            if (main != null) player = new Player(main);
            level = CurrentLevel();
        }

        /// <summary>The level in play: a new one means this frame set one up.</summary>
        static object? CurrentLevel()
        {
            foreach (var s in SceneManager.Scenes)
                foreach (var r in s.RootObjects)
                {
                    var l = r.GetComponentInChildren<Level>();
                    if (l != null) return l;
                }
            return null;
        }

        /// <summary>The level's result is showing, from the frame the win is stored and its panel comes up (or the black
        /// frame of a loss starts) to the offer and the next set-up: not play.</summary>
        bool Ending => main != null && (main.state is Main.State.Settled or Main.State.Draw
            || main.mainUi?.LevelComplete?.image?.Enabled == true || main.mainUi?.blackFrame?.Enabled == true);

        /// <summary>One frame: milliseconds, bytes allocated, whether a level was set up in it, and whether it belongs to
        /// a level's end (with the first frame of an end marked).</summary>
        /// <summary>Where the last frame's time went: its stages, the collections that ran in it and the processor time of
        /// the whole process (the software rasteriser's threads too), to tell work from waiting for a processor.</summary>
        public FrameDetail Last;

        public (double ms, long bytes, bool setup, bool ending, bool endStart) Frame()
        {
            var wasEnding = Ending;
            // The bench chooses the quality and the output size, not the game's scaler.
            if (!ReferenceEquals(QualityAsset.Active, Pinned)) QualityAsset.Active = Pinned!;
            if (Screen.Width != 540 || Screen.Height != 960) Screen.SetResolution(540, 960);
            player?.BeforeFrame();
            var settingUp = main?.settingUpLevel ?? false;
            var gcs = GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2);
            var cpu = Environment.CpuUsage.TotalTime;
            var before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            Host.Frame(1f / 60f);
            sw.Stop();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Last = new FrameDetail(sw.Elapsed.TotalMilliseconds, Host.LastStages,
                GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2) - gcs, (Environment.CpuUsage.TotalTime - cpu).TotalMilliseconds);
            var now = CurrentLevel();
            var setup = !ReferenceEquals(now, level) || settingUp || (main?.settingUpLevel ?? false);
            level = now;
            var ending = !setup && (wasEnding || Ending);
            return (sw.Elapsed.TotalMilliseconds, bytes, setup, ending, ending && !wasEnding);
        }

        public void RunFrames(int n)
        {
            for (var i = 0; i < n; i++) Frame();
        }

        public int WarmUp(int quiet, int cap)
        {
            var run = 0;
            var i = 0;
            for (; i < cap && run < quiet; i++)
            {
                var f = Frame();
                if (f.setup || f.ending) continue;
                run = f.bytes == 0 ? run + 1 : 0;
            }
            return i;
        }

        public void Measure(int frames, Samples into)
        {
            for (var i = 0; i < frames; i++)
            {
                var f = Frame();
                if (f.setup)
                {
                    into.SetupBytes.Add(f.bytes);
                    into.SetupMs.Add(f.ms);
                    if (f.ms > into.SlowestSetup.Ms) into.SlowestSetup = Last;
                    if (Last.OutsideDrawingMs > into.SetupWork.OutsideDrawingMs) into.SetupWork = Last;
                    continue;
                }
                if (f.ending)
                {
                    into.EndBytes += f.bytes;
                    if (f.endStart) into.Ends++;
                    into.EndMs.Add(f.ms);
                    if (f.ms > into.SlowestEnd.Ms) into.SlowestEnd = Last;
                    if (Last.OutsideDrawingMs > into.EndWork.OutsideDrawingMs) into.EndWork = Last;
                    continue;
                }
                if (f.ms > into.SlowestSteady.Ms) into.SlowestSteady = Last;
                if (Last.OutsideDrawingMs > into.SteadyWork.OutsideDrawingMs) into.SteadyWork = Last;
                into.Ms.Add(f.ms);
                into.Bytes += f.bytes;
                if (f.bytes > 0) into.AllocatingFrames++;
                into.DrawCalls.Add(backend.DrawCalls);
                into.PrepareMs.Add(backend.PrepareSeconds * 1000.0);
                into.ShadowSides.Add(backend.ShadowMapSide);
            }
        }
    }

    /// <summary>One frame taken apart: a frame far over its drawing and play stages' usual cost with little processor time
    /// spent in it was waiting for a processor, not working.</summary>
    readonly record struct FrameDetail(double Ms, FrameStages Stages, int Collections, double ProcessCpuMs)
    {
        public double OutsideDrawingMs => Ms - Stages.DrawingMs;

        public void ReportWork(BenchReport report, string label)
        {
            report.Line(label + ": outside drawing", OutsideDrawingMs, "ms");
            report.Line(label + ": routines", Stages.RoutinesMs, "ms");
            report.Line(label + ": physics steps", Stages.PhysicsMs, "ms");
            report.Line(label + ": collections", Collections, "");
        }

        public void Report(BenchReport report, string label)
        {
            report.Line(label + ": drawing", Stages.DrawingMs, "ms");
            report.Line(label + ": routines (result, offer, set-up)", Stages.RoutinesMs, "ms");
            report.Line(label + ": physics steps", Stages.PhysicsMs, "ms");
            report.Line(label + ": rest (input, starts, hooks, end)", Stages.InputMs + Stages.HooksMs + Stages.EndOfFrameMs, "ms");
            report.Line(label + ": collections", Collections, "");
            report.Line(label + ": process processor time", ProcessCpuMs, "ms");
        }
    }

    sealed class Samples
    {
        public readonly List<double> Ms = new();
        public readonly List<int> DrawCalls = new();
        public readonly List<double> PrepareMs = new();
        public readonly List<int> ShadowSides = new();
        public readonly List<long> SetupBytes = new();
        public readonly List<double> SetupMs = new();
        public readonly List<double> EndMs = new();
        public long Bytes, EndBytes;
        public int AllocatingFrames, Ends;
        public FrameDetail SlowestSetup, SlowestEnd, SlowestSteady;
        /// <summary>The frame of each kind that spent the most time outside drawing.</summary>
        public FrameDetail SetupWork, EndWork, SteadyWork;

        public void Report(BenchReport report, string label)
        {
            var t = Ms.OrderBy(x => x).ToArray();
            var n = t.Length;
            report.Line(label + " frames", n, "");
            report.Line(label + " min", t[0], "ms");
            report.Line(label + " median", t[n / 2], "ms");
            report.Line(label + " 99th percentile", t[Math.Min(n - 1, (int)(n * 0.99))], "ms");
            SlowestSteady.Report(report, label + " slowest steady frame");
            SteadyWork.ReportWork(report, label + " steady frame with the most time outside drawing");
            report.Line(label + " draw calls (median)", DrawCalls.OrderBy(x => x).ElementAt(DrawCalls.Count / 2), "");
            report.Line(label + " world batch written (median)", PrepareMs.OrderBy(x => x).ElementAt(PrepareMs.Count / 2), "ms");
            report.Line(label + " shadow map side (median)", ShadowSides.OrderBy(x => x).ElementAt(ShadowSides.Count / 2), "texels");
            report.Line(label + " allocations, steady", (double)Bytes / Math.Max(1, n), "B/frame");
            report.Line(label + " frames that allocate, steady", 100.0 * AllocatingFrames / Math.Max(1, n), "%");
            if (EndMs.Count > 0)
            {
                report.Line(label + " level ends (result showing)", Ends, "");
                report.Line(label + " level end allocations (win stored, offer shown; per end)", (double)EndBytes / Math.Max(1, Ends), "B");
                report.Line(label + " level end frame (max)", EndMs.Max(), "ms");
                SlowestEnd.Report(report, label + " slowest level end frame");
                EndWork.ReportWork(report, label + " level end frame with the most time outside drawing");
            }
            if (SetupBytes.Count > 0)
            {
                report.Line(label + " level set-ups", SetupBytes.Count, "");
                report.Line(label + " level set-up allocations (mean)", SetupBytes.Average(), "B");
                report.Line(label + " level set-up frame (max)", SetupMs.Max(), "ms");
                SlowestSetup.Report(report, label + " slowest set-up frame");
                SetupWork.ReportWork(report, label + " level set-up frame with the most time outside drawing");
            }
        }
    }

    /// <summary>A screen overlay like the game's: bars, buttons, pips, texts and a frame-time readout.</summary>
    static void BuildOverlay()
    {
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
        Panel("SwordButton", new(1, 0), new(1, 0), new(200, 200), new(-140, 160), new Color(0.2f, 0.4f, 0.9f), "SWORD");
        for (var i = 0; i < 12; i++)
            Panel("Pip" + i, new(0, 0), new(0, 0), new(60, 60), new(80 + i * 75, 80), new Color(1, 1, 1, 0.7f));
        Panel("Fps", new(0, 1), new(0, 1), new(260, 120), new(150, -260), new Color(0, 0, 0, 0.5f), "AVG: 60.0\nSPK: 58.1");
    }
}
