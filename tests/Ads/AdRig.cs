using System.Collections;
using Slashline.Engine;
using Tovik;
using Tovik.HyperCasual;

namespace Slashline.Tests.Ads;

/// <summary>Keys with every feature on; registered so that no other key class of the test run is picked.</summary>
public sealed class TestAdKeys : AdKeys
{
    public static string sdk = "test-sdk-key", interstitial = "inter-unit", rewarded = "reward-unit", banner = "banner-unit", attribution = "ATTRIBUTIONKEY";
    public override string? MaxSdkKey => sdk;
    public override string? MaxInterstitialAdUnitId => interstitial;
    public override string? MaxRewardedAdUnitId => rewarded;
    public override string? MaxBannerAdUnitId => banner;
    public override string? TenjinApiKey => attribution;

    public static void Restore() => (sdk, interstitial, rewarded, banner, attribution) = ("test-sdk-key", "inter-unit", "reward-unit", "banner-unit", "ATTRIBUTIONKEY");
}

/// <summary>Steps the ad service every frame, as the hub does.</summary>
public sealed class AdDriver : Component
{
    public AdService? adService;
    protected internal override void Update() => adService?.ManualUpdate();
}

/// <summary>A fresh headless world with the bundled content, a throw-away data folder and the ad service's statics reset.</summary>
public abstract class AdTest : IDisposable
{
    protected readonly string Dir = Path.Combine(Path.GetTempPath(), "slashline-ads-" + Guid.NewGuid().ToString("N"));
    protected readonly LogLines LogLines = new();
    protected Scene Scene;

    protected AdTest()
    {
        Directory.CreateDirectory(Dir);
        Scene = Host.StartHeadless(new HostOptions { Headless = true, NoAudio = true, DataDir = Dir });
        ResetStatics();
        AdKeys.Register<TestAdKeys>();
    }

    internal static void ResetStatics()
    {
        AdMediation.Reset();
        HouseAdSettings.Reset();
        AdKeys.ClearRegistration();
        TestAdKeys.Restore();
        Attribution.Reset();
        StoreReview.Reset();
        Vibrator.Reset();
        // Back to the analytics file (a test may have put a memory sink in).
        AnalyticsSdk.Sink = null!;
    }

    protected void WriteSettings(string json)
    {
        File.WriteAllText(Path.Combine(Dir, HouseAdSettings.FileName), json);
        HouseAdSettings.Reset();
    }

    /// <summary>Runs frames of <paramref name="dt"/> seconds until the condition holds; false when it never did.</summary>
    protected static bool RunUntil(Func<bool> condition, float seconds, float dt = 0.1f)
    {
        for (var t = 0f; t <= seconds; t += dt)
        {
            if (condition()) return true;
            Host.Frame(dt);
        }
        return condition();
    }

    protected static void Run(float seconds, float dt = 0.1f)
    {
        var n = (int)MathF.Round(seconds / dt);
        for (var i = 0; i < n; i++) Host.Frame(dt);
    }

    /// <summary>An ad service started against the current mediation, with a hub object and an analytics wrapper.</summary>
    protected (AdService ads, SystemService hub, FirebaseWrapper firebase, Routine start) StartAdService(Action<AdService>? configure = null, bool banner = false)
    {
        var o = new SceneObject("Services");
        o.AddComponent<ScalabilityAdWrapper>().bannerEnabled = banner;
        var hub = o.AddComponent<SystemService>();
        var ads = o.AddComponent<AdService>();
        configure?.Invoke(ads);
        o.AddComponent<AdDriver>().adService = ads;
        var firebase = new FirebaseWrapper(new FileWriter(), Path.Combine(Dir, "cache.json"));
        var start = ads.StartRoutine(ads.CoStart(hub, firebase));
        return (ads, hub, firebase, start);
    }

    protected static Routine Show(Component runner, IEnumerator routine) => runner.StartRoutine(routine);

    public virtual void Dispose()
    {
        SceneManager.UnloadAll();
        LogLines.Dispose();
        ResetStatics();
        Preferences.Reload();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}

/// <summary>Log texts while alive.</summary>
public sealed class LogLines : IDisposable
{
    public readonly List<(string Text, LogKind Kind)> Entries = new();
    public LogLines() => Log.MessageReceived += OnMessage;
    void OnMessage(string text, string stack, LogKind kind) => Entries.Add((text, kind));
    public IEnumerable<string> Texts => Entries.Select(e => e.Text);
    public int Count(string text) => Entries.Count(e => e.Text == text);
    public void Clear() => Entries.Clear();
    public void Dispose() => Log.MessageReceived -= OnMessage;
}
