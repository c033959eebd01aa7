/*
 * Converts one analytics event to a versioned UTF-8 JSON document and back. On the way out,
 * SerializeToBytes copies the event into the nested Stored types, with ToStored turning each
 * parameter value into a kind tag plus text; DeserializeFromBytes checks the version and event
 * name, then rebuilds the event, with FromStored parsing the text according to its tag. Enum
 * parameters take an extra step through ToEnum and ResolveLoadedEnum, which look the type up by
 * its stored name. The task-returning methods wrap the static ones, and no state is kept between
 * calls.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Tavrin.Analytics.EventLogging.Shared;

namespace Tavrin.Analytics.EventLogging.Client.Storage;

/// <summary>
/// Event files as UTF-8 JSON. A parameter value is written with a tag for its kind, from a fixed set,
/// so it reads back as the same value type. Enum values keep their type's name and come back as that
/// enum, so a stored event reaches the loggers as it would have at once; a type name read from a file
/// is only ever matched against enum types of assemblies already loaded (nothing is loaded or run
/// for it). Other objects are kept by their invariant text.
/// </summary>
public sealed class GameEventDataJsonSerializer : IGameEventDataSerializable
{
    /// <summary>
    /// Written as "v" and compared for equality on reading, so raising it makes files already
    /// stored under the old number unreadable unless the check also accepts that number.
    /// </summary>
    public const int FormatVersion = 1;

    public static readonly GameEventDataJsonSerializer Instance = new();

    public Task<byte[]> Serialize(GameEventLogData data) => Task.FromResult(SerializeToBytes(data));

    /// <summary>
    /// Parsing happens before the method returns, but a failure is delivered as a faulted task, so
    /// callers meet malformed JSON or a bad value when they await.
    /// </summary>
    public Task<GameEventLogData> Deserialize(byte[] bytes)
    {
        try
        {
            return Task.FromResult(DeserializeFromBytes(bytes));
        }
        catch (Exception e)
        {
            return Task.FromException<GameEventLogData>(e);
        }
    }

    public static byte[] SerializeToBytes(GameEventLogData data)
    {
        // A null list is stored as an empty one. GameEventLogData equality treats the two alike,
        // so the round trip still compares equal.
        var file = new EventFile
        {
            v = FormatVersion,
            EventName = data.EventName,
            ParamList = Array.ConvertAll(data.ParamList ?? [], ToStored),
            ItemTraceList = Array.ConvertAll(data.ItemTraceList ?? [], t => new StoredTrace
            {
                label = t.label, id = t.id, type = t.type, before = t.before, after = t.after,
            }),
            Config = new StoredConfig
            {
                GameId = data.Config.GameId, Env = data.Config.Env,
                SenderType = data.Config.SenderType, LogApiVersion = data.Config.LogApiVersion,
            },
            UserProperty = new StoredUserProperty
            {
                UserId = data.UserProperty.UserId, Version = data.UserProperty.Version, Os = data.UserProperty.Os,
                Country = data.UserProperty.Country, Time = data.UserProperty.Time,
            },
            LoggerOptions = (int)data.LoggerOptions,
        };
        // The generated context describes EventFile and the types reachable from its properties,
        // so a new stored type has to be reachable from there to be covered.
        return JsonSerializer.SerializeToUtf8Bytes(file, EventFileJsonContext.Default.EventFile);
    }

    public static GameEventLogData DeserializeFromBytes(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        // Malformed JSON throws JsonException here; the JSON literal null parses to a null object
        // and is rejected as empty.
        var file = JsonSerializer.Deserialize(bytes, EventFileJsonContext.Default.EventFile)
                   ?? throw new InvalidDataException("The event file is empty.");
        // A document without "v" reads as 0 and is refused here too.
        if (file.v != FormatVersion) throw new InvalidDataException($"Unsupported event file version {file.v}.");
        if (file.EventName is null) throw new InvalidDataException("The event file has no event name.");
        // A missing section is tolerated: its strings come back as null instead of failing the
        // whole event.
        var config = file.Config ?? new StoredConfig();
        var user = file.UserProperty ?? new StoredUserProperty();
        return new GameEventLogData(
            file.EventName,
            Array.ConvertAll(file.ParamList ?? [], FromStored),
            Array.ConvertAll(file.ItemTraceList ?? [], t => new EventLogItemTrace(t.label!, t.id, t.type, t.before, t.after)),
            new EventLogConfig(config.GameId!, config.Env!, config.SenderType!, config.LogApiVersion!),
            new EventLogUserProperty(user.UserId!, user.Version!, user.Os!, user.Country!, user.Time!),
            (LoggerOptions)file.LoggerOptions);
    }

    /// <summary>
    /// Each kind written here needs a case in FromStored that parses the same format, or the stored
    /// event can't be read back.
    /// </summary>
    private static StoredParam ToStored(EventLogParam p)
    {
        // Order matters in the switch: the numeric, date and enum types are IFormattable as well,
        // so their arms must precede that one or they would be stored as plain strings. The
        // invariant culture keeps 1.5 as "1.5" on a machine that uses a decimal comma.
        var inv = CultureInfo.InvariantCulture;
        (string kind, string? text) = p.value switch
        {
            null => ("null", null),
            string s => ("string", s),
            bool b => ("bool", b ? "true" : "false"),
            int i => ("int", i.ToString(inv)),
            long l => ("long", l.ToString(inv)),
            double d => ("double", d.ToString("R", inv)),
            float f => ("float", f.ToString("R", inv)),
            decimal m => ("decimal", m.ToString(inv)),
            short s16 => ("short", s16.ToString(inv)),
            ushort u16 => ("ushort", u16.ToString(inv)),
            byte u8 => ("byte", u8.ToString(inv)),
            sbyte s8 => ("sbyte", s8.ToString(inv)),
            uint u32 => ("uint", u32.ToString(inv)),
            ulong u64 => ("ulong", u64.ToString(inv)),
            char c => ("char", c.ToString()),
            DateTime dt => ("datetime", dt.ToString("O", inv)),
            DateTimeOffset dto => ("datetimeoffset", dto.ToString("O", inv)),
            Guid g => ("guid", g.ToString("D")),
            TimeSpan ts => ("timespan", ts.ToString("c", inv)),
            Enum e => ("enum", e.ToString()),
            IFormattable f => ("string", f.ToString(null, inv)),
            var o => ("string", o.ToString()),
        };
        // The "enum" tag alone can't say which enum it was, so the type travels beside it; for
        // other kinds it is null and left out of the JSON.
        string? type = p.value is Enum ? EnumTypeName(p.value.GetType()) : null;
        return new StoredParam { name = p.name, kind = kind, value = text, type = type };
    }

    /// <summary>
    /// Only the simple assembly name is kept, without version or key, so the stored name still
    /// matches after the assembly's version changes.
    /// </summary>
    private static string EnumTypeName(Type type) => type.FullName + ", " + type.Assembly.GetName().Name;

    /// <summary>
    /// The enum value a stored name stands for; its name when the type is not loaded (an event from
    /// an older build). A stored type that is loaded but not an enum makes the file unreadable.
    /// </summary>
    private static object ToEnum(StoredParam p)
    {
        string name = p.value ?? throw new InvalidDataException($"Parameter \"{p.name}\" has no value.");
        // The fallback yields a string, so saving that event again stores kind "string" and the
        // enum type is gone.
        if (ResolveLoadedEnum(p.type) is not { } type) return name;
        // Parse accepts what Enum.ToString produces: a name, a comma-separated flag list, or a
        // number. LoggerOptions 1025 is stored as "Console, Kafka" and parses back to 1025. A name
        // the enum no longer defines throws, and the event fails to load.
        return Enum.Parse(type, name);
    }

    private static Type? ResolveLoadedEnum(string? typeName)
    {
        // The assembly name follows the last comma. A null type or one without a comma gives -1,
        // and an empty type name gives 0; both count as unresolved.
        int comma = typeName?.LastIndexOf(',') ?? -1;
        if (comma <= 0) return null;
        string fullName = typeName![..comma].Trim(), assemblyName = typeName[(comma + 1)..].Trim();
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.GetName().Name != assemblyName) continue;
            var type = assembly.GetType(fullName, throwOnError: false);
            // Several loaded assemblies can share a simple name, so the search goes on when one
            // lacks the type.
            if (type == null) continue;
            // "System.String, System.Private.CoreLib" would be found but stops here with an
            // exception.
            return type.IsEnum ? type : throw new InvalidDataException($"Parameter type \"{typeName}\" is not an enum.");
        }
        return null;
    }

    private static EventLogParam FromStored(StoredParam p)
    {
        var inv = CultureInfo.InvariantCulture;
        // Missing text becomes "", which the parsers reject as badly formatted. The "string" case
        // reads p.value itself, because there an empty string is valid and only null is an error.
        string t = p.value ?? "";
        // Number styles mirror the written forms: Float allows the exponent in "1E+20", and Number
        // suits decimals, whose trailing zeros survive ("1.50" stays 1.50). RoundtripKind keeps a
        // DateTime's UTC, local or unspecified kind. Out-of-range text such as "300" for a byte
        // throws OverflowException.
        object? value = p.kind switch
        {
            "null" => null,
            "string" => p.value ?? throw new InvalidDataException($"Parameter \"{p.name}\" has no value."),
            "enum" => ToEnum(p),
            "bool" => bool.Parse(t),
            "int" => int.Parse(t, NumberStyles.Integer, inv),
            "long" => long.Parse(t, NumberStyles.Integer, inv),
            "double" => double.Parse(t, NumberStyles.Float, inv),
            "float" => float.Parse(t, NumberStyles.Float, inv),
            "decimal" => decimal.Parse(t, NumberStyles.Number, inv),
            "short" => short.Parse(t, NumberStyles.Integer, inv),
            "ushort" => ushort.Parse(t, NumberStyles.Integer, inv),
            "byte" => byte.Parse(t, NumberStyles.Integer, inv),
            "sbyte" => sbyte.Parse(t, NumberStyles.Integer, inv),
            "uint" => uint.Parse(t, NumberStyles.Integer, inv),
            "ulong" => ulong.Parse(t, NumberStyles.Integer, inv),
            "char" => t.Length == 1 ? t[0] : throw new InvalidDataException($"Parameter \"{p.name}\" is not one character."),
            "datetime" => DateTime.Parse(t, inv, DateTimeStyles.RoundtripKind),
            "datetimeoffset" => DateTimeOffset.Parse(t, inv, DateTimeStyles.RoundtripKind),
            "guid" => Guid.ParseExact(t, "D"),
            "timespan" => TimeSpan.ParseExact(t, "c", inv),
            _ => throw new InvalidDataException($"Parameter \"{p.name}\" has an unknown kind \"{p.kind}\"."),
        };
        return new EventLogParam(p.name!, value);
    }

    /// <summary>
    /// Property names here and in the types below are the JSON keys, matched case-sensitively.
    /// Renaming one makes existing files read as null or 0 for it while the version check still
    /// passes.
    /// </summary>
    internal sealed class EventFile
    {
        public int v { get; set; }
        public string? EventName { get; set; }
        public StoredParam[]? ParamList { get; set; }
        public StoredTrace[]? ItemTraceList { get; set; }
        public StoredConfig? Config { get; set; }
        public StoredUserProperty? UserProperty { get; set; }
        /// <summary>
        /// Stored as the raw number, so combined flags and undefined bits come back unchanged.
        /// </summary>
        public int LoggerOptions { get; set; }
    }

    /// <summary>
    /// The value is text for each kind, so double.NaN can be stored although JSON numbers have no
    /// form for it.
    /// </summary>
    internal sealed class StoredParam
    {
        public string? name { get; set; }
        public string? kind { get; set; }
        public string? value { get; set; }
        /// <summary>For an enum: "Namespace.Type, Assembly".</summary>
        [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
        public string? type { get; set; }
    }

    internal sealed class StoredTrace
    {
        public string? label { get; set; }
        public int id { get; set; }
        public int type { get; set; }
        public long before { get; set; }
        public long after { get; set; }
    }

    internal sealed class StoredConfig
    {
        public string? GameId { get; set; }
        public string? Env { get; set; }
        public string? SenderType { get; set; }
        public string? LogApiVersion { get; set; }
    }

    internal sealed class StoredUserProperty
    {
        public string? UserId { get; set; }
        public string? Version { get; set; }
        public string? Os { get; set; }
        public string? Country { get; set; }
        public string? Time { get; set; }
    }
}

[JsonSourceGenerationOptions(GenerationMode = JsonSourceGenerationMode.Default,
    DefaultIgnoreCondition = JsonIgnoreCondition.Never)]
[JsonSerializable(typeof(GameEventDataJsonSerializer.EventFile))]
internal sealed partial class EventFileJsonContext : JsonSerializerContext;
