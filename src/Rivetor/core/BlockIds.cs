using Rivetor.Engine;

namespace Rivetor.Core;

/// <summary>
/// How many of a scene's blocks hold each id. One save loaded twice holds its ids twice, so ids are counted rather
/// than kept in a set; an id leaves when its last holder is destroyed or takes another.
/// </summary>
public sealed class BlockIds
{
    private readonly Dictionary<string, int> _holders = new(StringComparer.Ordinal);

    public static BlockIds Of(Scene scene)
    {
        if (scene.TryGetService<BlockIds>() is { } ids) return ids;
        ids = new BlockIds();
        scene.SetService(ids);
        return ids;
    }

    public int Count(string id) => _holders.GetValueOrDefault(id);

    internal void Add(string id)
    {
        if (id.Length == 0) return;
        _holders[id] = Count(id) + 1;
    }

    internal void Remove(string id)
    {
        if (id.Length == 0 || !_holders.TryGetValue(id, out int n)) return;
        if (n <= 1) _holders.Remove(id);
        else _holders[id] = n - 1;
    }
}
