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

    /// <summary>A full-screen translucent shade that takes every tap (for dialogs).</summary>
    public static Image Shade(GameObject parent, string name)
    {
        var i = Image(parent, name, null, UiTheme.Shade);
        i.rectTransform.Stretch();
        return i;
    }
}
