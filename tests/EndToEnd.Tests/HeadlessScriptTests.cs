/*
 * Runs the game headless with a two-click script and checks, through the exit code and the printed
 * gallery line, that both clicks were counted before the timed quit.
 */
namespace EndToEnd.Tests;

public class HeadlessScriptTests
{
    [Fact]
    public void A_scripted_click_reaches_the_gallery_button_on_the_headless_host()
    {
        string work = Directory.CreateTempSubdirectory("gumbop-e2e-script-").FullName;
        string script = Path.Combine(work, "click.script");
        File.WriteAllText(script, "0.5 click 150 350\n0.8 click 150 350\n");
        var run = GameProcess.RunPlain(["--headless", "--gallery", "--script", script, "--quit-after", "1.2"]);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("gallery: button clicked 2", run.Stdout);
    }
}
