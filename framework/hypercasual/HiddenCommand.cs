using Slashline.Engine;

namespace Tovik;

/// <summary>
/// A secret tap code: the screen is a 3 x 3 keypad (1 2 3 along the bottom row, 7 8 9 along the top); when the last
/// taps spell <see cref="password"/>, <see cref="onMatch"/> runs. As a raycaster it never reports a hit, so it blocks
/// no other input.
/// </summary>
public sealed class HiddenCommand : Raycaster
{
    public Camera? camera;
    public string password = "";
    public Action? onMatch;
    public bool down;
    // The last taps, oldest first, as many as the password has characters; changed in place, so that a tap allocates
    // nothing.
    char[] recent = Array.Empty<char>();

    /// <summary>The last taps, oldest first (spaces until there have been enough).</summary>
    public string word => new(recent);
    /// <summary>A key that runs <see cref="onMatch"/> as well (keyboard code, 0 for none; 292 is F3).</summary>
    public int shortcutKey;

    public override Camera? EventCamera => camera ?? Camera.Main;

    protected override void Awake()
    {
        if (string.IsNullOrEmpty(password)) password = new string(' ', 9);
        recent = new char[password.Length];
        Array.Fill(recent, ' ');
    }

    protected override void Update()
    {
        if (shortcutKey != 0 && Keyboard.WasPressed(shortcutKey)) onMatch?.Invoke();
    }

    public override void Raycast(PointerEvent eventData, List<RaycastResult> results)
    {
        if (eventData.pressed && !down) OnPress(eventData.position.X, eventData.position.Y);
        down = eventData.pressed;
    }

    internal void OnPress(float x, float y)
    {
        var column = (int)MathF.Floor(3f * x / Screen.Width);
        var row = (int)MathF.Floor(3f * y / Screen.Height);
        if (column < 0 || column > 2 || row < 0 || row > 2) return;
        var digit = (char)('1' + column + 3 * row);
        if (recent.Length > 0)
        {
            Array.Copy(recent, 1, recent, 0, recent.Length - 1);
            recent[^1] = digit;
        }
        if (recent.AsSpan().SequenceEqual(password)) onMatch?.Invoke();
    }
}
