using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Gumbop.Engine;
using EngineObject = Gumbop.Engine.Object;

namespace Gumbop.Bench.Engine;

/// <summary>
/// One frame of the headless loop with 1,000 updating components, 200 running tweens and 100 trigger
/// colliders (half of them sweeping through the others, so contacts begin and end every frame).
/// Target: at most 0.5 ms and 0 bytes allocated per frame in steady state.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RuntimeMoniker.Net10_0, warmupCount: 5, iterationCount: 15)]
public class FrameBenchmarks
{
    private HeadlessHost host = null!;
    private string dataDir = null!;

    public sealed class Spinner : MonoBehaviour
    {
        public float angle;
        protected override void Update() => angle += Time.deltaTime;
    }

    public sealed class TriggerCounter : MonoBehaviour
    {
        public int enters, exits;
        protected override void OnTriggerEnter2D(Collider2D other) => enters++;
        protected override void OnTriggerExit2D(Collider2D other) => exits++;
    }

    [GlobalSetup]
    public void Setup()
    {
        dataDir = Path.Combine(Path.GetTempPath(), "gumbop-bench-" + Guid.NewGuid().ToString("N"));
        Debug.ConsoleEnabled = false;
        host = new HeadlessHost(new HeadlessOptions { DataDir = dataDir });
        host.Invoke(() =>
        {
            var root = new GameObject("root").transform;
            for (int i = 0; i < 1000; i++)
            {
                var go = new GameObject("c" + i);
                go.transform.SetParent(root, false);
                go.AddComponent<Spinner>();
            }
            for (int i = 0; i < 200; i++)
            {
                var t = new GameObject("t" + i).transform;
                t.position = new Vector3(i * 0.1f, 0, 0);
                t.DOLocalMoveY(3f + i % 5, 0.5f + i % 7 * 0.1f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
            }
            for (int i = 0; i < 100; i++)
            {
                var go = new GameObject("col" + i);
                bool mover = i % 2 == 0;
                go.transform.position = new Vector3(i % 10 * 1.2f, mover ? 6f : i / 10 * 1.2f, 0);
                if (i % 3 == 0) go.AddComponent<CircleCollider2D>().radius = 0.4f;
                else go.AddComponent<BoxCollider2D>().size = new Vector2(0.8f, 0.8f);
                go.AddComponent<TriggerCounter>();
                if (mover) go.transform.DOMoveY(-1f, 1f + i % 4 * 0.25f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.Linear);
            }
        });
        // Reach steady state: lists grown, every contact pair seen at least once.
        host.Step(600);
        int enters = 0;
        foreach (var c in EngineObject.FindObjectsOfType<TriggerCounter>()) enters += c.enters;
        if (enters == 0) throw new InvalidOperationException("the benchmark scene makes no trigger contacts");
        Console.WriteLine($"// trigger enters during warm-up: {enters}");
    }

    [Benchmark(Description = "Frame: 1000 components, 200 tweens, 100 triggers")]
    public void Frame() => host.Step();

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        try { Directory.Delete(dataDir, true); } catch { }
    }
}

/// <summary>Loading and decoding a full song (Ogg Vorbis) from content/.</summary>
[MemoryDiagnoser]
[SimpleJob(RuntimeMoniker.Net10_0, warmupCount: 1, iterationCount: 5)]
public class AudioDecodeBenchmarks
{
    private string? file;

    [GlobalSetup]
    public void Setup()
    {
        var root = Resources.LocateContentRoot();
        file = root == null ? null : Directory.EnumerateFiles(Path.Combine(root, "Sound", "bgm"), "*.ogg").OrderByDescending(f => new FileInfo(f).Length).FirstOrDefault();
    }

    [Benchmark(Description = "Load the longest song (header; decodes when first mixed)")]
    public int LoadSong() => file == null ? 0 : AudioClip.LoadFile(file).samples;

    [Benchmark(Description = "Load and fully decode the longest song")]
    public int DecodeSong()
    {
        if (file == null) return 0;
        var clip = AudioClip.LoadFile(file);
        clip.WaitForDecode();
        return clip.samples;
    }
}
