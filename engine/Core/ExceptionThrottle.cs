using System.Diagnostics;

namespace Slashline.Engine;

/// <summary>Keeps a hook that throws on every frame or step from flooding the log: the first time in full,
/// then at most one line a second with the count of the repeats in between.</summary>
public sealed class ExceptionThrottle
{
    sealed class Entry
    {
        public double LastWritten;
        public int Repeats;
    }

    readonly Dictionary<string, Entry> seen = new(StringComparer.Ordinal);

    /// <summary>Seconds of a monotonic clock (tests set their own).</summary>
    public Func<double> Clock { get; set; } = () => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    public void Report(Exception e, object? source)
    {
        // The same kind of failure from the same code of the same component; messages may carry varying values.
        var key = source?.GetType().FullName + "|" + e.GetType().FullName + "|" + e.TargetSite?.DeclaringType?.FullName + "." + e.TargetSite?.Name;
        var now = Clock();
        if (!seen.TryGetValue(key, out var entry))
        {
            if (seen.Count >= 1024) seen.Clear();
            seen[key] = new Entry { LastWritten = now };
            Log.Exception(e);
            return;
        }
        entry.Repeats++;
        if (now - entry.LastWritten < 1.0) return;
        Log.Exception(e, entry.Repeats, now - entry.LastWritten);
        entry.LastWritten = now;
        entry.Repeats = 0;
    }

    public void Reset() => seen.Clear();
}
