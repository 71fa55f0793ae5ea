/*
 * Plays the paint screen on a simulated game: input is fed as clicks, touch taps, drags and button
 * presses, and the results are read back from the editor state, the current colour, the block
 * records, the cached paint materials and the sound log. Many tests begin with OpenWithTwoCubes,
 * which builds a fixture, attaches two cubes and opens the screen; the test that receives the
 * fixture must dispose it. Input is followed by frames where the scene has to catch up. The
 * remaining tests build their own fixture or check the palette arithmetic with none at all.
 */
using System.Numerics;
using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Engine.Imaging;
using Rivetor.Engine.UI;
using Rivetor.Paint;
using Rivetor.Tests.Game;

namespace Rivetor.Tests.Paint;

/// <summary>The paint screen played through the mouse, touch and its buttons.</summary>
public class PaintScreenTests
{
    /// <summary>
    /// Root path of the screen in the UI tree. Child paths are appended to it, and it is passed
    /// alone when a button is clicked by name.
    /// </summary>
    private const string Screen = "constructor/color_paint";

    /// <summary>A creation being edited with two cubes on the root, and the paint screen open.</summary>
    private static (GameFixture g, GameObject a, GameObject b) OpenWithTwoCubes()
    {
        // Not disposed here, because the fixture outlives this method. Callers deconstruct the
        // tuple and then write "using var _g = g", since a deconstruction cannot itself be a using
        // declaration.
        var g = new GameFixture();
        g.Edit(g.first);
        var root = g.first.root_cube_inst!;
        // The cubes go on opposite faces of the root, +X and -X, so they stay separate targets for
        // taps.
        var a = g.PlaceOn(GameFixture.Facing(root, Vector3.UnitX), "cube");
        var b = g.PlaceOn(GameFixture.Facing(root, -Vector3.UnitX), "cube");
        g.Frame(2);
        g.Click(g.parts.ui.paint_button.gameObject);
        g.Frame();
        return (g, a, b);
    }

    /// <summary>A click on the middle of a block (its pivot lies on the face it is attached by).</summary>
    internal static void Tap(GameFixture g, GameObject block) => g.ClickAt(Middle(g, block));

    /// <summary>
    /// Projects the centre of the block's bounds to the screen, so the result depends on where the
    /// camera stands when it is called.
    /// </summary>
    internal static Vector2 Middle(GameFixture g, GameObject block) => g.ScreenOf(Rivetor.Physics.creation.BlockBounds(block).center);

    /// <summary>
    /// Matches the record to the block by id. Single throws when no record or more than one has
    /// that id, so a lookup also proves the record is unique. Call it again after a paint to read
    /// the current record.
    /// </summary>
    private static ConstructionBlock Entry(GameFixture g, GameObject block)
        => g.first.creation_data.blocks!.Single(r => r.id == block.GetComponent<obj_id>()!.id);

    /// <summary>
    /// Drops alpha so that colours can be compared as tuples. That comparison is exact, so it suits
    /// values that were stored, not summed.
    /// </summary>
    private static (float, float, float) Rgb(Color c) => (c.r, c.g, c.b);

    private static (float, float, float) Sliders(GameFixture g)
        => (g.cons.color_paint_r_slider.value, g.cons.color_paint_g_slider.value, g.cons.color_paint_b_slider.value);

    /// <summary>
    /// The pixel is point / rectangle * texture size, rounded. For 5 × 3 the centre gives 2.5 and
    /// 1.5, which become 2 and 2; for 7 × 9 it gives 3.5 and 4.5, which become 4 and 4. The far
    /// corner gives (5, 3), one past the last pixel, so the result is not clamped to the texture.
    /// </summary>
    [Theory]
    // Corners and centre of a 400 × 200 rectangle over textures of odd and even sizes; halves go to the even pixel.
    [InlineData(5, 3, 0f, 0f, 0, 0)]
    [InlineData(5, 3, 400f, 200f, 5, 3)]
    [InlineData(5, 3, 400f, 0f, 5, 0)]
    [InlineData(5, 3, 0f, 200f, 0, 3)]
    [InlineData(5, 3, 200f, 100f, 2, 2)]
    [InlineData(7, 9, 200f, 100f, 4, 4)]
    [InlineData(4, 2, 200f, 100f, 2, 1)]
    [InlineData(5, 3, 100f, 50f, 1, 1)]
    [InlineData(360, 240, 399f, 1f, 359, 1)]
    public void The_palette_maps_a_point_as_a_percentage_of_its_rectangle_rounding_halves_to_even(int tw, int th, float x, float y, int px, int py)
        => Assert.Equal((px, py), PalettePicture.PixelUnder(tw, th, new Vector2(x, y), new Vector2(400, 200)));

    [Fact]
    public void Clicking_the_palette_picture_takes_the_pixel_under_the_pointer_and_the_sliders_follow()
    {
        var (g, _, _) = OpenWithTwoCubes();
        using var _g = g;
        // A picture of four colours, its pixel (0, 0) in the lower-left corner.
        var img = new PixelImage(2, 2, PixelFormat.Rgb24);
        // Rows run against the rectangle's y: the cases below expect row 1 at the yMin edge and
        // row 0 at the yMax edge. The centre falls on the half-way point of both axes and is
        // expected to pick pixel (1, 0), yellow. The 3 unit inset keeps the corner clicks inside
        // the picture.
        img.SetPixel(0, 1, new Color(1, 0, 0));
        img.SetPixel(1, 1, new Color(0, 1, 0));
        img.SetPixel(0, 0, new Color(0, 0, 1));
        img.SetPixel(1, 0, new Color(1, 1, 0));
        var picture = g.Ui(Screen + "/pallete/p");
        picture.GetComponent<Image>()!.sprite = new Sprite(img);
        var rect = picture.GetComponent<RectTransform>()!.GetScreenRect();

        (Vector2 at, Color expected)[] cases =
        [
            (new Vector2(rect.xMin + 3, rect.yMin + 3), new Color(1, 0, 0)),
            (new Vector2(rect.xMax - 3, rect.yMin + 3), new Color(0, 1, 0)),
            (new Vector2(rect.xMin + 3, rect.yMax - 3), new Color(0, 0, 1)),
            (new Vector2(rect.xMax - 3, rect.yMax - 3), new Color(1, 1, 0)),
            (rect.center, new Color(1, 1, 0)),
        ];
        foreach (var (at, expected) in cases)
        {
            g.ClickAt(at);
            Assert.Equal(Rgb(expected), Rgb(g.cons.color_paint_color));
            // The picture is Rgb24 and carries no alpha, yet the colour taken must be fully
            // opaque.
            Assert.Equal(1f, g.cons.color_paint_color.a);
            Assert.Equal(Rgb(expected), Sliders(g));
        }
        Assert.Equal(SoundType.click, g.aud.played[^1]);
    }

    [Fact]
    public void A_drag_across_the_palette_keeps_taking_the_colour_under_the_pointer()
    {
        var (g, _, _) = OpenWithTwoCubes();
        using var _g = g;
        var picture = g.Ui(Screen + "/pallete/p");
        var rect = picture.GetComponent<RectTransform>()!.GetScreenRect();
        var texture = picture.GetComponent<Image>()!.sprite!.image;
        // Starts a tenth of the way across; eight further steps of a tenth end at nine tenths, so
        // the pointer stays on the picture throughout.
        var start = new Vector2(rect.xMin + rect.width * 0.1f, rect.center.Y);
        // The pointer is moved and given a frame before the button goes down, so the press begins
        // on the picture.
        g.input.SetMousePosition(start);
        g.Frame();
        g.input.PressMouse(0);
        g.Frame();
        for (int i = 1; i <= 8; i++)
        {
            var at = start + new Vector2(rect.width * 0.1f * i, 0);
            g.input.SetMousePosition(at);
            g.Frame();
            // The expected colour comes from PalettePicture.Sample itself, so this checks that the
            // drag follows the pointer, not that the mapping is right; the tests above cover the
            // mapping.
            RectUtility.ScreenPointToLocalPointInRectangle(picture.GetComponent<RectTransform>()!, at, out var local);
            Assert.Equal(Rgb(PalettePicture.Sample(texture, local, new Vector2(rect.width, rect.height))), Rgb(g.cons.color_paint_color));
        }
        g.input.ReleaseMouse(0);
        g.Frame();
    }

    [Fact]
    public void A_tap_paints_the_block_and_its_record_follows_every_paint_while_the_anchors_hide()
    {
        var (g, a, b) = OpenWithTwoCubes();
        using var _g = g;
        Assert.Equal(EditorState.ColorPaint, g.cons.state);
        // Inactive objects must be included: hidden anchors would otherwise be left out, and
        // Assert.All passes on an empty list.
        Assert.All(g.first.GetComponentsInChildren<anhor>(includeInactive: true), x => Assert.False(x.gameObject.activeSelf));

        int edits = 0;
        // An event for a different creation adds 100, which would spoil the running count and show
        // up in the next assert.
        g.cons.creation_edited += cr => edits += cr == g.first ? 1 : 100;
        Color[] colours = [new(0.9f, 0.1f, 0.2f), new(0.1f, 0.8f, 0.3f), new(0.2f, 0.3f, 0.9f)];
        foreach (var c in colours)
        {
            g.cons.SetColor(c);
            Tap(g, a);
            // The colours are distinct, so the index plus one is the number of paints so far: 1,
            // 2, 3. One tap must raise exactly one edit.
            Assert.Equal(Array.IndexOf(colours, c) + 1, edits);
            var rec = Entry(g, a).color!;
            Assert.Equal((c.r, c.g, c.b, 1f), (rec.r, rec.g, rec.b, rec.a));
            Assert.Equal(Rgb(c), Rgb(a.GetComponent<obj_info>()!.obj_color));
        }
        // A touch tap paints too, on release.
        g.cons.SetColor(new Color(0.5f, 0.6f, 0.7f));
        g.TapAt(Middle(g, b));
        Assert.Equal((0.5f, 0.6f, 0.7f), (Entry(g, b).color!.r, Entry(g, b).color!.g, Entry(g, b).color!.b));
        RecordInvariantTests.AssertRecordIsLive(g.first, "painted");

        g.Click(Screen, "done");
        Assert.Equal(EditorState.Building, g.cons.state);
        // Leaving the screen empties the used colour list; the cached materials are what it is
        // compared with after a reopening.
        Assert.Empty(g.cons.used_colors);
        Assert.All(g.first.GetComponentsInChildren<anhor>(includeInactive: true), x => Assert.True(x.gameObject.activeSelf));
    }

    [Fact]
    public void Taps_on_the_sky_the_ground_another_creation_or_an_uncolourable_block_change_nothing_and_are_silent()
    {
        var (g, a, _) = OpenWithTwoCubes();
        using var _g = g;
        // A second creation six units along X, which is in the scene but is not the one being
        // edited.
        var other = g.scene.Instantiate(g.parts.catalogue.creation_template, g.first.transform.position + new Vector3(6, 0, 0), Quaternion.Identity);
        g.Frame(2);
        a.GetComponent<obj_info>()!.colorable = false;
        g.cons.SetColor(new Color(1, 0, 1));
        var before = Entry(g, a).color!;
        // Baselines are taken after SetColor, so only the four clicks below can alter the counts.
        int materials = g.cons.paint_materials.Count, sounds = g.aud.played.Count;
        var otherRoot = other.transform.GetChild(0).gameObject;
        var otherLook = otherRoot.GetComponentInChildren<MeshRenderer>()!.sharedMaterial;

        // Ground between the camera and the creation, where no block stands in the way.
        var near = g.first.transform.position + new Vector3(-2, 0, -4);
        g.ClickAt(new Vector2(640, 710));                                   // sky
        // The height is replaced by the ground height at that X and Z, so the projected point lies
        // on the terrain.
        g.ClickAt(g.ScreenOf(near with { Y = SceneSetup.WorldBuilder.GroundHeight(near.X, near.Z) }));  // ground
        Tap(g, otherRoot);
        Tap(g, a);

        Assert.Equal((before.r, before.g, before.b), (Entry(g, a).color!.r, Entry(g, a).color!.g, Entry(g, a).color!.b));
        // Compares references: even an equal copy of the material would count as a change.
        Assert.Same(otherLook, otherRoot.GetComponentInChildren<MeshRenderer>()!.sharedMaterial);
        Assert.Equal(materials, g.cons.paint_materials.Count);
        Assert.Equal(sounds, g.aud.played.Count);
    }

    [Fact]
    public void Colours_a_half_hundredth_apart_make_one_used_colour_and_choosing_it_sets_the_sliders()
    {
        var (g, a, b) = OpenWithTwoCubes();
        using var _g = g;
        // The list may already hold colours when the screen opens, so the test counts from here
        // and does not assume zero.
        int entries = g.cons.used_colors.Count;
        g.cons.SetColor(new Color(0.300f, 0.400f, 0.500f));
        Tap(g, a);
        // Each channel differs by 0.005 from the first colour, which must count as the same colour
        // and add no second entry.
        g.cons.SetColor(new Color(0.305f, 0.405f, 0.495f));
        Tap(g, b);
        Assert.Equal(entries + 1, g.cons.used_colors.Count);
        Assert.Equal(g.cons.used_colors.Count, g.Ui(Screen + "/used_colors/list").transform.childCount);

        // Choosing it takes its colour with alpha 1 and moves the sliders.
        g.cons.SetColor(new Color(0, 0, 0));
        // The new entry is the last one. It keeps the first colour, 0.3, 0.4, 0.5, and not the
        // near match painted after it; the black set above makes the change visible.
        var entry = g.cons.used_colors[^1];
        int sounds = g.aud.played.Count;
        g.Click(entry.gameObject);
        Assert.Equal(sounds + 1, g.aud.played.Count);
        Assert.Equal((0.3f, 0.4f, 0.5f), Sliders(g));
        Assert.Equal((0.3f, 0.4f, 0.5f, 1f), (g.cons.color_paint_color.r, g.cons.color_paint_color.g, g.cons.color_paint_color.b, g.cons.color_paint_color.a));

        // Reopened, the list holds each cached colour once.
        g.Click(Screen, "done");
        g.Click(g.parts.ui.paint_button.gameObject);
        g.Frame();
        // Rebuilds the expected list from the material cache, keeping the first of any colours
        // that CheckColor treats as equal, since several materials can share one colour.
        var distinct = new List<Color>();
        foreach (var m in g.cons.paint_materials)
            if (!distinct.Exists(c => constructor.CheckColor(c, m.color))) distinct.Add(m.color);
        Assert.Equal(distinct.Count, g.cons.used_colors.Count);
    }

    [Fact]
    public void Two_textures_in_one_colour_are_two_cached_materials_but_one_used_colour()
    {
        var (g, _, _) = OpenWithTwoCubes();
        using var _g = g;
        int entries = g.cons.used_colors.Count, materials = g.cons.paint_materials.Count;
        var c = new Color(0.12f, 0.34f, 0.56f);
        // Called directly, without a tap. The two sources differ only in texture, so the cache
        // grows by two while the colour list grows by one.
        g.cons.GetMaterialForPaint(new Material(Color.White), c);
        g.cons.GetMaterialForPaint(new Material(Color.White) { mainTexture = new PixelImage(2, 2, PixelFormat.Rgb24) }, c);
        Assert.Equal(materials + 2, g.cons.paint_materials.Count);
        Assert.Equal(entries + 1, g.cons.used_colors.Count);
    }

    [Fact]
    public void Lighter_adds_to_every_channel_unclamped_and_leaves_the_sliders_where_they_are()
    {
        var (g, a, _) = OpenWithTwoCubes();
        using var _g = g;
        g.cons.SetColor(new Color(0.9f, 0.5f, 0.1f));
        g.Click(Screen, "lighter");
        g.Click(Screen, "lighter");
        var c = g.cons.color_paint_color;
        // Two clicks add 0.1 each: 0.9 becomes 1.1, past the usual top of 1. The sums are compared
        // to four decimals because float addition is not exact.
        Assert.Equal(1.1f, c.r, 4);
        Assert.Equal(0.7f, c.g, 4);
        Assert.Equal(0.3f, c.b, 4);
        Assert.Equal((0.9f, 0.5f, 0.1f), Sliders(g));
        // Painted and reopened, the colour stays as given: the record holds 1.1.
        Tap(g, a);
        Assert.Equal(1.1f, Entry(g, a).color!.r, 4);
        g.Click(Screen, "done");
        g.Click(g.parts.ui.paint_button.gameObject);
        Assert.Equal(1.1f, g.cons.color_paint_color.r, 4);
        // Starts from the 1.1 read back on reopening, so one step down gives 1.0; a value clamped
        // to 1 would have given 0.9.
        g.Click(Screen, "darker");
        Assert.Equal(1.0f, g.cons.color_paint_color.r, 4);
    }

    [Fact]
    public void A_slider_sets_its_channel_and_the_indicator_shows_the_colour()
    {
        var (g, _, _) = OpenWithTwoCubes();
        using var _g = g;
        g.cons.SetColor(new Color(0.2f, 0.2f, 0.2f));
        var slider = g.cons.color_paint_g_slider;
        var (from, to) = slider.TrackOnScreen();
        var y = slider.rectTransform.GetScreenRect().center.Y;
        // Clicks three quarters of the way along the track, so green should be about 0.75. It is
        // compared to two decimals, while the untouched red and blue must match exactly.
        g.ClickAt(new Vector2(from + (to - from) * 0.75f, y));
        Assert.Equal(0.75f, g.cons.color_paint_color.g, 2);
        Assert.Equal((0.2f, 0.2f), (g.cons.color_paint_color.r, g.cons.color_paint_color.b));
        Assert.Equal(g.cons.color_paint_color, g.cons.color_paint_color_indicator.color);
    }

    [Fact]
    public void The_drawer_handle_slides_the_palette_out_and_back()
    {
        var (g, _, _) = OpenWithTwoCubes();
        using var _g = g;
        var anim = g.Ui(Screen).GetComponent<Animator>()!;
        Assert.True(anim.GetBool("open"));
        g.Click(g.Ui(Screen + "/pallete/tab"));
        Assert.False(anim.GetBool("open"));
        // The flag flips at the click, but the panel moves over time, so frames must pass before
        // its position is measured.
        g.Frame(30);
        Assert.True(g.Ui(Screen + "/pallete").GetComponent<RectTransform>()!.GetScreenRect().xMax < 100);
        g.Click(g.Ui(Screen + "/pallete/tab"));
        Assert.True(anim.GetBool("open"));
    }

    [Theory]
    [InlineData(4, "paint", Screen, EditorState.ColorPaint)]
    [InlineData(5, "correct", "constructor/correcting/select_objects", EditorState.CorrectingSelectObj)]
    public void The_first_opening_shows_its_help_over_the_hidden_panel(int dialog, string tool, string panel, string state)
    {
        using var g = new GameFixture();
        // The key must be deleted before the tool is clicked, so that this counts as a first
        // opening and the help dialog appears.
        g.scene.Settings.DeleteKey(helper.SettingKey(dialog));
        g.Edit(g.first);
        g.Click(tool == "paint" ? g.parts.ui.paint_button.gameObject : g.parts.ui.correct_button.gameObject);
        Assert.Equal(EditorState.WaitHelp, g.cons.state);
        Assert.Equal(dialog, g.cons.help.cur_dialog);
        Assert.False(g.Ui(panel).activeSelf);
        // Closing the help is what moves the editor on from WaitHelp to the tool's own state and
        // shows its panel.
        g.cons.help.CloseDialog();
        Assert.Equal(state, g.cons.state);
        Assert.True(g.Ui(panel).activeSelf);
    }

    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(float.NegativeInfinity, 0f)]
    public void A_colour_channel_that_is_not_finite_is_drawn_within_range(float bad, float drawn)
    {
        using var g = new GameFixture();
        g.Edit(g.first);
        var root = g.first.root_cube_inst!;
        var block = g.PlaceOn(GameFixture.Facing(root, Vector3.UnitX), "cube");
        var rec = Entry(g, block);
        // Writes the bad value straight into the record, bypassing the paint screen, then rebuilds
        // the creation from that same data.
        rec.color = new ObjectColor { r = bad, g = 0.5f, b = 0.25f };
        g.cons.CreateCreation(g.first, g.first.creation_data);
        g.Frame(2);
        // Filters on IsAlive because the list can still hold destroyed objects; the last living
        // one is taken as the rebuilt block.
        var rebuilt = g.first.creation_objects.Last(o => o.IsAlive);
        foreach (var r in rebuilt.GetComponentsInChildren<MeshRenderer>())
        {
            var c = r.sharedMaterial!.color;
            Assert.True(float.IsFinite(c.r) && float.IsFinite(c.g) && float.IsFinite(c.b), $"{r.gameObject.name}: {c}");
        }
        // Finite alone is not enough: NaN and negative infinity must become 0 and positive
        // infinity 1. Green at 0.5 helps pick out this block's material.
        Assert.Contains(g.cons.paint_materials, m => m.color.r == drawn && m.color.g == 0.5f);
    }
}
