using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RFont = Raylib_cs.Font;

namespace Slashline.Engine;

public sealed unsafe partial class RaylibBackend
{
    // raylib saves its own "screenshotNNN.png" on F12 into the folder it was started in; the game saves one
    // per press into the data folder instead, so raylib's copy is pointed there and removed.
    void RedirectLibraryScreenshots()
    {
        var here = Directory.GetCurrentDirectory();
        try
        {
            // raylib keeps the folder as the buffer that its working-directory query fills.
            Directory.SetCurrentDirectory(Application.PersistentDataPath);
            RL.GetWorkingDirectory();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { }
        finally
        {
            try { Directory.SetCurrentDirectory(here); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    static void RemoveLibraryScreenshots()
    {
        try
        {
            foreach (var f in Directory.EnumerateFiles(Application.PersistentDataPath, "screenshot???.png"))
                if (char.IsAsciiDigit(Path.GetFileName(f)[10])) File.Delete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    int libraryShotCleanup;

    /// <summary>A screenshot name in the folder that no file has yet: presses within one second each get their own.</summary>
    public static string NextScreenshotPath(string folder, DateTime now)
    {
        var stem = Path.Combine(folder, "screenshot-" + now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture));
        var path = stem + ".png";
        // A link (even one to nothing) holds its name too: the picture would land where it points.
        for (var n = 2; File.Exists(path) || DataFile.Refusal(path) != null; n++) path = stem + "-" + n + ".png";
        return path;
    }

    /// <summary>Saves a screenshot of the next presented frame.</summary>
    public void RequestScreenshot(string path, bool quiet = false)
    {
        shotRequest = path;
        shotQuiet = quiet;
    }

    bool shotQuiet;

    void SaveScreen(string path, bool quiet = false)
    {
        Rlgl.DrawRenderBatchActive();
        var img = RL.LoadImageFromScreen();
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (RL.ExportImage(img, path)) { if (!quiet) Log.Notice("screenshot saved to " + path); }
            else Log.Error("screenshot could not be written to " + path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error("screenshot could not be written to " + path + ": " + e.Message); }
        finally { RL.UnloadImage(img); }
    }

    /// <summary>The last presented output frame (output resolution), for checks and tools.</summary>
    public PixelImage Capture()
    {
        if (outputTarget.Id == 0) throw new InvalidOperationException("no frame has been drawn yet");
        var img = RL.LoadImageFromTexture(outputTarget.Texture);
        RL.ImageFlipVertical(ref img);
        return TakePixels(img);
    }

    /// <summary>Copies an image's pixels as RGBA bytes and unloads the image.</summary>
    static PixelImage TakePixels(Raylib_cs.Image img)
    {
        RL.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        var bytes = new byte[img.Width * img.Height * 4];
        Marshal.Copy((IntPtr)img.Data, bytes, 0, bytes.Length);
        var result = new PixelImage(img.Width, img.Height, bytes);
        RL.UnloadImage(img);
        return result;
    }

    /// <summary>Reads a PNG file into pixels (tools and checks of saved screenshots).</summary>
    public static PixelImage? LoadPng(string path)
    {
        if (!File.Exists(path)) return null;
        var img = RL.LoadImage(path);
        if (img.Data == null) return null;
        return TakePixels(img);
    }
}
