/*
 * Turns the mediation layer's notifications into the state that the frame update and the show
 * coroutines work with. CoStart attaches the handlers and OnDestroy detaches them. Closing or
 * failing to display clears Playing, which lets CoWaitAd finish, and moves the load timer so that
 * ManualUpdate can request the next advertisement. Revenue goes on to analytics instead.
 */
using Slashline.Engine;

namespace Tovik.HyperCasual;

public partial class AdService
{
    void OnInterstitialLoadFailed(string adUnitId, AdError error) => InterstitialLoadFailed();
    void OnRewardedLoadFailed(string adUnitId, AdError error) => RewardedLoadFailed();

    void OnInterstitialHidden(string adUnitId, AdInfo info)
    {
        interstitialLoadTimer = Queue;
        Playing = false;
        LastAdShown = true;
    }

    void OnInterstitialDisplayFailed(string adUnitId, AdError error, AdInfo info)
    {
        firebase?.AddErrorEvent("AddService.InterstitialDisplayFailed");
        interstitialLoadTimer = Queue;
        // LastAdShown is left false, as the show coroutine set it, so the caller can tell this
        // from a normal close.
        Playing = false;
    }

    void OnRewardedHidden(string adUnitId, AdInfo info)
    {
        rewardedLoadTimer = Idle;
        Playing = false;
        // The timer must be Idle by now, because LoadRewarded leaves a Ready one alone. After an
        // earned reward it stays idle until LoadRewarded is called from elsewhere.
        if (!LastRewardedReceived) LoadRewarded();
        LastAdShown = true;
    }

    void OnRewardedDisplayFailed(string adUnitId, AdError error, AdInfo info)
    {
        firebase?.AddErrorEvent("AddService.RewardedDisplayFailed");
        rewardedLoadTimer = Idle;
        Playing = false;
        if (!LastRewardedReceived) LoadRewarded();
    }

    void OnRewardedReceived(string adUnitId, AdInfo info) => LastRewardedReceived = true;

    void OnInterstitialRevenuePaid(string adUnitId, AdInfo info) => OnRevenuePaid("interstitial", info.Revenue);
    void OnRewardedRevenuePaid(string adUnitId, AdInfo info) => OnRevenuePaid("rewarded", info.Revenue);
    void OnBannerRevenuePaid(string adUnitId, AdInfo info) => OnRevenuePaid("banner", info.Revenue);

    /// <summary>Close handling without mediation arguments.</summary>
    public void OnInterstitialEnd()
    {
        interstitialLoadTimer = Queue;
        Playing = false;
    }

    public void OnRewardedEnd()
    {
        rewardedLoadTimer = Idle;
        Playing = false;
        if (!LastRewardedReceived) LoadRewarded();
    }

    void OnRevenuePaid(string placement, double revenue)
    {
        // Written as a negation so that NaN is dropped along with zero and negative amounts.
        if (!(revenue > 0)) return;
        firebase?.AddEvent("tv_revenue", new FirebaseWrapper.Param("placement", placement), new FirebaseWrapper.Param("revenue", revenue));
    }

    protected override void OnDestroy()
    {
        // Reads the field, not the Sdk property, which could create a provider here. Removing a
        // handler that was never added does nothing.
        var s = sdk;
        if (s == null) return;
        s.BannerRevenuePaid -= OnBannerRevenuePaid;
        s.InterstitialLoadFailed -= OnInterstitialLoadFailed;
        s.InterstitialDisplayFailed -= OnInterstitialDisplayFailed;
        s.InterstitialHidden -= OnInterstitialHidden;
        s.InterstitialRevenuePaid -= OnInterstitialRevenuePaid;
        s.RewardedLoadFailed -= OnRewardedLoadFailed;
        s.RewardedDisplayFailed -= OnRewardedDisplayFailed;
        s.RewardedHidden -= OnRewardedHidden;
        s.RewardedRevenuePaid -= OnRewardedRevenuePaid;
        s.RewardReceived -= OnRewardedReceived;
    }
}
