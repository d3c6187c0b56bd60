/*
 * Runs the StrokeRecorder scene from drawing a stroke to saving it, reloading it and playing it
 * back, and checks which saves and level names are refused. The constructor copies content folders
 * into a temporary folder, and Start points Resources.Root there before loading the scene, so Save
 * writes into the copy. FollowError then measures how closely the enemy's sword keeps to its goal
 * during a replay. Dispose restores the static root and deletes the copy.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Slashline.Engine;

namespace Slashline.Tests.TestScenes;

/// <summary>The stroke recorder on a copy of the real content, so that saving writes into a throw-away folder.</summary>
public class StrokeRecorderTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each one works in its own folder and sees no
    /// other test's saves.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "slashline-recorder-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Read before Start changes the static root, so that Dispose can put it back.
    /// </summary>
    readonly string oldRoot = Resources.Root;

    public StrokeRecorderTests()
    {
        var source = Resources.Root;
        foreach (var sub in new[] { "Levels", "Fighters", "Swords", "Helmets", "Effects", "Materials", "BladeMaterials", "Prefabs", "Scenes", "Quality" })
            Copy(Path.Combine(source, sub), Path.Combine(dir, sub));
    }

    /// <summary>
    /// Recursive. A missing source folder is skipped without an error, but File.Copy throws if a
    /// target file exists, so the destination must be fresh.
    /// </summary>
    static void Copy(string from, string to)
    {
        if (!Directory.Exists(from)) return;
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) Copy(d, Path.Combine(to, Path.GetFileName(d)));
    }

    /// <summary>
    /// The 150 frames at 0.01 s come to 1.5 s of settling. Calling Start again within a test builds
    /// a new world on the same folder, so earlier saves are visible to it.
    /// </summary>
    StrokeRecorder Start(string level)
    {
        Host.StartHeadless(new HostOptions { Headless = true, NoAudio = true, HeadlessFrameTime = 0.01f, Level = level });
        // Set before the scene loads, so that scene and level are read from the copy.
        Resources.Root = dir;
        var scene = SceneManager.LoadScene("StrokeRecorder") ?? throw new InvalidOperationException("StrokeRecorder scene missing");
        var recorder = scene.Find("StrokeRecorder")!.GetComponent<StrokeRecorder>()!;
        // Long enough for the unarmed swords to hang still.
        Host.RunFrames(150);
        return recorder;
    }

    static Vector2 Screen2(Camera c, Vector3 p)
    {
        var s = c.WorldToScreenPoint(p);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>The mean distance between the enemy's sword control point and its goal while it swings.</summary>
    static float FollowError(StrokeRecorder r)
    {
        // The caller must already be in the Replaying phase, or no frame is sampled and the length
        // check fails. The cap of 2000 frames keeps an endless replay from hanging the test.
        float sum = 0;
        var n = 0;
        var enemy = r.Enemy!;
        while (r.phase == StrokeRecorder.Phase.Replaying && n < 2000)
        {
            Host.RunFrames(1);
            sum += Vector3.Distance(enemy.man!.ConvertSwordHandLocalOffsetToWorldPoint(enemy.swordControlOffset), enemy.swordPositionGoal);
            n++;
        }
        Assert.True(n > 10, "a swing of some length");
        return sum / n;
    }

    [Fact]
    public void AStrokeDrawnOverTheArenaIsSavedAndPlaysBackInTheLevel()
    {
        var r = Start("Duel777");
        Assert.True(r.isNewLevel);
        var enemy = r.Enemy!;
        var cam = r.camera!;
        var hand = enemy.SwordHandPosition;
        var tip = enemy.SwordTipPoisiton;
        // From the enemy's blade tip towards the hero, within the enemy's reach.
        var goal = new Vector3(-0.1f, tip.Y + 0.3f, tip.Z);
        // The drag is planned in world space and projected to the screen, so it follows the
        // scene's camera rather than fixed pixels.
        var from = Screen2(cam, tip);
        var to = Screen2(cam, goal);
        Pointer.Press(from);
        Host.RunFrames(1);
        for (var i = 1; i <= 20; i++)
        {
            // The sine term bends the path by up to 40 px at i = 10 and falls back to zero at i =
            // 20, so the drag still ends at the goal.
            Pointer.MoveTo(Vector2.Lerp(from, to, i / 20f) + new Vector2(0, 40 * MathF.Sin(MathF.PI * i / 20f)));
            Host.RunFrames(1);
        }
        // The stroke ends before this frame's physics: on the blade where it is now.
        hand = enemy.SwordHandPosition;
        tip = enemy.SwordTipPoisiton;
        Pointer.Release();
        Host.RunFrames(1);

        Assert.Equal(StrokeRecorder.Phase.Replaying, r.phase);
        var points = r.recordedPoints!;
        // The press and the twenty moves give 21 pointer positions; the recorded stroke has one
        // more.
        Assert.Equal(22, points.Count);
        // The second argument is the blade as a vector from the hand, not its end point. A point
        // already on the blade is its own nearest point, so the distance must be almost zero.
        var onBlade = Tovik.GeometryUtil.GetNearestInLineSegment(hand, tip - hand, points[0]);
        Assert.True(Vector3.Distance(points[0], onBlade) < 1e-3f, "starts on the enemy's blade: " + points[0]);
        Assert.True(MathF.Abs(points[^1].X - goal.X) < 0.3f && MathF.Abs(points[^1].Y - goal.Y) < 0.3f, "ends where the pointer did: " + points[^1]);
        // Kept to compare with the spline that the second run builds from the saved files.
        var recordedSpline = r.locusDrawer!.EnemySpline!;
        var err = FollowError(r);
        Assert.True(err < 0.1f, "the enemy swings along the drawn stroke: " + err);

        Assert.True(r.Save());
        var levelJson = JsonNode.Parse(File.ReadAllText(Path.Combine(dir, "Levels", "Duel777.json")))!;
        Assert.Equal("Duel777", (string?)levelJson["name"]);
        // The level refers to its stroke by asset path, without the .json extension; the points
        // themselves are in a separate file.
        Assert.Contains(levelJson["components"]!.AsArray(), c => (string?)c!["locusJson"]?["asset"] == "Levels/Strokes/Duel777");
        Assert.True(File.Exists(Path.Combine(dir, "Levels", "Strokes", "Duel777.json")));

        // A fresh run on the saved level: the stored stroke is the recorded one, and the enemy swings along it.
        var again = Start("Duel777");
        Assert.False(again.isNewLevel);
        // With nothing recorded in this run, the points compared below must have come from the
        // saved stroke.
        Assert.Null(again.recordedPoints);
        Assert.Equal(points, again.level!.EnemyLocusPoints);
        var stored = again.locusDrawer!.EnemySpline!;
        // Compared without a tolerance, so saving and loading must not change the resulting spline
        // at all.
        Assert.Equal(recordedSpline.EndTime, stored.EndTime);
        Assert.Equal(recordedSpline.Evaluate(3.3f), stored.Evaluate(3.3f));
        again.Replay();
        // Gives the replay 1.6 s to reach the swing, because FollowError needs the Replaying
        // phase.
        Host.RunFrames(160);
        Assert.Equal(StrokeRecorder.Phase.Replaying, again.phase);
        err = FollowError(again);
        Assert.True(err < 0.1f, "the enemy swings along the stored stroke: " + err);
        // Saving again rewrites the stroke and leaves the level file, which already uses it, alone.
        var levelFile = Path.Combine(dir, "Levels", "Duel777.json");
        var before = File.GetLastWriteTimeUtc(levelFile);
        // Nothing was drawn in this run, so the stroke is handed over directly to give Save
        // something to write.
        again.recordedPoints = points;
        // Backdating the file by five minutes makes a rewrite show up even where file times are
        // coarse.
        File.SetLastWriteTimeUtc(levelFile, before.AddMinutes(-5));
        Assert.True(again.Save());
        Assert.Equal(before.AddMinutes(-5), File.GetLastWriteTimeUtc(levelFile));
    }

    [Fact]
    public void NothingIsSavedBeforeAStrokeAndLevelNamesCannotBePaths()
    {
        var r = Start("Duel001");
        Assert.False(r.isNewLevel);
        Assert.False(r.Save());
        Assert.False(File.Exists(Path.Combine(dir, "Levels", "Strokes", "Duel001.json.tmp")));
        Assert.Throws<ArgumentException>(() => HostOptions.Parse(new[] { "--level", "../Scenes/Game" }));
        Assert.Equal("Duel002", HostOptions.Parse(new[] { "--scene", "StrokeRecorder", "--level", "Duel002" }).Level);
        Assert.False(StrokeRecorder.IsLevelName("a/b"));
    }

    [Fact]
    public void ALevelNameBeyond64CharactersIsRefusedAndAnUnnamedLevelIsNeverWritten()
    {
        // Tests both sides of the limit: a name of exactly the maximum length is accepted, and one
        // more character is refused.
        var longest = new string('L', HostOptions.MaxLevelNameLength);
        Assert.Equal(longest, HostOptions.Parse(new[] { "--level", longest }).Level);
        var e = Assert.Throws<ArgumentException>(() => HostOptions.Parse(new[] { "--level", longest + "L" }));
        Assert.Contains("up to 64", e.Message);

        // Given past the command line, a bad name still shows the base arena, but no save writes the base level.
        var stroke = Path.Combine(dir, "Levels", "Strokes", "Duel001.json");
        var original = File.ReadAllBytes(stroke);
        var r = Start(longest + "L");
        Assert.NotNull(r.level);
        // A stroke is supplied so that the refusal comes from the level name and not from having
        // nothing to save.
        r.recordedPoints = new List<Vector3> { Vector3.Zero, Vector3.UnitX, Vector3.UnitY };
        Assert.False(r.Save());
        Assert.Equal(original, File.ReadAllBytes(stroke));
        Assert.Empty(Directory.GetFiles(Path.Combine(dir, "Levels", "Strokes"), "*.tmp"));
    }

    public void Dispose()
    {
        SceneManager.UnloadAll();
        Resources.Root = oldRoot;
        // A folder that cannot be deleted because of an IOException is left behind rather than
        // failing the test.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
