using System.Numerics;
using static Rivetor.Engine.Tests.Physics.PhysicsFixture;

namespace Rivetor.Engine.Tests.Physics;

/// <summary>
/// Static colliders on a layer that collides with no layer are kept for queries only, apart from the simulation.
/// Most tests build the same field twice, once with the markers' layer colliding with nothing and once as an
/// ordinary layer, and ask both the same: every query must answer alike.
/// </summary>
public class QueryOnlyTests
{
    private const int Marks = 8;
    private const int Other = 9;

    private static void MakeQueryOnly(Scene scene, int layer)
    {
        for (int l = 0; l < 32; l++) scene.Physics.IgnoreLayerCollision(layer, l);
    }

    /// <summary>Unit blocks on layer 0 with small markers of several kinds around them on the markers' layer.</summary>
    private sealed class Field : IDisposable
    {
        public readonly Scene Scene = NewScene();
        public readonly List<GameObject> Markers = new();
        public readonly List<GameObject> Blocks = new();

        public Field(bool queryOnly)
        {
            if (queryOnly) MakeQueryOnly(Scene, Marks);
            var rng = new Random(7);
            var creation = Scene.CreateObject("creation");
            creation.transform.position = new Vector3(1, 2, 3);
            creation.transform.rotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0, 0);
            for (int x = 0; x < 4; x++)
                for (int z = 0; z < 4; z++)
                {
                    if ((x + z) % 3 == 0) continue;
                    var block = Scene.CreateObject($"block {x} {z}", creation.transform);
                    block.transform.localPosition = new Vector3(x, 0, z);
                    block.AddComponent<BoxCollider>();
                    Blocks.Add(block);
                    // A marker off each of two faces, a little apart from it (no face is shared with the block).
                    Marker(block.transform, new Vector3(0, 0.62f, 0), rng);
                    Marker(block.transform, new Vector3(0.62f, 0, 0), rng);
                }
            // A marker with a trigger, one on another layer, and one under a body (that stays in the simulation).
            Marker(creation.transform, new Vector3(-2, 0, 0), rng).GetComponent<Collider>()!.isTrigger = true;
            Marker(creation.transform, new Vector3(-2, 0, 2), rng).layer = Other;
            var carried = Marker(creation.transform, new Vector3(-2, 0, 4), rng);
            var body = carried.AddComponent<Rigidbody>();
            body.isKinematic = true;
            Scene.Physics.SyncTransforms();
        }

        private GameObject Marker(Transform parent, Vector3 at, Random rng)
        {
            var go = Scene.CreateObject($"marker {Markers.Count}", parent);
            go.layer = Marks;
            go.transform.localPosition = at;
            go.transform.localRotation = Quaternion.CreateFromYawPitchRoll(rng.NextSingle(), rng.NextSingle(), 0);
            switch (Markers.Count % 3)
            {
                case 0: go.AddComponent<BoxCollider>().size = new Vector3(0.3f, 0.2f, 0.25f); break;
                case 1: go.AddComponent<SphereCollider>().radius = 0.15f; break;
                default: { var c = go.AddComponent<CapsuleCollider>(); c.radius = 0.1f; c.height = 0.5f; break; }
            }
            Markers.Add(go);
            return go;
        }

        public void Dispose() => Scene.Dispose();
    }

    private static readonly int[] Masks =
    [
        PhysicsWorld.AllLayers, PhysicsWorld.DefaultRaycastLayers, 1 << Marks, 1, (1 << Marks) | (1 << Other), ~(1 << Marks),
    ];

    /// <summary>Rays, sphere casts and spheres about the field, from outside it and from within it.</summary>
    private static IEnumerable<(Vector3 from, Vector3 dir, float reach, float radius, int mask)> Queries()
    {
        var rng = new Random(3);
        Vector3 Point() => new Vector3(1, 2, 3) + new Vector3(rng.NextSingle() * 8 - 3, rng.NextSingle() * 3 - 1.5f, rng.NextSingle() * 8 - 3);
        for (int i = 0; i < 240; i++)
        {
            var from = Point();
            var dir = Vector3.Normalize(Point() - from + new Vector3(0, 0.01f, 0));
            float reach = i % 4 == 0 ? float.PositiveInfinity : 1 + rng.NextSingle() * 6;
            yield return (from, dir, reach, 0.05f + rng.NextSingle() * 0.3f, Masks[i % Masks.Length]);
        }
        // Straight down the rows of markers, from above the field and from inside markers.
        yield return (new Vector3(1, 10, 3), -Vector3.UnitY, float.PositiveInfinity, 0.1f, PhysicsWorld.AllLayers);
        yield return (new Vector3(1, 2.62f, 3), Vector3.UnitY, 10, 0.05f, 1 << Marks);
    }

    // The normals on round shapes and of sphere casts come from an iterative search that stops within a few hundredths.
    private static void SameHit(bool found, RaycastHit hit, bool expectedFound, RaycastHit expected, string what, float normalTolerance = 0.03f)
    {
        Assert.True(found == expectedFound, $"{what}: found {found}, expected {expectedFound}");
        if (!found) return;
        Assert.True(expected.collider.name == hit.collider.name, $"{what}: {hit.collider.name} at {hit.distance} ({hit.point}), expected {expected.collider.name} at {expected.distance} ({expected.point})");
        Assert.True(MathF.Abs(expected.distance - hit.distance) < 1e-4f, $"{what}: {hit.collider.name} distance {hit.distance} at {hit.point}, expected {expected.distance} at {expected.point}");
        Assert.True(Vector3.Distance(expected.point, hit.point) < 1e-3f, $"{what}: point {hit.point}, expected {expected.point}");
        Assert.True(Vector3.Distance(expected.normal, hit.normal) < normalTolerance, $"{what}: normal {hit.normal}, expected {expected.normal}");
    }

    private static void AnswerAlike(Field apart, Field plain)
    {
        int n = 0;
        foreach (var (from, dir, reach, radius, mask) in Queries())
        {
            string what = $"query {n++} from {from} along {dir}, mask {mask:X}";
            bool a = apart.Scene.Physics.Raycast(from, dir, out var ha, reach, mask);
            bool b = plain.Scene.Physics.Raycast(from, dir, out var hb, reach, mask);
            SameHit(a, ha, b, hb, "ray " + what);

            var all = apart.Scene.Physics.RaycastAll(from, dir, reach, mask);
            var expected = plain.Scene.Physics.RaycastAll(from, dir, reach, mask);
            Assert.Equal(expected.Select(h => h.collider.name), all.Select(h => h.collider.name));
            for (int i = 0; i < all.Length; i++) SameHit(true, all[i], true, expected[i], $"ray hit {i} of {what}");

            a = apart.Scene.Physics.SphereCast(from, radius, dir, out ha, reach, mask);
            b = plain.Scene.Physics.SphereCast(from, radius, dir, out hb, reach, mask);
            SameHit(a, ha, b, hb, "sphere cast " + what);

            var near = apart.Scene.Physics.OverlapSphere(from, radius * 3, mask);
            Assert.Equal(plain.Scene.Physics.OverlapSphere(from, radius * 3, mask).Select(c => c.name), near.Select(c => c.name));
        }
    }

    [Fact]
    public void Queries_answer_alike_whether_or_not_the_markers_take_part_in_the_simulation()
    {
        using var apart = new Field(queryOnly: true);
        using var plain = new Field(queryOnly: false);
        // The boxes, spheres and capsules of the markers are kept for queries only; the one on the other layer and
        // the one under a body are not.
        Assert.Equal(apart.Markers.Count - 2, apart.Scene.Physics.QueryShapeCount);
        Assert.Equal(0, plain.Scene.Physics.QueryShapeCount);
        AnswerAlike(apart, plain);
        // Found the markers at all: a ray straight down onto one meets it.
        var top = apart.Markers[0].transform.position;
        Assert.True(apart.Scene.Physics.Raycast(top + new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 20, 1 << Marks));
        Assert.Same(apart.Markers[0], hit.collider.gameObject);
    }

    [Fact]
    public void Markers_switched_off_destroyed_moved_and_switched_on_again_are_answered_alike()
    {
        using var apart = new Field(queryOnly: true);
        using var plain = new Field(queryOnly: false);
        foreach (var f in new[] { apart, plain })
        {
            for (int i = 0; i < f.Markers.Count; i += 3) f.Markers[i].SetActive(false);
            for (int i = 1; i < f.Markers.Count; i += 5) f.Scene.Destroy(f.Markers[i]);
            for (int i = 2; i < f.Markers.Count; i += 7) f.Markers[i].GetComponent<Collider>()!.enabled = false;
            f.Scene.Frame(Frame);
        }
        AnswerAlike(apart, plain);
        foreach (var f in new[] { apart, plain })
        {
            for (int i = 0; i < f.Markers.Count; i += 6)
                if (f.Markers[i].IsAlive) f.Markers[i].SetActive(true);
            for (int i = 2; i < f.Markers.Count; i += 14)
                if (f.Markers[i].IsAlive) f.Markers[i].GetComponent<Collider>()!.enabled = true;
            // A marker moved (twice) and the whole creation moved and turned, markers and all.
            f.Markers[4].transform.localPosition += new Vector3(0, 0.3f, 0);
            f.Scene.Physics.SyncTransforms();
            f.Markers[4].transform.localPosition += new Vector3(0.2f, 0, 0);
            var creation = f.Blocks[0].transform.parent!;
            creation.position += new Vector3(0.5f, 0, -0.25f);
            creation.rotation = Quaternion.CreateFromYawPitchRoll(0.1f, 0.05f, 0);
            f.Scene.Frame(Frame);
        }
        AnswerAlike(apart, plain);
    }

    [Fact]
    public void A_switched_off_or_destroyed_marker_is_never_reported_and_one_switched_on_again_is()
    {
        using var scene = NewScene();
        MakeQueryOnly(scene, Marks);
        var mark = StaticBox(scene, "mark", new Vector3(0, 0, 5), new Vector3(0.3f), Marks);
        var col = mark.GetComponent<Collider>()!;
        bool Found() => scene.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, 10) && h.collider == col;
        bool Near() => scene.Physics.OverlapSphere(new Vector3(0, 0, 5), 0.1f).Contains(col);
        Assert.True(Found() && Near());
        mark.SetActive(false);
        Assert.False(Found() || Near());
        Assert.Empty(scene.Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 10));
        Assert.False(scene.Physics.SphereCast(Vector3.Zero, 0.1f, Vector3.UnitZ, out _, 10));
        mark.SetActive(true);
        Assert.True(Found() && Near());
        col.enabled = false;
        Assert.False(Found() || Near());
        col.enabled = true;
        Assert.True(Found() && Near());
        scene.Destroy(mark);
        scene.Frame(Frame);
        Assert.False(scene.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 10));
        Assert.Empty(scene.Physics.OverlapSphere(new Vector3(0, 0, 5), 0.1f));
    }

    [Fact]
    public void On_a_tie_between_a_marker_and_a_block_the_one_that_joined_first_is_the_nearest()
    {
        foreach (bool markFirst in new[] { true, false })
        {
            using var scene = NewScene();
            MakeQueryOnly(scene, Marks);
            // Both near faces at z = 4.5.
            GameObject mark = null!, block = null!;
            if (markFirst) mark = StaticBox(scene, "mark", new Vector3(0, 0, 4.6f), new Vector3(0.2f), Marks);
            block = StaticBox(scene, "block", new Vector3(0, 0, 5));
            if (!markFirst) mark = StaticBox(scene, "mark", new Vector3(0, 0, 4.6f), new Vector3(0.2f), Marks);
            var first = markFirst ? mark : block;
            Assert.True(scene.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 10));
            Assert.Same(first, hit.collider.gameObject);
            Assert.Equal(4.5f, hit.distance, 4);
            var all = scene.Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 10);
            Assert.Equal(new[] { first.name, markFirst ? "block" : "mark" }, all.Select(h => h.collider.name));
        }
    }

    /// <summary>A body dropped on a marker: true when it comes to rest on it, false when it falls through.</summary>
    private static bool Holds(Scene scene, Vector3 at)
    {
        var ball = DynamicBox(scene, "ball", at + new Vector3(0, 1, 0), size: new Vector3(0.4f));
        Steps(scene, 60);
        bool held = ball.transform.position.Y > at.Y;
        scene.Destroy(ball.gameObject);
        scene.Frame(Frame);
        return held;
    }

    [Fact]
    public void A_marker_whose_layer_changes_moves_between_queries_only_and_the_simulation()
    {
        using var scene = NewScene();
        MakeQueryOnly(scene, Marks);
        var mark = StaticBox(scene, "mark", new Vector3(0, 0, 0), new Vector3(2, 0.2f, 2), Marks);
        var col = mark.GetComponent<Collider>()!;
        bool Found(int mask) => scene.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var h, 10, mask) && h.collider == col;
        Assert.True(Found(1 << Marks));
        Assert.Equal(1, scene.Physics.QueryShapeCount);
        Assert.False(Holds(scene, Vector3.Zero));

        mark.layer = 0;
        Assert.True(Found(1));
        Assert.False(Found(1 << Marks));
        Assert.Equal(0, scene.Physics.QueryShapeCount);
        Assert.True(Holds(scene, Vector3.Zero));

        mark.layer = Marks;
        Assert.True(Found(1 << Marks));
        Assert.Equal(1, scene.Physics.QueryShapeCount);
        Assert.False(Holds(scene, Vector3.Zero));

        // The layer starts colliding with one other, then with none again.
        scene.Physics.IgnoreLayerCollision(Marks, 0, false);
        Assert.True(Found(1 << Marks));
        Assert.Equal(0, scene.Physics.QueryShapeCount);
        Assert.True(Holds(scene, Vector3.Zero));
        scene.Physics.IgnoreLayerCollision(Marks, 0);
        Assert.True(Found(1 << Marks));
        Assert.Equal(1, scene.Physics.QueryShapeCount);
        Assert.False(Holds(scene, Vector3.Zero));
    }

    [Fact]
    public void After_most_markers_leave_the_tree_is_built_again_without_them_and_queries_stay_right()
    {
        using var scene = NewScene();
        MakeQueryOnly(scene, Marks);
        var marks = new List<GameObject>();
        for (int i = 0; i < 1000; i++) marks.Add(StaticBox(scene, $"mark {i}", new Vector3(i % 40, 0, i / 40), new Vector3(0.3f), Marks));
        scene.Physics.SyncTransforms();
        Assert.Equal(1000, scene.Physics.QueryShapeCount);
        GameObject? At(int i) => scene.Physics.Raycast(new Vector3(i % 40, 5, i / 40), -Vector3.UnitY, out var h, 10) ? h.collider.gameObject : null;

        // Nine in ten go in one frame: nothing is taken out of the tree until a query or a step.
        for (int i = 0; i < 1000; i++)
            if (i % 10 != 0) marks[i].SetActive(false);
        Assert.Equal(100, scene.Physics.QueryShapeCount);
        Assert.Equal(1000, scene.Physics.QueryTreeSize);
        for (int i = 0; i < 1000; i++) Assert.Same(i % 10 == 0 ? marks[i] : null, At(i));
        Assert.Equal(100, scene.Physics.QueryTreeSize);

        // Half of the rest come back, then go again with the others, one frame at a time: the tree never holds more
        // than twice what is in it after a step.
        for (int i = 0; i < 1000; i += 20) marks[i + 1].SetActive(true);
        Assert.Same(marks[21], At(21));
        Assert.Equal(150, scene.Physics.QueryShapeCount);
        for (int i = 0; i < 1000; i++)
        {
            if (!marks[i].activeSelf) continue;
            marks[i].SetActive(false);
            if (i % 50 == 0)
            {
                Steps(scene, 1);
                Assert.InRange(scene.Physics.QueryTreeSize, scene.Physics.QueryShapeCount, 2 * scene.Physics.QueryShapeCount);
            }
        }
        Steps(scene, 1);
        Assert.Equal(0, scene.Physics.QueryTreeSize);
        Assert.Null(At(0));
        Assert.Empty(scene.Physics.OverlapSphere(new Vector3(20, 0, 12), 30));
        marks[999].SetActive(true);
        Assert.Same(marks[999], At(999));
    }
}
