using Gumbop.Engine.Rendering;
using Vec2 = System.Numerics.Vector2;

namespace Gumbop.Engine.UI
{
    /// <summary>
    /// What the two label kinds share: a cached layout redone only when the text, the font,
    /// the size or the box changed, and the drawing of its characters. A character the font
    /// lacks draws as a box and is logged once.
    /// </summary>
    public abstract class TextGraphic : MaskableGraphic, ICloneReceiver
    {
        private readonly TextLayoutResult layout = new();
        private readonly TextLayoutResult measure = new();
        private string? laidText;
        private TextLayoutSettings laidSettings;
        private int laidFont = -1;
        private bool dirty = true;

        /// <summary>The string to lay out (rich-text tags already handled by the subclass).</summary>
        protected abstract string LayoutText { get; }
        protected abstract FontAsset? LayoutFont { get; }
        protected abstract TextLayoutSettings Settings(Rect box, float fontSize);
        protected abstract float BaseFontSize { get; }
        /// <summary>Font size actually used (auto-sizing may shrink it).</summary>
        protected float UsedFontSize { get; private set; }

        protected virtual bool AutoSize => false;
        protected virtual float AutoSizeMin => 10;
        protected virtual float AutoSizeMax => 72;
        protected virtual bool TruncateVertically => false;
        /// <summary>Whether the label asks for bold letters.</summary>
        protected virtual bool WantsBold => false;

        /// <summary>Bold asked for but the font in use is not a bold cut: letters are drawn twice, slightly apart.</summary>
        private bool FauxBold => WantsBold && LayoutFont is { } f && !f.IsBold;

        protected void MarkDirty() => dirty = true;

        void ICloneReceiver.OnCloned(Component original) => OnCloned();

        /// <summary>A copy's caches start empty; its text is laid out afresh.</summary>
        protected virtual void OnCloned() => dirty = true;

        public override void SetAllDirty() => dirty = true;
        public override void SetVerticesDirty() => dirty = true;

        /// <summary>The current layout: lines, placed characters, size (laid out again first if anything changed).</summary>
        public TextLayoutResult textInfo => CurrentLayout();

        /// <summary>Lays out again if anything that affects it changed; returns the current layout.</summary>
        internal TextLayoutResult CurrentLayout()
        {
            var rt = rectTransform;
            Rect box = rt != null ? rt.rect : new Rect(0, 0, 0, 0);
            var font = LayoutFont;
            string text = LayoutText;
            var s = Settings(box, BaseFontSize);
            if (!dirty && font != null && font.Id == laidFont && ReferenceEquals(text, laidText) && s.Equals(laidSettings)) return layout;
            laidText = text;
            laidSettings = s;
            laidFont = font?.Id ?? -1;
            dirty = false;
            if (font == null) { layout.Clear(); return layout; }
            float size = BaseFontSize;
            if (AutoSize && box.width > 0 && box.height > 0)
            {
                // The largest size whose layout fits the box, to a tenth of a point.
                float lo = AutoSizeMin, hi = MathF.Max(AutoSizeMin, AutoSizeMax);
                var probe = s;
                probe.FontSize = hi;
                TextLayout.Layout(text, font.Face, probe, layout);
                if (!Fits(layout, box))
                {
                    for (int i = 0; i < 12 && hi - lo > 0.1f; i++)
                    {
                        float mid = (lo + hi) / 2;
                        probe.FontSize = mid;
                        TextLayout.Layout(text, font.Face, probe, layout);
                        if (Fits(layout, box)) lo = mid; else hi = mid;
                    }
                    size = lo;
                }
                else size = hi;
            }
            UsedFontSize = size;
            var final = s;
            final.FontSize = size;
            TextLayout.Layout(text, font.Face, final, layout);
            foreach (var g in layout.Glyphs)
                if (g.Missing) RenderLog.Once($"glyph:{font.Name}:{g.Codepoint}", $"Font {font.Name} has no character U+{g.Codepoint:X4} ('{char.ConvertFromUtf32(g.Codepoint)}'); drawn as a box");
            return layout;
        }

        private static bool Fits(TextLayoutResult l, Rect box) =>
            l.Height <= box.height + 0.01f && l.Width <= box.width + 0.01f;

        /// <summary>Size of the text with no wrapping (width) or wrapped to the current width (height).</summary>
        public override float preferredWidth
        {
            get
            {
                var font = LayoutFont;
                if (font == null) return 0;
                var s = Settings(new Rect(0, 0, 0, 0), BaseFontSize);
                s.Wrap = false;
                TextLayout.Layout(LayoutText, font.Face, s, measure);
                return MathF.Ceiling(measure.PreferredWidth);
            }
        }

        public override float preferredHeight
        {
            get
            {
                var font = LayoutFont;
                if (font == null) return 0;
                var rt = rectTransform;
                var s = Settings(rt != null ? rt.rect : new Rect(0, 0, 0, 0), BaseFontSize);
                TextLayout.Layout(LayoutText, font.Face, s, measure);
                return MathF.Ceiling(measure.Height);
            }
        }

        /// <summary>Colour of the codepoint at an index of the laid-out text, where rich text sets one.</summary>
        protected virtual bool TryGlyphColor(int codepointIndex, out Color color) { color = default; return false; }

        internal override void Populate(DrawList list, in Affine m, float alpha)
        {
            var rt = rectTransform;
            var font = LayoutFont;
            if (rt == null || font == null) return;
            var l = CurrentLayout();
            if (l.Glyphs.Count == 0) return;
            Rect box = rt.rect;
            Rgba32 baseColor = Tint(alpha, transitionTint);
            // Text space: origin at the box's top-left, x right, y down.
            Vec2 origin = m.Apply(box.xMin, box.yMax);
            Vec2 ax = m.ApplyVector(1, 0), ay = m.ApplyVector(0, -1);
            float size = UsedFontSize;
            bool bold = FauxBold;
            float boldShift = size * 0.04f;
            var glyphs = l.Glyphs;
            for (int i = 0; i < glyphs.Count; i++)
            {
                var g = glyphs[i];
                if (TruncateVertically && g.Y + l.LineHeight > box.height + 0.5f) continue;
                Rgba32 c = baseColor;
                if (TryGlyphColor(g.Index, out var gc)) c = Rgba32.FromFloats(gc.r * transitionTint.r, gc.g * transitionTint.g, gc.b * transitionTint.b, gc.a * alpha * transitionTint.a);
                Vec2 p = origin + ax * g.X + ay * g.Y;
                list.AddGlyph(font.Id, g.Codepoint, p, ax, ay, size, g.Advance, g.Missing, c);
                if (bold && !g.Missing) list.AddGlyph(font.Id, g.Codepoint, p + ax * boldShift, ax, ay, size, g.Advance, false, c);
            }
        }
    }
}
