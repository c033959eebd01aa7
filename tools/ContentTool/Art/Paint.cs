/*
 * Supplies the palette, paints, paths and lettering that the drawing code shares through a static
 * using. Paint makers such as Fill, Stroke and Ball turn colours into paints, shape makers return
 * paths, and Shape puts the two together on a canvas. A maker builds a new object on each call and
 * keeps no hold on it. The state kept here is the typeface: FontPath has to be set before Heavy is
 * first read, since the face found then serves for the rest of the run.
 */
using SkiaSharp;

namespace Gumbop.Tools.Content.Art;

/// <summary>The shared look: palette, outlines, soft shading. Everything is drawn with these.</summary>
public static class Paint
{
    public static readonly SKColor Ink = new(0x5A, 0x3A, 0x2E);
    public static readonly SKColor Cream = new(0xFF, 0xF6, 0xE6);
    public static readonly SKColor Paper = new(0xFF, 0xEE, 0xD2);
    public static readonly SKColor Pink = new(0xFF, 0x9E, 0xB8);
    public static readonly SKColor HotPink = new(0xFF, 0x6F, 0x9C);
    public static readonly SKColor Mint = new(0x8E, 0xE3, 0xC0);
    public static readonly SKColor Sky = new(0x8F, 0xD3, 0xFF);
    public static readonly SKColor Lilac = new(0xB9, 0xA6, 0xFF);
    public static readonly SKColor Lemon = new(0xFF, 0xE0, 0x66);
    public static readonly SKColor Gold = new(0xFF, 0xC2, 0x3A);
    public static readonly SKColor Orange = new(0xFF, 0xA0, 0x4C);
    public static readonly SKColor Coral = new(0xFF, 0x6B, 0x6B);
    public static readonly SKColor Choco = new(0xA8, 0x6B, 0x4A);
    public static readonly SKColor Waffle = new(0xE8, 0xA8, 0x5C);
    public static readonly SKColor Leaf = new(0x6C, 0xC9, 0x6A);
    public static readonly SKColor Night = new(0x3B, 0x3F, 0x7A);
    /// <summary>
    /// Carries its own transparency: alpha 0x90 is 144 of 255, so what lies beneath shows through.
    /// </summary>
    public static readonly SKColor Blush = new(0xFF, 0x7F, 0x9E, 0x90);

    /// <summary>The flavour of each look number: body colour and the darker shade of its fur.</summary>
    public static (SKColor Body, SKColor Shade, string Flavour) Look(int n) => n switch
    {
        1 => (new SKColor(0xFF, 0xB3, 0xC7), new SKColor(0xF0, 0x7F, 0xA0), "strawberry"),
        2 => (new SKColor(0xA8, 0xEB, 0xCF), new SKColor(0x62, 0xC9, 0xA0), "mint"),
        3 => (new SKColor(0xFF, 0xF0, 0xC4), new SKColor(0xF2, 0xCF, 0x86), "vanilla"),
        4 => (new SKColor(0xC8, 0x8E, 0x6A), new SKColor(0x9A, 0x62, 0x44), "chocolate"),
        5 => (new SKColor(0xC4, 0xB5, 0xFF), new SKColor(0x92, 0x7D, 0xE8), "blueberry"),
        6 => (new SKColor(0xFF, 0xE8, 0x7A), new SKColor(0xF2, 0xC2, 0x38), "lemon"),
        _ => (Cream, Paper, "plain"),
    };

    public static SKPaint Fill(SKColor c) => new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Fill };

    /// <summary>
    /// Round caps reach half of w beyond each end of an open line, so short strokes look longer
    /// than their points. Without a colour the pen is Ink.
    /// </summary>
    public static SKPaint Stroke(float w, SKColor? c = null) => new()
    {
        Color = c ?? Ink, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = w,
        StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
    };

    public static SKPaint Vertical(SKRect r, SKColor top, SKColor bottom) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(new SKPoint(r.MidX, r.Top), new SKPoint(r.MidX, r.Bottom), [top, bottom], SKShaderTileMode.Clamp),
    };

    /// <summary>
    /// The entries of pos pair up with colors and rise from 0 at the top of r to 1 at its bottom.
    /// </summary>
    public static SKPaint Vertical(SKRect r, SKColor[] colors, float[] pos) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(new SKPoint(r.MidX, r.Top), new SKPoint(r.MidX, r.Bottom), colors, pos, SKShaderTileMode.Clamp),
    };

    /// <summary>A soft ball: lighter towards the upper left.</summary>
    public static SKPaint Ball(SKPoint c, float r, SKColor body, SKColor shade) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateRadialGradient(new SKPoint(c.X - r * 0.35f, c.Y - r * 0.4f), r * 1.5f,
            [Lighten(body, 0.35f), body, shade], [0f, 0.55f, 1f], SKShaderTileMode.Clamp),
    };

    /// <summary>
    /// Moves each channel the share t of its way to 255 and drops the fraction: 179 with t 0.35
    /// becomes 205. Keep t within 0 to 1 so the result fits a byte.
    /// </summary>
    public static SKColor Lighten(SKColor c, float t) => new(
        (byte)(c.Red + (255 - c.Red) * t), (byte)(c.Green + (255 - c.Green) * t), (byte)(c.Blue + (255 - c.Blue) * t), c.Alpha);

    public static SKColor Darken(SKColor c, float t) => new((byte)(c.Red * (1 - t)), (byte)(c.Green * (1 - t)), (byte)(c.Blue * (1 - t)), c.Alpha);

    /// <summary>Fills a path and outlines it in ink: the one way shapes are drawn.</summary>
    public static void Shape(SKCanvas c, SKPath p, SKPaint fill, float outline)
    {
        c.DrawPath(p, fill);
        // The pen runs centred on the edge and over the fill, so an outline of 5 covers 2.5 inside
        // the shape and adds 2.5 outside.
        if (outline > 0) c.DrawPath(p, Stroke(outline));
    }

    public static void Shape(SKCanvas c, SKPath p, SKColor fill, float outline) => Shape(c, p, Fill(fill), outline);

    public static SKPath Circle(float x, float y, float r) { var p = new SKPath(); p.AddCircle(x, y, r); return p; }
    public static SKPath Oval(float x, float y, float rx, float ry) { var p = new SKPath(); p.AddOval(new SKRect(x - rx, y - ry, x + rx, y + ry)); return p; }
    public static SKPath RRect(SKRect r, float radius) { var p = new SKPath(); p.AddRoundRect(r, radius, radius); return p; }

    public static SKPath Star(float x, float y, float outer, float inner, int points = 5, float rotate = 0)
    {
        var p = new SKPath();
        for (int i = 0; i < points * 2; i++)
        {
            // Starts at -90 degrees, which is straight up because y grows downwards, and steps 36
            // degrees for a five-pointed star. Here rotate is in radians.
            double a = -Math.PI / 2 + rotate + Math.PI * i / points;
            float r = i % 2 == 0 ? outer : inner;
            var pt = new SKPoint(x + (float)Math.Cos(a) * r, y + (float)Math.Sin(a) * r);
            if (i == 0) p.MoveTo(pt); else p.LineTo(pt);
        }
        p.Close();
        // Round the star's corners a little.
        using var eff = SKPathEffect.CreateCorner(outer * 0.12f);
        var rounded = new SKPath();
        using var fill = new SKPaint { PathEffect = eff, Style = SKPaintStyle.Fill };
        // GetFillPath bakes the corner effect into a plain path, so callers can fill, stroke or
        // clip it without carrying the effect along. The local name rounded hides the typeface
        // field here.
        fill.GetFillPath(p, rounded);
        return rounded;
    }

    public static SKPath Heart(float x, float y, float s)
    {
        var p = new SKPath();
        p.MoveTo(x, y + s * 0.9f);
        // Two mirrored curves join the tip, 0.9 s below y, to the notch, 0.35 s above it: with s
        // 20 that is 18 down and 7 up.
        p.CubicTo(x - s * 1.3f, y + s * 0.1f, x - s * 0.9f, y - s * 0.95f, x, y - s * 0.35f);
        p.CubicTo(x + s * 0.9f, y - s * 0.95f, x + s * 1.3f, y + s * 0.1f, x, y + s * 0.9f);
        p.Close();
        return p;
    }

    public static void Highlight(SKCanvas c, float x, float y, float rx, float ry, byte alpha = 150)
        => c.DrawOval(new SKRect(x - rx, y - ry, x + rx, y + ry), Fill(SKColors.White.WithAlpha(alpha)));

    public static void Shadow(SKCanvas c, float x, float y, float rx, float ry, byte alpha = 50)
        => c.DrawOval(new SKRect(x - rx, y - ry, x + rx, y + ry), Fill(Ink.WithAlpha(alpha)));

    private static SKTypeface? rounded;

    /// <summary>The game's own bold face (content/Fonts), so pictures render the same on any machine.</summary>
    public static string? FontPath { get; set; }

    /// <summary>The heavy face for titles and logos: the committed font, else a system face.</summary>
    public static SKTypeface Heavy => rounded ??= (FontPath != null && File.Exists(FontPath) ? SKTypeface.FromFile(FontPath) : null)
        ?? SKFontManager.Default.MatchFamily("Noto Sans CJK JP", SKFontStyle.Bold)
        ?? SKFontManager.Default.MatchFamily("DejaVu Sans", SKFontStyle.Bold) ?? SKTypeface.Default;

    /// <summary>Centred text with a thick ink outline, as on stickers and the logo.</summary>
    public static void OutlinedText(SKCanvas c, string text, float x, float y, float size, SKPaint fill, float outline, SKColor? outlineColor = null, float maxWidth = 0)
    {
        using var font = new SKFont(Heavy, size) { Edging = SKFontEdging.Antialias };
        float w = font.MeasureText(text);
        if (maxWidth > 0 && w > maxWidth)
        {
            // Text width follows font size: 800 wide at size 100 with maxWidth 600 gives size 75.
            // The width is measured again because the centring below depends on it.
            font.Size = size * maxWidth / w;
            w = font.MeasureText(text);
        }
        using var path = font.GetTextPath(text, new SKPoint(x - w / 2, y));
        // The outline goes first and the fill hides its inner half, so the ring seen around the
        // letters is half of outline wide.
        c.DrawPath(path, Stroke(outline, outlineColor ?? Ink));
        c.DrawPath(path, fill);
    }

    /// <summary>
    /// Equal seeds give equal sequences, so scattered details stay put between runs while callers
    /// draw their numbers in the same order.
    /// </summary>
    public static Random Seeded(int seed) => new(seed);
}
