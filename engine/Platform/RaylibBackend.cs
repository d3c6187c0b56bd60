using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using RFont = Raylib_cs.Font;

namespace Slashline.Engine;

/// <summary>
/// The window: raylib (OpenGL 3.3). Each frame draws the shadow map, then every camera into a world texture of the render
/// scale, then copies or stretches it into the output-resolution texture, draws the canvases and overlay models on top, and
/// presents that to the window. The world is left-handed: the projection keeps +x on the right, so the mesh winding is
/// mirrored and front faces are culled instead of back faces.
/// </summary>
public sealed unsafe partial class RaylibBackend : HostBackend
{
    const int GlProjection = 0x1701, GlModelView = 0x1700;
    const int RlTriangles = 4, RlQuads = 7;
    const int CullFront = 0, CullBack = 1;
    
    HostOptions options = new();
    bool open;
    bool minimized;
    int renderedFrames;
    bool finalShotTaken;
    string? shotRequest;

    RenderTexture2D worldTarget, outputTarget, shadowTarget;
    int shadowSize;
    bool shadowReady;
    RFont defaultFont;
    bool fontLoaded;
    readonly Dictionary<Font, RFont> fonts = new();

    Matrix4x4 lightViewProj;
    bool shadowsThisFrame;

    static readonly List<Camera> CameraScratch = new();
    static readonly List<Renderer> OverlayScratch = new();
    static readonly List<Renderer> WorldScratch = new();

    /// <summary>Active renderers of the world pass (drawing order 0 and below), lowest order first, stable.</summary>
    static void CollectWorldRenderers()
    {
        WorldScratch.Clear();
        var all = Renderer.All;
        for (var i = 0; i < all.Count; i++)
            if (all[i] is { sortingOrder: <= 0, IsActiveAndEnabled: true } r) WorldScratch.Add(r);
        for (var i = 1; i < WorldScratch.Count; i++)
        {
            var c = WorldScratch[i];
            var j = i - 1;
            while (j >= 0 && WorldScratch[j].sortingOrder > c.sortingOrder) { WorldScratch[j + 1] = WorldScratch[j]; j--; }
            WorldScratch[j + 1] = c;
        }
    }

    public bool IsOpen => open;

    /// <summary>Leaves the pointer to code (benchmarks, tools) instead of the mouse.</summary>
    public bool ScriptedPointer { get; set; }

    /// <summary>Draw submissions of the last frame (meshes and flushed immediate batches).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>The X window id of the open window (Linux), for tools and tests.</summary>
    public IntPtr NativeWindow => open && OperatingSystem.IsLinux() ? X11.WatchedWindow : IntPtr.Zero;

    /// <summary>Seconds the last frame spent writing the world batch (the CPU side of the world pass).</summary>
    public double PrepareSeconds { get; private set; }

    /// <summary>Side in texels of the shadow map the last frame drew (0 without shadows).</summary>
    public int ShadowMapSide => shadowsThisFrame ? shadowSize : 0;

    public override void Open(HostOptions options)
    {
        this.options = options;
        NativeLog.Install();
        // Opened hidden at a size any server takes, then sized to the monitor and shown.
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow);
        RL.InitWindow(Math.Clamp(options.Width, 64, 2048), Math.Clamp(options.Height, 64, 2048), "Slashline");
        if (!RL.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (no display?)");
        open = true;
        if (OperatingSystem.IsLinux())
        {
            X11.InstallErrorHandlers();
            X11.ConnectionLost = OnDisplayLost;
            X11.WindowGone = EndProcessWhenWindowLost ? OnDisplayLost : null;
            X11.Watch();
        }
        RedirectLibraryScreenshots();
        SetIdentity();
        var monitor = RL.GetCurrentMonitor();
        var (w, h) = WindowSize(options, RL.GetMonitorWidth(monitor), RL.GetMonitorHeight(monitor), out var note);
        if (note != null) Log.Warning(note);
        RL.SetWindowSize(w, h);
        RL.SetWindowPosition(Math.Max(0, (RL.GetMonitorWidth(monitor) - w) / 2), Math.Max(0, (RL.GetMonitorHeight(monitor) - h) / 2));
        RL.ClearWindowState(ConfigFlags.HiddenWindow);
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetWindowMinSize(64, 64);
        if (options.Fullscreen) RL.ToggleBorderlessWindowed();
        Keyboard.pressedThisFrame = k => RL.IsKeyPressed((KeyboardKey)k);
        Keyboard.downNow = k => RL.IsKeyDown((KeyboardKey)k);
        Screen.SetWindowSize(RL.GetScreenWidth(), RL.GetScreenHeight(), DisplayDpi());
        Screen.FullScreen = options.Fullscreen;

        LoadWorldShaders();
    }

    /// <summary>The window size for a monitor: the largest 9:16 size within 90% of its height (no larger than
    /// 540x960) when asked to fit, else the size asked for, clamped to the monitor with a note.</summary>
    public static (int width, int height) WindowSize(HostOptions options, int monitorWidth, int monitorHeight, out string? note)
    {
        note = null;
        if (monitorWidth <= 0 || monitorHeight <= 0) return (Math.Clamp(options.Width, 64, 2048), Math.Clamp(options.Height, 64, 2048));
        if (options.FitToScreen)
        {
            var h = Math.Min(960, (int)(monitorHeight * 0.9));
            var w = Math.Min(monitorWidth, (int)MathF.Round(h * 9f / 16f));
            return (Math.Max(64, w), Math.Max(64, h));
        }
        var cw = Math.Clamp(options.Width, 64, Math.Max(64, monitorWidth));
        var ch = Math.Clamp(options.Height, 64, Math.Max(64, monitorHeight));
        if (cw != options.Width || ch != options.Height)
            note = "window size " + options.Width + "x" + options.Height + " does not fit the " + monitorWidth + "x" + monitorHeight + " screen; using " + cw + "x" + ch;
        return (cw, ch);
    }

    // raylib saves its own "screenshotNNN.png" on F12 into the folder it was started in; the game saves one
    // per press into the data folder instead, so raylib's copy is pointed there and removed.
    void RedirectLibraryScreenshots()
    {
        var here = Directory.GetCurrentDirectory();
        try
        {
            // raylib keeps the folder as the buffer that its working-directory query fills.
            Directory.SetCurrentDirectory(Application.PersistentDataPath);
            RL.GetWorkingDirectory();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { }
        finally
        {
            try { Directory.SetCurrentDirectory(here); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    static void RemoveLibraryScreenshots()
    {
        try
        {
            foreach (var f in Directory.EnumerateFiles(Application.PersistentDataPath, "screenshot???.png"))
                if (char.IsAsciiDigit(Path.GetFileName(f)[10])) File.Delete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    int libraryShotCleanup;
    static int lostDisplay;

    /// <summary>A window lost inside an X request ends the process at once, after the save (tests that
    /// destroy a window in their own process turn this off and see an ordinary close).</summary>
    public static bool EndProcessWhenWindowLost { get; set; } = true;

    [DllImport("libc", EntryPoint = "_exit")]
    static extern void ExitNow(int code);

    // Xlib (or the GL driver) cannot carry on: save what the game keeps, as a closed window would, and
    // leave with 0 without running native teardown that would crash on the dead connection.
    static void OnDisplayLost()
    {
        if (Interlocked.Exchange(ref lostDisplay, 1) != 0) return;
        try { Host.ShutdownForLostDisplay(); }
        catch (Exception e) { Log.Exception(e); }
        Log.Notice("Slashline stopped");
        Log.CloseFile();
        try { Console.Out.Flush(); Console.Error.Flush(); }
        catch (IOException) { }
        ExitNow(0);
    }

    static float DisplayDpi()
    {
        var scale = RL.GetWindowScaleDPI();
        return 96f * Math.Max(1f, scale.X);
    }

    public override bool CloseRequested => open && (X11.WindowLost || RL.WindowShouldClose());

    public override void PollInput()
    {
        if (!open || (OperatingSystem.IsLinux() && X11.PollWindowGone())) return;
        if (RL.IsWindowResized()) ResizeTo(RL.GetScreenWidth(), RL.GetScreenHeight());
        // A window in the background counts as paused, as a phone app sent to the background does.
        var min = RL.IsWindowMinimized() || RL.IsWindowHidden() || !RL.IsWindowFocused();
        if (min != minimized)
        {
            minimized = min;
            Host.NotifyPause(min);
        }
        if (RL.IsKeyPressed(KeyboardKey.F11)) ToggleFullscreen();
        if (RL.IsKeyPressed(KeyboardKey.F12))
        {
            shotRequest = NextScreenshotPath(Application.PersistentDataPath, DateTime.Now);
            libraryShotCleanup = 2;
        }
        else if (libraryShotCleanup > 0 && --libraryShotCleanup == 0) RemoveLibraryScreenshots();

        Vector2 windowPos;
        bool pressed;
        var button = 0;
        if (RL.GetTouchPointCount() > 0)
        {
            windowPos = RL.GetTouchPosition(0);
            pressed = true;
        }
        else
        {
            windowPos = RL.GetMousePosition();
            var left = RL.IsMouseButtonDown(MouseButton.Left);
            var right = RL.IsMouseButtonDown(MouseButton.Right);
            pressed = left || right;
            button = left || !right ? 0 : 1;
        }
        if (!ScriptedPointer) Pointer.Set(WindowToScreen(windowPos), pressed, button);
        var wheel = RL.GetMouseWheelMove();
        if (wheel != 0f) Pointer.Scroll(wheel);
    }

    /// <summary>Window pixels (origin top-left) to screen pixels of the output resolution (origin bottom-left).</summary>
    public static Vector2 WindowToScreen(Vector2 window)
    {
        var sx = (float)Screen.Width / Math.Max(1, Screen.WindowWidth);
        var sy = (float)Screen.Height / Math.Max(1, Screen.WindowHeight);
        return new Vector2(window.X * sx, (Screen.WindowHeight - window.Y) * sy);
    }

    /// <summary>Resizes the window (as the user would by dragging its border); the next frame reports it.</summary>
    public void SetWindowSize(int width, int height)
    {
        if (open) RL.SetWindowSize(Math.Max(64, width), Math.Max(64, height));
    }

    void ToggleFullscreen()
    {
        RL.ToggleBorderlessWindowed();
        Screen.FullScreen = RL.IsWindowState(ConfigFlags.BorderlessWindowMode);
        ResizeTo(RL.GetScreenWidth(), RL.GetScreenHeight());
    }

    /// <summary>Reports the new window size; an output resolution set below the window keeps its ratio to it.</summary>
    static void ResizeTo(int width, int height)
    {
        var ratio = (float)Screen.Width / Math.Max(1, Screen.WindowWidth);
        Screen.SetWindowSize(width, height, DisplayDpi());
        if (ratio < 0.999f)
            Screen.SetResolution((int)MathF.Ceiling(width * ratio), (int)MathF.Ceiling(height * ratio));
    }

    /// <summary>A screenshot name in the folder that no file has yet: presses within one second each get their own.</summary>
    public static string NextScreenshotPath(string folder, DateTime now)
    {
        var stem = Path.Combine(folder, "screenshot-" + now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture));
        var path = stem + ".png";
        for (var n = 2; File.Exists(path); n++) path = stem + "-" + n + ".png";
        return path;
    }

    /// <summary>Saves a screenshot of the next presented frame; a <paramref name="quiet"/> one (a frame of a
    /// sequence whose writer reports it whole) logs nothing when it succeeds.</summary>
    public void RequestScreenshot(string path, bool quiet = false)
    {
        shotRequest = path;
        shotQuiet = quiet;
    }

    bool shotQuiet;

    public override void Render()
    {
        // Drawing into a window that is gone crashes inside the GL driver.
        if (!open || X11.WindowLost) return;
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
        if (shadowsThisFrame) DrawShadowMap();

        RL.BeginTextureMode(worldTarget);
        RL.ClearBackground(new RColor(0, 0, 0, 255));
        for (var i = 0; i < CameraScratch.Count; i++) DrawCamera(CameraScratch[i], i, light, worldTarget.Texture.Width, worldTarget.Texture.Height);
        RL.EndTextureMode();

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
        Rlgl.BindFramebuffer(GlFramebuffer, to);
        DrawCalls++;
        return true;
    }

    void SaveScreen(string path, bool quiet = false)
    {
        Rlgl.DrawRenderBatchActive();
        var img = RL.LoadImageFromScreen();
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (RL.ExportImage(img, path)) { if (!quiet) Log.Notice("screenshot saved to " + path); }
            else Log.Error("screenshot could not be written to " + path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error("screenshot could not be written to " + path + ": " + e.Message); }
        finally { RL.UnloadImage(img); }
    }

    /// <summary>Size of the texture the world was last drawn into: output resolution × render scale × supersampling.</summary>
    public (int Width, int Height) WorldTargetSize => (worldTarget.Texture.Width, worldTarget.Texture.Height);

    /// <summary>The last presented output frame (output resolution), for checks and tools.</summary>
    public PixelImage Capture()
    {
        if (outputTarget.Id == 0) throw new InvalidOperationException("no frame has been drawn yet");
        var img = RL.LoadImageFromTexture(outputTarget.Texture);
        RL.ImageFlipVertical(ref img);
        RL.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        var bytes = new byte[img.Width * img.Height * 4];
        Marshal.Copy((IntPtr)img.Data, bytes, 0, bytes.Length);
        var result = new PixelImage(img.Width, img.Height, bytes);
        RL.UnloadImage(img);
        return result;
    }

    /// <summary>Reads a PNG file into pixels (tools and checks of saved screenshots).</summary>
    public static PixelImage? LoadPng(string path)
    {
        if (!File.Exists(path)) return null;
        var img = RL.LoadImage(path);
        if (img.Data == null) return null;
        RL.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        var bytes = new byte[img.Width * img.Height * 4];
        Marshal.Copy((IntPtr)img.Data, bytes, 0, bytes.Length);
        var result = new PixelImage(img.Width, img.Height, bytes);
        RL.UnloadImage(img);
        return result;
    }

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
        var ww = Math.Clamp((int)MathF.Ceiling(ow * q.RenderScale * ss), 1, 8192);
        var wh = Math.Clamp((int)MathF.Ceiling(oh * q.RenderScale * ss), 1, 8192);
        if (worldTarget.Id == 0 || worldTarget.Texture.Width != ww || worldTarget.Texture.Height != wh)
        {
            if (worldTarget.Id != 0) RL.UnloadRenderTexture(worldTarget);
            worldTarget = RL.LoadRenderTexture(ww, wh);
            RL.SetTextureFilter(worldTarget.Texture, TextureFilter.Bilinear);
        }
    }

    void EnsureShadowTarget(int size)
    {
        if (shadowReady && shadowSize == size) return;
        if (shadowReady) UnloadShadowTarget();
        shadowTarget = LoadShadowTarget(size);
        shadowSize = size;
        shadowReady = true;
    }

    static RenderTexture2D LoadShadowTarget(int size)
    {
        var t = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        Rlgl.EnableFramebuffer(t.Id);
        t.Depth.Id = Rlgl.LoadTextureDepth(size, size, false);
        t.Depth.Width = size;
        t.Depth.Height = size;
        t.Depth.Format = (PixelFormat)19;
        t.Depth.Mipmaps = 1;
        // BeginTextureMode sizes the viewport from the colour texture, which this target has none of.
        t.Texture.Width = size;
        t.Texture.Height = size;
        Rlgl.FramebufferAttach(t.Id, t.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(t.Id)) Log.Warning("shadow map framebuffer incomplete");
        Rlgl.DisableFramebuffer();
        return t;
    }

    void UnloadShadowTarget()
    {
        Rlgl.UnloadTexture(shadowTarget.Depth.Id);
        Rlgl.UnloadFramebuffer(shadowTarget.Id);
    }

    static void CollectCameras()
    {
        CameraScratch.Clear();
        var all = Camera.AllCameras;
        for (var i = 0; i < all.Count; i++) if (all[i] is { IsActiveAndEnabled: true } c) CameraScratch.Add(c);
        for (var i = 1; i < CameraScratch.Count; i++)
        {
            var c = CameraScratch[i];
            var j = i - 1;
            while (j >= 0 && CameraScratch[j].depth > c.depth) { CameraScratch[j + 1] = CameraScratch[j]; j--; }
            CameraScratch[j + 1] = c;
        }
    }

    // ---- world --------------------------------------------------------------------------------------------------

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
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
    }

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
                var t = total > 0 ? along / total : 1f;
                line.Edge(i, eye, t, out var l1, out var r1);
                var c0 = Color.Lerp(line.startColor, line.endColor, total > 0 ? (along - Vector3.Distance(line.WorldPoint(i - 1), line.WorldPoint(i))) / total : 0f);
                var c1 = Color.Lerp(line.startColor, line.endColor, t);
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
            if (fx == null || !fx.IsActiveAndEnabled || fx.alive == 0) continue;
            var baseColor = fx.DrawColor;
            for (var i = 0; i < fx.alive; i++)
            {
                fx.GetParticle(i, out var p, out var side, out var fade);
                var h = side * 0.5f;
                var c = baseColor;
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
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    static void Vertex(Vector3 p, Color c)
    {
        Rlgl.Color4ub(B(c.r), B(c.g), B(c.b), B(c.a));
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    // ---- canvases and overlay models ---------------------------------------------------------------------------

    static void CollectOverlayRenderers()
    {
        OverlayScratch.Clear();
        var all = Renderer.All;
        for (var i = 0; i < all.Count; i++)
            if (all[i] is { sortingOrder: > 0, IsActiveAndEnabled: true } r) OverlayScratch.Add(r);
        for (var i = 1; i < OverlayScratch.Count; i++)
        {
            var c = OverlayScratch[i];
            var j = i - 1;
            while (j >= 0 && OverlayScratch[j].sortingOrder > c.sortingOrder) { OverlayScratch[j + 1] = OverlayScratch[j]; j--; }
            OverlayScratch[j + 1] = c;
        }
    }

    void DrawCanvasesAndOverlays(Camera? main, Light? light)
    {
        var canvases = Canvas.Sorted();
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

    void DrawCanvas(Canvas canvas)
    {
        var h = (float)outputTarget.Texture.Height;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        var list = canvas.drawList;
        for (var i = 0; i < list.Count; i++)
        {
            var g = list[i];
            if (!g.onScreen) continue;
            var color = g.DrawColor;
            if (color.a <= 0f) continue;
            if (g is Image img) DrawImage(img, color, h);
            else if (g is Text text)
            {
                DrawText(text, color, h);
                // The font atlas is another texture: the batch is flushed around each text.
                DrawCalls++;
            }
        }
        Rlgl.DrawRenderBatchActive();
        DrawCalls++;
        Rlgl.EnableBackfaceCulling();
    }

    void DrawImage(Image img, Color color, float h)
    {
        uint tex = 0;
        if (img.sprite != null) tex = EnsureSprite(img.sprite);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(tex != 0 ? tex : Rlgl.GetTextureIdDefault());
        Rlgl.Begin(RlQuads);
        Rlgl.Color4ub(B(color.r), B(color.g), B(color.b), B(color.a));
        // top-left, bottom-left, bottom-right, top-right, in window pixels from the top
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(img.q3.X, h - img.q3.Y);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(img.q0.X, h - img.q0.Y);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(img.q1.X, h - img.q1.Y);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(img.q2.X, h - img.q2.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    uint EnsureSprite(Sprite s)
    {
        if (s.TextureId != 0) return s.TextureId;
        fixed (byte* data = s.Bytes)
        {
            var ext = ".png"u8;
            fixed (byte* e = ext)
            {
                var image = RL.LoadImageFromMemory((sbyte*)e, data, s.Bytes.Length);
                if (image.Data == null)
                {
                    Log.Error("sprite " + s.ResourcePath + " unreadable");
                    s.TextureId = Rlgl.GetTextureIdDefault();
                    return s.TextureId;
                }
                var texture = RL.LoadTextureFromImage(image);
                RL.SetTextureFilter(texture, TextureFilter.Bilinear);
                RL.UnloadImage(image);
                s.TextureId = texture.Id;
                s.Width = texture.Width;
                s.Height = texture.Height;
            }
        }
        return s.TextureId;
    }

    RFont FontFor(Font? font)
    {
        if (font == null)
        {
            if (!fontLoaded)
            {
                fontLoaded = true;
                var f = Resources.Load<Font>(Font.DefaultPath);
                defaultFont = f != null ? LoadFont(f) : RL.GetFontDefault();
            }
            return defaultFont;
        }
        if (!fonts.TryGetValue(font, out var rf))
        {
            rf = LoadFont(font);
            fonts[font] = rf;
        }
        return rf;
    }

    static RFont LoadFont(Font f)
    {
        // Latin, Latin-1, general punctuation; glyphs the font lacks show as its placeholder.
        var cps = new List<int>();
        for (var c = 32; c < 127; c++) cps.Add(c);
        for (var c = 160; c < 384; c++) cps.Add(c);
        for (var c = 0x2010; c < 0x2030; c++) cps.Add(c);
        var arr = cps.ToArray();
        var ext = Path.GetExtension(f.ResourcePath);
        if (string.IsNullOrEmpty(ext)) ext = ".ttf";
        var font = RL.LoadFontFromMemory(ext, f.Bytes, 48, arr, arr.Length);
        if (font.Texture.Id == 0) return RL.GetFontDefault();
        RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    // The fallback font's atlas holds only the characters texts have used so far; it is rebuilt when a new one appears.
    readonly HashSet<int> fallbackCodepoints = new();
    RFont fallbackFont;
    bool fallbackLoaded;
    Font? fallbackFile;
    bool fallbackMissing;

    RFont FallbackFor(Text text)
    {
        var changed = !fallbackLoaded;
        var s = text.text;
        for (var i = 0; i < s.Length; i++)
        {
            int cp = s[i];
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length) cp = char.ConvertToUtf32(s[i], s[++i]);
            if (fallbackCodepoints.Add(cp)) changed = true;
        }
        if (!changed) return fallbackFont;
        if (!fallbackLoaded)
            for (var c = 32; c < 127; c++) fallbackCodepoints.Add(c);
        fallbackFile ??= Resources.Load<Font>(Font.FallbackPath);
        if (fallbackFile == null)
        {
            if (!fallbackMissing) Log.Warning("no fallback font at " + Font.FallbackPath + "; some characters cannot be drawn");
            fallbackMissing = true;
            return FontFor(text.font);
        }
        if (fallbackLoaded) RL.UnloadFont(fallbackFont);
        var arr = new int[fallbackCodepoints.Count];
        fallbackCodepoints.CopyTo(arr);
        fallbackFont = RL.LoadFontFromMemory(".ttf", fallbackFile.Bytes, 48, arr, arr.Length);
        RL.SetTextureFilter(fallbackFont.Texture, TextureFilter.Bilinear);
        fallbackLoaded = true;
        return fallbackFont;
    }

    void DrawText(Text text, Color color, float h)
    {
        if (string.IsNullOrEmpty(text.text)) return;
        var buffer = text.Utf8();
        var font = text.needsFallback && text.font == null ? FallbackFor(text) : FontFor(text.font);
        var bl = new Vector2(text.q0.X, h - text.q0.Y);
        var br = new Vector2(text.q1.X, h - text.q1.Y);
        var tl = new Vector2(text.q3.X, h - text.q3.Y);
        var rect = text.localRect;
        if (rect.width <= 0 || rect.height <= 0) return;
        var ux = (br - bl) / rect.width;
        var vy = (bl - tl) / rect.height;
        var scale = ux.Length();
        if (scale <= 1e-4f) return;
        var size = text.fontSize * scale;
        var measured = RL.MeasureTextEx(font, (sbyte*)buffer, size, size * 0.05f);
        var boxW = rect.width * scale;
        var boxH = rect.height * vy.Length();
        var col = (int)text.alignment % 3;
        var row = (int)text.alignment / 3;
        var ox = col == 0 ? 0f : col == 1 ? (boxW - measured.X) * 0.5f : boxW - measured.X;
        var oy = row == 0 ? 0f : row == 1 ? (boxH - measured.Y) * 0.5f : boxH - measured.Y;
        var ud = ux / scale;
        var vd = vy.LengthSquared() > 0 ? Vector2.Normalize(vy) : new Vector2(0, 1);
        var pos = tl + ud * ox + vd * oy;
        var angle = MathF.Atan2(ud.Y, ud.X) * 180f / MathF.PI;
        RL.DrawTextPro(font, (sbyte*)buffer, pos, Vector2.Zero, angle, size, size * 0.05f, ToRl(color));
    }

    static byte B(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
    static RColor ToRl(Color c) => new(B(c.r), B(c.g), B(c.b), B(c.a));

    public override void Dispose()
    {
        if (!open) return;
        if (OperatingSystem.IsLinux()) X11.StopWatching();
        if (options.ScreenshotPath != null && !finalShotTaken && outputTarget.Id != 0 && !X11.WindowLost)
        {
            finalShotTaken = true;
            var img = RL.LoadImageFromTexture(outputTarget.Texture);
            RL.ImageFlipVertical(ref img);
            if (!RL.ExportImage(img, options.ScreenshotPath)) Log.Error("screenshot could not be written to " + options.ScreenshotPath);
            RL.UnloadImage(img);
        }
        Keyboard.pressedThisFrame = null;
        Keyboard.downNow = null;
        if (libraryShotCleanup > 0) RemoveLibraryScreenshots();
        foreach (var f in fonts.Values) RL.UnloadFont(f);
        fonts.Clear();
        if (fontLoaded && defaultFont.Texture.Id != RL.GetFontDefault().Texture.Id) RL.UnloadFont(defaultFont);
        fontLoaded = false;
        if (fallbackLoaded) RL.UnloadFont(fallbackFont);
        fallbackLoaded = false;
        fallbackCodepoints.Clear();
        if (worldTarget.Id != 0) RL.UnloadRenderTexture(worldTarget);
        if (outputTarget.Id != 0) RL.UnloadRenderTexture(outputTarget);
        if (shadowReady) UnloadShadowTarget();
        worldTarget = outputTarget = default;
        shadowReady = false;
        UnloadWorld();
        RL.CloseWindow();
        open = false;
    }
}
