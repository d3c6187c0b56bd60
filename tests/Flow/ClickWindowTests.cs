using System.Numerics;
using Slashline.Engine;
using Slashline.Tests.Rendering;

namespace Slashline.Tests.Flow;

/// <summary>Clicks as the X server delivers them to the game's window: instant ones, whose press and release arrive
/// between two frames, and a hand's, held for a few frames.</summary>
public class ClickWindowTests
{
    static Vector2 Centre(Graphic g) => PointerInGameTests.Centre(g);

    [Fact]
    public void TheWindowLibrarysButtonCallbackIsFoundInTheShippedLibrary()
    {
        if (!OperatingSystem.IsLinux()) return;
        var library = System.Runtime.InteropServices.NativeLibrary.Load("raylib", typeof(Raylib_cs.Raylib).Assembly, null);
        var found = ElfSymbols.Find(library, "InitWindow", "PollInputEvents", "glfwSetMouseButtonCallback");
        Assert.NotNull(found);
        Assert.NotEqual(IntPtr.Zero, found![0]);
        // A name the library does not hold, or an exported pair that does not match the file, finds nothing.
        Assert.Null(ElfSymbols.Find(library, "InitWindow", "PollInputEvents", "noSuchFunction"));
        Assert.Null(ElfSymbols.ReadFunctions(new byte[64]));
    }

    [WindowFact]
    public void InstantClicksOpenTurnAndCloseTheSwordWheelWithoutStartingTheSwing()
    {
        using var game = new WindowGame("clicks", GameFlowTests.NoInterstitials);
        var main = game.Main;
        game.WaitForDrawing();
        game.Frames(30);
        Assert.True(RaylibBackend.LatchesClicks);
        var mouse = XMouse.ForGameWindow();

        mouse.MoveTo(Centre(main.mainUi!.swordSelectButton!.graphic!));
        game.Frames(3);
        var presses = Pointer.PressCount;
        mouse.Click();
        game.Frames(3);
        var wheel = main.swordSelection;
        Assert.NotNull(wheel);
        Assert.Equal(presses + 1, Pointer.PressCount);

        mouse.MoveTo(Centre(wheel!.rightCursor!.graphic!));
        game.Frames(3);
        mouse.Click();
        game.Frames(90);
        Assert.Equal(1, wheel.NearestCard(wheel.rotation));
        Assert.Equal(wheel.RotationOf(1), wheel.rotation);

        mouse.MoveTo(Centre(wheel.closeButton!.graphic!));
        game.Frames(3);
        mouse.Click();
        game.Frames(3);
        Assert.Null(main.swordSelection);
        Assert.Equal(Main.State.Drawing, main.state);
        Assert.False(main.pointerDown);

        // A hand's click on the sword button, then on the card in use: the wheel opens and closes, the duel waits.
        mouse.MoveTo(Centre(main.mainUi.swordSelectButton.graphic!));
        game.Frames(3);
        mouse.Down(); game.Frames(6); mouse.Up(); game.Frames(3);
        wheel = main.swordSelection;
        Assert.NotNull(wheel);
        mouse.MoveTo(Centre(wheel!.items[0].SceneObject.GetComponent<Image>()!));
        game.Frames(3);
        mouse.Down(); game.Frames(6); mouse.Up(); game.Frames(3);
        Assert.Null(main.swordSelection);
        Assert.Equal(Main.State.Drawing, main.state);
        Assert.Equal(main.mainUi.swordSelectButton.graphic!.color, new Color(0.16f, 0.36f, 0.72f, 0.95f));

        // Quick key taps: the right arrow moves one card, Esc leaves the wheel and does not pause.
        mouse.MoveTo(Centre(main.mainUi.swordSelectButton.graphic!));
        game.Frames(3);
        mouse.Click();
        game.Frames(3);
        wheel = main.swordSelection!;
        mouse.Key("Right");
        game.Frames(90);
        Assert.Equal(wheel.RotationOf(1), wheel.rotation);
        mouse.Key("Escape");
        game.Frames(3);
        Assert.Null(main.swordSelection);
        Assert.False(main.pauseOverlay!.IsOpen);
    }
}
