using System.Numerics;

namespace Rivetor.Engine;

/// <summary>One hit of a ray or sphere cast.</summary>
public struct RaycastHit
{
    /// <summary>The collider that was hit.</summary>
    public Collider collider;
    /// <summary>World point of the hit on the collider's surface.</summary>
    public Vector3 point;
    /// <summary>Surface normal at the hit, pointing away from the collider.</summary>
    public Vector3 normal;
    /// <summary>Distance along the cast from its origin.</summary>
    public float distance;

    /// <summary>The body that carries the collider, or null for a static collider.</summary>
    public readonly Rigidbody? rigidbody => collider?.attachedRigidbody;
    public readonly Transform? transform => collider?.transform;

    public override readonly string ToString() => $"RaycastHit({collider}, point {point}, normal {normal}, distance {distance})";
}
