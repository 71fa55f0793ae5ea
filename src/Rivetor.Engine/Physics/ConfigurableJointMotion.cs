namespace Rivetor.Engine;

/// <summary>How a joint treats one of its six axes.</summary>
public enum ConfigurableJointMotion
{
    Locked,
    Limited,
    Free,
}
