/*
 * Plays the sword screens inside the running game: picking an owned sword on the wheel, and
 * winning a new one by watching an advertisement. Each test starts a GameRig whose configure step
 * prepares stored data or advertisement settings, then alternates pointer input with frames and
 * waits on conditions with RunUntil. Centre turns a graphic into a point to tap, Find looks up
 * screens that come and go, and StoredRecord reads back what reached the disk.
 */
using System.Numerics;
using System.Text.Json;
using Slashline.Engine;
using Slashline.Tests.Flow;
using Slashline.Tests.Numeric;
using Tovik.HyperCasual;

namespace Slashline.Tests.Screens;

/// <summary>The sword screens inside the real game scene, played with a scripted mouse.</summary>
public class SwordScreensInGameTests
{
    /// <summary>Where a graphic stands on screen now.</summary>
    static Vector2 Centre(Graphic g)
    {
        // The canvas is laid out first so that the quad reflects the current positions. The
        // graphic must have a Canvas above it.
        g.SceneObject.GetComponentInParent<Canvas>()!.Rebuild();
        var (bl, br, tr, tl) = g.ScreenQuad;
        // The mean of the four corners is the middle even when the graphic is rotated, as cards on
        // a wheel can be.
        return (bl + br + tr + tl) * 0.25f;
    }

    /// <summary>
    /// The preferences file keeps the record as JSON text inside a string, so the result has to be
    /// parsed once more. It is null when the key is absent, but a file without "strings" makes
    /// GetProperty throw.
    /// </summary>
    static string? StoredRecord(string dataDir)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataDir, Preferences.FileName)));
        return doc.RootElement.GetProperty("strings").TryGetProperty(Main.saveDataKey, out var s) ? s.GetString() : null;
    }

    [Fact]
    public void ThePickedSwordIsHeldInTheNextLevelAndStored()
    {
        var owned = new SaveData();
        owned.UnlockSword("Katana");
        using var g = new GameRig(configure: m =>
        {
            GameFlowTests.NoInterstitials(m);
            // The katana is stored as owned up front, so its card is unlocked without winning a
            // level first.
            Preferences.SetString(Main.saveDataKey, Json.ToJson(owned, true));
        });
        g.WaitForDrawing();
        var button = g.Main.mainUi!.swordSelectButton!.graphic!;
        Pointer.Press(Centre(button)); g.Frames(1);
        Pointer.Release(); g.Frames(1);
        var wheel = g.Main.swordSelection;
        Assert.NotNull(wheel);
        Assert.True(g.Main.physicsPaused);

        // Drag the backdrop to the left: the next card, the katana, comes towards the top.
        var start = wheel!.rotation;
        var from = new Vector2(420, 110);
        Pointer.Press(from); g.Frames(1);
        for (var i = 1; i <= 6; i++) { Pointer.MoveTo(from - new Vector2(25 * i, 0)); g.Frames(1); }
        Pointer.Release();
        // The wheel has to be almost at rest before a card is tapped, because Centre gives the
        // position at one moment and a moving card would slide away from it.
        Assert.True(g.RunUntil(() => MathF.Abs(wheel.rotationSpeed) < 0.05f, 10f));
        Assert.True(wheel.rotation > start);

        var katana = wheel.items.Single(i => i.SwordName == "Katana");
        Assert.False(katana.Locked);
        Pointer.Press(Centre(katana.SceneObject.GetComponent<Image>()!)); g.Frames(1);
        Pointer.Release(); g.Frames(1);
        // Picking a card closes the wheel and lets physics run again, and the record in memory
        // changes at once.
        Assert.Null(g.Main.swordSelection);
        Assert.False(g.Main.physicsPaused);
        Assert.Equal("Katana", g.Main.saveData.UsingSwordName);

        // A miss is a draw; the level is set up again with the chosen sword in the hero's hand.
        g.WaitForDrawing();
        GameFlowTests.Miss(g);
        Assert.True(g.WaitLevelEnd());
        g.WaitForDrawing(0f);
        Assert.Equal("Katana", g.Hero.man!.sword!.SceneObject.Name);
        // Read from the file and not from Main.saveData, which shows that the choice was written
        // out. The blade material stays as it was.
        var stored = Json.FromJson<SaveData>(StoredRecord(g.DataDir)!);
        Assert.Equal("Katana", stored.UsingSwordName);
        Assert.Equal("BlueBlade", stored.UsingBladeMaterialName);
    }

    /// <summary>
    /// Returns the first match over the roots of the loaded scenes, or null. Waiting for null is
    /// how a test notices that a screen has gone.
    /// </summary>
    static T? Find<T>() where T : Component
    {
        foreach (var sc in SceneManager.LoadedScenes)
            foreach (var r in sc.RootObjects)
                if (r.GetComponentInChildren<T>() is { } c) return c;
        return null;
    }

    /// <summary>
    /// Press and release each get their own frame so that both are seen. The point is worked out
    /// before the call, so the target must not be moving.
    /// </summary>
    static void Tap(GameRig g, Vector2 at)
    {
        Pointer.Press(at); g.Frames(1);
        Pointer.Release(); g.Frames(1);
    }

    [Fact]
    public void AWonSwordIsOfferedForAWatchedAdvertisementThenOwnedAndPickable()
    {
        using var log = new LogCapture();
        using var g = new GameRig(configure: m =>
        {
            GameFlowTests.NoInterstitials(m);
            // Short times keep the waits below within their limits, and with autoClose off the
            // advertisement stays until the test taps its close button.
            File.WriteAllText(HouseAdSettings.FilePath, "{\"initSeconds\": 0, \"loadSeconds\": 0.2, \"rewardedSeconds\": 1, \"closeButtonSeconds\": 1, \"autoClose\": false}");
            HouseAdSettings.Reset();
            // The house-ad provider is process-wide; one from an earlier world has lost its clock.
            AdMediation.Reset();
        });
        // Level 0's enemy holds a katana, which the fresh record does not own.
        NewSwordUi? offer = null;
        // A stroke may fail to win, so the candidates are gone through up to twice. With 3
        // candidates, attempt 4 would use number 1 again.
        for (var attempt = 0; attempt < GameFlowTests.Candidates.Length * 2 && offer == null; attempt++)
        {
            g.WaitForDrawing();
            // Holds on each attempt because a failed one leads back to a level with the same enemy
            // sword.
            Assert.Equal("Katana", g.Level.EnemySwordPrefab!.Name);
            g.StrokeWorld(GameFlowTests.Candidates[attempt % GameFlowTests.Candidates.Length](g.Level));
            var finished = g.Main.levelsFinished;
            // Stops at whichever comes first, the offer or the end of the level, so a stroke that
            // wins nothing moves on to the next attempt.
            g.RunUntil(() => (offer = Find<NewSwordUi>()) != null || g.Main.levelsFinished > finished, 40f);
        }
        Assert.NotNull(offer);
        Assert.True(g.Main.physicsPaused);
        Assert.Equal("Katana", offer!.nameText!.text);

        var accept = offer.acceptButton!;
        Assert.True(g.RunUntil(() => !accept.loading, 10f), "the rewarded advertisement never got ready");
        Tap(g, Centre(accept.baseImage!));
        Assert.True(accept.Pressed);
        HouseAdOverlay? ad = null;
        Assert.True(g.RunUntil(() => (ad = Find<HouseAdOverlay>()) != null, 5f), "no advertisement came up");
        // The offered sword would draw over the advertisement; it is hidden meanwhile.
        Assert.False(offer.swordRoot!.SceneObject.GetComponentInChildren<Sword>(true)!.SceneObject.ActiveInHierarchy);
        // Both are awaited: the button so that it can be tapped, and the reward because the sword
        // is expected to be granted after closing.
        Assert.True(g.RunUntil(() => ad!.RewardEarned && ad.CloseButtonShown, 10f));
        Tap(g, Centre(ad!.closeButton!.SceneObject.GetComponent<Image>()!));
        Assert.True(g.RunUntil(() => Find<NewSwordUi>() == null, 5f), "the offer stayed after the reward");
        // The offer has already left the scenes here; its result is read through the reference
        // kept from before.
        Assert.True(offer.Gotten);
        Assert.Equal(new[] { "Rewarded Accepted", "Rewarded Received." },
            log.Entries.Select(e => e.Text).Where(t => t.StartsWith("Rewarded ", StringComparison.Ordinal)));
        Assert.True(g.Main.saveData.IsUnlockedSword("Katana"));
        // Winning a sword makes it owned but does not put it in use; that takes the tap on its
        // card below.
        Assert.Equal("DefaultSword", g.Main.saveData.UsingSwordName);

        // Next level: the katana's card is owned and picks it.
        g.WaitForDrawing();
        Tap(g, Centre(g.Main.mainUi!.swordSelectButton!.graphic!));
        var katana = g.Main.swordSelection!.items.Single(i => i.SwordName == "Katana");
        Assert.False(katana.Locked);
        Tap(g, Centre(katana.SceneObject.GetComponent<Image>()!));
        Assert.Equal("Katana", g.Main.saveData.UsingSwordName);
        // Checked straight after the tap, so the hero must already hold the new sword without
        // another level being set up.
        Assert.Equal("Katana", g.Hero.man!.sword!.SceneObject.Name);
    }
}
