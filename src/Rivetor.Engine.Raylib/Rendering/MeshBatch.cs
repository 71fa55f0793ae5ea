using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RMaterial = Raylib_cs.Material;
using RMesh = Raylib_cs.Mesh;

namespace Rivetor.Engine.RaylibHost.Rendering;

/// <summary>
/// The renderers of one camera that share a mesh and a material. While the members move, they are drawn as
/// instances of the mesh (only those in view). Once their poses have held still for a few frames they are merged
/// into world-space meshes drawn in one call each; a software rasteriser spends far less per vertex on one large
/// draw than on many instances. Any change of pose or membership goes back to instances.
/// </summary>
internal sealed class MeshBatch : IDisposable
{
    private const int StableFramesBeforeMerge = 8;
    private const int MinMembersToMerge = 4;
    private const int MaxPartVertices = 65535;

    public MeshBatch(Mesh mesh, Material material)
    {
        Mesh = mesh;
        Material = material;
    }

    public Mesh Mesh { get; }
    public Material Material { get; }
    public long LastFrame;

    private Matrix4x4[] _all = new Matrix4x4[16];
    private int _count;
    private Matrix4x4[] _visible = new Matrix4x4[16];
    private int _visibleCount;

    private Matrix4x4[] _prev = [];
    private int _prevCount = -1;
    private int _prevVersion = -1;
    private int _stable;
    private RMesh[]? _merged;
    private Bounds[] _mergedBounds = [];

    public int Count => _count;

    public void Clear()
    {
        _count = 0;
        _visibleCount = 0;
    }

    /// <summary>Adds a member at its world matrix (row-vector convention); <paramref name="visible"/> when its box is in view.</summary>
    public void Add(in Matrix4x4 world, bool visible)
    {
        if (_count == _all.Length) Array.Resize(ref _all, _count * 2);
        _all[_count++] = world;
        if (!visible) return;
        if (_visibleCount == _visible.Length) Array.Resize(ref _visible, _visibleCount * 2);
        _visible[_visibleCount++] = Matrix4x4.Transpose(world);
    }

    public void Draw(GpuMeshCache meshes, RMaterial material, ReadOnlySpan<Vector4> planes, Matrix4x4[] identity)
    {
        TrackStability();
        if (_stable >= StableFramesBeforeMerge && _count >= MinMembersToMerge && Mesh.vertexCount <= MaxPartVertices && !Mesh.isDynamic)
        {
            _merged ??= BuildMerged();
            for (int i = 0; i < _merged.Length; i++)
                if (Frustum.Intersects(planes, _mergedBounds[i]))
                    Raylib.DrawMeshInstanced(_merged[i], material, identity, 1);
            return;
        }
        if (_visibleCount == 0) return;
        foreach (var part in meshes.Get(Mesh))
            Raylib.DrawMeshInstanced(part, material, _visible, _visibleCount);
    }

    /// <summary>Compares the members' poses with the last call's; true when anything changed.</summary>
    public bool TrackStability()
    {
        var now = MemoryMarshal.AsBytes(_all.AsSpan(0, _count));
        bool same = _count == _prevCount && Mesh.Version == _prevVersion
                    && now.SequenceEqual(MemoryMarshal.AsBytes(_prev.AsSpan(0, _prevCount)));
        if (same)
        {
            if (_stable < int.MaxValue) _stable++;
            return false;
        }
        _stable = 0;
        if (_prev.Length < _count) _prev = new Matrix4x4[_all.Length];
        _all.AsSpan(0, _count).CopyTo(_prev);
        _prevCount = _count;
        _prevVersion = Mesh.Version;
        FreeMerged();
        return true;
    }

    // Copies of the mesh at every member's pose, in parts below raylib's vertex limit.
    private RMesh[] BuildMerged()
    {
        var m = Mesh;
        int nv = m.vertexCount, ni = m.triangles.Length;
        bool hasN = m.normals.Length == nv, hasUv = m.uv.Length == nv, hasUv2 = m.uv2.Length == nv;
        int perPart = Math.Max(1, MaxPartVertices / Math.Max(1, nv));
        int parts = (_count + perPart - 1) / perPart;
        var result = new RMesh[parts];
        _mergedBounds = new Bounds[parts];
        for (int p = 0; p < parts; p++)
        {
            int first = p * perPart, copies = Math.Min(perPart, _count - first);
            var bounds = m.bounds.Transformed(_all[first]);
            result[p] = GpuMeshCache.UploadNew(copies * nv, copies * ni, false, (v, n, uv, uv2, ind) =>
            {
                for (int c = 0; c < copies; c++)
                {
                    ref readonly var w = ref _all[first + c];
                    bounds.Encapsulate(m.bounds.Transformed(w));
                    // Inverse transpose of rotation times scale: scale the normal by 1/scale² before turning it.
                    var s2 = new Vector3(w.M11 * w.M11 + w.M12 * w.M12 + w.M13 * w.M13, w.M21 * w.M21 + w.M22 * w.M22 + w.M23 * w.M23, w.M31 * w.M31 + w.M32 * w.M32 + w.M33 * w.M33);
                    s2 = Vector3.Max(s2, new Vector3(1e-12f));
                    bool mirrored = w.GetDeterminant() < 0;
                    int vo = c * nv, io = c * ni;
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
                        ind[io + i] = (ushort)(m.triangles[i] + vo);
                        ind[io + i + 1] = (ushort)(m.triangles[mirrored ? i + 2 : i + 1] + vo);
                        ind[io + i + 2] = (ushort)(m.triangles[mirrored ? i + 1 : i + 2] + vo);
                    }
                }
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
