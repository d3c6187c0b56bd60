using System.Globalization;
using Slashline.Engine;

namespace Slashline;

public partial class Replay
{
    /// <summary>Play between two exported frames (at 12.5 frames a second, a quarter of the speed).</summary>
    public const float ExportFrameSeconds = 0.02f;

    /// <summary>Recorded physics steps between two exported frames.</summary>
    public int ExportFrameSteps => Math.Max(1, (int)MathF.Round(ExportFrameSeconds / Math.Max(1e-4f, recorder.StepTime)));
    const float ExportHoldFrames = 0.1f;

    string? exportStem;
    string? exportFolder;
    int exportIndex;
    bool warnedHeadless;

    /// <summary>The path of exported frame <paramref name="index"/> (from 1) under <paramref name="stem"/>.</summary>
    public static string ExportPath(string folder, string stem, int index) =>
        Path.Combine(folder, stem + "-" + index.ToString("D4", CultureInfo.InvariantCulture) + ".png");

    /// <summary>A name of its own for an export asked for by key.</summary>
    static string ExportNameNow() => "replay-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);

    /// <summary>The stem of a file name: "swing.png" and "swing" both give "swing".</summary>
    public static string ExportStem(string name) =>
        name.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? name[..^4] : name;

    void BeginExport(string? name)
    {
        exportStem = null;
        exportIndex = 0;
        if (string.IsNullOrEmpty(name)) return;
        if (Host.Backend is not RaylibBackend)
        {
            if (!warnedHeadless) Log.Warning("replay export needs a window; no frames are written");
            warnedHeadless = true;
            return;
        }
        exportStem = ExportStem(Path.GetFileName(name));
        exportFolder = Application.PersistentDataPath;
        // Frames of an earlier, longer export under the same name would otherwise trail this one.
        try
        {
            foreach (var f in Directory.EnumerateFiles(exportFolder, exportStem + "-*.png"))
            {
                var tail = Path.GetFileNameWithoutExtension(f)[(exportStem.Length + 1)..];
                if (tail.Length == 4 && tail.All(char.IsAsciiDigit)) File.Delete(f);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("replay export: old frames could not be removed: " + e.Message);
        }
    }

    void ExportFrame()
    {
        if (exportStem == null || exportFolder == null || Host.Backend is not RaylibBackend backend) return;
        exportIndex++;
        backend.RequestScreenshot(ExportPath(exportFolder, exportStem, exportIndex), quiet: true);
    }

    /// <summary>Frames written by the replay that just ended.</summary>
    int EndExport()
    {
        var n = exportIndex;
        if (exportStem != null && exportFolder != null)
            Log.Notice("replay exported: " + n + " frames to " + ExportPath(exportFolder, exportStem, 1) + " ...");
        exportStem = null;
        exportIndex = 0;
        return n;
    }
}
