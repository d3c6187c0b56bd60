/*
 * Draws one frame. Render gathers and prepares cameras and renderers, fills the shadow map if the
 * frame has one, and draws the cameras into worldTarget; that is copied to outputTarget, canvases
 * and overlays go on top at output resolution, and the result goes to the window. EnsureTargets
 * runs first because later steps read the targets' sizes. rlgl queues vertices, so the helpers
 * flush that batch before they change GL state.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Slashline.Engine;

public sealed unsafe partial class RaylibBackend
{
    static readonly List<Camera> CameraScratch = new();
    static readonly List<Renderer> WorldScratch = new();

    /// <summary>Active renderers of the world pass (drawing order 0 and below), lowest order first, stable.</summary>
    static void CollectWorldRenderers()
    {
        WorldScratch.Clear();
        var all = Renderer.All;
        for (var i = 0; i < all.Count; i++)
            if (all[i] is { sortingOrder: <= 0, IsActiveAndEnabled: true } r) WorldScratch.Add(r);
        // Insertion sort: the strict comparison never moves an item past an equal one, which keeps
        // it stable. Orders 0, -5, 0 become -5, 0, 0 with the zeros as Renderer.All had them.
        for (var i = 1; i < WorldScratch.Count; i++)
        {
            var c = WorldScratch[i];
            var j = i - 1;
            while (j >= 0 && WorldScratch[j].sortingOrder > c.sortingOrder) { WorldScratch[j + 1] = WorldScratch[j]; j--; }
            WorldScratch[j + 1] = c;
        }
    }

    public override void Render()
    {
        // Drawing into a window that is gone crashes inside the GL driver.
        if (!open || X11.WindowLost) return;
        // Frames skipped by the check above are not counted, so they do not use up options.Frames,
        // and a pending screenshot request waits for the next drawn frame.
        renderedFrames++;
        DrawCalls = 0;
        EnsureTargets();
        // Translucent drawing blends colour but leaves the target's alpha opaque, so the copies below can replace.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlZero, GlOne, GlFuncAdd, GlFuncAdd);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);

        var light = Light.Main;
        var main = Camera.Main;
        shadowsThisFrame = light != null && light.shadows && main != null && QualityAsset.Active.shadowResolution > 0;
        CollectCameras();
        CollectWorldRenderers();
        CollectOverlayRenderers();
        var prepareStart = System.Diagnostics.Stopwatch.GetTimestamp();
        PrepareWorld(light, main);
        PrepareSeconds = System.Diagnostics.Stopwatch.GetElapsedTime(prepareStart).TotalSeconds;
        // raylib's texture modes do not nest: ending one returns to the window's frame buffer. The
        // shadow map has to be finished before worldTarget is bound.
        if (shadowsThisFrame) DrawShadowMap();

        RL.BeginTextureMode(worldTarget);
        // A first camera that clears draws over the whole target anyway; only one that keeps what lies below needs black.
        if (CameraScratch.Count == 0 || CameraScratch[0].clearFlags is not (CameraClearFlags.Skybox or CameraClearFlags.SolidColor))
            RL.ClearBackground(new RColor(0, 0, 0, 255));
        for (var i = 0; i < CameraScratch.Count; i++) DrawCamera(CameraScratch[i], i, light, worldTarget.Texture.Width, worldTarget.Texture.Height);
        RL.EndTextureMode();

        // Blit works only when render scale and supersampling leave both targets the same size;
        // otherwise a quad scales the picture through the bilinear filter. Its negative source
        // height turns the picture upright, as render textures are stored bottom row first.
        var copied = Blit(worldTarget.Id, worldTarget.Texture, outputTarget.Id, outputTarget.Texture.Width, outputTarget.Texture.Height);
        RL.BeginTextureMode(outputTarget);
        if (!copied)
        {
            var src = new Rectangle(0, 0, worldTarget.Texture.Width, -worldTarget.Texture.Height);
            CopyOpaque(worldTarget.Texture, src, new Rectangle(0, 0, outputTarget.Texture.Width, outputTarget.Texture.Height));
        }
        DrawCanvasesAndOverlays(main, light);
        RL.EndTextureMode();

        RL.BeginDrawing();
        var o = outputTarget.Texture;
        if (!Blit(outputTarget.Id, o, 0, RL.GetScreenWidth(), RL.GetScreenHeight()))
            CopyOpaque(o, new Rectangle(0, 0, o.Width, -o.Height), new Rectangle(0, 0, RL.GetScreenWidth(), RL.GetScreenHeight()));
        var last = options.Frames > 0 && renderedFrames == options.Frames;
        if (last && options.ScreenshotPath != null && !finalShotTaken)
        {
            SaveScreen(options.ScreenshotPath);
            finalShotTaken = true;
        }
        // Read before EndDrawing, as the back buffer's content is undefined after the swap.
        // Clearing the request makes it give one file, not one per frame.
        if (shotRequest != null)
        {
            SaveScreen(shotRequest, shotQuiet);
            shotRequest = null;
            shotQuiet = false;
        }
        RL.EndDrawing();
    }

    // Blend factors and equation of the frame's translucent drawing.
    const int GlZero = 0, GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    /// <summary>
    /// Covers the whole target with a texture, replacing what is there: no clear first and no blending, which would cost a
    /// read of every pixel.
    /// </summary>
    void CopyOpaque(Texture2D texture, Rectangle source, Rectangle dest)
    {
        // Blending applies when vertices are drawn, not when they are queued. Without this flush
        // earlier translucent drawing would lose its blending; without the one after the quad, the
        // quad itself would be blended.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        RL.DrawTexturePro(texture, source, dest, Vector2.Zero, 0f, new RColor(255, 255, 255, 255));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        DrawCalls++;
    }

    const int GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9, GlFramebuffer = 0x8D40, GlColorBufferBit = 0x4000;

    // The binding of this library version declares the call without its rectangles.
    [DllImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    /// <summary>Copies a same-sized frame buffer whole: the driver can move the pixels without drawing them.</summary>
    bool Blit(uint from, Texture2D fromTexture, uint to, int width, int height)
    {
        if (fromTexture.Width != width || fromTexture.Height != height) return false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(GlReadFramebuffer, from);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, to);
        BlitFramebuffer(0, 0, width, height, 0, 0, width, height, GlColorBufferBit);
        // GlFramebuffer binds for reading and drawing at once, so neither binding is left on the
        // source.
        Rlgl.BindFramebuffer(GlFramebuffer, to);
        DrawCalls++;
        return true;
    }

    /// <summary>Size of the texture the world was last drawn into: output resolution × render scale × supersampling.</summary>
    public (int Width, int Height) WorldTargetSize => (worldTarget.Texture.Width, worldTarget.Texture.Height);

    /// <summary>
    /// An Id of 0 means not yet created; a target is replaced only when its size changes. The lower
    /// bound of 1 keeps a window of zero size from asking for an empty texture.
    /// </summary>
    void EnsureTargets()
    {
        var q = QualityAsset.Active;
        var ow = Math.Max(1, Screen.Width);
        var oh = Math.Max(1, Screen.Height);
        if (outputTarget.Id == 0 || outputTarget.Texture.Width != ow || outputTarget.Texture.Height != oh)
        {
            if (outputTarget.Id != 0) RL.UnloadRenderTexture(outputTarget);
            outputTarget = RL.LoadRenderTexture(ow, oh);
            RL.SetTextureFilter(outputTarget.Texture, TextureFilter.Bilinear);
        }
        // Anti-aliasing by supersampling: the world is drawn larger and filtered down when it is shown.
        var ss = q.AntiAliasing >= 4 ? 2f : q.AntiAliasing >= 2 ? 1.5f : 1f;
        // At 1920 by 1080 and render scale 1, AntiAliasing 4 gives 3840 by 2160 and 2 gives 2880
        // by 1620.
        var ww = Math.Clamp((int)MathF.Ceiling(ow * q.RenderScale * ss), 1, 8192);
        var wh = Math.Clamp((int)MathF.Ceiling(oh * q.RenderScale * ss), 1, 8192);
        if (worldTarget.Id == 0 || worldTarget.Texture.Width != ww || worldTarget.Texture.Height != wh)
        {
            if (worldTarget.Id != 0) RL.UnloadRenderTexture(worldTarget);
            worldTarget = RL.LoadRenderTexture(ww, wh);
            RL.SetTextureFilter(worldTarget.Texture, TextureFilter.Bilinear);
        }
    }

    static void CollectCameras()
    {
        CameraScratch.Clear();
        var all = Camera.AllCameras;
        for (var i = 0; i < all.Count; i++) if (all[i] is { IsActiveAndEnabled: true } c) CameraScratch.Add(c);
        // Lowest depth first, so cameras of higher depth draw later; equal depths keep their order
        // in AllCameras.
        for (var i = 1; i < CameraScratch.Count; i++)
        {
            var c = CameraScratch[i];
            var j = i - 1;
            while (j >= 0 && CameraScratch[j].depth > c.depth) { CameraScratch[j + 1] = CameraScratch[j]; j--; }
            CameraScratch[j + 1] = c;
        }
    }

    /// <summary>
    /// The matrices here are for row vectors, with translation in the fourth row; raylib keeps it
    /// in the fourth column, hence the transposes. The projection pushed here is popped by End3D,
    /// so the two calls must pair.
    /// </summary>
    static void Begin3D(in Matrix4x4 view, in Matrix4x4 projection)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(GlProjection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.MatrixMode(GlModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);
    }

    static void End3D()
    {
        // The queued triangles still need the 3D matrices, depth test and culling, so they are
        // drawn before those are put back.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CullBack);
        Rlgl.MatrixMode(GlProjection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(GlModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    static void ClearDepthOnly()
    {
        // ClearScreenBuffers clears colour and depth together; with the colour mask off only depth
        // is reset and the picture stays. Without the flush, queued triangles would be tested
        // against the emptied depth.
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
    }

    void DrawCanvasesAndOverlays(Camera? main, Light? light)
    {
        var canvases = Canvas.Sorted();
        // Where the previous DrawOverlaysBelow call stopped in the overlays. Handing it on
        // interleaves them with the canvases by sorting order, and the call after the loop draws
        // what is left.
        var next = 0;
        for (var ci = 0; ci < canvases.Count; ci++)
        {
            var canvas = canvases[ci];
            next = DrawOverlaysBelow(canvas.sortingOrder, next, main, light);
            canvas.Rebuild(forDrawing: true);
            DrawCanvas(canvas);
        }
        DrawOverlaysBelow(int.MaxValue, next, main, light);
    }
}
