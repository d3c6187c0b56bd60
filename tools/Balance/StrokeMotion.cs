using System.Numerics;

namespace Slashline.Balance;

/// <summary>How the bot's pointer travels a stroke: at a person's speed, or as the quick flick the bot once drew.</summary>
public enum DrawStyle { Human, Flick }

/// <summary>
/// The pointer's path over a stroke's world points, one position per frame from the press on. A person drags a whole
/// stroke in 0.3 to 1.2 s, speeding up and slowing down once over it (the smooth profile of a single reaching
/// movement), and the hand wobbles by about a pixel from sample to sample. Physics runs while the pointer moves, so how
/// long the stroke takes is part of what it does.
/// </summary>
public static class StrokeMotion
{
    public const float FrameTime = 1f / 60f;
    public const float MinSeconds = 0.3f, MaxSeconds = 1.2f;
    /// <summary>Largest per-sample wobble along x and y, world units in the duel plane (about a pixel at 540x960).</summary>
    public const float SampleJitter = 0.005f;
    /// <summary>The flick: each leg of the stroke in this many frames.</summary>
    public const int FlickFramesPerLeg = 3;

    /// <summary>A drawing time spread evenly over a person's range.</summary>
    public static float HumanSeconds(Random rng) => MinSeconds + (float)rng.NextDouble() * (MaxSeconds - MinSeconds);

    /// <summary>The flick's drawing time for a stroke of this many points: three frames a leg.</summary>
    public static float FlickSeconds(int points) => Math.Max(1, points - 1) * FlickFramesPerLeg * FrameTime;

    /// <summary>The pointer's screen positions, frame by frame from the press; <paramref name="project"/> puts a world
    /// point on the screen.</summary>
    public static List<Vector2> Path(DrawStyle style, IReadOnlyList<Vector3> points, float seconds, Random rng, Func<Vector3, Vector2> project) =>
        style == DrawStyle.Flick
            ? Flick(points.Select(project).ToList(), seconds)
            : Human(points, seconds, rng).Select(project).ToList();

    /// <summary>Frames of the drawing, at least one after the press.</summary>
    public static int Frames(float seconds) => Math.Max(1, (int)MathF.Round(seconds / FrameTime));

    /// <summary>Along the polyline by arc length, with the minimum-jerk timing, every sample but the press wobbled.</summary>
    public static List<Vector3> Human(IReadOnlyList<Vector3> points, float seconds, Random rng)
    {
        var frames = Frames(seconds);
        var length = 0f;
        for (var i = 1; i < points.Count; i++) length += Vector3.Distance(points[i - 1], points[i]);
        var path = new List<Vector3>(frames + 1) { points[0] };
        for (var f = 1; f <= frames; f++)
        {
            var t = (float)f / frames;
            var s = length * t * t * t * (10f + t * (-15f + 6f * t));
            var p = At(points, s);
            path.Add(p + new Vector3(Jitter(rng, SampleJitter), Jitter(rng, SampleJitter), 0f));
        }
        return path;
    }

    /// <summary>Each leg at an even speed on screen in the same number of frames, however long the leg.</summary>
    public static List<Vector2> Flick(IReadOnlyList<Vector2> points, float seconds)
    {
        var legs = Math.Max(1, points.Count - 1);
        var perLeg = Math.Max(1, (int)MathF.Round(Frames(seconds) / (float)legs));
        var path = new List<Vector2> { points[0] };
        for (var i = 1; i < points.Count; i++)
            for (var k = 1; k <= perLeg; k++) path.Add(Vector2.Lerp(points[i - 1], points[i], k / (float)perLeg));
        return path;
    }

    /// <summary>Uniform in [-amount, amount].</summary>
    public static float Jitter(Random rng, float amount) => ((float)rng.NextDouble() * 2f - 1f) * amount;

    static Vector3 At(IReadOnlyList<Vector3> points, float s)
    {
        for (var i = 1; i < points.Count; i++)
        {
            var leg = Vector3.Distance(points[i - 1], points[i]);
            if (s <= leg && leg > 0f) return Vector3.Lerp(points[i - 1], points[i], s / leg);
            s -= leg;
        }
        return points[^1];
    }
}
