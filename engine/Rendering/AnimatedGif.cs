using SixLabors.ImageSharp;
using SixLabors.ImageSharp.Formats.Gif;
using SixLabors.ImageSharp.PixelFormats;
using SixLabors.ImageSharp.Processing;
using SixLabors.ImageSharp.Processing.Processors.Quantization;
using Picture = SixLabors.ImageSharp.Image;
using PaletteColor = SixLabors.ImageSharp.Color;

namespace Slashline.Engine;

/// <summary>
/// An animated GIF built from captured frames: each is scaled to the GIF's size as it comes, and only the pixels that
/// changed visibly since the frame before are kept (the rest are transparent over the frame left standing), which is what
/// keeps a still arena with moving fighters small. All frames share one palette, taken from a sample of them, so that a
/// colour that stays put keeps its index. <see cref="Save"/> may run on another thread once the frames are in.
/// </summary>
public sealed class AnimatedGif : IDisposable
{
    /// <summary>A pixel whose channels all moved less than this since it was last drawn stays as it was.</summary>
    public const int ChangeThreshold = 6;

    /// <summary>Every this many frames one is kept whole for the palette, at most <see cref="MaxSamples"/>.</summary>
    const int SampleEvery = 10, MaxSamples = 16;

    readonly int frameDelay;
    // Frames wait for the writer at two bytes a pixel (five bits a channel, one of transparency): a 4 s swing is 400 of
    // them, and the 256-colour palette loses more than the fifth bit does.
    Image<Bgra5551>? image;
    Rgba32[] shown = Array.Empty<Rgba32>();
    readonly List<Rgba32[]> samples = new();

    /// <param name="width">Size of the GIF in pixels; frames of another size are scaled to it.</param>
    /// <param name="frameDelayCentiseconds">How long each frame stands (GIF time is in hundredths of a second).</param>
    public AnimatedGif(int width, int height, int frameDelayCentiseconds)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        frameDelay = Math.Max(1, frameDelayCentiseconds);
    }

    public int Width { get; }
    public int Height { get; }
    public int FrameCount { get; private set; }

    /// <summary>The GIF size for frames of <paramref name="width"/> x <paramref name="height"/>: the same aspect, no taller
    /// than <paramref name="maxHeight"/>, never larger than the frames.</summary>
    public static (int width, int height) SizeFor(int width, int height, int maxHeight)
    {
        var scale = Math.Min(1f, maxHeight / (float)Math.Max(1, height));
        return (Math.Max(1, (int)MathF.Round(width * scale)), Math.Max(1, (int)MathF.Round(height * scale)));
    }

    /// <summary>Appends one frame (RGBA, rows from the top).</summary>
    public void Add(PixelImage frame)
    {
        using var scaled = Picture.LoadPixelData<Rgba32>(frame.Rgba, frame.Width, frame.Height);
        if (frame.Width != Width || frame.Height != Height)
            scaled.Mutate(c => c.Resize(Width, Height, KnownResamplers.Triangle));
        var pixels = new Rgba32[Width * Height];
        scaled.CopyPixelDataTo(pixels);
        for (var i = 0; i < pixels.Length; i++) pixels[i].A = 255;
        if (FrameCount % SampleEvery == 0 && samples.Count < MaxSamples) samples.Add((Rgba32[])pixels.Clone());
        if (FrameCount == 0) shown = (Rgba32[])pixels.Clone();
        else KeepChanges(pixels);
        var packed = new Bgra5551[pixels.Length];
        for (var i = 0; i < pixels.Length; i++) packed[i].FromRgba32(pixels[i]);
        if (image == null) image = Picture.LoadPixelData<Bgra5551>(packed, Width, Height);
        else image.Frames.AddFrame(packed);
        var meta = image.Frames[FrameCount].Metadata.GetGifMetadata();
        meta.FrameDelay = frameDelay;
        meta.DisposalMethod = GifDisposalMethod.NotDispose;
        FrameCount++;
    }

    // Unchanged pixels become the palette's transparent entry (all zero, so that it is its exact match); `shown` keeps
    // what a viewer sees after each frame.
    void KeepChanges(Rgba32[] pixels)
    {
        for (var i = 0; i < pixels.Length; i++)
        {
            var p = pixels[i];
            var s = shown[i];
            if (Math.Abs(p.R - s.R) < ChangeThreshold && Math.Abs(p.G - s.G) < ChangeThreshold && Math.Abs(p.B - s.B) < ChangeThreshold)
                pixels[i] = default;
            else shown[i] = p;
        }
    }

    /// <summary>255 colours for the sampled frames, and the transparent one.</summary>
    PaletteColor[] BuildPalette()
    {
        var all = new Rgba32[Width * Height * samples.Count];
        for (var k = 0; k < samples.Count; k++) samples[k].CopyTo(all, k * Width * Height);
        using var sheet = Picture.LoadPixelData<Rgba32>(all, Width, Height * samples.Count);
        sheet.Mutate(c => c.Quantize(new WuQuantizer(new QuantizerOptions { Dither = null, MaxColors = 255 })));
        sheet.CopyPixelDataTo(all);
        var colors = new HashSet<Rgba32>(all);
        var palette = colors.Select(PaletteColor.FromPixel).ToList();
        palette.Add(PaletteColor.Transparent);
        return palette.ToArray();
    }

    /// <summary>Writes the GIF, looping for ever; false (and a log line) when it cannot be written.</summary>
    public bool Save(string path)
    {
        if (image == null) return false;
        image.Metadata.GetGifMetadata().RepeatCount = 0;
        // Without dithering: dithered noise changes every frame and defeats both the unchanged pixels and the compression.
        var encoder = new GifEncoder
        {
            ColorTableMode = GifColorTableMode.Global,
            Quantizer = new PaletteQuantizer(BuildPalette(), new QuantizerOptions { Dither = null }),
        };
        var temp = path + ".tmp";
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write)) image.SaveAsGif(file, encoder);
            File.Move(temp, path, true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ImageFormatException)
        {
            Log.Error("GIF could not be written to " + path + ": " + e.Message);
            try { File.Delete(temp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }

    public void Dispose()
    {
        image?.Dispose();
        image = null;
    }
}
