using System.Globalization;
using System.Text;
using System.Text.Json;
using Gumbop.Engine;

namespace Gumbop.Platform.Analytics;

/// <summary>
/// The analytics SDK: every event, with its parameters in order, is appended as one JSON line to
/// "Analytics/events.jsonl" in the data folder, and the most recent ones are kept in memory for
/// tests and the debug overlay. Thread-safe.
/// </summary>
public static class AnalyticsService
{
    public const string FolderName = "Analytics";
    public const string FileName = "events.jsonl";
    public const int DefaultRecentCapacity = 200;

    // JSON lines readers expect no byte-order mark at the start of the file.
    private static readonly Encoding Utf8NoBom = new UTF8Encoding(false);
    private static readonly object _lock = new();
    private static readonly Queue<AnalyticsEvent> _recent = new();
    private static string? _dataDirectory;
    private static bool _collectionEnabled = true;
    private static int _recentCapacity = DefaultRecentCapacity;
    private static long _logged;
    private static long _dropped;

    /// <summary>Raised after each recorded event, on the thread that logged it.</summary>
    public static event Action<AnalyticsEvent>? EventLogged;

    /// <summary>The data folder the SDK writes under; the engine's persistent data folder unless set.</summary>
    public static string DataDirectory
    {
        get { lock (_lock) return _dataDirectory ?? PlatformPaths.DataDirectory; }
        set { lock (_lock) _dataDirectory = value; }
    }

    public static string EventsDirectory => Path.Combine(DataDirectory, FolderName);
    public static string EventsFilePath => Path.Combine(EventsDirectory, FileName);

    public static bool IsCollectionEnabled { get { lock (_lock) return _collectionEnabled; } }
    public static long LoggedCount => Interlocked.Read(ref _logged);
    /// <summary>Events not recorded because collection was off.</summary>
    public static long DroppedCount => Interlocked.Read(ref _dropped);

    public static int RecentCapacity
    {
        get { lock (_lock) return _recentCapacity; }
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            lock (_lock)
            {
                _recentCapacity = value;
                while (_recent.Count > value) _recent.Dequeue();
            }
        }
    }

    /// <summary>The last events recorded, oldest first.</summary>
    public static IReadOnlyList<AnalyticsEvent> RecentEvents { get { lock (_lock) return _recent.ToArray(); } }

    public static void SetAnalyticsCollectionEnabled(bool enabled)
    {
        lock (_lock) _collectionEnabled = enabled;
        Debug.Log($"[Analytics] collection {(enabled ? "enabled" : "disabled")}");
    }

    public static void LogEvent(string name) => LogEvent(name, Array.Empty<Parameter>());
    public static void LogEvent(string name, string parameterName, string value) => LogEvent(name, new Parameter(parameterName, value));
    public static void LogEvent(string name, string parameterName, long value) => LogEvent(name, new Parameter(parameterName, value));
    public static void LogEvent(string name, string parameterName, double value) => LogEvent(name, new Parameter(parameterName, value));

    public static void LogEvent(string name, params Parameter[] parameters)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var e = new AnalyticsEvent(DateTime.UtcNow, name, (parameters ?? []).ToArray());
        lock (_lock)
        {
            if (!_collectionEnabled)
            {
                _dropped++;
                return;
            }
            try
            {
                Directory.CreateDirectory(EventsDirectory);
                File.AppendAllText(EventsFilePath, ToJsonLine(e) + "\n", Utf8NoBom);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // The SDK keeps going without its file, like a real one without storage.
                Debug.LogWarning($"[Analytics] could not write {EventsFilePath}: {ex.Message}");
            }
            _recent.Enqueue(e);
            while (_recent.Count > _recentCapacity) _recent.Dequeue();
            _logged++;
        }
        EventLogged?.Invoke(e);
    }

    /// <summary>Forgets the in-memory events, counters and folder override and turns collection back on (tests).</summary>
    public static void Reset()
    {
        lock (_lock)
        {
            _dataDirectory = null;
            _recent.Clear();
            _collectionEnabled = true;
            _logged = 0;
            _dropped = 0;
        }
    }

    public static string ToJsonLine(AnalyticsEvent e)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteString("time", e.TimeUtc.ToString("O", CultureInfo.InvariantCulture));
            w.WriteString("name", e.Name);
            w.WriteStartArray("params");
            foreach (var p in e.Parameters)
            {
                w.WriteStartObject();
                w.WriteString("name", p.Name);
                switch (p.Value)
                {
                    case long l: w.WriteNumber("value", l); break;
                    case double d when double.IsFinite(d): w.WriteNumber("value", d); break;
                    case double d: w.WriteString("value", d.ToString(CultureInfo.InvariantCulture)); break;
                    default: w.WriteString("value", p.Value as string ?? ""); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }
}
