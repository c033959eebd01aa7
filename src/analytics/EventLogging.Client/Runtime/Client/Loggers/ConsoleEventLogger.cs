using Tavrin.Analytics.EventLogging.Shared;

namespace Tavrin.Analytics.EventLogging.Client;

/// <summary>Writes each event as one information line (its JSON form) to the engine log.</summary>
public sealed class ConsoleEventLogger : IEventLogger
{
    public LoggerOptions LoggerOption => LoggerOptions.Console;

    public void SendGameEvent(string eventName, EventLogParam[] eventLogParams, EventLogItemTrace[] eventLogValues,
        EventLogConfig eventLogConfig, EventLogUserProperty userProperty) =>
        EventLoggingDebugger.LogInfo(
            EventJsonWriter.ToJson(eventName, eventLogParams, eventLogValues, eventLogConfig, userProperty));
}
