namespace Rivetor.Engine;

/// <summary>
/// Draws a mesh with one material at its object's pose, when enabled and active and when the camera's mask holds
/// the object's layer. Renderers sharing a mesh and a material are drawn together in one batch.
/// </summary>
public sealed class MeshRenderer : Component
{
    private Mesh? _mesh;
    private Material? _shared;
    private bool _castShadows = true;

    public Mesh? mesh
    {
        get => _mesh;
        set
        {
            if (ReferenceEquals(_mesh, value)) return;
            _mesh = value;
            NoteChanged();
        }
    }

    /// <summary>The material as assigned, possibly shared with other renderers.</summary>
    public Material? sharedMaterial
    {
        get => _shared;
        set
        {
            if (ReferenceEquals(_shared, value)) return;
            _shared = value;
            NoteChanged();
        }
    }

    /// <summary>Whether the sun's shadows take this renderer into account; it receives shadows either way.</summary>
    public bool castShadows
    {
        get => _castShadows;
        set
        {
            if (_castShadows == value) return;
            _castShadows = value;
            NoteChanged();
        }
    }

    // The copy made for this renderer by `material`; a copied renderer starts without one of its own.
    [NotCopied] private Material? _own;

    /// <summary>Set while the renderer waits in its render world's list of changes.</summary>
    [NotCopied] internal bool ChangeNoted;
    /// <summary>Place in its render world's set of renderers (index plus one, 0 while out).</summary>
    [NotCopied] internal int RenderSlot;
    /// <summary>The renderer as the drawing decisions of the first camera mask to take it know it (see <see cref="DrawPlanner"/>).</summary>
    [NotCopied] internal DrawMember? DrawnAs;

    /// <summary>Whether the renderer is in its render world's set of renderers (active and enabled).</summary>
    internal bool InWorld => RenderSlot != 0;

    /// <summary>
    /// This renderer's own material: on first use a copy of <see cref="sharedMaterial"/> is made and assigned, so
    /// changing it leaves other renderers alone. Setting it assigns the given material as is.
    /// </summary>
    public Material material
    {
        get
        {
            if (_own == null || !ReferenceEquals(_own, sharedMaterial))
            {
                _own = sharedMaterial != null ? sharedMaterial.Copy() : new Material();
                sharedMaterial = _own;
            }
            return _own;
        }
        set
        {
            sharedMaterial = value;
            _own = null;
        }
    }

    /// <summary>The box around the mesh at the object's current pose.</summary>
    public Bounds bounds => mesh == null ? new Bounds(transform.position, default) : mesh.bounds.Transformed(transform.localToWorldMatrix);

    private void NoteChanged()
    {
        if (IsAttached && isActiveAndEnabled && !gameObject.IsTemplate) RenderWorld.Of(scene).NoteChanged(this);
    }

    protected override void OnEnable() => RenderWorld.Of(scene).Enter(this);
    protected override void OnDisable() => RenderWorld.Of(scene).Leave(this);
}
