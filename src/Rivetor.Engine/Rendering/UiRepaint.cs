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

    /// <summary>
    /// The box, in whole pixels from the lower left, around every pixel that the steps that changed with the list
    /// taken last painted before or paint now: elsewhere the kept picture stays as it was, so only this much is to be
    /// painted again. Null when the whole picture is (the first list, or one after <see cref="Forget"/>).
    /// </summary>
    public Rect? Changed { get; private set; }

    /// <summary>Takes <paramref name="list"/>; returns whether it paints anything other than the list taken before.</summary>
    public bool Take(UiDrawList list)
    {
        var steps = list.commands;
        if (_taken && !StepsChanged(steps)) return false;
        Changed = _taken ? ChangedBox(steps) : null;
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

    private bool StepsChanged(IReadOnlyList<UiDrawCommand> steps)
    {
        if (steps.Count != _steps.Count) return true;
        for (int i = 0; i < steps.Count; i++)
            if (!steps[i].Equals(_steps[i])) return true;
        foreach (var (image, version) in _images)
            if (image.Version != version) return true;
        return false;
    }

    // The box around the pixels painted by the steps of the list taken before and of steps that differ: step by
    // step where as many steps as before, from the first that differs on where some came or went. Called before the
    // new list is kept.
    private Rect ChangedBox(IReadOnlyList<UiDrawCommand> steps)
    {
        Rect box = default;
        int n = Math.Min(steps.Count, _steps.Count);
        int i = 0;
        for (; i < n; i++)
        {
            if (steps.Count != _steps.Count && !steps[i].Equals(_steps[i])) break;
            if (steps[i].Equals(_steps[i]) && !ImageChanged(steps[i])) continue;
            box = Union(box, Union(Painted(_steps[i]), Painted(steps[i])));
        }
        for (int j = i; j < _steps.Count; j++) box = Union(box, Painted(_steps[j]));
        for (int j = i; j < steps.Count; j++) box = Union(box, Painted(steps[j]));
        return box;
    }

    private bool ImageChanged(in UiDrawCommand c)
    {
        if (c.sprite is not { } s) return false;
        foreach (var (image, version) in _images)
            if (image == s.image) return image.Version != version;
        return true;
    }

    private static Rect Union(Rect a, Rect b)
    {
        if (a.width <= 0 || a.height <= 0) return b;
        if (b.width <= 0 || b.height <= 0) return a;
        return Rect.FromMinMax(System.Numerics.Vector2.Min(a.min, b.min), System.Numerics.Vector2.Max(a.max, b.max));
    }

    // Whole pixels holding everything a step paints (a soft shadow's fade, a line of text's overhang), or nothing.
    private static Rect Painted(in UiDrawCommand c)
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
        return x1 <= x0 || y1 <= y0 ? default : new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    private void FindAreas()
    {
        _areas.Clear();
        foreach (var c in _steps)
        {
            var r = Painted(c);
            if (r.width <= 0) continue;
            _pieces.Clear();
            UiOverdraw.Subtract(r, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_areas), _pieces);
            _areas.AddRange(_pieces);
        }
    }
}
