/*
 * Turns pointer events into control state and listener calls. Selectable tracks the press and
 * writes the resulting tint to its target graphic, leaving the graphic's own colour alone. Button
 * and Toggle add the click: Button invokes its event directly, while Toggle goes through IsOn,
 * which updates the check graphic before listeners run. Both act only while the control is usable
 * and only for button 0.
 */
namespace Slashline.Engine;

/// <summary>Listeners of a UI control; code adds them, data cannot.</summary>
public sealed class UiEvent
{
    readonly List<Action> listeners = new();
    public void AddListener(Action a) => listeners.Add(a);
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public void Invoke()
    {
        // Count is read again on each pass, so a listener added during the call also runs in it; a
        // foreach would throw on that change.
        for (var i = 0; i < listeners.Count; i++)
        {
            // Caught per listener, so one that throws is logged and the later ones still run.
            try { listeners[i](); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}

public sealed class UiEvent<T>
{
    readonly List<Action<T>> listeners = new();
    public void AddListener(Action<T> a) => listeners.Add(a);
    public void RemoveListener(Action<T> a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public void Invoke(T value)
    {
        for (var i = 0; i < listeners.Count; i++)
        {
            try { listeners[i](value); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}

/// <summary>A control that can be switched off and tints its graphic while pressed.</summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler
{
    public bool interactable = true;
    public Graphic? targetGraphic;
    public Color pressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    bool pressed;

    public bool Interactable
    {
        get => interactable;
        // Writing the field directly skips the tint, which then stays as it was until the next
        // ApplyTint.
        set { interactable = value; ApplyTint(); }
    }

    protected bool Usable => interactable && IsActiveAndEnabled;

    protected internal override void Awake()
    {
        targetGraphic ??= SceneObject.GetComponent<Graphic>();
        ApplyTint();
    }

    protected internal override void OnEnable() => ApplyTint();
    protected internal override void OnDisable()
    {
        // Forgets a press still held, so the control doesn't come back with the pressed tint.
        pressed = false;
        ApplyTint();
    }

    void ApplyTint()
    {
        if (targetGraphic == null) return;
        // Disabled wins over pressed. The tint multiplies the graphic's colour, so an alpha of 0.8
        // draws at 0.4 with the default disabledColor.
        targetGraphic.tint = !interactable ? disabledColor : pressed ? pressedColor : Color.White;
    }

    public virtual void OnPointerDown(PointerEvent eventData)
    {
        if (!Usable) return;
        pressed = true;
        ApplyTint();
    }

    public virtual void OnPointerUp(PointerEvent eventData)
    {
        // No Usable check here: a control switched off in mid-press must still drop its pressed
        // state.
        pressed = false;
        ApplyTint();
    }
}

/// <summary>Calls its listeners on a click (press and release over it without a drag).</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public readonly UiEvent onClick = new();

    public void OnPointerClick(PointerEvent eventData)
    {
        if (!Usable || eventData.button != 0) return;
        onClick.Invoke();
    }
}

/// <summary>An on/off switch: a click flips it, its check graphic shows the state.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    public bool isOn;
    /// <summary>Shown while on.</summary>
    public Graphic? graphic;
    public readonly UiEvent<bool> onValueChanged = new();

    public bool IsOn
    {
        get => isOn;
        set
        {
            // Setting the same value notifies nobody, which also ends the recursion when a
            // listener writes the value back.
            if (isOn == value) return;
            isOn = value;
            ShowState();
            onValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        isOn = value;
        ShowState();
    }

    protected internal override void Awake()
    {
        base.Awake();
        // Brings the check graphic in line with an isOn set directly on the field before waking.
        ShowState();
    }

    void ShowState()
    {
        if (graphic != null) graphic.Enabled = isOn;
    }

    public void OnPointerClick(PointerEvent eventData)
    {
        if (!Usable || eventData.button != 0) return;
        IsOn = !isOn;
    }
}
