/*
 * Draws a sprite or flat colour into its rectangle as quads on a DrawList. Populate is the way in:
 * it rejects empty or fully transparent cases, resolves the sprite to a texture and source
 * rectangle, then branches on type. Local space runs y-up while the source rectangle runs y-down,
 * so each path that cuts the picture flips the vertical fraction. Sizes in sprite pixels become
 * canvas units through PixelsPerCanvasUnit, which layout, tiling and slicing share.
 */
using Gumbop.Engine.Rendering;
using Vec2 = System.Numerics.Vector2;
using Vec4 = System.Numerics.Vector4;

namespace Gumbop.Engine.UI
{
    /// <summary>
    /// A sprite (or a plain colour when it has none) in a rectangle: stretched, nine-sliced so
    /// panel corners keep their size, tiled, or filled part-way for gauges and timers.
    /// </summary>
    public class Image : MaskableGraphic
    {
        public enum Type { Simple, Sliced, Tiled, Filled }
        public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }
        public enum OriginHorizontal { Left, Right }
        public enum OriginVertical { Bottom, Top }
        /// <summary>
        /// The order matches the origin numbers that DrawRadial uses for a full-circle fill.
        /// </summary>
        public enum Origin360 { Bottom, Right, Top, Left }

        public Sprite? sprite;
        /// <summary>
        /// Shares storage with sprite, so setting it replaces the sprite and setting null removes
        /// it.
        /// </summary>
        public Sprite? overrideSprite { get => sprite; set => sprite = value; }
        public Type type = Type.Simple;
        /// <summary>
        /// Applied through Fit, which the simple and filled paths use; slicing and tiling cover the
        /// whole rectangle.
        /// </summary>
        public bool preserveAspect;
        public bool fillCenter = true;
        public FillMethod fillMethod = FillMethod.Radial360;
        [SerializeField] private float fillAmountValue = 1f;
        public bool fillClockwise = true;
        /// <summary>
        /// Read according to fillMethod: for horizontal and vertical fills only 1 means the right
        /// or top end, while radial fills wrap it into 0 to 3.
        /// </summary>
        public int fillOrigin;
        public float pixelsPerUnitMultiplier = 1f;

        public float fillAmount { get => fillAmountValue; set => fillAmountValue = Mathf.Clamp01(value); }

        public bool hasBorder => sprite != null && SpriteSource.Border(sprite) != Vec4.Zero;

        /// <summary>
        /// Reports 0 without a sprite, rather than the base class's -1 for no opinion.
        /// </summary>
        public override float preferredWidth => sprite == null ? 0 : SpriteSource.Size(sprite).X / PixelsPerCanvasUnit;
        public override float preferredHeight => sprite == null ? 0 : SpriteSource.Size(sprite).Y / PixelsPerCanvasUnit;

        /// <summary>Sprite pixels per canvas unit: sprites authored at the canvas's reference density draw 1:1.</summary>
        private float PixelsPerCanvasUnit
        {
            get
            {
                float spritePpu = sprite != null ? SpriteSource.PixelsPerUnit(sprite) : 100f;
                // The canvas getter climbs the hierarchy on each read, so take this value once per
                // draw rather than inside a loop. Without a canvas the density falls back to 100.
                float refPpu = canvas?.referencePixelsPerUnit ?? 100f;
                // A sprite at 200 pixels per unit on a canvas at 100 gives 2, so 64 sprite pixels
                // span 32 canvas units. A multiplier of zero or less counts as 1, which keeps
                // callers from dividing by zero on its account.
                return spritePpu / refPpu * (pixelsPerUnitMultiplier > 0 ? pixelsPerUnitMultiplier : 1f);
            }
        }

        public void SetNativeSize()
        {
            var rt = rectTransform;
            if (rt == null || sprite == null) return;
            // With both anchors at one point, sizeDelta is the whole size instead of an addition
            // to a stretched span.
            rt.anchorMax = rt.anchorMin;
            rt.sizeDelta = new Vector2(preferredWidth, preferredHeight);
        }

        internal override void Populate(DrawList list, in Affine m, float alpha)
        {
            var rt = rectTransform;
            if (rt == null) return;
            Rect r = rt.rect;
            // Also protects the divisions by width and height in Fit and Uv.
            if (r.width <= 0 || r.height <= 0) return;
            Rgba32 col = Tint(alpha, transitionTint);
            if (col.A == 0) return;

            Texture2D? tex = null;
            // Holds x, y, width and height of the source; this default serves the plain colour
            // case.
            Vec4 src = new(0, 0, 1, 1);
            if (sprite != null)
            {
                if (!SpriteSource.TryGet(sprite, out tex, out src)) return; // unusable picture: logged once, nothing drawn
            }

            switch (type)
            {
                // Without a border there is nothing to slice, so the image falls through to the
                // plain stretched quad.
                case Type.Sliced when sprite != null && hasBorder:
                    DrawSliced(list, m, r, tex, src, col);
                    break;
                case Type.Tiled when sprite != null:
                    DrawTiled(list, m, r, tex, src, col);
                    break;
                case Type.Filled:
                    // Fitted first, so the fill amount is a share of the visible picture and not
                    // of the empty space around it.
                    DrawFilled(list, m, Fit(r), tex, src, col);
                    break;
                default:
                    Rect d = Fit(r);
                    Quad(list, m, tex, src, d.xMin, d.yMin, d.xMax, d.yMax, col);
                    break;
            }
        }

        private Rect Fit(Rect r)
        {
            if (!preserveAspect || sprite == null) return r;
            Vec2 size = SpriteSource.Size(sprite);
            if (size.X <= 0 || size.Y <= 0) return r;
            float aspect = size.X / size.Y;
            // The rectangle is wider than the sprite, so height decides. A square sprite in 200 by
            // 100 becomes 100 wide, and a pivot of 0.5 puts half of the spare 100 on the left. In
            // the other case width decides and the pivot shares out the spare height.
            if (r.width / r.height > aspect)
            {
                float w = r.height * aspect;
                return new Rect(r.x + (r.width - w) * rectTransform!.pivot.x, r.y, w, r.height);
            }
            float h = r.width / aspect;
            return new Rect(r.x, r.y + (r.height - h) * rectTransform!.pivot.y, r.width, h);
        }

        /// <summary>
        /// The sprite is known to be set here, since Populate takes this path only when it has a
        /// border.
        /// </summary>
        private void DrawSliced(DrawList list, in Affine m, Rect r, Texture2D? tex, Vec4 src, Rgba32 col) =>
            NineSlice.Add(list, m, tex, src, SpriteSource.Border(sprite!), PixelsPerCanvasUnit, r.xMin, r.yMin, r.xMax, r.yMax, col, fillCenter);

        private void DrawTiled(DrawList list, in Affine m, Rect r, Texture2D? tex, Vec4 src, Rgba32 col)
        {
            float ppu = PixelsPerCanvasUnit;
            float tw = src.Z / ppu, th = src.W / ppu;
            // Tiles this small are replaced by one stretched quad, which also keeps the loops
            // below from stepping by zero.
            if (tw <= 0.5f || th <= 0.5f) { Quad(list, m, tex, src, r.xMin, r.yMin, r.xMax, r.yMax, col); return; }
            // Caps the quads of one image. Rows are laid from the bottom left, so tiles past the
            // cap are missing at the top.
            int maxTiles = 4096;
            for (float y = r.yMin; y < r.yMax && maxTiles > 0; y += th)
            for (float x = r.xMin; x < r.xMax && maxTiles-- > 0; x += tw)
            {
                float x1 = MathF.Min(x + tw, r.xMax), y1 = MathF.Min(y + th, r.yMax);
                float fx = (x1 - x) / tw, fy = (y1 - y) / th;
                // A cut tile keeps its left and bottom part. With rows 20 high in a height of 50,
                // the third row has fy 0.5 and samples the lower half of the source.
                var s = new Vec4(src.X, src.Y + src.W * (1 - fy), src.Z * fx, src.W * fy);
                Quad(list, m, tex, s, x, y, x1, y1, col);
            }
        }

        private void DrawFilled(DrawList list, in Affine m, Rect r, Texture2D? tex, Vec4 src, Rgba32 col)
        {
            float f = fillAmountValue;
            if (f <= 0) return;
            if (fillMethod == FillMethod.Horizontal || fillMethod == FillMethod.Vertical)
            {
                bool horizontal = fillMethod == FillMethod.Horizontal;
                bool fromEnd = fillOrigin == 1;
                float x0 = r.xMin, x1 = r.xMax, y0 = r.yMin, y1 = r.yMax;
                float u0 = 0, u1 = 1, v0 = 0, v1 = 1; // fractions of the rectangle, y-up
                if (horizontal)
                {
                    // Cuts rectangle and texture by the same share, so the picture is uncovered
                    // rather than squeezed. At 0.25 of a width of 200, filling from the right
                    // starts 50 before xMax with u0 at 0.75.
                    if (fromEnd) { x0 = r.xMax - r.width * f; u0 = 1 - f; } else { x1 = r.xMin + r.width * f; u1 = f; }
                }
                else
                {
                    if (fromEnd) { y0 = r.yMax - r.height * f; v0 = 1 - f; } else { y1 = r.yMin + r.height * f; v1 = f; }
                }
                var s = new Vec4(src.X + src.Z * u0, src.Y + src.W * (1 - v1), src.Z * (u1 - u0), src.W * (v1 - v0));
                Quad(list, m, tex, s, x0, y0, x1, y1, col);
                return;
            }
            DrawRadial(list, m, r, tex, src, col, f);
        }

        /// <summary>
        /// A pie of the rectangle: the sector from the origin direction sweeping fillAmount of the
        /// full turn (a quarter for Radial90 from a corner, half for Radial180 from an edge),
        /// drawn as triangles from the centre with texture coordinates following position.
        /// </summary>
        private void DrawRadial(DrawList list, in Affine m, Rect r, Texture2D? tex, Vec4 src, Rgba32 col, float f)
        {
            // Angles in degrees, counter-clockwise from +x. Each method covers a range of
            // 'total' degrees that a clockwise sweep from 'baseDeg' runs through.
            Vec2 centre;
            float baseDeg, total;
            // Wraps any integer into 0 to 3, negatives included: -1 becomes 3 and 5 becomes 1.
            int o = ((fillOrigin % 4) + 4) % 4;
            switch (fillMethod)
            {
                case FillMethod.Radial90: // origin: bottom-left, top-left, top-right, bottom-right corner
                    centre = o switch { 0 => new(r.xMin, r.yMin), 1 => new(r.xMin, r.yMax), 2 => new(r.xMax, r.yMax), _ => new(r.xMax, r.yMin) };
                    baseDeg = o switch { 0 => 90, 1 => 0, 2 => 270, _ => 180 };
                    total = 90;
                    break;
                case FillMethod.Radial180: // origin: bottom, left, top, right edge
                    centre = o switch { 0 => new(r.center.x, r.yMin), 1 => new(r.xMin, r.center.y), 2 => new(r.center.x, r.yMax), _ => new(r.xMax, r.center.y) };
                    baseDeg = o switch { 0 => 180, 1 => 90, 2 => 0, _ => 270 };
                    total = 180;
                    break;
                default: // origin: bottom, right, top, left
                    centre = new(r.center.x, r.center.y);
                    baseDeg = o switch { 0 => 270, 1 => 0, 2 => 90, _ => 180 };
                    total = 360;
                    break;
            }
            float sweep = total * f;
            float from, to;
            // A partial counter-clockwise fill starts at the far end of the range so that it
            // covers the same area. For Radial90 at origin 0 and half full, clockwise runs from 90
            // to 45 and counter-clockwise from 0 to 45. A full circle starts at baseDeg either
            // way.
            if (fillClockwise) { from = baseDeg; to = baseDeg - sweep; }
            else if (total >= 360) { from = baseDeg; to = baseDeg + sweep; }
            else { from = baseDeg - total; to = from + sweep; }
            // Keeps each slice to about 10 degrees or less, with at least one slice: a 90 degree
            // sweep takes 9.
            int steps = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(to - from) / 10f));
            Vec2 prev = RayToRect(r, centre, from);
            for (int i = 1; i <= steps; i++)
            {
                float a = from + (to - from) * i / steps;
                Vec2 p = RayToRect(r, centre, a);
                Triangle(list, m, r, tex, src, col, centre, prev, p);
                prev = p;
            }
        }

        private static Vec2 RayToRect(Rect r, Vec2 c, float deg)
        {
            // Finds where a ray from c leaves the rectangle by taking the nearest wall it heads
            // for. From the centre of 200 by 100 at 45 degrees, the top wall is nearer than the
            // right one, giving a point 50 across and 50 up.
            float rad = deg * MathF.PI / 180f;
            float dx = MathF.Cos(rad), dy = MathF.Sin(rad);
            float t = float.MaxValue;
            // The small margin treats rounding noise as zero. The float cosine of 90 degrees is
            // slightly negative, and from a left corner the left wall would then give distance 0
            // and collapse the point onto the centre.
            if (dx > 1e-6f) t = MathF.Min(t, (r.xMax - c.X) / dx);
            if (dx < -1e-6f) t = MathF.Min(t, (r.xMin - c.X) / dx);
            if (dy > 1e-6f) t = MathF.Min(t, (r.yMax - c.Y) / dy);
            if (dy < -1e-6f) t = MathF.Min(t, (r.yMin - c.Y) / dy);
            if (t == float.MaxValue || t < 0) t = 0;
            return new Vec2(c.X + dx * t, c.Y + dy * t);
        }

        private static void Triangle(DrawList list, in Affine m, Rect r, Texture2D? tex, Vec4 src, Rgba32 col, Vec2 a, Vec2 b, Vec2 c)
        {
            // A quad whose last two corners meet is a triangle; texture coordinates follow position,
            // so the source is the whole sprite and the corners pick their own spots in it.
            list.AddQuadUv(tex, Uv(r, src, a), Uv(r, src, b), Uv(r, src, c), Uv(r, src, c),
                Map(m, a), Map(m, b), Map(m, c), Map(m, c), col);
        }

        private static Vec2 Map(in Affine m, Vec2 p) => m.Apply(p.X, p.Y);

        private static Vec2 Uv(Rect r, Vec4 src, Vec2 p)
        {
            // Position as a fraction of the rectangle, flipped vertically: the top edge maps to
            // src.Y and the bottom edge to src.Y + src.W.
            float fx = (p.X - r.xMin) / r.width, fy = (p.Y - r.yMin) / r.height;
            return new Vec2(src.X + src.Z * fx, src.Y + src.W * (1 - fy));
        }
    }
}
