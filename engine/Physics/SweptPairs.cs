using System.Collections;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision.Shapes;

namespace Slashline.Engine;

/// <summary>
/// Spares the second sweep of a pair of swept shapes. The solver sweeps each swept shape against every shape its path
/// meets, one swept shape after another in shape order, so two swept shapes that meet are swept twice in a pass: first
/// from the lower-numbered one, then from the other, with the same bodies' state both times. The second sweep finds
/// exactly what the first one put in its shape's list of hits: nothing, or the same hit seen from the other side. So
/// the pair filter turns the second sweep away, and puts the first one's hit, if there was one, in the asking shape's
/// list where the sweep would have put it; the world steps exactly as it would have.
/// The sweep lists are the solver's own, reached by name like <see cref="SolverCapacity"/>: should a solver update
/// change them, nothing is spared (with one warning) and nothing else changes; should one change how it sweeps, the
/// tests' duel played with and without this differs. The world is stepped on one thread, so the pair filter is never
/// asked two things at once.
/// </summary>
static class SweptPairs
{
    /// <summary>Off: every sweep runs, for showing that sparing them changes nothing.</summary>
    internal static bool Enabled = true;

    /// <summary>Second sweeps turned away in this run, and how many of them handed on a hit (for benchmarks and tests).</summary>
    internal static long Spared, HandedOn;

    static World? world;
    static IList? queries;
    static bool active, indexed;
    // The shapes swept in this pass, in the order of the solver's sweep list (by shape number), and their queries.
    static ulong[] sweptIds = new ulong[64];
    static object?[] sweptQueries = new object?[64];
    static int swept;
    // Pairs of swept shapes (by their places in the sweep list) put to the filter in this pass: marked with the pass.
    static int[] seen = new int[64 * 64];
    static int pass;

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "get_IsDiscoveringCcdContacts")]
    static extern bool Sweeping(World world);

    /// <summary>The solver's sweep query and hit types, reached once; null when they are not as expected.</summary>
    sealed class Access
    {
        public required Func<object, RigidBodyShape?> Shape;
        public required Func<object, int> HitCount;
        public required Func<object, int, RigidBodyShape> HitCandidate;
        /// <summary>Adds a copy of hit <c>i</c> of one query to another query's hits, seen from the other side.</summary>
        public required Action<object, object, int, RigidBodyShape> HandOn;
    }

    static Access? access;
    static bool accessTried;

    static Access? Reach()
    {
        if (accessTried) return access;
        accessTried = true;
        try
        {
            const BindingFlags Any = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            var queryType = typeof(World).GetNestedType("CcdQuery", BindingFlags.NonPublic) ?? throw new MissingMemberException(nameof(World), "CcdQuery");
            var hitType = typeof(World).GetNestedType("CcdHit", BindingFlags.NonPublic) ?? throw new MissingMemberException(nameof(World), "CcdHit");
            var shapeField = queryType.GetField("Shape", Any) ?? throw new MissingFieldException("CcdQuery", "Shape");
            var hitsField = queryType.GetField("Hits", Any) ?? throw new MissingFieldException("CcdQuery", "Hits");
            var candidateField = hitType.GetField("Candidate", Any) ?? throw new MissingFieldException("CcdHit", "Candidate");
            var listType = typeof(List<>).MakeGenericType(hitType);
            if (hitsField.FieldType != listType || shapeField.FieldType != typeof(RigidBodyShape) || candidateField.FieldType != typeof(RigidBodyShape))
                throw new MissingMemberException("CcdQuery", "Hits");

            var getCount = listType.GetProperty("Count")!.GetMethod!;
            var getItem = listType.GetProperty("Item")!.GetMethod!;
            var add = listType.GetMethod("Add")!;
            return access = new Access
            {
                Shape = Emit<Func<object, RigidBodyShape?>>(typeof(RigidBodyShape), [typeof(object)], il =>
                {
                    il.Emit(OpCodes.Ldarg_0);
                    il.Emit(OpCodes.Castclass, queryType);
                    il.Emit(OpCodes.Ldfld, shapeField);
                }),
                HitCount = Emit<Func<object, int>>(typeof(int), [typeof(object)], il =>
                {
                    LoadHits(il, OpCodes.Ldarg_0);
                    il.Emit(OpCodes.Callvirt, getCount);
                }),
                HitCandidate = Emit<Func<object, int, RigidBodyShape>>(typeof(RigidBodyShape), [typeof(object), typeof(int)], il =>
                {
                    LoadHitCopy(il, OpCodes.Ldarg_0, OpCodes.Ldarg_1);
                    il.Emit(OpCodes.Ldfld, candidateField);
                }),
                HandOn = Emit<Action<object, object, int, RigidBodyShape>>(typeof(void), [typeof(object), typeof(object), typeof(int), typeof(RigidBodyShape)], il =>
                {
                    var hit = LoadHitCopy(il, OpCodes.Ldarg_1, OpCodes.Ldarg_2);
                    il.Emit(OpCodes.Ldarg_3);
                    il.Emit(OpCodes.Stfld, candidateField);
                    LoadHits(il, OpCodes.Ldarg_0);
                    il.Emit(OpCodes.Ldloc, hit);
                    il.Emit(OpCodes.Callvirt, add);
                }),
            };

            void LoadHits(ILGenerator il, OpCode query)
            {
                il.Emit(query);
                il.Emit(OpCodes.Castclass, queryType);
                il.Emit(OpCodes.Ldfld, hitsField);
            }

            // A copy of one query's hit, in a local of its own (the list hands out copies), its address left to use.
            LocalBuilder LoadHitCopy(ILGenerator il, OpCode query, OpCode index)
            {
                var hit = il.DeclareLocal(hitType);
                LoadHits(il, query);
                il.Emit(index);
                il.Emit(OpCodes.Callvirt, getItem);
                il.Emit(OpCodes.Stloc, hit);
                il.Emit(OpCodes.Ldloca, hit);
                return hit;
            }
        }
        catch (Exception e) when (e is MemberAccessException or ArgumentException or InvalidOperationException or NotSupportedException)
        {
            Fail(e);
            return null;
        }
    }

    /// <summary>A small method in the solver's own module, so that it may read what the solver keeps to itself.</summary>
    static T Emit<T>(Type returns, Type[] parameters, Action<ILGenerator> body) where T : Delegate
    {
        var method = new DynamicMethod("SweptPairs." + typeof(T).Name, returns, parameters, typeof(World).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        body(il);
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<T>();
    }

    /// <summary>Lets go of a world that is dropped.</summary>
    public static void Forget()
    {
        world = null;
        queries = null;
        active = false;
    }

    /// <summary>Called before each step: a new pass. Only a step with one sweep pass is spared anything, since a later
    /// pass sweeps with changed speeds.</summary>
    public static void BeginStep(World w)
    {
        // A mark left by another pass never equals this pass's number (after the numbers wrap, the marks start over).
        if (++pass == int.MaxValue)
        {
            Array.Clear(seen);
            pass = 1;
        }
        indexed = false;
        active = Enabled && w.CcdIterations == 1 && Reach() != null;
        if (!active || ReferenceEquals(w, world)) return;
        world = w;
        queries = null;
        try
        {
            queries = typeof(World).GetField("ccdQueries", BindingFlags.Instance | BindingFlags.NonPublic)?.GetValue(w) as IList;
        }
        catch (Exception e) when (e is MemberAccessException or ArgumentException) { Fail(e); }
        if (queries == null && access != null) Fail(new MissingFieldException(nameof(World), "ccdQueries"));
    }

    /// <summary>
    /// True when the pair filter, asked about a pair during a sweep, can answer for the sweep: the pair was swept
    /// earlier in this pass from its other shape, and what that sweep found is now where this one would put it.
    /// </summary>
    public static bool Answered(World w, RigidBodyShape a, RigidBodyShape b)
    {
        if (!active || !Sweeping(w)) return false;
        if (!indexed && !Index()) return false;
        if (b.ShapeId < a.ShapeId) (a, b) = (b, a);
        var ia = IndexOf(a.ShapeId);
        if (ia < 0) return false;
        var ib = IndexOf(b.ShapeId);
        if (ib < 0) return false;
        ref var mark = ref seen[ia * swept + ib];
        if (mark != pass)
        {
            mark = pass;
            return false;
        }
        // Seen before in this pass: that was the sweep from the lower-numbered shape, whose query ran first; this is
        // the query of the other one.
        var acc = access!;
        var from = sweptQueries[ia]!;
        var n = acc.HitCount(from);
        for (var k = 0; k < n; k++)
        {
            if (!ReferenceEquals(acc.HitCandidate(from, k), b)) continue;
            acc.HandOn(sweptQueries[ib]!, from, k, a);
            HandedOn++;
            break;
        }
        Spared++;
        return true;
    }

    /// <summary>The swept shapes of this pass: the solver's sweep list holds them from its start, in shape order, and
    /// empties an entry when done with it.</summary>
    static bool Index()
    {
        indexed = true;
        swept = 0;
        var list = queries;
        var acc = access;
        if (list == null || acc == null) { active = false; return false; }
        for (var i = 0; i < list.Count; i++)
        {
            var query = list[i]!;
            var shape = acc.Shape(query);
            if (shape == null) break;
            if (swept > 0 && shape.ShapeId <= sweptIds[swept - 1])
            {
                // Not in shape order: which side sweeps first is not known, so nothing is spared in this pass.
                active = false;
                return false;
            }
            if (swept == sweptIds.Length)
            {
                Array.Resize(ref sweptIds, swept * 2);
                Array.Resize(ref sweptQueries, swept * 2);
            }
            sweptIds[swept] = shape.ShapeId;
            sweptQueries[swept] = query;
            swept++;
        }
        if (seen.Length < swept * swept) seen = new int[sweptIds.Length * sweptIds.Length];
        return true;
    }

    static int IndexOf(ulong id)
    {
        int lo = 0, hi = swept - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >> 1;
            var v = sweptIds[mid];
            if (v == id) return mid;
            if (v < id) lo = mid + 1;
            else hi = mid - 1;
        }
        return -1;
    }

    static void Fail(Exception e)
    {
        access = null;
        active = false;
        Log.Warning("physics: sweeps of swept pairs not shared (" + e.Message + "); every pair is swept from both sides");
    }
}
