namespace Gumbop.Platform.MediationSdk;

/// <summary>
/// Where the house ads get their words in the player's language. The network sits below the game,
/// so the game hands it one of these at start-up; without one, or for a key it lacks, the ads read
/// their English defaults.
/// </summary>
public interface IHouseAdTexts
{
    /// <summary>The text of <paramref name="key"/>, or null when there is none.</summary>
    string? Text(string key);

    /// <summary>Changes whenever the texts may read differently (the player picked another language).</summary>
    int Version { get; }
}

/// <summary>The text keys of the house ads' own labels.</summary>
public static class HouseAdTextKeys
{
    public const string Badge = "Ad_Badge";
    public const string BannerPlay = "Ad_BannerPlay";
    public const string BannerDefaultSubtitle = "Ad_NowPlaying";
    public const string InterstitialKicker = "Ad_NewInGame";
    public const string RewardedKicker = "Ad_WatchToUnlock";
    public const string PlayNow = "Ad_PlayNow";
    public const string Skip = "Ad_Skip";
    public const string Close = "Ad_Close";
    /// <summary>Takes the seconds left as {0}.</summary>
    public const string RewardCountdown = "Ad_RewardCountdown";
    public const string RewardEarned = "Ad_RewardEarned";
}
