namespace Gumbop.Engine;

/// <summary>Anything whose colour (and so alpha) a tween can drive: sprite renderers, UI images and texts.</summary>
public interface IColorTarget
{
    Color color { get; set; }
}

/// <summary>Anything with a group alpha a tween can fade (UI canvas groups).</summary>
public interface ICanvasAlphaTarget
{
    float alpha { get; set; }
}

/// <summary>
/// An image: a PNG file under content/, or pixels made in code. The window backend uploads it and keeps
/// its GPU handle in <see cref="BackendHandle"/>; <see cref="Version"/> changes when the pixels change.
/// </summary>
public class Texture2D : Object
{
    public int width { get; }
    public int height { get; }
    /// <summary>The PNG file, or null for a texture made in code.</summary>
    public string? FilePath { get; }
    private Color32[]? pixels;
    public int Version { get; private set; }
    public object? BackendHandle { get; set; }
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Clamp;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        this.width = width;
        this.height = height;
        pixels = new Color32[width * height];
    }

    private Texture2D(string file, int width, int height)
    {
        FilePath = file;
        this.width = width;
        this.height = height;
    }

    /// <summary>Reads a PNG's size from its header; the pixels are decoded by the backend.</summary>
    public static Texture2D? FromFile(string file, string name)
    {
        Span<byte> header = stackalloc byte[24];
        using (var fs = File.OpenRead(file))
            if (fs.Read(header) < 24) return null;
        // PNG signature, then the IHDR chunk: width and height as big-endian ints at 16 and 20.
        if (header[0] != 0x89 || header[1] != (byte)'P' || header[2] != (byte)'N' || header[3] != (byte)'G') return null;
        int w = (header[16] << 24) | (header[17] << 16) | (header[18] << 8) | header[19];
        int h = (header[20] << 24) | (header[21] << 16) | (header[22] << 8) | header[23];
        if (w <= 0 || h <= 0) return null;
        return new Texture2D(file, w, h) { name = name };
    }

    /// <summary>Pixels of a code-made texture, row 0 at the bottom; null for file textures.</summary>
    public Color32[]? GetPixels32() => pixels;

    public void SetPixel(int x, int y, Color c)
    {
        if (pixels == null) throw new InvalidOperationException("File textures are read-only");
        if ((uint)x < (uint)width && (uint)y < (uint)height) pixels[y * width + x] = c;
    }

    public Color GetPixel(int x, int y) => pixels != null && (uint)x < (uint)width && (uint)y < (uint)height ? pixels[y * width + x] : Color.clear;

    public void SetPixels32(Color32[] colors)
    {
        if (pixels == null) throw new InvalidOperationException("File textures are read-only");
        if (colors.Length != pixels.Length) throw new ArgumentException("Pixel count does not match the texture size");
        Array.Copy(colors, pixels, colors.Length);
    }

    /// <summary>Marks the pixels changed so the backend uploads them again.</summary>
    public void Apply() => Version++;
}

public enum FilterMode { Point, Bilinear, Trilinear }
public enum TextureWrapMode { Repeat, Clamp }

/// <summary>A rectangle of a texture with a pivot and a scale (pixels per world unit).</summary>
public class Sprite : Object
{
    public Texture2D texture { get; }
    /// <summary>Area of the texture in pixels, origin bottom-left.</summary>
    public Rect rect { get; }
    /// <summary>Pivot in pixels from the rect's bottom-left corner.</summary>
    public Vector2 pivot { get; }
    public float pixelsPerUnit { get; }
    /// <summary>Nine-slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 border { get; }

    private Sprite(Texture2D texture, Rect rect, Vector2 pivotPixels, float ppu, Vector4 border)
    {
        this.texture = texture;
        this.rect = rect;
        pivot = pivotPixels;
        pixelsPerUnit = ppu;
        this.border = border;
        name = texture.name;
    }

    /// <summary>A sprite over the whole texture, pivot at the centre, 100 pixels per unit.</summary>
    public static Sprite Create(Texture2D texture) =>
        Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f));

    /// <param name="pivot">Normalized pivot (0..1 over the rect).</param>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        if (pixelsPerUnit <= 0f) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit));
        return new Sprite(texture, rect, new Vector2(pivot.x * rect.width, pivot.y * rect.height), pixelsPerUnit, border);
    }

    /// <summary>Size in world units at scale 1.</summary>
    public Vector2 WorldSize => new(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit);

    public Bounds bounds
    {
        get
        {
            Vector2 size = WorldSize;
            Vector2 center = new((rect.width * 0.5f - pivot.x) / pixelsPerUnit, (rect.height * 0.5f - pivot.y) / pixelsPerUnit);
            return new Bounds(center, size);
        }
    }
}

/// <summary>An axis-aligned box.</summary>
public struct Bounds
{
    public Vector3 center;
    public Vector3 size;
    public Bounds(Vector3 center, Vector3 size) { this.center = center; this.size = size; }
    public Vector3 extents { readonly get => size * 0.5f; set => size = value * 2f; }
    public readonly Vector3 min => center - extents;
    public readonly Vector3 max => center + extents;
    public readonly bool Contains(Vector3 p) => p.x >= min.x && p.x <= max.x && p.y >= min.y && p.y <= max.y;
    public readonly bool Intersects(Bounds b) => min.x <= b.max.x && max.x >= b.min.x && min.y <= b.max.y && max.y >= b.min.y;
}

/// <summary>
/// Named draw layers; later layers draw over earlier ones. "UI" exists from the start, above
/// "Default": screens that put their canvas on it draw over the world's sprites whatever their orders.
/// </summary>
public static class SortingLayer
{
    private static readonly List<string> layers = ["Default", "UI"];

    public static IReadOnlyList<string> Layers => layers;

    /// <summary>Sets the layer order, back to front. "Default" is added first when missing.</summary>
    public static void Define(params string[] names)
    {
        layers.Clear();
        if (Array.IndexOf(names, "Default") < 0) layers.Add("Default");
        layers.AddRange(names);
    }

    /// <summary>The layer's place in the draw order; unknown names count as "Default".</summary>
    public static int GetLayerValueFromName(string name)
    {
        int i = layers.IndexOf(name);
        return i >= 0 ? i : Math.Max(0, layers.IndexOf("Default"));
    }
}

/// <summary>Base of things that draw in the world.</summary>
public class Renderer : Behaviour
{
    [SerializeField] private string sortingLayer = "Default";
    public int sortingOrder;

    public string sortingLayerName
    {
        get => sortingLayer;
        set => sortingLayer = value ?? "Default";
    }

    public int sortingLayerValue => SortingLayer.GetLayerValueFromName(sortingLayer);

    public bool isVisible => isActiveAndEnabled;
}

/// <summary>
/// Draws a sprite at its transform (data only here; the window backend draws every live renderer in
/// <see cref="All"/>, ordered by sorting layer, then order, then creation).
/// </summary>
public class SpriteRenderer : Renderer, IColorTarget
{
    private static readonly List<SpriteRenderer> live = new();

    public Sprite? sprite;
    [SerializeField] private Color tint = Color.white;
    public bool flipX;
    public bool flipY;
    /// <summary>Drawn size in world units for sliced or tiled drawing; zero uses the sprite's own size.</summary>
    public Vector2 size;
    public SpriteDrawMode drawMode = SpriteDrawMode.Simple;

    public Color color
    {
        get => tint;
        set => tint = value;
    }

    /// <summary>Renderers currently active and enabled, in creation order.</summary>
    public static IReadOnlyList<SpriteRenderer> All => live;

    public Bounds bounds
    {
        get
        {
            if (sprite == null) return new Bounds(transform.position, Vector3.zero);
            var b = sprite.bounds;
            Vector3 s = transform.lossyScale;
            Vector3 c = transform.TransformPoint(b.center);
            return new Bounds(c, new Vector3(b.size.x * MathF.Abs(s.x), b.size.y * MathF.Abs(s.y), 0));
        }
    }

    internal override void OnLiveChanged(bool isLive)
    {
        if (isLive) live.Add(this);
        else live.Remove(this);
    }

    internal static void ResetAll() => live.Clear();
}

public enum SpriteDrawMode { Simple, Sliced, Tiled }
