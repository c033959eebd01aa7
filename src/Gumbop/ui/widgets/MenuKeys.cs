using Gumbop.Engine.UI;
namespace Gumbop;

/// <summary>The keys and pad directions of the menus, for the screens that page with Left/Right.</summary>
public static class MenuKeys
{
    /// <summary>True while the screen in front pages with Left/Right itself: the home screen under no popup, or the story book on top.</summary>
    public static bool ScreenTakesArrows()
    {
        if (ViewService.CachedPresenter.TryGetValue(typeof(UIHomePresenter), out var home) && ((UIHomePresenter)home).AcceptsKeys) return true;
        if (!ViewService.CachedPresenter.TryGetValue(typeof(UIStoryPresenter), out var story) || !story.IsShow) return false;
        foreach (var p in ViewService.presenters)
            if (p.IsShow) return ReferenceEquals(p, story);
        return false;
    }

    /// <summary>−1 for Left, +1 for Right (arrow keys, d-pad, stick), this frame.</summary>
    public static int Page() => UINavigation.Move switch { MoveDirection.Left => -1, MoveDirection.Right => 1, _ => 0 };

    /// <summary>A press (Enter, Space, the pad's A) that no focused button took.</summary>
    public static bool FreePress() => UINavigation.Submit && !FocusNavigator.SubmitConsumed && !FocusNavigator.IsVisible;
}
