using System.Globalization;
using System.Runtime.InteropServices;

namespace Slashline.Engine;

/// <summary>Files of the data folder. What stands in a file's place (a symbolic link, a FIFO, a directory) is
/// never followed, waited on or written into: it is set aside under a new name with one warning, and the
/// game goes on as if the file were absent.</summary>
public static class DataFile
{
    /// <summary>A file larger than this is not one of ours (or is broken).</summary>
    public const long MaxBytes = 16 << 20;

    /// <summary>What the game writes or reads at a fixed name in the data folder: each is set aside at start
    /// when it is not a plain file (<see cref="SetAsideStrangers"/>).</summary>
    public static readonly string[] KnownNames =
    {
        "preferences.json", "slashline.log", "analytics.jsonl", "tovik_firebase_manager_cache.json", "remote-config.json",
        "house_ads.json", "ad_keys.json", "funnel.png", "funnel.txt",
    };

    /// <summary>Why the path is not a plain file the game may open, or none (a regular file, or nothing there).</summary>
    public static string? Refusal(string path)
    {
        FileInfo info;
        try
        {
            info = new FileInfo(path);
            if (info.LinkTarget != null) return "is a symbolic link";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return null; }
        if (Directory.Exists(path)) return "is a directory";
        if (!info.Exists) return null;
        try
        {
            using var fs = OpenWithoutBlocking(path);
            return fs.CanSeek ? null : "is not a regular file";
        }
        catch (IOException e) when (e.HResult == NoDevice) { return "is not a regular file"; } // a socket
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>Renames the path out of the way ("NAME.broken-TIMESTAMP") and says so in one warning that calls
    /// it <paramref name="label"/> (its file name when none); returns the new path, or none when even the rename
    /// failed (also said).</summary>
    public static string? SetAside(string path, string why, string consequence, string? label = null)
    {
        label ??= Path.GetFileName(path);
        var aside = path + ".broken-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        try
        {
            // Move, not copy: a link is renamed itself, its target stays untouched.
            if (Directory.Exists(path) && new FileInfo(path).LinkTarget == null) Directory.Move(path, aside);
            else File.Move(path, aside, true);
            Log.Warning(label + " " + why + ", set aside as " + aside + "; " + consequence);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning(label + " " + why + " and cannot be set aside (" + e.Message + "); " + consequence);
            return null;
        }
    }

    /// <summary>Sets aside every file of <see cref="KnownNames"/> in the folder that is not a plain file, so that
    /// nothing the game writes later follows a link out of the folder or blocks on a FIFO.</summary>
    public static void SetAsideStrangers(string folder)
    {
        foreach (var name in KnownNames) SetAsideIfStrange(Path.Combine(folder, name));
    }

    /// <summary>Sets the path aside when it is not a plain file; whether it did.</summary>
    public static bool SetAsideIfStrange(string path, string consequence = "the game goes on without it")
    {
        if (Refusal(path) is not { } why) return false;
        SetAside(path, why, consequence);
        return true;
    }

    /// <summary>A data-folder file's text (UTF-8, a byte-order mark dropped), or none when it is absent or was
    /// set aside or unreadable (said in one warning ending in <paramref name="consequence"/>).</summary>
    public static string? ReadText(string path, string consequence, string? label = null) =>
        Read(path, out var bytes, consequence, label) == ReadResult.Read
            ? System.Text.Encoding.UTF8.GetString(ContentText.StripBom(bytes).Span)
            : null;

    /// <summary>The result of <see cref="Read"/>.</summary>
    public enum ReadResult { Read, Absent, SetAside, Unreadable }

    /// <summary>Reads a whole data-folder file without following a link or waiting on a FIFO. A file that is no
    /// regular file or is larger than <paramref name="maxBytes"/> is set aside with one warning that ends in
    /// <paramref name="consequence"/>; one that cannot be read is warned about and left where it is.</summary>
    public static ReadResult Read(string path, out byte[] bytes, string consequence, string? label = null, long maxBytes = MaxBytes)
    {
        label ??= Path.GetFileName(path);
        bytes = Array.Empty<byte>();
        var why = Refusal(path);
        if (why == null)
        {
            try
            {
                using var fs = OpenWithoutBlocking(path);
                if (!fs.CanSeek) why = "is not a regular file";
                else if (fs.Length > maxBytes) why = "is larger than " + (maxBytes >> 20) + " MiB";
                else
                {
                    bytes = new byte[fs.Length];
                    fs.ReadExactly(bytes);
                    return ReadResult.Read;
                }
            }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { return ReadResult.Absent; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (e is IOException { HResult: LinkLoop }) why = "is a symbolic link";
                else
                {
                    Log.Warning(label + " cannot be read (" + e.Message + "); " + consequence);
                    return ReadResult.Unreadable;
                }
            }
        }
        SetAside(path, why, consequence, label);
        return ReadResult.SetAside;
    }

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    static extern int PosixOpen([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    const int NoSuchFile = 2, NoDevice = 6, LinkLoop = 40;

    /// <summary>Opens for reading without waiting for a FIFO's writer and without following a final link
    /// (which fails as <see cref="IOException"/> with the error's number as its result code).</summary>
    public static FileStream OpenWithoutBlocking(string path)
    {
        if (OperatingSystem.IsWindows()) return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        const int ReadOnly = 0;
        var mac = OperatingSystem.IsMacOS();
        var flags = ReadOnly | (mac ? 0x4 : 0x800) | (mac ? 0x100 : 0x20000) | (mac ? 0x1000000 : 0x80000); // non-blocking, no-follow, close-on-exec
        int fd;
        try { fd = PosixOpen(path, flags); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        }
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            if (errno == NoSuchFile) throw new FileNotFoundException("no such file: " + path, path);
            if (errno is 13 or 1) throw new UnauthorizedAccessException("no permission to read " + path);
            // macOS reports a final link under no-follow as ELOOP too (62 there).
            throw new IOException("cannot open " + path + " (error " + errno + ")", errno == 62 && mac ? LinkLoop : errno);
        }
        return new FileStream(new Microsoft.Win32.SafeHandles.SafeFileHandle(fd, true), FileAccess.Read);
    }
}
