/*
 * Follows one asynchronous load to its result and counts the channels using the clip. ManualUpdate
 * polls the request until it yields either an AudioClip or an Exception, and that result then
 * stays. Channels call Refer and Release, while the ClipManager reads the count to decide when
 * Dispose may hand the asset back to the loader.
 */
using Slashline.Engine;

namespace Tovik;

public sealed partial class SoundManager
{
    /// <summary>One cached clip: its load request, its users and its place in the recency list.</summary>
    public sealed class Clip
    {
        internal int referenceCount;
        internal ResourceRequest? loadRequest;
        public string Name { get; }
        public Exception? Exception { get; private set; }
        /// <summary>
        /// The clip owns its list node, so the cache can move or remove it without searching the
        /// list.
        /// </summary>
        internal LinkedListNode<Clip> ListNode { get; }
        public AudioClip? AudioClip { get; private set; }
        readonly IClipLoader loader;

        public Clip(ResourceRequest loadRequest, string name) : this(loadRequest, name, ResourceClipLoader.Shared) { }

        internal Clip(ResourceRequest loadRequest, string name, IClipLoader loader)
        {
            this.loadRequest = loadRequest;
            Name = name;
            this.loader = loader;
            ListNode = new LinkedListNode<Clip>(this);
        }

        public bool Loading => AudioClip == null && Exception == null;
        /// <summary>
        /// Reads 0 until the load has succeeded.
        /// </summary>
        public float Length => AudioClip?.Length ?? 0f;
        public bool Referenced => referenceCount > 0;

        public void ManualUpdate(float deltaTime)
        {
            if (!Loading || loadRequest == null || !loadRequest.IsDone) return;
            string message;
            var asset = loadRequest.Asset;
            if (asset == null) message = "can't load asset name=" + Name;
            else if (asset is AudioClip audioClip)
            {
                AudioClip = audioClip;
                return;
            }
            else message = "the asset is not AudioClip type=" + asset.GetType().Name;
            Exception = new InvalidOperationException(message);
            Log.Exception(Exception);
        }

        public void Refer() => referenceCount++;
        /// <summary>
        /// Only lowers the count; freeing is left to the ClipManager, so a clip can be played again
        /// from the cache.
        /// </summary>
        public void Release() => referenceCount--;

        public void Dispose()
        {
            // An asset of the wrong type is released too. Dropping the request keeps a second call
            // from releasing it again.
            if (loadRequest is { IsDone: true, Asset: { } asset }) loader.Release(asset);
            loadRequest = null;
        }
    }
}
