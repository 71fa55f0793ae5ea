namespace Rivetor.Engine.UI;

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
