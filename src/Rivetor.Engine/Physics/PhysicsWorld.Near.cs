using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Rivetor.Engine;

// The broad query: colliders by the boxes round them, without looking at their shapes.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The colliders whose world-aligned boxes meet <paramref name="box"/>, in the order they joined the world. Only
    /// the boxes round the colliders are looked at, not their shapes, so a collider may be listed whose shape stops
    /// short of <paramref name="box"/>; a cell of a joined box is listed when the box round the query box, turned into
    /// the joined box's frame, meets it. Far cheaper than an exact overlap where each collider found is looked at
    /// closely anyway.
    /// </summary>
    public void CollidersNear(Bounds box, List<Collider> found, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        found.Clear();
        if (!IsFinite(box.center) || !IsFinite(box.extents) || box.extents.X < 0 || box.extents.Y < 0 || box.extents.Z < 0) return;
        BeginQuery(layerMask, triggers);
        _candidates.Clear();
        var query = new JBoundingBox(box.min, box.max);
        World.DynamicTree.Query(_candidates, query);
        if (QueryTreeInUse) _queryTree.Query(_candidates, query);
        _overlapFound.Clear();
        foreach (var proxy in _candidates)
        {
            var c = Accept(proxy);
            if (c == null || proxy is not RigidBodyShape shape) continue;
            if (shape is MergedBoxShape joined)
            {
                CellsNear(joined, box, found);
                continue;
            }
            // The tree's boxes are grown for moving shapes: the shape's own box decides.
            if (JBoundingBox.Disjoint(shape.WorldBoundingBox, query)) continue;
            if (_overlapFound.Add(c)) found.Add(c);
        }
        found.Sort(static (a, b) => a.Order.CompareTo(b.Order));
    }

    private void CellsNear(MergedBoxShape joined, Bounds box, List<Collider> found)
    {
        // The query box in the joined box's frame, as the box round its turned corners.
        var turn = Quaternion.Conjugate(joined.RigidBody.Orientation);
        var e = box.extents;
        var half = Vector3.Abs(Vector3.Transform(new Vector3(e.X, 0, 0), turn))
                   + Vector3.Abs(Vector3.Transform(new Vector3(0, e.Y, 0), turn))
                   + Vector3.Abs(Vector3.Transform(new Vector3(0, 0, e.Z), turn));
        if (!joined.CellRange(joined.ToLocal(box.center), half, out var lo, out var hi)) return;
        for (int z = lo.z; z <= hi.z; z++)
            for (int y = lo.y; y <= hi.y; y++)
                for (int x = lo.x; x <= hi.x; x++)
                {
                    var member = joined.Member(x, y, z);
                    if (member.Registered && _overlapFound.Add(member)) found.Add(member);
                }
    }
}
