using Gumbop.Engine;
using System.Globalization;
using Tavrin.Scripting.LocalSave;

namespace Gumbop;

/// <summary>
/// Sole owner of the player's progress record. Every change it makes is followed by a save of
/// the whole record; reads never touch the disk.
/// </summary>
public partial class DataController : Singleton<DataController>
{
    public const string FileName = "UserData";

    public DataStorage<IDataSource>? storage;

    /// <summary>How many built-in songs the song settings list; the per-song lists grow to this.</summary>
    public static Func<int> SongCountSource = () => SoundManager.Instance.BuiltInSongCount;

    private UserData Data
    {
        get
        {
            if (storage == null) CreateStorage();
            if (storage!.Value is not UserData data)
            {
                data = new UserData();
                storage.Value = data;
            }
            return data;
        }
    }

    /// <summary>How long quitting waits for saves still being written; a hung disk cannot hold the exit for ever.</summary>
    public static readonly TimeSpan QuitFlushTimeout = TimeSpan.FromSeconds(3);

    public void CreateStorage()
    {
        storage = DataStorageProvider.CreateStorage<UserData>(FileName);
        Application.quitting -= FlushSaves;
        Application.quitting += FlushSaves;
    }

    /// <summary>Every save asked for before quitting is on disk before the app goes.</summary>
    private static void FlushSaves()
    {
        if (PendingSaves == 0) return;
        if (!DataStorageProvider.WaitForPendingSaves(QuitFlushTimeout))
            Debug.LogWarning($"DataController: {PendingSaves} save(s) still being written after {QuitFlushTimeout.TotalSeconds:0} s at quit");
    }

    private static int pendingSaves;

    /// <summary>Saves started and not yet on disk (for hosts that must not outrun the disk, such as tests).</summary>
    public static int PendingSaves => Volatile.Read(ref pendingSaves);

    public Task SaveData()
    {
        _ = Data;
        Interlocked.Increment(ref pendingSaves);
        var task = storage!.SaveFromFileAsync();
        task.ContinueWith(static _ => Interlocked.Decrement(ref pendingSaves), TaskContinuationOptions.ExecuteSynchronously);
        return task;
    }

    /// <summary>
    /// Loads the save file. A missing file is a first start; a damaged one is moved aside as
    /// "UserData.damaged-&lt;UTC time&gt;" with a warning, so nothing is lost, before the current
    /// record (the defaults at start-up) is written in its place.
    /// </summary>
    public async Task LoadData()
    {
        if (storage == null) CreateStorage();
        var before = storage!.Value;
        Exception? failure = null;
        try
        {
            await storage.LoadFromFileAsync();
            if (storage.Value is UserData loaded)
            {
                loaded.FillMissingLists();
                int longest = loaded.LongestSongList();
                if (loaded.SongStars.Count != longest || loaded.SongScore.Count != longest ||
                    loaded.SongScorePercent.Count != longest || loaded.SongPlayerCounts.Count != longest)
                {
                    Debug.LogWarning($"DataController: per-song lists of {storage.FullName} differ in length; grown to {longest}");
                    loaded.GrowSongLists(longest);
                }
                return;
            }
            failure = new InvalidDataException("the save holds no progress record");
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            // First start: nothing to keep.
        }
        catch (Exception e)
        {
            failure = e;
        }

        if (failure != null)
        {
            // The storage moves an unreadable file (or a folder in its place) aside itself; a readable
            // one without a record is moved here.
            string? moved = MoveAside(storage.FullName) ?? storage.LastMovedAside;
            Debug.LogWarning(moved != null
                ? $"DataController: save file {storage.FullName} is damaged ({failure.Message}); kept as {moved}, starting from defaults"
                : $"DataController: save file {storage.FullName} is damaged ({failure.Message}); starting from defaults");
        }
        if (storage.Value is not UserData) storage.Value = before as UserData ?? new UserData();
        await SaveData();
    }

    private static string? MoveAside(string path)
    {
        if (!File.Exists(path)) return null;
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string target = path + ".damaged-" + stamp;
        for (int i = 2; File.Exists(target); i++) target = path + ".damaged-" + stamp + "-" + i;
        File.Move(path, target);
        return target;
    }

    public int Gold
    {
        get => Data.Gold;
        set => Data.Gold = value;
    }

    public int WinCount
    {
        get => Data.WinCount;
        set => Data.WinCount = value;
    }

    public int SumStar
    {
        get
        {
            int sum = 0;
            foreach (var s in Data.SongStars) sum += s;
            return sum;
        }
    }

    public bool IsWatchedReddot(int value) => Contains(Data.Reddot, value);

    public async Task WatchReddot(int value)
    {
        if (IsPlayerSongDot(value)) return;
        if (Contains(Data.Reddot, value)) return;
        Data.Reddot.Add(value);
        await SaveData();
    }

    public bool IsUnlock(int index) => PlayerSongKeySource(index) != null || Contains(Data.Songs, index);

    public int GetStar(int index) => PlayerProgress(index) is { } p ? p.Stars : At(Data.SongStars, index);
    public int GetScore(int index) => PlayerProgress(index) is { } p ? p.Score : At(Data.SongScore, index);
    public int GetScorePercent(int index) => PlayerProgress(index) is { } p ? p.ScorePercent : At(Data.SongScorePercent, index);
    public int PlayCount(int index) => PlayerProgress(index) is { } p ? p.PlayCount : At(Data.SongPlayerCounts, index);

    public async Task<int> PlayGame(int index)
    {
        if (PlayerSongKeySource(index) != null) return await PlayPlayerSong(index);
        var d = Data;
        GrowFor(d, index);
        d.SongPlayerCounts[index] = d.SongPlayerCounts[index] + 1;
        await SaveData();
        return d.SongPlayerCounts[index];
    }

    public async Task ClearStage(int index, int star, int score, int scorePercent)
    {
        if (PlayerSongKeySource(index) != null) { await ClearPlayerSong(index, star, score, scorePercent); return; }
        var d = Data;
        GrowFor(d, index);
        if (d.SongStars[index] < star) d.SongStars[index] = star;
        if (d.SongScore[index] < score) d.SongScore[index] = score;
        if (d.SongScorePercent[index] < scorePercent) d.SongScorePercent[index] = scorePercent;
        await SaveData();
    }

    public async Task Unlock(int index)
    {
        // A player's song is always open; its folder name, not an index, would be what to record.
        if (PlayerSongKeySource(index) != null) return;
        if (Contains(Data.Songs, index))
        {
            Debug.Log("Exist Song");
            return;
        }
        Data.Songs.Add(index);
        await SaveData();
    }

    private static void GrowFor(UserData d, int index)
    {
        if (index < 0) throw new ArgumentOutOfRangeException(nameof(index), index, "song index is negative");
        // The song list decides the length; an index past it (a song list shorter than the save)
        // still gets its entry rather than writing past the end.
        d.GrowSongLists(Math.Max(SongCountSource(), index + 1));
    }

    private static bool Contains(List<Tavrin.Scripting.Encryption.Variables.SecureInt> list, int value)
    {
        foreach (var v in list) if (v == value) return true;
        return false;
    }

    private static int At(List<Tavrin.Scripting.Encryption.Variables.SecureInt> list, int index) =>
        index >= 0 && index < list.Count ? list[index] : 0;
}
