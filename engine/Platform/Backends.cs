namespace Slashline.Engine;

/// <summary>Chooses the platform backend for a run.</summary>
public static class Backends
{
    /// <summary>The windowed backend: a raylib window with drawing, mouse and touch input; none where no display is reachable.</summary>
    public static HostBackend? CreateWindowed() => HasDisplay ? new RaylibBackend() : null;

    /// <summary>Whether a window can be opened here (a display is reachable).</summary>
    public static bool HasDisplay =>
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
}
