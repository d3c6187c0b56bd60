/*
 * Tests when FirebaseWrapper lets analytics out. Events may be added at any time; they are held
 * until the dependency check has succeeded and user properties have been set, then leave in order
 * behind the properties. Most tests read the lines recorded by the fixture's Sink and finish its
 * check through Settle. The last two use JsonLinesAnalytics, which writes to a file and completes
 * its own check.
 */
using System.Text.Json;
using Slashline.Engine;
using Tovik;

namespace Slashline.Tests.Services;

public class AnalyticsQueueTests : ServiceTest
{
    FirebaseWrapper NewWrapper() => new(new FileWriter(), null);

    static FirebaseWrapper.Param[] P(string name, double v) => new[] { new FirebaseWrapper.Param(name, v) };

    /// <summary>
    /// Gives the pending check its result, then runs frames until the wrapper has handled it. Call
    /// it after Initialize: before that no check is under way, so the wait would not prove
    /// anything.
    /// </summary>
    void Settle(FirebaseWrapper fw, DependencyStatus status)
    {
        Sink.Check.SetResult(status);
        RunUntil(() => !fw.AnalyticsInitializing, "the dependency check");
    }

    [Fact]
    public void EventsWaitForTheCheckAndLeaveInOrderAfterTheUserProperties()
    {
        var fw = NewWrapper();
        fw.AddEvent(FirebaseWrapper.EventType.LevelStart, P("total_play_time", 1));
        fw.AddEvent("tv_custom", null);
        fw.Initialize(false, false);
        fw.SetUserProperty(new[] { new KeyValuePair<string, string>("test_group_0", "a") });
        Assert.Empty(Sink.Lines);
        // The third event is app_open, which the wrapper adds itself behind the two queued before
        // Initialize.
        Assert.Equal(3, fw.QueuedEventCount);

        Settle(fw, DependencyStatus.Available);
        Assert.True(fw.AnalyticsReady);
        // The property was set after both events were added, yet it leaves first.
        Assert.Equal(new[] { "property test_group_0=a", "event level_start total_play_time=1", "event tv_custom" }, Sink.Lines.Take(3));
        Assert.StartsWith("event app_open arg=", Sink.Lines[3]);
        Assert.Equal(4, Sink.Lines.Count);

        // Once the wrapper is ready, an event goes out at once, with no frame in between. A null
        // message is sent as an empty argument.
        fw.AddErrorEvent(null);
        Assert.Equal("event tv_error arg=", Sink.Lines[^1]);
    }

    [Fact]
    public void AReadyWrapperHoldsEventsUntilUserPropertiesAndSendsOnlyTheLastSet()
    {
        var fw = NewWrapper();
        fw.Initialize(false, false);
        fw.SetUserProperty(new[] { new KeyValuePair<string, string>("old", "1") });
        // The second call replaces the whole set instead of merging with it, so the different key
        // "old" is dropped too.
        fw.SetUserProperty(new[] { new KeyValuePair<string, string>("new", "2") });
        Settle(fw, DependencyStatus.Available);
        Assert.Equal("property new=2", Sink.Lines[0]);
        Assert.DoesNotContain(Sink.Lines, l => l.Contains("old"));
    }

    [Theory]
    [InlineData(DependencyStatus.UnavailableMissing)]
    [InlineData(DependencyStatus.UnavailablePermission)]
    public void AFailedCheckSendsNothingThenOrLater(DependencyStatus status)
    {
        var fw = NewWrapper();
        fw.AddEvent("tv_before", null);
        fw.Initialize(false, false);
        // Even an empty set counts as set, so the failed check is the only thing left that can
        // hold the events back.
        fw.SetUserProperty(Array.Empty<KeyValuePair<string, string>>());
        Settle(fw, status);
        // The failure is final for this wrapper: later events are not sent either.
        fw.AddEvent("tv_after", null);
        Assert.Empty(Sink.Lines);
        Assert.False(fw.AnalyticsReady);
        Assert.True(LoggedLine("Firebase Dependencies error: " + status, LogKind.Error));
    }

    [Fact]
    public void InChinaNothingIsEverSent()
    {
        var fw = NewWrapper();
        fw.AddEvent("tv_before", null);
        // The second argument turns the China mode on. No check is even started, but
        // RemoteConfigReady still becomes true, so code waiting for it is not stuck.
        fw.Initialize(false, true);
        fw.SetUserProperty(new[] { new KeyValuePair<string, string>("k", "v") });
        fw.AddEvent("tv_after", null);
        Host.RunFrames(3);
        Assert.Equal(0, Sink.ChecksStarted);
        Assert.Empty(Sink.Lines);
        Assert.True(fw.RemoteConfigReady);
        Assert.True(LoggedLine("FirebaseManager() IsInChina() == true. skip all."));
    }

    /// <summary>
    /// 98 and 99 lie on and just under the limit and pass unchanged, while 150 is cut to 99. Both
    /// constructors, by free name and by predefined type, must cut alike.
    /// </summary>
    [Theory]
    [InlineData(98, 98)]
    [InlineData(99, 99)]
    [InlineData(150, 99)]
    public void StringValuesAreCutTo99Characters(int length, int sent)
    {
        var p = new FirebaseWrapper.Param("s", new string('x', length));
        Assert.Equal(sent, p.stringValue!.Length);
        Assert.Equal(sent, new FirebaseWrapper.Param(FirebaseWrapper.Param.Type.LevelName, new string('x', length)).stringValue!.Length);
    }

    [Fact]
    public void Queued_events_keep_their_own_parameters_when_more_are_queued_after_them()
    {
        var fw = NewWrapper();
        // The first round is queued before Initialize and the second is added once the wrapper is
        // ready, so both ways out are covered. The two events carry different values, so if they
        // shared storage, tv_a would show up with x=2.
        for (var round = 0; round < 2; round++)
        {
            fw.AddEvent("tv_a", new FirebaseWrapper.Param("x", 1L), new FirebaseWrapper.Param("y", "one"));
            fw.AddEvent("tv_b", new FirebaseWrapper.Param("x", 2L), new FirebaseWrapper.Param("y", "two"));
            if (round == 0)
            {
                fw.Initialize(false, false);
                fw.SetUserProperty(Array.Empty<KeyValuePair<string, string>>());
                Settle(fw, DependencyStatus.Available);
            }
        }
        // The second round reuses the first round's parameter storage.
        Assert.Equal(new[] { "event tv_a x=1 y=one", "event tv_b x=2 y=two" }, Sink.Lines.Where(l => l.Contains("tv_")).Take(2));
        // Filtering on "tv_" leaves out app_open, so the first two matches belong to round one and
        // the rest to round two.
        Assert.Equal(new[] { "event tv_a x=1 y=one", "event tv_b x=2 y=two" }, Sink.Lines.Where(l => l.Contains("tv_")).Skip(2));
    }

    [Fact]
    public void PredefinedParameterNamesAndEmptyParameterArrays()
    {
        var fw = NewWrapper();
        fw.Initialize(false, false);
        fw.SetUserProperty(Array.Empty<KeyValuePair<string, string>>());
        Settle(fw, DependencyStatus.Available);
        // An empty array has to give the same bare line as null does.
        fw.AddEvent("tv_empty", Array.Empty<FirebaseWrapper.Param>());
        fw.AddEvent("tv_named", new[] { new FirebaseWrapper.Param(FirebaseWrapper.Param.Type.Index, 3L), new FirebaseWrapper.Param(FirebaseWrapper.Param.Type.LevelName, "L1") });
        Assert.Equal("event tv_empty", Sink.Lines[^2]);
        Assert.Equal("event tv_named index=3 level_name=L1", Sink.Lines[^1]);
    }

    [Fact]
    public void TheFileSinkWritesOneTypedLinePerEventWithTimeAndRun()
    {
        var sink = new JsonLinesAnalytics();
        // The sink is swapped before the wrapper is initialized, so the check and the lines that
        // follow go to the file.
        AnalyticsSdk.Sink = sink;
        var fw = NewWrapper();
        fw.Initialize(false, false);
        fw.SetUserProperty(new[] { new KeyValuePair<string, string>("test_group_0", "g_on") });
        // This sink finishes its check by itself, so running frames is enough and Settle is not
        // needed.
        RunUntil(() => fw.AnalyticsReady, "the file sink's check");
        // One parameter for each stored type, text outside ASCII, and a NaN. JSON has no number
        // for NaN, so it is expected as the string "NaN".
        fw.AddEvent("tv_level_fail", new[] { new FirebaseWrapper.Param("level_time", 2.5), new FirebaseWrapper.Param("n", 7L), new FirebaseWrapper.Param("s", "日本"), new FirebaseWrapper.Param("bad", double.NaN) });

        var path = Path.Combine(DataDir, "analytics.jsonl");
        Assert.Equal(path, sink.FilePath);
        var lines = File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        // One line each for the user property, app_open and tv_level_fail.
        Assert.Equal(3, lines.Length);
        Assert.All(lines, l => Assert.Equal(sink.RunId, l.GetProperty("run").GetString()));
        // The Z suffix marks the time as UTC.
        Assert.All(lines, l => Assert.EndsWith("Z", l.GetProperty("time").GetString()));
        Assert.Equal("user_property", lines[0].GetProperty("kind").GetString());
        Assert.Equal("app_open", lines[1].GetProperty("name").GetString());
        var ps = lines[2].GetProperty("params").EnumerateArray().ToArray();
        Assert.Equal(("level_time", "double", 2.5), (ps[0].GetProperty("name").GetString(), ps[0].GetProperty("type").GetString(), ps[0].GetProperty("value").GetDouble()));
        Assert.Equal(("long", 7L), (ps[1].GetProperty("type").GetString(), ps[1].GetProperty("value").GetInt64()));
        Assert.Equal(("string", "日本"), (ps[2].GetProperty("type").GetString(), ps[2].GetProperty("value").GetString()));
        Assert.Equal("NaN", ps[3].GetProperty("value").GetString());
        // Each sink makes its own run id, so lines from different runs in one file can be told
        // apart.
        Assert.NotEqual(sink.RunId, new JsonLinesAnalytics().RunId);
    }

    [Fact]
    public async Task AnUnwritableDataFolderFailsTheCheckAndIsLogged()
    {
        // A file where the folder should be: nothing can be created inside it, even for root.
        var blocked = Path.Combine(Dir, "blocked");
        File.WriteAllText(blocked, "");
        var sink = new JsonLinesAnalytics(Path.Combine(blocked, "analytics.jsonl"));
        var check = sink.CheckDependenciesAsync();
        // This thread's context is the host's main-thread queue, drained by frames.
        RunUntil(() => check.IsCompleted, "the check");
        // The check has already finished by now, so this await only fetches its result and does
        // not wait.
        Assert.NotEqual(DependencyStatus.Available, await check);
        // Two events after the failure must neither throw nor add errors: the log holds a single
        // entry however many events are lost.
        sink.LogEvent("x", null);
        sink.LogEvent("y", null);
        Assert.Single(Logged, e => e.Kind == LogKind.Error && e.Text.StartsWith("analytics file unavailable", StringComparison.Ordinal));
    }
}
