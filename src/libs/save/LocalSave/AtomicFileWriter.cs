using System.Collections.Concurrent;
using System.Text;

namespace Tavrin.Scripting.LocalSave;

/// <summary>
/// Writes whole files so that a crash leaves either the old or the new complete file: the text goes to a
/// temporary file in the same folder, is flushed to the disk, and is renamed over the target.
/// Writes of one path run one at a time; requests that arrive while a write runs are coalesced into the
/// newest one, and every waiting request completes when a text at least as new as its own is on disk.
/// </summary>
internal sealed class AtomicFileWriter
{
    private static readonly ConcurrentDictionary<string, AtomicFileWriter> Writers = new(
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparer.OrdinalIgnoreCase : StringComparer.Ordinal);

    internal static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    private readonly string _path;
    private readonly object _gate = new();
    private PooledBuffer? _pending;
    private List<TaskCompletionSource>? _pendingWaiters;
    private bool _writing;
    private Task _latest = Task.CompletedTask;

    private AtomicFileWriter(string path) => _path = path;

    static AtomicFileWriter()
    {
        // Writes run on pool threads, which die with the process: on a normal exit, let the last save
        // land (bounded, so a hung disk cannot hold the exit forever).
        AppDomain.CurrentDomain.ProcessExit += (_, _) => WaitForAll(TimeSpan.FromSeconds(3));
    }

    /// <summary>Blocks until every write requested so far has ended; false when the timeout came first.</summary>
    public static bool WaitForAll(TimeSpan timeout)
    {
        var pending = new List<Task>();
        foreach (var writer in Writers.Values)
        {
            lock (writer._gate)
            {
                if (!writer._latest.IsCompleted) pending.Add(writer._latest);
            }
        }
        if (pending.Count == 0) return true;
        try
        {
            return Task.WaitAll(pending.ToArray(), timeout);
        }
        catch (AggregateException)
        {
            return true; // ended, if with errors: the callers of those saves have them
        }
    }

    public static string TempPathOf(string path) => path + ".tmp";

    public static Task WriteAsync(string path, string text) => WriteAsync(path, PooledBuffer.FromBytes(Utf8NoBom.GetBytes(text)));

    /// <summary>Takes ownership of <paramref name="content"/> (UTF-8 bytes) and disposes it once written or superseded.</summary>
    public static Task WriteAsync(string path, PooledBuffer content)
    {
        var writer = Writers.GetOrAdd(Path.GetFullPath(path), static p => new AtomicFileWriter(p));
        return writer.Enqueue(content);
    }

    /// <summary>Completes once every write requested so far for <paramref name="path"/> has ended, failed or not.</summary>
    public static Task WhenWrittenAsync(string path)
    {
        if (!Writers.TryGetValue(Path.GetFullPath(path), out var writer)) return Task.CompletedTask;
        Task latest;
        lock (writer._gate) latest = writer._latest;
        return latest.ContinueWith(static _ => { }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private Task Enqueue(PooledBuffer content)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        bool start;
        lock (_gate)
        {
            _pending?.Dispose();
            _pending = content;
            (_pendingWaiters ??= new List<TaskCompletionSource>()).Add(done);
            start = !_writing;
            _writing = true;
            _latest = done.Task;
        }
        if (start)
            _ = Task.Run(WriteLoop);
        return done.Task;
    }

    private void WriteLoop()
    {
        while (true)
        {
            PooledBuffer content;
            List<TaskCompletionSource> waiters;
            lock (_gate)
            {
                if (_pendingWaiters == null)
                {
                    _writing = false;
                    return;
                }
                content = _pending!;
                waiters = _pendingWaiters;
                _pending = null;
                _pendingWaiters = null;
            }

            Exception? error = null;
            try
            {
                WriteFile(_path, content.Written);
            }
            catch (Exception ex)
            {
                error = ex;
            }
            finally
            {
                content.Dispose();
            }
            foreach (var waiter in waiters)
            {
                if (error == null) waiter.TrySetResult();
                else waiter.TrySetException(error);
            }
        }
    }

    private static void WriteFile(string path, ReadOnlySpan<byte> bytes)
    {
        string temp = TempPathOf(path);
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
