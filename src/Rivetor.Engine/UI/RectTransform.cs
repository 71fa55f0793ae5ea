using System.Numerics;

namespace Rivetor.Engine.UI;

/// <summary>
/// The rectangle of an interface element, laid out against the rectangle of its parent element:
/// anchors are fractions of the parent's rectangle, the pivot is the fraction of this rectangle that sits
/// at <see cref="anchoredPosition"/> from the anchors' reference point, and <see cref="sizeDelta"/> is the size
/// beyond the distance between the anchors. Units are canvas units (screen pixels divided by the canvas scale).
/// The object's transform contributes its local x/y scale about the pivot; its position and rotation are ignored.
/// An element without a parent element is laid out against the whole screen at scale 1; an element carrying a
/// root <see cref="Canvas"/> covers the screen at the canvas scale.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 anchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 anchoredPosition { get; set; }
    public Vector2 sizeDelta { get; set; } = new(100, 100);

    /// <summary>Extra displacement of the element and its children, in the parent's units (written by animations).</summary>
    public Vector2 animatedOffset { get; set; }

    /// <summary>Extra scale about the pivot (written by animations); it scales children and hit areas too.</summary>
    public float animatedScale { get; set; } = 1f;

    /// <summary>Extra scale about the pivot used for press feedback; it moves children and hit areas too.</summary>
    public float visualScale { get; internal set; } = 1f;

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var d = value - offsetMin;
            sizeDelta -= d;
            anchoredPosition += d * (Vector2.One - pivot);
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var d = value - offsetMax;
            sizeDelta += d;
            anchoredPosition += d * pivot;
        }
    }

    public int childCount => transform.childCount;
    public Transform GetChild(int i) => transform.GetChild(i);

    /// <summary>The parent element's rectangle, if the parent object has one.</summary>
    public RectTransform? parentRect => transform.parent?.gameObject.GetComponent<RectTransform>();

    /// <summary>The own rectangle in local units: the pivot is at (0, 0).</summary>
    public Rect rect
    {
        get
        {
            var size = ComputeLayout().size;
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Width and height in local units.</summary>
    public Vector2 size => ComputeLayout().size;

    /// <summary>The rectangle on the screen in pixels (origin bottom-left, y up).</summary>
    public Rect GetScreenRect()
    {
        var l = ComputeLayout();
        var min = l.origin + l.scale * (-pivot * l.size);
        var sz = l.scale * l.size;
        return new Rect(min.X, min.Y, sz.X, sz.Y);
    }

    /// <summary>Screen pixels per local unit along x and y.</summary>
    public Vector2 screenScale => ComputeLayout().scale;

    public Vector2 LocalToScreenPoint(Vector2 local)
    {
        var l = ComputeLayout();
        return l.origin + l.scale * local;
    }

    /// <summary>The local point (pivot at the origin) under a screen point; false when the element has no area to map through.</summary>
    public bool TryScreenToLocalPoint(Vector2 screen, out Vector2 local)
    {
        var l = ComputeLayout();
        if (MathF.Abs(l.scale.X) < 1e-12f || MathF.Abs(l.scale.Y) < 1e-12f)
        {
            local = Vector2.Zero;
            return false;
        }
        local = (screen - l.origin) / l.scale;
        return true;
    }

    /// <summary>Makes the size along an axis equal to <paramref name="value"/> with the current anchors.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float value)
    {
        var parentSize = ParentSize();
        int i = (int)axis;
        var sd = sizeDelta;
        float span = (i == 0 ? anchorMax.X - anchorMin.X : anchorMax.Y - anchorMin.Y) * (i == 0 ? parentSize.X : parentSize.Y);
        if (i == 0) sd.X = value - span; else sd.Y = value - span;
        sizeDelta = sd;
    }

    /// <summary>Swaps the horizontal and vertical layout values (anchors, pivot, position, size): the element turned on its side.</summary>
    public void FlipLayoutAxes()
    {
        static Vector2 Swap(Vector2 v) => new(v.Y, v.X);
        anchorMin = Swap(anchorMin);
        anchorMax = Swap(anchorMax);
        pivot = Swap(pivot);
        anchoredPosition = Swap(anchoredPosition);
        sizeDelta = Swap(sizeDelta);
    }

    /// <summary>Fills the parent, less <paramref name="inset"/> on every side.</summary>
    public RectTransform Stretch(float inset = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        anchoredPosition = Vector2.Zero;
        sizeDelta = new Vector2(-2 * inset, -2 * inset);
        return this;
    }

    /// <summary>Anchors and pivots the element at one point of its parent (fractions), at an offset, with a fixed size.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        anchorMin = anchorMax = pivot = anchor;
        anchoredPosition = position;
        sizeDelta = size;
        return this;
    }

    private Vector2 ParentSize()
    {
        var p = parentRect;
        return p != null ? p.ComputeLayout().size : new Vector2(scene.Screen.Width, scene.Screen.Height);
    }

    internal readonly record struct Layout(Vector2 origin, Vector2 scale, Vector2 size);

    /// <summary>Maps local units to screen pixels: screen = origin + scale × local; <c>size</c> is in local units.</summary>
    internal Layout ComputeLayout()
    {
        var screen = new Vector2(scene.Screen.Width, scene.Screen.Height);
        var canvas = gameObject.GetComponent<Canvas>();
        if (canvas != null && canvas.isRootCanvas)
        {
            float k = canvas.scaleFactor;
            return new Layout(screen * pivot, new Vector2(k, k), screen / k);
        }
        var parent = parentRect;
        Vector2 po, ps, psize, ppivot;
        if (parent == null)
        {
            po = Vector2.Zero;
            ps = Vector2.One;
            psize = screen;
            ppivot = Vector2.Zero;
        }
        else
        {
            var pl = parent.ComputeLayout();
            po = pl.origin;
            ps = pl.scale;
            psize = pl.size;
            ppivot = parent.pivot;
        }
        var pmin = -ppivot * psize;
        var aMin = pmin + anchorMin * psize;
        var aMax = pmin + anchorMax * psize;
        var size = aMax - aMin + sizeDelta;
        var reference = aMin + (aMax - aMin) * pivot;
        var pivotPos = reference + anchoredPosition + animatedOffset;
        var ls = transform.localScale;
        var own = new Vector2(ls.X, ls.Y) * (visualScale * animatedScale);
        return new Layout(po + ps * pivotPos, ps * own, size);
    }
}
