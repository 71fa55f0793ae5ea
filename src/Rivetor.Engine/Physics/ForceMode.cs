using System.Numerics;

namespace Rivetor.Engine;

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
