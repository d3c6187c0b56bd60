using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Slashline.Engine;

/// <summary>
/// Sizes the solver's own per-body and per-island collections when bodies are made, so that a duel in progress does not
/// grow them: every fighter is a set of new bodies each level, and their contact sets would otherwise grow on the first
/// touches. The solver keeps these collections to itself, so they are reached by name; should a solver update rename
/// them, sizing stops (with one warning) and nothing else changes. Capacity does not change what the collections hold
/// or the order they give it back in, so the simulation is the same either way.
/// </summary>
static class SolverCapacity
{
    /// <summary>Contacts and connections one body keeps at once, with room to spare (a duel reaches about 16).</summary>
    const int PerBody = 32;
    /// <summary>Contact pairs per shard of the world's contact table (a duel holds a few dozen pairs in all).</summary>
    const int PerShard = 64;
    /// <summary>Contact records a world keeps waiting for reuse: a new touching pair takes one instead of a new record.</summary>
    const int SpareContactRecords = 128;
    /// <summary>Entries in each of the world's own working lists (contacts, constraints and islands in solving order,
    /// sweeps): a duel stays well below.</summary>
    const int PerWorldList = 256;

    /// <summary>Swept shapes moving in one step (two fighters sweep about 30), and the hits one sweep finds.</summary>
    const int SweptShapes = 64, HitsPerSweep = 16;

    static bool failed;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    static extern ref HashSet<Arbiter> Contacts(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    static extern ref List<JBody> Connections(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConstraints")]
    static extern ref HashSet<Constraint> Constraints(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    static extern ref HashSet<JBody> Members(Island island);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "arbiterPool")]
    static extern ref Stack<Arbiter> ContactRecords(World world);

    // Islands that bodies left wait here to be handed out again, to new bodies and to islands split by a cut.
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islandPool")]
    static extern ref Stack<Island> IslandPool(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalShapes")]
    static extern ref List<RigidBodyShape> Shapes(JBody body);

    /// <summary>Room for a new body's contacts and connections, and for <paramref name="shapes"/> shapes (a body starts
    /// with room for one; a body made ahead knows how many it will take).</summary>
    public static void Reserve(JBody body, int shapes = 1)
    {
        if (failed) return;
        try
        {
            Contacts(body).EnsureCapacity(PerBody);
            Connections(body).EnsureCapacity(PerBody);
            Shapes(body).EnsureCapacity(shapes);
        }
        catch (Exception e) when (e is MissingMemberException or NullReferenceException) { Fail(e); }
    }

    /// <summary>Hands a removed body's collections, emptied, to a body just made, and the new body's unused ones to the
    /// removed body; false (and nothing changed) when the new body already holds something or the fields are not found.
    /// An emptied collection gives back what it holds in the order it was added, as a new one does, whatever its room.</summary>
    public static bool Exchange(JBody removed, JBody fresh)
    {
        if (failed) return false;
        try
        {
            ref var contacts = ref Contacts(fresh);
            ref var connections = ref Connections(fresh);
            ref var constraints = ref Constraints(fresh);
            ref var shapes = ref Shapes(fresh);
            if (contacts.Count + connections.Count + constraints.Count + shapes.Count > 0) return false;
            ref var oldContacts = ref Contacts(removed);
            ref var oldConnections = ref Connections(removed);
            ref var oldConstraints = ref Constraints(removed);
            ref var oldShapes = ref Shapes(removed);
            oldContacts.Clear();
            oldConnections.Clear();
            oldConstraints.Clear();
            oldShapes.Clear();
            (contacts, oldContacts) = (oldContacts, contacts);
            (connections, oldConnections) = (oldConnections, connections);
            (constraints, oldConstraints) = (oldConstraints, constraints);
            (shapes, oldShapes) = (oldShapes, shapes);
            return true;
        }
        catch (Exception e) when (e is MissingMemberException or NullReferenceException)
        {
            Fail(e);
            return false;
        }
    }

    /// <summary>Room in every island, in use or waiting, for all the world's bodies (two fighters that touch become one
    /// island, and a cut splits one off into a waiting island), and spare contact records.</summary>
    public static void ReserveShared(World world)
    {
        if (failed) return;
        try
        {
            var records = ContactRecords(world);
            while (records.Count < SpareContactRecords) records.Push(new Arbiter());
            var n = world.RigidBodies.Count;
            foreach (var island in world.Islands) Members(island).EnsureCapacity(n);
            foreach (var island in IslandPool(world)) Members(island).EnsureCapacity(n);
        }
        catch (Exception e) when (e is MissingMemberException or NullReferenceException) { Fail(e); }
    }

    /// <summary>Room in the world's table of touching pairs and in its working lists.</summary>
    public static void ReserveWorld(World world)
    {
        if (failed) return;
        try
        {
            // Lists, sets, tables, queues and stacks the world keeps for its steps; they keep their order whatever
            // their room.
            foreach (var field in typeof(World).GetFields(BindingFlags.Instance | BindingFlags.NonPublic))
            {
                var type = field.FieldType;
                if (!type.IsGenericType) continue;
                var generic = type.GetGenericTypeDefinition();
                if (generic.FullName == "Jitter2.DataStructures.SlimBag`1")
                {
                    GrowBag(field.GetValue(world));
                    continue;
                }
                if (generic != typeof(List<>) && generic != typeof(HashSet<>) && generic != typeof(Dictionary<,>)
                    && generic != typeof(Queue<>) && generic != typeof(Stack<>)) continue;
                var collection = field.GetValue(world);
                type.GetMethod("EnsureCapacity", [typeof(int)])?.Invoke(collection, [PerWorldList]);
            }

            ReserveSweeps(world);

            var table = typeof(World).GetField("arbiters", BindingFlags.Instance | BindingFlags.NonPublic)?.GetValue(world);
            var shards = table?.GetType().GetField("dictionaries", BindingFlags.Instance | BindingFlags.NonPublic)?.GetValue(table);
            if (shards is not Dictionary<ArbiterKey, Arbiter>[] dictionaries)
            {
                Fail(new MissingFieldException(nameof(World), "arbiters"));
                return;
            }
            foreach (var d in dictionaries) d.EnsureCapacity(PerShard);
        }
        catch (Exception e) when (e is MemberAccessException or TargetException) { Fail(e); }
    }

    /// <summary>A bag of the world's (the contacts a broken joint's bodies leave behind, say) gets a larger array with the
    /// same entries in the same places; the bag grows it the same way when it fills.</summary>
    static void GrowBag(object? bag)
    {
        var field = bag?.GetType().GetField("array", BindingFlags.Instance | BindingFlags.NonPublic);
        if (field?.GetValue(bag) is not Array array || array.Length >= PerWorldList) return;
        var larger = Array.CreateInstance(array.GetType().GetElementType()!, PerWorldList);
        Array.Copy(array, larger, array.Length);
        field.SetValue(bag, larger);
    }

    /// <summary>Sweep queries the world makes when more swept shapes move at once than ever before, each with room for its
    /// hits: a fighter has a swept shape or two on every part.</summary>
    static void ReserveSweeps(World world)
    {
        const BindingFlags Any = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
        var queryType = typeof(World).GetNestedType("CcdQuery", BindingFlags.NonPublic);
        if (typeof(World).GetField("ccdQueries", Any)?.GetValue(world) is not System.Collections.IList queries || queryType == null)
        {
            Fail(new MissingFieldException(nameof(World), "ccdQueries"));
            return;
        }
        var hits = queryType.GetField("Hits", Any);
        while (queries.Count < SweptShapes)
        {
            var query = Activator.CreateInstance(queryType, Any, null, [world], null);
            var list = hits?.GetValue(query);
            list?.GetType().GetMethod("EnsureCapacity", [typeof(int)])?.Invoke(list, [HitsPerSweep]);
            queries.Add(query);
        }
    }

    static void Fail(Exception e)
    {
        failed = true;
        Log.Warning("physics: solver collections not sized ahead (" + e.Message + "); a duel may allocate as it grows them");
    }
}
