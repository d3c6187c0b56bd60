using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Slashline.Engine;

/// <summary>JSON for plain records: public fields by name in declared order; unknown members are ignored
/// and missing ones keep the constructor's values. Vectors, quaternions and colours are objects with
/// lower-case members (x, y, z, w / r, g, b, a).</summary>
public static class Json
{
    static readonly JsonSerializerOptions Compact = MakeOptions(false);
    static readonly JsonSerializerOptions Indented = MakeOptions(true);

    static JsonSerializerOptions MakeOptions(bool indented)
    {
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = indented,
            // Keep Japanese names readable in saved records.
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.Create(System.Text.Unicode.UnicodeRanges.All),
            AllowTrailingCommas = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { FieldsOnly } },
        };
        o.Converters.Add(new Vector2Converter());
        o.Converters.Add(new Vector3Converter());
        o.Converters.Add(new QuaternionConverter());
        o.Converters.Add(new ColorConverter());
        return o;
    }

    // Plain records are their public fields; properties are derived values and stay out of the text.
    static void FieldsOnly(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        for (var i = info.Properties.Count - 1; i >= 0; i--)
        {
            var p = info.Properties[i];
            if (p.AttributeProvider is not FieldInfo f || !f.IsPublic || f.IsStatic) info.Properties.RemoveAt(i);
            else if (f.IsInitOnly) info.Properties.RemoveAt(i);
        }
    }

    public static string ToJson(object? value, bool prettyPrint = false) =>
        value == null ? "" : JsonSerializer.Serialize(value, value.GetType(), prettyPrint ? Indented : Compact);

    /// <summary>Reads a record; throws <see cref="JsonException"/> on text that is not valid JSON.</summary>
    public static T FromJson<T>(string json) where T : new()
    {
        if (string.IsNullOrWhiteSpace(json)) return new T();
        return JsonSerializer.Deserialize<T>(json, Compact) ?? new T();
    }

    public static object? FromJson(string json, Type type) =>
        string.IsNullOrWhiteSpace(json) ? Activator.CreateInstance(type) : JsonSerializer.Deserialize(json, type, Compact);

    /// <summary>Fills the fields named in the text into an existing record; others keep their values.</summary>
    public static void FromJsonOverwrite(string json, object target)
    {
        if (string.IsNullOrWhiteSpace(json)) return;
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("expected a JSON object");
        var type = target.GetType();
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            var f = type.GetField(p.Name, BindingFlags.Public | BindingFlags.Instance);
            if (f == null || f.IsInitOnly) continue;
            f.SetValue(target, p.Value.Deserialize(f.FieldType, Compact));
        }
    }

    sealed class Vector2Converter : JsonConverter<Vector2>
    {
        public override Vector2 Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o)
        {
            var v = ReadFloats(ref r, "xy");
            return new Vector2(v.a, v.b);
        }

        public override void Write(Utf8JsonWriter w, Vector2 v, JsonSerializerOptions o)
        {
            w.WriteStartObject(); w.WriteNumber("x", v.X); w.WriteNumber("y", v.Y); w.WriteEndObject();
        }
    }

    sealed class Vector3Converter : JsonConverter<Vector3>
    {
        public override Vector3 Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o)
        {
            var v = ReadFloats(ref r, "xyz");
            return new Vector3(v.a, v.b, v.c);
        }

        public override void Write(Utf8JsonWriter w, Vector3 v, JsonSerializerOptions o)
        {
            w.WriteStartObject(); w.WriteNumber("x", v.X); w.WriteNumber("y", v.Y); w.WriteNumber("z", v.Z); w.WriteEndObject();
        }
    }

    sealed class QuaternionConverter : JsonConverter<Quaternion>
    {
        public override Quaternion Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o)
        {
            var v = ReadFloats(ref r, "xyzw", 1f);
            return new Quaternion(v.a, v.b, v.c, v.d);
        }

        public override void Write(Utf8JsonWriter w, Quaternion v, JsonSerializerOptions o)
        {
            w.WriteStartObject(); w.WriteNumber("x", v.X); w.WriteNumber("y", v.Y); w.WriteNumber("z", v.Z); w.WriteNumber("w", v.W); w.WriteEndObject();
        }
    }

    sealed class ColorConverter : JsonConverter<Color>
    {
        public override Color Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o)
        {
            var v = ReadFloats(ref r, "rgba", 1f);
            return new Color(v.a, v.b, v.c, v.d);
        }

        public override void Write(Utf8JsonWriter w, Color v, JsonSerializerOptions o)
        {
            w.WriteStartObject(); w.WriteNumber("r", v.r); w.WriteNumber("g", v.g); w.WriteNumber("b", v.b); w.WriteNumber("a", v.a); w.WriteEndObject();
        }
    }

    /// <summary>Reads {"x":..,"y":..} style members; absent ones are 0 (the last one <paramref name="lastDefault"/>).</summary>
    static (float a, float b, float c, float d) ReadFloats(ref Utf8JsonReader r, string names, float lastDefault = 0f)
    {
        if (r.TokenType != JsonTokenType.StartObject) throw new JsonException("expected an object with members " + string.Join(", ", names.ToCharArray()));
        Span<float> v = stackalloc float[4];
        v.Clear();
        if (names.Length == 4) v[3] = lastDefault;
        while (r.Read() && r.TokenType != JsonTokenType.EndObject)
        {
            if (r.TokenType != JsonTokenType.PropertyName) throw new JsonException("bad vector");
            var name = r.GetString();
            r.Read();
            var idx = name is { Length: 1 } ? names.IndexOf(name[0]) : -1;
            if (idx >= 0 && r.TokenType == JsonTokenType.Number) v[idx] = r.GetSingle();
            else r.Skip();
        }
        return (v[0], v[1], v[2], v[3]);
    }
}
