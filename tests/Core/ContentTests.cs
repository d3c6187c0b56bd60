/*
 * Turns the shipped JSON files into test cases and builds each one in a headless host. Templates
 * lists the resource paths, leaving out the folders that hold plain records, and
 * BuildsWithoutErrors loads one path, runs it briefly and fails on any error or exception that
 * reached the log meanwhile.
 */
using Slashline.Engine;

namespace Slashline.Tests.Core;

/// <summary>Every shipped template and scene loads and builds without a logged error.</summary>
public class ContentTests
{
    public static TheoryData<string> Templates()
    {
        var data = new TheoryData<string>();
        var root = Resources.Root;
        foreach (var file in Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            // Resource paths use forward slashes on every platform, and the folder checks below
            // depend on it.
            var rel = Path.GetRelativePath(root, file).Replace('\\', '/');
            var dir = rel.Split('/')[0];
            // Records read by code rather than objects: materials, quality levels, level tables, stored and hint strokes.
            if (dir is "Materials" or "BladeMaterials" or "Quality" or "LevelTables" || rel.StartsWith("Levels/Strokes/", StringComparison.Ordinal)
                || rel.StartsWith("Levels/Hints/", StringComparison.Ordinal)) continue;
            data.Add(rel[..^".json".Length]);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Templates))]
    public void BuildsWithoutErrors(string path)
    {
        Host.StartHeadless(new HostOptions { Headless = true, NoAudio = true });
        var errors = new List<string>();
        void OnLog(string text, string stack, LogKind kind) { if (kind is LogKind.Error or LogKind.Exception) errors.Add(text); }
        // Attached before the load, so that errors logged while reading the template count too.
        Log.MessageReceived += OnLog;
        try
        {
            var template = Resources.Load<ObjectTemplate>(path);
            Assert.NotNull(template);
            // Scenes are loaded by name without their folder: "Scenes/Foo" becomes "Foo".
            if (template!.IsScene) Assert.NotNull(SceneManager.LoadScene(path["Scenes/".Length..]));
            else Assert.NotNull(template.Instantiate(null));
            // Running frames gives the start and update hooks a chance to log errors as well.
            Host.RunFrames(2);
        }
        finally
        {
            // The event is static; a handler left behind would go on collecting from later tests.
            Log.MessageReceived -= OnLog;
            SceneManager.UnloadAll();
        }
        Assert.Empty(errors);
    }
}
