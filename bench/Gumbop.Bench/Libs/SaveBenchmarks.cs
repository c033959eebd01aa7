using BenchmarkDotNet.Attributes;
using Tavrin.Scripting.LocalSave;

namespace Gumbop.Bench.Libs;

/// <summary>
/// The part of SaveFromFileAsync that runs on the caller's (frame loop's) thread for a 100-song record:
/// folder check, serialization to UTF-8 and handing the bytes to the background writer.
/// </summary>
public abstract class SaveBenchmarkBase
{
    private string _folder = "";
    protected DataStorage<IDataSource> Storage = null!;
    protected Task Last = Task.CompletedTask;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "gumbop-bench-save-" + Environment.ProcessId + "-" + GetType().Name);
        Directory.CreateDirectory(_folder);
        Storage = new DataStorage<IDataSource>(_folder, "UserData", JsonInputs.Player(100));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Last.GetAwaiter().GetResult(); } catch (IOException) { }
        Directory.Delete(_folder, recursive: true);
    }
}

/// <summary>
/// As in the game: the previous write has finished when the next save is asked for. One call per
/// iteration, so waiting for the previous write stays outside the measurement.
/// </summary>
[MemoryDiagnoser]
[WarmupCount(20), IterationCount(300), InvocationCount(1, 1), GcForce(false)]
public class SaveCallerThreadBenchmarks : SaveBenchmarkBase
{
    [IterationSetup]
    public void WaitForPreviousWrite() => Last.GetAwaiter().GetResult();

    // Returns nothing on purpose: a returned Task would be awaited by the harness, timing the disk write too.
    [Benchmark]
    public void SaveFromFileAsync_OneSaveInFlight() => Last = Storage.SaveFromFileAsync();
}

/// <summary>Worst case: saves requested back to back while earlier writes still run (they are coalesced).</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class SaveBackToBackBenchmarks : SaveBenchmarkBase
{
    [Benchmark]
    public void SaveFromFileAsync_BackToBack() => Last = Storage.SaveFromFileAsync();

    // The whole save including the background write and its flush to disk, for comparison.
    [Benchmark]
    public Task SaveFromFileAsync_Awaited() => Storage.SaveFromFileAsync();
}
