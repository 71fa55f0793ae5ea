/*
 * Drives sliders with touches and mouse moves through whole frames and checks their values and
 * reported changes. Make builds the common slider and a list that its change listener fills, so a
 * test can tell a changed value from a reported one; the caller disposes the kit it returns.
 * Expected values follow from the knob's 360 px of travel: the minimum plus the pointer's share of
 * the travel times the range.
 */
using System.Numerics;
using Rivetor.Engine.UI;

namespace Rivetor.Engine.Tests.UI;

public class SliderTests
{
    /// <summary>A 400×40 slider centred on the screen (x 440…840, y 340…380); the knob is 40 wide, so its travel is x 460…820.</summary>
    private static (UiTestKit kit, Slider s, List<float> changes) Make(float min, float max, bool whole = false)
    {
        var kit = new UiTestKit();
        // The value starts at the minimum, so a press at the low end changes nothing and reports
        // nothing.
        var s = Ui.Slider(kit.root, "s", min, max, min);
        s.handleSize = 40;
        s.wholeNumbers = whole;
        UiTestKit.Place(s.gameObject, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 40));
        var changes = new List<float>();
        s.onValueChanged.AddListener(changes.Add);
        kit.Frame();
        return (kit, s, changes);
    }

    [Theory]
    [InlineData(0f, 1f, false, 460f, 0f)]
    [InlineData(0f, 1f, false, 640f, 0.5f)]
    [InlineData(0f, 1f, false, 820f, 1f)]
    [InlineData(0f, 1f, false, 830f, 1f)] // beyond the end of the travel
    [InlineData(-1f, 1f, false, 550f, -0.5f)]
    [InlineData(0f, 10f, true, 640f, 5f)]
    [InlineData(0f, 10f, true, 650f, 5f)] // 5.28 rounds to 5
    [InlineData(0f, 10f, true, 662f, 6f)] // 5.61 rounds to 6
    public void Press_on_the_track_sets_the_value_under_the_pointer(float min, float max, bool whole, float x, float expected)
    {
        var (kit, s, changes) = Make(min, max, whole);
        using var _k = kit;
        kit.input.SetTouch(0, new Vector2(x, 360));
        kit.Frame();
        Assert.Equal(expected, s.value, 4);
        // A press at the minimum leaves the list of changes empty, and reading its last entry
        // would throw.
        if (expected != min) Assert.Equal(expected, changes[^1], 4);
    }

    [Fact]
    public void Dragging_follows_the_pointer_even_outside_the_slider_and_stops_on_release()
    {
        var (kit, s, changes) = Make(0, 1);
        using var _k = kit;
        kit.input.SetMousePosition(460, 360);
        kit.input.PressMouse(0);
        kit.Frame();
        Assert.Equal(0f, s.value);
        // The first small movement drags at once: sliders need no drag threshold.
        kit.input.SetMousePosition(464, 360);
        kit.Frame();
        Assert.Equal(0.0111f, s.value, 3);
        // Only x counts for a horizontal slider: 270 of 360 px is 0.75, although y 500 is far
        // above the track.
        kit.input.SetMousePosition(730, 500);
        kit.Frame();
        Assert.Equal(0.75f, s.value, 4);
        kit.input.ReleaseMouse(0);
        kit.Frame();
        kit.input.SetMousePosition(500, 360);
        kit.Frame();
        Assert.Equal(0.75f, s.value, 4);
        // The press at the minimum changed nothing and the move after the release is ignored,
        // which leaves the two drag steps.
        Assert.Equal(2, changes.Count);
    }

    [Fact]
    public void Whole_numbers_round_set_values_and_do_not_repeat_equal_changes()
    {
        var (kit, s, changes) = Make(0, 10, whole: true);
        using var _k = kit;
        s.value = 3.4f;
        // 2.6 and 3.2 both round to the 3 already held, so neither is reported.
        s.value = 2.6f;
        s.value = 3.2f;
        Assert.Equal(3f, s.value);
        Assert.Equal([3f], changes);
        // Set values are also clamped to the range: 42 becomes 10.
        s.value = 42;
        Assert.Equal(10f, s.value);
        s.SetValueWithoutNotify(1);
        Assert.Equal(1f, s.value);
        Assert.Equal([3f, 10f], changes);
    }

    [Fact]
    public void Top_to_bottom_slider_turns_its_rectangle_and_has_its_minimum_at_the_top()
    {
        var (kit, s, _) = Make(-1, 1);
        using var _k = kit;
        // The flip turns the 400×40 rectangle into 40×400 about its centre (640, 360).
        s.SetDirection(SliderDirection.TopToBottom, includeRectLayouts: true);
        var r = s.rectTransform.GetScreenRect();
        Assert.Equal(new Rect(620, 160, 40, 400), r);
        // Knob travel: y 540 (top, minimum) down to 180 (bottom, maximum).
        kit.input.SetTouch(0, new Vector2(640, 540));
        kit.Frame();
        Assert.Equal(-1f, s.value, 4);
        // 90 of 360 px down from the top is a quarter of the range: -1 + 0.25 · 2.
        kit.input.SetTouch(0, new Vector2(640, 450));
        kit.Frame();
        Assert.Equal(-0.5f, s.value, 4);
        kit.input.SetTouch(0, new Vector2(640, 180));
        kit.Frame();
        Assert.Equal(1f, s.value, 4);

        s.SetDirection(SliderDirection.BottomToTop, includeRectLayouts: true);
        Assert.Equal(r, s.rectTransform.GetScreenRect()); // both vertical: no flip
        // Counted from the bottom, the same point is 270 px up, three quarters of the range: -1 +
        // 0.75 · 2.
        kit.input.SetTouch(0, new Vector2(640, 450));
        kit.Frame();
        Assert.Equal(0.5f, s.value, 4);
    }

    [Fact]
    public void Slider_inside_a_scroll_list_takes_the_drag_itself()
    {
        using var kit = new UiTestKit();
        var list = Ui.ScrollList(kit.root, "list");
        UiTestKit.Place(list.gameObject, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 300));
        for (int i = 0; i < 10; i++)
        {
            var s = Ui.Slider(list.content!.gameObject, "s" + i, 0, 1, 0);
            s.rectTransform.sizeDelta = new Vector2(0, 60);
        }
        kit.Frame();
        var first = list.content!.GetChild(0).gameObject.GetComponent<Slider>()!;
        var sr = first.rectTransform.GetScreenRect();
        kit.input.SetTouch(0, sr.center);
        kit.Frame();
        // The upward part of 40 px would pass the list's drag threshold, and ten rows of 60
        // overfill the 300 high view, so the list would have moved had it got the drag.
        kit.input.SetTouch(0, sr.center + new Vector2(60, 40));
        kit.Frame();
        Assert.True(first.value > 0.5f);
        Assert.Equal(Vector2.Zero, list.scrollPosition);
    }
}
