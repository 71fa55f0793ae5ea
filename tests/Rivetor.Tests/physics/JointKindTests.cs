/*
 * Checks what joint_creator.CreateJoint makes of a JointType and its JointParams, first between
 * two bare bodies and then inside a creation that is put into play. The tests on bare bodies go
 * through Build, which opens a new scene per call, so they share no state beyond the Params
 * values. The last two tests use PlayKit and keep to one order: place the blocks, run a frame,
 * note the starting pose of the moving part, call InitCreation, then read the joint or push the
 * body.
 */
using System.Numerics;
using Rivetor.Engine;
using Rivetor.Physics;
using M = Rivetor.Engine.ConfigurableJointMotion;

namespace Rivetor.Tests.Physics;

public class JointKindTests
{
    /// <summary>
    /// The numbers differ from one another so that an assertion shows which field a joint value
    /// came from: 50, 5 and 300 feed drives and springs, -20 and 30 feed limits.
    /// </summary>
    private static readonly JointParams Params = new() { force = 50, dump = 5, max_forse = 300, axis = new Vector3(0, 0, 1), min_value = -20, max_value = 30 };

    /// <summary>
    /// The scene is left open for the caller, who reaches it through own.scene and disposes it
    /// there. The result is null for kinds that get no ConfigurableJoint, which is why own comes
    /// back separately.
    /// </summary>
    private static ConfigurableJoint? Build(JointType t, out GameObject own)
    {
        var scene = new Scene();
        own = scene.CreateObject("own");
        var a = own.AddComponent<Rigidbody>();
        var other = scene.CreateObject("other");
        var b = other.AddComponent<Rigidbody>();
        return joint_creator.CreateJoint(t, a, b, new Vector3(0, 0.5f, 0), Params);
    }

    /// <summary>
    /// Columns are the kind, then the motion along X, then the angular motions about X, Y and Z.
    /// Linear Y and Z have no column because the test expects them locked for all eight kinds.
    /// </summary>
    public static TheoryData<JointType, M, M, M, M> Motions => new()
    {
        { JointType.Linear, M.Free, M.Locked, M.Locked, M.Locked },
        { JointType.Ang_control, M.Locked, M.Free, M.Locked, M.Locked },
        { JointType.Ang_free, M.Locked, M.Free, M.Locked, M.Locked },
        { JointType.Ang_lim_control, M.Locked, M.Limited, M.Locked, M.Locked },
        { JointType.Ang_lim_free, M.Locked, M.Free, M.Locked, M.Locked },
        { JointType.Spring, M.Limited, M.Locked, M.Locked, M.Locked },
        { JointType.spring_free, M.Locked, M.Limited, M.Limited, M.Locked },
        { JointType.hingle, M.Locked, M.Limited, M.Limited, M.Locked },
    };

    [Theory]
    [MemberData(nameof(Motions))]
    public void Every_configurable_kind_sets_its_axes(JointType t, M x, M ax, M ay, M az)
    {
        var j = Build(t, out var own)!;
        using var _ = own.scene;
        Assert.Same(own, j.gameObject);
        Assert.Equal((x, M.Locked, M.Locked), (j.xMotion, j.yMotion, j.zMotion));
        Assert.Equal((ax, ay, az), (j.angularXMotion, j.angularYMotion, j.angularZMotion));
        Assert.Equal(Params.axis, j.axis);
        Assert.Equal(Vector3.UnitX, j.secondaryAxis);
        Assert.Equal(new Vector3(0, 0.5f, 0), j.anchor);
        Assert.Equal("other", j.connectedBody!.name);
    }

    [Fact]
    public void Limits_drives_and_springs_follow_the_kind()
    {
        // The stiff drive takes nothing from Params: neither 50, 5 nor 300 shows up in it. The
        // kinds that hold a commanded position or angle share it.
        var stiff = new JointDrive(1000000, 1000, 1000000);
        var lin = Build(JointType.Linear, out var o)!; using (o.scene)
        {
            Assert.Equal(30f, lin.linearLimit.limit);
            Assert.Equal(stiff, lin.xDrive);
        }
        var angc = Build(JointType.Ang_control, out o)!; using (o.scene) Assert.Equal(stiff, angc.angularXDrive);
        // A freely turning joint has no spring, so nothing pulls it to an angle. Its force cap is
        // max_forse, 300 here.
        var free = Build(JointType.Ang_free, out o)!; using (o.scene) Assert.Equal(new JointDrive(0, 1, 300), free.angularXDrive);
        var limc = Build(JointType.Ang_lim_control, out o)!; using (o.scene)
        {
            Assert.Equal((-20f, 30f), (limc.lowAngularXLimit.limit, limc.highAngularXLimit.limit));
            Assert.Equal(stiff, limc.angularXDrive);
        }
        var limf = Build(JointType.Ang_lim_free, out o)!; using (o.scene)
        {
            // These limits are stored although the motion table lists this kind as Free about X,
            // so they are values to read and do not stop the joint.
            Assert.Equal((-20f, 30f), (limf.lowAngularXLimit.limit, limf.highAngularXLimit.limit));
            Assert.Equal(new JointDrive(0, 0, 1000000), limf.angularXDrive);
        }
        var spr = Build(JointType.Spring, out o)!; using (o.scene)
        {
            Assert.Equal(30f, spr.linearLimit.limit);
            Assert.Equal(new JointDrive(50, 5, 300), spr.xDrive);
        }
        var sf = Build(JointType.spring_free, out o)!; using (o.scene)
        {
            // Y and Z have a single symmetric limit and take max_value, while X has separate ends
            // and takes both values. So -20 appears just once, as the low X limit.
            Assert.Equal((30f, 30f, 30f, -20f), (sf.angularYLimit.limit, sf.angularZLimit.limit, sf.highAngularXLimit.limit, sf.lowAngularXLimit.limit));
            Assert.Equal(new SoftJointLimitSpring(50, 5), sf.angularXLimitSpring);
            Assert.Equal(new SoftJointLimitSpring(50, 5), sf.angularYZLimitSpring);
        }
        var h = Build(JointType.hingle, out o)!; using (o.scene)
        {
            Assert.Equal((30f, 30f, -20f), (h.angularYLimit.limit, h.highAngularXLimit.limit, h.lowAngularXLimit.limit));
            // A zero spring is what separates hingle from spring_free, whose limits give way with
            // spring 50 and damper 5.
            Assert.Equal(default, h.angularXLimitSpring);
            Assert.Equal(default, h.angularXDrive);
        }
    }

    [Theory]
    [InlineData(JointType.Fixed)]
    [InlineData(JointType.Root)]
    [InlineData((JointType)42)]
    public void Fixed_and_other_kinds_return_no_configurable_joint(JointType t)
    {
        var j = Build(t, out var own);
        using var _ = own.scene;
        Assert.Null(j);
        Assert.Empty(own.GetComponents<ConfigurableJoint>());
        // One comparison covers both directions: a FixedJoint must exist for Fixed and must be
        // absent for the other two values.
        Assert.Equal(t == JointType.Fixed, own.GetComponent<FixedJoint>() != null);
    }

    [Fact]
    public void A_captured_moving_part_keeps_its_turning_axis_in_the_world()
    {
        using var k = new PlayKit(s => TestBlocks.JointBlock(s, "hinge", JointType.Ang_lim_control, new JointParams { axis = new Vector3(0, 0, 1) }));
        var cr = k.NewCreation(Vector3.Zero);
        // The holder is turned so that its axes differ from the hinge's.
        var holder = k.Place(cr, "cube", new Vector3(1, 1.15f, 0), MathUtil.Euler(0, 90, 0));
        var hinge = k.Place(cr, "hinge", new Vector3(0, 1, 0));
        k.Frames(1);
        var axis = hinge.transform.Find("axis")!.gameObject;
        // Read before InitCreation, which hands the moving part over to the holder; the joint is
        // looked up on the holder from then on.
        var worldAxis = axis.transform.TransformDirection(new Vector3(0, 0, 1));
        cr.InitCreation();
        var j = axis.GetComponent<joint>()!;
        Assert.True(j.captured);
        var cj = holder.GetComponent<ConfigurableJoint>()!;
        // The joint's axis is stored in the space of the body that carries it, here the turned
        // holder. Comparing it raw with the hinge's axis would fail even when both point the same
        // way in the world.
        var turned = holder.transform.TransformDirection(cj.axis);
        Assert.True(Vector3.Distance(worldAxis, turned) < 1e-4f, $"{worldAxis} vs {turned}");
        Assert.Equal(j.anhor_pos, cj.anchor);
    }

    [Fact]
    public void A_hinge_with_default_limits_stops_hard_at_one_degree()
    {
        // No JointParams are passed, so the block takes the defaults, and those supply the limits
        // under test.
        using var k = new PlayKit(s => TestBlocks.JointBlock(s, "ball", JointType.hingle));
        var cr = k.NewCreation(new Vector3(0, 2, 0), isStatic: true);
        var ball = k.Place(cr, "ball", new Vector3(0, 1, 0));
        k.Place(cr, "cube", new Vector3(0, 2, 0));
        k.Frames(1);
        var axis = ball.transform.Find("axis")!.gameObject;
        cr.InitCreation();
        var body = axis.GetComponent<Rigidbody>()!;
        var start = axis.transform.rotation;
        for (int i = 0; i < 60; i++)
        {
            // The push is added anew before every frame because an added torque does not last; a
            // single one would not keep the joint pressed against its stop.
            body.AddRelativeTorque(new Vector3(40, 0, 0));
            k.Frames(1);
        }
        float turned = MathUtil.Angle(start, axis.transform.rotation);
        // Angle gives the size of the turn without a sign. The lower bound proves that the ball
        // did move, and the upper one leaves some give in the solver around the stop.
        Assert.InRange(turned, 0.3f, 2.5f);
    }
}
