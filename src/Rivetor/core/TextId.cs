/*
 * Numbers the interface texts by position: no member has an explicit value, so NewCreation is 0
 * and each later id is one more. When constructor has no localisation object, it casts an id to
 * int and reads that entry of the English table, so the order here must match the tables.
 * Inserting or removing an id in the middle shifts those after it onto other texts.
 */
namespace Rivetor.Core;

/// <summary>Ids of the interface texts (the index into <see cref="Localisation.worlds"/>).</summary>
public enum TextId
{
    NewCreation, SaveWorld, LoadWorld, Workshop, Music,
    /// <summary>
    /// Counting runs on across the lines: the five ids above take 0 to 4, so PlaceNewCreationHint
    /// is 5.
    /// </summary>
    PlaceNewCreationHint, Static, Create, Cancel, Up, Down,
    Edit, Drive, RemoveCreationQuestion, Yes, No,
    Cubes, Mechanisms, Wheels, Flying, Water, Back,
    Delete, Focus, Controls, Paint, Correct, Save, Load, Upload, Play, Exit,
    Place, Rotate, DeleteHint, DeleteAll, Done, DeleteAllQuestion,
    FocusHint, ResetFocus, CameraFollow, Next, Close,
    RateQuestion, Rate, Later, NoThanks, ChooseBlock, BuildHint, Remove, Blocks,
    GameTitle, MenuHint, EditOrDrive, PreviewHint, AxisX, AxisY, AxisZ,
    SaveCreation, SaveNameHint, SaveNameExists, Overwrite, LoadCreation, NoSaves, Ok, DamagedSave, LoadFailed, SaveFailed,
    NameHasSeparator, NameIsDot, NameHasControl, NameHasForbidden, NameTooLong,
    AddControl, PushButton, Switch, HorizontalSlider, VerticalSlider, ShowKeys, HoldDirections,
    PlaceControlHint, PressKeyHint, PickBlocksHint, FlipDirectionsHint, ChooseIcon, KeysOverviewHint,
    /// <summary>
    /// Used as a format string that receives the save's name, so a table's text needs {0} to show
    /// it.
    /// </summary>
    SavedAs,
    SaveIsLink, SaveNameMismatch, SaveNameUnusable, SaveUnreadable, SaveNameUnreachable, SaveTooLarge,
    /// <summary>
    /// TooManyBlocks is formatted with RecordLimits.MaxBlocks; SavesFolderUnreadable replaces the
    /// no-saves text when listing the folder throws.
    /// </summary>
    TooManyBlocks, SavesFolderUnreadable, StorageReadOnly, LoadingProgress,
    PaintHint, Palette, UsedColors, Darker, Lighter,
    SelectBlocksHint, MoveBlocks, CopyBlocks, Apply, MoveGroupHint, MoveKeysHint, UsedColorsEmpty, PickedCount,
    // The first steps of a new player.
    ScreenshotSaved, DeleteSaveQuestion, TapGroundFirst, NothingToControl, SwitchOn, SwitchOff,
    ChangeControl, Motors, YourControls, PickControlHint, RemoveControlHint, NoControlsYet, ChangeControlTitle,
    Position, DrivenBlocks, Directions, Icon, ChangeKey, PressNewKeyHint, KeyInUse, MoveControlHint,
    MotorsHint, Speed, TurnSpeed, Defaults,
    // Worlds, undo and redo, mirror building.
    SaveWorldTitle, WorldNameHint, WorldNameExists, NoWorldSaves, WorldLoadFailed, WorldSavedAs, DeleteWorldQuestion,
    Undo, Redo, Mirror,
    // Drive replays.
    Replay, SaveReplay, Replays, NoReplays, ReplaySavedAs, ReplayDamaged, ReplayTooNew, ReplayDiverged, Restart, Pause,
    ReplayEnded, DeleteReplayQuestion, ReplaySaveFailed,
    // The workshop screens and sharing.
    UploadTitle, YourName, CreationName, UserNameHint, CreationNameHint, Send, ForeignBlocksAlert, TooFewBlocksAlert,
    UploadDone, Share, SortNewest, SortTopRated, NoWorkshopCreations, WorkshopUnreachable, WorkshopNotAnswering,
    PleaseWait, SharedCreation, LoadIntoScene, ShareCreation, CopyLink, Email, OpenInBrowser, LinkCopied, Download, By,
    // Quicker control setup.
    PickAll,
    // A new player's second look.
    TurnMirror, PreviewBlocked,
}
