using System.Globalization;
using System.Numerics;
using Slashline.Engine;
using Tovik;

namespace Slashline;

public partial class LocusDrawer
{
    /// <summary>
    /// Ends the stroke: it starts at the blade point nearest (on screen) to where the player first touched, and
    /// becomes the hero's trajectory. A stroke with no player sample leaves the level without one.
    /// </summary>
    public void EndSamples(Camera camera, Vector3 swordHandPosition, Vector3 swordTipPosition)
    {
        if (drawnSamples == null || drawnSamples.Count < 2) return;
        var hand = camera.WorldToScreenPoint(swordHandPosition);
        var tip = camera.WorldToScreenPoint(swordTipPosition);
        var q = drawnSamples[1].screenPosition;
        var hand2 = new Vector2(hand.X, hand.Y);
        var tip2 = new Vector2(tip.X, tip.Y);
        var t = GeometryUtil.GetNearestTimeInLineSegment(hand2, tip2 - hand2, q);
        var s = Vector2.Lerp(hand2, tip2, t);
        var w = Vector3.Lerp(swordHandPosition, swordTipPosition, t);
        // Formatted into the log's reused buffer: ending a stroke allocates nothing.
        Log.Message($"EndSamples: {hand} {tip} {q} {t} {s} {w}");

        drawnSamples[0].worldPosition = w;
        drawnSamples[0].screenPosition = s;
        Make3dLocus(camera, drawnSamples, strokePoints);
        PathPointEqualizer.Equalize(strokePoints, settings.equalizeStep, resampled);
        if (resampled.Count == 0)
        {
            heroSpline = null;
            return;
        }
        heroSpline = FitHero(resampled);
        SetLine(heroRenderer, heroSpline, settings.splineEvaluateStep / settings.equalizeStep);
    }

    /// <summary>
    /// One world point per sample. Samples without depth between two with depth take the camera distance
    /// interpolated by sample index; those after the last one with depth lie on one plane a single sample's
    /// depth change beyond it. Samples with depth keep their points. Fills the samples in place.
    /// </summary>
    public static List<Vector3> Make3dLocus(Camera camera, List<LocusSample> samples)
    {
        var points = new List<Vector3>(samples.Count);
        Make3dLocus(camera, samples, points);
        return points;
    }

    /// <summary>As <see cref="Make3dLocus(Camera, List{LocusSample})"/>, into <paramref name="points"/> (cleared first).</summary>
    public static void Make3dLocus(Camera camera, List<LocusSample> samples, List<Vector3> points)
    {
        var n = samples.Count;
        var last = 0;
        var lastZ = samples[0].worldPosition.Z;
        var lastR = RayDistance(RayOf(camera, samples[0]), lastZ);
        var slope = 0f;
        for (var i = 1; i < n; i++)
        {
            if (!samples[i].HasDepth) continue;
            var z = samples[i].worldPosition.Z;
            var r = RayDistance(RayOf(camera, samples[i]), z);
            for (var j = last + 1; j < i; j++)
            {
                var ray = RayOf(camera, samples[j]);
                var fraction = (float)(j - last) / (i - last);
                samples[j].worldPosition = ray.Origin + ray.Direction * (lastR + (r - lastR) * fraction);
            }
            slope = (z - lastZ) / (i - last);
            last = i;
            lastZ = z;
            lastR = r;
        }
        var trailingZ = lastZ + slope;
        for (var j = last + 1; j < n; j++) samples[j].worldPosition = OnPlaneZ(RayOf(camera, samples[j]), trailingZ);

        points.Clear();
        for (var i = 0; i < n; i++) points.Add(samples[i].worldPosition);
    }

    static Ray RayOf(Camera camera, LocusSample sample) =>
        camera.ScreenPointToRay(new Vector3(sample.screenPosition.X, sample.screenPosition.Y, 0f));

    static float RayDistance(Ray ray, float z) => (z - ray.Origin.Z) / ray.Direction.Z;
}
