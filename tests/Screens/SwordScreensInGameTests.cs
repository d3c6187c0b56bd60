using System.Numerics;
using System.Text.Json;
using Slashline.Engine;
using Slashline.Tests.Flow;

namespace Slashline.Tests.Screens;

/// <summary>The sword screens inside the real game scene, played with a scripted mouse.</summary>
public class SwordScreensInGameTests
{
    /// <summary>Where a graphic stands on screen now.</summary>
    static Vector2 Centre(Graphic g)
    {
        g.SceneObject.GetComponentInParent<Canvas>()!.Rebuild();
        var (bl, br, tr, tl) = g.ScreenQuad;
        return (bl + br + tr + tl) * 0.25f;
    }

    static string? StoredRecord(string dataDir)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataDir, Preferences.FileName)));
        return doc.RootElement.GetProperty("strings").TryGetProperty(Main.saveDataKey, out var s) ? s.GetString() : null;
    }

    [Fact]
    public void ThePickedSwordIsHeldInTheNextLevelAndStored()
    {
        var owned = new SaveData();
        owned.UnlockSword("Katana");
        using var g = new GameRig(configure: m =>
        {
            GameFlowTests.NoInterstitials(m);
            Preferences.SetString(Main.saveDataKey, Json.ToJson(owned, true));
        });
        g.WaitForDrawing();
        var button = g.Main.mainUi!.swordSelectButton!.graphic!;
        Pointer.Press(Centre(button)); g.Frames(1);
        Pointer.Release(); g.Frames(1);
        var wheel = g.Main.swordSelection;
        Assert.NotNull(wheel);
        Assert.True(g.Main.physicsPaused);

        // Drag the backdrop to the left: the next card, the katana, comes towards the top.
        var start = wheel!.rotation;
        var from = new Vector2(420, 110);
        Pointer.Press(from); g.Frames(1);
        for (var i = 1; i <= 6; i++) { Pointer.MoveTo(from - new Vector2(25 * i, 0)); g.Frames(1); }
        Pointer.Release();
        Assert.True(g.RunUntil(() => MathF.Abs(wheel.rotationSpeed) < 0.05f, 10f));
        Assert.True(wheel.rotation > start);

        var katana = wheel.items.Single(i => i.SwordName == "Katana");
        Assert.False(katana.Locked);
        Pointer.Press(Centre(katana.SceneObject.GetComponent<Image>()!)); g.Frames(1);
        Pointer.Release(); g.Frames(1);
        Assert.Null(g.Main.swordSelection);
        Assert.False(g.Main.physicsPaused);
        Assert.Equal("Katana", g.Main.saveData.UsingSwordName);

        // A miss is a draw; the level is set up again with the chosen sword in the hero's hand.
        g.WaitForDrawing();
        GameFlowTests.Miss(g);
        Assert.True(g.WaitLevelEnd());
        g.WaitForDrawing(0f);
        Assert.Equal("Katana", g.Hero.man!.sword!.SceneObject.Name);
        var stored = Json.FromJson<SaveData>(StoredRecord(g.DataDir)!);
        Assert.Equal("Katana", stored.UsingSwordName);
        Assert.Equal("BlueBlade", stored.UsingBladeMaterialName);
    }
}
