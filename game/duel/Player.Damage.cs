/*
 * Turns blade contact into lost health, severed parts and death. Contacts made by this fighter's
 * sword go to the level, which finds the victim and calls its OnDamage; each call takes one fixed
 * step of time, so health is measured in seconds of contact. The head drains its own and the main
 * health, limbs only their own, and other bodies the main health. On a true result the level
 * counts a kill if the victim has just died, and otherwise a cut.
 */
using Slashline.Engine;

namespace Slashline;

public partial class Player
{
    public const string DeathSeName = "シーン切り替え2";

    public void OnSwordHit(Contact collision) => level?.OnSwordHit(this, collision);

    public void OnSwordStay(Contact collision) => level?.OnSwordStay(this, collision);

    /// <summary>One step of blade contact on one of this fighter's bodies; true when a part came off or the fighter died.</summary>
    public bool OnDamage(RigidBody rigidbody)
    {
        var dt = Time.FixedDeltaTime;
        var p = M.Parts;
        if (rigidbody == p.Head)
        {
            var cut = false;
            if (hp.head > 0f || hp.main > 0f) NoteHurt(rigidbody);
            if (hp.head > 0f)
            {
                hp.head -= dt;
                if (hp.head <= 0f)
                {
                    M.OnCutHead();
                    Cut(rigidbody);
                    cut = true;
                }
            }
            if (hp.main > 0f)
            {
                // Scaled so that full head and full main health run out over the same contact
                // time: with settings of 2 for main and 0.5 for head, a second of contact costs
                // the main health 4.
                hp.main -= dt * (settings.hp.main / settings.hp.head);
                if (hp.main <= 0f)
                {
                    Die();
                    deadTimer = 1f;
                    return true;
                }
            }
            return cut;
        }
        if (rigidbody == p.LeftHand) return DamageLimb(ref hp.leftHand, rigidbody, false);
        if (rigidbody == p.RightHand) return DamageLimb(ref hp.rightHand, rigidbody, true);
        if (rigidbody == p.LeftForearm) return DamageLimb(ref hp.leftForearm, rigidbody, false);
        if (rigidbody == p.RightForearm) return DamageLimb(ref hp.rightForearm, rigidbody, true);
        if (rigidbody == p.LeftUpperArm) return DamageLimb(ref hp.leftUpperArm, rigidbody, false);
        if (rigidbody == p.RightUpperArm) return DamageLimb(ref hp.rightUpperArm, rigidbody, true);
        if (rigidbody == p.LeftLeg) return DamageLimb(ref hp.leftLeg, rigidbody, false);
        if (rigidbody == p.RightLeg) return DamageLimb(ref hp.rightLeg, rigidbody, false);
        if (rigidbody == p.LeftFoot) return DamageLimb(ref hp.leftFoot, rigidbody, false);
        if (rigidbody == p.RightFoot) return DamageLimb(ref hp.rightFoot, rigidbody, false);
        // Reached for bodies not matched above, such as the chest and pelvis.
        if (hp.main > 0f)
        {
            NoteHurt(rigidbody);
            hp.main -= dt;
            if (hp.main <= 0f)
            {
                Die();
                return true;
            }
        }
        return false;
    }

    bool DamageLimb(ref float value, RigidBody body, bool swordArm)
    {
        // A spent limb reports nothing, so a part already cut is not cut or counted twice.
        if (value <= 0f) return false;
        NoteHurt(body);
        value -= Time.FixedDeltaTime;
        if (value > 0f) return false;
        Cut(body);
        if (swordArm) M.ReleaseSword();
        return true;
    }

    void Die()
    {
        vibrator?.VibrateStrong();
        Tovik.SoundManager.Instance?.PlaySe(DeathSeName, 0f, false, false, Rng.Range(0.8f, 1.2f), 0f);
    }

    // The part stays in this fighter's hierarchy, so later contacts still find it here.
    void Cut(RigidBody body)
    {
        NoteCut(body);
        var joint = body.SceneObject.GetComponent<Joint>();
        if (joint == null) return;
        // The joint is kept and its break limits drop to zero, leaving the parting to the physics.
        joint.breakForce = 0f;
        joint.breakTorque = 0f;
    }

    /// <summary>
    /// Does not go through Die, so there is no death sound or vibration.
    /// </summary>
    public void DebugKill() => hp.main = 0f;
}
