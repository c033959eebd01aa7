/*
 * Starts the built desktop program as a child process with a temporary data folder, then checks
 * its output, its exit code and the files it leaves. The path is looked up once into a static
 * field. The theory attribute reads that field and skips the cases when no build was found, so the
 * test body can use the path without a check of its own.
 */
using System.Diagnostics;

namespace Gameplay.Tests.Session;

/// <summary>The executable's developer shortcut: a whole song without a window, one result line, exit 0.</summary>
public class CommandLineTests
{
    private static readonly string? Exe = FindExe();

    private static string? FindExe()
    {
        // Debug is tried first, so with both builds present the Debug one runs, even if Release is
        // newer.
        foreach (var config in new[] { "Debug", "Release" })
        {
            string p = Path.Combine(TestData.RepoRoot, "src", "Gumbop.Desktop", "bin", config, "net10.0", "Gumbop.Desktop.dll");
            if (File.Exists(p)) return p;
        }
        return null;
    }

    public sealed class ExeTheoryAttribute : TheoryAttribute
    {
        public ExeTheoryAttribute()
        {
            if (Exe is null) Skip = "Gumbop.Desktop is not built (build the solution first)";
        }
    }

    // The pointer bot, and the bots that play with the keys and with a gamepad's stick.
    [ExeTheory]
    [InlineData("")]
    [InlineData("keys")]
    [InlineData("pad")]
    public void HeadlessAutoplayPrintsOneResultLineAndExitsZero(string mode)
    {
        using var dir = new TempDataDir();
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        string[] autoplay = mode == "" ? ["--autoplay"] : ["--autoplay", mode];
        foreach (var a in (string[])[Exe!, "--headless", .. autoplay, "--song", "0", "--data-dir", dir.Path]) psi.ArgumentList.Add(a);
        psi.Environment["GUMBOP_LOG_CONSOLE"] = "0";
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the child runs. If one filled up unread, the child would
        // block on writing and the wait below would time out.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "the run did not end");
        var lines = stdout.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.StartsWith("result:")).ToList();
        // Checked before the result line, so a failed run reports the child's error output rather
        // than just a missing line.
        Assert.True(p.ExitCode == 0, stderr.Result);
        var line = Assert.Single(lines).TrimEnd('\r');
        Assert.Matches(@"^result: clear song=0 score=[1-9][0-9]* percent=100 stars=3$", line);
        Assert.True(File.Exists(Path.Combine(dir.Path, "UserData")));
        // The shortcut's song events carry the player's id, as after a normal start-up.
        var events = File.ReadAllLines(Path.Combine(dir.Path, "Analytics", "events.jsonl"));
        foreach (var name in new[] { "play_start", "play_clear" })
        {
            var e = Assert.Single(events, l => l.Contains($"\"name\":\"{name}\""));
            Assert.Matches("\"user_id\",\"value\":\"[0-9a-f-]{36}\"", e);
        }
    }
}
