/*
 * Measures how far a lone fighter's feet follow when its sword hand is drawn forward. StrideTest
 * lets the fighter stand for a second, eases the sword goal ahead until the hand has moved 0.5 or
 * 3 s have passed, then holds the goal for another second. Distances are differences in X times
 * facing, so forward is positive.
 */
using System.Globalization;
using System.Numerics;
using Slashline;
using Slashline.Engine;
using Tovik;

namespace DuelLab;

public static partial class Measure
{
    // ---- stride -------------------------------------------------------------------------------

    static (float hand, float front, float rear, int feetDown, int steps, float frontAtReach) StrideTest()
    {
        var sandbox = Sandbox("Tests/LoneFighter");
        var f = sandbox.level!.Players[0];
        var parts = f.man!.Parts;
        var feetDown = 0;
        var steps = 0;
        void Step()
        {
            Steps(1);
            steps++;
            if (FootOnGround(parts.LeftFoot) && FootOnGround(parts.RightFoot)) feetDown++;
        }
        for (var i = StepsIn(1f); i > 0; i--) Step();
        var facing = -1f; // the lone fighter faces -x
        var hand0 = f.SwordHandPosition.X;
        var front0 = parts.RightFoot.Position.X;
        var rear0 = parts.LeftFoot.Position.X;
        var start = f.man.ConvertSwordHandLocalOffsetToWorldPoint(new Vector3(0, 0, 0.5f));
        f.OnStartPlay(start);
        var goal = f.swordPositionGoal;
        // Ease the goal forward at one unit per second until the hand itself is 0.5 ahead, then hold.
        for (var i = 0; i < StepsIn(3f) && (f.SwordHandPosition.X - hand0) * facing < 0.5f; i++)
        {
            // The goal stops about 1.5 ahead of its start, while the loop goes on waiting for the
            // hand.
            if ((goal.X - start.X) * facing < 1.5f) goal.X += facing * Time.FixedDeltaTime;
            f.swordPositionGoal = goal;
            Step();
        }
        // Taken before the feet settle, whether the hand arrived or the time ran out.
        var frontAtReach = (parts.RightFoot.Position.X - front0) * facing;
        // Hold the goal, so that the feet settle under the hand.
        for (var i = StepsIn(1f); i > 0; i--) Step();
        var result = ((f.SwordHandPosition.X - hand0) * facing, (parts.RightFoot.Position.X - front0) * facing,
            (parts.LeftFoot.Position.X - rear0) * facing, feetDown, steps, frontAtReach);
        SceneManager.UnloadAll();
        return result;
    }
}
