namespace Gumbop;

/// <summary>
/// The one place a host (the desktop window, the headless host, tests) calls before loading
/// scene 0. Each area of the game registers its scenes, templates and start-up hooks in its own
/// file through these partial methods, so areas never edit each other's registration.
/// </summary>
public static partial class GameEntry
{
    private static bool registered;

    /// <summary>
    /// Optional, before <see cref="Register"/>: starts on worker threads the start-up work that
    /// needs no window, so a host can open its window meanwhile. Register waits for it.
    /// </summary>
    public static void Prepare()
    {
        if (registered) return;
        PrepareAnalytics();
        PrepareAds();
    }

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
    static partial void PrepareAnalytics();
    static partial void RegisterAnalytics();
    static partial void PrepareAds();
    static partial void RegisterAds();
    static partial void RegisterGameplay();
    static partial void RegisterUi();
    static partial void RegisterScenes();
}
