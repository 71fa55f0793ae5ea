using System.Numerics;

namespace Rivetor.Engine.UI;

/// <summary>
/// The vertical scroll bar of a <see cref="ScrollList"/>, along the list's right edge: a thumb whose length is the
/// share of the content in view and whose place is the scroll position. Dragging the thumb scrolls; a press on the
/// track beside it moves one view that way. Nothing shows, and nothing is taken, while the content fits.
/// </summary>
public sealed class ScrollBar : Graphic, IPointerDownHandler, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    public ScrollList? list;
    public Color trackColor = UiTheme.Track.WithAlpha(0.6f);
    public Color thumbColor = UiTheme.TextMuted;
    /// <summary>Shortest thumb, in canvas units.</summary>
    public float minThumb = 40;

    protected override void LateUpdate() => raycastTarget = list != null && list.scrollRange.Y > 0;

    // The thumb's span along the track, 0 at the top, in track units.
    private (float start, float length) Thumb(float track)
    {
        if (list == null || list.content == null) return (0, track);
        float view = list.rectTransform.size.Y, total = MathF.Max(view, list.content.size.Y);
        float length = MathF.Min(track, MathF.Max(minThumb * track / MathF.Max(view, 1), track * view / total));
        float range = list.scrollRange.Y;
        float start = range <= 0 ? 0 : (track - length) * list.scrollPosition.Y / range;
        return (start, length);
    }

    protected internal override void Populate(UiDrawList draw, Rect r)
    {
        if (list == null || list.scrollRange.Y <= 0) return;
        float w = r.width;
        draw.AddBox(r, trackColor * stateTint, w * 0.5f);
        var (start, length) = Thumb(r.height);
        draw.AddBox(new Rect(r.x, r.yMax - start - length, w, length), thumbColor * stateTint, w * 0.5f);
    }

    public void OnInitializePotentialDrag(PointerEventData e) => e.useDragThreshold = false;

    public void OnPointerDown(PointerEventData e)
    {
        if (list == null) return;
        var r = rectTransform.GetScreenRect();
        var (start, length) = Thumb(r.height);
        float fromTop = r.yMax - e.position.Y;
        // Beside the thumb: a page up or down.
        if (fromTop < start) list.scrollPosition -= new Vector2(0, list.rectTransform.size.Y);
        else if (fromTop > start + length) list.scrollPosition += new Vector2(0, list.rectTransform.size.Y);
    }

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (list == null) return;
        var r = rectTransform.GetScreenRect();
        var (_, length) = Thumb(r.height);
        float free = r.height - length;
        if (free <= 0) return;
        list.scrollPosition += new Vector2(0, -e.delta.Y / free * list.scrollRange.Y);
    }
}
