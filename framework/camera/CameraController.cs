using System.Numerics;
using Slashline.Engine;

namespace Tovik;

/// <summary>
/// Camera rig: eases position, look-at target, up vector and (optionally) field of view toward goals at the
/// rate <see cref="Stiffness"/>, and can place its goals so that points or a sphere fit the view.
/// Nothing moves until <see cref="ManualUpdate"/> or <see cref="Converge"/> is called.
/// </summary>
public class CameraController
{
    const float DegToRad = 0.017453292f;

    public Vector3 PositionGoal { get; set; }
    public Vector3 TargetGoal { get; set; }
    public float FieldOfViewGoal { get; set; }
    public float Stiffness { get; set; }
    public Vector3 UpVectorGoal { get; set; }

    readonly Transform controlTransform;
    readonly Camera camera;
    Vector3 position;
    Vector3 target;
    Vector3 upVector;
    readonly bool processFov;
    bool reportedBadFit;

    public CameraController(Camera camera, Transform controlTransform, bool processFov)
    {
        this.camera = camera;
        this.controlTransform = controlTransform;
        this.processFov = processFov;
        var t = camera.Transform;
        PositionGoal = t.Position;
        TargetGoal = t.Position + t.Forward;
        FieldOfViewGoal = camera.fieldOfView;
        Stiffness = 1f;
        UpVectorGoal = t.Up;
        position = PositionGoal;
        target = TargetGoal;
        upVector = UpVectorGoal;
    }

    public Vector3 Position => position;
    public Vector3 Target => target;
    public Vector3 UpVector => upVector;

    /// <summary>
    /// Moves the goals so that every point lies between the screen margins (fractions of the screen height for
    /// top and bottom, of the width for left and right) when seen along <paramref name="forward"/>, whose length
    /// becomes the distance from position to target. One pass, no allocation.
    /// </summary>
    public void FitByMove(Vector3 forward, float topMargin, float bottomMargin, float leftMargin, float rightMargin, IReadOnlyList<Vector3> points)
    {
        var tanV = MathF.Tan(camera.fieldOfView * 0.5f * DegToRad);
        var tanH = tanV * camera.Aspect;
        ViewBasis(forward, out var r, out var u, out var f);
        var o = camera.Transform.Position;

        float maxR = -float.MaxValue, minL = float.MaxValue, maxT = -float.MaxValue, minB = float.MaxValue;
        float xA = 0f, zA = 0f, xB = 0f, zB = 0f, yC = 0f, zC = 0f, yD = 0f, zD = 0f;
        for (var k = 0; k < points.Count; k++)
        {
            var d = points[k] - o;
            var x = Vector3.Dot(r, d);
            var y = Vector3.Dot(u, d);
            var z = Vector3.Dot(f, d);
            var right = x - z * tanH;
            if (right > maxR) { maxR = right; xA = x; zA = z; }
            var left = x + z * tanH;
            if (left < minL) { minL = left; xB = x; zB = z; }
            var top = y - z * tanV;
            if (top > maxT) { maxT = top; yC = y; zC = z; }
            var bottom = y + z * tanV;
            if (bottom < minB) { minB = bottom; yD = y; zD = z; }
        }

        var kR = (1f - 2f * rightMargin) * tanH;
        var kL = (2f * leftMargin - 1f) * tanH;
        var kT = (1f - 2f * topMargin) * tanV;
        var kB = (2f * bottomMargin - 1f) * tanV;
        var cR = xA - kR * zA;
        var cL = xB - kL * zB;
        var cT = yC - kT * zC;
        var cB = yD - kB * zD;
        var zh = (cR - cL) / (kL - kR);
        var px = (kL * cR - kR * cL) / (kL - kR);
        var zv = (cT - cB) / (kB - kT);
        var py = (kB * cT - kT * cB) / (kB - kT);
        // The nearer of the two would crop the other direction; step back to the farther one.
        var pz = MathF.Min(zv, zh);

        var goal = o + px * r + py * u + pz * f;
        if (!SetGoals(goal, goal + forward)) ReportBadFit();
    }

    /// <summary>Moves the goals so that the sphere fits between the top and bottom margins, seen along <paramref name="forward"/>.</summary>
    public void FitByMoveSphere(Vector3 forward, Vector3 center, float radius, float topMargin, float bottomMargin)
    {
        var tanV = MathF.Tan(camera.fieldOfView * 0.5f * DegToRad);
        var tanH = tanV * camera.Aspect;
        var b = radius / (1f - bottomMargin - topMargin);
        var distance = MathF.Max(b / tanV, radius / tanH);
        var offset = (topMargin - bottomMargin) * b;
        ViewBasis(forward, out _, out var u, out var f);
        var targetGoal = center + offset * u;
        if (!SetGoals(targetGoal - distance * f, targetGoal)) ReportBadFit();
    }

    /// <summary>Jumps to the goals at once. The up hint is the world up, so any roll is removed.</summary>
    public void Converge()
    {
        position = PositionGoal;
        target = TargetGoal;
        upVector = UpVectorGoal;
        camera.fieldOfView = FieldOfViewGoal;
        Apply(Vector3.UnitY);
    }

    public void ManualUpdate(float deltaTime) => UpdateInterpolation(deltaTime);

    void UpdateInterpolation(float deltaTime)
    {
        var s = Stiffness;
        var dt = deltaTime;
        var d0 = target - position;
        position = position + (PositionGoal - position) * dt * s;
        var dG = TargetGoal - PositionGoal;
        var l0 = d0.Length();
        var l1 = dG.Length();

        // A zero look vector has no direction: borrow the other one, or the transform's forward if both are zero.
        var dir0 = l0 > 0f ? d0 / l0 : l1 > 0f ? dG / l1 : controlTransform.Forward;
        var dirG = l1 > 0f ? dG / l1 : dir0;
        var q = FromToRotation(dir0, dirG);
        var partial = Quaternion.Slerp(Quaternion.Identity, q, Math.Clamp(s * dt, 0f, 1f));
        var dir = Vector3.Normalize(Vector3.Transform(dir0, partial));
        var len = l0 + (l1 - l0) * dt * s;
        target = position + dir * len;

        upVector = upVector + (UpVectorGoal - upVector) * dt * s;
        Apply(upVector);

        if (processFov)
        {
            var fov = camera.fieldOfView;
            camera.fieldOfView = fov + s * ((FieldOfViewGoal - fov) * dt);
        }
    }

    void Apply(Vector3 upHint)
    {
        var look = target - position;
        if (look.LengthSquared() > 0f)
            controlTransform.SetPositionAndRotation(position, Transform.LookRotation(look, upHint));
        else
            controlTransform.Position = position;
        // Haptics on the desktop: the vibrator's shake moves the picture by a few pixels, never the goals.
        var shake = CameraShake.WorldOffset(camera, MathF.Sqrt(look.LengthSquared()));
        if (shake != Vector3.Zero) controlTransform.Position = position + shake;
    }

    // A non-finite fit (forward along the world up, margins that meet, NaN points) keeps the previous goals.
    bool SetGoals(Vector3 positionGoal, Vector3 targetGoal)
    {
        if (!IsFinite(positionGoal) || !IsFinite(targetGoal)) return false;
        PositionGoal = positionGoal;
        TargetGoal = targetGoal;
        return true;
    }

    void ReportBadFit()
    {
        if (reportedBadFit) return;
        reportedBadFit = true;
        Log.Warning("CameraController: the fit gave no finite camera position (forward along the world up, or margins that meet); goals kept");
    }

    /// <summary>Right, up and forward of a view along <paramref name="forward"/> with the world up (left-handed: x right, y up, z forward).</summary>
    static void ViewBasis(Vector3 forward, out Vector3 r, out Vector3 u, out Vector3 f)
    {
        f = Vector3.Normalize(forward);
        r = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, f));
        u = Vector3.Cross(f, r);
    }

    /// <summary>Shortest-arc rotation turning unit vector <paramref name="from"/> into unit vector <paramref name="to"/>.</summary>
    internal static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        var d = Vector3.Dot(from, to);
        if (d < -0.999999f)
        {
            // Opposite directions: half a turn about any axis across them.
            var axis = Vector3.Cross(from, Vector3.UnitY);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(from, Vector3.UnitX);
            axis = Vector3.Normalize(axis);
            return new Quaternion(axis, 0f);
        }
        var c = Vector3.Cross(from, to);
        return Quaternion.Normalize(new Quaternion(c, 1f + d));
    }

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
