using Slashline.Engine;

namespace Slashline.Bench;

/// <summary>
/// One fixed step of a full duel on the real content: both fighters' controllers, the sword contacts and
/// the physics step, in steady state while both fighters swing. The fighters get hit points that never run
/// out, so the blades keep cutting without ending the swing.
/// </summary>
public sealed class DuelBench : IBenchmark
{
    public string Name => "duel";

    // SLASHLINE_DUEL_STEPS lengthens the timed runs, for a sampling profiler to see them.
    static readonly int Steps = int.TryParse(Environment.GetEnvironmentVariable("SLASHLINE_DUEL_STEPS"), out var n) && n > 0 ? n : 3000;
    // Contact records, effect buffers and child lists grow to their high-water marks in the first swings; the
    // warm-up runs until a long stretch of steps allocates nothing, up to a cap.
    const int QuietSteps = 5000, WarmCap = 120_000;

    public void Run(BenchReport report)
    {
        // SLASHLINE_BENCH_CONTENT reads another content folder, to price a tuning before it ships.
        Host.StartHeadless(new HostOptions { Headless = true, NoAudio = true, HeadlessFrameTime = 0.01f, ContentDir = Environment.GetEnvironmentVariable("SLASHLINE_BENCH_CONTENT") });
        Rng.Seed(1);
        var scene = SceneManager.LoadScene("DuelSandbox") ?? throw new InvalidOperationException("DuelSandbox scene missing");
        SolverOverrides.Apply();
        var sandbox = scene.Find("Sandbox")!.GetComponent<DuelSandbox>()!;
        sandbox.DriveByHand(deathless: true);
        Host.RunFrames(1);
        var level = sandbox.level ?? throw new InvalidOperationException("the sandbox started no level");
        var dt = Time.FixedDeltaTime;

        // Stand, then swing until the pools and lists stop growing.
        for (var i = 0; i < 100; i++) sandbox.Step(dt);
        sandbox.BeginSwing();
        var warm = WarmUntilQuiet(sandbox, dt);

        var hits = 0;
        foreach (var p in level.Players) p.man!.SwordHandRigidbody.SceneObject.AddComponent<ContactCounter>();
        report.Line("fixed step", dt * 1000f, "ms");
        report.Line("warm-up steps (until " + QuietSteps + " in a row allocate nothing)", warm, "");
        Console.WriteLine("  world fingerprint after " + FingerprintStep + " steps of the swing".PadRight(59) + fingerprint.ToString("x16"));
        report.Measure("duel step (controllers, contacts, physics)", Steps, () => Step(sandbox, dt));
        foreach (var p in level.Players) hits += p.man!.SwordHandRigidbody.SceneObject.GetComponent<ContactCounter>()!.Count;
        report.Line("sword-hand contact reports per step", (double)hits / (Steps + Steps / 10), "");
        Profile(report, sandbox, dt);
        // SLASHLINE_DUEL_PAIRED=0 leaves the paired timing out, for a whole-process timing against an older bench.
        if (Environment.GetEnvironmentVariable("SLASHLINE_DUEL_PAIRED") != "0")
            Paired(report, "second sweeps answered by the first", on => SweptPairs.Enabled = on, sandbox, dt);
        report.Measure("  level.ManualFixedUpdate (nine controllers x2)", Steps, () => level.ManualFixedUpdate(dt));
        report.Measure("  Physics.Simulate (with contact routing)", Steps, () => Physics.Simulate(dt));
        SceneManager.UnloadAll();
    }

    /// <summary>Where a duel step's time goes: the controllers, each part of the physics step, and the solver's own
    /// stages, per step, over the same kind of steps as the figure above.</summary>
    static void Profile(BenchReport report, DuelSandbox sandbox, float dt)
    {
        var profile = new StepProfile();
        var spared = SweptPairs.Spared;
        var handed = SweptPairs.HandedOn;
        Physics.Profile = profile;
        var sw = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; i < Steps; i++) Step(sandbox, dt);
        sw.Stop();
        Physics.Profile = null;
        var total = sw.Elapsed.TotalMilliseconds * 1000.0 / Steps;
        double simulate = 0;
        for (var s = 0; s < (int)StepStage.Count; s++) simulate += profile.Microseconds((StepStage)s);
        report.Line("profile: duel step", total, "us");
        report.Line("  controllers and stroke (step less Physics.Simulate)", total - simulate, "us");
        report.Line("  Physics.Simulate", simulate, "us");
        Stages(report, profile);
        report.Line("  second sweeps of a swept pair spared per step", (double)(SweptPairs.Spared - spared) / Steps, "");
        report.Line("    of which handed on the first one's hit", (double)(SweptPairs.HandedOn - handed) / Steps, "");
        report.Line("  solver contact pairs at the end", Physics.World.RawData.ActiveContacts.Length, "");

        // Which pairs the sweeps test: the solver asks the pair filter about each candidate a swept shape's path meets
        // (a pair may then still be skipped as too slow).
        var world = Physics.World;
        var counter = new SweepCandidates(world);
        for (var i = 0; i < Steps; i++) Step(sandbox, dt);
        world.BroadPhaseFilter = counter.Inner;
        report.Line("  sweep candidates per step: one fighter's own parts", (double)counter.Own / Steps, "");
        report.Line("  sweep candidates per step: the two fighters' parts", (double)counter.Across / Steps, "");
        report.Line("  sweep candidates per step: the ground and scenery", (double)counter.Scenery / Steps, "");
    }

    /// <summary>
    /// The price of a switch that leaves every duel the same, in one process under one load: since the world goes on
    /// the same either way, blocks of steps with it off and on alternate along the swing (each pair in turn starting
    /// with the other), and the ratio is taken pair by pair.
    /// </summary>
    static void Paired(BenchReport report, string name, Action<bool> set, DuelSandbox sandbox, float dt)
    {
        const int Pairs = 60, Block = 50;
        var off = new double[Pairs];
        var on = new double[Pairs];
        var ratio = new double[Pairs];
        for (var k = 0; k < Pairs; k++)
        {
            for (var half = 0; half < 2; half++)
            {
                var lever = (half == 0) == (k % 2 == 0);
                set(lever);
                var start = System.Diagnostics.Stopwatch.GetTimestamp();
                for (var i = 0; i < Block; i++) Step(sandbox, dt);
                var us = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds * 1000.0 / Block;
                (lever ? on : off)[k] = us;
            }
            ratio[k] = off[k] / on[k];
        }
        set(true);
        report.Line("paired: " + name + ", off (median of " + Pairs + " blocks)", Median(off), "us");
        report.Line("paired: " + name + ", on", Median(on), "us");
        report.Line("paired: " + name + ", off / on (median pair)", Median(ratio), "x");
    }

    static double Median(double[] values)
    {
        var v = (double[])values.Clone();
        Array.Sort(v);
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    /// <summary>Counts the pairs the world's sweeps put to the pair filter and it lets through, by kind; answers as it does.</summary>
    sealed class SweepCandidates : Jitter2.Collision.IBroadPhaseFilter
    {
        public readonly Jitter2.Collision.IBroadPhaseFilter? Inner;
        readonly Jitter2.World world;
        public long Own, Across, Scenery;

        public SweepCandidates(Jitter2.World world)
        {
            this.world = world;
            Inner = world.BroadPhaseFilter;
            world.BroadPhaseFilter = this;
        }

        [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Method, Name = "get_IsDiscoveringCcdContacts")]
        static extern bool Sweeping(Jitter2.World world);

        public bool Filter(Jitter2.Collision.IDynamicTreeProxy a, Jitter2.Collision.IDynamicTreeProxy b)
        {
            var pass = Inner?.Filter(a, b) ?? true;
            if (pass && Sweeping(world))
            {
                var ra = Root(a);
                var rb = Root(b);
                if (ra == null || rb == null) Scenery++;
                else if (ra == rb) Own++;
                else Across++;
            }
            return pass;
        }

        static SceneObject? Root(Jitter2.Collision.IDynamicTreeProxy p)
        {
            if (p is not Jitter2.Collision.Shapes.RigidBodyShape s || s.RigidBody?.Tag is not RigidBody b) return null;
            var o = b.SceneObject;
            // A fighter's parts share the object above its pelvis.
            while (o.Parent != null && o.Parent.GetComponent<RigidBody>() != null) o = o.Parent;
            return o;
        }
    }

    // The world's state a fixed number of steps into the swing, to tell a change that keeps every duel the same from one
    // that does not.
    const int FingerprintStep = 2000;
    static ulong fingerprint;

    static ulong Fingerprint()
    {
        var h = 14695981039346656037UL;
        void Add(float f)
        {
            h ^= BitConverter.SingleToUInt32Bits(f);
            h *= 1099511628211UL;
        }
        foreach (var jb in Physics.World.RigidBodies)
        {
            var d = jb.Data;
            Add(d.Position.X); Add(d.Position.Y); Add(d.Position.Z);
            Add(d.Orientation.X); Add(d.Orientation.Y); Add(d.Orientation.Z); Add(d.Orientation.W);
            Add(d.Velocity.X); Add(d.Velocity.Y); Add(d.Velocity.Z);
            Add(d.AngularVelocity.X); Add(d.AngularVelocity.Y); Add(d.AngularVelocity.Z);
        }
        return h;
    }

    /// <summary>Each part of the physics step, and the solver's own stages under its step, in microseconds per step.</summary>
    internal static void Stages(BenchReport report, StepProfile profile)
    {
        for (var s = 0; s < (int)StepStage.Count; s++)
        {
            report.Line("    " + (StepStage)s, profile.Microseconds((StepStage)s), "us");
            if ((StepStage)s != StepStage.Solver || profile.Steps == 0) continue;
            var stages = profile.SolverStages;
            for (var k = 0; k < stages.Length && k < (int)Jitter2.World.Timings.Last; k++)
                report.Line("      " + (Jitter2.World.Timings)k + (k == (int)Jitter2.World.Timings.NarrowPhase ? " (with sweeps)" : k == (int)Jitter2.World.Timings.Solve ? " (all substeps)" : ""), stages[k] * 1000.0 / profile.Steps, "us");
        }
    }

    static int WarmUntilQuiet(DuelSandbox sandbox, float dt)
    {
        var quiet = 0;
        var i = 0;
        for (; i < WarmCap && quiet < QuietSteps; i++)
        {
            if (i == FingerprintStep) fingerprint = Fingerprint();
            var before = GC.GetAllocatedBytesForCurrentThread();
            Step(sandbox, dt);
            quiet = GC.GetAllocatedBytesForCurrentThread() == before ? quiet + 1 : 0;
        }
        return i;
    }

    static void Step(DuelSandbox sandbox, float dt)
    {
        if (!sandbox.playing) sandbox.BeginSwing();
        sandbox.Step(dt);
    }

    sealed class ContactCounter : Component, IContactListener
    {
        public int Count;
        public void OnContactEnter(Contact contact) => Count++;
        public void OnContactStay(Contact contact) => Count++;
    }
}

/// <summary>
/// Whole levels headless with the real hit points: set-up, standing, the swing with its cuts and deaths, the settle wait,
/// and the next level, through the host's frame loop at 60 frames per game second. Reports the real-time multiple of one
/// process and of several processes side by side (one level stream each), what a level set-up allocates, and what the
/// frames in between allocate.
/// </summary>
public sealed class DuelLevelsBench : IBenchmark
{
    public string Name => "levels";

    const string ChildVariable = "SLASHLINE_LEVELS_CHILD";

    public void Run(BenchReport report)
    {
        var levels = EnvInt("SLASHLINE_LEVELS", 12);
        if (Environment.GetEnvironmentVariable(ChildVariable) == "1")
        {
            var r = Play(levels, warmLevels: 2);
            // One line for the parent to read.
            Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"LEVELS {r.GameSeconds} {r.WallSeconds}"));
            return;
        }
        var one = Play(levels, warmLevels: 2);
        report.Line("levels played (real hit points)", one.Levels, "");
        report.Line("  game seconds per level (stand, swing, settle)", one.GameSeconds / one.Levels, "s");
        report.Line("  levels ending with a death", one.Deaths, "");
        report.Line("  body parts cut off per level", (double)one.Cuts / one.Levels, "");
        report.Line("  real-time multiple, one process", one.GameSeconds / one.WallSeconds, "x");
        // The processor time the game's thread was given: steadier than the clock on a loaded machine.
        if (one.CpuSeconds > 0) report.Line("  real-time multiple by the game thread's processor time", one.GameSeconds / one.CpuSeconds, "x");
        report.Line("  Physics.Simulate per step (mean over the levels)", one.SimulateUs, "us");
        DuelBench.Stages(report, one.Profile);
        if (paired && one.PairedFrames[0] > 0 && one.PairedFrames[1] > 0)
        {
            var off = one.PairedSeconds[0] / one.PairedFrames[0];
            var on = one.PairedSeconds[1] / one.PairedFrames[1];
            report.Line("  paired frames: all swept", off * 1e6, "us/frame");
            report.Line("  paired frames: second sweeps answered", on * 1e6, "us/frame");
            report.Line("  paired frames: all swept / answered", off / on, "x");
        }
        report.Line("  level set-up (mean)", one.SetupMs / one.Levels, "ms");
        report.Line("  level set-up allocations (mean)", (double)one.SetupBytes / one.Levels, "B");
        report.Line("  allocations between set-ups", (double)one.FrameBytes / Math.Max(1, one.Frames), "B/frame");
        report.Line("  frames that allocate between set-ups", 100.0 * one.AllocatingFrames / Math.Max(1, one.Frames), "%");

        var processes = EnvInt("SLASHLINE_LEVELS_PROCESSES", Math.Max(2, Environment.ProcessorCount / 2));
        var (game, wall) = PlayInParallel(processes, levels);
        if (wall > 0)
        {
            report.Line("  processes side by side", processes, "");
            report.Line("  real-time multiple, all processes together", game / wall, "x");
        }
    }

    static int EnvInt(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), out var v) && v > 0 ? v : fallback;

    sealed class Result
    {
        public int Levels, Deaths, Cuts, Frames, AllocatingFrames;
        public double GameSeconds, WallSeconds, CpuSeconds, SetupMs, SimulateUs;
        public long SetupBytes, FrameBytes;
        public StepProfile Profile = new();
        // Frame time with second sweeps answered (1) and all swept (0), in alternate blocks of frames, when asked for.
        public readonly double[] PairedSeconds = new double[2];
        public readonly int[] PairedFrames = new int[2];
    }

    /// <summary>Processor time of the calling thread so far, where the system tells it (Linux), else 0.</summary>
    static double ThreadCpuSeconds()
    {
        try
        {
            var text = File.ReadAllText("/proc/thread-self/schedstat");
            var end = text.IndexOf(' ');
            return long.Parse(end > 0 ? text[..end] : text, System.Globalization.CultureInfo.InvariantCulture) * 1e-9;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { return 0; }
    }

    // SLASHLINE_LEVELS_PAIRED=1 alternates blocks of frames with second sweeps answered and all swept: the levels play
    // the same either way, so the two frame times compare under one load.
    static readonly bool paired = Environment.GetEnvironmentVariable("SLASHLINE_LEVELS_PAIRED") == "1";
    const int PairedBlock = 30;

    static Result Play(int levels, int warmLevels)
    {
        const float frame = 1f / 60f;
        Host.StartHeadless(new HostOptions { Headless = true, NoAudio = true, HeadlessFrameTime = frame, ContentDir = Environment.GetEnvironmentVariable("SLASHLINE_BENCH_CONTENT") });
        Log.ConsoleLevel = LogKind.Warning;
        Rng.Seed(7);
        var scene = SceneManager.LoadScene("DuelSandbox") ?? throw new InvalidOperationException("DuelSandbox scene missing");
        SolverOverrides.Apply();
        var sandbox = scene.Find("Sandbox")!.GetComponent<DuelSandbox>()!;
        var cuts = 0;
        void OnBroken(Joint j) => cuts++;
        Physics.JointBroken += OnBroken;
        var r = new Result();
        try
        {
            Host.RunFrames(1);
            var sw = new System.Diagnostics.Stopwatch();
            var profile = r.Profile;
            var cpu = 0.0;
            for (var round = sandbox.round; r.Levels < levels;)
            {
                var measuring = sandbox.round >= warmLevels;
                if (measuring && Physics.Profile == null)
                {
                    Physics.Profile = profile;
                    cpu = ThreadCpuSeconds();
                }
                var before = GC.GetAllocatedBytesForCurrentThread();
                var level = sandbox.level;
                var half = paired && measuring ? (r.Frames / PairedBlock) % 2 : 1;
                SweptPairs.Enabled = half == 1;
                sw.Restart();
                Host.Frame(frame);
                sw.Stop();
                var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                var setup = !ReferenceEquals(level, sandbox.level);
                if (sandbox.round != round)
                {
                    // The level that just ended.
                    if (measuring && level != null)
                    {
                        r.Levels++;
                        foreach (var p in level.Players) if (p.Dead) { r.Deaths++; break; }
                    }
                    round = sandbox.round;
                }
                if (!measuring) { cuts = 0; continue; }
                r.WallSeconds += sw.Elapsed.TotalSeconds;
                r.GameSeconds += frame;
                if (setup)
                {
                    r.SetupBytes += bytes;
                    r.SetupMs += sw.Elapsed.TotalMilliseconds;
                    continue;
                }
                r.PairedSeconds[half] += sw.Elapsed.TotalSeconds;
                r.PairedFrames[half]++;
                r.Frames++;
                r.FrameBytes += bytes;
                if (bytes > 0) r.AllocatingFrames++;
            }
            r.Cuts = cuts;
            r.CpuSeconds = ThreadCpuSeconds() - cpu;
            for (var k = 0; k < (int)StepStage.Count; k++) r.SimulateUs += profile.Microseconds((StepStage)k);
        }
        finally
        {
            SweptPairs.Enabled = true;
            Physics.Profile = null;
            Physics.JointBroken -= OnBroken;
            SceneManager.UnloadAll();
        }
        return r;
    }

    /// <summary>Several headless processes, each playing its own levels; their game time over the span they ran together.</summary>
    static (double game, double wall) PlayInParallel(int processes, int levels)
    {
        var host = Environment.ProcessPath;
        var dll = typeof(DuelLevelsBench).Assembly.Location;
        if (host == null || string.IsNullOrEmpty(dll)) return (0, 0);
        var children = new List<System.Diagnostics.Process>();
        for (var i = 0; i < processes; i++)
        {
            var info = new System.Diagnostics.ProcessStartInfo(host) { RedirectStandardOutput = true, UseShellExecute = false };
            if (!Path.GetFileNameWithoutExtension(host).Equals(Path.GetFileNameWithoutExtension(dll), StringComparison.Ordinal)) info.ArgumentList.Add(dll);
            info.ArgumentList.Add("levels");
            info.Environment[ChildVariable] = "1";
            info.Environment["SLASHLINE_LEVELS"] = levels.ToString(System.Globalization.CultureInfo.InvariantCulture);
            children.Add(System.Diagnostics.Process.Start(info)!);
        }
        // Each child times its own levels, so start-up is not counted; the streams overlap, so the slowest one is the span.
        double game = 0, span = 0;
        foreach (var c in children)
        {
            var output = c.StandardOutput.ReadToEnd();
            c.WaitForExit();
            foreach (var line in output.Split('\n'))
            {
                if (!line.StartsWith("LEVELS ", StringComparison.Ordinal)) continue;
                var f = line.Split(' ');
                game += double.Parse(f[1], System.Globalization.CultureInfo.InvariantCulture);
                span = Math.Max(span, double.Parse(f[2], System.Globalization.CultureInfo.InvariantCulture));
            }
        }
        return (game, span);
    }
}

/// <summary>
/// Solver settings from the environment, to price a change before the content takes it: SLASHLINE_BENCH_SUBSTEPS,
/// SLASHLINE_BENCH_ITERATIONS, SLASHLINE_BENCH_SWEEP_SPEED (units per second). Applied after the scene set its own.
/// </summary>
static class SolverOverrides
{
    public static void Apply()
    {
        if (Int("SLASHLINE_BENCH_SUBSTEPS") is { } substeps) Physics.Substeps = substeps;
        if (Int("SLASHLINE_BENCH_ITERATIONS") is { } iterations) Physics.SolverIterations = iterations;
        if (float.TryParse(Environment.GetEnvironmentVariable("SLASHLINE_BENCH_SWEEP_SPEED"), System.Globalization.NumberStyles.Float,
                System.Globalization.CultureInfo.InvariantCulture, out var speed)) Physics.SweepSpeedThreshold = speed;
    }

    static int? Int(string name) => int.TryParse(Environment.GetEnvironmentVariable(name), out var v) && v > 0 ? v : null;
}
