/*
 * Turns the bytes of a JSON scene or template file into a checked tree of nodes, from which copies
 * are later built. Control runs from ParseOrThrow through ParseUncached into ParseNode, which
 * calls itself for children; a node that places another template goes through LoadInner, which may
 * start ParseUncached again for that file. The per-thread load cache must be set before LoadInner
 * runs, and ParseOrThrow does that, while finished placed templates are shared between threads.
 * Problems in the content travel up as a TemplateException naming the file and the member path,
 * and Parse turns that into a log entry and null.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Slashline.Engine;

// Reading a file into the node tree; each placed template is read once per outermost load.
public sealed partial class ObjectTemplate
{
    /// <summary>
    /// Resource paths being parsed right now on this thread, from the outermost file down to the
    /// current one. ParseUncached adds a path on entry and removes it on exit, so meeting a path
    /// that is still here means a cycle.
    /// </summary>
    static readonly ThreadLocal<HashSet<string>> Loading = new(() => new HashSet<string>());
    // Templates parsed during one outermost load: a file placed many times is read once.
    [ThreadStatic] static Dictionary<string, ObjectTemplate>? loadCache;

    /// <summary>Parses and checks a template; errors are logged with file and member, and yield none.</summary>
    public static ObjectTemplate? Parse(string resourcePath, byte[] json)
    {
        try { return ParseOrThrow(resourcePath, json); }
        catch (TemplateException e)
        {
            // Just TemplateException ends here; an exception of another type passes on to the
            // caller.
            Log.Error(e.Message);
            return null;
        }
    }

    /// <summary>
    /// Parses like Parse, but lets the TemplateException reach the caller.
    /// </summary>
    public static ObjectTemplate ParseOrThrow(string resourcePath, byte[] json)
    {
        // The call that finds no cache owns it: a nested call on the same thread shares the cache
        // and leaves it in place. The owner drops it even after a failure, so the next load looks
        // at the files on disk again.
        var outermost = loadCache == null;
        loadCache ??= new Dictionary<string, ObjectTemplate>(StringComparer.Ordinal);
        try { return ParseUncached(resourcePath, json); }
        finally { if (outermost) loadCache = null; }
    }

    /// <summary>
    /// Parses one file whatever the caches hold; serves both the outermost file and placed ones,
    /// each with its own context so that errors name the right file.
    /// </summary>
    static ObjectTemplate ParseUncached(string resourcePath, byte[] json)
    {
        var ctx = new ParseContext(resourcePath);
        var text = ContentText.StripBom(json);
        if (ContentText.DescribeInvalidUtf8(text.Span) is { } invalid) throw ctx.Fail("", invalid);
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw ctx.Fail("", ContentText.DescribeSyntaxError(text.Span, e)); }
        // If A places B and B places A, the second entry for A finds its path still in the set and
        // stops the recursion. The check stands outside the try below, because its finally would
        // otherwise remove the entry that the outer parse of A still relies on.
        if (!Loading.Value!.Add(resourcePath)) throw new TemplateException(resourcePath + ": template includes itself");
        try
        {
            using (doc)
            {
                // The clone does not depend on the document's pooled memory, so elements taken
                // from it stay readable after the document is disposed.
                var rootEl = doc.RootElement.Clone();
                if (rootEl.ValueKind != JsonValueKind.Object) throw ctx.Fail("", "the file must hold one JSON object");
                ContentText.WarnDuplicates(rootEl, resourcePath);
                ObjectTemplate result;
                // An "objects" member makes the file a scene with any number of roots; without it
                // the root object itself is the single node of a template.
                if (rootEl.TryGetProperty("objects", out var objs))
                {
                    if (objs.ValueKind != JsonValueKind.Array) throw ctx.Fail("objects", "must be an array");
                    var list = new List<Node>();
                    var i = 0;
                    foreach (var o in objs.EnumerateArray()) list.Add(ParseNode(o, ctx, "objects[" + i++ + "]"));
                    result = new ObjectTemplate(resourcePath, list, true);
                }
                else
                {
                    var node = ParseNode(rootEl, ctx, "");
                    // An unnamed root takes the last part of its path: "fighters/ace" gives "ace".
                    // This holds for a root that itself places a template too, so "ace" then
                    // replaces the inner root's name when a copy is built.
                    node.Name ??= System.IO.Path.GetFileName(resourcePath);
                    result = new ObjectTemplate(resourcePath, new List<Node> { node }, false);
                }
                // Checked for each file parsed, so a placed template over the limit fails under
                // its own name before the outer file is finished. Counts from a quarter of the
                // long range up are reported as "too many" instead of as a number.
                if (result.ObjectCount > MaxObjects)
                    throw ctx.Fail("", "builds " + (result.ObjectCount >= long.MaxValue / 4 ? "too many" : result.ObjectCount.ToString(CultureInfo.InvariantCulture))
                        + " objects, more than the limit of " + MaxObjects.ToString(CultureInfo.InvariantCulture));
                return result;
            }
        }
        catch (InvalidOperationException e) { throw ctx.Fail("", "unreadable text (" + e.Message + ")"); }
        finally { Loading.Value!.Remove(resourcePath); }
    }

    // Placed templates already read, by file: every level places the same fighters, and a template never changes once
    // read, so a file whose bytes are the same as last time is not parsed again.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, (byte[] Bytes, ObjectTemplate Template)> Placed = new(StringComparer.Ordinal);

    /// <summary>A placed template: parsed once per load, and again only when its file has changed.</summary>
    static ObjectTemplate LoadInner(string path, string file, ParseContext ctx, string member)
    {
        // Keyed by resource path, while the longer-lived Placed is keyed by the located file. A
        // hit here skips even reading the file.
        if (loadCache!.TryGetValue(path, out var cached)) return cached;
        byte[] bytes;
        // The context belongs to the placing file, so a read failure points at the "template"
        // member that asked for it; errors inside the placed file name that file instead.
        try { bytes = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw ctx.Fail(member, e.Message); }
        ObjectTemplate inner;
        // The file is read in any case and its bytes compared; a match saves the parsing, and with
        // it any warnings parsing would log again.
        if (Placed.TryGetValue(file, out var known) && known.Bytes.AsSpan().SequenceEqual(bytes)) inner = known.Template;
        else
        {
            inner = ParseUncached(path, bytes);
            // Reached after a successful parse, so a broken file is not remembered. The stored
            // template is handed to later loads on any thread, so its nodes must not be altered
            // from here on.
            Placed[file] = (bytes, inner);
        }
        loadCache[path] = inner;
        return inner;
    }

    /// <summary>
    /// Carries the file name for messages. Fail returns the exception instead of throwing it, so
    /// callers write "throw ctx.Fail(...)" and the compiler knows the path ends there.
    /// </summary>
    sealed class ParseContext(string file)
    {
        public string File { get; } = file;
        public TemplateException Fail(string member, string what) =>
            new(File + ": " + (member.Length > 0 ? member + ": " : "") + what);
        public void Warn(string member, string what) =>
            Log.Warning(File + ": " + (member.Length > 0 ? member + ": " : "") + what);
    }


    /// <summary>
    /// Names are matched with exact case. A new node member needs an entry here as well as code in
    /// ParseNode, or files using it are rejected as having an unknown member.
    /// </summary>
    static readonly HashSet<string> NodeKeys = new() { "name", "active", "static", "position", "rotation", "euler", "scale", "components", "children", "template", "overrides" };

    /// <summary>
    /// Reads one object and everything below it; "member" is its path within the file for messages,
    /// empty for a template's root.
    /// </summary>
    static Node ParseNode(JsonElement el, ParseContext ctx, string member)
    {
        if (el.ValueKind != JsonValueKind.Object) throw ctx.Fail(member, "an object must be a JSON object");
        var n = new Node();
        foreach (var p in el.EnumerateObject())
            if (!NodeKeys.Contains(p.Name)) throw ctx.Fail(Join(member, p.Name), "unknown member");
        if (el.TryGetProperty("name", out var name)) n.Name = Str(name, ctx, Join(member, "name"));
        // Adds the object's name to its position, so a node "Ship" at objects[0] reports a bad
        // scale as "objects[0].Ship.scale".
        var where = Join(member, n.Name ?? "");
        if (el.TryGetProperty("active", out var a)) n.Active = ReadBool(a, ctx, Join(where, "active"));
        if (el.TryGetProperty("static", out var s)) n.Static = ReadBool(s, ctx, Join(where, "static"));
        // Parts that are not given stay null, which lets a placed template keep its own values
        // when a copy is built.
        ReadPlacement(el, ctx, where, out n.Position, out n.Rotation, out n.Scale);
        if (el.TryGetProperty("template", out var t))
        {
            var path = Str(t, ctx, Join(where, "template"));
            var file = Resources.Locate(path, typeof(ObjectTemplate));
            if (file == null) throw ctx.Fail(Join(where, "template"), "template not found: " + path);
            var inner = LoadInner(path, file, ctx, Join(where, "template"));
            if (inner.IsScene) throw ctx.Fail(Join(where, "template"), path + " is a scene, not a template");
            n.Template = inner;
            // Presence alone is refused, even an empty array, since the instance branch returns
            // before either would be read.
            if (el.TryGetProperty("components", out _) || el.TryGetProperty("children", out _))
                throw ctx.Fail(where, "an instance of a template takes overrides, not components or children");
            if (el.TryGetProperty("overrides", out var ovs))
            {
                if (ovs.ValueKind != JsonValueKind.Array) throw ctx.Fail(Join(where, "overrides"), "must be an array");
                var i = 0;
                foreach (var o in ovs.EnumerateArray()) n.Overrides.Add(ParseOverride(o, inner, ctx, Join(where, "overrides[" + i++ + "]")));
            }
            return n;
        }
        if (el.TryGetProperty("overrides", out _)) throw ctx.Fail(where, "overrides need a template");
        if (el.TryGetProperty("components", out var comps))
        {
            if (comps.ValueKind != JsonValueKind.Array) throw ctx.Fail(Join(where, "components"), "must be an array");
            if (comps.GetArrayLength() > MaxComponentsPerObject)
                throw ctx.Fail(Join(where, "components"), "more than " + MaxComponentsPerObject + " components on one object");
            var i = 0;
            foreach (var c in comps.EnumerateArray()) n.Components.Add(ParseComponent(c, null, ctx, Join(where, "components[" + i++ + "]")));
        }
        if (el.TryGetProperty("children", out var kids))
        {
            if (kids.ValueKind != JsonValueKind.Array) throw ctx.Fail(Join(where, "children"), "must be an array");
            var i = 0;
            // Within one file the JSON parser's default depth limit of 64 bounds this recursion.
            foreach (var k in kids.EnumerateArray()) n.Children.Add(ParseNode(k, ctx, Join(where, "children[" + i++ + "]")));
        }
        return n;
    }

    /// <summary>
    /// Reads one change to an object inside a placed template; "static" is not among the accepted
    /// members.
    /// </summary>
    static OverridePlan ParseOverride(JsonElement el, ObjectTemplate inner, ParseContext ctx, string member)
    {
        if (el.ValueKind != JsonValueKind.Object) throw ctx.Fail(member, "an override must be a JSON object");
        var o = new OverridePlan();
        foreach (var p in el.EnumerateObject())
            if (p.Name is not ("path" or "active" or "name" or "position" or "rotation" or "euler" or "scale" or "component" or "fields"))
                throw ctx.Fail(Join(member, p.Name), "unknown member");
        // Without a path the override applies to the instance's root.
        o.Path = el.TryGetProperty("path", out var path) ? Str(path, ctx, Join(member, "path")) : "";
        // Checked at load because ApplyOverride passes over a missing target without a word.
        if (!inner.HasPath(o.Path)) throw ctx.Fail(Join(member, "path"), "no object '" + o.Path + "' in " + inner.ResourcePath);
        if (el.TryGetProperty("active", out var a)) o.Active = ReadBool(a, ctx, Join(member, "active"));
        if (el.TryGetProperty("name", out var n)) o.Name = Str(n, ctx, Join(member, "name"));
        ReadPlacement(el, ctx, member, out o.Position, out o.Rotation, out o.Scale);
        if (el.TryGetProperty("component", out var comp))
        {
            var type = ResolveComponentType(Str(comp, ctx, Join(member, "component")), ctx, Join(member, "component"));
            // Missing fields give a default element of kind Undefined, which ParseComponent
            // accepts as an empty plan. The component is still planned, so a copy that lacks it
            // gets one added.
            var fields = el.TryGetProperty("fields", out var f) ? f : default;
            o.Component = ParseComponent(fields, type, ctx, Join(member, "fields"));
        }
        else if (el.TryGetProperty("fields", out _)) throw ctx.Fail(Join(member, "fields"), "fields need a component");
        return o;
    }

    /// <summary>
    /// Reads two shapes: with no known type, an object whose "type" sits among its fields; with a
    /// known type, from an override, the fields alone.
    /// </summary>
    static ComponentPlan ParseComponent(JsonElement el, Type? knownType, ParseContext ctx, string member)
    {
        Type type;
        if (knownType != null) type = knownType;
        else
        {
            if (el.ValueKind != JsonValueKind.Object) throw ctx.Fail(member, "a component must be a JSON object");
            if (!el.TryGetProperty("type", out var t)) throw ctx.Fail(member, "a component needs a type");
            type = ResolveComponentType(Str(t, ctx, Join(member, "type")), ctx, Join(member, "type"));
        }
        var plan = new ComponentPlan(type, member);
        if (el.ValueKind == JsonValueKind.Undefined) return plan;
        if (el.ValueKind != JsonValueKind.Object) throw ctx.Fail(member, "fields must be a JSON object");
        foreach (var p in el.EnumerateObject())
        {
            if (knownType == null && p.Name == "type") continue;
            // Handled before the field lookup, since it sets the component's own state and is kept
            // apart from the planned fields.
            if (p.Name == "enabled") { plan.Enabled = ReadBool(p.Value, ctx, Join(member, "enabled")); continue; }
            var field = FindField(type, p.Name) ?? throw ctx.Fail(Join(member, p.Name), type.Name + " has no field '" + p.Name + "'");
            var at = Join(member, p.Name);
            CheckValue(p.Value, field.FieldType, ctx, at);
            plan.Fields.Add(new FieldPlan(field, PlanValue(p.Value, field.FieldType, at), at));
        }
        return plan;
    }

    /// <summary>A member that must be text.</summary>
    static string Str(JsonElement e, ParseContext ctx, string member)
    {
        if (e.ValueKind != JsonValueKind.String) throw ctx.Fail(member, "must be a string, not " + Kind(e));
        try { return e.GetString()!; }
        catch (InvalidOperationException) { throw ctx.Fail(member, "the text is not valid UTF-8"); }
    }

    static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true/false",
        _ => "null",
    };

    /// <summary>
    /// An empty side adds no dot: "" and "name" give "name", "children[0]" and "" give
    /// "children[0]".
    /// </summary>
    static string Join(string a, string b) => a.Length == 0 ? b : b.Length == 0 ? a : a + "." + b;

    /// <summary>
    /// Accepts JSON true and false alone; the text "true" or the number 1 fails.
    /// </summary>
    static bool ReadBool(JsonElement e, ParseContext ctx, string member) =>
        e.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw ctx.Fail(member, "must be true or false"),
        };

    static void ReadPlacement(JsonElement el, ParseContext ctx, string member, out Vector3? pos, out Quaternion? rot, out Vector3? scale)
    {
        pos = null; rot = null; scale = null;
        // Set inside each lookup below, so the catch can name the member that was being read when
        // the conversion failed.
        var at = "";
        try
        {
            if (el.TryGetProperty(at = "position", out var p)) pos = ValueReader.ToVector3(p);
            if (el.TryGetProperty(at = "rotation", out var r)) rot = ValueReader.ToQuaternion(r);
            // Read after "rotation" into the same result, so the angles win when a file gives
            // both.
            if (el.TryGetProperty(at = "euler", out var e)) rot = ValueReader.Euler(ValueReader.ToVector3(e));
            // A single number scales evenly: 2 becomes (2, 2, 2).
            if (el.TryGetProperty(at = "scale", out var s))
                scale = s.ValueKind == JsonValueKind.Number ? new Vector3(ValueReader.Float(s)) : ValueReader.ToVector3(s);
        }
        catch (FormatException x) { throw ctx.Fail(Join(member, at), x.Message); }
    }
}
