using System.Numerics;
using Rivetor.Engine;

namespace Rivetor.Physics;

/// <summary>
/// Holder of one rigid body while a creation is assembled for play. Joint blocks carry one on their moving part
/// with the kind of physics joint to build; assembly adds <see cref="JointType.Root"/> ones on blocks that start a body.
/// </summary>
public sealed partial class joint : Component
{
    public JointParams joint_params = new();
    public float body_mass = 1;
    public List<GameObject> checked_objects = new();
    public joint? connected_joint;
    public bool captured;
    public joint? captured_joint;
    public JointType type;
    public Transform? root_mesh;
    public Vector3 anhor_pos;
    public bool is_static;
    public bool debug;
    /// <summary>The fastest the body may spin, in radians a second (0 keeps the body's default): a free wheel rolls at any speed.</summary>
    public float max_angular_velocity;

    protected override void Start() => root_mesh = transform.parent;
}
