/*
 * Checks that an edit becomes one step in the creation's RecordHistory, and that undo and redo
 * rebuild the creation from the recorded states. Workshop builds a small creation and restarts its
 * history, DoEdit performs one kind of edit, and Describe turns the record into text lines that
 * can be compared before and after. Undo and Redo go through the keyboard and step frames, because
 * the rebuild is not done at once. A rebuild replaces the blocks, so a block is looked up by name
 * again after it.
 */
using System.Globalization;
using System.Numerics;
using Rivetor.Controls;
using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Physics;
using Rivetor.Tests.Game;

namespace Rivetor.Tests.Core;

/// <summary>Undo and redo of the edits of a creation in the whole game, with the keys and the building panel's buttons.</summary>
public class HistoryTests
{
    /// <summary>Everything a step has to bring back, one line per block and per control, in record order.</summary>
    internal static List<string> Describe(ConstructionSave r)
    {
        // Three decimals hide the small float differences that a rebuild may bring, so 0.99996 and
        // 1 both read "1". The invariant culture keeps the text the same on any machine.
        static string F(float v) => MathF.Round(v, 3).ToString("0.###", CultureInfo.InvariantCulture);
        var lines = new List<string> { "static " + r.is_static };
        foreach (var b in r.blocks!)
        {
            var t = b.trs!;
            var q = new Quaternion(t.xa, t.ya, t.za, t.wa);
            // A quaternion and its negative are the same rotation. Turning W positive gives both
            // one text: (0, -0.707, 0, -0.707) is written as (0, 0.707, 0, 0.707).
            if (q.W < 0) q = -q;
            lines.Add($"{b.name} {b.id} {b.user_id} rgb {F(b.color!.r)} {F(b.color.g)} {F(b.color.b)} at {F(t.xp)} {F(t.yp)} {F(t.zp)} " +
                      $"q {F(q.X)} {F(q.Y)} {F(q.Z)} {F(q.W)} s {F(t.xs)} {F(t.ys)} {F(t.zs)} motor {F(b.speed)} {F(b.velocity)}");
        }
        foreach (var c in r.custom_buttons!)
            lines.Add($"control {F(c.pos_x)} {F(c.pos_y)} ico {c.ico_index} key {c.keyboard_button} sensor {c.sensor_obj_id} " +
                      string.Join(",", c.targets!.Select(x => x.obj_id + ":" + x.direction)));
        return lines;
    }

    /// <summary>
    /// The keys go down together before the frame runs, so the game sees them as one chord. They
    /// are released before the next frame, so the chord acts once.
    /// </summary>
    private static void Keys(GameFixture g, params KeyCode[] chord)
    {
        foreach (var k in chord) g.input.PressKey(k);
        g.Frame();
        foreach (var k in chord) g.input.ReleaseKey(k);
        // The rebuild runs at the end of that frame; the next one sees it done.
        g.Frame(2);
    }

    private static void Undo(GameFixture g) => Keys(g, KeyCode.LeftControl, KeyCode.Z);
    private static void Redo(GameFixture g) => Keys(g, KeyCode.LeftControl, KeyCode.Y);

    /// <summary>
    /// Reads creation_data from the creation at each call, because a rebuild may have put another
    /// record there.
    /// </summary>
    private static List<string> Now(GameFixture g) => Describe(g.first.creation_data);

    /// <summary>A creation being edited with a cube on top of the root, a motor hinge on its side and a key driving the motor.</summary>
    private static GameFixture Workshop()
    {
        var g = new GameFixture();
        g.Edit(g.first);
        var root = g.first.root_cube_inst!;
        g.PlaceOn(GameFixture.Facing(root, Vector3.UnitY), "cube");
        var hinge = g.PlaceOn(GameFixture.Facing(root, -Vector3.UnitZ), "motor_hinge");
        var data = new CustomButtonData { keyboard_button = KeyCode.W, pos_x = 40, pos_y = 60 };
        data.targets!.Add(new CustomButtonTarget { obj_id = hinge.GetComponent<obj_id>()!.id, direction = 1 });
        // The control is added straight to the record, which is why the history has to be
        // restarted below: otherwise the set-up could count as steps to undo.
        g.first.creation_data.custom_buttons!.Add(data);
        g.Frame(2);
        // The set-up above is the history's start.
        g.first.history = new RecordHistory(g.first.creation_data);
        return g;
    }

    private static GameObject Block(GameFixture g, string name) => g.first.creation_objects.First(o => o.IsAlive && o.name == name);

    /// <summary>
    /// Works only while the block's centre is in view and nothing stands in front of it.
    /// </summary>
    private static void ClickOn(GameFixture g, GameObject block) => g.ClickAt(g.ScreenOf(block.transform.position));

    /// <summary>
    /// Each name here must have a case in DoEdit, which throws for a name it does not know.
    /// </summary>
    public static TheoryData<string> EditKinds() =>
    [
        "place", "delete", "delete all", "paint", "correction", "control create", "control edit", "control remove",
        "motor configuration", "load a save",
    ];

    /// <summary>
    /// Performs one edit from start to finish and returns to the building state, since undo is
    /// pressed there. A new case must close the screens it opens, or the state check at the end
    /// fails.
    /// </summary>
    private static void DoEdit(GameFixture g, string kind)
    {
        var cons = g.cons;
        switch (kind)
        {
            case "place":
                // The placing can fail, so it is checked here, where the cause is clear, and not
                // later as a missing step.
                Assert.NotNull(g.PlaceAt(g.AnchorsOf(Block(g, "cube"))[0], 1, "cube"));
                break;
            case "delete":
                g.Click(g.Named("constructor/building", "delete"));
                ClickOn(g, Block(g, "cube"));
                g.Click(g.Named("constructor/deleting", "done"));
                break;
            case "delete all":
                g.Click(g.Named("constructor/building", "delete"));
                g.Click(g.Named("constructor/deleting", "delete_all"));
                g.Click(g.Named("constructor/delete_all", "ok"));
                // Removing everything is confirmed in a window of its own, after which the
                // deleting mode is still open and has to be closed.
                g.Click(g.Named("constructor/deleting", "done"));
                break;
            case "paint":
                g.Click(g.parts.ui.paint_button.gameObject);
                // Set after the paint mode is opened and before the click, which paints the cube
                // with whatever colour is current.
                cons.color_paint_color = new Color(0.9f, 0.2f, 0.1f);
                ClickOn(g, Block(g, "cube"));
                cons.CloseColorPaint();
                break;
            case "correction":
                g.Click(g.parts.ui.correct_button.gameObject);
                ClickOn(g, Block(g, "cube"));
                cons.CorrectObjects();
                // Moves the preview, not the cube itself; CorrectingEnd then puts the block where
                // the preview stands. The frame in between lets the game take in the new position.
                cons.object_preview!.transform.position += new Vector3(0, 1, 0);
                g.Frame();
                cons.CorrectingEnd();
                break;
            case "control create":
                g.Click(g.parts.ui.controls_button.gameObject);
                g.Click(g.Ui("constructor/controls/main/entries/button"));
                // The new control is bound to E, since W already drives the motor. The press and
                // the release each get a frame of their own.
                g.input.PressKey(KeyCode.E);
                g.Frame();
                g.input.ReleaseKey(KeyCode.E);
                g.Frame();
                g.ClickAt(g.ScreenOf(Block(g, "motor_hinge").transform.position));
                g.Click(g.Ui("constructor/controls/create_button/chose_objects/next"));
                g.Click(g.Ui("constructor/controls/create_button/chose_objects_directions/next"));
                g.Click(g.Ui("constructor/controls/main/close"));
                break;
            case "control edit":
                cons.GoToCustomControlsSetup();
                g.Frame();
                // Stands for dragging the button from 40 to 300. The record is changed in place,
                // so the step has to come from closing the setup.
                g.first.creation_data.custom_buttons![0].pos_x = 300;
                cons.CloseCustomControlsSetup();
                break;
            case "control remove":
                g.Click(g.parts.ui.controls_button.gameObject);
                cons.GoToRemoveButton();
                g.Frame();
                var shown = cons.control_setup_delete_button.GetComponentsInChildren<custom_button>().First();
                // The button shown on the remove screen is handed over directly, in place of a tap
                // on it.
                cons.RemoveButton(shown);
                cons.CloseRemoveButtons();
                g.Click(g.Ui("constructor/controls/main/close"));
                break;
            case "motor configuration":
                g.Click(g.parts.ui.controls_button.gameObject);
                cons.ConfigureMotors();
                var motor = Block(g, "motor_hinge");
                // A tap on the motor would set this. It is set by hand because ConfigMotor is
                // called directly.
                cons.control_setup_motors_config_temp_obj = motor;
                cons.ConfigMotor(motor.GetComponent<object_control>()!);
                cons.control_setup_motors_config_slider_speed.value = cons.control_setup_motors_config_slider_speed.maxValue / 2;
                cons.ApplyConfigMotor();
                cons.CloseConfigureMotors();
                g.Click(g.Ui("constructor/controls/main/close"));
                break;
            case "load a save":
                var other = Rivetor.SceneSetup.Examples.Record(cons, Rivetor.SceneSetup.Examples.Names[0])!;
                other.name = "other";
                // A save lies in a folder of its own name, here other/other.rv2. The list of saves
                // is read again before loading, because the file was written behind the game's
                // back.
                Directory.CreateDirectory(Path.Combine(cons.save_folder_name, "other"));
                RecordCodec.WriteFile(Path.Combine(cons.save_folder_name, "other", "other.rv2"), other);
                cons.LoadConstructions();
                cons.LoadCreation("other");
                break;
            default:
                throw new ArgumentException(kind);
        }
        g.Frame(3);
        // Undo is tested from the building state, so an edit that leaves another screen open is
        // caught here.
        Assert.Equal("building", cons.state);
    }

    [Theory]
    [MemberData(nameof(EditKinds))]
    public void Every_edit_is_one_step_that_undo_takes_back_and_redo_brings_again(string kind)
    {
        using var g = Workshop();
        var before = Now(g);
        DoEdit(g, kind);
        var after = Now(g);
        // Guards the test itself: an edit that changed nothing would make the undo check below
        // pass without proving anything.
        Assert.NotEqual(before, after);
        Assert.Equal(1, g.first.history!.UndoSteps);

        // A loaded creation is framed: the camera glides there first; undo then leaves it alone.
        g.Settle();
        // Taken once the glide is over, so any later difference would come from the undo.
        var camera = Camera.FindMain(g.scene)!.transform.position;
        Undo(g);
        Assert.Equal(before, Now(g));
        // A motor whose tuning is undone runs at its catalogue speed again.
        var template = g.cons.all_objs.First(o => o.name == "motor_hinge").GetComponent<object_control>()!;
        Assert.Equal(template.speed, Block(g, "motor_hinge").GetComponent<object_control>()!.speed);
        Assert.Equal(camera, Camera.FindMain(g.scene)!.transform.position);
        // The rebuilt blocks are the record's: one live block per entry besides the root.
        Assert.Equal(before.Count(l => !l.StartsWith("control") && !l.StartsWith("static")) + 1, g.first.creation_objects.Count(o => o.IsAlive));
        Redo(g);
        Assert.Equal(after, Now(g));
        Undo(g);
        Assert.Equal(before, Now(g));
        // Nothing more to take back: the first state stays.
        Undo(g);
        Assert.Equal(before, Now(g));
    }

    [Fact]
    public void The_buttons_grey_out_with_nothing_to_undo_or_redo_and_a_new_edit_drops_the_redo()
    {
        using var g = Workshop();
        var undo = g.cons.undo_button!;
        var redo = g.cons.redo_button!;
        // The buttons are read after a frame, which gives them time to follow the history that
        // Workshop has just replaced.
        g.Frame();
        Assert.False(undo.interactable);
        Assert.False(redo.interactable);

        var start = Now(g);
        DoEdit(g, "place");
        var one = Now(g);
        DoEdit(g, "paint");
        Assert.True(undo.interactable);
        Assert.False(redo.interactable);

        g.Click(undo.gameObject);
        g.Frame(2);
        Assert.Equal(one, Now(g));
        Assert.True(redo.interactable);
        g.Click(undo.gameObject);
        g.Frame(2);
        Assert.Equal(start, Now(g));
        Assert.False(undo.interactable);

        // Ctrl+Shift+Z redoes as well.
        Keys(g, KeyCode.LeftControl, KeyCode.LeftShift, KeyCode.Z);
        Assert.Equal(one, Now(g));
        // One step has been undone again at this point, so there is a redo to lose: the paint. The
        // delete takes its place in the history.
        DoEdit(g, "delete");
        Assert.False(redo.interactable);
        // With the redo dropped this must do nothing: the state stays the one after the delete,
        // and a single undo leads back to the state before it.
        Redo(g);
        Assert.NotEqual(one, Now(g));
        Undo(g);
        Assert.Equal(one, Now(g));
    }

    [Fact]
    public void The_history_keeps_the_last_hundred_steps()
    {
        using var g = Workshop();
        var cube = Block(g, "cube");
        // Holds the start and the state after each edit, so it has MaxSteps + 6 entries at the
        // end.
        var states = new List<List<string>> { Now(g) };
        for (int i = 0; i < RecordHistory.MaxSteps + 5; i++)
        {
            // Red grows by 0.005 with each pass, so neighbouring states differ even after Describe
            // rounds to three decimals, and each paint counts as a change.
            g.cons.PaintColorObjectToColor(cube, new Color(i / 200f, 0.3f, 0.6f));
            g.Frame(2);
            states.Add(Now(g));
        }
        Assert.Equal(RecordHistory.MaxSteps, g.first.history!.UndoSteps);
        // Undo on the history itself only moves back through the stored states. The creation in
        // the scene is not rebuilt until CreateCreation is called with the state that was reached.
        for (int i = 0; i < RecordHistory.MaxSteps; i++) Assert.True(g.first.history.Undo() != null);
        // Null means that no older state is left.
        Assert.Null(g.first.history.Undo());
        // The oldest state left is the one a hundred steps back.
        g.cons.CreateCreation(g.first, g.first.history.Current.ToRecord(null));
        g.Frame(2);
        // MaxSteps + 5 edits were made, so the five oldest states are gone and the one reached is
        // states[5]: MaxSteps + 6 entries, counted back by MaxSteps + 1.
        Assert.Equal(states[^(RecordHistory.MaxSteps + 1)], Now(g));
    }

    [Fact]
    public void A_held_pointer_makes_one_step_of_everything_it_does_and_removing_the_creation_drops_its_history()
    {
        using var g = Workshop();
        var cube = Block(g, "cube");
        // The pointer stays down through all five paints. The changes reach the record at once,
        // but no step is made until the release.
        g.input.PressMouse(0);
        for (int i = 0; i < 5; i++)
        {
            g.cons.PaintColorObjectToColor(cube, new Color(0.1f * i, 0.5f, 0.5f));
            g.Frame();
        }
        Assert.Equal(0, g.first.history!.UndoSteps);
        g.input.ReleaseMouse(0);
        g.Frame(2);
        // The five colours become one step, so a single undo would take back the whole stroke.
        Assert.Equal(1, g.first.history.UndoSteps);

        g.cons.ExitFromBuilding();
        g.Frame();
        var history = g.first.history;
        g.cons.RemoveCreation(g.first);
        g.cons.RemoveCreationOk();
        g.Frame();
        Assert.False(g.first.IsAlive);
        // A new creation starts with a history of its own.
        var fresh = g.scene.Instantiate(g.cons.creation_template!, new Vector3(0, 3, 0), Quaternion.Identity).GetComponent<creation>()!;
        // A history is not there from the start on a creation made from the template, so code that
        // reads it has to expect null.
        Assert.Null(fresh.history);
        Assert.NotSame(history, fresh.history);
    }

    [Fact]
    public void A_step_shares_the_entries_it_did_not_change()
    {
        using var g = Workshop();
        // Keeps the state before the paint, to compare its entries with those of the state after
        // it.
        var first = g.first.history!.Current;
        DoEdit(g, "paint");
        var second = g.first.history.Current;
        var cube = Block(g, "cube").GetComponent<obj_id>()!.id;
        // Entries are compared by reference: those of blocks that were not painted must be the
        // very same objects in both states, and only the cube's entry is a new one. Shared entries
        // must therefore not be changed in place, or older steps would change with them.
        for (int i = 0; i < first.Blocks.Count; i++)
            Assert.Equal(first.Blocks[i].id != cube, ReferenceEquals(first.Blocks[i], second.Blocks[i]));
    }
}
