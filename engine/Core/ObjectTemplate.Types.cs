/*
 * Turns names in template data into component types and fields, and walks a JSON value against a
 * field's type so that a mismatch fails with the member's path. Type lookup goes through a locked
 * cache, and a miss scans the loaded assemblies after pulling in the ones they reference.
 * CheckValue recurses through arrays and records, asking FindField for each record member.
 * PlanValue walks the same shapes in the same order and relies on these checks, for instance when
 * it takes FindField's result as non-null.
 */
using System.Reflection;
using System.Text.Json;

namespace Slashline.Engine;

// Finding component types and fields by name, and checking values against them before anything is built.
public sealed partial class ObjectTemplate
{
    /// <summary>
    /// Holds found types only: a missing or ambiguous name is searched again on each call, so an
    /// assembly loaded later can still supply it.
    /// </summary>
    static readonly Dictionary<string, Type?> TypeCache = new();

    static Type ResolveComponentType(string name, ParseContext ctx, string member)
    {
        var t = FindComponentType(name);
        if (t == null) throw ctx.Fail(member, "unknown component type '" + name + "'");
        return t;
    }

    /// <summary>A component type by full name (Tovik.SoundManager) or by its short name when that is unique.</summary>
    public static Type? FindComponentType(string name)
    {
        lock (TypeCache)
        {
            if (TypeCache.TryGetValue(name, out var cached)) return cached;
            Type? exact = null, shortMatch = null;
            var ambiguous = false;
            // Must come before the GetAssemblies call below, which returns a snapshot.
            LoadReferencedAssemblies();
            foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
            {
                if (asm.IsDynamic) continue;
                Type[] types;
                // GetTypes throws when even one type cannot load; the exception still carries
                // those that did, with nulls in place of the rest.
                try { types = asm.GetTypes(); }
                catch (ReflectionTypeLoadException e) { types = e.Types.Where(x => x != null).ToArray()!; }
                foreach (var t in types)
                {
                    if (t.IsAbstract || !typeof(Component).IsAssignableFrom(t)) continue;
                    // Reflection writes a nested type as Outer+Inner, while a template names it
                    // Outer.Inner.
                    if ((t.FullName ?? "").Replace('+', '.') == name) exact = t;
                    else if (t.Name == name)
                    {
                        if (shortMatch != null && shortMatch != t) ambiguous = true;
                        shortMatch = t;
                    }
                }
            }
            // A full-name match wins even when short names clash. With A.Door and B.Door, "Door"
            // gives null but "A.Door" still resolves.
            var found = exact ?? (ambiguous ? null : shortMatch);
            if (found != null) TypeCache[name] = found;
            return found;
        }
    }

    /// <summary>
    /// Set before the walk begins, so the walk runs once; references of assemblies loaded later are
    /// not followed.
    /// </summary>
    static bool referencesLoaded;

    // Assemblies load on first use; a template may name a framework type before any code touched it.
    static void LoadReferencedAssemblies()
    {
        if (referencesLoaded) return;
        referencesLoaded = true;
        var seen = new HashSet<string>();
        var queue = new Queue<Assembly>(AppDomain.CurrentDomain.GetAssemblies().Where(a => !a.IsDynamic));
        foreach (var a in queue) seen.Add(a.GetName().Name ?? "");
        while (queue.Count > 0)
        {
            foreach (var name in queue.Dequeue().GetReferencedAssemblies())
            {
                // The name is added to the set before the prefix tests, so each one is considered
                // once and circular references end.
                if (name.Name == null || !seen.Add(name.Name) || name.Name.StartsWith("System", StringComparison.Ordinal) || name.Name.StartsWith("Microsoft", StringComparison.Ordinal)) continue;
                // An assembly that cannot be loaded is passed over, and its types are simply not
                // found.
                try { queue.Enqueue(Assembly.Load(name)); }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { }
            }
        }
    }

    const BindingFlags FieldFlags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>Public fields, and non-public ones marked [Field], by name, up the class chain.</summary>
    internal static FieldInfo? FindField(Type type, string name)
    {
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            // Each class is asked for its own fields because reflection on a derived type does not
            // return a base class's private ones. A field that fails the test below does not end
            // the search, so a base field of the same name can still match.
            var f = t.GetField(name, FieldFlags | BindingFlags.DeclaredOnly);
            if (f != null && !f.IsInitOnly && !f.IsLiteral && (f.IsPublic || f.IsDefined(typeof(FieldAttribute))))
                return f;
        }
        return null;
    }

    static bool IsObjectRefType(Type t) => t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t) || t.IsInterface;

    static void CheckValue(JsonElement v, Type type, ParseContext ctx, string member)
    {
        if (v.ValueKind == JsonValueKind.Null) return;
        // Links are recognised before records, so an object with a "ref" member is read as a link
        // whatever the type's fields are.
        if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("ref", out var reference))
        {
            if (!IsObjectRefType(type)) throw ctx.Fail(member, "a reference needs an object, transform or component field, not " + type.Name);
            CheckLink(v, reference, "ref", ctx, member);
            return;
        }
        if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("asset", out var asset))
        {
            if (!Resources.IsLoadable(type)) throw ctx.Fail(member, type.Name + " is not an asset type");
            CheckLink(v, asset, "asset", ctx, member);
            return;
        }
        var elem = ValueReader.ElementType(type);
        if (elem != null)
        {
            if (v.ValueKind != JsonValueKind.Array) throw ctx.Fail(member, "must be an array");
            var i = 0;
            // The index goes into the path: a bad second item of "waves" is reported at
            // "waves[1]".
            foreach (var e in v.EnumerateArray()) CheckValue(e, elem, ctx, member + "[" + i++ + "]");
            return;
        }
        if (ValueReader.IsPlainRecord(type) && v.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in v.EnumerateObject())
            {
                var f = FindField(type, p.Name) ?? throw ctx.Fail(Join(member, p.Name), type.Name + " has no field '" + p.Name + "'");
                CheckValue(p.Value, f.FieldType, ctx, Join(member, p.Name));
            }
            return;
        }
        // Links have returned by now, so a bare string or number for a reference field ends here.
        if (IsObjectRefType(type)) throw ctx.Fail(member, "write a reference as {\"ref\": \"path\"}");
        if (Resources.IsLoadable(type) && v.ValueKind == JsonValueKind.String)
        {
            Str(v, ctx, member);
            return;
        }
        // A trial read whose result is dropped; PlanValue reads the value again to keep it. Only
        // these four exception kinds become a failure naming the member.
        try { ValueReader.Read(v, type); }
        catch (Exception e) when (e is FormatException or InvalidOperationException or JsonException or OverflowException)
        {
            throw ctx.Fail(member, e.Message);
        }
    }

    // {"ref": PATH} and {"asset": PATH} hold one string; anything beside it is a slip worth a word.
    static void CheckLink(JsonElement v, JsonElement value, string name, ParseContext ctx, string member)
    {
        Str(value, ctx, Join(member, name));
        foreach (var p in v.EnumerateObject())
            if (p.Name != name) ctx.Warn(Join(member, p.Name), "ignored beside \"" + name + "\"");
    }
}
