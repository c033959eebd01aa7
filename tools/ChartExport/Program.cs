/*
 * Turns MIDI songs into chart text files, either one song into a given folder or the whole song
 * folder of a repository. Main picks the mode and turns expected file errors into exit codes, and
 * ExportAll repeats the same load and export steps for each song. Exit code 0 means success, 1 a
 * failure and 2 wrong usage.
 */
using Gumbop;

namespace Gumbop.Tools.ChartExport;

/// <summary>
/// Exports chart texts from the songs' MIDI note assets.
///   ChartExport SONG.mid OUTDIR    writes OUTDIR/KeyNote/KeyNote.txt
///   ChartExport --all [ROOT]       writes content/KeyNote/NAME.txt for every content/Songs/NAME.mid
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        try
        {
            // Must come before the two-argument check, since "--all ROOT" also has two arguments
            // and would be taken for a song and a folder.
            if (args.Length >= 1 && args[0] == "--all")
                return ExportAll(args.Length >= 2 ? args[1] : FindRepoRoot());
            if (args.Length == 2)
            {
                var asset = NoteAsset.FromFile(args[0]);
                string outPath = ChartExporter.DefaultOutput(args[1]);
                int n = ChartExporter.Export(asset, outPath);
                Console.WriteLine($"{args[0]}: {n} notes -> {outPath}");
                return 0;
            }
            Console.Error.WriteLine("usage: ChartExport SONG.mid OUTDIR | ChartExport --all [REPO_ROOT]");
            return 2;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
    }

    private static int ExportAll(string root)
    {
        string songs = Path.Combine(root, "content", "Songs");
        string outDir = Path.Combine(root, "content", ChartExporter.FolderName);
        // Checked before the output folder is created, so a wrong root does not gain an empty one.
        if (!Directory.Exists(songs))
        {
            Console.Error.WriteLine($"error: no song folder {songs}");
            return 1;
        }
        Directory.CreateDirectory(outDir);
        // GetFiles promises no order; the ordinal sort keeps the log the same between machines and
        // cultures.
        var files = Directory.GetFiles(songs, "*.mid").Order(StringComparer.Ordinal).ToList();
        foreach (var mid in files)
        {
            string outPath = Path.Combine(outDir, Path.GetFileNameWithoutExtension(mid) + ".txt");
            // An exception here ends the loop and goes up to Main; charts already exported stay on
            // disk and the closing count is not printed.
            int n = ChartExporter.Export(NoteAsset.FromFile(mid), outPath);
            Console.WriteLine($"{Path.GetFileName(mid)}: {n} notes -> {Path.GetRelativePath(root, outPath)}");
        }
        Console.WriteLine($"{files.Count} charts written to {outDir}");
        return 0;
    }

    private static string FindRepoRoot()
    {
        // The current directory and its parents win over the program's own location, so a run
        // inside another checkout exports that checkout.
        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
        {
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Gumbop.slnx"))) return d.FullName;
        }
        // With no marker file found, ExportAll still gets a path and reports the missing song
        // folder itself.
        return Environment.CurrentDirectory;
    }
}
