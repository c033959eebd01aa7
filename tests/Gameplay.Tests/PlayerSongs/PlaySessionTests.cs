/*
 * Runs whole Game instances with song folders placed in the data directory, and checks how player
 * songs are listed, played, previewed, saved and exported. Player songs take the indices after the
 * built-in ones, in name order, so tests read BuiltInSongCount into built and count from there.
 * Folders and saves needed at startup are put in place by beforeLoad; access to game state goes
 * through Do or Run, with Frames or Until letting the game advance. A restart is a second Game
 * given a copy of the first one's files. Progress of a player song belongs to its name, not its
 * index.
 */
using Gumbop;
using Gumbop.Engine;
using Newtonsoft.Json.Linq;

namespace Gameplay.Tests.PlayerSongs;

/// <summary>Player's songs in the running game: played to a clear, kept across restarts, added and removed while it runs.</summary>
public class PlaySessionTests
{
    /// <summary>
    /// Evaluated on each use, because every Game has its own data path; inside beforeLoad it
    /// already points to the new game's folder.
    /// </summary>
    private static string SongsDir => Path.Combine(Application.persistentDataPath, PlayerSongLibrary.FolderName);

    /// <summary>
    /// Starts the song and steps until SongFinished fires. The handler is attached before the start
    /// so the event cannot be missed, and something must play the notes, which is why the caller
    /// adds a bot first.
    /// </summary>
    private static void Clear(Game g, int index)
    {
        bool finished = false;
        g.Do(() => g.GM.SongFinished += _ => finished = true);
        g.StartSong(index);
        Assert.True(g.Until(() => finished, 60), "song did not finish: " + string.Join("\n", g.Log.Lines.TakeLast(20)));
    }

    [Fact]
    public void APlayersSongPlaysToAClearAndKeepsItsProgressAcrossARestartAndARemoval()
    {
        int built = 0, stars = 0, score = 0;
        // Carries the save and songs from one game to the next, outside the folders of both.
        string saved = Directory.CreateTempSubdirectory("gumbop-playersong-save-").FullName;
        try
        {
            using (var g = new Game(beforeLoad: () =>
                   {
                       SongFolder.ShortChartSong(SongsDir, "A other");
                       SongFolder.ShortChartSong(SongsDir, "B mine");
                   }))
            {
                g.Do(() => built = SoundManager.Instance.BuiltInSongCount);
                g.Do(() => Assert.Equal(built + 2, SoundManager.Instance.SongCount));
                g.AddBot();
                // "A other" sorts first and takes index built, so "B mine" is at built + 1.
                Clear(g, built + 1);
                Assert.Empty(g.Log.LinesOf(LogType.Error));
                Assert.Equal(100, g.GM.ScorePercent);
                stars = g.GM.StarCount;
                score = g.GM.Score;
                Assert.Equal(3, stars);
                var dc = DataController.Instance;
                Assert.Equal(stars, dc.GetStar(built + 1));
                Assert.Equal(score, dc.GetScore(built + 1));
                Assert.Equal(1, dc.PlayCount(built + 1));
                // The neighbouring player song must not pick up the result.
                Assert.Equal(0, dc.GetStar(built));
                // The player's stars count toward nothing of the built-in progression.
                Assert.Equal(0, dc.SumStar);
                // Saves are written in the background, so the file is copied only after the
                // pending ones have had time to finish.
                g.Until(() => DataController.PendingSaves == 0, 2);
                File.Copy(Path.Combine(g.Dir.Path, DataController.FileName), Path.Combine(saved, DataController.FileName));
                CopyDir(SongsDir, Path.Combine(saved, PlayerSongLibrary.FolderName));
            }

            // Restart with the other song removed: the cleared one moves up a place and its progress goes with it.
            using var g2 = new Game(beforeLoad: () =>
            {
                File.Copy(Path.Combine(saved, DataController.FileName), Path.Combine(Application.persistentDataPath, DataController.FileName));
                CopyDir(Path.Combine(saved, PlayerSongLibrary.FolderName), SongsDir);
                // With this folder gone "B mine" moves from built + 1 to built, so progress tied
                // to the index would be lost or given to the wrong song.
                Directory.Delete(Path.Combine(SongsDir, "A other"), true);
            });
            g2.Do(() =>
            {
                var sound = SoundManager.Instance;
                var dc = DataController.Instance;
                Assert.Equal(built + 1, sound.SongCount);
                Assert.Equal("B mine", sound.GetSongTitle(built));
                Assert.Equal(stars, dc.GetStar(built));
                Assert.Equal(score, dc.GetScore(built));
                Assert.Equal(100, dc.GetScorePercent(built));
                Assert.Equal(1, dc.PlayCount(built));
                Assert.Equal(0, dc.SumStar);
            });
        }
        finally { Directory.Delete(saved, true); }
    }

    /// <summary>
    /// Copies the files of a tree, keeping their relative paths. Empty subfolders are not carried
    /// over, and a file that already exists in the target makes File.Copy throw, so the target has
    /// to be fresh.
    /// </summary>
    private static void CopyDir(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            // For example from/x/y.txt becomes to/x/y.txt; the subfolder is created on the next
            // line because File.Copy does not create it.
            string target = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
    }

    [Fact]
    public void SongsAddedOrRemovedWhileTheGameRunsAppearWhenTheSongListOpens()
    {
        using var g = new Game(beforeLoad: () => SongFolder.ShortChartSong(SongsDir, "m first"));
        int built = 0;
        g.Do(() => built = SoundManager.Instance.BuiltInSongCount);
        // Gives "m first" two stars without playing it, so that its progress can be followed as
        // its index changes.
        g.Run(() => DataController.Instance.ClearStage(built, 2, 40, 50));
        g.Do(() => SoundManager.Instance.SongIndex = built);

        // Added before it, and a broken one: the list shows both, the selection follows its song by name.
        SongFolder.ShortChartSong(SongsDir, "a added");
        // The second line of this chart is not a note, which is the 2 expected in the reason text
        // below.
        SongFolder.Make(SongsDir, "z broken", ("music.ogg", SongFolder.Music), ("chart.txt", "0,1,0.5\nnope\n"));
        var home = g.Presenter<UIHomePresenter>();
        // The popup's task is not awaited; the frames that follow let it open and rescan the
        // folder.
        g.Do(() => home.homeView.ShowMusicSelect().Forget());
        g.Frames(5);
        var list = g.Presenter<MusicSelectPopupPresenter>().musicSelectPopupView;
        g.Do(() =>
        {
            var sound = SoundManager.Instance;
            // The order is now "a added" at built, "m first" at built + 1 and "z broken" at built
            // + 2. The broken song gets a row but is not counted, hence built + 2 songs and built
            // + 3 rows.
            Assert.Equal(built + 2, sound.SongCount);
            Assert.Equal(built + 1, sound.SongIndex);
            Assert.Equal(2, DataController.Instance.GetStar(built + 1));
            Assert.Equal(0, DataController.Instance.GetStar(built));
            // Only active rows are counted, so unused ones in the list do not shift the positions
            // checked below.
            var rows = list.panelMusics.Where(r => r.gameObject.activeSelf).ToList();
            Assert.Equal(built + 3, rows.Count);
            Assert.Equal("a added", rows[built].textMusicTitle!.text);
            Assert.True(rows[built].objPlayerSong!.activeSelf);
            Assert.True(rows[built].buttonSelect!.gameObject.activeSelf);
            Assert.False(rows[0].objPlayerSong!.activeSelf);
            var broken = rows[built + 2];
            Assert.Equal("z broken", broken.textMusicTitle!.text);
            Assert.False(broken.buttonSelect!.gameObject.activeSelf);
            Assert.Equal(string.Format(LocalizationManager.Instance.Local("PlayerSong_BadChart"), 2), broken.textReason!.text);
            // The comparison above would also pass if the localized text had no placeholder; this
            // makes sure the line number is really shown.
            Assert.Contains("2", broken.textReason.text);
        });

        // Closing the list rebuilds the carousel for the new set of songs.
        g.Do(() => g.Presenter<MusicSelectPopupPresenter>().Hide());
        g.Frames(30);
        g.Do(() =>
        {
            var panels = home.homeView.panelHomeMusicSelect;
            // The broken song has no panel in the carousel, and the view stays on "m first" at
            // built + 1.
            Assert.Equal(built + 2, panels.Count);
            Assert.Equal("a added", panels[built].textMusicTitle!.text);
            Assert.True(panels[built + 1].objPlayerSong!.activeSelf);
            Assert.Equal(built + 1, home.ViewIndex);
        });

        // Removing the selected song leaves the others' progress where it was.
        Directory.Delete(Path.Combine(SongsDir, "m first"), true);
        g.Do(() => home.homeView.ShowMusicSelect().Forget());
        g.Frames(5);
        g.Do(() =>
        {
            // "a added" is now the only playable player song, at index built. It must still have
            // no stars, while the two stars of "m first" remain stored under its name for when the
            // folder returns.
            Assert.Equal(built + 1, SoundManager.Instance.SongCount);
            Assert.Equal(0, DataController.Instance.GetStar(built));
            Assert.Equal(2, (int)DataController.Instance.PlayerProgressOf("m first")!.Stars);
        });
        g.Do(() => g.Presenter<MusicSelectPopupPresenter>().Hide());
        g.Frames(30);
        g.Do(() => Assert.Equal(built + 1, home.homeView.panelHomeMusicSelect.Count));
        Assert.Empty(g.Log.LinesOf(LogType.Error));
    }

    /// <summary>Steps frames until the condition holds on the frame loop, for up to 5 s of wall time (the preview is made on a worker).</summary>
    private static bool UntilWall(Game g, Func<bool> condition)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        bool ok = false;
        // The limit is wall time because frames can be stepped faster than real time, which would
        // leave the worker no chance to finish. The condition is tested before each step, so one
        // that already holds returns at once.
        while (clock.Elapsed < TimeSpan.FromSeconds(5))
        {
            g.Do(() => ok = condition());
            if (ok) return true;
            g.Frame();
            Thread.Sleep(2);
        }
        return false;
    }

    [Fact]
    public void CentringAPlayersSongPlaysItsFadedFifteenSecondPreview()
    {
        using var g = new Game(beforeLoad: () => SongFolder.Make(SongsDir, "long one",
            ("music.ogg", File.ReadAllBytes(SongFolder.Bgm("Twinkle"))), ("tune.mid", File.ReadAllBytes(SongFolder.ShippedMidi("Twinkle")))));
        int built = 0;
        g.Do(() => built = SoundManager.Instance.BuiltInSongCount);
        var home = g.Presenter<UIHomePresenter>();
        g.Do(() => home.ShowStory(built));
        // The clip name identifies the song as well as the preview, and the null check covers the
        // time before any clip is set.
        bool Playing() => SoundManager.Instance.audioSourceBGM.clip?.name == "player-preview:long one" && SoundManager.Instance.audioSourceBGM.isPlaying;
        Assert.True(UntilWall(g, Playing), "the preview never played");
        g.Do(() => Assert.Equal(PlayerSong.PreviewSeconds, SoundManager.Instance.audioSourceBGM.clip!.length, 2));

        // Moving on before a preview is ready plays the song moved to, not the late preview.
        g.Do(() => home.ShowStory(0));
        string? now = null;
        // The preview is already playing here, so the wait is for its clip to be replaced. A
        // missing clip does not count, and the last name seen goes into the failure message.
        Assert.True(UntilWall(g, () => (now = SoundManager.Instance.audioSourceBGM.clip?.name) is { } n && !n.StartsWith("player-preview")), "playing " + now);
        Assert.Empty(g.Log.LinesOf(LogType.Error));
    }

    [Fact]
    public void ASaveFromBeforePlayerSongsStillLoads()
    {
        // Write a save, strip it of the player's songs member, as an older game wrote it.
        string old = Directory.CreateTempSubdirectory("gumbop-oldsave-").FullName;
        try
        {
            using (var g = new Game())
            {
                g.Run(() => DataController.Instance.ClearStage(1, 2, 300, 60));
                // The file is read next, so the background save of the clear needs time to finish
                // first.
                g.Until(() => DataController.PendingSaves == 0, 2);
                File.WriteAllText(Path.Combine(old, DataController.FileName), StripPlayerSongs(File.ReadAllText(Path.Combine(g.Dir.Path, DataController.FileName))));
            }
            // Guards the test itself: if the member were still there, the load below would not be
            // that of an older save.
            Assert.DoesNotContain("PlayerSongs", File.ReadAllText(Path.Combine(old, DataController.FileName)));
            using var g2 = new Game(beforeLoad: () =>
            {
                File.Copy(Path.Combine(old, DataController.FileName), Path.Combine(Application.persistentDataPath, DataController.FileName));
                SongFolder.ShortChartSong(SongsDir, "new song");
            });
            int built = 0;
            g2.Do(() => built = SoundManager.Instance.BuiltInSongCount);
            g2.Do(() =>
            {
                // Progress of built-in songs is kept although the record lacks the player songs
                // member.
                Assert.Equal(2, DataController.Instance.GetStar(1));
                Assert.Equal(300, DataController.Instance.GetScore(1));
                Assert.Equal(0, DataController.Instance.GetStar(built));
            });
            // Clearing a player song must also work on such a record, where nothing has been
            // stored for player songs yet.
            g2.Run(() => DataController.Instance.ClearStage(built, 1, 10, 20));
            g2.Do(() => Assert.Equal(1, DataController.Instance.GetStar(built)));
            Assert.Empty(Directory.GetFiles(g2.Dir.Path, "UserData.damaged-*"));
        }
        finally { Directory.Delete(old, true); }
    }

    /// <summary>The save text without its "PlayerSongs" member, wherever the record sits in it.</summary>
    private static string StripPlayerSongs(string text)
    {
        var root = (JContainer)JToken.Parse(text);
        // ToList finishes the search before anything is removed, since removing nodes while
        // walking the tree would disturb the enumeration.
        foreach (var p in root.Descendants().OfType<JProperty>().Where(p => p.Name == "PlayerSongs").ToList()) p.Remove();
        return root.ToString(Newtonsoft.Json.Formatting.None);
    }

    [Fact]
    public void TheExportSceneWritesAPlayersSongsChart()
    {
        using var g = new Game(beforeLoad: () => SongFolder.Make(SongsDir, "exported",
            ("music.ogg", SongFolder.Music), ("tune.mid", File.ReadAllBytes(SongFolder.ShippedMidi("Twinkle")))));
        string outDir = Path.Combine(g.Dir.Path, "export");
        // The arguments are static and outlive this game, so they are restored in the finally
        // block even if a scene fails to load.
        var saved = Application.CommandLineArgs;
        try
        {
            // Set before the scene loads, since they tell the export which song to take and where
            // to write.
            Application.CommandLineArgs = ["--player-song", "exported", "--out", outDir];
            g.Host.LoadScene(GameEntry.ChartExportSceneIndex);
            g.Frames(2);
            g.Host.LoadScene(GameEntry.TestSceneIndex);
            g.Frames(2);
        }
        finally { Application.CommandLineArgs = saved; }
        // The output has a fixed name, not that of the song.
        string text = File.ReadAllText(Path.Combine(outDir, "KeyNote", "KeyNote.txt"));
        // The same chart the chart tool makes of the same MIDI for the built-in song.
        Assert.Equal(ChartText.Write(NoteAsset.FromFile(SongFolder.ShippedMidi("Twinkle")).Notes), text);
        // An exact text match with the chart in the repository, so a change to the chart format or
        // the MIDI reading fails here until that file is regenerated.
        Assert.Equal(File.ReadAllText(Path.Combine(TestData.RepoRoot, "content", "KeyNote", "Twinkle.txt")), text);
    }
}
