/*
 * Stores position, rotation and scale relative to the parent and works out world values on demand
 * by walking up the parent chain; world setters convert back and go through the local setters.
 * Those setters raise `hasChanged` and call `OnLocalChanged`, so derived transforms learn of a
 * direct change but not of an ancestor's move. Parent changes are checked here, then handed to
 * `World.Reparent`, which edits the child and root lists and refreshes activation. The parent link
 * and the parent's child list must agree, so change them together.
 */
using System.Collections;

namespace Gumbop.Engine;

public enum Space { World, Self }

/// <summary>
/// Position, rotation and scale of an object and its place among its siblings. Not sealed:
/// UI rectangles derive from it (pass the derived type to the GameObject constructor).
/// </summary>
public class Transform : Component, IEnumerable<Transform>
{
    internal Transform? parentTransform;
    /// <summary>
    /// List order is sibling order, which indexing, `Find` and the depth-first searches in `World`
    /// follow. Capacity 0 spares leaf objects an array.
    /// </summary>
    internal readonly List<Transform> children = new(0);
    private Vector3 localPositionValue;
    private Quaternion localRotationValue = Quaternion.identity;
    private Vector3 localScaleValue = Vector3.one;

    public Transform? parent
    {
        get => parentTransform;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            Transform t = this;
            while (t.parentTransform != null) t = t.parentTransform;
            return t;
        }
    }

    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];

    /// <summary>
    /// Set by the local setters even when the new value equals the old one. Moving a parent leaves
    /// its children's flags alone.
    /// </summary>
    public bool hasChanged { get; set; }

    // ---- local values ----

    public Vector3 localPosition
    {
        get => localPositionValue;
        set { localPositionValue = value; hasChanged = true; OnLocalChanged(); }
    }

    public Quaternion localRotation
    {
        get => localRotationValue;
        // Normalizing stops rounding errors from building up when `Rotate` multiplies onto the
        // stored value again and again.
        set { localRotationValue = value.normalized; hasChanged = true; OnLocalChanged(); }
    }

    public Vector3 localScale
    {
        get => localScaleValue;
        set { localScaleValue = value; hasChanged = true; OnLocalChanged(); }
    }

    public Vector3 localEulerAngles
    {
        get => localRotationValue.eulerAngles;
        set => localRotation = Quaternion.Euler(value);
    }

    // ---- world values ----

    public Vector3 position
    {
        get => parentTransform == null ? localPositionValue : parentTransform.TransformPoint(localPositionValue);
        // The stored value is in the parent's space, so the world point is first taken back
        // through the whole chain above.
        set => localPosition = parentTransform == null ? value : parentTransform.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get => parentTransform == null ? localRotationValue : parentTransform.rotation * localRotationValue;
        // World rotation is parent * local, so local is the parent's inverse * world, in that
        // order.
        set => localRotation = parentTransform == null ? value : Quaternion.Inverse(parentTransform.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => rotation.eulerAngles;
        set => rotation = Quaternion.Euler(value);
    }

    /// <summary>The world scale, ignoring skew from rotated parents.</summary>
    public Vector3 lossyScale
    {
        get
        {
            Vector3 s = localScaleValue;
            for (Transform? p = parentTransform; p != null; p = p.parentTransform) s = Vector3.Scale(s, p.localScaleValue);
            return s;
        }
    }

    public Vector3 right { get => rotation * Vector3.right; }
    public Vector3 up { get => rotation * Vector3.up; }
    public Vector3 forward { get => rotation * Vector3.forward; }

    /// <summary>
    /// Each assignment raises the change hook, so one call notifies twice.
    /// </summary>
    public void SetPositionAndRotation(Vector3 pos, Quaternion rot) { rotation = rot; position = pos; }
    public void SetLocalPositionAndRotation(Vector3 pos, Quaternion rot) { localRotation = rot; localPosition = pos; }

    // ---- space conversion ----

    public Vector3 TransformPoint(Vector3 p)
    {
        // Applies scale, then rotation, then offset at each level, from this transform up to the
        // root. With local position 10, scale 2 and no rotation or parent, x = 1 becomes 10 + 2 *
        // 1 = 12.
        Transform? t = this;
        while (t != null)
        {
            p = t.localPositionValue + t.localRotationValue * Vector3.Scale(t.localScaleValue, p);
            t = t.parentTransform;
        }
        return p;
    }

    public Vector3 TransformPoint(float x, float y, float z) => TransformPoint(new Vector3(x, y, z));

    public Vector3 InverseTransformPoint(Vector3 p)
    {
        // Undoes the outermost ancestor first, then this level in reverse: offset, rotation,
        // scale. The x = 12 of the example in `TransformPoint` returns as (12 - 10) / 2 = 1.
        if (parentTransform != null) p = parentTransform.InverseTransformPoint(p);
        Vector3 d = Quaternion.Inverse(localRotationValue) * (p - localPositionValue);
        return new Vector3(SafeDiv(d.x, localScaleValue.x), SafeDiv(d.y, localScaleValue.y), SafeDiv(d.z, localScaleValue.z));
    }

    public Vector3 TransformDirection(Vector3 d) => rotation * d;
    public Vector3 InverseTransformDirection(Vector3 d) => Quaternion.Inverse(rotation) * d;

    /// <summary>
    /// Subtracting the transformed origin cancels the offsets and leaves rotation and scale;
    /// `TransformDirection` applies rotation alone.
    /// </summary>
    public Vector3 TransformVector(Vector3 v) => TransformPoint(v) - TransformPoint(Vector3.zero);
    public Vector3 InverseTransformVector(Vector3 v) => InverseTransformPoint(v) - InverseTransformPoint(Vector3.zero);

    /// <summary>
    /// A zero scale flattens an axis and has no inverse; 0 keeps infinities and NaN out of the
    /// stored values.
    /// </summary>
    private static float SafeDiv(float a, float b) => b == 0f ? 0f : a / b;

    /// <summary>
    /// Self turns the step by the world rotation but does not scale it, so the distance is in world
    /// units either way.
    /// </summary>
    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.World) position += translation;
        else position += TransformDirection(translation);
    }

    public void Translate(float x, float y, float z, Space relativeTo = Space.Self) => Translate(new Vector3(x, y, z), relativeTo);

    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        Quaternion q = Quaternion.Euler(eulers);
        // Multiplying on the right turns about the object's own axes, on the left about the
        // world's.
        if (relativeTo == Space.Self) localRotation = localRotationValue * q;
        else rotation = q * rotation;
    }

    public void Rotate(float x, float y, float z, Space relativeTo = Space.Self) => Rotate(new Vector3(x, y, z), relativeTo);

    // ---- hierarchy ----

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        // Leaves sibling order untouched and calls no hook when the parent is unchanged.
        if (ReferenceEquals(newParent, parentTransform)) return;
        if (newParent is not null && newParent.isDestroyed) newParent = null;
        // The walk starts at the new parent itself, so parenting to oneself throws too. It runs
        // before anything changes, and a loop would make the upward walks endless.
        for (Transform? p = newParent; p != null; p = p.parentTransform)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException($"Cannot parent '{name}' under its own child '{newParent!.name}'");

        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        // Must be read before the move, since these getters go through the old parent chain.
        if (worldPositionStays) { worldPos = position; worldRot = rotation; worldScale = lossyScale; }

        World.Reparent(this, newParent);

        if (worldPositionStays)
        {
            rotation = worldRot;
            position = worldPos;
            // Dividing by the new parent's world scale keeps the size: world scale 6 under a
            // parent of 3 gives local 2.
            Vector3 ps = newParent?.lossyScale ?? Vector3.one;
            localScale = new Vector3(SafeDiv(worldScale.x, ps.x), SafeDiv(worldScale.y, ps.y), SafeDiv(worldScale.z, ps.z));
        }
        OnParentChanged();
    }

    /// <summary>
    /// Edits the list alone; the caller sets the child's parent link and refreshes activation. An
    /// index outside the list appends.
    /// </summary>
    internal void AttachChildRaw(Transform child, int index = -1)
    {
        if (index < 0 || index > children.Count) children.Add(child);
        else children.Insert(index, child);
        OnChildrenChanged();
    }

    internal void DetachChildRaw(Transform child)
    {
        children.Remove(child);
        OnChildrenChanged();
    }

    public void DetachChildren()
    {
        // Runs backwards because each `SetParent` call removes the child from this list.
        for (int i = children.Count - 1; i >= 0; i--) children[i].SetParent(null, true);
    }

    /// <summary>
    /// A transform counts as a child of itself.
    /// </summary>
    public bool IsChildOf(Transform? other)
    {
        if (other is null) return false;
        for (Transform? t = this; t != null; t = t.parentTransform)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    /// <summary>Finds a direct child by name, or a descendant by a path "Child/Grandchild".</summary>
    public Transform? Find(string path)
    {
        Transform? current = this;
        foreach (var part in path.Split('/'))
        {
            if (current == null) return null;
            Transform? next = null;
            // Takes the first child that matches and doesn't backtrack: with two children named A,
            // "A/B" fails if B is under the second.
            foreach (var c in current.children)
                if (c.gameObject.name == part) { next = c; break; }
            current = next;
        }
        return current;
    }

    public int GetSiblingIndex() => World.SiblingsOf(this).IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        var list = World.SiblingsOf(this);
        int old = list.IndexOf(this);
        if (old < 0) return;
        // Clamping lets `SetAsLastSibling` pass `int.MaxValue`.
        index = Math.Clamp(index, 0, list.Count - 1);
        if (old == index) return;
        // The index is the final place, counted after removal: moving A to 2 in [A, B, C] gives
        // [B, C], then [B, C, A].
        list.RemoveAt(old);
        list.Insert(index, this);
        parentTransform?.OnChildrenChanged();
        OnSiblingOrderChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public IEnumerator<Transform> GetEnumerator()
    {
        // Walks the live list by index, so changing children during a foreach doesn't throw, but
        // removing the current child skips the next one.
        for (int i = 0; i < children.Count; i++) yield return children[i];
    }
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    // ---- hooks for derived transforms ----

    /// <summary>Called after local position, rotation or scale changed.</summary>
    protected virtual void OnLocalChanged() { }

    /// <summary>Called after this transform got a new parent.</summary>
    protected virtual void OnParentChanged() { }

    /// <summary>Called after a child was added, removed or reordered.</summary>
    protected virtual void OnChildrenChanged() { }

    /// <summary>Called after this transform moved among its siblings.</summary>
    protected virtual void OnSiblingOrderChanged() { }

    internal override void DestroyInternal()
    {
        // A transform lives and dies with its object.
        if (owner != null && !owner.isDestroyed) { Debug.LogError($"Destroying the transform of '{owner.name}' is not allowed; destroy the GameObject"); return; }
        isDestroyed = true;
    }
}
