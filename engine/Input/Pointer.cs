using System.Numerics;

namespace Slashline.Engine;

/// <summary>
/// The one pointer of the game: the mouse, or the first touch where the window reports touches. Positions are screen
/// pixels (output resolution) with the origin at the bottom-left. Headless runs and tests drive it with
/// <see cref="Press"/>, <see cref="MoveTo"/> and <see cref="Release"/>.
/// </summary>
public static class Pointer
{
    public static Vector2 Position { get; private set; }
    public static bool IsPressed { get; private set; }
    /// <summary>0 left, 1 right, 2 middle.</summary>
    public static int Button { get; private set; }
    /// <summary>False when the pointer has never been seen (a touch screen before the first touch).</summary>
    public static bool IsPresent { get; private set; }
    /// <summary>Mouse-wheel notches turned since start (up positive); readers keep the last value they saw and use the difference.</summary>
    public static float WheelTotal { get; private set; }

    /// <summary>Sets the state for this frame; the backend calls it while polling, tests call the helpers below.</summary>
    public static void Set(Vector2 position, bool pressed, int button = 0)
    {
        Position = position;
        IsPressed = pressed;
        Button = button;
        IsPresent = true;
    }

    public static void Press(Vector2 position, int button = 0) => Set(position, true, button);
    public static void MoveTo(Vector2 position) => Set(position, IsPressed, Button);
    public static void Release() => Set(Position, false, Button);
    public static void Release(Vector2 position) => Set(position, false, Button);
    /// <summary>Turns the mouse wheel; the backend calls it while polling, tests call it directly.</summary>
    public static void Scroll(float notches) => WheelTotal += notches;

    /// <summary>Forgets the pointer; <see cref="Host.Initialize"/> calls it for every run.</summary>
    public static void Reset()
    {
        Position = Vector2.Zero;
        IsPressed = false;
        Button = 0;
        IsPresent = false;
    }
}

/// <summary>Keys the engine itself reacts to; the backend fills it.</summary>
public static class Keyboard
{
    public const int Right = 262, Left = 263;

    internal static Func<int, bool>? pressedThisFrame;
    internal static Func<int, bool>? downNow;
    static readonly HashSet<int> Held = new();

    /// <summary>True in the frame a key went down (keys by their raylib/GLFW code, e.g. 300 = F11).</summary>
    public static bool WasPressed(int key) => pressedThisFrame?.Invoke(key) ?? false;
    /// <summary>True while a key is held, on the keyboard or by <see cref="Hold"/>.</summary>
    public static bool IsDown(int key) => Held.Contains(key) || (downNow?.Invoke(key) ?? false);

    /// <summary>Scripted keys for headless runs and tests.</summary>
    public static void Hold(int key) => Held.Add(key);
    public static void Let(int key) => Held.Remove(key);
    public static void ReleaseAll() => Held.Clear();
}
