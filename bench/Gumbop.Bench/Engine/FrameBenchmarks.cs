/*
 * Benchmarks for the engine's per-frame loop, song decoding, animation with audio mixing, and
 * object instantiation. Apart from the decoding class, each one creates a HeadlessHost over its
 * own temp folder, builds its objects through host.Invoke, and disposes the host before deleting
 * the folder. The two frame benchmarks also step the host during Setup, so start-up work and list
 * growth fall outside the timing. The decoding class needs no host, only a song file on disk.
 */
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
        /// <summary>
        /// Setup sums enters after the warm-up to prove that the scene really produces contacts.
        /// </summary>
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
                // Endless yoyo loops keep the tweens alive for the whole run. Heights cycle
                // through 3 to 7 and durations through 0.5 to 1.1 seconds, a pairing that repeats
                // only after 35 objects, so the turning points are spread over many frames.
                t.DOLocalMoveY(3f + i % 5, 0.5f + i % 7 * 0.1f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
            }
            for (int i = 0; i < 100; i++)
            {
                var go = new GameObject("col" + i);
                bool mover = i % 2 == 0;
                // Even i are movers starting at y = 6 in the even columns; odd i stand still in
                // the odd columns. Columns are 1.2 apart and shapes reach 0.4 to each side, so
                // contacts come from movers that share a column.
                go.transform.position = new Vector3(i % 10 * 1.2f, mover ? 6f : i / 10 * 1.2f, 0);
                // Radius 0.4 and box side 0.8 give both shapes the same extent; i = 0, 3, ... 99
                // makes 34 circles and 66 boxes.
                if (i % 3 == 0) go.AddComponent<CircleCollider2D>().radius = 0.4f;
                else go.AddComponent<BoxCollider2D>().size = new Vector2(0.8f, 0.8f);
                go.AddComponent<TriggerCounter>();
                // These 50 tweens run in addition to the 200 above. For even i the duration is 1
                // or 1.5 seconds, and each column holds both, so its movers separate and meet
                // again. With equal durations they would travel together and no new contacts would
                // begin.
                if (mover) go.transform.DOMoveY(-1f, 1f + i % 4 * 0.25f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.Linear);
            }
        });
        // Reach steady state: lists grown, every contact pair seen at least once.
        host.Step(600);
        int enters = 0;
        foreach (var c in EngineObject.FindObjectsOfType<TriggerCounter>()) enters += c.enters;
        // Stops the run if a change to the layout removes the contacts, since the benchmark would
        // then report a time for much less work.
        if (enters == 0) throw new InvalidOperationException("the benchmark scene makes no trigger contacts");
        // BenchmarkDotNet reads this process's output, and the leading slashes mark the line as a
        // remark and not a measurement.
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
        // File size stands in for song length. The result is null when there is no content root or
        // no .ogg file, but a missing bgm folder throws here.
        file = root == null ? null : Directory.EnumerateFiles(Path.Combine(root, "Sound", "bgm"), "*.ogg").OrderByDescending(f => new FileInfo(f).Length).FirstOrDefault();
    }

    /// <summary>
    /// With no song file this returns 0 and the reported time means nothing; DecodeSong does the
    /// same.
    /// </summary>
    [Benchmark(Description = "Load the longest song (header; decodes when first mixed)")]
    public int LoadSong() => file == null ? 0 : AudioClip.LoadFile(file).samples;

    [Benchmark(Description = "Load and fully decode the longest song")]
    public int DecodeSong()
    {
        if (file == null) return 0;
        var clip = AudioClip.LoadFile(file);
        // LoadFile alone leaves the samples undecoded, so this wait is what brings the decoding
        // into the measured time.
        clip.WaitForDecode();
        return clip.samples;
    }
}

/// <summary>
/// One frame with 100 looping animators (sprite frames, a sampler, an event every loop) and 30 playing
/// sources mixed into a 48 kHz stereo buffer of one 60 Hz frame, as a device would pull it.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RuntimeMoniker.Net10_0, warmupCount: 5, iterationCount: 15)]
public class AnimationAudioFrameBenchmarks
{
    private HeadlessHost host = null!;
    private string dataDir = null!;
    /// <summary>
    /// One 60 Hz frame at 48,000 Hz is 800 sample frames, times two channels. The length must agree
    /// with the arguments given to AudioMixer.Mix.
    /// </summary>
    private readonly float[] mixBuffer = new float[800 * 2];

    public sealed class Footsteps : MonoBehaviour
    {
        public int steps;
        public void OnStep() => steps++;
    }

    [GlobalSetup]
    public void Setup()
    {
        dataDir = Path.Combine(Path.GetTempPath(), "gumbop-bench-" + Guid.NewGuid().ToString("N"));
        Debug.ConsoleEnabled = false;
        host = new HeadlessHost(new HeadlessOptions { DataDir = dataDir });
        var tex = new Texture2D(4, 4);
        var frames = new[] { Sprite.Create(tex), Sprite.Create(tex), Sprite.Create(tex) };
        var controller = new RuntimeAnimatorController("walk");
        controller.AddBool("Lay");
        var walk = controller.AddState("Walk", 0.5f, loop: true);
        walk.frames = frames;
        // The static lambda captures nothing, so sampling adds no closure allocation to the
        // measured frame.
        walk.sample = static (a, t) => a.transform.localScale = new Vector3(1f + 0.1f * t, 1f, 1f);
        // The event finds its handler by method name, and nameof keeps the two together if OnStep
        // is renamed.
        walk.AddEvent(0.25f, nameof(Footsteps.OnStep));
        controller.AddState("Lay", 1f);
        // Nothing here sets the Lay parameter, so the transition exists to be checked while the
        // animators stay in Walk.
        controller.AddTransition("Walk", "Lay", new AnimatorCondition("Lay", AnimatorConditionMode.If));
        // Holds 192,000 floats, which as interleaved stereo at 48,000 Hz is two seconds of sound.
        var pcm = new float[48000 * 4];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = MathF.Sin(i * 0.05f) * 0.2f;
        var clip = AudioClip.FromSamples("tone", pcm, 2, 48000);
        host.Invoke(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                var go = new GameObject("a" + i);
                go.AddComponent<SpriteRenderer>();
                go.AddComponent<Footsteps>();
                go.AddComponent<Animator>().runtimeAnimatorController = controller;
            }
            for (int i = 0; i < 30; i++)
            {
                var src = new GameObject("s" + i).AddComponent<AudioSource>();
                src.clip = clip;
                // The clip is only two seconds long, so without looping the sources would fall
                // silent and Mix would have little to do.
                src.loop = true;
                // All 30 sources play the same tone, so their peaks can add up: 30 × 0.1 × 0.2 =
                // 0.6, still below full scale.
                src.volume = 0.1f;
                src.Play();
            }
        });
        host.Step(120);
    }

    [Benchmark(Description = "Frame: 100 animators, 30 sources mixed")]
    public void Frame()
    {
        host.Step();
        // Pulls the audio by hand right after the step, so one operation covers both the update
        // and the mixing of the same frame.
        AudioMixer.Mix(mixBuffer, 800, 48000);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        try { Directory.Delete(dataDir, true); } catch { }
    }
}

/// <summary>Instantiating a note-sized template (root, 4 children, sprite renderers, a collider, an animator, a behaviour) and destroying it.</summary>
[MemoryDiagnoser]
[SimpleJob(RuntimeMoniker.Net10_0, warmupCount: 3, iterationCount: 10)]
public class InstantiateBenchmarks
{
    private HeadlessHost host = null!;
    private string dataDir = null!;
    private GameObject template = null!;

    public sealed class Note : MonoBehaviour
    {
        public SpriteRenderer[] looks = Array.Empty<SpriteRenderer>();
        /// <summary>
        /// The argument true includes inactive children. The array is built for each instance whose
        /// Awake runs, so its cost belongs to instantiation.
        /// </summary>
        protected override void Awake() => looks = GetComponentsInChildren<SpriteRenderer>(true);
    }

    [GlobalSetup]
    public void Setup()
    {
        dataDir = Path.Combine(Path.GetTempPath(), "gumbop-bench-" + Guid.NewGuid().ToString("N"));
        Debug.ConsoleEnabled = false;
        host = new HeadlessHost(new HeadlessOptions { DataDir = dataDir });
        var controller = new RuntimeAnimatorController("note");
        controller.AddState("Fall", 1f, loop: true);
        // Registers a factory under the path that Resources.Load uses below; both strings must
        // match and the registration has to come first.
        Resources.RegisterTemplate("Prefab/BenchNote", () =>
        {
            var root = new GameObject("BenchNote");
            root.AddComponent<CircleCollider2D>();
            root.AddComponent<Rigidbody2D>();
            for (int i = 0; i < 4; i++)
            {
                var part = new GameObject("part" + i);
                part.transform.SetParent(root.transform, false);
                part.AddComponent<SpriteRenderer>();
            }
            root.AddComponent<Animator>().runtimeAnimatorController = controller;
            // Added after the four parts, so that an Awake run at this point already finds their
            // renderers.
            root.AddComponent<Note>();
            return root;
        });
        host.Invoke(() => template = Resources.Load<GameObject>("Prefab/BenchNote")!);
    }

    /// <summary>
    /// Each copy is destroyed in the same Invoke that creates it, so copies do not pile up between
    /// operations. No frame is stepped, so update work is not included.
    /// </summary>
    [Benchmark(Description = "Instantiate and destroy a 5-object note template")]
    public void InstantiateAndDestroy() => host.Invoke(() => EngineObject.DestroyImmediate(EngineObject.Instantiate(template)));

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        try { Directory.Delete(dataDir, true); } catch { }
    }
}
