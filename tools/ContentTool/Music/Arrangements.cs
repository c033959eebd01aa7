/*
 * Turns melodies and chords written as strings into Arrangement objects by feeding them to a
 * Builder. Each method takes the same path: a Builder gets the beats per bar, tempo, hold length
 * and seed, Style values choose instruments and patterns, chained calls add the sections, and
 * Build returns the result. The order of the calls is the order of the music, so a Tempo call
 * stands ahead of the sections it governs. SongCatalog keeps these methods as delegates, so a tune
 * is built only when its delegate is invoked, each time from a new Builder.
 */
namespace Gumbop.Tools.Content.Music;

/// <summary>
/// The game's arrangements of public-domain tunes (traditional songs and pieces by composers who
/// died more than a century ago). Each melody is the chart: short notes are single notes and
/// notes from the song's hold length on are long notes.
/// </summary>
public static class Arrangements
{
    // General MIDI programs (0-based).
    private const int Piano = 0, EPiano = 4, Harpsichord = 6, Celesta = 8, Glock = 9, MusicBox = 10, Vibes = 11, Marimba = 12,
        Xylo = 13, Nylon = 24, Steel = 25, AcBass = 32, FingerBass = 33, Cello = 42, Pizz = 45, Harp = 46, Timpani = 47,
        Strings = 48, SlowStrings = 49, Choir = 52, Trumpet = 56, Trombone = 57, Tuba = 58, Horn = 60, Brass = 61,
        Oboe = 68, EnglishHorn = 69, Bassoon = 70, Clarinet = 71, Piccolo = 72, Flute = 73, PanFlute = 75, Ocarina = 79,
        WarmPad = 89, Banjo = 105, Koto = 107, Kalimba = 108, SteelDrum = 114;

    // ------------------------------------------------------------------ 1. gentle

    public static Arrangement Twinkle()
    {
        // A length after a colon is in beats and carries on to the following notes, across bar
        // lines, until another is given. F4:1 has to restate the 1 because G4:2 came just before;
        // without it that bar would last eight beats instead of four.
        const string a = "C4 C4 G4 G4 | A4 A4 G4:2 | F4:1 F4 E4 E4 | D4 D4 C4:2 |";
        const string b = "G4:1 G4 F4 F4 | E4 E4 D4:2 | G4:1 G4 F4 F4 | E4 E4 D4:2 |";
        // A chord without a length fills its bar, and F:2 C:2 splits the bar in halves. Each chord
        // string covers as many bars as the melody it is paired with, here four against four.
        const string ca = "C | F:2 C:2 | F:2 C:2 | G:2 C:2 |", cb = "C:2 F:2 | C:2 G:2 | C:2 F:2 | C:2 G:2 |";
        // No written note comes near 99 beats, so the hold rule never applies and even the
        // two-beat notes that close the phrases are single notes in the chart.
        var b0 = new Builder(4, 92, holdFrom: 99, seed: 1);
        var soft = new Style { Acc = Acc.Arp8, Bass = Bass.Root, MelodyProgram = MusicBox, AccProgram = Harp, BassProgram = AcBass, MelodyOctave = 1, AccVelocity = 50 };
        // A with expression copies the style and replaces only what it names, so full keeps the
        // harp arpeggio of soft, and bright below keeps the drums and pad set here. Changing a
        // base style therefore reaches the styles derived from it.
        var full = soft with { Drums = Drums.Soft, Pad = true, PadProgram = SlowStrings, MelodyProgram = Celesta, Crash = false };
        var bright = full with { MelodyProgram = Glock, Acc = Acc.Block, AccProgram = Piano, AccVelocity = 48, Bass = Bass.RootFifth };
        b0.Section(null, "C | G:2 C:2 |", soft with { Acc = Acc.Arp8 });
        b0.Hook(0).Section(a, ca, soft).Section(b, cb, soft).Section(a, ca, full);
        // A null melody leaves these two bars to the accompaniment, which gives the player a rest
        // between the two rounds of the tune.
        b0.Section(null, "F:2 C:2 | G |", full);
        b0.Section(a, ca, bright).Section(b, cb, bright).Section(a, ca, bright with { Bass = Bass.Root });
        b0.Ending("C", 4, null, soft);
        return b0.Build();
    }

    public static Arrangement OdeToJoy()
    {
        const string a1 = "E4:1 E4 F4 G4 | G4 F4 E4 D4 | C4 C4 D4 E4 | E4:1.5 D4:0.5 D4:2 |";
        // Same as a1 up to the last bar, which falls to C instead of stopping on D. The chords
        // follow suit: c1 stays on G there, while c2 moves from G to C, so a1 pairs with c1 and a2
        // with c2.
        const string a2 = "E4:1 E4 F4 G4 | G4 F4 E4 D4 | C4 C4 D4 E4 | D4:1.5 C4:0.5 C4:2 |";
        const string bb = "D4:1 D4 E4 C4 | D4 E4:0.5 F4 E4:1 C4 | D4 E4:0.5 F4 E4:1 D4 | C4 D4 G3:2 |";
        const string c1 = "C | G | C | G |", c2 = "C | G | C | G:2 C:2 |", cb = "G:2 C:2 | G:2 C:2 | G:2 Am:2 | D7:2 G:2 |";
        // With a hold length of 2 the half notes become long notes and the dotted quarters do not:
        // in E4:1.5 D4:0.5 D4:2 only the last D4 is held.
        var s = new Builder(4, 104, holdFrom: 2, seed: 2);
        var v1 = new Style { Acc = Acc.Alberti, Bass = Bass.RootFifth, Drums = Drums.None, MelodyProgram = Piano, AccProgram = Piano, BassProgram = AcBass, MelodyOctave = 1, AccVelocity = 52 };
        var v2 = v1 with { Drums = Drums.Soft, Pad = true, PadProgram = Strings, MelodyProgram = Flute, MelodyOctave = 1 };
        var v3 = v2 with { Drums = Drums.Pop, MelodyProgram = Trumpet, Acc = Acc.Block, AccProgram = Strings, AccVelocity = 46, Crash = true, Fill = true, DrumVelocity = 70 };
        s.Section(null, "C | G:2 C:2 |", v1);
        s.Hook(0).Section(a1, c1, v1).Section(a2, c2, v1).Section(bb, cb, v1).Section(a2, c2, v1);
        s.Section(a1, c1, v2).Section(a2, c2, v2).Section(bb, cb, v2).Section(a2, c2, v2);
        // The copy turns off the Fill that v3 carries, for the section leading into the ending
        // only; v3 itself is unchanged and still styles the ending.
        s.Section(bb, cb, v3).Section(a2, c2, v3 with { Fill = false });
        s.Ending("C", 4, null, v3);
        return s.Build();
    }

    // ------------------------------------------------------------------ 2. easy

    public static Arrangement FrereJacques()
    {
        const string m = "C4:1 D4 E4 C4 | C4 D4 E4 C4 | E4 F4 G4:2 | E4:1 F4 G4:2 | G4:0.5 A4 G4 F4 E4:1 C4 | G4:0.5 A4 G4 F4 E4:1 C4 | C4 G3 C4:2 | C4:1 G3 C4:2 |";
        // Chord lengths do not carry over as melody lengths do: the plain C after C:2 G:2 is a
        // full four-beat bar again, which is what keeps the eight bars in line with the melody.
        const string ch = "C | C | C:2 G:2 | C:2 G:2 | C | C | C:1 G:1 C:2 | C:1 G:1 C:2 |";
        var s = new Builder(4, 112, holdFrom: 99, seed: 3);
        var v1 = new Style { Acc = Acc.Offbeat, Bass = Bass.RootFifth, Drums = Drums.Soft, MelodyProgram = Marimba, AccProgram = Pizz, BassProgram = Pizz, MelodyOctave = 1, AccVelocity = 58 };
        // The tune is a round whose phrases each take two bars with their repeat, or eight beats.
        // A delay of 8 brings the second voice in as the first moves on to the next phrase, so a
        // new delay should stay a multiple of the phrase length.
        var v2 = v1 with { CanonDelay = 8, CanonProgram = Clarinet, CanonOctave = 1, Drums = Drums.Country };
        var v3 = v2 with { MelodyProgram = Xylo, CanonProgram = Bassoon, CanonOctave = 0, Pad = true, PadProgram = Strings, Crash = true };
        s.Section(null, "C | G:2 C:2 |", v1);
        // The tune is heard once alone in v1 before v2 adds the canon voice, and v3 then moves
        // that voice from clarinet to bassoon an octave setting lower.
        s.Section(m, ch, v1).Hook(0).Section(m, ch, v2).Section(m, ch, v3);
        s.Section(null, "F | G |", v1 with { Drums = Drums.Soft });
        s.Section(m, ch, v2 with { MelodyProgram = Vibes }).Section(m, ch, v3 with { Fill = true });
        s.Ending("C", 4, "C4", v1);
        return s.Build();
    }

    public static Arrangement AmazingGrace()
    {
        // 3/4, pickup on the last beat before each verse.
        const string v = "D4:1 ! G4:2 B4:0.5 G4 | B4:2 A4:1 | G4:2 E4:1 | D4:2 D4:1 | G4:2 B4:0.5 G4 | B4:2 A4:1 | D5:3 | D5:2 B4:1 | " +
                         "D5:1.5 B4:0.5 D5:0.5 B4 | G4:2 D4:1 | E4:1.5 G4:0.5 G4:0.5 E4 | D4:2 D4:1 | G4:2 B4:0.5 G4 | B4:2 A4:1 | G4:3 | r:3 |";
        // Sixteen chords stand against the sixteen melody bars after the exclamation mark. The
        // pickup D4 has no chord of its own: it sounds over the last beat of the section before,
        // which is free because the intro has no melody and the verse ends on a bar of rest.
        const string ch = "G | G | C | G | G | D | D | D | G | G | C | G | G/D | D | G | G |";
        var s = new Builder(3, 80, holdFrom: 2, seed: 4);
        var v1 = new Style { Acc = Acc.Waltz, Bass = Bass.Waltz, MelodyProgram = Ocarina, AccProgram = Nylon, BassProgram = AcBass, AccVelocity = 55 };
        var v2 = v1 with { Acc = Acc.Arp8, AccProgram = Harp, Pad = true, PadProgram = SlowStrings, Drums = Drums.Waltz, MelodyProgram = Flute };
        var v3 = v2 with { MelodyProgram = Horn, PadProgram = Choir, Acc = Acc.Waltz, AccProgram = Piano, Crash = true, DrumVelocity = 70 };
        s.Section(null, "G | C | D | D |", v1);
        s.Section(v, ch, v1).Hook(1).Section(v, ch, v2);
        s.Tempo(76).Section(v, ch, v3);
        // Slows from 76 to 64 for the close. Ramp and Ending are given the same figure, here and
        // in the other songs that slow down, so change the two together.
        s.Ramp(64, 6).Ending("G", 6, "G4", v3);
        return s.Build();
    }

    // ------------------------------------------------------------------ 3. medium

    public static Arrangement OhSusanna()
    {
        // The two eighth notes before the exclamation mark fill one beat ahead of the first bar.
        // The closing r:1 keeps that beat empty for the next pickup; a C4:4 there would overlap it
        // whenever a verse follows.
        const string verse1 = "C4:0.5 D4 ! E4:1 G4 G4:1.5 A4:0.5 | G4:1 E4 C4:1.5 D4:0.5 | E4:1 E4 D4 C4 | D4:3 C4:0.5 D4 |" +
                              " E4:1 G4 G4:1.5 A4:0.5 | G4:1 E4 C4:1.5 D4:0.5 | E4:1 E4 D4 D4 | C4:3 r:1 |";
        const string chorus = "F4:2 A4:2 | A4:1.5 G4:0.5 G4:1 E4 | C4:1.5 D4:0.5 E4:1 E4 | D4:3 C4:0.5 D4 |" +
                              " E4:1 G4 G4:1.5 A4:0.5 | G4:1 E4 C4:1.5 D4:0.5 | E4:1 E4 D4 D4 | C4:3 r:1 |";
        const string cv = "C | C | C | G | C | C | G | C |", cc = "F | C | C | G | C | C | G | C |";
        // A hold length of 3 picks out only the dotted half notes at the phrase ends; the half
        // notes F4:2 A4:2 that open the chorus stay single.
        var s = new Builder(4, 120, holdFrom: 3, seed: 5);
        var v1 = new Style { Acc = Acc.Offbeat, Bass = Bass.RootFifth, Drums = Drums.Country, MelodyProgram = Banjo, AccProgram = Steel, BassProgram = Tuba, MelodyOctave = 1, AccVelocity = 56, DrumVelocity = 72 };
        var c1 = v1 with { MelodyProgram = Trumpet, Crash = true, Pad = true, PadProgram = Strings };
        var v2 = v1 with { MelodyProgram = Clarinet, Acc = Acc.Strum, AccProgram = Steel, Fill = true };
        s.Section(null, "C | G |", v1 with { Fill = true });
        s.Section(verse1, cv, v1).Hook(0).Section(chorus, cc, c1).Section(verse1, cv, v2).Section(chorus, cc, c1);
        s.Section(null, "F | C | G | G |", v1 with { Acc = Acc.Strum });
        s.Section(verse1, cv, v2 with { MelodyProgram = Banjo }).Section(chorus, cc, c1 with { Fill = true }).Section(chorus, cc, c1 with { MelodyProgram = Banjo });
        // v1 lifts the melody by an octave, so the shift is set to 0 here to keep the closing C5
        // at its written pitch.
        s.Ending("C", 4, "C5", v1 with { MelodyOctave = 0 });
        return s.Build();
    }

    public static Arrangement Sakura()
    {
        const string m1 = "A4:1 A4 B4:2 | A4:1 A4 B4:2 | A4:1 B4 C5 B4 | A4:1 B4:0.5 A4 F4:2 | E4:1 C4 E4 F4 | E4:1 E4:0.5 C4 B3:2 |";
        // Takes up the last four bars of m1 and then its first two before the closing phrase, so a
        // change to a shared bar has to be made in both strings.
        const string m2 = "A4:1 B4 C5 B4 | A4:1 B4:0.5 A4 F4:2 | E4:1 C4 E4 F4 | E4:1 E4:0.5 C4 B3:2 | A4:1 A4 B4:2 | A4:1 A4 B4:2 | E4:1 F4 B4:0.5 A4 F4:1 | E4:4 |";
        const string c1 = "Am | Am | Am | Dm:2 F:2 | Am | E |", c2 = "Am | Dm:2 F:2 | Am | E | Am | Am | Dm:2 E:2 | Am |";
        var s = new Builder(4, 68, holdFrom: 2, seed: 6);
        // This style has no bass part and so names no bass instrument; v2 switches the bass on and
        // has to set BassProgram along with it.
        var v1 = new Style { Acc = Acc.Tremolo, Bass = Bass.None, MelodyProgram = Koto, AccProgram = Koto, Pad = true, PadProgram = SlowStrings, AccVelocity = 40, MelodyVelocity = 108 };
        var v2 = v1 with { Acc = Acc.Arp8, AccProgram = Harp, Bass = Bass.Root, BassProgram = Cello, MelodyProgram = Flute, Drums = Drums.Boom, DrumVelocity = 60 };
        var v3 = v2 with { MelodyProgram = Koto, PadProgram = Choir, Drums = Drums.Soft };
        s.Section(null, "Am | E |", v1);
        s.Section(m1, c1, v1).Section(m2, c2, v1);
        s.Tempo(80).Hook(0).Section(m1, c1, v2).Section(m2, c2, v2);
        // Cuts the last note from four beats to two and leaves two beats of silence before the
        // slow ending. Replace matches the exact text, spaces included, and returns the string
        // unchanged when it finds nothing, so rewriting the last bar of m2 would drop this rest
        // without an error.
        s.Section(m2.Replace("E4:4 |", "E4:2 r:2 |"), c2, v3);
        s.Ramp(56, 8).Ending("Am", 8, "A4", v1);
        return s.Build();
    }

    public static Arrangement Greensleeves()
    {
        const string verse = "A4:1 ! C5:2 D5:1 | E5:1.5 F5:0.5 E5:1 | D5:2 B4:1 | G4:1.5 A4:0.5 B4:1 | C5:2 A4:1 | A4:1.5 G#4:0.5 A4:1 | B4:2 G#4:1 | E4:2 A4:1 |" +
                             " C5:2 D5:1 | E5:1.5 F5:0.5 E5:1 | D5:2 B4:1 | G4:1.5 A4:0.5 B4:1 | C5:1.5 B4:0.5 A4:1 | G#4:1.5 F#4:0.5 G#4:1 | A4:3 | A4:2 r:1 |";
        const string chorus = "G5:3 | G5:1.5 F#5:0.5 E5:1 | D5:2 B4:1 | G4:1.5 A4:0.5 B4:1 | C5:2 A4:1 | A4:1.5 G#4:0.5 A4:1 | B4:2 G#4:1 | E4:3 |" +
                              " G5:3 | G5:1.5 F#5:0.5 E5:1 | D5:2 B4:1 | G4:1.5 A4:0.5 B4:1 | C5:1.5 B4:0.5 A4:1 | G#4:1.5 F#4:0.5 G#4:1 | A4:3 | A4:2 r:1 |";
        const string cv = "Am | C | G | Em | Am | Am | E | E | Am | C | G | Em | Am | E | Am | Am |";
        // Differs from cv only in bars 1 and 9, where the chorus melody holds G5: that note
        // belongs to C but not to Am.
        const string cc = "C | C | G | Em | Am | Am | E | E | C | C | G | Em | Am | E | Am | Am |";
        var s = new Builder(3, 84, holdFrom: 2, seed: 7);
        var v1 = new Style { Acc = Acc.Arp8, Bass = Bass.Waltz, MelodyProgram = Flute, AccProgram = Nylon, BassProgram = Cello, AccVelocity = 52 };
        var c1 = v1 with { Pad = true, PadProgram = SlowStrings, Drums = Drums.Waltz, DrumVelocity = 60, MelodyProgram = Oboe };
        var v2 = c1 with { MelodyProgram = Harp, Acc = Acc.Waltz, AccProgram = Strings, AccVelocity = 44 };
        s.Section(null, "Am | E |", v1);
        // The opening 84 covers only the two-bar intro; the verses and choruses run at 100.
        s.Tempo(100).Section(verse, cv, v1).Hook(3).Section(chorus, cc, c1);
        s.Section(verse, cv, v2).Section(chorus, cc, c1 with { MelodyProgram = Flute, Crash = true });
        // The tune is in A minor but ends on A without the m, a major chord, so this is not a slip
        // for Am.
        s.Ramp(72, 6).Ending("A", 6, "A4", v1);
        return s.Build();
    }

    // ------------------------------------------------------------------ 4. hard

    public static Arrangement Minuet()
    {
        // Both halves run alike for six bars, then the first stops on A4 over D and the second
        // comes home to G4. These two dotted half notes are the only ones in the string that reach
        // the hold length of 3.
        const string a = "D5:1 G4:0.5 A4 B4 C5 | D5:1 G4 G4 | E5:1 C5:0.5 D5 E5 F#5 | G5:1 G4 G4 | C5:1 D5:0.5 C5 B4 A4 | B4:1 C5:0.5 B4 A4 G4 | F#4:1 G4:0.5 A4 B4 G4 | A4:3 |" +
                         " D5:1 G4:0.5 A4 B4 C5 | D5:1 G4 G4 | E5:1 C5:0.5 D5 E5 F#5 | G5:1 G4 G4 | C5:1 D5:0.5 C5 B4 A4 | B4:1 C5:0.5 B4 A4 G4 | A4:1 B4:0.5 A4 G4 F#4 | G4:3 |";
        const string b = "B5:1 G5:0.5 A5 B5 G5 | A5:1 D5:0.5 E5 F#5 D5 | G5:1 E5:0.5 F#5 G5 D5 | C#5:1 B4:0.5 C#5 A4:1 | A4:0.5 B4 C#5 D5 E5 F#5 | G5:1 F#5 E5 | F#5:1 A4 C#5 | D5:3 |" +
                         " D5:1 G4:0.5 F#4 G4:1 | E5:1 G4:0.5 F#4 G4:1 | D5:1 C5 B4 | A4:0.5 G4 F#4 G4 A4:1 | D4:0.5 E4 F#4 G4 A4 B4 | C5:1 B4 A4 | B4:0.5 D5 G4:1 F#4 | G4:3 |";
        const string ca = "G | G | C | G | C | G | D | D | G | G | C | G | C | G | D | G |";
        // The first half moves to D by way of A chords, matching the C# in the melody, and the
        // second returns to G. Bars 7 and 15 split as 2 plus 1 to fill three beats.
        const string cb = "G | D | Em | A | A | Em | D:2 A:1 | D | G | C | G | D | D | Am | G:2 D:1 | G |";
        var s = new Builder(3, 120, holdFrom: 3, seed: 8);
        var v1 = new Style { Acc = Acc.Waltz, Bass = Bass.Waltz, MelodyProgram = Harpsichord, AccProgram = Harpsichord, BassProgram = Cello, AccVelocity = 48 };
        var v2 = v1 with { MelodyProgram = Pizz, AccProgram = Strings, Pad = false, Drums = Drums.Waltz, DrumVelocity = 58, Bass = Bass.Waltz };
        var v3 = v2 with { MelodyProgram = Flute, Acc = Acc.Arp8, AccProgram = Harp, Pad = true, PadProgram = Strings };
        s.Section(null, "G | D |", v1);
        s.Hook(0).Section(a, ca, v1).Section(b, cb, v1);
        s.Section(a, ca, v2).Section(b, cb, v3);
        s.Ramp(104, 6).Ending("G", 6, "G4", v1);
        return s.Build();
    }

    public static Arrangement MountainKing()
    {
        const string t = "B3:0.5 C#4 D4 E4 F#4 D4 F#4:1 | F4:0.5 C#4 F4:1 E4:0.5 C4 E4:1 | B3:0.5 C#4 D4 E4 F#4 D4 F#4 B4 | A4:0.5 F#4 D4 F#4 A4:2 |";
        // The second bar slides down a half step with the melody: F4 C#4 F4 lies over C#7, whose
        // third is written here as F, and E4 C4 E4 over C.
        const string ct = "Bm | C#7:2 C:2 | Bm | D:2 F#:2 |";
        var s = new Builder(4, 96, holdFrom: 2, seed: 9);
        var dark = new Style { Acc = Acc.Offbeat, Bass = Bass.Pulse, MelodyProgram = Bassoon, AccProgram = Pizz, BassProgram = Pizz, MelodyOctave = 0, AccVelocity = 46, BassVelocity = 70, MelodyVelocity = 96 };
        var grow = dark with { MelodyProgram = Pizz, MelodyOctave = 1, Drums = Drums.Boom, DrumVelocity = 62, BassVelocity = 84 };
        var loud = grow with { MelodyProgram = Strings, Acc = Acc.Block, AccProgram = Brass, AccVelocity = 60, Drums = Drums.March, DrumVelocity = 78, Pad = true, PadProgram = Strings, Bass = Bass.Octaves, BassProgram = Tuba };
        var tutti = loud with { MelodyProgram = Trumpet, Crash = true, MelodyVelocity = 112, AccVelocity = 70, DrumVelocity = 92 };
        s.Section(null, "Bm | F# |", dark with { Acc = Acc.Pad, AccProgram = Horn });
        // Each entry drives one round of the loop, the theme played twice, or 32 beats. A round
        // thus shrinks from 20 seconds at 96 to 10 seconds at 192.
        double[] bpm = [96, 108, 120, 132, 144, 156, 168, 180, 192];
        for (int i = 0; i < bpm.Length; i++)
        {
            // Rounds 0 and 1 are dark, 2 and 3 grow, 4 to 6 loud, and the rest tutti. These limits
            // are fixed indexes, so adding or removing a tempo shifts the build-up and they need
            // adjusting with it.
            var st = i < 2 ? dark : i < 4 ? grow : i < 7 ? loud : tutti;
            s.Tempo(bpm[i]);
            // Index 4 is the first loud round, at 144. With fewer than five tempos this would
            // never run and the song would have no hook.
            if (i == 4) s.Hook(0);
            // From round 6 on the repeat goes an octave above the first pass, from 1 to 2 in both
            // loud and tutti, and drops the crash so that it marks only the first pass.
            s.Section(t, ct, st).Section(t, ct, i >= 6 ? st with { MelodyOctave = st.MelodyOctave + 1, Crash = false } : st);
        }
        s.Tempo(200).Section("B4:2 F#4:2 | B4:2 F#4:2 |", "Bm | Bm |", tutti with { Acc = Acc.Block, Fill = true });
        s.Ending("Bm", 4, "B4", tutti);
        return s.Build();
    }

    public static Arrangement CanCan()
    {
        // 2/4, quarter-note beat.
        const string t1 = "C5:2 | D5:0.5 F5 E5 D5 | G5:1 G5 | G5:0.5 A5 E5 F5 | D5:1 D5 | D5:0.5 F5 E5 D5 | C5:0.5 C6 B5 A5 | G5:0.5 F5 E5 D5 |";
        // Shares its first six bars with t1, then closes on C where t1 runs down to D over G7.
        // That open end leads back to the top, so t1 comes first in each pair.
        const string t2 = "C5:2 | D5:0.5 F5 E5 D5 | G5:1 G5 | G5:0.5 A5 E5 F5 | D5:1 D5 | D5:0.5 F5 E5 D5 | C5:0.5 G5 D5 E5 | C5:2 |";
        const string c1 = "C | G7 | C | C | G7 | G7 | C | G7 |", c2 = "C | G7 | C | C | G7 | G7 | C:1 G7:1 | C |";
        // Four notes of 0.25 fill one beat, so at 140 beats a minute they come about 107
        // milliseconds apart, the fastest writing in this song's chart.
        const string run = "E5:0.25 F5 G5 A5 G5:0.5 E5 | F5:0.25 G5 A5 B5 A5:0.5 F5 | G5:0.5 E5 C5 E5 | D5:2 | E5:0.25 F5 G5 A5 G5:0.5 E5 | F5:0.25 G5 A5 B5 A5:0.5 F5 | G5:0.5 B5 D6 B5 | C6:2 |";
        const string cr = "C | F | C | G | C | F | G | C |";
        var s = new Builder(2, 88, holdFrom: 2, seed: 10);
        var intro = new Style { Acc = Acc.Block, Bass = Bass.Root, MelodyProgram = Strings, AccProgram = Brass, BassProgram = Tuba, AccVelocity = 66, Drums = Drums.None, Pad = true, PadProgram = Strings };
        var g1 = new Style { Acc = Acc.Offbeat, Bass = Bass.Pulse, MelodyProgram = Piccolo, AccProgram = Strings, BassProgram = Tuba, Drums = Drums.Galop, DrumVelocity = 74, AccVelocity = 58, MelodyOctave = 0, Crash = true };
        // The trumpet takes the tune an octave lower, so the written C6 sounds as C5. The brass
        // variant near the end sets the shift back to 0.
        var g2 = g1 with { MelodyProgram = Trumpet, MelodyOctave = -1, AccProgram = Brass, Crash = false };
        var g3 = g1 with { MelodyProgram = Xylo, AccProgram = Strings, Pad = true, PadProgram = Strings };
        s.Section(null, "C | G7 |", intro with { Acc = Acc.Pad });
        // Four notes of a full bar each, all long notes at a hold length of 2, climb to G5 over G7
        // while the tempo is still 88; the galop then starts at 140.
        s.Section("G4:2 | C5:2 | E5:2 | G5:2 |", "C | C | C | G7 |", intro);
        s.Tempo(140).Hook(0).Section(t1, c1, g1).Section(t2, c2, g1).Section(t1, c1, g2).Section(t2, c2, g2);
        s.Section(run, cr, g3).Section(run, cr, g3 with { MelodyProgram = Piccolo });
        s.Tempo(148).Section(t1, c1, g1).Section(t2, c2, g1 with { Crash = false });
        s.Tempo(156).Section(t1, c1, g2 with { MelodyProgram = Brass, MelodyOctave = 0, Crash = true }).Section(t2, c2, g2 with { Fill = true });
        s.Section("C6:2 | C6:2 | G5:2 |", "C | F | G7 |", g1 with { Crash = true });
        s.Ending("C", 4, "C6", g1);
        return s.Build();
    }

    // ------------------------------------------------------------------ music outside songs

    /// <summary>Title music: an original bouncy loop.</summary>
    public static Arrangement Title()
    {
        const string m = "E5:0.5 G5 C6:1 G5:0.5 E5 C5:1 | D5:0.5 E5 F5 A5 G5:2 | A5:0.5 G5 F5 E5 D5:1 G4 | C5:0.5 D5 E5 G5 E5:2 |" +
                         " E5:0.5 G5 C6:1 G5:0.5 E5 C5:1 | D5:0.5 E5 F5 A5 G5:2 | A5:0.5 G5 F5 E5 D5 E5 F5 D5 | C5:3 r:1 |";
        const string c = "C | F:2 G:2 | F:2 C:2 | Am:2 G:2 | C | F:2 G:2 | F:2 G:2 | C |";
        // A loop has no Hook, Ramp or Ending, here and in the two pieces below: its last bar has
        // to run straight into the first at the same tempo.
        var s = new Builder(4, 118, holdFrom: 99, seed: 11, loop: true);
        var st = new Style { Acc = Acc.Offbeat, Bass = Bass.RootFifth, Drums = Drums.Pop, MelodyProgram = Marimba, AccProgram = EPiano, BassProgram = FingerBass, AccVelocity = 52, DrumVelocity = 62 };
        s.Section(m, c, st).Section(m, c, st with { MelodyProgram = Glock, Pad = true, PadProgram = Strings, Fill = true });
        return s.Build();
    }

    /// <summary>Story-book music: Brahms' lullaby on a music box.</summary>
    public static Arrangement Lullaby()
    {
        // The pickup is written as a full bar opening with two beats of rest, not with an
        // exclamation mark, because a loop has no earlier section to hold it. That makes 17 bars,
        // and the chord string has a chord for the pickup bar too.
        const string m = "r:2 E4:0.5 E4 | G4:2 E4:0.5 E4 | G4:2 E4:0.5 G4 | C5:1 B4:1.5 A4:0.5 | A4:1 G4 D4:0.5 E4 | F4:1 D4 D4:0.5 E4 | F4:2 D4:0.5 F4 | B4:0.5 A4 G4:1 B4 |" +
                         " C5:2 C4:0.5 C4 | C5:2 A4:0.5 F4 | G4:2 E4:0.5 C4 | F4:1 G4 A4 | G4:2 C4:0.5 C4 | C5:2 A4:0.5 F4 | G4:2 E4:0.5 C4 | F4:1 E4 D4 | C4:3 |";
        const string c = "C | C | C | C:1 G:2 | G | G | G | G | C | F | C | F:2 C:1 | C | F | C | G | C |";
        var s = new Builder(3, 84, holdFrom: 99, seed: 12, loop: true);
        var st = new Style { Acc = Acc.Waltz, Bass = Bass.Waltz, MelodyProgram = MusicBox, AccProgram = Harp, BassProgram = AcBass, MelodyOctave = 1, AccVelocity = 40, BassVelocity = 56, Pad = true, PadProgram = WarmPad };
        s.Section(m, c, st).Section(m, c, st with { MelodyProgram = Celesta });
        return s.Build();
    }

    /// <summary>Letter music: the Largo theme of Dvořák's New World symphony.</summary>
    public static Arrangement GoingHome()
    {
        const string m = "E4:1 G4 G4:2 | E4:1 D4 C4:2 | D4:1 E4 G4 E4 | D4:4 | E4:1 G4 G4:2 | E4:1 D4 C4:2 | D4:1 E4 D4 C4 | C4:4 |";
        const string c = "C | C:2 G:2 | G | G | C | Am:2 F:2 | G | C |";
        var s = new Builder(4, 60, holdFrom: 2, seed: 13, loop: true);
        var st = new Style { Acc = Acc.Arp8, Bass = Bass.Root, MelodyProgram = EnglishHorn, AccProgram = Harp, BassProgram = Cello, AccVelocity = 42, Pad = true, PadProgram = SlowStrings, MelodyOctave = 1 };
        // Two rounds of eight bars make 64 beats, which at 60 beats a minute is a loop of 64
        // seconds; only the lead instrument changes between them.
        s.Section(m, c, st).Section(m, c, st with { MelodyProgram = Flute });
        return s.Build();
    }
}
