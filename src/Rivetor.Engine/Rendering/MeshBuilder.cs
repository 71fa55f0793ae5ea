using System.Numerics;

namespace Rivetor.Engine;

/// <summary>
/// Builders for the block shapes. Every shape is centred on its origin unless said otherwise, closed, with
/// outward normals, texture coordinates and edge coordinates (see <see cref="Mesh.uv2"/>).
/// Cylinders, capsules and cones stand on the Y axis; wheels turn about the X axis.
/// </summary>
public static class MeshBuilder
{
    private static readonly Vector2 NoEdge = new(0.5f);

    /// <summary>Collects vertices and triangles.</summary>
    private sealed class Builder
    {
        public readonly List<Vector3> V = new();
        public readonly List<Vector3> N = new();
        public readonly List<Vector2> Uv = new();
        public readonly List<Vector2> Uv2 = new();
        public readonly List<int> T = new();

        public int Add(Vector3 p, Vector3 n, Vector2 uv, Vector2 uv2)
        {
            V.Add(p);
            N.Add(n);
            Uv.Add(uv);
            Uv2.Add(uv2);
            return V.Count - 1;
        }

        public void Tri(int a, int b, int c)
        {
            T.Add(a);
            T.Add(b);
            T.Add(c);
        }

        /// <summary>A flat quad a-b-c-d in counter-clockwise order seen from its front.</summary>
        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
        {
            var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            int i0 = Add(a, n, new(0, 0), new(0, 0));
            int i1 = Add(b, n, new(1, 0), new(1, 0));
            int i2 = Add(c, n, new(1, 1), new(1, 1));
            int i3 = Add(d, n, new(0, 1), new(0, 1));
            Tri(i0, i1, i2);
            Tri(i0, i2, i3);
        }

        /// <summary>
        /// A flat right triangle, counter-clockwise seen from its front, with the right angle at <paramref name="a"/>.
        /// Its two legs carry edges; the long side borders a sloped face that draws its own.
        /// </summary>
        public void Triangle(Vector3 a, Vector3 b, Vector3 c)
        {
            var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            int i0 = Add(a, n, new(0, 0), new(0, 0));
            int i1 = Add(b, n, new(1, 0), new(1, 0));
            int i2 = Add(c, n, new(0, 1), new(0, 1));
            Tri(i0, i1, i2);
        }

        public Mesh Build(string name)
        {
            var m = new Mesh
            {
                name = name,
                vertices = V.ToArray(),
                normals = N.ToArray(),
                uv = Uv.ToArray(),
                uv2 = Uv2.ToArray(),
                triangles = T.ToArray(),
            };
            m.MarkChanged();
            return m;
        }
    }

    /// <summary>A box of the given full size.</summary>
    public static Mesh Box(Vector3 size, string name = "box")
    {
        var b = new Builder();
        AddBox(b, Vector3.Zero, size * 0.5f);
        return b.Build(name);
    }

    public static Mesh Box(float size = 1f) => Box(new Vector3(size));

    /// <summary>A flat plate: <paramref name="width"/> along X, <paramref name="depth"/> along Z, thin along Y.</summary>
    public static Mesh Plate(float width = 1f, float depth = 1f, float thickness = 0.1f)
        => Box(new Vector3(width, thickness, depth), "plate");

    private static void AddBox(Builder b, Vector3 c, Vector3 h)
    {
        Vector3 P(float x, float y, float z) => c + new Vector3(x * h.X, y * h.Y, z * h.Z);
        b.Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1));     // top (+Y)
        b.Quad(P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1)); // bottom (−Y)
        b.Quad(P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1));     // back (+Z)
        b.Quad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1)); // front (−Z)
        b.Quad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1));     // right (+X)
        b.Quad(P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1)); // left (−X)
    }

    /// <summary>
    /// A ramp in the unit box scaled by <paramref name="size"/>: full bottom and back (+Z) faces, a slope from the
    /// top of the back down to the front (−Z) edge of the bottom, and two triangular sides.
    /// </summary>
    public static Mesh Wedge(Vector3? size = null)
    {
        var s = (size ?? Vector3.One) * 0.5f;
        Vector3 P(float x, float y, float z) => new(x * s.X, y * s.Y, z * s.Z);
        var b = new Builder();
        b.Quad(P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1)); // bottom
        b.Quad(P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1));     // back
        b.Quad(P(-1, -1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, -1, -1));   // slope
        b.Triangle(P(1, -1, 1), P(1, -1, -1), P(1, 1, 1));              // right side
        b.Triangle(P(-1, -1, 1), P(-1, 1, 1), P(-1, -1, -1));           // left side
        return b.Build("wedge");
    }

    /// <summary>
    /// A corner: a pyramid on the full bottom face whose apex stands over the back-left bottom corner
    /// (−X, +Z), with two upright triangles (back and left) and two slopes.
    /// </summary>
    public static Mesh Corner(Vector3? size = null)
    {
        var s = (size ?? Vector3.One) * 0.5f;
        Vector3 P(float x, float y, float z) => new(x * s.X, y * s.Y, z * s.Z);
        var apex = P(-1, 1, 1);
        var b = new Builder();
        b.Quad(P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1)); // bottom
        b.Triangle(P(-1, -1, 1), P(1, -1, 1), apex);                    // back
        b.Triangle(P(-1, -1, 1), apex, P(-1, -1, -1));                  // left
        SlopeTriangle(b, P(-1, -1, -1), apex, P(1, -1, -1));            // front slope
        SlopeTriangle(b, P(1, -1, -1), apex, P(1, -1, 1));              // right slope
        return b.Build("corner");
    }

    // A sloped triangle whose three sides all border other faces.
    private static void SlopeTriangle(Builder b, Vector3 p0, Vector3 p1, Vector3 p2)
    {
        var n = Vector3.Normalize(Vector3.Cross(p1 - p0, p2 - p0));
        int a = b.Add(p0, n, new(0, 0), new(0, 0));
        int c = b.Add(p1, n, new(0.5f, 1), new(0.5f, 1));
        int d = b.Add(p2, n, new(1, 0), new(1, 0));
        b.Tri(a, c, d);
    }

    /// <summary>A cylinder on the Y axis, centred on the origin.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 1f, int segments = 24)
    {
        var b = new Builder();
        AddCylinder(b, Matrix4x4.Identity, radius, height, segments);
        return b.Build("cylinder");
    }

    // Cylinder on Y under a pose; rims carry edges.
    private static void AddCylinder(Builder b, Matrix4x4 pose, float radius, float height, int segments)
    {
        segments = Math.Max(3, segments);
        float h = height * 0.5f;
        Vector3 Pt(Vector3 p) => Vector3.Transform(p, pose);
        Vector3 Nr(Vector3 n) => Vector3.Normalize(Vector3.TransformNormal(n, pose));
        // Side.
        int start = b.V.Count;
        for (int i = 0; i <= segments; i++)
        {
            float a = i * MathF.Tau / segments;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            float u = (float)i / segments;
            b.Add(Pt(dir * radius + new Vector3(0, -h, 0)), Nr(dir), new(u, 0), new(0.5f, 0));
            b.Add(Pt(dir * radius + new Vector3(0, h, 0)), Nr(dir), new(u, 1), new(0.5f, 1));
        }
        for (int i = 0; i < segments; i++)
        {
            int lo0 = start + i * 2, hi0 = lo0 + 1, lo1 = lo0 + 2, hi1 = lo0 + 3;
            // Counter-clockwise seen from outside: angle grows from +X towards +Z.
            b.Tri(lo0, hi0, hi1);
            b.Tri(lo0, hi1, lo1);
        }
        AddDisc(b, pose, radius, h, segments, up: true);
        AddDisc(b, pose, radius, -h, segments, up: false);
    }

    private static void AddDisc(Builder b, Matrix4x4 pose, float radius, float y, int segments, bool up)
    {
        var n = Vector3.Normalize(Vector3.TransformNormal(up ? Vector3.UnitY : -Vector3.UnitY, pose));
        int c = b.Add(Vector3.Transform(new Vector3(0, y, 0), pose), n, new(0.5f, 0.5f), NoEdge);
        int first = b.V.Count;
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.Tau / segments;
            var p = new Vector3(MathF.Cos(a) * radius, y, MathF.Sin(a) * radius);
            b.Add(Vector3.Transform(p, pose), n, new(0.5f + 0.5f * MathF.Cos(a), 0.5f + 0.5f * MathF.Sin(a)), new(0.5f, 0));
        }
        for (int i = 0; i < segments; i++)
        {
            int p0 = first + i, p1 = first + (i + 1) % segments;
            if (up) b.Tri(c, p1, p0);
            else b.Tri(c, p0, p1);
        }
    }

    /// <summary>A UV sphere.</summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 24, int rings = 16)
    {
        var b = new Builder();
        AddCapsuleLike(b, radius, 0f, segments, rings);
        return b.Build("sphere");
    }

    /// <summary>A capsule on the Y axis: <paramref name="height"/> is the full length, caps included.</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 24, int rings = 16)
    {
        var b = new Builder();
        AddCapsuleLike(b, radius, MathF.Max(0f, height - 2 * radius), segments, rings);
        return b.Build("capsule");
    }

    // Sphere split at the equator and pulled apart by `middle` along Y (a sphere when middle = 0).
    private static void AddCapsuleLike(Builder b, float radius, float middle, int segments, int rings)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings + (rings & 1)); // even, so the equator is a ring
        float half = middle * 0.5f;
        float totalH = middle + 2 * radius;
        // Rows from the top pole to the bottom pole; the equator row appears twice for a capsule.
        var rows = new List<(float y, float r, float ny)>();
        for (int j = 1; j < rings; j++)
        {
            float phi = MathF.PI * j / rings; // 0 at the top
            float ny = MathF.Cos(phi), nr = MathF.Sin(phi);
            float off = j < rings / 2 ? half : j > rings / 2 ? -half : 0;
            if (j == rings / 2 && middle > 0)
            {
                rows.Add((half, radius, 0));
                rows.Add((-half, radius, 0));
                continue;
            }
            rows.Add((ny * radius + off, nr * radius, ny));
        }
        int ringStart = b.V.Count;
        foreach (var row in rows)
        {
            for (int i = 0; i <= segments; i++)
            {
                float a = i * MathF.Tau / segments;
                var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                float nr = MathF.Sqrt(MathF.Max(0, 1 - row.ny * row.ny));
                var n = Vector3.Normalize(dir * nr + new Vector3(0, row.ny, 0));
                b.Add(dir * row.r + new Vector3(0, row.y, 0), n, new((float)i / segments, (row.y + totalH * 0.5f) / totalH), NoEdge);
            }
        }
        int stride = segments + 1;
        for (int r = 0; r + 1 < rows.Count; r++)
            for (int i = 0; i < segments; i++)
            {
                int a = ringStart + r * stride + i, bb = a + 1, c = a + stride, d = c + 1;
                // Row r is above row r+1.
                b.Tri(c, a, bb);
                b.Tri(c, bb, d);
            }
        // Poles as fans.
        int top = b.Add(new Vector3(0, half + radius, 0), Vector3.UnitY, new(0.5f, 1), NoEdge);
        for (int i = 0; i < segments; i++) b.Tri(top, ringStart + i + 1, ringStart + i);
        int lastRow = ringStart + (rows.Count - 1) * stride;
        int bottom = b.Add(new Vector3(0, -half - radius, 0), -Vector3.UnitY, new(0.5f, 0), NoEdge);
        for (int i = 0; i < segments; i++) b.Tri(bottom, lastRow + i, lastRow + i + 1);
    }

    /// <summary>A cone on the Y axis with its base at −height/2 and its tip at +height/2.</summary>
    public static Mesh Cone(float radius = 0.5f, float height = 1f, int segments = 24)
    {
        segments = Math.Max(3, segments);
        var b = new Builder();
        float h = height * 0.5f;
        float slope = radius / height;
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments, am = (a0 + a1) * 0.5f;
            Vector3 D(float a) => new(MathF.Cos(a), 0, MathF.Sin(a));
            Vector3 N(float a) => Vector3.Normalize(D(a) + new Vector3(0, slope, 0));
            int p0 = b.Add(D(a0) * radius + new Vector3(0, -h, 0), N(a0), new((float)i / segments, 0), new(0.5f, 0));
            int tip = b.Add(new Vector3(0, h, 0), N(am), new((i + 0.5f) / segments, 1), new(0.5f, 1));
            int p1 = b.Add(D(a1) * radius + new Vector3(0, -h, 0), N(a1), new((float)(i + 1) / segments, 0), new(0.5f, 0));
            b.Tri(p0, tip, p1);
        }
        AddDisc(b, Matrix4x4.Identity, radius, -h, segments, up: false);
        return b.Build("cone");
    }

    /// <summary>
    /// A tyre about the X axis: a ring with a rounded tread, outer radius <paramref name="radius"/>,
    /// <paramref name="width"/> along X and a rubber wall of <paramref name="thickness"/>.
    /// </summary>
    public static Mesh Tyre(float radius = 0.5f, float width = 0.4f, float thickness = 0.15f, int segments = 32)
    {
        segments = Math.Max(6, segments);
        // Cross-section in the (x, r) plane: a flat inner band, then one smooth run up the −x wall, over the
        // rounded tread and down the +x wall. The two meet at hard corners, so each keeps its own normals.
        float hw = width * 0.5f, rIn = radius - thickness, round = MathF.Min(hw, thickness) * 0.45f;
        var outer = new List<Vector2> { new(-hw, rIn) };
        void Arc(Vector2 centre, float from, float to, int steps)
        {
            for (int k = 0; k <= steps; k++)
            {
                float a = from + (to - from) * k / steps;
                outer.Add(centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * round);
            }
        }
        Arc(new Vector2(-hw + round, radius - round), MathF.PI, MathF.PI / 2, 4);
        Arc(new Vector2(hw - round, radius - round), MathF.PI / 2, 0, 4);
        outer.Add(new Vector2(hw, rIn));
        var outerNormals = new List<Vector2>();
        for (int k = 0; k < outer.Count; k++)
        {
            // The run goes clockwise in (x, r), so the outward normal is the left normal of its direction.
            var t = Vector2.Normalize(outer[Math.Min(k + 1, outer.Count - 1)] - outer[Math.Max(k - 1, 0)]);
            outerNormals.Add(new Vector2(-t.Y, t.X));
        }
        var b = new Builder();
        SweepAboutX(b, [new(hw, rIn), new(-hw, rIn)], [-Vector2.UnitY, -Vector2.UnitY], segments);
        SweepAboutX(b, outer, outerNormals, segments);
        return b.Build("tyre");
    }

    // Turns an open run of the (x, r) cross-section once about the X axis.
    private static void SweepAboutX(Builder b, IReadOnlyList<Vector2> profile, IReadOnlyList<Vector2> normals, int segments)
    {
        int pc = profile.Count, start = b.V.Count;
        for (int s = 0; s <= segments; s++)
        {
            float a = s * MathF.Tau / segments;
            float cy = MathF.Cos(a), sz = MathF.Sin(a);
            for (int k = 0; k < pc; k++)
            {
                var p = profile[k];
                var n2 = normals[k];
                b.Add(new Vector3(p.X, p.Y * cy, p.Y * sz), Vector3.Normalize(new Vector3(n2.X, n2.Y * cy, n2.Y * sz)),
                    new((float)s / segments, (float)k / (pc - 1)), NoEdge);
            }
        }
        for (int s = 0; s < segments; s++)
            for (int k = 0; k + 1 < pc; k++)
            {
                int a = start + s * pc + k, bb = a + 1, c = a + pc, d = c + 1;
                AddOriented(b, a, c, d);
                AddOriented(b, a, d, bb);
            }
    }

    // Adds a triangle facing the way its vertex normals point.
    private static void AddOriented(Builder b, int x, int y, int z)
    {
        var fn = Vector3.Cross(b.V[y] - b.V[x], b.V[z] - b.V[x]);
        if (Vector3.Dot(fn, b.N[x] + b.N[y] + b.N[z]) < 0) (y, z) = (z, y);
        b.Tri(x, y, z);
    }

    /// <summary>The rim inside a tyre: a disc about the X axis that fills the tyre's inner ring, with a hub cap.</summary>
    public static Mesh WheelRim(float radius = 0.35f, float width = 0.3f, int segments = 32)
    {
        var b = new Builder();
        var toX = Matrix4x4.CreateRotationZ(-MathF.PI / 2);
        AddCylinder(b, toX, radius, width, segments);
        AddCylinder(b, toX, radius * 0.35f, width * 1.3f, Math.Max(8, segments / 2));
        return b.Build("wheel_rim");
    }

    /// <summary>A wheel as two meshes for two materials: the tyre and the rim with its hub.</summary>
    public static (Mesh tyre, Mesh rim) Wheel(float radius = 0.5f, float width = 0.4f, float tyreThickness = 0.15f, int segments = 32)
        => (Tyre(radius, width, tyreThickness, segments), WheelRim(radius - tyreThickness + 0.005f, width * 0.8f, segments));

    /// <summary>A flat grid in the XZ plane facing up, centred on the origin: <paramref name="columns"/> cells along X.</summary>
    public static Mesh Grid(int columns, int rows, float cellSize, string name = "grid")
    {
        columns = Math.Max(1, columns);
        rows = Math.Max(1, rows);
        var b = new Builder();
        float w = columns * cellSize, d = rows * cellSize;
        for (int j = 0; j <= rows; j++)
            for (int i = 0; i <= columns; i++)
                b.Add(new Vector3(i * cellSize - w / 2, 0, j * cellSize - d / 2), Vector3.UnitY,
                    new((float)i / columns, (float)j / rows), NoEdge);
        for (int j = 0; j < rows; j++)
            for (int i = 0; i < columns; i++)
            {
                int a = j * (columns + 1) + i, bb = a + 1, c = a + columns + 1, dd = c + 1;
                b.Tri(a, c, dd);
                b.Tri(a, dd, bb);
            }
        return b.Build(name);
    }
}
