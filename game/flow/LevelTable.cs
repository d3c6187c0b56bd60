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
        try
        {
            var table = Json.FromJson<LevelTable>(text.Text);
            table.levelNames ??= Array.Empty<string>();
            return table;
        }
        catch (Exception e)
        {
            Log.Error(e.ToString());
            return null;
        }
    }

    public int Count => levelNames.Length;

    /// <summary>The resource name of the level played at this index.</summary>
    public string NameAt(int levelIndex) => levelNames[levelIndex % levelNames.Length];

    public Level? Instantiate(int levelIndex, Transform parentTransform)
    {
        if (levelNames.Length == 0)
        {
            Log.Error("level table has no levels");
            return null;
        }
        var path = LevelFolder + NameAt(levelIndex);
        var template = Resources.Load<ObjectTemplate>(path);
        if (template == null)
        {
            Log.Error("FileNotFoundException: " + path);
            return null;
        }
        var o = SceneObject.Instantiate(template, parentTransform);
        return o?.GetComponent<Level>();
    }

    public int GetLoopCount(int levelIndex) => levelIndex / levelNames.Length;
}
