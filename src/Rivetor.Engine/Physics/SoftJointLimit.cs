namespace Rivetor.Engine;

/// <summary>A limit of a joint axis: degrees for angles, scene units for distances.</summary>
public struct SoftJointLimit
{
    public float limit;
    /// <summary>Kept for completeness; limits here do not bounce (0 is the only value in use).</summary>
    public float bounciness;
    /// <summary>Kept for completeness; limits act from the limit itself (0 is the only value in use).</summary>
    public float contactDistance;

    public SoftJointLimit(float limit) : this() => this.limit = limit;
}
