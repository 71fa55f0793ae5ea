using System.Numerics;

namespace Rivetor.Engine;

/// <summary>
/// Joins the faces of merged copies that lie side by side in one plane (the tops of a slab of cubes) into larger
/// patches, for a material that reads no texture coordinates. A face qualifies when it is a flat quad of two
/// triangles whose edge coordinates (<see cref="Mesh.uv2"/>) run 0 to 1 along its sides; faces of the same plane,
/// size and normal on one grid are joined in rectangles. A patch's edge coordinates count the faces across it, so
/// that the lit shader, which reads them modulo one, draws the same borders between the faces as before.
/// <para>
/// Each patch is two triangles, reaching a hair (<see cref="Overlap"/>) past its faces all round. The rasteriser then sets up two triangles for a slab's whole top instead of two per block, and
/// shades the pixels along the borders inside a patch once instead of once for each face there. A merged mesh that
/// joins faces should also leave out the faces pressed together below them (<see cref="TouchingFaces"/>): a patch's
/// depth, taken across a large triangle, is not exact enough to hide a face that reaches up to it.
/// </para>
/// </summary>
public static class FlatPatches
{
    // How far apart, in units, positions may be and still count as the same.
    private const float Tolerance = 1e-4f;
    private const float Grid = 1f / Tolerance;

    /// <summary>
    /// Joins what qualifies in the arrays (triangles index the vertex arrays; all four arrays have one entry per
    /// vertex) and returns the new arrays, or null when nothing was joined. Triangles keep their facing.
    /// </summary>
    // Run once for a merged chunk of a thousand blocks, often before the runtime has warmed up to it: compiled
    // optimised from the first call.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static (Vector3[] vertices, Vector3[] normals, Vector2[] uv, Vector2[] uv2, int[] triangles)? Join(
        Vector3[] vertices, Vector3[] normals, Vector2[] uv, Vector2[] uv2, int[] triangles)
    {
        var quads = FindQuads(vertices, normals, uv2, triangles);
        if (quads.Count < MinFaces) return null;
        // Faces by plane, size and grid; each face's cell in its plane's grid.
        var planes = new Dictionary<PlaneKey, Plane>();
        foreach (var q in quads)
        {
            var key = new PlaneKey(Quantise(q.Front), Quantise(q.U), Quantise(q.V), Round(Vector3.Dot(q.Front, q.Origin) * Grid));
            if (!planes.TryGetValue(key, out var p)) planes[key] = p = new Plane(q.Origin, q.U, q.V, q.VertexNormal, q.Front);
            var d = q.Origin - p.Origin;
            float fi = Vector3.Dot(d, q.U) / q.U.LengthSquared(), fj = Vector3.Dot(d, q.V) / q.V.LengthSquared();
            int i = (int)MathF.Round(fi), j = (int)MathF.Round(fj);
            // Off the plane's grid: left as it is (as is a second face in the same place).
            if (Vector3.DistanceSquared(p.Origin + i * q.U + j * q.V, q.Origin) > Tolerance * Tolerance) continue;
            if (p.Cells.TryAdd(Cell(i, j), q)) (q.I, q.J) = (i, j);
        }
        var joined = new List<(Plane plane, int i0, int j0, int w, int h)>();
        int nt = triangles.Length / 3;
        var gone = new bool[nt]; // triangles of joined faces
        var inPlane = new List<Quad>();
        foreach (var p in planes.Values)
        {
            if (p.Cells.Count < MinFaces) continue;
            inPlane.Clear();
            inPlane.AddRange(p.Cells.Values);
            inPlane.Sort(static (a, b) => a.J != b.J ? a.J.CompareTo(b.J) : a.I.CompareTo(b.I));
            foreach (var first in inPlane)
            {
                if (first.Taken) continue;
                int i0 = first.I, j0 = first.J;
                int w = 1;
                while (Free(p, i0 + w, j0)) w++;
                int h = 1;
                while (RowFree(p, i0, j0 + h, w)) h++;
                if (w * h < 2) continue;
                for (int dj = 0; dj < h; dj++)
                    for (int di = 0; di < w; di++)
                    {
                        var q = p.Cells[Cell(i0 + di, j0 + dj)];
                        q.Taken = true;
                        gone[q.T0] = true;
                        gone[q.T1] = true;
                    }
                joined.Add((p, i0, j0, w, h));
            }
        }
        if (joined.Count == 0) return null;

        // The vertices the faces left alone use, counted first so that every array is made once at its size (they
        // are large enough for the runtime's large-object heap, which is slow to fill and to collect).
        var map = new int[vertices.Length];
        Array.Fill(map, -1);
        int kept = 0, keptTris = 0;
        for (int t = 0; t < nt; t++)
        {
            if (gone[t]) continue;
            keptTris++;
            for (int k = 0; k < 3; k++)
            {
                int v = triangles[t * 3 + k];
                if (map[v] < 0) map[v] = kept++;
            }
        }
        const int PatchCorners = 6;
        int nv = kept + PatchCorners * joined.Count;
        var outV = new Vector3[nv];
        var outN = new Vector3[nv];
        var outUv = new Vector2[nv];
        var outUv2 = new Vector2[nv];
        var outT = new int[keptTris * 3 + 6 * joined.Count];
        for (int v = 0; v < map.Length; v++)
        {
            int o = map[v];
            if (o < 0) continue;
            outV[o] = vertices[v];
            outN[o] = normals[v];
            outUv[o] = uv[v];
            outUv2[o] = uv2[v];
        }
        int ti = 0;
        for (int t = 0; t < nt; t++)
        {
            if (gone[t]) continue;
            for (int k = 0; k < 3; k++) outT[ti++] = map[triangles[t * 3 + k]];
        }
        int at = kept;
        foreach (var (p, i0, j0, w, h) in joined)
        {
            // A little wider than its faces all round: what meets the patch along its sides (a neighbouring patch,
            // the side of the block at a slab's rim) has corners there that the patch does not, and edges that meet
            // halfway, cut again where a view clips them, may leave gaps of a fraction of a pixel for the background
            // to glint through; overlapping, they cannot. Along a rim the patch stands out by the overlap, which
            // moves the outline by a hair.
            float eu = Overlap / p.U.Length(), ev = Overlap / p.V.Length();
            int first = at;
            Corner(p, i0 - eu, j0 - ev, i0, j0);
            Corner(p, i0 + w + eu, j0 - ev, i0, j0);
            Corner(p, i0 + w + eu, j0 + h + ev, i0, j0);
            Corner(p, i0 - eu, j0 + h + ev, i0, j0);
            // The second triangle's side along the diagonal, moved a hair into the first: the two overlap there
            // rather than share an edge that each may have cut apart differently where the view clips it.
            Corner(p, i0, j0 - 2 * ev, i0, j0);
            Corner(p, i0 + w + 2 * eu, j0 + h, i0, j0);
            // The corners run anticlockwise about U × V; the triangles face the way the faces did.
            bool flip = Vector3.Dot(Vector3.Cross(p.U, p.V), p.Front) < 0;
            ReadOnlySpan<int> order = flip ? [0, 2, 1, 4, 3, 5] : [0, 1, 2, 4, 5, 3];
            foreach (int k in order) outT[ti++] = first + k;
        }
        return (outV, outN, outUv, outUv2, outT);

        void Corner(Plane p, float i, float j, int i0, int j0)
        {
            outV[at] = p.Origin + i * p.U + j * p.V;
            outN[at] = p.VertexNormal;
            outUv[at] = Vector2.Zero;
            outUv2[at] = new Vector2(i - i0, j - j0);
            at++;
        }
    }

    /// <summary>How far, in units, a patch reaches past the faces it joins.</summary>
    public const float Overlap = 0.002f;

    // Fewer faces than this have nothing to join.
    private const int MinFaces = 2;

    private static long Cell(int i, int j) => (long)i << 32 | (uint)j;

    // Whether cell (i, j) holds a face not yet joined.
    private static bool Free(Plane p, int i, int j) => p.Cells.TryGetValue(Cell(i, j), out var q) && !q.Taken;

    private static bool RowFree(Plane p, int i0, int j, int w)
    {
        for (int di = 0; di < w; di++)
            if (!Free(p, i0 + di, j)) return false;
        return true;
    }

    // A flat face of two triangles: its corner where the turned sides start, its sides along the first and second
    // edge coordinate (turned so that faces of one grid share them whichever way each was laid), the normal its
    // vertices carry and the unit normal of the side its triangles face.
    // Its cell in its plane's grid and whether it was joined are found later.
    private sealed record Quad(int T0, int T1, Vector3 Origin, Vector3 U, Vector3 V, Vector3 VertexNormal, Vector3 Front)
    {
        public int I, J;
        public bool Taken;
    }

    private sealed class Plane(Vector3 origin, Vector3 u, Vector3 v, Vector3 vertexNormal, Vector3 front)
    {
        public readonly Vector3 Origin = origin, U = u, V = v, VertexNormal = vertexNormal, Front = front;
        public readonly Dictionary<long, Quad> Cells = new();
    }

    private readonly record struct PlaneKey((long, long, long) Normal, (long, long, long) U, (long, long, long) V, long Offset);

    // Pairs the triangles that make up flat faces with edge coordinates on the corners of the unit square.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static List<Quad> FindQuads(Vector3[] vertices, Vector3[] normals, Vector2[] uv2, int[] triangles)
    {
        var quads = new List<Quad>();
        if (uv2.Length != vertices.Length || normals.Length != vertices.Length) return quads;
        int nt = triangles.Length / 3;
        // Each candidate triangle's diagonal (the edge between opposite corners of the square), to find its partner.
        var open = new Dictionary<long, int>();
        for (int t = 0; t < nt; t++)
        {
            int a = triangles[t * 3], b = triangles[t * 3 + 1], c = triangles[t * 3 + 2];
            if (!OnCorner(uv2[a]) || !OnCorner(uv2[b]) || !OnCorner(uv2[c])) continue;
            long key;
            if (Opposite(uv2[a], uv2[b])) key = Cell(Math.Min(a, b), Math.Max(a, b));
            else if (Opposite(uv2[b], uv2[c])) key = Cell(Math.Min(b, c), Math.Max(b, c));
            else if (Opposite(uv2[c], uv2[a])) key = Cell(Math.Min(c, a), Math.Max(c, a));
            else continue;
            if (!open.Remove(key, out int other))
            {
                open[key] = t;
                continue;
            }
            if (MakeQuad(other, t, vertices, normals, uv2, triangles) is { } q) quads.Add(q);
        }
        return quads;
    }

    private static bool OnCorner(Vector2 e) => (e.X == 0 || e.X == 1) && (e.Y == 0 || e.Y == 1);
    private static bool Opposite(Vector2 a, Vector2 b) => a.X != b.X && a.Y != b.Y;

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static Quad? MakeQuad(int t0, int t1, Vector3[] vertices, Vector3[] normals, Vector2[] uv2, int[] triangles)
    {
        // The four corners by their edge coordinates.
        Span<int> at = stackalloc int[4] { -1, -1, -1, -1 };
        foreach (int t in (ReadOnlySpan<int>)[t0, t1])
            for (int k = 0; k < 3; k++)
            {
                int v = triangles[t * 3 + k];
                var e = uv2[v];
                int slot = (int)e.X + 2 * (int)e.Y;
                if (at[slot] >= 0 && vertices[at[slot]] != vertices[v]) return null;
                at[slot] = v;
            }
        if (at[0] < 0 || at[1] < 0 || at[2] < 0 || at[3] < 0) return null;
        Vector3 p00 = vertices[at[0]], p10 = vertices[at[1]], p01 = vertices[at[2]], p11 = vertices[at[3]];
        var u = p10 - p00;
        var v0 = p01 - p00;
        // A parallelogram, flat, with one normal on every corner that stands square on it.
        if (Vector3.DistanceSquared(p00 + u + v0, p11) > Tolerance * Tolerance || u.LengthSquared() < 1e-6f || v0.LengthSquared() < 1e-6f) return null;
        var vn = normals[at[0]];
        for (int k = 1; k < 4; k++)
            if (Vector3.DistanceSquared(normals[at[k]], vn) > 1e-10f) return null;
        // Both triangles face the same way, the way the vertex normals point.
        var normal = Vector3.Normalize(Vector3.Cross(u, v0));
        var f0 = FrontOf(t0, vertices, triangles);
        var f1 = FrontOf(t1, vertices, triangles);
        if (Vector3.Dot(f0, f1) <= 0) return null;
        var front = Vector3.Dot(f0, normal) > 0 ? normal : -normal;
        if (Vector3.Dot(front, Vector3.Normalize(vn)) < 1 - 1e-5f) return null;
        // The sides turned the one way of the eight that faces of one grid agree on, whichever way each was laid.
        var (su, sv, swap) = Canonical(u, v0);
        var cu = swap ? v0 * sv : u * su;
        var cv = swap ? u * su : v0 * sv;
        var origin = p00 + (su < 0 ? u : Vector3.Zero) + (sv < 0 ? v0 : Vector3.Zero);
        return new Quad(t0, t1, origin, cu, cv, vn, front);
    }

    private static Vector3 FrontOf(int t, Vector3[] v, int[] tris)
        => Vector3.Cross(v[tris[t * 3 + 1]] - v[tris[t * 3]], v[tris[t * 3 + 2]] - v[tris[t * 3]]);

    // Signs for the two sides and whether to swap them, so that the first side is the greater of the four
    // candidates (each side either way) and the second the greater of the other two.
    private static (float su, float sv, bool swap) Canonical(Vector3 u, Vector3 v)
    {
        Span<(Vector3 d, float s, bool isV)> c = [(u, 1, false), (-u, -1, false), (v, 1, true), (-v, -1, true)];
        int best = 0;
        for (int k = 1; k < 4; k++)
            if (Greater(c[k].d, c[best].d)) best = k;
        bool swap = c[best].isV;
        float first = c[best].s;
        var other = swap ? u : v;
        float second = Greater(other, -other) ? 1 : -1;
        return swap ? (second, first, true) : (first, second, false);
    }

    private static bool Greater(Vector3 a, Vector3 b)
    {
        var qa = Quantise(a);
        var qb = Quantise(b);
        return qa.CompareTo(qb) > 0;
    }

    private static long Round(float x) => (long)MathF.Round(x);
    private static (long, long, long) Quantise(Vector3 p) => (Round(p.X * Grid), Round(p.Y * Grid), Round(p.Z * Grid));
}
