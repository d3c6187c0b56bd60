/*
 * Turns a finished BalanceReport into one PNG chart and measures nothing itself. All series share
 * one plot, with the level number as x and percent as y, so the report's fractions are multiplied
 * by 100 on the way in. The random win rate is added in every case; the trend, the stability pair
 * and the two best-stroke series are added only when the report holds data for them.
 */
namespace Slashline.Balance;

/// <summary>balance.png: the random-stroke win rate per level, the stability of its best strokes, and what the best
/// stroke found left the hero.</summary>
public static class BalancePlot
{
    public static void Save(BalanceReport report, string path)
    {
        var plt = new ScottPlot.Plot();
        var xs = report.Levels.Select(l => (double)l.Level).ToArray();
        var rate = plt.Add.Scatter(xs, report.Levels.Select(l => l.RandomWinRate * 100).ToArray());
        rate.LegendText = "random strokes won (%)";
        rate.LineWidth = 2;
        rate.MarkerSize = 6;

        // Fifty strokes a level leave a few points of sampling noise; five neighbours together show the trend.
        if (report.Levels.Count >= 5)
        {
            var rates = report.Levels.Select(l => l.RandomWinRate * 100).ToArray();
            // Each window is clipped at the ends, so there is one mean per level: index 0 averages
            // positions 0 to 2, index 1 positions 0 to 3, index 5 positions 3 to 7, and the last
            // index only the final three. Neighbours are taken by place in the list, not by level
            // number.
            var mean = rates.Select((_, i) => rates.Skip(Math.Max(0, i - 2)).Take(i < 2 ? i + 3 : 5).Average()).ToArray();
            var trend = plt.Add.ScatterLine(xs, mean);
            trend.LegendText = "random strokes won, mean of five levels (%)";
            trend.LineWidth = 3;
            trend.LinePattern = ScottPlot.LinePattern.Dashed;
        }

        if (report.StabilityReplays > 0)
        {
            var stability = plt.Add.Scatter(xs, report.Levels.Select(l => l.Stability * 100).ToArray());
            stability.LegendText = $"stability: steadiest {report.StabilityStrokes} strokes' fresh jittered replays won (%)";
            stability.LineWidth = 2;
            stability.MarkerSize = 6;
            stability.MarkerShape = ScottPlot.MarkerShape.FilledSquare;
            stability.Color = ScottPlot.Colors.DarkGreen;
            var hint = plt.Add.HorizontalLine(Stability.HintWinRate * 100);
            hint.LinePattern = ScottPlot.LinePattern.Dotted;
            hint.Color = ScottPlot.Colors.DarkGreen;
            hint.LegendText = "a hint stroke wins at least this share of its replays";
        }

        // A level with no best stroke gives null here, which is not a win, so each level lands in
        // exactly one of the two groups, this one or the lost one.
        var won = report.Levels.Where(l => l.Best?.Outcome == Outcome.Win).ToList();
        if (won.Count > 0)
        {
            var best = plt.Add.ScatterPoints(won.Select(l => (double)l.Level).ToArray(), won.Select(l => l.Best!.HeroHp * 100.0).ToArray());
            best.LegendText = "best stroke found: hero hit points left (%)";
            best.MarkerSize = 7;
            best.MarkerShape = ScottPlot.MarkerShape.FilledDiamond;
        }
        var lost = report.Levels.Where(l => l.Best?.Outcome != Outcome.Win).ToList();
        if (lost.Count > 0)
        {
            // These levels have no hit points to show, so their crosses sit on the zero line.
            var none = plt.Add.ScatterPoints(lost.Select(l => (double)l.Level).ToArray(), lost.Select(_ => 0.0).ToArray());
            none.LegendText = "no winning stroke found";
            none.MarkerSize = 10;
            none.MarkerShape = ScottPlot.MarkerShape.Cross;
            none.Color = ScottPlot.Colors.Red;
        }

        plt.Title(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Level table {report.Table}: {report.RandomTries} random + {report.StructuredStrokes} structured strokes per level ({report.Draw}), seed {report.Seed}; stability median {report.StabilityMedian * 100:F0}%, lowest {report.StabilityMin * 100:F0}%"));
        plt.XLabel("level index");
        plt.YLabel("%");
        // The margin of 5 at either end keeps markers at 0 and 100 from being cut by the frame.
        plt.Axes.SetLimitsY(-5, 105);
        plt.ShowLegend(ScottPlot.Edge.Bottom);
        plt.SavePng(path, 1200, 700);
    }
}
