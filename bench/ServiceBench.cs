/*
 * Sets up the service hub in a headless host with its own temporary data folder, waits for
 * analytics to become ready, then times an idle frame, a single event and a whole level. The
 * analytics sink is static, so the finally block replaces the one used here with a new instance.
 */
using Slashline.Engine;
using Tovik;
using Tovik.HyperCasual;

namespace Slashline.Bench;

/// <summary>Cost of the service hub's frame, of one analytics event written to analytics.jsonl, and of a level end
/// (events, quality step, settings save).</summary>
public sealed class ServiceBench : IBenchmark
{
    public string Name => "services";

    public void Run(BenchReport report)
    {
        var dir = Path.Combine(Path.GetTempPath(), "slashline-bench-services-" + Guid.NewGuid().ToString("N"));
        try
        {
            Host.StartHeadless(new HostOptions { Headless = true, DataDir = dir });
            Directory.CreateDirectory(dir);
            Preferences.Reload();
            var sink = new JsonLinesAnalytics();
            AnalyticsSdk.Sink = sink;
            var hub = new SceneObject("SystemService").AddComponent<SystemService>();
            hub.resolutionSettings.urpAssets = new[] { 1024, 2048, 4096 }.Select(s => new QualityAsset { shadowResolution = s }).ToArray();
            hub.ManualStart(null, null);
            // Frames and short sleeps alternate to let both frame-driven and background work
            // progress. After 1000 tries, at least about a second, the run continues even if
            // analytics is not ready.
            for (var i = 0; i < 1000 && !hub.firebase!.AnalyticsReady; i++)
            {
                Host.RunFrames(1);
                Thread.Sleep(1);
            }

            report.Measure("headless frame with the hub", 20000, () => Host.Frame(1f / 60f));
            // Built once outside the timed delegate, so its allocation is not part of the cost per
            // event.
            var param = new[] { new FirebaseWrapper.Param("total_play_time", 12.5) };
            report.Measure("one event through the queue to the file", 5000, () => hub.firebase!.AddEvent(FirebaseWrapper.EventType.LevelStart, param));
            // This figure includes one full frame; subtract the first measurement to see the level
            // calls alone.
            report.Measure("level start and end (2 events, quality check)", 2000, () =>
            {
                hub.OnLevelStart();
                Host.Frame(1f / 60f);
                hub.OnLevelEnd();
            });
            report.Line("analytics.jsonl after the run", new FileInfo(sink.FilePath).Length / 1024.0, "KiB");
        }
        finally
        {
            SceneManager.UnloadAll();
            AnalyticsSdk.Sink = new JsonLinesAnalytics();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
