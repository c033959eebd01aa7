namespace Gumbop.Platform.Analytics;

/// <summary>One named event parameter: a string, an integer or a double.</summary>
public readonly struct Parameter
{
    public Parameter(string name, string value) { Name = name; Value = value ?? ""; }
    public Parameter(string name, long value) { Name = name; Value = value; }
    public Parameter(string name, double value) { Name = name; Value = value; }

    public string Name { get; }
    /// <summary>A <see cref="string"/>, <see cref="long"/> or <see cref="double"/>.</summary>
    public object Value { get; }

    public override string ToString() => $"{Name}={Value}";
}

/// <summary>One logged event as the SDK recorded it.</summary>
public sealed record AnalyticsEvent(DateTime TimeUtc, string Name, IReadOnlyList<Parameter> Parameters)
{
    public object? this[string parameterName] => Parameters.FirstOrDefault(p => p.Name == parameterName).Value;
}

public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdating,
    UnavailableUpdaterequired,
    UnavailableOther,
}
