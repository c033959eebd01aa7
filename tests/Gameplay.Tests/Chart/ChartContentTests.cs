/*
 * Guards the committed chart texts against drifting from the MIDI files: for each song it converts
 * the .mid again, compares the text with the file of the same name, then reads that file back.
 */
using Gumbop;

namespace Gameplay.Tests.Chart;

/// <summary>The chart texts in content/KeyNote are what ChartExport makes of the songs' MIDI today.</summary>
public class ChartContentTests
{
    public static TheoryData<string> Songs()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(Path.Combine(TestData.RepoRoot, "content", "Songs"), "*.mid").Order(StringComparer.Ordinal))
            data.Add(Path.GetFileNameWithoutExtension(f));
        return data;
    }

    [Theory]
    [MemberData(nameof(Songs))]
    public void CommittedChartMatchesTheSongsMelody(string song)
    {
        var asset = NoteAsset.FromFile(Path.Combine(TestData.RepoRoot, "content", "Songs", song + ".mid"));
        string committed = File.ReadAllText(Path.Combine(TestData.RepoRoot, "content", "KeyNote", song + ".txt"));
        // The match is exact, line endings included.
        Assert.True(ChartText.Write(asset.Notes) == committed, $"content/KeyNote/{song}.txt is stale: run dotnet run --project tools/ChartExport -- --all");
        var notes = new List<NoteData>();
        ChartText.Read(committed, KeyNoteManager.stdLatency - KeyNoteManager.CountIn, notes, "KeyNote/" + song);
        // Reading stops at the first empty line, so equal counts show nothing was cut off.
        Assert.Equal(asset.Notes.Count, notes.Count);
    }
}
