namespace Rivetor.Engine.UI;

/// <summary>Draws an input field's text (or its placeholder) and the caret, scrolled so the caret stays in view.</summary>
public sealed class InputFieldGraphic : Graphic
{
    public InputField? field;
    public Font? font;
    public float fontSize = 24f;
    public Color textColor = UiTheme.TextDark;
    public Color placeholderColor = UiTheme.TextMuted;
    public Color caretColor = UiTheme.Primary;
    public Color selectionColor = UiTheme.Primary.WithAlpha(0.25f);

    public InputFieldGraphic() => raycastTarget = false;

    protected override void Awake()
    {
        base.Awake();
        field ??= GetComponentInParent<InputField>();
    }

    protected internal override void Populate(UiDrawList list, Rect r)
    {
        var f = field;
        if (f == null) return;
        var fnt = font ?? UiSystem.Of(scene).defaultFont;
        float px = fontSize * list.scale;
        var m = list.measurer;
        float lh = m.LineHeight(fnt, px);
        var saved = list.clip;
        list.clip = saved is { } k ? k.Intersect(r) : r;
        if (f.text.Length == 0)
        {
            // The hint stays while the field is empty, fainter once it has the caret, so a player knows what to type.
            var hint = f.isFocused ? placeholderColor with { a = placeholderColor.a * 0.6f } : placeholderColor;
            if (f.placeholder.Length > 0)
                list.AddTextLine(new Rect(r.x, r.center.Y - lh * 0.5f, m.MeasureWidth(fnt, f.placeholder, px), lh), f.placeholder, fnt, px, hint * stateTint);
        }
        float caretX = m.MeasureWidth(fnt, f.text[..f.caretPosition], px);
        // Scroll left when the caret would leave the field.
        float shift = MathF.Max(0, caretX - (r.width - 4));
        var (selStart, selLength) = f.selection;
        if (f.isFocused && selLength > 0)
        {
            float x0 = m.MeasureWidth(fnt, f.text[..selStart], px), x1 = m.MeasureWidth(fnt, f.text[..(selStart + selLength)], px);
            list.AddBox(new Rect(r.x + x0 - shift, r.center.Y - lh * 0.5f, x1 - x0, lh), selectionColor, 1);
        }
        if (f.text.Length > 0)
            list.AddTextLine(new Rect(r.x - shift, r.center.Y - lh * 0.5f, m.MeasureWidth(fnt, f.text, px), lh), f.text, fnt, px, textColor * stateTint);
        if (f.caretVisible)
        {
            float x = r.x + caretX - shift;
            list.AddBox(new Rect(x, r.center.Y - px * 0.6f, MathF.Max(2, 2 * list.scale), px * 1.2f), caretColor, 1);
        }
        list.clip = saved;
    }
}
