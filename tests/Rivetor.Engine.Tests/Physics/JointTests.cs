/*
 * Runs jointed bodies through whole simulated scenes and checks where they end up. The usual path
 * is NewScene, Lever for a base and an arm, Create for a joint of some Kind, then a target or a
 * Torquer push, then Run, Steps or Frame, and last the asserts. Targets and loads are written
 * before the scene is advanced and the result is read after it, so that order matters. Angles are
 * in degrees about world X, where a positive turn lowers the arm. Each test owns its scene and
 * disposes of it.
 */
using System.Numerics;
using static Rivetor.Engine.Tests.Physics.PhysicsFixture;
using static Rivetor.Engine.Tests.Physics.JointFixture;

namespace Rivetor.Engine.Tests.Physics;

public class JointTests
{
    /// <summary>
    /// The joints that take these targets have world X as their primary axis, so a target of
    /// AboutX(60) should read back as about 60 from AngleAboutX.
    /// </summary>
    private static Quaternion AboutX(float degrees) => MathUtil.Euler(degrees, 0, 0);

    [Fact]
    public void The_angle_drive_reaches_its_target_and_holds_it_under_a_load()
    {
        using var scene = NewScene();
        var (bb, lever) = Lever(scene, new Vector3(0, 3, 0));
        var j = Create(Kind.AngControl, lever, bb, Vector3.Zero, Vector3.UnitX, new Params());
        Run(scene, 0.5);
        // Level at rest, held against gravity pulling the 0.6 m arm down (11.8 N·m).
        Assert.InRange(AngleAboutX(lever), -0.5f, 0.5f);
        j.targetRotation = AboutX(60);
        Run(scene, 1);
        Assert.InRange(AngleAboutX(lever), 59.5f, 60.5f);
        Assert.InRange(j.currentAngleX, 59.5f, 60.5f);
        // A heavier load: a 20 kg lever.
        lever.mass = 20;
        // The load is now about 20 × 9.81 × 0.6 = 118 N·m, ten times the first one, so the allowed
        // error widens from half a degree to one.
        Run(scene, 1);
        Assert.InRange(AngleAboutX(lever), 59f, 61f);
        Assert.True(lever.angularVelocity.Length() < 0.05f);
        // The anchor is the lever's own origin, so its position must stay on the pivot however far
        // the arm turns.
        Assert.Equal(new Vector3(0, 3, 0), lever.transform.position, new VectorTolerance(0.01f));
    }

    [Fact]
    public void An_unlimited_angle_drive_follows_a_target_past_half_a_turn_the_short_way()
    {
        using var scene = NewScene();
        scene.Physics.gravity = Vector3.Zero;
        var (bb, lever) = Lever(scene, new Vector3(0, 3, 0));
        var j = Create(Kind.AngControl, lever, bb, Vector3.Zero, Vector3.UnitX, new Params());
        float t = 0;
        var angles = new List<float>();
        for (int i = 0; i < 120; i++)
        {
            t += 3f; // 3 degrees per frame: a full turn in two seconds
            // The target moves before the frame and the angle is read after it, so angles[i]
            // answers to a target of 3(i + 1) degrees.
            j.targetRotation = AboutX(t);
            scene.Frame(Frame);
            angles.Add(j.currentAngleX);
        }
        // Always close behind the target, never turning back.
        Assert.True(MathF.Abs(MathUtil.WrapSigned(angles[^1] - t)) < 10f, $"{angles[^1]} vs {t}");
        // Wrapping each step allows the reading to jump at half a turn: from 179 to -178 is -357,
        // taken as 3 degrees forward.
        for (int i = 1; i < angles.Count; i++)
            Assert.True(MathUtil.WrapSigned(angles[i] - angles[i - 1]) > -0.5f, $"frame {i}: {angles[i - 1]} -> {angles[i]}");
    }

    [Fact]
    public void The_velocity_drive_spins_at_its_target_capped_by_its_maximum_torque()
    {
        using var scene = NewScene();
        scene.Physics.gravity = Vector3.Zero;
        var (hubBody, rb) = HubAndBall(scene, "wheel", radius: 0.5f, mass: 2); // inertia 0.4 m r² = 0.2
        rb.angularDrag = 0;
        rb.maxAngularVelocity = 50;
        var j = Create(Kind.AngFree, rb, hubBody, Vector3.Zero, Vector3.UnitX, new Params(max_forse: 0.5f));
        j.targetAngularVelocity = new Vector3(5, 0, 0);
        Run(scene, 1);
        // Damper 1 asks for 5 N·m at first; the cap of 0.5 N·m gives 2.5 rad/s² for the first second.
        Assert.InRange(rb.angularVelocity.X, 2.3f, 2.7f);
        // The cap binds until the damper asks for less than 0.5 N·m, at 4.5 rad/s after about 1.8
        // s. From there the error shrinks with a time constant of inertia / damper = 0.2 s, so
        // four more seconds are ample.
        Run(scene, 4);
        Assert.InRange(rb.angularVelocity.X, 4.95f, 5.01f);
        Assert.True(MathF.Abs(rb.angularVelocity.Y) + MathF.Abs(rb.angularVelocity.Z) < 0.01f);
        // Reversing the target brakes and spins the other way, again no faster than the cap allows.
        j.targetAngularVelocity = new Vector3(-5, 0, 0);
        Run(scene, 1);
        Assert.InRange(rb.angularVelocity.X, 2.3f, 2.7f);
    }

    [Fact]
    public void A_velocity_drive_with_a_weak_damper_stalls_against_a_load_above_its_torque()
    {
        using var scene = NewScene();
        var (bb, lever) = Lever(scene, new Vector3(0, 3, 0)); // gravity holds the arm down with 11.8 N·m
        // The drive may use 5 N·m at most, which leaves about 6.8 N·m of the load unopposed while
        // the arm is level.
        var j = Create(Kind.AngFree, lever, bb, Vector3.Zero, Vector3.UnitX, new Params(max_forse: 5));
        j.targetAngularVelocity = new Vector3(-3, 0, 0); // lifting: turning about -X raises the arm
        Run(scene, 3);
        Assert.True(AngleAboutX(lever) > 20, AngleAboutX(lever).ToString()); // it sank instead
    }

    [Theory]
    [InlineData(Kind.Hinge)]
    [InlineData(Kind.AngLimControl)]
    public void Hard_angle_limits_stop_the_turn(Kind kind)
    {
        using var scene = NewScene();
        scene.Physics.gravity = Vector3.Zero;
        var (bb, lever) = Lever(scene, new Vector3(0, 3, 0));
        // The limits are uneven, so swapped or mirrored ones would show in the angles below.
        var j = Create(kind, lever, bb, Vector3.Zero, Vector3.UnitX, new Params(min_value: -20, max_value: 30));
        var push = lever.gameObject.AddComponent<Torquer>();
        push.torque = new Vector3(40, 0, 0);
        if (kind == Kind.AngLimControl) j.targetRotation = AboutX(90); // the drive pushes too, well past the limit
        Run(scene, 1.5);
        Assert.InRange(AngleAboutX(lever), 29f, 31.5f);
        push.torque = new Vector3(-40, 0, 0);
        if (kind == Kind.AngLimControl) j.targetRotation = AboutX(-90);
        Run(scene, 1.5);
        Assert.InRange(AngleAboutX(lever), -21.5f, -19f);
    }

    [Fact]
    public void The_hinge_kind_swings_a_little_about_its_secondary_axis_and_not_about_the_third()
    {
        using var scene = NewScene();
        scene.Physics.gravity = Vector3.Zero;
        var (bb, lever) = Lever(scene, new Vector3(0, 3, 0));
        // Primary axis X; the parallel secondary axis resolves to Y, the third axis to Z.
        Create(Kind.Hinge, lever, bb, Vector3.Zero, Vector3.UnitX, new Params(min_value: -1, max_value: 1));
        var push = lever.gameObject.AddComponent<Torquer>();
        push.torque = new Vector3(0, 30, 0);
        Run(scene, 1);
        // A turn by a about Y takes UnitZ to (sin a, 0, cos a), so Atan2(X, Z) gives a back.
        var f = Vector3.Transform(Vector3.UnitZ, lever.transform.rotation);
        float yaw = MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg;
        Assert.InRange(yaw, 0.7f, 1.6f);
        push.torque = new Vector3(0, 0, 30);
        Run(scene, 1);
        var up = Vector3.Transform(Vector3.UnitY, lever.transform.rotation);
        // A turn by a about Z takes UnitY to (-sin a, cos a, 0), hence the minus sign. The same 30
        // N·m that swung the arm about Y must leave under 0.3 degrees here.
        float roll = MathF.Atan2(-up.X, up.Y) * MathUtil.Rad2Deg;
        Assert.InRange(roll, -0.3f, 0.3f);
    }

    [Fact]
    public void Soft_limits_give_under_a_push_and_spring_back()
    {
        using var scene = NewScene();
        scene.Physics.gravity = Vector3.Zero;
        var (bb, lever) = Lever(scene, new Vector3(0, 3, 0));
        // With the body's own drag off, it is up to the joint to take the energy out of the swing.
        lever.angularDrag = 0;
        Create(Kind.SpringFree, lever, bb, Vector3.Zero, Vector3.UnitX, new Params(force: 200, dump: 20, min_value: -10, max_value: 10));
        var push = lever.gameObject.AddComponent<Torquer>();
        push.torque = new Vector3(20, 0, 0);
        Run(scene, 3);
        // Beyond the 10° limit by torque / spring = 0.1 rad = 5.7°.
        Assert.InRange(AngleAboutX(lever), 14.5f, 17f);
        push.torque = Vector3.Zero;
        Run(scene, 3);
        float back = AngleAboutX(lever);
        // Any angle between the limits will do, with half a degree to spare, since the spring acts
        // only beyond them; the speed check then shows that the arm has all but stopped.
        Assert.InRange(back, -10.5f, 10.5f);
        Assert.True(lever.angularVelocity.Length() < 0.2f);
    }

    [Fact]
    public void The_linear_drive_reaches_its_target_and_holds_it()
    {
        using var scene = NewScene();
        var (bb, rod) = Lever(scene, new Vector3(0, 3, 0));
        // Piston along world Y: the rod carries its own weight and a 20 kg load.
        var j = Create(Kind.Linear, rod, bb, Vector3.Zero, Vector3.UnitY, new Params());
        rod.mass = 20;
        Run(scene, 0.5);
        Assert.InRange(rod.transform.position.Y, 2.99f, 3.01f);
        // The target is in the joint's frame, where X runs along the primary axis, here world Y.
        // So 0.5 on X lifts the rod from 3 to 3.5, and -0.8 later puts it at 2.2.
        j.targetPosition = new Vector3(0.5f, 0, 0);
        Run(scene, 1);
        Assert.InRange(rod.transform.position.Y, 3.49f, 3.51f);
        Assert.InRange(rod.transform.position.X, -0.005f, 0.005f);
        Assert.True(MathUtil.Angle(Quaternion.Identity, rod.transform.rotation) < 0.5f);
        j.targetPosition = new Vector3(-0.8f, 0, 0);
        Run(scene, 1);
        Assert.InRange(rod.transform.position.Y, 2.19f, 2.21f);
    }

    [Fact]
    public void The_spring_oscillates_at_its_own_frequency_and_settles()
    {
        using var scene = NewScene();
        scene.Physics.gravity = Vector3.Zero;
        var (bb, rod) = Lever(scene, new Vector3(0, 3, 0));
        rod.mass = 1;
        rod.drag = 0;
        // Stiffness 100 on 1 kg gives ω = 10 rad/s. The spring force peaks near 100 × 0.2 = 20 N,
        // far below the cap of 1000, and the swing stays well inside the travel of 1, so neither
        // distorts the motion.
        Create(Kind.Spring, rod, bb, Vector3.Zero, Vector3.UnitY, new Params(force: 100, dump: 1, max_forse: 1000, max_value: 1));
        Steps(scene, 1);
        rod.velocity = new Vector3(0, 2, 0); // amplitude v / ω = 0.2
        var ys = new List<float>();
        for (int i = 0; i < 150; i++)
        {
            Steps(scene, 1);
            ys.Add(rod.transform.position.Y - 3);
        }
        // Damping shrinks the swing by e^(-0.5 t), so the first peak, at about 0.157 s, is near
        // 0.185 and not the full 0.2.
        Assert.InRange(ys.Max(), 0.17f, 0.21f);
        // Zero crossings from above: period 2π / sqrt(k / m) = 0.628 s.
        var ups = new List<int>();
        for (int i = 1; i < ys.Count; i++) if (ys[i - 1] > 0 && ys[i] <= 0) ups.Add(i);
        Assert.True(ups.Count >= 3);
        // Averaging over the periods between the first and last crossing spreads the sampling
        // error: with five crossings, one step of 0.02 s shifts the result by 0.005 s. The count
        // check above also keeps the divisor above zero.
        float period = (ups[^1] - ups[0]) * 0.02f / (ups.Count - 1);
        Assert.InRange(period, 0.6f, 0.66f);
        Run(scene, 12);
        Assert.InRange(rod.transform.position.Y - 3, -0.01f, 0.01f);
        Assert.True(rod.velocity.Length() < 0.02f);
    }

    [Fact]
    public void The_spring_slide_stops_at_its_linear_limit()
    {
        using var scene = NewScene();
        var (bb, rod) = Lever(scene, new Vector3(0, 3, 0));
        rod.mass = 1;
        // A weak spring cannot carry the weight: the rod sinks to the end of its 0.3 travel.
        Create(Kind.Spring, rod, bb, Vector3.Zero, Vector3.UnitY, new Params(force: 10, dump: 2, max_forse: 100, max_value: 0.3f));
        // At the end of its travel the spring gives 10 × 0.3 = 3 N against a weight of about 9.8
        // N, so the limit has to carry the rest.
        Run(scene, 3);
        Assert.InRange(rod.transform.position.Y - 3, -0.32f, -0.28f);
    }

    [Fact]
    public void A_limited_free_hinge_turns_past_its_limits_undriven()
    {
        using var scene = NewScene();
        var (bb, lever) = Lever(scene, new Vector3(0, 3, 0));
        Create(Kind.AngLimFree, lever, bb, Vector3.Zero, Vector3.UnitX, new Params(min_value: -10, max_value: 10));
        float lowest = 0;
        for (int i = 0; i < 60; i++)
        {
            scene.Frame(Frame);
            // Positive angles lower the arm, so the largest one is its lowest point. It is tracked
            // over all frames because a free arm swings back, and a single reading at the end
            // could miss it.
            lowest = MathF.Max(lowest, AngleAboutX(lever));
        }
        Assert.True(lowest > 80f, lowest.ToString()); // swings down through the limit, undriven
        Assert.Equal(3f, lever.transform.position.Y, 2);
    }

    [Fact]
    public void A_fixed_joint_holds_a_loaded_arm_in_place()
    {
        using var scene = NewScene();
        var (bb, lever) = Lever(scene, new Vector3(0, 3, 0), mass: 20);
        lever.gameObject.AddComponent<FixedJoint>().connectedBody = bb;
        Run(scene, 2);
        Assert.True(Vector3.Distance(new Vector3(0, 3, 0), lever.transform.position) < 0.01f);
        Assert.True(MathUtil.Angle(Quaternion.Identity, lever.transform.rotation) < 0.5f);
    }

    [Fact]
    public void A_joint_to_the_world_holds_without_a_connected_body()
    {
        using var scene = NewScene();
        var (bb, lever) = Lever(scene, new Vector3(0, 3, 0));
        bb.gameObject.SetActive(false); // nothing to collide with
        // A null connected body ties the lever to the world, so the pivot must hold with the base
        // switched off. The target of -30 lifts the arm.
        var j = Create(Kind.AngControl, lever, null, Vector3.Zero, Vector3.UnitX, new Params());
        j.targetRotation = AboutX(-30);
        Run(scene, 1.5);
        Assert.InRange(AngleAboutX(lever), -30.5f, -29.5f);
        Assert.True(Vector3.Distance(new Vector3(0, 3, 0), lever.transform.position) < 0.01f);
    }

    [Fact]
    public void Jointed_bodies_do_not_collide_and_the_joint_survives_a_change_of_the_centre_of_mass()
    {
        using var scene = NewScene();
        scene.Physics.gravity = Vector3.Zero;
        var (bb, lever) = Lever(scene, new Vector3(0, 3, 0));
        // A block of the lever sits inside the base block.
        var inside = scene.CreateObject("inside", lever.gameObject);
        inside.AddComponent<BoxCollider>().size = new Vector3(0.3f, 0.3f, 0.3f);
        var j = Create(Kind.AngControl, lever, bb, Vector3.Zero, Vector3.UnitX, new Params());
        // Contact between the overlapping blocks would drive them apart, so a lever that stays
        // still and level shows that the pair is passed over.
        Run(scene, 1);
        Assert.True(lever.velocity.Length() < 0.01f);
        Assert.InRange(AngleAboutX(lever), -0.3f, 0.3f);
        // Taken while the extra block still counts. The NotEqual below proves that destroying it
        // moved the centre of mass, without which the final asserts would show nothing.
        var comBefore = lever.worldCenterOfMass;
        scene.Destroy(inside);
        j.targetRotation = AboutX(45);
        Run(scene, 1);
        Assert.NotEqual(comBefore, lever.worldCenterOfMass);
        Assert.InRange(AngleAboutX(lever), 44.5f, 45.5f);
        Assert.True(Vector3.Distance(new Vector3(0, 3, 0), lever.transform.position) < 0.01f);
    }

    [Fact]
    public void A_joint_built_in_a_copied_creation_works_in_the_copy()
    {
        using var scene = NewScene();
        var (bb, lever) = Lever(scene, new Vector3(0, 3, 0));
        var root = scene.CreateObject("creation");
        bb.transform.SetParent(root.transform);
        lever.transform.SetParent(root.transform);
        Create(Kind.AngControl, lever, bb, Vector3.Zero, Vector3.UnitX, new Params());
        var copy = scene.Instantiate(root, new Vector3(10, 0, 0), Quaternion.Identity);
        var copyLever = copy.transform.Find("lever")!.gameObject.GetComponent<Rigidbody>()!;
        var copyJoint = copyLever.GetComponent<ConfigurableJoint>()!;
        // The copied joint must point to the base inside the copy; tied to the first base, it
        // would pull on a body ten metres away.
        Assert.Same(copy.transform.Find("base")!.gameObject.GetComponent<Rigidbody>(), copyJoint.connectedBody);
        copyJoint.targetRotation = AboutX(30);
        Run(scene, 1.5);
        Assert.InRange(AngleAboutX(copyLever), 29.5f, 30.5f);
        Assert.InRange(AngleAboutX(lever), -0.5f, 0.5f);
        Assert.True(Vector3.Distance(new Vector3(10, 3, 0), copyLever.transform.position) < 0.01f);
    }

    [Fact]
    public void A_joint_whose_body_was_switched_off_holds_again_when_it_comes_back()
    {
        using var scene = NewScene();
        var (bb, lever) = Lever(scene, new Vector3(0, 3, 0));
        var j = Create(Kind.AngControl, lever, bb, Vector3.Zero, Vector3.UnitX, new Params());
        Run(scene, 0.5);
        lever.gameObject.SetActive(false);
        Run(scene, 0.5);
        Assert.Equal(3f, lever.transform.position.Y, 3);
        lever.gameObject.SetActive(true);
        j.targetRotation = AboutX(20);
        Run(scene, 1);
        Assert.InRange(AngleAboutX(lever), 19.5f, 20.5f);
        Assert.True(Vector3.Distance(new Vector3(0, 3, 0), lever.transform.position) < 0.01f);
    }

    /// <summary>
    /// Adds the same torque at each FixedUpdate until a test writes another value, so a push can be
    /// reversed or ended between two runs.
    /// </summary>
    private sealed class Torquer : Component
    {
        public Vector3 torque;
        protected override void FixedUpdate() => GetComponent<Rigidbody>()!.AddTorque(torque);
    }

    private sealed class VectorTolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors 0.005 apart can count as equal yet would hash differently by their coordinates.
        /// One value for all keeps the rule that equal items have equal hashes.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
