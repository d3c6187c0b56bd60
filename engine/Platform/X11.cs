using System.Runtime.InteropServices;

namespace Slashline.Engine;

/// <summary>The few Xlib calls the window needs: asking whether a display answers before the window
/// library tries (it crashes on a display with no server behind it), and error handlers that turn a window
/// destroyed from outside into an ordinary close instead of Xlib's exit.</summary>
public static unsafe class X11
{
    const string Lib = "libX11.so.6";

    [DllImport(Lib)] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(Lib)] static extern int XCloseDisplay(IntPtr display);
    [DllImport(Lib)] static extern IntPtr XSetErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> handler);
    [DllImport(Lib)] static extern IntPtr XSetIOErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, int> handler);
    [DllImport(Lib)] static extern int XSelectInput(IntPtr display, IntPtr window, IntPtr mask);
    [DllImport(Lib)] static extern int XPending(IntPtr display);
    [DllImport(Lib)] static extern int XNextEvent(IntPtr display, byte* ev);
    [DllImport(Lib)] static extern int XFlush(IntPtr display);

    [DllImport(Lib)] static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(Lib)] static extern int XQueryTree(IntPtr display, IntPtr window, out IntPtr root, out IntPtr parent, out IntPtr* children, out uint count);
    [DllImport(Lib)] static extern IntPtr XInternAtom(IntPtr display, [MarshalAs(UnmanagedType.LPStr)] string name, bool onlyIfExists);
    [DllImport(Lib)] static extern int XGetWindowProperty(IntPtr display, IntPtr window, IntPtr property, nint offset, nint length, bool delete,
        IntPtr type, out IntPtr actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out IntPtr data);
    [DllImport(Lib)] static extern int XFree(IntPtr data);
    [DllImport(Lib)] static extern int XGetWindowAttributes(IntPtr display, IntPtr window, byte* attributes);

    const int StructureNotifyMask = 1 << 17, DestroyNotify = 17;
    const int XaCardinal = 6;

    /// <summary>The X window being watched (this process's window), or zero.</summary>
    public static IntPtr WatchedWindow => watched;

    // Windows this process watched before: a process that opens several windows one after another (tests) may
    // still have a closed one on the display for a moment, and it must not be taken for the new one.
    static readonly HashSet<IntPtr> Former = new();

    // The window library keeps its X window to itself; ours is the one that names this process.
    // The server may also give a new window the id of a closed one: then that id is the only match.
    static IntPtr FindOwnWindow(IntPtr d)
    {
        var fresh = FindWindowOf(d, Environment.ProcessId, Former);
        return fresh != IntPtr.Zero ? fresh : FindWindowOf(d, Environment.ProcessId, null);
    }

    /// <summary>The X window of a process on the display (tools and tests), or zero.</summary>
    public static IntPtr FindWindowOf(int processId)
    {
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return IntPtr.Zero;
            try { return FindWindowOf(d, processId, null); }
            finally { XCloseDisplay(d); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return IntPtr.Zero; }
    }

    static IntPtr FindWindowOf(IntPtr d, int processId, HashSet<IntPtr>? skip)
    {
        var pidAtom = XInternAtom(d, "_NET_WM_PID", true);
        if (pidAtom == IntPtr.Zero) return IntPtr.Zero;
        var pid = (nuint)processId;
        var found = IntPtr.Zero;
        void Visit(IntPtr w, int depth)
        {
            if (XGetWindowProperty(d, w, pidAtom, 0, 1, false, XaCardinal, out _, out var format, out var n, out _, out var data) == 0 && data != IntPtr.Zero)
            {
                var match = format == 32 && n == 1 && *(nuint*)data == pid && (skip == null || !skip.Contains(w));
                XFree(data);
                // An older window of this process may linger; a client's ids grow, so the newest is the largest.
                if (match)
                {
                    if ((nuint)w > (nuint)found) found = w;
                    return;
                }
            }
            if (depth >= 3 || XQueryTree(d, w, out _, out _, out var children, out var count) == 0) return;
            try
            {
                for (var i = 0; i < (int)count; i++) Visit(children[i], depth + 1);
            }
            finally { if (children != null) XFree((IntPtr)children); }
        }
        Visit(XDefaultRootWindow(d), 0);
        return found;
    }
    static IntPtr watcher;
    static IntPtr probe;
    static IntPtr watched;

    /// <summary>Watches the window from a connection of our own, so that a window destroyed by another
    /// client is noticed before the next frame draws into it (the GL driver does not survive that).</summary>
    public static void Watch()
    {
        StopWatching();
        try
        {
            watcher = XOpenDisplay(IntPtr.Zero);
            if (watcher == IntPtr.Zero) return;
            watched = FindOwnWindow(watcher);
            if (watched == IntPtr.Zero)
            {
                StopWatching();
                return;
            }
            XSelectInput(watcher, watched, StructureNotifyMask);
            XFlush(watcher);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { watcher = IntPtr.Zero; }
    }

    /// <summary>Reads the watcher's events; true once the window is gone.</summary>
    public static bool PollWindowGone()
    {
        if (watcher == IntPtr.Zero) return WindowLost;
        var ev = stackalloc byte[192];
        while (XPending(watcher) > 0)
        {
            XNextEvent(watcher, ev);
            if (*(int*)ev == DestroyNotify && Interlocked.Exchange(ref lost, 1) == 0)
                Log.Warning("the window was destroyed from outside; shutting down");
        }
        return WindowLost;
    }

    // Asked on our own connection (Xlib allows no requests on the one whose error is being handled): a
    // failed request about a window that is still there is no loss.
    static bool WatchedWindowExists()
    {
        if (watcher == IntPtr.Zero) return false;
        var attributes = stackalloc byte[256];
        return XGetWindowAttributes(watcher, watched, attributes) != 0;
    }

    public static void StopWatching()
    {
        if (watched != IntPtr.Zero) Former.Add(watched);
        watched = IntPtr.Zero;
        if (watcher == IntPtr.Zero) return;
        XCloseDisplay(watcher);
        watcher = IntPtr.Zero;
    }

    /// <summary>Whether the X display named by DISPLAY accepts a connection; the reason when not.</summary>
    public static bool DisplayAnswers(out string reason)
    {
        reason = "";
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero)
            {
                reason = "no X server answers on display '" + Environment.GetEnvironmentVariable("DISPLAY") + "'";
                return false;
            }
            // Kept open for the life of the process: a server resets when its last client leaves, and a window
            // opened during the reset fails (a process that opens one window after another meets it).
            if (probe != IntPtr.Zero) XCloseDisplay(d);
            else probe = d;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "the X client library is missing (" + e.Message + ")";
            return false;
        }
    }

    static int lost;
    static bool handlersInstalled;

    /// <summary>Set once an X request failed on our window (it was destroyed from outside).</summary>
    public static bool WindowLost => Volatile.Read(ref lost) != 0;

    /// <summary>Called when the connection to the display is gone; must end the process (Xlib exits right after).</summary>
    public static Action? ConnectionLost;

    /// <summary>Called from inside the failing X request when our window is gone; the GL driver would not
    /// survive the return, so this ends the process. None: the run ends after the frame instead.</summary>
    public static Action? WindowGone;

    /// <summary>Replaces Xlib's default handlers (print and exit 1).</summary>
    public static void InstallErrorHandlers()
    {
        Volatile.Write(ref lost, 0);
        if (handlersInstalled) return;
        try
        {
            XSetErrorHandler(&OnError);
            XSetIOErrorHandler(&OnIOError);
            handlersInstalled = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    static int OnError(IntPtr display, IntPtr errorEvent)
    {
        try
        {
            // XErrorEvent: type, display, resourceid, serial, error_code (byte), request_code, minor_code.
            if (errorEvent == IntPtr.Zero) return 0;
            var code = Marshal.ReadByte(errorEvent, 4 + 4 + IntPtr.Size * 3);
            var resource = Marshal.ReadIntPtr(errorEvent, 8 + IntPtr.Size);
            // Only "no such window/drawable" about the window we watch means it is gone; errors about windows
            // closed earlier, arriving while no window is watched (between two windows of one process), or
            // refusing a request (a size out of range) are no news.
            const int BadWindow = 3, BadDrawable = 9;
            if ((code != BadWindow && code != BadDrawable) || watched == IntPtr.Zero || resource != watched || display == watcher
                || WatchedWindowExists())
                Log.Debug("X error " + code + " about resource " + resource);
            else if (Interlocked.Exchange(ref lost, 1) == 0)
            {
                Log.Warning("the window went away (X error " + code + "); shutting down");
                WindowGone?.Invoke();
            }
        }
        catch
        {
        }
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    static int OnIOError(IntPtr display)
    {
        try
        {
            Log.Warning("the connection to the display was lost; shutting down");
            ConnectionLost?.Invoke();
        }
        catch
        {
        }
        return 0;
    }
}
