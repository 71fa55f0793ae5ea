/*
 * Keeps templates in one list that Register fills and both loads scan from the front, matching
 * paths case-sensitively.
 */
namespace Rivetor.Engine;

/// <summary>Object templates by resource path ("objs/cube"); a folder yields its templates in registration order.</summary>
public sealed class TemplateRegistry
{
    private readonly List<(string path, GameObject template)> _entries = new();

    public void Register(string path, GameObject template)
    {
        if (!template.IsTemplate) throw new ArgumentException("Only template objects can be registered.", nameof(template));
        int i = _entries.FindIndex(e => e.path == path);
        // Replacing in place keeps the path unique and its position in LoadAll's order.
        if (i >= 0) _entries[i] = (path, template);
        else _entries.Add((path, template));
    }

    public GameObject? Load(string path)
    {
        foreach (var e in _entries) if (e.path == path) return e.template;
        return null;
    }

    public IReadOnlyList<GameObject> LoadAll(string folder)
    {
        // Ending the prefix in exactly one slash lets "objs" match "objs/cube" and deeper paths,
        // but not "objs_list/cube".
        var prefix = folder.TrimEnd('/') + "/";
        var list = new List<GameObject>();
        foreach (var e in _entries) if (e.path.StartsWith(prefix, StringComparison.Ordinal)) list.Add(e.template);
        return list;
    }
}
