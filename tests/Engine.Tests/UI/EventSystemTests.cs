/*
 * Checks which UI element receives a press, a drag or a click, and which events it gets in which
 * order. Each test puts elements on the canvas of a UiFixture, sends pointer input at canvas
 * positions with y growing downward, and then reads click counters or the calls a PointerProbe
 * recorded. UiFixture.ScreenOf turns a canvas position into the screen position the host and the
 * event data use. Scene changes go through Host.Invoke.
 */
using Gumbop.Engine.UI;

namespace Engine.Tests.UI;

public class EventSystemTests
{
    [Fact]
    public void A_click_goes_to_the_topmost_element_in_draw_order()
    {
        using var ui = new UiFixture();
        var below = ui.Button("Below", 500, 500);
        var above = ui.Button("Above", 520, 520); // later sibling: drawn over the first
        int belowClicks = 0, aboveClicks = 0;
        below.onClick.AddListener(() => belowClicks++);
        above.onClick.AddListener(() => aboveClicks++);

        ui.Click(510, 510);   // where both overlap
        // The upper button sits 20 further right and down, so this point near the lower one's left
        // edge misses it.
        ui.Click(360, 450);   // only the lower one is here
        Assert.Equal((1, 1), (belowClicks, aboveClicks));

        // Sibling order is draw order. Moving the upper button to the front of the list puts it
        // underneath, so the same point now hits the other button.
        ui.Host.Invoke(() => above.transform.SetAsFirstSibling());
        ui.Click(510, 510);
        Assert.Equal((2, 1), (belowClicks, aboveClicks));
    }

    /// <summary>
    /// These strings pick a case in the switch below. A name without a case there would leave the
    /// front button as it is, still catching the press.
    /// </summary>
    public static TheoryData<string> PassThrough => new() { "raycastTarget off", "canvas group not blocking", "inactive" };

    [Theory]
    [MemberData(nameof(PassThrough))]
    public void Elements_that_take_no_raycasts_let_the_press_through(string how)
    {
        using var ui = new UiFixture();
        var back = ui.Button("Back", 500, 500);
        // Covers the back button at the same centre, so the back button can count a click only if
        // the press passes through this one.
        var front = ui.Box("Front", 500, 500, 400, 200);
        var image = ui.Add<Image>(front);
        var frontButton = ui.Add<Button>(front);
        ui.Host.Invoke(() =>
        {
            switch (how)
            {
                case "raycastTarget off": image.raycastTarget = false; break;
                case "canvas group not blocking": front.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false; break;
                case "inactive": front.gameObject.SetActive(false); break;
            }
        });
        int backClicks = 0, frontClicks = 0;
        back.onClick.AddListener(() => backClicks++);
        frontButton.onClick.AddListener(() => frontClicks++);
        ui.Click(500, 500);
        Assert.Equal((1, 0), (backClicks, frontClicks));
    }

    [Fact]
    public void A_canvas_without_a_raycaster_is_drawn_but_lets_presses_through()
    {
        using var ui = new UiFixture();
        var back = ui.Button("Back", 540, 960);
        ui.Host.Invoke(() =>
        {
            var go = new GameObject("Judgement words", typeof(RectTransform));
            // Sorted above the fixture's canvas but given no GraphicRaycaster. The word lies 600
            // by 200 over the screen centre, right where the button behind it is clicked.
            go.AddComponent<Canvas>().sortingOrder = 50;
            go.AddComponent<CanvasScaler>();
            var word = new GameObject("Perfect", typeof(RectTransform));
            word.transform.SetParent(go.transform, false);
            ((RectTransform)word.transform).sizeDelta = new Vector2(600, 200);
            word.AddComponent<TextMeshProUGUI>().text = "Perfect";
        });
        int clicks = 0;
        back.onClick.AddListener(() => clicks++);
        ui.Click(540, 960);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Buttons_that_are_not_interactable_do_not_click_and_still_block()
    {
        using var ui = new UiFixture();
        var back = ui.Button("Back", 500, 500);
        var front = ui.Button("Front", 500, 500);
        int backClicks = 0, frontClicks = 0;
        back.onClick.AddListener(() => backClicks++);
        front.onClick.AddListener(() => frontClicks++);
        ui.Host.Invoke(() => front.interactable = false);
        ui.Click(500, 500);
        // Sets the button's own flag back to true first, so the second click tests the canvas
        // group alone.
        ui.Host.Invoke(() => { front.interactable = true; front.gameObject.AddComponent<CanvasGroup>().interactable = false; });
        ui.Click(500, 500);
        // The zero for the back button is the blocking half of the rule: a disabled button still
        // absorbs the press.
        Assert.Equal((0, 0), (backClicks, frontClicks));
    }

    [Fact]
    public void A_drag_stays_with_the_element_where_it_began()
    {
        using var ui = new UiFixture();
        var panelRt = ui.Box("Panel", 300, 500, 400, 400);
        ui.Add<Image>(panelRt);
        var panel = ui.Add<PointerProbe>(panelRt);
        var otherRt = ui.Box("Other", 800, 500, 400, 400);
        ui.Add<Image>(otherRt);
        var other = ui.Add<PointerProbe>(otherRt);

        // The first panel spans x 100 to 500 and the other 600 to 1000, so the drag leaves one,
        // crosses a gap and ends well inside the other.
        ui.Drag(300, 500, 800, 500);

        Assert.Empty(other.Calls);
        Assert.Equal("down", panel.Calls[0]);
        Assert.Equal("begin", panel.Calls[1]);
        Assert.Contains("drag", panel.Calls);
        // Released over another element: the panel is told, and no click happens anywhere.
        Assert.Equal(["up", "end"], panel.Calls.TakeLast(2));
        Assert.DoesNotContain("click", panel.Calls);
        // Calls and Data are filled side by side, so the index of a call also finds its event
        // data.
        var lastDrag = panel.Data[panel.Calls.LastIndexOf("drag")];
        Assert.Equal(UiFixture.ScreenOf(800, 500), lastDrag.position);
        // The press position keeps the starting point while position moves on with the finger.
        Assert.Equal(UiFixture.ScreenOf(300, 500), lastDrag.pressPosition);
    }

    [Fact]
    public void An_element_handling_press_and_drag_still_gets_its_click_after_a_drag()
    {
        using var ui = new UiFixture();
        // Fills the whole 1080 by 1920 canvas, so press and release land on the same element. That
        // is why a click follows here, unlike in a drag that ends on another element.
        var rt = ui.Box("Input panel", 540, 960, 1080, 1920);
        ui.Add<Image>(rt);
        var probe = ui.Add<PointerProbe>(rt);
        ui.Drag(300, 900, 700, 900);
        Assert.Equal(["down", "begin"], probe.Calls.Take(2));
        // The order matters to handlers: the click arrives after the release but before the end of
        // the drag.
        Assert.Equal(["up", "click", "end"], probe.Calls.TakeLast(3));
        // The click carries where the press began; the current hit follows the finger.
        var click = probe.Data[probe.Calls.IndexOf("click")];
        // World units here are half canvas units with y counted from the bottom: x is 300 / 2 =
        // 150 and y is 960 - 900 / 2 = 510.
        Assert.Equal(new Vector3(150, 960 - 450, 0), click.pointerPressRaycast.worldPosition);
        Assert.Equal(new Vector3(350, 960 - 450, 0), click.pointerCurrentRaycast.worldPosition);
    }

    [Fact]
    public void Dragging_a_scroll_view_takes_the_press_from_the_button_under_the_finger()
    {
        using var ui = new UiFixture();
        var view = ui.Box("View", 540, 800, 800, 600);
        ui.Add<Image>(view);
        ui.Add<RectMask2D>(view);
        var content = ui.Box("Content", 0, 0, 800, 1600, view);
        // Hangs the content from the view's top edge, so an anchored y of 0 means scrolled to the
        // top and a positive y means scrolled down.
        ui.Host.Invoke(() => { content.anchorMin = content.anchorMax = new Vector2(0.5f, 1); content.pivot = new Vector2(0.5f, 1); content.anchoredPosition = Vector2.zero; });
        // Inside a parent the y offset counts upward from the parent's centre: 500 + 800 - 650 =
        // 650, the height at which the click below lands.
        var button = ui.Button("Row", 0, 650, 700, 200, content); // content centre is 800 below the view top at 500
        var scroll = ui.Add<ScrollRect>(view);
        // With inertia off and movement clamped, the content moves exactly as far as the finger
        // and does not glide on or spring back afterwards.
        ui.Host.Invoke(() => { scroll.content = content; scroll.horizontal = false; scroll.inertia = false; scroll.movementType = ScrollRect.MovementType.Clamped; });
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);

        ui.Click(540, 650);
        Assert.Equal(1, clicks);

        ui.Drag(540, 900, 540, 700);
        Assert.Equal(1, clicks);
        // The finger travels 200 upward and the content follows by 200. It can scroll 1600 - 600 =
        // 1000, so the clamp does not cut in, and the normalized position falls from 1 to about
        // 0.8.
        Assert.Equal(200, content.anchoredPosition.y, 1);
        Assert.True(scroll.verticalNormalizedPosition < 1f);
    }

    [Fact]
    public void Pointer_hits_on_a_camera_canvas_carry_world_positions()
    {
        using var ui = new UiFixture();
        ui.Host.Invoke(() =>
        {
            var cam = new GameObject("Main Camera").AddComponent<Camera>();
            cam.tag = "MainCamera";
            // The orthographic size is half the visible height: 19.2 units tall and, at 1080 by
            // 1920, 10.8 wide.
            cam.orthographicSize = 9.6f;
            cam.transform.position = new Vector3(2, 1, -10);
            ui.Canvas.renderMode = RenderMode.ScreenSpaceCamera;
            ui.Canvas.worldCamera = cam;
        });
        var rt = ui.Box("Panel", 540, 960, 1080, 1920);
        ui.Add<Image>(rt);
        var probe = ui.Add<PointerProbe>(rt);
        ui.Click(1080 * 0.75f, 1920 * 0.25f);
        // The first recorded event is the press. With the camera at (2, 1) the expected hit is x =
        // 2 + 2.7 = 4.7 and y = 1 + 4.8 = 5.8.
        var down = probe.Data[0].pointerCurrentRaycast;
        // A quarter of the screen right and up from the centre: 19.2 units tall, 10.8 wide.
        Assert.Equal(2 + 10.8f / 4, down.worldPosition.x, 3);
        Assert.Equal(1 + 19.2f / 4, down.worldPosition.y, 3);
        Assert.Same(rt.gameObject, down.gameObject);
    }

    [Fact]
    public void A_canvas_with_a_higher_sorting_order_is_hit_first()
    {
        using var ui = new UiFixture();
        var back = ui.Button("On the first canvas", 540, 960);
        Button front = null!;
        ui.Host.Invoke(() =>
        {
            var go = new GameObject("Popup canvas", typeof(RectTransform));
            var c = go.AddComponent<Canvas>();
            go.AddComponent<CanvasScaler>();
            go.AddComponent<GraphicRaycaster>();
            // Higher than the order of the fixture's canvas, which is left unset. Both buttons sit
            // at the screen centre, so sorting alone decides who gets the click.
            c.sortingOrder = 5;
            var b = new GameObject("Popup button", typeof(RectTransform));
            var rt = (RectTransform)b.transform;
            rt.SetParent(go.transform, false);
            rt.sizeDelta = new Vector2(300, 120);
            b.AddComponent<Image>();
            front = b.AddComponent<Button>();
            // Created first but sorted above: creation order must not decide.
            go.transform.SetAsFirstSibling();
        });
        int backClicks = 0, frontClicks = 0;
        back.onClick.AddListener(() => backClicks++);
        front.onClick.AddListener(() => frontClicks++);
        ui.Click(540, 960);
        Assert.Equal((0, 1), (backClicks, frontClicks));
    }

    [Fact]
    public void A_pressed_button_tints_its_graphic_until_released()
    {
        using var ui = new UiFixture();
        var button = ui.Button("Button", 540, 960);
        ui.Host.PointerDown(UiFixture.ScreenOf(540, 960));
        // The tint is compared exactly, so these frames have to cover the whole colour transition;
        // read too early, it could still be on its way.
        ui.Host.Step(10);
        var pressed = button.colors.pressedColor;
        Assert.Equal(pressed, button.targetGraphic!.TransitionTint);
        ui.Host.PointerUp(UiFixture.ScreenOf(540, 960));
        ui.Host.Step(10);
        Assert.Equal(Color.white, button.targetGraphic.TransitionTint);
    }

    [Fact]
    public void Sliding_off_a_pressed_button_releases_its_tint_and_lifting_there_makes_no_click()
    {
        using var ui = new UiFixture();
        var button = ui.Button("Button", 540, 960);
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        ui.Host.PointerDown(UiFixture.ScreenOf(540, 960));
        ui.Host.Step(10);
        Assert.Equal(button.colors.pressedColor, button.targetGraphic!.TransitionTint);
        // Moves 440 below the button's centre with the finger still down. The tint has to go back
        // on leaving the button, not on the release.
        ui.Host.PointerMove(UiFixture.ScreenOf(540, 1400));
        ui.Host.Step(10);
        Assert.Equal(Color.white, button.targetGraphic.TransitionTint);
        ui.Host.PointerUp(UiFixture.ScreenOf(540, 1400));
        // Runs a frame after the release, so a click that came late would still be counted.
        ui.Host.Step();
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void A_listener_that_throws_is_logged_and_the_others_still_run()
    {
        using var ui = new UiFixture();
        var button = ui.Button("Button", 540, 960);
        int after = 0;
        // Registered before the counting listener, so the count of 1 proves that the calls go on
        // after the exception.
        button.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.onClick.AddListener(() => after++);
        // Opened before the click, because the exception shows up as a log entry and not as an
        // error thrown out of Click.
        using var log = Debug.Capture();
        ui.Click(540, 960);
        Assert.Equal(1, after);
        Assert.Contains(log.Entries, e => e.Exception is InvalidOperationException);
    }
}
