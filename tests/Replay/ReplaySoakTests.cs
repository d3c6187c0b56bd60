/*
 * Plays many levels in one rig, starts a replay wherever one is offered, and checks that memory,
 * ring buffers and effect copies stop growing. The heap is measured after the tenth level and
 * again at the end, and the ring storage is noted on every level. Exceptions are counted from the
 * log for the whole run.
 */
using Slashline.Engine;
using Slashline.Tests.Flow;
using Xunit.Abstractions;

namespace Slashline.Tests.Replay;

/// <summary>Levels in a row, each result replayed. SLASHLINE_REPLAY_SOAK_LEVELS sets how many (default 30; 100 for the
/// full soak).</summary>
public class ReplaySoakTests(ITestOutputHelper output)
{
    [Fact]
    public void Levels_with_replays_keep_memory_and_buffers_flat()
    {
        // A missing, unreadable or smaller value than 20 falls back to 30, which also makes sure
        // the heap sample after level 10 is taken.
        var levels = int.TryParse(Environment.GetEnvironmentVariable("SLASHLINE_REPLAY_SOAK_LEVELS"), out var n) && n >= 20 ? n : 30;
        var exceptions = 0;
        void Count(string text, string stack, LogKind kind) { if (kind == LogKind.Exception) exceptions++; }
        Log.MessageReceived += Count;
        try
        {
            using var g = new GameRig(configure: GameFlowTests.NoInterstitials);
            // Loads resources up front, so that they don't count as heap growth later.
            g.WarmResourceCache();
            var replay = g.Main.replay!;
            // Compares by reference, so its size is the number of separate ring allocations.
            var storages = new HashSet<object>(ReferenceEqualityComparer.Instance);
            long heapAt10 = 0;
            var watched = 0;
            for (var level = 0; level < levels; level++)
            {
                g.WaitForDrawing(0.2f);
                var finished = g.Main.levelsFinished;
                g.StrokeWorld(GameFlowTests.Candidates[level % GameFlowTests.Candidates.Length](g.Level));
                // Either an offer or a finished level will do, since not every stroke leads to a
                // replay.
                Assert.True(g.RunUntil(() => replay.Offered || g.Main.levelsFinished > finished, 30f), "level " + level + " never showed a result");
                if (replay.Offered)
                {
                    Assert.True(replay.Begin());
                    // Every third replay runs to its end; the others are cut short by a key.
                    if (level % 3 == 0) Assert.True(g.RunUntil(() => !replay.IsPlaying, 60f));
                    else
                    {
                        g.Frames(90);
                        Keyboard.Hold(32);
                        g.Frames(1);
                        Keyboard.Let(32);
                    }
                    Assert.False(replay.IsPlaying);
                    Assert.Equal(1f, Time.TimeScale);
                    watched++;
                }
                storages.Add(replay.Recorder.Storage);
                Assert.True(g.WaitLevelEnd(), "level " + level + " never ended");
                // Index 9 is the tenth level, by when caches and buffers should have reached their
                // working size.
                if (level == 9) heapAt10 = GameRig.SettledHeap();
            }
            var heapAtEnd = GameRig.SettledHeap();
            output.WriteLine($"{levels} levels, {watched} replays, {storages.Count} ring allocations, {replay.Player!.Effects.Count} effect copies, "
                + $"{exceptions} exceptions, managed heap after level 10 {heapAt10 / 1024} KiB, after level {levels} {heapAtEnd / 1024} KiB");
            Assert.Equal(0, exceptions);
            // With too few replays the flat memory would say little about replaying.
            Assert.True(watched >= levels / 2, watched + " replays in " + levels + " levels");
            // The ring is sized for the largest swing and then reused.
            Assert.InRange(storages.Count, 1, 3);
            Assert.InRange(replay.Player.Effects.Count, 1, ReplayPlayer.MaxEffects);
            // Allows a tenth more than after level 10: from 50 MiB, up to 55.
            Assert.InRange(heapAtEnd, 0, heapAt10 * 1.1);
        }
        finally { Log.MessageReceived -= Count; }
    }
}
