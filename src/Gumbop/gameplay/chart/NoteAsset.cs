using Gumbop.Engine;
using NAudio.Midi;

namespace Gumbop;

/// <summary>One note of a song's note asset: pitch class 0–11, start in seconds, length in beats.</summary>
public readonly record struct AssetNote(int PitchClass, double StartTime, double Length);

/// <summary>
/// A song's note asset, read from its MIDI file. The melody track is the one named "Melody"
/// (any case); without such a name it is the first track with notes outside the percussion
/// channel. Start times honour every tempo change of the file; lengths are in quarter-note beats.
/// </summary>
public sealed class NoteAsset
{
    public const string MelodyTrackName = "Melody";
    private const int PercussionChannel = 10;

    public string Name { get; }
    /// <summary>The melody's notes in file order (not necessarily sorted by time).</summary>
    public IReadOnlyList<AssetNote> Notes { get; }

    public NoteAsset(string name, IReadOnlyList<AssetNote> notes)
    {
        Name = name;
        Notes = notes;
    }

    /// <summary>Reads a MIDI file; any failure is an <see cref="InvalidDataException"/> naming <paramref name="name"/>.</summary>
    public static NoteAsset FromMidi(byte[] data, string name) => FromMidi(data, name, null, null);

    /// <summary>
    /// Reads a MIDI file charting one chosen part: <paramref name="track"/> (0-based) and/or
    /// <paramref name="channel"/> (1–16) when given, otherwise the melody track as above.
    /// </summary>
    public static NoteAsset FromMidi(byte[] data, string name, int? track, int? channel)
    {
        MidiFile file;
        try
        {
            using var ms = new MemoryStream(data, writable: false);
            file = new MidiFile(ms, false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"note asset {name}: not a readable MIDI file ({e.Message})", e);
        }
        int ppq = file.DeltaTicksPerQuarterNote;
        if (ppq <= 0 || ppq >= 0x8000)
            throw new InvalidDataException($"note asset {name}: SMPTE time division is not supported");
        if (track is int t && (t < 0 || t >= file.Events.Tracks))
            throw new InvalidDataException($"note asset {name}: track {t} does not exist (the file has {file.Events.Tracks})");
        if (channel is int c && (c < 1 || c > 16))
            throw new InvalidDataException($"note asset {name}: channel {c} is not 1 to 16");

        var tempo = TempoMap.Build(file.Events);
        IEnumerable<int> tracks = track is int only ? new[] { only }
            : channel != null ? Enumerable.Range(0, file.Events.Tracks)
            : FindMelodyTrack(file.Events) is var m and >= 0 ? new[] { m } : Array.Empty<int>();
        var notes = new List<AssetNote>();
        foreach (int tr in tracks)
        {
            foreach (var ev in file.Events[tr])
            {
                if (ev is not NoteOnEvent on || on.Velocity == 0) continue;
                // A chosen channel may be the percussion one; otherwise drums never make notes.
                if (channel is int ch ? on.Channel != ch : on.Channel == PercussionChannel) continue;
                long startTick = on.AbsoluteTime;
                // An unpaired note-on (no note-off before the end of the track) counts as zero length.
                long len = on.OffEvent is null ? 0 : Math.Max(0, on.OffEvent.AbsoluteTime - startTick);
                notes.Add(new AssetNote(on.NoteNumber % 12, tempo.Seconds(startTick), (double)len / ppq));
            }
        }
        return new NoteAsset(name, notes);
    }

    public static NoteAsset FromFile(string path, string? name = null) => FromMidi(File.ReadAllBytes(path), name ?? Path.GetFileName(path));

    private static int FindMelodyTrack(MidiEventCollection events)
    {
        int firstWithNotes = -1;
        for (int t = 0; t < events.Tracks; t++)
        {
            bool hasNotes = false;
            string? trackName = null;
            foreach (var ev in events[t])
            {
                if (ev is TextEvent te && te.MetaEventType == MetaEventType.SequenceTrackName && trackName is null)
                    trackName = te.Text?.Trim();
                else if (ev is NoteOnEvent on && on.Velocity > 0 && on.Channel != PercussionChannel)
                    hasNotes = true;
            }
            if (hasNotes && string.Equals(trackName, MelodyTrackName, StringComparison.OrdinalIgnoreCase))
                return t;
            if (hasNotes && firstWithNotes < 0) firstWithNotes = t;
        }
        return firstWithNotes;
    }

    /// <summary>Ticks to seconds across every tempo change of the file (default 120 bpm until the first).</summary>
    private sealed class TempoMap
    {
        private readonly long[] ticks;
        private readonly double[] seconds;
        private readonly double[] secPerTick;

        private TempoMap(long[] ticks, double[] seconds, double[] secPerTick)
        {
            this.ticks = ticks;
            this.seconds = seconds;
            this.secPerTick = secPerTick;
        }

        public static TempoMap Build(MidiEventCollection events)
        {
            int ppq = events.DeltaTicksPerQuarterNote;
            var changes = new List<(long tick, int usPerQuarter)>();
            for (int t = 0; t < events.Tracks; t++)
                foreach (var ev in events[t])
                    if (ev is TempoEvent te && te.MicrosecondsPerQuarterNote > 0)
                        changes.Add((ev.AbsoluteTime, te.MicrosecondsPerQuarterNote));
            // Stable order by tick; of several changes at one tick the last read wins.
            changes = changes.Select((c, i) => (c, i)).OrderBy(x => x.c.tick).ThenBy(x => x.i).Select(x => x.c).ToList();

            var tk = new List<long> { 0 };
            var sec = new List<double> { 0 };
            var spt = new List<double> { 0.5 / ppq };
            foreach (var (tick, us) in changes)
            {
                double rate = us / 1e6 / ppq;
                if (tick == tk[^1]) { spt[^1] = rate; continue; }
                sec.Add(sec[^1] + (tick - tk[^1]) * spt[^1]);
                tk.Add(tick);
                spt.Add(rate);
            }
            return new TempoMap(tk.ToArray(), sec.ToArray(), spt.ToArray());
        }

        public double Seconds(long tick)
        {
            int i = Array.BinarySearch(ticks, tick);
            if (i < 0) i = ~i - 1;
            return seconds[i] + (tick - ticks[i]) * secPerTick[i];
        }
    }
}
