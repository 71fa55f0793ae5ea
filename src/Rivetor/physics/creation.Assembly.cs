using Rivetor.Core;
using Rivetor.Engine;

namespace Rivetor.Physics;

// Turning a creation into its played form: bodies from touching blocks, physics joints between them, and every
// part that acts on a body (thrust, lift, floats, screws: each an IAssemblyPart) handed its body. The played form is never turned back; editing rebuilds.
public sealed partial class creation
{
    /// <summary>
    /// Builds the played form, or finishes it when <see cref="BeginAssembly"/> (and perhaps <see cref="WalkAssembly"/>)
    /// began it. Every body stays kinematic until the last step, so nothing moves meanwhile.
    /// </summary>
    public void InitCreation()
    {
        WalkAssembly();
        FinishAssembly();
    }

    /// <summary>An assembly under way: what its first part found, and whether the walks are done.</summary>
    private sealed class AssemblyUnderWay
    {
        public readonly List<joint> joints = new();
        public readonly List<anhor> anchors = new();
        public bool walked;
    }

    [NotCopied] private AssemblyUnderWay? _assembly;

    /// <summary>Whether the assembly has begun and waits for <see cref="InitCreation"/> to finish it.</summary>
    public bool assembly_begun => _assembly != null;

    /// <summary>
    /// The first part of the assembly, which may be a frame of its own: the joints and the anchors are found, and the
    /// anchors switched off. Until <see cref="InitCreation"/> finishes, the creation stands as it was built.
    /// </summary>
    public void BeginAssembly()
    {
        if (_assembly != null) return;
        _stageMark = System.Diagnostics.Stopwatch.GetTimestamp();
        if (creation_data.is_static) AddKinematicBobyToRoot();
        // One walk finds the joints and the anchors, and switches the anchors off as it meets them (walking a large
        // creation costs more than what is done with what it finds, and each anchor is at hand then). The anchors
        // leave the physics scene before the walks, so that the bodies are built without them and the thousands of
        // blocks the walks move do not take their anchors' moves to the physics scene too. They still seed the
        // walks, from where they are.
        _assembly = new AssemblyUnderWay();
        GatherJointsAndSwitchOffAnchors(gameObject, true, _assembly.joints, _assembly.anchors);
        Lap("gather and anchors off");
    }

    /// <summary>
    /// The second part, which may be a frame of its own: the walks gather the blocks of each body under its holder,
    /// every block where it was. Begins the assembly first if need be.
    /// </summary>
    public void WalkAssembly()
    {
        BeginAssembly();
        var under = _assembly!;
        if (under.walked) return;
        _stageMark = System.Diagnostics.Stopwatch.GetTimestamp();
        WithoutAutoSync(() =>
        {
            // The walks move nearly every block: the sync after them takes over the whole physics scene, which
            // need not note them one by one.
            scene.Physics.SyncAllAtNext();
            foreach (var j in under.joints) j.CollectChilds(anchorsOff: true);
            Lap("joint walks");
            FindUnusedObjects(anchorsOff: true);
            Lap("other walks");
            return true;
        });
        under.walked = true;
    }

    // The third part: the bodies, their joints and the parts that act on them.
    private void FinishAssembly()
    {
        if (_assembly is not { walked: true } under) return;
        _stageMark = System.Diagnostics.Stopwatch.GetTimestamp();
        _assembly = null;
        // The anchors have seeded the walks; they go at the end of the frame with the other edit-mode parts.
        RemoveAnchors(under.anchors);
        var built = WithoutAutoSync(() =>
        {
            scene.Physics.SyncTransforms();
            Lap("sync");
            CreateBodies();
            Lap("bodies");
            // The bodies are placed: from here on nothing is re-parented and no joint, body or part comes or goes,
            // so one walk serves the joints, the parts and the bodies.
            var assembled = GatherAssembled();
            CreateJoints(assembled.joints);
            Lap("joints");
            return assembled;
        });
        AssembleParts(built.parts);
        _assembledParts = built.parts;
        AwakeBodies(built.bodies);
        inited = true;
        Lap("parts");
    }

    // Regrouping keeps every block where it is, so the queries of the walks and of the bases see the right colliders
    // without the physics scene taking over each re-parenting on the way: it is brought up to date once the walks are
    // done, and again by the first query after the joints are built.
    private T WithoutAutoSync<T>(Func<T> work)
    {
        var physics = scene.Physics;
        bool autoSync = physics.autoSyncTransforms;
        physics.autoSyncTransforms = false;
        try { return work(); }
        finally { physics.autoSyncTransforms = autoSync; }
    }

    /// <summary>
    /// When set, each <see cref="InitCreation"/> adds how long each of its stages took, in milliseconds and in the
    /// order they ran (for the measuring modes).
    /// </summary>
    [NotCopied] public List<(string stage, double ms)>? AssemblyTimes;

    [NotCopied] private long _stageMark;

    private void Lap(string stage)
    {
        if (AssemblyTimes == null) return;
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        AssemblyTimes.Add((stage, System.Diagnostics.Stopwatch.GetElapsedTime(_stageMark, now).TotalMilliseconds));
        _stageMark = now;
    }

    /// <summary>The parts the last <see cref="InitCreation"/> set up, in hierarchy order; null before it ran.</summary>
    [NotCopied] private List<IAssemblyPart>? _assembledParts;

    /// <summary>
    /// Hands <paramref name="visit"/> each component of type <typeparamref name="T"/> that
    /// <c>GetComponentsInChildren&lt;T&gt;()</c> would list and that the assembly set up, without walking the whole
    /// creation: once it is played, only the parts it found are looked at (each still below it, on active objects).
    /// Before that, the creation is walked.
    /// </summary>
    public void ForEachAssembledPart<T>(Action<T> visit) where T : Component, IAssemblyPart
    {
        if (_assembledParts == null)
        {
            foreach (var t in GetComponentsInChildren<T>()) visit(t);
            return;
        }
        foreach (var part in _assembledParts)
            if (part is T t && t.gameObject.components.Contains(t) && IsActiveBelowThis(t.gameObject)) visit(t);
    }

    // Whether the object is this creation's or below it, it and every object up to this one active themselves (a
    // destroyed object has left its parent's list of children; a destroyed component has left its object).
    private bool IsActiveBelowThis(GameObject go)
    {
        for (var t = go.transform; t != null; t = t.parent)
        {
            if (!t.gameObject.activeSelf || t.gameObject.IsDestroyed) return false;
            if (t == transform) return true;
        }
        return false;
    }

    /// <summary>
    /// Lists the active joints and all the anchors (active or not) at and below an object, in hierarchy order, and
    /// switches off each anchor's object that is active when the walk comes to it (before its children), marking the
    /// first anchor on it as a seed of the assembly: what switching the listed anchors off in their order would do.
    /// Whether an object is on is read before it is switched off, and switching an anchor off changes nothing else
    /// that the walk reads: its parts (a collider, the marker's renderers) only leave the physics scene and drawing.
    /// </summary>
    private static void GatherJointsAndSwitchOffAnchors(GameObject go, bool active, List<joint> joints, List<anhor> anchors)
    {
        active &= go.activeSelf;
        bool on = go.activeInHierarchy, switchOff = false;
        foreach (var c in go.components)
        {
            if (c is anhor a)
            {
                anchors.Add(a);
                if (on && !switchOff)
                {
                    a.seeds_assembly = true;
                    switchOff = true;
                }
            }
            else if (active && c is joint j) joints.Add(j);
        }
        if (switchOff) go.SetActive(false);
        var t = go.transform;
        for (int i = 0; i < t.childCount; i++) GatherJointsAndSwitchOffAnchors(t.GetChild(i).gameObject, active, joints, anchors);
    }

    /// <summary>The joints, parts and bodies below the creation, each in hierarchy order.</summary>
    private readonly record struct Assembled(List<joint> joints, List<IAssemblyPart> parts, List<Rigidbody> bodies);

    private Assembled GatherAssembled()
    {
        var built = new Assembled(new List<joint>(), new List<IAssemblyPart>(), new List<Rigidbody>());
        // Sorted as they are met, rather than listing every component of a large creation first.
        gameObject.ForEachComponentInChildren(c =>
        {
            if (c is joint j) built.joints.Add(j);
            if (c is IAssemblyPart p) built.parts.Add(p);
            if (c is Rigidbody rb) built.bodies.Add(rb);
        });
        return built;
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
    /// <param name="anchorsOff">Set while the anchors the walks start from are switched off for the assembly.</param>
    public void FindUnusedObjects(bool anchorsOff = false)
    {
        // The widest walk so far answers for most blocks at once: a block it reached is taken (or has no adjacency).
        joint? widest = null;
        foreach (var o in creation_objects.ToArray())
        {
            if (!o.IsAlive || widest != null && widest.Reached(o)) continue;
            var nb = o.GetComponent<object_nebrhods>();
            if (nb == null || nb.parent != null) continue;
            var j = o.AddComponent<joint>();
            j.type = JointType.Root;
            j.CollectChilds(anchorsOff);
            if (widest == null || j.checked_objects.Count > widest.checked_objects.Count) widest = j;
        }
    }

    public void CreateBodies()
    {
        foreach (var j in JointsBelow()) j.CreateBodies();
    }

    /// <summary>
    /// The joints <c>GetComponentsInChildren&lt;joint&gt;()</c> lists, in its order, found among the scene's joints
    /// rather than by walking every block (every joint that list can hold has woken while the creation is active).
    /// </summary>
    internal List<joint> JointsBelow()
    {
        if (!gameObject.activeInHierarchy) return GetComponentsInChildren<joint>();
        var found = new List<(joint j, List<int> key)>();
        foreach (var j in joint.SceneJoints.Of(scene).Woken)
            if (j.HierarchyKey(transform) is { } key) found.Add((j, key));
        found.Sort(static (a, b) => joint.CompareKeys(a.key, b.key));
        return found.ConvertAll(static f => f.j);
    }

    public static void CreateJoints(List<joint> joints)
    {
        foreach (var j in joints) j.AddPhysJoint(j.connected_joint);
    }

    /// <summary>The anchors go at the end of the frame: they are edit-mode attachment points only.</summary>
    public void RemoveAnchors(List<anhor> anchors)
    {
        foreach (var a in anchors) scene.Destroy(a.gameObject);
    }

    /// <summary>Every part of the creation's blocks that acts on a body sets itself up, in hierarchy order.</summary>
    public static void AssembleParts(List<IAssemblyPart> parts)
    {
        foreach (var part in parts) part.OnAssembled();
    }

    /// <summary>Releases every body whose holder is not static.</summary>
    public static void AwakeBodies(List<Rigidbody> bodies)
    {
        foreach (var rb in bodies)
        {
            var j = rb.GetComponent<joint>();
            if (j != null && !j.is_static) rb.isKinematic = false;
        }
    }
}
