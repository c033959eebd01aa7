/*
 * Checks that GameEventDataJsonSerializer brings a record back with equal fields and the same
 * runtime type of parameter value, and that it refuses malformed input. One theory sends many
 * kinds of value through Serialize and Deserialize; the other tests feed handwritten JSON to the
 * reading side, where an enum whose type cannot be loaded falls back to its name.
 */
using System.Text;
using Tavrin.Analytics.EventLogging.Client.Storage;
using Tavrin.Analytics.EventLogging.Shared;

namespace Analytics.Tests;

public class SerializerTests
{
    public enum Tier { Low, High }

    [Flags]
    public enum Kinds { None = 0, A = 1, B = 2 }

    /// <summary>
    /// Includes edge cases: range limits, NaN and infinity, sub-millisecond ticks, a non-UTC
    /// offset, combined flags, and (Tier)7, which has no name and so cannot be restored by one.
    /// </summary>
    public static TheoryData<object?> Values => new()
    {
        null, "text with \"quotes\" and 한글", "", true, 0, -7, int.MaxValue, long.MinValue, 0.1, double.NaN,
        double.PositiveInfinity, 1.5f, 12.345m, (short)-3, (ushort)3, (byte)200, (sbyte)-100, 4_000_000_000u,
        ulong.MaxValue, 'x', new DateTime(2024, 5, 1, 1, 2, 3, DateTimeKind.Utc).AddTicks(4567),
        new DateTimeOffset(2024, 5, 1, 1, 2, 3, TimeSpan.FromHours(9)), Guid.Parse("0f8fad5b-d9cb-469f-a165-70867728950e"),
        TimeSpan.FromMilliseconds(1234.5), Tier.High, Kinds.A | Kinds.B, (Tier)7, LoggerOptions.Kafka,
    };

    [Theory, MemberData(nameof(Values))]
    public async Task A_record_round_trips_field_for_field(object? value)
    {
        var record = new GameEventLogData("ad_show",
            [new EventLogParam("v", value), new EventLogParam("network_status", 1), new EventLogParam("event_sequence", 5)],
            [new EventLogItemTrace("coin", 3, 1, long.MaxValue, -2)],
            new EventLogConfig("42", "PROD", "client", "1"),
            new EventLogUserProperty("u", "1.0", "Linux", "KR", "2024-05-01T12:34:56.7890123Z"),
            LoggerOptions.Console | LoggerOptions.Kafka);
        var back = await GameEventDataJsonSerializer.Instance.Deserialize(await GameEventDataJsonSerializer.Instance.Serialize(record));
        Assert.Equal(record, back);
        // Pins the runtime type as well, so that a short -3 returning as an int -3 is caught.
        Assert.Equal(value?.GetType(), back.ParamList[0].value?.GetType());
    }

    [Fact]
    public void An_enum_of_a_type_that_is_not_loaded_comes_back_as_its_name()
    {
        var json = """{"v":1,"EventName":"e","ParamList":[{"name":"tier","kind":"enum","value":"High","type":"Gone.Tier, Gone.Assembly"}]}""";
        var back = GameEventDataJsonSerializer.DeserializeFromBytes(Encoding.UTF8.GetBytes(json));
        Assert.Equal("High", back.ParamList[0].value);
    }

    /// <summary>
    /// In order: an unknown kind, a non-numeric int beside a $type entry, an enum type that is no
    /// enum, an undefined enum name, another version, a missing EventName, a JSON null and cut-off
    /// JSON.
    /// </summary>
    [Theory]
    [InlineData("""{"v":1,"EventName":"e","ParamList":[{"name":"p","kind":"System.IO.FileInfo, System.IO","value":"/etc/passwd"}]}""")]
    [InlineData("""{"v":1,"EventName":"e","ParamList":[{"$type":"System.IO.FileInfo, System.IO","name":"p","kind":"int","value":"x"}]}""")]
    [InlineData("""{"v":1,"EventName":"e","ParamList":[{"name":"p","kind":"enum","value":"x","type":"System.IO.FileInfo, System.Private.CoreLib"}]}""")]
    [InlineData("""{"v":1,"EventName":"e","ParamList":[{"name":"p","kind":"enum","value":"Nope","type":"System.DayOfWeek, System.Private.CoreLib"}]}""")]
    [InlineData("""{"v":2,"EventName":"e"}""")]
    [InlineData("""{"v":1}""")]
    [InlineData("null")]
    [InlineData("{")]
    public async Task Files_naming_types_or_otherwise_malformed_are_rejected(string json)
    {
        // Accepts an exception of any type, thrown directly or through the task.
        var error = await Record.ExceptionAsync(() => GameEventDataJsonSerializer.Instance.Deserialize(Encoding.UTF8.GetBytes(json)));
        Assert.NotNull(error);
    }
}
