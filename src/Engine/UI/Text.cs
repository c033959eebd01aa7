/*
 * Provides the basic label and the font handle it draws with. The label's property setters store a
 * value and mark the layout dirty without laying anything out. The base class does that when the
 * layout is next asked for, reading the text, font, size and settings through the overrides at the
 * end of the class. Settings translates the label's enums into the layout engine's terms, and the
 * base compares its result with the last one to decide whether the cached layout still holds.
 */
using Gumbop.Engine.Rendering;

namespace Gumbop.Engine.UI
{
    /// <summary>
    /// The order carries meaning: Settings reads value % 3 as the column and value / 3 as the row,
    /// so LowerCenter (7) gives 1, centre, and 2, bottom. Reordering the names would misalign
    /// labels.
    /// </summary>
    public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
    public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }
    public enum HorizontalWrapMode { Wrap, Overflow }
    public enum VerticalWrapMode { Truncate, Overflow }

    /// <summary>A font usable by labels, loaded by name from the content's Fonts folder.</summary>
    public class Font : Object
    {
        /// <summary>
        /// When null, HasCharacter answers false and a label using this font lays out empty and
        /// draws nothing.
        /// </summary>
        internal FontAsset? Asset { get; }

        public Font(string fontName)
        {
            name = fontName;
            Asset = FontRegistry.Load(fontName);
        }

        /// <summary>The game's default font (Noto Sans CJK, every language of the tables).</summary>
        public static Font Default => defaultFont ??= new Font(FontRegistry.DefaultName);
        /// <summary>
        /// Created on the first read of Default and shared from then on, which lets LayoutFont
        /// recognise the default font by reference.
        /// </summary>
        private static Font? defaultFont;

        public bool HasCharacter(char c) => Asset?.Face.HasGlyph(c) ?? false;
    }

    /// <summary>
    /// The basic label. It shows its string as it is (a backslash followed by n stays two
    /// characters; only real line breaks break), wraps at the box's width unless told to overflow,
    /// and cuts lines that fall below the box unless vertical overflow is allowed.
    /// </summary>
    public class Text : TextGraphic
    {
        [SerializeField] private string textValue = "";
        [SerializeField] private Font? fontValue;
        [SerializeField] private int fontSizeValue = 14;
        [SerializeField] private FontStyle fontStyleValue;
        [SerializeField] private TextAnchor alignmentValue = TextAnchor.UpperLeft;
        [SerializeField] private float lineSpacingValue = 1f;
        [SerializeField] private HorizontalWrapMode horizontalOverflowValue = HorizontalWrapMode.Wrap;
        [SerializeField] private VerticalWrapMode verticalOverflowValue = VerticalWrapMode.Truncate;
        public bool supportRichText = true;
        public bool resizeTextForBestFit;
        public int resizeTextMinSize = 10;
        public int resizeTextMaxSize = 40;
        public bool alignByGeometry;

        public Text() => color = new Color(50 / 255f, 50 / 255f, 50 / 255f, 1f);

        public virtual string text
        {
            get => textValue;
            // Null is stored as an empty string. Equal content returns before the assignment, so
            // the old reference stays and the cached layout, which is checked by reference,
            // remains usable.
            set { value ??= ""; if (value == textValue) return; textValue = value; MarkDirty(); }
        }

        /// <summary>
        /// Reading with no font set stores the default in the field, so assigning null means going
        /// back to the default at the next read.
        /// </summary>
        public Font font { get => fontValue ??= Font.Default; set { fontValue = value; MarkDirty(); } }
        public int fontSize { get => fontSizeValue; set { fontSizeValue = Math.Max(0, value); MarkDirty(); } }
        public FontStyle fontStyle { get => fontStyleValue; set { fontStyleValue = value; MarkDirty(); } }
        public TextAnchor alignment { get => alignmentValue; set { alignmentValue = value; MarkDirty(); } }
        public float lineSpacing { get => lineSpacingValue; set { lineSpacingValue = value; MarkDirty(); } }
        public HorizontalWrapMode horizontalOverflow { get => horizontalOverflowValue; set { horizontalOverflowValue = value; MarkDirty(); } }
        public VerticalWrapMode verticalOverflow { get => verticalOverflowValue; set { verticalOverflowValue = value; MarkDirty(); } }

        protected override string LayoutText => textValue;
        protected override float BaseFontSize => fontSizeValue;
        protected override bool AutoSize => resizeTextForBestFit;
        /// <summary>
        /// The size search falls back to this value without testing it, so text too long even at
        /// this size still uses it and overflows.
        /// </summary>
        protected override float AutoSizeMin => resizeTextMinSize;
        protected override float AutoSizeMax => resizeTextMaxSize;
        /// <summary>
        /// Affects drawing alone: Populate skips characters whose line ends more than half a unit
        /// below the box, while the layout still contains them.
        /// </summary>
        protected override bool TruncateVertically => verticalOverflowValue == VerticalWrapMode.Truncate;
        protected override bool WantsBold => fontStyleValue is FontStyle.Bold or FontStyle.BoldAndItalic;

        protected override FontAsset? LayoutFont
        {
            get
            {
                var f = font;
                // Bold text in the default font switches to the registry's bold font. Another font
                // keeps its own asset, and the base draws its letters twice if that is not a bold
                // cut.
                if (WantsBold && ReferenceEquals(f, Font.Default)) return FontRegistry.Bold;
                return f.Asset;
            }
        }

        protected override TextLayoutSettings Settings(Rect box, float fontSize) => new()
        {
            FontSize = fontSize,
            BoxWidth = box.width,
            BoxHeight = box.height,
            Wrap = horizontalOverflowValue == HorizontalWrapMode.Wrap,
            Horizontal = ((int)alignmentValue % 3) switch { 0 => HorizontalAlign.Left, 1 => HorizontalAlign.Center, _ => HorizontalAlign.Right },
            Vertical = ((int)alignmentValue / 3) switch { 0 => VerticalAlign.Top, 1 => VerticalAlign.Middle, _ => VerticalAlign.Bottom },
            LineSpacing = lineSpacingValue,
        };
    }
}
