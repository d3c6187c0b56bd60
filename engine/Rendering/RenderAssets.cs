using System.Runtime.CompilerServices;

namespace Slashline.Engine;

/// <summary>A picture file (PNG) for UI images. The backend uploads it on first draw.</summary>
public sealed class Sprite
{
    public Sprite(string resourcePath, byte[] bytes) { ResourcePath = resourcePath; Bytes = bytes; }
    public string ResourcePath { get; }
    public byte[] Bytes { get; }
    /// <summary>Backend handle; 0 until uploaded.</summary>
    internal uint TextureId;
    internal int Width, Height;
    public override string ToString() => ResourcePath;
}

/// <summary>A TrueType font file for texts.</summary>
public sealed class Font
{
    public Font(string resourcePath, byte[] bytes) { ResourcePath = resourcePath; Bytes = bytes; }
    public string ResourcePath { get; }
    public byte[] Bytes { get; }
    internal object? Handle;
    public override string ToString() => ResourcePath;

    /// <summary>The bundled font texts use when they name none.</summary>
    public const string DefaultPath = "Fonts/DejaVuSans";
    /// <summary>Draws texts with characters the chosen font lacks (Japanese, Chinese, Korean).</summary>
    public const string FallbackPath = "Fonts/DroidSansFallback";

    /// <summary>Characters the bundled Latin font draws; anything else goes to the fallback font.</summary>
    internal static bool InPrimarySet(int codepoint) =>
        codepoint < 0x0250 || (codepoint >= 0x0370 && codepoint < 0x0530) || (codepoint >= 0x2000 && codepoint < 0x2070) || codepoint == 0x20AC;
}

static class RenderAssetLoaders
{
#pragma warning disable CA2255 // the engine registers its asset types before any template can name them
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        Resources.Register<Material>(new[] { ".json" }, Material.Load);
        Resources.Register<QualityAsset>(new[] { ".json" }, QualityAsset.Load);
        Resources.Register<Sprite>(new[] { ".png" }, f => new Sprite(f.ResourcePath, f.Bytes));
        Resources.Register<Font>(new[] { ".ttf", ".otf" }, f => new Font(f.ResourcePath, f.Bytes));
    }
}
