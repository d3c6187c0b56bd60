/*
 * Opens a window through the backend, runs one frame, and checks the identity it shows to the
 * desktop. The window class is read through the backend, while the icon is read back from the X
 * server over a second connection, so the test sees what another program would. It needs libX11,
 * and closes its own connection before the backend is disposed.
 */
using System.Runtime.InteropServices;
using Slashline.Engine;

namespace Slashline.Tests.Rendering;

public class WindowIdentityTests
{
    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr d);
    [DllImport("libX11.so.6")] static extern IntPtr XInternAtom(IntPtr d, string name, bool onlyIfExists);
    [DllImport("libX11.so.6")] static extern int XGetWindowProperty(IntPtr d, IntPtr w, IntPtr property, nint offset, nint length, bool delete,
        IntPtr type, out IntPtr actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out IntPtr data);
    [DllImport("libX11.so.6")] static extern int XFree(IntPtr data);

    // What a task bar reads: the class it groups and names the window by, and the icon's pixels.
    [WindowFact]
    public void TheWindowCarriesTheGamesClassAndIcon()
    {
        Host.StartHeadless();
        var dir = Path.Combine(Path.GetTempPath(), "slashline-identity-" + Guid.NewGuid().ToString("N"));
        var options = new HostOptions { Width = 320, Height = 240, DataDir = dir };
        var backend = new RaylibBackend();
        try
        {
            backend.Open(options);
            Host.Initialize(options, backend);
            Host.Frame(1f / 60f);
            Assert.True(backend.IconSet);
            Assert.Equal(("slashline", "Slashline"), backend.WindowClass());

            // A null name makes Xlib use the DISPLAY environment variable.
            var d = XOpenDisplay(IntPtr.Zero);
            try
            {
                // The length is counted in 32-bit units, so 1 << 20 leaves ample room for the
                // whole icon. The zero type accepts a property of any type.
                XGetWindowProperty(d, backend.NativeWindow, XInternAtom(d, "_NET_WM_ICON", false), 0, 1 << 20, false, IntPtr.Zero,
                    out _, out var format, out var items, out _, out var data);
                // Xlib allocated the buffer, so it must be released with XFree. Doing that before
                // the asserts keeps a failure from leaking it; the checks need just the format and
                // item count.
                if (data != IntPtr.Zero) XFree(data);
                Assert.Equal(32, format);
                // Width, height, then one ARGB value a pixel.
                Assert.Equal(2u + 128u * 128u, (uint)items);
            }
            finally { XCloseDisplay(d); }
        }
        finally
        {
            backend.Dispose();
            Host.StartHeadless();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
