/*
 * Covers narrow branches of JToken.Parse and of the ToJson and ToString writers: digit ranges,
 * white space, escapes, number formats and very deep trees. Reader tests parse a short text and
 * compare the raw value or the error; writer tests build tokens directly, so a reader fault cannot
 * hide a writer fault. The tests share no state.
 */
using Tavrin.Scripting.Json;

namespace Libs.Tests.Json;

/// <summary>Reader and writer cases that single injected faults showed no other test to cover.</summary>
public class JsonEdgeTests
{
    [Fact]
    public void Numbers_with_every_leading_digit_parse()
    {
        // The last number is beyond the range where a double holds each integer exactly, so both
        // sides are compared after rounding to the nearest double.
        var array = JToken.Parse("[0,1,2,3,4,5,6,7,8,9,90,9.5,-9,987654321012345678]");
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 90, 9.5, -9, 987654321012345678d },
            array.Select(t => ((JNumber)t).RawValue));
    }

    [Fact]
    public void Carriage_returns_are_skipped_as_white_space()
        => Assert.Equal(2, JToken.Parse("\r[\r1\r,\r2\r]\r").Count);

    [Theory]
    [InlineData("\u0001[1]", '\u0001')]
    [InlineData("\0", '\0')]
    [InlineData("[1 é]", 'é')]
    public void Characters_that_are_not_white_space_are_not_skipped(string json, char bad)
    {
        var e = Assert.Throws<JsonParseException>(() => JToken.Parse(json));
        Assert.Equal($"'{bad}' <- 파싱할 수 없는 문자가 등장했습니다.", e.Message);
    }

    /// <summary>
    /// An octal escape takes at most three digits: \1234 is \123, which is 83 or 'S', followed by a
    /// plain '4'. A control escape counts letters from 1 in either case, so \ca gives 1 and \cZ
    /// gives 26.
    /// </summary>
    [Theory]
    [InlineData(@"""\7""", "\u0007")]
    [InlineData(@"""\101""", "A")]
    [InlineData(@"""\1234""", "S4")]
    [InlineData(@"""\ca\cZ""", "\u0001\u001a")]
    [InlineData(@"""\—""", "—")]
    public void Octal_control_and_symbol_escapes(string json, string expected)
        => Assert.Equal(expected, ((JString)JToken.Parse(json)).RawValue);

    /// <summary>
    /// The backquote sits just before 'a' in ASCII and 8 is the first digit that is not octal, so
    /// both cases test the edge of an accepted range.
    /// </summary>
    [Theory]
    [InlineData(@"""\c`""")]
    [InlineData(@"""\8""")]
    public void Bad_escapes_are_argument_errors(string json)
        => Assert.ThrowsAny<ArgumentException>(() => JToken.Parse(json));

    [Theory]
    [InlineData("\b", "\\b")]
    [InlineData("\t", "\\t")]
    [InlineData("\n", "\\n")]
    [InlineData("\f", "\\f")]
    [InlineData("\r", "\\r")]
    [InlineData("\\", "\\\\")]
    [InlineData("\"", "\\\"")]
    public void A_string_of_one_special_character_is_escaped(string value, string escaped)
    {
        // Escaping non-ASCII takes another scan; both must escape these.
        Assert.Equal("\"" + escaped + "\"", new JString(value).ToJson());
        Assert.Equal("\"" + escaped + "\"", new JString(value).ToJson(escapeUnicode: true));
    }

    [Fact]
    public void The_first_character_past_ascii_is_escaped_with_escape_unicode()
        => Assert.Equal("\"\\u0080\"", new JString("\u0080").ToJson(escapeUnicode: true));

    /// <summary>
    /// Fifteen digits are still written in full, while -1e15 has sixteen and switches to the
    /// exponent form.
    /// </summary>
    [Theory]
    [InlineData(-1e20, "-1E+20")]
    [InlineData(-1e15, "-1E+15")]
    [InlineData(-999999999999999.0, "-999999999999999")]
    public void Large_negative_numbers_use_the_exponent_form_from_sixteen_digits(double value, string text)
        => Assert.Equal(text, new JNumber(value).ToJson());

    [Fact]
    public void ToString_indents_but_escapes_neither_unicode_nor_slash()
    {
        var tree = new JArray(new JToken[] { new JString("é/") });
        Assert.Equal("[\n  \"é/\"\n]", tree.ToString());
    }

    [Fact]
    public void Setting_a_property_value_to_null_stores_json_null()
    {
        var property = new JProperty("a", new JNumber(1));
        property.PropertyValue = null!;
        Assert.Same(JNull.Shared, property.PropertyValue);
        Assert.Equal("{\"a\":null}", new JObject(new[] { property }).ToJson());
        property.PropertyValue = JBool.True;
        Assert.Equal("{\"a\":true}", new JObject(new[] { property }).ToJson());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Writing_containers_nested_too_deep_for_the_stack_fails_cleanly(bool objects)
    {
        // The tree is built in a loop from the inside out, since parsing text nested this deep
        // would be refused. The writer must raise a catchable exception, because a real stack
        // overflow would end the whole test process.
        JToken tree = new JNumber(1);
        for (int i = 0; i < 200_000; i++)
            tree = objects ? new JObject(new[] { new JProperty("a", tree) }) : new JArray(new[] { tree });
        Assert.Throws<InsufficientExecutionStackException>(() => tree.ToJson());
    }
}
