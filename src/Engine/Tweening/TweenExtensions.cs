/*
 * Offers the fluent surface over the tween engine. The settings write fields that Tween reads
 * later, mostly without checks, so they belong before the tween starts. The shortcuts build a
 * getter and setter over one property and hand them to DOTween.Make with the animated object as
 * target, which lets DOKill and DOTween.Kill find them. DOVirtual does the same over a captured
 * local and sets no target.
 */
namespace Gumbop.Engine;

/// <summary>Fluent settings for any tween; each returns the tween so calls chain.</summary>
public static class TweenSettingsExtensions
{
    /// <summary>
    /// Clears the curve because EasedAt prefers customEase whenever one is set.
    /// </summary>
    public static T SetEase<T>(this T t, Ease ease) where T : Tween { t.ease = ease; t.customEase = null; return t; }
    /// <summary>
    /// The value serves as overshoot, elastic amplitude or flash count, depending on the ease.
    /// </summary>
    public static T SetEase<T>(this T t, Ease ease, float overshoot) where T : Tween { t.ease = ease; t.overshoot = overshoot; t.customEase = null; return t; }
    public static T SetEase<T>(this T t, Ease ease, float amplitude, float period) where T : Tween { t.ease = ease; t.overshoot = amplitude; t.period = period; t.customEase = null; return t; }
    /// <summary>Eases by a curve over normalized time (0..1 in, progress out).</summary>
    public static T SetEase<T>(this T t, AnimationCurve curve) where T : Tween { t.customEase = curve; return t; }
    /// <summary>
    /// A sequence reads the delay when the tween is inserted, so set it before that. Negative
    /// delays become 0.
    /// </summary>
    public static T SetDelay<T>(this T t, float delay) where T : Tween { t.delay = Math.Max(0f, delay); return t; }
    /// <summary>Loops; -1 loops forever.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        // Zero becomes one loop. With a negative count Advance never reaches its finishing branch,
        // so only a kill or Complete ends the tween.
        t.loops = loops == 0 ? 1 : loops;
        // Written even when the argument is omitted, so the result is Restart whatever
        // DOTween.defaultLoopType says.
        t.loopType = loopType;
        return t;
    }
    /// <summary>
    /// When off, the finished tween stays active and listed, ready for Restart, until something
    /// kills it.
    /// </summary>
    public static T SetAutoKill<T>(this T t, bool autoKill = true) where T : Tween { t.autoKill = autoKill; return t; }
    /// <summary>
    /// Read once in Startup, so a call after the start has no effect on the values. The end value
    /// becomes current plus given.
    /// </summary>
    public static T SetRelative<T>(this T t, bool isRelative = true) where T : Tween { t.isRelative = isRelative; return t; }
    /// <summary>
    /// Besides being the key for DOTween.Kill, the target is checked on each step: an engine object
    /// that was destroyed ends its tween.
    /// </summary>
    public static T SetTarget<T>(this T t, object target) where T : Tween { t.target = target; return t; }
    public static T SetId<T>(this T t, object id) where T : Tween { t.id = id; return t; }
    /// <summary>True: the tween ignores the time scale.</summary>
    public static T SetUpdate<T>(this T t, bool isIndependentUpdate) where T : Tween { t.independent = isIndependentUpdate; return t; }
    public static T SetUpdate<T>(this T t, UpdateType updateType, bool isIndependentUpdate = false) where T : Tween { t.independent = isIndependentUpdate; return t; }
    /// <summary>
    /// Fills only what is empty. A tween from DOMove keeps its Transform as target and takes the
    /// game object as id, so DOTween.Kill(gameObject) finds it.
    /// </summary>
    public static T SetLink<T>(this T t, GameObject gameObject) where T : Tween { t.target ??= gameObject; t.id ??= gameObject; return t; }
    /// <summary>
    /// Assigns rather than adds, as do the other callback setters: a second call replaces the first
    /// action.
    /// </summary>
    public static T OnComplete<T>(this T t, Action action) where T : Tween { t.onComplete = action; return t; }
    /// <summary>
    /// Also runs after a normal finish with auto-kill on, following OnComplete.
    /// </summary>
    public static T OnKill<T>(this T t, Action action) where T : Tween { t.onKill = action; return t; }
    /// <summary>
    /// Runs after the value was applied, and not during the delay. Only Advance invokes it, so a
    /// child driven by a Sequence does not call it.
    /// </summary>
    public static T OnUpdate<T>(this T t, Action action) where T : Tween { t.onUpdate = action; return t; }
    /// <summary>
    /// Runs once, after the delay, when the start value has been read but before the first value is
    /// applied. Restart does not repeat it.
    /// </summary>
    public static T OnStart<T>(this T t, Action action) where T : Tween { t.onStart = action; return t; }
    /// <summary>
    /// Runs at the end of each loop, and after the last one just before OnComplete.
    /// </summary>
    public static T OnStepComplete<T>(this T t, Action action) where T : Tween { t.onStepComplete = action; return t; }
    /// <summary>
    /// Runs when Play resumes a paused tween, not on the first start, since tweens are created
    /// playing.
    /// </summary>
    public static T OnPlay<T>(this T t, Action action) where T : Tween { t.onPlay = action; return t; }
    public static T OnPause<T>(this T t, Action action) where T : Tween { t.onPause = action; return t; }
}

/// <summary>Tween shortcuts on engine objects (move, per-axis move, scale, rotate, fade, colour).</summary>
public static class TweenShortcuts
{
    // ---- transform ----

    public static Tweener<Vector3> DOMove(this Transform t, Vector3 endValue, float duration, bool snapping = false) =>
        DOTween.Make(() => t.position, v => t.position = Snap(v, snapping), endValue, duration, t);

    /// <summary>
    /// Rereads the whole position at each step and replaces one axis, so tweens on different axes
    /// can run together.
    /// </summary>
    public static Tweener<float> DOMoveX(this Transform t, float endValue, float duration, bool snapping = false) =>
        DOTween.Make(() => t.position.x, x => { var p = t.position; p.x = Snap(x, snapping); t.position = p; }, endValue, duration, t);

    public static Tweener<float> DOMoveY(this Transform t, float endValue, float duration, bool snapping = false) =>
        DOTween.Make(() => t.position.y, y => { var p = t.position; p.y = Snap(y, snapping); t.position = p; }, endValue, duration, t);

    public static Tweener<float> DOMoveZ(this Transform t, float endValue, float duration, bool snapping = false) =>
        DOTween.Make(() => t.position.z, z => { var p = t.position; p.z = Snap(z, snapping); t.position = p; }, endValue, duration, t);

    public static Tweener<Vector3> DOLocalMove(this Transform t, Vector3 endValue, float duration, bool snapping = false) =>
        DOTween.Make(() => t.localPosition, v => t.localPosition = Snap(v, snapping), endValue, duration, t);

    /// <summary>
    /// Same read, change and write back as DOMoveX, on the position relative to the parent.
    /// </summary>
    public static Tweener<float> DOLocalMoveX(this Transform t, float endValue, float duration, bool snapping = false) =>
        DOTween.Make(() => t.localPosition.x, x => { var p = t.localPosition; p.x = Snap(x, snapping); t.localPosition = p; }, endValue, duration, t);

    public static Tweener<float> DOLocalMoveY(this Transform t, float endValue, float duration, bool snapping = false) =>
        DOTween.Make(() => t.localPosition.y, y => { var p = t.localPosition; p.y = Snap(y, snapping); t.localPosition = p; }, endValue, duration, t);

    public static Tweener<float> DOLocalMoveZ(this Transform t, float endValue, float duration, bool snapping = false) =>
        DOTween.Make(() => t.localPosition.z, z => { var p = t.localPosition; p.z = Snap(z, snapping); t.localPosition = p; }, endValue, duration, t);

    public static Tweener<Vector3> DOScale(this Transform t, Vector3 endValue, float duration) =>
        DOTween.Make(() => t.localScale, v => t.localScale = v, endValue, duration, t);

    /// <summary>
    /// Brings all axes to the same number, so a scale of (1, 2, 1) sent to 2 loses its proportions.
    /// </summary>
    public static Tweener<Vector3> DOScale(this Transform t, float endValue, float duration) =>
        DOTween.Make(() => t.localScale, v => t.localScale = v, new Vector3(endValue, endValue, endValue), duration, t);

    public static Tweener<float> DOScaleX(this Transform t, float endValue, float duration) =>
        DOTween.Make(() => t.localScale.x, x => { var s = t.localScale; s.x = x; t.localScale = s; }, endValue, duration, t);

    public static Tweener<float> DOScaleY(this Transform t, float endValue, float duration) =>
        DOTween.Make(() => t.localScale.y, y => { var s = t.localScale; s.y = y; t.localScale = s; }, endValue, duration, t);

    /// <summary>
    /// The end angles are unwrapped against the rotation at the time of this call, while the start
    /// is read when the tween begins. Rotation that happens during a delay can therefore make the
    /// path longer than the short way.
    /// </summary>
    public static Tweener<Vector3> DORotate(this Transform t, Vector3 endEuler, float duration) =>
        DOTween.Make(() => t.eulerAngles, v => t.eulerAngles = v, Unwrap(t.eulerAngles, endEuler), duration, t);

    public static Tweener<Vector3> DOLocalRotate(this Transform t, Vector3 endEuler, float duration) =>
        DOTween.Make(() => t.localEulerAngles, v => t.localEulerAngles = v, Unwrap(t.localEulerAngles, endEuler), duration, t);

    /// <summary>Scales out by <paramref name="punch"/> and springs back to the start scale.</summary>
    public static Tweener<float> DOPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        // Holds zero until OnStart fills it. That is early enough, because Begin runs OnStart
        // before the first punch is applied.
        Vector3 baseScale = default;
        float phase = 0f;
        // What is tweened is a phase from 0 to 1; the setter turns it into a scale. The ease must
        // stay linear for the swings to be evenly spaced.
        var tw = DOTween.Make(() => phase, p =>
        {
            phase = p;
            float decay = 1f - p;
            // Makes vibrato half-waves that shrink linearly. With 10, p = 0.05 gives a peak of
            // 0.95 times the punch; from p = 0.1 on, elasticity scales the swings, and 0 removes
            // them.
            float wave = MathF.Sin(p * MathF.PI * Math.Max(1, vibrato)) * decay * (p < 1f / Math.Max(1, vibrato) ? 1f : Math.Clamp(elasticity, 0f, 1f));
            t.localScale = baseScale + punch * wave;
        }, 1f, duration, t).SetEase(Ease.Linear);
        tw.OnStart(() => baseScale = t.localScale);
        // Runs on completion only; a plain Kill leaves the scale where the last step put it.
        tw.OnComplete(() => t.localScale = baseScale);
        return tw;
    }

    public static Tweener<float> DOPunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        Vector3 basePos = default;
        float phase = 0f;
        var tw = DOTween.Make(() => phase, p =>
        {
            phase = p;
            // The sine crosses zero at each multiple of 1 / vibrato, and the last factor brings
            // the swing to rest at p = 1. A vibrato below 1 counts as 1.
            float wave = MathF.Sin(p * MathF.PI * Math.Max(1, vibrato)) * (1f - p);
            t.localPosition = basePos + punch * wave;
        }, 1f, duration, t).SetEase(Ease.Linear);
        tw.OnStart(() => basePos = t.localPosition);
        tw.OnComplete(() => t.localPosition = basePos);
        return tw;
    }

    /// <summary>Kills the tweens on this component (DOTween.Kill(component)).</summary>
    public static int DOKill(this Component c, bool complete = false) => DOTween.Kill(c, complete);

    /// <summary>
    /// Matches this very component as target or id; tweens on its siblings go on.
    /// </summary>
    public static int DOComplete(this Component c) => DOTween.Complete(c);

    // ---- colour targets ----

    /// <summary>Fades alpha to <paramref name="endValue"/>.</summary>
    public static Tweener<float> DOFade(this IColorTarget target, float endValue, float duration) =>
        DOTween.Make(() => target.color.a, a => { var c = target.color; c.a = a; target.color = c; }, endValue, duration, target);

    /// <summary>
    /// Writes the whole colour, alpha included. If a DOFade runs on the same target, the one
    /// updated later in the frame decides the alpha.
    /// </summary>
    public static Tweener<Color> DOColor(this IColorTarget target, Color endValue, float duration) =>
        DOTween.Make(() => target.color, c => target.color = c, endValue, duration, target);

    public static Tweener<float> DOFade(this ICanvasAlphaTarget target, float endValue, float duration) =>
        DOTween.Make(() => target.alpha, a => target.alpha = a, endValue, duration, target);

    // Concrete overloads so types that are both a colour target and something else resolve without a cast.
    public static Tweener<float> DOFade(this SpriteRenderer target, float endValue, float duration) => DOFade((IColorTarget)target, endValue, duration);
    /// <summary>
    /// The cast selects the interface overload; without it the call would bind to this method and
    /// recurse without end.
    /// </summary>
    public static Tweener<Color> DOColor(this SpriteRenderer target, Color endValue, float duration) => DOColor((IColorTarget)target, endValue, duration);

    // ---- audio, camera ----

    public static Tweener<float> DOFade(this AudioSource source, float endValue, float duration) =>
        DOTween.Make(() => source.volume, v => source.volume = v, endValue, duration, source);

    public static Tweener<float> DOPitch(this AudioSource source, float endValue, float duration) =>
        DOTween.Make(() => source.pitch, v => source.pitch = v, endValue, duration, source);

    public static Tweener<float> DOOrthoSize(this Camera camera, float endValue, float duration) =>
        DOTween.Make(() => camera.orthographicSize, v => camera.orthographicSize = v, endValue, duration, camera);

    /// <summary>
    /// Rounds ties to even, so 2.5 snaps to 2 and 3.5 to 4.
    /// </summary>
    private static float Snap(float v, bool snapping) => snapping ? MathF.Round(v) : v;
    private static Vector3 Snap(Vector3 v, bool snapping) => snapping ? new Vector3(MathF.Round(v.x), MathF.Round(v.y), MathF.Round(v.z)) : v;

    // Takes the short way round from the current angles.
    private static Vector3 Unwrap(Vector3 from, Vector3 to) =>
        new(from.x + Mathf.DeltaAngle(from.x, to.x), from.y + Mathf.DeltaAngle(from.y, to.y), from.z + Mathf.DeltaAngle(from.z, to.z));
}

/// <summary>Tweens that animate nothing but time.</summary>
public static class DOVirtual
{
    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds (unscaled by default).</summary>
    public static Tweener<float> DelayedCall(float delay, Action callback, bool ignoreTimeScale = true)
    {
        // Exists only to give the tween something to animate; the wait is the tween's duration. A
        // delay of zero or less calls back on the next update, not at once. There is no target, so
        // keep the returned tween or set an id to cancel it.
        float dummy = 0f;
        return DOTween.Make(() => dummy, v => dummy = v, 1f, delay).SetEase(Ease.Linear).SetUpdate(ignoreTimeScale).OnComplete(callback);
    }

    public static Tweener<float> Float(float from, float to, float duration, Action<float> onVirtualUpdate)
    {
        // Supplies the start value when the tween begins, then follows each step. The callback
        // receives the final value as well.
        float value = from;
        return DOTween.Make(() => value, v => { value = v; onVirtualUpdate(v); }, to, duration);
    }

    /// <summary>
    /// Treats the percentage as time in a duration of 1, so input outside 0 to 1 is held at the
    /// ends. From 10 to 20 at 0.5 with InQuad gives 12.5.
    /// </summary>
    public static float EasedValue(float from, float to, float lifetimePercentage, Ease ease) =>
        from + (to - from) * EaseFunctions.Evaluate(ease, lifetimePercentage, 1f);

    /// <summary>
    /// The percentage goes to the curve as it is, so the curve decides what happens outside 0 to 1.
    /// </summary>
    public static float EasedValue(float from, float to, float lifetimePercentage, AnimationCurve curve) =>
        from + (to - from) * curve.Evaluate(lifetimePercentage);
}
