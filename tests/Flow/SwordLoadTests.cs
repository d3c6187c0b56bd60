/*
 * Checks that Main.LoadSwordPrefab gives a prefab only when its template holds a Sword, and logs
 * nothing when it gives null.
 */
using Slashline.Engine;
using Slashline.Tests.Core;

namespace Slashline.Tests.Flow;

public class SwordLoadTests : EngineTest
{
    [Fact]
    public void A_missing_sword_or_a_template_without_one_loads_as_none_and_says_nothing()
    {
        WriteContent("Swords/Blade.json", """{ "name": "Blade", "components": [ { "type": "Sword" } ] }""");
        // This template exists and parses, so its null comes from the absent Sword component, not
        // from a missing file.
        WriteContent("Swords/Plain.json", """{ "name": "Plain", "components": [ { "type": "MeshRenderer" } ] }""");
        var main = new SceneObject("Game").AddComponent<Main>();
        var lines = new List<string>();
        void OnLine(string text, string stack, LogKind kind) => lines.Add(kind + ": " + text);
        // Subscribed only once Main exists, so lines logged while it is created are not counted.
        Log.MessageReceived += OnLine;
        try
        {
            Assert.Equal("Blade", main.LoadSwordPrefab("Blade")?.Name);
            Assert.Null(main.LoadSwordPrefab("Plain"));
            Assert.Null(main.LoadSwordPrefab("Missing"));
            Assert.Null(main.LoadSwordPrefab(""));
        }
        finally { Log.MessageReceived -= OnLine; }
        Assert.Empty(lines);
    }
}
