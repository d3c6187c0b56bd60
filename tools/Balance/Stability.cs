using System.Numerics;

namespace Slashline.Balance;

/// <summary>One jittered replay of one of a level's best strokes; <see cref="Try"/> is the stroke's try.</summary>
public sealed record ReplayResult(int Level, int Try, int Replay, Outcome Outcome);

/// <summary>
/// Whether a level's winning strokes can be learned: each of its best strokes is played again by a hand less steady
/// (every point moved, the drawing time stretched or squeezed), and the share of those replays that still win is the
/// level's stability. A stroke that wins only where it was drawn to a hair teaches the player nothing.
/// </summary>
public static class Stability
{
    public const int Strokes = 5;
    public const int Replays = 20;
    /// <summary>Largest move of a point along x and y, world units (a few pixels).</summary>
    public const float PointJitter = 0.03f;
    /// <summary>Largest change of the drawing time, as a fraction of it.</summary>
    public const float DurationJitter = 0.3f;
    /// <summary>Share of its replays a stroke must win to be given to the player as a hint.</summary>
    public const double HintWinRate = 0.7;

    /// <summary>The order of a level's strokes, best first: wins that leave the hero the most hit points, sooner
    /// breaking ties; then the tries that hurt the enemy most.</summary>
    public static IEnumerable<TryResult> Ranked(IEnumerable<TryResult> tries)
    {
        var list = tries as IReadOnlyCollection<TryResult> ?? tries.ToList();
        return list.Where(t => t.Outcome == Outcome.Win)
            .OrderByDescending(t => t.HeroHp).ThenBy(t => t.PlaySeconds).ThenBy(t => t.Try)
            .Concat(list.Where(t => t.Outcome != Outcome.Win).OrderBy(t => t.EnemyHp).ThenByDescending(t => t.HeroHp).ThenBy(t => t.Try));
    }

    /// <summary>The strokes that are replayed: the best few wins (none when the level was never won).</summary>
    public static List<TryResult> Candidates(IEnumerable<TryResult> tries) =>
        Ranked(tries).Where(t => t.Outcome == Outcome.Win).Take(Strokes).ToList();

    /// <summary>Replays are numbered apart from a level's ordinary tries, so that their seeds never meet.</summary>
    public static int Attempt(int sourceTry, int replay) => 1_000_000 + sourceTry * 100 + replay;

    /// <summary>Replays every candidate of the level <see cref="Replays"/> times, from the points as reported.</summary>
    public static List<ReplayResult> Measure(LevelProbe probe, int level, IEnumerable<TryResult> tries, int seed, Action<ReplayResult>? progress = null)
    {
        var results = new List<ReplayResult>();
        foreach (var c in Candidates(tries))
        {
            var world = c.World.Select(p => new Vector3(p[0], p[1], p[2])).ToArray();
            for (var r = 0; r < Replays; r++)
            {
                var t = probe.Replay(level, Attempt(c.Try, r), seed, c.Stroke, world, c.DrawSeconds, PointJitter, DurationJitter);
                var result = new ReplayResult(level, c.Try, r, t.Outcome);
                results.Add(result);
                progress?.Invoke(result);
            }
        }
        return results;
    }
}
