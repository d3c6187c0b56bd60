/*
 * Follows the new-sword offer from a won level to what comes after it: the saved level index, the
 * advertisements, the reuse of the screen and the states of its accept button. WinUntilOffer plays
 * strokes until the offer opens, and the tests then accept it, decline it or end the game there.
 * QuickAds rewrites the advertisement settings in the rig's configure step, before the first
 * frame, so that the game starts with them.
 */
using System.Numerics;
using System.Text.Json;
using Slashline.Engine;
using Slashline.Tests.Numeric;
using Tovik.HyperCasual;

namespace Slashline.Tests.Flow;

/// <summary>The new-sword offer inside the real game: what is kept when the game ends on it, and what follows it.</summary>
public class OfferFlowTests
{
    /// <summary>House ads that load quickly and wait for the player to close them.</summary>
    internal static void QuickAds(Main m, string extra = "")
    {
        // The extra text follows the last key, so it must begin with a comma. One test passes
        // loadSeconds a second time and counts on the later value being used.
        File.WriteAllText(HouseAdSettings.FilePath, "{\"initSeconds\": 0, \"loadSeconds\": 0.2, \"rewardedSeconds\": 1, \"closeButtonSeconds\": 1, \"autoClose\": false" + extra + "}");
        // The rig has already reset both before its configure step; they are reset again here so
        // that nothing from before the new file is kept.
        HouseAdSettings.Reset();
        AdMediation.Reset();
    }

    /// <summary>Plays level 0 (its enemy holds the katana, which a fresh record lacks) until the offer opens.</summary>
    internal static NewSwordUi WinUntilOffer(GameRig g)
    {
        // The level played is whichever is current, and one test calls this again for level 1. The
        // list of strokes is gone through twice before giving up.
        for (var attempt = 0; attempt < GameFlowTests.Candidates.Length * 2; attempt++)
        {
            g.WaitForDrawing();
            g.StrokeWorld(GameFlowTests.Candidates[attempt % GameFlowTests.Candidates.Length](g.Level));
            var finished = g.Main.levelsFinished;
            NewSwordUi? offer = null;
            // The offer opens before the level counts as finished, so if the counter moves first,
            // this attempt brought no offer and the next stroke is tried.
            g.RunUntil(() => (offer = g.OpenOffer) != null || g.Main.levelsFinished > finished, 40f);
            if (offer != null) return offer;
        }
        throw new InvalidOperationException("no candidate stroke won level 0");
    }

    /// <summary>
    /// Reads the file on disk rather than the running game's values. A missing key counts as index
    /// 0, while a missing file or ints section throws.
    /// </summary>
    static int StoredLevelIndex(string dataDir)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataDir, Preferences.FileName)));
        return doc.RootElement.GetProperty("ints").TryGetProperty(Main.levelIndexKey, out var v) ? v.GetInt32() : 0;
    }

    [Theory]
    [InlineData("killed on the offer")]
    [InlineData("killed during its advertisement")]
    [InlineData("shut down by a signal on the offer")]
    public void AWinIsOnDiskBeforeTheOfferSoAGameEndedThereStartsAtTheNextLevel(string ending)
    {
        // The folder is named here and not by the rig, so it outlives the first game for the
        // second to start from; the test deletes it itself.
        var dir = Path.Combine(Path.GetTempPath(), "slashline-win-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var g = new GameRig(dir, m => { GameFlowTests.NoInterstitials(m); QuickAds(m); }))
            {
                var offer = WinUntilOffer(g);
                if (ending.Contains("advertisement"))
                {
                    Assert.True(g.RunUntil(() => !offer.acceptButton!.loading, 10f), "the rewarded advertisement never got ready");
                    offer.OnDownAccept();
                    Assert.True(g.RunUntil(() => g.Main.systemService!.AdPlaying, 5f), "no advertisement came up");
                }
                // A killed process leaves the disk as it is; a signal flushes the store on its way out.
                if (ending.Contains("signal")) Host.Shutdown();
                // This must be read before the rig is disposed, because disposing saves the
                // preferences and would hide a win that had not been written yet.
                Assert.Equal(1, StoredLevelIndex(dir));
            }
            using var again = new GameRig(dir, GameFlowTests.NoInterstitials);
            again.WaitForDrawing(0f);
            Assert.Equal(1, again.Main.levelIndex);
            // The stored index alone would not show that the level was really loaded from it, so
            // both are checked.
            Assert.Equal(1, again.Main.loadedLevelIndex);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void ADeclinedOfferIsTheOnlyScreenBeforeTheNextDuelAndTheDueInterstitialWaitsForTheNextLevel()
    {
        // Capturing starts before the game is loaded, so lines logged during loading are included.
        using var log = new LogCapture();
        using var g = new GameRig(configure: m =>
        {
            // Due at every level end.
            m.interstitialInterval = 0f;
            QuickAds(m);
        });
        var offer = WinUntilOffer(g);
        // The result panel stands aside while the offer is up.
        Assert.False(g.Main.mainUi!.LevelComplete!.image!.Enabled);
        offer.OnDownDecline("");
        var hub = g.Main.systemService!;
        var finished = g.Main.levelsFinished;
        Assert.True(g.RunUntil(() => g.Main.levelsFinished > finished, 10f));
        // Since && binds tighter than ||, an advertisement ends the wait at once, and the next
        // check then reports it instead of a timeout.
        Assert.True(g.RunUntil(() => g.Main.level != null && g.Main.state == Main.State.Drawing && g.Main.loadedLevelIndex == 1 || hub.AdPlaying, 20f));
        Assert.False(hub.AdPlaying, "an interstitial followed the declined offer");
        Assert.DoesNotContain(log.Entries, e => e.Text.StartsWith("InterstitialTimer: ", StringComparison.Ordinal));

        // The next level's end, without an offer, brings the interstitial that was due.
        g.WaitForDrawing();
        GameFlowTests.Miss(g);
        Assert.True(g.RunUntil(() => hub.AdPlaying, 20f), "the due interstitial never came");
    }

    [Fact]
    public void ALaterOfferIsTheSameScreenMadeNewForItsOwnSwordAndTheNextLevelBurstsWithTheEarlierEffects()
    {
        using var g = new GameRig(configure: m => { GameFlowTests.NoInterstitials(m); QuickAds(m); });
        var first = WinUntilOffer(g);
        Assert.Equal("Katana", first.nameText!.text);
        var label = first.acceptButton!.Label;
        // Gathered into a set because only the effects themselves must match on the next level,
        // not their order or which list holds them.
        var bursts = g.Level.hitEffects.Concat(g.Level.clashEffects).Concat(g.Level.lethalEffects).ToHashSet();
        // Turned down while the button gives a reason, as after a failed load.
        first.acceptButton.ShowUnavailable("NO VIDEO");
        g.Frames(1);
        first.OnDownDecline("");

        // Level 1's enemy holds the broadsword.
        var second = WinUntilOffer(g);
        // Both names now stand for one object, which is why the label was read before the second
        // offer opened.
        Assert.Same(first, second);
        Assert.Equal("Broadsword", second.nameText!.text);
        // Inactive swords are searched too, so a katana left behind but hidden would fail this.
        Assert.Equal(new[] { "Broadsword" }, second.swordRoot!.SceneObject.GetComponentsInChildren<Sword>(true).Select(s => s.Name));
        Assert.False(second.declined || second.Gotten || second.acceptButton!.Pressed);
        Assert.Equal(label, second.acceptButton.Label);
        Assert.True(bursts.SetEquals(g.Level.hitEffects.Concat(g.Level.clashEffects).Concat(g.Level.lethalEffects)));
    }

    /// <summary>
    /// The canvas is rebuilt first so that the quad follows the current layout. The mean of the
    /// corners is the middle: (0,0), (100,0), (100,40) and (0,40) give (50,20).
    /// </summary>
    static Vector2 Centre(Graphic g)
    {
        g.SceneObject.GetComponentInParent<Canvas>()!.Rebuild();
        var (bl, br, tr, tl) = g.ScreenQuad;
        return (bl + br + tr + tl) * 0.25f;
    }

    /// <summary>
    /// A frame runs after the press and another after the release, so the game sees them as two
    /// separate events.
    /// </summary>
    static void Tap(GameRig g, Vector2 at)
    {
        Pointer.Press(at); g.Frames(1);
        Pointer.Release(); g.Frames(1);
    }

    static HouseAdOverlay? Ad() => ((HouseAdProvider)AdMediation.Sdk).Overlay;

    [Fact]
    public void UnlockPressedWhileTheAdvertisementLoadsShowsItWaitingAndTheAdvertisementComesTheMomentItIsReady()
    {
        // Slow enough that the load begun at the level's set-up is still running when the offer opens.
        using var g = new GameRig(configure: m => { GameFlowTests.NoInterstitials(m); QuickAds(m, ", \"loadSeconds\": 9"); });
        var offer = WinUntilOffer(g);
        var accept = offer.acceptButton!;
        g.Frames(2);
        // Guards the set-up: with the load already finished, the press would not show the waiting
        // state at all.
        Assert.True(accept.loading, "the advertisement was ready already; the test needs a slower load");
        Tap(g, Centre(accept.baseImage!));
        Assert.True(accept.Pressed, "the press was taken at once");
        Assert.Equal("LOADING…", accept.Label);
        Assert.True(accept.loadingIcon!.Enabled);

        var provider = (HouseAdProvider)AdMediation.Sdk;
        var unit = Tovik.AdKeys.Instantiate().MaxRewardedAdUnitId!;
        // An advertisement already on screen also ends the wait, in case it came up in the same
        // frame in which the load finished.
        Assert.True(g.RunUntil(() => provider.IsRewardedReady(unit) || Ad() != null, 10f), "the advertisement never loaded");
        // The next frames bring it up, long before the once-a-second readiness poll would.
        Assert.True(g.RunUntil(() => Ad() != null, 3f / 60f), "the advertisement waited after it was ready");
        Assert.True(Ad()!.IsRewarded);
    }

    [Fact]
    public void WhenNoAdvertisementCanLoadTheButtonSaysSoAndNoThanksStillEndsTheOffer()
    {
        using var g = new GameRig(configure: m => { GameFlowTests.NoInterstitials(m); QuickAds(m, ", \"rewardedLoadFailures\": -1"); });
        var offer = WinUntilOffer(g);
        var accept = offer.acceptButton!;
        Tap(g, Centre(accept.baseImage!));
        Assert.True(accept.Pressed);
        Assert.True(g.RunUntil(() => accept.Unavailable != null, 10f), "the button never said that no advertisement came");
        g.Frames(1);
        Assert.StartsWith("NO VIDEO", accept.Label);
        Assert.False(accept.loadingIcon!.Enabled);
        Assert.Null(Ad());

        // Read before the tap, so a level end in the tap's own frames still counts.
        var finished = g.Main.levelsFinished;
        Tap(g, Centre(offer.declineButton!.graphic!));
        Assert.True(g.RunUntil(() => g.OpenOffer == null && g.Main.levelsFinished > finished, 5f), "No, thanks did not end the offer");
        Assert.False(offer.Gotten);
        // The win stands although the sword was not taken.
        Assert.Equal(1, g.Main.levelIndex);
    }
}
