using System.Numerics;
using Rivetor.Engine;

namespace Rivetor.Core;

/// <summary>
/// The scene controller: owns the panels of the interface and the editor state, turns pointer input into taps,
/// runs the handler of the current state every frame, and switches between the creation menu, edit mode and play mode.
/// Its operations are spread over several files by subject (placing, creations, cameras, play, files...).
/// </summary>
public sealed partial class constructor : Component
{
    // ----- state -----
    public string state = EditorState.Wait;
    public bool touch_moved;
    /// <summary>Keyboard mode: controls answer to keys instead of being placed and touched on the screen.</summary>
    public bool is_pc_input = true;

    // ----- panels bound at start-up -----
    public GameObject creation_select = null!;
    public GameObject music_toggle = null!;
    public GameObject create_new_creation = null!;
    public GameObject create_new_creation_static_toggle = null!;
    public GameObject creation_edit_control = null!;
    public GameObject constructor_gui = null!;
    public GameObject building_gui = null!;
    public GameObject preview_modifier = null!;
    public GameObject remove_creation_window = null!;
    public GameObject[] obj_lists_scroll = [];
    public GameObject categories_back_button = null!;
    public GameObject delete_gui = null!;
    public GameObject delete_all_window = null!;
    public GameObject focus_gui = null!;
    public GameObject control_setup_root = null!;
    public GameObject color_paint_gui = null!;
    public GameObject correcting_gui = null!;
    public GameObject workshop_gui = null!;
    public GameObject load_from_id_root = null!;
    public GameObject creation_controls = null!;
    public GameObject cam_lock_button = null!;
    public GameObject creation_controls_root = null!;
    public GameObject save_load_gui = null!;
    public GameObject rate_game_window = null!;

    public string save_folder_name = "saves";
    public string save_world_folder_name = "worlds";

    protected override void Start()
    {
        // 1. Folders live in the app's private storage.
        if (scene.Storage.Root != null)
        {
            save_folder_name = Path.Combine(scene.Storage.Root, save_folder_name);
            save_world_folder_name = Path.Combine(scene.Storage.Root, save_world_folder_name);
        }
        // 2. Panels by path.
        BindPanels();
        // 3. Services of the scene.
        FindServices();
        // 6.-7. Catalogue and the creations already in the scene.
        LoadAllObjs();
        FindAllCreations();
        // 8. Rate prompt and music.
        RateTest();
        TestMusicOffOn();
        // 9. Save folders; the first start also gets the example saves.
        if (scene.Storage.Root != null) PrepareSaveFolders();
        // 10. The first help dialog over the creation menu.
        GetHelp(0, state, creation_select);
    }

    private GameObject Bind(GameObject from, string path)
        => from.transform.Find(path)?.gameObject
           ?? throw new InvalidOperationException($"The interface has no panel at '{path}' under '{from.name}'.");

    private void BindPanels()
    {
        var root = gameObject;
        creation_select = Bind(root, PanelPaths.Creations);
        music_toggle = Bind(creation_select, PanelPaths.Menu.Music);
        create_new_creation = Bind(root, PanelPaths.CreateNewCreation);
        create_new_creation_static_toggle = Bind(create_new_creation, PanelPaths.NewCreation.Static);
        creation_edit_control = Bind(root, PanelPaths.EditOrDrive);
        constructor_gui = Bind(root, PanelPaths.Constructor);
        building_gui = Bind(constructor_gui, PanelPaths.Edit.Building);
        preview_modifier = Bind(constructor_gui, PanelPaths.Edit.PreviewModifier);
        remove_creation_window = Bind(root, PanelPaths.RemoveCreation);
        var list = Bind(building_gui, PanelPaths.Catalogue.ObjsList);
        obj_lists_scroll = new GameObject[list.transform.childCount - 1];
        for (int i = 0; i < PanelPaths.Catalogue.Lists.Length; i++) obj_lists_scroll[i] = Bind(list, PanelPaths.Catalogue.Lists[i]);
        categories_back_button = Bind(list, PanelPaths.Catalogue.Back);
        delete_gui = Bind(constructor_gui, PanelPaths.Edit.Deleting);
        delete_all_window = Bind(constructor_gui, PanelPaths.Edit.DeleteAll);
        focus_gui = Bind(constructor_gui, PanelPaths.Edit.Focus);
        control_setup_root = Bind(constructor_gui, PanelPaths.Edit.Controls);
        color_paint_gui = Bind(constructor_gui, PanelPaths.Edit.ColorPaint);
        correcting_gui = Bind(constructor_gui, PanelPaths.Edit.Correcting);
        workshop_gui = Bind(root, PanelPaths.Workshop);
        load_from_id_root = Bind(root, PanelPaths.Link);
        creation_controls = Bind(root, PanelPaths.PlayControls);
        cam_lock_button = Bind(creation_controls, PanelPaths.Play.CamFollow);
        creation_controls_root = Bind(creation_controls, PanelPaths.Play.ControlsRoot);
        save_load_gui = Bind(root, PanelPaths.SaveLoad);
        rate_game_window = Bind(root, PanelPaths.RateGame);
        BindFilePanels();
    }

    protected override void Update()
    {
        // Each test stands alone, in this order: a handler that switches the state lets a later handler run in
        // the same frame. A tool adds its line here when it is built.
        HistoryTick();
        MirrorTick();
        if (state == EditorState.CreatePcButtonInput) PCInputWaitButtonForCreate();
        if (state == EditorState.ChangeKey) ChangeKeyInput();
        if (state == EditorState.CreateNewCreation) CreateNewCreationInput();
        if (state == EditorState.ModifyPreview) ModifyPreviewInput();
        if (state == EditorState.Building) Building();
        if (state == EditorState.Deleting) Deleting();
        if (state == EditorState.CreateButtonPos) ButtonPosInput();
        if (state == EditorState.CreateButtonObjs) CreateButtonPickObjInput();
        if (state == EditorState.ChangeDirections) ChangeDirectionsInput();
        if (state == EditorState.ConfigMotorsSelectObj) ConfigureMotorsSelectObjInput();
        if (state == EditorState.Focus) FocusInput();
        if (state == EditorState.ColorPaint)
        {
            ApplyColorToIndicator();
            ColorPaintInput();
        }
        if (state == EditorState.CorrectingSelectObj) CorrectingSelectObjInput();
        if (state == EditorState.CorrectionMove) CorrectionMoveRoot();
    }

    /// <summary>
    /// The pointer pattern of every scene handler: a left mouse press not over the interface acts at once,
    /// and a completed one-finger tap acts on release. Both can act in one frame. The handler is handed the
    /// controller, so that it captures nothing and is made once rather than every frame.
    /// </summary>
    private void PointerInput(Action<constructor, Vector3> action)
    {
        if (!input.IsPointerOverUI() && input.GetMouseButtonDown(0))
            action(this, new Vector3(input.mousePosition, 0));
        if (GetOneTouch())
            action(this, new Vector3(input.GetTouch(0).position, 0));
    }

    /// <summary>True in the frame in which a single-finger tap on the scene completes.</summary>
    public bool GetOneTouch()
    {
        if (input.touchCount != 1) return false;
        var t = input.GetTouch(0);
        if (input.IsPointerOverUI(t.fingerId)) return false;
        if (t.phase == TouchPhase.Began) touch_moved = false;
        if (t.phase == TouchPhase.Moved) touch_moved = true;
        if (t.phase != TouchPhase.Ended && t.phase != TouchPhase.Canceled) return false;
        return !touch_moved;
    }

    // ----- help gate -----

    public void GetHelp(int i, string t_state, GameObject gui)
    {
        gui.SetActive(false);
        state = EditorState.WaitHelp;
        help.GetDialog(i, t_state, gui);
    }

    public void CloseHelp(string s, GameObject gui)
    {
        // The game moved on under the dialog (an example or a replay given at start went into play): it keeps its screen.
        if (state != EditorState.WaitHelp) return;
        gui.SetActive(true);
        state = s;
    }

    /// <summary>Back to the creation menu from edit mode; the creation stays as built.</summary>
    public void ExitFromBuilding()
    {
        LockCam(false);
        cur_creation = null;
        SwitchPanel(constructor_gui, creation_select, EditorState.Wait);
    }

    /// <summary>
    /// The step of most editor buttons: hide one panel, show another, enter <paramref name="next"/> and click.
    /// Either panel may be null.
    /// </summary>
    public void SwitchPanel(GameObject? hide, GameObject? show, string next)
    {
        hide?.SetActive(false);
        show?.SetActive(true);
        state = next;
        PlayClick();
    }

    private void PlayClick()
    {
        // A press that answered at once has sounded already.
        if (!_pressAnswered) aud?.PlaySound(SoundType.click);
    }

    /// <summary>Whether the template scene setting <paramref name="field"/> is set; when not, the log says what is left out.</summary>
    private bool HasTemplate([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] GameObject? template, string field)
    {
        if (template != null) return true;
        scene.Log.Warning($"The scene setting '{field}' has no template; what it would make is left out.");
        return false;
    }
}
