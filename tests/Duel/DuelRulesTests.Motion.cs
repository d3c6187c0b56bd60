/*
 * Reads motion goals from the accelerations that one fixed update leaves on a fighter's bodies,
 * then covers the fade of control after death and the points used for framing. The steering tests
 * give a proportional gain only to the motions in question, so a non-zero acceleration shows that
 * such a motion is active. Arena does not step the physics, so positions stay put and
 * accelerations remain readable, but a test that updates twice must clear them in between.
 */
using System.Numerics;
using Slashline.Engine;

namespace Slashline.Tests.Duel;

public sealed partial class DuelRulesTests
{
    // ---- motion goals ---------------------------------------------------------------------------

    [Theory]
    // stance = front.x − rear.x of the foot goals; null control height: control not armed; cut: a sword-arm part whose hit points are gone
    [InlineData(0.3f, 0.5f, null, 0.9f)]
    [InlineData(0.3f, 2.5f, null, 1f)]
    [InlineData(0.3f, null, null, 1f)]
    [InlineData(0f, null, null, 1.0198039f)]
    [InlineData(3f, null, null, 0.3f)]
    [InlineData(0.3f, -5f, null, 0.3f)]
    [InlineData(0.3f, 0.5f, "rightHand", 1.0198039f)]
    [InlineData(0.3f, 0.5f, "rightForearm", 1.0198039f)]
    [InlineData(0.3f, 0.5f, "rightUpperArm", 1.0198039f)]
    public void The_pelvis_goal_sits_over_the_stance_and_crouches_for_a_low_sword(float stance, float? controlY, string? cut, float height)
    {
        // With only a unit proportional gain the pelvis acceleration is the goal minus the pelvis position;
        // the sword gains only show whether the sword hand is steered.
        var settings = new Player.Settings
        {
            rearStrideFactor = 0f, frontStrideFactor = 1f,
            pelvisPositionPidSettings = new PidSettings { kp = 1f },
            swordPositionPidSettings = new PidSettings { kp = 1f },
            swordRotationPidSettings = new PidSettings { kp = 1f },
        };
        var level = Arena(settings: settings);
        var hero = level.Players[0];
        Assert.Equal(1f, hero.Transform.LocalScale.X);
        var hand = hero.man!.SwordHandRigidbody;
        // With stride factors 0 and 1 the rear foot goal stays on its base and the front one
        // follows the sword hand, so the hand's x sets the stance.
        hand.Position = new Vector3(hero.rearFootBasePosition.X + stance, hand.Position.Y, hand.Position.Z);
        if (controlY is float y)
        {
            hero.swordControlOffset = hero.man.ConvertWorldPointToSwordHandLocalOffset(new Vector3(hand.Position.X, y, 0f));
            // The goal is kept away from the hand, since with no error a steered hand would show
            // zero acceleration too.
            hero.swordPositionGoal = hand.Position + new Vector3(0.5f, 0.3f, 0f);
            hero.swordControlStarted = true;
        }
        switch (cut)
        {
            case "rightHand": hero.hp.rightHand = 0f; break;
            case "rightForearm": hero.hp.rightForearm = 0f; break;
            case "rightUpperArm": hero.hp.rightUpperArm = 0f; break;
        }
        var pelvis = hero.man.Parts.Pelvis;
        hero.ManualFixedUpdate(Dt, new Vector3(5f, 1f, 0f));
        var goal = pelvis.Position + pelvis.Acceleration;
        // The pelvis goal lies two thirds of the way from rear to front foot, so a stance of 0.3
        // puts it 0.2 ahead. With the sword arm cut the stance counts as 0 and the goal is over
        // the rear foot.
        var x = cut != null ? hero.rearFootBasePosition.X : hero.rearFootBasePosition.X + stance * 0.6666667f;
        Assert.Equal(x, goal.X, 4);
        // Without a low sword the rows match sqrt(1.04 − d²), d being the x distance from the rear
        // foot: 1.0198 at d = 0 and 1 at d = 0.2. At stance 3, d is 2 and there is no real root,
        // so the height stops at 0.3, as it does for a control height of −5.
        Assert.Equal(height, goal.Y, 4);
        Assert.Equal(0f, goal.Z, 4);
        // A cut anywhere along the sword arm ends the steering of the sword hand.
        var steered = cut == null && controlY != null;
        Assert.Equal(steered, hero.man.Parts.RightHand.Acceleration != Vector3.Zero);
        Assert.Equal(steered, hero.man.Parts.RightHand.AngularAcceleration != Vector3.Zero);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("leftLeg")]
    [InlineData("rightLeg")]
    [InlineData("leftFoot")]
    [InlineData("rightFoot")]
    public void A_cut_leg_or_foot_ends_the_pull_on_feet_and_pelvis(string? cut)
    {
        var settings = new Player.Settings
        {
            pelvisPositionPidSettings = new PidSettings { kp = 1f },
            legPositionPidSettings = new PidSettings { kp = 1f },
        };
        var hero = Arena(settings: settings).Players[0];
        var p = hero.man!.Parts;
        switch (cut)
        {
            case "leftLeg": hero.hp.leftLeg = 0f; break;
            case "rightLeg": hero.hp.rightLeg = 0f; break;
            case "leftFoot": hero.hp.leftFoot = 0f; break;
            case "rightFoot": hero.hp.rightFoot = 0f; break;
        }
        hero.ManualFixedUpdate(Dt, new Vector3(5f, 1f, 0f));
        // One missing leg or foot is enough to stop the pull on the pelvis and on both feet, the
        // intact one included.
        var balanced = cut == null;
        Assert.Equal(balanced, p.Pelvis.Acceleration != Vector3.Zero);
        Assert.Equal(balanced, p.LeftFoot.Acceleration != Vector3.Zero);
        Assert.Equal(balanced, p.RightFoot.Acceleration != Vector3.Zero);
    }

    [Fact]
    public void An_opponent_straight_above_counts_as_toward_minus_x()
    {
        var settings = new Player.Settings { pelvisRotationPidSettings = new PidSettings { kp = 1f } };
        var hero = Arena(settings: settings).Players[0];
        var pelvis = hero.man!.Parts.Pelvis;
        hero.ManualFixedUpdate(Dt, hero.CenterPosition - Vector3.UnitX);
        var towardMinusX = pelvis.AngularAcceleration;
        // Without this the second reading could still hold the first result and the comparison
        // would prove nothing.
        pelvis.AngularAcceleration = Vector3.Zero;
        // The target shares the hero's x, so the x difference is 0 and gives no direction; the tie
        // must go to minus x.
        hero.ManualFixedUpdate(Dt, hero.CenterPosition + 2f * Vector3.UnitY);
        Assert.Equal(towardMinusX, pelvis.AngularAcceleration);
    }

    /// <summary>
    /// At dyingSpeed 2 the sword drops after 0.8047 seconds, which equals ln(5) / 2, and step 81 is
    /// the only one inside the accepted window. A cut head starts with deadTimer at 1, so the sword
    /// drops almost at once. At speed 0 it must still be held after 300 steps.
    /// </summary>
    [Theory]
    [InlineData("torso", 2f, 0.8047f)]
    [InlineData("debug", 2f, 0.8047f)]
    [InlineData("head", 2f, 0.01f)]
    [InlineData("debug", 0f, null)]
    public void Control_fades_after_death_until_the_sword_drops(string death, float dyingSpeed, float? releasedAfter)
    {
        var level = Arena(settings: new Player.Settings { dyingSpeed = dyingSpeed });
        var enemy = level.Players[1];
        switch (death)
        {
            case "torso": StepsUntilTrue(enemy, Part(enemy, "chest")); break;
            case "head": StepsUntilTrue(enemy, Part(enemy, "head")); break;
            default: enemy.DebugKill(); break;
        }
        Assert.True(enemy.Dead);
        Assert.True(enemy.HasSword);
        var released = -1;
        for (var i = 1; i <= 300 && released < 0; i++)
        {
            level.ManualFixedUpdate(Dt);
            if (!enemy.HasSword) released = i;
        }
        if (releasedAfter == null) Assert.Equal(-1, released);
        else Assert.InRange(released * Dt, releasedAfter.Value - 1e-4f, releasedAfter.Value + Dt + 1e-4f);
        Assert.True(level.Players[0].HasSword);
    }

    [Fact]
    public void The_real_arena_arms_the_enemy_with_its_sword_helmet_and_stroke()
    {
        using var rig = new DuelRig();
        var level = rig.Level;
        Assert.Same(rig.Hero, level.Hero);
        Assert.False(rig.Enemy.Playable);
        Assert.Equal(level.EnemySwordPrefab!.Name, rig.Enemy.man!.sword!.SceneObject.Name);
        Assert.NotNull(rig.Enemy.helmet);
        Assert.Null(rig.Hero.helmet);
        Assert.NotEmpty(level.EnemyLocusPoints);
        Assert.False(level.IsSettled());
    }

    // ---- framing points -------------------------------------------------------------------------

    [Theory]
    [InlineData(null, 78, "rightUpperArm")]
    [InlineData("rightHand", 72, "rightUpperArm")]
    [InlineData("rightForearm", 66, "rightUpperArm")]
    [InlineData("rightUpperArm", 60, "leftUpperArm")]
    [InlineData("leftLeg", 66, "rightUpperArm")]
    [InlineData("head", 78, "rightUpperArm")]
    public void Framing_points_skip_every_part_hanging_from_a_cut_one(string? cut, int count, string first)
    {
        var level = Arena();
        var hero = level.Players[0];
        if (cut != null) Assert.True(StepsUntilTrue(hero, Part(hero, cut)) > 0);
        // The point already in the list must survive, since the method appends.
        var points = new List<Vector3> { new(9, 9, 9) };
        hero.GetBodyPartViewPositions(points, 0.3f);
        // Thirteen parts give six points each, 78 in all. A cut right forearm takes the hand with
        // it, leaving 11 × 6 = 66, and a cut upper arm takes three parts, leaving 60; a cut head
        // still counts.
        Assert.Equal(1 + count, points.Count);
        var c = Part(hero, first).Transform.Position;
        Assert.Equal(new[] { c - 0.3f * Vector3.UnitX, c + 0.3f * Vector3.UnitX, c - 0.3f * Vector3.UnitY,
            c + 0.3f * Vector3.UnitY, c - 0.3f * Vector3.UnitZ, c + 0.3f * Vector3.UnitZ }, points.Skip(1).Take(6));
        var head = Part(hero, "head").Transform.Position;
        // The head comes last, cut off or not, and its +z point closes the list.
        Assert.Equal(head + 0.3f * Vector3.UnitZ, points[^1]);
    }
}
