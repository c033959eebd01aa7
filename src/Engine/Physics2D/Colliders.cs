namespace Gumbop.Engine;

public enum RigidbodyType2D { Dynamic, Kinematic, Static }

/// <summary>Marks an object as a moving body. Contacts do not need one; <see cref="simulated"/> false silences its colliders.</summary>
public class Rigidbody2D : Component
{
    public RigidbodyType2D bodyType = RigidbodyType2D.Kinematic;
    public bool simulated = true;
    public float gravityScale;
    public Vector2 velocity;
    public bool isKinematic { get => bodyType == RigidbodyType2D.Kinematic; set => bodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic; }
    public Vector2 position { get => transform.position; set => transform.position = new Vector3(value.x, value.y, transform.position.z); }
    public void MovePosition(Vector2 p) => position = p;
}

/// <summary>
/// A 2D trigger area. Two overlapping live colliders (at least one a trigger, layers allowed to meet)
/// raise OnTriggerEnter2D once on both objects when the overlap begins and OnTriggerExit2D when it ends.
/// Rotation is ignored: shapes are axis-aligned boxes and circles scaled by the transform.
/// </summary>
public abstract class Collider2D : Behaviour
{
    public bool isTrigger = true;
    public Vector2 offset;
    internal int physicsSlot = -1;
    internal float minX, minY, maxX, maxY;
    internal float cx, cy, worldRadius;
    internal bool attachedSimulated = true;
    internal Rigidbody2D? body;

    public Rigidbody2D? attachedRigidbody => GetComponentInParent<Rigidbody2D>();

    /// <summary>The world box this collider covers now.</summary>
    public Bounds bounds
    {
        get
        {
            ComputeBounds();
            return new Bounds(new Vector3((minX + maxX) * 0.5f, (minY + maxY) * 0.5f), new Vector3(maxX - minX, maxY - minY));
        }
    }

    internal abstract void ComputeBounds();
    internal abstract bool IsCircle { get; }

    public bool OverlapPoint(Vector2 p)
    {
        ComputeBounds();
        if (IsCircle) return (p.x - cx) * (p.x - cx) + (p.y - cy) * (p.y - cy) <= worldRadius * worldRadius;
        return p.x >= minX && p.x <= maxX && p.y >= minY && p.y <= maxY;
    }

    public bool IsTouching(Collider2D other) => Physics2D.AreTouching(this, other);

    internal override void OnLiveChanged(bool live)
    {
        if (live) Physics2D.Add(this);
        else Physics2D.Remove(this);
    }
}

public class BoxCollider2D : Collider2D
{
    public Vector2 size = Vector2.one;

    internal override bool IsCircle => false;

    internal override void ComputeBounds()
    {
        var t = transform;
        Vector3 s = t.lossyScale;
        Vector3 c = t.TransformPoint(new Vector3(offset.x, offset.y, 0));
        float hx = MathF.Abs(size.x * s.x) * 0.5f, hy = MathF.Abs(size.y * s.y) * 0.5f;
        cx = c.x; cy = c.y;
        minX = c.x - hx; maxX = c.x + hx; minY = c.y - hy; maxY = c.y + hy;
        worldRadius = 0f;
    }
}

public class CircleCollider2D : Collider2D
{
    /// <summary>Radius in local units (scaled by the larger of the transform's x and y scale).</summary>
    public float radius = 0.5f;

    internal override bool IsCircle => true;

    internal override void ComputeBounds()
    {
        var t = transform;
        Vector3 s = t.lossyScale;
        Vector3 c = t.TransformPoint(new Vector3(offset.x, offset.y, 0));
        float r = radius * MathF.Max(MathF.Abs(s.x), MathF.Abs(s.y));
        cx = c.x; cy = c.y;
        worldRadius = r;
        minX = c.x - r; maxX = c.x + r; minY = c.y - r; maxY = c.y + r;
    }
}
