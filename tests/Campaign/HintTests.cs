/*
 * Tests the hints shipped with the levels in two ways. One test replays the steadiest hint with
 * jitter through LevelProbe and counts the wins; the other plays the whole game on that level,
 * fails on purpose and watches when the hint appears. Both pick their level through HintedLevels,
 * and both work in a temporary folder of their own that is deleted afterwards.
 */
using System.Numerics;
using Slashline.Balance;
using Slashline.Engine;
using Slashline.Tests.Flow;
using Tovik;
using Xunit;

namespace Slashline.Tests.Campaign;

/// <summary>The hint stroke stored with a level: it wins when a person draws it, and shows only to a player stuck on
/// the level.</summary>
public class HintTests
{
    /// <summary>Shipped levels with a hint, the steadiest first.</summary>
    static List<(int Index, StrokeHint.HintData Hint)> HintedLevels()
    {
        var table = LevelTable.Load("20220328")!;
        var found = new List<(int, StrokeHint.HintData)>();
        for (var i = 0; i < table.Count; i++)
        {
            if (Hints.Stored(table.NameAt(i)) is { } hint) found.Add((i, hint));
        }
        // The level index breaks ties, so the tests pick the same level on every run over the same
        // content.
        return found.OrderByDescending(h => h.Item2.winRate).ThenBy(h => h.Item1).ToList();
    }

    [Fact]
    public void A_stored_hint_wins_most_of_its_unsteady_replays_through_the_real_driver()
    {
        var levels = HintedLevels();
        // Assert.All passes on an empty list, so the presence of hints is checked first.
        Assert.True(levels.Count > 0, "no shipped level has a hint; run the balance bot with --write-hints");
        // Stored as a float: 0.7 reads back a hair under.
        Assert.All(levels, l => Assert.InRange(l.Hint.winRate, Stability.HintWinRate - 1e-6, 1.0));
        var (index, hint) = levels[0];
        var dir = Path.Combine(Path.GetTempPath(), "slashline-hint-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            var probe = new LevelProbe(dir);
            // Replays the bot never played; twenty, so that a stroke that wins three times in four clears half surely.
            var outcomes = Enumerable.Range(0, Stability.Replays).Select(r => probe.Replay(index, Stability.Attempt(0, 50 + r), 3, "hint",
                hint.points, hint.seconds, Stability.PointJitter, Stability.DurationJitter).Outcome).ToList();
            // A stuck replay would otherwise just count as one that was not won, and hide a driver
            // problem behind the win count.
            Assert.DoesNotContain(Outcome.Stuck, outcomes);
            var wins = outcomes.Count(o => o == Outcome.Win);
            // Strictly more than half: of twenty replays at least 11 must be won.
            Assert.True(wins > outcomes.Count / 2,
                "level " + index + "'s hint won " + wins + " of " + outcomes.Count + " (re-measure the hints if the duel changed)");
        }
        finally
        {
            SceneManager.UnloadAll();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void The_hint_shows_from_the_third_failure_on_and_is_recorded_each_time()
    {
        var index = HintedLevels()[0].Index;
        var dir = Path.Combine(Path.GetTempPath(), "slashline-hint-flow-" + Guid.NewGuid().ToString("N"));
        // The sink is static, so it is replaced before the run and again in the cleanup; no state
        // is carried from or to other tests.
        AnalyticsSdk.Sink = new JsonLinesAnalytics();
        try
        {
            using (var g = new GameRig(dir, m =>
            {
                GameFlowTests.NoInterstitials(m);
                // The level index goes into the preferences in the rig's setup callback, so that
                // the game opens on the hinted level.
                Preferences.SetInt(Main.levelIndexKey, index);
            }))
            {
                var hint = g.Main.strokeHint!;
                for (var attempt = 0; attempt < 5; attempt++)
                {
                    g.WaitForDrawing();
                    // Attempt numbers start at 0, so the number equals the failures so far: no
                    // hint on attempts 0 to 2, a hint on 3 and 4.
                    Assert.Equal(attempt >= StrokeHint.FailuresBeforeHint, hint.Showing);
                    GameFlowTests.Miss(g);
                    Assert.False(hint.Showing);
                    Assert.True(g.WaitLevelEnd(), "attempt " + attempt + " ended");
                    // A loss must keep the player on the same level, or the failures would not add
                    // up.
                    Assert.Equal(index, g.Main.levelIndex);
                }
                // What it shows is the stored stroke, seen from where the player draws.
                g.WaitForDrawing();
                var line = g.Main.strokeHint!.line!;
                for (var i = 0; i < hint.Points.Count; i++)
                {
                    var onScreen = g.ToScreen(line.GetPosition(i));
                    // Compared after projection to the screen, so the line may lie at another
                    // depth as long as it covers the stored stroke from the player's view.
                    Assert.True(Vector2.Distance(g.ToScreen(hint.Points[i]), onScreen) < 0.5f, "point " + i);
                }
            }
            var shown = File.ReadAllLines(Path.Combine(dir, "analytics.jsonl")).Where(l => l.Contains("\"name\":\"" + StrokeHint.ShownEvent + "\"")).ToList();
            // Shown at attempts 3 and 4 and once more at the wait after the loop, which makes
            // three events; the first reports 3 failures.
            Assert.Equal(3, shown.Count);
            Assert.Contains("\"name\":\"failures\",\"type\":\"long\",\"value\":3", shown[0]);
        }
        finally
        {
            AnalyticsSdk.Sink = new JsonLinesAnalytics();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
