namespace Engine.Tests;

public class LifecycleTests
{
    internal sealed class Recorder : MonoBehaviour
    {
        public static readonly List<string> Log = new();
        public string tagName = "";
        private void Add(string hook) => Log.Add(tagName.Length == 0 ? hook : tagName + "." + hook);
        protected override void Awake() => Add("Awake");
        protected override void OnEnable() => Add("OnEnable");
        protected override void Start() => Add("Start");
        protected override void Update() => Add("Update");
        protected override void LateUpdate() => Add("LateUpdate");
        protected override void OnDisable() => Add("OnDisable");
        protected override void OnDestroy() => Add("OnDestroy");
    }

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
            c.transform.SetParent(parent.transform);
            child = c.AddComponent<Recorder>();
            child.tagName = "c";
            child.enabled = false;
        });
        Assert.False(child.gameObject.activeInHierarchy);
        t.Host.Invoke(() => parent.SetActive(true));
        Assert.True(child.gameObject.activeInHierarchy);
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
        t.Host.Step();
        Recorder.Log.Clear();
        t.Host.Invoke(() => Object.Destroy(parent.gameObject));
        Assert.True(parent);             // still alive until the frame ends
        t.Host.Step();
        Assert.Equal(["p.Update", "c.Update", "p.LateUpdate", "c.LateUpdate", "p.OnDisable", "c.OnDisable", "p.OnDestroy", "c.OnDestroy"], Recorder.Log);
        Assert.False(parent);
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
        Assert.Empty(Recorder.Log);
        Assert.True(sleeping == null);
        t.Host.Step(28);
        Assert.True(timed);
        t.Host.Step(2);
        Assert.False(timed);
    }

    private sealed class Thrower : MonoBehaviour
    {
        public int updates;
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
            Assert.Equal(new Vector3(12, 2, 0), a.position);
            a.position = new Vector3(10, 10, 0);
            Assert.Equal(new Vector3(0, 5, 0), a.localPosition);

            var b = new GameObject("b").transform;
            b.position = new Vector3(4, 4, 0);
            b.SetParent(root);          // keeps world position
            Assert.Equal(new Vector3(4, 4, 0), b.position);
            Assert.Equal(new Vector3(-3, 2, 0), b.localPosition);
            Assert.Equal(1, b.GetSiblingIndex());
            b.SetAsFirstSibling();
            Assert.Same(b, root.GetChild(0));
            Assert.Same(a, root.Find("a"));
            Assert.Equal(a.gameObject, GameObject.Find("root/a"));

            root.localRotation = Quaternion.Euler(0, 0, 90);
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
            Assert.Null(root.GetComponentInChildren<Recorder>());
            Assert.Same(rec, root.GetComponentInChildren<Recorder>(true));
            child.SetActive(true);
            var token = rec.GetCancellationTokenOnDestroy();
            Assert.False(token.IsCancellationRequested);
            Object.DestroyImmediate(root);
            Assert.True(token.IsCancellationRequested);
        });
    }
}
