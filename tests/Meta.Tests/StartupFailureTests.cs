/*
 * Breaks one table file in a temporary copy of the content, starts the game on that copy and
 * checks how the failure reaches the player. Breaks supplies a table, a kind of damage and the
 * place expected in the message; Break turns the kind into an edit of the file's lines, which
 * BrokenContent applies while it builds the folder. The game is then pointed at that folder, and
 * the test follows the result from the error screen through the log to a click on quit.
 * BrokenContent is declared before the game, so the game is disposed first and its folder is
 * removed after it.
 */
using Gumbop;
using Gumbop.Engine;
using Gumbop.Engine.UI;

namespace Meta.Tests;

/// <summary>Start-up over a copy of the content whose one table file is broken.</summary>
public class StartupFailureTests
{
    /// <summary>The shipped content with its tables copied (the rest linked), so a test can break one.</summary>
    private sealed class BrokenContent : IDisposable
    {
        /// <summary>
        /// A fresh GUID per instance keeps the theory's cases from meeting each other's leftovers,
        /// even when a clean-up failed.
        /// </summary>
        public readonly string Root = Path.Combine(Path.GetTempPath(), "gumbop-broken-content", Guid.NewGuid().ToString("N"));

        /// <summary>
        /// The edit gets the table's lines without their '\n' and returns the lines to write, or
        /// null to have the file deleted.
        /// </summary>
        public BrokenContent(string table, Func<string[], string[]?> edit)
        {
            var shipped = Path.Combine(MetaHost.RepoRoot, "content");
            Directory.CreateDirectory(Root);
            foreach (var entry in Directory.EnumerateFileSystemEntries(shipped))
            {
                var name = Path.GetFileName(entry);
                // Table must not be linked: writing or deleting through a directory link would
                // change the shipped tables themselves.
                if (name == "Table") continue;
                var link = Path.Combine(Root, name);
                // Windows tells directory links from file links, so the kind has to match the
                // entry.
                if (Directory.Exists(entry)) Directory.CreateSymbolicLink(link, entry);
                else File.CreateSymbolicLink(link, entry);
            }
            var tables = Directory.CreateDirectory(Path.Combine(Root, "Table")).FullName;
            foreach (var file in Directory.GetFiles(Path.Combine(shipped, "Table")))
                File.Copy(file, Path.Combine(tables, Path.GetFileName(file)));
            var path = Path.Combine(tables, table + ".csv");
            var lines = edit(File.ReadAllText(path).Split('\n'));
            if (lines == null) File.Delete(path);
            else File.WriteAllText(path, string.Join('\n', lines));
        }

        public void Dispose()
        {
            // A recursive delete removes the links and leaves what they point to, so the shipped
            // content survives.
            try { Directory.Delete(Root, true); } catch { /* best effort */ }
        }
    }

    private static string[] Edit(string[] lines, int index, Func<string, string> change)
    {
        lines[index] = change(lines[index]);
        return lines;
    }

    public static TheoryData<string, string, string> Breaks => new()
    {
        // table, the way it is broken, the place the screen must name
        { "CommonData", "bad number", "Table/CommonData, line 4, column 3 (Value)" },
        { "CommonData", "missing cell", "Table/CommonData, line 3, column 3 (Value)" },
        { "LocalizationData", "unclosed quote", "Table/LocalizationData, line 6, column 4 (EN)" },
        { "SongListData", "duplicate Id", "Table/SongListData, line 5, column 1 (Id)" },
        { "SongListData", "missing cell", "Table/SongListData, line 6, column 10 (Sprite_MusicSelect)" },
        { "SongListData", "missing file", "Table/SongListData: the table file is missing" },
    };

    private static string[]? Break(string how, string[] lines) => how switch
    {
        "bad number" => Edit(lines, 3, l => l[..l.LastIndexOf(',')] + ",x"),
        "missing cell" => Edit(lines, lines[0].StartsWith("Id,StringId,Value") ? 2 : 5, l => l[..l.LastIndexOf(',')]),
        "unclosed quote" => Edit(lines, 5, l =>
        {
            // Index 3 is column 4. The quote opened there has no partner, so the cell has no end.
            var cells = l.Split(',');
            cells[3] = "\"" + cells[3];
            return string.Join(',', cells);
        }),
        "duplicate Id" => Edit(lines, 4, l => lines[3][..lines[3].IndexOf(',')] + l[l.IndexOf(',')..]),
        "missing file" => null,
        _ => throw new ArgumentException(how),
    };

    [Theory]
    [MemberData(nameof(Breaks))]
    public void ABrokenTableShowsItsPlaceOnAnErrorScreenThatQuits(string table, string how, string place)
    {
        using var content = new BrokenContent(table, lines => Break(how, lines));
        using var g = new MetaGame(() => Resources.ContentRoot = content.Root, toHome: false);
        g.Seconds(3);

        Assert.False(g.Get(() => SessionScreens.IsHomeShown()));
        var loading = g.Presenter<UILoadingPresenter>();
        Assert.False(g.Get(() => loading.loadingView.gameObject.activeSelf), "the loading bar stays up");
        var error = g.Get(() => loading.errorView);
        Assert.NotNull(error);
        Assert.True(g.Get(() => error!.gameObject.activeInHierarchy));
        var texts = g.Get(() => MetaGame.Texts(error!.gameObject));
        Assert.Contains(UIStartupErrorView.Title, texts);
        Assert.Contains(texts, t => t.Contains(place));

        // Logged once, and nothing else fails after it (no label looking up a text that was never loaded).
        var errors = g.Log.LinesOf(LogType.Error);
        Assert.Single(errors);
        Assert.Contains(place, errors[0]);

        // The quit button is on top and takes a real click.
        var target = g.Get(() =>
        {
            // Corners 0 and 2 lie diagonally opposite, so half their sum is the button's centre,
            // which is then turned into the screen position to click.
            var corners = new Vector3[4];
            ((RectTransform)error!.buttonQuit!.transform).GetWorldCorners(corners);
            return Camera.main!.WorldToScreenPoint((corners[0] + corners[2]) * 0.5f);
        });
        g.Host.Click(new Vector2(target.x, target.y));
        g.Frames(2);
        Assert.True(g.Host.Loop.QuitRequested);
        Assert.Equal(UILoadingPresenter.StartupFailedExitCode, Application.ExitCode);
    }
}
