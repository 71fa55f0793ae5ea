/*
 * Checks which parts of the screen ScreenCover counts as hidden behind opaque user interface. Each
 * test lays out panels in a UiTestKit, and CoverOf feeds the resulting draw list to the scene's
 * cover under the current frame number. The tests then ask whether chosen points lie in any area.
 * Areas must stay on the cautious side: a missed pixel is acceptable, but one that shows the world
 * must not be covered.
 */
using System.Numerics;
using Rivetor.Engine.Tests.UI;
using Rivetor.Engine.UI;

namespace Rivetor.Engine.Tests.Rendering;

public class ScreenCoverTests
{
    /// <summary>
    /// The draw list is built on the spot, so panels must be placed and their alpha set before this
    /// call.
    /// </summary>
    private static ScreenCover CoverOf(UiTestKit kit)
    {
        var cover = ScreenCover.Of(kit.scene);
        cover.Take(UiSystem.Of(kit.scene).BuildDrawList(), kit.scene.Time.frameCount);
        return cover;
    }

    private static bool Covers(ScreenCover c, Vector2 p) => c.Areas.Any(a => a.Contains(p));

    [Fact]
    public void An_opaque_rounded_panel_covers_its_inside_but_not_its_corners_or_soft_edge()
    {
        using var kit = new UiTestKit();
        var panel = Ui.Panel(kit.root, "p", new Color(1, 1, 1), cornerRadius: 20);
        // The panel spans 100 to 400 across and 100 to 300 upwards, with y growing towards the
        // top.
        UiTestKit.Place(panel.gameObject, Vector2.Zero, new Vector2(100, 100), new Vector2(300, 200), Vector2.Zero);
        var c = CoverOf(kit);
        Assert.NotEmpty(c.Areas);
        Assert.True(Covers(c, new Vector2(250, 200)));  // the middle
        Assert.True(Covers(c, new Vector2(102.5f, 200))); // beside the straight left edge, a pixel in
        Assert.True(Covers(c, new Vector2(250, 297.5f))); // below the straight top edge
        Assert.True(Covers(c, new Vector2(110, 110)));  // well inside the lower left corner's arc
        // The corner's arc has its centre at (120, 120) and a radius of 20. This point is 26.9
        // away from it and so outside, while (110, 110) is 14.1 away and inside.
        Assert.False(Covers(c, new Vector2(101, 101))); // in the corner, outside the arc
        Assert.False(Covers(c, new Vector2(100.5f, 200))); // the fading edge pixel
        Assert.False(Covers(c, new Vector2(50, 50)));   // outside
        // Every area lies in whole pixels.
        Assert.All(c.Areas, a => Assert.Equal(new[] { MathF.Round(a.x), MathF.Round(a.y), MathF.Round(a.width), MathF.Round(a.height) }, new[] { a.x, a.y, a.width, a.height }));
    }

    /// <summary>
    /// Each of the first three rows differs from the last in one value, so that value alone must
    /// stop the panel from covering.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f, 300f, false)] // see-through panel: the world shows through
    [InlineData(1f, 0.6f, 300f, false)] // faded by its group
    [InlineData(1f, 1f, 20f, false)]    // too small to be worth it
    [InlineData(1f, 1f, 300f, true)]
    public void Only_opaque_boxes_large_enough_cover(float colourAlpha, float groupAlpha, float side, bool covers)
    {
        using var kit = new UiTestKit();
        var holder = Ui.Element(kit.root, "group");
        UiTestKit.Place(holder, Vector2.Zero, Vector2.Zero, new Vector2(1280, 720), Vector2.Zero);
        holder.AddComponent<CanvasGroup>().alpha = groupAlpha;
        var panel = Ui.Panel(holder, "p", new Color(0.2f, 0.3f, 0.4f, colourAlpha), cornerRadius: 0);
        UiTestKit.Place(panel.gameObject, Vector2.Zero, new Vector2(100, 100), new Vector2(side, side), Vector2.Zero);
        Assert.Equal(covers, Covers(CoverOf(kit), new Vector2(100 + side / 2, 100 + side / 2)));
    }

    [Fact]
    public void A_clipped_box_covers_only_what_its_clip_shows_and_areas_inside_others_are_left_out()
    {
        using var kit = new UiTestKit();
        var mask = Ui.Element(kit.root, "mask");
        // The clip spans 0 to 400 by 0 to 300 and the card 200 to 600 by 100 to 250, so the card
        // shows only up to x = 400.
        UiTestKit.Place(mask, Vector2.Zero, new Vector2(0, 0), new Vector2(400, 300), Vector2.Zero);
        mask.AddComponent<RectMask>();
        // A card hanging out of its clip, and a button on it.
        var card = Ui.Panel(mask, "card", new Color(1, 1, 1), cornerRadius: 0);
        UiTestKit.Place(card.gameObject, Vector2.Zero, new Vector2(200, 100), new Vector2(400, 150), Vector2.Zero);
        var button = Ui.Panel(card.gameObject, "button", new Color(1, 0.5f, 0), cornerRadius: 0);
        // Placed relative to the card, so it spans 220 to 320 by 120 to 220 on the screen.
        UiTestKit.Place(button.gameObject, Vector2.Zero, new Vector2(20, 20), new Vector2(100, 100), Vector2.Zero);
        var c = CoverOf(kit);
        Assert.True(Covers(c, new Vector2(390, 200)));
        Assert.False(Covers(c, new Vector2(410, 200))); // clipped away: the world shows there
        Assert.True(Covers(c, new Vector2(260, 160)));  // on the button
        // The button's box lies wholly within the card's visible part and adds nothing, which
        // leaves the card's area alone.
        Assert.Single(c.Areas);
    }

    [Fact]
    public void The_areas_hold_for_their_frame_only()
    {
        using var kit = new UiTestKit();
        var panel = Ui.Panel(kit.root, "p", new Color(1, 1, 1), cornerRadius: 0);
        UiTestKit.Place(panel.gameObject, Vector2.Zero, Vector2.Zero, new Vector2(300, 300), Vector2.Zero);
        var c = CoverOf(kit);
        long frame = kit.scene.Time.frameCount;
        Assert.NotEmpty(c.AreasOf(frame));
        // The frame number moves on and the test takes no new list, so the stored areas are out of
        // date.
        kit.Frame();
        Assert.Empty(c.AreasOf(kit.scene.Time.frameCount));
    }
}
