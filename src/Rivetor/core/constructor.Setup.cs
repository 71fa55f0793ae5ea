using System.Numerics;
using Rivetor.Controls;
using Rivetor.Engine;
using Rivetor.Engine.UI;
using Rivetor.Physics;
using Rivetor.SceneSetup;

namespace Rivetor.Core;

// The control setup: its main window, the wizard that makes a push button, switch or slider (place it or press
// its key, pick its blocks, flip their directions, pick an icon), the key overview, and the highlight of the
// controllable blocks with their direction markers.
public sealed partial class constructor
{
    public static readonly Color HighlightRed = new(1, 0, 0, 1);
    public static readonly Color HighlightGreen = new(0, 1, 0, 1);

    // ----- panels of the control editor -----
    public GameObject control_setup_main_window = null!;
    public GameObject controls_show_controls = null!;
    public GameObject controls_show_buttons_list = null!;
    public GameObject controls_show_controls_button = null!;
    public GameObject control_setup_create_button = null!;
    public GameObject control_setup_create_position = null!;
    public GameObject control_setup_create_pc_input = null!;
    public GameObject control_setup_create_chosing_objs = null!;
    public GameObject control_setup_create_objs_dirs = null!;
    public GameObject control_setup_create_chose_ico = null!;
    public GameObject control_setup_create_icos_list = null!;
    public GameObject control_setup_edit_button = null!;
    public GameObject control_setup_edit_icos_list = null!;
    public GameObject control_setup_delete_button = null!;

    // ----- state of the setup -----
    /// <summary>The control under construction; null when none.</summary>
    public custom_button? temp_button;
    public List<PaintedObject> painted_objs_material_colors = new();
    public List<GameObject> controled_objs_temp = new();
    /// <summary>Mask of the layer drawn over the scene; the picking rays of the setup test it alone.</summary>
    public int up_layer_render = GameLayers.TopRenderMask;

    // ----- scene settings of the setup screens -----
    /// <summary>Template of an icon picker entry (a button with a child image "ico" and an <see cref="ico_custom_button"/>).</summary>
    public GameObject? ico_entry_template;
    /// <summary>Template of the label group that floats over one block in the key overview.</summary>
    public GameObject? controls_shower_list;
    /// <summary>Template of one key label in such a group (a child text "name").</summary>
    public GameObject? controls_shower_label;

    [NotCopied] private bool _setupBound;

    /// <summary>Binds the control editor's panels by path and fills its icon pickers, once, when the editor is first opened.</summary>
    private void EnsureSetupBound()
    {
        if (_setupBound) return;
        _setupBound = true;
        var root = control_setup_root;
        control_setup_main_window = Bind(root, PanelPaths.Setup.Main);
        controls_show_controls = Bind(root, PanelPaths.Setup.ShowControls);
        controls_show_buttons_list = Bind(controls_show_controls, PanelPaths.Setup.ShowControlsList);
        controls_show_controls_button = Bind(control_setup_main_window, PanelPaths.Setup.ShowControlsButton);
        control_setup_create_button = Bind(root, PanelPaths.Setup.CreateButton);
        control_setup_create_position = Bind(control_setup_create_button, PanelPaths.Setup.CreatePosition);
        control_setup_create_pc_input = Bind(control_setup_create_button, PanelPaths.Setup.CreatePcInput);
        control_setup_create_chosing_objs = Bind(control_setup_create_button, PanelPaths.Setup.CreateObjects);
        control_setup_create_objs_dirs = Bind(control_setup_create_button, PanelPaths.Setup.CreateDirections);
        control_setup_create_chose_ico = Bind(control_setup_create_button, PanelPaths.Setup.CreateIcon);
        control_setup_create_icos_list = Bind(control_setup_create_chose_ico, PanelPaths.Setup.IconsList);
        control_setup_edit_button = Bind(root, PanelPaths.Setup.EditButton);
        control_setup_edit_icos_list = Bind(control_setup_edit_button, PanelPaths.Setup.EditIconsList);
        control_setup_delete_button = Bind(root, PanelPaths.Setup.RemoveButton);
        BindEditPanels();
        FullListIcosCreate("create");
        FullListIcosEdit("edit");
    }

    // ----- entering and leaving -----

    public void GoToCustomControlsSetup()
    {
        EnsureSetupBound();
        building_gui.SetActive(false);
        control_setup_root.SetActive(true);
        state = EditorState.Wait;
        GetHelp(3, EditorState.Wait, control_setup_root);
        PlayClick();
        controls_show_controls_button.SetActive(is_pc_input);
    }

    public void CloseCustomControlsSetup()
    {
        building_gui.SetActive(true);
        control_setup_main_window.SetActive(true);
        control_setup_edit_button.SetActive(false);
        control_setup_delete_button.SetActive(false);
        control_setup_create_button.SetActive(false);
        touch_moved = true;
        SwitchPanel(control_setup_root, null, EditorState.Building);
    }

    // ----- the key overview -----

    public void ShowControls()
    {
        control_setup_main_window.SetActive(false);
        controls_show_controls.SetActive(true);
        CreateAndShowControls();
    }

    public void CloseShowControls()
    {
        control_setup_main_window.SetActive(true);
        controls_show_controls.SetActive(false);
        ClearControls();
    }

    /// <summary>Over every block that a key drives, one label per key (and per control) that drives it.</summary>
    public void CreateAndShowControls()
    {
        if (cur_creation == null) return;
        foreach (var data in cur_creation.creation_data.custom_buttons ?? [])
        {
            // Controls without a key (on-screen ones, sensors) have nothing to show here.
            if (data.keyboard_button == KeyCode.None) continue;
            var bt = KeyNames.DisplayName(data.keyboard_button);
            foreach (var t in data.targets ?? [])
            {
                FindObjForButton(t);
                if (t.obj is GameObject { IsAlive: true } block) CreateOrAddButtonShower(block.transform, bt);
            }
        }
    }

    /// <summary>Points a target at the block of the current creation that carries its id; a target not found keeps what it had.</summary>
    public void FindObjForButton(CustomButtonTarget target)
    {
        if (cur_creation?.FindBlock(target.obj_id) is { } block) target.obj = block;
    }

    /// <summary>Adds a key label to the group that floats over <paramref name="target"/>, making the group first if needed.</summary>
    public void CreateOrAddButtonShower(Transform target, string bt)
    {
        foreach (var f in controls_show_buttons_list.GetComponentsInChildren<input_shower>(includeInactive: true))
            if (f.folow_target == target && f.gameObject.IsAlive)
            {
                CreateButtonToList(f.gameObject, bt);
                return;
            }
        if (!HasTemplate(controls_shower_list, nameof(controls_shower_list))) return;
        var group = scene.Instantiate(controls_shower_list, controls_show_buttons_list.transform);
        group.GetComponent<input_shower>()?.Init(target, controls_show_buttons_list.RectTransform());
        CreateButtonToList(group, bt);
    }

    /// <summary>One key label under <paramref name="root"/>.</summary>
    public void CreateButtonToList(GameObject root, string bn)
    {
        if (!HasTemplate(controls_shower_label, nameof(controls_shower_label))) return;
        var label = scene.Instantiate(controls_shower_label, root.transform);
        var name = label.transform.Find("name")?.gameObject.GetComponent<Text>();
        if (name != null) name.text = bn;
    }

    public void ClearControls()
    {
        var list = controls_show_buttons_list.transform;
        for (int i = list.childCount - 1; i >= 0; i--) scene.Destroy(list.GetChild(i).gameObject);
    }

    // ----- the icon pickers -----

    public void FullListIcosCreate(string s) => FillIconList(control_setup_create_icos_list, s);
    public void FullListIcosEdit(string s) => FillIconList(control_setup_edit_icos_list, s);

    private void FillIconList(GameObject list, string s)
    {
        if (!HasTemplate(ico_entry_template, nameof(ico_entry_template))) return;
        for (int i = 0; i < custom_buttons_icos.Length; i++)
        {
            var entry = scene.Instantiate(ico_entry_template, list.transform);
            entry.name = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var ico = entry.transform.Find("ico")?.gameObject.GetComponent<Image>();
            if (ico != null) ico.sprite = custom_buttons_icos[i];
            var choice = entry.GetComponent<ico_custom_button>();
            if (choice == null) continue;
            choice.ico_index = i;
            choice.state = s;
        }
    }

    // ----- the wizard -----

    public void GoToButtonCreation() => StartCreation(false, false, false);
    public void GoToSwitchCreation() => StartCreation(true, false, false);
    public void GoToHorizontalSliderCreation() => StartCreation(false, true, false);
    public void GoToVerticalSliderCreation() => StartCreation(false, true, true);

    private void StartCreation(bool is_swith, bool is_slider, bool slider_vertical)
    {
        CustomControlCreateButtonPos(is_swith, is_slider, slider_vertical);
        PlayClick();
    }

    /// <summary>Step 1: a new control, to be placed on the screen (touch) or given a key (keyboard).</summary>
    public void CustomControlCreateButtonPos(bool is_swith, bool is_slider, bool slider_vertical)
    {
        control_setup_main_window.SetActive(false);
        control_setup_create_button.SetActive(true);
        if (is_pc_input)
        {
            state = EditorState.CreatePcButtonInput;
            control_setup_create_pc_input.SetActive(true);
        }
        else
        {
            control_setup_create_position.SetActive(true);
            state = EditorState.CreateButtonPos;
        }
        var template = (is_slider ? control_slider_template : control_button_template)
                       ?? throw new InvalidOperationException("The control templates are not set.");
        var go = scene.Instantiate(template, control_setup_create_position.transform);
        if (is_slider && slider_vertical) go.GetComponent<Slider>()?.SetDirection(SliderDirection.TopToBottom, includeRectLayouts: true);
        var control = go.GetComponent<custom_button>() ?? go.AddComponent<custom_button>();
        // A fresh record of its own, whatever the template held.
        control.button_data = new CustomButtonData { is_swith = is_swith, is_slider = is_slider, slider_vertical = slider_vertical };
        temp_button = control;
        // Dragged, the new control follows the finger.
        (go.GetComponent<control_drag>() ?? go.AddComponent<control_drag>()).cons = this;
        if (!is_slider)
        {
            // Green, so that it stands out from the controls already made.
            if (go.GetComponent<Image>() is { } face) face.color = HighlightGreen;
            if (go.transform.Find("ico")?.gameObject.GetComponent<Image>() is { } icon) icon.sprite = IconAt(control.button_data.ico_index);
        }
        if (cur_creation != null) LoadCustomButtonsToRect(cur_creation, control_setup_create_position, "wait", is_pc_input);
        KeepBarOnTop(control_setup_create_position);
        touch_moved = true;
    }

    private void ButtonPosInput() => PointerInput(static (c, p) => c.ChoseButtonPos(p));

    /// <summary>Puts the control under construction at a screen point of the position panel and records the place.</summary>
    public void ChoseButtonPos(Vector3 screen_pos)
    {
        if (MoveTempButton(new Vector2(screen_pos.X, screen_pos.Y))) PlayClick();
    }

    /// <summary>Puts the control under construction at a screen point (a drag carries it along); false when there is none.</summary>
    public bool MoveTempButton(Vector2 screen_pos)
    {
        if (temp_button == null) return false;
        var panel = control_setup_create_position.RectTransform();
        if (!panel.TryScreenToLocalPoint(screen_pos, out var local)) return false;
        var rt = temp_button.gameObject.RectTransform();
        rt.anchoredPosition = local;
        temp_button.button_data.pos_x = rt.anchoredPosition.X;
        temp_button.button_data.pos_y = rt.anchoredPosition.Y;
        return true;
    }

    /// <summary>Every key in the order of the key enumeration.</summary>
    private static readonly KeyCode[] KeyOrder = Enum.GetValues<KeyCode>().Distinct().Order().ToArray();

    private void PCInputWaitButtonForCreate()
    {
        // One key per frame: the first one moves the wizard on.
        if (!KeyChosenThisFrame(out var k)) return;
        if (k == KeyCode.Escape) CloseButtonCreation();
        else TestExistKeyInButtons(k);
    }

    /// <summary>
    /// The first key (or mouse button) in enumeration order that went down in this frame, to be given to a control;
    /// the screenshot and frame-rate keys do their own work and are passed over.
    /// </summary>
    private bool KeyChosenThisFrame(out KeyCode key)
    {
        key = KeyCode.None;
        if (!input.anyKeyDown) return false;
        foreach (var k in KeyOrder)
        {
            if (!input.GetKeyDown(k) || Array.IndexOf(screen_keys.Taken, k) >= 0) continue;
            // A mouse button pressed over the interface works that interface (the cancel button), it is no key choice.
            if (k is >= KeyCode.Mouse0 and <= KeyCode.Mouse6 && input.IsPointerOverUI()) continue;
            key = k;
            return true;
        }
        return false;
    }

    /// <summary>Gives the new control key <paramref name="k"/>, or, when a control already has it, edits that control instead.</summary>
    public void TestExistKeyInButtons(KeyCode k)
    {
        if (temp_button == null || cur_creation == null) return;
        var buttons = cur_creation.creation_data.custom_buttons ??= new List<CustomButtonData>();
        CustomButtonData? found = null;
        foreach (var b in buttons)
            if (b.keyboard_button == k)
            {
                found = b;
                break;
            }
        if (found == null) temp_button.button_data.keyboard_button = k;
        else
        {
            found.is_swith = temp_button.button_data.is_swith;
            temp_button.button_data = found;
        }
        CustomControlCreateButtonPosEnd();
    }

    public void CustomControlCreateButtonPosEnd()
    {
        control_setup_create_position.SetActive(false);
        control_setup_create_pc_input.SetActive(false);
        control_setup_create_chosing_objs.SetActive(true);
        CustomControlCreateButtonObjs();
        PlayClick();
    }

    /// <summary>Step 2: controllable blocks turn red and come to the top layer, the control's own blocks green.</summary>
    public void CustomControlCreateButtonObjs()
    {
        PaintJointsToColor(HighlightRed, false);
        GetAllControledObjects();
        HintPickableBlocks();
        if (temp_button != null)
            foreach (var t in temp_button.button_data.targets ?? [])
                foreach (var g in controled_objs_temp)
                    if (string.Equals(BlockId(g), t.obj_id, StringComparison.Ordinal)) PaintObjectToColor(g, HighlightGreen);
        touch_moved = true;
        state = EditorState.CreateButtonObjs;
        PlayClick();
    }

    private void CreateButtonPickObjInput() => PointerInput(static (c, p) => c.CreateButtonSelectObj(p));

    /// <summary>Every controllable block not yet driven by the new control becomes one of its targets (turns green).</summary>
    public void CreateButtonSelectAll()
    {
        if (temp_button == null) return;
        var data = temp_button.button_data;
        var targets = data.targets ??= new List<CustomButtonTarget>();
        foreach (var block in controled_objs_temp)
        {
            var id = BlockId(block);
            if (id == null || ObjectInButton(data, block)) continue;
            targets.Add(new CustomButtonTarget { obj_id = id, direction = 1, obj = block });
            PaintObjectToColor(block, HighlightGreen);
        }
        PlayClick();
    }

    /// <summary>Adds the block under a screen point to the control's targets, or takes it out again.</summary>
    public void CreateButtonSelectObj(Vector3 screen_pos)
    {
        if (temp_button == null) return;
        if (!CastTopLayer(screen_pos, 0.3f, out var control) || control == null) return;
        var block = control.gameObject;
        var id = BlockId(block);
        if (id == null) return;
        var data = temp_button.button_data;
        var targets = data.targets ??= new List<CustomButtonTarget>();
        if (ObjectInButton(data, block))
        {
            targets.RemoveAll(t => string.Equals(t.obj_id, id, StringComparison.Ordinal));
            PaintObjectToColor(block, HighlightRed);
        }
        else
        {
            targets.Add(new CustomButtonTarget { obj_id = id, direction = 1, obj = block });
            PaintObjectToColor(block, HighlightGreen);
        }
        PlayClick();
    }

    /// <summary>
    /// Casts from the main camera through a screen point, up to 1000 units, against the top layer only: a ray, and
    /// where it meets nothing, a sphere of <paramref name="radius"/> (a tap just beside a small block still picks it,
    /// while a tap on a block seen past the edge of a nearer one picks the block under the finger). On a hit,
    /// <paramref name="control"/> is the nearest controllable block at or above the collider that was met, if any.
    /// </summary>
    private bool CastTopLayer(Vector3 screen_pos, float radius, out object_control? control)
    {
        control = null;
        var cam = Camera.FindMain(scene);
        if (cam == null) return false;
        var ray = cam.ScreenPointToRay(screen_pos);
        bool found = scene.Physics.Raycast(ray.origin, ray.direction, out var hit, 1000f, up_layer_render)
                     || radius > 0 && scene.Physics.SphereCast(ray.origin, radius, ray.direction, out hit, 1000f, up_layer_render);
        if (!found) return false;
        control = hit.collider.GetComponentInParent<object_control>();
        return true;
    }

    /// <summary>Whether <paramref name="g"/> is a target of <paramref name="data"/> (by its object, or by its id when the object is not known yet).</summary>
    public bool ObjectInButton(CustomButtonData data, GameObject g)
    {
        var id = BlockId(g);
        foreach (var t in data.targets ?? [])
        {
            if (ReferenceEquals(t.obj, g)) return true;
            if (id != null && string.Equals(t.obj_id, id, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    public void CustomControlCreateButtonObjsEnd()
    {
        PaintJointsToColor(default, true);
        control_setup_create_chosing_objs.SetActive(false);
        control_setup_create_objs_dirs.SetActive(true);
        CustomControlCreateButtonObjsDirs();
    }

    /// <summary>Step 3: the direction markers of the control's blocks come up.</summary>
    public void CustomControlCreateButtonObjsDirs()
    {
        ShowDirsIndicators(true);
        touch_moved = true;
        state = EditorState.ChangeDirections;
        PlayClick();
    }

    private void ChangeDirectionsInput() => PointerInput(static (c, p) => c.ChangeDirestion(p));

    /// <summary>Flips the direction of the block whose marker lies under a screen point.</summary>
    public void ChangeDirestion(Vector3 screen_pos)
    {
        if (temp_button == null) return;
        if (!CastTopLayer(screen_pos, 0, out var control)) return;
        var id = control == null ? null : BlockId(control.gameObject);
        if (control != null && id != null)
            foreach (var t in temp_button.button_data.targets ?? [])
            {
                if (!string.Equals(t.obj_id, id, StringComparison.Ordinal)) continue;
                t.direction = t.direction >= 1 ? -1 : 1;
                control.GetComponentInChildren<indicator>()?.ChangeDirection(t.direction);
            }
        PlayClick();
    }

    public void CustomControlCreateButtonObjsDirsEnd()
    {
        ShowDirsIndicators(false);
        control_setup_create_objs_dirs.SetActive(false);
        if (is_pc_input || temp_button is { button_data.is_slider: true }) CustomControlsCreateChoseIco(0);
        else control_setup_create_chose_ico.SetActive(true);
        state = EditorState.Wait;
        PlayClick();
    }

    /// <summary>Step 4: the icon, then the control is saved and the wizard closes.</summary>
    public void CustomControlsCreateChoseIco(int i)
    {
        if (temp_button == null) return;
        temp_button.button_data.ico_index = i;
        CustomControlCreateChoseIcoEnd();
        PlayClick();
    }

    public void CustomControlCreateChoseIcoEnd()
    {
        control_setup_create_chose_ico.SetActive(false);
        SaveCustomButton();
        CloseButtonCreation();
    }

    /// <summary>Appends the record under construction to the current creation, unless it is already there (a key that edited a control).</summary>
    public void SaveCustomButton()
    {
        if (temp_button == null || cur_creation == null) return;
        var buttons = cur_creation.creation_data.custom_buttons ??= new List<CustomButtonData>();
        foreach (var b in buttons)
            if (ReferenceEquals(b, temp_button.button_data)) return;
        buttons.Add(temp_button.button_data);
        CreationEdited(cur_creation);
    }

    /// <summary>Ends the wizard, saved or cancelled: back to the main window with every block as it was. The state stays.</summary>
    public void CloseButtonCreation()
    {
        control_setup_main_window.SetActive(true);
        control_setup_create_button.SetActive(false);
        control_setup_create_pc_input.SetActive(false);
        control_setup_create_position.SetActive(false);
        control_setup_create_chosing_objs.SetActive(false);
        control_setup_create_objs_dirs.SetActive(false);
        control_setup_create_chose_ico.SetActive(false);
        ShowDirsIndicators(false);
        ClearRectFromButtons(control_setup_create_position);
        PaintJointsToColor(default, true);
        temp_button = null;
        PlayClick();
    }

    // ----- highlight and markers -----

    /// <summary>
    /// <paramref name="back"/> false: every controllable block of the current creation (and its first joint part)
    /// takes colour <paramref name="c"/> and moves to the top layer, and what changed is recorded.
    /// <paramref name="back"/> true: every recorded object gets its material and layer back; the record is emptied.
    /// </summary>
    public void PaintJointsToColor(Color c, bool back)
    {
        if (back)
        {
            foreach (var p in painted_objs_material_colors)
            {
                if (!p.obj.IsAlive) continue;
                var r = p.obj.GetComponent<MeshRenderer>();
                if (r == null) continue;
                r.sharedMaterial = p.original_material;
                p.obj.layer = p.original_layer;
            }
            painted_objs_material_colors.Clear();
            return;
        }
        if (cur_creation == null) return;
        int top = MaskToLayer(up_layer_render);
        foreach (var control in ActiveControls())
        {
            Highlight(control.gameObject, c, top);
            var j = control.GetComponentInChildren<joint>();
            if (j != null && j.gameObject != control.gameObject) Highlight(j.gameObject, c, top);
        }
    }

    private void Highlight(GameObject g, Color c, int layer)
    {
        var r = g.GetComponent<MeshRenderer>();
        painted_objs_material_colors.Add(new PaintedObject { obj = g, original_material = r?.sharedMaterial, original_layer = g.layer });
        if (r == null) return;
        r.material.color = c;
        if (layer >= 0) g.layer = layer;
    }

    /// <summary>Tints one block and its first joint part; nothing is recorded and no layer changes.</summary>
    public void PaintObjectToColor(GameObject g, Color c)
    {
        var r = g.GetComponent<MeshRenderer>();
        if (r != null) r.material.color = c;
        var jr = g.GetComponentInChildren<joint>()?.GetComponent<MeshRenderer>();
        if (jr != null) jr.material.color = c;
    }

    /// <summary>The scene objects of every active controllable block of the current creation, in hierarchy order.</summary>
    public void GetAllControledObjects()
    {
        controled_objs_temp.Clear();
        foreach (var control in ActiveControls()) controled_objs_temp.Add(control.gameObject);
    }

    private IEnumerable<object_control> ActiveControls()
    {
        if (cur_creation == null) yield break;
        foreach (var control in cur_creation.GetComponentsInChildren<object_control>())
            if (control.isActiveAndEnabled) yield return control;
    }

    /// <summary>The index of the highest layer in <paramref name="layerMask"/>; -1 for an empty mask.</summary>
    public static int MaskToLayer(int layerMask)
        => layerMask == 0 ? -1 : 31 - System.Numerics.BitOperations.LeadingZeroCount((uint)layerMask);

    /// <summary>Shows or hides the direction marker of every block of the control under construction, turned to its direction.</summary>
    public void ShowDirsIndicators(bool s)
    {
        if (temp_button == null) return;
        foreach (var t in temp_button.button_data.targets ?? [])
        {
            var ind = TargetBlock(t)?.GetComponentInChildren<indicator>(includeInactive: true);
            if (ind == null) continue;
            ind.gameObject.SetActive(s);
            ind.ChangeDirection(t.direction);
        }
    }

    /// <summary>Shows or hides the direction marker of every block that some control of the current creation drives.</summary>
    public void ShowButtonsIndicators(bool b)
    {
        if (cur_creation == null) return;
        foreach (var data in cur_creation.creation_data.custom_buttons ?? [])
            foreach (var t in data.targets ?? [])
                TargetBlock(t)?.GetComponentInChildren<indicator>(includeInactive: true)?.gameObject.SetActive(b);
    }

    /// <summary>The block a target names: its known object, or the block of the current creation with its id (then remembered).</summary>
    private GameObject? TargetBlock(CustomButtonTarget t)
    {
        if (t.obj is GameObject { IsAlive: true } g) return g;
        var found = cur_creation?.FindBlock(t.obj_id);
        if (found != null) t.obj = found;
        return found;
    }

    private static string? BlockId(GameObject g) => g.GetComponent<obj_id>()?.id;
}
