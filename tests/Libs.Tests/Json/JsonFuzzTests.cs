/*
 * Feeds the JSON reader 4000 damaged copies of one seed document and checks how each ends.
 * Mutations yields the texts lazily; the test parses each one, and a tree that was accepted is
 * written, parsed again and written once more. JsonParseException and ArgumentException count as
 * proper refusals, while anything else, a failed round trip included, goes into a list.
 */
using Tavrin.Scripting.Json;

namespace Libs.Tests.Json;

public class JsonFuzzTests
{
    private const string Seed = "{\"a\":[1,-2.5e3,true,false,null,\"s\\\\t\\u00e9\\\"\"],\"b\":{\"c\":{}},\"d\":[[],[{}]],\"e\":\"\\x41\\101\\cA\"}";

    // Truncations, deletions, duplications and replacements of a document that uses every construct.
    public static IEnumerable<object[]> Mutations()
    {
        // The fixed seed repeats the same sequence, so a failing input can be met again on the
        // next run.
        var random = new Random(20261224);
        const string alphabet = "{}[],:\"\\ tfnue0123456789.-+xc/\u00e9\n";
        for (int i = 0; i < 4000; i++)
        {
            var chars = Seed.ToList();
            int edits = 1 + random.Next(4);
            // A cut or removal can empty the list, and the count check then stops before chars[at]
            // would index nothing.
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
    public void Mutated_documents_raise_only_the_readers_named_errors()
    {
        var unexpected = new List<string>();
        foreach (var input in Mutations().Select(m => (string)m[0]))
        {
            try
            {
                var token = JToken.Parse(input);
                // Whatever was read can be written again and read back to the same text.
                string compact = token.ToJson();
                Assert.Equal(compact, JToken.Parse(compact).ToJson());
            }
            catch (Exception ex) when (ex is JsonParseException or ArgumentException)
            {
            }
            catch (Exception ex)
            {
                unexpected.Add($"{ex.GetType().Name} for {input}");
            }
        }
        // Failing at the end shows up to twenty bad inputs at once instead of the first alone.
        Assert.True(unexpected.Count == 0, string.Join("\n", unexpected.Take(20)));
    }
}
