using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Slashline.Engine;

// Building copies: references resolve after the whole copy exists, so order in the file does not matter.
public sealed partial class ObjectTemplate
{
    readonly struct Fixup(Transform root, string path, Type type, Slot slot, string member)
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
            slot.Set(value);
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
        // References waiting for the whole copy.
        var fixups = KeptLists<(Fixup, string)>.Take();
        var obj = Build(roots[0], fixups);
        foreach (var (f, file) in fixups) f.Apply(file);
        KeptLists<(Fixup, string)>.GiveBack(fixups, 4);
        Attach(obj, parent, parent == null ? SceneManager.ActiveScene : null);
        return obj;
    }

    /// <summary>Lists a copy fills and lets go of, kept from copy to copy; a stack, since a copy's hooks may make copies
    /// of their own (and a collection's items may be collections) while one is taken.</summary>
    static class KeptLists<T>
    {
        [ThreadStatic] static Stack<List<T>>? lists;

        public static List<T> Take() => lists is { Count: > 0 } kept ? kept.Pop() : new List<T>();

        public static void GiveBack(List<T> list, int keep)
        {
            list.Clear();
            lists ??= new Stack<List<T>>();
            if (lists.Count < keep) lists.Push(list);
        }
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
        foreach (var f in plan.Fields) SetField(this, c, f, root, fixups);
    }

    static readonly object Deferred = new();
}
