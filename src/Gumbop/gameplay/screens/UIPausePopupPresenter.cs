/*
 * Offers resume or give up while a song is paused. Initialize creates the view, and the view's
 * OnLoad wires its buttons to the presenter. Either choice hides the popup before GameManager
 * takes over.
 */
using Gumbop.Engine;
using Gumbop.Engine.UI;
namespace Gumbop;

/// <summary>The pause popup: resume (then swipe to play) or give up.</summary>
public class UIPausePopupPresenter : IPrenseter
{
    public UIPausePopupView pauseView = null!;

    public override void Initialize()
    {
        pauseView = ViewManager.CreateUI<UIPausePopupView>();
        pauseView.OnLoad(this);
        View = pauseView;
    }

    public void GameResume()
    {
        Hide();
        // Notes do not move yet: this brings up the swipe prompt, and IsPlaying stays false until
        // GameManager.GameResume.
        GameManager.Instance.GamePauseResume().Forget();
    }

    public void GameOver()
    {
        Hide();
        GameManager.Instance.GameOver().Forget();
    }
}

public class UIPausePopupView : View
{
    public Button buttonResume = null!;
    public Button buttonHome = null!;
    public UIPausePopupPresenter? pausePresenter;

    public override void OnLoad(IPrenseter prenseter)
    {
        base.OnLoad(prenseter);
        pausePresenter = prenseter as UIPausePopupPresenter;
        buttonResume.onClick.AddListener(() => pausePresenter?.GameResume());
        buttonHome.onClick.AddListener(() => pausePresenter?.GameOver());
    }

    public override Task ShowAnimation()
    {
        // Switches at once and returns a finished task, so a caller awaiting it is not held up.
        gameObject.SetActive(true);
        return Task.CompletedTask;
    }

    public override Task HideAnimation()
    {
        gameObject.SetActive(false);
        return Task.CompletedTask;
    }
}
