namespace Rivetor.Engine;

/// <summary>Spring and damper of a soft limit; a spring of 0 makes the limit hard.</summary>
public struct SoftJointLimitSpring
{
    public float spring;
    public float damper;

    public SoftJointLimitSpring(float spring, float damper)
    {
        this.spring = spring;
        this.damper = damper;
    }
}
