namespace Gumbop;

/// <summary>
/// The one place a host (the desktop window, the headless host, tests) calls before loading
/// scene 0. Each area of the game registers its scenes, templates and start-up hooks in its own
/// file through these partial methods, so areas never edit each other's registration.
/// </summary>
public static partial class GameEntry
{
    private static bool registered;

    public static void Register()
    {
        if (registered) return;
        registered = true;
        RegisterContent();
        RegisterAnalytics();
        RegisterAds();
        RegisterGameplay();
        RegisterUi();
        RegisterScenes();
    }

    static partial void RegisterContent();
    static partial void RegisterAnalytics();
    static partial void RegisterAds();
    static partial void RegisterGameplay();
    static partial void RegisterUi();
    static partial void RegisterScenes();
}
