using System.Globalization;
using System.Text.Json;

namespace EndToEnd.Tests;

/// <summary>
/// Advertising in the real executable: the house banner on the home screen, and the fail screen's
/// interstitial once the player owns more than six stars. The stars are earned by the game itself
/// (autoplayed songs in one data folder).
/// </summary>
public class AdsEndToEndTests
{
    /// <summary>The background colours of the house ads, from the network's settings file.</summary>
    private static (byte, byte, byte)[] CreativeColours()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(GameProcess.RepoRoot, "content", "Ads", "HouseAdNetwork.json")),
            new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        return doc.RootElement.GetProperty("creatives").EnumerateArray().Select(c =>
        {
            uint v = uint.Parse(c.GetProperty("color").GetString()!.TrimStart('#'), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            return ((byte)(v >> 16), (byte)(v >> 8), (byte)v);
        }).ToArray();
    }

    [SkippableFact]
    public void The_home_screen_shows_the_house_banner_in_its_top_strip_and_a_song_does_not()
    {
        Skip.If(GameProcess.WindowUnavailableReason != null, GameProcess.WindowUnavailableReason);
        // After the home screenshot, PLAY starts the first song.
        var run = GameProcess.RunWindow(
            [.. GameProcess.Screenshot(8, "home.png"), .. GameProcess.Screenshot(14, "song.png"), "--quit-after", "14.5"],
            "8.6 click 270 690\n", TimeSpan.FromSeconds(240));
        Assert.True(run.ExitCode == 0, run.ToString());
        var home = run.Shot("home.png");
        // The banner is 150 reference units tall: 75 pixels of the 540 x 960 window. Its left margin,
        // below the lighter upper half, is the creative's own colour.
        double banner = CreativeColours().Max(c => home.ShareNear(0, 42, 8, 30, c, 12));
        Assert.True(banner > 0.9, "a house banner fills the top strip");
        Assert.True(home.DistinctColours(0, 0, 540, 75) > 50, "the banner shows a picture and texts");
        // In the song the strip belongs to the in-game bar and its pause button.
        var song = run.Shot("song.png");
        Assert.True(CreativeColours().Max(c => song.ShareNear(0, 42, 8, 30, c, 12)) < 0.5, "no banner over the in-game bar");
        Assert.True(song.MeanDifference(home, 0, 0, 540, 75) > 10, "the top strip shows the game, not the banner");
        var events = AdEvents(run.DataDir);
        Assert.Contains(events, e => e.Contains("\"ad_show\"") && e.Contains("\"banner\""));
        Assert.Contains(events, e => e.Contains("\"ad_load\"") && e.Contains("\"banner\""));
        Assert.Contains(events, e => e.Contains("\"ad_impression\"") && e.Contains("\"BANNER\""));
    }

    [Fact]
    public void With_nothing_to_fill_the_home_screen_reports_the_failed_banner_and_keeps_retrying()
    {
        var run = GameProcess.RunPlain(["--headless", "--ads-fill", "0", "--ads-latency", "0", "--quit-after", "12"]);
        Assert.True(run.ExitCode == 0, run.ToString());
        var events = AdEvents(run.DataDir);
        Assert.Contains(events, e => e.Contains("\"ad_show\"") && e.Contains("\"banner\""));
        Assert.Contains(events, e => e.Contains("\"ad_failed\"") && e.Contains("\"banner\""));
        Assert.DoesNotContain(events, e => e.Contains("\"ad_load\""));
        Assert.Contains("MaxMediation.ReloadBanner:: ReloadDelayMs: 2000", run.Stdout);
    }

    [SkippableFact]
    public void Watching_the_rewarded_video_to_the_end_unlocks_the_ad_song_and_skipping_it_does_not()
    {
        Skip.If(GameProcess.WindowUnavailableReason != null, GameProcess.WindowUnavailableReason);
        // Song list: the fifth row (the ad song) has the "Watch ad" button; the card's close or skip
        // button is at its top right. The video pays after 2 s here.
        const string script = """
            6.0 click 165 845
            7.5 click 415 770
            8.0 click 440 151
            10.5 click 415 770
            13.0 click 440 151
            """;
        var run = GameProcess.RunWindow(
            ["--ads-latency", "0", "--ads-reward-seconds", "2",
             .. GameProcess.Screenshot(7.0, "list.png"), .. GameProcess.Screenshot(8.6, "skipped.png"),
             .. GameProcess.Screenshot(11.5, "video.png"), .. GameProcess.Screenshot(14.5, "unlocked.png"), "--quit-after", "15"],
            script, TimeSpan.FromSeconds(240));
        Assert.True(run.ExitCode == 0, run.ToString());
        int skipped = run.Stdout.IndexOf("received rewarded: False", StringComparison.Ordinal);
        int earned = run.Stdout.IndexOf("received rewarded: True", StringComparison.Ordinal);
        Assert.True(skipped >= 0 && earned > skipped, "first the skipped video pays nothing, then the watched one pays\n" + run);

        var list = run.Shot("list.png");
        var skippedShot = run.Shot("skipped.png");
        var video = run.Shot("video.png");
        var unlocked = run.Shot("unlocked.png");
        // The row's button: "Watch ad" before, still after the skip, "Select" once the song is unlocked.
        Assert.True(skippedShot.MeanDifference(list, 360, 750, 110, 40) < 8, "skipping the video leaves the song locked");
        Assert.True(unlocked.MeanDifference(list, 360, 750, 110, 40) > 20, "the watched video unlocks the song");
        Assert.True(video.ShareNear(0, 300, 30, 400, (27, 22, 33), 30) > 0.9, "the video card covers the song list");

        var events = AdEvents(run.DataDir);
        Assert.Equal(2, events.Count(e => e.Contains("\"ad_click\"") && e.Contains("UnlockMusic")));
        Assert.Equal(2, events.Count(e => e.Contains("\"ad_show\"") && e.Contains("UnlockMusic")));
        Assert.Single(events, e => e.Contains("\"ad_completed\"") && e.Contains("UnlockMusic"));
    }

    // The players are made once per run: earning stars takes one autoplayed song each.
    private static readonly Lazy<(string Six, string Nine)> Players = new(() =>
    {
        string data = Directory.CreateTempSubdirectory("gumbop-e2e-ads-").FullName;
        Clear(data, 0);
        Clear(data, 1);
        string six = Copy(data);
        Clear(data, 2);
        return (six, data);
    });

    private static void Clear(string data, int song)
    {
        var run = GameProcess.RunPlain(["--headless", "--data-dir", data, "--song", song.ToString(CultureInfo.InvariantCulture), "--autoplay", "--ads-latency", "0"]);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains($"result: clear song={song} ", run.Stdout);
        Assert.Contains("stars=3", run.Stdout);
    }

    private static string Copy(string data)
    {
        string copy = Directory.CreateTempSubdirectory("gumbop-e2e-ads-").FullName;
        foreach (var file in Directory.GetFiles(data, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(copy, Path.GetRelativePath(data, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return copy;
    }

    /// <summary>A fresh data folder whose player cleared the first 2 or 3 songs with three stars each.</summary>
    private static string PlayerWithStars(int songs) => Copy(songs == 2 ? Players.Value.Six : Players.Value.Nine);

    private static string[] AdEvents(string data)
    {
        string file = Path.Combine(data, "Analytics", "events.jsonl");
        return File.Exists(file) ? File.ReadAllLines(file).Where(l => l.Contains("\"name\":\"ad_")).ToArray() : [];
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void A_failed_song_shows_the_interstitial_only_above_six_stars(int songsCleared, bool shown)
    {
        string data = PlayerWithStars(songsCleared);
        // No input: the first note falls past the catcher and the song fails.
        var run = GameProcess.RunPlain(["--headless", "--data-dir", data, "--song", "0", "--ads-latency", "0"]);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal(shown, run.Stdout.Contains("AdService show interstitial: game_fail"));
        Assert.Equal(shown, run.Stdout.Contains("MaxMediation.ShowInterstitial:: Is interstitial displayed : True"));
        var events = AdEvents(data);
        Assert.Equal(shown, events.Any(e => e.Contains("\"ad_show\"") && e.Contains("game_fail") && e.Contains("interstitial")));
    }

    [SkippableFact]
    public void The_interstitial_covers_the_fail_screen_until_the_player_closes_it()
    {
        Skip.If(GameProcess.WindowUnavailableReason != null, GameProcess.WindowUnavailableReason);
        string data = PlayerWithStars(3);
        // The song fails about 13 s in; the card's close button (top right) opens 3 s after it appears.
        const string closeAfterCountdown = """
            # close the interstitial once its countdown has run out
            19.0 click 460 151
            """;
        var run = GameProcess.RunWindow(
            ["--data-dir", data, "--song", "0", "--ads-latency", "0",
             .. GameProcess.Screenshot(17.5, "ad.png"), .. GameProcess.Screenshot(20.5, "closed.png"), "--quit-after", "21"],
            closeAfterCountdown, TimeSpan.FromSeconds(240));
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Is interstitial displayed : True", run.Stdout);
        Assert.Contains("AdService.ShowInterstitial:: received Interstitial: ", run.Stdout);

        var ad = run.Shot("ad.png");
        var closed = run.Shot("closed.png");
        // Left of the card the screen is dimmed almost to black; the card itself is pale and busy.
        Assert.True(ad.ShareNear(0, 300, 30, 400, (27, 22, 33), 30) > 0.9, "the ad dims the game around its card");
        Assert.True(ad.DistinctColours(60, 130, 420, 700) > 100, "the card shows a picture and texts");
        Assert.True(closed.ShareNear(0, 300, 30, 400, (27, 22, 33), 30) < 0.5, "closing the ad uncovers the fail screen");
        Assert.True(closed.MeanDifference(ad, 0, 0, 540, 960) > 10, "the screen changed when the ad closed");
    }
}
