namespace Rivetor.Engine;

/// <summary>How a body's drawn pose follows its physics pose between steps.</summary>
public enum RigidbodyInterpolation
{
    /// <summary>Drawn at the pose of the last step.</summary>
    None,
    /// <summary>Drawn between the poses of the last two steps, by the time left over in the step accumulator.</summary>
    Interpolate,
}
