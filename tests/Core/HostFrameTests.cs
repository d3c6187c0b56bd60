/*
 * Pins down what one call of Host.Frame does: the order of the hooks, how many physics steps run,
 * how time is clamped and scaled, and what happens to exceptions and async work. The tests drive
 * the frames by hand with chosen durations and read the effects from Probe.Journal or from small
 * components such as Counter.
 */
using System.Collections;
using Slashline.Engine;

namespace Slashline.Tests.Core;

public class HostFrameTests : EngineTest
{
    [Fact]
    public void HooksRunInFrameOrder()
    {
        Time.FixedDeltaTime = 0.01f;
        Probe.Journal.Clear();
        var o = new SceneObject("o");
        Probe.Add(o, "p");
        o.AddComponent<RoutineProbe>();
        Host.InputStage += Input;
        Host.AfterRender += Render;
        try
        {
            // A frame of 0.025 s holds two fixed steps of 0.01 s, hence two FixedUpdate entries.
            // The first three entries come from adding the components, before the frame begins.
            Host.Frame(0.025f);
        }
        finally
        {
            Host.InputStage -= Input;
            Host.AfterRender -= Render;
        }
        Assert.Equal(new[]
        {
            "p.Awake", "p.OnEnable", "routine.0", "input", "p.Start",
            "p.FixedUpdate", "p.FixedUpdate", "p.Update", "routine.1", "posted", "render",
        }, Probe.Journal);
        static void Input() => Probe.Journal.Add("input");
        static void Render() => Probe.Journal.Add("render");
    }

    sealed class RoutineProbe : Component
    {
        /// <summary>
        /// The routine runs to its first yield at once, inside Awake. The rest follows after Update
        /// in the next frame, and the posted action after that.
        /// </summary>
        protected internal override void Awake() => StartRoutine(Body());

        IEnumerator Body()
        {
            Probe.Journal.Add("routine.0");
            MainThread.Post(() => Probe.Journal.Add("posted"));
            yield return null;
            Probe.Journal.Add("routine.1");
        }
    }

    [Fact]
    public void PhysicsStepsFollowScaledTimeWithACap()
    {
        Time.FixedDeltaTime = 0.02f;
        var c = new SceneObject("o").AddComponent<Counter>();
        Host.Frame(0.05f);
        // 0.05 s gives two steps of 0.02 s and leaves 0.01 s over; the next frame adds 0.01 s and
        // completes the third.
        Assert.Equal(2, c.fixedSteps);
        Host.Frame(0.01f);
        Assert.Equal(3, c.fixedSteps);
        Time.TimeScale = 0;
        Host.Frame(0.1f);
        Assert.Equal(3, c.fixedSteps);
        Time.TimeScale = 1;
        // The maximum is raised so that the full second counts. Fifty steps would then be due, but
        // the cap allows 4, and 3 + 4 = 7.
        Time.MaximumDeltaTime = 10;
        Host.MaxFixedStepsPerFrame = 4;
        Host.Frame(1f);
        Assert.Equal(7, c.fixedSteps);
    }

    [Fact]
    public void AFrameLongerThanTheMaximumCountsOnlyTheMaximumOfGameTime()
    {
        // The maximum is a third of a second unless set otherwise; time scale applies after the clamp.
        Time.FixedDeltaTime = 0.05f;
        Time.TimeScale = 0.5f;
        var c = new SceneObject("o").AddComponent<Counter>();
        Host.Frame(1f);
        Assert.Equal(1f, Time.UnscaledDeltaTime);
        // One second is clamped to 1/3 and then halved to 1/6. That holds three steps of 0.05 s,
        // while the unscaled times keep the full second.
        Assert.Equal(1f / 6f, Time.DeltaTime, 5);
        Assert.Equal(1f / 6f, Time.TimeSinceStart, 5);
        Assert.Equal(1f, Time.UnscaledTimeSinceStart);
        Assert.Equal(3, c.fixedSteps);
    }

    [Fact]
    public void StepsBeyondTheCapAreDroppedNotCarriedIntoLaterFrames()
    {
        Time.FixedDeltaTime = 0.02f;
        Time.MaximumDeltaTime = 10;
        Host.MaxFixedStepsPerFrame = 4;
        var c = new SceneObject("o").AddComponent<Counter>();
        Host.Frame(1f);
        Assert.Equal(4, c.fixedSteps);
        Host.Frame(0.01f);
        // Had the 46 steps over the cap been kept, this frame would run four more. Instead it
        // takes two frames of 0.01 s to earn the next step.
        Assert.Equal(4, c.fixedSteps);
        Host.Frame(0.01f);
        Assert.Equal(5, c.fixedSteps);

        // A new run starts with the default cap, whatever an earlier one set.
        Host.StartHeadless();
        Assert.Equal(Host.DefaultMaxFixedStepsPerFrame, Host.MaxFixedStepsPerFrame);
    }

    sealed class Counter : Component
    {
        public int fixedSteps;
        protected internal override void FixedUpdate() => fixedSteps++;
    }

    [Fact]
    public void AnExceptionInAHookIsLoggedAndTheFrameGoesOn()
    {
        var logged = new List<LogKind>();
        void OnLog(string t, string s, LogKind k) => logged.Add(k);
        Log.MessageReceived += OnLog;
        try
        {
            new SceneObject("bad").AddComponent<Thrower>();
            var c = new SceneObject("good").AddComponent<Counter>();
            Time.FixedDeltaTime = 0.01f;
            // An exception that escaped from the hook would end the test here.
            Host.Frame(0.01f);
            Assert.Equal(1, c.fixedSteps);
            Assert.Contains(LogKind.Exception, logged);
        }
        finally { Log.MessageReceived -= OnLog; }
    }

    sealed class Thrower : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void AsyncContinuationsResumeOnTheMainThreadDuringAFrame()
    {
        var seen = new List<int>();
        async Task Work()
        {
            await Task.Run(() => Thread.Sleep(1));
            seen.Add(Environment.CurrentManagedThreadId);
        }
        var main = Environment.CurrentManagedThreadId;
        var t = Work();
        // The continuation needs Host.Frame to run it, so blocking on the task would never finish.
        // The loop alternates short sleeps with frames and gives up after 200 rounds.
        for (var i = 0; i < 200 && !t.IsCompleted; i++)
        {
            Thread.Sleep(2);
            Host.Frame(0.01f);
        }
        Assert.True(t.IsCompleted);
        // Exactly one entry, with the id of the thread that runs the frames.
        Assert.Equal(new[] { main }, seen);
    }
}
