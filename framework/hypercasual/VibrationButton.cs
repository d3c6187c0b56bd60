/*
 * Keeps a boolean in step with a sprite and reports each flip: ManunalStart seeds the state and
 * hooks the click, after which OnClick inverts it, swaps the sprite and notifies onChange.
 */
using System.Numerics;
using Slashline.Engine;

namespace Tovik.HyperCasual;

/// <summary>An on/off haptics switch that shows its state with one of two sprites.</summary>
public sealed class VibrationButton : Component
{
    public UiRect? root;
    public Button? button;
    public Image? iconImage;
    public Sprite? onSprite;
    public Sprite? offSprite;
    public Action<bool>? onChange;
    public bool on;

    bool listening;

    public void ManunalStart(bool initialState, bool visible, Action<bool>? onChange)
    {
        on = initialState;
        this.onChange = onChange;
        if (root != null) root.Transform.LocalScale = visible ? Vector3.One : Vector3.Zero;
        ShowState();
        // A repeated ManunalStart must not add OnClick twice, or one click would flip the state
        // and flip it straight back.
        if (button != null && !listening)
        {
            listening = true;
            button.onClick.AddListener(OnClick);
        }
    }

    void OnClick()
    {
        on = !on;
        ShowState();
        onChange?.Invoke(on);
    }

    void ShowState()
    {
        if (iconImage != null) iconImage.sprite = on ? onSprite : offSprite;
    }
}
