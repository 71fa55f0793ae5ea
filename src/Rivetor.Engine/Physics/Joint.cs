using System.Numerics;
using Jitter2.Dynamics.Constraints;

namespace Rivetor.Engine;

/// <summary>
/// Base of the joints. A joint sits on an object with a <see cref="Rigidbody"/> and links that body to
/// <see cref="connectedBody"/> (the world when null). The connected anchor is taken from the poses when the joint is
/// configured, so the joint starts at rest. Jointed bodies do not collide with each other; joints never break.
/// </summary>
public abstract class Joint : Component
{
    private Rigidbody? _connectedBody;
    private Vector3 _anchor;
    private Vector3 _axis = Vector3.UnitX;
    private bool _enableCollision;

    // ----- engine state -----
    [NotCopied] internal bool Registered;
    [NotCopied] internal bool Captured;
    [NotCopied] internal bool Dirty;
    [NotCopied] internal Vector3 ConnectedAnchorValue;
    /// <summary>Own object's rotation relative to the connected object's (or the world's) at rest.</summary>
    [NotCopied] internal Quaternion RestRelative;
    [NotCopied] internal List<Constraint>? Constraints;
    [NotCopied] internal Rigidbody? BuiltBody;
    [NotCopied] internal Rigidbody? BuiltConnected;
    [NotCopied] internal bool LinkedPair;
    [NotCopied] internal bool WarnedNoBody;

    /// <summary>The body this joint links to; null links it to the world.</summary>
    public Rigidbody? connectedBody
    {
        get => _connectedBody;
        set
        {
            _connectedBody = value;
            Reconfigure();
        }
    }

    /// <summary>Pivot in the local space of the joint's own object.</summary>
    public Vector3 anchor
    {
        get => _anchor;
        set
        {
            _anchor = value;
            Reconfigure();
        }
    }

    /// <summary>The pivot in the connected body's local space (world space without one), taken from the poses when configured.</summary>
    public Vector3 connectedAnchor => ConnectedAnchorValue;

    /// <summary>Primary axis in the local space of the joint's own object.</summary>
    public Vector3 axis
    {
        get => _axis;
        set
        {
            _axis = value;
            MarkDirty();
        }
    }

    /// <summary>Whether the two bodies still collide with each other. Off by default.</summary>
    public bool enableCollision
    {
        get => _enableCollision;
        set
        {
            _enableCollision = value;
            MarkDirty();
        }
    }

    /// <summary>The body on the joint's own object.</summary>
    public Rigidbody? body => GetComponent<Rigidbody>();

    protected override void OnEnable()
    {
        if (!Captured) Capture();
        scene.Physics.AddJoint(this);
    }

    protected override void OnDisable() => scene.Physics.RemoveJoint(this);

    private void Reconfigure()
    {
        if (!IsAttached || gameObject.IsTemplate) return;
        Capture();
        MarkDirty();
    }

    /// <summary>Takes the rest pose: the connected anchor and the relative rotation of the two objects now.</summary>
    internal void Capture()
    {
        var own = transform;
        var world = own.TransformPoint(_anchor);
        if (_connectedBody is { IsAttached: true } cb)
        {
            var other = cb.transform;
            ConnectedAnchorValue = other.InverseTransformPoint(world);
            RestRelative = Quaternion.Normalize(Quaternion.Inverse(other.rotation) * own.rotation);
        }
        else
        {
            ConnectedAnchorValue = world;
            RestRelative = own.rotation;
        }
        Captured = true;
    }

    protected void MarkDirty()
    {
        Dirty = true;
        if (Registered) scene.Physics.MarkJointsDirty();
    }

    /// <summary>Adds the Jitter constraints of this joint, with the own body at its rest pose.</summary>
    internal abstract void Build(JointBuilder b);

    /// <summary>Per-step update of drives, before the solver runs.</summary>
    internal virtual void PreStep(float dt) { }

    internal virtual void OnBuilt() { }
}
