using Rivetor.Engine;
using Rivetor.Engine.UI;
using Rivetor.Persistence;

namespace Rivetor.Core;

public sealed partial class constructor
{
    /// <summary>The question before a save is deleted (over the load list), with the save's name in its child "name".</summary>
    public GameObject? delete_save_window;
    /// <summary>The load-list entry whose save waits for the answer.</summary>
    public creation_load_button? delete_save_entry;

    /// <summary>Asks before the entry's save is deleted: there is no way back once it is gone.</summary>
    public void AskDeleteSave(creation_load_button entry)
    {
        if (delete_save_window == null)
        {
            entry.DeleteSaveNow();
            return;
        }
        delete_save_entry = entry;
        var name = delete_save_window.transform.Find("window/name")?.gameObject.GetComponent<Text>();
        if (name != null) name.text = entry.load_name ?? entry.folder ?? "";
        delete_save_window.SetActive(true);
        PlayClick();
    }

    public void DeleteSaveOk()
    {
        var entry = delete_save_entry;
        delete_save_entry = null;
        delete_save_window?.SetActive(false);
        if (entry is { IsAlive: true }) entry.DeleteSaveNow();
        aud?.PlaySound(SoundType.delete);
    }

    public void DeleteSaveCansel()
    {
        delete_save_entry = null;
        delete_save_window?.SetActive(false);
        PlayClick();
    }
}
