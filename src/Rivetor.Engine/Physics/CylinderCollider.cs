using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Rivetor.Engine;

/// <summary>
/// A solid cylinder given by its centre, radius, height (end to end) and axis (0 = X, 1 = Y, 2 = Z): truly round,
/// so a wheel rolls on it without the facets of a hull.
/// </summary>
public sealed class CylinderCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 1f;
    private int _direction = 1;

    public Vector3 center { get => _center; set { if (_center == value) return; _center = value; MarkChanged(); } }
    public float radius { get => _radius; set { if (_radius == value) return; _radius = value; MarkChanged(); } }
    public float height { get => _height; set { if (_height == value) return; _height = value; MarkChanged(); } }

    public int direction
    {
        get => _direction;
        set
        {
            if ((uint)value > 2) throw new ArgumentOutOfRangeException(nameof(value), "The cylinder axis is 0 (X), 1 (Y) or 2 (Z).");
            if (_direction == value) return;
            _direction = value;
            MarkChanged();
        }
    }

    private protected override RigidBodyShape? CreatePrimitive(Vector3 scale, out Vector3 offset, out Quaternion rotation)
    {
        offset = _center * scale;
        float axisScale = AxisScale(_direction, scale, out float radialScale, out rotation);
        return new CylinderShape(Positive(_height * axisScale), Positive(_radius * radialScale));
    }

    /// <summary>
    /// The scale along a round shape's axis and across it (the larger of the other two), and the turn that brings
    /// Jitter's Y axis onto that axis.
    /// </summary>
    internal static float AxisScale(int direction, Vector3 scale, out float radialScale, out Quaternion rotation)
    {
        switch (direction)
        {
            case 0:
                radialScale = MathF.Max(scale.Y, scale.Z);
                rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2);
                return scale.X;
            case 2:
                radialScale = MathF.Max(scale.X, scale.Y);
                rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
                return scale.Z;
            default:
                radialScale = MathF.Max(scale.X, scale.Z);
                rotation = Quaternion.Identity;
                return scale.Y;
        }
    }
}
