using System.Numerics;
using RMesh = Raylib_cs.Mesh;

namespace Rivetor.Engine.Raylib.Rendering;

// The class, not this assembly's namespace of the same name.
using Raylib = Raylib_cs.Raylib;

/// <summary>
/// GPU copies of meshes. A mesh is uploaded on first use (split into parts of at most 65,535 vertices, raylib's
/// index limit), updated in place when a dynamic mesh changes its vertices, re-uploaded when its size changes,
/// and unloaded when it has not been drawn for a while.
/// </summary>
internal sealed class GpuMeshCache : IDisposable
{
    private const int MaxPartVertices = 65535;
    private const int EvictAfterFrames = 900;

    private sealed class Entry
    {
        public RMesh[] Parts = [];
        // For each part, the source vertex of each of its vertices (null when the mesh went up in one piece).
        public int[][]? Sources;
        // For a mesh in runs by facing: the first part of each run, and one past the last.
        public int[]? GroupStarts;
        public int Version;
        public int VertexCount, IndexCount;
        public bool Dynamic;
        public long LastUsed;
    }

    private readonly Dictionary<Mesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private long _frame;

    public void BeginFrame()
    {
        _frame++;
        if (_frame % 300 != 0) return;
        List<Mesh>? stale = null;
        foreach (var (m, e) in _entries)
            if (_frame - e.LastUsed > EvictAfterFrames) (stale ??= new()).Add(m);
        if (stale == null) return;
        foreach (var m in stale)
        {
            Unload(_entries[m]);
            _entries.Remove(m);
        }
    }

    /// <summary>The uploaded parts of a mesh, ready to draw; empty for a mesh without triangles.</summary>
    public RMesh[] Get(Mesh mesh) => Get(mesh, out _);

    /// <summary>
    /// The uploaded parts of a mesh; for a mesh in runs by facing (<see cref="Mesh.faceGroups"/>) each run has parts
    /// of its own, run i's from <c>groupStarts[i]</c> up to <c>groupStarts[i + 1]</c> (null otherwise).
    /// </summary>
    public RMesh[] Get(Mesh mesh, out int[]? groupStarts)
    {
        var parts = GetEntry(mesh);
        groupStarts = parts.GroupStarts;
        return parts.Parts;
    }

    private Entry GetEntry(Mesh mesh)
    {
        if (_entries.TryGetValue(mesh, out var e))
        {
            e.LastUsed = _frame;
            if (e.Version == mesh.Version) return e;
            if (e.Dynamic && e.VertexCount == mesh.vertices.Length && e.IndexCount == mesh.triangles.Length && e.Sources == null && e.GroupStarts == null)
            {
                UpdateVertices(e.Parts[0], mesh);
                e.Version = mesh.Version;
                return e;
            }
            Unload(e);
            _entries.Remove(mesh);
        }
        e = Upload(mesh);
        e.LastUsed = _frame;
        _entries[mesh] = e;
        return e;
    }

    /// <summary>Frees the GPU copy of a mesh that will not be drawn again (a merged mesh given up).</summary>
    public void Release(Mesh mesh)
    {
        if (!_entries.Remove(mesh, out var e)) return;
        Unload(e);
    }

    private static unsafe void UpdateVertices(RMesh part, Mesh mesh)
    {
        fixed (Vector3* v = mesh.vertices)
            Raylib.UpdateMeshBuffer(part, 0, v, mesh.vertices.Length * sizeof(Vector3), 0);
        if (mesh.normals.Length == mesh.vertices.Length)
            fixed (Vector3* n = mesh.normals)
                Raylib.UpdateMeshBuffer(part, 2, n, mesh.normals.Length * sizeof(Vector3), 0);
    }

    private static Entry Upload(Mesh mesh)
    {
        var e = new Entry
        {
            Version = mesh.Version,
            VertexCount = mesh.vertices.Length,
            IndexCount = mesh.triangles.Length,
            Dynamic = mesh.isDynamic,
        };
        if (mesh.Validate() != null || mesh.triangles.Length == 0) return e;
        if (mesh.faceGroups is { Length: > 0 } groups && ValidGroups(groups, mesh.triangles.Length))
        {
            var all = new List<RMesh>();
            var starts = new int[groups.Length + 1];
            for (int g = 0; g < groups.Length; g++)
            {
                starts[g] = all.Count;
                all.AddRange(Split(mesh, groups[g].Start, groups[g].Count, out _));
            }
            starts[^1] = all.Count;
            e.Parts = all.ToArray();
            e.GroupStarts = starts;
            return e;
        }
        if (mesh.vertices.Length <= MaxPartVertices)
        {
            var all = new int[mesh.vertices.Length];
            for (int i = 0; i < all.Length; i++) all[i] = i;
            e.Parts = [UploadPart(mesh, all, mesh.triangles, mesh.isDynamic)];
            return e;
        }
        e.Parts = Split(mesh, 0, mesh.triangles.Length, out var sources);
        e.Sources = sources;
        return e;
    }

    // The runs must follow one another from the first index to the last.
    private static bool ValidGroups(FaceGroup[] groups, int indexCount)
    {
        int at = 0;
        foreach (var g in groups)
        {
            if (g.Start != at || g.Count <= 0 || g.Count % 3 != 0) return false;
            at += g.Count;
        }
        return at == indexCount;
    }

    // Uploads the triangles from index `start` on, `count` indices, in parts of at most MaxPartVertices: each part
    // renumbers the vertices it uses (`sources` tells which).
    private static RMesh[] Split(Mesh mesh, int start, int count, out int[][] sources)
    {
        var parts = new List<RMesh>();
        var src = new List<int[]>();
        // Each vertex's number in the part being filled, or -1.
        var map = new int[mesh.vertices.Length];
        Array.Fill(map, -1);
        var verts = new List<int>();
        var tris = new List<int>();
        void Flush()
        {
            if (tris.Count == 0) return;
            var used = verts.ToArray();
            parts.Add(UploadPart(mesh, used, tris.ToArray(), false));
            src.Add(used);
            foreach (int v in used) map[v] = -1;
            verts.Clear();
            tris.Clear();
        }
        for (int i = start; i + 2 < start + count; i += 3)
        {
            if (verts.Count + 3 > MaxPartVertices) Flush();
            for (int k = 0; k < 3; k++)
            {
                int v = mesh.triangles[i + k];
                int local = map[v];
                if (local < 0)
                {
                    local = map[v] = verts.Count;
                    verts.Add(v);
                }
                tris.Add(local);
            }
        }
        Flush();
        sources = src.ToArray();
        return parts.ToArray();
    }

    // Uploads the vertices `src` of the mesh with triangles in local numbering.
    private static RMesh UploadPart(Mesh mesh, int[] src, int[] localTris, bool dynamic)
    {
        bool hasN = mesh.normals.Length == mesh.vertices.Length;
        bool hasUv = mesh.uv.Length == mesh.vertices.Length;
        bool hasUv2 = mesh.uv2.Length == mesh.vertices.Length;
        return UploadNew(src.Length, localTris.Length, dynamic, (v, n, uv, uv2, ind) =>
        {
            for (int i = 0; i < src.Length; i++)
            {
                int s = src[i];
                v[i] = mesh.vertices[s];
                n[i] = hasN ? mesh.normals[s] : Vector3.UnitY;
                uv[i] = hasUv ? mesh.uv[s] : Vector2.Zero;
                uv2[i] = hasUv2 ? mesh.uv2[s] : new Vector2(0.5f);
            }
            for (int i = 0; i < localTris.Length; i++) ind[i] = (ushort)localTris[i];
        });
    }

    public delegate void FillMesh(Span<Vector3> vertices, Span<Vector3> normals, Span<Vector2> uv, Span<Vector2> uv2, Span<ushort> indices);

    /// <summary>Allocates a raylib mesh of the given size, lets <paramref name="fill"/> write its arrays and uploads it.</summary>
    public static RMesh UploadNew(int vertexCount, int indexCount, bool dynamic, FillMesh fill)
    {
        var rm = new RMesh(vertexCount, indexCount / 3);
        rm.AllocVertices();
        rm.AllocNormals();
        rm.AllocTexCoords();
        rm.AllocTexCoords2();
        rm.AllocIndices();
        fill(rm.VerticesAs<Vector3>(), rm.NormalsAs<Vector3>(), rm.TexCoordsAs<Vector2>(), rm.TexCoords2As<Vector2>(), rm.IndicesAs<ushort>());
        Raylib.UploadMesh(ref rm, dynamic);
        return rm;
    }

    private static void Unload(Entry e)
    {
        foreach (var p in e.Parts) Raylib.UnloadMesh(p);
        e.Parts = [];
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) Unload(e);
        _entries.Clear();
    }
}
