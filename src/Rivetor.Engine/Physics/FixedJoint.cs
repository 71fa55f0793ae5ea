using Jitter2.Dynamics.Constraints;

namespace Rivetor.Engine;

/// <summary>Holds two bodies together: all six axes locked.</summary>
public sealed class FixedJoint : Joint
{
    internal override void Build(JointBuilder b)
    {
        b.Add<BallSocket>().Initialize(b.Anchor);
        var angle = b.Add<FixedAngle>();
        angle.Initialize();
        angle.Softness = JointBuilder.HardAngularSoftness;
    }
}
