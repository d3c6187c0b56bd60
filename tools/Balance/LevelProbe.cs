using System.Numerics;
using Slashline.Engine;

namespace Slashline.Balance;

/// <summary>How a try ended. Broken: the level could not be set up at all (missing or unreadable file, refused by
/// the table's checks), so the game passed over it; Stuck: it was set up but no verdict came.</summary>
public enum Outcome { Win, Loss, Draw, Stuck, Broken }

/// <summary>One stroke tried on one level. <see cref="DrawSeconds"/> is how long the pointer took over it. A
/// <see cref="Refined"/> stroke was made from another's winning replays; it counts only among the steadiest.</summary>
public sealed record TryResult(int Level, int Try, string Stroke, bool Random, Outcome Outcome, float HeroHp, float EnemyHp,
    float PlaySeconds, float DrawSeconds, float[][] Screen, float[][] World, bool Refined = false);

/// <summary>
/// Plays a level of the real game scene headless, once per stroke: a fresh game starts at the level's index (stored
/// in the data folder's preferences, as a returning player would have it), the fighters settle, the stroke is dragged
/// across the screen with the scripted pointer (see <see cref="StrokeMotion"/>), and the try ends when the driver has
/// decided the duel. The engine is process-wide, so one probe runs at a time in a process.
/// </summary>
public sealed class LevelProbe
{
    const float FrameTime = 1f / 60f;

    readonly string dataDir;

    /// <summary>How the pointer draws; a person's speed unless told.</summary>
    public DrawStyle Style { get; init; } = DrawStyle.Human;

    public LevelProbe(string dataDir, string? contentDir = null)
    {
        this.dataDir = dataDir;
        // Set once: a host started with a content folder empties the resource cache, and see WarmEnvScenes.
        if (contentDir != null) Resources.Root = contentDir;
        Directory.CreateDirectory(dataDir);
    }

    /// <summary>Seed of one try: the same level, try and base seed give the same game in any process.</summary>
    public static int TrySeed(int seed, int level, int attempt) =>
        (int)(((uint)seed * 2654435761u) ^ ((uint)level * 40503u + 1u) * 2246822519u ^ ((uint)attempt + 7u) * 3266489917u) & 0x7fffffff;

    /// <summary>Plays the structured strokes, then <paramref name="randomTries"/> random ones.</summary>
    public List<TryResult> Play(int level, int randomTries, int seed, Action<TryResult>? progress = null)
    {
        var results = new List<TryResult>();
        var structured = StrokeBook.Structured;
        var total = structured.Count + randomTries;
        for (var t = 0; t < total; t++)
        {
            var r = PlayOne(level, t, seed, t < structured.Count ? structured[t] : null);
            results.Add(r);
            progress?.Invoke(r);
            // A level that cannot be set up is the same for every stroke.
            if (r.Outcome == Outcome.Broken) break;
        }
        return results;
    }

    /// <summary>One try: <paramref name="shape"/> names a structured stroke, or none for a random one.</summary>
    public TryResult PlayOne(int level, int attempt, int seed, StrokeShape? shape) =>
        PlayStroke(level, attempt, seed, shape?.Name ?? "random", shape == null,
            (l, rng) => shape != null ? shape.Points(l) : StrokeBook.RandomStroke(l, rng), null);

    /// <summary>A stroke played again with a hand less steady: every point moved by up to <paramref name="pointJitter"/>
    /// along x and y, the drawing time scaled by up to ±<paramref name="durationJitter"/>, both from the try's seed.</summary>
    public TryResult Replay(int level, int attempt, int seed, string name, IReadOnlyList<Vector3> world, float seconds,
        float pointJitter, float durationJitter)
    {
        var (moved, scaled) = Jittered(level, attempt, seed, world, seconds, pointJitter, durationJitter);
        return PlayPoints(level, attempt, seed, name, moved, scaled);
    }

    /// <summary>These world points played as they stand, drawn in <paramref name="seconds"/>.</summary>
    public TryResult PlayPoints(int level, int attempt, int seed, string name, Vector3[] points, float seconds) =>
        PlayStroke(level, attempt, seed, name, false, (_, _) => points, seconds);

    /// <summary>The points and drawing time that <see cref="Replay"/> plays for the same arguments.</summary>
    public static (Vector3[] Points, float Seconds) Jittered(int level, int attempt, int seed, IReadOnlyList<Vector3> world, float seconds,
        float pointJitter, float durationJitter)
    {
        var rng = new Random(TrySeed(seed, level, attempt));
        var moved = world.Select(p => p + new Vector3(StrokeMotion.Jitter(rng, pointJitter), StrokeMotion.Jitter(rng, pointJitter), 0f)).ToArray();
        return (moved, seconds * (1f + StrokeMotion.Jitter(rng, durationJitter)));
    }

    /// <summary>Plays the points <paramref name="stroke"/> makes for the settled level, drawn in
    /// <paramref name="seconds"/> or, when none is given, in the time the draw style picks.</summary>
    TryResult PlayStroke(int level, int attempt, int seed, string name, bool random, Func<Level, Random, Vector3[]> stroke, float? seconds)
    {
        var trySeed = TrySeed(seed, level, attempt);
        var main = StartGame(level, trySeed);
        try
        {
            Frames(1);
            // The driver passes over a level it cannot set up: the index moving on, or another level in play, says so.
            var reached = RunUntil(() => main.levelIndex != level || (main.level != null && main.state == Main.State.Drawing), 20f);
            if (main.levelIndex != level || (reached && main.loadedLevelIndex != level))
                return new TryResult(level, attempt, name, random, Outcome.Broken, 0, 0, 0, 0, [], []);
            if (!reached)
                return new TryResult(level, attempt, name, random, Outcome.Stuck, 0, 0, 0, 0, [], []);
            // A person looks for a second before drawing; by then the fighters hold their stance and the view has settled.
            Frames(60);
            var l = main.level!;
            var world = stroke(l, new Random(trySeed));
            // Its own generator, so that a stroke's shape does not depend on how it is drawn.
            var hand = new Random(trySeed ^ 0x5bd1e995);
            var drawSeconds = seconds ?? (Style == DrawStyle.Flick ? StrokeMotion.FlickSeconds(world.Length) : StrokeMotion.HumanSeconds(hand));
            // Aimed at the picture as it stands when the pointer goes down.
            var screen = StrokeMotion.Path(Style, world, drawSeconds, hand, w => ToScreen(main, w));
            var aimed = world.Select(p => ToScreen(main, p)).ToList();
            Drag(screen);
            var playStart = Time.TimeSinceStart;
            var outcome = Outcome.Stuck;
            var hero = l.Players[0];
            var enemy = l.Players[1];
            RunUntil(() => (outcome = Decided(main)) != Outcome.Stuck, 40f);
            return new TryResult(level, attempt, name, random, outcome,
                Fraction(hero), Fraction(enemy), Time.TimeSinceStart - playStart, MathF.Round((screen.Count - 1) * FrameTime, 3),
                aimed.Select(p => new[] { MathF.Round(p.X, 1), MathF.Round(p.Y, 1) }).ToArray(),
                world.Select(p => new[] { MathF.Round(p.X, 3), MathF.Round(p.Y, 3), MathF.Round(p.Z, 3) }).ToArray());
        }
        finally
        {
            Pointer.Reset();
            SceneManager.UnloadAll();
            MainThread.Drain();
        }
    }

    static float Fraction(Player p) => p.settings.hp.main > 0 ? Math.Max(0f, p.hp.main) / p.settings.hp.main : 0f;

    /// <summary>The driver's verdict as soon as it shows it: the level-complete panel for a win, the draw state,
    /// or the black frame that starts when the hero has died. What follows (panels, the offer) changes nothing.</summary>
    static Outcome Decided(Main main)
    {
        if (main.state == Main.State.Draw) return Outcome.Draw;
        var ui = main.mainUi;
        if (ui?.LevelComplete?.image?.Enabled == true) return Outcome.Win;
        if (ui?.blackFrame?.Enabled == true && main.level != null && main.level.Players[0].Dead) return Outcome.Loss;
        return Outcome.Stuck;
    }

    Main StartGame(int level, int seed)
    {
        File.WriteAllText(Path.Combine(dataDir, Preferences.FileName), "{\"ints\":{\"levelIndex\":" + level + "}}");
        Host.StartHeadless(new HostOptions
        {
            Headless = true, NoAudio = true, DataDir = dataDir, HeadlessFrameTime = FrameTime, Seed = seed,
        });
        var scene = SceneManager.LoadScene("Game") ?? throw new InvalidOperationException("Game scene missing");
        var main = scene.Find("Game")?.GetComponent<Main>() ?? throw new InvalidOperationException("Game scene has no driver");
        main.interstitialInterval = 1e9f;
        WarmEnvScenes(main);
        return main;
    }

    /// <summary>An environment scene read from disk arrives after however many frames its file took, and the level is
    /// set up after it: the frame at which the level starts decides how frames and physics steps interleave, and with
    /// it the duel. Read into the cache beforehand, every scene arrives on the next frame.</summary>
    static void WarmEnvScenes(Main main)
    {
        foreach (var name in main.envSceneNames) Resources.Load<ObjectTemplate>(SceneManager.ScenesFolder + name);
    }

    static Vector2 ToScreen(Main main, Vector3 world)
    {
        var s = main.camera!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Presses at the first point, moves to one point a frame, releases.</summary>
    static void Drag(IReadOnlyList<Vector2> points)
    {
        Pointer.Press(points[0]);
        Frames(1);
        for (var i = 1; i < points.Count; i++)
        {
            Pointer.MoveTo(points[i]);
            Frames(1);
        }
        Pointer.Release();
        Frames(1);
    }

    static void Frames(int n)
    {
        for (var i = 0; i < n; i++) Host.Frame(FrameTime);
    }

    static bool RunUntil(Func<bool> condition, float seconds)
    {
        var frames = (int)(seconds / FrameTime);
        for (var i = 0; i < frames; i++)
        {
            if (condition()) return true;
            // Offers cannot come before the verdict, but a stray one must not hold the try.
            Main.Instance?.SceneObject.GetComponentInChildren<NewSwordUi>()?.OnDownDecline("");
            Host.Frame(FrameTime);
        }
        return condition();
    }
}
