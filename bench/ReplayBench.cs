/*
 * Plays levels of the headless "Game" scene one after another, runs every replay that starts to
 * its end, and compares the managed heap early and late in the run. It then plays one more stroke
 * and times recording and showing on the ring that stroke filled. Time moves only through explicit
 * Host.Frame calls. PlayToResult has to come before Begin, and FinishLevel after the replay, so
 * that the next stroke waits for a fresh drawing phase.
 */
using Slashline.Engine;

namespace Slashline.Bench;

/// <summary>The replay in the real game scene, headless: what recording costs per physics step, what showing costs per
/// frame, and the managed heap over many levels that each end with a replay watched to its end.</summary>
public sealed class ReplayBench : IBenchmark
{
    public string Name => "replay";

    const float FrameTime = 1f / 60f;

    public void Run(BenchReport report)
    {
        var dir = Path.Combine(Path.GetTempPath(), "slashline-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            Host.StartHeadless(new HostOptions { Headless = true, NoAudio = true, DataDir = dir, HeadlessFrameTime = FrameTime });
            Log.ConsoleLevel = LogKind.Error;
            var main = SceneManager.LoadScene("Game")!.Find("Game")!.GetComponent<Main>()!;
            main.interstitialInterval = 1e9f;
            Host.Frame(FrameTime);
            var replay = main.replay!;

            // Unset, unparsable or small values fall back to 100. Anything accepted is at least
            // 11, so the heap sample after the tenth level always precedes the final one: "11"
            // runs 11 levels, "10" runs 100.
            var levels = int.TryParse(Environment.GetEnvironmentVariable("SLASHLINE_REPLAY_BENCH_LEVELS"), out var n) && n > 10 ? n : 100;
            long heapAt10 = 0;
            var watched = 0;
            for (var level = 0; level < levels; level++)
            {
                PlayToResult(main);
                // Begin may refuse, so the watched count can end below the number of levels.
                if (replay.Begin())
                {
                    watched++;
                    while (replay.IsPlaying) Host.Frame(FrameTime);
                }
                FinishLevel(main);
                if (level == 9) heapAt10 = Heap();
            }
            var heapAtEnd = Heap();
            report.Line("levels played, each result replayed", levels, "levels");
            report.Line("replays watched to their end", watched, "");
            report.Line("managed heap after level 10", heapAt10 / 1024.0, "KiB");
            report.Line("managed heap after level " + levels, heapAtEnd / 1024.0, "KiB");
            var rec = replay.Recorder;
            report.Line("objects kept per frame", rec.Tracked.Count, "");
            report.Line("ring capacity", rec.Capacity, "frames");
            // The extra one is the camera beside the tracked objects. With 600 frames and 20
            // objects this gives 600 * 21 * 28 / 1024, about 344.5 KiB.
            report.Line("ring size (poses and camera)", rec.Capacity * (rec.Tracked.Count + 1) * 28 / 1024.0, "KiB");

            // Costs on the last level's ring, which is full after a swing: recording wraps, showing blends.
            PlayToResult(main);
            report.Measure("record one physics step", 20000, () => rec.Record(0));
            if (replay.Begin())
            {
                var player = replay.Player!;
                var t = 0f;
                report.Measure("show one frame (poses, camera, effects)", 20000, () =>
                {
                    t += 0.0041f;
                    // Showing starts over once the time passes the end, and the player is rewound
                    // before it is shown an earlier time. A 2 s replay wraps on the 488th call.
                    if (t > player.Duration) { t = 0f; player.Rewind(); }
                    player.Show(t, main.camera);
                });
                replay.End();
            }
        }
        finally
        {
            SceneManager.UnloadAll();
            Log.ConsoleLevel = LogKind.Message;
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    static void PlayToResult(Main main)
    {
        ScriptedStroke.ThrustAtChest(main, () => Host.Frame(FrameTime));
        // Either exit will do: a level that finishes without offering a replay would otherwise
        // keep this loop running forever.
        var finished = main.levelsFinished;
        while (!main.replay!.Offered && main.levelsFinished == finished) Host.Frame(FrameTime);
    }

    static void FinishLevel(Main main)
    {
        var finished = main.levelsFinished;
        while (main.levelsFinished == finished)
        {
            // Looked up again before each frame, because the sword offer may be absent now and
            // present later.
            main.SceneObject.GetComponentInChildren<NewSwordUi>()?.OnDownDecline("");
            Host.Frame(FrameTime);
        }
    }

    static long Heap()
    {
        // Objects with finalizers outlive the first collection; the second reclaims them once
        // those finalizers have run, so the figure reflects live objects.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(true);
    }
}
