using Slashline.Engine;

namespace Slashline;

public partial class LocusDrawer
{
    /// <summary>Seconds over which both path lines fade once the swing starts; they stay hidden until the next level.</summary>
    public float lineFadeSeconds = 0.3f;

    Color heroStart, heroEnd, enemyStart, enemyEnd;
    bool colorsKept;
    bool fading;
    float fadeTime;

    /// <summary>The lines are fading or gone: the swing has started.</summary>
    public bool LinesFading => fading;

    /// <summary>Both lines are fully gone.</summary>
    public bool LinesHidden => fading && fadeTime >= lineFadeSeconds;

    void KeepLineColors()
    {
        if (colorsKept) return;
        colorsKept = true;
        if (heroRenderer != null) (heroStart, heroEnd) = (heroRenderer.startColor, heroRenderer.endColor);
        if (enemyRenderer != null) (enemyStart, enemyEnd) = (enemyRenderer.startColor, enemyRenderer.endColor);
    }

    /// <summary>The swing has started: the lines would only cover the fighters from now on.</summary>
    public void OnSwingStart()
    {
        KeepLineColors();
        fading = true;
        fadeTime = 0f;
    }

    /// <summary>Each frame, with game time, so that a frozen or slowed duel fades as slowly.</summary>
    public void ManualUpdate(float deltaTime)
    {
        if (!fading) return;
        fadeTime += deltaTime;
        var k = lineFadeSeconds > 0f ? Math.Clamp(1f - fadeTime / lineFadeSeconds, 0f, 1f) : 0f;
        SetLineLook(heroRenderer, heroStart, heroEnd, k);
        SetLineLook(enemyRenderer, enemyStart, enemyEnd, k);
    }

    /// <summary>The lines as they were before the last swing, for the next stroke.</summary>
    void ShowLines()
    {
        KeepLineColors();
        fading = false;
        fadeTime = 0f;
        SetLineLook(heroRenderer, heroStart, heroEnd, 1f);
        SetLineLook(enemyRenderer, enemyStart, enemyEnd, 1f);
    }

    // A faded line is emptied rather than disabled: the next level draws into it again, and switching renderers off
    // and on every level would grow the engine's list of enabled ones mid-play.
    static void SetLineLook(LineRenderer? r, Color start, Color end, float k)
    {
        if (r == null) return;
        r.startColor = new Color(start.r, start.g, start.b, start.a * k);
        r.endColor = new Color(end.r, end.g, end.b, end.a * k);
        if (k <= 0f && r.positionCount != 0) r.positionCount = 0;
    }
}
