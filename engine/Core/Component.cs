using System.Collections;

namespace Slashline.Engine;

/// <summary>Behaviour attached to a scene object. The host calls the hooks; all run on the main thread.</summary>
public abstract class Component
{
    internal SceneObject? owner;
    bool enabled = true;
    bool awoken;
    bool enabledCalled;
    internal bool started;
    // Made with the first routine: most components never start one, and a level's set-up makes a few hundred of them.
    List<Routine>? routines;

    public SceneObject SceneObject => owner ?? throw new InvalidOperationException(GetType().Name + " is not attached to an object");
    public Transform Transform => SceneObject.Transform;
    public string Name => owner?.Name ?? GetType().Name;
    public bool IsDestroyed { get; internal set; }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && owner != null && owner.activeInHierarchy && !IsDestroyed;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (owner == null || !owner.activeInHierarchy || !awoken) return;
            if (value) CallEnable();
            else CallDisable();
        }
    }

    /// <summary>Once, when the object is first active.</summary>
    protected internal virtual void Awake() { }
    /// <summary>Once, before the first frame or physics-step hook after creation.</summary>
    protected internal virtual void Start() { }
    /// <summary>Every frame.</summary>
    protected internal virtual void Update() { }
    /// <summary>Every fixed physics step.</summary>
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    /// <summary>The program was paused (window hidden or minimised) or resumed.</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }

    /// <summary>Starts a resumable routine; it runs to its first wait at once, then once per frame after the frame hooks.</summary>
    public Routine StartRoutine(IEnumerator body)
    {
        var r = new Routine(this, body);
        if (IsDestroyed || owner == null || !owner.activeInHierarchy)
        {
            r.Stop();
            return r;
        }
        (routines ??= new List<Routine>()).Add(r);
        SceneManager.Routines.Add(r);
        r.Step();
        return r;
    }

    public void StopRoutine(Routine? r) => r?.Stop();

    public void StopAllRoutines()
    {
        if (routines == null) return;
        for (var i = routines.Count - 1; i >= 0; i--) routines[i].Stop();
        routines.Clear();
    }

    internal void ForgetRoutine(Routine r) => routines?.Remove(r);

    internal void Activate()
    {
        if (IsDestroyed) return;
        if (!awoken)
        {
            awoken = true;
            SceneManager.Guard(this, AwakeHook);
            if (IsDestroyed || owner == null || !owner.activeInHierarchy) return;
        }
        if (enabled && !enabledCalled) CallEnable();
    }

    internal void Deactivate()
    {
        if (enabledCalled) CallDisable();
        StopAllRoutines();
    }

    void CallEnable()
    {
        enabledCalled = true;
        SceneManager.Guard(this, EnableHook);
    }

    void CallDisable()
    {
        enabledCalled = false;
        SceneManager.Guard(this, DisableHook);
    }

    internal void Teardown(bool wasActive)
    {
        IsDestroyed = true;
        StopAllRoutines();
        if (enabledCalled) CallDisable();
        if (awoken) SceneManager.Guard(this, DestroyHook);
        owner?.RemoveComponent(this);
    }

    // Shared delegates: a method group here would allocate a delegate on every enable and disable of a pooled object.
    static readonly Action<Component> AwakeHook = c => c.Awake(), EnableHook = c => c.OnEnable(), DisableHook = c => c.OnDisable(),
        DestroyHook = c => c.OnDestroy(), StartHook = c => c.Start();

    internal void InvokeUpdate() => Update();
    internal void InvokeFixedUpdate() => FixedUpdate();
    internal void InvokePause(bool paused) => OnApplicationPause(paused);

    internal void RunStart()
    {
        started = true;
        SceneManager.Guard(this, StartHook);
    }
}
