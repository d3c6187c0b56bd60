using Slashline.Engine;
using Tovik.HyperCasual;

namespace Slashline;

/// <summary>The overlay during play: the sword-select button, the level-complete panel and the black frame
/// that fades in after a lost or drawn level. The driver advances it.</summary>
public class MainUi : Component
{
    public float blackFrameSpeed = 1f;
    public SceneObject? viewRoot;
    public LevelComplete? levelComplete;
    public Text? debugText;
    public Image? blackFrame;
    public DownButton? swordSelectButton;
    /// <summary>Shows the level number; refreshed by the driver at each level start.</summary>
    public Text? levelText;
    /// <summary>The drawing prompt, visible while the player may draw.</summary>
    public SceneObject? drawPrompt;
    /// <summary>Offers the replay of the last swing while a result is on screen.</summary>
    public DownButton? replayButton;
    /// <summary>Main hit points of the hero and the enemy, shown from the level's first damage.</summary>
    public HpBar? heroHpBar;
    public HpBar? enemyHpBar;
    /// <summary>The reason for the result, under the level-complete banner or over the black frame.</summary>
    public Text? resultText;
    /// <summary>What shows and hides with the result line (its plate); the line's own object when not set.</summary>
    public SceneObject? resultRoot;

    public static MainUi? instance;

    public const string LevelCompleteSeName = "reward_chime";

    public LevelComplete? LevelComplete => levelComplete;

    public void ManualStart(Action<string>? onSwordSelectButtonDown)
    {
        Show();
        HideBlackFrame();
        HideResult();
        heroHpBar?.SetShown(false);
        enemyHpBar?.SetShown(false);
        swordSelectButton?.ManualStart(onSwordSelectButtonDown);
        instance = this;
    }

    public void ManualUpdate(float deltaTime)
    {
        if (blackFrame == null || !blackFrame.Enabled) return;
        var c = blackFrame.color;
        var a = c.a;
        c.a = a + blackFrameSpeed * ((1f - a) * deltaTime);
        blackFrame.color = c;
    }

    public void Show() => viewRoot?.SetActive(true);
    public void Hide() => viewRoot?.SetActive(false);

    public void ShowBlackFrame()
    {
        if (blackFrame == null) return;
        var c = blackFrame.color;
        c.a = 0f;
        blackFrame.color = c;
        blackFrame.Enabled = true;
    }

    public void HideBlackFrame()
    {
        if (blackFrame != null) blackFrame.Enabled = false;
    }

    /// <summary>Each frame while a level is on: both bars appear once either fighter has lost hit points, and follow
    /// their main hit points.</summary>
    public void UpdateHpBars(Player? hero, Player? enemy)
    {
        var shown = hero != null && enemy != null && (hero.Hurt || enemy.Hurt);
        SetBar(heroHpBar, shown, hero);
        SetBar(enemyHpBar, shown, enemy);
    }

    static void SetBar(HpBar? bar, bool shown, Player? p)
    {
        if (bar == null) return;
        bar.SetShown(shown);
        if (shown && p != null) bar.SetShare(p.MainHpShare);
    }

    AlphaGroup? resultLook;

    AlphaGroup? ResultLook
    {
        get
        {
            var o = resultRoot ?? resultText?.SceneObject;
            return resultLook ??= o == null ? null : new AlphaGroup(o);
        }
    }

    public void ShowResult(string line)
    {
        if (resultText == null) return;
        resultText.text = line;
        ResultLook?.SetShown(true);
    }

    public void HideResult() => ResultLook?.SetShown(false);

    /// <summary>The result line on screen, or null.</summary>
    public string? ResultLine => resultText != null && (ResultLook?.Shown ?? false) && resultText.SceneObject.ActiveInHierarchy ? resultText.text : null;

    public void ShowSwordSelectButton() => swordSelectButton?.SceneObject.SetActive(true);
    public void HideSwordSelectButton() => swordSelectButton?.SceneObject.SetActive(false);

    public static void SetDebugText(string str) { }

    /// <summary>The level number as the player counts it (from 1).</summary>
    public void SetLevelNumber(int levelIndex)
    {
        if (levelText != null) levelText.text = "LEVEL " + (levelIndex + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The level-complete panel or the black frame is showing.</summary>
    public bool ResultShown => (levelComplete?.image?.Enabled ?? false) || (blackFrame?.Enabled ?? false);

    public void SetReplayButtonVisible(bool visible)
    {
        var o = replayButton?.SceneObject;
        if (o != null && o.ActiveSelf != visible) o.SetActive(visible);
    }

    public void SetDrawPromptVisible(bool visible)
    {
        if (drawPrompt != null && drawPrompt.ActiveSelf != visible) drawPrompt.SetActive(visible);
    }
}
