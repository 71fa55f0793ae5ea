using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Rivetor.Engine;

/// <summary>A sphere given by its centre and radius; the radius grows with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    public Vector3 center { get => _center; set { if (_center == value) return; _center = value; MarkChanged(); } }
    public float radius { get => _radius; set { if (_radius == value) return; _radius = value; MarkChanged(); } }

    private protected override RigidBodyShape? CreatePrimitive(Vector3 scale, out Vector3 offset, out Quaternion rotation)
    {
        offset = _center * scale;
        rotation = Quaternion.Identity;
        float s = MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        return new SphereShape(Positive(_radius * s));
    }
}
