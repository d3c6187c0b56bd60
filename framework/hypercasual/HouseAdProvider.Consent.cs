/*
 * Works out the country and consent state that the provider's Configuration exposes.
 * MakeConfiguration prefers the settings; a blank country falls back to the locale through
 * RegionOf, and a missing state to ConsentStateFor's lookup of that country. Configuration caches
 * the result, so later settings changes do not reach it.
 */
namespace Tovik.HyperCasual;

public sealed partial class HouseAdProvider
{
    /// <summary>The European Economic Area, the United Kingdom and Switzerland: where consent must be asked.</summary>
    static readonly HashSet<string> ConsentRegions = new(StringComparer.Ordinal)
    {
        "AT", "BE", "BG", "HR", "CY", "CZ", "DK", "EE", "FI", "FR", "DE", "GR", "EL", "HU", "IE", "IT", "LV", "LT", "LU",
        "MT", "NL", "PL", "PT", "RO", "SK", "SI", "ES", "SE", "IS", "LI", "NO", "GB", "UK", "CH",
    };

    internal static SdkConfiguration MakeConfiguration(HouseAdSettings s)
    {
        var country = string.IsNullOrWhiteSpace(s.countryCode) ? CountryFromLocale() : s.countryCode.Trim();
        ConsentDialogState state;
        // Case is ignored, and a word that names no state falls back to the country, as an empty
        // one does.
        if (!Enum.TryParse(s.consentDialogState, true, out state) || string.IsNullOrWhiteSpace(s.consentDialogState))
            state = ConsentStateFor(country);
        return new SdkConfiguration { CountryCode = country, ConsentDialogState = state };
    }

    internal static ConsentDialogState ConsentStateFor(string country)
    {
        if (string.IsNullOrEmpty(country)) return ConsentDialogState.Unknown;
        // The set compares ordinally, so a configured "de" matches only once upper-cased.
        return ConsentRegions.Contains(country.ToUpperInvariant()) ? ConsentDialogState.Applies : ConsentDialogState.DoesNotApply;
    }

    /// <summary>The region of LC_ALL, else of LANG ("de_DE.UTF-8" gives "DE"); empty when neither names one.</summary>
    internal static string CountryFromLocale() =>
        RegionOf(Environment.GetEnvironmentVariable("LC_ALL")) is { Length: > 0 } r ? r : RegionOf(Environment.GetEnvironmentVariable("LANG"));

    internal static string RegionOf(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return "";
        var s = locale.Trim();
        // Cut first, so that the hyphen in "C.UTF-8" is not taken for the region separator.
        var cut = s.IndexOfAny(['.', '@']);
        if (cut >= 0) s = s[..cut];
        var sep = s.IndexOfAny(['_', '-']);
        if (sep < 0) return "";
        var region = s[(sep + 1)..];
        // "zh_Hant_TW" leaves "Hant_TW", seven characters, and so gives no region.
        if (region.Length != 2 || !char.IsAsciiLetter(region[0]) || !char.IsAsciiLetter(region[1])) return "";
        return region.ToUpperInvariant();
    }
}
