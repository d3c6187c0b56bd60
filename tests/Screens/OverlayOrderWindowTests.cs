using System.Numerics;
using Slashline.Engine;
using Slashline.Tests.Flow;
using Slashline.Tests.Rendering;

namespace Slashline.Tests.Screens;

/// <summary>What draws over what when Esc pauses the game over a sword screen, in a real window.</summary>
public class OverlayOrderWindowTests
{
    /// <summary>The largest colour difference of any pixel between two frames, and how many pixels differ by more
    /// than <paramref name="threshold"/>.</summary>
    static (float max, int over) Difference(PixelImage a, PixelImage b, float threshold)
    {
        var max = 0f;
        var over = 0;
        for (var y = 0; y < a.Height; y += 2)
            for (var x = 0; x < a.Width; x += 2)
            {
                var p = a.GetPixel(x, y);
                var q = b.GetPixel(x, y);
                var d = MathF.Max(MathF.Abs(p.r - q.r), MathF.Max(MathF.Abs(p.g - q.g), MathF.Abs(p.b - q.b)));
                max = MathF.Max(max, d);
                if (d > threshold) over++;
            }
        return (max, over);
    }

    [WindowFact]
    public void EscOverTheNewSwordOfferDimsTheOfferedSwordWithEverythingElse()
    {
        using var game = new WindowGame("overlay-order", GameFlowTests.NoInterstitials);
        var main = game.Main;
        game.Backend.ScriptedPointer = true;
        NewSwordUi? offer = null;
        for (var attempt = 0; attempt < GameFlowTests.Candidates.Length && offer == null; attempt++)
        {
            game.WaitForDrawing();
            game.Frames(30);
            var cam = main.camera!;
            var screen = GameFlowTests.Candidates[attempt](main.level!).Select(w => { var s = cam.WorldToScreenPoint(w); return new Vector2(s.X, s.Y); }).ToList();
            Pointer.Press(screen[0]); game.Frames(1);
            for (var i = 1; i < screen.Count; i++)
                for (var k = 1; k <= 3; k++) { Pointer.MoveTo(Vector2.Lerp(screen[i - 1], screen[i], k / 3f)); game.Frames(1); }
            Pointer.Release(); game.Frames(1);
            var finished = main.levelsFinished;
            for (var i = 0; i < 60 * 20 && offer == null && main.levelsFinished == finished; i++)
            {
                game.Frames(1);
                offer = main.SceneObject.GetComponentInChildren<NewSwordUi>();
            }
        }
        Assert.NotNull(offer);
        game.Frames(60);
        var model = offer!.swordRoot!.SceneObject.GetComponentInChildren<Sword>(true)!.SceneObject;
        PixelImage Shot(bool withModel)
        {
            model.SetActive(withModel);
            game.Frames(1);
            var shot = game.Backend.Capture();
            model.SetActive(true);
            return shot;
        }

        // The offered sword stands out of its screen before the pause.
        var (shown, _) = Difference(Shot(true), Shot(false), 0.3f);
        Assert.True(shown > 0.3f, $"the offered sword barely shows ({shown})");

        XMouse.ForGameWindow().Key("Escape");
        game.Frames(3);
        Assert.True(main.pauseOverlay!.IsOpen);
        // Under the overlay's dim (72 % dark) the sword can differ from what lies behind it by a quarter at most.
        var (max, over) = Difference(Shot(true), Shot(false), 0.3f);
        Assert.True(over == 0, $"{over} pixels of the sword draw over the pause overlay (largest difference {max})");
    }
}
