using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Rivetor.Engine;

// Static colliders on a layer that collides with no layer take part in queries only: nothing can touch them and no
// trigger can pair with them. A creation in edit mode has tens of thousands of them (its anchors), which only the
// placing ray and the neighbour scans ask about. Their shapes carry no Jitter body and never enter the world's tree;
// they stand in a tree of their own that every query consults as well. A shape that leaves is only marked there
// (queries pass it over), and the tree is built again from the shapes still in it once the marked ones outnumber
// them, so the fifty thousand anchors of a large creation switched off when it is played cost no tree work at all,
// and the tree never holds more than twice what is in it.
public sealed partial class PhysicsWorld
{
    private DynamicTree _queryTree = NewQueryTree();
    // Every shape in the query tree, in the order they came in, marked or not.
    private readonly List<RigidBodyShape> _queryShapes = new();
    private int _retiredQueryShapes;

    // The tree pairs nothing: its shapes meet nothing.
    private static DynamicTree NewQueryTree() => new(static (_, _) => false);

    /// <summary>Shapes of query-only colliders in the query tree (diagnostics and tests).</summary>
    internal int QueryShapeCount => _queryShapes.Count - _retiredQueryShapes;

    /// <summary>Room the query tree holds, its marked shapes included (diagnostics and tests).</summary>
    internal int QueryTreeSize => _queryShapes.Count;

    private bool IsQueryOnlyLayer(int layer) => _collides[layer] == 0;

    private void AddQueryShapes(RigidBodyShape[] shapes)
    {
        foreach (var shape in shapes)
        {
            // With no body the shape stands where it was built, in world space.
            shape.UpdateWorldBoundingBox();
            _queryTree.AddProxy(shape, active: false);
            _queryShapes.Add(shape);
        }
    }

    private void RetireQueryShapes(RigidBodyShape[] shapes)
    {
        foreach (var shape in shapes)
        {
            ((IRetirableShape)shape).Retired = true;
            _retiredQueryShapes++;
        }
    }

    /// <summary>Builds the query tree again from its unmarked shapes once the marked ones outnumber them.</summary>
    private void CompactQueryTree()
    {
        if (_retiredQueryShapes == 0 || 2 * _retiredQueryShapes <= _queryShapes.Count) return;
        var tree = NewQueryTree();
        int kept = 0;
        for (int i = 0; i < _queryShapes.Count; i++)
        {
            var shape = _queryShapes[i];
            if (((IRetirableShape)shape).Retired) continue;
            tree.AddProxy(shape, active: false);
            _queryShapes[kept++] = shape;
        }
        _queryShapes.RemoveRange(kept, _queryShapes.Count - kept);
        _queryTree = tree;
        _retiredQueryShapes = 0;
    }

    /// <summary>Whether the query tree holds any shape a query could find.</summary>
    private bool QueryTreeInUse => QueryShapeCount > 0;
}
