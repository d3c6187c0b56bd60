/*
 * Drives the advertisement overlays, the consent dialog, the rating prompt and a UI sprite in a
 * real window, and judges them by reading pixels back from it. Each test hands WithWindow a JSON
 * settings string and a body; WithWindow opens the window over a green camera, runs the body and
 * then puts the process back on the headless host. Game time moves only when a body runs frames,
 * so waits are loops with a frame limit, followed by an assertion that exposes a timeout. Clicks
 * come from outside the process through xdotool, so frames must run between its steps for the
 * input to be seen.
 */
using System.Diagnostics;
using System.Numerics;
using Slashline.Engine;
using Slashline.Tests.Rendering;
using Tovik;
using Tovik.HyperCasual;

namespace Slashline.Tests.Ads;

/// <summary>Windows with real mouse input: the pointer is moved and pressed in the X server with xdotool.</summary>
public sealed class MouseWindowFactAttribute : FactAttribute
{
    /// <summary>
    /// A non-null Skip makes xunit report the test as skipped, not failed. The display is checked
    /// first because xdotool can do nothing without one.
    /// </summary>
    public MouseWindowFactAttribute()
    {
        if (!Backends.HasDisplay) Skip = "no DISPLAY: run the tests under xvfb-run";
        else if (!Mouse.Available) Skip = "xdotool is missing (apt-get install xdotool)";
    }
}

/// <summary>A theory with real mouse input, under the same rule as <see cref="MouseWindowFactAttribute"/>.</summary>
public sealed class MouseWindowTheoryAttribute : TheoryAttribute
{
    public MouseWindowTheoryAttribute()
    {
        if (!Backends.HasDisplay) Skip = "no DISPLAY: run the tests under xvfb-run";
        else if (!Mouse.Available) Skip = "xdotool is missing (apt-get install xdotool)";
    }
}

static class Mouse
{
    /// <summary>
    /// Looks at two fixed paths, while Xdo starts the tool by its bare name; an xdotool installed
    /// elsewhere leaves the mouse tests skipped.
    /// </summary>
    public static bool Available => File.Exists("/usr/bin/xdotool") || File.Exists("/usr/local/bin/xdotool");

    /// <summary>
    /// Returns what xdotool printed and ignores its exit code, so a search that fails shows up only
    /// as empty output, which Window turns into an exception. ArgumentList passes each argument as
    /// it is, with no shell quoting of the window name pattern.
    /// </summary>
    static string Xdo(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Read before waiting: a child that fills the pipe would block if nobody drained it, and
        // the wait would run out its time.
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(5000);
        return output;
    }

    /// <summary>
    /// The search prints one window id per line. With several matches the last is used; with none,
    /// LastOrDefault gives null and the throw follows.
    /// </summary>
    static string Window() => Xdo("search", "--name", "^Slashline$").Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault()
        ?? throw new InvalidOperationException("no game window found");

    /// <summary>Clicks at a screen position (pixels, origin bottom-left), holding the button over a few frames so that
    /// the frame loop sees both the press and the release.</summary>
    public static void Click(Vector2 screen, Action frame)
    {
        var w = Window();
        var x = ((int)screen.X).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // xdotool counts y down from the top of the window, so the value is flipped: in a window
        // 960 high, 900 becomes 60.
        var y = ((int)(Screen.WindowHeight - screen.Y)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Xdo("mousemove", "--window", w, x, y);
        // Frames before the press let the loop take in the new pointer position first, so the
        // press lands on the control under it.
        for (var i = 0; i < 3; i++) frame();
        Xdo("mousedown", "1");
        for (var i = 0; i < 3; i++) frame();
        Xdo("mouseup", "1");
        for (var i = 0; i < 3; i++) frame();
    }
}

public class AdWindowTests
{
    /// <summary>
    /// The camera's clear colour. A pixel near it means that no interface covers that spot, which
    /// is how the tests tell that the game is visible.
    /// </summary>
    static readonly Color Green = new(0.1f, 0.6f, 0.2f);

    /// <summary>
    /// Compares each colour channel by itself and leaves alpha out. With the default tolerance, a
    /// green of 0.6 accepts values between 0.5 and 0.7, both ends excluded.
    /// </summary>
    static bool Near(Color c, Color want, float tolerance = 0.1f) =>
        MathF.Abs(c.r - want.r) < tolerance && MathF.Abs(c.g - want.g) < tolerance && MathF.Abs(c.b - want.b) < tolerance;

    /// <summary>
    /// The midpoint of two opposite corners is the middle of the quad, also when it is rotated.
    /// </summary>
    static Vector2 Centre(Graphic g)
    {
        var (bl, _, tr, _) = g.ScreenQuad;
        return (bl + tr) / 2f;
    }

    /// <summary>Saves the next frame as a PNG into the folder named by SLASHLINE_TEST_SHOTS, when set.</summary>
    static void Shot(RaylibBackend backend, string name)
    {
        var dir = Environment.GetEnvironmentVariable("SLASHLINE_TEST_SHOTS");
        // Without the variable no frame is run, so a run that saves pictures is one frame further
        // on after each call than a run that does not.
        if (string.IsNullOrEmpty(dir)) return;
        Directory.CreateDirectory(dir);
        backend.RequestScreenshot(Path.Combine(dir, name + ".png"));
        Host.Frame(1f / 60f);
    }

    /// <summary>
    /// The order matters: the settings file is written before the host starts on that folder, the
    /// window opens before the host is initialised with it, and the test keys are registered after
    /// ResetStatics so that the reset cannot undo them.
    /// </summary>
    static void WithWindow(string settings, Action<RaylibBackend, string> body, int width = 540, int height = 960)
    {
        Host.StartHeadless();
        // A folder of its own for each call keeps one test's settings and analytics file out of
        // another's.
        var dir = Path.Combine(Path.GetTempPath(), "slashline-adwindow-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, HouseAdSettings.FileName), settings);
        var options = new HostOptions { Width = width, Height = height, DataDir = dir, NoAudio = true };
        var backend = new RaylibBackend();
        try
        {
            backend.Open(options);
            Host.Initialize(options, backend);
            AdTest.ResetStatics();
            AdKeys.Register<TestAdKeys>();
            // At a render scale of 1 the picture has the window's own resolution, which suits
            // checks of single pixels at window coordinates.
            QualityAsset.Active = new QualityAsset { renderScale = 1f, antiAliasing = 1, shadowResolution = 512 };
            var cam = new SceneObject("Camera").AddComponent<Camera>();
            cam.clearFlags = CameraClearFlags.SolidColor;
            cam.backgroundColor = Green;
            body(backend, dir);
        }
        finally
        {
            // Runs when the body throws too. The statics and the host are shared by the whole
            // process, so a failed test must not leave its state or its closed window to the next
            // one.
            backend.Dispose();
            AdTest.ResetStatics();
            Host.StartHeadless();
            // A folder still in use is left behind; an IOException here must not hide the test's
            // own result.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Each frame advances game time by a fixed 1/60 s, however long it really takes: 300 frames
    /// are 5 s of game time.
    /// </summary>
    static void Frames(int n)
    {
        for (var i = 0; i < n; i++) Host.Frame(1f / 60f);
    }

    /// <summary>
    /// Builds the services by hand, then follows one interstitial from loading to closing, sampling
    /// the same middle pixel before, during and after it.
    /// </summary>
    [MouseWindowFact]
    public void AnInterstitialHouseAdCoversTheGameAndClosesWithTheMouse()
    {
        WithWindow("{\"initSeconds\": 0, \"loadSeconds\": 0.1, \"closeButtonSeconds\": 0.5}", (backend, _) =>
        {
            var o = new SceneObject("Services");
            // The banner is switched off so that the interstitial alone accounts for changes in
            // the sampled pixels.
            o.AddComponent<ScalabilityAdWrapper>().bannerEnabled = false;
            var hub = o.AddComponent<SystemService>();
            var ads = o.AddComponent<AdService>();
            o.AddComponent<AdDriver>().adService = ads;
            ads.StartRoutine(ads.CoStart(hub, new FirebaseWrapper(new FileWriter(), null)));
            for (var i = 0; i < 300 && !ads.InterstitialReady; i++) Frames(1);
            Assert.True(ads.InterstitialReady);
            // A baseline: without it, the later check that the middle is no longer green would
            // prove nothing.
            Assert.True(Near(backend.Capture().GetPixel(270, 480), Green), "the game's picture before the advertisement");

            var show = ads.StartRoutine(ads.CoShowInterstitial());
            Frames(3);
            var overlay = ((HouseAdProvider)AdMediation.Sdk).Overlay!;
            var shot = backend.Capture();
            // In the default 540 x 960 window, (270, 480) is the exact middle, while (12, 480)
            // lies at the left edge, beside the card, where only the backdrop is drawn.
            Assert.False(Near(shot.GetPixel(270, 480), Green), "the card covers the middle");
            Assert.True(Near(shot.GetPixel(12, 480), new Color(0.04f, 0.09f, 0.09f)), "the backdrop hides the game: " + shot.GetPixel(12, 480));
            Assert.True(shot.DistinctColors() > 20, "a card, not a flat fill");
            Shot(backend, "interstitial-countdown");

            // The settings ask for 0.5 s before the close button, about 30 frames; the limit of
            // 120 leaves room to spare.
            for (var i = 0; i < 120 && !overlay.CloseButtonShown; i++) Frames(1);
            Assert.True(overlay.CloseButtonShown);
            Frames(2);
            Shot(backend, "interstitial-close");
            var close = Centre(overlay.closeButton!.SceneObject.GetComponent<Image>()!);
            // The middle of the button must lie within 100 pixels of the right edge (540 - 100)
            // and of the top edge (960 - 100).
            Assert.True(close.X > 440 && close.Y > 860, "the close button sits top right: " + close);
            Mouse.Click(close, () => Frames(1));
            // The coroutine ends once the overlay has closed, so its end is the sign that the
            // click reached the button.
            for (var i = 0; i < 10 && show.IsRunning; i++) Frames(1);

            Assert.False(show.IsRunning);
            Assert.True(ads.LastAdShown);
            Assert.True(Near(backend.Capture().GetPixel(270, 480), Green), "the game is back");
        });
    }

    /// <summary>
    /// Starts from the prefab with a country code for which the dialog appears, and follows the
    /// answer from the mouse to the dialog, the advertisement SDK and the log.
    /// </summary>
    [MouseWindowFact]
    public void OnAFirstStartWhereConsentAppliesTheDialogAsksAndTheMouseAcceptsIt()
    {
        WithWindow("{\"initSeconds\": 0, \"countryCode\": \"DE\", \"autoClose\": false}", (backend, dir) =>
        {
            var lines = new List<string>();
            // A named local function, so that the same handler can be removed in the finally
            // block; the event is static and would otherwise keep feeding this test's list.
            void OnLog(string text, string stack, LogKind kind) => lines.Add(text);
            Log.MessageReceived += OnLog;
            try
            {
                var root = SceneObject.Instantiate("Tovik/Prefabs/SystemService")!;
                root.GetComponent<ScalabilityAdWrapper>()!.bannerEnabled = false;
                var hub = root.GetComponent<SystemService>()!;
                hub.ManualStart(null, null);
                GdprDialog? dialog = null;
                for (var i = 0; i < 300 && dialog == null; i++)
                {
                    Frames(1);
                    dialog = root.GetComponentInChildren<GdprDialog>();
                }
                Assert.NotNull(dialog);
                Frames(3);
                var shot = backend.Capture();
                // With a tolerance of 0.1 the green channel must stay below 0.12, so the undimmed
                // 0.6 of the game cannot pass.
                Assert.True(Near(shot.GetPixel(10, 480), new Color(0.01f, 0.02f, 0.03f)), "the backdrop darkens the game: " + shot.GetPixel(10, 480));
                Assert.True(Near(shot.GetPixel(270, 480), new Color(0.106f, 0.125f, 0.2f)), "the card in the middle: " + shot.GetPixel(270, 480));
                Shot(backend, "consent");

                var accept = dialog.acceptButton!.SceneObject.GetComponent<Image>()!;
                // Eight pixels in from the bottom left corner shows the button's own fill; the
                // middle could hit a letter of its label.
                var corner = accept.ScreenQuad.bl + new Vector2(8, 8);
                Assert.True(Near(backend.Capture().GetPixel((int)corner.X, (int)corner.Y), new Color(0.91f, 0.71f, 0.23f)), "the accept button");
                Mouse.Click(Centre(accept), () => Frames(1));
                for (var i = 0; i < 10 && !dialog.IsDestroyed; i++) Frames(1);

                // Destroying the dialog ends its life in the scene, but the C# object is still
                // held here, so its answer can be read.
                Assert.True(dialog.accepted);
                Assert.True(dialog.IsDestroyed);
                Assert.True(AdMediation.Sdk.HasUserConsent);
                Assert.Contains("Accept Gdpr: True", lines);
                Assert.True(Near(backend.Capture().GetPixel(270, 480), Green), "the game is back");
            }
            finally
            {
                Log.MessageReceived -= OnLog;
            }
        });
    }

    /// <summary>
    /// Takes the smallest and largest coordinates over the four corners, so the result holds for a
    /// rotated or mirrored quad too; a rotated one gets the upright box around it.
    /// </summary>
    static (Vector2 Min, Vector2 Max) Box(Graphic g)
    {
        var (bl, br, tr, tl) = g.ScreenQuad;
        return (Vector2.Min(Vector2.Min(bl, br), Vector2.Min(tr, tl)), Vector2.Max(Vector2.Max(bl, br), Vector2.Max(tr, tl)));
    }

    /// <summary>
    /// The comparisons are strict, so boxes that only share an edge do not overlap: for spans 0 to
    /// 10 and 10 to 20, 10 &lt; 10 is false.
    /// </summary>
    static bool Overlap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;

    /// <summary>
    /// The 64 x 64 case squeezes the same controls into a tiny window, where a layout with fixed
    /// sizes would collide or run off the edge.
    /// </summary>
    [WindowTheory]
    [InlineData(540, 960)]
    [InlineData(64, 64)]
    public void TheAdvertisementsCloseControlsStandApartWhenAllShowAtOnce(int width, int height)
    {
        // A rewarded advertisement left open past its reward and the emergency wait: ×, "Reward earned!" and "Next »".
        WithWindow("{\"initSeconds\": 0, \"loadSeconds\": 0.1, \"rewardedSeconds\": 0.2, \"closeButtonSeconds\": 0.1, \"autoClose\": false}", (backend, _) =>
        {
            var root = SceneObject.Instantiate("Tovik/Prefabs/SystemService")!;
            root.GetComponent<ScalabilityAdWrapper>()!.bannerEnabled = false;
            var hub = root.GetComponent<SystemService>()!;
            // Shortened so that the button appears within the loop below: 0.4 s is about 24 frames
            // out of 120.
            hub.adService!.emergencyNextButtonWaitTime = 0.4f;
            hub.ManualStart(null, null);
            hub.LoadRewarded();
            for (var i = 0; i < 300 && !hub.RewardedReady; i++) Frames(1);
            Assert.True(hub.RewardedReady);
            hub.StartRoutine(hub.CoShowRewarded());
            var next = hub.adService.emergencyNextButton!;
            // Waiting for this button is enough for the others, as it is due last: the close
            // button comes after 0.1 s, the reward after 0.2 s and this one after 0.4 s.
            for (var i = 0; i < 120 && !next.SceneObject.ActiveInHierarchy; i++) Frames(1);
            var overlay = ((HouseAdProvider)AdMediation.Sdk).Overlay!;
            Assert.True(overlay.RewardEarned && overlay.CloseButtonShown && next.SceneObject.ActiveInHierarchy);
            Frames(2);
            Shot(backend, "ad-controls-" + width + "x" + height);

            Assert.Equal("Reward earned!", overlay.countdownText!.text);
            // The badge is measured by the image on its text's parent, the countdown by its text
            // alone.
            var boxes = new (string Name, (Vector2 Min, Vector2 Max) Box)[]
            {
                ("×", Box(overlay.closeButton!.SceneObject.GetComponent<Image>()!)),
                ("countdown", Box(overlay.countdownText)),
                ("Next »", Box(next.SceneObject.GetComponent<Image>()!)),
                ("badge", Box(overlay.badgeText!.SceneObject.Transform.Parent!.SceneObject.GetComponent<Image>()!)),
            };
            // Half a pixel of slack allows for rounding in the layout.
            foreach (var (name, box) in boxes)
                Assert.True(box.Max.X <= width + 0.5f && box.Max.Y <= height + 0.5f && box.Min.X >= -0.5f && box.Min.Y >= -0.5f, name + " leaves the window: " + box);
            // Starting j after i checks each pair once: four boxes give six pairs.
            for (var i = 0; i < boxes.Length; i++)
                for (var j = i + 1; j < boxes.Length; j++)
                    Assert.False(Overlap(boxes[i].Box, boxes[j].Box), boxes[i].Name + " " + boxes[i].Box + " overlaps " + boxes[j].Name + " " + boxes[j].Box);
        }, width, height);
    }

    /// <summary>
    /// Four stars stands for a rating and 0 for "Not now"; the value picks the button to click and
    /// the record expected in the file.
    /// </summary>
    [MouseWindowTheory]
    [InlineData(4)]
    [InlineData(0)]
    public void TheRatingAnswerGivenWithTheMouseReachesTheAnalyticsFileWholeAmongTheEvents(int stars)
    {
        WithWindow("{\"initSeconds\": 0, \"loadSeconds\": 0.1, \"countryCode\": \"US\", \"autoClose\": false}", (backend, dir) =>
        {
            var root = SceneObject.Instantiate("Tovik/Prefabs/SystemService")!;
            root.GetComponent<ScalabilityAdWrapper>()!.bannerEnabled = false;
            var hub = root.GetComponent<SystemService>()!;
            hub.ManualStart(null, null);
            // Waits for both, as the test needs the analytics file to write to and a ready
            // interstitial for the prompt to replace.
            for (var i = 0; i < 300 && !(hub.firebase!.AnalyticsReady && hub.InterstitialReady); i++) Frames(1);
            Assert.True(hub.firebase!.AnalyticsReady);

            // Enough play for the rating prompt to take this interstitial's place.
            hub.saveData!.totalPlayTime = hub.reviewRequestTimeInSeconds + 1;
            var show = hub.StartRoutine(hub.CoShowInterstitial());
            ReviewPrompt? prompt = null;
            for (var i = 0; i < 60 && prompt == null; i++)
            {
                Frames(1);
                // The prompt is looked for among the root objects of the loaded scenes. Roots
                // without the component yield null and are passed over.
                prompt = SceneManager.LoadedScenes.SelectMany(sc => sc.RootObjects).Select(o => o.GetComponent<ReviewPrompt>()).FirstOrDefault(p => p != null);
            }
            Assert.NotNull(prompt);
            Assert.Equal("Enjoying Slashline?", prompt!.titleText!.text);
            Frames(2);
            Shot(backend, "rating-prompt-" + stars);

            // The buttons are indexed from zero, so 4 stars means starButtons[3].
            var target = stars > 0 ? prompt.starButtons[stars - 1] : prompt.notNowButton!;
            Mouse.Click(Centre(target.SceneObject.GetComponent<Image>()!), () => Frames(1));
            Assert.Equal(stars, prompt.Answer);
            if (stars > 0)
            {
                Frames(1);
                Shot(backend, "rating-answered");
                // The lit star is a five-pointed star: round its middle, five points of gold and five gaps.
                var shape = prompt.starButtons[0].SceneObject.Transform.GetChild(0).SceneObject.GetComponent<Image>()!;
                var (min, max) = Box(shape);
                var centre = (min + max) / 2f;
                // At 0.36 of the width, the circle runs between the star's notches and its tips,
                // so it crosses points and gaps in turn. A star 100 pixels wide is sampled 36
                // pixels from its middle.
                var radius = (max.X - min.X) * 0.36f;
                var shot = backend.Capture();
                // Ninety samples, one each 4 degrees. A sample is lit when it is gold: strong red
                // and green with little blue.
                var lit = Enumerable.Range(0, 90).Select(k =>
                {
                    var a = k * MathF.Tau / 90f;
                    var c = shot.GetPixel((int)(centre.X + radius * MathF.Cos(a)), (int)(centre.Y + radius * MathF.Sin(a)));
                    return c.r > 0.8f && c.g > 0.6f && c.b < 0.45f;
                }).ToArray();
                // Counts the places where an unlit sample is followed by a lit one, which is once
                // per point. The modulo compares sample 0 with sample 89, so a point lying across
                // angle zero is not counted twice.
                var points = Enumerable.Range(0, lit.Length).Count(k => lit[k] && !lit[(k + lit.Length - 1) % lit.Length]);
                Assert.Equal(5, points);
            }
            for (var i = 0; i < 120 && show.IsRunning; i++) Frames(1);
            Assert.False(show.IsRunning);
            Assert.True(hub.saveData.reviewRequested);

            // Play goes on: more events follow the answer into the same file.
            hub.OnLevelStart();
            hub.OnLevelFail();
            var lines = File.ReadAllLines(Path.Combine(dir, "analytics.jsonl"));
            // Parse throws on a line that is cut short or run together with another, so this step
            // checks that the lines are whole.
            var records = lines.Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement).ToList();
            // Single fails when the answer is missing and also when it was written twice.
            var review = Assert.Single(records, r => r.GetProperty("kind").GetString() == "store_review");
            Assert.Equal(stars > 0 ? "rated" : "not_now", review.GetProperty("name").GetString());
            if (stars > 0) Assert.Equal(stars, review.GetProperty("stars").GetInt32());
            // The last record must be the level failure, which shows that writing went on after
            // the answer.
            Assert.Equal("tv_level_fail", records[^1].GetProperty("name").GetString());
        });
    }

    /// <summary>
    /// Opens two windows one after the other in the same process. The second pass is the real
    /// check, since a texture kept from the first window would then be drawn wrongly.
    /// </summary>
    [WindowFact]
    public void ASpriteDrawsItselfInEveryWindowOfTheRunNotATextureLeftFromAClosedOne()
    {
        for (var window = 0; window < 2; window++)
        {
            WithWindow("{}", (backend, _) =>
            {
                var canvas = new SceneObject("Canvas");
                canvas.AddComponent<Canvas>();
                canvas.AddComponent<UiRect>();
                var label = new SceneObject("Label");
                label.Transform.SetParent(canvas.Transform, false);
                label.AddComponent<UiRect>().sizeDelta = new Vector2(300, 60);
                // The label brings a second texture into the window, one that a stale texture
                // handle could show in place of the star.
                label.AddComponent<Text>().text = "a text, so that a font atlas is made";
                var star = new SceneObject("Star");
                star.Transform.SetParent(canvas.Transform, false);
                var rect = star.AddComponent<UiRect>();
                rect.sizeDelta = new Vector2(200, 200);
                // Moved down by 200 units so that the label in the middle does not cover the star.
                rect.anchoredPosition = new Vector2(0, -200);
                var image = star.AddComponent<Image>();
                image.sprite = Resources.Load<Sprite>("Sprites/RatingStar");
                image.color = Color.Red;
                Frames(3);
                var shot = backend.Capture();
                var (min, max) = Box(image);
                var centre = (min + max) / 2f;
                Assert.True(Near(shot.GetPixel((int)centre.X, (int)centre.Y), Color.Red), "window " + window + ": the star's middle, got " + shot.GetPixel((int)centre.X, (int)centre.Y));
                // Just inside the corner of the star's box its sprite is transparent, so the
                // camera's green must show; a wrong, filled texture would paint it red.
                Assert.True(Near(shot.GetPixel((int)min.X + 4, (int)min.Y + 4), Green), "window " + window + ": beside the star's points");
            });
        }
    }
}
