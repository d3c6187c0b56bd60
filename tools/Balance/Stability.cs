using System.Numerics;

namespace Slashline.Balance;

/// <summary>One jittered replay of one of a level's winning strokes; <see cref="Try"/> is the stroke's try. A
/// <see cref="Screen"/> replay only chooses which wins are measured; a <see cref="Confirm"/> replay belongs to the
/// fresh set that a hint must also win.</summary>
public sealed record ReplayResult(int Level, int Try, int Replay, Outcome Outcome, bool Confirm = false, bool Screen = false);

/// <summary>
/// Whether a level's winning strokes can be learned: each of its best strokes is played again by a hand less steady
/// (every point moved, the drawing time stretched or squeezed), and the share of those replays that still win is the
/// level's stability. A stroke that wins only where it was drawn to a hair teaches the player nothing.
/// The strokes measured are those a player would keep: two rounds of short jittered replays of the level's wins pick
/// the steadiest, and fresh replays then measure them, so that the pick does not flatter the figure.
/// </summary>
public static class Stability
{
    public const int Strokes = 5;
    public const int Replays = 20;
    /// <summary>How many wins, best first, are screened, and with how many replays each; the steadiest
    /// <see cref="SecondStrokes"/> of them play <see cref="SecondReplays"/> more.</summary>
    public const int ScreenStrokes = 30, ScreenReplays = 4, SecondStrokes = 10, SecondReplays = 8;
    /// <summary>How many of the steadiest screened strokes are refined, from how many jittered samples each, and the
    /// try number of the first refined stroke (apart from every ordinary try).</summary>
    public const int RefineStrokes = 3, RefineSamples = 10, RefinedTry = 10_000;
    /// <summary>Largest move of a point along x and y, world units (a few pixels).</summary>
    public const float PointJitter = 0.03f;
    /// <summary>Largest change of the drawing time, as a fraction of it.</summary>
    public const float DurationJitter = 0.3f;
    /// <summary>Share of its replays a stroke must win to be given to the player as a hint.</summary>
    public const double HintWinRate = 0.7;

    /// <summary>The order of a level's strokes, best first: wins that leave the hero the most hit points, sooner
    /// breaking ties; then the tries that hurt the enemy most. Tries of a level that could not be set up are none.</summary>
    public static IEnumerable<TryResult> Ranked(IEnumerable<TryResult> tries)
    {
        var list = tries as IReadOnlyCollection<TryResult> ?? tries.ToList();
        return list.Where(t => t.Outcome == Outcome.Win)
            .OrderByDescending(t => t.HeroHp).ThenBy(t => t.PlaySeconds).ThenBy(t => t.Try)
            .Concat(list.Where(t => t.Outcome is not (Outcome.Win or Outcome.Broken)).OrderBy(t => t.EnemyHp).ThenByDescending(t => t.HeroHp).ThenBy(t => t.Try));
    }

    /// <summary>The wins that are screened: the best ordinary ones first, then the refined strokes that won.</summary>
    public static List<TryResult> Screened(IEnumerable<TryResult> tries)
    {
        var list = tries as IReadOnlyCollection<TryResult> ?? tries.ToList();
        return Ranked(list.Where(t => !t.Refined)).Where(t => t.Outcome == Outcome.Win).Take(ScreenStrokes)
            .Concat(list.Where(t => t.Refined && t.Outcome == Outcome.Win)).ToList();
    }

    /// <summary>The strokes that are measured (none when the level was never won): the first
    /// <see cref="Strokes"/> of <see cref="ScreenOrder"/>; without screening replays, the best few.</summary>
    public static List<TryResult> Candidates(IEnumerable<TryResult> tries, IReadOnlyCollection<ReplayResult>? replays = null) =>
        ScreenOrder(tries, replays).Take(Strokes).ToList();

    /// <summary>The screened wins, steadiest first: those that played more screening replays (they passed a round),
    /// then those that won more of them, ties to the better stroke.</summary>
    public static List<TryResult> ScreenOrder(IEnumerable<TryResult> tries, IReadOnlyCollection<ReplayResult>? replays)
    {
        var screen = (replays ?? Array.Empty<ReplayResult>()).Where(r => r.Screen)
            .GroupBy(r => r.Try).ToDictionary(g => g.Key, g => (played: g.Count(), won: g.Count(r => r.Outcome == Outcome.Win)));
        return Screened(tries).Select((t, rank) => (t, rank, s: screen.GetValueOrDefault(t.Try)))
            .OrderByDescending(x => x.s.played).ThenByDescending(x => x.s.won).ThenBy(x => x.rank).Select(x => x.t).ToList();
    }

    /// <summary>Replays are numbered apart from a level's ordinary tries, so that their seeds never meet.</summary>
    public static int Attempt(int sourceTry, int replay) => 1_000_000 + sourceTry * 100 + replay;

    /// <summary>Screens the level's wins when there are more than <see cref="Strokes"/> and refines the steadiest
    /// (see <see cref="Refine"/>); replays every candidate <see cref="Replays"/> times, from the points as reported;
    /// then confirms the hint (see <see cref="HintOrder"/>). Refined strokes go to <paramref name="refined"/>.</summary>
    public static List<ReplayResult> Measure(LevelProbe probe, int level, IReadOnlyList<TryResult> tries, int seed,
        Action<ReplayResult>? progress = null, Action<TryResult>? refined = null)
    {
        var results = new List<ReplayResult>();
        var all = tries.ToList();
        var screened = Screened(tries);
        if (screened.Count > Strokes)
        {
            foreach (var c in screened) results.AddRange(Play(probe, level, c, seed, Phase.Screen, progress));
            if (screened.Count > SecondStrokes)
                foreach (var c in ScreenOrder(tries, results).Take(SecondStrokes)) results.AddRange(Play(probe, level, c, seed, Phase.Second, progress));
            var steadiest = ScreenOrder(tries, results).Take(RefineStrokes).ToList();
            for (var i = 0; i < steadiest.Count; i++)
            {
                var r = Refine(probe, level, steadiest[i], RefinedTry + i, seed);
                if (r == null) continue;
                all.Add(r);
                refined?.Invoke(r);
                // Screened as far as the strokes it competes with, so that the order compares like with like.
                if (r.Outcome != Outcome.Win) continue;
                results.AddRange(Play(probe, level, r, seed, Phase.Screen, progress));
                results.AddRange(Play(probe, level, r, seed, Phase.Second, progress));
            }
        }
        foreach (var c in Candidates(all, results)) results.AddRange(Play(probe, level, c, seed, Phase.Measure, progress));
        foreach (var c in HintOrder(all, results))
        {
            var confirm = Play(probe, level, c, seed, Phase.Confirm, progress);
            results.AddRange(confirm);
            if (Rate(confirm) >= HintWinRate) break;
        }
        return results;
    }

    /// <summary>
    /// A stroke moved to the middle of what wins around it, as a player's practice settles on it: the stroke is drawn
    /// <see cref="RefineSamples"/> times with the replays' unsteady hand, and the winning samples' points are
    /// averaged, point by point. Null when fewer than two samples won (nothing to take the middle of).
    /// </summary>
    public static TryResult? Refine(LevelProbe probe, int level, TryResult c, int refinedTry, int seed)
    {
        var world = WorldPoints(c);
        var won = new List<Vector3[]>();
        for (var k = 0; k < RefineSamples; k++)
        {
            var attempt = Attempt(c.Try, 3 * Replays + k);
            var (points, seconds) = LevelProbe.Jittered(level, attempt, seed, world, c.DrawSeconds, PointJitter, DurationJitter);
            if (probe.PlayPoints(level, attempt, seed, c.Stroke, points, seconds).Outcome == Outcome.Win) won.Add(points);
        }
        if (won.Count < 2) return null;
        var middle = Enumerable.Range(0, world.Length).Select(i => won.Aggregate(Vector3.Zero, (sum, p) => sum + p[i]) / won.Count).ToArray();
        return probe.PlayPoints(level, refinedTry, seed, "refined " + c.Stroke, middle, c.DrawSeconds) with { Refined = true };
    }

    static Vector3[] WorldPoints(TryResult t) => t.World.Select(p => new Vector3(p[0], p[1], p[2])).ToArray();

    /// <summary>The replays that measure try <paramref name="t"/>: neither screening nor confirming ones.</summary>
    public static List<ReplayResult> Measured(IEnumerable<ReplayResult> replays, int t) =>
        replays.Where(r => r.Try == t && r is { Confirm: false, Screen: false }).ToList();

    enum Phase { Measure, Confirm, Screen, Second }

    static List<ReplayResult> Play(LevelProbe probe, int level, TryResult c, int seed, Phase phase, Action<ReplayResult>? progress)
    {
        var results = new List<ReplayResult>();
        var world = WorldPoints(c);
        var count = phase switch { Phase.Screen => ScreenReplays, Phase.Second => SecondReplays, _ => Replays };
        for (var r = 0; r < count; r++)
        {
            // Each set has seeds of its own: a stroke must not be measured by the replays it was chosen by.
            var n = phase == Phase.Second ? 2 * Replays + ScreenReplays + r : (int)phase * Replays + r;
            var t = probe.Replay(level, Attempt(c.Try, n), seed, c.Stroke, world, c.DrawSeconds, PointJitter, DurationJitter);
            var result = new ReplayResult(level, c.Try, n, t.Outcome, phase == Phase.Confirm, phase is Phase.Screen or Phase.Second);
            results.Add(result);
            progress?.Invoke(result);
        }
        return results;
    }

    public static double Rate(IReadOnlyCollection<ReplayResult> replays) =>
        replays.Count == 0 ? 0 : Math.Round((double)replays.Count(r => r.Outcome == Outcome.Win) / replays.Count, 4);

    /// <summary>
    /// The strokes that may become the hint, in the order they are tried: those whose replays won at least
    /// <see cref="HintWinRate"/>, the steadiest first (ties to the better stroke). The steadiest of five is picked by
    /// the same replays that measured it, which flatters it; so a hint must also win a second, fresh set of replays.
    /// </summary>
    public static List<TryResult> HintOrder(IReadOnlyList<TryResult> tries, IReadOnlyList<ReplayResult> replays) =>
        Candidates(tries, replays)
            .Select(c => (c, rate: Rate(Measured(replays, c.Try))))
            .Where(x => x.rate >= HintWinRate)
            .OrderByDescending(x => x.rate)
            .Select(x => x.c)
            .ToList();
}
