using System.Numerics;

namespace Slashline.Engine;

/// <summary>An object in a scene: a name, an active flag, a placement, children and components.</summary>
public sealed class SceneObject
{
    readonly List<Component> components = new();
    bool activeSelf = true;
    internal bool activeInHierarchy;
    internal bool markedForDestroy;

    /// <summary>Creates an object at the root of the active scene (or detached when no scene is loaded).</summary>
    public SceneObject(string name = "Object") : this(name, SceneManager.ActiveScene) { }

    internal SceneObject(string name, Scene? scene)
    {
        Name = name;
        Transform = new Transform(this);
        Scene = scene;
        activeInHierarchy = scene != null && scene.IsLoaded;
        scene?.AddRoot(this);
    }

    public string Name { get; set; }
    public Transform Transform { get; }
    public bool IsStatic { get; set; }
    public Scene? Scene { get; private set; }
    public SceneObject? Parent => Transform.Parent?.SceneObject;
    public IReadOnlyList<Component> Components => components;

    /// <summary>The object's own flag.</summary>
    public bool ActiveSelf => activeSelf;
    /// <summary>Active itself, with every ancestor active, and in a loaded scene.</summary>
    public bool ActiveInHierarchy => activeInHierarchy;
    /// <summary>Destroyed, or marked for destruction at the end of this frame.</summary>
    public bool IsDestroyed { get; internal set; }

    public override string ToString() => Name;

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        RefreshActive();
    }

    /// <summary>Path of names from the scene root, for messages.</summary>
    public string Path
    {
        get
        {
            var p = Parent;
            return p == null ? Name : p.Path + "/" + Name;
        }
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException(type.Name + " is not a component type", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    internal Component AddComponent(Component c, bool awaken = true)
    {
        if (c.owner != null) throw new InvalidOperationException("component already belongs to " + c.owner.Name);
        c.owner = this;
        components.Add(c);
        if (awaken && activeInHierarchy) c.Activate();
        return c;
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> result) where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) result.Add(t);
    }

    /// <summary>Components of a type on this object and its descendants, in hierarchy order (depth first, children in order).</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    public void GetComponentsInChildren<T>(List<T> result, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy && Scene != null) return;
        if (!includeInactive && !activeSelf) return;
        GetComponents(result);
        foreach (var child in Transform.children)
            child.SceneObject.GetComponentsInChildren(result, includeInactive);
    }

    /// <summary>The first component of a type on an active object here or below, in hierarchy order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeSelf) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>The first component of a type on this object or up its parent chain.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Marks the object and everything under it for destruction at the end of the frame.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.markedForDestroy) return;
        obj.markedForDestroy = true;
        obj.MarkDestroyedRecursive();
        SceneManager.PendingDestroy.Add(obj);
    }

    /// <summary>Removes one component at the end of the frame.</summary>
    public static void Destroy(Component? c)
    {
        if (c == null || c.IsDestroyed) return;
        c.IsDestroyed = true;
        c.StopAllRoutines();
        SceneManager.PendingComponentDestroy.Add(c);
    }

    /// <summary>Destroys at once, without waiting for the end of the frame (tests, scene unload).</summary>
    public static void DestroyImmediate(SceneObject obj)
    {
        if (!obj.markedForDestroy) obj.MarkDestroyedRecursive();
        obj.markedForDestroy = true;
        obj.FinishDestroy();
    }

    void MarkDestroyedRecursive()
    {
        IsDestroyed = true;
        foreach (var c in components) c.StopAllRoutines();
        foreach (var child in Transform.children) child.SceneObject.MarkDestroyedRecursive();
    }

    internal void FinishDestroy()
    {
        if (Transform.parent != null) Transform.parent.children.Remove(Transform);
        else Scene?.RemoveRoot(this);
        Transform.parent = null;
        TearDown();
    }

    void TearDown()
    {
        IsDestroyed = true;
        // Children first so that a parent's destruction hook still finds them gone, as a level object expects.
        for (var i = Transform.children.Count - 1; i >= 0; i--)
        {
            var child = Transform.children[i].SceneObject;
            Transform.children[i].parent = null;
            child.TearDown();
        }
        Transform.children.Clear();
        var wasActive = activeInHierarchy;
        activeInHierarchy = false;
        for (var i = components.Count - 1; i >= 0; i--)
            components[i].Teardown(wasActive);
        components.Clear();
        Scene = null;
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var child in Transform.children) child.SceneObject.SetSceneRecursive(scene);
    }

    /// <summary>Recomputes the hierarchy-active flag here and below and fires enable/disable hooks.</summary>
    internal void RefreshActive()
    {
        var now = activeSelf && Scene != null && Scene.IsLoaded && (Parent == null || Parent.activeInHierarchy);
        if (now != activeInHierarchy)
        {
            activeInHierarchy = now;
            for (var i = 0; i < components.Count; i++)
            {
                if (now) components[i].Activate();
                else components[i].Deactivate();
            }
        }
        var kids = Transform.children;
        for (var i = 0; i < kids.Count; i++) kids[i].SceneObject.RefreshActive();
    }

    /// <summary>Instantiates a template at the root of the active scene.</summary>
    public static SceneObject? Instantiate(ObjectTemplate? template) => template?.Instantiate(null);

    /// <summary>Instantiates a template under a parent, keeping the template's local placement.</summary>
    public static SceneObject? Instantiate(ObjectTemplate? template, Transform? parent) => template?.Instantiate(parent);

    public static SceneObject? Instantiate(ObjectTemplate? template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var o = template?.Instantiate(parent);
        o?.Transform.SetPositionAndRotation(position, rotation);
        return o;
    }

    /// <summary>Instantiates the template stored at a resource path; none when it cannot be loaded.</summary>
    public static SceneObject? Instantiate(string resourcePath, Transform? parent = null) =>
        Resources.Load<ObjectTemplate>(resourcePath)?.Instantiate(parent);
}
