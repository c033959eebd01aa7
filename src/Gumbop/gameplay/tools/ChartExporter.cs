using Gumbop.Engine;
using System.Text;

namespace Gumbop;

/// <summary>
/// Writes a song's note asset as a chart text ("KeyNote/KeyNote.txt" under a chosen folder, or
/// one file per song), the format <see cref="ChartText.Read"/> loads back.
/// </summary>
public static class ChartExporter
{
    public const string FolderName = "KeyNote";
    public const string FileName = "KeyNote.txt";

    /// <summary>Writes the chart of <paramref name="asset"/> to <paramref name="path"/>, replacing it; returns the note count.</summary>
    public static int Export(NoteAsset asset, string path)
    {
        string text = ChartText.Write(asset.Notes);
        // Write beside the target and rename, so a failed export never leaves half a chart.
        string tmp = path + ".tmp";
        File.WriteAllText(tmp, text, new UTF8Encoding(false));
        File.Move(tmp, path, overwrite: true);
        return asset.Notes.Count;
    }

    /// <summary>The exporter's fixed output layout: OUTDIR/KeyNote/KeyNote.txt (folder created).</summary>
    public static string DefaultOutput(string outDir)
    {
        string dir = Path.Combine(outDir, FolderName);
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, FileName);
    }
}
