using Slashline.Engine;
using Slashline.Tests.Flow;
using Slashline.Tools.Report;
using Tovik;

namespace Slashline.Tests.Services;

/// <summary>The real game, headless: its level events reach analytics.jsonl and the report tool reads them.</summary>
public class GameAnalyticsTests : IDisposable
{
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "slashline-analytics-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void PlayedLevelsReachTheAnalyticsFileAndTheFunnelPlot()
    {
        AnalyticsSdk.Sink = new JsonLinesAnalytics();
        var results = new List<bool>();
        using (var g = new GameRig(dataDir, AllSwordsOwned))
        {
            // A miss (a draw, reported as a fail), then the strokes a player would try, won or not.
            for (var attempt = 0; attempt < 4; attempt++)
            {
                g.WaitForDrawing();
                var before = g.Main.levelIndex;
                if (attempt == 0) GameFlowTests.Miss(g);
                else g.StrokeWorld(GameFlowTests.Candidates[(attempt - 1) % GameFlowTests.Candidates.Length](g.Level));
                Assert.True(g.WaitLevelEnd(), "attempt " + attempt + " ended");
                results.Add(g.Main.levelIndex > before);
            }
            g.WaitForDrawing(0f);
        }

        var path = Path.Combine(dataDir, "analytics.jsonl");
        var lines = File.ReadAllLines(path);
        Assert.Equal(5, lines.Count(l => l.Contains("\"name\":\"level_start\"")));
        Assert.Equal(results.Count(w => w), lines.Count(l => l.Contains("\"name\":\"level_end\"")));
        Assert.Equal(results.Count(w => !w), lines.Count(l => l.Contains("\"name\":\"tv_level_fail\"")));

        // Level by level as the game went: a win moves on, anything else plays the level again.
        var expected = new List<(int Starts, int Wins, int Fails)> { (0, 0, 0) };
        foreach (var won in results)
        {
            var r = expected[^1];
            expected[^1] = (r.Starts + 1, r.Wins + (won ? 1 : 0), r.Fails + (won ? 0 : 1));
            if (won) expected.Add((0, 0, 0));
        }
        expected[^1] = (expected[^1].Starts + 1, expected[^1].Wins, expected[^1].Fails);
        var f = Funnel.Read(path);
        Assert.Equal(1, f.Runs);
        Assert.Equal(expected, f.Levels.Select(r => (r.Starts, r.Wins, r.Fails)));
        Assert.InRange(f.Levels[0].MedianTime, 0.05, 60);

        Assert.Equal(0, ReportCommand.Run(new[] { dataDir }, TextWriter.Null, TextWriter.Null));
        FunnelReportTests.AssertPlotDrawn(Path.Combine(dataDir, ReportCommand.PngName));
    }

    /// <summary>No interstitials, and every sword already owned so that a win offers none: the offer screen waits
    /// for a player this test does not have.</summary>
    static void AllSwordsOwned(Main m)
    {
        GameFlowTests.NoInterstitials(m);
        var swords = Directory.EnumerateFiles(Path.Combine(Resources.Root, "Swords"), "*.json").Select(Path.GetFileNameWithoutExtension).ToList();
        Preferences.SetString(Main.saveDataKey, Json.ToJson(new SaveData { unlockedSwordNames = swords! }));
    }

    public void Dispose()
    {
        AnalyticsSdk.Sink = new JsonLinesAnalytics();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }
}
