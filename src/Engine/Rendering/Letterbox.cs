using Vec2 = System.Numerics.Vector2;
using Vec4 = System.Numerics.Vector4;

namespace Gumbop.Engine.Rendering;

/// <summary>
/// Where the portrait reference canvas sits inside a window of any size: scaled uniformly to
/// fit and centred, with bars on the two spare sides.
/// </summary>
public readonly record struct Letterbox(float X, float Y, float Width, float Height, float Scale)
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;

    public static Letterbox Fit(int windowWidth, int windowHeight, float referenceWidth = ReferenceWidth, float referenceHeight = ReferenceHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return new Letterbox(0, 0, 0, 0, 0);
        float scale = MathF.Min(windowWidth / referenceWidth, windowHeight / referenceHeight);
        float w = referenceWidth * scale, h = referenceHeight * scale;
        return new Letterbox(MathF.Floor((windowWidth - w) / 2), MathF.Floor((windowHeight - h) / 2), w, h, scale);
    }

    /// <summary>Window pixel to viewport pixel (origin at the viewport's top-left).</summary>
    public Vec2 WindowToViewport(Vec2 window) => new(window.X - X, window.Y - Y);

    public bool Contains(Vec2 window) => window.X >= X && window.Y >= Y && window.X < X + Width && window.Y < Y + Height;
}
