using Gumbop.Engine;
namespace Gumbop;

/// <summary>
/// Developer scene component: when the scene starts, writes the note asset's chart as text
/// (KeyNote/KeyNote.txt under <see cref="outputDirectory"/>) for keeping, inspecting or editing.
/// The command-line form is tools/ChartExport.
/// </summary>
public class AudioFrequencyAnalyzer : MonoBehaviour
{
    public AudioClip? audioClip;
    public NoteAsset? songItem;
    // Analysis settings of the developer scene; the export does not read them.
    public AudioSource? audioSource;
    public float threshold = 0.2f;
    public float analysisDuration = 1f;
    public Transform[] imageTest = Array.Empty<Transform>();

    /// <summary>Folder that receives KeyNote/KeyNote.txt; a developer setting (defaults to the data folder).</summary>
    public string outputDirectory = "";

    private StreamWriter? writer;

    public string OutputPath => Path.Combine(string.IsNullOrWhiteSpace(outputDirectory) ? Application.persistentDataPath : outputDirectory,
        ChartExporter.FolderName, ChartExporter.FileName);

    protected override void Start()
    {
        if (audioClip == null)
        {
            Debug.LogError("AudioFrequencyAnalyzer: no audio clip set; nothing exported");
            return;
        }
        if (songItem == null)
        {
            Debug.LogError("AudioFrequencyAnalyzer: no note asset set; nothing exported");
            return;
        }
        string path = OutputPath;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        writer = new StreamWriter(path, false, new System.Text.UTF8Encoding(false)) { NewLine = "\n" };
        foreach (var n in songItem.Notes.OrderBy(n => n.StartTime))
            writer.WriteLine(ChartText.FormatLine(n.PitchClass, n.StartTime, n.Length));
        Debug.Log($"AudioFrequencyAnalyzer: {songItem.Notes.Count} notes of {songItem.Name} -> {path}");
    }

    protected override void OnDestroy()
    {
        writer?.Dispose();
        writer = null;
    }
}
