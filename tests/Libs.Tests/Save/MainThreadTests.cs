/*
 * Checks that DataStorage.LoadFromFileAsync resumes on the thread that called it and does not
 * block that thread while a file opens. LoopContext is installed as the current
 * SynchronizationContext, so awaits started on the test thread post their continuations to its
 * queue. RunUntil then runs them on the test thread until the load is done. Both tests put the
 * previous context back in a finally block.
 */
using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Tavrin.Scripting.LocalSave;

namespace Libs.Tests.Save;

public class MainThreadTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>A one-thread loop like the game's: continuations posted to it run only when it pumps.</summary>
    private sealed class LoopContext : SynchronizationContext
    {
        /// <summary>
        /// Post may be called from a pool thread while the loop is taking, so the queue must be
        /// thread-safe and able to wait.
        /// </summary>
        private readonly BlockingCollection<(SendOrPostCallback, object?)> _queue = new();

        public override void Post(SendOrPostCallback d, object? state) => _queue.Add((d, state));

        /// <summary>
        /// Runs callbacks on the calling thread until the task ends, then drains what is left. It
        /// does not rethrow the task's exception; a caller who wants it must ask the task.
        /// </summary>
        public void RunUntil(Task task)
        {
            while (!task.IsCompleted)
            {
                // Fails after five seconds without a callback, so a lost continuation cannot hang
                // the run.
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
        // Saved before the loop is installed, since nothing pumps the loop at this point and a
        // continuation posted to it would wait forever.
        await writer.SaveFromFileAsync();

        var loop = new LoopContext();
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(loop);
        try
        {
            int loopThread = Environment.CurrentManagedThreadId;
            var storage = new DataStorage<IDataSource>(_folder.Path, "UserData", new PlayerRecord());
            int? replacedOn = null;
            async Task LoadAndNote()
            {
                await storage.LoadFromFileAsync();
                // Runs after the await and so records the thread on which the load handed back
                // control.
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
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    [Fact]
    public void Loading_from_a_file_that_is_slow_to_open_leaves_the_loop_free()
    {
        if (!OperatingSystem.IsLinux()) return; // named pipes as files are a Linux fixture
        string path = Path.Combine(_folder.Path, "UserData");
        // C# has no octal literals, so "600" is converted from base 8: 6 * 64 = 384, read and
        // write for the owner.
        Assert.Equal(0, mkfifo(path, Convert.ToUInt32("600", 8)));
        string saved = "{\"Data\":{\"Gold\":{\"Value\":77}}}";

        // A named pipe's open blocks until its writer opens it. The writer waits for the test to say so,
        // or gives up waiting after a while; a loop blocked in the open can never say so.
        using var release = new ManualResetEventSlim();
        bool writerGaveUpWaiting = false;
        var writer = Task.Run(() =>
        {
            // Wait returns false only on a timeout, so the flag turns true when eight seconds pass
            // without a Set.
            writerGaveUpWaiting = !release.Wait(TimeSpan.FromSeconds(8));
            File.WriteAllText(path, saved);
        });

        var loop = new LoopContext();
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(loop);
        try
        {
            var storage = new DataStorage<IDataSource>(_folder.Path, "UserData", new PlayerRecord());
            var load = storage.LoadFromFileAsync();
            // Must come before release.Set. If the load had blocked in the open, this line would
            // be reached only after the writer gave up, with the flag already true.
            Assert.False(writerGaveUpWaiting, "the load blocked its caller until the pipe's writer came");
            Assert.False(load.IsCompleted);
            release.Set();
            loop.RunUntil(load);
            // RunUntil ignores a failed load; this rethrows its exception before the value is
            // checked.
            load.GetAwaiter().GetResult();
            Assert.Equal(77, ((PlayerRecord)storage.Value).Gold.Value);
        }
        finally
        {
            // Repeats the Set for the case where an assertion failed before the first one;
            // otherwise the writer would sit out its eight seconds.
            release.Set();
            SynchronizationContext.SetSynchronizationContext(previous);
            // Lets the writer finish before the event and the folder are disposed. The wait is
            // bounded because the writer stays blocked if no reader opens the pipe.
            writer.Wait(TimeSpan.FromSeconds(10));
        }
    }
}
