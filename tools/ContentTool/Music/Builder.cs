/*
 * Builds a multi-track song arrangement in beats from short melody and chord strings plus a Style
 * per section. A cursor holds the beat where the next piece goes: Section and Ending write notes
 * there and move it on, while Tempo, Ramp and Hook mark something relative to it and leave it in
 * place. Section parses both strings, adds melody and optional canon, then has Accompany write
 * chords and bass per chord and Percussion write drums per bar. Build comes last, since it checks
 * the collected melody and replaces its musical lengths with played ones. Velocities pass through
 * one seeded random generator, so the order of calls affects the result.
 */
using System.Globalization;

namespace Gumbop.Tools.Content.Music;

/// <summary>
/// Each value picks a branch in Accompany; None matches no branch and adds no notes.
/// </summary>
public enum Acc { None, Arp8, Arp16, Alberti, Block, Offbeat, Waltz, Pad, Strum, Tremolo }
public enum Bass { None, Root, RootFifth, Pulse, Walk8, Waltz, Octaves }
/// <summary>
/// Picks the per-beat pattern in Percussion. None also silences Crash and Fill, because Percussion
/// returns before reading them, and it drops the closing hits in Ending.
/// </summary>
public enum Drums { None, Soft, Pop, Country, Waltz, March, Galop, Boom }

/// <summary>How one section is played. Null programs keep the previous instrument.</summary>
public sealed record Style
{
    public Acc Acc { get; init; } = Acc.Arp8;
    public Bass Bass { get; init; } = Bass.Root;
    public Drums Drums { get; init; } = Drums.None;
    /// <summary>
    /// Adds a sustained chord on the separate pad track, on top of whatever Acc plays; Acc.Pad
    /// instead sustains the chord on the accompaniment track.
    /// </summary>
    public bool Pad { get; init; }
    public int? MelodyProgram { get; init; }
    public int? AccProgram { get; init; }
    public int? PadProgram { get; init; }
    public int? BassProgram { get; init; }
    /// <summary>
    /// Whole octaves added to the written pitch, 12 semitones each; 0 plays the melody as written
    /// and negative values lower it.
    /// </summary>
    public int MelodyOctave { get; init; }
    /// <summary>
    /// Velocities here are centre values: Vel shifts each note by up to 5 either way and patterns
    /// subtract their own accents.
    /// </summary>
    public int MelodyVelocity { get; init; } = 100;
    public int AccVelocity { get; init; } = 62;
    public int BassVelocity { get; init; } = 80;
    public int DrumVelocity { get; init; } = 80;
    public bool Crash { get; init; }
    public bool Fill { get; init; }
    /// <summary>A second voice playing the section's melody this many beats later (a round).</summary>
    public double CanonDelay { get; init; }
    public int CanonProgram { get; init; } = 71;
    public int CanonOctave { get; init; }
}

/// <summary>
/// Builds an arrangement section by section from a melody line and a chord line, generating the
/// accompaniment, bass and percussion from each section's style.
///
/// Melody text: tokens "C5:1" (note name, octave, length in beats), "r:0.5" (rest); the length may be
/// left out to repeat the previous one; "|" marks bar lines and is checked; tokens before a "!" are a
/// pickup that ends where the section begins.
/// Chord text: tokens "Am", "G7:2", "F/A:1" (length defaults to a whole bar); "|" is checked likewise.
/// </summary>
public sealed class Builder
{
    private readonly Arrangement arr;
    /// <summary>
    /// These are the tracks listed in arr, so notes added through the fields reach the arrangement
    /// that Build returns.
    /// </summary>
    private readonly Track melody, acc, pad, bass, canon, drums;
    private readonly Random rnd;
    /// <summary>
    /// Beat where the next section starts, counted from the start of the song; a pickup is placed
    /// before it.
    /// </summary>
    private double cursor;
    private readonly double holdFrom;
    /// <summary>
    /// Upper limit in beats for the played length of a melody note that is not held.
    /// </summary>
    private readonly double shortGate;

    /// <param name="holdFrom">musical length (beats) from which a melody note is held as a long note; others are short.</param>
    public Builder(int beatsPerBar, double bpm, double holdFrom, int seed, bool loop = false, double shortGate = 0.5, int beatUnit = 4)
    {
        arr = new Arrangement { BeatsPerBar = beatsPerBar, Loop = loop, BeatUnit = beatUnit };
        // Ramp looks up the tempo in force at the cursor, so there must be an entry at beat 0 from
        // the start.
        arr.Tempos.Add((0, bpm));
        melody = new Track("Melody", 1) { Volume = 110, Reverb = 50 };
        acc = new Track("Accompaniment", 2) { Volume = 88, Pan = 44, Reverb = 50 };
        pad = new Track("Pad", 3) { Volume = 70, Pan = 84, Reverb = 70, Chorus = 30 };
        bass = new Track("Bass", 4) { Volume = 100, Reverb = 20 };
        canon = new Track("Counter", 5) { Volume = 82, Pan = 90, Reverb = 50 };
        drums = new Track("Percussion", 10) { Volume = 84, Reverb = 30 };
        arr.Tracks.AddRange([melody, acc, pad, bass, canon, drums]);
        this.holdFrom = holdFrom;
        this.shortGate = shortGate;
        // A fixed seed gives the same velocities on each run, as long as the notes are generated
        // in the same order.
        rnd = new Random(seed);
    }

    public Builder Tempo(double bpm) { arr.Tempos.Add((cursor, bpm)); return this; }

    /// <summary>A gradual tempo change over the next <paramref name="beats"/>, one step per beat.</summary>
    public Builder Ramp(double toBpm, double beats)
    {
        // Sorting is stable, so when several tempos share a beat the one added last counts as the
        // current one.
        double from = arr.Tempos.Where(t => t.Beat <= cursor).OrderBy(t => t.Beat).Last().Bpm;
        int steps = Math.Max(1, (int)Math.Round(beats));
        // The first step already changes the tempo at the cursor, and the target is reached one
        // step before the end. From 100 to 80 over 4 beats gives 95, 90, 85 and 80 at offsets 0,
        // 1, 2 and 3.
        for (int i = 1; i <= steps; i++)
            arr.Tempos.Add((cursor + (i - 1) * beats / steps, from + (toBpm - from) * i / steps));
        return this;
    }

    /// <summary>Marks the preview excerpt's start here (a little before the phrase).</summary>
    public Builder Hook(double beatsBefore = 0) { arr.PreviewBeat = Math.Max(0, cursor - beatsBefore); return this; }

    /// <summary>
    /// Adds one section at the cursor and moves the cursor to its end. A null melody gives an
    /// instrumental section. The pickup lies before the section start, so the previous melody must
    /// leave room for it or Build throws.
    /// </summary>
    public Builder Section(string? melodyText, string chords, Style style)
    {
        double start = cursor;
        var (pickup, mel) = ParseMelody(melodyText ?? "");
        var chordList = ParseChords(chords);
        // Measured to the end of the last note, so a rest after it does not lengthen the section.
        double melLen = mel.Count == 0 ? 0 : mel.Max(n => n.Beat + n.Length);
        double chordLen = chordList.Count == 0 ? 0 : chordList.Sum(c => c.Length);
        double len = Math.Max(melLen, chordLen);
        // Rounds up to whole bars: 10 beats in 4-beat bars become 12. Subtracting 1e-9 keeps
        // floating-point noise on an exact multiple from adding an empty bar.
        len = Math.Ceiling(len / arr.BeatsPerBar - 1e-9) * arr.BeatsPerBar;

        // The instrument changes where the pickup begins, so the pickup already sounds with the
        // new program.
        if (style.MelodyProgram is int mp) melody.Programs.Add((start - PickupLength(pickup), mp));
        if (style.AccProgram is int ap) acc.Programs.Add((start, ap));
        if (style.PadProgram is int pp) pad.Programs.Add((start, pp));
        if (style.BassProgram is int bp) bass.Programs.Add((start, bp));

        double pl = PickupLength(pickup);
        foreach (var n in pickup) AddMelody(start - pl + n.Beat, n.Length, n.Pitch + 12 * style.MelodyOctave, style.MelodyVelocity);
        foreach (var n in mel) AddMelody(start + n.Beat, n.Length, n.Pitch + 12 * style.MelodyOctave, style.MelodyVelocity);

        // The round repeats the section's melody but not its pickup. Notes that would start at or
        // after the section end are dropped and the others are cut at that end, so it does not
        // spill into the next section. With a delay of 4 in a 16-beat section, a note at beat 12
        // is dropped.
        if (style.CanonDelay > 0)
        {
            if (canon.Programs.Count == 0 || canon.Programs[^1].Program != style.CanonProgram) canon.Programs.Add((start, style.CanonProgram));
            foreach (var n in mel)
            {
                double b = start + n.Beat + style.CanonDelay;
                if (b >= start + len) continue;
                double l = Math.Min(n.Length * 0.95, start + len - b);
                canon.Notes.Add(new Note(b, l, n.Pitch + 12 * style.CanonOctave, Vel(style.MelodyVelocity - 22)));
            }
        }

        // Chords follow each other without gaps. If they total less than the section length, the
        // remainder has no accompaniment or bass.
        double at = start;
        foreach (var c in chordList)
        {
            Accompany(at, c, style);
            at += c.Length;
        }
        Percussion(start, len, style);
        cursor = start + len;
        arr.TotalBeats = cursor;
        return this;
    }

    /// <summary>A closing chord held for <paramref name="beats"/>, with an optional last melody note.</summary>
    public Builder Ending(string chord, double beats, string? lastNote, Style style)
    {
        var c = ParseChord(chord, beats);
        if (lastNote != null)
            AddMelody(cursor, beats, ParsePitch(lastNote) + 12 * style.MelodyOctave, style.MelodyVelocity, forceHold: true);
        foreach (var p in Voicing(c, 55)) acc.Notes.Add(new Note(cursor, beats, p, Vel(style.AccVelocity)));
        foreach (var p in Voicing(c, 60)) pad.Notes.Add(new Note(cursor, beats, p, Vel(style.AccVelocity - 5)));
        bass.Notes.Add(new Note(cursor, beats, BassPitch(c), Vel(style.BassVelocity)));
        if (style.Drums != Drums.None)
        {
            drums.Notes.Add(new Note(cursor, 1, 49, Vel(style.DrumVelocity)));
            drums.Notes.Add(new Note(cursor, 1, 36, Vel(style.DrumVelocity)));
        }
        cursor += beats;
        arr.TotalBeats = cursor;
        return this;
    }

    /// <summary>
    /// Call once, after the last section: it rewrites the melody in place, so a second call would
    /// shorten lengths that are already played lengths.
    /// </summary>
    public Arrangement Build()
    {
        // Monophonic melody with musical lengths that never overlap: that is what the chart reads.
        var m = melody.Notes.OrderBy(n => n.Beat).ToList();
        // Compares sorted neighbours using the musical lengths, which is why this must run before
        // the lengths are rewritten. The tolerance lets notes touch despite rounding noise.
        for (int i = 1; i < m.Count; i++)
            if (m[i].Beat < m[i - 1].Beat + m[i - 1].Length - 1e-6)
                throw new ToolException($"melody overlaps at beat {m[i].Beat}");
        if (m.Count > 0 && m[0].Beat < 0) throw new ToolException("pickup before the start of the song");
        // Written lengths: long notes held to just before the next note, short ones gated.
        melody.Notes.Clear();
        foreach (var n in m)
        {
            // A negative velocity is the mark AddMelody sets for forceHold. Vel never returns 0,
            // so the sign is always readable, and Math.Abs below removes it again.
            bool hold = n.Length >= holdFrom - 1e-9 || n.Velocity < 0;
            // With the default gate of 0.5, a short 1-beat note plays 0.5 and a half-beat note
            // 0.46; a held 2-beat note plays 1.88.
            double len = hold ? Math.Max(0.6, n.Length - 0.12) : Math.Min(n.Length * 0.92, shortGate);
            melody.Notes.Add(new Note(n.Beat, len, n.Pitch, Math.Abs(n.Velocity)));
        }
        return arr;
    }

    // ---- melody ----

    private void AddMelody(double beat, double len, int pitch, int vel, bool forceHold = false)
        => melody.Notes.Add(new Note(beat, len, pitch, forceHold ? -Vel(vel) : Vel(vel)));

    /// <summary>
    /// Pickup beats count from 0, so the latest note end is how far before the section the pickup
    /// must start.
    /// </summary>
    private static double PickupLength(List<Note> pickup) => pickup.Count == 0 ? 0 : pickup.Max(n => n.Beat + n.Length);

    /// <summary>
    /// Splits at the first "!". The pickup is usually a partial bar, so its bar lines are not
    /// checked.
    /// </summary>
    private (List<Note> pickup, List<Note> notes) ParseMelody(string text)
    {
        var pickup = new List<Note>();
        var notes = new List<Note>();
        var target = notes;
        string body = text;
        int bang = text.IndexOf('!');
        if (bang >= 0)
        {
            ParseLine(text[..bang], pickup, checkBars: false);
            body = text[(bang + 1)..];
        }
        ParseLine(body, target, checkBars: true);
        return (pickup, notes);
    }

    /// <summary>
    /// Beats count from 0 for each call, and the caller shifts them into the song. The length
    /// carries over from token to token, rests included: "C5:0.5 D5 r:1 E5" starts notes at 0, 0.5
    /// and 2, the last one 1 beat long.
    /// </summary>
    private void ParseLine(string text, List<Note> into, bool checkBars)
    {
        double beat = 0, len = 1, barStart = 0;
        var tokens = text.Split((char[])[' ', '\n', '\t', '\r'], StringSplitOptions.RemoveEmptyEntries);
        foreach (var tok in tokens)
        {
            if (tok == "|")
            {
                // A bar is checked when its closing "|" is reached, so a final bar without one
                // goes unchecked, and a leading "|" fails as a bar of 0 beats.
                if (checkBars && Math.Abs(beat - barStart - arr.BeatsPerBar) > 1e-6)
                    throw new ToolException($"melody bar at beat {barStart} holds {beat - barStart} beats: '{text.Trim()[..Math.Min(60, text.Trim().Length)]}...'");
                barStart = beat;
                continue;
            }
            string name = tok;
            int colon = tok.IndexOf(':');
            if (colon >= 0)
            {
                name = tok[..colon];
                len = double.Parse(tok[(colon + 1)..], CultureInfo.InvariantCulture);
            }
            // Velocity 0 is a placeholder; Section supplies the real one when it adds the note.
            if (name != "r") into.Add(new Note(beat, len, ParsePitch(name), 0));
            beat += len;
        }
    }

    /// <summary>
    /// Converts a note name to a MIDI number: C4 is 12 * (4 + 1) + 0 = 60 and Bb3 is 48 + 10 = 58.
    /// Cb4 gives 59, the same key as B3, because the accidental is added after the octave is fixed.
    /// </summary>
    public static int ParsePitch(string name)
    {
        int pc = name[0] switch { 'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11, _ => throw new ToolException("bad note " + name) };
        int i = 1;
        if (i < name.Length && name[i] == '#') { pc++; i++; }
        else if (i < name.Length && name[i] == 'b') { pc--; i++; }
        int octave = int.Parse(name[i..], CultureInfo.InvariantCulture);
        return 12 * (octave + 1) + pc;
    }

    // ---- chords ----

    public sealed record Chord(int Root, int[] Intervals, int? BassPc, double Length);

    private List<Chord> ParseChords(string text)
    {
        var list = new List<Chord>();
        double barSum = 0;
        foreach (var tok in text.Split((char[])[' ', '\n', '\t'], StringSplitOptions.RemoveEmptyEntries))
        {
            if (tok == "|")
            {
                if (Math.Abs(barSum - arr.BeatsPerBar) > 1e-6) throw new ToolException($"chord bar holds {barSum} beats in '{text}'");
                barSum = 0;
                continue;
            }
            var c = ParseChord(tok, arr.BeatsPerBar);
            list.Add(c);
            barSum += c.Length;
        }
        return list;
    }

    /// <summary>
    /// Cuts the token from the right: length, then slash bass, then root and quality. The length
    /// must go first, or cutting at the slash would discard it. "F/A:1" gives root 5, a major
    /// triad, bass 9 and 1 beat.
    /// </summary>
    private static Chord ParseChord(string tok, double defaultLength)
    {
        double len = defaultLength;
        int colon = tok.IndexOf(':');
        if (colon >= 0)
        {
            len = double.Parse(tok[(colon + 1)..], CultureInfo.InvariantCulture);
            tok = tok[..colon];
        }
        int? bassPc = null;
        int slash = tok.IndexOf('/');
        if (slash >= 0)
        {
            bassPc = PitchClass(tok[(slash + 1)..], out _);
            tok = tok[..slash];
        }
        int root = PitchClass(tok, out int used);
        string q = tok[used..];
        int[] iv = q switch
        {
            "" => [0, 4, 7],
            "m" => [0, 3, 7],
            "7" => [0, 4, 7, 10],
            "m7" => [0, 3, 7, 10],
            "maj7" => [0, 4, 7, 11],
            "dim" => [0, 3, 6],
            "sus4" => [0, 5, 7],
            "5" => [0, 7],
            _ => throw new ToolException("bad chord " + tok),
        };
        return new Chord(root, iv, bassPc, len);
    }

    /// <summary>
    /// Reports through used how many characters the root took, so the caller can read the quality
    /// after it. The result wraps into 0 to 11: Cb becomes 11 and B# becomes 0.
    /// </summary>
    private static int PitchClass(string s, out int used)
    {
        int pc = s[0] switch { 'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11, _ => throw new ToolException("bad chord root " + s) };
        used = 1;
        if (s.Length > 1 && s[1] == '#') { pc++; used = 2; }
        else if (s.Length > 1 && s[1] == 'b') { pc--; used = 2; }
        return (pc + 12) % 12;
    }

    /// <summary>Chord tones in close position, the lowest at or above <paramref name="floor"/>.</summary>
    private static List<int> Voicing(Chord c, int floor)
    {
        // The remainder is negative when the root is below the floor, so 12 is added before the
        // second modulo. For C over floor 52, -52 % 12 is -4, which becomes 8 and gives 60.
        int root = floor + ((c.Root - floor) % 12 + 12) % 12;
        return c.Intervals.Select(i => root + i).ToList();
    }

    private static int BassPitch(Chord c)
    {
        int pc = c.BassPc ?? c.Root;
        // Keeps the bass between 40 and 51: E gives 40 and B 47, while C to D# are lifted an
        // octave to 48 to 51.
        return 36 + ((pc - 36) % 12 + 12) % 12 + (pc < 4 ? 12 : 0);
    }

    /// <summary>
    /// Adds -5 to 5 at random and stays within 1 to 127. Each call advances the shared generator,
    /// so adding or moving a call changes the velocities generated after it.
    /// </summary>
    private int Vel(int v) => Math.Clamp(v + rnd.Next(-5, 6), 1, 127);

    /// <summary>
    /// Writes accompaniment, pad and bass for one chord. Patterns restart at the chord's start, not
    /// at the bar line, and the 1e-6 in the loop limits stops rounding noise from adding a hit at
    /// the chord's end.
    /// </summary>
    private void Accompany(double at, Chord c, Style s)
    {
        double end = at + c.Length;
        var v = Voicing(c, 52);
        var hi = Voicing(c, 60);
        int av = s.AccVelocity;
        switch (s.Acc)
        {
            case Acc.Arp8:
            case Acc.Arp16:
            {
                double step = s.Acc == Acc.Arp8 ? 0.5 : 0.25;
                var seq = new List<int>(v) { v[0] + 12 };
                // Walks back down without repeating either end, so the cycle joins smoothly: C
                // gives 60, 64, 67, 72, 67, 64 and then starts over.
                for (int k = seq.Count - 2; k > 0; k--) seq.Add(seq[k]);
                int i = 0;
                for (double b = at; b < end - 1e-6; b += step, i++)
                    acc.Notes.Add(new Note(b, step * 1.6, seq[i % seq.Count], Vel(av - (i % 2) * 6)));
                break;
            }
            case Acc.Alberti:
            {
                int[] order = [0, 2, 1, 2];
                int i = 0;
                // The index is capped because a "5" chord has two tones; its order 0, 2, 1, 2
                // becomes 0, 1, 1, 1.
                for (double b = at; b < end - 1e-6; b += 0.5, i++)
                    acc.Notes.Add(new Note(b, 0.5, v[Math.Min(order[i % 4], v.Count - 1)], Vel(av - (i % 4 == 0 ? 0 : 8))));
                break;
            }
            case Acc.Block:
                for (double b = at; b < end - 1e-6; b += 1)
                    foreach (var p in hi) acc.Notes.Add(new Note(b, 0.85, p, Vel(av)));
                break;
            case Acc.Offbeat:
                for (double b = at + 0.5; b < end - 1e-6; b += 1)
                    foreach (var p in hi) acc.Notes.Add(new Note(b, 0.35, p, Vel(av)));
                break;
            case Acc.Waltz:
                for (double b = at; b < end - 1e-6; b += 3)
                    for (int k = 1; k < 3 && b + k < end - 1e-6; k++)
                        foreach (var p in hi) acc.Notes.Add(new Note(b + k, 0.8, p, Vel(av - 4)));
                break;
            case Acc.Pad:
                // Stopping 0.05 beats early releases the chord before the next one, so a repeated
                // pitch sounds again.
                foreach (var p in v) acc.Notes.Add(new Note(at, c.Length - 0.05, p, Vel(av)));
                break;
            case Acc.Strum:
                for (double b = at; b < end - 1e-6; b += 2)
                    for (int k = 0; k < hi.Count; k++)
                        acc.Notes.Add(new Note(b + 0.03 * k, Math.Min(1.9, end - b), hi[k], Vel(av - k * 3)));
                break;
            case Acc.Tremolo:
                for (double b = at; b < end - 1e-6; b += 0.25)
                    acc.Notes.Add(new Note(b, 0.25, hi[(int)Math.Round((b - at) * 4) % hi.Count], Vel(av - 10)));
                break;
        }
        if (s.Pad)
            foreach (var p in Voicing(c, 55)) pad.Notes.Add(new Note(at, c.Length - 0.05, p, Vel(av - 6)));

        int bp = BassPitch(c);
        // Takes the fifth above unless that passes 52, then the same note an octave lower: 45 goes
        // up to 52, 48 goes down to 43.
        int fifth = bp + 7 > 52 ? bp - 5 : bp + 7;
        int bv = s.BassVelocity;
        switch (s.Bass)
        {
            case Bass.Root:
                bass.Notes.Add(new Note(at, c.Length * 0.95, bp, Vel(bv)));
                break;
            case Bass.RootFifth:
                for (double b = at; b < end - 1e-6; b += 2)
                    bass.Notes.Add(new Note(b, Math.Min(1.8, end - b), (int)Math.Round((b - at) / 2) % 2 == 0 ? bp : fifth, Vel(bv)));
                break;
            case Bass.Pulse:
                for (double b = at; b < end - 1e-6; b += 1)
                    bass.Notes.Add(new Note(b, 0.8, bp, Vel(bv - (b == at ? 0 : 8))));
                break;
            case Bass.Walk8:
                for (double b = at; b < end - 1e-6; b += 0.5)
                    bass.Notes.Add(new Note(b, 0.42, (int)Math.Round((b - at) * 2) % 2 == 0 ? bp : bp + 12, Vel(bv - 6)));
                break;
            case Bass.Waltz:
                for (double b = at; b < end - 1e-6; b += 3)
                    bass.Notes.Add(new Note(b, 1.5, bp, Vel(bv)));
                break;
            case Bass.Octaves:
                for (double b = at; b < end - 1e-6; b += 1)
                    bass.Notes.Add(new Note(b, 0.7, (int)Math.Round(b - at) % 2 == 0 ? bp : bp + 12, Vel(bv)));
                break;
        }
    }

    // GM percussion keys
    private const int Kick = 36, Side = 37, Snare = 38, Clap = 39, HatC = 42, HatP = 44, HatO = 46, Crash = 49, Ride = 51,
        Tamb = 54, Shaker = 70, Triangle = 81, TomLo = 45, TomHi = 50;

    /// <summary>
    /// Walks the section bar by bar and beat by beat. It relies on the length being whole bars,
    /// which Section ensures by rounding.
    /// </summary>
    private void Percussion(double start, double len, Style s)
    {
        if (s.Drums == Drums.None) return;
        int dv = s.DrumVelocity;
        int bpb = arr.BeatsPerBar;
        void Hit(double b, int key, int v, double l = 0.25) => drums.Notes.Add(new Note(b, l, key, Vel(v)));
        if (s.Crash) Hit(start, Crash, dv + 5, 1);
        for (double bar = start; bar < start + len - 1e-6; bar += bpb)
        {
            bool last = bar + bpb >= start + len - 1e-6;
            for (int beat = 0; beat < bpb; beat++)
            {
                double b = bar + beat;
                // The fill replaces the last beat of the last bar, such as beat 15 counted from 0
                // in a 16-beat section. Pop, Country and Galop leave out their own snare or side
                // stick there.
                bool fillBeat = s.Fill && last && beat == bpb - 1;
                switch (s.Drums)
                {
                    case Drums.Soft:
                        Hit(b, Shaker, dv - 30); Hit(b + 0.5, Shaker, dv - 38);
                        if (beat == 0) Hit(b, Kick, dv - 10);
                        // Marks the middle of the bar, beat index 2 of 4; bars shorter than 4
                        // beats get no side stick.
                        if (beat == bpb / 2 && bpb >= 4) Hit(b, Side, dv - 20);
                        break;
                    case Drums.Pop:
                    case Drums.Country:
                        if (beat % 2 == 0) Hit(b, Kick, dv);
                        if (beat % 2 == 1 && !fillBeat) Hit(b, s.Drums == Drums.Pop ? Snare : Side, dv - 8);
                        Hit(b, HatC, dv - 25); Hit(b + 0.5, HatC, dv - 35);
                        if (s.Drums == Drums.Country) Hit(b + 0.5, Tamb, dv - 40);
                        break;
                    case Drums.Waltz:
                        if (beat == 0) Hit(b, Kick, dv - 5);
                        else Hit(b, HatP, dv - 30);
                        // The triangle rings in alternate bars, starting with the section's first.
                        if (beat == 0 && (int)Math.Round((bar - start) / bpb) % 2 == 0) Hit(b, Triangle, dv - 40, 1);
                        break;
                    case Drums.March:
                        if (beat % 2 == 0) Hit(b, Kick, dv);
                        Hit(b, Snare, dv - (beat % 2 == 0 ? 25 : 10));
                        Hit(b + 0.5, Snare, dv - 35);
                        break;
                    case Drums.Galop:
                        Hit(b, Kick, dv - (beat % 2) * 10);
                        if (!fillBeat) Hit(b + 0.5, Snare, dv - 15);
                        Hit(b + 0.5, HatO, dv - 40, 0.4);
                        break;
                    case Drums.Boom:
                        Hit(b, Kick, dv - (beat == 0 ? 0 : 15));
                        if (beat == 0) Hit(b, TomLo, dv - 20);
                        break;
                }
                if (fillBeat)
                    for (int k = 0; k < 4; k++) Hit(b + k * 0.25, k < 2 ? TomHi : Snare, dv - 20 + k * 5);
            }
        }
    }
}
