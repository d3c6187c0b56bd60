/*
 * Checks the life of the settings record that SystemService keeps as JSON in Preferences: created
 * on a first start, kept on a second, replaced when unreadable and repaired when values are zero.
 * A test that needs an old record stores it before StartHub, since the record is read during the
 * start. Reload separates what was written to disk from what is only in memory.
 */
using System.Text.Json;
using Slashline.Engine;
using Tovik.HyperCasual;

namespace Slashline.Tests.Services;

public class SettingsRecordTests : ServiceTest
{
    [Fact]
    public void FirstStartCreatesAndSavesAFreshRecord()
    {
        var assigned = 0;
        var hub = StartHub(null, () => assigned++);

        Assert.True(hub.FirstAccess);
        Assert.Equal(1, assigned);
        var stored = Preferences.GetString(SystemService.SaveDataKey);
        var names = JsonDocument.Parse(stored).RootElement.EnumerateObject().Select(p => p.Name).ToArray();
        // The comparison covers order as well as spelling, so adding, renaming or moving a stored
        // field fails here.
        Assert.Equal(new[] { "totalPlayTime", "vibrationEnabled", "soundEnabled", "testGroupAssigned", "reviewRequested", "testGroupValues",
            "urpDpi", "msaa", "interstitialCount", "rewardedCount", "bannerCount", "firstOpenTime" }, names);
        // The first-open time below is held against the machine's clock, not the rig's FakeClock.
        var d = hub.saveData!;
        Assert.Equal(0, d.totalPlayTime);
        Assert.Equal(1, d.msaa);
        Assert.Equal(250f, d.urpDpi, 3);
        Assert.True(d.vibrationEnabled && d.soundEnabled && d.testGroupAssigned);
        // The ad service reads the first-open time back with the default parser.
        Assert.InRange(DateTime.Parse(d.firstOpenTime!, null, System.Globalization.DateTimeStyles.RoundtripKind), DateTime.UtcNow.AddMinutes(-1), DateTime.UtcNow);
        // Saved to disk, not only held in memory.
        Assert.Contains("Tovik.HyperCasual.SystemService.SaveData", File.ReadAllText(Preferences.FilePath));
    }

    [Fact]
    public void SecondStartKeepsTheStoredRecord()
    {
        var first = StartHub(new[] { SystemService.AbTestEntry.CreateBool(0, "p") });
        first.saveData!.totalPlayTime = 77;
        first.Save();
        var openedAt = first.saveData.firstOpenTime;
        var group = first.saveData.testGroupValues![0];
        Restart(first);

        var assigned = 0;
        // The same entry is offered again, yet the stored group must win and the assign callback
        // must stay silent.
        var second = StartHub(new[] { SystemService.AbTestEntry.CreateBool(0, "p") }, () => assigned++);
        Assert.False(second.FirstAccess);
        Assert.Equal(0, assigned);
        Assert.Equal(openedAt, second.saveData!.firstOpenTime);
        Assert.Equal(77, second.saveData.totalPlayTime);
        Assert.Equal(new[] { group }, second.saveData.testGroupValues);
    }

    /// <summary>
    /// The cases are malformed text, valid JSON of the wrong shape, and a literal null, which
    /// parses but yields no record.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("null")]
    public void ABrokenRecordIsLoggedAndReplaced(string stored)
    {
        Preferences.SetString(SystemService.SaveDataKey, stored);
        var hub = StartHub();
        Assert.True(hub.FirstAccess);
        Assert.Equal(1, hub.saveData!.msaa);
        Assert.NotNull(hub.saveData.firstOpenTime);
        if (stored != "null") Assert.True(LoggedLine("SystemService.SaveData unreadable", LogKind.Error));
    }

    [Fact]
    public void ZeroMsaaAndDpiAreRepaired()
    {
        // Only the two zeros may change; the unparsable first-open time \"x\" shows that other
        // fields are carried over untouched.
        Preferences.SetString(SystemService.SaveDataKey, "{\"msaa\":0,\"urpDpi\":0,\"testGroupAssigned\":true,\"firstOpenTime\":\"x\"}");
        var hub = StartHub();
        Assert.False(hub.FirstAccess);
        Assert.Equal(1, hub.saveData!.msaa);
        Assert.Equal(250f, hub.saveData.urpDpi, 3);
        Assert.Equal("x", hub.saveData.firstOpenTime);
    }

    [Fact]
    public void PlayTimeAddsUnscaledFramesCappedAtTheMaximumFrameTime()
    {
        var hub = StartHub();
        // With scaled time stopped, only unscaled time can add up: 0.1 s in full, then the 5 s
        // frame cut to MaximumDeltaTime.
        Time.TimeScale = 0;
        Host.Frame(0.1f);
        Host.Frame(5f);
        Assert.Equal(0.1 + Time.MaximumDeltaTime, hub.saveData!.totalPlayTime, 5);
    }

    [Fact]
    public void VibrationSwitchIsSavedAtOnce()
    {
        var hub = StartHub();
        hub.SetEnableVibration(false);
        // The test never calls Save, so the value survives this only if the switch wrote it to
        // disk.
        Preferences.Reload();
        Assert.Contains("\"vibrationEnabled\":false", Preferences.GetString(SystemService.SaveDataKey));
        Assert.False(hub.VibrationEnabled);
    }
}
