/*
 * Renders each catalogue song to MIDI bytes and saves it as a .mid file, printing a line of
 * statistics per song. Write drives the process and ToMidi does the conversion: a first track with
 * title, metre and tempos, then one track for each part that has notes. Beats become ticks through
 * a single rounding helper.
 */
using NAudio.Midi;

namespace Gumbop.Tools.Content.Music;

/// <summary>Turns arrangements into standard MIDI files (format 1, tempo map on the first track).</summary>
public static class SongWriter
{
    public const int Ppq = 480;

    public static void Write(ToolContext ctx)
    {
        foreach (var song in Data.SongCatalog.Songs)
        {
            var arr = song.Build();
            var bytes = ToMidi(arr, song.Title);
            ToolContext.WriteBytes(ctx.ContentPath("Songs", song.Name + ".mid"), bytes);
            var mel = arr.Melody.Notes;
            // 0.6 is the minimum length Builder gives held notes, so those are counted as long;
            // short ones stay out while their gate is below 0.6.
            int longs = mel.Count(n => n.Length >= 0.6);
            Console.WriteLine($"  {song.Name,-13} {arr.DurationSeconds,6:0.0} s  {mel.Count,4} notes ({longs} long), " +
                              $"{mel.Count / arr.DurationSeconds:0.00} notes/s, tempos {arr.Tempos.Min(t => t.Bpm):0}-{arr.Tempos.Max(t => t.Bpm):0}");
        }
    }

    public static byte[] ToMidi(Arrangement arr, string title)
    {
        var events = new MidiEventCollection(1, Ppq);
        // Rounds absolute positions rather than adding up rounded steps, so errors do not build up
        // over a song.
        long Tick(double beat) => (long)Math.Round(beat * Ppq);
        // One beat beyond the song's end, shared by the tracks as their end marker.
        long end = Tick(arr.TotalBeats) + Ppq;

        var conductor = events.AddTrack();
        conductor.Add(new TextEvent(title, MetaEventType.SequenceTrackName, 0));
        // MIDI stores the denominator as a power of two: 3 means eighths, 2 means quarters. Units
        // other than 8 are written as quarters.
        int denomPow = arr.BeatUnit == 8 ? 3 : 2;
        conductor.Add(new TimeSignatureEvent(0, arr.BeatsPerBar, denomPow, 24, 8));
        // Tempo is stored as microseconds per quarter note, so 120 bpm becomes 500000.
        foreach (var (beat, bpm) in arr.Tempos.OrderBy(t => t.Beat))
            conductor.Add(new TempoEvent((int)Math.Round(60_000_000 / bpm), Tick(beat)));
        conductor.Add(new MetaEvent(MetaEventType.EndTrack, 0, end));

        foreach (var tr in arr.Tracks)
        {
            if (tr.Notes.Count == 0) continue;
            var list = events.AddTrack();
            int ch = tr.Channel;
            list.Add(new TextEvent(tr.Name, MetaEventType.SequenceTrackName, 0));
            list.Add(new ControlChangeEvent(0, ch, MidiController.MainVolume, tr.Volume));
            list.Add(new ControlChangeEvent(0, ch, MidiController.Pan, tr.Pan));
            list.Add(new ControlChangeEvent(0, ch, (MidiController)91, tr.Reverb));
            list.Add(new ControlChangeEvent(0, ch, (MidiController)93, tr.Chorus));
            // Channel 10 is percussion in General MIDI, where keys select the sounds, so no
            // program is sent.
            if (ch != 10)
            {
                // Sets an instrument at tick 0 when the first change comes later or there is none,
                // falling back to program 0.
                if (tr.Programs.Count == 0 || Tick(tr.Programs.Min(p => p.Beat)) > 0)
                    list.Add(new PatchChangeEvent(0, ch, tr.Programs.Count > 0 ? tr.Programs.OrderBy(p => p.Beat).First().Program : 0));
                foreach (var (beat, prog) in tr.Programs.OrderBy(p => p.Beat))
                    list.Add(new PatchChangeEvent(Math.Max(0, Tick(beat)), ch, prog));
            }
            foreach (var n in tr.Notes.OrderBy(n => n.Beat).ThenBy(n => n.Pitch))
            {
                long t0 = Tick(n.Beat);
                // At least one tick, so a very short note does not end where it starts.
                long len = Math.Max(1, Tick(n.Beat + n.Length) - t0);
                var on = new NoteOnEvent(t0, ch, Math.Clamp(n.Pitch, 0, 127), Math.Clamp(n.Velocity, 1, 127), (int)len);
                list.Add(on);
                // The note-on creates its matching note-off, but the off event must be added to
                // the track separately.
                list.Add(on.OffEvent!);
            }
            list.Add(new MetaEvent(MetaEventType.EndTrack, 0, end));
        }
        // Offs were added right after their ons, so the events still need sorting by time before
        // export.
        events.PrepareForExport();
        // The export writes to a path, so the bytes go through a temporary file that is deleted
        // even when export fails.
        string tmp = Path.GetTempFileName();
        try
        {
            MidiFile.Export(tmp, events);
            return File.ReadAllBytes(tmp);
        }
        finally { File.Delete(tmp); }
    }
}
