using System.Numerics;
using Slashline.Engine;
using Tovik;

namespace Slashline.Bench;

/// <summary>Trajectory fitting, camera framing and rotation control: the per-stroke and per-step numeric work.</summary>
public sealed class NumericBench : IBenchmark
{
    public string Name => "numeric";

    public void Run(BenchReport report)
    {
        // A looping stroke of about 100 world units, sampled like a pointer trail (a sample every third of a
        // unit), resampled to 1000 points.
        var raw = new List<Vector3>();
        for (var i = 0; i <= 300; i++)
        {
            var s = i * 0.3333f;
            raw.Add(Curve(s));
        }
        var stroke = Resample(raw, 1000);
        report.Line("curved stroke: resampled points", stroke.Count, "points");
        report.Line("curved stroke: intervals at maxError 0.01", new CubicSpline(stroke, 0.01f).IntervalCount, "intervals");
        report.Measure("CubicSpline fit, curved 1000-point stroke", 20, () => new CubicSpline(stroke, 0.01f));

        // The same curve sampled 30 times as densely: the resampler's vertex substitutions then shift the
        // grid by little, and the pieces get longer.
        var dense = new List<Vector3>();
        for (var i = 0; i <= 9000; i++) dense.Add(Curve(i * 0.3333f / 30f));
        var denseStroke = Resample(dense, 1000);
        report.Line("dense stroke: intervals at maxError 0.01", new CubicSpline(denseStroke, 0.01f).IntervalCount, "intervals");
        report.Measure("CubicSpline fit, dense-sampled 1000-point stroke", 20, () => new CubicSpline(denseStroke, 0.01f));

        // A straight stroke is the fit's worst case: one piece, every candidate checked at all inner points.
        var line = Enumerable.Range(0, 1000).Select(i => new Vector3(i * 0.1f, 0, 0)).ToList();
        report.Measure("CubicSpline fit, straight 1000-point stroke (one piece)", 5, () => new CubicSpline(line, 0.01f));

        report.Measure("PathPointEqualizer, 301 samples to about 1000 points", 50, () => PathPointEqualizer.Equalize(raw, 0.1f));

        Host.StartHeadless();
        var cameraObject = new SceneObject("Camera");
        cameraObject.Transform.Position = new Vector3(0, 3, -10);
        var camera = cameraObject.AddComponent<Camera>();
        var rig = new CameraController(camera, camera.Transform, false);
        var rng = new Random(1);
        var points = Enumerable.Range(0, 156).Select(_ => new Vector3(rng.NextSingle() * 4 - 2, rng.NextSingle() * 3, rng.NextSingle() * 2 - 1)).ToList();
        var forward = new Vector3(0, -0.3f, 1f);
        report.Measure("CameraController.FitByMove, 156 points", 200_000, () => rig.FitByMove(forward, 0.1f, 0.2f, 0.05f, 0.05f, points));

        var controller = new PidControllerRotation(new PidSettings { kp = 20, ki = 0.5f, kd = 2 });
        var q = Quaternion.Normalize(Quaternion.CreateFromYawPitchRoll(0.4f, -0.2f, 0.1f));
        var goalForward = new Vector3(0.2f, -0.1f, 1f);
        var goalUp = Vector3.UnitY;
        var sink = Vector3.Zero;
        report.Measure("PidControllerRotation.Update", 2_000_000, () => sink += controller.Update(q, goalForward, goalUp, 0.02f));
        if (float.IsNaN(sink.X)) Console.WriteLine("unexpected NaN");
    }

    static Vector3 Curve(float s) => new(2f * MathF.Cos(s * 0.9f) + s * 0.1f, 1.5f * MathF.Sin(s * 1.3f), 0.5f * MathF.Sin(s * 0.4f));

    // Picks the step that resamples the polyline to the wanted number of points.
    static List<Vector3> Resample(List<Vector3> raw, int count)
    {
        var length = 0f;
        for (var i = 1; i < raw.Count; i++) length += Vector3.Distance(raw[i - 1], raw[i]);
        var step = length / count;
        var result = PathPointEqualizer.Equalize(raw, step);
        while (result.Count != count)
        {
            step *= result.Count > count ? 1.0001f : 0.9999f;
            result = PathPointEqualizer.Equalize(raw, step);
        }
        return result;
    }
}
