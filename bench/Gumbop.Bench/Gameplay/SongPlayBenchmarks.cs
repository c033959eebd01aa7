using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using Gumbop.Engine;

namespace Gumbop.Bench.Gameplay;

/// <summary>
/// One second (60 frames) of the densest song, played by the autoplay bot on the headless host:
/// scheduling, falling, catching, stacking, judgement texts and effects. Targets: update work
/// well under 1 ms per frame, and no allocation once the song has loaded (pools are pre-filled).
/// Each operation continues the same song, so the run stays inside its 133 seconds.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, RuntimeMoniker.Net10_0, launchCount: 1, warmupCount: 3, iterationCount: 12, invocationCount: 8)]
public class SongPlayBenchmarks
{
    private const int DensestSong = 8;  // "In the Hall of the Mountain King", 473 notes
    private HeadlessHost host = null!;
    private string dataDir = null!;

    [GlobalSetup]
    public void Setup()
    {
        dataDir = Path.Combine(Path.GetTempPath(), "gumbop-bench-" + Guid.NewGuid().ToString("N"));
        Debug.ConsoleEnabled = false;
        host = new HeadlessHost(new HeadlessOptions { DataDir = dataDir, Register = GameEntry.Register });
        host.LoadScene(GameEntry.MainScene);
        StepUntil(() => SessionScreens.IsHomeShown(), 20);
        host.Invoke(() =>
        {
            new GameObject("Bot").AddComponent<AutoPlayer>();
            SoundManager.Instance.SongIndex = DensestSong;
            GameManager.Instance.GameStart().Forget();
        });
        StepUntil(() => GameManager.Instance.IsPlaying, 20);
        for (int i = 0; i < 120; i++) host.Step();
    }

    private void StepUntil(Func<bool> done, double wallSeconds)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        bool ok = false;
        while (clock.Elapsed.TotalSeconds < wallSeconds)
        {
            host.Invoke(() => ok = done());
            if (ok) return;
            // Saves run on the thread pool: let them land instead of racing game time past them.
            if (DataController.PendingSaves > 0) { Thread.Sleep(1); continue; }
            host.Step();
        }
        throw new InvalidOperationException("the song did not reach the state the benchmark needs");
    }

    [Benchmark(Description = "60 frames of dense play")]
    public void OneSecondOfPlay()
    {
        for (int i = 0; i < 60; i++) host.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }
}
