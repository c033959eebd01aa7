/*
 * Checks how RaylibPrefetch decodes pictures, hands them over and drops them, and how it
 * rasterises a font into an atlas. The picture tests write small files to a temporary folder, ask
 * for them through Decode or through Picture followed by TakePicture, and then read the native
 * pixels directly. What these calls return is native memory owned by the caller, so the tests
 * unload it themselves, in a finally block where several assertions come first.
 */
using Gumbop.Engine.Backends.Raylib;
using Gumbop.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlImage = Raylib_cs.Image;

namespace Engine.Tests;

/// <summary>
/// The window backend's CPU-side preparation of pictures and fonts. Raylib's image and font
/// functions need no window, so these run anywhere the native library loads.
/// </summary>
public sealed unsafe class PrefetchTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so a case has its own folder,
    /// and file names cannot clash between cases. Dispose removes it afterwards.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("gumbop-prefetch-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>Writes a PNG whose pixel (x, y) (top row first) is <paramref name="pixel"/>(x, y).</summary>
    private string Png(string name, int w, int h, Func<int, int, RlColor> pixel)
    {
        // The image lives in native memory that the garbage collector does not know of, so it is
        // unloaded once the file is written.
        var img = GenImageColor(w, h, RlColor.Blank);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                ImageDrawPixel(ref img, x, y, pixel(x, y));
        string path = Path.Combine(dir, name + ".png");
        Assert.True(ExportImage(img, path));
        UnloadImage(img);
        return path;
    }

    /// <summary>
    /// Reads one pixel straight from native memory, for tightly packed rows of four bytes in the
    /// order R, G, B, A. levelOffset is the byte position where the mip level starts. In an 8x4
    /// picture the second level starts at 8 * 4 * 4 = 128 and is 4 wide, so its pixel (1, 1) is at
    /// 128 + (1 * 4 + 1) * 4 = 148. Nothing is checked against the image's size, so the caller must
    /// pass matching values.
    /// </summary>
    private static RlColor At(RlImage img, int levelOffset, int levelWidth, int x, int y)
    {
        byte* p = (byte*)img.Data + levelOffset + (y * levelWidth + x) * 4;
        return new RlColor(p[0], p[1], p[2], p[3]);
    }

    [Fact]
    public void Decoding_with_mipmaps_makes_the_whole_chain_and_averages_each_level()
    {
        // Columns alternate red and blue: every smaller level is their mix.
        string file = Png("stripes", 8, 4, (x, _) => x % 2 == 0 ? new RlColor(255, 0, 0, 255) : new RlColor(0, 0, 255, 255));
        var img = RaylibPrefetch.Decode(file, mipmaps: true);
        try
        {
            Assert.Equal((8, 4), (img.Width, img.Height));
            Assert.Equal(4, img.Mipmaps); // 8x4, 4x2, 2x1, 1x1
            Assert.Equal(PixelFormat.UncompressedR8G8B8A8, img.Format);
            // Column 1 is odd and therefore blue; the full-size level must keep its pixels
            // unmixed.
            var top = At(img, 0, 8, 1, 0);
            Assert.Equal((0, 0, 255), (top.R, top.G, top.B));
            var half = At(img, 8 * 4 * 4, 4, 1, 1);
            // Red 255 and red 0 average to about 127. The wide range leaves room for the filter's
            // rounding, but a level that merely picked one of the columns would give 0 or 255.
            Assert.InRange(half.R, 100, 155);
            Assert.InRange(half.B, 100, 155);
            Assert.Equal(255, half.A);
        }
        finally { UnloadImage(img); }

        var flat = RaylibPrefetch.Decode(file, mipmaps: false);
        Assert.Equal(1, flat.Mipmaps);
        UnloadImage(flat);
    }

    [Fact]
    public void A_prefetched_picture_is_handed_over_once_and_taken_again_from_the_file()
    {
        string file = Png("dot", 4, 4, (_, _) => new RlColor(10, 20, 30, 255));
        var prefetch = new RaylibPrefetch();
        prefetch.Picture(file);
        prefetch.Picture(file); // asking twice queues one decoding

        // Both takes ask for no mipmaps, so the level count tells where a picture came from: 4x4,
        // 2x2 and 1x1 make 3 for the prefetched copy, against 1 for a fresh decoding.
        var first = prefetch.TakePicture(file, mipmaps: false);
        var second = prefetch.TakePicture(file, mipmaps: false);
        try
        {
            // The prefetched copy always carries its mip chain; the one decoded on demand only what was asked.
            Assert.Equal(3, first.Mipmaps);
            Assert.Equal(1, second.Mipmaps);
            // Two separate buffers are required, since both are unloaded below and freeing one
            // buffer twice would corrupt the native heap.
            Assert.True(first.Data != second.Data);
            Assert.Equal(At(first, 0, 4, 2, 2).B, At(second, 0, 4, 2, 2).B);
        }
        finally
        {
            UnloadImage(first);
            UnloadImage(second);
        }
    }

    [Theory]
    [InlineData("missing.png", null)]
    [InlineData("broken.png", "not a picture")]
    public void A_picture_that_cannot_be_decoded_comes_back_empty_without_throwing(string name, string? content)
    {
        string file = Path.Combine(dir, name);
        // Null content leaves the file unwritten, which is the missing-file case.
        if (content != null) File.WriteAllText(file, content);
        var prefetch = new RaylibPrefetch();
        prefetch.Picture(file);
        var img = prefetch.TakePicture(file, mipmaps: true);
        // A null Data pointer is the sign of failure, so callers have to test it before using the
        // picture.
        Assert.True(img.Data == null);
        // DropAll must also cope when the one picture asked for could not be decoded and has
        // already been taken.
        prefetch.DropAll();
    }

    [Fact]
    public void Untaken_pictures_are_freed_and_forgotten_by_DropAll()
    {
        string file = Png("left", 2, 2, (_, _) => new RlColor(1, 2, 3, 255));
        var prefetch = new RaylibPrefetch();
        prefetch.Picture(file);
        // Called straight after the request, so the decoding may not have finished yet. A copy
        // that outlived it would show up below with the two levels of a 2x2 chain.
        prefetch.DropAll();
        // Nothing prefetched is left: the next take decodes, as asked, without a chain.
        var img = prefetch.TakePicture(file, mipmaps: false);
        Assert.Equal(1, img.Mipmaps);
        UnloadImage(img);
    }

    [Fact]
    public void A_font_is_rasterised_into_one_atlas_with_mipmaps_holding_every_character()
    {
        string? root = Resources.LocateContentRoot();
        Assert.NotNull(root);
        var face = FontFace.Load(Path.Combine(root!, "Fonts", FontRegistry.DefaultName + ".otf"));
        var font = RaylibPrefetch.Rasterise(face);
        Assert.NotNull(font);
        try
        {
            // Control characters below 0x20 have nothing to draw and are left out of the atlas.
            // Sorting both sides makes the comparison independent of glyph order.
            var expected = face.Codepoints.Where(cp => cp >= 0x20).OrderBy(cp => cp).ToArray();
            Assert.Equal(expected.Length, font!.Count);
            Assert.True(font.Atlas.Mipmaps > 1);
            // A set drops duplicates, so a character packed twice in place of another would leave
            // it short and fail the final comparison, even though the count is right.
            var seen = new HashSet<int>();
            for (int i = 0; i < font.Count; i++)
            {
                seen.Add(font.Glyphs[i].Value);
                var r = font.Recs[i];
                Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= font.Atlas.Width && r.Y + r.Height <= font.Atlas.Height,
                    $"glyph U+{font.Glyphs[i].Value:X4} lies outside the atlas");
                // The glyphs' own bitmaps were freed once packed.
                Assert.True(font.Glyphs[i].Image.Data == null);
            }
            Assert.Equal(expected, seen.OrderBy(c => c));
        }
        finally
        {
            // The atlas pixels, the glyph array and the rectangles are separate native
            // allocations, and each has its own call to release it.
            UnloadImage(font!.Atlas);
            UnloadFontData(font.Glyphs, font.Count);
            MemFree(font.Recs);
        }
    }
}
