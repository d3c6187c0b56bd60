using Slashline.Engine;
using Tovik;

namespace Slashline;

/// <summary>The screens' button: it can act when the pointer goes down, and it hands every pointer and
/// drag event to its owner, so that a screen can also use it as a drag surface.</summary>
public class DownButton : Component,
    IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public UiRect? rectTransform;
    /// <summary>Sound effect played when the button fires; empty is silent.</summary>
    public string soundName = "";
    /// <summary>Handed to the fire callback.</summary>
    public string message = "";
    /// <summary>False: fire on pointer down. True: fire on a click that was not a drag.</summary>
    public bool useClick;
    /// <summary>Tinted while pressed.</summary>
    public Graphic? graphic;
    public Color downColor = new(0.5f, 0.5f, 0.5f, 1f);

    Action<PointerEvent>? beginDragCallback, dragCallback, endDragCallback, downCallback, upCallback, clickCallback;
    Action<string>? onFire;
    Color defaultColor;
    bool dragged;
    bool pressed;

    public Action<PointerEvent>? BeginDragCallback { set => beginDragCallback = value; }
    public Action<PointerEvent>? DragCallback { set => dragCallback = value; }
    public Action<PointerEvent>? EndDragCallback { set => endDragCallback = value; }
    public Action<PointerEvent>? DownCallback { set => downCallback = value; }
    public Action<PointerEvent>? UpCallback { set => upCallback = value; }
    public Action<PointerEvent>? ClickCallback { set => clickCallback = value; }

    public void ManualStart(Action<string>? onFire)
    {
        this.onFire = onFire;
        if (graphic != null) defaultColor = graphic.color;
    }

    public void OnPointerDown(PointerEvent eventData)
    {
        if (!Enabled) return;
        dragged = false;
        downCallback?.Invoke(eventData);
        if (graphic != null) graphic.color = downColor;
        pressed = true;
        if (!useClick) Fire();
    }

    public void OnPointerUp(PointerEvent eventData)
    {
        if (!Enabled) return;
        upCallback?.Invoke(eventData);
        Unpress();
    }

    // A button hidden while held (the one that opens a screen over itself) never hears its release; it must not
    // come back looking pressed.
    protected override void OnDisable() => Unpress();

    void Unpress()
    {
        if (!pressed) return;
        pressed = false;
        if (graphic != null) graphic.color = defaultColor;
    }

    public void OnPointerClick(PointerEvent eventData)
    {
        if (!Enabled) return;
        clickCallback?.Invoke(eventData);
        if (useClick && !dragged) Fire();
    }

    // Drags pass on even while disabled: a locked card still spins the wheel it sits on.
    public void OnBeginDrag(PointerEvent eventData)
    {
        beginDragCallback?.Invoke(eventData);
        dragged = true;
    }

    public void OnDrag(PointerEvent eventData) => dragCallback?.Invoke(eventData);

    public void OnEndDrag(PointerEvent eventData) => endDragCallback?.Invoke(eventData);

    void Fire()
    {
        if (!SceneObject.ActiveInHierarchy) return;
        if (!string.IsNullOrEmpty(soundName)) SoundManager.Instance?.PlaySe(soundName, 0f, false, true, 1f, 0f);
        onFire?.Invoke(message);
    }
}
