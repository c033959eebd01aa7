/*
 * Turns presses and drags along a bar into a number and shows it by moving anchors. A pointer
 * position is mapped into the track's local space, becomes a fraction of its length, and goes
 * through normalizedValue and value into Set, which clamps, stores, redraws and then raises
 * onValueChanged. Changing a limit or the whole-number switch passes through Set too, without the
 * event. handleOffset carries the grab point from OnPointerDown to the OnDrag calls that follow.
 */
using Gumbop.Engine.Events;

namespace Gumbop.Engine.UI
{
    /// <summary>
    /// A value between a minimum and a maximum, set by pressing or dragging along the bar. The fill
    /// and the handle follow the value through their anchors. Setting the value raises
    /// onValueChanged only when it changes (after clamping and rounding to whole numbers).
    /// </summary>
    public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
    {
        public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }
        public class SliderEvent : UnityEvent<float> { }

        public RectTransform? fillRect;
        public RectTransform? handleRect;
        public Direction direction = Direction.LeftToRight;
        [SerializeField] private float minValueField, maxValueField = 1f;
        [SerializeField] private bool wholeNumbersField;
        [SerializeField] private float valueField;
        public SliderEvent onValueChanged { get; set; } = new();
        private Vector2 handleOffset;

        /// <summary>
        /// Re-clamps the stored value without an event. From 0..1 with value 0, setting minValue to
        /// 10 gives 1, as Clamp sorts the limits, and then setting maxValue to 20 gives 10.
        /// </summary>
        public float minValue { get => minValueField; set { minValueField = value; Set(valueField, false); } }
        public float maxValue { get => maxValueField; set { maxValueField = value; Set(valueField, false); } }
        public bool wholeNumbers { get => wholeNumbersField; set { wholeNumbersField = value; Set(valueField, false); } }

        public virtual float value
        {
            get => wholeNumbersField ? MathF.Round(valueField) : valueField;
            set => Set(value, true);
        }

        public float normalizedValue
        {
            get => Mathf.Approximately(minValueField, maxValueField) ? 0 : Mathf.InverseLerp(minValueField, maxValueField, value);
            set => this.value = Mathf.Lerp(minValueField, maxValueField, value);
        }

        public void SetValueWithoutNotify(float input) => Set(input, false);

        private float Clamp(float v)
        {
            // Sorted because Math.Clamp throws when the lower bound exceeds the upper. MathF.Round
            // takes halves to the even number, so 2.5 becomes 2.
            float lo = MathF.Min(minValueField, maxValueField), hi = MathF.Max(minValueField, maxValueField);
            v = Math.Clamp(v, lo, hi);
            return wholeNumbersField ? MathF.Round(v) : v;
        }

        protected virtual void Set(float input, bool sendCallback)
        {
            float v = Clamp(input);
            if (valueField == v) { UpdateVisuals(); return; }
            valueField = v;
            UpdateVisuals();
            // Raised last, so handlers see the new value and anchors.
            if (sendCallback) onValueChanged.Invoke(v);
        }

        private int Axis => direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
        private bool Reversed => direction is Direction.RightToLeft or Direction.TopToBottom;

        protected override void Start()
        {
            base.Start();
            UpdateVisuals();
        }

        /// <summary>Moves the fill's and the handle's anchors to the current value.</summary>
        public void UpdateVisuals()
        {
            float n = normalizedValue;
            int axis = Axis;
            if (fillRect != null)
            {
                Vector2 amin = Vector2.zero, amax = Vector2.one;
                // With n at 0.25 the fill spans 0 to 0.25, or 0.75 to 1 when reversed; across the
                // axis it stays at 0 to 1.
                if (Reversed) amin[axis] = 1 - n; else amax[axis] = n;
                fillRect.anchorMin = amin;
                fillRect.anchorMax = amax;
            }
            if (handleRect != null)
            {
                Vector2 amin = Vector2.zero, amax = Vector2.one;
                float a = Reversed ? 1 - n : n;
                amin[axis] = a;
                amax[axis] = a;
                handleRect.anchorMin = amin;
                handleRect.anchorMax = amax;
            }
        }

        /// <summary>
        /// The handle's parent comes first since anchors are fractions of the parent's rectangle,
        /// so pointer and handle share one scale.
        /// </summary>
        private RectTransform? Track => handleRect?.parent as RectTransform ?? fillRect?.parent as RectTransform ?? transform as RectTransform;

        private void UpdateDrag(PointerEventData e)
        {
            var track = Track;
            if (track == null) return;
            if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(track, e.position, null, out var local)) return;
            Rect r = track.rect;
            int axis = Axis;
            float length = r.size[axis];
            if (length <= 0) return;
            // On a track from -100 with length 200, a pointer at 50 that grabbed the handle 10
            // past its origin gives (50 - 10 + 100) / 200 = 0.7, or 0.3 reversed.
            float t = Math.Clamp((local[axis] - handleOffset[axis] - r.min[axis]) / length, 0, 1);
            normalizedValue = Reversed ? 1 - t : t;
        }

        public override void OnPointerDown(PointerEventData eventData)
        {
            if (!IsInteractable() || eventData.button != PointerEventData.InputButton.Left) return;
            base.OnPointerDown(eventData);
            // Cleared first, so a press beside the handle does not reuse the last grab point.
            handleOffset = Vector2.zero;
            // Pressing on the handle keeps the grab point; pressing elsewhere jumps there.
            if (handleRect != null && RectTransformUtility.ScreenPointToLocalPointInRectangle(handleRect, eventData.position, null, out var onHandle)
                && handleRect.rect.Contains(onHandle))
                handleOffset = onHandle;
            else UpdateDrag(eventData);
        }

        public virtual void OnDrag(PointerEventData eventData)
        {
            // Tested on each move, so a slider switched off in mid-drag stops following.
            if (!IsInteractable() || eventData.button != PointerEventData.InputButton.Left) return;
            UpdateDrag(eventData);
        }

        public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;
    }
}
