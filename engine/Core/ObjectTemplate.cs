using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Slashline.Engine;

/// <summary>A template or scene file could not be read; the message names the file and the member.</summary>
public sealed class TemplateException(string message) : Exception(message);

/// <summary>A stored object tree with its components, read from a content file. Instantiating builds a
/// fresh copy; references inside the template resolve to the copy's own objects and components.</summary>
public sealed class ObjectTemplate
{
    readonly List<Node> roots;

    ObjectTemplate(string path, List<Node> roots, bool isScene)
    {
        ResourcePath = path;
        this.roots = roots;
        IsScene = isScene;
        long count = 0;
        foreach (var r in roots) count += r.ObjectCount;
        ObjectCount = count;
    }

    /// <summary>A file that would build more objects than this is refused: nested instances multiply.</summary>
    public const int MaxObjects = 100_000;
    /// <summary>Components on one object at most.</summary>
    public const int MaxComponentsPerObject = 256;

    /// <summary>Objects one copy builds, instances of other templates included.</summary>
    public long ObjectCount { get; }

    public string ResourcePath { get; }
    /// <summary>A scene file: a list of root objects rather than one object.</summary>
    public bool IsScene { get; }
    public string Name => roots.Count > 0 ? roots[0].Name ?? "" : "";

    // ---- parsing -------------------------------------------------------------------------------

    static readonly ThreadLocal<HashSet<string>> Loading = new(() => new HashSet<string>());
    // Templates parsed during one outermost load: a file placed many times is read once.
    [ThreadStatic] static Dictionary<string, ObjectTemplate>? loadCache;

    /// <summary>Parses and checks a template; errors are logged with file and member, and yield none.</summary>
    public static ObjectTemplate? Parse(string resourcePath, byte[] json)
    {
        try { return ParseOrThrow(resourcePath, json); }
        catch (TemplateException e)
        {
            Log.Error(e.Message);
            return null;
        }
    }

    public static ObjectTemplate ParseOrThrow(string resourcePath, byte[] json)
    {
        var outermost = loadCache == null;
        loadCache ??= new Dictionary<string, ObjectTemplate>(StringComparer.Ordinal);
        try { return ParseUncached(resourcePath, json); }
        finally { if (outermost) loadCache = null; }
    }

    static ObjectTemplate ParseUncached(string resourcePath, byte[] json)
    {
        var ctx = new ParseContext(resourcePath);
        var text = ContentText.StripBom(json);
        var bad = ContentText.FindInvalidUtf8(text.Span);
        if (bad >= 0) throw ctx.Fail("", "not valid UTF-8 text (line " + ContentText.LineAt(text.Span, bad) + ")");
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new TemplateException(resourcePath + ": not valid JSON (" + e.Message + ")"); }
        if (!Loading.Value!.Add(resourcePath)) throw new TemplateException(resourcePath + ": template includes itself");
        try
        {
            using (doc)
            {
                var rootEl = doc.RootElement.Clone();
                if (rootEl.ValueKind != JsonValueKind.Object) throw ctx.Fail("", "the file must hold one JSON object");
                ContentText.WarnDuplicates(rootEl, resourcePath);
                ObjectTemplate result;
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
                    node.Name ??= System.IO.Path.GetFileName(resourcePath);
                    result = new ObjectTemplate(resourcePath, new List<Node> { node }, false);
                }
                if (result.ObjectCount > MaxObjects)
                    throw ctx.Fail("", "builds " + (result.ObjectCount >= long.MaxValue / 4 ? "too many" : result.ObjectCount.ToString(CultureInfo.InvariantCulture))
                        + " objects, more than the limit of " + MaxObjects.ToString(CultureInfo.InvariantCulture));
                return result;
            }
        }
        catch (InvalidOperationException e) { throw ctx.Fail("", "unreadable text (" + e.Message + ")"); }
        finally { Loading.Value!.Remove(resourcePath); }
    }

    /// <summary>A placed template: parsed once per load.</summary>
    static ObjectTemplate LoadInner(string path, string file, ParseContext ctx, string member)
    {
        if (loadCache!.TryGetValue(path, out var cached)) return cached;
        ObjectTemplate inner;
        try { inner = ParseUncached(path, File.ReadAllBytes(file)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw ctx.Fail(member, e.Message); }
        loadCache[path] = inner;
        return inner;
    }

    sealed class ParseContext(string file)
    {
        public string File { get; } = file;
        public TemplateException Fail(string member, string what) =>
            new(File + ": " + (member.Length > 0 ? member + ": " : "") + what);
        public void Warn(string member, string what) =>
            Log.Warning(File + ": " + (member.Length > 0 ? member + ": " : "") + what);
    }

    sealed class Node
    {
        public string? Name;
        public bool? Active;
        public bool? Static;
        public Vector3? Position;
        public Quaternion? Rotation;
        public Vector3? Scale;
        public readonly List<ComponentPlan> Components = new();
        public readonly List<Node> Children = new();
        public ObjectTemplate? Template;
        public readonly List<OverridePlan> Overrides = new();
        long count = -1;

        public long ObjectCount
        {
            get
            {
                if (count >= 0) return count;
                long c = Template != null ? Template.ObjectCount : 1;
                foreach (var k in Children) c = Math.Min(long.MaxValue / 4, c + k.ObjectCount);
                return count = c;
            }
        }
    }

    sealed class ComponentPlan(Type type, string member)
    {
        public Type Type { get; } = type;
        public string Member { get; } = member;
        public bool? Enabled;
        public readonly List<(FieldInfo Field, JsonElement Value, string Member)> Fields = new();
    }

    sealed class OverridePlan
    {
        public string Path = "";
        public bool? Active;
        public string? Name;
        public Vector3? Position;
        public Quaternion? Rotation;
        public Vector3? Scale;
        public ComponentPlan? Component;
    }

    static readonly HashSet<string> NodeKeys = new() { "name", "active", "static", "position", "rotation", "euler", "scale", "components", "children", "template", "overrides" };

    static Node ParseNode(JsonElement el, ParseContext ctx, string member)
    {
        if (el.ValueKind != JsonValueKind.Object) throw ctx.Fail(member, "an object must be a JSON object");
        var n = new Node();
        foreach (var p in el.EnumerateObject())
            if (!NodeKeys.Contains(p.Name)) throw ctx.Fail(Join(member, p.Name), "unknown member");
        if (el.TryGetProperty("name", out var name)) n.Name = Str(name, ctx, Join(member, "name"));
        var where = Join(member, n.Name ?? "");
        if (el.TryGetProperty("active", out var a)) n.Active = ReadBool(a, ctx, Join(where, "active"));
        if (el.TryGetProperty("static", out var s)) n.Static = ReadBool(s, ctx, Join(where, "static"));
        ReadPlacement(el, ctx, where, out n.Position, out n.Rotation, out n.Scale);
        if (el.TryGetProperty("template", out var t))
        {
            var path = Str(t, ctx, Join(where, "template"));
            var file = Resources.Locate(path, typeof(ObjectTemplate));
            if (file == null) throw ctx.Fail(Join(where, "template"), "template not found: " + path);
            var inner = LoadInner(path, file, ctx, Join(where, "template"));
            if (inner.IsScene) throw ctx.Fail(Join(where, "template"), path + " is a scene, not a template");
            n.Template = inner;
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
            foreach (var k in kids.EnumerateArray()) n.Children.Add(ParseNode(k, ctx, Join(where, "children[" + i++ + "]")));
        }
        return n;
    }

    static OverridePlan ParseOverride(JsonElement el, ObjectTemplate inner, ParseContext ctx, string member)
    {
        if (el.ValueKind != JsonValueKind.Object) throw ctx.Fail(member, "an override must be a JSON object");
        var o = new OverridePlan();
        foreach (var p in el.EnumerateObject())
            if (p.Name is not ("path" or "active" or "name" or "position" or "rotation" or "euler" or "scale" or "component" or "fields"))
                throw ctx.Fail(Join(member, p.Name), "unknown member");
        o.Path = el.TryGetProperty("path", out var path) ? Str(path, ctx, Join(member, "path")) : "";
        if (!inner.HasPath(o.Path)) throw ctx.Fail(Join(member, "path"), "no object '" + o.Path + "' in " + inner.ResourcePath);
        if (el.TryGetProperty("active", out var a)) o.Active = ReadBool(a, ctx, Join(member, "active"));
        if (el.TryGetProperty("name", out var n)) o.Name = Str(n, ctx, Join(member, "name"));
        ReadPlacement(el, ctx, member, out o.Position, out o.Rotation, out o.Scale);
        if (el.TryGetProperty("component", out var comp))
        {
            var type = ResolveComponentType(Str(comp, ctx, Join(member, "component")), ctx, Join(member, "component"));
            var fields = el.TryGetProperty("fields", out var f) ? f : default;
            o.Component = ParseComponent(fields, type, ctx, Join(member, "fields"));
        }
        else if (el.TryGetProperty("fields", out _)) throw ctx.Fail(Join(member, "fields"), "fields need a component");
        return o;
    }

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
            if (p.Name == "enabled") { plan.Enabled = ReadBool(p.Value, ctx, Join(member, "enabled")); continue; }
            var field = FindField(type, p.Name) ?? throw ctx.Fail(Join(member, p.Name), type.Name + " has no field '" + p.Name + "'");
            CheckValue(p.Value, field.FieldType, ctx, Join(member, p.Name));
            plan.Fields.Add((field, p.Value.Clone(), Join(member, p.Name)));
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

    static string Join(string a, string b) => a.Length == 0 ? b : b.Length == 0 ? a : a + "." + b;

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
        try
        {
            if (el.TryGetProperty("position", out var p)) pos = ValueReader.ToVector3(p);
            if (el.TryGetProperty("rotation", out var r)) rot = ValueReader.ToQuaternion(r);
            if (el.TryGetProperty("euler", out var e)) rot = ValueReader.Euler(ValueReader.ToVector3(e));
            if (el.TryGetProperty("scale", out var s))
                scale = s.ValueKind == JsonValueKind.Number ? new Vector3(ValueReader.Float(s)) : ValueReader.ToVector3(s);
        }
        catch (FormatException x) { throw ctx.Fail(member, x.Message); }
    }

    // ---- types and fields ------------------------------------------------------------------------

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
            LoadReferencedAssemblies();
            foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
            {
                if (asm.IsDynamic) continue;
                Type[] types;
                try { types = asm.GetTypes(); }
                catch (ReflectionTypeLoadException e) { types = e.Types.Where(x => x != null).ToArray()!; }
                foreach (var t in types)
                {
                    if (t.IsAbstract || !typeof(Component).IsAssignableFrom(t)) continue;
                    if ((t.FullName ?? "").Replace('+', '.') == name) exact = t;
                    else if (t.Name == name)
                    {
                        if (shortMatch != null && shortMatch != t) ambiguous = true;
                        shortMatch = t;
                    }
                }
            }
            var found = exact ?? (ambiguous ? null : shortMatch);
            if (found != null) TypeCache[name] = found;
            return found;
        }
    }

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
                if (name.Name == null || !seen.Add(name.Name) || name.Name.StartsWith("System", StringComparison.Ordinal) || name.Name.StartsWith("Microsoft", StringComparison.Ordinal)) continue;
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
        if (IsObjectRefType(type)) throw ctx.Fail(member, "write a reference as {\"ref\": \"path\"}");
        if (Resources.IsLoadable(type) && v.ValueKind == JsonValueKind.String)
        {
            Str(v, ctx, member);
            return;
        }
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

    bool HasPath(string path)
    {
        if (roots.Count == 0) return false;
        var n = roots[0];
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            var next = ChildNamed(n, part);
            if (next == null) return false;
            n = next;
        }
        return true;
    }

    static Node? ChildNamed(Node n, string name)
    {
        if (n.Template != null)
        {
            var inner = n.Template.roots[0];
            foreach (var c in inner.Children)
                if (NameOf(c) == name) return c;
            return null;
        }
        foreach (var c in n.Children)
            if (NameOf(c) == name) return c;
        return null;
    }

    static string NameOf(Node n) => n.Name ?? n.Template?.Name ?? "Object";

    // ---- instantiation -------------------------------------------------------------------------

    sealed class Fixup(Transform root, string path, Type type, Action<object?> set, string member)
    {
        public void Apply(string file)
        {
            var t = path is "" or "." ? root : root.Find(path);
            if (t == null)
            {
                Log.Error(file + ": " + member + ": no object '" + path + "'");
                return;
            }
            object? value = type == typeof(SceneObject) ? t.SceneObject
                : type == typeof(Transform) ? t
                : t.SceneObject.GetComponent(type);
            if (value == null) Log.Error(file + ": " + member + ": no " + type.Name + " on '" + path + "'");
            set(value);
        }
    }

    /// <summary>Builds a copy under a parent (keeping the template's local placement) or at the active scene's root.</summary>
    public SceneObject? Instantiate(Transform? parent)
    {
        if (IsScene || roots.Count == 0)
        {
            Log.Error(ResourcePath + " is a scene file; load it as a scene");
            return null;
        }
        var fixups = new List<(Fixup, string)>();
        var obj = Build(roots[0], fixups);
        foreach (var (f, file) in fixups) f.Apply(file);
        Attach(obj, parent, parent == null ? SceneManager.ActiveScene : null);
        return obj;
    }

    /// <summary>Builds every root object of a scene file into a scene.</summary>
    internal void InstantiateInto(Scene scene)
    {
        var built = new List<SceneObject>();
        var fixups = new List<(Fixup, string)>();
        foreach (var n in roots) built.Add(Build(n, fixups));
        foreach (var (f, file) in fixups) f.Apply(file);
        foreach (var o in built) Attach(o, null, scene);
    }

    static void Attach(SceneObject obj, Transform? parent, Scene? scene)
    {
        if (parent != null) obj.Transform.SetParent(parent, false);
        else if (scene != null)
        {
            obj.SetSceneRecursive(scene);
            scene.AddRoot(obj);
            obj.RefreshActive();
        }
    }

    SceneObject Build(Node n, List<(Fixup, string)> fixups, Transform? root = null)
    {
        SceneObject obj;
        if (n.Template != null)
        {
            var inner = n.Template;
            obj = inner.Build(inner.roots[0], fixups);
            foreach (var o in n.Overrides) ApplyOverride(obj, o, inner.ResourcePath, fixups);
        }
        else
        {
            obj = new SceneObject(n.Name ?? "Object", null);
            // References are paths from the root of the file they are written in.
            root ??= obj.Transform;
            foreach (var cp in n.Components)
            {
                var c = (Component)Activator.CreateInstance(cp.Type)!;
                Fill(c, cp, root, fixups);
                obj.AddComponent(c, awaken: false);
            }
            foreach (var child in n.Children)
            {
                var co = Build(child, fixups, root);
                co.Transform.parent = obj.Transform;
                obj.Transform.children.Add(co.Transform);
            }
        }
        ApplyNodeProps(obj, n.Name, n.Active, n.Static, n.Position, n.Rotation, n.Scale);
        return obj;
    }

    static void ApplyNodeProps(SceneObject obj, string? name, bool? active, bool? isStatic, Vector3? pos, Quaternion? rot, Vector3? scale)
    {
        if (name != null) obj.Name = name;
        if (active != null) obj.SetActive(active.Value);
        if (isStatic != null) obj.IsStatic = isStatic.Value;
        if (pos != null) obj.Transform.LocalPosition = pos.Value;
        if (rot != null) obj.Transform.LocalRotation = rot.Value;
        if (scale != null) obj.Transform.LocalScale = scale.Value;
    }

    void ApplyOverride(SceneObject instanceRoot, OverridePlan o, string innerFile, List<(Fixup, string)> fixups)
    {
        var target = o.Path.Length == 0 ? instanceRoot.Transform : instanceRoot.Transform.Find(o.Path);
        if (target == null) return;
        ApplyNodeProps(target.SceneObject, o.Name, o.Active, null, o.Position, o.Rotation, o.Scale);
        if (o.Component == null) return;
        var c = target.SceneObject.GetComponent(o.Component.Type);
        if (c == null)
        {
            c = (Component)Activator.CreateInstance(o.Component.Type)!;
            target.SceneObject.AddComponent(c, awaken: false);
        }
        // References written in an override are paths inside the instance.
        Fill(c, o.Component, instanceRoot.Transform, fixups);
    }

    void Fill(Component c, ComponentPlan plan, Transform root, List<(Fixup, string)> fixups)
    {
        if (plan.Enabled != null) c.Enabled = plan.Enabled.Value;
        foreach (var (field, value, member) in plan.Fields)
        {
            var target = (object)c;
            SetField(target, field, value, root, fixups, member);
        }
    }

    void SetField(object target, FieldInfo field, JsonElement value, Transform root, List<(Fixup, string)> fixups, string member)
    {
        var current = field.GetValue(target);
        var v = Convert(value, field.FieldType, current, root, fixups, member, x => field.SetValue(target, x));
        if (!ReferenceEquals(v, Deferred)) field.SetValue(target, v);
    }

    static readonly object Deferred = new();

    object? Convert(JsonElement v, Type type, object? current, Transform root, List<(Fixup, string)> fixups, string member, Action<object?> setLater)
    {
        if (v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("ref", out var r))
        {
            fixups.Add((new Fixup(root, r.GetString() ?? "", type, setLater, member), ResourcePath));
            return Deferred;
        }
        if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("asset", out var a))
            return Resources.Load(a.GetString() ?? "", type);
        if (Resources.IsLoadable(type) && v.ValueKind == JsonValueKind.String && type != typeof(string))
            return Resources.Load(v.GetString() ?? "", type);
        var elem = ValueReader.ElementType(type);
        if (elem != null)
        {
            var items = new List<object?>();
            var i = 0;
            var deferredAt = new List<int>();
            foreach (var e in v.EnumerateArray())
            {
                var idx = i;
                object? item = null;
                var x = Convert(e, elem, null, root, fixups, member + "[" + i + "]", val => items[idx] = val);
                if (ReferenceEquals(x, Deferred)) deferredAt.Add(i);
                else item = x;
                items.Add(item);
                i++;
            }
            if (deferredAt.Count == 0) return ValueReader.MakeCollection(type, elem, items);
            // Refresh the collection once the references are known.
            fixups.Add((new Fixup(root, "", typeof(Transform), _ => setLater(ValueReader.MakeCollection(type, elem, items)), member), ResourcePath));
            return ValueReader.MakeCollection(type, elem, items);
        }
        if (ValueReader.IsPlainRecord(type) && v.ValueKind == JsonValueKind.Object)
        {
            var record = current ?? Activator.CreateInstance(type)!;
            foreach (var p in v.EnumerateObject())
            {
                var f = FindField(type, p.Name)!;
                if (type.IsValueType)
                {
                    var x = Convert(p.Value, f.FieldType, f.GetValue(record), root, fixups, Join(member, p.Name), _ => { });
                    if (!ReferenceEquals(x, Deferred)) f.SetValue(record, x);
                }
                else SetField(record, f, p.Value, root, fixups, Join(member, p.Name));
            }
            return record;
        }
        return ValueReader.Read(v, type);
    }
}

/// <summary>Marks a non-public field that template data may fill.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class FieldAttribute : Attribute;

/// <summary>Reads plain JSON values into engine types: numbers, vectors, quaternions, colours, enums.</summary>
internal static class ValueReader
{
    public static Type? ElementType(Type t)
    {
        if (t.IsArray) return t.GetElementType();
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return t.GetGenericArguments()[0];
        return null;
    }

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

    public static bool IsPlainRecord(Type t) =>
        !t.IsPrimitive && !t.IsEnum && t != typeof(string) && t != typeof(decimal)
        && t != typeof(Vector2) && t != typeof(Vector3) && t != typeof(Vector4) && t != typeof(Quaternion) && t != typeof(Color)
        && !typeof(Component).IsAssignableFrom(t) && t != typeof(SceneObject) && t != typeof(Transform)
        && !t.IsInterface && !t.IsAbstract && ElementType(t) == null
        && (t.IsValueType || t.GetConstructor(Type.EmptyTypes) != null);

    public static object? Read(JsonElement v, Type type)
    {
        if (type == typeof(float)) return Float(v);
        if (type == typeof(double)) return Finite(Number(v).GetDouble());
        if (type == typeof(int)) return Number(v).GetInt32();
        if (type == typeof(long)) return Number(v).GetInt64();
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
        Finite(Number(v).GetDouble());
        return v.GetSingle();
    }

    static double Finite(double d)
    {
        if (!double.IsFinite(d) || Math.Abs(d) > MaxMagnitude)
            throw new FormatException("must be a finite number between -1e9 and 1e9, not " + d.ToString("R", CultureInfo.InvariantCulture));
        return d;
    }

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
        return Quaternion.Normalize(new Quaternion(a[0], a[1], a[2], a[3]));
    }

    /// <summary>Degrees about z, then x, then y (the usual yaw-pitch-roll order for a y-up world).</summary>
    public static Quaternion Euler(Vector3 deg)
    {
        const float k = MathF.PI / 180f;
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
                if (s.Length == 7) hex = (hex << 8) | 0xFF;
                return new Color(((hex >> 24) & 0xFF) / 255f, ((hex >> 16) & 0xFF) / 255f, ((hex >> 8) & 0xFF) / 255f, (hex & 0xFF) / 255f);
            }
            throw new FormatException("a colour is [r, g, b(, a)] or \"#RRGGBB(AA)\"");
        }
        var a = Floats(v, 3, 4);
        return new Color(a[0], a[1], a[2], a.Length > 3 ? a[3] : 1f);
    }
}
