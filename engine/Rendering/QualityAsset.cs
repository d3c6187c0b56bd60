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

    public float RenderScale { get => renderScale; set => renderScale = Math.Clamp(value, 0.05f, 4f); }
    public int AntiAliasing { get => antiAliasing; set => antiAliasing = value is 2 or 4 ? value : 1; }
    public int MainLightShadowmapResolution => shadowResolution;

    static QualityAsset? active;
    /// <summary>The quality the renderer draws with; a default one until set.</summary>
    public static QualityAsset Active
    {
        get => active ??= new QualityAsset { Name = "Default" };
        set => active = value;
    }

    public override string ToString() => Name;

    internal static QualityAsset? Load(ResourceFile f)
    {
        try
        {
            var q = new QualityAsset { Name = Path.GetFileName(f.ResourcePath) };
            using var doc = JsonDocument.Parse(f.Bytes);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "name": q.Name = p.Value.GetString() ?? q.Name; break;
                    case "renderScale": q.RenderScale = p.Value.GetSingle(); break;
                    case "antiAliasing": q.AntiAliasing = p.Value.GetInt32(); break;
                    case "shadowResolution": q.shadowResolution = Math.Clamp(p.Value.GetInt32(), 64, 8192); break;
                    default: throw new FormatException("unknown member " + p.Name);
                }
            }
            return q;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            Log.Error("quality asset " + f.ResourcePath + " unreadable: " + e.Message);
            return null;
        }
    }
}
