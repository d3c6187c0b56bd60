namespace Slashline.Engine;

/// <summary>Chooses the platform backend for a run.</summary>
public static class Backends
{
    /// <summary>The windowed backend: a raylib window with drawing, mouse and touch input; none where no display is reachable.</summary>
    public static HostBackend? CreateWindowed() => HasDisplay ? new RaylibBackend() : null;

    /// <summary>Whether a window can be opened here (a display is reachable).</summary>
    public static bool HasDisplay => DisplayProblem == null;

    static readonly object Gate = new();
    static bool probed;
    static string? problem;

    /// <summary>Why no window can be opened here, or none when one can. Asked once per process: Xlib is not
    /// safe to call from several threads at once, and the answer does not change during a run.</summary>
    public static string? DisplayProblem
    {
        get
        {
            lock (Gate)
            {
                if (!probed)
                {
                    problem = Probe();
                    probed = true;
                }
                return problem;
            }
        }
    }

    static string? Probe()
    {
        {
            if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return null;
            var x = Environment.GetEnvironmentVariable("DISPLAY");
            if (string.IsNullOrEmpty(x))
                return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) ? "no display (DISPLAY is not set)" : null;
            // The window library dies inside window creation on a display nobody serves; ask first.
            return X11.DisplayAnswers(out var reason) ? null : reason;
        }
    }
}
