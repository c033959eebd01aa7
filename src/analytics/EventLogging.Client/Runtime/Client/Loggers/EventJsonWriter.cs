/*
 * Turns one event into compact JSON, as UTF-8 bytes or as a string decoded from those bytes, so
 * both forms have the same content. ToUtf8 reuses a buffer and a writer kept per thread, lets
 * Write emit the whole object, and returns a copy. Write fixes the property order and passes each
 * parameter value to WriteValue, which picks the JSON type from the runtime type. Callers on
 * different threads need no lock, because they share no buffer.
 */
using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Tavrin.Analytics.EventLogging.Shared;

namespace Tavrin.Analytics.EventLogging.Client;

/// <summary>
/// The JSON form of one event as loggers send it: the parameters as an ordered list of name/value
/// pairs (order matters: "network_status" and "event_sequence" come last), values as JSON numbers,
/// strings and booleans; enums by name.
/// </summary>
public static class EventJsonWriter
{
    /// <summary>
    /// An initializer on a thread-static field would run for one thread only, so both fields start
    /// null and are created on first use in each thread.
    /// </summary>
    [ThreadStatic] private static ArrayBufferWriter<byte>? _buffer;
    [ThreadStatic] private static Utf8JsonWriter? _writer;

    public static byte[] ToUtf8(string eventName, EventLogParam[] eventLogParams, EventLogItemTrace[] itemTraces,
        EventLogConfig config, EventLogUserProperty userProperty)
    {
        var buffer = _buffer ??= new ArrayBufferWriter<byte>(512);
        // Drops the previous event's bytes but keeps the grown capacity.
        buffer.ResetWrittenCount();
        var writer = _writer ??= new Utf8JsonWriter(buffer);
        // Also clears the nesting state left behind if an earlier event threw halfway through.
        writer.Reset(buffer);
        Write(writer, eventName, eventLogParams, itemTraces, config, userProperty);
        // The writer holds back output until flushed; without this the buffer would lack some or
        // all of the event.
        writer.Flush();
        // Copied because the next event on this thread overwrites the buffer, while a caller such
        // as the Kafka producer may still hold the array.
        return buffer.WrittenSpan.ToArray();
    }

    public static string ToJson(string eventName, EventLogParam[] eventLogParams, EventLogItemTrace[] itemTraces,
        EventLogConfig config, EventLogUserProperty userProperty) =>
        System.Text.Encoding.UTF8.GetString(ToUtf8(eventName, eventLogParams, itemTraces, config, userProperty));

    public static void Write(Utf8JsonWriter w, string eventName, EventLogParam[] eventLogParams,
        EventLogItemTrace[] itemTraces, EventLogConfig config, EventLogUserProperty userProperty)
    {
        w.WriteStartObject();
        w.WriteString("EventName", eventName);
        w.WriteStartArray("ParamList");
        // A null array is written as an empty JSON list, so the property is present either way.
        foreach (var p in eventLogParams ?? [])
        {
            // One object per pair, rather than one keyed by name, keeps the order and lets a
            // repeated name appear twice.
            w.WriteStartObject();
            w.WriteString("name", p.name);
            w.WritePropertyName("value");
            WriteValue(w, p.value);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray("ItemTraceList");
        foreach (var t in itemTraces ?? [])
        {
            w.WriteStartObject();
            w.WriteString("label", t.label);
            w.WriteNumber("id", t.id);
            w.WriteNumber("type", t.type);
            w.WriteNumber("before", t.before);
            w.WriteNumber("after", t.after);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartObject("Config");
        w.WriteString("GameId", config.GameId);
        w.WriteString("Env", config.Env);
        w.WriteString("SenderType", config.SenderType);
        w.WriteString("LogApiVersion", config.LogApiVersion);
        w.WriteEndObject();
        w.WriteStartObject("UserProperty");
        w.WriteString("UserId", userProperty.UserId);
        w.WriteString("Version", userProperty.Version);
        w.WriteString("Os", userProperty.Os);
        w.WriteString("Country", userProperty.Country);
        w.WriteString("Time", userProperty.Time);
        w.WriteEndObject();
        w.WriteEndObject();
    }

    private static void WriteValue(Utf8JsonWriter w, object? value)
    {
        // Case order matters: finite numbers are tested before the plain double and float cases,
        // and Enum before IFormattable, which enums also implement.
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case double d when double.IsFinite(d): w.WriteNumberValue(d); break;
            case float f when float.IsFinite(f): w.WriteNumberValue(f); break;
            // Only NaN and the infinities get here. JSON has no number for them and the writer
            // would throw, so double.NaN becomes the string "NaN".
            case double d: w.WriteStringValue(d.ToString(CultureInfo.InvariantCulture)); break;
            case float f: w.WriteStringValue(f.ToString(CultureInfo.InvariantCulture)); break;
            case decimal m: w.WriteNumberValue(m); break;
            case short s16: w.WriteNumberValue(s16); break;
            case ushort u16: w.WriteNumberValue(u16); break;
            case byte u8: w.WriteNumberValue(u8); break;
            case sbyte s8: w.WriteNumberValue(s8); break;
            case uint u32: w.WriteNumberValue(u32); break;
            case ulong u64: w.WriteNumberValue(u64); break;
            // "O" is the round-trip format: it keeps seven fractional digits and the UTC or offset
            // mark, which the general IFormattable case would lose.
            case DateTime dt: w.WriteStringValue(dt.ToString("O", CultureInfo.InvariantCulture)); break;
            case DateTimeOffset dto: w.WriteStringValue(dto.ToString("O", CultureInfo.InvariantCulture)); break;
            case Enum e: w.WriteStringValue(e.ToString()); break;
            // Covers types such as Guid and TimeSpan; the invariant culture keeps the text the
            // same on every machine.
            case IFormattable f: w.WriteStringValue(f.ToString(null, CultureInfo.InvariantCulture)); break;
            default: w.WriteStringValue(value.ToString()); break;
        }
    }
}
