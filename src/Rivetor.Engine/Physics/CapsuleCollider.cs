using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Rivetor.Engine;

/// <summary>A capsule; its height counts the caps. A height of at most twice the radius gives a sphere.</summary>
public sealed class CapsuleCollider : AxialCollider
{
    public CapsuleCollider() : base(height: 2f) { }

    private protected override RigidBodyShape? CreatePrimitive(Vector3 scale, out Vector3 offset, out Quaternion rotation)
    {
        var (h, r) = Scaled(scale, out offset, out rotation);
        float length = h - 2 * r;
        if (length < 1e-4f) return new SphereShape(r);
        return new CapsuleShape(r, length);
    }
}
