using Slashline.Engine;

namespace Slashline.Tests.Flow;

/// <summary>
/// The real game scene in a real window, with a data folder of its own; disposing closes the window, deletes the folder
/// and leaves the host headless again. For tests that drive the game with X events and read its pixels.
/// </summary>
sealed class WindowGame : IDisposable
{
    public readonly RaylibBackend Backend = new();
    public readonly string DataDir;
    public readonly Main Main;
    readonly int frameSleepMs;
    readonly bool ownDataDir;

    /// <param name="frameSleepMs">A pause after every frame, for tests whose X events need the server to catch up.</param>
    /// <param name="dataDir">A data folder the caller keeps (for a second run); by default one of its own, deleted after.</param>
    public WindowGame(string name, Action<Main> configure, int width = 540, int height = 960, int frameSleepMs = 0, string? dataDir = null)
    {
        this.frameSleepMs = frameSleepMs;
        ownDataDir = dataDir == null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "slashline-" + name + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Host.StartHeadless();
        var options = new HostOptions { Width = width, Height = height, DataDir = DataDir, NoAudio = true };
        try
        {
            Backend.Open(options);
            Host.Initialize(options, Backend);
            Main = SceneManager.LoadScene("Game")!.Find("Game")!.GetComponent<Main>()!;
            configure(Main);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            Host.Frame(1f / 60f);
            if (frameSleepMs > 0) Thread.Sleep(frameSleepMs);
        }
    }

    /// <summary>Runs frames until a level waits for its stroke (at most 20 s of frames).</summary>
    public void WaitForDrawing()
    {
        for (var i = 0; i < 1200 && !(Main.level != null && Main.state == Main.State.Drawing); i++) Frames(1);
    }

    public void Dispose()
    {
        SceneManager.UnloadAll();
        Backend.Dispose();
        Host.StartHeadless();
        if (ownDataDir) try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
