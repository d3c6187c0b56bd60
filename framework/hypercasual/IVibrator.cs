namespace Tovik.HyperCasual;

/// <summary>Haptics as the game sees them; the service hub implements it.</summary>
public interface IVibrator
{
    bool HasVibrator { get; }
    bool VibrationEnabled { get; }
    void SetEnableVibration(bool enabled);
    void VibrateWeak();
    void VibrateStrong();
}
