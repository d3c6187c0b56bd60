/*
 * Checks how advertising starts and what surrounds it: the mediation, the banner and its revenue,
 * attribution, the source of the keys, consent, the consent dialog and the rating prompt. Tests
 * that depend on settings or keys put them in place first, then create the wrapper or the ad
 * service, and then step frames, because the start reads those values and may take several frames
 * to finish. Results are read back from the provider, from the log and from the records in
 * analytics.jsonl. The data folder, the frame helpers and StartAdService are inherited from
 * AdTest.
 */
using System.Text.Json;
using Slashline.Engine;
using Tovik;
using Tovik.HyperCasual;

namespace Slashline.Tests.Ads;

public class StartUpTests : AdTest
{
    /// <summary>
    /// Looked up at each use, so that after AdMediation.Reset it follows whatever Sdk is current
    /// then.
    /// </summary>
    HouseAdProvider Provider => (HouseAdProvider)AdMediation.Sdk;

    /// <summary>
    /// Only creates the component and sets its flag. The caller has to step frames before the start
    /// makes progress, which leaves the flag in place before a banner is considered.
    /// </summary>
    ScalabilityAdWrapper Wrapper(bool bannerEnabled = true)
    {
        var w = new SceneObject("AdStart").AddComponent<ScalabilityAdWrapper>();
        w.bannerEnabled = bannerEnabled;
        return w;
    }

    /// <summary>
    /// A file that does not exist yet gives an empty list, so a test can assert that nothing was
    /// recorded. Each line must be a JSON object with a "kind", or GetProperty throws. Clone
    /// detaches the element from its document.
    /// </summary>
    List<JsonElement> Records(string kind)
    {
        var path = Path.Combine(Dir, "analytics.jsonl");
        if (!File.Exists(path)) return new();
        return File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone())
            .Where(e => e.GetProperty("kind").GetString() == kind).ToList();
    }

    [Fact]
    public void WithoutAnSdkKeyNothingStartsAndNoBannerIsEverShown()
    {
        TestAdKeys.sdk = "";
        WriteSettings("{\"initSeconds\": 0}");
        var w = Wrapper();
        Host.Frame(0.1f);
        // A skipped start still counts as complete, so code that waits for this flag goes on,
        // while the provider itself stays uninitialized.
        Assert.True(w.maxSdkInitComplete);
        Assert.Contains(("No MaxSDK Key. Iniialization Skipped.", LogKind.Error), LogLines.Entries);
        // Two seconds of frames give a late start or a late banner time to show up before its
        // absence is asserted.
        Run(2f);
        Assert.False(Provider.IsInitialized);
        Assert.Null(Provider.Banner);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheBannerComesOnceTheMediationHasStartedUnlessSwitchedOff(bool enabled)
    {
        WriteSettings("{\"initSeconds\": 0.5, \"bannerRevenue\": 0.5}");
        var w = Wrapper(enabled);
        Host.Frame(0.1f);
        // Only 0.1 s of the 0.5 s start time has passed, so the flag must still be down.
        Assert.False(w.maxSdkInitComplete);
        Assert.True(RunUntil(() => w.maxSdkInitComplete, 2f));
        // The banner may follow the flag by a frame, so one more is run before looking.
        Host.Frame(0.1f);
        // The pattern is false for a missing banner and for an inactive one, so either satisfies
        // the switched-off case.
        Assert.Equal(enabled, Provider.Banner is { ActiveSelf: true });
        if (!enabled) return;
        var strip = Provider.Banner!.GetComponentInChildren<HouseAdBanner>()!;
        Assert.Equal(new Color(1f, 1f, 1f, 0.8f), strip.background!.color);
        Run(1f);
        // Counts the objects themselves after another second, which would reveal a second banner
        // that Provider.Banner alone cannot show.
        Assert.Single(Banners());
    }

    /// <summary>
    /// Searches the root objects of all loaded scenes, so a banner placed under another object
    /// would not be counted. Destroyed ones are left out.
    /// </summary>
    List<SceneObject> Banners() => SceneManager.LoadedScenes.SelectMany(s => s.RootObjects).Where(o => o.Name == "HouseAdBanner" && !o.IsDestroyed).ToList();

    [Fact]
    public void TheBannerRevenueIsReportedEvenWhenTheBannerIsOff()
    {
        WriteSettings("{\"initSeconds\": 0, \"bannerRevenue\": 0.5}");
        var (_, _, firebase, start) = StartAdService();
        // The sink has to be in place before the banner is shown, or its revenue event would go
        // elsewhere.
        var analytics = MemoryAnalytics.Attach(firebase);
        Assert.True(RunUntil(() => !start.IsRunning, 2f));
        // A banner made by hand still pays through the ad service's subscription.
        Provider.CreateBanner("banner-unit", BannerPosition.BottomCenter);
        Provider.ShowBanner("banner-unit");
        Run(0.3f);
        // Single also demands that 0.3 s of display pays once and not once per frame.
        Assert.Equal(["placement=banner", "revenue=0.5"], Assert.Single(analytics.Named("tv_revenue")).Parameters.Select(p => p.ToString()));
    }

    [Fact]
    public void TheAttributionStandInRecordsItsCallsWithoutTheKey()
    {
        WriteSettings("{\"initSeconds\": 0}");
        Wrapper();
        Host.Frame(0.1f);
        var ads = new SceneObject("Ads").AddComponent<AdService>();
        // The first two records come from the wrapper's start during the frame above; this call
        // adds the third. The arguments 3 and 2 must arrive as the value 6.
        ads.TryUpdateConversionValue(3, 2, DateTime.UtcNow.ToString("o"));
        Assert.Equal(["register_ad_network_attribution", "connect", "update_conversion_value"],
            Records("attribution").Select(r => r.GetProperty("name").GetString()));
        Assert.Equal(6, Records("attribution")[2].GetProperty("value").GetInt32());
        // Searches the raw text and not the parsed records, so the key would be found in whatever
        // field it appeared.
        Assert.DoesNotContain(TestAdKeys.attribution, File.ReadAllText(Path.Combine(Dir, "analytics.jsonl")));
    }

    [Fact]
    public void WithoutAnAttributionKeyThereIsNoAttribution()
    {
        TestAdKeys.attribution = "";
        Wrapper();
        Host.Frame(0.1f);
        Assert.Contains(("No Tenjin Key. Iniialization Skipped.", LogKind.Error), LogLines.Entries);
        Assert.Empty(Records("attribution"));
    }

    [Fact]
    public void TheGameKeysComeFromTheSettingsFileAndAreNeverLogged()
    {
        // The registration is static, so it is cleared first and AdKeysZarvelt becomes the class
        // that Instantiate works from.
        AdKeys.ClearRegistration();
        AdKeys.Register<AdKeysZarvelt>();
        // Read before the settings file is written, so these are the values of the registered
        // class alone and can serve as the reference below.
        var builtin = AdKeys.Instantiate();
        // The patterns fix length and alphabet only; a replaced key passes as long as it keeps the
        // same form.
        Assert.Matches("^[A-Za-z0-9_-]{86}$", builtin.MaxSdkKey);
        Assert.Matches("^[0-9a-f]{16}$", builtin.MaxInterstitialAdUnitId);
        Assert.Matches("^[0-9a-f]{16}$", builtin.MaxRewardedAdUnitId);
        Assert.Matches("^[0-9a-f]{16}$", builtin.MaxBannerAdUnitId);
        Assert.Matches("^[A-Z0-9]{32}$", builtin.TenjinApiKey);

        File.WriteAllText(Path.Combine(Dir, AdKeysFromSettings.FileName), "{\"maxSdkKey\": \"owner-key\", \"maxBannerAdUnitId\": \"\"}");
        // A name present in the file replaces the built-in value, while an absent one, such as the
        // rewarded unit, keeps it.
        var keys = AdKeys.Instantiate();
        Assert.Equal("owner-key", keys.MaxSdkKey);
        Assert.Equal("", keys.MaxBannerAdUnitId);
        Assert.Equal(builtin.MaxRewardedAdUnitId, keys.MaxRewardedAdUnitId);

        WriteSettings("{\"initSeconds\": 0, \"loadSeconds\": 0.1}");
        Wrapper();
        // Starting, loading both kinds and showing an interstitial runs the code that handles the
        // keys, so the log has had its chance to contain one.
        var (ads, _, _, _) = StartAdService();
        Assert.True(RunUntil(() => ads.InterstitialReady, 3f));
        ads.LoadRewarded();
        ads.StartRoutine(ads.CoShowInterstitial());
        Run(1f);
        var secrets = new[] { "owner-key", keys.MaxInterstitialAdUnitId!, keys.MaxRewardedAdUnitId!, keys.TenjinApiKey! };
        // For each logged text, no secret may occur as a part of it, not merely as the whole line.
        Assert.All(LogLines.Texts, t => Assert.DoesNotContain(secrets, t.Contains));
        Assert.Null(Provider.Banner);

        File.WriteAllText(Path.Combine(Dir, AdKeysFromSettings.FileName), "{ not json");
        // A file that cannot be parsed falls back to the built-in keys instead of throwing.
        Assert.Equal(builtin.MaxSdkKey, AdKeys.Instantiate().MaxSdkKey);
    }

    [Fact]
    public void KeyClassesOtherThanTheGamesAreNotCandidates()
    {
        // The base class and the two classes that get their values from a constructor or a file
        // are refused; the game's own class is accepted.
        Assert.False(AdKeys.IsCandidate(typeof(AdKeys)));
        Assert.False(AdKeys.IsCandidate(typeof(AdKeysManual)));
        Assert.False(AdKeys.IsCandidate(typeof(AdKeysFromSettings)));
        Assert.True(AdKeys.IsCandidate(typeof(AdKeysZarvelt)));
        // The order is SDK, interstitial, rewarded, banner, attribution. The arguments are all
        // strings, so swapped ones would compile and only this comparison would notice.
        var manual = new AdKeysManual("a", "b", "c", "d", "e");
        Assert.Equal(new string?[] { "a", "b", "c", "d", "e" }, new[] { manual.MaxSdkKey, manual.MaxInterstitialAdUnitId, manual.MaxRewardedAdUnitId, manual.MaxBannerAdUnitId, manual.TenjinApiKey });
    }

    /// <summary>
    /// LC_ALL wins over LANG when it names a country, so en_US beats de_DE; "C" names none, so
    /// en_GB from LANG is used and gives GB. The encoding after the dot and the modifier after the
    /// @ are dropped: fr_CH@euro gives CH. With no country in either variable the state is Unknown.
    /// </summary>
    [Theory]
    [InlineData("de_DE.UTF-8", null, "DE", ConsentDialogState.Applies)]
    [InlineData("C", "en_GB.UTF-8", "GB", ConsentDialogState.Applies)]
    [InlineData("fr_CH@euro", null, "CH", ConsentDialogState.Applies)]
    [InlineData("en_US.UTF-8", "de_DE.UTF-8", "US", ConsentDialogState.DoesNotApply)]
    [InlineData("ja_JP", null, "JP", ConsentDialogState.DoesNotApply)]
    [InlineData(null, "POSIX", "", ConsentDialogState.Unknown)]
    public void TheCountryAndConsentStateComeFromTheLocale(string? lcAll, string? lang, string country, ConsentDialogState state)
    {
        // The variables belong to the whole process, so the old values are kept and put back even
        // when the assertion fails.
        var (oldAll, oldLang) = (Environment.GetEnvironmentVariable("LC_ALL"), Environment.GetEnvironmentVariable("LANG"));
        try
        {
            Environment.SetEnvironmentVariable("LC_ALL", lcAll);
            Environment.SetEnvironmentVariable("LANG", lang);
            var config = HouseAdProvider.MakeConfiguration(new HouseAdSettings());
            Assert.Equal((country, state), (config.CountryCode, config.ConsentDialogState));
        }
        finally
        {
            // A null value removes the variable, which also restores the case where it was not set
            // before.
            Environment.SetEnvironmentVariable("LC_ALL", oldAll);
            Environment.SetEnvironmentVariable("LANG", oldLang);
        }
    }

    [Fact]
    public void TheSettingsFileOverridesCountryAndConsentState()
    {
        // The locale cases show that JP gives DoesNotApply by itself, so Applies can only come
        // from the setting. The two spellings, "applies" here and "DoesNotApply" below, show that
        // letter case is ignored.
        var config = HouseAdProvider.MakeConfiguration(new HouseAdSettings { countryCode = "JP", consentDialogState = "applies" });
        Assert.Equal(("JP", ConsentDialogState.Applies), (config.CountryCode, config.ConsentDialogState));
        config = HouseAdProvider.MakeConfiguration(new HouseAdSettings { countryCode = "FR", consentDialogState = "DoesNotApply" });
        Assert.Equal(ConsentDialogState.DoesNotApply, config.ConsentDialogState);
    }

    [Fact]
    public void ConsentIsNeededWhereItAppliesUntilTheUserHasGivenIt()
    {
        WriteSettings("{\"initSeconds\": 0, \"countryCode\": \"DE\"}");
        var (ads, _, _, start) = StartAdService();
        Assert.True(RunUntil(() => !start.IsRunning, 2f));
        Assert.True(ads.NeedGdprDialog);
        Assert.Contains("ConsentDialogState: Applies", LogLines.Texts);

        // From here a second run is imitated. Reloading the preferences leaves only what was
        // really stored, unloading the scenes removes the old service, and the reset mediation
        // must pick up the consent again by itself.
        Provider.SetHasUserConsent(true);
        Preferences.Reload();
        SceneManager.UnloadAll();
        Scene = SceneManager.CreateScene("Again");
        AdMediation.Reset();
        (ads, _, _, start) = StartAdService();
        Assert.True(RunUntil(() => !start.IsRunning, 2f));
        Assert.False(ads.NeedGdprDialog, "consent is kept across runs");
    }

    [Fact]
    public void TheConsentDialogWaitsForAcceptAndOpensThePolicyWithoutAShell()
    {
        WriteSettings("{\"privacyPolicyUrl\": \"https://example.org/privacy\"}");
        var opened = new List<Uri>();
        // Recording the addresses keeps the test from opening a browser and lets it count what
        // would have been opened.
        Application.UrlOpener = opened.Add;
        try
        {
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<UiRect>();
            var o = SceneObject.Instantiate("Prefabs/GdprDialog", canvas.Transform)!;
            var dialog = o.GetComponent<GdprDialog>()!;
            Assert.False(dialog.blackScreen!.Enabled);
            dialog.ShowBlackScreen();
            Assert.True(dialog.blackScreen.Enabled);
            // The routine runs until accept is clicked. Half a second of frames shows that it does
            // not end by itself, and the frame after the click lets it notice the answer.
            var wait = dialog.StartRoutine(dialog.CoShow());
            Run(0.5f);
            Assert.True(wait.IsRunning);
            dialog.privacyPolicyButton!.onClick.Invoke();
            Assert.Equal("https://example.org/privacy", Assert.Single(opened).AbsoluteUri);
            dialog.acceptButton!.onClick.Invoke();
            Host.Frame(0.1f);
            Assert.False(wait.IsRunning);
            Assert.Equal(["OnClickGdprPrivacyPolicy", "OnClickGdprAccept"], LogLines.Texts.Where(t => t.StartsWith("OnClickGdpr")));

            // An address that is not a web page is refused, never handed to a program.
            HouseAdSettings.Current = new HouseAdSettings { privacyPolicyUrl = "file:///etc/passwd" };
            // The setting is read at the click, so the dialog that is already open meets the new
            // address. The list must still hold the web page alone.
            dialog.privacyPolicyButton.onClick.Invoke();
            Assert.Single(opened);
        }
        finally
        {
            // The opener is static and would otherwise go on recording into this test's list.
            Application.UrlOpener = null;
        }
    }

    [Theory]
    [InlineData(4, "rated")]
    [InlineData(0, "not_now")]
    public void TheRatingPromptRecordsItsAnswerAndTheRoutineFinishes(int stars, string record)
    {
        var runner = new SceneObject("Runner").AddComponent<AdDriver>();
        var completed = 0;
        StoreReview.RequestReview(runner, () => completed++);
        Host.Frame(0.1f);
        var prompt = SceneManager.LoadedScenes.SelectMany(s => s.RootObjects).Single(o => o.Name == "ReviewPrompt").GetComponent<ReviewPrompt>()!;
        // The callback must not run while the prompt is still open and unanswered.
        Assert.Equal(0, completed);
        // The buttons count from zero, so four stars press starButtons[3]. Zero stars selects the
        // not-now button.
        if (stars > 0) prompt.starButtons[stars - 1].onClick.Invoke();
        else prompt.notNowButton!.onClick.Invoke();
        Run(1.5f);
        Assert.Equal(1, completed);
        Assert.True(prompt.SceneObject.IsDestroyed);
        var r = Assert.Single(Records("store_review"));
        Assert.Equal(record, r.GetProperty("name").GetString());
        if (stars > 0) Assert.Equal(stars, r.GetProperty("stars").GetInt32());
        // Declining is an answer and not an error, so both cases end with NoError.
        Assert.Contains("CoAndroidReview end : NoError", LogLines.Texts);
    }

    /// <summary>
    /// Completes the request with an error before returning it, so the routine meets a finished
    /// failure. Launching throws, which would expose an attempt to go on after the failed request.
    /// </summary>
    sealed class FailingReview : IReviewClient
    {
        public ReviewOperation RequestReviewFlow()
        {
            var op = new ReviewOperation();
            op.Complete(ReviewErrorCode.Unavailable);
            return op;
        }
        public ReviewOperation LaunchReviewFlow(ReviewInfo info) => throw new InvalidOperationException("not reached");
    }

    [Fact]
    public void AReviewErrorIsLoggedAndTheCallerGoesOn()
    {
        StoreReview.Client = new FailingReview();
        var runner = new SceneObject("Runner").AddComponent<AdDriver>();
        var completed = 0;
        StoreReview.RequestReview(runner, () => completed++);
        Host.Frame(0.1f);
        // The callback runs once despite the error; a caller that waits for it would otherwise
        // never continue.
        Assert.Equal(1, completed);
        Assert.Contains(("RequestReviewFlow Error: Unavailable", LogKind.Error), LogLines.Entries);
    }
}
