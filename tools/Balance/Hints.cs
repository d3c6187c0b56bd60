using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Slashline.Engine;

namespace Slashline.Balance;

/// <summary>
/// Stores each level's hint with the level: the stroke in <c>Levels/Hints/NAME.json</c> and the level's
/// <c>hintJson</c> naming it. A level without a steady enough stroke loses both, so that no stale hint stays.
/// </summary>
public static partial class Hints
{
    public const string Folder = "Levels/Hints/";

    static readonly JsonSerializerOptions Written = new()
    {
        WriteIndented = true, IndentSize = 1, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    static readonly JsonDocumentOptions Read = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static void Write(string content, BalanceReport report)
    {
        var written = 0;
        var removed = 0;
        // A level that could not be set up keeps whatever it has: its file may not even parse.
        foreach (var l in report.Levels.Where(l => l.Broken == 0).GroupBy(l => l.Name).Select(g => g.First()))
        {
            var levelPath = Path.Combine(content, "Levels", l.Name + ".json");
            var hintPath = Path.Combine(content, Folder, l.Name + ".json");
            if (!File.Exists(levelPath)) continue;
            if (l.Hint != null)
            {
                WriteIfChanged(hintPath, Stroke(l.Hint));
                SetLink(levelPath, Folder + l.Name);
                written++;
            }
            else
            {
                if (File.Exists(hintPath)) File.Delete(hintPath);
                if (SetLink(levelPath, null)) removed++;
            }
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"hints: {written} stored, {removed} taken away, under {Path.Combine(content, Folder)}"));
    }

    /// <summary>Stores the hints of reports written earlier, measured on the same levels (say, one run per seed):
    /// each level takes the hint that won most of its confirming replays in any of them.</summary>
    public static int WriteFrom(IReadOnlyList<string> reportPaths, string content)
    {
        var reports = new List<BalanceReport>();
        foreach (var path in reportPaths)
        {
            BalanceReport? report;
            try { report = ReportJson.ParseReport(File.ReadAllText(path)); }
            catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("Balance: cannot read " + path + ": " + e.Message);
                return 2;
            }
            if (report == null || report.StabilityReplays == 0)
            {
                Console.Error.WriteLine("Balance: " + path + " has no stability replays to take hints from");
                return 2;
            }
            reports.Add(report);
        }
        Write(content, Steadiest(reports));
        return 0;
    }

    /// <summary>The first report with each level's hint the steadiest of the reports' hints for that level; a level
    /// none of them found a hint for keeps none.</summary>
    public static BalanceReport Steadiest(IReadOnlyList<BalanceReport> reports)
    {
        var best = new Dictionary<string, HintStroke>();
        foreach (var l in reports.SelectMany(r => r.Levels))
            if (l.Hint != null && (!best.TryGetValue(l.Name, out var h) || l.Hint.WinRate > h.WinRate))
                best[l.Name] = l.Hint;
        var levels = reports[0].Levels.Select(l => l with { Hint = best.GetValueOrDefault(l.Name) }).ToList();
        return reports[0] with { Levels = levels, NoHint = levels.Where(l => l.Broken == 0 && l.Hint == null).Select(l => l.Level).ToList() };
    }

    /// <summary>The hint stored with the level of this name under the resource root, as the game reads it; none when
    /// the level has none.</summary>
    public static StrokeHint.HintData? Stored(string levelName) =>
        Resources.Load<TextAsset>(Folder + levelName) is { } text ? Json.FromJson<StrokeHint.HintData>(text.Text, text.ResourcePath) : null;

    /// <summary>The hint file: world points as the game reads stored strokes, with what the bot knows of the stroke.</summary>
    public static string Stroke(HintStroke hint)
    {
        var points = new JsonArray();
        foreach (var p in hint.World) points.Add(new JsonObject { ["x"] = p[0], ["y"] = p[1], ["z"] = p[2] });
        var o = new JsonObject
        {
            ["points"] = points,
            ["seconds"] = hint.DrawSeconds,
            ["winRate"] = hint.WinRate,
            ["stroke"] = hint.Stroke,
        };
        return o.ToJsonString(Written) + "\n";
    }

    /// <summary>Points the level's <c>Level</c> component at <paramref name="asset"/>, or takes its link away for none;
    /// true when the file changed.</summary>
    public static bool SetLink(string levelPath, string? asset)
    {
        var root = JsonNode.Parse(File.ReadAllText(levelPath), documentOptions: Read)?.AsObject()
            ?? throw new InvalidDataException(levelPath + " holds no object");
        var level = (root["components"] as JsonArray)?.OfType<JsonObject>()
            .FirstOrDefault(c => (string?)c["type"] == "Level")
            ?? throw new InvalidDataException(levelPath + " has no Level component");
        var now = (level["hintJson"] as JsonObject)?["asset"]?.GetValue<string>();
        if (now == asset) return false;
        if (asset == null) level.Remove("hintJson");
        else level["hintJson"] = new JsonObject { ["asset"] = asset };
        WriteIfChanged(levelPath, root.ToJsonString(Written) + "\n");
        return true;
    }

    static void WriteIfChanged(string path, string text)
    {
        if (File.Exists(path) && File.ReadAllText(path) == text) return;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + ".tmp";
        File.WriteAllText(temp, text);
        File.Move(temp, path, true);
    }
}
