using Tavrin.Analytics.EventLogging.Shared;

namespace Tavrin.Analytics.EventLogging.Client;

/// <summary>A destination for events; it receives the events whose options share a bit with <see cref="LoggerOption"/>.</summary>
public interface IEventLogger
{
    LoggerOptions LoggerOption { get; }

    void SendGameEvent(string eventName, EventLogParam[] eventLogParams, EventLogItemTrace[] eventLogValues,
        EventLogConfig eventLogConfig, EventLogUserProperty userProperty);
}

public interface ITimeProvider
{
    DateTime UtcNow { get; }
}

public interface IInternetConnectivity
{
    bool IsConnected { get; }
}

/// <summary>The system clock in UTC.</summary>
public sealed class UtcTimeProvider : ITimeProvider
{
    public static readonly UtcTimeProvider Instance = new();
    public DateTime UtcNow => DateTime.UtcNow;
}
