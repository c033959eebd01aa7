/*
 * Decodes the game's Ogg music and effects with NVorbis and checks length and loudness, and checks
 * that sound names used by the game have a file behind them. Decode does the measuring and keeps
 * its results in a shared dictionary, so a path measured once is not decoded again by another
 * test. SongClips reads the clip paths from SettingData.json, and Clips adds the loop tracks and
 * an allowed length range to each. The loop test needs the raw samples, so it reads the file
 * itself and bypasses that dictionary.
 */
using System.Text.Json;
using NVorbis;

namespace Content.Tests;

/// <summary>Decodes every committed Ogg file and checks its length and level.</summary>
public class AudioTests
{
    /// <summary>
    /// PeakDb is relative to a sample value of 1.0, which is 0 dB; a peak of 0.5 gives about -6.02.
    /// </summary>
    public sealed record Decoded(double Seconds, double PeakDb, int Channels, int Rate);

    /// <summary>
    /// Serves as its own lock object and is keyed by the path string exactly as given, so two
    /// spellings of one path would be two entries.
    /// </summary>
    private static readonly Dictionary<string, Decoded> Cache = new();

    public static Decoded Decode(string path)
    {
        // The lock is held for the whole decode: callers on other threads wait, and two of them
        // cannot decode the same file at once.
        lock (Cache)
        {
            if (Cache.TryGetValue(path, out var d)) return d;
            using var v = new VorbisReader(path);
            // Samples of the channels are interleaved, so the buffer is a multiple of the channel
            // count and holds 8192 frames. ReadSamples returns a count of floats over all
            // channels, which is why it is divided by Channels to get frames: 16384 floats of
            // stereo are 8192 frames.
            var buf = new float[8192 * v.Channels];
            long frames = 0;
            float peak = 0;
            int n;
            while ((n = v.ReadSamples(buf, 0, buf.Length)) > 0)
            {
                for (int i = 0; i < n; i++) peak = Math.Max(peak, Math.Abs(buf[i]));
                frames += n / v.Channels;
            }
            // Log10 of zero is negative infinity, so a silent file gets -200 instead, a finite
            // value that still fails the "too quiet" checks and prints readably.
            d = new Decoded((double)frames / v.SampleRate, peak <= 0 ? -200 : 20 * Math.Log10(peak), v.Channels, v.SampleRate);
            Cache[path] = d;
            return d;
        }
    }

    public static IEnumerable<(string full, string preview)> SongClips()
    {
        // As an iterator, this parses the file anew on each enumeration and disposes the document
        // when the enumeration ends. The order of songDatas must be kept, because SongLoadTests
        // uses positions in this sequence as song indices.
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(ContentFiles.Root, "SettingData.json")));
        foreach (var s in doc.RootElement.GetProperty("songDatas").EnumerateArray())
            yield return (s.GetProperty("audioClip").GetString()!, s.GetProperty("audioShortClip").GetString()!);
    }

    public static TheoryData<string, double, double> Clips()
    {
        var data = new TheoryData<string, double, double>();
        foreach (var (full, preview) in SongClips())
        {
            data.Add(full, 60, 150);
            data.Add(preview, 10, 20);
        }
        foreach (var loop in new[] { "Sound/bgm/bgm_title", "Sound/bgm/bgm_story", "Sound/bgm/bgm_letter" })
            data.Add(loop, 20, 120);
        return data;
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void Music_decodes_with_its_length_and_peak_below_minus_1_dBFS(string resource, double minSeconds, double maxSeconds)
    {
        string? path = ContentFiles.Resolve(resource);
        // Resolve ignores extensions and may return another format with the same name, so the
        // extension is checked before the Ogg decoder sees the file.
        Assert.True(path != null && path.EndsWith(".ogg"), $"{resource}: no Ogg file");
        var d = Decode(path!);
        Assert.InRange(d.Seconds, minSeconds, maxSeconds);
        // In sample values the two limits let the peak lie between about 0.251 (-12 dB) and 0.891
        // (-1 dB).
        Assert.True(d.PeakDb < -1.0, $"{resource}: peak {d.PeakDb:0.00} dBFS");
        Assert.True(d.PeakDb > -12, $"{resource}: peak {d.PeakDb:0.00} dBFS is too quiet");
    }

    /// <summary>Looped music must not click where it wraps: the step from the last sample to the first is an ordinary one.</summary>
    [Theory]
    [InlineData("Sound/bgm/bgm_title")]
    [InlineData("Sound/bgm/bgm_story")]
    [InlineData("Sound/bgm/bgm_letter")]
    public void Loop_wraps_without_a_jump(string resource)
    {
        using var v = new VorbisReader(ContentFiles.Resolve(resource)!);
        var all = new List<float>();
        var buf = new float[8192 * v.Channels];
        int n;
        while ((n = v.ReadSamples(buf, 0, buf.Length)) > 0) all.AddRange(buf.AsSpan(0, n).ToArray());
        int ch = v.Channels, frames = all.Count / ch;
        var steps = new List<float>(frames);
        // Only the first channel is compared, by stepping ch floats at a time. This yields frames
        // - 1 steps between neighbouring frames.
        for (int i = 1; i < frames; i++) steps.Add(Math.Abs(all[i * ch] - all[(i - 1) * ch]));
        steps.Sort();
        // With 44,100 steps this reads sorted index 44,055, so the few largest jumps in the track
        // do not set the limit. The factor below 1 keeps the index in range for any non-empty
        // list.
        float typicalLoud = steps[(int)(steps.Count * 0.999)];
        // The seam is the distance between the first channel of the last frame and that of the
        // first frame, which play next to each other when the track wraps.
        float seam = Math.Abs(all[0] - all[(frames - 1) * ch]);
        Assert.True(seam <= typicalLoud, $"{resource}: the loop seam steps {seam:0.0000}, more than 99.9 % of its samples ({typicalLoud:0.0000})");
    }

    [Fact]
    public void Every_sound_effect_decodes_short_and_below_clipping()
    {
        string dir = Path.Combine(ContentFiles.Root, "Sound", "sfx");
        var files = Directory.GetFiles(dir, "*.ogg");
        // Without this an empty folder would run the loop zero times and pass.
        Assert.NotEmpty(files);
        foreach (var f in files)
        {
            var d = Decode(f);
            Assert.InRange(d.Seconds, 0.05, 4);
            Assert.True(d.PeakDb < -1.0, $"{Path.GetFileName(f)}: peak {d.PeakDb:0.00} dBFS");
            // Effects may be quieter than music: -20 dB is a peak of 0.1.
            Assert.True(d.PeakDb > -20, $"{Path.GetFileName(f)}: peak {d.PeakDb:0.00} dBFS is too quiet");
        }
    }

    /// <summary>Every effect name the game plays.</summary>
    public static TheoryData<string> EffectNames()
    {
        // The second argument of Range is a count, not an end, so the added names run from
        // story_cut2 to story_cut9.
        var names = new[]
        {
            "ingame_rewind", "ingame_lose_alert", "ingame_lose_drop", "ingame_get_star", "ingame_result_win_sfx",
            "ingame_result_win_drop_01", "ingame_result_win_drop_02", "ingame_result_win_drop_03", "ingame_bubble_03",
            "ingame_result_lose_drop", "ingame_result_button", "sfx_common_popup_open", "sfx_common_popup_close",
            "sfx_common_play", "lobby_scroll", "sfx_common_list_scroll", "sfx_common_button_in", "sfx_common_button_out",
            "story_scroll", "sfx_calibration_click", "cutscene_whoosh", "cutscene_pop",
        }.Concat(Enumerable.Range(2, 8).Select(i => $"story_cut{i}"));
        var data = new TheoryData<string>();
        foreach (var n in names) data.Add(n);
        return data;
    }

    [Theory]
    [MemberData(nameof(EffectNames))]
    public void Effect_played_by_the_game_exists(string name)
        => Assert.NotNull(ContentFiles.Resolve("Sound/sfx/" + name));

    /// <summary>Sound names are often kept in constants: any literal in src shaped like one must exist.</summary>
    [Fact]
    public void Every_sound_shaped_literal_in_src_exists()
    {
        // The whole literal must match, in lower case, and group 1 drops the quotes.
        // "story_scroll" is found, while an interpolated "story_cut{i}" is not, because a brace is
        // outside the allowed characters.
        var shaped = new System.Text.RegularExpressions.Regex("\"((?:sfx|ingame|story|lobby|cutscene)_[a-z0-9_]+|bgm_[a-z0-9_]+)\"");
        var missing = new SortedSet<string>();
        foreach (var f in Directory.GetFiles(Path.Combine(ContentFiles.RepoRoot, "src"), "*.cs", SearchOption.AllDirectories))
        {
            // Generated sources under obj are not the game's own code and are skipped.
            if (f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")) continue;
            foreach (System.Text.RegularExpressions.Match m in shaped.Matches(File.ReadAllText(f)))
            {
                string n = m.Groups[1].Value;
                string folder = n.StartsWith("bgm_") ? "Sound/bgm/" : "Sound/sfx/";
                // The entry holds both name and file, so the set lists a sound once for each
                // source file that names it, in a stable order.
                if (ContentFiles.Resolve(folder + n) == null) missing.Add($"{folder}{n} ({Path.GetRelativePath(ContentFiles.RepoRoot, f)})");
            }
        }
        Assert.True(missing.Count == 0, "missing sounds: " + string.Join(", ", missing));
    }
}
