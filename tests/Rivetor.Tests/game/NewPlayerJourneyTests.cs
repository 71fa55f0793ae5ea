/*
 * Plays one long session through clicks and keys, in two game scenes that share a data directory.
 * BuildCar places the blocks directly, then the first scene binds W in the controls wizard,
 * drives, rebuilds the car and saves it. The second scene starts with nothing but the files on
 * disk, loads the save and drives again, so the blocks, the key and the wheel directions must all
 * have survived. DriveForward measures both drives and needs the play button to have been clicked
 * first.
 */
using System.Numerics;
using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Engine.UI;

namespace Rivetor.Tests.Game;

/// <summary>A new player builds a car, gives it a key, drives it, saves it, quits, restarts, loads it and drives again.</summary>
public class NewPlayerJourneyTests
{
    /// <summary>
    /// Builds a row of four cubes running towards -Z from the root cube, with a large wheel on
    /// either side of the first and last. Returns the root and the wheels, because the wizard steps
    /// need their positions.
    /// </summary>
    private static (GameObject root, List<GameObject> wheels) BuildCar(GameFixture g)
    {
        var rootCube = g.first.root_cube_inst!;
        var back = rootCube;
        // Each cube goes on the rear anchor of the one before, so back ends up as the last cube of
        // the row.
        for (int i = 0; i < 3; i++) back = g.PlaceOn(GameFixture.Facing(back, -Vector3.UnitZ), "cube");
        var wheels = new List<GameObject>();
        foreach (var body in new[] { rootCube, back })
            foreach (var side in new[] { Vector3.UnitX, -Vector3.UnitX })
                wheels.Add(g.PlaceOn(GameFixture.Facing(body, side), "large_wheel"));
        g.Frame(2);
        return (rootCube, wheels);
    }

    private static float DriveForward(GameFixture g)
    {
        // A second and a half at 60 frames a second lets the car drop and come to rest, so that
        // this movement is not counted as driving.
        g.Frame(90);
        // The body to follow is the one holding the block that cannot be deleted; the wheels may
        // have bodies of their own.
        var root = g.cons.cur_creation!.GetComponentsInChildren<Rigidbody>()
            .First(rb => rb.GetComponentInChildren<obj_info>() is { deletable: false }).transform;
        var start = root.position;
        g.input.PressKey(KeyCode.W);
        g.Frame(180);
        g.input.ReleaseKey(KeyCode.W);
        g.Frame();
        // Height is left out, so falling or bouncing adds nothing to the distance covered in the
        // three seconds W is held.
        return Vector3.Distance(new Vector3(start.X, 0, start.Z), new Vector3(root.position.X, 0, root.position.Z));
    }

    [Fact]
    public void Build_bind_drive_save_restart_load_and_drive_again()
    {
        // The fixture deletes only a directory it made itself, so this one outlives the first
        // scene and is removed in the finally block.
        var dir = Directory.CreateTempSubdirectory("rivetor-journey-").FullName;
        try
        {
            using (var g = new GameFixture(dataDir: dir))
            {
                g.Edit(g.first);
                var (root, wheels) = BuildCar(g);

                // The key through the wizard, the right-hand wheels flipped.
                g.Click(g.parts.ui.controls_button.gameObject);
                g.Click(g.Ui("constructor/controls/main/entries/button"));
                // A frame has to pass between press and release for the wizard to see the key go
                // down.
                g.input.PressKey(KeyCode.W);
                g.Frame();
                g.input.ReleaseKey(KeyCode.W);
                g.Frame();
                foreach (var w in wheels) g.ClickAt(g.ScreenOf(w.transform.Find("wheel")!.position));
                g.Click(g.Ui("constructor/controls/create_button/chose_objects/next"));
                // Wheels on opposite sides face opposite ways, so one side is reversed to make all
                // four push the car in the same direction.
                foreach (var w in wheels.Where(w => w.transform.position.X > root.transform.position.X))
                    g.ClickAt(g.ScreenOf(w.GetComponentInChildren<Rivetor.Controls.indicator>()!.transform.position));
                g.Click(g.Ui("constructor/controls/create_button/chose_objects_directions/next"));
                g.Click(g.Ui("constructor/controls/main/close"));
                Assert.Equal("building", g.cons.state);

                g.Click(g.parts.ui.play_button.gameObject);
                Assert.True(DriveForward(g) > 2f);
                g.Click(g.parts.ui.leave_button.gameObject);

                // Edit again (the car is rebuilt as built), then save it under a typed name.
                g.cons.SelectCreationForEdit(g.first);
                g.Click(g.Named("creation_edit_control", "edit"));
                g.Frame(2);
                g.Click(g.parts.ui.save_button.gameObject);
                var field = g.cons.save_input!;
                // Emptying the field first makes the typed text the whole name, which the folder
                // and file names below rely on.
                field.text = "";
                g.input.TypeText("my car");
                g.Frame();
                g.Click(g.Named("save_load_gui/save", "ok"));
                g.Frame(3);
                Assert.True(File.Exists(Path.Combine(dir, "saves", "my car", "my car.rv2")));
                Assert.True(File.Exists(Path.Combine(dir, "saves", "my car", "my car.jpg")));
            }

            // Quit, restart, load and drive again.
            using (var g = new GameFixture(dataDir: dir))
            {
                g.Edit(g.first);
                g.Click(g.parts.ui.load_button.gameObject);
                g.Frame();
                var entry = g.scene.FindObjectsOfType<Rivetor.Persistence.creation_load_button>().Single(e => e.load_name == "my car");
                // The examples of the first start are listed too: scroll the list down to the new save.
                g.input.SetMousePosition(g.CentreOf(g.cons.load_list!));
                for (int i = 0; i < 10; i++)
                {
                    g.input.AddScroll(-1);
                    g.Frame();
                }
                // The click point is worked out from the entry's position at that moment, so the
                // list must have stopped moving.
                g.Frame(30);
                g.Click(GameFixtureButton(entry.gameObject, "load"));
                g.Frame(3);
                Assert.Equal("building", g.cons.state);
                // Three added cubes and four wheels make seven; the root cube is not counted among
                // the blocks.
                Assert.Equal(7, g.first.creation_data.blocks!.Count);
                var button = Assert.Single(g.first.creation_data.custom_buttons!);
                Assert.Equal(KeyCode.W, button.keyboard_button);
                Assert.False(button.is_on);
                // Opened again, the list starts at its top.
                g.Click(g.parts.ui.load_button.gameObject);
                // The list was scrolled down ten steps before, so a zero position shows that
                // opening it resets the scroll.
                Assert.Equal(Vector2.Zero, g.cons.load_list.GetComponentInParent<ScrollList>()!.scrollPosition);
                g.Click(g.Named("save_load_gui/load", "close"));
                Assert.Equal("building", g.cons.state);
                g.Frame(2);
                g.Click(g.parts.ui.play_button.gameObject);
                // Moving again shows that the loaded binding really works, beyond the key code
                // checked above.
                Assert.True(DriveForward(g) > 2f);
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Searches inside one entry, since a search by name over the whole panel could return the load
    /// button of another save.
    /// </summary>
    private static GameObject GameFixtureButton(GameObject entry, string name)
        => entry.GetComponentsInChildren<Button>().First(b => b.name == name).gameObject;
}
