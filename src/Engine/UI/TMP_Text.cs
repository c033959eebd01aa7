/*
 * Holds the text, font and style settings of labels and prepares them for the layout in the base
 * class. The layout setters store their value and call MarkDirty; the layout then pulls what it
 * needs through overrides such as LayoutText, LayoutFont, Settings and TryGlyphColor. LayoutText
 * runs Parse when its cache is out of date, which strips the tags into plain text and fills arrays
 * with one colour entry per codepoint. TryGlyphColor reads those arrays without parsing, so it
 * relies on LayoutText having run first. The numeric SetText overloads fill in a format string and
 * assign the result to text.
 */
using System.Globalization;
using System.Text;
using Gumbop.Engine.Rendering;

namespace Gumbop.Engine.UI
{
    /// <summary>
    /// Each value packs two parts that Settings takes apart: the low byte is horizontal (1 left, 2
    /// centre, 4 right, 8 justified) and the next byte vertical. TopRight is 260 = 1 * 256 + 4, top
    /// and right.
    /// </summary>
    public enum TextAlignmentOptions
    {
        TopLeft = 257, Top = 258, TopRight = 260, TopJustified = 264,
        Left = 513, Center = 514, Right = 516, Justified = 520,
        BottomLeft = 1025, Bottom = 1026, BottomRight = 1028, BottomJustified = 1032,
        BaselineLeft = 2049, Baseline = 2050, BaselineRight = 2052,
        MidlineLeft = 4097, Midline = 4098, MidlineRight = 4100,
        CaplineLeft = 8193, Capline = 8194, CaplineRight = 8196,
    }

    [Flags]
    public enum FontStyles { Normal = 0, Bold = 1, Italic = 2, Underline = 4, LowerCase = 8, UpperCase = 16, SmallCaps = 32, Strikethrough = 64 }

    public enum TextOverflowModes { Overflow, Ellipsis, Masking, Truncate, ScrollRect, Page, Linked }
    public enum TextWrappingModes { NoWrap, Normal, PreserveWhitespace, PreserveWhitespaceNoWrap }

    /// <summary>A font for the advanced labels.</summary>
    public class TMP_FontAsset : Object
    {
        internal FontAsset? Asset { get; }

        public TMP_FontAsset(string fontName)
        {
            name = fontName;
            Asset = FontRegistry.Load(fontName);
        }

        /// <summary>
        /// Made on first use and then shared; LayoutFont recognises the default font by this one
        /// reference.
        /// </summary>
        public static TMP_FontAsset Default => defaultFont ??= new TMP_FontAsset(FontRegistry.DefaultName);
        private static TMP_FontAsset? defaultFont;

        /// <summary>
        /// Takes a single UTF-16 unit, so a character stored as a surrogate pair cannot be asked
        /// for; with no Asset the answer is false.
        /// </summary>
        public bool HasCharacter(char c) => Asset?.Face.HasGlyph(c) ?? false;
    }

    /// <summary>
    /// The advanced label: real line breaks, word wrapping, auto-sizing between a minimum and a
    /// maximum size, case styles and the usual rich-text tags (&lt;color&gt;, &lt;b&gt;, &lt;br&gt;,
    /// &lt;size&gt; and the rest are read; colour and line breaks take effect).
    /// </summary>
    public abstract class TMP_Text : TextGraphic
    {
        [SerializeField] private string textValue = "";
        [SerializeField] private TMP_FontAsset? fontValue;
        [SerializeField] private float fontSizeValue = 36;
        [SerializeField] private FontStyles fontStyleValue;
        [SerializeField] private TextAlignmentOptions alignmentValue = TextAlignmentOptions.TopLeft;
        [SerializeField] private bool wrapping = true;
        [SerializeField] private TextOverflowModes overflowValue = TextOverflowModes.Overflow;
        [SerializeField] private bool autoSizing;
        [SerializeField] private float sizeMin = 18, sizeMax = 72;
        [SerializeField] private float lineSpacingValue;
        [SerializeField] private float characterSpacingValue;
        [SerializeField] private bool richTextValue = true;
        [SerializeField] private Vector4 marginValue;

        // Rich text: the string without tags and the colour of each codepoint that has one.
        private string? parsedFrom;
        private string plain = "";
        /// <summary>
        /// Both arrays are indexed by codepoint of plain, line breaks included, and both are null
        /// when Parse took the short path without tags.
        /// </summary>
        private Color[]? runColors;
        private bool[]? hasRunColor;

        public virtual string text
        {
            get => textValue;
            // Null becomes empty, and an equal string returns early, so setting the same text each
            // frame does not mark the layout dirty.
            set { value ??= ""; if (value == textValue) return; textValue = value; MarkDirty(); }
        }

        protected override void OnCloned()
        {
            base.OnCloned();
            // Forces the copy to parse its own text rather than rely on a cached result from
            // before cloning.
            parsedFrom = null;
        }

        public void SetText(string value) => text = value;
        /// <summary>
        /// Missing arguments are passed as 0, so {1} prints 0 here.
        /// </summary>
        public void SetText(string format, float arg0) => text = FormatTmp(format, arg0, 0, 0);
        public void SetText(string format, float arg0, float arg1) => text = FormatTmp(format, arg0, arg1, 0);
        public void SetText(string format, float arg0, float arg1, float arg2) => text = FormatTmp(format, arg0, arg1, arg2);
        public void SetText(StringBuilder sb) => text = sb.ToString();

        /// <summary>
        /// Reading it with no font set stores the default in the field.
        /// </summary>
        public TMP_FontAsset font { get => fontValue ??= TMP_FontAsset.Default; set { fontValue = value; MarkDirty(); } }
        public float fontSize { get => fontSizeValue; set { fontSizeValue = MathF.Max(0, value); MarkDirty(); } }
        // Style and rich text change how the string reads (case, tags): setting either reads it again.
        public FontStyles fontStyle { get => fontStyleValue; set { fontStyleValue = value; parsedFrom = null; MarkDirty(); } }
        public TextAlignmentOptions alignment { get => alignmentValue; set { alignmentValue = value; MarkDirty(); } }
        public bool enableWordWrapping { get => wrapping; set { wrapping = value; MarkDirty(); } }
        public TextWrappingModes textWrappingMode
        {
            get => wrapping ? TextWrappingModes.Normal : TextWrappingModes.NoWrap;
            // Only the wrap choice is kept, so PreserveWhitespace reads back as Normal and
            // PreserveWhitespaceNoWrap as NoWrap.
            set => enableWordWrapping = value is TextWrappingModes.Normal or TextWrappingModes.PreserveWhitespace;
        }
        public TextOverflowModes overflowMode { get => overflowValue; set { overflowValue = value; MarkDirty(); } }
        public bool enableAutoSizing { get => autoSizing; set { autoSizing = value; MarkDirty(); } }
        public float fontSizeMin { get => sizeMin; set { sizeMin = value; MarkDirty(); } }
        public float fontSizeMax { get => sizeMax; set { sizeMax = value; MarkDirty(); } }
        /// <summary>Extra line spacing in hundredths of an em, as the advanced labels count it.</summary>
        public float lineSpacing { get => lineSpacingValue; set { lineSpacingValue = value; MarkDirty(); } }
        /// <summary>Extra space between characters in hundredths of an em.</summary>
        public float characterSpacing { get => characterSpacingValue; set { characterSpacingValue = value; MarkDirty(); } }
        public bool richText { get => richTextValue; set { richTextValue = value; parsedFrom = null; MarkDirty(); } }
        /// <summary>Insets of the text inside its box: left, top, right, bottom.</summary>
        public Vector4 margin { get => marginValue; set { marginValue = value; MarkDirty(); } }
        public bool isRightToLeftText { get; set; }

        /// <summary>The font size in use after auto-sizing.</summary>
        public float fontSizeUsed
        {
            // The layout must run first, as it settles the size that UsedFontSize returns.
            get { CurrentLayout(); return UsedFontSize; }
        }

        public void ForceMeshUpdate() => CurrentLayout();

        public Vector2 GetPreferredValues() => new(preferredWidth, preferredHeight);

        public Vector2 GetPreferredValues(string value)
        {
            // Swaps the text in, measures, and swaps it back. Writing the field skips the text
            // property, so MarkDirty is called by hand both times; without the second call the
            // label could keep the layout of the measured string.
            string old = textValue;
            textValue = value;
            MarkDirty();
            var v = GetPreferredValues();
            textValue = old;
            MarkDirty();
            return v;
        }

        protected override float BaseFontSize => fontSizeValue;
        protected override bool AutoSize => autoSizing;
        protected override float AutoSizeMin => sizeMin;
        protected override float AutoSizeMax => sizeMax;
        protected override bool TruncateVertically => overflowValue == TextOverflowModes.Truncate;
        protected override bool WantsBold => (fontStyleValue & FontStyles.Bold) != 0;

        protected override FontAsset? LayoutFont
        {
            get
            {
                var f = font;
                // A bold face replaces the default font alone; another font keeps its own asset
                // even when bold is set.
                if (WantsBold && ReferenceEquals(f, TMP_FontAsset.Default)) return FontRegistry.Bold;
                return f.Asset;
            }
        }

        protected override string LayoutText
        {
            get
            {
                // Compares references, not characters: a newly assigned string is a different
                // object, and the null left by the fontStyle and richText setters matches no text,
                // so either one leads to a parse.
                if (!ReferenceEquals(parsedFrom, textValue)) Parse();
                return plain;
            }
        }

        protected override bool TryGlyphColor(int index, out Color c)
        {
            if (hasRunColor != null && index < hasRunColor.Length && hasRunColor[index])
            {
                var rc = runColors![index];
                // The tag's alpha is scaled by the label's, so fading the label fades coloured
                // runs too: 0.5 in the tag and 0.5 on the label give 0.25.
                c = new Color(rc.r, rc.g, rc.b, rc.a * color.a);
                return true;
            }
            c = default;
            return false;
        }

        protected override TextLayoutSettings Settings(Rect box, float size)
        {
            int a = (int)alignmentValue;
            var h = (a & 0xFF) switch { 2 => HorizontalAlign.Center, 4 => HorizontalAlign.Right, 8 => HorizontalAlign.Justified, _ => HorizontalAlign.Left };
            // Shifting leaves 2 for the plain middle row and 8, 16 or 32 for baseline, midline and
            // capline; all four are laid out as Middle.
            var v = (a >> 8) switch { 1 => VerticalAlign.Top, 4 => VerticalAlign.Bottom, _ => VerticalAlign.Middle };
            // Margins that exceed the box give a size of 0, not a negative one. A lineSpacing of
            // 20 gives 1 + 0.2 * 0.69 = 1.138, and a characterSpacing of 5 gives 0.05.
            float left = marginValue.x, top = marginValue.y, right = marginValue.z, bottom = marginValue.w;
            return new TextLayoutSettings
            {
                FontSize = size,
                BoxWidth = MathF.Max(0, box.width - left - right),
                BoxHeight = MathF.Max(0, box.height - top - bottom),
                Wrap = wrapping,
                Horizontal = h,
                Vertical = v,
                LineSpacing = 1f + lineSpacingValue / 100f * 0.69f,
                ExtraAdvanceEm = characterSpacingValue / 100f,
            };
        }

        private void Parse()
        {
            parsedFrom = textValue;
            string src = textValue;
            bool upper = (fontStyleValue & FontStyles.UpperCase) != 0, lower = (fontStyleValue & FontStyles.LowerCase) != 0;
            // Without tags the string is taken whole and the arrays are null. Upper case wins when
            // both case flags are set.
            if (!richTextValue || src.IndexOf('<') < 0)
            {
                plain = upper ? src.ToUpperInvariant() : lower ? src.ToLowerInvariant() : src;
                runColors = null;
                hasRunColor = null;
                return;
            }
            var sb = new StringBuilder(src.Length);
            var colors = new List<Color>();
            var has = new List<bool>();
            // The top entry colours the characters that follow, so closing an inner colour returns
            // to the outer one, and an unclosed colour runs to the end.
            var colorStack = new Stack<Color>();
            int i = 0;
            while (i < src.Length)
            {
                char ch = src[i];
                if (ch == '<')
                {
                    int close = src.IndexOf('>', i + 1);
                    // An opening bracket with no closing one after it, or a pair around something
                    // TryTag rejects, falls through and is copied as text, so "1 < 2" stays as
                    // written.
                    if (close > i && TryTag(src.AsSpan(i + 1, close - i - 1), colorStack, sb, colors, has))
                    {
                        i = close + 1;
                        continue;
                    }
                }
                // One entry per codepoint, as the layout counts them.
                bool surrogate = char.IsHighSurrogate(ch) && i + 1 < src.Length && char.IsLowSurrogate(src[i + 1]);
                string piece = surrogate ? src.Substring(i, 2) : ch.ToString();
                if (upper) piece = piece.ToUpperInvariant(); else if (lower) piece = piece.ToLowerInvariant();
                sb.Append(piece);
                // One colour and one flag go in per piece appended, or later colours would shift.
                // For a, a red tag, b, its closing tag and c, plain is "abc" and the flags are
                // false, true, false.
                colors.Add(colorStack.Count > 0 ? colorStack.Peek() : default);
                has.Add(colorStack.Count > 0);
                i += surrogate ? 2 : 1;
            }
            plain = sb.ToString();
            runColors = colors.ToArray();
            hasRunColor = has.ToArray();
        }

        private static readonly string[] KnownTags =
        {
            "b", "/b", "i", "/i", "u", "/u", "s", "/s", "size", "/size", "font", "/font", "align", "/align",
            "alpha", "mark", "/mark", "sup", "/sup", "sub", "/sub", "nobr", "/nobr", "cspace", "/cspace", "voffset", "/voffset",
            "line-height", "/line-height", "lowercase", "/lowercase", "uppercase", "/uppercase", "smallcaps", "/smallcaps", "sprite",
        };

        /// <summary>
        /// Returns true when the tag is consumed, with its effect applied; false leaves the caller
        /// to show it as text.
        /// </summary>
        private static bool TryTag(ReadOnlySpan<char> tag, Stack<Color> colorStack, StringBuilder sb, List<Color> colors, List<bool> has)
        {
            var t = tag.Trim();
            if (t.Length == 0) return false;
            if (t.Equals("br", StringComparison.OrdinalIgnoreCase))
            {
                sb.Append('\n');
                // The line break is a codepoint of plain, so it needs its own entries.
                colors.Add(default);
                has.Add(false);
                return true;
            }
            // The length test asks for at least one character after the equals sign. Quotes are
            // trimmed, so a quoted name works, and an unreadable colour leaves the tag visible.
            if (t.StartsWith("color", StringComparison.OrdinalIgnoreCase) && t.Length > 6 && t[5] == '=')
            {
                var value = t[6..].Trim().Trim('"');
                if (TryParseColor(value, out var c)) { colorStack.Push(c); return true; }
                return false;
            }
            if (t.StartsWith("#") && TryParseColor(t, out var hc)) { colorStack.Push(hc); return true; }
            if (t.Equals("/color", StringComparison.OrdinalIgnoreCase))
            {
                // A closing tag without an open colour is still dropped from the text.
                if (colorStack.Count > 0) colorStack.Pop();
                return true;
            }
            // Known formatting tags are read and dropped; anything else shows as written.
            int end = t.IndexOfAny('=', ' ');
            // Cuts off the arguments: size=50 and sprite name=x are looked up as size and sprite.
            var nameOnly = end >= 0 ? t[..end] : t;
            foreach (var k in KnownTags)
                if (nameOnly.Equals(k, StringComparison.OrdinalIgnoreCase)) return true;
            return false;
        }

        internal static bool TryParseColor(ReadOnlySpan<char> v, out Color c)
        {
            c = default;
            if (v.Length > 0 && v[0] == '#')
            {
                var hex = v[1..];
                if (hex.Length is 3 or 4)
                {
                    Span<char> wide = stackalloc char[hex.Length * 2];
                    for (int k = 0; k < hex.Length; k++) { wide[2 * k] = hex[k]; wide[2 * k + 1] = hex[k]; }
                    // Doubles each digit and parses again: #f80 becomes #ff8800. The widened form
                    // has 6 or 8 digits, so this recurses once.
                    return TryParseColor(("#" + new string(wide)).AsSpan(), out c);
                }
                if ((hex.Length == 6 || hex.Length == 8) && uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint n))
                {
                    // Six digits carry no alpha, so FF is added at the low end: ff8800 becomes
                    // ff8800ff, which reads as 1, 0.533, 0 and 1.
                    if (hex.Length == 6) n = (n << 8) | 0xFF;
                    c = new Color(((n >> 24) & 0xFF) / 255f, ((n >> 16) & 0xFF) / 255f, ((n >> 8) & 0xFF) / 255f, (n & 0xFF) / 255f);
                    return true;
                }
                return false;
            }
            // Names match in any letter case; an unknown one gives false with c at default.
            switch (v.ToString().ToLowerInvariant())
            {
                case "white": c = Color.white; return true;
                case "black": c = Color.black; return true;
                case "red": c = Color.red; return true;
                case "green": c = Color.green; return true;
                case "blue": c = Color.blue; return true;
                case "yellow": c = Color.yellow; return true;
                case "orange": c = new Color(1f, 0.5f, 0f, 1f); return true;
                case "purple": c = new Color(0.63f, 0.13f, 0.94f, 1f); return true;
                default: return false;
            }
        }

        /// <summary>The advanced labels' own format: {0}, {1:2} (two decimals) and {2:0}.</summary>
        private static string FormatTmp(string format, float a0, float a1, float a2)
        {
            // Braces that hold no valid index from 0 to 2 are copied through, so {3} and {} stay
            // as written. {0:2} with 3.14159 gives 3.14, and {0} with 2.7 gives 3, as no decimals
            // is the default.
            var sb = new StringBuilder(format.Length + 8);
            for (int i = 0; i < format.Length; i++)
            {
                char ch = format[i];
                if (ch == '{')
                {
                    int close = format.IndexOf('}', i + 1);
                    if (close > i + 1)
                    {
                        var inner = format.AsSpan(i + 1, close - i - 1);
                        int colon = inner.IndexOf(':');
                        var idx = colon >= 0 ? inner[..colon] : inner;
                        int decimals = 0;
                        // A failed parse leaves 0, and the clamp below keeps the count within 0 to
                        // 9.
                        if (colon >= 0) int.TryParse(inner[(colon + 1)..], NumberStyles.Integer, CultureInfo.InvariantCulture, out decimals);
                        if (int.TryParse(idx, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n is >= 0 and <= 2)
                        {
                            float v = n == 0 ? a0 : n == 1 ? a1 : a2;
                            sb.Append(v.ToString("F" + Math.Clamp(decimals, 0, 9), CultureInfo.InvariantCulture));
                            // Lands on the closing brace, which the loop's own step then passes.
                            i = close;
                            continue;
                        }
                    }
                }
                sb.Append(ch);
            }
            return sb.ToString();
        }
    }

    /// <summary>The advanced label on a canvas.</summary>
    public class TextMeshProUGUI : TMP_Text
    {
        public TextMeshProUGUI() => color = Color.white;
    }

    /// <summary>The advanced label as a world object (drawn by the canvas pass when under a canvas).</summary>
    public class TextMeshPro : TMP_Text
    {
        public TextMeshPro() => color = Color.white;
    }
}
