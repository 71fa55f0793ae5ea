/*
 * Keeps physics joints in step with the bodies they connect. Changes only mark joints dirty;
 * SyncJoints later rebuilds them through BuildJoint, which poses the joint's own body at its rest
 * pose, lets the joint create its constraints, then puts the body back. TearDown undoes a build
 * and runs before each rebuild, on removal and when a body leaves. Alongside the constraints, a
 * count per body pair records which bodies are linked, and AreJointed answers from it.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Rivetor.Engine;

// Joints between bodies: building their Jitter constraints, rebuilding them when a body changes, and which bodies
// are linked (linked bodies do not collide).
public sealed partial class PhysicsWorld
{
    private readonly List<Joint> _joints = new();
    /// <summary>
    /// Counts the built joints that link each pair, so two joints on one pair give 2, and the pair
    /// stays linked until both are torn down. Keys must go through Ordered.
    /// </summary>
    private readonly Dictionary<(Rigidbody, Rigidbody), int> _linked = new(new PairComparer());
    private bool _jointsDirty;

    internal bool AreJointed(Rigidbody a, Rigidbody b) => _linked.Count > 0 && _linked.ContainsKey(Ordered(a, b));

    internal void AddJoint(Joint j)
    {
        // The Registered check keeps a joint from entering the list twice.
        if (_disposed || j.Registered) return;
        j.Registered = true;
        j.Dirty = true;
        _joints.Add(j);
        MarkJointsDirty();
    }

    internal void RemoveJoint(Joint j)
    {
        if (!j.Registered) return;
        TearDown(j);
        j.Registered = false;
        _joints.Remove(j);
    }

    internal void MarkJointsDirty()
    {
        _jointsDirty = true;
        _dirty = true;
    }

    private void SyncJoints()
    {
        if (!_jointsDirty) return;
        // Cleared before building, so a mark made during a build survives to the next sync. The
        // loop runs over a copy, so the list may change meanwhile.
        _jointsDirty = false;
        foreach (var j in _joints.ToArray())
            if (j.Dirty || j.Constraints == null) BuildJoint(j);
    }

    private void BuildJoint(Joint j)
    {
        TearDown(j);
        j.Dirty = false;
        var own = j.body;
        if (own is not { Registered: true, Body: not null })
        {
            // Warns once per joint, and only when there is no body at all; a body that is merely
            // not registered yet is waited for silently. Constraints stays null, so later dirty
            // passes try again.
            if (!j.WarnedNoBody && own == null)
            {
                j.WarnedNoBody = true;
                _scene.Log.Warning($"Joint {j} has no body on its object; it does nothing until one is added.");
            }
            return;
        }
        var other = j.connectedBody;
        if (other != null && (!other.Registered || other.Body == null)) return;
        if (other == own)
        {
            _scene.Log.Warning($"Joint {j} is connected to its own body; it does nothing.");
            return;
        }

        // The own body is built at its rest pose relative to the connected body, so every constraint starts at rest
        // even when it is rebuilt later (a body's centre of mass moved, a body came back).
        var jbOwn = own.Body;
        var jbOther = other?.Body ?? World.NullBody;
        Quaternion qOther = other != null ? other.SyncedRot : Quaternion.Identity;
        // Without a connected body the anchor is already a world point, and the joint is built
        // against the world's null body.
        Vector3 anchorWorld = other != null ? other.transform.TransformPoint(j.ConnectedAnchorValue) : j.ConnectedAnchorValue;
        var restRot = Quaternion.Normalize(qOther * j.RestRelative);
        // The anchor's offset from the own body with its present rotation taken out. With this
        // offset at (1,0,0), the world anchor at (5,0,0) and no rest rotation, restPos is (4,0,0).
        var anchorOnOwn = Vector3.Transform(own.transform.TransformPoint(j.anchor) - own.SyncedPos, Quaternion.Inverse(own.SyncedRot));
        var restPos = anchorWorld - Vector3.Transform(anchorOnOwn, restRot);

        var savedPos = jbOwn.Position;
        var savedRot = jbOwn.Orientation;
        // Jitter's position is the centre of mass, so the offset is added, turned by the rest
        // rotation.
        jbOwn.Position = restPos + Vector3.Transform(own.ComOffset, restRot);
        jbOwn.Orientation = restRot;
        var builder = new JointBuilder(World, jbOther, jbOwn, anchorWorld, restRot, _stepLength, World.SubstepCount);
        try
        {
            j.Build(builder);
        }
        catch (ArgumentException e)
        {
            _scene.Log.Warning($"Joint {j} could not be built: {e.Message}");
            // Constraints made before the failure are removed. The empty list left behind is not
            // null, so the joint is not retried until it is marked dirty again.
            foreach (var c in builder.Output) if (c.IsValid) World.Remove(c);
            builder.Output.Clear();
        }
        finally
        {
            // Restored even when the build throws, so building a joint never moves the body.
            jbOwn.Position = savedPos;
            jbOwn.Orientation = savedRot;
        }
        j.Constraints = builder.Output;
        j.BuiltBody = own;
        j.BuiltConnected = other;
        if (other != null && !j.enableCollision)
        {
            Link(own, other);
            j.LinkedPair = true;
        }
        if (jbOwn.MotionType == MotionType.Dynamic) jbOwn.SetActivationState(true);
        if (jbOther.MotionType == MotionType.Dynamic) jbOther.SetActivationState(true);
    }

    private void TearDown(Joint j)
    {
        if (j.Constraints != null && !_disposed)
            foreach (var c in j.Constraints)
                if (c.IsValid) World.Remove(c);
        j.Constraints = null;
        // Unlinking needs the bodies the joint was built with, which may differ from its current
        // ones, so those fields are cleared last.
        if (j.LinkedPair && j.BuiltBody != null && j.BuiltConnected != null) Unlink(j.BuiltBody, j.BuiltConnected);
        j.LinkedPair = false;
        j.BuiltBody = null;
        j.BuiltConnected = null;
    }

    private void Link(Rigidbody a, Rigidbody b)
    {
        var key = Ordered(a, b);
        _linked[key] = _linked.TryGetValue(key, out int n) ? n + 1 : 1;
        // Contacts made before the link would keep pushing; drop them.
        var ja = a.Body!;
        var jb = b.Body!;
        // Gathered first and removed afterwards, because removing an arbiter changes the contact
        // set being walked.
        var drop = new List<Arbiter>();
        foreach (var arb in ja.Contacts)
            if ((arb.Body1 == ja && arb.Body2 == jb) || (arb.Body1 == jb && arb.Body2 == ja)) drop.Add(arb);
        foreach (var arb in drop) World.Remove(arb);
    }

    private void Unlink(Rigidbody a, Rigidbody b)
    {
        var key = Ordered(a, b);
        if (!_linked.TryGetValue(key, out int n)) return;
        if (n <= 1) _linked.Remove(key);
        else _linked[key] = n - 1;
    }

    private void PreStepJoints(float dt)
    {
        foreach (var j in _joints)
            if (j.Constraints is { Count: > 0 }) j.PreStep(dt);
    }

    private void RefreshJointsOf(Rigidbody rb)
    {
        foreach (var j in _joints)
            if (j.BuiltBody == rb || j.BuiltConnected == rb || j.body == rb)
            {
                j.Dirty = true;
                _jointsDirty = true;
            }
    }

    private void WakeJointsOf(Rigidbody rb)
    {
        foreach (var j in _joints)
        {
            if (j.Constraints == null || (j.BuiltBody != rb && j.BuiltConnected != rb)) continue;
            foreach (var c in j.Constraints)
            {
                if (!c.IsValid) continue;
                if (c.Body1.MotionType == MotionType.Dynamic) c.Body1.SetActivationState(true);
                if (c.Body2.MotionType == MotionType.Dynamic) c.Body2.SetActivationState(true);
            }
        }
    }

    private void BodyAdded(Rigidbody rb)
    {
        // Matches joints that name this body as connected or sit on its object, including those
        // that could not be built before it arrived.
        foreach (var j in _joints)
            if (j.connectedBody == rb || (j.IsAttached && j.gameObject == rb.gameObject))
            {
                j.Dirty = true;
                _jointsDirty = true;
            }
    }

    private void BodyRemoving(Rigidbody rb)
    {
        foreach (var j in _joints)
            if (j.BuiltBody == rb || j.BuiltConnected == rb)
            {
                // Torn down at once rather than at the next sync, so no constraint outlasts the
                // body it refers to.
                TearDown(j);
                j.Dirty = true;
                _jointsDirty = true;
            }
    }

    /// <summary>
    /// Gives a pair the same key whichever body is named first, by comparing identity hashes.
    /// </summary>
    private static (Rigidbody, Rigidbody) Ordered(Rigidbody a, Rigidbody b)
        => RuntimeHelpers.GetHashCode(a) <= RuntimeHelpers.GetHashCode(b) ? (a, b) : (b, a);

    private sealed class PairComparer : IEqualityComparer<(Rigidbody, Rigidbody)>
    {
        public bool Equals((Rigidbody, Rigidbody) x, (Rigidbody, Rigidbody) y) => ReferenceEquals(x.Item1, y.Item1) && ReferenceEquals(x.Item2, y.Item2);
        public int GetHashCode((Rigidbody, Rigidbody) p) => HashCode.Combine(RuntimeHelpers.GetHashCode(p.Item1), RuntimeHelpers.GetHashCode(p.Item2));
    }
}
