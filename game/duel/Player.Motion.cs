using System.Numerics;
using Slashline.Engine;

namespace Slashline;

public partial class Player
{
    const float TwoThirds = 2f / 3f;

    static float Lerp(float a, float b, float t)
    {
        t = t < 0f ? 0f : t > 1f ? 1f : t;
        return a + (b - a) * t;
    }

    /// <summary>One physics step of balance and swing: goals, nine controllers, accelerations.</summary>
    public void ManualFixedUpdate(float deltaTime, Vector3 opponentCenter)
    {
        var m = M;
        var p = m.Parts;

        // 1. control fades after death
        if (hp.main <= 0f) deadTimer += deltaTime;
        var k = Math.Clamp(MathF.Exp(-deadTimer * settings.dyingSpeed), 0f, 1f);
        if (k < 0.2f) m.ReleaseSword();

        // 2. facing along the duel axis
        var d = opponentCenter - p.Pelvis.Position;
        var facing = d.X > 0f ? Vector3.UnitX : -Vector3.UnitX;

        // 3. where the stance centres and how low the sword takes the pelvis
        var sx = Transform.LocalScale.X;
        var armed = SwordStance(m, sx, out var handX, out var lower, out var handPosition, out var cp);

        // 4. sword
        if (armed && swordControlStarted)
        {
            var f = swordPositionController!.Update(cp, swordPositionGoal, deltaTime);
            p.RightHand.AddAcceleration(f * k);
            var forward = swordPositionGoal - handPosition;
            var up = Vector3.Transform(-Vector3.UnitY, p.RightForearm.Rotation);
            var t = swordRotationController!.Update(m.SwordHandRigidbody.Rotation, forward, up, deltaTime);
            p.RightHand.AddAngularAcceleration(t * k);
        }

        // 5. feet and pelvis
        if (hp.leftLeg > 0f && hp.rightLeg > 0f && hp.leftFoot > 0f && hp.rightFoot > 0f)
        {
            LegGoals(sx, handX, lower, out var rear, out var front, out var pelvisGoal);
            p.LeftFoot.AddAcceleration(leftLegPositionController!.Update(p.LeftFoot.Position, rear, deltaTime) * k);
            p.RightFoot.AddAcceleration(rightLegPositionController!.Update(p.RightFoot.Position, front, deltaTime) * k);
            p.Pelvis.AddAcceleration(pelvisPositionController!.Update(p.Pelvis.Position, pelvisGoal, deltaTime) * k);
        }

        // 6.-9. orientations
        var pelvisForward = new Vector3(facing.X, settings.pelvisForwardY, 0f);
        p.Pelvis.AddAngularAcceleration(pelvisRotationController!.Update(p.Pelvis.Rotation, pelvisForward, Vector3.UnitY, deltaTime) * k);
        if (hp.main > 0f && hp.leftLeg > 0f && hp.rightLeg > 0f && hp.leftFoot > 0f && hp.rightFoot > 0f) KeepTorsoUp(p, k);
        p.Head.AddAngularAcceleration(headController!.Update(p.Head.Rotation, facing, Vector3.UnitY, deltaTime) * k);
        var leftLeg = p.LeftLeg.Rotation;
        p.LeftFoot.AddAngularAcceleration(leftFootRotationController!.Update(p.LeftFoot.Rotation,
            Vector3.Transform(Vector3.UnitZ, leftLeg), Vector3.Transform(Vector3.UnitY, leftLeg), deltaTime) * k);
        var rightLeg = p.RightLeg.Rotation;
        p.RightFoot.AddAngularAcceleration(rightFootRotationController!.Update(p.RightFoot.Rotation,
            Vector3.Transform(Vector3.UnitZ, rightLeg), Vector3.Transform(Vector3.UnitY, rightLeg), deltaTime) * k);
    }

    /// <summary>
    /// A stroke out of reach pulls the sword hand on and the torso after it, until the fighter folds at the hips. Past
    /// the lean limit the chest and pelvis are turned back toward upright, harder the further past and braked by how
    /// fast they tip; below the limit nothing is added, so an ordinary swing moves exactly as without it.
    /// </summary>
    void KeepTorsoUp(Man.BodyParts p, float k)
    {
        var limit = settings.torsoLeanLimit;
        if (!(limit > 0f)) return;
        var up = Vector3.Transform(Vector3.UnitY, p.Chest.Rotation);
        var lean = MathF.Acos(Math.Clamp(up.Y, -1f, 1f));
        var excess = lean - limit * (MathF.PI / 180f);
        if (excess <= 0f) return;
        var axis = Vector3.Cross(up, Vector3.UnitY);
        if (axis.LengthSquared() < 1e-8f) return;
        axis = Vector3.Normalize(axis);
        var a = axis * ((settings.torsoUprightGain * excess - settings.torsoUprightDamping * Vector3.Dot(p.Chest.AngularVelocity, axis)) * k);
        p.Chest.AddAngularAcceleration(a);
        p.Pelvis.AddAngularAcceleration(a);
    }

    /// <summary>The pelvis goal of this step as the motion control sets it (tools compare the body with it).</summary>
    public Vector3 PelvisGoal()
    {
        var sx = Transform.LocalScale.X;
        SwordStance(M, sx, out var handX, out var lower, out _, out _);
        LegGoals(sx, handX, lower, out _, out _, out var pelvis);
        return pelvis;
    }

    /// <summary>
    /// The stance's centre and the sword's lowering of the pelvis: with a sword arm the stance centres on the sword hand
    /// and, once the swing has begun, a control point below the pelvis height lowers the pelvis; without one it centres
    /// on the rear foot. True when the sword arm is whole (then the hand and control point are set).
    /// </summary>
    bool SwordStance(Man m, float sx, out float handX, out float lower, out Vector3 handPosition, out Vector3 controlPoint)
    {
        handX = rearFootBasePosition.X;
        lower = 0f;
        handPosition = controlPoint = default;
        if (!(hp.rightHand > 0f && hp.rightForearm > 0f && hp.rightUpperArm > 0f)) return false;
        handPosition = m.SwordHandPosition;
        handX = handPosition.X;
        if (swordControlStarted)
        {
            controlPoint = m.ConvertSwordHandLocalOffsetToWorldPoint(swordControlOffset);
            lower = MathF.Min(0f, (controlPoint.Y - settings.pelvisPositionY * sx) * settings.pelvisPositionYSowrdFactor);
        }
        return true;
    }

    /// <summary>The feet's and the pelvis's goals for a stance centred at <paramref name="handX"/>, the pelvis lowered by
    /// <paramref name="lower"/> (0 or below): the feet spread toward the hand, the pelvis two thirds of the way to the
    /// front foot at the height a leg of the pelvis height reaches over that stride.</summary>
    void LegGoals(float sx, float handX, float lower, out Vector3 rear, out Vector3 front, out Vector3 pelvis)
    {
        rear = new Vector3(Lerp(rearFootBasePosition.X, handX, settings.rearStrideFactor), legOffsetY, rearFootBasePosition.Z);
        front = new Vector3(Lerp(rearFootBasePosition.X, handX, settings.frontStrideFactor), legOffsetY, frontFootZ);
        var s = 2f * settings.defaultStride / 3f * sx;
        var w = 2f * (front.X - rear.X) / 3f;
        var l = settings.pelvisPositionY * sx;
        var h = MathF.Sqrt(MathF.Max(l * l + s * s - w * w, 0f));
        var y = MathF.Max(lower + h, 0.3f);
        pelvis = new Vector3(Lerp(rear.X, front.X, TwoThirds), y, 0f);
    }
}
