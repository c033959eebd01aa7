/*
 * Loads the settings through the engine and compares songs, notes, exported charts and templates
 * with one another. The shared Loaded value sets up the engine and loads the asset on first use,
 * and tests that need engine state go through it first. Setup changes process-wide state (an
 * environment variable, the registrations and the content root), and the xUnit collection keeps
 * this class from running in parallel with others in the same collection. Test cases are song
 * indices counted from the JSON file, so listing them does not start the engine.
 */
using Gumbop;
using Gumbop.Engine;

namespace Content.Tests;

/// <summary>
/// Loads the songs the way the game does (the settings asset through the engine's resources) and
/// checks that every chart fits its audio.
/// </summary>
[Collection("engine resources")]
public class SongLoadTests
{
    /// <summary>
    /// Lazy runs this once for the whole class. If it throws, the same exception is rethrown on
    /// each later access, so one loading error shows up in all tests that use it.
    /// </summary>
    private static readonly Lazy<SettingData> Loaded = new(() =>
    {
        // Registration may touch the data folder: keep it in a fresh temporary one.
        string data = Path.Combine(Path.GetTempPath(), "gumbop-content-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        // Must be set before Register, which may already use the data folder.
        Environment.SetEnvironmentVariable("GUMBOP_DATA_DIR", data);
        // As every host does: the game's areas register their asset loaders (the MIDI note asset among them).
        GameEntry.Register();
        // Must be set before Load, so that the settings and what they refer to are read from the
        // repository's content folder.
        Resources.ContentRoot = ContentFiles.Root;
        return SettingDataAsset.Load();
    });

    /// <summary>Every song with its clips loaded (the game loads them on first use).</summary>
    private static List<SongData> AllSongs() => Enumerable.Range(0, Loaded.Value.songDatas.Count).Select(i => Loaded.Value.Song(i)).ToList();

    public static TheoryData<int> SongIndices()
    {
        var d = new TheoryData<int>();
        // The position in SongClips doubles as the index for Song(i). This holds while both follow
        // the order of songDatas.
        for (int i = 0; i < AudioTests.SongClips().Count(); i++) d.Add(i);
        return d;
    }

    [Fact]
    public void Settings_asset_loads_every_song_with_its_clips_and_notes()
    {
        var songs = AllSongs();
        // Compares the engine's song count with the raw JSON, so an entry lost in loading is
        // noticed.
        Assert.Equal(AudioTests.SongClips().Count(), songs.Count);
        Assert.All(songs, s =>
        {
            Assert.NotNull(s.audioClip);
            Assert.NotNull(s.audioShortClip);
            Assert.NotNull(s.songItem);
        });
    }

    [Theory]
    [MemberData(nameof(SongIndices))]
    public void Note_asset_fits_inside_its_audio(int index)
    {
        var song = Loaded.Value.Song(index);
        var notes = song.songItem!.Notes;
        Assert.True(notes.Count >= 60, $"{song.songName}: only {notes.Count} notes");
        // Pitch classes are the twelve semitones of an octave, whichever octave the note is in.
        Assert.All(notes, n => Assert.InRange(n.PitchClass, 0, 11));
        double last = notes.Max(n => n.StartTime);
        Assert.True(notes.Min(n => n.StartTime) >= 1.0, $"{song.songName}: a note in the first second gives no time to react");
        // Only the start of the note is compared: with 90 s of audio the last note must start
        // before 89.5 s.
        Assert.True(last < song.audioClip!.length - 0.5, $"{song.songName}: last note at {last:0.00} s, audio ends at {song.audioClip.length:0.00} s");
    }

    [Theory]
    [MemberData(nameof(SongIndices))]
    public void Exported_chart_text_is_in_time_order_and_matches_the_note_asset(int index)
    {
        var song = Loaded.Value.Song(index);
        // A chart shares its file name with the full clip of the same song, so renaming the audio
        // means renaming the chart too.
        string name = Path.GetFileName(AudioTests.SongClips().ElementAt(index).full);
        string? chartPath = ContentFiles.Resolve("KeyNote/" + name);
        Assert.True(chartPath != null, $"no chart KeyNote/{name}");
        var chart = new List<NoteData>();
        ChartText.Read(File.ReadAllText(chartPath!), 0f, chart, name);
        // Equal times are allowed, since notes may fall together. The order is checked before the
        // lists are paired, because the chart is then compared by position without being sorted.
        for (int i = 1; i < chart.Count; i++)
            Assert.True(chart[i].time >= chart[i - 1].time, $"{name}: line {i + 1} goes back in time");
        // OrderBy is stable, so notes that start together keep the asset's order, and the chart
        // must list them in that same order to match.
        var asset = song.songItem!.Notes.OrderBy(n => n.StartTime).ToList();
        Assert.Equal(asset.Count, chart.Count);
        for (int i = 0; i < chart.Count; i++)
        {
            Assert.Equal(asset[i].PitchClass, chart[i].noteIndex);
            // Times may differ by less than a millisecond, which leaves room for rounding in the
            // chart text.
            Assert.True(Math.Abs(asset[i].StartTime - chart[i].time) < 1e-3, $"{name}: note {i} at {chart[i].time} s, asset says {asset[i].StartTime} s");
        }
        // The last entry is also the latest, because the order was checked above.
        Assert.True(chart[^1].time < song.audioClip!.length, $"{name}: last chart note after the audio ends");
    }

    /// <summary>Every object template the song table names (note looks, carousel panels) and the fixed pools use is registered.</summary>
    [Fact]
    public void Templates_named_by_the_song_table_are_registered()
    {
        // Reading the value runs the registration. Without it the result would depend on whether
        // another test had loaded the songs before.
        _ = Loaded.Value;
        var rows = TableText.Parse(ContentFiles.ReadTable("SongListData")).Rows;
        var wanted = new SortedSet<string>(StringComparer.Ordinal)
        {
            "Prefab/KeyNote", "Prefab/StarKeyNote", "Prefab/StarBibo", "Prefab/FX_GetStar", "Prefab/FX_GetHamster", "Prefab/TextJudge",
        };
        foreach (var row in rows)
        {
            wanted.Add("Prefab/" + row["Prefab_MusicSelect"]);
            // Each look needs a single and a long template; the _Lay variants are required only as
            // sprites, in ResourceTests.
            foreach (var look in row["Prefab_KeyNote"].Split('|'))
            {
                wanted.Add($"Prefab/{look}_Single");
                wanted.Add($"Prefab/{look}_Long");
            }
        }
        var missing = wanted.Where(p => !Resources.HasTemplate(p)).ToList();
        Assert.True(missing.Count == 0, "no template for " + string.Join(", ", missing));
    }

    /// <summary>The first song must be gentle and the last ones dense: notes per second rise along the list.</summary>
    [Fact]
    public void Difficulty_grows_from_the_first_songs_to_the_last()
    {
        var songs = AllSongs();
        // Notes are divided by the full audio length, silence included: 90 notes in 60 s are 1.5
        // notes per second.
        double Density(SongData s) => s.songItem!.Notes.Count / s.audioClip!.length;
        // A note counts as long from 0.6 upwards.
        double Longs(SongData s) => s.songItem!.Notes.Count(n => n.Length >= 0.6);
        Assert.Equal(0, Longs(songs[0]));
        var first = songs[0].songItem!.Notes.Select(n => n.StartTime).Order().ToList();
        // Each start is paired with the next one in sorted order: 1.0, 1.5 and 2.5 give gaps of
        // 0.5 and 1.0, so the smallest is 0.5 and just passes. Two notes at the same time give 0
        // and fail.
        double minGap = first.Zip(first.Skip(1), (a, b) => b - a).Min();
        Assert.True(minGap >= 0.5, $"first song: two notes {minGap:0.00} s apart");
        Assert.True(Density(songs[0]) < 1.5, $"first song: {Density(songs[0]):0.00} notes/s");
        // Averaging two songs at each end keeps a single song from deciding the result. If the
        // first two average 1.0 notes per second, the last two must exceed 1.8; the songs between
        // them are not compared.
        double lastTwo = songs.TakeLast(2).Average(Density), firstTwo = songs.Take(2).Average(Density);
        Assert.True(lastTwo > 1.8 * firstTwo, $"last songs {lastTwo:0.00} notes/s against first songs {firstTwo:0.00}");
        Assert.True(songs.Count(s => Longs(s) >= 10) >= 2, "at least two songs with long notes");
    }
}
