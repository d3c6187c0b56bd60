using Tovik;

namespace Slashline.Tests.Ads;

/// <summary>An analytics sink that keeps the events it is given.</summary>
public sealed class MemoryAnalytics : IAnalyticsSink
{
    public readonly List<(string Name, AnalyticsParameter[] Parameters)> Events = new();

    public Task<DependencyStatus> CheckDependenciesAsync() => Task.FromResult(DependencyStatus.Available);
    public void LogEvent(string name, ReadOnlySpan<AnalyticsParameter> parameters) => Events.Add((name, parameters.ToArray()));
    public void SetUserProperty(string name, string value) { }

    public IEnumerable<(string Name, AnalyticsParameter[] Parameters)> Named(string name) => Events.Where(e => e.Name == name);

    /// <summary>Installs a memory sink and opens the wrapper so that its events arrive here.</summary>
    public static MemoryAnalytics Attach(FirebaseWrapper firebase)
    {
        var sink = new MemoryAnalytics();
        AnalyticsSdk.Sink = sink;
        firebase.Initialize(false, false);
        firebase.SetUserProperty([]);
        // The dependency check answers from the thread pool; its result comes back through the frame loop.
        var until = DateTime.UtcNow.AddSeconds(5);
        while (!firebase.AnalyticsReady && DateTime.UtcNow < until)
        {
            Thread.Sleep(1);
            Slashline.Engine.Host.Frame(0f);
        }
        Assert.True(firebase.AnalyticsReady, "analytics ready");
        return sink;
    }
}
