/*
 * Paints small textures pixel by pixel and wraps them as sprites for the gallery and its stress
 * load. Each drawn picture is made when its property is first read and then kept in a static
 * field, so all users share one sprite; Panel passes on a sprite from UiArt instead.
 */
using Gumbop.Engine;

namespace Gumbop.Desktop;

/// <summary>Pictures the gallery draws from code: soft rounded panels, a round blob, a gradient.</summary>
internal static class GalleryArt
{
    /// <summary>
    /// Null until first use; change a shared sprite and everything showing it changes too.
    /// </summary>
    private static Sprite? blob, gradient, knob;

    /// <summary>A white rounded rectangle with a 40-pixel nine-slice border, the game's own.</summary>
    public static Sprite Panel => UiArt.Rounded;
    public static Sprite Blob => blob ??= MakeBlob();
    public static Sprite Knob => knob ??= MakeKnob();
    public static Sprite Background => gradient ??= MakeGradient();

    private static Sprite MakeBlob()
    {
        const int size = 64;
        var tex = new Texture2D(size, size) { name = "gallery-blob" };
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            // Measured from the pixel's centre, hence the half, which keeps the circle
            // symmetrical.
            float dx = x + 0.5f - size / 2f, dy = y + 0.5f - size / 2f;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            // Opaque up to 30 pixels from the middle and clear from 31 on, so the one-pixel slope
            // smooths the edge.
            float a = Math.Clamp(size / 2f - 1 - d, 0, 1);
            // A highlight towards the top-left makes it read as a ball.
            float shine = Math.Clamp(1 - MathF.Sqrt((dx + 10) * (dx + 10) + (dy - 10) * (dy - 10)) / 18f, 0, 1);
            float v = 0.82f + 0.18f * shine;
            tex.SetPixel(x, y, new Color(v, v, v, a));
        }
        tex.Apply();
        // 64 pixels at 64 per unit make the blob one world unit wide.
        return Sprite.Create(tex, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 64);
    }

    private static Sprite MakeKnob()
    {
        const int size = 64;
        var tex = new Texture2D(size, size) { name = "gallery-knob" };
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float dx = x + 0.5f - size / 2f, dy = y + 0.5f - size / 2f;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            float a = Math.Clamp(size / 2f - 1 - d, 0, 1);
            // The orange ring starts beyond 25 pixels and runs to the faded edge at 31.
            bool ring = d > size / 2f - 7;
            tex.SetPixel(x, y, ring ? new Color(1f, 0.55f, 0.35f, a) : new Color(1, 1, 1, a));
        }
        tex.Apply();
        return Sprite.Create(tex, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 100);
    }

    private static Sprite MakeGradient()
    {
        const int w = 4, h = 64;
        var tex = new Texture2D(w, h) { name = "gallery-gradient" };
        var top = new Color(1f, 0.89f, 0.93f, 1f);
        var bottom = new Color(0.85f, 0.93f, 1f, 1f);
        // Dividing by h - 1 makes the last row reach the top colour exactly.
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
            tex.SetPixel(x, y, Color.Lerp(bottom, top, y / (float)(h - 1)));
        tex.Apply();
        return Sprite.Create(tex);
    }
}
