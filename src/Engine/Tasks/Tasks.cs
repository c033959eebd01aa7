using System.Runtime.CompilerServices;

namespace Gumbop.Engine;

/// <summary>Which clock a delay counts.</summary>
public enum DelayType
{
    /// <summary>Game time: stops while Time.timeScale is 0.</summary>
    GameTime,
    /// <summary>Frame time ignoring the time scale.</summary>
    UnscaledTime,
    /// <summary>Wall-clock time (simulated in the headless host).</summary>
    Realtime,
}

/// <summary>
/// Awaitable waits driven by the frame loop. Every wait completes in the task phase of a frame
/// (after Update, before tweens); an await started on the loop resumes there, in that frame.
/// Cancelling the token ends the wait with an OperationCanceledException.
/// </summary>
public static class Tasks
{
    public static Task CompletedTask => Task.CompletedTask;

    public static Task Delay(int milliseconds, DelayType delayType = DelayType.GameTime, CancellationToken cancellationToken = default) =>
        TaskWaits.Delay(milliseconds / 1000.0, delayType, cancellationToken);

    public static Task Delay(int milliseconds, bool ignoreTimeScale, CancellationToken cancellationToken = default) =>
        TaskWaits.Delay(milliseconds / 1000.0, ignoreTimeScale ? DelayType.UnscaledTime : DelayType.GameTime, cancellationToken);

    public static Task Delay(TimeSpan delay, DelayType delayType = DelayType.GameTime, CancellationToken cancellationToken = default) =>
        TaskWaits.Delay(delay.TotalSeconds, delayType, cancellationToken);

    /// <summary>Waits this many seconds of the given clock.</summary>
    public static Task WaitForSeconds(float seconds, DelayType delayType = DelayType.GameTime, CancellationToken cancellationToken = default) =>
        TaskWaits.Delay(seconds, delayType, cancellationToken);

    /// <summary>Resumes in the task phase of the next frame.</summary>
    public static Task NextFrame(CancellationToken cancellationToken = default) => TaskWaits.Frames(1, cancellationToken);

    /// <summary>Resumes after <paramref name="frames"/> frames.</summary>
    public static Task DelayFrame(int frames, CancellationToken cancellationToken = default) => TaskWaits.Frames(Math.Max(1, frames), cancellationToken);

    /// <summary>Resumes at the next task phase: this frame's if it has not run yet, else the next frame's.</summary>
    public static Task Yield(CancellationToken cancellationToken = default) => TaskWaits.Frames(0, cancellationToken);

    /// <summary>Completes once the predicate is true; checked now, then in every task phase.</summary>
    public static Task WaitUntil(Func<bool> predicate, CancellationToken cancellationToken = default) =>
        TaskWaits.Until(predicate, false, cancellationToken);

    /// <summary>Completes once the predicate is false; checked now, then in every task phase.</summary>
    public static Task WaitWhile(Func<bool> predicate, CancellationToken cancellationToken = default) =>
        TaskWaits.Until(predicate, true, cancellationToken);

    /// <summary>Completes when the token is cancelled (never faults).</summary>
    public static Task WaitUntilCanceled(CancellationToken cancellationToken)
    {
        var tcs = new TaskCompletionSource();
        cancellationToken.Register(static s => ((TaskCompletionSource)s!).TrySetResult(), tcs);
        return tcs.Task;
    }

    /// <summary>Resumes at the end of the current frame, after rendering and before destruction.</summary>
    public static Task WaitForEndOfFrame(CancellationToken cancellationToken = default) => TaskWaits.EndOfFrame(cancellationToken);

    public static Task WhenAll(params Task[] tasks) => Task.WhenAll(tasks);
    public static Task WhenAll(IEnumerable<Task> tasks) => Task.WhenAll(tasks);
    public static Task<T[]> WhenAll<T>(params Task<T>[] tasks) => Task.WhenAll(tasks);
    public static Task<T[]> WhenAll<T>(IEnumerable<Task<T>> tasks) => Task.WhenAll(tasks);
    public static Task<Task> WhenAny(params Task[] tasks) => Task.WhenAny(tasks);

    /// <summary>Runs the work on the thread pool; awaiting it from the loop resumes on the loop.</summary>
    public static Task RunOnThreadPool(Func<Task> work, CancellationToken cancellationToken = default) => Task.Run(work, cancellationToken);
    public static Task<T> RunOnThreadPool<T>(Func<Task<T>> work, CancellationToken cancellationToken = default) => Task.Run(work, cancellationToken);
    public static Task RunOnThreadPool(Action work, CancellationToken cancellationToken = default) => Task.Run(work, cancellationToken);

    /// <summary>await Tasks.SwitchToMainThread() continues on the frame loop.</summary>
    public static MainThreadAwaitable SwitchToMainThread() => default;

    /// <summary>await Tasks.SwitchToThreadPool() continues on a pool thread.</summary>
    public static ThreadPoolAwaitable SwitchToThreadPool() => default;

    /// <summary>Starts an async flow on the loop without awaiting it; errors are logged.</summary>
    public static void Void(Func<Task> flow) => flow().Forget();

    public static Task FromResult(bool _) => Task.CompletedTask;
    public static Task<T> FromResult<T>(T value) => Task.FromResult(value);
    public static Task FromCanceled(CancellationToken token) => Task.FromCanceled(token);
    public static Task FromException(Exception e) => Task.FromException(e);
}

public readonly struct MainThreadAwaitable
{
    public Awaiter GetAwaiter() => default;

    public readonly struct Awaiter : ICriticalNotifyCompletion
    {
        public bool IsCompleted => FrameLoop.Current is { } loop && loop.SyncContext.IsLoopThread && SynchronizationContext.Current == loop.SyncContext;
        public void GetResult() { }
        public void OnCompleted(Action continuation) => Schedule(continuation);
        public void UnsafeOnCompleted(Action continuation) => Schedule(continuation);

        private static void Schedule(Action continuation)
        {
            var ctx = FrameLoop.Current?.SyncContext ?? FrameLoop.PendingContext;
            ctx.Post(static s => ((Action)s!)(), continuation);
        }
    }
}

public readonly struct ThreadPoolAwaitable
{
    public Awaiter GetAwaiter() => default;

    public readonly struct Awaiter : ICriticalNotifyCompletion
    {
        public bool IsCompleted => false;
        public void GetResult() { }
        public void OnCompleted(Action continuation) => ThreadPool.QueueUserWorkItem(static s => ((Action)s!)(), continuation);
        public void UnsafeOnCompleted(Action continuation) => ThreadPool.UnsafeQueueUserWorkItem(static s => ((Action)s!)(), continuation);
    }
}

public static class TaskExtensions
{
    /// <summary>
    /// Runs the task without awaiting it. An exception escaping it is logged with the name of the
    /// object whose hook started it (or <paramref name="context"/>) and its stack; cancellation is not an error.
    /// </summary>
    public static void Forget(this Task task, Object? context = null)
    {
        string? origin = context is not null ? Object.SafeName(context) : World.current is { } cur ? Object.SafeName(cur) : null;
        if (task.IsCompleted) { Observe(task, origin); return; }
        task.ContinueWith(static (t, s) => Observe(t, (string?)s), origin, CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    public static void Forget(this ValueTask task, Object? context = null) => task.AsTask().Forget(context);

    private static void Observe(Task t, string? origin)
    {
        if (!t.IsFaulted) return;
        foreach (var e in t.Exception!.Flatten().InnerExceptions)
        {
            if (e is OperationCanceledException) continue;
            string where = origin is not null ? $"'{origin}'" : ThrowingComponent(e) is { } type ? type : "";
            Debug.LogException(e, where.Length == 0 ? "Unhandled exception in a fire-and-forget task" : $"Unhandled exception in a fire-and-forget task of {where}");
        }
    }

    // Without a known object, name the component class and method the failure came from.
    private static string? ThrowingComponent(Exception e)
    {
        foreach (var frame in new System.Diagnostics.StackTrace(e, false).GetFrames())
        {
            var method = frame.GetMethod();
            var type = method?.DeclaringType;
            if (type == null) continue;
            string member = method!.Name;
            // Async methods run in a compiler-made state machine nested in the real type: "<Blink>d__12".
            if (type.IsDefined(typeof(CompilerGeneratedAttribute), false) && type.DeclaringType != null)
            {
                int open = type.Name.IndexOf('<'), close = type.Name.IndexOf('>');
                if (open >= 0 && close > open) member = type.Name[(open + 1)..close];
                type = type.DeclaringType;
            }
            if (typeof(Component).IsAssignableFrom(type)) return $"{type.Name}.{member}";
        }
        return null;
    }

    /// <summary>Awaits the task but turns cancellation into a false result instead of an exception.</summary>
    public static async Task<bool> SuppressCancellationThrow(this Task task)
    {
        try { await task; return false; }
        catch (OperationCanceledException) { return true; }
    }

    /// <summary>Cancelled when the component (or, for engine components, its object) is destroyed.</summary>
    public static CancellationToken GetCancellationTokenOnDestroy(this Component component) =>
        component is MonoBehaviour mb ? mb.destroyCancellationToken : component.gameObject.DestroyToken;

    public static CancellationToken GetCancellationTokenOnDestroy(this GameObject gameObject) => gameObject.DestroyToken;
}
