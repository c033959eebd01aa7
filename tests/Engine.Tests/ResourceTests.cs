/*
 * Checks how Resources finds templates and content files, how Instantiate copies objects, and how
 * scene loads replace them. Tests register templates or scenes through the register callback of
 * TestHost, then load and inspect them on the host. The counters and Resources.ContentRoot are
 * static and outlive a host, so a test that relies on one sets it first, and the content root is
 * put back to null afterwards.
 */
namespace Engine.Tests;

public class ResourceTests
{
    /// <summary>
    /// Has one field for each copying rule: a reference into its own hierarchy, a plain value, and
    /// a scratch value marked as not serialized. Awake notes whether the reference was already in
    /// place when it ran.
    /// </summary>
    internal sealed class Counter : MonoBehaviour
    {
        public static int awakes;
        public Transform? child;
        public int value;
        [NonSerialized] public int scratch;
        public bool childSeenInAwake;
        protected override void Awake()
        {
            awakes++;
            childSeenInAwake = child != null;
        }
    }

    /// <summary>
    /// Used both as a template builder and directly. As a template nothing wakes during the build,
    /// so a copy wakes with child already set. Called directly, AddComponent wakes the Counter at
    /// once, before child and value are assigned.
    /// </summary>
    private static GameObject BuildCounter()
    {
        var root = new GameObject("Counter");
        var c = root.AddComponent<Counter>();
        var child = new GameObject("Child");
        child.transform.SetParent(root.transform, false);
        child.transform.localPosition = new Vector3(0, 1, 0);
        c.child = child.transform;   // set after AddComponent: Awake must still see it
        c.value = 7;
        return root;
    }

    [Fact]
    public void Template_load_does_not_wake_and_instantiate_wakes_a_fresh_copy_after_it_is_built()
    {
        // The count is static and other tests wake Counters too, so it has to start from zero
        // here.
        Counter.awakes = 0;
        using var t = new TestHost(register: () => Resources.RegisterTemplate("Prefab/Counter", BuildCounter));
        t.Host.Invoke(() =>
        {
            var template = Resources.Load<GameObject>("Prefab/Counter")!;
            Assert.NotNull(template);
            // Loading again gives the same template object, not a second build.
            Assert.Same(template, Resources.Load<GameObject>("Prefab/Counter"));
            Assert.Equal(0, Counter.awakes);
            // The template is not part of the scene, so a search by name must not come across it.
            Assert.Null(GameObject.Find("Counter"));

            var parent = new GameObject("parent").transform;
            parent.position = new Vector3(5, 0, 0);
            var a = Object.Instantiate(template, parent);
            // Loading by component type gives the component on the template. Instantiating that
            // copies the whole GameObject and returns the matching component of the copy.
            var b = Object.Instantiate(Resources.Load<Counter>("Prefab/Counter")!, new Vector3(1, 2, 0), Quaternion.identity);
            // One awake per copy; the template itself still has not woken.
            Assert.Equal(2, Counter.awakes);
            var ca = a.GetComponent<Counter>()!;
            Assert.True(ca.childSeenInAwake);
            Assert.Same(a.transform.Find("Child"), ca.child);
            Assert.Same(parent, a.transform.parent);
            // The parent is at (5, 0, 0), the copy keeps its local position of zero below it, and
            // the child's (0, 1, 0) is added to that.
            Near.Equal(new Vector3(5, 1, 0), ca.child!.position);
            Assert.Equal("Counter(Clone)", a.name);
            Near.Equal(new Vector3(1, 2, 0), b.transform.position);
            Assert.NotSame(ca, b);
        });
    }

    [Fact]
    public void Missing_resources_are_null_and_a_failing_builder_is_reported_with_its_path()
    {
        using var log = Debug.Capture();
        // Registering does not run the builder. It throws at the first load, which must log the
        // failure and return null instead of passing the exception on.
        using var t = new TestHost(register: () => Resources.RegisterTemplate("View/Broken", () => throw new InvalidOperationException("no art")));
        t.Host.Invoke(() =>
        {
            Assert.Null(Resources.Load<GameObject>("Prefab/Nothing"));
            Assert.Null(Resources.Load<TextAsset>("Table/Nothing"));
            Assert.Null(Resources.Load<AudioClip>("Sound/sfx/Nothing"));
            Assert.Null(Resources.Load<Sprite>("Sprite/Nothing"));
            Assert.Null(Resources.Load<GameObject>("View/Broken"));
        });
        Assert.Contains(log.Entries, e => e.Type == LogType.Exception && e.Message.Contains("'View/Broken'") && e.Message.Contains("no art"));
    }

    [Fact]
    public void Live_object_without_template_is_copied_field_by_field_with_inner_references_remapped()
    {
        using var t = new TestHost();
        t.Host.Invoke(() =>
        {
            var original = BuildCounter();
            original.GetComponent<Counter>()!.value = 42;
            original.GetComponent<Counter>()!.scratch = 5;
            // The values changed on the live object must arrive in the copy, so 42 is expected and
            // not the 7 that BuildCounter sets.
            var copy = Object.Instantiate(original);
            var cc = copy.GetComponent<Counter>()!;
            Assert.Equal(42, cc.value);
            // A field marked NonSerialized is not copied: the original's 5 is left behind and the
            // copy keeps the default 0.
            Assert.Equal(0, cc.scratch);
            Assert.Same(copy.transform.Find("Child"), cc.child);
            // A plain field copy would leave cc.child pointing into the original. References
            // inside the copied hierarchy must lead to the counterpart in the copy.
            Assert.NotSame(original.transform.Find("Child"), cc.child);
        });
    }

    [Fact]
    public void Content_files_resolve_by_known_extensions_under_the_content_root()
    {
        // A new GUID in the name keeps runs at the same time from sharing or deleting each other's
        // folder.
        string root = Path.Combine(Path.GetTempPath(), "gumbop-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Table"));
        Directory.CreateDirectory(Path.Combine(root, "Sound", "sfx"));
        Directory.CreateDirectory(Path.Combine(root, "Sprite"));
        // The file starts with a byte order mark, which must be gone from the loaded text;
        // otherwise the first column would not be called "id".
        File.WriteAllText(Path.Combine(root, "Table", "SongListData.csv"), "\uFEFFid,name\n1,a\n");
        File.WriteAllBytes(Path.Combine(root, "Sound", "sfx", "pop.wav"), AudioTests.Wav16(8000, 1, 0.25f));
        // A PNG header is enough for the size; the backend decodes pixels.
        var png = new byte[33];
        // Holds the 8-byte signature, the header chunk's length of 13, its type, and then width 64
        // and height 32 as big-endian numbers. The remaining 9 of the 33 bytes stay zero, checksum
        // included, so reading the size must not depend on them.
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 0, 64, 0, 0, 0, 32 }.CopyTo(png, 0);
        File.WriteAllBytes(Path.Combine(root, "Sprite", "star.png"), png);
        try
        {
            using var t = new TestHost();
            Resources.ContentRoot = root;
            var text = Resources.Load<TextAsset>("Table/SongListData")!;
            Assert.Equal("id,name\n1,a\n", text.text);
            Assert.Equal("SongListData", text.name);
            var clip = Resources.Load<AudioClip>("Sound/sfx/pop")!;
            Near.Equal(0.25f, clip.length);
            var sprite = Resources.Load<Sprite>("Sprite/star")!;
            Assert.Equal(64, sprite.texture.width);
            // 64 pixels at 100 pixels per unit are 0.64 world units.
            Near.Equal(0.64f, sprite.WorldSize.x);
            // One texture per file, whichever way it is loaded first: a second one would be uploaded twice.
            Assert.Same(Resources.Load<Texture2D>("Sprite/star"), sprite.texture);
            // A path that climbs out of the content root gives null, like a resource that does not
            // exist.
            Assert.Null(Resources.Load<TextAsset>("../outside"));
        }
        finally
        {
            // The host was declared inside the try block, so it is already disposed here, before
            // its files are deleted. The static root is cleared so that later tests do not search
            // a deleted folder.
            Resources.ContentRoot = null;
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void Repository_content_folder_is_found_from_the_test_binaries()
    {
        var root = Resources.LocateContentRoot();
        Assert.NotNull(root);
        // The marker file is what tells the content folder apart from another folder of the same
        // name.
        Assert.True(File.Exists(Path.Combine(root!, Resources.MarkerFileName)));
    }

    /// <summary>
    /// Moves itself out of its scene on waking and counts how often it is destroyed, so a test can
    /// tell a survivor from one that was destroyed and built again.
    /// </summary>
    private sealed class Survivor : MonoBehaviour
    {
        public static int destroyed;
        protected override void Awake() => DontDestroyOnLoad(gameObject);
        protected override void OnDestroy() => destroyed++;
    }

    [Fact]
    public void Scene_load_replaces_scene_objects_and_keeps_those_marked_to_survive()
    {
        Survivor.destroyed = 0;
        int built = 0;
        using var t = new TestHost(register: () =>
        {
            SceneManager.RegisterScene(0, "Splash", () => { built++; new GameObject("splashThing"); new GameObject("keeper").AddComponent<Survivor>(); });
            SceneManager.RegisterScene(1, "Main", () => new GameObject("mainThing"));
        });
        t.Host.LoadScene(0);
        Assert.NotNull(GameObject.Find("splashThing"));
        t.Host.Invoke(() => SceneManager.LoadScene(1));   // outside a frame: at once
        Assert.Null(GameObject.Find("splashThing"));
        Assert.NotNull(GameObject.Find("mainThing"));
        Assert.NotNull(GameObject.Find("keeper"));
        Assert.Equal(0, Survivor.destroyed);
        Assert.Equal(1, SceneManager.GetActiveScene().buildIndex);
        // Surviving objects belong to a scene of their own, which is why replacing the active
        // scene does not touch them.
        Assert.Equal("DontDestroyOnLoad", GameObject.Find("keeper")!.scene.name);
        Assert.Equal(1, built);
    }

    /// <summary>
    /// Asks for the next scene from Start, that is, in the middle of a frame.
    /// </summary>
    private sealed class Loader : MonoBehaviour
    {
        public bool loaded;
        protected override void Start() => Go().Forget();
        private async Task Go() { await SceneManager.LoadSceneAsync(1); loaded = true; }
    }

    [Fact]
    public void Scene_load_asked_for_in_a_frame_happens_at_its_end_and_can_be_awaited()
    {
        using var t = new TestHost(register: () =>
        {
            SceneManager.RegisterScene(0, "A", () => new GameObject("a").AddComponent<Loader>());
            SceneManager.RegisterScene(1, "B", () => new GameObject("b"));
        });
        t.Host.LoadScene(0);
        // Fetched before the step, because afterwards the object is gone and could not be found by
        // name.
        var loader = GameObject.Find("a")!.GetComponent<Loader>()!;
        t.Host.Step();
        Assert.NotNull(GameObject.Find("b"));
        // The variable still holds a reference. The engine's own == treats a destroyed object as
        // null, which shows that scene A was cleared.
        Assert.True(loader == null);
    }
}
