/*
 * Draws a Funnel as a bar chart with a line over it and saves it as a PNG. Bars are measured on
 * the left axis and median times on the right, each with its own limits. A level without a
 * finished time keeps its bars but gets no point on the line.
 */
using ScottPlot;

namespace Slashline.Tools.Report;

/// <summary>Starts, wins and fails per level as grouped bars, the median time per level on the right axis.</summary>
public static class FunnelPlot
{
    public static void Save(Funnel funnel, string path, int width = 1000, int height = 600)
    {
        var plot = new Plot();
        var levels = funnel.Levels;
        var bars = new List<Bar>();
        // Offsets of 0.27 with bars 0.25 wide leave a gap of 0.02; level 3 gets bars at 2.73, 3
        // and 3.27.
        var kinds = new (string Label, Color Color, Func<LevelRow, int> Value, double Offset)[]
        {
            ("starts", Colors.SteelBlue, r => r.Starts, -0.27),
            ("wins", Colors.SeaGreen, r => r.Wins, 0),
            ("fails", Colors.IndianRed, r => r.Fails, 0.27),
        };
        foreach (var k in kinds)
            foreach (var r in levels)
                bars.Add(new Bar { Position = r.Level + k.Offset, Value = k.Value(r), FillColor = k.Color, Size = 0.25, LineWidth = 0 });
        plot.Add.Bars(bars);
        foreach (var k in kinds) plot.Legend.ManualItems.Add(new LegendItem { LabelText = k.Label, FillColor = k.Color });

        var timed = levels.Where(r => !double.IsNaN(r.MedianTime)).ToArray();
        // Max would throw on an empty array, so the line and its axis setup are skipped together.
        if (timed.Length > 0)
        {
            var line = plot.Add.Scatter(timed.Select(r => (double)r.Level).ToArray(), timed.Select(r => r.MedianTime).ToArray());
            line.Color = Colors.DarkOrange;
            line.LineWidth = 2;
            line.MarkerSize = 8;
            line.Axes.YAxis = plot.Axes.Right;
            plot.Legend.ManualItems.Add(new LegendItem { LabelText = "median time (s)", LineColor = Colors.DarkOrange, LineWidth = 2 });
            plot.Axes.Right.Label.Text = "median time per level (s)";
            plot.Axes.SetLimitsY(0, timed.Max(r => r.MedianTime) * 1.35, plot.Axes.Right);
        }

        plot.Title("Level funnel (" + funnel.Runs + " run" + (funnel.Runs == 1 ? "" : "s") + ")");
        plot.Axes.Bottom.Label.Text = "level";
        plot.Axes.Left.Label.Text = "attempts";
        // Funnel.Read keeps Starts at or above wins and fails, so it gives the tallest bar.
        var maxCount = levels.Count == 0 ? 1 : levels.Max(r => r.Starts);
        plot.Axes.SetLimitsY(0, Math.Max(1, maxCount) * 1.35, plot.Axes.Left);
        // The outer bar edges lie 0.395 from a level's number, inside these margins.
        plot.Axes.SetLimitsX(0.4, Math.Max(1, levels.Count) + 0.6);
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericAutomatic { IntegerTicksOnly = true };
        plot.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericAutomatic { IntegerTicksOnly = true };
        plot.Legend.IsVisible = true;
        plot.Legend.Alignment = Alignment.UpperRight;
        plot.SavePng(path, width, height);
    }
}
