/*
 * Runs the built executable through GameProcess and judges it from outside, by exit code, printed
 * text and the pixels of its screenshots. Window tests skip themselves where no virtual display
 * can be had; the others start the program directly. Each window test checks the exit code before
 * it loads a shot, so a crash is reported with the run's full output. Input scripts and
 * screenshots are timed in seconds, and a shot must fall on the right side of the input it is
 * meant to show.
 */
namespace EndToEnd.Tests;

/// <summary>
/// The widget gallery in a real window. Positions are window pixels of the default 540 x 960
/// window, which shows the 1080 x 1920 reference canvas at half size.
/// </summary>
public class GalleryTests
{
    /// <summary>
    /// Coral is expected on the unclicked button and on the filled slider track, mint on the
    /// clicked button; both must match what the gallery draws.
    /// </summary>
    private static readonly (byte, byte, byte) Coral = (255, 122, 107);
    private static readonly (byte, byte, byte) Mint = (92, 204, 140);

    // Half of the gallery's reference positions.
    private const int ButtonX = 150, ButtonY = 350;
    /// <summary>
    /// SliderFrom and SliderTo are the x positions where the scripted drag starts and ends.
    /// </summary>
    private const int SliderY = 440, SliderFrom = 150, SliderTo = 430;

    /// <summary>
    /// The positions are written out as plain numbers, so a change to the constants above must be
    /// repeated here.
    /// </summary>
    private const string ClickAndDrag = """
        # press the button, then drag the slider's handle from 0.2 to about 0.9
        1.00 click 150 350
        1.30 down 150 440
        1.40 drag 200 440
        1.50 drag 300 440
        1.60 drag 400 440
        1.70 drag 430 440
        1.80 up 430 440
        """;

    [SkippableFact]
    public void Clicking_the_button_and_dragging_the_slider_show_on_screen()
    {
        Skip.If(GameProcess.WindowUnavailableReason != null, GameProcess.WindowUnavailableReason);
        // The first shot comes before the click at 1.00 and the second after the release at 1.80;
        // quitting at 2.6 leaves time for the second to be taken.
        var run = GameProcess.RunWindow(
            ["--gallery", .. GameProcess.Screenshot(0.8, "before.png"), .. GameProcess.Screenshot(2.4, "after.png"), "--quit-after", "2.6"],
            ClickAndDrag);
        Assert.True(run.ExitCode == 0, run.ToString());
        var before = run.Shot("before.png");
        var after = run.Shot("after.png");
        Assert.Equal((540, 960), (before.Width, before.Height));
        Assert.True(before.DistinctColours() > 200, "the gallery should show text and widgets, not a flat screen");

        // The button was coral and is green after the click (and counts it).
        Assert.True(before.ShareNear(ButtonX - 100, ButtonY - 25, 40, 50, Coral) > 0.8, "button starts coral");
        // The same patch in both shots, x 50 to 90 and y 325 to 375, left of the click point.
        Assert.True(after.ShareNear(ButtonX - 100, ButtonY - 25, 40, 50, Mint) > 0.8, "button turns green when clicked");
        Assert.Contains("gallery: button clicked 1", run.Stdout);

        // Between the old and the new handle position the track is now filled.
        int x = SliderFrom + 60, w = SliderTo - 60 - x;
        // Here x is 210 and w is 430 − 60 − 210 = 160, so the strip runs from 210 to 370, 60
        // pixels clear of both ends of the drag.
        Assert.True(before.ShareNear(x, SliderY - 6, w, 12, Coral) < 0.1, "track right of the handle starts empty");
        Assert.True(after.ShareNear(x, SliderY - 6, w, 12, Coral) > 0.8, "dragging the handle fills the track");
        Assert.True(after.MeanDifference(before, 0, 0, 540, 300) < 2, "the language panel above the widgets did not change");
    }

    [SkippableFact]
    public void A_wide_window_letterboxes_the_portrait_screen()
    {
        Skip.If(GameProcess.WindowUnavailableReason != null, GameProcess.WindowUnavailableReason);
        var run = GameProcess.RunWindow(["--gallery", "--window", "800x800", .. GameProcess.Screenshot(0.6, "shot.png"), "--quit-after", "0.8"]);
        Assert.True(run.ExitCode == 0, run.ToString());
        var shot = run.Shot("shot.png");
        Assert.Equal((800, 800), (shot.Width, shot.Height));
        // 800 / 1920 scales the canvas to 450 x 800, centred: bars 175 pixels wide on each side.
        Assert.True(shot.ShareNear(0, 0, 170, 800, (0, 0, 0), 4) > 0.99, "left bar is black");
        // The canvas ends at 175 + 450 = 625; sampling starts at 630, and the left bar stops at
        // 170, to keep 5 pixels off the edges.
        Assert.True(shot.ShareNear(630, 0, 170, 800, (0, 0, 0), 4) > 0.99, "right bar is black");
        Assert.True(shot.DistinctColours(180, 0, 440, 800) > 200, "the screen is drawn between the bars");
    }
}

public class FullScreenTests
{
    [SkippableFact]
    public void F11_fills_the_display_and_keeps_the_portrait_screen_letterboxed()
    {
        Skip.If(GameProcess.WindowUnavailableReason != null, GameProcess.WindowUnavailableReason);
        // F11 is pressed at 0.4, which leaves 0.8 s for the switch before the shot.
        var run = GameProcess.RunWindow(["--gallery", .. GameProcess.Screenshot(1.2, "full.png"), "--quit-after", "1.4"], "0.4 key F11\n");
        Assert.True(run.ExitCode == 0, run.ToString());
        var shot = run.Shot("full.png");
        // The virtual display is 1280 x 1024: the canvas fills its height, 576 wide, centred.
        Assert.Equal((1280, 1024), (shot.Width, shot.Height));
        // 1024 × 1080 / 1920 = 576, and (1280 − 576) / 2 = 352, so each sampled bar stops 12
        // pixels short of the canvas. The display size comes from the xvfb-run arguments in
        // GameProcess.
        Assert.True(shot.ShareNear(0, 0, 340, 1024, (0, 0, 0), 4) > 0.99, "left bar");
        Assert.True(shot.ShareNear(940, 0, 340, 1024, (0, 0, 0), 4) > 0.99, "right bar");
        Assert.True(shot.DistinctColours(352, 0, 576, 1024) > 200, "the game between the bars");
    }
}

/// <summary>Runs without a window: the no-display failure and the headless host.</summary>
public class ExecutableTests
{
    [SkippableFact]
    public void Without_a_display_the_window_run_fails_and_names_headless()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the display check is for X11/Wayland");
        // A null value removes the variable from the child's environment, so a desktop session
        // running the tests does not lend it a display.
        var run = GameProcess.RunPlain(["--gallery", "--quit-after", "1"],
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.NotEqual(0, run.ExitCode);
        Assert.Contains("--headless", run.Stderr);
    }

    [Fact]
    public void Headless_runs_the_gallery_and_prints_stats()
    {
        var run = GameProcess.RunPlain(["--headless", "--gallery", "--quit-after", "1.5", "--stats"],
            timeout: TimeSpan.FromSeconds(60));
        Assert.True(run.ExitCode == 0, run.ToString());
        // Only the labels are checked, since the figures differ from run to run.
        Assert.Contains("stats: headless frames", run.Stdout);
        Assert.Contains("allocated bytes/frame", run.Stdout);
    }

    [Theory]
    [InlineData("--window", "12x", "--window expects WIDTHxHEIGHT")]
    [InlineData("--screenshot", "soon.png", "--screenshot expects SECONDS=FILE")]
    [InlineData("--quit-after", "never", "--quit-after expects seconds")]
    [InlineData("--script", "missing.script", "--script: no such file")]
    public void Bad_flag_values_are_refused_with_a_message(string flag, string value, string message)
    {
        // The trailing --quit-after ends the run soon if the bad value is accepted, and the exit
        // code check then fails. In the "never" case the flag appears twice, and the bad first
        // value must still be refused. The missing script cannot exist, because each run starts in
        // a fresh folder.
        var run = GameProcess.RunPlain(["--headless", flag, value, "--quit-after", "0.1"]);
        Assert.NotEqual(0, run.ExitCode);
        Assert.Contains(message, run.Stderr);
    }
}
