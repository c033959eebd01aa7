/*
 * Checks rectangles, sliders, drop-downs, layout groups, scroll views and cloned objects of the UI
 * engine against positions, sizes and values worked out by hand. Each test builds its own
 * UiFixture, directly or through its class's Make helper, which also returns a list recording the
 * widget's change events. Widget properties are set inside Host.Invoke, input arrives through the
 * fixture's clicks and drags or the host's pointer calls, and Host.Step runs the frames that
 * layout and motion need before results are read. Boxes directly under the canvas are placed from
 * its top-left with y down, but boxes with a parent start from the parent's centre with y up.
 */
using Gumbop.Engine.UI;

namespace Engine.Tests.UI;

public class RectTransformTests
{
    // Parent 1000 x 600. Cases: anchors, pivot, sizeDelta, anchoredPosition -> rect size and local position.
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 200, 100, 0, 0, 200, 100, 0, 0)]       // centred, fixed size
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0, 0, 0, 0, 1000, 600, 0, 0)]                  // stretched
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, -40, -20, 0, 0, 960, 580, 0, 0)]               // stretched with margins
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 300, 80, 20, -10, 300, 80, -480, 290)]             // top-left corner, pivot top-left
    [InlineData(1f, 0f, 1f, 0f, 1f, 0f, 100, 100, -5, 5, 100, 100, 495, -295)]             // bottom-right corner
    [InlineData(0f, 0.5f, 1f, 0.5f, 0.5f, 0.5f, -100, 50, 0, 30, 900, 50, 0, 30)]          // horizontal stretch
    public void Anchors_pivot_and_size_place_the_rectangle(float aminX, float aminY, float amaxX, float amaxY, float px, float py,
        float sdx, float sdy, float apx, float apy, float w, float h, float lx, float ly)
    {
        using var ui = new UiFixture();
        var parent = ui.Box("Parent", 540, 960, 1000, 600);
        var child = ui.Box("Child", 0, 0, 10, 10, parent);
        ui.Host.Invoke(() =>
        {
            child.anchorMin = new(aminX, aminY); child.anchorMax = new(amaxX, amaxY);
            child.pivot = new(px, py);
            child.sizeDelta = new(sdx, sdy);
            child.anchoredPosition = new(apx, apy);
        });
        // Size is the anchor span times the parent's size, plus sizeDelta. In the last case that
        // is 1 * 1000 - 100 = 900 wide and 0 * 600 + 50 = 50 high.
        Assert.Equal(new Vector2(w, h), child.rect.size);
        // The local position is the child's pivot measured from the parent's centre. For the
        // top-left case the parent's corner is at (-500, 300), so the offset (20, -10) gives
        // (-480, 290).
        Near.Equal(new Vector3(lx, ly, 0), child.localPosition);
    }

    [Fact]
    public void Children_keep_their_anchoring_when_the_parent_is_resized()
    {
        using var ui = new UiFixture();
        var parent = ui.Box("Parent", 540, 960, 1000, 600);
        var corner = ui.Box("Corner", 0, 0, 100, 100, parent);
        // Anchors and pivot all sit at the top-right, so the anchored position is the gap between
        // the two top-right corners, whatever size the parent has.
        ui.Host.Invoke(() => { corner.anchorMin = corner.anchorMax = new(1, 1); corner.pivot = new(1, 1); corner.anchoredPosition = new(-10, -10); });
        ui.Host.Invoke(() => parent.sizeDelta = new(400, 200));
        ui.Host.Step();
        // The 400 x 200 parent has its top-right corner at (200, 100) from its centre, and 10
        // units in from there is (190, 90). At the old size it was (490, 290).
        Near.Equal(new Vector3(190, 90, 0), corner.localPosition);
        Assert.Equal(new Vector2(-10, -10), corner.anchoredPosition);
    }

    [Fact]
    public void Moving_the_local_position_moves_the_anchored_position_and_offsets_resize()
    {
        using var ui = new UiFixture();
        var parent = ui.Box("Parent", 540, 960, 1000, 600);
        var child = ui.Box("Child", 0, 0, 200, 100, parent);
        ui.Host.Invoke(() => child.localPosition = new Vector3(50, 20, 0));
        // With the anchors and the parent's pivot both at the centre, local and anchored position
        // are the same number, so writing one must show up in the other.
        Assert.Equal(new Vector2(50, 20), child.anchoredPosition);
        // The offsets are the child's lower-left and upper-right corners measured from the
        // anchors. Together they fix both size and place: 300 - -100 = 400 wide, 50 - -100 = 150
        // high, with the centre pivot halfway between at (100, -25).
        ui.Host.Invoke(() => { child.offsetMin = new(-100, -100); child.offsetMax = new(300, 50); });
        Assert.Equal(new Vector2(400, 150), child.rect.size);
        Assert.Equal(new Vector2(100, -25), child.anchoredPosition);
    }
}

public class SliderTests
{
    /// <summary>
    /// Builds an 800-unit bar centred at x = 540, so it runs from 140 to 940; the press positions
    /// below rely on that. Range and value stay at the slider's defaults. The caller owns the
    /// returned fixture and must dispose it, hence the using (ui) in the tests.
    /// </summary>
    private static (UiFixture ui, Slider slider, List<float> changes) Make()
    {
        var ui = new UiFixture();
        var rt = ui.Box("Slider", 540, 900, 800, 60);
        ui.Add<Image>(rt);
        var slider = ui.Add<Slider>(rt);
        var fill = ui.Box("Fill", 0, 0, 0, 0, rt);
        ui.Host.Invoke(() => slider.fillRect = fill);
        var changes = new List<float>();
        slider.onValueChanged.AddListener(changes.Add);
        return (ui, slider, changes);
    }

    [Theory]
    [InlineData(0f, 1f, false, 0.25f, 0.25f)]
    [InlineData(0f, 1f, false, 3f, 1f)]
    [InlineData(-0.5f, 0.5f, false, -2f, -0.5f)]
    [InlineData(0f, 10f, true, 3.6f, 4f)]
    [InlineData(1f, 3f, false, 2f, 2f)]
    public void Values_are_clamped_to_the_range_and_rounded_for_whole_numbers(float min, float max, bool whole, float set, float expected)
    {
        var (ui, slider, changes) = Make();
        using (ui)
        {
            ui.Host.Invoke(() => { slider.minValue = min; slider.maxValue = max; slider.wholeNumbers = whole; });
            // Drops whatever events the new range raised, so that the list holds only what the
            // assignment below causes.
            changes.Clear();
            ui.Host.Invoke(() => slider.value = set);
            Assert.Equal(expected, slider.value, 4);
            // Exactly one event, carrying the corrected value and not the one passed in: 3.6
            // arrives as 4, and 3 in a 0 to 1 range arrives as 1. A new row needs an expected
            // value that differs from where the slider stands after the range change, or no event
            // comes.
            Assert.Equal([expected], changes);
            ui.Host.Invoke(() => slider.value = set); // the same value again: no second event
            Assert.Single(changes);
        }
    }

    [Fact]
    public void Setting_without_notify_moves_the_fill_but_raises_nothing()
    {
        var (ui, slider, changes) = Make();
        using (ui)
        {
            ui.Host.Invoke(() => slider.SetValueWithoutNotify(0.75f));
            Assert.Empty(changes);
            // The fill shows the value through its right anchor, as a fraction of the range; 0.75
            // is read back unchanged because the default range is 0 to 1.
            Assert.Equal(0.75f, slider.fillRect!.anchorMax.x, 4);
        }
    }

    [Fact]
    public void Pressing_and_dragging_along_the_bar_sets_the_value()
    {
        var (ui, slider, changes) = Make();
        using (ui)
        {
            // A quarter along the bar is 140 + 200 = 340. The press alone has to set the value,
            // with no drag.
            ui.Click(140 + 800 * 0.25f, 900);
            Assert.Equal(0.25f, slider.value, 2);
            ui.Drag(140 + 200, 900, 140 + 800 * 0.9f, 900);
            Assert.Equal(0.9f, slider.value, 2);
            ui.Drag(500, 900, 2000, 900); // past the end: held at the maximum
            Assert.Equal(1f, slider.value, 4);
            // Only a lower bound, one change for each of the three gestures, because a drag is
            // spread over several frames and may report values on the way.
            Assert.True(changes.Count >= 3);
        }
    }
}

public class DropdownTests
{
    /// <summary>
    /// Builds a drop-down covering y 550 to 650 with five 100-unit rows, the numbers the clicks
    /// below are worked out from. The listener is added after the options, so filling the list
    /// leaves nothing in the recorded changes. The caller disposes the fixture.
    /// </summary>
    private static (UiFixture, TMP_Dropdown, TextMeshProUGUI, List<int>) Make()
    {
        var ui = new UiFixture();
        var rt = ui.Box("Dropdown", 540, 600, 600, 100);
        ui.Add<Image>(rt);
        var dd = ui.Add<TMP_Dropdown>(rt);
        var captionRt = ui.Box("Caption", 0, 0, 500, 100, rt);
        var caption = ui.Add<TextMeshProUGUI>(captionRt);
        var changes = new List<int>();
        ui.Host.Invoke(() =>
        {
            dd.captionText = caption;
            dd.itemHeight = 100;
            dd.AddOptions(new List<string> { "한국어", "English", "日本語", "简体中文", "繁體中文" });
            dd.onValueChanged.AddListener(changes.Add);
        });
        ui.Host.Step();
        return (ui, dd, caption, changes);
    }

    [Fact]
    public void Setting_the_value_shows_the_option_and_raises_the_event_only_on_change()
    {
        var (ui, dd, caption, changes) = Make();
        using (ui)
        {
            // Option 0 is on show before any value is set, and the later check of the events
            // proves that this did not raise one.
            Assert.Equal("한국어", caption.text);
            ui.Host.Invoke(() => dd.value = 2);
            ui.Host.Invoke(() => dd.value = 2);
            ui.Host.Invoke(() => dd.value = 9); // clamped to the last option
            // Three assignments give two events: the repeated 2 is silent, and 9 is reported as 4,
            // the index it was clamped to.
            Assert.Equal([2, 4], changes);
            Assert.Equal("繁體中文", caption.text);
        }
    }

    [Fact]
    public void The_open_list_sits_above_everything_and_choosing_closes_it()
    {
        var (ui, dd, caption, changes) = Make();
        using (ui)
        {
            var cover = ui.Button("Later button", 540, 1000, 1000, 500); // drawn after the drop-down, under where the list opens
            int coverClicks = 0;
            cover.onClick.AddListener(() => coverClicks++);
            // This opens the list over the cover button, which spans y 750 to 1250. The row
            // clicked next has its middle at 916, inside that span, so a list drawn or hit-tested
            // below the button would add to coverClicks and leave the value alone.
            ui.Click(540, 600);
            Assert.True(dd.IsExpanded);
            // Rows start below the caption (bottom at 650) after the list's 16-unit padding.
            ui.Click(540, 650 + 16 + 100 * 2 + 50);
            // Click has already run one frame; this adds another before the list is expected to be
            // gone.
            ui.Host.Step();
            Assert.False(dd.IsExpanded);
            Assert.Equal([2], changes);
            Assert.Equal("日本語", caption.text);
            Assert.Equal(0, coverClicks);
        }
    }

    [Fact]
    public void A_press_outside_the_open_list_closes_it_without_a_change()
    {
        var (ui, dd, _, changes) = Make();
        using (ui)
        {
            ui.Click(540, 600);
            Assert.True(dd.IsExpanded);
            // Well below the list, whose fifth row ends at 650 + 16 + 500 = 1166, and also left of
            // the drop-down, which starts at x = 240.
            ui.Click(100, 1800);
            ui.Host.Step();
            Assert.False(dd.IsExpanded);
            Assert.Empty(changes);
        }
    }
}

public class LayoutTests
{
    [Fact]
    public void A_vertical_group_with_a_fitter_stacks_rows_and_grows_its_content()
    {
        using var ui = new UiFixture();
        var content = ui.Box("Content", 540, 400, 600, 10);
        ui.Host.Invoke(() =>
        {
            // With the pivot on the top edge, local y = 0 is the content's top however tall the
            // fitter makes it, which is what lets the row positions below be plain negative
            // distances.
            content.pivot = new Vector2(0.5f, 1);
            var v = content.gameObject.AddComponent<VerticalLayoutGroup>();
            v.padding = new RectOffset(10, 10, 20, 30);
            v.spacing = 5;
            // Keeps the rows at their preferred heights instead of sharing out spare room among
            // them.
            v.childForceExpandHeight = false;
            content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        });
        var rows = new List<RectTransform>();
        for (int i = 0; i < 3; i++)
        {
            var row = ui.Box("Row " + i, 0, 0, 10, 10, content);
            // The heights differ (100, 110, 120) so that a wrong order or a uniform row height
            // would show in the sums.
            ui.Host.Invoke(() => row.gameObject.AddComponent<LayoutElement>().preferredHeight = 100 + i * 10);
            rows.Add(row);
        }
        ui.Host.Step();
        Assert.Equal(20 + 100 + 110 + 120 + 2 * 5 + 30, content.rect.height, 3);
        // Rows span the width inside the padding, top to bottom.
        Assert.All(rows, r => Assert.Equal(580, r.rect.width, 3));
        // Top edge of a row in the content's space: rect.yMax is measured from the row's own
        // pivot, so adding the local position gives a result that does not depend on that pivot.
        float TopOf(RectTransform r) => r.localPosition.y + r.rect.yMax;
        Assert.Equal(-20, TopOf(rows[0]), 3);
        Assert.Equal(-20 - 100 - 5, TopOf(rows[1]), 3);
        Assert.Equal(-20 - 100 - 5 - 110 - 5, TopOf(rows[2]), 3);
    }

    [Fact]
    public void A_horizontal_group_places_children_left_to_right_and_a_fitter_sizes_the_strip()
    {
        using var ui = new UiFixture();
        var strip = ui.Box("Strip", 540, 400, 10, 300);
        ui.Host.Invoke(() =>
        {
            var h = strip.gameObject.AddComponent<HorizontalLayoutGroup>();
            h.spacing = 66;
            // The group may only place the panels here, not size them, so their own 700 widths go
            // into the strip's preferred width: 2800 + 198 of spacing = 2998.
            h.childControlWidth = false; h.childControlHeight = false;
            h.childForceExpandWidth = false; h.childForceExpandHeight = false;
            strip.gameObject.AddComponent<ContentSizeFitter>().horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        });
        var panels = Enumerable.Range(0, 4).Select(i => ui.Box("Panel " + i, 0, 0, 700, 300, strip)).ToList();
        ui.Host.Step();
        Assert.Equal(4 * 700 + 3 * 66, strip.rect.width, 3);
        for (int i = 1; i < panels.Count; i++)
            Assert.Equal(766, panels[i].localPosition.x - panels[i - 1].localPosition.x, 3);
    }

    [Fact]
    public void A_grid_fills_rows_of_equal_cells()
    {
        using var ui = new UiFixture();
        var grid = ui.Box("Grid", 540, 600, 700, 700);
        ui.Host.Invoke(() =>
        {
            var g = grid.gameObject.AddComponent<GridLayoutGroup>();
            g.cellSize = new Vector2(200, 100);
            g.spacing = new Vector2(10, 20);
            g.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
            g.constraintCount = 3;
        });
        var cells = Enumerable.Range(0, 5).Select(i => ui.Box("Cell " + i, 0, 0, 1, 1, grid)).ToList();
        ui.Host.Step();
        // The boxes were made 1 x 1, so this size can only come from the grid.
        Assert.All(cells, c => Assert.Equal(new Vector2(200, 100), c.rect.size));
        Assert.Equal(210, cells[1].localPosition.x - cells[0].localPosition.x, 3);
        // With three columns, cell 3 opens the second row: one cell height plus the spacing lower,
        // 100 + 20, and in the same column as cell 0.
        Assert.Equal(-120, cells[3].localPosition.y - cells[0].localPosition.y, 3);
        Assert.Equal(cells[0].localPosition.x, cells[3].localPosition.x, 3);
    }
}

public class ScrollRectTests
{
    /// <summary>
    /// Builds a 600-unit view over y 600 to 1200, holding 2000 units of content hung from its top
    /// edge. The content's anchored y is therefore the distance scrolled, from 0 at the top to 1400
    /// at the end, and negative when pulled past the top. Drags must start inside the view to reach
    /// it.
    /// </summary>
    private static (UiFixture, ScrollRect, RectTransform, List<Vector2>) Make(ScrollRect.MovementType type, bool inertia)
    {
        var ui = new UiFixture();
        var view = ui.Box("View", 540, 900, 800, 600);
        ui.Add<Image>(view);
        var content = ui.Box("Content", 0, 0, 800, 2000, view);
        var scroll = ui.Add<ScrollRect>(view);
        var changes = new List<Vector2>();
        ui.Host.Invoke(() =>
        {
            content.anchorMin = content.anchorMax = new Vector2(0.5f, 1);
            content.pivot = new Vector2(0.5f, 1);
            content.anchoredPosition = Vector2.zero;
            scroll.content = content; scroll.horizontal = false;
            scroll.movementType = type; scroll.inertia = inertia;
            scroll.onValueChanged.AddListener(changes.Add);
        });
        ui.Host.Step();
        return (ui, scroll, content, changes);
    }

    [Fact]
    public void A_flick_keeps_gliding_after_release_and_slows_down()
    {
        var (ui, scroll, content, changes) = Make(ScrollRect.MovementType.Elastic, inertia: true);
        using (ui)
        {
            // Dragging upwards by 300 in 5 frames scrolls towards the end and leaves the content
            // with speed at release.
            ui.Drag(540, 1100, 540, 800, frames: 5);
            float atRelease = content.anchoredPosition.y;
            ui.Host.Step(10);
            float later = content.anchoredPosition.y;
            ui.Host.Step(400); // the glide decays to a stop within a few seconds
            Assert.True(later > atRelease + 20, $"glides on: {atRelease} -> {later}");
            Assert.Equal(0, scroll.velocity.y, 0);
            Assert.NotEmpty(changes);
        }
    }

    [Fact]
    public void Elastic_content_pulled_past_the_top_springs_back()
    {
        var (ui, _, content, _) = Make(ScrollRect.MovementType.Elastic, inertia: false);
        using (ui)
        {
            ui.Host.PointerDown(UiFixture.ScreenOf(540, 700));
            ui.Host.Step();
            // One frame per move, so the drag is seen as six steps of 50 units, 300 in all.
            for (int i = 1; i <= 6; i++) { ui.Host.PointerMove(UiFixture.ScreenOf(540, 700 + i * 50)); ui.Host.Step(); }
            float pulled = content.anchoredPosition.y;
            Assert.True(pulled < -10 && pulled > -300, $"pulled less than the finger moved: {pulled}");
            ui.Host.PointerUp(UiFixture.ScreenOf(540, 1000));
            // Inertia is off, so the return to 0 comes from the elastic pull and not from a glide.
            ui.Host.Step(90);
            Assert.Equal(0, content.anchoredPosition.y, 1);
        }
    }

    [Fact]
    public void Clamped_content_stops_at_its_ends()
    {
        var (ui, scroll, content, _) = Make(ScrollRect.MovementType.Clamped, inertia: false);
        using (ui)
        {
            // Four drags of 500 ask for 2000 units where only 1400 exist, so the last ones push
            // against the end. A single drag cannot cover the range, as the view is just 600 high.
            ui.Drag(540, 1150, 540, 650);
            ui.Drag(540, 1150, 540, 650);
            ui.Drag(540, 1150, 540, 650);
            ui.Drag(540, 1150, 540, 650);
            Assert.Equal(1400, content.anchoredPosition.y, 1); // 2000 of content in 600 of view
            // The normalized position runs upwards: 0 is the end of the content and 1 its top, so
            // setting 1 below brings the anchored y back to 0.
            Assert.Equal(0, scroll.verticalNormalizedPosition, 3);
            ui.Host.Invoke(() => scroll.verticalNormalizedPosition = 1);
            Assert.Equal(0, content.anchoredPosition.y, 1);
        }
    }
}

public class CloningTests
{
    [Fact]
    public void A_template_view_anchored_to_the_top_keeps_its_place_under_the_canvas()
    {
        using var ui = new UiFixture();
        // The factory builds the view without a parent, so its stretched width only gets a meaning
        // once the copy is placed under the canvas.
        Resources.RegisterTemplate("View/TestTopBar", () =>
        {
            var go = new GameObject("TopBar", typeof(RectTransform));
            var rt = (RectTransform)go.transform;
            rt.anchorMin = new Vector2(0, 1); rt.anchorMax = new Vector2(1, 1); rt.pivot = new Vector2(0.5f, 1);
            rt.sizeDelta = new Vector2(-40, 200);
            rt.anchoredPosition = new Vector2(0, -30);
            go.AddComponent<Image>();
            return go;
        });
        RectTransform bar = null!;
        ui.Host.Invoke(() => bar = (RectTransform)Object.Instantiate(Resources.Load<GameObject>("View/TestTopBar")!, ui.Root).transform);
        ui.Host.Step();
        Assert.Equal(new Vector2(0, -30), bar.anchoredPosition);
        // The anchors span the 1080-unit canvas, and sizeDelta takes 40 off: 1040.
        Assert.Equal(new Vector2(1040, 200), bar.rect.size);
        Near.Equal(new Vector3(0, 960 - 30, 0), bar.localPosition);
    }

    [Fact]
    public void A_copy_of_a_live_row_keeps_its_layout_text_and_colours()
    {
        using var ui = new UiFixture();
        var row = ui.Box("Row", 540, 300, 800, 120);
        var label = ui.Add<TextMeshProUGUI>(ui.Box("Label", 0, 0, 700, 100, row));
        var image = ui.Add<Image>(row);
        ui.Host.Invoke(() =>
        {
            row.pivot = new Vector2(0, 1);
            label.text = "Twinkle Star"; label.fontSize = 50; label.color = Color.red;
            image.color = Color.blue; image.fillAmount = 0.4f;
        });
        RectTransform copy = null!;
        ui.Host.Invoke(() => copy = (RectTransform)Object.Instantiate(row.gameObject, ui.Root).transform);
        ui.Host.Step();
        // The row's pivot was moved off the default above, so a copy that fell back to defaults
        // would fail here.
        Assert.Equal((row.anchorMin, row.anchorMax, row.pivot, row.sizeDelta, row.anchoredPosition),
            (copy.anchorMin, copy.anchorMax, copy.pivot, copy.sizeDelta, copy.anchoredPosition));
        var copyLabel = copy.GetComponentInChildren<TextMeshProUGUI>()!;
        Assert.Equal(("Twinkle Star", 50f, Color.red), (copyLabel.text, copyLabel.fontSize, copyLabel.color));
        // The text was laid out again for the copy, and still fits on one line of the 700-unit
        // label.
        Assert.Equal(1, copyLabel.textInfo.lineCount);
        Assert.Equal((Color.blue, 0.4f), (copy.GetComponent<Image>()!.color, copy.GetComponent<Image>()!.fillAmount));
        // Changing the copy must leave the source alone, which shows that the two labels do not
        // share their text.
        ui.Host.Invoke(() => copyLabel.text = "Arirang");
        Assert.Equal("Twinkle Star", label.text);
    }
}
