/*
 * Checks the geometry that turns anchors, pivot, position and size into screen pixels, and screen
 * pixels back into local points. Each test builds a UiTestKit, whose canvas scales with the screen
 * against a 1280×720 reference, and compares rectangles worked out by hand. Screen y runs upwards,
 * so a rectangle's x and y name its lower-left corner. Local points are measured in canvas units
 * from the pivot, not from that corner.
 */
using System.Numerics;
using Rivetor.Engine.UI;

namespace Rivetor.Engine.Tests.UI;

public class RectTransformTests
{
    /// <summary>
    /// Row five traced: the scale is 2, so the pivot lies at (2560 - 2 · 10, 1440 - 2 · 20) =
    /// (2540, 1400). That is the tested point, hence local (0, 0), and the lower-left corner is a
    /// full size away at (2540 - 200, 1400 - 100) = (2340, 1300).
    /// </summary>
    public static IEnumerable<object[]> Cases => new object[][]
    {
        // screen w, h | anchor x, y | pivot x, y | position x, y | size w, h | screen point x, y | expected local x, y | expected screen min x, y
        new object[] { 1280, 720, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 200f, 100f, 640f, 360f, 0f, 0f, 540f, 310f },
        new object[] { 1280, 720, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 200f, 100f, 540f, 310f, -100f, -50f, 540f, 310f },
        new object[] { 1280, 720, 0f, 0f, 0f, 0f, 100f, 50f, 200f, 100f, 150f, 75f, 50f, 25f, 100f, 50f },
        // Twice the reference size: every canvas unit is two pixels.
        new object[] { 2560, 1440, 0f, 0f, 0f, 0f, 100f, 50f, 200f, 100f, 300f, 150f, 50f, 25f, 200f, 100f },
        new object[] { 2560, 1440, 1f, 1f, 1f, 1f, -10f, -20f, 100f, 50f, 2540f, 1400f, 0f, 0f, 2340f, 1300f },
        new object[] { 2560, 1440, 1f, 1f, 1f, 1f, -10f, -20f, 100f, 50f, 2340f, 1300f, -100f, -50f, 2340f, 1300f },
        // Half the reference size, pivot at the top-left of an element anchored at the top-left.
        new object[] { 640, 360, 0f, 1f, 0f, 1f, 20f, -20f, 100f, 40f, 20f, 340f, 20f, -20f, 10f, 330f },
        // Lower-left pivot at the centre anchor: local (0,0) is the lower-left corner (the palette's mapping).
        new object[] { 1280, 720, 0.5f, 0.5f, 0f, 0f, -128f, -128f, 256f, 256f, 640f, 360f, 128f, 128f, 512f, 232f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Screen_point_maps_to_the_local_point_of_the_rectangle(int sw, int sh, float ax, float ay, float px, float py,
        float x, float y, float w, float h, float spx, float spy, float lx, float ly, float minx, float miny)
    {
        using var kit = new UiTestKit(sw, sh);
        var go = Ui.Element(kit.root, "e");
        var rt = UiTestKit.Place(go, new Vector2(ax, ay), new Vector2(x, y), new Vector2(w, h), new Vector2(px, py));

        Assert.True(RectUtility.ScreenPointToLocalPointInRectangle(rt, new Vector2(spx, spy), out var local));
        Assert.Equal(lx, local.X, 3);
        Assert.Equal(ly, local.Y, 3);
        var sr = rt.GetScreenRect();
        Assert.Equal(minx, sr.x, 3);
        Assert.Equal(miny, sr.y, 3);
        // Back again.
        var back = rt.LocalToScreenPoint(local);
        Assert.Equal(spx, back.X, 3);
        Assert.Equal(spy, back.Y, 3);
    }

    /// <summary>
    /// The scale is the square root of the product of the width and height ratios, so a window of
    /// another shape gets a compromise: 640×720 gives √(0.5 · 1) ≈ 0.7071.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(2560, 1440, 2f)]
    [InlineData(1920, 720, 1.2247449f)] // width ratio 1.5, height ratio 1, matched half way on a log scale
    [InlineData(640, 720, 0.70710677f)]
    public void Canvas_scales_from_the_reference_resolution(int w, int h, float expected)
    {
        using var kit = new UiTestKit(w, h);
        Assert.Equal(expected, kit.canvas.scaleFactor, 4);
        // The canvas size in its own units is the screen divided by the scale: 640 / 0.7071 ≈ 905
        // wide.
        var size = kit.canvas.rectTransform.size;
        Assert.Equal(w / expected, size.X, 2);
        Assert.Equal(h / expected, size.Y, 2);
    }

    [Fact]
    public void Stretched_and_nested_rectangles_follow_the_window()
    {
        using var kit = new UiTestKit(1280, 720);
        var bar = Ui.Element(kit.root, "bar").RectTransform();
        bar.anchorMin = new Vector2(0, 1);
        bar.anchorMax = new Vector2(1, 1);
        bar.pivot = new Vector2(0.5f, 1);
        bar.anchoredPosition = Vector2.Zero;
        bar.sizeDelta = new Vector2(-40, 80); // 20 in from each side, 80 high
        var child = Ui.Element(bar.gameObject, "child");
        var crt = UiTestKit.Place(child, new Vector2(1, 0.5f), new Vector2(-10, 0), new Vector2(60, 60));

        Assert.Equal(new Rect(20, 640, 1240, 80), bar.GetScreenRect());
        // The child hangs on the bar's right middle, (1260, 680): its right edge is 10 in from
        // there, and half its height lies on either side.
        Assert.Equal(new Rect(1260 - 10 - 60, 680 - 30, 60, 60), crt.GetScreenRect());

        // The window doubles: the same layout at twice the pixels.
        kit.scene.Screen.Width = 2560;
        // No frame runs after the resize, so the rectangles must come from the current screen size
        // when they are asked for.
        kit.scene.Screen.Height = 1440;
        Assert.Equal(new Rect(40, 1280, 2480, 160), bar.GetScreenRect());
        Assert.Equal(new Rect(2 * 1190, 2 * 650, 120, 120), crt.GetScreenRect());
        Assert.True(RectUtility.ScreenPointToLocalPointInRectangle(crt, new Vector2(2 * 1190, 2 * 650), out var local));
        Assert.Equal(new Vector2(-60, -30), local); // pivot at the right middle
    }

    [Fact]
    public void Offsets_and_axis_flip_keep_the_rectangle_consistent()
    {
        using var kit = new UiTestKit();
        var rt = Ui.Element(kit.root, "e").RectTransform();
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        // With the anchors on the parent's corners, the offsets are distances from them: right
        // edge 1280 - 30 = 1250, top 720 - 40 = 680.
        rt.offsetMin = new Vector2(10, 20);
        rt.offsetMax = new Vector2(-30, -40);
        Assert.Equal(new Rect(10, 20, 1240, 660), rt.GetScreenRect());

        var s = UiTestKit.Place(Ui.Element(kit.root, "slider"), new Vector2(0.5f, 0.5f), new Vector2(100, 0), new Vector2(300, 40));
        // The flip swaps x and y in both the size and the position.
        s.FlipLayoutAxes();
        Assert.Equal(new Vector2(40, 300), s.sizeDelta);
        Assert.Equal(new Vector2(0, 100), s.anchoredPosition);
    }

    [Fact]
    public void Transform_scale_scales_the_element_and_its_children_about_the_pivot()
    {
        using var kit = new UiTestKit();
        var p = UiTestKit.Place(Ui.Element(kit.root, "p"), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100));
        var c = UiTestKit.Place(Ui.Element(p.gameObject, "c"), new Vector2(1, 1), Vector2.Zero, new Vector2(20, 20));
        p.transform.localScale = new System.Numerics.Vector3(0.5f, 0.5f, 1);
        Assert.Equal(new Rect(590, 335, 100, 50), p.GetScreenRect());
        // The child's anchor follows the shrunken parent's corner to (690, 385), and its 20 units
        // become 10 pixels because the parent's scale applies to it too.
        Assert.Equal(new Rect(690 - 10, 385 - 10, 10, 10), c.GetScreenRect());
    }
}
