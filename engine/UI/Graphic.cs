using System.Numerics;

namespace Slashline.Engine;

/// <summary>Something a canvas draws in its UI rectangle: a colour (whose alpha may fade) and whether it takes pointer hits.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.White;
    /// <summary>The pointer-event system can hit this graphic.</summary>
    public bool raycastTarget = true;

    /// <summary>Multiplied into the colour by controls (pressed and disabled tints), so that the colour stays the owner's.</summary>
    internal Color tint = Color.White;
    internal UiRectArea localRect;
    internal Vector2 q0, q1, q2, q3;
    internal bool onScreen;

    public Color Color { get => color; set => color = value; }
    public bool RaycastTarget { get => raycastTarget; set => raycastTarget = value; }
    public Color DrawColor => color * tint;

    public UiRect? RectTransform => SceneObject.GetComponent<UiRect>();

    /// <summary>The corners on screen (bottom-left, bottom-right, top-right, top-left) as of the last layout.</summary>
    public (Vector2 bl, Vector2 br, Vector2 tr, Vector2 tl) ScreenQuad => (q0, q1, q2, q3);

    internal bool ContainsScreenPoint(Vector2 p)
    {
        // A rectangle scaled to nothing (a hidden widget) covers no pixel.
        if (MathF.Abs(Cross(q2 - q0, q3 - q1)) < 1e-6f) return false;
        var c0 = Cross(q1 - q0, p - q0);
        var c1 = Cross(q2 - q1, p - q1);
        var c2 = Cross(q3 - q2, p - q2);
        var c3 = Cross(q0 - q3, p - q3);
        return (c0 >= 0 && c1 >= 0 && c2 >= 0 && c3 >= 0) || (c0 <= 0 && c1 <= 0 && c2 <= 0 && c3 <= 0);
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

}

/// <summary>A filled rectangle, optionally showing a sprite tinted by the colour.</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    public Sprite? Sprite { get => sprite; set => sprite = value; }
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A text label drawn inside its rectangle with the chosen alignment.</summary>
public sealed class Text : Graphic
{
    public string text = "";
    /// <summary>Canvas units (pixels at scale 1).</summary>
    public float fontSize = 32f;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    /// <summary>The bundled font when none.</summary>
    public Font? font;

    public Text() { raycastTarget = false; }

    public string Value { get => text; set => text = value ?? ""; }

    string? encoded;
    IntPtr utf8;
    /// <summary>The text has characters the bundled Latin font lacks (set by <see cref="Utf8"/>).</summary>
    internal bool needsFallback;

    /// <summary>The text as a zero-ended UTF-8 buffer for the drawing code, re-encoded only when the text changes.</summary>
    internal IntPtr Utf8()
    {
        if (ReferenceEquals(encoded, text) && utf8 != IntPtr.Zero) return utf8;
        if (utf8 != IntPtr.Zero) System.Runtime.InteropServices.Marshal.FreeHGlobal(utf8);
        var n = System.Text.Encoding.UTF8.GetByteCount(text);
        utf8 = System.Runtime.InteropServices.Marshal.AllocHGlobal(n + 1);
        unsafe
        {
            var span = new Span<byte>((void*)utf8, n + 1);
            System.Text.Encoding.UTF8.GetBytes(text, span);
            span[n] = 0;
        }
        encoded = text;
        needsFallback = false;
        for (var i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length) cp = char.ConvertToUtf32(text[i], text[++i]);
            if (!Font.InPrimarySet(cp)) { needsFallback = true; break; }
        }
        return utf8;
    }

    protected internal override void OnDestroy()
    {
        if (utf8 != IntPtr.Zero) System.Runtime.InteropServices.Marshal.FreeHGlobal(utf8);
        utf8 = IntPtr.Zero;
        encoded = null;
    }
}
