/*
 * Checks that hit-stop and slow motion change how a swing is timed on screen but not its outcome.
 * CutThenKill draws a stroke that brings both a cut and a kill; Play runs it with or without the
 * two effects and copies out the recorded poses, which the first test compares step by step. The
 * other tests count frozen and slowed frames in live play and look for the same standstill and
 * slow stretch in the replay.
 */
using System.Numerics;
using Slashline.Engine;
using Xunit;

namespace Slashline.Tests.Flow;

/// <summary>The weight of a decisive blow: a freeze on a cut, slow motion on a kill, by time scale alone.</summary>
public class ImpactTests
{
    /// <summary>Down across the middle of the enemy's blade and through his chest: on the first level it cuts a part
    /// off, then kills, while the swing is recorded.</summary>
    internal static void CutThenKill(GameRig g)
    {
        // Positions are read at the moment of the call, so the fighters must have settled first.
        // The stroke crosses the blade's middle from 0.2 above to 0.2 below it and ends close to
        // the chest's centre.
        var enemy = g.Enemy;
        var mid = Vector3.Lerp(enemy.SwordHandPosition, enemy.SwordTipPoisiton, 0.5f);
        var chest = enemy.man!.Parts.Chest.Position;
        g.StrokeWorld(g.Hero.SwordHandPosition + new Vector3(0.1f, 0.3f, 0f), mid + new Vector3(0f, 0.2f, 0f), mid + new Vector3(0f, -0.2f, 0f), chest + new Vector3(0.3f, 0.1f, 0f));
    }

    /// <summary>
    /// The outer lists are indexed by recorded frame and the arrays by tracked item. The poses are
    /// copies, so they can be compared after the rig they came from is disposed.
    /// </summary>
    sealed record Run(List<Vector3[]> Positions, List<Quaternion[]> Rotations, int Cuts, int Kills, bool Froze, bool Slowed, float HeroHp, float EnemyHp);

    static Run Play(bool weight)
    {
        using var g = new GameRig(configure: m =>
        {
            GameFlowTests.NoInterstitials(m);
            if (weight) return;
            // Zero durations switch both effects off, which the comparing test confirms through
            // Froze and Slowed.
            m.hitStopSeconds = 0f;
            m.killSlowSeconds = 0f;
        });
        g.WaitForDrawing();
        CutThenKill(g);
        bool froze = false, slowed = false;
        // The condition runs before each frame and keeps any sighting of an effect. It holds only
        // once the result is shown and recording has stopped, so the recorder is read when
        // complete.
        Assert.True(g.RunUntil(() =>
        {
            froze |= g.Main.pause.IsHeld(PauseReason.HitStop) && Time.TimeScale == 0f;
            slowed |= g.Main.pause.IsHeld(PauseReason.SlowMotion) && Time.TimeScale == g.Main.killSlowScale;
            return g.Main.mainUi!.ResultShown && !g.Main.replay!.IsRecording;
        }));
        var r = g.Main.replay!.Recorder;
        var positions = new List<Vector3[]>();
        var rotations = new List<Quaternion[]>();
        for (var f = r.FirstFrame; f < r.TotalFrames; f++)
        {
            positions.Add(Enumerable.Range(0, r.Tracked.Count).Select(i => r.Position(f, i)).ToArray());
            rotations.Add(Enumerable.Range(0, r.Tracked.Count).Select(i => r.Rotation(f, i)).ToArray());
        }
        // A first frame of 0 means that no early frames were dropped, so the same list index
        // stands for the same physics step in both runs.
        Assert.Equal(0, r.FirstFrame);
        return new Run(positions, rotations, g.Level.cutCount, g.Level.killCount, froze, slowed, g.Hero.MainHp, g.Enemy.MainHp);
    }

    [Fact]
    public void A_cut_freezes_and_a_kill_slows_and_every_physics_step_is_the_same_as_without()
    {
        var plain = Play(weight: false);
        var weighted = Play(weight: true);
        Assert.True(weighted.Cuts > 0 && weighted.Kills > 0, $"the stroke gave {weighted.Cuts} cuts and {weighted.Kills} kills");
        Assert.True(weighted.Froze, "no hit-stop on the cut");
        Assert.True(weighted.Slowed, "no slow motion on the kill");
        Assert.False(plain.Froze || plain.Slowed);
        Assert.Equal(plain.Cuts, weighted.Cuts);
        Assert.Equal(plain.Kills, weighted.Kills);
        Assert.Equal(plain.HeroHp, weighted.HeroHp);
        Assert.Equal(plain.EnemyHp, weighted.EnemyHp);
        // Every recorded step of the swing, bit for bit; the recording's tail may end a frame apart.
        var steps = Math.Min(plain.Positions.Count, weighted.Positions.Count);
        // The length check keeps a nearly empty recording from passing the comparison.
        Assert.True(steps > 200, "only " + steps + " steps recorded");
        for (var f = 0; f < steps; f++)
        {
            Assert.Equal(plain.Positions[f], weighted.Positions[f]);
            Assert.Equal(plain.Rotations[f], weighted.Rotations[f]);
        }
    }

    [Fact]
    public void Freeze_and_slow_motion_lapse_in_real_time_and_leave_time_running_at_full_speed()
    {
        using var g = new GameRig(configure: GameFlowTests.NoInterstitials);
        g.WaitForDrawing();
        CutThenKill(g);
        var frozenFrames = 0;
        var slowFrames = 0;
        Assert.True(g.RunUntil(() =>
        {
            if (Time.TimeScale == 0f && g.Main.pause.IsHeld(PauseReason.HitStop)) frozenFrames++;
            if (Time.TimeScale == g.Main.killSlowScale) slowFrames++;
            return g.Enemy.Dead && !g.Main.pause.IsHeld(PauseReason.SlowMotion);
        }));
        // About 70 ms of frozen frames per cut, about 0.5 s of play (1.7 s real) slowed on the kill.
        Assert.InRange(frozenFrames, 3, 5 * Math.Max(1, g.Level.cutCount));
        // The slow time is given in play seconds, so dividing by the scale gives real seconds: 0.5
        // s at a scale of 0.25 would last 2 s, or 120 frames. The tolerance is six frames either
        // way.
        Assert.InRange(slowFrames / 60f, g.Main.killSlowSeconds / g.Main.killSlowScale - 0.1f, g.Main.killSlowSeconds / g.Main.killSlowScale + 0.1f);
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(g.Main.pause.IsClear);
    }

    [Fact]
    public void The_replay_stands_on_the_cut_and_runs_slow_after_the_kill_as_the_swing_did()
    {
        using var g = new GameRig(configure: GameFlowTests.NoInterstitials);
        g.WaitForDrawing();
        CutThenKill(g);
        var replay = g.Main.replay!;
        Assert.True(g.RunUntil(() => replay.Offered && !replay.IsRecording));
        Assert.True(replay.Begin());
        var times = new List<float>();
        // The cap of 3600 frames ends the loop if the replay never does.
        while (replay.IsPlaying && times.Count < 60 * 60)
        {
            g.Frames(1);
            times.Add(replay.ReplayTime);
        }
        // Each entry is how far replay time moved in one displayed frame; an unslowed frame moves
        // it by the value of full.
        var steps = times.Zip(times.Skip(1), (a, b) => b - a).ToList();
        var full = 1f / 60f * replay.speed;
        // Standing: three frames or more in a row without moving, before the end.
        var still = 0;
        var longestStill = 0;
        // Any movement resets the run: steps of 0, 0, 0, 0.01, 0 give a longest standstill of 3.
        // The last 60 steps are left out so that a rest at the end is not taken for the freeze.
        foreach (var d in steps.Take(steps.Count - 60)) { still = d == 0f ? still + 1 : 0; longestStill = Math.Max(longestStill, still); }
        Assert.InRange(longestStill, 3, 6);
        Assert.Contains(steps, d => MathF.Abs(d - full * g.Main.killSlowScale) < 1e-4f);
        Assert.Contains(steps, d => MathF.Abs(d - full) < 1e-4f);
    }
}
