using System.Numerics;

namespace Rivetor.Engine;

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="PhysicsWorld.queriesHitTriggers"/> (true unless changed).</summary>
    UseGlobal,
    Ignore,
    Collide,
}

/// <summary>How a body's drawn pose follows its physics pose between steps.</summary>
public enum RigidbodyInterpolation
{
    /// <summary>Drawn at the pose of the last step.</summary>
    None,
    /// <summary>Drawn between the poses of the last two steps, by the time left over in the step accumulator.</summary>
    Interpolate,
}

/// <summary>How a value passed to <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> acts.</summary>
public enum ForceMode
{
    /// <summary>A continuous force in newtons, acting over the next physics step.</summary>
    Force,
    /// <summary>A continuous acceleration, acting over the next physics step regardless of mass.</summary>
    Acceleration,
    /// <summary>An instant change of momentum, applied at once.</summary>
    Impulse,
    /// <summary>An instant change of velocity regardless of mass, applied at once.</summary>
    VelocityChange,
}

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
