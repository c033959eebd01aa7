using Gumbop.Engine;
using Gumbop.Engine.UI;

namespace Gumbop;

/// <summary>The unlock tests of the home screen and the song list, which differ on purpose for −2 songs.</summary>
public static class HomeRules
{
    private static int Cond(int songIndex) => SoundManager.Instance.GetData(songIndex + 1).Cond_Star;

    /// <summary>Carousel panel and song-list row: an ad song by its unlock, any other by stars (so −2 reads as open).</summary>
    public static bool PanelUnlocked(int songIndex)
    {
        var c = Cond(songIndex);
        var data = DataController.Instance;
        return c == SongListData.CondAd ? data.IsUnlock(songIndex) : data.SumStar >= c;
    }

    /// <summary>Lock overlay of the centred song: ad and letter songs by their unlock, the rest by stars.</summary>
    public static bool CentreUnlocked(int songIndex)
    {
        var c = Cond(songIndex);
        var data = DataController.Instance;
        return c is SongListData.CondAd or SongListData.CondLetter ? data.IsUnlock(songIndex) : data.SumStar >= c;
    }

    /// <summary>The first song, from index 0, that its stars have earned but that is not yet recorded as unlocked.</summary>
    public static int NextStarUnlock()
    {
        var data = DataController.Instance;
        var count = SoundManager.Instance.SongCount;
        var stars = data.SumStar;
        for (var i = 0; i < count; i++)
        {
            if (data.IsUnlock(i)) continue;
            var c = Cond(i);
            if (c > 0 && stars >= c) return i;
        }
        return -1;
    }
}
