/*
 * Walks one component through its whole life on a stepped host, with a delayed task and a tween in
 * between, to show that the main parts of the loop work together. The steps build on each other:
 * the frame numbers expected later count the frames run before.
 */
using Gumbop.Engine;

namespace Engine.Tests;

public class SmokeTests
{
    private sealed class Recorder : MonoBehaviour
    {
        public readonly List<string> calls = new();
        protected override void Awake() => calls.Add("Awake");
        protected override void OnEnable() => calls.Add("OnEnable");
        protected override void Start() => calls.Add("Start");
        protected override void Update() => calls.Add("Update");
        protected override void OnDisable() => calls.Add("OnDisable");
        protected override void OnDestroy() => calls.Add("OnDestroy");
    }

    [Fact]
    public void Lifecycle_and_tasks_and_tweens_run()
    {
        using var t = new TestHost();
        var h = t.Host;
        Recorder r = null!;
        h.Invoke(() => r = new GameObject("r").AddComponent<Recorder>());
        // Awake and OnEnable run inside AddComponent; Start waits for the first frame.
        Assert.Equal(["Awake", "OnEnable"], r.calls);
        h.Step();
        Assert.Equal(["Awake", "OnEnable", "Start", "Update"], r.calls);

        int frameAfterDelay = -1;
        h.Start(async () => { await Tasks.Delay(500); frameAfterDelay = Time.frameCount; });
        h.Step(40);
        // One frame had already run, and 500 ms at 60 fps are 30 more.
        Assert.Equal(31, frameAfterDelay);

        var tw = r.transform.DOMoveX(10f, 1f);
        bool done = false;
        h.Start(async () => { await tw; done = true; });
        h.Step(30);
        Assert.False(done);
        // The tween needs 60 frames and has had 30. Killing it must release the code awaiting it
        // at once, without another step.
        h.Invoke(() => tw.Kill());
        Assert.True(done);

        Object.Destroy(r.gameObject);
        // Destruction waits for the frame, so the object still counts as alive here.
        Assert.True(r);
        h.Step();
        Assert.False(r);
        Assert.True(r == null);
        Assert.Equal("OnDestroy", r.calls[^1]);
    }
}
