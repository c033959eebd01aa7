/*
 * Tests how ViewService creates, caches, shows and hides presenters, how ViewManager caches their
 * views, and how the back key works through the popup stack. The nested views and presenters are
 * minimal ones, and Register supplies the templates their views are built from. The tests open a
 * MetaHost with Register, then call ViewService.Initialize inside Invoke before using a presenter.
 */
using Gumbop;
using Gumbop.Engine;

namespace Meta.Tests;

public class FrameworkTests
{
    public class TestScreenView : View
    {
        public int Shows, Hides;
        protected override void OnShow() { base.OnShow(); Shows++; }
        protected override void OnHide() { base.OnHide(); Hides++; }
    }

    /// <summary>
    /// IsPopup is what separates this view from its base: presenters showing it are entered in
    /// ViewService.presenters, while ScreenPresenter is not.
    /// </summary>
    public sealed class TestPopupLikeView : TestScreenView
    {
        public override bool IsPopup => true;
    }

    public class ScreenPresenter : IPrenseter
    {
        public int Initializations;
        public override void Initialize()
        {
            Initializations++;
            View = ViewManager.CreateUI<TestScreenView>();
        }
    }

    public class PopupA : IPrenseter
    {
        public override void Initialize() => View = ViewManager.CreateUI<TestPopupLikeView>();
    }

    /// <summary>
    /// The view cache holds one entry per type name, so going through CreateUI would give this
    /// popup the same view as PopupA, and hiding one would hide the other.
    /// </summary>
    public class PopupB : IPrenseter
    {
        // A second popup with a view of its own, outside the view cache.
        public override void Initialize() => View = new GameObject("popupB").AddComponent<TestPopupLikeView>();
    }

    private static void Register()
    {
        // The game's own canvas: templates are process-wide, so a test canvas would leak into other tests.
        GameEntry.Register();
        // The key is "View/" plus the view's type name. This template is switched off after its
        // component is added, so an active view after Show has been activated along the way.
        Resources.RegisterTemplate("View/TestScreenView", () =>
        {
            var go = new GameObject("TestScreenView");
            go.AddComponent<TestScreenView>();
            go.SetActive(false);
            return go;
        });
        Resources.RegisterTemplate("View/TestPopupLikeView", () => new GameObject("TestPopupLikeView", typeof(TestPopupLikeView)));
    }

    [Fact]
    public void PresenterIsCreatedOnceAndItsViewLivesUnderTheCanvas()
    {
        using var h = new MetaHost(Register);
        h.Invoke(() =>
        {
            ViewService.Initialize();
            var p = ViewService.Show<ScreenPresenter>();
            // The second Show must return the cached presenter, and the count of 1 below proves
            // that Initialize did not run again.
            Assert.Same(p, ViewService.Show<ScreenPresenter>());
            Assert.Equal(1, p.Initializations);
            Assert.True(p.IsShow);
            Assert.False(p.IsPopupView);
            Assert.Same(ViewManager.uiCanvas, p.View!.transform.parent);
            Assert.True(p.View.gameObject.activeSelf);
            Assert.Same(p.View, ViewManager.CreateUI<TestScreenView>());
            Assert.Same(p.View, ViewManager.Create<TestScreenView>()); // one cache entry per type name
            Assert.Empty(ViewService.presenters); // not a popup
        });
    }

    [Fact]
    public void HideOfANeverShownPresenterCreatesItAndLeavesItsViewInactive()
    {
        using var h = new MetaHost(Register);
        h.Invoke(() =>
        {
            ViewService.Initialize();
            // Hide goes through the same creation step as Show, so the presenter gets its view
            // even though it was never on screen.
            var p = ViewService.Hide<ScreenPresenter>();
            Assert.Equal(1, p.Initializations);
            Assert.False(p.IsShow);
            Assert.False(p.View!.gameObject.activeSelf);
        });
    }

    [Fact]
    public void OneShotHooksRunOnceAtTheNextShowOrHide()
    {
        using var h = new MetaHost(Register);
        h.Invoke(() =>
        {
            ViewService.Initialize();
            var p = ViewService.GetOrCreate<ScreenPresenter>();
            var shown = 0;
            var hidden = 0;
            p.View!.OnShowAction = () => shown++;
            p.View.OnHideAction = () => hidden++;
            // Two full rounds are needed: a hook that stayed in place would count 2, so 1 shows it
            // is dropped after its first run.
            p.Show(); p.Hide(); p.Show(); p.Hide();
            Assert.Equal(1, shown);
            Assert.Equal(1, hidden);
        });
    }

    [Fact]
    public void BackKeyHidesTheMostRecentShownPopupAndDropsStaleEntries()
    {
        using var h = new MetaHost(Register);
        h.Invoke(() =>
        {
            ViewService.Initialize();
            // Starts from an empty stack, so the counts below cover just the popups this test
            // shows.
            ViewService.presenters.Clear();
            var a = ViewService.Show<PopupA>();
            var b = ViewService.Show<PopupB>();
            Assert.Equal(2, ViewService.presenters.Count);

            b.Hide(); // closed by its own button: a stale entry stays
            // The stack is a, b with b already hidden. One call drops b, goes on to a, hides it
            // and removes it, leaving the stack empty.
            ViewService.HideRecentPopup(); // skips b, closes a
            Assert.False(a.IsShow);
            Assert.Empty(ViewService.presenters);

            ViewService.HideRecentPopup(); // empty stack: nothing happens
        });
    }

    [Fact]
    public void SamePopupShownTwiceNeedsOnlyOneBackPress()
    {
        using var h = new MetaHost(Register);
        h.Invoke(() =>
        {
            ViewService.Initialize();
            ViewService.presenters.Clear();
            var a = ViewService.Show<PopupA>();
            ViewService.Show<PopupA>();
            // Showing the same popup again adds a second entry. The first back press hides it and
            // removes one entry; the second finds it hidden and merely discards the leftover.
            Assert.Equal(2, ViewService.presenters.Count);
            ViewService.HideRecentPopup();
            Assert.False(a.IsShow);
            Assert.Single(ViewService.presenters);
            ViewService.HideRecentPopup();
            Assert.Empty(ViewService.presenters);
            Assert.False(a.IsShow);
        });
    }

    [Fact]
    public void WaitHideCompletesOnTheFrameAfterTheHide()
    {
        using var h = new MetaHost(Register);
        ScreenPresenter p = null!;
        h.Invoke(() =>
        {
            ViewService.Initialize();
            p = ViewService.Show<ScreenPresenter>();
        });
        var wait = h.Host.Start(() => p.WaitHide());
        // Three frames with the view still shown prove that the wait is really pending. After the
        // hide, two frames must be enough to finish it.
        h.Host.Step(3);
        Assert.False(wait.IsCompleted);
        h.Invoke(() => p.Hide());
        h.Host.Step(2);
        Assert.True(wait.IsCompletedSuccessfully);
    }

    [Fact]
    public void InitializeForgetsPresentersAndViews()
    {
        using var h = new MetaHost(Register);
        h.Invoke(() =>
        {
            ViewService.Initialize();
            var first = ViewService.Show<ScreenPresenter>();
            ViewService.Initialize();
            var second = ViewService.Show<ScreenPresenter>();
            Assert.NotSame(first, second);
            // Both caches have to be emptied. If the view cache survived, the new presenter would
            // be handed the old view and this check would fail.
            Assert.NotSame(first.View, second.View);
        });
    }
}
