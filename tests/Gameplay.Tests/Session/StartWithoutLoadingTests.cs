using Gumbop;
using Gumbop.Engine;

namespace Gameplay.Tests.Session;

/// <summary>The session's own start-up, used when no loading screen is bound.</summary>
public class StartWithoutLoadingTests
{
    [Fact]
    public void EventsCarryThePlayersStoredUserId()
    {
        using var g = new Game();
        string stored = "";
        g.Do(() =>
        {
            stored = PlayerPrefs.GetString(EventLogManager.UserIdKey);
            // As if the loading screen had never run.
            EventLogManager.Instance.userId = "";
        });
        Assert.False(string.IsNullOrEmpty(stored));
        g.Run(SessionScreens.StartWithoutLoadingScreen);
        g.Do(() => Assert.Equal(stored, EventLogManager.Instance.userId));
    }
}
