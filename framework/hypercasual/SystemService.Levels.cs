using Slashline.Engine;

namespace Tovik.HyperCasual;

public sealed partial class SystemService
{
    public void OnLevelStart()
    {
        levelStartTime = Now;
        levelStartFrame = Time.FrameCount;
        sentExceptions.Clear();
        firebase?.AddEvent(FirebaseWrapper.EventType.LevelStart, new FirebaseWrapper.Param("total_play_time", saveData?.totalPlayTime ?? 0.0));
    }

    public void OnLevelEnd() => FinishLevel("LevelEnd: t=", null);

    public void OnLevelFail() => FinishLevel("LevelFail: t=", "tv_level_fail");

    void FinishLevel(string logPrefix, string? customEvent)
    {
        var t = (Now - levelStartTime).TotalSeconds;
        var frames = (double)(Time.FrameCount - levelStartFrame);
        var avgFrameTime = t * 1000.0 / frames;
        Log.Message($"{logPrefix}{t:F3} avgFrameTime={avgFrameTime:F2}");
        ReadOnlySpan<FirebaseWrapper.Param> parameters =
        [
            new FirebaseWrapper.Param("level_time", t),
            new FirebaseWrapper.Param("avg_frame_time", t / frames),
            new FirebaseWrapper.Param("total_play_time", saveData?.totalPlayTime ?? 0.0),
        ];
        if (customEvent == null) firebase?.AddEvent(FirebaseWrapper.EventType.LevelEnd, parameters);
        else firebase?.AddEvent(customEvent, parameters);
        TryChangeResolution(avgFrameTime);
    }

    bool levelClockHeld;
    DateTime holdStartTime;
    int holdStartFrame;

    /// <summary>Holds the level clock while the game shows something that is not play (a replay of the last
    /// swing): its time and frames count toward neither the level's figures nor the total play time.</summary>
    public void HoldLevelClock(bool held)
    {
        if (held == levelClockHeld) return;
        levelClockHeld = held;
        if (held)
        {
            holdStartTime = Now;
            holdStartFrame = Time.FrameCount;
            return;
        }
        levelStartTime += Now - holdStartTime;
        levelStartFrame += Time.FrameCount - holdStartFrame;
    }

    /// <summary>The window was minimised or lost focus (true), or came back (false).</summary>
    protected override void OnApplicationPause(bool pause)
    {
        if (inSuspend && !pause)
        {
            inSuspend = false;
            // The paused span no longer counts towards the level.
            levelStartTime += Now - suspendStartTime;
        }
        else if (!inSuspend && pause)
        {
            inSuspend = true;
            suspendStartTime = Now;
        }
    }
}
