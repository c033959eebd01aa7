/*
 * Queues one job per song and one per loop, runs up to four at a time and prints their report
 * lines once they have all finished. Song jobs read a MIDI file from disk and write a full clip
 * and a preview cut from it, while loop jobs build their MIDI in memory and go through RenderLoop.
 * Both end up in RenderMidi, which creates its own synthesizer, so the jobs share only the
 * SoundFont and the concurrent report. The sound effect code reuses Rate and LoadSoundFont from
 * here.
 */
using MeltySynth;

namespace Gumbop.Tools.Content.Audio;

/// <summary>
/// Renders every song's MIDI file (and the title, story and letter music) with MeltySynth and the
/// FluidR3 General MIDI SoundFont, normalises loudness, cuts the preview and encodes Ogg Vorbis.
/// </summary>
public static class MusicRenderer
{
    public const int Rate = 44100;
    public const double TargetLufs = -16;
    public const double CeilingDb = -2.0;
    public const double Quality = 1;
    public const double PreviewSeconds = 15;

    public static void Render(ToolContext ctx)
    {
        var sf = LoadSoundFont(ctx);
        var jobs = new List<Action>();
        var report = new System.Collections.Concurrent.ConcurrentDictionary<string, string>();
        foreach (var song in Data.SongCatalog.Songs)
        {
            jobs.Add(() =>
            {
                string midPath = Path.Combine(ctx.Content, "Songs", song.Name + ".mid");
                if (!File.Exists(midPath)) throw new ToolException($"{midPath} missing: run the songs step first");
                var arr = song.Build();
                // The 0.4 s kept after the last sample above -60 dBFS matches the fade below, so
                // the fade falls on near-silence unless the music is still ringing when the 4 s
                // tail ends.
                var pcm = RenderMidi(sf, File.ReadAllBytes(midPath), tailSeconds: 4).TrimTail(-60, 0.4);
                pcm.FadeOut(0.4);
                var (lufs, gain) = pcm.Normalize(TargetLufs, CeilingDb);
                pcm.WriteOgg(ctx.ContentPath("Sound", "bgm", song.FullClip + ".ogg"), Quality);

                // The preview: the hook phrase, re-normalised on its own so every preview is as loud.
                int start = Math.Max(0, (int)((arr.Seconds(arr.PreviewBeat) - 0.3) * Rate));
                // Slice copies, so the fades leave the full clip alone. It also shortens the
                // preview when fewer than 15 s remain after start.
                var pre = pcm.Slice(start, (int)(PreviewSeconds * Rate));
                pre.FadeIn(0.25);
                pre.FadeOut(2.0);
                var (plufs, _) = pre.Normalize(TargetLufs, CeilingDb);
                pre.WriteOgg(ctx.ContentPath("Sound", "bgm", song.ShortClip + ".ogg"), Quality);
                report[song.Name] = $"  {song.Name,-13} {pcm.Seconds,6:0.0} s  source {lufs,6:0.0} LUFS gain {gain,5:+0.0;-0.0} dB -> {pcm.Lufs(),6:0.0} LUFS peak {pcm.PeakDb(),5:0.0} dBFS; preview {pre.Seconds:0.0} s from {start / (double)Rate:0.0} s, {pre.Lufs():0.0} LUFS";
            });
        }
        foreach (var (name, build) in Data.SongCatalog.Loops)
        {
            jobs.Add(() =>
            {
                var arr = build();
                var midi = Music.SongWriter.ToMidi(arr, name);
                // No trim or fade here: either would change the length or leave a dip at the seam
                // where the loop restarts.
                var pcm = RenderLoop(sf, midi, arr.DurationSeconds);
                var (lufs, gain) = pcm.Normalize(TargetLufs - 2, CeilingDb);
                pcm.WriteOgg(ctx.ContentPath("Sound", "bgm", name + ".ogg"), Quality);
                report[name] = $"  {name,-13} {pcm.Seconds,6:0.0} s  loop, source {lufs,6:0.0} LUFS -> {pcm.Lufs(),6:0.0} LUFS peak {pcm.PeakDb(),5:0.0} dBFS";
            });
        }
        // Invoke returns after the last job, and a failing job surfaces as an AggregateException
        // before any report line is printed.
        Parallel.Invoke(new ParallelOptions { MaxDegreeOfParallelism = 4 }, jobs.ToArray());
        foreach (var line in report.OrderBy(k => k.Key, StringComparer.Ordinal)) Console.WriteLine(line.Value);
    }

    public static SoundFont LoadSoundFont(ToolContext ctx)
    {
        if (!File.Exists(ctx.SoundFont))
            throw new ToolException($"SoundFont {ctx.SoundFont} not found: install Debian's fluid-soundfont-gm or pass --soundfont");
        return new SoundFont(ctx.SoundFont);
    }

    public static Pcm RenderMidi(SoundFont sf, byte[] midiBytes, double tailSeconds)
    {
        var synth = new Synthesizer(sf, new SynthesizerSettings(Rate) { EnableReverbAndChorus = true, MaximumPolyphony = 128 });
        using var ms = new MemoryStream(midiBytes);
        var midi = new MeltySynth.MidiFile(ms);
        var seq = new MidiFileSequencer(synth);
        seq.Play(midi, false);
        int n = (int)((midi.Length.TotalSeconds + tailSeconds) * Rate);
        var pcm = Pcm.Silence(n, Rate);
        const int chunk = 4096;
        for (int off = 0; off < n; off += chunk)
        {
            int len = Math.Min(chunk, n - off);
            seq.Render(pcm.L.AsSpan(off, len), pcm.R.AsSpan(off, len));
        }
        return pcm;
    }

    /// <summary>A loop of exactly the arrangement's length whose ringing tail wraps onto its start.</summary>
    public static Pcm RenderLoop(SoundFont sf, byte[] midiBytes, double loopSeconds)
    {
        var full = RenderMidi(sf, midiBytes, tailSeconds: 4);
        int len = (int)Math.Round(loopSeconds * Rate);
        var loop = full.Slice(0, len);
        // Adds what rings past the loop point to the opening samples: with a 10 s loop and 14 s
        // rendered, seconds 10 to 14 land on 0 to 4. The part past len must not be longer than the
        // loop, or i - len runs off its arrays.
        for (int i = len; i < full.Length; i++)
        {
            loop.L[i - len] += full.L[i];
            loop.R[i - len] += full.R[i];
        }
        return loop;
    }
}
