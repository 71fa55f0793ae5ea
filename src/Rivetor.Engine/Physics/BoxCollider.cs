using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Rivetor.Engine;

/// <summary>A box given by its centre and size in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 center { get => _center; set { if (_center == value) return; _center = value; MarkChanged(); } }
    public Vector3 size { get => _size; set { if (_size == value) return; _size = value; MarkChanged(); } }

    private protected override RigidBodyShape? CreatePrimitive(Vector3 scale, out Vector3 offset, out Quaternion rotation)
    {
        rotation = Quaternion.Identity;
        ScaledBox(scale, out offset, out var size);
        return scene.Physics.SharedBox(size);
    }

    /// <summary>Centre and size of the box in the object's axes at a scale.</summary>
    internal void ScaledBox(Vector3 scale, out Vector3 offset, out Vector3 size)
    {
        offset = _center * scale;
        size = new Vector3(Positive(_size.X * scale.X), Positive(_size.Y * scale.Y), Positive(_size.Z * scale.Z));
    }
}
