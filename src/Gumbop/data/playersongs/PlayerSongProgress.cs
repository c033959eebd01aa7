using Tavrin.Scripting.Encryption.Variables;

namespace Gumbop;

/// <summary>One player's song in the progress record, found by its folder name.</summary>
public class PlayerSongProgress
{
    public string Folder = "";
    public SecureInt Stars = 0;
    public SecureInt Score = 0;
    public SecureInt ScorePercent = 0;
    public SecureInt PlayCount = 0;
}

public partial class DataController
{
    /// <summary>Folder name of the player's song at a song index, or null for a built-in song.</summary>
    public static Func<int, string?> PlayerSongKeySource = static index =>
        SoundManager.Existing is { settingData: not null } sound ? sound.GetPlayerSong(index)?.Folder : null;

    // Repaired once when the save is loaded (UserData.FillMissingLists), not on every lookup.
    private List<PlayerSongProgress> PlayerSongList => Data.PlayerSongs;

    /// <summary>The record of the player's song with that folder name, or null when it was never played.</summary>
    public PlayerSongProgress? PlayerProgressOf(string folder)
    {
        foreach (var p in PlayerSongList)
            if (string.Equals(p.Folder, folder, StringComparison.Ordinal)) return p;
        return null;
    }

    private PlayerSongProgress? PlayerProgress(int index) =>
        PlayerSongKeySource(index) is { } folder ? PlayerProgressOf(folder) ?? Empty : null;

    private static readonly PlayerSongProgress Empty = new();

    private PlayerSongProgress PlayerEntry(int index)
    {
        var folder = PlayerSongKeySource(index)!;
        var p = PlayerProgressOf(folder);
        if (p == null)
        {
            p = new PlayerSongProgress { Folder = folder };
            PlayerSongList.Add(p);
        }
        return p;
    }

    private async Task<int> PlayPlayerSong(int index)
    {
        var p = PlayerEntry(index);
        p.PlayCount = p.PlayCount + 1;
        await SaveData();
        return p.PlayCount;
    }

    private async Task ClearPlayerSong(int index, int star, int score, int scorePercent)
    {
        var p = PlayerEntry(index);
        if (p.Stars < star) p.Stars = star;
        if (p.Score < score) p.Score = score;
        if (p.ScorePercent < scorePercent) p.ScorePercent = scorePercent;
        await SaveData();
    }

    // Player's songs have no "new" dot: a dot id is a song position, which a player's song does not keep.
    private static bool IsPlayerSongDot(int value) =>
        value >= (int)ReddotType.MusicPanel && PlayerSongKeySource(value - (int)ReddotType.MusicPanel) != null;
}
