using System.Collections;

namespace Slashline.Engine;

/// <summary>What a routine yields to wait: null is one frame; see the factory methods for the rest.</summary>
public abstract class Wait
{
    /// <summary>Resume after this many seconds of game (scaled) time.</summary>
    public static Wait Seconds(float seconds) => new WaitSeconds(seconds);
    /// <summary>Resume after this many unscaled seconds.</summary>
    public static Wait RealSeconds(float seconds) => new WaitRealSeconds(seconds);
    /// <summary>Resume on the first frame at which the condition holds.</summary>
    public static Wait Until(Func<bool> condition) => new WaitUntil(condition);
    public static Wait While(Func<bool> condition) => new WaitUntil(() => !condition());

    internal abstract void Begin();
    internal abstract bool Done();

    sealed class WaitSeconds(float seconds) : Wait
    {
        float end;
        internal override void Begin() => end = Time.TimeSinceStart + seconds;
        internal override bool Done() => Time.TimeSinceStart >= end;
    }

    sealed class WaitRealSeconds(float seconds) : Wait
    {
        float end;
        internal override void Begin() => end = Time.UnscaledTimeSinceStart + seconds;
        internal override bool Done() => Time.UnscaledTimeSinceStart >= end;
    }

    sealed class WaitUntil(Func<bool> condition) : Wait
    {
        internal override void Begin() { }
        internal override bool Done() => condition();
    }
}

/// <summary>A resumable routine owned by a component. Yield null (one frame), a <see cref="Wait"/>,
/// another enumerator or a <see cref="Routine"/> (run to its end).</summary>
public sealed class Routine
{
    readonly Stack<IEnumerator> stack = new();
    Wait? wait;
    Routine? awaited;
    int lastStepFrame = -1;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }

    public Component Owner { get; }
    public bool IsRunning { get; private set; } = true;

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        stack.Clear();
        wait = null;
        awaited = null;
    }

    /// <summary>Resumes once per frame, when the current wait is over.</summary>
    internal void Advance()
    {
        if (!IsRunning || lastStepFrame == Time.FrameCount) return;
        if (awaited != null)
        {
            if (awaited.IsRunning) return;
            awaited = null;
        }
        if (wait != null)
        {
            if (!wait.Done()) return;
            wait = null;
        }
        Step();
    }

    internal void Step()
    {
        lastStepFrame = Time.FrameCount;
        while (IsRunning && stack.Count > 0)
        {
            var top = stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e);
                Stop();
                return;
            }
            if (!IsRunning) return;
            if (!more)
            {
                stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    return;
                case Wait w:
                    wait = w;
                    w.Begin();
                    if (w.Done()) { wait = null; return; }
                    return;
                case Routine r:
                    if (!r.IsRunning) continue;
                    awaited = r;
                    return;
                case IEnumerator inner:
                    stack.Push(inner);
                    continue;
                default:
                    return;
            }
        }
        if (stack.Count == 0) IsRunning = false;
    }
}
