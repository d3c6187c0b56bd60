/*
 * Plays a long run of levels in one headless game, then checks three totals: logged exceptions,
 * non-finite body positions and heap growth. Each round waits for the drawing phase, draws one of
 * the shared candidate strokes and waits for the level to end, whether won or not. The resource
 * cache is filled before the first round, so the heap reading after the tenth level is a fair base
 * for the one at the end.
 */
using Slashline.Engine;
using Xunit;
using Xunit.Abstractions;

namespace Slashline.Tests.Flow;

/// <summary>Many levels in a row by a scripted player. SLASHLINE_SOAK_LEVELS sets how many (default 100).</summary>
public class GameSoakTests(ITestOutputHelper output)
{
    [Fact]
    public void A_hundred_levels_in_a_row_raise_nothing_and_keep_memory_flat()
    {
        // Text that is no number, or a number below 20, falls back to 100; so the reading at level
        // index 9 is followed by at least ten more levels.
        var levels = int.TryParse(Environment.GetEnvironmentVariable("SLASHLINE_SOAK_LEVELS"), out var n) && n >= 20 ? n : 100;
        // Count exceptions without keeping every log line: a list of lines would itself grow the heap.
        var exceptions = 0;
        void Count(string text, string stack, LogKind kind) { if (kind == LogKind.Exception) exceptions++; }
        Log.MessageReceived += Count;
        try
        {
        using var g = new GameRig(configure: GameFlowTests.NoInterstitials);
        g.WarmResourceCache();
        long heapAt10 = 0, heapAtEnd = 0;
        var nan = 0;
        var wins = 0;
        for (var level = 0; level < levels; level++)
        {
            g.WaitForDrawing(0.2f);
            var before = g.Main.levelIndex;
            g.StrokeWorld(GameFlowTests.Candidates[level % GameFlowTests.Candidates.Length](g.Level));
            Assert.True(g.WaitLevelEnd(), "level " + level + " never ended");
            foreach (var p in g.Level.Players)
                foreach (var b in p.man!.rigidbodies)
                    if (!float.IsFinite(b.Position.X + b.Position.Y + b.Position.Z)) nan++;
            if (g.Main.levelIndex > before) wins++;
            if (level == 9) heapAt10 = GameRig.SettledHeap();
        }
        heapAtEnd = GameRig.SettledHeap();
        output.WriteLine($"{levels} levels: {wins} won, reached level index {g.Main.levelIndex}, {exceptions} exceptions, {nan} non-finite body positions, managed heap after level 10 {heapAt10 / 1024} KiB, after level {levels} {heapAtEnd / 1024} KiB");
        Assert.Equal(0, exceptions);
        Assert.Equal(0, nan);
        // Growth of up to a tenth passes: 50 MiB after level 10 allows 55 MiB at the end.
        Assert.InRange(heapAtEnd, 0, heapAt10 * 1.1);
        }
        finally { Log.MessageReceived -= Count; }
    }
}
