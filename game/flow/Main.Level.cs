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
        yield return CoTryLoadEnvScene();
        mainUi?.LevelComplete?.Hide();
        mainUi?.HideBlackFrame();
        mainUi?.HideResult();
        LoadLevel();
        if (level == null)
        {
            settingUpLevel = false;
            // Without a level there is nothing to play; try again shortly rather than spin.
            yield return Wait.RealSeconds(1f);
            yield break;
        }
        var offering = HasRewarded();
        if (offering) systemService?.LoadRewarded();
        PrepareOffer(offering);
        locusDrawer?.OnLevelStart(level);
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

        if (win)
        {
            levelIndex += 1;
            Preferences.SetInt(levelIndexKey, levelIndex);
            // Progress reaches the disk at once, so a crash or a killed process never loses a won level.
            Preferences.Save();
            systemService?.OnLevelEnd();
        }
        else systemService?.OnLevelFail();
        levelsFinished++;

        SoundManager.Instance?.StopAll(false);
        if (rewardGotten) yield break;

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
        if (level?.Hero?.man == null || locusDrawer == null || camera == null) yield break;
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
        mainUi?.Hide();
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
            }
        }
        else Log.Error("new-sword screen unavailable");
        if (o != null) SceneObject.Destroy(o);
        pause.Release(PauseReason.Offer);
        mainUi?.Show();
    }

    // The new-sword offer of the level in play, built with the level under a shelf that is never shown, so that opening
    // it at the level's end builds little; an offer the level did not need goes with the next level's set-up.
    SceneObject? offerShelf;
    SceneObject? preparedOffer;
    string? offerBladeName;
    Material? offerBlade;

    void PrepareOffer(bool offering)
    {
        if (preparedOffer != null) SceneObject.Destroy(preparedOffer);
        preparedOffer = null;
        var sword = level?.EnemySwordPrefab;
        if (!offering || sword == null || newSwordUiPrefab == null) return;
        if (offerShelf == null || offerShelf.IsDestroyed)
        {
            offerShelf = new SceneObject("Offer shelf");
            offerShelf.Transform.SetParent(Transform, false);
            offerShelf.SetActive(false);
        }
        preparedOffer = SceneObject.Instantiate(newSwordUiPrefab, offerShelf.Transform);
        preparedOffer?.GetComponent<NewSwordUi>()?.Prepare(sword);
        offerBladeName = saveData.UsingBladeMaterialName;
        offerBlade = LoadBladeMaterial(offerBladeName);
    }

    /// <summary>The offer screen, placed under the driver as if made now: the prepared one, else a new one.</summary>
    SceneObject? TakeOffer()
    {
        var o = preparedOffer;
        preparedOffer = null;
        if (o == null || o.IsDestroyed) return SceneObject.Instantiate(newSwordUiPrefab, Transform);
        o.Transform.SetParent(Transform, false);
        return o;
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
        if (level != null)
        {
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
            heroSword, heroBlade, enemyBlade, null, systemService);
        state = State.Drawing;
        mainUi?.SetLevelNumber(levelIndex);
        UpdateCamera(0f);
        cameraController?.Converge();
        systemService?.OnLevelStart();
        SoundManager.Instance?.StopAll(false);
    }

    const string SwordFolder = "Swords/";

    public ObjectTemplate? LoadSwordPrefab(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        return Resources.Load<ObjectTemplate>(SwordFolder + name);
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
