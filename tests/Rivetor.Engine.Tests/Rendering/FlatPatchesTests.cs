/*
 * Checks that FlatPatches.Join turns flat faces lying side by side on one grid into fewer
 * triangles while each point keeps its distances to the borders of its own face. Every test
 * combines unit boxes into one mesh with Cubes and hands its arrays to Join, which gives either
 * new arrays or null. The slab test then samples points on the top plane and interpolates the edge
 * coordinates found there, so it does not depend on how the patches are cut. The others check that
 * faces which do not line up, or carry unusable edge coordinates, stay separate.
 */
using System.Numerics;

namespace Rivetor.Engine.Tests.Rendering;

public class FlatPatchesTests
{
    private static Mesh Cubes(IEnumerable<Matrix4x4> poses) => Mesh.Combine(poses.Select(p => (MeshBuilder.Box(1f), p)));

    private static (Vector3[] v, Vector3[] n, Vector2[] uv, Vector2[] uv2, int[] t)? Join(Mesh m)
        => FlatPatches.Join(m.vertices, m.normals, m.uv, m.uv2, m.triangles);

    /// <summary>
    /// The index i is a position in t, not a triangle number, so callers step by 3 or multiply by
    /// 3. The vector is not normalised.
    /// </summary>
    private static Vector3 Front(Vector3[] v, int[] t, int i) => Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);

    // The triangles lying in the plane y = 1 and facing up, with the edge coordinates at a point over them.
    private static List<Vector2> EdgesAbove(Vector3[] v, Vector2[] uv2, int[] t, Vector2 xz)
    {
        var found = new List<Vector2>();
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            // All three corners must be tested, since a side face's triangles also touch the top
            // plane with one or two.
            if (MathF.Abs(a.Y - 1) > 1e-4f || MathF.Abs(b.Y - 1) > 1e-4f || MathF.Abs(c.Y - 1) > 1e-4f) continue;
            Assert.True(Front(v, t, i).Y > 0, "a top triangle faces up");
            Vector2 p0 = new(a.X, a.Z), p1 = new(b.X, b.Z), p2 = new(c.X, c.Z);
            float d = Cross(p1 - p0, p2 - p0);
            // Weights are ratios of signed areas, so winding in the XZ plane cancels out. With
            // corners (0,0), (1,0), (0,1) and the point (0.25,0.5), d is 1 and the weights w0, w1,
            // w2 are 0.25, 0.25, 0.5.
            float w1 = Cross(xz - p0, p2 - p0) / d, w2 = Cross(p1 - p0, xz - p0) / d, w0 = 1 - w1 - w2;
            if (w0 < 0 || w1 < 0 || w2 < 0) continue;
            found.Add(w0 * uv2[t[i]] + w1 * uv2[t[i + 1]] + w2 * uv2[t[i + 2]]);
        }
        return found;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    // Distances to a face's borders, as the lit shader reads them from edge coordinates (modulo one), smaller first.
    private static (float, float) Borders(Vector2 e)
    {
        // Subtracting the floor also works below zero: -0.2 becomes 0.8, which lies 0.2 from the
        // nearest border. Sorting the two distances makes the result the same for a face that was
        // turned or mirrored.
        float fx = e.X - MathF.Floor(e.X), fy = e.Y - MathF.Floor(e.Y);
        float x = MathF.Min(fx, 1 - fx), y = MathF.Min(fy, 1 - fy);
        return (MathF.Min(x, y), MathF.Max(x, y));
    }

    [Fact]
    public void The_tops_of_a_slab_laid_every_way_become_a_few_triangles_that_cover_each_face_with_its_borders()
    {
        const int W = 5, D = 4;
        var poses = new List<Matrix4x4>();
        for (int x = 0; x < W; x++)
            for (int z = 0; z < D; z++)
            {
                // Blocks turned and mirrored every which way: their faces' edge coordinates run differently.
                var turn = Matrix4x4.CreateRotationY(MathF.PI / 2 * ((x + 2 * z) % 4));
                // Row-vector order: the mirror and the turn act about the block's own centre
                // before it is moved, so every top still lands on y = 1.
                var mirror = (x + z) % 3 == 0 ? Matrix4x4.CreateScale(-1, 1, 1) : Matrix4x4.Identity;
                poses.Add(mirror * turn * Matrix4x4.CreateTranslation(x, 0.5f, z));
            }
        var before = Cubes(poses);
        var joined = Join(before);
        Assert.NotNull(joined);
        var (v, _, _, uv2, t) = joined.Value;
        int Tops(Vector3[] vs, int[] ts) => Enumerable.Range(0, ts.Length / 3).Count(i => MathF.Abs(vs[ts[i * 3]].Y - 1) < 1e-4f && Front(vs, ts, i * 3).Y > 0);
        // Two triangles for each of the 20 tops, 40 in all, which must shrink to 4 or fewer.
        Assert.Equal(2 * W * D, Tops(before.vertices, before.triangles));
        Assert.True(Tops(v, t) <= 4, $"{Tops(v, t)} triangles on top");

        float[] at = [0.02f, 0.3f, 0.5f, 0.81f, 0.99f];
        for (int x = 0; x < W; x++)
            for (int z = 0; z < D; z++)
                foreach (float fx in at)
                    foreach (float fz in at)
                    {
                        // Block x spans x - 0.5 to x + 0.5, so fx and fz are fractions across one
                        // top. For 0.3 and 0.99 the expected borders are (0.01, 0.3).
                        var p = new Vector2(x - 0.5f + fx, z - 0.5f + fz);
                        var edges = EdgesAbove(v, uv2, t, p);
                        Assert.NotEmpty(edges);
                        var expected = (MathF.Min(MathF.Min(fx, 1 - fx), MathF.Min(fz, 1 - fz)), MathF.Max(MathF.Min(fx, 1 - fx), MathF.Min(fz, 1 - fz)));
                        foreach (var e in edges)
                        {
                            var got = Borders(e);
                            Assert.Equal(expected.Item1, got.Item1, 3);
                            Assert.Equal(expected.Item2, got.Item2, 3);
                        }
                    }
        // Past the slab's rim nothing is drawn on top, beyond the hair the patches reach over.
        foreach (var outside in new[] { new Vector2(-0.51f, 1), new Vector2(W - 0.49f, 2), new Vector2(2, -0.51f), new Vector2(2, D - 0.49f) })
            Assert.Empty(EdgesAbove(v, uv2, t, outside));
    }

    public static TheoryData<string, Matrix4x4[]> Alone => new()
    {
        { "one block", [Matrix4x4.Identity] },
        { "off each other's grid", [Matrix4x4.CreateTranslation(0, 0, 0), Matrix4x4.CreateTranslation(1.5f, 0, 0)] },
        { "at different heights", [Matrix4x4.CreateTranslation(0, 0, 0), Matrix4x4.CreateTranslation(1, 0.25f, 0)] },
        { "of different sizes", [Matrix4x4.Identity, Matrix4x4.CreateScale(2) * Matrix4x4.CreateTranslation(1.5f, 0.5f, 0)] },
    };

    [Theory]
    [MemberData(nameof(Alone))]
    public void Faces_that_do_not_lie_side_by_side_on_one_grid_are_left_as_they_are(string _, Matrix4x4[] poses)
    {
        var m = Cubes(poses);
        if (Join(m) is { } j)
        {
            // Only the faces that do line up (the undersides and sides on a common grid) may have been joined.
            var tops = j.t.Chunk(3).Count(tri => Vector3.Cross(j.v[tri[1]] - j.v[tri[0]], j.v[tri[2]] - j.v[tri[0]]).Y > 0.5f);
            // A top triangle's cross product has length 1, or 4 on the doubled box, and a side's
            // has almost no Y, so the 0.5 limit counts just the two top triangles of each box.
            Assert.Equal(2 * poses.Length, tops);
        }
    }

    [Fact]
    public void Faces_without_edge_coordinates_on_a_square_stay_apart()
    {
        var m = Cubes([Matrix4x4.Identity, Matrix4x4.CreateTranslation(1, 0, 0), Matrix4x4.CreateTranslation(2, 0, 0)]);
        // These boxes do form a row, so only the edge coordinates, collapsed here to a single
        // point, can keep them apart.
        Array.Fill(m.uv2, new Vector2(0.5f));
        Assert.Null(Join(m));
    }
}
