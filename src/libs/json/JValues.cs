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

    /// <summary>
    /// The shortest text that reads back as the same double, invariant culture; exponent form from 1E+15 up and
    /// below 1E-05. A non-finite value has no JSON text and is refused rather than written as a bare word.
    /// </summary>
    internal static string Format(double value, string? numberFormat)
    {
        if (!string.IsNullOrEmpty(numberFormat))
        {
            EnsureFinite(value);
            return value.ToString(numberFormat, CultureInfo.InvariantCulture);
        }
        Span<char> buffer = stackalloc char[32];
        return new string(buffer[..FormatDefault(value, buffer)]);
    }

    /// <summary>Writes the default text into <paramref name="destination"/> (at least 32 chars) and returns its length.</summary>
    internal static int FormatDefault(double value, Span<char> destination)
    {
        // Whole numbers below 1E+15 print as integers, and integer formatting is far cheaper.
        if (value >= -999_999_999_999_999d && value <= 999_999_999_999_999d)
        {
            long whole = (long)value;
            if (whole == value && (whole != 0 || !double.IsNegative(value)))
            {
                whole.TryFormat(destination, out int w, default, CultureInfo.InvariantCulture);
                return w;
            }
        }
        EnsureFinite(value);
        value.TryFormat(destination, out int written, "R", CultureInfo.InvariantCulture);
        // "R" stays in fixed notation up to 1E+17; keep the exponent form from 1E+15 up, as earlier files have it.
        if (Math.Abs(value) >= 1e15 && destination[..written].IndexOf('E') < 0)
            written = FixedToExponent(destination, written);
        return written;
    }

    private static void EnsureFinite(double value)
    {
        if (!double.IsFinite(value))
            throw new InvalidOperationException(
                $"Can't serialize a non-finite number. ({value.ToString(CultureInfo.InvariantCulture)})");
    }

    // "-1234567890123456.8" -> "-1.2345678901234568E+15", in place.
    private static int FixedToExponent(Span<char> text, int length)
    {
        Span<char> digits = stackalloc char[32];
        int sign = text[0] == '-' ? 1 : 0;
        int count = 0, integerDigits = -1;
        for (int i = sign; i < length; i++)
        {
            if (text[i] == '.') integerDigits = count;
            else digits[count++] = text[i];
        }
        if (integerDigits < 0) integerDigits = count;
        while (count > 1 && digits[count - 1] == '0') count--;

        int at = sign;
        text[at++] = digits[0];
        if (count > 1)
        {
            text[at++] = '.';
            digits[1..count].CopyTo(text[at..]);
            at += count - 1;
        }
        text[at++] = 'E';
        text[at++] = '+';
        (integerDigits - 1).TryFormat(text[at..], out int e, "00", CultureInfo.InvariantCulture);
        return at + e;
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
