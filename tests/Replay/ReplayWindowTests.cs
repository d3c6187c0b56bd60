using System.Diagnostics;
using System.Numerics;
using Slashline.Engine;
using Slashline.Tests.Flow;
using Slashline.Tests.Rendering;

namespace Slashline.Tests.Replay;

/// <summary>A swing played in a real window with mouse events sent to the X server, then its replay exported.</summary>
public class ReplayWindowTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>Mean colour difference over the middle of the picture, where the fighters are (no overlays).</summary>
    static float Difference(PixelImage a, PixelImage b)
    {
        var sum = 0f;
        var n = 0;
        for (var y = a.Height * 30 / 100; y < a.Height * 80 / 100; y += 3)
            for (var x = 0; x < a.Width; x += 3)
            {
                var p = a.GetPixel(x, y);
                var q = b.GetPixel(x, y);
                sum += MathF.Abs(p.r - q.r) + MathF.Abs(p.g - q.g) + MathF.Abs(p.b - q.b);
                n++;
            }
        return sum / n;
    }

    [WindowFact]
    public void An_exported_replay_shows_the_swing_as_the_live_frames_showed_it()
    {
        Assert.True(File.Exists("/usr/bin/xdotool") || File.Exists("/usr/local/bin/xdotool"), "xdotool is needed to send mouse events");
        using var game = new WindowGame("replay-window", GameFlowTests.NoInterstitials, 270, 480);
        var main = game.Main;
        var backend = game.Backend;
        var replay = () => main.replay!;
        void Frames(int n) => game.Frames(n);
        var mouse = XMouse.ForGameWindow();

        // Live frames by the recorded frame they show.
        var live = new Dictionary<int, PixelImage>();
        var liveDpi = 0f;
        var liveMsaa = 1;
        for (var attempt = 0; attempt < GameFlowTests.Candidates.Length; attempt++)
        {
            game.WaitForDrawing();
            Frames(20);
            // The quality the live frames are drawn at: the scaler may step it when the result is known, by the
            // frame rate the machine managed, before the replay is exported.
            liveDpi = main.systemService!.saveData!.urpDpi;
            liveMsaa = main.systemService.saveData.msaa;
            var screen = GameFlowTests.Candidates[attempt](main.level!)
                .Select(w => { var s = main.camera!.WorldToScreenPoint(w); return new Vector2(s.X, s.Y) * Screen.WindowWidth / Screen.Width; }).ToList();
            mouse.MoveTo(screen[0]);
            Frames(2);
            mouse.Down();
            Frames(2);
            for (var i = 1; i < screen.Count; i++)
                for (var k = 1; k <= 4; k++)
                {
                    mouse.MoveTo(Vector2.Lerp(screen[i - 1], screen[i], k / 4f));
                    Frames(2);
                }
            mouse.Up();
            live.Clear();
            var finished = main.levelsFinished;
            for (var i = 0; i < 60 * 20 && !replay().Offered && main.levelsFinished == finished; i++)
            {
                Frames(1);
                var rec = replay().Recorder;
                // The replay hides the main screen, so a live frame with a result on it (the black frame fading in after
                // the hero's death) is no picture of the replay's moment.
                if (replay().IsRecording && !main.mainUi!.ResultShown && (rec.TotalFrames - 1) % 8 == 0) live[rec.TotalFrames - 1] = backend.Capture();
            }
            var starts = new List<ReplayRecorder.EffectStart>();
            replay().Recorder.GetEffects(starts);
            if (replay().Offered && starts.Count > 0) break;
            for (var i = 0; i < 60 * 20 && main.levelsFinished == finished; i++)
            {
                main.SceneObject.GetComponentInChildren<NewSwordUi>()?.OnDownDecline("");
                Frames(1);
            }
        }
        Assert.True(replay().Offered, "a swing with a hit was offered for replay");

        var first = replay().Recorder.FirstFrame;
        main.systemService!.UpdateResolution(liveDpi, liveMsaa);
        var lines = new List<string>();
        void OnLog(string text, string stack, LogKind kind) => lines.Add(text);
        Log.MessageReceived += OnLog;
        try
        {
            Assert.True(replay().Begin("check"));
            for (var i = 0; i < 2000 && replay().IsPlaying; i++) Frames(1);
        }
        finally { Log.MessageReceived -= OnLog; }
        Assert.False(replay().IsPlaying);
        // The export is one line in the log, not one a frame.
        Assert.Single(lines, l => l.StartsWith("replay exported:"));
        Assert.DoesNotContain(lines, l => l.StartsWith("screenshot saved"));
        var files = Directory.GetFiles(game.DataDir, "check-*.png").Order().ToArray();
        var expected = (int)MathF.Ceiling((replay().Recorder.Count - 1) / (float)replay().ExportFrameSteps);
        Assert.InRange(files.Length, expected, expected + 12);
        Assert.Equal(Slashline.Replay.ExportPath(game.DataDir, "check", 1), files[0]);

        // Exported frame n shows recorded frame first + n·ExportFrameSteps: it looks like the live frame of that moment, and less like
        // the live picture a quarter of a second apart.
        var compared = 0;
        foreach (var (frame, shot) in live)
        {
            var offset = frame - first;
            if (offset % replay().ExportFrameSteps != 0) continue;
            var n = offset / replay().ExportFrameSteps;
            var other = n - 12;
            if (n < 1 || n > files.Length || other < 1) continue;
            var same = Difference(shot, RaylibBackend.LoadPng(files[n - 1])!);
            var apart = Difference(shot, RaylibBackend.LoadPng(files[other - 1])!);
            Assert.True(same < apart, $"recorded frame {frame}: {same:F4} against {apart:F4} a quarter second apart");
            output.WriteLine($"recorded frame {frame}: {same:F4} same moment, {apart:F4} a quarter second apart");
            compared++;
        }
        Assert.True(compared >= 3, "compared " + compared + " live frames; first " + first + ", files " + files.Length + ", live " + string.Join(",", live.Keys));
    }
}
