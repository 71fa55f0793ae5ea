using System.Numerics;
using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Engine.UI;

namespace Rivetor.SceneSetup.Screens;

/// <summary>The game's own colours on top of the interface theme.</summary>
internal static class Palette
{
    public static readonly Color Ink = Color.FromHex("#27313F");
    public static readonly Color Slate = Color.FromHex("#5B6B80");
    public static readonly Color Purple = Color.FromHex("#8E6CEF");
    public static readonly Color Teal = Color.FromHex("#16B3A6");
    public static readonly Color Sky = Color.FromHex("#38B6F0");
    public static readonly Color Orange = Color.FromHex("#FF9F1C");
    public static readonly Color Wheel = Color.FromHex("#4A5A70");
    public static readonly Color AxisX = Color.FromHex("#E5484D");
    public static readonly Color AxisY = Color.FromHex("#2DBE6C");
    public static readonly Color AxisZ = Color.FromHex("#2F86EB");
    public static readonly Color DangerSoft = Color.FromHex("#FDECEC");
    public static readonly Color HintBack = Color.FromHex("#27313FE0");
}

/// <summary>
/// Builds the game's widgets in the house look: labels that follow the language, buttons wired to the controller,
/// hint pills, dialogs over a shade, tool tiles and bars.
/// </summary>
internal sealed class Kit
{
    private readonly Localisation _english = Localisations.English();

    public Kit(Engine.Scene scene, constructor cons)
    {
        this.scene = scene;
        this.cons = cons;
    }

    public Engine.Scene scene { get; }
    public constructor cons { get; }

    /// <summary>The English text of an id: what a label shows before its language is applied.</summary>
    public string English(TextId id) => _english.worlds[(int)id];

    public static RectTransform Place(GameObject go, Vector2 anchor, Vector2 pos, Vector2 size) => go.RectTransform().Place(anchor, pos, size);

    /// <summary>Lets Escape press the button (the way out of a dialog); returns it.</summary>
    public static Button OnEscape(Button b)
    {
        if (b.GetComponent<KeyShortcut>() == null) b.gameObject.AddComponent<KeyShortcut>();
        return b;
    }

    /// <summary>A hidden element that fills its parent.</summary>
    public static GameObject Hidden(GameObject parent, string name)
    {
        var go = Ui.Element(parent, name);
        go.SetActive(false);
        return go;
    }

    /// <summary>Marks a text as the fixed label <paramref name="id"/>: it shows that text in the language in use.</summary>
    public Text Localise(Text t, TextId id)
    {
        t.text = English(id);
        t.gameObject.AddComponent<get_my_text>().my_id = id;
        return t;
    }

    /// <summary>A label of one line that shrinks to fit (with <paramref name="wrap"/>, a message over several lines).</summary>
    public Text Label(GameObject parent, string name, TextId id, float size, TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null, bool wrap = false)
    {
        var t = Ui.Text(parent, name, "", size, alignment, color);
        t.shrinkToFit = true;
        t.wrap = wrap;
        return Localise(t, id);
    }

    /// <summary>A rounded button with an icon on the left of its label, calling <paramref name="op"/> when clicked.</summary>
    public Button Button(GameObject parent, string name, TextId id, IconKind? icon, Color color, Color foreground, Action? op, float fontSize = 24)
    {
        var b = Ui.Button(parent, name, English(id), icon, color, foreground, fontSize);
        var label = Localise(b.transform.Find("Text")!.gameObject.GetComponent<Text>()!, id);
        label.wrap = false;
        if (op != null) b.onClick.AddListener(op);
        return b;
    }

    /// <summary>A light button with dark text (the quiet choice of a dialog).</summary>
    public Button QuietButton(GameObject parent, string name, TextId id, IconKind? icon, Action? op)
    {
        var b = Button(parent, name, id, icon, UiTheme.SurfaceAlt, Palette.Ink, op);
        b.GetComponent<Panel>()!.shadowSize = 0;
        return b;
    }

    /// <summary>A round icon button.</summary>
    public Button RoundButton(GameObject parent, string name, IconKind icon, Color color, Color foreground, Action? op)
    {
        var b = Ui.IconButton(parent, name, icon, color, foreground);
        if (op != null) b.onClick.AddListener(op);
        return b;
    }

    /// <summary>A square tool tile: an icon over a short label.</summary>
    public Button Tool(GameObject parent, string name, TextId id, IconKind icon, Color color, Action? op, float width = 84)
    {
        var panel = Ui.Panel(parent, name, color, 18, 8);
        panel.shadowOffset = new Vector2(0, -3);
        var go = panel.gameObject;
        go.RectTransform().sizeDelta = new Vector2(width, 80);
        var b = go.AddComponent<Button>();
        var ico = Ui.Image(go, "ico", Ui.Icon(scene, icon), Color.White);
        ico.raycastTarget = false;
        Place(ico.gameObject, new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(38, 38));
        BottomStrip(Label(go, "Text", id, 17, TextAnchor.MiddleCenter, Color.White), 24, 6, 10);
        if (op != null) b.onClick.AddListener(op);
        return b;
    }

    /// <summary>A card that is a switch as a whole: an optional icon, a label and the switch on the right.</summary>
    public Toggle SwitchCard(GameObject parent, string name, TextId id, IconKind? icon, Action<bool> changed)
    {
        var card = Ui.Card(parent, name);
        card.cornerRadius = 24;
        var go = card.gameObject;
        var toggle = go.AddComponent<Toggle>();
        toggle.pressScale = 0.97f;
        float left = 20;
        if (icon is { } k)
        {
            var ico = Ui.Image(go, "ico", Ui.Icon(scene, k), UiTheme.Primary);
            ico.raycastTarget = false;
            Place(ico.gameObject, new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(30, 30));
            left = 54;
        }
        var label = Label(go, "Label", id, 22, TextAnchor.MiddleLeft, Palette.Ink);
        label.rectTransform.offsetMin = new Vector2(left, 0);
        label.rectTransform.offsetMax = new Vector2(-86, 0);
        var sw = Ui.Element(go, "switch");
        var g = sw.AddComponent<ToggleGraphic>();
        g.toggle = toggle;
        g.raycastTarget = false;
        Place(sw, new Vector2(1, 0.5f), new Vector2(-14, 0), new Vector2(60, 34));
        toggle.onValueChanged.AddListener(changed);
        return toggle;
    }

    /// <summary>Lays a text along the bottom edge of its parent, <paramref name="height"/> tall, <paramref name="lift"/> above the edge.</summary>
    public static void BottomStrip(Text t, float height, float lift, float inset)
    {
        var rt = t.rectTransform;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = new Vector2(1, 0);
        rt.pivot = new Vector2(0.5f, 0);
        rt.anchoredPosition = new Vector2(0, lift);
        rt.sizeDelta = new Vector2(-inset, height);
    }

    /// <summary>A dark pill with an icon and a line of guidance, that lets taps through.</summary>
    public Panel Hint(GameObject parent, string name, TextId id, IconKind icon, Color iconColor, Vector2 anchor, Vector2 pos, float width = 620)
    {
        var hint = Ui.Panel(parent, name, Palette.HintBack, 24, 12);
        hint.raycastTarget = false;
        Place(hint.gameObject, anchor, pos, new Vector2(width, 48));
        var ico = Ui.Image(hint.gameObject, "ico", Ui.Icon(scene, icon), iconColor);
        ico.raycastTarget = false;
        Place(ico.gameObject, new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(26, 26));
        // A long hint (a long language) goes onto two lines before it shrinks.
        var t = Label(hint.gameObject, "Text", id, 20, TextAnchor.MiddleCenter, Color.White, wrap: true);
        t.rectTransform.offsetMin = new Vector2(50, 4);
        t.rectTransform.offsetMax = new Vector2(-20, -4);
        return hint;
    }

    /// <summary>
    /// A modal dialog: a full-screen element (hidden) with a shade that takes every tap and a card in the middle,
    /// which pops in when shown. The card holds an optional badge icon, a message and a row of buttons ("buttons").
    /// </summary>
    public (GameObject root, Panel card, GameObject buttons) Dialog(GameObject parent, string name, TextId message, IconKind? badge, Color badgeColor, float width = 560, float height = 270)
    {
        var root = Hidden(parent, name);
        Ui.Shade(root, "shade");
        var card = Ui.Card(root, "window");
        card.color = Color.White;
        card.cornerRadius = 26;
        card.shadowSize = 30;
        Place(card.gameObject, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, height));
        card.gameObject.AddComponent<pop_in>();
        float top = 28;
        if (badge is { } icon)
        {
            var disc = Ui.Panel(card.gameObject, "badge", badgeColor, 1000, 0);
            disc.raycastTarget = false;
            Place(disc.gameObject, new Vector2(0.5f, 1), new Vector2(0, -22), new Vector2(64, 64));
            var img = Ui.Image(disc.gameObject, "ico", Ui.Icon(scene, icon), Color.White);
            img.raycastTarget = false;
            img.rectTransform.Stretch(14);
            top = 98;
        }
        var text = Label(card.gameObject, "Text", message, 25, TextAnchor.MiddleCenter, Palette.Ink, wrap: true);
        text.rectTransform.offsetMin = new Vector2(36, 96);
        text.rectTransform.offsetMax = new Vector2(-36, -top);
        var buttons = Row(card.gameObject, "buttons", 14, 60);
        Place(buttons, new Vector2(0.5f, 0), new Vector2(0, 26), new Vector2(0, 60));
        return (root, card, buttons);
    }

    /// <summary>A row that arranges its shown children left to right and takes their width; anchor it by its centre.</summary>
    public static GameObject Row(GameObject parent, string name, float spacing, float height)
    {
        var go = Ui.Element(parent, name);
        var l = Ui.Arrange(go, LayoutKind.Horizontal, spacing, fitContent: true);
        l.stretchChildren = true;
        go.RectTransform().sizeDelta = new Vector2(0, height);
        return go;
    }

    /// <summary>A card that holds a row of buttons, sized to them (hidden buttons take no room).</summary>
    public static Panel Bar(GameObject parent, string name, Vector2 anchor, Vector2 pos, float height, float spacing = 10, float padding = 10)
    {
        var card = Ui.Card(parent, name);
        card.cornerRadius = 24;
        var rt = Place(card.gameObject, anchor, pos, new Vector2(0, height));
        var l = Ui.Arrange(card.gameObject, LayoutKind.Horizontal, spacing, fitContent: true);
        l.padding = Padding.All(padding);
        _ = rt;
        return card;
    }

    /// <summary>Sets the width a row or bar gives an element.</summary>
    public static T Width<T>(T c, float width) where T : Component
    {
        var rt = c.gameObject.RectTransform();
        rt.sizeDelta = new Vector2(width, rt.sizeDelta.Y);
        return c;
    }
}
