/*
 * Exercises the Animator's state machine on a host stepped at 10 frames a second, where a frame is
 * 0.1 s. Controller builds the same two-state graph for each test, and Host.Invoke attaches it to
 * a fresh object. The tests then step frames and read back the state, the normalized time and the
 * events that reached EventSink.
 */
namespace Engine.Tests;

public class AnimatorTests
{
    /// <summary>
    /// Animation events find these methods by name on the animator's own object and pass the string
    /// argument if there is one, so renaming a method here breaks the events set up in Controller.
    /// </summary>
    private sealed class EventSink : MonoBehaviour
    {
        public readonly List<string> calls = new();
        public void OnStep() => calls.Add("step");
        public void OnHit(string what) => calls.Add("hit:" + what);
    }

    /// <summary>
    /// Lay alone drives both transitions: true leads from Idle to Caught and false leads back.
    /// Event times are in seconds, not shares of the state's length.
    /// </summary>
    private static RuntimeAnimatorController Controller()
    {
        var c = new RuntimeAnimatorController("note");
        c.AddBool("Lay");
        c.AddState("Idle", 0.5f, loop: true).AddEvent(0.25f, "OnStep");
        c.AddState("Caught", 1f, loop: false).AddEvent(0.5f, "OnHit", "star");
        c.AddTransition("Idle", "Caught", new AnimatorCondition("Lay", AnimatorConditionMode.If));
        c.AddTransition("Caught", "Idle", new AnimatorCondition("Lay", AnimatorConditionMode.IfNot));
        return c;
    }

    [Fact]
    public void Looping_state_counts_loops_in_normalized_time_and_fires_its_event_every_loop()
    {
        using var t = new TestHost(fps: 10);
        Animator a = null!;
        EventSink sink = null!;
        t.Host.Invoke(() =>
        {
            var go = new GameObject("note");
            sink = go.AddComponent<EventSink>();
            a = go.AddComponent<Animator>();
            a.runtimeAnimatorController = Controller();
        });
        t.Host.Step(13);   // 1.3 s of a 0.5 s loop: events at 0.25, 0.75 and 1.25
        var info = a.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Idle"));
        // Normalized time keeps its whole loops: 1.3 s / 0.5 s = 2.6, meaning two loops done and
        // 60% of the third.
        Near.Equal(2.6f, info.normalizedTime, 1e-3f);
        Assert.Equal(["step", "step", "step"], sink.calls);
    }

    [Fact]
    public void Bool_parameter_switches_state_and_one_shot_state_ends_past_one()
    {
        using var t = new TestHost(fps: 10);
        Animator a = null!;
        EventSink sink = null!;
        t.Host.Invoke(() =>
        {
            var go = new GameObject("note");
            sink = go.AddComponent<EventSink>();
            a = go.AddComponent<Animator>();
            a.runtimeAnimatorController = Controller();
            a.SetBool("Lay", true);
        });
        t.Host.Step(1);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Caught"));
        // Eleven frames make 1.1 s, enough to run past the 1 s state; its event must still fire
        // only once.
        t.Host.Step(11);
        var info = a.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.normalizedTime >= 1f);
        Assert.False(info.loop);
        Assert.Equal(["hit:star"], sink.calls);
        t.Host.Invoke(() => a.SetBool("Lay", false));
        t.Host.Step();
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void Reactivation_resets_state_and_parameters_and_play_jumps()
    {
        using var t = new TestHost(fps: 10);
        Animator a = null!;
        t.Host.Invoke(() =>
        {
            var go = new GameObject("note");
            go.AddComponent<EventSink>();
            a = go.AddComponent<Animator>();
            a.runtimeAnimatorController = Controller();
            a.SetBool("Lay", true);
        });
        t.Host.Step(2);
        // No frame runs between this and the checks, so the reset has to happen on reactivation
        // itself.
        t.Host.Invoke(() => { a.gameObject.SetActive(false); a.gameObject.SetActive(true); });
        Assert.False(a.GetBool("Lay"));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        t.Host.Invoke(() => a.Play("Caught", 0, 0.5f));
        Near.Equal(0.5f, a.GetCurrentAnimatorStateInfo(0).normalizedTime);
    }
}
