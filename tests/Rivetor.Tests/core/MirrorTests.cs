using System.Numerics;
using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Physics;
using Rivetor.Tests.Game;

namespace Rivetor.Tests.Core;

/// <summary>Mirror building in the whole game: the plane, the twins placed and deleted with their blocks, one step per pair.</summary>
public class MirrorTests
{
    private static GameFixture Editing(bool mirror = true)
    {
        var g = new GameFixture();
        g.Edit(g.first);
        if (mirror) g.Click(g.cons.mirror_toggle!.gameObject);
        Assert.Equal(mirror, g.cons.mirror_building);
        return g;
    }

    private static Vector3 Axis(Quaternion q, Vector3 v) => Vector3.Transform(v, q);

    private static void Near(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    public static TheoryData<float, float, float> Rotations() => new()
    {
        { 0, 0, 0 }, { 0, 90, 0 }, { 0, -90, 0 }, { 90, 0, 0 }, { 0, 0, 90 }, { 30, 45, 60 }, { 180, 0, 0 }, { -120, 10, 75 },
    };

    [Theory]
    [MemberData(nameof(Rotations))]
    public void The_image_of_a_block_is_reflected_across_the_plane_through_the_root(float x, float y, float z)
    {
        using var g = Editing();
        // The creation stands turned, away from the origin: the plane turns with it.
        g.first.transform.SetPositionAndRotation(new Vector3(4, 3, -2), Quaternion.CreateFromYawPitchRoll(0.7f, 0, 0));
        var frame = g.first.root_cube_inst!.transform;
        var rotation = frame.rotation * Quaternion.CreateFromYawPitchRoll(y * MathF.PI / 180, x * MathF.PI / 180, z * MathF.PI / 180);
        var position = frame.TransformPoint(new Vector3(2, 1, 3));

        var (p, r) = constructor.MirrorPose(g.first, position, rotation);

        Near(new Vector3(-2, 1, 3), frame.InverseTransformPoint(p));
        // In the creation's frame: the block's up and forward are mirrored (its mounting face stays towards the
        // body, a wheel faces outwards), its right points the other way, as a turned block can.
        Vector3 Local(Quaternion q, Vector3 v) => Vector3.Transform(Axis(q, v), Quaternion.Inverse(frame.rotation));
        Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);
        Near(Mirror(Local(rotation, Vector3.UnitY)), Local(r, Vector3.UnitY));
        Near(Mirror(Local(rotation, Vector3.UnitZ)), Local(r, Vector3.UnitZ));
        Near(-Mirror(Local(rotation, Vector3.UnitX)), Local(r, Vector3.UnitX));
        // Mirrored twice, a pose is itself again.
        var (p2, r2) = constructor.MirrorPose(g.first, p, r);
        Near(position, p2);
        Assert.True(MathF.Abs(Quaternion.Dot(rotation, r2)) > 0.9999f);
    }

    [Fact]
    public void Placing_with_the_mirror_on_places_the_twin_and_undo_takes_the_pair_back_in_one_step()
    {
        using var g = Editing();
        var root = g.first.root_cube_inst!;
        // The plane shows through the root block.
        var plane = g.scene.FindObjectsOfType<MeshRenderer>().Single(r => r.gameObject.name == "mirror_plane");
        Assert.True(plane.gameObject.activeInHierarchy);
        Assert.True(MathF.Abs(plane.transform.position.X - root.transform.position.X) < 1e-4f);

        var before = HistoryTests.Describe(g.first.creation_data);
        g.PlaceAt(GameFixture.Facing(root, Vector3.UnitX), 3, "small_wheel");
        var (wheel, twin) = (g.first.creation_objects[^2], g.first.creation_objects[^1]);
        Assert.NotSame(wheel, twin);
        Assert.Equal(wheel.name, twin.name);
        Assert.NotEqual(wheel.GetComponent<obj_id>()!.id, twin.GetComponent<obj_id>()!.id);
        var w = root.transform.InverseTransformPoint(wheel.transform.position);
        var t = root.transform.InverseTransformPoint(twin.transform.position);
        Near(new Vector3(-w.X, w.Y, w.Z), t);
        // Both wheels face outwards.
        Assert.True(Axis(wheel.transform.rotation, Vector3.UnitZ).X > 0.99f);
        Assert.True(Axis(twin.transform.rotation, Vector3.UnitZ).X < -0.99f);
        Assert.Equal(2, g.first.creation_data.blocks!.Count);
        g.Frame(2);
        Assert.Equal(1, g.first.history!.UndoSteps);

        g.Click(g.cons.undo_button!.gameObject);
        g.Frame(2);
        Assert.Equal(before, HistoryTests.Describe(g.first.creation_data));
    }

    [Fact]
    public void No_twin_on_the_plane_nor_where_its_place_is_taken()
    {
        using var g = Editing();
        var root = g.first.root_cube_inst!;
        g.PlaceAt(GameFixture.Facing(root, Vector3.UnitY), 1, "cube");
        Assert.Single(g.first.creation_data.blocks!);

        // The right side's place is taken before the mirror goes on; a block on the left then gets no twin.
        g.Click(g.cons.mirror_toggle!.gameObject);
        Assert.False(g.cons.mirror_building);
        g.PlaceAt(GameFixture.Facing(root, Vector3.UnitX), 1, "cube");
        g.Click(g.cons.mirror_toggle.gameObject);
        g.PlaceAt(GameFixture.Facing(root, -Vector3.UnitX), 1, "cube");
        Assert.Equal(3, g.first.creation_data.blocks!.Count);
        Assert.Equal(3, g.first.creation_objects.Count(o => o.IsAlive) - 1);
    }

    [Fact]
    public void Deleting_a_block_deletes_its_twin_and_only_it()
    {
        using var g = Editing();
        var root = g.first.root_cube_inst!;
        g.PlaceAt(GameFixture.Facing(root, -Vector3.UnitX), 1, "cube");
        var (left, right) = (g.first.creation_objects[^2], g.first.creation_objects[^1]);
        var top = g.PlaceAt(GameFixture.Facing(root, Vector3.UnitY), 1, "cube")!;
        Assert.Equal(3, g.first.creation_data.blocks!.Count);
        g.Frame(2);
        int steps = g.first.history!.UndoSteps;

        g.Click(g.Named("constructor/building", "delete"));
        g.ClickAt(g.ScreenOf(left.transform.position));
        g.Frame(2);
        Assert.False(left.IsAlive);
        Assert.False(right.IsAlive);
        Assert.True(top.IsAlive);
        Assert.Equal(new[] { top.GetComponent<obj_id>()!.id }, g.first.creation_data.blocks!.Select(b => b.id));
        Assert.Equal(steps + 1, g.first.history.UndoSteps);
        // Off, a deleted block leaves its image alone.
        g.Click(g.Named("constructor/deleting", "done"));
        g.Click(g.cons.mirror_toggle!.gameObject);
        g.Click(g.Named("constructor/building", "delete"));
        g.ClickAt(g.ScreenOf(top.transform.position));
        g.Frame(2);
        Assert.Empty(g.first.creation_data.blocks!);
    }
}
