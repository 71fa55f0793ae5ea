using System.Numerics;
using Rivetor.Engine.Imaging;
using Rivetor.Engine.Tests.UI;
using Rivetor.Engine.UI;

namespace Rivetor.Engine.Tests.Rendering;

public class UiRepaintTests
{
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
        Assert.True(repaint.Take(ListOf(kit)));
        kit.Frame();
        Assert.False(repaint.Take(ListOf(kit)));

        panel.color = new Color(0.9f, 0.9f, 1);
        Assert.True(repaint.Take(ListOf(kit)));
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
        UiTestKit.Place(button.gameObject, Vector2.Zero, new Vector2(300, 20), new Vector2(160, 60), Vector2.Zero);
        var far = Ui.Panel(kit.root, "far", new Color(0, 0, 0, 0.5f), cornerRadius: 0);
        UiTestKit.Place(far.gameObject, Vector2.Zero, new Vector2(900, 500), new Vector2(100, 50), Vector2.Zero);
        var list = ListOf(kit);
        var repaint = new UiRepaint();
        repaint.Take(list);
        var areas = repaint.Areas;
        int Holding(Vector2 p) => areas.Count(a => a.Contains(p));
        foreach (var c in list.commands)
        {
            var painted = c.kind == UiDrawKind.Shadow ? c.rect.Expand(c.size) : c.rect;
            for (float y = painted.yMin + 0.5f; y < painted.yMax; y += 7)
                for (float x = painted.xMin + 0.5f; x < painted.xMax; x += 7)
                    Assert.Equal(1, Holding(new Vector2(x, y)));
        }
        Assert.Equal(0, Holding(new Vector2(700, 300)));
        Assert.Equal(0, Holding(new Vector2(50, 600)));
    }
}
