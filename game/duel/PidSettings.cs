namespace Slashline;

/// <summary>
/// Gains of a PID controller, filled from scene data. Controllers keep a reference, so one record tunes
/// every controller made from it at once.
/// </summary>
[Serializable]
public class PidSettings
{
    public float kp;
    public float ki;
    public float kd;
}
