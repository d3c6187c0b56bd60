using System.Numerics;
using Slashline.Engine;
using Tovik;
using Tovik.HyperCasual;

namespace Slashline;

/// <summary>
/// A faint ghost of a stroke that wins the level, shown while the player draws once the same level has been failed
/// <see cref="FailuresBeforeHint"/> times in a row. The stroke is stored with the level as world points in the duel
/// plane, so it lies over the fighters at any screen size; it is drawn through the camera just behind the player's
/// own stroke, so that tracing it puts the player's line on top.
/// </summary>
public class StrokeHint : Component
{
    public const int FailuresBeforeHint = 3;
    public const string ShownEvent = "hint_shown";
    /// <summary>Just behind the plane the player's stroke is drawn on, and still in front of the fighters.</summary>
    public const float PlaneZ = LocusDrawer.StrokePlaneZ + 0.05f;

    /// <summary>A stored hint: the stroke's world points in drawing order, and how it was drawn and measured.</summary>
    [Serializable]
    public class HintData
    {
        public List<Vector3> points = new();
        /// <summary>How long the stroke took to draw, seconds.</summary>
        public float seconds;
        /// <summary>Share of the stroke's unsteady replays that won.</summary>
        public float winRate;
    }

    public LineRenderer? line;

    int failures;
    int failedLevel = -1;
    bool armed;
    Main? driver;
    TextAsset? loadedFrom;
    readonly List<Vector3> points = new();

    /// <summary>Failed tries of the level in play since it was last won or another level came.</summary>
    public int Failures => failures;
    /// <summary>The level in play has a hint and has been failed often enough: it shows while the player draws.</summary>
    public bool Armed => armed;
    public bool Showing => line != null && line.Enabled && line.positionCount >= 2;
    /// <summary>The hint of the level in play, world points; empty when it has none.</summary>
    public IReadOnlyList<Vector3> Points => points;

    protected override void Awake() => Hide();

    /// <summary>Reads the hint of the level just set up and decides whether it shows this try.</summary>
    public void OnLevelStart(Main main, Level level, int levelIndex, SystemService? service)
    {
        driver = main;
        if (levelIndex != failedLevel)
        {
            failures = 0;
            failedLevel = levelIndex;
        }
        Load(level.hintJson);
        armed = failures >= FailuresBeforeHint && points.Count >= 2;
        Hide();
        if (!armed) return;
        if (line != null && line.positions.Length < points.Count) line.positionCount = points.Count;
        Log.Message($"StrokeHint: level {levelIndex} failed {failures} times, the hint shows");
        service?.firebase?.AddEvent(ShownEvent,
            new FirebaseWrapper.Param(FirebaseWrapper.Param.Type.Index, levelIndex), new FirebaseWrapper.Param("failures", failures));
    }

    /// <summary>The try is over: a loss or a draw counts toward the hint, a win starts the count again.</summary>
    public void OnLevelEnd(bool won)
    {
        failures = won ? 0 : failures + 1;
        armed = false;
        Hide();
    }

    protected override void Update()
    {
        var camera = driver?.camera;
        if (!armed || driver == null || camera == null || driver.state != Main.State.Drawing || driver.level == null)
        {
            Hide();
            return;
        }
        if (line == null) return;
        // Through the camera as it stands now: the ghost stays over the fighters while the framing settles.
        line.positionCount = points.Count;
        for (var i = 0; i < points.Count; i++)
        {
            var s = camera.WorldToScreenPoint(points[i]);
            var ray = camera.ScreenPointToRay(new Vector2(s.X, s.Y));
            line.SetPosition(i, ray.Origin + ray.Direction * ((PlaneZ - ray.Origin.Z) / ray.Direction.Z));
        }
        line.Enabled = true;
    }

    void Hide()
    {
        if (line != null) line.Enabled = false;
    }

    /// <summary>A level's hint is read once and kept while the same level is tried again.</summary>
    void Load(TextAsset? asset)
    {
        if (asset == loadedFrom) return;
        loadedFrom = asset;
        points.Clear();
        if (asset == null) return;
        try
        {
            // Read as the enemy's stored stroke is, within the same bounds; the other members are the bot's.
            points.AddRange(LocusDrawer.LocusData.Read(asset.Text, asset.ResourcePath).points);
        }
        catch (System.Text.Json.JsonException e) { Log.Error(e.Message); }
        if (points.Count < 2) points.Clear();
    }
}
