/*
 * Keeps the events passed to SendGameEvent in memory, so that tests can compare names and
 * parameters in the order they were sent. Reads, writes and Clear take the same lock, and readers
 * get an array copy, so a test can go through the events while more are added.
 */
using System.Globalization;
using Tavrin.Analytics.EventLogging.Client;
using Tavrin.Analytics.EventLogging.Shared;

namespace Ads.Tests;

/// <summary>An event logger that keeps what the event-logging library hands it.</summary>
internal sealed class EventCapture : IEventLogger
{
    public sealed record Event(string Name, IReadOnlyList<KeyValuePair<string, object>> ParamList)
    {
        /// <summary>
        /// Built anew on each access, and throws if a parameter name occurs twice; ParamList keeps
        /// both order and repeats.
        /// </summary>
        public IReadOnlyDictionary<string, object> Params => ParamList.ToDictionary(p => p.Key, p => p.Value);
    }

    private readonly List<Event> events = [];

    public LoggerOptions LoggerOption => LoggerOptions.Console;

    public void SendGameEvent(string eventName, EventLogParam[] eventLogParams, EventLogItemTrace[] eventLogValues,
        EventLogConfig eventLogConfig, EventLogUserProperty userProperty)
    {
        // These two parameters are dropped here, so expected lines must not list them.
        var ps = eventLogParams
            .Where(p => p.name is not ("network_status" or "event_sequence"))
            .Select(p => new KeyValuePair<string, object>(p.name, p.value!))
            .ToList();
        lock (events) events.Add(new Event(eventName, ps));
    }

    public IReadOnlyList<Event> All { get { lock (events) return events.ToArray(); } }

    public void Clear() { lock (events) events.Clear(); }

    /// <summary>"name k=v k=v" per event, parameters in the order they were sent.</summary>
    public string[] Lines() => All.Select(e => e.Name + string.Concat(e.ParamList.Select(p =>
        " " + p.Key + "=" + Convert.ToString(p.Value, CultureInfo.InvariantCulture)))).ToArray();
}
