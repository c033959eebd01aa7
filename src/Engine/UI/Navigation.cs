using Gumbop.Engine.Rendering;
using Vec2 = System.Numerics.Vector2;

namespace Gumbop.Engine.UI
{
    public enum MoveDirection { None, Left, Up, Right, Down }

    /// <summary>
    /// What the keys and the gamepad ask of the menus this frame: a move (arrows, d-pad, or the
    /// left stick pushed past half way), a step through the reading order (Tab, Shift+Tab) and a
    /// press (Enter, Space, the pad's A). Alt+Enter is the window's full-screen key, not a press.
    /// The stick moves once per push: it must come back towards the centre before it moves again,
    /// so a stick that never returns fires once and leaves the d-pad and keys in charge.
    /// </summary>
    public static class UINavigation
    {
        public const float StickPress = 0.6f;
        public const float StickRelease = 0.35f;

        private static bool stickArmed = true;

        public static MoveDirection Move { get; private set; }
        /// <summary>+1 for Tab, −1 for Shift+Tab, 0 otherwise.</summary>
        public static int Tab { get; private set; }
        public static bool Submit { get; private set; }

        internal static void Step()
        {
            Move = MoveDirection.None;
            Tab = 0;
            if (Input.GetKeyDown(KeyCode.Tab)) Tab = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift) ? -1 : 1;
            bool alt = Input.GetKey(KeyCode.LeftAlt) || Input.GetKey(KeyCode.RightAlt);
            Submit = (Input.GetKeyDown(KeyCode.Return) && !alt) || Input.GetKeyDown(KeyCode.KeypadEnter)
                || Input.GetKeyDown(KeyCode.Space) || Input.GetGamepadButtonDown(GamepadButton.A);

            if (Input.GetKeyDown(KeyCode.LeftArrow) || Input.GetGamepadButtonDown(GamepadButton.DPadLeft)) Move = MoveDirection.Left;
            else if (Input.GetKeyDown(KeyCode.RightArrow) || Input.GetGamepadButtonDown(GamepadButton.DPadRight)) Move = MoveDirection.Right;
            else if (Input.GetKeyDown(KeyCode.UpArrow) || Input.GetGamepadButtonDown(GamepadButton.DPadUp)) Move = MoveDirection.Up;
            else if (Input.GetKeyDown(KeyCode.DownArrow) || Input.GetGamepadButtonDown(GamepadButton.DPadDown)) Move = MoveDirection.Down;

            var s = Input.gamepadLeftStick;
            float m = MathF.Max(MathF.Abs(s.x), MathF.Abs(s.y));
            if (m < StickRelease) stickArmed = true;
            else if (m >= StickPress && stickArmed)
            {
                stickArmed = false;
                if (Move == MoveDirection.None)
                    Move = MathF.Abs(s.x) >= MathF.Abs(s.y) ? (s.x < 0 ? MoveDirection.Left : MoveDirection.Right) : (s.y > 0 ? MoveDirection.Up : MoveDirection.Down);
            }
        }

        internal static void Reset()
        {
            Move = MoveDirection.None;
            Tab = 0;
            Submit = false;
            stickArmed = true;
        }
    }

    /// <summary>
    /// Keyboard and gamepad focus on the buttons of the screen in front: the candidates are the
    /// interactable selectables that the pointer could reach at their centre (so a popup's buttons,
    /// not those it covers), in reading order (rows top to bottom, then left to right). The first
    /// navigation key shows the focus on the first button; arrows move to the nearest button that
    /// way (or along the reading order when there is none), Tab and Shift+Tab step through the
    /// reading order, a press clicks the focused button as a tap would (with no focus shown it shows
    /// it first). A mouse press hides the focus; after play with keys or a pad the popup in front
    /// gets the focus at once. When the focused button goes away (a popup opened or closed) the focus moves to the
    /// last focused button that can still be reached, else to the first one.
    /// </summary>
    public static class FocusNavigator
    {
        /// <summary>While true the focus is hidden and keys are left alone (the game's catcher listens to them).</summary>
        public static Func<bool>? IsSuspended;
        /// <summary>While true Left/Right belong to the screen (a carousel), and so does a press while no focus shows.</summary>
        public static Func<bool>? ClaimsHorizontal;

        public static Color RingColor = new(1f, 0.82f, 0.3f, 1f);
        public static Color RingEdgeColor = new(0.33f, 0.22f, 0.2f, 1f);

        private static Selectable? current;
        private static bool visible, keyMode, wasSuspended, pendingShow;
        private static int tick;
        private static readonly List<Selectable> history = new();
        private static readonly List<(Selectable S, Vec2 Min, Vec2 Max)> candidates = new();

        public static Selectable? Current => IsVisible ? current : null;
        public static bool IsVisible => visible && current != null && IsSuspended?.Invoke() != true;
        /// <summary>True in the frame a navigation press clicked the focused element, so screens do not act on it again.</summary>
        public static bool SubmitConsumed { get; private set; }

        /// <summary>Moves the focus to <paramref name="s"/> and shows it.</summary>
        public static void Focus(Selectable? s)
        {
            if (s != null && !ReferenceEquals(s, current))
            {
                history.Remove(s);
                history.Add(s);
                if (history.Count > 16) history.RemoveAt(0);
            }
            current = s;
            visible = s != null;
            if (s != null) ScrollIntoView(s);
        }

        internal static void OnPointerDown()
        {
            visible = false;
            keyMode = false;
            pendingShow = false;
        }

        internal static void Reset()
        {
            current = null;
            visible = keyMode = wasSuspended = pendingShow = false;
            tick = 0;
            history.Clear();
            candidates.Clear();
            SubmitConsumed = false;
        }

        internal static void Step()
        {
            SubmitConsumed = false;
            if (Input.anyKeyDown || UINavigation.Move != MoveDirection.None) keyMode = true;
            if (IsSuspended?.Invoke() == true)
            {
                visible = false;
                wasSuspended = true;
                return;
            }
            bool resumed = wasSuspended;
            wasSuspended = false;
            var move = UINavigation.Move;
            bool screenKeys = ClaimsHorizontal?.Invoke() == true;
            bool sliderMove = current is Slider && visible && move is MoveDirection.Left or MoveDirection.Right;
            if (screenKeys && move is MoveDirection.Left or MoveDirection.Right) move = MoveDirection.None;
            bool navigating = move != MoveDirection.None || UINavigation.Tab != 0;
            // A press with nothing focused belongs to the screen when it takes keys itself (the
            // home screen's front button); elsewhere it first shows where the focus is.
            bool submit = UINavigation.Submit && (visible || !screenKeys);
            // Coming back from play with keys or a pad, the popup in front gets the focus at once.
            if (resumed && keyMode && !screenKeys) pendingShow = true;
            bool check = (visible || pendingShow) && ++tick % 6 == 0;
            if (!navigating && !submit && !check && !resumed) return;

            Collect();
            if (candidates.Count == 0) return;
            int at = IndexOf(current);
            if (at < 0 && current != null)
            {
                // The focused button went away: back to the last one still in front, else the
                // first (or none on a screen that takes the keys itself). Only moved this frame: a
                // press must not land on a button the player has not seen focused.
                current = null;
                for (int i = history.Count - 1; i >= 0 && current == null; i--)
                    if (IndexOf(history[i]) >= 0) current = history[i];
                if (current == null && screenKeys) { visible = false; return; }
                current ??= candidates[0].S;
                if (visible) { Focus(current); return; }
                at = IndexOf(current);
            }

            if (!visible || current == null)
            {
                if (!navigating && !submit && !pendingShow) return;
                pendingShow = false;
                Focus(at >= 0 ? current : candidates[0].S);
                return;
            }
            pendingShow = false;

            if (sliderMove && current is Slider slider)
            {
                float step = slider.wholeNumbers ? 1f : (slider.maxValue - slider.minValue) / 20f;
                bool rightUp = slider.direction is Slider.Direction.LeftToRight or Slider.Direction.BottomToTop;
                slider.value += (UINavigation.Move == MoveDirection.Right) == rightUp ? step : -step;
                return;
            }
            if (UINavigation.Tab != 0) Focus(candidates[(at + UINavigation.Tab + candidates.Count) % candidates.Count].S);
            else if (move != MoveDirection.None) Focus(candidates[Neighbour(at, move)].S);
            else if (submit)
            {
                SubmitConsumed = true;
                Press(current);
            }
        }

        /// <summary>The nearest candidate in a direction, weighting sideways offset double; the reading order when none.</summary>
        private static int Neighbour(int at, MoveDirection dir)
        {
            var (_, min, max) = candidates[at];
            Vec2 c = (min + max) * 0.5f;
            // Window pixels: y grows downward.
            Vec2 d = dir switch { MoveDirection.Left => new(-1, 0), MoveDirection.Right => new(1, 0), MoveDirection.Up => new(0, -1), _ => new(0, 1) };
            int best = -1;
            float bestScore = float.MaxValue;
            for (int i = 0; i < candidates.Count; i++)
            {
                if (i == at) continue;
                var (_, mn, mx) = candidates[i];
                Vec2 o = (mn + mx) * 0.5f - c;
                float along = o.X * d.X + o.Y * d.Y;
                if (along <= 1f) continue;
                float side = MathF.Abs(o.X * d.Y - o.Y * d.X);
                float score = along + 2f * side;
                if (score < bestScore) { bestScore = score; best = i; }
            }
            if (best >= 0) return best;
            int step = dir is MoveDirection.Right or MoveDirection.Down ? 1 : -1;
            return (at + step + candidates.Count) % candidates.Count;
        }

        private static int IndexOf(Selectable? s)
        {
            if (s == null) return -1;
            for (int i = 0; i < candidates.Count; i++) if (ReferenceEquals(candidates[i].S, s)) return i;
            return -1;
        }

        /// <summary>A tap on the element: down, up and click on its object, as the event system delivers them.</summary>
        private static void Press(Selectable s)
        {
            var go = s.gameObject;
            var data = new PointerEventData { button = PointerEventData.InputButton.Left, eligibleForClick = true, clickCount = 1, pointerPress = go, rawPointerPress = go };
            if (TryRect(s, out var min, out var max))
            {
                Vec2 c = Display.WindowToScreen((min.X + max.X) * 0.5f, (min.Y + max.Y) * 0.5f);
                data.position = data.pressPosition = new Vector2(c.X, c.Y);
                data.pointerCurrentRaycast = data.pointerPressRaycast = UIRegistry.Raycast(data.position);
            }
            ExecuteEvents.Execute(go, data, ExecuteEvents.pointerDownHandler);
            ExecuteEvents.Execute(go, data, ExecuteEvents.pointerUpHandler);
            ExecuteEvents.Execute(go, data, ExecuteEvents.pointerClickHandler);
        }

        private static void Collect()
        {
            candidates.Clear();
            UIRegistry.UpdateLayout();
            var vp = Display.Viewport;
            var all = Selectable.allSelectablesArray;
            for (int i = 0; i < all.Count; i++)
            {
                var s = all[i];
                if (!s.isActiveAndEnabled || !s.IsInteractable()) continue;
                if (!TryRect(s, out var min, out var max)) continue;
                if (max.X - min.X < 1 || max.Y - min.Y < 1) continue;
                Vec2 c = (min + max) * 0.5f;
                if (!vp.Contains(c) && !InReachableScroll(s)) continue;
                Vec2 sp = Display.WindowToScreen(c.X, c.Y);
                var hit = UIRegistry.Raycast(new Vector2(sp.X, sp.Y)).gameObject;
                // A row scrolled out of a list in front counts: focusing it scrolls it in.
                if (hit == null || !IsSelfOrChild(hit.transform, s.transform))
                    if (!InReachableScroll(s)) continue;
                candidates.Add((s, min, max));
            }
            candidates.Sort(static (a, b) =>
            {
                float ha = a.Max.Y - a.Min.Y, hb = b.Max.Y - b.Min.Y;
                float ca = (a.Min.Y + a.Max.Y) * 0.5f, cb = (b.Min.Y + b.Max.Y) * 0.5f;
                // Same row when the centres are closer than half the smaller height.
                if (MathF.Abs(ca - cb) >= MathF.Min(ha, hb) * 0.5f) return ca.CompareTo(cb);
                return (a.Min.X + a.Max.X).CompareTo(b.Min.X + b.Max.X);
            });
        }

        /// <summary>True when the element sits in the content of a scroll view whose viewport the pointer can reach.</summary>
        private static bool InReachableScroll(Selectable s)
        {
            var scroll = s.GetComponentInParent<ScrollRect>();
            if (scroll == null || scroll.content == null || !scroll.isActiveAndEnabled || !IsSelfOrChild(s.transform, scroll.content)) return false;
            if (!TryRect(scroll.viewport != null ? scroll.viewport : scroll.transform, out var vmin, out var vmax)) return false;
            Vec2 c = (vmin + vmax) * 0.5f;
            Vec2 sp = Display.WindowToScreen(c.X, c.Y);
            var hit = UIRegistry.Raycast(new Vector2(sp.X, sp.Y)).gameObject;
            return hit != null && IsSelfOrChild(hit.transform, scroll.transform);
        }

        /// <summary>Scrolls the list holding <paramref name="s"/> just far enough to show it whole.</summary>
        private static void ScrollIntoView(Selectable s)
        {
            var scroll = s.GetComponentInParent<ScrollRect>();
            if (scroll == null || scroll.content == null || !IsSelfOrChild(s.transform, scroll.content)) return;
            if (!TryRect(scroll.viewport != null ? scroll.viewport : scroll.transform, out var vmin, out var vmax) || !TryRect(s, out var min, out var max)) return;
            float dx = 0, dy = 0;
            if (scroll.vertical) dy = min.Y < vmin.Y ? vmin.Y - min.Y : max.Y > vmax.Y ? vmax.Y - max.Y : 0;
            if (scroll.horizontal) dx = min.X < vmin.X ? vmin.X - min.X : max.X > vmax.X ? vmax.X - max.X : 0;
            if (dx == 0 && dy == 0 || scroll.content.parent == null) return;
            var map = RectTransformUtility.LocalToWindow(scroll.content.parent);
            if (map == null) return;
            var inv = map.Value.Inverse();
            Vec2 d = inv.Apply(dx, dy) - inv.Apply(0, 0);
            scroll.StopMovement();
            scroll.content.anchoredPosition += new Vector2(d.X, d.Y);
            UIRegistry.UpdateLayout();
        }

        private static bool IsSelfOrChild(Transform? t, Transform root)
        {
            for (; t != null; t = t.parent) if (ReferenceEquals(t, root)) return true;
            return false;
        }

        /// <summary>The element's bounds in window pixels.</summary>
        private static bool TryRect(Selectable s, out Vec2 min, out Vec2 max) => TryRect(s.transform, out min, out max);

        private static bool TryRect(Transform t, out Vec2 min, out Vec2 max)
        {
            min = max = default;
            if (t is not RectTransform rt) return false;
            var map = RectTransformUtility.LocalToWindow(rt);
            if (map == null) return false;
            var r = rt.rect;
            Vec2 a = map.Value.Apply(r.xMin, r.yMin), b = map.Value.Apply(r.xMax, r.yMax);
            Vec2 c = map.Value.Apply(r.xMin, r.yMax), d = map.Value.Apply(r.xMax, r.yMin);
            min = Vec2.Min(Vec2.Min(a, b), Vec2.Min(c, d));
            max = Vec2.Max(Vec2.Max(a, b), Vec2.Max(c, d));
            return true;
        }

        /// <summary>Draws the focus ring over everything: a dark edge and a bright band that breathes.</summary>
        internal static void AppendRing(DrawList list)
        {
            if (!visible || current == null || !current.isActiveAndEnabled) return;
            if (IsSuspended?.Invoke() == true) return;
            if (!TryRect(current, out var min, out var max)) return;
            float scale = MathF.Max(0.25f, Display.Viewport.Scale);
            float gap = 8f * scale, band = MathF.Max(3f, 14f * scale), edge = MathF.Max(1.5f, 4f * scale);
            float pulse = 0.75f + 0.25f * MathF.Sin(Time.unscaledTime * 6f);
            var ring = Rgba32.FromFloats(RingColor.r, RingColor.g, RingColor.b, RingColor.a * pulse);
            var ink = Rgba32.FromFloats(RingEdgeColor.r, RingEdgeColor.g, RingEdgeColor.b, RingEdgeColor.a);
            Frame(list, min - new Vec2(gap + band + edge), max + new Vec2(gap + band + edge), edge, ink);
            Frame(list, min - new Vec2(gap + band), max + new Vec2(gap + band), band, ring);
            Frame(list, min - new Vec2(gap), max + new Vec2(gap), edge, ink);
        }

        private static void Frame(DrawList list, Vec2 min, Vec2 max, float t, Rgba32 col)
        {
            var none = System.Numerics.Vector4.Zero;
            float w = max.X - min.X, h = max.Y - min.Y;
            list.AddRect(null, none, min.X, min.Y, w, t, col);
            list.AddRect(null, none, min.X, max.Y - t, w, t, col);
            list.AddRect(null, none, min.X, min.Y + t, t, h - 2 * t, col);
            list.AddRect(null, none, max.X - t, min.Y + t, t, h - 2 * t, col);
        }
    }
}
