namespace EndToEnd.Tests;

/// <summary>
/// The player's own songs in the real window: a songs folder given with --songs-dir holding two
/// playable songs (one named in Hangul and emoji) and a broken one. The carousel reaches them after
/// the built-in songs, each with its "my song" badge; the song list ends with them, the broken one
/// with its reason. Window pixels of the 540 x 960 window.
/// </summary>
public class PlayerSongsEndToEndTests
{
    private static readonly (byte, byte, byte) BadgeYellow = (254, 195, 64);

    private static string Script()
    {
        var lines = new List<string>();
        for (int i = 0; i < 10; i++) lines.Add(FormattableString.Invariant($"{6.0 + 0.3 * i} key RightArrow"));
        lines.Add("10.5 click 165 845");
        foreach (var t in new[] { 12.5, 13.5 })
        {
            lines.Add(FormattableString.Invariant($"{t} down 270 750"));
            for (int k = 1; k <= 4; k++) lines.Add(FormattableString.Invariant($"{t + 0.1 * k} drag 270 {750 - 160 * k}"));
            lines.Add(FormattableString.Invariant($"{t + 0.5} up 270 100"));
        }
        return string.Join("\n", lines) + "\n";
    }

    [SkippableFact]
    public void Player_songs_follow_the_built_in_ones_on_the_carousel_and_in_the_song_list()
    {
        Skip.If(GameProcess.WindowUnavailableReason != null, GameProcess.WindowUnavailableReason);
        string songs = Directory.CreateTempSubdirectory("gumbop-e2e-songs-").FullName;
        try
        {
            string bgm = Path.Combine(GameProcess.RepoRoot, "content", "Sound", "bgm");
            string mids = Path.Combine(GameProcess.RepoRoot, "content", "Songs");
            void Song(string name, string tune)
            {
                string dir = Directory.CreateDirectory(Path.Combine(songs, name)).FullName;
                File.Copy(Path.Combine(bgm, tune + ".ogg"), Path.Combine(dir, "music.ogg"));
                File.Copy(Path.Combine(mids, tune + ".mid"), Path.Combine(dir, "notes.mid"));
            }
            Song("My Twinkle", "Twinkle");
            Song("반짝반짝 🌟", "Sakura");
            Directory.CreateDirectory(Path.Combine(songs, "broken"));
            File.WriteAllText(Path.Combine(songs, "broken", "song.json"), "{ not json");

            var run = GameProcess.RunWindow(
                ["--songs-dir", songs,
                 .. GameProcess.Screenshot(5.5, "home.png"), .. GameProcess.Screenshot(10.2, "carousel.png"),
                 .. GameProcess.Screenshot(12.2, "list-top.png"), .. GameProcess.Screenshot(15.5, "list-end.png"),
                 "--quit-after", "16"],
                Script(), TimeSpan.FromSeconds(120));
            Assert.True(run.ExitCode == 0, run.ToString());

            var home = run.Shot("home.png");
            var carousel = run.Shot("carousel.png");
            // The badge sits on top of the centred panel: only on a player's song.
            Assert.True(carousel.ShareNear(202, 195, 20, 20, BadgeYellow) > 0.8, "the player's song shows its badge");
            Assert.True(home.ShareNear(202, 195, 20, 20, BadgeYellow) < 0.1, "a built-in song has no badge");
            Assert.True(carousel.MeanDifference(home, 110, 160, 320, 200) > 20, "the carousel moved on to another song");

            var top = run.Shot("list-top.png");
            var end = run.Shot("list-end.png");
            Assert.True(top.ShareNear(76, 220, 30, 640, BadgeYellow) < 0.01, "the list starts with the built-in songs");
            Assert.True(end.ShareNear(76, 500, 30, 360, BadgeYellow) > 0.05, "the list ends with the player's songs");
            Assert.Contains("broken: cannot be played (BadJson)", run.Stdout + run.Stderr);
        }
        finally { Directory.Delete(songs, true); }
    }
}
