using System.Numerics;

namespace Slashline;

/// <summary>
/// Turns a body about its local x axis so that its local forward points toward a world direction.
/// The result is a world-space angular acceleration.
/// </summary>
public class PidControllerPitch
{
    readonly PidController1 innerController;

    public PidControllerPitch(PidSettings settings) => innerController = new PidController1(settings);

    public float ErrorSum => innerController.ErrorSum;

    public Vector3 Update(Quaternion q, Vector3 forwardWorld, float deltaTime)
    {
        var v = PidAxis.ToLocal(q, forwardWorld, true);
        var angle = MathF.Atan2(-v.Y, v.Z);
        var u = innerController.Update(0f, angle, deltaTime);
        // The goal's reach into the y-z plane: a goal near the pitch axis pitches weakly.
        var w = MathF.Sqrt(v.Z * v.Z + v.Y * v.Y);
        return Vector3.Transform(new Vector3(u * w, 0f, 0f), q);
    }

    public void ResetError() => innerController.ResetError();
}

/// <summary>
/// Turns a body about its local y axis toward a world forward direction. The goal is not normalised, so the
/// output grows with its length.
/// </summary>
public class PidControllerYaw
{
    readonly PidController1 innerController;

    public PidControllerYaw(PidSettings settings) => innerController = new PidController1(settings);

    public float ErrorSum => innerController.ErrorSum;

    public Vector3 Update(Quaternion q, Vector3 forwardWorld, float deltaTime)
    {
        var v = PidAxis.ToLocal(q, forwardWorld, false);
        var angle = MathF.Atan2(v.X, v.Z);
        var u = innerController.Update(0f, angle, deltaTime);
        var w = MathF.Sqrt(v.Z * v.Z + v.X * v.X);
        return Vector3.Transform(new Vector3(0f, u * w, 0f), q);
    }

    public void ResetError() => innerController.ResetError();
}

/// <summary>Turns a body about its local z axis so that its local up points toward a world direction.</summary>
public class PidControllerRoll
{
    readonly PidController1 innerController;

    public PidControllerRoll(PidSettings settings) => innerController = new PidController1(settings);

    public float ErrorSum => innerController.ErrorSum;

    public Vector3 Update(Quaternion q, Vector3 upWorld, float deltaTime)
    {
        var v = PidAxis.ToLocal(q, upWorld, true);
        var angle = MathF.Atan2(-v.X, v.Y);
        var u = innerController.Update(0f, angle, deltaTime);
        var w = MathF.Sqrt(v.Y * v.Y + v.X * v.X);
        return Vector3.Transform(new Vector3(0f, 0f, u * w), q);
    }

    public void ResetError() => innerController.ResetError();
}

/// <summary>Pitch, yaw and roll controllers on one gain record, each with its own state, summed.</summary>
public class PidControllerRotation
{
    readonly PidControllerPitch pitchController;
    readonly PidControllerYaw yawController;
    readonly PidControllerRoll rollController;

    public PidControllerRotation(PidSettings settings)
    {
        pitchController = new PidControllerPitch(settings);
        yawController = new PidControllerYaw(settings);
        rollController = new PidControllerRoll(settings);
    }

    /// <summary>(pitch, yaw, roll) error sums.</summary>
    public Vector3 ErrorSum => new(pitchController.ErrorSum, yawController.ErrorSum, rollController.ErrorSum);

    public Vector3 Update(Quaternion q, Vector3 forwardWorld, Vector3 upWorld, float deltaTime)
    {
        var pitch = pitchController.Update(q, forwardWorld, deltaTime);
        var yaw = yawController.Update(q, forwardWorld, deltaTime);
        var roll = rollController.Update(q, upWorld, deltaTime);
        return pitch + yaw + roll;
    }

    public void ResetError()
    {
        pitchController.ResetError();
        yawController.ResetError();
        rollController.ResetError();
    }
}

static class PidAxis
{
    /// <summary>
    /// The world direction in the body's frame. A zero goal has no direction: it stays exactly zero (angle 0,
    /// weight 0), since rotating it leaves rounding dust that would normalise to an arbitrary axis, and
    /// normalising zero itself gives NaN, which would poison the error sum for good.
    /// </summary>
    public static Vector3 ToLocal(Quaternion q, Vector3 world, bool normalize)
    {
        if (world.LengthSquared() == 0f) return Vector3.Zero;
        var v = Vector3.Transform(world, Quaternion.Inverse(q));
        return normalize ? Vector3.Normalize(v) : v;
    }
}
