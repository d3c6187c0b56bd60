/*
 * Checks the rules a balance report applies to a campaign of 40 levels. Good builds a campaign
 * that breaks none of them, each entry of Faults spoils one aspect of a fresh copy, and Broken
 * wraps the levels in a report and returns its RulesBroken list. That list is null when the table
 * is not judged and empty when it is judged and nothing is wrong.
 */
using Slashline.Balance;

namespace Slashline.Tests.Campaign;

public class CampaignRulesTests
{
    static readonly string[] Strokes = { "thrust head", "slash chest", "overhead arm", "sweep hips", "thrust chest" };

    /// <summary>A campaign that keeps every rule: 62% falling by 1.5 points a level to 17%, then 15% and 14% in turn;
    /// each level won by two strokes in turn of five; stability 80%.</summary>
    static List<LevelReport> Good() => Enumerable.Range(0, 40).Select(i => Level(i,
        i < 30 ? 0.62 - 0.015 * i : i % 2 == 0 ? 0.15 : 0.14,
        new List<string> { Strokes[i % 5], Strokes[(i + 1) % 5] }, 0.8)).ToList();

    static LevelReport Level(int i, double rate, List<string> won, double stability) =>
        new(i, "Level" + i.ToString("D3"), 50, 30, (int)Math.Round(rate * 30), rate, won.Count, 0, won, 10, 10, 10, 0, 0, 0, null,
            stability, new List<StableStroke>(), null);

    /// <summary>
    /// The replay count decides whether stability is judged at all, so a test that wants the
    /// stability rules must leave it above zero.
    /// </summary>
    static List<string>? Broken(List<LevelReport> levels, int replays = 20) =>
        new BalanceReport("t", 1, DrawStyle.Human, 30, 20, 5, replays, 0, 0, new List<DecadeMean>(), new List<int>(), levels).RulesBroken;

    /// <summary>
    /// Some faults sit just past a limit. In Good each of the five strokes wins 16 of 40 levels and
    /// passes, so 17 wins for "slash head" is one too many. Stability 0.6 on 21 of 40 levels puts
    /// both middle values at 0.6, which makes the median 60%.
    /// </summary>
    public static IEnumerable<object[]> Faults() => new[]
    {
        new object[] { (Action<List<LevelReport>>)(l => l[0] = l[0] with { RandomWinRate = 0.75 }), "level 0 at 75.0%" },
        new object[] { (Action<List<LevelReport>>)(l => l[12] = l[12] with { RandomWinRate = 0.62 }), "levels 11 and 12 are" },
        new object[] { (Action<List<LevelReport>>)(l => { for (var i = 20; i < 30; i++) l[i] = l[i] with { RandomWinRate = 0.45 }; }), "levels 20-29 average" },
        new object[] { (Action<List<LevelReport>>)(l => l[35] = l[35] with { RandomWinRate = 0.03 }), "level 35 at 3.0%" },
        new object[] { (Action<List<LevelReport>>)(l => l[7] = l[7] with { StructuredWon = new List<string> { "slash chest" } }), "level 7 won by 1 structured strokes" },
        new object[] { (Action<List<LevelReport>>)(l => { for (var i = 0; i < 17; i++) l[i].StructuredWon.Add("slash head"); }), "slash head wins 17 of 40 levels" },
        new object[] { (Action<List<LevelReport>>)(l => l[3] = l[3] with { Stability = 0.35 }), "level 3 stability 35.0%" },
        new object[] { (Action<List<LevelReport>>)(l => { for (var i = 0; i < 21; i++) l[i] = l[i] with { Stability = 0.6 }; }), "stability median 60.0%" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Each_rule_is_reported_when_broken(Action<List<LevelReport>> fault, string expected)
    {
        // Without a clean baseline, a message found below might not come from the fault.
        Assert.Empty(Broken(Good())!);
        var levels = Good();
        fault(levels);
        // One fault may break several rules, so only a message with the expected start is looked
        // for.
        Assert.Contains(Broken(levels)!, r => r.StartsWith(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void A_part_of_the_table_is_not_judged_and_an_unmeasured_run_not_on_stability()
    {
        Assert.Null(Broken(Good().Take(39).ToList()));
        var shaky = Good().Select(l => l with { Stability = 0 }).ToList();
        Assert.Empty(Broken(shaky, replays: 0)!);
    }
}
