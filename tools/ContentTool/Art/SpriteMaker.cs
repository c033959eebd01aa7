/*
 * Describes the game's pictures as a list of SpriteDef records and turns them into PNG files plus
 * one JSON index. All builds the list without drawing anything: each record holds its size,
 * metadata and a drawing callback. Write checks the names, has Render run the callbacks on several
 * threads, then writes the index from the same records. Whether a record has PixelsPerUnit decides
 * if the index describes it as a world sprite or by its size on the UI canvas. Because callbacks
 * run late and in parallel, they must capture values that no longer change and draw only on the
 * canvas they are given.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using SkiaSharp;
using static Gumbop.Tools.Content.Art.Paint;

namespace Gumbop.Tools.Content.Art;

/// <summary>One picture: its size, how to draw it, and its metadata for the engine.</summary>
public sealed record SpriteDef(string Name, int Width, int Height, Action<SKCanvas> Draw)
{
    /// <summary>Pixels per world unit, for sprites drawn in the game world (notes, catcher, effects).</summary>
    public int? PixelsPerUnit { get; init; }
    /// <summary>Pivot, normalised, origin at the bottom left.</summary>
    public (float X, float Y) Pivot { get; init; } = (0.5f, 0.5f);
    /// <summary>Nine-slice borders in pixels: left, bottom, right, top.</summary>
    public int[]? Border { get; init; }
}

/// <summary>
/// Draws every sprite and writes content/Sprite/NAME.png plus content/Sprite/SpriteInfo.json.
/// UI art is drawn at three quarters of the 1080 x 1920 reference canvas (one reference unit is
/// 0.75 px), so it is sharp in the 540 x 960 window and still fine full screen.
/// </summary>
public static class SpriteMaker
{
    /// <summary>
    /// Write divides pixel sizes by this to get referenceSize: a bar 96 px wide becomes 128
    /// reference units. Changing it alone rescales the UI sizes in the index but not the drawings.
    /// </summary>
    public const float UiPixelsPerReferenceUnit = 0.75f;
    /// <summary>
    /// At this scale a picture 128 px wide covers exactly one world unit, and the 224 px catcher
    /// 1.75 units.
    /// </summary>
    public const int WorldPixelsPerUnit = 128;

    /// <summary>
    /// Names become file names and index keys, so they must be unique across the list; Write
    /// refuses duplicates. List order affects neither, as the index is sorted by name.
    /// </summary>
    public static List<SpriteDef> All()
    {
        var list = new List<SpriteDef>();
        // Setting PixelsPerUnit here is what makes a sprite a world sprite in the index. Entries
        // made with new SpriteDef leave it null and get a referenceSize. The pivot is the centre
        // unless given.
        SpriteDef World(string name, int w, int h, Action<SKCanvas> draw, float px = 0.5f, float py = 0.5f)
            => new(name, w, h, draw) { PixelsPerUnit = WorldPixelsPerUnit, Pivot = (px, py) };

        // ---- note looks: Bibo_N_Single / _Long, each with its caught ("Lay") pose
        for (int n = 1; n <= Data.SongCatalog.LookCount; n++)
        {
            // A for loop has one variable shared by its lambdas. They run after the loop has
            // ended, so without this copy each would draw look LookCount + 1.
            int look = n;
            list.Add(World($"Bibo_{n}_Single", 128, 128, c => Characters.Bibo(c, 64, 66, 1, look, Pose.Fall)));
            list.Add(World($"Bibo_{n}_Single_Lay", 144, 112, c => Characters.Bibo(c, 72, 50, 1, look, Pose.Lay)));
            list.Add(World($"Bibo_{n}_Long", 128, 128, c => Characters.Bibo(c, 64, 68, 1, look, Pose.Fall, longForm: true)));
            list.Add(World($"Bibo_{n}_Long_Lay", 144, 112, c => Characters.Bibo(c, 72, 50, 1, look, Pose.Lay, longForm: true)));
            // Same canvas and centre as the Lay poses, but listed without World, so its index
            // entry holds 192 x 149 reference units and no pixelsPerUnit.
            list.Add(new SpriteDef($"Scoop_{n}", 144, 112, c => Characters.Scoop(c, 72, 50, 1, look)));
            list.Add(new SpriteDef($"Fail_Bibo_{n}", 256, 256, c =>
            {
                // Drawn before the figure so that the figure covers it; canvas calls paint in
                // order.
                Shadow(c, 128, 222, 80, 14);
                Characters.Bibo(c, 128, 140, 2.0f, look, Pose.Sad);
            }));
        }
        list.Add(World("StarBibo", 144, 144, c => Characters.StarBibo(c, 72, 72, 1, Pose.Fall)));
        list.Add(World("StarBibo_Lay", 144, 144, c => Characters.StarBibo(c, 72, 72, 1, Pose.Lay)));

        // ---- the catcher: pivot on the rim, where caught notes stack
        foreach (var (suffix, pose) in new[] { ("", Pose.Fall), ("_Happy", Pose.Happy), ("_Sad", Pose.Sad) })
            list.Add(World("Catcher" + suffix, 224, 256, c => Characters.Coney(c, 112, 56, 1, pose), 0.5f, 1 - 56f / 256));

        // ---- catch effects
        list.Add(World("FX_GetHamster", 160, 160, c =>
        {
            // The outer stop has alpha 0 at radius 70, the radius of the circle drawn next, so the
            // glow fades out without a visible rim.
            using var glow = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(80, 80), 70, [SKColors.White.WithAlpha(200), Pink.WithAlpha(0)], SKShaderTileMode.Clamp) };
            c.DrawCircle(80, 80, 70, glow);
            for (int i = 0; i < 8; i++)
            {
                // Eight steps of 45 degrees on a radius of 56. Canvas y grows downwards, so i = 0
                // is at the right (136, 80) and i = 2 at the bottom (80, 136). Even steps get
                // hearts, odd ones stars.
                double a = Math.PI * 2 * i / 8;
                float x = 80 + (float)Math.Cos(a) * 56, y = 80 + (float)Math.Sin(a) * 56;
                if (i % 2 == 0) Shape(c, Heart(x, y, 11), HotPink, 3);
                else Shape(c, Star(x, y, 11, 5, 4), Lemon, 3);
            }
            c.DrawCircle(80, 80, 36, Stroke(5, SKColors.White.WithAlpha(220)));
        }));
        list.Add(World("FX_GetStar", 224, 224, c =>
        {
            using var glow = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(112, 112), 110, [Lemon.WithAlpha(230), Gold.WithAlpha(0)], SKShaderTileMode.Clamp) };
            c.DrawCircle(112, 112, 110, glow);
            for (int i = 0; i < 12; i++)
            {
                // Twelve rays, each the same upright triangle turned about the centre. Save and
                // Restore keep the turns apart: without them they would add up, giving 0, 30, 90,
                // 180 degrees instead of 0, 30, 60, 90.
                c.Save(); c.RotateDegrees(i * 30, 112, 112);
                var ray = new SKPath(); ray.MoveTo(106, 60); ray.LineTo(112, 6); ray.LineTo(118, 60); ray.Close();
                c.DrawPath(ray, Fill(SKColors.White.WithAlpha(200)));
                c.Restore();
            }
            // Comes after the glow and the rays, so the star hides their inner ends.
            Shape(c, Star(112, 116, 54, 26), Ball(new SKPoint(112, 112), 54, new SKColor(0xFF, 0xE2, 0x5A), Gold), 5);
            Highlight(c, 100, 100, 10, 6, 200);
            Scenes.Twinkles(c, new SKRect(20, 20, 204, 204), 8, 3, 9);
        }));

        // ---- UI skin
        // Corner radius and borders kept small: panels also skin short bars and chips, and a rect
        // shorter than its borders squeezes the corners (borders sum to 86 px = 115 canvas units).
        list.Add(new SpriteDef("UI_Panel", 192, 192, c => Ui.Panel(c, new SKRect(6, 6, 186, 178), Cream, 28, 6)) { Border = [40, 46, 40, 40] });
        // Border order is left, bottom, right, top; the 46 is the bottom. Of 160 rows, 46 + 40 are
        // fixed, which leaves 74 to stretch.
        list.Add(new SpriteDef("UI_PanelPink", 192, 160, c => Ui.Panel(c, new SKRect(6, 6, 186, 146), Pink, 28, 6)) { Border = [40, 46, 40, 40] });
        list.Add(new SpriteDef("UI_PanelMint", 192, 160, c => Ui.Panel(c, new SKRect(6, 6, 186, 146), Mint, 28, 6)) { Border = [40, 46, 40, 40] });
        list.Add(new SpriteDef("UI_Paper", 192, 192, c =>
        {
            // Small corners and borders: the paper also skins short fields such as drop-downs.
            Ui.Panel(c, new SKRect(6, 6, 186, 180), new SKColor(0xFF, 0xF8, 0xEC), 20, 5, SKColors.White);
            // Lies 10 px inside the paper's left and right edges and within the 32 px side
            // borders, so stretching the centre keeps the line's width at the sides.
            c.DrawRoundRect(new SKRect(16, 16, 176, 168), 12, 12, Stroke(3, Pink.WithAlpha(160)));
        }) { Border = [32, 32, 32, 30] });
        foreach (var (name, col) in new[] { ("Pink", HotPink), ("Mint", new SKColor(0x4C, 0xD0, 0x9A)), ("Yellow", Gold), ("Sky", new SKColor(0x5A, 0xB8, 0xF0)), ("Gray", new SKColor(0xB8, 0xAE, 0xA8)) })
        {
            // The lambda keeps this iteration's colour until Render runs it.
            var colour = col;
            // Borders sum to 70 px of 128 (93 canvas units), so buttons down to ~100 units tall keep a centre row.
            list.Add(new SpriteDef($"UI_Button_{name}", 192, 128, c => Ui.Button(c, new SKRect(4, 3, 188, 125), colour, 24, 5, 30, 40)) { Border = [34, 40, 34, 30] });
            // Has no Border, so its index entry carries no nine-slice data, unlike the rectangular
            // button of the same colour.
            list.Add(new SpriteDef($"UI_RoundButton_{name}", 144, 152, c => Ui.RoundButton(c, 72, 68, 62, colour, 5)));
        }
        foreach (var icon in Ui.IconNames)
        {
            var nm = icon;
            // The file is named after the icon, so a new name in Ui.IconNames adds a sprite here
            // without further code.
            list.Add(new SpriteDef("Icon_" + icon, 112, 112, c => Ui.Icon(c, nm, 112)));
        }
        // The two slots share size and drawing routine, so swapping empty for full does not move
        // or resize the star.
        list.Add(new SpriteDef("UI_StarSlot_Empty", 96, 96, c => Ui.Icon(c, "StarEmpty", 96)));
        list.Add(new SpriteDef("UI_StarSlot_Full", 96, 96, c => Ui.Icon(c, "Star", 96)));
        list.Add(new SpriteDef("UI_Dot", 48, 48, c => { Shape(c, Circle(24, 24, 18), Coral, 5); c.DrawCircle(24, 24, 18, Stroke(3, SKColors.White)); Highlight(c, 19, 17, 5, 3); }));
        // Inset 4 plus radius 40 gives the border of 44, so the round corners lie wholly in the
        // fixed parts. Of the 96 rows, 8 are left to stretch.
        list.Add(new SpriteDef("UI_Toast", 128, 96, c => c.DrawRoundRect(new SKRect(4, 4, 124, 92), 40, 40, Fill(Ink.WithAlpha(225)))) { Border = [44, 44, 44, 44] });
        // UI_Bar_Fill below uses the same canvas, rectangle, radius and borders, so the fill lies
        // exactly over this back when both get the same size. Change them together.
        list.Add(new SpriteDef("UI_Bar_Back", 96, 48, c => Shape(c, RRect(new SKRect(4, 6, 92, 42), 18), new SKColor(0xEA, 0xDC, 0xCC), 5)) { Border = [24, 22, 24, 22] });
        list.Add(new SpriteDef("UI_Bar_Fill", 96, 48, c =>
        {
            var r = new SKRect(4, 6, 92, 42);
            Shape(c, RRect(r, 18), Vertical(r, Lighten(HotPink, 0.3f), HotPink), 5);
            c.DrawRoundRect(new SKRect(14, 12, 82, 20), 4, 4, Fill(SKColors.White.WithAlpha(120)));
        }) { Border = [24, 22, 24, 22] });
        list.Add(new SpriteDef("UI_Slider_Handle", 80, 80, c => { Shape(c, Circle(40, 40, 30), Ball(new SKPoint(40, 40), 30, Cream, Paper), 5); c.DrawCircle(40, 40, 12, Fill(HotPink)); }));
        // The 44 px corners fit within the 48 px borders, leaving a 32 px centre to stretch in
        // both directions.
        list.Add(new SpriteDef("UI_LockOverlay", 128, 128, c => c.DrawRoundRect(new SKRect(0, 0, 128, 128), 44, 44, Fill(Ink.WithAlpha(150)))) { Border = [48, 48, 48, 48] });
        // Plain opaque white to the edges, without outline or border, so it can be stretched to
        // any size unchanged.
        list.Add(new SpriteDef("UI_White", 8, 8, c => c.Clear(SKColors.White)));
        for (int i = 1; i <= 4; i++)
        {
            // Copied for the same reason as the look above: the lambda runs when i is already 5.
            int level = i;
            list.Add(new SpriteDef($"Sticker_{i}", 220, 220, c => Ui.Sticker(c, 220, level)));
        }
        list.Add(new SpriteDef("Result_Cup", 400, 300, c => Scenes.Cup(c, 200, 170, 2.1f, Pink)));
        list.Add(new SpriteDef("CutScene_Burst", 720, 720, c =>
        {
            for (int i = 0; i < 24; i++)
            {
                // Each wedge reaches 520 px from the centre. The canvas corners are about 509 px
                // away and the wedge's straight outer edge is nowhere nearer than about 515, so
                // the corners are filled too.
                var p = new SKPath(); p.MoveTo(360, 360);
                // One wedge's end angle is the next one's start angle, 15 degrees on, so they meet
                // without gaps. The count of 24 is even, so the alternating colours also differ
                // where the last wedge meets the first.
                double a0 = Math.PI * 2 * i / 24, a1 = Math.PI * 2 * (i + 1) / 24;
                p.LineTo(360 + (float)Math.Cos(a0) * 520, 360 + (float)Math.Sin(a0) * 520);
                p.LineTo(360 + (float)Math.Cos(a1) * 520, 360 + (float)Math.Sin(a1) * 520);
                p.Close();
                c.DrawPath(p, Fill(i % 2 == 0 ? new SKColor(0xFF, 0xC8, 0xD8) : new SKColor(0xFF, 0xE8, 0xEE)));
            }
            // Painted over the wedges to hide the point where they meet; it fades to nothing at
            // radius 300.
            using var glow = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(360, 360), 300, [SKColors.White, SKColors.White.WithAlpha(0)], SKShaderTileMode.Clamp) };
            c.DrawCircle(360, 360, 300, glow);
        }));

        // ---- screens
        list.Add(new SpriteDef("Logo", 640, 300, c => Scenes.Logo(c, 640, 300)));
        // The four full-height pictures after the logo share this size, which the index gives as
        // 960 x 1707 reference units.
        list.Add(new SpriteDef("Splash", 720, 1280, c => Scenes.Splash(c, new SKRect(0, 0, 720, 1280))));
        list.Add(new SpriteDef("BG_Home", 720, 1280, c => Scenes.HomeBackground(c, new SKRect(0, 0, 720, 1280))));
        list.Add(new SpriteDef("BG_Game", 720, 1280, c => Scenes.GameBackground(c, new SKRect(0, 0, 720, 1280))));
        list.Add(new SpriteDef("BG_Paper", 720, 1280, c => Scenes.PaperBackground(c, new SKRect(0, 0, 720, 1280))));
        foreach (var song in Data.SongCatalog.Songs)
        {
            var sg = song;
            // The song record itself supplies the file names through Panel and Picture, so two
            // songs naming the same picture would stop Write as duplicates.
            list.Add(new SpriteDef(song.Panel, 528, 690, c => Scenes.SongPanel(c, 528, 690, sg.Id)));
            // Takes the number after the first underscore: "Bibo_7" gives 7. ToArray makes this
            // happen now, so a name without a number there throws while the list is built, before
            // any file is written.
            var looks = song.Looks.Select(l => int.Parse(l.Split('_')[1])).ToArray();
            list.Add(new SpriteDef(song.Picture, 200, 200, c => Scenes.SongCupPicture(c, 200, sg.Id, looks)));
        }
        // The window's and the desktop entry's icon: the cone with a Bibo on a pink tile.
        list.Add(new SpriteDef("App_Icon", 256, 256, c =>
        {
            // The 8 px margin leaves room around the tile for its outline. The figures follow in
            // back-to-front order, with the Bibo last and so in front of the cone.
            var tile = new SKRect(8, 8, 248, 248);
            Shape(c, RRect(tile, 56), Vertical(tile, Lighten(HotPink, 0.35f), HotPink), 6);
            Scenes.Twinkles(c, new SKRect(24, 20, 232, 90), 4, 11, 9);
            Characters.Coney(c, 128, 124, 0.6f, Pose.Happy);
            Characters.Bibo(c, 128, 96, 0.95f, 1, Pose.Happy);
        }));
        list.Add(new SpriteDef("Story_Locked", 640, 480, c => Scenes.LockedPage(c, 640, 480)));
        list.Add(new SpriteDef("Letter_Header", 600, 240, c => Scenes.LetterHeader(c, 600, 240)));
        // The 100 px ends stay fixed and the middle 160 px stretch, so a longer ribbon keeps the
        // shape of its ends.
        list.Add(new SpriteDef("UI_Ribbon", 360, 112, c => Scenes.Ribbon(c, 360, 112)) { Border = [100, 30, 100, 30] });
        list.Add(new SpriteDef("Popup_Bibo", 256, 256, c =>
        {
            Shadow(c, 128, 226, 76, 12);
            Characters.Bibo(c, 128, 140, 1.9f, 1, Pose.Happy);
            Shape(c, Heart(196, 70, 26), Ball(new SKPoint(196, 70), 26, HotPink, Darken(HotPink, 0.2f)), 5);
            Scenes.Twinkles(c, new SKRect(20, 10, 236, 90), 5, 17, 10);
        }));
        for (int p = 1; p <= 12; p++)
        {
            // Keeps the page number for the lambda, as p has reached 13 by the time it runs. The
            // name pads it to two digits, Story_01 to Story_12, which also keeps the pages in
            // order in the sorted index.
            int page = p;
            list.Add(new SpriteDef($"Story_{p:00}", 640, 480, c => Scenes.StoryPage(c, 640, 480, page)));
        }
        return list;
    }

    /// <summary>
    /// Works in the order check, pictures, index. A failed drawing throws out of the parallel loop,
    /// so the index is not rewritten then, though some PNG files may already be.
    /// </summary>
    public static void Write(ToolContext ctx)
    {
        var all = All();
        // Must come before the rendering: two equal names would write the same PNG, possibly at
        // the same moment, and the later index entry would replace the earlier one.
        var dup = all.GroupBy(s => s.Name).FirstOrDefault(g => g.Count() > 1);
        if (dup != null) throw new ToolException("two sprites named " + dup.Key);
        long bytes = 0;
        var info = new JsonObject();
        // At most four sprites are drawn at once. Each gets its own surface in Render and its own
        // file, so the byte total is the one variable the workers share, hence the
        // Interlocked.Add.
        Parallel.ForEach(all, new ParallelOptions { MaxDegreeOfParallelism = 4 }, def =>
        {
            var png = Render(def);
            ToolContext.WriteBytes(ctx.ContentPath("Sprite", def.Name + ".png"), png);
            Interlocked.Add(ref bytes, png.Length);
        });
        // Runs on one thread after the drawing, since JsonObject is not made for concurrent
        // writes. Ordinal order makes the file independent of the machine's culture and of the
        // order in All.
        foreach (var def in all.OrderBy(d => d.Name, StringComparer.Ordinal))
        {
            var o = new JsonObject
            {
                ["width"] = def.Width,
                ["height"] = def.Height,
                ["pivot"] = new JsonArray(def.Pivot.X, def.Pivot.Y),
            };
            // An entry gets either pixelsPerUnit or referenceSize, never both. Sizes are rounded
            // to whole units: 112 px / 0.75 = 149.33 becomes 149.
            if (def.PixelsPerUnit is int ppu) o["pixelsPerUnit"] = ppu;
            else o["referenceSize"] = new JsonArray((int)Math.Round(def.Width / UiPixelsPerReferenceUnit), (int)Math.Round(def.Height / UiPixelsPerReferenceUnit));
            // Needs at least four numbers; a shorter array throws here. Sprites without borders
            // get no key at all.
            if (def.Border is { } b) o["border"] = new JsonArray(b[0], b[1], b[2], b[3]);
            info[def.Name] = o;
        }
        var root = new JsonObject
        {
            ["about"] = "Per sprite: pixel size; pivot normalised from the bottom left; pixelsPerUnit for world sprites; " +
                        "referenceSize in 1080x1920 canvas units for UI sprites; border = nine-slice left, bottom, right, top in pixels.",
            ["sprites"] = info,
        };
        // Indented JSON can use the platform's line ending, so it is brought to '\n' to give the
        // same bytes on Windows and elsewhere.
        string json = root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }).Replace("\r\n", "\n") + "\n";
        ToolContext.WriteText(ctx.ContentPath("Sprite", "SpriteInfo.json"), json);
        // Integer division, so the size is rounded down to whole KB.
        Console.WriteLine($"  {all.Count} sprites, {bytes / 1024} KB of PNG");
    }

    /// <summary>
    /// Draws one sprite on a surface of its own and returns the PNG bytes. It touches no shared
    /// state itself, which lets Write call it from several threads.
    /// </summary>
    public static byte[] Render(SpriteDef def)
    {
        var infoImg = new SKImageInfo(def.Width, def.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(infoImg);
        var c = surface.Canvas;
        // Whatever the callback leaves unpainted stays transparent in the PNG.
        c.Clear(SKColors.Transparent);
        def.Draw(c);
        c.Flush();
        using var img = surface.Snapshot();
        using var data = img.Encode(SKEncodedImageFormat.Png, 100);
        // Copies the bytes into a managed array, because the native buffer is released when data
        // is disposed on return.
        return data.ToArray();
    }
}
