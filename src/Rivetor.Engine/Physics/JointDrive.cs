namespace Rivetor.Engine;

/// <summary>
/// A drive of a joint axis: force (or torque) = positionSpring × (target − position) + positionDamper × (target velocity − velocity),
/// at most <see cref="maximumForce"/>. With a spring of 0 it is a velocity drive.
/// </summary>
public struct JointDrive
{
    public float positionSpring;
    public float positionDamper;
    public float maximumForce;

    public JointDrive(float positionSpring, float positionDamper, float maximumForce)
    {
        this.positionSpring = positionSpring;
        this.positionDamper = positionDamper;
        this.maximumForce = maximumForce;
    }

    internal readonly bool IsActive => maximumForce > 0 && (positionSpring > 0 || positionDamper > 0);
}
