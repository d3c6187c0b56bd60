/*
 * Plays the game headless through GameRig and checks how advertisements behave from level to
 * level. One test runs twenty levels and compares three records of the same run: the logged timer
 * values, the analytics file and the logged load messages. The other forces a change of
 * environment and checks that the banner outlives it. Both begin and end with AdTest.ResetStatics,
 * because advertisement state is static and would carry over into the next test.
 */
using System.Globalization;
using System.Text.Json;
using Slashline.Engine;
using Slashline.Tests.Flow;
using Tovik;
using Tovik.HyperCasual;

namespace Slashline.Tests.Ads;

/// <summary>The real game with its default advertisement settings, played headless by a scripted player.</summary>
public class GameAdsTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>
    /// Gives null while no sword is on offer, so it serves both as a condition to wait on and as a
    /// guard before declining.
    /// </summary>
    static NewSwordUi? Offer(GameRig g) => g.Main.SceneObject.GetComponentInChildren<NewSwordUi>();

    [Fact]
    public void TwentyLevelsShowInterstitialsAtTheDriversIntervalAndRecordThemInAnalytics()
    {
        AdTest.ResetStatics();
        var lines = new List<string>();
        void OnLog(string text, string stack, LogKind kind) { if (kind == LogKind.Message) lines.Add(text); }
        // The event is static, so the same handler is taken off again in the finally block;
        // otherwise messages of later tests would still land in this list.
        Log.MessageReceived += OnLog;
        try
        {
            using var g = new GameRig();
            for (var level = 0; level < 20; level++)
            {
                g.WaitForDrawing(0.2f);
                g.StrokeWorld(GameFlowTests.Candidates[level % GameFlowTests.Candidates.Length](g.Level));
                var before = g.Main.levelsFinished;
                // A new sword is turned down, so that no rewarded sword resets the interstitial timer.
                Assert.True(g.RunUntil(() => g.Main.levelsFinished > before || Offer(g) != null, 40f), "level " + level + " never ended");
                Offer(g)?.OnDownDecline("");
                Assert.True(g.RunUntil(() => g.Main.levelsFinished > before, 10f), "level " + level + " never ended");
            }
            // The last level's interstitial, if one was due, closes by itself a few seconds later.
            g.RunUntil(() => !g.Main.systemService!.AdPlaying, 10f);
            g.Frames(30);

            // The number is the second word of the message: "InterstitialTimer: 31.5" gives 31.5.
            // The invariant culture keeps the decimal point readable under every locale.
            var timers = lines.Where(l => l.StartsWith("InterstitialTimer: ", StringComparison.Ordinal))
                .Select(l => float.Parse(l.Split(' ')[1], CultureInfo.InvariantCulture)).ToList();
            var interval = g.Main.interstitialInterval;
            // With an interval of 30, the timers 12, 31, 9 and 30 would count as two due
            // advertisements, since reaching the interval exactly is enough.
            var due = timers.Count(t => t >= interval);
            Assert.True(due >= 1, "20 levels reach the interval at least once: " + string.Join(", ", timers));
            // After each level that was due the timer starts again from nothing; before, it only grows.
            for (var i = 1; i < timers.Count; i++)
                if (timers[i - 1] >= interval) Assert.True(timers[i] < interval, "timer reset after a shown interstitial: " + string.Join(", ", timers));

            var analytics = File.ReadAllLines(Path.Combine(g.DataDir, "analytics.jsonl")).Select(l => JsonDocument.Parse(l).RootElement).ToList();
            // Events without a name are passed over. The first parameter holds the placement,
            // which keeps banner revenue out of the count.
            var revenue = analytics.Where(e => e.TryGetProperty("name", out var n) && n.GetString() == "tv_revenue")
                .Where(e => e.GetProperty("params")[0].GetProperty("value").GetString() == "interstitial").ToList();
            output.WriteLine("interstitial timer after each level: " + string.Join(", ", timers.Select(t => t.ToString("F1", CultureInfo.InvariantCulture))) + "; shown " + revenue.Count);
            Assert.Equal(due, revenue.Count);
            // One load comes before the first show and one more follows each show, so two shown
            // advertisements leave three load messages.
            Assert.Equal(due, lines.Count(l => l == "LoadInterstitial") - 1);
        }
        finally
        {
            Log.MessageReceived -= OnLog;
            AdTest.ResetStatics();
        }
    }

    [Fact]
    public void TheBannerStaysWhenTheEnvironmentChangesAtTheNextBlockOfLevels()
    {
        AdTest.ResetStatics();
        try
        {
            using var g = new GameRig(configure: GameFlowTests.NoInterstitials);
            var provider = (HouseAdProvider)AdMediation.Sdk;
            Assert.True(g.RunUntil(() => provider.Banner is { ActiveInHierarchy: true }, 10f), "the banner never showed");
            g.WaitForDrawing();
            // Taken before the change, because envScene refers to the new environment afterwards.
            var first = g.Main.envScene!.SceneObject.Scene!.Name;

            // The level after this one is in the next block of ten: a miss sets it up with the next environment.
            g.Main.levelIndex = g.Main.envSceneChangeInterval;
            GameFlowTests.Miss(g);
            Assert.True(g.WaitLevelEnd());
            g.WaitForDrawing();
            Assert.NotEqual(first, g.Main.envScene!.SceneObject.Scene!.Name);
            // The old scene has to be gone, or the banner check below would prove nothing about
            // surviving its removal.
            Assert.Null(SceneManager.GetSceneByName(first));

            Assert.True(provider.Banner is { ActiveInHierarchy: true }, "the banner went with the old environment");
            Assert.Contains("banner: shown", provider.DescribeState());
        }
        finally
        {
            AdTest.ResetStatics();
        }
    }
}
