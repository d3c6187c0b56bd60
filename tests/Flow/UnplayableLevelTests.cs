/*
 * Plants one fault at entry 1 of a three-level table and starts the game with its saved progress
 * on that entry. The theory builds the altered content first, then points Resources.Root at it,
 * and only then starts the game. The game must end up on entry 2, having logged one error and a
 * warning about the skip.
 */
using System.Text;
using System.Text.Json.Nodes;
using Slashline.Engine;
using Slashline.Tests.Core;
using Slashline.Tests.Numeric;
using Xunit;

namespace Slashline.Tests.Flow;

/// <summary>A level of the table that cannot be set up is passed over with one error naming it; the campaign goes on.</summary>
public class UnplayableLevelTests
{
    const string Table = "LevelTables/20220328.json";

    /// <summary>Level000 with seven more copies of its enemy: nine fighters.</summary>
    static string Crowd(string shipped)
    {
        var level = JsonNode.Parse(File.ReadAllText(Path.Combine(shipped, "Levels/Level000.json")))!;
        var children = level["children"]!.AsArray();
        // A JSON node can have only one parent, so each added child has to be a clone; the two
        // fighters and seven clones exceed the limit of 8 by one.
        for (var i = 0; i < 7; i++) children.Add(children[1]!.DeepClone());
        return level.ToJsonString();
    }

    // The fault planted at entry 1, and what the one error says.
    public static TheoryData<string, string> Faults => new()
    {
        { "bad byte", "FileNotFoundException: Levels/Level0\uFFFD1" },
        { "missing", "FileNotFoundException: Levels/Level001" },
        { "unreadable", "Levels/Level001: components[1]: not valid JSON" },
        { "crowded", "Levels/Level001: holds 9 fighters, more than the 8 a level may hold" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_level_that_cannot_be_set_up_is_skipped_with_one_error_and_the_next_one_plays(string fault, string error)
    {
        var shipped = Resources.Root;
        using var content = new LinkedContent(shipped);
        // The X only marks a byte to overwrite: 0xFF cannot occur in UTF-8 and decodes to U+FFFD,
        // as the expected error shows, while '0' turns the name into Level001.
        var table = Encoding.UTF8.GetBytes("""{ "levelNames": ["Level000", "Level0X1", "Level002"] }""");
        if (fault == "bad byte") table[Array.IndexOf(table, (byte)'X')] = 0xFF;
        else table[Array.IndexOf(table, (byte)'X')] = (byte)'0';
        content.Write(Table, table);
        if (fault == "missing") content.Delete("Levels/Level001.json");
        if (fault == "unreadable") content.Write("Levels/Level001.json", """{ "name": "Level001", "components": [ { "type": "Level", } } ] }""");
        if (fault == "crowded") content.Write("Levels/Level001.json", Crowd(shipped));

        var dir = Path.Combine(Path.GetTempPath(), "slashline-game-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // Index 1 makes the faulty entry the first level to be loaded.
        File.WriteAllText(Path.Combine(dir, Preferences.FileName), "{\"ints\":{\"levelIndex\":1}}");
        Resources.Root = content.Root;
        using var log = new LogCapture();
        try
        {
            using (var g = new GameRig(dataDir: dir, configure: GameFlowTests.NoInterstitials))
            {
                g.WaitForDrawing(0f);
                Assert.Equal(2, g.Main.loadedLevelIndex);
                Assert.Equal("Level002", g.Level.SceneObject.Name);
                // The skip must reach the saved progress too, or the next start would meet the
                // faulty level again.
                Assert.Equal(2, Preferences.GetInt(Main.levelIndexKey, 0));
            }
            var errors = log.Entries.Where(e => e.Kind >= LogKind.Error).Select(e => e.Text).ToList();
            Assert.StartsWith(error, Assert.Single(errors));
            // The prefix stops before the character that the bad byte changes, so it fits all four
            // faults.
            Assert.Contains(log.Entries, e => e.Kind == LogKind.Warning && e.Text.StartsWith("level 1 (Levels/Level0", StringComparison.Ordinal) && e.Text.EndsWith("skipped", StringComparison.Ordinal));
        }
        finally
        {
            // The root is static, so it is put back before the linked content is disposed at the
            // method's end.
            Resources.Root = shipped;
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
