/*
 * Checks the rules for contacts by handing made-up Contact values straight to the fighters and the
 * ground, so no simulation has to bring bodies together. The sword tests call OnSwordHit for a
 * first contact, which gives spark and sound, and OnSwordStay for a continued one, which takes hit
 * points; the level's effect pools and their indices then show what happened. The ground tests
 * call OnContactEnter and read the result from the sound channels and, for audible thuds, from the
 * log file.
 */
using System.Numerics;
using Slashline.Engine;

namespace Slashline.Tests.Duel;

public sealed partial class DuelRulesTests
{
    // ---- sword contacts -------------------------------------------------------------------------

    public enum Touched { EnemyBlade, OwnChest, StaticScenery, LooseBody, EnemyChest }

    /// <summary>
    /// EnemyChest is the only row that counts; the other rows must leave effects, sound and hit
    /// points exactly as they were.
    /// </summary>
    [Theory]
    [InlineData(Touched.EnemyBlade, false)]
    [InlineData(Touched.OwnChest, false)]
    [InlineData(Touched.StaticScenery, false)]
    [InlineData(Touched.LooseBody, false)]
    [InlineData(Touched.EnemyChest, true)]
    public void Only_an_opponents_body_gets_the_hit_effect_sound_and_damage(Touched what, bool counts)
    {
        var level = Arena();
        var hero = level.Players[0];
        var enemy = level.Players[1];
        Contact contact;
        switch (what)
        {
            case Touched.EnemyBlade:
                // The blade's contact carries the enemy's sword hand as its body, so judging by
                // body alone would count a parry as a hit on the hand. The unchanged rightHand
                // value below guards against that.
                contact = Touch(enemy.man!.sword!.SceneObject.GetComponent<Collider>()!, enemy.man.SwordHandRigidbody, Vector3.UnitX);
                break;
            case Touched.OwnChest:
                contact = Touch(hero.man!.Parts.Chest);
                break;
            case Touched.StaticScenery:
                var wall = new SceneObject("Wall") { IsStatic = true };
                // Static scenery has no rigid body, so the handler must cope with null here.
                contact = Touch(wall.AddComponent<BoxCollider>(), null, Vector3.UnitX);
                break;
            case Touched.LooseBody:
                var rock = new SceneObject("Rock");
                // This one does have a body but belongs to no fighter, so having a body is not
                // enough to count as a hit.
                contact = Touch(rock.AddComponent<BoxCollider>(), rock.AddComponent<RigidBody>(), Vector3.UnitX);
                break;
            default:
                contact = Touch(enemy.man!.Parts.Chest.SceneObject.GetComponent<Collider>()!, enemy.man.Parts.Chest, Vector3.UnitX);
                break;
        }
        hero.OnSwordHit(contact);
        Assert.Equal(counts, level.hitEffects[0].SceneObject.ActiveSelf);
        // The index names the next effect to use, so it moves from 0 to 1 after one counted hit.
        Assert.Equal(counts ? 1 : 0, level.hitEffectIndex);
        Assert.Equal(counts ? 1 : 0, SePlaying(Level.HitSeName));
        // A first contact does no harm.
        Assert.Equal(0.3f, enemy.MainHp);
        Assert.Equal(0.3f, hero.MainHp);

        hero.OnSwordStay(contact);
        // One stay call takes 0.01 from the chest's hit points: 0.3 becomes 0.29, compared to five
        // decimals because of float subtraction.
        Assert.Equal(counts ? 0.29f : 0.3f, enemy.MainHp, 5);
        Assert.Equal(0.3f, hero.MainHp);
        Assert.Equal(0.1f, enemy.hp.rightHand);
        // The chest still has hit points left, and the lethal effect belongs to the contact that
        // uses them up.
        Assert.All(level.lethalEffects, e => Assert.False(e.SceneObject.ActiveSelf));
        if (counts)
        {
            var effect = level.hitEffects[0];
            // The spark becomes a child of the struck part, so it travels with the body as that
            // moves.
            Assert.Same(enemy.man!.Parts.Chest.Transform, effect.Transform.Parent);
            Assert.Equal(Vector3.Zero, effect.Transform.LocalPosition);
            // The effect faces along the contact normal, which is +X in this contact.
            Assert.True(Vector3.Distance(Vector3.UnitX, effect.Transform.Forward) < 1e-4f);
            Assert.True(effect.IsPlaying);
        }
    }

    [Fact]
    public void A_cut_off_limb_still_sparks_but_takes_no_damage_and_no_lethal_effect()
    {
        var level = Arena();
        var hero = level.Players[0];
        var enemy = level.Players[1];
        var hand = enemy.man!.Parts.LeftHand;
        var contact = Touch(hand);

        // Records the call that severs the hand. The limit of 20 ends the loop if damage never
        // gets through, and the check after it reports that.
        var cutAt = -1;
        for (var i = 1; i <= 20 && cutAt < 0; i++)
        {
            hero.OnSwordStay(contact);
            if (enemy.hp.leftHand <= 0f) cutAt = i;
        }
        Assert.True(cutAt > 0);
        var lethal = level.lethalEffects[0];
        Assert.True(lethal.SceneObject.ActiveSelf);
        Assert.Same(hand.Transform, lethal.Transform.Parent);
        Assert.Equal(1, level.lethalEffectIndex);
        Assert.False(level.lethalEffects[1].SceneObject.ActiveSelf);
        // Continued contact makes no hit sound, not even on the call that cuts the hand off.
        Assert.Equal(0, SePlaying(Level.HitSeName));

        hero.OnSwordHit(contact);
        Assert.True(level.hitEffects[0].SceneObject.ActiveSelf);
        Assert.Same(hand.Transform, level.hitEffects[0].Transform.Parent);
        Assert.Equal(1, SePlaying(Level.HitSeName));
        // The value may already be at or below zero; what matters is that another stay call leaves
        // it exactly the same.
        var left = enemy.hp.leftHand;
        hero.OnSwordStay(contact);
        Assert.Equal(left, enemy.hp.leftHand);
        Assert.Equal(1, level.lethalEffectIndex);
        Assert.False(level.lethalEffects[1].SceneObject.ActiveSelf);
        // Losing a hand takes nothing from the main hit points, so this cut alone does not bring
        // them down.
        Assert.Equal(0.3f, enemy.MainHp);
    }

    [Fact]
    public void The_fourth_hit_moves_the_first_effect_to_the_new_part()
    {
        var level = Arena();
        var hero = level.Players[0];
        var enemy = level.Players[1];
        var parts = new[] { "chest", "pelvis", "head", "leftLeg" }.Select(n => Part(enemy, n)).ToArray();
        // Held before the hits so the later check proves the same object was moved, not replaced
        // by a new one.
        var first = level.hitEffects[0];
        foreach (var p in parts) hero.OnSwordHit(Touch(p));
        Assert.Equal(3, level.hitEffects.Count);
        // Three effects are used in turn, so the index goes 1, 2, 0, 1 over the four hits, and the
        // fourth hit takes effect 0 away from the chest.
        Assert.Equal(1, level.hitEffectIndex);
        Assert.Same(parts[3].Transform, first.Transform.Parent);
        Assert.Same(parts[1].Transform, level.hitEffects[1].Transform.Parent);
        Assert.Same(parts[2].Transform, level.hitEffects[2].Transform.Parent);
        // One hit clip at a time: a new hit stops the last one.
        Assert.Equal(1, SePlaying(Level.HitSeName));
        // The level owns its effects even where they sit now.
        Assert.All(level.hitEffects, e => Assert.Same(level, e.SceneObject.GetComponentInParent<Level>()));
    }

    // ---- ground ---------------------------------------------------------------------------------

    [Theory]
    [InlineData(1f, 20f, null)]
    [InlineData(1f, 40f, -11.1835f)]
    [InlineData(4f, 20f, -11.1835f)]
    [InlineData(1f, 1000f, 0f)]
    [InlineData(1f, 5000f, 0f)]
    [InlineData(0f, 40f, null)]
    public void Ground_thuds_louder_for_heavier_faster_bodies(float mass, float speed, float? volume)
    {
        Host.StartHeadless(new HostOptions { Headless = true, NoAudio = true });
        // The thud's pitch has a random part, so the seed makes the run repeatable; the test still
        // checks only its range.
        Rng.Seed(5);
        new SceneObject("Sound").AddComponent<Tovik.SoundManager>();
        var floor = new SceneObject("Floor") { IsStatic = true };
        var ground = floor.AddComponent<Ground>();
        ground.hitSeName = "ground_impact";
        var rock = new SceneObject("Rock");
        var body = rock.AddComponent<RigidBody>();
        // The rows fit loudness by mass times speed squared: 1*40*40 and 4*20*20 are both 1600 and
        // share one volume, while 1*20*20 = 400 is silent. Volume stops rising at 0, and a
        // massless body makes no sound.
        body.mass = mass;
        var contact = Touch(rock.AddComponent<BoxCollider>(), body, Vector3.UnitY, new Vector3(0f, -speed, 0f));
        // The thud's line is a debug line: it reaches the log file when the debug log is on.
        var logFile = Path.Combine(Path.GetTempPath(), "slashline-thud-" + Guid.NewGuid().ToString("N") + ".log");
        var wasDebug = Log.DebugEnabled;
        List<string> hits;
        try
        {
            Log.DebugEnabled = true;
            Log.OpenFile(logFile);
            ground.OnContactEnter(contact);
            // Closed before reading, so the line is on disk and the file is free to open.
            Log.CloseFile();
            // Cuts the line after "[debug] ", which is 8 characters long, and puts "Message: " in
            // front. Split at spaces, word 2 is then the volume and word 3 the pitch.
            hits = File.ReadAllLines(logFile).Where(l => l.Contains("[debug] Hit ", StringComparison.Ordinal))
                .Select(l => "Message: " + l[(l.IndexOf("[debug] ", StringComparison.Ordinal) + 8)..]).ToList();
        }
        finally
        {
            // The debug switch and log file are shared by the whole process, so they are put back
            // even if the contact throws. Closing comes before deleting because an open file may
            // refuse deletion.
            Log.DebugEnabled = wasDebug;
            Log.CloseFile();
            File.Delete(logFile);
        }
        var channels = Tovik.SoundManager.Instance!.seChannels.Where(c => c.Busy && c.ClipName == "ground_impact").ToList();
        if (volume == null)
        {
            Assert.Empty(hits);
            Assert.Empty(channels);
            // The silent rows end here, which also keeps a mass of 0 away from the logarithm
            // below.
            return;
        }
        var words = Assert.Single(hits).Split(' ');
        var logged = float.Parse(words[2], System.Globalization.CultureInfo.InvariantCulture);
        var pitch = float.Parse(words[3], System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(volume.Value, logged, 3);
        // Mass shifts the pitch range: 1 gives k = 1 and 0.8 to 1.2; 4 gives k of about 1.15 and
        // roughly 0.92 to 1.38.
        var k = 1f + 0.25f * MathF.Log10(mass);
        Assert.InRange(pitch, 0.8f * k - 1e-4f, 1.2f * k + 1e-4f);
        Assert.Equal(volume.Value, Assert.Single(channels).BaseVolume, 3);

        // A second thud does not cut the first one short.
        ground.OnContactEnter(contact);
        Assert.Equal(2, Tovik.SoundManager.Instance.seChannels.Count(c => c.Busy && c.ClipName == "ground_impact"));
    }

    [Fact]
    public void Ground_without_a_sound_or_a_body_stays_silent()
    {
        Host.StartHeadless(new HostOptions { Headless = true, NoAudio = true });
        new SceneObject("Sound").AddComponent<Tovik.SoundManager>();
        var floor = new SceneObject("Floor") { IsStatic = true };
        var ground = floor.AddComponent<Ground>();
        var rock = new SceneObject("Rock");
        var body = rock.AddComponent<RigidBody>();
        body.mass = 100f;
        // No sound name is set yet. Mass 100 at speed 100 would otherwise be at full volume, so
        // the silence cannot come from a weak impact.
        ground.OnContactEnter(Touch(rock.AddComponent<BoxCollider>(), body, Vector3.UnitY, new Vector3(0, -100, 0)));
        // Now the sound is set, and the missing body alone has to keep the second contact silent.
        ground.hitSeName = "ground_impact";
        var wall = new SceneObject("Wall") { IsStatic = true };
        ground.OnContactEnter(Touch(wall.AddComponent<BoxCollider>(), null, Vector3.UnitY, new Vector3(0, -100, 0)));
        Assert.DoesNotContain(log, l => l.StartsWith("Message: Hit ", StringComparison.Ordinal));
        Assert.DoesNotContain(Tovik.SoundManager.Instance!.seChannels, c => c.Busy);
    }
}
