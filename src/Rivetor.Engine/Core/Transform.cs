using System.Numerics;

namespace Rivetor.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, with an ordered list of children.
/// World values are computed through the parent chain and cached until something above changes.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    // Most transforms are leaves: the list is made with the first child.
    private List<Transform>? _childList;
    private List<Transform> ChildrenForAdd => _childList ??= new List<Transform>(2);
    // Where this transform was put in its parent's list. It can only have moved towards the front since (siblings
    // before it left) unless the list was re-ordered, so leaving the list looks back from there: a creation's
    // ten thousand blocks leave it in any order without each search walking the whole list.
    private int _siblingHint;
    // The children of an object being destroyed leave its list front to back: they are only counted off the front
    // here, and the list closes up once, if it is looked at before the object goes (a marking of moves may pass over
    // them meanwhile: they are gone from the worlds). Taking the ten thousand blocks of a played creation from its root block one by one
    // would move the rest of the list up once for each of them.
    private int _goneInFront;

    private bool _worldDirty = true;
    private Matrix4x4 _localToWorld;
    private Quaternion _worldRotation;

    internal Transform(GameObject owner) => gameObject = owner;

    public GameObject gameObject { get; }
    public Transform? parent => _parent;
    public IReadOnlyList<Transform> children => (IReadOnlyList<Transform>?)Settled ?? [];
    /// <summary>The children for walks inside the engine; null while there are none.</summary>
    internal List<Transform>? ChildList => Settled;
    public int childCount => Settled?.Count ?? 0;
    public Transform GetChild(int i) => Settled is { } list ? list[i] : throw new ArgumentOutOfRangeException(nameof(i), "The transform has no children.");

    // The list of children without those destroyed and still counted off its front.
    private List<Transform>? Settled
    {
        get
        {
            if (_goneInFront > 0)
            {
                _childList!.RemoveRange(0, _goneInFront);
                _goneInFront = 0;
            }
            return _childList;
        }
    }
    public Transform root => _parent == null ? this : _parent.root;
    public string name { get => gameObject.name; set => gameObject.name = value; }

    public Vector3 localPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 localEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => localRotation = MathUtil.Euler(value);
    }

    public Matrix4x4 localToWorldMatrix
    {
        get { EnsureWorld(); return _localToWorld; }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            Matrix4x4.Invert(localToWorldMatrix, out var inv);
            return inv;
        }
    }

    public Vector3 position
    {
        get { EnsureWorld(); return _localToWorld.Translation; }
        set => localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get { EnsureWorld(); return _worldRotation; }
        set => localRotation = _parent == null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => MathUtil.ToEuler(rotation);
        set => rotation = MathUtil.Euler(value);
    }

    /// <summary>Product of the scales up the chain (exact without skew).</summary>
    public Vector3 lossyScale => _parent == null ? _localScale : _parent.lossyScale * _localScale;

    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    /// <summary>Direction from local to world axes; scale is ignored.</summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));
    /// <summary>Vector from local to world space, scale included.</summary>
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, worldToLocalMatrix);

    public void SetPositionAndRotation(Vector3 p, Quaternion r)
    {
        rotation = r;
        position = p;
    }

    /// <summary>Turns by Euler angles in degrees about the object's own axes (or the world's).</summary>
    public void Rotate(Vector3 euler, Space space = Space.Self)
    {
        var q = MathUtil.Euler(euler);
        if (space == Space.Self) localRotation = _localRotation * q;
        else rotation = q * rotation;
    }

    public void Rotate(float x, float y, float z, Space space = Space.Self) => Rotate(new Vector3(x, y, z), space);

    /// <summary>Turns by <paramref name="angle"/> degrees about a world axis through a world point.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle * MathUtil.Deg2Rad);
        position = point + Vector3.Transform(position - point, q);
        rotation = q * rotation;
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var dir = target - position;
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = MathUtil.LookRotation(dir, worldUp);
    }

    public void Translate(Vector3 d, Space space = Space.Self)
        => position += space == Space.Self ? TransformDirection(d) : d;

    /// <summary>
    /// Moves this transform under <paramref name="newParent"/> (null: to the scene root), appended last.
    /// With <paramref name="worldPositionStays"/> the world pose is kept, otherwise the local one.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        if (newParent != null) CheckNewParent(newParent);

        Vector3 wp = default, ws = default;
        Quaternion wr = default;
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }

        if (_parent != null) _parent.RemoveChild(this);
        else gameObject.scene.RemoveRoot(gameObject);
        _parent = newParent;
        if (_parent != null) _parent.AppendChild(this);
        else gameObject.scene.AddRoot(gameObject);

        if (worldPositionStays)
        {
            var ps = _parent?.lossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
            _localRotation = _parent == null ? wr : Quaternion.Normalize(Quaternion.Inverse(_parent.rotation) * wr);
            MarkDirty();
            position = wp;
        }
        else MarkDirty();
        gameObject.OnParentChanged();
    }

    /// <summary>Throws unless this transform may move under <paramref name="newParent"/>: not its own descendant, and of its scene.</summary>
    private void CheckNewParent(Transform newParent)
    {
        for (var p = newParent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{name}' cannot become a child of its own descendant '{newParent.name}'.");
        if (newParent.gameObject.scene != gameObject.scene)
            throw new InvalidOperationException("Objects of different scenes cannot be joined.");
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    // While SetParentAll runs: set on the transforms it moves, and the number of them each parent loses.
    private bool _moving;
    private int _leaving;
    private bool ClosesUpOnce => _leaving * 64 >= _childList!.Count;

    /// <summary>
    /// Moves each of <paramref name="moving"/> under <paramref name="newParent"/> keeping its world pose, as
    /// <see cref="SetParent"/> on each in turn does (appended in the list's order; one already there stays where it
    /// is), but each parent they leave closes up its list of children once: taking the thousands of blocks of a
    /// creation from it costs what it costs for each, not for each the number left.
    /// </summary>
    public static void SetParentAll(IReadOnlyList<Transform> moving, Transform newParent)
    {
        var leaving = new List<Transform>();
        try
        {
            // Every move is checked before anything changes; each pass over thousands of transforms costs, so the
            // check and the marking share one.
            foreach (var t in moving)
            {
                t.CheckNewParent(newParent);
                if (t._parent == newParent || t._moving) continue;
                t._moving = true;
                if (t._parent is { } old && old._leaving++ == 0) leaving.Add(old);
            }
            // The children that stay keep their order; each can only have moved towards the front of its list. A
            // parent that loses a few of many children looks for each of them instead.
            // (Those that look for them may come to close up once meanwhile.)
            bool lookFor = false;
            foreach (var old in leaving) lookFor |= !old.ClosesUpOnce;
            if (lookFor)
                foreach (var t in moving)
                    if (t._moving && t._parent is { } old && !old.ClosesUpOnce) old.RemoveChild(t);
            foreach (var old in leaving)
                if (old.ClosesUpOnce) old._childList!.RemoveAll(static c => c._moving);
            // Room for the newcomers at once (a creation's root body takes thousands).
            newParent.ChildrenForAdd.EnsureCapacity(newParent.ChildrenForAdd.Count + moving.Count);
            var ps = newParent.lossyScale;
            var inverseRotation = Quaternion.Inverse(newParent.rotation);
            Matrix4x4.Invert(newParent.localToWorldMatrix, out var toLocal);
            foreach (var t in moving)
            {
                if (!t._moving) continue;
                t._moving = false;
                var wp = t.position;
                var wr = t.rotation;
                var ws = t.lossyScale;
                if (t._parent == null) t.gameObject.scene.RemoveRoot(t.gameObject);
                t._parent = newParent;
                newParent.AppendChild(t);
                t._localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
                t._localRotation = Quaternion.Normalize(inverseRotation * wr);
                t._localPosition = Vector3.Transform(wp, toLocal);
                // Once for the whole new pose: each marking walks the moved block's parts.
                t.MarkDirty();
                t.gameObject.OnParentChanged();
            }
        }
        catch
        {
            foreach (var t in moving) t._moving = false;
            throw;
        }
        finally
        {
            foreach (var old in leaving) old._leaving = 0;
        }
    }

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        var list = _parent.Settled!;
        _parent.RemoveChild(this);
        _siblingHint = Math.Clamp(index, 0, list.Count);
        list.Insert(_siblingHint, this);
    }

    public int GetSiblingIndex() => _parent?.IndexOfChild(this) ?? 0;
    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Child by slash-separated path of names ("objs_list/cubes"); null when any step is missing.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            Transform? next = null;
            if (t.Settled is not { } list) return null;
            foreach (var c in list)
                if (c.name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>First placement of a new object: appended under the parent with its local pose unchanged.</summary>
    internal void SetParentInitial(Transform p)
    {
        _parent = p;
        p.AppendChild(this);
        MarkDirty();
    }

    /// <summary>
    /// Takes a destroyed child out of the list. The children of an object being destroyed (<paramref name="dying"/>)
    /// go in the list's order: each is counted off the front, and what is left is the same list to anyone who looks
    /// at it meanwhile.
    /// </summary>
    internal void RemoveChildOnDestroy(Transform child, bool dying)
    {
        var list = _childList;
        if (dying && list != null && _goneInFront < list.Count && ReferenceEquals(list[_goneInFront], child))
        {
            if (++_goneInFront == list.Count)
            {
                list.Clear();
                _goneInFront = 0;
            }
            return;
        }
        RemoveChild(child);
    }

    private void AppendChild(Transform child)
    {
        var list = ChildrenForAdd;
        child._siblingHint = list.Count;
        list.Add(child);
    }

    private int IndexOfChild(Transform child)
    {
        var items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Settled);
        for (int i = Math.Min(child._siblingHint, items.Length - 1); i >= 0; i--)
            if (ReferenceEquals(items[i], child)) return i;
        for (int i = child._siblingHint + 1; i < items.Length; i++)
            if (ReferenceEquals(items[i], child)) return i;
        return -1;
    }

    private void RemoveChild(Transform child)
    {
        int i = IndexOfChild(child);
        if (i >= 0) _childList!.RemoveAt(i);
    }

    // A clean transform always has clean ancestors, so a dirty one has only dirty descendants
    // and marking can stop at the first transform that is already dirty.
    // A transform that carries colliders or a body tells the physics world when it starts to differ from what the
    // world last read; the world reads every such pose when it syncs, so each later move is a fresh transition.
    // Drawing is told of moves apart from that (see RenderNoted): of every transform carrying a renderer that this
    // move carries along, down to the first body, whose parts are drawn in its space and so stay where they were.
    private void MarkDirty() => MarkDirty(true);

    private void MarkDirty(bool drawing)
    {
        if (drawing && CarriesBodyForDrawing()) drawing = false;
        bool wasClean = !_worldDirty;
        // A transform already noted for drawing has its descendants down to the bodies noted too.
        if (!wasClean && (!drawing || RenderNoted)) return;
        _worldDirty = true;
        if (wasClean && PhysicsTracked) gameObject.scene.Physics.NoteMoved(gameObject);
        if (drawing && RenderTracker != null && !RenderNoted) RenderNoted = RenderTracker.NoteMoved(this);
        if (_childList != null)
            foreach (var c in _childList) c.MarkDirty(drawing);
    }

    // Whether the renderers here and below are drawn in the space of a body on this object (see DrawPlanner).
    private bool CarriesBodyForDrawing() => BodyComponents > 0 && gameObject.scene.Physics.BodyCount > 0;

    /// <summary>How many bodies this transform's object has that are not destroyed (GetComponent would find one).</summary>
    internal int BodyComponents;

    /// <summary>
    /// Set while the render world holds this transform's move to be taken: later moves need not be told again,
    /// whether or not the world pose was read meanwhile.
    /// </summary>
    internal bool RenderNoted;

    /// <summary>Set by the physics world on objects with colliders or bodies.</summary>
    internal bool PhysicsTracked;

    /// <summary>Brings the cached world pose up to date now.</summary>
    internal void RefreshWorld() => EnsureWorld();

    /// <summary>Set on objects that carry a mesh renderer: told of each move, so that drawing gathers only what moved.</summary>
    internal RenderWorld? RenderTracker;

    private void EnsureWorld()
    {
        if (!_worldDirty) return;
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent == null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = local * _parent.localToWorldMatrix;
            _worldRotation = Quaternion.Normalize(_parent.rotation * _localRotation);
        }
        _worldDirty = false;
    }

    internal void CopyLocalFrom(Transform src)
    {
        _localPosition = src._localPosition;
        _localRotation = src._localRotation;
        _localScale = src._localScale;
        MarkDirty();
    }

    public override string ToString() => $"Transform({name})";
}
