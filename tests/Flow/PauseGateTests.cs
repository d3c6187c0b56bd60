/*
 * Checks how PauseGate combines the reasons held at one time into a physics pause and a time
 * scale, and what remains when some are released, lapse or are cleared. Alone finds what one
 * reason does by itself, and the pair test builds its expected values from that. The gate also
 * sets the process-wide Time.TimeScale, which outlives it, so the tests finish with the scale at
 * 1.
 */
using Slashline.Engine;

namespace Slashline.Tests.Flow;

public class PauseGateTests
{
    /// <summary>
    /// Taken from the enum itself, so a reason added there joins the pair test without a change
    /// here.
    /// </summary>
    static readonly PauseReason[] Reasons = Enum.GetValues<PauseReason>();

    /// <summary>
    /// Both orders of a pair are included, since nesting a in b differs from b in a; seven reasons
    /// would give 42 cases.
    /// </summary>
    public static TheoryData<PauseReason, PauseReason> Pairs()
    {
        var data = new TheoryData<PauseReason, PauseReason>();
        foreach (var a in Reasons)
            foreach (var b in Reasons)
                if (a != b) data.Add(a, b);
        return data;
    }

    /// <summary>
    /// The hold is never released, so the global time scale may stay at this reason's value until
    /// something sets it again.
    /// </summary>
    static (bool physics, float scale) Alone(PauseReason r)
    {
        var g = new PauseGate();
        g.Hold(r);
        return (g.PhysicsPaused, g.TimeScale);
    }

    static void AssertState(PauseGate g, bool physics, float scale)
    {
        Assert.Equal(physics, g.PhysicsPaused);
        Assert.Equal(scale, g.TimeScale);
        Assert.Equal(scale, Time.TimeScale);
    }

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Two_reasons_nested_or_overlapping_leave_physics_and_time_as_they_were(PauseReason a, PauseReason b)
    {
        Time.TimeScale = 1f;
        var (pa, sa) = Alone(a);
        var (pb, sb) = Alone(b);
        var g = new PauseGate();

        // Nested: a, b, release b, release a.
        g.Hold(a);
        g.Hold(b);
        // Physics stops if either reason stops it, and the lower scale wins: 0 with 1 gives 0.
        AssertState(g, pa || pb, MathF.Min(sa, sb));
        g.Release(b);
        AssertState(g, pa, sa);
        g.Release(a);
        AssertState(g, false, 1f);

        // Overlapping: a, b, release a, release b.
        g.Hold(a);
        g.Hold(b);
        g.Release(a);
        AssertState(g, pb, sb);
        g.Release(b);
        AssertState(g, false, 1f);
        Assert.True(g.IsClear);
    }

    [Fact]
    public void Each_reason_has_its_own_effect()
    {
        Assert.Equal((true, 1f), Alone(PauseReason.SwordScreen));
        Assert.Equal((true, 1f), Alone(PauseReason.Offer));
        Assert.Equal((true, 1f), Alone(PauseReason.Interstitial));
        Assert.Equal((true, 0f), Alone(PauseReason.PauseOverlay));
        Assert.Equal((true, 0f), Alone(PauseReason.Replay));
        Assert.Equal((false, 0f), Alone(PauseReason.HitStop));
        Assert.Equal((false, PauseGate.SlowMotionScale), Alone(PauseReason.SlowMotion));
        // The last call above left time at the slow-motion scale.
        Time.TimeScale = 1f;
    }

    [Fact]
    public void A_timed_hold_lapses_after_its_real_seconds_and_a_repeated_hold_restarts_it()
    {
        var g = new PauseGate();
        g.Hold(PauseReason.SlowMotion, 0.5f, 1f);
        g.Hold(PauseReason.HitStop, 0f, 0.1f);
        AssertState(g, false, 0f);
        g.ManualUpdate(0.06f);
        // After 0.06 s the hold starts over with 0.1 s, so 0.04 s remain after the next update;
        // without the restart it would have lapsed. The 0.05 s update then ends it, and the slow
        // motion beneath, 0.17 s into its 1 s, shows again.
        g.Hold(PauseReason.HitStop, 0f, 0.1f);
        g.ManualUpdate(0.06f);
        Assert.True(g.IsHeld(PauseReason.HitStop));
        g.ManualUpdate(0.05f);
        AssertState(g, false, 0.5f);
        g.ManualUpdate(1f);
        AssertState(g, false, 1f);
        Assert.True(g.IsClear);
    }

    [Fact]
    public void Releasing_what_is_not_held_changes_nothing_and_bad_factors_are_refused()
    {
        var g = new PauseGate();
        g.Hold(PauseReason.Offer);
        g.Release(PauseReason.Replay);
        g.Release(PauseReason.Replay);
        AssertState(g, true, 1f);
        // The refused calls must also leave the gate untouched, which the state check after them
        // confirms with the offer still held.
        Assert.Throws<ArgumentOutOfRangeException>(() => g.Hold(PauseReason.SlowMotion, -0.1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => g.Hold(PauseReason.SlowMotion, float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => g.Hold(PauseReason.HitStop, 0f, 0f));
        AssertState(g, true, 1f);
        g.Clear();
        AssertState(g, false, 1f);
    }
}
