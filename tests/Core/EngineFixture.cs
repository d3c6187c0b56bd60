/*
 * Shared base for engine tests, with a component that records its hooks. The test framework
 * creates a new instance for each test, so the constructor and Dispose enclose every one: the
 * first starts a host and points Resources.Root at a temporary folder, the second undoes that.
 */
using Slashline.Engine;

namespace Slashline.Tests.Core;

/// <summary>A fresh headless world and a throw-away content and data folder per test.</summary>
public abstract class EngineTest : IDisposable
{
    protected readonly string Dir = Path.Combine(Path.GetTempPath(), "slashline-test-" + Guid.NewGuid().ToString("N"));
    protected readonly Scene Scene;
    readonly string oldRoot;

    protected EngineTest()
    {
        Directory.CreateDirectory(Path.Combine(Dir, "content"));
        Directory.CreateDirectory(Path.Combine(Dir, "data"));
        // Saved before the redirect, because the root is static and other tests read the shipped
        // content through it.
        oldRoot = Resources.Root;
        Scene = Host.StartHeadless(new HostOptions { Headless = true, DataDir = Path.Combine(Dir, "data") });
        Resources.Root = Path.Combine(Dir, "content");
    }

    protected void WriteContent(string relativePath, string text)
    {
        var p = Path.Combine(Dir, "content", relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllText(p, text);
    }

    /// <summary>
    /// An override must call this base method, or the content root stays on the temporary folder.
    /// </summary>
    public virtual void Dispose()
    {
        SceneManager.UnloadAll();
        Resources.Root = oldRoot;
        Preferences.Reload();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}

/// <summary>Records hook calls into a shared journal.</summary>
public class Probe : Component
{
    /// <summary>
    /// Shared by all probes and not cleared here, so a test must clear it before it compares the
    /// contents.
    /// </summary>
    public static readonly List<string> Journal = new();
    public string tag = "";
    static string pending = "";

    /// <summary>Adds a probe whose tag is known already in its creation hook.</summary>
    public static Probe Add(SceneObject o, string tag)
    {
        // AddComponent runs Awake and OnEnable before it returns, too early for the assignment to
        // p.tag. The static field hands the tag over, and is emptied afterwards so that a later
        // probe does not pick it up.
        pending = tag;
        var p = o.AddComponent<Probe>();
        p.tag = tag;
        pending = "";
        return p;
    }

    protected internal override void Awake()
    {
        if (tag.Length == 0) tag = pending;
        Journal.Add(tag + ".Awake");
    }
    protected internal override void Start() => Journal.Add(tag + ".Start");
    protected internal override void Update() => Journal.Add(tag + ".Update");
    protected internal override void FixedUpdate() => Journal.Add(tag + ".FixedUpdate");
    protected internal override void OnEnable() => Journal.Add(tag + ".OnEnable");
    protected internal override void OnDisable() => Journal.Add(tag + ".OnDisable");
    protected internal override void OnDestroy() => Journal.Add(tag + ".OnDestroy");
}
