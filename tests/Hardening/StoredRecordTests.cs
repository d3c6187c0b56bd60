/*
 * Starts the game once per case on a temporary data folder and checks both the game's state and
 * its log. Each case fills one of three stored inputs: the service record, the progress record or
 * the house ads file. StorePreferences writes the first two into the preferences file, and the
 * test writes the third itself. All of this has to be on disk before GameRig is built on the
 * folder. The game's state is checked while the rig lives, the log after it is disposed.
 */
using System.Text.Json;
using Slashline.Engine;
using Slashline.Tests.Flow;
using Slashline.Tests.Numeric;
using Tovik.HyperCasual;

namespace Slashline.Tests.Hardening;

/// <summary>The real game started on a data folder whose stored records or settings hold one bad value: the
/// level loads, the services start, and the bad value is one warning that names its file and member.</summary>
public class StoredRecordTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each case, so each case gets its own folder and
    /// no record leaks into the next.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "slashline-records-" + Guid.NewGuid().ToString("N"));

    public StoredRecordTests() => Directory.CreateDirectory(dir);

    /// <summary>
    /// The house ad settings are static and would outlive a case that loaded its own file, hence
    /// the reset. A folder that cannot be deleted because of an IOException is left behind rather
    /// than failing the test.
    /// </summary>
    public void Dispose()
    {
        HouseAdSettings.Reset();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// A null record leaves its key out altogether, which is not the same as storing an empty
    /// record. Each record is JSON text kept as a string value inside the JSON of the preferences
    /// file.
    /// </summary>
    void StorePreferences(string? serviceRecord, string? progress)
    {
        var strings = new Dictionary<string, string>();
        if (serviceRecord != null) strings[SystemService.SaveDataKey] = serviceRecord;
        if (progress != null) strings[Main.saveDataKey] = progress;
        File.WriteAllText(Path.Combine(dir, Preferences.FileName), JsonSerializer.Serialize(new { ints = new { }, floats = new { }, strings }));
    }

    /// <summary>
    /// The closing brace is missing on purpose: a case appends its bad member and then the brace.
    /// </summary>
    const string Hub = "{\"totalPlayTime\":77,\"testGroupAssigned\":true,\"firstOpenTime\":\"2026-01-01T00:00:00.0000000Z\"";

    public static TheoryData<string, string?, string?, string?, string> Cases => new()
    {
        // name, service record, progress record, house_ads.json, the warning's start
        { "dpi as text", Hub + ",\"urpDpi\":\"zzz\"}", null, null, "SystemService.SaveData: urpDpi: must be a number" },
        { "dpi not a number", Hub + ",\"urpDpi\":\"NaN\"}", null, null, "SystemService.SaveData: urpDpi: NaN is no density" },
        { "msaa as text", Hub + ",\"msaa\":\"four\"}", null, null, "SystemService.SaveData: msaa: " },
        { "play time not a number", "{\"totalPlayTime\":\"NaN\",\"testGroupAssigned\":true}", null, null,
            "SystemService.SaveData: totalPlayTime: NaN is no play time" },
        { "NUL in the sword", null, "{\"usingSwordName\":\"Kat\\u0000ana\",\"unlockedSwordNames\":[\"DefaultSword\",\"Katana\"]}", null,
            "saveData: usingSwordName: not a plain name (\"Kat\\u0000ana\")" },
        { "sword as a path", null, "{\"usingSwordName\":\"../Fighters/Hero\",\"unlockedSwordNames\":[\"DefaultSword\",\"Katana\"]}", null,
            "saveData: usingSwordName: not a plain name (\"../Fighters/Hero\")" },
        { "path in the owned list", null, "{\"unlockedSwordNames\":[\"DefaultSword\",\"../Fighters/Hero\",\"Katana\"]}", null,
            "saveData: unlockedSwordNames: 1 not a plain name (\"../Fighters/Hero\"); dropped" },
        { "house ads load time as text", null, null, "{\"initSeconds\": 0.1, \"loadSeconds\": \"zzz\"}", "house_ads.json: loadSeconds: must be a number" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void OneBadValueIsOneWarningAndTheGameStillStarts(string name, string? serviceRecord, string? progress, string? houseAds, string warning)
    {
        StorePreferences(serviceRecord, progress);
        if (houseAds != null) File.WriteAllText(Path.Combine(dir, HouseAdSettings.FileName), houseAds);
        // Declared outside the rig's block, so the capture is already running when the game starts
        // and still holds the entries once the rig is disposed.
        using var log = new LogCapture();
        using (var g = new GameRig(dir, GameFlowTests.NoInterstitials))
        {
            g.WaitForDrawing(0.1f);
            Assert.Equal("DefaultSword", g.Hero.man!.sword!.SceneObject.Name);
            // Analytics started: the app-open event reached the file.
            var analytics = Path.Combine(dir, "analytics.jsonl");
            Assert.True(g.RunUntil(() => File.Exists(analytics) && File.ReadAllText(analytics).Contains("\"app_open\""), 10f), name + ": analytics never started");

            // Play time is compared with at least 77, not exactly 77. The case whose bad member is
            // the play time itself is let off and only has to give a finite number.
            var hub = g.Main.systemService!.saveData!;
            if (serviceRecord != null)
            {
                // The rest of the record is kept, the bad field has its default.
                Assert.True(hub.totalPlayTime >= 77 || warning.Contains("totalPlayTime"), name);
                Assert.True(hub.urpDpi > 0 && float.IsFinite(hub.urpDpi) && hub.msaa is 1 or 2 or 4, name);
                Assert.True(double.IsFinite(hub.totalPlayTime), name);
            }
            // Katana is in the owned list of each progress case, so it must survive a bad sword
            // name and also a bad neighbour in the same list.
            if (progress != null) Assert.True(g.Main.saveData.IsUnlockedSword("Katana"), name);
            Assert.All(g.Main.saveData.unlockedSwordNames, n => Assert.DoesNotContain("/", n));
            if (houseAds != null) Assert.Equal(new HouseAdSettings().loadSeconds, HouseAdSettings.Current.loadSeconds);
        }
        // Only the start of the text is compared. Other warnings may appear, but this one must not
        // come twice.
        Assert.Single(log.Entries, e => e.Kind == LogKind.Warning && e.Text.StartsWith(warning, StringComparison.Ordinal));
        Assert.DoesNotContain(log.Entries, e => e.Kind >= LogKind.Error);
    }
}
