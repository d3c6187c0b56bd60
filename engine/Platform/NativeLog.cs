using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Slashline.Engine;

/// <summary>Routes what the native libraries print into the game's log: raylib's trace lines by their level
/// (information as debug detail, warnings and errors as such) and the ALSA library's probing chatter,
/// which it would otherwise write straight to stderr, as debug detail.</summary>
public static unsafe class NativeLog
{
    static bool installed;

    /// <summary>While set, raylib's lines go here instead of the log (the audio start-up folds them into one warning).</summary>
    internal static volatile Action<int, string>? Capture;

    public static void Install()
    {
        if (installed) return;
        installed = true;
        Listen(false);
        Raylib.SetTraceLogCallback(&OnTrace);
        if (OperatingSystem.IsLinux())
        {
            try { snd_lib_error_set_handler(&OnAlsa); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }
    }

    /// <summary>Information lines are formatted only when asked for (debug logging, or a caller that reads
    /// them, like the audio start-up naming its backend); warnings and errors always.</summary>
    public static void Listen(bool informationToo) =>
        Raylib.SetTraceLogLevel(informationToo || Log.DebugEnabled ? TraceLogLevel.Info : TraceLogLevel.Warning);

    static LogKind? KindOf(int level) => level switch
    {
        >= (int)TraceLogLevel.Error => LogKind.Error,
        (int)TraceLogLevel.Warning => LogKind.Warning,
        _ => null,
    };

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnTrace(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args).Trim();
            var capture = Capture;
            if (capture != null)
            {
                capture(level, message);
                return;
            }
            switch (KindOf(level))
            {
                case LogKind.Error: Log.Error("raylib: " + message); break;
                case LogKind.Warning: Log.Warning("raylib: " + message); break;
                default: Log.Debug("raylib: " + message); break;
            }
        }
        catch
        {
            // Nothing may escape into native code.
        }
    }

    // void handler(const char *file, int line, const char *function, int err, const char *fmt, ...): only the
    // fixed arguments are read; the format stays unexpanded, which is enough for a debug line.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnAlsa(sbyte* file, int line, sbyte* function, int err, sbyte* format)
    {
        try
        {
            Log.Debug("ALSA: " + Marshal.PtrToStringUTF8((IntPtr)function) + ": " + Marshal.PtrToStringUTF8((IntPtr)format) + (err != 0 ? " (" + err + ")" : ""));
        }
        catch
        {
        }
    }

    [DllImport("libasound.so.2")]
    static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);
}
