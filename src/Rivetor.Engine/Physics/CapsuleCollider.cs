using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Rivetor.Engine;

/// <summary>
/// A capsule given by its centre, radius, total height (caps included) and axis (0 = X, 1 = Y, 2 = Z).
/// A height of at most twice the radius gives a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public Vector3 center { get => _center; set { if (_center == value) return; _center = value; MarkChanged(); } }
    public float radius { get => _radius; set { if (_radius == value) return; _radius = value; MarkChanged(); } }
    public float height { get => _height; set { if (_height == value) return; _height = value; MarkChanged(); } }

    public int direction
    {
        get => _direction;
        set
        {
            if ((uint)value > 2) throw new ArgumentOutOfRangeException(nameof(value), "The capsule axis is 0 (X), 1 (Y) or 2 (Z).");
            if (_direction == value) return;
            _direction = value;
            MarkChanged();
        }
    }

    private protected override RigidBodyShape? CreatePrimitive(Vector3 scale, out Vector3 offset, out Quaternion rotation)
    {
        offset = _center * scale;
        float axisScale = CylinderCollider.AxisScale(_direction, scale, out float radialScale, out rotation);
        float r = Positive(_radius * radialScale);
        float length = _height * axisScale - 2 * r;
        if (length < 1e-4f) return new SphereShape(r);
        return new CapsuleShape(r, length);
    }
}
