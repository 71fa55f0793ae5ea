using Rivetor.Core;
using Rivetor.Engine;

namespace Rivetor.Physics;

// Turning a creation into its played form: bodies from touching blocks, physics joints between them, and every
// part that acts on a body (thrust, lift, floats, screws: each an IAssemblyPart) handed its body. The played form is never turned back; editing rebuilds.
public sealed partial class creation
{
    /// <summary>Builds the played form. Every body stays kinematic until the last step, so nothing moves meanwhile.</summary>
    public void InitCreation()
    {
        if (creation_data.is_static) AddKinematicBobyToRoot();
        // Regrouping keeps every block where it is, so the queries of the walks and of the bases see the right
        // colliders without the physics scene taking over each re-parenting on the way: it is brought up to date
        // once the walks are done, and again by the first query after the joints are built.
        var physics = scene.Physics;
        bool autoSync = physics.autoSyncTransforms;
        physics.autoSyncTransforms = false;
        try
        {
            CollectChilds();
            FindUnusedObjects();
            // The walks were the anchors' last use: they leave the physics scene now, so that the bodies are built
            // without them (they are destroyed with the other edit-mode parts below).
            foreach (var a in GetComponentsInChildren<anhor>()) a.gameObject.SetActive(false);
            physics.SyncTransforms();
            CreateBodies();
            CreateJoints();
        }
        finally { physics.autoSyncTransforms = autoSync; }
        RemoveAnchors();
        AssembleParts();
        AwakeBodies();
        inited = true;
    }

    /// <summary>A static creation: its root cube's body stays kinematic.</summary>
    public void AddKinematicBobyToRoot()
    {
        if (root_cube_inst == null) return;
        var j = root_cube_inst.AddComponent<joint>();
        j.is_static = true;
        j.type = JointType.Root;
    }

    /// <summary>Every joint below the creation (as found now) walks its side.</summary>
    public void CollectChilds()
    {
        foreach (var j in GetComponentsInChildren<joint>()) j.CollectChilds();
    }

    /// <summary>Every block no walk reached starts a body of its own and walks at once.</summary>
    public void FindUnusedObjects()
    {
        foreach (var o in creation_objects.ToArray())
        {
            if (!o.IsAlive) continue;
            var nb = o.GetComponent<object_nebrhods>();
            if (nb == null || nb.parent != null) continue;
            var j = o.AddComponent<joint>();
            j.type = JointType.Root;
            j.CollectChilds();
        }
    }

    public void CreateBodies()
    {
        foreach (var j in GetComponentsInChildren<joint>()) j.CreateBodies();
    }

    public void CreateJoints()
    {
        foreach (var j in GetComponentsInChildren<joint>()) j.AddPhysJoint(j.connected_joint);
    }

    /// <summary>The anchors go at the end of the frame: they are edit-mode attachment points only.</summary>
    public void RemoveAnchors()
    {
        foreach (var a in GetComponentsInChildren<anhor>(includeInactive: true)) scene.Destroy(a.gameObject);
    }

    /// <summary>Every part of the creation's blocks that acts on a body sets itself up, in hierarchy order.</summary>
    public void AssembleParts()
    {
        foreach (var part in GetComponentsInChildren<IAssemblyPart>()) part.OnAssembled();
    }

    /// <summary>Releases every body whose holder is not static.</summary>
    public void AwakeBodies()
    {
        foreach (var rb in GetComponentsInChildren<Rigidbody>())
        {
            var j = rb.GetComponent<joint>();
            if (j != null && !j.is_static) rb.isKinematic = false;
        }
    }
}
