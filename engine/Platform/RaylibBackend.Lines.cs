/*
 * Turns line renderers and particles into coloured triangles in rlgl's batch. A line becomes a
 * ribbon whose edges are worked out from the camera's position, a particle a square spanned by the
 * camera's right and up axes. Both pass their corners untransformed to Vertex, so the camera's
 * matrices must already be set.
 */
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RFont = Raylib_cs.Font;

namespace Slashline.Engine;

public sealed unsafe partial class RaylibBackend
{
    static void DrawLines(Camera cam)
    {
        var eye = cam.Transform.Position;
        var all = LineRenderer.All;
        for (var li = 0; li < all.Count; li++)
        {
            var line = all[li];
            if (line == null) continue;
            var n = line.positionCount;
            if (!line.IsActiveAndEnabled || n < 2) continue;
            var total = line.Length();
            var along = 0f;
            line.Edge(0, eye, 0f, out var l0, out var r0);
            for (var i = 1; i < n; i++)
            {
                along += Vector3.Distance(line.WorldPoint(i - 1), line.WorldPoint(i));
                // The fraction of the line behind this point: segments of 1 and 3 with a Length of
                // 4 give 0.25, then 1. A line of no length would divide by zero, so it takes 1.
                var t = total > 0 ? along / total : 1f;
                line.Edge(i, eye, t, out var l1, out var r1);
                var c0 = Color.Lerp(line.startColor, line.endColor, total > 0 ? (along - Vector3.Distance(line.WorldPoint(i - 1), line.WorldPoint(i))) / total : 0f);
                var c1 = Color.Lerp(line.startColor, line.endColor, t);
                // Makes room for the whole quad before Begin, so that a full batch is not flushed
                // in the middle of it.
                Rlgl.CheckRenderBatchLimit(6);
                Rlgl.Begin(RlTriangles);
                Vertex(l0, c0); Vertex(r0, c0); Vertex(r1, c1);
                Vertex(l0, c0); Vertex(r1, c1); Vertex(l1, c1);
                Rlgl.End();
                l0 = l1;
                r0 = r1;
            }
        }
    }

    static void DrawParticles(Camera cam)
    {
        var right = cam.Transform.Right;
        var up = cam.Transform.Up;
        var all = ParticleEffect.All;
        Rlgl.DisableDepthMask();
        for (var ei = 0; ei < all.Count; ei++)
        {
            var fx = all[ei];
            if (fx == null || !fx.Visible) continue;
            var baseColor = fx.DrawColor;
            for (var i = 0; i < fx.alive; i++)
            {
                fx.GetParticle(i, out var p, out var side, out var fade);
                var h = side * 0.5f;
                var c = baseColor;
                // Sparks keep full alpha until fade drops below two thirds, then dim evenly: a
                // fade of 0.5 gives 0.75.
                if (fx.kind == ParticleKind.Spark) c.a *= Math.Clamp(fade * 1.5f, 0f, 1f);
                var a = p - right * h - up * h;
                var b = p + right * h - up * h;
                var d = p + right * h + up * h;
                var e = p - right * h + up * h;
                Rlgl.CheckRenderBatchLimit(6);
                Rlgl.Begin(RlTriangles);
                Vertex(a, c); Vertex(b, c); Vertex(d, c);
                Vertex(a, c); Vertex(d, c); Vertex(e, c);
                Rlgl.End();
            }
        }
        // The particles must be drawn while depth writes are still off, or they would hide one
        // another by depth.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    static void Vertex(Vector3 p, Color c)
    {
        // rlgl gives a vertex the colour current at that moment, so the colour is set first.
        Rlgl.Color4ub(B(c.r), B(c.g), B(c.b), B(c.a));
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
