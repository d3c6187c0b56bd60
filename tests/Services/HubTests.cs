/*
 * Drives a hub made from its object template through advertisements, the review request,
 * vibration, the debug overlays and the consent dialog. StartTemplateHub writes the house-ad
 * settings, installs the recording sink and starts the hub; the tests then advance frames with Run
 * or RunUntil and inspect the hub, AdMediation.Sdk, Preferences and the log. Advertisements stay
 * open until CloseAd is called, so a test controls how long one plays. The sink, the review client
 * and the mediation state are static, so what one step sets is seen by the next hub too.
 */
using Slashline.Engine;
using Slashline.Tests.Ads;
using Tovik;
using Tovik.HyperCasual;

namespace Slashline.Tests.Services;

/// <summary>The hub from its object template, with the house-ad provider, the bundled content and the test keys.</summary>
public class HubTests : AdTest
{
    readonly MemoryAnalytics Analytics = new();

    /// <summary>
    /// Settings and sink are put in place before the template is instantiated, since the hub picks
    /// them up as it starts. The country code decides whether consent is asked for: the tests get
    /// no dialog to wait for with US and one with DE.
    /// </summary>
    SystemService StartTemplateHub(string houseAds = "{\"initSeconds\": 0, \"loadSeconds\": 0.1, \"countryCode\": \"US\"}")
    {
        WriteSettings(houseAds);
        AnalyticsSdk.Sink = Analytics;
        var o = SceneObject.Instantiate("Tovik/Prefabs/SystemService")!;
        var hub = o.GetComponent<SystemService>()!;
        hub.ManualStart(null, null);
        return hub;
    }

    /// <summary>
    /// Both operations are completed before they are returned, so the caller finds the result at
    /// once and no store is involved. Requests counts the review flows asked for, not the launches.
    /// </summary>
    sealed class InstantReview : IReviewClient
    {
        public int Requests;
        public ReviewOperation RequestReviewFlow()
        {
            Requests++;
            var op = new ReviewOperation();
            op.Complete(ReviewErrorCode.NoError, new ReviewInfo());
            return op;
        }

        public ReviewOperation LaunchReviewFlow(ReviewInfo info)
        {
            var op = new ReviewOperation();
            op.Complete(ReviewErrorCode.NoError);
            return op;
        }
    }

    /// <summary>
    /// Looks through the root objects of the loaded scenes for the open overlay. First throws when
    /// there is none, so call this only while an advertisement is showing.
    /// </summary>
    static void CloseAd() => SceneManager.Scenes.SelectMany(s => s.RootObjects).Select(r => r.GetComponentInChildren<HouseAdOverlay>()).First(x => x != null)!.Close();

    [Fact]
    public void PlayTimeStandsStillWhileAnAdvertisementPlays()
    {
        var hub = StartTemplateHub();
        Assert.True(RunUntil(() => hub.InterstitialReady, 5f), "interstitial loaded");
        var show = hub.StartRoutine(hub.CoShowInterstitial());
        // No frame has run since StartRoutine, so the routine must reach the playing state in its
        // first step.
        Assert.True(hub.AdPlaying);
        var before = hub.saveData!.totalPlayTime;
        Run(2f);
        Assert.True(hub.AdPlaying);
        Assert.Equal(before, hub.saveData.totalPlayTime);

        CloseAd();
        Assert.True(RunUntil(() => !show.IsRunning, 1f));
        Assert.True(hub.LastAdShown);
        Run(1f);
        // One second of frames after closing adds about one second of play time. The range leaves
        // room for frame rounding and for the frames spent waiting for the routine to end, while
        // the two seconds under the advertisement would fall outside it.
        Assert.InRange(hub.saveData.totalPlayTime - before, 0.8, 1.1);
    }

    /// <summary>
    /// With 2400 on the play-time counter the first slot goes to the review: the routine ends
    /// without an advertisement and LastAdShown stays false. The second slot shows an advertisement
    /// again, because the stored reviewRequested flag stops another request.
    /// </summary>
    [Fact]
    public void AfterEnoughPlayTimeOneInterstitialSlotBecomesTheReviewRequest()
    {
        var review = new InstantReview();
        StoreReview.Client = review;
        var hub = StartTemplateHub();
        Assert.True(RunUntil(() => hub.InterstitialReady, 5f));
        hub.saveData!.totalPlayTime = 2400;

        var first = hub.StartRoutine(hub.CoShowInterstitial());
        Assert.True(RunUntil(() => !first.IsRunning, 1f));
        Assert.Equal(1, review.Requests);
        Assert.False(hub.AdPlaying);
        Assert.False(hub.LastAdShown);
        // Reloading before the read checks that the flag was written to storage and is not just
        // held in memory.
        Preferences.Reload();
        Assert.Contains("\"reviewRequested\":true", Preferences.GetString(SystemService.SaveDataKey));

        hub.StartRoutine(hub.CoShowInterstitial());
        Assert.True(hub.AdPlaying);
        Assert.Equal(1, review.Requests);
        CloseAd();
    }

    [Fact]
    public void VibrationFollowsThePlayersSwitch()
    {
        var hub = StartTemplateHub();
        hub.SetEnableVibration(false);
        hub.VibrateWeak();
        hub.VibrateStrong();
        // Zero means that neither call reached the vibrator while the switch was off.
        Assert.Equal(0, Vibrator.Instance.LastRequestedMilliseconds);
        hub.SetEnableVibration(true);
        hub.VibrateWeak();
        Assert.Equal(5, Vibrator.Instance.LastRequestedMilliseconds);
        hub.VibrateStrong();
        Assert.Equal(100, Vibrator.Instance.LastRequestedMilliseconds);
        Assert.Same(hub, hub.Vibrator);
    }

    /// <summary>
    /// Turning the view off hides it without destroying it, so turning it on again must give back
    /// the same object. Before the first use the field is null.
    /// </summary>
    [Fact]
    public void TheOverlayAndDebugMenuAreMadeOnFirstUseUnderTheCanvas()
    {
        var hub = StartTemplateHub();
        hub.SetEnableFpsView(false);
        Assert.Null(hub.fpsView);
        hub.SetEnableFpsView(true);
        Assert.Same(hub.canvasTransform, hub.fpsView!.Transform.Parent);
        Assert.Same(hub, hub.fpsView.systemService);
        var view = hub.fpsView;
        hub.SetEnableFpsView(false);
        hub.SetEnableFpsView(true);
        Assert.Same(view, hub.fpsView);

        // Invokes the match callback directly, so the test does not have to enter the hidden
        // command. The second call must show the same menu again after Hide.
        hub.hiddenCommand!.onMatch!();
        Assert.True(hub.debugMenu!.Visible);
        Assert.Same(hub.canvasTransform, hub.debugMenu.Transform.Parent);
        hub.debugMenu.Hide();
        hub.hiddenCommand.onMatch!();
        Assert.True(hub.debugMenu.Visible);
        Assert.DoesNotContain(LogLines.Entries, e => e.Kind is LogKind.Error or LogKind.Exception);
    }

    [Fact]
    public void WhereConsentAppliesTheDialogWaitsForAcceptThenAnalyticsHearsOfIt()
    {
        var hub = StartTemplateHub("{\"initSeconds\": 0, \"countryCode\": \"DE\"}");
        Assert.True(RunUntil(() => hub.canvasTransform!.SceneObject.GetComponentInChildren<GdprDialog>() != null, 2f), "dialog shown");
        var dialog = hub.canvasTransform!.SceneObject.GetComponentInChildren<GdprDialog>()!;
        Assert.True(dialog.blackScreen!.Enabled);
        // A second without an answer must send nothing: the accept event comes from the button,
        // not from showing the dialog.
        Run(1f);
        Assert.Empty(Analytics.Named("tv_gdpr_accept"));

        dialog.acceptButton!.onClick.Invoke();
        Assert.True(RunUntil(() => Analytics.Named("tv_gdpr_accept").Any(), 2f));
        Assert.Contains("Accept Gdpr: True", LogLines.Texts);
        // Destroying takes effect with a frame, so one more is run before checking. Either the
        // component or its whole object may be the thing destroyed.
        Host.Frame(0.1f);
        Assert.True(dialog.IsDestroyed || dialog.SceneObject.IsDestroyed);
    }

    /// <summary>
    /// A refusal has to be told apart from no answer at all. HasUserConsent is false in both cases,
    /// so IsUserConsentSet is checked as well; interstitials must still load, and the next start
    /// must find the answer and skip the dialog.
    /// </summary>
    [Fact]
    public void ARefusalIsStoredAsNonConsentIsNotAskedAgainAndTheAdvertisementsPlayOn()
    {
        var hub = StartTemplateHub("{\"initSeconds\": 0, \"loadSeconds\": 0.1, \"countryCode\": \"DE\"}");
        Assert.True(RunUntil(() => hub.canvasTransform!.SceneObject.GetComponentInChildren<GdprDialog>() != null, 2f), "dialog shown");
        var dialog = hub.canvasTransform!.SceneObject.GetComponentInChildren<GdprDialog>()!;
        Assert.NotNull(dialog.refuseButton);
        dialog.refuseButton!.onClick.Invoke();
        Assert.True(RunUntil(() => Analytics.Named("tv_gdpr_refuse").Any(), 2f));
        Assert.Empty(Analytics.Named("tv_gdpr_accept"));
        Assert.Contains("Refuse Gdpr: False", LogLines.Texts);
        Assert.False(AdMediation.Sdk.HasUserConsent);
        Assert.True(AdMediation.Sdk.IsUserConsentSet);
        Assert.True(RunUntil(() => hub.InterstitialReady, 5f), "advertisements load without consent too");

        // The next start keeps the answer and does not ask again.
        SceneObject.DestroyImmediate(hub.SceneObject);
        // Saving and reloading the preferences and then resetting the mediation leaves the stored
        // answer as the one source for the next hub. Without the reset, the SDK state from the
        // first start could make the last assertion pass.
        Preferences.Save();
        Preferences.Reload();
        AdMediation.Reset();
        hub = StartTemplateHub("{\"initSeconds\": 0, \"loadSeconds\": 0.1, \"countryCode\": \"DE\"}");
        Assert.True(RunUntil(() => hub.InterstitialReady, 5f));
        Assert.False(hub.adService!.NeedGdprDialog);
        Assert.Null(hub.canvasTransform!.SceneObject.GetComponentInChildren<GdprDialog>());
        Assert.False(AdMediation.Sdk.HasUserConsent);
    }

    /// <summary>
    /// The sink is static and would otherwise keep pointing at this test's recorder in later tests.
    /// </summary>
    public override void Dispose()
    {
        AnalyticsSdk.Sink = new JsonLinesAnalytics();
        base.Dispose();
    }
}
