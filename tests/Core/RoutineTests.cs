/*
 * Checks routines: iterators that a component starts and that the frame loop then advances.
 * StartRoutine runs the body up to its first yield at once; after that, each frame decides from
 * the yielded value whether the body may go on. Every test has local iterators that write to the
 * shared log list, so the order and number of entries show when each part ran.
 */
using System.Collections;
using Slashline.Engine;

namespace Slashline.Tests.Core;

public class RoutineTests : EngineTest
{
    /// <summary>
    /// Gives the routines a component to belong to. Without the underscore, the name would hide the
    /// engine's Host, which the tests call.
    /// </summary>
    sealed class Host_ : Component { }

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the list starts empty every
    /// time.
    /// </summary>
    readonly List<string> log = new();

    Host_ MakeOwner() => new SceneObject("owner").AddComponent<Host_>();

    [Fact]
    public void WaitsForOneFrame()
    {
        var r = MakeOwner().StartRoutine(Frames());
        Assert.Equal(new[] { "a" }, log);
        Host.RunFrames(1);
        Assert.Equal(new[] { "a", "b" }, log);
        Host.RunFrames(1);
        Assert.Equal(new[] { "a", "b", "c" }, log);
        // The third part ends the iterator, and the routine reports that in the same frame.
        Assert.False(r.IsRunning);

        IEnumerator Frames()
        {
            log.Add("a"); yield return null;
            log.Add("b"); yield return null;
            log.Add("c");
        }
    }

    [Fact]
    public void WaitsSecondsOfGameTime()
    {
        MakeOwner().StartRoutine(Body());
        for (var i = 0; i < 4; i++) Host.Frame(0.25f);
        Assert.Empty(log); // 1.0 s so far
        // From here each frame of 0.25 s adds 0.05 s of game time: 1.05, 1.10, then 1.15, which
        // passes the 1.12 s of the wait.
        Time.TimeScale = 0.2f;
        Host.Frame(0.25f);
        Host.Frame(0.25f);
        Assert.Empty(log); // 1.1 s of game time, 1.5 s of real time
        Host.Frame(0.25f);
        Assert.Equal(new[] { "done" }, log);

        IEnumerator Body()
        {
            yield return Wait.Seconds(1.12f);
            log.Add("done");
        }
    }

    [Fact]
    public void WaitsRealSecondsWhileGameTimeIsFrozen()
    {
        // With a scale of 0 game time stands still, so only real time can end the wait: 0.25 and
        // 0.5 fall short of 0.6, and 0.75 passes it.
        Time.TimeScale = 0f;
        MakeOwner().StartRoutine(Body());
        Host.Frame(0.25f);
        Host.Frame(0.25f);
        Assert.Empty(log);
        Host.Frame(0.25f);
        Assert.Equal(new[] { "done" }, log);

        IEnumerator Body()
        {
            yield return Wait.RealSeconds(0.6f);
            log.Add("done");
        }
    }

    [Fact]
    public void WaitsUntilAConditionHolds()
    {
        var flag = false;
        MakeOwner().StartRoutine(Body());
        Host.RunFrames(3);
        Assert.Empty(log);
        flag = true;
        // The condition is asked again in each frame, so one frame after the change is enough.
        Host.RunFrames(1);
        Assert.Equal(new[] { "go" }, log);

        IEnumerator Body()
        {
            yield return Wait.Until(() => flag);
            log.Add("go");
        }
    }

    [Fact]
    public void RunsNestedRoutinesToTheirEnd()
    {
        var owner = MakeOwner();
        owner.StartRoutine(Outer(owner));
        Host.RunFrames(5);
        // Five frames are more than the chain needs; the order is what counts here, not the exact
        // frame.
        Assert.Equal(new[] { "outer", "inner.1", "inner.2", "started.1", "started.2", "outer.end" }, log);

        IEnumerator Outer(Component c)
        {
            log.Add("outer");
            // A bare iterator is run as part of this routine, while the next line starts a
            // separate routine and waits for it to finish. Both hold back "outer.end".
            yield return Inner();
            yield return c.StartRoutine(Started());
            log.Add("outer.end");
        }
        IEnumerator Inner()
        {
            log.Add("inner.1"); yield return null;
            log.Add("inner.2");
        }
        IEnumerator Started()
        {
            log.Add("started.1"); yield return null;
            log.Add("started.2");
        }
    }

    [Fact]
    public void StopsWithItsObject()
    {
        var owner = MakeOwner();
        var r = owner.StartRoutine(Forever());
        Host.RunFrames(2);
        // Taken before the destruction, so even the frame that carries it out may not add a tick.
        var count = log.Count;
        SceneObject.Destroy(owner.SceneObject);
        Host.RunFrames(3);
        Assert.False(r.IsRunning);
        Assert.Equal(count, log.Count);

        var other = MakeOwner();
        var r2 = other.StartRoutine(Forever());
        other.SceneObject.SetActive(false);
        // No frame has run since the object was switched off: deactivation stops its routines at
        // once.
        Assert.False(r2.IsRunning);

        IEnumerator Forever()
        {
            while (true) { log.Add("tick"); yield return null; }
        }
    }

    [Fact]
    public void AnExceptionEndsOnlyThatRoutine()
    {
        var owner = MakeOwner();
        // Started ahead of the good one on the same component, so its exception in the next frame
        // comes before the good one's turn.
        var bad = owner.StartRoutine(Bad());
        var good = owner.StartRoutine(Good());
        Host.RunFrames(2);
        Assert.False(bad.IsRunning);
        // One entry from the start and one from each of the two frames.
        Assert.Equal(new[] { "good", "good", "good" }, log);
        Assert.True(good.IsRunning);

        IEnumerator Bad()
        {
            yield return null;
            throw new InvalidOperationException("routine failure");
        }
        IEnumerator Good()
        {
            while (true) { log.Add("good"); yield return null; }
        }
    }
}
