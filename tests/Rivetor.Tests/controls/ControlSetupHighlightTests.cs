/*
 * Checks the block highlight and the direction markers that the control setup lays over a
 * creation, mostly by calling the constructor's methods directly. PaintJointsToColor notes each
 * painted object in painted_objs_material_colors, and a second call with true uses those notes to
 * restore materials and layers. The marker tests resolve blocks from the ids in the control
 * records, so a target may name a block that no longer exists.
 */
using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Engine.UI;
using Rivetor.SceneSetup;

namespace Rivetor.Tests.Controls;

public class ControlSetupHighlightTests
{
    /// <summary>
    /// An empty mask gives -1. Bits 3 and 10 together give 10, and a negative mask gives 31 because
    /// its sign bit is bit 31.
    /// </summary>
    [Theory]
    [InlineData(0, -1)]
    [InlineData(1, 0)]
    [InlineData(1 << 10, 10)]
    [InlineData((1 << 3) | (1 << 10), 10)]
    [InlineData(-1, 31)]
    [InlineData(int.MinValue, 31)]
    public void MaskToLayer_is_the_highest_layer_of_the_mask(int mask, int layer)
        => Assert.Equal(layer, constructor.MaskToLayer(mask));

    [Fact]
    public void The_highlight_tints_copies_and_the_undo_gives_back_the_shared_materials_and_layers()
    {
        using var s = new ControlSetupScene(pcInput: true);
        // False paints and true undoes; the undo below passes a default colour, which leaves no
        // trace in the result.
        s.cons.PaintJointsToColor(constructor.HighlightRed, false);

        // One record per controllable block and per joint part, in hierarchy order.
        Assert.Equal(new[] { s.a, s.jointPart, s.b }, s.cons.painted_objs_material_colors.Select(p => p.obj));
        foreach (var g in new[] { s.a, s.jointPart, s.b })
        {
            Assert.Equal(constructor.HighlightRed, s.ColorOf(g));
            Assert.Equal(GameLayers.TopRender, g.layer);
        }
        // The tint is the renderer's own copy: the shared materials and the other blocks keep their look.
        Assert.NotSame(s.blockMaterial, s.a.GetComponent<MeshRenderer>()!.sharedMaterial);
        Assert.Equal(new Color(0.8f, 0.8f, 0.8f), s.blockMaterial.color);
        Assert.Same(s.blockMaterial, s.plain.GetComponent<MeshRenderer>()!.sharedMaterial);
        Assert.Equal(0, s.plain.layer);
        // The marker child keeps its own layer and look.
        Assert.Equal(GameLayers.TopRender, s.Indicator(s.a).layer);

        s.cons.PaintObjectToColor(s.a, constructor.HighlightGreen);
        Assert.Equal(constructor.HighlightGreen, s.ColorOf(s.a));
        Assert.Equal(constructor.HighlightGreen, s.ColorOf(s.jointPart));
        // Repainting A also recolours its joint part but adds no record. A second record would
        // hold the red copy as the look to go back to.
        Assert.Equal(3, s.cons.painted_objs_material_colors.Count);

        s.cons.PaintJointsToColor(default, true);
        s.AssertLooksUnchanged();
    }

    [Fact]
    public void The_undo_skips_blocks_deleted_meanwhile()
    {
        using var s = new ControlSetupScene(pcInput: true);
        s.cons.PaintJointsToColor(constructor.HighlightRed, false);
        // The record of B stays in the list after the block is destroyed, so the undo meets a dead
        // object and still has to restore A and the joint part.
        s.scene.Destroy(s.b);
        s.Frame();
        s.cons.PaintJointsToColor(default, true);

        Assert.Empty(s.cons.painted_objs_material_colors);
        Assert.Same(s.blockMaterial, s.a.GetComponent<MeshRenderer>()!.sharedMaterial);
        Assert.Equal(GameLayers.Joints, s.jointPart.layer);
    }

    [Fact]
    public void GetAllControledObjects_lists_the_active_controllable_blocks_of_the_current_creation()
    {
        using var s = new ControlSetupScene(pcInput: true);
        s.cons.GetAllControledObjects();
        Assert.Equal(new[] { s.a, s.b }, s.cons.controled_objs_temp);

        s.b.SetActive(false);
        // The list is rebuilt on each call: appending would give A, B, A here.
        s.cons.GetAllControledObjects();
        Assert.Equal(new[] { s.a }, s.cons.controled_objs_temp);
    }

    [Fact]
    public void Holding_the_directions_button_shows_the_markers_of_every_driven_block_turned_their_way()
    {
        using var s = new ControlSetupScene(pcInput: true);
        var one = new CustomButtonData { keyboard_button = KeyCode.W };
        // Known only by id, as after loading a file.
        one.targets!.Add(new CustomButtonTarget { obj_id = s.Id(s.b), direction = -1 });
        s.Buttons.Add(one);
        s.OpenSetup();
        // This call alone shows no marker; the marker appears only once the mouse is held on the
        // button.
        s.cons.ShowDirsIndicators(true);
        Assert.False(s.Indicator(s.b).activeSelf);

        var button = s.Control("main/directions");
        // The layout is brought up to date before the centre is read. Press cannot be used, as it
        // releases the mouse again before returning.
        UiSystem.Of(s.scene).UpdateLayout();
        s.scene.Input.SetMousePosition(button.RectTransform().GetScreenRect().center);
        s.scene.Input.PressMouse(0);
        s.Frame();
        Assert.True(s.Indicator(s.b).activeSelf);
        Assert.False(s.Indicator(s.a).activeSelf);

        s.scene.Input.ReleaseMouse(0);
        s.Frame();
        Assert.False(s.Indicator(s.b).activeSelf);
    }

    [Fact]
    public void A_target_whose_block_is_gone_is_skipped_by_the_markers()
    {
        using var s = new ControlSetupScene(pcInput: true);
        var data = new CustomButtonData { keyboard_button = KeyCode.W };
        // The unknown id comes first on purpose of order: if the loop stopped or threw there, the
        // marker of A would stay hidden.
        data.targets!.Add(new CustomButtonTarget { obj_id = "NoSuchId00", direction = 1 });
        data.targets!.Add(new CustomButtonTarget { obj_id = s.Id(s.a), direction = -1 });
        s.Buttons.Add(data);
        s.cons.ShowButtonsIndicators(true);
        Assert.True(s.Indicator(s.a).activeSelf);
        s.cons.ShowButtonsIndicators(false);
        Assert.False(s.Indicator(s.a).activeSelf);
    }
}
