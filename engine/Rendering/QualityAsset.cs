using System.Text.Json;

namespace Slashline.Engine;

/// <summary>A rendering quality level: render scale, anti-aliasing samples, main-light shadow-map size.</summary>
public sealed class QualityAsset
{
    public string Name = "Quality";
    /// <summary>The world is drawn at the output resolution times this, then stretched to the window.</summary>
    public float renderScale = 1f;
    /// <summary>Anti-aliasing samples: 1 (off), 2 or 4.</summary>
    public int antiAliasing = 1;
    /// <summary>Side of the main light's square shadow map in pixels.</summary>
    public int shadowResolution = 2048;
    /// <summary>Depth margin of the shadow test, world units: larger hides acne, too large lifts shadows off their casters.</summary>
    public float shadowBias = 0.02f;
    /// <summary>Extra margin where the light grazes a surface, world units per unit of slope.</summary>
    public float shadowSlopeBias = 0.01f;
    /// <summary>The shadow lookup moves this many map texels off the surface along its normal.</summary>
    public float shadowNormalBias = 1.5f;

    public float RenderScale { get => renderScale; set => renderScale = Math.Clamp(value, 0.05f, 4f); }
    public int AntiAliasing { get => antiAliasing; set => antiAliasing = value is 2 or 4 ? value : 1; }
    public int MainLightShadowmapResolution => shadowResolution;

    /// <summary>The shipped quality drawn with until something chooses another.</summary>
    public const string DefaultPath = "Quality/Medium";

    static QualityAsset? active;
    /// <summary>
    /// The quality the renderer draws with, read every frame, so setting it (or changing its render scale or
    /// anti-aliasing) takes effect on the next frame. Until set it is the shipped default; null goes back to that.
    /// </summary>
    public static QualityAsset Active
    {
        get => active ??= Resources.Load<QualityAsset>(DefaultPath) ?? new QualityAsset { Name = "Default" };
        set => active = value;
    }

    public override string ToString() => Name;

    // 1e39 would read as infinity and reach the renderer; such a file is refused like any unreadable one.
    static float Finite(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Number) throw new FormatException("must be a number");
        var d = v.GetDouble();
        if (!double.IsFinite(d) || Math.Abs(d) > 1e9) throw new FormatException("must be a finite number of sensible size, not " + v.GetRawText());
        return (float)d;
    }

    static int Whole(JsonElement v) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : throw new FormatException("must be a whole number, not " + v.GetRawText());

    internal static QualityAsset? Load(ResourceFile f)
    {
        var member = "";
        try
        {
            var q = new QualityAsset { Name = Path.GetFileName(f.ResourcePath) };
            using var doc = JsonDocument.Parse(f.Bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the file must hold one JSON object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                member = p.Name;
                var v = p.Value;
                switch (p.Name)
                {
                    case "name": q.Name = v.ValueKind == JsonValueKind.String ? v.GetString() ?? q.Name : throw new FormatException("must be a string"); break;
                    case "renderScale": q.RenderScale = Finite(v); break;
                    case "antiAliasing": q.AntiAliasing = Whole(v); break;
                    case "shadowResolution": q.shadowResolution = Math.Clamp(Whole(v), 64, 8192); break;
                    case "shadowBias": q.shadowBias = Math.Max(0f, Finite(v)); break;
                    case "shadowSlopeBias": q.shadowSlopeBias = Math.Max(0f, Finite(v)); break;
                    case "shadowNormalBias": q.shadowNormalBias = Math.Max(0f, Finite(v)); break;
                    default: throw new FormatException("unknown member");
                }
            }
            return q;
        }
        catch (JsonException e)
        {
            Log.Error(f.ResourcePath + ": " + ContentText.DescribeSyntaxError(f.Bytes, e));
            return null;
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException)
        {
            Log.Error(f.ResourcePath + ": " + (member.Length > 0 ? member + ": " : "") + e.Message);
            return null;
        }
    }
}
