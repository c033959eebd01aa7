/*
 * Checks that a load awaited under a one-thread synchronization context resumes on the thread that
 * started it. One storage saves a record holding 31 gold, then a second storage with the same
 * folder and name loads it while LoopContext is current. The test thread itself pumps the queue
 * until the load ends.
 */
using System.Collections.Concurrent;
using Tavrin.Scripting.LocalSave;

namespace Libs.Tests.Save;

public class MainThreadTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>A one-thread loop like the game's: continuations posted to it run only when it pumps.</summary>
    private sealed class LoopContext : SynchronizationContext
    {
        private readonly BlockingCollection<(SendOrPostCallback, object?)> _queue = new();

        public override void Post(SendOrPostCallback d, object? state) => _queue.Add((d, state));

        /// <summary>
        /// Callbacks run on the calling thread. The 5000 ms limit applies to each wait for a
        /// callback, not to the whole task.
        /// </summary>
        public void RunUntil(Task task)
        {
            while (!task.IsCompleted)
            {
                if (_queue.TryTake(out var item, 5000)) item.Item1(item.Item2);
                else throw new TimeoutException("the loop received no continuation");
            }
            while (_queue.TryTake(out var rest)) rest.Item1(rest.Item2);
        }
    }

    [Fact]
    public async Task Loading_replaces_the_record_on_the_loop_that_asked()
    {
        var writer = new DataStorage<IDataSource>(_folder.Path, "UserData", new PlayerRecord { Gold = 31 });
        await writer.SaveFromFileAsync();

        var loop = new LoopContext();
        var previous = SynchronizationContext.Current;
        // Must come before the load starts, because an await captures the context current when it
        // suspends.
        SynchronizationContext.SetSynchronizationContext(loop);
        try
        {
            int loopThread = Environment.CurrentManagedThreadId;
            var storage = new DataStorage<IDataSource>(_folder.Path, "UserData", new PlayerRecord());
            // Stays null if the code after the await never runs, which fails the comparison.
            int? replacedOn = null;
            async Task LoadAndNote()
            {
                await storage.LoadFromFileAsync();
                replacedOn = Environment.CurrentManagedThreadId;
            }
            loop.RunUntil(LoadAndNote());
            Assert.Equal(loopThread, replacedOn);
            Assert.Equal(31, ((PlayerRecord)storage.Value).Gold.Value);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }
}
