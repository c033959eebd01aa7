namespace EndToEnd.Tests;

/// <summary>
/// Advertising in the real executable: the fail screen's interstitial once the player owns more
/// than six stars. The stars are earned by the game itself (autoplayed songs in one data folder).
/// </summary>
public class AdsEndToEndTests
{
    /// <summary>A data folder whose player cleared the first <paramref name="songs"/> songs with three stars each.</summary>
    private static string PlayerWithStars(int songs)
    {
        string data = Directory.CreateTempSubdirectory("gumbop-e2e-ads-").FullName;
        for (int song = 0; song < songs; song++)
        {
            var run = GameProcess.RunPlain(["--headless", "--data-dir", data, "--song", song.ToString(), "--autoplay", "--ads-latency", "0"]);
            Assert.True(run.ExitCode == 0, run.ToString());
            Assert.Contains($"result: clear song={song} ", run.Stdout);
            Assert.Contains("stars=3", run.Stdout);
        }
        return data;
    }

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
            closeAfterCountdown, TimeSpan.FromSeconds(120));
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
