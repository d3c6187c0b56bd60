using System.Text.Json;
using Slashline.Engine;

namespace Tovik.HyperCasual;

/// <summary>
/// How the house-ad provider behaves, read from "house_ads.json" in the data folder; members left out keep these
/// defaults. Counts of failures: the first N attempts fail, -1 makes every attempt fail.
/// </summary>
public sealed class HouseAdSettings
{
    public const string FileName = "house_ads.json";

    /// <summary>Seconds until the provider reports that it has started.</summary>
    public float initSeconds = 0.3f;
    /// <summary>Seconds a load takes before the advertisement is ready or the failure is reported.</summary>
    public float loadSeconds = 1f;
    public int interstitialLoadFailures;
    public int rewardedLoadFailures;
    public int interstitialDisplayFailures;
    public int rewardedDisplayFailures;
    /// <summary>Shown advertisements never close by themselves nor offer a close button (the emergency path).</summary>
    public bool neverClose;
    /// <summary>A shown advertisement closes itself as soon as it may (a rewarded one once earned), as a viewer would;
    /// none means: only when there is no window to watch it in.</summary>
    public bool? autoClose;
    /// <summary>Seconds before an interstitial's close button appears.</summary>
    public float closeButtonSeconds = 3f;
    /// <summary>Seconds a rewarded advertisement must run to earn its reward.</summary>
    public float rewardedSeconds = 4f;
    /// <summary>Revenue reported per shown advertisement (0 reports none).</summary>
    public double interstitialRevenue = 0.004;
    public double rewardedRevenue = 0.012;
    public double bannerRevenue = 0.0003;
    /// <summary>Seconds between banner revenue reports.</summary>
    public float bannerRefreshSeconds = 30f;
    /// <summary>Two-letter country code; empty takes the region of the desktop's locale.</summary>
    public string countryCode = "";
    /// <summary>"Applies", "DoesNotApply" or "Unknown"; empty decides by the country.</summary>
    public string consentDialogState = "";
    /// <summary>The page the consent dialog's privacy-policy button opens.</summary>
    public string privacyPolicyUrl = "https://slashline.example/privacy";

    public bool AutoClose => autoClose ?? Host.IsHeadless;

    static HouseAdSettings? current;

    /// <summary>The settings of this run, read on first use.</summary>
    public static HouseAdSettings Current
    {
        get => current ??= Load();
        set => current = value;
    }

    /// <summary>Forgets the cached settings so that the next use reads the file again.</summary>
    public static void Reset() => current = null;

    public static string FilePath => Path.Combine(Application.PersistentDataPath, FileName);

    public static HouseAdSettings Load()
    {
        // A FIFO or link in its place is set aside: the start must not wait on it, nor read outside the folder.
        var text = DataFile.ReadText(FilePath, "the advertisements use the defaults");
        if (text == null) return new HouseAdSettings();
        try
        {
            return Json.FromJson<HouseAdSettings>(text, FileName);
        }
        catch (JsonException e)
        {
            // The message names the file and the member; the whole file is refused, not half of it.
            Log.Warning(e.Message + "; " + FileName + " is refused, the advertisements use the defaults");
            return new HouseAdSettings();
        }
    }
}
