/*
 * Replays a log of JSON lines into attempt counts per level and renders them as a text table.
 * Funnel.Read walks the lines in order, tracking the current level and whether an attempt is under
 * way, so the counts depend on event order. Row extends the list of LevelRow on demand; the rows
 * store raw counts and durations and compute open attempts, win rate and median when asked.
 * ToTable formats the finished result.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Slashline.Tools.Report;

/// <summary>One level's attempts as read from the analytics file.</summary>
public sealed class LevelRow
{
    public int Level { get; init; }
    public int Starts { get; set; }
    public int Wins { get; set; }
    public int Fails { get; set; }
    public List<double> Times { get; } = new();

    /// <summary>Started but neither won nor lost (the game was closed mid-level).</summary>
    public int Open => Math.Max(0, Starts - Wins - Fails);
    /// <summary>
    /// A fraction from 0 to 1, which ToTable multiplies by 100; the zero test keeps 0 / 0 from
    /// giving NaN.
    /// </summary>
    public double WinRate => Starts == 0 ? 0 : (double)Wins / Starts;

    /// <summary>Median duration of the finished attempts, seconds; NaN when none finished.</summary>
    public double MedianTime
    {
        get
        {
            if (Times.Count == 0) return double.NaN;
            // Sorts into a new array, so Times keeps the order of the file.
            var t = Times.Order().ToArray();
            var m = t.Length / 2;
            // An even count averages the two middle values: 10, 20, 40, 80 give m = 2 and (20 +
            // 40) / 2 = 30.
            return t.Length % 2 == 1 ? t[m] : (t[m - 1] + t[m]) / 2;
        }
    }
}

/// <summary>The level funnel of one analytics file. Events carry no level number: levels are counted from the
/// first start in the file, and each win moves on to the next level, as the game does.</summary>
public sealed class Funnel
{
    public const string FileName = "analytics.jsonl";

    public List<LevelRow> Levels { get; } = new();
    public int Runs { get; private set; }
    /// <summary>
    /// Counts non-empty lines, including those that also land in SkippedLines.
    /// </summary>
    public int Lines { get; private set; }
    public int SkippedLines { get; private set; }
    public double TotalPlayTime { get; private set; }

    public static Funnel Read(string path)
    {
        using var reader = new StreamReader(path, Encoding.UTF8);
        return Read(reader);
    }

    public static Funnel Read(TextReader reader)
    {
        var f = new Funnel();
        var runs = new HashSet<string>(StringComparer.Ordinal);
        var level = 1;
        var inLevel = false;
        string? line;
        while ((line = reader.ReadLine()) != null)
        {
            if (line.Length == 0) continue;
            f.Lines++;
            string? name, kind;
            Dictionary<string, double> values;
            try
            {
                using var doc = JsonDocument.Parse(line);
                var root = doc.RootElement;
                kind = root.GetProperty("kind").GetString();
                name = root.GetProperty("name").GetString();
                // The run id is stored before the params are parsed, so a line rejected further
                // down can still add its run to the count.
                if (root.TryGetProperty("run", out var run) && run.GetString() is { } id) runs.Add(id);
                values = new Dictionary<string, double>(StringComparer.Ordinal);
                if (root.TryGetProperty("params", out var ps))
                    foreach (var p in ps.EnumerateArray())
                        if (p.GetProperty("value").ValueKind == JsonValueKind.Number)
                            values[p.GetProperty("name").GetString() ?? ""] = p.GetProperty("value").GetDouble();
            }
            catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
            {
                // Broken JSON, a missing kind or name, or a value of the wrong type ends up here,
                // leaving level and inLevel as they were.
                f.SkippedLines++;
                continue;
            }
            if (kind != "event") continue;
            // Keeps the largest reading instead of adding readings up.
            if (values.TryGetValue("total_play_time", out var total)) f.TotalPlayTime = Math.Max(f.TotalPlayTime, total);
            switch (name)
            {
                case "level_start":
                    f.Row(level).Starts++;
                    inLevel = true;
                    break;
                case "level_end":
                case "tv_level_fail":
                    // An end without its start (a file cut at the front) still counts for the level it ends.
                    var row = f.Row(level);
                    if (name == "level_end") row.Wins++;
                    else row.Fails++;
                    if (values.TryGetValue("level_time", out var t) && double.IsFinite(t)) row.Times.Add(t);
                    // Adding the missing start keeps Starts at or above Wins + Fails, even when
                    // two ends follow each other.
                    if (!inLevel) row.Starts++;
                    inLevel = false;
                    // A fail stays on the same level. Start, fail, start, win gives level 1 two
                    // starts, one fail and one win, and the next event counts for level 2.
                    if (name == "level_end") level++;
                    break;
            }
        }
        f.Runs = runs.Count;
        return f;
    }

    /// <summary>
    /// Fills gaps so that Levels[i].Level is i + 1; level must be 1 or more.
    /// </summary>
    LevelRow Row(int level)
    {
        while (Levels.Count < level) Levels.Add(new LevelRow { Level = Levels.Count + 1 });
        return Levels[level - 1];
    }

    /// <summary>The plain-text table a designer reads after a play-test.</summary>
    public string ToTable()
    {
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append(c, $"Level funnel: {Runs} run(s), {Lines} line(s)");
        if (SkippedLines > 0) sb.Append(c, $", {SkippedLines} unreadable line(s) skipped");
        sb.Append(c, $", play time {TotalPlayTime:F0} s\n\n");
        sb.Append("level  starts  wins  fails  open  win rate  median time (s)\n");
        foreach (var r in Levels)
        {
            var median = double.IsNaN(r.MedianTime) ? "-" : r.MedianTime.ToString("F1", c);
            sb.Append(c, $"{r.Level,5}  {r.Starts,6}  {r.Wins,4}  {r.Fails,5}  {r.Open,4}  {r.WinRate * 100,7:F0} %  {median,15}\n");
        }
        if (Levels.Count == 0) sb.Append("(no level events)\n");
        return sb.ToString();
    }
}
