using Vec2 = System.Numerics.Vector2;
using Vec4 = System.Numerics.Vector4;

namespace Gumbop.Engine.Rendering;

/// <summary>An 8-bit RGBA colour as the GPU takes it.</summary>
public readonly record struct Rgba32(byte R, byte G, byte B, byte A)
{
    public static readonly Rgba32 White = new(255, 255, 255, 255);

    public static Rgba32 FromFloats(float r, float g, float b, float a) =>
        new(ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

public enum DrawKind : byte { Quad, QuadUv, Glyph, MissingGlyph, PushClip, PopClip }

/// <summary>
/// One drawing step in window pixels (origin top-left, y down). Quads carry four corners so
/// rotated and flipped sprites need no special cases; a source rectangle in texture pixels
/// (origin top-left) picks the part of the texture; a null texture is a plain white pixel.
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public Texture2D? Texture; // null: a plain white pixel
    public int Font;
    public int Codepoint;
    public float Size;
    public Vec4 Source; // x, y, width, height in texture pixels
    public Vec2 P0, P1, P2, P3; // top-left, top-right, bottom-right, bottom-left
    public Vec2 U0, U1, U2, U3; // QuadUv: texture pixels of each corner
    public Rgba32 Color;
    /// <summary>
    /// Sample the texture without its smaller copies. Nine-slice pieces are squeezed on one axis
    /// only; the GPU would pick a blurred copy for the squeezed axis and smear the panel's outline.
    /// </summary>
    public bool NoMipmaps;
}

/// <summary>
/// The frame's drawing in order, built by the engine on every host and executed by the window
/// backend. Reused from frame to frame so drawing allocates nothing once warm.
/// </summary>
public sealed class DrawList
{
    private DrawCommand[] items = new DrawCommand[1024];
    public int Count { get; private set; }

    public ReadOnlySpan<DrawCommand> Commands => items.AsSpan(0, Count);

    public void Clear() => Count = 0;

    private ref DrawCommand Next()
    {
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        ref var c = ref items[Count++];
        c = default;
        return ref c;
    }

    public void AddQuad(Texture2D? texture, Vec4 source, Vec2 p0, Vec2 p1, Vec2 p2, Vec2 p3, Rgba32 color, bool noMipmaps = false)
    {
        if (color.A == 0) return;
        ref var c = ref Next();
        c.NoMipmaps = noMipmaps;
        c.Kind = DrawKind.Quad;
        c.Texture = texture;
        c.Source = source;
        c.P0 = p0; c.P1 = p1; c.P2 = p2; c.P3 = p3;
        c.Color = color;
    }

    /// <summary>Four corners with their own texture points (texture pixels): triangles, pie slices.</summary>
    public void AddQuadUv(Texture2D? texture, Vec2 u0, Vec2 u1, Vec2 u2, Vec2 u3, Vec2 p0, Vec2 p1, Vec2 p2, Vec2 p3, Rgba32 color)
    {
        if (color.A == 0) return;
        ref var c = ref Next();
        c.Kind = DrawKind.QuadUv;
        c.Texture = texture;
        c.P0 = p0; c.P1 = p1; c.P2 = p2; c.P3 = p3;
        c.U0 = u0; c.U1 = u1; c.U2 = u2; c.U3 = u3;
        c.Color = color;
    }

    /// <summary>An axis-aligned rectangle (x, y top-left; w, h size) in window pixels.</summary>
    public void AddRect(Texture2D? texture, Vec4 source, float x, float y, float w, float h, Rgba32 color) =>
        AddQuad(texture, source, new(x, y), new(x + w, y), new(x + w, y + h), new(x, y + h), color);

    /// <summary>
    /// A character whose line box starts at <paramref name="origin"/> (window pixels); one pixel of
    /// the text's own space, x right and y down, maps to <paramref name="axisX"/> and
    /// <paramref name="axisY"/>, so scaled and rotated labels need nothing special.
    /// </summary>
    public void AddGlyph(int font, int codepoint, Vec2 origin, Vec2 axisX, Vec2 axisY, float size, float advance, bool missing, Rgba32 color)
    {
        if (color.A == 0) return;
        ref var c = ref Next();
        c.Kind = missing ? DrawKind.MissingGlyph : DrawKind.Glyph;
        c.Font = font;
        c.Codepoint = codepoint;
        c.Size = size;
        c.P0 = origin;
        c.P1 = axisX;
        c.P2 = axisY;
        c.Source = new Vec4(advance, 0, 0, 0);
        c.Color = color;
    }

    /// <summary>Clips what follows to a window-pixel rectangle, intersected with any outer clip.</summary>
    public void PushClip(float x, float y, float w, float h)
    {
        ref var c = ref Next();
        c.Kind = DrawKind.PushClip;
        c.P0 = new Vec2(x, y);
        c.P1 = new Vec2(w, h);
    }

    public void PopClip()
    {
        ref var c = ref Next();
        c.Kind = DrawKind.PopClip;
    }
}
