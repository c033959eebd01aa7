/*
 * Draws the game's characters onto a SkiaSharp canvas, layer by layer from back to front, so the
 * order of the draw calls decides what covers what. Bibo builds a body path, lets Toppings
 * decorate it inside a clip, then adds the face and feet; StarBibo and Coney have bodies of their
 * own but share Face, and Scoop is a sleeping Bibo. Nothing is kept between calls. Offsets and
 * line widths grow with the scale s, y runs downwards, and loops over -1 and 1 mirror a part to
 * both sides.
 */
using SkiaSharp;
using static Gumbop.Tools.Content.Art.Paint;

namespace Gumbop.Tools.Content.Art;

/// <summary>
/// Not every figure tells all poses apart. Bibo flattens its body for Lay and Sleep, Face gives Lay
/// and Happy the same eyes, and Fall is the open-eyed default.
/// </summary>
public enum Pose { Fall, Lay, Sad, Sleep, Happy }

/// <summary>
/// The cast: the Bibos (round ice-cream hamsters, one flavour per look number), the star Bibo and
/// Coney the waffle cone. Each is drawn around a centre point at a scale (1 = 128 px wide body box).
/// </summary>
public static class Characters
{
    /// <summary>A single Bibo. The body is a ball of radius 46 × s centred on (x, y).</summary>
    public static void Bibo(SKCanvas c, float x, float y, float s, int look, Pose pose, bool longForm = false)
    {
        var (body, shade, _) = Look(look);
        float ow = 4.5f * s;
        float r = 46 * s;
        bool lay = pose is Pose.Lay or Pose.Sleep;
        float rx = lay ? r * 1.18f : r, ry = lay ? r * 0.78f : r;
        // Lowering the centre keeps a flattened body on the same ground. At s = 1 a round body
        // ends 46 below y; a lying one has ry = 35.88 and a centre 9.2 lower, so it ends at about
        // 45.1.
        float by = lay ? y + r * 0.2f : y;
        c.Save();

        // Ears behind the body.
        float earY = by - ry * 0.78f, earDx = rx * 0.62f, er = 14 * s;
        // For a round body at s = 1 the ear centres lie about 45.8 from the middle, almost on the
        // 46 outline, so the body drawn later hides roughly their inner half.
        foreach (var sx in new[] { -1f, 1f })
        {
            Shape(c, Circle(x + sx * earDx, earY, er), body, ow);
            c.DrawCircle(x + sx * earDx, earY + 1 * s, er * 0.5f, Fill(Pink));
        }
        // Raised paws when falling, or reaching up to the next segment on a long note.
        if (pose == Pose.Fall)
        {
            // Side paws are centred just outside the body's edge, while long-note paws sit near
            // the top at less than half its width. The body is painted over them, so only the
            // outer parts show.
            float py = longForm ? by - ry * 0.95f : by - ry * 0.2f, px = longForm ? rx * 0.45f : rx * 1.02f;
            foreach (var sx in new[] { -1f, 1f })
                Shape(c, Oval(x + sx * px, py, 9 * s, 11 * s), body, ow);
        }

        // Lying wins over longForm, which then changes only the scarf. The path is kept because it
        // also serves as the clip for the toppings and the scarf.
        SKPath bodyPath;
        if (longForm && !lay)
            bodyPath = RRect(new SKRect(x - rx, by - ry * 1.02f, x + rx, by + ry * 1.02f), r * 0.62f);
        else
            bodyPath = Oval(x, by, rx, ry);
        Shape(c, bodyPath, Ball(new SKPoint(x, by), Math.Max(rx, ry), body, shade), ow);

        // Flavour decorations clipped to the body.
        c.Save();
        // Toppings are scattered over a box wider than the oval at its corners, and the belly
        // patch runs to 1.05 ry, past the body's lower edge; the clip trims both. It has to be
        // restored before the feet, which stick out below the body.
        c.ClipPath(bodyPath, antialias: true);
        Toppings(c, x, by, rx, ry, s, look);
        // Belly patch.
        c.DrawOval(new SKRect(x - rx * 0.5f, by + ry * 0.25f, x + rx * 0.5f, by + ry * 1.05f), Fill(SKColors.White.WithAlpha(110)));
        c.Restore();
        Highlight(c, x - rx * 0.45f, by - ry * 0.5f, rx * 0.22f, ry * 0.14f, 170);

        // Long notes wear a striped scarf, so a column of them reads as one long note.
        if (longForm)
        {
            var scarf = new SKRect(x - rx * 0.98f, by + ry * 0.12f, x + rx * 0.98f, by + ry * 0.36f);
            var sp = RRect(scarf, 6 * s);
            c.Save(); c.ClipPath(bodyPath, antialias: true);
            c.DrawPath(sp, Fill(Cream));
            // Stripes are 8 wide with gaps of 8. On an upright body at s = 1 the scarf is 90.16
            // wide, so six stripes start at 0 to 80 and the last ends at 88. The outline follows
            // after Restore, so the body clip does not cut it.
            for (float sx = scarf.Left; sx < scarf.Right; sx += 16 * s)
                c.DrawRect(new SKRect(sx, scarf.Top, sx + 8 * s, scarf.Bottom), Fill(HotPink));
            c.Restore();
            c.DrawPath(sp, Stroke(ow * 0.6f));
        }

        // Has to follow the scarf: the cheeks and mouth reach down into the scarf's band and would
        // be hidden under it.
        Face(c, x, by - ry * 0.02f, s * (lay ? 0.95f : 1f), pose);

        // Little feet.
        if (!lay)
            foreach (var sx in new[] { -1f, 1f })
                Shape(c, Oval(x + sx * rx * 0.38f, by + ry * 0.96f, 11 * s, 7 * s), shade, ow * 0.8f);
        c.Restore();
    }

    private static void Toppings(SKCanvas c, float x, float y, float rx, float ry, float s, int look)
    {
        // The seed depends on look alone, not on place, size or pose. Positions come from the
        // sequence of NextDouble calls, so adding or reordering a call within a case moves the
        // marks after it. A look without a case gets no topping.
        var rnd = Seeded(look * 101);
        switch (look)
        {
            case 1: // strawberry seeds
                for (int i = 0; i < 9; i++)
                {
                    // The first factor runs from -1 to 1 and spreads seeds to both sides; the
                    // second keeps their centres between the top and 0.3 ry above the middle, over
                    // the eyes.
                    float px = x + (float)(rnd.NextDouble() * 2 - 1) * rx * 0.85f, py = y - ry + (float)rnd.NextDouble() * ry * 0.7f;
                    c.DrawOval(new SKRect(px - 2.2f * s, py - 3.2f * s, px + 2.2f * s, py + 3.2f * s), Fill(new SKColor(0xFF, 0xF3, 0xA0)));
                }
                break;
            case 2: // chocolate chips
                for (int i = 0; i < 7; i++)
                {
                    // Chips may come as low as 0.1 ry above the middle, level with the eyes; the
                    // face is drawn later and covers any overlap.
                    float px = x + (float)(rnd.NextDouble() * 2 - 1) * rx * 0.8f, py = y - ry * 0.9f + (float)rnd.NextDouble() * ry * 0.8f;
                    c.DrawPath(Star(px, py, 4.5f * s, 2.8f * s, 3, (float)rnd.NextDouble() * 3), Fill(new SKColor(0x6B, 0x43, 0x2E)));
                }
                break;
            case 3: // rainbow sprinkles
                SKColor[] sprinkle = [HotPink, Sky, Leaf, Orange, Lilac];
                for (int i = 0; i < 10; i++)
                {
                    float px = x + (float)(rnd.NextDouble() * 2 - 1) * rx * 0.8f, py = y - ry * 0.95f + (float)rnd.NextDouble() * ry * 0.75f;
                    // Turns each sprinkle about its own centre. Save and Restore keep the turns
                    // from adding up, and 180 degrees is enough because a bar looks the same after
                    // half a turn.
                    c.Save(); c.RotateDegrees((float)rnd.NextDouble() * 180, px, py);
                    c.DrawRoundRect(new SKRect(px - 5 * s, py - 1.6f * s, px + 5 * s, py + 1.6f * s), 1.6f * s, 1.6f * s, Fill(sprinkle[i % sprinkle.Length]));
                    c.Restore();
                }
                break;
            case 4: // white drizzle
            {
                var p = new SKPath();
                p.MoveTo(x - rx, y - ry * 0.45f);
                for (int i = 0; i <= 8; i++)
                {
                    float px = x - rx + i * rx * 2 / 8;
                    // Curve ends lie rx / 4 apart at one height, with the control point midway
                    // between them. Even steps pull it down to 0.25 ry above the middle and odd
                    // steps up to 0.6, which makes the wave.
                    p.QuadTo(px - rx / 8, y - ry * (i % 2 == 0 ? 0.25f : 0.6f), px, y - ry * 0.45f);
                }
                c.DrawPath(p, Stroke(6 * s, Cream));
                break;
            }
            case 5: // blueberry swirl
                // Skia measures angles clockwise from the right, so the arc starts just above the
                // left side, passes over the top and stops at 60 degrees, lower right. Passing
                // false leaves it open, without lines to the centre.
                c.DrawArc(new SKRect(x - rx * 0.6f, y - ry * 0.95f, x + rx * 0.6f, y - ry * 0.1f), 200, 220, false, Stroke(5 * s, new SKColor(0x7A, 0x62, 0xD8, 0x90)));
                break;
            case 6: // lemon zest dots
                for (int i = 0; i < 12; i++)
                {
                    float px = x + (float)(rnd.NextDouble() * 2 - 1) * rx * 0.85f, py = y - ry + (float)rnd.NextDouble() * ry * 0.9f;
                    c.DrawCircle(px, py, 2.2f * s, Fill(new SKColor(0xF2, 0xA9, 0x1E, 0xB0)));
                }
                break;
        }
    }

    /// <summary>Eyes, cheeks and mouth, scaled around (x, y).</summary>
    public static void Face(SKCanvas c, float x, float y, float s, Pose pose)
    {
        // This s is the face's own scale: callers pass 0.95 of theirs for a lying Bibo, 0.78 for
        // the star and 1.05 for the cone.
        float ex = 15 * s, ey = y - 2 * s;
        c.DrawOval(new SKRect(x - 30 * s, y + 6 * s, x - 18 * s, y + 14 * s), Fill(Blush));
        c.DrawOval(new SKRect(x + 18 * s, y + 6 * s, x + 30 * s, y + 14 * s), Fill(Blush));
        switch (pose)
        {
            case Pose.Lay:
            case Pose.Happy:
                // ^ ^ happy closed eyes
                foreach (var sx in new[] { -1f, 1f })
                {
                    var p = new SKPath();
                    p.MoveTo(x + sx * ex - 6 * s, ey + 3 * s);
                    // A quadratic curve goes only halfway to its control point: with ends at +3
                    // and control at -7 the arch peaks 2 above ey. Sleep uses a control below its
                    // ends, so those lids sag by 3.
                    p.QuadTo(x + sx * ex, ey - 7 * s, x + sx * ex + 6 * s, ey + 3 * s);
                    c.DrawPath(p, Stroke(3.6f * s));
                }
                break;
            case Pose.Sleep:
                foreach (var sx in new[] { -1f, 1f })
                {
                    var p = new SKPath();
                    p.MoveTo(x + sx * ex - 6 * s, ey);
                    p.QuadTo(x + sx * ex, ey + 6 * s, x + sx * ex + 6 * s, ey);
                    c.DrawPath(p, Stroke(3.4f * s));
                }
                break;
            case Pose.Sad:
                // Mirroring by sx puts each brow's inner end, 8 from the middle, 4 higher than its
                // outer end at 20; that slope gives the worried look.
                foreach (var sx in new[] { -1f, 1f })
                {
                    c.DrawOval(new SKRect(x + sx * ex - 5 * s, ey - 6 * s, x + sx * ex + 5 * s, ey + 7 * s), Fill(Ink));
                    c.DrawCircle(x + sx * ex - 1.5f * s, ey - 2.5f * s, 2 * s, Fill(SKColors.White));
                    // worried brows
                    c.DrawLine(x + sx * (ex - 7 * s), ey - 14 * s + 0, x + sx * (ex + 5 * s), ey - 10 * s, Stroke(3 * s));
                    // tears
                    var t = new SKPath();
                    float tx = x + sx * (ex + 4 * s), ty = ey + 9 * s;
                    // Both curves share the point at the top and the bottom 12 lower; their
                    // controls lie 5 to either side, so the drop is about 5 wide.
                    t.MoveTo(tx, ty); t.QuadTo(tx + 5 * s, ty + 9 * s, tx, ty + 12 * s); t.QuadTo(tx - 5 * s, ty + 9 * s, tx, ty);
                    Shape(c, t, Sky, 1.6f * s);
                }
                break;
            default:
                foreach (var sx in new[] { -1f, 1f })
                {
                    c.DrawOval(new SKRect(x + sx * ex - 5.5f * s, ey - 7.5f * s, x + sx * ex + 5.5f * s, ey + 7.5f * s), Fill(Ink));
                    // The glint offsets are not multiplied by sx, so both eyes are lit from the
                    // same side instead of mirroring each other.
                    c.DrawCircle(x + sx * ex - 1.8f * s, ey - 3f * s, 2.4f * s, Fill(SKColors.White));
                    c.DrawCircle(x + sx * ex + 2f * s, ey + 3f * s, 1.1f * s, Fill(SKColors.White));
                }
                break;
        }
        // Mouth: a small "w", a frown when sad.
        var m = new SKPath();
        if (pose == Pose.Sad)
        {
            // The control point is above the ends, so the middle of the mouth rises by 3; the
            // other branch hangs two dips side by side.
            m.MoveTo(x - 6 * s, y + 14 * s);
            m.QuadTo(x, y + 8 * s, x + 6 * s, y + 14 * s);
        }
        else
        {
            m.MoveTo(x - 7 * s, y + 8 * s);
            m.QuadTo(x - 3.5f * s, y + 13 * s, x, y + 8.5f * s);
            m.QuadTo(x + 3.5f * s, y + 13 * s, x + 7 * s, y + 8 * s);
        }
        c.DrawPath(m, Stroke(3 * s));
        // Tiny nose.
        c.DrawOval(new SKRect(x - 2.5f * s, y + 3 * s, x + 2.5f * s, y + 6 * s), Fill(HotPink));
    }

    /// <summary>The star note: a golden star with a Bibo face.</summary>
    public static void StarBibo(SKCanvas c, float x, float y, float s, Pose pose)
    {
        // Lay is the only pose that changes the star: it tilts, sinks by 6 and gets closed happy
        // eyes. Any other pose, Sad and Sleep included, gives an upright star with open eyes.
        float tilt = pose == Pose.Lay ? 0.35f : 0;
        var star = Star(x, y + (pose == Pose.Lay ? 6 * s : 0), 56 * s, 30 * s, 5, tilt);
        // Glow behind.
        using (var glow = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(x, y), 64 * s, [Lemon.WithAlpha(150), Lemon.WithAlpha(0)], SKShaderTileMode.Clamp) })
            c.DrawCircle(x, y, 64 * s, glow);
        Shape(c, star, Ball(new SKPoint(x, y), 56 * s, new SKColor(0xFF, 0xD8, 0x4A), new SKColor(0xF5, 0x9E, 0x1A)), 4.5f * s);
        Highlight(c, x - 14 * s, y - 18 * s, 9 * s, 6 * s, 180);
        Face(c, x, y + 6 * s, 0.78f * s, pose == Pose.Lay ? Pose.Happy : Pose.Fall);
    }

    /// <summary>Coney the waffle cone, the player's catcher. (x, y) is the middle of the rim.</summary>
    public static void Coney(SKCanvas c, float x, float y, float s, Pose pose)
    {
        float ow = 5 * s;
        float rimW = 84 * s, rimH = 20 * s, tipY = y + 150 * s;
        // Feet.
        foreach (var sx in new[] { -1f, 1f })
            Shape(c, Oval(x + sx * 18 * s, tipY + 4 * s, 16 * s, 10 * s), Coral, ow * 0.8f);
        // Cone body.
        var cone = new SKPath();
        // The top corners are tucked under the rim drawn later. At s = 1 they lie 77.28 out and 6
        // down, where the rim oval still reaches about 7.8 down.
        cone.MoveTo(x - rimW * 0.92f, y + 6 * s);
        cone.LineTo(x + rimW * 0.92f, y + 6 * s);
        cone.QuadTo(x + 30 * s, tipY - 30 * s, x + 8 * s, tipY);
        cone.QuadTo(x, tipY + 6 * s, x - 8 * s, tipY);
        cone.QuadTo(x - 30 * s, tipY - 30 * s, x - rimW * 0.92f, y + 6 * s);
        cone.Close();
        Shape(c, cone, Vertical(cone.Bounds, Lighten(Waffle, 0.2f), Darken(Waffle, 0.12f)), ow);
        c.Save();
        c.ClipPath(cone, antialias: true);
        var grid = Stroke(3 * s, Darken(Waffle, 0.28f));
        // Two sets of 45 degree lines cross to form the waffle. They start well outside the cone
        // on both sides so that the slanted lines also fill its lower part, and the clip cuts off
        // the rest.
        for (float d = -200 * s; d < 200 * s; d += 22 * s)
        {
            c.DrawLine(x + d, y, x + d + 160 * s, y + 160 * s, grid);
            c.DrawLine(x + d, y, x + d - 160 * s, y + 160 * s, grid);
        }
        c.Restore();
        // Strokes the outline again, because the grid lines ran over its inner half.
        c.DrawPath(cone, Stroke(ow));
        // Arms holding the rim.
        foreach (var sx in new[] { -1f, 1f })
        {
            var arm = new SKPath();
            arm.MoveTo(x + sx * 52 * s, y + 60 * s);
            arm.QuadTo(x + sx * 96 * s, y + 50 * s, x + sx * 90 * s, y + 8 * s);
            // Stroking one path twice gives an outlined arm: 11 wide below and 5.5 on top leaves a
            // border of 2.75 on each side at s = 1.
            c.DrawPath(arm, Stroke(ow * 2.2f));
            c.DrawPath(arm, Stroke(ow * 1.1f, Lighten(Waffle, 0.1f)));
            Shape(c, Circle(x + sx * 90 * s, y + 6 * s, 9 * s), Cream, ow * 0.8f);
        }
        // Rim: a cream ring with a dark opening.
        Shape(c, Oval(x, y, rimW, rimH), Cream, ow);
        // Sits slightly high in the rim, 11 up and 9 down from the middle, which leaves the front
        // lip thicker (11) than the back one (9).
        c.DrawOval(new SKRect(x - rimW * 0.78f, y - rimH * 0.55f, x + rimW * 0.78f, y + rimH * 0.45f), Fill(Darken(Waffle, 0.35f)));
        // Face on the cone.
        float fy = y + 58 * s;
        // Lay is replaced by Fall, so the cone keeps its eyes open in that pose.
        Face(c, x, fy, 1.05f * s, pose is Pose.Happy or Pose.Sad or Pose.Sleep ? pose : Pose.Fall);
    }

    /// <summary>A sleepy scoop for the result cup's pile.</summary>
    public static void Scoop(SKCanvas c, float x, float y, float s, int look) => Bibo(c, x, y, s, look, Pose.Sleep);
}
