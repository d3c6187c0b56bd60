/*
 * Exercises small interface parts one at a time: the hidden keypad, the reward button, the frame
 * rate view, vibration with its camera shake, the haptics switch and the house advertisement
 * cards. The tests build them from bare scene objects or a template, without running the game.
 * Some are driven by direct calls with a chosen time step, others through Pointer, Keyboard and
 * Host.Frame. Input, vibration and camera shake are static state, so what one step leaves there is
 * seen by the following ones.
 */
using System.Numerics;
using Slashline.Engine;
using Tovik;
using Tovik.HyperCasual;

namespace Slashline.Tests.Ads;

public class WidgetTests : AdTest
{
    /// <summary>
    /// The object stays inactive while the component is added, so the password is already set when
    /// the command first becomes active.
    /// </summary>
    HiddenCommand Keypad(string password)
    {
        var o = new SceneObject("Hidden");
        o.SetActive(false);
        var c = o.AddComponent<HiddenCommand>();
        c.password = password;
        o.SetActive(true);
        return c;
    }

    /// <summary>
    /// Press and release each get a frame of their own. Without the frame after the release, the
    /// next press could pass for the same one still held.
    /// </summary>
    static void Tap(float x, float y)
    {
        Pointer.Press(new Vector2(x, y));
        Host.Frame(1f / 60f);
        Pointer.Release();
        Host.Frame(1f / 60f);
    }

    /// <summary>The centre of keypad cell 1..9 on a 540 x 960 screen.</summary>
    static Vector2 Cell(int digit) => new((digit - 1) % 3 * 180 + 90, (digit - 1) / 3 * 320 + 160);

    [Fact]
    public void TheKeypadMatchesWhenTheLastTapsSpellThePasswordAndAgainOnlyOnARepeat()
    {
        var command = Keypad("7931");
        var matches = 0;
        command.onMatch = () => matches++;
        // The word keeps as many characters as the password has. After 5, 7, 9, 3 it reads "5793";
        // the final 1 pushes the 5 out and gives "7931".
        foreach (var d in new[] { 5, 7, 9, 3, 1 }) Tap(Cell(d).X, Cell(d).Y);
        Assert.Equal(1, matches);
        Assert.Equal("7931", command.word);
        // One more 1 turns the word into "9311", so the match is not reported again until the
        // whole password has been tapped anew.
        Tap(Cell(1).X, Cell(1).Y);
        Assert.Equal(1, matches);
        foreach (var d in new[] { 7, 9, 3, 1 }) Tap(Cell(d).X, Cell(d).Y);
        Assert.Equal(2, matches);
    }

    /// <summary>
    /// The screen is 540 x 960. Zero belongs to it but the upper bounds do not, so x = 540 is
    /// ignored while 539.9 counts.
    /// </summary>
    [Theory]
    [InlineData(540f, 100f, false)]
    [InlineData(100f, 960f, false)]
    [InlineData(-1f, 100f, false)]
    [InlineData(539.9f, 959.9f, true)]
    [InlineData(0f, 0f, true)]
    public void TapsOnTheRightOrTopEdgeOrOutsideAreIgnored(float x, float y, bool counted)
    {
        var command = Keypad("123");
        command.OnPress(x, y);
        // The word starts as one blank per password character, three here, and any accepted tap
        // replaces a blank with a digit.
        Assert.Equal(counted, command.word != "   ");
    }

    [Fact]
    public void AHeldPointerIsOneTapAndAnEmptyPasswordNeverMatches()
    {
        var command = Keypad("");
        var matches = 0;
        command.onMatch = () => matches++;
        // The password is nine blanks here, and a tap enters a digit from 1 to 9, so a word that
        // holds a tapped digit cannot equal it.
        Assert.Equal(new string(' ', 9), command.password);
        Pointer.Press(Cell(1));
        for (var i = 0; i < 5; i++) Host.Frame(1f / 60f);
        Pointer.Release();
        Host.Frame(1f / 60f);
        // Five frames with the pointer down add a single digit, which enters at the right end
        // behind eight blanks.
        Assert.Equal("        1", command.word);
        // Twelve taps are more than the nine places of the word, so no blank is left by the end.
        for (var i = 0; i < 12; i++) Tap(Cell(1 + i % 9).X, Cell(1 + i % 9).Y);
        Assert.Equal(0, matches);
    }

    [Fact]
    public void TheShortcutKeyMatchesToo()
    {
        var command = Keypad("1234");
        command.shortcutKey = 292;
        var matches = 0;
        command.onMatch = () => matches++;
        try
        {
            // The key is reported as pressed for one frame and then cleared before the second, so
            // the match must come once. The finally block clears the static hook even if a frame
            // throws.
            Keyboard.pressedThisFrame = k => k == 292;
            Host.Frame(1f / 60f);
            Keyboard.pressedThisFrame = null;
            Host.Frame(1f / 60f);
        }
        finally { Keyboard.pressedThisFrame = null; }
        Assert.Equal(1, matches);
    }

    [Fact]
    public void TheKeypadBlocksNoOtherInput()
    {
        Keypad("1");
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UiRect>();
        var b = new SceneObject("Button");
        b.Transform.SetParent(canvas.Transform, false);
        var r = b.AddComponent<UiRect>();
        // Anchors from zero to one with no extra size stretch the button over the whole canvas, so
        // the tap on cell 1 hits the button and the keypad together.
        r.anchorMin = Vector2.Zero;
        r.anchorMax = Vector2.One;
        r.sizeDelta = Vector2.Zero;
        b.AddComponent<Image>();
        var clicks = 0;
        b.AddComponent<Button>().onClick.AddListener(() => clicks++);
        Host.Frame(1f / 60f);
        Tap(Cell(1).X, Cell(1).Y);
        Assert.Equal(1, clicks);
    }

    (RewardButton button, Image baseImage, Image movie, Image loading) MakeRewardButton()
    {
        var o = new SceneObject("Reward");
        var baseImage = o.AddComponent<Image>();
        // The two images get different colors, so the test can tell tinting from the later return
        // to each image's own color.
        baseImage.color = new Color(0.2f, 0.8f, 0.3f);
        var movie = new SceneObject("Movie").AddComponent<Image>();
        movie.color = new Color(1f, 0.9f, 0.2f);
        var loading = new SceneObject("Loading").AddComponent<Image>();
        var button = o.AddComponent<RewardButton>();
        button.baseImage = baseImage;
        button.movieIcon = movie;
        button.loadingIcon = loading;
        button.text = new SceneObject("Label").AddComponent<Text>();
        return (button, baseImage, movie, loading);
    }

    [Fact]
    public void TheRewardButtonTakesAPressAtOnceShowsItWaitingAndSaysWhyNoAdvertisementCame()
    {
        var (button, baseImage, movie, loading) = MakeRewardButton();
        var downs = 0;
        button.ManualStart(() => downs++, false, "Get it");
        Assert.Equal("Get it", button.text!.text);
        var press = new PointerEvent();

        button.ManualUpdate(false, 0.25f);
        Assert.Equal(button.inactiveColorTint, baseImage.color);
        Assert.Equal(button.inactiveColorTint, movie.color);
        Assert.True(loading.Enabled);
        // A quarter of a second must turn the icon by a quarter turn, moving the X axis onto the Y
        // axis. The absolute value leaves the direction of rotation open.
        var turned = Vector3.Transform(Vector3.UnitX, loading.Transform.LocalRotation);
        Assert.Equal(0f, turned.X, 3);
        Assert.Equal(1f, MathF.Abs(turned.Y), 3);
        Assert.Equal("Get it", button.Label);

        // Pressed while the advertisement still loads: taken, and the label says it waits.
        button.OnPointerDown(press);
        // The second press comes while the first is still pending and must not call back again.
        button.OnPointerDown(press);
        Assert.Equal(1, downs);
        Assert.True(button.Pressed);
        button.ManualUpdate(false, 0.25f);
        Assert.Equal("LOADING…", button.Label);
        Assert.True(loading.Enabled);
        button.ManualUpdate(true, 0.1f);
        Assert.Equal("Get it", button.Label);
        Assert.False(loading.Enabled);

        // None could be had: the reason on the label, and a press tries again.
        button.reasonFontSize = 20f;
        // Giving a reason also ends the pending press; otherwise the retry below would be ignored
        // like the repeated press above.
        button.ShowUnavailable("NO VIDEO");
        button.ManualUpdate(false, 0.1f);
        Assert.Equal(("NO VIDEO", 20f), (button.Label, button.text.fontSize));
        Assert.False(loading.Enabled);
        Assert.False(button.Pressed);
        button.OnPointerDown(press);
        Assert.Equal(2, downs);
        button.ManualUpdate(false, 0.1f);
        // The smaller size lasts only as long as the reason does; the waiting label is back at 32.
        Assert.Equal(("LOADING…", 32f), (button.Label, button.text.fontSize));
        // One that gets ready after the reason was given offers itself again.
        button.ShowUnavailable("NO VIDEO");
        button.ManualUpdate(true, 0.1f);
        Assert.Equal("Get it", button.Label);
        // Becoming ready clears the reason, so the caller does not have to withdraw it.
        Assert.Null(button.Unavailable);

        button.Reset();
        button.ManualUpdate(true, 0.1f);
        // The tint has overwritten both colors since the start, so the button must have remembered
        // the originals to bring them back.
        Assert.Equal(new Color(0.2f, 0.8f, 0.3f), baseImage.color);
        Assert.Equal(new Color(1f, 0.9f, 0.2f), movie.color);
        Assert.False(loading.Enabled);
        button.OnPointerDown(press);
        Assert.Equal(3, downs);
    }

    [Fact]
    public void AFreeRewardButtonHidesTheMovieIconAndAnInactiveOneIgnoresPresses()
    {
        var (button, _, movie, _) = MakeRewardButton();
        var downs = 0;
        button.ManualStart(() => downs++, true, "");
        Assert.False(movie.Enabled);
        button.ManualUpdate(true, 0.1f);
        button.SceneObject.SetActive(false);
        // The handler is called directly, past any hit test, so the button itself has to refuse
        // while its object is inactive.
        button.OnPointerDown(new PointerEvent());
        Assert.Equal(0, downs);
    }

    [Fact]
    public void TheFrameRateViewConvergesToTheFrameRate()
    {
        var view = new SceneObject("Fps").AddComponent<FpsView>();
        view.text = view.SceneObject.AddComponent<Text>();
        view.Show(null!);
        // Ten seconds of even steps give the running values time to settle at 60 before they are
        // compared.
        for (var i = 0; i < 600; i++) view.Step(1f / 60f);
        Assert.Equal(60f, view.AverageRate, 1);
        Assert.Equal(60f, view.SpikeRate, 1);
        Assert.StartsWith("AVG: 60.0 fps\nSPK: 60.0 fps\n540x960 dpi=96", view.text.text);

        // One slow frame moves the spike rate far more than the average.
        view.Step(0.1f);
        // A step of 0.1 s is 10 frames per second. The spike rate must fall most of the way
        // towards it, below 20, while the average stays above 45.
        Assert.True(view.SpikeRate < 20f, "spike " + view.SpikeRate);
        Assert.True(view.AverageRate > 45f, "average " + view.AverageRate);
        view.Hide();
        // A step after Hide must not switch the text on again.
        view.Step(1f / 60f);
        Assert.False(view.text.Enabled);
    }

    [Fact]
    public void VibrationsAskForFiveAndAHundredMillisecondsAndShakeTheCamera()
    {
        var vibrator = Vibrator.Instance;
        // Even with the vibrator switched off, the request is recorded and the camera still
        // shakes.
        vibrator.Enabled = false;
        vibrator.VibrateWeak();
        Assert.Equal(5, vibrator.LastRequestedMilliseconds);
        var weak = new List<float>();
        for (var i = 0; i < 10; i++)
        {
            // Sampled before the frame runs, so the first value is the offset right after the
            // request.
            weak.Add(CameraShake.Offset.Length());
            Host.Frame(1f / 60f);
        }
        // Samples are 1/60 s apart. The first five, up to about 67 ms, must be visible, and from
        // the sixth at about 83 ms the offset is zero.
        Assert.All(weak.Take(5), px => Assert.InRange(px, 1f, 4f));
        Assert.All(weak.Skip(5), px => Assert.Equal(0f, px));

        vibrator.VibrateStrong();
        Assert.Equal(100, vibrator.LastRequestedMilliseconds);
        var strong = new List<float>();
        for (var i = 0; i < 12; i++)
        {
            strong.Add(CameraShake.Offset.Length());
            Host.Frame(1f / 60f);
        }
        Assert.InRange(strong[0], 8f, 12f);
        // The first six samples reach about 83 ms. The seventh falls on the 0.1 s limit itself and
        // is left unchecked; those after it must be zero.
        Assert.All(strong.Take(6), px => Assert.True(px >= 4f, "visible for 0.1 s: " + px));
        Assert.All(strong.Skip(7), px => Assert.Equal(0f, px));
    }

    [Fact]
    public void TheCameraRigMovesThePictureByTheShakeAndNotItsGoals()
    {
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        var rig = new CameraController(cam, cam.Transform, false) { TargetGoal = new Vector3(0, 0, 10) };
        // Brings the rig to rest at its goal first, so that only the shake can move the picture
        // afterwards.
        rig.Converge();
        var still = cam.Transform.Position;
        var target = new Vector3(0, 0, 10);
        Vibrator.Instance.VibrateStrong();
        rig.ManualUpdate(1f / 60f);
        var p = cam.WorldToScreenPoint(target);
        // At rest the target is drawn in the middle of the screen, so its distance from there is
        // the shake in pixels.
        var moved = new Vector2(p.X - Screen.Width / 2f, p.Y - Screen.Height / 2f);
        Assert.InRange(moved.Length(), 8f, 13f);
        // The shake goes into the camera's transform only. If it reached the rig's own position,
        // it would feed into later movement.
        Assert.Equal(still, rig.Position);
        // Eight frames last about 133 ms and outlive the strong shake; the next update must then
        // put the camera back exactly where it stood.
        for (var i = 0; i < 8; i++) Host.Frame(1f / 60f);
        rig.ManualUpdate(1f / 60f);
        Assert.Equal(still, cam.Transform.Position);
    }

    [Fact]
    public void TheHapticsSwitchFlipsShowsItsStateAndReports()
    {
        var o = new SceneObject("Switch");
        var button = o.AddComponent<VibrationButton>();
        button.root = o.AddComponent<UiRect>();
        button.button = o.AddComponent<Button>();
        button.iconImage = o.AddComponent<Image>();
        button.onSprite = new Sprite("on", []);
        button.offSprite = new Sprite("off", []);
        var reported = new List<bool>();
        button.ManunalStart(true, false, reported.Add);
        Assert.Equal(Vector3.Zero, o.Transform.LocalScale);
        Assert.Same(button.onSprite, button.iconImage.sprite);
        button.button.onClick.Invoke();
        Assert.Same(button.offSprite, button.iconImage.sprite);
        button.button.onClick.Invoke();
        // The starting state is not reported, only the two flips: on to off gives false, and off
        // to on gives true.
        Assert.Equal([false, true], reported);
    }

    [Fact]
    public void EachHouseAdCardShowsItsOwnSwordAndTheArenaCardNone()
    {
        var seen = new Dictionary<string, string?>();
        // Each new overlay must come up with another card. Results are keyed by title, so the card
        // that happens to be first does not matter, but a repeated one would leave a title missing
        // and the lookup below would throw.
        for (var i = 0; i < 4; i++)
        {
            var overlay = SceneObject.Instantiate(HouseAdProvider.OverlayTemplate)!.GetComponent<HouseAdOverlay>()!;
            overlay.Begin(false, 1f, 1f, false, false, () => { }, () => { });
            var image = overlay.swordImage!;
            // A disabled image counts as no sword, even if it still holds a sprite.
            seen[overlay.CardTitle] = image.Enabled ? image.sprite?.ResourcePath : null;
            SceneObject.DestroyImmediate(overlay.SceneObject);
        }
        Assert.Equal("Sprites/SwordKatana", seen["KATANA"]);
        Assert.Equal("Sprites/SwordRapier", seen["RAPIER"]);
        Assert.Equal("Sprites/SwordBroadsword", seen["BROADSWORD"]);
        Assert.Null(seen["NEW ARENAS"]);
    }
}
