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
