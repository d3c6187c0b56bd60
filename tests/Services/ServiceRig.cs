using Slashline.Engine;
using Slashline.Tests.Core;
using Tovik;
using Tovik.HyperCasual;

namespace Slashline.Tests.Services;

/// <summary>Records what reaches the analytics platform; the dependency check finishes when the test says.</summary>
sealed class RecordingSink : IAnalyticsSink
{
    public readonly List<string> Lines = new();
    public readonly List<(string Name, AnalyticsParameter[] Params)> Events = new();
    public readonly List<(string Name, string Value)> UserProperties = new();
    public TaskCompletionSource<DependencyStatus> Check = new(TaskCreationOptions.RunContinuationsAsynchronously);
    public int ChecksStarted;

    public Task<DependencyStatus> CheckDependenciesAsync()
    {
        ChecksStarted++;
        return Check.Task;
    }

    public void LogEvent(string name, ReadOnlySpan<AnalyticsParameter> parameters)
    {
        var kept = parameters.ToArray();
        Events.Add((name, kept));
        Lines.Add("event " + name + (kept.Length == 0 ? "" : " " + string.Join(" ", kept.Select(p => p.ToString()))));
    }

    public void SetUserProperty(string name, string value)
    {
        UserProperties.Add((name, value));
        Lines.Add("property " + name + "=" + value);
    }
}

/// <summary>A wall clock the test moves by hand.</summary>
sealed class FakeClock : TimeProvider
{
    public DateTimeOffset Now = new(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);
    public override DateTimeOffset GetUtcNow() => Now;
    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    public void Advance(double seconds) => Now = Now.AddSeconds(seconds);
}

/// <summary>A headless world with a hub on one object, a recording analytics sink and a fake clock.</summary>
public abstract class ServiceTest : EngineTest
{
    internal readonly RecordingSink Sink = new();
    internal readonly FakeClock Clock = new();
    protected readonly List<(string Text, LogKind Kind)> Logged = new();
    protected string DataDir => Path.Combine(Dir, "data");

    protected ServiceTest()
    {
        AnalyticsSdk.Sink = Sink;
        SystemService.Clock = Clock;
        Screen.SetWindowSize(1080, 2340, 480f);
        Log.MessageReceived += OnLog;
    }

    void OnLog(string text, string stack, LogKind kind) => Logged.Add((text, kind));

    protected bool LoggedLine(string start, LogKind kind = LogKind.Message) =>
        Logged.Any(e => e.Kind == kind && e.Text.StartsWith(start, StringComparison.Ordinal));

    internal static QualityAsset Quality(int shadow) => new() { Name = "Q" + shadow, shadowResolution = shadow };

    /// <summary>A hub that has not been started yet.</summary>
    internal SystemService NewHub(params int[] shadows)
    {
        var hub = new SceneObject("SystemService").AddComponent<SystemService>();
        hub.resolutionSettings.urpAssets = (shadows.Length == 0 ? new[] { 1024, 2048, 4096 } : shadows).Select(Quality).ToArray();
        return hub;
    }

    internal SystemService StartHub(IEnumerable<SystemService.AbTestEntry>? entries = null, Action? onAssign = null)
    {
        var hub = NewHub();
        hub.ManualStart(entries, onAssign);
        return hub;
    }

    /// <summary>Ends the run as the game would and forgets the in-memory store, so the next hub reads the file.</summary>
    protected void Restart(SystemService hub)
    {
        SceneObject.DestroyImmediate(hub.SceneObject);
        Preferences.Save();
        Preferences.Reload();
    }

    /// <summary>Runs frames until the condition holds (background work finishing), failing after a few seconds.</summary>
    protected static void RunUntil(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) Assert.Fail("timed out waiting for " + what);
            Host.RunFrames(1);
            Thread.Sleep(1);
        }
    }

    public override void Dispose()
    {
        Log.MessageReceived -= OnLog;
        AnalyticsSdk.Sink = new JsonLinesAnalytics();
        SystemService.Clock = TimeProvider.System;
        QualityAsset.Active = new QualityAsset { Name = "Default" };
        base.Dispose();
    }
}
