namespace Slashline.Engine;

/// <summary>
/// The scene's choices for the solver: its substeps and its handling of swept bodies
/// (<see cref="RigidBody.continuousCollision"/>), applied when the scene loads. A world keeps them until the next host run.
/// </summary>
public sealed class PhysicsSettings : Component
{
    /// <summary>Solver substeps per physics step.</summary>
    public int substeps = Physics.DefaultSubsteps;

    /// <summary>Pairs slower than this (units per second) collide as usual, without a sweep.</summary>
    public float sweepSpeedThreshold = Physics.DefaultSweepSpeedThreshold;

    /// <summary>How much of the gap ahead a swept body may close in one step, 0 to 1.</summary>
    public float sweepRelaxation = Physics.DefaultSweepRelaxation;

    /// <summary>Carry contact points from step to step (the default: a blade pressed hard into a body is held at more
    /// points) rather than find them anew each step.</summary>
    public bool persistentContacts = true;

    protected internal override void Awake()
    {
        Physics.Substeps = substeps;
        Physics.PersistentContacts = persistentContacts;
        Physics.SweepSpeedThreshold = sweepSpeedThreshold;
        Physics.SweepRelaxation = sweepRelaxation;
    }
}
