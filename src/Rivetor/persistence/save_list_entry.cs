using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Engine.UI;

namespace Rivetor.Persistence;

/// <summary>
/// One entry of a list of saved items (creations, worlds): it loads or deletes the folder it was made for and nothing
/// else. An entry whose item cannot be read shows a message and does not load.
/// </summary>
public abstract class save_list_entry : Component
{
    /// <summary>The item this entry loads; null when its folder cannot be loaded (no record file, a link, an odd name...).</summary>
    public string? load_name;
    /// <summary>The folder this entry was made for: the only one it loads from or deletes.</summary>
    public string? folder;
    /// <summary>Whether the folder can be deleted from the list (a name that cannot be spelled back cannot).</summary>
    public bool can_delete = true;
    public constructor? cons;
    /// <summary>The record file cannot be read; loading is refused.</summary>
    public bool damaged;

    protected override void Start() => FindController();

    protected constructor? FindController() => cons ??= scene.FindObjectOfType<constructor>(includeInactive: true);

    /// <summary>Loads the entry's item.</summary>
    public void Click()
    {
        if (damaged) return;
        var c = FindController();
        if (c != null) Load(c);
    }

    /// <summary>Deletes the item once the player has said yes.</summary>
    public void DeleteSave()
    {
        if (can_delete) FindController()?.AskDeleteSave(this);
    }

    /// <summary>Removes the item's folder (the player has said yes) and, once it is gone, the entry.</summary>
    public void DeleteSaveNow()
    {
        var c = FindController();
        if (c == null || !can_delete) return;
        if (Remove(c)) scene.Destroy(gameObject);
    }

    protected abstract void Load(constructor c);

    /// <summary>Removes the folder; true when it is gone.</summary>
    protected abstract bool Remove(constructor c);

    /// <summary>Shows <paramref name="message"/> on the entry and turns its load button off.</summary>
    public void MarkDamaged(string message)
    {
        damaged = true;
        var line = transform.Find("message")?.gameObject;
        if (line != null)
        {
            line.SetActive(true);
            var t = line.GetComponentInChildren<Text>(includeInactive: true);
            if (t != null) t.text = message;
        }
        var load = transform.Find("load")?.gameObject.GetComponent<Button>();
        if (load != null) load.interactable = false;
    }
}
