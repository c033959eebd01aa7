using System.Collections.Concurrent;

namespace Tavrin.Marketings.TavrinAds.Utils;

/// <summary>
/// Actions from any thread: foreground ones wait for the frame loop, background ones run on the
/// thread pool but only while the gate is open (the app is in the foreground).
/// </summary>
public class ActionQueue
{
    private readonly ConcurrentQueue<Action?> foregroundActionQue = new();
    private readonly ManualResetEvent manualResetEvent = new(true);

    public bool IsForegroundActionEmpty => foregroundActionQue.IsEmpty;

    /// <summary>Number of foreground entries waiting; a snapshot, for diagnostics.</summary>

    public Action? DequeueForegroundAction() =>
        foregroundActionQue.TryDequeue(out var action) ? action : null;

    public void PauseBackgroundAction() => manualResetEvent.Reset();

    public void ResumeBackgroundAction() => manualResetEvent.Set();

    public void Enqueue(Action? action, bool isForegroundAction = true)
    {
        if (isForegroundAction)
            foregroundActionQue.Enqueue(action);
        else
            RunInBackground(action);
    }

    public void Enqueue<T1>(Action<T1>? action, T1 parameter, bool isForegroundAction = true)
    {
        Action wrapper = () => action?.Invoke(parameter);
        Enqueue(wrapper, isForegroundAction);
    }

    public void Enqueue<T1, T2>(Action<T1, T2>? action, T1 param1, T2 param2, bool isForegroundAction = true)
    {
        Action wrapper = () => action?.Invoke(param1, param2);
        Enqueue(wrapper, isForegroundAction);
    }

    public void Enqueue<T1, T2, T3>(Action<T1, T2, T3>? action, T1 param1, T2 param2, T3 param3,
        bool isForegroundAction = true)
    {
        Action wrapper = () => action?.Invoke(param1, param2, param3);
        Enqueue(wrapper, isForegroundAction);
    }

    public void Enqueue<T1, T2, T3, T4>(Action<T1, T2, T3, T4>? action, T1 param1, T2 param2, T3 param3,
        T4 param4, bool isForegroundAction = true)
    {
        Action wrapper = () => action?.Invoke(param1, param2, param3, param4);
        Enqueue(wrapper, isForegroundAction);
    }

    private void RunInBackground(Action? action)
    {
        ThreadPool.QueueUserWorkItem(_ =>
        {
            manualResetEvent.WaitOne();
            action?.Invoke();
        });
    }
}
