using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Rivetor.Engine;

// Static colliders. Most are placed once and left (the blocks and anchors of a creation in edit mode, the ground):
// they share static Jitter bodies at the origin, a few dozen colliders each with their shapes placed where they are,
// which costs a fraction of a Jitter body apiece. A static collider that moves after it was placed gets a body of its
// own, so that moving it again is a change of that body's pose.
public sealed partial class PhysicsWorld
{
    /// <summary>Colliders that share one static body.</summary>
    private const int StaticGroupSize = 32;

    private readonly Stack<StaticGroup> _openGroups = new();

    /// <summary>A static Jitter body at the origin that carries the shapes of several placed colliders.</summary>
    internal sealed class StaticGroup(JRigidBody body)
    {
        public readonly JRigidBody Body = body;
        public int Count;
    }

    private void RebuildStatic(Collider c)
    {
        c.GeometryDirty = false;
        c.BuiltTrigger = c.isTrigger;
        RemoveStatic(c);
        bool queryOnly = IsQueryOnlyLayer(c.gameObject.layer);
        _massless.Clear();
        if (c.MovesAlone && !queryOnly) c.BuildShapes(Vector3.Zero, Quaternion.Identity, c.BuiltScale, _massless);
        else c.BuildShapes(c.RelPos, c.RelRot, c.BuiltScale, _massless);
        c.Shapes = _massless.Count > 0 ? _massless.ToArray() : null;
        c.QueryOnly = queryOnly;
        if (c.Shapes == null) return;
        if (queryOnly)
        {
            // Placed where it is, in the query tree; a move builds it again there.
            AddQueryShapes(c.Shapes);
            return;
        }
        if (c.MovesAlone)
        {
            var jb = NewStaticBody(c);
            jb.Position = c.RelPos;
            jb.Orientation = c.RelRot;
            jb.AddShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
            c.StaticBody = jb;
            return;
        }
        if (!_openGroups.TryPeek(out var group))
        {
            group = new StaticGroup(NewStaticBody(null));
            group.Body.Tag = group;
            _openGroups.Push(group);
        }
        group.Body.AddShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
        if (++group.Count == StaticGroupSize) _openGroups.Pop();
        c.Group = group;
        c.StaticBody = group.Body;
    }

    private JRigidBody NewStaticBody(Collider? c)
    {
        var jb = World.CreateRigidBody();
        jb.Tag = c;
        jb.MotionType = MotionType.Static;
        jb.Friction = 0.6f;
        return jb;
    }

    /// <summary>
    /// Takes a static collider's shapes out of the world: its own body goes, a shared one keeps the others. Shapes
    /// that leave a shared body are marked at once (nothing meets, finds or triggers them any more, and what touched
    /// them is let go) and taken off it a few hundred a step (<see cref="TakeOffLeftShapes"/>): each costs Jitter's
    /// tree about a microsecond, and the ten thousand blocks of a large creation leave together when it is played.
    /// They leave one at a time: taking several in one call makes sets and lists each time, megabytes of garbage for
    /// a large creation, and costs no less.
    /// </summary>
    private void RemoveStatic(Collider c)
    {
        if (c.QueryOnly)
        {
            c.QueryOnly = false;
            if (c.Shapes != null) RetireQueryShapes(c.Shapes);
            return;
        }
        if (c.StaticBody == null) return;
        if (c.Group is { } group)
        {
            if (c.Shapes != null)
                foreach (var shape in c.Shapes) LeaveGroup(group, shape);
            // A full group has room again.
            if (group.Count-- == StaticGroupSize) _openGroups.Push(group);
            c.Group = null;
        }
        else World.Remove(c.StaticBody);
        c.StaticBody = null;
    }

    /// <summary>Shapes taken off their shared static bodies per step.</summary>
    private const int LeftShapesPerStep = 512;

    // Shapes that left their shared static bodies and are still on them, marked, in the order they left.
    private readonly Queue<(StaticGroup group, RigidBodyShape shape)> _leftGroups = new();
    private readonly List<Arbiter> _dropped = new();

    private void LeaveGroup(StaticGroup group, RigidBodyShape shape)
    {
        ((IRetirableShape)shape).Retired = true;
        var body = group.Body;
        if (body.Contacts.Count > 0)
        {
            _dropped.Clear();
            foreach (var arb in body.Contacts)
            {
                ref var key = ref arb.Handle.Data.Key;
                if (key.Key1 == shape.ShapeId || key.Key2 == shape.ShapeId) _dropped.Add(arb);
            }
            foreach (var arb in _dropped)
            {
                // What lay on it falls, asleep or not.
                if (arb.Body1.MotionType != MotionType.Static) arb.Body1.SetActivationState(true);
                if (arb.Body2.MotionType != MotionType.Static) arb.Body2.SetActivationState(true);
                World.Remove(arb);
            }
            _dropped.Clear();
        }
        _leftGroups.Enqueue((group, shape));
    }

    /// <summary>Shapes that left their shared static bodies and are still on them (diagnostics and tests).</summary>
    internal int LeftShapeCount => _leftGroups.Count;

    /// <summary>Takes a share of the marked shapes off their shared static bodies (each step, before it runs).</summary>
    private void TakeOffLeftShapes()
    {
        for (int i = 0; i < LeftShapesPerStep && _leftGroups.Count > 0; i++)
        {
            var (group, shape) = _leftGroups.Dequeue();
            group.Body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        }
    }

    /// <summary>Moves a static collider that was placed before: its own body is moved; a shared one it leaves.</summary>
    private static void MoveStatic(Collider c, Vector3 pos, Quaternion rot)
    {
        if (c.Group == null && c.StaticBody != null)
        {
            c.StaticBody.Position = pos;
            c.StaticBody.Orientation = rot;
            return;
        }
        c.MovesAlone = true;
        c.GeometryDirty = true;
    }

    private readonly Dictionary<Vector3, BoxShape> _boxes = new();

    /// <summary>
    /// The box of a size, made once: a shape placed on a body wraps it, so the boxes of a creation's thousands of
    /// blocks are a handful of objects.
    /// </summary>
    internal BoxShape SharedBox(Vector3 size)
    {
        if (!_boxes.TryGetValue(size, out var box))
        {
            box = new BoxShape(size.X, size.Y, size.Z);
            // Sizes change while a player scales a block; only the common ones are kept.
            if (_boxes.Count < 4096) _boxes[size] = box;
        }
        return box;
    }

    /// <summary>The collider of one side of a contact, found by its shape.</summary>
    private static Collider? ColliderOfArbiter(Arbiter arb, bool first)
    {
        var body = first ? arb.Body1 : arb.Body2;
        ref var key = ref arb.Handle.Data.Key;
        foreach (var shape in body.Shapes)
            if ((shape.ShapeId == key.Key1 || shape.ShapeId == key.Key2) && shape is IColliderShape s) return s.Owner;
        return null;
    }
}
