namespace Tavrin.Analytics.EventLogging.Shared;

/// <summary>A change of an item count attached to an event.</summary>
public readonly record struct EventLogItemTrace(string label, int id, int type, long before, long after);
