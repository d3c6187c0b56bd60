using System.Numerics;
using Slashline.Engine;

namespace Slashline;

/// <summary>A fighter's main hit points as a bar: the fill spans the living share of its width.</summary>
public class HpBar : Component
{
    /// <summary>The fill, anchored to the bar's left edge; its right anchor follows the share.</summary>
    public UiRect? fill;
    /// <summary>The fill's colour while the share is low.</summary>
    public Color lowColor = new(0.95f, 0.25f, 0.2f, 1f);
    /// <summary>Share at and below which the fill turns to <see cref="lowColor"/>.</summary>
    public float lowShare = 0.34f;

    Color fullColor;
    Image? fillImage;
    AlphaGroup? look;

    /// <summary>The share shown now, 0 to 1.</summary>
    public float Share { get; private set; } = 1f;

    AlphaGroup Look
    {
        get
        {
            if (look != null) return look;
            fillImage = fill?.SceneObject.GetComponent<Image>();
            if (fillImage != null) fullColor = fillImage.color;
            return look = new AlphaGroup(SceneObject);
        }
    }

    /// <summary>The bar is on screen (it stays enabled while hidden, see <see cref="AlphaGroup"/>).</summary>
    public bool Shown => Look.Shown;

    public void SetShown(bool shown) => Look.SetShown(shown);

    public void SetShare(float share)
    {
        share = Math.Clamp(share, 0f, 1f);
        Share = share;
        var look = Look;
        if (fill == null) return;
        var max = new Vector2(share, fill.anchorMax.Y);
        if (fill.anchorMax != max) fill.anchorMax = max;
        if (fillImage != null) look.SetColor(fillImage, share <= lowShare ? lowColor : fullColor);
    }
}
