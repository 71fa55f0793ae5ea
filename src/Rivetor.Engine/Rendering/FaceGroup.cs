using System.Numerics;

namespace Rivetor.Engine;

/// <summary>
/// A run of a mesh's triangles that face about one way: every front side is within the angle whose cosine is
/// <see cref="MinCos"/> of <see cref="Axis"/>, and every corner inside <see cref="Box"/>. A view that sees all of
/// them from behind (<see cref="FaceView"/>) may leave the run out without a pixel changing.
/// </summary>
public readonly struct FaceGroup(int start, int count, Vector3 axis, float minCos, Bounds box)
{
    /// <summary>The first index of the run in <see cref="Mesh.triangles"/>.</summary>
    public int Start { get; } = start;
    /// <summary>How many indices the run holds (three per triangle).</summary>
    public int Count { get; } = count;
    /// <summary>The unit direction the triangles face about.</summary>
    public Vector3 Axis { get; } = axis;
    /// <summary>The smallest cosine between a triangle's front side and <see cref="Axis"/> (-1: some triangle faces no way at all).</summary>
    public float MinCos { get; } = minCos;
    public Bounds Box { get; } = box;
    /// <summary>
    /// The smallest cosine between a vertex normal of the run (the normals its pixels are shaded by) and
    /// <see cref="Axis"/>; -1 when not known.
    /// </summary>
    public float NormalMinCos { get; init; } = -1f;

    /// <summary>
    /// Whether every normal the run is shaded by turns away from <paramref name="towardLight"/> (unit length): a light
    /// from there lights none of its pixels, with a margin for rounding.
    /// </summary>
    public bool TurnedAwayFrom(Vector3 towardLight)
    {
        float k = NormalMinCos;
        if (k <= -1f) return false;
        float c = Vector3.Dot(Axis, towardLight);
        // The light lies inside the cone of normals.
        if (c >= k) return false;
        // Else the normal nearest to it leans from the axis towards it by the cone's angle.
        float nearest = c * k + MathF.Sqrt(MathF.Max(0, 1 - c * c)) * MathF.Sqrt(MathF.Max(0, 1 - k * k));
        return nearest < -1e-3f;
    }

    /// <summary>The runs with <see cref="NormalMinCos"/> found from the vertex normals (unit length) of the sorted triangles.</summary>
    public static void BoundNormals(FaceGroup[] groups, Vector3[] normals, int[] triangles)
    {
        for (int g = 0; g < groups.Length; g++)
        {
            var r = groups[g];
            float k = 1f;
            for (int i = r.Start; i < r.Start + r.Count; i++) k = MathF.Min(k, Vector3.Dot(normals[triangles[i]], r.Axis));
            groups[g] = r with { NormalMinCos = k };
        }
    }

    /// <summary>
    /// Orders the triangles of <paramref name="vertices"/> and <paramref name="triangles"/> by the axis their front
    /// side is nearest (±X, ±Y, ±Z), in place, and returns the non-empty runs. Each run costs a drawing layer a draw
    /// call of its own, so directions with fewer than <paramref name="minTriangles"/> triangles share one last run
    /// that is never left out.
    /// </summary>
    public static FaceGroup[] Sort(Vector3[] vertices, int[] triangles, int minTriangles = 1)
    {
        const int Mixed = 6;
        int nt = triangles.Length / 3;
        var of = new byte[nt];
        Span<int> counts = stackalloc int[7];
        Span<float> minCos = stackalloc float[7];
        minCos.Fill(1f);
        for (int t = 0; t < nt; t++)
        {
            var n = Normal(vertices, triangles, t);
            var abs = Vector3.Abs(n);
            int g = abs.X >= abs.Y && abs.X >= abs.Z ? (n.X >= 0 ? 0 : 1) : abs.Y >= abs.Z ? (n.Y >= 0 ? 2 : 3) : (n.Z >= 0 ? 4 : 5);
            of[t] = (byte)g;
            counts[g]++;
            float len = n.Length();
            // A triangle without area faces no way: its run is never left out.
            minCos[g] = MathF.Min(minCos[g], len > 1e-20f ? Vector3.Dot(n / len, AxisOf(g)) : -1f);
        }
        for (int g = 0; g < Mixed; g++)
            if (counts[g] > 0 && counts[g] < minTriangles)
            {
                counts[Mixed] += counts[g];
                counts[g] = 0;
            }
        minCos[Mixed] = -1f;
        var lo = new Vector3[7];
        var hi = new Vector3[7];
        Array.Fill(lo, new Vector3(float.MaxValue));
        Array.Fill(hi, new Vector3(float.MinValue));
        for (int t = 0; t < nt; t++)
        {
            if (counts[of[t]] == 0) of[t] = Mixed;
            int g = of[t];
            for (int k = 0; k < 3; k++)
            {
                var v = vertices[triangles[t * 3 + k]];
                lo[g] = Vector3.Min(lo[g], v);
                hi[g] = Vector3.Max(hi[g], v);
            }
        }
        Span<int> next = stackalloc int[7];
        var groups = new List<FaceGroup>(7);
        int at = 0;
        for (int g = 0; g <= Mixed; g++)
        {
            next[g] = at;
            if (counts[g] == 0) continue;
            groups.Add(new FaceGroup(at, counts[g] * 3, g == Mixed ? Vector3.UnitY : AxisOf(g), minCos[g], Bounds.FromMinMax(lo[g], hi[g])));
            at += counts[g] * 3;
        }
        if (groups.Count > 1)
        {
            var sorted = new int[triangles.Length];
            for (int t = 0; t < nt; t++)
            {
                int o = next[of[t]];
                next[of[t]] += 3;
                sorted[o] = triangles[t * 3];
                sorted[o + 1] = triangles[t * 3 + 1];
                sorted[o + 2] = triangles[t * 3 + 2];
            }
            sorted.CopyTo(triangles, 0);
        }
        return groups.ToArray();
    }

    // The front side's normal of triangle t, as long as twice its area.
    private static Vector3 Normal(Vector3[] vertices, int[] triangles, int t)
    {
        var a = vertices[triangles[t * 3]];
        return Vector3.Cross(vertices[triangles[t * 3 + 1]] - a, vertices[triangles[t * 3 + 2]] - a);
    }

    private static Vector3 AxisOf(int g) => g switch
    {
        0 => Vector3.UnitX,
        1 => -Vector3.UnitX,
        2 => Vector3.UnitY,
        3 => -Vector3.UnitY,
        4 => Vector3.UnitZ,
        _ => -Vector3.UnitZ,
    };
}
