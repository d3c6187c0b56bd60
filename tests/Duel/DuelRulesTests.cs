using System.Numerics;
using Slashline.Engine;

namespace Slashline.Tests.Duel;

/// <summary>
/// The duel's rules on the real fighter, sword, helmet and effect templates: who has won, where the
/// fighters look, what a blade contact does, how parts come off and the sword is let go.
/// </summary>
public sealed class DuelRulesTests : IDisposable
{
    const float Dt = 0.01f;
    readonly RecordingVibrator vibrator = new();
    readonly List<string> log = new();

    public DuelRulesTests() => Log.MessageReceived += OnLog;

    void OnLog(string text, string stack, LogKind kind) => log.Add(kind + ": " + text);

    public void Dispose()
    {
        Log.MessageReceived -= OnLog;
        SceneManager.UnloadAll();
    }

    // ---- fixture ------------------------------------------------------------------------------

    /// <summary>
    /// An arena made in code: a hero at the origin and enemies at x = +3, −3, ... (all unturned), started
    /// with three hit effects and two lethal effects. Nothing steps the physics here.
    /// </summary>
    Level Arena(int enemies = 1, Player.Settings? settings = null, ObjectTemplate? heroHelmet = null,
        Action<SceneObject>? beforeStart = null, TextAsset? locus = null)
    {
        Host.StartHeadless(new HostOptions { Headless = true, NoAudio = true, HeadlessFrameTime = Dt });
        Time.FixedDeltaTime = Dt;
        Rng.Seed(3);
        new SceneObject("Sound").AddComponent<Tovik.SoundManager>();
        var root = new SceneObject("Arena");
        var level = root.AddComponent<Level>();
        level.locusJson = locus;
        var hero = SceneObject.Instantiate("Fighters/Hero", root.Transform)!;
        hero.Transform.Position = Vector3.Zero;
        for (var i = 0; i < enemies; i++)
        {
            var e = SceneObject.Instantiate("Fighters/Enemy", root.Transform)!;
            e.Name = "Enemy" + i;
            e.Transform.Position = new Vector3(i % 2 == 0 ? 3f : -3f, 0f, 0f);
            e.Transform.Rotation = Quaternion.Identity;
        }
        beforeStart?.Invoke(root);
        level.ManualStart(Template("Effects/Lethal"), 2, Template("Effects/Hit"), 3, settings ?? new Player.Settings(),
            null, null, null, heroHelmet, vibrator);
        return level;
    }

    static ObjectTemplate Template(string path) =>
        Resources.Load<ObjectTemplate>(path) ?? throw new InvalidOperationException(path + " is missing");

    static int SePlaying(string clip) => Tovik.SoundManager.Instance!.seChannels.Count(c => c.Busy && c.ClipName == clip);

    static RigidBody Part(Player p, string name) => name switch
    {
        "head" => p.man!.Parts.Head,
        "chest" => p.man!.Parts.Chest,
        "pelvis" => p.man!.Parts.Pelvis,
        "leftHand" => p.man!.Parts.LeftHand,
        "rightHand" => p.man!.Parts.RightHand,
        "leftForearm" => p.man!.Parts.LeftForearm,
        "rightForearm" => p.man!.Parts.RightForearm,
        "leftUpperArm" => p.man!.Parts.LeftUpperArm,
        "rightUpperArm" => p.man!.Parts.RightUpperArm,
        "leftLeg" => p.man!.Parts.LeftLeg,
        "rightLeg" => p.man!.Parts.RightLeg,
        "leftFoot" => p.man!.Parts.LeftFoot,
        "rightFoot" => p.man!.Parts.RightFoot,
        _ => throw new ArgumentException(name),
    };

    /// <summary>Contact steps on one body until a step reports a cut or a death; the number of that step.</summary>
    static int StepsUntilTrue(Player victim, RigidBody body, int max = 1000)
    {
        for (var i = 1; i <= max; i++)
            if (victim.OnDamage(body)) return i;
        return -1;
    }

    static Contact Touch(Collider other, RigidBody? body, Vector3 normal, Vector3 relativeVelocity = default)
    {
        var c = new Contact { Collider = other, Body = body, ThisCollider = other, RelativeVelocity = relativeVelocity };
        c.points.Add(new ContactPoint(other.Transform.Position, normal, 0f, other, other));
        return c;
    }

    static Contact Touch(RigidBody body) => Touch(body.SceneObject.GetComponent<Collider>()!, body, Vector3.UnitY);

    // ---- settled and target ---------------------------------------------------------------------

    [Theory]
    [InlineData(0.3f, 0.3f, false)]
    [InlineData(0.3f, -0.01f, true)]
    [InlineData(-0.01f, 0.3f, true)]
    [InlineData(-0.01f, -0.01f, true)]
    [InlineData(0.3f, 0f, true)]
    [InlineData(0f, 0.3f, true)]
    [InlineData(0.3f, 1e-7f, false)]
    public void Settled_when_the_hero_or_every_enemy_is_dead(float heroMain, float enemyMain, bool settled)
    {
        var level = Arena();
        level.Players[0].hp.main = heroMain;
        level.Players[1].hp.main = enemyMain;
        Assert.Equal(settled, level.IsSettled());
    }

    [Theory]
    // enemy 0 stands at +x, enemy 1 at −x; the hero steers toward the last living enemy, else the first
    [InlineData(0.3f, 0.3f, 1, false)]
    [InlineData(0.3f, 0f, 0, false)]
    [InlineData(0f, 0.3f, 1, false)]
    [InlineData(0f, 0f, 0, true)]
    public void With_two_enemies_the_hero_faces_the_last_living_one(float first, float second, int target, bool settled)
    {
        // Only the pelvis turn has a gain, so the pelvis's yaw acceleration tells which way the hero faces.
        var settings = new Player.Settings { pelvisRotationPidSettings = new PidSettings { kp = 1f } };
        var level = Arena(enemies: 2, settings: settings);
        var hero = level.Hero!;
        Assert.Same(level.Players[0], hero);
        var pelvis = hero.man!.Parts.Pelvis;

        hero.ManualFixedUpdate(Dt, hero.CenterPosition + Vector3.UnitX);
        var towardPlusX = MathF.Sign(pelvis.AngularAcceleration.Y);
        Assert.NotEqual(0, towardPlusX);
        pelvis.AngularAcceleration = Vector3.Zero;

        level.Players[1].hp.main = first;
        level.Players[2].hp.main = second;
        level.ManualFixedUpdate(Dt);
        var expected = target == 0 ? towardPlusX : -towardPlusX;
        Assert.Equal(expected, MathF.Sign(pelvis.AngularAcceleration.Y));
        Assert.Equal(settled, level.IsSettled());
    }

    [Fact]
    public void A_level_without_fighters_fails_with_its_name()
    {
        Host.StartHeadless(new HostOptions { Headless = true, NoAudio = true });
        var level = new SceneObject("Empty Arena").AddComponent<Level>();
        var e = Assert.ThrowsAny<Exception>(() => level.ManualStart(null, 1, null, 1, new Player.Settings(), null, null, null, null, null));
        Assert.Equal("No Player In Level: Empty Arena", e.Message);
    }

    [Fact]
    public void Enemy_stroke_points_are_never_none()
    {
        Assert.Empty(Arena().EnemyLocusPoints);
        Assert.Empty(Arena(locus: new TextAsset("{ not a stroke", Array.Empty<byte>())).EnemyLocusPoints);
        Assert.Contains(log, l => l.StartsWith("Exception: JsonException", StringComparison.Ordinal));
        var level = Arena(locus: new TextAsset("{\"points\": [{\"x\": 1, \"y\": 2, \"z\": 3}, {\"x\": 4, \"y\": 5, \"z\": 6}]}", Array.Empty<byte>()));
        Assert.Equal(new[] { new Vector3(1, 2, 3), new Vector3(4, 5, 6) }, level.EnemyLocusPoints);
    }

    // ---- damage ---------------------------------------------------------------------------------

    [Fact]
    public void Torso_contact_kills_after_its_hit_points_in_seconds_and_only_once()
    {
        var level = Arena();
        var enemy = level.Players[1];
        var steps = StepsUntilTrue(enemy, Part(enemy, "chest"));
        Assert.InRange(steps * Dt, 0.3f - 1e-4f, 0.31f + 1e-4f);
        Assert.True(enemy.Dead);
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
        while (enemy.hp.head > 0f || !enemy.Dead)
        {
            enemy.OnDamage(head);
            Assert.InRange(++steps, 1, 12);
        }
        Assert.InRange(steps * Dt, 0.1f - 1e-4f, 0.11f + 1e-4f);
        Assert.Equal(1f, enemy.deadTimer);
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
        for (var i = 0; i < 20; i++) enemy.OnDamage(Part(enemy, "chest"));
        var head = Part(enemy, "head");
        var results = new List<bool>();
        while (enemy.hp.head > 0f) results.Add(enemy.OnDamage(head));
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
        Assert.False(joint.IsBroken);
        rig.Steps(1);
        Assert.True(joint.IsBroken);
        rig.Steps(60);
        Assert.True(Vector3.Distance(hand.Position, forearm.Position) > before + 0.3f,
            "the hand fell away from its forearm: " + Vector3.Distance(hand.Position, forearm.Position) + " vs " + before);
        Assert.Same(enemy, hand.SceneObject.GetComponentInParent<Player>());
    }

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
        hand.Position = new Vector3(hero.rearFootBasePosition.X + stance, hand.Position.Y, hand.Position.Z);
        if (controlY is float y)
        {
            hero.swordControlOffset = hero.man.ConvertWorldPointToSwordHandLocalOffset(new Vector3(hand.Position.X, y, 0f));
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
        var x = cut != null ? hero.rearFootBasePosition.X : hero.rearFootBasePosition.X + stance * 0.6666667f;
        Assert.Equal(x, goal.X, 4);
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
        pelvis.AngularAcceleration = Vector3.Zero;
        hero.ManualFixedUpdate(Dt, hero.CenterPosition + 2f * Vector3.UnitY);
        Assert.Equal(towardMinusX, pelvis.AngularAcceleration);
    }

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
        var points = new List<Vector3> { new(9, 9, 9) };
        hero.GetBodyPartViewPositions(points, 0.3f);
        Assert.Equal(1 + count, points.Count);
        var c = Part(hero, first).Transform.Position;
        Assert.Equal(new[] { c - 0.3f * Vector3.UnitX, c + 0.3f * Vector3.UnitX, c - 0.3f * Vector3.UnitY,
            c + 0.3f * Vector3.UnitY, c - 0.3f * Vector3.UnitZ, c + 0.3f * Vector3.UnitZ }, points.Skip(1).Take(6));
        var head = Part(hero, "head").Transform.Position;
        Assert.Equal(head + 0.3f * Vector3.UnitZ, points[^1]);
    }

    // ---- sword and hand -------------------------------------------------------------------------

    [Theory]
    [InlineData(1.5f, 0f, 1f)]
    [InlineData(-0.7f, 0f, 0f)]
    [InlineData(0.4f, 0.2f, 0.4f)]
    [InlineData(0f, 0f, 0f)]
    public void The_control_point_is_the_nearest_point_of_the_blade(float along, float aside, float expected)
    {
        var level = Arena();
        var hero = level.Players[0];
        var hand = hero.SwordHandPosition;
        var tip = hero.SwordTipPoisiton;
        var blade = tip - hand;
        var side = Vector3.Normalize(Vector3.Cross(blade, Vector3.UnitX));
        hero.OnStartPlay(hand + blade * along + side * aside);
        var point = hand + blade * expected;
        Assert.True(hero.swordControlStarted);
        Assert.True(Vector3.Distance(point, hero.swordPositionGoal) < 1e-4f, hero.swordPositionGoal + " vs " + point);
        Assert.True(Vector3.Distance(point, hero.man!.ConvertSwordHandLocalOffsetToWorldPoint(hero.swordControlOffset)) < 1e-4f);
    }

    [Fact]
    public void The_tip_follows_the_hand_while_held_and_is_the_hand_after_release()
    {
        var level = Arena();
        var man = level.Players[0].man!;
        var body = man.SwordHandRigidbody;
        Assert.True(Vector3.Distance(man.sword!.TipPosition, man.GetSwordTipPosition()) < 1e-4f);
        body.Rotation = Quaternion.Normalize(new Quaternion(0.3f, -0.5f, 0.2f, 0.8f));
        body.Position = new Vector3(0.4f, 1.2f, -0.3f);
        Assert.Equal(body.Position + Vector3.Transform(man.handToSwordTipLocal, body.Rotation), man.GetSwordTipPosition());
        foreach (var p in new[] { Vector3.Zero, new Vector3(3, -2, 7), body.Position + new Vector3(0.1f, 0.9f, 0f) })
            Assert.True(Vector3.Distance(p, man.ConvertSwordHandLocalOffsetToWorldPoint(man.ConvertWorldPointToSwordHandLocalOffset(p))) < 1e-4f);
        man.ReleaseSword();
        Assert.Equal(body.Position, man.GetSwordTipPosition());
    }

    [Fact]
    public void Equipping_a_template_replaces_the_sword_and_none_only_recolours_it()
    {
        var level = Arena();
        var man = level.Players[0].man!;
        var hand = man.swordHand!.SceneObject;
        var old = man.sword!;
        Assert.Equal(level.Players[0].defaultSwordPrefab!.Name, old.SceneObject.Name);
        man.EquipSword(Template("Swords/Broadsword"), null);
        Assert.True(old.SceneObject.IsDestroyed);
        var swords = hand.GetComponentsInChildren<Sword>();
        Assert.Single(swords);
        Assert.Same(man.sword, swords[0]);
        Assert.Same(hand.Transform, man.sword!.Transform.Parent);
        var reach = Vector3.Distance(man.sword.TipPosition, hand.Transform.Position);
        Assert.Equal(reach, man.handToSwordTipLocal.Length(), 4);

        var kept = man.sword;
        var red = new Material("Red");
        man.handToSwordTipLocal = Vector3.Zero;
        man.EquipSword(null, red);
        Assert.Same(kept, man.sword);
        Assert.Equal(reach, man.handToSwordTipLocal.Length(), 4);
        Assert.Contains(red, kept.SceneObject.GetComponentsInChildren<Renderer>().SelectMany(r => r.sharedMaterials));
        Assert.DoesNotContain(kept.SceneObject.GetComponentsInChildren<Renderer>().SelectMany(r => r.sharedMaterials),
            m => m?.Name == Sword.BladeSlotName);

        // A squashed hand still stores the world distance to the tip.
        hand.Transform.LocalScale = new Vector3(2f, 1f, 0.5f);
        man.EquipSword(null, null);
        Assert.Equal(Vector3.Distance(kept.TipPosition, hand.Transform.Position), man.handToSwordTipLocal.Length(), 4);
    }

    [Fact]
    public void Blade_slots_take_the_blade_material_and_other_slots_stay()
    {
        Host.StartHeadless(new HostOptions { Headless = true, NoAudio = true });
        var o = new SceneObject("Sword");
        var sword = o.AddComponent<Sword>();
        var grip = new Material("Grip");
        var r = o.AddComponent<MeshRenderer>();
        r.sharedMaterials = new Material?[] { new Material("BlueBlade"), grip, new Material("BlueBlade") };
        var hidden = new SceneObject("Sheath");
        hidden.Transform.SetParent(o.Transform, false);
        var hr = hidden.AddComponent<MeshRenderer>();
        var sheathBlade = new Material("BlueBlade");
        hr.sharedMaterials = new Material?[] { sheathBlade };
        hidden.SetActive(false);
        var gold = new Material("Gold");
        sword.SetBladeMaterial(gold);
        Assert.Equal(new Material?[] { gold, grip, gold }, r.sharedMaterials);
        Assert.Same(sheathBlade, hr.sharedMaterials[0]);
    }

    [Fact]
    public void Releasing_on_every_step_gives_the_sword_one_body()
    {
        var level = Arena();
        var hero = level.Players[0];
        var sword = hero.man!.sword!;
        Assert.Null(sword.owner);
        for (var i = 0; i < 5; i++) hero.ReleaseSword();
        Assert.Single(sword.SceneObject.Components.OfType<RigidBody>());
        Assert.Same(sword.rigidbody, sword.SceneObject.GetComponent<RigidBody>());
        Assert.Same(hero, sword.owner);
        Assert.False(hero.HasSword);
    }

    [Fact]
    public void Blade_contacts_cut_through_the_hand_while_held_and_through_the_sword_once_let_go()
    {
        var level = Arena();
        var hero = level.Players[0];
        var chest = level.Players[1].man!.Parts.Chest;
        var enemy = level.Players[1];
        var hand = hero.man!.swordHand!;
        var sword = hero.man.sword!;
        var hp = enemy.MainHp;
        sword.OnContactStay(Touch(chest));
        Assert.Equal(hp, enemy.MainHp);
        hand.OnContactStay(Touch(chest));
        Assert.Equal(hp - Dt, enemy.MainHp, 5);
        hero.ReleaseSword();
        hand.OnContactStay(Touch(chest));
        Assert.Equal(hp - Dt, enemy.MainHp, 5);
        sword.OnContactStay(Touch(chest));
        Assert.Equal(hp - 2 * Dt, enemy.MainHp, 5);
    }

    // ---- helmets --------------------------------------------------------------------------------

    [Fact]
    public void Helmet_materials_are_replaced_by_exact_name()
    {
        Host.StartHeadless(new HostOptions { Headless = true, NoAudio = true });
        var o = new SceneObject("Helmet");
        var helmet = o.AddComponent<Helmet>();
        var r = o.AddComponent<MeshRenderer>();
        var other = new Material("metal_black2");
        var plume = new Material("Plume");
        r.sharedMaterials = new Material?[] { new Material("metal_black"), new Material("plastic_white"), other, plume, null };
        var body = new Material("Body");
        var joint = new Material("Joint");
        helmet.SetMaterials(body, joint);
        Assert.Equal(new Material?[] { body, joint, other, plume, null }, r.sharedMaterials);
    }

    public static TheoryData<string[], string?, string?> HelmetCases => new()
    {
        // fighter materials after the template's are replaced → the helmet's body and joint material, or no helmet
        { Array.Empty<string>(), "HeroBody", "HeroJoint" },
        { new[] { "BodyJoint" }, null, null },
        { new[] { "BodyJoint", "Plain", "SomeJoint" }, "BodyJoint", "SomeJoint" },
        { new[] { "SomeJoint", "Plain" }, null, null },
        { new[] { "RedBody", "SomeJoint", "BlueBody" }, "BlueBody", "SomeJoint" },
    };

    [Theory]
    [MemberData(nameof(HelmetCases))]
    public void The_helmet_takes_the_fighters_body_and_joint_colours(string[] materials, string? body, string? joint)
    {
        void Recolour(SceneObject root)
        {
            if (materials.Length == 0) return;
            var hero = root.GetComponentsInChildren<Player>()[0].SceneObject;
            var renderers = hero.GetComponentsInChildren<Renderer>();
            // One material on every renderer, the given names spread over the first ones, in order.
            for (var i = 0; i < renderers.Count; i++)
                renderers[i].sharedMaterials = new Material?[] { new Material(materials[Math.Min(i, materials.Length - 1)]) };
        }
        var level = Arena(heroHelmet: Template("Helmets/Kabuto"), beforeStart: Recolour);
        var heroPlayer = level.Players[0];
        if (body == null)
        {
            Assert.Null(heroPlayer.helmet);
            Assert.Empty(heroPlayer.man!.Parts.Head.SceneObject.GetComponentsInChildren<Helmet>());
            return;
        }
        var helmet = heroPlayer.helmet!;
        Assert.Same(heroPlayer.man!.Parts.Head.Transform, helmet.Transform.Parent);
        var names = helmet.SceneObject.GetComponentsInChildren<Renderer>().SelectMany(r => r.sharedMaterials).Select(m => m?.Name).ToList();
        Assert.Contains(body, names);
        Assert.Contains(joint, names);
        Assert.DoesNotContain("metal_black", names);
        Assert.DoesNotContain("plastic_white", names);
        Assert.Null(level.Players[1].helmet);
    }

    // ---- sword contacts -------------------------------------------------------------------------

    public enum Touched { EnemyBlade, OwnChest, StaticScenery, LooseBody, EnemyChest }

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
                contact = Touch(enemy.man!.sword!.SceneObject.GetComponent<Collider>()!, enemy.man.SwordHandRigidbody, Vector3.UnitX);
                break;
            case Touched.OwnChest:
                contact = Touch(hero.man!.Parts.Chest);
                break;
            case Touched.StaticScenery:
                var wall = new SceneObject("Wall") { IsStatic = true };
                contact = Touch(wall.AddComponent<BoxCollider>(), null, Vector3.UnitX);
                break;
            case Touched.LooseBody:
                var rock = new SceneObject("Rock");
                contact = Touch(rock.AddComponent<BoxCollider>(), rock.AddComponent<RigidBody>(), Vector3.UnitX);
                break;
            default:
                contact = Touch(enemy.man!.Parts.Chest.SceneObject.GetComponent<Collider>()!, enemy.man.Parts.Chest, Vector3.UnitX);
                break;
        }
        hero.OnSwordHit(contact);
        Assert.Equal(counts, level.hitEffects[0].SceneObject.ActiveSelf);
        Assert.Equal(counts ? 1 : 0, level.hitEffectIndex);
        Assert.Equal(counts ? 1 : 0, SePlaying(Level.HitSeName));
        // A first contact does no harm.
        Assert.Equal(0.3f, enemy.MainHp);
        Assert.Equal(0.3f, hero.MainHp);

        hero.OnSwordStay(contact);
        Assert.Equal(counts ? 0.29f : 0.3f, enemy.MainHp, 5);
        Assert.Equal(0.3f, hero.MainHp);
        Assert.Equal(0.1f, enemy.hp.rightHand);
        Assert.All(level.lethalEffects, e => Assert.False(e.SceneObject.ActiveSelf));
        if (counts)
        {
            var effect = level.hitEffects[0];
            Assert.Same(enemy.man!.Parts.Chest.Transform, effect.Transform.Parent);
            Assert.Equal(Vector3.Zero, effect.Transform.LocalPosition);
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
        Assert.Equal(0, SePlaying(Level.HitSeName));

        hero.OnSwordHit(contact);
        Assert.True(level.hitEffects[0].SceneObject.ActiveSelf);
        Assert.Same(hand.Transform, level.hitEffects[0].Transform.Parent);
        Assert.Equal(1, SePlaying(Level.HitSeName));
        var left = enemy.hp.leftHand;
        hero.OnSwordStay(contact);
        Assert.Equal(left, enemy.hp.leftHand);
        Assert.Equal(1, level.lethalEffectIndex);
        Assert.False(level.lethalEffects[1].SceneObject.ActiveSelf);
        Assert.Equal(0.3f, enemy.MainHp);
    }

    [Fact]
    public void The_fourth_hit_moves_the_first_effect_to_the_new_part()
    {
        var level = Arena();
        var hero = level.Players[0];
        var enemy = level.Players[1];
        var parts = new[] { "chest", "pelvis", "head", "leftLeg" }.Select(n => Part(enemy, n)).ToArray();
        var first = level.hitEffects[0];
        foreach (var p in parts) hero.OnSwordHit(Touch(p));
        Assert.Equal(3, level.hitEffects.Count);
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
        Rng.Seed(5);
        new SceneObject("Sound").AddComponent<Tovik.SoundManager>();
        var floor = new SceneObject("Floor") { IsStatic = true };
        var ground = floor.AddComponent<Ground>();
        ground.hitSeName = "ground_impact";
        var rock = new SceneObject("Rock");
        var body = rock.AddComponent<RigidBody>();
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
            Log.CloseFile();
            hits = File.ReadAllLines(logFile).Where(l => l.Contains("[debug] Hit ", StringComparison.Ordinal))
                .Select(l => "Message: " + l[(l.IndexOf("[debug] ", StringComparison.Ordinal) + 8)..]).ToList();
        }
        finally
        {
            Log.DebugEnabled = wasDebug;
            Log.CloseFile();
            File.Delete(logFile);
        }
        var channels = Tovik.SoundManager.Instance!.seChannels.Where(c => c.Busy && c.ClipName == "ground_impact").ToList();
        if (volume == null)
        {
            Assert.Empty(hits);
            Assert.Empty(channels);
            return;
        }
        var words = Assert.Single(hits).Split(' ');
        var logged = float.Parse(words[2], System.Globalization.CultureInfo.InvariantCulture);
        var pitch = float.Parse(words[3], System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(volume.Value, logged, 3);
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
        ground.OnContactEnter(Touch(rock.AddComponent<BoxCollider>(), body, Vector3.UnitY, new Vector3(0, -100, 0)));
        ground.hitSeName = "ground_impact";
        var wall = new SceneObject("Wall") { IsStatic = true };
        ground.OnContactEnter(Touch(wall.AddComponent<BoxCollider>(), null, Vector3.UnitY, new Vector3(0, -100, 0)));
        Assert.DoesNotContain(log, l => l.StartsWith("Message: Hit ", StringComparison.Ordinal));
        Assert.DoesNotContain(Tovik.SoundManager.Instance!.seChannels, c => c.Busy);
    }
}
