namespace EndToEnd.Tests;

/// <summary>
/// The meta-game in the real window, from a fresh install: splash, loading, home, a swipe there and
/// back, the song list, the story book, the settings with a switch to Korean and back, then the
/// first song played by the autoplay bot to its end and the home screen again with the new best.
/// Window pixels of the 540 x 960 window (half the reference canvas).
/// </summary>
public class MetaEndToEndTests
{
    private static readonly (byte, byte, byte) PlayPink = (255, 111, 156);

    private const string Script = """
        # swipe left to the second song, then right back to the first
        5.5 down 420 400
        5.6 drag 350 400
        5.7 drag 250 400
        5.9 up 200 400
        7.2 down 150 400
        7.3 drag 250 400
        7.4 drag 350 400
        7.6 up 380 400
        # song list, story book: open, then back key
        8.5 click 165 845
        10.0 key Escape
        10.8 click 375 845
        12.3 key Escape
        # settings: the language drop-down, Korean, then English again
        13.0 click 475 125
        14.3 click 270 655
        15.3 click 270 375
        16.4 click 270 655
        17.0 click 270 430
        18.0 key Escape
        # play the first song; the bot catches the notes
        19.0 click 200 695
        """;

    [SkippableFact]
    public void A_fresh_player_browses_every_screen_plays_the_first_song_and_comes_home_with_a_best_score()
    {
        Skip.If(GameProcess.WindowUnavailableReason != null, GameProcess.WindowUnavailableReason);
        var run = GameProcess.RunWindow(
            ["--autoplay",
             .. GameProcess.Screenshot(1.2, "splash.png"), .. GameProcess.Screenshot(3.0, "loading.png"),
             .. GameProcess.Screenshot(5.2, "home.png"), .. GameProcess.Screenshot(6.8, "swiped.png"),
             .. GameProcess.Screenshot(8.2, "back.png"), .. GameProcess.Screenshot(9.5, "songlist.png"),
             .. GameProcess.Screenshot(11.8, "story.png"), .. GameProcess.Screenshot(14.0, "settings.png"),
             .. GameProcess.Screenshot(16.0, "korean.png"), .. GameProcess.Screenshot(17.6, "english.png"),
             .. GameProcess.Screenshot(40.0, "playing.png"), .. GameProcess.Screenshot(116.0, "home-after.png"),
             "--quit-after", "117"],
            Script, TimeSpan.FromSeconds(200));
        Assert.True(run.ExitCode == 0, run.ToString());

        var splash = run.Shot("splash.png");
        var loading = run.Shot("loading.png");
        var home = run.Shot("home.png");
        Assert.True(splash.DistinctColours() > 100, "the splash shows its picture");
        Assert.True(loading.MeanDifference(splash, 0, 0, 540, 960) > 5, "the loading screen follows the splash");
        Assert.True(home.ShareNear(370, 670, 30, 40, PlayPink) > 0.8, "home shows the play button");
        Assert.True(home.DistinctColours(100, 150, 340, 380) > 200, "home shows the song panel's picture");

        // The swipe brings another panel into the middle; swiping back restores the first one.
        var swiped = run.Shot("swiped.png");
        var back = run.Shot("back.png");
        Assert.True(swiped.MeanDifference(home, 110, 160, 320, 200) > 20, "a swipe centres the next song");
        Assert.True(back.MeanDifference(home, 110, 160, 320, 200) < 6, "swiping back centres the first song again");

        var list = run.Shot("songlist.png");
        var story = run.Shot("story.png");
        var settings = run.Shot("settings.png");
        Assert.True(list.MeanDifference(home, 60, 200, 420, 500) > 20, "the song list covers the home screen");
        Assert.True(story.MeanDifference(home, 60, 200, 420, 500) > 20, "the story book covers the home screen");
        Assert.True(settings.MeanDifference(home, 60, 200, 420, 500) > 20, "the settings cover the home screen");

        // Switching to Korean relabels the settings' texts; English again restores them.
        var korean = run.Shot("korean.png");
        var english = run.Shot("english.png");
        Assert.True(korean.MeanDifference(settings, 60, 200, 420, 300) > 2, "the labels change to Korean");
        Assert.True(english.MeanDifference(settings, 60, 200, 420, 300) < 1, "English again restores the labels");

        var playing = run.Shot("playing.png");
        Assert.True(playing.ShareNear(370, 670, 30, 40, PlayPink) < 0.3, "the song's screen replaces home");

        // Back home after the song: the first song's panel now shows a best score and stars.
        var after = run.Shot("home-after.png");
        Assert.True(after.ShareNear(370, 670, 30, 40, PlayPink) > 0.8, "home again after the result screen");
        Assert.True(after.MeanDifference(home, 200, 525, 150, 90) > 8, "the panel shows the new best score and stars");
        string save = File.ReadAllText(Path.Combine(run.DataDir, "UserData"));
        Assert.Contains("SongScore", save);
        Assert.DoesNotContain("[ERR]", run.Stdout);
    }
}
