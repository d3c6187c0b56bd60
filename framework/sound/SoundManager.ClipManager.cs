/*
 * Caches clips by name and decides when their assets are freed. Load returns the cached clip or
 * starts a load through the IClipLoader, and puts the clip at the front of the recency list.
 * ManualUpdate first polls the loads, then evicts from the back while the cache is too large. The
 * dictionary and the list must hold the same clips, so Load and Unload change both.
 */
using Slashline.Engine;

namespace Tovik;

/// <summary>Starts clip loads and frees loaded clips; the resource loader in the game, a fake in tests.</summary>
internal interface IClipLoader
{
    ResourceRequest Load(string path);
    void Release(object asset);
}

internal sealed class ResourceClipLoader : IClipLoader
{
    public static readonly ResourceClipLoader Shared = new();
    public ResourceRequest Load(string path) => Resources.LoadAsync<AudioClip>(path);
    public void Release(object asset) => Resources.Release(asset);
}

public sealed partial class SoundManager
{
    /// <summary>Clips by name with a recency list; unreferenced clips beyond the cache size are evicted.</summary>
    public sealed class ClipManager
    {
        Dictionary<string, Clip> clips = new(StringComparer.Ordinal);
        LinkedList<Clip> rankedClips = new();
        readonly int cacheSize;
        readonly string rootPath;
        readonly IClipLoader loader;

        public ClipManager(string rootPath, int cacheSize) : this(rootPath, cacheSize, ResourceClipLoader.Shared) { }

        internal ClipManager(string rootPath, int cacheSize, IClipLoader loader)
        {
            // With the root "Sounds", the name "jump" is loaded from "Sounds/jump"; an empty root
            // adds no slash.
            this.rootPath = string.IsNullOrEmpty(rootPath) ? "" : rootPath + "/";
            this.cacheSize = cacheSize;
            this.loader = loader;
        }

        public int Count => clips.Count;

        /// <summary>
        /// Takes no reference: a channel does that in RequestPlay. Until then the clip can be
        /// evicted once it has loaded. A clip whose load failed is also returned from the cache,
        /// without another attempt.
        /// </summary>
        public Clip Load(string name)
        {
            if (clips.TryGetValue(name, out var clip))
            {
                rankedClips.Remove(clip.ListNode);
                rankedClips.AddFirst(clip.ListNode);
                return clip;
            }
            clip = new Clip(loader.Load(rootPath + name), name, loader);
            clips.Add(name, clip);
            rankedClips.AddFirst(clip.ListNode);
            return clip;
        }

        public bool IsLoading(string name) => clips.TryGetValue(name, out var c) && c.Loading;

        public float GetClipLength(string name) => clips.TryGetValue(name, out var c) ? c.Length : 0f;

        /// <summary>Whether the name is cached (tests and diagnostics).</summary>
        internal bool Contains(string name) => clips.ContainsKey(name);

        public void TryUnload(string name)
        {
            if (!clips.TryGetValue(name, out var c)) return;
            c.Release();
            // A clip still loading stays cached even without users; a later eviction pass can free
            // it.
            if (c.referenceCount <= 0 && !c.Loading) Unload(c);
        }

        public void UnloadUnused()
        {
            for (var node = rankedClips.First; node != null;)
            {
                // Read before Unload, because removing a node clears its links.
                var next = node.Next;
                var c = node.Value;
                if (c.referenceCount <= 0 && !c.Loading) Unload(c);
                node = next;
            }
        }

        public void ManualUpdate(float deltaTime)
        {
            for (var node = rankedClips.First; node != null; node = node.Next) node.Value.ManualUpdate(deltaTime);
            // The oldest clips go first. With a size of 32 and 34 clips, the two least recently
            // loaded ones that are idle and finished are freed. Clips in use or loading are passed
            // over, so the cache can stay above its size.
            for (var node = rankedClips.Last; node != null && clips.Count > cacheSize;)
            {
                var prev = node.Previous;
                var c = node.Value;
                if (c.referenceCount <= 0 && !c.Loading) Unload(c);
                node = prev;
            }
        }

        public void Unload(Clip clip)
        {
            // The identity check protects a newer clip cached under the same name.
            if (clips.TryGetValue(clip.Name, out var cached) && cached == clip) clips.Remove(clip.Name);
            // Removing a node that belongs to another list, or to none, would throw.
            if (clip.ListNode.List == rankedClips) rankedClips.Remove(clip.ListNode);
            clip.Dispose();
        }

        public void Dispose()
        {
            foreach (var c in clips.Values) c.Dispose();
            clips = new Dictionary<string, Clip>(StringComparer.Ordinal);
            rankedClips = new LinkedList<Clip>();
        }
    }
}
