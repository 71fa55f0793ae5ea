using Rivetor.Engine.Imaging;
using Rivetor.Engine.UI;

namespace Rivetor.Engine;

/// <summary>
/// Whether the interface looks as it did: a drawing layer that keeps the interface's picture from frame to frame
/// paints it again only when <see cref="Take"/> says the draw list changed (a step, or the pixels of an image it
/// shows), and otherwise lays the kept picture over the world within <see cref="Areas"/>. Most frames the interface
/// stands still while the world moves under it, so its boxes, shadows and text are blended once rather than every
/// frame.
/// </summary>
public sealed class UiRepaint
{
    private readonly List<UiDrawCommand> _steps = new();
    private readonly List<(PixelImage image, int version)> _images = new();
    private readonly List<Rect> _areas = new();
    private readonly List<Rect> _pieces = new();
    private bool _taken;

    /// <summary>
    /// Whole pixels from the lower left, none overlapping another, that hold everything the last list taken paints
    /// (a soft shadow's fade, a line of text's overhang and all).
    /// </summary>
    public IReadOnlyList<Rect> Areas => _areas;

    /// <summary>Takes <paramref name="list"/>; returns whether it paints anything other than the list taken before.</summary>
    public bool Take(UiDrawList list)
    {
        var steps = list.commands;
        if (_taken && !Changed(steps)) return false;
        _taken = true;
        _steps.Clear();
        _steps.AddRange(steps);
        _images.Clear();
        foreach (var c in steps)
            if (c.sprite is { } s) _images.Add((s.image, s.image.Version));
        FindAreas();
        return true;
    }

    /// <summary>Forgets the list taken: the next one counts as changed (the kept picture was lost).</summary>
    public void Forget() => _taken = false;

    private bool Changed(IReadOnlyList<UiDrawCommand> steps)
    {
        if (steps.Count != _steps.Count) return true;
        for (int i = 0; i < steps.Count; i++)
            if (!steps[i].Equals(_steps[i])) return true;
        foreach (var (image, version) in _images)
            if (image.Version != version) return true;
        return false;
    }

    private void FindAreas()
    {
        _areas.Clear();
        foreach (var c in _steps)
        {
            var r = c.kind switch
            {
                UiDrawKind.Shadow => c.rect.Expand(c.size),
                // Letters may reach a little past the line's box.
                UiDrawKind.Text => c.rect.Expand(c.size * 0.5f + 2),
                _ => c.rect.Expand(1),
            };
            if (c.clip is { } k) r = r.Intersect(k);
            float x0 = MathF.Floor(r.xMin), y0 = MathF.Floor(r.yMin), x1 = MathF.Ceiling(r.xMax), y1 = MathF.Ceiling(r.yMax);
            if (x1 <= x0 || y1 <= y0) continue;
            _pieces.Clear();
            UiOverdraw.Subtract(new Rect(x0, y0, x1 - x0, y1 - y0), System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_areas), _pieces);
            _areas.AddRange(_pieces);
        }
    }
}
