namespace Tavrin.Analytics.EventLogging.Client.Storage;

/// <summary>
/// A directory of event files used as a queue: oldest name first, capped at a maximum number of files.
/// Every file operation of every instance runs under one process-wide asynchronous lock. The send
/// loop reads with <see cref="PeekAsync"/> and deletes only once the event is delivered, so a crash
/// mid-drain repeats an event rather than losing it.
/// </summary>
public sealed class LocalStorage
{
    private const string TempSuffix = ".tmp";

    private static readonly SemaphoreSlim _semaphoreSlim = new(1, 1);

    private readonly string _persistentDataDirPath;
    private readonly int _maxFileCount;
    private int _currentFileCount;

    // The names in the directory, in name order. Save keys sort by time, so the first is the oldest.
    // Listing the directory on every dequeue would be quadratic over a full queue, and the listing
    // order of most file systems is not the save order anyway.
    private readonly SortedSet<string> _fileNames = new(StringComparer.Ordinal);

    // Files handed out by PeekAsync whose delivery is not settled yet: on disk, but not offered again.
    private readonly HashSet<string> _inFlight = new(StringComparer.Ordinal);

    public LocalStorage(string persistentDataDirPath, int maxFileCount)
    {
        if (string.IsNullOrEmpty(persistentDataDirPath)) throw new ArgumentException("A directory is required.", nameof(persistentDataDirPath));
        if (maxFileCount < 1) throw new ArgumentOutOfRangeException(nameof(maxFileCount), "The maximum file count must be at least 1.");
        _persistentDataDirPath = persistentDataDirPath;
        _maxFileCount = maxFileCount;
        Directory.CreateDirectory(_persistentDataDirPath);
        _semaphoreSlim.Wait();
        try
        {
            // Files left by an earlier run are part of the queue and will be sent.
            Rescan();
        }
        finally
        {
            _semaphoreSlim.Release();
        }
    }

    public string DirectoryPath => _persistentDataDirPath;
    public int MaxFileCount => _maxFileCount;
    public int CurrentFileCount => Volatile.Read(ref _currentFileCount);

    public bool HasLoadableData() => Volatile.Read(ref _currentFileCount) > 0;

    public async Task SaveAsync(string key, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        ValidateKey(key);
        await _semaphoreSlim.WaitAsync().ConfigureAwait(false);
        try
        {
            await WriteLockedAsync(key, data).ConfigureAwait(false);
        }
        finally
        {
            _semaphoreSlim.Release();
        }
        await HandleMaxFileCountOverflow().ConfigureAwait(false);
    }

    // Under the lock.
    private async Task WriteLockedAsync(string key, byte[] data)
    {
        string path = Path.Combine(_persistentDataDirPath, key);
        bool existed = _fileNames.Contains(key) || File.Exists(path);
        // Written beside and renamed over, so a crash never leaves a half-written event file in the queue.
        string temp = path + TempSuffix;
        try
        {
            await File.WriteAllBytesAsync(temp, data).ConfigureAwait(false);
        }
        catch (DirectoryNotFoundException)
        {
            // The folder was removed while running (a cleared data folder): make it again.
            Directory.CreateDirectory(_persistentDataDirPath);
            await File.WriteAllBytesAsync(temp, data).ConfigureAwait(false);
        }
        File.Move(temp, path, overwrite: true);
        _fileNames.Add(key);
        if (!existed) _currentFileCount++;
    }

    /// <summary>
    /// The oldest stored file not already handed out, read but left on disk: it stays there until
    /// <see cref="RemoveAsync"/> (delivered), <see cref="ReplaceAsync"/> (partly delivered) or
    /// <see cref="ReleaseAsync"/> (not delivered). Null when every stored file is handed out or none is left.
    /// </summary>
    public async Task<(string Key, byte[] Data)?> PeekAsync()
    {
        await _semaphoreSlim.WaitAsync().ConfigureAwait(false);
        try
        {
            bool rescanned = false;
            while (true)
            {
                string? name = null;
                foreach (string candidate in _fileNames)
                {
                    if (_inFlight.Contains(candidate)) continue;
                    name = candidate;
                    break;
                }
                if (name == null)
                {
                    // Files counted but none listed: the directory changed behind our back; believe it.
                    if (_inFlight.Count == 0 && _currentFileCount > 0 && !rescanned)
                    {
                        Rescan();
                        rescanned = true;
                        continue;
                    }
                    return null;
                }
                try
                {
                    byte[] bytes = await File.ReadAllBytesAsync(Path.Combine(_persistentDataDirPath, name)).ConfigureAwait(false);
                    _inFlight.Add(name);
                    return (name, bytes);
                }
                catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
                {
                    // Removed behind our back: it no longer counts; take the next one.
                    _fileNames.Remove(name);
                    _currentFileCount--;
                }
            }
        }
        finally
        {
            _semaphoreSlim.Release();
        }
    }

    /// <summary>Deletes a file handed out by <see cref="PeekAsync"/>: its event was delivered.</summary>
    public async Task RemoveAsync(string key)
    {
        await _semaphoreSlim.WaitAsync().ConfigureAwait(false);
        try
        {
            _inFlight.Remove(key);
            // Already dropped (over the cap) while it was out: nothing left to delete.
            if (!_fileNames.Remove(key)) return;
            File.Delete(Path.Combine(_persistentDataDirPath, key));
            _currentFileCount--;
        }
        finally
        {
            _semaphoreSlim.Release();
        }
    }

    /// <summary>Rewrites a file handed out by <see cref="PeekAsync"/> (crash-safely) and offers it again.</summary>
    public async Task ReplaceAsync(string key, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        ValidateKey(key);
        await _semaphoreSlim.WaitAsync().ConfigureAwait(false);
        try
        {
            _inFlight.Remove(key);
            await WriteLockedAsync(key, data).ConfigureAwait(false);
        }
        finally
        {
            _semaphoreSlim.Release();
        }
        await HandleMaxFileCountOverflow().ConfigureAwait(false);
    }

    /// <summary>Offers a file handed out by <see cref="PeekAsync"/> again, unchanged.</summary>
    public async Task ReleaseAsync(string key)
    {
        await _semaphoreSlim.WaitAsync().ConfigureAwait(false);
        try
        {
            _inFlight.Remove(key);
        }
        finally
        {
            _semaphoreSlim.Release();
        }
    }

    public async Task<byte[]> DequeueAsync()
    {
        await _semaphoreSlim.WaitAsync().ConfigureAwait(false);
        try
        {
            if (_currentFileCount < 1) throw new FileNotFoundException("Could not find any loadable files.");
            while (true)
            {
                if (_fileNames.Count == 0)
                {
                    // Something else changed the directory; believe the directory, keep the count.
                    RescanNames();
                    if (_fileNames.Count == 0) throw new FileNotFoundException("Could not find loadable file.");
                }
                string name = _fileNames.Min!;
                _fileNames.Remove(name);
                string path = Path.Combine(_persistentDataDirPath, name);
                byte[] bytes;
                try
                {
                    bytes = await File.ReadAllBytesAsync(path).ConfigureAwait(false);
                }
                catch (FileNotFoundException)
                {
                    continue; // removed behind our back: take the next one
                }
                File.Delete(path);
                _currentFileCount--;
                return bytes;
            }
        }
        finally
        {
            _semaphoreSlim.Release();
        }
    }

    private async Task HandleMaxFileCountOverflow()
    {
        while (Volatile.Read(ref _currentFileCount) > _maxFileCount)
            _ = await DequeueAsync().ConfigureAwait(false);
    }

    private void Rescan()
    {
        RescanNames();
        _currentFileCount = _fileNames.Count;
    }

    private void RescanNames()
    {
        _fileNames.Clear();
        if (!Directory.Exists(_persistentDataDirPath)) return; // a cleared data folder: SaveAsync makes it again
        foreach (string path in Directory.EnumerateFiles(_persistentDataDirPath))
        {
            string name = Path.GetFileName(path);
            if (name.EndsWith(TempSuffix, StringComparison.Ordinal))
            {
                // An interrupted write: the event it held was never counted as saved.
                TryDelete(path);
                continue;
            }
            _fileNames.Add(name);
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private static void ValidateKey(string key)
    {
        // Keys are file names inside the storage directory and nothing else.
        if (string.IsNullOrEmpty(key) || key.IndexOfAny(['/', '\\', '\0']) >= 0 || key is "." or ".."
            || key.EndsWith(TempSuffix, StringComparison.Ordinal))
            throw new ArgumentException($"Invalid event file key: \"{key}\".", nameof(key));
    }
}
