/*
 * Checks how SystemService turns a wanted density into a render scale, screen size and quality
 * asset, and how a measured frame time moves the stored density and sample count. The first tests
 * call UpdateResolution on a hub that is not started, with the screen set by hand. The later ones
 * store a record, start a hub from it and call TryChangeResolution, then read saveData,
 * Preferences and the log.
 */
using Slashline.Engine;
using Tovik.HyperCasual;

namespace Slashline.Tests.Services;

public class ResolutionTests : ServiceTest
{
    SystemService Hub(int w, int h, float dpi, params int[] shadows)
    {
        var hub = NewHub(shadows);
        hub.physicalWidth = w;
        hub.physicalHeight = h;
        hub.physicalDpi = dpi;
        return hub;
    }

    /// <summary>
    /// The scale is target / physical dpi, at most 1, raised where the short side would fall below
    /// 480 pixels; sizes round up. Row one: 250 / 480 = 0.520833 makes 562.5 x 1218.75, so 563 x
    /// 1219. Row two: 200 / 320 would leave 450 pixels, so 480 / 720 = 0.666667 is used, and 320
    /// times that is 213.333 dpi.
    /// </summary>
    [Theory]
    //          physical       target  renderScale  output      used dpi  shadow  index
    [InlineData(1080, 2340, 480, 250, 0.520833f, 563, 1219, 250f, 2048, 1)]
    [InlineData(720, 1280, 320, 200, 0.666667f, 480, 854, 213.333f, 1024, 0)]
    [InlineData(2340, 1080, 480, 200, 0.444444f, 1040, 480, 213.333f, 2048, 1)]
    [InlineData(1080, 2340, 480, 600, 1f, 1080, 2340, 480f, 4096, 2)]
    [InlineData(1080, 2340, 480, 1100, 1f, 1080, 2340, 480f, 4096, -1)]
    public void ScaleOutputAndQualityFollowTheTargetDensity(int w, int h, float physDpi, float target,
        float scale, int outW, int outH, float usedDpi, int shadow, int index)
    {
        var hub = Hub(w, h, physDpi);
        var used = hub.UpdateResolution(target, 2);
        Assert.Equal(scale, hub.renderScale, 4);
        Assert.Equal(usedDpi, used, 2);
        Assert.Equal((outW, outH), (Screen.Width, Screen.Height));
        Assert.Equal((outW, outH), (hub.ScreenWidth, hub.ScreenHeight));
        Assert.Same(hub.ActiveQuality, QualityAsset.Active);
        Assert.Equal(shadow, QualityAsset.Active.MainLightShadowmapResolution);
        Assert.Equal(2, QualityAsset.Active.AntiAliasing);
        Assert.Equal(1f, QualityAsset.Active.RenderScale);
        // The last two rows end in the same image and shadow size, so only the logged index, 2
        // against -1, tells them apart.
        Assert.Contains(Logged, e => e.Text.StartsWith("SetReso: physicalDpi=", StringComparison.Ordinal) && e.Text.EndsWith(" index=" + index, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 1)]
    [InlineData(4, 4)]
    [InlineData(0, 1)]
    public void OnlyTwoAndFourSamplesTurnAntiAliasingOn(int msaa, int samples)
    {
        Hub(1080, 2340, 480).UpdateResolution(250, msaa);
        Assert.Equal(samples, QualityAsset.Active.AntiAliasing);
    }

    [Fact]
    public void EqualShadowSizesPickTheFirst()
    {
        var hub = Hub(1080, 2340, 480, 2048, 2048, 1024);
        hub.UpdateResolution(250, 1);
        Assert.Same(hub.resolutionSettings.urpAssets[0], QualityAsset.Active);
    }

    [Fact]
    public void NoQualityAssetsIsAConfigurationError()
    {
        var hub = Hub(1080, 2340, 480);
        // The list is emptied by hand because NewHub, given no sizes, fills in 1024, 2048 and
        // 4096.
        hub.resolutionSettings.urpAssets = Array.Empty<QualityAsset>();
        var e = Assert.Throws<InvalidOperationException>(() => hub.UpdateResolution(250, 1));
        Assert.StartsWith("解像度がありえない: ", e.Message);
    }

    /// <summary>A started hub at the given stored density and samples; the screen reports 480 dpi.</summary>
    SystemService Stored(float urpDpi, int msaa)
    {
        Preferences.SetString(SystemService.SaveDataKey, "{\"urpDpi\":" + urpDpi + ",\"msaa\":" + msaa + ",\"testGroupAssigned\":true}");
        return StartHub();
    }

    [Fact]
    public void FastLevelsAtNativeDensityRaiseAntiAliasingThenStop()
    {
        var hub = Stored(480, 1);
        var steps = new List<int>();
        for (var i = 0; i < 3; i++)
        {
            // 16 ms is 1000 / 16 = 62.5 frames a second. The density already equals the screen's
            // 480, so the step goes to the samples.
            hub.TryChangeResolution(16);
            steps.Add(hub.saveData!.msaa);
            Assert.Equal(steps[^1], QualityAsset.Active.AntiAliasing);
        }
        Assert.Equal(new[] { 2, 4, 4 }, steps);
        Assert.Equal(480f, hub.saveData!.urpDpi);
        Assert.True(LoggedLine("TryChangeReso: 62.50 dpi: 480 -> 480 msaa: 1 -> 2"));
    }

    [Fact]
    public void AFastLevelBelowNativeRaisesDensityAndIsStoredAsUsed()
    {
        var hub = Stored(450, 1);
        hub.TryChangeResolution(16);
        // 450 * 1.1 = 495 is above the screen's 480: the density really used is stored.
        Assert.Equal(480f, hub.saveData!.urpDpi, 3);
        Assert.Equal(1, hub.saveData.msaa);
        // Reload drops the in-memory store, so the text checked next comes from the file and
        // proves the step saved itself.
        Preferences.Reload();
        Assert.Contains("\"urpDpi\":480", Preferences.GetString(SystemService.SaveDataKey));
    }

    [Fact]
    public void SlowLevelsLowerAntiAliasingFirstThenDensity()
    {
        var hub = Stored(400, 4);
        var steps = new List<(int, float)>();
        for (var i = 0; i < 4; i++)
        {
            // 50 ms is 20 frames a second. Once the samples are down to 1, each step takes a tenth
            // off the density: 400, 360, 324.
            hub.TryChangeResolution(50);
            steps.Add((hub.saveData!.msaa, hub.saveData.urpDpi));
        }
        Assert.Equal(new[] { 2, 1, 1, 1 }, steps.Select(s => s.Item1));
        Assert.Equal(new[] { 400f, 400f, 360f, 324f }, steps.Select(s => MathF.Round(s.Item2, 2)));
        Assert.Equal(hub.ScreenWidth, Screen.Width);
        // 324 / 480 * 1080 = 729, but sizes round up, so a tiny float excess gives 730.
        Assert.InRange(Screen.Width, 729, 730);
    }

    [Fact]
    public void AMiddlingLevelChangesAndSavesNothing()
    {
        var hub = Stored(400, 1);
        var before = Preferences.GetString(SystemService.SaveDataKey);
        // With the file gone, a save during the call would create it again.
        File.Delete(Preferences.FilePath);
        hub.TryChangeResolution(25);
        Assert.Equal(before, Preferences.GetString(SystemService.SaveDataKey));
        Assert.False(File.Exists(Preferences.FilePath));
        Assert.True(LoggedLine("TryChangeReso: 40.00 dpi: "));
        Assert.EndsWith(" msaa: 1 -> 1", Logged.Last(e => e.Text.StartsWith("TryChangeReso", StringComparison.Ordinal)).Text);
    }

    /// <summary>
    /// As frames a second these are NaN, 0 and infinity. From 4 samples and 400 dpi either step
    /// would show: a slow one lowers the samples, a fast one raises the density.
    /// </summary>
    [Theory]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    [InlineData(0.0)]
    public void ALevelWithoutMeasuredFramesTakesNoStep(double frameMs)
    {
        var hub = Stored(400, 4);
        hub.TryChangeResolution(frameMs);
        Assert.Equal((4, 400f), (hub.saveData!.msaa, MathF.Round(hub.saveData.urpDpi)));
    }
}
