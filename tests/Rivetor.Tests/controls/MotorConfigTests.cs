/*
 * Drives the motor setup screen through presses, taps and typed text, then compares the places
 * that must agree: the window's sliders and fields, the block's object_control, and the block's
 * entry in the creation's record. Scene gives blocks a and b known speeds and limits, and Open
 * leads from there to the settings window of one block. Type then enters text as a player would.
 * Values reach the block and its record through the apply button, so the tests of parsing and
 * rounding look at the widgets alone.
 */
using System.Globalization;
using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Engine.UI;
using Rivetor.Physics;
using Rivetor.SceneSetup;

namespace Rivetor.Tests.Controls;

/// <summary>The motor screen: speed labels over the controllable blocks, and the settings window of one block.</summary>
public class MotorConfigTests
{
    private const string MotorsTile = "main/entries/change/motors";
    private const string MotorsDone = "control_motors/select_motor/bar/done";
    private const string Window = "control_motors/motor_correct/window/";

    /// <summary>
    /// Gives both motors the same six distinct numbers, so a failed assertion tells which source a
    /// value came from: speed 4, default 3 and top 20, against turning speed 7, default 6 and top
    /// 15.
    /// </summary>
    private static ControlSetupScene Scene(bool pcInput = true)
    {
        var s = new ControlSetupScene(pcInput);
        foreach (var oc in new[] { s.a, s.b }.Select(g => g.GetComponent<object_control>()!))
        {
            oc.c_type = ControlType.force;
            (oc.speed, oc.def_speed, oc.max_speed) = (4, 3, 20);
            (oc.max_angular_velocity, oc.def_velocity, oc.max_velocity) = (7, 6, 15);
        }
        // Pins the decimal point, so that expected strings such as 2.5 hold whatever the machine's
        // locale is. The test of the player's own format replaces it.
        s.cons.number_culture = CultureInfo.InvariantCulture;
        return s;
    }

    private static object_control Motor(GameObject g) => g.GetComponent<object_control>()!;
    /// <summary>
    /// Single throws unless the record holds exactly one entry with the block's id, so a lost or
    /// doubled entry fails the test here.
    /// </summary>
    private static ConstructionBlock RecordOf(ControlSetupScene s, GameObject g) => s.cr.creation_data.blocks!.Single(b => b.id == s.Id(g));

    /// <summary>
    /// Reads the texts in child order, which the tests rely on when they expect a's speed before
    /// b's. Labels that are no longer alive are skipped.
    /// </summary>
    private static List<string> Labels(ControlSetupScene s)
        => s.cons.control_setup_motors_controls_indicators_root.transform.children.Select(t => t.gameObject).Where(g => g.IsAlive)
            .Select(g => g.transform.Find("count")!.gameObject.GetComponent<Text>()!.text).ToList();

    /// <summary>
    /// Ends with the settings window of the block open. The tile comes before the tap because it
    /// brings the state in which a tap picks a motor.
    /// </summary>
    private static void Open(ControlSetupScene s, GameObject block)
    {
        s.OpenSetup();
        s.Press(s.Control(MotorsTile));
        s.PointAt(block);
    }

    /// <summary>
    /// Leaving the field ends the edit, after which callers check the parsed value without stepping
    /// a frame.
    /// </summary>
    private static void Type(ControlSetupScene s, InputField field, string text)
    {
        s.Press(field.gameObject);
        field.text = text;
        field.DeactivateInputField();
    }

    [Fact]
    public void The_screen_paints_the_motors_labels_their_speeds_and_opens_a_tapped_one()
    {
        using var s = Scene();
        // Differs from the 4 of block a, so the labels and the window show which motor they were
        // filled from.
        Motor(s.b).speed = 2.5f;
        s.OpenSetup();
        s.Press(s.Control(MotorsTile));
        Assert.Equal("config_motors_select_obj", s.cons.state);
        Assert.Equal(constructor.HighlightRed, s.ColorOf(s.a));
        Assert.Equal(GameLayers.TopRender, s.b.layer);
        Assert.Equal(new[] { "4", "2.5" }, Labels(s));

        s.PointAt(s.b);
        Assert.Equal("wait", s.cons.state);
        Assert.Same(s.b, s.cons.control_setup_motors_config_temp_obj);
        Assert.True(s.cons.control_setup_motors_controls_config_window.activeInHierarchy);
        // The labels are counted only after a frame, which lets their removal finish first.
        s.Frame();
        Assert.Empty(Labels(s));
        Assert.Equal((2.5f, 20f), (s.cons.control_setup_motors_config_slider_speed.value, s.cons.control_setup_motors_config_slider_speed.maxValue));
        Assert.Equal("2.5", s.cons.control_setup_motors_config_input_field_speed.text);
        Assert.Equal("20", s.cons.control_setup_motors_config_speed_max.text);
        Assert.Equal((7f, 15f), (s.cons.control_setup_motors_config_slider_velocity.value, s.cons.control_setup_motors_config_slider_velocity.maxValue));
        Assert.Equal(0f, s.cons.control_setup_motors_config_slider_speed.minValue);

        s.Press(s.Control(Window + "buttons/cancel"));
        Assert.Equal("config_motors_select_obj", s.cons.state);
        // Cancel leads back to choosing a motor, with both labels present again and the speeds
        // unchanged.
        Assert.Equal(new[] { "4", "2.5" }, Labels(s));
        s.Press(s.Control(MotorsDone));
        Assert.True(s.cons.control_setup_main_window.activeSelf);
        s.AssertLooksUnchanged();
    }

    [Fact]
    public void A_typed_speed_above_the_top_is_the_top_and_apply_stores_it_in_the_block_and_its_record()
    {
        using var s = Scene();
        // Counts edits of the creation, to show that storing two values with one apply is a single
        // edit.
        int steps = 0;
        s.cons.creation_edited += _ => steps++;
        Open(s, s.a);
        Type(s, s.cons.control_setup_motors_config_input_field_speed, "35");
        // 35 is a usable number above max_speed, so it is cut to 20, and the field is rewritten to
        // match the slider.
        Assert.Equal(20f, s.cons.control_setup_motors_config_slider_speed.value);
        Assert.Equal("20", s.cons.control_setup_motors_config_input_field_speed.text);
        Type(s, s.cons.control_setup_motors_config_input_field_velocity, "9.5");
        s.Press(s.Control(Window + "buttons/apply"));
        Assert.Equal((20f, 9.5f), (Motor(s.a).speed, Motor(s.a).max_angular_velocity));
        Assert.Equal((20f, 9.5f), (RecordOf(s, s.a).speed, RecordOf(s, s.a).velocity));
        // An entry holds -1 while its motor has not been configured, so this shows that apply
        // wrote to the entry of a and not to that of b.
        Assert.Equal((-1f, -1f), (RecordOf(s, s.b).speed, RecordOf(s, s.b).velocity));
        Assert.Equal(4f, Motor(s.b).speed);
        Assert.Equal(1, steps);
        Assert.Equal(new[] { "20", "4" }, Labels(s));
    }

    [Fact]
    public void Reset_then_apply_stores_the_defaults_and_cancel_changes_nothing()
    {
        using var s = Scene(pcInput: false);
        Open(s, s.a);
        Type(s, s.cons.control_setup_motors_config_input_field_speed, "12");
        s.Press(s.Control(Window + "buttons/cancel"));
        // The typed 12 had reached only the window, so cancelling leaves the motor at 4 and its
        // entry at the unconfigured -1.
        Assert.Equal((4f, 7f), (Motor(s.a).speed, Motor(s.a).max_angular_velocity));
        Assert.Equal((-1f, -1f), (RecordOf(s, s.a).speed, RecordOf(s, s.a).velocity));

        s.PointAt(s.a);
        s.Press(s.Control(Window + "buttons/reset"));
        // Reset fills the fields from def_speed, 3, and def_velocity, 6, not from the speeds the
        // window opened with.
        Assert.Equal("3", s.cons.control_setup_motors_config_input_field_speed.text);
        Assert.Equal("6", s.cons.control_setup_motors_config_input_field_velocity.text);
        s.Press(s.Control(Window + "buttons/apply"));
        Assert.Equal((3f, 6f), (Motor(s.a).speed, Motor(s.a).max_angular_velocity));
        Assert.Equal((3f, 6f), (RecordOf(s, s.a).speed, RecordOf(s, s.a).velocity));
    }

    [Theory]
    [InlineData("abc", 4f)]
    [InlineData("", 4f)]
    [InlineData("-3", 4f)]
    [InlineData("NaN", 4f)]
    [InlineData("Infinity", 4f)]
    [InlineData("1e39", 4f)]
    [InlineData(" 12.25 ", 12.25f)]
    [InlineData("0", 0f)]
    [InlineData("1e9", 20f)]
    public void Typed_text_that_is_no_usable_number_leaves_the_speed_as_it_was(string typed, float expected)
    {
        // Unusable text falls back to the 4 that Scene gave the motor. A negative number is
        // refused, not raised to 0, and 1e39 counts as unusable because it is beyond the range of
        // a float, while 1e9 fits in one and is cut to the top, 20. Spaces around a number are
        // accepted.
        using var s = Scene();
        Open(s, s.a);
        Type(s, s.cons.control_setup_motors_config_input_field_speed, typed);
        Assert.Equal(expected, s.cons.control_setup_motors_config_slider_speed.value);
        Assert.Equal(expected.ToString(CultureInfo.InvariantCulture), s.cons.control_setup_motors_config_input_field_speed.text);
    }

    [Fact]
    public void Numbers_are_shown_and_read_in_the_players_own_format()
    {
        using var s = Scene();
        s.cons.number_culture = CultureInfo.GetCultureInfo("de-DE");
        Motor(s.a).speed = 2.5f;
        Open(s, s.a);
        Assert.Equal("2,5", s.cons.control_setup_motors_config_input_field_speed.text);
        Type(s, s.cons.control_setup_motors_config_input_field_speed, "7,75");
        Assert.Equal(7.75f, s.cons.control_setup_motors_config_slider_speed.value);
        Assert.Equal("7,75", s.cons.control_setup_motors_config_input_field_speed.text);
    }

    [Fact]
    public void A_dragged_speed_keeps_two_decimals_in_the_slider_and_the_field()
    {
        using var s = Scene();
        Open(s, s.a);
        // Setting the slider stands for the drag. 13.3333 is rounded to 13.33 and written back to
        // the slider itself, so that the slider and the field hold the same number.
        s.cons.control_setup_motors_config_slider_speed.value = 13.3333f;
        Assert.Equal(13.33f, s.cons.control_setup_motors_config_slider_speed.value);
        Assert.Equal("13.33", s.cons.control_setup_motors_config_input_field_speed.text);
    }

    [Theory]
    [InlineData(ControlType.angle, false)]
    [InlineData(ControlType.angle_free, false)]
    [InlineData(ControlType.linear, false)]
    [InlineData(ControlType.turbine, false)]
    [InlineData(ControlType.force, true)]
    [InlineData(ControlType.weapon, true)]
    [InlineData(ControlType.torque, true)]
    [InlineData(ControlType.camera, true)]
    public void The_turning_speed_row_shows_for_the_kinds_that_turn_a_body(ControlType kind, bool shown)
    {
        using var s = Scene();
        // Set before the window opens, so that it meets the kind under test and not the force kind
        // given by Scene.
        Motor(s.a).c_type = kind;
        Open(s, s.a);
        Assert.Equal(shown, s.cons.control_setup_motors_velocity_root.activeSelf);
        Assert.True(s.cons.control_setup_motors_speed_root.activeSelf);
    }

    [Fact]
    public void A_tap_that_meets_nothing_on_the_top_layer_does_nothing_and_makes_no_sound()
    {
        using var s = Scene();
        s.OpenSetup();
        s.Press(s.Control(MotorsTile));
        // Taken after the tile press, so that only sounds made by the two taps below could change
        // the count.
        int sounds = s.cons.aud!.played.Count;
        // The plain cube and the empty sky: neither is on the top layer.
        s.PointAt(s.plain);
        s.PointAt(new System.Numerics.Vector2(640, 700));
        Assert.Equal(sounds, s.cons.aud.played.Count);
        Assert.Equal("config_motors_select_obj", s.cons.state);
        Assert.Null(s.cons.control_setup_motors_config_temp_obj);
    }
}
