/*
 * Fixes what JToken.Parse accepts, what it returns and how it fails, including where it is looser
 * than standard JSON. Most tests feed it a short text and check the resulting token or the exact
 * exception type and message, so a changed message breaks them even if the input is still
 * rejected. The last two tests call token members and container constructors directly, without the
 * reader.
 */
using Tavrin.Scripting.Json;

namespace Libs.Tests.Json;

public class JsonReaderTests
{
    [Fact]
    public void Commas_are_optional_and_trailing_text_is_ignored()
    {
        // The missing comma between 2 and 3 still separates two elements, and the comma before the
        // bracket adds none. Parsing stops once the first value is complete, so even an unclosed
        // brace after it raises no error.
        var array = JToken.Parse("[1, 2 3,]   and more words");
        Assert.Equal(JTokenType.Array, array.Type);
        Assert.Equal(new[] { 1.0, 2.0, 3.0 }, array.Select(t => ((JNumber)t).RawValue));

        var obj = JToken.Parse("{\"a\":1} trailing {garbage");
        Assert.Equal(1.0, (double)(JNumber)obj["a"]);
        Assert.Equal(1, obj.Count);
    }

    /// <summary>
    /// Some cases depend on where the reader stops. In the second unterminated string the final
    /// quote is escaped and so does not close it. Text that ends right after a key reports the
    /// missing colon, but text that ends after the colon reports the end of the file. Numbers too
    /// large for a double, such as 1e400, are rejected rather than read as infinity.
    /// </summary>
    [Theory]
    [InlineData("tru", "Boolean 파싱 중, 't'나 'f'으로 시작하지만 \"true\"나 \"false\"가 아닌 경우가 발견되었습니다.")]
    [InlineData("[falsey]", "Boolean 파싱 중, 't'나 'f'으로 시작하지만 \"true\"나 \"false\"가 아닌 경우가 발견되었습니다.")]
    [InlineData("nul", "Null 파싱 중, 'n'으로 시작하지만 \"null\"이 아닌 경우가 발견되었습니다.")]
    [InlineData("12abc", "Number 파싱 중, 파싱할 수 없는 단어(\"12abc\")가 발견되었습니다.")]
    [InlineData("[-Infinity]", "Number 파싱 중, 파싱할 수 없는 단어(\"-Infinity\")가 발견되었습니다.")]
    [InlineData("1e400", "Number 파싱 중, 파싱할 수 없는 단어(\"1e400\")가 발견되었습니다.")]
    [InlineData("[-1E+309]", "Number 파싱 중, 파싱할 수 없는 단어(\"-1E+309\")가 발견되었습니다.")]
    [InlineData("[1e]", "Number 파싱 중, 파싱할 수 없는 단어(\"1e\")가 발견되었습니다.")]
    [InlineData("", "파싱 완료 전에 파일의 끝에 도달했습니다.")]
    [InlineData("   \n\t", "파싱 완료 전에 파일의 끝에 도달했습니다.")]
    [InlineData("{\"a\":", "파싱 완료 전에 파일의 끝에 도달했습니다.")]
    [InlineData("@", "'@' <- 파싱할 수 없는 문자가 등장했습니다.")]
    [InlineData("[1, +2]", "'+' <- 파싱할 수 없는 문자가 등장했습니다.")]
    [InlineData("\"abc", "String 파싱 중, 문자열의 끝을 의미하는 '\"'가 발견되지 않았습니다.")]
    [InlineData("\"abc\\\"", "String 파싱 중, 문자열의 끝을 의미하는 '\"'가 발견되지 않았습니다.")]
    [InlineData("{1:2}", "Object 파싱 중, Property의 Key값 타입이 문자열이 아닙니다.")]
    [InlineData("{\"k\" 2}", "Object 파싱 중, \"k\"키 다음에 나와야하는 ':'을 찾을 수 없습니다.")]
    [InlineData("{\"k\"", "Object 파싱 중, \"k\"키 다음에 나와야하는 ':'을 찾을 수 없습니다.")]
    public void Malformed_input_fails_with_the_readers_message(string json, string message)
    {
        var ex = Assert.Throws<JsonParseException>(() => JToken.Parse(json));
        Assert.Equal(message, ex.Message);
    }

    [Theory]
    [InlineData("[1")]
    [InlineData("[")]
    [InlineData("{")]
    [InlineData("[1,")]
    [InlineData("{\"a\":1")]
    [InlineData("{\"a\":1,")]
    public void Text_ending_inside_a_container_is_an_out_of_range_error(string json)
    {
        // Assert.Throws demands this exact type, so a JsonParseException would fail here. Callers
        // that handle bad input have to expect both kinds.
        Assert.Throws<ArgumentOutOfRangeException>(() => JToken.Parse(json));
    }

    [Fact]
    public void Null_text_is_an_argument_null_error()
    {
        var ex = Assert.Throws<ArgumentNullException>(() => JToken.Parse(null!));
        Assert.Equal("json", ex.ParamName);
    }

    [Theory]
    [InlineData(@"""a\\""", "a\\")]
    [InlineData(@"""\""quoted\""""", "\"quoted\"")]
    [InlineData(@"""\/\b\f\n\r\t""", "/\b\f\n\r\t")]
    [InlineData(@"""\u00e9\u00C9\uD83C\uDFB5""", "éÉ🎵")]
    [InlineData(@"""\x41\101\0\12\377\400""", "AA\0\n\u00ff\0")]
    [InlineData(@"""\a\e\v""", "\u0007\u001b\u000b")]
    [InlineData(@"""\cA\cz\c[""", "\u0001\u001a\u001b")]
    [InlineData(@"""\!\#\ """, "!# ")]
    [InlineData("\"raw\u0001control\"", "raw\u0001control")]
    public void String_escapes_are_unescaped(string json, string expected)
    {
        Assert.Equal(expected, ((JString)JToken.Parse(json)).RawValue);
    }

    [Theory]
    [InlineData(@"""\q""")]
    [InlineData(@"""\8""")]
    [InlineData(@"""\_""")]
    [InlineData(@"""\é""")]
    [InlineData(@"""\u12""")]
    [InlineData(@"""\xZ1""")]
    [InlineData(@"""\c1""")]
    [InlineData(@"""\c""")]
    public void A_bad_escape_is_an_argument_error(string json)
    {
        var ex = Assert.ThrowsAny<ArgumentException>(() => JToken.Parse(json));
        // ThrowsAny accepts subclasses, so this line is needed to tell a bad escape from the
        // out-of-range error of an unclosed container.
        Assert.IsNotType<ArgumentOutOfRangeException>(ex);
    }

    /// <summary>
    /// -9007199254740993 is one past 2^53 in size and lies halfway between two doubles, so it
    /// rounds to the even one, -9007199254740992. An exponent too small for a double gives 0,
    /// unlike one too large, which is an error.
    /// </summary>
    [Theory]
    [InlineData("0", 0.0)]
    [InlineData("-0", -0.0)]
    [InlineData("007", 7.0)]
    [InlineData("-12.5e-1", -1.25)]
    [InlineData("1E+2", 100.0)]
    [InlineData("123456789012345678901234567890", 1.2345678901234568E+29)]
    [InlineData("1e-400", 0.0)]
    [InlineData("-9007199254740993", -9007199254740992.0)]
    public void Numbers_are_read_as_doubles(string json, double expected)
    {
        double value = ((JNumber)JToken.Parse(json)).RawValue;
        Assert.Equal(expected, value);
        // 0.0 and -0.0 compare as equal, so the sign needs its own check for the "-0" case.
        Assert.Equal(double.IsNegative(expected), double.IsNegative(value));
    }

    [Fact]
    public void Unicode_white_space_is_skipped()
    {
        var token = JToken.Parse("\u00a0\u2028\u0085\u000b\f[\u2029\u3000true ]");
        Assert.Same(JBool.True, token[0]);
    }

    [Fact]
    public void Objects_keep_duplicate_keys_in_order_and_lookup_takes_the_first()
    {
        var obj = JToken.Parse("{\"a\":1,\"b\":2,\"a\":3}");
        // Enumerating an object yields its properties, duplicates included, so the third entry
        // stays reachable here although the key lookup returns only the first "a".
        Assert.Equal(new[] { "a", "b", "a" }, obj.Select(p => p.PropertyKey));
        Assert.Equal(1.0, ((JNumber)obj["a"]).RawValue);
        var ex = Assert.Throws<KeyNotFoundException>(() => obj["x"]);
        Assert.Equal("\"x\" key does not found in Json Object.", ex.Message);
    }

    [Fact]
    public void Shared_instances_are_returned_for_literals()
    {
        var array = JToken.Parse("[null,true,false,\"\"]");
        // Assert.Same compares references: these literals, and the empty string, must come back as
        // the shared instances and not as equal copies.
        Assert.Same(JNull.Shared, array[0]);
        Assert.Same(JBool.True, array[1]);
        Assert.Same(JBool.False, array[2]);
        Assert.Same(JString.Empty, array[3]);
    }

    [Theory]
    [InlineData(JToken_MaxDepth, true)]
    [InlineData(JToken_MaxDepth + 1, false)]
    public void Nesting_is_capped_with_a_parse_error(int depth, bool accepted)
    {
        // Each repeated piece opens an array and an object, two levels at once, and an odd depth
        // adds one more array around the 0. Depth 1025 gives 512 pairs plus one bracket; depth
        // 1024 gives 512 pairs alone.
        string json = string.Concat(Enumerable.Repeat("[{\"k\":", depth / 2)) + (depth % 2 == 1 ? "[" : "")
            + "0" + (depth % 2 == 1 ? "]" : "") + string.Concat(Enumerable.Repeat("}]", depth / 2));
        if (accepted)
        {
            var token = JToken.Parse(json);
            int seen = 0;
            // Walks down one container at a time until it reaches the number, which proves that
            // the levels were kept and not just accepted.
            while (token.Type is JTokenType.Array or JTokenType.Object)
            {
                seen++;
                token = token.Type == JTokenType.Array ? token[0] : token["k"];
            }
            Assert.Equal(depth, seen);
        }
        else
        {
            var ex = Assert.Throws<JsonParseException>(() => JToken.Parse(json));
            Assert.Contains(JToken_MaxDepth.ToString(), ex.Message);
        }
    }

    [Fact]
    public void A_hundred_thousand_open_brackets_fail_cleanly()
    {
        // The brackets are never closed, so the depth limit has to stop the reader before it meets
        // the end of the text, which would raise a different exception.
        var ex = Assert.Throws<JsonParseException>(() => JToken.Parse(new string('[', 100_000)));
        Assert.Contains("1024", ex.Message);
    }

    /// <summary>
    /// Has to equal the reader's own limit, and must be a constant because attribute arguments use
    /// it. The bracket test above spells out the same number as text, so a new limit means changing
    /// both.
    /// </summary>
    private const int JToken_MaxDepth = 1024;

    [Fact]
    public void Base_token_members_fail_as_not_implemented_and_empty_enumeration_cannot_reset()
    {
        // A number has no children, so Count and enumeration behave as for an empty container,
        // while indexing and the property members throw.
        JToken number = new JNumber(1);
        Assert.Equal(0, number.Count);
        Assert.Throws<NotImplementedException>(() => number[0]);
        Assert.Throws<NotImplementedException>(() => number["a"]);
        Assert.Throws<NotImplementedException>(() => number.PropertyKey);
        Assert.Throws<NotImplementedException>(() => number.PropertyValue);
        Assert.Throws<NotImplementedException>(() => number.PropertyValue = JNull.Shared);
        using var e = number.GetEnumerator();
        Assert.False(e.MoveNext());
        Assert.Throws<NotSupportedException>(() => e.Reset());
    }

    [Fact]
    public void Containers_check_their_arguments()
    {
        Assert.Equal("items", Assert.Throws<ArgumentNullException>(() => new JArray(null!)).ParamName);
        Assert.Equal("properties", Assert.Throws<ArgumentNullException>(() => new JObject(null!)).ParamName);
        // Index 1 is the first one past the end of a one-element array.
        Assert.Throws<ArgumentOutOfRangeException>(() => new JArray(new JToken[] { JNull.Shared })[1]);
        // Both ways of giving a property no value, the constructor and the setter, must store the
        // shared JSON null, so that reading it back does not yield a C# null.
        var property = new JProperty("k", null);
        Assert.Same(JNull.Shared, property.PropertyValue);
        property.PropertyValue = null!;
        Assert.Same(JNull.Shared, property.PropertyValue);
    }
}
