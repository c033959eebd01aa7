/*
 * Moves a content rectangle behind a viewport by drag, wheel, code and inertia. Pointer handlers
 * change the content's anchored position straight away, while Step, called for the enabled views
 * by StepAll, adds glide, spring or clamping, samples the drag speed and raises onValueChanged.
 * CalculateOffset is the shared bounds test and returns the move that would bring the content
 * back, or zero. It works in viewport space, whereas position and velocity are in the space of the
 * content's parent, so its results pass through ViewToContentParent before use.
 */
using Gumbop.Engine.Events;
using Gumbop.Engine.Rendering;

namespace Gumbop.Engine.UI
{
    /// <summary>
    /// A scroll view: drag the content inside its viewport, let it glide on with inertia, and keep
    /// it in bounds (elastic pull-back, hard clamp, or none). Clipping comes from a RectMask2D or
    /// Mask on the viewport. Position changes raise onValueChanged with the normalized position.
    /// </summary>
    public class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
    {
        public enum MovementType { Unrestricted, Elastic, Clamped }
        public enum ScrollbarVisibility { Permanent, AutoHide, AutoHideAndExpandViewport }
        public class ScrollRectEvent : UnityEvent<Vector2> { }

        private static readonly List<ScrollRect> live = new();

        public RectTransform? content;
        public bool horizontal = true;
        public bool vertical = true;
        public MovementType movementType = MovementType.Elastic;
        /// <summary>
        /// Step uses 2 / elasticity as the spring's rate, so a smaller value pulls back faster.
        /// </summary>
        public float elasticity = 0.1f;
        public bool inertia = true;
        /// <summary>
        /// Share of the speed left after one second of gliding: 1000 units a second drops to 135.
        /// </summary>
        public float decelerationRate = 0.135f;
        public float scrollSensitivity = 1f;
        public RectTransform? viewport;
        public ScrollRectEvent onValueChanged { get; set; } = new();

        private Vector2 velocityValue;
        private bool dragging;
        private Vector2 pointerStartLocal;
        private Vector2 contentStartPosition;
        /// <summary>
        /// NaN means no position has been seen yet, so the first Step records one without raising
        /// onValueChanged.
        /// </summary>
        private Vector2 prevPosition = new(float.NaN, float.NaN);
        /// <summary>
        /// Content position at the end of the last Step or at the start of the drag; Step measures
        /// the drag speed from it.
        /// </summary>
        private Vector2 lastDragPosition;

        public Vector2 velocity { get => velocityValue; set => velocityValue = value; }

        private RectTransform? View => viewport != null ? viewport : transform as RectTransform;

        protected override void OnEnable()
        {
            base.OnEnable();
            UIRegistry.HookReset();
            // A view listed twice would be stepped twice a frame and glide too fast.
            if (!live.Contains(this)) live.Add(this);
        }

        protected override void OnDisable()
        {
            live.Remove(this);
            // Ends drag and glide here, so neither carries on when the view is enabled again.
            dragging = false;
            velocityValue = Vector2.zero;
            base.OnDisable();
        }

        public void StopMovement() => velocityValue = Vector2.zero;

        /// <summary>Content bounds in the viewport's local space.</summary>
        private Rect ContentBounds()
        {
            var view = View;
            if (content == null || view == null) return default;
            Rect r = content.rect;
            // Goes through world space, so the content needn't be a direct child of the viewport.
            // The min and max below put the corners back in order when a negative scale flips
            // them.
            Vector3 a = view.InverseTransformPoint(content.TransformPoint(new Vector3(r.xMin, r.yMin, 0)));
            Vector3 b = view.InverseTransformPoint(content.TransformPoint(new Vector3(r.xMax, r.yMax, 0)));
            return Rect.MinMaxRect(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));
        }

        /// <summary>How far the content must move (in viewport space) to be back in bounds.</summary>
        private Vector2 CalculateOffset(Vector2 delta)
        {
            var view = View;
            if (view == null || content == null || movementType == MovementType.Unrestricted) return Vector2.zero;
            Rect vb = view.rect;
            Rect cb = ContentBounds();
            Vector2 offset = Vector2.zero;
            // Shifts the bounds by a move not yet made, so OnDrag can test its target first.
            Vector2 min = cb.min + delta, max = cb.max + delta;
            if (horizontal)
            {
                // Content smaller than the view stays pinned by its pivot, as content usually is authored.
                if (cb.width < vb.width)
                {
                    float excess = vb.width - cb.width;
                    min.x -= excess * content.pivot.x; max.x += excess * (1 - content.pivot.x);
                }
                // With the view starting at -100 and the content at -80, the offset is -20. The
                // bounds are at least as wide as the view by now, so only one of the two tests can
                // hold.
                if (min.x > vb.xMin) offset.x = vb.xMin - min.x;
                else if (max.x < vb.xMax) offset.x = vb.xMax - max.x;
            }
            if (vertical)
            {
                if (cb.height < vb.height)
                {
                    float excess = vb.height - cb.height;
                    // Grows the bounds to the view's height, split by the pivot. For a view 200
                    // high, content 120 high and pivot y 1, all 80 go below, so the tops line up;
                    // a pivot of 0.5 centres the content.
                    min.y -= excess * content.pivot.y; max.y += excess * (1 - content.pivot.y);
                }
                if (max.y < vb.yMax) offset.y = vb.yMax - max.y;
                else if (min.y > vb.yMin) offset.y = vb.yMin - min.y;
            }
            return offset;
        }

        private Vector2 ContentPosition
        {
            get => content != null ? content.anchoredPosition : Vector2.zero;
            set
            {
                if (content == null) return;
                Vector2 p = content.anchoredPosition;
                // An axis that is switched off keeps its value, so callers can pass a full
                // position.
                if (horizontal) p.x = value.x;
                if (vertical) p.y = value.y;
                if (p != content.anchoredPosition) content.anchoredPosition = p;
            }
        }

        /// <summary>Content position change in anchored units for a viewport-space move.</summary>
        private Vector2 ViewToContentParent(Vector2 viewDelta)
        {
            var view = View;
            if (content?.parent == null || view == null) return viewDelta;
            // Converted as a direction, so the positions of the two spaces don't matter, only
            // scale and rotation. If the content's parent has twice the viewport's scale, 10 units
            // in the view become 5.
            Vector3 w = view.TransformVector(new Vector3(viewDelta.x, viewDelta.y, 0));
            Vector3 l = content.parent.InverseTransformVector(w);
            return new Vector2(l.x, l.y);
        }

        public virtual void OnInitializePotentialDrag(PointerEventData eventData)
        {
            if (eventData.button != PointerEventData.InputButton.Left) return;
            velocityValue = Vector2.zero;
        }

        public virtual void OnBeginDrag(PointerEventData eventData)
        {
            if (eventData.button != PointerEventData.InputButton.Left || !IsActive() || content == null) return;
            var view = View;
            if (view == null) return;
            // Measured from where the finger went down, so the content stays under the finger
            // once the drag threshold is passed instead of lagging by it.
            RectTransformUtility.ScreenPointToLocalPointInRectangle(view, eventData.pressPosition, null, out pointerStartLocal);
            contentStartPosition = content.anchoredPosition;
            // Keeps movement from before the drag out of the first speed sample.
            lastDragPosition = contentStartPosition;
            dragging = true;
        }

        public virtual void OnDrag(PointerEventData eventData)
        {
            if (!dragging || eventData.button != PointerEventData.InputButton.Left || content == null) return;
            var view = View;
            if (view == null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(view, eventData.position, null, out var local)) return;
            Vector2 pointerDelta = local - pointerStartLocal;
            // Counted from the drag's start and not from the last event, so the rubber band's
            // shortening doesn't build up.
            Vector2 target = contentStartPosition + ViewToContentParent(pointerDelta);
            // Past the edge the content follows the finger less and less (rubber band).
            Vector2 offset = CalculateOffset(ViewToViewSpace(target - content.anchoredPosition));
            Vector2 contentOffset = ViewToContentParent(offset);
            // Puts an overshooting target exactly on the edge, which is where a clamped view
            // leaves it.
            target += contentOffset;
            if (movementType == MovementType.Elastic)
            {
                var vb = view.rect;
                // The offset points back inside, so subtracting part of it lets the content out
                // past the edge again.
                if (contentOffset.x != 0) target.x -= RubberDelta(contentOffset.x, vb.width);
                if (contentOffset.y != 0) target.y -= RubberDelta(contentOffset.y, vb.height);
            }
            ContentPosition = target;
        }

        private Vector2 ViewToViewSpace(Vector2 contentParentDelta)
        {
            var view = View;
            if (content?.parent == null || view == null) return contentParentDelta;
            Vector3 w = content.parent.TransformVector(new Vector3(contentParentDelta.x, contentParentDelta.y, 0));
            Vector3 l = view.InverseTransformVector(w);
            return new Vector2(l.x, l.y);
        }

        /// <summary>
        /// Grows with the overshoot but stays below the view size, and keeps the sign. Pulling 100
        /// past the edge of a 400 view gives 400 * (1 - 1 / 1.1375), about 48.
        /// </summary>
        private static float RubberDelta(float overStretching, float viewSize) =>
            (1 - 1 / (MathF.Abs(overStretching) * 0.55f / MathF.Max(1, viewSize) + 1)) * MathF.Max(1, viewSize) * MathF.Sign(overStretching);

        public virtual void OnEndDrag(PointerEventData eventData)
        {
            if (eventData.button != PointerEventData.InputButton.Left) return;
            // The speed sampled during the drag is kept, and Step glides on with it.
            dragging = false;
        }

        public virtual void OnScroll(PointerEventData data)
        {
            if (content == null) return;
            Vector2 d = data.scrollDelta;
            // Anchored y grows upwards, so a positive wheel step has to lower the content to show
            // what is above.
            d.y *= -1;
            if (vertical && !horizontal && MathF.Abs(d.x) > MathF.Abs(d.y)) d.y = d.x;
            // Lets an ordinary wheel move a horizontal view. As d.y is already negated, a positive
            // wheel step moves the content left.
            if (horizontal && !vertical && MathF.Abs(d.y) > MathF.Abs(d.x)) d.x = d.y;
            Vector2 p = content.anchoredPosition + d * scrollSensitivity;
            ContentPosition = p;
            // The offset is measured from where the content now is, so the unclamped position has
            // to be written first. Elastic views are left to the spring in Step.
            if (movementType == MovementType.Clamped) ContentPosition = p + ViewToContentParent(CalculateOffset(Vector2.zero));
        }

        /// <summary>Inertia, elastic return and clamping; run once a frame after input.</summary>
        internal void Step(float dt)
        {
            if (content == null || View == null) return;
            Vector2 offset = ViewToContentParent(CalculateOffset(Vector2.zero));
            // The drag owns the position while it lasts, so spring and glide wait.
            if (!dragging && dt > 0 && (offset != Vector2.zero || velocityValue != Vector2.zero))
            {
                Vector2 position = content.anchoredPosition;
                for (int axis = 0; axis < 2; axis++)
                {
                    if (movementType == MovementType.Elastic && offset[axis] != 0)
                    {
                        // Critically damped spring back to the edge.
                        float speed = velocityValue[axis];
                        float target = position[axis] + offset[axis];
                        // The floor keeps omega finite when elasticity is 0.
                        float smooth = MathF.Max(0.0001f, elasticity);
                        float omega = 2f / smooth;
                        float x = omega * dt;
                        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
                        float change = position[axis] - target;
                        float temp = (speed + omega * change) * dt;
                        speed = (speed - omega * temp) * exp;
                        // With elasticity 0.1 and dt 0.05, omega is 20, x is 1 and exp about
                        // 0.368. Content at rest 50 past the edge then has change 50 and temp 50,
                        // and ends about 36.8 past it.
                        float next = target + (change + temp) * exp;
                        // The curve only nears its target, so the last bit is snapped and the
                        // offset can become zero.
                        if (MathF.Abs(next - target) < 0.01f) { next = target; speed = 0; }
                        position[axis] = next;
                        velocityValue[axis] = speed;
                    }
                    else if (inertia)
                    {
                        // Raising the rate to dt makes the slowdown over a second the same at any
                        // frame rate.
                        velocityValue[axis] *= MathF.Pow(decelerationRate, dt);
                        if (MathF.Abs(velocityValue[axis]) < 1) velocityValue[axis] = 0;
                        position[axis] += velocityValue[axis] * dt;
                    }
                    else velocityValue[axis] = 0;
                }
                if (movementType == MovementType.Clamped)
                {
                    // Written first because CalculateOffset reads the content's real position,
                    // then written again below with the correction. Only an axis that hit an edge
                    // loses its speed.
                    ContentPosition = position;
                    Vector2 clampOffset = ViewToContentParent(CalculateOffset(Vector2.zero));
                    position += clampOffset;
                    if (clampOffset.x != 0) velocityValue.x = 0;
                    if (clampOffset.y != 0) velocityValue.y = 0;
                }
                ContentPosition = position;
            }
            if (dragging && inertia && dt > 0)
            {
                Vector2 newVelocity = (content.anchoredPosition - lastDragPosition) / dt;
                // Blending evens out jerky frames, and holding still before release lets the speed
                // fade. At dt 0.02 the weight is 0.2, so a sample of 500 lifts a speed of 0 to
                // 100.
                velocityValue = Vector2.Lerp(velocityValue, newVelocity, dt * 10);
            }
            lastDragPosition = content.anchoredPosition;
            // Compared once per step, so several moves between steps raise one event, whether they
            // came from a drag, the wheel or other code.
            if (content.anchoredPosition != prevPosition)
            {
                bool first = float.IsNaN(prevPosition.x);
                prevPosition = content.anchoredPosition;
                if (!first) onValueChanged.Invoke(normalizedPosition);
            }
        }

        /// <summary>
        /// A view that is still enabled isn't stepped again until OnEnable adds it back.
        /// </summary>
        internal static void ResetAll() => live.Clear();

        internal static void StepAll(float dt)
        {
            // Uses an index because a listener may enable or disable a view during the loop, and
            // foreach would throw on the changed list.
            for (int i = 0; i < live.Count; i++) live[i].Step(dt);
        }

        public Vector2 normalizedPosition
        {
            get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
            set { horizontalNormalizedPosition = value.x; verticalNormalizedPosition = value.y; }
        }

        public float horizontalNormalizedPosition
        {
            get => GetNormalized(0);
            set => SetNormalized(value, 0);
        }

        public float verticalNormalizedPosition
        {
            get => GetNormalized(1);
            set => SetNormalized(value, 1);
        }

        private float GetNormalized(int axis)
        {
            var view = View;
            if (view == null || content == null) return 0;
            Rect cb = ContentBounds(), vb = view.rect;
            float cs = cb.size[axis], vs = vb.size[axis];
            // Content that fits has nothing to scroll, so the answer is just 0 or 1, and the
            // division below can't be by zero.
            if (cs <= vs) return vb.min[axis] > cb.min[axis] ? 1 : 0;
            // Gives 0 at the left or bottom end and 1 at the right or top. A 200 view starting at
            // -100 over 500 of content starting at -250 gives 150 / 300 = 0.5.
            return (vb.min[axis] - cb.min[axis]) / (cs - vs);
        }

        private void SetNormalized(float value, int axis)
        {
            var view = View;
            if (view == null || content == null) return;
            Rect cb = ContentBounds(), vb = view.rect;
            float hidden = cb.size[axis] - vb.size[axis];
            // GetNormalized in reverse: 0.5 with 300 hidden starts the content 150 before the
            // view. The value isn't limited to 0 to 1 here.
            float desiredMin = vb.min[axis] - value * hidden;
            float delta = desiredMin - cb.min[axis];
            if (MathF.Abs(delta) < 0.001f) return;
            Vector2 d = Vector2.zero;
            d[axis] = delta;
            Vector2 p = content.anchoredPosition + ViewToContentParent(d);
            Vector2 cur = content.anchoredPosition;
            // Changes this axis alone and bypasses ContentPosition, so it also works on an axis
            // switched off for scrolling. The event follows in the next Step.
            cur[axis] = p[axis];
            content.anchoredPosition = cur;
            velocityValue[axis] = 0;
        }
    }
}
