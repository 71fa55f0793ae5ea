/*
 * Checks how paint colours become shared materials and how the camera pivot answers the mouse, the
 * wheel, two touches, the follow lock and the opening of a creation. Each test builds its own
 * GameFixture and disposes it, so nothing carries over from one to the next. Input is set on
 * g.input and acted on when g.Frame runs, so a gesture is a run of small moves with a frame after
 * each. The camera sits at a negative Z in pivot.cam_local_pos: its distance is minus that Z, and
 * a larger Z means closer.
 */
using System.Numerics;
using Rivetor.Core;
using Rivetor.Engine;

namespace Rivetor.Tests.Game;

public class PaintAndCameraTests
{
    [Fact]
    public void Colours_within_a_hundredth_share_one_cached_material_and_records_keep_alpha_one()
    {
        using var g = new GameFixture();
        g.Edit(g.first);
        var a = g.PlaceAt(g.AnchorsOf(g.first.root_cube_inst!)[0], 1, "cube")!;
        g.Frame(2);
        var b = g.PlaceAt(g.AnchorsOf(a)[0], 1, "cube")!;
        // Counted after both blocks stand, so that only the painting below can change it.
        int cached = g.cons.paint_materials.Count;

        // The two colours differ by 0.005 in each of red, green and blue, inside the hundredth,
        // and by 0.6 in alpha, which must not split the cache.
        g.cons.PaintColorObjectToColor(a, new Color(0.300f, 0.500f, 0.700f, 0.4f));
        g.cons.PaintColorObjectToColor(b, new Color(0.305f, 0.495f, 0.705f, 1f));
        var ma = a.GetComponentsInChildren<MeshRenderer>().First(r => r.gameObject.layer == 0).sharedMaterial;
        var mb = b.GetComponentsInChildren<MeshRenderer>().First(r => r.gameObject.layer == 0).sharedMaterial;
        Assert.Same(ma, mb);
        Assert.Equal(cached + 1, g.cons.paint_materials.Count);
        // The record keeps the exact channels asked for, but with alpha 1 in place of the 0.4 that
        // was passed in.
        var rec = g.first.creation_data.blocks!.Single(r => r.id == a.GetComponent<obj_id>()!.id);
        Assert.Equal((0.3f, 0.5f, 0.7f, 1f), (rec.color!.r, rec.color.g, rec.color.b, rec.color.a));

        // Repainting with the colour it has makes nothing new; a colour off by more than 0.01 does.
        g.cons.PaintColorObjectToColor(a, new Color(0.3f, 0.5f, 0.7f));
        Assert.Equal(cached + 1, g.cons.paint_materials.Count);
        // Green is 0.52 against the cached 0.5, off by 0.02, so a second new material is due.
        g.cons.PaintColorObjectToColor(b, new Color(0.3f, 0.52f, 0.7f));
        Assert.Equal(cached + 2, g.cons.paint_materials.Count);
    }

    [Theory]
    [InlineData(0.01f, true)]
    [InlineData(0.0099f, true)]
    [InlineData(0.0102f, false)]
    public void Colour_equality_is_a_hundredth_per_channel(float d, bool same)
    {
        // The limit is tried upwards on red and downwards on green. The first comparison also sets
        // alpha to 0.2 against 1, so it would fail at the small steps if alpha counted.
        var c = new Color(0.4f, 0.4f, 0.4f);
        Assert.Equal(same, constructor.CheckColor(c, new Color(0.4f + d, 0.4f, 0.4f, 0.2f)));
        Assert.Equal(same, constructor.CheckColor(c, new Color(0.4f, 0.4f - d, 0.4f)));
    }

    [Fact]
    public void Blocks_of_other_textures_get_their_own_material_in_one_colour()
    {
        using var g = new GameFixture();
        var tex = new Engine.Imaging.PixelImage(2, 2, Engine.Imaging.PixelFormat.Rgb24);
        var plain = new Material(Color.White);
        var textured = new Material(Color.White) { mainTexture = tex };
        var c = new Color(0.1f, 0.2f, 0.3f);
        // Both calls ask for one colour, so the texture of the source material is what has to keep
        // the results apart.
        var m1 = g.cons.GetMaterialForPaint(plain, c);
        var m2 = g.cons.GetMaterialForPaint(textured, c);
        Assert.NotSame(m1, m2);
        // Red 0.105 is within a hundredth of 0.1, so the textured material made above is found
        // again.
        Assert.Same(m2, g.cons.GetMaterialForPaint(textured, new Color(0.105f, 0.2f, 0.3f)));
        // Painting works on another material: the source passed in keeps its white.
        Assert.Equal(Color.White, plain.color);
    }

    [Fact]
    public void The_right_mouse_button_turns_the_view_and_the_wheel_never_passes_the_pivot()
    {
        using var g = new GameFixture();
        var pivot = g.parts.world.pivot;
        g.Settle();
        var yaw = pivot.transform.eulerAngles.Y;
        // The pointer is brought to the starting point and given a frame before the button goes
        // down, so the drag is measured from x = 600.
        g.input.SetMousePosition(600, 300);
        g.Frame();
        g.input.PressMouse(1);
        g.Frame();
        // Ten steps of 10 pixels make 100 pixels, and the 60 degrees expected below come to 0.6
        // degrees a pixel.
        for (int i = 1; i <= 10; i++)
        {
            g.input.SetMousePosition(600 + i * 10, 300);
            g.Frame();
        }
        g.input.ReleaseMouse(1);
        g.Frame();
        // The difference is wrapped because yaw runs round at 360: from 350 to 50 reads as -300
        // but is a turn of 60.
        Assert.True(MathF.Abs(MathUtil.WrapSigned(pivot.transform.eulerAngles.Y - yaw) - 60f) < 0.5f,
            $"yaw moved {MathUtil.WrapSigned(pivot.transform.eulerAngles.Y - yaw)}");

        // Far more notches than the way in needs, so the camera must stop at min_distance exactly
        // instead of passing through the pivot.
        for (int i = 0; i < 40; i++)
        {
            g.input.AddScroll(1);
            g.Frame();
        }
        // The closest the camera comes keeps it outside the block it looks at.
        Assert.Equal(-pivot.min_distance, pivot.cam_local_pos.Z);
        Assert.True(pivot.cam!.localPosition.Z <= 0);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    public void Dragging_far_up_or_down_tilts_the_view_to_its_limit_and_never_over_the_top(int direction)
    {
        using var g = new GameFixture();
        var pivot = g.parts.world.pivot;
        g.Settle();
        g.input.SetMousePosition(600, 360);
        g.Frame();
        g.input.PressMouse(1);
        g.Frame();
        // The drag covers 2400 pixels in small steps, enough to run into the limit in either
        // direction.
        for (int i = 1; i <= 60; i++)
        {
            g.input.SetMousePosition(600, 360 + direction * i * 40);
            g.Frame();
        }
        g.input.ReleaseMouse(1);
        g.Frame();
        // Euler angles may come back as 0 to 360, so an X of 300 has to be read as -60 before it
        // is compared. Dragging towards larger Y gives a negative pitch, hence the minus sign in
        // the expected value.
        float pitch = MathUtil.WrapSigned(pivot.transform.eulerAngles.X);
        Assert.Equal(-direction * SceneSetup.WorldBuilder.MaxPitch, pitch, 1);
        // The camera still has the sky above it.
        Assert.True(Vector3.Transform(Vector3.UnitY, pivot.transform.rotation).Y > 0);
    }

    [Fact]
    public void Two_fingers_pinch_to_zoom_and_slide_to_pan()
    {
        using var g = new GameFixture();
        var pivot = g.parts.world.pivot;
        g.Settle();
        float z = pivot.cam_local_pos.Z;
        // Fingers moving apart bring the camera closer.
        g.input.SetTouch(0, new Vector2(500, 360));
        g.input.SetTouch(1, new Vector2(700, 360));
        g.Frame();
        // The gap between the fingers grows from 200 to 400 pixels while their midpoint stays at x
        // = 600, so this is a pinch without a slide.
        for (int i = 1; i <= 5; i++)
        {
            g.input.SetTouch(0, new Vector2(500 - i * 20, 360));
            g.input.SetTouch(1, new Vector2(700 + i * 20, 360));
            g.Frame();
        }
        Assert.True(pivot.cam_local_pos.Z > z, $"{pivot.cam_local_pos.Z} vs {z}");
        // Both fingers lift and a frame passes, so the next touches start a new gesture and are
        // not read as a jump from the old positions.
        g.input.EndTouch(0);
        g.input.EndTouch(1);
        g.Frame();

        // Both fingers sliding the same way pan the pivot's target.
        var target = pivot.cam_pos;
        g.input.SetTouch(0, new Vector2(500, 360));
        g.input.SetTouch(1, new Vector2(700, 360));
        g.Frame();
        // Both fingers go 75 pixels to the right and stay 200 apart, so this is a slide without a
        // pinch.
        for (int i = 1; i <= 5; i++)
        {
            g.input.SetTouch(0, new Vector2(500 + i * 15, 360));
            g.input.SetTouch(1, new Vector2(700 + i * 15, 360));
            g.Frame();
        }
        Assert.True(Vector3.Distance(target, pivot.cam_pos) > 0.1f);
        float zoomAfterPan = pivot.cam_local_pos.Z;
        g.input.EndTouch(0);
        g.input.EndTouch(1);
        g.Frame();

        // At right angles: neither.
        target = pivot.cam_pos;
        g.input.SetTouch(0, new Vector2(500, 360));
        g.input.SetTouch(1, new Vector2(700, 360));
        g.Frame();
        // One finger goes 20 pixels along X and the other 20 along Y, so neither move has a part
        // along the other. The gap still shrinks from 200 to about 181 pixels, which must not be
        // taken for a pinch.
        g.input.SetTouch(0, new Vector2(520, 360));
        g.input.SetTouch(1, new Vector2(700, 380));
        g.Frame();
        Assert.Equal(target, pivot.cam_pos);
        Assert.Equal(zoomAfterPan, pivot.cam_local_pos.Z);
    }

    [Fact]
    public void The_follow_lock_glides_after_the_root_and_ignores_panning()
    {
        using var g = new GameFixture();
        var pivot = g.parts.world.pivot;
        // The current creation is set before the lock goes on, as the lock has to have a root to
        // follow.
        g.cons.cur_creation = g.first;
        g.cons.LockCam(true);
        g.first.transform.position += new Vector3(5, 0, 0);
        g.input.PressMouse(2);
        for (int i = 0; i < 5; i++)
        {
            g.input.SetMousePosition(300 + i * 30, 300);
            g.Frame();
        }
        g.input.ReleaseMouse(2);
        // The target cam_pos is on the root exactly, in spite of the drag with the middle button.
        // The pivot's own transform is checked after Settle, because it glides there over further
        // frames.
        Assert.Equal(g.first.root_cube_inst!.transform.position, pivot.cam_pos);
        g.Settle();
        Assert.True(Vector3.Distance(pivot.transform.position, g.first.root_cube_inst.transform.position) < 0.05f);
        g.cons.CamLockButton();
        Assert.False(pivot.folow);
    }

    [Fact]
    public void A_notch_of_the_wheel_moves_the_camera_a_unit_and_out_as_far_as_the_player_likes()
    {
        using var g = new GameFixture();
        var pivot = g.parts.world.pivot;
        g.Settle();
        g.input.SetMousePosition(640, 360);
        g.Frame();
        // Returns the change in camera distance for one scroll: negative is closer, positive is
        // further out.
        float Notches(float scroll)
        {
            float before = -pivot.cam_local_pos.Z;
            g.input.AddScroll(scroll);
            g.Frame();
            return -pivot.cam_local_pos.Z - before;
        }
        // From 9 units away one notch in leads to 8, then three notches out lead to 11.
        pivot.cam_local_pos.Z = -9;
        Assert.Equal(-1, Notches(1), 3);
        Assert.Equal(3, Notches(-3), 3);
        // No far limit.
        pivot.cam_local_pos.Z = -300;
        Assert.Equal(20, Notches(-20), 3);
    }

    [Fact]
    public void Opening_a_creation_for_editing_frames_it_between_the_panels()
    {
        using var g = new GameFixture();
        var pivot = g.parts.world.pivot;
        // A lone root block: near enough to see its anchors, far enough to build round it.
        g.parts.world.pivot.cam_local_pos.Z = -60;
        g.Edit(g.first);
        // A single block would fit from much closer, so the minimum editing distance decides here.
        Assert.Equal(-constructor.EditViewMinDistance, pivot.cam_local_pos.Z, 3);

        // A long creation: seen whole, its far ends inside the view left between the block panel and the tools.
        var end = g.first.root_cube_inst!;
        // Each cube goes on the -Z face of the one before it, so end finishes as the block
        // furthest from the root.
        for (int i = 0; i < 9; i++) end = g.PlaceOn(GameFixture.Facing(end, -Vector3.UnitZ), "cube");
        // The creation is left and opened again because the framing is done on opening, not while
        // blocks are added.
        g.cons.LeaveCreation();
        g.Frame();
        g.Edit(g.first);
        Assert.True(-pivot.cam_local_pos.Z > constructor.EditViewMinDistance);
        foreach (var block in new[] { g.first.root_cube_inst!, end })
        {
            var p = g.ScreenOf(block.transform.position);
            Assert.InRange(p.X, 380, 1080);
            Assert.InRange(p.Y, 80, 600);
        }
    }

    [Fact]
    public void A_loaded_creation_is_framed_once_its_blocks_are_made()
    {
        using var g = new GameFixture();
        var pivot = g.parts.world.pivot;
        g.Edit(g.first);
        Assert.Equal(-constructor.EditViewMinDistance, pivot.cam_local_pos.Z, 3);
        var crane = Rivetor.SceneSetup.Examples.Record(g.cons, "crane")!;
        crane.name = "big";
        // A saved creation lies in a folder of its own name, which has to exist before the record
        // is written. The list is then read again so that "big" can be loaded by name.
        Directory.CreateDirectory(Path.Combine(g.cons.save_folder_name, "big"));
        RecordCodec.WriteFile(Path.Combine(g.cons.save_folder_name, "big", "big.rv2"), crane);
        g.cons.LoadConstructions();
        g.cons.LoadCreation("big");
        g.Settle();
        Assert.True(-pivot.cam_local_pos.Z > constructor.EditViewMinDistance, $"{pivot.cam_local_pos.Z} {g.cons.state} {g.first.creation_objects.Count}");
        // Destroyed objects can still be in the list, so they are skipped. The height allowed is
        // the full 0 to 720 here, wider than the 80 to 600 asked of the row of cubes.
        foreach (var block in g.first.creation_objects.Where(o => o.IsAlive))
        {
            var p = g.ScreenOf(block.transform.position);
            Assert.InRange(p.X, 380, 1080);
            Assert.InRange(p.Y, 0, 720);
        }
    }
}
