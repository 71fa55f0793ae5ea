/*
 * Checks which neighbours each block lists after it is placed beside others in a running scene.
 * Each test builds a PlayKit, places blocks in a creation and advances frames, because the
 * neighbour lists are filled by scans that run in a frame. Which blocks share a frame and which
 * came earlier is therefore part of each case. The lists are read through Nb and usually compared
 * in order, so the sequence of entries matters too.
 */
using System.Numerics;
using Rivetor.Engine;
using Rivetor.Physics;

namespace Rivetor.Tests.Physics;

public class AdjacencyTests
{
    /// <summary>
    /// Works only on objects that carry object_nebrhods themselves. A joint's moving part has none,
    /// so the tests look for it in other blocks' lists.
    /// </summary>
    private static List<GameObject> Nb(GameObject g) => g.GetComponent<object_nebrhods>()!.nebrhoods;

    [Fact]
    public void A_block_placed_against_an_existing_one_links_both_ways_without_a_rescan()
    {
        using var k = new PlayKit();
        var cr = k.NewCreation(new Vector3(0, 5, 0));
        k.Frames(2);
        var root = cr.root_cube_inst!;
        // The root cube has had its frames alone and found nothing, so its later entry for b has
        // to be written from b's side.
        Assert.Empty(Nb(root));
        var b = k.Place(cr, "cube", new Vector3(0, 1, 0));
        k.Frames(1);
        Assert.Equal(new[] { root }, Nb(b));
        Assert.Equal(new[] { b }, Nb(root));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_block_that_may_not_attach_is_linked_only_by_its_own_later_scan(bool plateFirst)
    {
        // The plate sits at x = 2, out of the root cube's reach, so an entry can only come from
        // the plate and the cube above it.
        using var k = new PlayKit(s => TestBlocks.Cube(s, "plate", canAttach: false));
        var cr = k.NewCreation(Vector3.Zero);
        k.Frames(1);
        GameObject plate, cube;
        if (plateFirst)
        {
            plate = k.Place(cr, "plate", new Vector3(2, 0, 0));
            k.Frames(1);
            cube = k.Place(cr, "cube", new Vector3(2, 1, 0));
            k.Frames(1);
            // The cube came last and scanned with the plate already below it, yet neither list
            // gains an entry.
            Assert.Empty(Nb(cube));
            Assert.Empty(Nb(plate));
        }
        else
        {
            cube = k.Place(cr, "cube", new Vector3(2, 1, 0));
            k.Frames(1);
            plate = k.Place(cr, "plate", new Vector3(2, 0, 0));
            k.Frames(1);
            // Here the plate scans last. It finds the cube and the link is written into both
            // lists.
            Assert.Equal(new[] { plate }, Nb(cube));
            Assert.Equal(new[] { cube }, Nb(plate));
        }
    }

    [Fact]
    public void A_collider_reached_by_two_anchors_is_listed_once()
    {
        using var k = new PlayKit(s =>
        {
            var bar = TestBlocks.Template(s, "bar");
            var box = bar.AddComponent<BoxCollider>();
            box.center = new Vector3(0, 0.5f, 0);
            box.size = new Vector3(2, 1, 1);
            // The box spans x from -1 to 1 and y from 0 to 1, with two anchors on top and two
            // turned 180 degrees on the underside. With one bar at y = 0 and the next at y = 1,
            // the upper bar's bottom anchors at x = 4.5 and 5.5 both meet the lower bar's single
            // collider, which must give one entry instead of two.
            foreach (var x in new[] { -0.5f, 0.5f })
            {
                TestBlocks.Anchor(bar, new Vector3(x, 1, 0), Quaternion.Identity);
                TestBlocks.Anchor(bar, new Vector3(x, 0, 0), MathUtil.Euler(180, 0, 0));
            }
        });
        var cr = k.NewCreation(new Vector3(0, -10, 0));
        var low = k.Place(cr, "bar", new Vector3(5, 0, 0));
        k.Frames(1);
        var high = k.Place(cr, "bar", new Vector3(5, 1, 0));
        k.Frames(1);
        Assert.Equal(new[] { low }, Nb(high));
        Assert.Equal(new[] { high }, Nb(low));
    }

    [Fact]
    public void Blocks_rebuilt_in_one_frame_all_see_each_other()
    {
        using var k = new PlayKit();
        var cr = k.NewCreation(Vector3.Zero);
        var a = k.Place(cr, "cube", new Vector3(0, 1, 0));
        // No frame runs between these placements, so a, b and c are all present when the first of
        // them scans.
        var b = k.Place(cr, "cube", new Vector3(0, 2, 0));
        var c = k.Place(cr, "cube", new Vector3(1, 2, 0));
        k.Frames(1);
        Assert.Equal(new[] { cr.root_cube_inst!, b }, Nb(a));
        // Sorting both sides by hash code makes this comparison independent of order, unlike the
        // others here. The diagonal pair a and c must not list each other.
        Assert.Equal(new[] { a, c }.OrderBy(x => x.GetHashCode()), Nb(b).OrderBy(x => x.GetHashCode()));
        Assert.Equal(new[] { b }, Nb(c));
        Assert.Equal(new[] { a }, Nb(cr.root_cube_inst!));
    }

    [Fact]
    public void Nothing_links_across_two_creations_or_to_objects_outside_any()
    {
        using var k = new PlayKit();
        var one = k.NewCreation(new Vector3(0, 0, 0));
        var two = k.NewCreation(new Vector3(0, 1, 0));
        // Created directly in the scene, this cube belongs to no creation. It stands against the
        // side of the first root cube, and the second root cube stands on top of that one, so
        // touching alone must not link them.
        var loose = k.scene.Instantiate(k.cons.all_objs.First(o => o.name == "cube"), new Vector3(1, 0, 0), Quaternion.Identity);
        k.Frames(2);
        Assert.Empty(Nb(one.root_cube_inst!));
        Assert.Empty(Nb(two.root_cube_inst!));
        Assert.Empty(Nb(loose));
    }

    [Fact]
    public void A_part_without_adjacency_is_linked_one_way_and_a_block_without_anchors_finds_nothing()
    {
        using var k = new PlayKit(s =>
        {
            TestBlocks.JointBlock(s, "hinge", JointType.Ang_lim_control);
            var ball = TestBlocks.Template(s, "ball");
            // The ball gets a collider but no anchors, so it can be found by others but finds
            // nothing itself.
            ball.AddComponent<SphereCollider>().center = new Vector3(0, 0.5f, 0);
        });
        var cr = k.NewCreation(Vector3.Zero);
        var hinge = k.Place(cr, "hinge", new Vector3(0, 1, 0));
        // The hinge scans before the cube above it exists, which leaves only the root cube for it
        // to find.
        k.Frames(1);
        var top = k.Place(cr, "cube", new Vector3(0, 2, 0));
        var ball = k.Place(cr, "ball", new Vector3(0, 3, 0));
        k.Frames(1);
        var axis = hinge.transform.Find("axis")!.gameObject;
        // The hinge's base scanned at its origin and found the root cube; the cube found the moving part and the ball.
        Assert.Equal(new[] { cr.root_cube_inst! }, Nb(hinge));
        Assert.Equal(new[] { ball, axis }, Nb(top)); // top anchor first
        // This entry was written by the cube's scan, since the ball has no anchors to scan with.
        Assert.Equal(new[] { top }, Nb(ball));
    }

    [Fact]
    public void Deleting_a_block_removes_it_from_every_list()
    {
        using var k = new PlayKit();
        var cr = k.NewCreation(Vector3.Zero);
        var a = k.Place(cr, "cube", new Vector3(0, 1, 0));
        var b = k.Place(cr, "cube", new Vector3(0, 2, 0));
        k.Frames(1);
        // The list entries are checked after a further frame, once the destruction has been
        // carried out. Block a was the only link between b and the root cube, so both lists end up
        // empty.
        k.scene.Destroy(a);
        k.Frames(1);
        Assert.Empty(Nb(b));
        Assert.Empty(Nb(cr.root_cube_inst!));
        Assert.DoesNotContain(a, cr.creation_objects);
        // Only b's record remains, because the root cube has no entry in blocks.
        Assert.Single(cr.creation_data.blocks!);
    }

    [Theory]
    [InlineData("middle")]
    [InlineData("plate")]
    [InlineData("hinge")]
    [InlineData("on hinge")]
    [InlineData("ball")]
    public void Deleting_any_kind_of_block_leaves_no_list_naming_it(string which)
    {
        using var k = new PlayKit(s =>
        {
            TestBlocks.Cube(s, "plate", canAttach: false);
            TestBlocks.JointBlock(s, "hinge", JointType.Ang_lim_control);
            var ball = TestBlocks.Template(s, "ball");
            ball.AddComponent<SphereCollider>().center = new Vector3(0, 0.5f, 0);
        });
        var cr = k.NewCreation(Vector3.Zero);
        k.Frames(1);
        var blocks = new Dictionary<string, GameObject>
        {
            ["middle"] = k.Place(cr, "cube", new Vector3(1, 0, 0)),
            ["hinge"] = k.Place(cr, "hinge", new Vector3(0, 1, 0)),
        };
        // The cube beside the root and the hinge scan in this frame, before the blocks that rest
        // on them are placed.
        k.Frames(1);
        blocks["on hinge"] = k.Place(cr, "cube", new Vector3(0, 2, 0));
        blocks["ball"] = k.Place(cr, "ball", new Vector3(0, 3, 0));
        blocks["plate"] = k.Place(cr, "plate", new Vector3(1, 1, 0));
        k.Frames(1);
        var gone = blocks[which];
        // Some other block must list the chosen one beforehand, or the check after deletion would
        // pass without proving anything.
        Assert.Contains(cr.creation_objects, o => o != gone && Nb(o).Contains(gone));

        k.scene.Destroy(gone);
        k.Frames(1);
        foreach (var o in cr.creation_objects)
            Assert.DoesNotContain(gone, Nb(o));
    }

    [Fact]
    public void A_joint_base_made_in_the_same_frame_as_a_block_on_its_moving_part_is_not_linked_to_it()
    {
        using var k = new PlayKit(s => TestBlocks.JointBlock(s, "hinge", JointType.Ang_lim_control));
        var cr = k.NewCreation(Vector3.Zero);
        var hinge = k.Place(cr, "hinge", new Vector3(0, 1, 0));
        var top = k.Place(cr, "cube", new Vector3(0, 2, 0));
        // The hinge base and the cube on its moving part scan in the same frame. The cube lists
        // the moving part, but the base still lists only the root cube.
        k.Frames(1);
        var axis = hinge.transform.Find("axis")!.gameObject;
        Assert.Equal(new[] { cr.root_cube_inst! }, Nb(hinge));
        Assert.Equal(new[] { axis }, Nb(top));
    }
}
