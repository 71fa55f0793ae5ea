using System.Globalization;
using Rivetor.Core;
using Rivetor.Engine;

namespace Rivetor.Physics;

public sealed partial class object_control
{
    /// <summary>The block's configurable joint, handed over at assembly (none for a fixed joint or no joint).</summary>
    public ConfigurableJoint? cj;

    protected override void Start()
    {
        force_script = GetComponent<force>();
        camera_script = GetComponent<custom_camera>();
    }

    /// <summary>Assembly hands over the joint (may be none) and the body of the moving side.</summary>
    public void InitJoint(ConfigurableJoint? c, Rigidbody? b, joint j)
    {
        cj = c;
        body = b;
        if (b != null) b.maxAngularVelocity = max_angular_velocity;
        if (c_type == ControlType.angle && c != null)
        {
            max_value = c.highAngularXLimit.limit;
            min_value = c.lowAngularXLimit.limit;
        }
        if (c_type == ControlType.linear)
        {
            max_value = j.joint_params.max_value;
            min_value = j.joint_params.min_value;
        }
    }

    public void Move(float dir) => direction = dir;

    public void Stop() => direction = 0;

    /// <summary>The commands of the controls: "Move" with a number, "Stop".</summary>
    protected override void OnMessage(string message, object? argument)
    {
        if (message == "Move") Move(ToFloat(argument));
        else if (message == "Stop") Stop();
    }

    private static float ToFloat(object? a) => a switch
    {
        float f => f,
        int i => i,
        double d => (float)d,
        IConvertible c => c.ToSingle(CultureInfo.InvariantCulture),
        _ => 0,
    };

    // The servo targets move with the physics steps, not the frames, so a drive takes the same path at any frame
    // rate and a replay fed the same inputs step by step retraces it.
    private void MoveTargets(float dt)
    {
        if (cj == null) return;
        float t = target_vector.X;
        switch (c_type)
        {
            case ControlType.angle_free:
                t += direction * speed * dt;
                SetRotationTarget(t);
                break;
            case ControlType.angle:
                t += direction * speed * dt;
                if (auto_return && direction == 0) t -= t * Math.Clamp(return_speed * dt, 0f, 1f);
                if (t > max_value) t = max_value;
                if (t < min_value) t = min_value;
                SetRotationTarget(t);
                break;
            case ControlType.linear:
                t += direction * speed * dt;
                if (t > max_value) t = max_value;
                if (t < min_value) t = min_value;
                target_vector.X = t;
                cj.targetPosition = target_vector;
                break;
        }
    }

    protected override void Update()
    {
        if (c_type == ControlType.camera) camera_script?.ActivateCamera(direction);
    }

    private void SetRotationTarget(float t)
    {
        target_vector.X = t;
        cj!.targetRotation = MathUtil.Euler(t, target_vector.Y, target_vector.Z);
    }

    protected override void FixedUpdate()
    {
        if (c_type == ControlType.turbine) force_script?.GetIsOn(speed * direction);
        if (cj == null) return;
        MoveTargets(time.fixedDeltaTime);
        if (c_type == ControlType.force)
        {
            angular_force.X = speed * direction;
            cj.targetAngularVelocity = angular_force;
        }
        else if (c_type == ControlType.torque && body != null)
        {
            body.AddRelativeTorque(cj.axis * direction * speed);
        }
    }
}
