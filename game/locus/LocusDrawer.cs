using System.Numerics;
using Slashline.Engine;

namespace Slashline;

/// <summary>
/// Turns the player's stroke and the level's stored enemy stroke into the two sword trajectories of a duel,
/// and shows both as polylines.
/// </summary>
public partial class LocusDrawer : Component
{
    /// <summary>Tuning of the stroke capture; shared by reference with the driver.</summary>
    [Serializable]
    public class Settings
    {
        /// <summary>Start and end width of both polylines, world units.</summary>
        public float lineWidth = 0.02f;
        /// <summary>Arc-length step of the resampling; one unit of spline time is one step.</summary>
        public float equalizeStep = 0.1f;
        /// <summary>Largest distance between the fitted spline and the resampled points.</summary>
        public float splineMaxError = 0.01f;
        /// <summary>Arc length between the points that draw a spline as a polyline.</summary>
        public float splineEvaluateStep = 0.01f;
    }

    /// <summary>One pointer sample and its world point (or <see cref="NoDepth"/> until one is found).</summary>
    public class LocusSample
    {
        public Vector2 screenPosition;
        public Vector3 worldPosition;

        public LocusSample(Vector2 screenPosition, Vector3 worldPosition)
        {
            this.screenPosition = screenPosition;
            this.worldPosition = worldPosition;
        }

        public bool HasDepth => worldPosition.X < float.MaxValue;
    }

    /// <summary>The world position of a sample whose ray met no movable body.</summary>
    public static readonly Vector3 NoDepth = new(float.MaxValue, float.MaxValue, float.MaxValue);

    /// <summary>How far a sample's ray looks for a body.</summary>
    public const float RayLength = 100f;

    /// <summary>Depth of the plane the raw stroke is drawn on while the player draws.</summary>
    public const float StrokePlaneZ = -1f;

    public LineRenderer? heroRenderer;
    public LineRenderer? enemyRenderer;
    [NonSerialized] public Settings settings = new();
    CubicSpline? heroSpline;
    CubicSpline? enemySpline;
    List<LocusSample>? drawnSamples;

    // Kept from stroke to stroke and from level to level, so that drawing and ending a stroke allocate nothing once
    // they have been as long as they get: every sample made so far and the point lists between them. A trajectory handed
    // out stays as it is through its level and the next; the level after that fits it again (the hero's ahead of the
    // stroke, in room for the longest one), so that a level's set-up makes no new splines.
    readonly List<LocusSample> samplePool = new();
    CubicSpline? nextHeroSpline;
    CubicSpline? retiredHeroSpline, retiredEnemySpline;
    readonly List<Vector3> strokePoints = new();
    readonly List<Vector3> resampled = new();
    readonly List<RayHit> hits = new();
    readonly List<Vector3> linePoints = new();

    public CubicSpline? HeroSpline => heroSpline;
    public CubicSpline? EnemySpline => enemySpline;

    /// <summary>Spline time at which the longer of the two trajectories ends; an absent one counts as 0.</summary>
    public float Duration => MathF.Max(heroSpline?.EndTime ?? 0f, enemySpline?.EndTime ?? 0f);

    /// <summary>The current stroke's samples; index 0 is reserved for the point on the hero's blade. The list and its
    /// samples are reused by the next level's stroke.</summary>
    public IReadOnlyList<LocusSample> DrawnSamples => (IReadOnlyList<LocusSample>?)drawnSamples ?? Array.Empty<LocusSample>();

    /// <summary>Resampled points and pointer samples of the longest stroke that play is ready for without allocating:
    /// about 25 world units of path drawn over ten seconds, far more than a stroke across the arena.</summary>
    public const int ReservedPoints = 256, ReservedSamples = 600;

    public void ManualStart(Settings settings)
    {
        this.settings = settings;
        var linePoints = (int)MathF.Ceiling(ReservedPoints * settings.equalizeStep / MathF.Max(1e-4f, settings.splineEvaluateStep)) + 2;
        foreach (var r in new[] { heroRenderer, enemyRenderer })
        {
            if (r == null) continue;
            // Grows the line's storage to the reserve, then empties the line.
            r.positionCount = Math.Max(linePoints, ReservedSamples);
            r.positionCount = 0;
            r.startWidth = settings.lineWidth;
            r.endWidth = settings.lineWidth;
        }
        // Room made now, with the level's set-up, rather than when a stroke first grows past what was seen before.
        strokePoints.EnsureCapacity(ReservedSamples);
        resampled.EnsureCapacity(ReservedPoints);
        this.linePoints.EnsureCapacity(linePoints);
        samplePool.EnsureCapacity(ReservedSamples);
        while (samplePool.Count < ReservedSamples) samplePool.Add(new LocusSample(Vector2.Zero, NoDepth));
    }

    public void OnLevelStart(Level level)
    {
        ShowLines();
        SetEnemyLine(level.EnemyLocusPoints);
        // A level whose stroke yields no path swings without one, never along the previous level's.
        var older = retiredHeroSpline;
        retiredHeroSpline = heroSpline;
        heroSpline = null;
        if (nextHeroSpline == null && older != null && older.Room >= ReservedPoints - 1) nextHeroSpline = older.TakeBack();
        nextHeroSpline ??= CubicSpline.Reserve(ReservedPoints);
        if (heroRenderer != null) heroRenderer.positionCount = 0;
        drawnSamples ??= new List<LocusSample>(ReservedSamples);
        drawnSamples.Clear();
        drawnSamples.Add(NextSample(Vector2.Zero, Vector3.Zero));
    }

    /// <summary>The sample object for the next place in the stroke: one made for an earlier stroke, else a new one.</summary>
    LocusSample NextSample(Vector2 screenPosition, Vector3 worldPosition)
    {
        var i = drawnSamples!.Count;
        if (i == samplePool.Count)
        {
            samplePool.Add(new LocusSample(screenPosition, worldPosition));
            return samplePool[i];
        }
        var sample = samplePool[i];
        sample.screenPosition = screenPosition;
        sample.worldPosition = worldPosition;
        return sample;
    }

    /// <summary>The hero's new trajectory: the spline made ahead when there is one, else a new one.</summary>
    CubicSpline FitHero(List<Vector3> points)
    {
        var spline = nextHeroSpline?.FitOnce(points, settings.splineMaxError) ?? new CubicSpline(points, settings.splineMaxError);
        nextHeroSpline = null;
        return spline;
    }

    public void AddSample(Camera camera, Vector2 screenPosition)
    {
        if (drawnSamples == null) throw new InvalidOperationException("AddSample before OnLevelStart");
        var ray = camera.ScreenPointToRay(new Vector3(screenPosition.X, screenPosition.Y, 0f));
        drawnSamples.Add(NextSample(screenPosition, FindDepthPoint(ray)));

        if (heroRenderer != null)
        {
            var n = heroRenderer.positionCount;
            heroRenderer.positionCount = n + 1;
            heroRenderer.SetPosition(n, OnPlaneZ(ray, StrokePlaneZ));
        }
    }

    /// <summary>
    /// The ray's point at the depth of the nearest movable body it meets: the depth is the centre of that hit
    /// volume's box, not the hit point, so a stroke over a limb follows the limb's middle.
    /// </summary>
    Vector3 FindDepthPoint(Ray ray)
    {
        Physics.RaycastAll(ray, RayLength, hits);
        hits.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        var result = NoDepth;
        foreach (var hit in hits)
        {
            if (hit.Body == null || hit.IsStatic) continue;
            result = OnPlaneZ(ray, hit.Bounds.Center.Z);
            break;
        }
        hits.Clear();
        return result;
    }

    /// <summary>Where the ray crosses the plane of constant z.</summary>
    static Vector3 OnPlaneZ(Ray ray, float z) => ray.Origin + ray.Direction * ((z - ray.Origin.Z) / ray.Direction.Z);

    void SetEnemyLine(IReadOnlyList<Vector3> points)
    {
        var older = retiredEnemySpline;
        retiredEnemySpline = enemySpline;
        PathPointEqualizer.Equalize(points, settings.equalizeStep, resampled);
        if (resampled.Count == 0)
        {
            enemySpline = null;
            if (enemyRenderer != null) enemyRenderer.positionCount = 0;
            return;
        }
        enemySpline = older != null ? older.Refit(resampled, settings.splineMaxError) : new CubicSpline(resampled, settings.splineMaxError);
        SetLine(enemyRenderer, enemySpline, settings.splineEvaluateStep / settings.equalizeStep);
    }

    void SetLine(LineRenderer? renderer, CubicSpline spline, float splineEvalTimeStep)
    {
        linePoints.Clear();
        spline.Evaluate(linePoints, splineEvalTimeStep);
        SetLine(renderer, linePoints);
    }

    static void SetLine(LineRenderer? renderer, List<Vector3> points)
    {
        if (renderer == null) return;
        renderer.positionCount = points.Count;
        for (var i = 0; i < points.Count; i++) renderer.SetPosition(i, points[i]);
    }
}
