using System.Globalization;

namespace Slashline.Balance;

/// <summary>
/// What a campaign measured at a person's speed should be: a first level most players win, steps small enough that no
/// level is a wall, every ten levels harder than the ten before, a last stretch that few random strokes win, several
/// ways to win every level and no one stroke that carries the campaign, and strokes a player can learn.
/// </summary>
public static class CampaignRules
{
    public const double FirstMin = 0.55, FirstMax = 0.70;
    public const double NeighbourGap = 0.15;
    public const double LastMin = 0.05, LastMax = 0.20;
    public const int LastFrom = 30;
    public const int MinStructuredWins = 2;
    public const double MaxStrokeShare = 0.40;
    public const double StabilityMedian = 0.70, StabilityFloor = 0.40;
    /// <summary>The rules speak of levels 0 to 39.</summary>
    public const int Levels = 40;

    /// <summary>The rules the report breaks, one line each; none when all hold. Null when the report does not hold
    /// levels 0 to 39 (a part of the table says nothing about the campaign).</summary>
    public static List<string>? Broken(BalanceReport report)
    {
        var byLevel = report.Levels.Where(l => l.Broken == 0 && l.Level < Levels).GroupBy(l => l.Level).ToDictionary(g => g.Key, g => g.First());
        if (byLevel.Count < Levels) return null;
        var levels = Enumerable.Range(0, Levels).Select(i => byLevel[i]).ToList();
        var broken = new List<string>();
        string P(double x) => (x * 100).ToString("F1", CultureInfo.InvariantCulture) + "%";

        var first = levels[0].RandomWinRate;
        if (first < FirstMin || first > FirstMax) broken.Add($"level 0 at {P(first)}, not {P(FirstMin)}-{P(FirstMax)}");
        for (var i = 1; i < Levels; i++)
        {
            var gap = Math.Abs(levels[i].RandomWinRate - levels[i - 1].RandomWinRate);
            if (gap > NeighbourGap + 1e-9) broken.Add($"levels {i - 1} and {i} are {P(gap)} apart");
        }
        var decades = Enumerable.Range(0, Levels / 10).Select(d => levels.Skip(d * 10).Take(10).Average(l => l.RandomWinRate)).ToList();
        for (var d = 1; d < decades.Count; d++)
            if (!(decades[d] < decades[d - 1])) broken.Add($"levels {d * 10}-{d * 10 + 9} average {P(decades[d])}, not below {P(decades[d - 1])}");
        for (var i = LastFrom; i < Levels; i++)
        {
            var r = levels[i].RandomWinRate;
            if (r < LastMin || r > LastMax) broken.Add($"level {i} at {P(r)}, not {P(LastMin)}-{P(LastMax)}");
        }
        foreach (var l in levels)
            if (l.StructuredWon.Count < MinStructuredWins) broken.Add($"level {l.Level} won by {l.StructuredWon.Count} structured strokes");
        foreach (var g in levels.SelectMany(l => l.StructuredWon.Distinct()).GroupBy(s => s).OrderBy(g => g.Key, StringComparer.Ordinal))
            if (g.Count() > MaxStrokeShare * Levels) broken.Add($"{g.Key} wins {g.Count()} of {Levels} levels");
        if (report.StabilityReplays > 0)
        {
            var median = Median(levels.Select(l => l.Stability));
            if (median < StabilityMedian) broken.Add($"stability median {P(median)}");
            foreach (var l in levels)
                if (l.Stability < StabilityFloor) broken.Add($"level {l.Level} stability {P(l.Stability)}");
        }
        return broken;
    }

    static double Median(IEnumerable<double> values)
    {
        var v = values.OrderBy(x => x).ToList();
        return v.Count % 2 == 1 ? v[v.Count / 2] : (v[v.Count / 2 - 1] + v[v.Count / 2]) / 2;
    }
}
