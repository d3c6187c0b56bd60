namespace Slashline;

/// <summary>Scalar PID controller; the integral uses the trapezoid rule.</summary>
public class PidController1
{
    float prevE;
    float eSum;
    readonly PidSettings settings;

    public PidController1(PidSettings settings) => this.settings = settings;

    public float ErrorSum => eSum;

    /// <summary>One step toward goal <paramref name="r"/> from measured <paramref name="x"/>.</summary>
    public float Update(float x, float r, float deltaTime)
    {
        var e = r - x;
        // The integral term uses the sum as it stood before this step.
        var output = settings.kp * e + settings.ki * eSum;
        eSum = eSum + (e + prevE) * 0.5f * deltaTime;
        if (deltaTime > 0f) output = output + settings.kd * (e - prevE) / deltaTime;
        prevE = e;
        return output;
    }

    public void ResetError()
    {
        prevE = 0f;
        eSum = 0f;
    }
}
