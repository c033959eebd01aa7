using Gumbop.Engine;

namespace Gumbop;

/// <summary>
/// The one way screens are shown and hidden. Each presenter type is created once and kept; popups
/// that were shown are stacked so the back key closes the most recent one still open.
/// </summary>
public static class ViewService
{
    public static readonly Dictionary<Type, IPrenseter> CachedPresenter = new();
    public static readonly Stack<IPrenseter> presenters = new();

    static ViewService()
    {
        // A host that restarts the game in the same process starts without the old run's screens.
        Application.Restarting += () =>
        {
            CachedPresenter.Clear();
            presenters.Clear();
        };
    }

    public static void Initialize()
    {
        CachedPresenter.Clear();
        ViewManager.Initialize();
    }

    public static T GetOrCreate<T>() where T : IPrenseter, new()
    {
        if (CachedPresenter.TryGetValue(typeof(T), out var cached)) return (T)cached;
        var presenter = new T();
        // Cached before Initialize, so a presenter that asks for itself while initialising gets this one.
        CachedPresenter[typeof(T)] = presenter;
        presenter.Initialize();
        return presenter;
    }

    public static T Show<T>() where T : IPrenseter, new()
    {
        var presenter = GetOrCreate<T>();
        presenter.Show();
        if (presenter.IsPopupView) presenters.Push(presenter);
        return presenter;
    }

    public static T Hide<T>() where T : IPrenseter, new()
    {
        var presenter = GetOrCreate<T>();
        presenter.Hide();
        return presenter;
    }

    /// <summary>
    /// Back key: the most recent popup still shown takes it (stale entries are dropped on the way).
    /// A popup that only closed something inside itself stays on the stack.
    /// </summary>
    public static void HideRecentPopup()
    {
        while (presenters.Count > 0)
        {
            var top = presenters.Pop();
            if (!top.IsShow) continue;
            top.Back();
            if (top.IsShow) presenters.Push(top);
            return;
        }
    }
}
