/*
 * Shows the review popup and wires its two buttons: one records the choice in WinCount, saves and
 * opens the store page, the other just hides the popup.
 */
using Gumbop.Engine;
using Gumbop.Engine.UI;

namespace Gumbop;

/// <summary>Asks for a store review; going to the store ends the requests for good.</summary>
public class ReviewRequestPopupPresenter : IPrenseter
{
    public override void Initialize()
    {
        var view = ViewManager.CreateUI<ReviewRequestPopupView>();
        View = view;
        view.OnLoad(this);
    }

    public void OnClickedReview()
    {
        // With −1 the home screen's test WinCount >= 3 fails; leaving by the other button keeps
        // the 0 that CheckReview stored.
        DataController.Instance.WinCount = -1;
        DataController.Instance.SaveData().Forget();
        GameLinks.Open(GameLinks.Current.StorePage);
    }
}

public class ReviewRequestPopupView : PopupView
{
    public Button? buttonReview;
    public Button? buttonExit2;
    public ReviewRequestPopupPresenter presenter = null!;

    public override void OnLoad(IPrenseter prenseter)
    {
        base.OnLoad(prenseter);
        presenter = (ReviewRequestPopupPresenter)prenseter;
        buttonReview?.onClick.AddListener(presenter.OnClickedReview);
        buttonExit2?.onClick.AddListener(presenter.Hide);
    }
}
