namespace Gumbop.Platform.MediationSdk;

/// <summary>
/// A notification's handler list. Handlers may be added and removed from any thread at any time
/// (including from inside a handler); a raise calls the handlers present when it starts, in the
/// order they were added. A handler that throws is logged and the others still run, so one bad
/// subscriber can neither hide a notification from the rest nor kill the network's thread.
/// </summary>
public sealed class SdkEvent<T>
{
    private readonly string name;
    private readonly object gate = new();
    private Action<T>[] handlers = [];

    public SdkEvent(string name) => this.name = name;

    public int Count => Volatile.Read(ref handlers).Length;

    public void Add(Action<T>? handler)
    {
        if (handler == null) return;
        lock (gate) handlers = [.. handlers, handler];
    }

    public void Remove(Action<T>? handler)
    {
        if (handler == null) return;
        lock (gate)
        {
            int index = Array.LastIndexOf(handlers, handler);
            if (index < 0) return;
            var copy = new List<Action<T>>(handlers);
            copy.RemoveAt(index);
            handlers = copy.ToArray();
        }
    }

    public void Raise(T arg)
    {
        foreach (var handler in Volatile.Read(ref handlers))
        {
            try { handler(arg); }
            catch (Exception e) { SdkLog.Error($"MediationSdk: a handler of {name} threw: {e}"); }
        }
    }
}

public sealed class SdkEvent<T1, T2>
{
    private readonly string name;
    private readonly object gate = new();
    private Action<T1, T2>[] handlers = [];

    public SdkEvent(string name) => this.name = name;

    public int Count => Volatile.Read(ref handlers).Length;

    public void Add(Action<T1, T2>? handler)
    {
        if (handler == null) return;
        lock (gate) handlers = [.. handlers, handler];
    }

    public void Remove(Action<T1, T2>? handler)
    {
        if (handler == null) return;
        lock (gate)
        {
            int index = Array.LastIndexOf(handlers, handler);
            if (index < 0) return;
            var copy = new List<Action<T1, T2>>(handlers);
            copy.RemoveAt(index);
            handlers = copy.ToArray();
        }
    }

    public void Raise(T1 arg1, T2 arg2)
    {
        foreach (var handler in Volatile.Read(ref handlers))
        {
            try { handler(arg1, arg2); }
            catch (Exception e) { SdkLog.Error($"MediationSdk: a handler of {name} threw: {e}"); }
        }
    }
}

public sealed class SdkEvent<T1, T2, T3>
{
    private readonly string name;
    private readonly object gate = new();
    private Action<T1, T2, T3>[] handlers = [];

    public SdkEvent(string name) => this.name = name;

    public int Count => Volatile.Read(ref handlers).Length;

    public void Add(Action<T1, T2, T3>? handler)
    {
        if (handler == null) return;
        lock (gate) handlers = [.. handlers, handler];
    }

    public void Remove(Action<T1, T2, T3>? handler)
    {
        if (handler == null) return;
        lock (gate)
        {
            int index = Array.LastIndexOf(handlers, handler);
            if (index < 0) return;
            var copy = new List<Action<T1, T2, T3>>(handlers);
            copy.RemoveAt(index);
            handlers = copy.ToArray();
        }
    }

    public void Raise(T1 arg1, T2 arg2, T3 arg3)
    {
        foreach (var handler in Volatile.Read(ref handlers))
        {
            try { handler(arg1, arg2, arg3); }
            catch (Exception e) { SdkLog.Error($"MediationSdk: a handler of {name} threw: {e}"); }
        }
    }
}
