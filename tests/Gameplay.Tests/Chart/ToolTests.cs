/*
 * Exercises the two tool scenes, chart export and table printing. The export tests either attach
 * an AudioFrequencyAnalyzer by hand or load its scene with command-line arguments, and read
 * KeyNote/KeyNote.txt once the exporter is gone. The last test steps the test scene through the
 * common table by key presses and reads the log.
 */
using Gumbop;
using Gumbop.Engine;

namespace Gameplay.Tests.Chart;

public class ToolTests
{
    [Fact]
    public void TheExportSceneWritesTheSortedChartAndRefusesWithoutAClip()
    {
        using var g = new Game(TestSongs.FourNotes());
        string outDir = Path.Combine(g.Dir.Path, "export");
        // The entries are out of time order, and the expected text lists them by time: 0.125, 2.5,
        // 61.25. Whole numbers lose their decimals, so 1.0 is written as 1.
        var notes = new NoteAsset("Mixed", new[] { new AssetNote(4, 2.5, 1.0), new AssetNote(11, 61.25, 0.5), new AssetNote(0, 0.125, 0.25) });
        AudioFrequencyAnalyzer exporter = null!;
        g.Do(() =>
        {
            exporter = new GameObject("Exporter").AddComponent<AudioFrequencyAnalyzer>();
            exporter.audioClip = TestSongs.Silence(1);
            exporter.songItem = notes;
            exporter.outputDirectory = outDir;
        });
        g.Frame();
        // The text is compared only after the exporter has been destroyed and a frame has run, so
        // that the file is closed by then.
        g.Do(() => Gumbop.Engine.Object.Destroy(exporter.gameObject));
        g.Frame();
        string path = Path.Combine(outDir, "KeyNote", "KeyNote.txt");
        Assert.Equal("0,0.125,0.25\n4,2.5,1\n11,61.25,0.5\n", File.ReadAllText(path));

        // Without this delete the file of the first exporter would still be there, and its absence
        // could not show that the second one wrote nothing.
        File.Delete(path);
        g.Do(() =>
        {
            var e = new GameObject("Exporter2").AddComponent<AudioFrequencyAnalyzer>();
            e.songItem = notes;
            e.outputDirectory = outDir;
        });
        g.Frame();
        Assert.False(File.Exists(path));
        Assert.Contains(g.Log.LinesOf(LogType.Error), l => l.Contains("no audio clip"));
    }

    [Fact]
    public void TheExportSceneExportsAShippedSongWhoseMusicLoadsOnFirstUse()
    {
        // The shipped songs load their music only when first asked for; the scene must ask.
        using var g = new Game();
        string outDir = Path.Combine(g.Dir.Path, "export");
        // The arguments are static and outlive this game, so the finally block puts them back even
        // when loading the scene throws.
        var saved = Application.CommandLineArgs;
        try
        {
            Application.CommandLineArgs = ["--song", "0", "--out", outDir];
            g.Host.LoadScene(GameEntry.ChartExportSceneIndex);
            g.Frames(2);
            // Leaving the scene closes the file.
            g.Host.LoadScene(GameEntry.TestSceneIndex);
            g.Frames(2);
        }
        finally { Application.CommandLineArgs = saved; }
        Assert.DoesNotContain(g.Log.LinesOf(LogType.Error), l => l.Contains("AudioFrequencyAnalyzer"));
        var lines = File.ReadAllLines(Path.Combine(outDir, "KeyNote", "KeyNote.txt"));
        int expected = 0;
        g.Do(() => expected = SoundManager.Instance.settingData.Song(0).songItem!.Notes.Count);
        Assert.Equal(expected, lines.Length);
    }

    [Fact]
    public void TheTestScenePrintsTheNextCommonValuePerPressAndSaysWhenThereIsNone()
    {
        using var g = new Game(TestSongs.FourNotes());
        g.Host.LoadScene(GameEntry.TestSceneIndex);
        g.Frames(2);
        int rows = TableLoader.Common.data.Count;
        // One press more than there are rows runs past the end of the table. With 5 rows, idx ends
        // at 6 and the error names row 6, so the index advances even on the failing press.
        for (int i = 1; i <= rows + 1; i++) { g.Host.PressKey(KeyCode.A); g.Frame(); }
        var scene = Gumbop.Engine.Object.FindObjectsOfType<TestScene>().Single();
        Assert.Equal(rows + 1, scene.idx);
        Assert.Contains(g.Log.Lines, l => l == TableLoader.Common.GetData(1).Value.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Contains(g.Log.LinesOf(LogType.Error), l => l.Contains($"no row {rows + 1}"));
    }
}
