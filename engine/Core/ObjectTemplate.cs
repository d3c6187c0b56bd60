using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Slashline.Engine;

/// <summary>A template or scene file could not be read; the message names the file and the member.</summary>
public sealed class TemplateException(string message) : Exception(message);

/// <summary>A stored object tree with its components, read from a content file. Instantiating builds a
/// fresh copy; references inside the template resolve to the copy's own objects and components.</summary>
public sealed partial class ObjectTemplate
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
        public readonly List<FieldPlan> Fields = new();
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

    /// <summary>Whether the object a copy makes carries a <typeparamref name="T"/> (or a type derived from it) on its
    /// root; a scene carries none.</summary>
    public bool RootHas<T>() where T : Component => !IsScene && roots.Count > 0 && Has(roots[0], typeof(T));

    static bool Has(Node n, Type type)
    {
        foreach (var c in n.Components)
            if (type.IsAssignableFrom(c.Type)) return true;
        if (n.Template == null) return false;
        foreach (var o in n.Overrides)
            if (o.Path.Length == 0 && o.Component != null && type.IsAssignableFrom(o.Component.Type)) return true;
        return n.Template.roots.Count > 0 && Has(n.Template.roots[0], type);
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

    /// <summary>Components of this type (or one derived from it) that one copy builds, instances of other templates
    /// and components their overrides add included: what a file holds can be bounded before anything is built.</summary>
    public long CountComponents(Type type)
    {
        long n = 0;
        foreach (var r in roots) n = Math.Min(long.MaxValue / 4, n + Count(r, type));
        return n;
    }

    static long Count(Node n, Type type)
    {
        long c = 0;
        if (n.Template != null)
        {
            c = n.Template.CountComponents(type);
            foreach (var o in n.Overrides)
                if (o.Component != null && type.IsAssignableFrom(o.Component.Type) && !n.Template.Holds(o.Path, o.Component.Type)) c++;
        }
        foreach (var p in n.Components)
            if (type.IsAssignableFrom(p.Type)) c++;
        foreach (var k in n.Children) c = Math.Min(long.MaxValue / 4, c + Count(k, type));
        return c;
    }

    // Whether the object at a path already has a component an override would otherwise add.
    bool Holds(string path, Type type)
    {
        if (roots.Count == 0) return false;
        var n = roots[0];
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
            n = ChildNamed(n, part) ?? n;
        while (n.Template != null) n = n.Template.roots[0];
        foreach (var p in n.Components)
            if (type.IsAssignableFrom(p.Type)) return true;
        return false;
    }
}

/// <summary>Marks a non-public field that template data may fill.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class FieldAttribute : Attribute;
