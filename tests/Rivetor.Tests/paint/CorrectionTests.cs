/*
 * Plays the correction of placed blocks: picking them, lifting them out as a group to move or
 * copy, then applying or cancelling. Open enters the picking state, Pick taps blocks, and the
 * Select panel's move or copy button hands over to the Manipulate panel. While a move lasts, the
 * blocks and their control targets are out of the creation's record, and ok or cansel puts them
 * back. Tests therefore note ids, not objects, before a move and look the blocks up again
 * afterwards. Many end with AssertRecordIsLive to show that record and blocks still agree.
 */
using System.Numerics;
using Rivetor.Controls;
using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Physics;
using Rivetor.Tests.Game;

namespace Rivetor.Tests.Paint;

/// <summary>Correction of placed blocks played through the mouse, the keyboard and the panels' buttons.</summary>
public class CorrectionTests
{
    /// <summary>
    /// Paths of the two panels in the interface: the first serves while blocks are picked, the
    /// second while the group is held.
    /// </summary>
    private const string Select = "constructor/correcting/select_objects";
    private const string Manipulate = "constructor/correcting/manipulate";

    /// <summary>
    /// Returns a game with its first creation open for editing; the caller disposes it.
    /// </summary>
    private static GameFixture Editing()
    {
        var g = new GameFixture();
        g.Edit(g.first);
        return g;
    }

    /// <summary>
    /// Puts a block on the root's face that looks along the given direction. The default of -1
    /// leaves the tuning alone, but if either value is positive both are written, so a tuned motor
    /// needs both.
    /// </summary>
    private static GameObject Place(GameFixture g, Vector3 face, string name, float speed = -1, float velocity = -1)
    {
        var root = g.first.root_cube_inst!;
        var block = g.PlaceOn(GameFixture.Facing(root, face), name);
        if (speed > 0 || velocity > 0)
        {
            // As the motor screen leaves it: the entry and the block both carry the tuning.
            var entry = Entry(g, block);
            entry.speed = speed;
            entry.velocity = velocity;
            g.cons.ApplyRecord(block, entry);
        }
        g.Frame(2);
        return block;
    }

    private static string Id(GameObject block) => block.GetComponent<obj_id>()!.id;
    /// <summary>
    /// Single makes this a check as well: it throws if the block has no entry or more than one.
    /// </summary>
    private static ConstructionBlock Entry(GameFixture g, GameObject block) => g.first.creation_data.blocks!.Single(r => r.id == Id(block));
    private static GameObject Block(GameFixture g, string id) => g.first.FindBlock(id)!;

    private static void Open(GameFixture g)
    {
        g.Click(g.parts.ui.correct_button.gameObject);
        Assert.Equal(EditorState.CorrectingSelectObj, g.cons.state);
    }

    /// <summary>
    /// The blocks must not be picked already, since a second tap lets a block go and the count
    /// would then fall short.
    /// </summary>
    private static void Pick(GameFixture g, params GameObject[] blocks)
    {
        int before = g.cons.correcting_objects.Count;
        foreach (var b in blocks) PaintScreenTests.Tap(g, b);
        Assert.Equal(before + blocks.Length, g.cons.correcting_objects.Count);
    }

    /// <summary>A control with a target on each (block, direction), in the current creation.</summary>
    private static CustomButtonData Control(GameFixture g, KeyCode key, params (GameObject block, int dir)[] targets)
    {
        // The control goes straight into the creation's record, without the binding screen. The
        // same instance is returned, so a test can watch its targets leave and come back.
        var data = new CustomButtonData { keyboard_button = key };
        foreach (var (b, d) in targets) data.targets!.Add(new CustomButtonTarget { obj_id = Id(b), direction = d });
        (g.first.creation_data.custom_buttons ??= new List<CustomButtonData>()).Add(data);
        return data;
    }

    /// <summary>Presses a held button for <paramref name="frames"/> frames, then lets go.</summary>
    private static void Hold(GameFixture g, string panel, string button, int frames)
    {
        // The pointer rests on the button for a frame before the press. The frame count sets the
        // distance: 60 frames on an arrow move the group by about one unit.
        g.input.SetMousePosition(g.CentreOf(g.Named(panel, button)));
        g.Frame();
        g.input.PressMouse(0);
        g.Frame(frames);
        g.input.ReleaseMouse(0);
        g.Frame();
    }

    /// <summary>
    /// Gives the targets as plain pairs in their stored order, so a comparison checks the order
    /// too.
    /// </summary>
    private static List<(string? id, int dir)> TargetsOf(CustomButtonData d) => d.targets!.Select(t => (t.obj_id, t.direction)).ToList();

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Picking_a_block_twice_lets_it_go_and_gives_every_part_its_own_look_back()
    {
        using var g = Editing();
        var wheel = Place(g, -Vector3.UnitX, "small_wheel");
        // Renderers under an anchor are markers, not part of the wheel's look, and are left out.
        var parts = wheel.GetComponentsInChildren<MeshRenderer>().Where(r => r.GetComponentInParent<anhor>() == null).ToList();
        var looks = parts.Select(r => r.sharedMaterial).ToList();
        // With a single material the test could not tell whether each part gets its own back.
        Assert.True(looks.Distinct().Count() > 1, "the wheel should show more than one material");
        Open(g);

        Pick(g, wheel);
        // A picked block wears the same material as a preview that may be placed.
        Assert.All(parts, r => Assert.Same(g.cons.allow_preview_material, r.sharedMaterial));
        Assert.Equal(SoundType.click, g.aud.played[^1]);

        // Picking clicks, but letting go is silent, so the number of sounds must stay the same.
        int sounds = g.aud.played.Count;
        PaintScreenTests.Tap(g, wheel);
        Assert.Empty(g.cons.correcting_objects);
        Assert.Equal(looks, parts.Select(r => r.sharedMaterial));
        Assert.Equal(sounds, g.aud.played.Count);
    }

    [Fact]
    public void Taps_on_the_root_the_ground_or_another_creation_pick_nothing_and_are_silent()
    {
        using var g = Editing();
        // A second creation stands six units to the side, so its root can be tapped without
        // hitting the first.
        var other = g.scene.Instantiate(g.parts.catalogue.creation_template, g.first.transform.position + new Vector3(6, 0, 0), Quaternion.Identity);
        g.Frame(2);
        Open(g);
        // The count is taken after the screen has opened, so a sound made by the button that opens
        // it does not count.
        int sounds = g.aud.played.Count;
        PaintScreenTests.Tap(g, g.first.root_cube_inst!);
        PaintScreenTests.Tap(g, other.transform.GetChild(0).gameObject);
        g.ClickAt(g.ScreenOf(g.first.transform.position + new Vector3(0, -0.6f, 3)));
        g.ClickAt(new Vector2(640, 710));
        Assert.Empty(g.cons.correcting_objects);
        Assert.Equal(sounds, g.aud.played.Count);
    }

    [Fact]
    public void Enter_applies_a_copy_as_the_apply_button_does()
    {
        using var g = Editing();
        var cube = Place(g, Vector3.UnitX, "cube");
        int blocks = g.first.creation_data.blocks!.Count;
        Open(g);
        Pick(g, cube);
        g.Click(Select, "copy");
        g.Frame(12);
        // Enter takes the place of the ok button; the state and the block count below are those
        // that ok gives.
        g.input.PressKey(KeyCode.Return);
        g.Frame();
        g.input.ReleaseKey(KeyCode.Return);
        g.Frame(2);
        Assert.Equal(EditorState.Building, g.cons.state);
        Assert.Equal(blocks + 1, g.first.creation_data.blocks!.Count);
    }

    [Fact]
    public void A_copy_lands_one_unit_up_and_along_both_ground_axes_with_a_new_id_and_no_bindings()
    {
        using var g = Editing();
        var cube = Place(g, Vector3.UnitX, "cube");
        // The original is bound before the copy is made, so a binding carried over by mistake
        // would show up as a second target.
        var control = Control(g, KeyCode.W, (cube, 1));
        var pose = (cube.transform.position, cube.transform.rotation);
        var look = cube.GetComponentInChildren<MeshRenderer>()!.sharedMaterial;
        int blocks = g.first.creation_data.blocks!.Count;
        Open(g);
        Pick(g, cube);
        g.Click(Select, "copy");
        Assert.Equal(EditorState.CorrectionMove, g.cons.state);
        // The original gets its own look back as soon as the copy is lifted, not when it is
        // applied.
        Assert.Same(look, cube.GetComponentInChildren<MeshRenderer>()!.sharedMaterial);
        g.Frame(12);
        g.Click(Manipulate, "ok");
        g.Frame(2);

        Assert.Equal(EditorState.Building, g.cons.state);
        Assert.Equal(blocks + 1, g.first.creation_data.blocks!.Count);
        // The newest live object is the copy.
        var copy = g.first.creation_objects.Last(o => o.IsAlive);
        Assert.NotEqual(Id(cube), Id(copy));
        Assert.Equal(10, Id(copy).Length);
        AssertNear(pose.position + new Vector3(1, 1, 1), copy.transform.position);
        Assert.True(MathUtil.Angle(pose.rotation, copy.transform.rotation) < 0.01f);
        Assert.Equal([(Id(cube), 1)], TargetsOf(control));
        Assert.Equal(pose, (cube.transform.position, cube.transform.rotation));
        Assert.Same(look, cube.GetComponentInChildren<MeshRenderer>()!.sharedMaterial);
        // The temporary root that held the group must be gone once the copy is applied.
        Assert.Null(g.scene.Find(constructor.CorrectingRootName));
        RecordInvariantTests.AssertRecordIsLive(g.first, "copied");
    }

    [Fact]
    public void A_moved_block_keeps_its_id_and_both_its_bindings_with_their_directions()
    {
        using var g = Editing();
        var cube = Place(g, Vector3.UnitX, "cube");
        var other = Place(g, -Vector3.UnitX, "cube");
        // The cube is first in one control and last in the other, so the test also shows where its
        // targets go when they return.
        var forward = Control(g, KeyCode.W, (cube, 1), (other, 1));
        var back = Control(g, KeyCode.S, (other, -1), (cube, -1));
        var id = Id(cube);
        var start = cube.transform.position;
        Open(g);
        Pick(g, cube);
        g.Click(Select, "move");
        // Lifted out: the block and its targets have left the creation's record for now.
        Assert.DoesNotContain(g.first.creation_data.blocks!, b => b.id == id);
        Assert.DoesNotContain(forward.targets!, t => t.obj_id == id);

        Hold(g, Manipulate, "up", 60);
        // Letting go of the arrow brings the speed back to zero, so the next hold starts from
        // rest.
        Assert.Equal(0f, g.cons.correction_speed_multipler);
        int edits = 0;
        // Subscribed after the block was lifted, so this counts the edits that ok reports: exactly
        // one for the whole move.
        g.cons.creation_edited += _ => edits++;
        g.Click(Manipulate, "ok");
        Assert.Equal(1, edits);
        g.Frame(2);

        var moved = Block(g, id);
        AssertNear(start + new Vector3(0, 1, 0), moved.transform.position, 0.02f);
        // The returned target goes to the end of the list: this control began as cube, other and
        // is now other, cube. The one for S already had the cube last and keeps its order.
        Assert.Equal([(Id(other), 1), (id, 1)], TargetsOf(forward));
        Assert.Equal([(Id(other), -1), (id, -1)], TargetsOf(back));
        Assert.Single(g.first.creation_data.blocks!, b => b.id == id);
        RecordInvariantTests.AssertRecordIsLive(g.first, "moved");
    }

    [Fact]
    public void Cancelling_a_move_puts_the_blocks_back_with_their_ids_and_bindings()
    {
        using var g = Editing();
        var a = Place(g, Vector3.UnitY, "cube");
        var b = Place(g, -Vector3.UnitZ, "small_wheel");
        var control = Control(g, KeyCode.W, (a, 1), (b, -1));
        // Keyed by id, because the blocks are looked up again in the creation after the cancel.
        var poses = new[] { a, b }.ToDictionary(Id, o => (o.transform.position, o.transform.rotation));
        var colours = new[] { a, b }.ToDictionary(Id, o => o.GetComponent<obj_info>()!.obj_color);
        Open(g);
        Pick(g, a, b);
        g.Click(Select, "move");
        // The group is really moved before the cancel, so that there is something to put back.
        Hold(g, Manipulate, "right", 40);
        g.Click(Manipulate, "plus");
        g.Click(Manipulate, "cansel");
        g.Frame(2);

        Assert.Equal(EditorState.Building, g.cons.state);
        foreach (var (id, pose) in poses)
        {
            var back = Block(g, id);
            AssertNear(pose.position, back.transform.position);
            Assert.True(MathUtil.Angle(pose.rotation, back.transform.rotation) < 0.01f);
            Assert.Equal(colours[id], back.GetComponent<obj_info>()!.obj_color);
        }
        Assert.Equal(2, control.targets!.Count);
        // Sorted on both sides, since returned targets need not stand in their old order.
        Assert.Equal(poses.Keys.Order(), control.targets.Select(t => t.obj_id!).Order());
        Assert.Equal(2, g.first.creation_data.blocks!.Count);
        Assert.Null(g.scene.Find(constructor.CorrectingRootName));
        RecordInvariantTests.AssertRecordIsLive(g.first, "move cancelled");
    }

    [Fact]
    public void Cancelling_a_copy_removes_only_the_copies()
    {
        using var g = Editing();
        var a = Place(g, Vector3.UnitX, "cube");
        var b = Place(g, -Vector3.UnitX, "cube");
        var ids = new[] { Id(a), Id(b) };
        Open(g);
        Pick(g, a, b);
        g.Click(Select, "copy");
        g.Click(Manipulate, "cansel");
        g.Frame(2);
        Assert.Equal(ids.Order(), g.first.creation_data.blocks!.Select(x => x.id!).Order());
        // Three live objects are left: the root and the two cubes. The copies must be gone from
        // the list of live blocks as well as from the record.
        Assert.Equal(3, g.first.creation_objects.Count(o => o.IsAlive));
        Assert.True(a.IsAlive && b.IsAlive);
    }

    [Fact]
    public void Leaving_with_blocks_picked_but_not_moved_leaves_them_as_they_were()
    {
        using var g = Editing();
        var a = Place(g, Vector3.UnitX, "cube");
        var look = a.GetComponentInChildren<MeshRenderer>()!.sharedMaterial;
        // Kept by reference: leaving without a move must not even replace the entry with an equal
        // one.
        var entry = Entry(g, a);
        Open(g);
        Pick(g, a);
        g.Click(Select, "cansel");
        Assert.Equal(EditorState.Building, g.cons.state);
        Assert.Same(look, a.GetComponentInChildren<MeshRenderer>()!.sharedMaterial);
        Assert.Same(entry, Entry(g, a));
        Assert.Empty(g.cons.correcting_objects);
        // The materials remembered for picked blocks have to be cleared as well, or they would
        // outlast the selection.
        Assert.Empty(g.cons.painted_objs_material_colors);
    }

    [Fact]
    public void A_group_of_two_turns_about_the_midpoint_of_their_positions()
    {
        using var g = Editing();
        var a = Place(g, Vector3.UnitY, "cube");
        var b = Place(g, -Vector3.UnitZ, "cube");
        var (pa, pb) = (a.transform.position, b.transform.position);
        // The group turns about the mean of the positions, not about the root. With the root at
        // the origin and cubes at (0, 1, 0) and (0, 0, -1), the midpoint is (0, 0.5, -0.5), and a
        // quarter turn takes them to (0.5, 1, -0.5) and (-0.5, 0, -0.5).
        var mid = (pa + pb) / 2;
        var (ida, idb) = (Id(a), Id(b));
        Open(g);
        Pick(g, a, b);
        Assert.Equal(2, g.cons.correcting_objects.Count);
        g.Click(Select, "move");
        // The second Y button turns by +90° about the group's own y axis.
        var rotator = g.Ui(Manipulate).GetComponentsInChildren<Rivetor.Paint.correcting_rotator>().First(r => r.direction == Vector3.UnitY && r.angle > 0);
        g.Click(rotator.gameObject);
        g.Click(Manipulate, "ok");
        g.Frame(2);

        // The expected places are worked out apart from the game: offset from the midpoint,
        // turned, then added back.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        AssertNear(mid + Vector3.Transform(pa - mid, turn), Block(g, ida).transform.position);
        AssertNear(mid + Vector3.Transform(pb - mid, turn), Block(g, idb).transform.position);
        RecordInvariantTests.AssertRecordIsLive(g.first, "turned");
    }

    [Theory]
    [InlineData("move")]
    [InlineData("copy")]
    public void A_moved_or_copied_motor_keeps_its_tuned_speed_and_velocity(string action)
    {
        using var g = Editing();
        // Both values are given so that both are written to the record and to the motor.
        var wheel = Place(g, -Vector3.UnitX, "small_wheel", speed: 5, velocity: 3);
        var id = Id(wheel);
        Open(g);
        Pick(g, wheel);
        g.Click(Select, action);
        g.Click(Manipulate, "ok");
        g.Frame(2);
        // A moved block is added again at the end just as a copy is, so the last live object is
        // the result in both cases.
        var result = g.first.creation_objects.Last(o => o.IsAlive);
        // The id tells the two actions apart: a move keeps it and a copy must not.
        Assert.Equal(action == "move", Id(result) == id);
        var motor = result.GetComponent<object_control>()!;
        Assert.Equal((5f, 3f), (motor.speed, motor.max_angular_velocity));
        // The tuning is checked in the record as well as on the motor, because saving works from
        // the record.
        Assert.Equal((5f, 3f), (Entry(g, result).speed, Entry(g, result).velocity));
    }

    [Fact]
    public void A_moved_sensor_keeps_its_record_and_a_copied_one_starts_afresh()
    {
        using var g = Editing();
        var cube = Place(g, -Vector3.UnitX, "cube");
        var sensor = Place(g, -Vector3.UnitZ, "sensor");
        // A sensor block carries its own control record. It is given a target and added to the
        // creation, so the same instance is held in two places.
        var record = sensor.GetComponent<custom_button>()!.button_data;
        record.targets!.Add(new CustomButtonTarget { obj_id = Id(cube), direction = -1 });
        g.cons.AddCustomButtonFromSensor(g.first, record);
        var id = Id(sensor);

        Open(g);
        Pick(g, sensor);
        g.Click(Select, "move");
        Hold(g, Manipulate, "up", 30);
        g.Click(Manipulate, "ok");
        g.Frame(2);
        var moved = Block(g, id);
        // The instance itself must survive the move, not an equal copy, or the block and the
        // creation's list would drift apart when one is edited.
        Assert.Same(record, moved.GetComponent<custom_button>()!.button_data);
        Assert.Equal(id, record.sensor_obj_id);
        // Applying the move must not list the record a second time.
        Assert.Single(g.first.creation_data.custom_buttons!, d => ReferenceEquals(d, record));
        Assert.Equal([(Id(cube), -1)], TargetsOf(record));

        Open(g);
        Pick(g, moved);
        g.Click(Select, "copy");
        g.Click(Manipulate, "ok");
        g.Frame(2);
        var copy = g.first.creation_objects.Last(o => o.IsAlive);
        var fresh = copy.GetComponent<custom_button>()!.button_data;
        Assert.NotSame(record, fresh);
        // The copy starts without targets and names itself as its sensor, so it cannot act for the
        // original.
        Assert.Empty(fresh.targets!);
        Assert.Equal(Id(copy), fresh.sensor_obj_id);
        Assert.Equal([(Id(cube), -1)], TargetsOf(record));
    }

    [Fact]
    public void In_keyboard_mode_the_arrow_and_page_keys_move_the_group_and_the_turn_keys_turn_it()
    {
        using var g = Editing();
        Assert.True(g.cons.is_pc_input);
        var a = Place(g, Vector3.UnitX, "cube");
        var id = Id(a);
        var start = a.transform.position;
        Open(g);
        Pick(g, a);
        g.Click(Select, "move");
        Assert.True(g.Ui(Manipulate + "/keys").activeInHierarchy);
        var root = g.cons.object_preview!;

        // The arrow keys move along axes taken from the camera's view, so the expected direction
        // is worked out from the same view.
        var (right, _) = constructor.ViewAxes(Camera.FindMain(g.scene)!.transform.forward);
        g.input.PressKey(KeyCode.RightArrow);
        g.Frame(30);
        g.input.ReleaseKey(KeyCode.RightArrow);
        g.input.PressKey(KeyCode.PageUp);
        g.Frame(60);
        g.input.ReleaseKey(KeyCode.PageUp);
        g.Frame();
        // Read after the moves and before the turn key, so the difference is the turn alone.
        var rotation = root.transform.rotation;
        g.input.TapKey(KeyCode.Q);
        g.Frame(2);
        Assert.True(MathF.Abs(MathUtil.Angle(rotation, root.transform.rotation) - 90) < 0.1f);

        g.Click(Manipulate, "ok");
        g.Frame(2);
        // Thirty frames to the right give half a unit and sixty up give one. The turn adds
        // nothing, as a single block turns about its own position; the tolerance covers the frames
        // in which the keys go down and up.
        AssertNear(start + right * 0.5f + new Vector3(0, 1, 0), Block(g, id).transform.position, 0.05f);
    }

    [Fact]
    public void The_group_shows_whether_it_is_free_and_is_placed_either_way()
    {
        using var g = Editing();
        var a = Place(g, Vector3.UnitY, "cube");
        var id = Id(a);
        Open(g);
        Pick(g, a);
        g.Click(Select, "move");
        g.Frame(12);
        // Fetched once and used for both checks, since the same renderers change material while
        // the group is held.
        var parts = g.cons.object_preview!.GetComponentsInChildren<MeshRenderer>();
        Assert.All(parts, r => Assert.Same(g.cons.allow_preview_material, r.sharedMaterial));
        // Down into the root cube: refused, and still placed when applied.
        Hold(g, Manipulate, "down", 40);
        // Forty frames are about two thirds of a unit, so the cube that stood on the root now
        // reaches well into it. The further frames give the overlap check time to show.
        g.Frame(12);
        Assert.All(parts, r => Assert.Same(g.cons.disallow_preview_material, r.sharedMaterial));
        g.Click(Manipulate, "ok");
        g.Frame(2);
        // The refusing colour is only a sign: ok still places the block.
        Assert.NotNull(g.first.FindBlock(id));
    }

    [Fact]
    public void Colours_and_bindings_of_moved_and_copied_blocks_survive_saving_and_loading()
    {
        using var g = Editing();
        var wheel = Place(g, -Vector3.UnitX, "small_wheel", speed: 6, velocity: 4);
        var cube = Place(g, Vector3.UnitY, "cube");
        // The targets have different signs, so a mix-up between the two blocks would show.
        Control(g, KeyCode.W, (wheel, -1), (cube, 1));
        var (wheelId, cubeId) = (Id(wheel), Id(cube));
        g.Click(g.parts.ui.paint_button.gameObject);
        g.cons.SetColor(new Color(0.8f, 0.2f, 0.1f));
        PaintScreenTests.Tap(g, cube);
        g.Click("constructor/color_paint", "done");
        Open(g);
        Pick(g, wheel);
        g.Click(Select, "move");
        Hold(g, Manipulate, "up", 20);
        g.Click(Manipulate, "ok");
        Open(g);
        Pick(g, cube);
        // The cube is copied after it was painted, so the copy must bring the colour with it.
        g.Click(Select, "copy");
        g.Click(Manipulate, "ok");
        g.Frame(2);
        var copyId = Id(g.first.creation_objects.Last(o => o.IsAlive));

        // The record goes through its written form and back in memory, and the creation is then
        // rebuilt from what was read.
        var saved = RecordCodec.Write(g.first.creation_data);
        g.cons.CreateCreation(g.first, RecordCodec.Read<ConstructionSave>(saved));
        g.Frame(2);

        var buttons = g.first.creation_data.custom_buttons!;
        // False sorts before true, so the wheel comes first whatever order the move left the
        // targets in.
        Assert.Equal([(wheelId, -1), (cubeId, 1)], TargetsOf(buttons.Single(b => b.keyboard_button == KeyCode.W)).OrderBy(t => t.id == cubeId).ToList());
        var rebuiltWheel = Block(g, wheelId);
        Assert.Equal((6f, 4f), (rebuiltWheel.GetComponent<object_control>()!.speed, rebuiltWheel.GetComponent<object_control>()!.max_angular_velocity));
        // Colours are read from the rebuilt blocks, so they must have come through the written
        // record.
        foreach (var id in new[] { cubeId, copyId })
        {
            var c = Block(g, id).GetComponent<obj_info>()!.obj_color;
            Assert.Equal((0.8f, 0.2f, 0.1f), (c.r, c.g, c.b));
        }
        RecordInvariantTests.AssertRecordIsLive(g.first, "loaded");
    }

    [Fact]
    public void The_turn_keys_turn_a_block_preview_too()
    {
        using var g = Editing();
        g.SelectBlock(1, "cube");
        // One tap on the anchor raises the preview without fixing it.
        g.ClickAt(g.ScreenOf(GameFixture.Facing(g.first.root_cube_inst!, Vector3.UnitY).transform.position));
        Assert.Equal(EditorState.ModifyPreview, g.cons.state);
        var before = g.cons.object_preview!.transform.rotation;
        g.input.TapKey(KeyCode.E);
        g.Frame(2);
        // The angle between two rotations has no sign, so this checks the size of the turn and not
        // its direction.
        Assert.True(MathF.Abs(MathUtil.Angle(before, g.cons.object_preview!.transform.rotation) - 90) < 0.1f);
    }

    [Fact]
    public void Move_and_copy_wait_until_a_block_is_picked()
    {
        using var g = Editing();
        var a = Place(g, Vector3.UnitY, "cube");
        Open(g);
        g.Frame();
        Assert.False(g.Named(Select, "move").GetComponent<Engine.UI.Button>()!.IsInteractable());
        Assert.False(g.Named(Select, "copy").GetComponent<Engine.UI.Button>()!.IsInteractable());
        // A click on the disabled button must leave the state as it is, with no empty group
        // lifted.
        g.Click(Select, "move");
        Assert.Equal(EditorState.CorrectingSelectObj, g.cons.state);
        Assert.Equal("Picked: 0", g.Ui(Select + "/actions/picked").GetComponent<Engine.UI.Text>()!.text);
        Pick(g, a);
        // The panel gets a frame to renew its buttons and its count.
        g.Frame();
        Assert.True(g.Named(Select, "move").GetComponent<Engine.UI.Button>()!.IsInteractable());
        Assert.Equal("Picked: 1", g.Ui(Select + "/actions/picked").GetComponent<Engine.UI.Text>()!.text);
    }

    [Fact]
    public void A_finger_held_on_an_arrow_moves_the_group_until_it_lifts()
    {
        using var g = Editing();
        var a = Place(g, Vector3.UnitY, "cube");
        Open(g);
        PaintScreenTests.Tap(g, a);
        g.Click(Select, "move");
        var root = g.cons.object_preview!;
        var start = root.transform.position;
        // The touch is set once and stays down until EndTouch, so the arrow counts as held through
        // all thirty frames.
        g.input.SetTouch(0, g.CentreOf(g.Named(Manipulate, "up")));
        g.Frame(30);
        g.input.EndTouch(0);
        // Thirty more frames after the lift would double the distance if the group went on moving.
        g.Frame(30);
        var moved = root.transform.position - start;
        // Thirty frames at about a sixtieth of a unit each come to 0.5 upwards, with nothing
        // sideways.
        Assert.Equal(0.5f, moved.Y, 1);
        Assert.Equal(0f, new Vector2(moved.X, moved.Z).Length(), 3);
    }
}
