using System.Text.Json;

namespace Slashline.Engine;

public enum Shading { Lit, Unlit }

/// <summary>Surface look shared by renderers: base colour, lit or unlit shading, emission. Loaded from Materials/*.json.</summary>
public sealed class Material
{
    public string Name;
    public Color color = Color.White;
    public Shading shading = Shading.Lit;
    /// <summary>Added to the shaded colour; lets blades and sparks glow.</summary>
    public Color emission = Color.Clear;

    public Material(string name = "Material") { Name = name; }

    /// <summary>A copy that can be changed without touching the shared original.</summary>
    public Material(Material source)
    {
        Name = source.Name;
        color = source.color;
        shading = source.shading;
        emission = source.emission;
    }

    public Color Color { get => color; set => color = value; }

    public override string ToString() => Name;

    /// <summary>
    /// {"name": optional, "color": colour, "shading": "Lit"|"Unlit", "emission": colour}. The name defaults to the file name,
    /// since renderers find blade and body materials by name.
    /// </summary>
    public static Material Parse(string resourcePath, byte[] json)
    {
        var fileName = resourcePath;
        var slash = fileName.LastIndexOf('/');
        if (slash >= 0) fileName = fileName[(slash + 1)..];
        var m = new Material(fileName);
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new TemplateException(resourcePath + ": the file must hold one JSON object");
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            try
            {
                switch (p.Name)
                {
                    case "name": m.Name = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() ?? m.Name : throw new FormatException("must be a string"); break;
                    case "color": m.color = (Color)ValueReader.Read(p.Value, typeof(Color))!; break;
                    case "emission": m.emission = (Color)ValueReader.Read(p.Value, typeof(Color))!; break;
                    case "shading": m.shading = (Shading)ValueReader.Read(p.Value, typeof(Shading))!; break;
                    default: throw new FormatException("unknown member");
                }
            }
            catch (Exception e) when (e is FormatException or InvalidOperationException)
            {
                throw new TemplateException(resourcePath + ": " + p.Name + ": " + e.Message);
            }
        }
        return m;
    }

    internal static Material? Load(ResourceFile f)
    {
        try { return Parse(f.ResourcePath, f.Bytes); }
        catch (TemplateException e)
        {
            Log.Error(e.Message);
            return null;
        }
        catch (JsonException e)
        {
            Log.Error(f.ResourcePath + ": " + ContentText.DescribeSyntaxError(f.Bytes, e));
            return null;
        }
    }

    static Material? fallback;
    /// <summary>Drawn where a slot holds no material.</summary>
    public static Material Default => fallback ??= new Material("Default") { color = new Color(0.8f, 0.8f, 0.8f) };
}
