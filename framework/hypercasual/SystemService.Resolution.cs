/*
 * Chooses how many pixels the game renders, and adapts that to the measured speed.
 * UpdateResolution turns a wanted density into a scale of the native size, picks a quality asset
 * whose shadow map suits it and applies both. TryChangeResolution runs after a level, moves
 * density or antialiasing by one step and stores the result. Both rely on the physical size and
 * density that ManualStart reads beforehand.
 */
using System.Globalization;
using Slashline.Engine;

namespace Tovik.HyperCasual;

public sealed partial class SystemService
{
    /// <summary>Quality assets to choose from and the density limits.</summary>
    public sealed class ResolutionSettings
    {
        public QualityAsset[] urpAssets = Array.Empty<QualityAsset>();
        public float defaultUrpDpi = 250f;
        public int minVmin = 480;
    }

    /// <summary>
    /// Rounded up in the same way as the size given to Screen.SetResolution.
    /// </summary>
    public int ScreenWidth => (int)MathF.Ceiling(renderScale * physicalWidth);
    public int ScreenHeight => (int)MathF.Ceiling(renderScale * physicalHeight);
    public float ScreenDpi => physicalDpi * renderScale;

    /// <summary>The quality asset chosen by the last <see cref="UpdateResolution"/>.</summary>
    public QualityAsset? ActiveQuality { get; private set; }

    /// <summary>Renders at <paramref name="dpi"/> (never below the minimum shorter side, never above native)
    /// with <paramref name="msaa"/> samples; returns the density really used.</summary>
    public float UpdateResolution(float dpi, int msaa)
    {
        float W = physicalWidth, H = physicalHeight;
        var d = MathF.Sqrt(W * W + H * H);
        // The diagonal cancels out, leaving dpi / physicalDpi: 250 wanted on a 400 dpi screen
        // gives 0.625, so 1080x1920 becomes 675x1200.
        var scale = d / physicalDpi * dpi / d;
        var w = scale * W;
        var h = scale * H;
        var minVmin = resolutionSettings.minVmin;
        if (w < h && w < minVmin)
        {
            // At 100 dpi the same screen would get a width of 270; the scale is raised to 480 /
            // 1080, about 0.444, and the density returned is about 178.
            scale = minVmin / W;
            w = minVmin;
            h = scale * H;
        }
        else if (w >= h && h < minVmin)
        {
            scale = minVmin / H;
            h = minVmin;
            w = scale * W;
        }
        renderScale = MathF.Min(scale, 1f);
        var L = MathF.Max(w, h);

        var assets = resolutionSettings.urpAssets ?? Array.Empty<QualityAsset>();
        var best = -1;
        var largest = -1;
        for (var i = 0; i < assets.Length; i++)
        {
            var a = assets[i];
            if (a == null) continue;
            var res = a.MainLightShadowmapResolution;
            // Takes the smallest shadow map strictly larger than the longer side: for 1200 and
            // maps of 1024, 2048 and 4096 that is 2048. If none is larger, the largest one serves,
            // and the log below shows index -1.
            if (res > L && (best < 0 || res < assets[best].MainLightShadowmapResolution)) best = i;
            if (largest < 0 || res > assets[largest].MainLightShadowmapResolution) largest = i;
        }
        var chosenIndex = best >= 0 ? best : largest;
        if (chosenIndex < 0) throw new InvalidOperationException("解像度がありえない: " + L.ToString(CultureInfo.InvariantCulture));
        var chosen = assets[chosenIndex];

        Log.Message("SetReso: physicalDpi=" + F(physicalDpi) + " settingDpi=" + F(dpi) + " " + F(W) + "x" + F(H)
            + " scale=" + F(renderScale) + " shadow=" + chosen.MainLightShadowmapResolution + " msaa=" + msaa + " index=" + best);

        chosen.AntiAliasing = msaa switch { 2 => 2, 4 => 4, _ => 1 };
        Screen.SetResolution((int)MathF.Ceiling(renderScale * W), (int)MathF.Ceiling(renderScale * H));
        // The screen size above already carries the reduction; a further scale here would shrink
        // the picture twice.
        chosen.RenderScale = 1f;
        QualityAsset.Active = chosen;
        ActiveQuality = chosen;
        return physicalDpi * renderScale;
    }

    /// <summary>One quality step after a level: up when it ran faster than 55 fps, down below.</summary>
    public void TryChangeResolution(double avgFrameTime)
    {
        if (saveData == null) return;
        // A level without frames measured nothing; no step either way.
        if (!double.IsFinite(avgFrameTime) || avgFrameTime <= 0)
        {
            Log.Warning("TryChangeReso: no frame time measured (" + avgFrameTime.ToString(CultureInfo.InvariantCulture) + ")");
            return;
        }
        var fps = 1000.0 / avgFrameTime;
        var dpi = saveData.urpDpi;
        var msaa = saveData.msaa;
        // Going up, density grows by a tenth until it reaches the screen's own, and only then do
        // samples double, up to 4. At 12.5 ms a frame (80 fps), 250 dpi becomes 275.
        if (fps > 55)
        {
            if (saveData.urpDpi >= Screen.Dpi)
            {
                if (msaa is 1 or 2) msaa *= 2;
            }
            else dpi = saveData.urpDpi * 1.1f;
        }
        else
        {
            // Going down, samples are halved first. With one sample left, density drops only below
            // 24 fps, so from 24 to 55 fps nothing changes.
            if (msaa is 4 or 2) msaa /= 2;
            else if (fps < 24) dpi = saveData.urpDpi * 0.9f;
        }
        Log.Message($"TryChangeReso: {fps:F2} dpi: {saveData.urpDpi} -> {dpi} msaa: {saveData.msaa} -> {msaa}");
        if (dpi != saveData.urpDpi || msaa != saveData.msaa)
        {
            // Stores the density really used, which the limits may have moved away from the one
            // asked for.
            saveData.urpDpi = UpdateResolution(dpi, msaa);
            saveData.msaa = msaa;
            Save();
        }
    }

    static string F(float v) => v.ToString(CultureInfo.InvariantCulture);
}
