using System.Numerics;

namespace Rivetor.Engine.Tests.Rendering;

/// <summary>Runs of triangles by facing, and the views that may leave whole runs out.</summary>
public class FaceGroupTests
{
    // Shapes merged under moves and turns: blocks turned by right angles, as a creation holds them (runs that face
    // one way exactly), or round and turned any way (runs that spread wide).
    private static Mesh Shapes(bool rightAngles)
    {
        var rng = new Random(7);
        var parts = new List<(Mesh, Matrix4x4)>();
        Mesh[] kinds = rightAngles ? [MeshBuilder.Box(1f), MeshBuilder.Wedge()] : [MeshBuilder.Box(1f), MeshBuilder.Wedge(), MeshBuilder.Cylinder(0.5f, 1f, 12), MeshBuilder.Sphere(0.5f, 10, 6)];
        float Angle() => rightAngles ? rng.Next(4) * MathF.PI / 2 : rng.NextSingle() * 6;
        for (int i = 0; i < 24; i++)
        {
            var turn = Quaternion.CreateFromYawPitchRoll(Angle(), Angle(), Angle());
            var at = new Vector3(rng.Next(-5, 6), rng.Next(0, 4), rng.Next(-5, 6));
            parts.Add((kinds[i % kinds.Length], Matrix4x4.CreateFromQuaternion(turn) * Matrix4x4.CreateTranslation(at)));
        }
        return Mesh.Combine(parts);
    }

    private static IEnumerable<(Vector3 n, Vector3[] corners)> Triangles(Mesh m, FaceGroup g)
    {
        for (int i = g.Start; i < g.Start + g.Count; i += 3)
        {
            Vector3 a = m.vertices[m.triangles[i]], b = m.vertices[m.triangles[i + 1]], c = m.vertices[m.triangles[i + 2]];
            yield return (Vector3.Normalize(Vector3.Cross(b - a, c - a)), [a, b, c]);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(1_000_000)]
    public void Sorting_keeps_every_triangle_and_each_run_within_its_angle_and_box(int minTriangles)
    {
        var m = Shapes(rightAngles: false);
        var before = Enumerable.Range(0, m.triangleCount).Select(t => (m.triangles[t * 3], m.triangles[t * 3 + 1], m.triangles[t * 3 + 2])).Order().ToList();
        var groups = FaceGroup.Sort(m.vertices, m.triangles, minTriangles);
        var after = Enumerable.Range(0, m.triangleCount).Select(t => (m.triangles[t * 3], m.triangles[t * 3 + 1], m.triangles[t * 3 + 2])).Order().ToList();
        Assert.Equal(before, after);

        int at = 0;
        foreach (var g in groups)
        {
            Assert.Equal(at, g.Start);
            at += g.Count;
            Assert.True(g.MinCos < 0 || g.Count / 3 >= minTriangles, "a direction with too few triangles has no run of its own");
            foreach (var (n, corners) in Triangles(m, g))
            {
                Assert.True(Vector3.Dot(n, g.Axis) >= g.MinCos - 1e-5f, $"{n} leans further from {g.Axis} than its run says");
                foreach (var p in corners) Assert.True(g.Box.Contains(p) || g.Box.SqrDistance(p) < 1e-8f);
            }
        }
        Assert.Equal(m.triangles.Length, at);
        // Every direction has triangles; with a high floor they all share the one run that is never left out.
        Assert.Equal(minTriangles == 1 ? 6 : 1, groups.Length);
    }

    [Theory]
    [InlineData(true, 500)]
    [InlineData(false, 1)]
    public void A_run_is_hidden_only_when_every_one_of_its_triangles_is_unseen_from_the_view(bool rightAngles, int leastHidden)
    {
        var m = Shapes(rightAngles);
        var groups = FaceGroup.Sort(m.vertices, m.triangles);
        var rng = new Random(11);
        int hidden = 0;
        for (int k = 0; k < 400; k++)
        {
            var eye = new Vector3(rng.NextSingle() * 60 - 30, rng.NextSingle() * 60 - 30, rng.NextSingle() * 60 - 30);
            var along = Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f));
            foreach (var g in groups)
            {
                if (FaceView.BackFacesFrom(eye).Hides(g))
                {
                    hidden++;
                    foreach (var (n, corners) in Triangles(m, g))
                        Assert.All(corners, p => Assert.True(Vector3.Dot(n, eye - p) < 0, $"a triangle facing {eye} was left out"));
                }
                if (FaceView.FrontFacesAlong(along).Hides(g))
                {
                    hidden++;
                    foreach (var (n, _) in Triangles(m, g)) Assert.True(Vector3.Dot(n, -along) > 0, $"a triangle turned from the viewer along {along} was left out");
                }
                Assert.False(FaceView.All.Hides(g));
            }
        }
        Assert.True(hidden >= leastHidden, $"only {hidden} runs were ever left out");
    }

    // A slab of cube tops at heights 0 to 1 (the +Y run of a merged slab), seen from several places.
    [Theory]
    [InlineData(0, 5, 0, false)]     // from above: the tops are seen
    [InlineData(40, 1.5f, 0, false)] // from far off at the side, a little above the highest top
    [InlineData(3, -1, 2, true)]     // from below every top
    [InlineData(0, 0.5f, 0, false)]  // between the lowest and the highest tops
    public void The_tops_of_a_slab_are_left_out_only_from_below_all_of_them(float x, float y, float z, bool hidden)
    {
        var tops = new FaceGroup(0, 6, Vector3.UnitY, 1f, Bounds.FromMinMax(new Vector3(-8, 0, -8), new Vector3(8, 1, 8)));
        Assert.Equal(hidden, FaceView.BackFacesFrom(new Vector3(x, y, z)).Hides(tops));
        // The sun's picture keeps the faces turned away from it: tops in the sun are left out, tops away from it not.
        Assert.True(FaceView.FrontFacesAlong(new Vector3(0.3f, -1, 0.2f)).Hides(tops));
        Assert.False(FaceView.FrontFacesAlong(new Vector3(0.3f, 1, 0.2f)).Hides(tops));
    }

    [Fact]
    public void A_view_in_a_bodys_space_follows_the_body_turning_over()
    {
        var tops = new FaceGroup(0, 6, Vector3.UnitY, 1f, Bounds.FromMinMax(new Vector3(-2, 0.9f, -2), new Vector3(2, 1, 2)));
        var eye = new Vector3(0, 10, 0);
        var upright = Matrix4x4.CreateTranslation(0, 3, 0);
        var upsideDown = Matrix4x4.CreateRotationX(MathF.PI) * Matrix4x4.CreateTranslation(0, 3, 0);
        Assert.False(FaceView.BackFacesFrom(eye).In(upright).Hides(tops));
        Assert.True(FaceView.BackFacesFrom(eye).In(upsideDown).Hides(tops));
        Assert.True(FaceView.FrontFacesAlong(-Vector3.UnitY).In(upright).Hides(tops));
        Assert.False(FaceView.FrontFacesAlong(-Vector3.UnitY).In(upsideDown).Hides(tops));
    }
}
