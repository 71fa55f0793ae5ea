using Rivetor.Engine.UI;

namespace Rivetor.Engine;

/// <summary>
/// Where the interface paints over itself: for each step of a draw list, the whole pixels that opaque boxes drawn
/// after it cover (<see cref="CoversAfter"/>). Whatever a step would draw there is painted over, so a drawing layer
/// leaves those parts of its quads out (<see cref="Subtract"/>) and the picture stays the same, pixel for pixel: a
/// software rasteriser then blends a panel's body only where the buttons on it leave it showing.
/// </summary>
public sealed class UiOverdraw
{
    /// <summary>Covered areas narrower than this (in pixels) are not worth cutting quads around.</summary>
    public const float SmallestSide = 4f;

    private Rect[] _areas = new Rect[16];
    private int[] _firstAfter = new int[16];
    private int _count, _steps;

    /// <summary>Finds what the opaque boxes of <paramref name="list"/> cover, step by step.</summary>
    public void Take(UiDrawList list)
    {
        var commands = list.commands;
        _count = 0;
        _steps = commands.Count;
        if (_firstAfter.Length < _steps) _firstAfter = new int[Math.Max(_steps, _firstAfter.Length * 2)];
        Span<Rect> parts = stackalloc Rect[ScreenCover.MaxOpaqueParts];
        for (int i = 0; i < commands.Count; i++)
        {
            // In step order: the areas after step i are those added after its own. Of a box's parts only the
            // largest is taken: cutting quads round overlapping parts makes many small ones, each a cost of its own.
            var c = commands[i];
            int n = ScreenCover.OpaqueParts(c, parts);
            Rect? best = null;
            for (int k = 0; k < n; k++)
                if (ScreenCover.WholePixels(parts[k], c.clip, SmallestSide) is { } area && (best is not { } b || area.width * area.height > b.width * b.height))
                    best = area;
            if (best is { } taken)
            {
                if (_count == _areas.Length) Array.Resize(ref _areas, _count * 2);
                _areas[_count++] = taken;
            }
            _firstAfter[i] = _count;
        }
    }

    /// <summary>Every covered area, in pixels from the lower left, in the order of the steps that paint them.</summary>
    public ReadOnlySpan<Rect> Areas => _areas.AsSpan(0, _count);

    /// <summary>Where in <see cref="Areas"/> the areas painted after step <paramref name="step"/> begin (they run to the end).</summary>
    public int FirstAfter(int step) => step < 0 ? 0 : step >= _steps ? _count : _firstAfter[step];

    /// <summary>Areas in pixels from the lower left that opaque boxes drawn after step <paramref name="step"/> cover.</summary>
    public ReadOnlySpan<Rect> CoversAfter(int step) => Areas[FirstAfter(step)..];

    /// <summary>
    /// Adds to <paramref name="into"/> rectangles that together cover exactly the part of <paramref name="piece"/>
    /// outside every one of <paramref name="covers"/> that overlaps it by at least <paramref name="minOverlap"/> square
    /// pixels (smaller overlaps are not worth more pieces), none overlapping another; the piece itself when nothing
    /// covers enough of it.
    /// </summary>
    public static void Subtract(Rect piece, ReadOnlySpan<Rect> covers, List<Rect> into, float minOverlap = 0)
    {
        if (piece.width <= 0 || piece.height <= 0) return;
        for (int i = 0; i < covers.Length; i++)
        {
            var c = covers[i];
            if (!piece.Overlaps(c)) continue;
            var o = piece.Intersect(c);
            if (o.width * o.height < minOverlap) continue;
            var rest = covers[(i + 1)..];
            // Whole bands below and above the cover, then what lies beside it between them.
            if (c.yMin > piece.yMin) Subtract(new Rect(piece.x, piece.y, piece.width, c.yMin - piece.y), rest, into, minOverlap);
            if (c.yMax < piece.yMax) Subtract(new Rect(piece.x, c.yMax, piece.width, piece.yMax - c.yMax), rest, into, minOverlap);
            if (c.xMin > piece.xMin) Subtract(new Rect(piece.x, o.y, c.xMin - piece.x, o.height), rest, into, minOverlap);
            if (c.xMax < piece.xMax) Subtract(new Rect(c.xMax, o.y, piece.xMax - c.xMax, o.height), rest, into, minOverlap);
            return;
        }
        into.Add(piece);
    }
}
