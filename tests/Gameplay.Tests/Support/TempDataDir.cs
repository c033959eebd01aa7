using Gumbop.Engine;

// The engine's state (data folder, preferences, frame loop) is process-wide: run tests one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Gameplay.Tests;

/// <summary>A fresh data folder for one test, set as GUMBOP_DATA_DIR and removed afterwards.</summary>
public sealed class TempDataDir : IDisposable
{
    private readonly string? previous = Environment.GetEnvironmentVariable("GUMBOP_DATA_DIR");
    public string Path { get; } = Directory.CreateTempSubdirectory("gumbop-gameplay-").FullName;

    public TempDataDir()
    {
        Environment.SetEnvironmentVariable("GUMBOP_DATA_DIR", Path);
        Application.DataPathOverride = Path;
    }

    public void Dispose()
    {
        Application.DataPathOverride = null;
        Environment.SetEnvironmentVariable("GUMBOP_DATA_DIR", previous);
        try { Directory.Delete(Path, true); } catch (IOException) { }
    }
}
