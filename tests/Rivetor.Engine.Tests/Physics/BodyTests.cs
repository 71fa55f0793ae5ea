/*
 * Checks rigid bodies by running a small scene and comparing poses and velocities with values
 * worked out by hand. PhysicsFixture supplies the scene, the ground and the unit boxes; Run
 * advances by seconds and Steps by a number of fixed steps of 0.02 s. Tests of a single effect set
 * gravity to zero, and often drag too, so that nothing else changes the numbers. Changes to
 * transforms or parents reach the physics world through a step, a query or SyncTransforms, and
 * several tests depend on which of these comes first.
 */
using System.Numerics;
using static Rivetor.Engine.Tests.Physics.PhysicsFixture;

namespace Rivetor.Engine.Tests.Physics;

public class BodyTests
{
    [Fact]
    public void A_box_falls_onto_the_ground_and_rests_there()
    {
        using var scene = NewScene();
        Ground(scene);
        var rb = DynamicBox(scene, "box", new Vector3(0, 3, 0));
        Run(scene, 0.3);
        Assert.InRange(rb.transform.position.Y, 1.5f, 2.9f); // falling
        Assert.True(rb.velocity.Y < -1f);
        Run(scene, 3);
        // The box is one unit high, so at rest its centre is near 0.5; the range allows for a
        // little sinking into the ground.
        Assert.InRange(rb.transform.position.Y, 0.47f, 0.52f);
        Assert.True(rb.velocity.Length() < 0.05f);
        Assert.True(MathUtil.Angle(rb.transform.rotation, Quaternion.Identity) < 1f);
    }

    [Fact]
    public void Runaway_numbers_never_reach_the_solver_a_body_is_put_back_at_rest_or_slowed_to_the_limit()
    {
        using var scene = NewScene();
        Ground(scene);
        var rb = DynamicBox(scene, "box", new Vector3(0, 3, 0));
        var fast = DynamicBox(scene, "fast", new Vector3(10, 3, 0));
        // A few steps first give the body a good pose to fall back on, which is then remembered.
        Steps(scene, 5);
        var before = rb.transform.position;

        // One body gets a value that is not a number and the other a finite but absurd one; the
        // first is to be put back, the second only slowed.
        rb.velocity = new Vector3(float.NaN, 0, 0);
        fast.velocity = new Vector3(1e30f, 0, 0);
        fast.angularVelocity = new Vector3(0, 1e30f, 0);
        Steps(scene, 1);
        Assert.True(float.IsFinite(rb.transform.position.X));
        Assert.True((rb.transform.position - before).Length() < 0.01f);
        // Not exactly zero, because gravity may already have acted on the body during the step.
        Assert.True(rb.velocity.Length() < 0.5f);
        Assert.True(fast.velocity.Length() <= PhysicsWorld.MaxLinearSpeed + 1f);
        Assert.True(float.IsFinite(fast.transform.position.X));

        // A force that is not a number is left out; the box goes on falling as before.
        rb.AddForce(new Vector3(float.PositiveInfinity, 0, 0));
        Run(scene, 2);
        Assert.InRange(rb.transform.position.Y, 0.47f, 0.52f);
        // The infinite push was along X, so any part of it that got through would show here.
        Assert.Equal(0f, rb.transform.position.X, 2);
    }

    [Fact]
    public void A_kinematic_body_stays_until_it_is_made_dynamic_and_then_starts_at_rest()
    {
        using var scene = NewScene();
        Ground(scene);
        var rb = DynamicBox(scene, "box", new Vector3(0, 5, 0));
        rb.isKinematic = true;
        // A velocity given to a kinematic body neither moves it nor waits for later.
        rb.velocity = new Vector3(3, 0, 0);
        Run(scene, 1);
        Assert.Equal(new Vector3(0, 5, 0), rb.transform.position);
        rb.isKinematic = false;
        Assert.Equal(Vector3.Zero, rb.velocity);
        Steps(scene, 1);
        Assert.True(rb.transform.position.Y < 5f);
        // Had the 3 units per second been kept, x would be 0.06 after this step.
        Assert.Equal(0f, rb.transform.position.X, 3);
        Run(scene, 3);
        Assert.InRange(rb.transform.position.Y, 0.47f, 0.52f);
    }

    [Fact]
    public void A_moved_kinematic_body_carries_its_collider_for_queries_and_the_next_step()
    {
        using var scene = NewScene();
        var rb = DynamicBox(scene, "box", new Vector3(0, 0, 0));
        rb.isKinematic = true;
        // This step puts the body into the world at the origin, so the move that follows has to be
        // carried over.
        Steps(scene, 1);
        rb.transform.position = new Vector3(10, 0, 0);
        // No step runs between the move and the ray, so the query itself must bring the collider
        // to its new place. The ray comes down on the top face, at 0.5.
        Assert.True(scene.Physics.Raycast(new Vector3(10, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Same(rb.GetComponent<BoxCollider>(), hit.collider);
        Assert.Equal(0.5f, hit.point.Y, 3);
    }

    [Fact]
    public void A_body_of_many_blocks_turns_about_its_real_centre_of_mass()
    {
        // An L of three unit blocks: the body's origin is on the first block, its centre of mass is not.
        using var scene = NewScene();
        scene.Physics.gravity = Vector3.Zero;
        var root = scene.CreateObject("root");
        // The blocks become children before the Rigidbody is added, and the body has to gather
        // them all.
        foreach (var p in new[] { Vector3.Zero, new Vector3(1, 0, 0), new Vector3(2, 0, 0), new Vector3(2, 1, 0) })
            StaticBox(scene, "b", p, parent: root.transform);
        var rb = root.AddComponent<Rigidbody>();
        rb.mass = 4;
        scene.Physics.SyncTransforms();
        // The mean of the four equal blocks: x is (0 + 1 + 2 + 2) / 4 = 1.25 and y is 1 / 4 =
        // 0.25.
        var expected = new Vector3(1.25f, 0.25f, 0);
        Assert.True(Vector3.Distance(expected, rb.worldCenterOfMass) < 1e-4f, rb.worldCenterOfMass.ToString());

        // Spinning freely, the centre of mass stays put while the origin circles round it.
        rb.angularVelocity = new Vector3(0, 0, 2);
        rb.maxAngularVelocity = 50;
        // Without drag the spin goes on at 2 radians per second, far enough in one second for a
        // wrong centre to drift visibly.
        rb.angularDrag = 0;
        Run(scene, 1);
        Assert.True(Vector3.Distance(expected, rb.worldCenterOfMass) < 1e-3f, rb.worldCenterOfMass.ToString());
        // Takes the centre back into the body's own frame. The body began unrotated at the origin,
        // so the local offset must still equal the first world position.
        var local = Vector3.Transform(expected - rb.transform.position, Quaternion.Inverse(rb.transform.rotation));
        Assert.True(Vector3.Distance(expected, local) < 1e-3f, local.ToString());
    }

    [Fact]
    public void A_continuous_force_acts_in_the_step_it_is_added_for()
    {
        using var scene = NewScene();
        scene.Physics.gravity = Vector3.Zero;
        var rb = DynamicBox(scene, "box", Vector3.Zero, mass: 2);
        rb.drag = 0;
        var pusher = rb.gameObject.AddComponent<Pusher>();
        pusher.force = new Vector3(10, 0, 0);
        // A single step tells whether the force is used at once: if it waited for the next step,
        // the velocity would still be zero.
        Steps(scene, 1);
        // a = F / m = 5, over one step of 0.02 s.
        Assert.Equal(0.1f, rb.velocity.X, 4);
        // With the first step this makes 50, one second in all, so the speed is 5 * 1 = 5.
        Steps(scene, 49);
        Assert.Equal(5f, rb.velocity.X, 2);
    }

    [Fact]
    public void A_force_off_the_centre_of_mass_also_turns_the_body()
    {
        using var scene = NewScene();
        scene.Physics.gravity = Vector3.Zero;
        var rb = DynamicBox(scene, "box", Vector3.Zero, mass: 1);
        rb.angularDrag = 0;
        // The torque is the arm crossed with the force: (0.5, 0, 0) x (0, 0, 1) = (0, -0.5, 0),
        // hence the negative spin about Y.
        rb.AddForceAtPosition(new Vector3(0, 0, 1), new Vector3(0.5f, 0, 0));
        Steps(scene, 1);
        Assert.True(rb.angularVelocity.Y < -0.01f, rb.angularVelocity.ToString());
        // The push on the centre is the same wherever the force acts: 1 / 1 * 0.02 = 0.02.
        Assert.Equal(0.02f, rb.velocity.Z, 4);
    }

    [Fact]
    public void Relative_torque_turns_about_the_bodys_own_axis()
    {
        using var scene = NewScene();
        scene.Physics.gravity = Vector3.Zero;
        var rb = DynamicBox(scene, "box", Vector3.Zero);
        rb.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2); // own X points along world Y
        rb.angularDrag = 0;
        rb.AddRelativeTorque(new Vector3(1, 0, 0));
        Steps(scene, 1);
        var w = rb.angularVelocity;
        // The torque about own X must appear about world Y and nowhere else.
        Assert.True(w.Y > 0.01f && MathF.Abs(w.X) < 1e-4f && MathF.Abs(w.Z) < 1e-4f, w.ToString());
        // Seen from the body, the same spin is about X again.
        Assert.True(MathF.Abs(rb.localAngularVelocity.X - w.Y) < 1e-4f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(5f)]
    public void Drag_divides_the_velocity_by_one_plus_drag_times_step_each_step(float drag)
    {
        using var scene = NewScene();
        scene.Physics.gravity = Vector3.Zero;
        var rb = DynamicBox(scene, "box", Vector3.Zero);
        rb.drag = drag;
        rb.velocity = new Vector3(10, 0, 0);
        Steps(scene, 50);
        // For a drag of 1 this is 10 / 1.02^50, about 3.72. A smooth exponential decay would give
        // 3.68, which two decimals tell apart.
        float expected = 10f * MathF.Pow(1f / (1f + drag * 0.02f), 50);
        Assert.Equal(expected, rb.velocity.X, 2);
    }

    [Fact]
    public void Angular_speed_is_capped_by_the_maximum_angular_velocity()
    {
        using var scene = NewScene();
        scene.Physics.gravity = Vector3.Zero;
        var rb = DynamicBox(scene, "box", Vector3.Zero);
        rb.maxAngularVelocity = 3;
        rb.angularVelocity = new Vector3(0, 20, 0);
        Steps(scene, 1);
        // The length is compared, as the limit applies to the speed of the spin.
        Assert.Equal(3f, rb.angularVelocity.Length(), 3);
    }

    [Fact]
    public void An_inactive_body_leaves_the_world_and_comes_back_where_its_object_is()
    {
        using var scene = NewScene();
        Ground(scene);
        var rb = DynamicBox(scene, "box", new Vector3(0, 2, 0));
        rb.gameObject.SetActive(false);
        Run(scene, 1);
        Assert.Equal(2f, rb.transform.position.Y);
        // The ray ends at 5 - 3.2 = 1.8, below the top of the box at 2.5 but above the ground, so
        // a miss means that the box itself is gone.
        Assert.False(scene.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 3.2f));
        // Moved while it is out of the world, the body must come back here and not where it left.
        rb.transform.position = new Vector3(5, 3, 0);
        rb.gameObject.SetActive(true);
        Run(scene, 3);
        Assert.Equal(5f, rb.transform.position.X, 2);
        Assert.InRange(rb.transform.position.Y, 0.47f, 0.52f);
    }

    [Fact]
    public void A_destroyed_body_and_its_colliders_are_gone_at_the_end_of_the_frame()
    {
        using var scene = NewScene();
        var rb = DynamicBox(scene, "box", Vector3.Zero);
        // With no ground in the scene a dynamic box would fall out of the ray's way, and the miss
        // below would prove nothing.
        rb.isKinematic = true;
        Steps(scene, 1);
        Assert.True(scene.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _));
        scene.Destroy(rb.gameObject);
        Steps(scene, 1);
        Assert.False(scene.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _));
    }

    [Fact]
    public void A_collider_whose_body_alone_is_destroyed_stays_where_it_is_and_no_longer_falls()
    {
        using var scene = NewScene();
        var rb = DynamicBox(scene, "box", new Vector3(0, 5, 0));
        Steps(scene, 5);
        Assert.True(rb.transform.position.Y < 5);
        // The body goes at the end of the frame.
        scene.Destroy(rb);
        Steps(scene, 1);
        // Read after the body is gone, since the box may still move in the frame that removes it.
        float y = rb.transform.position.Y;
        Steps(scene, 20);
        Assert.Equal(y, rb.transform.position.Y);
        // The collider must let go of the destroyed body and not keep pointing at it.
        Assert.Null(rb.gameObject.GetComponent<Collider>()!.attachedRigidbody);
        // The ray starts from the height where the box stopped, so the collider has to be there
        // and not at its starting height.
        Assert.True(scene.Physics.Raycast(new Vector3(0, y + 3, 0), -Vector3.UnitY, out var hit));
        Assert.Same(rb.gameObject, hit.collider.gameObject);
    }

    [Fact]
    public void Copies_of_a_body_template_simulate_on_their_own()
    {
        using var scene = NewScene();
        Ground(scene);
        // Components are added to the template once, and both copies must get their own body and
        // collider from it.
        var template = scene.CreateTemplate("crate");
        template.AddComponent<BoxCollider>();
        template.AddComponent<Rigidbody>().mass = 3;
        var a = scene.Instantiate(template, new Vector3(0, 2, 0), Quaternion.Identity);
        var b = scene.Instantiate(template, new Vector3(3, 4, 0), Quaternion.Identity);
        Run(scene, 3);
        // The copies start at different heights and places, so both coming to rest shows that
        // neither drives the other.
        Assert.InRange(a.transform.position.Y, 0.47f, 0.52f);
        Assert.InRange(b.transform.position.Y, 0.47f, 0.52f);
        Assert.Equal(3f, b.transform.position.X, 2);
        Assert.Equal(3f, b.GetComponent<Rigidbody>()!.mass);
    }

    [Fact]
    public void Interpolated_render_pose_lies_between_the_last_two_steps()
    {
        using var scene = NewScene();
        scene.Physics.gravity = Vector3.Zero;
        var rb = DynamicBox(scene, "box", Vector3.Zero);
        // Without drag the speed stays at 1, so each step adds exactly 0.02.
        rb.drag = 0;
        rb.interpolation = RigidbodyInterpolation.Interpolate;
        rb.velocity = new Vector3(1, 0, 0);
        scene.Frame(0.02);
        scene.Frame(0.02);
        scene.Frame(0.01); // half a step left over
        // Two steps have run, so the simulated position is 0.04; the third frame is too short for
        // another.
        Assert.Equal(0.04f, rb.transform.position.X, 4);
        rb.GetRenderPose(out var p, out _);
        // Half a step is left over, so the drawn pose is halfway between 0.02 and 0.04.
        Assert.Equal(0.03f, p.X, 4);
        var m = rb.GetRenderMatrix(rb.transform);
        Assert.Equal(0.03f, m.Translation.X, 4);
    }

    [Fact]
    public void A_static_block_moved_under_a_body_becomes_part_of_it_at_the_next_sync()
    {
        using var scene = NewScene();
        scene.Physics.gravity = Vector3.Zero;
        var block = StaticBox(scene, "block", new Vector3(2, 0, 0));
        var rb = DynamicBox(scene, "body", Vector3.Zero);
        rb.mass = 2;
        // A first sync while the block still stands alone gives the state that the later one has
        // to change.
        scene.Physics.SyncTransforms();
        Assert.Null(block.GetComponent<Collider>()!.attachedRigidbody);
        Assert.True(Vector3.Distance(Vector3.Zero, rb.worldCenterOfMass) < 1e-4f);
        block.transform.SetParent(rb.transform);
        // Changing the parent is not enough; the sync finds the block's new owner and works out
        // the mass again.
        scene.Physics.SyncTransforms();
        Assert.Same(rb, block.GetComponent<Collider>()!.attachedRigidbody);
        // Two equal blocks at x = 0 and x = 2 balance at x = 1. The mass was set to 2 beforehand
        // and is shared between them.
        Assert.True(Vector3.Distance(new Vector3(1, 0, 0), rb.worldCenterOfMass) < 1e-4f, rb.worldCenterOfMass.ToString());
        rb.velocity = new Vector3(0, 0, 1);
        Run(scene, 1);
        // The block travels with the body and the ray finds it there.
        Assert.Equal(1f, block.transform.position.Z, 2);
        Assert.True(scene.Physics.Raycast(new Vector3(2, 5, 1), -Vector3.UnitY, out var hit));
        Assert.Same(block.GetComponent<Collider>(), hit.collider);
        // The hit names the child's own collider but the body that carries it.
        Assert.Same(rb, hit.rigidbody);
    }

    /// <summary>
    /// Adds the force anew at each fixed step, because an added force lasts for one step only. It
    /// needs a Rigidbody on the same object and throws without one.
    /// </summary>
    private sealed class Pusher : Component
    {
        public Vector3 force;
        protected override void FixedUpdate() => GetComponent<Rigidbody>()!.AddForce(force);
    }
}
