/*
 * Draws a canvas's images and texts into the frame, in the order of its draw list. DrawCanvas
 * filters the list and passes each graphic to DrawImage or DrawText, which take corners measured
 * from the bottom and flip them with the target's height, so at height 720 a y of 700 becomes 20.
 * Textures and fonts are loaded at first use and kept: sprites carry their own texture id, fonts
 * sit in fields and a dictionary. Characters outside the usual set go through a separate fallback
 * font that grows as texts need it.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RFont = Raylib_cs.Font;

namespace Slashline.Engine;

public sealed unsafe partial class RaylibBackend
{
    void DrawCanvas(Canvas canvas)
    {
        var h = (float)outputTarget.Texture.Height;
        // Batched geometry is drawn with the culling state in force at the flush, so what is
        // pending goes out before culling changes, and the canvas's own quads go out below before
        // it is restored.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        var list = canvas.drawList;
        for (var i = 0; i < list.Count; i++)
        {
            var g = list[i];
            if (!g.onScreen) continue;
            var color = g.DrawColor;
            // Skipping here also puts off loading: a fully transparent image uploads no texture
            // until it shows.
            if (color.a <= 0f) continue;
            if (g is Image img) DrawImage(img, color, h);
            else if (g is Text text)
            {
                DrawText(text, color, h);
                // The font atlas is another texture: the batch is flushed around each text.
                DrawCalls++;
            }
        }
        Rlgl.DrawRenderBatchActive();
        DrawCalls++;
        Rlgl.EnableBackfaceCulling();
    }

    void DrawImage(Image img, Color color, float h)
    {
        uint tex = 0;
        if (img.sprite != null) tex = EnsureSprite(img.sprite);
        // Makes room for all four corners before the quad begins, so that a full batch is not
        // flushed in the middle of it.
        Rlgl.CheckRenderBatchLimit(4);
        // With no sprite, raylib's plain white default texture leaves just the vertex colour,
        // giving a flat rectangle.
        Rlgl.SetTexture(tex != 0 ? tex : Rlgl.GetTextureIdDefault());
        Rlgl.Begin(RlQuads);
        Rlgl.Color4ub(B(color.r), B(color.g), B(color.b), B(color.a));
        // top-left, bottom-left, bottom-right, top-right, in window pixels from the top
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(img.q3.X, h - img.q3.Y);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(img.q0.X, h - img.q0.Y);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(img.q1.X, h - img.q1.Y);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(img.q2.X, h - img.q2.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// A texture id of 0 means not uploaded yet. An unreadable sprite takes the default texture's
    /// id, so the decoding and its error happen once; it stays out of uploadedSprites because that
    /// texture is raylib's own.
    /// </summary>
    uint EnsureSprite(Sprite s)
    {
        if (s.TextureId != 0) return s.TextureId;
        fixed (byte* data = s.Bytes)
        {
            // A u8 literal is followed by a zero byte in memory, which the native call needs to
            // find the end of the string.
            var ext = ".png"u8;
            fixed (byte* e = ext)
            {
                var image = RL.LoadImageFromMemory((sbyte*)e, data, s.Bytes.Length);
                if (image.Data == null)
                {
                    Log.Error("sprite " + s.ResourcePath + " unreadable");
                    s.TextureId = Rlgl.GetTextureIdDefault();
                    return s.TextureId;
                }
                var texture = RL.LoadTextureFromImage(image);
                RL.SetTextureFilter(texture, TextureFilter.Bilinear);
                RL.UnloadImage(image);
                s.TextureId = texture.Id;
                s.Width = texture.Width;
                s.Height = texture.Height;
                uploadedSprites.Add(s);
            }
        }
        return s.TextureId;
    }

    RFont FontFor(Font? font)
    {
        if (font == null)
        {
            if (!fontLoaded)
            {
                // Set before loading, so a missing default font settles on raylib's built-in one
                // without another try at each text.
                fontLoaded = true;
                var f = Resources.Load<Font>(Font.DefaultPath);
                defaultFont = f != null ? LoadFont(f) : RL.GetFontDefault();
            }
            return defaultFont;
        }
        if (!fonts.TryGetValue(font, out var rf))
        {
            rf = LoadFont(font);
            fonts[font] = rf;
        }
        return rf;
    }

    static RFont LoadFont(Font f)
    {
        // Latin, Latin-1, general punctuation; glyphs the font lacks show as its placeholder.
        var cps = new List<int>();
        for (var c = 32; c < 127; c++) cps.Add(c);
        for (var c = 160; c < 384; c++) cps.Add(c);
        for (var c = 0x2010; c < 0x2030; c++) cps.Add(c);
        var arr = cps.ToArray();
        var ext = Path.GetExtension(f.ResourcePath);
        if (string.IsNullOrEmpty(ext)) ext = ".ttf";
        // Glyphs are rasterised once at 48 pixels and scaled when drawn, hence the bilinear
        // filter. Only the 351 code points listed above (95 + 224 + 32) get a glyph of their own.
        var font = RL.LoadFontFromMemory(ext, f.Bytes, 48, arr, arr.Length);
        if (font.Texture.Id == 0) return RL.GetFontDefault();
        RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    // The fallback font's atlas holds only the characters texts have used so far; it is rebuilt when a new one appears.
    readonly HashSet<int> fallbackCodepoints = new();
    RFont fallbackFont;
    bool fallbackLoaded;
    Font? fallbackFile;
    bool fallbackMissing;

    RFont FallbackFor(Text text)
    {
        var changed = !fallbackLoaded;
        var s = text.text;
        for (var i = 0; i < s.Length; i++)
        {
            int cp = s[i];
            // A surrogate pair counts as one character: D83D DE00 becomes 1F600, and the extra
            // increment steps over its second half.
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length) cp = char.ConvertToUtf32(s[i], s[++i]);
            if (fallbackCodepoints.Add(cp)) changed = true;
        }
        if (!changed) return fallbackFont;
        // Printable ASCII goes into the first atlas, so that ordinary letters and digits do not
        // force a rebuild later.
        if (!fallbackLoaded)
            for (var c = 32; c < 127; c++) fallbackCodepoints.Add(c);
        fallbackFile ??= Resources.Load<Font>(Font.FallbackPath);
        if (fallbackFile == null)
        {
            if (!fallbackMissing) Log.Warning("no fallback font at " + Font.FallbackPath + "; some characters cannot be drawn");
            fallbackMissing = true;
            return FontFor(text.font);
        }
        if (fallbackLoaded) RL.UnloadFont(fallbackFont);
        var arr = new int[fallbackCodepoints.Count];
        fallbackCodepoints.CopyTo(arr);
        fallbackFont = RL.LoadFontFromMemory(".ttf", fallbackFile.Bytes, 48, arr, arr.Length);
        RL.SetTextureFilter(fallbackFont.Texture, TextureFilter.Bilinear);
        fallbackLoaded = true;
        return fallbackFont;
    }

    void DrawText(Text text, Color color, float h)
    {
        if (string.IsNullOrEmpty(text.text)) return;
        var buffer = text.Utf8();
        var font = text.needsFallback && text.font == null ? FallbackFor(text) : FontFor(text.font);
        var bl = new Vector2(text.q0.X, h - text.q0.Y);
        var br = new Vector2(text.q1.X, h - text.q1.Y);
        var tl = new Vector2(text.q3.X, h - text.q3.Y);
        var rect = text.localRect;
        if (rect.width <= 0 || rect.height <= 0) return;
        // Window pixels per local unit along the text's width and down its height. A rect 200 wide
        // shown 300 pixels wide gives a scale of 1.5, so font size 20 is drawn at 30 with a
        // spacing of 1.5.
        var ux = (br - bl) / rect.width;
        var vy = (bl - tl) / rect.height;
        var scale = ux.Length();
        if (scale <= 1e-4f) return;
        var size = text.fontSize * scale;
        var measured = RL.MeasureTextEx(font, (sbyte*)buffer, size, size * 0.05f);
        var boxW = rect.width * scale;
        var boxH = rect.height * vy.Length();
        // Alignment counts in rows of three from the top left: 5 gives column 2 and row 1,
        // right-aligned and vertically centred.
        var col = (int)text.alignment % 3;
        var row = (int)text.alignment / 3;
        var ox = col == 0 ? 0f : col == 1 ? (boxW - measured.X) * 0.5f : boxW - measured.X;
        var oy = row == 0 ? 0f : row == 1 ? (boxH - measured.Y) * 0.5f : boxH - measured.Y;
        var ud = ux / scale;
        var vd = vy.LengthSquared() > 0 ? Vector2.Normalize(vy) : new Vector2(0, 1);
        // Offsets run along the rect's own axes, so alignment holds for rotated text too.
        var pos = tl + ud * ox + vd * oy;
        // Window y points down, so positive angles turn clockwise, as DrawTextPro expects: a
        // direction of (0, 1) gives 90 degrees.
        var angle = MathF.Atan2(ud.Y, ud.X) * 180f / MathF.PI;
        RL.DrawTextPro(font, (sbyte*)buffer, pos, Vector2.Zero, angle, size, size * 0.05f, ToRl(color));
    }
}
