/*
 * Checks the value types that store a number, flag or string in altered form and give the plain
 * value back on reading. Most tests go through the public conversions, operators and equality;
 * where the stored form itself matters, reflection reads the private fields _dummy and _value.
 * Masks and shifts change from one write to the next, so several tests repeat an operation many
 * times instead of relying on a single draw.
 */
using System.Reflection;
using Tavrin.Scripting.Encryption;
using Tavrin.Scripting.Encryption.Variables;

namespace Libs.Tests.Encryption;

public class SecureValueTests
{
    /// <summary>
    /// Reads the private mask by field name, so renaming that field breaks these tests at run time
    /// and not at compile time.
    /// </summary>
    private static int MaskOf(SecureInt value)
        => (int)typeof(SecureInt).GetField("_dummy", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(value)!;

    [Theory]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(123456)]
    public void SecureInt_gives_back_its_value_under_any_mask(int value)
    {
        // Each pass stores the value twice, once by conversion and once through the setter, under
        // new masks; the extreme values show that masking loses no bits.
        for (int i = 0; i < 200; i++)
        {
            SecureInt secure = value;
            Assert.Equal(value, (int)secure);
            secure.Value = value;
            Assert.Equal(value, secure.Value);
        }
    }

    [Fact]
    public void SecureInt_never_holds_the_plain_value_under_a_fixed_mask()
    {
        var masks = new HashSet<int>();
        var secure = new SecureInt(7);
        for (int i = 0; i < 20; i++)
        {
            secure.Value = 7;
            masks.Add(MaskOf(secure));
        }
        // Twenty writes of the same number should give nearly twenty masks; the margin leaves room
        // for a chance repeat.
        Assert.True(masks.Count > 15);
        // A default struct runs no constructor, so its zeroed fields must read as 0.
        Assert.Equal(0, default(SecureInt).Value);
    }

    [Fact]
    public void SecureInt_compares_and_hashes_by_plain_value()
    {
        SecureInt a = 5, b = 5;
        // Makes sure that the stored forms differ, so the equalities below can only hold if the
        // plain values are compared.
        Assert.NotEqual(MaskOf(a), MaskOf(b));
        Assert.True(a.Equals(b));
        Assert.True(a.Equals(5));
        Assert.True(a == b);
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        Assert.True(a.Equals((object)b));
        // A boxed int is not equal even with the same number; only the typed overload accepts an
        // int.
        Assert.False(a.Equals((object)5));
        Assert.False(a.Equals(null));

        // List searches use the default equality comparer, so they work only while equality
        // ignores the mask.
        var list = new List<SecureInt> { 3, 1000, 1004 };
        Assert.Contains(new SecureInt(1004), list);
        Assert.Equal(1, list.IndexOf(1000));
        Assert.DoesNotContain(new SecureInt(4), list);
    }

    [Fact]
    public void SecureInt_arithmetic_wraps_and_remasks()
    {
        SecureInt max = int.MaxValue;
        // Overflow wraps to the smallest int without an exception, for an int operand and for a
        // SecureInt operand alike.
        Assert.Equal(int.MinValue, (int)(max + 1));
        Assert.Equal(int.MinValue, (int)(max + new SecureInt(1)));
        SecureInt counter = 41;
        int before = MaskOf(counter);
        counter++;
        Assert.Equal(42, counter.Value);
        // The increment has to store its result under a new mask, not only change the number.
        Assert.NotEqual(before, MaskOf(counter));
        Assert.Equal("42", counter.ToString());
        Assert.Equal("0042", counter.ToString("D4", null));
    }

    [Fact]
    public void SecureBool_round_trips_and_defaults_to_false()
    {
        SecureBool t = true, f = false;
        Assert.True(t);
        Assert.False(f);
        // Zeroed fields must read as false, as with SecureInt and 0.
        Assert.False(default(SecureBool).Value);
        Assert.Equal("True", t.ToString());
        Assert.Equal("False", f.ToString());
        Assert.True(t.Equals(new SecureBool(true)));
        Assert.True(t.Equals(true));
        // As with SecureInt, the object overload refuses a boxed plain value.
        Assert.False(t.Equals((object)true));
        Assert.Equal(new SecureBool(true).GetHashCode(), t.GetHashCode());
    }

    /// <summary>
    /// Text made only of white space, the no-break space included, is stored as empty, so its
    /// original characters do not come back.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("\u00a0\t")]
    public void SecureString_that_is_empty_has_no_characters(string text)
    {
        var secure = new SecureString(text);
        Assert.Equal("", secure.Value);
        Assert.Equal("index", Assert.ThrowsAny<ArgumentException>(() => secure[0]).ParamName);
        Assert.Equal("", default(SecureString).Value);
        // A default struct has had no text assigned, yet it must report the same argument error as
        // an empty one and not a null reference.
        Assert.Equal("index", Assert.ThrowsAny<ArgumentException>(() => default(SecureString)[0]).ParamName);
    }

    /// <summary>
    /// The loop makes it likely that the one shift that matters comes up at least once.
    /// </summary>
    [Fact]
    public void SecureString_of_one_letter_is_never_taken_for_white_space()
    {
        // Shifted by 63, "a" is U+00A0; the emptiness test must look at the unshifted text.
        for (int i = 0; i < 2000; i++)
            Assert.Equal("a", new SecureString("a").Value);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(512)]
    [InlineData(513)]
    [InlineData(5000)]
    public void SecureString_unshifts_short_and_long_texts(int length)
    {
        // The pattern has six UTF-16 units, as the note sign takes two. Length 3 therefore ends in
        // half a surrogate pair, which must survive, and U+FFFF and U+0000 make a shift wrap round
        // at either end of the char range.
        string text = string.Concat(Enumerable.Range(0, length).Select(i => (char)("a한🎵\uffff\0"[i % 6])));
        var secure = new SecureString(text);
        Assert.Equal(text, secure.Value);
        Assert.Equal(text[length - 1], secure[length - 1]);
        Assert.Equal("index", Assert.ThrowsAny<ArgumentException>(() => secure[length]).ParamName);
        Assert.Equal("index", Assert.ThrowsAny<ArgumentException>(() => secure[-1]).ParamName);
        string stored = (string)typeof(SecureString).GetField("_value", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(secure)!;
        // Guards against a shift of zero, which would leave the plain text in the field.
        Assert.NotEqual(text, stored);
        Assert.True(secure.Equals(text));
        Assert.True(secure.Equals(new SecureString(text)));
        // The hash equals that of the plain string, in keeping with the equality between the two
        // types.
        Assert.Equal(text.GetHashCode(), secure.GetHashCode());
    }

    [Fact]
    public void SecureRandom_is_shared_and_spans_negative_values()
    {
        Assert.Same(SecureRandom.GetOrCreate(), SecureRandom.GetOrCreate());
        var values = Enumerable.Range(0, 1000).Select(_ => SecureRandom.GetOrCreate().NextInt()).ToList();
        // Negative results show that the whole int range is in use, unlike Random.Next(), which
        // gives none.
        Assert.Contains(values, v => v < 0);
        Assert.Contains(values, v => v > 0);
        // Among 1000 draws from about 4.3 billion values even one repeat is rare, so more than ten
        // point to a poor source.
        Assert.True(values.Distinct().Count() > 990);
    }
}
