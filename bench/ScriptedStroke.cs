using System.Numerics;
using Slashline.Engine;

namespace Slashline.Bench;

/// <summary>The benchmarks' player: waits for the drawing phase, lets the fighters settle, then drags a thrust
/// from above the hero's hand through the enemy's chest, one frame per step of the drag.</summary>
static class ScriptedStroke
{
    public static void ThrustAtChest(Main main, Action frame)
    {
        while (main.level == null || main.state != Main.State.Drawing) frame();
        for (var i = 0; i < 20; i++) frame();
        var cam = main.camera!;
        var hand = main.level.Players[0].SwordHandPosition;
        var chest = main.level.Players[1].man!.Parts.Chest.Position;
        var stroke = new[] { hand + new Vector3(0.1f, 0.3f, 0f), chest + new Vector3(-0.6f, 0f, 0f), chest + new Vector3(0.2f, 0f, 0f) };
        Vector2 S(Vector3 w) { var s = cam.WorldToScreenPoint(w); return new Vector2(s.X, s.Y); }
        Pointer.Press(S(stroke[0]));
        frame();
        for (var i = 1; i < stroke.Length; i++)
            for (var k = 1; k <= 4; k++)
            {
                Pointer.MoveTo(Vector2.Lerp(S(stroke[i - 1]), S(stroke[i]), k / 4f));
                frame();
            }
        Pointer.Release();
    }
}
