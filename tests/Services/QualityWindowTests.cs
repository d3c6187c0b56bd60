/*
 * Opens a real window, draws a red box on grey and checks that quality steps change the size of
 * the target the world is drawn into. A hub with two quality assets gets made-up frame times
 * through TryChangeResolution, and the backend's WorldTargetSize is compared after the next frame.
 * The steps build on each other: a fast level adds samples, the first slow one removes them, the
 * second lowers the density. Backend, host and active quality are shared state, so the finally
 * block puts them back.
 */
using System.Numerics;
using Slashline.Engine;
using Slashline.Tests.Rendering;
using Tovik;
using Tovik.HyperCasual;

namespace Slashline.Tests.Services;

/// <summary>Quality steps reach the running window: the world is drawn at the new scale and sampling.</summary>
public class QualityWindowTests
{
    [WindowFact]
    public void StepsChangeTheWorldTargetOfTheOpenWindow()
    {
        Host.StartHeadless();
        var dir = Path.Combine(Path.GetTempPath(), "slashline-quality-" + Guid.NewGuid().ToString("N"));
        var options = new HostOptions { Width = 540, Height = 960, DataDir = dir };
        var backend = new RaylibBackend();
        AnalyticsSdk.Sink = new JsonLinesAnalytics();
        try
        {
            // The window is opened first, then handed to the host, which needs a backend to draw
            // the objects made below.
            backend.Open(options);
            Host.Initialize(options, backend);
            var cam = new SceneObject("Camera").AddComponent<Camera>();
            cam.clearFlags = CameraClearFlags.SolidColor;
            cam.backgroundColor = new Color(0.2f, 0.2f, 0.2f);
            var box = new SceneObject("Box");
            box.Transform.Position = new Vector3(0f, 0f, 6f);
            box.AddComponent<MeshRenderer>().SharedMaterial = new Material("Red") { color = Color.Red, shading = Shading.Unlit };

            var hub = new SceneObject("SystemService").AddComponent<SystemService>();
            hub.resolutionSettings.urpAssets = new[] { 1024, 2048 }.Select(s => new QualityAsset { Name = "Q" + s, shadowResolution = s }).ToArray();
            hub.ManualStart(null, null);
            for (var i = 0; i < 5; i++) Host.Frame(1f / 60f);
            // A focused, visible window is not paused.
            Assert.False(hub.inSuspend);
            // Taken from the window as it really opened, which need not be the 540 by 960 asked
            // for; the sizes below are relative to it.
            var (w, h) = (Screen.WindowWidth, Screen.WindowHeight);
            Assert.Equal((w, h), backend.WorldTargetSize);

            (int, int) After(double frameMs)
            {
                hub.TryChangeResolution(frameMs);
                Host.Frame(1f / 60f);
                return backend.WorldTargetSize;
            }
            // Native density already: a fast level turns on 2 samples (drawn 1.5 times larger, then filtered down).
            Assert.Equal(((int)MathF.Ceiling(w * 1.5f), (int)MathF.Ceiling(h * 1.5f)), After(16));
            // The first slow level only takes the extra samples away, which brings the target back
            // to the window size.
            Assert.Equal((w, h), After(50));
            // Then slow levels lower the density: the output resolution shrinks below the window.
            var scaled = After(50);
            Assert.Equal((hub.ScreenWidth, hub.ScreenHeight), scaled);
            Assert.True(scaled.Item1 < w && scaled.Item2 < h, "drawn at " + scaled);

            var shot = backend.Capture();
            Assert.Equal(scaled, (shot.Width, shot.Height));
            // The box sits straight ahead of the camera, so the middle pixel stays red at any
            // scale. The grey background has red at 0.2 and would fail the check.
            var centre = shot.GetPixel(shot.Width / 2, shot.Height / 2);
            Assert.True(centre.r > 0.8f && centre.g < 0.2f, "the box still shows in the middle, got " + centre);
        }
        finally
        {
            // Scenes go before the backend that draws them, and a headless host replaces the
            // window for later tests. A folder that cannot be deleted is left behind without
            // failing the test.
            SceneManager.UnloadAll();
            backend.Dispose();
            Host.StartHeadless();
            QualityAsset.Active = new QualityAsset { Name = "Default" };
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
