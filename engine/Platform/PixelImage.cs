namespace Slashline.Engine;

/// <summary>A captured frame: RGBA bytes, rows from the top. <see cref="GetPixel"/> uses screen coordinates (origin bottom-left).</summary>
public sealed class PixelImage
{
    public PixelImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        var i = ((Height - 1 - y) * Width + x) * 4;
        return new Color(Rgba[i] / 255f, Rgba[i + 1] / 255f, Rgba[i + 2] / 255f, Rgba[i + 3] / 255f);
    }

    /// <summary>Number of distinct colours, counting at most <paramref name="limit"/>.</summary>
    public int DistinctColors(int limit = 1024)
    {
        var seen = new HashSet<int>();
        for (var i = 0; i + 3 < Rgba.Length && seen.Count < limit; i += 4)
            seen.Add(Rgba[i] | Rgba[i + 1] << 8 | Rgba[i + 2] << 16);
        return seen.Count;
    }
}
