using Vec4 = System.Numerics.Vector4;

namespace Gumbop.Engine.Rendering;

/// <summary>Nine-slice drawing shared by UI images and world sprites.</summary>
internal static class NineSlice
{
    /// <summary>
    /// Emits the nine pieces of a rectangle of local space (y up, x0 &lt; x1, y0 &lt; y1) whose
    /// borders keep their size: <paramref name="border"/> is left, bottom, right, top in texture
    /// pixels, <paramref name="pixelsPerUnit"/> turns them into local units. Pieces are drawn
    /// without mipmaps: each is squeezed on one axis only.
    /// </summary>
    public static void Add(DrawList list, in Affine m, Texture2D? texture, Vec4 source, Vec4 border, float pixelsPerUnit,
        float x0, float y0, float x1, float y1, Rgba32 color, bool fillCenter = true)
    {
        float w = x1 - x0, h = y1 - y0;
        float l = border.X / pixelsPerUnit, bo = border.Y / pixelsPerUnit, ri = border.Z / pixelsPerUnit, t = border.W / pixelsPerUnit;
        // A rectangle smaller than its borders shrinks all four by the same factor, so corners
        // stay round on a short bar instead of being squashed on one axis.
        float k = 1f;
        if (l + ri > w && l + ri > 0) k = MathF.Min(k, w / (l + ri));
        if (bo + t > h && bo + t > 0) k = MathF.Min(k, h / (bo + t));
        l *= k; ri *= k; bo *= k; t *= k;
        Span<float> xs = stackalloc float[] { x0, x0 + l, x1 - ri, x1 };
        Span<float> ys = stackalloc float[] { y0, y0 + bo, y1 - t, y1 };
        // Source columns/rows in texture pixels (y down in the texture).
        Span<float> us = stackalloc float[] { source.X, source.X + border.X, source.X + source.Z - border.Z, source.X + source.Z };
        Span<float> vs = stackalloc float[] { source.Y + source.W, source.Y + source.W - border.Y, source.Y + border.W, source.Y };
        for (int yi = 0; yi < 3; yi++)
        for (int xi = 0; xi < 3; xi++)
        {
            if (xi == 1 && yi == 1 && !fillCenter) continue;
            if (xs[xi + 1] <= xs[xi] || ys[yi + 1] <= ys[yi]) continue;
            var s = new Vec4(us[xi], vs[yi + 1], us[xi + 1] - us[xi], vs[yi] - vs[yi + 1]);
            // (x0, y1) is the top-left corner in y-up local space.
            list.AddQuad(texture, s, m.Apply(xs[xi], ys[yi + 1]), m.Apply(xs[xi + 1], ys[yi + 1]), m.Apply(xs[xi + 1], ys[yi]), m.Apply(xs[xi], ys[yi]), color, noMipmaps: true);
        }
    }
}
