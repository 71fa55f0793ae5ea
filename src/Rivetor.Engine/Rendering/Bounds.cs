/*
 * Keeps an axis-aligned box as centre and half-size and derives its corners on demand, so growing
 * it goes through the corners and back, while transforming it works on centre and half-size
 * directly.
 */
using System.Numerics;

namespace Rivetor.Engine;

/// <summary>An axis-aligned box given by its centre and half-size.</summary>
public struct Bounds
{
    public Vector3 center;
    /// <summary>
    /// A negative component would put min above max, and Contains would then reject every point.
    /// </summary>
    public Vector3 extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        extents = size * 0.5f;
    }

    public Vector3 size
    {
        readonly get => extents * 2f;
        set => extents = value * 0.5f;
    }

    public readonly Vector3 min => center - extents;
    public readonly Vector3 max => center + extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public void Encapsulate(Vector3 p)
    {
        // Both corners are worked out before the fields they derive from are replaced. An axis
        // spanning 0 to 2, given 5, ends with centre 2.5 and half-size 2.5.
        var lo = Vector3.Min(min, p);
        var hi = Vector3.Max(max, p);
        this = FromMinMax(lo, hi);
    }

    public void Encapsulate(Bounds b)
    {
        var lo = Vector3.Min(min, b.min);
        var hi = Vector3.Max(max, b.max);
        this = FromMinMax(lo, hi);
    }

    /// <summary>The box around <paramref name="soFar"/> (none yet: nothing) and <paramref name="b"/>.</summary>
    public static Bounds Union(Bounds? soFar, Bounds b)
    {
        // Null means no box yet; a default Bounds would instead pull the origin into the result.
        if (soFar is not { } acc) return b;
        acc.Encapsulate(b);
        return acc;
    }

    public readonly bool Contains(Vector3 p)
    {
        var lo = min;
        var hi = max;
        // Points exactly on a face count as inside.
        return p.X >= lo.X && p.Y >= lo.Y && p.Z >= lo.Z && p.X <= hi.X && p.Y <= hi.Y && p.Z <= hi.Z;
    }

    /// <summary>The squared distance from <paramref name="p"/> to the box (0 inside).</summary>
    public readonly float SqrDistance(Vector3 p) => Vector3.DistanceSquared(p, Vector3.Clamp(p, min, max));

    /// <summary>The box around this box after the transform <paramref name="m"/> (row-vector convention).</summary>
    public readonly Bounds Transformed(in Matrix4x4 m)
    {
        var c = Vector3.Transform(center, m);
        // Absolute values sum the farthest reach whatever the signs: 45 degrees about Z turns
        // half-sizes (1, 1, 1) into about (1.41, 1.41, 1).
        var e = new Vector3(
            MathF.Abs(m.M11) * extents.X + MathF.Abs(m.M21) * extents.Y + MathF.Abs(m.M31) * extents.Z,
            MathF.Abs(m.M12) * extents.X + MathF.Abs(m.M22) * extents.Y + MathF.Abs(m.M32) * extents.Z,
            MathF.Abs(m.M13) * extents.X + MathF.Abs(m.M23) * extents.Y + MathF.Abs(m.M33) * extents.Z);
        return new Bounds { center = c, extents = e };
    }

    public override readonly string ToString() => $"Bounds(center {center}, extents {extents})";
}
