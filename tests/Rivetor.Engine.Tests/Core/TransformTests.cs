/*
 * Checks transform arithmetic and the bookkeeping of the hierarchy: local and world poses, Euler
 * order, reparenting, lookup by path and sibling order. Make builds objects from local values, and
 * the tests then compare positions with AssertNear and rotations by the angle between them, since
 * rounding rules out exact equality. The bulk move is tested differently: Spread builds the same
 * scene twice, one copy is changed step by step and the other by one call, and the two must agree
 * exactly. Random choices use fixed seeds, so a failure can be repeated.
 */
using System.Numerics;
using static Rivetor.Engine.Tests.Core.CopyTests;

namespace Rivetor.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// The pose is local: with a parent given, p, euler (in degrees) and scale are relative to it.
    /// The parent is set first, so nothing is converted afterwards.
    /// </summary>
    private static Transform Make(Scene s, string n, Vector3 p, Vector3 euler, Vector3 scale, Transform? parent = null)
    {
        var t = s.CreateObject(n, parent).transform;
        t.localPosition = p;
        t.localEulerAngles = euler;
        t.localScale = scale;
        return t;
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_or_the_local_one()
    {
        using var s = new Scene();
        var a = Make(s, "a", new(1, 2, 3), new(10, 20, 30), new(2, 2, 2));
        var b = Make(s, "b", new(-4, 0, 5), new(0, 90, 0), Vector3.One);
        var c = Make(s, "c", new(0.5f, 0, 0), new(0, 0, 45), Vector3.One, a);
        // The world pose is read before the move, while c still hangs under the turned and doubled
        // a.
        var wp = c.position;
        var wr = c.rotation;

        c.SetParent(b, worldPositionStays: true);
        AssertNear(wp, c.position);
        Assert.True(MathUtil.Angle(wr, c.rotation) < 0.01f);
        Assert.Same(b, c.parent);
        Assert.DoesNotContain(c, a.children);

        // Now the other mode: the local numbers stay and the world position follows from the new
        // parent, so it must equal a.TransformPoint(local).
        var local = c.localPosition;
        c.SetParent(a, worldPositionStays: false);
        AssertNear(local, c.localPosition);
        AssertNear(a.TransformPoint(local), c.position);

        // A null parent makes the object a root of the scene.
        c.SetParent(null);
        Assert.Contains(c.gameObject, s.RootObjects);
    }

    [Fact]
    public void World_and_local_conversions_round_trip_through_a_scaled_rotated_chain()
    {
        using var s = new Scene();
        // The scale differs per axis, so a conversion that applies scale and rotation in the wrong
        // order would not come back to p.
        var a = Make(s, "a", new(3, -1, 2), new(15, 40, -20), new(1, 2, 0.5f));
        var b = Make(s, "b", new(0, 2, 1), new(-30, 10, 70), new(1.5f, 1, 1), a);
        var rnd = new Random(1);
        for (int i = 0; i < 50; i++)
        {
            var p = new Vector3(rnd.NextSingle() * 10 - 5, rnd.NextSingle() * 10 - 5, rnd.NextSingle() * 10 - 5);
            AssertNear(p, b.InverseTransformPoint(b.TransformPoint(p)), 1e-3f);
            AssertNear(p, b.InverseTransformDirection(b.TransformDirection(p)), 1e-3f);
            // Moving b inside the loop also makes the next round convert with a new pose, so a
            // stale cached matrix would be caught.
            b.position = p;
            AssertNear(p, b.position, 1e-3f);
        }
        var q = MathUtil.Euler(12, 34, 56);
        b.rotation = q;
        Assert.True(MathUtil.Angle(q, b.rotation) < 0.05f);
    }

    [Theory]
    [InlineData(30, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(0, 0, 60)]
    [InlineData(20, 70, 10)]
    [InlineData(350, 200, 15)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = MathUtil.Euler(x, y, z);
        var e = MathUtil.ToEuler(q);
        // The rotations are compared and not the three numbers, because different angles can mean
        // the same rotation: 350 and -10 degrees, for example.
        Assert.True(MathUtil.Angle(q, MathUtil.Euler(e)) < 0.01f);
    }

    [Fact]
    public void Euler_turns_z_then_x_then_y_about_the_fixed_axes()
    {
        // Pitch down 30 then yaw 90: the camera's forward ends up pointing along +X and below the horizon.
        var f = Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(30, 90, 0));
        // The pitch takes (0, 0, 1) to (0, -0.5, 0.866), and the yaw then carries Z over to X,
        // giving (0.866, -0.5, 0).
        AssertNear(new Vector3(MathF.Cos(30 * MathUtil.Deg2Rad), -MathF.Sin(30 * MathUtil.Deg2Rad), 0), f);
        var q = MathUtil.Euler(10, 20, 30);
        // In a quaternion product the right-hand factor acts first, so this reads Z, then X, then
        // Y.
        var composed = MathUtil.Euler(0, 20, 0) * MathUtil.Euler(10, 0, 0) * MathUtil.Euler(0, 0, 30);
        Assert.True(MathUtil.Angle(q, composed) < 0.001f);
    }

    [Fact]
    public void Rotate_turns_about_the_objects_own_axes()
    {
        using var s = new Scene();
        var t = Make(s, "t", Vector3.Zero, new(0, 90, 0), Vector3.One);
        // A turn about the world's X would leave the forward where it is, as it already points
        // along that axis, so the check below tells the two apart.
        t.Rotate(30, 0, 0);
        // Own X now points along world -Z; a turn about it tips the forward (+X in world) downwards.
        AssertNear(new Vector3(MathF.Cos(30 * MathUtil.Deg2Rad), -MathF.Sin(30 * MathUtil.Deg2Rad), 0), t.forward);
    }

    [Fact]
    public void Paths_find_children_and_cycles_are_refused()
    {
        using var s = new Scene();
        var root = s.CreateObject("ui");
        var list = s.CreateObject("objs_list", root);
        var cubes = s.CreateObject("cubes", list);
        // A transform looks up a path that starts below itself, while the scene's path begins with
        // the root's own name.
        Assert.Same(cubes.transform, root.transform.Find("objs_list/cubes"));
        Assert.Null(root.transform.Find("objs_list/wheels"));
        Assert.Same(cubes, s.Find("ui/objs_list/cubes"));
        // The root would become a child of its own grandchild, and walking up the parents would
        // never end.
        Assert.Throws<InvalidOperationException>(() => root.transform.SetParent(cubes.transform));
    }

    [Fact]
    public void Moving_a_parent_moves_cached_world_poses_of_children()
    {
        using var s = new Scene();
        var a = Make(s, "a", Vector3.Zero, Vector3.Zero, Vector3.One);
        var b = Make(s, "b", new(1, 0, 0), Vector3.Zero, Vector3.One, a);
        var c = Make(s, "c", new(0, 1, 0), Vector3.Zero, Vector3.One, b);
        // Reading c here lets a world pose be cached before the ancestors move; without it the
        // later checks could not find a stale one.
        AssertNear(new(1, 1, 0), c.position);
        a.position = new(5, 0, 0);
        AssertNear(new(6, 1, 0), c.position);
        a.rotation = MathUtil.Euler(0, 0, 90);
        // The turn takes c's offset from a, (1, 1, 0), to (-1, 1, 0); with a at x = 5 that gives
        // (4, 1, 0).
        AssertNear(new(4, 1, 0), c.position);
    }

    [Fact]
    public void Children_keep_their_order_whatever_order_siblings_leave_or_move_in()
    {
        using var s = new Scene();
        var parent = s.CreateObject("parent").transform;
        var other = s.CreateObject("other").transform;
        var kids = Enumerable.Range(0, 40).Select(i => s.CreateObject($"k{i}", parent.gameObject).transform).ToList();
        // A plain list serves as the model: each change is made to both, and the two must match
        // after every round.
        var expected = new List<Transform>(kids);
        var random = new Random(3);
        // The three kinds of change take turns, ten rounds each. Leaving and destroying remove
        // twenty children, so twenty of the forty remain.
        for (int round = 0; round < 30; round++)
        {
            var k = expected[random.Next(expected.Count)];
            switch (round % 3)
            {
                case 0:
                    k.SetParent(other);
                    expected.Remove(k);
                    break;
                case 1:
                    // The index counts the list without the moved child. With 39 children the
                    // largest value is 38, which puts the child last once it has been taken out.
                    int at = random.Next(expected.Count);
                    k.SetSiblingIndex(at);
                    expected.Remove(k);
                    expected.Insert(at, k);
                    break;
                default:
                    s.Destroy(k.gameObject);
                    // Destroy takes effect by the end of the frame, so a frame has to run before
                    // the child is gone from the list.
                    s.Frame(1 / 60.0);
                    expected.Remove(k);
                    break;
            }
            Assert.Equal(expected, parent.children);
            // Each child's own idea of its index must agree with its place in the list, since a
            // removal shifts all that come after it.
            for (int i = 0; i < expected.Count; i++) Assert.Equal(i, expected[i].GetSiblingIndex());
        }
    }

    // Two scenes built alike: children spread over three parents (one loses most of its many children, one a few,
    // one two of many, so that it looks for the first and may close up once for the second), a root object, one
    // already under the new parent, and one listed twice.
    private static (Scene scene, Transform target, Transform many, Transform few, List<Transform> moving) Spread()
    {
        var s = new Scene();
        var target = Make(s, "target", new(3, -1, 2), new(0, 30, 10), new(1, 2, 1));
        var many = Make(s, "many", new(-2, 4, 0), new(15, 0, 0), Vector3.One);
        var few = Make(s, "few", new(1, 1, 1), new(0, 0, 60), new(0.5f, 0.5f, 0.5f));
        var kids = new List<Transform>();
        for (int i = 0; i < 200; i++) kids.Add(Make(s, $"m{i}", new(i * 0.1f, 0, 1), new(0, i, 0), Vector3.One, many));
        for (int i = 0; i < 5; i++) kids.Add(Make(s, $"f{i}", new(0, i, 0), new(i, 0, 0), Vector3.One, few));
        var home = Make(s, "home", new(1, 0, 0), Vector3.Zero, Vector3.One, target);
        var loose = Make(s, "loose", new(7, 7, 7), new(5, 5, 5), Vector3.One);
        var edge = Make(s, "edge", new(0, -3, 0), new(0, 45, 0), Vector3.One);
        // The edge parent is not returned; the test finds it again by name among the root objects.
        var edgeKids = Enumerable.Range(0, 129).Select(i => Make(s, $"e{i}", new(0, 0, i * 0.1f), Vector3.Zero, Vector3.One, edge)).ToList();
        // The list mixes parents on purpose: kids[204] is f4, the last of the few, followed by a
        // root object, a child of the target and e40.
        var moving = new List<Transform> { kids[204], loose, home, edgeKids[40] };
        // Takes m0, m3 and so on to m198, 67 of the 200, so the gaps lie all through the list.
        for (int i = 0; i < 200; i += 3) moving.Add(kids[i]);
        moving.Add(kids[201]);
        // m3 is already in the list from the loop above, so this is the repeated entry.
        moving.Add(kids[3]);
        moving.Add(edgeKids[90]);
        return (s, target, many, few, moving);
    }

    [Fact]
    public void Moving_many_children_at_once_ends_as_moving_them_one_by_one()
    {
        // The two scenes share no objects, so entry i of one list matches entry i of the other
        // only because both are built in the same order.
        var (s1, target1, many1, few1, moving1) = Spread();
        var (s2, target2, many2, few2, moving2) = Spread();
        using var _1 = s1;
        using var _2 = s2;
        // The plain way sets the standard, including what happens to the repeated entry and to the
        // one already under the target.
        foreach (var t in moving1) t.SetParent(target1, worldPositionStays: true);
        Transform.SetParentAll(moving2, target2);

        // Names stand in for the objects, which differ between the scenes.
        static string[] Names(Transform t) => t.children.Select(c => c.name).ToArray();
        Assert.Equal(Names(target1), Names(target2));
        Assert.Equal(Names(many1), Names(many2));
        Assert.Equal(Names(few1), Names(few2));
        Assert.Equal(Names(s1.RootObjects.Single(o => o.name == "edge").transform), Names(s2.RootObjects.Single(o => o.name == "edge").transform));
        Assert.Equal(s1.RootObjects.Select(o => o.name), s2.RootObjects.Select(o => o.name));
        for (int i = 0; i < moving1.Count; i++)
        {
            // The same arithmetic, so the same numbers.
            Assert.Equal(moving1[i].localPosition, moving2[i].localPosition);
            // Equality is exact here, with no tolerance, so the bulk path must do its sums in the
            // same order as SetParent.
            Assert.Equal(moving1[i].localRotation, moving2[i].localRotation);
            Assert.Equal(moving1[i].localScale, moving2[i].localScale);
        }
        // Closing the gaps in one go must also renumber the children that stayed.
        foreach (var parent in new[] { target2, many2, few2 })
            for (int i = 0; i < parent.childCount; i++) Assert.Equal(i, parent.GetChild(i).GetSiblingIndex());
    }

    [Fact]
    public void Moving_children_at_once_under_one_of_them_is_refused_before_anything_moves()
    {
        var (s, _, many, _, moving) = Spread();
        using var _s = s;
        // The new parent sits under the last entry of the list. A check made entry by entry would
        // have moved all the others before it failed.
        var inner = s.CreateObject("inner", moving[^1]).transform;
        var before = many.children.Select(c => c.name).ToArray();
        Assert.Throws<InvalidOperationException>(() => Transform.SetParentAll(moving, inner));
        Assert.Equal(before, many.children.Select(c => c.name).ToArray());
    }
}
