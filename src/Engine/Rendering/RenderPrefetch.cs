namespace Gumbop.Engine.Rendering;

/// <summary>
/// Lets the game ask the window backend to get pictures and fonts ready before they are first
/// drawn: decoding, mipmaps and glyph rasterising run on worker threads, so the frame that first
/// draws one only uploads it. Asking is optional and cheap; without a window (headless, tests)
/// nothing is installed and requests are ignored.
/// </summary>
public static class RenderPrefetch
{
    /// <summary>The backend's side: both calls return at once and must be safe from any thread.</summary>
    public interface IBackend
    {
        void Picture(string file);
        void Font(FontAsset font);
    }

    private static volatile IBackend? backend;

    public static void Install(IBackend? b) => backend = b;

    public static bool Enabled => backend != null;

    /// <summary>Resource paths of pictures ("Sprite/BG_Home"); paths with no file are skipped.</summary>
    public static void Pictures(IEnumerable<string> resourcePaths)
    {
        var b = backend;
        if (b == null) return;
        foreach (var path in resourcePaths)
        {
            var file = Resources.FindFile(path, Resources.ImageExtensions);
            if (file != null) b.Picture(file);
        }
    }

    /// <summary>Fonts by name; reading the font file happens on a worker too.</summary>
    public static void Fonts(params string[] names)
    {
        var b = backend;
        if (b == null) return;
        Task.Run(() =>
        {
            foreach (var name in names)
                if (FontRegistry.Load(name) is { } font) b.Font(font);
        });
    }
}
