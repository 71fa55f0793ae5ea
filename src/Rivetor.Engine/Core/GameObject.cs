using System.Numerics;

namespace Rivetor.Engine;

/// <summary>A scene object: a name, a transform, a layer, a tag, an active flag and its components.</summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private int _layer;
    private readonly int _hash;

    internal GameObject(Scene scene, string name, bool isTemplate, bool activeSelf)
    {
        this.scene = scene;
        _hash = scene.NextObjectNumber();
        this.name = name;
        IsTemplate = isTemplate;
        transform = new Transform(this);
        _activeSelf = activeSelf;
    }

    /// <summary>Computes the hierarchy flag after the object has been placed in the tree.</summary>
    internal void InitActive()
    {
        bool parentActive = transform.parent == null ? !IsTemplate : transform.parent.gameObject._activeInHierarchy;
        _activeInHierarchy = parentActive && _activeSelf && !IsTemplate;
    }

    /// <summary>
    /// How many of its components are called when it is destroyed even while it is switched off (see
    /// <see cref="Scene.RegisterComponent"/>): those with a destruction hook, and bodies.
    /// </summary>
    internal int DestroyCalls;

    /// <summary>Set when it was destroyed switched off with none of those: its components count as destroyed with it.</summary>
    internal bool ComponentsGone;

    /// <summary>The colliders and bodies this object has had in the physics world (the world checks which still are).</summary>
    internal List<Component>? PhysicsParts;

    public Scene scene { get; }

    // Objects are keys of the sets and maps that walks over large creations fill; the runtime's own hash code costs
    // most of such a walk the first time each object is met. Equality stays that of the reference.
    public override int GetHashCode() => _hash;
    public string name { get; set; }
    public string tag { get; set; } = "Untagged";
    public Transform transform { get; }

    /// <summary>Templates are blueprints: they never start, update or take part in physics.</summary>
    public bool IsTemplate { get; }

    /// <summary>Marked by Destroy; the object is removed at the end of the frame.</summary>
    public bool IsMarkedForDestroy { get; internal set; }
    public bool IsDestroyed { get; internal set; }
    /// <summary>Neither destroyed nor marked for destruction.</summary>
    public bool IsAlive => !IsDestroyed && !IsMarkedForDestroy;

    public int layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), "Layers run from 0 to 31.");
            if (_layer == value) return;
            _layer = value;
            transform.RenderTracker?.NoteObject(this);
            if (transform.PhysicsTracked) scene.Physics.NoteMoved(this);
        }
    }

    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => _activeInHierarchy;

    public ComponentList components => new(_components);

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        RefreshActive();
    }

    internal void OnParentChanged() => RefreshActive();

    /// <summary>Sets the own flag of an object whose parent is inactive, where no callback can be due.</summary>
    internal void SetActiveSelfQuiet(bool value) => _activeSelf = value;

    private void RefreshActive()
    {
        if (IsTemplate) return;
        bool parentActive = transform.parent == null || transform.parent.gameObject._activeInHierarchy;
        SetHierarchyActive(parentActive && _activeSelf);
    }

    private void SetHierarchyActive(bool value)
    {
        if (_activeInHierarchy == value || IsDestroyed) return;
        _activeInHierarchy = value;
        // Children first see their new state before any of this object's callbacks run.
        // By index: a callback may add components or children, which then get their own turn.
        for (int i = 0; i < _components.Count; i++)
            _components[i].OnActiveChanged(value);
        var children = transform.children;
        for (int i = 0; i < children.Count; i++)
            children[i].gameObject.SetHierarchyActive(value && children[i].gameObject._activeSelf);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Attaches a component made by the caller (used when a component needs constructor arguments).</summary>
    public Component AddComponent(Component c)
    {
        if (c.IsAttached) throw new InvalidOperationException("The component already belongs to an object.");
        c.Attach(this);
        _components.Add(c);
        if (c is Rigidbody) transform.BodyComponents++;
        scene.RegisterComponent(c);
        c.OnActiveChanged(_activeInHierarchy);
        return c;
    }

    internal void AttachCopy(Component c)
    {
        c.Attach(this);
        _components.Add(c);
        if (c is Rigidbody) transform.BodyComponents++;
    }

    internal void RemoveComponentNow(Component c)
    {
        if (_components.Remove(c) && !IsTemplate && Scene.CalledOnDestroy(c)) DestroyCalls--;
    }

    public T? GetComponent<T>() where T : class
    {
        var items = _components;
        if (Exact<T>.Sealed)
        {
            // The walks over a large creation ask each of thousands of objects for a sealed type: comparing the exact
            // type is a fraction of the cost of a cast in shared generic code.
            var type = typeof(T);
            for (int i = 0; i < items.Count; i++)
            {
                var c = items[i];
                if (c.GetType() == type && !c.IsDestroyed) return System.Runtime.CompilerServices.Unsafe.As<T>(c);
            }
            return null;
        }
        for (int i = 0; i < items.Count; i++)
            if (items[i] is T t && !items[i].IsDestroyed) return t;
        return null;
    }

    /// <summary>
    /// The first component of each of two sealed types, as <see cref="GetComponent{T}"/> finds them, in one look at
    /// the object's components (a walk over a large creation asks each of thousands of blocks for both).
    /// </summary>
    public void GetComponents<T1, T2>(out T1? first, out T2? second) where T1 : Component where T2 : Component
    {
        if (!Exact<T1>.Sealed || !Exact<T2>.Sealed)
        {
            first = GetComponent<T1>();
            second = GetComponent<T2>();
            return;
        }
        first = null;
        second = null;
        var items = _components;
        for (int i = 0; i < items.Count; i++)
        {
            var c = items[i];
            if (c.IsDestroyed) continue;
            var type = c.GetType();
            if (first == null && type == typeof(T1)) first = System.Runtime.CompilerServices.Unsafe.As<T1>(c);
            else if (second == null && type == typeof(T2)) second = System.Runtime.CompilerServices.Unsafe.As<T2>(c);
        }
    }

    private static class Exact<T>
    {
        public static readonly bool Sealed = typeof(T).IsSealed;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>First component of the type on this object or below, depth-first in child order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && !IsTemplate) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.children)
        {
            var go = child.gameObject;
            if (!includeInactive && !go._activeSelf) continue;
            var found = go.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        // A walk over a large creation meets hundreds of thousands of components: for a sealed type, comparing the
        // exact type is a fraction of the cost of a cast in shared generic code.
        if (typeof(T).IsSealed) CollectExactInChildren(list, typeof(T), includeInactive);
        else CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>
    /// Hands <paramref name="visit"/> each component that <see cref="GetComponentsInChildren{T}"/> of
    /// <see cref="Component"/> would list, in the same order, without making the list.
    /// </summary>
    public void ForEachComponentInChildren(Action<Component> visit, bool includeInactive = false)
    {
        if (!includeInactive && !_activeSelf) return;
        for (int i = 0; i < _components.Count; i++)
            if (!_components[i].IsDestroyed) visit(_components[i]);
        var children = transform.ChildList;
        if (children == null) return;
        for (int i = 0; i < children.Count; i++)
            children[i].gameObject.ForEachComponentInChildren(visit, includeInactive);
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeSelf) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        var children = transform.ChildList;
        if (children == null) return;
        for (int i = 0; i < children.Count; i++)
            children[i].gameObject.CollectInChildren(list, includeInactive);
    }

    private void CollectExactInChildren<T>(List<T> list, Type type, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeSelf) return;
        foreach (var c in _components)
            if (c.GetType() == type && !c.IsDestroyed) list.Add(System.Runtime.CompilerServices.Unsafe.As<T>(c));
        var children = transform.ChildList;
        if (children == null) return;
        for (int i = 0; i < children.Count; i++)
            children[i].gameObject.CollectExactInChildren(list, type, includeInactive);
    }

    /// <summary>Nearest component of the type at or above this object.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Sends a named message to every component on this object that handles it.</summary>
    public void SendMessage(string message, object? argument = null)
    {
        // The components as they were when the message came (a handler may add or remove some), taken at the end of
        // the scene's list for this and given back: a control held down sends every frame.
        var targets = scene.MessageTargets;
        int first = targets.Count;
        targets.AddRange(_components);
        int end = targets.Count;
        try
        {
            for (int i = first; i < end; i++)
                if (!targets[i].IsDestroyed) targets[i].CallMessage(message, argument);
        }
        finally { targets.RemoveRange(first, end - first); }
    }

    public GameObject? Find(string path) => transform.Find(path)?.gameObject;

    public bool CompareTag(string t) => tag == t;

    public override string ToString() => $"GameObject({name})";

    // Convenience for building scenes in code.
    public GameObject At(Vector3 localPosition)
    {
        transform.localPosition = localPosition;
        return this;
    }
}
