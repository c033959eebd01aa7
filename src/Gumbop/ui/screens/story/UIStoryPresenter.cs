/*
 * Runs the story book: it keeps the current page and turns swipes, arrow buttons and arrow keys
 * into page changes. Input handlers are attached in Show and detached in Hide, so the book reacts
 * to pointers only while open. Page changes end in ShowStory, which limits the index before the
 * view moves.
 */
using Gumbop.Engine;
using Gumbop.Engine.UI;

namespace Gumbop;

/// <summary>The story book: pictures that open with total stars, swiped like the home carousel.</summary>
public class UIStoryPresenter : IPrenseter
{
    public const string SfxScroll = "story_scroll";
    public const string Music = "bgm_story";

    public UIStoryView storyView = null!;
    /// <summary>
    /// Kept when the book closes, so it reopens on the same page.
    /// </summary>
    public int viewIndex;
    public Vector3 downPosition;
    /// <summary>
    /// Guards against a second Show subscribing twice, which would make one swipe count double.
    /// </summary>
    private bool inputAdded;

    public override void Initialize()
    {
        storyView = ViewManager.CreateUI<UIStoryView>();
        storyView.OnLoad(this);
        View = storyView;
    }

    public override void Show()
    {
        base.Show();
        // Comes before ShowStory, because showing a page checks the picture's unlock flag before
        // playing its narration.
        storyView.Unlock();
        ShowStory(viewIndex);
        if (!inputAdded)
        {
            inputAdded = true;
            var input = InputSystem.Instance;
            input.EventDown += OnPointerDown;
            input.EventUp += OnPointerUp;
            input.EventDrag += OnDrag;
        }
        SoundManager.Instance.PlayBGM(Music).Forget();
    }

    public override void Hide()
    {
        base.Hide();
        if (inputAdded)
        {
            inputAdded = false;
            var input = InputSystem.Instance;
            input.EventDown -= OnPointerDown;
            input.EventUp -= OnPointerUp;
            input.EventDrag -= OnDrag;
        }
        SoundManager.Instance.PlayShortMusic();
    }

    public void ShowStory(int storyIndex)
    {
        storyIndex = Carousel.Clamp(storyIndex, storyView.ViewCount);
        // The limited index is written back, since Step may have moved viewIndex past either end.
        viewIndex = storyIndex;
        storyView.ShowView(storyIndex);
    }

    public void OnPointerDown(Vector3 position)
    {
        downPosition = position;
        storyView.OnPointerDown(position);
    }

    public void OnDrag(Vector3 position) => storyView.DragView(position);

    public void OnPointerUp(Vector3 position)
    {
        var step = Carousel.SwipeStep(downPosition.x, position.x);
        if (step == 0)
        {
            // Too short for a swipe: showing the same page again slides the dragged strip back
            // into place.
            ShowStory(viewIndex);
            return;
        }
        Step(step);
    }

    /// <summary>One picture to the side, as a swipe does (also the arrow keys).</summary>
    public void Step(int step)
    {
        viewIndex += step;
        ShowStory(viewIndex);
        SoundManager.Instance.PlaySFX(SfxScroll, 0f).Forget();
    }
}
