/*
 * Checks that the localization table and the game's source agree, and that each row is complete in
 * the five languages. Table parses the CSV into rows keyed by StringId. Two scans of src look for
 * keys: KeysUsedInCode finds literals passed to localization calls, and a broader test finds any
 * literal that starts with a prefix of the table. The remaining tests compare the languages of a
 * row with one another and try out formatting.
 */
using System.Text.RegularExpressions;

namespace Content.Tests;

/// <summary>
/// The names in Languages are column names of the table and are used as such to index a row.
/// </summary>
public class LocalizationTests
{
    private static readonly string[] Languages = ["KO", "EN", "JP", "ZH_CN", "ZH_TW"];

    /// <summary>
    /// The table is parsed again on each call. ToDictionary throws on a repeated StringId, so a
    /// duplicate key fails the tests that read the table.
    /// </summary>
    private static Dictionary<string, Dictionary<string, string>> Table()
        => TableText.Parse(ContentFiles.ReadTable("LocalizationData")).Rows.ToDictionary(r => r["StringId"], r => r);

    /// <summary>Keys the game's code looks up: literal arguments of the localization calls in src/.</summary>
    public static IEnumerable<(string key, string file)> KeysUsedInCode()
    {
        // An optional plain or dotted name may precede the key, so both Local("Btn_x") and
        // SetKey(label, "Btn_x") yield Btn_x. A first argument that is itself a call, as in
        // SetKey(Find(a), "Btn_x"), does not match.
        var call = new Regex(@"\b(?:Local|SetKey|LocalKey|Localize)\s*\(\s*(?:[A-Za-z_][\w.]*\s*,\s*)?""([A-Za-z][A-Za-z0-9_]*)""");
        string src = Path.Combine(ContentFiles.RepoRoot, "src");
        foreach (var f in Directory.GetFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            if (f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")) continue;
            foreach (Match m in call.Matches(File.ReadAllText(f)))
                yield return (m.Groups[1].Value, Path.GetRelativePath(ContentFiles.RepoRoot, f));
        }
    }

    public static TheoryData<string> KeysTheCodeAsksFor()
    {
        var d = new TheoryData<string>();
        // These keys are listed by hand and do not depend on the scan of src recognising how the
        // code uses them.
        foreach (var k in new[] { "Toast_NewSong", "Btn_notEnoughStar", "Setting_LatencyTip", "Ingame_Result_1", "Ingame_Result_2",
                     "Ingame_Result_3", "Ingame_Result_4", "Ingame_Note_1", "Ingame_Note_2", "Ingame_Note_3", "Ingame_Note_star" })
            d.Add(k);
        return d;
    }

    [Theory]
    [MemberData(nameof(KeysTheCodeAsksFor))]
    public void Key_the_code_asks_for_is_in_the_table(string key) => Assert.True(Table().ContainsKey(key), key);

    [Fact]
    public void Every_literal_key_in_src_is_in_the_table()
    {
        var table = Table();
        // Distinct works on key and file together, so a key used many times in one file is listed
        // once, but once more for each further file.
        var missing = KeysUsedInCode().Where(k => !table.ContainsKey(k.key)).Select(k => $"{k.key} ({k.file})").Distinct().ToList();
        Assert.Empty(missing);
    }

    /// <summary>
    /// Template builders pass keys through their own helpers, so literal calls are not enough: any
    /// string literal in src/ shaped like a key of the table (same prefix, e.g. "Fail_Title") must be
    /// a key of the table or the name of a content file (e.g. the sprite "Fail_Bibo_1").
    /// </summary>
    [Fact]
    public void Every_key_shaped_literal_in_src_is_a_key_or_a_content_name()
    {
        var table = Table();
        // The prefix is the part before the first underscore: Toast_NewSong gives Toast. Prefixes
        // enter the pattern below unescaped, so key names must stay free of characters that have a
        // meaning in a regular expression.
        var prefixes = table.Keys.Select(k => k.Split('_')[0]).Distinct();
        var shaped = new Regex("\"((?:" + string.Join("|", prefixes) + ")_[A-Za-z0-9_]+)\"");
        // Names are taken from all subfolders without folder or extension, so a literal counts as
        // a content name wherever the file lies.
        var contentNames = Directory.GetFiles(ContentFiles.Root, "*", SearchOption.AllDirectories)
            .Select(Path.GetFileNameWithoutExtension).ToHashSet();
        var missing = new SortedSet<string>();
        foreach (var f in Directory.GetFiles(Path.Combine(ContentFiles.RepoRoot, "src"), "*.cs", SearchOption.AllDirectories))
        {
            if (f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")) continue;
            foreach (Match m in shaped.Matches(File.ReadAllText(f)))
            {
                string k = m.Groups[1].Value;
                // A literal is reported only if it is neither a key nor a file name, because
                // sprites and keys share prefixes.
                if (!table.ContainsKey(k) && !contentNames.Contains(k))
                    missing.Add($"{k} ({Path.GetRelativePath(ContentFiles.RepoRoot, f)})");
            }
        }
        Assert.True(missing.Count == 0, "not in content/Table/LocalizationData.csv: " + string.Join(", ", missing));
    }

    [Fact]
    public void Every_key_has_text_in_all_five_languages_with_the_same_arguments()
    {
        var arg = new Regex(@"\{\d+\}");
        foreach (var (key, row) in Table())
        {
            // English is the reference. Sorting lets a translation change the order of its
            // arguments but not their number: "{1}: {0}" matches "{0} of {1}", while using {0}
            // twice against once fails.
            var expected = arg.Matches(row["EN"]).Select(m => m.Value).OrderBy(v => v).ToList();
            foreach (var lang in Languages)
            {
                // TryGetValue turns a missing column into a message that names key and language,
                // and text made only of spaces counts as missing.
                Assert.True(row.TryGetValue(lang, out var text) && text.Trim().Length > 0, $"{key} has no {lang} text");
                Assert.Equal(expected, arg.Matches(text!).Select(m => m.Value).OrderBy(v => v).ToList());
                Assert.DoesNotContain('"', text!);
            }
        }
    }

    [Fact]
    public void Texts_with_arguments_format_in_every_language()
    {
        // Finding 42 in the result shows that the text really uses its argument. A text that asks
        // for {1} fails too, because string.Format throws when only one argument is given.
        foreach (var key in new[] { "Toast_NewSong", "Btn_notEnoughStar" })
            foreach (var lang in Languages)
                Assert.Contains("42", string.Format(Table()[key][lang], 42));
    }
}
