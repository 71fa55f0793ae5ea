using Rivetor.Engine;

namespace Rivetor.Physics;

/// <summary>
/// Adjacency of a block: the scene objects of the same creation that touch its anchors, found once shortly after
/// the block is made. Creation assembly walks these lists to group blocks into rigid bodies.
/// </summary>
public sealed partial class object_nebrhods : Component
{
    public List<GameObject> nebrhoods = new();
    /// <summary>The joint whose body collected this block (set by assembly).</summary>
    public joint? parent;
    /// <summary>Also scan at the block root's own position.</summary>
    public bool scan_self;
    /// <summary>The block's contribution to the mass of its body.</summary>
    public float mass = 1;
    /// <summary>Whether another block's scan may link to this block.</summary>
    public bool can_attach = true;

    /// <summary>Appends <paramref name="g"/> if both creations are the same (two absent ones count as the same) and it is new.</summary>
    public void AddNewNebrhood(GameObject g, creation? my, creation? other)
    {
        if (my != other) return;
        if (!nebrhoods.Contains(g)) nebrhoods.Add(g);
    }

    public void RemoveNebrhood(GameObject obj) => nebrhoods.Remove(obj);

    // A block its creation has already let go of (moved, remade or emptied) leaves the record alone: a block made
    // again with its id in the same frame keeps its entry.
    protected override void OnDestroy()
    {
        var cr = transform.parent?.gameObject.GetComponentInParent<creation>();
        if (cr != null && cr.creation_objects.Contains(gameObject)) cr.RemoveCreationBlock(gameObject, nebrhoods: this);
    }
}
