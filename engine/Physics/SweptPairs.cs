using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision.Shapes;

namespace Slashline.Engine;

/// <summary>
/// Spares the second sweep of a pair of swept shapes. The solver sweeps each swept shape against every shape its path
/// meets, so two swept shapes that meet are swept twice in a pass, once from each side, with the same bodies' state:
/// the second sweep finds exactly what the first found. The first one's finds go into its own list of hits, and lists
/// only grow during the pass; so when neither shape's list has grown since the pair was first put to the pair filter,
/// the first sweep found nothing, and the pair filter can turn the second away without changing anything. A pair
/// whose lists have grown is swept again as before.
/// The sweep lists are the solver's own, reached by name like <see cref="SolverCapacity"/>: should a solver update
/// rename them, nothing is spared (with one warning) and nothing else changes. The world is stepped on one thread, so
/// the pair filter is never asked two things at once.
/// </summary>
static class SweptPairs
{
    /// <summary>Off: every sweep runs, for showing that sparing them changes nothing.</summary>
    internal static bool Enabled = true;

    /// <summary>Second sweeps turned away in this run (for benchmarks and tests).</summary>
    internal static long Spared;

    const int Room = 256;

    static World? world;
    static IList? queries;
    static ICollection?[] hitLists = [];
    static bool failed, active, indexed;
    // The shapes swept in this pass, in the order of the solver's sweep list (by shape number), and their lists.
    static ulong[] sweptIds = new ulong[64];
    static ICollection?[] sweptHits = new ICollection?[64];
    static int swept;
    // Each pair put to the filter in this pass, with both shapes' hit counts at that moment.
    static readonly Dictionary<(ulong, ulong), (int, int)> Seen = new(Room);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "get_IsDiscoveringCcdContacts")]
    static extern bool Sweeping(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "Shape")]
    static extern ref RigidBodyShape? QueryShape([UnsafeAccessorType("Jitter2.World+CcdQuery, Jitter2")] object query);

    /// <summary>Lets go of a world that is dropped.</summary>
    public static void Forget()
    {
        world = null;
        queries = null;
        hitLists = [];
        Seen.Clear();
        active = false;
    }

    /// <summary>Called before each step: forgets the last pass. Only a step with one sweep pass is spared anything,
    /// since a later pass sweeps with changed speeds.</summary>
    public static void BeginStep(World w)
    {
        Seen.Clear();
        indexed = false;
        active = Enabled && !failed && w.CcdIterations == 1;
        if (!active || ReferenceEquals(w, world)) return;
        world = w;
        queries = null;
        hitLists = [];
        try
        {
            queries = typeof(World).GetField("ccdQueries", BindingFlags.Instance | BindingFlags.NonPublic)?.GetValue(w) as IList;
            if (queries == null) Fail(new MissingFieldException(nameof(World), "ccdQueries"));
        }
        catch (Exception e) when (e is MemberAccessException or TargetException) { Fail(e); }
    }

    /// <summary>True when the pair filter is asked about a pair during a sweep, and the pair was swept earlier in this
    /// pass and found nothing: the sweep it would run now finds nothing either.</summary>
    public static bool KnownMiss(World w, RigidBodyShape a, RigidBodyShape b)
    {
        if (!active || !Sweeping(w)) return false;
        if (!indexed && !Index()) return false;
        if (b.ShapeId < a.ShapeId) (a, b) = (b, a);
        var ha = HitsOf(a.ShapeId);
        var hb = HitsOf(b.ShapeId);
        var key = (a.ShapeId, b.ShapeId);
        var now = (ha?.Count ?? 0, hb?.Count ?? 0);
        if (!Seen.TryGetValue(key, out var then))
        {
            Seen[key] = now;
            return false;
        }
        if (then != now)
        {
            // A hit was found since (by this pair or another): sweep again, and compare with what is there now.
            Seen[key] = now;
            return false;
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
        if (list == null) { active = false; return false; }
        try
        {
            for (var i = 0; i < list.Count; i++)
            {
                var query = list[i]!;
                var shape = QueryShape(query);
                if (shape == null) break;
                if (swept == sweptIds.Length)
                {
                    Array.Resize(ref sweptIds, swept * 2);
                    Array.Resize(ref sweptHits, swept * 2);
                }
                sweptIds[swept] = shape.ShapeId;
                sweptHits[swept] = HitList(query, i);
                swept++;
            }
            return true;
        }
        catch (Exception e) when (e is MissingMemberException or MemberAccessException or TargetException or InvalidCastException)
        {
            Fail(e);
            return false;
        }
    }

    /// <summary>A query's list of hits (kept: each query keeps its list for the world's life).</summary>
    static ICollection? HitList(object query, int index)
    {
        if (index >= hitLists.Length) Array.Resize(ref hitLists, Math.Max(index + 1, hitLists.Length * 2));
        return hitLists[index] ??= query.GetType().GetField("Hits", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)?.GetValue(query) as ICollection
            ?? throw new MissingFieldException("CcdQuery", "Hits");
    }

    static ICollection? HitsOf(ulong id)
    {
        int lo = 0, hi = swept - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >> 1;
            var v = sweptIds[mid];
            if (v == id) return sweptHits[mid];
            if (v < id) lo = mid + 1;
            else hi = mid - 1;
        }
        return null;
    }

    static void Fail(Exception e)
    {
        failed = true;
        active = false;
        Log.Warning("physics: sweeps of swept pairs not shared (" + e.Message + "); every pair is swept from both sides");
    }
}
