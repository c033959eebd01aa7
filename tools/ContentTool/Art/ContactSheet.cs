/*
 * Builds one review picture from the sprites that SpriteMaker.All lists. Write looks up each
 * name's PNG in the content folder, draws it scaled over a checkerboard in a twelve-column grid,
 * then shrinks the whole page by half and saves it as PNG. It reads finished files and draws no
 * sprite itself, so the sprites have to be written first.
 */
using SkiaSharp;
using static Gumbop.Tools.Content.Art.Paint;

namespace Gumbop.Tools.Content.Art;

/// <summary>docs/content-sheet.png: every sprite on one page with its name, for review.</summary>
public static class ContactSheet
{
    public static void Write(ToolContext ctx)
    {
        var defs = SpriteMaker.All();
        const int cell = 150, label = 22, cols = 12;
        // Rounds up, so a part-filled last row still gets its height: 25 sprites give 36 / 12 = 3
        // rows.
        int rows = (defs.Count + cols - 1) / cols;
        var info = new SKImageInfo(cols * cell, rows * (cell + label));
        using var surface = SKSurface.Create(info);
        var c = surface.Canvas;
        c.Clear(new SKColor(0xF4, 0xEE, 0xE8));
        using var font = new SKFont(Heavy, 12);
        for (int i = 0; i < defs.Count; i++)
        {
            var d = defs[i];
            string path = Path.Combine(ctx.Content, "Sprite", d.Name + ".png");
            // A missing PNG leaves bmp null; the cell still shows its checks and name, so the gap
            // can be seen on the page.
            using var bmp = File.Exists(path) ? SKBitmap.Decode(path) : null;
            float x = i % cols * cell, y = i / cols * (cell + label);
            // Checks behind, so transparency shows.
            for (int k = 0; k < 10; k++)
                for (int j = 0; j < 10; j++)
                    if ((k + j) % 2 == 0) c.DrawRect(x + 5 + k * 14, y + 5 + j * 14, 14, 14, Fill(new SKColor(0xE6, 0xDE, 0xD6)));
            if (bmp != null)
            {
                // Fits the longer side to the 140-pixel checkerboard and keeps the proportions: a
                // 280x70 sprite gets 0.5 and is drawn 140x35, centred.
                float sc = Math.Min(140f / bmp.Width, 140f / bmp.Height);
                float w = bmp.Width * sc, h = bmp.Height * sc;
                using var img = SKImage.FromBitmap(bmp);
                c.DrawImage(img, new SKRect(x + 5 + (140 - w) / 2, y + 5 + (140 - h) / 2, x + 5 + (140 + w) / 2, y + 5 + (140 + h) / 2), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
            }
            c.DrawText(d.Name, x + 5, y + cell + 12, SKTextAlign.Left, font, Fill(Ink));
        }
        using var snap = surface.Snapshot();
        // Half size keeps the committed page small.
        var small = new SKImageInfo(info.Width / 2, info.Height / 2);
        using var half = SKSurface.Create(small);
        half.Canvas.DrawImage(snap, new SKRect(0, 0, small.Width, small.Height), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
        using var outImg = half.Snapshot();
        using var data = outImg.Encode(SKEncodedImageFormat.Png, 100);
        string outPath = Path.Combine(ctx.Root, "docs", "content-sheet.png");
        Directory.CreateDirectory(Path.GetDirectoryName(outPath)!);
        ToolContext.WriteBytes(outPath, data.ToArray());
        Console.WriteLine($"  {defs.Count} sprites -> docs/content-sheet.png ({data.Size / 1024} KB)");
    }
}
