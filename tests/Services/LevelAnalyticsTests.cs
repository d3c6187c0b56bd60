/*
 * Checks the times a level reports when it is won or lost, and what is left out of them. The tests
 * start a level on a ready hub, let PlayLevel move the test clock and run frames, end the level
 * and read the last event in Sink.Events. A pause moves levelStartTime forward by its length,
 * whereas HoldLevelClock also keeps frames and play time out of the totals. Level time divided by
 * counted frames gives the average frame time, so both must leave out the same stretches.
 */
using Slashline.Engine;
using Tovik;
using Tovik.HyperCasual;

namespace Slashline.Tests.Services;

public class LevelAnalyticsTests : ServiceTest
{
    SystemService ReadyHub()
    {
        var hub = StartHub();
        Sink.Check.SetResult(DependencyStatus.Available);
        RunUntil(() => hub.firebase!.AnalyticsReady, "analytics");
        // Drops the events sent during startup, so that index 0 is the level start in the tests
        // below.
        Sink.Events.Clear();
        return hub;
    }

    static double Value(AnalyticsParameter[] ps, string name) => ps.Single(p => p.Name == name).DoubleValue;

    /// <summary>
    /// Spreads the seconds evenly over the frames. pauseAfter is a fraction of the frames: 0.5 of
    /// 600 pauses before frame 300. The default -1 gives a negative index that the loop never
    /// reaches, so there is no pause.
    /// </summary>
    void PlayLevel(double seconds, int frames, double pauseAfter = -1, double pauseFor = 0)
    {
        for (var i = 0; i < frames; i++)
        {
            if (i == (int)(frames * pauseAfter))
            {
                Host.NotifyPause(true);
                Clock.Advance(pauseFor);
                Host.NotifyPause(false);
            }
            Clock.Advance(seconds / frames);
            Host.RunFrames(1);
        }
    }

    [Fact]
    public void AWonLevelReportsItsTimeAndFrameTime()
    {
        var hub = ReadyHub();
        hub.saveData!.msaa = 4;
        hub.OnLevelStart();
        PlayLevel(30, 1800);
        hub.OnLevelEnd();

        Assert.Contains(Logged, e => e.Text == "LevelEnd: t=30.000 avgFrameTime=16.67");
        var (name, ps) = Sink.Events[^1];
        Assert.Equal(AnalyticsSdk.EventLevelEnd, name);
        Assert.Equal(new[] { "level_time", "avg_frame_time", "total_play_time" }, ps.Select(p => p.Name));
        Assert.Equal(30, Value(ps, "level_time"), 3);
        // 30 seconds over 1800 frames is 0.01667. The event carries seconds, while the log line
        // above shows the same value as 16.67 milliseconds.
        Assert.True(Math.Abs(30.0 / 1800 - Value(ps, "avg_frame_time")) < 1e-7, Value(ps, "avg_frame_time").ToString("R") + " " + Value(ps, "level_time").ToString("R"));
        Assert.Equal(hub.saveData.totalPlayTime, Value(ps, "total_play_time"));
        Assert.Equal(AnalyticsSdk.EventLevelStart, Sink.Events[0].Name);
        // 16.67 ms is 60 fps: the resolution step ran with it.
        Assert.True(LoggedLine("TryChangeReso: 60.00 "));
    }

    [Fact]
    public void APauseInTheMiddleDoesNotCount()
    {
        var hub = ReadyHub();
        hub.OnLevelStart();
        PlayLevel(30, 600, pauseAfter: 0.5, pauseFor: 60);
        hub.OnLevelFail();
        var (name, ps) = Sink.Events[^1];
        Assert.Equal("tv_level_fail", name);
        // The clock moved 90 seconds in all, 60 of them paused, so 30 remain.
        Assert.Equal(30, Value(ps, "level_time"), 3);
        Assert.DoesNotContain(Sink.Events, e => e.Name == AnalyticsSdk.EventLevelEnd);
        Assert.True(LoggedLine("LevelFail: t=30.000"));
        Assert.True(LoggedLine("TryChangeReso: "));
    }

    [Fact]
    public void RepeatedPauseNotificationsChangeNothing()
    {
        var hub = ReadyHub();
        hub.OnLevelStart();
        var start = hub.levelStartTime;
        Host.NotifyPause(false);                 // not paused: ignored
        Assert.Equal(start, hub.levelStartTime);
        Host.NotifyPause(true);
        Clock.Advance(10);
        Host.NotifyPause(true);                  // already paused: keeps the first moment
        Clock.Advance(10);
        Host.NotifyPause(false);
        // Both steps of 10 seconds count, because the pause is measured from the first
        // notification. Had the second one restarted it, the shift would be 10.
        Assert.Equal(start.AddSeconds(20), hub.levelStartTime);
        Host.NotifyPause(false);
        Assert.Equal(start.AddSeconds(20), hub.levelStartTime);
    }

    /// <summary>
    /// Holding twice and releasing once must let the clock run again, so holds do not nest. The
    /// held 20 seconds and 300 frames drop out, leaving 10 + 10 seconds over 600 + 600 frames.
    /// </summary>
    [Fact]
    public void AHeldLevelClockLeavesOutItsTimeFramesAndPlayTime()
    {
        var hub = ReadyHub();
        hub.OnLevelStart();
        PlayLevel(10, 600);
        var playTime = hub.saveData!.totalPlayTime;
        hub.HoldLevelClock(true);
        hub.HoldLevelClock(true);
        PlayLevel(20, 300);
        hub.HoldLevelClock(false);
        Assert.Equal(playTime, hub.saveData.totalPlayTime);
        PlayLevel(10, 600);
        hub.OnLevelEnd();
        var ps = Sink.Events[^1].Params;
        Assert.Equal(20, Value(ps, "level_time"), 3);
        Assert.True(Math.Abs(20.0 / 1200 - Value(ps, "avg_frame_time")) < 1e-7);
    }
}
