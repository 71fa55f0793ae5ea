/*
 * Drives a jointed car, and one ball hung from a joint, through the physics engine and checks the
 * motion against figures worked out by hand. Car builds a chassis on four wheels, with
 * JointFixture.Create making each hinge, and returns the motors; the tests then steer by setting
 * targetAngularVelocity between runs of the scene. Each car test first runs for one second so that
 * settling on the ground is not counted as driving. The later tests measure how far a joint with
 * lockedGiveFrequency sags under weight.
 */
using System.Numerics;
using static Rivetor.Engine.Tests.Physics.PhysicsFixture;
using static Rivetor.Engine.Tests.Physics.JointFixture;

namespace Rivetor.Engine.Tests.Physics;

public class CarTests
{
    /// <summary>A 40 kg chassis on four 2 kg wheels, each on a velocity-driven free hinge about its axle (X).</summary>
    internal static (Rigidbody chassis, ConfigurableJoint[] motors) Car(Scene scene, Vector3 at, float maxTorque = 100, float give = 0)
    {
        var chassis = StaticBox(scene, "chassis", at + new Vector3(0, 0.6f, 0), new Vector3(2, 0.5f, 4));
        var body = chassis.AddComponent<Rigidbody>();
        body.mass = 40;
        var motors = new List<ConfigurableJoint>();
        // The order matters: x is the outer loop, so motors 0 and 1 sit at x = -1.3 and motors 2
        // and 3 at x = 1.3. The skid turn picks a side by index.
        foreach (var x in new[] { -1.3f, 1.3f })
            foreach (var z in new[] { -1.4f, 1.4f })
            {
                var wheel = scene.CreateObject("wheel");
                wheel.transform.position = at + new Vector3(x, 0.4f, z);
                wheel.AddComponent<SphereCollider>().radius = 0.4f;
                var rb = wheel.AddComponent<Rigidbody>();
                rb.mass = 2;
                // The cap must stay above the 8 rad/s that the driving tests ask for, or the
                // wheels could not reach their target.
                rb.maxAngularVelocity = 15;
                var motor = Create(Kind.AngFree, rb, body, Vector3.Zero, Vector3.UnitX, new Params(max_forse: maxTorque));
                motor.lockedGiveFrequency = give;
                motors.Add(motor);
            }
        return (body, motors.ToArray());
    }

    [Fact]
    public void A_heavy_car_with_velocity_driven_wheels_drives_straight_and_stops()
    {
        using var scene = NewScene();
        Ground(scene, size: 400);
        var (chassis, motors) = Car(scene, Vector3.Zero);
        Run(scene, 1);
        var start = chassis.transform.position;
        Assert.InRange(start.Y, 0.55f, 0.65f); // resting on its wheels
        foreach (var m in motors) m.targetAngularVelocity = new Vector3(8, 0, 0);
        Run(scene, 6);
        var moved = chassis.transform.position - start;
        // Six seconds at the full 3.2 m/s would be 19.2 m, so 6 m leaves ample room for a slow
        // start.
        Assert.True(moved.Z > 6f, moved.ToString());
        Assert.True(MathF.Abs(moved.X) < 0.02f * moved.Z, moved.ToString());
        var forward = Vector3.Transform(Vector3.UnitZ, chassis.transform.rotation);
        // Heading is zero when the chassis faces +Z, so this allows two degrees of yaw either way.
        Assert.True(MathF.Atan2(forward.X, forward.Z) * MathUtil.Rad2Deg is > -2f and < 2f, forward.ToString());
        Assert.True(Vector3.Transform(Vector3.UnitY, chassis.transform.rotation).Y > 0.99f);
        Assert.InRange(chassis.velocity.Z, 2.5f, 3.3f); // close to wheel speed × radius = 3.2 m/s

        // A zero target is a brake: the velocity drive now resists spin.
        foreach (var m in motors) m.targetAngularVelocity = Vector3.Zero;
        Run(scene, 10);
        Assert.True(chassis.velocity.Length() < 0.1f, chassis.velocity.ToString());
        var stopped = chassis.transform.position;
        // A second run tells rest from a slow creep that one velocity reading could let through.
        Run(scene, 1);
        Assert.True(Vector3.Distance(stopped, chassis.transform.position) < 0.1f);
    }

    [Fact]
    public void Reversed_wheels_drive_the_car_backwards()
    {
        using var scene = NewScene();
        Ground(scene, size: 400);
        var (chassis, motors) = Car(scene, Vector3.Zero);
        Run(scene, 1);
        var start = chassis.transform.position;
        foreach (var m in motors) m.targetAngularVelocity = new Vector3(-8, 0, 0);
        Run(scene, 4);
        Assert.True(chassis.transform.position.Z - start.Z < -3f, chassis.transform.position.ToString());
    }

    /// <summary>How far each wheel has sunk into the chassis from where it was built (along the chassis' down).</summary>
    private static float[] Sinking(Rigidbody chassis, ConfigurableJoint[] motors, Vector3[] built) =>
        motors.Select((m, i) =>
        {
            // Undoing the chassis' rotation keeps its tilt and heading out of the result. The
            // built offsets must be in this same frame and in motor order; a positive result means
            // the wheel sits nearer the chassis than it was built.
            var local = Vector3.Transform(m.transform.position - chassis.transform.position, Quaternion.Inverse(chassis.transform.rotation));
            return local.Y - built[i].Y;
        }).ToArray();

    [Fact]
    public void Wheels_that_give_share_the_chassis_weight_between_all_four_after_a_turn_on_the_spot()
    {
        using var scene = NewScene();
        Ground(scene, size: 400);
        var (chassis, motors) = Car(scene, Vector3.Zero, maxTorque: 200, give: 25);
        // Taken before the first step, while no joint carries weight yet, so the sag is counted
        // from zero.
        var built = motors.Select(m => Vector3.Transform(m.transform.position - chassis.transform.position, Quaternion.Inverse(chassis.transform.rotation))).ToArray();
        Run(scene, 1);
        // Skid turns each way: the history that leaves a rigid frame on two diagonal wheels.
        foreach (var sense in new[] { 1f, -1f, 1f })
        {
            // The two sides spin against each other, which turns the car on the spot; sense flips
            // the direction on each pass.
            for (int i = 0; i < 4; i++) motors[i].targetAngularVelocity = new Vector3(i < 2 ? 6 * sense : -6 * sense, 0, 0);
            Run(scene, 1.5);
            foreach (var m in motors) m.targetAngularVelocity = Vector3.Zero;
            Run(scene, 1.5);
        }
        var sunk = Sinking(chassis, motors, built);
        float mean = sunk.Average();
        // Each carries a quarter of 40 kg on a give tuned to 25 rad/s for the chassis' mass: g / (4 × 25²).
        Assert.InRange(mean, 9.81f / (4 * 625) * 0.6f, 9.81f / (4 * 625) * 1.6f);
        // The mean alone would also pass if two diagonal wheels carried double and the others
        // nothing, so each wheel is held to within 40% of it.
        Assert.All(sunk, d => Assert.InRange(d, mean * 0.6f, mean * 1.4f));
    }

    [Theory]
    [InlineData(5f)]
    [InlineData(500f)]
    public void A_joints_give_sinks_the_same_under_a_light_and_a_heavy_load(float mass)
    {
        using var scene = NewScene();
        var (hubBody, rb) = HubAndBall(scene, "load", radius: 0.3f, mass);
        var load = rb.gameObject;
        var j = Create(Kind.AngFree, rb, hubBody, Vector3.Zero, Vector3.UnitX, new Params(max_forse: 10));
        // The give is a frequency, so its stiffness grows with the mass (m × 25²) and the mass
        // cancels out of the sag: 9.81 / 625 is about 16 mm for 5 kg and for 500 kg.
        j.lockedGiveFrequency = 25;
        Run(scene, 2);
        // The whole weight on one give: g / 25².
        Assert.InRange(-load.transform.position.Y, 0.8f * 9.81f / 625, 1.2f * 9.81f / 625);
        Assert.True(rb.velocity.Length() < 0.01f, rb.velocity.ToString());
    }
}
