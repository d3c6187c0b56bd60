/*
 * Drives the pause overlay through simulated and real input and checks its effect on the running
 * game. Most tests build a headless-style rig, reach the drawing phase, open the overlay and click
 * a button by moving, pressing and releasing the pointer with a frame in between. The persistence
 * tests start the game twice on one data folder, so the second start shows what the first one
 * stored. The window tests send genuine X events instead, and run frames after them so that the
 * game can pick them up. Cached assets and static state outlive a rig, so they are put back after
 * use.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Slashline.Engine;
using Slashline.Tests.Flow;
using Slashline.Tests.Rendering;

namespace Slashline.Tests.Hardening;

public class PauseOverlayTests : IDisposable
{
    // The game's quality scaler edits the cached quality assets; later tests get them fresh.
    public void Dispose()
    {
        Resources.Clear();
        QualityAsset.Active = null!;
    }

    /// <summary>
    /// Passed as the configure step of the games started here; the huge interval keeps
    /// interstitials from coming due in the middle of a test.
    /// </summary>
    static void NoInterstitials(Main m) => m.interstitialInterval = 1e6f;

    /// <summary>
    /// The midpoint of two opposite corners: (10, 20) and (110, 60) give (60, 40).
    /// </summary>
    static Vector2 Centre(Button b)
    {
        var (bl, _, tr, _) = b.SceneObject.GetComponent<Image>()!.ScreenQuad;
        return (bl + tr) / 2;
    }

    static void Click(GameRig g, Button b)
    {
        // The pointer's pass lays the canvases out; a button's place is known after one.
        Pointer.MoveTo(new Vector2(1, 1));
        g.Frames(1);
        Click(g, Centre(b));
    }

    /// <summary>
    /// Move, press and release each get a frame of their own. Without the frame between press and
    /// release, the game could see the button only in its final, released state.
    /// </summary>
    static void Click(GameRig g, Vector2 at)
    {
        Pointer.MoveTo(at);
        g.Frames(1);
        Pointer.Press(at);
        g.Frames(1);
        Pointer.Release();
        g.Frames(1);
    }

    [Fact]
    public void ThePausedGameStandsStillTakesNoStrokeAndGoesOnWhereItWas()
    {
        using var g = new GameRig(configure: NoInterstitials);
        g.WaitForDrawing();
        var overlay = g.Main.pauseOverlay!;
        Assert.NotNull(overlay);
        Assert.False(overlay.view!.ActiveSelf);
        // Mid-swing, so that the fighters move.
        g.StrokeWorld(g.Hero.SwordHandPosition + new Vector3(0.4f, 0.6f, 0f), g.Enemy.SwordHandPosition + new Vector3(0f, 1f, 0f));
        // The stroke must not have ended the round, or the fighters would stand still for a reason
        // other than the pause.
        Assert.Equal(Main.State.Playing, g.Main.state);
        g.Frames(5);

        overlay.Toggle();
        g.Frames(1);
        // Taken one frame after the toggle, so the pause is already in force when the reference
        // values are read.
        var playing = g.Main.playingTime;
        var pelvis = g.Hero.SceneObject.Transform.Position;
        var hand = g.Enemy.SwordHandPosition;
        var gameTime = Time.TimeSinceStart;
        g.Frames(90);
        Click(g, new Vector2(40, 40)); // on the dim panel, not a button
        Assert.True(overlay.IsOpen);
        // Compared without a tolerance: a single simulation step during the 90 frames or the click
        // would already fail here.
        Assert.Equal(playing, g.Main.playingTime);
        Assert.Equal(pelvis, g.Hero.SceneObject.Transform.Position);
        Assert.Equal(hand, g.Enemy.SwordHandPosition);
        Assert.Equal(gameTime, Time.TimeSinceStart);
        Assert.Equal(Main.State.Playing, g.Main.state);

        Click(g, overlay.resumeButton!);
        Assert.False(overlay.IsOpen);
        Assert.Equal(1f, Time.TimeScale);
        g.Frames(10);
        Assert.True(g.Main.playingTime > playing);
    }

    [Fact]
    public void SoundAndScreenShakeChoicesAreKeptForTheNextRun()
    {
        // Both rigs use this folder, which is the link between the two runs.
        var dir = Path.Combine(Path.GetTempPath(), "slashline-pause-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var g = new GameRig(dataDir: dir, configure: NoInterstitials))
            {
                var overlay = OpenedOverlay(g);
                Click(g, overlay.soundButton!);
                Click(g, overlay.shakeButton!);
                Assert.Equal(("Sound: off", "Screen shake: off"), (overlay.soundLabel!.text, overlay.shakeLabel!.text));
                Assert.True(Tovik.SoundManager.Instance!.Muted);
                Assert.False(g.Main.systemService!.VibrationEnabled);
            }
            // Makes the second rig start from the stored file rather than from values still held
            // in memory.
            Preferences.Reload();
            using (var g = new GameRig(dataDir: dir, configure: NoInterstitials))
            {
                Assert.False(g.Main.pauseOverlay!.SoundOn);
                Assert.False(g.Main.pauseOverlay.ShakeOn);
                Assert.True(Tovik.SoundManager.Instance!.Muted);
            }
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    /// <summary>The overlay opened over the first level's drawing phase, settled for two frames.</summary>
    static PauseOverlay OpenedOverlay(GameRig g)
    {
        g.WaitForDrawing(0f);
        var overlay = g.Main.pauseOverlay!;
        overlay.Open();
        g.Frames(2);
        return overlay;
    }

    [Fact]
    public void QuitEndsTheRun()
    {
        using var g = new GameRig(configure: NoInterstitials);
        var overlay = OpenedOverlay(g);
        Click(g, overlay.quitButton!);
        Assert.True(Application.QuitRequested);
        // The flag is static, so leaving it set would carry the quit request into later tests.
        Application.QuitRequested = false;
    }

    /// <summary>
    /// The level is 20 · log10(percent / 100): 50 gives 20 · log10(0.5) = -6.0206 and 10 gives -20.
    /// Zero has no finite logarithm, so the second argument serves as the floor, here -80.
    /// </summary>
    [Theory]
    [InlineData(100, 0f)]
    [InlineData(50, -6.0206f)]
    [InlineData(10, -20f)]
    [InlineData(0, -80f)]
    public void VolumeInPercentIsTheMasterLevelInDecibels(int percent, float db) =>
        Assert.Equal(db, PauseOverlay.VolumeDb(percent, -80f), 3);

    [Fact]
    public void FullScreenFollowsTheSwitch()
    {
        using var g = new GameRig(configure: NoInterstitials);
        var overlay = OpenedOverlay(g);
        Click(g, overlay.fullscreenButton!);
        Assert.True(Screen.FullScreen);
        Assert.Equal("Full screen: on", overlay.fullscreenLabel!.text);
        // The second click tests the way back and also leaves the static Screen state switched
        // off.
        Click(g, overlay.fullscreenButton!);
        Assert.False(Screen.FullScreen);
    }

    // Real mouse events drag the slider; the level is heard at once and both hold on the next start.
    [WindowFact]
    public void TheVolumeSliderSetsTheMasterLevelAtOnceAndKeepsItForTheNextRun()
    {
        var dir = Path.Combine(Path.GetTempPath(), "slashline-volume-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Declared outside the first run because the second one is compared with the
            // percentage the drag really reached.
            int percent;
            using (var game = new WindowGame("volume", NoInterstitials, frameSleepMs: 2, dataDir: dir))
            {
                game.WaitForDrawing();
                var overlay = game.Main.pauseOverlay!;
                overlay.Open();
                game.Frames(5);
                var slider = overlay.volumeSlider!;
                var (bl, br, tr, _) = slider.SceneObject.GetComponent<Image>()!.ScreenQuad;
                // Maps a fraction of the slider's width to a point at half its height. With edges
                // at x = 100 and x = 300, 0.8 gives x = 260.
                Vector2 At(float t) => new(bl.X + (br.X - bl.X) * t, (bl.Y + tr.Y) / 2);
                var mouse = XMouse.ForGameWindow();
                mouse.MoveTo(At(0.8f));
                game.Frames(5);
                mouse.Down();
                game.Frames(5);
                // Pressing alone, before any drag, must already move the value to the pointer. The
                // two points of slack allow for whole-pixel positions.
                Assert.InRange(overlay.VolumePercent, 78, 82);
                // A stop on the way, with the button still down, so that the slider is dragged
                // through more than one position.
                mouse.MoveTo(At(0.5f));
                game.Frames(3);
                mouse.MoveTo(At(0.3f));
                game.Frames(5);
                mouse.Up();
                game.Frames(5);
                percent = overlay.VolumePercent;
                Assert.InRange(percent, 28, 32);
                Assert.Equal("Volume: " + percent + " %", overlay.volumeLabel!.text);
                // Uses the sound manager's own SilenceDb as the floor, so the expected level
                // follows the same scale as the mixer's.
                Assert.Equal(PauseOverlay.VolumeDb(percent, Tovik.SoundManager.Instance!.SilenceDb), Tovik.SoundManager.Instance.MasterVolume, 4);
            }
            Preferences.Reload();
            using (var g = new GameRig(dataDir: dir, configure: NoInterstitials))
            {
                Assert.Equal(percent, Preferences.GetInt(PauseOverlay.VolumeKey));
                Assert.Equal(percent, g.Main.pauseOverlay!.VolumePercent);
                Assert.Equal(PauseOverlay.VolumeDb(percent, Tovik.SoundManager.Instance!.SilenceDb), Tovik.SoundManager.Instance.MasterVolume, 4);
                // The slider runs from 0 to 1 while the preference is in percent: 30 is stored,
                // 0.3 is shown.
                Assert.Equal(percent / 100f, g.Main.pauseOverlay.volumeSlider!.Value, 3);
            }
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    /// <summary>
    /// Direct bindings to Xlib and its XTest extension, which lets the test inject input at the X
    /// server as if it came from a device.
    /// </summary>
    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr d);
    [DllImport("libX11.so.6")] static extern int XSync(IntPtr d, bool discard);
    [DllImport("libX11.so.6")] static extern uint XKeysymToKeycode(IntPtr d, IntPtr keysym);
    [DllImport("libXtst.so.6")] static extern int XTestFakeKeyEvent(IntPtr d, uint keycode, bool press, ulong delay);
    [DllImport("libXtst.so.6")] static extern int XTestFakeMotionEvent(IntPtr d, int screen, int x, int y, ulong delay);

    [WindowFact]
    public void EscOpensTheDimmedOverlayInTheWindowAndClosesItAgain()
    {
        using var game = new WindowGame("pausewin", NoInterstitials, frameSleepMs: 2);
        var main = game.Main;
        var backend = game.Backend;
        void Frames(int n) => game.Frames(n);
        game.WaitForDrawing();
        // Stays zero until the display is opened, so the cleanup can tell whether there is a
        // connection to close.
        var d = IntPtr.Zero;
        try
        {
            Frames(30);
            var before = backend.Capture();
            d = XOpenDisplay(IntPtr.Zero);
            // XTest takes keycodes, which depend on the keyboard mapping, so the Escape keysym is
            // translated first.
            var esc = XKeysymToKeycode(d, 0xFF1B);
            XTestFakeMotionEvent(d, -1, 200, 300, 0);
            // XSync pushes the queued event to the server before the frames run; otherwise they
            // could pass with nothing to read. The release matters as well, because the key would
            // otherwise stay down and the second tap would not be a new press.
            void Tap()
            {
                XTestFakeKeyEvent(d, esc, true, 0);
                XSync(d, false);
                Frames(3);
                XTestFakeKeyEvent(d, esc, false, 0);
                XSync(d, false);
                Frames(3);
            }
            Tap();
            Assert.True(main.pauseOverlay!.IsOpen, "Esc did not open the overlay");
            Frames(5);
            var paused = backend.Capture();
            // The dim panel darkens the sky in the top corner (the banner at the bottom stays above it).
            var a = before.GetPixel(20, before.Height - 20);
            // Here y counts up from the bottom, so Height - 20 is near the top edge. Both captures
            // are read at the same spot.
            var b = paused.GetPixel(20, paused.Height - 20);
            // Compares the sums of the three channels: a sky summing to 1.5 must drop below 0.9.
            Assert.True(b.r + b.g + b.b < (a.r + a.g + a.b) * 0.6f, "not dimmed: " + a + " -> " + b);
            Tap();
            Assert.False(main.pauseOverlay.IsOpen, "Esc did not close the overlay");
        }
        finally
        {
            if (d != IntPtr.Zero) XCloseDisplay(d);
        }
    }
}
