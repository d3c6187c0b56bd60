using System.Numerics;

namespace Slashline.Engine;

/// <summary>A horizontal value from 0 to 1: a press or a drag on the track puts the value under the pointer. The fill
/// grows from the left edge to the value and the handle stands at it.</summary>
public sealed class Slider : Selectable, IDragHandler, IBeginDragHandler
{
    public float value = 1f;
    /// <summary>Values snap to this many equal steps (0: no snapping).</summary>
    public int steps;
    /// <summary>Stretched from the track's left edge to the value.</summary>
    public UiRect? fillRect;
    /// <summary>Placed at the value.</summary>
    public UiRect? handleRect;
    public readonly UiEvent<float> onValueChanged = new();

    public float Value
    {
        get => value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    void Set(float v, bool notify)
    {
        v = Math.Clamp(float.IsFinite(v) ? v : 0f, 0f, 1f);
        if (steps > 0) v = MathF.Round(v * steps) / steps;
        var changed = v != value;
        value = v;
        ShowValue();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    protected internal override void Awake()
    {
        base.Awake();
        ShowValue();
    }

    void ShowValue()
    {
        if (fillRect != null) fillRect.anchorMax = new Vector2(value, fillRect.anchorMax.Y);
        if (handleRect != null)
        {
            handleRect.anchorMin = new Vector2(value, handleRect.anchorMin.Y);
            handleRect.anchorMax = new Vector2(value, handleRect.anchorMax.Y);
        }
    }

    /// <summary>The value under a screen point: its place along the track's bottom edge.</summary>
    public float ValueAt(Vector2 screen)
    {
        if (targetGraphic == null) return value;
        var (bl, br, _, _) = targetGraphic.ScreenQuad;
        var along = br - bl;
        var length = along.LengthSquared();
        return length < 1e-6f ? value : Vector2.Dot(screen - bl, along) / length;
    }

    public override void OnPointerDown(PointerEvent eventData)
    {
        base.OnPointerDown(eventData);
        if (Usable && eventData.button == 0) Value = ValueAt(eventData.position);
    }

    public void OnBeginDrag(PointerEvent eventData) => OnDrag(eventData);

    public void OnDrag(PointerEvent eventData)
    {
        if (Usable && eventData.button == 0) Value = ValueAt(eventData.position);
    }
}
