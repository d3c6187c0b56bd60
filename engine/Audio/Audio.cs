using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Slashline.Engine;

/// <summary>The audio output. Every playing <see cref="AudioPlayer"/> is mixed in managed code into one
/// device stream, so positions, loops and pitch are exact and one clip can play on many players.
/// Without a playback device the players run silently on the unscaled frame time.</summary>
public static class Audio
{
    /// <summary>Rate of the mixed output stream.</summary>
    public const int OutputRate = 44100;

    // Guards the playing list and every voice's cursor: the device thread mixes under it.
    internal static readonly object Gate = new();
    static readonly List<AudioPlayer> Playing = new();
    static AudioStream stream;
    static bool deviceOpen;
    static bool initialized;
    static bool hookedShutdown;
    static string? backendName;
    static string? traceWarning;

    /// <summary>True once <see cref="Initialize"/> has run (it runs by itself on first playback).</summary>
    public static bool IsInitialized => initialized;
    /// <summary>Sound reaches a real playback device.</summary>
    public static bool IsDeviceOpen => deviceOpen;
    /// <summary>Players advance on frame time and nothing is heard.</summary>
    public static bool IsSilent => !deviceOpen;
    /// <summary>The device backend in use (for example "PulseAudio"), or none when silent.</summary>
    public static string? Backend => deviceOpen ? backendName : null;

#pragma warning disable CA2255 // the engine registers its own asset loaders so templates can name clips
    [ModuleInitializer]
    internal static void RegisterLoader()
#pragma warning restore CA2255
    {
        Resources.Register<AudioClip>(new[] { ".wav", ".ogg" },
            f => AudioClip.Decode(f.ResourcePath, Path.GetExtension(f.FullPath), f.Bytes));
    }

    /// <summary>Opens the playback device when <paramref name="enabled"/>; otherwise, or when the machine
    /// has no device, logs one warning and plays silently. Calling it again reopens.</summary>
    public static void Initialize(bool enabled)
    {
        Shutdown();
        initialized = true;
        if (!hookedShutdown)
        {
            hookedShutdown = true;
            Host.ShuttingDown += Shutdown;
        }
        if (!enabled)
        {
            // The player's own choice: nothing to warn about.
            Log.Message("audio is off: sounds play silently");
            return;
        }
        if (!OpenDevice(out var reason))
            Log.Warning("no audio playback device (" + reason + "): sounds play silently");
        else
            Log.Message("audio: " + backendName + ", " + OutputRate + " Hz");
    }

    /// <summary>First playback before any <see cref="Initialize"/>: a windowed host opens the device unless
    /// told no audio; a headless world (tests, tools) stays silent so its timing follows the frames.</summary>
    internal static void EnsureInitialized()
    {
        if (!initialized) Initialize(!Host.Options.NoAudio && !Host.IsHeadless);
    }

    /// <summary>Closes the device; playing sounds carry on silently.</summary>
    public static void Shutdown()
    {
        if (!deviceOpen) return;
        lock (Gate) deviceOpen = false;
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
        stream = default;
        backendName = null;
    }

    static unsafe bool OpenDevice(out string reason)
    {
        reason = "";
        backendName = null;
        traceWarning = null;
        // raylib names the backend it settled on only in its log; listen while the device opens. Its
        // warnings meanwhile become the reason in the one warning about a missing device.
        try
        {
            NativeLog.Install();
            NativeLog.Listen(true);
            NativeLog.Capture = OnTrace;
            Raylib.InitAudioDevice();
        }
        catch (DllNotFoundException e)
        {
            reason = e.Message;
            return false;
        }
        finally
        {
            NativeLog.Capture = null;
            try { NativeLog.Listen(false); }
            catch (DllNotFoundException) { }
        }
        if (!Raylib.IsAudioDeviceReady())
        {
            reason = traceWarning ?? "the device did not open";
            return false;
        }
        // miniaudio falls back to a null device that plays nothing; that is no device at all.
        if (backendName == null || backendName.Equals("Null", StringComparison.OrdinalIgnoreCase))
        {
            Raylib.CloseAudioDevice();
            reason = backendName == null ? "unknown backend" : "only the null backend";
            backendName = null;
            return false;
        }
        stream = Raylib.LoadAudioStream(OutputRate, 32, 1);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            Raylib.CloseAudioDevice();
            reason = "the output stream did not open";
            return false;
        }
        lock (Gate) deviceOpen = true;
        Raylib.SetAudioStreamCallback(stream, &OnFill);
        Raylib.PlayAudioStream(stream);
        return true;
    }

    static void OnTrace(int level, string message)
    {
        var i = message.IndexOf("Backend:", StringComparison.Ordinal);
        if (i >= 0)
        {
            var name = message[(i + "Backend:".Length)..].Trim();
            var bar = name.LastIndexOf('|');
            if (bar >= 0) name = name[(bar + 1)..].Trim();
            backendName = name;
        }
        if (level >= (int)TraceLogLevel.Warning) traceWarning = message;
        Log.Debug("raylib: " + message);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static unsafe void OnFill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames);
        output.Clear();
        try
        {
            lock (Gate)
            {
                for (var i = Playing.Count - 1; i >= 0; i--)
                {
                    var p = Playing[i];
                    if (!p.MixInto(output)) Playing.RemoveAt(i);
                }
            }
            // Keep the sum inside full scale when many voices overlap.
            for (var i = 0; i < output.Length; i++)
            {
                var s = output[i];
                if (s > 1f) output[i] = 1f;
                else if (s < -1f) output[i] = -1f;
            }
        }
        catch
        {
            output.Clear();
        }
    }

    internal static void Add(AudioPlayer p)
    {
        lock (Gate)
            if (!Playing.Contains(p)) Playing.Add(p);
    }

    internal static void Remove(AudioPlayer p)
    {
        lock (Gate) Playing.Remove(p);
    }

    internal static void StopPlayersOf(AudioClip clip)
    {
        AudioPlayer[] snapshot;
        lock (Gate) snapshot = Playing.ToArray();
        foreach (var p in snapshot)
            if (p.PlayingClip == clip) p.Stop();
    }

    /// <summary>Number of players being mixed (diagnostics).</summary>
    public static int PlayingCount
    {
        get { lock (Gate) return Playing.Count; }
    }
}
