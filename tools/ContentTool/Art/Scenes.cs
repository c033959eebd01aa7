/*
 * Paints scenery and whole pictures onto the canvas a caller passes in, from numbers in the code
 * and with no state of its own. Small methods place one thing at a point; picture methods stack
 * them from back to front, with Characters adding the figures and Paint the colours, pens and
 * text. Later calls cover earlier ones, so the order of lines is the depth of the picture. Picture
 * methods other than Ribbon turn their width into s, the pixels per design unit, and size things
 * by it. Scatter uses seeds that are constants or come from the song number, so a repeat run gives
 * the same picture.
 */
using SkiaSharp;
using static Gumbop.Tools.Content.Art.Paint;

namespace Gumbop.Tools.Content.Art;

/// <summary>Scenery pieces and the composed pictures: backgrounds, song panels, story pages.</summary>
public static class Scenes
{
    // ------------------------------------------------------------ scenery pieces

    public static void SkyFill(SKCanvas c, SKRect r, SKColor top, SKColor bottom) => c.DrawRect(r, Vertical(r, top, bottom));

    public static void Cloud(SKCanvas c, float x, float y, float s, byte alpha = 255)
    {
        var p = new SKPath();
        p.AddCircle(x - 34 * s, y + 6 * s, 24 * s);
        p.AddCircle(x, y - 10 * s, 32 * s);
        p.AddCircle(x + 34 * s, y + 4 * s, 26 * s);
        p.AddRoundRect(new SKRect(x - 58 * s, y, x + 60 * s, y + 30 * s), 15 * s, 15 * s);
        // Merges the circles and the base into one silhouette. Without it the stroke below would
        // also draw the arcs where the parts overlap. If the merge fails, the unmerged path is
        // used.
        var u = p.Simplify() ?? p;
        c.DrawPath(u, Fill(SKColors.White.WithAlpha(alpha)));
        // The ink has half the cloud's alpha, so a faint cloud does not get a hard edge: alpha 160
        // gives ink at 80.
        c.DrawPath(u, Stroke(3.5f * s, Ink.WithAlpha((byte)(alpha * 0.5f))));
    }

    public static void Sun(SKCanvas c, float x, float y, float r)
    {
        // Twelve rays stand 30 degrees apart and run from 1.25 r to 1.6 r. Leave 0.6 r of room
        // around the disc, or the rays get cut off.
        for (int i = 0; i < 12; i++)
        {
            double a = Math.PI * 2 * i / 12;
            c.DrawLine(x + (float)Math.Cos(a) * r * 1.25f, y + (float)Math.Sin(a) * r * 1.25f, x + (float)Math.Cos(a) * r * 1.6f, y + (float)Math.Sin(a) * r * 1.6f, Stroke(r * 0.14f, Orange));
        }
        Shape(c, Circle(x, y, r), Ball(new SKPoint(x, y), r, Lemon, Orange), r * 0.08f);
        // The face scales with the disc, one unit per 40 pixels of radius: r 56 gives scale 1.4.
        Characters.Face(c, x, y, r / 40f, Pose.Happy);
    }

    public static void Moon(SKCanvas c, float x, float y, float r)
    {
        // The glow fades to alpha 0 exactly at the radius of the circle that carries it, so no rim
        // shows. Change both 2.2 factors together.
        using (var glow = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(x, y), r * 2.2f, [Lemon.WithAlpha(90), Lemon.WithAlpha(0)], SKShaderTileMode.Clamp) })
            c.DrawCircle(x, y, r * 2.2f, glow);
        var moon = new SKPath(); moon.AddCircle(x, y, r);
        // The cutting circle's centre lies about 0.65 r up and to the right, and its radius is
        // 0.85 r. It therefore reaches past the moon's edge and over its middle, which leaves a
        // crescent on the lower left.
        var bite = new SKPath(); bite.AddCircle(x + r * 0.55f, y - r * 0.35f, r * 0.85f);
        var cres = moon.Op(bite, SKPathOp.Difference) ?? moon;
        Shape(c, cres, Ball(new SKPoint(x, y), r, new SKColor(0xFF, 0xF1, 0xA8), Gold), r * 0.07f);
    }

    public static void Twinkles(SKCanvas c, SKRect area, int count, int seed, float size)
    {
        var rnd = Seeded(seed);
        for (int i = 0; i < count; i++)
        {
            float x = area.Left + (float)rnd.NextDouble() * area.Width, y = area.Top + (float)rnd.NextDouble() * area.Height;
            // Sizes range from half to one and a half times size. Each star takes four random
            // numbers in the order x, y, size, alpha, so an extra draw in this loop would move the
            // stars after it.
            float s = size * (0.5f + (float)rnd.NextDouble());
            c.DrawPath(Star(x, y, s, s * 0.4f, 4), Fill(new SKColor(0xFF, 0xF4, 0xB0, (byte)(170 + rnd.Next(80)))));
        }
    }

    /// <summary>
    /// Draws a row of humps along baseY and fills everything below them down to the bottom of r.
    /// The shape runs 10 pixels past the sides and bottom so that its ink there falls outside r.
    /// </summary>
    public static void Hills(SKCanvas c, SKRect r, float baseY, float amp, SKColor col, int seed, float ow)
    {
        var rnd = Seeded(seed);
        var p = new SKPath();
        p.MoveTo(r.Left - 10, r.Bottom + 10);
        p.LineTo(r.Left - 10, baseY);
        float x = r.Left - 10;
        // Each hump is 25 to 50 percent of r.Width wide, and humps are added until the right
        // margin is passed. The width must be above zero, since x moves on by a share of it.
        while (x < r.Right + 10)
        {
            float w = r.Width * (0.25f + (float)rnd.NextDouble() * 0.25f);
            float h = amp * (0.5f + (float)rnd.NextDouble() * 0.6f);
            // A quadratic curve rises only half-way to its control point, so a control 2 h above
            // baseY gives a hump h high. With amp 30, h lies between 15 and 33.
            p.QuadTo(x + w / 2, baseY - h * 2, x + w, baseY);
            x += w;
        }
        p.LineTo(r.Right + 10, r.Bottom + 10);
        p.Close();
        Shape(c, p, Vertical(new SKRect(r.Left, baseY - amp, r.Right, r.Bottom), Lighten(col, 0.2f), col), ow);
    }

    public static void Ground(SKCanvas c, SKRect r, float y, SKColor col, float ow)
    {
        // Pushes the sides and the bottom 10 pixels past r, so only the top edge at y shows as an
        // ink line.
        var g = new SKRect(r.Left - 10, y, r.Right + 10, r.Bottom + 10);
        Shape(c, RRect(g, 0), Vertical(g, Lighten(col, 0.15f), col), ow);
    }

    public static void House(SKCanvas c, float x, float y, float w, float h, SKColor wall, SKColor roof, float ow)
    {
        Shape(c, RRect(new SKRect(x - w / 2, y - h, x + w / 2, y), 6), wall, ow);
        // The eaves stand 0.12 w beyond each wall, and the roof's base lies 4 pixels below the
        // wall's top to hide that edge. The ridge is 0.45 w above the wall: w 120 puts it 54 up.
        var rp = new SKPath(); rp.MoveTo(x - w * 0.62f, y - h + 4); rp.LineTo(x, y - h - w * 0.45f); rp.LineTo(x + w * 0.62f, y - h + 4); rp.Close();
        Shape(c, rp, roof, ow);
        Shape(c, RRect(new SKRect(x - w * 0.16f, y - h * 0.42f, x + w * 0.16f, y), 5), Choco, ow * 0.8f);
        Shape(c, RRect(new SKRect(x - w * 0.4f, y - h * 0.8f, x - w * 0.2f, y - h * 0.55f), 4), Lemon, ow * 0.7f);
        Shape(c, RRect(new SKRect(x + w * 0.2f, y - h * 0.8f, x + w * 0.4f, y - h * 0.55f), 4), Lemon, ow * 0.7f);
    }

    /// <summary>The ice-cream shop: striped awning and a cone sign.</summary>
    public static void Shop(SKCanvas c, float x, float y, float s, bool lit = true)
    {
        // Here (x, y) is the middle of the shop's foot, and at s 1 the walls are 260 wide and 190
        // high. The awning and the sign go beyond that box.
        float ow = 5 * s, w = 260 * s, h = 190 * s;
        Shape(c, RRect(new SKRect(x - w / 2, y - h, x + w / 2, y), 10 * s), Cream, ow);
        // Awning.
        var aw = new SKRect(x - w / 2 - 16 * s, y - h - 10 * s, x + w / 2 + 16 * s, y - h + 44 * s);
        // The clip trims the last stripe: at s 1 the awning is 292 wide, and the ninth stripe
        // would run from 288 to 306. The gaps between stripes are not painted, so what lies behind
        // shows there.
        c.Save(); c.ClipRect(aw);
        for (float sx = aw.Left; sx < aw.Right; sx += 36 * s)
            c.DrawRect(new SKRect(sx, aw.Top, sx + 18 * s, aw.Bottom), Fill(Pink));
        c.Restore();
        var scallop = new SKPath();
        for (float sx = aw.Left; sx < aw.Right - 1; sx += 36 * s) scallop.AddCircle(sx + 18 * s, aw.Bottom, 18 * s);
        c.DrawPath(scallop, Fill(Pink));
        // Drawn after the scallops, whose upper halves lie over the awning and would cover its
        // lower ink line.
        c.DrawRect(aw, Stroke(ow));
        // Window and door.
        Shape(c, RRect(new SKRect(x - w * 0.42f, y - h * 0.62f, x - w * 0.02f, y - h * 0.18f), 8 * s), lit ? Lemon : Paint.Sky, ow);
        Shape(c, RRect(new SKRect(x + w * 0.1f, y - h * 0.6f, x + w * 0.38f, y), 10 * s), HotPink, ow);
        c.DrawCircle(x + w * 0.33f, y - h * 0.3f, 5 * s, Fill(Ink));
        // Cone sign on the roof.
        float sy = y - h - 40 * s;
        // The cone's tip ends 16 s below the wall's top, inside the awning, so the sign has to be
        // drawn after the awning.
        var cone = new SKPath(); cone.MoveTo(x - 26 * s, sy); cone.LineTo(x + 26 * s, sy); cone.LineTo(x, sy + 56 * s); cone.Close();
        Shape(c, cone, Waffle, ow);
        Shape(c, Circle(x, sy - 12 * s, 28 * s), Ball(new SKPoint(x, sy - 12 * s), 28 * s, Look(1).Body, Look(1).Shade), ow);
    }

    public static void Tree(SKCanvas c, float x, float y, float s, SKColor? leaves = null)
    {
        float ow = 4.5f * s;
        // The trunk is 70 s high and the crown's side circles reach down to about 46 s above the
        // foot, so the crown, drawn later, hides the trunk's top.
        Shape(c, RRect(new SKRect(x - 12 * s, y - 70 * s, x + 12 * s, y), 6 * s), Choco, ow);
        var crown = new SKPath();
        crown.AddCircle(x, y - 110 * s, 46 * s); crown.AddCircle(x - 40 * s, y - 80 * s, 34 * s); crown.AddCircle(x + 40 * s, y - 82 * s, 36 * s);
        // One merged outline for the three circles, as in Cloud, so no ink lines cross the leaves.
        var u = crown.Simplify() ?? crown;
        var col = leaves ?? Leaf;
        Shape(c, u, Ball(new SKPoint(x, y - 100 * s), 70 * s, Lighten(col, 0.1f), Darken(col, 0.15f)), ow);
    }

    public static void Mushroom(SKCanvas c, float x, float y, float s)
    {
        float ow = 5 * s;
        Shape(c, RRect(new SKRect(x - 30 * s, y - 90 * s, x + 30 * s, y), 18 * s), Cream, ow);
        // Both curves have their control point level with the top, which makes them meet there
        // without a peak. The cap begins 80 s above the foot, 10 s below the stem's top, so no gap
        // opens between them.
        var cap = new SKPath(); cap.MoveTo(x - 120 * s, y - 80 * s); cap.QuadTo(x - 110 * s, y - 200 * s, x, y - 200 * s); cap.QuadTo(x + 110 * s, y - 200 * s, x + 120 * s, y - 80 * s); cap.Close();
        Shape(c, cap, Ball(new SKPoint(x, y - 150 * s), 120 * s, Coral, Darken(Coral, 0.2f)), ow);
        // Spot offsets and radii are in units before scaling and count from the foot, so they must
        // be moved by hand if the cap changes.
        foreach (var (dx, dy, r) in new[] { (-60f, -130f, 16f), (10f, -170f, 20f), (70f, -120f, 14f), (-10f, -110f, 10f) })
            c.DrawCircle(x + dx * s, y + dy * s, r * s, Fill(Cream));
    }

    public static void Rainbow(SKCanvas c, float x, float y, float r, float band)
    {
        SKColor[] cols = [Coral, Orange, Lemon, Leaf, Sky, Lilac];
        for (int i = 0; i < cols.Length; i++)
        {
            // The radius shrinks by exactly one pen width per colour, so neighbouring bands touch
            // without a gap: r 300 and band 18 give 300, 282 and so on down to 210.
            float rr = r - i * band;
            c.DrawArc(new SKRect(x - rr, y - rr, x + rr, y + rr), 180, 180, false, Stroke(band, cols[i].WithAlpha(220)) );
        }
    }

    public static void Rain(SKCanvas c, SKRect area, int count, int seed, float s)
    {
        var rnd = Seeded(seed);
        // One pen serves all the drops, since neither colour nor width changes between them.
        var p = Stroke(3 * s, new SKColor(0x9B, 0xC8, 0xF0, 200));
        for (int i = 0; i < count; i++)
        {
            float x = area.Left + (float)rnd.NextDouble() * area.Width, y = area.Top + (float)rnd.NextDouble() * area.Height;
            // The start points lie inside area, but a drop falls 22 s further and can leave it.
            // StoryPage paints the ground afterwards, which covers those ends.
            c.DrawLine(x, y, x - 6 * s, y + 22 * s, p);
        }
    }

    public static void Firework(SKCanvas c, float x, float y, float r, SKColor col)
    {
        // Sixteen rays, 22.5 degrees apart, start at 0.3 r so the middle stays open for the core
        // drawn last.
        for (int i = 0; i < 16; i++)
        {
            double a = Math.PI * 2 * i / 16;
            float x0 = x + (float)Math.Cos(a) * r * 0.3f, y0 = y + (float)Math.Sin(a) * r * 0.3f;
            float x1 = x + (float)Math.Cos(a) * r, y1 = y + (float)Math.Sin(a) * r;
            c.DrawLine(x0, y0, x1, y1, Stroke(r * 0.06f, col));
            c.DrawCircle(x1, y1, r * 0.05f, Fill(Lighten(col, 0.5f)));
        }
        c.DrawCircle(x, y, r * 0.12f, Fill(Lighten(col, 0.6f)));
    }

    public static void MusicNote(SKCanvas c, float x, float y, float s, SKColor col)
    {
        // Here (x, y) is the middle of the note's head. The stem starts 10 s to the right, inside
        // the 12 s wide head, which is drawn last and covers the stem's foot. Only the head takes
        // col.
        c.DrawLine(x + 10 * s, y - 30 * s, x + 10 * s, y, Stroke(4 * s, Ink));
        var flag = new SKPath(); flag.MoveTo(x + 10 * s, y - 30 * s); flag.QuadTo(x + 24 * s, y - 24 * s, x + 22 * s, y - 12 * s);
        c.DrawPath(flag, Stroke(4 * s, Ink));
        Shape(c, Oval(x, y, 12 * s, 9 * s), col, 3.5f * s);
    }

    public static void Freezer(SKCanvas c, float x, float y, float w, float h, float ow)
    {
        Shape(c, RRect(new SKRect(x - w / 2, y - h, x + w / 2, y), 18), new SKColor(0xE6, 0xF4, 0xFF), ow);
        // The 14-pixel inset and the corner radii are fixed and do not follow w and h, so a much
        // smaller freezer would get a relatively thicker frame.
        Shape(c, RRect(new SKRect(x - w / 2 + 14, y - h + 14, x + w / 2 - 14, y - h * 0.45f), 12), new SKColor(0xC2, 0xE6, 0xFF), ow * 0.8f);
        c.DrawLine(x + w * 0.3f, y - h * 0.4f, x + w * 0.3f, y - h * 0.2f, Stroke(ow * 1.6f));
        Twinkles(c, new SKRect(x - w / 2 + 20, y - h + 20, x + w / 2 - 20, y - h * 0.5f), 6, 5, 8);
    }

    public static void Cup(SKCanvas c, float x, float y, float s, SKColor col)
    {
        float ow = 5 * s;
        var cup = new SKPath();
        // The body runs from 60 s above y to about 46 s below it, because the bottom curve sinks
        // only half-way to its control point.
        cup.MoveTo(x - 70 * s, y - 60 * s); cup.LineTo(x + 70 * s, y - 60 * s); cup.LineTo(x + 52 * s, y + 40 * s);
        cup.QuadTo(x, y + 52 * s, x - 52 * s, y + 40 * s); cup.Close();
        Shape(c, cup, Vertical(cup.Bounds, Lighten(col, 0.25f), col), ow);
        // The stripes are plain rectangles, so the clip gives them the cup's slanted sides. It
        // must be restored before the rim, which is wider than the cup.
        c.Save(); c.ClipPath(cup, antialias: true);
        for (float sx = x - 80 * s; sx < x + 80 * s; sx += 28 * s)
            c.DrawRect(new SKRect(sx, y - 60 * s, sx + 12 * s, y + 60 * s), Fill(SKColors.White.WithAlpha(70)));
        c.Restore();
        // The stripes lighten the inner half of the outline that Shape drew, so the ink is laid
        // down once more.
        c.DrawPath(cup, Stroke(ow));
        Shape(c, RRect(new SKRect(x - 78 * s, y - 72 * s, x + 78 * s, y - 54 * s), 9 * s), Lighten(col, 0.4f), ow);
    }

    // ------------------------------------------------------------ full pictures

    public static void HomeBackground(SKCanvas c, SKRect r)
    {
        SkyFill(c, r, new SKColor(0xFF, 0xD6, 0xE4), new SKColor(0xFF, 0xF3, 0xD6));
        // Positions come from r.Width and r.Height without adding an offset, so r is expected to
        // start at (0, 0).
        Twinkles(c, new SKRect(r.Left, r.Top, r.Right, r.Height * 0.5f), 24, 3, r.Width * 0.012f);
        // Sizes are meant for a picture 720 wide: at 1080, s is 1.5.
        float s = r.Width / 720f;
        Cloud(c, r.Width * 0.2f, r.Height * 0.12f, 1.1f * s, 220); Cloud(c, r.Width * 0.82f, r.Height * 0.2f, 0.9f * s, 220);
        Cloud(c, r.Width * 0.6f, r.Height * 0.07f, 0.6f * s, 200);
        Hills(c, r, r.Height * 0.8f, r.Height * 0.06f, new SKColor(0xFF, 0xC2, 0xD6), 7, 4 * s);
        // The nearer green hills start lower and are drawn second, so they overlap the pink ones
        // behind them.
        Hills(c, r, r.Height * 0.88f, r.Height * 0.05f, new SKColor(0xB6, 0xEB, 0xD2), 8, 4 * s);
        // Two numbers per dot, x then height. The dots stay between 90 and 99 percent of the
        // picture's height, on the green hills.
        var rnd = Seeded(9);
        for (int i = 0; i < 18; i++)
            c.DrawCircle(r.Width * (float)rnd.NextDouble(), r.Height * (0.9f + 0.09f * (float)rnd.NextDouble()), 6 * s, Fill(i % 2 == 0 ? HotPink.WithAlpha(120) : SKColors.White.WithAlpha(160)));
    }

    public static void GameBackground(SKCanvas c, SKRect r)
    {
        float s = r.Width / 720f;
        SkyFill(c, r, new SKColor(0xB8, 0xE4, 0xFF), new SKColor(0xE8, 0xE0, 0xFF));
        Twinkles(c, new SKRect(0, 0, r.Width, r.Height * 0.6f), 14, 11, 9 * s);
        Cloud(c, r.Width * 0.15f, r.Height * 0.3f, 0.8f * s, 160); Cloud(c, r.Width * 0.85f, r.Height * 0.45f, 0.9f * s, 160);
        Cloud(c, r.Width * 0.5f, r.Height * 0.16f, 0.7f * s, 140);
        // Awning along the top, as if looking out from the shop.
        var aw = new SKRect(-10, -10, r.Width + 10, 70 * s);
        c.Save(); c.ClipRect(aw);
        for (float sx = 0; sx < r.Width; sx += 60 * s) c.DrawRect(new SKRect(sx, aw.Top, sx + 30 * s, aw.Bottom), Fill(Pink));
        c.DrawRect(new SKRect(0, aw.Top, r.Width, aw.Bottom), Fill(SKColors.White.WithAlpha(0)));
        c.Restore();
        var sc = new SKPath();
        // Circles of radius 30 s every 60 s touch one another, and each centre lies 15 s into a
        // stripe, which is the middle of its 30 s of pink.
        for (float sx = 0; sx < r.Width + 30 * s; sx += 60 * s) sc.AddCircle(sx + 15 * s, aw.Bottom, 30 * s);
        // Keeps just the lower halves of the circles. The clip starts one pixel above the awning's
        // edge to avoid a seam, and its 40 s depth leaves the 30 s tips whole.
        c.Save(); c.ClipRect(new SKRect(0, aw.Bottom - 1, r.Width, aw.Bottom + 40 * s));
        c.DrawPath(sc, Fill(Pink)); c.Restore();
        // Counter at the bottom.
        Ground(c, r, r.Height * 0.9f, new SKColor(0xF3, 0xC9, 0x9A), 5 * s);
        // Board joints every 90 s, starting 10 s below the counter's top so that they do not touch
        // its ink line.
        for (float sx = 0; sx < r.Width; sx += 90 * s)
            c.DrawLine(sx, r.Height * 0.9f + 10 * s, sx, r.Bottom, Stroke(3 * s, Darken(new SKColor(0xF3, 0xC9, 0x9A), 0.12f)));
    }

    public static void PaperBackground(SKCanvas c, SKRect r)
    {
        SkyFill(c, r, new SKColor(0xFF, 0xF3, 0xDC), new SKColor(0xFF, 0xE6, 0xC4));
        var rnd = Seeded(21);
        float s = r.Width / 720f;
        for (int i = 0; i < 40; i++)
        {
            float x = r.Width * (float)rnd.NextDouble(), y = r.Height * (float)rnd.NextDouble();
            // Alpha 50 of 255 is about a fifth, faint enough for content placed over the paper to
            // stay readable.
            c.DrawPath(Heart(x, y, 8 * s), Fill(Pink.WithAlpha(50)));
        }
    }

    public static void Logo(SKCanvas c, float w, float h)
    {
        float s = w / 640f;
        // Both figures come before the lettering, so the letters overlap them where they meet.
        Characters.Bibo(c, w * 0.84f, h * 0.3f, 0.9f * s, 1, Pose.Happy);
        Characters.StarBibo(c, w * 0.13f, h * 0.26f, 0.6f * s, Pose.Fall);
        var fill = Vertical(new SKRect(0, h * 0.3f, w, h * 0.85f), new SKColor(0xFF, 0xB3, 0xC7), HotPink);
        // First of two passes with the same text, place, size and maxWidth; they have to stay
        // equal or the rings shift apart. This one leaves ink up to 15 s outside the letters, and
        // the next puts white over its inner 5 s.
        OutlinedText(c, "Gumbop", w * 0.5f, h * 0.82f, 170 * s, Fill(SKColors.White), 30 * s, Ink, w * 0.86f);
        OutlinedText(c, "Gumbop", w * 0.5f, h * 0.82f, 170 * s, fill, 10 * s, SKColors.White, w * 0.86f);
    }

    public static void Splash(SKCanvas c, SKRect r)
    {
        SkyFill(c, r, Cream, new SKColor(0xFF, 0xE3, 0xEC));
        float s = r.Width / 720f;
        // Logo draws from (0, 0), so the canvas is moved instead. Half of its 640 s width is taken
        // off the middle to centre it.
        c.Save(); c.Translate(r.Width * 0.5f - 320 * s, r.Height * 0.16f);
        Logo(c, 640 * s, 300 * s);
        c.Restore();
        float rim = r.Height * 0.62f;
        Characters.Coney(c, r.Width * 0.5f, rim, 1.4f * s, Pose.Happy);
        // Stacks three looks upwards from the rim, at 22, 72 and 122 s above it, shifted 6 s left
        // and right in turn so the pile looks loose.
        for (int i = 0; i < 3; i++)
            Characters.Bibo(c, r.Width * 0.5f + (i % 2 == 0 ? -6 : 6) * s, rim - (22 + i * 50) * s, 0.75f * s, i + 1, Pose.Lay);
    }

    /// <summary>A song's carousel card: its scene on top, a cream area below for the texts.</summary>
    public static void SongPanel(SKCanvas c, float w, float h, int song)
    {
        // At width 528 the card is 528 - 2 * 6 = 516 wide, which is the width SongScene is
        // designed for, so both work at scale 1.
        float s = w / 528f, ow = 6 * s;
        // More room is left below than above, because the shadow drawn next sits 1.5 ow lower and
        // must still fit in the picture.
        var card = new SKRect(ow, ow, w - ow, h - ow * 2.5f);
        c.DrawRoundRect(new SKRect(card.Left, card.Top + ow * 1.5f, card.Right, card.Bottom + ow * 1.5f), 44 * s, 44 * s, Fill(Ink.WithAlpha(70)));
        var cardPath = RRect(card, 44 * s);
        c.DrawPath(cardPath, Fill(Cream));
        c.Save();
        c.ClipPath(cardPath, antialias: true);
        var scene = new SKRect(card.Left, card.Top, card.Right, card.Top + card.Height * 0.62f);
        // A second clip inside the card's clip keeps hills and trees out of the text area while
        // the card's rounded corners still apply. Each Restore undoes one of them, so the pairs
        // must stay nested.
        c.Save(); c.ClipRect(scene);
        SongScene(c, scene, song);
        c.Restore();
        // The seed depends on the song, so each card has its own pattern, and the same one on
        // every run.
        var rnd = Seeded(song * 7);
        for (int i = 0; i < 14; i++)
        {
            float hx = card.Left + 20 * s + (float)rnd.NextDouble() * (card.Width - 40 * s);
            // Keeps the marks at least 20 s away from the scene above and the card's lower edge.
            float hy = scene.Bottom + 20 * s + (float)rnd.NextDouble() * (card.Bottom - scene.Bottom - 40 * s);
            c.DrawPath(i % 2 == 0 ? Heart(hx, hy, 7 * s) : Star(hx, hy, 8 * s, 3.5f * s, 4), Fill(Pink.WithAlpha(45)));
        }
        c.DrawLine(scene.Left, scene.Bottom, scene.Right, scene.Bottom, Stroke(ow));
        c.Restore();
        // Drawn after the clip is gone, since the clip would cut away the outer half of this line.
        c.DrawPath(cardPath, Stroke(ow));
    }

    /// <summary>Each song's little world, drawn into r.</summary>
    public static void SongScene(SKCanvas c, SKRect r, int song)
    {
        float s = r.Width / 516f, ow = 4.5f * s;
        float cx = r.MidX, by = r.Bottom;
        // Characters stand on the scene's ground line; dy is where a smaller one would stand.
        void Bibos(params (float dx, float dy, int look, Pose pose)[] list)
        { foreach (var b in list) Characters.Bibo(c, cx + b.dx * s, by + (b.dy - 14) * s, 0.95f * s, b.look, b.pose); }
        // Numbers 1 to 9 have their own scene; any other number gets the stage at the end. Scenes
        // may draw beyond r and leave the trimming to the caller's clip.
        switch (song)
        {
            case 1: // Twinkle: night sky, the moon and a star Bibo
                SkyFill(c, r, Night, new SKColor(0x7B, 0x6F, 0xC4));
                Twinkles(c, r, 30, 101, 9 * s);
                Moon(c, r.Left + r.Width * 0.78f, r.Top + r.Height * 0.26f, 42 * s);
                // Comes after the stars and the moon, so stars that land low are hidden by the
                // hills.
                Hills(c, r, by - 40 * s, 24 * s, new SKColor(0x6C, 0x5E, 0xB0), 3, ow);
                Characters.StarBibo(c, cx - 110 * s, r.Top + r.Height * 0.32f, 0.8f * s, Pose.Fall);
                // The helper takes 14 more off dy, so -70 puts the figure's point 84 s above the
                // scene's bottom.
                Bibos((40, -70, 1, Pose.Happy));
                break;
            case 2: // Ode to Joy: sunrise over green hills
                SkyFill(c, r, new SKColor(0xFF, 0xD0, 0x8A), new SKColor(0xFF, 0xEF, 0xC8));
                // The sun's disc ends 64 s above the bottom and the hills start at 50 s with humps
                // up to 33 s high, so hills drawn next can hide its lower rim and rays.
                Sun(c, cx, by - 120 * s, 56 * s);
                Hills(c, r, by - 50 * s, 30 * s, Leaf, 4, ow);
                Bibos((-120, -60, 1, Pose.Happy), (120, -58, 2, Pose.Happy));
                MusicNote(c, cx - 180 * s, r.Top + 70 * s, 1.2f * s, HotPink); MusicNote(c, cx + 170 * s, r.Top + 90 * s, 1.1f * s, Sky);
                break;
            case 3: // Frère Jacques: a bell tower at morning
                SkyFill(c, r, new SKColor(0xC6, 0xEC, 0xFF), new SKColor(0xF0, 0xFA, 0xFF));
                Cloud(c, r.Left + 90 * s, r.Top + 60 * s, 0.8f * s);
                Hills(c, r, by - 40 * s, 16 * s, Mint, 5, ow);
                House(c, cx + 100 * s, by - 40 * s, 120 * s, 150 * s, Cream, Coral, ow);
                // The bell sits on the roof: the wall ends 190 s above the bottom and the ridge is
                // at 244 s, with the bell centred at 210 s.
                Shape(c, Circle(cx + 100 * s, by - 210 * s, 20 * s), Gold, ow);
                Bibos((-90, -70, 2, Pose.Sleep), (-10, -64, 3, Pose.Fall));
                break;
            case 4: // Amazing Grace: a calm lake at sunset
                SkyFill(c, r, new SKColor(0xFF, 0xA8, 0x8C), new SKColor(0xFF, 0xD9, 0xA8));
                Sun(c, cx, by - 80 * s, 48 * s);
                // The water starts 10 s below the sun's centre and hides the rest of the disc,
                // which makes the sun look half sunk.
                c.DrawRect(new SKRect(r.Left, by - 70 * s, r.Right, by), Vertical(new SKRect(r.Left, by - 70 * s, r.Right, by), new SKColor(0x9A, 0xC8, 0xF0), new SKColor(0x6E, 0x9E, 0xE0)));
                c.DrawLine(r.Left, by - 70 * s, r.Right, by - 70 * s, Stroke(ow));
                Bibos((-130, -90, 3, Pose.Lay), (130, -92, 4, Pose.Lay));
                break;
            case 5: // Oh! Susanna: a country road with a banjo
                SkyFill(c, r, new SKColor(0x9E, 0xDB, 0xFF), new SKColor(0xE6, 0xF6, 0xFF));
                Sun(c, r.Left + 80 * s, r.Top + 70 * s, 34 * s);
                Hills(c, r, by - 46 * s, 22 * s, new SKColor(0xF5, 0xD0, 0x7A), 6, ow);
                Tree(c, r.Right - 80 * s, by - 40 * s, 0.9f * s);
                Bibos((-40, -70, 1, Pose.Happy), (60, -70, 5, Pose.Fall));
                MusicNote(c, cx + 10 * s, r.Top + 60 * s, 1.2f * s, Lemon);
                break;
            case 6: // Sakura: cherry blossoms
                SkyFill(c, r, new SKColor(0xFF, 0xE4, 0xEE), new SKColor(0xFF, 0xF6, 0xF0));
                Tree(c, r.Left + 120 * s, by - 30 * s, 1.2f * s, new SKColor(0xFF, 0xB8, 0xD0));
                Tree(c, r.Right - 110 * s, by - 30 * s, 1.0f * s, new SKColor(0xFF, 0xC8, 0xDA));
                // The ground begins 2 s above the feet of both trees and is drawn after them, so
                // the trunks seem to grow out of it.
                Ground(c, r, by - 32 * s, new SKColor(0xC8, 0xEE, 0xC0), ow);
                {
                    // The petals follow the trees and ground, so they fall in front of them, and
                    // they keep to the upper 80 percent of the scene. The figures come later and
                    // stay uncovered.
                    var rnd = Seeded(66);
                    for (int i = 0; i < 26; i++) c.DrawPath(Heart(r.Left + (float)rnd.NextDouble() * r.Width, r.Top + (float)rnd.NextDouble() * r.Height * 0.8f, 6 * s), Fill(new SKColor(0xFF, 0x9E, 0xC0, 200)));
                }
                Bibos((0, -66, 4, Pose.Happy), (80, -60, 5, Pose.Sleep));
                break;
            case 7: // Greensleeves: a green meadow castle
                SkyFill(c, r, new SKColor(0xB8, 0xE8, 0xD0), new SKColor(0xEE, 0xFA, 0xF0));
                Cloud(c, r.Right - 120 * s, r.Top + 70 * s, 0.9f * s);
                Hills(c, r, by - 50 * s, 34 * s, new SKColor(0x6E, 0xC8, 0x8C), 7, ow);
                Shape(c, RRect(new SKRect(cx - 60 * s, by - 210 * s, cx + 60 * s, by - 60 * s), 8 * s), Lilac, ow);
                // Four battlements, 20 s wide and 34 s apart, run from 60 s left to 62 s right of
                // the middle. They reach 4 s into the wall, so no gap shows beneath them.
                for (int i = 0; i < 4; i++) Shape(c, RRect(new SKRect(cx - 60 * s + i * 34 * s, by - 230 * s, cx - 40 * s + i * 34 * s, by - 206 * s), 4 * s), Lilac, ow);
                Shape(c, RRect(new SKRect(cx - 18 * s, by - 110 * s, cx + 18 * s, by - 60 * s), 16 * s), Choco, ow);
                Bibos((-150, -64, 2, Pose.Fall), (150, -64, 6, Pose.Happy));
                break;
            case 8: // Minuet: a ballroom with a chandelier
                SkyFill(c, r, new SKColor(0xFF, 0xEC, 0xC8), new SKColor(0xF6, 0xD6, 0xA8));
                // Tall panels 40 s wide every 90 s. Their corner radius is half that width, which
                // gives fully round ends; the last one can pass the right edge of r.
                for (float x = r.Left + 40 * s; x < r.Right; x += 90 * s)
                    Shape(c, RRect(new SKRect(x, r.Top + 40 * s, x + 40 * s, by - 40 * s), 20 * s), new SKColor(0xFF, 0xF6, 0xE6), ow * 0.8f);
                Ground(c, r, by - 40 * s, new SKColor(0xC8, 0x8E, 0x6A), ow);
                c.DrawLine(cx, r.Top, cx, r.Top + 40 * s, Stroke(ow));
                Shape(c, Oval(cx, r.Top + 56 * s, 60 * s, 20 * s), Gold, ow);
                // Five lamps, 26 s apart, from 52 s left to 52 s right of the middle, drawn after
                // the oval so that they hang in front of its lower rim.
                for (int i = -2; i <= 2; i++) Shape(c, Circle(cx + i * 26 * s, r.Top + 80 * s, 7 * s), Lemon, ow * 0.6f);
                Bibos((-70, -80, 3, Pose.Happy), (70, -80, 6, Pose.Fall));
                break;
            case 9: // Mountain King: a dark cave with glowing crystals
                SkyFill(c, r, new SKColor(0x3A, 0x2F, 0x5E), new SKColor(0x5E, 0x4A, 0x8A));
                // With its base near the top of r, the hill shape fills almost the whole scene and
                // serves as the cave's back wall.
                Hills(c, r, r.Top + 90 * s, 60 * s, new SKColor(0x4A, 0x3C, 0x72), 9, ow);
                Ground(c, r, by - 44 * s, new SKColor(0x6A, 0x56, 0x96), ow);
                foreach (var (dx, col) in new[] { (-180f, Sky), (-60f, Lilac), (190f, Mint) })
                {
                    var cr = new SKPath(); cr.MoveTo(cx + dx * s, by - 44 * s); cr.LineTo(cx + (dx - 20) * s, by - 110 * s); cr.LineTo(cx + dx * s, by - 150 * s); cr.LineTo(cx + (dx + 20) * s, by - 110 * s); cr.Close();
                    Shape(c, cr, col, ow);
                }
                Bibos((40, -80, 1, Pose.Sad), (130, -80, 4, Pose.Fall));
                // Drawn last, so sparks can also land on the figures.
                Twinkles(c, r, 10, 99, 7 * s);
                break;
            default: // Can-can: a stage with curtains and spotlights
                SkyFill(c, r, new SKColor(0xD8, 0x3A, 0x5A), new SKColor(0xA8, 0x22, 0x44));
                // The light reaches alpha 0 at 200 s, the radius of the circle below, so it fades
                // out without an edge. The stage floor then covers its lower part.
                using (var spot = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(cx, by - 90 * s), 200 * s, [Lemon.WithAlpha(200), Lemon.WithAlpha(0)], SKShaderTileMode.Clamp) })
                    c.DrawCircle(cx, by - 90 * s, 200 * s, spot);
                Ground(c, r, by - 40 * s, Choco, ow);
                for (int i = 0; i < 6; i++)
                    c.DrawLine(r.Left + i * 16 * s, r.Top, r.Left + i * 16 * s + 20 * s, by - 40 * s, Stroke(8 * s, new SKColor(0x8A, 0x16, 0x30, 150)));
                Bibos((-110, -80, 2, Pose.Happy), (0, -86, 3, Pose.Fall), (110, -80, 5, Pose.Happy));
                break;
        }
    }

    /// <summary>The song list's picture: a cup of the song's flavours with its scene colour.</summary>
    public static void SongCupPicture(SKCanvas c, float w, int song, int[] looks)
    {
        float s = w / 200f;
        SKColor[] cupColors = [Sky, Mint, Lemon, Orange, Coral, Pink, Leaf, Gold, Lilac, HotPink];
        var bg = new SKRect(6 * s, 6 * s, w - 6 * s, w - 6 * s);
        // Songs count from 1, and after ten the colours start again: song 11 gets the same as song
        // 1. A song of 0 would give index -1 and throw.
        Shape(c, RRect(bg, 36 * s), Vertical(bg, Lighten(cupColors[(song - 1) % 10], 0.6f), Lighten(cupColors[(song - 1) % 10], 0.3f)), 5 * s);
        float cx = w / 2, cy = w * 0.66f;
        int n = looks.Length;
        // At least two figures are drawn, so a single look appears twice. An empty looks array
        // would fail on i % n.
        for (int i = 0; i < Math.Max(2, n); i++)
        {
            int look = looks[i % n];
            // Centres the row on the cup, 46 s apart: two figures stand at -23 and 23, three at
            // -46, 0 and 46.
            float dx = (i - (Math.Max(2, n) - 1) / 2f) * 46 * s;
            Characters.Bibo(c, cx + dx, cy - 62 * s - (i % 2) * 8 * s, 0.55f * s, look, Pose.Sleep);
        }
        // Comes after the figures, so the cup hides their lower parts and they seem to sit in it.
        Cup(c, cx, cy, 0.62f * s, cupColors[(song - 1) % 10]);
        Shape(c, Star(cx + 58 * s, 40 * s, 16 * s, 7 * s), Gold, 3.5f * s);
    }

    /// <summary>The letter popup's header: an envelope with hearts, Coney and two Bibos waving.</summary>
    public static void LetterHeader(SKCanvas c, float w, float h)
    {
        // Everything is sized and placed from the width; h plays no part, so the caller's height
        // must leave room for the envelope's lower edge at 220 s.
        float s = w / 600f, ow = 5 * s;
        var env = new SKRect(w / 2 - 130 * s, 60 * s, w / 2 + 130 * s, 220 * s);
        Shape(c, RRect(env, 16 * s), Cream, ow);
        // An open V from corner to corner, stroked but not filled. The heart placed on its point
        // hides the join like a seal.
        var flap = new SKPath(); flap.MoveTo(env.Left + 8 * s, env.Top + 8 * s); flap.LineTo(w / 2, env.Top + 100 * s); flap.LineTo(env.Right - 8 * s, env.Top + 8 * s);
        c.DrawPath(flap, Stroke(ow));
        Shape(c, Heart(w / 2, env.Top + 100 * s, 26 * s), Ball(new SKPoint(w / 2, env.Top + 100 * s), 26 * s, HotPink, Darken(HotPink, 0.2f)), ow);
        foreach (var (hx, hy, hs) in new[] { (120f, 60f, 14f), (470f, 40f, 18f), (520f, 130f, 11f), (80f, 150f, 10f) })
            Shape(c, Heart(hx * s, hy * s, hs * s), Pink, ow * 0.6f);
        Characters.Coney(c, 90 * s, 110 * s, 0.6f * s, Pose.Happy);
        Characters.Bibo(c, 500 * s, 190 * s, 0.7f * s, 1, Pose.Happy);
        Characters.Bibo(c, 430 * s, 206 * s, 0.55f * s, 2, Pose.Fall);
    }

    /// <summary>A title ribbon for popups: a pink band with folded tails (nine-slice across the middle).</summary>
    public static void Ribbon(SKCanvas c, float w, float h)
    {
        // Sizes are in fixed pixels, so the tails look the same at any width and only the band
        // between them grows. The height is fixed as well: the tails reach down to 98.
        float ow = 5, tail = 70;
        foreach (var sx in new[] { -1f, 1f })
        {
            // The inner end x1 goes 14 pixels under the band, which is drawn later and hides the
            // join: on the left the tail runs from 8 to 84 and the band starts at 70.
            float x0 = sx < 0 ? 8 : w - 8, x1 = sx < 0 ? tail + 14 : w - tail - 14;
            var t = new SKPath();
            // The middle point lies 22 pixels inwards and cuts the notch; -sx turns that direction
            // round for the right-hand tail.
            t.MoveTo(x1, 34); t.LineTo(x0, 34); t.LineTo(x0 + -sx * 22, 66); t.LineTo(x0, 98); t.LineTo(x1, 98); t.Close();
            Shape(c, t, Darken(HotPink, 0.15f), ow);
        }
        var band = new SKRect(tail, 14, w - tail, 88);
        Shape(c, RRect(band, 14), Vertical(band, Lighten(HotPink, 0.3f), HotPink), ow);
        c.DrawLine(band.Left + 16, band.Top + 12, band.Right - 16, band.Top + 12, Stroke(4, SKColors.White.WithAlpha(120)));
    }

    /// <summary>A page not yet unlocked: the paper with a lock and a peeking Bibo silhouette.</summary>
    public static void LockedPage(SKCanvas c, float w, float h)
    {
        float s = w / 640f, ow = 5 * s;
        var r = new SKRect(0, 0, w, h);
        SkyFill(c, r, new SKColor(0xEE, 0xE4, 0xD8), new SKColor(0xE2, 0xD4, 0xC4));
        var rnd = Seeded(5);
        for (int i = 0; i < 30; i++)
            c.DrawPath(Heart(w * (float)rnd.NextDouble(), h * (float)rnd.NextDouble(), 9 * s), Fill(SKColors.White.WithAlpha(70)));
        // Silhouette of the next picture's hero.
        c.Save();
        c.Translate(0, 0);
        using (var sil = new SKPaint { IsAntialias = true, Color = new SKColor(0xC8, 0xB8, 0xA8), Style = SKPaintStyle.Fill })
        {
            // One head and two ears in a single opaque colour without outlines, so they merge into
            // one shadow.
            c.DrawCircle(w / 2, h * 0.5f, 110 * s, sil);
            c.DrawCircle(w / 2 - 70 * s, h * 0.5f - 90 * s, 30 * s, sil);
            c.DrawCircle(w / 2 + 70 * s, h * 0.5f - 90 * s, 30 * s, sil);
        }
        c.Restore();
        // Scale follows Translate, so the icon's 112 units grow with s around the moved origin.
        // The shift of 56 s is half the icon's width.
        c.Save(); c.Translate(w / 2 - 56 * s, h * 0.5f - 40 * s); c.Scale(s);
        Ui.Icon(c, "Lock", 112);
        c.Restore();
        OutlinedText(c, "?", w * 0.78f, h * 0.35f, 120 * s, Fill(Cream), 10 * s);
        c.DrawRect(new SKRect(ow / 2, ow / 2, w - ow / 2, h - ow / 2), Stroke(ow));
    }

    /// <summary>The twelve pages of the story book.</summary>
    public static void StoryPage(SKCanvas c, float w, float h, int page)
    {
        var r = new SKRect(0, 0, w, h);
        // Coordinates below are planned on a page 640 wide; at 1280 s is 2.
        float s = w / 640f, ow = 5 * s, by = h;
        float cx = w / 2;
        // B and C take design units and multiply by s themselves, while the scenery methods get
        // values already multiplied. Mixing the two would scale a position twice or not at all.
        void B(float x, float y, float sc, int look, Pose pose) => Characters.Bibo(c, x * s, y * s, sc * s, look, pose);
        void C(float x, float y, float sc, Pose pose) => Characters.Coney(c, x * s, y * s, sc * s, pose);
        // Pages 1 to 11 have a case each; page 12 and any other number get the closing picture.
        switch (page)
        {
            case 1: // Morning: Coney opens the shop
                SkyFill(c, r, new SKColor(0xFF, 0xD9, 0xA0), new SKColor(0xFF, 0xF2, 0xD8));
                Sun(c, 540 * s, 90 * s, 44 * s);
                Cloud(c, 130 * s, 80 * s, 0.9f * s);
                Ground(c, r, 400 * s, new SKColor(0xF3, 0xD2, 0xA8), ow);
                Shop(c, 250 * s, 400 * s, 1.0f * s);
                C(480, 270, 0.8f, Pose.Happy);
                break;
            case 2: // Bibos in the freezer
                SkyFill(c, r, new SKColor(0xE8, 0xF6, 0xFF), new SKColor(0xFF, 0xF6, 0xE6));
                Ground(c, r, 420 * s, new SKColor(0xF3, 0xD2, 0xA8), ow);
                Freezer(c, cx, 420 * s, 420 * s, 330 * s, ow);
                // The five stand in front of the freezer's pane, 75 units apart from 170 to 470,
                // every second one 14 higher. They take looks 1 to 5.
                for (int i = 0; i < 5; i++) B(170 + i * 75, 250 - (i % 2) * 14, 0.6f, i + 1, i % 2 == 0 ? Pose.Fall : Pose.Happy);
                break;
            case 3: // A gust blows them into the sky
                SkyFill(c, r, new SKColor(0x9E, 0xDB, 0xFF), new SKColor(0xE0, 0xF4, 0xFF));
                for (int i = 0; i < 4; i++)
                {
                    var wind = new SKPath(); float y0 = (120 + i * 80) * s;
                    // The second curve turns back to the left and upwards at its end, which gives
                    // the gust its curl.
                    wind.MoveTo(40 * s, y0); wind.QuadTo(200 * s, y0 - 40 * s, 360 * s, y0); wind.QuadTo(420 * s, y0 + 20 * s, 400 * s, y0 - 20 * s);
                    c.DrawPath(wind, Stroke(5 * s, SKColors.White.WithAlpha(220)));
                }
                // Fills three columns twice while y keeps growing, so the six spread over the sky:
                // the first is at (330, 90) and the last at (510, 335).
                for (int i = 0; i < 6; i++) B(330 + (i % 3) * 90, 90 + i * 55 - (i % 2) * 30, 0.55f, i % 6 + 1, Pose.Fall);
                Shop(c, 130 * s, 470 * s, 0.7f * s);
                C(270, 330, 0.7f, Pose.Sad);
                break;
            case 4: // Scattered over the rooftops
                SkyFill(c, r, new SKColor(0xFF, 0xE0, 0xC0), new SKColor(0xFF, 0xF4, 0xE6));
                Cloud(c, 520 * s, 70 * s, 0.8f * s);
                House(c, 110 * s, 470 * s, 150 * s, 190 * s, Cream, Coral, ow);
                House(c, 300 * s, 470 * s, 140 * s, 230 * s, new SKColor(0xD8, 0xF0, 0xFF), Lilac, ow);
                House(c, 500 * s, 470 * s, 160 * s, 170 * s, new SKColor(0xE6, 0xFF, 0xE0), Leaf, ow);
                // The first three sit on the roofs: the ridges lie at about 212, 177 and 228, and
                // the figures' points 28 to 39 above them. A house that changes size or place
                // needs its figure moved too.
                B(110, 180, 0.68f, 1, Pose.Sad); B(300, 138, 0.68f, 3, Pose.Fall); B(500, 200, 0.68f, 5, Pose.Happy); B(420, 250, 0.6f, 2, Pose.Sleep);
                break;
            case 5: // Coney sets off with a music box
                SkyFill(c, r, new SKColor(0xC8, 0xF0, 0xD8), new SKColor(0xF6, 0xFF, 0xF0));
                Hills(c, r, 380 * s, 30 * s, Leaf, 12, ow);
                Tree(c, 540 * s, 420 * s, 1.0f * s);
                C(260, 250, 1.0f, Pose.Happy);
                Shape(c, RRect(new SKRect(330 * s, 330 * s, 420 * s, 390 * s), 10 * s), HotPink, ow);
                // The lid reaches 6 s down over the box and is drawn second, so its lower edge
                // forms the join.
                Shape(c, RRect(new SKRect(330 * s, 310 * s, 420 * s, 336 * s), 8 * s), Pink, ow);
                MusicNote(c, 430 * s, 260 * s, 1.3f * s, Sky); MusicNote(c, 480 * s, 200 * s, 1.1f * s, Lemon); MusicNote(c, 400 * s, 180 * s, 1.0f * s, HotPink);
                break;
            case 6: // Catching Bibos as the song plays
                SkyFill(c, r, new SKColor(0xFF, 0xE6, 0xF0), new SKColor(0xFF, 0xF8, 0xEE));
                Tree(c, 120 * s, 470 * s, 1.6f * s);
                // The tree's foot is at 470 s but the ground starts at 440 s, so the ground hides
                // the last 30 s of the trunk and the tree looks rooted.
                Ground(c, r, 440 * s, new SKColor(0xC8, 0xEE, 0xC0), ow);
                C(380, 270, 1.0f, Pose.Happy);
                B(380, 240, 0.5f, 2, Pose.Lay);
                B(380, 130, 0.55f, 4, Pose.Fall); B(330, 40, 0.5f, 6, Pose.Fall);
                MusicNote(c, 540 * s, 140 * s, 1.2f * s, HotPink);
                break;
            case 7: // A starry night in the forest
                SkyFill(c, r, Night, new SKColor(0x6A, 0x5C, 0xB8));
                Twinkles(c, new SKRect(0, 0, w, h * 0.6f), 40, 77, 9 * s);
                Moon(c, 520 * s, 90 * s, 40 * s);
                Tree(c, 80 * s, 470 * s, 1.2f * s, new SKColor(0x3E, 0x8E, 0x6A)); Tree(c, 580 * s, 470 * s, 1.1f * s, new SKColor(0x3E, 0x8E, 0x6A));
                Ground(c, r, 430 * s, new SKColor(0x4A, 0x7A, 0x6A), ow);
                C(300, 260, 0.9f, Pose.Fall);
                B(430, 384, 0.68f, 5, Pose.Happy); B(180, 386, 0.68f, 3, Pose.Sleep);
                break;
            case 8: // Rain: everyone under a mushroom
                SkyFill(c, r, new SKColor(0x8A, 0x98, 0xB8), new SKColor(0xC0, 0xCC, 0xE0));
                Cloud(c, 150 * s, 60 * s, 1.1f * s, 230); Cloud(c, 480 * s, 50 * s, 1.2f * s, 230);
                // Rain goes before the ground and the mushroom, so no drop crosses the cap or the
                // dry place under it.
                Rain(c, new SKRect(0, 80 * s, w, h), 70, 8, s);
                Ground(c, r, 430 * s, new SKColor(0x7A, 0xB8, 0x8A), ow);
                // At scale 1.4 the cap spans 168 s to each side and its edge is 328 s down the
                // page. The four figures below have their points within that width.
                Mushroom(c, cx, 440 * s, 1.4f * s);
                C(250, 290, 0.6f, Pose.Sad);
                B(372, 396, 0.55f, 1, Pose.Sad); B(430, 398, 0.55f, 2, Pose.Sleep); B(316, 400, 0.55f, 6, Pose.Fall);
                break;
            case 9: // The rainbow and new friends
                SkyFill(c, r, new SKColor(0xA8, 0xE0, 0xFF), new SKColor(0xF0, 0xFA, 0xFF));
                // The arc's feet end at 460 s, below the hills' base line at 420 s, so the hills
                // hide the round ends of the bands.
                Rainbow(c, cx, 460 * s, 300 * s, 18 * s);
                Hills(c, r, 420 * s, 24 * s, Leaf, 13, ow);
                C(160, 300, 0.7f, Pose.Happy);
                for (int i = 0; i < 6; i++) B(285 + i * 62, 374 - (i % 2) * 22, 0.58f, i + 1, i % 3 == 0 ? Pose.Happy : Pose.Fall);
                break;
            case 10: // The tallest tower
                SkyFill(c, r, new SKColor(0xFF, 0xD9, 0xE6), new SKColor(0xFF, 0xF3, 0xE0));
                Ground(c, r, 440 * s, new SKColor(0xF3, 0xD2, 0xA8), ow);
                Shop(c, 150 * s, 440 * s, 0.8f * s);
                C(420, 300, 0.9f, Pose.Happy);
                // Builds the tower from the bottom up, one figure every 42 units from 270 to 60,
                // shifted 4 left and right in turn. Each new one overlaps the one beneath it.
                for (int i = 0; i < 6; i++) B(420 + (i % 2 == 0 ? -4 : 4), 270 - i * 42, 0.5f, i % 6 + 1, Pose.Lay);
                Twinkles(c, new SKRect(300 * s, 0, 560 * s, 120 * s), 8, 10, 10 * s);
                break;
            case 11: // Fireworks party
                SkyFill(c, r, new SKColor(0x2E, 0x2A, 0x5E), new SKColor(0x6A, 0x4A, 0x9A));
                Firework(c, 150 * s, 110 * s, 80 * s, HotPink); Firework(c, 470 * s, 90 * s, 70 * s, Lemon); Firework(c, 320 * s, 170 * s, 60 * s, Mint);
                Ground(c, r, 430 * s, new SKColor(0x5A, 0x4A, 0x8A), ow);
                // Here cx is already in pixels and C multiplies by s, so it is divided first; the
                // result is 320 at any width.
                C(cx / s, 280, 0.8f, Pose.Happy);
                // Three figures stand on each side: x is 110, 194 and 278, then 80 more is added
                // for 442, 526 and 610. The wider gap leaves room for Coney in the middle.
                for (int i = 0; i < 6; i++) B(110 + i * 84 + (i >= 3 ? 80 : 0) - (i >= 3 ? 0 : 0), 400, 0.45f, i + 1, Pose.Happy);
                break;
            default: // The end: sleeping in a big cup under the moon
                SkyFill(c, r, Night, new SKColor(0x54, 0x4C, 0x9C));
                Twinkles(c, r, 36, 120, 8 * s);
                Moon(c, 500 * s, 100 * s, 46 * s);
                C(150, 300, 0.55f, Pose.Sleep);
                for (int i = 0; i < 6; i++) B(228 + i * 37, 262 - (i % 2) * 14, 0.5f, i + 1, Pose.Sleep);
                // The cup's rim lies at about 265 to 294 s and is drawn after the six sleepers,
                // whose points are at 248 and 262, so it covers their lower parts.
                Cup(c, 320 * s, 380 * s, 1.6f * s, Pink);
                c.DrawText("z", 470 * s, 220 * s, SKTextAlign.Left, new SKFont(Heavy, 40 * s), Fill(SKColors.White.WithAlpha(200)));
                // The second letter is higher, smaller and fainter than the first, so the pair
                // seems to drift away.
                c.DrawText("z", 500 * s, 190 * s, SKTextAlign.Left, new SKFont(Heavy, 30 * s), Fill(SKColors.White.WithAlpha(170)));
                break;
        }
        // The frame is inset by half its pen, so the full line stays on the page, and it comes
        // last to cover whatever runs up to the edges.
        c.DrawRect(new SKRect(ow / 2, ow / 2, w - ow / 2, h - ow / 2), Stroke(ow));
    }
}
