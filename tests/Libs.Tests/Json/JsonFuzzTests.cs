/*
 * Checks the JSON reader and writer against damaged input. Mutations yields edited copies of Seed,
 * and the test parses each one: a rejection must be one of the accepted exception types, and a
 * tree that does parse is written in three styles, read back and compared by Difference. Failures
 * are collected in a list rather than thrown at once, so one run reports several of them.
 */
using Tavrin.Scripting.Json;

namespace Libs.Tests.Json;

public class JsonFuzzTests
{
    /// <summary>
    /// The C# literal doubles its backslashes, so the reader itself meets the escapes: \\x41 here
    /// reaches it as \x41. The numbers include the largest finite double and the smallest subnormal
    /// one, where lost digits would show in the round trip.
    /// </summary>
    private const string Seed = "{\"a\":[1,-2.5e3,true,false,null,\"s\\\\t\\u00e9\\\"\",1.7976931348623157e308,0.30000000000000004,-4.9e-324],\"b\":{\"c\":{}},\"d\":[[],[{}]],\"e\":\"\\x41\\101\\cA\"}";

    // Truncations, deletions, duplications and replacements of a document that uses every construct.
    public static IEnumerable<object[]> Mutations()
    {
        // A fixed seed gives the same inputs on each run with the same generator, so a reported
        // failure can be reproduced.
        var random = new Random(20261224);
        const string alphabet = "{}[],:\"\\ tfnue0123456789.-+xc/\u00e9\n";
        for (int i = 0; i < 4000; i++)
        {
            var chars = Seed.ToList();
            int edits = 1 + random.Next(4);
            // A truncation at position 0 empties the list, and the count check then ends the edits
            // before an index into nothing.
            for (int e = 0; e < edits && chars.Count > 0; e++)
            {
                int at = random.Next(chars.Count);
                switch (random.Next(4))
                {
                    case 0: chars.RemoveRange(at, chars.Count - at); break;
                    case 1: chars.RemoveAt(at); break;
                    case 2: chars.Insert(at, chars[at]); break;
                    default: chars[at] = alphabet[random.Next(alphabet.Length)]; break;
                }
            }
            yield return new object[] { new string(chars.ToArray()) };
        }
    }

    [Fact]
    public void Mutated_documents_raise_only_the_readers_named_errors_and_what_parses_round_trips()
    {
        var unexpected = new List<string>();
        foreach (var input in Mutations().Select(m => (string)m[0]))
        {
            JToken token;
            try
            {
                // ArgumentException also admits its subclasses, among them the
                // ArgumentOutOfRangeException raised for text that ends inside a container.
                token = JToken.Parse(input);
            }
            catch (Exception ex) when (ex is JsonParseException or ArgumentException)
            {
                continue;
            }
            catch (Exception ex)
            {
                unexpected.Add($"{ex.GetType().Name} for {input}");
                continue;
            }

            // Whatever was read must be written and read back to the same tree; any failure here is the writer's.
            try
            {
                foreach (string written in new[] { token.ToJson(), token.ToString(), token.ToJson(escapeUnicode: true, escapeSlash: true) })
                {
                    string? difference = Difference(token, JToken.Parse(written));
                    if (difference != null) unexpected.Add($"{difference} for {input} written as {written}");
                }
            }
            catch (Exception ex)
            {
                unexpected.Add($"round trip {ex.GetType().Name}: {ex.Message} for {input}");
            }
        }
        // Only the first 20 failures are shown, to keep the message readable when one fault breaks
        // many inputs.
        Assert.True(unexpected.Count == 0, string.Join("\n", unexpected.Take(20)));
    }

    /// <summary>
    /// Returns the first difference found in a depth-first walk, or null when the trees match. The
    /// types are compared first, which makes the casts of actual in the later cases valid. A scalar
    /// equal to its partner fails its when clause and falls through to the default, which returns
    /// null.
    /// </summary>
    private static string? Difference(JToken expected, JToken actual)
    {
        if (expected.Type != actual.Type) return $"{expected.Type} became {actual.Type}";
        switch (expected)
        {
            // Comparing bits tells -0 from 0, which the == operator treats as equal.
            case JNumber n when BitConverter.DoubleToInt64Bits(n.RawValue) != BitConverter.DoubleToInt64Bits(((JNumber)actual).RawValue):
                return $"{n.RawValue:R} became {((JNumber)actual).RawValue:R}";
            case JString s when s.RawValue != ((JString)actual).RawValue:
                return $"\"{s.RawValue}\" became \"{((JString)actual).RawValue}\"";
            case JBool b when b.RawValue != ((JBool)actual).RawValue:
                return "a boolean flipped";
            case JArray or JObject:
                // Counts must be compared before Zip, which stops at the shorter sequence and
                // would miss lost or added children at the end.
                if (expected.Count != actual.Count) return $"{expected.Count} children became {actual.Count}";
                foreach (var (e, a) in expected.Zip(actual))
                {
                    // The children of an object are properties, so the key is compared first and
                    // the recursion goes on into the value, not the property itself.
                    string? inner = e.Type == JTokenType.Property
                        ? (e.PropertyKey != a.PropertyKey ? $"key {e.PropertyKey} became {a.PropertyKey}" : Difference(e.PropertyValue, a.PropertyValue))
                        : Difference(e, a);
                    if (inner != null) return inner;
                }
                return null;
            default:
                return null;
        }
    }
}
