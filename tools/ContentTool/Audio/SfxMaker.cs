/*
 * Builds a table from effect name to a function that makes the sound, then runs those functions on
 * up to four threads and trims, fades, normalises and encodes the results. The building blocks
 * return a fresh Pcm whose time zero is the start of the effect, with the sound placed at its own
 * offset, so Mix can layer them by plain addition. Notes is the one block that plays the
 * SoundFont; the others compute their samples. Random numbers come from fixed seeds, so a recipe
 * draws the same noise and twinkles on each run.
 */
using MeltySynth;

namespace Gumbop.Tools.Content.Audio;

/// <summary>
/// Makes every sound effect the game plays: small synthesised sounds (pops, swishes, clicks)
/// and short instrument phrases played on the same SoundFont as the music, so they sit together.
/// All are normalised to one momentary loudness and peak below the ceiling.
/// </summary>
public static class SfxMaker
{
    private const int Rate = MusicRenderer.Rate;
    public const double TargetLufs = -18;
    public const double CeilingDb = -3;

    // GM programs used here.
    private const int Celesta = 8, Glock = 9, MusicBox = 10, Vibes = 11, Marimba = 12, Xylo = 13, Pizz = 45, Harp = 46,
        Trumpet = 56, Trombone = 57, Brass = 61, Flute = 73, Piccolo = 72, Strings = 48, Kalimba = 108;

    public static void Write(ToolContext ctx)
    {
        var sf = MusicRenderer.LoadSoundFont(ctx);
        // Only the functions are created here; the audio is made when kv.Value() runs inside the
        // parallel loop.
        var sounds = Recipes(sf);
        var lines = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.ForEach(sounds, new ParallelOptions { MaxDegreeOfParallelism = 4 }, kv =>
        {
            var pcm = kv.Value();
            pcm = pcm.TrimTail(-60, 0.05);
            // A quarter of the clip caps the fade so that short sounds keep their body: the 0.09 s
            // calibration click fades over about 0.0225 s, while anything from 0.2 s up gets the
            // full 0.05 s.
            pcm.FadeOut(Math.Min(0.05, pcm.Seconds / 4));
            // Loudness is averaged over a 400 ms block even for shorter clips, so a 0.1 s sound
            // reads about 6 dB lower than a sustained one of equal level. It gets that much more
            // gain, and the limiter then holds its peaks.
            pcm.Normalize(TargetLufs, CeilingDb);
            pcm.WriteOgg(ctx.ContentPath("Sound", "sfx", kv.Key + ".ogg"), 3);
            lines.Add($"  {kv.Key,-28} {pcm.Seconds,5:0.00} s  {pcm.Lufs(),6:0.0} LUFS  peak {pcm.PeakDb(),5:0.0} dBFS");
        });
        // The bag keeps no useful order, so sorting the lines, which start with the name, makes
        // the output independent of which thread finished first.
        foreach (var l in lines.OrderBy(x => x, StringComparer.Ordinal)) Console.WriteLine(l);
    }

    /// <summary>Every effect name the game plays, with how it is made.</summary>
    public static SortedDictionary<string, Func<Pcm>> Recipes(SoundFont sf)
    {
        var d = new SortedDictionary<string, Func<Pcm>>(StringComparer.Ordinal)
        {
            ["ingame_rewind"] = () => Mix(1.0, Chirps(0, 0.8, 320, 1300, 16), Noise(0, 0.8, 0.04, 2000, 6000)),
            ["ingame_lose_alert"] = () => Mix(0.6, Tone(0, 0.16, 740, 740, 0.35, Wave.Tri), Tone(0.17, 0.28, 494, 470, 0.35, Wave.Tri)),
            ["ingame_lose_drop"] = () => Mix(1.1, Slide(0, 0.65, 1400, 260, 0.3), Tone(0.66, 0.2, 110, 45, 0.6, Wave.Sine)),
            ["ingame_get_star"] = () => Mix(1.2, Notes(sf, 1.2, (0, Glock, 84, 100, 0.3), (0.06, Glock, 88, 100, 0.3), (0.12, Glock, 91, 100, 0.3), (0.18, Glock, 96, 110, 0.6)), Sparkle(0.15, 0.7, 7)),
            ["ingame_result_win_sfx"] = () => Notes(sf, 2.4, (0, Trumpet, 67, 100, 0.14), (0.15, Trumpet, 72, 100, 0.14), (0.3, Trumpet, 76, 105, 0.14),
                (0.45, Trumpet, 79, 115, 1.2), (0.45, Brass, 60, 90, 1.2), (0.45, Brass, 64, 90, 1.2), (0.45, Glock, 91, 100, 0.8), (0.45, Strings, 48, 80, 1.3)),
            ["ingame_result_win_drop_01"] = () => Plops(0, 1, 420),
            ["ingame_result_win_drop_02"] = () => Plops(0, 2, 460),
            ["ingame_result_win_drop_03"] = () => Mix(1.0, Plops(0, 3, 500), Sparkle(0.3, 0.6, 5)),
            ["ingame_bubble_03"] = () => Mix(0.3, Bubble(0, 650, 1500), Bubble(0.07, 900, 1900)),
            ["ingame_result_lose_drop"] = () => Notes(sf, 2.6, (0, Trombone, 55, 95, 0.35), (0.4, Trombone, 54, 95, 0.35), (0.8, Trombone, 53, 95, 0.35), (1.2, Trombone, 52, 100, 1.2)),
            ["ingame_result_button"] = () => Mix(0.35, Bubble(0, 380, 760), Notes(sf, 0.35, (0, Marimba, 79, 70, 0.2))),
            ["sfx_common_popup_open"] = () => Mix(0.35, Tone(0, 0.16, 330, 880, 0.4, Wave.Sine), Notes(sf, 0.35, (0.05, Marimba, 84, 70, 0.2))),
            ["sfx_common_popup_close"] = () => Mix(0.35, Tone(0, 0.16, 880, 330, 0.4, Wave.Sine), Notes(sf, 0.35, (0.05, Marimba, 72, 70, 0.2))),
            ["sfx_common_play"] = () => Mix(1.0, Notes(sf, 1.0, (0, Celesta, 72, 100, 0.2), (0.08, Celesta, 79, 100, 0.2), (0.16, Celesta, 84, 110, 0.5), (0.16, Vibes, 76, 80, 0.6)), Sparkle(0.12, 0.6, 5)),
            ["lobby_scroll"] = () => Noise(0, 0.26, 0.5, 900, 3500),
            ["sfx_common_list_scroll"] = () => Mix(0.2, Noise(0, 0.16, 0.4, 1500, 4500), Click(0, 2400, 0.25)),
            ["sfx_common_button_in"] = () => Mix(0.12, Click(0, 1900, 0.9), Tone(0, 0.05, 950, 1100, 0.25, Wave.Sine)),
            ["sfx_common_button_out"] = () => Mix(0.12, Click(0, 1300, 0.9), Tone(0, 0.05, 700, 600, 0.25, Wave.Sine)),
            ["story_scroll"] = () => Mix(0.45, Noise(0, 0.22, 0.5, 600, 2600), Noise(0.18, 0.16, 0.35, 2600, 900)),
            ["cutscene_whoosh"] = () => Noise(0, 0.5, 0.6, 500, 4000),
            // The latency calibration's metronome: the click's attack sits on the very first sample,
            // so the tap-to-beat measurement has nothing to correct for.
            ["sfx_calibration_click"] = () => Mix(0.09, Click(0, 2200, 1.0), Click(0, 3300, 0.35)),
            ["cutscene_pop"] = () => Mix(0.3, Bubble(0, 500, 1200), Click(0, 1600, 0.4)),
        };
        // The story book's narration for pictures 2..9: one small scene in sound each.
        d["story_cut2"] = () => Notes(sf, 2.2, (0, Pizz, 72, 90, 0.2), (0.25, Pizz, 76, 90, 0.2), (0.5, Pizz, 79, 90, 0.2), (0.9, Xylo, 84, 90, 0.2), (1.0, Xylo, 88, 90, 0.2), (1.1, Xylo, 91, 100, 0.6));
        d["story_cut3"] = () => Mix(2.6, Noise(0, 1.6, 0.55, 400, 5000), Notes(sf, 2.6, Gliss(0.3, Harp, 60, 96, 0.04, 95)));
        d["story_cut4"] = () => Notes(sf, 2.2, (0, Xylo, 79, 95, 0.1), (0.15, Xylo, 84, 95, 0.1), (0.45, Xylo, 81, 95, 0.1), (0.6, Xylo, 86, 95, 0.1), (0.9, Xylo, 83, 95, 0.1), (1.05, Xylo, 88, 100, 0.1), (1.35, Xylo, 91, 105, 0.4));
        d["story_cut5"] = () => Notes(sf, 2.8, (0, MusicBox, 84, 100, 0.4), (0.3, MusicBox, 79, 95, 0.4), (0.6, MusicBox, 81, 95, 0.4), (0.9, MusicBox, 83, 95, 0.4), (1.2, MusicBox, 84, 100, 1.0), (1.2, MusicBox, 76, 80, 1.0));
        // The plops enter at 0.9 s, just as the last marimba note (0.6 s plus 0.3 s) is released.
        d["story_cut6"] = () => Mix(2.2, Notes(sf, 2.2, (0, Marimba, 72, 95, 0.15), (0.2, Marimba, 76, 95, 0.15), (0.4, Marimba, 79, 95, 0.15), (0.6, Marimba, 84, 100, 0.3)), Plops(0.9, 3, 520));
        // The celesta picks out the vibraphone chord two octaves higher: 64, 67, 71 become 88, 91,
        // 95.
        d["story_cut7"] = () => Mix(3.0, Notes(sf, 3.0, (0, Vibes, 64, 80, 2.0), (0, Vibes, 67, 80, 2.0), (0, Vibes, 71, 80, 2.0), (0.3, Celesta, 88, 90, 0.3), (0.7, Celesta, 91, 90, 0.3), (1.1, Celesta, 95, 90, 0.8)), Sparkle(0.2, 2.0, 9));
        d["story_cut8"] = () => Mix(3.0, Rain(0, 2.6), Notes(sf, 3.0, (0.3, Flute, 69, 80, 0.6), (0.9, Flute, 67, 80, 0.6), (1.5, Flute, 64, 80, 1.0)));
        // The run has 22 notes 0.05 s apart, so its last one starts at 1.05 s and the chord at 1.0
        // s meets the top of it.
        d["story_cut9"] = () => Mix(3.0, Notes(sf, 3.0, Gliss(0, Harp, 60, 96, 0.05, 90)), Notes(sf, 3.0, (1.0, Glock, 84, 90, 0.5), (1.0, Strings, 60, 70, 1.5), (1.0, Strings, 64, 70, 1.5), (1.0, Strings, 67, 70, 1.5)), Sparkle(1.0, 1.6, 6));
        return d;
    }

    // ---------------------------------------------------------------- building blocks

    private enum Wave { Sine, Tri }

    private static Pcm Empty(double seconds) => Pcm.Silence((int)(seconds * Rate), Rate);

    /// <summary>
    /// The given length is a minimum, since a longer part extends the result instead of being cut.
    /// Sums may pass full scale here because the samples are floats and Normalize limits them
    /// later. At least one part is required, as Max throws on an empty list.
    /// </summary>
    private static Pcm Mix(double seconds, params Pcm[] parts)
    {
        int n = Math.Max((int)(seconds * Rate), parts.Max(p => p.Length));
        var o = Pcm.Silence(n, Rate);
        foreach (var p in parts)
            for (int i = 0; i < p.Length; i++) { o.L[i] += p.L[i]; o.R[i] += p.R[i]; }
        return o;
    }

    /// <summary>A tone gliding exponentially from f0 to f1 with a quick attack and smooth decay.</summary>
    private static Pcm Tone(double at, double dur, double f0, double f1, double amp, Wave wave)
    {
        var o = Empty(at + dur + 0.02);
        int s0 = (int)(at * Rate), n = (int)(dur * Rate);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / n;
            // Equal time steps multiply the pitch by equal ratios, so a glide from 330 to 880 Hz
            // passes about 539 Hz halfway. Both frequencies must be above zero.
            double f = f0 * Math.Pow(f1 / f0, t);
            // Phase is summed sample by sample because the frequency keeps changing; computing it
            // as frequency times time would give the wrong pitch and jumps.
            phase += 2 * Math.PI * f / Rate;
            // Asin folds the sine back into straight ramps between -π/2 and π/2, and the factor
            // 2/π scales that triangle to ±1.
            double v = wave == Wave.Sine ? Math.Sin(phase) : 2 / Math.PI * Math.Asin(Math.Sin(phase));
            // A 4 ms ramp avoids a click at the start, and the power curve brings the level down
            // to zero at the end of dur.
            double env = Math.Min(1, i / (0.004 * Rate)) * Math.Pow(1 - t, 1.5);
            o.L[s0 + i] += (float)(v * env * amp);
            o.R[s0 + i] += (float)(v * env * amp);
        }
        return o;
    }

    /// <summary>A slide whistle: a sine with vibrato falling from f0 to f1.</summary>
    private static Pcm Slide(double at, double dur, double f0, double f1, double amp)
    {
        var o = Empty(at + dur + 0.02);
        int s0 = (int)(at * Rate), n = (int)(dur * Rate);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / n;
            // Squaring t makes the fall start slowly and speed up: from 1400 to 260 Hz it is still
            // at 1115 Hz halfway. The second factor is the vibrato, 3 % either way, seven times a
            // second.
            double f = (f0 + (f1 - f0) * t * t) * (1 + 0.03 * Math.Sin(2 * Math.PI * 7 * i / Rate));
            phase += 2 * Math.PI * f / Rate;
            double env = Math.Min(1, i / (0.01 * Rate)) * (1 - Math.Pow(t, 4));
            float v = (float)(Math.Sin(phase) * env * amp);
            o.L[s0 + i] += v; o.R[s0 + i] += v;
        }
        return o;
    }

    /// <summary>A water-drop "plop": a fast upward sine sweep with exponential decay.</summary>
    private static Pcm Bubble(double at, double f0, double f1)
    {
        var o = Empty(at + 0.16);
        int s0 = (int)(at * Rate), n = (int)(0.14 * Rate);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            // Here t is in seconds, not the 0 to 1 fraction used in Tone and Slide, because the
            // constants below are decay times.
            double t = (double)i / Rate;
            // The pitch covers 63 % of its way in the first 20 ms: from 500 towards 1200 Hz it has
            // reached about 942 Hz by then.
            double f = f1 - (f1 - f0) * Math.Exp(-t / 0.02);
            phase += 2 * Math.PI * f / Rate;
            double env = Math.Min(1, i / (0.002 * Rate)) * Math.Exp(-t / 0.035);
            float v = (float)(Math.Sin(phase) * env * 0.6);
            o.L[s0 + i] += v; o.R[s0 + i] += v;
        }
        return o;
    }

    private static Pcm Plops(double at, int count, double baseHz)
    {
        var parts = new List<Pcm>();
        // Each plop starts 0.13 s after the one before and about four semitones higher (1.26 is
        // close to 2^(4/12)). With a base of 500 Hz, three plops start at 500, 630 and 794 Hz and
        // sweep towards 2.2 times that.
        for (int k = 0; k < count; k++) parts.Add(Bubble(at + 0.13 * k, baseHz * Math.Pow(1.26, k), baseHz * 2.2 * Math.Pow(1.26, k)));
        return Mix(at + 0.13 * count + 0.2, parts.ToArray());
    }

    /// <summary>A short percussive click: a decaying sine burst with a touch of noise.</summary>
    private static Pcm Click(double at, double hz, double amp)
    {
        var o = Empty(at + 0.06);
        // The fixed seed gives every click the same noise, so clicks layered at one offset add
        // their noise in step.
        var rnd = new Random(7);
        int s0 = (int)(at * Rate), n = (int)(0.05 * Rate);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Rate;
            // There is no attack ramp, unlike in the tone blocks: the envelope is at full level on
            // the first sample, which the calibration click depends on.
            double env = Math.Exp(-t / 0.008);
            float v = (float)((Math.Sin(2 * Math.PI * hz * t) * 0.8 + (rnd.NextDouble() * 2 - 1) * 0.2 * Math.Exp(-t / 0.002)) * env * amp);
            o.L[s0 + i] += v; o.R[s0 + i] += v;
        }
        return o;
    }

    /// <summary>Band-passed noise whose centre sweeps from f0 to f1: swishes, page turns, wind.</summary>
    private static Pcm Noise(double at, double dur, double amp, double f0, double f1)
    {
        var o = Empty(at + dur + 0.02);
        // Seeding from the sweep's ends gives the same noise whenever the same sweep is made
        // again.
        var rnd = new Random((int)(f0 * 13 + f1));
        int s0 = (int)(at * Rate), n = (int)(dur * Rate);
        double lpL = 0, lpL2 = 0, lpR = 0, lpR2 = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / n;
            double fc = f0 * Math.Pow(f1 / f0, t);
            // Smoothing factor of a one-pole low-pass at fc, recomputed per sample so that the
            // band follows the sweep; at 2000 Hz it is about 0.25.
            double a = 1 - Math.Exp(-2 * Math.PI * fc / Rate);
            double xl = rnd.NextDouble() * 2 - 1, xr = rnd.NextDouble() * 2 - 1;
            // The second filter follows the first at half the speed, and subtracting it below
            // removes the lows, which leaves a band. Left and right draw separate noise, which
            // makes the sound wide.
            lpL += a * (xl - lpL); lpL2 += a * 0.5 * (lpL - lpL2);
            lpR += a * (xr - lpR); lpR2 += a * 0.5 * (lpR - lpR2);
            // The half sine peaks at about 42 % of dur and is back to zero at 83 %, so the last
            // sixth is silent: a 0.26 s swish is heard for about 0.22 s.
            double env = Math.Sin(Math.PI * Math.Min(1, t * 1.2)) * amp;
            o.L[s0 + i] += (float)((lpL - lpL2) * env * 2);
            o.R[s0 + i] += (float)((lpR - lpR2) * env * 2);
        }
        return o;
    }

    /// <summary>Rapid rising chirps, like a tape spooling back.</summary>
    private static Pcm Chirps(double at, double dur, double f0, double f1, int count)
    {
        var parts = new List<Pcm>();
        for (int k = 0; k < count; k++)
        {
            // Sixteen chirps over 0.8 s get slots of 0.05 s and sound for 90 % of them, which
            // leaves short gaps. The start pitch climbs from f0 but stops one step short of f1,
            // and each chirp rises by half its own pitch.
            double t = at + dur * k / count;
            double f = f0 * Math.Pow(f1 / f0, (double)k / count);
            parts.Add(Tone(t, dur / count * 0.9, f, f * 1.5, 0.28, Wave.Tri));
        }
        return Mix(at + dur, parts.ToArray());
    }

    /// <summary>Twinkles: short high sine pings at fixed pseudo-random times and pitches.</summary>
    private static Pcm Sparkle(double at, double dur, int count)
    {
        // The seed depends only on count, so two sparkles with equal counts share one pattern,
        // stretched to dur. Time, pitch and pan are drawn in that order, and reordering the draws
        // changes the sound.
        var rnd = new Random(count * 31);
        var parts = new List<Pcm>();
        for (int k = 0; k < count; k++)
        {
            double t = at + dur * rnd.NextDouble();
            double f = 2600 + 2400 * rnd.NextDouble();
            var p = Tone(t, 0.09, f, f * 1.02, 0.08, Wave.Sine);
            // Place each twinkle left or right.
            float pan = (float)rnd.NextDouble();
            // A pan of 0 puts the twinkle wholly on the left at 1.4 times its level, 1 wholly on
            // the right, and 0.5 gives 0.7 on both sides.
            for (int i = 0; i < p.Length; i++) { p.L[i] *= 1.4f * (1 - pan); p.R[i] *= 1.4f * pan; }
            parts.Add(p);
        }
        return Mix(at + dur + 0.1, parts.ToArray());
    }

    private static Pcm Rain(double at, double dur)
    {
        var rnd = new Random(99);
        var parts = new List<Pcm> { Noise(at, dur, 0.18, 3000, 2500) };
        // The drops are spread evenly over dur, while the noise bed beneath them has faded out by
        // 83 % of it.
        for (int k = 0; k < 40; k++) parts.Add(Click(at + dur * rnd.NextDouble(), 2500 + 3000 * rnd.NextDouble(), 0.15));
        return Mix(at + dur, parts.ToArray());
    }

    /// <summary>
    /// Lists the C major keys from one key to the other, both included, as tuples in the field
    /// order that Notes takes.
    /// </summary>
    private static (double, int, int, int, double)[] Gliss(double at, int program, int from, int to, double step, int vel)
    {
        int[] major = [0, 2, 4, 5, 7, 9, 11];
        var list = new List<(double, int, int, int, double)>();
        double t = at;
        for (int p = from; p <= to; p++)
        {
            // A skipped key does not advance t, so the notes stay evenly spaced: from 60, key 62
            // comes one step later, not two.
            if (!major.Contains(p % 12)) continue;
            list.Add((t, program, p, vel, 0.6));
            t += step;
        }
        return list.ToArray();
    }

    /// <summary>Plays notes (start s, program, key, velocity, length s) on the SoundFont.</summary>
    private static Pcm Notes(SoundFont sf, double seconds, params (double At, int Program, int Key, int Vel, double Len)[] notes)
    {
        var synth = new Synthesizer(sf, new SynthesizerSettings(Rate) { EnableReverbAndChorus = true });
        // One channel per program, so phrases mixing instruments keep their sounds.
        var channels = new Dictionary<int, int>();
        foreach (var n in notes)
        {
            if (channels.ContainsKey(n.Program)) continue;
            // Channel 9 is percussion in General MIDI, so the tenth program moves on to channel
            // 10. The 16 channels therefore leave room for 15 different programs in one call.
            int ch = channels.Count >= 9 ? channels.Count + 1 : channels.Count;
            channels[n.Program] = ch;
            synth.ProcessMidiMessage(ch, 0xC0, n.Program, 0);
            // Controller 91 sets the channel's reverb send, here 50 of 127.
            synth.ProcessMidiMessage(ch, 0xB0, 91, 50);
        }
        var evs = new List<(int Sample, bool On, int Ch, int Key, int Vel)>();
        foreach (var n in notes)
        {
            evs.Add(((int)(n.At * Rate), true, channels[n.Program], n.Key, n.Vel));
            evs.Add(((int)((n.At + n.Len) * Rate), false, channels[n.Program], n.Key, 0));
        }
        // At the same sample, note-offs go before note-ons; otherwise a key repeated right as it
        // ends would have its new note released at once.
        evs = evs.OrderBy(e => e.Sample).ThenBy(e => e.On ? 1 : 0).ToList();
        int total = (int)(seconds * Rate);
        var o = Pcm.Silence(total, Rate);
        int pos = 0, ei = 0;
        while (pos < total)
        {
            while (ei < evs.Count && evs[ei].Sample <= pos)
            {
                var e = evs[ei++];
                if (e.On) synth.NoteOn(e.Ch, e.Key, e.Vel); else synth.NoteOff(e.Ch, e.Key);
            }
            // Renders only up to the next event, so that it reaches the synthesizer before the
            // samples that follow it. Events at or past total are never sent, and a note still
            // sounding then is cut by the end of the clip.
            int next = ei < evs.Count ? Math.Min(total, Math.Max(pos + 1, evs[ei].Sample)) : total;
            int len = Math.Min(next - pos, 1024);
            synth.Render(o.L.AsSpan(pos, len), o.R.AsSpan(pos, len));
            pos += len;
        }
        return o;
    }
}
