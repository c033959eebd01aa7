using System.Text;

namespace Gumbop.Engine.Rendering;

public enum HorizontalAlign { Left, Center, Right, Justified }
public enum VerticalAlign { Top, Middle, Bottom }

/// <summary>One placed character: x from the left of the text box, y the top of its line; Index counts codepoints of the input.</summary>
public readonly record struct PlacedGlyph(int Codepoint, float X, float Y, float Advance, bool Missing, int Index);

public sealed class TextLayoutResult
{
    public readonly List<PlacedGlyph> Glyphs = new();
    /// <summary>Line ranges of the last layout; kept to reuse its storage.</summary>
    internal readonly List<(int Start, int End, float Width)> Lines = new();
    public float Width;
    public float Height;
    public int LineCount;
    public float LineHeight;
    /// <summary>Size the text wants with no wrapping (the preferred size for layout).</summary>
    public float PreferredWidth;
    public float PreferredHeight;

    public int lineCount => LineCount;
    public int characterCount => Glyphs.Count;

    public void Clear()
    {
        Glyphs.Clear();
        Width = Height = PreferredWidth = PreferredHeight = LineHeight = 0;
        LineCount = 0;
    }
}

public record struct TextLayoutSettings
{
    public float FontSize;
    public float BoxWidth;
    public float BoxHeight;
    public bool Wrap;
    public HorizontalAlign Horizontal;
    public VerticalAlign Vertical;
    /// <summary>Multiplier of the font's line height.</summary>
    public float LineSpacing;
    /// <summary>Extra advance per character in em, for bold faces drawn from the regular face.</summary>
    public float ExtraAdvanceEm;
}

/// <summary>
/// Breaks a text into lines and places each character. Latin and Korean words break at spaces;
/// kana and Han characters may break between any two characters, except before closing
/// punctuation and after opening punctuation, so lines never begin with "。" or end with "「".
/// </summary>
public static class TextLayout
{
    public static void Layout(string text, FontFace face, in TextLayoutSettings s, TextLayoutResult result)
    {
        result.Clear();
        float scale = s.FontSize / face.UnitsPerEm;
        float spacing = s.LineSpacing <= 0 ? 1f : s.LineSpacing;
        float lineHeight = (face.Ascender - face.Descender + face.LineGap) * scale * spacing;
        result.LineHeight = lineHeight;
        if (string.IsNullOrEmpty(text)) return;

        float extra = s.ExtraAdvanceEm * s.FontSize;
        Span<int> cps = text.Length <= 1024 ? stackalloc int[text.Length] : new int[text.Length];
        int n = 0;
        foreach (var rune in text.EnumerateRunes()) cps[n++] = rune.Value;
        cps = cps[..n];

        // Lines as [start, end) ranges into cps, with their widths.
        var lines = result.Lines;
        lines.Clear();
        float widest = 0, unwrappedWidest = 0;
        int lineStart = 0;
        float lineWidth = 0, unwrapped = 0;
        int lastBreak = -1; // index after which the line may break
        float widthAtBreak = 0;
        for (int i = 0; i < cps.Length; i++)
        {
            int c = cps[i];
            if (c == '\n')
            {
                lines.Add((lineStart, i, lineWidth));
                widest = Math.Max(widest, lineWidth);
                unwrappedWidest = Math.Max(unwrappedWidest, unwrapped);
                lineStart = i + 1; lineWidth = 0; unwrapped = 0; lastBreak = -1;
                continue;
            }
            if (c == '\r') continue;
            float adv = face.Advance(c) * scale + extra;
            unwrapped += adv;
            if (s.Wrap && s.BoxWidth > 0 && lineWidth + adv > s.BoxWidth + 0.01f && i > lineStart && !IsSpace(c))
            {
                int breakAt; float widthBefore;
                if (lastBreak >= lineStart) { breakAt = lastBreak + 1; widthBefore = widthAtBreak; }
                else { breakAt = i; widthBefore = lineWidth; } // one word longer than the box: cut it
                int end = breakAt;
                float w = widthBefore;
                while (end > lineStart && IsSpace(cps[end - 1])) { end--; w -= face.Advance(cps[end]) * scale + extra; }
                lines.Add((lineStart, end, w));
                widest = Math.Max(widest, w);
                int next = breakAt;
                while (next < cps.Length && cps[next] == ' ') next++;
                lineStart = next;
                lineWidth = 0;
                for (int k = next; k < i; k++) lineWidth += face.Advance(cps[k]) * scale + extra;
                lastBreak = -1;
            }
            lineWidth += adv;
            if (i + 1 < cps.Length && CanBreakBetween(c, cps[i + 1]))
            {
                lastBreak = i;
                widthAtBreak = lineWidth;
            }
        }
        lines.Add((lineStart, cps.Length, lineWidth));
        widest = Math.Max(widest, lineWidth);
        unwrappedWidest = Math.Max(unwrappedWidest, unwrapped);

        float totalHeight = lines.Count * lineHeight;
        float top = s.Vertical switch
        {
            VerticalAlign.Middle => (s.BoxHeight - totalHeight) / 2,
            VerticalAlign.Bottom => s.BoxHeight - totalHeight,
            _ => 0,
        };
        for (int li = 0; li < lines.Count; li++)
        {
            var (start, end, w) = lines[li];
            float x = s.Horizontal switch
            {
                HorizontalAlign.Center => (s.BoxWidth - w) / 2,
                HorizontalAlign.Right => s.BoxWidth - w,
                _ => 0,
            };
            float gap = 0;
            if (s.Horizontal == HorizontalAlign.Justified && li < lines.Count - 1 && end < cps.Length && cps[end] != '\n')
            {
                int spaces = 0;
                for (int k = start; k < end; k++) if (cps[k] == ' ') spaces++;
                if (spaces > 0) gap = (s.BoxWidth - w) / spaces;
            }
            float y = top + li * lineHeight;
            for (int k = start; k < end; k++)
            {
                int c = cps[k];
                if (c == '\r') continue;
                float adv = face.Advance(c) * scale + extra;
                if (!IsSpace(c)) result.Glyphs.Add(new PlacedGlyph(c, x, y, adv, !face.HasGlyph(c), k));
                x += adv;
                if (c == ' ') x += gap;
            }
        }
        result.LineCount = lines.Count;
        result.Width = widest;
        result.Height = totalHeight;
        result.PreferredWidth = unwrappedWidest;
        int hardLines = 1;
        foreach (int c in cps) if (c == '\n') hardLines++;
        result.PreferredHeight = hardLines * lineHeight;
    }

    public static bool IsSpace(int c) => c == ' ' || c == '\t' || c == 0x3000 || c == 0xA0;

    // Kana and Han break between any two characters; Hangul, like Latin, breaks at spaces.
    private static bool IsCjk(int c) =>
        c is >= 0x2E80 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x2FFFF;

    private const string NoLineStart = "。、，．！？!?）」』】》〉〕・ーぁぃぅぇぉっゃゅょァィゥェォッャュョ～…:;,.)]}%";
    private const string NoLineEnd = "（「『【《〈〔([{";

    private static bool CanBreakBetween(int a, int b)
    {
        if (b == ' ' || b == '\t') return false; // break after the spaces, not before them
        if (b < 0x10000 && NoLineStart.Contains((char)b)) return false;
        if (a < 0x10000 && NoLineEnd.Contains((char)a)) return false;
        if (IsSpace(a)) return true;
        return IsCjk(a) || IsCjk(b);
    }
}
