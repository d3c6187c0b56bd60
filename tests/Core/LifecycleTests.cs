/*
 * Drives frames by hand and checks when component hooks, destruction, posted work, pause notices
 * and scene changes take effect. Most hook tests read Probe.Journal, a shared list of "tag.Hook"
 * entries, and clear it right before the step under test so that set-up hooks don't count. The
 * small private components act or record from inside a hook, where timing within a frame can be
 * seen. Host, Time, Log and SceneManager are static, so handlers added here have to be taken off
 * again.
 */
using Slashline.Engine;

namespace Slashline.Tests.Core;

/// <summary>Component and object lifetimes as the frame loop sees them.</summary>
public class LifecycleTests : EngineTest
{
    [Fact]
    public void ReEnablingAComponentCallsItsEnableHookAgain()
    {
        var o = new SceneObject("o");
        Probe.Journal.Clear();
        var p = Probe.Add(o, "p");
        p.Enabled = false;
        // Repeats the value already set: the journal must show a single OnDisable, since hooks
        // follow a change of state and not each assignment.
        p.Enabled = false;
        p.Enabled = true;
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.OnDisable", "p.OnEnable" }, Probe.Journal);
    }

    [Fact]
    public void AComponentSwitchedOffEarlierInTheFrameRunsNoFurtherHooksThatFrame()
    {
        Time.FixedDeltaTime = 0.01f;
        // Hooks run in root order: the switcher's object comes first.
        var switcher = new SceneObject("switcher").AddComponent<Switcher>();
        Probe.Journal.Clear();
        var p = Probe.Add(new SceneObject("victim"), "p");
        // With target still null, this frame takes the victim through its first-frame hooks, so
        // the journal of the next frame holds just what the switch causes.
        Host.Frame(0.01f);
        Probe.Journal.Clear();
        switcher.target = p;
        Host.Frame(0.01f);
        // The switch happens in the fixed step, ahead of the victim's own turn, so OnDisable is
        // the last thing heard from it in that frame.
        Assert.Equal(new[] { "p.OnDisable" }, Probe.Journal);
    }

    sealed class Switcher : Component
    {
        public Component? target;
        protected internal override void FixedUpdate()
        {
            if (target != null) target.Enabled = false;
        }
    }

    [Fact]
    public void OnlyPhysicsStepHooksRunInAFixedStep()
    {
        Time.FixedDeltaTime = 0.01f;
        var w = new SceneObject("o").AddComponent<StepWatcher>();
        // A frame of 0.02 s holds two fixed steps of 0.01 s, then one update, which must see the
        // flag cleared again.
        Host.Frame(0.02f);
        Assert.Equal(new[] { "fixed:True", "fixed:True", "update:False" }, w.seen);
        Assert.False(Time.InFixedStep);
    }

    sealed class StepWatcher : Component
    {
        public readonly List<string> seen = new();
        protected internal override void FixedUpdate() => seen.Add("fixed:" + Time.InFixedStep);
        protected internal override void Update() => seen.Add("update:" + Time.InFixedStep);
    }

    [Fact]
    public void ADestroyedComponentOrChildIsGoneAtTheEndOfTheFrame()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform, false);
        Probe.Journal.Clear();
        var p = Probe.Add(parent, "p");
        Probe.Add(child, "c");
        Host.Frame(0.01f);
        Probe.Journal.Clear();

        SceneObject.Destroy(p);
        SceneObject.Destroy(child);
        // The mark is set at once, while the hooks and the removal from the parent are checked
        // after the next frame.
        Assert.True(p.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Host.Frame(0.01f);
        Assert.Equal(new[] { "p.OnDisable", "p.OnDestroy", "c.OnDisable", "c.OnDestroy" }, Probe.Journal);
        Assert.Null(parent.GetComponent<Probe>());
        Assert.Equal(0, parent.Transform.ChildCount);
        // Destroying a component or a child leaves the object that held it alive.
        Assert.False(parent.IsDestroyed);
    }

    [Fact]
    public void WorkPostedWhileTheQueueDrainsWaitsForTheNextFrame()
    {
        var runs = 0;
        void Again()
        {
            // Each run posts itself again. A queue that also drained new entries would reach 5 in
            // the first frame; the limit makes that a failed assertion and not an endless loop.
            if (++runs < 5) MainThread.Post(Again);
        }
        MainThread.Post(Again);
        Host.Frame(0.01f);
        Assert.Equal(1, runs);
        Host.Frame(0.01f);
        Assert.Equal(2, runs);
    }

    [Fact]
    public void AHeadlessFrameLastsTheFixedHeadlessFrameTime()
    {
        Host.StartHeadless(new HostOptions { Headless = true, HeadlessFrameTime = 0.05f });
        // Without an argument the frame takes its length from HeadlessFrameTime, not from the
        // clock, so two frames make 0.1 s however fast the test runs.
        Host.Frame();
        Host.Frame();
        Assert.Equal(0.05f, Time.UnscaledDeltaTime);
        Assert.Equal(0.1f, Time.UnscaledTimeSinceStart, 5);
    }

    [Fact]
    public void PauseAndResumeReachEveryActiveComponentAndListenerEvenPastAFailingOne()
    {
        var heard = new List<string>();
        void OnPause(bool paused) => heard.Add("host:" + paused);
        // Created before the good watcher, so its exception comes first and would cut off the
        // others if it were not caught per component.
        new SceneObject("bad").AddComponent<PauseThrower>();
        var good = new SceneObject("good").AddComponent<PauseWatcher>();
        var off = new SceneObject("off").AddComponent<PauseWatcher>();
        off.SceneObject.SetActive(false);
        Host.PauseChanged += OnPause;
        var logged = 0;
        void OnLog(string t, string st, LogKind k) { if (k == LogKind.Exception) logged++; }
        Log.MessageReceived += OnLog;
        try
        {
            Host.NotifyPause(true);
            Host.NotifyPause(false);
        }
        finally
        {
            Host.PauseChanged -= OnPause;
            Log.MessageReceived -= OnLog;
        }
        Assert.Equal(new[] { true, false }, good.seen);
        Assert.Empty(off.seen);
        Assert.Equal(new[] { "host:True", "host:False" }, heard);
        // One exception for the pause and one for the resume; both are logged and neither reaches
        // the caller.
        Assert.Equal(2, logged);
    }

    sealed class PauseWatcher : Component
    {
        public readonly List<bool> seen = new();
        protected internal override void OnApplicationPause(bool paused) => seen.Add(paused);
    }

    sealed class PauseThrower : Component
    {
        protected internal override void OnApplicationPause(bool paused) => throw new InvalidOperationException("pause");
    }

    [Fact]
    public void LoadingASceneReplacesTheLoadedOnesAndAMissingOneLeavesThemAlone()
    {
        WriteContent("Scenes/A.json", """{ "objects": [ { "name": "InA" } ] }""");
        WriteContent("Scenes/B.json", """{ "objects": [ { "name": "InB" } ] }""");
        var a = SceneManager.LoadScene("A")!;
        var inA = a.RootObjects.Single();
        Assert.Null(SceneManager.LoadScene("Missing"));
        Assert.Same(a, SceneManager.ActiveScene);
        Assert.False(inA.IsDestroyed);

        // No frame is run after this call: the swap, including the destruction of the old scene's
        // objects, is complete when LoadScene returns.
        var b = SceneManager.LoadScene("B")!;
        Assert.Equal(new[] { b }, SceneManager.Scenes);
        Assert.Same(b, SceneManager.ActiveScene);
        Assert.Equal("InB", b.RootObjects.Single().Name);
        Assert.True(inA.IsDestroyed);
        Assert.False(a.IsLoaded);
    }
}
