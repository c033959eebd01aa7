/*
 * Gives game components their overridable hooks, the wrappers that run them, delayed calls by
 * method name and a token cancelled on destruction. The constructor asks HookSet which frame,
 * trigger and application hooks the concrete type overrides. Each Run method points World.current
 * at this behaviour during the hook and passes exceptions to World.ReportHook. AddInvoke puts the
 * same InvokeTimer in the behaviour's own list and in World.invokeTimers, and cancelling works
 * through the flag on that shared timer.
 */
namespace Gumbop.Engine;

/// <summary>
/// Base of game components. Override the hooks as "protected override". The engine calls:
/// Awake once when the object is first active; OnEnable/OnDisable on every activation change;
/// Start before the first Update; Update and LateUpdate each frame; OnDestroy when destroyed
/// (only if Awake ran); trigger, focus, pause and quit notifications as they happen.
/// An exception escaping a hook is logged with the object's name and stack; the loop goes on.
/// </summary>
public class MonoBehaviour : Behaviour
{
    internal bool awoken;
    internal bool started;
    internal bool startQueued;
    /// <summary>
    /// Shared by all instances of the same type, so it must not be changed through one of them.
    /// </summary>
    internal HookSet hooks;
    internal int updateSlot = -1, lateUpdateSlot = -1, focusSlot = -1, pauseSlot = -1, quitSlot = -1;
    private CancellationTokenSource? destroyCts;
    private List<InvokeTimer>? invokes;

    /// <summary>
    /// GetType returns the concrete type even in this base constructor, so overrides in derived
    /// classes are seen.
    /// </summary>
    public MonoBehaviour() { hooks = HookSet.For(GetType()); }

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnTriggerEnter2D(Collider2D other) { }
    protected virtual void OnTriggerExit2D(Collider2D other) { }
    protected virtual void OnApplicationFocus(bool hasFocus) { }
    protected virtual void OnApplicationPause(bool pauseStatus) { }
    protected virtual void OnApplicationQuit() { }

    /// <summary>Cancelled when this component (or its object) is destroyed.</summary>
    public CancellationToken destroyCancellationToken
    {
        get
        {
            if (isDestroyed) return new CancellationToken(true);
            destroyCts ??= new CancellationTokenSource();
            return destroyCts.Token;
        }
    }

    public static void print(object? message) => Debug.Log(message);

    // ---- delayed calls by method name ----

    public void Invoke(string methodName, float time) => AddInvoke(methodName, time, -1f);
    public void InvokeRepeating(string methodName, float time, float repeatRate) => AddInvoke(methodName, time, repeatRate);

    /// <summary>
    /// Invoke passes -1 as the repeat value, where InvokeRepeating passes the caller's rate
    /// unchanged.
    /// </summary>
    private void AddInvoke(string methodName, float time, float repeat)
    {
        // The name is resolved now, so a wrong name is reported at the call and not when the timer
        // falls due. Private methods are found too, but they must take no parameters.
        var m = Messaging.FindMethod(GetType(), methodName, 0);
        if (m == null) { Debug.LogError($"Trying to Invoke method: {GetType().Name}.{methodName} couldn't be called."); return; }
        invokes ??= new List<InvokeTimer>();
        // The due time is absolute game time: at 10 seconds, a delay of 2 gives 12, and a delay of
        // -5 counts as 0 and gives 10.
        var timer = new InvokeTimer(this, m, Time.timeAsDouble + Math.Max(0f, time), repeat);
        invokes.Add(timer);
        World.invokeTimers.Add(timer);
    }

    public void CancelInvoke()
    {
        if (invokes == null) return;
        // The flag must be set before the list is cleared, because World's list still holds these
        // timers and this method does not remove them there.
        foreach (var t in invokes) t.cancelled = true;
        invokes.Clear();
    }

    public void CancelInvoke(string methodName)
    {
        if (invokes == null) return;
        // Runs backwards so that RemoveAt shifts just the entries already visited. Several timers
        // with the same name are all cancelled.
        for (int i = invokes.Count - 1; i >= 0; i--)
            if (invokes[i].method.Name == methodName) { invokes[i].cancelled = true; invokes.RemoveAt(i); }
    }

    public bool IsInvoking() => invokes is { Count: > 0 };
    public bool IsInvoking(string methodName) => invokes != null && invokes.Exists(t => t.method.Name == methodName);

    /// <summary>
    /// Drops the timer from the behaviour's own list without marking it cancelled. IsInvoking looks
    /// at that list alone, so a finished timer has to be forgotten here to stop being reported.
    /// </summary>
    internal void ForgetInvoke(InvokeTimer t) => invokes?.Remove(t);

    // ---- engine entry points (each catches and logs) ----

    internal void RunAwake() { var prev = World.current; World.current = this; try { Awake(); } catch (Exception e) { World.ReportHook(e, this, nameof(Awake)); } finally { World.current = prev; } }
    /// <summary>
    /// The previous World.current is restored because this hook can run inside another behaviour's
    /// hook, which must be current again afterwards. The finally block does so even if reporting
    /// throws.
    /// </summary>
    internal void RunOnEnable() { var prev = World.current; World.current = this; try { OnEnable(); } catch (Exception e) { World.ReportHook(e, this, nameof(OnEnable)); } finally { World.current = prev; } }
    internal void RunStart() { var prev = World.current; World.current = this; try { Start(); } catch (Exception e) { World.ReportHook(e, this, nameof(Start)); } finally { World.current = prev; } }
    /// <summary>
    /// Unlike the wrappers that restore the previous value, this one and RunLateUpdate set
    /// World.current to null. They therefore belong at the top level of the frame loop, not inside
    /// another hook.
    /// </summary>
    internal void RunUpdate() { World.current = this; try { Update(); } catch (Exception e) { World.ReportHook(e, this, nameof(Update)); } World.current = null; }
    internal void RunLateUpdate() { World.current = this; try { LateUpdate(); } catch (Exception e) { World.ReportHook(e, this, nameof(LateUpdate)); } World.current = null; }
    internal void RunOnDisable() { var prev = World.current; World.current = this; try { OnDisable(); } catch (Exception e) { World.ReportHook(e, this, nameof(OnDisable)); } finally { World.current = prev; } }
    internal void RunOnDestroy() { var prev = World.current; World.current = this; try { OnDestroy(); } catch (Exception e) { World.ReportHook(e, this, nameof(OnDestroy)); } finally { World.current = prev; } }
    internal void RunTriggerEnter(Collider2D other) { var prev = World.current; World.current = this; try { OnTriggerEnter2D(other); } catch (Exception e) { World.ReportHook(e, this, nameof(OnTriggerEnter2D)); } finally { World.current = prev; } }
    internal void RunTriggerExit(Collider2D other) { var prev = World.current; World.current = this; try { OnTriggerExit2D(other); } catch (Exception e) { World.ReportHook(e, this, nameof(OnTriggerExit2D)); } finally { World.current = prev; } }
    internal void RunFocus(bool v) { var prev = World.current; World.current = this; try { OnApplicationFocus(v); } catch (Exception e) { World.ReportHook(e, this, nameof(OnApplicationFocus)); } finally { World.current = prev; } }
    internal void RunPause(bool v) { var prev = World.current; World.current = this; try { OnApplicationPause(v); } catch (Exception e) { World.ReportHook(e, this, nameof(OnApplicationPause)); } finally { World.current = prev; } }
    internal void RunQuit() { var prev = World.current; World.current = this; try { OnApplicationQuit(); } catch (Exception e) { World.ReportHook(e, this, nameof(OnApplicationQuit)); } finally { World.current = prev; } }

    internal void CancelDestroyToken()
    {
        // Delayed calls are cancelled first, before any token callback gets to run.
        CancelInvoke();
        var cts = destroyCts;
        if (cts == null) return;
        try { cts.Cancel(); }
        catch (Exception e) { Debug.LogException(e, this); }
    }
}

/// <summary>Which hooks a behaviour type overrides, found once per type.</summary>
internal sealed class HookSet
{
    public bool update, lateUpdate, focus, pause, quit, trigger;
    private static readonly Dictionary<Type, HookSet> cache = new();

    public static HookSet For(Type t)
    {
        // Held through the search as well, so threads asking for the same type get the same
        // instance and a misdeclared hook is not logged once per thread.
        lock (cache)
        {
            if (cache.TryGetValue(t, out var h)) return h;
            h = new HookSet
            {
                update = Overrides(t, "Update"),
                lateUpdate = Overrides(t, "LateUpdate"),
                focus = Overrides(t, "OnApplicationFocus", typeof(bool)),
                pause = Overrides(t, "OnApplicationPause", typeof(bool)),
                quit = Overrides(t, "OnApplicationQuit"),
                trigger = Overrides(t, "OnTriggerEnter2D", typeof(Collider2D)) || Overrides(t, "OnTriggerExit2D", typeof(Collider2D)),
            };
            // The results are ignored on purpose: these calls are made for the error that
            // Overrides logs when a hook is hidden. The five hooks have no flag in the set.
            foreach (var n in new[] { "Awake", "OnEnable", "Start", "OnDisable", "OnDestroy" }) Overrides(t, n);
            cache[t] = h;
            return h;
        }
    }

    /// <summary>
    /// Searches from the concrete type up to, but not including, MonoBehaviour, so the empty base
    /// hooks do not count. The first matching declaration decides.
    /// </summary>
    private static bool Overrides(Type t, string name, params Type[] args)
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public |
            System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly;
        for (Type? c = t; c != null && c != typeof(MonoBehaviour); c = c.BaseType)
        {
            // Parameter types must match, so an overload such as Update(int) is passed over and
            // the search moves on to the base type.
            var m = c.GetMethod(name, flags, null, args, null);
            if (m == null) continue;
            // For a real override the base definition lies in MonoBehaviour. For "private void
            // Update()" in a game class it is that method itself, so the error is logged and the
            // hook counts as not overridden.
            if (m.GetBaseDefinition().DeclaringType == typeof(MonoBehaviour)) return true;
            Debug.LogError($"{c.Name}.{name} hides the engine hook and will never be called: declare it 'protected override'.");
            return false;
        }
        return false;
    }
}

/// <summary>
/// A reference type, so that setting cancelled through the behaviour's list is seen through World's
/// list too.
/// </summary>
internal sealed class InvokeTimer(MonoBehaviour owner, System.Reflection.MethodInfo method, double due, float repeat)
{
    public readonly MonoBehaviour owner = owner;
    public readonly System.Reflection.MethodInfo method = method;
    public double due = due;
    public readonly float repeat = repeat;
    public bool cancelled;
}
