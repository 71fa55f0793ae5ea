using System.Numerics;
using Rivetor.Engine.Imaging;

namespace Rivetor.Engine.UI;

/// <summary>
/// Something an interface element draws in its rectangle. A graphic with <see cref="raycastTarget"/> on takes the
/// pointer: it blocks what lies below it and counts as "over the interface".
/// </summary>
public abstract class Graphic : Component
{
    private RectTransform? _rt;

    public Color color = Color.White;
    public bool raycastTarget = true;

    /// <summary>Tint multiplied into the colour by a widget's hover and press feedback.</summary>
    public Color stateTint { get; internal set; } = Color.White;

    public RectTransform rectTransform
    {
        get
        {
            if (_rt == null || !ReferenceEquals(_rt.gameObject, gameObject))
                _rt = GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
            return _rt;
        }
    }

    /// <summary>The colour as drawn: own colour times the feedback tint.</summary>
    public Color drawColor => color * stateTint;

    protected override void Awake() => _ = rectTransform;

    /// <summary>Adds this graphic's drawing steps; <paramref name="screenRect"/> is its rectangle in pixels.</summary>
    protected internal abstract void Populate(UiDrawList list, Rect screenRect);
}

/// <summary>A rounded panel with an optional border and soft shadow.</summary>
public sealed class Panel : Graphic
{
    /// <summary>Corner radius in canvas units (capped at half the shorter side).</summary>
    public float cornerRadius = 16f;
    public float borderWidth;
    public Color borderColor = new(0, 0, 0, 0.15f);
    /// <summary>Blur of the drop shadow in canvas units; 0 draws none.</summary>
    public float shadowSize;
    public Vector2 shadowOffset = new(0, -4);
    public Color shadowColor = new(0.05f, 0.1f, 0.2f, 0.28f);

    protected internal override void Populate(UiDrawList list, Rect r)
    {
        float k = list.scale;
        float radius = cornerRadius * k;
        var c = drawColor;
        // An opaque panel hides the middle of its own shadow, as long as the shadow is shifted by less than the corners.
        bool covers = c.a >= 0.999f && shadowOffset.Length() * k <= radius;
        if (shadowSize > 0) list.AddShadow(r.Offset(shadowOffset * k), shadowColor with { a = shadowColor.a * c.a }, radius, shadowSize * k, covers);
        if (borderWidth > 0)
        {
            float bw = borderWidth * k;
            list.AddBox(r, borderColor with { a = borderColor.a * c.a }, radius);
            list.AddBox(r.Expand(-bw), c, MathF.Max(0, radius - bw));
        }
        else list.AddBox(r, c, radius);
    }
}

/// <summary>A sprite (or, without one, a plain rectangle of its colour), tinted by the colour.</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    /// <summary>Fit the whole sprite inside the rectangle, centred, keeping its proportions.</summary>
    public bool preserveAspect;
    /// <summary>Corner radius in canvas units for the plain rectangle drawn without a sprite.</summary>
    public float cornerRadius;

    protected internal override void Populate(UiDrawList list, Rect r)
    {
        if (sprite == null)
        {
            list.AddBox(r, drawColor, cornerRadius * list.scale);
            return;
        }
        list.AddSprite(preserveAspect ? FitRect(r, sprite.width, sprite.height) : r, sprite, drawColor);
    }

    /// <summary>The largest rectangle of the proportions w:h centred in <paramref name="r"/>.</summary>
    public static Rect FitRect(Rect r, float w, float h)
    {
        if (w <= 0 || h <= 0 || r.width <= 0 || r.height <= 0) return r;
        float s = MathF.Min(r.width / w, r.height / h);
        float fw = w * s, fh = h * s;
        return new Rect(r.center.X - fw * 0.5f, r.center.Y - fh * 0.5f, fw, fh);
    }
}

/// <summary>A text: font, size in canvas units, colour, alignment and word wrapping.</summary>
public sealed class Text : Graphic
{
    public string text = "";
    /// <summary>Null: the interface's default font.</summary>
    public Font? font;
    public float fontSize = 24f;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool wrap = true;
    /// <summary>Shrink the size (down to <see cref="minFontSize"/>) until the text fits the rectangle.</summary>
    public bool shrinkToFit;
    public float minFontSize = 10f;

    public Text()
    {
        raycastTarget = false;
        color = UiTheme.TextDark;
    }

    public Font EffectiveFont => font ?? UiSystem.Of(scene).defaultFont;

    /// <summary>Width and height of the text on one line per paragraph, in canvas units.</summary>
    public Vector2 GetPreferredSize()
    {
        var ui = UiSystem.Of(scene);
        var m = ui.textMeasurer;
        var f = EffectiveFont;
        float w = 0;
        var lines = text.Replace("\r\n", "\n").Split('\n');
        foreach (var l in lines) w = MathF.Max(w, m.MeasureWidth(f, l, fontSize));
        return new Vector2(w, m.LineHeight(f, fontSize) * lines.Length);
    }

    /// <summary>The pixel size actually used in a rectangle of <paramref name="r"/> at canvas scale <paramref name="k"/>.</summary>
    internal float FittedPixelSize(ITextMeasurer m, Rect r, float k)
    {
        float px = fontSize * k;
        if (!shrinkToFit) return px;
        float min = MathF.Min(minFontSize * k, px);
        var f = EffectiveFont;
        while (px > min)
        {
            var boxes = UiDrawList.LayoutText(m, r, text, f, px, alignment, wrap);
            bool fits = boxes.Count * m.LineHeight(f, px) <= r.height + 0.5f && boxes.All(b => b.box.width <= r.width + 0.5f)
                        && (!wrap || WordsFit(m, f, px, r.width));
            if (fits) break;
            px = MathF.Max(min, px - MathF.Max(1f, px * 0.08f));
        }
        return px;
    }

    // A size at which wrapping would cut a word in two does not count as fitting while a smaller one is allowed.
    private bool WordsFit(ITextMeasurer m, Font f, float px, float width)
    {
        foreach (var word in text.Split([' ', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries))
            if (m.MeasureWidth(f, word, px) > width + 0.5f) return false;
        return true;
    }

    // The last layout, relative to its rectangle's corner: a text is fitted and wrapped again only when it, its
    // look or its rectangle's size changed, not every frame.
    [NotCopied] private (string text, Font font, float w, float h, float k, float size, float min, bool shrink, TextAnchor anchor, bool wrap, ITextMeasurer m)? _layoutKey;
    [NotCopied] private List<(string line, Rect box)>? _layout;
    [NotCopied] private float _layoutPx;

    protected internal override void Populate(UiDrawList list, Rect r)
    {
        if (string.IsNullOrEmpty(text)) return;
        var font = EffectiveFont;
        var key = (text, font, r.width, r.height, list.scale, fontSize, minFontSize, shrinkToFit, alignment, wrap, list.measurer);
        if (_layout == null || _layoutKey != key)
        {
            var local = new Rect(0, 0, r.width, r.height);
            _layoutPx = FittedPixelSize(list.measurer, local, list.scale);
            _layout = UiDrawList.LayoutText(list.measurer, local, text, font, _layoutPx, alignment, wrap);
            _layoutKey = key;
        }
        var c = drawColor;
        foreach (var (line, box) in _layout)
            list.AddTextLine(box.Offset(new Vector2(r.xMin, r.yMin)), line, font, _layoutPx, c);
    }
}

/// <summary>One of the built-in vector icons, tinted by the colour and kept square in its rectangle.</summary>
public sealed class IconImage : Graphic
{
    public IconKind icon = IconKind.Plus;

    public IconImage() => raycastTarget = false;

    protected internal override void Populate(UiDrawList list, Rect r)
    {
        float s = MathF.Min(r.width, r.height);
        list.AddIcon(new Rect(r.center.X - s * 0.5f, r.center.Y - s * 0.5f, s, s), icon, drawColor);
    }
}
