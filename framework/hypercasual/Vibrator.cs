using Slashline.Engine;

namespace Tovik.HyperCasual;

/// <summary>
/// Haptics. The desktop has no vibrator, so a vibration of n milliseconds becomes a short camera shake
/// (<see cref="CameraShake"/>): a weak one jitters a few pixels for about five frames, a strong one is visible for its
/// whole length. The player's switch is checked by the caller (the service hub), not here.
/// </summary>
public sealed class Vibrator
{
    static Vibrator? instance;
    public static Vibrator Instance => instance ??= new Vibrator();

    /// <summary>Pixels a weak vibration moves the picture; frames it lasts.</summary>
    public const float WeakShakePixels = 3f;
    public const int WeakShakeFrames = 5;
    /// <summary>Pixels a strong vibration moves the picture at its start.</summary>
    public const float StrongShakePixels = 12f;

    public bool Enabled { get; set; } = true;
    public int AndroidWeakDuration = 5;
    public int AndroidStrongDuration = 100;
    public bool IosOldVibratorReplacementEnabled { get; set; }
    public Action<Exception>? onError;
    public readonly long[] androidWeak3Pattern = new long[6];
    public bool iosHasOldVibrator { get; set; }

    /// <summary>Length of the last vibration asked for, milliseconds (0 before the first).</summary>
    public int LastRequestedMilliseconds { get; private set; }

    public void VibrateWeak() => Vibrate(AndroidWeakDuration);
    public void VibrateStrong() => Vibrate(AndroidStrongDuration);
    public void VibrateDefault() => Vibrate(AndroidStrongDuration);

    /// <summary>The engine's own short buzz, only where the device has one.</summary>
    public void VibrateEngine()
    {
        if (Enabled) Vibrate(AndroidStrongDuration);
    }

    void Vibrate(int milliseconds)
    {
        try
        {
            LastRequestedMilliseconds = milliseconds;
            if (milliseconds <= 20) CameraShake.StartFrames(WeakShakePixels, WeakShakeFrames);
            else CameraShake.StartSeconds(StrongShakePixels, milliseconds / 1000f);
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
            onError?.Invoke(e);
        }
    }

    /// <summary>A fresh instance on next use (fresh test worlds).</summary>
    internal static void Reset()
    {
        instance = null;
        CameraShake.Stop();
    }
}
