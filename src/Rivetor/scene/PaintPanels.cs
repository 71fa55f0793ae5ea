/*
 * Builds the paint screen in code under a given panel object and binds its buttons, sliders and
 * palette picture to the controller's methods; the colour logic itself is in the controller, not
 * here. The entry method places the hint, the drawer, the used-colour list and the Done button,
 * then animates the drawer it got back and hands the controller a template for used-colour tiles.
 * Layout is plain arithmetic on shared constants, so the drawer's width also decides where the
 * hint starts and how far the drawer slides. Objects named from the shared path constants must
 * keep those names and their place in the hierarchy.
 */
using System.Numerics;
using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Engine.Imaging;
using Rivetor.Engine.UI;
using Rivetor.Paint;
using Rivetor.SceneSetup.Screens;
using Paths = Rivetor.Core.PanelPaths.Paint;

namespace Rivetor.SceneSetup;

/// <summary>
/// The paint screen ("color_paint" under the edit-mode panel): a drawer on the left with the palette picture, the
/// colour on show with darker and lighter buttons, and the three channel sliders; the colours in use on the right;
/// a hint at the top and Done at the bottom right.
/// </summary>
public static class PaintPanels
{
    public const float DrawerWidth = EditScreens.CatalogueWidth;
    /// <summary>
    /// Everything under the picture is placed from this height: at 260 the colour row starts at -70
    /// - 260 - 22 = -352 and the first slider at -352 - 84 - 24 = -460.
    /// </summary>
    private const float PictureHeight = 260;
    /// <summary>Size of the palette texture in pixels.</summary>
    public const int PaletteWidth = 360, PaletteHeight = 240;

    /// <summary>
    /// The order matters: the drawer pairs entry i with the i-th setter in its own array, so
    /// reordering one without the other would make a slider change the wrong channel.
    /// </summary>
    private static readonly (string path, TextId? id, string letter, Color fill)[] Channels =
    [
        (Paths.Red, null, "R", Palette.AxisX),
        (Paths.Green, null, "G", Palette.AxisY),
        (Paths.Blue, null, "B", Palette.AxisZ),
    ];

    /// <summary>
    /// Call it once per panel: nothing looks for earlier children, so a second call would add a
    /// second set of them and replace the controller's tile template.
    /// </summary>
    public static void Build(GameObject color_paint_gui, constructor cons)
    {
        var kit = new Kit(color_paint_gui.scene, cons);
        var p = color_paint_gui;

        Hint(kit, p);
        var drawer = BuildDrawer(kit, p, cons);
        BuildUsedColors(kit, p);
        Kit.Place(kit.Button(p, "done", TextId.Done, IconKind.Check, UiTheme.Success, Color.White, cons.CloseColorPaint, 28).gameObject,
            new Vector2(1, 0), new Vector2(-16, 16), new Vector2(180, 72));

        // The drawer slides out to the left, leaving its handle, and back in.
        var anim = p.GetComponent<Animator>() ?? p.AddComponent<Animator>();
        // Unscaled time lets the drawer slide even while game time is stopped.
        anim.useUnscaledTime = true;
        // The move is an offset from the closed position: -DrawerWidth + (DrawerWidth + 16) = 16,
        // the drawer's left margin when open. It has to equal the amount subtracted in
        // BuildDrawer, or the open drawer misses that margin.
        anim.AddBool(Paths.OpenParameter, 0.28f).Move(drawer, new Vector2(DrawerWidth + 16, 0));
        // The parameter has to be added before it can be set; the screen starts with the drawer
        // open.
        anim.JumpBool(Paths.OpenParameter, true);
        cons.used_color_template = UsedColorTemplate(kit);
    }

    /// <summary>
    /// Stretches the hint between the drawer and the right-hand column, so it follows the screen's
    /// width without covering either.
    /// </summary>
    private static void Hint(Kit kit, GameObject p)
    {
        var hint = kit.Hint(p, "hint", TextId.PaintHint, IconKind.Brush, Palette.Orange, new Vector2(0.5f, 1), new Vector2(0, -20), 0).rectTransform;
        // The right side is the 180 wide column (used colours, Done) with 16 on both sides, 212 in
        // all; change it together with those widths.
        float left = 16 + DrawerWidth + 16, right = 16 + 180 + 16;
        hint.anchorMin = new Vector2(0, 1);
        hint.anchorMax = new Vector2(1, 1);
        hint.sizeDelta = new Vector2(-(left + right), hint.sizeDelta.Y);
        // The gaps differ, so the centre shifts by half their difference. With a drawer 300 wide,
        // left is 332 and right 212: the hint moves 60 to the right and its edges land exactly on
        // the two gaps.
        hint.anchoredPosition = new Vector2((left - right) / 2, -20);
    }

    /// <summary>
    /// Returns the drawer's rectangle in its closed position, for the caller to animate.
    /// </summary>
    private static RectTransform BuildDrawer(Kit kit, GameObject p, constructor cons)
    {
        var card = Ui.Card(p, Paths.Pallete);
        card.cornerRadius = 24;
        var rt = card.rectTransform;
        rt.anchorMin = new Vector2(0, 0);
        rt.anchorMax = new Vector2(0, 1);
        rt.pivot = new Vector2(0, 0.5f);
        // Closed, the drawer sits off the screen; the "open" animation brings it in.
        rt.anchoredPosition = new Vector2(16 - (DrawerWidth + 16), 0);
        // The anchors span the parent's height, so -32 leaves 16 free above and below.
        rt.sizeDelta = new Vector2(DrawerWidth, -32);
        var d = card.gameObject;

        var title = kit.Label(d, "title", TextId.Palette, 28, TextAnchor.MiddleLeft, Palette.Ink);
        Kit.Place(title.gameObject, new Vector2(0, 1), new Vector2(20, -14), new Vector2(DrawerWidth - 40, 44));

        // The picture, framed; its pivot is its lower-left corner, where texture pixel (0, 0) lies.
        float w = DrawerWidth - 32;
        var frame = Ui.Panel(d, "p_frame", UiTheme.Track, 14, 0);
        frame.raycastTarget = false;
        // The frame is 8 larger than the picture and starts 4 higher (-66 against -70), which
        // leaves an even border of 4.
        Kit.Place(frame.gameObject, new Vector2(0.5f, 1), new Vector2(0, -66), new Vector2(w + 8, PictureHeight + 8));
        var picture = Ui.Image(d, "p", new Sprite(PalettePicture.Make(PaletteWidth, PaletteHeight), "palette"), Color.White);
        picture.preserveAspect = false;
        var prt = picture.rectTransform;
        prt.anchorMin = prt.anchorMax = new Vector2(0.5f, 1);
        prt.pivot = Vector2.Zero;
        prt.sizeDelta = new Vector2(w, PictureHeight);
        // Since the pivot is a corner, half the width is subtracted to centre the picture, and its
        // full height to bring its top edge to -70.
        prt.anchoredPosition = new Vector2(-w / 2, -70 - PictureHeight);
        var pick = picture.gameObject.AddComponent<Button>();
        // No shrinking and no tint on press: the picture must show its true colours and keep its
        // size while a colour is picked from it.
        pick.pressScale = 1;
        pick.colors = new ColorBlock(Color.White, Color.White, Color.White, Color.White, 0);
        pick.onClick.AddListener(cons.PickColor);
        picture.gameObject.AddComponent<pallete_drag>();
        var marker = Ui.Element(picture.gameObject, "marker");
        marker.AddComponent<pallete_marker>();

        // The colour on show, with darker and lighter beside it.
        float rowY = -70 - PictureHeight - 22;
        var ring = Ui.Panel(d, "color_ring", Color.White, 18, 6);
        ring.raycastTarget = false;
        ring.borderWidth = 2;
        ring.borderColor = UiTheme.Track;
        Kit.Place(ring.gameObject, new Vector2(0, 1), new Vector2(16, rowY), new Vector2(84, 84));
        var indicator = Ui.Image(d, "color", null, cons.color_paint_color);
        indicator.cornerRadius = 13;
        indicator.raycastTarget = false;
        // Inset by 6 on each side of the 84 wide ring: 22 = 16 + 6 and 72 = 84 - 12.
        Kit.Place(indicator.gameObject, new Vector2(0, 1), new Vector2(22, rowY - 6), new Vector2(72, 72));
        var darker = kit.QuietButton(d, "darker", TextId.Darker, IconKind.Minus, cons.ColorPaintDarker);
        Kit.Place(darker.gameObject, new Vector2(0, 1), new Vector2(114, rowY - 12), new Vector2(104, 60));
        ShrinkLabel(darker);
        var lighter = kit.QuietButton(d, "lighter", TextId.Lighter, IconKind.Plus, cons.ColorPaintLighter);
        Kit.Place(lighter.gameObject, new Vector2(0, 1), new Vector2(226, rowY - 12), new Vector2(106, 60));
        ShrinkLabel(lighter);

        // One slider per channel, each with its letter.
        float y = rowY - 84 - 24;
        // Same order as Channels: red, green, blue.
        var setters = new Action<float>[] { cons.ColorPaintColorR, cons.ColorPaintSliderG, cons.ColorPaintSliderB };
        for (int i = 0; i < Channels.Length; i++)
        {
            var (path, _, letter, fill) = Channels[i];
            // Keeps the part after the last slash as the object's name; a path without a slash
            // gives -1 + 1 = 0 and is kept whole.
            var name = path[(path.LastIndexOf('/') + 1)..];
            var label = Ui.Text(d, name + "_label", letter, 22, TextAnchor.MiddleCenter, fill);
            Kit.Place(label.gameObject, new Vector2(0, 1), new Vector2(16, y), new Vector2(30, 48));
            var slider = Ui.Slider(d, name, 0, 1, 0.5f);
            slider.handleSize = 30;
            var g = slider.GetComponent<SliderGraphic>()!;
            g.fillColor = fill;
            g.trackThickness = 10;
            Kit.Place(slider.gameObject, new Vector2(0, 1), new Vector2(52, y), new Vector2(DrawerWidth - 72, 48));
            // Attached after the slider has its starting value of 0.5, so building the screen does
            // not overwrite the controller's colour.
            slider.onValueChanged.AddListener(setters[i]);
            y -= 60;
        }

        // The handle on the drawer's right edge stays on the screen when the drawer is out of the way.
        var tab = Ui.Panel(d, "tab", UiTheme.Surface, 16, 10);
        tab.shadowOffset = new Vector2(2, -3);
        Kit.Place(tab.gameObject, new Vector2(1, 0.5f), new Vector2(-6, 0), new Vector2(52, 96));
        // With the pivot on its left edge, 6 of the handle's 52 overlap the card and 46 stick out.
        // Closed, the card's right edge is at the screen's left border, so those 46 remain to
        // click on.
        tab.rectTransform.pivot = new Vector2(0, 0.5f);
        var tabButton = tab.gameObject.AddComponent<Button>();
        tabButton.onClick.AddListener(cons.OpenClosePallete);
        var arrow = Ui.Image(tab.gameObject, "ico", Ui.Icon(kit.scene, IconKind.ArrowLeft), UiTheme.Primary);
        arrow.raycastTarget = false;
        Kit.Place(arrow.gameObject, new Vector2(0.5f, 0), new Vector2(3, 14), new Vector2(30, 30));
        var brush = Ui.Image(tab.gameObject, "brush", Ui.Icon(kit.scene, IconKind.Brush), Palette.Orange);
        brush.raycastTarget = false;
        Kit.Place(brush.gameObject, new Vector2(0.5f, 1), new Vector2(3, -12), new Vector2(24, 24));
        var flip = tab.gameObject.AddComponent<pallete_tab>();
        flip.open_icon = Ui.Icon(kit.scene, IconKind.ArrowLeft);
        flip.closed_icon = Ui.Icon(kit.scene, IconKind.ArrowRight);
        flip.arrow = arrow;
        return rt;
    }

    /// <summary>
    /// Fits icon and label into a narrow button: the icon takes 8 to 34, the text starts at 36,
    /// leaving 60 for it in a button 104 wide. The button must have children "ico" and "Text",
    /// otherwise this throws.
    /// </summary>
    private static void ShrinkLabel(Button b)
    {
        var ico = b.transform.Find("ico")!.gameObject.RectTransform();
        ico.anchoredPosition = new Vector2(8, 0);
        ico.sizeDelta = new Vector2(26, -30);
        var t = b.transform.Find("Text")!.gameObject.GetComponent<Text>()!;
        t.fontSize = 18;
        t.rectTransform.offsetMin = new Vector2(36, 4);
        t.rectTransform.offsetMax = new Vector2(-8, -4);
    }

    private static void BuildUsedColors(Kit kit, GameObject p)
    {
        var card = Ui.Card(p, "used_colors_card");
        card.cornerRadius = 24;
        Kit.Place(card.gameObject, new Vector2(1, 1), new Vector2(-16, -16), new Vector2(180, 500));
        var title = kit.Label(card.gameObject, "title", TextId.UsedColors, 22, TextAnchor.MiddleLeft, Palette.Ink);
        Kit.Place(title.gameObject, new Vector2(0, 1), new Vector2(16, -12), new Vector2(150, 36));

        // The list is a child of the panel, not of the card, so its position repeats the card's
        // margins and title height; move the card and both the list and the empty text must move
        // too.
        var list = Ui.ScrollList(p, Paths.UsedColorsScroll, LayoutKind.Grid);
        Kit.Place(list.gameObject, new Vector2(1, 1), new Vector2(-26, -16 - 54), new Vector2(160, 500 - 54 - 10));
        var grid = list.content!.gameObject.GetComponent<LayoutGroup>()!;
        // Three tiles fit in a row: 3 * 40 + 2 * 8 + 2 * 8 = 152 of the 160 available. The cell
        // matches the template's size.
        grid.cellSize = new Vector2(40, 40);
        grid.spacing = new Vector2(8, 8);
        grid.padding = Padding.All(8);

        // Until a colour is in use, the list says what will appear in it.
        var empty = kit.Label(p, "used_colors_empty", TextId.UsedColorsEmpty, 17, TextAnchor.UpperCenter, UiTheme.TextMuted, wrap: true);
        // Kept outside the list's content, where the grid would lay it out as a tile.
        Kit.Place(empty.gameObject, new Vector2(1, 1), new Vector2(-34, -16 - 54 - 16), new Vector2(144, 120));
        empty.gameObject.AddComponent<used_colors_empty>().list = list.content!.gameObject;
    }

    /// <summary>One used colour: a white tile with the colour's swatch ("ico") that takes the colour when clicked.</summary>
    private static GameObject UsedColorTemplate(Kit kit)
    {
        var t = kit.scene.CreateTemplate("used_color");
        t.layer = LayerNames.UI;
        t.RectTransform().sizeDelta = new Vector2(40, 40);
        var panel = t.AddComponent<Panel>();
        panel.color = Color.White;
        panel.cornerRadius = 12;
        panel.shadowSize = 4;
        panel.shadowOffset = new Vector2(0, -1);
        t.AddComponent<Button>();
        var ico = Ui.Image(t, "ico", null, Color.White);
        ico.cornerRadius = 9;
        // Lets clicks on the swatch reach the tile's button beneath it.
        ico.raycastTarget = false;
        // Leaves a white rim of 4, so the swatch is 32 wide in a tile of 40.
        ico.rectTransform.Stretch(4);
        t.AddComponent<used_colors_button>();
        return t;
    }
}
