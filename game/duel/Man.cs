/*
 * Holds a fighter's body parts, sword hand and sword, and works out where they are. ManualStart
 * comes first: it equips the sword, starts the hand, then gathers the enabled bodies that
 * CalcMassCenter averages. The sword tip is found from the hand body's position and rotation plus
 * an offset that EquipSword measured. Once the hand no longer has the sword, the tip query falls
 * back to the hand itself.
 */
using System.Numerics;
using Slashline.Engine;

namespace Slashline;

/// <summary>The ragdoll: thirteen named bodies, the sword hand and the sword it holds.</summary>
public class Man : Component
{
    public ParticleEffect? headCutEffect;
    public SwordHand? swordHand;
    public BodyParts parts = new();
    public Player? player;
    public Sword? sword;
    /// <summary>
    /// Tip offset in the hand's rotation frame but at world length; EquipSword sets it, and leaves
    /// it untouched when there is no sword.
    /// </summary>
    public Vector3 handToSwordTipLocal;
    public RigidBody[] rigidbodies = Array.Empty<RigidBody>();

    /// <summary>The thirteen bodies of a fighter, set in its template.</summary>
    [Serializable]
    public class BodyParts
    {
        public RigidBody? head;
        public RigidBody? leftForearm;
        public RigidBody? rightForearm;
        public RigidBody? leftUpperArm;
        public RigidBody? rightUpperArm;
        public RigidBody? leftHand;
        public RigidBody? rightHand;
        public RigidBody? pelvis;
        public RigidBody? chest;
        public RigidBody? leftFoot;
        public RigidBody? rightFoot;
        public RigidBody? leftLeg;
        public RigidBody? rightLeg;

        public RigidBody Head => Need(head, nameof(head));
        public RigidBody LeftForearm => Need(leftForearm, nameof(leftForearm));
        public RigidBody RightForearm => Need(rightForearm, nameof(rightForearm));
        public RigidBody LeftUpperArm => Need(leftUpperArm, nameof(leftUpperArm));
        public RigidBody RightUpperArm => Need(rightUpperArm, nameof(rightUpperArm));
        public RigidBody LeftHand => Need(leftHand, nameof(leftHand));
        public RigidBody RightHand => Need(rightHand, nameof(rightHand));
        public RigidBody Pelvis => Need(pelvis, nameof(pelvis));
        public RigidBody Chest => Need(chest, nameof(chest));
        public RigidBody LeftFoot => Need(leftFoot, nameof(leftFoot));
        public RigidBody RightFoot => Need(rightFoot, nameof(rightFoot));
        public RigidBody LeftLeg => Need(leftLeg, nameof(leftLeg));
        public RigidBody RightLeg => Need(rightLeg, nameof(rightLeg));

        /// <summary>
        /// An unset slot fails at its first use with the slot's name, instead of as a bare null
        /// reference further on.
        /// </summary>
        static RigidBody Need(RigidBody? b, string name) =>
            b ?? throw new InvalidOperationException("the ragdoll's " + name + " body is not set");
    }

    SwordHand Hand => swordHand ?? throw new InvalidOperationException(Name + " has no sword hand");

    public BodyParts Parts => parts;
    public bool HasSword => Hand.HasSword;
    public Vector3 SwordHandPosition => Hand.Rigidbody.Position;
    public RigidBody SwordHandRigidbody => Hand.Rigidbody;

    public void ManualStart(Player player, ObjectTemplate? swordPrefab, Material? bladeMaterial)
    {
        this.player = player;
        headCutEffect?.SceneObject.SetActive(false);
        headCutEffect?.Prepare();
        EquipSword(swordPrefab, bladeMaterial);
        Hand.ManualStart(player);
        // Taken after EquipSword so that a sword just made is already in its waiting state. The
        // array is a snapshot: a part cut off later stays in it and still counts toward the mass
        // centre.
        var bodies = SceneObject.GetComponentsInChildren<RigidBody>();
        // A held sword's body waits disabled for the release; only enabled bodies are the fighter's.
        rigidbodies = bodies.Where(b => b.Enabled).ToArray();
        foreach (var b in rigidbodies) b.MaxAngularSpeed = 100f;
    }

    public void EquipSword(ObjectTemplate? swordPrefab, Material? bladeMaterial)
    {
        if (swordPrefab != null)
        {
            // Only a given prefab replaces the sword; with none, the current one is kept, and is
            // still prepared, recoloured and measured again.
            if (sword != null) SceneObject.DestroyImmediate(sword.SceneObject);
            sword = SceneObject.Instantiate(swordPrefab, Hand.Transform)?.GetComponent<Sword>();
        }
        if (sword == null) return;
        sword.PrepareRelease();
        if (bladeMaterial != null) sword.SetBladeMaterial(bladeMaterial);
        var tip = sword.TipPosition;
        var hand = Hand.Transform.Position;
        var d = tip - hand;
        var local = Hand.Transform.InverseTransformVector(d);
        // Direction comes from the local vector and length from the world one, because
        // GetSwordTipPosition applies rotation but no scale. If d is 1.2 long and local comes out
        // 0.6 long, the stored offset is 1.2 long. Zero is kept as zero, since normalising it
        // would give NaN.
        handToSwordTipLocal = local.LengthSquared() > 0f ? Vector3.Normalize(local) * d.Length() : Vector3.Zero;
        // Formatted only when debug lines are kept: a level's set-up equips two swords.
        if (Log.DebugEnabled) Log.Debug("EquipSword : " + V(d) + " -> " + V(handToSwordTipLocal) + " tip=" + V(tip) + " hand=" + V(hand));
    }

    static string V(Vector3 v) => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({v.X:F2}, {v.Y:F2}, {v.Z:F2})");

    public Vector3 GetSwordTipPosition()
    {
        var body = Hand.Rigidbody;
        var p = body.Position;
        if (Hand.HasSword) p += Vector3.Transform(handToSwordTipLocal, body.Rotation);
        return p;
    }

    public Vector3 ConvertWorldPointToSwordHandLocalOffset(Vector3 worldPoint)
    {
        var body = Hand.Rigidbody;
        return Vector3.Transform(worldPoint - body.Position, Quaternion.Inverse(body.Rotation));
    }

    public Vector3 ConvertSwordHandLocalOffsetToWorldPoint(Vector3 localOffset)
    {
        var body = Hand.Rigidbody;
        return body.Position + Vector3.Transform(localOffset, body.Rotation);
    }

    public Vector3 CalcMassCenter()
    {
        var sum = Vector3.Zero;
        var mass = 0f;
        foreach (var b in rigidbodies)
        {
            sum += b.Position * b.Mass;
            mass += b.Mass;
        }
        // Masses 1 at x = 0 and 3 at x = 4 give 12 / 4 = 3. With no bodies the sum is zero and the
        // world origin comes back.
        return mass > 0f ? sum / mass : sum;
    }

    public void OnCutHead()
    {
        if (headCutEffect == null) return;
        headCutEffect.SceneObject.SetActive(true);
        headCutEffect.Play();
    }

    public void ReleaseSword()
    {
        // The sword field stays set after the release, so ask HasSword whether it is held; a later
        // EquipSword with a prefab destroys the dropped sword.
        sword?.OnRelease(player);
        Hand.ReleaseSword();
    }
}
