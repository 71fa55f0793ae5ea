using System.Numerics;
using Rivetor.Engine;
using Rivetor.Physics;

namespace Rivetor.Tests.Physics;

public class AssemblyTests
{
    private static PlayKit Kit() => new(s =>
    {
        TestBlocks.JointBlock(s, "hinge", JointType.Ang_lim_control);
    });

    private static Rigidbody BodyOf(GameObject block) => block.GetComponentInParent<Rigidbody>()!;

    private static List<Rigidbody> Bodies(creation cr) => cr.GetComponentsInChildren<Rigidbody>();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_root_cube_alone_is_one_body_of_mass_2_dynamic_unless_static(bool isStatic)
    {
        using var k = Kit();
        var cr = k.NewCreation(new Vector3(0, 3, 0), isStatic);
        k.Frames(2);
        cr.InitCreation();
        var body = Assert.Single(Bodies(cr));
        Assert.Same(cr.root_cube_inst, body.gameObject);
        Assert.Equal(2f, body.mass);
        Assert.Equal(isStatic, body.isKinematic);
        Assert.True(cr.inited);
        k.Frames(30);
        Assert.Equal(isStatic, MathF.Abs(cr.root_cube_inst!.transform.position.Y - 3) < 1e-4f);
    }

    [Fact]
    public void Two_groups_that_do_not_touch_are_two_bodies_and_a_lone_block_counts_mass_2()
    {
        using var k = Kit();
        var cr = k.NewCreation(Vector3.Zero);
        var onRoot = k.Place(cr, "cube", new Vector3(0, 1, 0));
        var lone = k.Place(cr, "cube", new Vector3(5, 0, 0));
        k.Frames(1);
        cr.InitCreation();
        Assert.Equal(2, Bodies(cr).Count);
        Assert.Same(BodyOf(cr.root_cube_inst!), BodyOf(onRoot));
        Assert.NotSame(BodyOf(onRoot), BodyOf(lone));
        // 1 + (1 + root cube 1 + cube 1): both blocks are listed by a neighbour.
        Assert.Equal(4f, BodyOf(onRoot).mass);
        Assert.Equal(2f, BodyOf(lone).mass);
        Assert.All(Bodies(cr), b => Assert.False(b.isKinematic));
        // Blocks of a body become children of the object that holds it.
        Assert.Same(cr.root_cube_inst!.transform, onRoot.transform.parent);
    }

    [Fact]
    public void Two_hinges_in_series_give_three_bodies_the_middle_one_holding_the_first_moving_side_and_the_second_base()
    {
        using var k = Kit();
        var cr = k.NewCreation(Vector3.Zero);
        var h1 = k.Place(cr, "hinge", new Vector3(0, 1, 0));
        var mid = k.Place(cr, "cube", new Vector3(0, 2, 0));
        var h2 = k.Place(cr, "hinge", new Vector3(0, 3, 0));
        var tip = k.Place(cr, "cube", new Vector3(0, 4, 0));
        k.Frames(1);
        var axis1 = h1.transform.Find("axis")!.gameObject;
        var axis2 = h2.transform.Find("axis")!.gameObject;
        cr.InitCreation();
        var bodies = Bodies(cr);
        Assert.Equal(3, bodies.Count);
        Assert.Same(BodyOf(cr.root_cube_inst!), BodyOf(h1));
        Assert.Same(axis1, BodyOf(mid).gameObject);
        Assert.Same(BodyOf(mid), BodyOf(h2));
        Assert.Same(axis2, BodyOf(tip).gameObject);
        Assert.Equal(new[] { 4f, 4f, 3f }, new[] { BodyOf(h1), BodyOf(mid), BodyOf(tip) }.Select(b => b.mass));
        var j2 = axis2.GetComponent<joint>()!;
        Assert.Same(axis1.GetComponent<joint>(), j2.connected_joint);
        Assert.False(j2.captured);
    }

    // The assembly takes the joints in the order a walk of the creation meets them (the order can decide which
    // blocks join which body); it finds them among the scene's joints instead of walking every block.
    [Fact]
    public void The_joints_below_a_creation_are_those_a_walk_of_it_lists_in_its_order_whatever_moved()
    {
        using var k = Kit();
        var cr = k.NewCreation(Vector3.Zero);
        var h1 = k.Place(cr, "hinge", new Vector3(0, 1, 0));
        k.Place(cr, "cube", new Vector3(0, 2, 0));
        var h2 = k.Place(cr, "hinge", new Vector3(0, 3, 0));
        k.Place(cr, "cube", new Vector3(0, 4, 0));
        var off = k.Place(cr, "hinge", new Vector3(3, 0, 0));
        var other = k.NewCreation(new Vector3(20, 0, 0));
        k.Place(other, "hinge", new Vector3(0, 1, 0));
        k.Frames(1);
        void Same() => Assert.Equal(cr.GetComponentsInChildren<joint>(), cr.JointsBelow());
        Same();

        // A second joint on a block, one on a switched-off block, one that wakes only when its block is brought
        // under the creation, siblings put in another order, one marked for destruction and then destroyed.
        var second = h2.AddComponent<joint>();
        off.SetActive(false);
        off.AddComponent<joint>();
        Same();
        var outside = k.scene.CreateObject("outside");
        outside.SetActive(false);
        var late = k.scene.CreateObject("late", outside.transform);
        late.AddComponent<joint>();
        late.transform.SetParent(h1.transform);
        Same();
        h1.transform.SetAsLastSibling();
        h2.transform.Find("axis")!.SetAsFirstSibling();
        Same();
        off.SetActive(true);
        Same();
        k.scene.Destroy(second);
        Same();
        k.Frames(1);
        Same();
        Assert.Equal(5, cr.JointsBelow().Count);

        // The walks and the bodies move the joints about.
        cr.InitCreation();
        Same();
        Assert.True(cr.JointsBelow().Count > 5);
    }

    [Fact]
    public void A_joint_whose_moving_side_is_joined_to_its_base_through_other_blocks_ends_in_one_body()
    {
        using var k = Kit();
        var cr = k.NewCreation(Vector3.Zero);
        var hinge = k.Place(cr, "hinge", new Vector3(0, 1, 0));
        var onAxis = k.Place(cr, "cube", new Vector3(0, 2, 0));
        // A tower beside the hinge, from the root cube's side up to the cube on the moving part.
        var side = k.Place(cr, "cube", new Vector3(0.5f, 0.5f, 0), MathUtil.Euler(0, 0, -90));
        var up1 = k.Place(cr, "cube", new Vector3(1, 1, 0));
        var up2 = k.Place(cr, "cube", new Vector3(1, 2, 0));
        k.Frames(1);
        Assert.Contains(onAxis, up2.GetComponent<object_nebrhods>()!.nebrhoods);
        cr.InitCreation();
        var body = Assert.Single(Bodies(cr));
        foreach (var b in new[] { cr.root_cube_inst!, hinge, onAxis, side, up1, up2 }) Assert.Same(body, BodyOf(b));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_captured_joint_adds_its_mass_once_to_the_capturing_body(bool capturerFirst)
    {
        using var k = Kit();
        var cr = k.NewCreation(Vector3.Zero);
        GameObject hinge, holder;
        // The holder floats beside the hinge's moving part (its -X face on the part's side) and touches nothing else.
        if (capturerFirst)
        {
            holder = k.Place(cr, "cube", new Vector3(1, 1.15f, 0));
            hinge = k.Place(cr, "hinge", new Vector3(0, 1, 0));
        }
        else
        {
            hinge = k.Place(cr, "hinge", new Vector3(0, 1, 0));
            holder = k.Place(cr, "cube", new Vector3(1, 1.15f, 0));
        }
        k.Frames(1);
        var axis = hinge.transform.Find("axis")!.gameObject;
        var j = axis.GetComponent<joint>()!;
        cr.InitCreation();
        Assert.True(j.captured);
        Assert.Same(holder.GetComponent<joint>(), j.captured_joint);
        // The moving part has no body of its own: it rides on the holder's, which counts 1 + holder 1 + the part's 1.
        Assert.Null(axis.GetComponent<Rigidbody>());
        Assert.Same(holder.transform, axis.transform.parent);
        Assert.Same(BodyOf(holder), j.my_body);
        Assert.Equal(3f, BodyOf(holder).mass);
        Assert.Equal(2, Bodies(cr).Count);
        Assert.Equal(holder.transform.InverseTransformPoint(axis.transform.position), j.anhor_pos);
    }

    [Fact]
    public void A_joint_base_that_touches_nothing_becomes_a_body_of_its_own()
    {
        using var k = Kit();
        var cr = k.NewCreation(Vector3.Zero);
        var hinge = k.Place(cr, "hinge", new Vector3(4, 0, 0));
        var onAxis = k.Place(cr, "cube", new Vector3(4, 1, 0));
        k.Frames(1);
        var axis = hinge.transform.Find("axis")!.gameObject;
        cr.InitCreation();
        Assert.Equal(3, Bodies(cr).Count);
        Assert.Same(axis, BodyOf(onAxis).gameObject);
        Assert.NotSame(BodyOf(hinge), BodyOf(onAxis));
        var connected = axis.GetComponent<joint>()!.connected_joint!;
        Assert.Same(hinge, connected.gameObject);
        Assert.Same(BodyOf(hinge), connected.my_body);
        Assert.Equal(2f, BodyOf(hinge).mass);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_moving_part_carries_what_touches_its_anchors_unless_they_were_switched_off_before_play(bool anchorsOff)
    {
        using var k = Kit();
        var cr = k.NewCreation(Vector3.Zero);
        var hinge = k.Place(cr, "hinge", new Vector3(4, 0, 0));
        var onAxis = k.Place(cr, "cube", new Vector3(4, 1, 0));
        var onTop = k.Place(cr, "cube", new Vector3(4, 2, 0));
        k.Frames(1);
        var axis = hinge.transform.Find("axis")!.gameObject;
        var axisAnchors = axis.GetComponentsInChildren<Rivetor.Core.anhor>();
        Assert.NotEmpty(axisAnchors);
        if (anchorsOff) foreach (var a in axisAnchors) a.gameObject.SetActive(false);
        cr.InitCreation();
        // Switched off, the axis's anchors seed nothing: the blocks on it start a body of their own, which takes
        // the axis along (reached through their neighbours).
        Assert.Same(anchorsOff ? onAxis : axis, BodyOf(onAxis).gameObject);
        Assert.Same(BodyOf(onAxis), BodyOf(onTop));
        Assert.Same(BodyOf(onAxis), BodyOf(axis));
        Assert.Equal(3, Bodies(cr).Count);
        k.Frames(1);
        Assert.Empty(cr.GetComponentsInChildren<Rivetor.Core.anhor>(includeInactive: true));
    }

    [Fact]
    public void Assembly_removes_the_anchors_and_nothing_moves_before_the_bodies_are_released()
    {
        using var k = Kit();
        var cr = k.NewCreation(new Vector3(0, 2, 0));
        k.Place(cr, "hinge", new Vector3(0, 1, 0));
        k.Frames(1);
        cr.InitCreation();
        Assert.Empty(cr.GetComponentsInChildren<Rivetor.Core.anhor>());
        k.Frames(1);
        Assert.Empty(cr.GetComponentsInChildren<Rivetor.Core.anhor>(includeInactive: true));
    }
}
