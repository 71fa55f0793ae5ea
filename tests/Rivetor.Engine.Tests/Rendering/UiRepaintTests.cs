/*
 * Checks UiRepaint, which decides whether the UI picture has to be painted again and which part of
 * it. Take compares a draw list with what it remembers from the call before, so each test keeps
 * one UiRepaint and the order of its calls matters. After a Take, Areas holds the regions the
 * steps paint, and Changed holds the box around the difference, or null when the whole picture is
 * due. Forget drops the memory, which makes the next Take count as a first one.
 */
using System.Numerics;
using Rivetor.Engine.Imaging;
using Rivetor.Engine.Tests.UI;
using Rivetor.Engine.UI;

namespace Rivetor.Engine.Tests.Rendering;

public class UiRepaintTests
{
    /// <summary>
    /// Builds from the scene as it stands at the call, so a changed colour or position shows up
    /// without running a frame first.
    /// </summary>
    private static UiDrawList ListOf(UiTestKit kit) => UiSystem.Of(kit.scene).BuildDrawList();

    [Fact]
    public void The_picture_is_painted_again_only_when_a_step_or_a_shown_image_changes()
    {
        using var kit = new UiTestKit();
        var panel = Ui.Panel(kit.root, "panel", new Color(1, 1, 1), cornerRadius: 12, shadow: 10);
        UiTestKit.Place(panel.gameObject, Vector2.Zero, new Vector2(100, 100), new Vector2(300, 200), Vector2.Zero);
        var picture = new PixelImage(4, 4, PixelFormat.Rgb24);
        Ui.Image(panel.gameObject, "picture", new Sprite(picture, "picture"));
        var repaint = new UiRepaint();
        // There is nothing to compare the first list with, so it has to be painted.
        Assert.True(repaint.Take(ListOf(kit)));
        // A frame that passes without a visible change must not cause a repaint.
        kit.Frame();
        Assert.False(repaint.Take(ListOf(kit)));

        panel.color = new Color(0.9f, 0.9f, 1);
        Assert.True(repaint.Take(ListOf(kit)));
        // Take has remembered the new colour by now, so one change is reported once.
        Assert.False(repaint.Take(ListOf(kit)));

        // The same step, new pixels in its image.
        picture.Touch();
        Assert.True(repaint.Take(ListOf(kit)));
        Assert.False(repaint.Take(ListOf(kit)));

        repaint.Forget();
        Assert.True(repaint.Take(ListOf(kit)));
    }

    [Fact]
    public void The_areas_hold_every_pixel_any_step_paints_once_and_nothing_far_from_them()
    {
        using var kit = new UiTestKit();
        var card = Ui.Panel(kit.root, "card", new Color(1, 1, 1), cornerRadius: 20, shadow: 16);
        UiTestKit.Place(card.gameObject, Vector2.Zero, new Vector2(100, 100), new Vector2(400, 250), Vector2.Zero);
        var button = Ui.Panel(card.gameObject, "button", new Color(1, 0.5f, 0), cornerRadius: 10, shadow: 8);
        // The button spans 400 to 560 across while the card ends at 500. The painted regions
        // overlap and also stick out of each other, which is the hard case for areas that must not
        // overlap.
        UiTestKit.Place(button.gameObject, Vector2.Zero, new Vector2(300, 20), new Vector2(160, 60), Vector2.Zero);
        var far = Ui.Panel(kit.root, "far", new Color(0, 0, 0, 0.5f), cornerRadius: 0);
        UiTestKit.Place(far.gameObject, Vector2.Zero, new Vector2(900, 500), new Vector2(100, 50), Vector2.Zero);
        var list = ListOf(kit);
        var repaint = new UiRepaint();
        repaint.Take(list);
        var areas = repaint.Areas;
        // Exactly 1 means that the point is held and that no two areas share it.
        int Holding(Vector2 p) => areas.Count(a => a.Contains(p));
        foreach (var c in list.commands)
        {
            // A shadow paints beyond its rectangle by its size, while the other steps stay inside
            // theirs.
            var painted = c.kind == UiDrawKind.Shadow ? c.rect.Expand(c.size) : c.rect;
            // Every seventh pixel is enough to find gaps or overlaps and keeps the number of
            // samples low.
            for (float y = painted.yMin + 0.5f; y < painted.yMax; y += 7)
                for (float x = painted.xMin + 0.5f; x < painted.xMax; x += 7)
                    Assert.Equal(1, Holding(new Vector2(x, y)));
        }
        // This point lies between the card and the far panel. One box drawn around everything
        // would hold it, so the areas have to stay apart.
        Assert.Equal(0, Holding(new Vector2(700, 300)));
        Assert.Equal(0, Holding(new Vector2(50, 600)));
    }

    [Fact]
    public void Only_the_box_around_what_was_and_is_painted_is_painted_again()
    {
        using var kit = new UiTestKit();
        var white = new Color(1, 1, 1);
        var still = Ui.Panel(kit.root, "still", white, cornerRadius: 12, shadow: 10);
        UiTestKit.Place(still.gameObject, Vector2.Zero, new Vector2(600, 400), new Vector2(200, 100), Vector2.Zero);
        var toast = Ui.Panel(kit.root, "toast", new Color(0.2f, 0.6f, 0.3f), cornerRadius: 8);
        UiTestKit.Place(toast.gameObject, Vector2.Zero, new Vector2(100, 100), new Vector2(120, 40), Vector2.Zero);
        var repaint = new UiRepaint();
        var list = ListOf(kit);
        Assert.True(repaint.Take(list));
        Assert.Null(repaint.Changed);
        // Only box steps are looked at, because the still panel's shadow is a step of its own and
        // could pass the colour test too. Single then demands exactly one match.
        Rect Painted(UiDrawList l, Func<UiDrawCommand, bool> which) => l.commands.Where(c => c.kind == UiDrawKind.Box && which(c)).Select(c => c.rect).Single();
        var stillRect = Painted(list, c => c.color == white);
        var wasAt = Painted(list, c => c.color != white);

        // The toast changes colour: its own corner only, well away from the still panel.
        toast.color = new Color(0.2f, 0.7f, 0.3f);
        Assert.True(repaint.Take(ListOf(kit)));
        // A value here, rather than null, means that a partial repaint is enough.
        var box = Assert.NotNull(repaint.Changed);
        Assert.True(box.Contains(wasAt.center));
        Assert.False(box.Overlaps(stillRect));

        // It moves: where it was and where it is.
        UiTestKit.Place(toast.gameObject, Vector2.Zero, new Vector2(300, 100), new Vector2(120, 40), Vector2.Zero);
        list = ListOf(kit);
        Assert.True(repaint.Take(list));
        var isAt = Painted(list, c => c.color != white);
        box = Assert.NotNull(repaint.Changed);
        // The toast went from 100..220 to 300..420 across, so the box must reach from the old
        // lower corner to the new upper one. One pixel is taken off max because max itself lies on
        // the far edge.
        Assert.True(box.Contains(wasAt.min) && box.Contains(isAt.max - Vector2.One));
        Assert.False(box.Overlaps(stillRect));

        // The kept picture is lost: all of it.
        repaint.Forget();
        Assert.True(repaint.Take(ListOf(kit)));
        Assert.Null(repaint.Changed);
    }
}
