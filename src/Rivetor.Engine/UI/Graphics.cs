using System.Numerics;

namespace Rivetor.Engine.UI;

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
