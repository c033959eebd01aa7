using System.Collections.Concurrent;
using Gumbop.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlImage = Raylib_cs.Image;

namespace Gumbop.Engine.Backends.Raylib;

/// <summary>A font rasterised in memory: glyph metrics, their places in the atlas and the atlas with its mipmaps.</summary>
internal sealed unsafe class RasterFont
{
    public GlyphInfo* Glyphs;
    public Rectangle* Recs;
    public RlImage Atlas;
    public int Count;
}

/// <summary>
/// CPU-side preparation of pictures and fonts, on worker threads or, when nothing was asked for
/// ahead, on the caller's. Mipmaps are made here rather than by the GL driver: a software GL
/// finishes every queued draw before generating them, which made a first upload cost a frame.
/// The image functions used here touch no GL state, so any thread may run them.
/// </summary>
internal sealed class RaylibPrefetch : RenderPrefetch.IBackend
{
    public const int AtlasPixelHeight = 72;
    public const int GlyphPadding = 4;

    public static readonly RaylibPrefetch Instance = new();

    // Few workers on purpose: many threads faulting in fresh pages slow the window's creation on the
    // main thread (the process's memory map is shared), which costs more than it saves.
    private const int Workers = 2;

    private readonly ConcurrentDictionary<string, Lazy<RlImage>> pictures = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<int, Lazy<RasterFont?>> fonts = new();
    private readonly BlockingCollection<Action> queue = new();
    private int started;

    public void Picture(string file)
    {
        bool added = false;
        var entry = pictures.GetOrAdd(file, f => { added = true; return new Lazy<RlImage>(() => Decode(f, mipmaps: true)); });
        if (added) Enqueue(() => _ = entry.Value);
    }

    public void Font(FontAsset font)
    {
        if (font.Face.Path == null) return;
        bool added = false;
        var entry = fonts.GetOrAdd(font.Id, _ => { added = true; return new Lazy<RasterFont?>(() => Rasterise(font.Face)); });
        if (added) Enqueue(() => _ = entry.Value);
    }

    private void Enqueue(Action work)
    {
        queue.Add(work);
        if (Interlocked.Exchange(ref started, 1) == 1) return;
        for (int i = 0; i < Workers; i++)
            new Thread(Work) { IsBackground = true, Name = "Prefetch " + i }.Start();
    }

    private void Work()
    {
        foreach (var work in queue.GetConsumingEnumerable())
        {
            try { work(); }
            catch (Exception e) { Debug.LogException(e, "Prefetch failed; the item is prepared when first drawn"); }
        }
    }

    /// <summary>
    /// The decoded picture, the caller's to free: done ahead, or waited for while a worker has it,
    /// or decoded here when no worker has reached it yet. It holds its full mip chain when it was
    /// asked for ahead or when <paramref name="mipmaps"/> asks for one.
    /// </summary>
    public RlImage TakePicture(string file, bool mipmaps) =>
        pictures.TryRemove(file, out var pending) ? pending.Value : Decode(file, mipmaps);

    public RasterFont? TakeFont(FontAsset font) =>
        fonts.TryRemove(font.Id, out var pending) ? pending.Value : Rasterise(font.Face);

    /// <summary>Frees whatever was prepared and never drawn.</summary>
    public void DropAll()
    {
        foreach (var file in pictures.Keys.ToArray())
            if (pictures.TryRemove(file, out var p)) UnloadImage(p.Value);
        foreach (var id in fonts.Keys.ToArray())
            if (fonts.TryRemove(id, out var f) && f.Value is { } font) Free(font);
    }

    public static unsafe RlImage Decode(string file, bool mipmaps)
    {
        var img = LoadImage(file);
        if (img.Data != null && mipmaps) ImageMipmaps(&img);
        return img;
    }

    public static unsafe RasterFont? Rasterise(FontFace face)
    {
        if (face.Path == null) return null;
        int[] cps = face.Codepoints.Where(cp => cp >= 0x20).OrderBy(cp => cp).ToArray();
        if (cps.Length == 0) return null;
        byte[] data;
        try { data = File.ReadAllBytes(face.Path); }
        catch (IOException) { return null; }
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* c = cps)
            glyphs = LoadFontData(d, data.Length, AtlasPixelHeight, c, cps.Length, FontType.Default);
        if (glyphs == null) return null;
        Rectangle* recs = null;
        var atlas = GenImageFontAtlas(glyphs, &recs, cps.Length, AtlasPixelHeight, GlyphPadding, 0);
        // The glyphs' own bitmaps are not needed once packed into the atlas.
        for (int i = 0; i < cps.Length; i++)
        {
            UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        if (atlas.Data == null)
        {
            UnloadFontData(glyphs, cps.Length);
            MemFree(recs);
            return null;
        }
        ImageMipmaps(&atlas);
        return new RasterFont { Glyphs = glyphs, Recs = recs, Atlas = atlas, Count = cps.Length };
    }

    private static unsafe void Free(RasterFont font)
    {
        UnloadImage(font.Atlas);
        UnloadFontData(font.Glyphs, font.Count);
        MemFree(font.Recs);
    }
}
