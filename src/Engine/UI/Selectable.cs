/*
 * Turns pointer events into the state, tint and events of clickable widgets, and maps screen
 * points into UI rectangles. Enabled widgets sit in one static list; StepAll walks it with the
 * frame time, and each widget picks a tint from its pointer flags and IsInteractable, then writes
 * it to its graphic. Button and Toggle act on left clicks that pass the same IsInteractable test.
 * A Toggle reports being switched on to its ToggleGroup, which switches the others off by calling
 * back into them. RectTransformUtility stands apart from the widgets: its screen-to-rectangle
 * methods go through LocalToWindow, which needs an enabled canvas at or above the rectangle.
 */
using Gumbop.Engine.Events;
using Gumbop.Engine.Rendering;
using Vec2 = System.Numerics.Vector2;

namespace Gumbop.Engine.UI
{
    [Serializable]
    public struct ColorBlock
    {
        public Color normalColor, highlightedColor, pressedColor, selectedColor, disabledColor;
        public float colorMultiplier, fadeDuration;

        /// <summary>
        /// Builds a fresh value on each read. A bare default(ColorBlock) would leave
        /// colorMultiplier at 0, and StepVisuals multiplies the chosen tint by it.
        /// </summary>
        public static ColorBlock defaultColorBlock => new()
        {
            normalColor = Color.white,
            highlightedColor = new Color(0.96f, 0.96f, 0.96f, 1),
            pressedColor = new Color(0.78f, 0.78f, 0.78f, 1),
            selectedColor = new Color(0.96f, 0.96f, 0.96f, 1),
            disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
            colorMultiplier = 1,
            fadeDuration = 0.1f,
        };
    }

    /// <summary>
    /// Base of the interactive widgets: an interactable switch (also off under a canvas group
    /// that is not interactable) and a colour tint of its target graphic for normal, pressed and
    /// disabled states, faded over a tenth of a second.
    /// </summary>
    public class Selectable : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
    {
        public enum Transition { None, ColorTint, SpriteSwap, Animation }

        private static readonly List<Selectable> live = new();
        public static IReadOnlyList<Selectable> allSelectablesArray => live;

        [SerializeField] private bool interactableValue = true;
        public Transition transition = Transition.ColorTint;
        public ColorBlock colors = ColorBlock.defaultColorBlock;
        public Graphic? targetGraphic;
        protected bool isPointerDown;
        protected bool isPointerInside;
        private Color currentTint = Color.white;
        private Color fadeFrom = Color.white;
        private float fadeElapsed = float.MaxValue;
        private Color lastTarget = Color.white;

        public bool interactable
        {
            get => interactableValue;
            set { interactableValue = value; }
        }

        protected override void Awake()
        {
            base.Awake();
            targetGraphic ??= GetComponent<Graphic>();
        }

        protected override void Start()
        {
            base.Start();
            // Templates often add the widget before its image.
            targetGraphic ??= GetComponent<Graphic>();
        }

        protected override void OnEnable()
        {
            base.OnEnable();
            UIRegistry.HookReset();
            // A second entry would step the fade twice a frame, so it would run at double speed.
            if (!live.Contains(this)) live.Add(this);
        }

        protected override void OnDisable()
        {
            live.Remove(this);
            // Clearing both flags keeps a widget disabled in mid-press from coming back pressed.
            isPointerDown = false;
            isPointerInside = false;
            base.OnDisable();
        }

        /// <summary>False when switched off or under a canvas group that is not interactable.</summary>
        public virtual bool IsInteractable()
        {
            if (!interactableValue) return false;
            // Walks from the widget up to the root. Disabled groups are skipped, the first enabled
            // group with interactable off gives false, and a group with ignoreParentGroups ends
            // the walk. With a widget under an interactable group B that ignores its parents, and
            // B under a group A that is off, the result is true.
            for (Transform? t = transform; t != null; t = t.parent)
            {
                var g = t.gameObject.GetComponent<CanvasGroup>();
                if (g == null || !g.enabled) continue;
                if (!g.interactable) return false;
                if (g.ignoreParentGroups) break;
            }
            return true;
        }

        /// <summary>
        /// Stays true while a held pointer is outside the widget, unlike the pressed tint, which
        /// also needs isPointerInside.
        /// </summary>
        public bool IsPressed() => isPointerDown && IsInteractable() && isActiveAndEnabled;

        public virtual void OnPointerDown(PointerEventData eventData)
        {
            if (eventData.button != PointerEventData.InputButton.Left) return;
            // Set even when the widget is not interactable; IsPressed and TargetTint test that
            // when they read the flag.
            isPointerDown = true;
        }

        public virtual void OnPointerUp(PointerEventData eventData)
        {
            if (eventData.button != PointerEventData.InputButton.Left) return;
            isPointerDown = false;
        }

        public virtual void OnPointerEnter(PointerEventData eventData) => isPointerInside = true;
        public virtual void OnPointerExit(PointerEventData eventData) => isPointerInside = false;

        public virtual void Select() { }

        private Color TargetTint()
        {
            if (!IsInteractable()) return colors.disabledColor;
            // A finger that slid off the widget shows it released, as the release there will not click.
            if (isPointerDown && isPointerInside) return colors.pressedColor;
            return colors.normalColor;
        }

        /// <summary>Steps the tint fade; the UI update calls it once a frame for every live selectable.</summary>
        internal virtual void StepVisuals(float dt)
        {
            if (transition != Transition.ColorTint || targetGraphic == null) return;
            Color target = TargetTint() * colors.colorMultiplier;
            // A new target restarts the fade from the tint on show now, so a press released
            // halfway fades back without a jump.
            if (target != lastTarget)
            {
                fadeFrom = currentTint;
                lastTarget = target;
                fadeElapsed = 0;
            }
            // With fadeDuration 0.1 and steps of 0.04, the blend is 0.4, then 0.8, then 1.2
            // clamped to 1, after which the branch below holds the exact target. A duration of 0
            // goes there at once, which also avoids dividing by zero.
            if (fadeElapsed < colors.fadeDuration && colors.fadeDuration > 0)
            {
                fadeElapsed += dt;
                currentTint = Color.Lerp(fadeFrom, target, Math.Clamp(fadeElapsed / colors.fadeDuration, 0, 1));
            }
            else currentTint = target;
            targetGraphic.transitionTint = currentTint;
        }

        internal static void ResetAll() => live.Clear();

        internal static void StepAll(float dt)
        {
            // The index loop reads Count on each pass, so a list change during a step does not
            // throw as it would in a foreach.
            for (int i = 0; i < live.Count; i++) live[i].StepVisuals(dt);
        }
    }

    /// <summary>Clicks with a pressed tint; a press dragged away into a scroll view makes no click.</summary>
    public class Button : Selectable, IPointerClickHandler
    {
        public class ButtonClickedEvent : UnityEvent { }

        public ButtonClickedEvent onClick { get; set; } = new();

        public virtual void OnPointerClick(PointerEventData eventData)
        {
            if (eventData.button != PointerEventData.InputButton.Left) return;
            Press();
        }

        private void Press()
        {
            if (!isActiveAndEnabled || !IsInteractable()) return;
            onClick.Invoke();
        }
    }

    /// <summary>An on/off switch; toggles in a group allow one on at a time.</summary>
    public class Toggle : Selectable, IPointerClickHandler
    {
        public class ToggleEvent : UnityEvent<bool> { }

        public Graphic? graphic;
        public ToggleGroup? groupValue;
        public ToggleEvent onValueChanged { get; set; } = new();
        [SerializeField] private bool isOnValue;

        public ToggleGroup? group
        {
            get => groupValue;
            set
            {
                // Leaves the old group before joining the new one. A toggle that arrives switched
                // on turns off the others in the new group.
                groupValue?.Unregister(this);
                groupValue = value;
                groupValue?.Register(this);
                if (isOnValue) groupValue?.NotifyOn(this);
            }
        }

        public bool isOn
        {
            get => isOnValue;
            set => Set(value, true);
        }

        public void SetIsOnWithoutNotify(bool value) => Set(value, false);

        private void Set(bool value, bool notify)
        {
            if (isOnValue == value) { UpdateGraphic(); return; }
            // Refuses to switch off the last toggle that is on when the group wants one on; the
            // value, graphic and event stay as they were.
            if (!value && groupValue != null && !groupValue.allowSwitchOff && groupValue.IsOnlyOn(this)) return;
            // Must be stored before NotifyOn. With A on and B being set, A's own Set(false) asks
            // IsOnlyOn(A), which is false only because B already reads as on; otherwise A would
            // refuse. A's event therefore comes before B's.
            isOnValue = value;
            if (value) groupValue?.NotifyOn(this);
            UpdateGraphic();
            if (notify) onValueChanged.Invoke(value);
        }

        private void UpdateGraphic()
        {
            if (graphic != null) graphic.enabled = isOnValue;
        }

        protected override void Start()
        {
            base.Start();
            UpdateGraphic();
        }

        public virtual void OnPointerClick(PointerEventData eventData)
        {
            if (eventData.button != PointerEventData.InputButton.Left || !isActiveAndEnabled || !IsInteractable()) return;
            isOn = !isOn;
        }
    }

    public class ToggleGroup : UIBehaviour
    {
        public bool allowSwitchOff;
        private readonly List<Toggle> toggles = new();

        internal void Register(Toggle t) { if (!toggles.Contains(t)) toggles.Add(t); }
        internal void Unregister(Toggle t) => toggles.Remove(t);
        internal bool IsOnlyOn(Toggle t) => toggles.All(o => ReferenceEquals(o, t) || !o.isOn);

        internal void NotifyOn(Toggle on)
        {
            // Works on a copy, since a callback may register or unregister toggles during the
            // loop. The switch goes through isOn, so a toggle turned off here raises its event
            // even when the caller used SetIsOnWithoutNotify.
            foreach (var t in toggles.ToArray())
                if (!ReferenceEquals(t, on) && t.isOn) t.isOn = false;
        }

        public bool AnyTogglesOn() => toggles.Any(t => t.isOn);
        /// <summary>
        /// Evaluated lazily over the group's own list, so registering or unregistering a toggle
        /// while enumerating makes the enumeration throw; copy the result first if that can happen.
        /// </summary>
        public IEnumerable<Toggle> ActiveToggles() => toggles.Where(t => t.isOn);
        public void SetAllTogglesOff(bool sendCallback = true)
        {
            bool old = allowSwitchOff;
            // Lifted for the loop, or the last toggle on would refuse in Set; the previous setting
            // is put back afterwards.
            allowSwitchOff = true;
            foreach (var t in toggles.ToArray())
                if (sendCallback) t.isOn = false; else t.SetIsOnWithoutNotify(false);
            allowSwitchOff = old;
        }
    }

    /// <summary>Screen points and rectangles of the UI.</summary>
    public static class RectTransformUtility
    {
        /// <summary>A screen point (pixels, y up) in the local space of a rectangle; the camera is the canvas's own.</summary>
        public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector2 localPoint)
        {
            var map = LocalToWindow(rect);
            if (map == null) { localPoint = Vector2.zero; return false; }
            Vec2 w = Display.ScreenToWindow(screenPoint.x, screenPoint.y);
            // The map goes from local space to the window, so its inverse takes the pointer back
            // into the rectangle.
            Vec2 l = map.Value.Inverse().Apply(w.X, w.Y);
            localPoint = new Vector2(l.X, l.Y);
            return true;
        }

        public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector3 worldPoint)
        {
            if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out var local)) { worldPoint = Vector3.zero; return false; }
            worldPoint = rect.TransformPoint(new Vector3(local.x, local.y, 0));
            return true;
        }

        public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? cam = null)
        {
            // The point is compared in the rectangle's own space, so the rotation and scale in the
            // map are already undone.
            return ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out var local) && rect.rect.Contains(local);
        }

        /// <summary>A world point on screen (pixels, y up) as the given camera (or an overlay) sees it.</summary>
        public static Vector2 WorldToScreenPoint(Camera? cam, Vector3 worldPoint) =>
            cam == null ? new Vector2(worldPoint.x, worldPoint.y) : CameraProjection.WorldToScreenPoint(cam, worldPoint);

        /// <summary>Local space of a rectangle to window pixels, through its canvas; null off any canvas.</summary>
        internal static Affine? LocalToWindow(Transform t)
        {
            Canvas? root = null;
            for (Transform? p = t; p != null; p = p.parent)
            {
                var c = p.gameObject.GetComponent<Canvas>();
                // Overwritten on the way up, so root ends as the outermost enabled canvas, not the
                // nearest.
                if (c != null && c.enabled) root = c;
            }
            if (root == null) return null;
            Affine rootMap = root.RootToWindow();
            if (ReferenceEquals(root.transform, t)) return rootMap;
            Affine m = Affine.Local(t);
            // Parents multiply on the left, from the inside out: for t under P under the canvas
            // the result is rootMap * Local(P) * Local(t). The canvas's own Local is left out
            // because rootMap takes its place.
            for (Transform? p = t.parent; p != null && !ReferenceEquals(p, root.transform); p = p.parent) m = Affine.Local(p) * m;
            return rootMap * m;
        }
    }
}
