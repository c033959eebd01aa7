using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Gumbop.Engine;

namespace Gumbop.Bench.Meta;

/// <summary>
/// The home screen on the headless host, after the real start-up: one idle frame (target: no
/// managed allocation), and a carousel swipe with its 0.3 s snap and the preview change (the
/// frames of one transition).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RuntimeMoniker.Net10_0, warmupCount: 5, iterationCount: 15)]
public class HomeBenchmarks
{
    private HeadlessHost host = null!;
    private string dataDir = null!;
    private UIHomePresenter home = null!;
    private int direction = 1;

    [GlobalSetup]
    public void Setup()
    {
        dataDir = Path.Combine(Path.GetTempPath(), "gumbop-bench-home-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        Debug.ConsoleEnabled = false;
        host = new HeadlessHost(new HeadlessOptions { DataDir = dataDir, Register = GameEntry.Register });
        host.LoadScene(GameEntry.MainScene);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        bool shown = false;
        while (!shown && clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            host.Step();
            host.Invoke(() => shown = SessionScreens.IsHomeShown());
            if (!shown) Thread.Sleep(1);
        }
        if (!shown) throw new InvalidOperationException("start-up never reached the home screen");
        host.Invoke(() => home = ViewService.GetOrCreate<UIHomePresenter>());
        // Let the first centring, the preview's fade-in and the saves settle.
        host.Advance(3);
        Thread.Sleep(500);
        host.Advance(1);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    [Benchmark(Description = "idle home frame")]
    public void IdleFrame() => host.Step();

    [Benchmark(Description = "swipe + snap (0.5 s of frames)", OperationsPerInvoke = 30)]
    public void Swipe()
    {
        host.Invoke(() =>
        {
            // Back and forth between the first two songs.
            home.OnPointerDown(new Vector3(0, 0, 0));
            home.OnDrag(new Vector3(-1.5f * direction, 0, 0));
            home.OnPointerUp(new Vector3(-3f * direction, 0, 0));
        });
        direction = -direction;
        host.Step(30);
    }
}
