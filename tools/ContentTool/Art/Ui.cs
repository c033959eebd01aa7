/*
 * Draws panels, buttons, icons and result stickers straight onto a canvas that the caller
 * supplies, using the colour, path and paint helpers of Paint. Nothing is kept between calls, so
 * the result depends only on the arguments. Panel, Button and RoundButton work in the caller's
 * coordinates, and their shadow or lip needs room that the caller must allow for. Icon and Sticker
 * are laid out on fixed grids of 112 and 220 units and scaled to the requested width. Shapes are
 * painted back to front, so the order of the draw calls decides what covers what.
 */
using SkiaSharp;
using static Gumbop.Tools.Content.Art.Paint;

namespace Gumbop.Tools.Content.Art;

/// <summary>The UI skin: panels, buttons, bars and icons in the same ink-outlined candy style.</summary>
public static class Ui
{
    /// <summary>A rounded panel with a drop shadow (nine-slice friendly: corners within the border).</summary>
    public static void Panel(SKCanvas c, SKRect r, SKColor fill, float radius, float ow, SKColor? top = null)
    {
        // The shadow is the same rectangle moved down, so it reaches ow * 1.4 below r: 8.4 px for
        // an outline of 6. The canvas must leave that room under r.
        var shadow = new SKRect(r.Left, r.Top + ow * 1.4f, r.Right, r.Bottom + ow * 1.4f);
        c.DrawRoundRect(shadow, radius, radius, Fill(Ink.WithAlpha(70)));
        var p = RRect(r, radius);
        // Without a top colour the gradient starts from a lightened fill; UI_Paper passes white
        // instead.
        Shape(c, p, Vertical(r, top ?? Lighten(fill, 0.35f), fill), ow);
        // Inner highlight line along the top.
        var inner = new SKRect(r.Left + ow * 2, r.Top + ow * 1.6f, r.Right - ow * 2, r.Top + radius);
        c.Save();
        // The highlight is a whole rounded outline, and this clip keeps only its upper part. With
        // a radius of 28 and an outline of 6 it spans 9.6 to 28 px below the top and is cut at
        // 19.6, so its lower edge never shows.
        c.ClipRect(new SKRect(r.Left, r.Top, r.Right, r.Top + radius * 0.7f));
        c.DrawRoundRect(inner, radius * 0.75f, radius * 0.75f, Stroke(ow * 0.7f, SKColors.White.WithAlpha(150)));
        c.Restore();
    }

    /// <summary>
    /// A candy button: coloured body, darker lip below, gloss on top. Everything that must not
    /// stretch (corners, gloss, lip) stays within <paramref name="topBorder"/> of the top and
    /// <paramref name="bottomBorder"/> of the bottom, so the nine-slice centre is plain colour.
    /// </summary>
    public static void Button(SKCanvas c, SKRect r, SKColor col, float radius, float ow, float topBorder, float bottomBorder)
    {
        // The body and the dark shape behind it are equally tall, the second one set lower by the
        // lip, so only a strip at the bottom shows. A height of 122 gives a lip of 10.98.
        float lip = r.Height * 0.09f;
        var body = new SKRect(r.Left, r.Top, r.Right, r.Bottom - lip);
        c.DrawRoundRect(new SKRect(r.Left, r.Top + lip, r.Right, r.Bottom), radius, radius, Fill(Darken(col, 0.28f)));
        c.DrawRoundRect(new SKRect(r.Left, r.Top + lip, r.Right, r.Bottom), radius, radius, Stroke(ow));
        // Flat colour through the middle rows; the shading lives in the border rows only.
        var paint = Vertical(body, [Lighten(col, 0.3f), col, col, Darken(col, 0.06f)],
            [0f, topBorder / body.Height, 1f - (bottomBorder - lip) / body.Height, 1f]);
        // Example: with a height of 122 and borders of 30 and 40 the body is 111.02 tall and the
        // inner stops fall at 0.27 and 0.74. The borders must be small enough that the second stop
        // stays below the third, or the flat middle vanishes.
        Shape(c, RRect(body, radius), paint, ow);
        // Runs from ow * 1.4 below the top to ow above the end of the top border: 7 to 25 px for
        // an outline of 5 and a border of 30. Half its height as radius makes it a pill. topBorder
        // must exceed 2.4 * ow, or the gloss has no height.
        var gloss = new SKRect(body.Left + radius * 0.7f, body.Top + ow * 1.4f, body.Right - radius * 0.7f, r.Top + topBorder - ow);
        c.DrawRoundRect(gloss, gloss.Height / 2, gloss.Height / 2, Fill(SKColors.White.WithAlpha(110)));
    }

    /// <summary>
    /// The lip is a second disc 0.12 * r lower, so the drawing reaches 1.12 * r below y, plus half
    /// the outline.
    /// </summary>
    public static void RoundButton(SKCanvas c, float x, float y, float r, SKColor col, float ow)
    {
        c.DrawCircle(x, y + r * 0.12f, r, Fill(Darken(col, 0.28f)));
        c.DrawCircle(x, y + r * 0.12f, r, Stroke(ow));
        Shape(c, Circle(x, y, r), Ball(new SKPoint(x, y), r, Lighten(col, 0.1f), col), ow);
        Highlight(c, x - r * 0.3f, y - r * 0.5f, r * 0.35f, r * 0.16f, 140);
    }

    // ------------------------------------------------------------ icons, drawn in a square of side 'w'

    public static void Icon(SKCanvas c, string name, float w)
    {
        // Coordinates are written for a side of 112 and multiplied by s, so a 96 px icon has s =
        // 0.857 and an outline of about 4.3 px. New shapes must scale every length by s, or they
        // will look right only at 112.
        float m = w / 2, s = w / 112f, ow = 5 * s;
        // A name without a case draws nothing and raises no error, leaving a blank sprite. A new
        // icon needs a case here and an entry in IconNames.
        switch (name)
        {
            case "Settings":
            {
                var gear = new SKPath();
                int teeth = 8;
                for (int i = 0; i < teeth * 2; i++)
                {
                    // The circle is cut into 16 slices of 22.5 degrees, by turns at radius 44
                    // (tooth) and 34 (gap). Trimming 0.08 radians, about 4.6 degrees, from both
                    // ends of a slice makes the tooth sides slope: the first tooth spans 4.6 to
                    // 17.9 degrees and the next gap starts at 27.1.
                    double a0 = Math.PI * i / teeth, a1 = Math.PI * (i + 1) / teeth;
                    float r = i % 2 == 0 ? 44 * s : 34 * s;
                    var p0 = new SKPoint(m + (float)Math.Cos(a0 + 0.08) * r, m + (float)Math.Sin(a0 + 0.08) * r);
                    var p1 = new SKPoint(m + (float)Math.Cos(a1 - 0.08) * r, m + (float)Math.Sin(a1 - 0.08) * r);
                    if (i == 0) gear.MoveTo(p0); else gear.LineTo(p0);
                    gear.LineTo(p1);
                }
                gear.Close();
                Shape(c, gear, Ball(new SKPoint(m, m), 44 * s, new SKColor(0xC9, 0xD3, 0xE6), new SKColor(0x8E, 0x9B, 0xB8)), ow);
                // The hub is a painted disc, not a hole, so the background does not show through
                // it.
                Shape(c, Circle(m, m, 15 * s), Cream, ow);
                break;
            }
            case "StoryBook":
            {
                // The two pages mirror each other about m and share the edge from y = 30 to y =
                // 90. The pink spine comes after them to cover that seam.
                var left = new SKPath(); left.MoveTo(m, 30 * s); left.QuadTo(m - 24 * s, 20 * s, m - 44 * s, 26 * s); left.LineTo(m - 44 * s, 86 * s); left.QuadTo(m - 24 * s, 80 * s, m, 90 * s); left.Close();
                var right = new SKPath(); right.MoveTo(m, 30 * s); right.QuadTo(m + 24 * s, 20 * s, m + 44 * s, 26 * s); right.LineTo(m + 44 * s, 86 * s); right.QuadTo(m + 24 * s, 80 * s, m, 90 * s); right.Close();
                Shape(c, left, Cream, ow); Shape(c, right, Paper, ow);
                c.DrawRect(new SKRect(m - 4 * s, 28 * s, m + 4 * s, 92 * s), Fill(HotPink));
                Shape(c, Heart(m + 22 * s, 54 * s, 9 * s), HotPink, ow * 0.6f);
                for (int i = 0; i < 3; i++) c.DrawLine(m - 36 * s, (44 + i * 12) * s, m - 12 * s, (42 + i * 12) * s, Stroke(3 * s, Choco.WithAlpha(150)));
                break;
            }
            case "SongList":
            {
                Shape(c, RRect(new SKRect(20 * s, 18 * s, 92 * s, 94 * s), 12 * s), Cream, ow);
                for (int i = 0; i < 3; i++)
                {
                    // Rows at 36, 56 and 76, so the middle one lies on the icon's centre line.
                    float yy = (36 + i * 20) * s;
                    c.DrawCircle(34 * s, yy, 5 * s, Fill(HotPink));
                    c.DrawLine(46 * s, yy, 80 * s, yy, Stroke(6 * s, Choco));
                }
                break;
            }
            case "Letter":
            {
                var env = new SKRect(16 * s, 30 * s, 96 * s, 86 * s);
                Shape(c, RRect(env, 8 * s), Cream, ow);
                // Left open and only stroked: closing it would draw a line across the top of the
                // envelope. The heart sits on its tip at y = 62.
                var flap = new SKPath(); flap.MoveTo(env.Left + 4 * s, env.Top + 4 * s); flap.LineTo(m, 62 * s); flap.LineTo(env.Right - 4 * s, env.Top + 4 * s);
                c.DrawPath(flap, Stroke(ow));
                Shape(c, Heart(m, 62 * s, 11 * s), HotPink, ow * 0.7f);
                break;
            }
            case "Star":
                Shape(c, Star(m, m + 3 * s, 46 * s, 22 * s), Ball(new SKPoint(m, m), 46 * s, new SKColor(0xFF, 0xD8, 0x4A), new SKColor(0xF5, 0x9E, 0x1A)), ow);
                Highlight(c, m - 10 * s, m - 10 * s, 8 * s, 5 * s, 170);
                break;
            case "StarEmpty":
                // Same position and radii as "Star", so an empty and a filled star slot line up
                // exactly when one replaces the other.
                Shape(c, Star(m, m + 3 * s, 46 * s, 22 * s), new SKColor(0xD9, 0xCC, 0xC0), ow);
                break;
            case "Heart":
                Shape(c, Heart(m, m, 40 * s), Ball(new SKPoint(m, m), 40 * s, HotPink, Darken(HotPink, 0.2f)), ow);
                Highlight(c, m - 16 * s, m - 12 * s, 8 * s, 5 * s, 170);
                break;
            case "Lock":
            {
                // Skia measures angles clockwise from the right, so 180 plus a sweep of 180 is the
                // upper half of the oval. The 10-unit stroke under the 4-unit one leaves a 3-unit
                // edge on either side.
                c.DrawArc(new SKRect(m - 22 * s, 16 * s, m + 22 * s, 62 * s), 180, 180, false, Stroke(10 * s));
                c.DrawArc(new SKRect(m - 22 * s, 16 * s, m + 22 * s, 62 * s), 180, 180, false, Stroke(4 * s, new SKColor(0xC9, 0xD3, 0xE6)));
                Shape(c, RRect(new SKRect(m - 34 * s, 44 * s, m + 34 * s, 96 * s), 12 * s), Ball(new SKPoint(m, 70 * s), 40 * s, Gold, Darken(Gold, 0.2f)), ow);
                Shape(c, Circle(m, 64 * s, 7 * s), Ink, 0);
                // Starts at the centre of the round part, so the two pieces of the keyhole join
                // without a gap.
                c.DrawRect(new SKRect(m - 3 * s, 64 * s, m + 3 * s, 80 * s), Fill(Ink));
                break;
            }
            case "AdLock":
            {
                Shape(c, RRect(new SKRect(12 * s, 22 * s, 100 * s, 84 * s), 14 * s), Sky, ow);
                c.DrawRoundRect(new SKRect(22 * s, 31 * s, 90 * s, 75 * s), 8 * s, 8 * s, Fill(Night));
                // The triangle's centre of mass, at x = (48 + 70 + 48) / 3 = 55.3 and y = 53, is
                // close to the middle of the screen at (56, 53), so it looks centred although its
                // box is off to the right.
                var play = new SKPath(); play.MoveTo(48 * s, 40 * s); play.LineTo(70 * s, 53 * s); play.LineTo(48 * s, 66 * s); play.Close();
                Shape(c, play, SKColors.White, 0);
                c.DrawLine(40 * s, 86 * s, 34 * s, 98 * s, Stroke(ow)); c.DrawLine(72 * s, 86 * s, 78 * s, 98 * s, Stroke(ow));
                break;
            }
            case "Pause":
                Shape(c, RRect(new SKRect(30 * s, 24 * s, 50 * s, 88 * s), 7 * s), Cream, ow);
                Shape(c, RRect(new SKRect(62 * s, 24 * s, 82 * s, 88 * s), 7 * s), Cream, ow);
                break;
            case "Play":
            {
                var p = new SKPath(); p.MoveTo(38 * s, 24 * s); p.LineTo(88 * s, 56 * s); p.LineTo(38 * s, 88 * s); p.Close();
                // Rounds the triangle's sharp corners. Fill and outline need the same effect, or
                // the fill would poke out at the corners. It is set on the two paints by hand and
                // must live until both draws are done.
                using var eff = SKPathEffect.CreateCorner(8 * s);
                var fill = Fill(Cream); fill.PathEffect = eff; var st = Stroke(ow); st.PathEffect = eff;
                c.DrawPath(p, fill); c.DrawPath(p, st);
                break;
            }
            case "Home":
            {
                var roof = new SKPath(); roof.MoveTo(m, 18 * s); roof.LineTo(96 * s, 56 * s); roof.LineTo(16 * s, 56 * s); roof.Close();
                // The walls are drawn before the roof, whose lower edge at y = 56 covers their top
                // at y = 50. The door comes last and shares their bottom at y = 94.
                Shape(c, RRect(new SKRect(28 * s, 50 * s, 84 * s, 94 * s), 6 * s), Cream, ow);
                using var eff = SKPathEffect.CreateCorner(6 * s);
                var rf = Fill(Coral); rf.PathEffect = eff; var rs = Stroke(ow); rs.PathEffect = eff;
                c.DrawPath(roof, rf); c.DrawPath(roof, rs);
                Shape(c, RRect(new SKRect(m - 10 * s, 68 * s, m + 10 * s, 94 * s), 5 * s), Choco, ow * 0.8f);
                break;
            }
            case "Retry":
            {
                // Starts at -60 degrees and sweeps 290, leaving a gap of 70 degrees at the top.
                // The start point is near (72, 28), where the arrowhead drawn below covers the end
                // of the arc.
                c.DrawArc(new SKRect(24 * s, 24 * s, 88 * s, 88 * s), -60, 290, false, Stroke(18 * s));
                c.DrawArc(new SKRect(24 * s, 24 * s, 88 * s, 88 * s), -60, 290, false, Stroke(9 * s, Cream));
                var head = new SKPath(); head.MoveTo(70 * s, 10 * s); head.LineTo(96 * s, 34 * s); head.LineTo(64 * s, 44 * s); head.Close();
                Shape(c, head, Cream, ow);
                break;
            }
            case "Close":
            {
                // Each bar gets its wide edge stroke and then its cream core before the next bar
                // begins, so the second bar lies across the first with its edges visible at the
                // crossing.
                foreach (var (a, b) in new[] { ((28f, 28f), (84f, 84f)), ((84f, 28f), (28f, 84f)) })
                {
                    c.DrawLine(a.Item1 * s, a.Item2 * s, b.Item1 * s, b.Item2 * s, Stroke(22 * s));
                    c.DrawLine(a.Item1 * s, a.Item2 * s, b.Item1 * s, b.Item2 * s, Stroke(12 * s, Cream));
                }
                break;
            }
            case "SoundOn":
            case "SoundOff":
            {
                var sp = new SKPath(); sp.MoveTo(18 * s, 42 * s); sp.LineTo(38 * s, 42 * s); sp.LineTo(60 * s, 22 * s); sp.LineTo(60 * s, 90 * s); sp.LineTo(38 * s, 70 * s); sp.LineTo(18 * s, 70 * s); sp.Close();
                Shape(c, sp, Cream, ow);
                // Both icons share the speaker and differ only in what stands to its right: two
                // arcs, or a cross.
                if (name == "SoundOn")
                {
                    // From -50 degrees through 0 to 50, so the arc is centred on the right-hand
                    // side.
                    c.DrawArc(new SKRect(54 * s, 36 * s, 82 * s, 76 * s), -50, 100, false, Stroke(ow * 1.2f));
                    c.DrawArc(new SKRect(54 * s, 22 * s, 98 * s, 90 * s), -50, 100, false, Stroke(ow * 1.2f));
                }
                else
                {
                    c.DrawLine(70 * s, 42 * s, 94 * s, 70 * s, Stroke(ow * 1.6f, Coral));
                    c.DrawLine(94 * s, 42 * s, 70 * s, 70 * s, Stroke(ow * 1.6f, Coral));
                }
                break;
            }
            case "Video":
            {
                Shape(c, RRect(new SKRect(12 * s, 26 * s, 100 * s, 86 * s), 20 * s), Coral, ow);
                var p = new SKPath(); p.MoveTo(46 * s, 40 * s); p.LineTo(72 * s, 56 * s); p.LineTo(46 * s, 72 * s); p.Close();
                Shape(c, p, SKColors.White, 0);
                break;
            }
            case "ArrowLeft":
            case "ArrowRight":
            case "ArrowDown":
            {
                var a = new SKPath();
                // Drawn pointing right with its tip at (80, 56). The left arrow mirrors it about
                // the centre, putting the tip at x = 32, and the down arrow turns it clockwise,
                // putting the tip at (56, 80). The transform has to be set before both strokes so
                // that edge and core stay aligned.
                a.MoveTo(40 * s, 22 * s); a.LineTo(80 * s, 56 * s); a.LineTo(40 * s, 90 * s);
                c.Save();
                if (name == "ArrowLeft") c.Scale(-1, 1, m, m);
                if (name == "ArrowDown") c.RotateDegrees(90, m, m);
                c.DrawPath(a, Stroke(24 * s));
                c.DrawPath(a, Stroke(13 * s, Cream));
                c.Restore();
                break;
            }
            case "Check":
            {
                var a = new SKPath(); a.MoveTo(22 * s, 58 * s); a.LineTo(46 * s, 82 * s); a.LineTo(90 * s, 30 * s);
                // The same path is stroked twice, 24 wide and then 13 in mint, which leaves an
                // edge of 5.5 units all round.
                c.DrawPath(a, Stroke(24 * s));
                c.DrawPath(a, Stroke(13 * s, Mint));
                break;
            }
            case "Language":
            {
                Shape(c, Circle(m, m, 42 * s), Ball(new SKPoint(m, m), 42 * s, Sky, Darken(Sky, 0.2f)), ow);
                c.DrawOval(new SKRect(m - 18 * s, m - 42 * s, m + 18 * s, m + 42 * s), Stroke(ow * 0.7f));
                c.DrawLine(m - 42 * s, m, m + 42 * s, m, Stroke(ow * 0.7f));
                c.DrawLine(m, m - 42 * s, m, m + 42 * s, Stroke(ow * 0.7f));
                // Only the lowest 120 degrees of this oval are drawn, giving a curve that dips to
                // 10 units above the centre and ends about 38.5 units from it, inside the globe's
                // radius of 42. The next call mirrors it below the equator.
                c.DrawArc(new SKRect(m - 38 * s, m - 50 * s, m + 38 * s, m - 10 * s), 30, 120, false, Stroke(ow * 0.6f));
                c.DrawArc(new SKRect(m - 38 * s, m + 10 * s, m + 38 * s, m + 50 * s), 210, 120, false, Stroke(ow * 0.6f));
                break;
            }
            case "Latency":
            {
                Shape(c, Circle(m, m + 4 * s, 40 * s), Cream, ow);
                for (int i = 0; i < 12; i++)
                {
                    // One tick per 30 degrees, from radius 30 to 35, around a dial centre 4 units
                    // below the icon's middle.
                    double a = Math.PI * 2 * i / 12;
                    c.DrawLine(m + (float)Math.Cos(a) * 30 * s, m + 4 * s + (float)Math.Sin(a) * 30 * s, m + (float)Math.Cos(a) * 35 * s, m + 4 * s + (float)Math.Sin(a) * 35 * s, Stroke(3 * s));
                }
                c.DrawLine(m, m + 4 * s, m, m - 20 * s, Stroke(ow * 1.1f));
                c.DrawLine(m, m + 4 * s, m + 18 * s, m + 12 * s, Stroke(ow * 1.1f, HotPink));
                // The knob's lower edge at y = 20 meets the top of the dial, 60 - 40 = 20.
                Shape(c, RRect(new SKRect(m - 10 * s, 8 * s, m + 10 * s, 20 * s), 4 * s), HotPink, ow * 0.7f);
                break;
            }
            case "Touch":
            {
                // Centred on x = m + 6, the middle of the finger's width, and drawn first so the
                // fingertip covers part of the ring.
                c.DrawCircle(m + 6 * s, 34 * s, 22 * s, Stroke(ow * 0.8f, Sky));
                var f = new SKPath();
                f.MoveTo(m - 4 * s, 96 * s); f.LineTo(m - 4 * s, 36 * s); f.QuadTo(m + 6 * s, 26 * s, m + 16 * s, 36 * s); f.LineTo(m + 16 * s, 62 * s);
                f.QuadTo(m + 40 * s, 60 * s, m + 40 * s, 80 * s); f.LineTo(m + 36 * s, 100 * s); f.Close();
                Shape(c, f, new SKColor(0xFF, 0xDC, 0xC0), ow);
                break;
            }
            case "Privacy":
            {
                var sh = new SKPath(); sh.MoveTo(m, 14 * s); sh.LineTo(92 * s, 30 * s); sh.QuadTo(92 * s, 80 * s, m, 100 * s); sh.QuadTo(20 * s, 80 * s, 20 * s, 30 * s); sh.Close();
                Shape(c, sh, Ball(new SKPoint(m, m), 46 * s, Mint, Darken(Mint, 0.2f)), ow);
                var ck = new SKPath(); ck.MoveTo(38 * s, 56 * s); ck.LineTo(52 * s, 70 * s); ck.LineTo(76 * s, 42 * s);
                c.DrawPath(ck, Stroke(ow * 1.4f, Cream));
                break;
            }
            case "Terms":
            {
                Shape(c, RRect(new SKRect(24 * s, 14 * s, 88 * s, 98 * s), 10 * s), Cream, ow);
                // Rows lie 14 units apart from y = 34 to y = 76. The last one stops at x = 60
                // instead of 76, like the end of a paragraph.
                for (int i = 0; i < 4; i++) c.DrawLine(36 * s, (34 + i * 14) * s, (i == 3 ? 60 : 76) * s, (34 + i * 14) * s, Stroke(5 * s, Choco));
                break;
            }
            case "Support":
            {
                var b = new SKPath(); b.AddRoundRect(new SKRect(14 * s, 20 * s, 98 * s, 76 * s), 24 * s, 24 * s);
                var tail = new SKPath(); tail.MoveTo(30 * s, 70 * s); tail.LineTo(24 * s, 96 * s); tail.LineTo(54 * s, 74 * s); tail.Close();
                // Joining the tail to the bubble gives one outline with no line across the joint.
                // If the path operation yields null, the bubble is drawn without its tail.
                var u = b.Op(tail, SKPathOp.Union) ?? b;
                Shape(c, u, Lilac, ow);
                for (int i = -1; i <= 1; i++) c.DrawCircle(m + i * 20 * s, 48 * s, 6 * s, Fill(Cream));
                break;
            }
            case "Note":
            {
                c.DrawLine(70 * s, 22 * s, 70 * s, 78 * s, Stroke(8 * s));
                var flag = new SKPath(); flag.MoveTo(70 * s, 22 * s); flag.QuadTo(92 * s, 30 * s, 90 * s, 52 * s); c.DrawPath(flag, Stroke(8 * s));
                // Drawn last so the note head covers the foot of the stem at (70, 78).
                Shape(c, Oval(56 * s, 80 * s, 18 * s, 13 * s), HotPink, ow);
                break;
            }
        }
    }

    /// <summary>
    /// SpriteMaker.All turns each entry into a sprite called "Icon_" plus the name, so a repeated
    /// entry would stop SpriteMaker.Write with its duplicate-name error.
    /// </summary>
    public static readonly string[] IconNames =
        ["Settings", "StoryBook", "SongList", "Letter", "Star", "StarEmpty", "Heart", "Lock", "AdLock", "Pause", "Play", "Home", "Retry", "Close", "SoundOn", "SoundOff", "Video", "Note",
         "ArrowLeft", "ArrowRight", "ArrowDown", "Check", "Language", "Latency", "Touch", "Privacy", "Terms", "Support"];

    /// <summary>A result sticker: a scalloped badge with ribbon tails and 1-3 stars or a crown.</summary>
    public static void Sticker(SKCanvas c, float w, int level)
    {
        // Laid out on a grid 220 wide with the badge centred at y = 100, which leaves the space
        // below it for the ribbon tails.
        float m = w / 2, s = w / 220f, ow = 5 * s;
        SKColor[] rim = [new(0xE0, 0x9A, 0x62), new(0xBF, 0xCB, 0xDA), Gold, HotPink];
        // The level must be 1 to 4; anything else throws here, before a pixel is drawn.
        SKColor col = rim[level - 1];
        // Ribbon tails.
        foreach (var sx in new[] { -1f, 1f })
        {
            // sx mirrors one tail to the other side. The tails begin at y = 150, well inside the
            // badge, which is painted over them and hides their upper ends.
            var t = new SKPath(); t.MoveTo(m + sx * 30 * s, 150 * s); t.LineTo(m + sx * 64 * s, 212 * s); t.LineTo(m + sx * 40 * s, 200 * s); t.LineTo(m + sx * 22 * s, 214 * s); t.LineTo(m + sx * 8 * s, 150 * s); t.Close();
            Shape(c, t, level == 4 ? Sky : Darken(col, 0.1f), ow);
        }
        // Scalloped edge.
        var scallop = new SKPath();
        int bumps = 14;
        // Neighbouring bumps are 2 * 80 * sin(π / 14) = 35.6 units apart and 40 wide, so they
        // overlap and the edge has no gaps.
        for (int i = 0; i < bumps; i++)
        {
            double a = 2 * Math.PI * i / bumps;
            scallop.AddCircle(m + (float)Math.Cos(a) * 80 * s, 100 * s + (float)Math.Sin(a) * 80 * s, 20 * s);
        }
        // Fills the middle that the ring of bumps leaves open.
        scallop.AddCircle(m, 100 * s, 82 * s);
        // Merges the overlapping circles into one contour, so that only the outer edge gets an
        // outline. If this yields null, the raw circles are used.
        var outline = scallop.Simplify() ?? scallop;
        Shape(c, outline, Ball(new SKPoint(m, 100 * s), 96 * s, Lighten(col, 0.15f), Darken(col, 0.15f)), ow);
        if (level == 4)
        {
            // Rainbow ring for the best result.
            SKColor[] rb = [Coral, Orange, Lemon, Leaf, Sky, Lilac];
            for (int i = 0; i < rb.Length; i++)
                c.DrawCircle(m, 100 * s, (72 - i * 5) * s, Stroke(5 * s, rb[i]));
        }
        Shape(c, Circle(m, 100 * s, 58 * s), Cream, ow);
        // Level 4 also shows three stars; its crown and colours set it apart from level 3.
        int stars = Math.Min(level, 3);
        for (int i = 0; i < stars; i++)
        {
            // Spreads the stars evenly around the centre, 34 units apart: one at 0, two at -17 and
            // 17, three at -34, 0 and 34. With three, the middle one is raised by 8 to form an
            // arch.
            float dx = (i - (stars - 1) / 2f) * 34 * s, dy = stars == 3 && i == 1 ? -8 * s : 0;
            Shape(c, Star(m + dx, 108 * s + dy, 20 * s, 9.5f * s), Ball(new SKPoint(m + dx, 108 * s), 20 * s, new SKColor(0xFF, 0xD8, 0x4A), new SKColor(0xF5, 0x9E, 0x1A)), ow * 0.7f);
        }
        if (level == 4)
        {
            var crown = new SKPath();
            // The crown spans y = 48 to 82, above the row of stars. The lower levels have a heart
            // in that place.
            crown.MoveTo(m - 30 * s, 82 * s); crown.LineTo(m - 34 * s, 56 * s); crown.LineTo(m - 16 * s, 70 * s); crown.LineTo(m, 48 * s);
            crown.LineTo(m + 16 * s, 70 * s); crown.LineTo(m + 34 * s, 56 * s); crown.LineTo(m + 30 * s, 82 * s); crown.Close();
            Shape(c, crown, Gold, ow * 0.8f);
        }
        else
        {
            Shape(c, Heart(m, 70 * s, 11 * s), HotPink, ow * 0.6f);
        }
    }
}
