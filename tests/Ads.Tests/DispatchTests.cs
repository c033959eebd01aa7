/*
 * Exercises the queue that carries work onto the frame loop, and the ad callback events, which
 * arrive under the same rule of one per frame. Each test builds an AdRig, enqueues or raises from
 * the test thread or another one, then advances frames by hand with Frames or Drain. The test
 * thread is therefore the frame loop, and a thread id or Time.frameCount recorded inside an action
 * shows where and when it ran.
 */
using Gumbop.Engine;
using Tavrin.Marketings.TavrinAds;
using Tavrin.Marketings.TavrinAds.Utils;

namespace Ads.Tests;

public class ActionManagerTests
{
    [Fact]
    public void Foreground_actions_run_one_per_frame_in_order()
    {
        using var rig = new AdRig(initialize: false);
        var ran = new List<(string Name, int Frame)>();
        var am = ActionManager.Instance;
        am.Enqueue(() => ran.Add(("a", Time.frameCount)));
        am.Enqueue(() => ran.Add(("b", Time.frameCount)));
        am.Enqueue(() => ran.Add(("c", Time.frameCount)));
        rig.Frames(5);
        Assert.Equal(["a", "b", "c"], ran.Select(r => r.Name));
        // The first frame number is taken from the run and the others are counted from it, for
        // example 7, 8, 9, so the test doesn't depend on how many frames the rig has already used.
        Assert.Equal([ran[0].Frame, ran[0].Frame + 1, ran[0].Frame + 2], ran.Select(r => r.Frame));
    }

    [Fact]
    public void A_throwing_action_is_logged_once_and_the_next_one_runs_on_the_following_frame()
    {
        using var rig = new AdRig(initialize: false);
        int nextFrame = -1, failFrame = -1;
        ActionManager.Instance.Enqueue(() => { failFrame = Time.frameCount; throw new InvalidOperationException("boom"); });
        ActionManager.Instance.Enqueue(() => nextFrame = Time.frameCount);
        rig.Frames(3);
        // Assert.Single fails on no match as well as on two, which is what covers "logged once".
        var line = Assert.Single(rig.Log.Lines, l => l.Contains("ActionManager throw Exception "));
        Assert.StartsWith("Tavrin [ActionManager] ActionManager.PollForegroundAction:: ActionManager throw Exception System.InvalidOperationException: boom", line);
        Assert.Contains("   at ", line); // with its stack
        Assert.Equal(failFrame + 1, nextFrame);
    }

    [Fact]
    public void Parameters_are_captured_at_enqueue_and_null_actions_do_nothing()
    {
        using var rig = new AdRig(initialize: false);
        var got = new List<object>();
        int value = 1;
        // The last argument asks for the frame loop; the one before it is the value handed to the
        // action.
        ActionManager.Instance.Enqueue<bool>(b => got.Add(b), true, true);
        ActionManager.Instance.Enqueue<int, string>((i, s) => got.Add($"{i}{s}"), value, "x");
        value = 2;
        // Five frames are more than the four calls made here, so a null action that did get queued
        // would have its turn and leave a logged exception.
        ActionManager.Instance.Enqueue<bool>(null, true, true);
        ActionManager.Instance.Enqueue(null);
        rig.Frames(5);
        Assert.Equal([true, "1x"], got);
        Assert.DoesNotContain(rig.Log.Lines, l => l.Contains("throw Exception"));
    }

    [Fact]
    public void A_delayed_action_runs_on_the_frame_loop_no_earlier_than_its_delay()
    {
        using var rig = new AdRig(initialize: false, realDelays: true);
        // Started before the enqueue, so any time lost between the two lines can only lengthen the
        // measured delay.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        double ranAt = -1;
        int thread = -1;
        ActionManager.Instance.EnqueueWithDelay(150, () => { ranAt = clock.Elapsed.TotalMilliseconds; thread = Environment.CurrentManagedThreadId; });
        // Bounds the loop: if the action doesn't run within 10 seconds, ranAt is still -1 and the
        // assertion below fails instead of the test hanging.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (ranAt < 0 && DateTime.UtcNow < deadline)
        {
            rig.Frames(1);
            Thread.Sleep(5);
        }
        Assert.True(ranAt >= 150, $"ran after {ranAt} ms");
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
    }

    [Fact]
    public void Background_actions_wait_while_the_app_is_paused()
    {
        using var rig = new AdRig(initialize: false);
        using var ran = new ManualResetEventSlim();
        rig.SetPaused(true);
        // Passing false asks for a background run. The 200 ms wait must run out in full while
        // paused, but the 5 seconds are only an upper limit, as Wait returns once the event is
        // set.
        ActionManager.Instance.Enqueue(() => ran.Set(), false);
        Assert.False(ran.Wait(200));
        rig.SetPaused(false);
        Assert.True(ran.Wait(5000));
    }

    [Fact]
    public void Instance_adopts_a_component_already_in_the_scene_and_a_second_one_removes_itself()
    {
        // The scene has to start without a dispatcher, or the component placed on the next line
        // would itself be the duplicate.
        using var rig = new AdRig(initialize: false, createDispatcher: false);
        var existing = new GameObject("Placed").AddComponent<ActionManager>();
        Assert.Same(existing, ActionManager.Instance);
        var duplicate = new GameObject("Duplicate");
        duplicate.AddComponent<ActionManager>();
        // The frame lets the duplicate's removal take effect before it is checked.
        rig.Frames(1);
        Assert.True(duplicate.IsDestroyed);
        Assert.Same(existing, ActionManager.Instance);
        Assert.Single(Gumbop.Engine.Object.FindObjectsOfType<ActionManager>());
    }

    [Fact]
    public void Ten_thousand_raises_from_eight_threads_reach_the_frame_loop_in_each_threads_order()
    {
        using var rig = new AdRig(initialize: false);
        const int threads = 8, perThread = 1250;
        int frameThread = Environment.CurrentManagedThreadId;
        var received = new List<(int Thread, int Seq, int Frame)>(threads * perThread);
        int offThread = 0;
        // The list is filled without a lock because the handler is expected on the frame thread
        // alone. A call from elsewhere is the failure being looked for, so that counter uses
        // Interlocked.
        Action<(int, int)> handler = item =>
        {
            if (Environment.CurrentManagedThreadId != frameThread) Interlocked.Increment(ref offThread);
            received.Add((item.Item1, item.Item2, Time.frameCount));
        };
        var manager = ActionManager.Instance;
        // Holds the producers until all eight are ready, so that their enqueues really compete.
        using var go = new Barrier(threads);
        // Each thread has its own t, and i is copied into the tuple at the enqueue, so later loop
        // steps don't change items already queued.
        var producers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            go.SignalAndWait();
            for (int i = 0; i < perThread; i++) manager.Enqueue(handler, (t, i), true);
        })).ToList();
        producers.ForEach(p => p.Start());
        // The frame loop consumes while the producers are still at it.
        while (producers.Any(p => p.IsAlive)) rig.Frames(1);
        // Producers can finish far ahead of a loop that takes one action per frame; this runs what
        // is still queued.
        rig.Drain();

        Assert.Equal(0, offThread);
        Assert.Equal(threads * perThread, received.Count);
        Assert.Equal(received.Count, received.Select(r => r.Frame).Distinct().Count()); // one per frame
        // Order is promised only within one thread, so each thread's items are picked out and must
        // read 0 to 1249; how the threads interleave is left open.
        for (int t = 0; t < threads; t++)
            Assert.Equal(Enumerable.Range(0, perThread), received.Where(r => r.Thread == t).Select(r => r.Seq));
    }
}

public class AdCallbacksTests
{
    [Fact]
    public void A_handler_subscribed_twice_runs_once_per_raise()
    {
        using var rig = new AdRig(initialize: false);
        int calls = 0;
        // Kept in a variable because the same delegate must be added twice; two separate lambdas
        // would count as two handlers.
        Action<bool> h = _ => calls++;
        AdCallbacks.Interstitial.OnLoadedEvent += h;
        AdCallbacks.Interstitial.OnLoadedEvent += h;
        AdCallbacks.Interstitial.OnLoaded(true);
        rig.Drain();
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_raise_from_a_worker_thread_runs_on_the_frame_loop_on_a_later_frame()
    {
        using var rig = new AdRig(initialize: false);
        int raisedFrame = Time.frameCount, ranFrame = -1, ranThread = -1;
        bool value = false;
        AdCallbacks.RewardVideo.OnDisplayedEvent += ok => { value = ok; ranFrame = Time.frameCount; ranThread = Environment.CurrentManagedThreadId; };
        ScriptedSdk.OnSdkThread(() => AdCallbacks.RewardVideo.OnDisplayed(true));
        // The raise has returned but no frame has been advanced since, so the handler can't have
        // run yet.
        Assert.Equal(-1, ranFrame);
        rig.Drain();
        Assert.True(value);
        Assert.True(ranFrame > raisedFrame);
        Assert.Equal(Environment.CurrentManagedThreadId, ranThread);
    }

    [Fact]
    public void The_handler_list_is_taken_at_the_raise()
    {
        using var rig = new AdRig(initialize: false);
        var ran = new List<string>();
        Action removed = () => ran.Add("removed");
        Action added = () => ran.Add("added");
        AdCallbacks.Interstitial.OnDismissedEvent += removed;
        // Raised between the subscription and its removal, and drained only after both edits.
        // Seeing "removed" alone shows that the raise fixed the list, not the later frame.
        AdCallbacks.Interstitial.OnDismissed();
        AdCallbacks.Interstitial.OnDismissedEvent -= removed;
        AdCallbacks.Interstitial.OnDismissedEvent += added;
        rig.Drain();
        Assert.Equal(["removed"], ran);
    }

    [Fact]
    public void Two_raises_in_one_frame_arrive_on_consecutive_frames_in_order()
    {
        using var rig = new AdRig(initialize: false);
        var seen = new List<(bool Value, int Frame)>();
        AdCallbacks.Banner.OnLoadedEvent += ok => seen.Add((ok, Time.frameCount));
        AdCallbacks.Banner.OnLoaded(false);
        AdCallbacks.Banner.OnLoaded(true);
        rig.Drain();
        Assert.Equal([false, true], seen.Select(s => s.Value));
        // Each raise takes a frame of its own, even when both carry the same handler.
        Assert.Equal(seen[0].Frame + 1, seen[1].Frame);
    }
}
