using Gumbop.Engine;
using Tavrin.Scripting.ZombieAsset;

namespace Tavrin.Scripting.Configuration.Persistent;

/// <summary>The app's company-wide configuration; its resource path is "TavrinConfigAsset".</summary>
public sealed class TavrinConfigAsset : ZombieObject<TavrinConfigAsset>
{
    public const int UnassignedGameId = 0;

    [SerializeField] private int _gameId = UnassignedGameId;

    /// <summary>The id by which the company tells this game from its other games.</summary>
    public static int GameId
    {
        get
        {
            var asset = GetOrLoad()
                ?? throw new InvalidOperationException("The settings asset TavrinConfigAsset could not be loaded.");
            return asset._gameId;
        }
    }

    public static bool IsGameIdAssigned => GameId > 0;
}
