using System.Numerics;
using Slashline.Engine;

namespace Tovik.HyperCasual;

/// <summary>
/// The "watch an advertisement" accept button. A press is taken at once, ready or not: it calls <see cref="onDown"/>,
/// and further presses wait for <see cref="Reset"/>. Until the rewarded advertisement is ready the button is greyed
/// with a turning loading icon; once pressed it also says so in its label, and <see cref="ShowUnavailable"/> puts the
/// reason there when no advertisement could be had.
/// </summary>
public sealed class RewardButton : Component, IPointerDownHandler
{
    public string soundName = "";
    public Color inactiveColorTint = new(0.55f, 0.55f, 0.55f, 1f);
    public Image? baseImage;
    public Image? movieIcon;
    public Image? loadingIcon;
    public Text? text;
    /// <summary>The label while a press waits for the advertisement to load.</summary>
    public string loadingText = "LOADING…";
    /// <summary>The label's font size while it gives a reason (0: its own size).</summary>
    public float reasonFontSize;
    public bool Pressed { get; private set; }
    /// <summary>No rewarded advertisement is ready.</summary>
    public bool loading;
    public Action? onDown;
    public Color originalMovieIconColor = Color.White;
    public Color originalBaseColor = Color.White;

    string label = "";
    float labelFontSize;
    string? unavailable;

    /// <summary>The text the label shows now.</summary>
    public string Label => text?.text ?? "";

    /// <summary>The reason shown after a press found no advertisement; none otherwise.</summary>
    public string? Unavailable => unavailable;

    public void ManualStart(Action? onDown, bool free, string? textOverride)
    {
        Pressed = false;
        unavailable = null;
        this.onDown = onDown;
        if (free && movieIcon != null) movieIcon.Enabled = false;
        if (!string.IsNullOrEmpty(textOverride) && text != null) text.text = textOverride;
        // A button started again (its screen kept for another offer) may still show the loading look or a reason; what it
        // showed at its first start stays its own.
        if (captured)
        {
            if (!string.IsNullOrEmpty(textOverride)) label = textOverride;
            return;
        }
        captured = true;
        label = text?.text ?? "";
        labelFontSize = text?.fontSize ?? 0f;
        if (movieIcon != null) originalMovieIconColor = movieIcon.color;
        if (baseImage != null) originalBaseColor = baseImage.color;
    }

    bool captured;

    public void ManualUpdate(bool rewardedReady, float deltaTime)
    {
        loading = !rewardedReady;
        // An advertisement that got ready after all takes the reason away: the button offers it again.
        if (rewardedReady && !Pressed) unavailable = null;
        SetLabel(unavailable ?? (Pressed && !rewardedReady ? loadingText : label), unavailable != null && reasonFontSize > 0f ? reasonFontSize : labelFontSize);
        if (rewardedReady && !Pressed)
        {
            if (movieIcon != null) movieIcon.color = originalMovieIconColor;
            if (baseImage != null) baseImage.color = originalBaseColor;
            if (loadingIcon != null) loadingIcon.Enabled = false;
            return;
        }
        if (movieIcon != null) movieIcon.color = inactiveColorTint;
        if (baseImage != null) baseImage.color = inactiveColorTint;
        if (loadingIcon == null) return;
        // The icon turns while an advertisement is on its way; it stops once one is showing or none can come.
        if (rewardedReady || unavailable != null)
        {
            loadingIcon.Enabled = false;
            return;
        }
        loadingIcon.Enabled = true;
        var t = loadingIcon.Transform;
        t.LocalRotation = Quaternion.Normalize(t.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, deltaTime * MathF.Tau));
    }

    public void OnPointerDown(PointerEvent eventData)
    {
        if (Pressed || IsDestroyed || !SceneObject.ActiveInHierarchy) return;
        Pressed = true;
        unavailable = null;
        if (!string.IsNullOrEmpty(soundName)) SoundManager.Instance?.PlaySe(soundName, 0f, false, true, 1f, 0f);
        onDown?.Invoke();
    }

    /// <summary>Takes presses again; the label goes back to its own text.</summary>
    public void Reset()
    {
        Pressed = false;
        unavailable = null;
    }

    /// <summary>No advertisement could be had for the press: the label says <paramref name="reason"/> and the button
    /// takes a press again (to try once more).</summary>
    public void ShowUnavailable(string reason)
    {
        Pressed = false;
        unavailable = reason;
    }

    void SetLabel(string s, float size)
    {
        if (text == null) return;
        if (text.text != s) text.text = s;
        if (size > 0f) text.fontSize = size;
    }
}
