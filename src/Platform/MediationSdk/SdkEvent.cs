namespace Gumbop.Platform.MediationSdk;

/// <summary>
/// A notification's handler list. Handlers may be added and removed from any thread at any time
/// (including from inside a handler); a raise calls the handlers present when it starts, in the
/// order they were added. A handler that throws is logged and the others still run, so one bad
/// subscriber can neither hide a notification from the rest nor kill the network's thread.
/// </summary>
public abstract class SdkEventBase<THandler> where THandler : Delegate
{
    private readonly string name;
    private readonly object gate = new();
    private THandler[] handlers = [];

    protected SdkEventBase(string name) => this.name = name;

    public int Count => Volatile.Read(ref handlers).Length;

    public void Add(THandler? handler)
    {
        if (handler == null) return;
        lock (gate) handlers = [.. handlers, handler];
    }

    public void Remove(THandler? handler)
    {
        if (handler == null) return;
        lock (gate)
        {
            int index = Array.LastIndexOf(handlers, handler);
            if (index < 0) return;
            var copy = new List<THandler>(handlers);
            copy.RemoveAt(index);
            handlers = copy.ToArray();
        }
    }

    protected THandler[] Snapshot => Volatile.Read(ref handlers);

    protected void Failed(Exception e) => SdkLog.Error($"MediationSdk: a handler of {name} threw: {e}");
}

public sealed class SdkEvent<T>(string name) : SdkEventBase<Action<T>>(name)
{
    public void Raise(T arg)
    {
        foreach (var handler in Snapshot)
        {
            try { handler(arg); }
            catch (Exception e) { Failed(e); }
        }
    }
}

public sealed class SdkEvent<T1, T2>(string name) : SdkEventBase<Action<T1, T2>>(name)
{
    public void Raise(T1 arg1, T2 arg2)
    {
        foreach (var handler in Snapshot)
        {
            try { handler(arg1, arg2); }
            catch (Exception e) { Failed(e); }
        }
    }
}

public sealed class SdkEvent<T1, T2, T3>(string name) : SdkEventBase<Action<T1, T2, T3>>(name)
{
    public void Raise(T1 arg1, T2 arg2, T3 arg3)
    {
        foreach (var handler in Snapshot)
        {
            try { handler(arg1, arg2, arg3); }
            catch (Exception e) { Failed(e); }
        }
    }
}
