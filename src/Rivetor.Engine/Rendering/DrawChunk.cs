using System.Numerics;

namespace Rivetor.Engine;

/// <summary>
/// Still members of a batch merged into one mesh in the carrier's space, leaving out the faces that neighbouring
/// copies press together. The mesh is this system's own: a drawing layer uploads it again when its version changes.
/// </summary>
public sealed class DrawChunk
{
    internal DrawChunk(string meshName) => Mesh = new Mesh { name = "merged " + meshName };

    // Fewer triangles facing one way than this are not worth a draw call of their own.
    internal const int MinRunTriangles = 64;

    private readonly List<DrawMember> _members = new();
    // Members that left since the list was last closed up: still in it, no longer pointing at this chunk.
    private int _left;
    internal bool Dirty, Released;
    /// <summary>Whether the merged mesh was ever built; until then the chunk may wait for its turn (see <see cref="Waiting"/>).</summary>
    internal bool Built;
    /// <summary>Set while a new chunk waits for its turn to be built: its members are drawn as instances.</summary>
    internal bool Waiting;
    /// <summary>The first frame in which a chunk not yet built may be built (one that followed its members waits a while).</summary>
    internal long BuildFrom;

    /// <summary>The members, in the order they joined.</summary>
    internal List<DrawMember> Members
    {
        get
        {
            // Leavers are taken out all at once: a body taking a thousand members costs one pass, not one each.
            if (_left > 0)
            {
                _members.RemoveAll(m => m.Chunk != this);
                _left = 0;
            }
            return _members;
        }
    }

    /// <summary>How many members the chunk has.</summary>
    internal int Count => _members.Count - _left;

    internal void Leave(DrawMember m)
    {
        HandOut(m);
        // A chunk being handed to another batch that loses a member otherwise is built again there.
        if (Handed > 0) HandDirty = true;
    }

    // ----- handing over to another batch (see DrawBatch.HandOver) -----

    /// <summary>Members handed to another batch in this update; the batch they went to first, and the matrix from this batch's space to its.</summary>
    internal int Handed, HandVotes;
    internal DrawBatch? HandTarget;
    internal Matrix4x4 HandOffset;
    /// <summary>Whether the chunk, if it follows its members, must be built again there (it changed otherwise meanwhile, or was due anyway).</summary>
    internal bool HandDirty;

    /// <summary>A member leaves for another batch: nothing else of the chunk changes until the update's handovers are settled.</summary>
    internal void HandOut(DrawMember m)
    {
        m.Chunk = null;
        _left++;
        Dirty = true;
    }

    /// <summary>
    /// Takes the chunk's members that went to <paramref name="target"/> back into it, in the target's space
    /// (<paramref name="offset"/> from the old one), the rest left out. Returns false when any was left out.
    /// </summary>
    internal bool Follow(DrawBatch target, in Matrix4x4 offset)
    {
        int kept = 0;
        for (int i = 0; i < _members.Count; i++)
        {
            var m = _members[i];
            if (m.HandedFrom != this || m.Batch != target || m.Chunk != null || m.LooseIndex >= 0) continue;
            m.Chunk = this;
            _members[kept++] = m;
        }
        bool whole = kept == _members.Count;
        _members.RemoveRange(kept, _members.Count - kept);
        _left = 0;
        Offset = Offset is { } o ? o * offset : offset;
        if (Reach is { } r) Reach = r.Transformed(offset);
        Spread = Spread.Transformed(offset);
        return whole;
    }

    /// <summary>
    /// The matrix from the merged meshes' space to the batch's carrier: null while they were built in it; set once
    /// the chunk followed its members from another batch unchanged, until it is built again.
    /// </summary>
    public Matrix4x4? Offset { get; private set; }

    /// <summary>The merged meshes' matrix in the world, for a batch whose carrier is drawn at <paramref name="carrier"/>.</summary>
    public Matrix4x4 Pose(in Matrix4x4 carrier) => Offset is { } o ? o * carrier : carrier;
    /// <summary>The box around the positions of the members that joined (it does not shrink when they leave).</summary>
    internal Bounds Spread;

    /// <summary>The box around the boxes of the members that joined (it does not shrink when they leave).</summary>
    internal Bounds? Reach;

    /// <summary>Whether two boxes meet or overlap, give or take a little for rounding.</summary>
    internal static bool Touch(in Bounds a, in Bounds b)
    {
        const float Slack = 1e-3f;
        var d = Vector3.Abs(a.center - b.center) - a.extents - b.extents;
        return d.X <= Slack && d.Y <= Slack && d.Z <= Slack;
    }

    internal void Join(DrawMember m, in Bounds box)
    {
        var p = m.Local.Translation;
        var members = Members;
        if (members.Count == 0) Spread = new Bounds(p, Vector3.Zero);
        else Spread.Encapsulate(p);
        Reach = Bounds.Union(Reach, box);
        members.Add(m);
        m.Chunk = this;
        Dirty = true;
    }

    /// <summary>The merged copies, in the carrier's space; its bounds are the chunk's box there.</summary>
    public Mesh Mesh { get; }
    public int MemberCount => Count;
    /// <summary>The copies merged from the batch mesh's coarse version, once asked for; kept as long as <see cref="Mesh"/> is.</summary>
    public Mesh? Coarse { get; private set; }
    /// <summary>The mesh to draw for the chunk in the last cull: <see cref="Mesh"/> or <see cref="Coarse"/>.</summary>
    public Mesh Drawn { get; internal set; } = null!;
    /// <summary>The runs of <see cref="Drawn"/>'s <see cref="Mesh.faceGroups"/> to draw in the last cull, one bit each.</summary>
    public int DrawnGroups { get; internal set; }
    /// <summary>
    /// Of <see cref="DrawnGroups"/>, the runs whose every normal turns away from the sun in the last cull: no pixel of
    /// them is lit by it, so they are drawn without looking up the sun's shadows or highlights.
    /// </summary>
    public int SunlessGroups { get; internal set; }
    /// <summary>The largest box diagonal of one member (in the carrier's space).</summary>
    internal float Extent;
    /// <summary>The cube of space the members lie in, for a mesh whose chunks are cut by area (0 otherwise).</summary>
    internal ulong Cell;
    /// <summary>Squared distance from the view point of the last cull to the chunk's box.</summary>
    internal float ViewDistance;
    private int _coarseFor = -1;

    /// <summary>
    /// Builds the merged mesh of the members' copies of <paramref name="m"/>, leaving out the faces pressed against
    /// each other or against a copy at <paramref name="neighbours"/> (members of other chunks). With
    /// <paramref name="joinFaces"/> (for a material that reads no texture coordinates) faces side by side in one
    /// plane are joined (<see cref="FlatPatches"/>).
    /// </summary>
    internal void Build(Mesh m, TouchingFaces.Shape shape, bool joinFaces, Matrix4x4[] neighbours, MergeWork work)
    {
        Extent = 0;
        foreach (var member in Members) Extent = MathF.Max(Extent, m.bounds.Transformed(member.Local).size.Length());
        Offset = null;
        BuildInto(Mesh, m, shape, joinFaces, neighbours, work);
        Built = true;
    }

    internal Mesh CoarseOf(Mesh coarse, TouchingFaces.Shape shape, bool joinFaces, DrawBatch batch)
    {
        if (Coarse != null && _coarseFor == Mesh.Version) return Coarse;
        Coarse ??= new Mesh { name = "merged " + coarse.name };
        BuildInto(Coarse, coarse, shape, joinFaces, batch.NeighboursOf(this), batch.Work);
        _coarseFor = Mesh.Version;
        return Coarse;
    }

    // Copies of m at every member's pose into target, leaving out the faces that neighbours press together.
    private void BuildInto(Mesh target, Mesh m, TouchingFaces.Shape shape, bool joinFaces, Matrix4x4[] neighbours, MergeWork work)
    {
        var members = Members;
        int count = members.Count, nv = m.vertexCount, ni = m.triangles.Length, nt = ni / 3;
        var poses = work.Poses(count);
        for (int i = 0; i < count; i++) poses[i] = members[i].Local;
        if (Offset is { } o && Matrix4x4.Invert(o, out var toMeshes))
        {
            // Merged meshes that followed their members stay in the space they were built in: so do their coarse copies.
            for (int i = 0; i < count; i++) poses[i] *= toMeshes;
            for (int i = 0; i < neighbours.Length; i++) neighbours[i] *= toMeshes;
        }
        var keep = work.Keep(count * nt);
        shape.Keep(poses, keep, neighbours, work.Faces);
        bool hasN = m.normals.Length == nv, hasUv = m.uv.Length == nv, hasUv2 = m.uv2.Length == nv;
        // Only the vertices of kept triangles are written: the vertex stage costs per vertex, drawn or not.
        var used = new int[nv];
        int kept = 0, outVerts = 0;
        for (int c = 0; c < count; c++)
        {
            Array.Fill(used, -1);
            for (int t = 0; t < nt; t++)
            {
                if (!keep[c * nt + t]) continue;
                kept++;
                for (int k = 0; k < 3; k++)
                {
                    int v = m.triangles[t * 3 + k];
                    if (used[v] < 0) { used[v] = 0; outVerts++; }
                }
            }
        }
        var verts = new Vector3[outVerts];
        var normals = new Vector3[outVerts];
        var uv = new Vector2[outVerts];
        var uv2 = new Vector2[outVerts];
        var tris = new int[kept * 3];
        int vo = 0, io = 0;
        for (int c = 0; c < count; c++)
        {
            var w = poses[c];
            // Inverse transpose of rotation times scale: scale the normal by 1/scale² before turning it.
            var s2 = new Vector3(w.M11 * w.M11 + w.M12 * w.M12 + w.M13 * w.M13, w.M21 * w.M21 + w.M22 * w.M22 + w.M23 * w.M23, w.M31 * w.M31 + w.M32 * w.M32 + w.M33 * w.M33);
            s2 = Vector3.Max(s2, new Vector3(1e-12f));
            bool mirrored = w.GetDeterminant() < 0;
            Array.Fill(used, -1);
            for (int t = 0; t < nt; t++)
            {
                if (!keep[c * nt + t]) continue;
                int i = t * 3;
                int a = m.triangles[i], b = m.triangles[mirrored ? i + 2 : i + 1], d = m.triangles[mirrored ? i + 1 : i + 2];
                tris[io++] = Vertex(a);
                tris[io++] = Vertex(b);
                tris[io++] = Vertex(d);
            }

            int Vertex(int v)
            {
                if (used[v] >= 0) return used[v];
                verts[vo] = Vector3.Transform(m.vertices[v], w);
                var nn = hasN ? Vector3.TransformNormal(m.normals[v] / s2, w) : Vector3.UnitY;
                normals[vo] = nn.LengthSquared() > 1e-20f ? Vector3.Normalize(nn) : Vector3.UnitY;
                uv[vo] = hasUv ? m.uv[v] : Vector2.Zero;
                uv2[vo] = hasUv2 ? m.uv2[v] : new Vector2(0.5f);
                return used[v] = vo++;
            }
        }
        if (joinFaces && FlatPatches.Join(verts, normals, uv, uv2, tris) is { } joined)
            (verts, normals, uv, uv2, tris) = joined;
        var mesh = target;
        // Runs by facing, so that a pass leaves out those it would see only from behind (a slab's undersides).
        mesh.faceGroups = FaceGroup.Sort(verts, tris, MinRunTriangles);
        FaceGroup.BoundNormals(mesh.faceGroups, normals, tris);
        mesh.vertices = verts;
        mesh.normals = normals;
        mesh.uv = uv;
        mesh.uv2 = uv2;
        mesh.triangles = tris;
        mesh.MarkChanged();
    }
}

/// <summary>
/// Working space for building merged chunks, kept from one build to the next so that merging a large creation does
/// not make and drop it again for every chunk. The batches of one planner share one (main thread only).
/// </summary>
internal sealed class MergeWork
{
    private Matrix4x4[] _poses = [];
    private bool[] _keep = [];

    public TouchingFaces.Workspace Faces { get; } = new();

    /// <summary>Members handed from one batch to another in the update under way.</summary>
    public Handovers Handovers { get; } = new();

    public Span<Matrix4x4> Poses(int count)
    {
        if (_poses.Length < count) _poses = new Matrix4x4[count];
        return _poses.AsSpan(0, count);
    }

    public Span<bool> Keep(int count)
    {
        if (_keep.Length < count) _keep = new bool[count];
        return _keep.AsSpan(0, count);
    }
}
