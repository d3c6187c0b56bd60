/*
 * Converts parsed JSON elements into boxed engine values for a requested .NET type. Read is the
 * dispatcher: it compares the type with those it supports and hands over to the number, vector,
 * quaternion or colour helpers, whose float components all pass through the same range check.
 * Input of the wrong kind or size ends in a FormatException worded for the content's author, so
 * callers need to catch that. Lists and nested records are not handled by Read; ElementType,
 * MakeCollection and IsPlainRecord let a caller recognise and build those itself. No state is kept
 * between calls.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Slashline.Engine;

/// <summary>Reads plain JSON values into engine types: numbers, vectors, quaternions, colours, enums.</summary>
internal static class ValueReader
{
    /// <summary>
    /// Null means "not a collection". Only arrays and List&lt;T&gt; itself count: a class derived
    /// from List&lt;T&gt;, or an interface such as IList&lt;T&gt;, gives null.
    /// </summary>
    public static Type? ElementType(Type t)
    {
        if (t.IsArray) return t.GetElementType();
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return t.GetGenericArguments()[0];
        return null;
    }

    /// <summary>
    /// Items must already be converted to the element type, since nothing is parsed here and a
    /// mismatched item throws. Order is kept, and no items give an empty collection rather than
    /// null.
    /// </summary>
    public static object MakeCollection(Type type, Type elem, List<object?> items)
    {
        if (type.IsArray)
        {
            var arr = Array.CreateInstance(elem, items.Count);
            for (var i = 0; i < items.Count; i++) arr.SetValue(items[i], i);
            return arr;
        }
        var list = (IList)Activator.CreateInstance(type)!;
        foreach (var x in items) list.Add(x);
        return list;
    }

    /// <summary>
    /// True for types to be filled member by member, so every type that Read handles as a single
    /// value has to be excluded here. Structs skip the constructor test because reflection reports
    /// no parameterless constructor for a struct that declares none; classes need a public one.
    /// </summary>
    public static bool IsPlainRecord(Type t) =>
        !t.IsPrimitive && !t.IsEnum && t != typeof(string) && t != typeof(decimal)
        && t != typeof(Vector2) && t != typeof(Vector3) && t != typeof(Vector4) && t != typeof(Quaternion) && t != typeof(Color)
        && !typeof(Component).IsAssignableFrom(t) && t != typeof(SceneObject) && t != typeof(Transform)
        && !t.IsInterface && !t.IsAbstract && ElementType(t) == null
        && (t.IsValueType || t.GetConstructor(Type.EmptyTypes) != null);

    /// <summary>
    /// Types are matched exactly, so a nullable such as int? reaches the final throw. JSON null is
    /// refused for every type, strings included.
    /// </summary>
    public static object? Read(JsonElement v, Type type)
    {
        if (type == typeof(float)) return Float(v);
        if (type == typeof(double)) return Finite(Number(v).GetDouble());
        // Only integer notation parses: 2 is accepted, while 2.0 and 2e0 are refused. MaxMagnitude
        // does not apply to whole numbers, so 2000000000 is valid here but not as a float.
        if (type == typeof(int)) return Number(v).TryGetInt32(out var i) ? i : throw new FormatException("must be a whole number between " + int.MinValue + " and " + int.MaxValue + ", not " + v.GetRawText());
        if (type == typeof(long)) return Number(v).TryGetInt64(out var l) ? l : throw new FormatException("must be a whole number, not " + v.GetRawText());
        if (type == typeof(bool)) return v.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => throw new FormatException("must be true or false") };
        if (type == typeof(string)) return v.ValueKind == JsonValueKind.String ? v.GetString() : throw new FormatException("must be a string");
        if (type == typeof(Vector3)) return ToVector3(v);
        if (type == typeof(Vector2)) { var a = Floats(v, 2, 2); return new Vector2(a[0], a[1]); }
        if (type == typeof(Vector4)) { var a = Floats(v, 4, 4); return new Vector4(a[0], a[1], a[2], a[3]); }
        if (type == typeof(Quaternion)) return ToQuaternion(v);
        if (type == typeof(Color)) return ToColor(v);
        if (type.IsEnum)
        {
            if (v.ValueKind == JsonValueKind.Number)
            {
                if (!v.TryGetInt32(out var n)) throw new FormatException("must be one of " + string.Join(", ", Enum.GetNames(type)));
                var value = Enum.ToObject(type, n);
                // A number is taken only where it names a choice; flag sets may combine them.
                if (!Enum.IsDefined(type, value) && !type.IsDefined(typeof(FlagsAttribute), false))
                    throw new FormatException(n.ToString(CultureInfo.InvariantCulture) + " is none of " + string.Join(", ", Enum.GetNames(type)));
                return value;
            }
            if (v.ValueKind == JsonValueKind.String)
            {
                // The match is case-sensitive and takes one name, so combined flags can only be
                // given as a number, such as 3 for members 1 and 2.
                var name = v.GetString();
                // Only names: the parser would also take numbers written as text.
                if (Array.IndexOf(Enum.GetNames(type), name) >= 0 && Enum.TryParse(type, name, false, out var e)) return e;
            }
            throw new FormatException("must be one of " + string.Join(", ", Enum.GetNames(type)));
        }
        if (type == typeof(object)) throw new FormatException("cannot fill a field of type object");
        throw new FormatException("cannot read a " + type.Name + " from " + v.ValueKind);
    }

    static JsonElement Number(JsonElement v) => v.ValueKind == JsonValueKind.Number ? v : throw new FormatException("must be a number");

    /// <summary>Beyond this a content number is a slip (or overflowed), not a value anything here can use.</summary>
    public const double MaxMagnitude = 1e9;

    public static float Float(JsonElement v)
    {
        // Checked as a double first, so the error shows the number as read; whatever passes is far
        // below float's maximum and cannot overflow in the narrowing.
        Finite(Number(v).GetDouble());
        return v.GetSingle();
    }

    static double Finite(double d)
    {
        // The limit is inclusive: 1e9 itself passes.
        if (!double.IsFinite(d) || Math.Abs(d) > MaxMagnitude)
            throw new FormatException("must be a finite number between -1e9 and 1e9, not " + d.ToString("R", CultureInfo.InvariantCulture));
        return d;
    }

    /// <summary>
    /// The result has as many entries as the JSON array, so a caller allowing a range must look at
    /// its length.
    /// </summary>
    static float[] Floats(JsonElement v, int min, int max)
    {
        if (v.ValueKind != JsonValueKind.Array) throw new FormatException("must be an array of " + min + " numbers");
        var n = v.GetArrayLength();
        if (n < min || n > max) throw new FormatException("must have " + (min == max ? min.ToString(CultureInfo.InvariantCulture) : min + " to " + max) + " numbers");
        var a = new float[n];
        var i = 0;
        foreach (var e in v.EnumerateArray()) a[i++] = Float(e);
        return a;
    }

    public static Vector3 ToVector3(JsonElement v)
    {
        var a = Floats(v, 3, 3);
        return new Vector3(a[0], a[1], a[2]);
    }

    /// <summary>[x, y, z, w], or {"euler": [x, y, z]} in degrees.</summary>
    public static Quaternion ToQuaternion(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("euler", out var e)) return Euler(ToVector3(e));
        var a = Floats(v, 4, 4);
        // Input need not be of unit length: [0, 0, 0, 2] becomes [0, 0, 0, 1].
        return Quaternion.Normalize(new Quaternion(a[0], a[1], a[2], a[3]));
    }

    /// <summary>Degrees about z, then x, then y (the usual yaw-pitch-roll order for a y-up world).</summary>
    public static Quaternion Euler(Vector3 deg)
    {
        const float k = MathF.PI / 180f;
        // The arguments go in as y, x, z because the library takes yaw, pitch, roll; [0, 90, 0]
        // gives about (0, 0.707, 0, 0.707).
        return Quaternion.CreateFromYawPitchRoll(deg.Y * k, deg.X * k, deg.Z * k);
    }

    /// <summary>[r, g, b], [r, g, b, a] in 0..1, or "#RRGGBB" / "#RRGGBBAA".</summary>
    public static Color ToColor(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            var s = v.GetString() ?? "";
            if (s.StartsWith('#') && (s.Length == 7 || s.Length == 9)
                && uint.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var hex))
            {
                // Six digits are widened to the eight-digit layout with full alpha, so one
                // unpacking serves both: "#FF8000" becomes 0xFF8000FF, read as 1, 0.502, 0, 1.
                if (s.Length == 7) hex = (hex << 8) | 0xFF;
                return new Color(((hex >> 24) & 0xFF) / 255f, ((hex >> 16) & 0xFF) / 255f, ((hex >> 8) & 0xFF) / 255f, (hex & 0xFF) / 255f);
            }
            throw new FormatException("a colour is [r, g, b(, a)] or \"#RRGGBB(AA)\"");
        }
        var a = Floats(v, 3, 4);
        return new Color(a[0], a[1], a[2], a.Length > 3 ? a[3] : 1f);
    }
}
