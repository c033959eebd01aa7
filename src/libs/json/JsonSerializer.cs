/*
 * Turns a token tree into JSON text. Serialize lets a scalar write itself and borrows a builder
 * for anything else; Write then appends each token, recursing through WriteArray and WriteObject
 * with the nesting depth. One builder per thread is cached between calls, and JString borrows it
 * too. Each AcquireBuilder is paired with a ReleaseBuilder, after which the caller must not touch
 * the builder.
 */
using System.Buffers;
using System.Runtime.CompilerServices;
using System.Text;

namespace Tavrin.Scripting.Json;

/// <summary>Writer state for one output text.</summary>
public struct JsonSerializer
{
    private const int InitialCapacity = 4096;
    // A cached buffer larger than this is dropped rather than kept alive between calls.
    private const int MaxCachedCapacity = 64 * 1024;

    private static readonly string[] _indents = CreateIndents();

    private static readonly SearchValues<char> EscapeBasic = SearchValues.Create("\\\"\b\t\n\f\r");
    private static readonly SearchValues<char> EscapeWithSlash = SearchValues.Create("\\\"\b\t\n\f\r/");
    private static readonly SearchValues<char> SafeAscii = SearchValues.Create(SafeAsciiChars(false));
    private static readonly SearchValues<char> SafeAsciiNoSlash = SearchValues.Create(SafeAsciiChars(true));

    /// <summary>
    /// Each thread has its own slot, so no lock is needed. It is emptied while the builder is lent
    /// out, so a nested call gets a different builder instead of overwriting the outer text.
    /// </summary>
    [ThreadStatic] private static StringBuilder? _cachedBuilder;

    /// <summary>
    /// Set only while Serialize is building a container; the private writers rely on it being
    /// non-null.
    /// </summary>
    private StringBuilder? _builder;
    private readonly bool _writeIndent;
    private readonly string? _numberFormat;
    private readonly bool _escapeUnicode;
    private readonly bool _escapeSlash;

    public JsonSerializer(bool writeIndent, string? numberFormat, bool escapeUnicode, bool escapeSlash)
    {
        _builder = null;
        _writeIndent = writeIndent;
        // An empty format becomes null, so Write can pick the default number path with a null test
        // alone.
        _numberFormat = string.IsNullOrEmpty(numberFormat) ? null : numberFormat;
        _escapeUnicode = escapeUnicode;
        _escapeSlash = escapeSlash;
    }

    public string Serialize(JToken token)
    {
        ArgumentNullException.ThrowIfNull(token);
        switch (token.Type)
        {
            case JTokenType.Null:
            case JTokenType.Bool:
            case JTokenType.String:
            case JTokenType.Number:
                // A lone scalar needs no shared document buffer here, and its own ToJson gives the
                // whole text.
                return token.ToJson(_writeIndent, _numberFormat, _escapeUnicode, _escapeSlash);
        }
        _builder = AcquireBuilder(InitialCapacity);
        try
        {
            Write(token, 0);
            return _builder.ToString();
        }
        finally
        {
            // The return value has already been copied out by ToString, so no second string is
            // made. Running in finally returns the builder even when a token throws; the partial
            // text left in it is cleared by the next AcquireBuilder.
            ReleaseBuilder(_builder, returnText: false);
            _builder = null;
        }
    }

    private void Write(JToken token, int depth)
    {
        var sb = _builder!;
        switch (token)
        {
            case JString s:
                AppendQuoted(sb, s.RawValue, _escapeUnicode, _escapeSlash);
                return;
            case JNumber n:
                if (_numberFormat == null)
                {
                    // Formatting on the stack avoids creating a string for each number.
                    Span<char> buffer = stackalloc char[32];
                    sb.Append(buffer[..JNumber.FormatDefault(n.RawValue, buffer)]);
                }
                else
                {
                    sb.Append(JNumber.Format(n.RawValue, _numberFormat));
                }
                return;
            case JBool b:
                sb.Append(b.RawValue ? "true" : "false");
                return;
            case JNull:
                sb.Append("null");
                return;
            case JArray a:
                WriteArray(a.List, depth);
                return;
            case JObject o:
                WriteObject(o.List, depth);
                return;
        }

        // Tokens of other classes are written through the virtual members.
        switch (token.Type)
        {
            case JTokenType.Null:
            case JTokenType.Bool:
            case JTokenType.String:
            case JTokenType.Number:
                sb.Append(token.ToJson(_writeIndent, _numberFormat, _escapeUnicode, _escapeSlash));
                return;
            case JTokenType.Array:
                WriteArray(token.ToList(), depth);
                return;
            case JTokenType.Object:
                WriteObject(token.ToList(), depth);
                return;
            case JTokenType.Property:
                AppendQuoted(sb, token.PropertyKey, _escapeUnicode, _escapeSlash);
                sb.Append(_writeIndent ? ": " : ":");
                // Depth stays the same because a property opens no bracket of its own; a nested
                // container is indented from the property's line.
                Write(token.PropertyValue, depth);
                return;
            default:
                throw new InvalidOperationException($"Can't serialize unknown type. ({token.Type})");
        }
    }

    /// <summary>
    /// Generic because List&lt;T&gt; is not covariant: lists of different token classes can be
    /// passed without copying.
    /// </summary>
    private void WriteArray<T>(List<T> items, int depth) where T : JToken
    {
        // An empty array stays on one line even when indenting.
        if (items.Count == 0)
        {
            _builder!.Append("[]");
            return;
        }
        // Trees built in code may be nested without limit; fail cleanly instead of overflowing the stack.
        RuntimeHelpers.EnsureSufficientExecutionStack();
        // Items sit one level deeper than the brackets. With indenting, [1,2] at depth 0 puts 1
        // and 2 on lines with two spaces and the closing bracket at column 0.
        Start('[', depth + 1);
        for (int i = 0; i < items.Count; i++)
        {
            if (i > 0) Comma(depth + 1);
            Write(items[i], depth + 1);
        }
        End(']', depth);
    }

    private void WriteObject<T>(List<T> properties, int depth) where T : JToken
    {
        if (properties.Count == 0)
        {
            _builder!.Append("{}");
            return;
        }
        // Objects nested directly in objects do not pass through WriteArray, so the stack check is
        // needed here as well.
        RuntimeHelpers.EnsureSufficientExecutionStack();
        var sb = _builder!;
        Start('{', depth + 1);
        for (int i = 0; i < properties.Count; i++)
        {
            if (i > 0) Comma(depth + 1);
            var property = properties[i];
            if (property is JProperty p)
            {
                AppendQuoted(sb, p.PropertyKey, _escapeUnicode, _escapeSlash);
                sb.Append(_writeIndent ? ": " : ":");
                Write(p.PropertyValue, depth + 1);
            }
            else
            {
                Write(property, depth + 1);
            }
        }
        End('}', depth);
    }

    private void Start(char c, int depth)
    {
        _builder!.Append(c);
        if (_writeIndent) NewLine(depth);
    }

    private void Comma(int depth)
    {
        _builder!.Append(',');
        if (_writeIndent) NewLine(depth);
    }

    private void End(char c, int depth)
    {
        // The line break comes before the bracket, the reverse of Start, and depth is the
        // container's own level rather than that of its items.
        if (_writeIndent) NewLine(depth);
        _builder!.Append(c);
    }

    private void NewLine(int depth)
    {
        var sb = _builder!;
        sb.Append('\n');
        // The table ends at index 15, so deeper levels are written in blocks of 15. Depth 35
        // appends 30, 30 and 10 spaces, which is 70, or two per level.
        while (depth > 15)
        {
            sb.Append(_indents[15]);
            depth -= 15;
        }
        sb.Append(_indents[depth]);
    }

    /// <summary>
    /// Copies unescaped runs whole and stops only at characters to escape. For a"b it appends a,
    /// then the escaped quote, then b. Property keys and string values both come through here.
    /// </summary>
    internal static void AppendQuoted(StringBuilder sb, string value, bool escapeUnicode, bool escapeSlash)
    {
        ArgumentNullException.ThrowIfNull(value);
        sb.Append('"');
        ReadOnlySpan<char> rest = value;
        while (true)
        {
            // With escapeUnicode the search looks for anything outside the safe ASCII set, which
            // also catches non-ASCII characters; otherwise it looks just for the listed escapes.
            int i = escapeUnicode
                ? rest.IndexOfAnyExcept(escapeSlash ? SafeAsciiNoSlash : SafeAscii)
                : rest.IndexOfAny(escapeSlash ? EscapeWithSlash : EscapeBasic);
            if (i < 0)
            {
                sb.Append(rest);
                break;
            }
            if (i > 0) sb.Append(rest[..i]);
            char c = rest[i];
            switch (c)
            {
                case '\\': sb.Append("\\\\"); break;
                case '"': sb.Append("\\\""); break;
                case '\b': sb.Append("\\b"); break;
                case '\t': sb.Append("\\t"); break;
                case '\n': sb.Append("\\n"); break;
                case '\f': sb.Append("\\f"); break;
                case '\r': sb.Append("\\r"); break;
                case '/': sb.Append("\\/"); break;
                default:
                    sb.Append("\\u");
                    sb.Append(((int)c).ToString("X4"));
                    break;
            }
            rest = rest[(i + 1)..];
        }
        sb.Append('"');
    }

    internal static StringBuilder AcquireBuilder(int capacity)
    {
        var sb = _cachedBuilder;
        // A cached builder that is too small stays in the slot, and the caller gets a new one.
        if (sb != null && sb.Capacity >= capacity)
        {
            _cachedBuilder = null;
            sb.Clear();
            return sb;
        }
        // Even a short string gets at least the initial capacity, so the builder it leaves behind
        // is large enough for a later Serialize call.
        return new StringBuilder(Math.Max(capacity, InitialCapacity));
    }

    internal static string ReleaseBuilder(StringBuilder sb, bool returnText = true)
    {
        // The text must be copied out before the builder goes back to the cache, where the next
        // caller clears it.
        string text = returnText ? sb.ToString() : string.Empty;
        if (sb.Capacity <= MaxCachedCapacity)
            _cachedBuilder = sb;
        return text;
    }

    private static string[] CreateIndents()
    {
        // Entry i holds 2 * i spaces. NewLine needs index 15 to exist, and index 0 to be empty for
        // closing a top-level container.
        var indents = new string[16];
        for (int i = 0; i < indents.Length; i++)
            indents[i] = new string(' ', 2 * i);
        return indents;
    }

    private static string SafeAsciiChars(bool escapeSlash)
    {
        var sb = new StringBuilder(128);
        for (char c = '\0'; c < '\u0080'; c++)
        {
            if (c is '\\' or '"' or '\b' or '\t' or '\n' or '\f' or '\r') continue;
            if (escapeSlash && c == '/') continue;
            sb.Append(c);
        }
        return sb.ToString();
    }
}
