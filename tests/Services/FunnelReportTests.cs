/*
 * Takes level events from the hub through the JSON-lines file to the funnel reader, the text table
 * and the plot. PlaySession produces a known analytics.jsonl in DataDir, which Funnel.Read turns
 * into per-level rows and ReportCommand.Run turns into funnel.txt and funnel.png. Other tests feed
 * the reader hand-written lines or give the command bad arguments and check its exit codes.
 * AssertPlotDrawn is shared with the test that plays the real game.
 */
using SkiaSharp;
using Slashline.Engine;
using Slashline.Tools.Report;
using Tovik;

namespace Slashline.Tests.Services;

public class FunnelReportTests : ServiceTest
{
    string AnalyticsPath => Path.Combine(DataDir, "analytics.jsonl");

    /// <summary>Plays a short session through the hub with the real file sink: level 1 lost then won,
    /// level 2 won, level 3 lost twice and left open; then a second run of the game.</summary>
    void PlaySession()
    {
        // The file sink has to be in place before the hub starts, so that the session is written
        // to analytics.jsonl and not to the recording sink.
        AnalyticsSdk.Sink = new JsonLinesAnalytics();
        var hub = StartHub();
        RunUntil(() => hub.firebase!.AnalyticsReady, "analytics");
        // The whole duration passes on the clock in one step before the 60 frames, so the reported
        // level time is the seconds given here. A fail keeps the level number, a win moves on to
        // the next.
        void Level(double seconds, bool win)
        {
            hub.OnLevelStart();
            Clock.Advance(seconds);
            Host.RunFrames(60);
            if (win) hub.OnLevelEnd();
            else hub.OnLevelFail();
        }
        Level(10, false);
        Level(20, true);
        Level(30, true);
        Level(5, false);
        // Ends the first run while level 3 has one fail. The hub started below continues at level
        // 3, which is why its rows join across the two runs.
        Restart(hub);

        AnalyticsSdk.Sink = new JsonLinesAnalytics();
        hub = StartHub();
        RunUntil(() => hub.firebase!.AnalyticsReady, "analytics");
        Level(7, false);
        hub.OnLevelStart();
    }

    [Fact]
    public void AHeadlessSessionBecomesAFunnelTable()
    {
        PlaySession();
        var f = Funnel.Read(AnalyticsPath);
        Assert.Equal(2, f.Runs);
        Assert.Equal(0, f.SkippedLines);
        Assert.Equal(new[] { (1, 2, 1, 1, 0), (2, 1, 1, 0, 0), (3, 3, 0, 2, 1) }, f.Levels.Select(r => (r.Level, r.Starts, r.Wins, r.Fails, r.Open)));
        // Level 1 was lost after 10 seconds and won after 20, so the median is 15.
        Assert.Equal(15, f.Levels[0].MedianTime, 3);
        // Level 3 was lost after 5 and 7 seconds, median 6. The start left open has no time and
        // does not enter the median, but it does count among the three starts.
        Assert.Equal(6, f.Levels[2].MedianTime, 3);
        Assert.Contains("    3       3     0      2     1        0 %              6.0", f.ToTable());
    }

    [Fact]
    public void TheToolWritesANonBlankPlotAndTheTable()
    {
        PlaySession();
        var output = new StringWriter();
        Assert.Equal(0, ReportCommand.Run(new[] { DataDir }, output, TextWriter.Null));
        Assert.Contains("level  starts  wins  fails", output.ToString());
        // The printed output begins with exactly the text stored in funnel.txt; more output may
        // follow it.
        Assert.StartsWith(File.ReadAllText(Path.Combine(DataDir, "funnel.txt")), output.ToString());

        AssertPlotDrawn(Path.Combine(DataDir, "funnel.png"));
    }

    /// <summary>The plot has its size, is not blank and shows the three bar colours.</summary>
    internal static void AssertPlotDrawn(string path)
    {
        // Setting SLASHLINE_KEEP_FUNNEL to a file path copies the plot there, overwriting an
        // existing file, so it can be looked at after the test folder is gone.
        if (Environment.GetEnvironmentVariable("SLASHLINE_KEEP_FUNNEL") is { Length: > 0 } keep) File.Copy(path, keep, true);
        using var png = SKBitmap.Decode(path);
        Assert.Equal((1000, 600), (png.Width, png.Height));
        var colours = new HashSet<SKColor>();
        // Every fourth pixel in both directions gives 250 by 150 samples, enough to hit the bars
        // without reading the whole image.
        for (var y = 0; y < png.Height; y += 4)
            for (var x = 0; x < png.Width; x += 4)
                colours.Add(png.GetPixel(x, y));
        Assert.True(colours.Count > 20, "the plot has " + colours.Count + " colours");
        // The three bar colours are there.
        Assert.Contains(colours, c => c.Blue > 150 && c.Red < 100);
        Assert.Contains(colours, c => c.Green > 120 && c.Red < 100 && c.Blue < 130);
        Assert.Contains(colours, c => c.Red > 180 && c.Green < 120);
    }

    [Theory]
    [InlineData(new string[0], 64)]
    [InlineData(new[] { "a", "b" }, 64)]
    public void BadArgumentsExitWithUsage(string[] args, int code) =>
        Assert.Equal(code, ReportCommand.Run(args, TextWriter.Null, TextWriter.Null));

    [Fact]
    public void AFolderWithoutAnalyticsExitsWithTwo() =>
        Assert.Equal(2, ReportCommand.Run(new[] { Path.Combine(Dir, "nowhere") }, TextWriter.Null, TextWriter.Null));

    /// <summary>
    /// The blank line is not counted as skipped, only "not json" is. The win closes level 1, so the
    /// fail after it belongs to level 2, and that row shows one start although no level_start was
    /// read for it. A level time of "NaN" still counts as a win but yields no median.
    /// </summary>
    [Fact]
    public void UnreadableLinesAreCountedAndSkipped()
    {
        var f = Funnel.Read(new StringReader(
            "{\"kind\":\"event\",\"name\":\"level_start\",\"run\":\"r\",\"params\":[]}\n" +
            "not json\n\n" +
            "{\"kind\":\"event\",\"name\":\"level_end\",\"run\":\"r\",\"params\":[{\"name\":\"level_time\",\"type\":\"double\",\"value\":\"NaN\"}]}\n" +
            "{\"kind\":\"event\",\"name\":\"tv_level_fail\",\"params\":[{\"name\":\"level_time\",\"type\":\"double\",\"value\":4}]}\n"));
        Assert.Equal(1, f.SkippedLines);
        Assert.Equal(new[] { (1, 1, 0), (1, 0, 1) }, f.Levels.Select(r => (r.Starts, r.Wins, r.Fails)));
        Assert.True(double.IsNaN(f.Levels[0].MedianTime));
        Assert.Contains("-", f.ToTable().Split('\n')[3]);
    }
}
