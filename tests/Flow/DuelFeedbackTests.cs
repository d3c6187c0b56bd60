/*
 * Plays the real game through a GameRig and compares what is drawn with the state of the fighters:
 * hit point bars, tint and glow of body parts, path lines and the result line. The strokes come
 * from GameFlowTests, and they need a level that waits for drawing, so WaitForDrawing precedes
 * each of them. The table of result lines is the exception: it sets hit points on two bare Player
 * objects and asks Main.ResultLine directly.
 */
using Slashline.Engine;
using Xunit;

namespace Slashline.Tests.Flow;

/// <summary>What the screen tells the player about the duel: hit points, the part being hurt, the lines and the result.</summary>
public class DuelFeedbackTests
{
    [Fact]
    public void Hp_bars_appear_on_the_first_damage_and_follow_main_hit_points()
    {
        using var g = new GameRig(configure: GameFlowTests.NoInterstitials);
        g.WaitForDrawing();
        var ui = g.Main.mainUi!;
        Assert.False(ui.heroHpBar!.Shown);
        Assert.False(ui.enemyHpBar!.Shown);
        GameFlowTests.ThrustThroughTorso(g);
        // Damage to either fighter is enough, and both bars must then come up together.
        Assert.True(g.RunUntil(() => g.Enemy.Hurt || g.Hero.Hurt, 10f));
        // Shown in the frame that saw the damage, not a frame later.
        Assert.True(ui.enemyHpBar.Shown);
        Assert.True(ui.heroHpBar.Shown);
        var shares = new List<float>();
        // Runs for at most 120 frames and stops at the enemy's death, which is asserted after the
        // loop because the loop can also end by running out of frames.
        for (var i = 0; i < 120 && !g.Enemy.Dead; i++)
        {
            g.Frames(1);
            Assert.Equal(g.Enemy.MainHpShare, ui.enemyHpBar.Share);
            Assert.Equal(g.Hero.MainHpShare, ui.heroHpBar.Share);
            // The width drawn is the right anchor of the fill, so a share of 0.4 must put it at
            // 0.4.
            Assert.Equal(ui.enemyHpBar.Share, ui.enemyHpBar.fill!.anchorMax.X);
            shares.Add(ui.enemyHpBar.Share);
        }
        Assert.True(g.Enemy.Dead);
        Assert.Equal(0f, ui.enemyHpBar.Share);
        // At least one partial value must have been seen, so the bar may not jump from full to
        // empty.
        Assert.Contains(shares, s => s > 0f && s < 1f);
    }

    [Fact]
    public void The_part_under_the_blade_is_tinted_and_a_cut_part_flashes_once()
    {
        using var g = new GameRig(configure: GameFlowTests.NoInterstitials);
        g.WaitForDrawing();
        var body = g.Enemy.man!.Parts.LeftHand;
        var look = body.SceneObject.GetComponent<MeshRenderer>()!;
        var other = g.Enemy.man.Parts.Chest.SceneObject.GetComponent<MeshRenderer>()!;
        // Damage is dealt by a direct call, with no blade involved, so exactly one known part is
        // hurt and the chest can serve as the untouched comparison.
        g.Enemy.OnDamage(body);
        g.Frames(1);
        Assert.NotEqual(Color.White, look.tint);
        Assert.Equal(Color.White, other.tint);
        Assert.Equal(0f, look.glow.a);
        // Seconds become frames at 60 per second; the two extra frames cover the fraction lost in
        // the cast.
        g.Frames((int)(Player.HurtTintSeconds * 60f) + 2);
        Assert.Equal(Color.White, look.tint);
        // The hand's hit points run out: it comes off and glows, then never again.
        while (g.Enemy.hp.leftHand > 0f) g.Enemy.OnDamage(body);
        g.Frames(1);
        Assert.True(look.glow.a > 0f);
        var glows = new List<float>();
        for (var i = 0; i < 60; i++) { g.Frames(1); glows.Add(look.glow.a); }
        // A dark last frame also ensures that IndexOf finds a zero. From the first zero on all
        // values must stay zero: 0.5, 0.2, 0, 0 would pass, 0.5, 0, 0.3, 0 would not.
        Assert.Equal(0f, glows[^1]);
        var firstDark = glows.IndexOf(0f);
        Assert.All(glows.Skip(firstDark), a => Assert.Equal(0f, a));
    }

    [Fact]
    public void Path_lines_fade_once_the_swing_starts_and_stay_hidden_through_the_result()
    {
        using var g = new GameRig(configure: GameFlowTests.NoInterstitials);
        g.WaitForDrawing();
        var drawer = g.Main.locusDrawer!;
        var hero = drawer.heroRenderer!;
        var enemy = drawer.enemyRenderer!;
        Assert.True(enemy.IsActiveAndEnabled);
        // The full alpha, kept for two comparisons: the line must drop below it during the swing
        // and be back at it in the next drawing phase.
        var enemyAlpha = enemy.startColor.a;
        GameFlowTests.Miss(g);
        Assert.Equal(Main.State.Playing, g.Main.state);
        Assert.True(hero.positionCount > 1);
        g.Frames(6);
        // Six frames into the swing the line must have lost at least a tenth of its alpha without
        // being gone already.
        Assert.InRange(enemy.startColor.a, 0.01f, enemyAlpha * 0.9f);
        // A whole fade time on top of the six frames already run, so the fade must be over.
        g.Frames((int)(drawer.lineFadeSeconds * 60f));
        static bool Hidden(LineRenderer r) => r.positionCount == 0 || !r.IsActiveAndEnabled;
        Assert.True(Hidden(hero) && Hidden(enemy));
        Assert.True(drawer.LinesHidden);
        Assert.True(g.RunUntil(() => g.Main.mainUi!.ResultShown));
        Assert.True(Hidden(hero) && Hidden(enemy));
        // The next level's stroke is drawn over its planned line again.
        Assert.True(g.WaitLevelEnd());
        g.WaitForDrawing(0f);
        Assert.True(enemy.IsActiveAndEnabled && enemy.positionCount > 1);
        Assert.Equal(enemyAlpha, enemy.startColor.a);
        Assert.True(hero.IsActiveAndEnabled);
    }

    /// <summary>
    /// Columns: hero dead, enemy dead, enemy's head off, expected line. A lost head changes the
    /// line of a win, and two deaths have a line of their own.
    /// </summary>
    public static TheoryData<bool, bool, bool, string> Results => new()
    {
        { false, true, false, Main.WinLine },
        { false, true, true, Main.HeadOffLine },
        { true, false, false, Main.DefeatedLine },
        { true, true, false, Main.BothFellLine },
        { false, false, false, Main.DrawLine },
    };

    [Theory]
    [MemberData(nameof(Results))]
    public void The_result_line_gives_the_reason(bool heroDead, bool enemyDead, bool enemyHeadOff, string line)
    {
        Host.StartHeadless();
        try
        {
            var hero = new SceneObject("Hero").AddComponent<Player>();
            var enemy = new SceneObject("Enemy").AddComponent<Player>();
            if (heroDead) hero.hp.main = 0f;
            // Slightly below zero on purpose: overshooting damage must count as death just as the
            // exact zero of the hero does.
            if (enemyDead) enemy.hp.main = -0.001f;
            if (enemyHeadOff) enemy.hp.head = 0f;
            Assert.Equal(line, Main.ResultLine(hero, enemy));
        }
        finally { SceneManager.UnloadAll(); }
    }

    /// <summary>
    /// Three levels run in one rig, so each check that the line is null while drawing also proves
    /// that the previous result was cleared.
    /// </summary>
    [Fact]
    public void A_won_a_drawn_and_a_lost_level_show_their_reason_with_the_result()
    {
        using var g = new GameRig(configure: GameFlowTests.NoInterstitials);
        var ui = g.Main.mainUi!;
        g.WaitForDrawing();
        Assert.Null(ui.ResultLine);
        GameFlowTests.ThrustThroughTorso(g);
        Assert.True(g.RunUntil(() => ui.LevelComplete!.image!.Enabled));
        Assert.Equal(Main.WinLine, ui.ResultLine);
        Assert.True(g.WaitLevelEnd());

        g.WaitForDrawing();
        Assert.Null(ui.ResultLine);
        GameFlowTests.Miss(g);
        Assert.True(g.RunUntil(() => g.Main.state == Main.State.Draw));
        Assert.Equal(Main.DrawLine, ui.ResultLine);
        Assert.True(g.WaitLevelEnd());

        g.WaitForDrawing();
        GameFlowTests.Miss(g);
        // The stroke misses, so the kill alone decides the level. A lost level shows no win panel,
        // hence the wait for the black frame.
        g.Hero.DebugKill();
        Assert.True(g.RunUntil(() => ui.blackFrame!.Enabled));
        Assert.Equal(Main.DefeatedLine, ui.ResultLine);
    }
}
