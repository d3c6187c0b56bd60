/*
 * Checks how a sword is touched, fitted, recoloured, let go and made to wound, and how a helmet
 * takes its colours from the fighter. While held, the sword acts through the hand:
 * handToSwordTipLocal gives the tip from the hand body's pose, and blade contacts count on the
 * hand. ReleaseSword passes that role to the sword, which gains its own RigidBody and an owner.
 * Colouring goes by material names, so the tests build materials with chosen names, and the helmet
 * cases recolour the hero before the level starts.
 */
using System.Numerics;
using Slashline.Engine;

namespace Slashline.Tests.Duel;

public sealed partial class DuelRulesTests
{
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
        // Perpendicular to the blade and one unit long, so aside is a world distance while along
        // is a fraction of the blade.
        var side = Vector3.Normalize(Vector3.Cross(blade, Vector3.UnitX));
        hero.OnStartPlay(hand + blade * along + side * aside);
        // The touch is projected onto the blade and clamped to its ends: 1.5 becomes 1, −0.7
        // becomes 0, and 0.4 with 0.2 aside stays 0.4.
        var point = hand + blade * expected;
        Assert.True(hero.swordControlStarted);
        Assert.True(Vector3.Distance(point, hero.swordPositionGoal) < 1e-4f, hero.swordPositionGoal + " vs " + point);
        // The offset is kept in hand space, so turning it back into a world point must give the
        // goal as long as the hand has not moved.
        Assert.True(Vector3.Distance(point, hero.man!.ConvertSwordHandLocalOffsetToWorldPoint(hero.swordControlOffset)) < 1e-4f);
    }

    [Fact]
    public void The_tip_follows_the_hand_while_held_and_is_the_hand_after_release()
    {
        var level = Arena();
        var man = level.Players[0].man!;
        var body = man.SwordHandRigidbody;
        Assert.True(Vector3.Distance(man.sword!.TipPosition, man.GetSwordTipPosition()) < 1e-4f);
        // A turned and shifted hand shows that the stored tip offset is rotated with the body and
        // not just added to its position.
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
        // Zeroed so that the length check below passes only if equipping without a template
        // measures the reach again.
        man.handToSwordTipLocal = Vector3.Zero;
        man.EquipSword(null, red);
        Assert.Same(kept, man.sword);
        Assert.Equal(reach, man.handToSwordTipLocal.Length(), 4);
        Assert.Contains(red, kept.SceneObject.GetComponentsInChildren<Renderer>().SelectMany(r => r.sharedMaterials));
        // Every slot that carried the blade name must have been recoloured, not just one of them.
        Assert.DoesNotContain(kept.SceneObject.GetComponentsInChildren<Renderer>().SelectMany(r => r.sharedMaterials),
            m => m?.Name == Sword.BladeSlotName);

        // A squashed hand still stores the world distance to the tip.
        hand.Transform.LocalScale = new Vector3(2f, 1f, 0.5f);
        // The hand's scale is uneven, so an offset stored in plain local units would have the
        // wrong length.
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
        // Slots are picked by material name, so both blades change and the grip between them keeps
        // its instance.
        r.sharedMaterials = new Material?[] { new Material("BlueBlade"), grip, new Material("BlueBlade") };
        var hidden = new SceneObject("Sheath");
        hidden.Transform.SetParent(o.Transform, false);
        var hr = hidden.AddComponent<MeshRenderer>();
        var sheathBlade = new Material("BlueBlade");
        hr.sharedMaterials = new Material?[] { sheathBlade };
        // Recolouring skips inactive children, so the blade on this switched-off sheath must keep
        // its material although the name matches.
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
        // The later calls must find the sword already loose and add no second RigidBody.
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
        // While the sword is held its own contacts are ignored, so a wound is counted once, by the
        // hand.
        sword.OnContactStay(Touch(chest));
        Assert.Equal(hp, enemy.MainHp);
        hand.OnContactStay(Touch(chest));
        Assert.Equal(hp - Dt, enemy.MainHp, 5);
        // Release swaps the roles: the hand's contact now costs nothing and the sword's costs Dt.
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
        // Shares the start of a replaced name, so matching by prefix would wrongly change it.
        var other = new Material("metal_black2");
        var plume = new Material("Plume");
        r.sharedMaterials = new Material?[] { new Material("metal_black"), new Material("plastic_white"), other, plume, null };
        var body = new Material("Body");
        var joint = new Material("Joint");
        helmet.SetMaterials(body, joint);
        Assert.Equal(new Material?[] { body, joint, other, plume, null }, r.sharedMaterials);
    }

    /// <summary>
    /// A name with Body in it gives the body colour and does not serve as the joint, so BodyJoint
    /// alone yields no helmet; both colours must be found. With two body names the later wins,
    /// hence BlueBody over RedBody. An empty list keeps the template's own materials.
    /// </summary>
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
            // The hero is created before the enemies, so it is the first player found.
            var hero = root.GetComponentsInChildren<Player>()[0].SceneObject;
            var renderers = hero.GetComponentsInChildren<Renderer>();
            // One material on every renderer, the given names spread over the first ones, in order.
            for (var i = 0; i < renderers.Count; i++)
                renderers[i].sharedMaterials = new Material?[] { new Material(materials[Math.Min(i, materials.Length - 1)]) };
        }
        // Recolouring has to happen before the level starts, because the helmet takes its colours
        // during ManualStart.
        var level = Arena(heroHelmet: Template("Helmets/Kabuto"), beforeStart: Recolour);
        var heroPlayer = level.Players[0];
        if (body == null)
        {
            Assert.Null(heroPlayer.helmet);
            // A missing colour must leave no helmet object on the head either, not just a null
            // field.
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
}
