/*
 * Pins down when the engine calls its hooks and what state objects are in around creation,
 * activation, destruction and exceptions. Small behaviours append to static lists or count calls.
 * Each test opens a TestHost and changes objects inside Host.Invoke; where frames matter it
 * advances them with Host.Step, then compares what was recorded. Invoke alone triggers Awake and
 * OnEnable, while Start, the updates and delayed destruction need a Step.
 */
namespace Engine.Tests;

public class LifecycleTests
{
    internal sealed class Recorder : MonoBehaviour
    {
        public static readonly List<string> Log = new();
        public string tagName = "";
        public bool destroyOnNextUpdate;
        public bool aliveRightAfterDestroy;
        /// <summary>
        /// An empty tagName gives the bare hook name; "c" gives "c.Awake". The tag is read when the
        /// hook runs, so hooks that fire inside AddComponent on an active object are logged before
        /// a test can set it.
        /// </summary>
        private void Add(string hook) => Log.Add(tagName.Length == 0 ? hook : tagName + "." + hook);
        protected override void Awake() => Add("Awake");
        protected override void OnEnable() => Add("OnEnable");
        protected override void Start() => Add("Start");
        protected override void Update()
        {
            Add("Update");
            if (!destroyOnNextUpdate) return;
            Destroy(gameObject);
            // The conversion to bool asks whether the engine still counts this object as alive,
            // not whether the reference is set. It is stored because the test can only look after
            // the frame, when the answer has changed.
            aliveRightAfterDestroy = this;
        }
        protected override void LateUpdate() => Add("LateUpdate");
        protected override void OnDisable() => Add("OnDisable");
        protected override void OnDestroy() => Add("OnDestroy");
    }

    /// <summary>
    /// The list is static and outlives a host. xUnit builds a new instance of the class for each
    /// test, so clearing here gives each test an empty list.
    /// </summary>
    public LifecycleTests() => Recorder.Log.Clear();

    [Fact]
    public void Creation_runs_awake_and_enable_at_once_then_start_before_the_first_update()
    {
        using var t = new TestHost();
        t.Host.Invoke(() => new GameObject("a").AddComponent<Recorder>());
        Assert.Equal(["Awake", "OnEnable"], Recorder.Log);
        t.Host.Step(2);
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate", "Update", "LateUpdate"], Recorder.Log);
    }

    [Fact]
    public void Inactive_object_wakes_on_first_activation_and_toggles_enable_after()
    {
        using var t = new TestHost();
        GameObject go = null!;
        t.Host.Invoke(() =>
        {
            go = new GameObject("a");
            // Has to come before AddComponent: on an active object Awake and OnEnable would run
            // during that call.
            go.SetActive(false);
            go.AddComponent<Recorder>();
        });
        Assert.Empty(Recorder.Log);
        t.Host.Step();
        Assert.Empty(Recorder.Log);
        t.Host.Invoke(() => go.SetActive(true));
        Assert.Equal(["Awake", "OnEnable"], Recorder.Log);
        t.Host.Invoke(() => go.SetActive(false));
        t.Host.Invoke(() => go.SetActive(true));
        // Awake is spent on the first activation; the second one adds only OnEnable.
        Assert.Equal(["Awake", "OnEnable", "OnDisable", "OnEnable"], Recorder.Log);
    }

    [Fact]
    public void Parent_activation_reaches_children_and_disabled_behaviour_gets_awake_only()
    {
        using var t = new TestHost();
        GameObject parent = null!;
        Recorder child = null!;
        t.Host.Invoke(() =>
        {
            parent = new GameObject("p");
            parent.SetActive(false);
            var c = new GameObject("c");
            // Joining the inactive parent makes c inactive in the hierarchy before the Recorder is
            // added. No hook has run yet when tagName and enabled are set, which is why even Awake
            // appears with the "c" tag.
            c.transform.SetParent(parent.transform);
            child = c.AddComponent<Recorder>();
            child.tagName = "c";
            child.enabled = false;
        });
        Assert.False(child.gameObject.activeInHierarchy);
        t.Host.Invoke(() => parent.SetActive(true));
        Assert.True(child.gameObject.activeInHierarchy);
        // Awake needs only an active object, while OnEnable also needs the behaviour to be
        // enabled, so it waits for the next step.
        Assert.Equal(["c.Awake"], Recorder.Log);
        t.Host.Invoke(() => child.enabled = true);
        t.Host.Step();
        Assert.Equal(["c.Awake", "c.OnEnable", "c.Start", "c.Update", "c.LateUpdate"], Recorder.Log);
    }

    [Fact]
    public void Destroy_happens_at_end_of_frame_disables_before_destroying_and_is_detectable()
    {
        using var t = new TestHost();
        Recorder parent = null!, child = null!;
        t.Host.Invoke(() =>
        {
            parent = new GameObject("p").AddComponent<Recorder>();
            parent.tagName = "p";
            child = new GameObject("c").AddComponent<Recorder>();
            child.tagName = "c";
            child.transform.SetParent(parent.transform);
        });
        // This frame gets Start out of the way. Clearing the log afterwards also drops the
        // untagged Awake and OnEnable lines, leaving just the frame of the destruction to compare.
        t.Host.Step();
        Recorder.Log.Clear();
        parent.destroyOnNextUpdate = true;
        t.Host.Step();
        Assert.True(parent.aliveRightAfterDestroy);   // alive until the frame ends
        // Destruction waits until both LateUpdate calls are done. It then goes through the tree
        // twice, parent first each time: OnDisable for both objects, and only then OnDestroy.
        Assert.Equal(["p.Update", "c.Update", "p.LateUpdate", "c.LateUpdate", "p.OnDisable", "c.OnDisable", "p.OnDestroy", "c.OnDestroy"], Recorder.Log);
        Assert.False(parent);
        // The C# reference is still set, so this relies on the overloaded == that treats a
        // destroyed object as null; Assert.Null would look at the reference itself.
        Assert.True(parent == null);
        Assert.True(child.gameObject == null);
        Assert.Null(GameObject.Find("p"));
        Recorder.Log.Clear();
        t.Host.Step();
        Assert.Empty(Recorder.Log);
    }

    [Fact]
    public void Never_activated_object_gets_no_destroy_hook_and_delayed_destroy_waits_game_time()
    {
        using var t = new TestHost();
        GameObject sleeping = null!, timed = null!;
        t.Host.Invoke(() =>
        {
            sleeping = new GameObject("s");
            sleeping.SetActive(false);
            sleeping.AddComponent<Recorder>();
            timed = new GameObject("t");
            Object.Destroy(sleeping);
            Object.Destroy(timed, 0.5f);
        });
        t.Host.Step();
        // Awake never ran on the inactive object, so its destruction calls neither OnDisable nor
        // OnDestroy.
        Assert.Empty(Recorder.Log);
        Assert.True(sleeping == null);
        // With the Step above this makes 29 frames, and the next two make 31. A delay of 0.5 s at
        // about 1/60 s per frame ends near frame 30, so the checks leave one frame of room on
        // either side.
        t.Host.Step(28);
        Assert.True(timed);
        t.Host.Step(2);
        Assert.False(timed);
    }

    private sealed class Thrower : MonoBehaviour
    {
        public int updates;
        /// <summary>
        /// Counts before throwing, so the total shows that the loop calls the hook again in later
        /// frames despite the exception.
        /// </summary>
        protected override void Update() { updates++; throw new InvalidOperationException("boom"); }
    }

    [Fact]
    public void Hook_exception_is_logged_with_object_name_and_stack_and_the_loop_goes_on()
    {
        using var log = Debug.Capture();
        using var t = new TestHost();
        Thrower thrower = null!;
        t.Host.Invoke(() =>
        {
            thrower = new GameObject("Exploder").AddComponent<Thrower>();
            new GameObject("other").AddComponent<Recorder>();
        });
        t.Host.Step(3);
        Assert.Equal(3, thrower.updates);
        Assert.Equal(3, Recorder.Log.Count(x => x == "Update"));
        var errors = log.Entries.Where(e => e.Type == LogType.Exception).ToList();
        Assert.Equal(3, errors.Count);
        Assert.Contains("'Exploder'", errors[0].Message);
        Assert.Contains("Thrower.Update", errors[0].Message);
        Assert.Contains("boom", errors[0].Message);
        // Looks only at the text from " at " onwards, the stack trace, because the type name
        // already appears earlier in the message. If there were no trace, IndexOf would give -1
        // and the slice would throw, failing the test too.
        Assert.Contains(nameof(Thrower), errors[0].Message[errors[0].Message.IndexOf(" at ", StringComparison.Ordinal)..]);
    }

    [Fact]
    public void Transform_hierarchy_world_and_local_positions_and_sibling_order()
    {
        using var t = new TestHost();
        t.Host.Invoke(() =>
        {
            var root = new GameObject("root").transform;
            root.position = new Vector3(10, 0, 0);
            root.localScale = new Vector3(2, 2, 1);
            var a = new GameObject("a").transform;
            a.SetParent(root, false);
            a.localPosition = new Vector3(1, 1, 0);
            // Parent position plus scaled local position: 10 + 2 × 1 = 12 and 0 + 2 × 1 = 2.
            Assert.Equal(new Vector3(12, 2, 0), a.position);
            a.position = new Vector3(10, 10, 0);
            // The same sum backwards: (10 - 10) / 2 = 0 and (10 - 0) / 2 = 5.
            Assert.Equal(new Vector3(0, 5, 0), a.localPosition);

            var b = new GameObject("b").transform;
            b.position = new Vector3(4, 4, 0);
            b.SetParent(root);          // keeps world position
            Assert.Equal(new Vector3(4, 4, 0), b.position);
            // Keeping the world position means a new local one: (4 - 10) / 2 = -3 and 4 / 2 = 2.
            Assert.Equal(new Vector3(-3, 2, 0), b.localPosition);
            Assert.Equal(1, b.GetSiblingIndex());
            b.SetAsFirstSibling();
            Assert.Same(b, root.GetChild(0));
            Assert.Same(a, root.Find("a"));
            Assert.Equal(a.gameObject, GameObject.Find("root/a"));

            root.localRotation = Quaternion.Euler(0, 0, 90);
            // Scale applies first, then rotation, then position: (1, 0, 0) becomes (2, 0, 0), a
            // quarter turn makes it (0, 2, 0), and adding (10, 0, 0) gives (10, 2, 0). The
            // rotation brings rounding, so the comparisons use Near.
            Vector3 p = root.TransformPoint(new Vector3(1, 0, 0));
            Near.Equal(new Vector3(10, 2, 0), p);
            Near.Equal(new Vector3(1, 0, 0), root.InverseTransformPoint(p));
        });
    }

    [Fact]
    public void Rect_transform_kind_can_be_the_transform_of_an_object()
    {
        using var t = new TestHost();
        t.Host.Invoke(() =>
        {
            // A Transform subclass in the type list takes the place of the plain Transform instead
            // of being added beside it.
            var go = new GameObject("ui", typeof(CustomTransform), typeof(Recorder));
            Assert.IsType<CustomTransform>(go.transform);
            Assert.NotNull(go.GetComponent<Recorder>());
            var child = new GameObject("c", typeof(CustomTransform));
            child.transform.SetParent(go.transform);
            Assert.Equal(1, ((CustomTransform)go.transform).childChanges);
        });
    }

    private sealed class CustomTransform : Transform
    {
        public int childChanges;
        protected override void OnChildrenChanged() => childChanges++;
    }

    [Fact]
    public void Component_queries_and_cancellation_on_destroy()
    {
        using var t = new TestHost();
        t.Host.Invoke(() =>
        {
            var root = new GameObject("root");
            var child = new GameObject("child");
            child.transform.SetParent(root.transform);
            var rec = child.AddComponent<Recorder>();
            Assert.Same(rec, root.GetComponentInChildren<Recorder>());
            Assert.Same(rec, child.GetComponentInParent<Recorder>());
            child.SetActive(false);
            // By default the search skips components on inactive objects; passing true includes
            // them.
            Assert.Null(root.GetComponentInChildren<Recorder>());
            Assert.Same(rec, root.GetComponentInChildren<Recorder>(true));
            child.SetActive(true);
            var token = rec.GetCancellationTokenOnDestroy();
            Assert.False(token.IsCancellationRequested);
            // DestroyImmediate does not wait for the end of the frame, so the token is cancelled
            // within this same Invoke, and destroying the root reaches the child's component.
            Object.DestroyImmediate(root);
            Assert.True(token.IsCancellationRequested);
        });
    }
}

public class LifecycleEdgeTests
{
    private sealed class Log : MonoBehaviour
    {
        public static readonly List<string> Lines = new();
        protected override void Awake() => Lines.Add(name + ".Awake");
        protected override void Start() => Lines.Add(name + ".Start");
        protected override void Update() => Lines.Add(name + ".Update");
        protected override void OnDisable() => Lines.Add(name + ".OnDisable");
        protected override void OnDestroy() => Lines.Add(name + ".OnDestroy");
    }

    private sealed class Spawner : MonoBehaviour
    {
        /// <summary>
        /// Runs inside AddComponent, so the new object's own Awake is finished before the Spawner
        /// is handed back to the test.
        /// </summary>
        protected override void Awake() => new GameObject("spawned").AddComponent<Log>();
        protected override void Update()
        {
            // Frame 1 is the first Step of a fresh host, so exactly one "late" object is made, in
            // the middle of an update phase.
            if (Time.frameCount == 1) new GameObject("late").AddComponent<Log>();
        }
    }

    public LifecycleEdgeTests() => Log.Lines.Clear();

    [Fact]
    public void Objects_made_in_awake_or_update_wake_at_once_and_start_in_the_next_update_phase()
    {
        using var t = new TestHost();
        t.Host.Invoke(() => new GameObject("spawner").AddComponent<Spawner>());
        Assert.Equal(["spawned.Awake"], Log.Lines);
        t.Host.Step();
        // "late" wakes at once, but the start phase of this frame has passed, so it gets neither
        // Start nor Update until the next Step.
        Assert.Equal(["spawned.Awake", "spawned.Start", "spawned.Update", "late.Awake"], Log.Lines);
        t.Host.Step();
        // In the second frame late.Start comes before spawned.Update: pending starts run ahead of
        // the updates.
        Assert.Equal(["spawned.Awake", "spawned.Start", "spawned.Update", "late.Awake", "late.Start", "spawned.Update", "late.Update"], Log.Lines);
    }

    [Fact]
    public void Behaviour_destroyed_before_its_first_frame_never_starts_and_a_destroyed_component_leaves_its_object()
    {
        using var t = new TestHost();
        Log early = null!, part = null!;
        t.Host.Invoke(() =>
        {
            early = new GameObject("early").AddComponent<Log>();
            // Destroys the component, not its GameObject. Awake has already run, so OnDestroy is
            // still due even though Start never comes.
            Object.Destroy(early);
            part = new GameObject("holder").AddComponent<Log>();
        });
        t.Host.Step();
        Assert.DoesNotContain("early.Start", Log.Lines);
        Assert.Contains("early.OnDestroy", Log.Lines);
        Assert.Null(early.gameObject.GetComponent<Log>());
        Assert.True(early.gameObject);   // only the component went
        t.Host.Invoke(() => Object.Destroy(part));
        t.Host.Step();
        // The prefix "holder.O" keeps OnDisable and OnDestroy and drops the Awake, Start and
        // Update lines of the frames before.
        Assert.Equal(["holder.OnDisable", "holder.OnDestroy"], Log.Lines.Where(l => l.StartsWith("holder.O")).ToArray());
        Assert.Null(part.gameObject.GetComponent<Log>());
    }

    private sealed class SelfDisabling : MonoBehaviour
    {
        public int enables, disables, updates;
        /// <summary>
        /// Switches the object off while it is still being enabled, so OnDisable follows from
        /// within activation and the behaviour must not stay queued for Start or Update.
        /// </summary>
        protected override void OnEnable() { enables++; gameObject.SetActive(false); }
        protected override void OnDisable() => disables++;
        protected override void Update() => updates++;
    }

    [Fact]
    public void Object_switched_off_from_its_own_on_enable_ends_disabled_and_gets_no_update()
    {
        using var t = new TestHost();
        SelfDisabling s = null!;
        t.Host.Invoke(() => s = new GameObject("s").AddComponent<SelfDisabling>());
        t.Host.Step(2);
        Assert.Equal(1, s.enables);
        Assert.Equal(1, s.disables);
        Assert.Equal(0, s.updates);
        Assert.False(s.gameObject.activeSelf);
    }

    [Fact]
    public void Template_builders_may_nest_other_templates_and_instantiate_from_awake()
    {
        // The templates are registered through the host's callback, and their builders run on
        // demand. Loading the tree therefore loads and instantiates the leaf while the tree's own
        // builder is still at work.
        using var t = new TestHost(register: () =>
        {
            Resources.RegisterTemplate("Prefab/Leaf", () => new GameObject("Leaf", typeof(Log)));
            Resources.RegisterTemplate("Prefab/Tree", () =>
            {
                var tree = new GameObject("Tree");
                tree.AddComponent<Log>();
                var leaf = Object.Instantiate(Resources.Load<GameObject>("Prefab/Leaf")!, tree.transform);
                // Replaces the name the clone was given. Instantiating the tree adds "(Clone)" to
                // the root only, so the expected log has "Tree(Clone)" but plain "Leaf".
                leaf.name = "Leaf";
                return tree;
            });
        });
        t.Host.Invoke(() =>
        {
            var tree = Object.Instantiate(Resources.Load<GameObject>("Prefab/Tree")!);
            Assert.NotNull(tree.transform.Find("Leaf"));
        });
        // The template asset itself never woke: only the instance did, parent before child.
        Assert.Equal(["Tree(Clone).Awake", "Leaf.Awake"], Log.Lines);
    }
}

public class HookDeclarationTests
{
#pragma warning disable CS0114 // the point of the test: a hook declared without "override"
    private sealed class Forgetful : MonoBehaviour
    {
        public int updates;
        /// <summary>
        /// Hides the inherited virtual method instead of overriding it, so a virtual call to Update
        /// does not reach it.
        /// </summary>
        private void Update() => updates++;
    }
#pragma warning restore CS0114

    [Fact]
    public void Hook_declared_without_override_is_reported_once_by_name()
    {
        using var log = Debug.Capture();
        using var t = new TestHost();
        // Two objects of the same type, so that Assert.Single below shows the report is made once
        // per type and not once per object.
        t.Host.Invoke(() => { new GameObject("a").AddComponent<Forgetful>(); new GameObject("b").AddComponent<Forgetful>(); });
        t.Host.Step();
        var error = Assert.Single(log.Entries, e => e.Type == LogType.Error);
        Assert.Contains("Forgetful.Update", error.Message);
        Assert.Contains("protected override", error.Message);
    }
}
