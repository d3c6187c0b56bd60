/*
 * Plays the sword wheel inside the running game, with input going through the scripted pointer and
 * keyboard instead of direct calls to the wheel. Open writes a save record, starts a GameRig,
 * waits for the drawing state and clicks the select button to get the wheel. Input takes effect
 * only as frames run, so presses and releases are followed by g.Frames, and AssertRestsOn runs on
 * until the wheel stops. Each test disposes the rig that Open returned.
 */
using System.Numerics;
using Slashline.Engine;
using Slashline.Tests.Flow;

namespace Slashline.Tests.Screens;

/// <summary>The sword wheel in the real game scene, turned and closed with a scripted mouse and keyboard.</summary>
public class SwordWheelInGameTests : IDisposable
{
    /// <summary>
    /// The rig is disposed by the tests, but a key still held after a failed check has to be let go
    /// here.
    /// </summary>
    public void Dispose() => Keyboard.ReleaseAll();

    static Vector2 Centre(Graphic g) => PointerInGameTests.Centre(g);

    /// <summary>A fresh game with every sword owned, waiting for the stroke, the wheel open.</summary>
    static (GameRig game, SwordSelection wheel) Open()
    {
        var owned = new SaveData();
        foreach (var s in new[] { "Katana", "Broadsword", "Rapier", "Dagger" }) owned.UnlockSword(s);
        var g = new GameRig(configure: m =>
        {
            GameFlowTests.NoInterstitials(m);
            // The record goes into Preferences while the rig is being configured, so that the game
            // starts with these swords owned.
            Preferences.SetString(Main.saveDataKey, Json.ToJson(owned, true));
        });
        g.WaitForDrawing();
        Click(g, Centre(g.Main.mainUi!.swordSelectButton!.graphic!));
        return (g, g.Main.swordSelection ?? throw new InvalidOperationException("the wheel did not open"));
    }

    /// <summary>A hand's click: held about a tenth of a second.</summary>
    static void Click(GameRig g, Vector2 at)
    {
        // Six frames at 60 a second make the tenth of a second. The frame after the release lets
        // the game handle it before the test looks.
        Pointer.Press(at); g.Frames(6);
        Pointer.Release(); g.Frames(1);
    }

    /// <summary>
    /// Zero speed alone is not enough: the rotation must also equal that of the nearest card
    /// exactly, so a wheel that stops between two cards fails.
    /// </summary>
    static void AssertRestsOn(GameRig g, SwordSelection wheel, string sword)
    {
        Assert.True(g.RunUntil(() => wheel.rotationSpeed == 0f, 3f), "the wheel never came to rest");
        var card = wheel.NearestCard(wheel.rotation);
        Assert.Equal(sword, wheel.items[card].SwordName);
        Assert.Equal(wheel.RotationOf(card), wheel.rotation);
    }

    static Vector2 Button(DownButton b) => Centre(b.graphic!);

    [Fact]
    public void ArrowsMoveOneCardEachTheWayTheyPoint()
    {
        var (g, wheel) = Open();
        using var _ = g;
        AssertRestsOn(g, wheel, "DefaultSword");
        Click(g, Button(wheel.rightCursor!));
        AssertRestsOn(g, wheel, "Katana");
        // Two clicks without waiting for rest between them. Both must count, going from Katana
        // past Broadsword to Rapier.
        Click(g, Button(wheel.rightCursor!));
        Click(g, Button(wheel.rightCursor!));
        AssertRestsOn(g, wheel, "Rapier");
        Click(g, Button(wheel.leftCursor!));
        AssertRestsOn(g, wheel, "Broadsword");
        // Holding the key for three frames still moves one card, so a held key must not repeat in
        // that time.
        Keyboard.Hold(Keyboard.Right); g.Frames(3); Keyboard.Let(Keyboard.Right); g.Frames(1);
        AssertRestsOn(g, wheel, "Rapier");
        Pointer.Scroll(1f); g.Frames(1);
        AssertRestsOn(g, wheel, "Broadsword");
        // The wheel stays open through all this, and turning it leaves the sword in use as it was.
        Assert.Same(wheel, g.Main.swordSelection);
        Assert.Equal("DefaultSword", g.Main.saveData.UsingSwordName);
    }

    [Fact]
    public void ADragComesToRestCentredOnACard()
    {
        var (g, wheel) = Open();
        using var _ = g;
        var from = new Vector2(420, 110);
        Pointer.Press(from); g.Frames(1);
        // Six moves of 23 pixels, 138 to the left in all, with a frame after each so that the
        // wheel receives a drag in progress and not one jump.
        for (var i = 1; i <= 6; i++) { Pointer.MoveTo(from - new Vector2(23 * i, 0)); g.Frames(1); }
        Pointer.Release(); g.Frames(1);
        Assert.True(g.RunUntil(() => wheel.rotationSpeed == 0f, 3f));
        var card = wheel.NearestCard(wheel.rotation);
        // Only the direction is fixed here; how far the wheel coasts depends on the speed at
        // release.
        Assert.True(card > 0, "a drag to the left brings later swords");
        Assert.Equal(wheel.RotationOf(card), wheel.rotation);
    }

    [Theory]
    [InlineData("close button")]
    [InlineData("Esc")]
    public void TheCloseButtonAndEscLeaveWithoutChoosing(string how)
    {
        var (g, wheel) = Open();
        using var _ = g;
        // Another card is brought to the top first. The default sword in the save and in the
        // hero's hand afterwards then shows that closing does not equip the card on top.
        Click(g, Button(wheel.rightCursor!));
        if (how == "Esc") { Keyboard.Tap(Keyboard.Escape); g.Frames(1); }
        else Click(g, Button(wheel.closeButton!));
        Assert.Null(g.Main.swordSelection);
        Assert.False(g.Main.physicsPaused);
        // The Esc that closes the wheel must not reach the pause overlay in the same press.
        Assert.False(g.Main.pauseOverlay!.IsOpen);
        Assert.True(g.Main.mainUi!.viewRoot!.ActiveInHierarchy);
        Assert.Equal("DefaultSword", g.Main.saveData.UsingSwordName);
        Assert.Equal("DefaultSword", g.Hero.man!.sword!.SceneObject.Name);
        Assert.Equal(Main.State.Drawing, g.Main.state);
        // Esc with no wheel open is the pause overlay's again.
        Keyboard.Tap(Keyboard.Escape); g.Frames(1);
        Assert.True(g.Main.pauseOverlay.IsOpen);
    }
}
