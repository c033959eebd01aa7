using Gumbop.Engine;
using Tavrin.Scripting.Configuration;

namespace Gumbop;

/// <summary>The analytics facts both analytics streams share: the player's id and the game's id.</summary>
public static class GameAnalyticsConfig
{
    private static long? _gameId;
    private static bool _reportedMissing;

    /// <summary>"game_id": the game's id in the maker's analytics, read once from the app configuration.</summary>
    public static long GameId => _gameId ?? ReadGameId();

    /// <summary>
    /// The player's anonymous id from the preferences store; on first launch a new random GUID
    /// (36 characters, lower case, hyphenated), stored at once so every later run reuses it.
    /// </summary>
    public static string LoadOrCreateUserId()
    {
        string id = PlayerPrefs.HasKey(EventLogManager.UserIdKey) ? PlayerPrefs.GetString(EventLogManager.UserIdKey) : "";
        // An empty stored id would tag every event with nobody; it counts as absent.
        if (string.IsNullOrWhiteSpace(id))
        {
            id = Guid.NewGuid().ToString("D");
            PlayerPrefs.SetString(EventLogManager.UserIdKey, id);
            PlayerPrefs.Save();
        }
        return id;
    }

    private static long ReadGameId()
    {
        try
        {
            // Only a value read is kept; a missing configuration is asked again next time.
            long id = TavrinConfig.Game.Id;
            _gameId = id;
            return id;
        }
        catch (Exception e)
        {
            if (!_reportedMissing) Debug.LogError("EventLogManager: no game id configured (" + e.Message + ")");
            _reportedMissing = true;
            return 0;
        }
    }

    /// <summary>Forgets the cached game id (tests that change the configuration).</summary>
    public static void ResetCache() => _gameId = null;
}
