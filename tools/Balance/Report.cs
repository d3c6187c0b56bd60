using System.Text.Json;
using System.Text.Json.Serialization;

namespace Slashline.Balance;

public sealed record BestStroke(int Try, string Stroke, Outcome Outcome, float HeroHp, float EnemyHp, float PlaySeconds,
    float[][] Screen, float[][] World);

public sealed record LevelReport(int Level, string Name, int Tries, int RandomTries, int RandomWins, double RandomWinRate,
    int StructuredWins, int CandidateWins, List<string> StructuredWon, int Wins, int Losses, int Draws, int Stuck, int Broken, int Exceptions, BestStroke? Best)
{
    /// <summary>Sums up a level's tries; the best stroke is the win that leaves the hero most hit points, sooner
    /// breaking ties, else the try that hurt the enemy most.</summary>
    public static LevelReport From(int level, string name, IReadOnlyList<TryResult> tries, int exceptions)
    {
        var random = tries.Where(t => t.Random).ToList();
        var randomWins = random.Count(t => t.Outcome == Outcome.Win);
        var best = tries.Where(t => t.Outcome == Outcome.Win)
            .OrderByDescending(t => t.HeroHp).ThenBy(t => t.PlaySeconds).ThenBy(t => t.Try).FirstOrDefault()
            ?? tries.Where(t => t.Outcome != Outcome.Broken).OrderBy(t => t.EnemyHp).ThenByDescending(t => t.HeroHp).ThenBy(t => t.Try).FirstOrDefault();
        return new LevelReport(level, name, tries.Count, random.Count, randomWins,
            random.Count > 0 ? Math.Round((double)randomWins / random.Count, 4) : 0,
            tries.Count(t => !t.Random && t.Outcome == Outcome.Win),
            tries.Count(t => t.Stroke.StartsWith("candidate ", StringComparison.Ordinal) && t.Outcome == Outcome.Win),
            tries.Where(t => !t.Random && t.Outcome == Outcome.Win).Select(t => t.Stroke).ToList(),
            tries.Count(t => t.Outcome == Outcome.Win), tries.Count(t => t.Outcome == Outcome.Loss),
            tries.Count(t => t.Outcome == Outcome.Draw), tries.Count(t => t.Outcome == Outcome.Stuck),
            tries.Count(t => t.Outcome == Outcome.Broken), exceptions,
            best == null ? null : new BestStroke(best.Try, best.Stroke, best.Outcome, best.HeroHp, best.EnemyHp, best.PlaySeconds,
                best.Screen, best.World));
    }
}

/// <summary>The whole run. Holds results only, so that two runs with the same seed write the same file.</summary>
public sealed record BalanceReport(string Table, int Seed, int RandomTries, int StructuredStrokes, List<LevelReport> Levels);

public static class ReportJson
{
    static readonly JsonSerializerOptions Line = new() { Converters = { new JsonStringEnumConverter() } };
    static readonly JsonSerializerOptions File = new()
    {
        Converters = { new JsonStringEnumConverter() }, WriteIndented = true, PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
    };

    public static string Try(TryResult r) => JsonSerializer.Serialize(r, Line);
    public static TryResult ParseTry(string json) => JsonSerializer.Deserialize<TryResult>(json, Line)!;
    public static string Report(BalanceReport r) => JsonSerializer.Serialize(r, File);
}
