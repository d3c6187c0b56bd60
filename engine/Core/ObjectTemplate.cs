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
}

/// <summary>Marks a non-public field that template data may fill.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class FieldAttribute : Attribute;
