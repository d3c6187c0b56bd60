using System.Collections.Concurrent;

namespace Slashline.Engine;

/// <summary>Main-thread queue: the host drains it once per frame, so async continuations and
/// background results land between frame hooks.</summary>
public sealed class MainThread : SynchronizationContext
{
    static readonly ConcurrentQueue<(SendOrPostCallback, object?)> Queue = new();
    static int mainThreadId = Environment.CurrentManagedThreadId;

    public static MainThread Context { get; } = new();

    public static bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    /// <summary>Makes the calling thread the main thread and installs the context on it.</summary>
    public static void Install()
    {
        mainThreadId = Environment.CurrentManagedThreadId;
        SetSynchronizationContext(Context);
    }

    public static void Post(Action action) => Queue.Enqueue((static s => ((Action)s!)(), action));

    public override void Post(SendOrPostCallback d, object? state) => Queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsMainThread) { d(state); return; }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        Queue.Enqueue((_ =>
        {
            try { d(state); }
            catch (Exception e) { error = e; }
            finally { done.Set(); }
        }, null));
        done.Wait();
        if (error != null) throw error;
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what was queued before this call; work queued meanwhile waits for the next drain.</summary>
    public static int Drain()
    {
        var n = Queue.Count;
        var ran = 0;
        while (ran < n && Queue.TryDequeue(out var item))
        {
            ran++;
            try { item.Item1(item.Item2); }
            catch (Exception e) { Log.Exception(e); }
        }
        return ran;
    }

    internal static void Clear()
    {
        while (Queue.TryDequeue(out _)) { }
    }
}
