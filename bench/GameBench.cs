using System.Diagnostics;
using Slashline.Engine;

namespace Slashline.Bench;

/// <summary>Whole levels of the real game scene, headless with rendering off: draw, swing, settle, result.
/// Reports how many times faster than real time one process plays them, what a level set-up allocates and what the
/// frames in between (the steady state) allocate.</summary>
public sealed class GameBench : IBenchmark
{
    public string Name => "game";

    const float FrameTime = 1f / 60f;

    public void Run(BenchReport report)
    {
        // Both solve modes, alternated, so that machine noise hits them alike.
        foreach (var deterministic in new[] { false, true, false, true })
            RunOnce(report, deterministic);
        Physics.Deterministic = false;
    }

    void RunOnce(BenchReport report, bool deterministic)
    {
        Physics.Deterministic = deterministic;
        var mode = deterministic ? "deterministic" : "regular";
        var dir = Path.Combine(Path.GetTempPath(), "slashline-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            Host.StartHeadless(new HostOptions { Headless = true, NoAudio = true, DataDir = dir, HeadlessFrameTime = FrameTime });
            Log.ConsoleLevel = LogKind.Error;
            var scene = SceneManager.LoadScene("Game") ?? throw new InvalidOperationException("Game scene missing");
            var main = scene.Find("Game")!.GetComponent<Main>()!;
            main.interstitialInterval = 1e9f;
            Host.Frame(FrameTime);

            PlayLevels(main, 3, new Allocations());
            var levels = 20;
            var allocations = new Allocations();
            var sw = Stopwatch.StartNew();
            var frames = PlayLevels(main, levels, allocations);
            sw.Stop();
            var gameSeconds = frames * FrameTime;
            report.Line(mode + ": levels played", levels, "levels");
            report.Line(mode + ": game time per level", gameSeconds / levels, "s");
            report.Line(mode + ": wall time per level", sw.Elapsed.TotalMilliseconds / levels, "ms");
            report.Line(mode + ": real-time multiple (one process)", gameSeconds / sw.Elapsed.TotalSeconds, "x");
            report.Line(mode + ": level set-up allocations (mean)", (double)allocations.SetupBytes / Math.Max(1, allocations.Setups), "B");
            report.Line(mode + ": allocations, steady", (double)allocations.SteadyBytes / Math.Max(1, allocations.SteadyFrames), "B/frame");
            report.Line(mode + ": frames that allocate, steady", 100.0 * allocations.AllocatingFrames / Math.Max(1, allocations.SteadyFrames), "%");
        }
        finally
        {
            SceneManager.UnloadAll();
            Log.ConsoleLevel = LogKind.Message;
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>Bytes allocated by the frames that set a level up and by the others.</summary>
    sealed class Allocations
    {
        public long SetupBytes, SteadyBytes;
        public int Setups, SteadyFrames, AllocatingFrames;
    }

    /// <summary>Plays whole levels with a stroke at the enemy's chest; returns the frames it took.</summary>
    static int PlayLevels(Main main, int count, Allocations allocations)
    {
        var frames = 0;
        void Frame()
        {
            var level = main.level;
            var settingUp = main.settingUpLevel;
            var before = GC.GetAllocatedBytesForCurrentThread();
            Host.Frame(FrameTime);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            frames++;
            if (!ReferenceEquals(level, main.level) || settingUp || main.settingUpLevel)
            {
                allocations.SetupBytes += bytes;
                if (!main.settingUpLevel) allocations.Setups++;
                return;
            }
            allocations.SteadyFrames++;
            allocations.SteadyBytes += bytes;
            if (bytes > 0) allocations.AllocatingFrames++;
        }
        for (var n = 0; n < count; n++)
        {
            ScriptedStroke.ThrustAtChest(main, Frame);
            var finished = main.levelsFinished;
            while (main.levelsFinished == finished)
            {
                // The player turns down every new-sword offer: the benchmark measures levels, not the reward screen.
                main.SceneObject.GetComponentInChildren<NewSwordUi>()?.OnDownDecline("");
                Frame();
            }
        }
        return frames;
    }
}
