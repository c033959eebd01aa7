/*
 * Checks tweens, sequences and animation curves by the values they leave on transforms and
 * sprites. The tests that need a running engine build objects and tweens inside Host.Invoke, move
 * time on with Step or Advance, then read the result. At 10 frames per second a step is 0.1 s, so
 * Step(5) covers half a second; hosts made without a rate run at 60. The easing table and the
 * curve test call the functions directly and need no host.
 */
namespace Engine.Tests;

public class TweenTests
{
    /// <summary>
    /// Expected values follow the usual formulas: OutQuad at 0.5 is 1 - 0.5 x 0.5 = 0.75, OutCirc
    /// is the square root of 0.75, and InOutQuad at 0.25 is 2 x 0.0625 = 0.125.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutCirc, 0.5f, 0.8660254f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.OutBack, 1f, 1f)]
    [InlineData(Ease.OutBounce, 0f, 0f)]
    public void Ease_functions_give_the_standard_progress(Ease ease, float t, float expected) =>
        Near.Equal(expected, EaseFunctions.Evaluate(ease, t, 1f));

    [Fact]
    public void Move_uses_out_quad_by_default_reads_start_when_it_starts_and_lands_exactly()
    {
        using var t = new TestHost(fps: 10);
        Transform tr = null!;
        t.Host.Invoke(() =>
        {
            tr = new GameObject("m").transform;
            tr.DOLocalMoveX(10f, 1f).SetDelay(0.5f);
            tr.localPosition = new Vector3(2, 0, 0);   // moved before the tween starts: the tween starts from here
        });
        // Five steps of 0.1 s use up the 0.5 s delay, so x still has the 2 set after the tween was
        // made.
        t.Host.Step(5);
        Near.Equal(2f, tr.localPosition.x);
        t.Host.Step(5);                               // 0.5 s into the move
        // From 2 to 10 is a distance of 8, and out-quad at half time gives 0.75, so x is 8. Had
        // the start been read when the tween was created, at 0, this would be 7.5.
        Near.Equal(2f + 8f * 0.75f, tr.localPosition.x);
        t.Host.Step(5);
        // Compared without tolerance: the last step has to write the end value itself, not a sum
        // that comes close to it.
        Assert.Equal(10f, tr.localPosition.x);
    }

    [Fact]
    public void Killed_tween_ends_its_awaiter_and_kill_by_target_stops_all_its_tweens()
    {
        using var t = new TestHost();
        Transform tr = null!;
        bool moveEnded = false, scaleEnded = false, completed = false;
        t.Host.Invoke(() => tr = new GameObject("k").transform);
        t.Host.Start(async () =>
        {
            await tr.DOMove(new Vector3(5, 5, 0), 2f).OnComplete(() => completed = true);
            moveEnded = true;
        });
        t.Host.Start(async () => { await tr.DOScale(3f, 2f).AsTask(); scaleEnded = true; });
        // Thirty frames at 60 per second are 0.5 s, well inside both 2 s tweens, so the kill hits
        // them while they run.
        t.Host.Step(30);
        Assert.False(moveEnded);
        int killed = 0;
        t.Host.Invoke(() => killed = DOTween.Kill(tr));
        Assert.Equal(2, killed);
        // No step lies between the kill and these checks, so both awaiting methods must already
        // have resumed by the time Invoke returns.
        Assert.True(moveEnded);
        Assert.True(scaleEnded);
        // A kill ends the wait but is not a completion, so OnComplete must stay silent.
        Assert.False(completed);
        var stopped = tr.position;
        t.Host.Step(30);
        Assert.Equal(stopped, tr.position);
        Assert.False(DOTween.IsTweening(tr));
    }

    [Fact]
    public void Fade_and_colour_on_colour_targets_and_completion_callback()
    {
        using var t = new TestHost();
        SpriteRenderer sr = null!;
        var order = new List<string>();
        t.Host.Invoke(() =>
        {
            sr = new GameObject("s").AddComponent<SpriteRenderer>();
            sr.DOFade(0.6f, 0.3f).SetEase(Ease.Linear).OnComplete(() => order.Add("fade"));
        });
        t.Host.Advance(0.3);
        Near.Equal(0.6f, sr.color.a);
        Assert.Equal(["fade"], order);
        // Starts from the alpha of 0.6 that the fade left behind and takes it to 0.
        t.Host.Invoke(() => sr.DOColor(new Color(1, 1, 1, 0), 0.5f));
        t.Host.Advance(0.5);
        Assert.Equal(new Color(1, 1, 1, 0), sr.color);
    }

    [Fact]
    public void Curve_easing_unscaled_update_and_destroyed_target_kills_the_tween()
    {
        using var t = new TestHost(fps: 10);
        Transform a = null!, b = null!;
        Task bDone = null!;
        t.Host.Invoke(() =>
        {
            Time.timeScale = 0f;
            a = new GameObject("a").transform;
            // Rises to 1 at half time and stays flat after that, so half the duration is enough to
            // reach the full distance of 4.
            var curve = new AnimationCurve(new Keyframe(0, 0, 0, 0), new Keyframe(0.5f, 1f, 0, 0), new Keyframe(1, 1, 0, 0));
            // SetUpdate(true) puts this tween on unscaled time, so it moves although timeScale is
            // 0. The tween on the second object lacks it and stays at its start.
            a.DOLocalMoveY(4f, 1f).SetEase(curve).SetUpdate(true);
            b = new GameObject("b").transform;
            bDone = b.DOLocalMoveY(4f, 1f).AsTask();
        });
        t.Host.Step(5);
        Near.Equal(4f, a.localPosition.y);          // the curve reaches 1 half way
        Assert.Equal(0f, b.localPosition.y);          // game time stands still
        // With game time at 0 the second tween can't finish by itself, so its task can complete
        // here only because the target was destroyed.
        t.Host.Invoke(() => Object.Destroy(b.gameObject));
        t.Host.Step(2);
        Assert.True(bDone.IsCompleted);
    }

    [Fact]
    public void Loops_yoyo_return_to_start_and_sequence_runs_in_order()
    {
        using var t = new TestHost(fps: 10);
        Transform tr = null!;
        var events = new List<string>();
        t.Host.Invoke(() =>
        {
            tr = new GameObject("y").transform;
            // Two loops of 0.5 s: x reaches 1 after five steps, and the yoyo brings it back to 0
            // after ten.
            tr.DOLocalMoveX(1f, 0.5f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
            // Holds nothing but callbacks and a 0.3 s pause, and no call starts it explicitly. It
            // has to run by itself and finish within the ten steps below.
            var seq = DOTween.Sequence();
            seq.AppendCallback(() => events.Add("start"));
            seq.AppendInterval(0.3f);
            seq.AppendCallback(() => events.Add("mid"));
            seq.OnComplete(() => events.Add("end"));
        });
        t.Host.Step(5);
        Near.Equal(1f, tr.localPosition.x);
        t.Host.Step(5);
        Near.Equal(0f, tr.localPosition.x);
        Assert.Equal(["start", "mid", "end"], events);
    }

    [Fact]
    public void Relative_from_and_punch_tweens_end_where_expected()
    {
        using var t = new TestHost(fps: 10);
        Transform a = null!, b = null!, c = null!;
        t.Host.Invoke(() =>
        {
            a = new GameObject("a").transform;
            a.localPosition = new Vector3(1, 1, 0);
            // Relative adds the target to the start: (1, 1, 0) + (2, 0, 0) = (3, 1, 0).
            a.DOLocalMove(new Vector3(2, 0, 0), 0.5f).SetRelative();
            b = new GameObject("b").transform;
            b.localScale = Vector3.one;
            b.DOScale(0f, 0.5f).From();
            Assert.Equal(Vector3.one, b.localScale);       // From() starts when the tween starts
            c = new GameObject("c").transform;
            c.DOPunchScale(new Vector3(0.3f, 0.3f, 0), 0.5f);
        });
        t.Host.Step(1);
        // The scale now runs from 0 back to 1. One step is a fifth of the way, where out-quad
        // gives 1 - 0.8 x 0.8 = 0.36, hence below 0.5.
        Assert.True(b.localScale.x < 0.5f);
        // Six steps in all make 0.6 s, just past the 0.5 s the three tweens last. The punch must
        // then be back at the scale it began with.
        t.Host.Step(5);
        Near.Equal(new Vector3(3, 1, 0), a.localPosition);
        Near.Equal(Vector3.one, b.localScale);
        Near.Equal(Vector3.one, c.localScale);
    }

    [Fact]
    public void Animation_curve_evaluates_between_and_outside_its_keys()
    {
        // The slope is 2, so time 1 gives 2. Outside the keys the curve holds its end values, 0
        // and 4, and does not run on.
        var linear = AnimationCurve.Linear(0, 0, 2, 4);
        Near.Equal(2f, linear.Evaluate(1f));
        Near.Equal(0f, linear.Evaluate(-1f));
        Near.Equal(4f, linear.Evaluate(3f));
        var ease = AnimationCurve.EaseInOut(0, 0, 1, 1);
        Near.Equal(0.5f, ease.Evaluate(0.5f));
        // A straight line would give 0.1 here; a lower value shows the slow start.
        Assert.True(ease.Evaluate(0.1f) < 0.1f);
    }
}

public class SequenceTests
{
    [Fact]
    public void Appended_moves_run_one_after_another_joined_ones_together_and_the_sequence_is_awaitable()
    {
        using var t = new TestHost(fps: 10);
        Transform a = null!, b = null!;
        bool done = false;
        t.Host.Invoke(() => { a = new GameObject("a").transform; b = new GameObject("b").transform; });
        t.Host.Start(async () =>
        {
            var seq = DOTween.Sequence();
            // Appending hands the tween over to the sequence. The timeline is both x moves from 0
            // to 0.5 s, then the y move from 0.5 to 1 s.
            Tweener first = a.DOLocalMoveX(1f, 0.5f).SetEase(Ease.Linear);
            seq.Append(first);
            seq.Join(b.DOLocalMoveX(2f, 0.5f).SetEase(Ease.Linear));
            seq.Append(a.DOLocalMoveY(1f, 0.5f).SetEase(Ease.Linear));
            await seq;
            done = true;
        });
        t.Host.Step(5);
        Near.Equal(1f, a.localPosition.x);
        Near.Equal(2f, b.localPosition.x);
        // Still 0 after the first half second: an appended tween must wait for its turn and not
        // start when it is created.
        Near.Equal(0f, a.localPosition.y);
        t.Host.Step(5);
        Near.Equal(1f, a.localPosition.y);
        Assert.True(done);
    }
}
