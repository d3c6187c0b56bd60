using System.Text;
using Slashline.Engine;

namespace Tovik;

/// <summary>Writes files one after the other in the background. The queue is touched on the main thread
/// only; each completion is posted back to it, so callbacks run between frames.</summary>
public sealed class FileWriter
{
    public sealed class Item
    {
        public string path;
        public byte[] bytes;
        public Action<Exception?>? onComplete;

        public Item(string path, byte[] bytes, Action<Exception?>? onComplete)
        {
            this.path = path;
            this.bytes = bytes;
            this.onComplete = onComplete;
        }
    }

    readonly Queue<Item> queue = new();

    static readonly UTF8Encoding Utf8NoBom = new(false);

    /// <summary>Writes still queued or running.</summary>
    public int Pending => queue.Count;

    public void SaveAsync(string path, string text, Action<Exception?>? onComplete) =>
        SaveAsync(path, Utf8NoBom.GetBytes(text ?? ""), onComplete);

    public void SaveAsync(string path, byte[] bytes, Action<Exception?>? onComplete)
    {
        queue.Enqueue(new Item(path, bytes ?? Array.Empty<byte>(), onComplete));
        // A running write picks up the new item when it finishes.
        if (queue.Count == 1) Process();
    }

    void Process()
    {
        var item = queue.Peek();
        WriteAsync(item).ContinueWith(t => MainThread.Post(() => Finish(item, t.Result)), TaskScheduler.Default);
    }

    static async Task<Exception?> WriteAsync(Item item)
    {
        try
        {
            await using var fs = new FileStream(item.path, FileMode.Create, FileAccess.Write, FileShare.None, 4096, true);
            await fs.WriteAsync(item.bytes).ConfigureAwait(false);
            return null;
        }
        catch (Exception e)
        {
            return e;
        }
    }

    void Finish(Item item, Exception? error)
    {
        try { item.onComplete?.Invoke(error); }
        finally
        {
            queue.Dequeue();
            if (queue.Count > 0) Process();
        }
    }

    /// <summary>Reads a whole file in the background; the callback runs on the main thread.</summary>
    public void LoadBinaryAsync(string path, Action<byte[]?, Exception?>? onComplete)
    {
        ReadAsync(path).ContinueWith(t => MainThread.Post(() => onComplete?.Invoke(t.Result.bytes, t.Result.error)), TaskScheduler.Default);
    }

    static async Task<(byte[]? bytes, Exception? error)> ReadAsync(string path)
    {
        try
        {
            // Never waits for a FIFO's writer nor follows a link: the caller has set such a file aside already.
            await using var fs = DataFile.OpenWithoutBlocking(path);
            if (!fs.CanSeek) throw new IOException(path + " is not a regular file");
            var bytes = new byte[fs.Length];
            var read = 0;
            while (read < bytes.Length)
            {
                var n = await fs.ReadAsync(bytes.AsMemory(read)).ConfigureAwait(false);
                if (n == 0) break;
                read += n;
            }
            return (read == bytes.Length ? bytes : bytes[..read], null);
        }
        catch (Exception e)
        {
            return (null, e);
        }
    }
}

/// <summary>Places files in the application's persistent data folder.</summary>
public static class SaveDataPathUtil
{
    public static string GetFolderPath() => Application.PersistentDataPath;

    public static string MakeFullPath(string fileName) => Path.Combine(GetFolderPath(), fileName);
}
