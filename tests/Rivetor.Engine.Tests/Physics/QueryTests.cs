/*
 * Checks ray casts, sphere casts and overlap spheres in small scenes whose answers can be worked
 * out by hand: which collider, in what order, at what distance, point and normal. The layer,
 * length and trigger tests share Row, a line of three unit boxes; the others build their own
 * scene. One test compares random casts with and without a length. The last tests cover when
 * queries notice changed transforms or meshes and where each collider kind has its surface, using
 * the cube from CubeVertices and CubeTriangles for meshes. Every test disposes its scene, so
 * nothing carries over.
 */
using System.Numerics;
using static Rivetor.Engine.Tests.Physics.PhysicsFixture;

namespace Rivetor.Engine.Tests.Physics;

public class QueryTests
{
    /// <summary>
    /// Layer numbers, not masks: a query needs them shifted, as in 1 &lt;&lt; Blocks.
    /// </summary>
    private const int Blocks = 8;
    private const int Markers = 9;

    // Three boxes in a row along +Z on layers 8, 9 and Ignore Raycast.
    private static (Scene scene, GameObject near, GameObject mid, GameObject far) Row()
    {
        // The boxes are unit cubes, so seen from the origin their front faces lie at 4.5, 9.5 and
        // 14.5, the distances the tests expect. The caller owns the scene and has to dispose it.
        var scene = NewScene();
        var near = StaticBox(scene, "near", new Vector3(0, 0, 5), layer: Blocks);
        var mid = StaticBox(scene, "mid", new Vector3(0, 0, 10), layer: Markers);
        var far = StaticBox(scene, "far", new Vector3(0, 0, 15), layer: LayerNames.IgnoreRaycast);
        return (scene, near, mid, far);
    }

    /// <summary>
    /// The second and third rows show that a box outside the mask does not block the ray on its way
    /// to one inside it. The last row clears only the near box's bit from the full mask, which
    /// leaves mid as the nearest.
    /// </summary>
    [Theory]
    [InlineData(PhysicsWorld.DefaultRaycastLayers, "near", 4.5f)]
    [InlineData(1 << Markers, "mid", 9.5f)]
    [InlineData(1 << LayerNames.IgnoreRaycast, "far", 14.5f)]
    [InlineData(PhysicsWorld.AllLayers & ~(1 << Blocks), "mid", 9.5f)]
    public void A_ray_hits_the_nearest_collider_on_its_layers(int mask, string expected, float distance)
    {
        var (scene, _, _, _) = Row();
        // A using declaration cannot deconstruct a tuple, so a second local holds the scene and
        // disposes it when the test ends.
        using var _s = scene;
        Assert.True(scene.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100, mask));
        Assert.Equal(expected, hit.collider.name);
        Assert.Equal(distance, hit.distance, 4);
        Assert.Equal(new Vector3(0, 0, distance), hit.point);
        // The normal faces back along the ray, out of the box's front face.
        Assert.True(Vector3.Distance(-Vector3.UnitZ, hit.normal) < 1e-4f, hit.normal.ToString());
        // Row adds no Rigidbody, so there is no body to report.
        Assert.Null(hit.rigidbody);
    }

    [Fact]
    public void A_ray_stops_at_its_length_and_misses_layers_outside_its_mask()
    {
        var (scene, _, _, _) = Row();
        using var _s = scene;
        // The near face is at 4.5: a length of 4.4 falls 0.1 short, and 4.6 goes 0.1 past it.
        Assert.False(scene.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 4.4f));
        Assert.True(scene.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 4.6f));
        // No box is on layer 20, and none lies along +X, where the length is left at its default.
        Assert.False(scene.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 100, 1 << 20));
        Assert.False(scene.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _));
    }

    [Fact]
    public void A_ray_from_inside_a_collider_does_not_report_that_collider()
    {
        var (scene, _, _, _) = Row();
        using var _s = scene;
        // The ray starts at the centre of near and leaves through its back face at z = 5.5. That
        // exit must not count as a hit, so the first one is mid, at z = 9.5.
        Assert.True(scene.Physics.Raycast(new Vector3(0, 0, 5), Vector3.UnitZ, out var hit));
        Assert.Equal("mid", hit.collider.name);
    }

    [Fact]
    public void RaycastAll_reports_every_collider_on_the_ray_nearest_first()
    {
        var (scene, _, _, _) = Row();
        using var _s = scene;
        // Starting one unit behind the origin adds 1 to each face distance, giving 5.5, 10.5 and
        // 15.5.
        var hits = scene.Physics.RaycastAll(new Vector3(0, 0, -1), Vector3.UnitZ, 100, PhysicsWorld.AllLayers);
        Assert.Equal(new[] { "near", "mid", "far" }, hits.Select(h => h.collider.name));
        Assert.Equal(new[] { 5.5f, 10.5f, 15.5f }, hits.Select(h => MathF.Round(h.distance, 3)));
        Assert.Equal(new[] { "near" }, scene.Physics.RaycastAll(new Vector3(0, 0, -1), Vector3.UnitZ, 100, 1 << Blocks).Select(h => h.collider.name));
        // A length of 12 passes mid at 10.5 and ends before far at 15.5, so two hits remain.
        Assert.Equal(2, scene.Physics.RaycastAll(new Vector3(0, 0, -1), Vector3.UnitZ, 12, PhysicsWorld.AllLayers).Length);
    }

    /// <summary>
    /// UseGlobal follows queriesHitTriggers. Ignore and Collide override it, which their rows show
    /// by setting the world's flag the opposite way. When near is skipped as a trigger, mid is the
    /// next answer.
    /// </summary>
    [Theory]
    [InlineData(QueryTriggerInteraction.UseGlobal, true, "near")]
    [InlineData(QueryTriggerInteraction.UseGlobal, false, "mid")]
    [InlineData(QueryTriggerInteraction.Ignore, true, "mid")]
    [InlineData(QueryTriggerInteraction.Collide, false, "near")]
    public void Trigger_colliders_are_hit_unless_the_query_or_the_world_says_otherwise(QueryTriggerInteraction mode, bool hitTriggers, string expected)
    {
        var (scene, near, _, _) = Row();
        using var _s = scene;
        near.GetComponent<BoxCollider>()!.isTrigger = true;
        scene.Physics.queriesHitTriggers = hitTriggers;
        Assert.True(scene.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100, PhysicsWorld.AllLayers, mode));
        Assert.Equal(expected, hit.collider.name);
        Assert.True(scene.Physics.SphereCast(Vector3.Zero, 0.2f, Vector3.UnitZ, out hit, 100, PhysicsWorld.AllLayers, mode));
        Assert.Equal(expected, hit.collider.name);
        // Only near surrounds z = 5, so the overlap finds one collider when triggers count and
        // none when they do not; mid is out of reach here.
        var overlaps = scene.Physics.OverlapSphere(new Vector3(0, 0, 5), 0.1f, PhysicsWorld.AllLayers, mode);
        Assert.Equal(expected == "near" ? 1 : 0, overlaps.Length);
    }

    [Theory]
    [InlineData(PhysicsWorld.DefaultRaycastLayers, "near")]
    [InlineData(1 << Markers, "mid")]
    [InlineData(1 << LayerNames.IgnoreRaycast, "far")]
    public void A_sphere_cast_hits_the_nearest_collider_on_its_layers(int mask, string expected)
    {
        var (scene, _, _, _) = Row();
        using var _s = scene;
        // Off the ray's line by 0.6: a ray misses, a sphere of radius 0.3 grazes each box's edge.
        var origin = new Vector3(0.6f, 0, 0);
        Assert.False(scene.Physics.Raycast(origin, Vector3.UnitZ, out _, 100, mask));
        Assert.True(scene.Physics.SphereCast(origin, 0.3f, Vector3.UnitZ, out var hit, 100, mask));
        Assert.Equal(expected, hit.collider.name);
        // The sphere meets the box's edge at (0.5, 0, face), 0.1 beside its line: its centre is then sqrt(0.3² − 0.1²) short of the face.
        float faceZ = hit.collider.transform.position.Z - 0.5f;
        // 0.08 is 0.3² − 0.1², with a root of about 0.283. For the near box, whose face is at 4.5,
        // the centre travels about 4.217.
        float travel = faceZ - MathF.Sqrt(0.08f);
        Assert.Equal(travel, hit.distance, 3);
        Assert.True(Vector3.Distance(new Vector3(0.5f, 0, faceZ), hit.point) < 1e-3f, hit.point.ToString());
        // The normal points from the contact on the edge to the sphere's centre, 0.1 to the side
        // and about 0.283 back, scaled to length one.
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(0.1f, 0, -MathF.Sqrt(0.08f))), hit.normal) < 0.03f, hit.normal.ToString());
        // Ending the cast 0.01 before contact leaves the sphere clear of the edge, so the same
        // cast must miss.
        Assert.False(scene.Physics.SphereCast(origin, 0.3f, Vector3.UnitZ, out _, travel - 0.01f, mask));
    }

    [Fact]
    public void A_sphere_cast_without_a_length_reports_what_one_as_long_as_the_world_reports()
    {
        using var scene = NewScene();
        var capsule = scene.CreateObject("capsule").At(new Vector3(0, 0, 5)).AddComponent<CapsuleCollider>();
        capsule.radius = 0.1f;
        capsule.height = 0.5f;
        scene.CreateObject("ball").At(new Vector3(3, 0, 5)).AddComponent<SphereCollider>().radius = 0.15f;
        scene.CreateObject("box").At(new Vector3(-3, 0, 5)).AddComponent<BoxCollider>().size = new Vector3(0.3f);
        // Casts that pass the small shapes close by: an endless one must not take a near miss for a hit far on.
        var rng = new Random(5);
        int hits = 0;
        for (int i = 0; i < 2000; i++)
        {
            var from = new Vector3(rng.NextSingle() * 10 - 5, rng.NextSingle() * 2 - 1, rng.NextSingle() * 4);
            // Z is drawn from 0 to 1 and X and Y from -0.5 to 0.5, so no cast heads backwards.
            // Starting at z below 4, they run towards the shapes at z = 5.
            var dir = Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle()));
            float radius = 0.05f + rng.NextSingle() * 0.3f;
            // The length is left at its default here. The 1000 in the next call reaches far beyond
            // everything in the scene, so the two casts must agree.
            bool endless = scene.Physics.SphereCast(from, radius, dir, out var e);
            bool bounded = scene.Physics.SphereCast(from, radius, dir, out var b, 1000);
            Assert.True(endless == bounded, $"cast {i}: endless {endless} at {e.distance}, bounded {bounded}");
            // After a miss there is no collider whose name could be compared.
            if (!bounded) continue;
            hits++;
            Assert.Equal(b.collider.name, e.collider.name);
            Assert.Equal(b.distance, e.distance, 4);
        }
        // Keeps the comparison from passing on one kind of result alone: of 2000 casts at least 20
        // must hit and at least 20 must miss.
        Assert.InRange(hits, 20, 1980);
    }

    [Fact]
    public void An_overlap_sphere_of_radius_a_tenth_at_a_face_centre_finds_the_touching_block_and_nothing_farther()
    {
        using var scene = NewScene();
        var a = StaticBox(scene, "a", Vector3.Zero);
        var b = StaticBox(scene, "b", new Vector3(1, 0, 0));
        // This box starts at x = 1.65 and the next one at y = 0.65, both well outside a radius of
        // 0.1.
        StaticBox(scene, "beyond", new Vector3(2.15f, 0, 0));
        StaticBox(scene, "beside", new Vector3(1, 1.15f, 0));
        StaticBox(scene, "diagonal", new Vector3(0.5f + 0.5f + 0.08f, 0.5f + 0.5f + 0.08f, 0)); // corner 0.11 away from the face centre
        // The centre lies on the face that a and b share at x = 0.5, so the sphere reaches into
        // both.
        var found = scene.Physics.OverlapSphere(new Vector3(0.5f, 0, 0), 0.1f);
        Assert.Equal(new[] { "a", "b" }, found.Select(c => c.name));
        Assert.Same(a.GetComponent<Collider>(), found[0]);
        Assert.Same(b.GetComponent<Collider>(), found[1]);

        // Into a list kept by the caller: what was in it goes, the same colliders come in the same order.
        var list = new List<Collider> { scene.CreateObject("stale").At(new Vector3(0, 40, 0)).AddComponent<BoxCollider>() };
        scene.Physics.OverlapSphere(new Vector3(0.5f, 0, 0), 0.1f, list);
        Assert.Equal(found, list);
        // A query that finds nothing must still empty the caller's list, or the earlier results
        // would look current.
        scene.Physics.OverlapSphere(new Vector3(50, 0, 0), 0.1f, list);
        Assert.Empty(list);
    }

    [Fact]
    public void Queries_see_a_collider_created_and_placed_in_the_same_frame_and_follow_moves()
    {
        using var scene = NewScene();
        var root = scene.CreateObject("creation");
        root.transform.position = new Vector3(0, 0, 20);
        var block = StaticBox(scene, "block", Vector3.Zero);
        // Passing false keeps the local values, so the block goes from the world origin to the
        // root at z = 20. The local offset of 1 then puts it at 21.
        block.transform.SetParent(root.transform, false);
        block.transform.localPosition = new Vector3(0, 0, 1);
        // No frame, step or SyncTransforms call comes between placing the block and asking, so the
        // query itself has to bring the change in.
        Assert.Single(scene.Physics.OverlapSphere(new Vector3(0, 0, 21), 0.1f));
        // Only the parent moves. The block's own local position is untouched, yet it has to be
        // gone from 21 and found at 31.
        root.transform.position = new Vector3(0, 0, 30);
        Assert.Empty(scene.Physics.OverlapSphere(new Vector3(0, 0, 21), 0.1f));
        Assert.Single(scene.Physics.OverlapSphere(new Vector3(0, 0, 31), 0.1f));
        // A length of 3 reaches 1.5 either side of z = 31, so the block ends at 32.5 and contains
        // 32.4. Unscaled it would end at 31.5 and the query would miss.
        block.transform.localScale = new Vector3(1, 1, 3);
        Assert.Single(scene.Physics.OverlapSphere(new Vector3(0, 0, 32.4f), 0.05f));
    }

    [Fact]
    public void Without_auto_sync_queries_see_changes_only_after_SyncTransforms()
    {
        using var scene = NewScene();
        scene.Physics.autoSyncTransforms = false;
        var block = StaticBox(scene, "block", Vector3.Zero);
        // The block exists at the origin, but queries do not know it until the first sync.
        Assert.Empty(scene.Physics.OverlapSphere(Vector3.Zero, 0.1f));
        scene.Physics.SyncTransforms();
        Assert.Single(scene.Physics.OverlapSphere(Vector3.Zero, 0.1f));
        block.transform.position = new Vector3(5, 0, 0);
        // The transform already says x = 5, while queries still answer from the last synced place.
        Assert.Single(scene.Physics.OverlapSphere(Vector3.Zero, 0.1f));
        // A physics step brings the pending move in too, without a SyncTransforms call.
        Steps(scene, 1);
        Assert.Empty(scene.Physics.OverlapSphere(Vector3.Zero, 0.1f));
    }

    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("capsuleX")]
    [InlineData("capsuleY")]
    [InlineData("capsuleZ")]
    [InlineData("cylinderX")]
    [InlineData("cylinderY")]
    [InlineData("cylinderZ")]
    [InlineData("hull")]
    [InlineData("triangles")]
    public void Every_collider_kind_is_hit_where_its_shape_is(string kind)
    {
        using var scene = NewScene();
        var go = scene.CreateObject(kind);
        go.transform.position = new Vector3(0, 0, 10);
        // The scale doubles every local size below, so each value of half is twice the collider's
        // local half-extent along X.
        go.transform.localScale = new Vector3(2, 2, 2);
        float half; // half-extent along X, in world units
        switch (kind)
        {
            case "box": go.AddComponent<BoxCollider>().size = new Vector3(1, 0.5f, 0.5f); half = 1f; break;
            case "sphere": go.AddComponent<SphereCollider>().radius = 0.5f; half = 1f; break;
            // The height includes the round ends: 2 along X is 1 to each side, and 2 after
            // scaling. Across the axis, as in the Y and Z cases, only the radius counts: 0.25
            // becomes 0.5.
            case "capsuleX": { var c = go.AddComponent<CapsuleCollider>(); c.direction = 0; c.radius = 0.25f; c.height = 2; half = 2f; break; }
            case "capsuleY": { var c = go.AddComponent<CapsuleCollider>(); c.direction = 1; c.radius = 0.25f; c.height = 2; half = 0.5f; break; }
            case "capsuleZ": { var c = go.AddComponent<CapsuleCollider>(); c.direction = 2; c.radius = 0.25f; c.height = 2; half = 0.5f; break; }
            // Cylinders use the same numbers as the capsules, so their extents along X match for
            // each direction.
            case "cylinderX": { var c = go.AddComponent<CylinderCollider>(); c.direction = 0; c.radius = 0.25f; c.height = 2; half = 2f; break; }
            case "cylinderY": { var c = go.AddComponent<CylinderCollider>(); c.direction = 1; c.radius = 0.25f; c.height = 2; half = 0.5f; break; }
            case "cylinderZ": { var c = go.AddComponent<CylinderCollider>(); c.direction = 2; c.radius = 0.25f; c.height = 2; half = 0.5f; break; }
            default:
            {
                var m = go.AddComponent<MeshCollider>();
                // Both mesh kinds take the same cube, 0.5 to each side and 1 after scaling; only
                // the convex flag differs.
                m.convex = kind == "hull";
                m.SetMesh(CubeVertices(0.5f), CubeTriangles());
                half = 1f;
                break;
            }
        }
        // Off the cube's face diagonals, where a ray could slip between two triangles.
        var off = kind is "hull" or "triangles" ? new Vector3(0, 0.1f, 0.2f) : Vector3.Zero;
        Assert.True(scene.Physics.Raycast(new Vector3(-10, 0, 10) + off, Vector3.UnitX, out var hit));
        // The ray starts at x = -10 and the surface is at -half, so the box is met at 9 and the
        // capsule along X at 8.
        Assert.Equal(10 - half, hit.distance, 2);
        Assert.True(Vector3.Distance(-Vector3.UnitX, hit.normal) < 1e-3f, hit.normal.ToString());
        var col = go.GetComponent<Collider>()!;
        col.GetBounds(out var min, out var max);
        Assert.Equal(-half, min.X, 3);
        Assert.Equal(half, max.X, 3);
        // The ray tested the -X side; these test +X. A centre 0.05 inside the surface touches the
        // shape, and one 0.15 outside stops 0.05 short with its radius of 0.1.
        Assert.Single(scene.Physics.OverlapSphere(new Vector3(half - 0.05f, 0, 10), 0.1f));
        Assert.Empty(scene.Physics.OverlapSphere(new Vector3(half + 0.15f, 0, 10), 0.1f));
    }

    [Fact]
    public void A_mesh_collider_follows_its_shared_mesh_and_reports_world_bounds()
    {
        using var scene = NewScene();
        var go = scene.CreateObject("rock");
        go.transform.position = new Vector3(0, 0, 10);
        go.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        var mesh = new Mesh { vertices = CubeVertices(0.5f), triangles = CubeTriangles() };
        mesh.MarkChanged();
        var col = go.AddComponent<MeshCollider>();
        col.sharedMesh = mesh;
        var b = col.bounds;
        float half = MathF.Sqrt(0.5f); // a unit cube turned by 45°
        Assert.Equal(new Vector3(0, 0, 10), b.center, new Near(1e-4f));
        // The turn is about Y, so the height keeps its half-extent of 0.5 while X and Z grow to
        // about 0.707.
        Assert.Equal(new Vector3(half, 0.5f, half), b.extents, new Near(1e-4f));
        // Beside the front edge by 0.1: the diamond's face there is 0.1 behind the edge.
        Assert.True(scene.Physics.Raycast(new Ray(new Vector3(0.1f, 0.1f, 0), Vector3.UnitZ), out var hit));
        // About 9.393: the front edge is at 10 − 0.707, plus 0.1 for the face falling away at 45°.
        Assert.Equal(10 - half + 0.1f, hit.distance, 3);

        // The mesh object stays the same and is not assigned to the collider again; after
        // MarkChanged both the ray and the bounds must use the cube three times as large. The edge
        // moves to 10 − 2.121, so the hit comes at about 7.979.
        mesh.vertices = CubeVertices(1.5f);
        mesh.MarkChanged();
        Assert.True(scene.Physics.Raycast(new Ray(new Vector3(0.1f, 0.1f, 0), Vector3.UnitZ), out hit));
        Assert.Equal(10 - 3 * half + 0.1f, hit.distance, 3);
        Assert.Equal(3 * half, col.bounds.extents.X, 3);
    }

    /// <summary>
    /// Lets Assert.Equal accept vectors that lie within a distance of each other, the limit
    /// included, where plain equality would fail on rounding.
    /// </summary>
    private sealed class Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors counted as equal may differ in their coordinates, so a hash made from those
        /// could differ as well. A constant keeps equal vectors on equal hashes.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    /// <summary>
    /// h is half the edge length. The order is fixed by CubeTriangles, which refers to corners by
    /// index: 0 to 3 go round the -Z face and 4 to 7 round the +Z face in the same order, so corner
    /// i + 4 lies straight across from corner i.
    /// </summary>
    internal static Vector3[] CubeVertices(float h) =>
    [
        new(-h, -h, -h), new(h, -h, -h), new(h, h, -h), new(-h, h, -h),
        new(-h, -h, h), new(h, -h, h), new(h, h, h), new(-h, h, h),
    ];

    // Outward-facing (counter-clockwise seen from outside) triangles of the cube above.
    internal static int[] CubeTriangles() =>
    [
        0, 2, 1, 0, 3, 2, // -Z
        4, 5, 6, 4, 6, 7, // +Z
        0, 1, 5, 0, 5, 4, // -Y
        3, 7, 6, 3, 6, 2, // +Y
        0, 4, 7, 0, 7, 3, // -X
        1, 2, 6, 1, 6, 5, // +X
    ];
}
