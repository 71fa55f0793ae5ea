using System.Numerics;

namespace Rivetor.Engine;

/// <summary>
/// Triangles with per-vertex positions, normals and texture coordinates. A triangle's front side is the one its
/// normal <c>cross(b - a, c - a)</c> points to. <see cref="uv2"/> holds the edge coordinates of flat faces:
/// 0 to 1 across a face, so that the lit shader can darken a thin band along the face's borders and neighbouring
/// blocks stay apart; (0.5, 0.5) marks vertices without edges.
/// Meshes are shared objects: change the arrays, then call <see cref="MarkChanged"/> so that drawing layers upload them again.
/// </summary>
public sealed class Mesh
{
    public string name = "";
    public Vector3[] vertices = [];
    public Vector3[] normals = [];
    public Vector2[] uv = [];
    public Vector2[] uv2 = [];
    public int[] triangles = [];

    /// <summary>A hint for drawing layers: the vertices change often (animated surfaces).</summary>
    public bool isDynamic;

    /// <summary>
    /// A simpler version of the same shape (fewer sides to a round part, fewer corners to a disc) that drawing uses
    /// where still copies of this mesh look smaller than <see cref="coarseBelowPixels"/> across: there a player
    /// cannot tell them apart, and the vertex work is what costs.
    /// </summary>
    public Mesh? coarse;

    /// <summary>The size on screen, in pixels across the mesh's box, below which <see cref="coarse"/> is drawn.</summary>
    public float coarseBelowPixels = 24f;

    /// <summary>
    /// The triangles in runs that face about one way (set by whoever ordered them so, null otherwise): a drawing
    /// layer keeps each run apart, so that a pass can leave out the runs it would see only from behind.
    /// </summary>
    public FaceGroup[]? faceGroups;

    public Bounds bounds { get; private set; }
    public int Version { get; private set; }

    public int vertexCount => vertices.Length;
    public int triangleCount => triangles.Length / 3;

    /// <summary>Recomputes the bounds and bumps the version after the arrays have changed.</summary>
    public void MarkChanged()
    {
        RecalculateBounds();
        Version++;
    }

    public void RecalculateBounds()
    {
        if (vertices.Length == 0) { bounds = default; return; }
        var lo = vertices[0];
        var hi = vertices[0];
        foreach (var v in vertices)
        {
            lo = Vector3.Min(lo, v);
            hi = Vector3.Max(hi, v);
        }
        bounds = Bounds.FromMinMax(lo, hi);
    }

    /// <summary>
    /// Smooth normals from the triangles (area-weighted); vertices shared by faces get their average. They are
    /// written over the normals the mesh has when there is one per vertex (an animated surface does this each frame).
    /// </summary>
    public void RecalculateNormals()
    {
        var n = normals.Length == vertices.Length ? normals : new Vector3[vertices.Length];
        Array.Clear(n);
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            var fn = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += fn;
            n[b] += fn;
            n[c] += fn;
        }
        for (int i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        normals = n;
    }

    /// <summary>
    /// Checks that the arrays fit together: normals and texture coordinates per vertex (or none), whole triangles,
    /// indices inside the vertex array. Returns the first problem found, or null.
    /// </summary>
    public string? Validate()
    {
        if (triangles.Length % 3 != 0) return "the index count is not a multiple of 3";
        if (normals.Length != 0 && normals.Length != vertices.Length) return "normals do not match the vertices";
        if (uv.Length != 0 && uv.Length != vertices.Length) return "texture coordinates do not match the vertices";
        if (uv2.Length != 0 && uv2.Length != vertices.Length) return "edge coordinates do not match the vertices";
        foreach (var t in triangles)
            if ((uint)t >= (uint)vertices.Length) return $"index {t} is outside the {vertices.Length} vertices";
        return null;
    }

    /// <summary>Signed volume enclosed by the triangles (positive when they face outwards), in mesh units.</summary>
    public float SignedVolume()
    {
        double sum = 0;
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            var a = vertices[triangles[i]];
            var b = vertices[triangles[i + 1]];
            var c = vertices[triangles[i + 2]];
            sum += Vector3.Dot(a, Vector3.Cross(b, c));
        }
        return (float)(sum / 6.0);
    }

    /// <summary>A deep copy of the arrays.</summary>
    public Mesh Clone() => new()
    {
        name = name,
        vertices = (Vector3[])vertices.Clone(),
        normals = (Vector3[])normals.Clone(),
        uv = (Vector2[])uv.Clone(),
        uv2 = (Vector2[])uv2.Clone(),
        triangles = (int[])triangles.Clone(),
        isDynamic = isDynamic,
        faceGroups = (FaceGroup[]?)faceGroups?.Clone(),
        bounds = bounds,
    };

    /// <summary>
    /// Merges meshes placed by their poses (row-vector matrices, such as <see cref="Transform.localToWorldMatrix"/>)
    /// into one. Normals follow the poses; a pose that mirrors keeps the triangles facing outwards.
    /// </summary>
    public static Mesh Combine(IEnumerable<(Mesh mesh, Matrix4x4 pose)> parts, string name = "combined")
    {
        var list = parts.ToList();
        int nv = 0, ni = 0;
        foreach (var (m, _) in list)
        {
            nv += m.vertices.Length;
            ni += m.triangles.Length;
        }
        var result = new Mesh
        {
            name = name,
            vertices = new Vector3[nv],
            normals = new Vector3[nv],
            uv = new Vector2[nv],
            uv2 = new Vector2[nv],
            triangles = new int[ni],
        };
        int vo = 0, io = 0;
        foreach (var (m, pose) in list)
        {
            Matrix4x4.Invert(pose, out var inv);
            var normalMatrix = Matrix4x4.Transpose(inv);
            bool mirrored = pose.GetDeterminant() < 0;
            for (int i = 0; i < m.vertices.Length; i++)
            {
                result.vertices[vo + i] = Vector3.Transform(m.vertices[i], pose);
                var n = m.normals.Length == m.vertices.Length ? Vector3.TransformNormal(m.normals[i], normalMatrix) : Vector3.UnitY;
                result.normals[vo + i] = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
                result.uv[vo + i] = m.uv.Length == m.vertices.Length ? m.uv[i] : Vector2.Zero;
                result.uv2[vo + i] = m.uv2.Length == m.vertices.Length ? m.uv2[i] : new Vector2(0.5f);
            }
            for (int i = 0; i + 2 < m.triangles.Length; i += 3)
            {
                result.triangles[io + i] = m.triangles[i] + vo;
                result.triangles[io + i + 1] = m.triangles[mirrored ? i + 2 : i + 1] + vo;
                result.triangles[io + i + 2] = m.triangles[mirrored ? i + 1 : i + 2] + vo;
            }
            vo += m.vertices.Length;
            io += m.triangles.Length;
        }
        result.MarkChanged();
        return result;
    }
}
