/*
 * Runs the whole game host once with audio forced off and checks that sound effects still advance
 * as if they were heard. The test builds a temporary content folder whose scene holds a
 * SoundManager and a SoundProbe, then hands control to Host.Run. Inside that run the probe's
 * Update requests effects, counts the playing channels and finally quits the application. Results
 * come back through the probe's static counters, which the test clears before the run and reads
 * after it.
 */
using Slashline.Engine;
using Tovik;

namespace Slashline.Tests.Sound;

/// <summary>Plays the game's effects by name from inside a running scene and notes what it saw.</summary>
public sealed class SoundProbe : Component
{
    public static int StartedPlaying;
    public static int Requests;
    static readonly string[] Names = { "手持ち花火2", "シーン切り替え2", "ground_impact", "button_click", "reward_chime" };

    protected internal override void Update()
    {
        var sm = SoundManager.Instance;
        if (sm == null) return;
        // One request in seven frames makes about 28 by frame 200, comfortably above the 20 that
        // the test demands.
        if (Time.FrameCount % 7 == 0)
        {
            // The count picks both name and pitch: request 9 takes Names[4] at pitch 0.85, and the
            // pitch climbs from 0.8 to 1.15 before it repeats.
            sm.PlaySe(Names[Requests % Names.Length], -6f, false, true, 0.8f + 0.05f * (Requests % 8), 0f);
            Requests++;
        }
        // The highest count seen is kept, because short effects may have ended again by the time
        // the test looks.
        StartedPlaying = Math.Max(StartedPlaying, sm.seChannels.Count(c => c.Playing && c.source.time > 0f));
        // Clips load in the background; give them real time, and stop once several have been heard.
        Thread.Sleep(1);
        if (Time.FrameCount >= 200 && StartedPlaying >= 2) sm.StopAll();
        if (Time.FrameCount >= 230 && StartedPlaying >= 2) Application.Quit();
    }
}

public class NoAudioHostTests
{
    [Fact]
    public void Game_host_runs_and_plays_sounds_with_audio_forced_off()
    {
        var dir = Directory.CreateTempSubdirectory("slashline-noaudio-");
        var savedRoot = Resources.Root;
        try
        {
            var content = Path.Combine(dir.FullName, "content");
            Directory.CreateDirectory(Path.Combine(content, "Scenes"));
            Directory.CreateDirectory(Path.Combine(content, "Sounds"));
            foreach (var f in Directory.GetFiles(Path.Combine(savedRoot, "Sounds"), "*.wav"))
                File.Copy(f, Path.Combine(content, "Sounds", Path.GetFileName(f)));
            File.WriteAllText(Path.Combine(content, "Scenes", "SoundCheck.json"), """
                {"objects": [
                  {"name": "SoundManager", "components": [{"type": "Tovik.SoundManager", "assetRootPath": "Sounds", "seChannelCount": 4}]},
                  {"name": "Probe", "components": [{"type": "Slashline.Tests.Sound.SoundProbe"}]}
                ]}
                """);
            var args = new[] { "--headless", "--no-audio", "--frames", "3000", "--scene", "SoundCheck",
                "--content", content, "--data-dir", Path.Combine(dir.FullName, "data") };
            // Static fields outlive a run, so old counts could satisfy the assertions without any
            // new sound.
            SoundProbe.StartedPlaying = SoundProbe.Requests = 0;
            var warnings = new List<string>();
            var errors = new List<string>();
            void OnLog(string text, string stack, LogKind kind)
            {
                if (kind == LogKind.Warning) warnings.Add(text);
                if (kind >= LogKind.Error) errors.Add(text);
            }
            Log.MessageReceived += OnLog;
            int code;
            try { code = Host.Run(HostOptions.Parse(args), null); }
            finally { Log.MessageReceived -= OnLog; }

            Assert.Equal(0, code);
            Assert.Empty(errors);
            // Sound off by the player's choice is a message, not a warning.
            Assert.DoesNotContain(warnings, w => w.Contains("audio", StringComparison.OrdinalIgnoreCase));
            Assert.False(Audio.IsDeviceOpen);
            Assert.True(SoundProbe.Requests > 20, "requests: " + SoundProbe.Requests);
            Assert.True(SoundProbe.StartedPlaying >= 2, "sounds never ran: " + SoundProbe.StartedPlaying);
            Assert.Null(SoundManager.Instance);
        }
        finally
        {
            // Resources.Root is static, so the temporary folder must not stay behind as the root
            // for later tests.
            Resources.Root = savedRoot;
            dir.Delete(true);
        }
    }
}
