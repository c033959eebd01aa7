namespace Gumbop.Engine;

/// <summary>
/// Runs posted continuations on the frame loop, in the task phase of each frame. Posting is
/// thread-safe, so work finished on the thread pool comes back to the loop through here.
/// </summary>
public sealed class FrameSynchronizationContext : SynchronizationContext
{
    private readonly object gate = new();
    private List<(SendOrPostCallback callback, object? state)> queue = new(64);
    private List<(SendOrPostCallback callback, object? state)> work = new(64);
    internal int loopThreadId = -1;

    public bool IsLoopThread => Environment.CurrentManagedThreadId == loopThreadId;

    public int PendingCount { get { lock (gate) return queue.Count; } }

    public override void Post(SendOrPostCallback d, object? state)
    {
        lock (gate) queue.Add((d, state));
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsLoopThread) { d(state); return; }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        Post(_ =>
        {
            try { d(state); }
            catch (Exception e) { error = e; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (error != null) throw new AggregateException(error);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what was posted before this call; work posted meanwhile waits for the next pump.</summary>
    internal void Pump()
    {
        lock (gate)
        {
            if (queue.Count == 0) return;
            (queue, work) = (work, queue);
        }
        for (int i = 0; i < work.Count; i++)
        {
            var (cb, st) = work[i];
            try { cb(st); }
            catch (Exception e) { Debug.LogException(e, "Unhandled exception in a task continuation"); }
        }
        work.Clear();
    }

    internal void Clear()
    {
        lock (gate) queue.Clear();
    }
}
