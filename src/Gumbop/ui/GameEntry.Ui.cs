/*
 * Binds the UI into start-up by registering templates and pointing the SessionScreens delegates at
 * real presenters. RegisterUi has to run before GameManager.Init calls ShowLoading, or the default
 * delegate loads tables and progress with no loading screen.
 */
namespace Gumbop;

public static partial class GameEntry
{
    static partial void PrepareUi()
    {
        StartupWarmup.PrefetchAhead();
        UiArt.LoadInfo();
    }

    static partial void RegisterUi()
    {
        CommonTemplates.Register();
        HomeTemplates.Register();
        MenuTemplates.Register();
        Gumbop.Engine.Resources.RegisterTemplate("Manager/ReddotManager", () => new Gumbop.Engine.GameObject("ReddotManager", typeof(ReddotManager)));

        // The session reaches the loading and home screens through these.
        SessionScreens.ShowLoading = () => ViewService.Show<UILoadingPresenter>();
        SessionScreens.ShowHome = () => ViewService.Show<UIHomePresenter>();
        SessionScreens.HideHome = () => ViewService.Hide<UIHomePresenter>();
        SessionScreens.ShowMessage = text => UIHomePresenter.ShowToast(text);
        // A home presenter absent from the cache counts as not shown, so a song that fails to load
        // makes GameManager call ShowHome.
        SessionScreens.IsHomeShown = () =>
            ViewService.CachedPresenter.TryGetValue(typeof(UIHomePresenter), out var home) && home.IsShow;
    }
}
