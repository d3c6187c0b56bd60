/*
 * Applies blade contacts to single body parts through OnDamage and checks what they cost the
 * fighter. A contact takes Dt from what it wounds, so hit points read as seconds of contact, and
 * StepsUntilTrue turns a cut or a death into a step count. Where the tests use Arena, physics does
 * not step and a cut shows only as zeroed joint limits; the last test uses DuelRig, whose steps
 * let the joint really break.
 */
using System.Numerics;
using Slashline.Engine;

namespace Slashline.Tests.Duel;

public sealed partial class DuelRulesTests
{
    // ---- damage ---------------------------------------------------------------------------------

    [Fact]
    public void Torso_contact_kills_after_its_hit_points_in_seconds_and_only_once()
    {
        var level = Arena();
        var enemy = level.Players[1];
        var steps = StepsUntilTrue(enemy, Part(enemy, "chest"));
        // The torso has 0.3 hit points and a contact costs 0.01, so death comes at step 30, or 31
        // if rounding leaves a sliver; the 1e-4 absorbs error in the product.
        Assert.InRange(steps * Dt, 0.3f - 1e-4f, 0.31f + 1e-4f);
        Assert.True(enemy.Dead);
        // deadTimer begins at 0 here but at 1 once the head is cut off, which makes the headless
        // fighter drop its sword sooner.
        Assert.Equal(0f, enemy.deadTimer);
        Assert.Equal(1, vibrator.strong);
        Assert.Equal(1, SePlaying(Player.DeathSeName));

        // The dead torso takes no more: no second death, vibration or sound.
        Assert.False(enemy.OnDamage(Part(enemy, "pelvis")));
        Assert.False(enemy.OnDamage(Part(enemy, "chest")));
        Assert.Equal(1, vibrator.strong);
        Assert.Equal(1, SePlaying(Player.DeathSeName));
        Host.RunFrames(5);
        Assert.True(Tovik.SoundManager.Instance!.SePlaying(Player.DeathSeName));
    }

    [Fact]
    public void Head_contact_cuts_the_head_and_kills_in_the_head_time()
    {
        var level = Arena();
        var enemy = level.Players[1];
        var head = Part(enemy, "head");
        var steps = 0;
        // Death and the loss of the head may fall in different steps, so the loop waits for both
        // and ignores the return value. The cap of 12 ends it if either fails to come; 10 or 11
        // steps are expected.
        while (enemy.hp.head > 0f || !enemy.Dead)
        {
            enemy.OnDamage(head);
            Assert.InRange(++steps, 1, 12);
        }
        Assert.InRange(steps * Dt, 0.1f - 1e-4f, 0.11f + 1e-4f);
        Assert.Equal(1f, enemy.deadTimer);
        // Nothing steps the physics here, so the cut can only be seen as a joint that no longer
        // bears any force.
        Assert.Equal(0f, head.SceneObject.GetComponent<Joint>()!.breakForce);
        Assert.True(enemy.man!.headCutEffect!.SceneObject.ActiveSelf);
        Assert.True(enemy.man.headCutEffect.IsPlaying);
        Assert.Equal(1, vibrator.strong);
        Assert.Equal(1, SePlaying(Player.DeathSeName));
        Assert.Equal(0.1f, enemy.hp.rightHand);
        Assert.True(enemy.HasSword);
    }

    [Fact]
    public void Head_contact_after_torso_wounds_kills_first_then_still_cuts_the_head()
    {
        var level = Arena();
        var enemy = level.Players[1];
        // Twenty contacts take 0.2 of the torso's 0.3. The head contacts that follow must use up
        // the remaining 0.1 before the head's own 0.1 is gone.
        for (var i = 0; i < 20; i++) enemy.OnDamage(Part(enemy, "chest"));
        var head = Part(enemy, "head");
        var results = new List<bool>();
        while (enemy.hp.head > 0f) results.Add(enemy.OnDamage(head));
        // The first true is the death and the last is the cut; each is reported once, so exactly
        // two are expected.
        var death = results.IndexOf(true);
        Assert.True(death >= 0 && death < results.Count - 1, "death comes before the head is off");
        Assert.True(results[^1], "the step that cuts the head off reports it");
        Assert.Equal(2, results.Count(r => r));
        Assert.False(enemy.OnDamage(head));
        Assert.Equal(1, vibrator.strong);
    }

    [Theory]
    [InlineData("rightHand", 0.1f, true)]
    [InlineData("leftHand", 0.1f, false)]
    [InlineData("rightForearm", 0.2f, true)]
    [InlineData("leftForearm", 0.2f, false)]
    [InlineData("rightUpperArm", 0.2f, true)]
    [InlineData("leftUpperArm", 0.2f, false)]
    [InlineData("leftLeg", 0.2f, false)]
    [InlineData("rightLeg", 0.2f, false)]
    [InlineData("leftFoot", 0.1f, false)]
    [InlineData("rightFoot", 0.1f, false)]
    public void A_limb_comes_off_after_its_hit_points_and_the_sword_arm_drops_the_sword(string part, float seconds, bool dropsSword)
    {
        var level = Arena();
        var enemy = level.Players[1];
        var body = Part(enemy, part);
        var steps = StepsUntilTrue(enemy, body);
        Assert.InRange(steps * Dt, seconds - 1e-4f, seconds + Dt + 1e-4f);
        var joint = body.SceneObject.GetComponent<Joint>()!;
        Assert.Equal(0f, joint.breakForce);
        Assert.Equal(0f, joint.breakTorque);
        Assert.Equal(!dropsSword, enemy.HasSword);
        // The sword has no owner while held; letting go records the fighter who dropped it.
        Assert.Equal(dropsSword, enemy.man!.sword!.owner == enemy);
        Assert.Equal(0.3f, enemy.MainHp);
        Assert.False(enemy.Dead);
        Assert.False(enemy.OnDamage(body));
        Assert.Equal(0, vibrator.strong);
        Assert.Equal(0, SePlaying(Player.DeathSeName));
    }

    [Fact]
    public void A_fighter_without_limbs_but_never_hit_on_head_or_torso_lives()
    {
        var level = Arena();
        var enemy = level.Players[1];
        // Arms are taken from the hand inward, but each foot comes after its leg, so a part below
        // a cut one must still take damage and report its own cut.
        foreach (var part in new[] { "leftHand", "rightHand", "leftForearm", "rightForearm", "leftUpperArm", "rightUpperArm", "leftLeg", "rightLeg", "leftFoot", "rightFoot" })
            Assert.True(StepsUntilTrue(enemy, Part(enemy, part)) > 0);
        Assert.False(enemy.Dead);
        Assert.False(level.IsSettled());
    }

    [Fact]
    public void Debug_kill_is_silent_and_the_faded_fighter_lets_go_of_its_sword_once()
    {
        var level = Arena();
        var enemy = level.Players[1];
        enemy.DebugKill();
        Assert.Equal(0f, enemy.MainHp);
        Assert.True(level.IsSettled());
        Assert.Equal(0f, enemy.deadTimer);
        Assert.Equal(0, vibrator.strong);
        Assert.Equal(0, SePlaying(Player.DeathSeName));

        // Once control has faded every step lets go again; the sword still gets only one body.
        var sword = enemy.man!.sword!;
        for (var i = 1; i <= 150; i++) level.ManualFixedUpdate(Dt);
        Assert.False(enemy.HasSword);
        Assert.Single(sword.SceneObject.Components.OfType<RigidBody>());
        Assert.Same(enemy, sword.owner);
        Assert.True(level.Players[0].HasSword);
    }

    [Fact]
    public void A_cut_joint_breaks_in_the_next_step_and_the_part_falls_away()
    {
        using var rig = new DuelRig();
        rig.Steps(20);
        var enemy = rig.Enemy;
        var hand = enemy.man!.Parts.LeftHand;
        var forearm = enemy.man.Parts.LeftForearm;
        var joint = hand.SceneObject.GetComponent<Joint>()!;
        var before = Vector3.Distance(hand.Position, forearm.Position);
        Assert.True(StepsUntilTrue(enemy, hand) > 0);
        // The cut only zeroes the joint's limits; the break itself needs a physics step.
        Assert.False(joint.IsBroken);
        rig.Steps(1);
        Assert.True(joint.IsBroken);
        rig.Steps(60);
        Assert.True(Vector3.Distance(hand.Position, forearm.Position) > before + 0.3f,
            "the hand fell away from its forearm: " + Vector3.Distance(hand.Position, forearm.Position) + " vs " + before);
        // The fallen hand stays under its fighter in the scene tree, so a lookup through its
        // parents still finds the player.
        Assert.Same(enemy, hand.SceneObject.GetComponentInParent<Player>());
    }
}
