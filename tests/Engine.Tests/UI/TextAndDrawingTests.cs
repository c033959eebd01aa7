/*
 * Checks text layout, labels, draw order, letterboxing, sprite import and nine-slice drawing
 * without looking at rendered pixels. Layout tests call TextLayout directly and read glyph
 * positions. Label and drawing tests build a scene through UiFixture, let SceneRenderer.Build turn
 * it into a DrawList, and inspect the commands, whose order is the draw order. A build replaces
 * what the list held before, so one list can be built twice. Sorting layers, the content root and
 * the render log's sink are shared static state, so tests that change them put them back in a
 * finally block.
 */
using Gumbop.Engine.Rendering;
using Gumbop.Engine.UI;

namespace Engine.Tests.UI;

public class TextLayoutTests
{
    /// <summary>
    /// Stops with a clear message when the font is missing, so that the tests do not fail later on
    /// a null face.
    /// </summary>
    private static FontFace Face => FontRegistry.Default?.Face ?? throw new InvalidOperationException("the game's font is missing from content/Fonts");

    /// <summary>
    /// Rebuilds the visible lines from the glyphs: those with the same Y form a line, and a smaller
    /// Y comes first. Spaces place no glyph and so are missing from the result, as is a line
    /// without glyphs. The box is 1000 high, leaving the width to decide the breaks.
    /// </summary>
    private static List<string> Lines(string text, float width, float size = 40)
    {
        var result = new TextLayoutResult();
        TextLayout.Layout(text, Face, new TextLayoutSettings { FontSize = size, BoxWidth = width, BoxHeight = 1000, Wrap = true }, result);
        // A glyph's Index counts code points, not UTF-16 units, so the text is split into runes
        // before it is looked up.
        var cps = text.EnumerateRunes().Select(r => r.Value).ToArray();
        return result.Glyphs.GroupBy(g => g.Y).OrderBy(g => g.Key)
            .Select(line => string.Concat(line.Select(g => char.ConvertFromUtf32(cps[g.Index])))).ToList();
    }

    [Theory]
    [InlineData("한국어")] [InlineData("English")] [InlineData("日本語です")] [InlineData("简体中文")] [InlineData("繁體中文")]
    [InlineData("새로운 곡이 열렸어요")] [InlineData("新しい曲が解放されました")] [InlineData("需要颗星星才能解锁这首歌")] [InlineData("請選擇")]
    public void The_font_has_every_character_of_the_five_languages(string text)
    {
        Assert.All(text.EnumerateRunes().Where(r => r.Value != ' '), r => Assert.True(Face.HasGlyph(r.Value), $"U+{r.Value:X4} missing"));
    }

    [Fact]
    public void The_font_covers_every_character_of_the_content_tables()
    {
        string tables = Path.Combine(Resources.ContentRoot ?? throw new InvalidOperationException("no content folder"), "Table");
        var missing = new SortedSet<string>();
        foreach (var file in Directory.GetFiles(tables))
            foreach (var rune in File.ReadAllText(file).EnumerateRunes())
                if (rune.Value >= 0x20 && rune.Value != 0xFEFF && !Face.HasGlyph(rune.Value)) missing.Add($"U+{rune.Value:X4} {rune} in {Path.GetFileName(file)}");
        // Shows at most twenty entries to keep the failure readable, though one missing character
        // is enough to fail.
        Assert.True(missing.Count == 0, "rerun tools/FontSubset/subset.py; missing: " + string.Join(", ", missing.Take(20)));
    }

    [Fact]
    public void Latin_and_Korean_wrap_at_spaces_and_keep_words_whole()
    {
        Assert.Equal(["Picka", "songnow"], Lines("Pick a song now", 190)); // spaces place no glyph
        var korean = Lines("노래를 골라 보세요", 170);
        Assert.True(korean.Count > 1);
        Assert.All(korean, l => Assert.DoesNotContain(' ', l));
        // Joining the lines must give back the text without its spaces, which shows that wrapping
        // lost, doubled or reordered nothing.
        Assert.Equal("노래를골라보세요", string.Concat(korean));
    }

    [Fact]
    public void Japanese_and_Chinese_break_between_characters_but_never_before_closing_punctuation()
    {
        // Five characters of 40 fit; the sixth, a full stop, must not start a line.
        var lines = Lines("こんにちは。曲です", 40 * 5 + 1);
        // A plain break after five characters would put the full stop first on the second line.
        // The test leaves open how the layout avoids that, as long as no line starts with it and
        // no character is lost.
        Assert.All(lines, l => Assert.False(l.StartsWith('。'), $"line starts with a full stop: {l}"));
        Assert.Equal("こんにちは。曲です", string.Concat(lines));
        // Sixteen characters of 40 in a width of 200 go five to a line at most, so they need four
        // lines. There are no spaces, so the breaks must fall between characters.
        Assert.True(Lines("你好请选择一首歌你好请选择一首歌", 200).Count >= 3);
    }

    [Fact]
    public void Line_breaks_break_lines_and_a_word_longer_than_the_box_is_cut()
    {
        // The box is far wider than either word, so the break can come only from the line feed.
        Assert.Equal(["one", "two"], Lines("one\ntwo", 1000));
        // With no space to break at, the word has to be cut inside, and the pieces must still join
        // up to the whole word.
        var cut = Lines("Supercalifragilistic", 120);
        Assert.True(cut.Count > 1);
        Assert.Equal("Supercalifragilistic", string.Concat(cut));
    }

    [Theory]
    [InlineData(HorizontalAlign.Left, 0f)]
    [InlineData(HorizontalAlign.Center, 0.5f)]
    [InlineData(HorizontalAlign.Right, 1f)]
    public void Alignment_places_the_line_in_the_box(HorizontalAlign align, float share)
    {
        var result = new TextLayoutResult();
        TextLayout.Layout("OK", Face, new TextLayoutSettings { FontSize = 40, BoxWidth = 500, BoxHeight = 100, Horizontal = align, Vertical = VerticalAlign.Middle }, result);
        // The space left beside the text is shared out by alignment: none of it goes before the
        // text for left, half for centre, all for right.
        float free = 500 - result.Width;
        Assert.Equal(free * share, result.Glyphs[0].X, 2);
        // Middle alignment splits the spare height evenly, and with a single line the glyph's Y is
        // the top of that line.
        Assert.Equal((100 - result.LineHeight) / 2, result.Glyphs[0].Y, 2);
    }
}

public class LabelTests
{
    [Fact]
    public void The_basic_label_shows_a_backslash_n_as_written_and_the_advanced_one_breaks_on_real_breaks()
    {
        using var ui = new UiFixture();
        var basic = ui.Add<Text>(ui.Box("Basic", 540, 400, 900, 300));
        var advanced = ui.Add<TextMeshProUGUI>(ui.Box("Advanced", 540, 800, 900, 300));
        // The first literal holds four characters, a backslash and an n among them; the second
        // holds a real line feed between two letters.
        ui.Host.Invoke(() => { basic.text = "a\\nb"; advanced.text = "a\nb"; basic.fontSize = 40; advanced.fontSize = 40; });
        Assert.Equal(1, basic.textInfo.LineCount);
        Assert.Equal(4, basic.textInfo.Glyphs.Count); // a \ n b
        Assert.Equal(2, advanced.textInfo.LineCount);
    }

    [Fact]
    public void Rich_text_tags_colour_their_characters_and_do_not_show()
    {
        using var ui = new UiFixture();
        var label = ui.Add<TextMeshProUGUI>(ui.Box("Label", 540, 400, 900, 300));
        ui.Host.Invoke(() => label.text = "Score <color=#FF0000>12</color><br>next");
        var layout = label.textInfo;
        Assert.Equal(2, layout.LineCount);
        // Eleven glyphs: neither the tags nor the space places one, and the br tag makes the
        // second line.
        Assert.Equal("Score12next".Length, layout.Glyphs.Count);
        var list = new DrawList();
        SceneRenderer.Build(list);
        var glyphColours = list.Commands.ToArray().Where(c => c.Kind == DrawKind.Glyph).Select(c => c.Color).ToList();
        // Exactly the two digits are red, so the closing tag must end the colour before the next
        // word.
        Assert.Equal(2, glyphColours.Count(c => c == new Rgba32(255, 0, 0, 255)));
    }

    [Theory]
    [InlineData("upper case", "abc", "ABC")]
    [InlineData("rich text off", "<b>x</b>", "<b>x</b>")]
    public void Changing_how_the_text_is_read_after_setting_it_applies_at_once(string change, string text, string shown)
    {
        using var ui = new UiFixture();
        var label = ui.Add<TextMeshProUGUI>(ui.Box("Label", 540, 400, 900, 300));
        ui.Host.Invoke(() => label.text = text);
        // Reads the layout once before the change, so the new setting has to replace a layout that
        // was already made. Without this read, the test would pass even if the label kept its old
        // layout.
        _ = label.textInfo;
        ui.Host.Invoke(() =>
        {
            if (change == "upper case") label.fontStyle = FontStyles.UpperCase;
            else label.richText = false;
        });
        // Reads the code points from the glyphs and not from label.text, since upper case changes
        // what is shown. With rich text off, the tags themselves must appear.
        Assert.Equal(shown, string.Concat(label.textInfo.Glyphs.Select(g => char.ConvertFromUtf32(g.Codepoint))));
    }

    [Fact]
    public void Auto_sizing_shrinks_a_long_text_until_it_fits()
    {
        using var ui = new UiFixture();
        var label = ui.Add<TextMeshProUGUI>(ui.Box("Label", 540, 400, 300, 60));
        ui.Host.Invoke(() =>
        {
            // Without wrapping, the title can fit the 300 by 60 box only by getting smaller.
            label.enableWordWrapping = false;
            label.enableAutoSizing = true; label.fontSizeMin = 10; label.fontSizeMax = 80;
            label.text = "A rather long song title";
        });
        var layout = label.textInfo;
        // The upper bound of 30 lies far below the maximum of 80, so the size must really have
        // shrunk. The extra 0.01 in the next check allows for float rounding.
        Assert.InRange(label.fontSizeUsed, 10, 30);
        Assert.True(layout.Width <= 300.01f && layout.Height <= 60.01f);
    }

    [Fact]
    public void A_label_whose_font_is_missing_draws_nothing_and_the_font_is_logged_once()
    {
        using var ui = new UiFixture();
        // Capturing starts before the fonts are set, so the message is caught whether it is logged
        // on assignment, layout or drawing.
        using var log = Debug.Capture();
        var a = ui.Add<TextMeshProUGUI>(ui.Box("A", 540, 400, 900, 100));
        var b = ui.Add<Text>(ui.Box("B", 540, 600, 900, 100));
        ui.Host.Invoke(() =>
        {
            a.font = new TMP_FontAsset("NoSuchFont"); a.text = "hello";
            b.font = new Font("NoSuchFont"); b.text = "hello";
        });
        var list = new DrawList();
        SceneRenderer.Build(list);
        // The second build, together with two labels asking for the same font name, would show a
        // message logged per frame or per label.
        SceneRenderer.Build(list);
        Assert.DoesNotContain(list.Commands.ToArray(), c => c.Kind is DrawKind.Glyph or DrawKind.MissingGlyph);
        Assert.Single(log.Lines, l => l.Contains("Font not found: NoSuchFont"));
    }

    [Fact]
    public void A_character_missing_from_the_font_draws_a_box_and_is_logged_once()
    {
        using var ui = new UiFixture();
        var label = ui.Add<TextMeshProUGUI>(ui.Box("Label", 540, 400, 900, 100));
        using var log = Debug.Capture();
        var lines = new List<string>();
        // The sink is shared by the whole process. The finally block puts back one that writes to
        // Debug.LogWarning, so later tests do not write into this list.
        RenderLog.Sink = lines.Add;
        try
        {
            // The emoji is one code point but two UTF-16 units, so it must give one box, not two,
            // between the glyphs for A and B.
            ui.Host.Invoke(() => label.text = "A\U0001F600B"); // an emoji the subset does not carry
            var list = new DrawList();
            SceneRenderer.Build(list);
            SceneRenderer.Build(list);
            Assert.Equal(1, list.Commands.ToArray().Count(c => c.Kind == DrawKind.MissingGlyph));
            Assert.Equal(2, list.Commands.ToArray().Count(c => c.Kind == DrawKind.Glyph));
            Assert.Single(lines, l => l.Contains("U+1F600"));
        }
        finally { RenderLog.Sink = l => Debug.LogWarning(l); }
    }
}

public class DrawingTests
{
    /// <summary>
    /// Makes a new texture per call, so a draw command can be traced back to its sprite by texture
    /// reference.
    /// </summary>
    private static Sprite Square(string name)
    {
        var tex = new Texture2D(4, 4) { name = name };
        return Sprite.Create(tex);
    }

    [Fact]
    public void Sprites_draw_by_layer_then_order_then_creation_and_overlays_on_top()
    {
        using var ui = new UiFixture();
        var order = new List<Texture2D>();
        var textures = new Dictionary<string, Texture2D>();
        ui.Host.Invoke(() =>
        {
            // Layers are listed from back to front. The list is shared static state, which is why
            // it is set again after the build.
            SortingLayer.Define("Back", "Default", "Front");
            var cam = new GameObject("Main Camera").AddComponent<Camera>();
            cam.tag = "MainCamera";
            void Make(string name, string layer, int sortingOrder)
            {
                var sr = new GameObject(name).AddComponent<SpriteRenderer>();
                sr.sprite = Square(name);
                sr.sortingLayerName = layer;
                sr.sortingOrder = sortingOrder;
                textures[name] = sr.sprite.texture;
            }
            // Created out of draw order on purpose. The layer counts before the order, so -5 in
            // Front must still cover 100 in Back. The two sprites with equal layer and order are
            // told apart by creation.
            Make("front", "Front", -5);
            Make("default-2", "Default", 2);
            Make("default-1a", "Default", 1);
            Make("back", "Back", 100);
            Make("default-1b", "Default", 1);
            var img = ui.Add<Image>(ui.Box("Overlay", 540, 960, 100, 100));
            img.sprite = Square("overlay");
            textures["overlay"] = img.sprite.texture;
        });
        var list = new DrawList();
        try { SceneRenderer.Build(list); }
        finally { SortingLayer.Define("Default", "UI"); } // the engine's own layers, for the tests after this one
        // Finds the name by texture reference and skips commands without a texture, which leaves
        // one name per sprite or image in draw order.
        var names = list.Commands.ToArray().Where(c => c.Kind == DrawKind.Quad && c.Texture != null)
            .Select(c => textures.First(kv => ReferenceEquals(kv.Value, c.Texture)).Key).ToList();
        Assert.Equal(["back", "default-1a", "default-1b", "default-2", "front", "overlay"], names);
    }

    [Fact]
    public void A_camera_canvas_on_the_UI_layer_draws_over_sprites_of_any_order()
    {
        using var ui = new UiFixture();
        Texture2D spriteTex = null!, panelTex = null!;
        ui.Host.Invoke(() =>
        {
            var cam = new GameObject("Main Camera").AddComponent<Camera>();
            cam.tag = "MainCamera";
            // Drawn through the camera, the canvas is sorted together with the sprites and no
            // longer lies on top as an overlay. Its layer then has to win against the sprite's
            // order of 500.
            ui.Canvas.renderMode = RenderMode.ScreenSpaceCamera;
            ui.Canvas.worldCamera = cam;
            ui.Canvas.sortingLayerName = "UI";
            var sr = new GameObject("Note").AddComponent<SpriteRenderer>();
            sr.sprite = Square("note");
            sr.sortingOrder = 500;
            spriteTex = sr.sprite.texture;
        });
        var img = ui.Add<Image>(ui.Box("Popup", 540, 960, 600, 600));
        ui.Host.Invoke(() => { img.sprite = Square("popup"); panelTex = img.sprite.texture; });
        var list = new DrawList();
        SceneRenderer.Build(list);
        var order = list.Commands.ToArray().Where(c => c.Texture != null).Select(c => c.Texture).ToList();
        // Later commands cover earlier ones, so the popup has to come second.
        Assert.Equal([spriteTex, panelTex], order);
    }

    [Fact]
    public void Canvas_group_alpha_multiplies_and_a_flipped_sprite_mirrors_its_corners()
    {
        using var ui = new UiFixture();
        SpriteRenderer sr = null!;
        ui.Host.Invoke(() =>
        {
            var cam = new GameObject("Main Camera").AddComponent<Camera>();
            cam.tag = "MainCamera";
            sr = new GameObject("Sprite").AddComponent<SpriteRenderer>();
            sr.sprite = Square("s");
        });
        var group = ui.Box("Group", 540, 960, 200, 200);
        ui.Host.Invoke(() => group.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f);
        // Sits inside the group, so its own alpha of 0.5 is multiplied by the group's 0.5.
        var img = ui.Add<Image>(ui.Box("Image", 0, 0, 100, 100, group));
        ui.Host.Invoke(() => img.color = new Color(1, 1, 1, 0.5f));
        var list = new DrawList();
        SceneRenderer.Build(list);
        var quads = list.Commands.ToArray().Where(c => c.Kind == DrawKind.Quad).ToList();
        // The image is an overlay, so its quad comes last; the sprite's comes first. A quarter of
        // 255 is 63.75, which rounds to 64.
        Assert.Equal(64, quads[^1].Color.A); // 0.5 x 0.5 of 255
        var plain = quads[0];
        ui.Host.Invoke(() => sr.flipX = true);
        SceneRenderer.Build(list);
        var flipped = list.Commands[0];
        // Flipping on x swaps the two ends of the bottom edge, so the texture is mirrored while
        // the quad covers the same place.
        Assert.Equal(plain.P0, flipped.P1);
        Assert.Equal(plain.P1, flipped.P0);
    }

    [Fact]
    public void Letterboxing_fits_the_portrait_screen_and_centres_it()
    {
        Assert.Equal(new Letterbox(0, 0, 540, 960, 0.5f), Letterbox.Fit(540, 960));
        // Height is the limit: 1080 / 1920 = 0.5625, so the width is 1080 x 0.5625 = 607.5. The
        // margin of (1920 - 607.5) / 2 = 656.25 is expected as the whole pixel 656.
        var wide = Letterbox.Fit(1920, 1080);
        Assert.Equal((656f, 0f, 607.5f, 1080f), (wide.X, wide.Y, wide.Width, wide.Height));
        // Width is the limit here: the picture stays 540 by 960, and the spare 240 in height is
        // split into 120 above and below.
        var tall = Letterbox.Fit(540, 1200);
        Assert.Equal((0f, 120f, 540f, 960f), (tall.X, tall.Y, tall.Width, tall.Height));
    }
}

public class SpriteImportTests
{
    /// <summary>
    /// Writes just the start of a PNG, with width and height big-endian at offsets 16 and 20. There
    /// is no pixel data, so such a file serves only where the size is read and the picture is not
    /// decoded.
    /// </summary>
    private static void WritePngHeader(string path, int w, int h)
    {
        var b = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(b, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), h);
        b[24] = 8; b[25] = 6;
        File.WriteAllBytes(path, b);
    }

    [Fact]
    public void Sprites_loaded_by_path_take_their_nine_slice_borders_from_the_folder_info()
    {
        string root = Directory.CreateTempSubdirectory("gumbop-sprites-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "Sprite"));
            File.WriteAllText(Path.Combine(root, ".gumbop-content"), "");
            WritePngHeader(Path.Combine(root, "Sprite", "Panel.png"), 192, 160);
            WritePngHeader(Path.Combine(root, "Sprite", "Plain.png"), 64, 64);
            // Lists Panel but not Plain, so the test covers both a sprite with folder info and one
            // without.
            File.WriteAllText(Path.Combine(root, "Sprite", "SpriteInfo.json"),
                """{ "sprites": { "Panel": { "width": 192, "height": 160, "pivot": [0.5, 0.5], "border": [64, 40, 64, 40] } } }""");
            // Clears what SpriteImport holds before the root changes, and again at the end, so
            // that info from one content folder is not used for another.
            SpriteImport.Reset();
            using var t = new TestHost();
            string? old = Resources.ContentRoot;
            // The unwinding order matters: the old root is put back first, then the host is
            // disposed, and the temporary folder is deleted last.
            Resources.ContentRoot = root;
            try
            {
                var panel = Resources.Load<Sprite>("Sprite/Panel")!;
                var plain = Resources.Load<Sprite>("Sprite/Plain")!;
                Assert.Equal(new Vector4(64, 40, 64, 40), panel.border);
                Assert.Equal(new Rect(0, 0, 192, 160), panel.rect);
                // A sprite the info file does not name still loads and simply has no borders.
                Assert.Equal(Vector4.zero, plain.border);
            }
            finally { Resources.ContentRoot = old; SpriteImport.Reset(); }
        }
        finally { Directory.Delete(root, true); }
    }
}

public class SlicedImageTests
{
    /// <summary>
    /// Two borders of 40 need 80. A height of 60 scales them by 60 / 80 to 30, and a width of 50 by
    /// 50 / 80 to 25. The tighter axis sets the scale for both, so corners stay square.
    /// </summary>
    [Theory]
    [InlineData(400, 300, 40f)]   // room for the borders: drawn at full size
    [InlineData(400, 60, 30f)]    // a short bar: borders shrink to fit its height...
    [InlineData(50, 300, 25f)]    // ...or its width, on both axes alike
    public void A_rectangle_smaller_than_its_borders_shrinks_them_evenly(float w, float h, float corner)
    {
        using var ui = new UiFixture();
        var img = ui.Add<Image>(ui.Box("Panel", 540, 960, w, h));
        ui.Host.Invoke(() =>
        {
            var tex = new Texture2D(120, 120);
            img.sprite = Sprite.Create(tex, new Rect(0, 0, 120, 120), new Vector2(0.5f, 0.5f), 100, new Vector4(40, 40, 40, 40));
            img.type = Image.Type.Sliced;
        });
        var list = new DrawList();
        SceneRenderer.Build(list);
        var quads = list.Commands.ToArray().Where(c => c.Kind == DrawKind.Quad && c.Texture != null).ToList();
        Assert.True(quads.Count >= 4); // empty middle rows or columns are skipped
        Assert.All(quads, q => Assert.True(q.NoMipmaps, "slices squeezed on one axis must not sample blurred mip levels"));
        // The bottom-left corner quad, in window pixels (the canvas is drawn at half size).
        var bl = quads[0];
        // P0 to P1 is the quad's width and P0 to P3 its height. A corner of 30 canvas units must
        // therefore measure 15 pixels both ways.
        Assert.Equal(corner / 2, bl.P1.X - bl.P0.X, 3);
        Assert.Equal(corner / 2, bl.P3.Y - bl.P0.Y, 3);
    }
}
