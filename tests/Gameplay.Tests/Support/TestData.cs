namespace Gameplay.Tests;

/// <summary>Locates the repository root and the shared third-party test data beside it.</summary>
public static class TestData
{
    public static string RepoRoot { get; } = FindRepoRoot();

    /// <summary>../shared/testdata relative to the repository root, or null where it is absent.</summary>
    public static string? Dir { get; } = Directory.Exists(Path.Combine(RepoRoot, "..", "shared", "testdata"))
        ? Path.GetFullPath(Path.Combine(RepoRoot, "..", "shared", "testdata"))
        : null;

    private static string FindRepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Gumbop.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("Gumbop.slnx not found above " + AppContext.BaseDirectory);
    }
}

/// <summary>A fact that needs the shared test data; skipped, saying why, where it is absent.</summary>
public sealed class TestDataFactAttribute : FactAttribute
{
    public TestDataFactAttribute()
    {
        if (TestData.Dir is null)
            Skip = $"shared test data not found at {Path.Combine(TestData.RepoRoot, "..", "shared", "testdata")}";
    }
}
