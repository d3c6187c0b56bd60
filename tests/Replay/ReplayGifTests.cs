/*
 * Checks the GIF writer, first alone on small made-up pictures, then through the game in a real
 * window. The unit tests cover the size calculation and the reading back of frames that store just
 * their changed pixels. The window test plays scripted strokes until a swing with a hit is
 * offered, starts its replay, taps the GIF key and waits until the file is saved. It then loads
 * the file and compares name, size, frame count and timing with what the replay reports.
 */
using System.Numerics;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.Formats.Gif;
using SixLabors.ImageSharp.PixelFormats;
using Slashline.Engine;
using Slashline.Tests.Flow;
using Slashline.Tests.Rendering;
using Picture = SixLabors.ImageSharp.Image;

namespace Slashline.Tests.Replay;

public class ReplayGifTests
{
    [Fact]
    public void TheGifKeepsTheFramesAspectAndIsNoTallerThanAsked()
    {
        // The height is cut to 540 and the width follows: 540 × 540 / 960 = 303.75, rounded to
        // 304. A picture already lower than the limit keeps its size, as the next case shows.
        Assert.Equal((304, 540), AnimatedGif.SizeFor(540, 960, 540));
        Assert.Equal((270, 480), AnimatedGif.SizeFor(270, 480, 540));
        Assert.Equal((720, 540), AnimatedGif.SizeFor(1280, 960, 540));
    }

    // Pixels that stay put are carried over as transparency; a viewer still sees every frame whole.
    [Fact]
    public void UnchangedPixelsAreLeftToTheFrameBeforeAndTheFramesReadBackWhole()
    {
        // A random name keeps runs at the same time from writing to one file; the finally block
        // deletes it.
        var path = Path.Combine(Path.GetTempPath(), "slashline-gif-" + Guid.NewGuid().ToString("N") + ".gif");
        try
        {
            // Width, height and frame delay. The inner using closes the writer before the file is
            // opened for reading.
            using (var gif = new AnimatedGif(8, 4, 4))
            {
                for (var f = 0; f < 3; f++)
                {
                    var rgba = new byte[8 * 4 * 4];
                    // Four bytes a pixel, so pixel i starts at byte i * 4; the 32 pixels of 8 × 4
                    // all get the same opaque blue.
                    for (var i = 0; i < 32; i++) { rgba[i * 4] = 40; rgba[i * 4 + 1] = 90; rgba[i * 4 + 2] = 160; rgba[i * 4 + 3] = 255; }
                    // One bright pixel walks along the top row.
                    rgba[f * 4] = 250; rgba[f * 4 + 1] = 250; rgba[f * 4 + 2] = 250;
                    gif.Add(new PixelImage(8, 4, rgba));
                }
                Assert.True(gif.Save(path));
            }
            using var back = Picture.Load<Rgba32>(path);
            Assert.Equal(3, back.Frames.Count);
            for (var f = 0; f < 3; f++)
            {
                var frame = back.Frames[f];
                // GIF delays count hundredths of a second, so 4 means 25 frames a second.
                Assert.Equal(4, frame.Metadata.GetGifMetadata().FrameDelay);
                for (var x = 0; x < 8; x++)
                {
                    var p = frame[x, 0];
                    // In frame 1 pixel 1 is bright and pixel 0 must be back to the background. The
                    // limits lie well between red 250 and red 40, which leaves room for palette
                    // rounding.
                    Assert.True(x == f ? p.R > 200 : p.R < 80, "frame " + f + " pixel " + x + ": " + p);
                }
                // This pixel has the same colour in all three frames, so reading about 160 in the
                // later ones shows that it was carried over.
                Assert.InRange((int)frame[5, 3].B, 150, 170);
            }
            // A repeat count of 0 makes a GIF loop without end.
            Assert.Equal(0, back.Metadata.GetGifMetadata().RepeatCount);
        }
        finally { File.Delete(path); }
    }

    [WindowFact]
    public void G_saves_the_replayed_cut_as_a_looping_gif_in_the_data_folder()
    {
        using var game = new WindowGame("gif", GameFlowTests.NoInterstitials, 360, 640);
        var main = game.Main;
        var replay = () => main.replay!;
        game.Backend.ScriptedPointer = true;
        void Tap(int key)
        {
            Keyboard.Hold(key);
            game.Frames(1);
            Keyboard.Let(key);
            // A further frame with the key up, so that the next tap is seen as a new press.
            game.Frames(1);
        }

        // A scripted duel until its result offers a swing with a cut.
        for (var attempt = 0; attempt < 8; attempt++)
        {
            game.WaitForDrawing();
            game.Frames(20);
            // The candidates give world points for the current level, which the camera projects to
            // the screen positions the pointer needs.
            var points = GameFlowTests.Candidates[attempt % GameFlowTests.Candidates.Length](main.level!)
                .Select(w => { var s = main.camera!.WorldToScreenPoint(w); return new Vector2(s.X, s.Y); }).ToList();
            Pointer.Press(points[0]);
            game.Frames(1);
            for (var i = 1; i < points.Count; i++)
                for (var k = 1; k <= 3; k++)
                {
                    // Each segment takes three frames, at 1/3, 2/3 and its exact end point, so the
                    // next segment starts where this one stopped.
                    Pointer.MoveTo(Vector2.Lerp(points[i - 1], points[i], k / 3f));
                    game.Frames(1);
                }
            Pointer.Release();
            var finished = main.levelsFinished;
            // Waits up to 1200 frames, 20 seconds at 60 a second, for an offer or the level's end.
            for (var i = 0; i < 60 * 20 && !replay().Offered && main.levelsFinished == finished; i++) game.Frames(1);
            var starts = new List<ReplayRecorder.EffectStart>();
            replay().Recorder.GetEffects(starts);
            // Leaves the loop with the result still showing, since the replay can be started just
            // while it is offered.
            if (replay().Offered && starts.Count > 0) break;
            for (var i = 0; i < 60 * 20 && main.levelsFinished == finished; i++)
            {
                // Turns down a new-sword screen if one is there, while waiting for the
                // finished-level count to move.
                main.SceneObject.GetComponentInChildren<NewSwordUi>()?.OnDownDecline("");
                game.Frames(1);
            }
        }
        Assert.True(replay().Offered, "no swing with a cut was offered for replay");

        Tap(Slashline.Replay.ReplayKey);
        Assert.True(replay().IsPlaying);
        game.Frames(10);
        Tap(Slashline.Replay.GifKey);
        Assert.True(replay().IsPlaying, "G ended the replay");
        Assert.True(replay().CapturingGif);
        var duration = replay().Player!.Duration;
        // Recorded seconds between two GIF frames. At quarter speed, 1/25 s of replay covers 0.01
        // s of the swing, so a swing of 1 s gives about 101 frames.
        var frameSeconds = replay().GifFrameSteps * replay().Recorder.StepTime;
        for (var i = 0; i < 5000 && !(replay().GifSaved && replay().GifPath != null); i++) game.Frames(1);
        game.Frames(2);
        var path = replay().GifPath!;
        Assert.True(File.Exists(path), "no GIF at " + path);
        Assert.Equal(game.DataDir, Path.GetDirectoryName(path));
        Assert.Matches(@"^replay-\d{8}-\d{6}(-\d+)?\.gif$", Path.GetFileName(path));
        // The replay holds its last frame and says where the file went.
        Assert.True(replay().IsPlaying);
        var note = replay().SceneObject.GetComponentsInChildren<Text>().Select(t => t.text).FirstOrDefault(t => t.Contains(".gif"));
        Assert.NotNull(note);
        Assert.Contains(Path.GetFileName(path), note);

        var bytes = new FileInfo(path).Length;
        Assert.True(bytes < 5 * 1024 * 1024, "GIF of " + bytes + " bytes");
        using var gif = Picture.Load<Rgba32>(path);
        Assert.Equal(AnimatedGif.SizeFor(Screen.Width, Screen.Height, Slashline.Replay.GifMaxHeight), (gif.Width, gif.Height));
        Assert.True(gif.Height <= 540);
        Assert.Equal(0, gif.Metadata.GetGifMetadata().RepeatCount);
        // One frame per 1/25 s of the slow-motion replay, from its start to its end.
        var expected = (int)MathF.Ceiling(duration / frameSeconds) + 1;
        // One frame either way is allowed for where the capture starts and ends against the steps.
        Assert.InRange(gif.Frames.Count, expected - 1, expected + 1);
        Assert.All(Enumerable.Range(0, gif.Frames.Count), i => Assert.Equal(4, gif.Frames[i].Metadata.GetGifMetadata().FrameDelay));

        // The key that starts a replay also ends one that is holding its last frame.
        Tap(Slashline.Replay.ReplayKey);
        Assert.False(replay().IsPlaying);
    }
}
