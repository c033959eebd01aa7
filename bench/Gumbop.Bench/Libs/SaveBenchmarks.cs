using BenchmarkDotNet.Attributes;
using Tavrin.Scripting.LocalSave;

namespace Gumbop.Bench.Libs;

/// <summary>
/// SaveFromFileAsync for a 100-song record. CallerThread requests saves back to back while earlier writes
/// still run (they are coalesced), so the time per call is what the caller's (frame loop's) thread spends:
/// folder check, serialization to UTF-8, hand-over to the background writer. Awaited is the whole save,
/// write and flush to disk included, for comparison.
/// (Single-invocation iterations were tried and rejected: in that mode the harness reports the
/// serialization alone at 6-7 times its time in a loop, even a loop that evicts the caches between calls.)
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class SaveBenchmarks
{
    private string _folder = "";
    private DataStorage<IDataSource> _storage = null!;
    private Task _last = Task.CompletedTask;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "gumbop-bench-save-" + Environment.ProcessId);
        Directory.CreateDirectory(_folder);
        _storage = new DataStorage<IDataSource>(_folder, "UserData", JsonInputs.Player(100));
    }

    // Returns nothing on purpose: a returned Task would be awaited by the harness, timing the disk write too.
    [Benchmark]
    public void SaveFromFileAsync_CallerThread() => _last = _storage.SaveFromFileAsync();

    [Benchmark]
    public Task SaveFromFileAsync_Awaited() => _storage.SaveFromFileAsync();

    [GlobalCleanup]
    public void Cleanup()
    {
        try { _last.GetAwaiter().GetResult(); } catch (IOException) { }
        Directory.Delete(_folder, recursive: true);
    }
}
