using Rivetor.Engine;
using Rivetor.Engine.UI;
using Rivetor.Persistence;

namespace Rivetor.Core;

public sealed partial class constructor
{
    /// <summary>The question before a save is deleted (over the load list), with the save's name in its child "name".</summary>
    public GameObject? delete_save_window;
    /// <summary>The load-list entry whose save waits for the answer.</summary>
    public save_list_entry? delete_save_entry;
    /// <summary>The same question over the world list (its child "window/name" shows the world's name).</summary>
    public GameObject? delete_world_window;

    /// <summary>Asks before the entry's save is deleted: there is no way back once it is gone.</summary>
    public void AskDeleteSave(save_list_entry entry)
    {
        var window = entry is load_world_button ? delete_world_window : delete_save_window;
        if (window == null)
        {
            entry.DeleteSaveNow();
            return;
        }
        delete_save_entry = entry;
        ShowDeleteQuestion(window, entry.load_name ?? Path.GetFileName(entry.folder) ?? "");
    }

    /// <summary>Opens a delete question (of a save, a world or a replay) naming what would go in its child "window/name".</summary>
    private void ShowDeleteQuestion(GameObject window, string name)
    {
        if (window.transform.Find("window/name")?.gameObject.GetComponent<Text>() is { } label) label.text = name;
        window.SetActive(true);
        PlayClick();
    }

    public void DeleteSaveOk()
    {
        var entry = delete_save_entry;
        delete_save_entry = null;
        delete_save_window?.SetActive(false);
        delete_world_window?.SetActive(false);
        if (entry is { IsAlive: true }) entry.DeleteSaveNow();
        aud?.PlaySound(SoundType.delete);
    }

    public void DeleteSaveCansel()
    {
        delete_save_entry = null;
        delete_save_window?.SetActive(false);
        delete_world_window?.SetActive(false);
        PlayClick();
    }
}
