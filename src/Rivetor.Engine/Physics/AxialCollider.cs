using System.Numerics;

namespace Rivetor.Engine;

/// <summary>
/// A round collider along one axis, given by its centre, radius, height (end to end) and axis (0 = X, 1 = Y, 2 = Z).
/// Scale is baked in: the height takes the scale along the axis, the radius the larger of the other two.
/// </summary>
public abstract class AxialCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height;
    private int _direction = 1;

    private protected AxialCollider(float height) => _height = height;

    public Vector3 center { get => _center; set { if (_center == value) return; _center = value; MarkChanged(); } }
    public float radius { get => _radius; set { if (_radius == value) return; _radius = value; MarkChanged(); } }
    public float height { get => _height; set { if (_height == value) return; _height = value; MarkChanged(); } }

    public int direction
    {
        get => _direction;
        set
        {
            if ((uint)value > 2) throw new ArgumentOutOfRangeException(nameof(value), "The axis is 0 (X), 1 (Y) or 2 (Z).");
            if (_direction == value) return;
            _direction = value;
            MarkChanged();
        }
    }

    /// <summary>
    /// The scaled height and radius, and where the shape sits: offset by the scaled centre, turned so that Jitter's
    /// Y axis lies along the collider's axis.
    /// </summary>
    private protected (float height, float radius) Scaled(Vector3 scale, out Vector3 offset, out Quaternion rotation)
    {
        offset = _center * scale;
        float axisScale, radialScale;
        switch (_direction)
        {
            case 0:
                axisScale = scale.X;
                radialScale = MathF.Max(scale.Y, scale.Z);
                rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2);
                break;
            case 2:
                axisScale = scale.Z;
                radialScale = MathF.Max(scale.X, scale.Y);
                rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
                break;
            default:
                axisScale = scale.Y;
                radialScale = MathF.Max(scale.X, scale.Z);
                rotation = Quaternion.Identity;
                break;
        }
        return (_height * axisScale, Positive(_radius * radialScale));
    }
}
