/*
 * Exercises the ad service by frame stepping against a simulated ad provider: loading and
 * back-off, showing, rewards, the emergency way out, the country check and the conversion value.
 * Most tests write a settings JSON that scripts the provider, start the service through AdTest,
 * step frames with Run or RunUntil, and then read the service's public state, its load timers, the
 * log lines or the captured analytics events. Settings and keys are static state, so a test sets
 * them before it starts the service, and AdTest resets them between tests. The conversion value
 * tests skip the start and call the component directly.
 */
using Slashline.Engine;
using Tovik;
using Tovik.HyperCasual;

namespace Slashline.Tests.Ads;

/// <summary>
/// The load timers double as state, and the assertions rely on it: a positive value is the seconds
/// left before the next request, 0 means a request is running, float.MaxValue means an
/// advertisement is ready, and -float.MaxValue on the rewarded timer means no load is wanted.
/// </summary>
public class AdServiceTests : AdTest
{
    /// <summary>
    /// A fragment without braces, so that each test can append its own settings before closing the
    /// object. Turning autoClose off leaves it to the test to close the overlay, which keeps the
    /// moment of closing under its control.
    /// </summary>
    const string Fast = "\"initSeconds\": 0, \"loadSeconds\": 0.2, \"autoClose\": false";

    /// <summary>
    /// The 14 is the length of " Load Failed: ", so "Interstitial Load Failed: 1 t=2" is cut to "1
    /// t=2": the failure count and the wait in seconds. The query is lazy and reads the log anew at
    /// each enumeration.
    /// </summary>
    IEnumerable<string> Failures(string kind) =>
        LogLines.Texts.Where(t => t.StartsWith(kind + " Load Failed: ", StringComparison.Ordinal)).Select(t => t[(kind.Length + 14)..]);

    /// <summary>
    /// The eight waits add up to 2+4+8+16+32+64+64+64 = 254 seconds, so 400 simulated seconds leave
    /// room for the nine loads themselves; half-second frames keep the number of steps down.
    /// </summary>
    [Fact]
    public void FailedLoadsBackOffTwoFourEightUpToSixtyFourThenAReadyPollResetsTheCount()
    {
        WriteSettings("{" + Fast + ", \"interstitialLoadFailures\": 8}");
        var (ads, _, _, _) = StartAdService();
        Assert.True(RunUntil(() => ads.InterstitialReady, 400f, 0.5f), "the ninth load succeeds");
        Assert.Equal(["1 t=2", "2 t=4", "3 t=8", "4 t=16", "5 t=32", "6 t=64", "7 t=64", "8 t=64"], Failures("Interstitial"));
        // Eight scripted failures and one success; the first request needs no call from the test.
        Assert.Equal(9, LogLines.Count("LoadInterstitial"));
        Assert.Equal(0, ads.interstitialLoadFailCount);
        Assert.Equal(float.MaxValue, ads.interstitialLoadTimer);
    }

    [Fact]
    public void FailedRewardedLoadsBackOffUpToSixtyFourSecondsToo()
    {
        WriteSettings("{" + Fast + ", \"rewardedLoadFailures\": 8}");
        var (ads, _, _, _) = StartAdService();
        // Unlike the interstitial, a rewarded advertisement has to be asked for; after that one
        // call the retries run by themselves.
        ads.LoadRewarded();
        Assert.True(RunUntil(() => ads.RewardedReady, 400f, 0.5f), "the ninth load succeeds");
        Assert.Equal(["1 t=2", "2 t=4", "3 t=8", "4 t=16", "5 t=32", "6 t=64", "7 t=64", "8 t=64"], Failures("Rewarded"));
        Assert.Equal(0, ads.rewardedLoadFailCount);
    }

    [Fact]
    public void OfflineEveryLoadBecomesATwoSecondBackOffWithoutARequest()
    {
        WriteSettings("{" + Fast + "}");
        // The callback runs before the start routine begins, so the very first load already finds
        // the device offline.
        var (ads, _, _, _) = StartAdService(a => a.internetReachable = () => false);
        Run(9f);
        Assert.DoesNotContain("LoadInterstitial", LogLines.Texts);
        // With a failure about every two seconds, nine seconds give five at roughly 0, 2, 4, 6 and
        // 8; four are accepted because frame steps can push the last one out. Each reads "1 t=2",
        // so being offline does not lengthen the wait.
        var failures = Failures("Interstitial").ToList();
        Assert.InRange(failures.Count, 4, 5);
        Assert.All(failures, f => Assert.Equal("1 t=2", f));
        Assert.False(ads.InterstitialReady);
    }

    [Fact]
    public void LoadRewardedCutsABackOffShortButLeavesALoadingOrReadyAdvertisementAlone()
    {
        WriteSettings("{" + Fast + "}");
        var (ads, _, _, _) = StartAdService();
        Assert.True(RunUntil(() => ads.InterstitialReady, 5f));

        // Plants the state after six failures instead of playing through the back-off; without the
        // call below, the next request would be 64 seconds away.
        ads.rewardedLoadFailCount = 6;
        ads.rewardedLoadTimer = 64f;
        ads.LoadRewarded();
        Assert.Contains("LoadRewarded: False False T=64", LogLines.Texts);
        Host.Frame(0.1f);
        // Count compares whole texts, so the "LoadRewarded: False False T=64" line is not counted,
        // just the request itself.
        Assert.Equal(1, LogLines.Count("LoadRewarded"));
        Assert.Equal(0f, ads.rewardedLoadTimer);

        // A call during loading must not start a second request; the timer staying at 0 and the
        // final count of one show it.
        ads.LoadRewarded();
        Assert.Equal(0f, ads.rewardedLoadTimer);
        Assert.True(RunUntil(() => ads.RewardedReady, 3f));
        Assert.Equal(0, ads.rewardedLoadFailCount);
        ads.LoadRewarded();
        Assert.Equal(float.MaxValue, ads.rewardedLoadTimer);
        Run(1f);
        Assert.Equal(1, LogLines.Count("LoadRewarded"));
    }

    [Fact]
    public void AQueuedOrLoadingRewardedAdvertisementHoldsBackTheInterstitialCountDown()
    {
        WriteSettings("{" + Fast + ", \"rewardedLoadFailures\": -1}");
        var (ads, _, _, start) = StartAdService();
        // The timers are set by hand below, so the start routine has to be finished first or it
        // could still change them.
        Assert.True(RunUntil(() => !start.IsRunning, 2f));
        // Three cases in turn: rewarded loading (0) and rewarded waiting (30) both freeze the
        // interstitial timer at exactly 1, and with no rewarded load wanted a 0.25 second frame
        // takes it to 0.75.
        ads.rewardedLoadTimer = 0f;
        ads.interstitialLoadTimer = 1f;
        Run(0.5f);
        Assert.Equal(1f, ads.interstitialLoadTimer);
        ads.rewardedLoadTimer = 30f;
        Run(0.5f);
        Assert.Equal(1f, ads.interstitialLoadTimer);
        ads.rewardedLoadTimer = -float.MaxValue;
        Host.Frame(0.25f);
        Assert.Equal(0.75f, ads.interstitialLoadTimer, 4);
    }

    [Fact]
    public void ShowingWithNothingReadyFinishesInTheSameFrameAndLeavesLastAdShownFalse()
    {
        WriteSettings("{" + Fast + ", \"interstitialLoadFailures\": -1}");
        var button = new SceneObject("Emergency").AddComponent<Button>();
        var (ads, _, _, start) = StartAdService(a => a.emergencyNextButton = button);
        Assert.True(RunUntil(() => !start.IsRunning, 2f));
        // Switched on by hand so that the check below proves the show itself hides the button,
        // even when there is nothing to show.
        button.SceneObject.SetActive(true);
        var show = ads.StartRoutine(ads.CoShowInterstitial());
        // No frame has run since StartRoutine, so the routine must have ended within that call; a
        // caller waiting on it loses no time.
        Assert.False(show.IsRunning);
        Assert.False(ads.LastAdShown);
        Assert.False(ads.Playing);
        Assert.False(button.SceneObject.ActiveSelf);

        var rewarded = ads.StartRoutine(ads.CoShowRewarded());
        Assert.False(rewarded.IsRunning);
        Assert.False(ads.LastRewardedReceived);
    }

    [Fact]
    public void AnInterstitialIsShownUntilClosedThenTheNextOneIsQueuedAndItsRevenueReported()
    {
        WriteSettings("{" + Fast + ", \"closeButtonSeconds\": 1, \"interstitialRevenue\": 0.25}");
        var (ads, _, firebase, _) = StartAdService();
        // Attached before the show, so that the revenue event lands in memory where it can be
        // read.
        var analytics = MemoryAnalytics.Attach(firebase);
        Assert.True(RunUntil(() => ads.InterstitialReady, 5f));

        var show = ads.StartRoutine(ads.CoShowInterstitial());
        Assert.True(ads.Playing);
        var overlay = ((HouseAdProvider)AdMediation.Sdk).Overlay;
        Assert.NotNull(overlay);
        Assert.False(overlay.CloseButtonShown);
        Assert.True(ads.InterstitialReady, "the timer stays ready until the close notification");
        Assert.True(RunUntil(() => overlay.CloseButtonShown, 2f));
        overlay.Close();
        Assert.True(RunUntil(() => !show.IsRunning, 1f));
        Assert.True(ads.LastAdShown);
        Assert.False(ads.Playing);
        // The two halves together accept a timer below 1e10, whether waiting or loading, and
        // reject the float.MaxValue ready mark.
        Assert.True(ads.interstitialLoadTimer is > 0f and < 1e10f || ads.interstitialLoadTimer <= 0f, "queued or loading again");
        Assert.True(RunUntil(() => ads.InterstitialReady, 3f), "the next one loads");

        var revenue = Assert.Single(analytics.Named("tv_revenue"));
        Assert.Equal(["placement=interstitial", "revenue=0.25"], revenue.Parameters.Select(p => p.ToString()));
    }

    [Fact]
    public void ADisplayFailureIsAnErrorEventAndCountsAsNotShown()
    {
        WriteSettings("{" + Fast + ", \"interstitialDisplayFailures\": 1, \"rewardedDisplayFailures\": 1}");
        var (ads, _, firebase, _) = StartAdService();
        var analytics = MemoryAnalytics.Attach(firebase);
        Assert.True(RunUntil(() => ads.InterstitialReady, 5f));
        var show = ads.StartRoutine(ads.CoShowInterstitial());
        Assert.True(RunUntil(() => !show.IsRunning, 1f));
        Assert.False(ads.LastAdShown);
        Assert.False(ads.Playing);
        Assert.True(RunUntil(() => ads.InterstitialReady, 3f), "queued again at once");

        ads.LoadRewarded();
        Assert.True(RunUntil(() => ads.RewardedReady, 3f));
        show = ads.StartRoutine(ads.CoShowRewarded());
        Assert.True(RunUntil(() => !show.IsRunning, 1f));
        Assert.False(ads.LastRewardedReceived);
        // The range shuts out both extreme marks: float.MaxValue would mean ready, -float.MaxValue
        // that no load is wanted. What remains is a queued or running load.
        Assert.True(ads.rewardedLoadTimer is > -1e10f and < 1e10f, "no reward: a new load is on its way");

        Assert.Equal(["AddService.InterstitialDisplayFailed", "AddService.RewardedDisplayFailed"],
            analytics.Named("tv_error").Select(e => e.Parameters[0].StringValue));
        Assert.Empty(analytics.Named("tv_revenue"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ARewardedAdvertisementGrantsItsRewardOnlyWhenWatchedToTheEnd(bool watchToTheEnd)
    {
        // The close button comes at one second and the reward at three, which leaves a gap in
        // which the player can close without earning it.
        WriteSettings("{" + Fast + ", \"closeButtonSeconds\": 1, \"rewardedSeconds\": 3}");
        var (ads, _, _, _) = StartAdService();
        ads.LoadRewarded();
        Assert.True(RunUntil(() => ads.RewardedReady, 3f));
        var show = ads.StartRoutine(ads.CoShowRewarded());
        var overlay = ((HouseAdProvider)AdMediation.Sdk).Overlay!;
        Assert.True(RunUntil(() => overlay.CloseButtonShown, 2f), "closable before the end");
        if (watchToTheEnd) Assert.True(RunUntil(() => overlay.RewardEarned, 3f));
        overlay.Close();
        Assert.True(RunUntil(() => !show.IsRunning, 1f));
        Assert.True(ads.LastAdShown);
        Assert.Equal(watchToTheEnd, ads.LastRewardedReceived);
        // A granted reward leaves the timer at rest until LoadRewarded is called again, while
        // closing early queues a new load without a call.
        if (watchToTheEnd) Assert.Equal(-float.MaxValue, ads.rewardedLoadTimer);
        else Assert.True(ads.rewardedLoadTimer is > -1e10f and < 1e10f, "queued again for another try");
    }

    [Fact]
    public void WithNobodyWatchingAdvertisementsCloseThemselvesAndARewardedOneIsWatchedToTheEnd()
    {
        // Fast is not used here because it turns autoClose off, the very behaviour under test.
        WriteSettings("{\"initSeconds\": 0, \"loadSeconds\": 0.2, \"closeButtonSeconds\": 2, \"rewardedSeconds\": 4}");
        var (ads, _, _, _) = StartAdService();
        Assert.True(RunUntil(() => ads.InterstitialReady, 3f));
        var show = ads.StartRoutine(ads.CoShowInterstitial());
        Run(1.5f);
        Assert.True(show.IsRunning);
        Assert.True(RunUntil(() => !show.IsRunning, 1.5f));
        Assert.True(ads.LastAdShown);

        ads.LoadRewarded();
        Assert.True(RunUntil(() => ads.RewardedReady, 3f));
        show = ads.StartRoutine(ads.CoShowRewarded());
        // 3.5 seconds is past the close button at two but short of the reward at four, so a
        // routine still running shows that the automatic close waits for the reward.
        Run(3.5f);
        Assert.True(show.IsRunning, "not closed before the reward");
        Assert.True(RunUntil(() => !show.IsRunning, 1.5f));
        Assert.True(ads.LastRewardedReceived);
    }

    [Fact]
    public void AnAdvertisementThatNeverClosesOffersTheEmergencyButtonAfterFiveSeconds()
    {
        WriteSettings("{" + Fast + ", \"neverClose\": true}");
        var button = new SceneObject("Emergency").AddComponent<Button>();
        var (ads, _, _, _) = StartAdService(a => a.emergencyNextButton = button);
        Assert.True(RunUntil(() => ads.InterstitialReady, 5f));
        var show = ads.StartRoutine(ads.CoShowInterstitial());
        // 4.8 and then 5.1 seconds bracket the five-second wait from both sides, with a margin for
        // 0.1 second frames.
        Run(4.8f);
        Assert.False(button.SceneObject.ActiveSelf);
        Assert.True(show.IsRunning);
        Run(0.3f);
        Assert.True(button.SceneObject.ActiveSelf);

        var overlay = ((HouseAdProvider)AdMediation.Sdk).Overlay!;
        // The click settles LastAdShown and Playing at once; removing the overlay, ending the
        // routine and hiding the button are checked after one more frame.
        button.onClick.Invoke();
        Assert.True(ads.LastAdShown);
        Assert.False(ads.Playing);
        Host.Frame(0.1f);
        Assert.True(overlay.IsDestroyed, "the stuck advertisement no longer covers the game");
        Assert.False(show.IsRunning);
        Assert.False(button.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ARewardedAdvertisementLongerThanTheEmergencyWaitThatClosesNormallyLeavesNoEmergencyButton()
    {
        // The six-second reward outlasts the five-second emergency wait, so the button appears
        // during a healthy show and has to be hidden by the normal close, without having been
        // clicked.
        WriteSettings("{" + Fast + ", \"closeButtonSeconds\": 1, \"rewardedSeconds\": 6}");
        var button = new SceneObject("Emergency").AddComponent<Button>();
        var (ads, _, _, _) = StartAdService(a => a.emergencyNextButton = button);
        ads.LoadRewarded();
        Assert.True(RunUntil(() => ads.RewardedReady, 3f));
        var show = ads.StartRoutine(ads.CoShowRewarded());
        var overlay = ((HouseAdProvider)AdMediation.Sdk).Overlay!;
        Run(5.3f);
        Assert.True(button.SceneObject.ActiveSelf, "past five seconds the way out is offered");
        Assert.True(RunUntil(() => overlay.RewardEarned, 2f));
        overlay.Close();
        Assert.True(RunUntil(() => !show.IsRunning, 1f));
        Assert.True(ads.LastRewardedReceived);
        Assert.False(button.SceneObject.ActiveSelf, "the emergency button went with the advertisement");
    }

    [Fact]
    public void AnEmptyUnitIdSwitchesItsKindOff()
    {
        TestAdKeys.interstitial = "";
        WriteSettings("{" + Fast + "}");
        var (ads, _, _, _) = StartAdService();
        Run(3f);
        Assert.DoesNotContain("LoadInterstitial", LogLines.Texts);
        var show = ads.StartRoutine(ads.CoShowInterstitial());
        Assert.False(show.IsRunning);
        Assert.False(ads.LastAdShown);
    }

    [Fact]
    public void BeforeTheMediationHasStartedNothingLoadsAndShowsFinishAtOnce()
    {
        TestAdKeys.sdk = "";
        var (ads, _, _, start) = StartAdService();
        Run(3f);
        // The start routine is still waiting after three seconds, yet a show requested meanwhile
        // ends within its own call instead of waiting along with it.
        Assert.True(start.IsRunning);
        Assert.False(ads.InterstitialReady);
        Assert.False(ads.StartRoutine(ads.CoShowInterstitial()).IsRunning);
        Assert.False(ads.LastAdShown);
    }

    /// <summary>
    /// The codes differ in length and letter case, and the log has them in upper case: "chn" gives
    /// "CountryCode: CHN isInChina=True".
    /// </summary>
    [Theory]
    [InlineData("chn", true)]
    [InlineData("CN", true)]
    [InlineData("China", true)]
    [InlineData("JP", false)]
    public void TheCountryCodeDecidesWhetherTheDeviceIsInChina(string code, bool inChina)
    {
        WriteSettings("{\"initSeconds\": 0, \"countryCode\": \"" + code + "\"}");
        var (ads, _, _, start) = StartAdService();
        Assert.True(RunUntil(() => !start.IsRunning, 2f));
        Assert.Equal(inChina, ads.IsInChina);
        Assert.Contains("CountryCode: " + code.ToUpperInvariant() + " isInChina=" + (inChina ? "True" : "False"), LogLines.Texts);
    }

    /// <summary>
    /// Keeps the reported values in order, so a test can tell a reported 0 from no report at all.
    /// </summary>
    sealed class RecordingAttribution : IAttribution
    {
        public readonly List<int> Values = new();
        public void RegisterAppForAdNetworkAttribution() { }
        public void Connect() { }
        public void UpdateConversionValue(int value) => Values.Add(value);
    }

    /// <summary>
    /// An expected -1 stands for no update and becomes an empty list below. At 23 hours, 3
    /// interstitials and 2 rewarded give 6, 100 interstitials stop at the limit of 63, and zero
    /// advertisements still report 0; at 25 hours nothing is sent.
    /// </summary>
    [Theory]
    [InlineData(23, 3, 2, 6)]
    [InlineData(23, 100, 0, 63)]
    [InlineData(23, 0, 0, 0)]
    [InlineData(25, 3, 2, -1)]
    public void TheConversionValueIsUpdatedOnlyOnTheFirstDay(int hoursAgo, int interstitials, int rewarded, int expected)
    {
        var attribution = new RecordingAttribution();
        Attribution.Override = attribution;
        var ads = new SceneObject("Ads").AddComponent<AdService>();
        ads.TryUpdateConversionValue(interstitials, rewarded, DateTime.UtcNow.AddHours(-hoursAgo).ToString("o"));
        Assert.Equal(expected < 0 ? [] : new[] { expected }, attribution.Values);
    }

    [Fact]
    public void TheConversionValueNeedsAnAttributionKeyAndAReadableFirstOpenTime()
    {
        var attribution = new RecordingAttribution();
        Attribution.Override = attribution;
        var ads = new SceneObject("Ads").AddComponent<AdService>();
        // Each call lacks one condition: here the key is present but the time cannot be parsed,
        // then the time is valid but the key has been taken away. Swapping the order would leave
        // the key missing in both.
        ads.TryUpdateConversionValue(1, 1, "not a date");
        TestAdKeys.attribution = "";
        ads.TryUpdateConversionValue(1, 1, DateTime.UtcNow.ToString("o"));
        Assert.Empty(attribution.Values);
        Assert.Equal(2, AdService.CalcConversionValue(1, 1));
        // The value is not the plain number of advertisements: three rewarded ones give 4, whereas
        // one of each kind gives 2.
        Assert.Equal(4, AdService.CalcConversionValue(0, 3));
    }
}
