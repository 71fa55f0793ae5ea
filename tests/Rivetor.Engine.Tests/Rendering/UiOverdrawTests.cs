/*
 * Checks UiOverdraw, which works out for each step of a UI draw list which areas later opaque
 * boxes paint over. The scene tests lay out panels in a UiTestKit, build the draw list, hand it to
 * Take and then ask CoversAfter about one step, found by its kind and colour. They probe the
 * returned rectangles with single points in canvas coordinates. The theory at the end calls
 * Subtract on plain rectangles instead and counts, for each pixel centre, how many of the
 * resulting pieces hold it.
 */
using System.Numerics;
using Rivetor.Engine.Tests.UI;
using Rivetor.Engine.UI;

namespace Rivetor.Engine.Tests.Rendering;

public class UiOverdrawTests
{
    /// <summary>
    /// The list is returned along with the overdraw because CoversAfter takes an index into the
    /// commands of that same list.
    /// </summary>
    private static (UiDrawList list, UiOverdraw overdraw) OverdrawOf(UiTestKit kit)
    {
        var list = UiSystem.Of(kit.scene).BuildDrawList();
        var o = new UiOverdraw();
        o.Take(list);
        return (list, o);
    }

    /// <summary>
    /// Single throws when no step or more than one matches, so a box that is looked up here needs a
    /// colour no other box in the scene has.
    /// </summary>
    private static int StepOf(UiDrawList list, UiDrawKind kind, Color color)
        => list.commands.Select((c, i) => (c, i)).Single(x => x.c.kind == kind && x.c.color == color).i;

    /// <summary>
    /// A span cannot go through LINQ, hence the loop. Empty covers give false.
    /// </summary>
    private static bool Covered(ReadOnlySpan<Rect> covers, Vector2 p)
    {
        foreach (var c in covers)
            if (c.Contains(p)) return true;
        return false;
    }

    [Fact]
    public void What_a_step_draws_under_an_opaque_box_drawn_later_is_covered_but_not_under_its_own_box_or_a_see_through_one()
    {
        using var kit = new UiTestKit();
        var white = new Color(1, 1, 1);
        var orange = new Color(1, 0.5f, 0);
        var glass = new Color(0, 0, 1, 0.5f);
        var panel = Ui.Panel(kit.root, "panel", white, cornerRadius: 20);
        UiTestKit.Place(panel.gameObject, Vector2.Zero, new Vector2(100, 100), new Vector2(400, 300), Vector2.Zero);
        var button = Ui.Panel(panel.gameObject, "button", orange, cornerRadius: 10);
        // Positions are relative to the parent: the panel starts at (100, 100), so the button
        // spans 120 to 320 across and 120 to 220 up, with its middle at (220, 170).
        UiTestKit.Place(button.gameObject, Vector2.Zero, new Vector2(20, 20), new Vector2(200, 100), Vector2.Zero);
        var pane = Ui.Panel(panel.gameObject, "glass", glass, cornerRadius: 0);
        // The pane spans 350 to 450 by 250 to 350. Its alpha of 0.5 lets the panel show through,
        // so it must not count as a cover.
        UiTestKit.Place(pane.gameObject, Vector2.Zero, new Vector2(250, 150), new Vector2(100, 100), Vector2.Zero);
        var (list, o) = OverdrawOf(kit);
        var underPanel = o.CoversAfter(StepOf(list, UiDrawKind.Box, white));
        Assert.True(Covered(underPanel, new Vector2(220, 170)));   // the middle of the button
        // The corner's circle has its centre at (130, 130) and a radius of 10. The point (121,
        // 121) is about 12.7 away, so the button does not paint it and the panel must stay there.
        Assert.False(Covered(underPanel, new Vector2(121, 121)));  // the button's rounded corner
        Assert.False(Covered(underPanel, new Vector2(120.5f, 170))); // the button's soft edge
        Assert.False(Covered(underPanel, new Vector2(400, 300)));  // under the see-through pane
        Assert.False(Covered(underPanel, new Vector2(450, 350)));  // the panel's own middle
        // The button's own step is covered by nothing drawn after it.
        Assert.False(Covered(o.CoversAfter(StepOf(list, UiDrawKind.Box, orange)), new Vector2(220, 170)));
        // Every area lies in whole pixels.
        foreach (var a in o.Areas) Assert.Equal(new[] { MathF.Round(a.x), MathF.Round(a.y), MathF.Round(a.width), MathF.Round(a.height) }, new[] { a.x, a.y, a.width, a.height });
    }

    [Fact]
    public void A_box_covers_only_what_its_clip_lets_it_paint()
    {
        using var kit = new UiTestKit();
        var mask = Ui.Element(kit.root, "mask");
        UiTestKit.Place(mask, Vector2.Zero, Vector2.Zero, new Vector2(300, 300), Vector2.Zero);
        mask.AddComponent<RectMask>();
        var under = new Color(0.2f, 0.2f, 0.2f);
        var back = Ui.Panel(kit.root, "back", under, cornerRadius: 0);
        UiTestKit.Place(back.gameObject, Vector2.Zero, Vector2.Zero, new Vector2(600, 600), Vector2.Zero);
        // Later siblings are drawn later. Without this move the back panel would come after the
        // card, and the card would no longer be among the covers that follow it.
        back.transform.SetAsFirstSibling();
        var card = Ui.Panel(mask, "card", new Color(1, 1, 1), cornerRadius: 0);
        // The card spans 200 to 500 across, but the mask ends at 300, so only 200 to 300 is
        // painted.
        UiTestKit.Place(card.gameObject, Vector2.Zero, new Vector2(200, 100), new Vector2(300, 100), Vector2.Zero);
        var (list, o) = OverdrawOf(kit);
        var covers = o.CoversAfter(StepOf(list, UiDrawKind.Box, under));
        Assert.True(Covered(covers, new Vector2(250, 150)));
        Assert.False(Covered(covers, new Vector2(350, 150))); // the card is clipped away there
    }

    /// <summary>
    /// Each row holds the piece, the covers and the smallest overlap area worth cutting. In the row
    /// with 100, the first cover overlaps by 2 × 30 = 60 and is ignored, while the second overlaps
    /// by exactly 10 × 10 = 100 and is still cut out.
    /// </summary>
    public static TheoryData<Rect, Rect[], float> Cuts => new()
    {
        { new Rect(0, 0, 40, 30), [], 0 },                                           // nothing covers it
        { new Rect(0, 0, 40, 30), [new Rect(10, 10, 10, 10)], 0 },                   // a hole in the middle
        { new Rect(0, 0, 40, 30), [new Rect(-5, -5, 60, 60)], 0 },                   // covered whole
        { new Rect(0, 0, 40, 30), [new Rect(30, -5, 20, 50)], 0 },                   // the right side cut off
        { new Rect(0, 0, 40, 30), [new Rect(5, 5, 10, 10), new Rect(10, 10, 25, 15)], 0 }, // overlapping covers
        { new Rect(0, 0, 40, 30), [new Rect(0, 0, 10, 30), new Rect(30, 0, 10, 30), new Rect(10, 20, 20, 10)], 0 },
        { new Rect(0, 0, 40, 30), [new Rect(38, 0, 10, 30), new Rect(10, 10, 10, 10)], 100 }, // a sliver left alone
        { new Rect(0, 0, 40, 30), [new Rect(100, 100, 10, 10)], 0 },                 // far away
    };

    /// <summary>Every pixel of the piece lands in exactly one cut piece unless a cover that hides enough of it holds it.</summary>
    [Theory]
    [MemberData(nameof(Cuts))]
    public void Cutting_covers_out_of_a_quad_leaves_every_uncovered_pixel_once_and_no_covered_one(Rect piece, Rect[] covers, float minOverlap)
    {
        var pieces = new List<Rect>();
        UiOverdraw.Subtract(piece, covers, pieces, minOverlap);
        // Works out independently which covers should count. The size checks matter when
        // minOverlap is 0, where an overlap without any area would otherwise pass.
        var counted = covers.Where(c => piece.Intersect(c) is { } o && o.width * o.height >= minOverlap && o.width > 0 && o.height > 0).ToList();
        // Samples are pixel centres, so with whole-number rectangles no sample falls on an edge
        // shared by two pieces.
        for (float y = piece.yMin + 0.5f; y < piece.yMax; y++)
            for (float x = piece.xMin + 0.5f; x < piece.xMax; x++)
            {
                var p = new Vector2(x, y);
                int times = pieces.Count(r => r.Contains(p));
                // A count of 2 would mean overlapping pieces, and 0 at an uncovered pixel would
                // mean a gap.
                Assert.Equal(counted.Any(c => c.Contains(p)) ? 0 : 1, times);
            }
        // An empty piece holds no pixel centre, so the counting above would not notice it.
        Assert.All(pieces, r => Assert.True(r.width > 0 && r.height > 0));
        // With nothing to cut, the piece has to come back whole. Needless splitting would still
        // pass the pixel count.
        if (counted.Count == 0) Assert.Equal([piece], pieces);
    }
}
