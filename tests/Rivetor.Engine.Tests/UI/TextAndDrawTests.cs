/*
 * Checks text layout and the draw list that UiSystem builds from a scene. The first tests call the
 * layout functions directly with a headless measurer, whose fixed character width lets line breaks
 * be worked out by hand. The widget tests set up a UiTestKit, call BuildDrawList and inspect the
 * commands of one kind. They run no frame first, so building the list has to work from the
 * widgets' current state. The icon test stands apart and reads alpha values from the images.
 */
using System.Numerics;
using Rivetor.Engine.UI;

namespace Rivetor.Engine.Tests.UI;

public class TextAndDrawTests
{
    // The headless metric: every character is half the size wide, lines 1.2 sizes apart.
    private static readonly SimpleTextMeasurer M = new();
    private static readonly Font F = new("Default", null);

    [Theory]
    [InlineData("one two three", 10f, 100f, new[] { "one two three" })] // 5 px a character: 20 characters a line
    [InlineData("one two three", 10f, 35f, new[] { "one two", "three" })]
    [InlineData("one two three", 10f, 34f, new[] { "one", "two", "three" })]
    [InlineData("abcdefghij", 10f, 20f, new[] { "abcd", "efgh", "ij" })] // a long word is cut
    [InlineData("a\nb c", 10f, 100f, new[] { "a", "b c" })]
    [InlineData("", 10f, 100f, new[] { "" })]
    public void Wrapping_breaks_at_spaces_and_cuts_long_words(string text, float size, float width, string[] expected)
    {
        // A line may fill the width exactly: "one two" is 7 · 5 = 35 px and stays whole at 35 but
        // breaks at 34. Empty text still gives one empty line.
        var lines = TextLayout.Lines(text, wrap: true, width, s => M.MeasureWidth(F, s, size));
        Assert.Equal(expected, lines);
    }

    /// <summary>
    /// Y runs upwards, so the upper line sits at 100 - 12 = 88 and the lower one at 0. Centred is
    /// (160 - 10) / 2 = 75 and (100 - 12) / 2 = 44.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 88f)]
    [InlineData(TextAnchor.MiddleCenter, 75f, 44f)]
    [InlineData(TextAnchor.LowerRight, 150f, 0f)]
    public void Lines_are_placed_by_the_alignment(TextAnchor a, float x, float y)
    {
        // "ab" at size 10 is 10 wide and 12 high in a 160×100 box.
        var boxes = UiDrawList.LayoutText(M, new Rect(0, 0, 160, 100), "ab", F, 10, a, wrap: false);
        Assert.Equal(new Rect(x, y, 10, 12), boxes.Single().box);
    }

    [Fact]
    public void Text_widget_wraps_to_its_rectangle_at_the_canvas_scale()
    {
        using var kit = new UiTestKit(2560, 1440); // scale 2
        var t = Ui.Text(kit.root, "t", "hello big world", 20, TextAnchor.UpperLeft);
        UiTestKit.Place(t.gameObject, Vector2.Zero, Vector2.Zero, new Vector2(100, 100));
        var lines = UiSystem.Of(kit.scene).BuildDrawList().commands.Where(c => c.kind == UiDrawKind.Text).ToList();
        // 40 px text is 20 px a character in a 200 px box: ten characters a line.
        Assert.Equal(["hello big", "world"], lines.Select(c => c.text));
        Assert.All(lines, c => Assert.Equal(40f, c.size));
        // The first line's box hangs from the top edge at 200 px and is 1.2 · 40 = 48 high.
        Assert.Equal(200f - 48f, lines[0].rect.y);
    }

    [Fact]
    public void Shrink_to_fit_lowers_the_size_until_the_text_fits()
    {
        using var kit = new UiTestKit();
        var t = Ui.Text(kit.root, "t", "Construction", 40, TextAnchor.MiddleCenter);
        t.wrap = false;
        t.shrinkToFit = true;
        UiTestKit.Place(t.gameObject, Vector2.Zero, Vector2.Zero, new Vector2(120, 60));
        var cmd = UiSystem.Of(kit.scene).BuildDrawList().commands.Single(c => c.kind == UiDrawKind.Text);
        // At size 40 the 12 characters need 240 px; the 120 px there are allow size 20, with half
        // a pixel of slack. The lower bound below catches a size shrunk too far.
        Assert.True(cmd.size * 0.5f * 12 <= 120.5f, $"size {cmd.size}");
        Assert.True(cmd.size > 16, $"size {cmd.size}");
        Assert.True(cmd.size < 40);
    }

    [Fact]
    public void A_text_is_laid_out_again_when_it_its_rectangle_or_its_place_changes()
    {
        using var kit = new UiTestKit();
        var t = Ui.Text(kit.root, "t", "Construction", 40, TextAnchor.UpperLeft);
        t.wrap = false;
        t.shrinkToFit = true;
        UiTestKit.Place(t.gameObject, Vector2.Zero, Vector2.Zero, new Vector2(120, 60));
        // Each call builds the list anew, so a layout kept from an earlier state shows up as a
        // wrong size, place or text.
        UiDrawCommand Draw() => UiSystem.Of(kit.scene).BuildDrawList().commands.Single(c => c.kind == UiDrawKind.Text);
        var first = Draw();
        // Nothing changed between the two builds, so the size must repeat.
        Assert.Equal(first.size, Draw().size);

        // Wider: the text no longer has to shrink.
        UiTestKit.Place(t.gameObject, Vector2.Zero, Vector2.Zero, new Vector2(400, 60));
        Assert.Equal(40f, Draw().size);
        float x = Draw().rect.x;
        // Moved: same size, new place.
        UiTestKit.Place(t.gameObject, Vector2.Zero, new Vector2(30, 0), new Vector2(400, 60));
        Assert.Equal(x + 30f, Draw().rect.x);
        Assert.Equal(40f, Draw().size);
        // A new text in the same rectangle.
        t.text = "Go";
        Assert.Equal("Go", Draw().text);
    }

    [Fact]
    public void Shrink_to_fit_with_wrapping_shrinks_rather_than_cut_a_word()
    {
        using var kit = new UiTestKit();
        // 12 characters: 40 px wide at size 40 would cut "Construction" over lines that fit the height.
        var t = Ui.Text(kit.root, "t", "Construction kit", 40, TextAnchor.MiddleCenter);
        t.shrinkToFit = true;
        // The floor is well below the 20 that fits, so it can't stop the shrinking early.
        t.minFontSize = 5;
        UiTestKit.Place(t.gameObject, Vector2.Zero, Vector2.Zero, new Vector2(120, 400));
        var lines = UiSystem.Of(kit.scene).BuildDrawList().commands.Where(c => c.kind == UiDrawKind.Text).ToList();
        // Height alone would accept size 40: cut after six characters, the text takes three lines
        // of 48 px, 144 of the 400. The size has to follow from the longest word.
        Assert.Equal(["Construction", "kit"], lines.Select(c => c.text));
        Assert.True(lines[0].size * 0.5f * 12 <= 120.5f, $"size {lines[0].size}");
    }

    /// <summary>
    /// Each row that expects false breaks one condition and keeps the others: a solid colour, an
    /// unfaded group, a small shift.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 0f, -4f, true)]
    [InlineData(0.95f, 1f, 0f, -4f, false)] // the scene would show through the panel
    [InlineData(1f, 0.5f, 0f, -4f, false)]  // a fading group
    [InlineData(1f, 1f, 0f, -40f, false)]   // shifted further than the corners
    public void A_shadow_under_an_opaque_panel_may_leave_out_its_middle(float panelAlpha, float groupAlpha, float dx, float dy, bool expected)
    {
        using var kit = new UiTestKit();
        var p = Ui.Panel(kit.root, "p", Color.White with { a = panelAlpha }, 16, 12);
        p.shadowOffset = new Vector2(dx, dy);
        // The group on the root fades the panel below it, so the panel can be see-through even
        // with a solid colour.
        kit.root.AddComponent<CanvasGroup>().alpha = groupAlpha;
        UiTestKit.Place(p.gameObject, Vector2.Zero, Vector2.Zero, new Vector2(200, 100));
        var shadow = UiSystem.Of(kit.scene).BuildDrawList().commands.Single(c => c.kind == UiDrawKind.Shadow);
        Assert.Equal(expected, shadow.underOpaque);
    }

    [Fact]
    public void Draw_order_follows_canvas_order_then_the_tree_and_skips_hidden_parts()
    {
        using var kit = new UiTestKit();
        // Made before the panels of the other canvas but with a higher order, so its red panel is
        // drawn last.
        var over = Ui.CreateCanvas(kit.scene, "over", sortingOrder: 5);
        var top = Ui.Panel(over.gameObject, "top", Color.Red);
        var a = Ui.Panel(kit.root, "a", Color.Green);
        var a1 = Ui.Panel(a.gameObject, "a1", Color.Blue);
        var b = Ui.Panel(kit.root, "b", Color.White);
        var hidden = Ui.Panel(b.gameObject, "hidden", Color.Black);
        hidden.gameObject.SetActive(false);
        // The group sits on b itself, and b's own box takes the halved alpha too.
        var group = b.gameObject.AddComponent<CanvasGroup>();
        group.alpha = 0.5f;
        var boxes = UiSystem.Of(kit.scene).BuildDrawList().commands.Where(c => c.kind == UiDrawKind.Box).ToList();
        Assert.Equal([Color.Green, Color.Blue, Color.White with { a = 0.5f }, Color.Red], boxes.Select(c => c.color));
    }

    [Fact]
    public void Icons_are_white_sprites_with_soft_edges()
    {
        var icons = new IconSet();
        var s = icons.Get(IconKind.Plus, 64);
        // Asking again for the same kind and size returns the very same sprite object.
        Assert.Same(s, icons.Get(IconKind.Plus, 64));
        var img = s.image;
        Assert.Equal(255, img.GetPixel(32, 32).A8); // the centre of the cross
        Assert.Equal(0, img.GetPixel(2, 2).A8);    // a corner
        // Along a stroke's edge the coverage is partial.
        bool partial = false;
        for (int x = 0; x < 64; x++)
        {
            var a = img.GetPixel(x, 20).A8;
            if (a is > 20 and < 235) partial = true;
        }
        Assert.True(partial);
        foreach (IconKind k in Enum.GetValues<IconKind>())
        {
            var p = icons.Get(k, 32).image;
            int covered = 0;
            for (int y = 0; y < 32; y++)
                for (int x = 0; x < 32; x++)
                    if (p.GetPixel(x, y).A8 > 128) covered++;
            // An empty icon falls short of 20 well covered pixels, and a filled square exceeds the
            // limit of 768 out of 1024.
            Assert.InRange(covered, 20, 32 * 32 * 3 / 4);
        }
    }
}
