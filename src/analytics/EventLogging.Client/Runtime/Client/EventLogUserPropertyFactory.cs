using System.Globalization;
using Tavrin.Analytics.EventLogging.Shared;

namespace Tavrin.Analytics.EventLogging.Client;

public static class EventLogUserPropertyFactory
{
    /// <summary>A copy of <paramref name="userProperty"/> stamped with <paramref name="time"/> in the "O" form.</summary>
    public static EventLogUserProperty Create(EventLogUserProperty userProperty, DateTime time) =>
        userProperty with { Time = ToRoundTrip(time) };

    internal static string ToRoundTrip(DateTime time)
    {
        // "O" only writes the trailing "Z" for UTC kinds; an unspecified time from a clock is taken as UTC.
        if (time.Kind == DateTimeKind.Unspecified) time = DateTime.SpecifyKind(time, DateTimeKind.Utc);
        else if (time.Kind == DateTimeKind.Local) time = time.ToUniversalTime();
        return time.ToString("O", CultureInfo.InvariantCulture);
    }
}
