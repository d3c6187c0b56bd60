/*
 * Plays level 0 through a real window, sending candidate strokes as mouse events until one wins,
 * and compares captured pictures to prove what a player would see. Each attempt checks that the
 * stroke is drawn along its path, then steps frames until the level finishes, declining the sword
 * offer and looking for the banner on the way. After the win it waits for the next level and
 * compares its badge with a capture taken at the start.
 */
using System.Diagnostics;
using System.Numerics;
using Slashline.Engine;
using Slashline.Tests.Rendering;
using Xunit;

namespace Slashline.Tests.Flow;

/// <summary>Level 0 played in a real window with real mouse events sent to the X server.</summary>
public class GameWindowTests
{
    /// <summary>
    /// Grey and white give 0 at any brightness and light blue gives a positive value, so a mere
    /// change of light does not count as the line.
    /// </summary>
    static float Blueness(Color c) => c.b - c.r;

    /// <summary>Pixels of the banner's rows, left of the offered sword, that differ between two frames.</summary>
    static int Changed(PixelImage a, PixelImage b)
    {
        // Every second pixel both ways is sampled, 50 columns by 60 rows, so the result is at most
        // 3000; the caller's limit of 100 is about a thirtieth of that.
        var n = 0;
        for (var y = Screen.Height / 2 + 110; y < Screen.Height / 2 + 230; y += 2)
            for (var x = 0; x < 100; x += 2)
            {
                Color p = a.GetPixel(x, y), q = b.GetPixel(x, y);
                if (MathF.Abs(p.r - q.r) + MathF.Abs(p.g - q.g) + MathF.Abs(p.b - q.b) > 0.03f) n++;
            }
        return n;
    }

    [WindowFact]
    public void Level_0_is_won_with_a_mouse_stroke_that_shows_on_screen()
    {
        using var game = new WindowGame("window", GameFlowTests.NoInterstitials);
        var main = game.Main;
        var backend = game.Backend;
        void Frames(int n) => game.Frames(n);
        game.WaitForDrawing();
        Frames(40);
        var mouse = XMouse.ForGameWindow();
        var before = backend.Capture();
        var cam = main.camera!;
        var sawBanner = false;
        int? throughOffer = null;
        string? lineOverOffer = null;
        // A player tries again when a swing goes wrong; so does this one, with the next stroke of the list.
        for (var attempt = 0; attempt < GameFlowTests.Candidates.Length && main.levelIndex == 0; attempt++)
        {
            game.WaitForDrawing();
            Frames(30);
            var level = main.level!;
            var points = GameFlowTests.Candidates[attempt](level);
            var screen = points.Select(w => { var s = cam.WorldToScreenPoint(w); return new Vector2(s.X, s.Y); }).ToList();
            var path = new List<Vector2>();
            // Seven points per segment, k from 0 to 6, so an inner corner appears twice: three
            // stroke points make two segments and 14 path points.
            for (var i = 1; i < screen.Count; i++)
                for (var k = 0; k <= 6; k++) path.Add(Vector2.Lerp(screen[i - 1], screen[i], k / 6f));
            // The baseline is taken before the press, so scenery that was blue already fails the
            // difference check below.
            var unstroked = backend.Capture();
            mouse.MoveTo(path[0]);
            Frames(2);
            mouse.Down();
            Frames(2);
            foreach (var p in path)
            {
                mouse.MoveTo(p);
                Frames(2);
            }
            // Captured while the button is still down, because releasing it ends the drawing phase
            // and starts the swing.
            var during = backend.Capture();
            mouse.Up();
            Frames(2);
            Assert.Equal(Main.State.Playing, main.state);

            // The stroke lies under the mouse: along the path the picture turned the line's light blue.
            var changed = path.Skip(2).Count(p =>
            {
                var a = unstroked.GetPixel((int)p.X, (int)p.Y);
                var b = during.GetPixel((int)p.X, (int)p.Y);
                return Blueness(b) > 0.2f && MathF.Abs(Blueness(b) - Blueness(a)) > 0.1f;
            });
            // The first two path points are skipped but the threshold uses the full count: of 14
            // points, 12 are examined and 7 must show the line.
            Assert.True(changed >= path.Count / 2, $"stroke visible at {changed} of {path.Count - 2} points");

            var finished = main.levelsFinished;
            for (var i = 0; i < 60 * 20 && main.levelsFinished == finished; i++)
            {
                var offer = main.SceneObject.GetComponentInChildren<NewSwordUi>();
                // Measured on the first offer only; the null check keeps later frames from
                // repeating it.
                if (offer != null && throughOffer == null)
                {
                    // The offer covers the result: taking the result's banner away changes its picture no more than a
                    // frame of the world moving behind it does.
                    Frames(3);
                    var first = backend.Capture();
                    Frames(1);
                    var second = backend.Capture();
                    lineOverOffer = main.mainUi!.ResultLine;
                    var complete = main.mainUi!.LevelComplete!;
                    var shown = complete.image!.Enabled;
                    complete.Hide();
                    Frames(1);
                    var without = backend.Capture();
                    // The banner is put back only if it was enabled before, so the measurement
                    // leaves the screen as it found it.
                    if (shown) complete.Show();
                    // Ordinary movement between two frames is subtracted: 140 pixels changed by
                    // hiding the banner, less 120 between plain frames, gives 20. A negative
                    // result also passes.
                    throughOffer = Changed(second, without) - Changed(first, second);
                }
                // Declining comes after the measurement, since it ends the offer being measured,
                // and the level does not finish until the offer is answered.
                offer?.OnDownDecline("");
                Frames(1);
                if (!sawBanner && main.mainUi!.levelComplete!.image!.Enabled && i % 10 == 0)
                {
                    var shot = backend.Capture();
                    var c = shot.GetPixel(Screen.Width / 2, Screen.Height / 2 + 170 + 50);
                    sawBanner = c.r > 0.8f && c.g > 0.6f && c.b < 0.4f;
                }
            }
        }
        Assert.Equal(1, main.levelIndex);
        Assert.True(sawBanner, "the level-complete banner showed");
        Assert.True(throughOffer != null, "the katana was never offered");
        Assert.True(throughOffer < 100, "LEVEL COMPLETE! showed through the offer: " + throughOffer + " more pixels changed");
        Assert.True(lineOverOffer == null, "the result line showed over the offer: " + lineOverOffer);
        // The level index is already 1 here, so the wait is for the next level itself to be loaded
        // and ready for drawing.
        for (var i = 0; i < 60 * 20 && !(main.loadedLevelIndex == 1 && main.state == Main.State.Drawing); i++) Frames(1);
        Frames(30);
        var next = backend.Capture();
        var badge = new Vector2(Screen.Width / 2f, Screen.Height - 60f);
        var diff = 0;
        // The grid holds 61 by 21 points around the badge, 1281 in all, and more than 10 must
        // differ clearly.
        for (var dx = -60; dx <= 60; dx += 2)
            for (var dy = -20; dy <= 20; dy += 2)
            {
                var a = before.GetPixel((int)badge.X + dx, (int)badge.Y + dy);
                var b = next.GetPixel((int)badge.X + dx, (int)badge.Y + dy);
                if (MathF.Abs(a.r - b.r) + MathF.Abs(a.g - b.g) + MathF.Abs(a.b - b.b) > 0.3f) diff++;
            }
        Assert.True(diff > 10, "the level badge changed from LEVEL 1 to LEVEL 2");
    }
}
