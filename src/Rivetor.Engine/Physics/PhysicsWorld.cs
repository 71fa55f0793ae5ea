using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Rivetor.Engine;

/// <summary>
/// The scene's rigid-body world on Jitter2. It steps at the scene's fixed rate from the frame loop. Before each
/// step it takes over what changed in the scene (moved or re-parented objects, new or removed bodies and colliders);
/// after each step it writes the bodies' poses back to their objects and reports trigger overlaps.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    /// <summary>Every layer except "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << LayerNames.IgnoreRaycast);
    public const int AllLayers = ~0;

    private readonly Scene _scene;
    internal readonly World World;
    private readonly OrderedSet<Rigidbody> _bodies = new(static rb => ref rb.BodySlot);
    private readonly OrderedSet<Collider> _colliders = new(static c => ref c.ColliderSlot);
    // What changed since the last sync, in the order it changed (lists keep runs repeatable).
    private readonly List<Collider> _pendingColliders = new();
    private readonly List<Rigidbody> _pendingBodies = new();
    private readonly List<MeshCollider> _meshColliders = new();
    private readonly List<Rigidbody> _forced = new();
    private readonly uint[] _collides = new uint[32];
    private readonly List<RigidBodyShape> _solid = new();
    private readonly List<RigidBodyShape> _massless = new();
    private bool _dirty = true;
    private long _order;
    private float _stepLength = 0.02f;
    private bool _disposed;

    internal PhysicsWorld(Scene scene)
    {
        _scene = scene;
        World = new World
        {
            SubstepCount = 4,
            // Contacts and joints are solved island by island in the order of their shapes' and joints' ids, not in
            // the order the broad phase found them in: that order hangs on the process's random hash seed and on the
            // slots that earlier shapes left in the broad phase's tree, so the same bodies would take another path in
            // another run of the game, or after other bodies came and went.
            SolveMode = SolveMode.Deterministic,
            BroadPhaseFilter = new PairFilter(this),
        };
        World.DynamicTree.Filter = TreeFilter;
        Array.Fill(_collides, uint.MaxValue);
        InitQueries();
    }

    /// <summary>
    /// Which pairs of shapes whose boxes overlap the broad phase keeps to test each step: not two of one body (as
    /// Jitter's own filter), and not two of static bodies, which never touch. A creation in edit mode is tens of
    /// thousands of static shapes (blocks and their anchors) pressed against each other; without this their pairs
    /// fill the broad phase's set, to be walked every step and taken out one by one when the shapes go.
    /// </summary>
    private static bool TreeFilter(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        // A shape that left its shared static body and is not yet off it meets nothing. A body added over a played
        // creation's blocks meets thousands of them in the tree, so the two kinds of such shapes are told by their own
        // (sealed) types, a compare each, rather than through the interface.
        if (IsRetired(a) || IsRetired(b)) return false;
        if (a is not RigidBodyShape sa || b is not RigidBodyShape sb) return true;
        var ba = sa.RigidBody;
        var bb = sb.RigidBody;
        return ba != bb && !(ba.MotionType == MotionType.Static && bb.MotionType == MotionType.Static);
    }

    private static bool IsRetired(IDynamicTreeProxy p) => p is ColliderShape { Retired: true } || p is ColliderTriangle { Retired: true };

    // ----- settings -----

    /// <summary>Gravity of the world, (0, −9.81, 0) unless changed.</summary>
    public Vector3 gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    /// <summary>Solver substeps per physics step (4 by default: stiff joint drives stay stable at 50 steps per second).</summary>
    public int substeps
    {
        get => World.SubstepCount;
        set
        {
            World.SubstepCount = Math.Max(1, value);
            foreach (var rb in _bodies) ApplyDamping(rb);
        }
    }

    /// <summary>Solver and relaxation iterations per substep.</summary>
    public (int solver, int relaxation) solverIterations
    {
        get => World.SolverIterations;
        set => World.SolverIterations = value;
    }

    /// <summary>Steps on Jitter's worker threads (separate islands at once). Off by default: parallel test scenes each step on their own thread.</summary>
    public bool multiThreaded { get; set; }

    /// <summary>Whether queries report trigger colliders when they ask for the default treatment. True by default.</summary>
    public bool queriesHitTriggers { get; set; } = true;

    /// <summary>
    /// Whether every query first takes over the scene's changes (as <see cref="SyncTransforms"/> does). True by default,
    /// so a query right after moving or creating objects sees them where they are. Steps always take them over.
    /// </summary>
    public bool autoSyncTransforms { get; set; } = true;

    /// <summary>Speed (m/s and rad/s) below which a body that stays slow for a second falls asleep. Applies to bodies added later.</summary>
    public float sleepThreshold { get; set; } = 0.05f;

    /// <summary>Whether bodies at rest fall asleep until something wakes them.</summary>
    public bool allowSleeping
    {
        get => World.AllowDeactivation;
        set => World.AllowDeactivation = value;
    }

    /// <summary>Share of a step by which drawn poses of interpolated bodies lag behind, from the frame loop's accumulator.</summary>
    public float InterpolationAlpha
    {
        get
        {
            float step = _scene.Time.fixedDeltaTime;
            return step > 0 ? (float)Math.Clamp(_scene.Time.Accumulator / step, 0, 1) : 1f;
        }
    }

    /// <summary>When set, each step adds its duration in milliseconds (diagnostics for the measuring modes).</summary>
    public List<double>? StepTimes { get; set; }

    /// <summary>Number of bodies and static colliders in the Jitter world (diagnostics).</summary>
    public int JitterBodyCount => World.RigidBodies.Count;

    /// <summary>Number of rigid bodies in the world (static colliders not counted).</summary>
    public int BodyCount => _bodies.Count;

    // ----- layers -----

    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        bool queryOnly1 = IsQueryOnlyLayer(layer1), queryOnly2 = IsQueryOnlyLayer(layer2);
        if (ignore)
        {
            _collides[layer1] &= ~(1u << layer2);
            _collides[layer2] &= ~(1u << layer1);
        }
        else
        {
            _collides[layer1] |= 1u << layer2;
            _collides[layer2] |= 1u << layer1;
        }
        if (ignore) DropContactsBetweenIgnoredLayers();
        // A layer that now collides with nothing, or with something again: the full pass resolves every collider, and
        // each static one built for the other tree is built again.
        if (queryOnly1 != IsQueryOnlyLayer(layer1) || queryOnly2 != IsQueryOnlyLayer(layer2)) _dirty = true;
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        return (_collides[layer1] & (1u << layer2)) == 0;
    }

    /// <summary>Mask of the layers that collide with <paramref name="layer"/>.</summary>
    public int GetLayerCollisionMask(int layer)
    {
        CheckLayer(layer);
        return unchecked((int)_collides[layer]);
    }

    internal bool LayersCollide(int a, int b) => (_collides[a] & (1u << b)) != 0;

    private static void CheckLayer(int layer)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), "Layers run from 0 to 31.");
    }

    private void DropContactsBetweenIgnoredLayers()
    {
        var drop = new List<Arbiter>();
        foreach (var jb in World.RigidBodies)
            foreach (var arb in jb.Contacts)
            {
                var a = ColliderOfArbiter(arb, first: true);
                var b = ColliderOfArbiter(arb, first: false);
                if (a != null && b != null && !LayersCollide(a.layer, b.layer)) drop.Add(arb);
            }
        foreach (var arb in drop.Distinct()) World.Remove(arb);
    }

    // ----- the step -----

    internal void Step(float dt)
    {
        if (_disposed || dt <= 0) return;
        long start = StepTimes != null ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        StepOnce(dt);
        if (StepTimes != null) StepTimes.Add(System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds);
    }

    private void StepOnce(float dt)
    {
        if (dt != _stepLength)
        {
            _stepLength = dt;
            foreach (var rb in _bodies) ApplyDamping(rb);
        }
        SyncIfNeeded();
        CompactQueryTree();
        TakeOffLeftShapes();
        FlushTriggerExits();
        ApplyPendingForces(dt);
        PreStepJoints(dt);
        try { World.Step(dt, multiThreaded); }
        catch (ArithmeticException e)
        {
            // A body whose numbers ran away (not finite) stops the solver; the bodies are put back as they were
            // after the last good step, at rest, and the game goes on.
            _scene.Log.Error($"A physics step failed ({e.Message}); every moving body is put back at rest.");
            foreach (var rb in _bodies)
                if (rb.Body is { } jb) PutBack(rb, jb);
        }
        AfterStep();
        RunTriggers();
    }

    /// <summary>Speeds beyond these are taken as these: nothing in the game moves faster, and beyond them the numbers run away.</summary>
    public const float MaxLinearSpeed = 2000f, MaxAngularSpeed = 1000f;

    private static bool IsFinite(JVector v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>Puts a body back at its last good pose, at rest.</summary>
    private static void PutBack(Rigidbody rb, JRigidBody jb)
    {
        jb.Velocity = JVector.Zero;
        jb.AngularVelocity = JVector.Zero;
        jb.Orientation = rb.CurRot;
        jb.Position = rb.CurPos + Vector3.Transform(rb.ComOffset, rb.CurRot);
    }

    /// <summary>A body that left the finite numbers is put back; one that is faster than the limits is slowed to them.</summary>
    private static void KeepInBounds(Rigidbody rb, JRigidBody jb)
    {
        var q = jb.Orientation;
        if (!IsFinite(jb.Position) || !IsFinite(jb.Velocity) || !IsFinite(jb.AngularVelocity)
            || !(float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W)))
        {
            PutBack(rb, jb);
            return;
        }
        var v = (Vector3)jb.Velocity;
        if (v.LengthSquared() > MaxLinearSpeed * MaxLinearSpeed) jb.Velocity = Vector3.Normalize(v) * MaxLinearSpeed;
        var w = (Vector3)jb.AngularVelocity;
        if (w.LengthSquared() > MaxAngularSpeed * MaxAngularSpeed) jb.AngularVelocity = Vector3.Normalize(w) * MaxAngularSpeed;
    }

    private void ApplyPendingForces(float dt)
    {
        foreach (var rb in _forced)
        {
            var jb = rb.Body;
            if (jb != null && rb.GravityKick)
            {
                // Jitter prepares gravity at the end of a step for the next one, so a body that has just become
                // dynamic would hang for its first step; it gets that step's gravity here.
                rb.GravityKick = false;
                if (!rb.isKinematic && rb.useGravity) jb.Velocity += World.Gravity * dt;
            }
            if (jb != null && rb.HasPending && !rb.isKinematic)
            {
                // Applied as the impulse of the whole step before it runs, so a force acts in the step it was added for.
                // A force that is not a finite number (a component's sum gone wrong) is left out.
                if (rb.PendingForce != Vector3.Zero && IsFinite(rb.PendingForce)) jb.ApplyImpulse(rb.PendingForce * dt);
                if (rb.PendingTorque != Vector3.Zero && IsFinite(rb.PendingTorque)) rb.ApplyAngularImpulse(rb.PendingTorque * dt);
            }
            rb.PendingForce = rb.PendingTorque = Vector3.Zero;
            rb.HasPending = false;
        }
        _forced.Clear();
    }

    internal void QueueForces(Rigidbody rb) => _forced.Add(rb);

    private void KickGravity(Rigidbody rb)
    {
        rb.GravityKick = true;
        if (!rb.HasPending && !_forced.Contains(rb)) _forced.Add(rb);
    }

    private void AfterStep()
    {
        var active = World.RigidBodies.Active;
        for (int i = 0; i < active.Length; i++)
        {
            var jb = active[i];
            if (jb.Tag is not Rigidbody rb || rb.isKinematic || rb.Body != jb) continue;
            KeepInBounds(rb, jb);
            float max = rb.maxAngularVelocity;
            var w = (Vector3)jb.AngularVelocity;
            float len2 = w.LengthSquared();
            if (len2 > max * max) jb.AngularVelocity = w * (max / MathF.Sqrt(len2));
            WriteBack(rb, jb);
        }
    }

    // The colliders carried along by the pose being written back, whose world poses the world has not read.
    private readonly List<Transform> _carried = new();
    private bool _writingBack;

    private void WriteBack(Rigidbody rb, JRigidBody jb)
    {
        Quaternion q = jb.Orientation;
        Vector3 com = jb.Position;
        var pos = com - Vector3.Transform(rb.ComOffset, q);
        var t = rb.transform;
        _writingBack = true;
        try { t.SetPositionAndRotation(pos, q); }
        finally { _writingBack = false; }
        // Their poses on their bodies are what they were, so there is nothing to resolve; reading their world poses
        // now keeps them reporting the next move that is their own.
        foreach (var carried in _carried) carried.RefreshWorld();
        _carried.Clear();
        rb.SyncedPos = t.position;
        rb.SyncedRot = t.rotation;
        rb.PrevPos = rb.CurPos;
        rb.PrevRot = rb.CurRot;
        rb.CurPos = rb.SyncedPos;
        rb.CurRot = rb.SyncedRot;
    }

    // ----- taking over scene changes -----

    /// <summary>Takes over at once every change of the scene since the last step: poses, hierarchy, bodies and colliders.</summary>
    public void SyncTransforms()
    {
        if (_disposed) return;
        Sync();
    }

    /// <summary>
    /// Has the next sync take over the whole scene, as <see cref="SyncTransforms"/> does: until then, moves are not
    /// noted one by one. For a caller about to move most of what is in the world at once.
    /// </summary>
    public void SyncAllAtNext() => _dirty = true;

    internal void SyncIfNeeded()
    {
        if (_dirty || MeshSourceChanged()) Sync();
        else if (_pendingColliders.Count > 0 || _pendingBodies.Count > 0) SyncPending();
    }

    /// <summary>An object with colliders or a body moved (or its hierarchy did): bring just those up to date.</summary>
    internal void NoteMoved(GameObject go)
    {
        // The next sync looks at everything anyway.
        if (_dirty && !_writingBack) return;
        // Only the object's colliders and bodies are looked at (a block has a dozen other components, and a driving
        // car's thousands of blocks are told of each step's move).
        var comps = go.PhysicsParts;
        if (comps == null) return;
        bool carried = false;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Collider { Registered: true } c)
            {
                // A body's new pose after a step carries the colliders below it along: each keeps its place on the
                // body that carries it (that body or one below it), so none of them has changed for the world.
                if (_writingBack && c.Owner != null) carried = true;
                else Pend(c);
            }
            else if (comps[i] is Rigidbody { Registered: true } rb) Pend(rb);
        }
        if (carried) _carried.Add(go.transform);
    }

    /// <summary>Lists a collider or body with its object's physics parts (once; it stays listed when it leaves).</summary>
    private static void Track(Component part)
    {
        var list = part.gameObject.PhysicsParts ??= new List<Component>(1);
        if (!list.Contains(part)) list.Add(part);
    }

    /// <summary>
    /// An object whose last collider or body left the world no longer reports its moves to it (it does again once
    /// one comes back): a played creation carries tens of thousands of switched-off anchors along when its blocks
    /// are regrouped.
    /// </summary>
    private static void Untrack(Component part)
    {
        var parts = part.gameObject.PhysicsParts;
        if (parts != null)
            foreach (var p in parts)
                if (p is Collider { Registered: true } or Rigidbody { Registered: true }) return;
        part.transform.PhysicsTracked = false;
    }

    private void Pend(Collider c)
    {
        if (c.PendingSync) return;
        c.PendingSync = true;
        _pendingColliders.Add(c);
    }

    private void Pend(Rigidbody rb)
    {
        if (rb.PendingSync) return;
        rb.PendingSync = true;
        _pendingBodies.Add(rb);
    }

    private void ClearPending()
    {
        foreach (var c in _pendingColliders) c.PendingSync = false;
        foreach (var rb in _pendingBodies) rb.PendingSync = false;
        _pendingColliders.Clear();
        _pendingBodies.Clear();
    }

    /// <summary>The sync of only what was noted as moved or changed since the last one.</summary>
    private void SyncPending()
    {
        for (int i = 0; i < _pendingBodies.Count; i++)
            if (_pendingBodies[i].Registered) SyncBodyPose(_pendingBodies[i]);
        for (int i = 0; i < _pendingColliders.Count; i++)
            if (_pendingColliders[i].Registered) ResolveCollider(_pendingColliders[i]);
        TakeInArrivals();
        // Resolving may detach colliders from bodies, which then join the list.
        for (int i = 0; i < _pendingBodies.Count; i++)
            if (_pendingBodies[i] is { Registered: true, ShapesDirty: true } rb) RebuildBody(rb);
        for (int i = 0; i < _pendingColliders.Count; i++)
        {
            var c = _pendingColliders[i];
            if (!c.Registered) continue;
            if (c.Owner is { ShapesDirty: true } owner) RebuildBody(owner);
            else if (c.Owner == null && c.GeometryDirty) RebuildStatic(c);
        }
        ClearPending();
        SyncJoints();
    }

    private bool MeshSourceChanged()
    {
        foreach (var c in _meshColliders)
            if (c.SourceChanged) return true;
        return false;
    }

    private void Sync()
    {
        foreach (var rb in _bodies) SyncBodyPose(rb);
        foreach (var c in _colliders) ResolveCollider(c);
        TakeInArrivals();
        foreach (var rb in _bodies)
            if (rb.ShapesDirty) RebuildBody(rb);
        foreach (var c in _colliders)
            if (c.Owner == null && c.GeometryDirty) RebuildStatic(c);
        SyncJoints();
        _dirty = false;
        ClearPending();
    }

    private void SyncBodyPose(Rigidbody rb)
    {
        var t = rb.transform;
        var p = t.position;
        var r = t.rotation;
        if (p == rb.SyncedPos && r == rb.SyncedRot) return;
        Teleport(rb, p, r);
    }

    private static void Teleport(Rigidbody rb, Vector3 p, Quaternion r)
    {
        var jb = rb.Body!;
        jb.Position = p + Vector3.Transform(rb.ComOffset, r);
        jb.Orientation = r;
        if (jb.MotionType != MotionType.Static) jb.SetActivationState(true);
        rb.SyncedPos = rb.PrevPos = rb.CurPos = p;
        rb.SyncedRot = rb.PrevRot = rb.CurRot = r;
    }

    /// <summary>Nearest body at or above the collider's object that takes part in the world.</summary>
    internal static Rigidbody? FindOwner(Collider c)
    {
        for (var t = c.transform; t != null; t = t.parent)
        {
            // Most objects on the way have no body: their components need no look.
            if (t.BodyComponents == 0) continue;
            var comps = t.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody { Registered: true } rb) return rb;
        }
        return null;
    }

    private void ResolveCollider(Collider c)
    {
        var owner = FindOwner(c);
        var t = c.transform;
        var worldPos = t.position;
        var worldRot = t.rotation;
        var scale = Collider.Abs(t.lossyScale);
        Vector3 relPos;
        Quaternion relRot;
        if (owner != null)
        {
            var inv = Quaternion.Inverse(owner.SyncedRot);
            relPos = Vector3.Transform(worldPos - owner.SyncedPos, inv);
            relRot = Quaternion.Normalize(inv * worldRot);
        }
        else
        {
            relPos = worldPos;
            relRot = worldRot;
        }
        bool moved = Moved(relPos, relRot, c.RelPos, c.RelRot, worldPos.Length());
        bool reshaped = c.RefreshSource() || c.GeometryDirty || c.BuiltTrigger != c.isTrigger || Vector3.DistanceSquared(scale, c.BuiltScale) > 1e-12f
            // The boxes joined into one shape share a layer.
            || (c.Merged && c.BuiltLayer != c.gameObject.layer)
            // A static collider whose layer now collides with something, or with nothing, belongs in the other tree.
            || (owner == null && c.QueryOnly != IsQueryOnlyLayer(c.gameObject.layer));

        if (owner != c.Owner)
        {
            Detach(c);
            c.Owner = owner;
            if (owner != null)
            {
                _arrivals.Add(new Arrival(owner, c, c.Order));
                owner.ShapesDirty = true;
            }
            c.GeometryDirty = true;
        }
        else if (owner != null)
        {
            if (moved || reshaped) owner.ShapesDirty = true;
        }
        else if (!reshaped && moved && c.StaticBody != null) MoveStatic(c, relPos, relRot);
        else if (reshaped || moved) c.GeometryDirty = true;

        c.RelPos = relPos;
        c.RelRot = relRot;
        c.BuiltScale = scale;
        SetTriggerMembership(c);
    }

    /// <summary>
    /// Whether a collider's pose on its body (or in the world) changed by more than the rounding of taking it from
    /// world poses: 10 µm plus a millionth of the distance from the origin, or about two microradians of turn.
    /// </summary>
    internal static bool Moved(Vector3 pos, Quaternion rot, Vector3 oldPos, Quaternion oldRot, float distance)
    {
        float tol = 1e-5f + 1e-6f * distance;
        if (Vector3.DistanceSquared(pos, oldPos) > tol * tol) return true;
        // The turn between the two is conj(old) × new; its vector part is sin(angle / 2) along the axis, which single
        // precision resolves where one minus the dot product of the two (the cosine) cannot.
        var turn = Quaternion.Conjugate(oldRot) * rot;
        return new Vector3(turn.X, turn.Y, turn.Z).LengthSquared() > 1e-12f;
    }

    /// <summary>A collider that a sync moved to a body, to join the body's list when the sync has resolved them all.</summary>
    private readonly record struct Arrival(Rigidbody Owner, Collider Collider, long Order);

    private readonly List<Arrival> _arrivals = new();

    /// <summary>
    /// Puts the colliders that changed bodies in the sync into their new bodies' lists, in the order they joined the
    /// world. Each list makes room for all of its arrivals at once: a creation played moves thousands of blocks to one
    /// body, whose list would otherwise grow step by step (a quarter of a megabyte of garbage for ten thousand).
    /// </summary>
    private void TakeInArrivals()
    {
        if (_arrivals.Count == 0) return;
        foreach (var a in _arrivals) a.Owner.Arriving++;
        foreach (var (owner, c, order) in _arrivals)
        {
            var list = owner.Colliders;
            if (owner.Arriving > 0)
            {
                list.EnsureCapacity(list.Count + owner.Arriving);
                owner.Arriving = 0;
            }
            int i = list.Count;
            while (i > 0 && list[i - 1].Order > order) i--;
            list.Insert(i, c);
        }
        _arrivals.Clear();
    }

    private void Detach(Collider c)
    {
        if (c.Owner != null)
        {
            c.Owner.Colliders.Remove(c);
            c.Owner.ShapesDirty = true;
            Pend(c.Owner);
            c.Owner = null;
        }
        RemoveStatic(c);
        c.Shapes = null;
        c.Merged = false;
    }

    private readonly BoxMerger _merger = new();

    /// <summary>
    /// Whether the equal box colliders of a body that fill a larger box share one shape (true unless switched off:
    /// the measuring modes compare both).
    /// </summary>
    internal bool mergeBoxes { get; set; } = true;

    /// <summary>Times a body's shapes were built again (diagnostics: a body that only moves is never rebuilt).</summary>
    internal int ShapeRebuilds { get; private set; }

    private void RebuildBody(Rigidbody rb)
    {
        rb.ShapesDirty = false;
        ShapeRebuilds++;
        var jb = rb.Body!;
        if (jb.Shapes.Count > 0) jb.RemoveShapes(jb.Shapes.ToArray(), MassInertiaUpdateMode.Preserve);

        // Centre of mass: volume-weighted centre of the solid colliders, in the object's axes.
        float total = 0;
        var sum = Vector3.Zero;
        foreach (var c in rb.Colliders)
        {
            if (c.isTrigger || !c.GetMass(c.BuiltScale, out float m, out var center)) continue;
            total += m;
            sum += m * (c.RelPos + Vector3.Transform(center, c.RelRot));
        }
        var com = total > 0 ? sum / total : Vector3.Zero;

        _solid.Clear();
        _massless.Clear();
        foreach (var c in rb.Colliders)
        {
            int layer = c.gameObject.layer;
            c.GeometryDirty = false;
            c.BuiltTrigger = c.isTrigger;
            c.BuiltLayer = layer;
            c.Merged = false;
            if (mergeBoxes && !c.isTrigger && c is BoxCollider box && _merger.TryAdd(box, layer, c.RelPos - com, c.RelRot)) continue;
            var target = c.isTrigger || c.IsTriangleMesh ? _massless : _solid;
            int first = target.Count;
            c.BuildShapes(c.RelPos - com, c.RelRot, c.BuiltScale, target);
            c.Shapes = target.Count > first ? System.Runtime.InteropServices.CollectionsMarshal.AsSpan(target)[first..].ToArray() : null;
        }
        _merger.Build(this, _solid);
        // Keep the object where it is and its points moving as they did. The body moves while it has no shapes, so
        // the broad phase takes each new shape once, where it belongs.
        var oldCom = (Vector3)jb.Position;
        var newCom = rb.SyncedPos + Vector3.Transform(com, rb.SyncedRot);
        if (newCom != oldCom)
        {
            var w = (Vector3)jb.AngularVelocity;
            jb.Velocity = (Vector3)jb.Velocity + Vector3.Cross(w, newCom - oldCom);
            jb.Position = newCom;
        }
        if (_solid.Count > 0) jb.AddShapes(_solid, MassInertiaUpdateMode.Preserve);
        jb.SetMassInertia(rb.mass);
        if (_massless.Count > 0) jb.AddShapes(_massless, MassInertiaUpdateMode.Preserve);

        rb.ComOffset = com;
        RefreshJointsOf(rb);
    }

    // ----- bodies -----

    internal void AddBody(Rigidbody rb)
    {
        if (_disposed || rb.Registered) return;
        var jb = World.CreateRigidBody();
        jb.Tag = rb;
        jb.Friction = 0.6f;
        jb.AffectedByGravity = rb.useGravity;
        // Jitter's default lets bodies fall asleep below 0.32 m/s, which freezes slow swings and springs mid-way.
        jb.DeactivationThreshold = (sleepThreshold, sleepThreshold);
        rb.Body = jb;
        rb.Registered = true;
        rb.ComOffset = Vector3.Zero;
        rb.ShapesDirty = true;
        var t = rb.transform;
        Teleport(rb, t.position, t.rotation);
        jb.SetMassInertia(rb.mass);
        ApplyMotionType(rb);
        if (!rb.isKinematic)
        {
            jb.Velocity = rb.InitialVelocity;
            jb.AngularVelocity = rb.InitialAngularVelocity;
        }
        ApplyDamping(rb);
        if (!rb.isKinematic) KickGravity(rb);
        _bodies.Add(rb);
        t.PhysicsTracked = true;
        Track(rb);
        // Only the colliders at and below the new body can change hands: the rest of the world is not looked at,
        // unless what lies below is so large that looking at every collider once costs less (a played creation's
        // first body holds nearly all of it, and the bodies after it would walk their parts again).
        Pend(rb);
        if (!_dirty)
        {
            int budget = _colliders.Count / 2 + 16;
            if (!PendCollidersBelow(t, ref budget)) _dirty = true;
        }
        BodyAdded(rb);
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (!rb.Registered) return;
        rb.StoreVelocities();
        BodyRemoving(rb);
        // Its colliders go to the body above them, or stand in the world where they are.
        foreach (var c in rb.Colliders)
        {
            c.Owner = null;
            c.Shapes = null;
            c.Merged = false;
            c.GeometryDirty = true;
            Pend(c);
        }
        rb.Colliders.Clear();
        if (rb.Body != null && !_disposed) World.Remove(rb.Body);
        rb.Body = null;
        rb.Registered = false;
        rb.HasPending = false;
        rb.PendingForce = rb.PendingTorque = Vector3.Zero;
        _bodies.Remove(rb);
        _forced.Remove(rb);
        Untrack(rb);
    }

    /// <summary>Notes the colliders at and below an object, looking at no more than <paramref name="budget"/> objects; false when it ran out.</summary>
    private bool PendCollidersBelow(Transform t, ref int budget)
    {
        // Nothing below an object switched off is in the world (a creation's anchors when it is played).
        if (!t.gameObject.activeSelf) return true;
        if (--budget < 0) return false;
        if (t.gameObject.PhysicsParts is { } parts)
            foreach (var part in parts)
                if (part is Collider { Registered: true } c) Pend(c);
        var children = t.ChildList;
        if (children == null) return true;
        // More children switched on than the budget: it runs out below them whatever they hold (a played
        // creation's first body holds thousands of blocks, each with its switched-off anchors).
        if (children.Count > budget && ActiveCount(children, budget) > budget) return false;
        for (int i = 0; i < children.Count; i++)
            if (!PendCollidersBelow(children[i], ref budget)) return false;
        return true;
    }

    // How many of the transforms' objects are switched on, counting no further than just past the limit.
    private static int ActiveCount(List<Transform> transforms, int limit)
    {
        int n = 0;
        for (int i = 0; i < transforms.Count && n <= limit; i++)
            if (transforms[i].gameObject.activeSelf) n++;
        return n;
    }

    internal void ApplyMass(Rigidbody rb)
    {
        if (rb.Body == null) return;
        rb.ShapesDirty = true;
        _dirty = true;
        RebuildBody(rb);
    }

    internal void ApplyMotionType(Rigidbody rb)
    {
        var jb = rb.Body!;
        var want = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (jb.MotionType != want)
        {
            jb.MotionType = want;
            // Neither kind carries a velocity over: a kinematic body is moved by its transform, and a body let go starts at rest.
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
            jb.SetActivationState(true);
            if (want == MotionType.Dynamic) KickGravity(rb);
        }
        // A triangle mesh becomes its hull on a body that moves by physics, and back.
        foreach (var c in rb.Colliders)
            if (c is MeshCollider { convex: false })
            {
                rb.ShapesDirty = true;
                _dirty = true;
            }
        WakeJointsOf(rb);
    }

    internal void ApplyDamping(Rigidbody rb)
    {
        if (rb.Body == null) return;
        // Jitter multiplies the velocities by (1 − d) once per step; the drag model divides them by (1 + drag × step).
        float Factor(float drag) => drag <= 0 ? 0 : 1f - 1f / (1f + drag * _stepLength);
        rb.Body.Damping = (Factor(rb.drag), Factor(rb.angularDrag));
    }

    // ----- colliders -----

    internal void AddCollider(Collider c)
    {
        if (_disposed || c.Registered) return;
        c.Registered = true;
        c.Order = ++_order;
        c.Owner = null;
        c.GeometryDirty = true;
        c.RelRot = Quaternion.Identity;
        _colliders.Add(c);
        if (c is MeshCollider mc) _meshColliders.Add(mc);
        c.transform.PhysicsTracked = true;
        Track(c);
        Pend(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c.Registered) return;
        c.Registered = false;
        DropTriggerPairs(c);
        Detach(c);
        _colliders.Remove(c);
        if (c is MeshCollider mc) _meshColliders.Remove(mc);
        Untrack(c);
    }

    internal void MarkColliderChanged(Collider c)
    {
        c.GeometryDirty = true;
        if (c.Registered) Pend(c);
        else _dirty = true;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        World.Dispose();
    }

    /// <summary>Refuses contacts between triggers, between layers that do not collide, and between jointed bodies.</summary>
    private sealed class PairFilter(PhysicsWorld world) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IColliderShape sa || proxyB is not IColliderShape sb) return true;
            var a = sa.Owner;
            var b = sb.Owner;
            if (a.BuiltTrigger || b.BuiltTrigger) return false;
            if (!world.LayersCollide(a.gameObject.layer, b.gameObject.layer)) return false;
            var ra = a.Owner;
            var rb = b.Owner;
            if (ra != null && rb != null && world.AreJointed(ra, rb)) return false;
            return true;
        }
    }
}
