using System.Diagnostics;

namespace Gumbop.Platform.MediationSdk;

/// <summary>
/// The network's own callback thread. Work runs in due-time order, ties in submission order, so
/// notifications reach handlers in the order the network produced them, never on the caller's
/// thread. An exception escaping a work item is logged; the thread carries on.
/// </summary>
internal sealed class SdkDispatcher : IDisposable
{
    private readonly object gate = new();
    private readonly PriorityQueue<Action, (long due, long seq)> queue = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly Thread thread;
    private long sequence;
    private bool disposed;

    public SdkDispatcher(string name)
    {
        thread = new Thread(Run) { IsBackground = true, Name = name };
        thread.Start();
    }

    public int ManagedThreadId => thread.ManagedThreadId;

    public bool IsOnDispatcherThread => Environment.CurrentManagedThreadId == thread.ManagedThreadId;

    public void Post(Action work) => Schedule(TimeSpan.Zero, work);

    public void Schedule(TimeSpan delay, Action work)
    {
        long due = clock.ElapsedTicks + (long)(Math.Max(0, delay.TotalSeconds) * Stopwatch.Frequency);
        lock (gate)
        {
            if (disposed) return;
            queue.Enqueue(work, (due, sequence++));
            Monitor.Pulse(gate);
        }
    }

    /// <summary>Blocks until everything due now has run; for tests and orderly shutdown.</summary>
    public bool Flush(TimeSpan timeout)
    {
        if (IsOnDispatcherThread) return false;
        using var done = new ManualResetEventSlim();
        Post(done.Set);
        return done.Wait(timeout);
    }

    private void Run()
    {
        while (true)
        {
            Action work;
            lock (gate)
            {
                while (true)
                {
                    if (disposed) return;
                    if (queue.TryPeek(out _, out var key))
                    {
                        long wait = key.due - clock.ElapsedTicks;
                        if (wait <= 0)
                        {
                            work = queue.Dequeue();
                            break;
                        }
                        int ms = (int)Math.Clamp(wait * 1000 / Stopwatch.Frequency, 1, int.MaxValue);
                        Monitor.Wait(gate, ms);
                    }
                    else
                    {
                        Monitor.Wait(gate);
                    }
                }
            }
            try { work(); }
            catch (Exception e) { SdkLog.Error("MediationSdk: callback work failed: " + e); }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            queue.Clear();
            Monitor.PulseAll(gate);
        }
    }
}
