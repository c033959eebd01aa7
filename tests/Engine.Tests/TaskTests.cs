/*
 * Checks that async code started with the engine's Tasks resumes on the loop, in the expected
 * frame, and that cancelled or failed tasks are handled as they should be. Flows start through
 * Host.Start, or from a component's Start hook by way of Starter, and they move on when the test
 * steps or advances the host. A default host runs 60 frames per second, and the expected frame
 * numbers follow from that.
 */
namespace Engine.Tests;

public class TaskTests
{
    /// <summary>
    /// Runs a flow from inside a Start hook. The flow is assigned after AddComponent, which works
    /// because Start waits for the next frame. With no flow set it does nothing, so it can also
    /// serve as a plain component.
    /// </summary>
    private sealed class Starter : MonoBehaviour
    {
        public Func<Task>? flow;
        protected override void Start() => flow?.Invoke().Forget();
    }

    [Fact]
    public void Next_frame_from_update_resumes_in_the_next_frames_task_phase_on_the_loop()
    {
        using var t = new TestHost();
        int startedFrame = -1, resumedFrame = -1;
        // The test's own thread steps the host, so its id is also the loop's thread id.
        int loopThread = Environment.CurrentManagedThreadId, resumedThread = -1;
        SynchronizationContext? resumedContext = null;
        t.Host.Invoke(() => new GameObject("s").AddComponent<Starter>().flow = async () =>
        {
            startedFrame = Time.frameCount;
            await Tasks.NextFrame();
            resumedFrame = Time.frameCount;
            resumedThread = Environment.CurrentManagedThreadId;
            resumedContext = SynchronizationContext.Current;
        });
        t.Host.Step(3);
        Assert.Equal(1, startedFrame);
        Assert.Equal(2, resumedFrame);
        Assert.Equal(loopThread, resumedThread);
        // The context has to be the loop's own, or later awaits in the same flow could continue on
        // another thread.
        Assert.Same(t.Host.Loop.SyncContext, resumedContext);
    }

    [Theory]
    [InlineData(DelayType.GameTime, false)]
    [InlineData(DelayType.UnscaledTime, true)]
    [InlineData(DelayType.Realtime, true)]
    public void Delay_with_time_scale_zero_runs_only_for_unscaled_and_real_time(DelayType type, bool expectDone)
    {
        using var t = new TestHost();
        bool done = false;
        t.Host.Invoke(() => Time.timeScale = 0f);
        t.Host.Start(async () => { await Tasks.Delay(200, type); done = true; });
        // One second is well beyond the 200 ms asked for, so a delay still pending here is held
        // back by the time scale and not by too few frames.
        t.Host.Advance(1.0);
        Assert.Equal(expectDone, done);
        t.Host.Invoke(() => Time.timeScale = 1f);
        // With the scale back at 1, another 250 ms are enough for the game-time delay, which had
        // gained nothing so far. The other two kinds were done before.
        t.Host.Advance(0.25);
        Assert.True(done);
    }

    [Fact]
    public void Delay_completes_in_the_first_frame_that_reaches_it()
    {
        // At 50 fps a frame lasts 20 ms, so 100 ms are reached in frame 5 exactly. After four
        // frames, 80 ms have passed and the delay must still be waiting.
        using var t = new TestHost(fps: 50);
        int frame = -1;
        t.Host.Start(async () => { await Tasks.Delay(100); frame = Time.frameCount; });
        t.Host.Step(4);
        Assert.Equal(-1, frame);
        t.Host.Step(1);
        Assert.Equal(5, frame);
    }

    [Fact]
    public void Wait_until_checks_now_then_each_frame_and_when_all_waits_for_both()
    {
        using var t = new TestHost();
        int counter = 0;
        Task already = null!;
        t.Host.Invoke(() => already = Tasks.WaitUntil(() => true));
        // A condition that already holds gives a finished task, without costing a frame.
        Assert.True(already.IsCompletedSuccessfully);
        bool done = false;
        t.Host.Start(async () =>
        {
            // The condition holds from the third step on, and the delay needs six frames at 60
            // fps. The ten steps below cover both.
            await Tasks.WhenAll(Tasks.WaitUntil(() => counter >= 3), Tasks.Delay(100));
            done = true;
        });
        for (int i = 0; i < 10; i++) { counter++; t.Host.Step(); }
        Assert.True(done);
    }

    [Fact]
    public void Destroy_token_cancels_a_pending_delay()
    {
        using var t = new TestHost();
        GameObject go = null!;
        Task wait = null!;
        t.Host.Invoke(() =>
        {
            go = new GameObject("owner");
            var s = go.AddComponent<Starter>();
            // Ten seconds cannot pass in the two frames that follow, so the wait can end there
            // only through the token.
            wait = Tasks.Delay(10_000, DelayType.GameTime, s.GetCancellationTokenOnDestroy());
            Object.Destroy(go);
        });
        t.Host.Step(2);
        Assert.True(wait.IsCanceled);
    }

    [Fact]
    public void Forgotten_task_failure_is_logged_with_its_object_and_cancellation_is_not()
    {
        using var log = Debug.Capture();
        using var t = new TestHost();
        t.Host.Invoke(() =>
        {
            new GameObject("Faulty").AddComponent<Starter>().flow = async () =>
            {
                // Waiting a frame first makes the failure happen after Start has returned, so the
                // log must still know which object the flow came from.
                await Tasks.NextFrame();
                throw new InvalidOperationException("late failure");
            };
            new GameObject("Quiet").AddComponent<Starter>().flow = async () =>
            {
                await Tasks.NextFrame();
                // A cancelled flow counts as a normal ending and must leave no entry;
                // Assert.Single below would fail if it did.
                throw new OperationCanceledException();
            };
        });
        t.Host.Step(3);
        var errors = log.Entries.Where(e => e.Type == LogType.Exception).ToList();
        var error = Assert.Single(errors);
        Assert.Contains("'Faulty'", error.Message);
        Assert.Contains("late failure", error.Message);
        // "at " comes from the stack trace, which has to be part of the message.
        Assert.Contains("at ", error.Message);
    }

    [Fact]
    public void Thread_pool_work_comes_back_to_the_loop()
    {
        using var t = new TestHost();
        int loopThread = Environment.CurrentManagedThreadId;
        int poolThread = -1, after = -1;
        var task = t.Host.Start(async () =>
        {
            await Tasks.RunOnThreadPool(() => { poolThread = Environment.CurrentManagedThreadId; });
            after = Environment.CurrentManagedThreadId;
        });
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // Pool work takes real time, so the loop is stepped with short sleeps until the task ends.
        // The continuation after the await needs these steps to run on the loop. The deadline of
        // ten seconds turns a hang into a failed assertion.
        while (!task.IsCompleted && DateTime.UtcNow < deadline) { t.Host.Step(); Thread.Sleep(1); }
        Assert.True(task.IsCompleted);
        Assert.Equal(loopThread, after);
        Assert.NotEqual(loopThread, poolThread);
    }

    [Fact]
    public void Run_steps_until_the_flow_returns_its_result()
    {
        using var t = new TestHost();
        // Run steps the host by itself. Starting at frame 0, 500 ms at 60 fps end in frame 30,
        // which the flow returns.
        int result = t.Host.Run(async () => { await Tasks.Delay(500); return Time.frameCount; });
        Assert.Equal(30, result);
    }

    [Fact]
    public void Cancellation_on_destroy_resumes_only_after_the_whole_hierarchy_is_gone()
    {
        using var t = new TestHost();
        GameObject root = null!, sibling = null!;
        // Null means that the flow did not resume, false that it resumed while the sibling still
        // existed. Assert.True rejects both.
        bool? siblingGoneWhenResumed = null;
        t.Host.Invoke(() =>
        {
            root = new GameObject("root");
            var first = new GameObject("first");
            first.transform.SetParent(root.transform);
            sibling = new GameObject("second");
            sibling.transform.SetParent(root.transform);
            // The waiting component sits on the first child, so its token could fire while the
            // second child is still waiting to be destroyed. Code resumed at that moment would see
            // a half-destroyed hierarchy.
            var owner = first.AddComponent<Starter>();
            owner.flow = async () =>
            {
                try { await Tasks.Delay(60_000, DelayType.GameTime, owner.GetCancellationTokenOnDestroy()); }
                catch (OperationCanceledException) { siblingGoneWhenResumed = sibling == null; }
            };
        });
        // Start has to run first, so that the flow is already waiting on the token when the root
        // is destroyed.
        t.Host.Step();
        t.Host.Invoke(() => Object.Destroy(root));
        t.Host.Step();
        Assert.True(siblingGoneWhenResumed);
    }

    /// <summary>
    /// Fails one frame after the call, from a named method, so that the name can be looked for in
    /// the log.
    /// </summary>
    private sealed class Blinker : MonoBehaviour
    {
        public async Task Blink()
        {
            await Tasks.NextFrame();
            throw new InvalidOperationException("blink failed");
        }
    }

    [Fact]
    public void Forgotten_task_started_outside_a_hook_names_the_component_method_it_failed_in()
    {
        using var log = Debug.Capture();
        using var t = new TestHost();
        Blinker b = null!;
        t.Host.Invoke(() => b = new GameObject("note").AddComponent<Blinker>());
        // The call comes from the test and not from one of the component's hooks, so no hook can
        // tell the log which object was running. The component and method have to come from the
        // failure itself.
        t.Host.Start(() => { b.Blink().Forget(); return Task.CompletedTask; });
        t.Host.Step(2);
        var error = Assert.Single(log.Entries, e => e.Type == LogType.Exception);
        Assert.Contains("Blinker.Blink", error.Message);
    }
}
