/*
 * Checks the meshes made by MeshBuilder and the operations of Mesh on them. Theories run over
 * shape names, which Build turns into meshes and ExpectedVolume into reference volumes.
 * Closedness, winding and normals are tested from the raw triangles, so the builders are not
 * measured by their own bookkeeping. The remaining tests cover stated sizes, combining parts under
 * poses, the messages of Validate and transformed bounds.
 */
using System.Numerics;

namespace Rivetor.Engine.Tests.Rendering;

public class MeshTests
{
    public static TheoryData<string> Shapes => new() { "box", "plate", "wedge", "corner", "cylinder", "sphere", "capsule", "cone", "tyre", "rim" };

    /// <summary>
    /// Each name in Shapes needs an arm here, or its tests fail with the exception.
    /// </summary>
    private static Mesh Build(string shape) => shape switch
    {
        "box" => MeshBuilder.Box(new Vector3(1, 2, 3)),
        "plate" => MeshBuilder.Plate(1, 1, 0.1f),
        "wedge" => MeshBuilder.Wedge(),
        "corner" => MeshBuilder.Corner(),
        "cylinder" => MeshBuilder.Cylinder(0.5f, 1f, 20),
        "sphere" => MeshBuilder.Sphere(0.5f, 20, 12),
        "capsule" => MeshBuilder.Capsule(0.5f, 2f, 20, 12),
        "cone" => MeshBuilder.Cone(0.5f, 1f, 20),
        "tyre" => MeshBuilder.Wheel().tyre,
        "rim" => MeshBuilder.Wheel().rim,
        _ => throw new ArgumentException(shape),
    };

    /// <summary>
    /// NaN means that no reference volume is known, and only the sign is then checked. The 20-sided
    /// cylinder gives 0.7725 where a true circle would give 0.7854, and the cone is a third of
    /// that. The capsule is a sphere of radius 0.5 plus a cylinder of height 1, since its length of
    /// 2 includes both caps.
    /// </summary>
    private static double ExpectedVolume(string shape) => shape switch
    {
        "box" => 6,
        "plate" => 0.1,
        "wedge" => 0.5,
        "corner" => 1.0 / 3.0,
        "cylinder" => 0.5 * 20 * MathF.Sin(MathF.Tau / 20) * 0.25, // inscribed polygon prism
        "sphere" => 4.0 / 3.0 * Math.PI * 0.125,
        "capsule" => 4.0 / 3.0 * Math.PI * 0.125 + Math.PI * 0.25,
        "cone" => 0.5 * 20 * MathF.Sin(MathF.Tau / 20) * 0.25 / 3.0,
        _ => double.NaN,
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Builders_make_valid_closed_meshes(string shape)
    {
        var m = Build(shape);
        Assert.Null(m.Validate());
        Assert.Equal(m.vertexCount, m.normals.Length);
        Assert.Equal(m.vertexCount, m.uv.Length);
        Assert.Equal(m.vertexCount, m.uv2.Length);
        Assert.True(m.triangleCount > 0);

        // Weld vertices by position: then every directed edge must meet its reverse exactly once.
        var ids = new Dictionary<(long, long, long), int>();
        // Vertices that share a position but differ in normal or edge coordinates get one id here;
        // by raw index, neighbouring faces would seem unconnected. Positions are rounded to 1e-4,
        // so 0.5 becomes 5000. A new id is the number of ids handed out before it.
        int Id(Vector3 p)
        {
            var key = ((long)MathF.Round(p.X * 1e4f), (long)MathF.Round(p.Y * 1e4f), (long)MathF.Round(p.Z * 1e4f));
            if (!ids.TryGetValue(key, out int id)) ids[key] = id = ids.Count;
            return id;
        }
        var edges = new Dictionary<(int, int), int>();
        for (int i = 0; i < m.triangles.Length; i += 3)
        {
            int a = Id(m.vertices[m.triangles[i]]), b = Id(m.vertices[m.triangles[i + 1]]), c = Id(m.vertices[m.triangles[i + 2]]);
            // Corners that weld together would give an edge from a point to itself, which is its
            // own reverse and would pass the partner check.
            Assert.True(a != b && b != c && a != c, $"degenerate triangle {i / 3}");
            foreach (var e in new[] { (a, b), (b, c), (c, a) })
                edges[e] = edges.GetValueOrDefault(e) + 1;
        }
        foreach (var ((a, b), n) in edges)
        {
            // A count of 2 means that two triangles run along the edge in the same direction, so
            // one is flipped, doubled or part of a third sheet. With the partner check below, this
            // proves a closed surface with consistent winding.
            Assert.Equal(1, n);
            Assert.True(edges.ContainsKey((b, a)), $"edge {a}-{b} has no partner: the surface is open");
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Builders_face_outwards(string shape)
    {
        var m = Build(shape);
        // A closed mesh turned wholly inside out still passes the edge test; its negative volume
        // shows up here.
        Assert.True(m.SignedVolume() > 0, "the triangles face inwards");
        double expected = ExpectedVolume(shape);
        // Flat shapes are exact; round ones lose a little to their facets.
        if (!double.IsNaN(expected)) Assert.Equal(expected, m.SignedVolume(), expected * (shape == "sphere" || shape == "capsule" ? 0.06 : 0.01));
        for (int i = 0; i < m.triangles.Length; i += 3)
        {
            int a = m.triangles[i], b = m.triangles[i + 1], c = m.triangles[i + 2];
            var fn = Vector3.Cross(m.vertices[b] - m.vertices[a], m.vertices[c] - m.vertices[a]);
            foreach (var v in new[] { a, b, c })
            {
                Assert.Equal(1f, m.normals[v].Length(), 3);
                // Round shapes may have smoothed normals that lean away from the facet, so the two
                // only need to point to the same side.
                Assert.True(Vector3.Dot(fn, m.normals[v]) > 0, $"vertex normal of triangle {i / 3} disagrees with its winding");
            }
        }
    }

    [Theory]
    [InlineData("box")]
    [InlineData("wedge")]
    [InlineData("corner")]
    [InlineData("cylinder")]
    [InlineData("sphere")]
    [InlineData("cone")]
    public void Convex_shapes_have_every_face_pointing_away_from_the_centre(string shape)
    {
        var m = Build(shape);
        // The mean of the distinct corner positions lies inside a convex shape.
        var corners = m.vertices.Select(v => (MathF.Round(v.X, 4), MathF.Round(v.Y, 4), MathF.Round(v.Z, 4))).Distinct().ToList();
        var centre = new Vector3(corners.Average(c => c.Item1), corners.Average(c => c.Item2), corners.Average(c => c.Item3));
        for (int i = 0; i < m.triangles.Length; i += 3)
        {
            var a = m.vertices[m.triangles[i]];
            var b = m.vertices[m.triangles[i + 1]];
            var c = m.vertices[m.triangles[i + 2]];
            var fn = Vector3.Cross(b - a, c - a);
            // A point inside a convex shape lies behind the plane of every face. This need not
            // hold for a hollowed shape, so such shapes do not belong in the list above.
            Assert.True(Vector3.Dot(fn, (a + b + c) / 3 - centre) > 0);
        }
    }

    [Fact]
    public void Shapes_fill_their_stated_size()
    {
        Assert.Equal(new Vector3(1, 2, 3), MeshBuilder.Box(new Vector3(1, 2, 3)).bounds.size);
        Assert.Equal(new Vector3(1, 0.1f, 2), MeshBuilder.Plate(1, 2, 0.1f).bounds.size);
        var capsule = MeshBuilder.Capsule(0.25f, 2f).bounds;
        // The second argument is the whole height with both caps, and the width is twice the
        // radius. Widths of round shapes are compared more loosely because facets may fall short
        // of the true circle.
        Assert.Equal(2f, capsule.size.Y, 4);
        Assert.Equal(0.5f, capsule.size.X, 2);
        var tyre = MeshBuilder.Tyre(0.5f, 0.4f).bounds;
        // The tyre's axle runs along X: its width of 0.4 lies there, and its diameter of 1 along Y
        // and Z.
        Assert.Equal(0.4f, tyre.size.X, 4);
        Assert.Equal(1f, tyre.size.Y, 2);
        Assert.Equal(1f, tyre.size.Z, 2);
    }

    [Fact]
    public void Combining_places_each_part_by_its_pose_and_keeps_mirrored_parts_outward()
    {
        var box = MeshBuilder.Box(1f);
        var parts = new[]
        {
            (box, Matrix4x4.Identity),
            (box, Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(5, 0, 0)),
            (box, Matrix4x4.CreateScale(-1, 2, 1) * Matrix4x4.CreateTranslation(0, 0, 5)),
        };
        var m = Mesh.Combine(parts);
        Assert.Null(m.Validate());
        // Parts are appended in order without welding, so vertex i of part k sits at k *
        // box.vertexCount + i. The lookups below rely on this.
        Assert.Equal(3 * box.vertexCount, m.vertexCount);
        Assert.Equal(3 * box.triangles.Length, m.triangles.Length);
        // The third pose mirrors and doubles the height, so its determinant is -2. Had its
        // triangles kept their winding, it would count as -2 and the sum would be 0 instead of 4.
        Assert.Equal(1 + 1 + 2, m.SignedVolume(), 3);
        Assert.Equal(box.vertices[3] + new Vector3(0, 0, 0), m.vertices[3]);
        Assert.Equal(Vector3.Transform(box.vertices[7], parts[1].Item2), m.vertices[box.vertexCount + 7]);
        // Normals follow the rotation.
        var rotatedNormal = Vector3.TransformNormal(box.normals[7], Matrix4x4.CreateRotationY(0.7f));
        Assert.Equal(rotatedNormal.X, m.normals[box.vertexCount + 7].X, 4);
        Assert.Equal(rotatedNormal.Z, m.normals[box.vertexCount + 7].Z, 4);
        // The smallest coordinate on each axis over all placed vertices, worked out without
        // Combine.
        var lo = parts.SelectMany(p => p.box.vertices.Select(v => Vector3.Transform(v, p.Item2))).Aggregate(Vector3.Min);
        Assert.True(Vector3.Distance(lo, m.bounds.min) < 1e-5f);
    }

    [Fact]
    public void Validate_names_broken_meshes()
    {
        var m = MeshBuilder.Box(1f);
        m.triangles[4] = 99;
        Assert.Contains("outside", m.Validate());
        // Each kind of damage starts from a fresh box, so the message can only concern that one.
        m = MeshBuilder.Box(1f);
        m.normals = new Vector3[3];
        Assert.Contains("normals", m.Validate());
        m = MeshBuilder.Box(1f);
        // Dropping one index leaves 35 of the 36.
        m.triangles = m.triangles[..^1];
        Assert.Contains("multiple of 3", m.Validate());
    }

    [Fact]
    public void Transformed_bounds_contain_every_transformed_vertex()
    {
        var m = MeshBuilder.Wedge(new Vector3(1, 2, 3));
        var pose = Matrix4x4.CreateScale(1, 0.5f, 2) * Matrix4x4.CreateFromYawPitchRoll(0.4f, 1.1f, -0.3f) * Matrix4x4.CreateTranslation(3, -2, 7);
        var b = m.bounds.Transformed(pose);
        // A little slack, since rounding may put a vertex that lies on the border just outside it.
        b.extents += new Vector3(1e-4f);
        foreach (var v in m.vertices) Assert.True(b.Contains(Vector3.Transform(v, pose)));
    }
}
