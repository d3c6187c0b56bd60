/*
 * Checks how exceptions logged through Log.Exception become tv_exception analytics events, and
 * which log calls produce none. The tests start a hub, complete the dependency check and run
 * frames until analytics is ready; then they log through Throw and read the result from
 * Sink.Events. The hub has to be ready first, because the assertions look at what reached the
 * sink. Repeats are held back per level, so OnLevelStart changes what a later Throw sends.
 */
using Slashline.Engine;
using Tovik;
using Tovik.HyperCasual;

namespace Slashline.Tests.Services;

public class ExceptionForwardingTests : ServiceTest
{
    SystemService ReadyHub()
    {
        var hub = StartHub();
        Sink.Check.SetResult(DependencyStatus.Available);
        RunUntil(() => hub.firebase!.AnalyticsReady, "analytics");
        return hub;
    }

    /// <summary>
    /// An exception that was never thrown has a null StackTrace, so the override supplies the text
    /// the test wants. The type name shows up in the sent message as the prefix "TracedException:
    /// ".
    /// </summary>
    sealed class TracedException(string message, string trace) : Exception(message)
    {
        public override string StackTrace => trace;
    }

    static void Throw(string message, string stack) => Log.Exception(new TracedException(message, stack));

    [Fact]
    public void AnEmptyTraceSendsTheMessageAlone()
    {
        ReadyHub();
        Throw("Boom", "");
        var (name, ps) = Sink.Events[^1];
        Assert.Equal("tv_exception", name);
        Assert.Equal(new[] { "message=TracedException: Boom" }, ps.Select(p => p.ToString()));
    }

    [Fact]
    public void ALongTraceBecomesEightCutPieces()
    {
        ReadyHub();
        // Twelve frames joined by blank lines, the first 133 characters long. It fills trace1
        // alone and is cut to at most 99, Frame2 opens trace2, and trace8 takes Frame8 together
        // with what follows as far as it fits.
        var lines = Enumerable.Range(1, 12).Select(i => "  at Frame" + i + "()" + (i == 1 ? new string('x', 120) : "")).ToArray();
        Throw(new string('m', 120), string.Join("\n\n", lines));
        var ps = Sink.Events[^1].Params;
        Assert.Equal(new[] { "message", "trace1", "trace2", "trace3", "trace4", "trace5", "trace6", "trace7", "trace8" }, ps.Select(p => p.Name));
        Assert.All(ps, p => Assert.True(p.StringValue.Length <= 99));
        Assert.StartsWith("  at Frame8()", ps[8].StringValue);
        Assert.Contains("Frame9", ps[8].StringValue);
        Assert.Single(Sink.Events, e => e.Name == "tv_exception");
    }

    [Fact]
    public void AFloodIsSentOncePerDistinctMessagePerLevel()
    {
        var hub = ReadyHub();
        hub.OnLevelStart();
        // 200 exceptions with two distinct messages give two events. The next level start forgets
        // them, so the same message is sent again as the third.
        for (var frame = 0; frame < 100; frame++)
        {
            Throw("NullReferenceException: every frame", "at A()");
            Throw("IndexOutOfRangeException: sometimes", "at B()");
        }
        Assert.Equal(2, Sink.Events.Count(e => e.Name == "tv_exception"));
        hub.OnLevelStart();
        Throw("NullReferenceException: every frame", "at A()");
        Assert.Equal(3, Sink.Events.Count(e => e.Name == "tv_exception"));
    }

    [Fact]
    public void OtherLogKindsAreNotForwarded()
    {
        ReadyHub();
        Log.Error("an error");
        Log.Warning("a warning");
        Assert.DoesNotContain(Sink.Events, e => e.Name == "tv_exception");
    }

    [Fact]
    public void AnExceptionLoggedOffTheMainThreadIsSentFromIt()
    {
        ReadyHub();
        var worker = new Thread(() => Throw("from a worker", "at W()"));
        worker.Start();
        worker.Join();
        // No frame has run since the worker logged, so the exception is still waiting; the single
        // frame below sends it.
        Assert.DoesNotContain(Sink.Events, e => e.Name == "tv_exception");
        Host.RunFrames(1);
        Assert.Equal("message=TracedException: from a worker", Sink.Events.Single(e => e.Name == "tv_exception").Params[0].ToString());
    }
}
