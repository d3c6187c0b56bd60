/*
 * Covers the path from a drawn stroke to a stored hint. StrokeMotion turns a stroke into timed
 * points; Stability picks the winning tries worth replaying and the order in which to confirm
 * them; LevelReport sums up the replays; BalanceReport gathers the levels; and Hints writes,
 * merges or removes the hint files. No duel is played here: Try, Replays and Screening make up
 * results with chosen wins, so that the expected figures can be worked out by hand.
 */
using System.Numerics;
using Slashline.Balance;
using Slashline.Engine;
using Xunit;

namespace Slashline.Tests.Campaign;

/// <summary>How the bot draws, how it sums up the replays of a level's best strokes, and how it stores the hint.</summary>
public class StabilityTests
{
    static readonly Vector3[] Stroke = { new(-0.8f, 1.4f, 0f), new(0.3f, 1.3f, 0f), new(1.2f, 0.9f, 0f) };

    [Fact]
    public void A_human_stroke_takes_a_persons_time_and_travels_the_whole_stroke()
    {
        var seconds = new List<float>();
        for (var seed = 0; seed < 200; seed++)
        {
            var rng = new Random(seed);
            // The duration and the path draw on the same generator, so each seed fixes one whole
            // stroke and a failing seed can be run again.
            var s = StrokeMotion.HumanSeconds(rng);
            seconds.Add(s);
            var path = StrokeMotion.Human(Stroke, s, rng);
            Assert.Equal(StrokeMotion.Frames(s) + 1, path.Count);
            Assert.Equal(Stroke[0], path[0]);
            // The first point is exact, but the last may be off by the sample jitter.
            Assert.True(Vector3.Distance(Stroke[^1], path[^1]) <= StrokeMotion.SampleJitter * 1.5f);
            // Slow at both ends, fastest in the middle, as a hand reaching once.
            var steps = path.Zip(path.Skip(1), Vector3.Distance).ToList();
            Assert.True(steps.Max() > 3 * steps[0] && steps.Max() > 3 * steps[^1], "seed " + seed);
        }
        // Over 200 seeds the durations must come close to both limits, which shows that the whole
        // range is used and not only respected.
        Assert.InRange(seconds.Min(), StrokeMotion.MinSeconds, StrokeMotion.MinSeconds + 0.05f);
        Assert.InRange(seconds.Max(), StrokeMotion.MaxSeconds - 0.05f, StrokeMotion.MaxSeconds);
    }

    [Fact]
    public void A_flick_moves_each_leg_in_three_frames_on_screen()
    {
        var screen = new List<Vector2> { new(100, 600), new(300, 610), new(450, 500) };
        var path = StrokeMotion.Flick(screen, StrokeMotion.FlickSeconds(screen.Count));
        // Three corners make two legs of three frames each, plus the starting point: 7 points.
        // Index 3 is therefore the middle corner, and index 4 lies a third of the way along the
        // second leg.
        Assert.Equal(1 + 2 * StrokeMotion.FlickFramesPerLeg, path.Count);
        Assert.Equal(screen[1], path[3]);
        Assert.Equal(Vector2.Lerp(screen[1], screen[2], 1 / 3f), path[4]);
        Assert.Equal(screen[2], path[^1]);
    }

    /// <summary>
    /// The world point carries the try number as its x, so a test can tell from a stored stroke
    /// which try it came from. The enemy keeps no health after a win and half of it otherwise.
    /// </summary>
    static TryResult Try(int t, Outcome outcome, float heroHp) =>
        new(7, t, "s" + t, false, outcome, heroHp, outcome == Outcome.Win ? 0 : 0.5f, 3f, 0.6f, [[1, 2]], [[t, 1, 0]]);

    /// <summary>
    /// The first replays are the wins and the rest are losses, so the win rate is wins /
    /// Stability.Replays. The confirm flag marks the fresh replays that decide on the hint.
    /// </summary>
    static IEnumerable<ReplayResult> Replays(int t, int wins, bool confirm = false) =>
        Enumerable.Range(0, Stability.Replays).Select(r => new ReplayResult(7, t, r, r < wins ? Outcome.Win : Outcome.Loss, confirm));

    /// <summary>
    /// Screening replays carry their own attempt numbers from first on, so a second round can
    /// follow the first without reusing a number.
    /// </summary>
    static IEnumerable<ReplayResult> Screening(int t, int first, int count, int wins) =>
        Enumerable.Range(0, count).Select(r => new ReplayResult(7, t, first + r, r < wins ? Outcome.Win : Outcome.Loss, Screen: true));

    /// <summary>
    /// In the first row the wins by health are tries 0, 4, 1, 3, 5 and 6; only five are replayed,
    /// so 6 drops out. Their replay wins 10, 15, 12, 20 and 3 make 60 of 100, a stability of 0.6.
    /// Try 3 is the steadiest with 20 of 20 and holds with 16 of 20, so it is the hint. The bar is
    /// 0.7, or 14 of 20: 13 falls short in the third row and 14 is enough in the fourth.
    /// </summary>
    public static TheoryData<string, int[], int[], int[], double, int?> Levels => new()
    {
        // name; hero hp per try in %, 0 for a loss; replay wins of the replayed tries in rank order; wins of their
        // confirming replays (-1: none played); stability; hint try
        { "six wins: the five best are replayed, the steadiest that clears the bar again is the hint", [100, 90, 0, 80, 95, 70, 60], [10, 15, 12, 20, 3], [-1, -1, -1, 16, -1], 0.6, 3 },
        { "the steadiest loses its fresh replays: the next steadiest that wins them is the hint", [100, 90, 80], [20, 15, 10], [10, 15, -1], 0.75, 1 },
        { "no stroke clears the bar", [100, 0, 50], [13, 6], [-1, -1], 0.475, null },
        { "a tie goes to the better stroke", [100, 90], [14, 14], [14, -1], 0.7, 0 },
        { "never won: nothing replayed", [0, 0], [], [], 0, null },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_level_sums_up_the_replays_of_its_best_wins(string name, int[] heroHp, int[] wins, int[] confirmWins, double stability, int? hint)
    {
        var tries = heroHp.Select((hp, t) => Try(t, hp > 0 ? Outcome.Win : Outcome.Loss, hp / 100f)).ToList();
        var candidates = Stability.Candidates(tries);
        Assert.Equal(wins.Length, candidates.Count);
        Assert.True(candidates.Zip(candidates.Skip(1)).All(p => p.First.HeroHp >= p.Second.HeroHp), name);
        // The wins are indexed by rank among the candidates, not by try number; the same goes for
        // confirmWins.
        var replays = candidates.SelectMany((c, i) => Replays(c.Try, wins[i])).ToList();
        // The worker confirms in this order, and stops at the first that holds.
        var order = Stability.HintOrder(tries, replays);
        var confirmed = candidates.Select((c, i) => (c.Try, w: confirmWins[i])).Where(x => x.w >= 0).ToList();
        // Only the tries that were confirmed are compared, as the order may go on to candidates
        // that were never needed.
        Assert.Equal(confirmed.Select(x => x.Try), order.Take(confirmed.Count).Select(c => c.Try));
        replays.AddRange(confirmed.SelectMany(x => Replays(x.Try, x.w, confirm: true)));

        var report = LevelReport.From(7, "Level007", tries, 0, replays);
        Assert.Equal(stability, report.Stability, 4);
        Assert.Equal(hint, report.Hint?.Try);
        if (hint == null) return;
        Assert.Equal(tries[hint.Value].World, report.Hint!.World);
        // The hint's rate comes from the confirming replays alone: in the first row 16 / 20 = 0.8,
        // although the first replays were all won. Having picked the best of several, the earlier
        // rate would flatter it.
        Assert.Equal(confirmWins[candidates.FindIndex(c => c.Try == hint)] / (double)Stability.Replays, report.Hint.WinRate, 4);
    }

    [Fact]
    public void The_wins_that_survive_screening_are_measured_and_the_screening_counts_in_no_figure()
    {
        // Seven wins, best first by hero hp; first-round screening wins per try as below.
        var tries = Enumerable.Range(0, 7).Select(t => Try(t, Outcome.Win, 1f - t / 10f)).ToList();
        int[] screenWins = [1, 4, 0, 4, 2, 3, 2];
        var replays = tries.SelectMany(t => Screening(t.Try, 40, Stability.ScreenReplays, screenWins[t.Try])).ToList();
        // Ranked by screening wins 4, 4, 3, 2, 2, with ties going to the higher hero health. Try 0
        // with one win and try 2 with none miss the five places.
        Assert.Equal([1, 3, 5, 4, 6], Stability.Candidates(tries, replays).Select(c => c.Try));
        // A stroke that played a second round ranks above those that did not, whatever it won.
        replays.AddRange(Screening(0, 44, Stability.SecondReplays, 1));
        var candidates = Stability.Candidates(tries, replays);
        // Try 0 moves from outside the list to its head with just one more win, and pushes out try
        // 6, the last of the five.
        Assert.Equal([0, 1, 3, 5, 4], candidates.Select(c => c.Try));

        // A refined stroke that won its screening as far as the second round competes with them, and counts in no
        // figure of the level's tries.
        var refined = Try(Stability.RefinedTry, Outcome.Win, 0.5f) with { Refined = true };
        tries.Add(refined);
        replays.AddRange(Screening(refined.Try, 40, Stability.ScreenReplays + Stability.SecondReplays, 11));
        candidates = Stability.Candidates(tries, replays);
        // Both the refined stroke and try 0 have played a second round, so their wins decide
        // between them, and 11 beats 2. Try 4 is now the one that drops out.
        Assert.Equal([Stability.RefinedTry, 0, 1, 3, 5], candidates.Select(c => c.Try));

        replays.AddRange(candidates.SelectMany(c => Replays(c.Try, 10)));
        var report = LevelReport.From(7, "Level007", tries, 0, replays);
        // Five strokes with 10 wins of 20 each give 50 / 100. The uneven screening wins would
        // shift this figure if they were counted.
        Assert.Equal(0.5, report.Stability, 4);
        Assert.Equal([Stability.RefinedTry, 0, 1, 3, 5], report.StableStrokes.Select(s => s.Try));
        Assert.All(report.StableStrokes, s => Assert.Equal(Stability.Replays, s.Replays));
        // The list holds eight results, but the refined one is left out of both counts. It is also
        // not eligible as the level's best try here, where try 0 has full health.
        Assert.Equal((7, 7), (report.Tries, report.Wins));
        Assert.Equal(0, report.Best!.Try);
    }

    [Fact]
    public void The_hint_and_its_link_are_stored_with_the_level_and_taken_away_when_none_qualifies()
    {
        var dir = Path.Combine(Path.GetTempPath(), "slashline-hints-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "Levels"));
            var levelPath = Path.Combine(dir, "Levels", "Level000.json");
            var original = File.ReadAllText(Path.Combine(Resources.Root, "Levels", "Level000.json"));
            // A level as the generator writes it, without a hint.
            var unlinked = Path.Combine(dir, "unlinked.json");
            File.WriteAllText(unlinked, original);
            // The shipped level may already carry a link. Removing it first gives the baseline for
            // the comparison at the end.
            Hints.SetLink(unlinked, null);
            File.WriteAllText(levelPath, File.ReadAllText(unlinked));

            var tries = new List<TryResult> { Try(0, Outcome.Win, 1f) };
            // 18 of 20 wins in both the first and the confirming replays clear the bar, and give
            // the rate 0.9 that is read back below.
            var won = LevelReport.From(0, "Level000", tries, 0, Replays(0, 18).Concat(Replays(0, 18, confirm: true)).ToList());
            Hints.Write(dir, BalanceReport.Of("20220328", 1, DrawStyle.Human, 0, [won]));
            var hintPath = Path.Combine(dir, "Levels", "Hints", "Level000.json");
            var stored = Json.FromJson<StrokeHint.HintData>(File.ReadAllText(hintPath));
            Assert.Equal([new Vector3(0, 1, 0)], stored.points);
            Assert.Equal(0.9f, stored.winRate, 4);
            Assert.Contains("\"asset\": \"Levels/Hints/Level000\"", File.ReadAllText(levelPath));

            // 5 of 20 is below the bar, so this report has no hint, and writing it must delete the
            // hint file and the link left by the first write.
            var lost = LevelReport.From(0, "Level000", tries, 0, Replays(0, 5).ToList());
            Hints.Write(dir, BalanceReport.Of("20220328", 1, DrawStyle.Human, 0, [lost]));
            Assert.False(File.Exists(hintPath));
            // Linking and unlinking leave the rest of the level byte for byte as it was.
            Assert.Equal(File.ReadAllText(unlinked), File.ReadAllText(levelPath));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Hints_from_runs_on_several_seeds_take_each_level_s_steadiest()
    {
        // The hint is set directly on the report, so the merge is tested without any replays
        // behind the rates.
        LevelReport Level(int i, double? winRate) =>
            LevelReport.From(i, $"Level{i:000}", [Try(0, Outcome.Win, 1f)], 0) with
            {
                Hint = winRate is { } w ? new HintStroke(0, "random", 0.5f, w, [[0, 1, 0]]) : null,
            };
        var seed1 = BalanceReport.Of("20220328", 1, DrawStyle.Human, 0, [Level(0, 0.8), Level(1, null), Level(2, null), Level(3, 0.9)]);
        var seed2 = BalanceReport.Of("20220328", 2, DrawStyle.Human, 0, [Level(0, 0.95), Level(1, 0.75), Level(2, null), Level(3, 0.7)]);
        var merged = Hints.Steadiest([seed1, seed2]);
        // Level by level the higher rate wins, whichever run it is from: 0.95 over 0.8, 0.75 over
        // nothing, 0.9 over 0.7. Level 2 has a hint in neither run and is listed in NoHint. The
        // merged report keeps the seed of the first.
        Assert.Equal([0.95, 0.75, 0.9], merged.Levels.Where(l => l.Hint != null).Select(l => l.Hint!.WinRate));
        Assert.Equal([2], merged.NoHint);
        Assert.Equal(1, merged.Seed);
    }

    [Fact]
    public void A_level_that_cannot_be_set_up_counts_in_no_figure_and_its_file_is_left_alone()
    {
        var dir = Path.Combine(Path.GetTempPath(), "slashline-hints-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "Levels"));
            var bad = Path.Combine(dir, "Levels", "Level001.json");
            File.WriteAllText(bad, "{ not json");
            var good = LevelReport.From(0, "Level000", [Try(0, Outcome.Win, 1f)], 0, Replays(0, 12).ToList());
            var broken = LevelReport.From(1, "Level001", [new TryResult(1, 0, "s0", false, Outcome.Broken, 0, 0, 0, 0, [], [])], 0);
            Assert.Null(broken.Best);
            var report = BalanceReport.Of("20220328", 1, DrawStyle.Human, 0, [good, broken]);
            // Only the good level counts, with 12 / 20 = 0.6. A zero for the broken one would pull
            // the minimum to 0.
            Assert.Equal((0.6, 0.6), (report.StabilityMedian, report.StabilityMin));
            // Level 0 is listed because 0.6 misses the bar; the broken level is not, since nothing
            // was measured on it.
            Assert.Equal([0], report.NoHint);
            Hints.Write(dir, report);
            // The file is not valid JSON, so any attempt to parse and rewrite it would fail or
            // change it.
            Assert.Equal("{ not json", File.ReadAllText(bad));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
