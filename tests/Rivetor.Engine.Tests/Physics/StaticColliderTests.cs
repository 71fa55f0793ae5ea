/*
 * Each test builds a scene of many small static boxes, changes some of them, and checks by rays,
 * overlap queries and falling bodies what the physics world still holds. Block makes the boxes and
 * HitAt asks which collider lies at a spot. A test's own scene is the only state its steps share.
 * The order of Frame, Step and SyncTransforms calls matters, since several checks are made before
 * any step has run, to show that queries follow a change at once. Box counts are chosen high
 * enough to spread over more than one shared static body.
 */
using System.Numerics;

namespace Rivetor.Engine.Tests.Physics;

/// <summary>Static colliders share static bodies; each must still be found, leave, move and be left out on its own.</summary>
public class StaticColliderTests
{
    /// <summary>
    /// The ray runs from 5 above the point to 5 below it and gives the first collider met, so
    /// something lying on a block hides that block. Null means that nothing was hit.
    /// </summary>
    private static Collider? HitAt(Scene s, Vector3 p)
        => s.Physics.Raycast(p + new Vector3(0, 5, 0), -Vector3.UnitY, out var h, 10f) ? h.collider : null;

    /// <summary>
    /// Boxes are 0.8 wide and the tests place them 1 apart, so a ray down the middle of one cell
    /// can't touch a neighbour. The top is at 0.4 above the centre, which the resting heights below
    /// rely on. Other tests look for the name "block" in events and overlap results.
    /// </summary>
    private static BoxCollider Block(Scene s, Vector3 at)
    {
        var box = s.CreateObject("block").At(at).AddComponent<BoxCollider>();
        box.size = new Vector3(0.8f);
        return box;
    }

    [Fact]
    public void Placed_colliders_are_found_each_where_it_is_through_removals_additions_and_moves()
    {
        using var s = new Scene();
        var blocks = Enumerable.Range(0, 100).Select(i => Block(s, new Vector3(i, 0, 0))).ToList();
        s.Frame(1 / 60.0);
        // Assert.Same compares references, so a hit on a neighbour sharing the same static body
        // fails the test.
        for (int i = 0; i < blocks.Count; i++) Assert.Same(blocks[i], HitAt(s, new Vector3(i, 0, 0)));

        for (int i = 0; i < blocks.Count; i += 2) s.Destroy(blocks[i].gameObject);
        s.Frame(1 / 60.0);
        for (int i = 0; i < blocks.Count; i++) Assert.Equal(i % 2 == 0 ? null : blocks[i], HitAt(s, new Vector3(i, 0, 0)));

        // New ones take the room the removed ones left; a placed one moved twice is found where it went.
        var more = Enumerable.Range(0, 60).Select(i => Block(s, new Vector3(i, 0, 5))).ToList();
        blocks[7].transform.position = new Vector3(7, 0, -5);
        s.Frame(1 / 60.0);
        // No frame or sync follows this second move, so the rays below must themselves take the
        // new position into account. Block 7 has an odd index and so outlived the removals.
        blocks[7].transform.position = new Vector3(7, 0, -9);
        for (int i = 0; i < more.Count; i++) Assert.Same(more[i], HitAt(s, new Vector3(i, 0, 5)));
        Assert.Null(HitAt(s, new Vector3(7, 0, 0)));
        Assert.Null(HitAt(s, new Vector3(7, 0, -5)));
        Assert.Same(blocks[7], HitAt(s, new Vector3(7, 0, -9)));
        Assert.Same(blocks[9], HitAt(s, new Vector3(9, 0, 0)));
    }

    [Fact]
    public void Objects_switched_off_together_leave_their_shared_bodies_and_come_back_when_switched_on()
    {
        using var s = new Scene();
        var blocks = Enumerable.Range(0, 100).Select(i => Block(s, new Vector3(i, 0, 0))).ToList();
        var box = s.CreateObject("box").At(new Vector3(10, 0.9f, 0));
        box.AddComponent<BoxCollider>().size = new Vector3(0.5f);
        box.AddComponent<Rigidbody>();
        for (int i = 0; i < 50; i++) s.Frame(0.02);
        // The block's top is at 0.4 and the box's half height is 0.25, so it rests at 0.65.
        Assert.InRange(box.transform.position.Y, 0.6f, 0.7f);

        var even = blocks.Where((_, i) => i % 2 == 0).Select(b => b.gameObject).ToList();
        // No frame runs between switching off and the rays, so the blocks must be gone from
        // queries at once.
        foreach (var o in even) o.SetActive(false);
        Assert.All(even, o => Assert.False(o.activeSelf));
        // (The ray at block 10 meets the box lying on it.)
        for (int i = 0; i < blocks.Count; i++)
            if (i != 10) Assert.Equal(i % 2 == 0 ? null : blocks[i], HitAt(s, new Vector3(i, 0, 0)));
        // The shapes really left the simulation: the box that lay on block 10 falls.
        for (int i = 0; i < 50; i++) s.Frame(0.02);
        // The blocks reach down to -0.4, so below -1 the box has passed right through the row.
        Assert.True(box.transform.position.Y < -1, $"the box is at {box.transform.position.Y}");

        foreach (var o in even) o.SetActive(true);
        var more = Enumerable.Range(0, 40).Select(i => Block(s, new Vector3(i, 0, 5))).ToList();
        s.Frame(0.02);
        // Block 10 is checked this time: the box is now below it, so the ray from above meets the
        // block first.
        for (int i = 0; i < blocks.Count; i++) Assert.Same(blocks[i], HitAt(s, new Vector3(i, 0, 0)));
        for (int i = 0; i < more.Count; i++) Assert.Same(more[i], HitAt(s, new Vector3(i, 0, 5)));
    }

    [Fact]
    public void Ignoring_a_pair_of_layers_lets_a_resting_body_fall_through_the_static_one_it_lies_on()
    {
        using var s = new Scene();
        // These bystanders stay on the default layer and start at x = 3, z = 3, clear of the
        // falling box. They give the ground other static colliders to share bodies with.
        for (int i = 0; i < 40; i++) Block(s, new Vector3(i + 3, 0, 3));
        var ground = s.CreateObject("ground").At(new Vector3(0, -0.5f, 0));
        ground.layer = 9;
        ground.AddComponent<BoxCollider>().size = new Vector3(20, 1, 20);
        var box = s.CreateObject("box").At(new Vector3(0, 0.5f, 0));
        box.AddComponent<BoxCollider>();
        box.AddComponent<Rigidbody>();
        for (int i = 0; i < 100; i++) s.Frame(0.02);
        Assert.InRange(box.transform.position.Y, 0.4f, 0.6f);

        // The box has been at rest for a while, so its existing contact with the ground has to be
        // given up too, not just new ones refused. The box kept its default layer, 0.
        s.Physics.IgnoreLayerCollision(9, 0);
        for (int i = 0; i < 50; i++) s.Frame(0.02);
        Assert.True(box.transform.position.Y < -1, $"the box is at {box.transform.position.Y}");
    }

    [Fact]
    public void Placed_colliders_taken_into_a_new_body_leave_their_shared_bodies_and_go_with_it()
    {
        using var s = new Scene();
        // Placed blocks (more than share one static body) with others around them that stay.
        var slab = s.CreateObject("slab");
        var moving = Enumerable.Range(0, 70).Select(i => Block(s, new Vector3(i % 10, 0, i / 10))).ToList();
        // Passing true keeps each block's world position, so it stays where it was placed although
        // it now has a parent.
        foreach (var b in moving) b.transform.SetParent(slab.transform, true);
        var staying = Enumerable.Range(0, 30).Select(i => Block(s, new Vector3(i % 10, 0, 10 + i / 10))).ToList();
        s.Physics.SyncTransforms();
        Assert.Same(moving[0], HitAt(s, Vector3.Zero));
        // A body on the parent takes in the colliders of its children, which until now were
        // static. Being kinematic, it holds its place until the test moves it.
        var rb = slab.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        s.Frame(s.Time.fixedDeltaTime);
        slab.transform.position = new Vector3(0, 0, -20);
        s.Physics.SyncTransforms();
        // The 70 blocks fill rows z = 0 to 6, by integer division, and move to z = -20 to -14.
        // Block 23, say, goes from (3, 0, 2) to (3, 0, -18).
        for (int i = 0; i < moving.Count; i++)
        {
            Assert.Null(HitAt(s, new Vector3(i % 10, 0, i / 10)));
            Assert.Same(moving[i], HitAt(s, new Vector3(i % 10, 0, i / 10 - 20)));
        }
        for (int i = 0; i < staying.Count; i++) Assert.Same(staying[i], HitAt(s, new Vector3(i % 10, 0, 10 + i / 10)));
    }

    [Fact]
    public void Placed_colliders_taken_into_a_body_by_the_thousand_are_gone_at_once_from_their_old_places_and_off_their_shared_bodies_within_a_few_steps()
    {
        using var s = new Scene();
        // The zone overlaps the last blocks, so rays and overlap queries there would otherwise
        // find it instead of showing an empty place.
        s.Physics.queriesHitTriggers = false;
        // More blocks than leave their shared bodies in one step, the last ones under a trigger and a resting box.
        var slab = s.CreateObject("slab");
        var blocks = Enumerable.Range(0, 3000).Select(i => Block(s, new Vector3(i % 60, 0, i / 60))).ToList();
        foreach (var b in blocks) b.transform.SetParent(slab.transform, true);
        var zone = s.CreateObject("zone").At(new Vector3(19.5f, 0, 48.5f));
        // The zone covers x 0 to 39 and z 47.5 to 49.5. It touches the blocks x = 0 to 39 of rows
        // 48 and 49, which makes the 80 exits expected below. Row 47 ends at 47.4 and block x = 40
        // begins at 39.6, both outside.
        zone.AddComponent<BoxCollider>().size = new Vector3(39, 0.5f, 2);
        zone.GetComponent<BoxCollider>()!.isTrigger = true;
        zone.AddComponent<Rigidbody>().isKinematic = true;
        var seen = zone.AddComponent<TriggerTests.Recorder>();
        var box = s.CreateObject("box").At(new Vector3(5, 0.75f, 45));
        box.AddComponent<BoxCollider>().size = new Vector3(0.5f);
        var fall = box.AddComponent<Rigidbody>();
        for (int i = 0; i < 60; i++) s.Frame(0.02);
        Assert.InRange(box.transform.position.Y, 0.6f, 0.7f);
        Assert.Contains("stay block", seen.events);

        // The slab becomes a body and goes far away: its blocks leave their shared static bodies together.
        slab.AddComponent<Rigidbody>().isKinematic = true;
        slab.transform.position = new Vector3(0, 100, 0);
        s.Physics.SyncTransforms();
        // The count is of shapes whose colliders have gone to the new body but which still hang on
        // the shared static ones. Most of the 3000 must still be waiting here, or the checks below
        // would prove nothing about that state.
        Assert.True(s.Physics.LeftShapeCount > 2500, $"{s.Physics.LeftShapeCount} shapes left");
        Assert.Null(HitAt(s, new Vector3(20, 0, 49)));
        // Index 2960 is 49 * 60 + 20, the block that stood at (20, 0, 49) and is now 100 higher.
        Assert.Same(blocks[2960], HitAt(s, new Vector3(20, 100, 49)));
        Assert.DoesNotContain(s.Physics.OverlapSphere(new Vector3(20, 0, 49), 0.6f), c => c.name == "block");
        // A box thrown down at the last blocks to leave goes through where they were.
        var thrown = s.CreateObject("thrown").At(new Vector3(30, 1.5f, 49));
        thrown.AddComponent<BoxCollider>().size = new Vector3(0.5f);
        var throw_ = thrown.AddComponent<Rigidbody>();
        throw_.velocity = new Vector3(0, -25, 0);
        // Clearing here leaves only what the next single step reports.
        seen.events.Clear();
        s.Physics.Step(0.02f);
        // The blocks still on their shared bodies meet and trigger nothing: the zone sees its blocks go, the box falls.
        Assert.True(s.Physics.LeftShapeCount > 0);
        Assert.Equal(80, seen.events.Count(e => e == "exit block"));
        Assert.DoesNotContain("stay block", seen.events);
        Assert.True(fall.velocity.Y < -0.1f, $"the box falls at {fall.velocity.Y}");
        for (int i = 0; i < 5; i++) s.Physics.Step(0.02f);
        // Six steps in all must be enough to empty the queue of waiting shapes.
        Assert.Equal(0, s.Physics.LeftShapeCount);
        for (int i = 0; i < 30; i++) s.Physics.Step(0.02f);
        Assert.True(box.transform.position.Y < 0, $"the box is at {box.transform.position.Y}");
        Assert.True(thrown.transform.position.Y < -5, $"the thrown box is at {thrown.transform.position.Y}");
        Assert.Same(blocks[2960], HitAt(s, new Vector3(20, 100, 49)));
    }

    [Fact]
    public void Placed_colliders_pressed_against_each_other_keep_no_pairs_in_the_broad_phase_and_still_stop_a_falling_body()
    {
        using var s = new Scene();
        // Blocks of 1.0 on a grid of 0.9: each overlaps its neighbours, in shared and in separate static bodies.
        var blocks = Enumerable.Range(0, 100).Select(i => s.CreateObject("block").At(new Vector3(i % 10 * 0.9f, 0, i / 10 * 0.9f)).AddComponent<BoxCollider>()).ToList();
        s.Physics.SyncTransforms();
        s.Physics.Step(0.02f);
        // Static boxes that overlap must not be kept as pairs, or a large wall would fill the pair
        // set with entries that can never lead to a contact.
        Assert.Equal(0, s.Physics.World.DynamicTree.HashSetInfo.Count);

        var rb = s.CreateObject("falling").At(new Vector3(4, 2, 4));
        rb.AddComponent<BoxCollider>();
        rb.AddComponent<Rigidbody>();
        for (int i = 0; i < 100; i++) s.Physics.Step(0.02f);
        // The falling body does make pairs, which shows that the zero above was not just a counter
        // that stays at zero.
        Assert.True(s.Physics.World.DynamicTree.HashSetInfo.Count > 0);
        // Half a block plus half a box puts the resting centre at 1.0.
        Assert.InRange(rb.transform.position.Y, 0.95f, 1.1f);
    }
}
