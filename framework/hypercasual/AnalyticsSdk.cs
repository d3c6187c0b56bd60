using System.Text;
using System.Text.Json;
using Slashline.Engine;

namespace Tovik;

/// <summary>Outcome of the analytics dependency check.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdaterequired,
    UnavailableUpdating,
    UnavailableOther,
}

/// <summary>One typed event parameter as the sink receives it.</summary>
public readonly struct AnalyticsParameter
{
    public enum Kind { String, Double, Long }

    public string Name { get; }
    public Kind ValueKind { get; }
    public string StringValue { get; }
    public double DoubleValue { get; }
    public long LongValue { get; }

    public AnalyticsParameter(string name, string value) { Name = name; ValueKind = Kind.String; StringValue = value ?? ""; DoubleValue = 0; LongValue = 0; }
    public AnalyticsParameter(string name, double value) { Name = name; ValueKind = Kind.Double; StringValue = ""; DoubleValue = value; LongValue = 0; }
    public AnalyticsParameter(string name, long value) { Name = name; ValueKind = Kind.Long; StringValue = ""; DoubleValue = 0; LongValue = value; }

    public override string ToString() => ValueKind switch
    {
        Kind.String => Name + "=" + StringValue,
        Kind.Double => Name + "=" + DoubleValue.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        _ => Name + "=" + LongValue.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };
}

/// <summary>Where analytics goes on this platform.</summary>
public interface IAnalyticsSink
{
    /// <summary>Runs off the main thread; callers hand the result back themselves.</summary>
    Task<DependencyStatus> CheckDependenciesAsync();
    /// <summary>One event; the parameters are lent for the call only (copy them to keep them).</summary>
    void LogEvent(string name, ReadOnlySpan<AnalyticsParameter> parameters);
    void SetUserProperty(string name, string value);
}

/// <summary>The analytics platform as the wrapper sees it: a sink and the predefined names.</summary>
public static class AnalyticsSdk
{
    public const string EventAppOpen = "app_open";
    public const string EventLevelStart = "level_start";
    public const string EventLevelEnd = "level_end";
    public const string ParameterLevelName = "level_name";
    public const string ParameterIndex = "index";

    static IAnalyticsSink? sink;

    /// <summary>The local JSON-lines file unless replaced (tests).</summary>
    public static IAnalyticsSink Sink
    {
        get => sink ??= new JsonLinesAnalytics();
        set
        {
            if (!ReferenceEquals(sink, value)) (sink as IDisposable)?.Dispose();
            sink = value;
        }
    }

    public static Task<DependencyStatus> CheckDependenciesAsync() => Sink.CheckDependenciesAsync();
    public static void LogEvent(string name) => Sink.LogEvent(name, default);
    public static void LogEvent(string name, params ReadOnlySpan<AnalyticsParameter> parameters) => Sink.LogEvent(name, parameters);
    public static void SetUserProperty(string name, string value) => Sink.SetUserProperty(name, value);
}

/// <summary>Appends every event and user property as one JSON line to analytics.jsonl in the data folder,
/// with a UTC timestamp, the run id and the parameters typed.</summary>
public sealed class JsonLinesAnalytics : IAnalyticsSink, IDisposable
{
    public const string FileName = AnalyticsFile.FileName;

    /// <summary>One per start of the game, so a report can tell sessions apart.</summary>
    public string RunId { get; } = Guid.NewGuid().ToString("N");

    readonly string? fixedPath;

    public JsonLinesAnalytics(string? path = null) => fixedPath = path;

    public string FilePath
    {
        get
        {
            if (fixedPath != null) return fixedPath;
            // Made again only when the data folder changes, so that an event does not build its path.
            var folder = SaveDataPathUtil.GetFolderPath();
            if (!ReferenceEquals(folder, pathFolder)) (pathFolder, folderPath) = (folder, SaveDataPathUtil.MakeFullPath(FileName));
            return folderPath!;
        }
    }

    string? pathFolder, folderPath;

    public void Dispose() => Close();

    public Task<DependencyStatus> CheckDependenciesAsync()
    {
        var path = FilePath;
        return Task.Run(() =>
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                using (new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { }
                return DependencyStatus.Available;
            }
            catch (UnauthorizedAccessException) { return DependencyStatus.UnavailablePermission; }
            catch (IOException) { return DependencyStatus.UnavailableOther; }
        });
    }

    public void LogEvent(string name, ReadOnlySpan<AnalyticsParameter> parameters)
    {
        var w = BeginLine();
        w.WriteString("kind", "event");
        w.WriteString("name", name);
        w.WriteStartArray("params");
        foreach (var p in parameters)
        {
            w.WriteStartObject();
            w.WriteString("name", p.Name);
            switch (p.ValueKind)
            {
                case AnalyticsParameter.Kind.String:
                    w.WriteString("type", "string");
                    w.WriteString("value", p.StringValue);
                    break;
                case AnalyticsParameter.Kind.Double:
                    w.WriteString("type", "double");
                    // JSON has no NaN or infinity; those travel as text.
                    if (double.IsFinite(p.DoubleValue)) w.WriteNumber("value", p.DoubleValue);
                    else w.WriteString("value", p.DoubleValue.ToString(System.Globalization.CultureInfo.InvariantCulture));
                    break;
                default:
                    w.WriteString("type", "long");
                    w.WriteNumber("value", p.LongValue);
                    break;
            }
            w.WriteEndObject();
        }
        w.WriteEndArray();
        EndLine();
    }

    public void SetUserProperty(string name, string value)
    {
        var w = BeginLine();
        w.WriteString("kind", "user_property");
        w.WriteString("name", name);
        w.WriteString("value", value ?? "");
        EndLine();
    }

    readonly System.Buffers.ArrayBufferWriter<byte> buffer = new(512);
    Utf8JsonWriter? writer;
    static readonly JsonWriterOptions WriterOptions = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.Create(System.Text.Unicode.UnicodeRanges.All) };

    // A line is written into one reused buffer and writer, so that an event allocates nothing.
    Utf8JsonWriter BeginLine()
    {
        buffer.ResetWrittenCount();
        if (writer == null) writer = new Utf8JsonWriter(buffer, WriterOptions);
        else writer.Reset(buffer);
        writer.WriteStartObject();
        Span<char> time = stackalloc char[32];
        DateTime.UtcNow.TryFormat(time, out var n, "yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture);
        writer.WriteString("time", time[..n]);
        writer.WriteString("run", RunId);
        return writer;
    }

    // The line goes to the file's one writer, shared with the other sources of the file.
    void EndLine()
    {
        var writer = this.writer!;
        writer.WriteEndObject();
        writer.Flush();
        buffer.GetSpan(1)[0] = (byte)'\n';
        buffer.Advance(1);
        AnalyticsFile.Append(FilePath, buffer.WrittenSpan);
    }

    /// <summary>Closes the file; the next event opens it again.</summary>
    public void Close() => AnalyticsFile.Close();
}
