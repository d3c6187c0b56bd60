/*
 * Runs the balance bot in this process: LevelProbe plays strokes on a level, LevelReport sums up
 * the tries, and BalanceReport, ReportJson and BalancePlot turn the sums into files. Other tests
 * feed it damaged levels, unusable level tables and level lists, and check the verdict, the exit
 * code or the exception. Resources.Root is static, so tests that use altered content put the
 * shipped root back, and those that play levels unload the scenes at the end.
 */
using System.Text.Json;
using Slashline.Balance;
using Slashline.Engine;
using Slashline.Tests.Core;
using Xunit;

namespace Slashline.Tests.Campaign;

/// <summary>The balance bot played in this process on a few levels of the shipped table.</summary>
public class BalanceBotTests
{
    /// <summary>
    /// Only makes up a unique path; the folder itself is not created here.
    /// </summary>
    static string TempDir() => Path.Combine(Path.GetTempPath(), "slashline-balance-test-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void The_bot_finds_a_winning_stroke_on_an_early_a_middle_and_a_late_level()
    {
        var dir = TempDir();
        try
        {
            var probe = new LevelProbe(Path.Combine(dir, "data"));
            var reports = new List<LevelReport>();
            foreach (var level in new[] { 0, 15, 35 })
            {
                var tries = probe.Play(level, randomTries: 2, seed: 1);
                // Every structured stroke is tried once and the random ones are added, so a win
                // does not cut the series short.
                Assert.Equal(StrokeBook.Structured.Count + 2, tries.Count);
                Assert.DoesNotContain(tries, t => t.Outcome == Outcome.Stuck);
                var report = LevelReport.From(level, "Level" + level.ToString("D3"), tries, 0);
                Assert.Equal(Outcome.Win, report.Best!.Outcome);
                Assert.True(report.Best.Screen.Length >= 2);
                reports.Add(report);
            }

            // The merged report and its plot are written from these results.
            var report2 = BalanceReport.Of("20220328", 1, DrawStyle.Human, 2, reports, measured: false);
            var json = Path.Combine(dir, "balance.json");
            File.WriteAllText(json, ReportJson.Report(report2));
            using var doc = JsonDocument.Parse(File.ReadAllText(json));
            Assert.Equal(3, doc.RootElement.GetProperty("levels").GetArrayLength());
            var png = Path.Combine(dir, "balance.png");
            BalancePlot.Save(report2, png);
            // A PNG file begins with these four bytes, so this shows that an image was written
            // without comparing its pixels.
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, File.ReadAllBytes(png)[..4]);
        }
        finally
        {
            SceneManager.UnloadAll();
            // A failed deletion, including that of a folder that was never made, must not hide the
            // result of the test.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_try_repeats_exactly_from_its_seed_whatever_ran_before_it()
    {
        var dir = TempDir();
        try
        {
            var probe = new LevelProbe(Path.Combine(dir, "data"));
            var first = probe.PlayOne(3, 30, 7, null);
            // Another level and a given stroke run in between, so state left over from them would
            // show up as a difference in the third try.
            probe.PlayOne(5, 31, 7, StrokeBook.Structured[2]);
            var again = probe.PlayOne(3, 30, 7, null);
            // Compared as JSON text, so each value that the report writes for a try has to agree.
            Assert.Equal(ReportJson.Try(first), ReportJson.Try(again));
        }
        finally
        {
            SceneManager.UnloadAll();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("unreadable")]
    public void A_level_that_cannot_be_set_up_is_reported_broken_and_fails_the_run(string fault)
    {
        var shipped = Resources.Root;
        var dir = TempDir();
        using var content = new LinkedContent(shipped);
        if (fault == "missing") content.Delete("Levels/Level003.json");
        else content.Write("Levels/Level003.json", "{ \"name\": \"Level003\", \"components\": [ 5 ] }");
        try
        {
            var probe = new LevelProbe(Path.Combine(dir, "data"), content.Root);
            var tries = probe.Play(3, randomTries: 2, seed: 1);
            // A level that fails to set up gives one broken try in place of the whole series,
            // since no stroke can be played on it.
            Assert.Equal(Outcome.Broken, Assert.Single(tries).Outcome);
            var report = LevelReport.From(3, "Level003", tries, 0);
            Assert.Equal((1, 0), (report.Broken, report.Stuck));

            // The same probe plays the next level, which shows that the failed setup has not
            // spoiled it.
            var good = LevelReport.From(4, "Level004", probe.Play(4, randomTries: 0, seed: 1), 0);
            Assert.Equal(0, good.Broken);
            var error = new StringWriter();
            Assert.Equal(0, Coordinator.Verdict([good], StrokeBook.Structured.Count, error));
            // One broken level among good ones is enough to turn the verdict from 0 to 1, and the
            // message names its index and its resource.
            Assert.Equal(1, Coordinator.Verdict([good, report], StrokeBook.Structured.Count, error));
            Assert.Contains("broken levels (cannot be set up): 3 Levels/Level003", error.ToString());
        }
        finally
        {
            SceneManager.UnloadAll();
            Resources.Root = shipped;
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The cases are an empty text, a table without names, JSON that breaks off, an array in place
    /// of the object, and text that is not JSON.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{ \"levelNames\": [] }")]
    [InlineData("{ \"levelNames\": [\"Level000\"")]
    [InlineData("[1, 2]")]
    [InlineData("\u0001garbage")]
    public void An_empty_or_garbage_level_table_ends_the_run_with_exit_code_2(string text)
    {
        var shipped = Resources.Root;
        var dir = TempDir();
        using var content = new LinkedContent(shipped);
        content.Write("LevelTables/20220328.json", text);
        // Code 2 marks input that cannot be used, apart from the 1 that Verdict gives for broken
        // levels.
        try { Assert.Equal(2, Slashline.Balance.Program.Main(["--content", content.Root, "--out", dir, "--tries", "0"])); }
        finally
        {
            // This runs before content is disposed at the end of the method, so the root no longer
            // points at the linked folder by then.
            Resources.Root = shipped;
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Ranges include both ends, and a list may mix them with single indices: "2-3,8" gives 2, 3
    /// and 8.
    /// </summary>
    [Theory]
    [InlineData("7", new[] { 7 })]
    [InlineData("0-3", new[] { 0, 1, 2, 3 })]
    [InlineData("0,5,9", new[] { 0, 5, 9 })]
    [InlineData("2-3,8", new[] { 2, 3, 8 })]
    public void Level_lists_read_single_indices_ranges_and_lists(string text, int[] expected) =>
        Assert.Equal(expected, BotOptions.ParseLevels(text).ToArray());

    /// <summary>
    /// A range that runs backwards, a word and a leading minus are refused with an exception, not
    /// read as an empty list.
    /// </summary>
    [Theory]
    [InlineData("5-2")]
    [InlineData("x")]
    [InlineData("-3")]
    public void Bad_level_lists_are_refused(string text) =>
        Assert.Throws<ArgumentException>(() => BotOptions.Parse(new[] { text }));

}
