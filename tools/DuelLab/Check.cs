/*
 * Runs three kinds of trial in a physics sandbox (a lone fighter standing, a blade tracking a
 * curve, and cuts at three parts of an enemy) and prints one ok or FAIL line per report. The
 * trials share no state of their own: each loads a sandbox through Measure, steps it at the fixed
 * time step, compares the outcome with fixed limits and unloads the scenes before the next begins.
 * Results flow back through a delegate that folds them into one flag, and that flag becomes the
 * exit code.
 */
using System.Globalization;
using System.Numerics;
using Slashline.Engine;
// The lab's own set-up and probes, so that a check and a measurement see the same sandbox.
using static DuelLab.Measure;

namespace DuelLab;

/// <summary>
/// Quick screening of a tuning against the duel's basic behaviours (standing alone, following a curve, cuts
/// through the torso, sword arm and head), so that several content folders can be compared side by side
/// before the test suite confirms one.
/// </summary>
public static class Check
{
    public static int Run()
    {
        Log.ConsoleLevel = LogKind.Warning;
        var all = true;
        // A local function, so that the trials can be static and still update the captured flag.
        // One failure keeps the flag false for the rest of the run, yet the later trials still run
        // and print.
        void Report(string what, bool ok, string detail)
        {
            all &= ok;
            Console.WriteLine($"  {(ok ? "ok  " : "FAIL")} {what,-36} {detail}");
        }
        Stand(Report);
        Follow(Report);
        foreach (var target in new[] { "torso", "sword arm", "head" }) Cut(target, Report);
        SceneManager.UnloadAll();
        // The exit code lets a script compare content folders: 0 only if every report was ok.
        return all ? 0 : 1;
    }

    static void Stand(Action<string, bool, string> report)
    {
        var f = Sandbox("Tests/LoneFighter").level!.Players[0];
        var parts = f.man!.Parts;
        float worstHeight = 0, worstTilt = 0;
        var feetDown = 0;
        var steps = StepsIn(10f);
        var lifted = new List<string>();
        // Start positions are taken before the first step, so the settling distances printed at
        // the end include the drop into the stance.
        var pelvis0 = parts.Pelvis.Position.X;
        var rear0 = parts.LeftFoot.Position.X;
        var front0 = parts.RightFoot.Position.X;
        for (var i = 0; i < steps; i++)
        {
            Steps(1);
            // The worst values are sampled after every single step, so a brief wobble counts even
            // if the fighter recovers by the end.
            worstHeight = MathF.Max(worstHeight, MathF.Abs(parts.Pelvis.Position.Y - f.PelvisGoal().Y));
            worstTilt = MathF.Max(worstTilt, Tilt(parts.Pelvis));
            if (FootOnGround(parts.LeftFoot) && FootOnGround(parts.RightFoot)) feetDown++;
            else if (lifted.Count < 4) lifted.Add(string.Create(CultureInfo.InvariantCulture,
                $"step {i}: rear {parts.LeftFoot.Transform.TransformPoint(new Vector3(0, -0.08f, 0.05f)).Y:F3} front {parts.RightFoot.Transform.TransformPoint(new Vector3(0, -0.08f, 0.05f)).Y:F3}"));
        }
        if (lifted.Count > 0) Console.WriteLine("  info a foot off the ground at " + string.Join(", ", lifted));
        // Both feet must be down on all steps, so one lifted foot in one step fails the check. The
        // list of lifted steps stops at four entries to keep the output short and plays no part in
        // the verdict.
        report("a lone fighter stands 10 s", worstHeight < 0.1f && worstTilt < 25f && feetDown == steps,
            string.Create(CultureInfo.InvariantCulture, $"height error {worstHeight:F3}, tilt {worstTilt:F1} deg, both feet down {feetDown}/{steps}"));
        // The fighter faces -x: how far it walked forward from where it was placed.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  info settled forward of the start: pelvis {pelvis0 - parts.Pelvis.Position.X:F2}, rear foot {rear0 - parts.LeftFoot.Position.X:F2}, front foot {front0 - parts.RightFoot.Position.X:F2}, hand ahead of pelvis {parts.Pelvis.Position.X - f.SwordHandPosition.X:F2}"));
        SceneManager.UnloadAll();
    }

    static void Follow(Action<string, bool, string> report)
    {
        var f = Sandbox("Tests/LoneFighter").level!.Players[0];
        Seconds(0.5f);
        // The curve starts at the tip's position after half a second of settling, so the first
        // goal lies where the blade already is.
        var start = f.SwordTipPoisiton;
        var points = new List<Vector3> { start };
        for (var i = 0; i <= 40; i++)
        {
            // The angle runs through three quarters of a turn. The first curve point is (-0.55,
            // 1.58, 0); at i = 40 the sine is -1 and the cosine 0, giving about (-0.25, 1.4,
            // 0.18), so the path also leaves the plane z = 0.
            var a = MathF.PI * 1.5f * i / 40f;
            points.Add(new Vector3(-0.55f - 0.3f * MathF.Sin(a), 1.3f + 0.35f * MathF.Cos(a) * 0.8f + 0.1f * i / 40f, 0.25f * MathF.Sin(a * 0.5f)));
        }
        var spline = Measure.Spline(points);
        f.OnStartPlay(spline.Evaluate(0f));
        float t = 0, sum = 0;
        var n = 0;
        while (t < spline.EndTime)
        {
            f.swordPositionGoal = spline.Evaluate(t);
            // Spline time advances ten units per simulated second, so the number of steps follows
            // from EndTime and the fixed time step.
            t += 10f * Time.FixedDeltaTime;
            Steps(1);
            // Measured after the step, against the goal set just before it, so the blade's lag
            // behind a moving goal is part of the mean.
            sum += Vector3.Distance(f.man!.ConvertSwordHandLocalOffsetToWorldPoint(f.swordControlOffset), f.swordPositionGoal);
            n++;
        }
        report("the blade follows a curve", sum / n < 0.15f, string.Create(CultureInfo.InvariantCulture, $"mean distance {sum / n:F3} (< 0.15)"));
        SceneManager.UnloadAll();
    }

    static void Cut(string target, Action<string, bool, string> report)
    {
        var sandbox = Sandbox();
        // Both fighters settled into their stances first.
        Seconds(0.9f);
        var hero = sandbox.level!.Players[0];
        var enemy = sandbox.level.Players[1];
        var parts = enemy.man!.Parts;
        // Any name other than the two listed is treated as the head, here and in the two switches
        // below; a new target needs a case in all three.
        var aim = target switch
        {
            "torso" => parts.Chest.Transform.TransformPoint(new Vector3(0, 0.2f, 0)),
            "sword arm" => parts.RightForearm.Transform.TransformPoint(new Vector3(0, -0.12f, 0)),
            _ => parts.Head.Transform.TransformPoint(new Vector3(0, 0.14f, 0)),
        };
        var tip = hero.SwordTipPoisiton;
        sandbox.enemySpline = null;
        // The path rises 0.25 above the midpoint between tip and aim, then runs through the aim to
        // a point beyond and below it, so that the blade passes through the part and does not stop
        // at it.
        sandbox.heroSpline = Measure.Spline(new[] { tip, Vector3.Lerp(tip, aim, 0.5f) + new Vector3(0, 0.25f, 0), aim, aim + new Vector3(0.25f, -0.2f, 0) });
        sandbox.BeginSwing();
        var step = 0;
        bool Done() => target switch
        {
            "torso" => enemy.Dead,
            "sword arm" => !enemy.HasSword,
            _ => enemy.Dead && enemy.hp.head <= 0f,
        };
        while (!Done() && step++ < StepsIn(4f)) Steps(1);
        var hp = enemy.hp;
        // Stricter than the condition that ends the loop: a torso cut must kill with the head's
        // hit points left and the dead timer still at 0, while a head cut needs the timer at 1 or
        // more. A swing that runs out of its 4 s is judged here too.
        var ok = target switch
        {
            "torso" => enemy.Dead && enemy.deadTimer == 0f && hp.head > 0f,
            "sword arm" => !enemy.HasSword && (hp.rightHand <= 0f || hp.rightForearm <= 0f || hp.rightUpperArm <= 0f),
            _ => enemy.Dead && hp.head <= 0f && enemy.deadTimer >= 1f,
        };
        report("a cut through the " + target, ok, string.Create(CultureInfo.InvariantCulture,
            $"after {step} steps: main {hp.main:F2} head {hp.head:F2} right arm {hp.rightUpperArm:F2}/{hp.rightForearm:F2}/{hp.rightHand:F2} dead timer {enemy.deadTimer:F2}"));
        SceneManager.UnloadAll();
    }
}
