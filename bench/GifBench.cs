/*
 * Draws synthetic frames, feeds them to an AnimatedGif and reports time, file size and heap
 * growth. Run redraws one pixel buffer per frame through Draw and hands it to the writer, then
 * saves to a uniquely named temp file, which it deletes once its length has been read. Draw
 * depends only on the size and frame number, so each run feeds the same pixels.
 */
using System.Diagnostics;
using Slashline.Engine;

namespace Slashline.Bench;

/// <summary>The replay GIF's writer on made-up frames of a 540x960 window: a wall and floor whose horizon drifts (the
/// camera easing) and two shaded discs that swing (the fighters). Cost of taking a frame, of writing the file, its size
/// and the memory the waiting frames hold.</summary>
public sealed class GifBench : IBenchmark
{
    public string Name => "gif";

    public void Run(BenchReport report)
    {
        const int w = 540, h = 960, frames = 400;
        var (gw, gh) = AnimatedGif.SizeFor(w, h, 540);
        var path = Path.Combine(Path.GetTempPath(), "slashline-bench-" + Guid.NewGuid().ToString("N") + ".gif");
        // Allocated before the heap baseline, so these 540 * 960 * 4 = 2,073,600 bytes stay out of
        // the held-memory figure.
        var rgba = new byte[w * h * 4];
        GC.Collect();
        var heapBefore = GC.GetTotalMemory(true);
        using var gif = new AnimatedGif(gw, gh, 4);
        var add = Stopwatch.StartNew();
        for (var f = 0; f < frames; f++)
        {
            Draw(rgba, w, h, f);
            gif.Add(new PixelImage(w, h, rgba));
        }
        add.Stop();
        // Read before Save, so the growth excludes whatever writing allocates; passing true
        // collects garbage first.
        var heapHeld = GC.GetTotalMemory(true) - heapBefore;
        var save = Stopwatch.StartNew();
        gif.Save(path);
        save.Stop();
        report.Line("GIF width", gw, "px");
        report.Line("GIF height", gh, "px");
        report.Line("take one frame (scale, compare, pack)", add.Elapsed.TotalMilliseconds / frames, "ms");
        report.Line("write " + frames + " frames", save.Elapsed.TotalMilliseconds, "ms");
        report.Line("file", new FileInfo(path).Length / 1048576.0, "MiB");
        report.Line("managed heap holding the frames", heapHeld / 1048576.0, "MiB");
        File.Delete(path);
    }

    static void Draw(byte[] rgba, int w, int h, int f)
    {
        var horizon = h * 0.5f + 40f * MathF.Sin(f * 0.01f);
        // At w = 540 the centres swing over 102..222 and 318..438, so the discs can overlap.
        var ax = w * 0.3f + 60f * MathF.Sin(f * 0.05f);
        var bx = w * 0.7f - 60f * MathF.Sin(f * 0.04f);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var i = (y * w + x) * 4;
                float r, g, b;
                if (y < horizon) { r = 236; g = 222; b = 196; }
                else { r = 160; g = 170; b = 130; }
                foreach (var cx in new[] { ax, bx })
                {
                    var dx = x - cx;
                    var dy = y - h * 0.45f;
                    var d = MathF.Sqrt(dx * dx + dy * dy);
                    // Shades from (240, 230, 220) at the centre towards (40, 40, 50) at the rim;
                    // where discs overlap, the second overwrites the first.
                    if (d < 90f) { var k = 1f - d / 90f; r = 40 + 200 * k; g = 40 + 190 * k; b = 50 + 170 * k; }
                }
                rgba[i] = (byte)r; rgba[i + 1] = (byte)g; rgba[i + 2] = (byte)b; rgba[i + 3] = 255;
            }
    }
}
