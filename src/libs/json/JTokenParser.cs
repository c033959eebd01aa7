using System.Buffers;
using System.Globalization;

namespace Tavrin.Scripting.Json;

/// <summary>
/// Lenient reader: commas are optional, one trailing comma is accepted and text after the first value is ignored.
/// Containers are tracked on an explicit stack, so nesting depth is a policy limit rather than a stack overflow.
/// </summary>
internal struct JTokenParser
{
    /// <summary>Deepest nesting of arrays and objects accepted; no real document comes near it.</summary>
    public const int MaxDepth = 1024;

    private static readonly SearchValues<char> WORD_BREAK = SearchValues.Create(" \t\r\n{}[],:\"");
    private static readonly SearchValues<char> QuoteOrBackslash = SearchValues.Create("\"\\");
    private static readonly SearchValues<char> NumberChars = SearchValues.Create("0123456789+-.eE");

    // One container stack per thread, reused: parsing never calls out, so it cannot be re-entered.
    [ThreadStatic] private static Frame[]? _sharedStack;

    private readonly string json;
    private int index;

    public JTokenParser(string json)
    {
        this.json = json;
        index = 0;
    }

    /// <summary>
    /// An open container: Items is set for an array, Properties for an object, and the loop tells
    /// them apart by whether Items is null. Key holds the property name whose value is still being
    /// read.
    /// </summary>
    private struct Frame
    {
        public List<JToken>? Items;
        public List<JProperty>? Properties;
        public string Key;
    }

    public JToken Parse()
    {
        // The stack leaves the field while in use. It is null on a thread's first parse, and Push
        // creates it only when a non-empty container turns up.
        Frame[]? stack = _sharedStack;
        _sharedStack = null;
        int depth = 0;
        try
        {
            return Parse(ref stack, ref depth);
        }
        finally
        {
            // Live frames lie below depth. The Min keeps the clear in bounds when the stack is
            // full: with 8 frames in an array of 8 it clears 8, not 9.
            if (stack != null)
            {
                // Drop the references a failed parse left behind before the stack is reused.
                Array.Clear(stack, 0, Math.Min(stack.Length, depth + 1));
                _sharedStack = stack;
            }
        }
    }

    /// <summary>
    /// For {"a":[1]} an object frame with key "a" is pushed, then an array frame. The 1 goes into
    /// the array, ']' turns the array into the value, which is stored under "a", and '}' turns the
    /// object into the value. Depth is then 0 and the object is returned.
    /// </summary>
    private JToken Parse(ref Frame[]? stack, ref int depth)
    {
        JToken value;

    ReadElement:
        SkipWhiteSpace();
        // Reached for an empty or blank text, and when the text stops where a value should follow,
        // as in {"a":
        if (index >= json.Length)
            throw new JsonParseException("파싱 완료 전에 파일의 끝에 도달했습니다.");
        char c = json[index];
        switch (c)
        {
            case '"':
                value = ReadString();
                break;
            case '-':
            case >= '0' and <= '9':
                value = ReadNumber();
                break;
            case 't':
            case 'f':
                value = ReadBoolean();
                break;
            case 'n':
                value = ReadNull();
                break;
            case '[':
                index++;
                SkipWhiteSpace();
                // Empty containers are finished on the spot. They take no frame, so they do not
                // count towards MaxDepth, and the loop below can expect a value for each frame.
                if (Current() == ']')
                {
                    index++;
                    value = new JArray(new List<JToken>(0), true);
                    break;
                }
                Push(ref stack, ref depth, new Frame { Items = new List<JToken>() });
                goto ReadElement;
            case '{':
                index++;
                SkipWhiteSpace();
                if (Current() == '}')
                {
                    index++;
                    value = new JObject(new List<JProperty>(0), true);
                    break;
                }
                // The key is read before the push, so the frame already knows where its first
                // value belongs.
                Push(ref stack, ref depth, new Frame { Properties = new List<JProperty>(), Key = ReadPropertyKey() });
                goto ReadElement;
            default:
                throw new JsonParseException($"'{c}' <- 파싱할 수 없는 문자가 등장했습니다.");
        }

        while (depth > 0)
        {
            // A reference into the stack array, not a copy, so setting Key below changes the
            // stored frame. Push may replace the array, but the reference is taken afresh on each
            // round.
            ref Frame frame = ref stack![depth - 1];
            if (frame.Items != null) frame.Items.Add(value);
            else frame.Properties!.Add(new JProperty(frame.Key, value));

            SkipWhiteSpace();
            char next = Current();
            // At most one comma is skipped: [1 2] and [1,2,] both give two elements, while in
            // [1,,2] the second comma is read as a value and rejected.
            if (next == ',')
            {
                index++;
                SkipWhiteSpace();
                next = Current();
            }

            if (frame.Items != null)
            {
                if (next != ']') goto ReadElement;
                index++;
                value = new JArray(frame.Items, true);
            }
            else
            {
                if (next != '}')
                {
                    frame.Key = ReadPropertyKey();
                    goto ReadElement;
                }
                index++;
                value = new JObject(frame.Properties!, true);
            }
            // Done only after the new node has taken over the list. Clearing the slot keeps the
            // reused stack from holding on to the finished tree.
            frame = default;
            depth--;
        }
        return value;
    }

    private static void Push(ref Frame[]? stack, ref int depth, Frame frame)
    {
        if (depth >= MaxDepth)
            throw new JsonParseException($"배열과 객체의 중첩이 최대 깊이({MaxDepth})를 넘었습니다.");
        stack ??= new Frame[8];
        // Grows from 8 by doubling up to 1024. The depth test above has already passed, so a full
        // stack is still shorter than MaxDepth and the resize does make room.
        if (depth == stack.Length)
            Array.Resize(ref stack, Math.Min(stack.Length * 2, MaxDepth));
        stack[depth++] = frame;
    }

    /// <summary>The current character where a container expects one; running out of text there is an out-of-range error.</summary>
    private readonly char Current()
    {
        if ((uint)index >= (uint)json.Length)
            throw new ArgumentOutOfRangeException(nameof(index), "The JSON text ended inside an array or object.");
        return json[index];
    }

    private void SkipWhiteSpace()
    {
        string s = json;
        int i = index;
        while (i < s.Length)
        {
            char c = s[i];
            // Below U+0085 only the space and U+0009 to U+000D are skipped; other control
            // characters stop the scan and are left for the caller to reject. Higher characters
            // are put to char.IsWhiteSpace.
            if (c <= ' ')
            {
                if (c != ' ' && (c < '\t' || c > '\r')) break;
            }
            else if (c < '\u0085' || !char.IsWhiteSpace(c))
            {
                break;
            }
            i++;
        }
        index = i;
    }

    private string ReadPropertyKey()
    {
        // The index is in range because both call sites have just looked at this character through
        // Current.
        if (json[index] != '"')
            throw new JsonParseException("Object 파싱 중, Property의 Key값 타입이 문자열이 아닙니다.");
        string key = ReadStringText();
        SkipWhiteSpace();
        if (index >= json.Length || json[index] != ':')
            throw new JsonParseException("Object 파싱 중, \"" + key + "\"키 다음에 나와야하는 ':'을 찾을 수 없습니다.");
        // Steps over the colon only; white space before the value is skipped at ReadElement.
        index++;
        return key;
    }

    private ReadOnlySpan<char> ReadWord()
    {
        int start = index;
        // The search starts one character on, since the caller has already matched the first, so a
        // word is never empty. In "true]" the word is "true" and the index stops at the bracket.
        int length = json.AsSpan(start + 1).IndexOfAny(WORD_BREAK);
        int end = length < 0 ? json.Length : start + 1 + length;
        index = end;
        return json.AsSpan(start, end - start);
    }

    private JToken ReadNumber()
    {
        ReadOnlySpan<char> word = ReadWord();

        // Plain integers of up to 15 digits are exact as doubles and need no general parsing.
        int i = word[0] == '-' ? 1 : 0;
        if (word.Length - i is > 0 and <= 15)
        {
            long whole = 0;
            int k = i;
            for (; k < word.Length; k++)
            {
                uint digit = (uint)(word[k] - '0');
                if (digit > 9) break;
                whole = whole * 10 + digit;
            }
            if (k == word.Length)
                return new JNumber(i == 1 ? (whole == 0 ? -0.0 : -whole) : whole);
        }

        // Only sign, digits, point and exponent: keeps the culture's words (Infinity, NaN) out. A number beyond
        // the double range (1e400) is refused too: it has no finite value, so it could not be written back.
        if (word.IndexOfAnyExcept(NumberChars) < 0 &&
            double.TryParse(word, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent,
                CultureInfo.InvariantCulture, out double value) &&
            double.IsFinite(value))
        {
            return new JNumber(value);
        }
        throw new JsonParseException("Number 파싱 중, 파싱할 수 없는 단어(\"" + word.ToString() + "\")가 발견되었습니다.");
    }

    private JToken ReadBoolean()
    {
        ReadOnlySpan<char> word = ReadWord();
        // The whole word is compared, with case: "trueish" and "tRUE" start with 't' but are
        // rejected.
        if (word.SequenceEqual("true")) return JBool.True;
        if (word.SequenceEqual("false")) return JBool.False;
        throw new JsonParseException("Boolean 파싱 중, 't'나 'f'으로 시작하지만 \"true\"나 \"false\"가 아닌 경우가 발견되었습니다.");
    }

    private JToken ReadNull()
    {
        ReadOnlySpan<char> word = ReadWord();
        if (word.SequenceEqual("null")) return JNull.Shared;
        throw new JsonParseException("Null 파싱 중, 'n'으로 시작하지만 \"null\"이 아닌 경우가 발견되었습니다.");
    }

    private JToken ReadString()
    {
        string text = ReadStringText();
        return text.Length == 0 ? JString.Empty : new JString(text);
    }

    /// <summary>Reads from the opening quote past the closing one: the first quote not escaped by a backslash.</summary>
    private string ReadStringText()
    {
        string s = json;
        int start = index + 1;
        int i = start;
        bool escaped = false;
        while (true)
        {
            // A backslash as the last character moves i one past the end, where AsSpan would
            // throw; the test turns that into the parse error below.
            int k = i <= s.Length ? s.AsSpan(i).IndexOfAny(QuoteOrBackslash) : -1;
            if (k < 0)
                throw new JsonParseException("String 파싱 중, 문자열의 끝을 의미하는 '\"'가 발견되지 않았습니다.");
            i += k;
            if (s[i] == '"') break;
            escaped = true;
            // Skips the backslash together with the character after it, so an escaped quote does
            // not end the string, while the quote after an escaped backslash does.
            i += 2;
        }
        index = i + 1;
        // Without a backslash the text is taken as it stands, line breaks and other control
        // characters included.
        if (!escaped) return s.Substring(start, i - start);
        return Unescape(s.AsSpan(start, i - start));
    }

    /// <summary>
    /// Octal, \x, \u, \c and the letter escapes; any other non-word character stands for itself.
    /// A bad escape is an argument error, not a parse error.
    /// </summary>
    private static string Unescape(ReadOnlySpan<char> s)
    {
        char[]? rented = null;
        // An escape takes at least two characters and yields one, so the result cannot outgrow a
        // buffer of the input's length.
        Span<char> buffer = s.Length <= 512 ? stackalloc char[512] : (rented = ArrayPool<char>.Shared.Rent(s.Length));
        try
        {
            int w = 0;
            int p = 0;
            while (p < s.Length)
            {
                int run = s[p..].IndexOf('\\');
                if (run < 0) run = s.Length - p;
                s.Slice(p, run).CopyTo(buffer[w..]);
                w += run;
                p += run;
                if (p >= s.Length) break;

                p++; // the backslash; the scan for the closing quote guarantees a character follows
                char e = s[p++];
                char result;
                switch (e)
                {
                    case >= '0' and <= '7':
                    {
                        // Takes up to three octal digits and keeps the low 8 bits: \101 gives 65,
                        // 'A', and \777 is 511 and gives 255.
                        int v = e - '0';
                        for (int n = 1; n < 3 && p < s.Length && s[p] is >= '0' and <= '7'; n++)
                            v = v * 8 + (s[p++] - '0');
                        result = (char)(v & 0xFF);
                        break;
                    }
                    case 'x':
                        result = ScanHex(s, ref p, 2);
                        break;
                    case 'u':
                        result = ScanHex(s, ref p, 4);
                        break;
                    case 'a': result = '\u0007'; break;
                    case 'b': result = '\b'; break;
                    case 'e': result = '\u001B'; break;
                    case 'f': result = '\f'; break;
                    case 'n': result = '\n'; break;
                    case 'r': result = '\r'; break;
                    case 't': result = '\t'; break;
                    case 'v': result = '\u000B'; break;
                    case 'c':
                    {
                        if (p >= s.Length)
                            throw new ArgumentException("Missing control character after \\c.", nameof(s));
                        char ch = s[p++];
                        if (ch is >= 'a' and <= 'z') ch = (char)(ch - ('a' - 'A'));
                        // Maps '@' to '_' onto 0 to 31, so \cA and \ca both give 1. The unsigned
                        // test below also refuses characters before '@', whose difference is
                        // negative.
                        int control = ch - '@';
                        if ((uint)control >= 32)
                            throw new ArgumentException($"Unrecognized control character '{ch}' after \\c.", nameof(s));
                        result = (char)control;
                        break;
                    }
                    default:
                        // The quote, backslash and slash arrive here and stand for themselves; a
                        // letter without a meaning of its own, as in \q, is an error.
                        if (IsWordChar(e))
                            throw new ArgumentException($"Unrecognized escape sequence \\{e}.", nameof(s));
                        result = e;
                        break;
                }
                buffer[w++] = result;
            }
            return new string(buffer[..w]);
        }
        finally
        {
            // Runs in finally because a bad escape throws out of the loop with the array still
            // rented.
            if (rented != null) ArrayPool<char>.Shared.Return(rented);
        }
    }

    private static char ScanHex(ReadOnlySpan<char> s, ref int p, int digits)
    {
        int v = 0;
        for (int n = 0; n < digits; n++)
        {
            int d = p < s.Length ? HexValue(s[p]) : -1;
            if (d < 0)
                throw new ArgumentException("Insufficient hex digits in an escape sequence.", nameof(s));
            // Each digit moves the earlier ones up four bits: "41" gives 4, then 4 * 16 + 1 = 65.
            v = (v << 4) | d;
            p++;
        }
        return (char)v;
    }

    private static int HexValue(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };

    private static bool IsWordChar(char c)
    {
        // ASCII is settled without the category lookup. Beyond it letters, decimal digits,
        // non-spacing marks and connector punctuation count as word characters, so a backslash
        // before a Hangul syllable is refused.
        if (c < 128)
            return char.IsAsciiLetterOrDigit(c) || c == '_';
        switch (CharUnicodeInfo.GetUnicodeCategory(c))
        {
            case UnicodeCategory.UppercaseLetter:
            case UnicodeCategory.LowercaseLetter:
            case UnicodeCategory.TitlecaseLetter:
            case UnicodeCategory.ModifierLetter:
            case UnicodeCategory.OtherLetter:
            case UnicodeCategory.DecimalDigitNumber:
            case UnicodeCategory.NonSpacingMark:
            case UnicodeCategory.ConnectorPunctuation:
                return true;
            default:
                return false;
        }
    }
}
