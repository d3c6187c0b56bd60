using Slashline.Engine;

namespace Slashline;

/// <summary>The level catalogue: level resource names in play order; the table repeats without end.</summary>
[Serializable]
public class LevelTable
{
    public const string TableFolder = "LevelTables/";
    public const string LevelFolder = "Levels/";

    public string[] levelNames = Array.Empty<string>();

    public static LevelTable? Load(string tableName)
    {
        var path = TableFolder + tableName;
        var text = Resources.Load<TextAsset>(path);
        if (text == null)
        {
            Log.Error("FileNotFoundException: " + path);
            return null;
        }
        if (string.IsNullOrEmpty(text.Text))
        {
            Log.Error(tableName + " has empty json.");
            return null;
        }
        // A bad byte reads as a replacement character: that level cannot load and is skipped in play, the rest play on.
        if (ContentText.DescribeInvalidUtf8(text.Bytes) is { } invalid) Log.Warning(path + ": " + invalid);
        LevelTable table;
        try { table = Json.FromJson<LevelTable>(text.Text, path); }
        catch (Exception e)
        {
            // The reader's errors name the file and the member already.
            Log.Error(e is System.Text.Json.JsonException ? e.Message : path + ": " + e.Message);
            return null;
        }
        table.levelNames ??= Array.Empty<string>();
        for (var i = 0; i < table.levelNames.Length; i++)
        {
            if (!string.IsNullOrWhiteSpace(table.levelNames[i])) continue;
            Log.Warning(path + ": levelNames[" + i + "]: no level name");
            table.levelNames[i] ??= "";
        }
        return table;
    }

    public int Count => levelNames.Length;

    /// <summary>The resource name of the level played at this index.</summary>
    public string NameAt(int levelIndex) => levelNames[levelIndex % levelNames.Length];

    /// <summary>What one level may hold. Shipped levels hold two fighters of 13 bodies and 12 joints each; a file with
    /// far more (many copies of a fighter) would load, but every frame of it would crawl.</summary>
    public const int MaxFighters = 8;
    public const int MaxBodies = 256;
    public const int MaxJoints = 256;

    public Level? Instantiate(int levelIndex, Transform parentTransform)
    {
        if (levelNames.Length == 0)
        {
            Log.Error("level table has no levels");
            return null;
        }
        var path = LevelFolder + NameAt(levelIndex);
        var template = LoadLevelTemplate(path);
        if (template == null) return null;
        var o = SceneObject.Instantiate(template, parentTransform);
        if (o == null) return null;
        var level = o.GetComponent<Level>();
        if (level == null)
        {
            Log.Error(path + ": the root object has no Level component");
            o.SetActive(false);
            SceneObject.Destroy(o);
        }
        return level;
    }

    /// <summary>A level's template, read and checked: none, with one error naming the file, when it is missing,
    /// unreadable, without a fighter, or holds more than a level may.</summary>
    public static ObjectTemplate? LoadLevelTemplate(string path)
    {
        var template = Resources.Load<ObjectTemplate>(path);
        if (template == null)
        {
            // A file that is there but unreadable has been named with its member by the loader.
            if (Resources.Locate(path, typeof(ObjectTemplate)) == null) Log.Error("FileNotFoundException: " + path);
            return null;
        }
        var fighters = template.CountComponents(typeof(Player));
        if (fighters == 0)
        {
            Log.Error(path + ": no fighter: a level needs a Player among its objects");
            return null;
        }
        if (TooMany(path, fighters, MaxFighters, "fighters") || TooMany(path, template.CountComponents(typeof(RigidBody)), MaxBodies, "bodies")
            || TooMany(path, template.CountComponents(typeof(Joint)), MaxJoints, "joints"))
            return null;
        return template;
    }

    static bool TooMany(string path, long count, int limit, string what)
    {
        if (count <= limit) return false;
        Log.Error(path + ": holds " + count + " " + what + ", more than the " + limit + " a level may hold");
        return true;
    }

    public int GetLoopCount(int levelIndex) => levelIndex / levelNames.Length;
}
