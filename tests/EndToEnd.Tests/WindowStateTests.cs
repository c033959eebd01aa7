using System.Text.Json.Nodes;

namespace EndToEnd.Tests;

/// <summary>
/// The window comes back as it was left: size and place from the last run, full screen after
/// Alt+Enter, and a remembered place on a screen that is not there any more pulled back onto the
/// one that is. Four runs of the real window on one data folder (Xvfb screen 1280 x 1024).
/// </summary>
public class WindowStateTests
{
    [SkippableFact]
    public void Size_place_and_full_screen_are_restored_at_the_next_start_and_kept_on_an_existing_screen()
    {
        Skip.If(GameProcess.WindowUnavailableReason != null, GameProcess.WindowUnavailableReason);
        string data = Directory.CreateTempSubdirectory("gumbop-window-state-").FullName;
        try
        {
            string prefsPath = Path.Combine(data, "prefs.json");
            GameRun Run(string[] args, string? script = null)
            {
                var run = GameProcess.RunWindow(["--data-dir", data, "--quit-after", "4", .. args], script);
                Assert.True(run.ExitCode == 0, run.ToString());
                return run;
            }
            JsonObject Prefs() => JsonNode.Parse(File.ReadAllText(prefsPath))!.AsObject();
            int Int(JsonObject p, string key) => p[key]!["i"]!.GetValue<int>();

            // First run with a size asked for on the command line.
            var first = Run(["--window", "600x720", .. GameProcess.Screenshot(2.5, "first.png")]);
            Assert.Equal((600, 720), (first.Shot("first.png").Width, first.Shot("first.png").Height));
            var saved = Prefs();
            Assert.Equal((600, 720, 0), (Int(saved, "WindowWidth"), Int(saved, "WindowHeight"), Int(saved, "WindowFullScreen")));

            // No flag: the same size again; Alt+Enter then goes full screen.
            var second = Run([.. GameProcess.Screenshot(2.0, "windowed.png"), .. GameProcess.Screenshot(3.5, "full.png")],
                "2.2 keydown LeftAlt\n2.3 key Enter\n2.4 keyup LeftAlt\n");
            Assert.Equal((600, 720), (second.Shot("windowed.png").Width, second.Shot("windowed.png").Height));
            Assert.Equal((1280, 1024), (second.Shot("full.png").Width, second.Shot("full.png").Height));
            Assert.True(second.Shot("full.png").DistinctColours() > 50, "the game still draws in full screen");
            var full = Prefs();
            Assert.Equal(1, Int(full, "WindowFullScreen"));
            // The windowed size to come back to is kept through full screen.
            Assert.Equal((600, 720), (Int(full, "WindowWidth"), Int(full, "WindowHeight")));

            // Starts in full screen; F11 returns to the remembered window.
            var third = Run([.. GameProcess.Screenshot(2.0, "starts-full.png"), .. GameProcess.Screenshot(3.5, "back.png")], "2.5 key F11\n");
            Assert.Equal((1280, 1024), (third.Shot("starts-full.png").Width, third.Shot("starts-full.png").Height));
            Assert.Equal((600, 720), (third.Shot("back.png").Width, third.Shot("back.png").Height));
            Assert.Equal(0, Int(Prefs(), "WindowFullScreen"));

            // A place on a monitor that is gone and a size larger than this screen: pulled onto it.
            var prefs = Prefs();
            prefs["WindowX"] = new JsonObject { ["i"] = 5000 };
            prefs["WindowY"] = new JsonObject { ["i"] = -3000 };
            prefs["WindowWidth"] = new JsonObject { ["i"] = 3000 };
            prefs["WindowHeight"] = new JsonObject { ["i"] = 3000 };
            File.WriteAllText(prefsPath, prefs.ToJsonString());
            var fourth = Run([.. GameProcess.Screenshot(2.5, "clamped.png")]);
            var clamped = fourth.Shot("clamped.png");
            Assert.True(clamped.Width <= 1280 && clamped.Height <= 1024, $"window {clamped.Width}x{clamped.Height} is larger than the screen");
            var after = Prefs();
            int x = Int(after, "WindowX"), y = Int(after, "WindowY"), w = Int(after, "WindowWidth"), h = Int(after, "WindowHeight");
            Assert.True(x >= 0 && y >= 0 && x + w <= 1280 && y + h <= 1024, $"window at {x},{y} {w}x{h} is not inside the 1280x1024 screen");
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
