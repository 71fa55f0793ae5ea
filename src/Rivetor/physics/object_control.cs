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

/// <summary>A thruster: pushes its body while its control gives it a level (air or water jet).</summary>
public sealed partial class force : Component
{
    public float force_multipler = 20;
    public float direction;
    public bool forse_in_water;
    public FloatingObject? fo;
    public Vector3 force_direction = new(0, 0, -1);
    public Rigidbody? root_body;
    public ParticleEmitter? parts;
    public bool in_water;
}

/// <summary>A constant lift against gravity (balloons).</summary>
public sealed partial class fly_force : Component
{
    public Rigidbody? root_body;
    public Vector3 fly_dir = new(0, 1, 0);
    public float fly_force_multipler = 1;
    public Vector3 gravity;
    public Vector3 force;
}

/// <summary>An aerodynamic surface that resists motion across its plane.</summary>
public sealed partial class wing : Component
{
    public Rigidbody? root_body;
    public float force = 1;
    public Vector3 wing_center;
    public Vector3 wing_position;
    public Vector3 old_wing_position;
    public Vector3 wing_velosity;
    public float attack_angle;
    public Vector3 traction;
}

/// <summary>A float: cut into sample points at assembly, pushed up by the water where they are submerged.</summary>
public sealed partial class FloatingObject : Component
{
    public bool inited;
    public bool in_water;
    public bool calculateDensity;
    public float density = 0.75f;
    public float normalizedVoxelSize = 0.5f;
    public float dragInWater = 1;
    public float angularDragInWater = 1;
    public WaterVolume? water;
    public Collider? collider;
    public Rigidbody? rigidbody;
    public float initialDrag, initialAngularDrag;
    public Vector3 voxelSize;
    public Vector3[] voxels = [];
    public object_nebrhods? on;
    public bool need_floating = true;
}

/// <summary>A water screw: turns the spin of its body into thrust while it is in water.</summary>
public sealed partial class water_skrew : Component
{
    public Rigidbody? root_body;
    public float max_forse = 1;
    public FloatingObject? fo;
    public float ang_speed;
}

/// <summary>The body of water: flat for physics at the height of its object.</summary>
public sealed partial class WaterVolume : Component
{
    public const string Tag = "Water Volume";
    public float density = 1;
    public int rows = 10, columns = 10;
    public float quadSegmentSize = 1;
    public float Density => density;

    public float GetWaterLevel(Vector3 worldPoint) => transform.position.Y;
    public bool IsPointUnderWater(Vector3 worldPoint) => GetWaterLevel(worldPoint) - worldPoint.Y > 0;
}
