using System.Numerics;
using Rivetor.Engine.Imaging;

namespace Rivetor.Engine.UI;

/// <summary>Shortcuts for building interface trees in code, with the house look.</summary>
public static class Ui
{
    /// <summary>The element's rectangle, added when missing.</summary>
    public static RectTransform RectTransform(this GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();

    /// <summary>A screen-space canvas scaled from the 1280×720 reference, at the scene root.</summary>
    public static Canvas CreateCanvas(Scene scene, string name = "Canvas", int sortingOrder = 0)
    {
        var go = scene.CreateObject(name);
        go.layer = LayerNames.UI;
        go.RectTransform();
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        return c;
    }

    /// <summary>An empty element under <paramref name="parent"/>, filling it.</summary>
    public static GameObject Element(GameObject parent, string name)
    {
        var go = parent.scene.CreateObject(name, parent);
        go.layer = LayerNames.UI;
        go.RectTransform().Stretch();
        return go;
    }

    public static GameObject Element(Component parent, string name) => Element(parent.gameObject, name);

    public static Panel Panel(GameObject parent, string name, Color color, float cornerRadius = 18, float shadow = 0)
    {
        var p = Element(parent, name).AddComponent<Panel>();
        p.color = color;
        p.cornerRadius = cornerRadius;
        p.shadowSize = shadow;
        return p;
    }

    /// <summary>A white card with a soft shadow, the house panel.</summary>
    public static Panel Card(GameObject parent, string name) => Panel(parent, name, UiTheme.Surface, 20, 18);

    public static Text Text(GameObject parent, string name, string text, float size = 24, TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null)
    {
        var t = Element(parent, name).AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.alignment = alignment;
        if (color is { } c) t.color = c;
        return t;
    }

    public static Image Image(GameObject parent, string name, Sprite? sprite, Color? color = null)
    {
        var i = Element(parent, name).AddComponent<Image>();
        i.sprite = sprite;
        i.preserveAspect = sprite != null;
        if (color is { } c) i.color = c;
        return i;
    }

    /// <summary>The sprite of a built-in icon (white; tint it with the image colour).</summary>
    public static Sprite Icon(Scene scene, IconKind kind) => UiSystem.Of(scene).icons.Get(kind);

    /// <summary>
    /// A rounded button with an optional icon (child "ico", an image) and label (child "Text"), the icon on the left
    /// of the label or centred alone.
    /// </summary>
    public static Button Button(GameObject parent, string name, string? label, IconKind? icon = null, Color? color = null,
        Color? foreground = null, float fontSize = 24)
    {
        var panel = Panel(parent, name, color ?? UiTheme.Primary, 16, 8);
        panel.shadowOffset = new Vector2(0, -3);
        var go = panel.gameObject;
        var b = go.AddComponent<Button>();
        var fg = foreground ?? UiTheme.TextLight;
        bool both = icon != null && !string.IsNullOrEmpty(label);
        if (icon is { } k)
        {
            var img = Image(go, "ico", Icon(go.scene, k), fg);
            img.raycastTarget = false;
            var rt = img.rectTransform;
            if (both)
            {
                rt.anchorMin = new Vector2(0, 0);
                rt.anchorMax = new Vector2(0, 1);
                rt.pivot = new Vector2(0, 0.5f);
                rt.anchoredPosition = new Vector2(12, 0);
                rt.sizeDelta = new Vector2(40, -20);
            }
            else rt.Stretch(10);
        }
        if (!string.IsNullOrEmpty(label))
        {
            var t = Text(go, "Text", label, fontSize, both ? TextAnchor.MiddleLeft : TextAnchor.MiddleCenter, fg);
            t.shrinkToFit = true;
            var rt = t.rectTransform;
            rt.Stretch();
            rt.offsetMin = new Vector2(both ? 60 : 12, 4);
            rt.offsetMax = new Vector2(-12, -4);
        }
        return b;
    }

    /// <summary>A round icon button.</summary>
    public static Button IconButton(GameObject parent, string name, IconKind icon, Color? color = null, Color? foreground = null)
    {
        var b = Button(parent, name, null, icon, color, foreground);
        var p = b.GetComponent<Panel>()!;
        p.cornerRadius = 1000;
        b.transform.Find("ico")!.gameObject.RectTransform().Stretch(14);
        return b;
    }

    /// <summary>A full-screen translucent shade that takes every tap; its parent, the dialog, becomes <see cref="Modal"/>.</summary>
    public static Image Shade(GameObject parent, string name)
    {
        var i = Image(parent, name, null, UiTheme.Shade);
        i.rectTransform.Stretch();
        if (parent.GetComponent<Modal>() == null) parent.AddComponent<Modal>();
        return i;
    }

    /// <summary>Arranges the element's children in a row, column or grid; <paramref name="cell"/> fixes their size along the row or column (0: their own).</summary>
    public static LayoutGroup Arrange(GameObject go, LayoutKind kind, float spacing, float cell = 0, bool fitContent = true)
    {
        var l = go.GetComponent<LayoutGroup>() ?? go.AddComponent<LayoutGroup>();
        l.kind = kind;
        l.spacing = new Vector2(spacing, spacing);
        l.cellSize = kind == LayoutKind.Horizontal ? new Vector2(cell, 0) : kind == LayoutKind.Vertical ? new Vector2(0, cell) : new Vector2(cell, cell);
        l.fitContent = fitContent;
        return l;
    }

    /// <summary>An invisible raycast target filling the element: a hit area for widgets that draw elsewhere.</summary>
    public static Image HitArea(GameObject go)
    {
        var img = go.AddComponent<Image>();
        img.color = Color.Clear;
        return img;
    }

    /// <summary>
    /// A labelled toggle: the label (child "Label") on the left and a switch on the right, or a check box (child
    /// "switch" either way) on the left of the label.
    /// </summary>
    public static Toggle Toggle(GameObject parent, string name, string label, bool isOn = false, ToggleStyle style = ToggleStyle.Switch)
    {
        var go = Element(parent, name);
        HitArea(go);
        var t = go.AddComponent<Toggle>();
        t.SetIsOnWithoutNotify(isOn);
        t.pressScale = 1f;
        var sw = Element(go, "switch");
        var g = sw.AddComponent<ToggleGraphic>();
        g.toggle = t;
        g.style = style;
        g.raycastTarget = false;
        t.targetGraphic = g;
        var srt = sw.RectTransform();
        var text = Text(go, "Label", label, 24, TextAnchor.MiddleLeft);
        var lrt = text.rectTransform;
        if (style == ToggleStyle.Switch)
        {
            srt.anchorMin = new Vector2(1, 0.5f);
            srt.anchorMax = new Vector2(1, 0.5f);
            srt.pivot = new Vector2(1, 0.5f);
            srt.anchoredPosition = Vector2.Zero;
            srt.sizeDelta = new Vector2(64, 36);
            lrt.offsetMax = new Vector2(-76, 0);
        }
        else
        {
            srt.anchorMin = new Vector2(0, 0.5f);
            srt.anchorMax = new Vector2(0, 0.5f);
            srt.pivot = new Vector2(0, 0.5f);
            srt.anchoredPosition = Vector2.Zero;
            srt.sizeDelta = new Vector2(34, 34);
            lrt.offsetMin = new Vector2(46, 0);
        }
        return t;
    }

    /// <summary>A slider (horizontal, or vertical with its minimum at the top).</summary>
    public static Slider Slider(GameObject parent, string name, float min, float max, float value, bool verticalTopToBottom = false)
    {
        var go = Element(parent, name);
        go.AddComponent<SliderGraphic>();
        var s = go.AddComponent<Slider>();
        s.minValue = min;
        s.maxValue = max;
        s.SetValueWithoutNotify(value);
        if (verticalTopToBottom) s.direction = SliderDirection.TopToBottom;
        return s;
    }

    /// <summary>A one-line text field on a light rounded panel; its text is drawn by the child "Text".</summary>
    public static InputField InputField(GameObject parent, string name, string placeholder = "", float fontSize = 24)
    {
        var bg = Panel(parent, name, UiTheme.SurfaceAlt, 12);
        bg.borderWidth = 2;
        bg.borderColor = UiTheme.Track;
        var go = bg.gameObject;
        var f = go.AddComponent<InputField>();
        f.placeholder = placeholder;
        var t = Element(go, "Text");
        var g = t.AddComponent<InputFieldGraphic>();
        g.field = f;
        g.fontSize = fontSize;
        var rt = t.RectTransform();
        rt.offsetMin = new Vector2(14, 4);
        rt.offsetMax = new Vector2(-14, -4);
        return f;
    }

    /// <summary>
    /// A scrolled list: the view (a light panel that clips) and its content, the child "list", anchored along the view's
    /// top and arranged by a <see cref="LayoutGroup"/> of the given kind. Entries are children of the content.
    /// </summary>
    /// <summary>Gives a vertical list a scroll bar along its right edge, <paramref name="width"/> wide.</summary>
    public static ScrollBar ScrollBar(ScrollList list, float width = 8, float inset = 4)
    {
        var go = list.transform.Find("scrollbar")?.gameObject ?? Element(list.gameObject, "scrollbar");
        var bar = go.GetComponent<ScrollBar>() ?? go.AddComponent<ScrollBar>();
        bar.list = list;
        var rt = go.RectTransform();
        rt.anchorMin = new Vector2(1, 0);
        rt.anchorMax = new Vector2(1, 1);
        rt.pivot = new Vector2(1, 0.5f);
        rt.anchoredPosition = new Vector2(-inset, 0);
        rt.sizeDelta = new Vector2(width, -2 * inset);
        return bar;
    }

    public static ScrollList ScrollList(GameObject parent, string name, LayoutKind kind = LayoutKind.Vertical)
    {
        var view = Panel(parent, name, UiTheme.SurfaceAlt, 14);
        var go = view.gameObject;
        go.AddComponent<RectMask>();
        var list = go.AddComponent<ScrollList>();
        var content = Element(go, "list").RectTransform();
        bool rows = kind == LayoutKind.Horizontal;
        content.anchorMin = rows ? new Vector2(0, 0) : new Vector2(0, 1);
        content.anchorMax = rows ? new Vector2(0, 1) : new Vector2(1, 1);
        content.pivot = new Vector2(0, 1);
        content.anchoredPosition = Vector2.Zero;
        content.sizeDelta = Vector2.Zero;
        var layout = content.gameObject.AddComponent<LayoutGroup>();
        layout.kind = kind;
        layout.padding = Padding.All(10);
        layout.spacing = new Vector2(10, 10);
        layout.centerGrid = true;
        list.content = content;
        list.vertical = !rows;
        list.horizontal = rows;
        return list;
    }
}
