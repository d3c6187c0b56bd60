using Slashline.Engine;

namespace Tovik.HyperCasual;

/// <summary>The level-complete panel; its image's enabled flag is its visibility.</summary>
public class LevelComplete : Component
{
    public Image? image;
    /// <summary>Optional caption shown and hidden with the panel.</summary>
    public Text? label;

    protected override void Awake()
    {
        SetVisible(false);
    }

    public void Show() => SetVisible(true);

    public void Hide() => SetVisible(false);

    void SetVisible(bool visible)
    {
        if (image != null) image.Enabled = visible;
        if (label != null) label.Enabled = visible;
    }
}
