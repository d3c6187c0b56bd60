namespace Slashline.Engine;

/// <summary>Chooses the platform backend for a run.</summary>
public static class Backends
{
    /// <summary>The windowed backend; none until a window backend exists.</summary>
    public static HostBackend? CreateWindowed() => null;
}
