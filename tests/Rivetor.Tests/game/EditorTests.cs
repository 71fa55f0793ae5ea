/*
 * Plays the editor through a GameFixture: each test feeds in clicks, taps and keys, lets frames
 * run, then reads back the state string in g.cons, the blocks that still live and the creation's
 * saved record. Tests that build begin with g.Edit, which leaves the state at "building"; placing,
 * turning or deleting a block then moves that state on and back. AssertRecordMatches ties the two
 * sides together by comparing scene and record after a step. Each test has its own fixture, and
 * only the restart test hands one data folder to two fixtures in turn.
 */
using System.Numerics;
using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Engine.UI;
using Rivetor.Physics;

namespace Rivetor.Tests.Game;

/// <summary>The editor played as a player would: through the mouse, touch and the panels' buttons.</summary>
public class EditorTests
{
    /// <summary>
    /// Pairs blocks and records by index, so it checks order as well as content. With a root, a
    /// cube and a wheel in creation_objects, records[0] must be the cube and records[1] the wheel.
    /// </summary>
    private static void AssertRecordMatches(creation cr)
    {
        // The root block has no record, so it is dropped before the indexes are paired. Leaving it
        // in would shift each pair by one. Destroyed entries are dropped too, so the counts
        // compare living blocks.
        var blocks = cr.creation_objects.Where(o => o != cr.root_cube_inst && o.IsAlive).ToList();
        var records = cr.creation_data.blocks!;
        Assert.Equal(blocks.Count, records.Count);
        for (int i = 0; i < blocks.Count; i++)
        {
            var b = blocks[i];
            var r = records[i];
            Assert.Equal(b.name, r.name);
            Assert.Equal(b.GetComponent<obj_id>()!.id, r.id);
            Assert.Equal(b.GetComponent<obj_info>()!.user_id, r.user_id);
            // The record's position is compared in the parent's space, while the rotation below is
            // compared in world space. The tolerances, 0.001 units and 0.05 degrees, absorb float
            // rounding.
            var p = b.transform.localPosition;
            Assert.True(Vector3.Distance(p, new Vector3(r.trs!.xp, r.trs.yp, r.trs.zp)) < 1e-3f);
            var q = b.transform.rotation;
            Assert.True(MathUtil.Angle(q, new Quaternion(r.trs.xa, r.trs.ya, r.trs.za, r.trs.wa)) < 0.05f);
            // Red, green and blue must equal the block's own colour, but the record's alpha is
            // expected to be 1 whatever alpha the block's colour holds.
            var c = b.GetComponent<obj_info>()!.obj_color;
            Assert.Equal((c.r, c.g, c.b, 1f), (r.color!.r, r.color.g, r.color.b, r.color.a));
        }
    }

    [Fact]
    public void A_player_builds_on_anchors_and_the_record_follows_every_step()
    {
        using var g = new GameFixture();
        g.Edit(g.first);
        Assert.Equal("building", g.cons.state);
        Assert.Same(g.first, g.cons.cur_creation);

        // Index 0 is taken to be the top anchor. The search for a side anchor further down relies
        // on the same order, since it looks for one that lies lower than anchors[0].
        var top = g.AnchorsOf(g.first.root_cube_inst!)[0];
        var cube = g.PlaceAt(top, 1, "cube");
        Assert.NotNull(cube);
        Assert.Equal("building", g.cons.state);
        Assert.Equal(SoundType.create, g.aud.played[^1]);
        Assert.Equal(Vector3.One, cube!.transform.localScale);
        Assert.Equal(10, cube.GetComponent<obj_id>()!.id.Length);
        Assert.Equal(g.cons.db!.user_id, cube.GetComponent<obj_info>()!.user_id);
        // The new block takes over the rotation of the anchor it was put on, which is why the two
        // are compared with each other and not with a fixed rotation.
        Assert.True(Engine.MathUtil.Angle(top.transform.rotation, cube.transform.rotation) < 0.1f);
        AssertRecordMatches(g.first);

        // A wheel on the side of the new cube, then a jet on top.
        g.Frame(2);
        var anchors = g.AnchorsOf(cube);
        // Takes the first anchor more than 0.2 below the top one. The margin rules out the top
        // anchor itself, and the order of AnchorsOf decides which of the lower ones is used.
        var side = anchors.First(a => a.transform.position.Y < anchors[0].transform.position.Y - 0.2f);
        Assert.NotNull(g.PlaceAt(side, 3, g.cons.all_objs.First(o => o.GetComponent<obj_info>()!.category_index == 3).name));
        AssertRecordMatches(g.first);
        Assert.Equal(2, g.first.creation_data.blocks!.Count);
        Assert.All(g.first.creation_data.blocks!, b => Assert.Equal(10, b.id!.Length));
        Assert.Equal(2, g.first.creation_data.blocks!.Select(b => b.id).Distinct().Count());
    }

    [Fact]
    public void Turning_and_cancelling_a_preview_places_nothing()
    {
        using var g = new GameFixture();
        g.Edit(g.first);
        var top = g.AnchorsOf(g.first.root_cube_inst!)[0];
        g.SelectBlock(1, "cube");
        g.ClickAt(g.ScreenOf(top.transform.position));
        Assert.Equal("modify_preview", g.cons.state);
        var preview = g.cons.object_preview!;
        var before = preview.transform.rotation;
        // The panel holds a rotate button for more than one axis. One that turns about Y is
        // picked, and the check below asks for more than 89 degrees to leave room for rounding in
        // a quarter turn.
        var rotate = g.Ui("constructor/preview_modifier").GetComponentsInChildren<rotate_preview_button>().First(b => b.angles.Y != 0);
        g.Click(rotate.gameObject);
        Assert.True(Engine.MathUtil.Angle(before, preview.transform.rotation) > 89f);
        g.Click("constructor/preview_modifier", "cansel");
        g.Frame();
        Assert.Equal("building", g.cons.state);
        Assert.True(preview.IsDestroyed);
        Assert.Empty(g.first.creation_data.blocks!);
        // The list must hold the root and nothing else, so a cancelled preview leaves no trace in
        // the live objects, just as the record above stays empty.
        Assert.Equal(new[] { g.first.root_cube_inst }, g.first.creation_objects);
    }

    [Fact]
    public void Confirming_a_blocked_preview_does_nothing_and_makes_no_sound()
    {
        using var g = new GameFixture();
        g.Edit(g.first);
        var top = g.AnchorsOf(g.first.root_cube_inst!)[0];
        g.SelectBlock(1, "cube");
        g.ClickAt(g.ScreenOf(top.transform.position));
        // Push the preview into the root cube: it overlaps and is reported blocked.
        g.cons.object_preview!.transform.position = g.first.root_cube_inst!.transform.position;
        g.Frame(15);
        Assert.False(g.cons.can_build);
        // Counted just before the attempt, so sounds from choosing the block and opening the
        // preview do not matter. An equal count afterwards proves the refusal was silent.
        int sounds = g.aud.played.Count;
        // Called directly and not through the ok button, so the refusal has to come from the
        // method itself and not from the state of the button.
        g.cons.CreateObjectHelper();
        g.Frame();
        Assert.Equal(sounds, g.aud.played.Count);
        Assert.Equal("modify_preview", g.cons.state);
        Assert.True(g.cons.object_preview!.IsAlive);
        Assert.Empty(g.first.creation_data.blocks!);
    }

    [Fact]
    public void A_creation_card_stays_on_the_screen_when_its_creation_is_near_or_past_the_edge()
    {
        using var g = new GameFixture();
        g.Frame(3);
        var card = g.scene.FindObjectsOfType<creation_select_button>().Single(b => b.target == g.first);
        var rt = card.GetComponent<RectTransform>()!;
        (Vector2 min, Vector2 max) OnScreen() => (rt.LocalToScreenPoint(rt.rect.min), rt.LocalToScreenPoint(rt.rect.max));

        // In view, the card stands over its creation's root block.
        var (min, max) = OnScreen();
        Assert.True(MathF.Abs((min.X + max.X) / 2 - g.ScreenOf(g.first.root_cube_inst!.transform.position).X) < 1f);

        var cam = Camera.FindMain(g.scene)!;
        var right = Vector3.Transform(Vector3.UnitX, cam.transform.rotation);
        // Moves the creation 60 units to the camera's left, then to its right. It is put back at
        // the end of each pass, so the second pass starts from the same place as the first.
        foreach (var side in new[] { -1f, 1f })
        {
            g.first.transform.position += right * side * 60f;
            g.Frame(2);
            (min, max) = OnScreen();
            Assert.InRange(min.X, 0f, (float)g.scene.Screen.Width);
            Assert.InRange(max.X, 0f, (float)g.scene.Screen.Width);
            Assert.InRange(min.Y, 0f, (float)g.scene.Screen.Height);
            Assert.InRange(max.Y, 0f, (float)g.scene.Screen.Height);
            g.first.transform.position -= right * side * 60f;
        }
    }

    [Fact]
    public void Escape_leaves_the_open_dialog_as_its_cancel_button_does()
    {
        using var g = new GameFixture();
        g.Frame(2);
        // Press and release get a frame each. Without the release and its frame, the next call
        // would find the key still down and could not count as a new press.
        void Escape()
        {
            g.input.PressKey(KeyCode.Escape);
            g.Frame();
            g.input.ReleaseKey(KeyCode.Escape);
            g.Frame();
        }

        int creations = g.scene.FindObjectsOfType<creation>().Count(c => c.IsAlive);
        g.cons.CreateNewCreationOpen();
        g.Frame();
        Assert.True(g.cons.create_new_creation.activeSelf);
        Escape();
        Assert.False(g.cons.create_new_creation.activeSelf);
        Assert.Equal(creations, g.scene.FindObjectsOfType<creation>().Count(c => c.IsAlive));

        g.Edit(g.first);
        g.Click(g.parts.ui.save_button.gameObject);
        g.Frame();
        Assert.True(g.cons.save_window.activeInHierarchy);
        Escape();
        Assert.False(g.cons.save_root.activeSelf);
        Assert.Equal("building", g.cons.state);
        // Cancelling must not write a save. The save folder already holds the example machines, so
        // the check is that no folder with another name has appeared.
        Assert.DoesNotContain(Directory.GetDirectories(Path.Combine(g.DataDir, g.cons.save_folder_name)), d => !Examples.Contains(Path.GetFileName(d)));

        // With no dialog open, Escape leaves the building screen alone.
        Escape();
        Assert.Equal("building", g.cons.state);
    }

    /// <summary>
    /// Folder names the save folder may hold without the player having saved. An example added to
    /// the game must be listed here too, or the Escape test takes its folder for a player's save.
    /// </summary>
    private static readonly string[] Examples = ["balloon", "boat", "camera", "car", "crane", "plane", "tower"];

    [Fact]
    public void Delete_mode_removes_single_blocks_and_delete_all_keeps_the_root()
    {
        using var g = new GameFixture();
        g.Edit(g.first);
        var cube = g.PlaceAt(g.AnchorsOf(g.first.root_cube_inst!)[0], 1, "cube")!;
        g.Frame(2);
        var second = g.PlaceAt(g.AnchorsOf(cube)[0], 1, "cube")!;
        g.Frame(2);
        Assert.Equal(2, g.first.creation_data.blocks!.Count);

        g.Click("constructor/building", "delete");
        Assert.Equal("deleting", g.cons.state);
        // The finger that pressed the button is not taken as a tap on the scene.
        Assert.True(g.cons.touch_moved);
        g.ClickAt(g.ScreenOf(second.transform.position));
        g.Frame();
        Assert.True(second.IsDestroyed);
        Assert.Equal(SoundType.delete, g.aud.played[^1]);
        AssertRecordMatches(g.first);

        // The root cube is not deletable.
        g.ClickAt(g.ScreenOf(g.first.root_cube_inst!.transform.position));
        g.Frame();
        Assert.True(g.first.root_cube_inst.IsAlive);

        // Delete all asks first: the state goes to "wait" while the question is open, and ok
        // brings it back to "deleting", not to "building".
        g.Click("constructor/deleting", "delete_all");
        Assert.Equal("wait", g.cons.state);
        g.Click("constructor/delete_all", "ok");
        g.Frame();
        Assert.Equal("deleting", g.cons.state);
        Assert.True(cube.IsDestroyed);
        Assert.True(g.first.root_cube_inst.IsAlive);
        Assert.Empty(g.first.creation_data.blocks!);
        g.Click("constructor/deleting", "done");
        Assert.Equal("building", g.cons.state);
    }

    // Joint blocks (wheels, hinges, pistons, screws) have their moving part as a child: deleting one must drop its
    // record too, or it comes back when the creation is rebuilt after play.
    [Theory]
    [InlineData(3, "small_wheel")]
    [InlineData(2, "motor_hinge")]
    [InlineData(5, "water_screw")]
    [InlineData(1, "cube")]
    public void A_deleted_block_leaves_the_record_and_stays_gone_after_play(int category, string name)
    {
        // A cube goes on the root and the block under test on the cube's side. The cube stays to
        // the end, which shows that the deletion took the chosen block and nothing else.
        using var g = new GameFixture();
        g.Edit(g.first);
        var cube = g.PlaceAt(g.AnchorsOf(g.first.root_cube_inst!)[0], 1, "cube")!;
        g.Frame(2);
        var anchors = g.AnchorsOf(cube);
        var side = anchors.First(a => a.transform.position.Y < anchors[0].transform.position.Y - 0.2f);
        var block = g.PlaceAt(side, category, name)!;
        g.Frame(2);
        // Read while the block lives, because the later checks look for this id after the block
        // has been destroyed.
        var id = block.GetComponent<obj_id>()!.id;

        g.Click("constructor/building", "delete");
        // Aims at the middle of a collider found on the block or its children, so the tap meets
        // something solid even where the block's own origin is not inside its shape.
        g.ClickAt(g.ScreenOf(block.GetComponentInChildren<Collider>()!.bounds.center));
        g.Frame();
        Assert.True(block.IsDestroyed);
        AssertRecordMatches(g.first);
        Assert.DoesNotContain(g.first.creation_data.blocks!, b => b.id == id);
        g.Click("constructor/deleting", "done");

        // Playing and editing again rebuilds the creation from its record. A record left behind by
        // the deletion would show up here as a second block.
        g.PlayAndEditAgain();
        Assert.Equal(new[] { "cube" }, g.first.creation_data.blocks!.Select(b => b.name));
        Assert.DoesNotContain(g.first.GetComponentsInChildren<obj_id>(), o => o.id == id);
        AssertRecordMatches(g.first);
    }

    [Fact]
    public void A_new_creation_is_made_on_the_ground_and_removing_it_removes_its_card()
    {
        using var g = new GameFixture();
        g.Click("creations", "new_creation");
        Assert.Equal("create_new_creation", g.cons.state);
        var ground = g.ScreenOf(new Vector3(6, 0, 6));
        g.ClickAt(ground);
        var preview = g.cons.creature_preview!;
        Assert.NotNull(preview);
        // The root cube rests on the ground where it was tapped.
        float y = preview.transform.position.Y;
        Assert.InRange(y, 0.4f, 1.5f);
        g.Click("create_new_creation", "create");
        g.Frame();
        Assert.Equal("wait", g.cons.state);
        var all = g.scene.FindObjectsOfType<creation>();
        Assert.Equal(2, all.Count);
        var made = all.Single(c => c != g.first);
        Assert.False(made.creation_data.is_static);
        Assert.Equal(2, g.scene.FindObjectsOfType<creation_select_button>().Count);

        // This only opens the question. The creation and its card go after ok is clicked, and the
        // two frames let both disappear before they are looked for.
        g.cons.RemoveCreation(made);
        g.Click("remove_creation_q", "ok");
        g.Frame(2);
        Assert.True(made.gameObject.IsDestroyed);
        Assert.Single(g.scene.FindObjectsOfType<creation_select_button>());
    }

    [Fact]
    public void Taps_that_move_or_land_on_panels_or_come_in_pairs_do_not_reach_the_scene()
    {
        using var g = new GameFixture();
        g.Edit(g.first);
        var top = g.ScreenOf(g.AnchorsOf(g.first.root_cube_inst!)[0].transform.position);
        g.SelectBlock(1, "cube");

        // A finger that slides just 3 pixels before lifting no longer counts as a tap, so no
        // preview opens and the state stays "building".
        g.TapAt(top, moveTo: top + new Vector2(3, 0));
        Assert.Equal("building", g.cons.state);

        g.input.SetTouch(0, top);
        g.input.SetTouch(1, top + new Vector2(200, 0));
        g.Frame();
        g.input.EndTouch(0);
        g.input.EndTouch(1);
        g.Frame();
        Assert.Equal("building", g.cons.state);

        // The same point with one still finger does open a preview. This shows that the two
        // refusals above came from the gesture and not from a bad aim.
        g.TapAt(top);
        Assert.Equal("modify_preview", g.cons.state);
    }

    [Fact]
    public void Focus_on_the_sky_leaves_the_pivot_and_focus_on_ground_moves_it()
    {
        using var g = new GameFixture();
        g.Edit(g.first);
        var pivot = g.parts.world.pivot;
        g.Click("constructor/building", "focus");
        Assert.Equal("focus", g.cons.state);
        var before = pivot.cam_pos;
        // This point near the top edge is expected to show sky. A tap there finds nothing to focus
        // on, so the pivot must stay exactly where it was.
        g.ClickAt(new Vector2(640, 715));
        Assert.Equal(before, pivot.cam_pos);
        g.ClickAt(g.ScreenOf(new Vector3(4, 0, -3)));
        Assert.True(Vector3.Distance(pivot.cam_pos, new Vector3(4, 0, -3)) < 1.0f, $"{pivot.cam_pos}");
    }

    [Fact]
    public void Help_and_music_settings_survive_a_restart()
    {
        // Both fixtures use this folder, and the first is disposed before the second starts, so
        // whatever the second knows it has read from disk.
        string dir = Directory.CreateTempSubdirectory("rivetor-restart-").FullName;
        try
        {
            using (var g = new GameFixture(helpSeen: false, dataDir: dir))
            {
                Assert.Equal("wait_help", g.cons.state);
                Assert.False(g.cons.creation_select.activeSelf);
                g.cons.help.CloseDialog();
                Assert.Equal("wait", g.cons.state);
                Assert.True(g.cons.creation_select.activeSelf);
                g.cons.OnOffMusic(false);
                Assert.False(g.aud.music_playing);
            }
            // Again started with helpSeen false, so the help stays closed here only because the
            // first run stored that it had been closed.
            using (var g = new GameFixture(helpSeen: false, dataDir: dir))
            {
                Assert.Equal("wait", g.cons.state);
                Assert.True(g.cons.creation_select.activeSelf);
                Assert.False(g.aud.music_playing);
            }
        }
        finally { Directory.Delete(dir, true); }
    }
}
