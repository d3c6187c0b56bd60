using System.Collections;
using Slashline.Engine;
using Tovik;

namespace Slashline;

public partial class Main
{
    IEnumerator CoGameLoop()
    {
        while (true)
        {
            var started = Time.FrameCount;
            var levelRoutine = StartRoutine(CoLevel());
            yield return levelRoutine;
            // A level that broke at once would otherwise spin the loop every frame.
            if (Time.FrameCount == started) yield return Wait.RealSeconds(1f);
        }
    }

    IEnumerator CoLevel()
    {
        settingUpLevel = true;
        offerShown = false;
        yield return CoTryLoadEnvScene();
        mainUi?.LevelComplete?.Hide();
        mainUi?.HideBlackFrame();
        mainUi?.HideResult();
        LoadLevel();
        if (level == null)
        {
            settingUpLevel = false;
            SkipUnplayableLevel();
            // Without a level there is nothing to play; go on shortly rather than spin.
            yield return Wait.RealSeconds(1f);
            yield break;
        }
        unplayableInARow = 0;
        var offering = HasRewarded();
        if (offering) systemService?.LoadRewarded();
        PrepareOffer(offering);
        locusDrawer?.OnLevelStart(level);
        strokeHint?.OnLevelStart(this, level, levelIndex, systemService);
        // What the rest of the level runs and waits on is made with the level, so that its end allocates nothing.
        var play = CoPlay();
        var oneSecond = Wait.Seconds(1f);
        var twoSeconds = Wait.Seconds(2f);
        var ret = new RefBool();
        var rewarded = CoRewarded(ret);
        settingUpLevel = false;
        yield return CoDraw();
        yield return play;
        replay?.OnSwingEnd();

        var timer = 2f;
        while (true)
        {
            timer -= Time.DeltaTime;
            if (Hero0Dead)
            {
                mainUi?.ShowBlackFrame();
                ShowResultLine();
                break;
            }
            yield return null;
            if (!(timer > 0f)) break;
        }

        var rewardGotten = false;
        var win = false;
        if (Hero0Dead)
        {
            yield return oneSecond;
            state = State.Settled;
            yield return twoSeconds;
        }
        else if (Enemy1Dead)
        {
            // The win is kept as soon as it is known: a game closed or killed on the offer or its advertisement
            // starts at the next level all the same.
            KeepWin();
            mainUi?.LevelComplete?.Show();
            SoundManager.Instance?.PlaySe(MainUi.LevelCompleteSeName, -3f, false, true, 1f, 0f);
            ShowResultLine();
            yield return oneSecond;
            state = State.Settled;
            yield return oneSecond;
            yield return rewarded;
            if (ret.value)
            {
                rewardGotten = true;
                interstitialTimer = 0f;
            }
            win = true;
        }
        else
        {
            state = State.Draw;
            mainUi?.ShowBlackFrame();
            ShowResultLine();
            yield return oneSecond;
        }

        if (win) levelIndex += 1;
        else systemService?.OnLevelFail();
        strokeHint?.OnLevelEnd(win);
        levelsFinished++;

        SoundManager.Instance?.StopAll(false);
        // One screen at most between two duels: after an offer, taken or turned down, no interstitial follows.
        if (rewardGotten || offerShown) yield break;

        Log.Message($"InterstitialTimer: {interstitialTimer:F1} <> {interstitialInterval}");
        if (interstitialTimer >= interstitialInterval && systemService != null)
        {
            systemService.SoundManager?.StopAll(false);
            pause.Hold(PauseReason.Interstitial);
            yield return systemService.CoShowInterstitial();
            pause.Release(PauseReason.Interstitial);
            if (systemService.LastAdShown) interstitialTimer = 0f;
        }
    }

    /// <summary>Stores the next level and reports the win; the level in play keeps its index until the level ends.</summary>
    void KeepWin()
    {
        Preferences.SetInt(levelIndexKey, levelIndex + 1);
        // Progress reaches the disk at once, so a crash or a killed process never loses a won level.
        Preferences.Save();
        systemService?.OnLevelEnd();
    }

    bool Hero0Dead => level != null && level.Players.Count > 0 && level.Players[0].Dead;
    bool Enemy1Dead => level != null && level.Players.Count > 1 && level.Players[1].Dead;

    IEnumerator CoDraw()
    {
        var firstPoint = true;
        while (state == State.Drawing && level != null && !level.IsSettled())
        {
            if (pointerDown && inputHandler != null && locusDrawer != null && camera != null)
            {
                var p = inputHandler.ScreenPosition;
                if (firstPoint || p != prevPointer)
                {
                    firstPoint = false;
                    locusDrawer.AddSample(camera, p);
                    prevPointer = p;
                }
            }
            yield return null;
        }
        // A release ended the stroke already; a level that settled while the player drew ends it here.
        if (!strokeEnded) EndStroke();
    }

    // Set once the current level's stroke has become the hero's path.
    bool strokeEnded;

    /// <summary>Turns the stroke into the hero's path with the camera as it stands now, and starts both fighters at
    /// their paths' points for the current play time.</summary>
    void EndStroke()
    {
        if (strokeEnded || level?.Hero?.man == null || locusDrawer == null || camera == null) return;
        strokeEnded = true;
        var man = level.Hero.man;
        locusDrawer.EndSamples(camera, man.SwordHandPosition, man.GetSwordTipPosition());
        var heroSpline = locusDrawer.HeroSpline;
        if (heroSpline != null) level.Players[0].OnStartPlay(heroSpline.Evaluate(playingTime));
        var enemySpline = locusDrawer.EnemySpline;
        if (enemySpline != null && level.Players.Count > 1) level.Players[1].OnStartPlay(enemySpline.Evaluate(playingTime));
    }

    IEnumerator CoPlay()
    {
        while (level != null && locusDrawer != null && level.Players.Count > 1
            && playingTime < locusDrawer.Duration
            && !level.Players[0].Dead && !level.Players[1].Dead
            && (level.Players[0].HasSword || level.Players[1].HasSword))
        {
            yield return null;
        }
    }

    IEnumerator CoRewarded(RefBool ret)
    {
        if (!HasRewarded() || level == null) yield break;
        offerShown = true;
        mainUi?.Hide();
        // The result panel and its line stand outside the main view; they would show through the offer.
        mainUi?.LevelComplete?.Hide();
        mainUi?.HideResult();
        systemService?.SoundManager?.StopAll(false);
        pause.Hold(PauseReason.Offer);
        var newSwordPrefab = level.EnemySwordPrefab;
        var o = TakeOffer();
        var newSwordUi = o?.GetComponent<NewSwordUi>();
        if (newSwordUi != null && camera != null && systemService != null && newSwordPrefab != null)
        {
            var blade = saveData.UsingBladeMaterialName == offerBladeName ? offerBlade : LoadBladeMaterial(saveData.UsingBladeMaterialName);
            yield return newSwordUi.CoShow(camera, systemService, newSwordPrefab, blade);
            if (newSwordUi.Gotten)
            {
                ret.value = true;
                saveData.UnlockSword(newSwordPrefab.Name);
                SaveSaveData();
                // The sword reaches the disk when it is earned, like the win before it.
                Preferences.Save();
            }
        }
        else Log.Error("new-sword screen unavailable");
        ShelveOffer(o);
        pause.Release(PauseReason.Offer);
        mainUi?.Show();
    }

    /// <summary>The level's new-sword screen was shown (whatever the player answered).</summary>
    bool offerShown;

    // The new-sword offer, built under a shelf that is never shown, so that opening it at the level's end builds little.
    // One screen serves every offer: it goes back on the shelf when an offer ends, and a level that offers another sword
    // has only the sword replaced.
    SceneObject? offerShelf;
    SceneObject? preparedOffer;
    string? offerBladeName;
    Material? offerBlade;

    void PrepareOffer(bool offering)
    {
        var sword = level?.EnemySwordPrefab;
        // An offer this level does not make waits on the shelf for a later one.
        if (!offering || sword == null || newSwordUiPrefab == null) return;
        if (offerShelf == null || offerShelf.IsDestroyed)
        {
            offerShelf = new SceneObject("Offer shelf");
            offerShelf.Transform.SetParent(Transform, false);
            offerShelf.SetActive(false);
        }
        if (preparedOffer == null || preparedOffer.IsDestroyed) preparedOffer = SceneObject.Instantiate(newSwordUiPrefab, offerShelf.Transform);
        preparedOffer?.GetComponent<NewSwordUi>()?.Prepare(sword);
        offerBladeName = saveData.UsingBladeMaterialName;
        offerBlade = LoadBladeMaterial(offerBladeName);
    }

    /// <summary>An offer screen that has ended goes back on the shelf, ready for the next offer (its sword is replaced
    /// there if that offer is for another one).</summary>
    void ShelveOffer(SceneObject? o)
    {
        if (o == null || o.IsDestroyed) return;
        var ui = o.GetComponent<NewSwordUi>();
        if (ui == null || offerShelf == null || offerShelf.IsDestroyed || (preparedOffer != null && !preparedOffer.IsDestroyed))
        {
            SceneObject.Destroy(o);
            return;
        }
        o.Transform.SetParent(offerShelf.Transform, false);
        preparedOffer = o;
    }

    /// <summary>The offer screen, placed under the driver as if made now: the prepared one, else a new one.</summary>
    SceneObject? TakeOffer()
    {
        var o = preparedOffer;
        preparedOffer = null;
        if (o == null || o.IsDestroyed) return SceneObject.Instantiate(newSwordUiPrefab, Transform);
        // A screen kept from an earlier offer still says how that one ended.
        o.GetComponent<NewSwordUi>()?.Rearm();
        o.Transform.SetParent(Transform, false);
        return o;
    }

    int unplayableInARow;

    /// <summary>A level of the table that cannot be set up (its reason has been logged with the file) is passed over,
    /// so one broken file never holds the campaign; a table none of whose levels can be played stops skipping.</summary>
    void SkipUnplayableLevel()
    {
        if (levelTable == null || levelTable.Count == 0) return;
        unplayableInARow++;
        if (unplayableInARow > levelTable.Count)
        {
            if (unplayableInARow == levelTable.Count + 1) Log.Error("no level of the table can be played");
            return;
        }
        Log.Warning($"level {levelIndex} ({LevelTable.LevelFolder}{levelTable.NameAt(levelIndex)}) cannot be played; skipped");
        levelIndex += 1;
        Preferences.SetInt(levelIndexKey, levelIndex);
    }

    public bool HasRewarded()
    {
        var prefab = level?.EnemySwordPrefab;
        if (prefab == null) return false;
        var unlocked = saveData.IsUnlockedSword(prefab.Name);
        Log.Message($"HasRewareded: newSwordName={prefab.Name} unlocked={(unlocked ? "True" : "False")}");
        return !unlocked;
    }

    public void LoadLevel()
    {
        effectShelf ??= new EffectShelf(Transform);
        if (level != null)
        {
            effectShelf.Keep(level);
            level.SceneObject.SetActive(false);
            SceneObject.Destroy(level.SceneObject);
            level = null;
        }
        var placed = SceneObject.GetComponentInChildren<Level>();
        if (placed != null)
        {
            level = placed;
            Log.Warning("シーンに置いてあるレベルを使います。Resourcesからロードしません。");
        }
        else
        {
            level = levelTable?.Instantiate(levelIndex, Transform);
            loadedLevelIndex = levelIndex;
        }
        if (level == null) return;

        var heroSword = LoadSwordPrefab(saveData.UsingSwordName);
        var heroBlade = LoadBladeMaterial(saveData.UsingBladeMaterialName);
        Material? enemyBlade = null;
        if (enemyBladeMaterials.Length > 0)
        {
            enemyBlade = enemyBladeMaterials[0];
            if (enemyBlade == heroBlade && enemyBladeMaterials.Length > 1) enemyBlade = enemyBladeMaterials[1];
        }
        level.ManualStart(lethalEffectPrefab, lethalEffectCapacity, hitEffectPrefab, hitEffectCapacity, playerSettings,
            heroSword, heroBlade, enemyBlade, null, systemService, heroHp == null ? null : playerSettings.WithHp(heroHp), effectShelf);
        state = State.Drawing;
        stanceSteps = 0;
        stanceFramed = false;
        strokeEnded = false;
        mainUi?.SetLevelNumber(levelIndex);
        UpdateCamera(0f);
        cameraController?.Converge();
        systemService?.OnLevelStart();
        SoundManager.Instance?.StopAll(false);
    }

    // The effects of the level before, for this level's pools.
    EffectShelf? effectShelf;

    const string SwordFolder = "Swords/";

    /// <summary>The sword template of that name, or none when there is no such file or its root carries no
    /// <see cref="Sword"/>; a missing sword is an answer here, so nothing is logged.</summary>
    public ObjectTemplate? LoadSwordPrefab(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var path = SwordFolder + name;
        if (Resources.Locate(path, typeof(ObjectTemplate)) == null) return null;
        var template = Resources.Load<ObjectTemplate>(path);
        return template != null && template.RootHas<Sword>() ? template : null;
    }

    public Material? LoadBladeMaterial(string? name) =>
        string.IsNullOrEmpty(name) ? null : Resources.Load<Material>("BladeMaterials/" + name);

    public void EquipHeroSword(string swordPrefabName)
    {
        var t = LoadSwordPrefab(swordPrefabName);
        if (t == null)
        {
            Log.Error("can't load " + SwordFolder + swordPrefabName);
            return;
        }
        level?.Hero?.EquipSword(t);
    }

    IEnumerator CoTryLoadEnvScene()
    {
        Scene? newScene = null;
        var interval = Math.Max(1, envSceneChangeInterval);
        var block = levelIndex / interval;
        var previousBlock = loadedLevelIndex / interval;
        if ((block != previousBlock || envScene == null) && envSceneNames.Length > 0)
        {
            var name = envSceneNames[block % envSceneNames.Length];
            Log.Message($"LoadScene: {name}");
            var op = SceneManager.LoadSceneAdditiveAsync(name);
            while (!op.IsDone) yield return null;
            newScene = op.Succeeded ? op.Scene : null;
            if (newScene == null) Log.Error("environment scene " + name + " could not be loaded");
        }
        if (newScene == null || !newScene.IsValid) yield break;

        if (envScene != null && !envScene.IsDestroyed)
        {
            var old = envScene.SceneObject.Scene;
            if (old != null && old != newScene)
            {
                foreach (var root in old.RootObjects.ToArray()) root.SetActive(false);
                Log.Message("UnloadScene: " + old.Name);
                SceneManager.UnloadSceneAsync(old);
            }
        }
        foreach (var root in newScene.RootObjects)
        {
            envScene = root.GetComponent<EnvScene>();
            if (envScene == null || camera == null) continue;
            if (envScene.UseBackgroundColor)
            {
                camera.clearFlags = CameraClearFlags.SolidColor;
                camera.backgroundColor = envScene.BackgroundColor;
            }
            else camera.clearFlags = CameraClearFlags.Skybox;
        }
        SceneManager.SetActiveScene(newScene);
    }
}
