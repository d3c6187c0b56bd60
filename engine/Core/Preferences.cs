using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Slashline.Engine;

/// <summary>Persistent key-value store: integers, floats and strings in one file of the data folder.
/// Values are held in memory and reach the disk on <see cref="Save"/> (flush), written atomically so that
/// a crash during a write leaves the previous file whole.</summary>
public static class Preferences
{
    public const string FileName = "preferences.json";

    enum Kind { Int, Float, String }

    static readonly Dictionary<string, (Kind kind, string value)> Values = new(StringComparer.Ordinal);
    static string? loadedFrom;
    static bool dirty;

    /// <summary>Where the store lives: the data folder's preferences file.</summary>
    public static string FilePath
    {
        get
        {
            // Made again only when the data folder changes: a won level saves at once, and should build little.
            var folder = Application.PersistentDataPath;
            if (!ReferenceEquals(folder, pathFolder))
            {
                var path = Path.Combine(folder, FileName);
                (pathFolder, storePath, tempPath, storeFolder) = (folder, path, path + ".tmp", Path.GetDirectoryName(path)!);
            }
            return storePath!;
        }
    }

    static string? pathFolder, storePath, tempPath, storeFolder;
    // The encoded store is written into one reused buffer; a save then makes only the file's own objects.
    static readonly System.Buffers.ArrayBufferWriter<byte> Encoded = new(1024);
    static Utf8JsonWriter? encoder;
    static readonly Kind[] Kinds = { Kind.Int, Kind.Float, Kind.String };

    /// <summary>Test seam: called with the temporary file's stream half-way through a write.</summary>
    internal static Action<FileStream>? WriteFault;

    /// <summary>A store larger than this is not ours (or is broken); it is set aside rather than read.</summary>
    public const long MaxFileBytes = DataFile.MaxBytes;

    static void EnsureLoaded()
    {
        var path = FilePath;
        if (loadedFrom == path) return;
        loadedFrom = path;
        Values.Clear();
        dirty = false;
        // A directory or link in the file's place is set aside too: every save would fail on it, or write elsewhere.
        if (DataFile.Read(path, out var bytes, "starting empty", "preferences file") != DataFile.ReadResult.Read) return;
        var text = Encoding.UTF8.GetString(ContentText.StripBom(bytes).Span);
        try { Parse(text); }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or OverflowException)
        {
            Values.Clear();
            DataFile.SetAside(path, "did not parse", "starting empty", "preferences file");
        }
    }

    static void Parse(string text)
    {
        using var doc = JsonDocument.Parse(text);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("not an object");
        Read(root, "ints", Kind.Int);
        Read(root, "floats", Kind.Float);
        Read(root, "strings", Kind.String);
    }

    static void Read(JsonElement root, string member, Kind kind)
    {
        if (!root.TryGetProperty(member, out var section)) return;
        if (section.ValueKind != JsonValueKind.Object) throw new FormatException(member + " is not an object");
        foreach (var p in section.EnumerateObject())
        {
            var value = kind switch
            {
                Kind.Int => p.Value.GetInt32().ToString(CultureInfo.InvariantCulture),
                Kind.Float => (p.Value.ValueKind == JsonValueKind.String
                    ? float.Parse(p.Value.GetString() ?? "", NumberStyles.Float, CultureInfo.InvariantCulture)
                    : p.Value.GetSingle()).ToString("R", CultureInfo.InvariantCulture),
                _ => p.Value.GetString() ?? "",
            };
            Values[p.Name] = (kind, value);
        }
    }

    public static void SetInt(string key, int value) => Set(key, Kind.Int, value.ToString(CultureInfo.InvariantCulture));
    public static void SetFloat(string key, float value) => Set(key, Kind.Float, value.ToString("R", CultureInfo.InvariantCulture));
    public static void SetString(string key, string value) => Set(key, Kind.String, value ?? "");

    static void Set(string key, Kind kind, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureLoaded();
        Values[key] = (kind, value);
        dirty = true;
    }

    /// <summary>The integer under a key, or the default when absent or of another kind.</summary>
    public static int GetInt(string key, int defaultValue = 0)
    {
        EnsureLoaded();
        return Values.TryGetValue(key, out var v) && v.kind == Kind.Int ? int.Parse(v.value, CultureInfo.InvariantCulture) : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        EnsureLoaded();
        return Values.TryGetValue(key, out var v) && v.kind == Kind.Float ? float.Parse(v.value, CultureInfo.InvariantCulture) : defaultValue;
    }

    public static string GetString(string key, string defaultValue = "")
    {
        EnsureLoaded();
        return Values.TryGetValue(key, out var v) && v.kind == Kind.String ? v.value : defaultValue;
    }

    public static bool HasKey(string key)
    {
        EnsureLoaded();
        return Values.ContainsKey(key);
    }

    public static void DeleteKey(string key)
    {
        EnsureLoaded();
        if (Values.Remove(key)) dirty = true;
    }

    public static void DeleteAll()
    {
        EnsureLoaded();
        Values.Clear();
        dirty = true;
    }

    /// <summary>Flushes to disk: a temporary file beside the store, synced, then renamed over it.</summary>
    public static void Save()
    {
        EnsureLoaded();
        var path = FilePath;
        if (!dirty && File.Exists(path)) return;
        var temp = tempPath!;
        try
        {
            if (!Directory.Exists(storeFolder)) Directory.CreateDirectory(storeFolder!);
            var bytes = Serialize();
            // Unbuffered: the bytes are in hand already, and a buffer would be one more allocation per save.
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                var half = bytes.Length / 2;
                fs.Write(bytes[..half]);
                WriteFault?.Invoke(fs);
                fs.Write(bytes[half..]);
                fs.Flush(true);
            }
            File.Move(temp, path, true);
            dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The rename never happened, so the previous file is whole; the torn temporary goes.
            try { File.Delete(temp); }
            catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            Log.Error("cannot save preferences (the previous file is kept): " + e.Message);
        }
    }

    static ReadOnlySpan<byte> Serialize()
    {
        Encoded.ResetWrittenCount();
        var w = encoder ??= new Utf8JsonWriter(Encoded, new JsonWriterOptions { Indented = true });
        w.Reset(Encoded);
        w.WriteStartObject();
        foreach (var kind in Kinds)
        {
            w.WriteStartObject(kind switch { Kind.Int => "ints", Kind.Float => "floats", _ => "strings" });
            foreach (var kv in Values)
            {
                if (kv.Value.kind != kind) continue;
                switch (kind)
                {
                    case Kind.Int: w.WriteNumber(kv.Key, int.Parse(kv.Value.value, CultureInfo.InvariantCulture)); break;
                    case Kind.Float:
                        {
                            var f = float.Parse(kv.Value.value, CultureInfo.InvariantCulture);
                            // JSON numbers cannot hold NaN or infinities; those are kept as text.
                            if (float.IsFinite(f)) w.WriteNumber(kv.Key, f);
                            else w.WriteString(kv.Key, kv.Value.value);
                            break;
                        }
                    default: w.WriteString(kv.Key, kv.Value.value); break;
                }
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.Flush();
        return Encoded.WrittenSpan;
    }

    /// <summary>Forgets the in-memory values so the next access reads the file again (tests, a changed data folder).</summary>
    internal static void Reload()
    {
        loadedFrom = null;
        Values.Clear();
        dirty = false;
    }
}
