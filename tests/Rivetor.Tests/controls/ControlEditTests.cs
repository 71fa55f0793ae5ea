/*
 * Plays through the edit and remove screens of the control setup and checks both what is shown and
 * what is stored in the CustomButtonData records. A test builds a ControlSetupScene in touch or
 * keyboard mode, fills the creation through ThreeControls, then opens the setup and presses
 * elements found by path. Editing runs from the pick panel to the editor menu, then to the screen
 * for one property, which leads back to the menu. Records are matched by reference, so an edit has
 * to change the existing object rather than swap in a copy.
 */
using System.Numerics;
using Rivetor.Controls;
using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Engine.UI;

namespace Rivetor.Tests.Controls;

/// <summary>Changing and removing existing controls through the control setup, as a player does it.</summary>
public class ControlEditTests
{
    /// <summary>
    /// These paths are resolved below control_setup_root by ControlSetupScene.Control, which throws
    /// when nothing is found, so renaming an element in the panels breaks the tests here.
    /// </summary>
    private const string EditTile = "main/entries/change/edit";
    private const string RemoveTile = "main/entries/change/remove";
    private const string PickBack = "edit_button/chose_button/bar/close";
    /// <summary>
    /// Ends in a slash because the entry name is appended to it, as in Menu + "change_pos".
    /// </summary>
    private const string Menu = "edit_button/chose_editor/";
    private const string PositionDone = "edit_button/edit_position/bar/done";
    private const string ObjectsDone = "edit_button/edit_objects/bar/done";
    private const string DirectionsDone = "edit_button/edit_objects_directions/bar/done";
    private const string RemoveDone = "remove_button/bar/close";

    /// <summary>A push button driving B at +1, a switch on key Q driving A, and a horizontal slider.</summary>
    private static (CustomButtonData push, CustomButtonData toggle, CustomButtonData slider) ThreeControls(ControlSetupScene s)
    {
        var push = new CustomButtonData { pos_x = -300, pos_y = -150, ico_index = 2, keyboard_button = KeyCode.E };
        push.targets!.Add(new CustomButtonTarget { obj_id = s.Id(s.b), direction = 1 });
        var toggle = new CustomButtonData { is_swith = true, pos_x = 0, pos_y = -150, keyboard_button = KeyCode.Q };
        toggle.targets!.Add(new CustomButtonTarget { obj_id = s.Id(s.a), direction = 1 });
        var slider = new CustomButtonData { is_slider = true, pos_x = 300, pos_y = -150, keyboard_button = KeyCode.R };
        // Replaces the whole list, so the order is fixed: push is s.Buttons[0], which later
        // assertions rely on. A sensor has to be added after this call or it would be lost.
        s.cr.creation_data.custom_buttons = [push, toggle, slider];
        return (push, toggle, slider);
    }

    /// <summary>
    /// The IsAlive filter drops controls that are already destroyed but still found under the
    /// screen.
    /// </summary>
    private static List<custom_button> Listed(ControlSetupScene s, GameObject screen)
        => screen.GetComponentsInChildren<custom_button>().Where(b => b.gameObject.IsAlive).ToList();

    /// <summary>
    /// Single throws on no match and on two, so each lookup also proves that the record is listed
    /// exactly once on that screen.
    /// </summary>
    private static custom_button ListedFor(ControlSetupScene s, GameObject screen, CustomButtonData d)
        => Listed(s, screen).Single(b => ReferenceEquals(b.button_data, d));

    /// <summary>
    /// Reads the entry's own flag, so the answer does not depend on whether the menu around it is
    /// open.
    /// </summary>
    private static bool Offered(ControlSetupScene s, string entry) => s.Control(Menu + entry).activeSelf;

    [Fact]
    public void Picking_a_slider_hides_the_icon_entry_and_a_push_button_shows_it_again()
    {
        using var s = new ControlSetupScene(pcInput: false);
        var (push, _, slider) = ThreeControls(s);
        s.OpenSetup();
        s.Press(s.Control(EditTile));
        var pick = s.cons.control_setup_edit_chose_button;
        Assert.Equal(3, Listed(s, pick).Count);
        Assert.All(Listed(s, pick), b => Assert.Equal("edit", b.button_state));

        s.Press(ListedFor(s, pick, slider).gameObject);
        Assert.True(s.cons.control_setup_edit_chose_editor.activeSelf);
        Assert.False(pick.activeSelf);
        Assert.True(Offered(s, "change_pos"));
        Assert.False(Offered(s, "change_icos"));
        // No key entry here because the scene is in touch mode; the keyboard test below expects
        // the opposite.
        Assert.False(Offered(s, "change_key"));
        Assert.Equal("Horizontal slider", s.Control(Menu + "subtitle").GetComponent<Text>()!.text);
        s.Press(s.Control(Menu + "done"));
        Assert.True(s.cons.control_setup_main_window.activeSelf);

        // The same menu now opens for another control. The icon entry hidden for the slider has to
        // be switched on again, not just left as it was.
        s.Press(s.Control(EditTile));
        s.Press(ListedFor(s, pick, push).gameObject);
        Assert.True(Offered(s, "change_pos"));
        Assert.True(Offered(s, "change_icos"));
    }

    [Fact]
    public void Keyboard_mode_lists_the_keys_and_offers_neither_position_nor_icon_but_a_new_key()
    {
        using var s = new ControlSetupScene(pcInput: true);
        var (push, toggle, _) = ThreeControls(s);
        s.OpenSetup();
        s.Press(s.Control(EditTile));
        var keys = s.cons.control_setup_edit_keys_list_root;
        Assert.True(keys.activeInHierarchy);
        Assert.Equal(3, Listed(s, keys).Count);
        // The slider is left out of the comparison, so two labels remain, in the order of the
        // records: E for push, Q for toggle.
        Assert.Equal(new[] { "E", "Q" }, Listed(s, keys).Where(b => !b.button_data.is_slider).Select(b => b.key_ico!.text));

        s.Press(ListedFor(s, keys, toggle).gameObject);
        Assert.False(Offered(s, "change_pos"));
        Assert.False(Offered(s, "change_icos"));
        Assert.True(Offered(s, "change_key"));
        Assert.Equal("Switch  \u00b7  Q", s.Control(Menu + "subtitle").GetComponent<Text>()!.text);
        // Picking the second control must not reorder the list or replace its first record.
        Assert.Same(push, s.Buttons[0]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Leaving_the_pick_panel_and_opening_it_again_shows_each_control_once(bool pcInput)
    {
        using var s = new ControlSetupScene(pcInput);
        ThreeControls(s);
        s.OpenSetup();
        // Entries left over from an earlier round would show up as a count of 6 in the second
        // round and 9 in the third.
        for (int round = 0; round < 3; round++)
        {
            s.Press(s.Control(EditTile));
            Assert.Equal(3, Listed(s, s.cons.control_setup_edit_chose_button).Count);
            s.Press(s.Control(PickBack));
            Assert.True(s.cons.control_setup_main_window.activeSelf);
            s.Frame();
        }
        // Once a control has been picked, a second tap on it does nothing.
        s.Press(s.Control(EditTile));
        var first = Listed(s, s.cons.control_setup_edit_chose_button)[0];
        // Action is called directly because Press requires the element to be on the screen, and
        // picking a control closes the pick panel.
        first.Action();
        Assert.Equal("wait", first.button_state);
        // Counted after the first tap, so an unchanged number of played sounds shows that the
        // second tap was ignored.
        int clicks = s.cons.aud!.played.Count;
        first.Action();
        Assert.Equal(clicks, s.cons.aud.played.Count);
    }

    [Fact]
    public void The_position_screen_moves_the_picked_control_and_stores_the_place_in_its_record()
    {
        using var s = new ControlSetupScene(pcInput: false);
        var (push, toggle, slider) = ThreeControls(s);
        s.OpenSetup();
        s.Press(s.Control(EditTile));
        var picked = ListedFor(s, s.cons.control_setup_edit_chose_button, push);
        s.Press(picked.gameObject);
        s.Press(s.Control(Menu + "change_pos"));
        Assert.Equal("create_button_pos", s.cons.state);
        var position = s.cons.control_setup_edit_cange_button_pos;
        // The others are shown, inert; the picked control stands in for its own twin.
        var there = Listed(s, position);
        Assert.Equal(3, there.Count);
        Assert.Contains(picked, there);
        Assert.All(there, b => Assert.Equal("wait", b.button_state));

        var spot = new Vector2(1000, 560);
        s.PointAt(spot);
        // The record holds coordinates local to the position area, not screen pixels, so the
        // expected place is converted through the same rectangle.
        Assert.True(s.cons.control_setup_create_position.RectTransform().TryScreenToLocalPoint(spot, out var expected));
        Assert.Equal((expected.X, expected.Y), (push.pos_x, push.pos_y));
        s.Press(s.Control(PositionDone));
        Assert.Equal("wait", s.cons.state);
        Assert.True(s.cons.control_setup_edit_chose_editor.activeSelf);
        // The picked control was moved under the position screen for the edit. Done has to give it
        // back to the pick panel without shifting it on the screen, which the next assertion
        // checks.
        Assert.Same(s.cons.control_setup_edit_chose_button.transform, picked.transform.parent);
        Assert.Equal(spot, picked.GetComponent<RectTransform>()!.GetScreenRect().center);
        s.Frame();
        // Only the inert twins were left on the position screen, and they must be gone, or the
        // next visit would show them again.
        Assert.Empty(Listed(s, position));
        Assert.Equal((300f, -150f), (slider.pos_x, slider.pos_y));
    }

    [Fact]
    public void The_blocks_and_directions_screens_change_the_picked_record_in_place()
    {
        using var s = new ControlSetupScene(pcInput: false);
        var (push, _, _) = ThreeControls(s);
        s.OpenSetup();
        s.Press(s.Control(EditTile));
        s.Press(ListedFor(s, s.cons.control_setup_edit_chose_button, push).gameObject);

        s.Press(s.Control(Menu + "objects"));
        Assert.Equal("create_button_objs", s.cons.state);
        // Green marks a block the control already drives, red one it could drive: push starts with
        // B as its only target.
        Assert.Equal(constructor.HighlightGreen, s.ColorOf(s.b));
        Assert.Equal(constructor.HighlightRed, s.ColorOf(s.a));
        // A tap toggles a block. A is red and gets added, B is green and gets removed, so the
        // targets go from B to A alone.
        s.PointAt(s.a);
        s.PointAt(s.b);
        s.Press(s.Control(ObjectsDone));
        Assert.Equal("wait", s.cons.state);
        Assert.Equal(new[] { s.Id(s.a) }, push.targets!.Select(t => t.obj_id));
        s.AssertLooksUnchanged();

        s.Press(s.Control(Menu + "directions"));
        Assert.Equal("change_directions", s.cons.state);
        Assert.True(s.Indicator(s.a).activeSelf);
        // The tap goes to the marker floating over the block, not to the block itself. One tap
        // leaves the direction at -1.
        s.PointAt(s.ScreenOf(s.Indicator(s.a)));
        s.Press(s.Control(DirectionsDone));
        Assert.Equal(-1, push.targets![0].direction);
        Assert.False(s.Indicator(s.a).activeSelf);
        Assert.Equal("wait", s.cons.state);
        // Both screens worked on the record already in the creation; a replaced object would fail
        // here even with equal values.
        Assert.Same(push, s.Buttons[0]);
    }

    [Fact]
    public void A_new_icon_goes_into_the_record_and_onto_the_control()
    {
        using var s = new ControlSetupScene(pcInput: false);
        var (push, _, _) = ThreeControls(s);
        s.OpenSetup();
        s.Press(s.Control(EditTile));
        var picked = ListedFor(s, s.cons.control_setup_edit_chose_button, push);
        s.Press(picked.gameObject);
        s.Press(s.Control(Menu + "change_icos"));
        Assert.True(s.cons.control_setup_edit_ico.activeInHierarchy);
        var entries = s.cons.control_setup_edit_icos_list.transform.children;
        Assert.Equal(s.cons.custom_buttons_icos.Length, entries.Count);
        // The position in the list is the icon index. Push starts with icon 2, so 5 is a real
        // change, and the tap alone closes the picker without a done button.
        s.Press(entries[5].gameObject);
        Assert.Equal(5, push.ico_index);
        Assert.Same(s.cons.custom_buttons_icos[5], picked.transform.Find("ico")!.gameObject.GetComponent<Image>()!.sprite);
        Assert.False(s.cons.control_setup_edit_ico.activeSelf);
        Assert.True(s.cons.control_setup_edit_chose_editor.activeSelf);
    }

    /// <summary>
    /// The columns are the key pressed, the key push holds afterwards, and whether the refusal is
    /// shown. Push starts on E and the switch on Q.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.T, KeyCode.T, false)]   // a free key is taken
    [InlineData(KeyCode.Q, KeyCode.E, true)]    // the switch's key is refused
    [InlineData(KeyCode.E, KeyCode.E, false)]   // its own key again changes nothing
    [InlineData(KeyCode.Escape, KeyCode.E, false)]
    public void A_new_key_is_the_next_key_pressed_unless_another_control_uses_it(KeyCode pressed, KeyCode after, bool refused)
    {
        using var s = new ControlSetupScene(pcInput: true);
        var (push, toggle, _) = ThreeControls(s);
        s.OpenSetup();
        s.Press(s.Control(EditTile));
        var picked = ListedFor(s, s.cons.control_setup_edit_keys_list_root, push);
        s.Press(picked.gameObject);
        s.Press(s.Control(Menu + "change_key"));
        Assert.Equal("change_key", s.cons.state);
        var message = s.Control("edit_button/change_key/message");
        Assert.False(message.activeSelf);

        s.Key(pressed);
        Assert.Equal(after, push.keyboard_button);
        // A clash must not take the key away from the control that has it.
        Assert.Equal(KeyCode.Q, toggle.keyboard_button);
        Assert.Equal(refused, message.activeSelf);
        // A refusal keeps the screen waiting for another key, while an accepted key, the old key
        // and Escape all return to the menu.
        Assert.Equal(refused ? "change_key" : "wait", s.cons.state);
        Assert.Equal(!refused, s.cons.control_setup_edit_chose_editor.activeSelf);
        if (refused)
        {
            Assert.Equal("Q already drives another control. Choose another key.", message.GetComponent<Text>()!.text);
            Assert.Equal(SoundType.allert, s.cons.aud!.played[^1]);
            // Still waiting: Escape keeps the old key.
            s.Key(KeyCode.Escape);
            Assert.Equal(KeyCode.E, push.keyboard_button);
            Assert.Equal("wait", s.cons.state);
        }
        // The label follows the record in each case: T after the accepted key, E in the other
        // three.
        Assert.Equal(KeyNames.DisplayName(push.keyboard_button), picked.key_ico!.text);
    }

    [Fact]
    public void The_remove_screen_takes_each_tapped_control_out_of_the_creation_and_never_lists_a_sensor()
    {
        using var s = new ControlSetupScene(pcInput: false);
        var (push, toggle, slider) = ThreeControls(s);
        // A sensor lives in the same list as the controls, so the creation holds four records
        // while the remove screen shows three.
        var sensor = new CustomButtonData { is_sensor = true, sensor_obj_id = s.Id(s.plain) };
        s.Buttons.Add(sensor);
        s.OpenSetup();
        s.Press(s.Control(RemoveTile));
        var screen = s.cons.control_setup_delete_button;
        Assert.Equal(3, Listed(s, screen).Count);
        Assert.All(Listed(s, screen), b => Assert.Equal("delete", b.button_state));

        s.Press(ListedFor(s, screen, toggle).gameObject);
        // The tap alone removes the record, and the rest keep their order.
        Assert.Equal(new[] { push, slider, sensor }, s.Buttons);
        s.Frame();
        Assert.Equal(2, Listed(s, screen).Count);
        s.Press(ListedFor(s, screen, push).gameObject);
        s.Press(ListedFor(s, screen, slider).gameObject);
        Assert.Equal(new[] { sensor }, s.Buttons);
        // The empty notice depends on what the screen can list, not on the record list, which
        // still holds the sensor.
        Assert.True(screen.transform.Find("empty")!.gameObject.activeSelf);

        s.Press(s.Control(RemoveDone));
        Assert.True(s.cons.control_setup_main_window.activeSelf);
        Assert.False(screen.activeSelf);
    }

    [Fact]
    public void Each_finished_change_of_a_record_is_reported_once_and_a_look_without_change_not_at_all()
    {
        using var s = new ControlSetupScene(pcInput: false);
        var (push, toggle, _) = ThreeControls(s);
        int steps = 0;
        // Subscribed before the setup opens, so a report caused by merely opening or looking would
        // be counted too.
        s.cons.creation_edited += c =>
        {
            Assert.Same(s.cr, c);
            steps++;
        };
        s.OpenSetup();
        s.Press(s.Control(EditTile));
        s.Press(ListedFor(s, s.cons.control_setup_edit_chose_button, push).gameObject);
        s.Press(s.Control(Menu + "objects"));
        s.Press(s.Control(ObjectsDone));
        s.Press(s.Control(Menu + "directions"));
        s.Press(s.Control(DirectionsDone));
        // Both screens were opened and finished without a tap in them, so done on its own must not
        // report.
        Assert.Equal(0, steps);

        s.Press(s.Control(Menu + "objects"));
        // Three taps add A, remove it and add it again. The targets end up changed, yet the visit
        // counts as one step, not three.
        s.PointAt(s.a);
        s.PointAt(s.a);
        s.PointAt(s.a);
        s.Press(s.Control(ObjectsDone));
        Assert.Equal(1, steps);
        s.Press(s.Control(Menu + "change_icos"));
        s.Press(s.cons.control_setup_edit_icos_list.transform.children[7].gameObject);
        Assert.Equal(2, steps);
        s.Press(s.Control(Menu + "done"));

        s.Press(s.Control(RemoveTile));
        s.Press(ListedFor(s, s.cons.control_setup_delete_button, toggle).gameObject);
        // Going from 2 to 3 also shows that the menu's done button added no step, and that a
        // removal is reported at the tap, before the remove screen is closed.
        Assert.Equal(3, steps);
    }
}
