namespace Slashline.Engine;

/// <summary>Frame and physics timing; the host advances it once per frame.</summary>
public static class Time
{
    /// <summary>Scaled seconds of the current frame (clamped by <see cref="MaximumDeltaTime"/>).</summary>
    public static float DeltaTime { get; internal set; }
    public static float UnscaledDeltaTime { get; internal set; }
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;
    public static float FixedDeltaTime { get; set; } = 0.02f;
    /// <summary>Scale applied to frame time; 0 freezes game time.</summary>
    public static float TimeScale { get; set; } = 1f;
    public static int FrameCount { get; internal set; }
    /// <summary>Scaled seconds since start.</summary>
    public static float TimeSinceStart { get; internal set; }
    public static float UnscaledTimeSinceStart { get; internal set; }
    /// <summary>Frames per second the host aims for; 0 or less means unlimited.</summary>
    public static int TargetFrameRate { get; set; } = 60;
    /// <summary>True while physics-step hooks run.</summary>
    public static bool InFixedStep { get; internal set; }

    internal static void Reset()
    {
        DeltaTime = UnscaledDeltaTime = 0;
        MaximumDeltaTime = 1f / 3f;
        FixedDeltaTime = 0.02f;
        TimeScale = 1f;
        FrameCount = 0;
        TimeSinceStart = UnscaledTimeSinceStart = 0;
        TargetFrameRate = 60;
        InFixedStep = false;
    }
}
