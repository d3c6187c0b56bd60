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
    // Sprites are shared resources that outlive a window; their textures do not, so they are forgotten at close.
    readonly List<Sprite> uploadedSprites = new();

    Matrix4x4 lightViewProj;
    bool shadowsThisFrame;

    public bool IsOpen => open;

    readonly HashSet<int> keysPressed = new();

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
        LatchClicks();
        Keyboard.pressedThisFrame = k => keysPressed.Contains(k) || RL.IsKeyPressed((KeyboardKey)k);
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
        // The library queues every key press of its last poll, also one released again before it: a quick tap counts.
        keysPressed.Clear();
        for (var k = RL.GetKeyPressed(); k != 0; k = RL.GetKeyPressed()) keysPressed.Add(k);
        if (Keyboard.WasPressed((int)KeyboardKey.F11)) ToggleFullscreen();
        if (Keyboard.WasPressed((int)KeyboardKey.F12))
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
        UnlatchClicks();
        if (libraryShotCleanup > 0) RemoveLibraryScreenshots();
        foreach (var f in fonts.Values) RL.UnloadFont(f);
        fonts.Clear();
        if (fontLoaded && defaultFont.Texture.Id != RL.GetFontDefault().Texture.Id) RL.UnloadFont(defaultFont);
        fontLoaded = false;
        if (fallbackLoaded) RL.UnloadFont(fallbackFont);
        fallbackLoaded = false;
        fallbackCodepoints.Clear();
        foreach (var sprite in uploadedSprites)
        {
            Rlgl.UnloadTexture(sprite.TextureId);
            sprite.TextureId = 0;
        }
        uploadedSprites.Clear();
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
