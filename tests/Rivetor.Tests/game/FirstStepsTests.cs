/*
 * Checks what a new player runs into first: desktop keys, pointer and camera handling, dialogs,
 * saving and loading, and the first blocks placed. Each test starts a GameFixture, sends input,
 * runs frames so the game can react, then reads state from g.cons, the camera control or the
 * scene. Small helpers wrap repeated input, such as opening the load list or making a new
 * creation. Two recorders stand in as the scene's ISnapshotSource and note where the camera or the
 * machine is when a picture is asked for; they must be registered before that moment.
 */
using System.Numerics;
using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Engine.UI;
using Rivetor.Physics;

namespace Rivetor.Tests.Game;

/// <summary>What a new player meets first: the desktop keys, the input the interface takes, the first builds.</summary>
public class FirstStepsTests
{
    /// <summary>
    /// Taps the key and runs two frames, so a caller can check the result straight away.
    /// </summary>
    private static void Key(GameFixture g, KeyCode k)
    {
        g.input.TapKey(k);
        g.Frame(2);
    }

    [Fact]
    public void F12_asks_for_a_screenshot_in_the_screenshots_folder_and_says_so()
    {
        using var g = new GameFixture();
        Key(g, KeyCode.F12);
        // Taking the requests also clears them. Otherwise the second Assert.Single in this test
        // would find two paths and fail.
        var path = Assert.Single(g.scene.Screen.TakeCaptureRequests());
        Assert.Equal(Path.Combine(g.DataDir, "screenshots"), Path.GetDirectoryName(path));
        Assert.EndsWith(".png", path);
        Assert.Contains(Path.GetFileName(path), g.cons.saved_toast!.Showing);
        // Two in the same second get their own names.
        Key(g, KeyCode.F12);
        // Asking for a picture does not create the file here, so one byte is written at the
        // requested path to make that name taken. The path TakeScreenshot returns next must then
        // be one with no file behind it.
        File.WriteAllBytes(Assert.Single(g.scene.Screen.TakeCaptureRequests()), [1]);
        var keys = g.scene.FindObjectsOfType<screen_keys>().Single();
        var next = keys.TakeScreenshot()!;
        Assert.False(File.Exists(next));
    }

    [Fact]
    public void F3_shows_and_hides_the_frame_rate()
    {
        using var g = new GameFixture();
        var keys = g.scene.FindObjectsOfType<screen_keys>().Single();
        Assert.False(keys.fps_counter!.activeSelf);
        Key(g, KeyCode.F3);
        // The label needs some frames before it has a rate to show. The expected 60 is the pace at
        // which the fixture steps time, and StartsWith leaves room for more text after it.
        g.Frame(40);
        Assert.True(keys.fps_counter.activeInHierarchy);
        Assert.StartsWith("60 fps", keys.fps_label!.text);
        Key(g, KeyCode.F3);
        Assert.False(keys.fps_counter.activeSelf);
    }

    [Fact]
    public void The_wheel_over_a_panel_scrolls_the_panel_and_not_the_view()
    {
        using var g = new GameFixture();
        g.Edit(g.first);
        var cam = g.cons.cam_control!;
        // The camera's local Z is its zoom distance. It is compared exactly further down, because
        // a scroll the panel has taken must not change it at all.
        float z = cam.cam_local_pos.Z;
        // The pointer is moved and a frame run before the scroll is sent, so the interface already
        // knows what lies under the pointer when the wheel turns.
        g.input.SetMousePosition(g.CentreOf(g.Ui("constructor/building/objs_list")));
        g.Frame();
        Assert.True(g.input.IsPointerOverUI());
        g.input.AddScroll(3);
        g.Frame();
        Assert.Equal(z, cam.cam_local_pos.Z);
        // Over the scene it zooms.
        g.input.SetMousePosition(new Vector2(900, 360));
        g.Frame();
        Assert.False(g.input.IsPointerOverUI());
        g.input.AddScroll(-3);
        g.Frame();
        Assert.NotEqual(z, cam.cam_local_pos.Z);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_drag_that_starts_on_a_panel_neither_turns_nor_pans_the_view(int button)
    {
        using var g = new GameFixture();
        g.Edit(g.first);
        var cam = g.cons.cam_control!;
        var start = g.CentreOf(g.Ui("constructor/building/objs_list"));
        var (angles, pivot) = (cam.angle_vector, cam.cam_pos);
        g.input.SetMousePosition(start);
        g.Frame();
        g.input.PressMouse(button);
        // After twenty steps the pointer is 600 pixels across and 200 up from where it was
        // pressed, far from its start on the list. What counts is where the press began, not where
        // the pointer is now.
        for (int i = 1; i <= 20; i++)
        {
            g.input.SetMousePosition(start + new Vector2(30 * i, 10 * i));
            g.Frame();
        }
        g.input.ReleaseMouse(button);
        g.Frame();
        Assert.Equal(angles, cam.angle_vector);
        Assert.Equal(pivot, cam.cam_pos);

        // The same drag begun over the scene moves the view.
        var scenePoint = new Vector2(900, 300);
        g.input.SetMousePosition(scenePoint);
        g.Frame();
        g.input.PressMouse(button);
        for (int i = 1; i <= 5; i++)
        {
            g.input.SetMousePosition(scenePoint + new Vector2(0, -20 * i));
            g.Frame();
        }
        g.input.ReleaseMouse(button);
        g.Frame();
        // Button 1 turns the view and button 2 pans it, so either the angles or the pivot may
        // change, depending on the row. One check serves both.
        Assert.True(angles != cam.angle_vector || pivot != cam.cam_pos);
    }

    [Fact]
    public void Keys_do_not_drive_a_creation_while_a_dialog_is_open()
    {
        using var g = new GameFixture();
        g.Edit(g.first);
        var wheel = g.PlaceOn(GameFixture.Facing(g.first.root_cube_inst!, Vector3.UnitX), "large_wheel");
        var id = wheel.GetComponent<obj_id>()!.id;
        // The control is written straight into the record, before play is clicked, so that play
        // starts with W bound to the wheel. Its target is found by the block's id.
        g.first.creation_data.custom_buttons!.Add(new CustomButtonData
        {
            keyboard_button = KeyCode.W,
            targets = [new CustomButtonTarget { obj_id = id, direction = 1 }],
        });
        g.Click(g.parts.ui.play_button.gameObject);
        g.Frame(5);
        var motor = g.first.GetComponentsInChildren<Rivetor.Physics.object_control>().Single();

        g.input.PressKey(KeyCode.W);
        g.Frame(3);
        Assert.Equal(1f, motor.direction);
        // The rate prompt comes up while the key is held: the wheel lets go.
        g.cons.rate_game_window.SetActive(true);
        g.Frame(3);
        Assert.Equal(0f, motor.direction);
        g.input.ReleaseKey(KeyCode.W);
        g.Frame();
        // A fresh press while the prompt is open must not get through either. The key then stays
        // down for the next step.
        g.input.PressKey(KeyCode.W);
        g.Frame(3);
        Assert.Equal(0f, motor.direction);
        g.cons.RateCancel();
        g.Frame(2);
        // The key has been down since before the prompt closed, and the wheel turns again without
        // a new press. Driving therefore follows whether the key is held, not the moment it went
        // down.
        Assert.Equal(1f, motor.direction);
        g.input.ReleaseKey(KeyCode.W);
        g.Frame(2);
        Assert.Equal(0f, motor.direction);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void After_a_refused_save_name_the_field_keeps_the_caret(bool withEnter)
    {
        using var g = new GameFixture();
        g.Edit(g.first);
        g.Click(g.parts.ui.save_button.gameObject);
        var field = g.cons.save_input;
        Assert.True(field.isFocused);
        // The slash is what gets the name refused. After typing, the caret stands at 3; the left
        // arrow then puts it at 2, between the slash and the b.
        g.input.TypeText("a/b");
        g.Frame();
        g.input.PressKey(KeyCode.LeftArrow);
        g.Frame();
        g.input.ReleaseKey(KeyCode.LeftArrow);
        g.Frame();
        if (withEnter)
        {
            g.input.TypeText("\n");
            g.Frame();
        }
        else g.Click(g.Named("save_load_gui/save", "ok"));
        Assert.True(field.isFocused);
        // Position 2 shows that the field was not merely focused again with the caret at the start
        // or the end.
        Assert.Equal(2, field.caretPosition);
        // Backspace at caret 2 removes the slash and leaves "ab", which is accepted and saved as
        // ab/ab.rv2. Had the caret jumped to the end, the b would have gone and the name would
        // still be refused.
        g.input.TypeText("\b");
        g.Frame();
        g.input.TypeText("\n");
        g.Frame(3);
        Assert.True(File.Exists(Path.Combine(g.DataDir, "saves", "ab", "ab.rv2")));
    }

    /// <summary>
    /// Clicks the load button, gives the list a frame to fill and returns the row for the given
    /// save. Single throws if there is no such row or more than one, so the name must exist exactly
    /// once. The load button must be on screen, so callers open a creation first.
    /// </summary>
    private static Rivetor.Persistence.creation_load_button OpenLoadList(GameFixture g, string name)
    {
        g.Click(g.parts.ui.load_button.gameObject);
        g.Frame();
        return g.scene.FindObjectsOfType<Rivetor.Persistence.creation_load_button>().Single(e => e.load_name == name);
    }

    [Fact]
    public void Deleting_a_save_asks_first()
    {
        using var g = new GameFixture();
        g.Edit(g.first);
        var folder = Path.Combine(g.DataDir, "saves", "car");
        var entry = OpenLoadList(g, "car");
        g.Click(entry.transform.Find("delete")!.gameObject);
        Assert.True(g.cons.delete_save_window!.activeInHierarchy);
        // The question must name the save it is about, so the player can see which row was hit.
        Assert.Equal("car", g.cons.delete_save_window.transform.Find("window/name")!.gameObject.GetComponent<Text>()!.text);
        Assert.True(Directory.Exists(folder));
        // Escape is no.
        g.input.TapKey(KeyCode.Escape);
        g.Frame(2);
        Assert.False(g.cons.delete_save_window.activeInHierarchy);
        Assert.True(Directory.Exists(folder));
        // The row and the folder both survive a refusal. After ok both are gone, while the list
        // window itself stays open.
        Assert.True(entry.IsAlive);

        g.Click(entry.transform.Find("delete")!.gameObject);
        g.Click(g.cons.delete_save_window.GetComponentsInChildren<Button>().Single(b => b.name == "ok").gameObject);
        g.Frame();
        Assert.False(Directory.Exists(folder));
        Assert.False(entry.IsAlive);
        Assert.True(g.cons.load_list_window.activeInHierarchy);
    }

    [Fact]
    public void The_load_list_shows_whole_rows_scrolls_by_rows_and_has_a_scroll_bar()
    {
        using var g = new GameFixture();
        g.Edit(g.first);
        var entry = OpenLoadList(g, "car");
        var list = g.cons.load_list.GetComponentInParent<ScrollList>()!;
        var layout = list.content!.gameObject.GetComponent<LayoutGroup>()!;
        // The distance from the top of one row to the top of the next, which is one row's height
        // plus the gap. A wheel notch is measured against it below.
        float pitch = layout.cellSize.Y + layout.spacing.Y;
        // Two whole rows fill the view: nothing is cut and no band is left empty.
        Assert.Equal(2 * layout.cellSize.Y + layout.spacing.Y + layout.padding.top + layout.padding.bottom, list.rectTransform.size.Y, 3);
        var window = g.cons.load_list_window.GetComponent<RectTransform>()!.GetScreenRect();
        var view = list.rectTransform.GetScreenRect();
        // Screen y grows upwards, so this is the space between the bottom of the window and the
        // bottom of the list. Up to 24 pixels is accepted as a border.
        Assert.True(view.y - window.y <= 24, "no empty band under the list");
        // The seven examples need a third row: the bar is there and a notch of the wheel moves one row.
        var bar = list.GetComponentInChildren<ScrollBar>()!;
        Assert.True(list.scrollRange.Y > 0);
        Assert.True(bar.raycastTarget);
        g.input.SetMousePosition(g.CentreOf(list.gameObject));
        g.Frame();
        g.input.AddScroll(-1);
        g.Frame();
        // One notch moves a whole row, unless less than a row is left to scroll; then the list
        // stops at the end of its range. Min covers both cases.
        Assert.Equal(Math.Min(pitch, list.scrollRange.Y), list.scrollPosition.Y, 3);
        // Dragging the thumb to the bottom shows the end of the list.
        var r = bar.rectTransform.GetScreenRect();
        // The press lands 5 pixels below the bar's top edge, and the pointer then goes 200 pixels
        // past its bottom edge. The drag overshoots on purpose, so the list must stop exactly at
        // the end of its range.
        g.input.SetMousePosition(new Vector2(r.center.X, r.yMax - 5));
        g.Frame();
        g.input.PressMouse(0);
        g.Frame();
        g.input.SetMousePosition(new Vector2(r.center.X, r.y - 200));
        g.Frame();
        g.input.ReleaseMouse(0);
        g.Frame();
        Assert.Equal(list.scrollRange.Y, list.scrollPosition.Y, 3);
        Assert.NotNull(entry);
    }

    [Theory]
    [InlineData(1, "wedge", 1, 0, 0)]
    [InlineData(1, "wedge", 0, 0, 1)]
    [InlineData(1, "cube", -1, 0, 0)]
    [InlineData(2, "motor_hinge", 0, 0, -1)]
    [InlineData(2, "piston", 1, 0, 0)]
    [InlineData(1, "corner", 0, -1, 0)]
    [InlineData(3, "large_wheel", 0, 0, 1)]
    public void A_turned_preview_touches_its_anchor_from_outside_and_can_be_placed(int category, string block, int x, int y, int z)
    {
        using var g = new GameFixture();
        g.Edit(g.first);
        // The block goes on top of the root, so contact can be judged by height alone: whatever
        // lies below the anchor's Y would be inside the root.
        var anchor = GameFixture.Facing(g.first.root_cube_inst!, Vector3.UnitY);
        g.SelectBlock(category, block);
        g.ClickAt(g.ScreenOf(anchor.transform.position));
        Assert.Equal("modify_preview", g.cons.state);
        var preview = g.cons.object_preview!;
        var before = preview.transform.rotation;
        // Each row names one axis with 1 or -1, so the product is a quarter turn either way. For
        // example, (0, 0, -1) gives -90 about Z. The frames after it let the preview settle
        // against its anchor again.
        g.cons.RotatePreview(new Vector3(x, y, z) * 90);
        g.Frame(12);
        Assert.NotEqual(before, preview.transform.rotation);
        // The nearest point of the turned block lies on the anchor's face, none of it inside the root cube.
        float nearest = preview.GetComponentsInChildren<MeshRenderer>().Where(r => r.GetComponentInParent<anhor>() == null)
            .Min(r => r.bounds.min.Y) - anchor.transform.position.Y;
        // Zero to two decimals means contact. A negative value would mean the block has sunk into
        // the root, a positive one that it floats. Renderers that belong to an anhor are left out
        // of the measure.
        Assert.Equal(0f, nearest, 2);
        Assert.True(g.cons.can_build);
        g.Click("constructor/preview_modifier", "ok");
        g.Frame(2);
        Assert.Equal(2, g.first.creation_objects.Count);
        // The placed block is the last in the list, after the root, and must keep the turned
        // rotation and not fall back to the one the preview began with.
        Assert.Equal(preview.transform.rotation, g.first.creation_objects[^1].transform.rotation);
    }

    [Fact]
    public void The_new_creation_starts_over_the_ground_in_view_and_its_height_stops_on_the_ground_and_at_50()
    {
        using var g = new GameFixture();
        g.Click("creations", "new_creation");
        var preview = g.cons.creature_preview!;
        Assert.NotNull(preview);
        var p = preview.transform.position;
        var s = g.ScreenOf(p);
        Assert.InRange(s.X, 0, g.scene.Screen.Width);
        Assert.InRange(s.Y, 0, g.scene.Screen.Height);
        // Clear of the creation standing in the middle of the view, not under it.
        var there = g.first.root_cube_inst!.transform.position;
        // Only X and Z are measured, because height must not count: a preview hanging high above
        // the standing creation would otherwise pass as clear of it.
        Assert.True(new Vector2(p.X - there.X, p.Z - there.Z).Length() >= constructor.NewCreationClearance, $"{p} by {there}");
        // Finds the ground straight below the preview. The heights expected later in the test are
        // built on this point, so it must be found before the preview moves.
        Assert.True(g.scene.Physics.Raycast(p, -Vector3.UnitY, out var below, 10f));
        // Over the ground with room for a wheel on its side.
        Assert.Equal(below.point.Y + constructor.NewCreationStartLift, p.Y, 2);

        // Down stops with the cube on the ground, however often it is pressed.
        g.Click("create_new_creation", "down");
        // One press moves the cube by 1 at most, yet the first already reaches the lowest height.
        // The second press must then change nothing.
        var lowest = p with { Y = below.point.Y + constructor.NewCreationLift };
        Assert.Equal(lowest.Y, preview.transform.position.Y, 2);
        g.Click("create_new_creation", "down");
        Assert.Equal(lowest.Y, preview.transform.position.Y, 2);
        // Sixty steps of 1 are more than the range allows, so the height has to stop at the
        // maximum. One step down must then give exactly the maximum less 1, which shows that no
        // surplus presses were stored up.
        for (int i = 0; i < 60; i++) g.cons.MoveCreaturePreviewUp();
        Assert.Equal(constructor.NewCreationMaxHeight, preview.transform.position.Y);
        g.cons.MoveCreaturePreviewDown();
        Assert.Equal(constructor.NewCreationMaxHeight - 1, preview.transform.position.Y);

        // Create makes the creation standing on the ground where the preview was.
        for (int i = 0; i < 60; i++) g.cons.MoveCreaturePreviewDown();
        g.Click("create_new_creation", "create");
        g.Frame();
        var made = g.scene.FindObjectsOfType<creation>().Single(c => c != g.first);
        // The sixty presses down have brought the preview back to its lowest place, so the
        // finished creation is compared with that place and not with where the preview first
        // stood.
        Assert.True(Vector3.Distance(lowest, made.transform.position) < 0.01f, $"{made.transform.position} vs {lowest}");
    }

    /// <summary>Makes a new creation where its preview first stands (or set down on the ground) and opens it; with the side of its root the camera sees.</summary>
    private static (creation made, Vector3 side) EditNewCreation(GameFixture g, bool setDown)
    {
        // The creations that exist beforehand. The new one is recognised later as the only card
        // target that is not in this list.
        var before = g.scene.FindObjectsOfType<creation>().ToList();
        g.Click("creations", "new_creation");
        if (setDown) g.Click("create_new_creation", "down");
        g.Click("create_new_creation", "create");
        g.Frame();
        var made = g.scene.FindObjectsOfType<creation_select_button>().Select(b => b.target).Single(c => c != null && !before.Contains(c))!;
        g.Edit(made);
        var root = made.root_cube_inst!;
        // A positive dot product means the camera is on the +X side of the root. With the camera
        // at x 5 and the root at x 2 the difference is 3, so +X is chosen. Tests tap this side
        // because the other would be hidden behind the block.
        var side = Vector3.Dot(Camera.FindMain(g.scene)!.transform.position - root.transform.position, Vector3.UnitX) > 0 ? Vector3.UnitX : -Vector3.UnitX;
        return (made, side);
    }

    [Fact]
    public void A_new_creation_made_at_once_takes_a_large_wheel_on_its_side()
    {
        using var g = new GameFixture();
        // The creation is left at its starting height, which is what gives the wheel room. The
        // next test sets it down first and gets a blocked preview on the same side.
        var (made, side) = EditNewCreation(g, setDown: false);
        Assert.Same(made, g.cons.cur_creation);
        var root = made.root_cube_inst!;
        var wheel = g.PlaceAt(GameFixture.Facing(root, side), 3, "large_wheel");
        Assert.NotNull(wheel);
        Assert.Equal("large_wheel", wheel.name);
    }

    [Fact]
    public void A_red_preview_says_that_its_place_is_taken_and_the_hint_comes_back_on_a_free_place()
    {
        using var g = new GameFixture();
        // Set down on the ground, a large wheel on its side would go into the ground.
        var (made, side) = EditNewCreation(g, setDown: true);
        var root = made.root_cube_inst!;
        g.SelectBlock(3, "large_wheel");
        g.ClickAt(g.ScreenOf(GameFixture.Facing(root, side).transform.position));
        g.Frame(12);
        Assert.False(g.cons.can_build);
        var hint = g.Ui("constructor/preview_modifier/hint/Text").GetComponent<Text>()!;
        // Compared with the text table and not with a written-out sentence, so the test holds
        // whatever language or wording is loaded.
        Assert.Equal(g.cons.loc!.Text(TextId.PreviewBlocked), hint.text);

        // On top of the root it is free again, and the hint says how to place it.
        g.ClickAt(g.ScreenOf(GameFixture.Facing(root, Vector3.UnitY).transform.position));
        // The preview was not cancelled in between: a tap on another anchor moves the open preview
        // there. The frames give the overlap check time to clear the blocked mark.
        g.Frame(12);
        Assert.True(g.cons.can_build);
        Assert.Equal(g.cons.loc.Text(TextId.PreviewHint), hint.text);
    }

    [Fact]
    public void Create_with_no_place_chosen_says_to_tap_the_ground()
    {
        using var g = new GameFixture();
        // Looking at the sky from high up, the preview cannot start on the ground.
        var cam = g.cons.cam_control!;
        // Both the camera's own position and the pivot position it is steered by are set, so it is
        // up there at once and is not drawn back to the old place.
        cam.transform.position = cam.cam_pos = new Vector3(0, 100, 0);
        cam.angle_vector.X = -cam.max_x;
        g.Frame(2);
        g.Click("creations", "new_creation");
        // Opening the screen normally brings a preview with it. Here there is none, so create has
        // nothing to build from and must stay on this screen with a hint.
        Assert.Null(g.cons.creature_preview);
        g.Click("create_new_creation", "create");
        Assert.Equal("create_new_creation", g.cons.state);
        var hint = g.Ui("create_new_creation/hint/Text").GetComponent<Text>()!;
        Assert.Equal(g.cons.loc!.Text(TextId.TapGroundFirst), hint.text);
        Assert.Single(g.scene.FindObjectsOfType<creation>());
    }

    [Fact]
    public void The_controls_wizard_says_when_there_is_nothing_to_control_yet()
    {
        using var g = new GameFixture();
        g.Edit(g.first);
        g.Click(g.parts.ui.controls_button.gameObject);
        g.Click(g.Ui("constructor/controls/main/entries/button"));
        g.input.TapKey(KeyCode.W);
        g.Frame(2);
        var hint = g.Ui("constructor/controls/create_button/chose_objects/Text").GetComponent<Text>()!;
        // The creation is still only a root block, so after the key is chosen there is no block
        // that a control could drive.
        Assert.Equal(g.cons.loc!.Text(TextId.NothingToControl), hint.text);
        // Only the way back is offered.
        var step = g.Ui("constructor/controls/create_button/chose_objects").transform;
        Assert.False(step.Find("all")!.gameObject.activeSelf);
        Assert.False(step.Find("next")!.gameObject.activeSelf);
        g.Click(g.Ui("constructor/controls/create_button/chose_objects/cancel"));

        // With a wheel on, the step asks for it.
        g.Click(g.Ui("constructor/controls/main/close"));
        g.PlaceOn(GameFixture.Facing(g.first.root_cube_inst!, Vector3.UnitX), "large_wheel");
        g.Click(g.parts.ui.controls_button.gameObject);
        g.Click(g.Ui("constructor/controls/main/entries/button"));
        g.input.TapKey(KeyCode.E);
        g.Frame(2);
        // The hint and the step were looked up before the wizard was closed and opened again. The
        // same objects are reused, so their text and buttons must be brought up to date each time
        // the step is shown.
        Assert.Equal(g.cons.loc.Text(TextId.PickBlocksHint), hint.text);
        Assert.True(step.Find("all")!.gameObject.activeSelf);
        Assert.True(step.Find("next")!.gameObject.activeSelf);
    }

    [Fact]
    public void A_middle_drag_moves_the_view_with_the_cursor()
    {
        using var g = new GameFixture();
        g.Edit(g.first);
        var cam = g.cons.cam_control!;
        // A point at the pivot's depth, under the cursor when the drag starts.
        var point = cam.transform.position;
        // The cursor starts exactly over the pivot point. If the view pans at the cursor's pace,
        // that point must still be under the cursor when the drag ends.
        var start = g.ScreenOf(point);
        g.input.SetMousePosition(start);
        g.Frame();
        g.input.PressMouse(2);
        g.Frame();
        var drag = new Vector2(160, -90);
        for (int i = 1; i <= 10; i++)
        {
            g.input.SetMousePosition(start + drag * (i / 10f));
            g.Frame();
        }
        g.input.ReleaseMouse(2);
        g.Frame();
        var now = g.ScreenOf(point);
        // The drag is about 184 pixels long, so 12 pixels allows an error of roughly 7 percent.
        // Panning at half or double speed would fail clearly.
        Assert.True(Vector2.Distance(now, start + drag) < 12f, $"the point is at {now}, the cursor at {start + drag}");
    }

    [Fact]
    public void The_camera_keeps_out_of_the_root_block_and_above_the_ground()
    {
        using var g = new GameFixture();
        g.Edit(g.first);
        var cam = g.cons.cam_control!;
        var eye = Camera.FindMain(g.scene)!.transform;
        g.input.SetMousePosition(new Vector2(900, 300));
        // Forty frames of scrolling by 3 zoom in much further than the view allows, so the
        // camera's own limit has to stop it outside the block.
        for (int i = 0; i < 40; i++)
        {
            g.input.AddScroll(3);
            g.Frame();
        }
        g.Settle();
        var root = g.first.root_cube_inst!.transform.position;
        Assert.True(Vector3.Distance(eye.position, root) > 1.5f, $"camera {eye.position}, root {root}");

        // Looking up from below: the camera stays over the ground, closer to the pivot.
        g.input.AddScroll(-30);
        g.Frame();
        cam.angle_vector.X = -cam.max_x;
        g.Frame(5);
        // Taken under the camera and not under the pivot, because the ground is not the same
        // height everywhere and it is the camera that must stay clear.
        float ground = SceneSetup.WorldBuilder.GroundHeight(eye.position.X, eye.position.Z);
        Assert.True(eye.position.Y >= ground + 0.5f, $"camera at {eye.position.Y}, ground {ground}");
        // Lifted, it still looks at what it turns round: the creation stays in view.
        var s = g.ScreenOf(root);
        // The root must be in front of the camera. The screen check below cannot show this alone,
        // since a point behind the camera can also be projected to coordinates within the screen.
        Assert.True(Vector3.Dot(eye.forward, root - eye.position) > 0);
        Assert.InRange(s.X, 0, g.scene.Screen.Width);
        Assert.InRange(s.Y, 0, g.scene.Screen.Height);
        // Turned back up, the view is the pivot's own again.
        cam.angle_vector.X = 20 / cam.speed_rotation;
        g.input.AddScroll(20);
        g.Frame(5);
        // While the camera is lifted off the ground it is tilted to keep the creation in view.
        // Once there is room again that tilt must be gone completely, not just be small.
        Assert.Equal(Quaternion.Identity, eye.localRotation);
    }

    /// <summary>
    /// Notes where the camera stood for each picture and returns an empty image of the requested
    /// size, so saving goes on without anything being drawn.
    /// </summary>
    private sealed class CameraRecorder : ISnapshotSource
    {
        public readonly List<Vector3> seenFrom = new();

        public Rivetor.Engine.Imaging.PixelImage Capture(Camera camera, int width, int height)
        {
            seenFrom.Add(camera.transform.position);
            return new Rivetor.Engine.Imaging.PixelImage(width, height, Rivetor.Engine.Imaging.PixelFormat.Rgb24);
        }
    }

    /// <summary>At each picture of an example machine: how far its lowest block is off the ground, and whether the lower part of the picture shows ground.</summary>
    private sealed class StageRecorder(Scene scene) : ISnapshotSource
    {
        public readonly List<(float gap, bool groundInView)> seen = new();

        public Rivetor.Engine.Imaging.PixelImage Capture(Camera camera, int width, int height)
        {
            // Looked up at the moment of the picture, because the stage is found by name in the
            // live scene. Single throws unless exactly one stage stands there.
            var stage = scene.FindObjectsOfType<creation>().Single(c => c.name == constructor.SnapshotStageName);
            // Only solid colliders count. Triggers and the anchors' layer are left out, since they
            // can reach below the blocks and would make a standing machine look sunk.
            float lowest = stage.GetComponentsInChildren<Collider>().Where(c => !c.isTrigger && c.gameObject.layer != SceneSetup.GameLayers.Anchors)
                .Min(c => { c.GetBounds(out var lo, out _); return lo.Y; });
            var centre = stage.root_cube_inst!.transform.position;
            // The ray goes through the middle of the width, a tenth of the height up from the
            // bottom edge, where a picture of something standing on the ground should show that
            // ground.
            var ray = camera.ScreenPointToRay(new Vector3(scene.Screen.Width / 2f, scene.Screen.Height * 0.1f, 0));
            // A hit on the machine itself does not count as ground, so a picture filled by the
            // machine down to its lower edge is recorded as showing none.
            bool ground = scene.Physics.Raycast(ray.origin, ray.direction, out var hit, 500f) && !hit.collider.transform.IsChildOf(stage.transform);
            seen.Add((lowest - SceneSetup.WorldBuilder.GroundHeight(centre.X, centre.Z), ground));
            return new Rivetor.Engine.Imaging.PixelImage(width, height, Rivetor.Engine.Imaging.PixelFormat.Rgb24);
        }
    }

    [Fact]
    public void The_example_machines_are_pictured_standing_on_the_ground()
    {
        StageRecorder? recorder = null;
        var dir = Directory.CreateTempSubdirectory("rivetor-examples-").FullName;
        try
        {
            // The recorder needs the scene, which exists only once the fixture is being built. The
            // before hook supplies it early enough for the pictures taken during the first frames.
            using var g = new GameFixture(dataDir: dir, before: s => s.SetService<ISnapshotSource>(recorder = new StageRecorder(s)));
            g.Frame(20);
            // Checked first because Assert.All passes on an empty list, so the test would succeed
            // without a single picture having been taken.
            Assert.NotEmpty(recorder!.seen);
            Assert.All(recorder.seen, s =>
            {
                Assert.InRange(s.gap, -0.01f, 0.01f);
                Assert.True(s.groundInView);
            });
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_save_snapshot_frames_the_creation_however_far_the_camera_was()
    {
        using var g = new GameFixture();
        var recorder = new CameraRecorder();
        g.scene.SetService<ISnapshotSource>(recorder);
        g.Edit(g.first);
        // Puts the camera 80 units back. A picture from there would fall far outside the range of
        // 1.5 to 8 checked below.
        g.cons.cam_control!.cam_local_pos.Z = -80;
        g.Frame(3);
        var eye = Camera.FindMain(g.scene)!.transform;
        var (before, forward) = (eye.position, eye.forward);
        // Pictures asked for before this point are forgotten, so the single one found later
        // belongs to this save.
        recorder.seenFrom.Clear();
        g.Click(g.parts.ui.save_button.gameObject);
        g.input.TypeText("far");
        g.Frame();
        g.Click(g.Named("save_load_gui/save", "ok"));
        g.Frame(2);
        var from = Assert.Single(recorder.seenFrom);
        var root = g.first.root_cube_inst!.transform.position;
        float distance = Vector3.Distance(from, root);
        Assert.InRange(distance, 1.5f, 8f);
        // Seen the way the player looked, and the camera is back where it was.
        Assert.True(Vector3.Dot(Vector3.Normalize(root - from), forward) > 0.99f);
        // The direction check above allows about 8 degrees. The position is compared exactly,
        // because the camera must be put back and not merely end up nearby.
        Assert.Equal(before, eye.position);
    }

    [Fact]
    public void Leaving_play_lets_go_of_every_held_control()
    {
        using var g = new GameFixture();
        g.Edit(g.first);
        var wheel = g.PlaceOn(GameFixture.Facing(g.first.root_cube_inst!, Vector3.UnitX), "large_wheel");
        var id = wheel.GetComponent<obj_id>()!.id;
        g.first.creation_data.custom_buttons!.Add(new CustomButtonData
        {
            keyboard_button = KeyCode.W,
            targets = [new CustomButtonTarget { obj_id = id, direction = 1 }],
        });
        // A second control for the same wheel, pulling the other way. It is a switch, so one tap
        // leaves it on, while W works only as long as it is held.
        g.first.creation_data.custom_buttons.Add(new CustomButtonData
        {
            keyboard_button = KeyCode.E,
            is_swith = true,
            targets = [new CustomButtonTarget { obj_id = id, direction = -1 }],
        });
        g.Click(g.parts.ui.play_button.gameObject);
        g.Frame(5);
        var motor = g.first.GetComponentsInChildren<object_control>().Single();
        g.input.TapKey(KeyCode.E);
        g.Frame(2);
        g.input.PressKey(KeyCode.W);
        g.Frame(3);
        // The switch asks for -1 and the held W for 1. The result is 1, so the held key wins and
        // the two are not added up to 0.
        Assert.Equal(1f, motor.direction);
        // The key bar shows the switch lit.
        var legend = g.scene.FindObjectsOfType<Rivetor.Controls.key_legend>().Single();
        var chips = legend.GetComponentsInChildren<Text>().Select(t => t.text).ToList();
        Assert.Contains("E  on", chips);
        Assert.Contains("W", chips);
        // The held key's chip is lit, and goes back when it is let go.
        var w = legend.GetComponentsInChildren<Text>().Single(t => t.text == "W");
        Assert.Equal(Rivetor.Controls.key_legend.HeldColor, w.transform.parent!.gameObject.GetComponent<Panel>()!.color);
        g.input.ReleaseKey(KeyCode.W);
        g.Frame(2);
        Assert.Equal(Rivetor.Controls.key_legend.OffColor, w.transform.parent!.gameObject.GetComponent<Panel>()!.color);
        // W is pressed again so that it is still down when play is left; that is the case this
        // test is about.
        g.input.PressKey(KeyCode.W);
        g.Frame(2);
        g.Click(g.parts.ui.leave_button.gameObject);
        g.Frame(10);
        // The same motor object is read after leaving. It must stand still although W is held and
        // the switch is on.
        Assert.Equal(0f, motor.direction);
        // The switch is still shown on when the creation is driven again.
        Assert.True(g.first.creation_data.custom_buttons[1].is_on);
        g.input.ReleaseKey(KeyCode.W);
    }

    [Fact]
    public void Following_keeps_a_fast_creation_close_to_the_middle_of_the_view()
    {
        using var g = new GameFixture();
        var cam = g.cons.cam_control!;
        var target = g.scene.CreateObject("fast");
        // Starts the target where the camera pivot already is, so the lag measured from the first
        // frame on comes from its speed and not from a head start.
        target.transform.position = cam.transform.position;
        cam.SetFolow(target, true);
        for (int i = 0; i < 120; i++)
        {
            // Adds up to about 0.75 units a frame. The lag is checked after each frame and not
            // just at the end, so a short slip behind would be noticed too.
            target.transform.position += new Vector3(0.4f, 0.6f, 0.2f);
            g.Frame();
            Assert.True(Vector3.Distance(cam.transform.position, target.transform.position) <= cam.max_follow_lag + 0.01f);
        }
        var s = g.ScreenOf(target.transform.position);
        Assert.True(Vector2.Distance(s, new Vector2(g.scene.Screen.Width, g.scene.Screen.Height) / 2) < 200, s.ToString());
    }

    [Fact]
    public void Each_example_machine_gives_its_buttons_pictures_of_their_own()
    {
        using var g = new GameFixture();
        foreach (var name in SceneSetup.Examples.Names)
        {
            var buttons = SceneSetup.Examples.Record(g.cons, name)!.custom_buttons!;
            var icons = buttons.Select(b => b.ico_index).ToList();
            // An equal count after removing duplicates means no two buttons share a picture. Each
            // machine is checked by itself, so two machines may use the same one.
            Assert.Equal(icons.Count, icons.Distinct().Count());
            Assert.All(icons, i => Assert.InRange(i, 0, g.cons.custom_buttons_icos.Length - 1));
        }
    }

    [Fact]
    public void In_touch_mode_dragging_the_new_button_moves_it()
    {
        using var g = new GameFixture(options: new SceneSetup.GameOptions { TouchControls = true });
        g.Edit(g.first);
        g.Click(g.parts.ui.controls_button.gameObject);
        g.Click(g.Ui("constructor/controls/main/entries/button"));
        // In touch mode the wizard begins by placing a button on the screen. With a keyboard it
        // waits for a key instead, as the wizard test above shows.
        Assert.Equal("create_button_pos", g.cons.state);
        var button = g.cons.temp_button!;
        var from = g.CentreOf(button.gameObject);
        var to = from + new Vector2(-300, 140);
        g.input.SetTouch(0, from);
        g.Frame();
        // Twelve small steps bring the finger exactly to the target, since the last one has i / 12
        // equal to 1. A single jump would not show that the button follows the finger.
        for (int i = 1; i <= 12; i++)
        {
            g.input.SetTouch(0, Vector2.Lerp(from, to, i / 12f));
            g.Frame();
        }
        g.input.EndTouch(0);
        g.Frame();
        Assert.True(Vector2.Distance(g.CentreOf(button.gameObject), to) < 2f, $"{g.CentreOf(button.gameObject)} vs {to}");
        var rt = button.gameObject.GetComponent<RectTransform>()!;
        // The new place must also be in the button's data, or the button would look moved on the
        // screen while the stored position stayed the old one.
        Assert.Equal(rt.anchoredPosition, new Vector2(button.button_data.pos_x, button.button_data.pos_y));
    }

    [Fact]
    public void The_axes_sit_clear_of_the_panels_and_the_help_card_and_cards_pass_under_the_top_bar()
    {
        using var g = new GameFixture(helpSeen: false);
        g.Frame(30);
        var gizmo = g.scene.FindObjectsOfType<axies_gizmos>().Single();
        var ui = UiSystem.Of(g.scene);
        // The help card with its robot is up at the start: the axes are beside them.
        var robot = g.scene.FindObjectsOfType<Rivetor.SceneSetup.Screens.mascot_graphic>().Single().GetComponent<RectTransform>()!.GetScreenRect();
        var dialog = g.cons.help.transform.Find("pers/dial")!.gameObject.GetComponent<RectTransform>()!.GetScreenRect();
        var at = g.ScreenOf(gizmo.transform.position);
        Assert.False(robot.Contains(at));
        Assert.False(dialog.Contains(at));
        g.cons.help.CloseDialog();
        g.Frame(2);
        // With the help closed, nothing of the menu may cover the axes either. Here the interface
        // itself is asked, not two known rectangles.
        Assert.False(ui.IsPointerOverUi(g.ScreenOf(gizmo.transform.position)));
        g.Edit(g.first);
        // The help is closed again after entering the editor, so that only the building panels are
        // left that could cover the axes.
        g.cons.help.CloseDialog();
        g.Frame(40);
        Assert.False(ui.IsPointerOverUi(g.ScreenOf(gizmo.transform.position)));

        // A creation's card lies under the menu's bar.
        g.cons.ExitFromBuilding();
        g.Frame(2);
        var menuCard = g.scene.FindObjectsOfType<creation_select_button>().Single();
        // The bar is recognised as the first child without a creation_select_button, because cards
        // and bar share one parent.
        var bar = g.Ui("creations").transform.children.First(c => c.gameObject.GetComponent<creation_select_button>() == null);
        // Siblings are drawn in order, so the lower index is drawn first and the bar covers the
        // card where they meet.
        Assert.True(menuCard.transform.GetSiblingIndex() < bar.GetSiblingIndex());
    }

    [Fact]
    public void An_extended_piston_shows_its_shaft_all_the_way_to_the_cap()
    {
        using var g = new GameFixture();
        g.Edit(g.first);
        var piston = g.PlaceOn(GameFixture.Facing(g.first.root_cube_inst!, Vector3.UnitY), "piston");
        g.first.creation_data.custom_buttons!.Add(new CustomButtonData
        {
            keyboard_button = KeyCode.W,
            targets = [new CustomButtonTarget { obj_id = piston.GetComponent<obj_id>()!.id, direction = 1 }],
        });
        g.Click(g.parts.ui.play_button.gameObject);
        g.input.PressKey(KeyCode.W);
        // Holds W for 150 frames so the piston can move well out. The check that the cap is beyond
        // 1.5 proves it did, before the shaft is judged.
        g.Frame(150);
        var reach = piston.GetComponentInChildren<Rivetor.SceneSetup.piston_shaft>()!;
        var (rod, shaft) = (reach.rod!, reach.transform);
        // Measured in the piston's own space, where it extends along Z, so the result does not
        // depend on how the creation stands or leans.
        float capBottom = piston.transform.InverseTransformPoint(rod.position).Z;
        Assert.True(capBottom > 1.5f, $"the cap is at {capBottom}");
        // The shaft starts inside the housing and ends inside the cap.
        float shaftTop = piston.transform.InverseTransformPoint(shaft.TransformPoint(new Vector3(0, 0, 1))).Z;
        // The shaft's local point (0, 0, 1) is its far end, and TransformPoint includes its
        // stretching. It may reach up to 0.05 into the cap but must not end short of it, which
        // would show a gap.
        Assert.InRange(shaftTop, capBottom, capBottom + 0.05f);
        Assert.True(piston.transform.InverseTransformPoint(shaft.position).Z < 0.78f);
    }

    [Fact]
    public void A_turn_starts_where_the_right_button_went_down()
    {
        using var g = new GameFixture();
        var cam = g.cons.cam_control!;
        g.input.SetMousePosition(new Vector2(900, 500));
        g.Frame();
        var angles = cam.angle_vector;
        // The pointer jumps and the button goes down in the same frame (an automated click, a tablet pen).
        g.input.SetMousePosition(new Vector2(900, 100));
        // The pointer came 400 pixels down within this same frame. That jump belongs to no drag,
        // so the turn must be measured from where the button went down.
        g.input.PressMouse(1);
        g.Frame();
        Assert.Equal(angles, cam.angle_vector);
        g.input.SetMousePosition(new Vector2(950, 100));
        g.Frame();
        // The pointer moved 50 pixels sideways and not at all up or down, so the Y angle changes
        // and the X angle stays exactly the same.
        Assert.NotEqual(angles.Y, cam.angle_vector.Y);
        Assert.Equal(angles.X, cam.angle_vector.X);
        g.input.ReleaseMouse(1);
        g.Frame();
    }
}
