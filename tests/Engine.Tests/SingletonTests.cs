/*
 * Checks the two singleton bases: MonoSingleton, whose instance is a component made from a
 * template or placed in a scene, and Singleton, a plain object made on first read. Small nested
 * managers record how often they are built or initialised. Those counters are static, so the tests
 * that use them reset them before the first read of Instance.
 */
using Gumbop;

namespace Engine.Tests;

public class SingletonTests
{
    public sealed class TestSoundManager : MonoSingleton<TestSoundManager>
    {
        public static int built;
        public int inits;
        public AudioSource? player;
        public override void Init() { base.Init(); inits++; }
    }

    /// <summary>
    /// The template path is "Manager/" followed by the type's name, which is where Instance looks.
    /// The AudioSource is added so that a test can tell a manager made from the template from a
    /// bare one.
    /// </summary>
    private static void Register() => Resources.RegisterTemplate("Manager/TestSoundManager", () =>
    {
        TestSoundManager.built++;
        var go = new GameObject("TestSoundManager");
        var m = go.AddComponent<TestSoundManager>();
        m.player = go.AddComponent<AudioSource>();
        return go;
    });

    [Fact]
    public void Mono_singleton_is_built_from_its_template_once_and_again_after_destruction()
    {
        using var t = new TestHost(register: Register);
        TestSoundManager.built = 0;
        t.Host.Invoke(() =>
        {
            var first = TestSoundManager.Instance;
            Assert.Same(first, TestSoundManager.Instance);
            Assert.NotNull(first.player);
            Assert.Equal(0, first.inits);     // Init is the owner's job
            // Destroy takes effect when a frame runs, so the next read of Instance has to wait for
            // the step below.
            Object.Destroy(first.gameObject);
        });
        // The count is remembered, not compared with a fixed number; what matters is that the
        // second manager costs exactly one more run of the builder.
        int afterFirst = TestSoundManager.built;
        t.Host.Step();
        t.Host.Invoke(() =>
        {
            var second = TestSoundManager.Instance;
            Assert.True(second);
            Assert.Equal(afterFirst + 1, TestSoundManager.built);
        });
    }

    /// <summary>
    /// Stores itself in Awake, so a manager placed in a scene is found by later reads and no second
    /// one is created.
    /// </summary>
    public sealed class SelfStoring : MonoSingleton<SelfStoring>
    {
        protected override void Awake() { Instance = this; DontDestroyOnLoad(gameObject); }
    }

    [Fact]
    public void Mono_singleton_placed_in_a_scene_stores_itself_and_a_missing_template_still_yields_a_manager()
    {
        using var log = Debug.Capture();
        using var t = new TestHost();
        t.Host.Invoke(() =>
        {
            var placed = new GameObject("GameManager").AddComponent<SelfStoring>();
            Assert.Same(placed, SelfStoring.Instance);
            // No template is registered for this type. Instance must still return a usable
            // component and log the path it looked for.
            var bare = MissingTemplateManager.Instance;
            Assert.NotNull(bare);
        });
        Assert.Contains(log.Lines, l => l.Contains("Manager/MissingTemplateManager"));
    }

    public sealed class MissingTemplateManager : MonoSingleton<MissingTemplateManager> { }

    /// <summary>
    /// Reads Instance while Instance is still creating it. Without a guard that read would start
    /// another creation, whose Awake would read again, without end.
    /// </summary>
    public sealed class Curious : MonoSingleton<Curious>
    {
        public Curious? seenInAwake;
        protected override void Awake() => seenInAwake = Instance;   // reads itself before it is stored
    }

    [Fact]
    public void Reading_instance_from_the_managers_own_creation_is_reported_not_recursed_into()
    {
        using var log = Debug.Capture();
        using var t = new TestHost();
        Curious made = null!;
        t.Host.Invoke(() => made = Curious.Instance);
        Assert.NotNull(made);
        // The inner read gets null and logs an error, while the outer read finishes and stores the
        // manager as usual.
        Assert.Null(made.seenInAwake);
        Assert.Same(made, Curious.Instance);
        Assert.Contains(log.Entries, e => e.Type == LogType.Error && e.Message.Contains("MonoSingleton<Curious>"));
        Assert.Single(Object.FindObjectsOfType<Curious>());
    }

    public sealed class Counter : Singleton<Counter>
    {
        public static int inits;
        public override void Init() => inits++;
    }

    [Fact]
    public void Plain_singleton_inits_once_on_first_read_and_fresh_after_a_host_restart()
    {
        using var t = new TestHost();
        Counter.inits = 0;
        var a = Counter.Instance;
        Assert.Same(a, Counter.Instance);
        Assert.Equal(1, Counter.inits);
        // A restart forgets plain singletons, so the next read creates a new object and runs Init
        // a second time.
        t.Host.Restart();
        Assert.NotSame(a, Counter.Instance);
        Assert.Equal(2, Counter.inits);
    }
}
