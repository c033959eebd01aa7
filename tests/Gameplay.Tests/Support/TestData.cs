namespace Gameplay.Tests;

/// <summary>Locates the repository root and the shared third-party test data beside it.</summary>
public static class TestData
{
    public static string RepoRoot { get; } = FindRepoRoot();

    private static string Expected => Path.GetFullPath(Path.Combine(RepoRoot, "..", "shared", "testdata"));

    /// <summary>../shared/testdata relative to the repository root, or null where it is absent.</summary>
    public static string? Dir { get; } = Directory.Exists(Expected) ? Expected : null;

    /// <summary>The data folder; its absence fails the test (reached only where the test was not skipped, i.e. under CI).</summary>
    public static string Required => Dir ?? throw new DirectoryNotFoundException(
        $"shared test data not found at {Expected}; under CI the shared test data must be present");

    /// <summary>
    /// Why a test needing the data is skipped: where the data is absent, except under CI (CI=true), where the
    /// test runs and fails instead, so the peer tests cannot silently stop running. Null: not skipped.
    /// </summary>
    public static string? SkipReason(bool present, string? ci)
    {
        if (present || Ci.IsSet(ci)) return null;
        return $"shared test data not found at {Expected}";
    }

    private static string FindRepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Gumbop.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("Gumbop.slnx not found above " + AppContext.BaseDirectory);
    }
}

/// <summary>A fact that needs the shared test data; skipped, saying why, where it is absent (failed under CI).</summary>
public sealed class TestDataFactAttribute : FactAttribute
{
    public TestDataFactAttribute()
    {
        Skip = TestData.SkipReason(TestData.Dir != null, Environment.GetEnvironmentVariable("CI"));
    }
}
