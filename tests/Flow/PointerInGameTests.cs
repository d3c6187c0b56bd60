using System.Numerics;
using Slashline.Engine;

namespace Slashline.Tests.Flow;

/// <summary>Presses on the game's screens, played with a scripted mouse: what a control took stays with it, and a
/// click whose press and release fall between two frames still counts.</summary>
public class PointerInGameTests
{
    internal static Vector2 Centre(Graphic g)
    {
        g.SceneObject.GetComponentInParent<Canvas>()!.Rebuild();
        var (bl, br, tr, tl) = g.ScreenQuad;
        return (bl + br + tr + tl) * 0.25f;
    }

    static Vector2 SwordsButton(GameRig g) => Centre(g.Main.mainUi!.swordSelectButton!.graphic!);

    static void AssertStillDrawing(GameRig g)
    {
        Assert.Equal(Main.State.Drawing, g.Main.state);
        Assert.False(g.Main.pointerDown);
        Assert.Equal(1, g.Main.locusDrawer!.DrawnSamples.Count);
    }

    [Fact]
    public void PressesOnTheSwordsButtonAndOnACardNeverStartTheSwing()
    {
        using var g = new GameRig(configure: GameFlowTests.NoInterstitials);
        g.WaitForDrawing();
        Pointer.Press(SwordsButton(g)); g.Frames(2);
        Pointer.Release(); g.Frames(2);
        Assert.NotNull(g.Main.swordSelection);
        AssertStillDrawing(g);

        // Press the card of the sword in use, drag on it in small steps, let go: the wheel closes, the duel waits.
        var card = Centre(g.Main.swordSelection!.items[0].SceneObject.GetComponent<Image>()!);
        Pointer.Press(card); g.Frames(1);
        Assert.Null(g.Main.swordSelection);
        for (var i = 1; i <= 5; i++) { Pointer.MoveTo(card + new Vector2(8 * i, -6 * i)); g.Frames(1); }
        Pointer.Release(); g.Frames(3);
        AssertStillDrawing(g);
    }

    [Fact]
    public void TheSwordsButtonLooksAsBeforeOnceTheWheelHasClosed()
    {
        using var g = new GameRig(configure: GameFlowTests.NoInterstitials);
        g.WaitForDrawing();
        var graphic = g.Main.mainUi!.swordSelectButton!.graphic!;
        var normal = graphic.color;
        Pointer.Press(SwordsButton(g)); g.Frames(1);
        Pointer.Release(); g.Frames(1);
        Pointer.Press(Centre(g.Main.swordSelection!.items[0].SceneObject.GetComponent<Image>()!)); g.Frames(1);
        Pointer.Release(); g.Frames(1);
        Assert.Null(g.Main.swordSelection);
        Assert.True(graphic.SceneObject.ActiveInHierarchy);
        Assert.Equal(normal, graphic.color);
    }

    [Fact]
    public void AClickBetweenTwoFramesReachesTheButtonAndTheDrawingSurface()
    {
        using var g = new GameRig(configure: GameFlowTests.NoInterstitials);
        g.WaitForDrawing();
        Pointer.Press(SwordsButton(g));
        Pointer.Release();
        g.Frames(1);
        Assert.NotNull(g.Main.swordSelection);

        var card = Centre(g.Main.swordSelection!.items[0].SceneObject.GetComponent<Image>()!);
        Pointer.Press(card);
        Pointer.Release();
        g.Frames(1);
        Assert.Null(g.Main.swordSelection);
        AssertStillDrawing(g);

        // A button that acts on a click (press and release over it) gets it too: Resume on the pause overlay.
        Keyboard.Tap(Keyboard.Escape); g.Frames(1);
        Assert.True(g.Main.pauseOverlay!.IsOpen);
        Pointer.Press(Centre(g.Main.pauseOverlay.resumeButton!.SceneObject.GetComponent<Image>()!));
        Pointer.Release();
        g.Frames(1);
        Assert.False(g.Main.pauseOverlay.IsOpen);
        AssertStillDrawing(g);

        // A tap on the arena is a stroke without points: the swing starts all the same.
        Pointer.Press(new Vector2(270, 600));
        Pointer.Release();
        g.Frames(1);
        Assert.Equal(Main.State.Playing, g.Main.state);
        Assert.False(g.Main.pointerDown);
    }
}
