using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using Gumbop.Engine;

namespace Gumbop.Bench.Data;

/// <summary>
/// Scanning a songs folder of 200 player's songs (the shipped songs' full music and MIDI, copied
/// 20 times each; every tenth folder a chart text instead of the MIDI). Cold: a fresh library reads
/// every folder (song.json, MIDI or chart, the head of each Ogg). Warm: the rescan when the song
/// list opens and nothing changed. Target: cold well under a second, warm a few milliseconds.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, RuntimeMoniker.Net10_0, launchCount: 1, warmupCount: 2, iterationCount: 10)]
public class PlayerSongScanBenchmarks
{
    public const int Songs = 200;
    private string root = null!;
    private PlayerSongLibrary warm = null!;

    [GlobalSetup]
    public void Setup()
    {
        Debug.ConsoleEnabled = false;
        string content = Resources.LocateContentRoot()
            ?? throw new InvalidOperationException("content folder not found above " + AppContext.BaseDirectory);
        string[] names = Directory.GetFiles(Path.Combine(content, "Songs"), "*.mid").Select(Path.GetFileNameWithoutExtension).Order().ToArray()!;
        root = Path.Combine(Path.GetTempPath(), "gumbop-bench-songs-" + Guid.NewGuid().ToString("N"));
        for (int i = 0; i < Songs; i++)
        {
            string name = names[i % names.Length];
            string dir = Path.Combine(root, $"{i:000} {name}");
            Directory.CreateDirectory(dir);
            File.Copy(Path.Combine(content, "Sound", "bgm", name + ".ogg"), Path.Combine(dir, "music.ogg"));
            if (i % 10 == 9) File.Copy(Path.Combine(content, "KeyNote", name + ".txt"), Path.Combine(dir, "chart.txt"));
            else File.Copy(Path.Combine(content, "Songs", name + ".mid"), Path.Combine(dir, "song.mid"));
            File.WriteAllText(Path.Combine(dir, "song.json"), $"{{ \"title\": \"{name} #{i}\", \"artist\": \"Bench\" }}");
        }
        warm = new PlayerSongLibrary(() => root);
        if (warm.Playable.Count != Songs) throw new InvalidOperationException($"only {warm.Playable.Count} of {Songs} songs are playable");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(root, true);

    [Benchmark(Description = "cold scan, 200 songs")]
    public int Cold() => new PlayerSongLibrary(() => root).Playable.Count;

    [Benchmark(Description = "rescan, nothing changed")]
    public bool Warm() => warm.Rescan();

    /// <summary>The carousel's preview of a song without a short clip: its first 15 s decoded and faded.</summary>
    [Benchmark(Description = "15 s preview of one song")]
    public int Preview() => OggHead.FadedClip(warm.Playable[0].MusicPath!, "preview", PlayerSong.PreviewSeconds, PlayerSong.PreviewFadeIn, PlayerSong.PreviewFadeOut).samples;
}
