using System.Diagnostics;

namespace Gumbop.Tools.Content;

/// <summary>
/// Regenerates the game's authored content from code:
///   ContentTool all        everything below, in order
///   ContentTool tables     content/Table/SongListData.csv and content/SettingData.json (the "SettingData" resource)
///   ContentTool songs      content/Songs/*.mid (the arrangements)
///   ContentTool audio      content/Sound/bgm/*.ogg rendered from the MIDI (needs FluidR3 and oggenc)
///   ContentTool sfx        content/Sound/sfx/*.ogg
///   ContentTool sprites    content/Sprite/*.png and SpriteInfo.json
///   ContentTool sheet      docs/content-sheet.png, a contact sheet of every sprite
/// Options: --root DIR (repository root; found from the working folder by default),
///          --soundfont FILE (default /usr/share/sounds/sf2/FluidR3_GM.sf2).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var rest = new List<string>();
        string? root = null;
        string soundFont = "/usr/share/sounds/sf2/FluidR3_GM.sf2";
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--root" && i + 1 < args.Length) root = args[++i];
            else if (args[i] == "--soundfont" && i + 1 < args.Length) soundFont = args[++i];
            else rest.Add(args[i]);
        }
        root ??= FindRepoRoot();
        if (root is null)
        {
            Console.Error.WriteLine("error: no repository root (Gumbop.slnx) above the working folder; pass --root");
            return 2;
        }
        var ctx = new ToolContext(root, soundFont);
        Art.Paint.FontPath = Path.Combine(ctx.Content, "Fonts", "NotoSansCJK-Bold.otf");
        string cmd = rest.Count > 0 ? rest[0] : "";
        var steps = cmd switch
        {
            "all" => new[] { "tables", "songs", "audio", "sfx", "sprites", "sheet" },
            "tables" or "songs" or "audio" or "sfx" or "sprites" or "sheet" => new[] { cmd },
            _ => Array.Empty<string>(),
        };
        if (steps.Length == 0)
        {
            Console.Error.WriteLine("usage: ContentTool all|tables|songs|audio|sfx|sprites|sheet [--root DIR] [--soundfont FILE]");
            return 2;
        }
        try
        {
            foreach (var step in steps)
            {
                var sw = Stopwatch.StartNew();
                switch (step)
                {
                    case "tables": Data.TableWriter.Write(ctx); break;
                    case "songs": Music.SongWriter.Write(ctx); break;
                    case "audio": Audio.MusicRenderer.Render(ctx); break;
                    case "sfx": Audio.SfxMaker.Write(ctx); break;
                    case "sprites": Art.SpriteMaker.Write(ctx); break;
                    case "sheet": Art.ContactSheet.Write(ctx); break;
                }
                Console.WriteLine($"[{step}] done in {sw.Elapsed.TotalSeconds:0.0} s");
            }
            return 0;
        }
        catch (ToolException e)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
    }

    private static string? FindRepoRoot()
    {
        for (var d = new DirectoryInfo(Environment.CurrentDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Gumbop.slnx"))) return d.FullName;
        return null;
    }
}

/// <summary>An expected failure (missing input or tool) reported without a stack trace.</summary>
public sealed class ToolException(string message) : Exception(message);

public sealed class ToolContext(string root, string soundFont)
{
    public string Root { get; } = root;
    public string SoundFont { get; } = soundFont;
    public string Content => Path.Combine(Root, "content");

    public string ContentPath(params string[] parts)
    {
        string p = Path.Combine([Content, .. parts]);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        return p;
    }

    /// <summary>Writes a text with LF line ends and no byte-order mark, only when it changed.</summary>
    public static void WriteText(string path, string text)
    {
        var bytes = new System.Text.UTF8Encoding(false).GetBytes(text);
        WriteBytes(path, bytes);
    }

    public static void WriteBytes(string path, byte[] bytes)
    {
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return;
        string tmp = path + ".tmp";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, path, overwrite: true);
    }
}
