/*
 * Drives the game's interface in a headless scene and checks panels, states and stored settings.
 * Nearly all tests make their own InterfaceFixture, press elements by their path under the
 * controller's object, and then compare the controller's state string with the panels that are
 * shown. Creations, block templates and settings that must exist at start-up are put in by the
 * fixture's "before" action, which runs ahead of Interface.Build. Where a screen would take a long
 * way to reach, the test sets the controller's panels and state by hand. The paths are a contract
 * with the interface code: renaming an element breaks both the controller's binding and these
 * tests.
 */
using System.Numerics;
using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Engine.UI;
using Rivetor.Physics;
using Rivetor.SceneSetup;

namespace Rivetor.Tests.scene;

public class InterfaceTests
{
    /// <summary>Panels that the controller and the features after it bind, relative to the controller's object.</summary>
    private static readonly string[] BoundPaths =
    [
        "creations", "creations/music", "create_new_creation", "create_new_creation/static", "creation_edit_control",
        "constructor", "constructor/building", "constructor/preview_modifier", "remove_creation_q",
        "constructor/building/objs_list/categories", "constructor/building/objs_list/cubes", "constructor/building/objs_list/mechs",
        "constructor/building/objs_list/wheels", "constructor/building/objs_list/fly", "constructor/building/objs_list/water",
        "constructor/building/objs_list/back", "constructor/deleting", "constructor/delete_all", "constructor/focus",
        "constructor/controls", "constructor/color_paint", "constructor/correcting", "database", "dynamic_link_root",
        "controls", "controls/cam_folow", "controls/cam_folow/ico", "controls/controls_root", "save_load_gui", "rate_game",
        "pers", "pers/dial/Text", "pers/dial/next",
        // Control setup.
        "constructor/controls/main", "constructor/controls/show_controls", "constructor/controls/show_controls/list",
        "constructor/controls/main/show_controls", "constructor/controls/create_button/chose_position",
        "constructor/controls/create_button/pc_button_input", "constructor/controls/create_button/chose_objects",
        "constructor/controls/create_button/chose_objects_directions", "constructor/controls/create_button/chose_ico/icos_list",
        "constructor/controls/edit_button/chose_button/keys_list/list", "constructor/controls/edit_button/chose_editor",
        "constructor/controls/edit_button/edit_position", "constructor/controls/edit_button/edit_objects",
        "constructor/controls/edit_button/edit_objects_directions", "constructor/controls/edit_button/edit_ico/icos_list",
        "constructor/controls/control_motors/select_motor/inicators_root", "constructor/controls/control_motors/motor_correct",
        "constructor/controls/control_motors/motor_correct/window/speed/input_speed",
        "constructor/controls/control_motors/motor_correct/window/speed/slider_speed/max",
        "constructor/controls/control_motors/motor_correct/window/velocity/input_velocity",
        "constructor/controls/control_motors/motor_correct/window/velocity/slider_velocity/max",
        "constructor/controls/remove_button/keys_list/list",
        // Painting and correction.
        "constructor/color_paint/pallete/color", "constructor/color_paint/pallete/p", "constructor/color_paint/pallete/r",
        "constructor/color_paint/pallete/g", "constructor/color_paint/pallete/b", "constructor/color_paint/used_colors/list",
        "constructor/correcting/select_objects", "constructor/correcting/manipulate",
        // Workshop and links.
        "database/send_creation/info/window/name_input", "database/id_allert", "database/blocks_count_allert",
        "database/user_info", "database/creation_sended", "database/wait_shade", "database/load_creations/creations_list/list",
        "database/load_creations/next", "database/load_creations/prev", "database/connection_error", "database/database_work",
        "dynamic_link_root/load_from_link/window/ico", "dynamic_link_root/load_from_link/window/name",
        "dynamic_link_root/load_from_link/window/creator", "dynamic_link_root/wait_shade",
        // Saving and loading.
        "save_load_gui/save/save/back/input", "save_load_gui/save/allready_name", "save_load_gui/save_world/save/back/input",
        "save_load_gui/save_world/allready_name", "save_load_gui/load/load_list/saves_list/list", "save_load_gui/load/no_saves",
        "save_load_gui/load_world/load_list/saves_list/list", "save_load_gui/load_world/no_saves",
    ];

    [Fact]
    public void Every_bound_panel_exists()
    {
        using var f = new InterfaceFixture();
        // Gathers all missing paths first, so one failure names them all. Many of these panels are
        // hidden at start, and Find must reach them all the same.
        var missing = BoundPaths.Where(p => f.ui.root.transform.Find(p) == null).ToList();
        Assert.True(missing.Count == 0, "Missing: " + string.Join(", ", missing));
    }

    [Fact]
    public void Widgets_that_later_features_read_have_their_kinds()
    {
        using var f = new InterfaceFixture();
        // Get throws when the path itself is missing, so a failing NotNull below means that the
        // element is there but has the wrong kind of widget.
        const string motors = "constructor/controls/control_motors/motor_correct/window/";
        Assert.NotNull(f.Get(motors + "speed/input_speed").GetComponent<InputField>());
        Assert.NotNull(f.Get(motors + "velocity/slider_velocity").GetComponent<Slider>());
        Assert.NotNull(f.Get(motors + "speed/slider_speed/max").GetComponent<Text>());
        Assert.NotNull(f.Get("constructor/color_paint").GetComponent<Animator>());
        Assert.NotNull(f.Get("constructor/color_paint/pallete/color").GetComponent<Image>());
        foreach (var ch in new[] { "r", "g", "b" }) Assert.NotNull(f.Get("constructor/color_paint/pallete/" + ch).GetComponent<Slider>());
        Assert.NotNull(f.Get("save_load_gui/save/save/back/input").GetComponent<InputField>());
        Assert.NotNull(f.Get("database/send_creation/info/window/name_input").GetComponent<InputField>());
        Assert.NotNull(f.Get("dynamic_link_root/load_from_link/window/name").GetComponent<Text>());
    }

    [Fact]
    public void Start_binds_every_panel_and_shows_only_the_menu()
    {
        using var f = new InterfaceFixture();
        // A panel that fails to bind may only write to the log, so the log is checked before the
        // state.
        Assert.Empty(f.Errors);
        var c = f.cons;
        Assert.Equal("wait", c.state);
        // The seven children are the category chooser, the five block lists and the back button.
        // The controller's own array has six places, so it does not take in all of them.
        Assert.Equal(7, f.Get("constructor/building/objs_list").transform.childCount);
        Assert.Equal(6, c.obj_lists_scroll.Length);
        Assert.Same(f.Get("creations/music"), c.music_toggle);
        Assert.True(c.creation_select.activeInHierarchy);
        GameObject[] hidden = [c.create_new_creation, c.creation_edit_control, c.constructor_gui, c.remove_creation_window,
            c.creation_controls, c.workshop_gui, c.load_from_id_root, c.save_load_gui, c.rate_game_window, f.Get("pers")];
        // Asks for activeInHierarchy, so a panel also counts as hidden when a parent is switched
        // off. The name is the failure message, to tell which of the ten panels was open.
        Assert.All(hidden, p => Assert.False(p.activeInHierarchy, p.name));
        Assert.NotNull(c.anim);
        Assert.NotNull(c.catalogue_entry_template);
        Assert.NotNull(c.creation_button_template);
        Assert.True(c.is_pc_input);
    }

    [Fact]
    public void Touch_controls_turn_keyboard_mode_off()
    {
        // The default options leave keyboard mode on, as the start test shows; this option alone
        // must turn it off.
        using var f = new InterfaceFixture(options: new GameOptions { TouchControls = true });
        Assert.False(f.cons.is_pc_input);
    }

    [Fact]
    public void Labels_follow_the_language()
    {
        // The fixture stores "en" first and runs this action afterwards, so "ru" is the value that
        // the interface finds when it is built.
        using var f = new InterfaceFixture(before: s => s.Settings.SetString(localizator.LanguageSetting, "ru"));
        Assert.Equal("Новая постройка", f.Get("creations/bar/new_creation/Text").GetComponent<Text>()!.text);
        f.Click("creations/bar/new_creation");
        // This label sits in a panel that was hidden at start, so it shows that the language also
        // reaches panels opened later.
        Assert.Equal("Создать", f.Get("create_new_creation/actions/create/Text").GetComponent<Text>()!.text);
    }

    [Fact]
    public void First_start_shows_help_0_over_a_hidden_menu_and_pages_through_it()
    {
        // With helpSeen false no help key is stored, which is what a first start looks like.
        using var f = new InterfaceFixture(helpSeen: false);
        Assert.Equal("wait_help", f.cons.state);
        Assert.True(f.Shown("pers"));
        Assert.False(f.Shown("creations"));
        var text = f.Get("pers/dial/Text").GetComponent<Text>()!;
        // The fixture's language is English, so the texts must equal the English pages. Help 0
        // covers the first three entries, 0 to 2.
        var pages = Localisations.English().helps;
        Assert.Equal(pages[0], text.text);
        Assert.True(f.Shown("pers/dial/next"));
        Assert.False(f.Shown("pers/dial/close"));

        f.Click("pers/dial/next");
        Assert.Equal(pages[1], text.text);
        f.Click("pers/dial/next");
        Assert.Equal(pages[2], text.text);
        // The last page: "Got it" takes the place of "Next".
        Assert.False(f.Shown("pers/dial/next"));
        Assert.True(f.Shown("pers/dial/close"));
        // Reaching the last page does not end the help; the state stays until the dialog is
        // closed.
        Assert.Equal("wait_help", f.cons.state);

        f.Click("pers/dial/close");
        Assert.False(f.Shown("pers"));
        Assert.True(f.Shown("creations"));
        Assert.Equal("wait", f.cons.state);
        // Closing stores the same key that the fixture writes for helpSeen, which is what keeps
        // this help from opening at the next start.
        Assert.Equal(1, f.scene.Settings.GetInt(helper.SettingKey(0)));
    }

    [Fact]
    public void The_cross_of_the_help_card_closes_it_on_any_page()
    {
        using var f = new InterfaceFixture(helpSeen: false);
        // Pressed on the first page, with two more to come, and by touch instead of the mouse, so
        // the tap route is covered as well.
        f.Tap("pers/dial/skip");
        Assert.False(f.Shown("pers"));
        Assert.True(f.Shown("creations"));
        Assert.Equal("wait", f.cons.state);
    }

    [Fact]
    public void New_creation_dialog_opens_toggles_static_and_cancels()
    {
        using var f = new InterfaceFixture();
        f.Click("creations/bar/new_creation");
        Assert.Equal("create_new_creation", f.cons.state);
        Assert.True(f.Shown("create_new_creation"));
        Assert.False(f.Shown("creations"));

        f.Click("create_new_creation/static");
        // The flag in the controller and the look of the switch are kept apart, so both are
        // checked, here and after opening again.
        Assert.True(f.cons.new_creation_static);
        Assert.True(f.Get("create_new_creation/static").GetComponent<Toggle>()!.isOn);

        f.Click("create_new_creation/actions/cansel");
        Assert.Equal("wait", f.cons.state);
        Assert.True(f.Shown("creations"));
        Assert.False(f.Shown("create_new_creation"));

        // Opening again starts with the switch off.
        f.Click("creations/bar/new_creation");
        // Without this reset, a cancelled dialog would hand its static choice on to the next
        // creation.
        Assert.False(f.cons.new_creation_static);
        Assert.False(f.Get("create_new_creation/static").GetComponent<Toggle>()!.isOn);
    }

    [Theory]
    [InlineData("up", 8f)]
    [InlineData("down", 6f)]
    public void Up_and_down_move_the_new_creation_preview(string button, float height)
    {
        using var f = new InterfaceFixture();
        f.Click("creations/bar/new_creation");
        // No block is loaded in this scene, so the test supplies the preview itself at height 7.
        // One press moves it by 1, giving 8 for up and 6 for down.
        var preview = f.scene.CreateObject("preview").At(new Vector3(0, 7, 0));
        f.cons.creature_preview = preview;
        f.Click("create_new_creation/actions/" + button);
        Assert.Equal(height, preview.transform.position.Y, 4);
        // Moving the preview must not leave the dialog.
        Assert.Equal("create_new_creation", f.cons.state);
    }

    /// <summary>
    /// Makes the least that a card needs: an object with a creation component and a root cube under
    /// it. Since inited is not set, choosing its card goes straight to building; the edit-or-drive
    /// test sets it to get the question first.
    /// </summary>
    private static creation AddCreation(Scene s)
    {
        var go = s.CreateObject("creation");
        var cr = go.AddComponent<creation>();
        cr.root_cube_inst = s.CreateObject("root", go);
        return cr;
    }

    /// <summary>
    /// The card's object gets its name when the interface is built, so the path is put together
    /// from the first card found. It suits only scenes with a single creation, and must be asked
    /// for while the card exists.
    /// </summary>
    private static string CardPath(InterfaceFixture f, string child)
    {
        var card = f.Get("creations").GetComponentInChildren<creation_select_button>()!;
        return "creations/" + card.gameObject.name + "/" + child;
    }

    [Fact]
    public void A_creation_card_opens_edit_mode_and_the_tools_switch_states()
    {
        // Filled in by the "before" action, which runs inside the fixture's constructor, so it is
        // set by the time the next statement uses it.
        creation? cr = null;
        using var f = new InterfaceFixture(before: s => cr = AddCreation(s));
        f.Click(CardPath(f, "select"));
        Assert.Same(cr, f.cons.cur_creation);
        Assert.Equal("building", f.cons.state);
        Assert.True(f.Shown("constructor/building"));
        Assert.False(f.Shown("creations"));

        (string press, string state, string shown)[] steps =
        [
            ("constructor/building/tools/delete", "deleting", "constructor/deleting"),
            ("constructor/deleting/actions/delete_all", "wait", "constructor/delete_all"),
            ("constructor/delete_all/window/buttons/cansel", "deleting", "constructor/deleting"),
            ("constructor/deleting/actions/delete_all", "wait", "constructor/delete_all"),
            ("constructor/delete_all/window/buttons/ok", "deleting", "constructor/deleting"),
            ("constructor/deleting/actions/done", "building", "constructor/building"),
            ("constructor/building/tools/focus", "focus", "constructor/focus"),
            ("constructor/focus/actions/reset", "focus", "constructor/focus"),
            ("constructor/focus/actions/done", "building", "constructor/building"),
            ("constructor/building/files/exit", "wait", "creations"),
        ];
        // The steps share one interface, and each starts on the screen that the one before left,
        // so their order matters. "Delete all" is opened twice to go through both its cancel and
        // its OK button; while it asks, the state is "wait", so that the deleting tool is at rest
        // behind the question.
        foreach (var (press, state, shown) in steps)
        {
            f.Click(press);
            Assert.Equal(state, f.cons.state);
            Assert.True(f.Shown(shown), $"{shown} after {press}");
        }
        Assert.False(f.Shown("constructor"));
        // Leaving edit mode must let go of the creation, or later actions would still work on it.
        Assert.Null(f.cons.cur_creation);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void The_cross_of_a_creation_card_asks_and_removes_the_creation_and_its_card()
    {
        creation? cr = null;
        using var f = new InterfaceFixture(before: s => cr = AddCreation(s));
        f.Click(CardPath(f, "remove"));
        Assert.True(f.Shown("remove_creation_q"));
        f.Click("remove_creation_q/window/buttons/cansel");
        Assert.True(f.Shown("creations"));
        // Cancelling leaves the creation alive, so the cross alone removes nothing.
        Assert.True(cr!.IsAlive);

        f.Click(CardPath(f, "remove"));
        f.Click("remove_creation_q/window/buttons/ok");
        // Two frames pass before the check, so removal need not be finished within the click
        // itself.
        f.Frame(2);
        Assert.False(cr.IsAlive);
        Assert.True(f.Shown("creations"));
        // The menu must lose the card too, as a card left behind would point to a dead creation.
        Assert.Null(f.Get("creations").GetComponentInChildren<creation_select_button>());
    }

    [Fact]
    public void The_edit_or_drive_choice_edits_or_cancels()
    {
        creation? cr = null;
        using var f = new InterfaceFixture(before: s => cr = AddCreation(s));
        // Set after the interface and its card were built, so the question depends on the value at
        // the time of the press.
        cr!.inited = true;
        f.Click(CardPath(f, "select"));
        Assert.True(f.Shown("creation_edit_control"));
        // The drive button stays hidden until a feature enables it, so only edit and cancel are
        // offered here.
        Assert.False(f.Shown("creation_edit_control/window/buttons/drive"));
        f.Click("creation_edit_control/window/buttons/cansel");
        // The card's press had already chosen the creation, so cancel has to clear it again.
        Assert.Null(f.cons.cur_creation);
        Assert.True(f.Shown("creations"));

        f.Click(CardPath(f, "select"));
        f.Click("creation_edit_control/window/buttons/edit");
        Assert.False(f.Shown("creation_edit_control"));
        Assert.Equal("building", f.cons.state);
        Assert.True(f.Shown("constructor/building"));
    }

    /// <summary>
    /// Registers four block templates under "objs/". The category index decides the list that a
    /// block goes into, and the name index its title. It must run before the interface is built. No
    /// block has category 5, which gives the water case its empty list.
    /// </summary>
    private static void AddBlocks(Scene s)
    {
        (string name, int category, BlockName block)[] blocks =
            [("cube", 1, BlockName.Cube), ("plate", 1, BlockName.Plate), ("wheel", 3, BlockName.SmallWheel), ("jet", 4, BlockName.Jet)];
        foreach (var (name, category, block) in blocks)
        {
            var t = s.CreateTemplate(name);
            var info = t.AddComponent<obj_info>();
            info.category_index = category;
            info.name_index = (int)block;
            s.Templates.Register("objs/" + name, t);
        }
    }

    [Theory]
    [InlineData("cubes", 1, new[] { "Cube", "Plate" })]
    [InlineData("wheels", 3, new[] { "Small wheel" })]
    [InlineData("fly", 4, new[] { "Jet" })]
    [InlineData("water", 5, new string[0])]
    public void A_category_button_shows_its_list_at_the_animations_turn(string list, int index, string[] names)
    {
        creation? cr = null;
        using var f = new InterfaceFixture(before: s => { AddBlocks(s); cr = AddCreation(s); });
        // Enters edit mode directly; the way there through the card has its own test.
        f.cons.SelectCreationForEdit(cr!);
        f.Frame();
        const string objs = "constructor/building/objs_list/";
        f.Click(objs + "categories/buttons/" + list);
        // The category changes at once with the click, while the panels change only later, during
        // the animation.
        Assert.Equal(index, f.cons.cur_category);
        // The chooser stays until the panel has slid out.
        Assert.True(f.Shown(objs + "categories"));
        // Twenty frames of 1/60 s are a third of a second, long enough for the panel to slide out
        // and the list to take its place.
        f.Frame(20);
        Assert.False(f.Shown(objs + "categories"));
        // Exactly the chosen list may be shown. Index 0 is left out, as the block lists start at
        // 1: for "wheels" only index 3 is active.
        for (int k = 1; k < f.cons.obj_lists_scroll.Length; k++)
            Assert.Equal(k == index, f.cons.obj_lists_scroll[k].activeInHierarchy);
        Assert.True(f.Shown(objs + "back"));
        // The position is the category index, so "fly" with index 4 must give "Flying" on the back
        // button.
        string[] titles = ["Blocks", "Cubes", "Mechanisms", "Wheels", "Flying", "Water"];
        Assert.Equal(titles[index], f.Get(objs + "back/Text").GetComponent<Text>()!.text);
        var entries = f.Get(objs + list + "/list").transform.children.Select(t => t.gameObject.transform.Find("name")!.gameObject.GetComponent<Text>()!.text);
        // Compares the order as well as the names: Cube has to come before Plate.
        Assert.Equal(names, entries);

        f.Click(objs + "back");
        // The way back is animated too, so the same wait is needed.
        f.Frame(20);
        Assert.True(f.Shown(objs + "categories"));
        Assert.False(f.Shown(objs + list));
        Assert.False(f.Shown(objs + "back"));
    }

    [Fact]
    public void A_catalogue_entry_selects_its_block_and_is_marked()
    {
        creation? cr = null;
        using var f = new InterfaceFixture(before: s => { AddBlocks(s); cr = AddCreation(s); });
        f.cons.SelectCreationForEdit(cr!);
        f.Frame();
        f.Click("constructor/building/objs_list/categories/buttons/cubes");
        f.Frame(20);
        var list = f.Get("constructor/building/objs_list/cubes/list");
        // The cubes list holds Cube and then Plate, so child 1 is the plate. Its object name is
        // read from the list because it is given when the list is filled.
        var plate = list.transform.GetChild(1).gameObject;
        f.Click("constructor/building/objs_list/cubes/list/" + plate.name);
        // The chosen object is the registered template itself, not a copy of it.
        Assert.Same(f.scene.Templates.Load("objs/plate"), f.cons.cur_obj);
        Assert.True(plate.GetComponent<SceneSetup.Screens.catalogue_entry_mark>()!.selected);
        // Checks the neighbour as well, since a mark on every entry would pass the line above.
        Assert.False(list.transform.GetChild(0).gameObject.GetComponent<SceneSetup.Screens.catalogue_entry_mark>()!.selected);
        Assert.Equal(3, plate.GetComponent<Panel>()!.borderWidth);
    }

    [Theory]
    [InlineData("rotate_x/plus", 90, 0, 0)]
    [InlineData("rotate_x/minus", -90, 0, 0)]
    [InlineData("rotate_y/plus", 0, 90, 0)]
    [InlineData("rotate_y/minus", 0, -90, 0)]
    [InlineData("rotate_z/plus", 0, 0, 90)]
    [InlineData("rotate_z/minus", 0, 0, -90)]
    public void Rotate_buttons_turn_the_preview_a_quarter_about_its_axes(string button, float x, float y, float z)
    {
        using var f = new InterfaceFixture();
        var preview = f.scene.CreateObject("preview");
        f.cons.object_preview = preview;
        // Puts the controller into preview mode by hand, as a player would reach it only after
        // placing a block. Menu and building panel are switched off and the modifier on, to match
        // the state string; the frame after it lets the new layout settle before the click.
        f.cons.creation_select.SetActive(false);
        f.cons.constructor_gui.SetActive(true);
        f.cons.building_gui.SetActive(false);
        f.cons.preview_modifier.SetActive(true);
        f.cons.state = "modify_preview";
        f.Frame();
        f.Click("constructor/preview_modifier/actions/" + button);
        var expected = MathUtil.Euler(x, y, z);
        // Compares the angle between the two turns and not the four numbers, because a quaternion
        // and its negative are the same rotation.
        Assert.True(MathUtil.Angle(expected, preview.transform.rotation) < 0.01f);
        Assert.True(f.cons.touch_moved);

        f.Click("constructor/preview_modifier/actions/cansel");
        Assert.Equal("building", f.cons.state);
        // Cancelling must drop the preview as well as go back to building, or the controller would
        // hold on to an unplaced block.
        Assert.Null(f.cons.object_preview);
        Assert.True(f.Shown("constructor/building"));
    }

    [Fact]
    public void The_follow_button_switches_its_icon()
    {
        using var f = new InterfaceFixture();
        // The drive button is hidden in this build, so the driving panel is opened by hand.
        f.cons.creation_select.SetActive(false);
        f.cons.creation_controls.SetActive(true);
        var ico = f.Get("controls/cam_folow/ico").GetComponent<IconImage>()!;
        // The open lock means that the camera is not following, which is how it starts.
        Assert.Equal(IconKind.Unlock, ico.icon);
        f.Click("controls/cam_folow");
        Assert.Equal(IconKind.Lock, ico.icon);
    }

    [Fact]
    public void The_music_switch_stores_its_state()
    {
        using var f = new InterfaceFixture();
        var aud = f.ui.root.GetComponent<audio_man>()!;
        Assert.True(aud.music_playing);
        f.Click("creations/music");
        // The stored value is turned round: 1 is off and 0 is on. With nothing stored the music
        // plays, as the check before the click shows.
        Assert.Equal(1, f.scene.Settings.GetInt("Music"));
        Assert.False(aud.music_playing);
        // The switch gives its click even when it turns the music off, so effects do not depend on
        // the music setting.
        Assert.Equal(SoundType.click, aud.played[^1]);
        f.Click("creations/music");
        Assert.Equal(0, f.scene.Settings.GetInt("Music"));
        Assert.True(aud.music_playing);
    }

    [Fact]
    public void The_rate_prompt_shows_on_the_fourth_start_and_its_buttons_work()
    {
        // The starts are counted in the settings kept in this directory, so all the fixtures below
        // must share it. The random name keeps test runs that overlap from counting each other's
        // starts.
        var dir = Path.Combine(Path.GetTempPath(), "rv-iface-" + Guid.NewGuid().ToString("N"));
        try
        {
            for (int start = 1; start <= 3; start++)
            {
                // Disposed at the end of each turn of the loop, so one start is over before the
                // next one reads the settings.
                using var f = new InterfaceFixture(dataDir: dir);
                Assert.False(f.Shown("rate_game"), $"start {start}");
            }
            string? opened = null;
            using (var f = new InterfaceFixture(dataDir: dir))
            {
                Assert.True(f.Shown("rate_game"));
                // Takes the place of opening a browser and keeps the address for the check.
                f.cons.open_url = u => opened = u;
                f.Click("rate_game/window/buttons/later");
                Assert.False(f.Shown("rate_game"));
                // "Later" sets the count back to 1, not 0, so this start counts as the first of
                // the new round. The prompt therefore comes on starts 4 and 7: the loop below
                // covers counts 2 and 3, and the one after them asks again.
                Assert.Equal(1, f.scene.Settings.GetInt("Rate"));
            }
            for (int start = 2; start <= 3; start++)
            {
                using var f = new InterfaceFixture(dataDir: dir);
                Assert.False(f.Shown("rate_game"));
            }
            using (var f = new InterfaceFixture(dataDir: dir))
            {
                Assert.True(f.Shown("rate_game"));
                f.cons.open_url = u => opened = u;
                f.Click("rate_game/window/buttons/rate");
                Assert.False(f.Shown("rate_game"));
                // The address is taken only from this second prompt; pressing "rate" closes the
                // window as well as opening the page.
                Assert.Equal(constructor.DefaultStorePage, opened);
            }
        }
        finally
        {
            // Runs also when a check fails. The fixtures are disposed by then, as their using
            // blocks lie inside the try.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Buttons_of_later_features_wait_hidden_and_can_be_enabled()
    {
        using var f = new InterfaceFixture();
        Button[] later = [f.ui.save_world_button, f.ui.load_world_button, f.ui.workshop_button, f.ui.drive_button, f.ui.play_button,
            f.ui.controls_button, f.ui.paint_button, f.ui.correct_button, f.ui.save_button, f.ui.load_button, f.ui.upload_button, f.ui.leave_button];
        // Reads activeSelf, not activeInHierarchy: each button must be switched off itself, and
        // not just lie in a closed panel.
        Assert.All(later, b => Assert.False(b.gameObject.activeSelf));
        // No listener may be bound yet, since Enable is what adds the action; one left here would
        // make a press act twice.
        Assert.All(later, b => Assert.Equal(0, b.onClick.listenerCount));
        int pressed = 0;
        // Enable both shows the button and binds the action. The click goes to the place on the
        // screen, so it would miss if the button were still hidden.
        InterfaceParts.Enable(f.ui.workshop_button, () => pressed++);
        f.Click("creations/bar/workshop");
        Assert.Equal(1, pressed);
    }
}
