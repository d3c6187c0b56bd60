/*
 * Checks on a newly loaded level that the hero's hit points come from the game's own hero values
 * and the enemy's from the shared player settings.
 */
namespace Slashline.Tests.Flow;

public class HeroHpTests
{
    [Fact]
    public void The_hero_starts_with_the_games_own_hit_points_and_the_enemy_with_the_fighters()
    {
        using var g = new GameRig(configure: GameFlowTests.NoInterstitials);
        g.WaitForDrawing(0.1f);
        var hero = g.Main.heroHp!;
        Assert.Equal(hero.main, g.Hero.MainHp);
        Assert.Equal(hero.head, g.Hero.hp.head);
        Assert.Equal(hero.upperArm, g.Hero.hp.rightUpperArm);
        // Were the two values equal, the other checks could not tell their sources apart.
        Assert.True(hero.main > g.Main.playerSettings.hp.main);
        Assert.Equal(g.Main.playerSettings.hp.main, g.Enemy.MainHp);
        // The hit-point bar reads the hero's own starting value: full at the start.
        Assert.Equal(hero.main, g.Hero.settings.hp.main);
    }
}
