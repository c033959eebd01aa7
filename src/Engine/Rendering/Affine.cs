using Vec2 = System.Numerics.Vector2;

namespace Gumbop.Engine.Rendering;

/// <summary>
/// A 2D affine map: x' = A·x + C·y + Tx, y' = B·x + D·y + Ty. Object transforms are composed
/// into one of these per drawn object, so the four corners of a quad cost four multiply-adds
/// instead of four walks up the hierarchy.
/// </summary>
public readonly struct Affine
{
    public readonly float A, B, C, D, Tx, Ty;

    public Affine(float a, float b, float c, float d, float tx, float ty) { A = a; B = b; C = c; D = d; Tx = tx; Ty = ty; }

    public static readonly Affine Identity = new(1, 0, 0, 1, 0, 0);

    public Vec2 Apply(float x, float y) => new(A * x + C * y + Tx, B * x + D * y + Ty);
    public Vec2 ApplyVector(float x, float y) => new(A * x + C * y, B * x + D * y);

    /// <summary>First <paramref name="inner"/>, then <paramref name="outer"/>.</summary>
    public static Affine operator *(Affine outer, Affine inner) => new(
        outer.A * inner.A + outer.C * inner.B,
        outer.B * inner.A + outer.D * inner.B,
        outer.A * inner.C + outer.C * inner.D,
        outer.B * inner.C + outer.D * inner.D,
        outer.A * inner.Tx + outer.C * inner.Ty + outer.Tx,
        outer.B * inner.Tx + outer.D * inner.Ty + outer.Ty);

    public float Determinant => A * D - B * C;

    public Affine Inverse()
    {
        float det = Determinant;
        if (MathF.Abs(det) < 1e-12f) return Identity;
        float inv = 1f / det;
        float a = D * inv, b = -B * inv, c = -C * inv, d = A * inv;
        return new Affine(a, b, c, d, -(a * Tx + c * Ty), -(b * Tx + d * Ty));
    }

    /// <summary>The local map of one transform: scale, then rotation (projected onto the screen plane), then position.</summary>
    public static Affine Local(Transform t)
    {
        Vector3 s = t.localScale;
        Quaternion q = t.localRotation;
        Vector3 p = t.localPosition;
        if (q.x == 0 && q.y == 0 && q.z == 0) return new Affine(s.x, 0, 0, s.y, p.x, p.y);
        Vector3 ax = q * new Vector3(s.x, 0, 0);
        Vector3 ay = q * new Vector3(0, s.y, 0);
        return new Affine(ax.x, ax.y, ay.x, ay.y, p.x, p.y);
    }

    /// <summary>Local to world for a transform, walking up its parents.</summary>
    public static Affine World(Transform t)
    {
        Affine m = Local(t);
        for (Transform? p = t.parent; p != null; p = p.parent) m = Local(p) * m;
        return m;
    }
}
