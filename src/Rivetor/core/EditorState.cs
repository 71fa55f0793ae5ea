namespace Rivetor.Core;

/// <summary>
/// The editor states of the controller (<see cref="constructor.state"/>). Each tool state has its per-frame handler
/// in <c>constructor.Update</c>; in <see cref="Wait"/> and <see cref="WaitHelp"/> no tap reaches the scene.
/// </summary>
public static class EditorState
{
    /// <summary>No scene input: the creation menu, play mode, and while a dialog or file panel is open.</summary>
    public const string Wait = "wait";
    /// <summary>A help dialog is open; closing it enters the state it was handed.</summary>
    public const string WaitHelp = "wait_help";

    // ----- edit mode -----
    /// <summary>Taps on anchors of the current creation start a block preview.</summary>
    public const string Building = "building";
    /// <summary>A block preview is up: taps move it to another anchor.</summary>
    public const string ModifyPreview = "modify_preview";
    public const string Deleting = "deleting";
    public const string Focus = "focus";
    public const string ColorPaint = "color_paint";
    public const string CorrectingSelectObj = "correcting_select_obj";
    public const string CorrectionMove = "correction_move";

    // ----- the creation menu -----
    public const string CreateNewCreation = "create_new_creation";

    // ----- control setup -----
    /// <summary>Keyboard mode: the next key pressed becomes the new control's key.</summary>
    public const string CreatePcButtonInput = "create_pc_button_input";
    public const string CreateButtonPos = "create_button_pos";
    public const string CreateButtonObjs = "create_button_objs";
    public const string ChangeDirections = "change_directions";
    public const string ConfigMotorsSelectObj = "config_motors_select_obj";
    /// <summary>Keyboard mode: the next key pressed becomes the picked control's key.</summary>
    public const string ChangeKey = "change_key";
}
