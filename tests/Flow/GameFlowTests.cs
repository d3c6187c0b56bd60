/*
 * Runs the shipped game scene in a GameRig and follows whole levels: wait for drawing, draw a
 * stroke, let the swing play, then check progress, stored preferences, loaded scenes and log
 * lines. A win raises levelIndex and leads to the next level, while a draw or a loss builds the
 * same level afresh, so fighters must be read again from the rig after each level. Tests that need
 * earlier progress or owned swords put them into the preferences before the game reads them. The
 * stroke helpers here also serve other test classes.
 */
using System.Numerics;
using System.Text.Json;
using Slashline.Engine;
using Slashline.Tests.Numeric;
using Xunit;

namespace Slashline.Tests.Flow;

/// <summary>The level cycle of the real game scene, played with a scripted mouse.</summary>
public class GameFlowTests
{
    /// <summary>
    /// Sets the interval so high that no interstitial falls due during a test. It is passed as the
    /// configure step of a rig; a test with a configure step of its own has to call it from there.
    /// </summary>
    internal static void NoInterstitials(Main m) => m.interstitialInterval = 1e9f;

    /// <summary>A thrust from above the hero's hand straight through the enemy's chest.</summary>
    internal static void ThrustThroughTorso(GameRig g)
    {
        // The positions are read at the moment of the call, so the level must already be waiting
        // for drawing. The last leg runs along X from 0.6 before the chest to 0.2 beyond it, which
        // takes the blade right through.
        var chest = g.Enemy.man!.Parts.Chest.Position;
        var hand = g.Hero.SwordHandPosition;
        g.StrokeWorld(hand + new Vector3(0.1f, 0.3f, 0f), chest + new Vector3(-0.6f, 0f, 0f), chest + new Vector3(0.2f, 0f, 0f));
    }

    /// <summary>Strokes a player tries in turn: a thrust at the chest, a chop at the head, a thrust lower down.</summary>
    internal static readonly Func<Level, Vector3[]>[] Candidates =
    {
        l => { var c = l.Players[1].man!.Parts.Chest.Position; var h = l.Players[0].SwordHandPosition; return new[] { h + new Vector3(0.1f, 0.3f, 0f), c + new Vector3(-0.6f, 0f, 0f), c + new Vector3(0.2f, 0f, 0f) }; },
        l => { var c = l.Players[1].man!.Parts.Head.Position; var h = l.Players[0].SwordHandPosition; return new[] { h + new Vector3(0f, 0.6f, 0f), c + new Vector3(-0.3f, 0.2f, 0f), c, c + new Vector3(0.3f, -0.3f, 0f) }; },
        l => { var c = l.Players[1].man!.Parts.Pelvis.Position; var h = l.Players[0].SwordHandPosition; return new[] { h + new Vector3(0.1f, 0.2f, 0f), c + new Vector3(-0.6f, 0.2f, 0f), c + new Vector3(0.2f, 0.2f, 0f) }; },
        l => { var c = l.Players[1].man!.Parts.Chest.Position; var h = l.Players[0].SwordHandPosition; return new[] { h + new Vector3(0.2f, 0.2f, 0f), c + new Vector3(-0.5f, 0.1f, 0f), c + new Vector3(0.4f, -0.1f, 0f) }; },
    };

    /// <summary>Plays the current level until it is won, trying the candidate strokes in turn; false when none won.</summary>
    internal static bool WinCurrentLevel(GameRig g)
    {
        // Remembered before the first attempt, because a higher index is the only sign of a win
        // used here.
        var start = g.Main.levelIndex;
        // Every candidate gets two turns, eight attempts in all with four candidates. A draw or a
        // loss brings the same level back, so the next stroke meets the same task.
        for (var attempt = 0; attempt < Candidates.Length * 2; attempt++)
        {
            g.WaitForDrawing();
            // The candidate is handed the level of this attempt, since a replay has new fighters
            // and the old positions would be stale.
            g.StrokeWorld(Candidates[attempt % Candidates.Length](g.Level));
            // Here the level did not end within the wait, so further strokes would be pointless.
            if (!g.WaitLevelEnd()) return false;
            if (g.Main.levelIndex > start) return true;
        }
        return false;
    }

    /// <summary>A stroke high above both fighters, touching nobody.</summary>
    internal static void Miss(GameRig g)
    {
        // The points climb from 0.3 to 1.1 above the hand while moving towards negative X, whereas
        // the thrusts reach the enemy by moving towards positive X.
        var hand = g.Hero.SwordHandPosition;
        g.StrokeWorld(hand + new Vector3(0f, 0.3f, 0f), hand + new Vector3(-0.3f, 0.9f, 0f), hand + new Vector3(-0.6f, 1.1f, 0f));
    }

    /// <summary>
    /// Reads the file on disk instead of asking Preferences, so it proves that the progress was
    /// saved and not merely set in memory. It throws when the file or the key is missing.
    /// </summary>
    static int StoredLevelIndex(string dataDir)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataDir, Preferences.FileName)));
        return doc.RootElement.GetProperty("ints").GetProperty(Main.levelIndexKey).GetInt32();
    }

    /// <summary>
    /// A scene counts as an environment when one of its root objects carries an EnvScene, which
    /// leaves the game's own scene out.
    /// </summary>
    static List<string> EnvScenesLoaded() =>
        SceneManager.LoadedScenes.Where(s => s.RootObjects.Any(r => r.GetComponent<EnvScene>() != null)).Select(s => s.Name).ToList();

    [Fact]
    public void First_run_plays_level_0_with_the_default_sword_in_the_first_environment()
    {
        using var g = new GameRig(configure: NoInterstitials);
        g.WaitForDrawing();
        Assert.Equal(0, g.Main.levelIndex);
        Assert.Equal(0, g.Main.loadedLevelIndex);
        Assert.Equal("Level000", g.Level.SceneObject.Name);
        Assert.Equal("DefaultSword", g.Main.saveData.UsingSwordName);
        Assert.Equal("DefaultSword", g.Hero.man!.sword!.SceneObject.Name);
        Assert.Equal(new[] { "EnvDojo" }, EnvScenesLoaded());
        // Nothing is written before the first change.
        Assert.False(Preferences.HasKey(Main.saveDataKey));
    }

    [Fact]
    public void A_stroke_through_the_enemy_torso_wins_and_sets_up_the_next_level()
    {
        // Declared before the rig so that it records the start-up messages and is disposed after
        // the rig.
        using var log = new LogCapture();
        using var g = new GameRig(configure: NoInterstitials);
        g.WaitForDrawing();
        ThrustThroughTorso(g);
        Assert.Equal(Main.State.Playing, g.Main.state);
        Assert.True(g.WaitLevelEnd());
        // The rig still shows the finished level here, dead enemy included; the next one is looked
        // at only after the wait for drawing below.
        Assert.True(g.Enemy.Dead);
        Assert.False(g.Hero.Dead);
        Assert.Equal(1, g.Main.levelIndex);
        Assert.Equal(1, StoredLevelIndex(g.DataDir));
        Assert.Contains(log.Entries, e => e.Text.StartsWith("LevelEnd: t="));
        Assert.DoesNotContain(log.Entries, e => e.Text.StartsWith("LevelFail: t="));
        // The enemy's sword was new: the offer screen came and was left without the reward.
        g.WaitForDrawing(0f);
        // levelIndex is the player's progress and loadedLevelIndex the level that has been built;
        // the two must agree again once drawing is possible.
        Assert.Equal(1, g.Main.loadedLevelIndex);
        Assert.Equal("Level001", g.Level.SceneObject.Name);
    }

    [Fact]
    public void A_stroke_that_misses_is_a_draw_and_the_same_level_is_played_again()
    {
        using var log = new LogCapture();
        using var g = new GameRig(configure: NoInterstitials);
        g.WaitForDrawing();
        // Kept to show that the replay is a newly built level and not the old one reset, as both
        // have the same name.
        var first = g.Level;
        Miss(g);
        Assert.True(g.RunUntil(() => g.Main.state == Main.State.Draw));
        Assert.True(g.Main.mainUi!.blackFrame!.Enabled);
        Assert.True(g.WaitLevelEnd());
        Assert.Contains(log.Entries, e => e.Text.StartsWith("LevelFail: t="));
        Assert.Equal(0, g.Main.levelIndex);
        g.WaitForDrawing(0f);
        Assert.NotSame(first, g.Level);
        Assert.Equal("Level000", g.Level.SceneObject.Name);
        // Same block: no environment scene is loaded again.
        Assert.Single(log.Entries, e => e.Text.StartsWith("LoadScene: "));
        Assert.False(g.Main.mainUi.blackFrame.Enabled);
    }

    // The hero falls mid-swing, alone or in the same step as the enemy: the hero's death decides, the level is lost.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_level_the_hero_loses_is_failed_without_an_offer_and_played_again(bool enemyFallsToo)
    {
        using var log = new LogCapture();
        using var g = new GameRig(configure: NoInterstitials);
        g.WaitForDrawing();
        var first = g.Level;
        // The stroke touches nobody, so the hit points set by hand below are what decides the
        // level.
        Miss(g);
        Assert.Equal(Main.State.Playing, g.Main.state);
        g.Frames(5);
        g.Hero.hp.main = 0f;
        // Both values are set between two frames, so the game meets both deaths in the same step
        // and has to choose.
        if (enemyFallsToo) g.Enemy.hp.main = 0f;
        var before = g.Main.levelsFinished;
        bool sawComplete = false, sawOffer = false, sawDraw = false;
        // The condition runs again and again while the game plays, so it doubles as an observer:
        // each |= keeps a state that may last only a few frames. An offer would be declined at
        // once, so that a wrong one fails the assertion below instead of stalling the level.
        Assert.True(g.RunUntil(() =>
        {
            sawComplete |= g.Main.mainUi!.LevelComplete?.image?.Enabled == true;
            sawOffer |= g.OpenOffer != null;
            sawDraw |= g.Main.state == Main.State.Draw;
            g.OpenOffer?.OnDownDecline("");
            return g.Main.levelsFinished > before;
        }, 20f));
        Assert.True(g.Main.mainUi!.blackFrame!.Enabled, "the black frame of a lost level");
        Assert.Equal((false, false, false), (sawComplete, sawOffer, sawDraw));
        Assert.Equal(Main.State.Settled, g.Main.state);
        Assert.Contains(log.Entries, e => e.Text.StartsWith("LevelFail: t="));
        Assert.DoesNotContain(log.Entries, e => e.Text.StartsWith("LevelEnd: t="));
        Assert.Equal(0, g.Main.levelIndex);
        g.WaitForDrawing(0f);
        Assert.NotSame(first, g.Level);
        Assert.Equal("Level000", g.Level.SceneObject.Name);
    }

    // Level 0's enemy carries the katana: offered after the win unless the player owns it already.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_won_sword_is_offered_only_while_the_player_does_not_own_it(bool owned)
    {
        using var log = new LogCapture();
        using var g = new GameRig(configure: m =>
        {
            // This rig has its own configure step, so the interstitials are switched off from
            // inside it. The record is stored here as well, early enough for the game to start
            // with the sword owned or not.
            NoInterstitials(m);
            var record = new SaveData();
            if (owned) record.UnlockSword("Katana");
            Preferences.SetString(Main.saveDataKey, Json.ToJson(record));
        });
        g.WaitForDrawing();
        // Guards the premise: if the enemy of level 0 carried another sword, the owned case would
        // prove nothing.
        Assert.Equal("Katana", g.Level.EnemySwordPrefab!.Name);
        ThrustThroughTorso(g);
        var offered = false;
        // Declining the offer lets the level finish; the flag keeps the fact that it was open.
        Assert.True(g.RunUntil(() =>
        {
            offered |= g.OpenOffer != null;
            g.OpenOffer?.OnDownDecline("");
            return g.Main.levelsFinished > 0;
        }, 40f));
        Assert.Equal(1, g.Main.levelIndex);
        Assert.Equal(!owned, offered);
        // The rewarded ad is requested only together with an offer, so a player who owns the sword
        // causes no load.
        Assert.Equal(!owned, log.Entries.Any(e => e.Text.StartsWith("LoadRewarded: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void Winning_level_9_changes_the_environment_scene()
    {
        // A folder with a unique name keeps the stored progress apart from that of other runs.
        var dir = Path.Combine(Path.GetTempPath(), "slashline-game-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // A host is started on the folder just to store level 9. The rig then starts on the
            // same folder and must find the saved value, so Save has to come before it.
            Host.StartHeadless(new HostOptions { Headless = true, DataDir = dir });
            Preferences.SetInt(Main.levelIndexKey, 9);
            Preferences.Save();
            using var g = new GameRig(dataDir: dir, configure: NoInterstitials);
            g.WaitForDrawing();
            Assert.Equal(new[] { "EnvDojo" }, EnvScenesLoaded());
            // The test is about the change of scene, so any candidate stroke may win the level.
            Assert.True(WinCurrentLevel(g));
            Assert.Equal(10, g.Main.levelIndex);
            g.WaitForDrawing(0.1f);
            // The list must hold the new environment alone, which shows that the old one was
            // unloaded and not just covered.
            Assert.Equal(new[] { "EnvMeadow" }, EnvScenesLoaded());
            Assert.Equal("EnvMeadow", SceneManager.ActiveScene!.Name);
            Assert.Equal(CameraClearFlags.Skybox, g.Camera.clearFlags);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public void Opening_the_sword_screen_mid_swing_freezes_physics_and_play_time_until_a_sword_is_chosen()
    {
        using var g = new GameRig(configure: NoInterstitials);
        g.WaitForDrawing();
        Miss(g);
        g.Frames(20);
        Assert.Equal(Main.State.Playing, g.Main.state);
        g.Main.OnSwordSelectButtonDown("");
        Assert.True(g.Main.physicsPaused);
        // Time and pelvis position are compared for exact equality after 30 frames, so play must
        // stand still and not merely slow down.
        var t = g.Main.playingTime;
        var pelvis = g.Hero.man!.Parts.Pelvis.Position;
        g.Frames(30);
        Assert.Equal(t, g.Main.playingTime);
        Assert.Equal(pelvis, g.Hero.man.Parts.Pelvis.Position);
        Assert.False(g.Main.mainUi!.viewRoot!.ActiveSelf);

        // Choosing the sword already in use closes the screen without equipping or storing anything.
        g.Main.swordSelection!.items.First(i => i.SwordName == "DefaultSword").OnSelect("");
        g.Frames(1);
        Assert.Null(g.Main.swordSelection);
        Assert.False(g.Main.physicsPaused);
        Assert.True(g.Main.mainUi.viewRoot.ActiveSelf);
        Assert.False(Preferences.HasKey(Main.saveDataKey));
        g.Frames(5);
        Assert.True(g.Main.playingTime > t);
    }

    [Fact]
    public void A_restart_deep_into_the_table_loads_the_environment_of_its_block()
    {
        var dir = Path.Combine(Path.GetTempPath(), "slashline-game-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // The preferences file is written by hand before the rig exists, in the same layout that
        // StoredLevelIndex reads.
        File.WriteAllText(Path.Combine(dir, Preferences.FileName), "{\"ints\":{\"levelIndex\":25}}");
        using var g = new GameRig(dataDir: dir, configure: NoInterstitials);
        g.WaitForDrawing(0f);
        var names = g.Main.envSceneNames;
        // Integer division gives the block and the remainder wraps round the list of scenes. With
        // an interval of 10, level 25 lies in block 2, the third name, or the first again if there
        // were only two.
        Assert.Equal(new[] { names[(25 / g.Main.envSceneChangeInterval) % names.Length] }, EnvScenesLoaded());
        Assert.Equal(25, g.Main.loadedLevelIndex);
    }

    [Fact]
    public void The_enemy_blade_differs_from_the_heros_when_the_first_choice_is_the_same()
    {
        using var g = new GameRig(configure: m =>
        {
            NoInterstitials(m);
            // The enemy's list begins with the blade the hero has, so the enemy must pass over it
            // and take the second.
            m.enemyBladeMaterials = new[] { Resources.Load<Material>("BladeMaterials/BlueBlade")!, Resources.Load<Material>("BladeMaterials/GoldBlade")! };
        });
        g.WaitForDrawing(0f);
        Assert.Equal("BlueBlade", g.Hero.bladeMaterial!.Name);
        Assert.Equal("GoldBlade", g.Enemy.bladeMaterial!.Name);
    }

    [Fact]
    public void A_press_and_release_without_moving_samples_one_point_and_starts_the_swing()
    {
        using var g = new GameRig(configure: NoInterstitials);
        g.WaitForDrawing();
        var at = g.ToScreen(g.Hero.SwordHandPosition + new System.Numerics.Vector3(0.3f, 0.3f, 0f));
        Pointer.Press(at);
        // The pointer is held for three frames without moving, and these repeats must not add
        // samples to the stroke.
        g.Frames(3);
        Pointer.Release();
        g.Frames(1);
        Assert.Equal(Main.State.Playing, g.Main.state);
        // The placeholder for the blade point and the one sample of the press.
        Assert.Equal(2, g.Main.locusDrawer!.DrawnSamples.Count);
    }

    [Fact]
    public void Both_fighters_are_framed_inside_the_margins_at_level_start()
    {
        using var g = new GameRig(configure: NoInterstitials);
        // Waits only until the level exists, not until drawing begins, because the framing has to
        // be right from the start.
        Assert.True(g.RunUntil(() => g.Main.level != null));
        var points = new List<Vector3>();
        foreach (var p in g.Level.Players) p.GetBodyPartViewPositions(points, 0.3f);
        var s = g.Main.cameraSettings;
        foreach (var w in points)
        {
            var sp = g.Camera.WorldToScreenPoint(w);
            // Margins are shares of the screen: a left margin of 0.1 on a width of 1000 puts the
            // limit at 100, and one pixel of tolerance makes it 99.
            Assert.InRange(sp.X, s.LeftMargin * Screen.Width - 1f, (1f - s.RightMargin) * Screen.Width + 1f);
            Assert.InRange(sp.Y, s.BottomMargin * Screen.Height - 1f, (1f - s.TopMargin) * Screen.Height + 1f);
        }
        var forward = Vector3.Transform(Vector3.UnitZ, g.Camera.Transform.Rotation);
        // The camera looks along its own positive Z axis. A dot product above 0.999 keeps it
        // within about 2.6 degrees of the configured view direction.
        Assert.True(Vector3.Dot(forward, Vector3.Normalize(s.drawingViewVector)) > 0.999f);
    }
}
