/*
 * Times the mixer by calling MixInto directly on eight looping voices, then times the sound
 * manager with a request on every tenth update. Audio is initialized without a device first, so no
 * device thread mixes or moves the voices meanwhile.
 */
using Slashline.Engine;
using Tovik;

namespace Slashline.Bench;

/// <summary>Cost of mixing voices for one device period, and of a frame of the sound manager.</summary>
public sealed class SoundBench : IBenchmark
{
    public string Name => "sound";

    public void Run(BenchReport report)
    {
        Host.StartHeadless();
        Audio.Initialize(false);
        var samples = new float[44100];
        for (var i = 0; i < samples.Length; i++) samples[i] = 0.3f * MathF.Sin(i * 0.05f);
        var clip = AudioClip.Create("bench", samples, 44100);
        var players = new List<AudioPlayer>();
        for (var i = 0; i < 8; i++)
        {
            var p = new SceneObject("voice" + i).AddComponent<AudioPlayer>();
            p.clip = clip;
            // Without looping, a voice at pitch 1 would use up its 44100 samples in 100 blocks,
            // and later calls would measure finished voices.
            p.loop = true;
            p.pitch = 0.8f + 0.05f * i;
            p.Play();
            players.Add(p);
        }
        // One 10 ms period at the output rate, eight voices at assorted pitches.
        var block = new float[Audio.OutputRate / 100];
        report.Measure("mix 8 voices, 441 frames", 20000, () =>
        {
            // MixInto adds to what the buffer holds, so sums would pile up from call to call.
            Array.Clear(block);
            lock (Audio.Gate)
                foreach (var p in players) p.MixInto(block);
        });
        // With no device open, Stop drops each voice from the playing list at once instead of
        // fading it.
        foreach (var p in players) p.Stop();

        var manager = new SceneObject("SoundManager").AddComponent<SoundManager>();
        manager.autoUpdate = false;
        var frame = 0;
        report.Measure("SoundManager.ManualUpdate, 4 channels, 1 request per 10 frames", 20000, () =>
        {
            if (frame++ % 10 == 0) manager.PlaySe("button_click", -6f, false, true, 1f, 0f);
            manager.ManualUpdate(1f / 60f);
            MainThread.Drain();
        });
        SceneManager.UnloadAll();
    }
}
