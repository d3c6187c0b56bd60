namespace Slashline.Engine;

/// <summary>
/// Bodies on this object and below it never collide with each other (a ragdoll whose parts overlap at
/// the joints and whose held blade sweeps past its own body); they still collide with everything else.
/// </summary>
public sealed class CollisionGroup : Component
{
    protected internal override void OnEnable() => Physics.MarkStructureDirty();
    protected internal override void OnDisable() => Physics.MarkStructureDirty();
}
