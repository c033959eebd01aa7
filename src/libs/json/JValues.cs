/*
 * Holds the JSON scalars and turns each into text through ToJson. Null and booleans have private
 * constructors, so outside code gets the shared instances. Numbers go through Format or
 * FormatDefault; the serializer also calls FormatDefault to write into its own buffer. Strings use
 * the serializer's builder and quoting, so a string reads the same alone as inside a document.
 */
using System.Globalization;

namespace Tavrin.Scripting.Json;

public sealed class JNull : JToken
{
    public static readonly JNull Shared = new();

    private JNull() { }

    public override JTokenType Type => JTokenType.Null;

    public override string ToJson(bool writeIndent = false, string? numberFormat = null, bool escapeUnicode = false, bool escapeSlash = false) => "null";
}

public sealed class JBool : JValue<bool>
{
    public static readonly JBool True = new(true);
    public static readonly JBool False = new(false);

    private JBool(bool value) : base(value) { }

    public override JTokenType Type => JTokenType.Bool;

    public override string ToJson(bool writeIndent = false, string? numberFormat = null, bool escapeUnicode = false, bool escapeSlash = false)
        => RawValue ? "true" : "false";
}

public sealed class JNumber : JValue<double>
{
    public JNumber(double rawValue) : base(rawValue) { }

    public override JTokenType Type => JTokenType.Number;

    public override string ToJson(bool writeIndent = false, string? numberFormat = null, bool escapeUnicode = false, bool escapeSlash = false)
        => Format(RawValue, numberFormat);

    /// <summary>15 significant digits, invariant culture; exponent form from 1E+15 up and below 1E-05.</summary>
    internal static string Format(double value, string? numberFormat)
    {
        if (!string.IsNullOrEmpty(numberFormat))
            return value.ToString(numberFormat, CultureInfo.InvariantCulture);
        // The longest G15 text, such as -1.23456789012345E-308, has 22 characters, so 32 are
        // enough.
        Span<char> buffer = stackalloc char[32];
        return new string(buffer[..FormatDefault(value, buffer)]);
    }

    /// <summary>Writes the default text into <paramref name="destination"/> (at least 32 chars) and returns its length.</summary>
    internal static int FormatDefault(double value, Span<char> destination)
    {
        // Whole numbers below 1E+15 print the same under G15 as integers do, and integer formatting is far cheaper.
        if (value >= -999_999_999_999_999d && value <= 999_999_999_999_999d)
        {
            // The cast drops any fraction: 2.5 gives 2, fails the equality test below and falls
            // through to G15. NaN and the infinities fail the range test and are not cast.
            long whole = (long)value;
            // Negative zero casts to 0 and would lose its sign, so it is left to G15, which writes
            // -0.
            if (whole == value && (whole != 0 || !double.IsNegative(value)))
            {
                whole.TryFormat(destination, out int w, default, CultureInfo.InvariantCulture);
                return w;
            }
        }
        value.TryFormat(destination, out int written, "G15", CultureInfo.InvariantCulture);
        return written;
    }
}

public sealed class JString : JValue<string>
{
    public static readonly JString Empty = new(string.Empty);

    public JString(string rawValue) : base(rawValue) { }

    public override JTokenType Type => JTokenType.String;

    public override string ToJson(bool writeIndent = false, string? numberFormat = null, bool escapeUnicode = false, bool escapeSlash = false)
        => ConvertToJsonString(RawValue, escapeUnicode, escapeSlash);

    /// <summary>The value quoted, with JSON escapes; non-ASCII and "/" are escaped only on request.</summary>
    public static string ConvertToJsonString(string value, bool escapeUnicode, bool escapeSlash)
    {
        ArgumentNullException.ThrowIfNull(value);
        // Two extra characters leave room for the quotes; the builder grows if escapes lengthen
        // the text.
        var sb = JsonSerializer.AcquireBuilder(value.Length + 2);
        JsonSerializer.AppendQuoted(sb, value, escapeUnicode, escapeSlash);
        return JsonSerializer.ReleaseBuilder(sb);
    }
}
