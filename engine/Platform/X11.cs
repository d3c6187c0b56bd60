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
            XCloseDisplay(d);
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
            var code = errorEvent == IntPtr.Zero ? 0 : Marshal.ReadByte(errorEvent, 4 + 4 + IntPtr.Size * 3);
            if (Interlocked.Exchange(ref lost, 1) == 0)
                Log.Warning("the window went away (X error " + code + "); shutting down");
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
