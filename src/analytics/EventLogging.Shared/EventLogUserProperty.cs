namespace Tavrin.Analytics.EventLogging.Shared;

/// <summary>
/// Who sent an event and when. <see cref="Time"/> is the event's UTC time in the round-trip "O" form
/// (seven fractional digits and "Z").
/// </summary>
public readonly record struct EventLogUserProperty(string UserId, string Version, string Os, string Country, string Time);
