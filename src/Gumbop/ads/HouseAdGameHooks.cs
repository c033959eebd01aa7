using Gumbop.Engine;
using Gumbop.Platform.MediationSdk;

namespace Gumbop;

/// <summary>The house ads' words, from the localization table in the player's language.</summary>
public sealed class LocalizedAdTexts : IHouseAdTexts
{
    public string? Text(string key)
    {
        if (!TableLoader.Localization.keys.ContainsKey(key)) return null;
        return LocalizationManager.Instance.Local(key);
    }

    // The language code itself: it changes exactly when EventChangeLangauge fires, and survives
    // a restart that replaces the localization manager.
    public int Version => LocalizationManager.Instance.SystemLanguage;
}

/// <summary>Which songs the house ads should promote to this player.</summary>
public static class AdPromotion
{
    public const int FullStars = 3;

    /// <summary>
    /// A song is worth promoting while it is still locked or short of three stars; a creative for
    /// no song (or one the table lacks) always is.
    /// </summary>
    public static bool IsWorthPromoting(HouseCreative creative, int songCount, Func<int, bool> unlocked, Func<int, int> stars)
    {
        int index = creative.SongId - 1;
        if (index < 0 || index >= songCount) return true;
        return !unlocked(index) || stars(index) < FullStars;
    }

    /// <summary>The filter the network asks, over the player's saved progress.</summary>
    public static bool ForPlayer(HouseCreative creative)
    {
        try
        {
            return IsWorthPromoting(creative, SoundManager.Instance.SongCount, HomeRules.PanelUnlocked, DataController.Instance.GetStar);
        }
        catch (Exception e) when (e is KeyNotFoundException or NullReferenceException or InvalidOperationException)
        {
            // Before the tables and the save are loaded nothing is known: any song will do.
            Debug.LogWarning("Ads: song progress unknown: " + e.Message);
            return true;
        }
    }
}
