using System.Numerics;
using Rivetor.Engine;

namespace Rivetor.Physics;

/// <summary>The numbers of a joint block's physics joint (block-template settings).</summary>
[CopiedByValue]
public sealed class JointParams
{
    /// <summary>Spring strength.</summary>
    public float force;
    /// <summary>Damping.</summary>
    public float dump;
    /// <summary>Maximum drive force or torque.</summary>
    public float max_forse;
    /// <summary>Primary axis, in the local space of the object that holds the joint's body.</summary>
    public Vector3 axis = Vector3.UnitX;
    /// <summary>Upper limit: degrees for angular limits, scene units for linear ones.</summary>
    public float max_value = 1;
    public float min_value = -1;
    /// <summary>
    /// A tyre's give where the joint holds the block in place: the natural frequency, in radians a second, of the
    /// body it carries sitting on it; 0 is rigid. Wheels have it, so that a frame on four wheels rests on all four.
    /// </summary>
    public float give;
}
