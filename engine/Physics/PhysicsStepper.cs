namespace Slashline.Engine;

/// <summary>
/// Steps the physics once per physics step, for scenes that have no game driver to do it (test and
/// tuning scenes). Put it after the components that apply accelerations: hooks run in hierarchy order.
/// </summary>
public sealed class PhysicsStepper : Component
{
    /// <summary>While set, the world stands still.</summary>
    public bool paused;

    protected internal override void FixedUpdate()
    {
        if (!paused) Physics.Simulate(Time.FixedDeltaTime);
    }
}
