namespace Slashline.Engine;

/// <summary>Plays one <see cref="AudioClip"/> at a time with its own loop flag, pitch and linear volume.</summary>
public sealed class AudioPlayer : Component
{
    public AudioClip? clip;
    public bool loop;
    /// <summary>Playback speed: 2 plays an octave up in half the time.</summary>
    public float pitch = 1f;
    /// <summary>Linear gain in [0, 1].</summary>
    public float volume = 1f;

    // Voice state, shared with the device thread under Audio.Gate.
    AudioClip? current;
    double cursor;
    double releaseCursor;
    bool playing;
    bool releasing;
    float appliedGain;
    int startFrame = -1;

    /// <summary>The clip being played (the one <see cref="Play"/> took), or none.</summary>
    public AudioClip? PlayingClip
    {
        get { lock (Audio.Gate) return playing ? current : null; }
    }

    public bool isPlaying
    {
        get { lock (Audio.Gate) return playing; }
    }

    /// <summary>Playback position in seconds of the clip; 0 when stopped.</summary>
    public float time
    {
        get
        {
            lock (Audio.Gate)
                return playing && current != null ? (float)(cursor / current.SampleRate) : 0f;
        }
        set
        {
            lock (Audio.Gate)
            {
                var c = current ?? clip;
                if (c == null) return;
                cursor = Math.Clamp((double)value, 0.0, c.Length) * c.SampleRate;
            }
        }
    }

    /// <summary>Starts <see cref="clip"/> from its beginning (restarting it when it plays already).</summary>
    public void Play()
    {
        Audio.EnsureInitialized();
        var c = clip;
        if (c == null || c.IsDisposed || c.SampleCount == 0)
        {
            Stop();
            return;
        }
        lock (Audio.Gate)
        {
            current = c;
            cursor = 0;
            playing = true;
            releasing = false;
            appliedGain = 0f;
            startFrame = Time.FrameCount;
        }
        Audio.Add(this);
    }

    public void Stop()
    {
        lock (Audio.Gate)
        {
            var wasPlaying = playing;
            playing = false;
            cursor = 0;
            // On a device the voice fades out over one block, so a cut never clicks.
            releasing = wasPlaying && Audio.IsDeviceOpen;
            if (!releasing) current = null;
        }
        if (!Audio.IsDeviceOpen) Audio.Remove(this);
    }

    protected internal override void Update()
    {
        if (!Audio.IsSilent) return;
        Advance(Time.UnscaledDeltaTime);
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy()
    {
        lock (Audio.Gate)
        {
            playing = releasing = false;
            current = null;
        }
        Audio.Remove(this);
    }

    /// <summary>Silent playback: the position moves with frame time, from the frame after the start.</summary>
    internal void Advance(float seconds)
    {
        var ended = false;
        lock (Audio.Gate)
        {
            if (!playing || current == null || Time.FrameCount == startFrame) return;
            var n = current.SampleCount;
            cursor += (double)seconds * Math.Max(0f, pitch) * current.SampleRate;
            if (cursor >= n)
            {
                if (loop) cursor %= n;
                else
                {
                    playing = false;
                    cursor = 0;
                    current = null;
                    ended = true;
                }
            }
        }
        if (ended) Audio.Remove(this);
    }

    /// <summary>Adds this voice into <paramref name="output"/> (device thread, under the gate).
    /// False once the voice has finished and leaves the mix.</summary>
    internal bool MixInto(Span<float> output)
    {
        var c = current;
        if (c == null || c.IsDisposed || (!playing && !releasing))
        {
            playing = releasing = false;
            current = null;
            return false;
        }
        var s = c.samples;
        var n = s.Length;
        var step = (double)Math.Max(0f, pitch) * c.SampleRate / Audio.OutputRate;
        var target = releasing ? 0f : Math.Clamp(volume, 0f, 1f);
        var g = appliedGain;
        var dg = (target - g) / output.Length;
        var looping = loop;
        var pos = releasing ? releaseCursor : cursor;
        for (var i = 0; i < output.Length; i++)
        {
            if (pos >= n)
            {
                if (looping) pos %= n;
                else break;
            }
            var idx = (int)pos;
            var frac = (float)(pos - idx);
            var a = s[idx];
            var b = idx + 1 < n ? s[idx + 1] : looping ? s[0] : 0f;
            output[i] += (a + (b - a) * frac) * g;
            g += dg;
            pos += step;
        }
        appliedGain = target;
        if (releasing)
        {
            releasing = false;
            if (!playing) current = null;
            return playing;
        }
        cursor = pos;
        releaseCursor = pos;
        if (!looping && pos >= n)
        {
            playing = false;
            cursor = 0;
            current = null;
            return false;
        }
        return true;
    }

}
