/*
 * Builds a drop-down's popup list from scratch in code each time it opens, and destroys it when it
 * closes. The abstract base holds the selected index, the caption refresh and the popup, and
 * reaches its options only through a few abstract members; the two subclasses supply the option
 * storage, the caption and the row labels for their own text type. A click leads to Show, which
 * creates a blocker and a list under the root canvas; a row's click writes the index through value
 * and then calls Hide. Rows are a snapshot taken on opening, so later edits to the options or the
 * index show in the list only after it is reopened.
 */
using Gumbop.Engine.Events;

namespace Gumbop.Engine.UI
{
    /// <summary>
    /// A closed caption that opens a list of options above everything else (its own canvas at a
    /// high sorting order), with a transparent blocker behind the list so a press outside closes
    /// it. Choosing an option sets <see cref="value"/>; a changed value raises onValueChanged,
    /// whether chosen in the list or set by code.
    /// </summary>
    public abstract class DropdownBase : Selectable, IPointerClickHandler
    {
        public class DropdownEvent : UnityEvent<int> { }

        /// <summary>
        /// Start deactivates this object, and no row is cloned from it. Show only reads the sprite,
        /// type and colour of its Image.
        /// </summary>
        public RectTransform? template;
        public Image? captionImage;
        public Image? itemImage;
        public float alphaFadeSpeed = 0.15f;
        /// <summary>Height of one row of the open list, in canvas units.</summary>
        public float itemHeight = 110f;
        /// <summary>Rows shown before the list scrolls.</summary>
        public int visibleItems = 6;
        public Color listColor = Color.white;
        public Color itemHighlightColor = new(1f, 0.85f, 0.45f, 1f);
        public Color itemTextColor = new(0.2f, 0.2f, 0.25f, 1f);
        /// <summary>
        /// Raised from Set after the new index is stored and the caption redrawn, so a listener
        /// that reads value sees the new choice.
        /// </summary>
        public DropdownEvent onValueChanged { get; set; } = new();

        /// <summary>
        /// Serialized directly, so a loaded index does not pass through the clamp in Set;
        /// RefreshShownValue checks the range itself for that reason.
        /// </summary>
        [SerializeField] private int valueField;
        /// <summary>
        /// Non-null exactly while the list counts as open: IsExpanded reads it, Show assigns it and
        /// Hide clears it.
        /// </summary>
        private GameObject? listObject;
        private GameObject? blockerObject;

        public int value
        {
            get => valueField;
            set => Set(value, true);
        }

        /// <summary>
        /// Same clamping and caption refresh as value, without raising the event; for syncing the
        /// control from code whose listeners must not run.
        /// </summary>
        public void SetValueWithoutNotify(int input) => Set(input, false);

        public bool IsExpanded => listObject != null;

        protected abstract int OptionCount { get; }
        protected abstract string OptionText(int index);
        protected abstract Sprite? OptionImage(int index);
        protected abstract void ShowCaption(string text, Sprite? image);
        /// <summary>Makes a label for a list row; the caption's style is copied when there is one.</summary>
        protected abstract Graphic CreateItemLabel(GameObject row, string text);

        /// <summary>
        /// Stores an index clamped to the options: with five of them, 9 becomes 4 and -1 becomes 0.
        /// An empty list gives 0 without calling Math.Clamp, which would throw because its upper
        /// bound of -1 lies below its lower bound.
        /// </summary>
        private void Set(int input, bool notify)
        {
            int clamped = OptionCount == 0 ? 0 : Math.Clamp(input, 0, OptionCount - 1);
            // The caption is redrawn even when the index stays the same, since the option at that
            // index may have a new text or image.
            if (clamped == valueField && OptionCount > 0) { RefreshShownValue(); return; }
            valueField = clamped;
            RefreshShownValue();
            if (notify) onValueChanged.Invoke(valueField);
        }

        /// <summary>
        /// Must be called after editing the options directly, as nothing here watches the
        /// collection. An index outside the options gives an empty caption and leaves the stored
        /// index alone.
        /// </summary>
        public void RefreshShownValue()
        {
            if (OptionCount > 0 && valueField >= 0 && valueField < OptionCount) ShowCaption(OptionText(valueField), OptionImage(valueField));
            else ShowCaption("", null);
        }

        protected override void Start()
        {
            base.Start();
            if (template != null) template.gameObject.SetActive(false);
            RefreshShownValue();
        }

        public virtual void OnPointerClick(PointerEventData eventData)
        {
            if (eventData.button != PointerEventData.InputButton.Left || !IsInteractable()) return;
            if (IsExpanded) Hide(); else Show();
        }

        /// <summary>
        /// Returns with nothing created if the control is inactive, not interactable, already open
        /// or not under a canvas with a RectTransform; these tests come before the first object is
        /// made, so an early return leaves nothing to clean up.
        /// </summary>
        public void Show()
        {
            if (!IsActive() || !IsInteractable() || IsExpanded) return;
            var canvas = GetComponentInParent<Canvas>();
            if (canvas == null || transform is not RectTransform self) return;
            // Both popup objects are parented to the root canvas, not to this control, so they are
            // positioned in the root's space and do not follow this object when it is disabled.
            var root = canvas.rootCanvas;
            var rootRt = root.transform as RectTransform;
            if (rootRt == null) return;

            // The blocker: a transparent full-screen button under the list that closes it.
            blockerObject = new GameObject("Blocker", typeof(RectTransform));
            var blockerRt = (RectTransform)blockerObject.transform;
            blockerRt.SetParent(rootRt, false);
            blockerRt.Stretch();
            var blockerCanvas = blockerObject.AddComponent<Canvas>();
            blockerCanvas.overrideSorting = true;
            // One below the list's 30000, so the blocker covers the rest of the layer's lower
            // orders but stays behind the rows. Keep the two numbers in this order.
            blockerCanvas.sortingOrder = 29999;
            // On the root's sorting layer: a list on "Default" would sink under a canvas on a later layer.
            blockerCanvas.sortingLayerName = root.sortingLayerName;
            var blockerImage = blockerObject.AddComponent<Image>();
            blockerImage.color = new Color(0, 0, 0, 0.25f);
            blockerObject.AddComponent<Button>().onClick.AddListener(Hide);

            // The list, below the caption when it fits, else above it.
            int n = OptionCount;
            // At least one row of height is kept even with no options, and the inner Math.Max
            // stops a visibleItems of zero or less from making Math.Clamp throw. Ten options at
            // the default settings give 6 rows and a height of 6 * 110 + 32 = 692.
            int rows = Math.Clamp(n, 1, Math.Max(1, visibleItems));
            float pad = 16f;
            float height = rows * itemHeight + pad * 2;
            var corners = new Vector3[4];
            self.GetWorldCorners(corners);
            // Corners 0 and 2 are bottom-left and top-right. Converting them to the root's local
            // space puts the caption's edges in the same units as the row heights and the root
            // rectangle.
            Vector3 bl = rootRt.InverseTransformPoint(corners[0]), tr = rootRt.InverseTransformPoint(corners[2]);
            float width = tr.x - bl.x;
            Rect rootRect = rootRt.rect;
            // Below wins when it fits, and also when neither side fits. With a root bottom at -960
            // and a height of 692, a caption bottom of -200 opens downwards (-892), while -400
            // would reach -1092 and opens upwards if there is room.
            bool below = bl.y - height >= rootRect.yMin || tr.y + height > rootRect.yMax;
            // This is the list's top edge, matching its pivot of (0, 1). When opening upwards,
            // adding the height puts the list's bottom edge on the caption's top.
            float top = below ? bl.y : tr.y + height;

            listObject = new GameObject("Dropdown List", typeof(RectTransform));
            var listRt = (RectTransform)listObject.transform;
            listRt.SetParent(rootRt, false);
            // Centre anchors make anchoredPosition agree with the root's local coordinates,
            // because the canvas keeps a screen-space root's pivot at its centre.
            listRt.anchorMin = listRt.anchorMax = new Vector2(0.5f, 0.5f);
            listRt.pivot = new Vector2(0, 1);
            listRt.sizeDelta = new Vector2(width, height);
            listRt.anchoredPosition = new Vector2(bl.x, top);
            var listCanvas = listObject.AddComponent<Canvas>();
            listCanvas.overrideSorting = true;
            listCanvas.sortingOrder = 30000;
            listCanvas.sortingLayerName = root.sortingLayerName;
            var bg = listObject.AddComponent<Image>();
            // The template's picture if there is one, else the caption's own panel, so the list
            // looks like the control it opened from.
            var templateImage = template?.GetComponent<Image>();
            var ownImage = GetComponent<Image>();
            bg.sprite = templateImage?.sprite ?? ownImage?.sprite;
            // A sprite with a border is drawn sliced so its corners keep their shape at the list's
            // size; otherwise the template's type applies, or Simple without a template image.
            bg.type = bg.sprite != null && bg.hasBorder ? Image.Type.Sliced : templateImage?.type ?? Image.Type.Simple;
            bg.color = templateImage != null ? templateImage.color : listColor;
            listObject.AddComponent<CanvasGroup>();

            var viewport = new GameObject("Viewport", typeof(RectTransform));
            var viewRt = (RectTransform)viewport.transform;
            viewRt.SetParent(listRt, false);
            viewRt.Stretch();
            // The padding on both sides is what the height added as pad * 2, so the viewport shows
            // a whole number of rows.
            viewRt.offsetMin = new Vector2(pad, pad);
            viewRt.offsetMax = new Vector2(-pad, -pad);
            viewport.AddComponent<RectMask2D>();
            var viewHit = viewport.AddComponent<Image>();
            viewHit.color = new Color(1, 1, 1, 0);

            var content = new GameObject("Content", typeof(RectTransform));
            var contentRt = (RectTransform)content.transform;
            contentRt.SetParent(viewRt, false);
            contentRt.anchorMin = new Vector2(0, 1);
            contentRt.anchorMax = new Vector2(1, 1);
            contentRt.pivot = new Vector2(0.5f, 1);
            // Full height of all the rows, which may exceed the viewport: ten rows take 1100 units
            // against 660 visible, and the mask hides the rest.
            contentRt.sizeDelta = new Vector2(0, n * itemHeight);
            contentRt.anchoredPosition = Vector2.zero;

            for (int i = 0; i < n; i++)
            {
                // The click handler needs its own copy: a for loop shares one i among its lambdas,
                // so each row would otherwise select n.
                int index = i;
                var row = new GameObject("Item " + i + ": " + OptionText(i), typeof(RectTransform));
                var rowRt = (RectTransform)row.transform;
                rowRt.SetParent(contentRt, false);
                rowRt.anchorMin = new Vector2(0, 1);
                rowRt.anchorMax = new Vector2(1, 1);
                rowRt.pivot = new Vector2(0.5f, 1);
                rowRt.sizeDelta = new Vector2(0, itemHeight - 6);
                // Rows sit itemHeight apart and are 6 units shorter, with 3 units free above and
                // below. At the default height, row 2 starts at -223 and is 104 tall.
                rowRt.anchoredPosition = new Vector2(0, -i * itemHeight - 3);
                var rowImage = row.AddComponent<Image>();
                rowImage.color = i == valueField ? itemHighlightColor : new Color(1, 1, 1, 0.001f);
                var button = row.AddComponent<Button>();
                button.targetGraphic = rowImage;
                // The value is set first, so onValueChanged listeners run while the list is still
                // open.
                button.onClick.AddListener(() => { value = index; Hide(); });
                CreateItemLabel(row, OptionText(i));
            }

            var scroll = listObject.AddComponent<ScrollRect>();
            scroll.content = contentRt;
            scroll.viewport = viewRt;
            scroll.horizontal = false;
            scroll.vertical = n > rows;
            scroll.movementType = ScrollRect.MovementType.Clamped;
            // Brings the chosen row to the top of the view where possible; 1 is the top and 0 the
            // bottom. With ten options and six rows, index 2 gives 1 - 2/4 = 0.5, a shift of two
            // rows, and any index from 4 up gives 0. The float cast avoids integer division.
            if (n > rows && valueField > 0)
                scroll.verticalNormalizedPosition = 1f - Math.Clamp((float)valueField / Math.Max(1, n - rows), 0, 1);
        }

        /// <summary>
        /// Does nothing when already closed. Clearing the fields makes IsExpanded false at once,
        /// whenever the destruction itself takes effect.
        /// </summary>
        public void Hide()
        {
            if (listObject != null) Destroy(listObject);
            if (blockerObject != null) Destroy(blockerObject);
            listObject = null;
            blockerObject = null;
        }

        protected override void OnDisable()
        {
            // Needed because the list and blocker live under the root canvas and would stay on
            // screen after this control is disabled.
            Hide();
            base.OnDisable();
        }
    }

    /// <summary>The drop-down with basic labels.</summary>
    public class Dropdown : DropdownBase
    {
        public class OptionData
        {
            public string text = "";
            public Sprite? image;
            public OptionData() { }
            public OptionData(string text) { this.text = text; }
            public OptionData(Sprite? image) { this.image = image; }
            public OptionData(string text, Sprite? image) { this.text = text; this.image = image; }
        }

        public class OptionDataList { public List<OptionData> options = new(); }

        public Text? captionText;
        public Text? itemText;
        /// <summary>
        /// Adding to this list or replacing it does not redraw the caption; AddOptions and
        /// ClearOptions do so themselves.
        /// </summary>
        [field: SerializeField] public List<OptionData> options { get; set; } = new();

        /// <summary>
        /// Appends and keeps the current index, so filling an empty drop-down shows its first
        /// option without raising onValueChanged.
        /// </summary>
        public void AddOptions(List<OptionData> list) { options.AddRange(list); RefreshShownValue(); }
        public void AddOptions(List<string> list) { foreach (var s in list) options.Add(new OptionData(s)); RefreshShownValue(); }
        public void AddOptions(List<Sprite> list) { foreach (var s in list) options.Add(new OptionData(s)); RefreshShownValue(); }
        /// <summary>
        /// The options are emptied first, so the index falls to 0 and the caption goes blank, with
        /// no event.
        /// </summary>
        public void ClearOptions() { options.Clear(); SetValueWithoutNotify(0); RefreshShownValue(); }

        protected override int OptionCount => options.Count;
        protected override string OptionText(int i) => options[i].text ?? "";
        protected override Sprite? OptionImage(int i) => options[i].image;

        protected override void ShowCaption(string text, Sprite? image)
        {
            if (captionText != null) captionText.text = text;
            // The image is disabled for an option without a sprite, as an enabled one would draw a
            // plain rectangle.
            if (captionImage != null) { captionImage.sprite = image; captionImage.enabled = image != null; }
        }

        protected override Graphic CreateItemLabel(GameObject row, string text)
        {
            var go = new GameObject("Item Label", typeof(RectTransform));
            var rt = (RectTransform)go.transform;
            rt.SetParent(row.transform, false);
            rt.Stretch();
            rt.offsetMin = new Vector2(30, 0);
            rt.offsetMax = new Vector2(-20, 0);
            var label = go.AddComponent<Text>();
            // Style comes from itemText, then captionText, then the fixed defaults below, so the
            // labels work with neither assigned.
            var style = itemText ?? captionText;
            label.font = style?.font ?? Font.Default;
            label.fontSize = style?.fontSize ?? 44;
            label.color = style?.color ?? itemTextColor;
            label.alignment = TextAnchor.MiddleLeft;
            // Presses pass through the label to the row's Image, which belongs to the row's
            // button.
            label.raycastTarget = false;
            label.text = text;
            return label;
        }
    }

    /// <summary>The drop-down with advanced labels.</summary>
    public class TMP_Dropdown : DropdownBase
    {
        /// <summary>
        /// A separate type from the one nested in Dropdown, so option lists cannot be passed
        /// between the two controls.
        /// </summary>
        public class OptionData
        {
            public string text = "";
            public Sprite? image;
            public OptionData() { }
            public OptionData(string text) { this.text = text; }
            public OptionData(Sprite? image) { this.image = image; }
            public OptionData(string text, Sprite? image) { this.text = text; this.image = image; }
        }

        public TMP_Text? captionText;
        public TMP_Text? itemText;
        [field: SerializeField] public List<OptionData> options { get; set; } = new();

        public void AddOptions(List<OptionData> list) { options.AddRange(list); RefreshShownValue(); }
        public void AddOptions(List<string> list) { foreach (var s in list) options.Add(new OptionData(s)); RefreshShownValue(); }
        public void AddOptions(List<Sprite> list) { foreach (var s in list) options.Add(new OptionData(s)); RefreshShownValue(); }
        public void ClearOptions() { options.Clear(); SetValueWithoutNotify(0); RefreshShownValue(); }

        protected override int OptionCount => options.Count;
        protected override string OptionText(int i) => options[i].text ?? "";
        protected override Sprite? OptionImage(int i) => options[i].image;

        protected override void ShowCaption(string text, Sprite? image)
        {
            if (captionText != null) captionText.text = text;
            if (captionImage != null) { captionImage.sprite = image; captionImage.enabled = image != null; }
        }

        protected override Graphic CreateItemLabel(GameObject row, string text)
        {
            var go = new GameObject("Item Label", typeof(RectTransform));
            var rt = (RectTransform)go.transform;
            rt.SetParent(row.transform, false);
            rt.Stretch();
            rt.offsetMin = new Vector2(30, 0);
            rt.offsetMax = new Vector2(-20, 0);
            var label = go.AddComponent<TextMeshProUGUI>();
            var style = itemText ?? captionText;
            label.font = style?.font ?? TMP_FontAsset.Default;
            label.fontSize = style?.fontSize ?? 44;
            label.color = style?.color ?? itemTextColor;
            label.alignment = TextAlignmentOptions.Left;
            // Keeps a long option on one line, since each row has a fixed height.
            label.enableWordWrapping = false;
            label.raycastTarget = false;
            label.text = text;
            return label;
        }
    }
}
