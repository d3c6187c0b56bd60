/*
 * Keeps remote-config values in memory, backed by a JSON cache on disk, and refreshes them from a
 * file in the data folder. The constructor loads the cache first, so values from an earlier run
 * can be read at once. After the dependency check passes, FetchRemoteConfig reads the values file
 * in the background, and its callback on the main thread replaces the values, marks them ready,
 * saves the cache and then notifies the listener. A fetch that fails at any step leaves the
 * current values and the cache as they were. The GetConfig methods look keys up by exact,
 * case-sensitive match and convert the stored text at each call.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Slashline.Engine;

namespace Tovik;

public sealed partial class FirebaseWrapper
{
    public const string CacheFileName = "tovik_firebase_manager_cache.json";
    /// <summary>Stands in for the remote fetch: values a play-tester puts in the data folder.</summary>
    public const string RemoteConfigFileName = "remote-config.json";

    public sealed class ConfigDataItem
    {
        public string? key;
        public string? stringValue;

        public ConfigDataItem() { }
        public ConfigDataItem(string key, string value) { this.key = key; stringValue = value; }
    }

    public sealed class ConfigData
    {
        public bool overrideEnabled;
        public List<ConfigDataItem> items = new();
    }

    /// <summary>The remote-config values by key, in the order they were added.</summary>
    public IReadOnlyList<ConfigDataItem> ConfigItems => config.Values.ToList();

    public static string MakeDefaultCachePath() => SaveDataPathUtil.MakeFullPath(CacheFileName);

    /// <summary>
    /// Returns true only when a cache was read and applied, on which the constructor marks remote
    /// config ready. On false the values in memory are untouched.
    /// </summary>
    public bool LoadCachedRemoteConfig()
    {
        var data = LoadCachedRemoteConfig(remoteConfigCachePath);
        if (data == null) return false;
        ApplyCachedRemoteConfigData(data);
        DumpRemoteConfig(data.items);
        return true;
    }

    public static ConfigData? LoadCachedRemoteConfig(string remoteConfigCachePath)
    {
        // Read on the main thread: a FIFO or link in its place is set aside rather than waited on or followed.
        if (DataFile.SetAsideIfStrange(remoteConfigCachePath, "no cached remote config")) return null;
        try
        {
            var text = File.ReadAllText(remoteConfigCachePath, Encoding.UTF8);
            // JSON that yields no ConfigData, such as a bare null, is turned into a JsonException
            // so that the handler below reports it like any other unreadable cache.
            return Json.FromJson(text, typeof(ConfigData)) as ConfigData ?? throw new JsonException("the cache holds no object");
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            // Every first start meets this; the console leaves it to the log file.
            Log.QuietWarning(e.Message);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException or InvalidOperationException)
        {
            Log.Error("remote-config cache unreadable: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Replaces the whole set rather than merging: a key absent from data is gone afterwards, and
    /// null items leave the config empty. The items themselves are stored, not copies, so changing
    /// one later changes the looked-up value.
    /// </summary>
    public void ApplyCachedRemoteConfigData(ConfigData data)
    {
        config.Clear();
        if (data.items == null) return;
        foreach (var item in data.items)
        {
            // A later duplicate replaces the value in place; an item without a key cannot be looked up and is skipped.
            if (item?.key == null) continue;
            config[item.key] = item;
        }
    }

    public static void DumpRemoteConfig(List<ConfigDataItem>? items)
    {
        var sb = new StringBuilder("[Fireabse.RemoteConfig]\n");
        if (items != null)
        {
            foreach (var item in items)
            {
                if (item == null) continue;
                var v = item.stringValue ?? "";
                sb.Append('\t').Append(item.key).Append(" = ");
                // Long values are shortened in the log only: 33 characters or more show the first
                // 32 and an ellipsis.
                if (v.Length > 32) sb.Append(v, 0, 32).Append("...\n");
                else sb.Append(v).Append('\n');
            }
        }
        Log.Message(sb.ToString());
    }

    /// <summary>
    /// Serialises the values right away and leaves only the writing to the background, so changes
    /// made after this call do not affect what is saved. A failed write is logged and the values in
    /// memory stay in use.
    /// </summary>
    public void SaveCache()
    {
        var data = new ConfigData { overrideEnabled = false, items = config.Values.ToList() };
        var text = Json.ToJson(data, true);
        fileWriter.SaveAsync(remoteConfigCachePath, text, e =>
        {
            if (e != null) Log.Error("remote-config cache not written: " + e.Message);
        });
    }

    public void DeleteCache() => DeleteCache(remoteConfigCachePath);

    public static void DeleteCacheDefaultPath() => DeleteCache(MakeDefaultCachePath());

    /// <summary>
    /// Removes the file only; values already loaded stay in memory. A file that does not exist is
    /// no error for File.Delete, but a missing folder is, and that gets logged.
    /// </summary>
    public static void DeleteCache(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error("remote-config cache not deleted: " + e.Message);
        }
    }

    public bool GetConfigBool(string key, bool defaultValue)
    {
        if (!config.TryGetValue(key, out var item)) return defaultValue;
        var s = (item.stringValue ?? "").ToLowerInvariant();
        // Only "true" and "false", in any letter case, decide the result; other text yields the
        // default. A stored "1" therefore gives true with a default of true and false with a
        // default of false.
        return s == "true" || (s != "false" && defaultValue);
    }

    /// <summary>
    /// The default covers an absent key only. A key whose text is not a whole number in int range
    /// gives 0, so "3.5" reads as 0 even with a default of 5.
    /// </summary>
    public int GetConfigInt(string key, int defaultValue)
    {
        if (!config.TryGetValue(key, out var item)) return defaultValue;
        return int.TryParse(item.stringValue, NumberStyles.Integer, cultureInfoForTryParse, out var v) ? v : 0;
    }

    /// <summary>
    /// As with GetConfigInt, text that does not parse gives 0, not the default. The decimal mark is
    /// a point and exponents are accepted: "1e3" is 1000, while "1,5" gives 0.
    /// </summary>
    public float GetConfigFloat(string key, float defaultValue)
    {
        if (!config.TryGetValue(key, out var item)) return defaultValue;
        return float.TryParse(item.stringValue, NumberStyles.Float, cultureInfoForTryParse, out var v) ? v : 0f;
    }

    /// <summary>
    /// A key that is present with a null value returns null, not the default.
    /// </summary>
    public string? GetConfigString(string key, string? defaultValue) =>
        config.TryGetValue(key, out var item) ? item.stringValue : defaultValue;

    /// <summary>The fetch: remote-config.json in the data folder, when present, replaces the values and
    /// refreshes the cache. No file is what an offline device sees: nothing fetched, the cache stays.</summary>
    void FetchRemoteConfig()
    {
        var path = SaveDataPathUtil.MakeFullPath(RemoteConfigFileName);
        if (DataFile.SetAsideIfStrange(path, "nothing fetched")) return;
        // Counted only after the early return above, and undone first thing in the callback,
        // before any of its exits. A path that missed either half would leave StartingUp wrong.
        startUpSteps++;
        fileWriter.LoadBinaryAsync(path, (bytes, error) =>
        {
            startUpSteps--;
            if (error is FileNotFoundException or DirectoryNotFoundException)
            {
                Log.Message("remote config: nothing fetched (no " + RemoteConfigFileName + ")");
                return;
            }
            if (error != null || bytes == null)
            {
                Log.Error("remote config fetch failed (" + RemoteConfigFileName + "): " + error?.Message);
                return;
            }
            List<ConfigDataItem> items;
            // Parsing finishes into a separate list before the config is touched, so one bad entry
            // rejects the whole file and no half-applied set can appear.
            try { items = ParseRemoteValues(bytes); }
            // A lone surrogate in a name or text is the runtime's InvalidOperationException.
            catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
            {
                Log.Error("remote config fetch unreadable: " + RemoteConfigFileName + ": " + e.Message);
                return;
            }
            ApplyCachedRemoteConfigData(new ConfigData { items = items });
            DumpRemoteConfig(items);
            RemoteConfigInitializing = false;
            RemoteConfigReady = true;
            SaveCache();
            // Comes last, so a listener already finds the new values in place and
            // RemoteConfigReady true. The cache write may still be running at this point.
            OnRemoteConfigFetched?.Invoke();
        });
    }

    /// <summary>A flat JSON object; numbers and booleans are kept as the text they are written as.</summary>
    static List<ConfigDataItem> ParseRemoteValues(byte[] bytes)
    {
        // Comments and trailing commas are accepted.
        using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("expected an object of key: value");
        var items = new List<ConfigDataItem>();
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            // Raw text keeps the written form, so 1.50 stays "1.50" and true becomes the "true"
            // that GetConfigBool compares with. A null, array or nested object as a value throws,
            // which ends the fetch.
            var v = p.Value.ValueKind switch
            {
                JsonValueKind.String => p.Value.GetString() ?? "",
                JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => p.Value.GetRawText(),
                _ => throw new FormatException(p.Name + ": expected text, a number or true/false"),
            };
            // A repeated name is added again here; ApplyCachedRemoteConfigData later lets the last
            // one win.
            items.Add(new ConfigDataItem(p.Name, v));
        }
        return items;
    }
}
