using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Rivetor.Engine;

/// <summary>A solid cylinder: truly round, so a wheel rolls on it without the facets of a hull.</summary>
public sealed class CylinderCollider : AxialCollider
{
    public CylinderCollider() : base(height: 1f) { }

    private protected override RigidBodyShape? CreatePrimitive(Vector3 scale, out Vector3 offset, out Quaternion rotation)
    {
        var (h, r) = Scaled(scale, out offset, out rotation);
        return new CylinderShape(Positive(h), r);
    }
}
