/*
 * Lays a sample interface over the 3D show case: a top bar, a block catalogue, a settings card, a
 * tool bar, play controls and a hint. Build makes the scene and one canvas, then each Build method
 * adds its own part under the canvas root. Fixed-size elements are positioned by Place, the two
 * side cards by SideCard, and lists and rows by layout groups. The sizes are tuned to each other,
 * so a change to one part can make it run into its neighbour. Only the catalogue tabs and the
 * slider rows have listeners here; the catalogue keeps its state in local variables captured by
 * them.
 */
using System.Globalization;
using System.Numerics;
using Rivetor.Engine;
using Rivetor.Engine.UI;

namespace Rivetor.SceneSetup.Dev;

/// <summary>A showcase screen with every interface widget over the game's scene.</summary>
public static class DemoUI
{
    /// <summary>
    /// The index is the category's number everywhere: row c of Blocks belongs to entry c here, and
    /// so does tab c. Add or move a category in both tables together.
    /// </summary>
    private static readonly (string name, IconKind icon)[] Categories =
        [("Cubes", IconKind.Cube), ("Mechanisms", IconKind.Gears), ("Wheels", IconKind.Wheel), ("Flying", IconKind.Plane), ("Water", IconKind.Boat)];

    /// <summary>
    /// Rows may differ in length, since the catalogue reads the length of the row it shows.
    /// </summary>
    private static readonly string[][] Blocks =
    [
        ["Cube", "Plate", "Wedge", "Corner", "Cylinder", "Sphere", "Half cube", "Beam", "Pyramid"],
        ["Motor", "Hinge", "Piston", "Servo", "Spring", "Bearing", "Camera", "Sensor"],
        ["Wheel", "Big wheel", "Tyre", "Caster", "Track"],
        ["Thruster", "Wing", "Propeller", "Rotor", "Fin", "Jet"],
        ["Float", "Screw", "Water jet", "Hull", "Rudder"],
    ];

    /// <summary>
    /// Used in rotation, so the number of colours need not match the number of blocks.
    /// </summary>
    private static readonly Color[] TileColors =
        [Color.FromHex("#FFB84D"), Color.FromHex("#6FCF97"), Color.FromHex("#56CCF2"), Color.FromHex("#BB86FC"), Color.FromHex("#F2994A"), Color.FromHex("#EB6F92")];

    public static void Build(Engine.Scene scene)
    {
        // The world drawing's show case (lit, fogged blocks, one highlighted) under the interface.
        Demo3D.Build(scene);
        var canvas = Ui.CreateCanvas(scene, "Canvas");
        var root = canvas.gameObject;
        BuildTopBar(root);
        BuildCatalogue(root);
        BuildSettings(root);
        BuildTools(root);
        BuildPlayControls(root);
        BuildHint(root);
    }

    private static void BuildTopBar(GameObject root)
    {
        var top = Ui.Element(root, "top").RectTransform();
        top.anchorMin = new Vector2(0, 1);
        top.anchorMax = new Vector2(1, 1);
        top.pivot = new Vector2(0.5f, 1);
        // The anchors span the canvas width, so -32 means 32 less than it: 1248 on a canvas 1280
        // wide, with 16 free on each side.
        top.sizeDelta = new Vector2(-32, 64);
        top.anchoredPosition = new Vector2(0, -16);
        IconKind[] left = [IconKind.Home, IconKind.Save, IconKind.Load, IconKind.Share];
        for (int i = 0; i < left.Length; i++)
        {
            var b = Ui.IconButton(top.gameObject, left[i].ToString().ToLowerInvariant(), left[i], UiTheme.Surface, UiTheme.Primary);
            // A step of 76 is a 60-unit button and a gap of 16.
            Place(b.gameObject, new Vector2(0, 0.5f), new Vector2(i * 76, 0), new Vector2(60, 60));
        }
        var title = Ui.Card(top.gameObject, "title");
        Place(title.gameObject, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(380, 60));
        var ico = Ui.Image(title.gameObject, "ico", Ui.Icon(root.scene, IconKind.Pencil), UiTheme.Accent);
        Place(ico.gameObject, new Vector2(0, 0.5f), new Vector2(22, 0), new Vector2(30, 30));
        var t = Ui.Text(title.gameObject, "Text", "Buggy — Багги", 28, TextAnchor.MiddleCenter);
        // Moving only the left edge in shifts the centred text to the right, away from the pencil.
        t.rectTransform.offsetMin = new Vector2(40, 0);
        IconKind[] right = [IconKind.Help, IconKind.Music, IconKind.Gear];
        for (int i = 0; i < right.Length; i++)
        {
            var b = Ui.IconButton(top.gameObject, right[i].ToString().ToLowerInvariant(), right[i],
                i == 0 ? UiTheme.Accent : UiTheme.Surface, i == 0 ? UiTheme.TextLight : UiTheme.Primary);
            // Counted from the right edge inwards: Help is outermost at 0, Gear innermost at -152,
            // so on screen the row reads in reverse of the array.
            Place(b.gameObject, new Vector2(1, 0.5f), new Vector2(-i * 76, 0), new Vector2(60, 60));
        }
    }

    /// <summary>
    /// A tab click only stores the category and starts the animation; the entries are replaced when
    /// the trigger raises onTurn, by Show.
    /// </summary>
    private static void BuildCatalogue(GameObject root)
    {
        var card = SideCard(root, "building", 0);
        var header = Ui.Text(card.gameObject, "title", "Blocks", 26, TextAnchor.UpperLeft);
        header.rectTransform.offsetMin = new Vector2(20, 0);
        header.rectTransform.offsetMax = new Vector2(-20, -16);

        var list = Ui.ScrollList(card.gameObject, "objs_list", LayoutKind.Grid);
        var lrt = list.rectTransform;
        lrt.offsetMin = new Vector2(12, 12);
        // The tabs below end 56 + 52 = 108 units under the card's top, which leaves 10 units
        // before the list.
        lrt.offsetMax = new Vector2(-12, -118);
        var layout = list.content!.gameObject.GetComponent<LayoutGroup>()!;
        // Three columns just fit: 3 × 92 + 2 × 8 + 2 × 6 = 304 of the 306 units that the 330-unit
        // card leaves. A wider cell drops a column.
        layout.cellSize = new Vector2(92, 108);
        layout.spacing = new Vector2(8, 8);
        layout.padding = Padding.All(6);

        var anim = card.gameObject.AddComponent<Animator>();
        var swap = anim.AddTrigger("open", 0.3f, 0.15f).Move(lrt, new Vector2(-40, 0)).Fade(lrt, 0f);

        var tabs = Ui.Element(card.gameObject, "categories").RectTransform();
        tabs.anchorMin = new Vector2(0, 1);
        tabs.anchorMax = new Vector2(1, 1);
        tabs.pivot = new Vector2(0.5f, 1);
        tabs.sizeDelta = new Vector2(-24, 52);
        tabs.anchoredPosition = new Vector2(0, -56);
        // Five tabs take 5 × 55 + 4 × 7 = 303 of 306 units; a sixth needs smaller cells.
        Ui.Arrange(tabs.gameObject, LayoutKind.Horizontal, 7, cell: 55, fitContent: false);
        var buttons = new List<Button>();
        // Shared by all tab handlers and onTurn, so with two clicks before the turn the later one
        // is shown.
        int current = 0;
        void Show(int c)
        {
            // The children are copied to an array first, so destroying them can't disturb the
            // collection being walked.
            foreach (var e in list.content.gameObject.transform.children.ToArray()) e.gameObject.scene.Destroy(e.gameObject);
            // Adding the category number shifts the colours from tab to tab: entry 5 of category 1
            // gives 6 % 6 = 0, the first colour.
            for (int i = 0; i < Blocks[c].Length; i++) Entry(list.content.gameObject, Blocks[c][i], Categories[c].icon, TileColors[(i + c) % TileColors.Length]);
            for (int i = 0; i < buttons.Count; i++)
            {
                buttons[i].GetComponent<Panel>()!.color = i == c ? UiTheme.Primary : UiTheme.SurfaceAlt;
                // Needs a child named "ico" on each tab; a tab made without an icon would fail
                // here with a null reference.
                buttons[i].transform.Find("ico")!.gameObject.GetComponent<Image>()!.color = i == c ? UiTheme.TextLight : UiTheme.Primary;
            }
            // Back to the start, as the offset from a long category means nothing in a shorter
            // one.
            list.scrollPosition = Vector2.Zero;
        }
        for (int i = 0; i < Categories.Length; i++)
        {
            var b = Ui.Button(tabs.gameObject, Categories[i].name, null, Categories[i].icon, UiTheme.SurfaceAlt, UiTheme.Primary);
            b.GetComponent<Panel>()!.shadowSize = 0;
            b.transform.Find("ico")!.gameObject.RectTransform().Stretch(9);
            // A for loop has one i for all its passes. Without this copy each handler would read
            // its final value, 5, which is past the end of Blocks.
            int c = i;
            b.onClick.AddListener(() =>
            {
                current = c;
                anim.SetTrigger("open");
            });
            // Added in category order, because Show compares the position in this list with the
            // category number.
            buttons.Add(b);
        }
        swap.onTurn.AddListener(() => Show(current));
        // The first fill runs directly, without the animation, and only after the loop: earlier,
        // the button list would be empty and no tab would be marked as chosen.
        Show(0);
    }

    /// <summary>
    /// Builds one catalogue button. In a 92 by 108 cell the coloured tile takes 76 by 66 units
    /// above a strip of 34 for the name.
    /// </summary>
    private static void Entry(GameObject parent, string name, IconKind icon, Color tile)
    {
        var b = Ui.Button(parent, name, null, null, Color.White, fontSize: 18);
        var p = b.GetComponent<Panel>()!;
        p.shadowSize = 6;
        p.cornerRadius = 14;
        var bg = Ui.Panel(b.gameObject, "tile", tile, 12);
        var brt = bg.rectTransform;
        brt.offsetMin = new Vector2(8, 34);
        brt.offsetMax = new Vector2(-8, -8);
        // Neither the tile nor its icon takes the pointer, so a press on them reaches the button
        // beneath.
        bg.raycastTarget = false;
        var ico = Ui.Image(bg.gameObject, "ico", Ui.Icon(parent.scene, icon), Color.White);
        ico.rectTransform.Stretch(12);
        ico.raycastTarget = false;
        var label = Ui.Text(b.gameObject, "name", name, 16, TextAnchor.MiddleCenter);
        // With wrapping off, a long name gets smaller letters instead of a second line that the
        // strip has no room for.
        label.shrinkToFit = true;
        label.wrap = false;
        var lrt = label.rectTransform;
        lrt.anchorMin = Vector2.Zero;
        lrt.anchorMax = new Vector2(1, 0);
        lrt.pivot = new Vector2(0.5f, 0);
        lrt.sizeDelta = new Vector2(-8, 32);
        // Raised by 2 with a height of 32, the label ends at 34, exactly where the tile begins.
        lrt.anchoredPosition = new Vector2(0, 2);
    }

    private static void BuildSettings(GameObject root)
    {
        var card = SideCard(root, "motor_correct", 1);
        var col = Ui.Element(card.gameObject, "window").RectTransform();
        // 20 units off each side leave a column 290 wide, the width that the rows below are
        // measured for.
        col.Stretch(20);
        Ui.Arrange(col.gameObject, LayoutKind.Vertical, 10, fitContent: false);

        Row(col.gameObject, "title", 34).AddComponent<Text>().Configure("Motor settings", 26, TextAnchor.MiddleLeft);
        var name = Ui.InputField(col.gameObject, "name_input", "Creation name");
        name.characterLimit = 24;
        name.text = "My buggy";
        name.rectTransform.sizeDelta = new Vector2(0, 48);
        SliderRow(col.gameObject, "speed", "Speed", 0, 100, 60, whole: true, UiTheme.Primary);
        SliderRow(col.gameObject, "velocity", "Power", 0, 1, 0.35f, whole: false, UiTheme.Accent);
        var stat = Ui.Toggle(col.gameObject, "static", "Static creation", isOn: true);
        stat.rectTransform.sizeDelta = new Vector2(0, 40);
        var anchors = Ui.Toggle(col.gameObject, "anchors", "Show anchors", isOn: false, ToggleStyle.Checkbox);
        anchors.rectTransform.sizeDelta = new Vector2(0, 40);

        // Colours in use, as round swatches.
        var swatches = Row(col.gameObject, "used_colors", 40);
        // Six swatches take 6 × 40 + 5 × 8 = 280 of the column's 290 units.
        Ui.Arrange(swatches, LayoutKind.Horizontal, 8, cell: 40, fitContent: false);
        foreach (var hex in new[] { "#EB5757", "#F2C94C", "#27AE60", "#2F86EB", "#9B51E0", "#333D4A" })
        {
            var b = Ui.Button(swatches, "c" + hex, null, null, Color.FromHex(hex));
            var p = b.GetComponent<Panel>()!;
            // Far more than the 20 units that half a swatch measures, so the corners meet in a
            // circle at other cell sizes too.
            p.cornerRadius = 1000;
            p.borderWidth = 3;
            p.borderColor = Color.FromHex("#FFFFFF");
            p.shadowSize = 6;
        }

        var actions = Row(col.gameObject, "actions", 52);
        // Two buttons of 140 and the gap of 10 fill the 290 units exactly.
        Ui.Arrange(actions, LayoutKind.Horizontal, 10, cell: 140, fitContent: false);
        Ui.Button(actions, "ok", "Apply", IconKind.Check, UiTheme.Success, fontSize: 22);
        Ui.Button(actions, "cansel", "Cancel", IconKind.Close, UiTheme.SurfaceAlt, UiTheme.TextDark, fontSize: 22).GetComponent<Panel>()!.shadowSize = 0;
    }

    /// <summary>A card along the left (side 0) or right (side 1) edge, between the top bar and the bottom controls.</summary>
    private static Panel SideCard(GameObject root, string name, float side)
    {
        // The side serves directly as anchor and pivot x, so pass only 0 or 1. The height is the
        // canvas height less 216, moved up by 4: 104 units stay free above and 112 below. That
        // clears the top bar, which ends at 80, and the bottom controls, which end at 100.
        var card = Ui.Card(root, name);
        var rt = card.rectTransform;
        rt.anchorMin = new Vector2(side, 0);
        rt.anchorMax = new Vector2(side, 1);
        rt.pivot = new Vector2(side, 0.5f);
        rt.anchoredPosition = new Vector2(side == 0 ? 16 : -16, 4);
        rt.sizeDelta = new Vector2(330, -216);
        return card;
    }

    private static GameObject Row(GameObject parent, string name, float height)
    {
        var go = Ui.Element(parent, name);
        // The zero width leaves the width to the parent's layout; only the height is set here.
        go.RectTransform().sizeDelta = new Vector2(0, height);
        return go;
    }

    /// <summary>
    /// Returns the same text, so that a component can be added and set up in one expression.
    /// </summary>
    private static Text Configure(this Text t, string text, float size, TextAnchor a)
    {
        t.text = text;
        t.fontSize = size;
        t.alignment = a;
        return t;
    }

    /// <summary>
    /// A label on the left, the current value on the right and the slider along the bottom of a
    /// 64-unit row. The object named "max" holds the current value, not the upper limit.
    /// </summary>
    private static void SliderRow(GameObject parent, string name, string label, float min, float max, float value, bool whole, Color fill)
    {
        var row = Row(parent, name, 64);
        var l = Ui.Text(row, "label", label, 22, TextAnchor.UpperLeft);
        var v = Ui.Text(row, "max", "", 22, TextAnchor.UpperRight, UiTheme.TextMuted);
        var s = Ui.Slider(row, "slider_" + name, min, max, value);
        s.wholeNumbers = whole;
        s.GetComponent<SliderGraphic>()!.fillColor = fill;
        var srt = s.rectTransform;
        srt.anchorMin = Vector2.Zero;
        srt.anchorMax = new Vector2(1, 0);
        srt.pivot = new Vector2(0.5f, 0);
        srt.sizeDelta = new Vector2(0, 36);
        // The invariant culture keeps the decimal point the same on every system: 0.35 reads
        // "0.35", and 60 as a whole number "60".
        void Show(float x) => v.text = whole ? ((int)x).ToString(CultureInfo.InvariantCulture) : x.ToString("0.00", CultureInfo.InvariantCulture);
        s.onValueChanged.AddListener(Show);
        // The slider got its value before the listener was added, so the text is filled once by
        // hand, from the slider itself rather than from the argument.
        Show(s.value);
        _ = l;
    }

    private static void BuildTools(GameObject root)
    {
        var bar = Ui.Card(root, "tools");
        // The seven buttons end at 12 + 6 × 76 + 68 = 536 of 552 units. The bar's right edge lies
        // 268 right of the canvas centre and the keyboard button starts 298 from the right edge,
        // so they stay apart from a canvas width of 1132 up.
        Place(bar.gameObject, new Vector2(0.5f, 0), new Vector2(-8, 16), new Vector2(552, 84));
        (IconKind icon, Color color)[] tools =
        [
            (IconKind.RotateLeft, UiTheme.Primary), (IconKind.RotateRight, UiTheme.Primary), (IconKind.Brush, UiTheme.Accent),
            (IconKind.Trash, UiTheme.Danger), (IconKind.Camera, UiTheme.Primary), (IconKind.Check, UiTheme.Success), (IconKind.Close, UiTheme.Danger),
        ];
        for (int i = 0; i < tools.Length; i++)
        {
            var b = Ui.Button(bar.gameObject, tools[i].icon.ToString(), null, tools[i].icon, tools[i].color);
            Place(b.gameObject, new Vector2(0, 0.5f), new Vector2(12 + i * 76, 0), new Vector2(68, 60));
        }
    }

    private static void BuildPlayControls(GameObject root)
    {
        var play = Ui.Button(root, "play", "Play", IconKind.Play, UiTheme.Success, fontSize: 30);
        Place(play.gameObject, new Vector2(1, 0), new Vector2(-16, 16), new Vector2(186, 84));
        var keys = Ui.Button(root, "keys", null, IconKind.Keyboard, UiTheme.Surface, UiTheme.Primary);
        // Play covers 16 to 202 units from the right edge, so 214 leaves a gap of 12.
        Place(keys.gameObject, new Vector2(1, 0), new Vector2(-214, 16), new Vector2(84, 84));

        // A play-time lift control floating over the scene: a vertical slider with its minimum at the top.
        var holder = Ui.Panel(root, "lift", UiTheme.Surface.WithAlpha(0.85f), 20, 14);
        // The catalogue card ends at 16 + 330 = 346, so the holder starts 20 units to its right.
        Place(holder.gameObject, new Vector2(0, 0.5f), new Vector2(366, -10), new Vector2(76, 300));
        var icon = Ui.Image(holder.gameObject, "ico", Ui.Icon(root.scene, IconKind.ArrowUp), UiTheme.Primary);
        Place(icon.gameObject, new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(30, 30));
        var lift = Ui.Slider(holder.gameObject, "slider_lift", -1, 1, 0.4f);
        Place(lift.gameObject, new Vector2(0.5f, 0.5f), new Vector2(0, -14), new Vector2(220, 40));
        // The slider is sized lying down, 220 by 40, and turned upright together with its
        // rectangle to fit the holder, 76 wide. Keep this after Place, which would set the lying
        // size again.
        lift.SetDirection(SliderDirection.TopToBottom, includeRectLayouts: true);
        lift.GetComponent<SliderGraphic>()!.fillColor = UiTheme.Success;
    }

    private static void BuildHint(GameObject root)
    {
        var hint = Ui.Panel(root, "hint", UiTheme.TextDark.WithAlpha(0.82f), 22, 12);
        // The top bar ends 80 units down, so the hint hangs 16 below it.
        Place(hint.gameObject, new Vector2(0.5f, 1), new Vector2(0, -96), new Vector2(430, 44));
        var ico = Ui.Image(hint.gameObject, "ico", Ui.Icon(root.scene, IconKind.Info), UiTheme.Accent);
        Place(ico.gameObject, new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(24, 24));
        var t = Ui.Text(hint.gameObject, "Text", "Tap an anchor to attach a block", 20, TextAnchor.MiddleCenter, UiTheme.TextLight);
        t.rectTransform.offsetMin = new Vector2(36, 0);
        // Lets presses on the hint panel through to what lies behind it.
        hint.raycastTarget = false;
    }

    /// <summary>
    /// Uses one point as both anchors and as pivot, so the size is absolute and the position is the
    /// distance between the same point of parent and element. With (1, 0) and (-16, 16), the
    /// element's bottom right corner lies 16 units in from the parent's. Not for elements that
    /// stretch with their parent: those set their anchors themselves.
    /// </summary>
    private static RectTransform Place(GameObject go, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var rt = go.RectTransform();
        rt.anchorMin = rt.anchorMax = rt.pivot = anchor;
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        return rt;
    }
}
