using Vec2 = System.Numerics.Vector2;
using Vec4 = System.Numerics.Vector4;

namespace Gumbop.Engine.Rendering;

/// <summary>A sprite as drawing needs it: its texture and its rectangle with the origin at the top-left.</summary>
public static class SpriteSource
{
    /// <summary>False (logged once) when the sprite has no usable texture.</summary>
    public static bool TryGet(Sprite sprite, out Texture2D? texture, out Vec4 source)
    {
        texture = sprite.texture;
        Rect r = sprite.rect;
        if (texture == null || r.width <= 0 || r.height <= 0)
        {
            RenderLog.Once("sprite:" + sprite.name, $"Sprite '{sprite.name}' has no texture or an empty rectangle; not drawn");
            source = default;
            return false;
        }
        // Sprite rectangles count rows from the bottom; textures are addressed from the top.
        source = new Vec4(r.x, texture.height - r.y - r.height, r.width, r.height);
        return true;
    }

    public static Vec2 Size(Sprite sprite) => new(sprite.rect.width, sprite.rect.height);

    public static Vec4 Border(Sprite sprite) => new(sprite.border.x, sprite.border.y, sprite.border.z, sprite.border.w);

    public static float PixelsPerUnit(Sprite sprite) => sprite.pixelsPerUnit > 0 ? sprite.pixelsPerUnit : 100f;
}
