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

    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    private readonly string _path;
    private readonly object _gate = new();
    private string? _pendingText;
    private List<TaskCompletionSource>? _pendingWaiters;
    private bool _writing;

    private AtomicFileWriter(string path) => _path = path;

    public static string TempPathOf(string path) => path + ".tmp";

    public static Task WriteAsync(string path, string text)
    {
        var writer = Writers.GetOrAdd(Path.GetFullPath(path), static p => new AtomicFileWriter(p));
        return writer.Enqueue(text);
    }

    private Task Enqueue(string text)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        bool start;
        lock (_gate)
        {
            _pendingText = text;
            (_pendingWaiters ??= new List<TaskCompletionSource>()).Add(done);
            start = !_writing;
            _writing = true;
        }
        if (start)
            _ = Task.Run(WriteLoop);
        return done.Task;
    }

    private void WriteLoop()
    {
        while (true)
        {
            string text;
            List<TaskCompletionSource> waiters;
            lock (_gate)
            {
                if (_pendingWaiters == null)
                {
                    _writing = false;
                    return;
                }
                text = _pendingText!;
                waiters = _pendingWaiters;
                _pendingText = null;
                _pendingWaiters = null;
            }

            Exception? error = null;
            try
            {
                WriteFile(_path, text);
            }
            catch (Exception ex)
            {
                error = ex;
            }
            foreach (var waiter in waiters)
            {
                if (error == null) waiter.TrySetResult();
                else waiter.TrySetException(error);
            }
        }
    }

    private static void WriteFile(string path, string text)
    {
        string temp = TempPathOf(path);
        try
        {
            byte[] bytes = Utf8NoBom.GetBytes(text);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None))
            {
                stream.Write(bytes, 0, bytes.Length);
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
