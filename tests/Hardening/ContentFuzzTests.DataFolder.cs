using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Slashline.Engine;
using Slashline.Tests.Numeric;
using Slashline.Tests.Flow;
using Tovik.HyperCasual;

namespace Slashline.Tests.Hardening;

/// <summary>The same mutations applied to what a player's data folder holds: the settings and progress records
/// inside the preferences, the preferences file itself, and the optional files the services read. Each case starts
/// the real game twice on the folder (the second start reads what the first one saved): nothing may throw, hang,
/// keep the level from loading or write through a link, and what is logged names the file (or record) it is about. The count comes
/// from SLASHLINE_FUZZ_DATA_CASES (100 by default), the seed from SLASHLINE_FUZZ_SEED.</summary>
public partial class ContentFuzzTests
{
    /// <summary>A file or record to mutate; every message about it names one of <see cref="Labels"/>.</summary>
    sealed record Target(string Name, string Label, string? File, string Seed)
    {
        // The preferences file holds both records: a mutation that lands inside one is named by that record.
        public string[] Labels => Name == "preferences" ? new[] { Label, "SystemService.SaveData", Main.saveDataKey } : new[] { Label };
    }

    static readonly string HubRecord =
        """{"totalPlayTime":123.5,"vibrationEnabled":true,"soundEnabled":true,"testGroupAssigned":true,"reviewRequested":false,"testGroupValues":["ui_on"],"urpDpi":250,"msaa":1,"interstitialCount":2,"rewardedCount":1,"bannerCount":0,"firstOpenTime":"2026-01-01T00:00:00.0000000Z"}""";
    static readonly string ProgressRecord =
        """{"usingSwordName":"Katana","usingBladeMaterialName":"BlueBlade","usingHelmetName":"","unlockedSwordNames":["DefaultSword","Katana"],"unlockedBladeMaterialNames":["BlueBlade"],"unlockedHelmetNames":[]}""";

    static string PreferencesText(string hub, string progress, int levelIndex = 3) =>
        JsonSerializer.Serialize(new
        {
            ints = new Dictionary<string, int> { ["levelIndex"] = levelIndex },
            floats = new Dictionary<string, float>(),
            strings = new Dictionary<string, string> { [SystemService.SaveDataKey] = hub, [Main.saveDataKey] = progress },
        });

    static readonly Target[] Targets =
    {
        new("service record", "SystemService.SaveData", null, HubRecord),
        new("progress record", Main.saveDataKey, null, ProgressRecord),
        new("preferences", "preferences", Preferences.FileName, PreferencesText(HubRecord, ProgressRecord)),
        new("house ads", HouseAdSettings.FileName, HouseAdSettings.FileName,
            """{"initSeconds":0.1,"loadSeconds":0.5,"interstitialLoadFailures":0,"rewardedLoadFailures":1,"neverClose":false,"autoClose":true,"closeButtonSeconds":3,"rewardedSeconds":4,"interstitialRevenue":0.004,"bannerRefreshSeconds":30,"countryCode":"DE","consentDialogState":"DoesNotApply","privacyPolicyUrl":"https://slashline.example/privacy"}"""),
        new("ad keys", Tovik.AdKeysFromSettings.FileName, Tovik.AdKeysFromSettings.FileName,
            """{"maxSdkKey":"sdk","maxInterstitialAdUnitId":"inter","maxRewardedAdUnitId":"reward","maxBannerAdUnitId":"banner","tenjinApiKey":"attr"}"""),
        new("remote config", Tovik.FirebaseWrapper.RemoteConfigFileName, Tovik.FirebaseWrapper.RemoteConfigFileName,
            """{"interval": 30, "ads": true, "title": "hi"}"""),
    };

    [DllImport("libc", SetLastError = true)]
    static extern int mkfifo(string path, uint mode);

    /// <summary>Writes the data folder with every file in its usual form and one target mutated (or, for a file, now
    /// and then replaced by a FIFO, a directory or a link out of the folder).</summary>
    static string Prepare(string data, Target target, Random rng)
    {
        Directory.CreateDirectory(data);
        var what = "unchanged";
        string Mutated(Target t) => Encoding.UTF8.GetString(Mutate(Encoding.UTF8.GetBytes(t.Seed), t.Name, rng, out what));
        var hub = target.Name == "service record" ? Mutated(target) : HubRecord;
        var progress = target.Name == "progress record" ? Mutated(target) : ProgressRecord;
        foreach (var t in Targets.Where(t => t.File != null))
        {
            var path = Path.Combine(data, t.File!);
            if (t != target)
            {
                File.WriteAllText(path, t.File == Preferences.FileName ? PreferencesText(hub, progress) : t.Seed);
                continue;
            }
            switch (OperatingSystem.IsLinux() ? rng.Next(10) : 9)
            {
                case 0:
                    what = "a FIFO";
                    mkfifo(path, Convert.ToUInt32("644", 8));
                    break;
                case 1:
                    what = "a directory";
                    Directory.CreateDirectory(path);
                    break;
                case 2:
                    what = "a link out of the folder";
                    var outside = Path.Combine(Path.GetDirectoryName(data)!, "outside-" + t.File);
                    File.WriteAllText(outside, t.Seed);
                    File.CreateSymbolicLink(path, outside);
                    break;
                default:
                    File.WriteAllText(path, Mutated(t));
                    break;
            }
        }
        return what;
    }

    /// <summary>A fetch's cache write runs in the background and holds the file to itself; one started by the game
    /// just ended would meet the next start's read of the cache, which two processes never do (the lock).</summary>
    static void AwaitCacheWrite(string data)
    {
        var cache = Path.Combine(data, Tovik.FirebaseWrapper.CacheFileName);
        var waited = Stopwatch.StartNew();
        while (waited.Elapsed < TimeSpan.FromSeconds(10))
        {
            try
            {
                using (new FileStream(cache, FileMode.Open, FileAccess.Read, FileShare.None)) return;
            }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException or UnauthorizedAccessException) { return; }
            catch (IOException) { Thread.Sleep(10); }
        }
    }

    [Fact]
    public void MutatedDataFolderFilesNeverCrashNorHangNorKeepTheLevelFromLoading()
    {
        var cases = Setting("SLASHLINE_FUZZ_DATA_CASES", 100);
        var seed = Setting("SLASHLINE_FUZZ_SEED", 20261225);
        var root = Path.Combine(Path.GetTempPath(), "slashline-datafuzz-" + Guid.NewGuid().ToString("N"));
        var failures = new List<string>();
        var current = "";
        var started = Stopwatch.StartNew();
        var worker = new Thread(() =>
        {
            using var capture = new LogCapture();
            var log = capture.Entries;
            var oldLevel = Log.ConsoleLevel;
            Log.ConsoleLevel = LogKind.Exception;
            try
            {
                // What an untouched folder logs anyway (a first start finds no remote-config cache, for one).
                var baseline = new HashSet<string>();
                var plain = Path.Combine(root, "plain", "data");
                Prepare(plain, new Target("none", "", null, ""), new Random(seed));
                using (var g = new GameRig(plain, GameFlowTests.NoInterstitials)) g.Frames(30);
                AwaitCacheWrite(plain);
                lock (log)
                {
                    foreach (var l in log.Where(l => l.Kind >= LogKind.Warning)) baseline.Add(l.Text.Replace(plain, "DATA"));
                    log.Clear();
                }
                var rng = new Random(seed);
                for (var i = 0; i < cases; i++)
                {
                    var target = Targets[rng.Next(Targets.Length)];
                    var data = Path.Combine(root, "case-" + i, "data");
                    var what = Prepare(data, target, rng);
                    lock (failures) { current = "case " + i + ": " + target.Name + " " + what; started.Restart(); }
                    lock (log) log.Clear();
                    try
                    {
                        for (var start = 1; start <= 2; start++)
                        {
                            using (var g = new GameRig(data, GameFlowTests.NoInterstitials))
                            {
                                if (!g.RunUntil(() => g.Main.level != null && g.Main.state == Main.State.Drawing, 10f))
                                    lock (failures) failures.Add(current + ": start " + start + ": the level never loaded");
                                g.Frames(30);
                            }
                            AwaitCacheWrite(data);
                        }
                        foreach (var t in Targets.Where(t => t.File != null))
                        {
                            var outside = Path.Combine(Path.GetDirectoryName(data)!, "outside-" + t.File);
                            if (File.Exists(outside) && File.ReadAllText(outside) != t.Seed)
                                lock (failures) failures.Add(current + ": written through the link to " + outside);
                        }
                        lock (log)
                        {
                            foreach (var l in log.Where(l => l.Kind == LogKind.Exception))
                                lock (failures) failures.Add(current + ": an exception reached the log: " + l.Text);
                            // What follows from the fault (a resource the record names is missing) may be said in its
                            // own terms, as long as one message says where it came from.
                            var told = log.Where(l => l.Kind is LogKind.Warning or LogKind.Error && !baseline.Contains(l.Text.Replace(data, "DATA"))).ToList();
                            if (told.Count > 0 && !told.Any(l => target.Labels.Any(n => l.Text.Contains(n, StringComparison.Ordinal))))
                                lock (failures) failures.Add(current + ": no message names " + target.Label + ": " + string.Join(" | ", told.Select(l => l.Text)));
                        }
                    }
                    catch (Exception e)
                    {
                        lock (failures) failures.Add(current + ": " + e.GetType().Name + ": " + e.Message);
                    }
                    finally
                    {
                        HouseAdSettings.Reset();
                        try { Directory.Delete(Path.Combine(root, "case-" + i), true); } catch (IOException) { }
                    }
                }
            }
            finally
            {
                Log.ConsoleLevel = oldLevel;
                SceneManager.UnloadAll();
                lock (failures) current = "";
            }
        }) { IsBackground = true, Name = "data-folder fuzz" };
        worker.Start();
        try
        {
            WatchForHang(worker, failures, () => current, started, TimeSpan.FromSeconds(30));
        }
        finally
        {
            if (!worker.IsAlive)
                try { Directory.Delete(root, true); } catch (IOException) { }
        }
        output.WriteLine(cases + " data-folder cases from seed " + seed);
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }
}
