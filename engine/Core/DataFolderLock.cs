namespace Slashline.Engine;

/// <summary>One running game per data folder: an exclusive lock on a file inside it, held for the run and
/// released by the system when the process ends, however it ends.</summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "slashline.lock";

    readonly FileStream stream;

    DataFolderLock(FileStream stream) { this.stream = stream; }

    /// <summary>The lock, or none when another process holds it.</summary>
    public static DataFolderLock? TryAcquire(string folder) => TryAcquire(folder, out _);

    /// <summary>The lock; or none, with <paramref name="problem"/> none when another process holds it, else
    /// saying why the folder cannot be used (read-only, no permission, another fault).</summary>
    public static DataFolderLock? TryAcquire(string folder, out string? problem)
    {
        problem = null;
        var path = Path.Combine(folder, FileName);
        // A link would put the lock (and a file it creates) outside the folder.
        if (DataFile.Refusal(path) is { } why) DataFile.SetAside(path, why, "a new lock file takes its place");
        try
        {
            var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new DataFolderLock(fs);
        }
        catch (IOException e) when (IsHeldElsewhere(e)) { return null; }
        catch (IOException e) when (e.HResult == ReadOnlyFileSystem)
        {
            problem = "the data folder '" + folder + "' is read-only";
        }
        catch (UnauthorizedAccessException)
        {
            problem = "no permission to write in the data folder '" + folder + "'";
        }
        catch (Exception e) when (e is IOException or NotSupportedException or ArgumentException)
        {
            problem = "cannot use the data folder '" + folder + "': " + e.Message;
        }
        return null;
    }

    // The runtime reports a lock held by another process as the system's "would block" error (a sharing
    // violation on Windows); every other failure is the folder's own.
    const int ReadOnlyFileSystem = 30;
    static bool IsHeldElsewhere(IOException e) =>
        e.HResult == (OperatingSystem.IsMacOS() ? 35 : 11) || e.HResult == unchecked((int)0x80070020);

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
