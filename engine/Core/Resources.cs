using System.Collections.Concurrent;

namespace Slashline.Engine;

/// <summary>Plain text or bytes stored under the resources root.</summary>
public sealed class TextAsset
{
    public TextAsset(string text, byte[] bytes, string resourcePath = "") { Text = text; Bytes = bytes; ResourcePath = resourcePath; }
    public string Text { get; }
    /// <summary>Where it was loaded from, for messages about its content.</summary>
    public string ResourcePath { get; }
    public byte[] Bytes { get; }
    public override string ToString() => Text;
}

/// <summary>The raw bytes of one resource file, handed to a loader on the main thread.</summary>
public readonly record struct ResourceFile(string ResourcePath, string FullPath, byte[] Bytes);

/// <summary>An asynchronous load; <see cref="Completed"/> fires on the main thread.</summary>
public sealed class ResourceRequest
{
    Action<ResourceRequest>? completed;
    internal ResourceRequest(string path) { Path = path; }
    public string Path { get; }
    public bool IsDone { get; private set; }
    /// <summary>The asset, or none when it is missing or unreadable.</summary>
    public object? Asset { get; private set; }

    /// <summary>Called once on completion; a handler added after completion runs at once.</summary>
    public event Action<ResourceRequest>? Completed
    {
        add
        {
            if (IsDone) value?.Invoke(this);
            else completed += value;
        }
        remove => completed -= value;
    }

    internal void Finish(object? asset)
    {
        Asset = asset;
        IsDone = true;
        var c = completed;
        completed = null;
        c?.Invoke(this);
    }
}

/// <summary>Loads assets by path under the resources root (the content folder), without extension.
/// A missing or unreadable resource yields none and one log line.</summary>
public static class Resources
{
    sealed record Loader(string[] Extensions, Func<ResourceFile, object?> Load);

    static readonly Dictionary<Type, Loader> Loaders = new();
    static readonly Dictionary<(string, Type), object> Cache = new();
    static readonly ConcurrentDictionary<string, byte> Missing = new();
    static string? root;

    static Resources()
    {
        Register<TextAsset>(new[] { ".txt", ".json", ".bytes", ".csv", ".md" },
            f => new TextAsset(System.Text.Encoding.UTF8.GetString(f.Bytes), f.Bytes, f.ResourcePath));
        Register<ObjectTemplate>(new[] { ".json" }, f => ObjectTemplate.Parse(f.ResourcePath, f.Bytes));
    }

    /// <summary>The content folder. Defaults to "content" beside the program, else the nearest one above the working folder.</summary>
    public static string Root
    {
        get => root ??= FindDefaultRoot();
        set
        {
            root = Path.GetFullPath(value);
            Clear();
        }
    }

    static string FindDefaultRoot()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(beside)) return beside;
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            if (Directory.Exists(c)) return c;
        }
        return beside;
    }

    /// <summary>Adds a loader for an asset type: the file extensions it reads, tried in order.</summary>
    public static void Register<T>(string[] extensions, Func<ResourceFile, T?> load) where T : class
    {
        lock (Loaders) Loaders[typeof(T)] = new Loader(extensions, f => load(f));
    }

    public static bool IsLoadable(Type t)
    {
        lock (Loaders) return FindLoader(t) != null;
    }

    static Loader? FindLoader(Type t)
    {
        if (Loaders.TryGetValue(t, out var l)) return l;
        foreach (var kv in Loaders)
            if (t.IsAssignableFrom(kv.Key)) return kv.Value;
        return null;
    }

    /// <summary>The file for a resource path, or none. Paths never leave the root.</summary>
    public static string? Locate(string resourcePath, Type type)
    {
        Loader? loader;
        lock (Loaders) loader = FindLoader(type);
        if (loader == null) return null;
        return Locate(resourcePath, loader.Extensions);
    }

    static string? Locate(string resourcePath, string[] extensions)
    {
        if (string.IsNullOrWhiteSpace(resourcePath)) return null;
        var rel = resourcePath.Replace('\\', '/').TrimStart('/');
        var rootFull = Path.GetFullPath(Root);
        var basePath = Path.GetFullPath(Path.Combine(rootFull, rel));
        if (!basePath.StartsWith(rootFull.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            return null;
        if (Path.HasExtension(basePath) && File.Exists(basePath)) return basePath;
        foreach (var ext in extensions)
        {
            var p = basePath + ext;
            if (File.Exists(p)) return p;
        }
        return null;
    }

    public static T? Load<T>(string path) where T : class => Load(path, typeof(T)) as T;

    public static object? Load(string path, Type type)
    {
        if (Cache.TryGetValue((path, type), out var cached)) return cached;
        Loader? loader;
        lock (Loaders) loader = FindLoader(type);
        if (loader == null)
        {
            Log.Error("no loader for " + type.Name + ": " + path);
            return null;
        }
        var file = Locate(path, loader.Extensions);
        if (file == null)
        {
            ReportMissing(path, type);
            return null;
        }
        byte[] bytes;
        try { bytes = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("cannot read " + path + ": " + e.Message);
            return null;
        }
        return Build(path, type, loader, new ResourceFile(path, file, bytes));
    }

    static readonly string[] TextExtensions = { ".json", ".txt", ".csv", ".md" };

    static object? Build(string path, Type type, Loader loader, ResourceFile file)
    {
        if (Cache.TryGetValue((path, type), out var cached)) return cached;
        // Text saved with a byte-order mark reads like text without one.
        if (Array.IndexOf(TextExtensions, Path.GetExtension(file.FullPath).ToLowerInvariant()) >= 0 && file.Bytes.AsSpan().StartsWith(new byte[] { 0xEF, 0xBB, 0xBF }))
            file = file with { Bytes = file.Bytes[3..] };
        // Every loader of JSON gets text it can read; what is wrong is said once, with the file and the member.
        if (string.Equals(Path.GetExtension(file.FullPath), ".json", StringComparison.OrdinalIgnoreCase) && type != typeof(TextAsset)
            && ContentText.FindUnreadableText(file.Bytes) is { } unreadable)
        {
            Log.Error(path + ": " + unreadable);
            return null;
        }
        object? asset;
        try { asset = loader.Load(file); }
        catch (Exception e)
        {
            Log.Error("cannot load " + path + ": " + e.Message);
            return null;
        }
        if (asset != null) Cache[(path, type)] = asset;
        return asset;
    }

    /// <summary>Reads the file in the background and builds the asset on the main thread.</summary>
    public static ResourceRequest LoadAsync<T>(string path) where T : class => LoadAsync(path, typeof(T));

    public static ResourceRequest LoadAsync(string path, Type type)
    {
        var request = new ResourceRequest(path);
        if (Cache.TryGetValue((path, type), out var cached))
        {
            MainThread.Post(() => request.Finish(cached));
            return request;
        }
        Loader? loader;
        lock (Loaders) loader = FindLoader(type);
        if (loader == null)
        {
            Log.Error("no loader for " + type.Name + ": " + path);
            MainThread.Post(() => request.Finish(null));
            return request;
        }
        Task.Run(() =>
        {
            var file = Locate(path, loader.Extensions);
            byte[]? bytes = null;
            string? error = null;
            if (file != null)
            {
                try { bytes = File.ReadAllBytes(file); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { error = e.Message; }
            }
            MainThread.Post(() =>
            {
                if (file == null) { ReportMissing(path, type); request.Finish(null); return; }
                if (bytes == null) { Log.Error("cannot read " + path + ": " + error); request.Finish(null); return; }
                request.Finish(Build(path, type, loader, new ResourceFile(path, file, bytes)));
            });
        });
        return request;
    }

    /// <summary>Drops a loaded asset from the cache and frees what it holds.</summary>
    public static void Release(object? asset)
    {
        if (asset == null) return;
        foreach (var kv in Cache)
        {
            if (!ReferenceEquals(kv.Value, asset)) continue;
            Cache.Remove(kv.Key);
            break;
        }
        (asset as IDisposable)?.Dispose();
    }

    /// <summary>Forgets every cached asset (the assets stay usable by whoever holds them).</summary>
    public static void Clear()
    {
        Cache.Clear();
        Missing.Clear();
    }

    static void ReportMissing(string path, Type type)
    {
        if (Missing.TryAdd(type.Name + ":" + path, 0)) Log.Warning("resource not found: " + path + " (" + type.Name + ")");
    }
}
