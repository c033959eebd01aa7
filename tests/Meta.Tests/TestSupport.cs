using Gumbop.Engine;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Meta.Tests;

/// <summary>A headless host over a fresh data folder (GUMBOP_DATA_DIR), removed afterwards.</summary>
public sealed class MetaHost : IDisposable
{
    public HeadlessHost Host { get; }
    public string DataDir { get; }

    private readonly bool ownsDataDir;

    /// <summary>A given <paramref name="dataDir"/> is kept afterwards, so a second host can "restart" on it.</summary>
    public MetaHost(Action? register = null, string? dataDir = null, int? startScene = null)
    {
        ownsDataDir = dataDir == null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "gumbop-meta-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Environment.SetEnvironmentVariable("GUMBOP_DATA_DIR", DataDir);
        Host = new HeadlessHost(new HeadlessOptions { DataDir = DataDir, Register = register, StartScene = startScene });
    }

    public void Invoke(Action action) => Host.Invoke(action);

    public T Get<T>(Func<T> read)
    {
        T value = default!;
        Host.Invoke(() => value = read());
        return value;
    }

    public void Dispose()
    {
        Host.Dispose();
        if (ownsDataDir)
            try { Directory.Delete(DataDir, true); } catch { /* best effort */ }
    }

    /// <summary>The repository root (the folder that holds Gumbop.slnx), found from the test binaries.</summary>
    public static string RepoRoot
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Gumbop.slnx"))) dir = dir.Parent;
            return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
        }
    }
}
