using System.Runtime.InteropServices;
using RL = Raylib_cs.Raylib;

namespace Slashline.Engine;

/// <summary>What the desktop shows of the window beside its title (the icon, and the application class that a task
/// bar groups and names windows by), and full screen asked for by the game rather than by F11.</summary>
public sealed unsafe partial class RaylibBackend
{
    /// <summary>The window's icon, a resource path under the content folder.</summary>
    public const string IconPath = "Sprites/AppIcon.png";

    /// <summary>WM_CLASS: the instance name and the class name that task bars show.</summary>
    public const string WindowInstanceName = "slashline", WindowClassName = "Slashline";

    /// <summary>Whether the icon was handed to the window.</summary>
    public bool IconSet { get; private set; }

    [StructLayout(LayoutKind.Sequential)]
    struct XClassHint
    {
        public IntPtr resName;
        public IntPtr resClass;
    }

    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] static extern int XSetClassHint(IntPtr display, IntPtr window, XClassHint* hint);
    [DllImport("libX11.so.6")] static extern int XGetClassHint(IntPtr display, IntPtr window, XClassHint* hint);
    [DllImport("libX11.so.6")] static extern int XFree(IntPtr data);
    [DllImport("libX11.so.6")] static extern int XFlush(IntPtr display);

    public override void SetFullScreen(bool on)
    {
        if (open && on != Screen.FullScreen) ToggleFullscreen();
    }

    void SetIdentity()
    {
        var icon = Path.Combine(Resources.Root, IconPath);
        if (File.Exists(icon))
        {
            var img = RL.LoadImage(icon);
            if (img.Data != null)
            {
                RL.ImageFormat(ref img, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
                RL.SetWindowIcon(img);
                RL.UnloadImage(img);
                IconSet = true;
            }
            else Log.Warning("window icon unreadable: " + icon);
        }
        else Log.Warning("no window icon at " + icon);
        // The window library names the class after the title or an environment variable; the class is the game's.
        if (OperatingSystem.IsLinux() && X11.WatchedWindow != IntPtr.Zero) WithDisplay(d =>
        {
            var name = Marshal.StringToHGlobalAnsi(WindowInstanceName);
            var cls = Marshal.StringToHGlobalAnsi(WindowClassName);
            try
            {
                var hint = new XClassHint { resName = name, resClass = cls };
                XSetClassHint(d, X11.WatchedWindow, &hint);
                XFlush(d);
            }
            finally
            {
                Marshal.FreeHGlobal(name);
                Marshal.FreeHGlobal(cls);
            }
        });
    }

    /// <summary>The window's WM_CLASS as the X server holds it (instance, class); nulls off X11.</summary>
    public (string? instance, string? cls) WindowClass()
    {
        (string?, string?) result = (null, null);
        if (!OperatingSystem.IsLinux() || NativeWindow == IntPtr.Zero) return result;
        WithDisplay(d =>
        {
            var hint = new XClassHint();
            if (XGetClassHint(d, NativeWindow, &hint) == 0) return;
            result = (Marshal.PtrToStringAnsi(hint.resName), Marshal.PtrToStringAnsi(hint.resClass));
            if (hint.resName != IntPtr.Zero) XFree(hint.resName);
            if (hint.resClass != IntPtr.Zero) XFree(hint.resClass);
        });
        return result;
    }

    static void WithDisplay(Action<IntPtr> use)
    {
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return;
            try { use(d); }
            finally { XCloseDisplay(d); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
