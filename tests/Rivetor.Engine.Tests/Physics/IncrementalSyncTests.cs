/*
 * Changes colliders, bodies and their parents, then checks through raycasts, collider lists and a
 * count of shape rebuilds that the physics world has noticed. HitsAt probes one spot from above,
 * and Step runs enough frames for bodies to take up or release colliders. Many queries follow a
 * change with no frame between, so the query itself has to bring the world up to date. Where
 * something moved, tests often check both that the old place is empty and that the new one is
 * filled.
 */
using System.Numerics;
using static Rivetor.Engine.Tests.Physics.PhysicsFixture;

namespace Rivetor.Engine.Tests.Physics;

/// <summary>The world follows only what moved; these moves must all still be seen by queries and bodies.</summary>
public class IncrementalSyncTests
{
    /// <summary>
    /// The ray runs from 10 above p to 10 below it, so it reports a collider anywhere in that
    /// column, not just at p. Test objects therefore have to stand apart in X or Z. On a miss c is
    /// null.
    /// </summary>
    private static bool HitsAt(Scene s, Vector3 p, out Collider? c)
    {
        bool hit = s.Physics.Raycast(p + new Vector3(0, 10, 0), -Vector3.UnitY, out var h, 20f);
        c = hit ? h.collider : null;
        return hit;
    }

    [Fact]
    public void Moving_a_parent_moves_the_static_colliders_below_it_even_after_earlier_reads()
    {
        using var s = new Scene();
        var root = s.CreateObject("creation");
        var block = s.CreateObject("block", root);
        var box = block.AddComponent<BoxCollider>();
        box.size = Vector3.One;
        s.Frame(1 / 60.0);
        Assert.True(HitsAt(s, Vector3.Zero, out _));

        // One move would not be enough: a world that heard only of the first move after a read
        // would pass round one and fail round two. Steps of 5 keep the old and new places of the
        // unit box well apart.
        for (int i = 1; i <= 3; i++)
        {
            root.transform.position = new Vector3(5 * i, 0, 0);
            Assert.False(HitsAt(s, new Vector3(5 * (i - 1), 0, 0), out _));
            Assert.True(HitsAt(s, new Vector3(5 * i, 0, 0), out var c));
            Assert.Same(box, c);
        }
    }

    // Frames enough for a physics step to take in what changed.
    private static void Step(Scene s)
    {
        // Three frames make 0.05 s of scene time; a single short frame need not contain a physics
        // step.
        for (int i = 0; i < 3; i++) s.Frame(1 / 60.0);
    }

    /// <summary>
    /// Both cases place 43 colliders. In the first 42 of them lie below the frame, in the second
    /// only left and right do, so the two sizes of update are both exercised.
    /// </summary>
    [Theory]
    [InlineData(40, 0)]  // what lies below the body is most of the world: every collider is looked at again
    [InlineData(0, 40)]  // a small part of it: only what lies below
    public void A_body_added_above_placed_colliders_takes_exactly_those_at_once_and_gives_them_back_when_it_goes(int alsoBelow, int elsewhere)
    {
        using var s = new Scene();
        var frame = s.CreateObject("frame");
        BoxCollider Box(string name, Vector3 at, GameObject? parent) => StaticBox(s, name, at, parent: parent?.transform).GetComponent<BoxCollider>()!;
        var left = Box("left", new Vector3(-1, 0, 0), frame);
        var right = Box("right", new Vector3(1, 0, 0), frame);
        // These stand at z = 5, clear of the rays cast at z = 0 at the end. The list keeps
        // creation order because the collider lists are compared in order.
        var below = Enumerable.Range(0, alsoBelow).Select(i => (Collider)Box("below " + i, new Vector3(2 * i, 0, 5), frame)).ToList();
        for (int i = 0; i < elsewhere; i++) Box("far " + i, new Vector3(20 + 2 * i, 0, 0), null);
        var bystander = Box("bystander", new Vector3(6, 0, 0), null);
        Step(s);

        // Held still, nothing below it moves to tell the world: it must take them when it is added.
        var outer = frame.AddComponent<Rigidbody>();
        outer.isKinematic = true;
        Step(s);
        Assert.Equal<Collider>([left, right, .. below], outer.Colliders);
        // A body nearer to the collider takes it over: right moves from outer to inner, while
        // outer keeps the rest.
        var inner = right.gameObject.AddComponent<Rigidbody>();
        inner.isKinematic = true;
        Step(s);
        Assert.Equal<Collider>([left, .. below], outer.Colliders);
        Assert.Equal<Collider>([right], inner.Colliders);

        // Destroyed at the end of a frame, the body has let go by the next step.
        s.Destroy(inner);
        Step(s);
        // Right must return to its old place in the order, ahead of the others, and not merely be
        // somewhere in the list.
        Assert.Equal<Collider>([left, right, .. below], outer.Colliders);
        s.Destroy(outer);
        Step(s);
        // With both bodies gone the boxes must still be found as plain colliders, and the
        // bystander that never had a body must be untouched.
        foreach (var box in new[] { left, right, bystander })
        {
            Assert.True(HitsAt(s, box.transform.position, out var c));
            Assert.Same(box, c);
        }
    }

    [Fact]
    public void A_collider_moved_under_a_body_joins_it_and_a_removed_one_leaves_it()
    {
        using var s = new Scene();
        var body = s.CreateObject("body");
        body.transform.position = new Vector3(0, 3, 0);
        body.AddComponent<BoxCollider>().size = Vector3.One;
        var rb = body.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        var loose = s.CreateObject("loose");
        loose.transform.position = new Vector3(0, 3, 2);
        var looseBox = loose.AddComponent<BoxCollider>();
        looseBox.size = Vector3.One;
        s.Frame(1 / 60.0);
        Assert.Null(looseBox.attachedRigidbody);

        // The world position is kept, so the box stays at (0, 3, 2), which is 2 along Z from the
        // body. That is why it is looked for at (10, 3, 2) once the body has moved to x = 10.
        loose.transform.SetParent(body.transform, true);
        s.Frame(1 / 60.0);
        Assert.Same(rb, looseBox.attachedRigidbody);
        body.transform.position = new Vector3(10, 3, 0);
        Assert.True(HitsAt(s, new Vector3(10, 3, 2), out var c));
        Assert.Same(looseBox, c);

        // Only the collider is destroyed, and a frame has to end before it is gone. The body's own
        // box must survive, which the last check confirms.
        s.Destroy(looseBox);
        s.Frame(1 / 60.0);
        Assert.False(HitsAt(s, new Vector3(10, 3, 2), out _));
        Assert.True(HitsAt(s, new Vector3(10, 3, 0), out _));
    }

    [Fact]
    public void Resizing_a_collider_takes_effect_at_the_next_query()
    {
        using var s = new Scene();
        var go = s.CreateObject("b");
        var box = go.AddComponent<BoxCollider>();
        box.size = Vector3.One;
        s.Frame(1 / 60.0);
        Assert.False(HitsAt(s, new Vector3(1.5f, 0, 0), out _));
        // The unit box reaches x = 0.5 and misses the ray at 1.5; at width 4 it reaches x = 2 and
        // is hit. No frame runs between the resize and the query.
        box.size = new Vector3(4, 1, 1);
        Assert.True(HitsAt(s, new Vector3(1.5f, 0, 0), out _));
    }

    // A spinning body of turned blocks, as a played creation is.
    private static (Scene, Rigidbody, List<GameObject>) SpinningBody()
    {
        var s = new Scene();
        s.Physics.gravity = Vector3.Zero;
        var root = s.CreateObject("body");
        var blocks = new List<GameObject>();
        for (int i = 0; i < 27; i++)
        {
            // Integer division lays the 27 blocks out as a 3 × 3 × 3 grid: block 13 gets (1, 1,
            // 1), the middle.
            var block = s.CreateObject($"block {i}", root).At(new Vector3(i % 3, i / 3 % 3, i / 9) * 1.01f);
            block.transform.localRotation = Quaternion.CreateFromYawPitchRoll(0.3f * i, -MathF.PI / 2, 0.1f);
            block.AddComponent<BoxCollider>().size = new Vector3(0.5f);
            blocks.Add(block);
        }
        var rb = root.AddComponent<Rigidbody>();
        // Without drag or gravity the body keeps spinning through the whole test.
        rb.angularDrag = 0;
        rb.angularVelocity = new Vector3(0.7f, 2.3f, -1.1f);
        // This frame builds the shapes, so a caller can take the rebuild count as its baseline.
        // The caller also has to dispose the scene.
        s.Frame(0.02);
        return (s, rb, blocks);
    }

    [Fact]
    public void A_turning_body_keeps_its_shapes_and_still_sees_a_block_moved_on_it()
    {
        var (s, rb, blocks) = SpinningBody();
        using var _ = s;
        // Later counts are compared with this one. The 300 frames are 6 s of turning, and none of
        // it may rebuild a shape, since the blocks stay put relative to the body.
        int built = s.Physics.ShapeRebuilds;
        for (int i = 0; i < 300; i++) s.Frame(0.02);
        Assert.Equal(built, s.Physics.ShapeRebuilds);

        // No one reads the blocks' world poses between the steps: a block moved on the body must still be seen.
        var moved = blocks[13];
        // The move is in the body's own space and takes the middle block out of the grid. It must
        // cost exactly one rebuild, not one per block.
        moved.transform.localPosition += new Vector3(0, 0, 5);
        s.Frame(0.02);
        Assert.Equal(built + 1, s.Physics.ShapeRebuilds);
        var t = moved.transform;
        // The body has turned by an angle the test does not know, so the ray is aimed along the
        // block's own up axis.
        Assert.True(s.Physics.Raycast(t.position + t.up * 3, -t.up, out var hit, 10f));
        Assert.Same(moved.GetComponent<BoxCollider>(), hit.collider);
    }

    // An object stops telling the world of its moves once its last collider or body leaves it, and starts again
    // when one comes back or while another stays.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_collider_switched_off_and_on_again_or_kept_beside_one_switched_off_is_seen_where_it_moved(bool keepsAnother)
    {
        using var s = new Scene();
        var root = s.CreateObject("creation");
        var block = s.CreateObject("block", root);
        var box = block.AddComponent<BoxCollider>();
        box.size = Vector3.One;
        // The sphere lies wholly inside the unit box, so a ray from above meets the box first
        // whether or not the sphere is on.
        var other = block.AddComponent<SphereCollider>();
        other.radius = 0.1f;
        s.Frame(1 / 60.0);
        Assert.True(HitsAt(s, Vector3.Zero, out _));

        // Either the sphere alone goes and the box keeps the object listed, or the whole object
        // goes and no collider is left on it.
        if (keepsAnother) other.enabled = false;
        else block.SetActive(false);
        Assert.False(!keepsAnother && HitsAt(s, Vector3.Zero, out _));
        // When the block is inactive this move happens while it has no collider in the world, so
        // switching it on must read the pose afresh.
        root.transform.position = new Vector3(5, 0, 0);
        if (!keepsAnother) block.SetActive(true);
        Assert.True(HitsAt(s, new Vector3(5, 0, 0), out var c));
        Assert.Same(box, c);
        // Moves after that are seen as before.
        root.transform.position = new Vector3(10, 0, 0);
        Assert.False(HitsAt(s, new Vector3(5, 0, 0), out _));
        Assert.True(HitsAt(s, new Vector3(10, 0, 0), out c));
        Assert.Same(box, c);
    }

    [Fact]
    public void Moves_made_while_the_whole_scene_is_due_are_all_taken_by_the_next_sync_and_later_moves_one_by_one()
    {
        using var s = new Scene();
        var root = s.CreateObject("creation");
        var blocks = Enumerable.Range(0, 6).Select(i => StaticBox(s, "block " + i, new Vector3(2 * i, 0, 0), parent: root.transform)).ToList();
        var other = StaticBox(s, "other", new Vector3(0, 0, 8));
        s.Frame(1 / 60.0);
        Assert.True(HitsAt(s, Vector3.Zero, out _));

        // Asked for before the moves, so that they all fall while a full sync is pending. The
        // first query in the loop below carries it out.
        s.Physics.SyncAllAtNext();
        var holder = s.CreateObject("holder");
        holder.transform.position = new Vector3(0, 0, 4);
        foreach (var b in blocks.Skip(3)) b.transform.SetParent(holder.transform);
        holder.transform.position = new Vector3(0, 0, -4);
        other.transform.position += new Vector3(1, 0, 0);
        foreach (var b in blocks.Append(other))
        {
            Assert.True(HitsAt(s, b.transform.position, out var c));
            Assert.Same(b.GetComponent<BoxCollider>(), c);
        }
        // The sync read every pose: each later move tells the world again.
        holder.transform.position += new Vector3(0, 0, -4);
        // Subtracting the last shift gives the place the block has just left, which must now be
        // empty.
        Assert.False(HitsAt(s, blocks[4].transform.position - new Vector3(0, 0, -4), out _));
        Assert.True(HitsAt(s, blocks[4].transform.position, out var moved));
        Assert.Same(blocks[4].GetComponent<BoxCollider>(), moved);
    }
}
