/*
 * Selects a cube, taps one anchor to raise a preview, taps another to move it, then fixes it by a
 * second tap or by Enter. The constructor's state tells the steps apart: modify_preview while the
 * cube can still move, building once it is placed.
 */
using Rivetor.Engine;

namespace Rivetor.Tests.Game;

/// <summary>A block preview is fixed with the Place button, a second tap on its anchor or the Enter key.</summary>
public class QuickPlaceTests
{
    [Theory]
    [InlineData("tap again")]
    [InlineData("enter")]
    public void A_preview_moved_to_another_anchor_is_fixed_there_by_a_second_tap_on_it_or_by_enter(string how)
    {
        using var g = new GameFixture();
        g.Edit(g.first);
        g.SelectBlock(1, "cube");
        var anchors = g.AnchorsOf(g.first.root_cube_inst!);
        var (first, second) = (anchors[0], anchors[1]);
        g.ClickAt(g.ScreenOf(first.transform.position));
        g.Frame(12);
        Assert.Equal("modify_preview", g.cons.state);
        // A tap on another anchor only moves the preview.
        g.ClickAt(g.ScreenOf(second.transform.position));
        g.Frame(12);
        Assert.Equal("modify_preview", g.cons.state);
        // The preview is not part of the creation yet, so the record must still be empty after
        // both taps.
        Assert.Empty(g.first.creation_data.blocks!);
        if (how == "enter")
        {
            g.input.PressKey(KeyCode.Return);
            g.Frame();
            g.input.ReleaseKey(KeyCode.Return);
        }
        else g.ClickAt(g.ScreenOf(second.transform.position));
        g.Frame(2);
        Assert.Equal("building", g.cons.state);
        var placed = Assert.Single(g.first.creation_data.blocks!);
        Assert.Equal("cube", placed.name);
        // The newest block is the last in the list; it must stand on the second anchor, not on the
        // first one tapped.
        var cube = g.first.creation_objects[^1];
        Assert.True(MathUtil.Angle(second.transform.rotation, cube.transform.rotation) < 0.1f);
        Assert.True(System.Numerics.Vector3.Distance(second.transform.position, cube.transform.position) < 0.01f);
    }
}
