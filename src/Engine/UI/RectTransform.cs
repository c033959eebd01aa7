namespace Gumbop.Engine;

/// <summary>
/// A UI rectangle: anchored to a span of its parent's rectangle, sized by <see cref="sizeDelta"/>
/// beyond that span, and placed by its <see cref="pivot"/>. The anchored position is the truth;
/// the local position follows it whenever anchors, pivot or the parent's size change, and writing
/// the local position (tweens do) moves the anchored position with it.
/// </summary>
public class RectTransform : Transform, ICloneReceiver
{
    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum Edge { Left = 0, Right = 1, Top = 2, Bottom = 3 }

    [SerializeField] private Vector2 anchorMinValue = new(0.5f, 0.5f);
    [SerializeField] private Vector2 anchorMaxValue = new(0.5f, 0.5f);
    [SerializeField] private Vector2 pivotValue = new(0.5f, 0.5f);
    [SerializeField] private Vector2 sizeDeltaValue = new(100, 100);
    [SerializeField] private Vector2 anchoredPositionValue;
    private Vector2 lastReference;
    private bool placing;

    /// <summary>Raised after this rectangle's size changed (layout and text listen).</summary>
    internal event Action? SizeChanged;
    private Vector2 lastSize = new(float.NaN, float.NaN);

    public Vector2 anchorMin { get => anchorMinValue; set { anchorMinValue = value; Place(); } }
    public Vector2 anchorMax { get => anchorMaxValue; set { anchorMaxValue = value; Place(); } }
    public Vector2 pivot { get => pivotValue; set { pivotValue = value; Place(); } }
    public Vector2 sizeDelta { get => sizeDeltaValue; set { sizeDeltaValue = value; Place(); } }

    public Vector2 anchoredPosition
    {
        get => anchoredPositionValue;
        set { anchoredPositionValue = value; Place(); }
    }

    public Vector3 anchoredPosition3D
    {
        get => new(anchoredPositionValue.x, anchoredPositionValue.y, localPosition.z);
        set
        {
            anchoredPositionValue = new Vector2(value.x, value.y);
            placing = true;
            try { localPosition = new Vector3(localPosition.x, localPosition.y, value.z); }
            finally { placing = false; }
            Place();
        }
    }

    public Vector2 offsetMin
    {
        get => anchoredPositionValue - Vector2.Scale(sizeDeltaValue, pivotValue);
        set
        {
            Vector2 offset = value - offsetMin;
            sizeDeltaValue -= offset;
            anchoredPositionValue += Vector2.Scale(offset, Vector2.one - pivotValue);
            Place();
        }
    }

    public Vector2 offsetMax
    {
        get => anchoredPositionValue + Vector2.Scale(sizeDeltaValue, Vector2.one - pivotValue);
        set
        {
            Vector2 offset = value - offsetMax;
            sizeDeltaValue += offset;
            anchoredPositionValue += Vector2.Scale(offset, pivotValue);
            Place();
        }
    }

    /// <summary>The rectangle in local space, with the pivot at the origin.</summary>
    public Rect rect
    {
        get
        {
            Vector2 size = Size;
            return new Rect(-pivotValue.x * size.x, -pivotValue.y * size.y, size.x, size.y);
        }
    }

    /// <summary>Canvases set the root rectangle's size directly (it has no rectangle parent).</summary>
    internal Vector2? rootSize;

    private Vector2 Size
    {
        get
        {
            if (rootSize.HasValue) return rootSize.Value;
            Vector2 parentSize = ParentRect.size;
            return Vector2.Scale(parentSize, anchorMaxValue - anchorMinValue) + sizeDeltaValue;
        }
    }

    private Rect ParentRect => parent is RectTransform p ? p.rect : Rect.zero;

    /// <summary>Where in the parent's space the pivot sits when the anchored position is zero.</summary>
    private Vector2 Reference
    {
        get
        {
            if (rootSize.HasValue) return new Vector2(localPosition.x, localPosition.y) - anchoredPositionValue;
            Rect pr = ParentRect;
            Vector2 anchorAtPivot = new(
                anchorMinValue.x + (anchorMaxValue.x - anchorMinValue.x) * pivotValue.x,
                anchorMinValue.y + (anchorMaxValue.y - anchorMinValue.y) * pivotValue.y);
            return pr.min + Vector2.Scale(pr.size, anchorAtPivot);
        }
    }

    /// <summary>Moves the local position to where anchors, pivot and anchored position put it.</summary>
    internal void Place()
    {
        if (rootSize.HasValue) { NotifySize(); return; }
        Vector2 reference = Reference;
        lastReference = reference;
        Vector2 p = reference + anchoredPositionValue;
        Vector3 lp = localPosition;
        if (lp.x != p.x || lp.y != p.y)
        {
            placing = true;
            try { localPosition = new Vector3(p.x, p.y, lp.z); }
            finally { placing = false; }
        }
        NotifySize();
    }

    /// <summary>Follows a parent that was resized since the last pass; cheap when nothing moved.</summary>
    internal void Refresh()
    {
        if (rootSize.HasValue) { NotifySize(); return; }
        Vector2 reference = Reference;
        if (reference.x != lastReference.x || reference.y != lastReference.y) Place();
        else NotifySize();
    }

    private void NotifySize()
    {
        Vector2 s = Size;
        if (s.x != lastSize.x || s.y != lastSize.y)
        {
            lastSize = s;
            SizeChanged?.Invoke();
            for (int i = 0; i < childCount; i++)
                if (GetChild(i) is RectTransform child) child.Refresh();
        }
    }

    protected override void OnLocalChanged()
    {
        if (placing || rootSize.HasValue) return;
        Vector3 lp = localPosition;
        Vector2 reference = Reference;
        lastReference = reference;
        anchoredPositionValue = new Vector2(lp.x - reference.x, lp.y - reference.y);
    }

    protected override void OnParentChanged() => Place();

    /// <summary>A field-by-field copy set the anchoring directly; put the copy where it says.</summary>
    void ICloneReceiver.OnCloned(Component original)
    {
        lastSize = new Vector2(float.NaN, float.NaN);
        Place();
    }

    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        int i = (int)axis;
        Vector2 sd = sizeDeltaValue;
        sd[i] = size - ParentRect.size[i] * (anchorMaxValue[i] - anchorMinValue[i]);
        sizeDelta = sd;
    }

    /// <summary>Anchors to one edge of the parent, <paramref name="inset"/> in from it, with a fixed size.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        int axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        bool end = edge is Edge.Top or Edge.Right;
        float anchorValue = end ? 1 : 0;
        Vector2 amin = anchorMinValue, amax = anchorMaxValue, sd = sizeDeltaValue, ap = anchoredPositionValue;
        amin[axis] = anchorValue; amax[axis] = anchorValue;
        sd[axis] = size;
        ap[axis] = end ? -inset - size * (1 - pivotValue[axis]) : inset + size * pivotValue[axis];
        anchorMinValue = amin; anchorMaxValue = amax; sizeDeltaValue = sd; anchoredPositionValue = ap;
        Place();
    }

    /// <summary>Fills <paramref name="corners"/> with the world corners: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners == null || corners.Length < 4) throw new ArgumentException("needs an array of four corners", nameof(corners));
        Rect r = rect;
        corners[0] = TransformPoint(new Vector3(r.xMin, r.yMin, 0));
        corners[1] = TransformPoint(new Vector3(r.xMin, r.yMax, 0));
        corners[2] = TransformPoint(new Vector3(r.xMax, r.yMax, 0));
        corners[3] = TransformPoint(new Vector3(r.xMax, r.yMin, 0));
    }

    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners == null || corners.Length < 4) throw new ArgumentException("needs an array of four corners", nameof(corners));
        Rect r = rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0);
        corners[1] = new Vector3(r.xMin, r.yMax, 0);
        corners[2] = new Vector3(r.xMax, r.yMax, 0);
        corners[3] = new Vector3(r.xMax, r.yMin, 0);
    }

    /// <summary>Stretches over the whole parent (anchors 0..1, no offsets).</summary>
    public void Stretch()
    {
        anchorMinValue = Vector2.zero;
        anchorMaxValue = Vector2.one;
        sizeDeltaValue = Vector2.zero;
        anchoredPositionValue = Vector2.zero;
        Place();
    }
}
