/*
 * Turns the solver's touching points into reports for components that implement IContactListener.
 * ReportContacts first gathers everything through CollectSide and Record, and only then sorts and
 * calls the listeners, so none of them runs while the solver's contact sets are being walked. The
 * key and receiver tables are refilled on each report and the pooled records reused; ContactState
 * alone carries over between steps, to tell enter from stay. A pair whose two sides both listen is
 * gathered twice, once as seen from each side.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using static Slashline.Engine.PhysicsMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JContact = Jitter2.Dynamics.ContactData.Contact;

namespace Slashline.Engine;

public static partial class Physics
{
    // Room for the touching pairs of a step from the start (a duel reaches about two dozen), so that reports never grow.
    const int ContactsAhead = 64;
    /// <summary>
    /// Records are refilled from index 0 in each report, so a listener that keeps one after its
    /// callback may later find another contact's data in it.
    /// </summary>
    static readonly List<Contact> ContactPool = NewContactPool();
    /// <summary>
    /// Parallel to ContactReceivers and the used part of the pool: entry i of each describes the
    /// same contact, because Record extends them together.
    /// </summary>
    static readonly List<long> ContactKeys = new(ContactsAhead);
    static readonly List<SceneObject> ContactReceivers = new(ContactsAhead);
    static readonly Dictionary<long, int> StepContacts = new(ContactsAhead);
    /// <summary>
    /// Maps a contact key to the last step that saw it, while StepContacts maps the key to its pool
    /// index within the current step.
    /// </summary>
    static readonly Dictionary<long, int> ContactState = new(ContactsAhead);
    static readonly List<int> ContactOrder = new(ContactsAhead);

    static List<Contact> NewContactPool()
    {
        var pool = new List<Contact>(ContactsAhead);
        for (var i = 0; i < ContactsAhead; i++) pool.Add(new Contact());
        return pool;
    }
    static readonly Comparison<int> ByContactKey = (a, b) => ContactKeys[a].CompareTo(ContactKeys[b]);

    static ref JContact Slot(ref ContactData cd, int k)
    {
        switch (k)
        {
            case 0: return ref cd.Contact0;
            case 1: return ref cd.Contact1;
            case 2: return ref cd.Contact2;
            default: return ref cd.Contact3;
        }
    }

    /// <summary>
    /// Needs a collider with a live solver body, attached or static; CollectSide checks that
    /// through SolverBody first. Scenery gets equal start and current poses and no velocity.
    /// </summary>
    static void PoseNow(Collider c, out Vector3 pos, out Quaternion rot, out Vector3 prePos, out Quaternion preRot, out Vector3 vel)
    {
        var b = c.attached;
        if (b?.jb != null)
        {
            pos = V(b.jb.Position);
            rot = Q(b.jb.Orientation);
            prePos = b.prePosition;
            preRot = b.preRotation;
            vel = b.preVelocity;
            return;
        }
        var sb = c.staticBody!;
        pos = prePos = V(sb.Position);
        rot = preRot = Q(sb.Orientation);
        vel = Vector3.Zero;
    }

    /// <summary>
    /// Disabled listeners count here and are skipped only at the call, so the contact is still
    /// tracked: one enabled in mid-touch hears stay, not enter.
    /// </summary>
    static bool HasListener(SceneObject o)
    {
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is IContactListener) return true;
        return false;
    }

    static void ReportContacts()
    {
        StepContacts.Clear();
        ContactKeys.Clear();
        ContactReceivers.Clear();
        var used = 0;
        // Only receivers with listeners pay for contact reports.
        for (var i = 0; i < Bodies.Count; i++)
        {
            var b = Bodies[i];
            if (b.jb == null || !HasListener(b.SceneObject)) continue;
            foreach (var arbiter in b.jb.Contacts) CollectSide(arbiter, b.jb, b.SceneObject, ref used);
        }
        for (var i = 0; i < Colliders.Count; i++)
        {
            var c = Colliders[i];
            if (c.staticBody == null || !HasListener(c.SceneObject)) continue;
            foreach (var arbiter in c.staticBody.Contacts) CollectSide(arbiter, c.staticBody, c.SceneObject, ref used);
        }
        var step = stepIndex;
        // A body's solver contacts come out of a hash set whose order differs from run to run; the listeners change
        // the world (a cut arm lets its sword go), so they hear the contacts in key order, the same in every run.
        ContactOrder.Clear();
        for (var i = 0; i < used; i++) ContactOrder.Add(i);
        // The sort is unstable, but Record admits each key once per step, so there are no ties to
        // leave the order open.
        ContactOrder.Sort(ByContactKey);
        for (var n = 0; n < used; n++)
        {
            var i = ContactOrder[n];
            var contact = ContactPool[i];
            var key = ContactKeys[i];
            // Seen in step 10 and again in 11 gives stay; missing in 11 and back in 12 gives
            // enter.
            var stay = ContactState.TryGetValue(key, out var last) && last == step - 1;
            ContactState[key] = step;
            var o = ContactReceivers[i];
            if (o.IsDestroyed) continue;
            var comps = o.Components;
            for (var k = 0; k < comps.Count; k++)
            {
                if (comps[k] is not IContactListener l || !comps[k].IsActiveAndEnabled) continue;
                try
                {
                    if (stay) l.OnContactStay(contact);
                    else l.OnContactEnter(contact);
                }
                catch (Exception e) { Log.Exception(e); }
            }
        }
        // Dictionary allows Remove during enumeration. Dropping keys not seen in this step keeps
        // the table from growing with ended contacts.
        foreach (var kv in ContactState)
            if (kv.Value != step) ContactState.Remove(kv.Key);
    }

    /// <summary>Adds the touching points of one solver contact pair, as seen from the receiver's side.</summary>
    static void CollectSide(Arbiter arbiter, JBody self, SceneObject receiver, ref int used)
    {
        ref var cd = ref arbiter.Handle.Data;
        var mask = cd.UsageMask & ContactData.MaskContactAll;
        if (mask == 0) return;
        if (!ShapeOwners.TryGetValue(cd.Key.Key1, out var c1) || !ShapeOwners.TryGetValue(cd.Key.Key2, out var c2)) return;
        var sb1 = c1.SolverBody;
        if (sb1 == null || c2.SolverBody == null) return;
        // The shape keys need not be in the order of the bodies, while offsets and normal refer to
        // Body1 and Body2, so the colliders are swapped to match.
        if (!cd.Body1.Equals(sb1.Handle)) (c1, c2) = (c2, c1);
        var first = c1.SolverBody == self;
        PoseNow(c1, out var p1, out var q1, out var pp1, out var pq1, out var v1);
        PoseNow(c2, out var p2, out var q2, out var pp2, out var pq2, out var v2);
        // Undoes the orientation at the step's start, giving an offset in the body's own frame
        // that the current orientation then turns back to world.
        var iq1 = Quaternion.Conjugate(pq1);
        var iq2 = Quaternion.Conjugate(pq2);
        var tol = TouchTolerance;
        Contact? record = null;
        for (var k = 0; k < 4; k++)
        {
            if ((mask & (1u << k)) == 0) continue;
            ref var ct = ref Slot(ref cd, k);
            var n = V(ct.Normal);
            // The solver keeps offsets from the step's start; carry them along with each body's motion.
            var a = p1 + Vector3.Transform(Vector3.Transform(V(ct.RelativePosition1), iq1), q1);
            var b = p2 + Vector3.Transform(Vector3.Transform(V(ct.RelativePosition2), iq2), q2);
            // Positive when the surfaces overlap: with a 0.02 beyond b along n it is 0.02, and the
            // contact point receives -0.02.
            var penetration = Vector3.Dot(a - b, n);
            if (penetration < -tol) continue;
            var point = (a + b) * 0.5f;
            if (first)
            {
                // Made only once a point passes the tolerance, so a pair that is merely near
                // raises no report. The normal is flipped to point towards the receiver, and the
                // velocity is the other side's relative to it.
                record ??= Record(ref used, c1, c2, receiver, v2 - v1);
                record.points.Add(new ContactPoint(point, -n, -penetration, c1, c2));
            }
            else
            {
                record ??= Record(ref used, c2, c1, receiver, v1 - v2);
                record.points.Add(new ContactPoint(point, n, -penetration, c2, c1));
            }
        }
    }

    /// <summary>The record of one receiver touching one other collider in this step.</summary>
    static Contact Record(ref int used, Collider self, Collider other, SceneObject receiver, Vector3 relativeVelocity)
    {
        var receiverId = self.attached?.id ?? self.id;
        // Receiver in the high half, other collider in the low: ids 5 and 9 give 5 * 2^32 + 9. The
        // uint cast stops a negative id from spreading its sign over the receiver's half.
        var key = ((long)receiverId << 32) | (uint)other.id;
        // Several colliders of one body touching the same collider share a record; their points
        // add up, while ThisCollider and RelativeVelocity stay those of the first.
        if (StepContacts.TryGetValue(key, out var index)) return ContactPool[index];
        if (used == ContactPool.Count) ContactPool.Add(new Contact());
        var c = ContactPool[used];
        c.points.Clear();
        c.Collider = other;
        c.Body = other.attached;
        c.ThisCollider = self;
        c.ThisBody = self.attached;
        c.RelativeVelocity = relativeVelocity;
        StepContacts[key] = used;
        ContactKeys.Add(key);
        ContactReceivers.Add(receiver);
        used++;
        return c;
    }
}
