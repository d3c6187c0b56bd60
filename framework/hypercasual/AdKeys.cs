using System.Reflection;
using Slashline.Engine;

namespace Tovik;

/// <summary>
/// The keys of the advertising and attribution services. A game derives one class from this; the framework finds it by
/// itself. Empty values switch the matching feature off. Key values are never written to the log or to analytics.
/// </summary>
public class AdKeys
{
    public virtual string? MaxSdkKey => null;
    public virtual string? MaxInterstitialAdUnitId => null;
    public virtual string? MaxRewardedAdUnitId => null;
    public virtual string? MaxBannerAdUnitId => null;
    public virtual string? TenjinApiKey => null;

    static Type? registered;

    /// <summary>Makes <typeparamref name="T"/> the key class that <see cref="Instantiate"/> creates.</summary>
    public static void Register<T>() where T : AdKeys, new() => registered = typeof(T);

    /// <summary>Forgets a registration (tests).</summary>
    internal static void ClearRegistration() => registered = null;

    /// <summary>A new instance of the game's key class: the registered one, else the first derived class in
    /// declaration order of the program's own assemblies; a plain instance (all keys none) when there is none.</summary>
    public static AdKeys Instantiate()
    {
        var type = registered ?? FindDerived();
        if (type == null)
        {
            Log.Error(nameof(AdKeys) + " の派生クラスが見当たりません。");
            return new AdKeys();
        }
        return (AdKeys)Activator.CreateInstance(type)!;
    }

    static Type? FindDerived()
    {
        foreach (var asm in ProgramAssemblies())
        {
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types)
                if (IsCandidate(t)) return t;
        }
        return null;
    }

    internal static bool IsCandidate(Type t) =>
        t.IsClass && !t.IsAbstract && typeof(AdKeys).IsAssignableFrom(t) && t != typeof(AdKeys) && t != typeof(AdKeysManual)
        && t.GetConstructor(Type.EmptyTypes) != null;

    /// <summary>The entry program first, then the framework, then whatever else of ours is loaded.</summary>
    static IEnumerable<Assembly> ProgramAssemblies()
    {
        var seen = new HashSet<Assembly>();
        var entry = Assembly.GetEntryAssembly();
        if (entry != null && seen.Add(entry)) yield return entry;
        var own = typeof(AdKeys).Assembly;
        if (seen.Add(own)) yield return own;
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (a.IsDynamic || !seen.Add(a)) continue;
            if (!a.GetReferencedAssemblies().Any(r => r.Name == own.GetName().Name)) continue;
            yield return a;
        }
    }
}

/// <summary>Keys given by hand; never chosen by <see cref="AdKeys.Instantiate"/>.</summary>
internal sealed class AdKeysManual : AdKeys
{
    readonly string? maxSdkKey;
    readonly string? maxInterstitialAdUnitId;
    readonly string? maxRewardedAdUnitId;
    readonly string? maxBannerAdUnitId;
    readonly string? tenjinApiKey;

    public AdKeysManual(string? maxSdkKey, string? maxInterstitialAdUnitId, string? maxRewardedAdUnitId, string? maxBannerAdUnitId, string? tenjinApiKey)
    {
        this.maxSdkKey = maxSdkKey;
        this.maxInterstitialAdUnitId = maxInterstitialAdUnitId;
        this.maxRewardedAdUnitId = maxRewardedAdUnitId;
        this.maxBannerAdUnitId = maxBannerAdUnitId;
        this.tenjinApiKey = tenjinApiKey;
    }

    public override string? MaxSdkKey => maxSdkKey;
    public override string? MaxInterstitialAdUnitId => maxInterstitialAdUnitId;
    public override string? MaxRewardedAdUnitId => maxRewardedAdUnitId;
    public override string? MaxBannerAdUnitId => maxBannerAdUnitId;
    public override string? TenjinApiKey => tenjinApiKey;
}
