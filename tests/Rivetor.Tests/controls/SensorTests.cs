/*
 * Checks sensor blocks from placing to play: a box in the beam must send Move to the sensor's
 * targets, and taking it out must send Stop, while a switch sensor toggles instead. SensorRig
 * builds a creation with a sensor and a wheel, and a heard_commands component on the wheel logs
 * the messages that reach it. The beam tests add a target with DriveWheel, start with Play, then
 * move a box with Into and Out and step frames so that the sensor notices. The later tests follow
 * the sensor's custom button record through the setup screens, deletion, rebuilding, saving and a
 * second creation.
 */
using System.Numerics;
using Rivetor.Controls;
using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Physics;
using Rivetor.Tests.Game;

namespace Rivetor.Tests.Controls;

/// <summary>Hears the commands a block is sent.</summary>
internal sealed class heard_commands : Component
{
    /// <summary>
    /// Messages in order of arrival, so a test can check both how many commands came and their
    /// sequence.
    /// </summary>
    public readonly List<string> log = new();

    /// <summary>
    /// Writes Move with its argument, so direction -1 is logged as "Move -1". Other messages are
    /// ignored and cannot disturb the exact comparisons.
    /// </summary>
    protected override void OnMessage(string message, object? argument)
    {
        if (message == "Move") log.Add("Move " + argument);
        else if (message == "Stop") log.Add("Stop");
    }
}

/// <summary>Sensor blocks of the catalogue: placed, given targets in the control setup, driven by what blocks their beam.</summary>
public class SensorTests
{
    /// <summary>A static creation of the game's catalogue: a sensor looking out of the root cube's face towards the camera, a wheel on its side.</summary>
    private sealed class SensorRig : IDisposable
    {
        public readonly GameFixture g;
        public readonly GameObject sensor, wheel;
        public readonly heard_commands wheelHears;

        /// <summary>
        /// Passing a callback in before also switches helpSeen off, so such a test decides for
        /// itself which help counts as seen.
        /// </summary>
        public SensorRig(string sensorBlock = "sensor", Action<Scene>? before = null)
        {
            g = new GameFixture(helpSeen: before == null, before: before);
            g.Edit(g.first);
            var root = g.first.root_cube_inst!;
            sensor = g.PlaceOn(GameFixture.Facing(root, -Vector3.UnitZ), sensorBlock);
            wheel = g.PlaceOn(GameFixture.Facing(root, Vector3.UnitX), "large_wheel");
            wheelHears = wheel.AddComponent<heard_commands>();
            // Into and Out place a box once, from the sensor's position at that moment, so the
            // sensor has to stay where it is while the wheel is driven.
            g.first.creation_data.is_static = true;
            g.Frame(2);
        }

        public sensor_button Beam => sensor.GetComponent<sensor_button>()!;
        /// <summary>
        /// Looked up on the block at each use, so it gives the record the sensor is bound to now.
        /// It works only while this sensor block exists; after a rebuild the tests search the
        /// creation for the new one.
        /// </summary>
        public CustomButtonData Record => sensor.GetComponent<custom_button>()!.button_data;
        public List<CustomButtonData> Buttons => g.first.creation_data.custom_buttons!;

        /// <summary>
        /// Adds the target straight to the record, without the setup screens. The tests call it
        /// before Play, so the drive starts with the target in place.
        /// </summary>
        public void DriveWheel(int direction)
            => Record.targets!.Add(new CustomButtonTarget { obj_id = wheel.GetComponent<obj_id>()!.id, direction = direction });

        /// <summary>
        /// The frames after the click let the sensor start up before a test looks at it or moves a
        /// box.
        /// </summary>
        public void Play()
        {
            g.Click(g.parts.ui.play_button.gameObject);
            g.Frame(5);
        }

        /// <summary>A box that the sensor's beam can meet, put where the beam passes (or well out of it).</summary>
        public GameObject Box(bool trigger = false)
        {
            // The box starts out of the beam. Its body is kinematic, so it stays where it is put
            // and does not fall into or out of the beam.
            var box = g.scene.CreateObject("box");
            var c = box.AddComponent<BoxCollider>();
            c.size = new Vector3(0.6f);
            c.isTrigger = trigger;
            box.AddComponent<Rigidbody>().isKinematic = true;
            Out(box);
            return box;
        }

        /// <summary>
        /// The box is 0.6 wide, so its near face lies 2 - 0.3 = 1.7 ahead of the sensor's position.
        /// </summary>
        public void Into(GameObject box) => box.transform.position = sensor.transform.position + sensor.transform.forward * 2f;
        public void Out(GameObject box) => box.transform.position = sensor.transform.position + new Vector3(0, 30, 0);

        public void Dispose() => g.Dispose();
    }

    [Fact]
    public void A_box_resting_in_the_beam_sends_one_move_when_it_comes_and_one_stop_when_it_goes_and_lights_the_sensor()
    {
        using var r = new SensorRig();
        // Direction -1 shows that the target's own direction is sent, and not a fixed 1.
        r.DriveWheel(-1);
        r.Play();
        var box = r.Box();
        var beam = r.Beam;
        Assert.True(beam.inited);
        Assert.Same(beam.lit_off_material, beam.lit_rend!.sharedMaterial);
        r.g.Frame(10);
        Assert.Empty(r.wheelHears.log);

        r.Into(box);
        // Thirty frames with the box at rest must still give a single Move: the command is sent on
        // the change, not on each frame that finds the beam blocked.
        r.g.Frame(30);
        Assert.Equal(new[] { "Move -1" }, r.wheelHears.log);
        Assert.True(beam.is_on);
        Assert.Same(beam.lit_on_material, beam.lit_rend.sharedMaterial);
        Assert.Equal(-1f, r.wheel.GetComponent<object_control>()!.direction);
        // The drawn beam ends on the box.
        var line = r.sensor.transform.Find("line")!.gameObject.GetComponent<LineRenderer>()!;
        // The box's near face is 1.7 ahead of the sensor's position, and the beam starts about 0.5
        // ahead of it, which leaves a length of about 1.2.
        Assert.InRange(Vector3.Distance(line.GetPosition(0), line.GetPosition(1)), 1.15f, 1.25f);

        r.Out(box);
        r.g.Frame(30);
        Assert.Equal(new[] { "Move -1", "Stop" }, r.wheelHears.log);
        Assert.False(beam.is_on);
        Assert.Same(beam.lit_off_material, beam.lit_rend.sharedMaterial);
        Assert.Equal(0f, r.wheel.GetComponent<object_control>()!.direction);
    }

    [Fact]
    public void A_switch_sensor_toggles_once_each_time_its_beam_becomes_blocked()
    {
        using var r = new SensorRig("switch_sensor");
        Assert.True(r.Record.is_swith);
        r.DriveWheel(1);
        r.Play();
        var box = r.Box();
        // Three passes of the box switch the wheel on, off and on again. Clearing the beam sends
        // nothing, so three messages are expected and not six.
        foreach (var _ in new[] { 1, 2, 3 })
        {
            r.Into(box);
            r.g.Frame(20);
            r.Out(box);
            r.g.Frame(20);
        }
        Assert.Equal(new[] { "Move 1", "Stop", "Move 1" }, r.wheelHears.log);
        Assert.True(r.Record.is_on);
    }

    [Fact]
    public void Triggers_do_not_block_the_beam_and_nothing_is_tested_before_play()
    {
        using var r = new SensorRig();
        r.DriveWheel(1);
        var box = r.Box();
        // This box would block the beam during play, so the empty log shows that the sensor is not
        // yet testing.
        r.Into(box);
        r.g.Frame(10);
        Assert.Empty(r.wheelHears.log);
        Assert.False(r.Beam.is_on);

        // The solid box has to go before play starts, or it would block the beam and hide what the
        // trigger does.
        r.g.scene.Destroy(box);
        r.Play();
        r.Into(r.Box(trigger: true));
        r.g.Frame(10);
        Assert.Empty(r.wheelHears.log);
    }

    [Fact]
    public void Behind_the_menu_a_sensor_rests_and_driving_again_wakes_it()
    {
        using var r = new SensorRig();
        r.DriveWheel(1);
        r.Play();
        var box = r.Box();
        r.Into(box);
        r.g.Frame(5);
        Assert.True(r.Beam.is_on);
        // The box is still in the beam here, so the light goes out because the creation was left
        // and not because the beam cleared.
        r.g.cons.LeaveCreation();
        r.g.Frame(5);
        // Its light goes out and nothing it sees drives the creation on.
        Assert.False(r.Beam.is_on);
        Assert.Same(r.Beam.lit_off_material, r.Beam.lit_rend!.sharedMaterial);
        r.Out(box);
        r.g.Frame(5);
        r.Into(box);
        r.g.Frame(5);
        // Stop messages are filtered out because only a second Move would mean that the box's
        // return drove the wheel.
        Assert.Equal(new[] { "Move 1" }, r.wheelHears.log.Where(m => m != "Stop"));
        // Marks the end of the log so far, so that the last check sees only what waking the sensor
        // sends.
        int heard = r.wheelHears.log.Count;

        // The box still blocks the beam, so the woken sensor has to report it afresh with one more
        // Move 1, although the box has not moved.
        r.g.cons.ControlCreation();
        r.g.Frame(5);
        Assert.True(r.Beam.is_on);
        Assert.Equal(new[] { "Move 1" }, r.wheelHears.log.Skip(heard));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_sensor_block_gone_during_the_drive_is_left_alone_while_the_others_rest_behind_the_menu_and_wake_again(bool destroyed)
    {
        using var r = new SensorRig();
        // A second sensor on the top face, which is the one that goes away. The rig's own sensor
        // shows that the rest still work.
        var other = r.g.PlaceOn(GameFixture.Facing(r.g.first.root_cube_inst!, Vector3.UnitY), "sensor");
        r.g.Frame(2);
        r.Play();
        var own = r.sensor.GetComponent<custom_button>()!;
        var gone = other.GetComponent<custom_button>()!;
        Assert.True(other.GetComponent<sensor_button>()!.inited);
        Assert.Equal(("move", "move"), (own.button_state, gone.button_state));

        // Covers both ways a block can be gone: destroyed, or still existing but inactive.
        if (destroyed) r.g.scene.Destroy(other);
        else other.SetActive(false);
        r.g.Frame(2);
        r.g.cons.LeaveCreation();
        // The gone block's button keeps the state it had while driving, which shows that leaving
        // did not touch it. Only the remaining one goes to "wait".
        Assert.Equal(("wait", "move"), (own.button_state, gone.button_state));
        r.g.Frame(2);
        r.g.cons.ControlCreation();
        Assert.Equal("move", own.button_state);
        r.g.cons.LeaveCreation();
        Assert.Equal("wait", own.button_state);
    }

    [Fact]
    public void The_blocks_a_sensor_drives_are_picked_through_its_marker_and_drive_at_the_next_play()
    {
        using var r = new SensorRig();
        var g = r.g;
        // Placing the sensor block has already added its record to the creation, without any visit
        // to the setup screens.
        Assert.Same(r.Record, Assert.Single(r.Buttons));
        g.Click(g.parts.ui.controls_button.gameObject);
        g.Click(g.Ui("constructor/controls/main/entries/change/edit"));
        var marker = Assert.Single(g.cons.control_setup_edit_chose_button.GetComponentsInChildren<sensor_config_butoon>());
        g.Frame();
        var onScreen = g.ScreenOf(r.sensor.transform.position);
        Assert.True(Vector2.Distance(onScreen, g.CentreOf(marker.gameObject)) < 1, "the marker floats over its sensor");

        g.Click(marker.gameObject);
        Assert.Same(r.sensor.GetComponent<custom_button>(), g.cons.temp_button);
        // A sensor is worked by its beam, so the editor offers no screen position, icon or key for
        // it, only the choice of objects.
        Assert.False(g.Ui("constructor/controls/edit_button/chose_editor/change_pos").activeSelf);
        Assert.False(g.Ui("constructor/controls/edit_button/chose_editor/change_icos").activeSelf);
        Assert.False(g.Ui("constructor/controls/edit_button/chose_editor/change_key").activeSelf);
        g.Click(g.Ui("constructor/controls/edit_button/chose_editor/objects"));
        g.ClickAt(g.ScreenOf(r.wheel.transform.Find("wheel")!.position));
        g.Click(g.Ui("constructor/controls/edit_button/edit_objects/bar/done"));
        g.Click(g.Ui("constructor/controls/edit_button/chose_editor/done"));
        g.Click(g.Ui("constructor/controls/main/close"));
        // The picked wheel is stored by its block id, and editing changes the existing record
        // without adding a second one.
        Assert.Equal(new[] { r.wheel.GetComponent<obj_id>()!.id }, r.Record.targets!.Select(t => t.obj_id));
        Assert.Same(r.Record, Assert.Single(r.Buttons));

        r.Play();
        r.Into(r.Box());
        g.Frame(5);
        // A target picked on the screen has direction 1 unless it is changed, hence Move 1.
        Assert.Equal(new[] { "Move 1" }, r.wheelHears.log);
    }

    [Fact]
    public void The_remove_screen_leaves_a_sensor_but_deleting_its_block_takes_its_record_and_play_then_offers_help()
    {
        using var r = new SensorRig(before: s =>
        {
            // Sets the help settings 0 to 5 before the scene starts, so that those entries do not
            // get in the way of the clicks below, while play still leads to help at the end.
            for (int i = 0; i < 6; i++) s.Settings.SetInt(helper.SettingKey(i), 1);
        });
        var g = r.g;
        g.Click(g.parts.ui.controls_button.gameObject);
        g.Click(g.Ui("constructor/controls/main/entries/change/remove"));
        // The sensor's record exists but is not offered here, so the screen shows its empty
        // notice.
        Assert.Empty(g.cons.control_setup_delete_button.GetComponentsInChildren<custom_button>());
        Assert.Empty(g.cons.control_setup_delete_button.GetComponentsInChildren<sensor_config_butoon>());
        Assert.True(g.Ui("constructor/controls/remove_button/empty").activeSelf);
        g.Click(g.Ui("constructor/controls/remove_button/bar/close"));
        g.Click(g.Ui("constructor/controls/main/close"));
        Assert.Same(r.Record, Assert.Single(r.Buttons));

        g.Click(g.Named("constructor", "delete"));
        // The click aims 0.2 ahead of the block's position, towards the side its beam leaves from.
        g.ClickAt(g.ScreenOf(r.sensor.transform.position + r.sensor.transform.forward * 0.2f));
        g.Frame(2);
        Assert.False(r.sensor.IsAlive);
        // Deleting the block also takes its record, so none is left pointing at a block that no
        // longer exists.
        Assert.Empty(r.Buttons);
        g.Click(g.Named("constructor/deleting", "done"));

        g.Click(g.parts.ui.play_button.gameObject);
        Assert.Equal("wait_help", g.cons.state);
        Assert.False(g.cons.creation_controls.activeSelf);
    }

    [Fact]
    public void A_sensor_keeps_its_record_and_targets_across_rebuild_save_and_load()
    {
        using var r = new SensorRig();
        var g = r.g;
        r.DriveWheel(-1);
        var wheelId = r.wheel.GetComponent<obj_id>()!.id;
        g.PlayAndEditAgain();
        g.Frame(2);
        // The rebuild makes new blocks, so the sensor and its record are looked up again instead
        // of being taken from the rig.
        var sensor = g.first.GetComponentsInChildren<sensor_button>().Single();
        var record = sensor.GetComponent<custom_button>()!.button_data;
        Assert.Same(record, Assert.Single(g.first.creation_data.custom_buttons!));
        Assert.Equal(new[] { (wheelId, -1) }, record.targets!.Select(t => (t.obj_id!, t.direction)));

        g.cons.SaveConstruction();
        g.cons.SaveNameInput("sensor car");
        g.cons.SaveConstructionOk();
        g.Frame(2);
        // Load it over the creation changed meanwhile.
        record.targets!.Clear();
        g.cons.LoadCreation("sensor car");
        g.Frame(3);
        // Loading rebuilds once more, so both variables have to be renewed; the old record is the
        // one whose targets were just cleared.
        sensor = g.first.GetComponentsInChildren<sensor_button>().Single();
        record = sensor.GetComponent<custom_button>()!.button_data;
        Assert.Same(record, Assert.Single(g.first.creation_data.custom_buttons!));
        Assert.True(record.is_sensor);
        Assert.Equal(new[] { (wheelId, -1) }, record.targets!.Select(t => (t.obj_id!, t.direction)));
    }

    [Fact]
    public void A_sensor_rebuilt_into_another_creation_joins_that_creation_and_binds_to_its_own_record()
    {
        using var r = new SensorRig();
        var g = r.g;
        r.DriveWheel(1);
        // Writing and reading the record gives a separate copy with equal ids, so the two
        // creations share no record objects.
        var copy = RecordCodec.Read<ConstructionSave>(RecordCodec.Write(g.first.creation_data));
        var other = g.scene.Instantiate(g.cons.creation_template!, new Vector3(30, 2.5f, 0), Quaternion.Identity).GetComponent<creation>()!;
        // The first creation stays the one being edited while the other is rebuilt with the very same ids.
        g.cons.CreateCreation(other, copy);
        g.Frame(3);
        var mine = r.sensor.GetComponent<custom_button>()!;
        var theirs = other.GetComponentsInChildren<custom_button>().Single(b => b.IsSensorBlock);
        Assert.Same(g.first, g.cons.cur_creation);
        Assert.Same(r.Record, Assert.Single(g.first.creation_data.custom_buttons!));
        Assert.Same(theirs.button_data, Assert.Single(other.creation_data.custom_buttons!));
        // The ids are equal but the records are not the same object, so a sensor bound by id alone
        // could have ended up with the wrong one.
        Assert.NotSame(mine.button_data, theirs.button_data);
        Assert.Equal(mine.button_data.sensor_obj_id, theirs.button_data.sensor_obj_id);
    }
}
