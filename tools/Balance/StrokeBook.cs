using System.Numerics;

namespace Slashline.Balance;

/// <summary>A named stroke built from where the fighters stand when the player draws.</summary>
public sealed record StrokeShape(string Name, Func<Level, Vector3[]> Points);

/// <summary>The strokes the bot draws: the moves a player learns (thrust, slash, overhead, sweep at the enemy's head,
/// chest, sword arm and hips) and random scribbles from the hero's blade toward and past the enemy.
/// Points lie in the duel plane z = 0 and are drawn on screen where the camera shows them.</summary>
public static class StrokeBook
{
    static Vector3 V(float x, float y) => new(x, y, 0f);

    static readonly (string Name, Func<Man, Vector3> Target)[] Targets =
    {
        ("head", m => m.Parts.Head.Position),
        ("chest", m => m.Parts.Chest.Position),
        ("arm", m => m.Parts.RightForearm.Position),
        ("hips", m => m.Parts.Pelvis.Position),
    };

    // Offsets along the duel axis point from the hero toward the enemy (d = +1 when the enemy stands at larger x).
    static readonly (string Name, Func<Vector3, Vector3, float, Vector3[]> Build)[] Moves =
    {
        ("thrust", (h, c, d) => new[] { h + V(0.1f * d, 0.3f), c + V(-0.6f * d, 0f), c + V(0.25f * d, 0f) }),
        ("slash", (h, c, d) => new[] { h + V(0.1f * d, 0.5f), c + V(-0.5f * d, 0.35f), c + V(0.35f * d, -0.3f) }),
        ("overhead", (h, c, d) => new[] { h + V(0f, 0.7f), c + V(-0.35f * d, 0.6f), c + V(0f, 0.05f), c + V(0.15f * d, -0.45f) }),
        ("sweep", (h, c, d) => new[] { h + V(0.1f * d, 0.2f), c + V(-0.6f * d, 0.05f), c + V(0.5f * d, -0.05f) }),
    };

    /// <summary>The four strokes the game's own tests try in turn, so the report tells which levels they win.</summary>
    static readonly (string Name, Func<Level, Vector3[]> Points)[] Candidates =
    {
        ("candidate chest", l => { var c = l.Players[1].man!.Parts.Chest.Position; var h = l.Players[0].SwordHandPosition; return new[] { h + new Vector3(0.1f, 0.3f, 0f), c + new Vector3(-0.6f, 0f, 0f), c + new Vector3(0.2f, 0f, 0f) }; }),
        ("candidate head", l => { var c = l.Players[1].man!.Parts.Head.Position; var h = l.Players[0].SwordHandPosition; return new[] { h + new Vector3(0f, 0.6f, 0f), c + new Vector3(-0.3f, 0.2f, 0f), c, c + new Vector3(0.3f, -0.3f, 0f) }; }),
        ("candidate hips", l => { var c = l.Players[1].man!.Parts.Pelvis.Position; var h = l.Players[0].SwordHandPosition; return new[] { h + new Vector3(0.1f, 0.2f, 0f), c + new Vector3(-0.6f, 0.2f, 0f), c + new Vector3(0.2f, 0.2f, 0f) }; }),
        ("candidate chest low", l => { var c = l.Players[1].man!.Parts.Chest.Position; var h = l.Players[0].SwordHandPosition; return new[] { h + new Vector3(0.2f, 0.2f, 0f), c + new Vector3(-0.5f, 0.1f, 0f), c + new Vector3(0.4f, -0.1f, 0f) }; }),
    };

    // Declared after the tables it is built from: static fields start in text order.
    public static readonly IReadOnlyList<StrokeShape> Structured = Build();

    static List<StrokeShape> Build()
    {
        var list = new List<StrokeShape>();
        foreach (var (name, points) in Candidates) list.Add(new StrokeShape(name, points));
        foreach (var (move, build) in Moves)
            foreach (var (target, at) in Targets)
                list.Add(new StrokeShape(move + " " + target, l =>
                {
                    var hand = l.Players[0].SwordHandPosition;
                    var enemy = l.Players[1].man!;
                    var d = enemy.Parts.Pelvis.Position.X >= hand.X ? 1f : -1f;
                    return build(Flat(hand), Flat(at(enemy)), d);
                }));
        return list;
    }

    static Vector3 Flat(Vector3 p) => new(p.X, p.Y, 0f);

    /// <summary>A player's untrained stroke: it starts at the hero's blade and runs in two to four legs toward the
    /// enemy and up to half a unit beyond, each turn at a random height from the thighs to just above the heads.</summary>
    public static Vector3[] RandomStroke(Level l, Random rng)
    {
        var hand = Flat(l.Players[0].SwordHandPosition);
        var enemy = Flat(l.Players[1].man!.Parts.Pelvis.Position);
        var d = enemy.X >= hand.X ? 1f : -1f;
        float U(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        var legs = rng.Next(2, 5);
        var points = new Vector3[legs + 1];
        points[0] = hand + V(U(-0.1f, 0.3f) * d, U(0f, 0.6f));
        var reach = Math.Abs(enemy.X - hand.X) + 0.5f;
        for (var i = 1; i <= legs; i++)
        {
            var along = reach * (i - 1 + U(0.3f, 1f)) / legs;
            points[i] = V(hand.X + along * d, U(0.7f, 1.8f));
        }
        return points;
    }
}
