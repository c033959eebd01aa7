namespace Libs.Tests;

public static class TestPaths
{
    /// <summary>The folder holding Gumbop.slnx, found from the test binaries upward.</summary>
    public static string RepoRoot
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Gumbop.slnx")))
                dir = dir.Parent;
            return dir?.FullName ?? throw new InvalidOperationException("Gumbop.slnx not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>
    /// Third-party test data lives beside the repository, not in it. A linked worktree looks beside the
    /// main checkout as well.
    /// </summary>
    public static string SharedTestData
    {
        get
        {
            string root = RepoRoot;
            string beside = Path.GetFullPath(Path.Combine(root, "..", "shared", "testdata"));
            if (Directory.Exists(beside)) return beside;
            string? main = MainCheckoutOf(root);
            if (main != null)
            {
                string besideMain = Path.GetFullPath(Path.Combine(main, "..", "shared", "testdata"));
                if (Directory.Exists(besideMain)) return besideMain;
            }
            return beside;
        }
    }

    /// <summary>
    /// Skips the running test, saying why, when <paramref name="folder"/> of the shared test data is absent.
    /// Under CI (CI=true) the absence fails the test instead, so the peer tests cannot silently stop running.
    /// </summary>
    public static void RequireSharedFolder(string folder, string what)
    {
        switch (WhenMissing(Directory.Exists(folder), Environment.GetEnvironmentVariable("CI")))
        {
            case Outcome.Fail:
                throw new DirectoryNotFoundException(what + " not found at " + folder + "; under CI the shared test data must be present");
            case Outcome.Skip:
                Skip.If(true, what + " not found at " + folder);
                break;
        }
    }

    public enum Outcome { Run, Skip, Fail }

    public static Outcome WhenMissing(bool present, string? ci) =>
        present ? Outcome.Run : Ci.IsSet(ci) ? Outcome.Fail : Outcome.Skip;

    // A linked worktree has a .git file "gitdir: <main>/.git/worktrees/<name>".
    private static string? MainCheckoutOf(string root)
    {
        string gitFile = Path.Combine(root, ".git");
        if (!File.Exists(gitFile)) return null;
        string line = File.ReadAllText(gitFile).Trim();
        if (!line.StartsWith("gitdir:", StringComparison.Ordinal)) return null;
        var gitDir = new DirectoryInfo(Path.GetFullPath(Path.Combine(root, line["gitdir:".Length..].Trim())));
        while (gitDir != null && gitDir.Name != ".git") gitDir = gitDir.Parent;
        return gitDir?.Parent?.FullName;
    }
}
