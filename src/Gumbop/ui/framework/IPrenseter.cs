using Gumbop.Engine;

namespace Gumbop;

/// <summary>
/// Base of every screen's presenter: the plain object that holds the screen's logic and state.
/// Created once by <see cref="ViewService"/> and kept for the life of the process.
/// </summary>
public class IPrenseter
{
    public bool IsShow { get; protected set; }

    public View? View { get; protected set; }

    public bool IsPopupView => View != null && View.IsPopup;

    public virtual void Initialize()
    {
    }

    public virtual void Show()
    {
        IsShow = true;
        if (View != null) View.Show();
    }

    public virtual void Hide()
    {
        IsShow = false;
        if (View != null) View.Hide();
    }

    /// <summary>The back key on this screen: closes it, unless the screen has something inside to close first.</summary>
    public virtual void Back() => Hide();

    /// <summary>Completes once the screen is hidden; checked once per frame in the update phase.</summary>
    public Task WaitHide() => Tasks.WaitUntil(() => !IsShow);
}
