using Gumbop.Engine;
using Stopwatch = System.Diagnostics.Stopwatch;

namespace Gumbop;

/// <summary>
/// The player's songs folder ("Songs" in the data folder, or --songs-dir DIR): one song per
/// subfolder, listed by folder name. Read on first use and again by <see cref="Rescan"/>; folders
/// whose files did not change keep their entry (and their loaded music) across rescans.
/// </summary>
public sealed class PlayerSongLibrary
{
    public const string FolderName = "Songs";
    public const string FlagSongsDir = "--songs-dir";
    /// <summary>Panel pictures and song cups a player's song may wear (the built-in songs' set).</summary>
    public const int LookCount = 10;
    /// <summary>Note looks a player's song may use, one set per look.</summary>
    internal static readonly string[][] NoteLooks =
    {
        new[] { "Bibo_1", "Bibo_2" }, new[] { "Bibo_2", "Bibo_3" }, new[] { "Bibo_3", "Bibo_4" },
        new[] { "Bibo_4", "Bibo_5" }, new[] { "Bibo_5", "Bibo_6" }, new[] { "Bibo_1", "Bibo_6" },
    };

    private readonly Func<string?> rootSource;
    private List<PlayerSong> all = new();
    private List<PlayerSong> playable = new();
    private bool scanned;

    public PlayerSongLibrary(Func<string?>? root = null) => rootSource = root ?? DefaultRoot;

    private static readonly Func<string?> DefaultRoot = DefaultRootPath;

    /// <summary>--songs-dir when given, else "Songs" in the data folder.</summary>
    public static string? DefaultRootPath()
    {
        var flag = Application.GetArgument(FlagSongsDir);
        if (!string.IsNullOrWhiteSpace(flag)) return Path.GetFullPath(flag);
        var data = Application.persistentDataPath;
        return string.IsNullOrEmpty(data) ? null : Path.Combine(data, FolderName);
    }

    public string? Root { get; private set; }

    /// <summary>Every song folder, playable or not, by folder name.</summary>
    public IReadOnlyList<PlayerSong> All { get { EnsureScanned(); return all; } }

    /// <summary>The folders that can be played, in the same order: these follow the built-in songs.</summary>
    public IReadOnlyList<PlayerSong> Playable { get { EnsureScanned(); return playable; } }

    /// <summary>Counts the scans that changed anything, so screens can tell when to rebuild.</summary>
    public int Version { get; private set; }

    public void EnsureScanned()
    {
        if (Volatile.Read(ref scanned)) return;
        lock (gate)
        {
            if (!scanned) RescanLocked();
        }
    }

    /// <summary>Starts the first scan on a worker, so start-up need not wait for it; the first reader waits if it must.</summary>
    public void StartScan() => Task.Run(EnsureScanned);

    private readonly object gate = new();

    /// <summary>Reads the folder again; true when the list of songs or any song changed.</summary>
    public bool Rescan()
    {
        lock (gate) return RescanLocked();
    }

    private bool RescanLocked()
    {
        var sw = Stopwatch.StartNew();
        Root = rootSource();
        var old = all.ToDictionary(s => s.Dir, StringComparer.Ordinal);
        var next = new List<PlayerSong>();
        if (Root != null)
        {
            try
            {
                // The default folder is made so the player can find where songs go.
                if (!Directory.Exists(Root) && rootSource == DefaultRoot && Application.GetArgument(FlagSongsDir) == null)
                    Directory.CreateDirectory(Root);
                if (Directory.Exists(Root))
                {
                    foreach (var dir in Directory.GetDirectories(Root))
                    {
                        string print = PlayerSongScanner.Fingerprint(dir);
                        var full = Path.GetFullPath(dir);
                        var song = old.TryGetValue(full, out var prev) && prev.Fingerprint == print ? prev : PlayerSongScanner.ScanFolder(full, print);
                        if (!ReferenceEquals(song, prev) && !song.Playable)
                            Debug.LogWarning($"PlayerSongs: {song.Folder}: cannot be played ({song.Problem}): {song.Detail}");
                        next.Add(song);
                    }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning($"PlayerSongs: songs folder {Root} cannot be read: {e.Message}");
            }
        }
        next.Sort(static (a, b) =>
        {
            int c = string.Compare(a.Folder, b.Folder, StringComparison.OrdinalIgnoreCase);
            return c != 0 ? c : string.CompareOrdinal(a.Folder, b.Folder);
        });
        bool changed = next.Count != all.Count || next.Where((s, i) => !ReferenceEquals(s, all[i])).Any();
        all = next;
        playable = next.Where(s => s.Playable).ToList();
        Volatile.Write(ref scanned, true);
        if (changed)
        {
            Version++;
            Debug.Log($"PlayerSongs: {all.Count} folders in {Root}, {playable.Count} playable, scanned in {sw.Elapsed.TotalMilliseconds:0.0} ms");
        }
        return changed;
    }

    /// <summary>Index among the playable songs of the folder named <paramref name="folder"/>, or -1.</summary>
    public int IndexOf(string folder)
    {
        var list = Playable;
        for (int i = 0; i < list.Count; i++)
            if (string.Equals(list[i].Folder, folder, StringComparison.Ordinal)) return i;
        return -1;
    }
}
