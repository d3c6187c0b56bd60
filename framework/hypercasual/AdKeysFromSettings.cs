using System.Text.Json;
using Slashline.Engine;

namespace Tovik;

/// <summary>
/// Keys read from "ad_keys.json" in the data folder, so that the owner's account values are never part of the code's
/// history; a member missing from the file takes the class's default, an empty one switches its feature off.
/// </summary>
public abstract class AdKeysFromSettings : AdKeys
{
    public const string FileName = "ad_keys.json";

    /// <summary>The file's form.</summary>
    public sealed class Values
    {
        public string? maxSdkKey;
        public string? maxInterstitialAdUnitId;
        public string? maxRewardedAdUnitId;
        public string? maxBannerAdUnitId;
        public string? tenjinApiKey;
    }

    readonly Values file;

    protected AdKeysFromSettings() => file = Read();

    protected abstract Values Defaults { get; }

    public override string? MaxSdkKey => file.maxSdkKey ?? Defaults.maxSdkKey;
    public override string? MaxInterstitialAdUnitId => file.maxInterstitialAdUnitId ?? Defaults.maxInterstitialAdUnitId;
    public override string? MaxRewardedAdUnitId => file.maxRewardedAdUnitId ?? Defaults.maxRewardedAdUnitId;
    public override string? MaxBannerAdUnitId => file.maxBannerAdUnitId ?? Defaults.maxBannerAdUnitId;
    public override string? TenjinApiKey => file.tenjinApiKey ?? Defaults.tenjinApiKey;

    public static string FilePath => Path.Combine(Application.PersistentDataPath, FileName);

    static Values Read()
    {
        var text = DataFile.ReadText(FilePath, "using the built-in keys");
        if (text == null) return new Values();
        try
        {
            return Json.FromJson<Values>(text);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // The message names the file, the member and the fault only; it may not quote the keys.
            var member = e is JsonException { Path: { Length: > 1 } p } ? " (" + p.TrimStart('$').TrimStart('.') + ")" : "";
            Log.Warning(FileName + " unreadable" + member + ", using the built-in keys (" + e.GetType().Name + ")");
            return new Values();
        }
    }
}
