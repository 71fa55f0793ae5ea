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
    /// <summary>Static on a layer that collides with no layer: its shapes are in the world's query tree only.</summary>
    [NotCopied] internal bool QueryOnly;
    [NotCopied] internal RigidBodyShape[]? Shapes;
    [NotCopied] internal Vector3 RelPos;
    [NotCopied] internal Quaternion RelRot;
    [NotCopied] internal Vector3 BuiltScale;
    [NotCopied] internal bool BuiltTrigger;
    /// <summary>Part of a box joined from several colliders of its body (<see cref="MergedBoxShape"/>); built with this layer.</summary>
    [NotCopied] internal bool Merged;
    [NotCopied] internal int BuiltLayer;
    [NotCopied] internal bool GeometryDirty;
    [NotCopied] internal bool InTriggerList;
    /// <summary>The trigger pairs this collider is in, on either side.</summary>
    [NotCopied] internal List<PhysicsWorld.TriggerPair>? TriggerPairs;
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

/// <summary>
/// A collider's shape that can stay in a tree, marked, after its collider let it go (see the world's query tree and
/// its shared static bodies): queries, pairs and triggers pass it over until it is taken out. The broad phase's
/// filter knows the two kinds below by their types: a new kind must be added there too.
/// </summary>
internal interface IRetirableShape
{
    bool Retired { get; set; }
}

internal sealed class ColliderShape : TransformedShape, IColliderShape, IRetirableShape
{
    public ColliderShape(Collider owner, RigidBodyShape shape, JVector translation, JMatrix transform) : base(shape, translation, transform) => Owner = owner;
    public Collider Owner { get; }
    public bool Retired { get; set; }
}

internal sealed class ColliderTriangle : TriangleShape, IColliderShape, IRetirableShape
{
    public ColliderTriangle(Collider owner, TriangleMesh mesh, int index) : base(mesh, index) => Owner = owner;
    public Collider Owner { get; }
    public bool Retired { get; set; }
}
