/*
 * Finds the repository by walking up from the test binaries to the folder that holds Gumbop.slnx,
 * and maps resource paths without extension to files in its content folder. The search runs when
 * the class is first used, so a failed search surfaces in whichever test touches it first.
 */
namespace Content.Tests;

/// <summary>Finds the repository's content folder and resolves resource paths to files in it.</summary>
public static class ContentFiles
{
    /// <summary>
    /// Static fields are initialised in the order written, so this must stay above Root, which is
    /// built from it.
    /// </summary>
    public static readonly string RepoRoot = FindRoot();
    public static readonly string Root = Path.Combine(RepoRoot, "content");

    private static string FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Gumbop.slnx"))) return d.FullName;
        throw new InvalidOperationException("no Gumbop.slnx above " + AppContext.BaseDirectory);
    }

    /// <summary>The file behind a resource path ("Sprite/Name" → content/Sprite/Name.png), or null.</summary>
    public static string? Resolve(string resourcePath)
    {
        string full = Path.Combine(Root, resourcePath.Replace('/', Path.DirectorySeparatorChar));
        string? dir = Path.GetDirectoryName(full);
        if (dir is null || !Directory.Exists(dir)) return null;
        string stem = Path.GetFileName(full);
        // Names are compared by exact case and without their last extension, so a path that
        // already includes one, such as "Sprite/Logo.png", finds nothing. If several files share
        // the stem, the first in ordinal order wins: x.ogg comes before x.wav.
        return Directory.GetFiles(dir)
            .Where(f => Path.GetFileNameWithoutExtension(f) == stem && !f.EndsWith(".tmp"))
            .OrderBy(f => f, StringComparer.Ordinal)
            .FirstOrDefault();
    }

    public static string ReadTable(string name) => File.ReadAllText(Resolve("Table/" + name) ?? throw new FileNotFoundException("Table/" + name));
}
