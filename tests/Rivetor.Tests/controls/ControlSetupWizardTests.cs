/*
 * Walks the control setup wizard through simulated presses, taps and keys, and checks the records
 * left in s.Buttons, the windows shown and the looks of the blocks. Each test builds its own
 * ControlSetupScene and calls OpenSetup before it presses an entry. The entry leads to the key
 * step in keyboard mode or the position step in touch mode, then to blocks and directions; touch
 * mode adds an icon step for buttons and switches. The steps must be taken in that order, because
 * they fill one temporary control, s.cons.temp_button, and its record counts as saved after the
 * last step.
 */
using System.Numerics;
using Rivetor.Controls;
using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Engine.UI;
using Rivetor.SceneSetup;

namespace Rivetor.Tests.Controls;

public class ControlSetupWizardTests
{
    /// <summary>
    /// The trailing slash lets a test append the entry name: button, switch, slider_horizontal or
    /// slider_vertical. The paths below are complete and go to s.Control as they stand.
    /// </summary>
    private const string Entries = "main/entries/";
    private const string PosNext = "create_button/chose_position/bar/next";
    private const string PosCancel = "create_button/chose_position/bar/cancel";
    private const string KeyCancel = "create_button/pc_button_input/cancel";
    private const string ObjsNext = "create_button/chose_objects/next";
    private const string ObjsCancel = "create_button/chose_objects/cancel";
    private const string ObjsAll = "create_button/chose_objects/all";
    private const string DirsNext = "create_button/chose_objects_directions/next";
    private const string DirsCancel = "create_button/chose_objects_directions/cancel";
    private const string IcoCancel = "create_button/chose_ico/cancel";

    /// <summary>
    /// Gives the screen point to tap in the direction step, where the markers take the taps and the
    /// blocks do not. It is worked out again for each tap instead of being kept.
    /// </summary>
    private static Vector2 IndicatorPoint(ControlSetupScene s, GameObject block) => s.ScreenOf(s.Indicator(block));

    /// <summary>
    /// Follows the whole keyboard path: key, blocks, directions, save. No position or icon is asked
    /// for, so the record is saved by the Next button of the direction step with icon 0.
    /// </summary>
    [Fact]
    public void Keyboard_mode_makes_a_push_button_from_key_to_save()
    {
        using var s = new ControlSetupScene(pcInput: true);
        s.OpenSetup();
        Assert.Equal("wait", s.cons.state);
        Assert.True(s.cons.controls_show_controls_button.activeSelf);

        s.Press(s.Control(Entries + "button"));
        Assert.Equal("create_pc_button_input", s.cons.state);
        Assert.True(s.cons.control_setup_create_pc_input.activeInHierarchy);
        Assert.False(s.cons.control_setup_main_window.activeSelf);

        // The key press alone ends this step; there is no Next button to press. The blocks that
        // can be picked turn red at once.
        s.Key(KeyCode.W);
        Assert.Equal("create_button_objs", s.cons.state);
        Assert.Equal(constructor.HighlightRed, s.ColorOf(s.a));
        Assert.Equal(constructor.HighlightRed, s.ColorOf(s.jointPart));
        // Being moved to TopRender goes with being pickable: a plain block keeps its layer and
        // ignores taps. The joint part changes along with its block, in layer as well as in
        // colour.
        Assert.Equal(GameLayers.TopRender, s.a.layer);
        Assert.Equal(GameLayers.TopRender, s.jointPart.layer);
        Assert.Equal(GameLayers.TopRender, s.b.layer);
        // The root is not offered for picking, so it must still share the untouched material.
        Assert.Same(s.blockMaterial, s.root.GetComponent<MeshRenderer>()!.sharedMaterial);

        // The order of the taps is the order of the targets in the saved record, so a comes before
        // b in the check further down.
        s.PointAt(s.a);
        s.PointAt(s.b);
        Assert.Equal(constructor.HighlightGreen, s.ColorOf(s.a));
        Assert.Equal(constructor.HighlightGreen, s.ColorOf(s.b));

        s.Press(s.Control(ObjsNext));
        Assert.Equal("change_directions", s.cons.state);
        Assert.True(s.Indicator(s.a).activeSelf);
        Assert.True(s.Indicator(s.b).activeSelf);
        // The blocks are back on their own layers: only the markers can be hit now.
        Assert.Equal(0, s.a.layer);
        Assert.Equal(GameLayers.Joints, s.jointPart.layer);

        // A picked block starts with direction 1. One tap on its marker turns a to -1, while b is
        // left alone and is saved with 1.
        s.PointAt(IndicatorPoint(s, s.a));
        s.Press(s.Control(DirsNext));

        var saved = Assert.Single(s.Buttons);
        Assert.Equal(KeyCode.W, saved.keyboard_button);
        Assert.False(saved.is_swith);
        Assert.False(saved.is_slider);
        Assert.Equal(0, saved.ico_index);
        Assert.Equal(new[] { (s.Id(s.a), -1), (s.Id(s.b), 1) }, saved.targets!.Select(t => (t.obj_id!, t.direction)));
        Assert.Equal("wait", s.cons.state);
        Assert.True(s.cons.control_setup_main_window.activeSelf);
        Assert.False(s.cons.control_setup_create_button.activeSelf);
        Assert.False(s.Indicator(s.a).activeSelf);
        Assert.Null(s.cons.temp_button);
        s.AssertLooksUnchanged();
        // The frame runs before the search so that a removal that takes effect at the end of a
        // frame is done by then. Inactive objects are included because the panel is hidden and
        // would otherwise hide a leftover control.
        s.Frame();
        Assert.Empty(s.cons.control_setup_create_position.GetComponentsInChildren<custom_button>(includeInactive: true));
    }

    /// <summary>
    /// Follows the longest path: position, blocks, directions, icon. The record must stay out of
    /// the list until an icon is picked, and the pick itself saves it.
    /// </summary>
    [Fact]
    public void Touch_mode_makes_a_switch_placed_on_the_screen_with_an_icon()
    {
        using var s = new ControlSetupScene(pcInput: false);
        s.OpenSetup();
        Assert.False(s.cons.controls_show_controls_button.activeSelf);

        s.Press(s.Control(Entries + "switch"));
        Assert.Equal("create_button_pos", s.cons.state);
        var control = s.cons.temp_button!;
        Assert.Equal(constructor.HighlightGreen, control.GetComponent<Image>()!.color);

        var spot = new Vector2(900, 520);
        // Two taps in different places show that the control moves again with a later tap and that
        // the last one counts.
        s.PointAt(new Vector2(300, 300));
        s.PointAt(spot);
        var panel = s.cons.control_setup_create_position.RectTransform();
        // The saved position is in the panel's local units, not in screen pixels, so the expected
        // value comes from converting the same tap point through the panel.
        Assert.True(panel.TryScreenToLocalPoint(spot, out var expected));
        var placed = control.GetComponent<RectTransform>()!;
        Assert.Equal(expected, placed.anchoredPosition);
        Assert.Equal(spot, placed.GetScreenRect().center);

        s.Press(s.Control(PosNext));
        Assert.Equal("create_button_objs", s.cons.state);
        s.PointAt(s.b);
        s.Press(s.Control(ObjsNext));
        s.Press(s.Control(DirsNext));
        Assert.True(s.cons.control_setup_create_chose_ico.activeInHierarchy);
        // Next in the direction step has not saved anything yet, because the icon is still to be
        // chosen.
        Assert.Empty(s.Buttons);

        var entries = s.cons.control_setup_create_icos_list.transform.children;
        Assert.Equal(s.cons.custom_buttons_icos.Length, entries.Count);
        // The list has one entry per icon in table order, so pressing entries[3] must give
        // ico_index 3.
        s.Press(entries[3].gameObject);

        var saved = Assert.Single(s.Buttons);
        Assert.True(saved.is_swith);
        Assert.Equal(3, saved.ico_index);
        // Touch mode has no key step, so the key keeps the value None.
        Assert.Equal(KeyCode.None, saved.keyboard_button);
        Assert.Equal((expected.X, expected.Y), (saved.pos_x, saved.pos_y));
        Assert.Equal(new[] { (s.Id(s.b), 1) }, saved.targets!.Select(t => (t.obj_id!, t.direction)));
        Assert.False(s.cons.control_setup_create_chose_ico.activeSelf);
        Assert.True(s.cons.control_setup_main_window.activeSelf);
        s.AssertLooksUnchanged();
    }

    /// <summary>
    /// Pairs of input mode and the step in which to cancel, counted from 1. Keyboard mode stops at
    /// 3 because it has no icon step; touch mode goes on to 4.
    /// </summary>
    public static TheoryData<bool, int> CancelSteps => new()
    {
        { true, 1 }, { true, 2 }, { true, 3 },
        { false, 1 }, { false, 2 }, { false, 3 }, { false, 4 },
    };

    /// <summary>
    /// Goes forward to the given step, making a change in the steps on the way, then cancels. The
    /// existing record, the block looks, the markers and the windows must be as they were before
    /// the entry was pressed; the state string is the exception and stays at the cancelled step.
    /// </summary>
    [Theory]
    [MemberData(nameof(CancelSteps))]
    public void A_cancel_at_any_step_leaves_the_creation_as_it_was(bool pcInput, int step)
    {
        using var s = new ControlSetupScene(pcInput);
        var existing = new CustomButtonData { keyboard_button = KeyCode.Q, ico_index = 2 };
        existing.targets!.Add(new CustomButtonTarget { obj_id = s.Id(s.b), direction = 1 });
        s.Buttons.Add(existing);
        s.OpenSetup();

        s.Press(s.Control(Entries + "button"));
        // Holds the path of the cancel button for the step reached so far. Each block below goes
        // one step further and replaces it, so with step 3 it ends as DirsCancel.
        string cancel = pcInput ? KeyCancel : PosCancel;
        if (step > 1)
        {
            // E differs from the Q of the existing record. Q would open that record for editing
            // instead of starting a new one.
            if (pcInput) s.Key(KeyCode.E);
            else
            {
                s.PointAt(new Vector2(700, 600));
                s.Press(s.Control(PosNext));
            }
            s.PointAt(s.a);
            cancel = ObjsCancel;
        }
        if (step > 2)
        {
            s.Press(s.Control(ObjsNext));
            // Flips the direction of a, so that there is an unsaved change for the cancel to drop.
            s.PointAt(IndicatorPoint(s, s.a));
            cancel = DirsCancel;
        }
        if (step > 3)
        {
            s.Press(s.Control(DirsNext));
            cancel = IcoCancel;
        }
        // Read before the cancel, since the check below expects cancelling to close the windows
        // without changing the state.
        string before = s.cons.state;
        s.Press(s.Control(cancel));

        Assert.Same(existing, Assert.Single(s.Buttons));
        Assert.Equal(KeyCode.Q, existing.keyboard_button);
        Assert.Equal(new[] { (s.Id(s.b), 1) }, existing.targets!.Select(t => (t.obj_id!, t.direction)));
        s.AssertLooksUnchanged();
        Assert.False(s.Indicator(s.a).activeSelf);
        Assert.False(s.Indicator(s.b).activeSelf);
        Assert.True(s.cons.control_setup_main_window.activeSelf);
        Assert.False(s.cons.control_setup_create_button.activeSelf);
        Assert.Null(s.cons.temp_button);
        Assert.Equal(before, s.cons.state);
        s.Frame();
        Assert.Empty(s.cons.control_setup_create_position.GetComponentsInChildren<custom_button>(includeInactive: true));

        // The handler of the state kept on finds nothing to build: taps and keys do nothing.
        s.PointAt(s.a);
        s.Key(KeyCode.R);
        Assert.Single(s.Buttons);
        s.AssertLooksUnchanged();
    }

    /// <summary>
    /// Earlier controls are drawn in the position step as a guide for placing the new one. They are
    /// loaded in the state "wait", in which a press has no effect, and they must go away again on
    /// cancel while their record stays.
    /// </summary>
    [Fact]
    public void The_position_step_shows_the_controls_already_made_inert_beside_the_new_one()
    {
        using var s = new ControlSetupScene(pcInput: false);
        var existing = new CustomButtonData { pos_x = -300, pos_y = 100, ico_index = 1 };
        existing.targets!.Add(new CustomButtonTarget { obj_id = s.Id(s.a), direction = 1 });
        s.Buttons.Add(existing);
        s.OpenSetup();
        s.Press(s.Control(Entries + "button"));

        var shown = s.cons.control_setup_create_position.GetComponentsInChildren<custom_button>();
        Assert.Equal(2, shown.Count);
        // The panel holds the old control and the new one; leaving out temp_button must leave
        // exactly one.
        var twin = Assert.Single(shown, b => b != s.cons.temp_button);
        Assert.Same(existing, twin.button_data);
        Assert.Equal("wait", twin.button_state);
        Assert.Equal(new Vector2(-300, 100), twin.GetComponent<RectTransform>()!.anchoredPosition);
        // The record was made with obj_id alone. Loading the control has looked up the block and
        // filled in obj.
        Assert.Same(s.a, existing.targets![0].obj);

        // A tap on the old control neither drives it nor moves the new one there.
        s.PointAt(twin.GetComponent<RectTransform>()!.GetScreenRect().center);
        Assert.False(existing.is_on);
        // The new control starts at the panel's local (0, 0) and is still there, so the tap on the
        // old control was not taken as a place for it.
        Assert.Equal(Vector2.Zero, s.cons.temp_button!.GetComponent<RectTransform>()!.anchoredPosition);

        s.Press(s.Control(PosCancel));
        s.Frame();
        Assert.Empty(s.cons.control_setup_create_position.GetComponentsInChildren<custom_button>(includeInactive: true));
        Assert.Same(existing, Assert.Single(s.Buttons));
    }

    /// <summary>
    /// Checks that All adds the blocks still missing instead of adding the whole set on top of what
    /// was picked by hand.
    /// </summary>
    [Fact]
    public void All_in_the_block_step_picks_every_controllable_block_once_and_each_gets_a_direction()
    {
        using var s = new ControlSetupScene(pcInput: true);
        s.OpenSetup();
        s.Press(s.Control(Entries + "button"));
        s.Key(KeyCode.W);
        // Copied to a list of its own, so the comparison does not depend on what the wizard later
        // does with controled_objs_temp.
        var pickable = s.cons.controled_objs_temp.ToList();
        Assert.True(pickable.Count >= 2);
        // Picks a by hand first. If All did not look for blocks already chosen, a would appear
        // twice and both counts below would fail.
        s.PointAt(s.a);
        s.Press(s.Control(ObjsAll));
        Assert.All(pickable, b => Assert.Equal(constructor.HighlightGreen, s.ColorOf(b)));
        var targets = s.cons.temp_button!.button_data.targets!;
        Assert.Equal(pickable.Count, targets.Count);
        Assert.Equal(pickable.Count, targets.Select(t => t.obj_id).Distinct().Count());
        s.Press(s.Control(ObjsNext));
        Assert.Equal("change_directions", s.cons.state);
        s.Press(s.Control(DirsNext));
        Assert.Equal(pickable.Count, Assert.Single(s.Buttons).targets!.Count);
    }

    /// <summary>
    /// These two keys must neither be bound nor end the step: the wizard keeps waiting, and the
    /// next key, W, is bound as usual.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.F12)]
    [InlineData(KeyCode.F3)]
    public void The_screenshot_and_frame_rate_keys_are_passed_over_in_the_key_step(KeyCode taken)
    {
        using var s = new ControlSetupScene(pcInput: true);
        s.OpenSetup();
        s.Press(s.Control(Entries + "button"));
        s.Key(taken);
        Assert.Equal("create_pc_button_input", s.cons.state);
        Assert.True(s.cons.control_setup_create_pc_input.activeSelf);
        s.Key(KeyCode.W);
        Assert.Equal("create_button_objs", s.cons.state);
        Assert.Equal(KeyCode.W, s.cons.temp_button!.button_data.keyboard_button);
    }

    /// <summary>
    /// Escape acts like the cancel button here and is not bound as a key. The state string stays at
    /// the key step while the main window is shown again, just as with the other cancels.
    /// </summary>
    [Fact]
    public void Escape_in_the_key_step_cancels()
    {
        using var s = new ControlSetupScene(pcInput: true);
        s.OpenSetup();
        s.Press(s.Control(Entries + "switch"));
        s.Key(KeyCode.Escape);

        Assert.Empty(s.Buttons);
        Assert.Null(s.cons.temp_button);
        Assert.True(s.cons.control_setup_main_window.activeSelf);
        Assert.False(s.cons.control_setup_create_pc_input.activeSelf);
        Assert.Equal("create_pc_button_input", s.cons.state);
        s.AssertLooksUnchanged();
    }

    /// <summary>
    /// Pressing Cancel is itself a mouse click, and this step accepts mouse buttons as keys. The
    /// click must cancel without also binding Mouse0 and opening the block step, which is why that
    /// window is checked.
    /// </summary>
    [Fact]
    public void The_cancel_button_of_the_key_step_is_not_taken_for_the_mouse_button_that_presses_it()
    {
        using var s = new ControlSetupScene(pcInput: true);
        s.OpenSetup();
        s.Press(s.Control(Entries + "button"));
        s.Press(s.Control(KeyCancel));

        Assert.Empty(s.Buttons);
        Assert.True(s.cons.control_setup_main_window.activeSelf);
        Assert.False(s.cons.control_setup_create_chosing_objs.activeSelf);
        s.AssertLooksUnchanged();
    }

    /// <summary>
    /// The counterpart of the cancel test: a click that does not meet the cancel button binds
    /// Mouse0 and moves on to the block step.
    /// </summary>
    [Fact]
    public void A_mouse_button_clicked_on_the_scene_can_be_the_key()
    {
        using var s = new ControlSetupScene(pcInput: true);
        s.OpenSetup();
        s.Press(s.Control(Entries + "button"));
        s.PointAt(new Vector2(1100, 150));

        Assert.Equal("create_button_objs", s.cons.state);
        Assert.Equal(KeyCode.Mouse0, s.cons.temp_button!.button_data.keyboard_button);
    }

    /// <summary>
    /// Choosing a key that already has a record must continue with that same record and not add a
    /// second one for the key. The record of S is there to show that its neighbour and the list
    /// order stay untouched.
    /// </summary>
    [Fact]
    public void A_key_bound_twice_edits_its_one_record()
    {
        using var s = new ControlSetupScene(pcInput: true);
        var existing = new CustomButtonData { keyboard_button = KeyCode.W, ico_index = 5 };
        existing.targets!.Add(new CustomButtonTarget { obj_id = s.Id(s.a), direction = -1 });
        var other = new CustomButtonData { keyboard_button = KeyCode.S };
        s.Buttons.AddRange([existing, other]);
        s.OpenSetup();

        s.Press(s.Control(Entries + "switch"));
        s.Key(KeyCode.W);
        Assert.Same(existing, s.cons.temp_button!.button_data);
        // The entry pressed sets the kind on the existing record as soon as the key is given,
        // before anything is saved.
        Assert.True(existing.is_swith);
        // Its block shows as already chosen, the others as free.
        Assert.Equal(constructor.HighlightGreen, s.ColorOf(s.a));
        Assert.Equal(constructor.HighlightRed, s.ColorOf(s.b));

        s.PointAt(s.b);
        s.Press(s.Control(ObjsNext));
        s.Press(s.Control(DirsNext));

        Assert.Equal(new[] { existing, other }, s.Buttons);
        // The old target a keeps its -1, since its marker was not tapped, and the newly picked b
        // follows with the starting value 1.
        Assert.Equal(new[] { (s.Id(s.a), -1), (s.Id(s.b), 1) }, existing.targets!.Select(t => (t.obj_id!, t.direction)));
        Assert.True(existing.is_swith);
        Assert.Equal(1, s.Buttons.Count(b => b.keyboard_button == KeyCode.W));
        s.AssertLooksUnchanged();
    }

    /// <summary>
    /// Starts from a stored direction of 0, which picking a block does not produce, to cover that
    /// case too. Three taps give 1, -1, 1: the value 0 is left on the first tap and does not come
    /// back.
    /// </summary>
    [Fact]
    public void Directions_flip_from_0_to_plus_1_to_minus_1_to_plus_1_and_the_marker_follows()
    {
        using var s = new ControlSetupScene(pcInput: true);
        var existing = new CustomButtonData { keyboard_button = KeyCode.W };
        existing.targets!.Add(new CustomButtonTarget { obj_id = s.Id(s.a), direction = 0 });
        s.Buttons.Add(existing);
        s.OpenSetup();
        s.Press(s.Control(Entries + "button"));
        s.Key(KeyCode.W);
        s.Press(s.Control(ObjsNext));

        var marker = s.Indicator(s.a).GetComponent<indicator>()!;
        var look = marker.GetComponent<MeshRenderer>()!;
        var seen = new List<(int, Material?)>();
        for (int i = 0; i < 3; i++)
        {
            s.PointAt(IndicatorPoint(s, s.a));
            // Direction and material are noted together after each tap, so a marker that lags one
            // tap behind its value would fail.
            seen.Add((existing.targets![0].direction, look.sharedMaterial));
        }
        Assert.Equal(new[] { (1, marker.right_material), (-1, marker.left_material), (1, marker.right_material) }, seen);

        // A tap that meets no marker changes nothing.
        s.PointAt(s.b);
        Assert.Equal(1, existing.targets![0].direction);
    }

    /// <summary>
    /// Both slider entries go through position, blocks and directions, and the Next button of the
    /// direction step saves straight away, although this is touch mode.
    /// </summary>
    [Theory]
    [InlineData(false, "slider_horizontal")]
    [InlineData(true, "slider_vertical")]
    public void A_slider_skips_the_icon_step_and_takes_icon_0(bool vertical, string entry)
    {
        using var s = new ControlSetupScene(pcInput: false);
        s.OpenSetup();
        s.Press(s.Control(Entries + entry));
        // Buttons and switches get a green image while being placed; sliders do not.
        Assert.NotEqual(constructor.HighlightGreen, s.cons.temp_button!.GetComponent<Image>()!.color);
        s.PointAt(new Vector2(1000, 400));
        s.Press(s.Control(PosNext));
        s.PointAt(s.a);
        s.Press(s.Control(ObjsNext));
        s.Press(s.Control(DirsNext));

        Assert.False(s.cons.control_setup_create_chose_ico.activeSelf);
        var saved = Assert.Single(s.Buttons);
        Assert.True(saved.is_slider);
        Assert.Equal(vertical, saved.slider_vertical);
        Assert.Equal(0, saved.ico_index);
        Assert.True(s.cons.control_setup_main_window.activeSelf);
    }

    /// <summary>
    /// Checks that a tap works as a toggle on the record's targets and that the colour shows the
    /// result: green when chosen, red when free.
    /// </summary>
    [Fact]
    public void Tapping_a_block_in_step_2_adds_it_green_and_tapping_again_removes_it_red()
    {
        using var s = new ControlSetupScene(pcInput: false);
        s.OpenSetup();
        s.Press(s.Control(Entries + "button"));
        // Next is accepted without a tap, so the control stays where it started.
        s.Press(s.Control(PosNext));
        // This is the live list of the record, so the checks below see each tap without reading it
        // again.
        var targets = s.cons.temp_button!.button_data.targets!;

        s.PointAt(s.a);
        Assert.Equal(new[] { (s.Id(s.a), 1) }, targets.Select(t => (t.obj_id!, t.direction)));
        Assert.Same(s.a, targets[0].obj);
        Assert.Equal(constructor.HighlightGreen, s.ColorOf(s.a));
        Assert.Equal(constructor.HighlightGreen, s.ColorOf(s.jointPart));

        s.PointAt(s.a);
        Assert.Empty(targets);
        Assert.Equal(constructor.HighlightRed, s.ColorOf(s.a));

        // Plain blocks stay on their own layer and cannot be picked.
        s.PointAt(s.plain);
        Assert.Empty(targets);
    }

    /// <summary>
    /// With the help not yet seen, opening stops at "wait_help" with both the setup and the
    /// building windows hidden. Closing the dialog lets the opening go on to "wait".
    /// </summary>
    [Fact]
    public void The_setup_opens_behind_its_help_dialog_the_first_time()
    {
        using var s = new ControlSetupScene(pcInput: true, helpSeen: false);
        s.OpenSetup();
        Assert.Equal("wait_help", s.cons.state);
        Assert.False(s.cons.control_setup_root.activeSelf);
        Assert.False(s.cons.building_gui.activeSelf);

        s.cons.help.CloseDialog();
        Assert.Equal("wait", s.cons.state);
        Assert.True(s.cons.control_setup_root.activeSelf);

        s.Press(s.Control("main/close"));
        Assert.Equal("building", s.cons.state);
        Assert.True(s.cons.building_gui.activeSelf);
        Assert.False(s.cons.control_setup_root.activeSelf);
        // The second opening goes straight to "wait", because the dialog has been seen by now.
        s.OpenSetup();
        Assert.Equal("wait", s.cons.state);
    }
}
