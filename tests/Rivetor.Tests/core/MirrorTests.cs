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

    public static TheoryData<float, float, float, bool> Rotations()
    {
        var data = new TheoryData<float, float, float, bool>();
        foreach (bool turned in new[] { false, true })
            foreach (var (x, y, z) in new (float, float, float)[] { (0, 0, 0), (0, 90, 0), (0, -90, 0), (90, 0, 0), (0, 0, 90), (30, 45, 60), (180, 0, 0), (-120, 10, 75) })
                data.Add(x, y, z, turned);
        return data;
    }

    [Theory]
    [MemberData(nameof(Rotations))]
    public void The_image_of_a_block_is_reflected_across_the_plane_through_the_root(float x, float y, float z, bool turned)
    {
        using var g = Editing();
        // The creation stands turned, away from the origin: the plane turns with it.
        g.first.transform.SetPositionAndRotation(new Vector3(4, 3, -2), Quaternion.CreateFromYawPitchRoll(0.7f, 0, 0));
        var frame = g.first.root_cube_inst!.transform;
        var rotation = frame.rotation * Quaternion.CreateFromYawPitchRoll(y * MathF.PI / 180, x * MathF.PI / 180, z * MathF.PI / 180);
        var position = frame.TransformPoint(new Vector3(2, 1, 3));

        var (p, r) = constructor.MirrorPose(g.first, position, rotation, turned);

        // Across the plane x = 0 of the root, or z = 0 when turned.
        Vector3 Mirror(Vector3 v) => turned ? new(v.X, v.Y, -v.Z) : new(-v.X, v.Y, v.Z);
        Near(Mirror(new Vector3(2, 1, 3)), frame.InverseTransformPoint(p));
        // In the creation's frame: the block's up and forward are mirrored (its mounting face stays towards the
        // body, a wheel faces outwards), its right points the other way, as a turned block can.
        Vector3 Local(Quaternion q, Vector3 v) => Vector3.Transform(Axis(q, v), Quaternion.Inverse(frame.rotation));
        Near(Mirror(Local(rotation, Vector3.UnitY)), Local(r, Vector3.UnitY));
        Near(Mirror(Local(rotation, Vector3.UnitZ)), Local(r, Vector3.UnitZ));
        Near(-Mirror(Local(rotation, Vector3.UnitX)), Local(r, Vector3.UnitX));
        // Mirrored twice, a pose is itself again.
        var (p2, r2) = constructor.MirrorPose(g.first, p, r, turned);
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

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 1f)]
    [InlineData(0f, -1f)]
    public void Switched_on_the_plane_stands_along_the_body_and_the_twin_wheel_lands_on_the_other_side(float x, float z)
    {
        using var g = Editing(mirror: false);
        var root = g.first.root_cube_inst!;
        var along = new Vector3(x, 0, z);
        // The side the camera sees, where a click reaches the anchor.
        var side = new Vector3(z, 0, x);
        if (Vector3.Dot(side, Camera.FindMain(g.scene)!.transform.position - root.transform.position) < 0) side = -side;
        // A body of three cubes built one way or the other, then the mirror on.
        var back = root;
        for (int i = 0; i < 2; i++) back = g.PlaceOn(GameFixture.Facing(back, along), "cube");
        g.Click(g.cons.mirror_toggle!.gameObject);
        Assert.True(g.cons.mirror_building);
        Assert.True(g.cons.mirror_turn_button!.gameObject.activeInHierarchy);
        g.Frame();
        var plane = g.scene.FindObjectsOfType<MeshRenderer>().Single(r => r.gameObject.name == "mirror_plane");
        // The plane's normal (its thin axis) lies across the body.
        var normal = Axis(plane.transform.rotation, Vector3.UnitX);
        Assert.True(MathF.Abs(Vector3.Dot(normal, side)) > 0.999f, $"normal {normal}, side {side}");

        g.PlaceAt(GameFixture.Facing(back, side), 3, "small_wheel");
        var (wheel, twin) = (g.first.creation_objects[^2], g.first.creation_objects[^1]);
        Assert.Equal("small_wheel", twin.name);
        Assert.NotSame(wheel, twin);
        var w = root.transform.InverseTransformPoint(wheel.transform.position);
        var t = root.transform.InverseTransformPoint(twin.transform.position);
        Near(w - 2 * Vector3.Dot(w, side) * side, t);
        // Each faces away from the body, on its own side.
        Assert.True(Vector3.Dot(Axis(wheel.transform.rotation, Vector3.UnitZ), side) > 0.99f);
        Assert.True(Vector3.Dot(Axis(twin.transform.rotation, Vector3.UnitZ), side) < -0.99f);
    }

    [Fact]
    public void The_turn_button_turns_the_plane_a_quarter_and_the_next_twin_follows_it()
    {
        using var g = Editing();
        var root = g.first.root_cube_inst!;
        var button = g.cons.mirror_turn_button!;
        Assert.True(button.gameObject.activeInHierarchy);
        Assert.False(g.cons.mirror_plane_turned);
        g.Click(button.gameObject);
        Assert.True(g.cons.mirror_plane_turned);
        g.Frame();
        var plane = g.scene.FindObjectsOfType<MeshRenderer>().Single(r => r.gameObject.name == "mirror_plane");
        Assert.True(MathF.Abs(Axis(plane.transform.rotation, Vector3.UnitX).Z) > 0.999f);

        // Turned, a block in front of the root gets its twin behind it; one at its side is on the plane and has none.
        g.PlaceAt(GameFixture.Facing(root, Vector3.UnitZ), 1, "cube");
        var twin = g.first.creation_objects[^1];
        Assert.True(root.transform.InverseTransformPoint(twin.transform.position).Z < -0.4f);
        int count = g.first.creation_objects.Count;
        g.PlaceAt(GameFixture.Facing(root, -Vector3.UnitX), 1, "cube");
        Assert.Equal(count + 1, g.first.creation_objects.Count);

        // Off, the button goes away with the plane.
        g.Click(g.cons.mirror_toggle!.gameObject);
        Assert.False(button.gameObject.activeInHierarchy);
        g.Frame();
        Assert.False(plane.gameObject.activeInHierarchy);
    }

    [Fact]
    public void While_a_block_is_placed_a_ghost_of_its_twin_stands_across_the_plane()
    {
        using var g = Editing();
        var root = g.first.root_cube_inst!;
        g.SelectBlock(3, "small_wheel");
        g.ClickAt(g.ScreenOf(GameFixture.Facing(root, -Vector3.UnitX).transform.position));
        g.Frame(12);
        Assert.Equal(EditorState.ModifyPreview, g.cons.state);
        var preview = g.cons.object_preview!;
        var ghost = g.cons.mirror_ghost;
        Assert.NotNull(ghost);
        var (p, r) = constructor.MirrorPose(g.first, preview.transform.position, preview.transform.rotation);
        Near(p, ghost.transform.position);
        Assert.True(MathF.Abs(Quaternion.Dot(r, ghost.transform.rotation)) > 0.9999f);
        // Its pieces are the preview's meshes in the preview's look, and nothing a ray or a collision meets.
        var pieces = ghost.GetComponentsInChildren<MeshRenderer>();
        Assert.Equal(preview.GetComponentsInChildren<MeshRenderer>().Count, pieces.Count);
        Assert.All(pieces, x => Assert.Same(g.cons.allow_preview_material, x.sharedMaterial));
        Assert.Empty(ghost.GetComponentsInChildren<Collider>());

        // Moved onto the plane (the root's top), the block has no twin and no ghost.
        g.ClickAt(g.ScreenOf(GameFixture.Facing(root, Vector3.UnitY).transform.position));
        g.Frame(2);
        Assert.Null(g.cons.mirror_ghost);
        // Back at the side and placed: the pair stands where preview and ghost stood, and the ghost goes.
        g.ClickAt(g.ScreenOf(GameFixture.Facing(root, -Vector3.UnitX).transform.position));
        g.Frame(12);
        Assert.NotNull(g.cons.mirror_ghost);
        g.Click("constructor/preview_modifier", "ok");
        g.Frame(2);
        Assert.Null(g.cons.mirror_ghost);
        Near(p, g.first.creation_objects[^1].transform.position);
    }
}
