using Rivetor.Core;
using Rivetor.Engine;

namespace Rivetor.Physics;

public sealed partial class joint
{
    /// <summary>The body this joint's side belongs to.</summary>
    public Rigidbody? my_body;

    // Fast membership test beside the ordered list of the walk.
    [NotCopied] private HashSet<GameObject>? _checked;

    private creation? MyCreation => transform.parent?.gameObject.GetComponentInParent<creation>();

    /// <summary>
    /// The walk: collects the connected part of the neighbour graph that touches this joint's anchors, moves those
    /// blocks under this joint's object and counts their mass; joints met on the way are captured.
    /// </summary>
    /// <param name="anchorsOff">
    /// Set while the creation's anchors are switched off for the assembly: the seeds are the anchors it switched off.
    /// </param>
    public void CollectChilds(bool anchorsOff = false)
    {
        var myc = MyCreation;
        if (captured_joint != null) return;
        _checked ??= new HashSet<GameObject>(checked_objects);

        // Seed: what touches this joint's own anchors (not those of a moving part below it).
        var found = new List<Collider>();
        foreach (var a in GetComponentsInChildren<anhor>(includeInactive: anchorsOff))
        {
            if (anchorsOff && !a.seeds_assembly) continue;
            if (!object_nebrhods.IsOwnAnchor(a, gameObject)) continue;
            scene.Physics.OverlapSphere(a.transform.position, object_nebrhods.ScanRadius, found);
            foreach (var c in found)
            {
                var go = c.gameObject;
                if (go == gameObject || go.GetComponent<anhor>() != null) continue;
                if (go.GetComponentInParent<creation>() != myc) continue;
                if (_checked.Add(go)) checked_objects.Add(go);
                if (debug) scene.Log.Info($"joint '{name}' seed: {c}");
            }
        }

        // Walk: the list grows while it is read. The blocks reached move under this joint's object once it is done
        // (moving them changes nothing the walk reads), all together. Each object's adjacency and joint are looked
        // up once, when it is listed, and kept beside it. The moving parts of other joints reached by the walk are
        // captured as they are read: they belong to this body.
        var moving = new List<Transform>();
        var partsOf = new List<(object_nebrhods? nb, joint? j)>(checked_objects.Count);
        foreach (var o in checked_objects) partsOf.Add(PartsOf(o));
        for (int i = 0; i < checked_objects.Count; i++)
        {
            var o = checked_objects[i];
            var (nb, j) = partsOf[i];
            if (j != null && j != this) j.Capture(gameObject);
            if (nb == null) continue;
            nb.parent = this;
            // This joint's own object, and the objects that hold it (its own block root), stay where they are.
            if (o != gameObject && !transform.IsChildOf(o.transform)) moving.Add(o.transform);
            body_mass += nb.mass;
            foreach (var n in nb.nebrhoods)
            {
                // A neighbour already met needs nothing more (most are met from both sides).
                if (!debug && _checked.Contains(n)) continue;
                var parts = PartsOf(n);
                // A block's own moving part is not reached through the block: it belongs to its joint's walk.
                if (parts.nb == null && IsPartOf(n, o)) continue;
                if (_checked.Add(n))
                {
                    checked_objects.Add(n);
                    partsOf.Add(parts);
                }
                if (debug) scene.Log.Info($"joint '{name}' walk: {n.name}");
            }
        }
        Transform.SetParentAll(moving, transform);
    }

    private static (object_nebrhods? nb, joint? j) PartsOf(GameObject o)
    {
        o.GetComponents(out object_nebrhods? nb, out joint? j);
        return (nb, j);
    }

    /// <summary>Whether this joint's walk reached <paramref name="o"/> (and so read it, taking it if it has an adjacency).</summary>
    internal bool Reached(GameObject o) => _checked != null && _checked.Contains(o);

    // A part of block o (n has no adjacency of its own): below it, with no other block in between.
    private static bool IsPartOf(GameObject n, GameObject o)
        => n != o && n.transform.parent?.gameObject.GetComponentInParent<object_nebrhods>()?.gameObject == o;

    public void Capture(GameObject g)
    {
        captured = true;
        captured_joint = g.GetComponent<joint>();
    }

    /// <summary>Places this joint's body: finds the body of its base, joins a capturing body or takes a body of its own.</summary>
    public void CreateBodies()
    {
        if (type != JointType.Root)
        {
            var basePoint = transform.parent?.position ?? transform.position;
            foreach (var c in scene.Physics.OverlapSphere(basePoint, object_nebrhods.ScanRadius))
            {
                var j = c.gameObject.GetComponent<joint>();
                if (j != null && j != this && c.gameObject != root_mesh?.gameObject) connected_joint = j;
                var nb = c.gameObject.GetComponent<object_nebrhods>();
                if (nb?.parent != null) connected_joint = nb.parent;
            }
            if (connected_joint == this) AddBody(this);
            if (connected_joint == null) SetRootJointAsConnected();

            if (connected_joint == captured_joint) captured = false;
            else if (captured && captured_joint != null)
            {
                AddBody(captured_joint);
                my_body = captured_joint.my_body ?? captured_joint.GetComponent<Rigidbody>();
                if (my_body != null) my_body.mass += body_mass;
                if (root_mesh != null && connected_joint != null) Reparent(root_mesh, connected_joint.transform);
                var worldAxis = transform.TransformDirection(joint_params.axis);
                Reparent(transform, captured_joint.transform);
                anhor_pos = transform.localPosition;
                joint_params.axis = captured_joint.transform.InverseTransformDirection(worldAxis);
                return;
            }

            var root = MyCreation?.transform;
            Reparent(transform, root);
            if (root_mesh != null && connected_joint != null) Reparent(root_mesh, connected_joint.transform);
        }
        AddBody(this);
    }

    /// <summary>Gives <paramref name="j"/>'s object a kinematic body of mass 1 + its collected mass, unless it has one.</summary>
    public void AddBody(joint j)
    {
        var existing = j.GetComponent<Rigidbody>();
        if (existing != null)
        {
            // A second holder on an object that already has a body shares it (a joint built to it must not go to the world).
            j.my_body ??= existing;
            return;
        }
        var rb = j.gameObject.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        rb.mass = 1 + j.body_mass;
        rb.interpolation = RigidbodyInterpolation.Interpolate;
        if (j.max_angular_velocity > 0) rb.maxAngularVelocity = j.max_angular_velocity;
        j.my_body = rb;
    }

    /// <summary>A base that touches no collected block becomes a body of its own.</summary>
    public void SetRootJointAsConnected()
    {
        if (root_mesh == null) return;
        var rj = root_mesh.gameObject.AddComponent<joint>();
        rj.type = JointType.Root;
        rj.CreateBodies();
        connected_joint = rj;
        Reparent(root_mesh, MyCreation?.transform);
    }

    /// <summary>Re-parents keeping the world pose; a move that would put an object under itself is left out.</summary>
    private void Reparent(Transform child, Transform? parent)
    {
        if (parent != null && parent.IsChildOf(child))
        {
            if (parent != child) scene.Log.Warning($"joint '{name}': '{child.name}' cannot go under its own part '{parent.name}'.");
            return;
        }
        child.SetParent(parent, true);
    }

    protected override void OnDestroy()
    {
        SceneJoints.Of(scene).Woken.Remove(this);
        var cr = MyCreation;
        if (cr == null) return;
        if (root_mesh != null) cr.RemoveCreationBlock(root_mesh.gameObject);
        cr.RemoveJointNebrhood(gameObject);
    }
}
