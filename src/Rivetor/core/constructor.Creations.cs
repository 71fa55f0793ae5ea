/*
 * Runs the creation menu of the editor: making a creation from a template, removing one, choosing
 * one to edit and deleting its blocks. Opening a window changes the visible panel, and
 * cur_creation carries the chosen creation from there to the method that confirms or cancels. Taps
 * on the scene arrive through PointerInput, which passes the screen position on to the preview or
 * to DeleteObj. Changes to blocks end in CreationEdited.
 */
using System.Numerics;
using Rivetor.Engine;
using Rivetor.Engine.UI;
using Rivetor.Physics;

namespace Rivetor.Core;

public sealed partial class constructor
{
    /// <summary>The hovering preview of a new creation, or null.</summary>
    public GameObject? creature_preview;
    /// <summary>
    /// Reset to false whenever the new-creation panel opens, and copied into the new creation's
    /// is_static when it is made.
    /// </summary>
    public bool new_creation_static;
    /// <summary>Template of a new creation (its first child is the root cube).</summary>
    public GameObject? creation_template;
    /// <summary>Template of the hovering preview of a new creation.</summary>
    public GameObject? creature_preview_template;
    /// <summary>Template of a creation's menu button.</summary>
    public GameObject? creation_button_template;

    /// <summary>
    /// Adds cards without looking for existing ones, so a second call without ClearEditButtons in
    /// between gives a creation two.
    /// </summary>
    public void FindAllCreations()
    {
        foreach (var cr in scene.FindObjectsOfType<creation>()) CreateButtonForCreation(cr);
    }

    public void CreateButtonForCreation(creation cr)
    {
        if (!HasTemplate(creation_button_template, nameof(creation_button_template))) return;
        var b = scene.Instantiate(creation_button_template, creation_select.transform);
        // Under the menu's bars and hint: a card that floats up to the top passes beneath the bar.
        b.transform.SetAsFirstSibling();
        b.GetComponent<creation_select_button>()?.Init(cr.root_cube_inst?.transform, cr, creation_select.GetComponent<RectTransform>());
    }

    public void ClearEditButtons()
    {
        // Inactive buttons are included, so cards that are hidden at the moment go too.
        foreach (var b in creation_select.GetComponentsInChildren<creation_select_button>(includeInactive: true))
            scene.Destroy(b.gameObject);
    }

    // ----- a new creation -----

    public void CreateNewCreationOpen()
    {
        creation_select.SetActive(false);
        create_new_creation.SetActive(true);
        var toggle = create_new_creation_static_toggle.GetComponent<Toggle>();
        if (toggle != null) toggle.isOn = false;
        // Called directly so that the flag is reset even when there is no toggle or it was already
        // off.
        NewCreationStatic(false);
        PlaceCreaturePreviewInView();
        touch_moved = true;
        state = EditorState.CreateNewCreation;
        PlayClick();
    }

    private void CreateNewCreationInput() => PointerInput(static (c, p) => c.CreateNewCreationPreview(p));

    /// <summary>Puts the preview where the player tapped, resting on the ground there.</summary>
    public void CreateNewCreationPreview(Vector3 screen_pos) => PlaceCreaturePreview(screen_pos);

    public void MoveCreaturePreviewUp() => MoveCreaturePreview(+1);
    public void MoveCreaturePreviewDown() => MoveCreaturePreview(-1);

    /// <summary>
    /// Applies only the bound that lies in the direction of travel. With the lowest height at 2 and
    /// the preview at 2.6, a step down gives max(1.6, 2) = 2. The lowest height is worked out from
    /// the current position, so it can differ from place to place.
    /// </summary>
    private void MoveCreaturePreview(float dy)
    {
        if (creature_preview != null)
        {
            // Up stops at the highest height, down where the cube rests on the ground.
            var p = creature_preview.transform.position;
            p.Y = dy > 0 ? MathF.Min(p.Y + dy, NewCreationMaxHeight) : MathF.Max(p.Y + dy, LowestCreaturePreview(p));
            creature_preview.transform.position = p;
        }
        touch_moved = true;
        PlayClick();
    }

    public void NewCreationStatic(bool b) => new_creation_static = b;

    /// <summary>
    /// Copies the preview's position into the new creation before closing destroys the preview.
    /// Without a preview the panel stays open and the player is asked to tap the ground.
    /// </summary>
    public void CreateNewCreationCreate()
    {
        if (creature_preview != null && creation_template != null)
        {
            var go = scene.Instantiate(creation_template, creature_preview.transform.position, Quaternion.Identity);
            var cr = go.GetComponent<creation>()!;
            cr.creation_data.is_static = new_creation_static;
            CreateButtonForCreation(cr);
            CreateNewCteationClose();
            return;
        }
        if (creature_preview == null) AskForGroundTap();
        PlayClick();
    }

    /// <summary>
    /// Also the last step of a successful create. The field is cleared because moving and creating
    /// test it for null.
    /// </summary>
    public void CreateNewCteationClose()
    {
        if (creature_preview != null) scene.Destroy(creature_preview);
        creature_preview = null;
        SwitchPanel(create_new_creation, creation_select, EditorState.Wait);
    }

    // ----- removing -----

    public void RemoveCreation(creation c)
    {
        creation_select.SetActive(false);
        remove_creation_window.SetActive(true);
        cur_creation = c;
        PlayClick();
    }

    public void RemoveCreationOk()
    {
        if (cur_creation != null) scene.Destroy(cur_creation.gameObject);
        cur_creation = null;
        creation_select.SetActive(true);
        remove_creation_window.SetActive(false);
        PlayClick();
    }

    public void RemoveCreationCansel()
    {
        creation_select.SetActive(true);
        remove_creation_window.SetActive(false);
        PlayClick();
    }

    // ----- selecting -----

    public void SelectCreationForEdit(creation g)
    {
        creation_select.SetActive(false);
        cur_creation = g;
        if (g.inited) creation_edit_control.SetActive(true);
        else EditCreationCore();
        PlayClick();
    }

    /// <summary>The edit button of the edit-or-drive choice.</summary>
    public void EditCreation()
    {
        EditCreationCore();
        PlayClick();
    }

    private void EditCreationCore()
    {
        creation_edit_control.SetActive(false);
        creation_select.SetActive(false);
        constructor_gui.SetActive(true);
        if (cur_creation == null) return;
        // A played creation returns to its edit form, rebuilt from its own record.
        if (cur_creation.inited) CreateCreation(cur_creation, cur_creation.creation_data);
        // Must follow CreateCreation: framing compares the creation's rebuild counters and, while
        // a rebuild is pending, frames the view again once the blocks exist.
        FrameCreationForEditing();
        touch_moved = true;
        state = EditorState.Building;
        GetHelp(1, EditorState.Building, constructor_gui);
    }

    public void CanselSelectCreationForEdit()
    {
        cur_creation = null;
        creation_select.SetActive(true);
        creation_edit_control.SetActive(false);
        PlayClick();
    }

    public void CanselSelectCreation() => CanselSelectCreationForEdit();

    // ----- deleting -----

    public void GoToDeleteMode()
    {
        touch_moved = true;
        SwitchPanel(building_gui, delete_gui, EditorState.Deleting);
    }

    public void CloseDeleteMode()
    {
        touch_moved = true;
        SwitchPanel(delete_gui, building_gui, EditorState.Building);
    }

    private void Deleting() => PointerInput(static (c, p) => c.DeleteObj(p));

    /// <summary>
    /// Deletes the block under the tap if it is deletable and belongs to the current creation. The
    /// first hit within 1000 units decides: if it fails a check, nothing behind it is tried.
    /// </summary>
    public void DeleteObj(Vector3 screen_pos)
    {
        var cam = Camera.FindMain(scene);
        if (cam == null) return;
        var ray = cam.ScreenPointToRay(screen_pos);
        if (!scene.Physics.Raycast(ray.origin, ray.direction, out var hit, 1000f)) return;
        // The collider may sit on a child of the block, so the block's info is looked for up the
        // hierarchy.
        var info = hit.collider.GetComponentInParent<obj_info>();
        if (info == null || !info.deletable) return;
        if (info.GetComponentInParent<creation>() != cur_creation) return;
        scene.Destroy(info.gameObject);
        DeleteMirrorTwin(cur_creation!, info.gameObject);
        // Reported once, after the block and its mirror twin have both been dealt with, so one tap
        // counts as one edit.
        CreationEdited(cur_creation!);
        aud?.PlaySound(SoundType.delete);
    }

    /// <summary>
    /// Only asks. The blocks go in DeleteAllOk, and either answer returns to the delete panel in
    /// the Deleting state.
    /// </summary>
    public void DeleteAll()
    {
        SwitchPanel(delete_gui, delete_all_window, EditorState.Wait);
    }

    public void DeleteAllOk()
    {
        cur_creation?.ClearBlocksAndButtons();
        if (cur_creation != null) CreationEdited(cur_creation);
        SwitchPanel(delete_all_window, delete_gui, EditorState.Deleting);
    }

    public void DeleteAllCansel()
    {
        SwitchPanel(delete_all_window, delete_gui, EditorState.Deleting);
    }
}
