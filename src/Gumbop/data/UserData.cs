using Gumbop.Engine;
using Tavrin.Scripting.Encryption.Variables;
using Tavrin.Scripting.LocalSave;

namespace Gumbop;

/// <summary>
/// The player's saved progress. Member order is the save file's order; the four per-song lists
/// are indexed by song index and always kept the same length.
/// </summary>
public class UserData : IDataSource
{
    public SecureInt Gold = 0;
    public SecureInt WinCount = 0;
    public List<SecureInt> Reddot = new();
    public List<SecureInt> SongStars = new();
    public List<SecureInt> SongScore = new();
    public List<SecureInt> SongScorePercent = new();
    public List<SecureInt> Songs = new();
    public List<SecureInt> SongPlayerCounts = new();
    /// <summary>Best results and plays of the player's own songs, by folder name (absent in older saves).</summary>
    public List<PlayerSongProgress> PlayerSongs = new();

    /// <summary>Longest of the four per-song lists.</summary>
    public int LongestSongList() =>
        Math.Max(Math.Max(SongStars.Count, SongScore.Count), Math.Max(SongScorePercent.Count, SongPlayerCounts.Count));

    /// <summary>Grows all four per-song lists with zeros to at least <paramref name="count"/> entries each.</summary>
    public void GrowSongLists(int count)
    {
        count = Math.Max(count, LongestSongList());
        while (SongStars.Count < count) SongStars.Add(0);
        while (SongScore.Count < count) SongScore.Add(0);
        while (SongScorePercent.Count < count) SongScorePercent.Add(0);
        while (SongPlayerCounts.Count < count) SongPlayerCounts.Add(0);
    }

    /// <summary>Replaces lists a foreign or hand-edited file left null with empty ones.</summary>
    internal void FillMissingLists()
    {
        Reddot ??= new();
        SongStars ??= new();
        SongScore ??= new();
        SongScorePercent ??= new();
        Songs ??= new();
        SongPlayerCounts ??= new();
        // Saves from before player songs, or hand-edited ones, may lack the list or hold holes in it.
        PlayerSongs ??= new();
        PlayerSongs.RemoveAll(static p => p == null || p.Folder == null);
    }
}
