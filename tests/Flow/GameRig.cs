using System.Numerics;
using Slashline.Engine;

namespace Slashline.Tests.Flow;

/// <summary>The real game scene run headless, frame by frame, with a scripted mouse.</summary>
public sealed class GameRig : IDisposable
{
    public readonly string DataDir;
    public readonly Main Main;
    public readonly Scene Scene;
    readonly bool ownsDir;

    /// <summary>The managed heap once deferred destruction and scene unloads, which finish on later frames, have been
    /// collected.</summary>
    public static long SettledHeap()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(true);
    }

    /// <summary>Loads the game scene; <paramref name="configure"/> runs before its first frame (the driver's start).</summary>
    public GameRig(string? dataDir = null, Action<Main>? configure = null, int seed = 1)
    {
        ownsDir = dataDir == null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "slashline-game-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Host.StartHeadless(new HostOptions { Headless = true, NoAudio = true, DataDir = DataDir, HeadlessFrameTime = 1f / 60f, Seed = seed });
        // The house-ad provider and its settings are process-wide; a fresh game gets fresh ones.
        Tovik.HyperCasual.HouseAdSettings.Reset();
        Tovik.HyperCasual.AdMediation.Reset();
        Scene = SceneManager.LoadScene("Game") ?? throw new InvalidOperationException("Game scene missing");
        Main = Scene.Find("Game")!.GetComponent<Main>()!;
        // The environment scenes are read before the first frame. Read from disk, the first one arrived after however
        // many frames the file took, and the frame the first level started at set how frames and physics steps
        // interleave in every level after it: on a loaded machine, other wins, losses and swings.
        foreach (var name in Main.envSceneNames) Resources.Load<ObjectTemplate>(SceneManager.ScenesFolder + name);
        configure?.Invoke(Main);
        Frames(1);
    }

    /// <summary>Loads every level of the table and every environment scene once, with what they refer to, so that a
    /// memory figure taken early in a long run does not count the resource cache still filling up.</summary>
    public void WarmResourceCache()
    {
        var table = Main.levelTable!;
        var holder = new SceneObject("Warm-up");
        holder.SetActive(false);
        for (var i = 0; i < table.Count; i++) table.Instantiate(i, holder.Transform);
        foreach (var name in Main.envSceneNames) Resources.Load<ObjectTemplate>(SceneManager.ScenesFolder + name);
        SceneObject.Destroy(holder);
        Frames(1);
    }

    public Level Level => Main.level!;
    public Player Hero => Level.Players[0];
    public Player Enemy => Level.Players[1];
    public Camera Camera => Main.camera!;

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) Host.Frame(1f / 60f);
    }

    /// <summary>Runs frames until the condition holds; false when it did not within the limit.</summary>
    public bool RunUntil(Func<bool> condition, float seconds = 30f)
    {
        var frames = (int)(seconds * 60f);
        for (var i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Host.Frame(1f / 60f);
        }
        return condition();
    }

    /// <summary>Waits until the level is in its drawing phase with the fighters settled on their feet.</summary>
    public void WaitForDrawing(float settleSeconds = 0.5f)
    {
        if (!RunUntil(() => Main.level != null && Main.state == Main.State.Drawing, 20f))
            throw new InvalidOperationException("the level never reached its drawing phase");
        Frames((int)(settleSeconds * 60f));
    }

    public Vector2 ToScreen(Vector3 world)
    {
        var s = Camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Presses, drags through the screen points one frame each (several frames per segment), releases.</summary>
    public void Stroke(IReadOnlyList<Vector2> screenPoints, int framesPerSegment = 3)
    {
        Pointer.Press(screenPoints[0]);
        Frames(1);
        for (var i = 1; i < screenPoints.Count; i++)
        {
            var a = screenPoints[i - 1];
            var b = screenPoints[i];
            for (var k = 1; k <= framesPerSegment; k++)
            {
                Pointer.MoveTo(Vector2.Lerp(a, b, k / (float)framesPerSegment));
                Frames(1);
            }
        }
        Pointer.Release();
        Frames(1);
    }

    /// <summary>A stroke through world points, projected with the game camera as it stands now.</summary>
    public void StrokeWorld(params Vector3[] worldPoints) => Stroke(worldPoints.Select(ToScreen).ToList());

    /// <summary>Waits for the current level to finish (won, lost or drawn); a new-sword offer on the way is declined
    /// unless <paramref name="declineOffers"/> is false.</summary>
    public bool WaitLevelEnd(float seconds = 40f, bool declineOffers = true)
    {
        var before = Main.levelsFinished;
        return RunUntil(() =>
        {
            if (declineOffers) OpenOffer?.OnDownDecline("");
            return Main.levelsFinished > before;
        }, seconds);
    }

    /// <summary>The new-sword screen while it is open.</summary>
    public NewSwordUi? OpenOffer => Main.SceneObject.GetComponentInChildren<NewSwordUi>();

    public void Dispose()
    {
        Pointer.Reset();
        SceneManager.UnloadAll();
        MainThread.Drain();
        Preferences.Save();
        if (ownsDir)
        {
            try { Directory.Delete(DataDir, true); } catch (IOException) { }
        }
    }
}
