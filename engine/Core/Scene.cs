namespace Slashline.Engine;

/// <summary>A loaded scene: an ordered list of root objects.</summary>
public sealed class Scene
{
    readonly List<SceneObject> roots = new();

    internal Scene(string name) { Name = name; }

    public string Name { get; }
    public bool IsLoaded { get; internal set; }
    /// <summary>Valid and loaded: still part of the scene manager.</summary>
    public bool IsValid => IsLoaded && SceneManager.Scenes.Contains(this);
    public IReadOnlyList<SceneObject> RootObjects => roots;

    public SceneObject? Find(string name)
    {
        foreach (var r in roots)
            if (r.Name == name) return r;
        return null;
    }

    internal void AddRoot(SceneObject o)
    {
        if (!roots.Contains(o)) roots.Add(o);
    }

    internal void RemoveRoot(SceneObject o) => roots.Remove(o);
    internal int IndexOfRoot(SceneObject o) => roots.IndexOf(o);

    internal void Unload()
    {
        for (var i = roots.Count - 1; i >= 0; i--)
        {
            var r = roots[i];
            r.IsDestroyed = true;
            r.FinishDestroy();
        }
        roots.Clear();
        IsLoaded = false;
    }

    public override string ToString() => Name;
}

/// <summary>A background scene load or unload; done once the host has finished it on the main thread.</summary>
public sealed class SceneOperation
{
    internal SceneOperation(string name) { SceneName = name; }
    public string SceneName { get; }
    public bool IsDone { get; internal set; }
    /// <summary>False when the scene could not be found or read.</summary>
    public bool Succeeded { get; internal set; }
    public Scene? Scene { get; internal set; }
    public event Action<SceneOperation>? Completed;
    internal void Finish(bool ok)
    {
        Succeeded = ok;
        IsDone = true;
        Completed?.Invoke(this);
    }
}

/// <summary>The loaded scenes, the active one, and the frame's shared queues.</summary>
public static class SceneManager
{
    internal static readonly List<Scene> Scenes = new();
    internal static readonly List<SceneObject> PendingDestroy = new();
    internal static readonly List<Component> PendingComponentDestroy = new();
    internal static readonly List<Routine> Routines = new();

    /// <summary>Scene file folder under the resources root.</summary>
    public const string ScenesFolder = "Scenes/";

    public static Scene? ActiveScene { get; private set; }
    public static int SceneCount => Scenes.Count;
    public static Scene GetSceneAt(int index) => Scenes[index];
    public static IReadOnlyList<Scene> LoadedScenes => Scenes;

    public static Scene? GetSceneByName(string name)
    {
        foreach (var s in Scenes)
            if (s.Name == name) return s;
        return null;
    }

    public static bool SetActiveScene(Scene scene)
    {
        if (!scene.IsValid) return false;
        ActiveScene = scene;
        return true;
    }

    /// <summary>Creates an empty loaded scene (it becomes active when it is the first).</summary>
    public static Scene CreateScene(string name)
    {
        var s = new Scene(name) { IsLoaded = true };
        Scenes.Add(s);
        ActiveScene ??= s;
        return s;
    }

    /// <summary>Replaces every loaded scene with the named one, synchronously. None when it cannot be read.</summary>
    public static Scene? LoadScene(string name)
    {
        var template = Resources.Load<ObjectTemplate>(ScenesFolder + name);
        if (template == null)
        {
            Log.Error("scene not found: " + name);
            return null;
        }
        UnloadAll();
        var scene = CreateScene(name);
        ActiveScene = scene;
        template.InstantiateInto(scene);
        return scene;
    }

    /// <summary>Loads a scene beside the loaded ones; the file is read in the background and built on the main thread.</summary>
    public static SceneOperation LoadSceneAdditiveAsync(string name)
    {
        var op = new SceneOperation(name);
        var request = Resources.LoadAsync<ObjectTemplate>(ScenesFolder + name);
        request.Completed += r =>
        {
            if (r.Asset is not ObjectTemplate t)
            {
                Log.Error("scene not found: " + name);
                op.Finish(false);
                return;
            }
            var scene = CreateScene(name);
            t.InstantiateInto(scene);
            op.Scene = scene;
            op.Finish(true);
        };
        return op;
    }

    /// <summary>Unloads a scene by name on a later frame; the active scene moves to the first one left.</summary>
    public static SceneOperation UnloadSceneAsync(string name)
    {
        var scene = GetSceneByName(name);
        if (scene != null) return UnloadSceneAsync(scene);
        var op = new SceneOperation(name);
        op.Finish(false);
        return op;
    }

    /// <summary>Unloads this very scene on a later frame, also when another loaded scene has the same name.</summary>
    public static SceneOperation UnloadSceneAsync(Scene scene)
    {
        var op = new SceneOperation(scene.Name);
        if (!Scenes.Contains(scene))
        {
            op.Finish(false);
            return op;
        }
        MainThread.Post(() =>
        {
            UnloadNow(scene);
            op.Scene = scene;
            op.Finish(true);
        });
        return op;
    }

    static void UnloadNow(Scene scene)
    {
        if (!Scenes.Remove(scene)) return;
        scene.Unload();
        if (ActiveScene == scene) ActiveScene = Scenes.Count > 0 ? Scenes[0] : null;
    }

    /// <summary>Name of the scene that holds the objects kept across scene unloads.</summary>
    public const string PersistentSceneName = "DontDestroyOnLoad";

    static Scene? persistent;

    /// <summary>Moves a root object (with its children) into a scene that no scene unload takes down, only
    /// <see cref="UnloadAll"/>: for what lives as long as the program, whichever scene was active when it was made.</summary>
    public static void DontDestroyOnLoad(SceneObject root)
    {
        if (root.IsDestroyed || root.Transform.Parent != null) return;
        if (persistent == null || !persistent.IsValid)
        {
            // Not through CreateScene: this scene never becomes the active one.
            persistent = new Scene(PersistentSceneName) { IsLoaded = true };
            Scenes.Add(persistent);
        }
        if (root.Scene == persistent) return;
        root.Scene?.RemoveRoot(root);
        root.SetSceneRecursive(persistent);
        persistent.AddRoot(root);
        root.RefreshActive();
    }

    /// <summary>Drops every scene and queued work; the host and tests start from here.</summary>
    public static void UnloadAll()
    {
        for (var i = Scenes.Count - 1; i >= 0; i--) UnloadNow(Scenes[i]);
        ActiveScene = null;
        PendingDestroy.Clear();
        PendingComponentDestroy.Clear();
        Routines.Clear();
    }

    /// <summary>Runs a hook; an exception is logged and the frame goes on.</summary>
    internal static void Guard(Component c, Action hook)
    {
        try { hook(); }
        catch (Exception e) { Log.Exception(e); }
    }

    internal static void Guard(Component c, Action<Component> hook)
    {
        try { hook(c); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>End of frame: destroys what was marked.</summary>
    internal static void FlushDestroyed()
    {
        for (var i = 0; i < PendingComponentDestroy.Count; i++)
        {
            var c = PendingComponentDestroy[i];
            c.Teardown(c.owner?.ActiveInHierarchy ?? false);
        }
        PendingComponentDestroy.Clear();
        for (var i = 0; i < PendingDestroy.Count; i++) PendingDestroy[i].FinishDestroy();
        PendingDestroy.Clear();
    }
}
