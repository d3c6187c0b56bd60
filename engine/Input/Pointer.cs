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

    /// <summary>Presses seen since start; a reader keeps the last value it saw, so that a press released before it
    /// looked still counts.</summary>
    public static int PressCount { get; private set; }

    /// <summary>A press or a release, where it happened.</summary>
    public readonly record struct Edge(Vector2 Position, bool Pressed, int Button);

    // Presses and releases not yet handed to the event system: a click whose press and release fall between two
    // frames leaves the state as it was, and only these tell that it happened.
    const int EdgeCapacity = 64;
    static readonly Edge[] Edges = new Edge[EdgeCapacity];
    static int edgeFirst, edgeCount;

    /// <summary>Sets the state; a change of <paramref name="pressed"/> is also kept as an edge until the next frame's
    /// input stage takes it. The backend calls it for every press and release it sees and once per frame while polling;
    /// tests call the helpers below.</summary>
    public static void Set(Vector2 position, bool pressed, int button = 0)
    {
        if (pressed != IsPressed) AddEdge(new Edge(position, pressed, button));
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

    static void AddEdge(Edge e)
    {
        if (e.Pressed) PressCount++;
        // Far more edges than frames can only come from a stalled loop; the oldest go, the state stays right.
        if (edgeCount == EdgeCapacity)
        {
            edgeFirst = (edgeFirst + 1) % EdgeCapacity;
            edgeCount--;
        }
        Edges[(edgeFirst + edgeCount) % EdgeCapacity] = e;
        edgeCount++;
    }

    /// <summary>The oldest press or release not yet taken; false when there is none.</summary>
    public static bool TakeEdge(out Edge edge)
    {
        if (edgeCount == 0)
        {
            edge = default;
            return false;
        }
        edge = Edges[edgeFirst];
        edgeFirst = (edgeFirst + 1) % EdgeCapacity;
        edgeCount--;
        return true;
    }

    /// <summary>Forgets the pointer; <see cref="Host.Initialize"/> calls it for every run.</summary>
    public static void Reset()
    {
        edgeFirst = edgeCount = 0;
        Position = Vector2.Zero;
        IsPressed = false;
        Button = 0;
        IsPresent = false;
    }
}

/// <summary>Keys the engine itself reacts to; the backend fills it.</summary>
public static class Keyboard
{
    public const int Right = 262, Left = 263, Escape = 256;

    internal static Func<int, bool>? pressedThisFrame;
    internal static Func<int, bool>? downNow;
    static readonly HashSet<int> Held = new();
    static readonly HashSet<int> Tapped = new();
    static readonly HashSet<int> TappedThisFrame = new();

    /// <summary>True in the frame a key went down (keys by their raylib/GLFW code, e.g. 300 = F11).</summary>
    public static bool WasPressed(int key) => TappedThisFrame.Contains(key) || (pressedThisFrame?.Invoke(key) ?? false);

    /// <summary>A scripted press and release of a key: <see cref="WasPressed"/> is true for it in the next frame.</summary>
    public static void Tap(int key) => Tapped.Add(key);

    /// <summary>The input stage's start: the taps made since the last frame become this frame's.</summary>
    internal static void BeginFrame()
    {
        TappedThisFrame.Clear();
        foreach (var k in Tapped) TappedThisFrame.Add(k);
        Tapped.Clear();
    }
    /// <summary>True while a key is held, on the keyboard or by <see cref="Hold"/>.</summary>
    public static bool IsDown(int key) => Held.Contains(key) || (downNow?.Invoke(key) ?? false);

    /// <summary>Scripted keys for headless runs and tests.</summary>
    public static void Hold(int key) => Held.Add(key);
    public static void Let(int key) => Held.Remove(key);
    public static void ReleaseAll()
    {
        Held.Clear();
        Tapped.Clear();
        TappedThisFrame.Clear();
    }
}
