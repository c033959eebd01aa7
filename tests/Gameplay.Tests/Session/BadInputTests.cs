/*
 * Starts songs that lack one needed piece and checks that the game stays on the home screen, logs
 * the reason and writes nothing. The save file is read before and after, and the play count and
 * the event list are checked as well. The second test starts no song: it parses song settings that
 * point to a truncated note file and checks that the error carries the asset's name.
 */
using Gumbop;
using Gumbop.Engine;

namespace Gameplay.Tests.Session;

/// <summary>Broken content stops the song before it starts, says what is broken, and leaves the progress alone.</summary>
public class BadInputTests
{
    /// <summary>
    /// The first value picks the damage done in the test, the second is the part of the error
    /// message that must name it.
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        { "no-notes", "note asset missing" },
        { "no-clip", "audio clip missing" },
        { "no-template", "Prefab/Nope_1_Single" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void TheSongDoesNotStartAndProgressIsUntouched(string what, string message)
    {
        var song = TestSongs.Song("Broken", 5f, new AssetNote(0, 1, 0.25));
        // Notes and clip are taken away before the game is built, but the template name sits in a
        // table that is loaded at start-up, so it can only be changed afterwards.
        if (what == "no-notes") song.songItem = null;
        if (what == "no-clip") song.audioClip = null;
        using var g = new Game(TestSongs.List(song));
        // The next start-up reloads the tables, so this row's change ends with the test.
        if (what == "no-template") g.Do(() => TableLoader.SongList.GetData(1).Prefab_KeyNote = new[] { "Nope_1" });
        string save = Path.Combine(g.Dir.Path, "UserData");
        string before = File.ReadAllText(save);
        g.StartSong(0);
        // A healthy song is scheduling within three seconds of StartSong, so after four seconds a
        // song that is still silent has been refused.
        g.Seconds(4);
        Assert.False(g.GM.IsPlaying);
        Assert.False(g.KM.IsGameStart);
        Assert.False(g.Presenter<GameScenePresenter>().IsShow);
        Assert.True(SessionScreens.IsHomeShown());
        Assert.Contains(g.Log.LinesOf(LogType.Error), l => l.Contains("cannot start") && l.Contains(message));
        Assert.Equal(before, File.ReadAllText(save));
        Assert.Equal(0, DataController.Instance.PlayCount(0));
        Assert.DoesNotContain(g.Events, e => e.StartsWith("play_start"));
    }

    [Fact]
    public void AnUnreadableNoteAssetIsReportedByName()
    {
        using var g = new Game(TestSongs.FourNotes());
        string dir = Path.Combine(g.Dir.Path, "content", "Songs");
        Directory.CreateDirectory(dir);
        // The bytes are a MIDI header chunk that announces 6 bytes of content and then ends, so
        // reading must fail inside the header.
        File.WriteAllBytes(Path.Combine(dir, "Bad.mid"), new byte[] { (byte)'M', (byte)'T', (byte)'h', (byte)'d', 0, 0, 0, 6 });
        NoteAsset? asset = null;
        g.Do(() =>
        {
            var json = "{\"songDatas\":[{\"songName\":\"Bad\",\"key\":1,\"songItem\":\"Songs/Bad\"}]}";
            var parsed = SettingDataAsset.Parse(json, _ => null, p =>
            {
                // Only InvalidDataException is turned into a log line and a null asset; any other
                // exception would escape and fail the test. The name p goes into FromFile so that
                // its message can contain it.
                try { return NoteAsset.FromFile(Path.Combine(dir, "Bad.mid"), p); }
                catch (InvalidDataException e) { Debug.LogError(e.Message); return null; }
            });
            asset = parsed.songDatas[0].songItem;
        });
        Assert.Null(asset);
        Assert.Contains(g.Log.LinesOf(LogType.Error), l => l.Contains("Songs/Bad"));
    }
}
