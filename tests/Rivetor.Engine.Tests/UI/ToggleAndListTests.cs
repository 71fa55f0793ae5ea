/*
 * Checks toggles, scroll lists and grid layouts through simulated input and whole frames. Most
 * scroll tests start from Make, whose list lies at the screen's lower-left corner at scale 1, so
 * positions in the view are also screen pixels. The scroll position counts downwards from the top,
 * and scrolling raises the entries on the screen by the same amount. Lists and grids get a frame
 * after their entries are added and before anything is measured. The caller disposes the kit that
 * Make returns.
 */
using System.Numerics;
using Rivetor.Engine.UI;

namespace Rivetor.Engine.Tests.UI;

public class ToggleTests
{
    [Fact]
    public void Click_flips_the_state_and_reports_it_setting_without_notify_does_not()
    {
        using var kit = new UiTestKit();
        var t = Ui.Toggle(kit.root, "music", "Music", isOn: true);
        UiTestKit.Place(t.gameObject, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(240, 50));
        var seen = new List<bool>();
        t.onValueChanged.AddListener(seen.Add);
        kit.Frame();
        kit.Click(new Vector2(640, 360));
        // The toggle starts on, so two clicks report false and then true.
        kit.Click(new Vector2(640, 360));
        Assert.Equal([false, true], seen);
        t.SetIsOnWithoutNotify(false);
        t.isOn = false;
        Assert.Equal([false, true], seen);
        t.interactable = false;
        kit.Click(new Vector2(640, 360));
        Assert.False(t.isOn);
    }

    [Fact]
    public void Knob_slides_over_the_set_time()
    {
        using var kit = new UiTestKit();
        var t = Ui.Toggle(kit.root, "t", "T");
        var g = t.GetComponentInChildren<ToggleGraphic>()!;
        kit.Frame();
        t.isOn = true;
        kit.Frame(3); // 0.05 s of 0.12
        Assert.InRange(g.shownState, 0.4f, 0.43f);
        // Eight frames are 0.133 s, past the set time, and the shown state stops at exactly 1.
        // After three it was 0.05 / 0.12 ≈ 0.417.
        kit.Frame(5);
        Assert.Equal(1f, g.shownState);
    }
}

public class ScrollListTests
{
    /// <summary>A 300×400 view at the lower-left corner holding 20 entries of 60 (10 spacing, 10 padding): 1410 high.</summary>
    private static (UiTestKit kit, ScrollList list, List<string> clicks) Make()
    {
        var kit = new UiTestKit();
        var list = Ui.ScrollList(kit.root, "saves_list");
        UiTestKit.Place(list.gameObject, Vector2.Zero, Vector2.Zero, new Vector2(300, 400));
        // Without inertia the list stays where the finger leaves it, so positions can be compared
        // exactly; the flick test turns it back on.
        list.inertia = false;
        var clicks = new List<string>();
        for (int i = 0; i < 20; i++)
        {
            var b = Ui.Button(list.content!.gameObject, "entry" + i, "Entry " + i);
            // Only the height counts here: the column sets the width, 300 less 2 · 10 of padding.
            b.rectTransform.sizeDelta = new Vector2(0, 60);
            // A local of this pass, so each listener keeps its own name; capturing i would give
            // them all 20.
            string n = b.name;
            b.onClick.AddListener(() => clicks.Add(n));
        }
        kit.Frame();
        return (kit, list, clicks);
    }

    [Fact]
    public void Column_is_laid_out_top_down_and_content_fits_the_entries()
    {
        var (kit, list, _) = Make();
        using var _k = kit;
        // 20 · 60 + 19 · 10 + 2 · 10 = 1410, of which 400 show, leaving 1010 to scroll.
        Assert.Equal(1410f, list.content!.size.Y, 3);
        Assert.Equal(new Vector2(0, 1010), list.scrollRange);
        var first = list.content.GetChild(0).gameObject.RectTransform().GetScreenRect();
        var second = list.content.GetChild(1).gameObject.RectTransform().GetScreenRect();
        // The first entry's lower edge is 400 - 10 - 60 = 330, and the next one is 60 + 10 lower.
        Assert.Equal(new Rect(10, 330, 280, 60), first);
        Assert.Equal(new Rect(10, 260, 280, 60), second);
    }

    [Fact]
    public void Wheel_scrolls_and_stops_at_the_ends()
    {
        var (kit, list, _) = Make();
        using var _k = kit;
        kit.input.SetMousePosition(150, 200);
        kit.input.AddScroll(-2);
        kit.Frame();
        // One wheel step moves 80, and negative steps go down the list.
        Assert.Equal(160f, list.scrollPosition.Y);
        Assert.Equal(new Rect(10, 490, 280, 60), list.content!.GetChild(0).gameObject.RectTransform().GetScreenRect());
        kit.input.AddScroll(-100);
        kit.Frame();
        Assert.Equal(1010f, list.scrollPosition.Y);
        // The normalized position runs the other way: 0 is the bottom end.
        Assert.Equal(0f, list.verticalNormalizedPosition);
        kit.input.AddScroll(100);
        kit.Frame();
        Assert.Equal(0f, list.scrollPosition.Y);
        // The wheel over something else does not scroll the list.
        kit.input.SetMousePosition(600, 200);
        kit.input.AddScroll(-2);
        kit.Frame();
        Assert.Equal(0f, list.scrollPosition.Y);
    }

    [Fact]
    public void Drag_on_an_entry_scrolls_without_clicking_it_and_a_tap_clicks_it()
    {
        var (kit, list, clicks) = Make();
        using var _k = kit;
        kit.input.SetTouch(0, new Vector2(150, 360));
        kit.Frame();
        kit.input.SetTouch(0, new Vector2(150, 380)); // beyond the 10 px threshold: the list takes it
        kit.Frame();
        kit.input.SetTouch(0, new Vector2(150, 480));
        kit.Frame();
        kit.input.EndTouch(0);
        kit.Frame();
        Assert.Empty(clicks);
        // The whole way since the press counts, 480 - 360, including the 20 px that passed the
        // threshold.
        Assert.Equal(120f, list.scrollPosition.Y, 3);
        var button = list.content!.GetChild(0).gameObject.GetComponent<Button>()!;
        Assert.False(button.isPressed);

        // Entry 3 now sits at y 240…300 on the screen.
        kit.Tap(1, new Vector2(150, 270));
        Assert.Equal(["entry3"], clicks);
    }

    [Fact]
    public void Entries_outside_the_view_are_clipped_from_drawing_and_hit_testing()
    {
        var (kit, _, clicks) = Make();
        using var _k = kit;
        var ui = UiSystem.Of(kit.scene);
        // Entry 6 lies below the view (y -90…-30) and entry 5 partly (-20…40).
        Assert.Null(ui.Raycast(new Vector2(150, 410)));
        var draw = ui.BuildDrawList();
        Assert.DoesNotContain(draw.commands, c => c.text == "Entry 6");
        Assert.Contains(draw.commands, c => c.text == "Entry 5");
        // Entry 5 is still in the list although part of it lies outside; the clip, equal to the
        // view's rectangle, marks what may show.
        Assert.All(draw.commands.Where(c => c.text?.StartsWith("Entry") == true), c => Assert.Equal(new Rect(0, 0, 300, 400), c.clip));
        Assert.Empty(clicks);
    }

    [Fact]
    public void Flick_coasts_on_and_slows_down_with_inertia()
    {
        var (kit, list, _) = Make();
        using var _k = kit;
        list.inertia = true;
        kit.input.SetTouch(0, new Vector2(150, 100));
        kit.Frame();
        // Four steps of 20 px a frame, about 1200 px a second, give the list speed to carry on
        // with.
        for (int i = 1; i <= 4; i++)
        {
            kit.input.SetTouch(0, new Vector2(150, 100 + i * 20));
            kit.Frame();
        }
        kit.input.EndTouch(0);
        kit.Frame();
        // Taken one frame after the release, so the further 10 px must come from coasting alone.
        float atRelease = list.scrollPosition.Y;
        kit.Frame(10);
        float later = list.scrollPosition.Y;
        Assert.True(later > atRelease + 10, $"{later} after {atRelease}");
        // Within these five seconds the speed must reach exactly zero, not just a small value.
        kit.Frame(300);
        Assert.Equal(Vector2.Zero, list.velocity);
    }

    [Fact]
    public void Grid_fills_rows_from_the_top_left()
    {
        using var kit = new UiTestKit();
        var list = Ui.ScrollList(kit.root, "icons", LayoutKind.Grid);
        UiTestKit.Place(list.gameObject, Vector2.Zero, Vector2.Zero, new Vector2(340, 300));
        var layout = list.content!.gameObject.GetComponent<LayoutGroup>()!;
        layout.cellSize = new Vector2(100, 100);
        layout.centerGrid = false;
        for (int i = 0; i < 7; i++) Ui.Element(list.content.gameObject, "cell" + i);
        kit.Frame();
        // 340 less 2 · 10 of padding is 320, which 3 · 100 + 2 · 10 fills exactly.
        Assert.Equal(3, layout.ColumnCount());
        Assert.Equal(10 + 3 * 100 + 2 * 10 + 10, list.content.size.Y); // three rows
        // Cell 4 is in the second row and column: x is 10 + 110, and y is 110 below the first
        // row's 300 - 10 - 100 = 190.
        Assert.Equal(new Rect(120, 190 - 110, 100, 100), list.content.GetChild(4).gameObject.RectTransform().GetScreenRect());
        Assert.Equal(new Rect(10, 190 - 220, 100, 100), list.content.GetChild(6).gameObject.RectTransform().GetScreenRect());
    }

    [Theory]
    [InlineData(2, 2, 1)]
    [InlineData(4, 4, 1)]
    [InlineData(6, 4, 2)]
    public void A_grid_that_fits_its_columns_is_as_wide_as_the_columns_it_fills(int cells, int columns, int rows)
    {
        using var kit = new UiTestKit();
        var grid = Ui.Element(kit.root, "keys");
        UiTestKit.Place(grid, Vector2.Zero, Vector2.Zero, new Vector2(1000, 50));
        var layout = Ui.Arrange(grid, LayoutKind.Grid, 10, 100);
        layout.padding = Padding.All(5);
        // The starting width of 1000 has room for nine columns, so the limit of four comes from
        // here. Six cells then need two rows, and the grid replaces its 1000×50 with 440×220.
        layout.fitColumns = 4;
        for (int i = 0; i < cells; i++) Ui.Element(grid, "cell" + i);
        kit.Frame();
        Assert.Equal(columns, layout.ColumnCount());
        var rt = grid.RectTransform();
        Assert.Equal(new Vector2(10 + columns * 100 + (columns - 1) * 10, 10 + rows * 100 + (rows - 1) * 10), rt.size);
    }
}
