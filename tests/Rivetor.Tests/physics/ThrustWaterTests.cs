/*
 * Checks jets, lift, wings, floats and water screws by the velocity they give a free body. Each
 * frame is one physics step of 0.02 seconds, so an expected velocity is force / mass x 0.02 x
 * steps, with a margin where the number of pushing steps or the depth may vary. Gravity is off in
 * these bodies, which leaves the tested part as the source of the motion. Each test builds its
 * body and parts, runs a frame or two, calls the part's own set-up method and only then measures.
 */
using System.Numerics;
using Rivetor.Engine;
using Rivetor.Physics;

namespace Rivetor.Tests.Physics;

public class ThrustWaterTests
{
    private const double Dt = 1 / 50.0; // one physics step per frame

    private static Scene NewScene() => new(new SceneOptions { RandomSeed = 3 });

    /// <summary>The water: its surface at height <paramref name="level"/>, a trigger box below it.</summary>
    private static WaterVolume Water(Scene s, float level = 0, float density = 1)
    {
        var w = s.CreateObject("Water");
        w.tag = WaterVolume.Tag;
        w.transform.position = new Vector3(0, level, 0);
        var v = w.AddComponent<WaterVolume>();
        v.density = density;
        var box = w.AddComponent<BoxCollider>();
        box.isTrigger = true;
        // A centre 10 below and a height of 20 put the top of the box exactly at the water level,
        // so the trigger reaches from there to 20 below.
        box.center = new Vector3(0, -10, 0);
        box.size = new Vector3(100, 20, 100);
        w.AddComponent<water_trigger>();
        return v;
    }

    /// <summary>A free body holding one unit box block at <paramref name="at"/>, without gravity unless asked.</summary>
    private static (Rigidbody body, GameObject block) Body(Scene s, Vector3 at, float mass = 1, bool gravity = false, Vector3? size = null)
    {
        var holder = s.CreateObject("body");
        holder.transform.position = at;
        var rb = holder.AddComponent<Rigidbody>();
        rb.mass = mass;
        rb.useGravity = gravity;
        // Without angular drag, a spin given to the body is not damped by it, which the water
        // screw test relies on.
        rb.angularDrag = 0;
        var block = s.CreateObject("block", holder);
        block.AddComponent<BoxCollider>().size = size ?? Vector3.One;
        return (rb, block);
    }

    private static void Frames(Scene s, int n)
    {
        for (int i = 0; i < n; i++) s.Frame(Dt);
    }

    [Fact]
    public void An_air_jet_in_the_water_neither_pushes_nor_smokes_and_pushes_again_once_out()
    {
        using var s = NewScene();
        Water(s);
        var (rb, block) = Body(s, new Vector3(0, -3, 0));
        var emitter = s.CreateObject("exhaust", block).AddComponent<ParticleEmitter>();
        var jet = block.AddComponent<force>();
        Frames(s, 2);
        jet.GetRootBody();
        // The sign does not turn the push round: -1 here and 1 in the water jet test both drive
        // the body towards -Z.
        jet.GetIsOn(-1);
        Frames(s, 10);
        Assert.True(jet.in_water);
        Assert.Equal(Vector3.Zero, rb.velocity);
        Assert.False(emitter.isPlaying);

        rb.transform.position = new Vector3(0, 5, 0);
        // Each pushing step adds 20 x 0.02 = 0.4. The range below runs from 0.72 to 1.28, so it
        // accepts two steps (0.8) or three (1.2), as one may pass before the jet counts as out of
        // the water.
        Frames(s, 3);
        Assert.False(jet.in_water);
        Assert.True(emitter.isPlaying);
        // 20 units of force towards the block's back (-Z) on a mass of 1.
        Assert.InRange(rb.velocity.Z, -20 * 0.02f * 3.2f, -20 * 0.02f * 1.8f);

        jet.GetIsOn(0);
        Frames(s, 1);
        Assert.False(emitter.isPlaying);
    }

    [Fact]
    public void A_water_jet_pushes_only_while_its_float_is_in_water()
    {
        using var s = NewScene();
        Water(s);
        var (rb, block) = Body(s, new Vector3(0, 5, 0));
        var fo = block.AddComponent<FloatingObject>();
        // The float is here only to report in_water; with floating off it adds no push that could
        // blur the jet's.
        fo.need_floating = false;
        var jet = block.AddComponent<force>();
        jet.forse_in_water = true;
        Frames(s, 2);
        // This call also finds the float on the same block, which the jet needs to know whether it
        // is in water.
        jet.GetRootBody();
        Assert.Same(fo, jet.fo);
        jet.GetIsOn(1);
        Frames(s, 5);
        Assert.Equal(0f, rb.velocity.Z);
        rb.transform.position = new Vector3(0, -3, 0);
        Frames(s, 5);
        Assert.True(fo.in_water);
        Assert.True(rb.velocity.Z < -1f);
    }

    [Fact]
    public void Lift_pushes_straight_up_in_the_world_even_upside_down()
    {
        using var s = NewScene();
        var (rb, block) = Body(s, new Vector3(0, 10, 0));
        // The block is turned over and tilted, so a push along its own up axis would show as a
        // downward or sideways velocity.
        rb.transform.rotation = MathUtil.Euler(180, 0, 30);
        var lift = block.AddComponent<fly_force>();
        Frames(s, 1);
        lift.FlyGetRootBody();
        Frames(s, 10);
        Assert.Equal(new Vector3(0, 1 + 9.81f, 0), lift.force);
        // Ten steps give 10.81 x 0.02 x 10 = 2.162; the range allows one step more or less.
        Assert.InRange(rb.velocity.Y, 10.81f * 0.02f * 9, 10.81f * 0.02f * 11);
        Assert.InRange(MathF.Abs(rb.velocity.X) + MathF.Abs(rb.velocity.Z), 0, 1e-3f);
    }

    [Fact]
    public void A_wing_resists_only_motion_across_its_plane_and_a_wing_at_rest_gets_nothing()
    {
        using var s = NewScene();
        var (rb, block) = Body(s, new Vector3(0, 10, 0), mass: 5);
        var centre = s.CreateObject("center", block);
        var w = block.AddComponent<wing>();
        w.force = 100;
        Frames(s, 1);
        w.GetRootBody();
        Frames(s, 3);
        Assert.Equal(Vector3.Zero, w.traction);
        Assert.Equal(Vector3.Zero, rb.velocity);

        // Along its plane: no lift, only the drag of 0.5 against the motion.
        rb.velocity = new Vector3(0, 0, 5);
        // The motion lies in the wing's plane, so its part along the wing's up axis is zero, and
        // with it the attack angle and the traction.
        Frames(s, 2);
        Assert.InRange(w.traction.Length(), 0, 1e-3f);
        Assert.InRange(w.attack_angle, -1e-3f, 1e-3f);

        // Along its up axis: the full lift, against the motion.
        rb.velocity = new Vector3(0, -5, 0);
        Frames(s, 2);
        // The attack angle is not in degrees: it is near -1 for motion straight against the up
        // axis and 0 for motion in the plane.
        Assert.InRange(w.attack_angle, -1.001f, -0.98f);
        Assert.True(w.traction.Y > 0);
        // Force x speed x step is 100 x 5 x 0.02 = 10. The lower bound of 9 leaves room for the
        // speed already lost.
        Assert.InRange(w.traction.Y, 100 * 5 * 0.02f * 0.9f, 100 * 5 * 0.02f * 1.02f);
    }

    [Theory]
    [InlineData(-5f, 1f)]  // well below: the whole force, drag of the water
    [InlineData(5f, 0f)]   // well above: nothing
    public void A_float_pushes_by_how_deep_it_is(float y, float fraction)
    {
        using var s = NewScene();
        Water(s);
        var (rb, block) = Body(s, new Vector3(0, y, 0), mass: 4);
        rb.drag = 0.1f;
        var nb = block.AddComponent<object_nebrhods>();
        // The push is worked out from this block mass of 2, while the body's mass of 4 only
        // divides it: 26.16 / 4 x 0.02 x 5 = 0.654.
        nb.mass = 2;
        var fo = block.AddComponent<FloatingObject>();
        fo.density = 0.75f;
        fo.dragInWater = 0;
        Frames(s, 1);
        fo.InitFloattingObject();
        Assert.Equal(8, fo.voxels.Length);
        // The flag is set for the block at height 5 too, so its zero push must come from the depth
        // of its points and not from the flag.
        fo.in_water = true; // as the trigger would say for a submerged block
        Frames(s, 5);
        // 2 / 0.75 x 9.81 = 26.2 upwards at full depth, on a mass of 4, for 5 steps.
        float expected = fraction * 26.16f / 4 * 0.02f * 5;
        Assert.InRange(rb.velocity.Y, expected * 0.97f - 1e-4f, expected * 1.03f + 1e-4f);
        // Drag moves from the body's own value to dragInWater by the submerged fraction: 0 when
        // fully under, 0.1 when above.
        Assert.Equal(0.1f + (0 - 0.1f) * fraction, rb.drag, 4);
    }

    [Fact]
    public void A_float_half_under_water_pushes_with_half_the_force_and_a_coarse_grid_has_one_point_in_the_middle()
    {
        using var s = NewScene();
        Water(s);
        var (rb, block) = Body(s, new Vector3(0, 0, 0), mass: 1);
        var fo = block.AddComponent<FloatingObject>();
        fo.density = 1;
        fo.dragInWater = 0;
        fo.angularDragInWater = 0;
        // A size of 1 makes one cell of the whole block, so the only point is its centre.
        fo.normalizedVoxelSize = 1;
        Frames(s, 1);
        fo.InitFloattingObject();
        Assert.Equal(new[] { Vector3.Zero }, fo.voxels);
        // Three steps at half force give 4.905 x 0.02 x 3 = 0.294. The margin of 3% covers the
        // small loss of depth as the body rises.
        Frames(s, 3);
        Assert.True(fo.in_water);
        // The single point sits at the surface: k = 0.5 of (1 / 1) x 9.81.
        Assert.InRange(rb.velocity.Y, 0.5f * 9.81f * 0.02f * 3 * 0.97f, 0.5f * 9.81f * 0.02f * 3 * 1.03f);
    }

    [Fact]
    public void A_float_that_need_not_float_never_pushes()
    {
        using var s = NewScene();
        Water(s);
        var (rb, block) = Body(s, new Vector3(0, -5, 0));
        var fo = block.AddComponent<FloatingObject>();
        fo.need_floating = false;
        Frames(s, 1);
        fo.InitFloattingObject();
        Frames(s, 5);
        // The float does know that it is in water, so the zero velocity is due to need_floating
        // alone.
        Assert.True(fo.in_water);
        Assert.Equal(Vector3.Zero, rb.velocity);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 0f, 4f)]
    [InlineData(0f, 0f, -4f)]
    [InlineData(4f, 0f, 0f)]
    public void A_water_screw_pushes_along_its_back_axis_by_its_spin_about_its_own_axis(float wx, float wy, float wz)
    {
        using var s = NewScene();
        Water(s);
        var (rb, block) = Body(s, new Vector3(0, -5, 0), mass: 10);
        // The limit is far above the spin of 4 used here, so it cannot cut the value that the
        // screw reads.
        rb.maxAngularVelocity = 50;
        var fo = block.AddComponent<FloatingObject>();
        fo.need_floating = false;
        var screw = block.AddComponent<water_skrew>();
        screw.max_forse = 2;
        Frames(s, 2);
        screw.InitSkrew();
        // The block is not rotated, so its own axis is the world's Z. A spin of 4 about Z gives -4
        // x 2 / 10 x 0.02 = -0.016 in one step, while the same spin about X gives nothing.
        rb.angularVelocity = new Vector3(wx, wy, wz);
        Frames(s, 1);
        Assert.Equal(wz, screw.ang_speed, 2);
        // F = -Z x spin x 2 on a mass of 10 for one step.
        Assert.Equal(-wz * 2 / 10 * 0.02f, rb.velocity.Z, 3);
        Assert.InRange(MathF.Abs(rb.velocity.X) + MathF.Abs(rb.velocity.Y), 0, 1e-3f);
    }
}
