/*
 * Drives the whole game frame by frame through a GameRig and checks what a replay shows and what
 * it leaves untouched. Each test plays strokes until the replay is offered, mostly through
 * PlayUntilOffered, then starts it by key, button or Begin and compares the game before, during
 * and after. PoseProbe copies live poses under the physics step number, and the recorder's
 * StepNumber leads from a recorded frame back to that copy. Key, pointer and analytics sink state
 * is static, so a test that holds or swaps something has to let go of it again.
 */
using System.Numerics;
using Slashline.Engine;
using Slashline.Tests.Flow;
using Tovik;

namespace Slashline.Tests.Replay;

/// <summary>Keeps every analytics event name, in order.</summary>
sealed class NameSink : IAnalyticsSink
{
    public readonly List<string> Names = new();
    public Task<DependencyStatus> CheckDependenciesAsync() => Task.FromResult(DependencyStatus.Available);
    public void LogEvent(string name, ReadOnlySpan<AnalyticsParameter> parameters) => Names.Add(name);
    public void SetUserProperty(string name, string value) { }
}

/// <summary>After each physics step (it runs after the driver), the world poses of the objects the recorder keeps.</summary>
sealed class PoseProbe : Component
{
    public Slashline.Replay? replay;
    public readonly Dictionary<int, (Vector3[] p, Quaternion[] q, Vector3 cp, Quaternion cq)> ByStep = new();
    /// <summary>
    /// Has to be set before the first recorded step when replay is set, since FixedUpdate reads it
    /// without a null check.
    /// </summary>
    public Transform? camera;
    /// <summary>
    /// TotalFrames at the last copy. TotalFrames keeps growing once the ring is full, while Count
    /// stands still, so it tells a new frame from a step without one.
    /// </summary>
    int seen;

    protected internal override void FixedUpdate()
    {
        // A new frame was recorded in this step.
        if (replay == null || replay.Recorder.TotalFrames == seen) return;
        seen = replay.Recorder.TotalFrames;
        // The poses are copied by value into fresh arrays, because the replay later moves these
        // same objects.
        var t = replay.Recorder.Tracked;
        var p = new Vector3[t.Count];
        var q = new Quaternion[t.Count];
        for (var i = 0; i < t.Count; i++)
        {
            p[i] = t[i].Position;
            q[i] = t[i].Rotation;
        }
        // The key is the step number the recorder stores with the frame, so rec.StepNumber(f)
        // finds this entry.
        ByStep[Slashline.Engine.Physics.StepCount] = (p, q, camera!.Position, camera.Rotation);
    }
}

public class ReplayGameTests
{
    const int Space = 32;

    /// <summary>Plays strokes until a level's result offers the replay of a swing with a cut in it.</summary>
    static void PlayUntilOffered(GameRig g, Action? onDrawing = null, bool needCut = true)
    {
        // Eight attempts at most, going round the candidate strokes: with three candidates,
        // attempt 4 would take index 1. An attempt without a usable offer waits for its level to
        // end, so the next one starts in a fresh drawing phase.
        for (var attempt = 0; attempt < 8; attempt++)
        {
            g.WaitForDrawing(0.3f);
            // Runs on each attempt just before the stroke, so a caller can drop what an earlier
            // attempt gathered.
            onDrawing?.Invoke();
            g.StrokeWorld(GameFlowTests.Candidates[attempt % GameFlowTests.Candidates.Length](g.Level));
            var before = g.Main.levelsFinished;
            // A finished level also ends the wait: a stroke that offers nothing leads to the next
            // attempt, and the exception is left for a game that shows neither within the limit.
            if (!g.RunUntil(() => g.Main.replay!.Offered || g.Main.levelsFinished > before, 20f)) throw new InvalidOperationException("no result");
            // Returns with the result still on screen and the offer open. Waiting for the level's
            // end here would lose both.
            if (g.Main.replay!.Offered && (!needCut || EffectStarts(g) > 0)) return;
            g.WaitLevelEnd();
        }
        throw new InvalidOperationException("no swing with a hit was offered for replay");
    }

    /// <summary>
    /// Counts the effect starts the recorder still holds for the current swing, which serve as the
    /// sign that something was hit.
    /// </summary>
    static int EffectStarts(GameRig g)
    {
        var list = new List<ReplayRecorder.EffectStart>();
        g.Main.replay!.Recorder.GetEffects(list);
        return list.Count;
    }

    /// <summary>A key held for one frame.</summary>
    static void Tap(int key, GameRig g)
    {
        // The key stays down over one whole frame so that the game's update sees it, and is let go
        // afterwards so that it doesn't count as held in later frames.
        Keyboard.Hold(key);
        g.Frames(1);
        Keyboard.Let(key);
    }

    [Fact]
    public void Replayed_poses_are_the_recorded_ones_and_those_the_live_swing_had_at_every_step()
    {
        using var g = new GameRig(configure: GameFlowTests.NoInterstitials);
        var probe = g.Main.SceneObject.AddComponent<PoseProbe>();
        probe.replay = g.Main.replay;
        probe.camera = g.Camera.Transform;
        // Clearing before each stroke leaves the steps of the offered swing alone in ByStep; the
        // equal counts asserted below depend on it.
        PlayUntilOffered(g, () => probe.ByStep.Clear());
        var rec = g.Main.replay!.Recorder;
        var player = g.Main.replay.Player!;
        Assert.True(rec.Count > 100, "a swing of " + rec.Count + " steps");
        Assert.Equal(rec.Count, probe.ByStep.Count);
        Assert.Contains(rec.Tracked, t => t.SceneObject.GetComponent<Sword>() != null);

        Tap(Slashline.Replay.ReplayKey, g);
        Assert.True(g.Main.replay.IsPlaying);
        for (var f = rec.FirstFrame; f < rec.TotalFrames; f++)
        {
            var live = probe.ByStep[rec.StepNumber(f)];
            // Replay time counts from the oldest frame kept: with a step of 0.01 s, the tenth
            // frame after FirstFrame is at 0.10 s.
            var time = (f - rec.FirstFrame) * rec.StepTime;
            // Show moves the tracked objects and the camera themselves, which is why the expected
            // values come from the probe's copies and not from the scene.
            player.Show(time, g.Camera);
            for (var i = 0; i < rec.Tracked.Count; i++)
            {
                // At exactly a frame's time the sample must equal the recorded pose with no
                // tolerance, so blending may add no rounding here.
                player.Sample(time, i, out var p, out var q);
                Assert.Equal(live.p[i], rec.Position(f, i));
                Assert.Equal(live.q[i], rec.Rotation(f, i));
                Assert.Equal(live.p[i], p);
                Assert.Equal(live.q[i], q);
                // What is drawn: the object placed there, up to the rounding of its parent's frame.
                Assert.True(Vector3.Distance(live.p[i], rec.Tracked[i].Position) < 1e-4f, "frame " + f + " object " + i);
                // A quaternion and its negative are the same rotation, so the absolute dot product
                // is compared; 1 means equal.
                Assert.True(MathF.Abs(Quaternion.Dot(live.q[i], rec.Tracked[i].Rotation)) > 0.99999f, "frame " + f + " object " + i);
            }
            Assert.True(Vector3.Distance(live.cp, g.Camera.Transform.Position) < 1e-4f);
        }
        // Between two frames the pose lies between them.
        var mid = 10.5f * rec.StepTime;
        // Time 10.5 steps lies halfway between frames 10 and 11, so the sampled position must be
        // the mean of the two.
        player.Sample(mid, 0, out var m, out _);
        var a = rec.Position(rec.FirstFrame + 10, 0);
        var b = rec.Position(rec.FirstFrame + 11, 0);
        Assert.True(Vector3.Distance(m, (a + b) / 2f) < 1e-5f);
        g.Main.replay.End();
    }

    /// <summary>
    /// The parts of the game a replay must not change. Record equality compares the plain values,
    /// but Bodies by array reference, so AssertSame handles that field apart.
    /// </summary>
    sealed record Snapshot(Main.State State, float PlayingTime, float InterstitialTimer, int LevelIndex, int LevelsFinished,
        float GameTime, int Steps, bool Paused, float BlackAlpha, bool BlackOn, bool PanelOn, Vector3 Cam, Quaternion CamQ,
        (Vector3, Quaternion, Vector3, Vector3, Vector3)[] Bodies);

    static Snapshot Take(GameRig g)
    {
        // Both the body's own position and its transform's are kept, so a replay that shifted just
        // one of them would show up.
        var bodies = g.Level.SceneObject.GetComponentsInChildren<RigidBody>()
            .Select(b => (b.Position, b.Rotation, b.Velocity, b.AngularVelocity, b.Transform.Position)).ToArray();
        var ui = g.Main.mainUi!;
        return new Snapshot(g.Main.state, g.Main.playingTime, g.Main.interstitialTimer, g.Main.levelIndex, g.Main.levelsFinished,
            Time.TimeSinceStart, Slashline.Engine.Physics.StepCount, g.Main.physicsPaused, ui.blackFrame!.color.a, ui.blackFrame.Enabled,
            ui.levelComplete!.image!.Enabled, g.Camera.Transform.Position, g.Camera.Transform.Rotation, bodies);
    }

    static void AssertSame(Snapshot a, Snapshot b)
    {
        // An empty collection expression gives the same shared empty array on both sides, so the
        // records compare equal when all the other fields do. The bodies follow one by one, which
        // also names the index that differs.
        Assert.Equal(a with { Bodies = [] }, b with { Bodies = [] });
        Assert.Equal(a.Bodies.Length, b.Bodies.Length);
        for (var i = 0; i < a.Bodies.Length; i++) Assert.Equal(a.Bodies[i], b.Bodies[i]);
    }

    [Fact]
    public void The_live_swings_bursts_stay_off_the_replay_and_come_back_as_they_were()
    {
        using var g = new GameRig(configure: GameFlowTests.NoInterstitials);
        g.WaitForDrawing();
        GameFlowTests.ThrustThroughTorso(g);
        var replay = g.Main.replay!;
        Assert.True(g.RunUntil(() => replay.Offered, 20f));
        // Sparks of the contacts after the swing, which stand still with the world once the replay starts.
        var live = g.Level.SceneObject.GetComponentsInChildren<ParticleEffect>(true);
        // Without a visible burst before the replay, the check that none is visible during it
        // would prove nothing.
        Assert.Contains(live, e => e.Visible);
        Tap(Slashline.Replay.ReplayKey, g);
        Assert.True(replay.IsPlaying);
        // Alive counts are read after the replay has begun: the hidden bursts keep their
        // particles, and the same numbers must be there at the end.
        var shown = live.Where(e => e.AliveCount > 0).ToDictionary(e => e, e => e.AliveCount);
        for (var frame = 0; frame < 3; frame++)
        {
            Assert.DoesNotContain(live, e => e.Visible);
            g.Frames(1);
        }
        Tap(Space, g);
        Assert.False(replay.IsPlaying);
        // An unchanged count shows that no particle ran out while the replay played.
        Assert.All(shown, kv => Assert.True(kv.Key.Visible && kv.Key.AliveCount == kv.Value));
    }

    [Fact]
    public void A_replay_started_and_stopped_leaves_the_level_cycle_and_the_world_as_they_were()
    {
        var sink = new NameSink();
        // The sink is static and shared by the process, so the finally block puts a file-writing
        // one back even when an assertion fails.
        AnalyticsSdk.Sink = sink;
        try
        {
            using var g = new GameRig(configure: GameFlowTests.NoInterstitials);
            PlayUntilOffered(g);
            var replay = g.Main.replay!;
            var before = Take(g);
            // Marks where the event list stands, so that Skip(events) below leaves just the names
            // logged from the replay's start on.
            var events = sink.Names.Count;

            Assert.True(replay.Begin());
            g.Frames(1);
            Assert.False(g.Main.mainUi!.SceneObject.GetComponent<Canvas>()!.Enabled);
            // Into the replay until its first hit has burst again on the replay's own effects.
            var starts = new List<ReplayRecorder.EffectStart>();
            replay.Recorder.GetEffects(starts);
            // Turns the frame of the first effect into replay time: 30 frames after FirstFrame at
            // 0.01 s a step gives 0.3 s.
            var firstHit = (starts[0].frame - replay.Recorder.FirstFrame) * replay.Recorder.StepTime;
            Assert.True(g.RunUntil(() => replay.ReplayTime > firstHit + 0.02f, 30f));
            g.Frames(1);
            Assert.True(replay.IsPlaying);
            Assert.Contains(replay.Player!.Effects, e => e.AliveCount > 0);
            // Taken between frames with the replay still running: poses, velocities, timers and
            // the step count must match the live state, with the pause flag as the one difference.
            AssertSame(before with { Paused = true }, Take(g));

            Tap(Space, g);
            Assert.False(replay.IsPlaying);
            AssertSame(before, Take(g));
            Assert.True(g.Main.mainUi.SceneObject.GetComponent<Canvas>()!.Enabled);
            Assert.Equal(1f, Time.TimeScale);
            Assert.All(replay.Player.Effects, e => Assert.Equal(0, e.AliveCount));

            // The cycle goes on from where it stood: the result, then the next level.
            Assert.True(g.WaitLevelEnd());
            // Two seconds of frames beyond the level's end, so that the events of the following
            // level land in the list as well.
            g.Frames(120);
            var during = sink.Names.Skip(events).ToList();
            Assert.Single(during, n => n == Slashline.Replay.EventName);
            // TakeWhile gives the names before the replay event, and each of them would fail the
            // predicate, so this passes just when the replay event comes first.
            Assert.DoesNotContain(during.TakeWhile(n => n != Slashline.Replay.EventName), n => n != Slashline.Replay.EventName);
            Assert.False(replay.Offered);
        }
        finally { AnalyticsSdk.Sink = new JsonLinesAnalytics(); }
    }

    [Fact]
    public void A_replay_that_ends_under_the_pause_overlay_leaves_the_game_still_until_the_overlay_closes()
    {
        using var g = new GameRig(configure: GameFlowTests.NoInterstitials);
        var replay = g.Main.replay!;
        var overlay = g.Main.pauseOverlay!;
        g.WaitForDrawing(0.3f);
        PlayUntilOffered(g, needCut: false);
        Assert.True(replay.Begin());
        // The overlay and the replay now both hold the game. Ending one must not release the
        // other's hold, so time stays at 0 until Close.
        overlay.Open();
        replay.End();
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(g.Main.physicsPaused);
        overlay.Close();
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(g.Main.physicsPaused);
    }

    [Fact]
    public void The_replay_plays_the_swing_at_a_quarter_of_its_speed_in_real_time()
    {
        // Without the freeze on a cut and the slow motion on a kill, which the replay keeps: the swing at one speed.
        using var g = new GameRig(configure: m =>
        {
            GameFlowTests.NoInterstitials(m);
            // Both would stretch or stop the swing for a while, and the steady quarter rate
            // measured below would no longer hold.
            m.hitStopSeconds = 0f;
            m.killSlowSeconds = 0f;
        });
        var replay = g.Main.replay!;
        g.WaitForDrawing(0.3f);
        PlayUntilOffered(g, needCut: false);
        Assert.Equal(0.25f, replay.speed);
        Assert.True(replay.Begin());
        g.Frames(1);
        var duration = replay.Player!.Duration;
        Assert.True(duration > 0.5f, "a swing of " + duration + " s");
        var start = replay.ReplayTime;
        // 60 frames of 1/60 s at speed 0.25 move the replay on by 0.25 s.
        g.Frames(60);
        // One real second shows a quarter of a recorded second.
        Assert.Equal(0.25f, replay.ReplayTime - start, 3);
        // Starts at 61 for the one frame and the 60 already run since Begin.
        var frames = 61;
        while (replay.IsPlaying)
        {
            // Stops a replay that hangs after 7200 frames, two minutes of game time.
            Assert.True(frames < 60 * 120, "the replay never ended");
            g.Frames(1);
            frames++;
        }
        // The whole swing takes four times as long as it did, then the last frame holds.
        Assert.InRange(frames / 60f, duration / 0.25f + replay.holdSeconds - 0.05f, duration / 0.25f + replay.holdSeconds + 0.05f);
    }

    [Fact]
    public void Only_a_shown_result_offers_the_replay_the_button_starts_it_and_a_click_ends_it()
    {
        using var g = new GameRig(configure: GameFlowTests.NoInterstitials);
        var replay = g.Main.replay!;
        g.WaitForDrawing(0.3f);
        // No result is shown yet, so the key must do nothing.
        Tap(Slashline.Replay.ReplayKey, g);
        Assert.False(replay.IsPlaying);
        PlayUntilOffered(g, needCut: false);

        // Something else holding the game takes the offer away.
        g.Main.pause.Hold(PauseReason.SwordScreen);
        // The offer is worked out from the current pause holds: it goes at once with the hold, and
        // Begin refuses as well.
        Assert.False(replay.Offered);
        Assert.False(replay.Begin());
        g.Main.pause.Release(PauseReason.SwordScreen);
        // The button follows the offer during a frame's update, so one frame has to pass before it
        // is looked up.
        g.Frames(1);
        var button = g.Main.mainUi!.replayButton!;
        Assert.True(button.SceneObject.ActiveInHierarchy);

        // The button sits at the bottom right of the 540 x 960 reference layout.
        Pointer.Press(new Vector2(540 - 24 - 95, 28 + 36));
        // The press that started the replay is still down for these frames and must not count as
        // the click that ends it; nor may its release further down.
        g.Frames(3);
        Assert.True(replay.IsPlaying);
        Assert.False(button.SceneObject.ActiveSelf);
        Pointer.Release();
        g.Frames(3);
        Assert.True(replay.IsPlaying);
        // A new press in the middle of the layout, away from the button, ends the replay.
        Pointer.Press(new Vector2(270, 480));
        g.Frames(1);
        Assert.False(replay.IsPlaying);
        Pointer.Release();
        g.Frames(1);
        // The button comes back if the result is still on offer; the level may also have moved on
        // by now.
        Assert.True(button.SceneObject.ActiveSelf || !replay.Offered);
    }
}
