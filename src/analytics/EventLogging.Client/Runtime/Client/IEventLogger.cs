using Tavrin.Analytics.EventLogging.Shared;

namespace Tavrin.Analytics.EventLogging.Client;

/// <summary>A destination for events; it receives the events whose options share a bit with <see cref="LoggerOption"/>.</summary>
public interface IEventLogger
{
    LoggerOptions LoggerOption { get; }

    void SendGameEvent(string eventName, EventLogParam[] eventLogParams, EventLogItemTrace[] eventLogValues,
        EventLogConfig eventLogConfig, EventLogUserProperty userProperty);
}

/// <summary>
/// A logger that delivers later (a message queue) and can say when an event has arrived. The send
/// loop leaves a stored event on disk until every logger it was meant for has acknowledged it.
/// </summary>
public interface IAcknowledgingEventLogger : IEventLogger
{
    /// <summary>
    /// Sends like <see cref="IEventLogger.SendGameEvent"/>, but leaves a failure to the caller: the task is
    /// true once the destination acknowledged the event, false when it was finally not delivered.
    /// </summary>
    Task<bool> SendGameEventAcknowledged(string eventName, EventLogParam[] eventLogParams, EventLogItemTrace[] eventLogValues,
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
