namespace Gumbop.Engine.Events;

/// <summary>
/// A list of callbacks a widget raises (a button's click, a slider's change). Listeners added
/// while it is being raised run from the next time on; one that throws is logged and the rest
/// still run, so a faulty handler cannot silence the others.
/// </summary>
public abstract class UnityEventBase
{
    public abstract int GetPersistentEventCount();
}

public class UnityEvent : UnityEventBase
{
    private readonly List<Action> listeners = new();

    public void AddListener(Action call) { if (call != null) listeners.Add(call); }
    public void RemoveListener(Action call) => listeners.Remove(call);
    public void RemoveAllListeners() => listeners.Clear();
    public int ListenerCount => listeners.Count;
    public override int GetPersistentEventCount() => 0;

    public void Invoke()
    {
        if (listeners.Count == 0) return;
        var snapshot = listeners.ToArray();
        foreach (var l in snapshot)
        {
            try { l(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}

public class UnityEvent<T0> : UnityEventBase
{
    private readonly List<Action<T0>> listeners = new();

    public void AddListener(Action<T0> call) { if (call != null) listeners.Add(call); }
    public void RemoveListener(Action<T0> call) => listeners.Remove(call);
    public void RemoveAllListeners() => listeners.Clear();
    public int ListenerCount => listeners.Count;
    public override int GetPersistentEventCount() => 0;

    public void Invoke(T0 arg)
    {
        if (listeners.Count == 0) return;
        var snapshot = listeners.ToArray();
        foreach (var l in snapshot)
        {
            try { l(arg); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
