using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Rivetor.Engine;

/// <summary>
/// A collision shape on a scene object. It belongs to the nearest <see cref="Rigidbody"/> at or above its object;
/// under no body it is static. It takes its object's layer. A trigger collider pushes nothing and reports
/// enter, stay and exit to the components of both objects (and of the bodies that carry them).
/// Changes take effect at the next physics step, or at once through <see cref="PhysicsWorld.SyncTransforms"/>.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;

    /// <summary>A trigger reports overlaps and pushes nothing.</summary>
    public bool isTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            MarkChanged();
        }
    }

    /// <summary>The body that carries this collider: the nearest enabled body at or above its object, or null.</summary>
    public Rigidbody? attachedRigidbody => PhysicsWorld.FindOwner(this);

    public int layer => gameObject.layer;

    // ----- engine state; copies start without it -----
    [NotCopied] internal bool Registered;
    /// <summary>Places in the world's sets of colliders and of triggers.</summary>
    [NotCopied] internal int ColliderSlot, TriggerSlot;
    /// <summary>Waiting in the world's list of colliders to bring up to date at the next sync.</summary>
    [NotCopied] internal bool PendingSync;
    [NotCopied] internal long Order;
    [NotCopied] internal Rigidbody? Owner;
    /// <summary>The static body that carries this collider while it belongs to no body: its own, or its group's.</summary>
    [NotCopied] internal JRigidBody? StaticBody;
    [NotCopied] internal PhysicsWorld.StaticGroup? Group;
    /// <summary>Moved after it was placed: it has a static body of its own.</summary>
    [NotCopied] internal bool MovesAlone;
    [NotCopied] internal RigidBodyShape[]? Shapes;
    [NotCopied] internal Vector3 RelPos;
    [NotCopied] internal Quaternion RelRot;
    [NotCopied] internal Vector3 BuiltScale;
    [NotCopied] internal bool BuiltTrigger;
    [NotCopied] internal bool GeometryDirty;
    [NotCopied] internal bool InTriggerList;
    [NotCopied] private RigidBodyShape? _primitive;
    [NotCopied] private Vector3 _primitiveScale;
    [NotCopied] private Vector3 _primitiveOffset;
    [NotCopied] private Quaternion _primitiveRotation;
    [NotCopied] private bool _primitiveValid;

    protected override void OnEnable() => scene.Physics.AddCollider(this);
    protected override void OnDisable() => scene.Physics.RemoveCollider(this);

    /// <summary>Call after changing a shape parameter.</summary>
    protected void MarkChanged()
    {
        _primitiveValid = false;
        if (Registered) scene.Physics.MarkColliderChanged(this);
    }

    /// <summary>The shape in the collider's own (scaled) frame: the primitive with its placement, or null (triangle meshes, degenerate shapes).</summary>
    private protected abstract RigidBodyShape? CreatePrimitive(Vector3 scale, out Vector3 offset, out Quaternion rotation);

    /// <summary>Whether the shape is a triangle mesh that has no volume and is built from triangles.</summary>
    internal virtual bool IsTriangleMesh => false;

    /// <summary>Adds the triangles of a triangle mesh, placed by (t, r) in the target frame.</summary>
    internal virtual void BuildTriangles(Vector3 t, Quaternion r, Vector3 scale, List<RigidBodyShape> output) { }

    internal RigidBodyShape? GetPrimitive(Vector3 scale, out Vector3 offset, out Quaternion rotation)
    {
        if (!_primitiveValid || _primitiveScale != scale)
        {
            _primitive = null;
            try { _primitive = CreatePrimitive(scale, out _primitiveOffset, out _primitiveRotation); }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException)
            {
                scene.Log.Warning($"Collider {this} has no usable shape: {e.Message}");
            }
            _primitiveScale = scale;
            _primitiveValid = true;
        }
        offset = _primitiveOffset;
        rotation = _primitiveRotation;
        return _primitive;
    }

    /// <summary>Builds this collider's physics shapes placed by (t, r) in a body's frame.</summary>
    internal void BuildShapes(Vector3 t, Quaternion r, Vector3 scale, List<RigidBodyShape> output)
    {
        if (IsTriangleMesh)
        {
            BuildTriangles(t, r, scale, output);
            return;
        }
        var prim = GetPrimitive(scale, out var off, out var rot);
        if (prim == null) return;
        var pos = t + Vector3.Transform(off, r);
        var q = Quaternion.Normalize(r * rot);
        JVector jt = pos;
        var m = JMatrix.CreateFromQuaternion(q);
        output.Add(new ColliderShape(this, prim, jt, m));
    }

    /// <summary>Volume (unit density mass) and centre of the solid shape in the collider's own scaled frame.</summary>
    internal bool GetMass(Vector3 scale, out float mass, out Vector3 center)
    {
        mass = 0;
        center = default;
        if (IsTriangleMesh) return false;
        var prim = GetPrimitive(scale, out var off, out var rot);
        if (prim == null) return false;
        prim.CalculateMassInertia(out _, out var com, out mass);
        center = off + Vector3.Transform((Vector3)com, rot);
        return mass > 0 && float.IsFinite(mass);
    }

    /// <summary>World-space bounding box of the collider at its object's current pose.</summary>
    public void GetBounds(out Vector3 min, out Vector3 max)
    {
        var tr = transform;
        var pos = tr.position;
        var rot = tr.rotation;
        var scale = Abs(tr.lossyScale);
        if (IsTriangleMesh)
        {
            TriangleBounds(pos, rot, scale, out min, out max);
            return;
        }
        var prim = GetPrimitive(scale, out var off, out var prot);
        if (prim == null)
        {
            min = max = pos;
            return;
        }
        JQuaternion q = Quaternion.Normalize(rot * prot);
        JVector p = pos + Vector3.Transform(off, rot);
        prim.CalculateBoundingBox(q, p, out var box);
        min = box.Min;
        max = box.Max;
    }

    /// <summary>World-space bounding box of the collider at its object's current pose.</summary>
    public Bounds bounds
    {
        get
        {
            GetBounds(out var min, out var max);
            return Bounds.FromMinMax(min, max);
        }
    }

    /// <summary>Centre of the world bounding box.</summary>
    public Vector3 boundsCenter
    {
        get
        {
            GetBounds(out var min, out var max);
            return (min + max) * 0.5f;
        }
    }

    /// <summary>Size of the world bounding box.</summary>
    public Vector3 boundsSize
    {
        get
        {
            GetBounds(out var min, out var max);
            return max - min;
        }
    }

    /// <summary>Takes over a changed geometry source (a shared mesh); true when it changed.</summary>
    internal virtual bool RefreshSource() => false;

    /// <summary>The geometry source (a shared mesh) changed since it was taken over.</summary>
    internal virtual bool SourceChanged => false;

    internal virtual void TriangleBounds(Vector3 pos, Quaternion rot, Vector3 scale, out Vector3 min, out Vector3 max) => min = max = pos;

    internal static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    internal static float Positive(float v) => MathF.Max(MathF.Abs(v), 1e-4f);
}

/// <summary>Lets the physics world find the collider of a Jitter shape.</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
}

internal sealed class ColliderShape : TransformedShape, IColliderShape
{
    public ColliderShape(Collider owner, RigidBodyShape shape, JVector translation, JMatrix transform) : base(shape, translation, transform) => Owner = owner;
    public Collider Owner { get; }
}

internal sealed class ColliderTriangle : TriangleShape, IColliderShape
{
    public ColliderTriangle(Collider owner, TriangleMesh mesh, int index) : base(mesh, index) => Owner = owner;
    public Collider Owner { get; }
}

/// <summary>A box given by its centre and size in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 center { get => _center; set { if (_center == value) return; _center = value; MarkChanged(); } }
    public Vector3 size { get => _size; set { if (_size == value) return; _size = value; MarkChanged(); } }

    private protected override RigidBodyShape? CreatePrimitive(Vector3 scale, out Vector3 offset, out Quaternion rotation)
    {
        offset = _center * scale;
        rotation = Quaternion.Identity;
        return scene.Physics.SharedBox(new Vector3(Positive(_size.X * scale.X), Positive(_size.Y * scale.Y), Positive(_size.Z * scale.Z)));
    }
}

/// <summary>A sphere given by its centre and radius; the radius grows with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    public Vector3 center { get => _center; set { if (_center == value) return; _center = value; MarkChanged(); } }
    public float radius { get => _radius; set { if (_radius == value) return; _radius = value; MarkChanged(); } }

    private protected override RigidBodyShape? CreatePrimitive(Vector3 scale, out Vector3 offset, out Quaternion rotation)
    {
        offset = _center * scale;
        rotation = Quaternion.Identity;
        float s = MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        return new SphereShape(Positive(_radius * s));
    }
}

/// <summary>
/// A capsule given by its centre, radius, total height (caps included) and axis (0 = X, 1 = Y, 2 = Z).
/// A height of at most twice the radius gives a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public Vector3 center { get => _center; set { if (_center == value) return; _center = value; MarkChanged(); } }
    public float radius { get => _radius; set { if (_radius == value) return; _radius = value; MarkChanged(); } }
    public float height { get => _height; set { if (_height == value) return; _height = value; MarkChanged(); } }

    public int direction
    {
        get => _direction;
        set
        {
            if ((uint)value > 2) throw new ArgumentOutOfRangeException(nameof(value), "The capsule axis is 0 (X), 1 (Y) or 2 (Z).");
            if (_direction == value) return;
            _direction = value;
            MarkChanged();
        }
    }

    private protected override RigidBodyShape? CreatePrimitive(Vector3 scale, out Vector3 offset, out Quaternion rotation)
    {
        offset = _center * scale;
        float axisScale, radialScale;
        switch (_direction)
        {
            case 0:
                axisScale = scale.X; radialScale = MathF.Max(scale.Y, scale.Z);
                rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2);
                break;
            case 2:
                axisScale = scale.Z; radialScale = MathF.Max(scale.X, scale.Y);
                rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
                break;
            default:
                axisScale = scale.Y; radialScale = MathF.Max(scale.X, scale.Z);
                rotation = Quaternion.Identity;
                break;
        }
        float r = Positive(_radius * radialScale);
        float length = _height * axisScale - 2 * r;
        if (length < 1e-4f) return new SphereShape(r);
        return new CapsuleShape(r, length);
    }
}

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
