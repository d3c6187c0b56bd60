using System.Numerics;
using Slashline.Engine;

namespace Slashline.Tests.Flow;

/// <summary>The fighters find their stance, then stand still until the stroke is released: how long the player waits
/// and draws must not change the duel.</summary>
public class StanceTests
{
    static Vector3[] Bodies(GameRig g) =>
        g.Level.Players.SelectMany(p => p.SceneObject.GetComponentsInChildren<RigidBody>()).Select(b => b.Position).ToArray();

    [Fact]
    public void The_fighters_hold_their_stance_while_the_level_waits_for_the_stroke()
    {
        using var g = new GameRig(configure: GameFlowTests.NoInterstitials);
        g.WaitForDrawing(0.2f);
        Assert.False(g.Main.StanceHeld);
        var early = Bodies(g);
        g.Frames(60);
        Assert.True(g.Main.StanceHeld);
        var held = Bodies(g);
        Assert.Contains(early.Zip(held), p => Vector3.Distance(p.First, p.Second) > 1e-4f);
        // Pressing and drawing do not wake them: only the release starts the swing.
        Pointer.Press(g.ToScreen(g.Hero.SwordTipPoisiton));
        g.Frames(30);
        Assert.Equal(held, Bodies(g));
        Pointer.Release();
        g.Frames(10);
        Assert.NotEqual(held, Bodies(g));
    }

    /// <summary>The chest thrust after <paramref name="waitSeconds"/>, its last point held still for
    /// <paramref name="holdFrames"/> before the release (a still pointer adds no sample): the hit points of both
    /// fighters and where their bodies are a second into the swing.</summary>
    static (float hero, float enemy, Vector3[] bodies) Duel(float waitSeconds, int holdFrames)
    {
        using var g = new GameRig(configure: GameFlowTests.NoInterstitials);
        g.WaitForDrawing(waitSeconds);
        var points = GameFlowTests.Candidates[0](g.Level).Select(g.ToScreen).ToList();
        Pointer.Press(points[0]);
        g.Frames(1);
        for (var i = 1; i < points.Count; i++)
            for (var k = 1; k <= 4; k++) { Pointer.MoveTo(Vector2.Lerp(points[i - 1], points[i], k / 4f)); g.Frames(1); }
        g.Frames(holdFrames);
        Pointer.Release();
        g.Frames(60);
        return (g.Hero.MainHp, g.Enemy.MainHp, Bodies(g));
    }

    [Fact]
    public void A_stroke_drawn_later_or_slower_plays_the_same_duel()
    {
        var quick = Duel(0.8f, 0);
        foreach (var (wait, hold) in new[] { (3f, 0), (0.8f, 45) })
        {
            var other = Duel(wait, hold);
            Assert.Equal(quick.hero, other.hero);
            Assert.Equal(quick.enemy, other.enemy);
            Assert.True(quick.bodies.SequenceEqual(other.bodies), $"wait {wait} hold {hold}: {quick.bodies[0]} then {other.bodies[0]}");
        }
    }
}
