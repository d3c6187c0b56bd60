using Raylib_cs;

namespace Slashline.Engine;

/// <summary>Decoded sound data: mono 32-bit float samples at the clip's own rate.
/// Any number of players may play one clip at once.</summary>
public sealed class AudioClip : IDisposable
{
    internal readonly float[] samples;

    AudioClip(string name, float[] samples, int sampleRate)
    {
        Name = name;
        this.samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public int SampleRate { get; }
    public int SampleCount => samples.Length;
    /// <summary>Seconds of sound at pitch 1.</summary>
    public float Length => SampleRate > 0 ? (float)((double)samples.Length / SampleRate) : 0f;
    /// <summary>Released: players stop and will not start it again.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>A clip from mono samples in [-1, 1] (the array is copied).</summary>
    public static AudioClip Create(string name, ReadOnlySpan<float> samples, int sampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        return new AudioClip(name, samples.ToArray(), sampleRate);
    }

    /// <summary>Decodes a WAV or OGG file image (<paramref name="extension"/> with its dot). No device is needed.</summary>
    public static unsafe AudioClip? Decode(string name, string extension, byte[] bytes)
    {
        if (bytes.Length == 0) return null;
        var wave = Raylib.LoadWaveFromMemory(extension.ToLowerInvariant(), bytes);
        if (wave.Data == null || wave.SampleCount == 0 || wave.SampleRate == 0)
        {
            if (wave.Data != null) Raylib.UnloadWave(wave);
            return null;
        }
        try
        {
            if (wave.Channels != 1 || wave.SampleSize != 32)
                Raylib.WaveFormat(ref wave, (int)wave.SampleRate, 32, 1);
            var data = Raylib.LoadWaveSamples(wave);
            try
            {
                var n = (int)wave.SampleCount; // frames; one channel after formatting
                var copy = new float[n];
                new ReadOnlySpan<float>(data, n).CopyTo(copy);
                return new AudioClip(name, copy, (int)wave.SampleRate);
            }
            finally { Raylib.UnloadWaveSamples(data); }
        }
        finally { Raylib.UnloadWave(wave); }
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        Audio.StopPlayersOf(this);
    }

    public override string ToString() => Name + " (" + Length.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) + " s)";
}
