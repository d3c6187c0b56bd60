using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;
using static Slashline.Engine.PhysicsMath;
using JContact = Jitter2.Dynamics.ContactData.Contact;

namespace Slashline.Engine;

public static partial class Physics
{
    struct ProxySink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item) => list.Add(item);
    }

    // Room for a ray across a whole duel: swept bodies' bounds reach ahead of them, so a ray meets more of them.
    static readonly List<IDynamicTreeProxy> Candidates = new(128);
    static readonly List<RayHit> Scratch = new(64);

    /// <summary>
    /// Every collider the ray meets within <paramref name="maxDistance"/>, unsorted, into
    /// <paramref name="hits"/> (cleared first). Colliders that contain the ray's origin are not hit.
    /// </summary>
    public static int RaycastAll(Ray ray, float maxDistance, List<RayHit> hits)
    {
        hits.Clear();
        Sync();
        var w = world!;
        var origin = J(ray.Origin);
        var direction = J(ray.Direction);
        Candidates.Clear();
        var sink = new ProxySink(Candidates);
        w.DynamicTree.Query(ref sink, origin, direction);
        for (var i = 0; i < Candidates.Count; i++)
        {
            if (Candidates[i] is not RigidBodyShape shape || !ShapeOwners.TryGetValue(shape.ShapeId, out var c)) continue;
            if (!shape.RayCast(origin, direction, out var normal, out var lambda)) continue;
            if (!(lambda > 0) || lambda > maxDistance) continue;
            hits.Add(new RayHit(lambda, ray.Origin + ray.Direction * lambda, V(normal), c, c.attached, BoundsOf(c)));
        }
        Candidates.Clear();
        return hits.Count;
    }

    /// <summary>The nearest collider the ray meets within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Ray ray, out RayHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (RaycastAll(ray, maxDistance, Scratch) == 0) return false;
        hit = Scratch[0];
        for (var i = 1; i < Scratch.Count; i++)
            if (Scratch[i].Distance < hit.Distance) hit = Scratch[i];
        Scratch.Clear();
        return true;
    }

    /// <summary>
    /// How deep two colliders overlap in the current physics pose, in world units; 0 when they are apart or
    /// either is not in the world. For tools and checks: it runs the narrow phase afresh, so it is not cheap.
    /// </summary>
    public static float Penetration(Collider a, Collider b)
    {
        Sync();
        var sa = a.shape;
        var sb = b.shape;
        var ba = a.SolverBody;
        var bb = b.SolverBody;
        if (sa == null || sb == null || ba == null || bb == null || ba == bb) return 0f;
        var qa = ba.Orientation;
        var qb = bb.Orientation;
        var pa = ba.Position;
        var pb = bb.Position;
        if (!NarrowPhase.MprEpa(sa, sb, qa, qb, pa, pb, out _, out _, out _, out var depth, 1e-4f)) return 0f;
        return depth > 0f && float.IsFinite(depth) ? depth : 0f;
    }

    internal static Bounds BoundsOf(Collider c)
    {
        var sb = c.SolverBody;
        if (sb == null || c.shape == null)
        {
            var p = c.Transform.TransformPoint(c.center);
            return new Bounds(p, p);
        }
        var orientation = sb.Orientation;
        var position = sb.Position;
        c.shape.CalculateBoundingBox(orientation, position, out JBoundingBox box);
        return B(box);
    }

    /// <summary>Drops joined pairs from collision, and a swept pair's second sweep, which the first one answers.</summary>
    sealed class PairFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return true;
            if (sa.RigidBody?.Tag is not RigidBody a || sb.RigidBody?.Tag is not RigidBody b) return true;
            var joints = a.joints;
            for (var i = 0; i < joints.Count; i++)
            {
                var j = joints[i];
                if (!j.enableCollision && j.Connects(a, b)) return false;
            }
            return world == null || !SweptPairs.Answered(world, sa, sb);
        }
    }
}
