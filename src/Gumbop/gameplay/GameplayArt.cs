using Gumbop.Engine;
namespace Gumbop;

/// <summary>
/// The gameplay's pictures by name under "Sprite/". A picture the content lacks is drawn here
/// instead (a round, shaded body with a face in the look's colour), so a missing file shows a
/// recognisable character rather than nothing, and the miss is logged once.
/// </summary>
public static class GameplayArt
{
    private static readonly Dictionary<string, Sprite> drawn = new();

    /// <summary>Colours of the note characters by look number (1-based).</summary>
    public static readonly Color[] LookColors =
    {
        new(1.00f, 0.62f, 0.70f, 1), new(0.55f, 0.80f, 1.00f, 1), new(1.00f, 0.84f, 0.40f, 1),
        new(0.62f, 0.90f, 0.58f, 1), new(0.78f, 0.64f, 1.00f, 1), new(1.00f, 0.70f, 0.45f, 1),
    };

    public static Color LookColor(int lookNumber) => LookColors[((Math.Max(1, lookNumber) - 1) % LookColors.Length)];

    public static Sprite Get(string name, Color fallbackTint, bool face = true)
    {
        var s = Resources.Load<Sprite>("Sprite/" + name);
        if (s != null) return s;
        if (!drawn.TryGetValue(name, out s))
        {
            Debug.LogWarning($"GameplayArt: Sprite/{name} not found; drawing it");
            s = DrawBlob(fallbackTint, face);
            s.name = name;
            drawn[name] = s;
        }
        return s;
    }

    /// <summary>A soft round body with an outline, cheek blush and two eyes, 128 px, pivot centre.</summary>
    public static Sprite DrawBlob(Color tint, bool face)
    {
        const int size = 128;
        var tex = new Texture2D(size, size);
        var px = new Color32[size * size];
        float c = (size - 1) / 2f, r = size * 0.46f;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float dx = x - c, dy = y - c;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            Color col = Color.clear;
            if (d <= r)
            {
                // Light from the upper left.
                float shade = 1f - 0.25f * Math.Clamp((dx - dy) / (2 * r) + 0.5f, 0f, 1f);
                col = new Color(tint.r * shade, tint.g * shade, tint.b * shade, 1f);
                if (d > r - 4f) col = new Color(tint.r * 0.55f, tint.g * 0.55f, tint.b * 0.6f, 1f);
                if (face)
                {
                    float ey = c + r * 0.12f;
                    foreach (float ex in new[] { c - r * 0.32f, c + r * 0.32f })
                    {
                        float ed = MathF.Sqrt((x - ex) * (x - ex) + (y - ey) * (y - ey));
                        if (ed < r * 0.11f) col = new Color(0.18f, 0.13f, 0.2f, 1f);
                        if (MathF.Sqrt((x - ex + 2) * (x - ex + 2) + (y - ey - 3) * (y - ey - 3)) < r * 0.04f) col = Color.white;
                    }
                    foreach (float bx in new[] { c - r * 0.55f, c + r * 0.55f })
                    {
                        float bd = MathF.Sqrt((x - bx) * (x - bx) + (y - (c - r * 0.12f)) * (y - (c - r * 0.12f)));
                        if (bd < r * 0.13f) col = Color.Lerp(col, new Color(1f, 0.45f, 0.55f, 1f), 0.55f);
                    }
                    float my = c - r * 0.2f;
                    float md = MathF.Sqrt((x - c) * (x - c) + (y - my) * (y - my));
                    if (md < r * 0.16f && md > r * 0.1f && y < my) col = new Color(0.35f, 0.15f, 0.2f, 1f);
                }
            }
            // Texture rows run bottom-up.
            px[y * size + x] = col;
        }
        tex.SetPixels32(px);
        tex.Apply();
        return Sprite.Create(tex, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), size);
    }
}
