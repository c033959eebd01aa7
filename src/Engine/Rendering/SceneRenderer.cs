/*
 * Each frame's draw list is rebuilt from nothing by Build, which lays out the UI, gathers visible
 * sprites and canvas spans, sorts them and emits their quads. Every sprite and non-overlay canvas
 * gets a packed sort key plus a slot saying what to draw, and sorting the keys carries the slots
 * along. Sprites then go through DrawSprite, which places them by pivot, size and flip or hands
 * bordered ones to NineSlice, while canvas spans are drawn by UIRegistry. The key, slot and sprite
 * buffers are static and reused between calls, so two builds must not overlap.
 */
using Gumbop.Engine.UI;
using Vec2 = System.Numerics.Vector2;
using Vec4 = System.Numerics.Vector4;

namespace Gumbop.Engine.Rendering;

/// <summary>
/// Turns the scene into a <see cref="DrawList"/>: world sprites and camera canvases sorted
/// together by sorting layer, then order (ties keep creation order, canvases after sprites),
/// then overlay canvases by their order on top. Runs on every host, so tests can check what
/// would be drawn without a window.
/// </summary>
public static class SceneRenderer
{
    private static long[] keys = new long[512];
    private static int[] slots = new int[512];
    private static readonly List<SpriteRenderer> sprites = new(512);

    /// <summary>The colour the game screen is cleared to (the main camera's background).</summary>
    public static Color ClearColor => Camera.main?.backgroundColor ?? Color.black;

    public static void Build(DrawList list)
    {
        list.Clear();
        UIRegistry.UpdateLayout();
        var items = UIRegistry.Collect();
        var spans = UIRegistry.CanvasSpans;
        var cam = Camera.main;

        sprites.Clear();
        if (cam != null)
            foreach (var r in SpriteRenderer.All)
                if (r.sprite != null && r.isActiveAndEnabled) sprites.Add(r);

        // Keys: layer (12 bits), order (20 bits, offset), kind (1 bit: canvas after sprite), index (20 bits).
        int n = 0;
        // An upper bound, since overlay canvases get no key. It must come before the fill, because
        // growing discards the old contents.
        Ensure(sprites.Count + spans.Count);
        for (int i = 0; i < sprites.Count; i++)
        {
            keys[n] = Key(sprites[i].sortingLayerValue, sprites[i].sortingOrder, 0, i);
            slots[n++] = i;
        }
        for (int i = 0; i < spans.Count; i++)
        {
            var c = spans[i].Canvas;
            bool overlay = c.rootCanvas.renderMode == RenderMode.ScreenSpaceOverlay || c.EventCamera == null;
            if (overlay) continue;
            keys[n] = Key(SortingLayer.GetLayerValueFromName(c.sortingLayerName), c.sortingOrder, 1, i);
            // Canvases are stored as negatives to tell them from sprites: span 0 becomes -1 and
            // span 2 becomes -3, which -1 - s turns back into 2.
            slots[n++] = -1 - i;
        }
        // Only the first n entries belong to this call; the rest may be left from a fuller frame.
        // The sort is unstable, so ties rely on the index inside the key.
        Array.Sort(keys, slots, 0, n);

        // Only sprites use this map, and none are collected without a camera, so identity is just
        // a placeholder.
        Affine worldToWindow = cam != null ? Display.ScreenToWindowMap * CameraProjection.WorldToScreen(cam) : Affine.Identity;
        for (int k = 0; k < n; k++)
        {
            int s = slots[k];
            if (s >= 0) DrawSprite(list, sprites[s], worldToWindow);
            else { var span = spans[-1 - s]; UIRegistry.Draw(list, items, span.Start, span.Count); }
        }
        // Overlays keep the canvas order UIRegistry sorted them in.
        for (int i = 0; i < spans.Count; i++)
        {
            var c = spans[i].Canvas;
            // Must match the test in the key loop, or a canvas would be drawn twice or not at all.
            bool overlay = c.rootCanvas.renderMode == RenderMode.ScreenSpaceOverlay || c.EventCamera == null;
            if (overlay) UIRegistry.Draw(list, items, spans[i].Start, spans[i].Count);
        }
        FocusNavigator.AppendRing(list);
    }

    /// <summary>
    /// The offset keeps negative orders below positive ones: order -1 packs as 524287 and order 0
    /// as 524288. Clamping stops an extreme value from spilling into the neighbouring field.
    /// </summary>
    private static long Key(int layer, int order, int kind, int index) =>
        ((long)Math.Clamp(layer, 0, 4095) << 41) | ((long)Math.Clamp(order + (1 << 19), 0, (1 << 20) - 1) << 21) | ((long)kind << 20) | (uint)Math.Min(index, (1 << 20) - 1);

    private static void Ensure(int count)
    {
        if (keys.Length >= count) return;
        int size = Math.Max(count, keys.Length * 2);
        keys = new long[size];
        slots = new int[size];
    }

    private static void DrawSprite(DrawList list, SpriteRenderer r, in Affine worldToWindow)
    {
        var sprite = r.sprite!;
        if (!SpriteSource.TryGet(sprite, out var tex, out var src)) return;
        Color c = r.color;
        var col = Rgba32.FromFloats(c.r, c.g, c.b, c.a);
        if (col.A == 0) return;
        Affine m = worldToWindow * Affine.World(r.transform);
        float ppu = SpriteSource.PixelsPerUnit(sprite);
        Rect rect = sprite.rect;
        Vector2 pivot = sprite.pivot;
        if (r.drawMode == SpriteDrawMode.Sliced && r.size.x > 0 && r.size.y > 0 && sprite.border != Vector4.zero)
        {
            DrawSlicedSprite(list, r, m, tex, src, col, ppu);
            return;
        }
        // A 200 pixel wide sprite with its pivot at 100 and 100 pixels per unit spans -1 to 1.
        float x0 = -pivot.x / ppu, x1 = (rect.width - pivot.x) / ppu;
        float y0 = -pivot.y / ppu, y1 = (rect.height - pivot.y) / ppu;
        if (r.drawMode != SpriteDrawMode.Simple && r.size.x > 0 && r.size.y > 0)
        {
            float fx = pivot.x / rect.width, fy = pivot.y / rect.height;
            x0 = -fx * r.size.x; x1 = (1 - fx) * r.size.x;
            y0 = -fy * r.size.y; y1 = (1 - fy) * r.size.y;
        }
        // Flipping mirrors around the pivot, as the transform's origin stays put.
        if (r.flipX) (x0, x1) = (-x1, -x0);
        if (r.flipY) (y0, y1) = (-y1, -y0);
        Vec2 tl = m.Apply(x0, y1), tr = m.Apply(x1, y1), br = m.Apply(x1, y0), bl = m.Apply(x0, y0);
        // The bounds are already mirrored, so swapping corners turns the picture itself: bounds
        // -0.5 to 1.5 become -1.5 to 0.5, with the texture's left edge at 0.5.
        if (r.flipX) { (tl, tr) = (tr, tl); (bl, br) = (br, bl); }
        if (r.flipY) { (tl, bl) = (bl, tl); (tr, br) = (br, tr); }
        list.AddQuad(tex, src, tl, tr, br, bl, col);
    }

    private static void DrawSlicedSprite(DrawList list, SpriteRenderer r, in Affine m, Texture2D? tex, Vec4 src, Rgba32 col, float ppu)
    {
        var sprite = r.sprite!;
        float w = r.size.x, h = r.size.y;
        // The pivot keeps its fraction of the new size: pivot 25 of 100 pixels at width 4 puts the
        // left edge at -1.
        float left = -sprite.pivot.x / sprite.rect.width * w, bottom = -sprite.pivot.y / sprite.rect.height * h;
        NineSlice.Add(list, m, tex, src, SpriteSource.Border(sprite), ppu, left, bottom, left + w, bottom + h, col);
    }
}
