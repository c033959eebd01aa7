/*
 * Runs the game headless on a temporary content folder whose common table holds one unparsable
 * value, and checks that start-up ends with a failure exit code and a message naming the table,
 * line and column. The folder is mostly symbolic links into the shipped content; only the files of
 * Table are copied.
 */
namespace EndToEnd.Tests;

public class StartupFailureTests
{
    [Fact]
    public void A_headless_run_over_a_broken_table_names_it_and_exits_with_a_failure()
    {
        // The shipped content with a copied, broken common table; everything else linked.
        string content = Directory.CreateTempSubdirectory("gumbop-e2e-broken-").FullName;
        string shipped = Path.Combine(GameProcess.RepoRoot, "content");
        foreach (var entry in Directory.EnumerateFileSystemEntries(shipped))
        {
            string name = Path.GetFileName(entry);
            // Table is left out of the linking because the edit below would otherwise write
            // through the link into the shipped CommonData.csv.
            if (name != "Table") Directory.CreateSymbolicLink(Path.Combine(content, name), entry);
        }
        Directory.CreateDirectory(Path.Combine(content, "Table"));
        foreach (var file in Directory.GetFiles(Path.Combine(shipped, "Table")))
            File.Copy(file, Path.Combine(content, "Table", Path.GetFileName(file)));
        string common = Path.Combine(content, "Table", "CommonData.csv");
        // Replace changes nothing when the text is not found, so a different shipped count would
        // show up as a failed exit code check.
        File.WriteAllText(common, File.ReadAllText(common).Replace("CONTINUE_COUNT,1", "CONTINUE_COUNT,x"));

        try
        {
            var run = GameProcess.RunPlain(["--headless", "--content-dir", content, "--quit-after", "60"]);
            // 70: the game's start-up failure code; a hang would run into --quit-after and exit 0.
            Assert.True(run.ExitCode == 70, run.ToString());
            Assert.True(run.Elapsed < TimeSpan.FromSeconds(40), run.ToString());
            string output = run.Stdout + run.Stderr;
            Assert.Contains("Table/CommonData, line 4, column 3 (Value)", output);
            Assert.DoesNotContain("Loading_Text", output);
        }
        finally
        {
            Directory.Delete(content, true);
        }
    }
}
