/*
 * Builds a silent, headless world for sound tests in which loads and time are driven by the test.
 * Creating the rig points SoundManager's static clock and loader at its own, then activates a
 * SoundManager. A test completes a load with Finish, or sets AutoLength beforehand, and moves both
 * clocks with Step or Run. The hooks are static, so the rig must be disposed to put the earlier
 * ones back.
 */
using Slashline.Engine;
using Tovik;

namespace Slashline.Tests.Sound;

/// <summary>Clip loads that finish when the test says so.</summary>
sealed class ManualClipLoader : IClipLoader
{
    public readonly Dictionary<string, ResourceRequest> Requests = new();
    public readonly List<object> Released = new();
    public readonly List<string> Started = new();
    /// <summary>When set, loads finish at once with a clip of this length.</summary>
    public float? AutoLength;

    public ResourceRequest Load(string path)
    {
        var r = new ResourceRequest(path);
        // A repeated load of a path replaces its request here, so Finish reaches the latest one,
        // while Started keeps both.
        Requests[path] = r;
        Started.Add(path);
        if (AutoLength is { } len) r.Finish(SoundRig.Tone(path, len));
        return r;
    }

    /// <summary>
    /// Throws KeyNotFoundException if the path was never loaded.
    /// </summary>
    public void Finish(string path, object? asset) => Requests[path].Finish(asset);

    public void Release(object asset)
    {
        Released.Add(asset);
        (asset as IDisposable)?.Dispose();
    }
}

/// <summary>A headless world with silent audio, a sound manager, a hand-driven wall clock and loader.</summary>
sealed class SoundRig : IDisposable
{
    public readonly ManualClipLoader Loader = new();
    public readonly SoundManager Manager;
    public DateTime Clock = new(2026, 1, 1, 12, 0, 0, DateTimeKind.Local);
    public float Elapsed;
    /// <summary>
    /// Field initialisers run before the constructor body, so these two hold the hooks from before
    /// the rig.
    /// </summary>
    readonly Func<DateTime> savedNow = SoundManager.Now;
    readonly IClipLoader savedLoader = SoundManager.Loader;

    public SoundRig(int seChannels = 4, int cacheSize = 32, string root = "Sounds")
    {
        Host.StartHeadless();
        Audio.Initialize(false);
        SoundManager.Now = () => Clock;
        SoundManager.Loader = Loader;
        var o = new SceneObject("Sound");
        // Kept inactive until the settings below are in place, so the manager never becomes active
        // with its default values.
        o.SetActive(false);
        Manager = o.AddComponent<SoundManager>();
        Manager.seChannelCount = seChannels;
        Manager.clipCacheSize = cacheSize;
        Manager.assetRootPath = root;
        o.SetActive(true);
    }

    public string PathOf(string name) => Manager.assetRootPath.Length == 0 ? name : Manager.assetRootPath + "/" + name;

    public void Finish(string name, float length) => Loader.Finish(PathOf(name), Tone(name, length));

    /// <summary>One frame of <paramref name="dt"/> seconds on both the frame clock and the wall clock.</summary>
    public void Step(float dt = 0.02f)
    {
        // The wall clock moves first, so code inside the frame already reads the new time.
        Clock = Clock.AddSeconds(dt);
        Elapsed += dt;
        Host.Frame(dt);
    }

    public void Run(float seconds, float dt = 0.02f)
    {
        // Half a step is taken off to absorb float rounding: 0.1 s at 0.02 aims for 0.09, which
        // five steps pass.
        var end = Elapsed + seconds - dt * 0.5f;
        while (Elapsed < end) Step(dt);
    }

    public static AudioClip Tone(string name, float seconds, int rate = 8000)
    {
        // At least one sample, even for a length of zero.
        var s = new float[Math.Max(1, (int)(seconds * rate))];
        for (var i = 0; i < s.Length; i++) s[i] = 0.25f * MathF.Sin(i * 0.3f);
        return AudioClip.Create(name, s, rate);
    }

    public void Dispose()
    {
        SceneManager.UnloadAll();
        SoundManager.Now = savedNow;
        SoundManager.Loader = savedLoader;
    }
}
