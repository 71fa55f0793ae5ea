using System.Numerics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Rivetor.Engine;

/// <summary>
/// A rigid body on a scene object. The colliders at and below the object (down to the next body) make its shape;
/// its centre of mass is the volume-weighted centre of its solid colliders. After each physics step the object's
/// transform is set to the body's pose. While the object is inactive the body leaves the world.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private bool _isKinematic;
    private bool _useGravity = true;
    private float _drag;
    private float _angularDrag = 0.05f;
    private float _maxAngularVelocity = 7f;
    private RigidbodyInterpolation _interpolation;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    // ----- engine state; copies start without it -----
    [NotCopied] internal JRigidBody? Body;
    [NotCopied] internal bool Registered;
    /// <summary>Place in the world's set of bodies.</summary>
    [NotCopied] internal int BodySlot;
    /// <summary>Waiting in the world's list of bodies to bring up to date at the next sync.</summary>
    [NotCopied] internal bool PendingSync;
    [NotCopied] private List<Collider>? _colliders;
    /// <summary>The colliders whose shapes this body carries, in the order they joined the world.</summary>
    internal List<Collider> Colliders => _colliders ??= new();
    [NotCopied] internal bool ShapesDirty;
    /// <summary>Colliders a sync is about to bring to this body (room is made for them at once).</summary>
    [NotCopied] internal int Arriving;
    /// <summary>Centre of mass along the object's axes, in world units, from the object's origin.</summary>
    [NotCopied] internal Vector3 ComOffset;
    /// <summary>Object pose last taken from or written to the transform.</summary>
    [NotCopied] internal Vector3 SyncedPos;
    [NotCopied] internal Quaternion SyncedRot;
    [NotCopied] internal Vector3 PrevPos, CurPos;
    [NotCopied] internal Quaternion PrevRot, CurRot;
    [NotCopied] internal Vector3 PendingForce, PendingTorque;
    [NotCopied] internal bool HasPending;
    [NotCopied] internal bool GravityKick;

    /// <summary>Mass in kilograms; inertia follows from the colliders' shapes.</summary>
    public float mass
    {
        get => _mass;
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "Mass must be positive.");
            _mass = value;
            if (Body != null) scene.Physics.ApplyMass(this);
        }
    }

    /// <summary>A kinematic body is moved only by its transform and pushes dynamic bodies; switchable at run time.</summary>
    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (Body != null) scene.Physics.ApplyMotionType(this);
        }
    }

    public bool useGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Body != null) Body.AffectedByGravity = value;
        }
    }

    /// <summary>Linear drag per second: each step the velocity is divided by (1 + drag × step).</summary>
    public float drag
    {
        get => _drag;
        set
        {
            _drag = MathF.Max(0, value);
            if (Body != null) scene.Physics.ApplyDamping(this);
        }
    }

    /// <summary>Angular drag per second, applied like <see cref="drag"/>.</summary>
    public float angularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = MathF.Max(0, value);
            if (Body != null) scene.Physics.ApplyDamping(this);
        }
    }

    /// <summary>Upper bound of the angular speed in radians per second, enforced after each step.</summary>
    public float maxAngularVelocity
    {
        get => _maxAngularVelocity;
        set => _maxAngularVelocity = MathF.Max(0, value);
    }

    public RigidbodyInterpolation interpolation
    {
        get => _interpolation;
        set => _interpolation = value;
    }

    /// <summary>World velocity of the centre of mass.</summary>
    public Vector3 velocity
    {
        get => Body != null ? (Vector3)Body.Velocity : _velocity;
        set
        {
            _velocity = value;
            if (Body != null && !_isKinematic)
            {
                Body.Velocity = value;
                if (value != Vector3.Zero) Body.SetActivationState(true);
            }
        }
    }

    /// <summary>World angular velocity in radians per second.</summary>
    public Vector3 angularVelocity
    {
        get => Body != null ? (Vector3)Body.AngularVelocity : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (Body != null && !_isKinematic)
            {
                Body.AngularVelocity = value;
                if (value != Vector3.Zero) Body.SetActivationState(true);
            }
        }
    }

    /// <summary>Velocity in the body's own axes.</summary>
    public Vector3 localVelocity
    {
        get => Vector3.Transform(velocity, Quaternion.Inverse(rotation));
        set => velocity = Vector3.Transform(value, rotation);
    }

    /// <summary>Angular velocity in the body's own axes.</summary>
    public Vector3 localAngularVelocity
    {
        get => Vector3.Transform(angularVelocity, Quaternion.Inverse(rotation));
        set => angularVelocity = Vector3.Transform(value, rotation);
    }

    /// <summary>Pose of the object as the physics world holds it.</summary>
    public Vector3 position
    {
        get
        {
            if (Body == null) return transform.position;
            scene.Physics.AutoSync();
            return SyncedPos;
        }
    }

    public Quaternion rotation
    {
        get
        {
            if (Body == null) return transform.rotation;
            scene.Physics.AutoSync();
            return SyncedRot;
        }
    }

    /// <summary>Centre of mass in the object's local space.</summary>
    public Vector3 centerOfMass
    {
        get
        {
            var s = transform.lossyScale;
            return new Vector3(Div(ComOffset.X, s.X), Div(ComOffset.Y, s.Y), Div(ComOffset.Z, s.Z));
        }
    }

    /// <summary>Centre of mass in world space.</summary>
    public Vector3 worldCenterOfMass
    {
        get
        {
            if (Body == null) return transform.position + Vector3.Transform(ComOffset, transform.rotation);
            scene.Physics.AutoSync();
            return Body.Position;
        }
    }

    /// <summary>Asleep: at rest and no longer simulated until something touches or pushes it.</summary>
    public bool IsSleeping() => Body is { IsActive: false };

    public void WakeUp() => Body?.SetActivationState(true);
    public void Sleep() => Body?.SetActivationState(false);

    /// <summary>World velocity of the body at a world point.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => velocity + Vector3.Cross(angularVelocity, worldPoint - worldCenterOfMass);

    // ----- forces -----

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (Body == null || _isKinematic || !IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: Accumulate(force, Vector3.Zero); break;
            case ForceMode.Acceleration: Accumulate(force * _mass, Vector3.Zero); break;
            case ForceMode.Impulse: Body.ApplyImpulse(force); break;
            case ForceMode.VelocityChange: Body.ApplyImpulse(force * _mass); break;
        }
    }

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, rotation), mode);

    /// <summary>A force at a world point, which also turns the body about its centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (Body == null || _isKinematic || !IsFinite(force) || !IsFinite(worldPoint)) return;
        scene.Physics.AutoSync();
        var arm = worldPoint - (Vector3)Body.Position;
        switch (mode)
        {
            case ForceMode.Force: Accumulate(force, Vector3.Cross(arm, force)); break;
            case ForceMode.Acceleration: Accumulate(force * _mass, Vector3.Cross(arm, force * _mass)); break;
            case ForceMode.Impulse: Body.ApplyImpulse(force, worldPoint); break;
            case ForceMode.VelocityChange: Body.ApplyImpulse(force * _mass, worldPoint); break;
        }
    }

    /// <summary>A torque in world axes.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (Body == null || _isKinematic || !IsFinite(torque)) return;
        switch (mode)
        {
            case ForceMode.Force: Accumulate(Vector3.Zero, torque); break;
            case ForceMode.Acceleration: Accumulate(Vector3.Zero, InertiaTimes(torque)); break;
            case ForceMode.Impulse: ApplyAngularImpulse(torque); break;
            case ForceMode.VelocityChange: ApplyAngularImpulse(InertiaTimes(torque)); break;
        }
    }

    /// <summary>A torque in the body's own axes.</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Vector3.Transform(torque, rotation), mode);

    private void Accumulate(Vector3 force, Vector3 torque)
    {
        PendingForce += force;
        PendingTorque += torque;
        if (!HasPending)
        {
            HasPending = true;
            scene.Physics.QueueForces(this);
        }
    }

    internal void ApplyAngularImpulse(Vector3 impulse)
    {
        var b = Body!;
        var inv = b.Data.InverseInertiaWorld;
        JVector j = impulse;
        b.AngularVelocity += JVector.Transform(j, inv);
        b.SetActivationState(true);
    }

    // World inertia times a vector, for mass-independent angular modes.
    private Vector3 InertiaTimes(Vector3 v)
    {
        var inv = Body!.Data.InverseInertiaWorld;
        // Solve inv * x = v by inverting the world inverse-inertia once.
        var m = new Matrix4x4(inv.M11, inv.M12, inv.M13, 0, inv.M21, inv.M22, inv.M23, 0, inv.M31, inv.M32, inv.M33, 0, 0, 0, 0, 1);
        return Matrix4x4.Invert(m, out var im) ? Vector3.TransformNormal(v, Matrix4x4.Transpose(im)) : v * _mass;
    }

    // ----- drawing -----

    /// <summary>
    /// Pose at which to draw the object: for an interpolated dynamic body, between the last two steps by
    /// <see cref="PhysicsWorld.InterpolationAlpha"/>; otherwise the object's own pose.
    /// </summary>
    public void GetRenderPose(out Vector3 position, out Quaternion rotation)
    {
        var t = transform;
        // Only a moving dynamic body lags; a body the game has just placed is drawn where it was placed.
        if (Body == null || _interpolation == RigidbodyInterpolation.None || _isKinematic || !Body.IsActive
            || t.position != SyncedPos || t.rotation != SyncedRot)
        {
            position = t.position;
            rotation = t.rotation;
            return;
        }
        float a = scene.Physics.InterpolationAlpha;
        position = Vector3.Lerp(PrevPos, CurPos, a);
        rotation = Quaternion.Slerp(PrevRot, CurRot, a);
    }

    /// <summary>
    /// Matrix at which to draw <paramref name="t"/> (this body's object or one of its descendants): its world matrix
    /// moved along with this body's interpolated pose.
    /// </summary>
    public Matrix4x4 GetRenderMatrix(Transform t)
    {
        GetRenderPose(out var p, out var r);
        var world = t.localToWorldMatrix;
        var self = transform;
        if (p == self.position && r == self.rotation) return world;
        var current = Matrix4x4.CreateFromQuaternion(self.rotation) * Matrix4x4.CreateTranslation(self.position);
        Matrix4x4.Invert(current, out var inv);
        var drawn = Matrix4x4.CreateFromQuaternion(r) * Matrix4x4.CreateTranslation(p);
        return world * inv * drawn;
    }

    // ----- lifecycle -----

    protected override void OnEnable()
    {
        scene.Physics.AddBody(this);
        RenderWorld.Of(scene).NoteSubtree(transform);
    }

    protected override void OnDisable()
    {
        scene.Physics.RemoveBody(this);
        RenderWorld.Of(scene).NoteSubtree(transform);
    }

    internal void StoreVelocities()
    {
        if (Body == null) return;
        _velocity = Body.Velocity;
        _angularVelocity = Body.AngularVelocity;
    }

    internal Vector3 InitialVelocity => _velocity;
    internal Vector3 InitialAngularVelocity => _angularVelocity;

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;
    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
