namespace Tavrin.Analytics.EventLogging.Shared;

/// <summary>One named parameter of an event. The value is a plain value: string, number, bool or enum.</summary>
public readonly record struct EventLogParam(string name, object? value)
{
    public override string ToString() => $"{name}={value}";
}
