/*
 * Parses the files of a JSON corpus with JToken.Parse and judges the outcome. For the y_ files the
 * same text goes through two paths, our tree through Canonical and Newtonsoft's token stream
 * through ReadValue, and the two resulting strings are compared. Both paths format with NumberText
 * and Quote, so a difference comes from the parsing and not from the printing. Two more tests look
 * at failures: which exception types escape, and how very deep nesting ends. Every test calls
 * RequireSharedFolder first, because Files enumerates a folder that may be absent.
 */
using System.Numerics;
using Newtonsoft.Json;
using Tavrin.Scripting.Json;
using JTokenType = Tavrin.Scripting.Json.JTokenType;

namespace Libs.Tests.Json;

/// <summary>The reader against the JSONTestSuite corpus, with Newtonsoft's reader as the reference.</summary>
public class JsonTestSuiteTests
{
    private static readonly string SuiteFolder = Path.Combine(TestPaths.SharedTestData, "json-test-suite", "test_parsing");

    /// <summary>
    /// An empty prefix gives the pattern "*.json" and so takes in the whole folder. The ordinal
    /// sort keeps the order of reported failures independent of file system and culture.
    /// </summary>
    private static IEnumerable<string> Files(string prefix)
        => Directory.EnumerateFiles(SuiteFolder, prefix + "*.json").OrderBy(f => f, StringComparer.Ordinal);

    /// <summary>
    /// RequireSharedFolder skips by throwing out of the test, which needs SkippableFact; a plain
    /// Fact would report the skip as a failure.
    /// </summary>
    [SkippableFact]
    public void Every_y_file_parses_to_the_same_tree_as_newtonsoft()
    {
        TestPaths.RequireSharedFolder(SuiteFolder, "JSONTestSuite");
        var failures = new List<string>();
        int count = 0;
        foreach (var file in Files("y_"))
        {
            count++;
            string text = File.ReadAllText(file);
            // The try sits inside the loop, so a file that throws in either reader is noted and
            // the rest are still checked.
            try
            {
                string ours = Canonical(JToken.Parse(text));
                string theirs = NewtonsoftCanonical(text);
                if (ours != theirs)
                    failures.Add($"{Path.GetFileName(file)}: ours {ours} theirs {theirs}");
            }
            catch (Exception ex)
            {
                failures.Add($"{Path.GetFileName(file)}: {ex.GetType().Name}: {ex.Message}");
            }
        }
        // With few or no files the failure list would be empty and prove nothing, so at least 91
        // files must have been read.
        Assert.True(count > 90, "too few y_ files found: " + count);
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>
    /// A file that parses passes here too, whatever its prefix: only the type of an exception is
    /// judged. The filter on ArgumentException also lets its subclasses through, such as
    /// ArgumentOutOfRangeException.
    /// </summary>
    [SkippableFact]
    public void No_file_raises_an_exception_type_the_reader_does_not_name()
    {
        TestPaths.RequireSharedFolder(SuiteFolder, "JSONTestSuite");
        var failures = new List<string>();
        foreach (var file in Files(""))
        {
            try
            {
                JToken.Parse(File.ReadAllText(file));
            }
            catch (Exception ex) when (ex is JsonParseException or ArgumentException)
            {
                // The named errors: parse errors, bad escapes (argument), text ending in a container (out of range).
            }
            catch (Exception ex)
            {
                failures.Add($"{Path.GetFileName(file)}: {ex.GetType().FullName}: {ex.Message}");
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [SkippableFact]
    public void The_deepest_n_file_fails_with_a_parse_error()
    {
        TestPaths.RequireSharedFolder(SuiteFolder, "JSONTestSuite");
        var deepest = Files("n_").Select(f => (File: f, Depth: MaxBracketDepth(File.ReadAllText(f)))).MaxBy(x => x.Depth);
        // Guards the premise: without a really deep file in the folder, the assertions below would
        // not exercise deep nesting.
        Assert.True(deepest.Depth > 10_000, Path.GetFileName(deepest.File) + " is only " + deepest.Depth + " deep");
        var ex = Assert.Throws<JsonParseException>(() => JToken.Parse(File.ReadAllText(deepest.File)));
        // Some other syntax error would also satisfy the type check above, so the message must
        // name 1024 as well.
        Assert.Contains("1024", ex.Message);
    }

    /// <summary>
    /// Works on raw text because n_ files need not parse. Brackets inside strings count too and
    /// closers are not matched to openers: "[{]" gives 2.
    /// </summary>
    private static int MaxBracketDepth(string text)
    {
        int depth = 0, max = 0;
        foreach (char c in text)
        {
            if (c is '[' or '{') max = Math.Max(max, ++depth);
            else if (c is ']' or '}') depth--;
        }
        return max;
    }

    // A canonical text of a tree: numbers as round-trip doubles, strings escaped to ASCII, duplicates kept.
    private static string Canonical(JToken token) => token.Type switch
    {
        JTokenType.Null => "null",
        JTokenType.Bool => ((JBool)token).RawValue ? "true" : "false",
        JTokenType.Number => NumberText(((JNumber)token).RawValue),
        JTokenType.String => Quote(((JString)token).RawValue),
        JTokenType.Array => "[" + string.Join(",", token.Select(Canonical)) + "]",
        JTokenType.Object => "{" + string.Join(",", token.Select(p => Quote(p.PropertyKey) + ":" + Canonical(p.PropertyValue))) + "}",
        _ => throw new InvalidOperationException(token.Type.ToString()),
    };

    /// <summary>
    /// Negative zero equals 0, so both signs become "0". Newtonsoft can deliver zero as an integer,
    /// which has no sign to compare.
    /// </summary>
    private static string NumberText(double value) => value == 0 ? "0" : value.ToString("R", System.Globalization.CultureInfo.InvariantCulture);

    private static string Quote(string s) => JsonConvert.ToString(s, '"', StringEscapeHandling.EscapeNonAscii);

    // Built from Newtonsoft's token stream rather than its JObject, which would merge duplicate keys.
    private static string NewtonsoftCanonical(string text)
    {
        // DateParseHandling.None keeps date-like strings as String tokens, Double makes the cast
        // in the Float case valid, and a null MaxDepth lifts the reader's own depth limit.
        using var reader = new JsonTextReader(new StringReader(text))
        {
            FloatParseHandling = FloatParseHandling.Double,
            DateParseHandling = DateParseHandling.None,
            MaxDepth = null,
        };
        if (!reader.Read()) throw new InvalidOperationException("empty");
        return ReadValue(reader);
    }

    /// <summary>
    /// Expects the reader on the first token of a value and leaves it on that value's last token.
    /// The loops rely on this: after a nested call, the next Read lands on the following sibling or
    /// on the closing token.
    /// </summary>
    private static string ReadValue(JsonTextReader reader)
    {
        switch (reader.TokenType)
        {
            case JsonToken.StartArray:
            {
                var items = new List<string>();
                while (reader.Read() && reader.TokenType != JsonToken.EndArray)
                    items.Add(ReadValue(reader));
                return "[" + string.Join(",", items) + "]";
            }
            case JsonToken.StartObject:
            {
                var members = new List<string>();
                while (reader.Read() && reader.TokenType != JsonToken.EndObject)
                {
                    string key = (string)reader.Value!;
                    // The loop stops on a property name, so one more Read is needed to reach the
                    // value before recursing.
                    reader.Read();
                    members.Add(Quote(key) + ":" + ReadValue(reader));
                }
                return "{" + string.Join(",", members) + "}";
            }
            case JsonToken.Integer:
                return NumberText(reader.Value is BigInteger big ? (double)big : Convert.ToDouble(reader.Value, System.Globalization.CultureInfo.InvariantCulture));
            case JsonToken.Float:
                return NumberText((double)reader.Value!);
            case JsonToken.String:
                return Quote((string)reader.Value!);
            case JsonToken.Boolean:
                return (bool)reader.Value! ? "true" : "false";
            case JsonToken.Null:
                return "null";
            default:
                throw new InvalidOperationException("unexpected token " + reader.TokenType);
        }
    }
}
