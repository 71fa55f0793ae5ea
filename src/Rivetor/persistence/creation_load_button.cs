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
    /// <summary>The save this entry loads or deletes; null when its folder holds no record file.</summary>
    public string? load_name;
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

    public void DeleteSave()
    {
        var c = FindController();
        if (c == null || load_name == null) return;
        if (c.RemoveSave(load_name)) scene.Destroy(gameObject);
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
