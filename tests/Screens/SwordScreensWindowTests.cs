/*
 * Renders two preview scenes through a real Raylib window and checks colours in one captured
 * frame. InWindow owns the window's lifetime: it opens the backend, loads the scene, runs four
 * frames, then hands the image and the main camera to the test's callback. The callbacks look up
 * live components with Find, turn model points into pixels with Shot, or read an image's
 * ScreenQuad. Colours are checked as ranges and differences between channels, so modest shading
 * changes pass. The callback must run before the window is disposed.
 */
using System.Numerics;
using Slashline.Engine;
using Slashline.Tests.Rendering;

namespace Slashline.Tests.Screens;

/// <summary>Both sword screens drawn in a real window, checked from the captured pixels.</summary>
public class SwordScreensWindowTests
{
    /// <summary>
    /// Projects a world point with the camera and reads the nearest pixel. The result only matches
    /// the model if camera and model have not moved since the capture.
    /// </summary>
    static Color Shot(PixelImage shot, Camera cam, Vector3 world)
    {
        var s = cam.WorldToScreenPoint(world);
        return shot.GetPixel((int)MathF.Round(s.X), (int)MathF.Round(s.Y));
    }

    /// <summary>
    /// The plain mean of the three channels, without alpha or weighting: (0.2, 0.4, 0.6) gives 0.4.
    /// </summary>
    static float Brightness(Color c) => (c.r + c.g + c.b) / 3f;

    /// <summary>Loads a preview scene in a window, runs a few frames and hands back the frame.</summary>
    static void InWindow(string scene, Action<PixelImage, Camera> check)
    {
        Host.StartHeadless();
        // A new folder for each call keeps one run's saved data from shaping the next one's scene.
        var dir = Path.Combine(Path.GetTempPath(), "slashline-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var options = new HostOptions { Width = 540, Height = 960, DataDir = dir, NoAudio = true };
        var backend = new RaylibBackend();
        try
        {
            backend.Open(options);
            Host.Initialize(options, backend);
            // The mediation and its settings are process-wide. Left over from an earlier test (a provider already
            // started, consent required), the consent dialog opened over the offer within these frames.
            Slashline.Tests.Ads.AdTest.ResetStatics();
            Assert.NotNull(SceneManager.LoadScene(scene));
            for (var i = 0; i < 4; i++) Host.Frame(1f / 60f);
            check(backend.Capture(), Camera.Main!);
        }
        finally
        {
            // This runs even when a check throws. The host goes back to headless after the window
            // is gone, so later tests do not inherit this backend.
            backend.Dispose();
            Host.StartHeadless();
            // A file still in use must not fail a test that has passed, so an IOException here
            // only leaves the temporary folder behind.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Searches root objects in scene order and returns the first match. It throws instead of
    /// returning null, so a missing screen is reported by its type name.
    /// </summary>
    static T Find<T>() where T : Component
    {
        foreach (var s in SceneManager.LoadedScenes)
            foreach (var r in s.RootObjects)
                if (r.GetComponentInChildren<T>() is { } c) return c;
        throw new InvalidOperationException(typeof(T).Name + " not in the scene");
    }

    [WindowFact]
    public void TheWheelDrawsOwnedSwordsInTheirColoursAndLockedOnesAsDarkShapesWithALock()
    {
        InWindow("SwordSelectionPreview", (shot, cam) =>
        {
            var wheel = Find<SwordSelection>();
            Sword Model(string name) => wheel.items.Single(i => i.SwordName == name).SceneObject.GetComponentInChildren<Sword>()!;
            var owned = Model("Broadsword").Transform;
            var blade = Shot(shot, cam, owned.TransformPoint(new Vector3(0, 0, 0.45f)));
            Assert.True(blade.b > 0.7f && blade.b > blade.r + 0.15f, "light blue blade over the card, got " + blade);
            // Same distance along the sword as the blade sample but 0.25 to the side in model
            // space, so the two pixels compare blade with card.
            var beside = Shot(shot, cam, owned.TransformPoint(new Vector3(0, 0.25f, 0.45f)));
            Assert.True(beside.b > beside.r + 0.1f && Brightness(beside) < Brightness(blade), "blue card beside the blade, got " + beside);

            var locked = Model("Rapier").Transform;
            var guard = Shot(shot, cam, locked.TransformPoint(new Vector3(0, 0, 0.05f)));
            Assert.True(Brightness(guard) < 0.12f, "the locked sword is a dark shape, got " + guard);
            var rapierCard = wheel.items.Single(i => i.SwordName == "Rapier");
            var lockIcon = rapierCard.lockedMark!.Transform.Find("Badge/Lock")!.SceneObject.GetComponent<Image>()!;
            var (bl, br, tr, tl) = lockIcon.ScreenQuad;
            // Left of the keyhole, in the padlock's body.
            var body = shot.GetPixel((int)(bl.X + (br.X - bl.X) * 0.3f), (int)(bl.Y + (tl.Y - bl.Y) * 0.3f));
            Assert.True(Brightness(body) > 0.6f, "a light padlock on the locked card, got " + body);
            // x 270 is the middle of the 540-wide frame. This fixed point has to move if the
            // window size in InWindow changes.
            var top = shot.GetPixel(270, 900);
            Assert.True(Brightness(top) < 0.2f, "the backdrop darkens the arena, got " + top);
        });
    }

    [WindowFact]
    public void TheOfferDrawsTheSwordWithItsBladeOverTheGlow()
    {
        InWindow("NewSwordPreview", (shot, cam) =>
        {
            var ui = Find<NewSwordUi>();
            var model = ui.swordRoot!.SceneObject.GetComponentInChildren<Sword>()!.Transform;
            var blade = Shot(shot, cam, model.TransformPoint(new Vector3(0, 0, 0.42f)));
            Assert.True(blade.r > 0.8f && blade.g > 0.6f && blade.b < 0.5f, "a gold blade, got " + blade);
            // Blade and grip lie on the model's Z axis on opposite sides of its origin: 0.42 is on
            // the blade, -0.08 on the grip.
            var grip = Shot(shot, cam, model.TransformPoint(new Vector3(0, 0, -0.08f)));
            Assert.True(Brightness(grip) < 0.45f && grip.r > grip.b, "a brown grip, got " + grip);
            var button = ui.acceptButton!.baseImage!;
            var (bl, br, tr, tl) = button.ScreenQuad;
            // The mean of two opposite corners is the middle of the button.
            var face = shot.GetPixel((int)((bl.X + tr.X) * 0.5f), (int)((bl.Y + tr.Y) * 0.5f));
            Assert.True(Brightness(face) > 0.35f, "the accept button stands out from the backdrop, got " + face);
        });
    }
}
