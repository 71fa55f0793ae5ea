using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Rivetor.Engine;

/// <summary>
/// A mesh: its convex hull (<see cref="convex"/>) or its triangles. Triangles collide on their front faces only and
/// have no volume; under a moving (non-kinematic) body a triangle mesh is treated as its convex hull.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[]? _vertices;
    private int[]? _triangles;
    private bool _convex;
    [NotCopied] private TriangleMesh? _mesh;
    [NotCopied] private Vector3 _meshScale;

    [NotCopied] private int _sharedVersion;
    private Mesh? _sharedMesh;

    public bool convex { get => _convex; set { if (_convex == value) return; _convex = value; MarkChanged(); } }

    /// <summary>
    /// The mesh whose vertices and triangles this collider uses; a later <see cref="Mesh.MarkChanged"/> is taken over
    /// at the next sync. Setting <see cref="vertices"/> or <see cref="triangles"/> directly replaces it.
    /// </summary>
    public Mesh? sharedMesh
    {
        get => _sharedMesh;
        set
        {
            _sharedMesh = value;
            TakeMesh();
        }
    }

    private void TakeMesh()
    {
        _vertices = _sharedMesh?.vertices;
        _triangles = _sharedMesh?.triangles;
        _sharedVersion = _sharedMesh?.Version ?? 0;
        _mesh = null;
        MarkChanged();
    }

    internal override bool SourceChanged => _sharedMesh != null &&
        (_sharedMesh.Version != _sharedVersion || !ReferenceEquals(_vertices, _sharedMesh.vertices) || !ReferenceEquals(_triangles, _sharedMesh.triangles));

    /// <summary>Takes over a changed shared mesh; true when it changed.</summary>
    internal override bool RefreshSource()
    {
        if (!SourceChanged) return false;
        TakeMesh();
        return true;
    }

    /// <summary>Vertices in the object's local space. Set them with <see cref="SetMesh"/> or assign again after editing.</summary>
    public Vector3[]? vertices { get => _vertices; set { _sharedMesh = null; _vertices = value; _mesh = null; MarkChanged(); } }

    /// <summary>Vertex indices, three per triangle.</summary>
    public int[]? triangles { get => _triangles; set { _sharedMesh = null; _triangles = value; _mesh = null; MarkChanged(); } }

    public void SetMesh(Vector3[]? vertices, int[]? triangles)
    {
        _sharedMesh = null;
        _vertices = vertices;
        _triangles = triangles;
        _mesh = null;
        MarkChanged();
    }

    internal override bool IsTriangleMesh => !_convex && !NeedsHull && HasTriangles;

    private bool HasTriangles => _vertices is { Length: >= 3 } && _triangles is { Length: >= 3 };

    // A triangle mesh has no volume, so a body that moves by physics takes its hull instead.
    private bool NeedsHull => Owner is { isKinematic: false };

    private protected override RigidBodyShape? CreatePrimitive(Vector3 scale, out Vector3 offset, out Quaternion rotation)
    {
        offset = Vector3.Zero;
        rotation = Quaternion.Identity;
        if (_vertices is not { Length: >= 4 }) return null;
        var pts = new JVector[_vertices.Length];
        for (int i = 0; i < pts.Length; i++) pts[i] = _vertices[i] * scale;
        return new PointCloudShape(pts);
    }

    internal override void BuildTriangles(Vector3 t, Quaternion r, Vector3 scale, List<RigidBodyShape> output)
    {
        var mesh = GetMesh(scale);
        if (mesh == null) return;
        // The mesh is shared between builds; placing it in the body frame needs its own copy.
        var verts = mesh.Vertices;
        var placed = new JVector[verts.Length];
        for (int i = 0; i < verts.Length; i++) placed[i] = t + Vector3.Transform(verts[i], r);
        var idx = mesh.Indices;
        var flat = new int[idx.Length * 3];
        for (int i = 0; i < idx.Length; i++)
        {
            flat[3 * i] = idx[i].IndexA;
            flat[3 * i + 1] = idx[i].IndexB;
            flat[3 * i + 2] = idx[i].IndexC;
        }
        var placedMesh = new TriangleMesh(placed, flat, true);
        for (int i = 0; i < placedMesh.Indices.Length; i++) output.Add(new ColliderTriangle(this, placedMesh, i));
    }

    private TriangleMesh? GetMesh(Vector3 scale)
    {
        if (_mesh != null && _meshScale == scale) return _mesh;
        _mesh = null;
        if (!HasTriangles) return null;
        var pts = new JVector[_vertices!.Length];
        for (int i = 0; i < pts.Length; i++) pts[i] = _vertices[i] * scale;
        var tris = _triangles!.Length / 3 * 3;
        try
        {
            foreach (var i in _triangles.AsSpan(0, tris))
                if ((uint)i >= (uint)pts.Length) throw new ArgumentException($"Triangle index {i} is outside the {pts.Length} vertices.");
            _mesh = new TriangleMesh(pts, _triangles.AsSpan(0, tris), true);
            _meshScale = scale;
        }
        catch (ArgumentException e)
        {
            scene.Log.Warning($"Mesh collider {this} has no usable triangles: {e.Message}");
        }
        return _mesh;
    }

    internal override void TriangleBounds(Vector3 pos, Quaternion rot, Vector3 scale, out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        foreach (var v in _vertices!)
        {
            var w = pos + Vector3.Transform(v * scale, rot);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
    }
}
