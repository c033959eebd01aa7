namespace Tavrin.Analytics.EventLogging.Shared;

/// <summary>
/// One complete event as sent, stored and reloaded. Equality compares the parameter and trace
/// lists element by element, so a record read back from storage equals the one that was saved.
/// </summary>
public readonly record struct GameEventLogData(
    string EventName,
    EventLogParam[] ParamList,
    EventLogItemTrace[] ItemTraceList,
    EventLogConfig Config,
    EventLogUserProperty UserProperty,
    LoggerOptions LoggerOptions)
{
    public bool Equals(GameEventLogData other) =>
        EventName == other.EventName
        && SequenceEqual(ParamList, other.ParamList)
        && SequenceEqual(ItemTraceList, other.ItemTraceList)
        && Config.Equals(other.Config)
        && UserProperty.Equals(other.UserProperty)
        && LoggerOptions == other.LoggerOptions;

    public override int GetHashCode()
    {
        var hash = new HashCode();
        hash.Add(EventName);
        foreach (var p in ParamList ?? []) hash.Add(p);
        foreach (var t in ItemTraceList ?? []) hash.Add(t);
        hash.Add(Config);
        hash.Add(UserProperty);
        hash.Add(LoggerOptions);
        return hash.ToHashCode();
    }

    /// <summary>The value of the first parameter named <paramref name="name"/>, or null.</summary>
    public object? GetParam(string name)
    {
        foreach (var p in ParamList ?? [])
            if (p.name == name) return p.value;
        return null;
    }

    private static bool SequenceEqual<T>(T[]? a, T[]? b) where T : IEquatable<T>
    {
        a ??= [];
        b ??= [];
        return a.AsSpan().SequenceEqual(b);
    }
}
