using System.Numerics;
using Slashline.Engine;

namespace Tovik.HyperCasual;

/// <summary>
/// The "watch an advertisement" accept button: greyed with a turning loading icon until the rewarded advertisement is
/// ready, then one press calls <see cref="onDown"/>; further presses wait for <see cref="Reset"/>.
/// </summary>
public sealed class RewardButton : Component, IPointerDownHandler
{
    public string soundName = "";
    public Color inactiveColorTint = new(0.55f, 0.55f, 0.55f, 1f);
    public Image? baseImage;
    public Image? movieIcon;
    public Image? loadingIcon;
    public Text? text;
    public bool Pressed { get; private set; }
    public bool loading;
    public Action? onDown;
    public Color originalMovieIconColor = Color.White;
    public Color originalBaseColor = Color.White;

    public void ManualStart(Action? onDown, bool free, string? textOverride)
    {
        Pressed = false;
        this.onDown = onDown;
        if (free && movieIcon != null) movieIcon.Enabled = false;
        if (!string.IsNullOrEmpty(textOverride) && text != null) text.text = textOverride;
        if (movieIcon != null) originalMovieIconColor = movieIcon.color;
        if (baseImage != null) originalBaseColor = baseImage.color;
    }

    public void ManualUpdate(bool rewardedReady, float deltaTime)
    {
        loading = !rewardedReady;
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
        if (Pressed)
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
        if (Pressed || loading || IsDestroyed || !SceneObject.ActiveInHierarchy) return;
        Pressed = true;
        if (!string.IsNullOrEmpty(soundName)) SoundManager.Instance?.PlaySe(soundName, 0f, false, true, 1f, 0f);
        onDown?.Invoke();
    }

    public void Reset() => Pressed = false;
}
