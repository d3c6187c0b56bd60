using Slashline.Engine;

namespace Slashline;

/// <summary>
/// Shows and hides the graphics under one object by their alpha, leaving them enabled: a part of the screen that comes
/// and goes every level would otherwise grow the engine's lists of enabled components mid-play.
/// </summary>
public sealed class AlphaGroup
{
    readonly Graphic[] graphics;
    readonly float[] alphas;

    public AlphaGroup(SceneObject root)
    {
        graphics = root.GetComponentsInChildren<Graphic>().ToArray();
        alphas = new float[graphics.Length];
        for (var i = 0; i < graphics.Length; i++) alphas[i] = graphics[i].color.a;
    }

    public bool Shown { get; private set; } = true;

    public void SetShown(bool shown)
    {
        if (shown == Shown) return;
        Shown = shown;
        for (var i = 0; i < graphics.Length; i++) SetAlpha(graphics[i], shown ? alphas[i] : 0f);
    }

    /// <summary>A new colour for one of the group's graphics, shown or hidden as the group is.</summary>
    public void SetColor(Graphic graphic, Color color)
    {
        var i = Array.IndexOf(graphics, graphic);
        if (i >= 0) alphas[i] = color.a;
        if (!Shown) color.a = 0f;
        if (graphic.color != color) graphic.color = color;
    }

    static void SetAlpha(Graphic g, float a)
    {
        var c = g.color;
        c.a = a;
        g.color = c;
    }
}
