/*
 * Turns down, move and up positions into UI events such as enter, press, drag, drop and click.
 * Process is the way in: it picks a path by phase and by whether a press is open, raycasts through
 * UIRegistry, and uses ExecuteEvents to climb from the hit object to the nearest active handler.
 * One static PointerEventData carries state between calls, so a Down must precede the Moves and Up
 * that belong to it. Press chooses the targets, Move starts and feeds a drag, and Release delivers
 * the outcome and clears them.
 */
using Gumbop.Engine.Rendering;

namespace Gumbop.Engine.UI
{
    /// <summary>
    /// Empty base that the generic constraints in ExecuteEvents rely on, so only handler interfaces
    /// can be searched for or called.
    /// </summary>
    public interface IEventSystemHandler { }
    public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
    public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
    public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
    /// <summary>
    /// Called on the drag candidate at press time, before any movement, so it also runs for presses
    /// that never become drags.
    /// </summary>
    public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
    public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
    public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
    public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
    /// <summary>
    /// Called on the nearest handler above whatever lies under the pointer at release, not on the
    /// dragged object.
    /// </summary>
    public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData eventData); }
    public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
    public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
    public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }

    public enum PointerPhase { Down, Move, Up }

    /// <summary>What a pointer ray hit: the topmost raycast target and where, in world and screen space.</summary>
    public struct RaycastResult
    {
        public GameObject? gameObject;
        public float distance;
        public int index;
        public int depth;
        public int sortingLayer;
        public int sortingOrder;
        public Vector3 worldPosition;
        public Vector3 worldNormal;
        public Vector2 screenPosition;
        public bool isValid => gameObject != null;
        public void Clear() => this = default;
        public override string ToString() => gameObject == null ? "(nothing)" : $"{gameObject.name} at {worldPosition}";
    }

    public class BaseEventData
    {
        /// <summary>
        /// Process clears this at the start of each event, so a mark made by a handler lasts for
        /// that one event.
        /// </summary>
        public bool used { get; private set; }
        public void Use() => used = true;
        internal void Reset() => used = false;
        public EventSystem? currentInputModule => EventSystem.current;
        public GameObject? selectedObject { get; set; }
    }

    /// <summary>The state of the one pointer (the mouse as a finger) as handlers see it.</summary>
    public class PointerEventData : BaseEventData
    {
        public enum InputButton { Left = 0, Right = 1, Middle = 2 }
        public enum FramePressState { Pressed, Released, PressedAndReleased, NotChanged }

        public int pointerId;
        /// <summary>Screen pixels: origin bottom-left of the game's screen, y up.</summary>
        public Vector2 position;
        public Vector2 delta;
        /// <summary>
        /// Stays fixed for the whole press. The drag threshold is measured from here rather than
        /// from the last position, so many small moves add up to a drag.
        /// </summary>
        public Vector2 pressPosition;
        public Vector2 scrollDelta;
        public RaycastResult pointerCurrentRaycast;
        public RaycastResult pointerPressRaycast;
        public InputButton button = InputButton.Left;
        public GameObject? pointerEnter;
        /// <summary>
        /// The object that took the down event, or the nearest click handler when nothing took it.
        /// Becomes null when a drag on another object takes the press over.
        /// </summary>
        public GameObject? pointerPress;
        public GameObject? rawPointerPress;
        public GameObject? pointerDrag;
        public GameObject? lastPress;
        public bool eligibleForClick;
        public bool dragging;
        /// <summary>
        /// Press sets this back to true before the initialize-potential-drag call, so a handler can
        /// switch it off there, for that press only, and the drag then begins on the first
        /// movement.
        /// </summary>
        public bool useDragThreshold = true;
        public int clickCount;
        public float clickTime;
        public readonly List<GameObject> hovered = new();

        /// <summary>
        /// Looks up the canvas from the hit object on each read; null when nothing is hit or no
        /// canvas is found above it.
        /// </summary>
        public Camera? enterEventCamera => pointerCurrentRaycast.gameObject != null ? CanvasOf(pointerCurrentRaycast.gameObject)?.EventCamera : null;
        public Camera? pressEventCamera => pointerPressRaycast.gameObject != null ? CanvasOf(pointerPressRaycast.gameObject)?.EventCamera : null;
        public bool IsPointerMoving() => delta.sqrMagnitude > 0;
        public bool IsScrolling() => scrollDelta.sqrMagnitude > 0;

        private static Canvas? CanvasOf(GameObject go) => go.GetComponentInParent<Canvas>();

        public override string ToString() =>
            $"position {position}, delta {delta}, press {pointerPress?.name ?? "-"}, drag {pointerDrag?.name ?? "-"}, over {pointerCurrentRaycast}";
    }

    /// <summary>Finds and calls handlers on an object or up its hierarchy.</summary>
    public static class ExecuteEvents
    {
        /// <summary>The first object from <paramref name="go"/> upward with an active handler of type T.</summary>
        public static GameObject? GetEventHandler<T>(GameObject? go) where T : class, IEventSystemHandler
        {
            // The walk starts at the object itself and ends past the root; a null start gives
            // null.
            for (Transform? t = go != null ? go.transform : null; t != null; t = t.parent)
                if (CanHandle<T>(t.gameObject)) return t.gameObject;
            return null;
        }

        public static bool CanHandle<T>(GameObject go) where T : class, IEventSystemHandler
        {
            var comps = go.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && IsActive(comps[i])) return true;
            return false;
        }

        /// <summary>
        /// Disabled behaviours are skipped; a component with no enabled state counts as active
        /// while its object is active in the hierarchy.
        /// </summary>
        private static bool IsActive(Component c) => c is Behaviour b ? b.isActiveAndEnabled : c.gameObject.activeInHierarchy;

        /// <summary>Calls every active handler of type T on the object; false when it has none.</summary>
        public static bool Execute<T>(GameObject? go, PointerEventData data, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
        {
            // Callers pass the result of GetEventHandler straight in, so a null target simply
            // means there is nobody to call.
            if (go == null || !go.activeInHierarchy) return false;
            bool any = false;
            var comps = go.components;
            // Handlers may add or remove components; walk a snapshot of the count.
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not T handler || !IsActive(comps[i])) continue;
                // Set before the call, so a handler that throws still counts as found.
                any = true;
                // An exception is logged and the loop goes on, so one failing handler neither
                // starves the others nor leaves Process halfway through its state changes.
                try { call(handler, data); }
                catch (Exception e) { Debug.LogException(e); }
            }
            return any;
        }

        /// <summary>Executes on the first handler up the hierarchy and returns its object.</summary>
        public static GameObject? ExecuteHierarchy<T>(GameObject? go, PointerEventData data, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
        {
            // Only this one object is called; the event does not climb further after it has been
            // handled.
            var target = GetEventHandler<T>(go);
            if (target == null) return null;
            Execute(target, data, call);
            return target;
        }

        /// <summary>
        /// These shared delegates forward to one interface method each. Passing one to Execute also
        /// fixes T, so the delegate decides which handlers are looked for.
        /// </summary>
        public static readonly Action<IPointerDownHandler, PointerEventData> pointerDownHandler = (h, d) => h.OnPointerDown(d);
        public static readonly Action<IPointerUpHandler, PointerEventData> pointerUpHandler = (h, d) => h.OnPointerUp(d);
        public static readonly Action<IPointerClickHandler, PointerEventData> pointerClickHandler = (h, d) => h.OnPointerClick(d);
        public static readonly Action<IInitializePotentialDragHandler, PointerEventData> initializePotentialDrag = (h, d) => h.OnInitializePotentialDrag(d);
        public static readonly Action<IBeginDragHandler, PointerEventData> beginDragHandler = (h, d) => h.OnBeginDrag(d);
        public static readonly Action<IDragHandler, PointerEventData> dragHandler = (h, d) => h.OnDrag(d);
        public static readonly Action<IEndDragHandler, PointerEventData> endDragHandler = (h, d) => h.OnEndDrag(d);
        public static readonly Action<IDropHandler, PointerEventData> dropHandler = (h, d) => h.OnDrop(d);
        public static readonly Action<IPointerEnterHandler, PointerEventData> pointerEnterHandler = (h, d) => h.OnPointerEnter(d);
        public static readonly Action<IPointerExitHandler, PointerEventData> pointerExitHandler = (h, d) => h.OnPointerExit(d);
        public static readonly Action<IScrollHandler, PointerEventData> scrollHandler = (h, d) => h.OnScroll(d);
    }

    /// <summary>
    /// Delivers the pointer to the UI: down, up and click go to the topmost raycast target in draw
    /// order (or the nearest handler above it); a drag stays with the object where it began,
    /// wherever the pointer goes. A drag handler that is not the pressed object takes the press
    /// over once the pointer moves past the drag threshold (a scroll view under a button), and
    /// that press then makes no click. Works the same with and without a window: hosts and tests
    /// feed <see cref="Process"/> screen positions.
    /// </summary>
    public class EventSystem : UIBehaviour
    {
        private static EventSystem? currentValue;
        /// <summary>
        /// Reused for every event. A handler that keeps the reference will see later values, so
        /// copy out whatever must outlast the call.
        /// </summary>
        private static readonly PointerEventData pointer = new();
        private static bool pressed;
        private static GameObject? lastClickObject;
        /// <summary>
        /// Starts ten seconds back so that a press at time zero lies outside the 0.3 second
        /// multi-click window.
        /// </summary>
        private static float lastClickTime = -10f;

        /// <summary>Pixels the pointer must travel, at the 1080-wide reference, before a drag begins.</summary>
        public int pixelDragThreshold = 10;
        public bool sendNavigationEvents = true;

        public static EventSystem? current
        {
            get => currentValue != null ? currentValue : null;
            set => currentValue = value;
        }

        private static int ThresholdPixels
        {
            get
            {
                // Scales the threshold with the screen width: 10 at the 1080 reference becomes 5
                // on a 540-pixel screen. The floor of 2 keeps tiny screens from starting a drag on
                // a one-pixel jitter.
                int reference = currentValue != null ? currentValue.pixelDragThreshold : 10;
                return Math.Max(2, (int)MathF.Round(reference * Display.ScreenWidth / Letterbox.ReferenceWidth));
            }
        }

        protected override void OnEnable()
        {
            base.OnEnable();
            // The first one enabled keeps the slot; enabling another does not displace it, though
            // the setter of current can.
            if (currentValue == null) currentValue = this;
        }

        protected override void OnDisable()
        {
            // Only the registered instance empties the slot. Another event system that is already
            // enabled does not move in by itself; it has to be enabled again or assigned.
            if (ReferenceEquals(currentValue, this)) currentValue = null;
            base.OnDisable();
        }

        /// <summary>The object being pressed or dragged, if any.</summary>
        public static GameObject? pressedObject => pressed ? pointer.pointerPress ?? pointer.pointerDrag : null;

        /// <summary>
        /// Tests the last position fed to Process, raycasting afresh, so the answer follows UI that
        /// has moved under a still pointer.
        /// </summary>
        public bool IsPointerOverGameObject() => IsPointerOverUI(pointer.position);

        public static bool IsPointerOverUI(Vector2 screenPosition) => UIRegistry.Raycast(screenPosition).isValid;

        /// <summary>The object the pointer is over at a screen position (topmost raycast target).</summary>
        public static RaycastResult RaycastAt(Vector2 screenPosition) => UIRegistry.Raycast(screenPosition);

        /// <summary>Forgets any press in progress (scene change): the next event starts fresh.</summary>
        public static void ResetPointer()
        {
            // Drops the state silently: no up, exit or end-drag event is sent. With pressed false,
            // a later Up is ignored until a new Down arrives.
            pressed = false;
            pointer.pointerPress = pointer.rawPointerPress = pointer.pointerDrag = pointer.pointerEnter = null;
            pointer.dragging = false;
            pointer.eligibleForClick = false;
        }

        /// <summary>Feeds one pointer event (screen pixels, y up) through the UI.</summary>
        public static void Process(PointerPhase phase, Vector2 screenPosition)
        {
            var data = pointer;
            data.Reset();
            switch (phase)
            {
                case PointerPhase.Down:
                    // The old press ends at its last known position and hit, not at the new one,
                    // and it can still produce a click or a drop there.
                    if (pressed) Release(data, data.position); // a lost release: finish the old press first
                    Press(data, screenPosition);
                    break;
                case PointerPhase.Move:
                    if (!pressed) { Hover(data, screenPosition); break; }
                    Move(data, screenPosition);
                    break;
                case PointerPhase.Up:
                    if (!pressed) break;
                    // Moving first refreshes the raycast that Release reads, and lets a jump
                    // between Down and Up count as a drag. Down at (100, 100) and Up at (160, 100)
                    // with a threshold of 10 begins a drag if there is a drag target.
                    Move(data, screenPosition);
                    Release(data, screenPosition);
                    break;
            }
        }

        private static void Hover(PointerEventData data, Vector2 pos)
        {
            // Must be taken before position is overwritten.
            data.delta = pos - data.position;
            data.position = pos;
            data.pointerCurrentRaycast = UIRegistry.Raycast(pos);
            UpdateEnter(data, data.pointerCurrentRaycast.gameObject);
        }

        private static void UpdateEnter(PointerEventData data, GameObject? over)
        {
            // Falls back to the hit object itself when nothing above it handles enter. Children of
            // one enter handler all resolve to that handler, so moving among them raises no
            // events.
            var enter = ExecuteEvents.GetEventHandler<IPointerEnterHandler>(over) ?? over;
            if (enter == data.pointerEnter) return;
            // The exit handler is searched for upward on its own, so it may sit on a different
            // object than the enter handler did.
            if (data.pointerEnter != null) ExecuteEvents.Execute(ExecuteEvents.GetEventHandler<IPointerExitHandler>(data.pointerEnter), data, ExecuteEvents.pointerExitHandler);
            // Changed between the two calls: exit handlers still see the old object in
            // pointerEnter, enter handlers see the new one.
            data.pointerEnter = enter;
            if (enter != null) ExecuteEvents.Execute(ExecuteEvents.GetEventHandler<IPointerEnterHandler>(enter), data, ExecuteEvents.pointerEnterHandler);
        }

        private static void Press(PointerEventData data, Vector2 pos)
        {
            pressed = true;
            data.delta = Vector2.zero;
            data.position = pos;
            data.pressPosition = pos;
            data.pointerCurrentRaycast = UIRegistry.Raycast(pos);
            data.pointerPressRaycast = data.pointerCurrentRaycast;
            data.eligibleForClick = true;
            data.dragging = false;
            data.useDragThreshold = true;
            var over = data.pointerCurrentRaycast.gameObject;
            UpdateEnter(data, over);

            // Down goes to the nearest down handler. Failing that, the nearest click handler
            // becomes the press target without a down event, so click-only objects still work.
            // Release compares this target with the click handler it finds, so a down handler on a
            // child keeps its parent from being clicked.
            var target = ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.pointerDownHandler)
                ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            float now = Time.unscaledTime;
            // Time runs from press to press, as Release stores the press time of a completed
            // click. Clicks on one object pressed at 1.00, 1.20 and 1.45 count 1, 2 and 3; a gap
            // of 0.3 seconds or more starts again at 1.
            if (target != null && target == lastClickObject && now - lastClickTime < 0.3f) data.clickCount++;
            else data.clickCount = 1;
            data.clickTime = now;
            data.pointerPress = target;
            data.rawPointerPress = over;
            // Searched by IDragHandler alone and kept for the whole press. Begin, end and
            // initialize calls go to this same object, so it must implement IDragHandler to
            // receive them.
            data.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
            if (data.pointerDrag != null) ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.initializePotentialDrag);
        }

        private static void Move(PointerEventData data, Vector2 pos)
        {
            data.delta = pos - data.position;
            data.position = pos;
            data.pointerCurrentRaycast = UIRegistry.Raycast(pos);
            UpdateEnter(data, data.pointerCurrentRaycast.gameObject);
            // Hover has been updated by now, even during a drag. An Up at the last position has
            // zero delta and so sends no extra drag event.
            if (!data.IsPointerMoving() || data.pointerDrag == null) return;
            if (!data.dragging)
            {
                float t = ThresholdPixels;
                // Compares squares to avoid a root. With a threshold of 10, an offset of (6, 8)
                // gives 100 and begins the drag, while (6, 7) gives 85 and does not.
                if (!data.useDragThreshold || (data.pressPosition - pos).sqrMagnitude >= t * t)
                {
                    // Runs while dragging is still false; the first drag event follows in this
                    // same call.
                    ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.beginDragHandler);
                    data.dragging = true;
                }
            }
            // Checks pointerDrag again because a begin handler may have cleared it, for instance
            // through ResetPointer.
            if (!data.dragging || data.pointerDrag == null) return;
            // When one object is both press and drag target, the press is kept, so releasing over
            // it after a drag still clicks.
            if (data.pointerPress != null && data.pointerPress != data.pointerDrag)
            {
                // The drag takes the press over: the pressed button lets go without a click.
                ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
                data.eligibleForClick = false;
                data.pointerPress = null;
                data.rawPointerPress = null;
            }
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.dragHandler);
        }

        private static void Release(PointerEventData data, Vector2 pos)
        {
            // Reads the stored hit and does not raycast, so the caller must have brought it up to
            // date.
            var over = data.pointerCurrentRaycast.gameObject;
            var press = data.pointerPress;
            // The pressed object gets its up event wherever the pointer is released.
            if (press != null) ExecuteEvents.Execute(press, data, ExecuteEvents.pointerUpHandler);
            var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            // A click needs the release to resolve to the very object that was pressed. Drop is
            // the alternative branch, so a release that clicks sends no drop.
            if (press != null && press == clickHandler && data.eligibleForClick)
            {
                ExecuteEvents.Execute(press, data, ExecuteEvents.pointerClickHandler);
                lastClickObject = press;
                lastClickTime = data.clickTime;
            }
            else if (data.pointerDrag != null && data.dragging)
                ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.dropHandler);
            // Comes after the drop, so drop handlers run while pointerDrag still names the dragged
            // object.
            if (data.pointerDrag != null && data.dragging)
                ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.endDragHandler);
            // Cleared only after the handlers have run, since they read these fields.
            data.eligibleForClick = false;
            data.pointerPress = null;
            data.rawPointerPress = null;
            // Null when a drag took the press over, because pointerPress had been emptied by then.
            data.lastPress = press;
            data.pointerDrag = null;
            data.dragging = false;
            pressed = false;
            UpdateEnter(data, over);
        }
    }
}
