using System.Globalization;
using Slashline.Engine;

namespace Slashline;

public partial class Replay
{
    public const int GifKey = 71;   // G
    /// <summary>Frames a second of the GIF; its frames stand 1/25 s each.</summary>
    public const int GifFramesPerSecond = 25;
    /// <summary>The GIF is no taller than this; a smaller window gives a smaller GIF.</summary>
    public const int GifMaxHeight = 540;
    public const string GifSavingText = "saving the GIF ...";

    AnimatedGif? gif;
    bool gifFrameDue;
    bool holdForKey;
    Task<bool>? gifSave;
    string? gifPath;
    int gifFrames;
    readonly Action afterRenderGif;

    /// <summary>Recorded physics steps between two GIF frames: the replay's slow motion at 25 frames a second.</summary>
    public int GifFrameSteps => Math.Max(1, (int)MathF.Round(speed / GifFramesPerSecond / Math.Max(1e-4f, recorder.StepTime)));

    /// <summary>The GIF being captured or written, or the last one written.</summary>
    public string? GifPath => gifPath;
    /// <summary>A GIF's frames are being captured.</summary>
    public bool CapturingGif => gif != null;
    /// <summary>The last GIF's writing has ended (or none was started).</summary>
    public bool GifSaved => gifSave == null && gif == null;

    /// <summary>A name of its own in the data folder for a GIF asked for now.</summary>
    static string GifPathNow(string folder)
    {
        var stem = Path.Combine(folder, "replay-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture));
        var path = stem + ".gif";
        for (var n = 2; File.Exists(path); n++) path = stem + "-" + n + ".gif";
        return path;
    }

    /// <summary>Plays the running replay again from its start at the GIF's frame rate, capturing every frame; at the end the
    /// GIF is written in the background and the banner says where. False when there is no window or a GIF is under way.</summary>
    public bool SaveGif()
    {
        if (!playing || player == null || gif != null || gifSave != null) return false;
        if (Host.Backend is not RaylibBackend)
        {
            if (!warnedHeadless) Log.Warning("a replay GIF needs a window; none is written");
            warnedHeadless = true;
            return false;
        }
        var (w, h) = AnimatedGif.SizeFor(Screen.Width, Screen.Height, GifMaxHeight);
        gif = new AnimatedGif(w, h, 100 / GifFramesPerSecond);
        gifPath = GifPathNow(Application.PersistentDataPath);
        player.Rewind();
        time = 0f;
        held = 0f;
        shownAtEnd = false;
        holdForKey = false;
        // The banner stays out of the pictures; it comes back with the news.
        banner?.SetActive(false);
        Host.AfterRender -= afterRenderGif;
        Host.AfterRender += afterRenderGif;
        return true;
    }

    void CaptureGifFrame()
    {
        if (!gifFrameDue) return;
        gifFrameDue = false;
        if (gif != null && Host.Backend is RaylibBackend backend) gif.Add(backend.Capture());
    }

    /// <summary>All frames are in: the file is written off the main thread and the replay holds its last frame.</summary>
    void FinishGif()
    {
        Host.AfterRender -= afterRenderGif;
        var done = gif!;
        gif = null;
        gifFrames = done.FrameCount;
        var path = gifPath!;
        gifSave = Task.Run(() =>
        {
            try { return done.Save(path); }
            finally { done.Dispose(); }
        });
        holdForKey = true;
        ShowBannerNote(GifSavingText);
    }

    /// <summary>Each frame: a written GIF is reported once.</summary>
    void PollGifSave()
    {
        if (gifSave == null || !gifSave.IsCompleted) return;
        var ok = gifSave.IsCompletedSuccessfully && gifSave.Result;
        gifSave = null;
        if (ok)
        {
            var bytes = new FileInfo(gifPath!).Length;
            Log.Notice("replay GIF saved: " + gifPath + " (" + gifFrames + " frames, "
                + (bytes / 1048576.0).ToString("0.0", CultureInfo.InvariantCulture) + " MB)");
        }
        if (playing) ShowBannerNote(ok ? "GIF saved: " + Path.GetFileName(gifPath) + "\nin " + ShortFolder(Path.GetDirectoryName(gifPath)!)
            : "the GIF could not be written");
    }

    /// <summary>The home folder as "~", so that the usual data folder fits the banner.</summary>
    static string ShortFolder(string folder)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return !string.IsNullOrEmpty(home) && folder.StartsWith(home, StringComparison.Ordinal) ? "~" + folder[home.Length..] : folder;
    }

    Text? bannerNote;
    string? bannerHint;

    /// <summary>Says something in the banner's hint line (the plain hint when null).</summary>
    void ShowBannerNote(string? note)
    {
        banner?.SetActive(true);
        bannerNote ??= banner?.Transform.Find("Hint/Text")?.SceneObject.GetComponent<Text>();
        if (bannerNote == null) return;
        bannerHint ??= bannerNote.text;
        bannerNote.text = note ?? bannerHint;
    }

    /// <summary>A GIF whose frames were still coming is dropped when the replay ends; one being written is finished.</summary>
    void EndGif()
    {
        Host.AfterRender -= afterRenderGif;
        gif?.Dispose();
        gif = null;
        gifFrameDue = false;
        holdForKey = false;
        ShowBannerNote(null);
    }
}
