/*
 * Loads the game scene at a chosen level and plays it by sending pointer events along a named
 * stroke. The caller supplies the action that advances one frame, so the same script serves
 * windowed captures and the headless posture run, and each can measure or record inside that
 * action. The order is fixed: start the host, load the level, then draw the stroke, whose points
 * are computed from where the fighters stand at that moment. The posture run repeats this for each
 * stroke and level and gathers the hero's torso lean.
 */
using System.Numerics;
using Slashline;
using Slashline.Engine;

namespace DuelLab;

/// <summary>The real game scene played with one scripted stroke: the HUD, the result and the level cycle as a
/// player meets them. The host must be started first (headless or windowed).</summary>
public static class GameDuel
{
    /// <summary>Stroke names and what they aim at, in world points around the two fighters as they stand.</summary>
    public static readonly string[] Strokes = { "thrust", "overhead", "far", "back", "parry", "parry2", "parry3" };

    public static Main Load(int levelIndex)
    {
        // The level index (counted from 0), the pointer and the random seed are set before the
        // scene loads, so that code running during the load already sees them. The fixed seed
        // gives each run the same random sequence.
        Preferences.SetInt(Main.levelIndexKey, levelIndex);
        Pointer.Reset();
        Rng.Seed(1);
        var scene = SceneManager.LoadScene("Game") ?? throw new InvalidOperationException("Game scene missing");
        return scene.Find("Game")!.GetComponent<Main>()!;
    }

    public static Vector3[] StrokePoints(Main main, string name)
    {
        // Positions are read at the time of the call, so call this once the fighters have settled.
        // The fixed x offsets take the enemy to stand at larger x than the hero: "back" moves
        // toward smaller x, away from the enemy, and "far" ends 2.2 past the chest. "thrust" has
        // no case of its own and uses the default, as does any unknown name.
        var hero = main.level!.Players[0];
        var enemy = main.level.Players[1];
        var hand = hero.SwordHandPosition;
        var chest = enemy.man!.Parts.Chest.Position;
        var head = enemy.man.Parts.Head.Position;
        return name switch
        {
            "overhead" => new[] { hand + new Vector3(0f, 0.2f, 0f), hero.man!.Parts.Head.Position + new Vector3(0.3f, 1.3f, 0f), head + new Vector3(0f, 1.1f, 0f), chest },
            "far" => new[] { hand + new Vector3(0.1f, 0.2f, 0f), chest + new Vector3(0.6f, 0.3f, 0f), chest + new Vector3(2.2f, 0.3f, 0f) },
            "parry" => new[] { hand + new Vector3(0.1f, 0.3f, 0f), Vector3.Lerp(enemy.SwordHandPosition, enemy.SwordTipPoisiton, 0.6f), chest + new Vector3(0.2f, 0f, 0f) },
            "parry2" => new[] { hand + new Vector3(0.1f, 0.3f, 0f), enemy.SwordTipPoisiton + new Vector3(0f, 0.2f, 0f), enemy.SwordTipPoisiton + new Vector3(0f, -0.3f, 0f), chest + new Vector3(0.2f, 0f, 0f) },
            "parry3" => new[] { hand + new Vector3(0.1f, 0.3f, 0f), Vector3.Lerp(enemy.SwordHandPosition, enemy.SwordTipPoisiton, 0.8f) + new Vector3(0f, 0.3f, 0f), Vector3.Lerp(enemy.SwordHandPosition, enemy.SwordTipPoisiton, 0.8f) + new Vector3(0f, -0.3f, 0f), chest },
            "back" => new[] { hand + new Vector3(0f, 0.1f, 0f), hand + new Vector3(-0.6f, 0.4f, 0f), hand + new Vector3(-0.9f, 0.9f, 0f) },
            _ => new[] { hand + new Vector3(0.1f, 0.3f, 0f), chest + new Vector3(-0.6f, 0f, 0f), chest + new Vector3(0.2f, 0f, 0f) },
        };
    }

    /// <summary>Waits for the drawing phase, lets the fighters settle, drags the stroke (four frames a segment).</summary>
    public static void Stroke(Main main, string name, Action frame)
    {
        while (main.level == null || main.state != Main.State.Drawing) frame();
        // Half a second at 60 frames a second; the stroke's points are computed only after it.
        for (var i = 0; i < 30; i++) frame();
        var cam = main.camera!;
        var points = StrokePoints(main, name);
        // Projects through the camera at each call, so the pointer stays on the world points if
        // the view moves during the drag.
        Vector2 S(Vector3 w) { var s = cam.WorldToScreenPoint(w); return new Vector2(s.X, s.Y); }
        // Press and release each get a frame of their own, so a three-point stroke takes 1 + 8 + 1
        // = 10 frames.
        Pointer.Press(S(points[0]));
        frame();
        for (var i = 1; i < points.Length; i++)
            for (var k = 1; k <= 4; k++)
            {
                Pointer.MoveTo(Vector2.Lerp(S(points[i - 1]), S(points[i]), k / 4f));
                frame();
            }
        Pointer.Release();
        frame();
    }

    /// <summary>Headless: each stroke on each of the first levels, with the hero's largest torso lean while whole.</summary>
    public static int Posture(int levels)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        Log.ConsoleLevel = LogKind.Warning;
        var all = new List<float>();
        foreach (var stroke in Strokes)
            for (var level = 0; level < levels; level++)
            {
                // Each combination gets a new headless host and an emptied data folder, so
                // progress from one game can't carry into the next.
                Host.StartHeadless(new HostOptions { Headless = true, NoAudio = true, HeadlessFrameTime = 1f / 60f, DataDir = FreshDataDir("duellab-posture"), ContentDir = Environment.GetEnvironmentVariable("DUELLAB_CONTENT") });
                var main = Load(level);
                var most = 0f;
                void Frame()
                {
                    Host.Frame(1f / 60f);
                    var hero = main.level?.Players[0];
                    // Frames with a dead or maimed hero are left out, since a falling body would
                    // swamp the lean of a fighting one.
                    if (hero?.man == null || hero.Dead || !Whole(hero)) return;
                    var tilt = Measure.Tilt(hero.man.Parts.Chest);
                    most = MathF.Max(most, tilt);
                    // The printed maximum covers the drawing phase as well, while the percentile
                    // list takes only frames of the swing.
                    if (main.state == Main.State.Playing) all.Add(tilt);
                }
                Stroke(main, stroke, Frame);
                // Read after the stroke; the loop then runs until the count changes, or for 20 s
                // at most.
                var before = main.levelsFinished;
                for (var i = 0; i < 60 * 20 && main.levelsFinished == before; i++) Frame();
                var line = main.mainUi?.ResultLine ?? "?";
                Console.WriteLine(string.Create(inv, $"  {stroke,-9} level {level + 1,2}: hero torso at most {most,5:F1} deg; {line}; {main.level?.clashCount} clashes, {main.level?.cutCount} cuts"));
                SceneManager.UnloadAll();
            }
        all.Sort();
        // The index is rounded down: 200 samples give 0.95 * 199 = 189.05, so entry 189 of the
        // sorted list. The guard is needed because an empty list has no last element.
        if (all.Count > 0) Console.WriteLine(string.Create(inv, $"hero torso over the swings: 95th percentile {all[(int)(0.95 * (all.Count - 1))]:F1} deg, largest {all[^1]:F1} deg"));
        return 0;
    }

    /// <summary>An empty data folder, so that every game starts from a fresh progress record.</summary>
    public static string FreshDataDir(string name)
    {
        // The process id keeps simultaneous runs apart. An existing folder of this name is deleted
        // with all its contents, so pass only names meant for throwaway data.
        var dir = Path.Combine(Path.GetTempPath(), name + "-" + Environment.ProcessId);
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Directory.CreateDirectory(dir);
        return dir;
    }

    static bool Whole(Player p)
    {
        // One listed part at zero or below is enough to count as maimed; the main hit points are
        // not looked at here.
        var h = p.hp;
        return h.head > 0f && h.leftHand > 0f && h.rightHand > 0f && h.leftForearm > 0f && h.rightForearm > 0f
            && h.leftUpperArm > 0f && h.rightUpperArm > 0f && h.leftLeg > 0f && h.rightLeg > 0f && h.leftFoot > 0f && h.rightFoot > 0f;
    }
}
