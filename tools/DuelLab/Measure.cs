/*
 * Runs the measurements, prints them as a report, and holds the helpers they share. Run plays
 * StrideTest, then RandomDuels with normal strokes and, if reachDuels is above 0, RandomDuels
 * again with wide ones. Each of these calls Sandbox, which starts the headless host and loads the
 * duel scene, then moves time on with Steps and unloads the scenes when done. Durations in seconds
 * go through StepsIn, so that the measurements count in whole physics steps.
 */
using System.Globalization;
using System.Numerics;
using Slashline;
using Slashline.Engine;
using Tovik;

namespace DuelLab;

/// <summary>
/// How the shipped fighters fight, measured headless on the duel sandbox: body and blade penetration, the
/// stride, recovery after a swing, double deaths and the size of the lethal bursts.
/// </summary>
public static partial class Measure
{
    /// <summary>
    /// The limits in the labels, such as &lt; 0.03, are text only: nothing compares them with the
    /// figures, and the method returns 0 whatever was measured.
    /// </summary>
    public static int Run(int duels, int seed, int reachDuels = 100)
    {
        var inv = CultureInfo.InvariantCulture;
        Log.ConsoleLevel = LogKind.Warning;
        var stride = StrideTest();
        var d = RandomDuels(duels, seed);
        // The value is already text when it gets here, so callers format fractions with inv
        // themselves to keep the decimal point the same under any system culture.
        void Line(string label, string value) => Console.WriteLine(string.Create(inv, $"  {label,-62} {value}"));
        Console.WriteLine("stride (lone fighter, sword goal moved forward along the duel axis)");
        Line("front foot stepped when the hand was 0.5 ahead (goal >= 0.15)", string.Create(inv, $"{stride.frontAtReach:F3}"));
        Line("1 s later: sword hand ahead of its start", string.Create(inv, $"{stride.hand:F3}"));
        Line("1 s later: front foot ahead of its start", string.Create(inv, $"{stride.front:F3}"));
        Line("1 s later: rear foot ahead of its start", string.Create(inv, $"{stride.rear:F3}"));
        Line("steps with both feet on the ground", $"{stride.feetDown}/{stride.steps}");
        Console.WriteLine($"{duels} random duels (seed {seed})");
        Console.WriteLine("  (overlaps of the two fighters' colliders at the end of every step, from their poses)");
        Line("deepest body-in-body penetration between the fighters (< 0.03)", string.Create(inv, $"{d.bodyDepth:F4} (duel {d.bodyDuel}: {d.bodyWhat})"));
        Line("steps with body penetration over 0.03", $"{d.bodyOver}");
        Line("deepest blade in an uncut opponent part (< 0.03)", string.Create(inv, $"{d.bladeDepth:F4} (duel {d.bladeDuel}: {d.bladeWhat})"));
        Line("steps with a blade over 0.03 deep", $"{d.bladeOver}");
        Line("  where (overlaps over 0.03)", string.Join(", ", d.deepParts.OrderByDescending(kv => kv.Value).Select(kv => $"{kv.Key} {kv.Value}")));
        Line("  as the solver's contacts report them: body / blade", string.Create(inv, $"{d.contactBodyDepth:F4} / {d.contactBladeDepth:F4}"));
        Line("  contact points over 0.03: on a first touch / on a lasting one", $"{d.bladeOverFirst} / {d.bladeOverStay}");
        Line("  fastest relative speed of a deep blade contact", string.Create(inv, $"{d.bladeOverSpeed:F1}"));
        Line("duels ending with both fighters dead (< 20 %)", string.Create(inv, $"{d.doubleDeaths} ({100.0 * d.doubleDeaths / duels:F1} %)"));
        Line("duels ending with one fighter dead", $"{d.singleDeaths}");
        Line("untouched fighters standing", $"{d.untouchedStanding}/{d.untouched}");
        Line("living fighters with both legs after the swing", $"{d.recoverable}");
        // Math.Max(1, ...) makes the share 0.0 % when no fighter was left to recover, where 0 / 0
        // would print NaN.
        Line("  upright (tilt < 20 deg, height within 0.1) within 1.5 s", string.Create(inv, $"{d.recovered} ({100.0 * d.recovered / Math.Max(1, d.recoverable):F1} %)"));
        Line("  slowest recovery, s", string.Create(inv, $"{d.slowest:F2}"));
        Line("  upright at 1.5 s", $"{d.uprightAtEnd}");
        foreach (var m in d.misses) Console.WriteLine("    not upright: " + m);
        Line("living fighters that lost a leg or foot (fall by design)", $"{d.legless}");
        Line("lethal bursts played", $"{d.bursts}");
        Line("most particles alive at once", $"{d.peakParticles}");
        Line("longest a burst stayed visible, s", string.Create(inv, $"{d.longestBurst:F2}"));
        Line("mean swing length, s", string.Create(inv, $"{d.swingSeconds / duels:F2}"));
        Console.WriteLine("  (torso: the chest's lean from upright, every step of a living fighter with every part on)");
        Line("torso tilt, 95th percentile, deg (< 45)", string.Create(inv, $"{Percentile(d.torsoTilts, 0.95f):F1}"));
        Line("torso tilt, median / largest, deg", string.Create(inv, $"{Percentile(d.torsoTilts, 0.5f):F1} / {Percentile(d.torsoTilts, 1f):F1}"));
        Line("duels with a torso past 45 deg", $"{d.torsoOverDuels}");
        if (reachDuels > 0)
        {
            // Seed + 1 gives this run its own strokes; with the same seed they would be rescaled
            // copies of the first run's.
            var r = RandomDuels(reachDuels, seed + 1, wide: true);
            Console.WriteLine($"{reachDuels} duels of far and high strokes (up to {WideAhead} ahead and {WideHigh} high; seed {seed + 1})");
            Line("torso tilt, 95th percentile, deg (< 45)", string.Create(inv, $"{Percentile(r.torsoTilts, 0.95f):F1}"));
            Line("torso tilt, median / largest, deg", string.Create(inv, $"{Percentile(r.torsoTilts, 0.5f):F1} / {Percentile(r.torsoTilts, 1f):F1}"));
            Line("duels with a torso past 45 deg", $"{r.torsoOverDuels}");
            Line("duels ending with both fighters dead", $"{r.doubleDeaths}");
            Line("living fighters with both legs upright within 1.5 s", $"{r.recovered}/{r.recoverable}");
        }
        SceneManager.UnloadAll();
        return 0;
    }

    // ---- the sandbox --------------------------------------------------------------------------

    public static DuelSandbox Sandbox(string? level = null)
    {
        // DUELLAB_CONTENT points at another content folder, to compare tunings side by side.
        Host.StartHeadless(new HostOptions { Headless = true, NoAudio = true, HeadlessFrameTime = 0.01f, ContentDir = Environment.GetEnvironmentVariable("DUELLAB_CONTENT") });
        // Restarts Rng from the same seed on each call; the seed given to Run feeds only the
        // Random in RandomDuels.
        Rng.Seed(1);
        var scene = SceneManager.LoadScene("DuelSandbox") ?? throw new InvalidOperationException("DuelSandbox scene missing");
        // Applied after the scene is loaded and before the frame below, so that the overrides are
        // in place when the sandbox first runs.
        PhysicsOverrides();
        var sandbox = scene.Find("Sandbox")!.GetComponent<DuelSandbox>()!;
        sandbox.DriveByHand();
        if (level != null) sandbox.levelPrefab = Resources.Load<ObjectTemplate>(level);
        Host.RunFrames(1);
        return sandbox;
    }

    /// <summary>Solver settings from the environment, to try a change without editing content.</summary>
    public static void PhysicsOverrides()
    {
        // A variable that is unset or cannot be parsed leaves its setting as it is. Fractions are
        // read with a decimal point whatever the system's culture, as in 0.5.
        var inv = CultureInfo.InvariantCulture;
        if (int.TryParse(Environment.GetEnvironmentVariable("DUELLAB_SUBSTEPS"), out var substeps)) Physics.Substeps = substeps;
        if (int.TryParse(Environment.GetEnvironmentVariable("DUELLAB_ITERATIONS"), out var iterations)) Physics.SolverIterations = iterations;
        if (int.TryParse(Environment.GetEnvironmentVariable("DUELLAB_SWEEP_PASSES"), out var passes)) Physics.SweepPasses = passes;
        if (float.TryParse(Environment.GetEnvironmentVariable("DUELLAB_SWEEP_SPEED"), NumberStyles.Float, inv, out var speed)) Physics.SweepSpeedThreshold = speed;
        // Any value other than 0 switches this on, even the word false.
        if (Environment.GetEnvironmentVariable("DUELLAB_PERSISTENT") is { } persistent) Physics.PersistentContacts = persistent != "0";
        if (float.TryParse(Environment.GetEnvironmentVariable("DUELLAB_SWEEP_RELAX"), NumberStyles.Float, inv, out var relax)) Physics.SweepRelaxation = relax;
    }

    public static void Steps(int n)
    {
        // Hands each frame exactly one fixed step of time, which lets callers count frames as
        // physics steps.
        for (var i = 0; i < n; i++) Host.Frame(Time.FixedDeltaTime);
    }

    /// <summary>Physics steps in <paramref name="seconds"/> of the scene's fixed step.</summary>
    public static int StepsIn(float seconds) => (int)MathF.Round(seconds / Time.FixedDeltaTime);

    public static void Seconds(float seconds) => Steps(StepsIn(seconds));

    public static CubicSpline Spline(IEnumerable<Vector3> points) => new(PathPointEqualizer.Equalize(points.ToList(), 0.1f), 0.01f);

    /// <summary>
    /// Angle between the body's own up axis and the world's: 0 when upright, 90 when lying flat,
    /// 180 upside down. The clamp is needed because rounding can push the dot product just past 1,
    /// and Acos would then give NaN.
    /// </summary>
    public static float Tilt(RigidBody b) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Transform(Vector3.UnitY, b.Rotation), Vector3.UnitY), -1f, 1f)) * 180f / MathF.PI;

    /// <summary>
    /// Tests a point 0.08 below the foot's origin and 0.05 along its Z against world height, not
    /// against a contact, so it relies on the ground being at Y 0. A level, unscaled foot at Y 0.10
    /// puts the point at 0.02 and counts as down.
    /// </summary>
    public static bool FootOnGround(RigidBody foot) => foot.Transform.TransformPoint(new Vector3(0, -0.08f, 0.05f)).Y < 0.03f;

    /// <summary>Whether the fighter's blade overlaps or touches any of the other fighter's parts now.</summary>
    static bool Blocked(Player p)
    {
        var other = p.level!.Players[0] == p ? p.level.Players[1] : p.level.Players[0];
        var parts = Pieces(other).Where(x => !x.Blade).ToList();
        return Pieces(p).Where(x => x.Blade).Any(blade => parts.Any(part => Physics.Penetration(blade.Collider, part.Collider) > 0f));
    }

    static bool LegsIntact(Player p) => p.hp.leftLeg > 0f && p.hp.rightLeg > 0f && p.hp.leftFoot > 0f && p.hp.rightFoot > 0f;

    static float Percentile(List<float> values, float q)
    {
        if (values.Count == 0) return 0f;
        var sorted = values.ToArray();
        Array.Sort(sorted);
        // Nearest rank: the result is one of the values, not a blend of two. For four values and q
        // 0.5 the rank is 2, so index 1; q 1 gives the largest. The sort works on a copy, so the
        // caller's list keeps its order.
        return sorted[Math.Clamp((int)MathF.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];
    }

    /// <summary>
    /// Looks at the parts only, not at main hit points, so Step checks Dead separately.
    /// </summary>
    static bool Whole(Player p)
    {
        var h = p.hp;
        return h.head > 0f && h.leftHand > 0f && h.rightHand > 0f && h.leftForearm > 0f && h.rightForearm > 0f
            && h.leftUpperArm > 0f && h.rightUpperArm > 0f && LegsIntact(p);
    }

    /// <summary>
    /// The height is compared with what PelvisGoal returns at that moment: for a goal of 0.90 a
    /// pelvis at 0.85 passes and one at 0.75 fails, even without any tilt.
    /// </summary>
    static bool Upright(Player p) =>
        Tilt(p.man!.Parts.Pelvis) < 20f && MathF.Abs(p.man.Parts.Pelvis.Position.Y - p.PelvisGoal().Y) < 0.1f;
}
