namespace Slashline.Engine;

/// <summary>One running game per data folder: an exclusive lock on a file inside it, held for the run and
/// released by the system when the process ends, however it ends.</summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "slashline.lock";

    readonly FileStream stream;

    DataFolderLock(FileStream stream) { this.stream = stream; }

    /// <summary>The lock, or none when another process holds it.</summary>
    public static DataFolderLock? TryAcquire(string folder)
    {
        try
        {
            var fs = new FileStream(Path.Combine(folder, FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new DataFolderLock(fs);
        }
        catch (IOException) { return null; }
    }

    /// <summary>Temporary files a killed run left behind (only the lock holder may call this).</summary>
    public static void RemoveStaleTemporaries(string folder)
    {
        try
        {
            foreach (var f in Directory.EnumerateFiles(folder, "*.tmp"))
            {
                try
                {
                    File.Delete(f);
                    Log.Message("removed a temporary file left by an earlier run: " + Path.GetFileName(f));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("cannot remove " + f + ": " + e.Message); }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public void Dispose() => stream.Dispose();
}
