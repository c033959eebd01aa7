/*
 * Checks how folders of player-supplied music, notes and song.json become playable songs or
 * entries with a stated problem. The tests write small folders under a temporary root with
 * SongFolder, then read them back either one at a time through PlayerSongScanner.ScanFolder or as
 * a whole list through PlayerSongLibrary. The scanner tests look at what one folder yields: title,
 * paths, notes, preview or problem. The library tests look at order, logging, reuse between scans
 * and folder creation. Bad folders come from Build, whose case names are shared with the
 * BadFolders table.
 */
using Gumbop;
using Gumbop.Engine;

namespace Gameplay.Tests.PlayerSongs;

public sealed class ScanTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so a case has its own root, and
    /// folder names can repeat between tests without clashing.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("gumbop-songs-").FullName;

    public void Dispose()
    {
        // An IOException during cleanup, such as a file still held open, is swallowed so that it
        // can't fail a test that has otherwise passed. Other exception types still surface.
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    /// <summary>
    /// One unnamed track with a single note: channel 1, pitch 60, from beat 0, one beat long. It is
    /// the valid MIDI in cases where something else is under test.
    /// </summary>
    private static readonly byte[] OneNoteMidi = SongFolder.Midi((null, new[] { (1, 60, 0.0, 1.0) }));

    // Each bad folder, built from its files, and the problem the song list must show for it.
    public static TheoryData<string, PlayerSongProblem, int> BadFolders => new()
    {
        { "no-music", PlayerSongProblem.NoMusic, 0 },
        { "no-notes", PlayerSongProblem.NoNotes, 0 },
        { "ogg-not-vorbis", PlayerSongProblem.BadMusic, 0 },
        { "ogg-truncated", PlayerSongProblem.BadMusic, 0 },
        { "midi-garbage", PlayerSongProblem.BadMidi, 0 },
        { "midi-no-notes", PlayerSongProblem.EmptyNotes, 0 },
        { "midi-drums-only", PlayerSongProblem.EmptyNotes, 0 },
        { "midi-track-missing", PlayerSongProblem.BadMidi, 0 },
        { "chart-bad-line", PlayerSongProblem.BadChart, 3 },
        { "chart-bad-lane", PlayerSongProblem.BadChart, 2 },
        { "chart-empty", PlayerSongProblem.EmptyNotes, 0 },
        { "json-does-not-parse", PlayerSongProblem.BadJson, 0 },
        { "json-wrong-type", PlayerSongProblem.BadJson, 0 },
        { "json-path-climbs-out", PlayerSongProblem.BadPath, 0 },
        { "json-path-absolute", PlayerSongProblem.BadPath, 0 },
        { "json-path-link-out", PlayerSongProblem.BadPath, 0 },
        { "json-music-missing", PlayerSongProblem.NoMusic, 0 },
    };

    /// <summary>
    /// The kind is both the switch key and the folder's name, which lets the theory compare it with
    /// the scanned title. A new row in BadFolders needs a case here too, or the ArgumentException
    /// fails it.
    /// </summary>
    private string Build(string kind)
    {
        // SongFolder.Music reads the file from disk on each access, so the bytes are kept for both
        // the whole and the truncated version.
        var music = SongFolder.Music;
        var mid = ("song.mid", (object)OneNoteMidi);
        var ogg = ("music.ogg", (object)music);
        // A case spoils one thing and keeps the other files valid, so the reported problem has one
        // possible cause. Chart lines count from 1: in "chart-bad-line" the text "abc" sits on the
        // third line, hence 3 in the table, and in "chart-bad-lane" the -5 is on the second, hence
        // 2.
        return kind switch
        {
            "no-music" => SongFolder.Make(root, kind, mid),
            "no-notes" => SongFolder.Make(root, kind, ogg),
            "ogg-not-vorbis" => SongFolder.Make(root, kind, mid, ("music.ogg", "this is not audio")),
            "ogg-truncated" => SongFolder.Make(root, kind, mid, ("music.ogg", music[..200])),
            "midi-garbage" => SongFolder.Make(root, kind, ogg, ("song.mid", new byte[] { 1, 2, 3, 4, 5 })),
            "midi-no-notes" => SongFolder.Make(root, kind, ogg, ("song.mid", SongFolder.Midi((null, Array.Empty<(int, int, double, double)>())))),
            "midi-drums-only" => SongFolder.Make(root, kind, ogg, ("song.mid", SongFolder.Midi((null, new[] { (10, 36, 0.0, 1.0), (10, 38, 1.0, 1.0) })))),
            "midi-track-missing" => SongFolder.Make(root, kind, ogg, mid, ("song.json", "{\"track\": 7}")),
            "chart-bad-line" => SongFolder.Make(root, kind, ogg, ("chart.txt", "0,1,0.5\n1,1.5,0.5\n2,abc,0.5\n3,2.5,0.5\n")),
            "chart-bad-lane" => SongFolder.Make(root, kind, ogg, ("chart.txt", "0,1,0.5\n-5,1.5,0.5\n")),
            "chart-empty" => SongFolder.Make(root, kind, ogg, ("chart.txt", "\n")),
            "json-does-not-parse" => SongFolder.Make(root, kind, ogg, mid, ("song.json", "{ \"title\": \"x\", ")),
            "json-wrong-type" => SongFolder.Make(root, kind, ogg, mid, ("song.json", "{ \"title\": 42 }")),
            "json-path-climbs-out" => SongFolder.Make(root, kind, ogg, mid, ("song.json", "{ \"music\": \"../../secret.ogg\" }")),
            "json-path-absolute" => SongFolder.Make(root, kind, ogg, mid, ("song.json", "{ \"notes\": \"/etc/passwd\" }")),
            "json-path-link-out" => LinkOut(SongFolder.Make(root, kind, ogg, mid, ("song.json", "{ \"music\": \"linked.ogg\" }"))),
            "json-music-missing" => SongFolder.Make(root, kind, mid, ("song.json", "{ \"music\": \"gone.ogg\" }")),
            _ => throw new ArgumentException(kind),
        };
    }

    private string LinkOut(string dir)
    {
        // The target is real, readable music that lies inside the test root but outside the song's
        // own folder. Only its location can get it refused, since the name "linked.ogg" in
        // song.json looks local.
        string outside = Path.Combine(root, "outside.ogg");
        File.WriteAllBytes(outside, SongFolder.Music);
        File.CreateSymbolicLink(Path.Combine(dir, "linked.ogg"), outside);
        return dir;
    }

    [Theory]
    [MemberData(nameof(BadFolders))]
    public void ABadFolderIsListedWithItsReasonAndNeverThrows(string kind, PlayerSongProblem problem, int line)
    {
        // There is no catch here: an exception from the scanner fails the case, which is how the
        // "never throws" half of the name is checked.
        var song = PlayerSongScanner.ScanFolder(Build(kind));
        Assert.False(song.Playable);
        // Assert.True with a message is used instead of Assert.Equal so that a failure shows the
        // folder kind and the scanner's own detail.
        Assert.True(problem == song.Problem, $"{kind}: expected {problem}, got {song.Problem} ({song.Detail})");
        Assert.Equal(line, song.Line);
        // The title falls back to the folder name even where song.json has a title, as with the
        // cut-off "x" and the number 42.
        Assert.Equal(kind, song.Title);
        Assert.False(string.IsNullOrWhiteSpace(song.Detail));
    }

    [Fact]
    public void EveryReasonHasATextInEveryLanguageThatTheFontCovers()
    {
        TableLoader.Load();
        foreach (var p in Enum.GetValues<PlayerSongProblem>().Where(p => p != PlayerSongProblem.None))
        {
            // The row key is built from the enum member's name, so adding or renaming a problem
            // requires a matching localization row with all five texts.
            var row = TableLoader.Localization.GetData("PlayerSong_" + p);
            foreach (var text in new[] { row.KO, row.EN, row.JP, row.ZH_CN, row.ZH_TW })
                Assert.False(string.IsNullOrWhiteSpace(text), $"PlayerSong_{p} lacks a text");
        }
        Assert.NotNull(TableLoader.Localization.GetData("Song_PlayerOwn"));
    }

    [Fact]
    public void OneBadFolderLeavesTheOthersPlayableAndIsLogged()
    {
        // Capture has to start before the library is built and read, or the scan's log line could
        // be missed.
        using var log = Debug.Capture();
        SongFolder.ShortChartSong(root, "good one");
        Build("json-does-not-parse");
        SongFolder.ShortChartSong(root, "good two");
        var lib = new PlayerSongLibrary(() => root);
        // The folders were made in another order, with the bad one second, so this also pins the
        // listing to name order.
        Assert.Equal(new[] { "good one", "good two", "json-does-not-parse" }, lib.All.Select(s => s.Folder));
        Assert.Equal(new[] { "good one", "good two" }, lib.Playable.Select(s => s.Folder));
        Assert.Contains(log.Lines, l => l.Contains("json-does-not-parse") && l.Contains("BadJson"));
    }

    [Theory]
    [InlineData("한국어 노래")]
    [InlineData("日本の歌")]
    [InlineData("中文歌曲 繁體")]
    [InlineData("🎵 emoji 🍦")]
    [InlineData("tab\tand  spaces ")]
    public void NamesInAnyScriptPlayAndKeepTheirName(string name)
    {
        var song = PlayerSongScanner.ScanFolder(SongFolder.ShortChartSong(root, name));
        Assert.True(song.Playable, song.Detail);
        // Folder keeps the raw name while Title is tidied: "tab\tand  spaces " stays as it is
        // here, but its title becomes "tab and spaces".
        Assert.Equal(name, song.Folder);
        // The title is the name on one line, with its spaces folded.
        Assert.Equal(string.Join(' ', name.Split(new[] { ' ', '\t' }, StringSplitOptions.RemoveEmptyEntries)), song.Title);
    }

    [Fact]
    public void SongJsonChoosesTitleArtistFilesTrackAndChannel()
    {
        // SongFolder.Midi puts a tempo track first, at index 0, so Melody is at index 1 and Bass
        // at index 2, the number song.json gives below. The channel 3 note inside Bass is there to
        // be filtered out.
        var midi = SongFolder.Midi(
            ("Melody", new[] { (1, 60, 0.0, 1.0), (1, 62, 1.0, 1.0) }),
            ("Bass", new[] { (2, 40, 0.0, 2.0), (3, 43, 2.0, 2.0), (2, 45, 4.0, 0.5) }));
        // The decoy is not audio, so picking it would make the song unplayable. The title has
        // outer spaces and an escaped line break to be folded, and the notes path has a "./" step
        // that must be accepted.
        string dir = SongFolder.Make(root, "chosen",
            ("audio/the music.ogg", SongFolder.Music), ("audio/decoy.ogg", "not audio"),
            ("notes/tune.mid", midi),
            ("song.json", "{ \"title\": \"  Bassline\\nTune \", \"artist\": \"Me\", \"music\": \"audio/the music.ogg\", \"notes\": \"notes/./tune.mid\", \"track\": 2, \"channel\": 2 }"));
        var song = PlayerSongScanner.ScanFolder(dir);
        Assert.True(song.Playable, song.Detail);
        Assert.Equal("Bassline Tune", song.Title);
        Assert.Equal("Me", song.Artist);
        Assert.Equal(Path.Combine(dir, "audio", "the music.ogg"), song.MusicPath);
        // Track 2, channel 2 only: the two bass notes on that channel, in beats.
        Assert.Equal(new[] { new AssetNote(4, 0, 2), new AssetNote(9, 2, 0.5) }, song.Notes!.Notes);

        // Without song.json the melody track is the one named "Melody", as for the built-in songs.
        string plain = SongFolder.Make(root, "plain", ("music.ogg", SongFolder.Music), ("tune.mid", midi));
        Assert.Equal(new[] { new AssetNote(0, 0, 1), new AssetNote(2, 0.5, 1) }, PlayerSongScanner.ScanFolder(plain).Notes!.Notes);
    }

    [Fact]
    public void AChartTextWinsOverTheMidiSoAHandEditedExportIsPlayed()
    {
        // The MIDI would give a single note in lane 0 at 0 s, so the notes asserted below can only
        // come from the chart. Lane -1 is valid here, unlike the -5 in "chart-bad-lane".
        string dir = SongFolder.Make(root, "edited", ("music.ogg", SongFolder.Music), ("song.mid", OneNoteMidi),
            ("chart.txt", "3,1.25,0.5\n-1,2,1\n"));
        var song = PlayerSongScanner.ScanFolder(dir);
        Assert.Equal("chart", song.NotesKind);
        Assert.Equal(new[] { new AssetNote(3, 1.25, 0.5), new AssetNote(-1, 2, 1) }, song.Notes!.Notes);
    }

    [Fact]
    public void ThePreviewIsTheMusicsFirstFifteenSecondsFaded()
    {
        // The full-length tune is used because the preview must be cut from something longer than
        // itself.
        string dir = SongFolder.Make(root, "long", ("music.ogg", File.ReadAllBytes(SongFolder.Bgm("Twinkle"))), ("song.mid", OneNoteMidi));
        var song = PlayerSongScanner.ScanFolder(dir);
        var clip = song.Preview!;
        Assert.Equal(PlayerSong.PreviewSeconds, clip.length, 2);
        var data = new float[clip.samples * clip.channels];
        clip.GetData(data, 0);
        // Samples of the channels are interleaved, so frame positions and counts are multiplied by
        // the channel count. Peak(5 * rate, rate) therefore covers the sixth second on all
        // channels.
        float Peak(int fromFrame, int frames) => data.Skip(fromFrame * clip.channels).Take(frames * clip.channels).Max(MathF.Abs);
        int rate = clip.frequency;
        // Silent at both ends, full in the middle.
        Assert.True(Peak(0, 16) < 0.01f);
        Assert.True(Peak(clip.samples - 16, 16) < 0.01f);
        Assert.True(Peak(5 * rate, rate) > 0.05f);

        // A short clip in the folder is used as it is.
        string withClip = SongFolder.Make(root, "clip", ("music.ogg", File.ReadAllBytes(SongFolder.Bgm("Twinkle"))), ("preview.ogg", SongFolder.Music), ("song.mid", OneNoteMidi));
        var s2 = PlayerSongScanner.ScanFolder(withClip);
        // With two .ogg files and no song.json, preview.ogg must not be taken for the music.
        Assert.EndsWith("music.ogg", s2.MusicPath);
        Assert.EndsWith("preview.ogg", s2.PreviewPath);
    }

    [Fact]
    public void ARescanReusesUnchangedFoldersAndSeesAddedChangedAndRemovedOnes()
    {
        SongFolder.ShortChartSong(root, "a");
        SongFolder.ShortChartSong(root, "b");
        var lib = new PlayerSongLibrary(() => root);
        var a = lib.Playable[0];
        Assert.False(lib.Rescan());
        // Same compares references: an unchanged folder must keep its existing song object, not
        // get an equal new one.
        Assert.Same(a, lib.Playable[0]);

        SongFolder.ShortChartSong(root, "c");
        Directory.Delete(Path.Combine(root, "b"), true);
        // The unreadable length turns a playable song into a bad one, so "a" must stay in All with
        // its problem but drop out of Playable, while "b" disappears from both.
        File.WriteAllText(Path.Combine(root, "a", "chart.txt"), "0,1,x\n");
        Assert.True(lib.Rescan());
        Assert.Equal(new[] { "a", "c" }, lib.All.Select(s => s.Folder));
        Assert.Equal(PlayerSongProblem.BadChart, lib.All[0].Problem);
        Assert.Equal(new[] { "c" }, lib.Playable.Select(s => s.Folder));

        // A file in a subfolder that song.json names counts as a change too.
        SongFolder.Make(root, "d", ("audio/music.ogg", SongFolder.Music), ("chart.txt", "0,1,0.5\n"), ("song.json", "{ \"music\": \"audio/music.ogg\" }"));
        Assert.True(lib.Rescan());
        Assert.True(lib.All.Single(s => s.Folder == "d").Playable);
        // Only the nested file is written; chart.txt and song.json at the folder's top level stay
        // the same.
        File.WriteAllText(Path.Combine(root, "d", "audio", "music.ogg"), "broken now");
        Assert.True(lib.Rescan());
        Assert.Equal(PlayerSongProblem.BadMusic, lib.All.Single(s => s.Folder == "d").Problem);
    }

    [Fact]
    public void AMissingSongsFolderIsNoSongsAndOnlyTheDefaultOneIsMade()
    {
        string missing = Path.Combine(root, "nowhere");
        var lib = new PlayerSongLibrary(() => missing);
        Assert.Empty(lib.All);
        // A folder supplied by the caller is only read, so a wrong path must not leave an empty
        // directory behind.
        Assert.False(Directory.Exists(missing));

        // The temporary data directory must be in place before the parameterless library is made,
        // because that one creates its folder under the data path.
        using var data = new TempDataDir();
        Assert.Empty(new PlayerSongLibrary().All);
        Assert.True(Directory.Exists(Path.Combine(data.Path, PlayerSongLibrary.FolderName)));
    }

    [TestDataFact]
    public void APlayersMidiIsChartedExactlyAsTheChartToolChartsIt()
    {
        // Public MIDI files of every kind (format 0 and 1, drums, karaoke, running status): the
        // song folder gives the same chart text as the chart export tool gives for the file.
        var files = Directory.GetFiles(Path.Combine(TestData.Dir!, "midi"), "*.mid").Order(StringComparer.Ordinal).ToList();
        // Without this check an empty directory would skip the loop and the test would pass having
        // compared nothing.
        Assert.NotEmpty(files);
        foreach (var mid in files)
        {
            string name = Path.GetFileNameWithoutExtension(mid);
            var song = PlayerSongScanner.ScanFolder(SongFolder.Make(root, name, ("music.ogg", SongFolder.Music), ("tune.mid", File.ReadAllBytes(mid))));
            NoteAsset tool;
            // The tool's result is the reference for the scanner. A file it rejects with
            // InvalidDataException must be listed as BadMidi, and one that yields zero notes as
            // EmptyNotes; any other exception fails the test.
            try { tool = NoteAsset.FromFile(mid); }
            catch (InvalidDataException)
            {
                Assert.Equal(PlayerSongProblem.BadMidi, song.Problem);
                continue;
            }
            if (tool.Notes.Count == 0)
            {
                Assert.Equal(PlayerSongProblem.EmptyNotes, song.Problem);
                continue;
            }
            Assert.True(song.Playable, $"{name}: {song.Detail}");
            // Both note lists go through the same writer, so they are compared as the chart text a
            // player would see.
            Assert.Equal(ChartText.Write(tool.Notes), ChartText.Write(song.Notes!.Notes));
        }
    }
}
