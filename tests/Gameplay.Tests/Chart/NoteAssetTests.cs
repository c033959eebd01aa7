/*
 * Checks how NoteAsset turns MIDI bytes into chart notes: which track is read, how ticks become
 * times, and how unreadable data is reported. BuildMidi assembles a small song in memory with
 * AddNote, and two tests feed it to FromMidi, the second also sending the notes through ChartText
 * and back. The other tests use broken byte arrays and the MIDI files of the test data folder.
 * Throughout, a note's StartTime is in seconds while its Length is in beats.
 */
using Gumbop;
using NAudio.Midi;

namespace Gameplay.Tests.Chart;

public class NoteAssetTests
{
    private const int Ppq = 480;

    /// <summary>A small format-1 file: conductor track with tempo changes, a bass track, a named melody track.</summary>
    private static byte[] BuildMidi(bool nameMelody = true, bool drumsFirst = false)
    {
        var ev = new MidiEventCollection(1, Ppq);
        var conductor = ev.AddTrack();
        conductor.Add(new TempoEvent(500000, 0));            // 120 bpm: 0.5 s per beat
        conductor.Add(new TempoEvent(1000000, 4 * Ppq));     // 60 bpm from beat 4 (t = 2 s)
        conductor.Add(new MetaEvent(MetaEventType.EndTrack, 0, 8 * Ppq));

        if (drumsFirst)
        {
            var drums = ev.AddTrack();
            AddNote(drums, 10, 36, 0, Ppq / 4);
            drums.Add(new MetaEvent(MetaEventType.EndTrack, 0, 8 * Ppq));
        }

        // The bass comes before the melody, so a reader that took the first pitched track would
        // fail the named case.
        var bass = ev.AddTrack();
        bass.Add(new TextEvent("Bass", MetaEventType.SequenceTrackName, 0));
        AddNote(bass, 2, 40, 0, Ppq);
        bass.Add(new MetaEvent(MetaEventType.EndTrack, 0, 8 * Ppq));

        var melody = ev.AddTrack();
        if (nameMelody) melody.Add(new TextEvent("melody", MetaEventType.SequenceTrackName, 0));
        AddNote(melody, 1, 71, 5 * Ppq, Ppq / 2);   // B at beat 5: 2 s + 1 s = 3 s, half a beat
        AddNote(melody, 1, 60, 0, Ppq);             // C at 0, one beat
        AddNote(melody, 1, 64, 3 * Ppq, 2 * Ppq);   // E at beat 3 = 1.5 s, two beats across the tempo change
        melody.Add(new MetaEvent(MetaEventType.EndTrack, 0, 8 * Ppq));

        // Sorts each track by time for the export; the melody notes above were added at beats 5, 0
        // and 3.
        ev.PrepareForExport();
        using var ms = new MemoryStream();
        MidiFile.Export(ms, ev);
        return ms.ToArray();
    }

    private static void AddNote(IList<MidiEvent> track, int channel, int note, long start, int len)
    {
        // NoteOnEvent creates its own note-off at start + len, but the track holds only what is
        // added to it, so both events must go in.
        var on = new NoteOnEvent(start, channel, note, 100, len);
        track.Add(on);
        track.Add(on.OffEvent!);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]   // unnamed: first track with non-percussion notes is the bass, not the drums
    public void ReadsMelodyTrackHonouringTempoChanges(bool nameMelody, bool drumsFirst)
    {
        var asset = NoteAsset.FromMidi(BuildMidi(nameMelody, drumsFirst), "Song.mid");
        if (!nameMelody)
        {
            var bass = Assert.Single(asset.Notes);
            // 40 % 12 = 4. The drum note would give 36 % 12 = 0 and a quarter-beat length, so
            // reading the wrong track cannot pass.
            Assert.Equal(new AssetNote(4, 0.0, 1.0), bass);
            return;
        }
        var sorted = asset.Notes.OrderBy(n => n.StartTime).ToList();
        Assert.Equal(3, sorted.Count);
        Assert.Equal(new AssetNote(0, 0.0, 1.0), sorted[0]);
        Assert.Equal(4, sorted[1].PitchClass);
        Assert.Equal(1.5, sorted[1].StartTime, 9);
        // Beats, not seconds: the note sounds for 0.5 s before the tempo change and 1 s after it,
        // 1.5 s in all.
        Assert.Equal(2.0, sorted[1].Length, 9);
        Assert.Equal(11, sorted[2].PitchClass);
        Assert.Equal(3.0, sorted[2].StartTime, 9);
        Assert.Equal(0.5, sorted[2].Length, 9);
    }

    [Fact]
    public void ExportedChartReadsBackWithLatencyShift()
    {
        var asset = NoteAsset.FromMidi(BuildMidi(), "Song.mid");
        var notes = new List<NoteData>();
        ChartText.Read(ChartText.Write(asset.Notes), -1.06f, notes, "KeyNote/KeyNote");
        Assert.Equal(new[] { 0, 4, 11 }, notes.Select(n => n.noteIndex));
        // The offset is subtracted from each start, e.g. 1.5 - (-1.06) = 2.56; rounding absorbs
        // float error.
        Assert.Equal(new[] { 1.06f, 2.56f, 4.06f }, notes.Select(n => MathF.Round(n.time, 4)));
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { (byte)'M', (byte)'T', (byte)'h', (byte)'d', 0, 0 })]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 0 })]
    public void UnreadableFileNamesTheAsset(byte[] data)
    {
        var e = Assert.Throws<InvalidDataException>(() => NoteAsset.FromMidi(data, "Broken.mid"));
        Assert.Contains("Broken.mid", e.Message);
    }

    [TestDataFact]
    public void ReadsEveryPublicMidiFile()
    {
        var files = Directory.GetFiles(Path.Combine(TestData.Required, "midi"), "*.mid");
        // With no files the loop below would check nothing and the test would pass.
        Assert.NotEmpty(files);
        foreach (var path in files)
        {
            var asset = NoteAsset.FromFile(path);
            Assert.NotEmpty(asset.Notes);
            Assert.All(asset.Notes, n =>
            {
                Assert.InRange(n.PitchClass, 0, 11);
                // NaN already fails the comparison with 0; IsFinite is there for positive
                // infinity.
                Assert.True(n.StartTime >= 0 && double.IsFinite(n.StartTime), path);
                Assert.True(n.Length >= 0, path);
            });
        }
    }
}
