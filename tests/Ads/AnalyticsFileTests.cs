/*
 * Mixes three sources of analytics lines at random, noting the kind expected for each, then
 * compares the file with that list. The events go through the static AnalyticsSdk sink, while
 * attribution and rating answers come from their own objects, so the test shows that they add to
 * one file without losing or reordering lines.
 */
using System.Text.Json;
using Slashline.Engine;
using Tovik;

namespace Slashline.Tests.Ads;

/// <summary>The analytics file, written by every source of analytics lines at once.</summary>
public class AnalyticsFileTests : AdTest
{
    [Fact]
    public void EventsAttributionAndStoreReviewShareTheFileWithEveryLineWholeAndInOrder()
    {
        var sink = new JsonLinesAnalytics();
        AnalyticsSdk.Sink = sink;
        var attribution = new Tovik.HyperCasual.LocalAttribution();
        var review = new RatingPromptClient();
        // The fixed seed gives the same mix on each run, so a failure can be repeated.
        var rng = new Random(27);
        var expected = new List<string>();
        for (var i = 0; i < 120; i++)
        {
            switch (rng.Next(3))
            {
                case 0:
                    AnalyticsSdk.LogEvent("level_start", new AnalyticsParameter("seq", (long)i));
                    expected.Add("event");
                    break;
                case 1:
                    attribution.UpdateConversionValue(i);
                    expected.Add("attribution");
                    break;
                default:
                    // The rating prompt as the player answers it: a star count or "Not now".
                    var launch = review.LaunchReviewFlow(new ReviewInfo());
                    // No frames run in this loop, so answered prompts may still be in the scene; a
                    // negative Answer marks the one still open.
                    var prompt = SceneManager.LoadedScenes.SelectMany(sc => sc.RootObjects).Select(o => o.GetComponent<ReviewPrompt>()).Last(p => p != null && p.Answer < 0)!;
                    // Gives 0 to 5 in turn, with 0 as "Not now": i = 13 rates 1 star.
                    prompt.Rate(i % 6);
                    Assert.True(launch.IsDone);
                    expected.Add("store_review");
                    break;
            }
        }

        var lines = File.ReadAllLines(Path.Combine(Dir, "analytics.jsonl"));
        // Parsing fails on a broken line, and the comparison below covers both count and order.
        var kinds = lines.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("kind").GetString()!).ToList();
        Assert.Equal(expected, kinds);
    }
}
