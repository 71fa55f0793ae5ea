using System.Numerics;
using System.Runtime.InteropServices;

namespace Rivetor.Engine;

/// <summary>
/// Finds the faces that copies of one closed mesh press against each other: where two copies meet along a flat
/// face of the same outline, facing opposite ways, both faces lie inside the solid they make together and can
/// never be seen. Leaving them out of a merged mesh saves the rasteriser their triangles and the pixels it would
/// shade there before the outer faces cover them.
/// </summary>
public static class TouchingFaces
{
    private const float Grid = 1024f;

    /// <summary>
    /// For copies of <paramref name="mesh"/> at <paramref name="poses"/>, one flag per triangle of every copy
    /// (copy after copy): true where the triangle is kept. All are kept when the mesh is not closed.
    /// </summary>
    public static bool[] Keep(Mesh mesh, ReadOnlySpan<Matrix4x4> poses)
    {
        var keep = new bool[mesh.triangleCount * poses.Length];
        new Shape(mesh).Keep(poses, keep);
        return keep;
    }

    /// <summary>What the test needs of one mesh, worked out once: whether it is closed and its flat faces.</summary>
    public sealed class Shape
    {
        private readonly Mesh _mesh;
        private readonly (Vector3 normal, int[] corners, int[] tris)[] _faces;

        public Shape(Mesh mesh)
        {
            _mesh = mesh;
            Closed = mesh.triangleCount > 0 && IsClosed(mesh);
            _faces = Closed ? FlatFaces(mesh) : [];
        }

        /// <summary>Whether every edge belongs to exactly two triangles; an open mesh keeps every face.</summary>
        public bool Closed { get; }

        /// <summary>
        /// Fills <paramref name="keep"/> (one flag per triangle of every copy) as <see cref="TouchingFaces.Keep"/> does.
        /// Copies at <paramref name="others"/> (merged elsewhere) count as neighbours too: a face pressed against one
        /// of them goes, while theirs are not asked about. The room for the search is <paramref name="work"/>'s when
        /// given (kept for the next call).
        /// </summary>
        public void Keep(ReadOnlySpan<Matrix4x4> poses, Span<bool> keep, ReadOnlySpan<Matrix4x4> others = default, Workspace? work = null)
        {
            int nt = _mesh.triangleCount;
            keep[..(nt * poses.Length)].Fill(true);
            int all = poses.Length + others.Length;
            if (!Closed || poses.Length == 0 || all < 2) return;
            var seen = work?.Seen ?? new Dictionary<FaceKey, Meeting>(all * _faces.Length);
            seen.Clear();
            seen.EnsureCapacity(all * _faces.Length);
            var verts = _mesh.vertices;
            for (int c = 0; c < all; c++)
            {
                ref readonly var w = ref c < poses.Length ? ref poses[c] : ref others[c - poses.Length];
                for (int f = 0; f < _faces.Length; f++)
                {
                    var (normal, corners, _) = _faces[f];
                    // A mirror turns outward normals to outward normals, whatever it does to the winding.
                    var n = Vector3.TransformNormal(normal, w);
                    var key = new FaceKey();
                    foreach (int v in corners) key = key.With(Quantise(Vector3.Transform(verts[v], w)));
                    bool positive = n.X > 1e-4f || (n.X > -1e-4f && (n.Y > 1e-4f || (n.Y > -1e-4f && n.Z > 0)));
                    ref var m = ref CollectionsMarshal.GetValueRefOrAddDefault(seen, key, out bool met);
                    if (!met) m = new Meeting(c, f, positive, -1, -1, 1);
                    else m = m.Count == 1 && m.Positive != positive ? m with { OtherCopy = c, OtherFace = f, Count = 2 } : m with { Count = m.Count + 1, OtherCopy = -1 };
                }
            }
            // Exactly two copies meeting face to face; anything else (copies doubled at one pose) is left alone.
            foreach (var m in seen.Values)
            {
                if (m.Count != 2 || m.OtherCopy < 0) continue;
                if (m.Copy < poses.Length)
                    foreach (int t in _faces[m.Face].tris) keep[m.Copy * nt + t] = false;
                if (m.OtherCopy < poses.Length)
                    foreach (int t in _faces[m.OtherFace].tris) keep[m.OtherCopy * nt + t] = false;
            }
        }
    }

    /// <summary>Room for one <see cref="Shape.Keep"/> at a time, kept from one call to the next so that it is not made again each time.</summary>
    public sealed class Workspace
    {
        internal readonly Dictionary<FaceKey, Meeting> Seen = new();
    }

    internal readonly record struct Meeting(int Copy, int Face, bool Positive, int OtherCopy, int OtherFace, int Count);

    // A face's outline by its corners, whatever their order: their sum and two mixes of each corner, summed.
    internal readonly record struct FaceKey(long X, long Y, long Z, ulong MixA, ulong MixB, int Count)
    {
        // The mixes already stir every corner together.
        public override int GetHashCode() => (int)(MixA ^ (MixA >> 32) ^ MixB);

        public FaceKey With((long x, long y, long z) p)
        {
            ulong h = (ulong)p.x * 0x9E3779B97F4A7C15UL ^ (ulong)p.y * 0xC2B2AE3D27D4EB4FUL ^ (ulong)p.z * 0x165667B19E3779F9UL;
            ulong a = h ^ (h >> 31), b = (h ^ (h >> 29)) * 0xBF58476D1CE4E5B9UL;
            return new FaceKey(X + p.x, Y + p.y, Z + p.z, MixA + a * 0x94D049BB133111EBUL, MixB ^ (b ^ (b >> 32)), Count + 1);
        }
    }

    private static (long, long, long) Quantise(Vector3 p) =>
        ((long)MathF.Round(p.X * Grid), (long)MathF.Round(p.Y * Grid), (long)MathF.Round(p.Z * Grid));

    // Every edge (by position) belongs to exactly two triangles.
    private static bool IsClosed(Mesh mesh)
    {
        var edges = new Dictionary<((long, long, long), (long, long, long)), int>();
        var tri = mesh.triangles;
        for (int i = 0; i + 2 < tri.Length; i += 3)
            for (int k = 0; k < 3; k++)
            {
                var p = Quantise(mesh.vertices[tri[i + k]]);
                var q = Quantise(mesh.vertices[tri[i + (k + 1) % 3]]);
                var key = p.CompareTo(q) < 0 ? (p, q) : (q, p);
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        foreach (var n in edges.Values) if (n != 2) return false;
        return true;
    }

    // The mesh's triangles grouped by the plane they lie in and the way they face; each face's distinct corners.
    private static (Vector3 normal, int[] corners, int[] tris)[] FlatFaces(Mesh mesh)
    {
        var groups = new Dictionary<(long, long, long, long), (Vector3 normal, List<int> verts, List<int> tris)>();
        var tri = mesh.triangles;
        for (int i = 0; i + 2 < tri.Length; i += 3)
        {
            var a = mesh.vertices[tri[i]];
            var n = Vector3.Cross(mesh.vertices[tri[i + 1]] - a, mesh.vertices[tri[i + 2]] - a);
            if (n.LengthSquared() < 1e-20f) continue;
            n = Vector3.Normalize(n);
            var q = Quantise(n);
            var key = (q.Item1, q.Item2, q.Item3, (long)MathF.Round(Vector3.Dot(n, a) * Grid));
            if (!groups.TryGetValue(key, out var g)) groups[key] = g = (n, new List<int>(), new List<int>());
            g.tris.Add(i / 3);
            for (int k = 0; k < 3; k++)
                if (!g.verts.Exists(v => mesh.vertices[v] == mesh.vertices[tri[i + k]])) g.verts.Add(tri[i + k]);
        }
        return [.. groups.Values.Select(g => (g.normal, g.verts.ToArray(), g.tris.ToArray()))];
    }
}
