using Rivetor.Core;
using Rivetor.Engine;

namespace Rivetor.Physics;

/// <summary>
/// A creation: the container of its blocks (its children) and of its record, which it keeps in step with every
/// block placed or removed in edit mode.
/// </summary>
public sealed partial class creation : Component
{
    public ConstructionSave creation_data = NewRecord();
    public List<GameObject> creation_objects = new();
    /// <summary>Template of the root cube (scene setting).</summary>
    public GameObject? root_cube;
    /// <summary>The current root cube, always the creation's first child.</summary>
    public GameObject? root_cube_inst;
    /// <summary>True while the creation is in its played form.</summary>
    public bool inited;

    private static ConstructionSave NewRecord() => new() { blocks = new List<ConstructionBlock>() };

    protected override void OnCopied()
    {
        // A copied creation starts with a record of its own (the template's root cube is its first child).
        creation_data = NewRecord();
        creation_objects = new List<GameObject>();
        if (transform.childCount > 0)
        {
            root_cube_inst = transform.GetChild(0).gameObject;
            creation_objects.Add(root_cube_inst);
        }
    }

    /// <summary>
    /// The block of this creation with id <paramref name="id"/>, or null. Ids are unique within a creation, not in the
    /// scene (one save loaded into two creations gives both the same ids), so a block is looked up in its own creation.
    /// </summary>
    public GameObject? FindBlock(string? id)
    {
        if (string.IsNullOrEmpty(id)) return null;
        foreach (var o in creation_objects)
            if (o.IsAlive && o.GetComponent<obj_id>() is { } oid && string.Equals(oid.id, id, StringComparison.Ordinal)) return o;
        return null;
    }

    /// <summary>Appends the entry of the block that carries <paramref name="info"/>, read from the block.</summary>
    public ConstructionBlock AddCreationBlock(obj_info info)
    {
        var block = info.gameObject;
        var record = constructor.ReadBlock(block);
        (creation_data.blocks ??= new List<ConstructionBlock>()).Add(record);
        RefreshMarkersSoon(BlockBounds(block));
        return record;
    }

    /// <summary>
    /// Writes the entry of <paramref name="block"/> anew from the block, after an edit changed it (painting, correction,
    /// undo). False when the record has no entry with its id.
    /// </summary>
    public bool StoreBlock(GameObject block)
    {
        var id = block.GetComponent<obj_id>()?.id;
        var blocks = creation_data.blocks;
        if (id == null || blocks == null) return false;
        bool stored = false;
        for (int i = 0; i < blocks.Count; i++)
        {
            if (!string.Equals(blocks[i].id, id, StringComparison.Ordinal)) continue;
            blocks[i] = constructor.ReadBlock(block);
            stored = true;
        }
        return stored;
    }

    /// <summary>
    /// Forgets a block: its records, its control targets, its neighbour entries and its place in the list.
    /// <paramref name="id"/> stands in for the block's id once its <see cref="obj_id"/> has gone.
    /// </summary>
    public void RemoveCreationBlock(GameObject g, string? id = null, object_nebrhods? nebrhoods = null)
    {
        id ??= g.GetComponent<obj_id>()?.id;
        if (id != null)
        {
            creation_data.blocks?.RemoveAll(b => string.Equals(b.id, id, StringComparison.Ordinal));
            foreach (var button in creation_data.custom_buttons ?? [])
                button.targets?.RemoveAll(t => string.Equals(t.obj_id, id, StringComparison.Ordinal));
        }
        // A block's own list, even while it is being destroyed (when it no longer answers to a look-up).
        if ((nebrhoods ?? g.GetComponent<object_nebrhods>()) is { } own) RemoveFromNeighbours(g, own);
        else RemoveJointNebrhood(g);
        creation_objects.Remove(g);
        if (IsAlive) RefreshMarkersSoon(BlockBounds(g));
    }

    /// <summary>
    /// Removes a block that keeps a neighbour list from the lists of its neighbours. Such blocks are linked both ways
    /// (a scan links two blocks that both keep lists in both lists, and one that keeps none only from the scanning
    /// side), so its own list names every block that lists it: deleting a block costs its neighbours, not the creation.
    /// </summary>
    private static void RemoveFromNeighbours(GameObject g, object_nebrhods own)
    {
        foreach (var o in own.nebrhoods)
            if (o.IsAlive || o.IsMarkedForDestroy) o.GetComponent<object_nebrhods>()?.RemoveNebrhood(g);
    }

    /// <summary>Removes <paramref name="g"/> from every neighbour list of the creation.</summary>
    public void RemoveJointNebrhood(GameObject g)
    {
        foreach (var o in creation_objects)
            if (o.IsAlive || o.IsMarkedForDestroy) o.GetComponent<object_nebrhods>()?.RemoveNebrhood(g);
    }

    /// <summary>Deletes all control buttons and every deletable block (the root cube stays).</summary>
    public void ClearBlocksAndButtons()
    {
        creation_data.custom_buttons?.Clear();
        creation_data.blocks?.Clear();
        for (int i = transform.childCount - 1; i >= 0; i--)
        {
            var child = transform.GetChild(i).gameObject;
            if (child.GetComponent<obj_info>() is { deletable: true }) scene.Destroy(child);
        }
    }

    /// <summary>
    /// Empties the creation: every child goes at the end of the frame, the record is replaced at once,
    /// and with <paramref name="cr"/> a fresh root cube is made at the creation's pose.
    /// </summary>
    public void ClearCreation(bool cr)
    {
        inited = false;
        _assembledParts = null;
        // An assembly under way is forgotten with the blocks it was gathering.
        _assembly = null;
        for (int i = transform.childCount - 1; i >= 0; i--) scene.Destroy(transform.GetChild(i).gameObject);
        creation_objects.Clear();
        creation_data = NewRecord();
        root_cube_inst = null;
        if (cr && root_cube == null) scene.Log.Warning($"The creation '{name}' has no root cube template; it is left without a root cube.");
        if (cr && root_cube != null)
        {
            var cube = scene.Instantiate(root_cube, transform.position, transform.rotation, transform);
            cube.name = root_cube.name;
            creation_objects.Add(cube);
            root_cube_inst = cube;
        }
    }
}
