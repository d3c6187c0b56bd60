using System.Globalization;
using Slashline.Engine;
using Tovik.HyperCasual;

namespace Tovik;

/// <summary>
/// Frame-rate overlay: a smoothed average rate and a "spike" rate that the slowest frames dominate (frame times raised
/// to <see cref="spikePower"/> before averaging), plus the render size and dpi.
/// </summary>
public sealed class FpsView : Component
{
    public Text? text;
    public float spikePower = 8f;
    public float interpolation = 0.05f;
    public SystemService? systemService;
    public float frameTime;
    public float frameTimePowered;

    public void Show(SystemService systemService)
    {
        this.systemService = systemService;
        if (text != null) text.Enabled = true;
    }

    public void Hide()
    {
        if (text != null) text.Enabled = false;
    }

    protected override void Update() => Step(Time.UnscaledDeltaTime);

    internal void Step(float dt)
    {
        var k = Math.Clamp(interpolation, 0f, 1f);
        frameTime += (dt - frameTime) * k;
        frameTimePowered += (MathF.Pow(dt, spikePower) - frameTimePowered) * k;
        if (text == null || !text.Enabled) return;
        text.text = string.Format(CultureInfo.InvariantCulture, "AVG: {0:F1} fps\nSPK: {1:F1} fps\n{2:F0}x{3:F0} dpi={4}",
            AverageRate, SpikeRate, systemService?.ScreenWidth ?? Screen.Width, systemService?.ScreenHeight ?? Screen.Height,
            systemService?.ScreenDpi ?? Screen.Dpi);
    }

    public float AverageRate => 1f / frameTime;
    public float SpikeRate => 1f / MathF.Pow(frameTimePowered, 1f / spikePower);
}
