using Rivetor.Controls;
using Rivetor.Engine;
using Rivetor.Engine.UI;
using Rivetor.Physics;

namespace Rivetor.Core;

// Switching into and out of play mode.
public sealed partial class constructor
{
    /// <summary>Play: the current creation becomes bodies and joints, its controls appear and the camera follows it.</summary>
    public void InitCreation()
    {
        // A creation still being rebuilt over several frames is played once it is whole.
        if (cur_creation == null || cur_creation.rebuilding) return;
        if (!PlayLater(cur_creation)) PlayNow(cur_creation);
    }

    // The played form, its controls, and the camera following it.
    private void PlayNow(creation cr)
    {
        BeginRecording(cr);
        cr.InitCreation();
        // Turning a large creation into its played form takes a while; the frame after starts it moving from there
        // instead of running physics steps to catch up with that time.
        scene.Time.LeaveOutThisFrame();
        OpenCreationControls();
        LoadCreationControls();
        LockCam(true);
        if (cr.creation_data.custom_buttons is not { Count: > 0 }) GetHelp(6, state, creation_controls);
        PlayClick();
    }

    public void OpenCreationControls()
    {
        SwitchPanel(constructor_gui, creation_controls, EditorState.Wait);
    }

    /// <summary>The current creation's controls, live, into the play-mode area.</summary>
    public void LoadCreationControls()
    {
        if (cur_creation == null) return;
        LoadCustomButtonsToRect(cur_creation, creation_controls_root, "move", is_pc_input);
        SetSensorsLive(cur_creation, true);
        if (is_pc_input) ShowKeyLegend(cur_creation);
    }

    /// <summary>
    /// In keyboard mode the buttons have no look in play, so a small card names the keys that drive this creation
    /// and shows each switch's state; it lives among the controls and goes with them.
    /// </summary>
    private void ShowKeyLegend(creation cr) => key_legend.Build(creation_controls_root, cr.creation_data.custom_buttons ?? [], loc);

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
        ResumeRecording();
        LoadCreationControls();
        PlayClick();
    }

    /// <summary>Back to the creation menu; the creation stays where physics left it.</summary>
    public void LeaveCreation()
    {
        // A save name pending from before play is forgotten.
        temp_save_name = "";
        if (cur_creation != null) SetSensorsLive(cur_creation, false);
        ReleaseAllControls();
        KeepLastDrive();
        ClearCreationControls();
        creation_controls.SetActive(false);
        creation_select.SetActive(true);
        LockCam(false);
        ActivateMainCamera();
        PlayClick();
    }
}
