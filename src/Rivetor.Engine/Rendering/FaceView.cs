using System.Numerics;

namespace Rivetor.Engine;

/// <summary>
/// Which sides of triangles a pass leaves undrawn, for leaving out whole <see cref="FaceGroup"/>s: none, the back
/// sides seen from a point (a perspective view culling back faces), or the front sides of a view along a
/// direction (the sun's depth picture, which keeps the faces turned away from it).
/// </summary>
public readonly struct FaceView
{
    // A triangle this near to edge-on is kept: it covers no pixel either way.
    private const float Margin = 1e-4f;

    private readonly int _kind;
    private readonly Vector3 _v;

    private FaceView(int kind, Vector3 v)
    {
        _kind = kind;
        _v = v;
    }

    /// <summary>Every triangle is drawn.</summary>
    public static FaceView All => default;

    /// <summary>Triangles whose back side faces <paramref name="eye"/> are not drawn.</summary>
    public static FaceView BackFacesFrom(Vector3 eye) => new(1, eye);

    /// <summary>Triangles whose front side faces a viewer looking along <paramref name="direction"/> are not drawn.</summary>
    public static FaceView FrontFacesAlong(Vector3 direction)
        => direction.LengthSquared() > 0 ? new(2, Vector3.Normalize(direction)) : default;

    /// <summary>The same view in a space whose matrix to the world is <paramref name="toWorld"/> (rigid: turned and moved).</summary>
    public FaceView In(in Matrix4x4 toWorld)
    {
        if (_kind == 0 || !Matrix4x4.Invert(toWorld, out var inv)) return default;
        return _kind == 1 ? new(1, Vector3.Transform(_v, inv)) : FrontFacesAlong(Vector3.TransformNormal(_v, inv));
    }

    /// <summary>Whether every triangle of the group goes undrawn in this view.</summary>
    public bool Hides(in FaceGroup g)
    {
        if (_kind == 0 || g.MinCos <= 0) return false;
        // How far a front side may lean from the axis: |n - axis| for unit vectors within the group's angle.
        float lean = MathF.Sqrt(MathF.Max(0, 2f * (1f - g.MinCos)));
        var a = g.Axis;
        if (_kind == 2) return Vector3.Dot(a, -_v) > lean + Margin;
        // Seen from a point: dot(n, eye - p) < 0 for every front side n and corner p of the box.
        var lo = g.Box.min;
        var hi = g.Box.max;
        var nearest = new Vector3(a.X >= 0 ? lo.X : hi.X, a.Y >= 0 ? lo.Y : hi.Y, a.Z >= 0 ? lo.Z : hi.Z);
        float behind = Vector3.Dot(a, _v - nearest);
        if (behind >= -Margin) return false;
        var far = Vector3.Max(Vector3.Abs(_v - lo), Vector3.Abs(_v - hi));
        return behind + lean * far.Length() < -Margin;
    }
}
