using System.Collections.Concurrent;
using System.Text.Json;

namespace Gumbop.Engine.Rendering;

/// <summary>
/// Import settings of the pictures in a sprite folder, read from its SpriteInfo.json. Sprites
/// loaded by path get the nine-slice borders listed there, so panels and buttons slice as
/// drawn. Pivots and pixels per unit stay at the engine's defaults (centre, 100): the game's
/// world layout and colliders are sized on those, and the file's values are kept for callers
/// that ask for them (<see cref="TryGet"/>).
/// </summary>
public static class SpriteImport
{
    public const string FileName = "SpriteInfo.json";

    private readonly record struct Entry(Vector2 Pivot, float PixelsPerUnit, Vector4 Border);

    private static readonly ConcurrentDictionary<string, Dictionary<string, Entry>> folders = new(StringComparer.Ordinal);

    /// <summary>A sprite over the whole texture of <paramref name="file"/> with the folder's settings for it.</summary>
    public static Sprite Create(Texture2D texture, string file)
    {
        var entries = folders.GetOrAdd(Path.GetDirectoryName(Path.GetFullPath(file)) ?? "", Read);
        var rect = new Rect(0, 0, texture.width, texture.height);
        if (!entries.TryGetValue(Path.GetFileNameWithoutExtension(file), out var e) || e.Border == Vector4.zero)
            return Sprite.Create(texture);
        return Sprite.Create(texture, rect, new Vector2(0.5f, 0.5f), 100f, e.Border);
    }

    /// <summary>The file's pivot, pixels per unit and border for a picture, if it lists it.</summary>
    public static bool TryGet(string file, out Vector2 pivot, out float pixelsPerUnit, out Vector4 border)
    {
        var entries = folders.GetOrAdd(Path.GetDirectoryName(Path.GetFullPath(file)) ?? "", Read);
        bool found = entries.TryGetValue(Path.GetFileNameWithoutExtension(file), out var e);
        (pivot, pixelsPerUnit, border) = found ? (e.Pivot, e.PixelsPerUnit, e.Border) : (new Vector2(0.5f, 0.5f), 100f, Vector4.zero);
        return found;
    }

    /// <summary>Forgets what was read (content changed on disk, tests).</summary>
    public static void Reset() => folders.Clear();

    private static Dictionary<string, Entry> Read(string folder)
    {
        var result = new Dictionary<string, Entry>(StringComparer.Ordinal);
        string path = Path.Combine(folder, FileName);
        if (!File.Exists(path)) return result;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (!doc.RootElement.TryGetProperty("sprites", out var sprites) || sprites.ValueKind != JsonValueKind.Object) return result;
            foreach (var s in sprites.EnumerateObject())
            {
                var v = s.Value;
                float width = Number(v, "width", 0);
                Vector2 pivot = Pair(v, "pivot", new Vector2(0.5f, 0.5f));
                float ppu = Number(v, "pixelsPerUnit", 0);
                if (ppu <= 0)
                {
                    Vector2 reference = Pair(v, "referenceSize", Vector2.zero);
                    // Canvas images count 100 sprite pixels per canvas unit at 100 pixels per unit.
                    ppu = reference.x > 0 && width > 0 ? width / reference.x * 100f : 100f;
                }
                Vector4 border = Vector4.zero;
                if (v.TryGetProperty("border", out var b) && b.ValueKind == JsonValueKind.Array && b.GetArrayLength() == 4)
                    border = new Vector4(b[0].GetSingle(), b[1].GetSingle(), b[2].GetSingle(), b[3].GetSingle());
                result[s.Name] = new Entry(pivot, ppu, border);
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            RenderLog.Once("spriteinfo:" + path, $"{path} could not be read ({e.Message}); its pictures use default pivots and no borders");
        }
        return result;
    }

    private static float Number(JsonElement o, string name, float fallback) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : fallback;

    private static Vector2 Pair(JsonElement o, string name, Vector2 fallback) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 2
            ? new Vector2(v[0].GetSingle(), v[1].GetSingle()) : fallback;
}
