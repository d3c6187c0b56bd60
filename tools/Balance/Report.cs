using System.Text.Json;
using System.Text.Json.Serialization;

namespace Slashline.Balance;

public sealed record BestStroke(int Try, string Stroke, Outcome Outcome, float HeroHp, float EnemyHp, float PlaySeconds,
    float DrawSeconds, float[][] Screen, float[][] World);

/// <summary>One of a level's best strokes and how many of its jittered replays won; the confirming replays are
/// those of a candidate for the hint.</summary>
public sealed record StableStroke(int Try, string Stroke, float DrawSeconds, int Replays, int Wins, double WinRate,
    int ConfirmReplays, int ConfirmWins);

/// <summary>The stroke stored with the level for a player who keeps failing it: world points in the duel plane.
/// <see cref="WinRate"/> is the share of its confirming replays that won.</summary>
public sealed record HintStroke(int Try, string Stroke, float DrawSeconds, double WinRate, float[][] World);

public sealed record LevelReport(int Level, string Name, int Tries, int RandomTries, int RandomWins, double RandomWinRate,
    int StructuredWins, int CandidateWins, List<string> StructuredWon, int Wins, int Losses, int Draws, int Stuck, int Broken, int Exceptions, BestStroke? Best,
    double Stability, List<StableStroke> StableStrokes, HintStroke? Hint)
{
    /// <summary>Sums up a level's tries and the replays of its best strokes. The best stroke is the first of
    /// <see cref="Balance.Stability.Ranked"/>; stability is the share of the first replays that won (0 for a level
    /// never won); the hint is the first of <see cref="Balance.Stability.HintOrder"/> whose confirming replays also
    /// win often enough.</summary>
    public static LevelReport From(int level, string name, IReadOnlyList<TryResult> all, int exceptions, IReadOnlyList<ReplayResult>? replays = null)
    {
        // Refined strokes are made from the level's tries, not tried on it: they count only among the measured.
        var tries = all.Where(t => !t.Refined).ToList();
        var random = tries.Where(t => t.Random).ToList();
        var randomWins = random.Count(t => t.Outcome == Outcome.Win);
        var best = Balance.Stability.Ranked(tries).FirstOrDefault();
        replays ??= Array.Empty<ReplayResult>();
        var stable = Balance.Stability.Candidates(all, replays).Select(c =>
        {
            var own = Balance.Stability.Measured(replays, c.Try);
            var confirm = replays.Where(r => r.Try == c.Try && r.Confirm).ToList();
            return new StableStroke(c.Try, c.Stroke, c.DrawSeconds, own.Count, own.Count(r => r.Outcome == Outcome.Win), Balance.Stability.Rate(own),
                confirm.Count, confirm.Count(r => r.Outcome == Outcome.Win));
        }).ToList();
        var replayed = stable.Sum(s => s.Replays);
        var chosen = Balance.Stability.HintOrder(all, replays)
            .Select(c => stable.First(s => s.Try == c.Try))
            .FirstOrDefault(s => s.ConfirmReplays > 0 && (double)s.ConfirmWins / s.ConfirmReplays >= Balance.Stability.HintWinRate);
        var hint = chosen == null ? null : chosen with { WinRate = Math.Round((double)chosen.ConfirmWins / chosen.ConfirmReplays, 4) };
        return new LevelReport(level, name, tries.Count, random.Count, randomWins,
            random.Count > 0 ? Math.Round((double)randomWins / random.Count, 4) : 0,
            tries.Count(t => !t.Random && t.Outcome == Outcome.Win),
            tries.Count(t => t.Stroke.StartsWith("candidate ", StringComparison.Ordinal) && t.Outcome == Outcome.Win),
            tries.Where(t => !t.Random && t.Outcome == Outcome.Win).Select(t => t.Stroke).ToList(),
            tries.Count(t => t.Outcome == Outcome.Win), tries.Count(t => t.Outcome == Outcome.Loss),
            tries.Count(t => t.Outcome == Outcome.Draw), tries.Count(t => t.Outcome == Outcome.Stuck),
            tries.Count(t => t.Outcome == Outcome.Broken), exceptions,
            best == null ? null : new BestStroke(best.Try, best.Stroke, best.Outcome, best.HeroHp, best.EnemyHp, best.PlaySeconds,
                best.DrawSeconds, best.Screen, best.World),
            replayed > 0 ? Math.Round((double)stable.Sum(s => s.Wins) / replayed, 4) : 0,
            stable,
            hint == null ? null : new HintStroke(hint.Try, hint.Stroke, hint.DrawSeconds, hint.WinRate, all.First(t => t.Try == hint.Try).World));
    }
}

/// <summary>Mean random-stroke win rate of the levels <see cref="From"/> to <see cref="To"/>.</summary>
public sealed record DecadeMean(int From, int To, double RandomWinRate, double Stability);

/// <summary>The whole run. Holds results only, so that two runs with the same seed write the same file.</summary>
public sealed record BalanceReport(string Table, int Seed, DrawStyle Draw, int RandomTries, int StructuredStrokes, int StabilityStrokes, int StabilityReplays,
    double StabilityMedian, double StabilityMin, List<DecadeMean> Decades, List<int> NoHint, List<LevelReport> Levels)
{
    /// <summary>The campaign's rules this run breaks (none when all hold); null for a run over a part of the table.</summary>
    public List<string>? RulesBroken => CampaignRules.Broken(this);

    /// <summary>A run's report; <paramref name="measured"/> says whether the best strokes were replayed.</summary>
    public static BalanceReport Of(string table, int seed, DrawStyle draw, int randomTries, List<LevelReport> levels, bool measured = true)
    {
        // A level that could not be set up has no figures to count; the run fails on it anyway.
        var played = levels.Where(l => l.Broken == 0).ToList();
        var stability = played.Select(l => l.Stability).OrderBy(x => x).ToList();
        var median = stability.Count == 0 ? 0
            : stability.Count % 2 == 1 ? stability[stability.Count / 2]
            : (stability[stability.Count / 2 - 1] + stability[stability.Count / 2]) / 2;
        var decades = played.GroupBy(l => l.Level / 10).OrderBy(g => g.Key)
            .Select(g => new DecadeMean(g.Key * 10, g.Key * 10 + 9, Math.Round(g.Average(l => l.RandomWinRate), 4), Math.Round(g.Average(l => l.Stability), 4)))
            .ToList();
        return new BalanceReport(table, seed, draw, randomTries, StrokeBook.Structured.Count,
            measured ? Balance.Stability.Strokes : 0, measured ? Balance.Stability.Replays : 0,
            Math.Round(median, 4), stability.Count == 0 ? 0 : stability[0], decades,
            played.Where(l => l.Hint == null).Select(l => l.Level).ToList(), levels);
    }
}

public static class ReportJson
{
    static readonly JsonSerializerOptions Line = new() { Converters = { new JsonStringEnumConverter() } };
    static readonly JsonSerializerOptions File = new()
    {
        Converters = { new JsonStringEnumConverter() }, WriteIndented = true, PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
    };

    public static string Try(TryResult r) => JsonSerializer.Serialize(r, Line);
    public static TryResult ParseTry(string json) => JsonSerializer.Deserialize<TryResult>(json, Line)!;
    public static string Replay(ReplayResult r) => JsonSerializer.Serialize(r, Line);
    public static ReplayResult ParseReplay(string json) => JsonSerializer.Deserialize<ReplayResult>(json, Line)!;
    public static string Report(BalanceReport r) => JsonSerializer.Serialize(r, File);
    public static BalanceReport? ParseReport(string json) => JsonSerializer.Deserialize<BalanceReport>(json, File);
}
