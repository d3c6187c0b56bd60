using System.Text.Json;
using System.Text.Json.Nodes;
using Slashline.Engine;

namespace Slashline;

public partial class StrokeRecorder
{
    public static string StrokeResourcePath(string levelName) => "Levels/Strokes/" + levelName;

    /// <summary>
    /// Writes the recorded stroke to Levels/Strokes/NAME.json under the content folder and makes Levels/NAME.json
    /// use it (a new level is a copy of the base arena). Returns false, with a log line, when nothing was written.
    /// </summary>
    public bool Save()
    {
        if (saveRefused != null)
        {
            notice = "save refused: " + saveRefused;
            Log.Error("StrokeRecorder: save refused: " + saveRefused);
            return false;
        }
        if (recordedPoints == null)
        {
            notice = "nothing to save: draw a stroke first";
            return false;
        }
        var root = Resources.Root;
        var strokeFile = Path.Combine(root, "Levels", "Strokes", LevelName + ".json");
        var levelFile = Path.Combine(root, "Levels", LevelName + ".json");
        try
        {
            var levelText = LevelText(levelFile);
            if (levelText == null)
            {
                notice = "save failed: no level file to start from";
                return false;
            }
            var stroke = Json.ToJson(new LocusDrawer.LocusData { points = recordedPoints }, true) + "\n";
            WriteAtomically(strokeFile, stroke);
            if (levelText.Length > 0) WriteAtomically(levelFile, levelText);
            isNewLevel = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Error("StrokeRecorder: save failed: " + e.Message);
            notice = "save failed: " + e.Message;
            return false;
        }
        Log.Message("StrokeRecorder: saved " + strokeFile + " and " + levelFile + "; add \"" + LevelName + "\" to the level table to play it");
        notice = "saved " + StrokeResourcePath(LevelName);
        var sep = Path.DirectorySeparatorChar;
        if (root.Contains(sep + "bin" + sep, StringComparison.Ordinal))
        {
            notice += " into the build's content copy (run with --content content to save into the sources)";
            Log.Warning("StrokeRecorder: the content folder is the build's copy: " + root);
        }
        return true;
    }

    /// <summary>
    /// The level file's new text, "" when it already uses the stroke (left as it is), or none when neither the
    /// level nor the base arena has a file. Other members are kept as they are; comments are not.
    /// </summary>
    string? LevelText(string levelFile)
    {
        var existing = File.Exists(levelFile);
        var source = existing ? levelFile : Resources.Locate("Levels/" + baseLevelName, typeof(ObjectTemplate));
        if (source == null) return null;
        var node = JsonNode.Parse(File.ReadAllText(source), null,
            new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject
            ?? throw new JsonException(source + " is not an object");
        var components = node["components"] as JsonArray;
        var arena = components?.OfType<JsonObject>().FirstOrDefault(c => (string?)c["type"] == "Level")
            ?? throw new JsonException(source + " has no Level component");
        var asset = StrokeResourcePath(LevelName);
        var current = arena["locusJson"] switch
        {
            JsonObject o => (string?)o["asset"],
            JsonValue v when v.TryGetValue(out string? s) => s,
            _ => null,
        };
        if (existing && current == asset) return "";
        node["name"] = LevelName;
        arena["locusJson"] = new JsonObject { ["asset"] = asset };
        return node.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }) + "\n";
    }

    // A crash while saving never leaves a torn file.
    static void WriteAtomically(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + ".tmp";
        File.WriteAllText(temp, text);
        File.Move(temp, path, true);
    }
}
