/*
 * Runs state-machine animation described in data: an Animator plays the states of a
 * RuntimeAnimatorController, which several animators may share, while keeping its own current
 * state, time and parameter values, stored by name hash. Once a frame AnimatorSystem.Tick calls
 * Update on the registered animators, which advances the time, fires the events it passed, samples
 * sprites and callbacks, then looks for a transition. Events reach component methods through
 * EventInvokers, which compiles and caches one delegate per type and method name. Set-up is lazy:
 * EnsureInit copies the parameter defaults and enters the start state once, so parameters added to
 * a controller later get their defaults only at the next initialisation.
 */
namespace Gumbop.Engine;

/// <summary>An event on a state's timeline that calls a method by name on the animator's object.</summary>
public sealed class AnimationEvent
{
    /// <summary>Seconds into the state.</summary>
    public float time;
    public string functionName = "";
    public string stringParameter = "";
    public float floatParameter;
    public int intParameter;
    public Object? objectReferenceParameter;
    /// <summary>
    /// Filled in by CallEvent just before the receivers run. The event object belongs to the shared
    /// controller, so the next firing by any of its animators overwrites this.
    /// </summary>
    public AnimatorStateInfo animatorStateInfo;
}

/// <summary>One state: a length, looping or not, optional sprite frames, a sampler and events.</summary>
public sealed class AnimatorState
{
    public string name;
    /// <summary>
    /// Both hashes are worked out once in the constructor. Changing name afterwards would make
    /// lookups by string and by hash disagree.
    /// </summary>
    public int nameHash;
    public int fullPathHash;
    /// <summary>Length in seconds at speed 1.</summary>
    public float length;
    public bool loop;
    public float speed = 1f;
    public readonly List<AnimationEvent> events = new();
    /// <summary>Frames shown over the state's length on the object's SpriteRenderer (optional).</summary>
    public Sprite[]? frames;
    /// <summary>Drives anything from the time into the current loop, normalized 0..1 (optional).</summary>
    public Action<Animator, float>? sample;

    public AnimatorState(string name, float length, bool loop)
    {
        this.name = name;
        nameHash = Animator.StringToHash(name);
        fullPathHash = Animator.StringToHash("Base Layer." + name);
        // A negative length becomes 0. A zero-length state counts as finished (normalized time 1)
        // and fires only events placed at 0, on entry.
        this.length = Math.Max(0f, length);
        this.loop = loop;
    }

    public AnimatorState AddEvent(float time, string functionName, string stringParameter = "", float floatParameter = 0f, int intParameter = 0)
    {
        events.Add(new AnimationEvent { time = time, functionName = functionName, stringParameter = stringParameter, floatParameter = floatParameter, intParameter = intParameter });
        // Keeps events in time order, because FireEvents walks the list front to back and a long
        // step may pass several. The sort is not stable, so events with equal times have no
        // guaranteed order.
        events.Sort((a, b) => a.time.CompareTo(b.time));
        return this;
    }
}

public enum AnimatorControllerParameterType { Float = 1, Int = 3, Bool = 4, Trigger = 9 }

public sealed class AnimatorControllerParameter
{
    public string name = "";
    public AnimatorControllerParameterType type;
    public bool defaultBool;
    public float defaultFloat;
    public int defaultInt;
    public int nameHash => Animator.StringToHash(name);
}

public enum AnimatorConditionMode { If = 1, IfNot = 2, Greater = 3, Less = 4, Equals = 6, NotEqual = 7 }

/// <summary>
/// A copy made with a "with" expression that changes the parameter keeps the old parameterHash,
/// since the initializer does not run again. Construct a new condition instead.
/// </summary>
public readonly record struct AnimatorCondition(string parameter, AnimatorConditionMode mode, float threshold = 0f)
{
    /// <summary>The parameter's id, worked out once: conditions are checked every frame.</summary>
    public int parameterHash { get; } = Animator.StringToHash(parameter);
}

/// <summary>A move to another state when all conditions hold (and, with an exit time, once the state reached it).</summary>
public sealed class AnimatorTransition
{
    /// <summary>Null means "from any state".</summary>
    public string? from;
    public string to = "";
    public AnimatorCondition[] conditions = Array.Empty<AnimatorCondition>();
    /// <summary>
    /// Unless this is set, exitTime is ignored. The time compared is not wrapped at loops, so on a
    /// looping state an exitTime of 2.5 waits for two and a half loops and stays satisfied after
    /// that.
    /// </summary>
    public bool hasExitTime;
    /// <summary>Normalized time of the source state at which the transition may fire.</summary>
    public float exitTime = 1f;
}

/// <summary>The authored state machine an <see cref="Animator"/> runs (shared by every instance using it).</summary>
public sealed class RuntimeAnimatorController : Object
{
    public readonly List<AnimatorState> states = new();
    public readonly List<AnimatorControllerParameter> parameters = new();
    /// <summary>
    /// List order is priority: EvaluateTransitions takes the first one that qualifies.
    /// </summary>
    public readonly List<AnimatorTransition> transitions = new();
    public string? defaultState;

    public RuntimeAnimatorController(string name = "Controller") { this.name = name; }

    public AnimatorState AddState(string stateName, float length, bool loop = false)
    {
        var s = new AnimatorState(stateName, length, loop);
        states.Add(s);
        // The first state added becomes the start state unless one was already named.
        defaultState ??= stateName;
        return s;
    }

    public RuntimeAnimatorController AddBool(string paramName, bool defaultValue = false)
    {
        parameters.Add(new AnimatorControllerParameter { name = paramName, type = AnimatorControllerParameterType.Bool, defaultBool = defaultValue });
        return this;
    }

    public RuntimeAnimatorController AddFloat(string paramName, float defaultValue = 0f)
    {
        parameters.Add(new AnimatorControllerParameter { name = paramName, type = AnimatorControllerParameterType.Float, defaultFloat = defaultValue });
        return this;
    }

    public RuntimeAnimatorController AddInt(string paramName, int defaultValue = 0)
    {
        parameters.Add(new AnimatorControllerParameter { name = paramName, type = AnimatorControllerParameterType.Int, defaultInt = defaultValue });
        return this;
    }

    public RuntimeAnimatorController AddTrigger(string paramName)
    {
        parameters.Add(new AnimatorControllerParameter { name = paramName, type = AnimatorControllerParameterType.Trigger });
        return this;
    }

    /// <summary>Adds a transition; <paramref name="from"/> null means from any state.</summary>
    public RuntimeAnimatorController AddTransition(string? from, string to, params AnimatorCondition[] conditions)
    {
        // The state names are not checked here. A transition whose target does not exist is
        // skipped when it is evaluated.
        transitions.Add(new AnimatorTransition { from = from, to = to, conditions = conditions });
        return this;
    }

    /// <summary>Adds a transition taken when the source state reaches <paramref name="exitTime"/> (and the conditions hold).</summary>
    public RuntimeAnimatorController AddExitTransition(string from, string to, float exitTime = 1f, params AnimatorCondition[] conditions)
    {
        transitions.Add(new AnimatorTransition { from = from, to = to, conditions = conditions, hasExitTime = true, exitTime = exitTime });
        return this;
    }

    public AnimatorState? FindState(string stateName) => states.Find(s => s.name == stateName);
    public AnimatorState? FindState(int hash) => states.Find(s => s.nameHash == hash);

    /// <summary>
    /// A plain sum of lengths in seconds at speed 1; the states' speeds are not applied.
    /// </summary>
    public float animationClipsLength => states.Sum(s => s.length);
}

public struct AnimatorStateInfo
{
    internal AnimatorState? state;
    /// <summary>Time in the state divided by its length; the integer part counts completed loops.</summary>
    public float normalizedTime;
    public float length;
    public float speed;
    public float speedMultiplier;
    public bool loop;
    public int shortNameHash;
    public int fullPathHash;
    public int nameHash => shortNameHash;
    public int tagHash => 0;

    /// <summary>
    /// Accepts the bare name or a dotted path ending in it: for state "Run", both "Run" and "Base
    /// Layer.Run" match, but "FastRun" does not, for want of the dot. A default value has no state
    /// and matches nothing.
    /// </summary>
    public readonly bool IsName(string name) => state != null && (state.name == name || name.EndsWith("." + state.name, StringComparison.Ordinal));
    public readonly bool IsTag(string tag) => false;
}

public enum AnimatorUpdateMode { Normal, AnimatePhysics, UnscaledTime }

/// <summary>
/// Runs a <see cref="RuntimeAnimatorController"/>: one layer, states with lengths and looping, parameters,
/// transitions, sprite frames, samplers and animation events. Advances in the animation phase.
/// Re-enabling the object returns it to the default state with default parameters.
/// </summary>
public class Animator : Behaviour
{
    [SerializeField] private RuntimeAnimatorController? controller;
    public float speed = 1f;
    public AnimatorUpdateMode updateMode = AnimatorUpdateMode.Normal;
    /// <summary>
    /// When set, OnLiveChanged keeps the current state, time and parameters instead of starting
    /// over.
    /// </summary>
    public bool keepAnimatorStateOnDisable;
    public bool applyRootMotion;

    private AnimatorState? current;
    /// <summary>
    /// Also scaled by the animator's own speed, and not wrapped or clamped: 5 in a 2 s state means
    /// normalized time 2.5. LocalTime folds it into the state's range for sampling.
    /// </summary>
    private float stateTime;      // seconds in the current state (scaled by state speed)
    /// <summary>
    /// Values are kept per type and keyed by StringToHash, so a float and an int of the same name
    /// are separate entries.
    /// </summary>
    private readonly Dictionary<int, float> floats = new();
    private readonly Dictionary<int, int> ints = new();
    private readonly Dictionary<int, bool> bools = new();
    /// <summary>
    /// Holds the triggers that are set. One stays until a transition uses it, ResetTrigger removes
    /// it or the animator is initialised again.
    /// </summary>
    private readonly HashSet<int> triggers = new();
    private bool initialised;
    /// <summary>
    /// Index in AnimatorSystem's array, or -1 while not registered. Only AnimatorSystem changes it.
    /// </summary>
    internal int animatorSlot = -1;

    public RuntimeAnimatorController? runtimeAnimatorController
    {
        get => controller;
        // Clearing the flag makes EnsureInit drop the old state and parameter values, even if the
        // same controller is assigned again. The new start state is sampled, and its events at 0
        // fire, before the setter returns.
        set { controller = value; initialised = false; EnsureInit(); }
    }

    public bool isInitialized => controller != null;
    public bool hasBoundPlayables => controller != null;
    public int layerCount => controller == null ? 0 : 1;
    public AnimatorControllerParameter[] parameters => controller?.parameters.ToArray() ?? Array.Empty<AnimatorControllerParameter>();
    public int parameterCount => controller?.parameters.Count ?? 0;

    /// <summary>
    /// Hashes UTF-16 units into 32 bits, relying on wrap-around multiplication. Names that differ
    /// only in case are different parameters or states.
    /// </summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            // FNV-1a: stable across runs and processes.
            uint h = 2166136261;
            foreach (char c in name) { h ^= c; h *= 16777619; }
            return (int)h;
        }
    }

    // ---- parameters ----

    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value);
    /// <summary>
    /// EnsureInit has to run before the write: a first initialisation coming later would clear the
    /// value. An undeclared id is stored too.
    /// </summary>
    public void SetBool(int id, bool value) { EnsureInit(); bools[id] = value; }
    public bool GetBool(string name) => GetBool(StringToHash(name));
    public bool GetBool(int id) { EnsureInit(); return bools.TryGetValue(id, out var v) && v; }
    public void SetFloat(string name, float value) { EnsureInit(); floats[StringToHash(name)] = value; }
    public float GetFloat(string name) { EnsureInit(); return floats.TryGetValue(StringToHash(name), out var v) ? v : 0f; }
    public void SetInteger(string name, int value) { EnsureInit(); ints[StringToHash(name)] = value; }
    public int GetInteger(string name) { EnsureInit(); return ints.TryGetValue(StringToHash(name), out var v) ? v : 0; }
    public void SetTrigger(string name) { EnsureInit(); triggers.Add(StringToHash(name)); }
    /// <summary>
    /// Needs no EnsureInit, since initialising clears the triggers anyway.
    /// </summary>
    public void ResetTrigger(string name) => triggers.Remove(StringToHash(name));

    // ---- states ----

    /// <summary>Jumps to a state at a normalized time (layer is ignored: there is one).</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f) => Play(StringToHash(stateName), layer, normalizedTime);

    public void Play(int stateNameHash, int layer = -1, float normalizedTime = 0f)
    {
        EnsureInit();
        var s = controller?.FindState(stateNameHash);
        if (s == null) { Debug.LogWarning($"Animator on '{name}': state not found"); return; }
        // Converts to seconds: 0.5 in a 2 s state starts at 1 s. NaN and negative infinity mean
        // the beginning. Playing the current state again restarts it; parameters and triggers are
        // left alone.
        Enter(s, float.IsNegativeInfinity(normalizedTime) || float.IsNaN(normalizedTime) ? 0f : normalizedTime * s.length);
    }

    /// <summary>
    /// There is no blending, so the duration is ignored and the switch is immediate.
    /// </summary>
    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = 0f) =>
        Play(stateName, layer, normalizedTimeOffset);

    /// <summary>
    /// The offset is in seconds here, not normalized, and an unknown state is ignored without the
    /// warning Play gives.
    /// </summary>
    public void CrossFadeInFixedTime(string stateName, float fixedTransitionDuration, int layer = -1, float fixedTimeOffset = 0f)
    {
        EnsureInit();
        var s = controller?.FindState(stateName);
        if (s != null) Enter(s, fixedTimeOffset);
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        EnsureInit();
        var s = current;
        if (s == null) return default;
        return new AnimatorStateInfo
        {
            state = s,
            normalizedTime = s.length > 0f ? stateTime / s.length : 1f,
            length = s.length,
            speed = s.speed,
            speedMultiplier = speed,
            loop = s.loop,
            shortNameHash = s.nameHash,
            fullPathHash = s.fullPathHash,
        };
    }

    /// <summary>
    /// A state change happens at once, so there is no next state to report and IsInTransition is
    /// false.
    /// </summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layerIndex) => default;
    public bool IsInTransition(int layerIndex) => false;
    public bool HasState(int layerIndex, int stateId) => controller?.FindState(stateId) != null;

    /// <summary>Back to the default state with default parameters.</summary>
    public void Rebind()
    {
        initialised = false;
        EnsureInit();
    }

    /// <summary>Advances by <paramref name="deltaTime"/> seconds (the engine calls this each frame).</summary>
    public void Update(float deltaTime)
    {
        EnsureInit();
        if (current == null) return;
        // With a product of 0 the time stands still, but sampling and transitions still run. A
        // negative product moves the time back, and FireEvents then fires nothing.
        float dt = deltaTime * speed * current.speed;
        float before = stateTime;
        stateTime += dt;
        // Events come before transitions, so one near the end of a state still fires in the step
        // that leaves it. A handler may call Play; Sample and EvaluateTransitions then work on the
        // state it chose.
        FireEvents(current, before, stateTime);
        Sample();
        EvaluateTransitions();
    }

    private void EnsureInit()
    {
        if (initialised) return;
        // Set before the work below, because entering the start state runs samplers and event
        // handlers, and those may call methods that come back to EnsureInit.
        initialised = true;
        floats.Clear(); ints.Clear(); bools.Clear(); triggers.Clear();
        current = null;
        stateTime = 0f;
        if (controller == null) return;
        foreach (var p in controller.parameters)
        {
            int h = p.nameHash;
            // Triggers have no case: they start unset, as the set was just cleared. If a name is
            // declared twice with the same type, the later default wins.
            switch (p.type)
            {
                case AnimatorControllerParameterType.Bool: bools[h] = p.defaultBool; break;
                case AnimatorControllerParameterType.Float: floats[h] = p.defaultFloat; break;
                case AnimatorControllerParameterType.Int: ints[h] = p.defaultInt; break;
            }
        }
        // defaultState is null when states were put in the list without AddState; the first one is
        // used then. If it names a missing state, current stays null and Update does nothing.
        var start = controller.defaultState != null ? controller.FindState(controller.defaultState) : controller.states.FirstOrDefault();
        if (start != null) Enter(start, 0f);
    }

    /// <summary>
    /// State and time are set first, so the sampler and the handlers see the new state. Events at 0
    /// need their own call because FireEvents leaves out the start of its range; entering at a
    /// later time skips the earlier events.
    /// </summary>
    private void Enter(AnimatorState s, float time)
    {
        current = s;
        stateTime = time;
        Sample();
        // An event placed exactly at 0 fires on entry.
        if (time == 0f) FireEventsAt(s, 0f);
    }

    private void Sample()
    {
        var s = current;
        if (s == null) return;
        float local = LocalTime(s, stateTime);
        float nt = s.length > 0f ? local / s.length : 1f;
        if (s.frames is { Length: > 0 } frames && GetComponent<SpriteRenderer>() is { } sr)
        {
            // With 4 frames, 0.5 gives index 2. A normalized time of 1 would give 4, past the end,
            // so it is clamped to the last frame, 3.
            int i = Math.Clamp((int)(nt * frames.Length), 0, frames.Length - 1);
            sr.sprite = frames[i];
        }
        if (s.sample != null)
        {
            // An exception in the sampler is logged and goes no further, so the events and
            // transitions that follow still run.
            try { s.sample(this, nt); }
            catch (Exception e) { Debug.LogException(e, this); }
        }
    }

    /// <summary>
    /// A looping state wraps: with length 2, a time of 5 gives 1 and -0.5 gives 1.5. The remainder
    /// takes the sign of the time, hence the correction. A state that does not loop holds its first
    /// or last moment.
    /// </summary>
    private static float LocalTime(AnimatorState s, float t)
    {
        if (s.length <= 0f) return 0f;
        if (s.loop) { float r = t % s.length; return r < 0 ? r + s.length : r; }
        return Math.Clamp(t, 0f, s.length);
    }

    /// <summary>
    /// Fires the events after "from", up to and including "to". Since the next step starts at this
    /// one's end, an event exactly on the boundary fires once, not twice.
    /// </summary>
    private void FireEvents(AnimatorState s, float from, float to)
    {
        if (s.events.Count == 0 || to <= from) return;
        if (s.length <= 0f) return;
        if (!s.loop)
        {
            for (int k = 0; k < s.events.Count; k++)
            {
                var e = s.events[k];
                // In a 1 s state a step from 0.9 to 1.1 fires an event at 1.0, but not one at
                // 1.05, which lies beyond the state's end.
                if (e.time > from && e.time <= to && e.time <= s.length) CallEvent(e);
            }
            return;
        }
        // Looping: walk each loop the step crossed.
        int firstLoop = (int)MathF.Floor(from / s.length), lastLoop = (int)MathF.Floor(to / s.length);
        // With length 1, a step from 0.9 to 2.2 visits loops 0, 1 and 2; an event at 0.5 fires
        // once, at 1.5, because 0.5 is before the step and 2.5 after it. The cap of 1000 loops
        // bounds the work when a huge step meets a tiny length.
        for (int loopIndex = firstLoop; loopIndex <= lastLoop && loopIndex - firstLoop < 1000; loopIndex++)
        {
            float baseT = loopIndex * s.length;
            for (int k = 0; k < s.events.Count; k++)
            {
                var e = s.events[k];
                float at = baseT + e.time;
                if (at > from && at <= to) CallEvent(e);
            }
            // A handler moved the animator to another state, so the remaining loops of this one no
            // longer apply.
            if (current != s) return;
        }
    }

    private void FireEventsAt(AnimatorState s, float time)
    {
        // Iterates over a copy, so a handler that adds events to this state does not break the
        // enumeration.
        foreach (var e in s.events.ToArray())
            if (e.time == time) CallEvent(e);
    }

    private void CallEvent(AnimationEvent e)
    {
        // Taken after the step, so it shows the frame's time rather than the event's: an event at
        // 0.5 passed by a step to 0.6 reports 0.6 in a 1 s state.
        e.animatorStateInfo = GetCurrentAnimatorStateInfo(0);
        bool handled = false;
        var comps = gameObject.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not MonoBehaviour mb || !mb.isActiveAndEnabled) continue;
            var invoke = EventInvokers.For(mb.GetType(), e.functionName);
            if (invoke == null) continue;
            // Set before the call, so a receiver that throws is logged for its exception and not
            // also reported as missing.
            handled = true;
            try { invoke(mb, e); }
            catch (Exception ex) { Debug.LogException(ex, $"Exception in animation event {e.functionName} of '{name}'"); }
        }
        if (!handled) Debug.LogError($"'{name}' AnimationEvent '{e.functionName}' has no receiver! Are you missing a component?");
    }

    private void EvaluateTransitions()
    {
        if (controller == null || current == null) return;
        float nt = current.length > 0f ? stateTime / current.length : 1f;
        foreach (var t in controller.transitions)
        {
            if (t.from != null && t.from != current.name) continue;
            // Without this, a from-any transition whose conditions stay true would restart its own
            // target every frame. A transition that names the same state as source and target is
            // still allowed.
            if (t.from == null && t.to == current.name) continue;
            if (t.hasExitTime && nt < t.exitTime) continue;
            if (!ConditionsHold(t)) continue;
            var target = controller.FindState(t.to);
            if (target == null) continue;
            // Triggers are used up only once the transition is certain to be taken. This comes
            // before Enter, so a trigger set again by a handler of the new state is kept for the
            // next evaluation.
            foreach (var c in t.conditions)
                if (IsTrigger(c.parameter)) triggers.Remove(c.parameterHash);
            // The time by which the step overshot the exit point: leaving a 1 s state at 1.02 with
            // exitTime 1 starts the target 0.02 s in, so chained states do not drift. It must be
            // read before Enter replaces current and stateTime.
            float carry = t.hasExitTime && current.length > 0f ? Math.Max(0f, stateTime - t.exitTime * current.length) : 0f;
            Enter(target, 0f);
            // Enter has already fired the events at 0; this covers those within the carried time
            // and samples again at the final position.
            if (carry > 0f) { float before = stateTime; stateTime += carry; FireEvents(target, before, stateTime); Sample(); }
            return;
        }
    }

    /// <summary>
    /// The controller is not null here, as EvaluateTransitions has checked it. A trigger has to be
    /// declared on the controller to be used up by a transition.
    /// </summary>
    private bool IsTrigger(string param) => controller!.parameters.Exists(p => p.name == param && p.type == AnimatorControllerParameterType.Trigger);

    /// <summary>
    /// All conditions must hold, and an empty list holds at once, so a transition with neither
    /// conditions nor exit time is taken at the first evaluation.
    /// </summary>
    private bool ConditionsHold(AnimatorTransition t)
    {
        foreach (var c in t.conditions)
        {
            int h = c.parameterHash;
            // Greater and Less try the float, then the int, then use 0. Equals and NotEqual look
            // at ints only and cut the threshold to a whole number, so 2.9 compares as 2; with no
            // such int, Equals fails and NotEqual holds. If accepts a set trigger as well as a
            // true bool.
            bool ok = c.mode switch
            {
                AnimatorConditionMode.If => (bools.TryGetValue(h, out var b) && b) || triggers.Contains(h),
                AnimatorConditionMode.IfNot => !(bools.TryGetValue(h, out var b2) && b2),
                AnimatorConditionMode.Greater => (floats.TryGetValue(h, out var f) ? f : ints.TryGetValue(h, out var i) ? i : 0f) > c.threshold,
                AnimatorConditionMode.Less => (floats.TryGetValue(h, out var f2) ? f2 : ints.TryGetValue(h, out var i2) ? i2 : 0f) < c.threshold,
                AnimatorConditionMode.Equals => ints.TryGetValue(h, out var i3) && i3 == (int)c.threshold,
                AnimatorConditionMode.NotEqual => !ints.TryGetValue(h, out var i4) || i4 != (int)c.threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    internal override void OnLiveChanged(bool live)
    {
        if (live)
        {
            // This also discards parameter values and states set before the animator went live,
            // unless keepAnimatorStateOnDisable is set.
            if (!keepAnimatorStateOnDisable) initialised = false;
            EnsureInit();
            AnimatorSystem.Add(this);
        }
        else AnimatorSystem.Remove(this);
    }
}

/// <summary>
/// Compiled calls of animation-event methods by name, so an event costs a delegate call. A method may
/// take no argument, or one AnimationEvent, string, float, int or engine object (from the event's fields).
/// </summary>
internal static class EventInvokers
{
    /// <summary>
    /// A null entry records that the type has no usable method, so the search is not repeated for
    /// each event.
    /// </summary>
    private static readonly Dictionary<(Type, string), Action<MonoBehaviour, AnimationEvent>?> cache = new();

    public static Action<MonoBehaviour, AnimationEvent>? For(Type type, string name)
    {
        lock (cache)
        {
            if (cache.TryGetValue((type, name), out var hit)) return hit;
            var made = Build(type, name);
            cache[(type, name)] = made;
            return made;
        }
    }

    /// <summary>
    /// Prefers the method with one argument and falls back to the one without when the first is
    /// missing or its parameter type is not supported. Returns null if neither can be called.
    /// </summary>
    private static Action<MonoBehaviour, AnimationEvent>? Build(Type type, string name)
    {
        var one = Messaging.FindMethod(type, name, 1);
        var zero = Messaging.FindMethod(type, name, 0);
        var target = System.Linq.Expressions.Expression.Parameter(typeof(MonoBehaviour), "target");
        var ev = System.Linq.Expressions.Expression.Parameter(typeof(AnimationEvent), "e");
        var self = System.Linq.Expressions.Expression.Convert(target, type);
        System.Linq.Expressions.Expression? call = null;
        if (one != null)
        {
            var p = one.GetParameters()[0].ParameterType;
            // TypeAs passes null when the event's object is not of the parameter's type, where a
            // cast would throw.
            System.Linq.Expressions.Expression? arg =
                p == typeof(AnimationEvent) ? ev :
                p == typeof(string) ? System.Linq.Expressions.Expression.Field(ev, nameof(AnimationEvent.stringParameter)) :
                p == typeof(float) ? System.Linq.Expressions.Expression.Field(ev, nameof(AnimationEvent.floatParameter)) :
                p == typeof(int) ? System.Linq.Expressions.Expression.Field(ev, nameof(AnimationEvent.intParameter)) :
                typeof(Object).IsAssignableFrom(p) ? System.Linq.Expressions.Expression.TypeAs(System.Linq.Expressions.Expression.Field(ev, nameof(AnimationEvent.objectReferenceParameter)), p) :
                null;
            if (arg != null) call = System.Linq.Expressions.Expression.Call(one.IsStatic ? null : self, one, arg);
        }
        if (call == null && zero != null) call = System.Linq.Expressions.Expression.Call(zero.IsStatic ? null : self, zero);
        if (call == null) return null;
        return System.Linq.Expressions.Expression.Lambda<Action<MonoBehaviour, AnimationEvent>>(call, target, ev).Compile();
    }
}

/// <summary>Advances every live animator once per frame.</summary>
internal static class AnimatorSystem
{
    private static Animator?[] animators = new Animator?[64];
    /// <summary>
    /// count is the used length of the array, empty slots included; holes tells Tick whether there
    /// are slots to close up.
    /// </summary>
    private static int count, holes;

    internal static void Add(Animator a)
    {
        if (a.animatorSlot >= 0) return;
        if (count == animators.Length) Array.Resize(ref animators, animators.Length * 2);
        animators[count] = a;
        a.animatorSlot = count++;
    }

    internal static void Remove(Animator a)
    {
        if (a.animatorSlot < 0) return;
        // Leaves a hole rather than moving entries, because a handler may remove animators while
        // Tick is walking the array.
        animators[a.animatorSlot] = null;
        a.animatorSlot = -1;
        holes++;
    }

    internal static void Tick()
    {
        // Animators added during the walk land at or beyond this index, so they get their first
        // update next frame.
        int n = count;
        float dt = Time.deltaTime, udt = Time.unscaledDeltaTime;
        for (int i = 0; i < n; i++)
        {
            // Reads the static field on each pass, since Add may have replaced the array with a
            // larger one.
            var a = animators[i];
            if (a == null) continue;
            try { a.Update(a.updateMode == AnimatorUpdateMode.UnscaledTime ? udt : dt); }
            catch (Exception e) { Debug.LogException(e, a); }
        }
        if (holes == 0) return;
        // Closes the holes once the walk is over, keeping the order: A, empty, C becomes A, C, and
        // C's slot changes from 2 to 1. It runs up to count, not n, to include animators added
        // during the walk.
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            var a = animators[r];
            if (a == null) continue;
            animators[w] = a;
            a.animatorSlot = w++;
        }
        // Clears the leftover tail, so the array does not keep references to entries that moved or
        // were removed.
        Array.Clear(animators, w, count - w);
        count = w;
        holes = 0;
    }

    internal static void Reset()
    {
        // Each slot goes back to -1; otherwise a later Add would take the animator for registered
        // and skip it.
        for (int i = 0; i < count; i++) if (animators[i] is { } a) a.animatorSlot = -1;
        Array.Clear(animators);
        count = holes = 0;
    }
}
