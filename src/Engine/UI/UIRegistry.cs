/*
 * Turns the live canvases into one back-to-front list of graphics, which both drawing and pointer
 * hits read. Canvases enter through SetCanvasLive; UpdateLayout then sizes and arranges them, and
 * Collect sorts them and walks each tree, resolving transform, opacity, clip and raycast blocking
 * into flat items. Draw replays a range of that list into a DrawList, while Raycast refreshes
 * layout and list itself and scans from the end. The lists are static and reused, so a collected
 * list holds good until the next Collect, and layout should run before Collect for rectangles to
 * be current.
 */
using Gumbop.Engine.Rendering;
using Vec2 = System.Numerics.Vector2;

namespace Gumbop.Engine.UI
{
    /// <summary>One graphic in canvas drawing order, with what the walk down its tree decided.</summary>
    internal struct UIDrawItem
    {
        public Graphic Graphic;
        /// <summary>
        /// Maps the graphic's local coordinates to window pixels, with every transform up to the
        /// root canvas already multiplied in.
        /// </summary>
        public Affine ToWindow;
        /// <summary>
        /// Product of the canvas groups that apply; 0 for the graphic of a mask that hides it,
        /// which Draw then skips.
        /// </summary>
        public float Alpha;
        /// <summary>
        /// When false, the four clip numbers carry no meaning and must not be tested.
        /// </summary>
        public bool HasClip;
        public float ClipX, ClipY, ClipW, ClipH; // window pixels
        public bool BlocksRaycasts;
        /// <summary>
        /// The canvas whose slot the graphic is drawn in. A nested canvas without overrideSorting
        /// is walked as part of that slot and does not replace it here.
        /// </summary>
        public Canvas Canvas;
        public int SortingLayer;
        public int SortingOrder;
        public bool Overlay;
    }

    /// <summary>
    /// The canvases alive in the scene and the walk over their trees that lays them out, draws
    /// them and raycasts them. Drawing and raycasting use the same ordered list, so the pointer
    /// always hits what is drawn on top.
    /// </summary>
    internal static class UIRegistry
    {
        private static readonly List<Canvas> canvases = new();
        private static readonly List<Canvas> drawOrder = new();
        private static readonly List<UIDrawItem> items = new(256);
        /// <summary>
        /// One entry per drawn canvas, in drawing order: the range of items it contributed. Start
        /// and Count index into items, so the two lists must be rebuilt together.
        /// </summary>
        private static readonly List<(int Start, int Count, Canvas Canvas)> canvasSpans = new();
        private static readonly Comparison<Canvas> canvasComparison = CompareCanvases;
        private static readonly Dictionary<Canvas, int> creationOrder = new();
        /// <summary>
        /// Grows by one for each canvas registered and is not rewound by ResetAll; just the
        /// relative order of the numbers matters.
        /// </summary>
        private static int nextCreation;

        public static IReadOnlyList<Canvas> Canvases => canvases;
        private static bool hooked;

        /// <summary>
        /// An engine reset (a new headless run) drops objects without their disable hooks, so the
        /// UI's own lists of live widgets are cleared with it.
        /// </summary>
        internal static void HookReset()
        {
            // The subscription outlives a reset, so this flag stays set too; subscribing again
            // would run ResetAll several times per restart.
            if (hooked) return;
            hooked = true;
            Application.Restarting += ResetAll;
        }

        internal static void ResetAll()
        {
            canvases.Clear();
            creationOrder.Clear();
            items.Clear();
            canvasSpans.Clear();
            drawOrder.Clear();
            Selectable.ResetAll();
            ScrollRect.ResetAll();
            GraphicFades.ResetAll();
            FocusNavigator.Reset();
            UINavigation.Reset();
            EventSystem.ResetPointer();
            EventSystem.current = null;
        }

        /// <summary>
        /// Repeating a call with the same value changes nothing. Going off and on again gives a new
        /// creation number: with canvases 0, 1 and 2, toggling the first makes it 3, so it now
        /// draws last among equal keys.
        /// </summary>
        public static void SetCanvasLive(Canvas c, bool live)
        {
            HookReset();
            if (live)
            {
                // Done at each registration, since a new frame loop may have replaced the one the
                // UI was attached to.
                UISystem.EnsureAttached();
                if (!canvases.Contains(c)) canvases.Add(c);
                if (!creationOrder.ContainsKey(c)) creationOrder[c] = nextCreation++;
            }
            else
            {
                canvases.Remove(c);
                creationOrder.Remove(c);
            }
        }

        /// <summary>Sizes root canvases to the screen and runs fitters and layout groups.</summary>
        public static void UpdateLayout()
        {
            // An index loop keeps working if layout brings another canvas to life, where foreach
            // over a changed list would throw.
            for (int i = 0; i < canvases.Count; i++)
            {
                var c = canvases[i];
                if (c == null || !c.isActiveAndEnabled || !c.isRootCanvas) continue;
                // Comes before the layout pass, so that children are arranged within the root's
                // new size, not its previous one.
                c.FitRoot();
                LayoutPass.Run(c.transform);
            }
        }

        /// <summary>Builds the ordered list of graphics of every live canvas.</summary>
        public static List<UIDrawItem> Collect()
        {
            items.Clear();
            canvasSpans.Clear();
            drawOrder.Clear();
            for (int i = 0; i < canvases.Count; i++)
            {
                var c = canvases[i];
                if (c != null && c.isActiveAndEnabled && c.DrawsSeparately) drawOrder.Add(c);
            }
            // Stable: equal keys keep the order the canvases came alive in.
            drawOrder.Sort(canvasComparison);
            foreach (var c in drawOrder)
            {
                int start = items.Count;
                bool raycastable = HasRaycaster(c);
                Affine rootMap = c.rootCanvas.RootToWindow();
                // A root's map already covers its own transform. A nested canvas adds the
                // transforms from just below the root down to itself.
                Affine toWindow = c.isRootCanvas ? rootMap : rootMap * RelativeToRoot(c.transform, c.rootCanvas.transform);
                // What the walk would have gathered on its way down had it started at the root: a
                // canvas with its own slot starts midway, so group opacity, blocking and clips
                // from above are looked up here and in InheritedClip. The sorting layer comes from
                // the root unless this canvas is a root or overrides sorting.
                var state = new WalkState
                {
                    Canvas = c,
                    Alpha = InheritedAlpha(c.transform.parent, out bool blocks),
                    Blocks = blocks,
                    SortingLayer = Engine.SortingLayer.GetLayerValueFromName(c.isRootCanvas || c.overrideSorting ? c.sortingLayerName : c.rootCanvas.sortingLayerName),
                    SortingOrder = c.sortingOrder,
                    Overlay = c.rootCanvas.renderMode == RenderMode.ScreenSpaceOverlay,
                    Raycastable = raycastable,
                };
                InheritedClip(c.transform, ref state);
                Walk(c.transform, toWindow, state, true);
                // If 5 items existed before the walk and 9 after, the span is (5, 4). A canvas
                // without visible graphics still gets a span, with count 0.
                canvasSpans.Add((start, items.Count - start, c));
            }
            return items;
        }

        public static IReadOnlyList<(int Start, int Count, Canvas Canvas)> CanvasSpans => canvasSpans;

        /// <summary>
        /// Passed down the walk by value, so what a node changes reaches its descendants but not
        /// its siblings or parent.
        /// </summary>
        private struct WalkState
        {
            public Canvas Canvas;
            public float Alpha;
            public bool Blocks;
            public bool HasClip;
            public float ClipX, ClipY, ClipW, ClipH;
            public int SortingLayer, SortingOrder;
            public bool Overlay;
            public bool Raycastable;
        }

        /// <summary>
        /// Only canvases with a graphic raycaster (on themselves or a canvas above them) take pointer
        /// hits, so decoration canvases (floating judgement words, overlays) never swallow a touch.
        /// </summary>
        private static bool HasRaycaster(Canvas c)
        {
            // An enabled raycaster on any ancestor is enough; a disabled one is passed over and
            // the climb goes on.
            for (Transform? t = c.transform; t != null; t = t.parent)
            {
                var r = t.gameObject.GetComponent<GraphicRaycaster>();
                if (r != null && r.enabled) return true;
            }
            return false;
        }

        private static Affine RelativeToRoot(Transform t, Transform root)
        {
            Affine m = Affine.Local(t);
            // Each parent goes on the left, so a point passes through the nearest transform first.
            // The root is left out because the caller's root map already includes it; t must
            // therefore lie below the root.
            for (Transform? p = t.parent; p != null && !ReferenceEquals(p, root); p = p.parent) m = Affine.Local(p) * m;
            return m;
        }

        /// <summary>Alpha and raycast blocking from canvas groups above a nested canvas.</summary>
        private static float InheritedAlpha(Transform? t, out bool blocks)
        {
            float a = 1f;
            blocks = true;
            // Starts at the canvas's parent, since Walk applies the canvas's own group. Groups of
            // 0.5 and 0.8 give 0.4. A null start, as for a canvas without a parent, leaves 1 and
            // blocking on.
            for (Transform? p = t; p != null; p = p.parent)
            {
                var g = p.gameObject.GetComponent<CanvasGroup>();
                if (g == null || !g.enabled) continue;
                a *= g.alpha;
                blocks &= g.blocksRaycasts;
                // The group that ignores its parents still counts itself; just those above it are
                // cut off.
                if (g.ignoreParentGroups) break;
            }
            return a;
        }

        /// <summary>
        /// Intersects the clips of masks above the canvas into the state. Intersection gives the
        /// same rectangle in either order, so climbing from the nearest outward matches the
        /// downward walk. The state's Canvas must be set first, as Clip uses it to reach window
        /// space.
        /// </summary>
        private static void InheritedClip(Transform start, ref WalkState s)
        {
            for (Transform? p = start.parent; p != null; p = p.parent)
            {
                foreach (var comp in p.gameObject.components)
                    if ((comp is RectMask2D m && m.enabled) || (comp is Mask k && k.enabled))
                        Clip(p, ref s);
            }
        }

        /// <summary>
        /// Adds the node's graphic before visiting children in index order, so children cover their
        /// parent and later siblings cover earlier ones. An inactive object ends its whole branch.
        /// </summary>
        private static void Walk(Transform t, Affine toWindow, WalkState s, bool isCanvasRoot)
        {
            var go = t.gameObject;
            if (!go.activeInHierarchy) return;
            var comps = go.components;
            Graphic? graphic = null;
            bool clipChildren = false, hideOwnGraphic = false;
            for (int i = 0; i < comps.Count; i++)
            {
                switch (comps[i])
                {
                    // Leaves before anything is added, so neither this canvas nor its subtree
                    // appears twice. The canvas being collected is exempt through isCanvasRoot, or
                    // it would skip itself.
                    case Canvas nested when !isCanvasRoot && nested.enabled && nested.overrideSorting:
                        return; // drawn in its own slot
                    case CanvasGroup g when g.enabled:
                        // With 0.5 inherited and 0.6 here the result is 0.3, or 0.6 when the group
                        // ignores its parents.
                        s.Alpha = g.ignoreParentGroups ? g.alpha : s.Alpha * g.alpha;
                        s.Blocks = g.ignoreParentGroups ? g.blocksRaycasts : s.Blocks && g.blocksRaycasts;
                        break;
                    case Graphic gr when gr.enabled:
                        // One item per object: the first enabled graphic in component order wins.
                        graphic ??= gr;
                        break;
                    case RectMask2D m when m.enabled:
                        clipChildren = true;
                        break;
                    case Mask k when k.enabled:
                        clipChildren = true;
                        hideOwnGraphic = !k.showMaskGraphic;
                        break;
                }
            }
            if (graphic != null)
            {
                items.Add(new UIDrawItem
                {
                    Graphic = graphic,
                    ToWindow = toWindow,
                    Alpha = s.Alpha,
                    HasClip = s.HasClip,
                    ClipX = s.ClipX, ClipY = s.ClipY, ClipW = s.ClipW, ClipH = s.ClipH,
                    BlocksRaycasts = s.Blocks && !hideOwnGraphic && s.Raycastable,
                    Canvas = s.Canvas,
                    SortingLayer = s.SortingLayer,
                    SortingOrder = s.SortingOrder,
                    Overlay = s.Overlay,
                });
                if (hideOwnGraphic)
                {
                    // A hidden mask graphic still defines the mask but draws nothing.
                    var last = items[^1];
                    // The item is a struct, so this changes a copy that has to be stored back in
                    // the list.
                    last.Alpha = 0;
                    items[^1] = last;
                }
            }
            // Follows the adding of the node's own item, so a mask clips its children but not its
            // own graphic.
            if (clipChildren) ClipWith(t, toWindow, ref s);
            for (int i = 0; i < t.childCount; i++)
            {
                var child = t.GetChild(i);
                Walk(child, toWindow * Affine.Local(child), s, false);
            }
        }

        private static void Clip(Transform t, ref WalkState s) => ClipWith(t, CanvasWorldToWindow(s.Canvas) * Affine.World(t), ref s);

        /// <summary>
        /// Goes from world space into the root canvas's local space, then to window pixels. Clip
        /// needs it because a mask above the canvas is reached by climbing, with no accumulated map
        /// at hand.
        /// </summary>
        private static Affine CanvasWorldToWindow(Canvas c)
        {
            var root = c.rootCanvas;
            return root.RootToWindow() * Affine.World(root.transform).Inverse();
        }

        /// <summary>
        /// Narrows the clip to t's rectangle, inset by padding (x left, y bottom, z right, w top).
        /// A transform that is not a RectTransform leaves the clip unchanged.
        /// </summary>
        private static void ClipWith(Transform t, in Affine toWindow, ref WalkState s)
        {
            if (t is not RectTransform rt) return;
            Rect r = rt.rect;
            var pad = t.gameObject.GetComponent<RectMask2D>()?.padding ?? default;
            float x0 = r.xMin + pad.x, y0 = r.yMin + pad.y, x1 = r.xMax - pad.z, y1 = r.yMax - pad.w;
            Vec2 a = toWindow.Apply(x0, y0), b = toWindow.Apply(x1, y0), c = toWindow.Apply(x1, y1), d = toWindow.Apply(x0, y1);
            // The clip is axis-aligned, so a rotated rectangle is replaced by the box around its
            // four corners: a 100 by 100 square turned 45 degrees clips to about 141 by 141.
            float minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
            float minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
            if (s.HasClip)
            {
                minX = MathF.Max(minX, s.ClipX); minY = MathF.Max(minY, s.ClipY);
                maxX = MathF.Min(maxX, s.ClipX + s.ClipW); maxY = MathF.Min(maxY, s.ClipY + s.ClipH);
            }
            s.HasClip = true;
            s.ClipX = minX; s.ClipY = minY;
            // An existing clip of 0 to 100 met by 80 to 150 leaves x 80, width 20. Met by 120 to
            // 150 the difference is -20, held at 0, and Draw skips items with such an empty clip.
            s.ClipW = MathF.Max(0, maxX - minX); s.ClipH = MathF.Max(0, maxY - minY);
        }

        /// <summary>
        /// Negative puts a earlier, hence underneath. Overlay state decides first, then sorting
        /// layer (compared just between non-overlay canvases), then sorting order, ancestry and
        /// creation number.
        /// </summary>
        private static int CompareCanvases(Canvas a, Canvas b)
        {
            var ra = a.rootCanvas; var rb = b.rootCanvas;
            bool oa = ra.renderMode == RenderMode.ScreenSpaceOverlay, ob = rb.renderMode == RenderMode.ScreenSpaceOverlay;
            if (oa != ob) return oa ? 1 : -1; // overlays draw over everything else
            if (!oa)
            {
                int la = Engine.SortingLayer.GetLayerValueFromName(a.sortingLayerName), lb = Engine.SortingLayer.GetLayerValueFromName(b.sortingLayerName);
                if (la != lb) return la.CompareTo(lb);
            }
            int oc = a.sortingOrder.CompareTo(b.sortingOrder);
            if (oc != 0) return oc;
            // A nested canvas draws after its parent when their orders tie.
            if (a.transform.IsChildOf(b.transform) && !ReferenceEquals(a, b)) return 1;
            if (b.transform.IsChildOf(a.transform) && !ReferenceEquals(a, b)) return -1;
            // List.Sort does not keep the order of equal elements; this last key is what makes the
            // result repeatable.
            return creationOrder.GetValueOrDefault(a).CompareTo(creationOrder.GetValueOrDefault(b));
        }

        /// <summary>Draws the graphics of a range of items, opening and closing clips as they change.</summary>
        public static void Draw(DrawList list, List<UIDrawItem> all, int start, int count)
        {
            bool clipOpen = false;
            float cx = 0, cy = 0, cw = 0, ch = 0;
            for (int i = start; i < start + count; i++)
            {
                var it = all[i];
                // Neighbouring items with the same rectangle share one open clip. Exact float
                // comparison is enough, as siblings receive copies of the same numbers.
                if (it.HasClip != clipOpen || (it.HasClip && (it.ClipX != cx || it.ClipY != cy || it.ClipW != cw || it.ClipH != ch)))
                {
                    // Each item's rectangle is already the intersection of its masks, so the old
                    // clip is closed before the next opens and they never nest.
                    if (clipOpen) list.PopClip();
                    clipOpen = it.HasClip;
                    if (clipOpen) { cx = it.ClipX; cy = it.ClipY; cw = it.ClipW; ch = it.ClipH; list.PushClip(cx, cy, cw, ch); }
                }
                if (it.Alpha <= 0) continue;
                if (it.HasClip && (it.ClipW <= 0 || it.ClipH <= 0)) continue;
                it.Graphic.Populate(list, it.ToWindow, it.Alpha);
            }
            // Balances the last push, so the clip does not leak into whatever is drawn to the list
            // afterwards.
            if (clipOpen) list.PopClip();
        }

        /// <summary>The topmost raycast target under a screen point (pixels, y up).</summary>
        public static RaycastResult Raycast(Vector2 screen)
        {
            UpdateLayout();
            var all = Collect();
            Vec2 w = Display.ScreenToWindow(screen.x, screen.y);
            // Runs backwards because the last item is drawn on top; the first one to pass all the
            // tests is the answer.
            for (int i = all.Count - 1; i >= 0; i--)
            {
                var it = all[i];
                if (!it.BlocksRaycasts || !it.Graphic.raycastTarget) continue;
                if (it.HasClip && (w.X < it.ClipX || w.Y < it.ClipY || w.X > it.ClipX + it.ClipW || w.Y > it.ClipY + it.ClipH)) continue;
                if (!it.Graphic.Hit(w, it.ToWindow)) continue;
                var cam = it.Canvas.EventCamera;
                // Without an event camera the screen point itself serves as world position, with
                // distance 0. With one, the point is projected to the graphic's depth.
                Vector3 world = cam == null
                    ? new Vector3(screen.x, screen.y, 0)
                    : CameraProjection.ScreenToWorld(cam, screen, it.Graphic.transform.position.z);
                // Index counts from the top and depth from the bottom: among 10 items, a hit at i
                // = 7 gives index 2 and depth 7.
                return new RaycastResult
                {
                    gameObject = it.Graphic.gameObject,
                    index = all.Count - 1 - i,
                    depth = i,
                    sortingLayer = it.SortingLayer,
                    sortingOrder = it.SortingOrder,
                    worldPosition = world,
                    worldNormal = new Vector3(0, 0, -1),
                    screenPosition = screen,
                    distance = cam == null ? 0 : MathF.Abs(world.z - cam.transform.position.z),
                };
            }
            return default;
        }
    }
}
