using System.Numerics;
using Rivetor.Controls;
using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Physics;
using Rivetor.Tests.Game;

namespace Rivetor.Tests.Controls;

/// <summary>The control setup in the whole game scene: a car built from the catalogue gets its key and is driven.</summary>
public class ControlSetupGameTests
{
    private static anhor Facing(GameObject block, Vector3 outwards) => GameFixture.Facing(block, outwards);

    private static GameObject PlaceOn(GameFixture g, anhor a, string name) => g.PlaceOn(a, name);

    private static void ClickOn(GameFixture g, Vector3 world) => g.ClickAt(g.ScreenOf(world));

    /// <summary>Opens the controls, adds a button and gives it W: the step of picking its blocks comes up.</summary>
    private static void NewKeyControl(GameFixture g)
    {
        g.Click(g.parts.ui.controls_button.gameObject);
        Assert.Equal("wait", g.cons.state);
        g.Click(g.Ui("constructor/controls/main/entries/button"));
        g.input.PressKey(KeyCode.W);
        g.Frame();
        g.input.ReleaseKey(KeyCode.W);
        g.Frame();
        Assert.Equal("create_button_objs", g.cons.state);
    }

    // Small wheels too: on a chassis of cubes they must carry it clear of the ground, or it only drags.
    [Theory]
    [InlineData("large_wheel")]
    [InlineData("small_wheel")]
    public void A_car_gets_a_key_through_the_wizard_and_drives_straight_on_it(string wheel)
    {
        using var g = new GameFixture();
        g.Edit(g.first);
        var rootCube = g.first.root_cube_inst!;
        // A chassis of four cubes in a row, wheels at both ends.
        var back = rootCube;
        for (int i = 0; i < 3; i++) back = PlaceOn(g, Facing(back, -Vector3.UnitZ), "cube");
        var wheels = new List<GameObject>();
        foreach (var body in new[] { rootCube, back })
            foreach (var side in new[] { Vector3.UnitX, -Vector3.UnitX })
                wheels.Add(PlaceOn(g, Facing(body, side), wheel));
        // The car has grown out of the view the lone root block was framed in: a few notches back.
        g.input.SetMousePosition(640, 360);
        g.Frame();
        g.input.AddScroll(-3);
        g.Frame(2);

        NewKeyControl(g);
        foreach (var w in wheels) ClickOn(g, w.transform.Find("wheel")!.position);
        var data = g.cons.temp_button!.button_data;
        Assert.Equal(wheels.Select(w => w.GetComponent<obj_id>()!.id), data.targets!.Select(t => t.obj_id));

        // The wheels on the two sides face opposite ways: the right side turns the other way round.
        g.Click(g.Ui("constructor/controls/create_button/chose_objects/next"));
        foreach (var w in wheels.Where(w => w.transform.position.X > rootCube.transform.position.X))
            ClickOn(g, w.GetComponentInChildren<indicator>()!.transform.position);
        g.Click(g.Ui("constructor/controls/create_button/chose_objects_directions/next"));
        Assert.Same(data, Assert.Single(g.first.creation_data.custom_buttons!));
        Assert.Equal(wheels.Select(w => w.transform.position.X > rootCube.transform.position.X ? -1 : 1), data.targets!.Select(t => t.direction));

        g.Click(g.Ui("constructor/controls/main/close"));
        Assert.Equal("building", g.cons.state);
        g.Click(g.parts.ui.play_button.gameObject);
        g.Frame(90);
        var start = rootCube.transform.position;
        g.input.PressKey(KeyCode.W);
        g.Frame(180);
        g.input.ReleaseKey(KeyCode.W);
        var moved = rootCube.transform.position - start;
        Assert.True(MathF.Abs(moved.Z) > 2, $"the car moved only {moved}");
        Assert.True(MathF.Abs(moved.X) < MathF.Abs(moved.Z) * 0.3f, $"the car did not go straight: {moved}");
    }

    [Fact]
    public void A_tap_on_a_wheel_seen_just_past_a_nearer_one_picks_the_wheel_under_the_pointer()
    {
        using var g = new GameFixture();
        g.Edit(g.first);
        var rootCube = g.first.root_cube_inst!;
        var back = PlaceOn(g, Facing(rootCube, -Vector3.UnitZ), "cube");
        var wheels = new List<GameObject>();
        foreach (var body in new[] { rootCube, back })
            foreach (var side in new[] { Vector3.UnitX, -Vector3.UnitX })
                wheels.Add(PlaceOn(g, Facing(body, side), "large_wheel"));
        NewKeyControl(g);

        // Looking along the side of the car, a point where the pointer's ray meets a back wheel while a thick
        // ray would meet the front wheel first, just beside it.
        var pivot = g.parts.world.pivot;
        var cam = Camera.FindMain(g.scene)!;
        GameObject? WheelOf(Collider c) => wheels.FirstOrDefault(w => c.transform.IsChildOf(w.transform));
        (Vector2 point, GameObject behind)? found = null;
        for (int yaw = 120; yaw <= 240 && found == null; yaw += 15)
        {
            pivot.angle_vector = new Vector3(8, yaw, 0) / pivot.speed_rotation;
            g.Frame(2);
            for (int x = 0; x < 1280 && found == null; x += 4)
                for (int y = 0; y < 720 && found == null; y += 4)
                {
                    var ray = cam.ScreenPointToRay(new Vector3(x, y, 0));
                    if (!g.scene.Physics.Raycast(ray.origin, ray.direction, out var exact, 1000f, g.cons.up_layer_render)) continue;
                    if (!g.scene.Physics.SphereCast(ray.origin, 0.3f, ray.direction, out var thick, 1000f, g.cons.up_layer_render)) continue;
                    var (under, first) = (WheelOf(exact.collider), WheelOf(thick.collider));
                    if (under != null && first != null && under != first) found = (new Vector2(x, y), under);
                }
        }
        Assert.NotNull(found);
        g.ClickAt(found.Value.point);
        var picked = Assert.Single(g.cons.temp_button!.button_data.targets!);
        Assert.Equal(found.Value.behind.GetComponent<obj_id>()!.id, picked.obj_id);
    }
}
