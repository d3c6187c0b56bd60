/*
 * Steers a 3D value toward a goal; each Update stores its error for the next, so calls must follow
 * in step order, and ResetError begins a new run.
 */
using System.Numerics;

namespace Slashline;

/// <summary>PID controller on 3D vectors, component by component.</summary>
public class PidController3
{
    Vector3 prevE;
    Vector3 eSum;
    readonly PidSettings settings;

    public PidController3(PidSettings settings) => this.settings = settings;

    public Vector3 ErrorSum => eSum;

    public Vector3 Update(Vector3 x, Vector3 r, float deltaTime)
    {
        var e = r - x;
        var output = settings.kp * e + settings.ki * eSum;
        eSum = eSum + (e + prevE) * 0.5f * deltaTime;
        if (deltaTime > 0f)
        {
            var d = settings.kd * (e - prevE);
            output = output + new Vector3(d.X / deltaTime, d.Y / deltaTime, d.Z / deltaTime);
        }
        prevE = e;
        return output;
    }

    public void ResetError()
    {
        // With the previous error zero, the next Update's derivative term sees the whole error as
        // change.
        prevE = Vector3.Zero;
        eSum = Vector3.Zero;
    }
}
