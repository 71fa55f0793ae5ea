/*
 * Checks that joining equal cubes into larger boxes does not show from outside: mass, inertia, ray
 * and sphere queries, triggers and resting contact must match a body with one shape per cube. Pair
 * builds both Slabs at the same pose, and the separate one supplies the expected answers. Query
 * data is given in the slab's own frame, where a full cube (x, y, z) reaches half a unit either
 * side of that point, and is taken to the world before use. The Slab constructor ends with
 * SyncTransforms, so a test can query at once without running a step.
 */
using System.Numerics;
using static Rivetor.Engine.Tests.Physics.PhysicsFixture;

namespace Rivetor.Engine.Tests.Physics;

/// <summary>
/// A body made of many equal cubes carries them as a few joined boxes. Each test builds the same body twice, once
/// joined and once with a shape per cube, and asks both the same: what one answers the other must too.
/// </summary>
public class MergedBoxTests
{
    // Blocks stand on their attach faces, turned by quarter turns, as a creation's are.
    private static readonly Quaternion[] Turns =
    [
        Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2),
        Quaternion.Identity,
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI),
        Quaternion.CreateFromYawPitchRoll(MathF.PI / 2, 0, MathF.PI / 2),
    ];

    /// <summary>A 4 × 3 × 2 block of cubes with one cube on top and one half-size cube beside it, as a body.</summary>
    private sealed class Slab : IDisposable
    {
        /// <summary>
        /// Each slab has its own scene, so the two of a pair can stand in the same place without
        /// touching and each keeps its own mergeBoxes setting.
        /// </summary>
        public readonly Scene Scene = NewScene();
        public readonly Rigidbody Body;
        public readonly Dictionary<(int, int, int), GameObject> Cubes = new();

        public Slab(bool joined, Vector3 at, Quaternion? turn = null)
        {
            // Set before a collider or body exists, so that no shape is made under the other
            // setting.
            Scene.Physics.mergeBoxes = joined;
            var root = Scene.CreateObject("slab");
            root.transform.position = at;
            root.transform.rotation = turn ?? Quaternion.Identity;
            int n = 0;
            void Cube(int x, int y, int z, float size = 1)
            {
                var cube = Scene.CreateObject($"cube {x} {y} {z}", root.transform);
                cube.transform.localPosition = new Vector3(x, y, z);
                // The four turns are dealt out in rotation, so neighbours along X differ in
                // orientation though they fill their cells alike. The joining has to see past
                // that.
                cube.transform.localRotation = Turns[n++ % Turns.Length];
                cube.AddComponent<BoxCollider>().size = new Vector3(size);
                Cubes[(x, y, z)] = cube;
            }
            for (int y = 0; y < 2; y++)
                for (int z = 0; z < 3; z++)
                    for (int x = 0; x < 4; x++)
                        Cube(x, y, z);
            // The block has 2 × 3 × 4 = 24 cubes and these two make 26. The small one spans 4.75
            // to 5.25 on X, clear of the block's end at 3.5, so it cannot be part of the same box.
            Cube(1, 2, 1);
            Cube(5, 0, 0, 0.5f);
            Body = root.AddComponent<Rigidbody>();
            Body.mass = 26;
            Body.useGravity = false;
            Scene.Physics.SyncTransforms();
        }

        public int Shapes => Body.Body!.Shapes.Count;

        public void Dispose() => Scene.Dispose();
    }

    private static (Slab joined, Slab separate) Pair(Vector3? at = null, Quaternion? turn = null)
    {
        // The default place is off the origin, so a query that took slab coordinates for world
        // ones would give itself away.
        var p = at ?? new Vector3(2, 3, -1);
        return (new Slab(true, p, turn), new Slab(false, p, turn));
    }

    [Fact]
    public void The_joined_body_has_fewer_shapes_and_the_same_mass_centre_and_inertia()
    {
        var (joined, separate) = Pair(turn: Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, -0.1f));
        // These two names are real variables, not discards: they dispose of the slabs and their
        // scenes at the end of the test, and so the second needs a name of its own.
        using var _ = joined;
        using var __ = separate;
        Assert.Equal(26, separate.Shapes);
        // One box for the block, one for the top cube and one for the small cube would make three.
        // The range leaves the exact split open.
        Assert.InRange(joined.Shapes, 2, 4);
        Assert.True(Vector3.Distance(joined.Body.worldCenterOfMass, separate.Body.worldCenterOfMass) < 1e-4f);
        // The pair is turned about all three axes, so the entries off the diagonal matter too and
        // a wrongly rotated tensor would show.
        var a = joined.Body.Body!.Data.InverseInertiaWorld;
        var b = separate.Body.Body!.Data.InverseInertiaWorld;
        float[] ea = [a.M11, a.M12, a.M13, a.M21, a.M22, a.M23, a.M31, a.M32, a.M33];
        float[] eb = [b.M11, b.M12, b.M13, b.M21, b.M22, b.M23, b.M31, b.M32, b.M33];
        // The tolerance is relative, with a small fixed part for entries near zero, where a
        // relative one alone would allow almost nothing.
        for (int i = 0; i < 9; i++) Assert.True(MathF.Abs(ea[i] - eb[i]) <= 1e-4f * MathF.Abs(eb[i]) + 1e-7f, $"inertia entry {i}: {ea[i]} against {eb[i]}");
    }

    public static TheoryData<Vector3, Vector3> Rays => new()
    {
        // From outside onto each face of the block, onto the cube on top and the small cube beside it.
        { new Vector3(-5, 0.2f, 0.3f), Vector3.UnitX },
        { new Vector3(10, 0.7f, 1.8f), -Vector3.UnitX },
        { new Vector3(2.2f, 10, 0.1f), -Vector3.UnitY },
        { new Vector3(1.1f, 10, 1.2f), -Vector3.UnitY },
        { new Vector3(0.4f, -10, 2.3f), Vector3.UnitY },
        { new Vector3(3.3f, 1, -10), Vector3.UnitZ },
        { new Vector3(5.1f, 0.1f, 10), -Vector3.UnitZ },
        // Slanted, across several cells.
        { new Vector3(-3, 4, -2), Vector3.Normalize(new Vector3(1, -0.8f, 0.6f)) },
        // From inside one cube: it is passed over, the next is met at the wall between them.
        { new Vector3(0.1f, 0.2f, 0.1f), Vector3.UnitX },
        { new Vector3(2.2f, 1.1f, 1.9f), Vector3.Normalize(new Vector3(-1, -1, -0.5f)) },
        // Past the block.
        { new Vector3(-5, 6, 0), Vector3.UnitX },
    };

    /// <summary>The pair turned a little about Y, with a ray given in the slab's own frame taken to the world.</summary>
    private static (Slab joined, Slab separate, Vector3 origin, Vector3 direction) TurnedPair(Vector3 origin, Vector3 direction)
    {
        var (joined, separate) = Pair(turn: Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.25f));
        var root = separate.Body.transform;
        return (joined, separate, root.TransformPoint(origin), root.TransformDirection(direction));
    }

    [Theory]
    [MemberData(nameof(Rays))]
    public void Rays_name_the_same_cube_at_the_same_point_and_face(Vector3 origin, Vector3 direction)
    {
        var (joined, separate, o, d) = TurnedPair(origin, direction);
        using var _ = joined;
        using var __ = separate;

        // From (-5, 0.2, 0.3) along X both must name cube 0 0 0, met at -0.5 after 4.5. From (0.1,
        // 0.2, 0.1), inside that cube, both must name cube 1 0 0, met at 0.5 after 0.4.
        bool hitJ = joined.Scene.Physics.Raycast(o, d, out var j);
        bool hitS = separate.Scene.Physics.Raycast(o, d, out var s);
        Assert.Equal(hitS, hitJ);
        if (hitS)
        {
            Assert.Equal(s.collider.name, j.collider.name);
            Assert.Equal(s.distance, j.distance, 3);
            Assert.True(Vector3.Distance(s.normal, j.normal) < 1e-3f, $"normal {j.normal} against {s.normal}");
        }

        var allJ = joined.Scene.Physics.RaycastAll(o, d);
        var allS = separate.Scene.Physics.RaycastAll(o, d);
        // The names are compared as sequences, so the order of the hits counts too, and the equal
        // lengths make the loop's index valid for both arrays.
        Assert.Equal(allS.Select(h => h.collider.name), allJ.Select(h => h.collider.name));
        for (int i = 0; i < allS.Length; i++) Assert.Equal(allS[i].distance, allJ[i].distance, 3);
    }

    /// <summary>
    /// The sphere at (1.5, 0.5, 1) with radius 0.2 sits on an edge shared by four cubes. The one at
    /// (-0.9, -0.9, -0.9) with radius 0.5 reaches the corner cube with its bounding box only, as
    /// the corner is 0.69 away, so it must find nothing.
    /// </summary>
    public static TheoryData<Vector3, float> Spheres => new()
    {
        { new Vector3(1.5f, 0.5f, 1), 0.2f },
        { new Vector3(1.5f, 0.5f, 1), 1.3f },
        { new Vector3(-0.9f, -0.9f, -0.9f), 0.5f },
        { new Vector3(3.5f, 2.5f, 2.5f), 0.6f },
        { new Vector3(5, 0, 0), 0.3f },
        { new Vector3(1, 2.9f, 1), 0.5f },
        { new Vector3(9, 9, 9), 2f },
    };

    [Theory]
    [MemberData(nameof(Spheres))]
    public void Sphere_overlaps_find_the_same_cubes(Vector3 center, float radius)
    {
        var (joined, separate) = Pair();
        using var _ = joined;
        using var __ = separate;
        var c = separate.Body.transform.TransformPoint(center);
        Assert.Equal(separate.Scene.Physics.OverlapSphere(c, radius).Select(x => x.name), joined.Scene.Physics.OverlapSphere(c, radius).Select(x => x.name));
    }

    [Fact]
    public void A_sphere_cast_meets_the_same_cube()
    {
        var (joined, separate) = Pair();
        using var _ = joined;
        using var __ = separate;
        foreach (var (origin, dir) in new[] { (new Vector3(-3, 2.5f, 0.8f), Vector3.UnitX), (new Vector3(2.7f, 8, 2.2f), -Vector3.UnitY), (new Vector3(5.1f, 0, 6), -Vector3.UnitZ) })
        {
            // This pair is not turned, so only the origin has to be taken to the world; the
            // direction stands as it is.
            var o = separate.Body.transform.TransformPoint(origin);
            Assert.True(separate.Scene.Physics.SphereCast(o, 0.2f, dir, out var s));
            Assert.True(joined.Scene.Physics.SphereCast(o, 0.2f, dir, out var j));
            Assert.Equal(s.collider.name, j.collider.name);
            Assert.Equal(s.distance, j.distance, 2);
        }
    }

    // In the slab's own frame: from the middle of a cube, from near a face between two, from just outside the
    // block with the sphere reaching into it, and across the whole block.
    public static TheoryData<Vector3, Vector3, float, float> CastsFromInside => new()
    {
        { new Vector3(1, 0, 1), Vector3.UnitX, 0.2f, float.PositiveInfinity },
        { new Vector3(1.4f, 1, 2), Vector3.UnitX, 0.2f, float.PositiveInfinity },
        { new Vector3(2, 0.3f, 0), Vector3.Normalize(new Vector3(-1, 0.2f, 0.7f)), 0.3f, 10 },
        { new Vector3(-0.6f, 0.5f, 1), Vector3.UnitX, 0.2f, 10 },
        { new Vector3(0, 0, 0), Vector3.Normalize(new Vector3(1, 1, 1)), 0.1f, 10 },
        { new Vector3(3, 1, 2), -Vector3.UnitZ, 0.45f, 10 },
        { new Vector3(1, 0, 1), Vector3.UnitX, 0.2f, 0.2f },
    };

    [Theory]
    [MemberData(nameof(CastsFromInside))]
    public void A_sphere_cast_that_starts_inside_the_block_meets_the_cube_further_along_that_it_does_not_start_in(Vector3 origin, Vector3 direction, float radius, float reach)
    {
        var (joined, separate, o, d) = TurnedPair(origin, direction);
        using var _ = joined;
        using var __ = separate;
        // Cubes touched at the start are passed over. From (1, 0, 1) with radius 0.2 the sphere
        // starts in cube 1 0 1 and meets cube 2 0 1 at 1.5, after 0.3; with a reach of 0.2 the
        // same cast finds nothing. From (1.4, 1, 2) it starts in two cubes, so it meets the next
        // one, cube 3 1 2, after 0.9.
        bool hitS = separate.Scene.Physics.SphereCast(o, radius, d, out var s, reach);
        bool hitJ = joined.Scene.Physics.SphereCast(o, radius, d, out var j, reach);
        Assert.Equal(hitS, hitJ);
        if (!hitS) return;
        Assert.Equal(s.collider.name, j.collider.name);
        Assert.Equal(s.distance, j.distance, 3);
        Assert.True(Vector3.Distance(s.point, j.point) < 1e-2f, $"point {j.point} against {s.point}");
        Assert.True(Vector3.Distance(s.normal, j.normal) < 0.03f, $"normal {j.normal} against {s.normal}");
    }

    [Fact]
    public void A_trigger_reports_each_cube_it_touches_and_each_cube_it_leaves()
    {
        var (joined, separate) = Pair(at: Vector3.Zero);
        using var _ = joined;
        using var __ = separate;
        // Hides the fixture's Run inside this test, so the scenes are advanced with Steps here.
        List<string> Run(Slab slab)
        {
            var zone = StaticBox(slab.Scene, "zone", new Vector3(0.5f, 0.2f, 1), new Vector3(1.6f, 0.9f, 1.2f));
            zone.GetComponent<BoxCollider>()!.isTrigger = true;
            var rec = zone.AddComponent<TriggerTests.Recorder>();
            // A kinematic slab stays where its transform puts it, and the jump to X = 20 below
            // takes the remaining cubes out of the zone at one stroke.
            slab.Body.isKinematic = true;
            Steps(slab.Scene, 2);
            // A cube inside leaves the world: its exit comes at the next step, the others stay.
            slab.Cubes[(1, 0, 1)].SetActive(false);
            Steps(slab.Scene, 1);
            slab.Body.transform.position = new Vector3(20, 0, 0);
            Steps(slab.Scene, 1);
            return rec.events;
        }
        var expected = Run(separate);
        // Without these two checks, a zone that touched nothing would pass, since two empty lists
        // are equal as well.
        Assert.Contains("enter cube 1 0 1", expected);
        Assert.Contains("exit cube 1 0 1", expected);
        // Both lists are sorted, so the same events must occur equally often but may come in a
        // different order.
        Assert.Equal(expected.Order(), Run(joined).Order());
    }

    [Fact]
    public void Taking_a_cube_out_splits_the_joined_box_around_the_hole()
    {
        var (joined, separate) = Pair();
        using var _ = joined;
        using var __ = separate;
        int before = joined.Shapes;
        foreach (var slab in new[] { joined, separate })
        {
            slab.Scene.Destroy(slab.Cubes[(1, 0, 1)]);
            slab.Scene.Frame(1 / 60.0);
            slab.Scene.Physics.SyncTransforms();
        }
        Assert.True(joined.Shapes > before);
        Assert.True(Vector3.Distance(joined.Body.worldCenterOfMass, separate.Body.worldCenterOfMass) < 1e-4f);
        // A ray down the hole meets the cube below... there is none: it goes through; one along the row meets the
        // cube beyond the hole at its face.
        var root = separate.Body.transform;
        // The first ray meets the top cube, which still stands over the hole, at height 2.5. The
        // second starts in the hole itself and meets cube 2 0 1 at 1.5, after 0.3. The third comes
        // from outside and meets cube 0 0 1 at -0.5, after 2.5.
        foreach (var (origin, dir) in new[] { (new Vector3(1, 5, 1), -Vector3.UnitY), (new Vector3(1.2f, 0.1f, 1.3f), Vector3.UnitX), (new Vector3(-3, 0.2f, 1.1f), Vector3.UnitX) })
        {
            var o = root.TransformPoint(origin);
            var d = root.TransformDirection(dir);
            bool hs = separate.Scene.Physics.Raycast(o, d, out var s);
            Assert.Equal(hs, joined.Scene.Physics.Raycast(o, d, out var j));
            if (hs)
            {
                Assert.Equal(s.collider.name, j.collider.name);
                Assert.Equal(s.distance, j.distance, 3);
            }
        }
    }

    [Fact]
    public void A_cube_moved_to_another_layer_leaves_the_joined_box()
    {
        using var slab = new Slab(true, Vector3.Zero);
        var root = slab.Body.transform;
        var o = root.TransformPoint(new Vector3(-5, 0.1f, 0.1f));
        Assert.True(slab.Scene.Physics.Raycast(o, Vector3.UnitX, out var first));
        Assert.Equal("cube 0 0 0", first.collider.name);
        slab.Cubes[(0, 0, 0)].layer = LayerNames.IgnoreRaycast;
        // No step or sync comes between the layer change and this ray, so the cast itself must
        // already see the cube as apart from the joined box. The ray then goes on to the face at
        // 0.5.
        Assert.True(slab.Scene.Physics.Raycast(o, Vector3.UnitX, out var next));
        Assert.Equal("cube 1 0 0", next.collider.name);
    }

    [Fact]
    public void A_joined_body_falls_onto_the_ground_and_rests_on_its_lowest_face_as_the_separate_one_does()
    {
        var (joined, separate) = Pair(at: new Vector3(0, 3, 0));
        using var _ = joined;
        using var __ = separate;
        foreach (var slab in new[] { joined, separate })
        {
            Ground(slab.Scene, top: 0);
            // The constructor switched gravity off. The lowest face starts at 2.5 and lands after
            // about 0.7 s, which leaves over two seconds to settle.
            slab.Body.useGravity = true;
            Run(slab.Scene, 3);
        }
        // The cubes' centres stand half a cube above the ground.
        Assert.Equal(separate.Cubes[(0, 0, 0)].transform.position.Y, joined.Cubes[(0, 0, 0)].transform.position.Y, 2);
        Assert.InRange(joined.Cubes[(0, 0, 0)].transform.position.Y, 0.45f, 0.55f);
        // The dot product is the cosine of half the angle between the two, so 0.9999 allows a tilt
        // of about 1.6 degrees.
        Assert.True(Quaternion.Dot(joined.Body.transform.rotation, Quaternion.Identity) > 0.9999f);
    }
}
