/*
 * Plays music on two alternating channels and effects on a fixed pool, all fed by one clip cache.
 * Awake builds the channels and the cache; before it, play calls do nothing. A play call picks a
 * channel, loads the clip and hands both to RequestPlay; ManualUpdate then carries the waits,
 * fades and evictions forward. Volumes are in decibels, so the master, group and sound levels are
 * added. With autoUpdate off, the caller must run ManualUpdate itself.
 */
using Slashline.Engine;

namespace Tovik;

/// <summary>Music and sound-effect channels at decibel levels over clips loaded by name.
/// One instance lives in the scene; it advances itself on the unscaled frame time.</summary>
public sealed partial class SoundManager : Component
{
    public static SoundManager? Instance { get; private set; }

    /// <summary>
    /// Read only in Awake, like assetRootPath and clipCacheSize; later changes have no effect on
    /// the existing channels and cache.
    /// </summary>
    public int seChannelCount = 4;
    public float masterVolume;
    public float bgmVolume;
    public float seVolume;
    public bool muted;
    public string assetRootPath = "Sounds";
    /// <summary>
    /// The level treated as inaudible and the floor of the fades; -80 dB is a gain of 0.0001.
    /// </summary>
    public float silenceDb = -80f;
    public int clipCacheSize = 32;
    public bool autoUpdate = true;
    internal Channel[] seChannels = Array.Empty<Channel>();
    internal Channel[] bgmChannels = Array.Empty<Channel>();
    /// <summary>
    /// The channel the next music goes to; the other one holds the current music. PlayBgmInternal
    /// flips it after each request or stop.
    /// </summary>
    internal int nextBgmChannelIndex;
    internal ClipManager? clipManager;
    /// <summary>
    /// A marker rather than a length: PlayBgmInternal tests for negative infinity and then lets the
    /// current music run to its end.
    /// </summary>
    public const float OverlapDurationUntilEnd = float.NegativeInfinity;
    /// <summary>
    /// While set, the new music waits paused on the current channel and the old one plays out on
    /// the next channel.
    /// </summary>
    internal bool bgmReserved;

    /// <summary>Wall clock behind the channels' estimated end times.</summary>
    internal static Func<DateTime> Now = () => DateTime.Now;
    /// <summary>Where clips come from; the resource loader unless replaced.</summary>
    internal static IClipLoader Loader = ResourceClipLoader.Shared;

    public float SilenceDb => silenceDb;
    public bool Muted { get => muted; set => muted = value; }
    public float MasterVolume { get => masterVolume; set => masterVolume = value; }
    public float SeVolume { get => seVolume; set => seVolume = value; }
    public float BgmVolume { get => bgmVolume; set => bgmVolume = value; }

    /// <summary>
    /// With a reservation this is already the waiting music, so BgmName gives its name before it is
    /// heard.
    /// </summary>
    Channel? CurrentBgm => bgmChannels.Length == 2 ? bgmChannels[1 - nextBgmChannelIndex] : null;

    public bool BgmPlaying
    {
        get
        {
            // Both channels are checked, so music that is still fading out counts; a request
            // waiting for its delay or clip does not.
            foreach (var c in bgmChannels)
                if (c.Playing) return true;
            return false;
        }
    }

    public bool BgmLooping => CurrentBgm is { Playing: true, Looping: true };
    public string? BgmName => CurrentBgm?.ClipName;

    public bool IsClipLoading(string name) => clipManager != null && clipManager.IsLoading(name);

    public bool IsAnyClipLoading(IEnumerable<string> names)
    {
        foreach (var n in names)
            if (IsClipLoading(n)) return true;
        return false;
    }

    protected override void Awake()
    {
        bgmChannels = new[] { CreateChannel("BgmChannel0"), CreateChannel("BgmChannel1") };
        seChannels = new Channel[Math.Max(0, seChannelCount)];
        for (var i = 0; i < seChannels.Length; i++)
            seChannels[i] = CreateChannel("SeChannel" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        clipManager = new ClipManager(assetRootPath, clipCacheSize, Loader);
        Instance = this;
    }

    Channel CreateChannel(string channelName)
    {
        var o = new SceneObject(channelName);
        o.Transform.SetParent(Transform, false);
        return new Channel(o.AddComponent<AudioPlayer>());
    }

    protected override void Update()
    {
        if (autoUpdate) ManualUpdate(Time.UnscaledDeltaTime);
    }

    protected override void OnDestroy()
    {
        Dispose();
        // Another manager may have taken over Instance since; only its holder clears it.
        if (Instance == this) Instance = null;
    }

    /// <summary>
    /// Tested when a play is requested: a master of -20, a group of -30 and a sound of -30 add up
    /// to -80, which is dropped at the default silence level. Music already playing goes on when
    /// its replacement is dropped.
    /// </summary>
    bool Dropped(float groupVolume, float volume) => muted || masterVolume + groupVolume + volume <= silenceDb;

    public void PlayBgm(string name, float volume = 0f, bool loop = true, float fadeOutDuration = 0.5f,
        float fadeInDuration = 0f, float overlapDuration = 0f, bool ignoreSame = true)
    {
        if (Dropped(bgmVolume, volume)) return;
        PlayBgmInternal(name, volume, loop, fadeOutDuration, fadeInDuration, overlapDuration, ignoreSame);
    }

    /// <summary>Queues music to start, paused until then, when the current music has ended.</summary>
    public void ReserveBgm(string name, float volume = 0f, bool loop = true, float fadeInDuration = 0f, bool ignoreSame = true)
    {
        if (Dropped(bgmVolume, volume)) return;
        PlayBgm(name, volume, loop, 0f, fadeInDuration, OverlapDurationUntilEnd, ignoreSame);
    }

    /// <summary>
    /// Takes the same path as a new piece but with no clip to request, so the current music fades
    /// out and the channels still swap.
    /// </summary>
    public void StopBgm(float fadeDuration = 0.5f) => PlayBgmInternal("", 0f, false, fadeDuration, 0f, 0f, false);

    void PlayBgmInternal(string clipName, float volume, bool loop, float fadeOutDuration, float fadeInDuration,
        float overlapDuration, bool ignoreSame)
    {
        if (bgmChannels.Length != 2 || clipManager == null) return;
        // Also matches music that is still waiting or reserved, so repeating the call does not
        // restart it.
        if (ignoreSame && clipName == BgmName) return;
        if (float.IsNegativeInfinity(overlapDuration))
        {
            bgmReserved = true;
            fadeOutDuration = 0f;
            overlapDuration = 0f;
        }
        else
        {
            bgmReserved = false;
            var current = bgmChannels[1 - nextBgmChannelIndex];
            if (current.Busy) current.fadeSpeed = FadeOutSpeed(silenceDb - current.BaseVolume, fadeOutDuration);
            else
            {
                // With nothing to fade out there is nothing to wait for. A negative overlap is
                // kept and acts as a gap: 0 - (-1) delays the start by 1 s.
                fadeOutDuration = 0f;
                if (overlapDuration > 0f) overlapDuration = 0f;
            }
        }
        if (!string.IsNullOrEmpty(clipName))
        {
            // The delay is the fade-out less the overlap: 0.5 s and 0.2 s start the new music
            // after 0.3 s, while the old one is still fading. A result of 0 or less means no
            // delay.
            bgmChannels[nextBgmChannelIndex].RequestPlay(clipManager.Load(clipName), volume, masterVolume + bgmVolume, loop,
                1f, fadeOutDuration - overlapDuration, fadeInDuration, bgmReserved, silenceDb);
        }
        nextBgmChannelIndex = 1 - nextBgmChannelIndex;
    }

    /// <summary>Decibels per second for a fade-out; a fade that cannot go down (no time, or a level
    /// already under silence) cuts at the next update instead of rising or stalling.</summary>
    internal static float FadeOutSpeed(float drop, float duration)
    {
        // A drop of -80 over 0.5 s gives -160. Over 0 s it gives negative infinity, 0 / 0 gives
        // NaN, and a positive drop gives a positive speed; these three end as a cut.
        var speed = drop / duration;
        return speed < 0f && !float.IsNaN(speed) ? speed : float.NegativeInfinity;
    }

    public void PlaySe(string name, float volume = 0f, bool loop = false, bool stopSame = false, float pitch = 1f, float delay = 0f)
    {
        if (Dropped(seVolume, volume) || clipManager == null) return;
        Channel? free = null, earliest = null, same = null;
        var earliestEnd = DateTime.MaxValue;
        foreach (var c in seChannels)
        {
            if (c.Busy)
            {
                if (stopSame && string.Equals(c.ClipName, name, StringComparison.Ordinal))
                {
                    c.StopImmediately();
                    same = c;
                    break;
                }
                // Looping sounds have the latest possible end time and fail this strict
                // comparison, so they are never chosen for replacement.
                if (c.EstimatedEndTime < earliestEnd)
                {
                    earliestEnd = c.EstimatedEndTime;
                    earliest = c;
                }
            }
            else free ??= c;
        }
        // The channel just stopped for the same name comes first, then a free one, then the busy
        // one due to end soonest. If all are busy with loops, the new sound is not played.
        var chosen = same ?? free ?? earliest;
        if (chosen == null) return;
        chosen.RequestPlay(clipManager.Load(name), volume, masterVolume + seVolume, loop, pitch, delay, 0f, false, silenceDb);
    }

    /// <summary>Starts loading a clip into the cache, so that its first play neither waits for it nor allocates.</summary>
    public void PreloadSe(string name) => clipManager?.Load(name);

    /// <summary>
    /// Even with a fade of 0 the sound ends at the channel's next update, not within this call.
    /// </summary>
    public void StopSe(string name, float fadeDuration = 0f)
    {
        foreach (var c in seChannels)
            if (string.Equals(c.ClipName, name, StringComparison.Ordinal)) c.Stop(fadeDuration, silenceDb);
    }

    public bool SePlaying(string name)
    {
        foreach (var c in seChannels)
            if (string.Equals(c.ClipName, name, StringComparison.Ordinal)) return true;
        return false;
    }

    public void StopAllLoopSe()
    {
        foreach (var c in seChannels)
            if (c.Looping) c.StopImmediately();
    }

    public void StopAllSe()
    {
        foreach (var c in seChannels) c.StopImmediately();
    }

    public void StopAll(bool immediately = false)
    {
        // The immediate form still cuts music at the next update, whereas the effects stop within
        // this call.
        StopBgm(immediately ? 0f : 0.5f);
        StopAllSe();
    }

    public void ManualUpdate(float deltaTime)
    {
        // Clips come first, so a load that has just finished can start its sound in this same
        // update.
        clipManager?.ManualUpdate(deltaTime);
        foreach (var c in seChannels) c.ManualUpdate(deltaTime, masterVolume + seVolume, silenceDb);
        foreach (var c in bgmChannels) c.ManualUpdate(deltaTime, masterVolume + bgmVolume, silenceDb);
        // Checked after the channels have moved, so an ending noticed above frees the reserved
        // music now; it starts at the next update. If no old music was playing, the wait ends here
        // as well.
        if (bgmReserved && bgmChannels.Length == 2 && !bgmChannels[nextBgmChannelIndex].Busy)
        {
            bgmChannels[1 - nextBgmChannelIndex].EndPause();
            bgmReserved = false;
        }
    }

    public void UnloadUnused() => clipManager?.UnloadUnused();

    /// <summary>
    /// A gain of 1 is 0 dB and 0.5 is about -6 dB. Zero and negative gains have no logarithm to use
    /// and give the lowest finite float, which FromDecibel turns back into 0.
    /// </summary>
    public static float ToDecibel(float value) => value > 0f ? 20f * MathF.Log10(value) : -3.4028235e38f;

    public static float FromDecibel(float decibel) => MathF.Pow(10f, decibel / 20f);

    public void Dispose()
    {
        // Channels go first, so the players have stopped and returned their references before the
        // clips are released. The empty arrays and the null cache make later play calls and a
        // second Dispose do nothing.
        foreach (var c in bgmChannels) c.Dispose();
        foreach (var c in seChannels) c.Dispose();
        clipManager?.Dispose();
        bgmChannels = Array.Empty<Channel>();
        seChannels = Array.Empty<Channel>();
        clipManager = null;
    }
}
