using System.Numerics;
using Rivetor.Controls;
using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Tests.Game;

namespace Rivetor.Tests.Controls;

/// <summary>The direction arrows show the way each block really moves for the direction they show.</summary>
public class DirectionIndicatorTests
{
    private static Vector3 Arrow(GameObject block, int direction)
    {
        var ind = block.GetComponentInChildren<indicator>(includeInactive: true)!;
        ind.gameObject.SetActive(true);
        ind.ChangeDirection(direction);
        return Vector3.Transform(Vector3.UnitY, ind.transform.rotation);
    }

    private static void Bind(GameFixture g, IEnumerable<(GameObject block, int direction)> targets)
        => g.cons.cur_creation!.creation_data.custom_buttons!.Add(new CustomButtonData
        {
            keyboard_button = KeyCode.W,
            targets = targets.Select(t => new CustomButtonTarget { obj_id = t.block.GetComponent<obj_id>()!.id, direction = t.direction }).ToList(),
        });

    [Fact]
    public void Wheels_on_opposite_sides_show_opposite_arrows_and_a_car_drives_the_way_its_arrows_point()
    {
        using var g = new GameFixture();
        g.Edit(g.first);
        var root = g.first.root_cube_inst!;
        var back = root;
        for (int i = 0; i < 3; i++) back = g.PlaceOn(GameFixture.Facing(back, -Vector3.UnitZ), "cube");
        var wheels = new List<GameObject>();
        foreach (var body in new[] { root, back })
            foreach (var side in new[] { Vector3.UnitX, -Vector3.UnitX })
                wheels.Add(g.PlaceOn(GameFixture.Facing(body, side), "large_wheel"));

        var left = Arrow(wheels[0], 1);
        var right = Arrow(wheels[1], 1);
        Assert.True(Vector3.Dot(left, right) < -0.99f, $"{left} {right}");
        Assert.True(MathF.Abs(left.Y) < 0.01f, "a wheel's arrow lies along the ground");
        // Flipping one turns its arrow round.
        Assert.True(Vector3.Dot(Arrow(wheels[1], -1), left) > 0.99f);

        // Every wheel set so that its arrow points the way of the first: the car drives that way.
        var way = left;
        Bind(g, wheels.Select(w => (w, Vector3.Dot(Arrow(w, 1), way) > 0 ? 1 : -1)));
        foreach (var w in wheels) w.GetComponentInChildren<indicator>(includeInactive: true)!.gameObject.SetActive(false);
        g.Click(g.parts.ui.play_button.gameObject);
        g.Frame(90);
        var start = root.transform.position;
        g.input.PressKey(KeyCode.W);
        g.Frame(150);
        var moved = root.transform.position - start;
        Assert.True(Vector3.Dot(moved, way) > 1f, $"moved {moved} along {way}");
        Assert.True(MathF.Abs(Vector3.Dot(moved, Vector3.Cross(way, Vector3.UnitY))) < Vector3.Dot(moved, way) * 0.3f, $"moved {moved}");
    }

    // A block on the top of the root cube: the arrow for +1 is the way its moving part goes relative to the block.
    [Theory]
    [InlineData("motor_hinge")]
    [InlineData("piston")]
    public void A_hinge_and_a_piston_move_their_part_the_way_the_arrow_points(string name)
    {
        using var g = new GameFixture();
        g.Edit(g.first);
        var block = g.PlaceOn(GameFixture.Facing(g.first.root_cube_inst!, Vector3.UnitY), name);
        var part = block.GetComponentsInChildren<Rivetor.Physics.joint>(includeInactive: true).First().transform;
        var arrowLocal = Vector3.TransformNormal(Arrow(block, 1), block.transform.worldToLocalMatrix);
        block.GetComponentInChildren<indicator>(includeInactive: true)!.gameObject.SetActive(false);
        Bind(g, [(block, 1)]);
        g.Click(g.parts.ui.play_button.gameObject);
        g.Frame(5);
        // The point where the next block would sit on the moving part, in the block's own space.
        Vector3 Tip() => block.transform.InverseTransformPoint(part.TransformPoint(new Vector3(0, 0, 0.5f)));
        var before = Tip();
        g.input.PressKey(KeyCode.W);
        g.Frame(30);
        var moved = Tip() - before;
        Assert.True(moved.Length() > 0.1f, $"moved {moved}");
        Assert.True(Vector3.Dot(Vector3.Normalize(moved), Vector3.Normalize(arrowLocal)) > 0.7f, $"moved {moved}, arrow {arrowLocal}");
    }
}
