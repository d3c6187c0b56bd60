/*
 * Checks SoundManager's rules for levels, channel choice, delays, fades, reserved music and clip
 * caching without playing to a device. Most tests create a SoundRig, make requests on its Manager,
 * and move time forward with Step or Run. Clips arrive under the test's control: Finish completes
 * one load with a chosen length, while AutoLength sets a length for loads that need no such call.
 * The assertions then read the manager's channels, the clips' reference counts, and the loader's
 * Started and Released records.
 */
using Slashline.Engine;
using Tovik;

namespace Slashline.Tests.Sound;

public class SoundManagerTests
{
    /// <summary>
    /// The gain is 10 to the power db / 20, so -6 dB gives 10^-0.3 = 0.501187.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6f, 0.501187f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(-80f, 0.0001f)]
    public void FromDecibel_is_ten_to_the_twentieth(float db, float linear) =>
        Assert.Equal(linear, SoundManager.FromDecibel(db), 5);

    /// <summary>
    /// Zero and negative gains have no logarithm, so they map to the lowest finite float instead of
    /// infinity or NaN.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.1f, -20f)]
    [InlineData(0f, -3.4028235e38f)]
    [InlineData(-0.5f, -3.4028235e38f)]
    public void ToDecibel_of_gain_and_of_nothing(float linear, float db) =>
        Assert.Equal(db, SoundManager.ToDecibel(linear), 4);

    /// <summary>
    /// With all four channels busy, the new effect replaces the one with the least time left. Here
    /// "b" has 0.4 s against 0.8, 1.0 and 2.0, so "e" takes the second channel.
    /// </summary>
    [Fact]
    public void Fifth_effect_takes_the_channel_that_ends_first()
    {
        using var rig = new SoundRig();
        var lengths = new[] { ("a", 1.0f), ("b", 0.4f), ("c", 2.0f), ("d", 0.8f) };
        foreach (var (name, len) in lengths)
        {
            rig.Manager.PlaySe(name);
            rig.Finish(name, len);
        }
        rig.Step();
        // Requested while loading, every channel counted as ending "now"; the known lengths count from the next request on.
        foreach (var (name, _) in lengths) rig.Manager.PlaySe(name, stopSame: true);
        // The second round must restart each sound in place; a changed order here would make the
        // next check meaningless.
        Assert.Equal(new[] { "a", "b", "c", "d" }, rig.Manager.seChannels.Select(c => c.ClipName));

        rig.Manager.PlaySe("e");
        Assert.Equal(new[] { "a", "e", "c", "d" }, rig.Manager.seChannels.Select(c => c.ClipName));
        Assert.False(rig.Manager.SePlaying("b"));
    }

    [Fact]
    public void Channels_still_loading_count_as_ending_now_and_ties_go_to_the_first()
    {
        using var rig = new SoundRig(seChannels: 3);
        foreach (var n in new[] { "a", "b", "c" }) rig.Manager.PlaySe(n);
        rig.Manager.PlaySe("d");
        Assert.Equal(new[] { "d", "b", "c" }, rig.Manager.seChannels.Select(c => c.ClipName));
        // Losing its channel must also release the clip. Load hands back the cached clip without
        // adding a reference, so the count can be read this way.
        Assert.Equal(0, rig.Manager.clipManager!.Load("a").referenceCount);
    }

    [Fact]
    public void Effect_is_dropped_when_every_channel_loops_or_the_level_is_silence()
    {
        using var rig = new SoundRig(seChannels: 2);
        rig.Loader.AutoLength = 0.5f;
        rig.Manager.PlaySe("x", loop: true);
        rig.Manager.PlaySe("y", loop: true);
        // Neither looping channel has an end to wait for, so neither may be taken over.
        rig.Manager.PlaySe("z");
        Assert.False(rig.Manager.SePlaying("z"));

        rig.Manager.StopAllLoopSe();
        // The levels add up: -50 and -30 dB make -80 dB, which counts as silence.
        rig.Manager.seVolume = -50f;
        rig.Manager.PlaySe("z", volume: -30f);
        rig.Manager.Muted = true;
        // Back at 0 dB, the level is no longer a reason to drop the effect, leaving Muted as the
        // cause.
        rig.Manager.seVolume = 0f;
        rig.Manager.PlaySe("z");
        Assert.False(rig.Manager.SePlaying("z"));
        // Dropped requests must not even start a load, and this covers all three attempts at "z".
        Assert.DoesNotContain("Sounds/z", rig.Loader.Started);
    }

    [Fact]
    public void StopSame_restarts_the_sound_on_its_channel()
    {
        using var rig = new SoundRig();
        rig.Loader.AutoLength = 1f;
        rig.Manager.PlaySe("hit", stopSame: true);
        rig.Run(0.3f);
        var first = rig.Manager.seChannels[0];
        // Proves the effect had moved on, so that the time of 0 after the restart means something.
        Assert.True(first.source.time > 0.2f);

        rig.Manager.PlaySe("hit", stopSame: true);
        Assert.Same(first, rig.Manager.seChannels.Single(c => c.Busy));
        Assert.True(first.Playing);
        Assert.Equal(0f, first.source.time);
        // The restart gives up the old use before or while taking the new one, so one channel
        // still means one reference.
        Assert.Equal(1, first.Clip!.referenceCount);

        // Without stopSame the same clip plays a second time on a free channel.
        rig.Manager.PlaySe("hit");
        Assert.Equal(2, rig.Manager.seChannels.Count(c => c.ClipName == "hit"));
        Assert.Equal(2, first.Clip!.referenceCount);
    }

    /// <summary>
    /// Delay and loading overlap, so the start is the later of the two: 0.5 s of delay with 1.0 s
    /// of loading starts at 1.0, not 1.5.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.2f, 0.5f)]
    [InlineData(0.5f, 1.0f, 1.0f)]
    [InlineData(0f, 0.3f, 0.3f)]
    public void Delay_runs_down_while_the_clip_loads(float delay, float loadTime, float expectedStart)
    {
        using var rig = new SoundRig();
        const float dt = 0.02f;
        rig.Manager.PlaySe("late", delay: delay);
        var channel = rig.Manager.seChannels[0];
        var loaded = false;
        float? started = null;
        while (rig.Elapsed < 2f && started == null)
        {
            // The small tolerance absorbs rounding in the summed steps of 0.02, which could
            // otherwise put the load one frame late.
            if (!loaded && rig.Elapsed >= loadTime - 1e-4f)
            {
                rig.Finish("late", 1f);
                loaded = true;
            }
            rig.Step(dt);
            if (channel.Playing) started = rig.Elapsed;
        }
        // If the effect never starts, the loop gives up at 2 s and this assertion reports it.
        Assert.NotNull(started);
        // The load lands in one frame and is seen in the next one.
        Assert.InRange(started!.Value, expectedStart - 1e-3f, expectedStart + 2 * dt + 1e-3f);
    }

    [Fact]
    public void StopBgm_fades_to_silence_then_frees_the_channel()
    {
        using var rig = new SoundRig();
        rig.Loader.AutoLength = 10f;
        rig.Manager.PlayBgm("theme", volume: -10f, loop: true);
        rig.Step();
        Assert.Equal("theme", rig.Manager.BgmName);
        var channel = rig.Manager.bgmChannels.Single(c => c.Playing);
        Assert.True(rig.Manager.BgmLooping);

        rig.Manager.StopBgm(0.5f);
        // The name is cleared as soon as the stop is requested, while the channel goes on sounding
        // through its fade.
        Assert.Null(rig.Manager.BgmName);
        Assert.True(rig.Manager.BgmPlaying);
        rig.Run(0.24f);
        // The fade is linear in decibels, from -10 down to -80. Halfway that is -45 dB; 0.24 s of
        // 0.5 s gives about -43.6, inside the margin of 3.
        Assert.InRange(channel.Volume, -10f - 70f * 0.5f - 3f, -10f - 70f * 0.5f + 3f);
        Assert.InRange(channel.source.volume, 0.005f, 0.05f);
        // The total is now 0.54 s, just past the end of the fade.
        rig.Run(0.3f);
        Assert.False(channel.Busy);
        Assert.False(rig.Manager.BgmPlaying);
        // The finished fade must also release the clip, or the cache could never unload it.
        Assert.Equal(0, rig.Manager.clipManager!.Load("theme").referenceCount);
    }

    [Fact]
    public void StopAll_immediately_cuts_music_and_effects_even_in_a_frame_of_no_time()
    {
        using var rig = new SoundRig();
        rig.Loader.AutoLength = 5f;
        rig.Manager.PlayBgm("theme", loop: true);
        rig.Manager.PlaySe("hit", loop: true);
        rig.Step();
        rig.Manager.StopAll(true);
        // A step of zero length shows that the immediate stop does not depend on time passing.
        rig.Step(0f);
        Assert.False(rig.Manager.BgmPlaying);
        Assert.All(rig.Manager.seChannels, c => Assert.False(c.Busy));
        Assert.All(rig.Manager.bgmChannels, c => Assert.False(c.source.isPlaying));
    }

    [Fact]
    public void Reserved_music_waits_paused_until_the_looping_music_is_stopped()
    {
        using var rig = new SoundRig();
        rig.Loader.AutoLength = 0.5f;
        rig.Manager.PlayBgm("first", loop: true);
        rig.Step();
        var first = rig.Manager.bgmChannels.Single(c => c.Playing);

        rig.Manager.ReserveBgm("second", loop: false);
        var second = rig.Manager.bgmChannels.Single(c => c != first);
        // Two seconds is four passes of the 0.5 s clip, so reaching a loop point must not trigger
        // the reserved music.
        rig.Run(2f);
        Assert.True(first.Playing);
        Assert.True(second.Busy);
        Assert.False(second.Playing);
        // The reserved clip holds its channel but stays at its start, so nothing of it is lost
        // when its turn comes.
        Assert.Equal(0f, second.source.time);

        // Stopping the channel directly leaves the reservation in place; the two steps that follow
        // allow frames for the handover.
        first.StopImmediately();
        rig.Step();
        rig.Step();
        Assert.True(second.Playing);
        Assert.False(rig.Manager.bgmReserved);
        // Once it has played through, the channel is free again.
        rig.Run(0.7f);
        Assert.False(second.Busy);
    }

    /// <summary>
    /// The intro lasts 0.4 s, so it is still playing at 0.3 s and "main" has taken over by 0.6 s.
    /// </summary>
    [Fact]
    public void Reserved_music_follows_music_that_ends_by_itself()
    {
        using var rig = new SoundRig();
        rig.Loader.AutoLength = 0.4f;
        rig.Manager.PlayBgm("intro", loop: false);
        rig.Manager.ReserveBgm("main", loop: true);
        rig.Run(0.3f);
        Assert.Equal("intro", rig.Manager.bgmChannels.Single(c => c.Playing).ClipName);
        rig.Run(0.3f);
        var playing = rig.Manager.bgmChannels.Single(c => c.Playing);
        Assert.Equal("main", playing.ClipName);
        Assert.True(playing.Looping);
    }

    [Fact]
    public void Cache_of_32_unloads_the_8_least_recently_requested_of_40()
    {
        using var rig = new SoundRig(cacheSize: 32);
        rig.Loader.AutoLength = 0.05f;
        var names = Enumerable.Range(0, 40).Select(i => "clip" + i).ToArray();
        foreach (var n in names)
        {
            rig.Manager.PlaySe(n);
            rig.Step();
        }
        // Lets the last effects end, since a clip held by a channel cannot be unloaded to bring
        // the cache down to 32.
        rig.Run(0.2f);
        Assert.All(rig.Manager.seChannels, c => Assert.False(c.Busy));

        var cache = rig.Manager.clipManager!;
        Assert.Equal(32, cache.Count);
        Assert.All(names.Take(8), n => Assert.False(cache.Contains(n)));
        Assert.All(names.Skip(8), n => Assert.True(cache.Contains(n)));
        // Compares order as well as content: the oldest request must be released first. Loader
        // names carry a path, so the part after the last slash is compared.
        Assert.Equal(names.Take(8), rig.Loader.Released.Cast<AudioClip>().Select(c => c.Name).Select(p => p[(p.LastIndexOf('/') + 1)..]));
        Assert.Equal(40, rig.Loader.Started.Distinct().Count());
    }

    [Fact]
    public void Cache_keeps_clips_in_use_or_loading_above_its_size()
    {
        using var rig = new SoundRig(seChannels: 2, cacheSize: 1);
        rig.Manager.PlaySe("a", loop: true);
        rig.Manager.PlaySe("b");
        rig.Manager.clipManager!.Load("c");
        rig.Step();
        // The limit of 1 is exceeded because "a" and "b" belong to channels and all three clips
        // are still loading.
        Assert.Equal(3, rig.Manager.clipManager.Count);

        rig.Finish("a", 1f);
        rig.Finish("b", 0.05f);
        rig.Finish("c", 1f);
        rig.Run(0.2f);
        // "c" was requested last but no channel holds it; "b" has ended; "a" loops on.
        Assert.True(rig.Manager.clipManager.Contains("a"));
        Assert.Equal(1, rig.Manager.clipManager.Count);

        // Once stopped, "a" would fit within the cache limit of 1, yet UnloadUnused must drop it
        // too because no channel uses it.
        rig.Manager.StopAllSe();
        rig.Manager.UnloadUnused();
        Assert.Equal(0, rig.Manager.clipManager.Count);
    }

    /// <summary>
    /// Covers two kinds of failure: no asset at all, and an asset of the wrong type.
    /// </summary>
    [Theory]
    [InlineData(null, "can't load asset name=gone")]
    [InlineData("not a clip", "the asset is not AudioClip type=String")]
    public void Clip_that_fails_to_load_logs_once_and_is_never_played(object? asset, string message)
    {
        using var rig = new SoundRig();
        var logged = new List<string>();
        void OnLog(string text, string stack, LogKind kind)
        {
            if (kind >= LogKind.Error) logged.Add(text);
        }
        Log.MessageReceived += OnLog;
        try
        {
            rig.Manager.PlaySe("gone");
            rig.Loader.Finish("Sounds/gone", asset);
            rig.Run(0.1f);
            rig.Manager.PlaySe("gone");
            rig.Run(0.1f);
        }
        finally { Log.MessageReceived -= OnLog; }

        // Two requests must yield one error. The text up to the first colon and space is cut off,
        // leaving the message itself to compare.
        Assert.Equal(new[] { message }, logged.Select(t => t[(t.IndexOf(':') + 2)..]));
        Assert.All(rig.Manager.seChannels, c => Assert.False(c.Busy));
        Assert.False(rig.Manager.SePlaying("gone"));
        var clip = rig.Manager.clipManager!.Load("gone");
        Assert.NotNull(clip.Exception);
        Assert.Equal(0, clip.referenceCount);
        // The failed clip stays cached with its exception, so neither the second PlaySe nor the
        // Load above starts another load.
        Assert.Single(rig.Loader.Started);
    }

    [Fact]
    public void Manager_builds_its_channels_and_clears_the_instance_at_destruction()
    {
        using var rig = new SoundRig(seChannels: 3, root: "");
        Assert.Same(rig.Manager, SoundManager.Instance);
        Assert.Equal(new[] { "BgmChannel0", "BgmChannel1", "SeChannel0", "SeChannel1", "SeChannel2" },
            Enumerable.Range(0, rig.Manager.Transform.ChildCount).Select(i => rig.Manager.Transform.GetChild(i).SceneObject.Name));
        rig.Manager.PlaySe("bare");
        // With an empty root the name is passed on as it is, with no folder or slash in front.
        Assert.Contains("bare", rig.Loader.Started);

        SceneObject.DestroyImmediate(rig.Manager.SceneObject);
        Assert.Null(SoundManager.Instance);
        // Either outcome is accepted after destruction: no clip manager, or one that holds
        // nothing.
        Assert.Equal(0, rig.Manager.clipManager?.Count ?? 0);
    }

    [Fact]
    public void Sound_keeps_running_while_game_time_is_frozen()
    {
        using var rig = new SoundRig();
        rig.Loader.AutoLength = 0.3f;
        Time.TimeScale = 0f;
        rig.Manager.PlaySe("tick");
        // At a time scale of 0 the 0.3 s clip must still run out within these 0.5 s.
        rig.Run(0.5f);
        Assert.False(rig.Manager.SePlaying("tick"));

        // Delays and fades run on the unscaled clock as well: a paused game still fades its music out.
        rig.Loader.AutoLength = 10f;
        rig.Manager.PlayBgm("theme", loop: true);
        rig.Manager.PlaySe("late", delay: 0.2f);
        rig.Step();
        rig.Manager.StopBgm(0.3f);
        // Long enough for both the 0.2 s delay and the 0.3 s fade to finish.
        rig.Run(0.4f);
        Assert.Contains(rig.Manager.seChannels, c => c.ClipName == "late" && c.Playing);
        Assert.False(rig.Manager.BgmPlaying);
    }

    [Theory]
    // master, group, sound (dB): the player's gain is their sum, and follows a later change of the master level
    [InlineData(true, -6f, -4f, -2f)]
    [InlineData(false, -6f, -4f, -2f)]
    [InlineData(true, 0f, -10f, 0f)]
    [InlineData(false, -3f, 0f, -9f)]
    public void The_output_level_adds_master_group_and_sound_levels(bool effect, float master, float group, float volume)
    {
        using var rig = new SoundRig();
        rig.Loader.AutoLength = 5f;
        rig.Manager.masterVolume = master;
        if (effect) rig.Manager.seVolume = group;
        else rig.Manager.bgmVolume = group;
        if (effect) rig.Manager.PlaySe("s", volume, loop: true);
        else rig.Manager.PlayBgm("m", volume);
        rig.Step();
        var channel = (effect ? rig.Manager.seChannels : rig.Manager.bgmChannels).Single(c => c.Playing);
        // For -6, -4 and -2 dB the sum is -12 dB, a gain of about 0.251. Lowering the master by 6
        // makes it -18 dB, about 0.126, on the channel already playing.
        Assert.Equal(SoundManager.FromDecibel(master + group + volume), channel.source.volume, 4);
        rig.Manager.masterVolume = master - 6f;
        rig.Step();
        Assert.Equal(SoundManager.FromDecibel(master - 6f + group + volume), channel.source.volume, 4);
    }

    [Fact]
    public void StopAllLoopSe_stops_only_the_looping_effects()
    {
        using var rig = new SoundRig();
        rig.Loader.AutoLength = 5f;
        rig.Manager.PlaySe("loop", loop: true);
        rig.Manager.PlaySe("once");
        rig.Step();
        rig.Manager.StopAllLoopSe();
        // Checked without another step, so the stop must show at once.
        Assert.False(rig.Manager.SePlaying("loop"));
        Assert.True(rig.Manager.SePlaying("once"));
    }

    [Fact]
    public void A_destroyed_manager_hands_every_loaded_clip_back_to_the_loader()
    {
        using var rig = new SoundRig();
        rig.Loader.AutoLength = 5f;
        rig.Manager.PlayBgm("theme");
        rig.Manager.PlaySe("hit");
        rig.Step();
        // Both clips are still playing here, so their references must not keep them from being
        // released.
        SceneObject.DestroyImmediate(rig.Manager.SceneObject);
        // Sorting the names leaves the release order open; what counts is that each clip comes
        // back exactly once.
        Assert.Equal(new[] { rig.PathOf("hit"), rig.PathOf("theme") }, rig.Loader.Released.Cast<AudioClip>().Select(c => c.Name).Order());
    }
}
