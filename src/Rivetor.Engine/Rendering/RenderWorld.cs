namespace Rivetor.Engine;

/// <summary>
/// What a scene has to draw: its active cameras, mesh renderers, lines, particle emitters. Components enter when
/// they become active and enabled and leave when they stop being so, so drawing layers never walk the hierarchy.
/// One per scene, reached with <see cref="Of"/>.
/// </summary>
public sealed class RenderWorld
{
    public static RenderWorld Of(Scene scene) => scene.GetOrAddService<RenderWorld>();

    public ActiveSet<Camera> Cameras { get; } = new();
    public ActiveSet<MeshRenderer> Renderers { get; } = new();
    public ActiveSet<LineRenderer> Lines { get; } = new();
    public ActiveSet<ParticleEmitter> Emitters { get; } = new();
}

/// <summary>An unordered set with O(1) add and remove that can be walked by index.</summary>
public sealed class ActiveSet<T> where T : class
{
    private readonly List<T> _items = new();
    private readonly Dictionary<T, int> _index = new(ReferenceEqualityComparer.Instance);

    public int Count => _items.Count;
    public T this[int i] => _items[i];
    public IReadOnlyList<T> Items => _items;

    public void Add(T item)
    {
        if (_index.ContainsKey(item)) return;
        _index[item] = _items.Count;
        _items.Add(item);
    }

    public void Remove(T item)
    {
        if (!_index.Remove(item, out int i)) return;
        int last = _items.Count - 1;
        if (i != last)
        {
            var moved = _items[last];
            _items[i] = moved;
            _index[moved] = i;
        }
        _items.RemoveAt(last);
    }

    public bool Contains(T item) => _index.ContainsKey(item);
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
