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

    /// <summary>Sends entries to a file as well; an earlier file is closed.</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            file?.Dispose();
            file = null;
            FilePath = null;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
                FilePath = path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("log file unavailable: " + e.Message);
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            file?.Dispose();
            file = null;
            FilePath = null;
        }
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
            if (kind >= ConsoleLevel)
            {
                var w = kind == LogKind.Message ? Console.Out : Console.Error;
                w.WriteLine(prefix + text);
            }
            if (file != null)
            {
                file.Write(DateTime.UtcNow.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture));
                file.Write(' ');
                file.WriteLine(prefix + text);
                if (kind == LogKind.Exception && stack.Length > 0) file.WriteLine(stack);
            }
        }
        // A listener that logs must not recurse into itself.
        if (dispatching) return;
        dispatching = true;
        try { MessageReceived?.Invoke(text, stack, kind); }
        finally { dispatching = false; }
    }
}
