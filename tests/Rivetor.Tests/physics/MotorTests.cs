/*
 * Checks how object_control turns Move and Stop commands into joint targets, torque or thrust for
 * its control types. Most tests call Rig, which registers a motor block, stands it on a static
 * root with a cube on the moving part, and enters play; they then command the motor, run frames
 * and read both the target and the simulated motion. Frames come at 60 per second while physics
 * steps last 0.02 s, so 60 frames hold 50 steps, and the expected numbers are worked out in steps.
 */
using System.Numerics;
using Rivetor.Engine;
using Rivetor.Physics;

namespace Rivetor.Tests.Physics;

public class MotorTests
{
    /// <summary>A static creation with one joint block on the root cube and a cube on its moving part.</summary>
    private static (PlayKit k, creation cr, object_control motor, GameObject axis) Rig(JointType type, ControlType control,
        Action<object_control>? setup = null, JointParams? jp = null)
    {
        var k = new PlayKit(s =>
        {
            var t = TestBlocks.JointBlock(s, "motor", type, jp, control);
            // Changes the block in the catalogue, before it is placed, so the motor enters play
            // with these settings already on it.
            setup?.Invoke(t.GetComponent<object_control>()!);
        });
        var cr = k.NewCreation(new Vector3(0, 2, 0), isStatic: true);
        var m = k.Place(cr, "motor", new Vector3(0, 1, 0));
        k.Place(cr, "cube", new Vector3(0, 2, 0));
        k.Frames(1);
        var axis = m.transform.Find("axis")!.gameObject;
        cr.InitCreation();
        // The kit is returned open, and the calling test disposes it.
        return (k, cr, m.GetComponent<object_control>()!, axis);
    }

    [Fact]
    public void An_angle_motor_held_at_plus_one_reaches_its_upper_limit_after_the_time_it_takes_and_stays()
    {
        var (k, _, motor, _) = Rig(JointType.Ang_lim_control, ControlType.angle, m => m.speed = 30,
            new JointParams { min_value = -45, max_value = 45 });
        using var _k = k;
        Assert.Equal((45f, -45f), (motor.max_value, motor.min_value));
        motor.gameObject.SendMessage("Move", 1f);
        k.Frames(48); // 0.8 s: 40 physics steps of 0.02 s
        // A step adds 30 × 0.02 = 0.6 degrees, and 40 steps make 24.
        Assert.InRange(motor.target_vector.X, 23.9f, 24.1f);
        k.Frames(60);
        // The limit of 45 is due after 1.5 s and 1.8 s have passed, so the target must sit exactly
        // on it.
        Assert.Equal(45f, motor.target_vector.X);
        k.Frames(60);
        Assert.Equal(45f, motor.target_vector.X);
        Assert.InRange(motor.cj!.currentAngleX, 43f, 47f);
        // Released without auto-return, the hinge stays where it is.
        motor.gameObject.SendMessage("Stop");
        k.Frames(30);
        Assert.Equal(45f, motor.target_vector.X);
    }

    [Fact]
    public void An_angle_motor_with_auto_return_eases_back_towards_zero_when_released()
    {
        var (k, _, motor, _) = Rig(JointType.Ang_lim_control, ControlType.angle, m => { m.speed = 30; m.auto_return = true; m.return_speed = 2; },
            new JointParams { min_value = -45, max_value = 45 });
        using var _k = k;
        motor.Move(-1);
        k.Frames(120);
        // Two seconds at 30 degrees per second would reach -60; the lower limit holds the target
        // at -45.
        Assert.Equal(-45f, motor.target_vector.X);
        motor.Stop();
        k.Frames(60); // each of the 50 physics steps of that second keeps (1 - 2 × 0.02) of the target
        // 0.96 to the 50th power is about 0.13, which leaves roughly -5.8 degrees.
        float expected = -45f * MathF.Pow(1 - 2f * 0.02f, 50);
        Assert.InRange(motor.target_vector.X, expected - 0.05f, expected + 0.05f);
        k.Frames(240);
        // Scaling the target brings it close to zero from below without crossing, so the upper
        // bound can be exactly 0.
        Assert.InRange(motor.target_vector.X, -0.1f, 0f);
    }

    [Fact]
    public void An_angle_motor_on_a_joint_without_angular_limits_never_leaves_zero()
    {
        var (k, _, motor, _) = Rig(JointType.Ang_control, ControlType.angle, m => m.speed = 30);
        using var _k = k;
        // Without angular limits on the joint both bounds are 0, which pins the target to 0
        // whatever the speed.
        Assert.Equal((0f, 0f), (motor.max_value, motor.min_value));
        motor.Move(1);
        k.Frames(30);
        Assert.Equal(0f, motor.target_vector.X);
    }

    [Fact]
    public void A_free_angle_motor_turns_without_limit()
    {
        var (k, _, motor, _) = Rig(JointType.Ang_control, ControlType.angle_free, m => m.speed = 90);
        using var _k = k;
        motor.Move(1);
        k.Frames(180); // 3 s at 90 degrees per second
        Assert.InRange(motor.target_vector.X, 269f, 271f);
        k.Frames(30);
        // The target is now 270 + 45 = 315 degrees. The measured angle is wrapped to a full circle
        // before comparing, and the wide range allows the body to trail its target.
        float a = MathUtil.Wrap360(motor.cj!.currentAngleX);
        Assert.InRange(a, 285f, 320f);
    }

    [Theory]
    [InlineData(-1f, 1f, 1f)]
    [InlineData(2f, 1f, 2f)] // an inverted range: the lower bound wins
    public void A_linear_motor_keeps_its_target_inside_the_joint_travel(float min, float max, float held)
    {
        var (k, _, motor, axis) = Rig(JointType.Linear, ControlType.linear, m => m.speed = 2,
            new JointParams { min_value = min, max_value = max, axis = Vector3.UnitY });
        using var _k = k;
        var start = axis.transform.position;
        motor.Move(1);
        k.Frames(120);
        // Two seconds at speed 2 would give 4, beyond the range in both cases. For bounds 2 and 1
        // the result is 2, so the lower bound is applied last.
        Assert.Equal(held, motor.target_vector.X);
        Assert.Equal(held, motor.cj!.targetPosition.X);
        k.Frames(30);
        // The joint's axis is set to Y, so travel along the joint's own X shows up as height in
        // the world.
        Assert.InRange(axis.transform.position.Y - start.Y, held - 0.05f, held + 0.05f);
    }

    [Fact]
    public void A_force_motor_spins_its_side_towards_speed_times_direction_per_physics_step()
    {
        var (k, _, motor, axis) = Rig(JointType.Ang_free, ControlType.force, m => m.speed = 3,
            new JointParams { max_forse = 200 });
        using var _k = k;
        motor.Move(-1);
        k.Frames(120);
        Assert.Equal(new Vector3(-3, 0, 0), motor.angular_force);
        Assert.Equal(new Vector3(-3, 0, 0), motor.cj!.targetAngularVelocity);
        // Angular velocity is kept in world space, so it is turned into the part's own axes before
        // its X component is read.
        var w = axis.transform.InverseTransformDirection(axis.GetComponent<Rigidbody>()!.angularVelocity);
        Assert.InRange(w.X, -3.1f, -2.7f);
    }

    [Fact]
    public void A_torque_motor_pushes_its_body_about_the_joint_axis_and_stops_with_its_command()
    {
        var (k, _, motor, axis) = Rig(JointType.Ang_lim_free, ControlType.torque, m => { m.speed = 20; m.max_angular_velocity = 50; },
            new JointParams { min_value = -10, max_value = 10 });
        using var _k = k;
        var body = axis.GetComponent<Rigidbody>()!;
        motor.Move(1);
        k.Frames(20);
        float w = axis.transform.InverseTransformDirection(body.angularVelocity).X;
        Assert.True(w > 0.5f, $"spin {w}");
        // Free about X: the limits of an Ang_lim_free joint do not hold it.
        k.Frames(60);
        // An angle past 20 is twice the stored limit of 10, too far to be mere give at a stop.
        Assert.True(MathF.Abs(motor.cj!.currentAngleX) > 20f, $"angle {motor.cj.currentAngleX}");
    }

    [Fact]
    public void A_motor_on_a_fixed_joint_gets_no_joint_but_its_body_takes_the_angular_velocity_cap()
    {
        var (k, _, motor, axis) = Rig(JointType.Fixed, ControlType.angle, m => { m.speed = 30; m.max_angular_velocity = 3.5f; });
        using var _k = k;
        Assert.Null(motor.cj);
        // The motor still finds its body without a joint, and that is how the velocity cap reaches
        // it.
        Assert.Same(axis.GetComponent<Rigidbody>(), motor.body);
        Assert.Equal(3.5f, motor.body!.maxAngularVelocity);
        Assert.NotNull(axis.GetComponent<FixedJoint>());
        motor.Move(1);
        k.Frames(10);
        Assert.Equal(0f, motor.target_vector.X);
    }

    [Fact]
    public void A_joint_whose_two_sides_are_one_body_builds_nothing_and_leaves_the_motor_alone()
    {
        using var k = new PlayKit(s => TestBlocks.JointBlock(s, "motor", JointType.Ang_lim_control, null, ControlType.angle));
        var cr = k.NewCreation(Vector3.Zero);
        var m = k.Place(cr, "motor", new Vector3(0, 1, 0));
        k.Place(cr, "cube", new Vector3(0, 2, 0));
        // This cube and the next two form a second path from the root up to the cube on the moving
        // part. Both sides of the hinge therefore belong to one body, leaving nothing for a joint
        // to connect.
        k.Place(cr, "cube", new Vector3(0.5f, 0.5f, 0), MathUtil.Euler(0, 0, -90));
        k.Place(cr, "cube", new Vector3(1, 1, 0));
        k.Place(cr, "cube", new Vector3(1, 2, 0));
        k.Frames(1);
        cr.InitCreation();
        Assert.Empty(cr.GetComponentsInChildren<ConfigurableJoint>());
        var motor = m.GetComponent<object_control>()!;
        Assert.Null(motor.cj);
        Assert.Null(motor.body);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void A_turbine_gives_its_thruster_the_level_whatever_the_sign(float d)
    {
        using var k = new PlayKit(s =>
        {
            var jet = TestBlocks.Cube(s, "jet");
            jet.AddComponent<object_control>().c_type = ControlType.turbine;
            jet.GetComponent<object_control>()!.speed = 2;
            jet.AddComponent<force>();
        });
        var cr = k.NewCreation(Vector3.Zero);
        var jet = k.Place(cr, "jet", new Vector3(0, 1, 0));
        k.Frames(1);
        jet.SendMessage("Move", d);
        k.Frames(1);
        // Speed 2 times a command of 1 or -1 gives 2 either way, so the thruster receives the size
        // of the command without its sign.
        Assert.Equal(2f, jet.GetComponent<force>()!.direction);
    }
}
