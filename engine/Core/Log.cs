using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Slashline.Engine;

public enum LogKind { Message, Warning, Error, Exception }

/// <summary>Program-wide log: console, an optional log file, and a notification that listeners subscribe to.</summary>
public static class Log
{
    /// <summary>Raised for every entry with its text, stack trace and kind.</summary>
    public static event Action<string, string, LogKind>? MessageReceived;

    /// <summary>Raised for exceptions only, with text and stack trace: for listeners that want nothing else, so that
    /// ordinary lines need not be made into text for them.</summary>
    public static event Action<string, string>? ExceptionReceived;

    static readonly object Gate = new();
    static StreamWriter? file;
    [ThreadStatic] static bool dispatching;

    /// <summary>Entries below this level do not reach the console (the file and listeners still get them).</summary>
    public static LogKind ConsoleLevel { get; set; } = LogKind.Message;

    public static string? FilePath { get; private set; }

    public static void Message(string text) => Write(text, LogKind.Message, null);

    /// <summary>A message for the player at a terminal (start, stop, where a saved file went): the console shows it
    /// even when it leaves ordinary messages to the log file.</summary>
    public static void Notice(string text) => Write(text, text, LogKind.Message, string.Empty, console: true);

    /// <summary>A warning that an ordinary run meets (a cache file not there yet on a first start): the log file
    /// and listeners get it as a warning, the console only when it shows every message.</summary>
    public static void QuietWarning(string text) =>
        Write(text, text, LogKind.Warning, string.Empty, console: ConsoleLevel <= LogKind.Message);

    /// <summary>A message written as an interpolated string: it is formatted (into a reused buffer, invariant culture) only
    /// when the console, the log file or a listener takes messages, and made into a string only for a listener.</summary>
    public static void Message(ref MessageLine line)
    {
        if (!line.Enabled) return;
        Write(line.Text, null, LogKind.Message, string.Empty);
        line.Clear();
    }

    /// <summary>Whether an entry of this kind goes anywhere: to the console, the log file or a listener.</summary>
    public static bool Wants(LogKind kind) =>
        kind >= ConsoleLevel || file != null || MessageReceived != null || (kind == LogKind.Exception && ExceptionReceived != null);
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
    static void WriteFile(string line, string? stack) => WriteFile("", line, stack);

    static void WriteFile(string prefix, ReadOnlySpan<char> line, string? stack)
    {
        if (file == null) return;
        try
        {
            Span<char> stamp = stackalloc char[16];
            if (DateTime.UtcNow.TryFormat(stamp, out var n, "HH:mm:ss.fff", CultureInfo.InvariantCulture)) file.Write(stamp[..n]);
            file.Write(' ');
            file.Write(prefix);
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

    static void ToConsole(TextWriter w, string prefix, ReadOnlySpan<char> line)
    {
        try
        {
            w.Write(prefix);
            w.WriteLine(line);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
    }

    static void Write(string text, LogKind kind, string? stack)
    {
        stack ??= kind is LogKind.Error or LogKind.Exception ? new StackTrace(2, false).ToString() : string.Empty;
        Write(text, text, kind, stack);
    }

    // The text as characters, and as a string when the caller already has one (else it is made only for listeners).
    static void Write(ReadOnlySpan<char> text, string? textString, LogKind kind, string stack, bool? console = null)
    {
        var prefix = kind switch
        {
            LogKind.Warning => "[warning] ",
            LogKind.Error => "[error] ",
            LogKind.Exception => "[exception] ",
            _ => "",
        };
        lock (Gate)
        {
            if (console ?? kind >= ConsoleLevel) ToConsole(kind == LogKind.Message ? Console.Out : Console.Error, prefix, text);
            WriteFile(prefix, text, kind == LogKind.Exception && stack.Length > 0 ? stack : null);
        }
        var all = MessageReceived;
        var exceptions = kind == LogKind.Exception ? ExceptionReceived : null;
        if (all == null && exceptions == null) return;
        // A listener that logs must not recurse into itself.
        if (dispatching) return;
        dispatching = true;
        textString ??= new string(text);
        try
        {
            all?.Invoke(textString, stack, kind);
            exceptions?.Invoke(textString, stack);
        }
        finally { dispatching = false; }
    }
}

/// <summary>The text of a <see cref="Log.Message(ref MessageLine)"/>, formatted only when the log takes messages.</summary>
[InterpolatedStringHandler]
public ref struct MessageLine
{
    DefaultInterpolatedStringHandler inner;

    public MessageLine(int literalLength, int formattedCount, out bool enabled)
    {
        Enabled = enabled = Log.Wants(LogKind.Message);
        inner = enabled ? new DefaultInterpolatedStringHandler(literalLength, formattedCount, CultureInfo.InvariantCulture) : default;
    }

    internal bool Enabled { get; }
    internal ReadOnlySpan<char> Text => inner.Text;
    internal void Clear() => inner.Clear();

    public void AppendLiteral(string value) => inner.AppendLiteral(value);
    public void AppendFormatted<T>(T value) => inner.AppendFormatted(value);
    public void AppendFormatted<T>(T value, string? format) => inner.AppendFormatted(value, format);
    // Numbers with a format go through their own formatting: the shared path boxes them until it has been compiled
    // fully, and a line written once per level stays on that first compilation for a long time.
    public void AppendFormatted(float value) => AppendNumber(value, null);
    public void AppendFormatted(float value, string? format) => AppendNumber(value, format);
    public void AppendFormatted(double value, string? format) => AppendNumber(value, format);

    // Vectors in their default text form ("<x, y>", "<x, y, z>"), without the string their ToString makes.
    public void AppendFormatted(Vector2 value) => AppendVector([value.X, value.Y]);
    public void AppendFormatted(Vector3 value) => AppendVector([value.X, value.Y, value.Z]);

    void AppendVector(scoped ReadOnlySpan<float> components)
    {
        inner.AppendLiteral("<");
        for (var i = 0; i < components.Length; i++)
        {
            if (i > 0) inner.AppendLiteral(", ");
            AppendNumber(components[i], null);
        }
        inner.AppendLiteral(">");
    }

    void AppendNumber<T>(T value, string? format) where T : ISpanFormattable
    {
        Span<char> text = stackalloc char[64];
        if (value.TryFormat(text, out var n, format, CultureInfo.InvariantCulture)) inner.AppendFormatted((ReadOnlySpan<char>)text[..n]);
        else inner.AppendFormatted(value, format);
    }
    public void AppendFormatted(string? value) => inner.AppendFormatted(value);
    public void AppendFormatted(ReadOnlySpan<char> value) => inner.AppendFormatted(value);
}
