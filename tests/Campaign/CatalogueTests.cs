/*
 * Walks the shipped content and checks what the game relies on when it offers and shows swords.
 * The level test reads raw JSON and follows each level's references to its sword and stroke files,
 * while the sword test instantiates the templates in a headless host and inspects the built
 * objects.
 */
using System.Text.Json;
using Slashline.Engine;
using Xunit;

namespace Slashline.Tests.Campaign;

/// <summary>The shipped campaign: every level can offer its enemy's sword, and every sword can be held and recoloured.</summary>
public class CatalogueTests
{
    static JsonElement Read(string resourcePath)
    {
        var text = File.ReadAllText(Path.Combine(Resources.Root, resourcePath + ".json"));
        // Comments in the JSON would make the default parser throw. The clone does not depend on
        // the document, which is not kept.
        return JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip }).RootElement.Clone();
    }

    [Fact]
    public void Every_level_carries_a_catalogue_sword_and_a_stroke_of_at_least_two_points()
    {
        Host.StartHeadless();
        var table = LevelTable.Load("20220328")!;
        Assert.True(table.levelNames.Length >= 30);
        foreach (var name in table.levelNames)
        {
            // Single throws unless the level has exactly one component of type Level.
            var level = Read("Levels/" + name).GetProperty("components").EnumerateArray().Single(c => c.GetProperty("type").GetString() == "Level");
            var sword = level.GetProperty("enemySwordPrefab").GetProperty("asset").GetString()!;
            Assert.True(File.Exists(Path.Combine(Resources.Root, sword + ".json")), name + ": " + sword);
            Assert.NotEqual("Swords/DefaultSword", sword);
            // The stroke is read through the same helper, so a reference to a missing file fails
            // here with an exception.
            var stroke = Read(level.GetProperty("locusJson").GetProperty("asset").GetString()!);
            Assert.True(stroke.GetProperty("points").GetArrayLength() >= 2, name);
        }
    }

    [Fact]
    public void Every_sword_has_its_tip_marker_and_the_blade_slot_first()
    {
        Host.StartHeadless();
        var names = Directory.GetFiles(Path.Combine(Resources.Root, "Swords"), "*.json").Select(Path.GetFileNameWithoutExtension).ToList();
        // A wrong or empty folder would otherwise let the loop pass without checking anything.
        Assert.True(names.Count >= 8);
        foreach (var name in names)
        {
            var o = SceneObject.Instantiate(Resources.Load<ObjectTemplate>("Swords/" + name))!;
            Assert.Equal(name, o.Name);
            var sword = o.GetComponent<Sword>()!;
            Assert.Equal("Tip", sword.tipTransform!.SceneObject.Name);
            var renderer = o.GetComponent<Renderer>()!;
            // The blade material has to stay in slot 0; reordering a sword's materials breaks
            // this.
            Assert.Equal(Sword.BladeSlotName, renderer.sharedMaterials[0]!.Name);
            Assert.NotNull(o.GetComponent<Collider>());
        }
    }
}
