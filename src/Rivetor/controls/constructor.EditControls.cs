using System.Globalization;
using System.Numerics;
using Rivetor.Controls;
using Rivetor.Engine;
using Rivetor.Engine.UI;

namespace Rivetor.Core;

// Changing and removing the controls of the current creation: pick a control (or the marker over a sensor block),
// then change its place on the screen, the blocks it drives, their directions, its icon or its key; or remove
// controls one tap at a time. Every change acts on the creation's own record at once.
public sealed partial class constructor
{
    // ----- panels of the editing and removing screens -----
    public GameObject control_setup_edit_chose_button = null!;
    public GameObject control_setup_edit_keys_list_root = null!;
    public GameObject control_setup_edit_chose_editor = null!;
    public GameObject control_setup_edit_cange_button_pos = null!;
    public GameObject control_setup_edit_chosing_objs = null!;
    public GameObject control_setup_edit_change_objs_dirs = null!;
    public GameObject control_setup_edit_ico = null!;
    /// <summary>The panel that waits for a control's new key (keyboard mode).</summary>
    public GameObject control_setup_edit_change_key = null!;
    public GameObject control_setup_delete_key_list_root = null!;

    /// <summary>The face of a control on the remove screen.</summary>
    public static readonly Color RemoveTint = new(1f, 0.78f, 0.78f, 1f);

    /// <summary>What the picked control looked like when it was last reported as changed.</summary>
    [NotCopied] private string? _editedLook;

    private void BindEditPanels()
    {
        var edit = control_setup_edit_button;
        control_setup_edit_chose_button = Bind(edit, PanelPaths.Setup.EditChoseButton);
        control_setup_edit_keys_list_root = Bind(control_setup_edit_chose_button, PanelPaths.Setup.KeysList);
        control_setup_edit_chose_editor = Bind(edit, PanelPaths.Setup.EditChoseEditor);
        control_setup_edit_cange_button_pos = Bind(edit, PanelPaths.Setup.EditPosition);
        control_setup_edit_chosing_objs = Bind(edit, PanelPaths.Setup.EditObjects);
        control_setup_edit_change_objs_dirs = Bind(edit, PanelPaths.Setup.EditDirections);
        control_setup_edit_ico = Bind(edit, PanelPaths.Setup.EditIcon);
        control_setup_edit_change_key = Bind(edit, PanelPaths.Setup.EditKey);
        control_setup_delete_key_list_root = Bind(control_setup_delete_button, PanelPaths.Setup.KeysList);
        BindMotorPanels();
    }

    // ----- picking a control -----

    /// <summary>Opens the pick panel: every control of the creation (its key in keyboard mode) and a marker over every sensor block.</summary>
    public void EditCustomButton()
    {
        control_setup_main_window.SetActive(false);
        control_setup_edit_button.SetActive(true);
        control_setup_edit_chose_button.SetActive(true);
        LoadIntoPickList(control_setup_edit_chose_button, control_setup_edit_keys_list_root, "edit");
        PlayClick();
    }

    /// <summary>
    /// Lays the creation's controls into a pick screen: at their places on the screen, or in keyboard mode into the
    /// screen's key list, whose markers of sensor blocks move out onto the screen so that they float over their blocks.
    /// </summary>
    private void LoadIntoPickList(GameObject screen, GameObject keysList, string button_state)
    {
        keysList.transform.parent?.gameObject.SetActive(is_pc_input);
        if (cur_creation != null)
        {
            LoadCustomButtonsToRect(cur_creation, is_pc_input ? keysList : screen, button_state, is_pc_input);
            if (is_pc_input)
                foreach (var marker in keysList.GetComponentsInChildren<sensor_config_butoon>(includeInactive: true))
                {
                    marker.transform.SetParent(screen.transform, false);
                    var shower = marker.GetComponent<input_shower>();
                    if (shower?.folow_target != null) shower.Init(shower.folow_target, screen.RectTransform());
                }
        }
        KeepBarOnTop(screen);
        bool any = screen.GetComponentsInChildren<custom_button>(includeInactive: true).Count > 0
                   || screen.GetComponentsInChildren<sensor_config_butoon>(includeInactive: true).Count > 0;
        screen.transform.Find(PanelPaths.Setup.EmptyNote)?.gameObject.SetActive(!any);
    }

    /// <summary>The control <paramref name="cb"/> is picked: the editor menu offers what can be changed on it.</summary>
    public void SelectButtonForEdit(custom_button cb)
    {
        temp_button = cb;
        _editedLook = Look(cb.button_data);
        control_setup_edit_chose_button.SetActive(false);
        control_setup_edit_chose_editor.SetActive(true);
        var data = cb.button_data;
        MenuEntry(PanelPaths.Setup.MenuPosition)?.SetActive(!is_pc_input && !data.is_sensor);
        MenuEntry(PanelPaths.Setup.MenuIcon)?.SetActive(!is_pc_input && !data.is_sensor && !data.is_slider);
        MenuEntry(PanelPaths.Setup.MenuKey)?.SetActive(is_pc_input && !data.is_sensor);
        ShowPickedControl();
        PlayClick();
    }

    private GameObject? MenuEntry(string name)
        => control_setup_edit_chose_editor.transform.Find(name)?.gameObject;

    /// <summary>The menu's subtitle names the picked control: its kind, and its key in keyboard mode.</summary>
    private void ShowPickedControl()
    {
        if (temp_button == null) return;
        var subtitle = control_setup_edit_chose_editor.transform.Find(PanelPaths.Setup.MenuTitle)?.gameObject.GetComponent<Text>();
        if (subtitle != null) subtitle.text = ControlName(temp_button);
    }

    /// <summary>What a player calls a control: "Switch · W", "Vertical slider", "Sensor".</summary>
    private string ControlName(custom_button cb)
    {
        var data = cb.button_data;
        if (data.is_sensor)
            return cb.GetComponent<obj_info>() is { } info ? loc?.BlockName(info.name_index) ?? "" : "";
        var kind = data.is_slider ? (data.slider_vertical ? TextId.VerticalSlider : TextId.HorizontalSlider)
            : data.is_swith ? TextId.Switch : TextId.PushButton;
        var name = loc?.Text(kind) ?? kind.ToString();
        return is_pc_input && data.keyboard_button != KeyCode.None ? name + "  \u00b7  " + KeyNames.DisplayName(data.keyboard_button) : name;
    }

    public void CanselSelectButtonForEdit()
    {
        control_setup_edit_chose_button.SetActive(false);
        control_setup_edit_button.SetActive(false);
        control_setup_main_window.SetActive(true);
        ClearRectFromButtons(control_setup_edit_chose_button);
        PlayClick();
    }

    public void ExitFromButtonEditor()
    {
        control_setup_main_window.SetActive(true);
        control_setup_edit_button.SetActive(false);
        control_setup_edit_chose_button.SetActive(false);
        control_setup_edit_chose_editor.SetActive(false);
        ClearRectFromButtons(control_setup_edit_chose_button);
        temp_button = null;
        PlayClick();
    }

    // ----- the place on the screen -----

    public void EditorEditButtonPos()
    {
        if (temp_button == null || cur_creation == null) return;
        control_setup_edit_chose_editor.SetActive(false);
        control_setup_edit_cange_button_pos.SetActive(true);
        LoadCustomButtonsToRect(cur_creation, control_setup_edit_cange_button_pos, "wait", false);
        // The picked control itself stands in for its loaded twin.
        foreach (var b in control_setup_edit_cange_button_pos.GetComponentsInChildren<custom_button>(includeInactive: true))
            if (ReferenceEquals(b.button_data, temp_button.button_data)) scene.Destroy(b.gameObject);
        MoveKeepingScreenPlace(temp_button.gameObject, control_setup_edit_cange_button_pos);
        KeepBarOnTop(control_setup_edit_cange_button_pos);
        // Green while it is being moved, so that it stands out from the others.
        if (temp_button.GetComponent<Image>() is { } face) face.color = HighlightGreen;
        touch_moved = true;
        state = EditorState.CreateButtonPos;
        PlayClick();
    }

    public void CloseEditorButtonPos()
    {
        control_setup_edit_chose_editor.SetActive(true);
        control_setup_edit_cange_button_pos.SetActive(false);
        if (temp_button != null)
        {
            if (temp_button.GetComponent<Image>() is { } face)
                face.color = temp_button.button_data.is_on ? custom_button.OnColor : custom_button.OffColor;
            MoveKeepingScreenPlace(temp_button.gameObject, control_setup_edit_chose_button);
        }
        state = EditorState.Wait;
        ClearRectFromButtons(control_setup_edit_cange_button_pos);
        NoteControlEdited();
        PlayClick();
    }

    /// <summary>A screen's hint bar stays over the controls laid out on it, so that its buttons can always be reached.</summary>
    private static void KeepBarOnTop(GameObject screen) => screen.transform.Find(PanelPaths.Setup.Bar)?.SetAsLastSibling();

    /// <summary>Gives an interface element a new parent, where it keeps the place it has on the screen.</summary>
    private static void MoveKeepingScreenPlace(GameObject element, GameObject parent)
    {
        var rt = element.RectTransform();
        var before = rt.GetScreenRect().center;
        element.transform.SetParent(parent.transform, false);
        var scale = rt.screenScale;
        var shift = before - rt.GetScreenRect().center;
        if (scale.X > 0 && scale.Y > 0) rt.anchoredPosition += new Vector2(shift.X / scale.X, shift.Y / scale.Y);
    }

    // ----- the blocks and their directions -----

    public void EditButtonObjects()
    {
        control_setup_edit_chose_editor.SetActive(false);
        control_setup_edit_chosing_objs.SetActive(true);
        // Red for every controllable block, green for the control's own; taps then add and take out as in the wizard.
        CustomControlCreateButtonObjs();
    }

    public void CloseEditButtonsObjects()
    {
        PaintJointsToColor(default, true);
        NoteControlEdited();
        SwitchPanel(control_setup_edit_chosing_objs, control_setup_edit_chose_editor, EditorState.Wait);
    }

    public void EditButtonDirections()
    {
        control_setup_edit_chose_editor.SetActive(false);
        control_setup_edit_change_objs_dirs.SetActive(true);
        // The direction markers come up and taps flip them, as in the wizard.
        CustomControlCreateButtonObjsDirs();
    }

    public void CloseButtonDirections()
    {
        ShowDirsIndicators(false);
        NoteControlEdited();
        SwitchPanel(control_setup_edit_change_objs_dirs, control_setup_edit_chose_editor, EditorState.Wait);
    }

    // ----- the icon -----

    public void EditButtonIco() => SwitchPanel(control_setup_edit_chose_editor, control_setup_edit_ico, EditorState.Wait);

    public void EditButtonIconClose() => SwitchPanel(control_setup_edit_ico, control_setup_edit_chose_editor, EditorState.Wait);

    public void ChoseButtonIco(int i)
    {
        if (temp_button == null) return;
        temp_button.button_data.ico_index = i;
        if (temp_button.transform.Find("ico")?.gameObject.GetComponent<Image>() is { } icon) icon.sprite = IconAt(i);
        NoteControlEdited();
        SwitchPanel(control_setup_edit_ico, control_setup_edit_chose_editor, EditorState.Wait);
    }

    // ----- the key (keyboard mode) -----

    /// <summary>Waits for the picked control's new key: the next key pressed, Escape to keep the old one.</summary>
    public void EditButtonKey()
    {
        if (temp_button == null) return;
        ShowKeyMessage(null);
        SwitchPanel(control_setup_edit_chose_editor, control_setup_edit_change_key, EditorState.ChangeKey);
    }

    private void ChangeKeyInput()
    {
        if (!KeyChosenThisFrame(out var k)) return;
        if (k == KeyCode.Escape) CloseButtonKey();
        else ChangeButtonKey(k);
    }

    /// <summary>Gives the picked control key <paramref name="k"/>, unless another control of the creation has it.</summary>
    public void ChangeButtonKey(KeyCode k)
    {
        if (temp_button == null || cur_creation == null) return;
        var data = temp_button.button_data;
        foreach (var other in cur_creation.creation_data.custom_buttons ?? [])
            if (!ReferenceEquals(other, data) && !other.is_sensor && other.keyboard_button == k)
            {
                // One key drives one control: the player picks another key or leaves with Escape.
                ShowKeyMessage(string.Format(CultureInfo.InvariantCulture, loc?.Text(TextId.KeyInUse) ?? "{0}", KeyNames.DisplayName(k)));
                aud?.PlaySound(SoundType.allert);
                return;
            }
        data.keyboard_button = k;
        if (temp_button.key_ico != null) temp_button.key_ico.text = KeyNames.DisplayName(k);
        NoteControlEdited();
        CloseButtonKey();
    }

    public void CloseButtonKey()
    {
        ShowPickedControl();
        SwitchPanel(control_setup_edit_change_key, control_setup_edit_chose_editor, EditorState.Wait);
    }

    private void ShowKeyMessage(string? message)
    {
        var text = control_setup_edit_change_key.transform.Find(PanelPaths.Setup.KeyMessage)?.gameObject;
        if (text == null) return;
        text.SetActive(message != null);
        if (message != null && text.GetComponent<Text>() is { } t) t.text = message;
    }

    // ----- removing -----

    public void GoToRemoveButton()
    {
        control_setup_main_window.SetActive(false);
        control_setup_delete_button.SetActive(true);
        LoadIntoPickList(control_setup_delete_button, control_setup_delete_key_list_root, "delete");
        // A light red face says that a tap takes the control away.
        foreach (var b in control_setup_delete_button.GetComponentsInChildren<custom_button>())
            if (b.img != null) b.img.color = RemoveTint;
        PlayClick();
    }

    /// <summary>Takes <paramref name="b"/>'s record out of the current creation and <paramref name="b"/> off the screen.</summary>
    public void RemoveButton(custom_button b)
    {
        bool removed = cur_creation?.creation_data.custom_buttons?.RemoveAll(d => ReferenceEquals(d, b.button_data)) > 0;
        // A sensor block takes its record with it when it is deleted; the block's own deletion makes the sound.
        if (b.IsSensorBlock) return;
        scene.Destroy(b.gameObject);
        if (removed && cur_creation != null) CreationEdited(cur_creation);
        var screen = control_setup_delete_button;
        if (screen != null && screen.activeInHierarchy && !screen.GetComponentsInChildren<custom_button>().Any(c => c.gameObject.IsAlive))
            screen.transform.Find(PanelPaths.Setup.EmptyNote)?.gameObject.SetActive(true);
        PlayClick();
    }

    public void CloseRemoveButtons()
    {
        control_setup_main_window.SetActive(true);
        control_setup_delete_button.SetActive(false);
        ClearRectFromButtons(control_setup_delete_button);
        PlayClick();
    }

    // ----- one step per finished change -----

    /// <summary>Reports the picked control's record as changed when a sub-step has changed it.</summary>
    private void NoteControlEdited()
    {
        if (temp_button == null) return;
        var look = Look(temp_button.button_data);
        if (look == _editedLook) return;
        _editedLook = look;
        if (cur_creation != null) CreationEdited(cur_creation);
    }

    /// <summary>What the player can change on a control, as one comparable text.</summary>
    private static string Look(CustomButtonData d)
    {
        var sb = new System.Text.StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"{d.pos_x:R} {d.pos_y:R} {d.ico_index} {(int)d.keyboard_button}");
        foreach (var t in d.targets ?? []) sb.Append(CultureInfo.InvariantCulture, $" {t.obj_id}:{t.direction}");
        return sb.ToString();
    }
}
