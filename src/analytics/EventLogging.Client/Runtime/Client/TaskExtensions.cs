namespace Tavrin.Analytics.EventLogging.Client;

public static class TaskExtensions
{
    /// <summary>Lets a task run without awaiting it. Its outcome is dropped (the loops log their own failures).</summary>
    public static void Forget(this Task task)
    {
        if (task.IsCompleted)
        {
            _ = task.Exception;
            return;
        }
        task.ContinueWith(static t => _ = t.Exception, CancellationToken.None,
            TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }
}
