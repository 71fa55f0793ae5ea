using Rivetor.Engine.UI;

namespace Rivetor.Engine;

/// <summary>
/// Parts of the screen that the interface covers whole in a frame: inside its opaque boxes nothing of the world can
/// show, so a drawing layer marks them as near before it draws the world, and no pixel there is shaded only to be
/// painted over. The interface's drawing layer fills it each frame before the world is drawn (<see cref="Of"/>).
/// </summary>
public sealed class ScreenCover
{
    /// <summary>Areas smaller than this on either side (in pixels) are not worth marking.</summary>
    public const float SmallestSide = 24f;

    private readonly List<Rect> _areas = new();

    /// <summary>The frame the areas were found for; they hold for that frame only.</summary>
    public long Frame { get; private set; } = -1;

    /// <summary>Screen rectangles in pixels from the lower left, whole pixels, none inside another.</summary>
    public IReadOnlyList<Rect> Areas => _areas;

    public static ScreenCover Of(Scene scene) => scene.GetOrAddService<ScreenCover>();

    /// <summary>The areas of frame <paramref name="frame"/>, or none when they were found for another.</summary>
    public IReadOnlyList<Rect> AreasOf(long frame) => frame == Frame ? _areas : [];

    /// <summary>Finds the areas that the opaque boxes of <paramref name="list"/> cover, for <paramref name="frame"/>.</summary>
    public void Take(UiDrawList list, long frame)
    {
        Frame = frame;
        _areas.Clear();
        Span<Rect> parts = stackalloc Rect[MaxOpaqueParts];
        foreach (var c in list.commands)
        {
            int n = OpaqueParts(c, parts);
            for (int i = 0; i < n; i++)
                if (WholePixels(parts[i], c.clip, SmallestSide) is { } area) Add(area);
        }
    }

    /// <summary>The most rectangles <see cref="OpaqueParts"/> gives for one step.</summary>
    public const int MaxOpaqueParts = 3;

    /// <summary>
    /// Rectangles that the step paints whole with an opaque colour (before its clip): inside an opaque box, short of
    /// its soft edge and its rounded corners; none for any other step. Returns how many it wrote.
    /// </summary>
    public static int OpaqueParts(in UiDrawCommand c, Span<Rect> into)
    {
        if (c.kind != UiDrawKind.Box || c.color.a < 0.999f) return 0;
        var r = c.rect;
        float radius = MathF.Min(c.radius, MathF.Min(r.width, r.height) * 0.5f);
        // The edge fades over about a pixel, more where a corner is drawn larger than its picture.
        float soft = 1f + MathF.Ceiling(radius / 64f);
        var inner = r.Expand(-soft);
        if (radius < 0.75f)
        {
            into[0] = inner;
            return 1;
        }
        // The cross between the rounded corners, and the square that reaches into them as far as the arcs allow
        // (the arc is 0.29 of the radius in from a corner along the diagonal).
        into[0] = new Rect(inner.x + radius, inner.y, inner.width - 2 * radius, inner.height);
        into[1] = new Rect(inner.x, inner.y + radius, inner.width, inner.height - 2 * radius);
        into[2] = inner.Expand(-0.3f * radius);
        return 3;
    }

    /// <summary>The whole pixels inside <paramref name="r"/> and its clip; null when either side is shorter than <paramref name="smallest"/>.</summary>
    public static Rect? WholePixels(Rect r, Rect? clip, float smallest)
    {
        if (clip is { } k) r = r.Intersect(k);
        float x0 = MathF.Ceiling(r.xMin), y0 = MathF.Ceiling(r.yMin), x1 = MathF.Floor(r.xMax), y1 = MathF.Floor(r.yMax);
        if (x1 - x0 < smallest || y1 - y0 < smallest || x1 - x0 <= 0 || y1 - y0 <= 0) return null;
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    private void Add(Rect area)
    {
        for (int i = _areas.Count - 1; i >= 0; i--)
        {
            var a = _areas[i];
            if (Inside(area, a)) return;
            if (Inside(a, area)) _areas.RemoveAt(i);
        }
        _areas.Add(area);
    }

    private static bool Inside(Rect r, Rect outer) => r.xMin >= outer.xMin && r.yMin >= outer.yMin && r.xMax <= outer.xMax && r.yMax <= outer.yMax;
}
