using System.Collections;
using System.Numerics;
using Rivetor.Engine;
using Rivetor.Engine.Imaging;
using Rivetor.Engine.Storage;
using Rivetor.Engine.UI;
using Rivetor.Persistence;
using Rivetor.Physics;

namespace Rivetor.Core;

/// <summary>Saving the current creation under a name, the list of saves, loading one into the creation, deleting one.</summary>
public sealed partial class constructor
{
    /// <summary>Extension of a creation's record file.</summary>
    public const string CreationFileExtension = ".rv2";
    /// <summary>Extension of a save's snapshot.</summary>
    public const string SnapshotExtension = ".jpg";
    public const int SnapshotJpegQuality = 40;
    /// <summary>Snapshots are shown in the load list no larger than this (they are kept screen-sized on disk).</summary>
    public const int ListIconWidth = 320, ListIconHeight = 180;

    /// <summary>The name being saved.</summary>
    public string temp_save_name = "";

    // ----- panels of the save and load dialogs -----
    public GameObject save_root = null!;
    public GameObject save_window = null!;
    public InputField save_input = null!;
    public GameObject save_allready_name = null!;
    public GameObject save_world_root = null!;
    public GameObject save_world_window = null!;
    public InputField save_world_input = null!;
    public GameObject save_world_allready_name = null!;
    public GameObject load_root = null!;
    public GameObject load_list_window = null!;
    public GameObject load_list = null!;
    public GameObject load_no_saves_window = null!;
    public GameObject load_world_root = null!;
    public GameObject load_world_list_window = null!;
    public GameObject load_world_list = null!;
    public GameObject load_world_no_saves = null!;
    /// <summary>The message lines of the save dialog and of the load list ("message" under each window), if the interface has them.</summary>
    public Text? save_message;
    /// <summary>Confirms a finished save over the scene (scene setting).</summary>
    public toast? saved_toast;
    public Text? load_message;

    /// <summary>Template of one load-list entry: children "name" (text) and "ico" (image), with a <see cref="creation_load_button"/>.</summary>
    public GameObject? load_creation_button;

    /// <summary>
    /// Creations written into the save folder when start-up makes that folder (the very first start), each under
    /// its record's <c>name</c>, so that a new player has machines to load at once.
    /// </summary>
    public List<ConstructionSave> first_start_saves = new();

    private Localisation? _fallbackTexts;

    private void BindFilePanels()
    {
        save_root = Bind(save_load_gui, PanelPaths.Files.Save);
        save_window = Bind(save_root, PanelPaths.Files.SaveWindow);
        save_input = InputAt(save_window, PanelPaths.Files.Input);
        save_allready_name = Bind(save_root, PanelPaths.Files.AlreadyName);
        save_world_root = Bind(save_load_gui, PanelPaths.Files.SaveWorld);
        save_world_window = Bind(save_world_root, PanelPaths.Files.SaveWindow);
        save_world_input = InputAt(save_world_window, PanelPaths.Files.Input);
        save_world_allready_name = Bind(save_world_root, PanelPaths.Files.AlreadyName);
        load_root = Bind(save_load_gui, PanelPaths.Files.Load);
        load_list_window = Bind(load_root, PanelPaths.Files.LoadList);
        load_list = Bind(load_list_window, PanelPaths.Files.SavesList);
        load_no_saves_window = Bind(load_root, PanelPaths.Files.NoSaves);
        load_world_root = Bind(save_load_gui, PanelPaths.Files.LoadWorld);
        load_world_list_window = Bind(load_world_root, PanelPaths.Files.LoadList);
        load_world_list = Bind(load_world_list_window, PanelPaths.Files.SavesList);
        load_world_no_saves = Bind(load_world_root, PanelPaths.Files.NoSaves);
        save_message = save_window.transform.Find(PanelPaths.Files.Message)?.gameObject.GetComponent<Text>();
        load_message = load_list_window.transform.Find(PanelPaths.Files.Message)?.gameObject.GetComponent<Text>();
        save_world_message = save_world_window.transform.Find(PanelPaths.Files.Message)?.gameObject.GetComponent<Text>();
        load_world_message = load_world_list_window.transform.Find(PanelPaths.Files.Message)?.gameObject.GetComponent<Text>();
    }

    private InputField InputAt(GameObject from, string path)
        => Bind(from, path).GetComponent<InputField>()
           ?? throw new InvalidOperationException($"The interface has no input field at '{path}' under '{from.name}'.");

    private string FileText(TextId id)
        => loc != null ? loc.Text(id) : (_fallbackTexts ??= Localisations.English()).worlds[(int)id];

    private static void ShowMessage(Text? line, string? message)
    {
        if (line == null) return;
        line.text = message ?? "";
        line.gameObject.SetActive(!string.IsNullOrEmpty(message));
    }

    private string SavePath(string name) => save_folder_name + "/" + name;

    // ----- saving -----

    public void SaveConstruction()
    {
        save_input.SetTextWithoutNotify(cur_creation?.creation_data.name ?? "");
        // What the field shows (it drops characters it cannot hold) is what gets saved.
        temp_save_name = save_input.text;
        ShowMessage(save_message, null);
        constructor_gui.SetActive(false);
        save_load_gui.SetActive(true);
        save_root.SetActive(true);
        save_window.SetActive(true);
        save_allready_name.SetActive(false);
        save_input.ActivateInputField();
        state = EditorState.Wait;
        PlayClick();
    }

    /// <summary>The name field changed; a name that cannot be used says why at once.</summary>
    public void SaveNameInput(string s)
    {
        temp_save_name = s;
        ShowNameProblem(save_message, s);
    }

    /// <summary>The name field's edit ended: with the Enter key it confirms, otherwise (focus moved away) nothing.</summary>
    public void SaveNameEndEdit(string s)
    {
        if (!EndedWithEnter() || !save_window.activeInHierarchy) return;
        temp_save_name = s;
        SaveConstructionOk();
    }

    public void SaveConstructionOk()
    {
        if (string.IsNullOrEmpty(temp_save_name)) temp_save_name = GenSaveName();
        if (RefuseName(temp_save_name, save_message, save_input)) return;
        if (CheckSaveName(temp_save_name))
        {
            AskOverwrite(save_window, save_allready_name, temp_save_name);
            return;
        }
        if (TrySaveHelper()) PlayClick();
    }

    // ----- the name field of a save dialog (creations and worlds) -----

    /// <summary>Shows on <paramref name="line"/> why <paramref name="name"/> cannot be used as it is being typed (an empty name can: one is drawn).</summary>
    private void ShowNameProblem(Text? line, string? name)
    {
        var problem = SaveNames.Check(name);
        ShowMessage(line, problem is SaveNameProblem.None or SaveNameProblem.Empty ? null : FileText(ProblemText(problem)));
    }

    /// <summary>Whether the edit of a name field ended with the Enter key (not with the focus moving away).</summary>
    private bool EndedWithEnter()
    {
        var typed = input.inputString;
        return typed.Contains('\n') || typed.Contains('\r') || input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.KeypadEnter);
    }

    /// <summary>True when <paramref name="name"/> cannot be used: the reason is shown, and the name goes on being edited where it was.</summary>
    private bool RefuseName(string name, Text? line, InputField field)
    {
        var problem = SaveNames.Check(name);
        if (problem == SaveNameProblem.None) return false;
        ShowMessage(line, FileText(ProblemText(problem)));
        aud?.PlaySound(SoundType.allert);
        int caret = field.caretPosition;
        field.ActivateInputField();
        field.caretPosition = caret;
        return true;
    }

    /// <summary>Replaces the name window by the question whether to save over <paramref name="name"/>.</summary>
    private static void AskOverwrite(GameObject window, GameObject exists, string name)
    {
        var shown = exists.transform.Find("name")?.gameObject.GetComponent<Text>();
        if (shown != null) shown.text = name;
        window.SetActive(false);
        exists.SetActive(true);
    }

    public void SaveResaveExistName()
    {
        if (TrySaveHelper()) PlayClick();
    }

    public void SaveConstructionCansel()
    {
        save_window.SetActive(false);
        save_allready_name.SetActive(false);
        touch_moved = true;
        SwitchPanel(save_root, constructor_gui, EditorState.Building);
    }

    /// <summary>"RV" and a number from 0 to 9998.</summary>
    public string GenSaveName() => "RV" + scene.Random.Next(0, 9999).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Whether a save of this name exists (its folder is there).</summary>
    public bool CheckSaveName(string n) => SaveNames.IsValid(n) && Directory.Exists(SavePath(n));

    public void SaveHelper()
    {
        if (cur_creation == null) return;
        Save(cur_creation.gameObject, temp_save_name);
        CaptureScreen(temp_save_name, save_folder_name);
        SaveConstructionCansel();
    }

    // A failing disk leaves the dialog open with a message instead of a silent stop.
    private bool TrySaveHelper()
    {
        try
        {
            string name = temp_save_name;
            SaveHelper();
            saved_toast?.Show(string.Format(System.Globalization.CultureInfo.InvariantCulture, FileText(TextId.SavedAs), name));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            scene.Log.Error($"Saving '{temp_save_name}' failed: {e.Message}");
            save_allready_name.SetActive(false);
            save_window.SetActive(true);
            ShowMessage(save_message, FileText(TextId.SaveFailed));
            aud?.PlaySound(SoundType.allert);
            return false;
        }
    }

    /// <summary>Writes the current creation's record as the save <paramref name="file_name"/>; <paramref name="g"/> is not used.</summary>
    public void Save(GameObject? g, string file_name)
    {
        if (cur_creation == null) return;
        cur_creation.creation_data.name = file_name;
        WriteSaveRecord(file_name, cur_creation.creation_data);
    }

    private void WriteSaveRecord(string file_name, ConstructionSave record)
    {
        if (!SaveNames.IsValid(file_name)) throw new ArgumentException($"'{file_name}' cannot be used as a save name.", nameof(file_name));
        var folder = SavePath(file_name);
        var kind = SafeFiles.KindOf(folder);
        // Never write through a link out of the save folder.
        if (kind is not (PathKind.Folder or PathKind.Missing))
            throw new UnsafeFileException($"The save '{folder}' is not a folder of its own (a link or a file); nothing is written there.");
        bool made = CheckDirectories(folder);
        try { RecordCodec.WriteFile(folder + "/" + file_name + CreationFileExtension, record); }
        catch (Exception e) when (made && e is IOException or UnauthorizedAccessException)
        {
            // A save that failed leaves no empty folder behind.
            try { Directory.Delete(folder); }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                scene.Log.Warning($"The empty folder of the failed save '{file_name}' could not be removed: {again.Message}");
            }
            throw;
        }
    }

    /// <summary>Writes the main camera's view as <paramref name="folder"/>/<paramref name="file_name"/>/<paramref name="file_name"/>.jpg.</summary>
    public void CaptureScreen(string file_name, string folder)
    {
        var jpeg = ImageCodec.EncodeJpeg(GetScreenShoot(), SnapshotJpegQuality);
        AtomicFile.WriteAllBytes(folder + "/" + file_name + "/" + file_name + SnapshotExtension, jpeg);
    }

    /// <summary>The main camera's view of the current creation, framing it, at the screen's size, 8-bit RGB.</summary>
    public PixelImage GetScreenShoot()
    {
        Camera? main = null;
        foreach (var c in scene.FindObjectsOfType<Camera>(includeInactive: true))
            if (c.gameObject.tag == Camera.MainCameraTag) { main = c; break; }
        if (main != null && !main.gameObject.activeSelf) main.gameObject.SetActive(true);
        // The editor's own helpers are not part of the picture.
        bool plane = _mirrorPlane is { activeSelf: true };
        _mirrorPlane?.SetActive(false);
        try { return main != null ? FramedSnapshot(main) : Snapshot.Take(scene, main); }
        finally { if (plane) _mirrorPlane!.SetActive(true); }
    }

    private static TextId ProblemText(SaveNameProblem p) => p switch
    {
        SaveNameProblem.PathSeparator => TextId.NameHasSeparator,
        SaveNameProblem.DotName => TextId.NameIsDot,
        SaveNameProblem.ControlCharacter => TextId.NameHasControl,
        SaveNameProblem.ForbiddenCharacter => TextId.NameHasForbidden,
        SaveNameProblem.TooLong => TextId.NameTooLong,
        _ => TextId.SaveFailed,
    };

    // ----- the load list -----

    public void LoadConstructions()
    {
        state = EditorState.Wait;
        constructor_gui.SetActive(false);
        load_root.SetActive(true);
        save_load_gui.SetActive(true);
        load_list_window.SetActive(true);
        LoadConstructionList();
        PlayClick();
    }

    public void LoadConstructionList()
    {
        ClearConstructionList();
        ShowMessage(load_message, null);
        FillSaveList(new SaveList(save_folder_name, load_list, load_creation_button, nameof(load_creation_button),
            SaveFolder.RecordExtension, load_no_saves_window, TextId.NoSaves, LoadNoSaves));
    }

    /// <summary>What one list of saved items is made of: its folder, its container and entry template, its record files' extension and its no-saves window.</summary>
    private readonly record struct SaveList(string Root, GameObject List, GameObject? Template, string TemplateField,
        string RecordExtension, GameObject NoSavesWindow, TextId NoSavesId, Action NoSaves);

    /// <summary>
    /// Fills a list of saved items with one entry per sub-folder of its folder, in name order, each named after its
    /// folder and marked when it cannot be loaded; the pictures follow one a frame. No folders: the no-saves window.
    /// </summary>
    private void FillSaveList(SaveList l)
    {
        // A list opened again starts at its top.
        var scroll = l.List.GetComponentInParent<ScrollList>();
        if (scroll != null) scroll.scrollPosition = System.Numerics.Vector2.Zero;
        List<FolderEntry> folders;
        try { folders = Directory.Exists(l.Root) ? SafeFolders.List(l.Root) : []; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            scene.Log.Warning($"The folder '{l.Root}' cannot be listed: {e.Message}");
            l.NoSaves();
            NoSavesText(l.NoSavesWindow, TextId.SavesFolderUnreadable);
            return;
        }
        if (folders.Count == 0)
        {
            l.NoSaves();
            NoSavesText(l.NoSavesWindow, l.NoSavesId);
            return;
        }
        folders.Sort((a, b) =>
        {
            int c = StringComparer.OrdinalIgnoreCase.Compare(a.Name, b.Name);
            return c != 0 ? c : StringComparer.Ordinal.Compare(a.Name, b.Name);
        });
        if (!HasTemplate(l.Template, l.TemplateField)) return;
        var pictures = new Queue<(save_list_entry Entry, string Path)>();
        // The first screenfuls at once; a folder of thousands of saves adds the rest a share a frame.
        int atOnce = Math.Min(folders.Count, ListEntriesPerFrame);
        for (int i = 0; i < atOnce; i++) AddListEntry(l, folders[i], pictures);
        int fill = _listFills[l.List] = _listFills.GetValueOrDefault(l.List) + 1;
        StartRoutine(FillListLater(l, folders, atOnce, fill, pictures));
    }

    // Counts the fillings of each list: a filling that finds a newer one started stops.
    [NotCopied] private readonly Dictionary<GameObject, int> _listFills = new();

    /// <summary>List entries made in one frame (and at once when a list opens).</summary>
    public const int ListEntriesPerFrame = 48;

    private GameObject AddListEntry(SaveList l, FolderEntry folder, Queue<(save_list_entry Entry, string Path)> pictures)
    {
        var entry = scene.Instantiate(l.Template!, l.List.transform);
        var save = SaveFolder.Inspect(folder, l.RecordExtension);
        FillEntry(entry, save);
        if (save.SnapshotPath != null && entry.GetComponent<save_list_entry>() is { } button) pictures.Enqueue((button, save.SnapshotPath));
        return entry;
    }

    /// <summary>
    /// The rest of a long list, a share a frame, and the entries' pictures, one decoded a frame, so that no list
    /// ever stalls a frame. Stops when the list is filled anew.
    /// </summary>
    private IEnumerator FillListLater(SaveList l, List<FolderEntry> folders, int next, int fill, Queue<(save_list_entry Entry, string Path)> pictures)
    {
        while (next < folders.Count || pictures.Count > 0)
        {
            yield return null;
            if (_listFills[l.List] != fill || !l.List.IsAlive) yield break;
            for (int made = 0; made < ListEntriesPerFrame && next < folders.Count; made++) AddListEntry(l, folders[next++], pictures);
            if (pictures.Count > 0) ShowSnapshot(pictures.Dequeue());
        }
    }

    /// <summary>What the no-saves window says: that there are none, or that the folder cannot be read.</summary>
    private void NoSavesText(GameObject window, TextId id)
    {
        var line = window.transform.Find("Text")?.gameObject.GetComponent<Text>();
        if (line != null) line.text = FileText(id);
    }

    /// <summary>Names one entry after its folder and says why it cannot be loaded; its picture comes later.</summary>
    private void FillEntry(GameObject entry, SaveFolder save)
    {
        var button = entry.GetComponent<save_list_entry>();
        var label = entry.transform.Find("name")?.gameObject.GetComponent<Text>();
        if (label != null) label.text = save.Name;
        if (button == null) return;
        button.cons = this;
        button.folder = save.Path;
        button.can_delete = save.CanDelete;
        button.load_name = save.CanLoad ? save.Name : null;
        if (save.Problem != SaveFolderProblem.None)
        {
            scene.Log.Warning($"The save folder '{save.Path}' cannot be loaded: {save.Problem}.");
            button.MarkDamaged(FileText(FolderProblemText(save.Problem)));
        }
    }

    private static TextId FolderProblemText(SaveFolderProblem p) => p switch
    {
        SaveFolderProblem.Link => TextId.SaveIsLink,
        SaveFolderProblem.NameMismatch => TextId.SaveNameMismatch,
        SaveFolderProblem.UnusableName => TextId.SaveNameUnusable,
        SaveFolderProblem.Unreachable => TextId.SaveNameUnreachable,
        SaveFolderProblem.Unreadable => TextId.SaveUnreadable,
        SaveFolderProblem.TooLarge => TextId.SaveTooLarge,
        _ => TextId.DamagedSave,
    };

    private void ShowSnapshot((save_list_entry Entry, string Path) picture)
    {
        var (entry, path) = picture;
        if (!entry.IsAlive) return;
        var ico = entry.transform.Find("ico")?.gameObject.GetComponent<Image>();
        if (ico == null) return;
        var sprite = ReadSnapshot(path);
        if (sprite != null)
        {
            ico.sprite = sprite;
            ico.color = Color.White;
            ico.preserveAspect = true;
        }
        else ico.sprite = Ui.Icon(scene, IconKind.Warning);
    }

    /// <summary>A save's snapshot shrunk for the list, or null when the file is not a picture we can read.</summary>
    private Sprite? ReadSnapshot(string path)
    {
        try
        {
            var img = new PixelImage(2, 2, PixelFormat.Rgb24);
            ImageCodec.LoadInto(img, SafeFiles.ReadAllBytes(path, ImageCodec.MaxEncodedBytes));
            float k = MathF.Min(1f, MathF.Min((float)ListIconWidth / img.Width, (float)ListIconHeight / img.Height));
            if (k < 1f) ImageCodec.Resize(img, Math.Max(1, (int)(img.Width * k)), Math.Max(1, (int)(img.Height * k)));
            return new Sprite(img, Path.GetFileName(path));
        }
        catch (Exception e) when (e is ImageDecodeException or IOException or UnauthorizedAccessException)
        {
            scene.Log.Warning($"The snapshot '{path}' cannot be read: {e.Message}");
            return null;
        }
    }

    public void ClearConstructionList()
    {
        for (int i = load_list.transform.childCount - 1; i >= 0; i--) scene.Destroy(load_list.transform.GetChild(i).gameObject);
    }

    public void LoadNoSaves()
    {
        load_list_window.SetActive(false);
        load_no_saves_window.SetActive(true);
    }

    public void LoadNoSavesOk()
    {
        CloseLoadConstruction();
        PlayClick();
    }

    public void CloseLoadConstruction()
    {
        load_no_saves_window.SetActive(false);
        save_load_gui.SetActive(false);
        load_root.SetActive(false);
        touch_moved = true;
        SwitchPanel(load_list_window, constructor_gui, EditorState.Building);
    }

    // ----- loading and deleting -----

    /// <summary>Loads a save into the current creation and closes the dialog; a save that cannot be read leaves both as they are.</summary>
    public void LoadCreation(string? file_name)
    {
        try { Load(file_name); }
        catch (Exception e) when (e is SaveFormatException or IOException or UnauthorizedAccessException)
        {
            scene.Log.Warning($"Loading '{file_name}' failed: {e.Message}");
            var message = e is SaveFormatException { Problem: SaveFormatProblem.TooManyBlocks }
                ? string.Format(System.Globalization.CultureInfo.InvariantCulture, FileText(TextId.TooManyBlocks), RecordLimits.MaxBlocks)
                : FileText(TextId.LoadFailed);
            ShowMessage(load_message, message);
            aud?.PlaySound(SoundType.allert);
            return;
        }
        CloseLoadConstruction();
        PlayClick();
    }

    /// <summary>
    /// Rebuilds the current creation from the save <paramref name="file_name"/>; a missing save does nothing. The
    /// record is checked before it is used (<see cref="RecordValidation"/>); a save folder that is a link is refused.
    /// </summary>
    public void Load(string? file_name)
    {
        if (cur_creation == null || !SaveNames.IsValid(file_name)) return;
        var folder = SavePath(file_name!);
        var kind = SafeFiles.KindOf(folder);
        if (kind == PathKind.Missing) return;
        if (kind != PathKind.Folder) throw new UnsafeFileException($"The save '{folder}' is not a folder of its own (a link or a file).");
        var path = folder + "/" + file_name + CreationFileExtension;
        if (SafeFiles.KindOf(path) == PathKind.Missing) return;
        var record = RecordCodec.ReadFile<ConstructionSave>(path);
        var repairs = RecordValidation.Validate(record);
        if (repairs.Any) scene.Log.Warning($"The save '{file_name}' was mended to load: {repairs}.");
        CreateCreation(cur_creation, record, seat: true);
        CreationEdited(cur_creation);
        FrameCreationForEditing();
    }

    /// <summary>
    /// Deletes the files of the save <paramref name="n"/>, then its folder; true when the folder is gone. A folder
    /// that holds more than files keeps what is left.
    /// </summary>
    public bool RemoveSave(string n) => SaveNames.IsValid(n) && RemoveSaveFolder(SavePath(n));

    /// <summary>
    /// Deletes one folder listed in the save folder, whatever its name: its files, then itself (a link is removed
    /// as a link, never what it points to). True when it is gone.
    /// </summary>
    public bool RemoveSaveFolder(string folder)
    {
        try
        {
            if (!SafeFolders.Remove(save_folder_name, folder))
            {
                scene.Log.Warning($"The save folder '{folder}' holds folders of its own; its files were removed and it stays.");
                return false;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            scene.Log.Warning($"The save folder '{folder}' could not be removed completely: {e.Message}");
            return false;
        }
        PlayClick();
        return true;
    }

    // ----- the first start -----

    /// <summary>Marks, in the data folder, an install of the example saves that has not finished yet.</summary>
    public const string ExamplesPendingFile = ".examples-pending";

    /// <summary>Temporary files older than this that a write left behind (the game was killed mid-write) are removed at start.</summary>
    public static readonly TimeSpan StaleTemporaryAge = TimeSpan.FromMinutes(1);

    /// <summary>
    /// Whether start-up will install the example saves: on the very first start (no save folder yet), and on the
    /// start after one that was cut short before every example had its record and snapshot.
    /// </summary>
    public static bool ExampleInstallPending(string dataFolder, string saveFolderName) =>
        !Directory.Exists(Path.Combine(dataFolder, saveFolderName)) || File.Exists(Path.Combine(dataFolder, ExamplesPendingFile));

    /// <summary>Start-up: makes the save folders, finishes the example install, clears stale temporary files, warns once when nothing can be written.</summary>
    private void PrepareSaveFolders()
    {
        var root = scene.Storage.Root!;
        bool pending = ExampleInstallPending(root, Path.GetFileName(save_folder_name));
        try
        {
            if (pending && !File.Exists(Path.Combine(root, ExamplesPendingFile))) AtomicFile.WriteAllBytes(Path.Combine(root, ExamplesPendingFile), []);
            CheckDirectories(save_folder_name);
            CheckDirectories(save_world_folder_name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            scene.Log.Error($"The save folders could not be made: {e.Message}");
        }
        int stale = SafeFolders.RemoveStaleTemporaries(root, itemFolders: false, StaleTemporaryAge)
                    + SafeFolders.RemoveStaleTemporaries(save_folder_name, itemFolders: true, StaleTemporaryAge)
                    + SafeFolders.RemoveStaleTemporaries(save_world_folder_name, itemFolders: true, StaleTemporaryAge);
        if (stale > 0) scene.Log.Info($"Removed {stale} temporary files left by an interrupted write.");
        if (scene.Storage.WriteFailure != null || scene.Settings.WriteFailure != null)
        {
            scene.Log.Error($"Nothing can be saved in '{root}': {scene.Storage.WriteFailure ?? scene.Settings.WriteFailure}");
            saved_toast?.ShowWarning(FileText(TextId.StorageReadOnly));
            return;
        }
        if (pending) WriteFirstStartSaves();
    }

    /// <summary>
    /// Where the example machines are built for their snapshots: on the flat plain, far out of sight of the play
    /// area, so that each picture shows its machine standing on the grass.
    /// </summary>
    public static readonly Vector3 SnapshotStage = new(2000, 3, 2000);
    /// <summary>
    /// Room round an example in its snapshot, as a share of its bounding sphere: under 1, as the machine fills less of
    /// that sphere than the picture, wider than tall, leaves round it.
    /// </summary>
    public const float ExampleSnapshotMargin = 0.95f;
    /// <summary>The name of a creation built for a moment on the <see cref="SnapshotStage"/>: it is not one of the player's.</summary>
    public const string SnapshotStageName = "snapshot stage";

    /// <summary>
    /// Writes <see cref="first_start_saves"/> as ordinary saves: the record files at once, then each snapshot of the
    /// machine, rebuilt for a moment far away and taken by a camera of its own.
    /// </summary>
    public void WriteFirstStartSaves()
    {
        var written = new List<ConstructionSave>();
        foreach (var record in first_start_saves)
        {
            if (!SaveNames.IsValid(record.name)) continue;
            var name = record.name!;
            // A start cut short may have left an example with its record but not its snapshot: only what is missing is made.
            bool hasRecord = SafeFiles.KindOf(SavePath(name) + "/" + name + CreationFileExtension) == PathKind.File;
            bool hasSnapshot = SafeFiles.KindOf(SavePath(name) + "/" + name + SnapshotExtension) == PathKind.File;
            if (hasRecord && hasSnapshot) continue;
            try
            {
                if (!hasRecord) WriteSaveRecord(name, record);
                written.Add(record);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                scene.Log.Error($"The example save '{record.name}' could not be written: {e.Message}");
            }
        }
        if (written.Count > 0) StartRoutine(FirstStartSnapshots(written));
        else ExamplesInstalled();
    }

    private void ExamplesInstalled()
    {
        if (scene.Storage.Root == null) return;
        try { File.Delete(Path.Combine(scene.Storage.Root, ExamplesPendingFile)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            scene.Log.Warning($"The mark of the example install could not be removed: {e.Message}");
        }
    }

    private IEnumerator FirstStartSnapshots(List<ConstructionSave> saves)
    {
        // The catalogue is loaded during start-up; begin on the next frame.
        yield return null;
        foreach (var record in saves)
        {
            if (!HasTemplate(creation_template, nameof(creation_template))) yield break;
            var stage = scene.Instantiate(creation_template, SnapshotStage, Quaternion.Identity);
            stage.name = SnapshotStageName;
            var cr = stage.GetComponent<creation>();
            if (cr == null)
            {
                scene.Destroy(stage);
                yield break;
            }
            var keep = cur_obj;
            CreateCreation(cr, record, seat: true);
            // The rebuild runs at the end of this frame; take the picture once it is drawn.
            yield return null;
            cur_obj = keep;
            try { WriteStageSnapshot(cr, record.name!); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                scene.Log.Error($"The snapshot of the example save '{record.name}' could not be written: {e.Message}");
            }
            scene.Destroy(stage);
        }
        ExamplesInstalled();
    }

    private void WriteStageSnapshot(creation cr, string name)
    {
        var camObject = scene.CreateObject("snapshot camera");
        try
        {
            var cam = camObject.AddComponent<Camera>();
            cam.enabled = false; // drawn once into the picture, never on the screen
            var main = Camera.FindMain(scene);
            if (main != null)
            {
                cam.fieldOfView = main.fieldOfView;
                cam.cullingMask = main.cullingMask;
            }
            var (centre, distance) = Framing(cr.gameObject, cam.fieldOfView, ExampleSnapshotMargin);
            camObject.transform.position = centre + Vector3.Normalize(new Vector3(1f, 0.6f, -1f)) * distance;
            camObject.transform.LookAt(centre);
            var jpeg = ImageCodec.EncodeJpeg(Snapshot.Take(scene, cam), SnapshotJpegQuality);
            AtomicFile.WriteAllBytes(SavePath(name) + "/" + name + SnapshotExtension, jpeg);
        }
        finally { scene.Destroy(camObject); }
    }

    /// <summary>Makes folder <paramref name="f"/> if it is missing; true when it had to be made.</summary>
    public bool CheckDirectories(string f)
    {
        if (Directory.Exists(f)) return false;
        Directory.CreateDirectory(f);
        return true;
    }
}
