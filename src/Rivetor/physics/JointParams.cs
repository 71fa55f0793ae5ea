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
}
