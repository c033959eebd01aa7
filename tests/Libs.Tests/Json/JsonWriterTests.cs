/*
 * Pins the exact text that JToken trees write: layout, number form, escaping and the cases that
 * must be refused. Most tests build a tree by hand and compare ToJson, the compact form, or
 * ToString, the indented form, with a literal. The round-trip tests instead feed the written text
 * back to JToken.Parse, so they depend on the reader as well. OddToken gives the writer a token
 * type it does not know.
 */
using Tavrin.Scripting.Json;

namespace Libs.Tests.Json;

public class JsonWriterTests
{
    /// <summary>
    /// Builds a new tree on each call. The array inside the object makes the indented form go two
    /// levels deep.
    /// </summary>
    private static JObject Sample() => new(new[]
    {
        new JProperty("a", new JNumber(1)),
        new JProperty("b", new JArray(new JToken[] { JBool.True, JNull.Shared })),
    });

    [Fact]
    public void Compact_and_indented_forms()
    {
        Assert.Equal("{\"a\":1,\"b\":[true,null]}", Sample().ToJson());
        Assert.Equal("{\n  \"a\": 1,\n  \"b\": [\n    true,\n    null\n  ]\n}", Sample().ToString());
        // A property written on its own has no braces around it; with writeIndent, the only change
        // at this level is the space after the colon.
        Assert.Equal("\"a\":1", Sample().properties[0].ToJson());
        Assert.Equal("\"a\": 1", Sample().properties[0].ToJson(writeIndent: true));
    }

    [Fact]
    public void Empty_containers_stay_on_one_line_when_indenting()
    {
        Assert.Equal("[]", new JArray(Array.Empty<JToken>()).ToString());
        Assert.Equal("{}", new JObject(Array.Empty<JProperty>()).ToString());
    }

    [Fact]
    public void Deep_indentation_repeats_the_longest_indent()
    {
        JToken token = new JNumber(0);
        for (int i = 0; i < 20; i++) token = new JArray(new[] { token });
        string[] lines = token.ToString().Split('\n');
        Assert.Equal(new string(' ', 40) + "0", lines[20]);
        Assert.Equal(new string(' ', 38) + "]", lines[21]);
    }

    /// <summary>
    /// The cases sit on both sides of each switch to exponent form: 999999999999999 stays plain
    /// while 1E+15 does not, and 0.0001 stays plain while 0.00001 becomes 1E-05. Negative zero must
    /// keep its sign.
    /// </summary>
    [Theory]
    [InlineData(1.0, "1")]
    [InlineData(-0.0, "-0")]
    [InlineData(0.1, "0.1")]
    [InlineData(1.0 / 3, "0.3333333333333333")]
    [InlineData(0.1 + 0.2, "0.30000000000000004")]
    [InlineData(1234567890123456.8, "1.2345678901234568E+15")]
    [InlineData(-1e16, "-1E+16")]
    [InlineData(123456789012345680.0, "1.2345678901234568E+17")]
    [InlineData(double.MaxValue, "1.7976931348623157E+308")]
    [InlineData(double.Epsilon, "5E-324")]
    [InlineData(1e20, "1E+20")]
    [InlineData(1e15, "1E+15")]
    [InlineData(999999999999999.0, "999999999999999")]
    [InlineData(0.00001, "1E-05")]
    [InlineData(0.0001, "0.0001")]
    [InlineData(-123456.75, "-123456.75")]
    [InlineData(1.5e-300, "1.5E-300")]
    public void Numbers_are_written_in_their_shortest_round_trip_form(double value, string expected)
    {
        Assert.Equal(expected, new JNumber(value).ToJson());
        // The same number is written as the root and inside an array, so both ways into the writer
        // must agree.
        Assert.Equal("[" + expected + "]", new JArray(new JToken[] { new JNumber(value) }).ToJson());
    }

    [Fact]
    public void Every_finite_double_reads_back_unchanged()
    {
        // The fixed seed repeats the same sequence, so a failing value can be found again.
        var random = new Random(7);
        // Starts with the extremes and with values near a change of form. Doubles just below 1e17
        // are 16 apart, so 1e17 - 16 is the neighbour right under it.
        var values = new List<double> { double.MaxValue, double.MinValue, double.Epsilon, -double.Epsilon, 1e15, 1e17 - 16, 0.1 };
        Span<byte> bits = stackalloc byte[8];
        while (values.Count < 20000)
        {
            random.NextBytes(bits);
            double d = BitConverter.ToDouble(bits);
            // Random bits reach every exponent but also form NaN and infinities, which the writer
            // refuses, so those are dropped.
            if (double.IsFinite(d)) values.Add(d);
            // Adds a value of more ordinary size in each round, with a power of ten from -20 to
            // 24, since the upper bound of Next is exclusive.
            values.Add(random.NextDouble() * Math.Pow(10, random.Next(-20, 25)));
        }
        foreach (double value in values)
        {
            foreach (string json in new[] { new JNumber(value).ToJson(), new JArray(new JToken[] { new JNumber(value) }).ToJson() })
            {
                var back = JToken.Parse(json);
                double read = back is JArray a ? ((JNumber)a[0]).RawValue : ((JNumber)back).RawValue;
                // Compares bits because == treats 0.0 and -0.0 as equal and would hide a lost
                // sign.
                Assert.True(BitConverter.DoubleToInt64Bits(value) == BitConverter.DoubleToInt64Bits(read), $"{value:R} -> {json} -> {read:R}");
            }
        }
    }

    /// <summary>
    /// The cases with a format show that a custom format does not get round the refusal. Each value
    /// is tried both as the root and nested in an object and an array.
    /// </summary>
    [Theory]
    [InlineData(double.NaN, null)]
    [InlineData(double.PositiveInfinity, null)]
    [InlineData(double.NegativeInfinity, null)]
    [InlineData(double.NaN, "0.00")]
    [InlineData(double.PositiveInfinity, "0.00")]
    public void A_non_finite_number_is_refused_instead_of_written_as_a_bare_word(double value, string? numberFormat)
    {
        var number = new JNumber(value);
        var nested = new JObject(new[] { new JProperty("a", new JArray(new JToken[] { number })) });
        Assert.Throws<InvalidOperationException>(() => number.ToJson(numberFormat: numberFormat));
        Assert.Throws<InvalidOperationException>(() => nested.ToJson(numberFormat: numberFormat));
        Assert.Throws<InvalidOperationException>(() => nested.ToString());
    }

    [Fact]
    public void A_number_format_is_applied_in_the_invariant_culture()
    {
        var previous = Thread.CurrentThread.CurrentCulture;
        // German writes a decimal comma. If the thread's culture leaked in, 1.5 would come out as
        // 1,50, which inside an array reads as two elements.
        Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            Assert.Equal("[1.50,1234.57]", new JArray(new JToken[] { new JNumber(1.5), new JNumber(1234.5678) }).ToJson(numberFormat: "0.00"));
            Assert.Equal("0.5", new JNumber(0.5).ToJson());
        }
        finally
        {
            // The culture belongs to the thread, not to the test, so it has to go back even after
            // a failed assertion or later code on this thread would inherit it.
            Thread.CurrentThread.CurrentCulture = previous;
        }
    }

    [Theory]
    [InlineData("é/", false, false, "\"é/\"")]
    [InlineData("é/", true, false, "\"\\u00E9/\"")]
    [InlineData("é/", false, true, "\"é\\/\"")]
    [InlineData("🎵", true, false, "\"\\uD83C\\uDFB5\"")]
    [InlineData("q\"b\\s\bt\tn\nf\fr\r", false, false, "\"q\\\"b\\\\s\\bt\\tn\\nf\\fr\\r\"")]
    [InlineData("\u0001\u007f", true, false, "\"\u0001\u007f\"")]
    [InlineData("", false, false, "\"\"")]
    public void Strings_are_escaped(string value, bool escapeUnicode, bool escapeSlash, string expected)
    {
        Assert.Equal(expected, JString.ConvertToJsonString(value, escapeUnicode, escapeSlash));
        Assert.Equal(expected, new JString(value).ToJson(false, null, escapeUnicode, escapeSlash));
    }

    [Fact]
    public void Keys_are_escaped_like_values()
    {
        // The value needs no escaping, so the escapes in the expected text can come only from the
        // key.
        var obj = new JObject(new[] { new JProperty("k/é", new JString("v")) });
        Assert.Equal("{\"k\\/\\u00E9\":\"v\"}", obj.ToJson(false, null, true, true));
    }

    [Fact]
    public void Writer_failures_are_raised()
    {
        Assert.Throws<ArgumentNullException>(() => new JArray(new JToken[] { new JString(null!) }).ToJson());
        // The token sits inside an array because its own ToJson returns "?" and does not throw;
        // the exception must come from the array's writer meeting its Type.
        var ex = Assert.Throws<InvalidOperationException>(() => new JArray(new JToken[] { new OddToken() }).ToJson());
        Assert.Equal("Can't serialize unknown type. (99)", ex.Message);
    }

    [Fact]
    public void A_tree_nested_beyond_the_stack_fails_cleanly()
    {
        JToken token = JNull.Shared;
        // Built from the inside out in a loop, so making the million levels needs no recursion;
        // only writing them does. The writer must raise an exception that can be caught, as a real
        // stack overflow would end the test process.
        for (int i = 0; i < 1_000_000; i++) token = new JArray(new[] { token });
        Assert.Throws<InsufficientExecutionStackException>(() => token.ToJson());
    }

    [Fact]
    public void Parse_and_write_round_trip()
    {
        // Already in the writer's own form, such as 1E+20 and no spaces, because the result is
        // compared as text and not by value.
        const string json = "{\"s\":\"a\\\"b\",\"n\":[1,-2.5,1E+20],\"o\":{\"t\":true,\"f\":false,\"z\":null},\"e\":[],\"d\":{}}";
        Assert.Equal(json, JToken.Parse(json).ToJson());
        // Goes through the indented form as well: its line breaks and spaces must vanish in the
        // parse without changing the tree.
        Assert.Equal(json, JToken.Parse(JToken.Parse(json).ToString()).ToJson());
    }

    private sealed class OddToken : JToken
    {
        public override JTokenType Type => (JTokenType)99;

        public override string ToJson(bool writeIndent = false, string? numberFormat = null, bool escapeUnicode = false, bool escapeSlash = false) => "?";
    }
}
