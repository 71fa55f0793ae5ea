using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RMaterial = Raylib_cs.Material;
using RMesh = Raylib_cs.Mesh;

namespace Rivetor.Engine.RaylibHost.Rendering;

/// <summary>
/// The renderers of one camera that share a mesh and a material. While the members move, they are drawn as
/// instances of the mesh (only those in view). Once their poses have held still for a few frames they are merged
/// into one mesh in the space of their carrier (the rigid body that carries them all, or the world), drawn in one
/// call each at the carrier's pose, so a moving body's parts stay merged; a software rasteriser spends far less
/// per vertex on one large draw than on many instances. Any change of pose within the carrier or of membership
/// goes back to instances.
/// </summary>
internal sealed class MeshBatch : IDisposable
{
    private const int StableFramesBeforeMerge = 8;
    private const int MinMembersToMerge = 4;
    private const int MaxPartVertices = 65535;

    public MeshBatch(Mesh mesh, Material material, Rigidbody? carrier, bool castsShadows = true)
    {
        Mesh = mesh;
        Material = material;
        Carrier = carrier;
        CastsShadows = castsShadows;
    }

    public Mesh Mesh { get; }
    public Material Material { get; }
    /// <summary>The body that carries the members (their poses are kept in its space), or null for the world.</summary>
    public Rigidbody? Carrier { get; }
    /// <summary>Whether the members go into the sun's depth picture.</summary>
    public bool CastsShadows { get; }
    public long LastFrame;
    /// <summary>The renderer's gathering that last filled this batch.</summary>
    public long Gathered = -1;

    private readonly BatchPoses _poses = new();
    private Matrix4x4[] _visible = new Matrix4x4[16];
    private int _visibleCount;
    private readonly Matrix4x4[] _carrierT = [Matrix4x4.Identity];
    private RMesh[]? _merged;
    private Bounds[] _mergedBounds = [];

    public int Count => _poses.Count;

    /// <summary>Starts a frame's members with the carrier at its drawn pose this frame.</summary>
    public void Begin(in Matrix4x4 carrier)
    {
        _poses.Clear();
        _poses.Carrier = carrier;
        _carrierT[0] = Matrix4x4.Transpose(carrier);
        _visibleCount = 0;
    }

    /// <summary>Starts a new pass over the same members: only the visible ones are gathered again.</summary>
    public void ClearVisible() => _visibleCount = 0;

    /// <summary>Adds a member at its matrix in the carrier's space.</summary>
    public void Add(in Matrix4x4 local) => _poses.Add(local);

    /// <summary>Marks a member's world matrix (row-vector convention) as in view for this pass.</summary>
    public void AddVisible(in Matrix4x4 world)
    {
        if (_visibleCount == _visible.Length) Array.Resize(ref _visible, _visibleCount * 2);
        _visible[_visibleCount++] = Matrix4x4.Transpose(world);
    }

    public void Draw(GpuMeshCache meshes, RMaterial material, ReadOnlySpan<Vector4> planes)
    {
        TrackStability();
        if (_poses.StableFrames >= StableFramesBeforeMerge && Count >= MinMembersToMerge && Mesh.vertexCount <= MaxPartVertices && !Mesh.isDynamic)
        {
            _merged ??= BuildMerged();
            bool carried = Carrier != null;
            for (int i = 0; i < _merged.Length; i++)
                if (Frustum.Intersects(planes, carried ? _mergedBounds[i].Transformed(_poses.Carrier) : _mergedBounds[i]))
                    Raylib.DrawMeshInstanced(_merged[i], material, _carrierT, 1);
            return;
        }
        if (_visibleCount == 0) return;
        foreach (var part in meshes.Get(Mesh))
            Raylib.DrawMeshInstanced(part, material, _visible, _visibleCount);
    }

    /// <summary>Compares the members' poses with the last call's; what changed.</summary>
    public PoseChange TrackStability()
    {
        var change = _poses.Track(Mesh.Version);
        if ((change & PoseChange.Members) != 0) FreeMerged();
        return change;
    }

    // Copies of the mesh at every member's pose, in parts below raylib's vertex limit.
    private RMesh[] BuildMerged()
    {
        var m = Mesh;
        int nv = m.vertexCount, ni = m.triangles.Length;
        bool hasN = m.normals.Length == nv, hasUv = m.uv.Length == nv, hasUv2 = m.uv2.Length == nv;
        int perPart = Math.Max(1, MaxPartVertices / Math.Max(1, nv));
        int count = _poses.Count;
        int parts = (count + perPart - 1) / perPart;
        var result = new RMesh[parts];
        _mergedBounds = new Bounds[parts];
        var poses = new Matrix4x4[count];
        for (int i = 0; i < count; i++) poses[i] = _poses[i];
        // Faces pressed against a neighbour's are inside the whole and are left out.
        var keep = TouchingFaces.Keep(m, poses);
        int nt = ni / 3;
        for (int p = 0; p < parts; p++)
        {
            int first = p * perPart, copies = Math.Min(perPart, count - first);
            var bounds = m.bounds.Transformed(_poses[first]);
            int kept = 0;
            for (int t = first * nt; t < (first + copies) * nt; t++) if (keep[t]) kept++;
            result[p] = GpuMeshCache.UploadNew(copies * nv, Math.Max(kept, 1) * 3, false, (v, n, uv, uv2, ind) =>
            {
                int io = 0;
                for (int c = 0; c < copies; c++)
                {
                    ref readonly var w = ref _poses[first + c];
                    bounds.Encapsulate(m.bounds.Transformed(w));
                    // Inverse transpose of rotation times scale: scale the normal by 1/scale² before turning it.
                    var s2 = new Vector3(w.M11 * w.M11 + w.M12 * w.M12 + w.M13 * w.M13, w.M21 * w.M21 + w.M22 * w.M22 + w.M23 * w.M23, w.M31 * w.M31 + w.M32 * w.M32 + w.M33 * w.M33);
                    s2 = Vector3.Max(s2, new Vector3(1e-12f));
                    bool mirrored = w.GetDeterminant() < 0;
                    int vo = c * nv, to = (first + c) * nt;
                    for (int i = 0; i < nv; i++)
                    {
                        v[vo + i] = Vector3.Transform(m.vertices[i], w);
                        var nn = hasN ? Vector3.TransformNormal(m.normals[i] / s2, w) : Vector3.UnitY;
                        n[vo + i] = nn.LengthSquared() > 1e-20f ? Vector3.Normalize(nn) : Vector3.UnitY;
                        uv[vo + i] = hasUv ? m.uv[i] : Vector2.Zero;
                        uv2[vo + i] = hasUv2 ? m.uv2[i] : new Vector2(0.5f);
                    }
                    for (int i = 0; i + 2 < ni; i += 3)
                    {
                        if (!keep[to + i / 3]) continue;
                        ind[io++] = (ushort)(m.triangles[i] + vo);
                        ind[io++] = (ushort)(m.triangles[mirrored ? i + 2 : i + 1] + vo);
                        ind[io++] = (ushort)(m.triangles[mirrored ? i + 1 : i + 2] + vo);
                    }
                }
                // A part whose faces are all inside keeps one degenerate triangle, so that it still uploads.
                if (kept == 0) ind[0] = ind[1] = ind[2] = 0;
            });
            _mergedBounds[p] = bounds;
        }
        return result;
    }

    private void FreeMerged()
    {
        if (_merged == null) return;
        foreach (var part in _merged) Raylib.UnloadMesh(part);
        _merged = null;
    }

    public void Dispose() => FreeMerged();
}
