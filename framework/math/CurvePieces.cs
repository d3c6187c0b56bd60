using System.Globalization;
using System.Numerics;
using System.Text;
using Slashline.Engine;

namespace Tovik;

/// <summary>One piece of a piecewise curve over [BeginT, EndT].</summary>
public interface ICurvePiece
{
    float BeginT { get; }
    float EndT { get; }
    Vector3 Evaluate(float t);
}

/// <summary>Evaluation shared by the piecewise splines; generic over the piece so that nothing is boxed.</summary>
public static class CurvePieces
{
    /// <summary>The point at time t, clamped to the curve's span; a time on a boundary uses the later piece.</summary>
    public static Vector3 Evaluate<T>(List<T> pieces, float t) where T : struct, ICurvePiece
    {
        if (pieces.Count == 0) throw new InvalidOperationException("an empty spline has no point to evaluate");
        for (var k = 0; k < pieces.Count; k++)
        {
            if (pieces[k].BeginT > t)
                return k == 0 ? pieces[0].Evaluate(0f) : pieces[k - 1].Evaluate(t);
        }
        var last = pieces[^1];
        return last.Evaluate(MathF.Min(t, last.EndT));
    }

    /// <summary>
    /// Fills <paramref name="outputPoints"/> with the points at 0, stepT, 2·stepT, … up to the end time,
    /// the times accumulated by repeated addition.
    /// </summary>
    public static void Evaluate<T>(List<T> pieces, List<Vector3> outputPoints, float stepT) where T : struct, ICurvePiece
    {
        if (stepT <= 0f) throw new ArgumentException("stepT must > 0.");
        outputPoints.Clear();
        if (pieces.Count == 0) return;
        var end = pieces[^1].EndT;
        if (end < 0f) return;
        var t = 0f;
        var k = 0;
        while (t <= end)
        {
            while (pieces[k].EndT < t) k++;
            outputPoints.Add(pieces[k].Evaluate(t));
            var next = t + stepT;
            // A step too small to move t any more would never reach the end.
            if (!(next > t)) break;
            t = next;
        }
    }

    /// <summary>Writes every piece to the log as one message.</summary>
    public static void Dump<T>(List<T> pieces) where T : struct
    {
        var text = new StringBuilder();
        for (var i = 0; i < pieces.Count; i++)
            text.Append(CultureInfo.InvariantCulture, $"{i}\t {pieces[i]}\n");
        Log.Message(text.ToString());
    }
}
