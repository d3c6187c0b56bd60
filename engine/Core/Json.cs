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
        o.Converters.Add(new FloatConverter());
        o.Converters.Add(new DoubleConverter());
        o.Converters.Add(new EnumConverterFactory());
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

    // The file being read, so that converters can name it in their warnings.
    [ThreadStatic] static string? source;

    /// <summary>Reads a record; throws <see cref="JsonException"/> on text that is not valid JSON. With a
    /// <paramref name="sourceName"/> (a content file) the errors name it and the member, and an empty file,
    /// duplicate members and stray members of vectors are warned about.</summary>
    public static T FromJson<T>(string json, string? sourceName = null) where T : new()
    {
        json = ContentText.StripBom(json ?? "");
        if (sourceName is "") sourceName = "(unnamed text)";
        if (string.IsNullOrWhiteSpace(json))
        {
            if (sourceName != null) Log.Warning(sourceName + ": the file is empty");
            return new T();
        }
        if (sourceName == null) return JsonSerializer.Deserialize<T>(json, Compact) ?? new T();
        var outer = source;
        source = sourceName;
        try
        {
            try
            {
                using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
                ContentText.WarnDuplicates(doc.RootElement, sourceName);
            }
            catch (JsonException) { } // the full read below reports it with its member
            return JsonSerializer.Deserialize<T>(json, Compact) ?? new T();
        }
        catch (JsonException e) { throw new JsonException(Describe(sourceName, e), e); }
        catch (InvalidOperationException e)
        {
            // Text the reader cannot turn into a string (a lone surrogate escape): say in which member.
            var where = ContentText.FindUnreadableText(System.Text.Encoding.UTF8.GetBytes(json));
            throw new JsonException(sourceName + ": " + (where ?? "unreadable text (" + e.Message + ")"), e);
        }
        finally { source = outer; }
    }

    /// <summary>"file: member: what", from the serializer's own path and message.</summary>
    static string Describe(string file, JsonException e)
    {
        var member = (e.Path ?? "$").TrimStart('$').TrimStart('.');
        var what = e.InnerException is JsonException inner ? inner.Message : e.Message;
        // The serializer appends its own path and position; the member is named in front instead.
        foreach (var tail in new[] { " Path: ", " LineNumber: " })
        {
            var cut = what.IndexOf(tail, StringComparison.Ordinal);
            if (cut > 0) what = what[..cut];
        }
        const string notConverted = "The JSON value could not be converted to ";
        if (what.StartsWith(notConverted, StringComparison.Ordinal)) what = KindOf(what[notConverted.Length..].TrimEnd('.'));
        return file + ": " + (member.Length > 0 ? member + ": " : "") + what + (e.LineNumber != null ? " (line " + (e.LineNumber + 1) + ")" : "");
    }

    // The serializer names the CLR type it wanted; content authors think in JSON kinds.
    static string KindOf(string typeName) =>
        typeName switch
        {
            "System.String" or "System.Char" => "must be a string of valid text",
            "System.Boolean" => "must be true or false",
            "System.Single" or "System.Double" or "System.Decimal" or "System.Int32" or "System.Int64" or "System.Int16" or "System.Byte"
                or "System.UInt32" or "System.UInt64" or "System.UInt16" or "System.SByte" => "must be a number",
            _ when typeName.EndsWith("[]", StringComparison.Ordinal) || typeName.StartsWith("System.Collections.", StringComparison.Ordinal) => "must be an array",
            _ => "must be an object",
        };

    static void Warn(string what)
    {
        if (source != null) Log.Warning(source + ": " + what);
    }

    /// <summary>Reads a stored record member by member: a member whose value does not fit its field is one warning
    /// naming <paramref name="sourceName"/> and the member, and the field keeps its fresh-record value, so one bad
    /// value never costs the rest of the record. Text that is no JSON object throws <see cref="JsonException"/>;
    /// JSON null gives none.</summary>
    public static T? FromStoredRecord<T>(string json, string sourceName) where T : class, new()
    {
        json = ContentText.StripBom(json ?? "");
        if (string.IsNullOrWhiteSpace(json)) return new T();
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        var root = doc.RootElement;
        if (root.ValueKind == JsonValueKind.Null) return null;
        if (root.ValueKind != JsonValueKind.Object) throw new JsonException(sourceName + ": expected an object, not " + root.ValueKind.ToString().ToLowerInvariant());
        var info = Compact.GetTypeInfo(typeof(T));
        var record = new T();
        foreach (var member in root.EnumerateObject())
        {
            string name;
            try { name = member.Name; }
            catch (InvalidOperationException)
            {
                Log.Warning(sourceName + ": a member name that is not valid text; the member is skipped");
                continue;
            }
            JsonPropertyInfo? field = null;
            foreach (var p in info.Properties)
                if (p.Name == name) { field = p; break; }
            if (field?.Set == null) continue;
            try { field.Set(record, member.Value.Deserialize(field.PropertyType, Compact)); }
            catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or OverflowException or NotSupportedException)
            {
                var what = e is JsonException { InnerException: JsonException inner } ? inner.Message : e.Message;
                var cut = what.IndexOf(" Path: ", StringComparison.Ordinal);
                if (cut > 0) what = what[..cut];
                Log.Warning(sourceName + ": " + name + ": " + what + "; it keeps its default");
            }
        }
        return record;
    }

    public static object? FromJson(string json, Type type) =>
        string.IsNullOrWhiteSpace(json) ? Activator.CreateInstance(type) : JsonSerializer.Deserialize(json, type, Compact);

    /// <summary>Fills the fields named in the text into an existing record; others keep their values.</summary>
    public static void FromJsonOverwrite(string json, object target)
    {
        json = ContentText.StripBom(json);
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

    /// <summary>Beyond this a stored number is a slip (or overflowed), not a value anything here can use.</summary>
    public const double MaxMagnitude = 1e9;

    static double CheckNumber(double d)
    {
        if (!double.IsFinite(d) || Math.Abs(d) > MaxMagnitude)
            throw new JsonException("must be a finite number between -1e9 and 1e9, not " + d.ToString("R", System.Globalization.CultureInfo.InvariantCulture));
        return d;
    }

    // A number written as text: the named literals a record may hold, or digits; anything else is the member's
    // fault, said as such (with its path) rather than as a bare format error.
    static double ParseNumberText(string? text) =>
        double.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var d)
            ? d
            : throw new JsonException("must be a number, not text");

    // Named literals ("NaN", "Infinity") stay readable for records the program wrote itself; a number
    // that overflowed, or is absurd, is refused.
    sealed class FloatConverter : JsonConverter<float>
    {
        public override float Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o)
        {
            if (r.TokenType == JsonTokenType.String) return (float)ParseNumberText(r.GetString());
            if (r.TokenType != JsonTokenType.Number) throw new JsonException("must be a number");
            CheckNumber(r.GetDouble());
            return r.GetSingle();
        }

        public override void Write(Utf8JsonWriter w, float v, JsonSerializerOptions o)
        {
            if (float.IsFinite(v)) w.WriteNumberValue(v);
            else w.WriteStringValue(v.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    sealed class DoubleConverter : JsonConverter<double>
    {
        public override double Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o)
        {
            if (r.TokenType == JsonTokenType.String) return ParseNumberText(r.GetString());
            if (r.TokenType != JsonTokenType.Number) throw new JsonException("must be a number");
            if (!r.TryGetDouble(out var d)) throw new JsonException("must be a finite number");
            return CheckNumber(d);
        }

        public override void Write(Utf8JsonWriter w, double v, JsonSerializerOptions o)
        {
            if (double.IsFinite(v)) w.WriteNumberValue(v);
            else w.WriteStringValue(v.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    // Enumerations are written as numbers; read back as a number that names a choice, or the choice's name.
    sealed class EnumConverterFactory : JsonConverterFactory
    {
        public override bool CanConvert(Type t) => t.IsEnum;
        public override JsonConverter CreateConverter(Type t, JsonSerializerOptions o) =>
            (JsonConverter)Activator.CreateInstance(typeof(EnumConverter<>).MakeGenericType(t))!;
    }

    sealed class EnumConverter<T> : JsonConverter<T> where T : struct, Enum
    {
        static readonly bool IsFlags = typeof(T).IsDefined(typeof(FlagsAttribute), false);

        public override T Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o)
        {
            if (r.TokenType == JsonTokenType.String)
            {
                var name = r.GetString();
                if (name != null && Array.IndexOf(Enum.GetNames<T>(), name) >= 0) return Enum.Parse<T>(name);
            }
            else if (r.TokenType == JsonTokenType.Number && r.TryGetInt64(out var n))
            {
                var value = (T)Enum.ToObject(typeof(T), n);
                if (IsFlags || Enum.IsDefined(value)) return value;
            }
            throw new JsonException("must be one of " + string.Join(", ", Enum.GetNames<T>()));
        }

        public override void Write(Utf8JsonWriter w, T v, JsonSerializerOptions o) => w.WriteNumberValue(System.Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture));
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
            string? name;
            try { name = r.GetString(); }
            catch (InvalidOperationException) { throw new JsonException("a member name is not valid text"); }
            r.Read();
            var idx = name is { Length: 1 } ? names.IndexOf(name[0]) : -1;
            if (idx < 0)
            {
                Warn("member '" + name + "' of a vector ignored (it takes " + string.Join(", ", names.ToCharArray()) + ")");
                r.Skip();
                continue;
            }
            if (r.TokenType != JsonTokenType.Number) throw new JsonException(name + " must be a number");
            try { CheckNumber(r.GetDouble()); }
            catch (JsonException e) { throw new JsonException(name + " " + e.Message); }
            v[idx] = r.GetSingle();
        }
        return (v[0], v[1], v[2], v[3]);
    }
}
