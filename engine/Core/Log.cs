using System.Diagnostics;
using System.Globalization;

namespace Slashline.Engine;

public enum LogKind { Message, Warning, Error, Exception }

/// <summary>Program-wide log: console, an optional log file, and a notification that listeners subscribe to.</summary>
public static class Log
{
    /// <summary>Raised for every entry with its text, stack trace and kind.</summary>
    public static event Action<string, string, LogKind>? MessageReceived;

    static readonly object Gate = new();
    static StreamWriter? file;
    [ThreadStatic] static bool dispatching;

    /// <summary>Entries below this level do not reach the console (the file and listeners still get them).</summary>
    public static LogKind ConsoleLevel { get; set; } = LogKind.Message;

    public static string? FilePath { get; private set; }

    public static void Message(string text) => Write(text, LogKind.Message, null);
    public static void Warning(string text) => Write(text, LogKind.Warning, null);
    public static void Error(string text) => Write(text, LogKind.Error, null);

    public static void Exception(Exception e) =>
        Write(e.GetType().Name + ": " + e.Message, LogKind.Exception, e.StackTrace ?? string.Empty);

    /// <summary>An exception seen again and again; <paramref name="repeats"/> say how often since it was last written.</summary>
    public static void Exception(Exception e, int repeats, double seconds) =>
        Write(e.GetType().Name + ": " + e.Message + " (" + repeats.ToString(CultureInfo.InvariantCulture) + " more times in "
            + seconds.ToString("0.#", CultureInfo.InvariantCulture) + " s)", LogKind.Exception, e.StackTrace ?? string.Empty);

    /// <summary>Developer detail (native libraries' chatter, debug lines): written to the log file only, and
    /// only when <see cref="DebugEnabled"/> (the SLASHLINE_DEBUG environment variable set to 1).</summary>
    public static void Debug(string text)
    {
        if (!DebugEnabled) return;
        lock (Gate) WriteFile("[debug] " + text, null);
    }

    public static bool DebugEnabled { get; set; } = Environment.GetEnvironmentVariable("SLASHLINE_DEBUG") == "1";

    /// <summary>Sends entries to a file as well; an earlier file is closed.</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            try { file?.Dispose(); }
            catch (IOException) { }
            file = null;
            FilePath = null;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
                FilePath = path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                file = null;
                ToConsole(Console.Error, "log file unavailable: " + e.Message);
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            try { file?.Dispose(); }
            catch (IOException) { }
            file = null;
            FilePath = null;
        }
    }

    // Under the gate. A log file that cannot be written (a full disk) stops with one word on the console;
    // whoever logged carries on.
    static void WriteFile(string line, string? stack)
    {
        if (file == null) return;
        try
        {
            file.Write(DateTime.UtcNow.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture));
            file.Write(' ');
            file.WriteLine(line);
            if (stack != null) file.WriteLine(stack);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            var broken = file;
            file = null;
            try { broken.Dispose(); } catch (Exception d) when (d is IOException or ObjectDisposedException) { }
            ToConsole(Console.Error, "[error] log file " + FilePath + " stopped: " + e.Message);
        }
    }

    static void ToConsole(TextWriter w, string line)
    {
        try { w.WriteLine(line); }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
    }

    static void Write(string text, LogKind kind, string? stack)
    {
        stack ??= kind is LogKind.Error or LogKind.Exception ? new StackTrace(2, false).ToString() : string.Empty;
        var prefix = kind switch
        {
            LogKind.Warning => "[warning] ",
            LogKind.Error => "[error] ",
            LogKind.Exception => "[exception] ",
            _ => "",
        };
        lock (Gate)
        {
            if (kind >= ConsoleLevel) ToConsole(kind == LogKind.Message ? Console.Out : Console.Error, prefix + text);
            WriteFile(prefix + text, kind == LogKind.Exception && stack.Length > 0 ? stack : null);
        }
        // A listener that logs must not recurse into itself.
        if (dispatching) return;
        dispatching = true;
        try { MessageReceived?.Invoke(text, stack, kind); }
        finally { dispatching = false; }
    }
}
