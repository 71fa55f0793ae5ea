namespace Rivetor.Physics;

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
