/*
 * Sizes and positions the rectangles of a UI tree: groups arrange children, a fitter sizes a
 * rectangle to its content, and LayoutUtility answers how big an element wants to be.
 * LayoutPass.Run walks the active tree three times: Refresh brings rectangles up to date with
 * their parents, Fit runs fitters from the leaves up, and Arrange runs groups from the root down.
 * Measuring is recursive, since a group asks LayoutUtility about its children and LayoutUtility
 * asks a child's own group in turn. Axis arguments are 0 for horizontal and 1 for vertical.
 */
namespace Gumbop.Engine.UI
{
    [Serializable]
    public class RectOffset
    {
        public int left, right, top, bottom;
        public RectOffset() { }
        public RectOffset(int left, int right, int top, int bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }
        public int horizontal => left + right;
        public int vertical => top + bottom;
    }

    /// <summary>Overrides the sizes layout groups and fitters read from an element (-1: not set).</summary>
    public class LayoutElement : UIBehaviour
    {
        public bool ignoreLayout;
        /// <summary>
        /// Readers test for v &gt;= 0, so 0 is a real override and any negative number means not
        /// set. A flexible size is a weight for sharing spare room, not a length.
        /// </summary>
        public float minWidth = -1, minHeight = -1, preferredWidth = -1, preferredHeight = -1, flexibleWidth = -1, flexibleHeight = -1;
        public int layoutPriority = 1;
    }

    /// <summary>Arranges the active children of its rectangle.</summary>
    public abstract class LayoutGroup : UIBehaviour, ICloneReceiver
    {
        public RectOffset padding = new();

        /// <summary>A copy gets its own padding, not the original's.</summary>
        void ICloneReceiver.OnCloned(Component original) =>
            padding = new RectOffset(padding.left, padding.right, padding.top, padding.bottom);
        public TextAnchor childAlignment = TextAnchor.UpperLeft;

        internal abstract float Preferred(RectTransform self, int axis);
        internal virtual float Min(RectTransform self, int axis) => Preferred(self, axis);
        internal abstract void Arrange(RectTransform self);

        public RectTransform? rectTransform => transform as RectTransform;

        /// <summary>
        /// Refills the list in sibling order with the children that take part. Measuring and
        /// arranging both go through here, so they agree on which children count.
        /// </summary>
        internal static void Children(Transform t, List<RectTransform> into)
        {
            into.Clear();
            for (int i = 0; i < t.childCount; i++)
            {
                if (t.GetChild(i) is not RectTransform c || !c.gameObject.activeInHierarchy) continue;
                var le = c.gameObject.GetComponent<LayoutElement>();
                if (le != null && le.enabled && le.ignoreLayout) continue;
                into.Add(c);
            }
        }

        /// <summary>
        /// Reads the anchor as a cell in a 3 by 3 table, the column from the remainder and the row
        /// from the integer division. Value 5 is column 2 of row 1, so 1 across and 0.5 down.
        /// </summary>
        internal static float AlignFraction(TextAnchor a, int axis) =>
            axis == 0 ? (int)a % 3 * 0.5f : (int)a / 3 * 0.5f; // vertical: measured from the top

        public void SetLayoutHorizontal() => LayoutPass.Run(transform);
        public void SetLayoutVertical() => LayoutPass.Run(transform);
        public void CalculateLayoutInputHorizontal() { }
        public void CalculateLayoutInputVertical() { }
    }

    public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
    {
        public float spacing;
        public bool childForceExpandWidth = true;
        public bool childForceExpandHeight = true;
        public bool childControlWidth = true;
        public bool childControlHeight = true;
        public bool childScaleWidth;
        public bool childScaleHeight;
        public bool reverseArrangement;

        protected abstract int MainAxis { get; }
        /// <summary>
        /// Refilled by both Measure and Arrange. Nested groups have their own lists, but measuring
        /// this same group while Arrange loops would change the list in use.
        /// </summary>
        private readonly List<RectTransform> kids = new();

        private bool Controls(int axis) => axis == 0 ? childControlWidth : childControlHeight;
        private bool Expands(int axis) => axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        private bool Scales(int axis) => axis == 0 ? childScaleWidth : childScaleHeight;

        /// <summary>
        /// A controlled child is asked for its size; any other keeps its current rectangle, so its
        /// preferred and minimum sizes are equal. With scaling on, the result is the room taken in
        /// the parent: size 50 at scale 2 counts as 100.
        /// </summary>
        private float ChildSize(RectTransform c, int axis, bool preferred)
        {
            float s = Controls(axis)
                ? (preferred ? LayoutUtility.GetPreferredSize(c, axis) : LayoutUtility.GetMinSize(c, axis))
                : c.rect.size[axis];
            return Scales(axis) ? s * c.localScale[axis] : s;
        }

        internal override float Preferred(RectTransform self, int axis) => Measure(axis, true);
        internal override float Min(RectTransform self, int axis) => Measure(axis, false);

        /// <summary>
        /// Adds up sizes and gaps along the main axis, and takes the largest child across it.
        /// Children of 30, 50 and 40 with spacing 10 and padding 20 need 120 + 20 + 20 = 160. An
        /// empty group needs just its padding.
        /// </summary>
        private float Measure(int axis, bool preferred)
        {
            Children(transform, kids);
            float pad = axis == 0 ? padding.horizontal : padding.vertical;
            float total = 0;
            if (axis == MainAxis)
            {
                foreach (var c in kids) total += ChildSize(c, axis, preferred);
                if (kids.Count > 1) total += spacing * (kids.Count - 1);
            }
            else foreach (var c in kids) total = MathF.Max(total, ChildSize(c, axis, preferred));
            return total + pad;
        }

        internal override void Arrange(RectTransform self)
        {
            Children(transform, kids);
            if (reverseArrangement) kids.Reverse();
            Rect r = self.rect;
            int main = MainAxis, cross = 1 - main;
            float size = r.size[main];
            float padStart = main == 0 ? padding.left : padding.top;
            float padTotal = main == 0 ? padding.horizontal : padding.vertical;
            float available = size - padTotal - spacing * Math.Max(0, kids.Count - 1);

            // Sizes along the main axis.
            Span<float> sizes = kids.Count <= 128 ? stackalloc float[kids.Count] : new float[kids.Count];
            float prefSum = 0, minSum = 0, flexSum = 0;
            for (int i = 0; i < kids.Count; i++)
            {
                float pref = ChildSize(kids[i], main, true);
                sizes[i] = pref;
                prefSum += pref;
                minSum += ChildSize(kids[i], main, false);
                flexSum += Flexible(kids[i], main);
            }
            float extra = available - prefSum;
            if (Controls(main))
            {
                // The second test also keeps the division below from being by zero. With 200
                // available, preferred sizes 150 and 150 and minimums 50 and 100, t is 50 / 150,
                // giving about 83.3 and 116.7, which fill the 200. With less room than the
                // minimums, t is 0 and the children overflow.
                if (extra < 0 && prefSum > minSum)
                {
                    // Squeeze from preferred towards minimum sizes.
                    float t = Math.Clamp((available - minSum) / (prefSum - minSum), 0, 1);
                    for (int i = 0; i < kids.Count; i++)
                    {
                        float min = ChildSize(kids[i], main, false);
                        sizes[i] = min + (sizes[i] - min) * t;
                    }
                    extra = 0;
                }
                else if (extra > 0 && flexSum > 0)
                {
                    // Spare room is shared by weight: 90 extra over weights 1 and 2 adds 30 and
                    // 60.
                    for (int i = 0; i < kids.Count; i++) sizes[i] += extra * Flexible(kids[i], main) / flexSum;
                    extra = 0;
                }
            }
            float slotExtra = 0;
            // Children that keep their own size get longer slots instead: 60 extra over three
            // children adds 20 to each slot. Clearing extra stops the next line from shifting the
            // whole run as well.
            if (extra > 0 && Expands(main) && !Controls(main) && kids.Count > 0) { slotExtra = extra / kids.Count; extra = 0; }
            // Negative room counts as 0, so an overfull group starts at its padding and overflows
            // at the far end.
            float pos = padStart + MathF.Max(0, extra) * AlignFraction(childAlignment, main);

            float crossSize = r.size[cross] - (cross == 0 ? padding.horizontal : padding.vertical);
            float crossStart = cross == 0 ? padding.left : padding.top;
            for (int i = 0; i < kids.Count; i++)
            {
                var c = kids[i];
                float along = sizes[i];
                float scaleMain = Scales(main) ? c.localScale[main] : 1f;
                float scaleCross = Scales(cross) ? c.localScale[cross] : 1f;
                float crossPref = ChildSize(c, cross, true);
                float across;
                // An expanding or flexible child fills the cross size, while another stops at its
                // preferred size. Neither goes below the minimum: with 80 of room, minimum 100 and
                // preferred 120, both come to 100.
                if (Controls(cross))
                    across = Expands(cross) || Flexible(c, cross) > 0 ? MathF.Max(crossSize, ChildSize(c, cross, false)) : MathF.Min(crossPref, MathF.Max(crossSize, ChildSize(c, cross, false)));
                else across = crossPref;
                float crossPos = crossStart + (crossSize - across) * AlignFraction(childAlignment, cross);
                float slotOffset = slotExtra * AlignFraction(childAlignment, main);
                // ChildSize multiplied by the scale, so dividing gives back the unscaled size that
                // the rectangle stores.
                Place(c, main, pos + slotOffset, along / scaleMain, Controls(main));
                Place(c, cross, crossPos, across / scaleCross, Controls(cross));
                pos += along + slotExtra + spacing;
            }
        }

        /// <summary>
        /// Unset weights come back as -1 and would lower flexSum if they were added as they are.
        /// </summary>
        private static float Flexible(RectTransform c, int axis) => MathF.Max(0, LayoutUtility.GetFlexibleSize(c, axis));

        private static void Place(RectTransform c, int axis, float inset, float size, bool setSize)
        {
            // The call below moves both anchors to one edge and stores an absolute size, so a
            // child that isn't controlled must pass in its current one. A child stretched to 200
            // by its anchors keeps its 200 this way.
            if (!setSize) size = c.rect.size[axis];
            c.SetInsetAndSizeFromParentEdge(axis == 0 ? RectTransform.Edge.Left : RectTransform.Edge.Top, inset, size);
        }
    }

    public class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
    {
        protected override int MainAxis => 0;
    }

    public class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
    {
        protected override int MainAxis => 1;
    }

    /// <summary>Children in a grid of equal cells, filled row by row (or column by column).</summary>
    public class GridLayoutGroup : LayoutGroup
    {
        public enum Corner { UpperLeft, UpperRight, LowerLeft, LowerRight }
        public enum Axis { Horizontal, Vertical }
        public enum Constraint { Flexible, FixedColumnCount, FixedRowCount }

        public Corner startCorner;
        public Axis startAxis;
        public Vector2 cellSize = new(100, 100);
        public Vector2 spacing;
        public Constraint constraint;
        public int constraintCount = 2;
        private readonly List<RectTransform> kids = new();

        /// <summary>
        /// A fixed count sets one side, at least 1, and a rounded-up division gives the other: 7
        /// children in 3 columns take (7 + 2) / 3 = 3 rows. The flexible constraint fits as many
        /// cells along startAxis as the current size allows.
        /// </summary>
        private (int Cols, int Rows) Grid(float width, float height, int n)
        {
            if (n == 0) return (0, 0);
            int cols, rows;
            if (constraint == Constraint.FixedColumnCount) { cols = Math.Max(1, constraintCount); rows = (n + cols - 1) / cols; }
            else if (constraint == Constraint.FixedRowCount) { rows = Math.Max(1, constraintCount); cols = (n + rows - 1) / rows; }
            else if (startAxis == Axis.Horizontal)
            {
                // A row has one gap fewer than it has cells, so one spacing is added before
                // dividing: width 320 with cells of 100 and gaps of 10 gives 330 / 110 = 3
                // columns. The small extra keeps rounding from dropping a column that just fits.
                cols = Math.Max(1, (int)MathF.Floor((width - padding.horizontal + spacing.x + 0.001f) / (cellSize.x + spacing.x)));
                rows = (n + cols - 1) / cols;
            }
            else
            {
                rows = Math.Max(1, (int)MathF.Floor((height - padding.vertical + spacing.y + 0.001f) / (cellSize.y + spacing.y)));
                cols = (n + rows - 1) / rows;
            }
            return (cols, rows);
        }

        /// <summary>
        /// With a flexible constraint the answer depends on the rectangle's current size, so a grid
        /// filled by rows needs its width settled before its height is asked for.
        /// </summary>
        internal override float Preferred(RectTransform self, int axis)
        {
            Children(transform, kids);
            Rect r = self.rect;
            var (cols, rows) = Grid(r.width, r.height, kids.Count);
            if (axis == 0) return padding.horizontal + cols * cellSize.x + Math.Max(0, cols - 1) * spacing.x;
            return padding.vertical + rows * cellSize.y + Math.Max(0, rows - 1) * spacing.y;
        }

        internal override void Arrange(RectTransform self)
        {
            Children(transform, kids);
            Rect r = self.rect;
            var (cols, rows) = Grid(r.width, r.height, kids.Count);
            float usedW = cols * cellSize.x + Math.Max(0, cols - 1) * spacing.x;
            float usedH = rows * cellSize.y + Math.Max(0, rows - 1) * spacing.y;
            float startX = padding.left + (r.width - padding.horizontal - usedW) * AlignFraction(childAlignment, 0);
            float startY = padding.top + (r.height - padding.vertical - usedH) * AlignFraction(childAlignment, 1);
            for (int i = 0; i < kids.Count; i++)
            {
                int col, row;
                // With 3 columns filled by rows, child 4 lands in column 1 of row 1.
                if (startAxis == Axis.Horizontal) { col = i % Math.Max(1, cols); row = i / Math.Max(1, cols); }
                else { row = i % Math.Max(1, rows); col = i / Math.Max(1, rows); }
                // Starting from another corner mirrors the index: in 3 columns, column 0 becomes
                // 2, so a part-filled row has its empty cells on the left.
                if (startCorner is Corner.UpperRight or Corner.LowerRight) col = cols - 1 - col;
                if (startCorner is Corner.LowerLeft or Corner.LowerRight) row = rows - 1 - row;
                var c = kids[i];
                c.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Left, startX + col * (cellSize.x + spacing.x), cellSize.x);
                c.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Top, startY + row * (cellSize.y + spacing.y), cellSize.y);
            }
        }
    }

    /// <summary>Sets its rectangle's size to the content's minimum or preferred size.</summary>
    public class ContentSizeFitter : UIBehaviour
    {
        public enum FitMode { Unconstrained, MinSize, PreferredSize }
        public FitMode horizontalFit = FitMode.Unconstrained;
        public FitMode verticalFit = FitMode.Unconstrained;

        internal void Fit()
        {
            if (transform is not RectTransform rt) return;
            // Width comes before height because a grid's height can depend on the width just set.
            FitAxis(rt, 0, horizontalFit);
            FitAxis(rt, 1, verticalFit);
        }

        private static void FitAxis(RectTransform rt, int axis, FitMode mode)
        {
            if (mode == FitMode.Unconstrained) return;
            float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
            // Skips tiny differences, so a settled rectangle isn't placed again on each pass.
            if (MathF.Abs(rt.rect.size[axis] - size) > 0.001f)
                rt.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
        }

        public void SetLayoutHorizontal() => LayoutPass.Run(transform);
        public void SetLayoutVertical() => LayoutPass.Run(transform);
    }

    /// <summary>The sizes an element asks of layout: a layout element's override, else its group's or graphic's.</summary>
    public static class LayoutUtility
    {
        /// <summary>
        /// An override replaces what the group and graphic ask for; without one, the larger of the
        /// two counts. The minimum wins if it is bigger: preferred 50 with minimum 80 gives 80.
        /// Nothing is cached here, so each call measures the children again.
        /// </summary>
        public static float GetPreferredSize(RectTransform rt, int axis)
        {
            var go = rt.gameObject;
            var le = go.GetComponent<LayoutElement>();
            float v = le != null && le.enabled ? (axis == 0 ? le.preferredWidth : le.preferredHeight) : -1;
            if (v >= 0) return MathF.Max(v, GetMinSize(rt, axis));
            float best = 0;
            var group = go.GetComponent<LayoutGroup>();
            if (group != null && group.enabled) best = MathF.Max(best, group.Preferred(rt, axis));
            var g = go.GetComponent<Graphic>();
            if (g != null && g.enabled) best = MathF.Max(best, axis == 0 ? g.preferredWidth : g.preferredHeight);
            return MathF.Max(best, GetMinSize(rt, axis));
        }

        /// <summary>
        /// Takes the override, else the minimum of an enabled group other than a grid, else 0.
        /// Graphics aren't asked, so a graphic or grid can be squeezed to nothing unless a
        /// LayoutElement sets a minimum.
        /// </summary>
        public static float GetMinSize(RectTransform rt, int axis)
        {
            var go = rt.gameObject;
            var le = go.GetComponent<LayoutElement>();
            float v = le != null && le.enabled ? (axis == 0 ? le.minWidth : le.minHeight) : -1;
            if (v >= 0) return v;
            var group = go.GetComponent<LayoutGroup>();
            if (group != null && group.enabled && group is not GridLayoutGroup) return group.Min(rt, axis);
            return 0;
        }

        public static float GetFlexibleSize(RectTransform rt, int axis)
        {
            var le = rt.gameObject.GetComponent<LayoutElement>();
            float v = le != null && le.enabled ? (axis == 0 ? le.flexibleWidth : le.flexibleHeight) : -1;
            return v;
        }

        public static float GetPreferredWidth(RectTransform rt) => GetPreferredSize(rt, 0);
        public static float GetPreferredHeight(RectTransform rt) => GetPreferredSize(rt, 1);
    }

    /// <summary>
    /// Settles the layout of a tree once per frame: rectangles follow resized parents, fitters
    /// size their rectangles (children first, so nested content is measured before its holder),
    /// then groups arrange their children (parents first).
    /// </summary>
    public static class LayoutRebuilder
    {
        /// <summary>
        /// Lays out only rt and what lies below it; a parent whose size depends on rt isn't
        /// measured again.
        /// </summary>
        public static void ForceRebuildLayoutImmediate(RectTransform rt) => LayoutPass.Run(rt);
        public static void MarkLayoutForRebuild(RectTransform rt) { }
    }

    internal static class LayoutPass
    {
        /// <summary>
        /// Fitters need rectangles that match their parents, and groups divide rectangles that
        /// fitters may have resized, so the order matters. Fitters don't run again after Arrange,
        /// so a fitted size that depends on a width set there settles on a later run.
        /// </summary>
        public static void Run(Transform root)
        {
            Refresh(root);
            Fit(root);
            Arrange(root);
        }

        /// <summary>
        /// Parents go first, as a child's size and anchor point are worked out from its parent's
        /// rectangle. An inactive object ends the walk for its whole subtree.
        /// </summary>
        private static void Refresh(Transform t)
        {
            if (!t.gameObject.activeInHierarchy) return;
            if (t is RectTransform rt) rt.Refresh();
            for (int i = 0; i < t.childCount; i++) Refresh(t.GetChild(i));
        }

        private static void Fit(Transform t)
        {
            if (!t.gameObject.activeInHierarchy) return;
            // A group that doesn't control its children's sizes reads their rectangles, so those
            // must be fitted before the holder is measured.
            for (int i = 0; i < t.childCount; i++) Fit(t.GetChild(i));
            var comps = t.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is ContentSizeFitter f && f.enabled) f.Fit();
        }

        private static void Arrange(Transform t)
        {
            if (!t.gameObject.activeInHierarchy) return;
            if (t is RectTransform rt)
            {
                var comps = t.gameObject.components;
                // Only the first enabled group arranges; a second would place the same children
                // again.
                for (int i = 0; i < comps.Count; i++)
                    if (comps[i] is LayoutGroup g && g.enabled) { g.Arrange(rt); break; }
            }
            // Going down after g.Arrange lets nested groups divide the size they were just given.
            for (int i = 0; i < t.childCount; i++) Arrange(t.GetChild(i));
        }
    }
}
