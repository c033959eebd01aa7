using Gumbop.Engine;
using Newtonsoft.Json.Linq;

namespace Gumbop;

/// <summary>
/// The game's pictures for screens: "Sprite/" textures with the nine-slice borders and pivots of
/// SpriteInfo.json, loaded once. A missing picture falls back to a soft rounded shape drawn in code,
/// so a screen never shows a bare rectangle.
/// </summary>
public static class UiArt
{
    private static readonly Dictionary<string, Sprite?> cache = new(StringComparer.Ordinal);
    private static JObject? info;
    private static Sprite? rounded, circle;

    public static Sprite? Get(string name)
    {
        if (cache.TryGetValue(name, out var cached)) return cached;
        var tex = Resources.Load<Texture2D>("Sprite/" + name);
        Sprite? sprite = null;
        if (tex != null)
        {
            var meta = Info?["sprites"]?[name];
            var border = meta?["border"] is JArray b && b.Count == 4
                ? new Vector4((float)b[0], (float)b[1], (float)b[2], (float)b[3])
                : Vector4.zero;
            var pivot = meta?["pivot"] is JArray p && p.Count == 2 ? new Vector2((float)p[0], (float)p[1]) : new Vector2(0.5f, 0.5f);
            var ppu = meta?["pixelsPerUnit"] is JValue v ? (float)v : 100f;
            sprite = Sprite.Create(tex, new Rect(0, 0, tex.width, tex.height), pivot, ppu, border);
        }
        cache[name] = sprite;
        return sprite;
    }

    /// <summary>Reads the pictures' borders and pivots now (a host's start-up does it off the main thread).</summary>
    public static void LoadInfo() => _ = Info;

    /// <summary>The picture, or the rounded fallback when the content lacks it.</summary>
    public static Sprite Or(string name) => Get(name) ?? Rounded;

    /// <summary>Size of a UI picture on the 1080 x 1920 canvas, as the art was drawn for it.</summary>
    public static Vector2 ReferenceSize(string name, Vector2 fallback)
    {
        var size = Info?["sprites"]?[name]?["referenceSize"] as JArray;
        return size != null && size.Count == 2 ? new Vector2((float)size[0], (float)size[1]) : fallback;
    }

    private static JObject? Info
    {
        get
        {
            if (info != null) return info;
            var text = Resources.Load<TextAsset>("Sprite/SpriteInfo")?.text;
            info = string.IsNullOrEmpty(text) ? new JObject() : JObject.Parse(text);
            return info;
        }
    }

    /// <summary>A white rounded rectangle with a 40-pixel nine-slice border.</summary>
    public static Sprite Rounded => rounded ??= MakeRounded();

    public static Sprite Circle => circle ??= MakeCircle();

    private static Sprite MakeRounded()
    {
        const int size = 128, radius = 40;
        var tex = new Texture2D(size, size) { name = "ui-rounded" };
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var dx = Math.Max(0, Math.Max(radius - x - 0.5f, x + 0.5f - (size - radius)));
            var dy = Math.Max(0, Math.Max(radius - y - 0.5f, y + 0.5f - (size - radius)));
            var a = Math.Clamp(radius - MathF.Sqrt(dx * dx + dy * dy), 0, 1);
            tex.SetPixel(x, y, new Color(1, 1, 1, a));
        }
        tex.Apply();
        return Sprite.Create(tex, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 100, new Vector4(radius, radius, radius, radius));
    }

    private static Sprite MakeCircle()
    {
        const int size = 64;
        var tex = new Texture2D(size, size) { name = "ui-circle" };
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            float dx = x + 0.5f - size / 2f, dy = y + 0.5f - size / 2f;
            var a = Math.Clamp(size / 2f - 1 - MathF.Sqrt(dx * dx + dy * dy), 0, 1);
            tex.SetPixel(x, y, new Color(1, 1, 1, a));
        }
        tex.Apply();
        return Sprite.Create(tex, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 64);
    }
}
