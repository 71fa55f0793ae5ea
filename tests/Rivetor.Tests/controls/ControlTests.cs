/*
 * Checks what a control built from a CustomButtonData record sends to its target blocks and how it
 * looks in play and in setup. Each test builds a Rig, which places two probe blocks whose
 * command_log components note the messages they get. Records must be in the creation before Load
 * or LoadCustomButtonsToRect turns them into custom_button objects, and the state passed there
 * decides whether presses and keys act. The tests then feed in input and run frames, or call the
 * control's methods directly, and compare the logs, the tint and is_on.
 */
using System.Numerics;
using Rivetor.Controls;
using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Engine.UI;
using Rivetor.Physics;
using Rivetor.SceneSetup;
using Rivetor.Tests.Physics;

namespace Rivetor.Tests.Controls;

/// <summary>Records the commands a block receives.</summary>
public sealed class command_log : Component
{
    /// <summary>
    /// Kept in order of arrival, so a test can compare the whole sequence and not just the number
    /// of commands.
    /// </summary>
    public readonly List<(string message, float value)> got = new();
    /// <summary>
    /// A message without a float is stored as NaN. The asserts can still match it, because tuples
    /// compare their floats with Equals, for which NaN equals NaN, unlike the == operator.
    /// </summary>
    protected override void OnMessage(string message, object? argument) => got.Add((message, argument is float f ? f : float.NaN));
    public int Count(string m) => got.Count(g => g.message == m);
}

public class ControlTests
{
    /// <summary>
    /// Play scene with one creation and two probe blocks, a and b, that record their commands.
    /// Disposing it disposes the PlayKit it owns.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly PlayKit k;
        public readonly creation cr;
        public readonly GameObject a, b;

        public Rig(bool pcInput)
        {
            // The callback builds the "probe" block, so a block placed under that name comes with
            // its own log.
            k = new PlayKit(s => TestBlocks.Cube(s, "probe").AddComponent<command_log>(), pcInput);
            // The templates are installed before a test can load a control, since controls are
            // made from them.
            ControlTemplates.Install(k.scene, k.cons);
            cr = k.NewCreation(Vector3.Zero);
            a = k.Place(cr, "probe", new Vector3(0, 1, 0));
            b = k.Place(cr, "probe", new Vector3(0, 2, 0));
            // The controls' window is switched on and one frame is run, so a test starts with the
            // area active.
            k.cons.creation_controls.SetActive(true);
            k.Frames(1);
        }

        public command_log LogA => a.GetComponent<command_log>()!;
        public command_log LogB => b.GetComponent<command_log>()!;
        public GameObject Area => k.cons.creation_controls_root;

        /// <summary>
        /// Adds a record for both blocks and returns it, so that a test can watch is_on. With the
        /// default directions 1 and -1 the same command reaches a and b with opposite signs. The
        /// targets carry obj_id alone and no control is created yet; that takes a load.
        /// </summary>
        public CustomButtonData Add(bool sw = false, KeyCode key = KeyCode.None, bool slider = false, bool vertical = false, int dirA = 1, int dirB = -1, float x = 0, float y = 0)
        {
            var d = new CustomButtonData { is_swith = sw, keyboard_button = key, is_slider = slider, slider_vertical = vertical, pos_x = x, pos_y = y, ico_index = 2 };
            d.targets!.Add(new CustomButtonTarget { obj_id = a.GetComponent<obj_id>()!.id, direction = dirA });
            d.targets!.Add(new CustomButtonTarget { obj_id = b.GetComponent<obj_id>()!.id, direction = dirB });
            cr.creation_data.custom_buttons!.Add(d);
            return d;
        }

        /// <summary>
        /// Loads the records of the creation into the area, on top of what is already there, and
        /// returns the last control found. The tests that use it have added one record, so that is
        /// the control they mean.
        /// </summary>
        public custom_button Load(string state = "move")
        {
            k.cons.LoadCustomButtonsToRect(cr, Area, state, k.cons.is_pc_input);
            return Area.GetComponentsInChildren<custom_button>().Last();
        }

        public void Dispose() => k.Dispose();
    }

    /// <summary>
    /// A push key repeats its command: five frames held give five Moves, and the release gives a
    /// single Stop although three more frames run.
    /// </summary>
    [Fact]
    public void A_push_key_held_for_n_frames_sends_Move_n_times_to_each_target_and_one_Stop()
    {
        using var r = new Rig(pcInput: true);
        r.Add(key: KeyCode.W);
        r.Load();
        r.k.scene.Input.PressKey(KeyCode.W);
        r.k.Frames(5);
        r.k.scene.Input.ReleaseKey(KeyCode.W);
        r.k.Frames(3);
        Assert.Equal(Enumerable.Repeat(("Move", 1f), 5).Append(("Stop", float.NaN)), r.LogA.got);
        Assert.Equal(Enumerable.Repeat(("Move", -1f), 5).Append(("Stop", float.NaN)), r.LogB.got);
    }

    [Fact]
    public void A_switch_toggles_once_per_press_and_its_release_does_nothing()
    {
        using var r = new Rig(pcInput: false);
        var data = r.Add(sw: true, key: KeyCode.E);
        var button = r.Load();
        button.Move();
        Assert.True(data.is_on);
        Assert.Equal(custom_button.OnColor, button.img!.color);
        // Releasing a switch sends nothing, so the log still holds the one Move from the press.
        button.Stop();
        Assert.Equal(new[] { ("Move", 1f) }, r.LogA.got);
        button.Move();
        Assert.False(data.is_on);
        Assert.Equal(custom_button.OffColor, button.img.color);
        // Switching off is a second press, and it is this press that sends Stop to the targets.
        Assert.Equal(new[] { ("Move", 1f), ("Stop", float.NaN) }, r.LogA.got);
        // Its key toggles in the frame it goes down, not while held.
        r.k.scene.Input.PressKey(KeyCode.E);
        r.k.Frames(4);
        r.k.scene.Input.ReleaseKey(KeyCode.E);
        r.k.Frames(1);
        Assert.True(data.is_on);
        // One Move came from the first press and one from the key. Had the key acted in each of
        // the four frames it was held, there would be more.
        Assert.Equal(2, r.LogB.Count("Move"));
    }

    /// <summary>
    /// The same press, release and key that act in the state "move" must leave the log and is_on
    /// untouched in these states.
    /// </summary>
    [Theory]
    [InlineData("wait")]
    [InlineData("edit")]
    [InlineData("delete")]
    public void Press_release_and_keys_do_nothing_outside_play(string state)
    {
        using var r = new Rig(pcInput: true);
        var d = r.Add(key: KeyCode.W);
        var button = r.Load(state);
        button.Move();
        button.Stop();
        r.k.scene.Input.PressKey(KeyCode.W);
        r.k.Frames(2);
        Assert.Empty(r.LogA.got);
        Assert.False(d.is_on);
    }

    /// <summary>
    /// Uses the mouse on two controls side by side, one with targets and one without.
    /// </summary>
    [Fact]
    public void On_screen_buttons_answer_to_press_and_release_and_a_control_without_targets_only_changes_its_tint()
    {
        using var r = new Rig(pcInput: false);
        r.Add(x: -300, y: -200);
        var empty = new CustomButtonData { pos_x = 300, pos_y = -200 };
        r.cr.creation_data.custom_buttons!.Add(empty);
        r.k.cons.LoadCustomButtonsToRect(r.cr, r.Area, "move", false);
        var input = r.k.scene.Input;
        // Local (0, 0) of the area lies at screen (640, 360), so a record at (-300, -200) is
        // pressed at (340, 160).
        input.SetMousePosition(640 - 300, 360 - 200);
        r.k.Frames(1);
        input.PressMouse(0);
        r.k.Frames(3);
        // Three frames with the mouse held give one Move, whereas a held key sends one in each
        // frame.
        Assert.Equal(new[] { ("Move", 1f) }, r.LogA.got);
        input.ReleaseMouse(0);
        r.k.Frames(1);
        Assert.Equal(new[] { ("Move", 1f), ("Stop", float.NaN) }, r.LogA.got);

        // Controls are named after the index of their record, so "1" is the one without targets.
        var second = r.Area.transform.Find("1")!.gameObject.GetComponent<custom_button>()!;
        input.SetMousePosition(640 + 300, 360 - 200);
        r.k.Frames(1);
        input.PressMouse(0);
        r.k.Frames(1);
        Assert.Equal(custom_button.OnColor, second.img!.color);
        // Still the Move and Stop of the first control: pressing the second one lights it up but
        // sends nothing to a.
        Assert.Equal(2, r.LogA.got.Count);
    }

    /// <summary>
    /// The command value is the slider value times the target's direction. At the right end the
    /// value is near 1, so a gets 1 and b gets -1; at the top of a vertical slider it is near -1
    /// and the signs swap.
    /// </summary>
    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, -1f)]
    public void A_slider_sends_its_value_times_each_direction_and_a_vertical_one_has_its_minimum_on_top(bool vertical, float atTopOrRight)
    {
        using var r = new Rig(pcInput: false);
        r.Add(slider: true, vertical: vertical);
        var control = r.Load("wait"); // sliders act in every state
        var slider = control.GetComponent<Slider>()!;
        Assert.Equal(vertical ? SliderDirection.TopToBottom : SliderDirection.LeftToRight, slider.direction);
        var rect = control.GetComponent<RectTransform>()!.GetScreenRect();
        // Press near the far end: the right end of a horizontal slider, the top of a vertical one.
        var p = vertical ? new Vector2(rect.center.X, rect.yMax - 2) : new Vector2(rect.xMax - 2, rect.center.Y);
        r.k.scene.Input.SetMousePosition(p);
        r.k.Frames(1);
        r.k.scene.Input.PressMouse(0);
        r.k.Frames(1);
        // Compared to two decimals, because the press lands two pixels inside the edge and not
        // exactly on the end.
        Assert.Equal(atTopOrRight, r.LogA.got.Last().value, 2);
        Assert.Equal(-atTopOrRight, r.LogB.got.Last().value, 2);
        control.SliderMove(0.5f);
        Assert.Equal(("Move", 0.5f), r.LogA.got.Last());
        Assert.Equal(("Move", -0.5f), r.LogB.got.Last());
    }

    /// <summary>
    /// The state passed to the load makes the difference: the same key record gives a hidden image
    /// in "move" and a visible one with the text "A" in "wait".
    /// </summary>
    [Fact]
    public void In_keyboard_mode_play_hides_buttons_but_not_sliders_and_setup_shows_the_key_name_instead_of_the_icon()
    {
        using var r = new Rig(pcInput: true);
        r.Add(key: KeyCode.A);
        r.Add(slider: true);
        r.k.cons.LoadCustomButtonsToRect(r.cr, r.Area, "move", true);
        var play = r.Area.transform.Find("0")!.gameObject.GetComponent<custom_button>()!;
        // The image is disabled while the object itself stays, so the key can still work the
        // control during play.
        Assert.False(play.img!.enabled);
        Assert.False(play.key_ico!.gameObject.activeSelf);
        Assert.False(play.ico!.gameObject.activeSelf);
        Assert.True(r.Area.transform.Find("1")!.gameObject.activeInHierarchy);

        // A separate parent keeps the setup controls apart from the play controls, which have the
        // same names.
        var setup = r.k.scene.CreateObject("setup", r.Area.transform.parent);
        setup.RectTransform();
        r.k.cons.LoadCustomButtonsToRect(r.cr, setup, "wait", true);
        var shown = setup.transform.Find("0")!.gameObject.GetComponent<custom_button>()!;
        Assert.True(shown.img!.enabled);
        Assert.True(shown.key_ico!.gameObject.activeSelf);
        Assert.False(shown.ico!.gameObject.activeSelf);
        Assert.Equal("A", shown.key_ico.text);
    }

    /// <summary>
    /// The switch state lives in the record and not in the control, so a control loaded for a
    /// record with is_on set starts lit. Loading must not send Move again.
    /// </summary>
    [Fact]
    public void Touch_mode_shows_the_icon_of_the_table_and_a_switch_left_on_comes_back_lit_without_a_command()
    {
        using var r = new Rig(pcInput: false);
        var d = r.Add(sw: true);
        d.is_on = true;
        var b = r.Load();
        Assert.Same(r.k.cons.custom_buttons_icos[2], b.ico!.sprite);
        Assert.Equal(custom_button.OnColor, b.img!.color);
        Assert.Empty(r.LogA.got);
        b.Move();
        Assert.False(d.is_on);
        // The first press turns the lit switch off, so the first message the block gets is Stop.
        Assert.Equal(new[] { ("Stop", float.NaN) }, r.LogA.got);
    }

    /// <summary>
    /// The record is in the creation's list, yet the load must pass over it and leave the area
    /// without children.
    /// </summary>
    [Theory]
    [InlineData("move")]
    [InlineData("wait")]
    [InlineData("delete")]
    public void A_sensor_record_makes_no_control_outside_the_edit_list(string state)
    {
        using var r = new Rig(pcInput: false);
        r.cr.creation_data.custom_buttons!.Add(new CustomButtonData { is_sensor = true, sensor_obj_id = "NOSENSOR00" });
        r.k.cons.LoadCustomButtonsToRect(r.cr, r.Area, state, false);
        Assert.Equal(0, r.Area.transform.childCount);
    }

    /// <summary>
    /// Loading adds to the area without emptying it, so two records loaded twice make four
    /// controls. A caller that wants a fresh set has to clear first.
    /// </summary>
    [Fact]
    public void Loading_twice_without_clearing_shows_every_control_twice_and_clearing_removes_them_all()
    {
        using var r = new Rig(pcInput: false);
        r.Add();
        r.Add(slider: true);
        r.k.cons.LoadCustomButtonsToRect(r.cr, r.Area, "move", false);
        r.k.cons.LoadCustomButtonsToRect(r.cr, r.Area, "move", false);
        Assert.Equal(4, r.Area.GetComponentsInChildren<custom_button>().Count);
        // Hidden before clearing, to show that controls in an inactive area are removed as well.
        // The count is read one frame later.
        r.Area.SetActive(false);
        r.k.cons.ClearRectFromButtons(r.Area);
        r.k.Frames(1);
        Assert.Equal(0, r.Area.transform.childCount);
    }

    /// <summary>
    /// Both records aim at a, with 1 and -1. Directions are replaced and not added up, so after one
    /// and then two the motor holds -1 and not 0.
    /// </summary>
    [Fact]
    public void Two_controls_with_a_common_target_the_last_command_decides_and_a_deleted_target_is_skipped()
    {
        using var r = new Rig(pcInput: false);
        r.Add(dirA: 1);
        r.Add(dirA: -1);
        r.k.cons.LoadCustomButtonsToRect(r.cr, r.Area, "move", false);
        var one = r.Area.transform.Find("0")!.gameObject.GetComponent<custom_button>()!;
        var two = r.Area.transform.Find("1")!.gameObject.GetComponent<custom_button>()!;
        // Added after the controls were loaded, and their commands still reach it.
        var motorA = r.a.AddComponent<object_control>();
        one.OnObjects();
        two.OnObjects();
        Assert.Equal(-1f, motorA.direction);
        r.k.scene.Destroy(r.b);
        r.k.Frames(1);
        // Block b is gone but is still listed as a target. The control must pass over it, still
        // set a to 1 and still light up.
        one.OnObjects();
        Assert.Equal(1f, motorA.direction);
        Assert.Equal(custom_button.OnColor, one.img!.color);
    }

    /// <summary>
    /// The same object added twice counts once, while a second object with equal contents counts as
    /// a new record, so three calls leave two records.
    /// </summary>
    [Fact]
    public void A_sensor_record_joins_its_creation_once_by_identity()
    {
        using var r = new Rig(pcInput: false);
        var d = new CustomButtonData { is_sensor = true };
        r.k.cons.AddCustomButtonFromSensor(r.cr, d);
        r.k.cons.AddCustomButtonFromSensor(r.cr, d);
        r.k.cons.AddCustomButtonFromSensor(r.cr, new CustomButtonData { is_sensor = true });
        Assert.Equal(2, r.cr.creation_data.custom_buttons!.Count);
        Assert.Same(d, r.cr.creation_data.custom_buttons[0]);
    }
}
