using System.Numerics;
using Rivetor.Core;
using Rivetor.Engine;

namespace Rivetor.Physics;

/// <summary>
/// A controllable block's motor: turns the signed direction sent by its controls into a drive target of the
/// block's joint, a torque, a thrust level or a camera switch, by its <see cref="ControlType"/>.
/// </summary>
public sealed partial class object_control : Component
{
    public ControlType c_type;
    public Rigidbody? body;
    public float max_value;
    public float min_value;
    public float speed = 1;
    public float def_speed = 1;
    public float max_speed = 20;
    public float max_angular_velocity = 7;
    public float def_velocity = 7;
    public float max_velocity = 15;
    public Vector3 angular_force;
    public float direction;
    public Vector3 target_vector;
    public bool auto_return;
    public float return_speed = 1;
    public force? force_script;
    public custom_camera? camera_script;
}
