/*
 * Shows the story book as a strip of pictures with one page centred at a time. The arrow buttons
 * and the menu keys ask the presenter to step, while ShowView does the visible part: it slides the
 * strip and refreshes the arrows, the page number, the unlock button and the narration. Unlock
 * opens pictures by the player's star total and belongs before ShowView, which reads the IsUnlock
 * flags it sets. Until OnLoad supplies the presenter, the arrows have no listeners and Update
 * ignores the keys.
 */
using Gumbop.Engine;
using Gumbop.Engine.UI;

namespace Gumbop;

public class UIStoryView : PopupView
{
    public UIPictureView[] uiStoryViews = Array.Empty<UIPictureView>();
    public Transform view = null!;
    public TextMeshProUGUI? textUnlock;
    public Button? buttonBuy;
    public Button? buttonPrev;
    public Button? buttonNext;
    public TextMeshProUGUI? textPage;
    public Vector3 prevViewPosition;
    public Vector3 clickedPosition;
    private UIStoryPresenter? presenter;

    public int ViewCount => uiStoryViews.Length;

    /// <summary>
    /// Adds the arrow listeners on each call without removing earlier ones, so a second call on the
    /// same view would make one click step twice.
    /// </summary>
    public override void OnLoad(IPrenseter prenseter)
    {
        base.OnLoad(prenseter);
        presenter = (UIStoryPresenter)prenseter;
        buttonPrev?.onClick.AddListener(() => presenter.Step(-1));
        buttonNext?.onClick.AddListener(() => presenter.Step(1));
    }

    // The book opens and closes at once, without the one-shot hooks of other views.
    public override Task ShowAnimation()
    {
        gameObject.SetActive(true);
        return Task.CompletedTask;
    }

    public override Task HideAnimation()
    {
        gameObject.SetActive(false);
        return Task.CompletedTask;
    }

    /// <summary>
    /// Page 0 is open for free, and page k needs the first picture's price plus (k - 1) times
    /// StarStep. The loop stops at n - 2: of 12 pages it handles 1 to 10 and leaves the last as it
    /// was built, closed.
    /// </summary>
    public void Unlock()
    {
        var n = uiStoryViews.Length;
        if (n == 0) return;
        var need = TableLoader.CommonValue(StoryRules.FirstPictureKey);
        var stars = DataController.Instance.SumStar;
        uiStoryViews[0].Unlock(true, 0);
        var anyOpen = false;
        for (var k = 1; k <= n - 2; k++)
        {
            var open = stars >= need;
            uiStoryViews[k].Unlock(open, need);
            anyOpen |= open;
            need += StoryRules.StarStep;
        }
        if (anyOpen) DataController.Instance.WatchReddot((int)ReddotType.StoryHome).Forget();
    }

    public void ShowView(int index)
    {
        if (index < 0 || index >= uiStoryViews.Length) return;
        // Ends a slide still under way, so two tweens do not pull the strip's x at once.
        view.DOKill();
        var picture = uiStoryViews[index];
        var width = picture.GetComponent<RectTransform>()?.rect.width ?? 0f;
        view.DOLocalMoveX(Carousel.CentredStripX(width, picture.transform.localPosition.x), Carousel.SnapDuration);
        // No arrow points past the first or the last page.
        buttonPrev?.gameObject.SetActive(index > 0);
        buttonNext?.gameObject.SetActive(index < uiStoryViews.Length - 1);
        if (textPage != null) textPage.text = $"{index + 1} / {uiStoryViews.Length}";

        var need = TableLoader.CommonValue(StoryRules.FirstPictureKey);
        var stars = DataController.Instance.SumStar;
        if (index != 0 && stars < need)
        {
            if (textUnlock != null) textUnlock.text = string.Format("{0}/{1}", stars, need);
            buttonBuy?.gameObject.SetActive(true);
            return;
        }
        buttonBuy?.gameObject.SetActive(false);
        var narration = StoryRules.NarrationFor(index);
        if (narration != null && picture.IsUnlock) SoundManager.Instance.PlaySFX(narration, 0.5f).Forget();
    }

    /// <summary>
    /// Fills the two positions that DragView measures from, so a press has to come before a drag.
    /// </summary>
    public void OnPointerDown(Vector3 position) => Carousel.Press(view, position, out prevViewPosition, out clickedPosition);

    public void DragView(Vector3 position) => Carousel.Drag(view, position, prevViewPosition, clickedPosition);

    protected override void Update()
    {
        if (presenter == null || !presenter.IsShow) return;
        int page = MenuKeys.Page();
        if (page != 0) presenter.Step(page);
    }
}
