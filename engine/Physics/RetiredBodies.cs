using Jitter2;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Slashline.Engine;

/// <summary>
/// Solver bodies one world has removed, whose collections (contacts, connections, constraints, shapes) the next bodies
/// that world makes take over: a level's fighters go and the next level's come, and the newcomers would otherwise grow
/// the same collections afresh. A body's collections are emptied before they move, and the removed body gets the
/// newcomer's unused ones in exchange, so it stays as it was left. One instance belongs to one world and is dropped with
/// it; a body of another world, or one still in a world, is never taken.
/// </summary>
sealed class RetiredBodies
{
    /// <summary>More than a level's bodies; past it a removed body is simply let go.</summary>
    const int Capacity = 128;

    readonly World world;
    readonly Stack<JBody> bodies = new(Capacity);

    public RetiredBodies(World world) => this.world = world;

    /// <summary>Keeps a body just removed from this world.</summary>
    public void Add(JBody body)
    {
        if (body.World != world || body.IsValid || bodies.Count >= Capacity) return;
        // The component it stood for is gone or gets a new body: kept here, it would keep that part's objects alive.
        body.Tag = null;
        bodies.Push(body);
    }

    /// <summary>Gives a body this world has just made the collections of a removed one, if any is kept.</summary>
    public void Refit(JBody fresh)
    {
        if (fresh.World != world || world.IsDisposed) return;
        while (bodies.TryPop(out var old))
            if (old.World == world && !old.IsValid && SolverCapacity.Exchange(old, fresh)) return;
    }
}
