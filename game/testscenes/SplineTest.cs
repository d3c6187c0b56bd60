/*
 * Turns a mouse stroke into three lines that can be compared: the raw points, their resampling and
 * a spline through the resampled points. The drawn line's own positions are the only store of the
 * stroke; pointer callbacks clear it and set a flag, and the per-frame update appends to it while
 * that flag is set. Each update then copies the positions out, resamples them and fits the chosen
 * spline, so a finished stroke still reacts to the toggle key and to changed step values. The
 * console log level is shared state, replaced on waking and put back on destruction.
 */
using System.Numerics;
using Slashline.Engine;
using Tovik;

namespace Slashline;

/// <summary>
/// Draw a stroke on the ground with the mouse and see it, its resampling and a spline through the resampled
/// points, rebuilt every frame. C switches between the natural cubic and the quadratic spline.
/// </summary>
public class SplineTest : Component
{
    /// <summary>Raylib key code of C.</summary>
    public const int ToggleKey = 67;

    /// <summary>
    /// Passed only to the quadratic spline, so it has no effect in cubic mode.
    /// </summary>
    public float maxError = 0.01f;
    public float samplingStep = 0.1f;
    public float splineStep = 0.1f;
    public float lineWidth = 0.02f;
    public Camera? camera;
    public Text? infoText;
    public FullScreenInputHandler? inputHandler;
    public LineRenderer? drawnLine;
    public LineRenderer? equalizedLine;
    public LineRenderer? splineLine;
    public bool cubic = true;
    [NonSerialized] public bool down;

    /// <summary>Names the spline kind in use; optional.</summary>
    public Text? modeText;
    /// <summary>The cubic solver logs every frame; the console only shows this level and up.</summary>
    public LogKind consoleLevel = LogKind.Warning;

    readonly List<Vector3> points = new();
    readonly List<Vector3> evaluated = new();
    LogKind previousConsoleLevel;

    protected override void Awake()
    {
        // Kept so that OnDestroy can restore it; the level is static and would otherwise outlast
        // this component.
        previousConsoleLevel = Log.ConsoleLevel;
        Log.ConsoleLevel = consoleLevel;
        foreach (var line in Lines())
        {
            line.positionCount = 0;
            line.startWidth = lineWidth;
            line.endWidth = lineWidth;
        }
    }

    protected override void Start()
    {
        if (inputHandler == null) return;
        inputHandler.onPointerDown = _ => OnPointerDown();
        inputHandler.onPointerUp = _ => down = false;
    }

    IEnumerable<LineRenderer> Lines()
    {
        if (drawnLine != null) yield return drawnLine;
        if (equalizedLine != null) yield return equalizedLine;
        if (splineLine != null) yield return splineLine;
    }

    public void OnPointerDown()
    {
        down = true;
        // Emptying the drawn line discards the previous stroke, since Update reads its points from
        // there.
        foreach (var line in Lines()) line.positionCount = 0;
    }

    protected override void Update()
    {
        if (Keyboard.WasPressed(ToggleKey)) cubic = !cubic;
        if (modeText != null) modeText.text = cubic ? "natural cubic (C)" : "quadratic (C)";
        if (drawnLine == null) return;

        if (down && camera != null && inputHandler != null)
        {
            // The pointer's point on the ground plane y = 0.
            var ray = camera.ScreenPointToRay(new Vector3(inputHandler.ScreenPosition.X, inputHandler.ScreenPosition.Y, 0f));
            // Solves origin.Y + t * direction.Y = 0 for t: an origin 5 up with direction Y -0.5
            // gives t = 10.
            var p = ray.Origin + ray.Direction * ((0f - ray.Origin.Y) / ray.Direction.Y);
            var n = drawnLine.positionCount;
            // The count grows first so that index n exists: with 3 positions it becomes 4 and
            // index 3 is written.
            drawnLine.positionCount = n + 1;
            drawnLine.SetPosition(n, p);
        }
        points.Clear();
        for (var i = 0; i < drawnLine.positionCount; i++) points.Add(drawnLine.GetPosition(i));

        var resampled = PathPointEqualizer.Equalize(points, samplingStep);
        Show(equalizedLine, resampled);
        // A spline needs two points; until then the info text keeps its last value.
        if (resampled.Count < 2) return;

        int intervalCount;
        if (cubic)
        {
            var spline = new NaturalCubicSpline(resampled);
            spline.Evaluate(evaluated, splineStep);
            intervalCount = spline.IntervalCount;
        }
        else
        {
            var spline = new QuadSpline(resampled, maxError);
            spline.Evaluate(evaluated, splineStep);
            intervalCount = spline.IntervalCount;
        }
        Show(splineLine, evaluated);
        if (infoText != null) infoText.text = evaluated.Count + " " + intervalCount;
    }

    static void Show(LineRenderer? line, List<Vector3> points)
    {
        if (line == null) return;
        // Setting the count first also drops positions left from a longer previous frame.
        line.positionCount = points.Count;
        for (var i = 0; i < points.Count; i++) line.SetPosition(i, points[i]);
    }

    protected override void OnDestroy() => Log.ConsoleLevel = previousConsoleLevel;
}
