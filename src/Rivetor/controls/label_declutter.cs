using System.Numerics;
using Rivetor.Engine;
using Rivetor.Engine.UI;

namespace Rivetor.Controls;

/// <summary>
/// Keeps the key label groups under its object from covering each other: after the groups have followed their
/// blocks this frame, each one that overlaps a lower one is lifted just above it. Groups keep their sideways place,
/// so a label still stands over its block's column of the screen.
/// </summary>
public sealed class label_declutter : Component
{
    /// <summary>Gap kept between groups, in the parent's units.</summary>
    public float gap = 2f;

    [NotCopied] private readonly List<(RectTransform rt, Vector2 pos, Vector2 size)> _groups = new();
    [NotCopied] private readonly List<(Vector2 min, Vector2 max)> _placed = new();

    protected override void LateUpdate()
    {
        _groups.Clear();
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i).gameObject;
            if (!child.activeSelf || child.IsMarkedForDestroy || child.GetComponent<input_shower>() == null) continue;
            if (child.GetComponent<RectTransform>() is not { } rt) continue;
            _groups.Add((rt, rt.anchoredPosition, rt.sizeDelta));
        }
        // Lowest first; the same order every frame for groups at one height.
        _groups.Sort(static (a, b) => a.pos.Y != b.pos.Y ? a.pos.Y.CompareTo(b.pos.Y) : a.pos.X.CompareTo(b.pos.X));
        _placed.Clear();
        foreach (var (rt, pos, size) in _groups)
        {
            // The pivot is the middle of the bottom edge.
            var min = new Vector2(pos.X - size.X * 0.5f, pos.Y);
            var max = new Vector2(pos.X + size.X * 0.5f, pos.Y + size.Y);
            bool moved = true;
            while (moved)
            {
                moved = false;
                foreach (var (pmin, pmax) in _placed)
                {
                    if (min.X >= pmax.X || max.X <= pmin.X || min.Y >= pmax.Y || max.Y <= pmin.Y) continue;
                    float lift = pmax.Y + gap - min.Y;
                    min.Y += lift;
                    max.Y += lift;
                    moved = true;
                }
            }
            _placed.Add((min, max));
            if (min.Y != pos.Y) rt.anchoredPosition = new Vector2(pos.X, min.Y);
        }
    }
}
