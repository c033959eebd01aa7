using System.Runtime.CompilerServices;

namespace Gumbop.Engine;

public enum UpdateType { Normal, Late, Fixed, Manual }

/// <summary>
/// A running animation of a value. Tweens advance in the tween phase of each frame (game time unless
/// SetUpdate(true)); they read their start value when they start (after any delay). Awaiting a tween
/// (await tween, or AsTask()) ends when it completes or is killed. A tween whose target object was
/// destroyed is killed.
/// </summary>
public abstract class Tween
{
    internal float duration;
    internal float delay;
    internal float delayElapsed;
    internal float position;          // time into the current loop
    internal int loops = 1;
    internal int completedLoops;
    internal LoopType loopType = LoopType.Restart;
    internal Ease ease = Ease.Unset;
    internal AnimationCurve? customEase;
    internal float overshoot = 1.70158f;
    internal float period;
    internal bool independent;
    internal bool autoKill = true;
    internal bool isRelative;
    internal bool started;
    internal bool playing = true;
    internal bool active = true;
    internal bool completed;
    internal bool inSequence;
    internal int managerSlot = -1;
    private TaskCompletionSource? waiter;

    internal Action? onComplete, onKill, onUpdate, onStart, onStepComplete, onPlay, onPause;

    public object? target { get; internal set; }
    public object? id { get; set; }
    public float timeScale { get; set; } = 1f;

    public bool IsActive() => active;
    public bool IsPlaying() => active && playing && !completed;
    public bool IsComplete() => completed;
    public float Duration(bool includeLoops = true) => includeLoops && loops > 0 ? duration * loops : duration;
    public float Elapsed(bool includeLoops = true) => includeLoops ? completedLoops * duration + position : position;
    public float ElapsedPercentage(bool includeLoops = true) =>
        Duration(includeLoops) <= 0f ? 1f : Math.Clamp(Elapsed(includeLoops) / Duration(includeLoops), 0f, 1f);
    public int CompletedLoops() => completedLoops;
    public float Delay() => delay;

    // ---- control ----

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end and calls OnComplete.</summary>
    public void Kill(bool complete = false)
    {
        if (!active) return;
        if (complete && !completed) Complete();
        if (!active) return;
        active = false;
        playing = false;
        (this as Sequence)?.KillChildren();
        Invoke(onKill);
        waiter?.TrySetResult();
        DOTween.Forget(this);
    }

    /// <summary>Jumps to the end (all loops) and calls OnComplete; killed afterwards if auto-kill is on.</summary>
    public void Complete()
    {
        if (!active || completed) return;
        if (loops < 0) { loops = 1; completedLoops = 0; }
        if (!started) Begin();
        completedLoops = Math.Max(0, loops - 1);
        position = duration;
        ApplyAt(duration, true);
        Finish();
    }

    public void Pause() { if (active && playing) { playing = false; Invoke(onPause); } }

    public void Play() { if (active && !playing) { playing = true; Invoke(onPlay); } }

    public void TogglePause() { if (playing) Pause(); else Play(); }

    /// <summary>Back to the start (start value kept) and playing again.</summary>
    public void Restart(bool includeDelay = true)
    {
        if (!active) return;
        completed = false;
        completedLoops = 0;
        position = 0f;
        if (includeDelay) delayElapsed = 0f;
        if (started) ApplyAt(0f, false);
        playing = true;
    }

    /// <summary>Moves to <paramref name="to"/> seconds (within loops) and optionally plays on.</summary>
    public void Goto(float to, bool andPlay = false)
    {
        if (!active) return;
        if (!started) Begin();
        delayElapsed = delay;
        completedLoops = duration > 0f ? Math.Min((int)(to / duration), loops < 0 ? int.MaxValue : loops - 1) : 0;
        position = Math.Clamp(to - completedLoops * duration, 0f, duration);
        ApplyAt(position, false);
        playing = andPlay;
    }

    // ---- awaiting ----

    /// <summary>Completes when the tween completes or is killed.</summary>
    public Task AsTask()
    {
        if (!active) return Task.CompletedTask;
        waiter ??= new TaskCompletionSource();
        return waiter.Task;
    }

    /// <summary>Like <see cref="AsTask()"/>; cancelling the token kills the tween and cancels the task.</summary>
    public async Task AsTask(CancellationToken cancellationToken)
    {
        if (!cancellationToken.CanBeCanceled) { await AsTask(); return; }
        cancellationToken.ThrowIfCancellationRequested();
        using (cancellationToken.Register(static s => ((Tween)s!).Kill(), this))
            await AsTask();
        cancellationToken.ThrowIfCancellationRequested();
    }

    public TaskAwaiter GetAwaiter() => AsTask().GetAwaiter();

    public Task AsyncWaitForCompletion() => AsTask();
    public Task AsyncWaitForKill() => AsTask();

    // ---- engine side ----

    internal void Begin()
    {
        started = true;
        try { Startup(); }
        catch (Exception e) { Debug.LogException(e, "Exception while starting a tween"); Kill(); return; }
        Invoke(onStart);
    }

    /// <summary>Reads start values; called once when the tween first plays.</summary>
    internal abstract void Startup();

    /// <summary>Sets the animated value for a time inside the current loop.</summary>
    internal abstract void ApplyValue(float easedT, int loopIndex, bool backwards);

    internal float EasedAt(float time)
    {
        if (customEase != null)
            return duration <= 0f ? customEase.Evaluate(1f) : customEase.Evaluate(Math.Clamp(time / duration, 0f, 1f));
        return EaseFunctions.Evaluate(ease == Ease.Unset ? DOTween.defaultEaseType : ease, time, duration, overshoot, period);
    }

    internal void ApplyAt(float time, bool atEnd)
    {
        bool backwards = loopType == LoopType.Yoyo && (completedLoops & 1) == 1;
        float t = backwards ? duration - time : time;
        float eased = atEnd && !backwards && duration <= 0f ? 1f : EasedAt(t);
        try { ApplyValue(eased, completedLoops, backwards); }
        catch (Exception e) { Debug.LogException(e, "Exception while applying a tween"); Kill(); }
    }

    /// <summary>Advances by a frame's time. Returns false once the tween is done.</summary>
    internal bool Advance(float dt)
    {
        if (!active) return false;
        if (target is Object o && o.isDestroyed) { Kill(); return false; }
        if (!playing || completed) return true;
        dt *= timeScale;
        if (delayElapsed < delay)
        {
            delayElapsed += dt;
            if (delayElapsed < delay) return true;
            dt = delayElapsed - delay;
            delayElapsed = delay;
        }
        if (!started)
        {
            Begin();
            if (!active) return false;
        }
        position += dt;
        while (position >= duration)
        {
            if (loops >= 0 && completedLoops >= loops - 1)
            {
                position = duration;
                ApplyAt(duration, true);
                if (!active) return false;
                Invoke(onUpdate);
                Finish();
                return active;
            }
            ApplyAt(duration, true);
            float over = position - duration;
            completedLoops++;
            position = duration <= 0f ? 0f : over;
            Invoke(onStepComplete);
            if (!active) return false;
            if (duration <= 0f) break;
        }
        ApplyAt(position, false);
        Invoke(onUpdate);
        return active;
    }

    private void Finish()
    {
        completed = true;
        Invoke(onStepComplete);
        Invoke(onComplete);
        if (autoKill && !inSequence) Kill();
        else waiter?.TrySetResult();
    }

    private void Invoke(Action? a)
    {
        if (a == null) return;
        try { a(); }
        catch (Exception e) { Debug.LogException(e, target is Object o ? $"Exception in a tween callback of '{Object.SafeName(o)}'" : "Exception in a tween callback"); }
    }
}

/// <summary>A tween of one value (the non-generic face of <see cref="Tweener{T}"/>).</summary>
public abstract class Tweener : Tween
{
    private protected Tweener() { }
}

/// <summary>A tween of one value of type <typeparamref name="T"/> through a getter and a setter.</summary>
public sealed class Tweener<T> : Tweener where T : struct
{
    internal static Func<T, T, float, T>? lerp;
    internal static Func<T, T, T>? add;

    private readonly Func<T> getter;
    private readonly Action<T> setter;
    internal T startValue;
    internal T endValue;
    private bool from;
    private T fromValue;
    private bool fromSet;

    internal Tweener(Func<T> getter, Action<T> setter, T endValue, float duration)
    {
        this.getter = getter;
        this.setter = setter;
        this.endValue = endValue;
        this.duration = Math.Max(0f, duration);
    }

    public T StartValue => startValue;
    public T EndValue => endValue;

    /// <summary>Plays from the current value's opposite: the given value (or the end value) to the current one.</summary>
    public Tweener<T> From(bool isRelative = false)
    {
        from = true;
        this.isRelative = isRelative;
        return this;
    }

    public Tweener<T> From(T fromValue, bool setImmediately = true, bool isRelative = false)
    {
        from = true;
        this.fromValue = fromValue;
        fromSet = true;
        this.isRelative = isRelative;
        if (setImmediately) setter(fromValue);
        return this;
    }

    public Tweener<T> ChangeEndValue(T newEnd, bool snapStartValue = false)
    {
        endValue = newEnd;
        if (started)
        {
            if (snapStartValue) startValue = getter();
        }
        return this;
    }

    internal override void Startup()
    {
        T current = getter();
        if (from)
        {
            T origin = fromSet ? fromValue : endValue;
            if (isRelative && add != null) origin = add(current, origin);
            startValue = origin;
            endValue = current;
            setter(origin);
        }
        else
        {
            startValue = current;
            if (isRelative && add != null) endValue = add(current, endValue);
        }
    }

    internal override void ApplyValue(float easedT, int loopIndex, bool backwards)
    {
        // The interpolation is unclamped, so incremental loop k runs from start + k*(end - start) onwards.
        float t = loopType == LoopType.Incremental ? loopIndex + easedT : easedT;
        setter(lerp!(startValue, endValue, t));
    }
}
