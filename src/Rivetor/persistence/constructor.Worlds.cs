using System.Globalization;
using System.Numerics;
using Rivetor.Engine;
using Rivetor.Engine.Storage;
using Rivetor.Engine.UI;
using Rivetor.Persistence;
using Rivetor.Physics;

namespace Rivetor.Core;

// Worlds: the whole scene saved under a name from the creation menu (every creation's record and position, and a
// picture), the list of saved worlds, and loading one in place of the scene.
public sealed partial class constructor
{
    /// <summary>Extension of a world's record file.</summary>
    public const string WorldFileExtension = ".rvw2";

    /// <summary>The name typed in the world save dialog; null until the player types.</summary>
    public string? temp_world_name;
    /// <summary>Template of one world-list entry: children "name" (text) and "ico" (image), with a <see cref="load_world_button"/>.</summary>
    public GameObject? load_world_button;
    /// <summary>The message lines of the world save dialog and of the world list, if the interface has them.</summary>
    public Text? save_world_message;
    public Text? load_world_message;

    private string WorldPath(string name) => save_world_folder_name + "/" + name;

    // ----- the save dialog -----

    public void SaveWorldOpenInput()
    {
        save_world_input.SetTextWithoutNotify("");
        temp_world_name = null;
        ShowMessage(save_world_message, null);
        creation_select.SetActive(false);
        save_load_gui.SetActive(true);
        save_world_root.SetActive(true);
        save_world_window.SetActive(true);
        save_world_allready_name.SetActive(false);
        save_world_input.ActivateInputField();
        PlayClick();
    }

    /// <summary>The name field changed; a name that cannot be used says why at once.</summary>
    public void SaveWorldInput(string n)
    {
        temp_world_name = n;
        ShowNameProblem(save_world_message, n);
    }

    /// <summary>The name field's edit ended: with the Enter key it saves, otherwise nothing.</summary>
    public void SaveWorldEndEdit(string n)
    {
        if (!EndedWithEnter() || !save_world_window.activeInHierarchy) return;
        temp_world_name = n;
        SaveWorldHelper();
    }

    /// <summary>Saves under the typed name (a drawn one when empty); a name already saved asks first, an unusable one says why.</summary>
    public void SaveWorldHelper()
    {
        if (string.IsNullOrEmpty(temp_world_name)) temp_world_name = GenSaveName();
        if (RefuseName(temp_world_name, save_world_message, save_world_input)) return;
        if (CheckWorldName(temp_world_name))
        {
            AskOverwrite(save_world_window, save_world_allready_name, temp_world_name);
            PlayClick();
            return;
        }
        if (TrySaveWorld()) SaveWorldClose();
    }

    /// <summary>The overwrite button of the name-exists question.</summary>
    public void SaveWorldAllreadySave()
    {
        if (TrySaveWorld()) SaveWorldClose();
    }

    public void SaveWorldClose()
    {
        save_load_gui.SetActive(false);
        save_world_root.SetActive(false);
        save_world_window.SetActive(false);
        save_world_allready_name.SetActive(false);
        touch_moved = true;
        SwitchPanel(null, creation_select, EditorState.Wait);
    }

    /// <summary>Whether a world of this name is saved (its folder is there); a name that cannot be one never is.</summary>
    public bool CheckWorldName(string? file) => SaveNames.IsValid(file) && Directory.Exists(WorldPath(file!));

    // A failing disk leaves the dialog open with a message instead of a silent stop.
    private bool TrySaveWorld()
    {
        var name = temp_world_name ?? "";
        try
        {
            SaveWorld(name);
            saved_toast?.Show(string.Format(CultureInfo.InvariantCulture, FileText(TextId.WorldSavedAs), name));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            scene.Log.Error($"Saving the world '{name}' failed: {e.Message}");
            save_world_allready_name.SetActive(false);
            save_world_window.SetActive(true);
            ShowMessage(save_world_message, FileText(TextId.SaveFailed));
            aud?.PlaySound(SoundType.allert);
            return false;
        }
    }

    /// <summary>
    /// Writes the scene as the world <paramref name="file"/>: its picture, then the record of every creation with its
    /// object's position, in the order the scene lists them. Both files are replaced whole or not at all; other files
    /// in the world's folder stay.
    /// </summary>
    public void SaveWorld(string file)
    {
        if (!SaveNames.IsValid(file)) throw new ArgumentException($"'{file}' cannot be used as a world name.", nameof(file));
        var folder = WorldPath(file);
        // Never write through a link out of the worlds folder.
        if (SafeFiles.KindOf(folder) is not (PathKind.Folder or PathKind.Missing))
            throw new UnsafeFileException($"The world '{folder}' is not a folder of its own (a link or a file); nothing is written there.");
        CheckDirectories(save_world_folder_name);
        CheckDirectories(folder);
        CaptureScreen(file, save_world_folder_name);
        RecordCodec.WriteFile(folder + "/" + file + WorldFileExtension, SceneAsWorld());
    }

    /// <summary>The player's creations in the scene, in the order the scene lists them.</summary>
    private List<creation> PlayerCreations()
        => scene.FindObjectsOfType<creation>().Where(c => c.IsAlive && c.name != SnapshotStageName).ToList();

    /// <summary>The scene as a world record: each creation's own record and its object's position.</summary>
    public World SceneAsWorld()
    {
        var w = new World();
        foreach (var cr in PlayerCreations())
        {
            var p = cr.transform.position;
            w.w_creation!.Add(new WorldCreation { x_pos = p.X, y_pos = p.Y, z_pos = p.Z, construction = cr.creation_data });
        }
        return w;
    }

    // ----- the world list -----

    public void LoadWorldOpenList()
    {
        creation_select.SetActive(false);
        save_load_gui.SetActive(true);
        load_world_root.SetActive(true);
        load_world_list_window.SetActive(true);
        load_world_no_saves.SetActive(false);
        ScanForWorldSaves();
        PlayClick();
    }

    public void ScanForWorldSaves()
    {
        ClearWorldsList();
        ShowMessage(load_world_message, null);
        FillSaveList(new SaveList(save_world_folder_name, load_world_list, load_world_button, nameof(load_world_button),
            WorldFileExtension, load_world_no_saves, TextId.NoWorldSaves, NoWorldSaves));
    }

    public void ClearWorldsList()
    {
        for (int i = load_world_list.transform.childCount - 1; i >= 0; i--) scene.Destroy(load_world_list.transform.GetChild(i).gameObject);
    }

    public void NoWorldSaves()
    {
        load_world_list_window.SetActive(false);
        load_world_no_saves.SetActive(true);
    }

    public void CloseLoadWorld()
    {
        save_load_gui.SetActive(false);
        load_world_root.SetActive(false);
        load_world_list_window.SetActive(false);
        load_world_no_saves.SetActive(false);
        touch_moved = true;
        SwitchPanel(null, creation_select, EditorState.Wait);
    }

    // ----- loading -----

    /// <summary>
    /// Replaces the scene with the world <paramref name="file_name"/> and closes the list. A world that cannot be read
    /// leaves the scene as it is and the list open, with a message; a missing one only closes the list.
    /// </summary>
    public void LoadWorld(string? file_name)
    {
        World? world;
        try { world = ReadWorld(file_name); }
        catch (Exception e) when (e is SaveFormatException or IOException or UnauthorizedAccessException)
        {
            scene.Log.Warning($"Loading the world '{file_name}' failed: {e.Message}");
            ShowMessage(load_world_message, e is SaveFormatException { Problem: SaveFormatProblem.TooManyBlocks }
                ? string.Format(CultureInfo.InvariantCulture, FileText(TextId.TooManyBlocks), RecordLimits.MaxBlocks)
                : FileText(TextId.WorldLoadFailed));
            aud?.PlaySound(SoundType.allert);
            return;
        }
        if (world != null) FullWorld(world);
        CloseLoadWorld();
    }

    /// <summary>The world record <paramref name="file_name"/>, checked; null when there is none of that name.</summary>
    private World? ReadWorld(string? file_name)
    {
        if (!SaveNames.IsValid(file_name)) return null;
        var folder = WorldPath(file_name!);
        var kind = SafeFiles.KindOf(folder);
        if (kind == PathKind.Missing) return null;
        if (kind != PathKind.Folder) throw new UnsafeFileException($"The world '{folder}' is not a folder of its own (a link or a file).");
        var path = folder + "/" + file_name + WorldFileExtension;
        if (SafeFiles.KindOf(path) == PathKind.Missing) return null;
        var world = RecordCodec.ReadFile<World>(path);
        var repairs = RecordValidation.Validate(world);
        if (repairs.Any) scene.Log.Warning($"The world '{file_name}' was mended to load: {repairs}.");
        return world;
    }

    /// <summary>
    /// Empties the scene and makes one creation per entry of <paramref name="w"/> at its position, each with its menu
    /// button, rebuilt from its record at the end of the frame (in edit form, whatever it was when saved).
    /// </summary>
    public void FullWorld(World w)
    {
        ClearWorld();
        if (!HasTemplate(creation_template, nameof(creation_template))) return;
        var list = w.w_creation ?? [];
        for (int i = 0; i < list.Count; i++)
        {
            var wc = list[i];
            var go = scene.Instantiate(creation_template, new Vector3(wc.x_pos, wc.y_pos, wc.z_pos), Quaternion.Identity);
            go.name += i.ToString(CultureInfo.InvariantCulture);
            var cr = go.GetComponent<creation>();
            if (cr == null) continue;
            CreateButtonForCreation(cr);
            CreateCreation(cr, wc.construction ?? new ConstructionSave { blocks = new List<ConstructionBlock>() });
        }
    }

    /// <summary>Removes every creation menu button, then every creation of the scene, the last found first.</summary>
    public void ClearWorld()
    {
        ClearEditButtons();
        var all = PlayerCreations();
        for (int i = all.Count - 1; i >= 0; i--) scene.Destroy(all[i].gameObject);
        cur_creation = null;
    }

    // ----- deleting -----

    /// <summary>Deletes the world <paramref name="n"/>: the files of its folder, then the folder. True when it is gone.</summary>
    public bool RemoveWorldSave(string? n) => SaveNames.IsValid(n) && RemoveWorldFolder(WorldPath(n!));

    /// <summary>
    /// Deletes one folder listed in the worlds folder, whatever its name (a link is removed as a link). Never the
    /// worlds folder itself, nor anything outside it. True when it is gone.
    /// </summary>
    public bool RemoveWorldFolder(string folder)
    {
        try
        {
            if (!SafeFolders.Remove(save_world_folder_name, folder))
            {
                scene.Log.Warning($"The world folder '{folder}' holds folders of its own; its files were removed and it stays.");
                return false;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            scene.Log.Warning($"The world folder '{folder}' could not be removed completely: {e.Message}");
            return false;
        }
        PlayClick();
        return true;
    }
}
