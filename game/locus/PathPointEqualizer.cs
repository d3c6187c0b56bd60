using System.Globalization;
using System.Numerics;
using Slashline.Engine;

namespace Slashline;

/// <summary>
/// Resamples a polyline at a fixed arc-length step, so that the index of a resampled point can serve as time.
/// </summary>
public static class PathPointEqualizer
{
    /// <summary>Walker steps (appended points plus crossed segments) after which a path counts as too long.</summary>
    public const int PassLimit = 10001;

    /// <summary>
    /// Points every <paramref name="stepLength"/> of arc length from the start; where a step crosses into a new
    /// segment, that segment's first vertex is output instead. The last input point is never output.
    /// </summary>
    public static List<Vector3> Equalize(IReadOnlyList<Vector3> points, float stepLength)
    {
        var output = new List<Vector3>();
        Equalize(points, stepLength, output);
        return output;
    }

    /// <summary>As <see cref="Equalize(IReadOnlyList{Vector3}, float)"/>, into <paramref name="output"/> (cleared first).</summary>
    public static void Equalize(IReadOnlyList<Vector3> points, float stepLength, List<Vector3> output)
    {
        output.Clear();
        var n = points.Count;
        if (n < 2) return;

        // A negative step would walk backwards off the first segment (and divide 0 by 0 on a zero-length
        // one); it walks like a zero step, which stays put until the pass limit.
        var stride = stepLength > 0f ? stepLength : 0f;

        output.Add(points[0]);
        var index = 0;
        var length = (points[1] - points[0]).Length();
        var pos = 0f;
        var counter = 1;
        while (true)
        {
            var step = stride;
            if (pos + step >= length)
            {
                do
                {
                    counter++;
                    if (counter == PassLimit)
                    {
                        Report("TooLongPath(1) ", index, n, pos, stepLength, step, length);
                        return;
                    }
                    step = step - (length - pos);
                    index = index + 1;
                    if (index + 1 >= n)
                    {
                        pos = 0f;
                        break;
                    }
                    length = (points[index] - points[index + 1]).Length();
                    pos = 0f;
                }
                while (step >= length);
                pos = 0f;
            }
            if (index + 1 >= n) return;
            output.Add(Vector3.Lerp(points[index], points[index + 1], pos / length));
            pos = pos + step;
            counter++;
            if (counter == PassLimit)
            {
                Report("TooLongPath(0) ", index, n, pos, stepLength, stepLength, length);
                return;
            }
        }
    }

    static void Report(string prefix, int index, int count, float pos, float stepLength, float step, float length)
    {
        var text = string.Create(CultureInfo.InvariantCulture,
            $"{prefix}{index}/{count}\t {pos}\t {stepLength}  --  {step} {length}");
        Log.Exception(new InvalidOperationException(text));
    }
}
