using Gumbop.Engine;

namespace Gumbop;

/// <summary>
/// Base component of every screen's view: the scene object built from a "View/..." template that
/// holds the widgets. Shown by activation, hidden by deactivation, unless an override animates it.
/// </summary>
public class View : MonoBehaviour
{
    /// <summary>One-shot hooks: run at the next show or hide, then cleared.</summary>
    public Action? OnShowAction;
    public Action? OnHideAction;

    /// <summary>Whether the view counts as a popup (enters the popup stack); true for <c>PopupView</c> and its kind.</summary>
    public virtual bool IsPopup => false;

    public virtual void OnLoad(IPrenseter prenseter)
    {
    }

    protected virtual void OnShow()
    {
        var action = OnShowAction;
        OnShowAction = null;
        action?.Invoke();
    }

    protected virtual void OnHide()
    {
        var action = OnHideAction;
        OnHideAction = null;
        action?.Invoke();
    }

    public virtual void Show()
    {
        ShowAnimation().Forget();
        transform.SetAsLastSibling();
    }

    public virtual void Hide()
    {
        HideAnimation().Forget();
    }

    public virtual Task ShowAnimation()
    {
        gameObject.SetActive(true);
        OnShow();
        return Task.CompletedTask;
    }

    public virtual Task HideAnimation()
    {
        gameObject.SetActive(false);
        OnHide();
        return Task.CompletedTask;
    }
}
