using Tovik;

namespace Slashline;

/// <summary>The game's advertising and attribution keys. The owner's account values go into "ad_keys.json" in the data
/// folder; these stand-ins of the same form serve until then.</summary>
public sealed class AdKeysZarvelt : AdKeysFromSettings
{
    static readonly Values Builtin = new()
    {
        maxSdkKey = "HtKSveuQ23q5x--JiL12zCkr30P0kZ2U44CvT2V_j1VnOVHErPYHyeOrR8BuA_gThM2opt_lNGHYMWfbwARUfj",
        maxInterstitialAdUnitId = "fb691e5c6a27dbe5",
        maxRewardedAdUnitId = "75a233b09fcbe1d0",
        maxBannerAdUnitId = "acba26399dd5455e",
        tenjinApiKey = "G6LWY0KU321RVO9ZD8RY2B4UDF27SL9S",
    };

    protected override Values Defaults => Builtin;
}
