using System.Numerics;
using Rivetor.Engine;

namespace Rivetor.Physics;

/// <summary>Kind of physics joint a <see cref="joint"/> builds.</summary>
public enum JointType
{
    Root = 0,
    Fixed = 1,
    Linear = 2,
    Ang_control = 3,
    Ang_free = 4,
    Ang_lim_control = 5,
    Ang_lim_free = 6,
    Spring = 7,
    spring_free = 8,
    hingle = 9,
}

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

/// <summary>How a controllable block answers to its control.</summary>
public enum ControlType
{
    angle = 0,
    angle_free = 1,
    linear = 2,
    force = 3,
    weapon = 4,
    turbine = 5,
    torque = 6,
    camera = 7,
}
