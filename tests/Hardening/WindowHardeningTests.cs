/*
 * Checks how the window backend picks its size and screenshot names, and how it behaves when the
 * window is lost or F12 is pressed. The first class calls static methods of the backend and needs
 * no display. The second opens real windows and acts on them as another X11 client through its own
 * display connection, either inside the test process or against the program started as a child
 * process. Host and the backend's flag are shared static state, so the tests in this process put
 * them back when they finish.
 */
using System.Runtime.InteropServices;
using Slashline.Engine;
using Slashline.Tests.Rendering;
using RL = Raylib_cs.Raylib;

namespace Slashline.Tests.Hardening;

public class WindowSizeTests
{
    /// <summary>
    /// With fit on, the expected height is at most nine tenths of the monitor's and the width
    /// follows the asked shape: 768 * 0.9 gives 691, and 691 * 540 / 960 gives 389. At 1080 the
    /// limit is 972, so 960 stays. With fit off, each side is cut to the monitor by itself, so 540
    /// by 960 on 1366 by 768 becomes 540 by 768 and loses its shape.
    /// </summary>
    public static TheoryData<bool, int, int, int, int, int, int> Sizes => new()
    {
        // fit, asked w, h, monitor w, h, expected w, h
        { true, 540, 960, 1920, 1080, 540, 960 },
        { true, 540, 960, 1366, 768, 389, 691 },
        { true, 540, 960, 1440, 900, 456, 810 },
        { true, 540, 960, 2560, 1440, 540, 960 },
        { false, 800, 600, 1366, 768, 800, 600 },
        { false, 5000, 5000, 1280, 1024, 1280, 1024 },
        { false, 540, 960, 1366, 768, 540, 768 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void TheWindowFitsTheMonitor(bool fit, int w, int h, int mw, int mh, int ew, int eh)
    {
        var size = RaylibBackend.WindowSize(new HostOptions { FitToScreen = fit, Width = w, Height = h }, mw, mh, out var note);
        Assert.Equal((ew, eh), size);
        // A note is expected exactly when an unfitted size had to be cut; shrinking to fit gives
        // none.
        Assert.Equal(!fit && (w > mw || h > mh), note != null);
    }

    [Fact]
    public void ScreenshotNamesNeverRepeat()
    {
        var dir = Path.Combine(Path.GetTempPath(), "slashline-shots-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // The same time is passed to all the calls, so the names can differ only by what
            // already exists in the folder. That is why the first path is written as an empty file
            // before the second is asked for.
            var now = new DateTime(2026, 1, 2, 3, 4, 5);
            var first = RaylibBackend.NextScreenshotPath(dir, now);
            File.WriteAllText(first, "");
            var second = RaylibBackend.NextScreenshotPath(dir, now);
            Assert.Equal(("screenshot-20260102-030405.png", "screenshot-20260102-030405-2.png"), (Path.GetFileName(first), Path.GetFileName(second)));
            // A link at a name, even one to nothing, holds it: the picture never goes where it points.
            File.CreateSymbolicLink(second, Path.Combine(Path.GetTempPath(), "slashline-shot-elsewhere-" + Guid.NewGuid().ToString("N") + ".png"));
            Assert.Equal("screenshot-20260102-030405-3.png", Path.GetFileName(RaylibBackend.NextScreenshotPath(dir, now)));
        }
        finally { Directory.Delete(dir, true); }
    }
}

public class WindowHardeningTests
{
    const string X = "libX11.so.6";
    /// <summary>
    /// These declarations rely on the default marshalling: a C# bool is passed as a 4-byte integer,
    /// which is the size of Xlib's Bool. The ulong delay matches C's unsigned long on 64-bit Linux.
    /// </summary>
    [DllImport(X)] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X)] static extern int XCloseDisplay(IntPtr d);
    [DllImport(X)] static extern int XDestroyWindow(IntPtr d, IntPtr window);
    [DllImport(X)] static extern int XSync(IntPtr d, bool discard);
    [DllImport(X)] static extern int XKillClient(IntPtr d, IntPtr resource);
    [DllImport(X)] static extern uint XKeysymToKeycode(IntPtr d, IntPtr keysym);
    [DllImport("libXtst.so.6")] static extern int XTestFakeKeyEvent(IntPtr d, uint keycode, bool press, ulong delay);
    [DllImport("libXtst.so.6")] static extern int XTestFakeMotionEvent(IntPtr d, int screen, int x, int y, ulong delay);
    const int XK_F12 = 0xFFC9;

    static string TempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "slashline-winh-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    [WindowFact]
    public void AWindowDestroyedFromOutsideEndsTheRunCleanly()
    {
        Host.StartHeadless();
        var options = new HostOptions { Width = 320, Height = 240, DataDir = TempDir(), NoAudio = true };
        var backend = new RaylibBackend();
        // The flag is static, so it is set back straight after Open and is off only while this
        // backend opens. The test process has to outlive the window to read CloseRequested.
        RaylibBackend.EndProcessWhenWindowLost = false;
        backend.Open(options);
        RaylibBackend.EndProcessWhenWindowLost = true;
        Host.Initialize(options, backend);
        Host.Frame(1f / 60f);
        // A second connection makes the test a foreign client to the server, so the backend gets
        // no word of the loss through its own calls.
        var other = XOpenDisplay(IntPtr.Zero);
        try
        {
            Assert.NotEqual(IntPtr.Zero, other);
            Assert.NotEqual(IntPtr.Zero, backend.NativeWindow);
            XDestroyWindow(other, backend.NativeWindow);
            // Requests are buffered on the client side. XSync sends them and waits until the
            // server has handled them, so the window is gone before the next frame runs.
            XSync(other, false);
        }
        finally { XCloseDisplay(other); }
        // The backend learns of the loss while frames run, so it gets up to 30 of them with 10 ms
        // between, about a third of a second.
        for (var i = 0; i < 30 && !backend.CloseRequested; i++) { Host.Frame(1f / 60f); Thread.Sleep(10); }
        Assert.True(backend.CloseRequested, "the backend did not notice that its window went away");
        backend.Dispose();
        Host.StartHeadless();
    }

    [WindowFact]
    public void EachF12PressSavesOneScreenshotInTheDataFolder()
    {
        var data = TempDir();
        var cwd = Directory.GetCurrentDirectory();
        // The working folder may already hold screenshots, so they are counted now and compared at
        // the end instead of expecting none.
        var before = Directory.GetFiles(cwd, "screenshot*.png").Length;
        Host.StartHeadless();
        var options = new HostOptions { Width = 320, Height = 240, DataDir = data, NoAudio = true };
        Application.PersistentDataPath = data;
        var backend = new RaylibBackend();
        backend.Open(options);
        Host.Initialize(options, backend);
        var d = XOpenDisplay(IntPtr.Zero);
        try
        {
            // The window at the origin covers 320 by 240 pixels, so the pointer moved to 100, 100
            // is inside it. Without a window manager the key events can depend on where the
            // pointer is. The screen number -1 means the screen the pointer is on.
            RL.SetWindowPosition(0, 0);
            Host.Frame(1f / 60f);
            var code = XKeysymToKeycode(d, XK_F12);
            XTestFakeMotionEvent(d, -1, 100, 100, 0);
            for (var press = 0; press < 3; press++)
            {
                XTestFakeKeyEvent(d, code, true, 0);
                XSync(d, false);
                // The key stays down for three frames, which must still give one picture. The
                // three frames after the release let the backend see the key up, so that the next
                // press counts as new. A round sleeps only about 90 ms, so several pictures can
                // share one second and need the numbered names.
                for (var i = 0; i < 3; i++) { Thread.Sleep(15); Host.Frame(1f / 60f); }
                XTestFakeKeyEvent(d, code, false, 0);
                XSync(d, false);
                for (var i = 0; i < 3; i++) { Thread.Sleep(15); Host.Frame(1f / 60f); }
            }
        }
        finally
        {
            XCloseDisplay(d);
            backend.Dispose();
            Host.StartHeadless();
        }
        Assert.Equal(3, Directory.GetFiles(data, "screenshot-*.png").Length);
        // raylib's own F12 capture uses names like screenshot000.png, so this pattern finds a
        // picture that it took besides the backend's.
        Assert.Empty(Directory.GetFiles(data, "screenshot???.png"));
        Assert.Equal(before, Directory.GetFiles(cwd, "screenshot*.png").Length);
    }

    // The real program: the window destroyed by another client, or that client's connection killed.
    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheProgramOutlivesItsWindowWithExit0AndAFlushedSave(bool killConnection)
    {
        var dir = TempDir();
        var content = Path.Combine(dir, "content");
        Directory.CreateDirectory(Path.Combine(content, "Scenes"));
        // One camera is the whole scene, so the program can start without the game's real content.
        File.WriteAllText(Path.Combine(content, "Scenes", "Game.json"), """{ "objects": [ { "name": "Main Camera", "components": [ { "type": "Camera" } ] } ] }""");
        var data = Path.Combine(dir, "data");
        var psi = new System.Diagnostics.ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "Slashline")) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "--no-audio", "--size", "320x240", "--content", content, "--data-dir", data }) psi.ArgumentList.Add(a);
        // The output handlers run on other threads, so the list is locked on each use, also when
        // Said joins it for a failure message.
        var said = new List<string>();
        using var p = new System.Diagnostics.Process { StartInfo = psi };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (said) said.Add(e.Data); };
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (said) said.Add(e.Data); };
        p.Start();
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        string Said() { lock (said) return string.Join("\n", said); }
        try
        {
            var window = IntPtr.Zero;
            // Waits up to 1200 * 50 ms, one minute, and gives up early if the program has already
            // ended.
            for (var i = 0; i < 1200 && window == IntPtr.Zero && !p.HasExited; i++) { Thread.Sleep(50); window = X11.FindWindowOf(p.Id); }
            Assert.True(window != IntPtr.Zero, "no window of the program: " + Said());
            Thread.Sleep(300);
            var d = XOpenDisplay(IntPtr.Zero);
            try
            {
                // XKillClient closes the whole connection of the client that made the window,
                // while XDestroyWindow takes the window alone and leaves the connection open. The
                // program meets the two losses in different ways and must end the same.
                if (killConnection) XKillClient(d, window);
                else XDestroyWindow(d, window);
                XSync(d, false);
            }
            finally { XCloseDisplay(d); }
            Assert.True(p.WaitForExit(60000), "the program did not end after losing its window");
            // The wait with a time limit can return before the redirected output has been read to
            // its end; the one without a limit waits for that too.
            p.WaitForExit();
            Assert.Equal(0, p.ExitCode);
            Assert.True(File.Exists(Path.Combine(data, Preferences.FileName)), "the preferences were not flushed");
            Assert.Contains("Slashline stopped", File.ReadAllText(Path.Combine(data, "slashline.log")));
        }
        finally
        {
            // Reached with the program still running when an assertion above failed. It is killed
            // first, so that it does not outlive the test or keep writing into the folder being
            // deleted.
            if (!p.HasExited) p.Kill();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
