/*
 * Checks sound clips and AudioPlayer without a sound device: loading and decoding, playback state
 * and the exact samples mixed. Tests that play start a headless host and then call
 * Audio.Initialize(false), after which Host.Frame moves the silent players on. The mixer test
 * instead calls MixInto itself, so its positions depend on every block mixed before.
 */
using Slashline.Engine;

namespace Slashline.Tests.Sound;

public class AudioPlayerTests
{
    static readonly string[] GameClips = { "手持ち花火2", "シーン切り替え2", "ground_impact", "button_click", "reward_chime" };

    static AudioClip LoadClip(string path)
    {
        var request = Resources.LoadAsync<AudioClip>(path);
        // Frames are run so the request can finish, with a short sleep to give background work
        // time. After 200 tries the loop gives up, and IsType fails if there is no clip.
        for (var i = 0; i < 200 && !request.IsDone; i++)
        {
            Host.Frame(0.01f);
            if (!request.IsDone) Thread.Sleep(1);
        }
        return Assert.IsType<AudioClip>(request.Asset);
    }

    [Fact]
    public void Game_clips_load_short_clean_and_unclipped()
    {
        Host.StartHeadless();
        Audio.Initialize(false);
        foreach (var name in GameClips)
        {
            var clip = LoadClip("Sounds/" + name);
            Assert.InRange(clip.Length, 0.04f, 2f);
            var s = clip.samples;
            var peak = s.Max(MathF.Abs);
            Assert.InRange(peak, 0.25f, 0.95f);
            // Faded ends: no click at the start or the end.
            Assert.True(MathF.Abs(s[0]) < 0.01f && MathF.Abs(s[^1]) < 0.01f, name + " starts or ends with a jump");
            Resources.Release(clip);
            Assert.True(clip.IsDisposed);
        }
    }

    [Fact]
    public void Template_names_its_clip_by_resource_path()
    {
        Host.StartHeadless();
        var json = """
            {"name": "Bell", "components": [{"type": "AudioPlayer", "clip": {"asset": "Sounds/reward_chime"}, "loop": true, "pitch": 1.5, "volume": 0.25}]}
            """u8.ToArray();
        var player = ObjectTemplate.ParseOrThrow("Test/Bell", json).Instantiate(null)!.GetComponent<AudioPlayer>()!;
        // The length, 1.3 s, is what shows that the path led to the right clip.
        Assert.Equal(1.3f, player.clip!.Length, 2);
        Assert.True(player.loop);
        Assert.Equal(1.5f, player.pitch);
        Assert.Equal(0.25f, player.volume);
    }

    [Fact]
    public void Ogg_decodes_to_mono_at_its_own_rate()
    {
        var file = FindFixture("tone.ogg");
        var clip = AudioClip.Decode("tone", ".ogg", File.ReadAllBytes(file));
        Assert.NotNull(clip);
        Assert.Equal(22050, clip!.SampleRate);
        // Half a second at 22050 Hz is 11025 mono samples; two channels left interleaved would
        // count as twice the length.
        Assert.Equal(0.5f, clip.Length, 2);
        Assert.InRange(clip.samples.Max(MathF.Abs), 0.3f, 0.6f);
        Assert.Null(AudioClip.Decode("junk", ".wav", new byte[] { 1, 2, 3, 4 }));
    }

    [Fact]
    public void Silent_players_share_a_clip_and_follow_unscaled_frame_time()
    {
        Host.StartHeadless();
        Audio.Initialize(false);
        Assert.True(Audio.IsSilent);
        // 8000 samples at 8000 Hz last one second, so times below read directly as fractions of
        // the clip.
        var clip = AudioClip.Create("beep", new float[8000], 8000);
        var slow = new SceneObject("slow").AddComponent<AudioPlayer>();
        var fast = new SceneObject("fast").AddComponent<AudioPlayer>();
        var looped = new SceneObject("looped").AddComponent<AudioPlayer>();
        foreach (var p in new[] { slow, fast, looped }) p.clip = clip;
        fast.pitch = 2f;
        looped.loop = true;
        Time.TimeScale = 0f;
        foreach (var p in new[] { slow, fast, looped }) p.Play();
        Assert.True(slow.isPlaying && fast.isPlaying && looped.isPlaying);

        for (var i = 0; i < 4; i++) Host.Frame(0.1f);
        Assert.Equal(0.4f, slow.time, 3);
        Assert.Equal(0.8f, fast.time, 3);

        // Twelve frames make 1.2 s. The plain players have passed the end and stopped, with the
        // time back at 0, while the looped one is at 1.2 - 1 = 0.2.
        for (var i = 0; i < 8; i++) Host.Frame(0.1f);
        Assert.False(slow.isPlaying);
        Assert.False(fast.isPlaying);
        Assert.Equal(0f, slow.time);
        Assert.True(looped.isPlaying);
        Assert.Equal(0.2f, looped.time, 3);

        looped.time = 0.75f;
        Assert.Equal(0.75f, looped.time, 3);
        // Disposing the shared clip must stop a player still using it, and a later Play must not
        // revive it.
        clip.Dispose();
        Assert.False(looped.isPlaying);
        looped.Play();
        Assert.False(looped.isPlaying);
    }

    [Fact]
    public void Mixer_ramps_volume_interpolates_pitch_and_wraps_loops()
    {
        Host.StartHeadless();
        Audio.Initialize(false);
        // At the output rate and pitch 1, one output sample is one clip sample, so sample i is
        // worth i / 8 and each mixed value reveals its position.
        var ramp = Enumerable.Range(0, 8).Select(i => i / 8f).ToArray();
        var clip = AudioClip.Create("ramp", ramp, Audio.OutputRate);
        var p = new SceneObject("p").AddComponent<AudioPlayer>();
        p.clip = clip;
        p.Play();
        var block = new float[4];
        lock (Audio.Gate)
        {
            // The first block fades in from silence, so a start never clicks.
            Assert.True(p.MixInto(block));
            // Each product is clip sample times gain; the gain rises by a quarter of the way per
            // sample in this block of four.
            Assert.Equal(new[] { 0f, 0.125f * 0.25f, 0.25f * 0.5f, 0.375f * 0.75f }, block);
            // Clearing leaves only the second call's samples to check.
            Array.Clear(block);
            p.volume = 0.5f;
            p.pitch = 0.5f;
            Assert.True(p.MixInto(block));
        }
        // Gain slides 1 -> 0.5 across the block while the position moves half a sample at a time.
        Assert.Equal(new[] { 0.5f, 0.5625f * 0.875f, 0.625f * 0.75f, 0.6875f * 0.625f }, block);
        // Four samples at pitch 1 and four at 0.5 bring the position to 4 + 2 = 6.
        Assert.Equal(6f / Audio.OutputRate, p.time, 6);

        p.loop = true;
        p.pitch = 1f;
        p.volume = 1f;
        var looped = new float[4];
        var steady = new float[4];
        var tail = new float[4];
        bool endedInside;
        lock (Audio.Gate)
        {
            p.MixInto(looped);
            p.MixInto(steady);
            p.loop = false;
            // MixInto returns true while the voice goes on, so false means it ended inside this
            // block.
            endedInside = p.MixInto(tail);
        }
        // Positions 6, 7, then round to 0, 1 while the gain climbs back to 1.
        Assert.Equal(new[] { 0.75f * 0.5f, 0.875f * 0.625f, 0f, 0.125f * 0.875f }, looped);
        Assert.Equal(new[] { 0.25f, 0.375f, 0.5f, 0.625f }, steady);
        // Without the loop the voice stops at the clip's end and leaves the mix.
        Assert.Equal(new[] { 0.75f, 0.875f, 0f, 0f }, tail);
        Assert.False(endedInside);
        Assert.False(p.isPlaying);
    }

    [Fact]
    public void Audio_off_logs_one_message_and_no_warning()
    {
        Host.StartHeadless();
        var entries = new List<(LogKind kind, string text)>();
        void OnLog(string text, string stack, LogKind kind) => entries.Add((kind, text));
        // Subscribed only after the host has started, so its messages are not counted, and removed
        // in the finally because the event is static and would outlive the test.
        Log.MessageReceived += OnLog;
        try { Audio.Initialize(false); }
        finally { Log.MessageReceived -= OnLog; }
        // Sound off is the player's choice: said once, not warned about.
        Assert.Equal((LogKind.Message, "audio is off: sounds play silently"), Assert.Single(entries));
        Assert.False(Audio.IsDeviceOpen);
        Assert.Null(Audio.Backend);
    }

    internal static string FindFixture(string name)
    {
        // Climbs from the folder of the test binaries towards the root, so the depth of the build
        // output does not matter; the nearest match wins.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, "tests", "Sound", "Fixtures", name);
            if (File.Exists(p)) return p;
        }
        throw new FileNotFoundException(name);
    }
}
