/*
 * Takes creations through play, leaving, editing and reloading, and checks what each step does to
 * the blocks, bodies, panels and button records. Two helpers set the scene: one registers a
 * limited motor, the other stacks a root cube, the motor and a cube, with a switch that names the
 * motor by id. The controller's calls must come in order: InitCreation to play, LeaveCreation,
 * SelectCreationForEdit, then ControlCreation to drive on or EditCreation to rebuild. Frames are
 * run in between, since some results are complete only once a frame has ended.
 */
using System.Numerics;
using Rivetor.Controls;
using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Physics;
using Rivetor.SceneSetup;

namespace Rivetor.Tests.Physics;

public class PlayModeTests
{
    private static PlayKit Kit()
    {
        // PlayKit runs this callback before it builds the controller, so the motor is already
        // registered when Place looks blocks up by name.
        var k = new PlayKit(s =>
        {
            // The limits of -60 and 60 leave room for the swing of more than 30 degrees that the
            // first test expects.
            var m = TestBlocks.JointBlock(s, "motor", JointType.Ang_lim_control, new JointParams { min_value = -60, max_value = 60 }, ControlType.angle);
            m.GetComponent<object_control>()!.speed = 40;
        });
        ControlTemplates.Install(k.scene, k.cons);
        return k;
    }

    private static (creation cr, GameObject motor, CustomButtonData button) Arm(PlayKit k)
    {
        var cr = k.NewCreation(new Vector3(0, 0, 0), isStatic: true);
        // Heights are chosen so that faces meet: the root cube's top is at 1, and the motor's base
        // (0.3) and axis (0.7) put its top anchor at 2, where the next cube stands.
        var motor = k.Place(cr, "motor", new Vector3(0, 1, 0));
        k.Place(cr, "cube", new Vector3(0, 2, 0));
        // A frame passes here, so callers may enter play straight after this method returns.
        k.Frames(1);
        var b = new CustomButtonData { keyboard_button = KeyCode.W, is_swith = true };
        // Only the id is recorded; entering play fills in the target's obj reference from it.
        b.targets!.Add(new CustomButtonTarget { obj_id = motor.GetComponent<obj_id>()!.id, direction = 1 });
        cr.creation_data.custom_buttons!.Add(b);
        cr.creation_data.name = "arm";
        return (cr, motor, b);
    }

    [Fact]
    public void Entering_play_builds_the_creation_shows_its_controls_live_and_leaving_keeps_the_played_form()
    {
        using var k = Kit();
        var (cr, motor, button) = Arm(k);
        k.cons.constructor_gui.SetActive(true);
        k.cons.InitCreation();
        Assert.True(cr.inited);
        Assert.False(k.cons.constructor_gui.activeSelf);
        Assert.True(k.cons.creation_controls.activeSelf);
        Assert.Equal("wait", k.cons.state);
        var control = Assert.Single(k.cons.creation_controls_root.GetComponentsInChildren<custom_button>());
        Assert.Equal("move", control.button_state);
        Assert.Same(button, control.button_data);
        Assert.Same(motor, button.targets![0].obj);

        // One frame with the key down is enough: is_swith keeps the button on after release. The
        // next 60 frames, one second at PlayKit.Dt, let the arm swing.
        k.scene.Input.PressKey(KeyCode.W);
        k.Frames(1);
        k.scene.Input.ReleaseKey(KeyCode.W);
        k.Frames(60);
        Assert.True(button.is_on);
        // The body that carries the joint is the moving side of the motor. Single throws if there
        // is none or more than one.
        var tip = cr.GetComponentsInChildren<Rigidbody>().Single(b => b.GetComponent<ConfigurableJoint>() != null).transform;
        var pose = tip.rotation;
        Assert.True(MathUtil.Angle(Quaternion.Identity, pose) > 30);

        // Leaving is not a reset: the buttons on screen go, but the creation stays built and the
        // shared record stays on.
        k.cons.LeaveCreation();
        k.Frames(1);
        Assert.Equal(0, k.cons.creation_controls_root.transform.childCount);
        Assert.True(k.cons.creation_select.activeSelf);
        Assert.True(cr.inited);
        Assert.True(button.is_on);

        // Driving again keeps the pose; the switch shows lit but sends nothing until pressed.
        k.cons.SelectCreationForEdit(cr);
        Assert.True(k.cons.creation_edit_control.activeSelf);
        k.cons.ControlCreation();
        Assert.True(cr.inited);
        Assert.True(MathUtil.Angle(pose, tip.rotation) < 2);
        // The old controls were removed, so this is a new button; it is lit because is_on was kept
        // in the record.
        var again = Assert.Single(k.cons.creation_controls_root.GetComponentsInChildren<custom_button>());
        Assert.Equal(custom_button.OnColor, again.img!.color);
    }

    [Fact]
    public void Play_without_a_current_creation_does_nothing()
    {
        using var k = Kit();
        k.cons.cur_creation = null;
        // The number of sounds played is taken first, so that an unchanged count and a hidden
        // controls panel together show that nothing started.
        int sounds = k.cons.aud!.played.Count;
        k.cons.InitCreation();
        Assert.Equal(sounds, k.cons.aud.played.Count);
        Assert.False(k.cons.creation_controls.activeSelf);
    }

    [Fact]
    public void Editing_a_played_creation_rebuilds_it_as_recorded_with_switches_off_and_it_plays_again()
    {
        using var k = Kit();
        var (cr, motor, button) = Arm(k);
        // The id and the record are taken before the rebuild, which replaces the block objects and
        // is checked against both.
        var id = motor.GetComponent<obj_id>()!.id;
        var recorded = cr.creation_data;
        k.cons.InitCreation();
        // The motor is driven directly and the switch is set by hand, so that both the pose and
        // the button state have something to lose in the rebuild.
        motor.GetComponent<object_control>()!.Move(1);
        button.is_on = true;
        k.Frames(60);
        k.cons.LeaveCreation();
        k.Frames(1);

        k.cons.SelectCreationForEdit(cr);
        k.cons.EditCreation();
        // Until the end of the frame the creation holds only its new root cube.
        Assert.Single(cr.creation_objects);
        k.Frames(1);
        Assert.False(cr.inited);
        Assert.Equal("building", k.cons.state);
        // Three objects are the root cube, the motor and the upper cube. The block record below
        // names only two, because the root cube is not listed in it.
        Assert.Equal(3, cr.creation_objects.Count);
        Assert.Empty(cr.GetComponentsInChildren<Rigidbody>());
        // The block is looked up by id, since the old motor reference belongs to the object that
        // was replaced.
        var rebuilt = cr.GetComponentsInChildren<obj_id>().Single(o => o.id == id).gameObject;
        Assert.NotSame(motor, rebuilt);
        Assert.Equal(new Vector3(0, 1, 0), rebuilt.transform.localPosition);
        Assert.Equal(Quaternion.Identity, rebuilt.transform.rotation);
        Assert.Equal(new[] { "motor", "cube" }, cr.creation_data.blocks!.Select(b => b.name));
        // The list must be the same instance, so the bindings made before play survive the edit.
        Assert.Same(recorded.custom_buttons, cr.creation_data.custom_buttons);
        Assert.False(button.is_on);
        Assert.Equal(("arm", true), (cr.creation_data.name, cr.creation_data.is_static));

        // The rebuilt blocks found their neighbours again: the motor still separates its two sides.
        k.Frames(1);
        k.cons.InitCreation();
        // One body on each side of the motor. A single body would mean that the sides had been
        // welded together.
        Assert.Equal(2, cr.GetComponentsInChildren<Rigidbody>().Count);
        Assert.NotNull(rebuilt.GetComponent<object_control>()!.cj);
    }

    [Fact]
    public void A_rebuild_skips_unknown_blocks_keeps_configured_motor_values_and_binds_sensor_records()
    {
        using var k = new PlayKit(s =>
        {
            // Speed 5 belongs to the template, and a motor whose record sets no speed must keep
            // it.
            TestBlocks.JointBlock(s, "motor", JointType.Ang_free, null, ControlType.force).GetComponent<object_control>()!.speed = 5;
            TestBlocks.Cube(s, "sensor").AddComponent<custom_button>();
        });
        var cr = k.NewCreation(Vector3.Zero);
        var rec = new ConstructionSave { name = "loaded", is_static = false, blocks = new() };
        // With wa = 1 and the other rotation parts zero, this is an upright block of normal size
        // at height y.
        TRS At(float y) => new() { yp = y, wa = 1, xs = 1, ys = 1, zs = 1 };
        rec.blocks.Add(new ConstructionBlock { name = "motor", id = "MOTORAAAA1", trs = At(1), speed = 12, velocity = 9 });
        rec.blocks.Add(new ConstructionBlock { name = "gone block", id = "GONEAAAAA1", trs = At(2) });
        // This record sets neither speed nor velocity, unlike the first motor's 12 and 9.
        rec.blocks.Add(new ConstructionBlock { name = "motor", id = "MOTORAAAA2", trs = At(3) });
        rec.blocks.Add(new ConstructionBlock { name = "sensor", id = "SENSORAAA1", trs = At(4) });
        // The record starts switched on, so that the check below can show that loading turns it
        // off.
        var sensorRecord = new CustomButtonData { is_sensor = true, sensor_obj_id = "SENSORAAA1", is_on = true };
        rec.custom_buttons!.Add(sensorRecord);
        k.cons.CreateCreation(cr, rec);
        k.Frames(1);
        Assert.Equal(new[] { "MOTORAAAA1", "MOTORAAAA2", "SENSORAAA1" }, cr.creation_data.blocks!.Select(b => b.id));
        var motors = cr.GetComponentsInChildren<object_control>();
        Assert.Equal((12f, 9f), (motors[0].speed, motors[0].max_angular_velocity));
        Assert.Equal((5f, 7f), (motors[1].speed, motors[1].max_angular_velocity));
        Assert.Equal((12f, 9f), (cr.creation_data.blocks![0].speed, cr.creation_data.blocks[0].velocity));
        // An unset value stays -1 in the record while the motor itself runs at 5 and 7, so -1 must
        // not be read as a real speed.
        Assert.Equal((-1f, -1f), (cr.creation_data.blocks[1].speed, cr.creation_data.blocks[1].velocity));
        var sensor = cr.FindBlock("SENSORAAA1")!.GetComponent<custom_button>()!;
        Assert.Same(sensorRecord, sensor.button_data);
        Assert.False(sensorRecord.is_on);
        Assert.Equal("loaded", cr.creation_data.name);
    }
}
