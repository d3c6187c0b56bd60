using Slashline.Engine;

namespace Tovik;

/// <summary>
/// The one writer of the analytics file. Every source (analytics events, the attribution and store-review stand-ins)
/// hands it whole lines; they go out one after another, in the order they came, through a single stream. Two streams
/// on the same file would each write at their own position and overwrite what the other appended.
/// </summary>
public static class AnalyticsFile
{
    public const string FileName = "analytics.jsonl";

    static readonly object gate = new();
    static FileStream? stream;
    static string? streamPath;
    static bool failing;

    /// <summary>Appends one line (its bytes end with a line feed) to the file at <paramref name="path"/>; false when
    /// the file cannot be written, which is logged once per outage.</summary>
    public static bool Append(string path, ReadOnlySpan<byte> line)
    {
        lock (gate)
        {
            try
            {
                if (stream == null || streamPath != path)
                {
                    CloseLocked();
                    var folder = Path.GetDirectoryName(Path.GetFullPath(path));
                    if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
                    stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                    streamPath = path;
                }
                stream.Write(line);
                stream.Flush();
                failing = false;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                CloseLocked();
                if (!failing) Log.Error("analytics file unavailable: " + e.Message);
                failing = true;
                return false;
            }
        }
    }

    /// <summary>Closes the file; the next line opens it again.</summary>
    public static void Close()
    {
        lock (gate) CloseLocked();
    }

    static void CloseLocked()
    {
        try { stream?.Dispose(); }
        catch (IOException) { }
        stream = null;
        streamPath = null;
    }
}
