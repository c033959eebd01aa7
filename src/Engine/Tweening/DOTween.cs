/*
 * Runs tweens from one flat array: Make and Sequence add to it, and Tick advances the entries by
 * the frame's time. Forget only empties a slot, and Compact closes the gaps after the loop in
 * Tick, so indexes hold still while callbacks kill or add tweens. A listed tween knows its slot
 * through managerSlot, where -1 means not listed. The calls by target or id scan the same array,
 * so they do not see tweens that moved into a Sequence. A Sequence is itself a listed tween that
 * drives its children from ApplyValue.
 */
namespace Gumbop.Engine;

/// <summary>The tween manager: creation helpers, kill by target, and the per-frame update.</summary>
public static class DOTween
{
    private static Tween?[] tweens = new Tween?[256];
    /// <summary>
    /// Slots in use from index 0, emptied ones included; holes says how many of them are null.
    /// </summary>
    private static int count;
    private static int holes;

    /// <summary>The ease of tweens that set none (out-quad, the usual default of tweening libraries).</summary>
    public static Ease defaultEaseType { get; set; } = Ease.OutQuad;
    /// <summary>
    /// Copied into a tween by Make, so a change affects later tweens only. defaultEaseType differs:
    /// a tween with an unset ease looks it up at each evaluation.
    /// </summary>
    public static bool defaultAutoKill { get; set; } = true;
    public static LoopType defaultLoopType { get; set; } = LoopType.Restart;
    /// <summary>
    /// Multiplies the unscaled time too, so tweens that ignore the game's time scale still follow
    /// this one.
    /// </summary>
    public static float timeScale { get; set; } = 1f;

    /// <summary>
    /// Fills the per-type operations before Make can create a tween. A type without a lerp fails on
    /// its first applied value, and ApplyAt then logs the exception and kills the tween.
    /// </summary>
    static DOTween()
    {
        Tweener<float>.lerp = static (a, b, t) => a + (b - a) * t;
        Tweener<float>.add = static (a, b) => a + b;
        Tweener<double>.lerp = static (a, b, t) => a + (b - a) * t;
        Tweener<double>.add = static (a, b) => a + b;
        // Rounds to the nearest integer with ties to even: from 0 to 5 at t = 0.5 gives 2.5, which
        // becomes 2.
        Tweener<int>.lerp = static (a, b, t) => (int)MathF.Round(a + (b - a) * t);
        Tweener<int>.add = static (a, b) => a + b;
        // Unclamped because back and elastic eases leave the 0 to 1 range, and incremental loops
        // pass t above 1.
        Tweener<Vector2>.lerp = static (a, b, t) => Vector2.LerpUnclamped(a, b, t);
        Tweener<Vector2>.add = static (a, b) => a + b;
        Tweener<Vector3>.lerp = static (a, b, t) => Vector3.LerpUnclamped(a, b, t);
        Tweener<Vector3>.add = static (a, b) => a + b;
        Tweener<Color>.lerp = static (a, b, t) => Color.LerpUnclamped(a, b, t);
        Tweener<Color>.add = static (a, b) => a + b;
        Tweener<Quaternion>.lerp = static (a, b, t) => Quaternion.SlerpUnclamped(a, b, t);
        // Rotations combine by multiplication, so a relative end value is the current rotation
        // times the given one.
        Tweener<Quaternion>.add = static (a, b) => a * b;
    }

    /// <summary>Creates nothing; present so start-up code that initialises a tween library reads naturally.</summary>
    public static void Init() { }

    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) => Make(getter, setter, endValue, duration);
    public static Tweener<int> To(Func<int> getter, Action<int> setter, int endValue, float duration) => Make(getter, setter, endValue, duration);
    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) => Make(getter, setter, endValue, duration);
    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) => Make(getter, setter, endValue, duration);
    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) => Make(getter, setter, endValue, duration);
    public static Tweener<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration) => Make(getter, setter, endValue, duration);

    public static Sequence Sequence() { var s = new Sequence(); Add(s); return s; }

    internal static Tweener<T> Make<T>(Func<T> getter, Action<T> setter, T endValue, float duration, object? target = null) where T : struct
    {
        var t = new Tweener<T>(getter, setter, endValue, duration) { target = target, autoKill = defaultAutoKill, loopType = defaultLoopType };
        Add(t);
        return t;
    }

    internal static void Add(Tween t)
    {
        if (t.managerSlot >= 0) return;
        // Holes count as used, so the array may double, 256 to 512, before Compact has reclaimed
        // them.
        if (count == tweens.Length) Array.Resize(ref tweens, tweens.Length * 2);
        tweens[count] = t;
        t.managerSlot = count++;
    }

    /// <summary>Takes a tween out of the update list (killed, or moved into a sequence).</summary>
    internal static void Forget(Tween t)
    {
        if (t.managerSlot < 0) return;
        // Leaves a gap instead of shifting the rest, since a loop over the array may be running
        // further up the call stack.
        tweens[t.managerSlot] = null;
        t.managerSlot = -1;
        holes++;
    }

    internal static void Tick()
    {
        float dt = Time.deltaTime * timeScale, udt = Time.unscaledDeltaTime * timeScale;
        // The count is fixed before the loop, so a tween created by a callback gets its first step
        // on the next Tick.
        int n = count;
        for (int i = 0; i < n; i++)
        {
            var t = tweens[i];
            if (t == null) continue;
            // Kill has normally called Forget already, which the slot test detects. A finished
            // tween with auto-kill off stays active and keeps its slot, so it can be restarted.
            if (!t.Advance(t.independent ? udt : dt) && t.managerSlot >= 0 && !t.active) Forget(t);
        }
        Compact();
    }

    /// <summary>
    /// Slides live tweens down in their order and renumbers them. With A, null, B, null and count
    /// 4, B moves to slot 1, slots 2 and 3 are cleared of stale references, and count becomes 2.
    /// </summary>
    private static void Compact()
    {
        if (holes == 0) return;
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            var t = tweens[r];
            if (t == null) continue;
            tweens[w] = t;
            t.managerSlot = w++;
        }
        Array.Clear(tweens, w, count - w);
        count = w;
        holes = 0;
    }

    /// <summary>
    /// Targets match by reference only, while ids also match by Equals, so an equal string or boxed
    /// number finds the tween.
    /// </summary>
    private static bool Matches(Tween t, object key) =>
        ReferenceEquals(t.target, key) || (t.id != null && (ReferenceEquals(t.id, key) || t.id.Equals(key)));

    /// <summary>Kills every tween whose target or id is <paramref name="targetOrId"/>. Returns how many.</summary>
    public static int Kill(object targetOrId, bool complete = false)
    {
        // A null key would match each tween that has no target, because Matches compares
        // references.
        if (targetOrId is null) return 0;
        int killed = 0;
        for (int i = 0; i < count; i++)
            if (tweens[i] is { } t && t.active && Matches(t, targetOrId)) { t.Kill(complete); killed++; }
        return killed;
    }

    /// <summary>
    /// Kills sequences together with their children, but a sequence adds just one to the result.
    /// </summary>
    public static int KillAll(bool complete = false)
    {
        int killed = 0;
        for (int i = 0; i < count; i++)
            if (tweens[i] is { } t && t.active) { t.Kill(complete); killed++; }
        return killed;
    }

    public static int Complete(object targetOrId)
    {
        int n = 0;
        for (int i = 0; i < count; i++)
            if (tweens[i] is { } t && t.active && Matches(t, targetOrId)) { t.Complete(); n++; }
        return n;
    }

    /// <summary>
    /// Counts the matches, not the changes: a tween that was already paused is included.
    /// </summary>
    public static int Pause(object targetOrId)
    {
        int n = 0;
        for (int i = 0; i < count; i++)
            if (tweens[i] is { } t && t.active && Matches(t, targetOrId)) { t.Pause(); n++; }
        return n;
    }

    public static int Play(object targetOrId)
    {
        int n = 0;
        for (int i = 0; i < count; i++)
            if (tweens[i] is { } t && t.active && Matches(t, targetOrId)) { t.Play(); n++; }
        return n;
    }

    /// <summary>
    /// Paused and finished tweens count while they are not killed, unless the flag asks for playing
    /// ones. A tween still waiting out its delay counts as playing.
    /// </summary>
    public static bool IsTweening(object targetOrId, bool alsoCheckIfIsPlaying = false)
    {
        for (int i = 0; i < count; i++)
            if (tweens[i] is { } t && t.active && Matches(t, targetOrId) && (!alsoCheckIfIsPlaying || t.IsPlaying())) return true;
        return false;
    }

    public static int TotalActiveTweens()
    {
        int n = 0;
        for (int i = 0; i < count; i++) if (tweens[i] is { active: true }) n++;
        return n;
    }

    public static int TotalPlayingTweens()
    {
        int n = 0;
        for (int i = 0; i < count; i++) if (tweens[i] is { } t && t.IsPlaying()) n++;
        return n;
    }

    internal static void Reset()
    {
        for (int i = 0; i < count; i++)
            if (tweens[i] is { } t) { t.managerSlot = -1; t.Kill(); }
        Array.Clear(tweens);
        count = holes = 0;
        defaultEaseType = Ease.OutQuad;
        defaultAutoKill = true;
        defaultLoopType = LoopType.Restart;
        timeScale = 1f;
    }
}

/// <summary>Tweens and callbacks placed on one timeline.</summary>
public sealed class Sequence : Tween
{
    /// <summary>
    /// Each item holds either a tween or a callback, with its start in seconds from the sequence's
    /// start. The list is in order of insertion, not of time.
    /// </summary>
    private readonly List<(float at, Tween? tween, Action? callback)> items = new();
    private float lastAppendStart;
    /// <summary>
    /// Sequence time of the previous ApplyValue. It starts below zero so that a callback placed at
    /// 0 is seen as crossed on the first step.
    /// </summary>
    private float applied = -1f;

    /// <summary>
    /// Linear, because ApplyValue uses eased progress as the timeline position; the default ease
    /// would bend the timing of the children.
    /// </summary>
    internal Sequence() { ease = Ease.Linear; }

    /// <summary>
    /// Notes the old end before Insert extends it, so Join can start beside this tween. Append 2 s,
    /// Join 3 s, Append again: the starts are 0, 0 and 3.
    /// </summary>
    public Sequence Append(Tween t) { lastAppendStart = duration; return Insert(duration, t); }

    public Sequence Join(Tween t) => Insert(lastAppendStart, t);

    /// <summary>
    /// Takes the tween from the manager, which would otherwise advance it a second time. Its delay
    /// is folded into the start time here, so set delay and loops beforehand: at position 1, a
    /// delay of 0.5 and two loops of 1 s start it at 1.5 and stretch the sequence to at least 3.5.
    /// An endless tween counts as one loop.
    /// </summary>
    public Sequence Insert(float atPosition, Tween t)
    {
        DOTween.Forget(t);
        t.inSequence = true;
        t.autoKill = false;
        items.Add((atPosition + t.delay, t, null));
        duration = Math.Max(duration, atPosition + t.delay + t.Duration());
        return this;
    }

    public Sequence Prepend(Tween t)
    {
        float shift = t.delay + t.Duration();
        for (int i = 0; i < items.Count; i++) items[i] = (items[i].at + shift, items[i].tween, items[i].callback);
        DOTween.Forget(t);
        t.inSequence = true;
        t.autoKill = false;
        items.Add((t.delay, t, null));
        duration += shift;
        return this;
    }

    public Sequence AppendInterval(float interval) { duration += Math.Max(0f, interval); return this; }
    public Sequence PrependInterval(float interval)
    {
        for (int i = 0; i < items.Count; i++) items[i] = (items[i].at + interval, items[i].tween, items[i].callback);
        duration += interval;
        return this;
    }

    /// <summary>
    /// Sits exactly at the current end. The final step still reaches it, because eased progress is
    /// exactly 1 there.
    /// </summary>
    public Sequence AppendCallback(Action callback) { items.Add((duration, null, callback)); return this; }
    public Sequence InsertCallback(float atPosition, Action callback) { items.Add((atPosition, null, callback)); duration = Math.Max(duration, atPosition); return this; }
    public Sequence PrependCallback(Action callback) { items.Add((0f, null, callback)); return this; }

    internal override void Startup() => applied = -1f;

    internal override void ApplyValue(float easedT, int loopIndex, bool backwards)
    {
        float time = easedT * duration;
        float prev = applied;
        for (int i = 0; i < items.Count; i++)
        {
            var (at, tween, callback) = items[i];
            if (callback != null)
            {
                // Fires when time moves forward across the mark, so a long frame that skips over
                // several callbacks still runs them.
                if (time >= at && prev < at) SafeCall(callback);
                continue;
            }
            if (tween == null || !tween.active) continue;
            float local = time - at;
            // When time runs back past the child's start, its opening value is applied once; later
            // steps find prev before the start too.
            if (local < 0f) { if (prev >= at && tween.started) tween.ApplyAt(0f, false); continue; }
            // Begins only when its time comes, so the start value it reads includes what earlier
            // children did to the same object.
            if (!tween.started) tween.Begin();
            float d = tween.Duration();
            if (local >= d)
            {
                // Applies the end once, guarded by completed. The last loop index is set first
                // because it decides the direction: a yoyo child with two loops ends on index 1,
                // back at its start value.
                if (!tween.completed) { tween.completedLoops = Math.Max(0, tween.loops - 1); tween.position = tween.duration; tween.ApplyAt(tween.duration, true); tween.completed = true; tween.onComplete?.Invoke(); }
            }
            else
            {
                tween.completed = false;
                // Splits local time into loop and remainder: a 1 s child with three loops at 2.25
                // s is in loop 2 at 0.25 s.
                tween.completedLoops = tween.duration > 0f ? (int)(local / tween.duration) : 0;
                tween.position = local - tween.completedLoops * tween.duration;
                tween.ApplyAt(tween.position, false);
            }
        }
        applied = time;
    }

    /// <summary>
    /// Logs a failing callback here; if the exception escaped, ApplyAt would kill the whole
    /// sequence.
    /// </summary>
    private static void SafeCall(Action a)
    {
        try { a(); } catch (Exception e) { Debug.LogException(e, "Exception in a sequence callback"); }
    }

    /// <summary>
    /// Called by Kill. The children have left the manager, so this is what ends them, runs their
    /// OnKill and releases code awaiting them.
    /// </summary>
    internal void KillChildren()
    {
        foreach (var (_, t, _) in items) t?.Kill();
    }
}
