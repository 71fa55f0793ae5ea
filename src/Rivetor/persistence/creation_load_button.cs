using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Engine.UI;

namespace Rivetor.Persistence;

/// <summary>
/// One entry of the load list: loads or deletes the save it names. An entry whose save cannot be read shows a
/// message and does not load.
/// </summary>
public sealed class creation_load_button : Component
{
    /// <summary>The save this entry loads; null when its folder cannot be loaded (no record file, a link, an odd name...).</summary>
    public string? load_name;
    /// <summary>The folder this entry was made for: the only one it loads from or deletes.</summary>
    public string? folder;
    /// <summary>Whether the folder can be deleted from the list (a name that cannot be spelled back cannot).</summary>
    public bool can_delete = true;
    public constructor? cons;
    /// <summary>The record file cannot be read; loading is refused.</summary>
    public bool damaged;

    protected override void Start() => FindController();

    private constructor? FindController() => cons ??= scene.FindObjectOfType<constructor>(includeInactive: true);

    public void Click()
    {
        if (damaged) return;
        FindController()?.LoadCreation(load_name);
    }

    /// <summary>Deletes the save once the player has said yes.</summary>
    public void DeleteSave()
    {
        if (can_delete) FindController()?.AskDeleteSave(this);
    }

    /// <summary>Removes the save's folder (the player has said yes) and, once it is gone, the entry.</summary>
    public void DeleteSaveNow()
    {
        var c = FindController();
        if (c == null || !can_delete) return;
        bool removed = folder != null ? c.RemoveSaveFolder(folder) : load_name != null && c.RemoveSave(load_name);
        if (removed) scene.Destroy(gameObject);
    }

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
