using System.Collections.Immutable;

namespace Rivetor.Core;

/// <summary>
/// Where each panel of the interface lives, as the scene builder makes it and the controller binds it. A path is
/// relative to the controller's object unless its group says which panel it starts from.
/// </summary>
public static class PanelPaths
{
    // ----- under the controller's object -----
    /// <summary>The creation menu.</summary>
    public const string Creations = "creations";
    public const string CreateNewCreation = "create_new_creation";
    /// <summary>The edit-or-drive choice.</summary>
    public const string EditOrDrive = "creation_edit_control";
    /// <summary>The edit-mode root: every panel of <see cref="Edit"/> is under it.</summary>
    public const string Constructor = "constructor";
    public const string RemoveCreation = "remove_creation_q";
    public const string Workshop = "database";
    public const string Link = "dynamic_link_root";
    /// <summary>Play mode.</summary>
    public const string PlayControls = "controls";
    public const string SaveLoad = "save_load_gui";
    public const string RateGame = "rate_game";
    /// <summary>Watching a replay (its controls under <see cref="Play.ControlsRoot"/>).</summary>
    public const string Replay = "replay";
    /// <summary>The saved replays.</summary>
    public const string ReplayList = "replay_list";

    /// <summary>The help card, under the helper's object (the controller's object).</summary>
    public static class Help
    {
        public const string Pers = "pers";
        /// <summary>Under <see cref="Pers"/>, as are <see cref="Text"/> and <see cref="Next"/>.</summary>
        public const string Dialog = "dial";
        /// <summary>The dialog's text and its next button, under <see cref="Dialog"/>.</summary>
        public const string TextName = "Text", NextName = "next";
        public const string Text = Dialog + "/" + TextName;
        public const string Next = Dialog + "/" + NextName;
    }

    /// <summary>Under <see cref="Creations"/>.</summary>
    public static class Menu
    {
        public const string Music = "music";
    }

    /// <summary>Under <see cref="CreateNewCreation"/>.</summary>
    public static class NewCreation
    {
        public const string Static = "static";
    }

    /// <summary>Under <see cref="PlayControls"/>.</summary>
    public static class Play
    {
        public const string CamFollow = "cam_folow";
        /// <summary>The container of the play-time controls.</summary>
        public const string ControlsRoot = "controls_root";
    }

    /// <summary>Under <see cref="Constructor"/>.</summary>
    public static class Edit
    {
        public const string Building = "building";
        public const string PreviewModifier = "preview_modifier";
        public const string Deleting = "deleting";
        public const string DeleteAll = "delete_all";
        public const string Focus = "focus";
        /// <summary>The control editor: its panels are in <see cref="Setup"/>.</summary>
        public const string Controls = "controls";
        /// <summary>Painting: its panels are in <see cref="Paint"/>.</summary>
        public const string ColorPaint = "color_paint";
        /// <summary>Correction: its panels are in <see cref="Correcting"/>.</summary>
        public const string Correcting = "correcting";
    }

    /// <summary>The catalogue, under <see cref="Edit.Building"/>: the category chooser, five lists and a back button.</summary>
    public static class Catalogue
    {
        public const string ObjsList = "objs_list";
        /// <summary>Under <see cref="ObjsList"/>: the chooser, then the block lists by category index.</summary>
        public static readonly ImmutableArray<string> Lists = ["categories", "cubes", "mechs", "wheels", "fly", "water"];
        /// <summary>Under <see cref="ObjsList"/>, after the lists.</summary>
        public const string Back = "back";
        /// <summary>The container of the entries, under each block list.</summary>
        public const string Entries = "list";
    }

    /// <summary>The control editor, under <see cref="Edit.Controls"/> (a path under another of its panels starts from that panel).</summary>
    public static class Setup
    {
        public const string Main = "main";
        public const string ShowControls = "show_controls";
        /// <summary>Under <see cref="ShowControls"/>.</summary>
        public const string ShowControlsList = "list";
        /// <summary>Under <see cref="Main"/>.</summary>
        public const string ShowControlsButton = "show_controls";
        public const string CreateButton = "create_button";
        /// <summary>Under <see cref="CreateButton"/>, as are the next four.</summary>
        public const string CreatePosition = "chose_position";
        public const string CreatePcInput = "pc_button_input";
        public const string CreateObjects = "chose_objects";
        public const string CreateDirections = "chose_objects_directions";
        public const string CreateIcon = "chose_ico";
        /// <summary>Under <see cref="CreateIcon"/>.</summary>
        public const string IconsList = "icos_list";
        public const string EditButton = "edit_button";
        /// <summary>Under <see cref="EditButton"/>, as are the next five.</summary>
        public const string EditChoseButton = "chose_button";
        public const string EditChoseEditor = "chose_editor";
        public const string EditPosition = "edit_position";
        public const string EditObjects = "edit_objects";
        public const string EditDirections = "edit_objects_directions";
        public const string EditIconsList = "edit_ico/icos_list";
        /// <summary>Under <see cref="EditChoseButton"/> and under <see cref="RemoveButton"/>.</summary>
        public const string KeysList = "keys_list/list";
        public const string Motors = "control_motors";
        /// <summary>Under <see cref="Motors"/>, as is the next.</summary>
        public const string MotorsSelect = "select_motor";
        public const string MotorsWindow = "motor_correct";
        /// <summary>Under <see cref="MotorsSelect"/>.</summary>
        public const string MotorsIndicators = "inicators_root";
        /// <summary>Under <see cref="MotorsWindow"/>, as is the next.</summary>
        public const string MotorsCard = "window";
        public const string MotorsSpeed = MotorsCard + "/speed";
        public const string MotorsVelocity = MotorsCard + "/velocity";
        public const string RemoveButton = "remove_button";

        // ----- pieces of the editing, removing and motor screens -----
        /// <summary>Under <see cref="EditButton"/>: the icon picker and the panel that waits for a new key.</summary>
        public const string EditIcon = "edit_ico";
        public const string EditKey = "change_key";
        /// <summary>Entries of the editor menu, under <see cref="EditChoseEditor"/>, and its line naming the picked control.</summary>
        public const string MenuPosition = "change_pos";
        public const string MenuIcon = "change_icos";
        public const string MenuKey = "change_key";
        public const string MenuTitle = "subtitle";
        /// <summary>Under <see cref="EditChoseButton"/> and <see cref="RemoveButton"/>: the note for a creation without controls.</summary>
        public const string EmptyNote = "empty";
        /// <summary>Under <see cref="EditKey"/>: why a key was refused.</summary>
        public const string KeyMessage = "message";
        /// <summary>Under <see cref="MotorsSpeed"/> and <see cref="MotorsVelocity"/>: each row's field and slider, and the slider's top value.</summary>
        public const string SpeedField = "input_speed";
        public const string SpeedSlider = "slider_speed";
        public const string VelocityField = "input_velocity";
        public const string VelocitySlider = "slider_velocity";
        public const string SliderMax = "max";
        /// <summary>Under <see cref="MotorsWindow"/>: the name of the block being set.</summary>
        public const string MotorsTitle = MotorsCard + "/title";
        /// <summary>The number of a speed label.</summary>
        public const string LabelCount = "count";
        /// <summary>The hint bar of a screen of the setup, drawn over the controls laid out on that screen.</summary>
        public const string Bar = "bar";
    }

    /// <summary>Painting, under <see cref="Edit.ColorPaint"/>.</summary>
    public static class Paint
    {
        /// <summary>The palette drawer, which the panel's animator slides in and out by its bool <see cref="OpenParameter"/>.</summary>
        public const string Pallete = "pallete";
        public const string Indicator = Pallete + "/color";
        /// <summary>The palette picture; its pivot is its lower-left corner.</summary>
        public const string Picture = Pallete + "/p";
        public const string Red = Pallete + "/r";
        public const string Green = Pallete + "/g";
        public const string Blue = Pallete + "/b";
        /// <summary>The scrolled list of the colours in use, and its container of entries.</summary>
        public const string UsedColorsScroll = "used_colors";
        public const string UsedColors = UsedColorsScroll + "/" + Catalogue.Entries;
        public const string OpenParameter = "open";
    }

    /// <summary>Correction, under <see cref="Edit.Correcting"/>.</summary>
    public static class Correcting
    {
        public const string SelectObjects = "select_objects";
        public const string Manipulate = "manipulate";
    }

    /// <summary>Saving and loading, under <see cref="SaveLoad"/> (a path under another of its panels starts from that panel).</summary>
    public static class Files
    {
        public const string Save = "save";
        public const string SaveWorld = "save_world";
        /// <summary>The name window, under <see cref="Save"/> and under <see cref="SaveWorld"/>.</summary>
        public const string SaveWindow = "save";
        /// <summary>The holder of the name field, under a <see cref="SaveWindow"/>.</summary>
        public const string InputHolder = "back";
        public const string InputName = "input";
        /// <summary>The name field, under a <see cref="SaveWindow"/>.</summary>
        public const string Input = InputHolder + "/" + InputName;
        /// <summary>The name-exists window, under <see cref="Save"/> and under <see cref="SaveWorld"/>.</summary>
        public const string AlreadyName = "allready_name";
        public const string Load = "load";
        public const string LoadWorld = "load_world";
        /// <summary>The list window, under <see cref="Load"/> and under <see cref="LoadWorld"/>.</summary>
        public const string LoadList = "load_list";
        /// <summary>The scrolled list, under a <see cref="LoadList"/>.</summary>
        public const string SavesScroll = "saves_list";
        /// <summary>The container of the entries, under a <see cref="LoadList"/>.</summary>
        public const string SavesList = SavesScroll + "/" + Catalogue.Entries;
        /// <summary>Under <see cref="Load"/> and under <see cref="LoadWorld"/>.</summary>
        public const string NoSaves = "no_saves";
        /// <summary>The message line of a name window or a list window.</summary>
        public const string Message = "message";
    }

    /// <summary>The online workshop, under <see cref="Workshop"/>.</summary>
    public static class WorkshopPanels
    {
        public const string Send = "send_creation";
        /// <summary>Under <see cref="Send"/>.</summary>
        public const string SendWindow = "info/window";
        public const string NameInput = "info/window/name_input";
        /// <summary>The creation-name field, under <see cref="Send"/>.</summary>
        public const string CreationNameInput = "info/window/creation_name_input";
        public const string IdAllert = "id_allert";
        public const string CountAllert = "blocks_count_allert";
        public const string UserInfo = "user_info";
        public const string Sent = "creation_sended";
        public const string WaitShade = "wait_shade";
        public const string List = "load_creations";
        /// <summary>Under <see cref="List"/>, as are the next two.</summary>
        public const string ListRoot = "creations_list/list";
        public const string Next = "next";
        public const string Prev = "prev";
        /// <summary>Under <see cref="List"/>: the notice of an empty workshop.</summary>
        public const string NoCreations = "no_creations";
        public const string ConnectionError = "connection_error";
        public const string DatabaseWork = "database_work";
    }

    /// <summary>A creation opened from a link, under <see cref="Link"/>.</summary>
    public static class LinkPanels
    {
        public const string Window = "load_from_link";
        /// <summary>The card, under <see cref="Window"/>, as are the next three.</summary>
        public const string Card = "window";
        public const string Ico = Card + "/ico";
        public const string Name = Card + "/name";
        public const string Creator = Card + "/creator";
        public const string WaitShade = "wait_shade";
        /// <summary>The desktop share panel, under <see cref="Link"/>'s parent.</summary>
        public const string Share = "share_panel";
    }
}
