using Rivetor.Engine;
using Rivetor.Physics;

namespace Rivetor.Core;

// Switching into and out of play mode.
public sealed partial class constructor
{
    /// <summary>Play: the current creation becomes bodies and joints, its controls appear and the camera follows it.</summary>
    public void InitCreation()
    {
        if (cur_creation == null) return;
        cur_creation.InitCreation();
        OpenCreationControls();
        LoadCreationControls();
        LockCam(true);
        if (cur_creation.creation_data.custom_buttons is not { Count: > 0 }) GetHelp(6, state, creation_controls);
        PlayClick();
    }

    public void OpenCreationControls()
    {
        constructor_gui.SetActive(false);
        creation_controls.SetActive(true);
        state = "wait";
        PlayClick();
    }

    /// <summary>The current creation's controls, live, into the play-mode area.</summary>
    public void LoadCreationControls()
    {
        if (cur_creation == null) return;
        LoadCustomButtonsToRect(cur_creation, creation_controls_root, "move", is_pc_input);
    }

    /// <summary>Removes every child of the play-mode area, the last first.</summary>
    public void ClearCreationControls()
    {
        var t = creation_controls_root.transform;
        for (int i = t.childCount - 1; i >= 0; i--) scene.Destroy(t.GetChild(i).gameObject);
    }

    /// <summary>Drive again a creation that is already in its played form: it keeps its pose.</summary>
    public void ControlCreation()
    {
        creation_edit_control.SetActive(false);
        creation_select.SetActive(false);
        creation_controls.SetActive(true);
        LoadCreationControls();
        PlayClick();
    }

    /// <summary>Back to the creation menu; the creation stays where physics left it.</summary>
    public void LeaveCreation()
    {
        LeavingPlay();
        ClearCreationControls();
        creation_controls.SetActive(false);
        creation_select.SetActive(true);
        LockCam(false);
        ActivateMainCamera();
        PlayClick();
    }

    /// <summary>Leaving play forgets a pending save name (the files feature keeps it).</summary>
    partial void LeavingPlay();

    partial void RebuildPlayedCreation(creation cr) => CreateCreation(cr, cr.creation_data);
}
