namespace Rivetor.Engine;

/// <summary>
/// What a scene has to draw: its active cameras, mesh renderers, lines, particle emitters. Components enter when
/// they become active and enabled and leave when they stop being so, so drawing layers never walk the hierarchy.
/// It also notes which mesh renderers changed since the drawing decisions last looked (<see cref="DrawPlanner"/>):
/// those that came or went, were moved (their transform or one above it, short of a rigid body carrying them: what
/// a body carries is drawn in its space), or got another mesh, material, layer or shadow setting, so that what did
/// not change is not gathered again. One per scene, reached with <see cref="Of"/>.
/// </summary>
public sealed class RenderWorld
{
    public static RenderWorld Of(Scene scene) => scene.GetOrAddService<RenderWorld>();

    public ActiveSet<Camera> Cameras { get; } = new();
    public ActiveSet<MeshRenderer> Renderers { get; } = new(static r => ref r.RenderSlot);
    public ActiveSet<LineRenderer> Lines { get; } = new();
    public ActiveSet<ParticleEmitter> Emitters { get; } = new();

    private readonly List<MeshRenderer> _changed = new();
    private readonly List<Transform> _moved = new();

    /// <summary>
    /// Whether changes are noted: from when drawing decisions are first made for the scene (<see cref="DrawPlanner"/>
    /// gathers everything afresh then). A scene that is never drawn (headless) keeps no list of them.
    /// </summary>
    internal bool NotingChanges { get; set; }

    internal void Enter(MeshRenderer r)
    {
        Renderers.Add(r);
        r.transform.RenderTracker = this;
        NoteChanged(r);
    }

    internal void Leave(MeshRenderer r)
    {
        Renderers.Remove(r);
        NoteChanged(r);
        // An object none of whose renderers is drawn tells nothing of its moves (until one enters again): a played
        // creation's switched-off anchors move by the tens of thousands with their blocks.
        var comps = r.gameObject.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is MeshRenderer { InWorld: true }) return;
        r.transform.RenderTracker = null;
    }

    /// <summary>
    /// Set when so much changed that every renderer is to be looked at again (<see cref="TakeChanges"/> clears it):
    /// a body came above most of the scene, or most of it moved. Moves are not listed meanwhile.
    /// </summary>
    internal bool EverythingChanged { get; private set; }

    // How many objects may be noted one by one before looking at everything costs less.
    private int NotingBudget => Renderers.Count / 2 + 16;

    /// <summary>Notes a renderer whose mesh, material, layer or shadow setting changed, or that came or went.</summary>
    internal void NoteChanged(MeshRenderer r)
    {
        if (!NotingChanges || r.ChangeNoted) return;
        r.ChangeNoted = true;
        _changed.Add(r);
    }

    /// <summary>
    /// Called by a transform that carries a renderer when it moves, unless it was already noted and not yet taken
    /// (<see cref="TakeChanges"/>), or it moves only with a body that carries it. Returns whether it was noted.
    /// </summary>
    internal bool NoteMoved(Transform t)
    {
        if (!NotingChanges || EverythingChanged) return false;
        if (_moved.Count >= NotingBudget)
        {
            EverythingChanged = true;
            return false;
        }
        _moved.Add(t);
        return true;
    }

    /// <summary>Notes every renderer on <paramref name="go"/> that is drawn (one that left was noted then).</summary>
    internal void NoteObject(GameObject go)
    {
        if (!NotingChanges) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is MeshRenderer { InWorld: true } r) NoteChanged(r);
    }

    /// <summary>
    /// Notes every renderer at or below <paramref name="root"/> (a body came or went: what carries them changed), or
    /// everything when that is most of what is drawn.
    /// </summary>
    internal void NoteSubtree(Transform root)
    {
        if (!NotingChanges || EverythingChanged) return;
        int budget = NotingBudget;
        if (!NoteBelow(root, ref budget)) EverythingChanged = true;
    }

    // False when the budget ran out. Nothing below an object switched off is drawn (those that left were noted).
    private bool NoteBelow(Transform t, ref int budget)
    {
        if (!t.gameObject.activeSelf) return true;
        if (--budget < 0) return false;
        NoteObject(t.gameObject);
        var children = t.ChildList;
        if (children == null) return true;
        for (int i = 0; i < children.Count; i++)
            if (!NoteBelow(children[i], ref budget)) return false;
        return true;
    }

    /// <summary>Hands the renderers noted since the last call to <paramref name="take"/> (each once) and forgets them.</summary>
    internal void TakeChanges(Action<MeshRenderer> take)
    {
        EverythingChanged = false;
        for (int i = 0; i < _moved.Count; i++)
        {
            var t = _moved[i];
            t.RenderNoted = false;
            NoteObject(t.gameObject);
        }
        _moved.Clear();
        for (int i = 0; i < _changed.Count; i++)
        {
            var r = _changed[i];
            r.ChangeNoted = false;
            take(r);
        }
        _changed.Clear();
    }

    /// <summary>Forgets the moves noted since the last <see cref="TakeChanges"/>: for a caller that looks at every renderer anyway.</summary>
    internal void ForgetMoves()
    {
        for (int i = 0; i < _moved.Count; i++) _moved[i].RenderNoted = false;
        _moved.Clear();
    }

    /// <summary>Whether anything was noted since the last <see cref="TakeChanges"/>.</summary>
    internal bool HasChanges => _changed.Count > 0 || _moved.Count > 0 || EverythingChanged;

    /// <summary>How many changes wait to be taken.</summary>
    internal int PendingChanges => _changed.Count + _moved.Count;
}

internal static class SceneServiceExtensions
{
    /// <summary>The scene's service of the type, made with its default constructor on first use.</summary>
    public static T GetOrAddService<T>(this Scene scene) where T : class, new()
    {
        var s = scene.TryGetService<T>();
        if (s == null)
        {
            s = new T();
            scene.SetService(s);
        }
        return s;
    }
}
